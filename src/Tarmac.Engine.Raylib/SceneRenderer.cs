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

/// <summary>
/// Draws a scene's render model: uploads meshes and textures once (cached by id and version), renders
/// a sun shadow map, the sky dome, and every visible renderer with the lit shader (sun, hemispheric
/// ambient, soft shadows, fog), batching repeated mesh + material pairs into instanced draws.
/// The engine's world is left-handed (+z forward); the view matrix mirrors z for OpenGL. A mirror of the
/// depth axis keeps the on-screen winding, so triangle order is reversed on upload: the engine's clockwise
/// front faces become OpenGL's counter-clockwise ones.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Brightness of emissive surfaces that do not set <see cref="EMaterial.EmissionProperty"/>.</summary>
    public const float DefaultEmission = 1.6f;

    /// <summary>Groups of at least this many identical mesh + material pairs are drawn instanced.</summary>
    public const int InstanceThreshold = 2;

    private readonly Dictionary<int, GpuMesh> _meshes = new();
    private readonly Dictionary<int, GpuTexture> _textures = new();
    private readonly Dictionary<int, LocalBounds> _bounds = new();
    private readonly StaticMerge _merge;
    private readonly List<DrawItem> _opaque = new(1024);
    private readonly List<DrawItem> _transparent = new(64);
    private readonly Dictionary<(GpuMesh, EMaterial, bool Mirrored), List<int>> _groups = new();
    private readonly Stack<List<int>> _listPool = new();
    private readonly Matrix4x4[] _instanceBuf = new Matrix4x4[4096];
    private readonly ParticleRenderer _particles = new();
    private readonly PostProcess _post = new();
    private readonly LitShader _lit;
    private readonly LitShader _litInstanced;
    private readonly Shader _depth;
    private readonly Shader _depthInstanced;
    private readonly Shader _sky;
    private readonly int _skyHorizon, _skySunDir, _skySunColor, _skyRotation, _skyTextured, _skyGrade, _skyHdr;
    private readonly Texture2D _white;
    private Raylib_cs.Material _material;
    private RenderTexture2D _shadow;
    private int _frame;
    private bool _shadowReady;

    public SceneRenderer(int shadowSize = 2048)
    {
        _lit = new LitShader(RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment), false);
        _litInstanced = new LitShader(RL.LoadShaderFromMemory(Shaders.LitVertexInstanced, Shaders.LitFragment), true);
        _depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthInstanced = RL.LoadShaderFromMemory(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_depthInstanced, "instanceTransform");
        _sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyHorizon = RL.GetShaderLocation(_sky, "horizon");
        _skySunDir = RL.GetShaderLocation(_sky, "sunDir");
        _skySunColor = RL.GetShaderLocation(_sky, "sunColor");
        _skyRotation = RL.GetShaderLocation(_sky, "rotation");
        _skyTextured = RL.GetShaderLocation(_sky, "textured");
        _skyGrade = RL.GetShaderLocation(_sky, "grade");
        _skyHdr = RL.GetShaderLocation(_sky, "hdr");

        var img = RL.GenImageColor(2, 2, RColor.White);
        _white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        _material = RL.LoadMaterialDefault();
        _merge = new StaticMerge(Upload, UnloadGpu);
        ShadowSize = shadowSize;
        _shadow = LoadShadowTarget(shadowSize);
        _shadowReady = _shadow.Id != 0;
        if (!_shadowReady)
        {
            Log.Warning("shadow map could not be made; drawing without sun shadows");
        }
    }

    public int ShadowSize { get; private set; }

    /// <summary>Shadow passes drawn since the renderer was made (tests: shadows off draws none).</summary>
    public int ShadowPasses { get; private set; }

    /// <summary>
    /// Applies a shadow quality of the settings: "off" (no shadow pass), "low" (a 1024 map) or "high"
    /// (2048); anything else counts as high. Remakes the shadow map when its size changes.
    /// </summary>
    public void SetShadowQuality(string quality)
    {
        Shadows = quality != "off";
        _post.Enabled = Shadows; // the low end draws straight to the window: no glow pass
        int size = quality == "low" ? 1024 : 2048;
        if (!Shadows || size == ShadowSize)
        {
            return;
        }

        RenderTexture2D next = LoadShadowTarget(size);
        if (next.Id == 0)
        {
            return; // keep the map we have
        }

        if (_shadowReady)
        {
            Rlgl.UnloadFramebuffer(_shadow.Id);
            Rlgl.UnloadTexture(_shadow.Depth.Id);
        }

        _shadow = next;
        _shadowReady = true;
        ShadowSize = size;
    }

    /// <summary>Whether the last frame went through the off-screen picture pass (glow and tone curve).</summary>
    public bool PicturePass => _post.Active;

    /// <summary>Whether the picture pass (glow and tone curve off-screen) may run; the low shadow setting turns it off too.</summary>
    public bool PicturePassAllowed
    {
        get => _post.Enabled;
        set => _post.Enabled = value;
    }

    /// <summary>Sun shadows on (when the GPU supports them).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Half size of the shadowed square around the camera's focus, in world units.</summary>
    public float ShadowRange { get; set; } = 45f;

    /// <summary>Draw calls issued in the last frame (3D: shadow, sky and lit passes).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int Visible { get; private set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn => _particles.Drawn;

    /// <summary>Renderers skipped by frustum culling in the last frame.</summary>
    public int Culled { get; private set; }

    /// <summary>The camera's view-projection of the last frame (engine world to clip), for picking and tests.</summary>
    public Matrix4x4 LastViewProjection { get; private set; }

    /// <summary>Draws the scene from its main camera into the current target of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        DrawCalls = 0;
        _frame++;
        if (_frame % 120 == 0)
        {
            Sweep();
        }

        Camera? cam = Camera.MainOf(scene);
        RenderSettings rs = scene.Render;
        if (cam == null)
        {
            RL.ClearBackground(ToRl(new Color(0.08f, 0.09f, 0.12f)));
            Visible = Culled = 0;
            return;
        }

        RColor clear = ToRl(rs.Skybox == null ? cam.Background : rs.Horizon);
        RL.ClearBackground(clear);
        GameObject co = cam.GameObject;
        Vector3 camPos = co.Position;
        Quaternion camRot = co.Rotation;
        float aspect = width / (float)Math.Max(1, height);
        float near = Math.Max(0.01f, cam.Near), far = Math.Max(near + 0.1f, cam.Far);
        Matrix4x4 view = ViewMatrix(camPos, camRot);
        Matrix4x4 proj = Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, aspect, near, far);
        Matrix4x4 viewProj = view * proj;
        LastViewProjection = viewProj;

        Collect(scene, viewProj);

        Vector3 sunDir = MathUtil.Normalize(rs.SunDirection);
        if (sunDir == Vector3.Zero)
        {
            sunDir = -Vector3.UnitY;
        }

        bool shadows = Shadows && _shadowReady && sunDir.Y < -0.05f;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows)
        {
            Vector3 fwd = Vector3.Transform(Vector3.UnitZ, camRot);
            Vector3 focus = camPos + (new Vector3(fwd.X, 0, fwd.Z) * (ShadowRange * 0.6f));
            // Snap the focus to shadow texels so shadow edges do not crawl while the camera moves.
            float texel = ShadowRange * 2f / ShadowSize;
            focus = new Vector3(MathF.Round(focus.X / texel) * texel, MathF.Round(focus.Y / texel) * texel, MathF.Round(focus.Z / texel) * texel);
            Vector3 eye = focus - (sunDir * 150f);
            Vector3 up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            Matrix4x4 lv = Matrix4x4.CreateLookAt(eye, focus, up);
            Matrix4x4 lp = Ortho(ShadowRange * 2f, ShadowRange * 2f, 1f, 320f);
            lightVP = lv * lp;
            ShadowPass(lv, lp);
        }

        // Main pass: into the off-screen buffer when the picture pass is on, else straight to the window.
        bool post = _post.Begin(width, height);
        if (post)
        {
            RL.ClearBackground(clear);
        }

        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        _grade = rs.Grade;
        DrawSky(rs, camPos, far, sunDir, post);

        Color amb = rs.Ambient;
        var skyAmb = new Vector3(amb.R, amb.G, amb.B) * 1.1f;
        var groundAmb = new Vector3(amb.R * 0.62f, amb.G * 0.58f, amb.B * 0.5f);
        _lit.SetGrade(_grade, post);
        _litInstanced.SetGrade(_grade, post);
        _lit.SetFrame(sunDir, rs.SunColor, skyAmb, groundAmb, rs.FogColor, Math.Max(0f, rs.FogDensity), camPos, lightVP, shadows, 1f / ShadowSize, ShadowRange * 2f / ShadowSize);
        _litInstanced.SetFrame(sunDir, rs.SunColor, skyAmb, groundAmb, rs.FogColor, Math.Max(0f, rs.FogDensity), camPos, lightVP, shadows, 1f / ShadowSize, ShadowRange * 2f / ShadowSize);

        SetShadowMap(shadows ? _shadow.Depth.Id : _white.Id);
        Rlgl.EnableBackfaceCulling();
        DrawOpaque(depthOnly: false);
        DrawTransparent(camPos);
        SetShadowMap(0);
        _particles.Draw(camPos, camRot);
        DrawCalls += _particles.DrawCalls;
        RL.EndMode3D();
        _post.Finish(_grade);
        Rlgl.DisableBackfaceCulling(); // 2D drawing (UI, overlay) follows and is not culled
    }

    private void SetShadowMap(uint id)
    {
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D { Id = id, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private void ShadowPass(Matrix4x4 lightView, Matrix4x4 lightProj)
    {
        ShadowPasses++;
        RL.BeginTextureMode(_shadow);
        Rlgl.ClearScreenBuffers();
        RL.ClearBackground(RColor.White);
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        Rlgl.DisableBackfaceCulling();
        DrawOpaque(depthOnly: true);
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        RL.EndTextureMode();
    }

    private void DrawSky(RenderSettings rs, Vector3 camPos, float far, Vector3 sunDir, bool hdr)
    {
        EMaterial? sky = rs.Skybox;
        if (sky == null)
        {
            return;
        }

        GpuMesh m = GetMesh(EMesh.Sphere);
        float radius = far * 0.5f;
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void Collect(Scene scene, Matrix4x4 viewProj)
    {
        _opaque.Clear();
        _transparent.Clear();
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(viewProj, planes);
        int culled = 0;
        _particles.Begin();
        _merge.BeginFrame(scene);
        // An index loop: a foreach over the read-only list would allocate an enumerator every frame.
        IReadOnlyList<Behaviour> components = scene.ActiveComponents;
        for (int ci = 0; ci < components.Count; ci++)
        {
            Behaviour c = components[ci];
            if (c is not MeshRenderer r || !r.IsActiveAndEnabled || r.Mesh == null)
            {
                _particles.Consider(c);
                continue;
            }

            if (_merge.Covers(r))
            {
                continue; // drawn by its merged batch below
            }

            // Culled on bounds known without the GPU: nothing uploads what is never seen.
            LocalBounds b = BoundsOf(r.Mesh);
            if (b.Empty)
            {
                continue;
            }

            Matrix4x4 world = r.GameObject.LocalToWorld;
            Vector3 centre = Vector3.Transform(b.Center, world);
            float scale = MathF.Sqrt(MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
                MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23, world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33)));
            float radius = b.Radius * scale;
            if (!SphereVisible(planes, centre, radius))
            {
                culled++;
                continue;
            }

            GpuMesh m = GetMesh(r.Mesh);
            if (m.IndexCount == 0)
            {
                continue;
            }

            EMaterial mat = r.SharedMaterial ?? FallbackMaterial;
            // A mirrored object (an odd number of negative scales) turns its faces inside out on screen.
            var item = new DrawItem(r, m, mat, world, centre, r.CastShadows, world.GetDeterminant() < 0f);
            if (mat.Shading == ShadingKind.Transparent || mat.Color.A < 0.999f)
            {
                _transparent.Add(item);
            }
            else
            {
                _opaque.Add(item);
            }
        }

        _merge.EndFrame();
        int merged = 0;
        IReadOnlyList<StaticMerge.Batch> batches = _merge.Batches;
        for (int bi = 0; bi < batches.Count; bi++)
        {
            StaticMerge.Batch batch = batches[bi];
            if (!SphereVisible(planes, batch.Centre, batch.Radius))
            {
                culled += batch.Members.Length;
                continue;
            }

            GpuMesh gm = batch.Upload(Upload);
            if (gm.IndexCount == 0)
            {
                continue;
            }

            merged += batch.Members.Length - 1;
            _opaque.Add(new DrawItem(batch.Members[0].Renderer, gm, batch.Material, Matrix4x4.Identity, batch.Centre, batch.CastShadows, false));
        }

        Culled = culled;
        Visible = _opaque.Count + _transparent.Count + merged;

        foreach (List<int> l in _groups.Values)
        {
            l.Clear();
            _listPool.Push(l);
        }

        _groups.Clear();
        for (int i = 0; i < _opaque.Count; i++)
        {
            var key = (_opaque[i].Mesh, _opaque[i].Material, _opaque[i].Mirrored);
            if (!_groups.TryGetValue(key, out List<int>? list))
            {
                list = _listPool.Count > 0 ? _listPool.Pop() : new List<int>();
                _groups[key] = list;
            }

            list.Add(i);
        }
    }

    /// <summary>
    /// The opaque batches of the last frame, largest draw count first: mesh, material, renderers and the
    /// draws they took (one when instanced). Shows what repeats without batching (benchmarks).
    /// </summary>
    public List<(string Mesh, string Material, int Renderers, int Draws)> Batches()
    {
        var byName = new Dictionary<(string, string), (int Renderers, int Draws)>();
        foreach (var kv in _groups)
        {
            DrawItem first = _opaque[kv.Value[0]];
            var key = (first.Mesh.Source?.Kind.ToString() ?? "?", first.Material.Name);
            (int r, int d) = byName.GetValueOrDefault(key);
            int n = kv.Value.Count;
            byName[key] = (r + n, d + (n >= InstanceThreshold ? 1 : n));
        }

        var list = new List<(string, string, int, int)>();
        foreach (var kv in byName)
        {
            list.Add((kv.Key.Item1, kv.Key.Item2, kv.Value.Renderers, kv.Value.Draws));
        }

        list.Sort(static (a, b) => b.Item4.CompareTo(a.Item4));
        return list;
    }

    [ProcessWide("the magenta material of a mesh without one, never changed")]
    private static readonly EMaterial FallbackMaterial = new("fallback", new Color(1f, 0f, 1f));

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
    private Vector4 _grade = new(1f, 1.05f, 1.03f, 0f);

    private static readonly Comparison<DrawItem> BackToFront = (a, b) =>
        Vector3.DistanceSquared(b.Centre, _sortFrom).CompareTo(Vector3.DistanceSquared(a.Centre, _sortFrom));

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
            RL.DrawMeshInstanced(InstancedCopy(first.Mesh), _material, p, count);
        }

        if (mirrored)
        {
            Rlgl.SetCullFace(1);
        }

        DrawCalls++;
    }

    /// <summary>World-to-view with z mirrored: the camera looks down −z as OpenGL expects.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out Matrix4x4 inv);
        return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>OpenGL perspective projection (depth to −1 … 1) in row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection for a right-handed view looking down −z.</summary>
    public static Matrix4x4 Ortho(float w, float h, float near, float far) => new(
        2f / w, 0, 0, 0,
        0, 2f / h, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>The six clip planes (a, b, c, d with a·x + b·y + c·z + d ≥ 0 inside) of a row-vector view-projection.</summary>
    public static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            planes[i] /= Math.Max(len, 1e-9f);
        }
    }

    /// <summary>Whether a sphere touches the inside of the planes.</summary>
    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 c, float r)
    {
        foreach (Vector4 p in planes)
        {
            if ((p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W < -r)
            {
                return false;
            }
        }

        return true;
    }

    internal GpuMesh GetMesh(EMesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out GpuMesh? g))
        {
            g.LastUsed = _frame;
            return g;
        }

        g = Upload(MeshGeometry.Build(mesh), mesh.Name());
        g.Source = mesh;
        g.LastUsed = _frame;
        _meshes[mesh.Id] = g;
        return g;
    }

    /// <summary>Merging of still scenery into batches per material and cell (on by default).</summary>
    public bool MergeStatic
    {
        get => _merge.Enabled;
        set => _merge.Enabled = value;
    }

    /// <summary>Renderers drawn inside merged batches now, and the batches.</summary>
    public (int Renderers, int Batches) MergedNow => (_merge.Merged, _merge.Batches.Count);

    /// <summary>A mesh's local bounding sphere, known from its description without building or uploading it.</summary>
    private sealed class LocalBounds(Vector3 center, float radius, bool empty)
    {
        public Vector3 Center { get; } = center;

        public float Radius { get; } = radius;

        public bool Empty { get; } = empty;

        public int LastUsed { get; set; }
    }

    private LocalBounds BoundsOf(EMesh mesh)
    {
        if (!_bounds.TryGetValue(mesh.Id, out LocalBounds? b))
        {
            b = MeasureBounds(mesh);
            _bounds[mesh.Id] = b;
        }

        b.LastUsed = _frame;
        return b;
    }

    private static LocalBounds MeasureBounds(EMesh mesh)
    {
        Vector3[] pts;
        float grow = 0f;
        switch (mesh.Kind)
        {
            case MeshKind.Custom:
                pts = mesh.Vertices;
                if (mesh.Triangles.Length < 3)
                {
                    return new LocalBounds(Vector3.Zero, 0f, true);
                }

                break;
            case MeshKind.Ribbon:
                pts = mesh.Points;
                if (pts.Length < 2 || !(mesh.Width > 0f))
                {
                    return new LocalBounds(Vector3.Zero, 0f, true);
                }

                grow = (mesh.Width * 1.5f) + 1f; // mitred corners reach past half the width, the edges hang below
                break;
            default:
                return new LocalBounds(Vector3.Zero, 0.8661f, false); // the unit shapes fit the unit cube
        }

        if (pts.Length == 0)
        {
            return new LocalBounds(Vector3.Zero, 0f, true);
        }

        Vector3 lo = pts[0], hi = pts[0];
        foreach (Vector3 p in pts)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }

        lo -= new Vector3(grow);
        hi += new Vector3(grow);
        return new LocalBounds((lo + hi) / 2f, ((hi - lo) / 2f).Length(), false);
    }

    private static void UnloadGpu(GpuMesh m)
    {
        if (m.IndexCount > 0)
        {
            RL.UnloadMesh(m.Mesh);
        }

        if (m.Instanced is Raylib_cs.Mesh im)
        {
            RL.UnloadMesh(im);
        }
    }

    /// <summary>Frames a GPU copy may go unused (about ten seconds) before it is released.</summary>
    private const int EvictAfterFrames = 600;

    private readonly List<int> _evict = new();

    /// <summary>
    /// Releases the GPU copies of textures and meshes nothing has drawn for a while: scenes make their
    /// textures and roads anew on every load, and the old ones must not pile up in video memory.
    /// </summary>
    private void Sweep()
    {
        _evict.Clear();
        foreach (var kv in _textures)
        {
            if (_frame - kv.Value.LastUsed > EvictAfterFrames)
            {
                RL.UnloadTexture(kv.Value.Texture);
                _evict.Add(kv.Key);
            }
        }

        foreach (int id in _evict)
        {
            _textures.Remove(id);
        }

        _evict.Clear();
        foreach (var kv in _meshes)
        {
            GpuMesh m = kv.Value;
            bool shared = m.Source != null && m.Source.Kind is not (MeshKind.Ribbon or MeshKind.Custom);
            if (!shared && _frame - m.LastUsed > EvictAfterFrames)
            {
                if (m.IndexCount > 0)
                {
                    RL.UnloadMesh(m.Mesh);
                }

                if (m.Instanced is Raylib_cs.Mesh im)
                {
                    RL.UnloadMesh(im);
                }

                _evict.Add(kv.Key);
            }
        }

        foreach (int id in _evict)
        {
            _meshes.Remove(id);
        }

        _evict.Clear();
        foreach (var kv in _bounds)
        {
            if (_frame - kv.Value.LastUsed > EvictAfterFrames)
            {
                _evict.Add(kv.Key);
            }
        }

        foreach (int id in _evict)
        {
            _bounds.Remove(id);
        }
    }

    /// <summary>GPU textures and meshes held now.</summary>
    public (int Textures, int Meshes) Cached => (_textures.Count, _meshes.Count);

    /// <summary>
    /// The copy of a mesh used for instanced draws. An instanced draw leaves its per-instance attributes
    /// bound in the mesh's vertex array, which then garbles plain draws of the same array (their texture
    /// coordinates), so instanced and plain draws never share one.
    /// </summary>
    private Raylib_cs.Mesh InstancedCopy(GpuMesh g)
    {
        if (g.Instanced is Raylib_cs.Mesh m)
        {
            return m;
        }

        GpuMesh copy = Upload(MeshGeometry.Build(g.Source!), g.Source!.Name());
        g.Instanced = copy.Mesh;
        return copy.Mesh;
    }

    private static GpuMesh Upload(MeshGeometry geo, string name)
    {
        int vc = geo.Positions.Length;
        if (vc == 0 || geo.Indices.Length == 0)
        {
            return new GpuMesh(default, 0, Vector3.Zero, 0f);
        }

        if (vc > ushort.MaxValue)
        {
            Log.Warning($"mesh '{name}' has {vc} vertices, more than one draw can index; drawing its first part");
        }

        var idx = new List<ushort>(geo.Indices.Length);
        for (int i = 0; i + 2 < geo.Indices.Length; i += 3)
        {
            if (geo.Indices[i] <= ushort.MaxValue && geo.Indices[i + 1] <= ushort.MaxValue && geo.Indices[i + 2] <= ushort.MaxValue)
            {
                // Mirroring z keeps the on-screen winding, so the engine's clockwise fronts are reversed for OpenGL.
                idx.Add((ushort)geo.Indices[i]);
                idx.Add((ushort)geo.Indices[i + 2]);
                idx.Add((ushort)geo.Indices[i + 1]);
            }
        }

        vc = Math.Min(vc, ushort.MaxValue + 1);
        var m = new Raylib_cs.Mesh(vc, idx.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        Span<Vector3> pos = m.VerticesAs<Vector3>();
        Span<Vector3> nrm = m.NormalsAs<Vector3>();
        Span<Vector2> uv = m.TexCoordsAs<Vector2>();
        Span<ushort> ind = m.IndicesAs<ushort>();
        for (int i = 0; i < vc; i++)
        {
            pos[i] = geo.Positions[i];
            nrm[i] = geo.Normals[i];
            uv[i] = geo.UVs[i];
        }

        for (int i = 0; i < idx.Count; i++)
        {
            ind[i] = idx[i];
        }

        RL.UploadMesh(ref m, false);
        Vector3 centre = (geo.BoundsMin + geo.BoundsMax) / 2f;
        Vector3 size = geo.BoundsMax - geo.BoundsMin;
        float radius = (size / 2f).Length();
        bool flat = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) <= 1e-4f * MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        return new GpuMesh(m, idx.Count, centre, radius) { Flat = flat };
    }

    internal Texture2D GetTexture(ETexture t)
    {
        if (_textures.TryGetValue(t.Id, out GpuTexture? g))
        {
            g.LastUsed = _frame;
            if (g.Version == t.Version)
            {
                return g.Texture;
            }

            fixed (byte* p = t.Pixels)
            {
                RL.UpdateTexture(g.Texture, p);
            }

            Texture2D tex = g.Texture;
            if (tex.Mipmaps > 1)
            {
                RL.GenTextureMipmaps(ref tex);
            }

            g.Version = t.Version; // updated in place: a texture drawn anew every frame makes no garbage
            return tex;
        }

        Texture2D created = UploadTexture(t);
        _textures[t.Id] = new GpuTexture(created, t.Version) { LastUsed = _frame };
        return created;
    }

    internal static Texture2D UploadTexture(ETexture t)
    {
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(img);
        }

        bool pow2 = (t.Width & (t.Width - 1)) == 0 && (t.Height & (t.Height - 1)) == 0;
        if (pow2 && t.Width >= 16 && t.Height >= 16)
        {
            RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
            RL.SetTextureFilter(tex, TextureFilter.Anisotropic8X); // adds anisotropy (roads at grazing angles) where the GPU has it
        }
        else
        {
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        }

        RL.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    internal static RenderTexture2D LoadShadowTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        if (target.Id == 0)
        {
            return target;
        }

        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            target.Id = 0;
        }

        return target;
    }

    /// <summary>Sets one map of a Raylib material (for code that cannot use pointers).</summary>
    internal static void SetMap(Raylib_cs.Material m, MaterialMapIndex index, Texture2D? texture, RColor? color)
    {
        if (texture is Texture2D t)
        {
            m.Maps[(int)index].Texture = t;
        }

        if (color is RColor c)
        {
            m.Maps[(int)index].Color = c;
        }
    }

    /// <summary>Sets a shader's location slot (for code that cannot use pointers).</summary>
    internal static void SetLocation(Shader s, ShaderLocationIndex index, int location) => s.Locs[(int)index] = location;

    internal static RColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static void SetVec3(Shader s, int loc, Vector3 v) => RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        foreach (GpuMesh m in _meshes.Values)
        {
            if (m.IndexCount > 0)
            {
                RL.UnloadMesh(m.Mesh);
            }

            if (m.Instanced is Raylib_cs.Mesh im)
            {
                RL.UnloadMesh(im);
            }
        }

        foreach (GpuTexture t in _textures.Values)
        {
            RL.UnloadTexture(t.Texture);
        }

        _meshes.Clear();
        _textures.Clear();
        _merge.Dispose();
        _particles.Dispose();
        _post.Dispose();
        RL.UnloadTexture(_white);
        RL.UnloadShader(_lit.Shader);
        RL.UnloadShader(_litInstanced.Shader);
        RL.UnloadShader(_depth);
        RL.UnloadShader(_depthInstanced);
        RL.UnloadShader(_sky);
        if (_shadowReady)
        {
            Rlgl.UnloadFramebuffer(_shadow.Id);
            Rlgl.UnloadTexture(_shadow.Depth.Id);
        }
    }

    internal sealed class GpuMesh(Raylib_cs.Mesh mesh, int indexCount, Vector3 center, float radius)
    {
        public Raylib_cs.Mesh Mesh { get; } = mesh;

        public int IndexCount { get; } = indexCount;

        public Vector3 Center { get; } = center;

        public float Radius { get; } = radius;

        /// <summary>All in one plane (a quad, a decal): drawn two-sided when see-through.</summary>
        public bool Flat { get; init; }

        public Tarmac.Engine.Render.Mesh? Source { get; set; }

        public Raylib_cs.Mesh? Instanced { get; set; }

        public int LastUsed { get; set; }
    }

    private sealed class GpuTexture(Texture2D texture, int version)
    {
        public Texture2D Texture { get; } = texture;

        public int Version { get; set; } = version;

        public int LastUsed { get; set; }
    }

    private readonly record struct DrawItem(MeshRenderer Renderer, GpuMesh Mesh, EMaterial Material, Matrix4x4 World, Vector3 Centre, bool CastShadows, bool Mirrored);

    /// <summary>The lit shader and its uniform locations.</summary>
    private sealed class LitShader
    {
        private readonly int _sunDir, _sunColor, _skyAmb, _groundAmb, _fogColor, _fogDensity, _viewPos, _lightVP, _shadowsOn, _shadowTexel, _normalOffset, _gloss, _shading, _uv, _gradeLoc, _hdr, _emissiveGain, _glowMask;

        public LitShader(Shader s, bool instanced)
        {
            Shader = s;
            if (instanced)
            {
                s.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(s, "instanceTransform");
            }

            s.Locs[(int)ShaderLocationIndex.MapMetalness] = RL.GetShaderLocation(s, "shadowMap");
            _sunDir = RL.GetShaderLocation(s, "sunDir");
            _sunColor = RL.GetShaderLocation(s, "sunColor");
            _skyAmb = RL.GetShaderLocation(s, "skyAmbient");
            _groundAmb = RL.GetShaderLocation(s, "groundAmbient");
            _fogColor = RL.GetShaderLocation(s, "fogColor");
            _fogDensity = RL.GetShaderLocation(s, "fogDensity");
            _viewPos = RL.GetShaderLocation(s, "viewPos");
            _lightVP = RL.GetShaderLocation(s, "lightVP");
            _shadowsOn = RL.GetShaderLocation(s, "shadowsOn");
            _shadowTexel = RL.GetShaderLocation(s, "shadowTexel");
            _normalOffset = RL.GetShaderLocation(s, "shadowNormalOffset");
            _gloss = RL.GetShaderLocation(s, "gloss");
            _shading = RL.GetShaderLocation(s, "shading");
            _uv = RL.GetShaderLocation(s, "uvTransform");
            _gradeLoc = RL.GetShaderLocation(s, "grade");
            _hdr = RL.GetShaderLocation(s, "hdr");
            _emissiveGain = RL.GetShaderLocation(s, "emissiveGain");
            _glowMask = RL.GetShaderLocation(s, "glowMask");
        }

        public Shader Shader { get; }

        /// <summary>The picture's grade: (exposure, saturation, contrast, warmth).</summary>
        public void SetGrade(Vector4 grade, bool hdr)
        {
            RL.SetShaderValue(Shader, _gradeLoc, grade, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(Shader, _hdr, hdr ? 1 : 0, ShaderUniformDataType.Int);
        }

        public void SetFrame(Vector3 sunDir, Color sun, Vector3 skyAmb, Vector3 groundAmb, Color fog, float fogDensity, Vector3 viewPos, Matrix4x4 lightVP, bool shadows, float texel, float worldTexel)
        {
            RL.SetShaderValue(Shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _sunColor, new Vector3(sun.R, sun.G, sun.B), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _skyAmb, skyAmb, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _groundAmb, groundAmb, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _fogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
            RL.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
            RL.SetShaderValueMatrix(Shader, _lightVP, Matrix4x4.Transpose(lightVP));
            RL.SetShaderValue(Shader, _shadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
            RL.SetShaderValue(Shader, _shadowTexel, texel, ShaderUniformDataType.Float);
            RL.SetShaderValue(Shader, _normalOffset, worldTexel * 2f, ShaderUniformDataType.Float);
        }

        private EMaterial? _last;
        private Vector4 _lastUv;

        public void SetMaterial(EMaterial m)
        {
            Vector2 off = m.TextureOffset;
            var uv = new Vector4(m.TextureScale.X, m.TextureScale.Y, off.X, off.Y);
            if (ReferenceEquals(_last, m) && uv == _lastUv)
            {
                return;
            }

            _last = m;
            _lastUv = uv;
            RL.SetShaderValue(Shader, _uv, uv, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(Shader, _gloss, MathUtil.Clamp01(m.Gloss), ShaderUniformDataType.Float);
            int shading = m.Shading switch { ShadingKind.Unlit => 1, ShadingKind.Emissive => 2, _ => 0 };
            RL.SetShaderValue(Shader, _shading, shading, ShaderUniformDataType.Int);
            RL.SetShaderValue(Shader, _emissiveGain, m.HasFloat(EMaterial.EmissionProperty) ? Math.Max(0f, m.GetFloat(EMaterial.EmissionProperty)) : DefaultEmission, ShaderUniformDataType.Float);
            RL.SetShaderValue(Shader, _glowMask, Math.Max(0f, m.GetFloat(EMaterial.GlowMaskProperty)), ShaderUniformDataType.Float);
        }
    }
}

internal static class MeshNames
{
    public static string Name(this Tarmac.Engine.Render.Mesh m) => m.Kind + "#" + m.Id;
}
