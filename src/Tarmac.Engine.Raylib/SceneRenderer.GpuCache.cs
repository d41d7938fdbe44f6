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

// The GPU cache: meshes and textures uploaded once per id and version, and released when unused.
internal sealed unsafe partial class SceneRenderer
{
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
        _gpuBytes += g.Bytes;
        return g;
    }

    /// <summary>
    /// Video memory the cache may hold for generated meshes and textures before the least recently drawn
    /// are released (bytes; 192 MiB). What the current frame draws always stays.
    /// </summary>
    public long GpuBudgetBytes { get; set; } = 192L << 20;

    /// <summary>Bytes of meshes and textures the cache holds now (as uploaded, by their sizes).</summary>
    public long GpuBytes => _gpuBytes;

    private long _gpuBytes;
    private int _budgetSweptAt = -1000;
    private readonly List<(int LastUsed, int Id, bool Texture)> _lru = new();

    private static long BytesOf(Texture2D t) => (long)t.Width * t.Height * 4 * (t.Mipmaps > 1 ? 4 : 3) / 3;

    private static bool Shared(GpuMesh m) => m.Source != null && m.Source.Kind is not (MeshKind.Ribbon or MeshKind.Custom);

    /// <summary>Above the budget, releases the least recently drawn meshes and textures (none drawn this frame) until under it.</summary>
    private void KeepToBudget()
    {
        if (_gpuBytes <= GpuBudgetBytes || _frame - _budgetSweptAt < 10)
        {
            return;
        }

        _budgetSweptAt = _frame;
        _lru.Clear();
        foreach (var kv in _textures)
        {
            if (kv.Value.LastUsed < _frame)
            {
                _lru.Add((kv.Value.LastUsed, kv.Key, true));
            }
        }

        foreach (var kv in _meshes)
        {
            if (kv.Value.LastUsed < _frame && !Shared(kv.Value))
            {
                _lru.Add((kv.Value.LastUsed, kv.Key, false));
            }
        }

        _lru.Sort(static (a, b) => a.LastUsed.CompareTo(b.LastUsed));
        for (int i = 0; i < _lru.Count && _gpuBytes > GpuBudgetBytes; i++)
        {
            (_, int id, bool texture) = _lru[i];
            if (texture)
            {
                ReleaseTexture(id);
            }
            else
            {
                ReleaseMesh(id);
            }
        }

        _lru.Clear();
    }

    private void ReleaseTexture(int id)
    {
        if (_textures.Remove(id, out GpuTexture? t))
        {
            RL.UnloadTexture(t.Texture);
            _gpuBytes -= BytesOf(t.Texture);
        }
    }

    private void ReleaseMesh(int id)
    {
        if (!_meshes.Remove(id, out GpuMesh? m))
        {
            return;
        }

        if (m.IndexCount > 0)
        {
            RL.UnloadMesh(m.Mesh);
        }

        if (m.Instanced is Raylib_cs.Mesh im)
        {
            RL.UnloadMesh(im);
        }

        _gpuBytes -= m.Bytes;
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
                _evict.Add(kv.Key);
            }
        }

        foreach (int id in _evict)
        {
            ReleaseTexture(id);
        }

        _evict.Clear();
        foreach (var kv in _meshes)
        {
            if (!Shared(kv.Value) && _frame - kv.Value.LastUsed > EvictAfterFrames)
            {
                _evict.Add(kv.Key);
            }
        }

        foreach (int id in _evict)
        {
            ReleaseMesh(id);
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
        g.Bytes += copy.Bytes;
        _gpuBytes += copy.Bytes;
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
        return new GpuMesh(m, idx.Count, centre, radius) { Flat = flat, Bytes = ((long)vc * 32) + (idx.Count * 2L) };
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
        _gpuBytes += BytesOf(created);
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

        /// <summary>Video memory of the mesh (and its instanced copy), bytes.</summary>
        public long Bytes { get; set; }
    }

    private sealed class GpuTexture(Texture2D texture, int version)
    {
        public Texture2D Texture { get; } = texture;

        public int Version { get; set; } = version;

        public int LastUsed { get; set; }
    }
}
