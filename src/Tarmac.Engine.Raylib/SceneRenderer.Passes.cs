/*
 * Draws the scene's passes: depth from the light, the sky, opaque groups and sorted transparent
 * items. ShadowPass and the main view share DrawOpaque, whose depthOnly flag swaps in the depth
 * shaders and drops items that cast no shadow. Draws go through DrawSingle or DrawInstanced,
 * except the sky, which issues its own. They share one _material that is refilled before use, so
 * its shader, texture and colour are whatever the previous draw left. Passes that change depth
 * writes or culling restore them before returning, since later draws rely on the usual state.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarmac.Engine.Render;
using EMesh = Tarmac.Engine.Render.Mesh;
using EMaterial = Tarmac.Engine.Render.Material;
using ETexture = Tarmac.Engine.Render.Texture;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib;

// The shadow, sky, opaque and transparent passes, and the single and instanced draws they issue.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Wraps a bare texture id for the metalness map, the slot LitShader ties to its shadowMap
    /// sampler. The shared material keeps it across draws until the next call.
    /// </summary>
    private void SetShadowMap(uint id)
    {
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D { Id = id, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Renders the opaque groups from the light into _shadow, so _groups and _opaque must be filled
    /// beforehand.
    /// </summary>
    private void ShadowPass(Matrix4x4 lightView, Matrix4x4 lightProj)
    {
        ShadowPasses++;
        RL.BeginTextureMode(_shadow);
        Rlgl.ClearScreenBuffers();
        RL.ClearBackground(RColor.White);
        // This camera is a placeholder: BeginMode3D turns on depth testing and saves the
        // projection that EndMode3D restores. The light's matrices must be set after it, or it
        // would overwrite them.
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        // With culling off, open and single-sided surfaces cast shadows whichever way they face
        // the light, and the cull-face switch for mirrored items has no effect.
        Rlgl.DisableBackfaceCulling();
        DrawOpaque(depthOnly: true);
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        RL.EndTextureMode();
    }

    /// <summary>
    /// Draws a sphere centred on the camera, so the sky never gets nearer as the camera moves.
    /// Without a skybox nothing is drawn and the cleared background remains.
    /// </summary>
    private void DrawSky(RenderSettings rs, Vector3 camPos, float far, Vector3 sunDir, bool hdr)
    {
        EMaterial? sky = rs.Skybox;
        if (sky == null)
        {
            return;
        }

        GpuMesh m = GetMesh(EMesh.Sphere);
        // Half the far distance keeps the sphere inside the far plane. The mesh is one unit
        // across, so it is scaled by the diameter: a far of 1000 gives radius 500 and scale 1000.
        float radius = far * 0.5f;
        // Writing no depth lets geometry beyond the sphere's radius still draw over it; culling
        // goes off because the camera sees the sphere from inside.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Color h = rs.Horizon;
        SetVec3(_sky, _skyHorizon, new Vector3(h.R, h.G, h.B));
        SetVec3(_sky, _skySunDir, sunDir);
        SetVec3(_sky, _skySunColor, new Vector3(rs.SunColor.R, rs.SunColor.G, rs.SunColor.B));
        float rot = sky.GetFloat("_Rotation");
        RL.SetShaderValue(_sky, _skyRotation, rot, ShaderUniformDataType.Float);
        RL.SetShaderValue(_sky, _skyTextured, sky.MainTexture != null ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(_sky, _skyGrade, _grade, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_sky, _skyHdr, hdr ? 1 : 0, ShaderUniformDataType.Int);
        _material.Shader = _sky;
        _material.Maps[0].Texture = sky.MainTexture != null ? GetTexture(sky.MainTexture) : _white;
        _material.Maps[0].Color = ToRl(sky.Color);
        Matrix4x4 model = Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateTranslation(camPos);
        RL.DrawMesh(m.Mesh, _material, Matrix4x4.Transpose(model));
        DrawCalls++;
        // Flushes what rlgl has queued while the sky's state still holds, before it is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Each group lists indices into _opaque and must not be empty. Its first item stands for the
    /// mesh, material and mirroring of the whole group when instanced, so the grouping has to keep
    /// those equal.
    /// </summary>
    private void DrawOpaque(bool depthOnly)
    {
        foreach (var kv in _groups)
        {
            List<int> idx = kv.Value;
            DrawItem first = _opaque[idx[0]];
            if (depthOnly && first.Material.Shading == ShadingKind.Unlit)
            {
                continue;
            }

            // The threshold is tested on the full group, before items that cast no shadow are
            // dropped, so a depth batch may hold fewer instances than it.
            if (idx.Count >= InstanceThreshold)
            {
                int n = 0;
                foreach (int i in idx)
                {
                    DrawItem it = _opaque[i];
                    if (depthOnly && !it.CastShadows)
                    {
                        continue;
                    }

                    _instanceBuf[n++] = Matrix4x4.Transpose(it.World);
                    // A full buffer is drawn at once and refilled from the start. With room for
                    // 100, a group of 250 goes out as 100, 100 and a final 50.
                    if (n == _instanceBuf.Length)
                    {
                        DrawInstanced(first, n, depthOnly);
                        n = 0;
                    }
                }

                if (n > 0)
                {
                    DrawInstanced(first, n, depthOnly);
                }
            }
            else
            {
                foreach (int i in idx)
                {
                    DrawItem it = _opaque[i];
                    if (depthOnly && !it.CastShadows)
                    {
                        continue;
                    }

                    DrawSingle(it, depthOnly);
                }
            }
        }
    }

    [ProcessWide("the camera position the transparent pass sorts against, set just before its sort; one window draws at a time")]
    private static Vector3 _sortFrom;
    /// <summary>
    /// In SetGrade's order: exposure 1, saturation 1.05, contrast 1.03 and warmth 0.
    /// </summary>
    private Vector4 _grade = new(1f, 1.05f, 1.03f, 0f);

    /// <summary>
    /// Farthest first: with a at distance 2 and b at 5, it compares 25 with 4 and puts b ahead.
    /// Squared distances give the same order without a square root.
    /// </summary>
    private static readonly Comparison<DrawItem> BackToFront = (a, b) =>
        Vector3.DistanceSquared(b.Centre, _sortFrom).CompareTo(Vector3.DistanceSquared(a.Centre, _sortFrom));

    /// <summary>
    /// Blending depends on what is already drawn, so these go from far to near. Depth writes are
    /// off so that one surface cannot reject another, while the depth test still hides them behind
    /// opaque geometry.
    /// </summary>
    private void DrawTransparent(Vector3 camPos)
    {
        if (_transparent.Count == 0)
        {
            return;
        }

        _sortFrom = camPos;
        _transparent.Sort(BackToFront);
        Rlgl.DisableDepthMask();
        foreach (DrawItem it in _transparent)
        {
            // A flat see-through surface (a glow, a decal, a shadow patch) has no back to hide behind its
            // front: it shows from both sides, as a closed translucent body does.
            if (it.Mesh.Flat)
            {
                Rlgl.DisableBackfaceCulling();
                DrawSingle(it, false);
                Rlgl.EnableBackfaceCulling();
            }
            else
            {
                DrawSingle(it, false);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The texture and colour live in the shared material and are set on each call; only the
    /// uniforms behind SetMaterial can be skipped. GetTexture uploads a new or changed texture and
    /// marks it as used this frame.
    /// </summary>
    private void PrepareMaterial(EMaterial mat, LitShader s)
    {
        _material.Shader = s.Shader;
        _material.Maps[0].Texture = mat.MainTexture != null ? GetTexture(mat.MainTexture) : _white;
        _material.Maps[0].Color = ToRl(mat.Color);
        s.SetMaterial(mat);
    }

    private void DrawSingle(DrawItem it, bool depthOnly)
    {
        if (depthOnly)
        {
            _material.Shader = _depth;
        }
        else
        {
            PrepareMaterial(it.Material, _lit);
        }

        // A mirrored transform reverses the on-screen winding, so its outer faces count as back
        // faces. Culling front faces keeps them visible, and the switch back afterwards protects
        // the next draw.
        bool mirrored = it.Mirrored;
        if (mirrored)
        {
            Rlgl.SetCullFace(0); // cull front faces
        }

        RL.DrawMesh(it.Mesh.Mesh, _material, Matrix4x4.Transpose(it.World));
        if (mirrored)
        {
            Rlgl.SetCullFace(1);
        }

        DrawCalls++;
    }

    /// <summary>
    /// Draws the first count matrices of _instanceBuf, already transposed by DrawOpaque, and counts
    /// as one draw call whatever their number.
    /// </summary>
    private void DrawInstanced(DrawItem first, int count, bool depthOnly)
    {
        if (depthOnly)
        {
            _material.Shader = _depthInstanced;
        }
        else
        {
            PrepareMaterial(first.Material, _litInstanced);
        }

        bool mirrored = first.Mirrored;
        if (mirrored)
        {
            Rlgl.SetCullFace(0);
        }

        fixed (Matrix4x4* p = _instanceBuf)
        {
            // Uses the mesh's separate instanced copy, which is built and uploaded on first use,
            // so the vertex array of plain draws is left alone.
            RL.DrawMeshInstanced(InstancedCopy(first.Mesh), _material, p, count);
        }

        if (mirrored)
        {
            Rlgl.SetCullFace(1);
        }

        DrawCalls++;
    }
}
