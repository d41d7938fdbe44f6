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

// Collection: what the camera sees this frame (culled, merged, grouped for instancing), and the matrices and planes it is judged by.
internal sealed unsafe partial class SceneRenderer
{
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
            }
            else if (!_merge.Covers(r) && !CollectRenderer(r, planes))
            {
                culled++; // a merged one is drawn by its batch below
            }
        }

        _merge.EndFrame();
        int merged = CollectMerged(planes, ref culled);
        Culled = culled;
        Visible = _opaque.Count + _transparent.Count + merged;
        GroupOpaque();
    }

    /// <summary>Adds a renderer to the opaque or transparent list when it is in view; false when culled.</summary>
    private bool CollectRenderer(MeshRenderer r, ReadOnlySpan<Vector4> planes)
    {
        // Culled on bounds known without the GPU: nothing uploads what is never seen.
        LocalBounds b = BoundsOf(r.Mesh!);
        if (b.Empty)
        {
            return true;
        }

        Matrix4x4 world = r.GameObject.LocalToWorld;
        Vector3 centre = Vector3.Transform(b.Center, world);
        float scale = MathF.Sqrt(MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
            MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23, world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33)));
        float radius = b.Radius * scale;
        if (!SphereVisible(planes, centre, radius))
        {
            return false;
        }

        GpuMesh m = GetMesh(r.Mesh!);
        if (m.IndexCount == 0)
        {
            return true;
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

        return true;
    }

    /// <summary>Adds the merged batches in view to the opaque list; returns how many renderers they stand for beyond one each.</summary>
    private int CollectMerged(ReadOnlySpan<Vector4> planes, ref int culled)
    {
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

        return merged;
    }

    /// <summary>Groups the opaque items by mesh, material and mirroring (each group is one instanced draw or a run of single ones).</summary>
    private void GroupOpaque()
    {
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

    private readonly record struct DrawItem(MeshRenderer Renderer, GpuMesh Mesh, EMaterial Material, Matrix4x4 World, Vector3 Centre, bool CastShadows, bool Mirrored);
}
