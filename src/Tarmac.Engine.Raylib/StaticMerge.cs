using System.Numerics;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using EMesh = Tarmac.Engine.Render.Mesh;
using EMaterial = Tarmac.Engine.Render.Material;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Merges the scene's still scenery into one mesh per material and spatial cell, so a course's
/// buildings, kerbs, barriers and parked cars (each with a mesh of its own size, which no instancing can
/// share) draw in a few calls. A renderer joins once it has held still for <see cref="SettleFrames"/>
/// frames: anything under a rigid body, transparent, or seen moving stays out. The geometry is built on
/// a worker thread and a batch uploads the first time it is seen. Each frame the members are checked:
/// when one moves, is switched off or changes its mesh or material, its batch is dissolved and its
/// members draw on their own again (the one that changed never rejoins; the others may, in a new batch).
/// A new scene starts afresh. Main thread only, apart from the worker's geometry.
/// </summary>
internal sealed class StaticMerge : IDisposable
{
    /// <summary>Side of a merge cell in the ground plane, m: batches stay small enough to cull.</summary>
    public const float CellSize = 96f;

    /// <summary>Frames a renderer must hold still before it is merged (about three quarters of a second).</summary>
    public const int SettleFrames = 45;

    /// <summary>Fewest renderers of one material in one cell worth merging.</summary>
    public const int MinMembers = 2;

    /// <summary>Most vertices in one batch: one draw indexes 16-bit vertex numbers.</summary>
    private const int MaxVertices = ushort.MaxValue;

    /// <summary>Frames between looks for newly settled renderers.</summary>
    private const int GatherEvery = 30;

    private readonly Dictionary<MeshRenderer, Watch> _watch = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, Batch> _memberOf = new(ReferenceEqualityComparer.Instance);
    // Kept out of merging for good: seen moving, changed while merged, not eligible, or alone in its cell.
    private readonly HashSet<MeshRenderer> _apart = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _batches = new();
    private readonly List<Batch> _dissolve = new();
    private readonly Func<MeshGeometry, string, SceneRenderer.GpuMesh> _upload;
    private readonly Action<SceneRenderer.GpuMesh> _unload;
    private Scene? _scene;
    private int _frame;
    private int _lastGather;
    private Task<List<Batch>>? _pending;
    private List<Candidate>? _pendingInputs;

    public StaticMerge(Func<MeshGeometry, string, SceneRenderer.GpuMesh> upload, Action<SceneRenderer.GpuMesh> unload)
    {
        _upload = upload;
        _unload = unload;
    }

    /// <summary>Merging on (off draws every renderer on its own).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Batches drawn from now on.</summary>
    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>Renderers drawn as part of a batch now.</summary>
    public int Merged => _memberOf.Count;

    /// <summary>Starts a frame of <paramref name="scene"/>: a new scene starts afresh; members are checked; finished batches join.</summary>
    public void BeginFrame(Scene scene)
    {
        _frame++;
        if (!ReferenceEquals(scene, _scene) || !Enabled)
        {
            Reset();
            _scene = scene;
            return;
        }

        // A member that moved, went away or changed its look dissolves its batch.
        foreach (Batch b in _batches)
        {
            foreach (Candidate m in b.Members)
            {
                if (!StillAsMerged(m))
                {
                    _apart.Add(m.Renderer);
                    _dissolve.Add(b);
                    break;
                }
            }
        }

        foreach (Batch b in _dissolve)
        {
            Dissolve(b);
        }

        _dissolve.Clear();
        if (_pending is { IsCompleted: true } done)
        {
            Join(done);
        }
    }

    /// <summary>True when <paramref name="r"/> is drawn by a batch (the caller skips it); otherwise watches it for stillness.</summary>
    public bool Covers(MeshRenderer r)
    {
        if (!Enabled)
        {
            return false;
        }

        if (_memberOf.ContainsKey(r))
        {
            return true;
        }

        if (_apart.Contains(r))
        {
            return false;
        }

        long placed = Placement(r.GameObject);
        if (!_watch.TryGetValue(r, out Watch? w))
        {
            if (!Eligible(r))
            {
                _apart.Add(r);
                return false;
            }

            _watch[r] = new Watch(placed, _frame, r.Mesh, r.SharedMaterial);
            return false;
        }

        if (r.SharedMaterial is not { } mat || mat.Shading == ShadingKind.Transparent || mat.Color.A < 0.999f)
        {
            _watch.Remove(r);
            _apart.Add(r); // turned see-through: drawn in the transparent pass from now on
            return false;
        }

        if (w.Placed != placed || !ReferenceEquals(w.Mesh, r.Mesh) || !ReferenceEquals(w.Material, r.SharedMaterial))
        {
            if (++w.Changes >= 2)
            {
                _watch.Remove(r);
                _apart.Add(r); // it keeps moving: never merged
                return false;
            }

            (w.Placed, w.Since, w.Mesh, w.Material) = (placed, _frame, r.Mesh, r.SharedMaterial);
        }

        w.SeenAt = _frame;
        return false;
    }

    /// <summary>Ends the frame's collection: renderers settled long enough go to the worker to be merged.</summary>
    public void EndFrame()
    {
        if (!Enabled || _pending != null || _frame - _lastGather < GatherEvery)
        {
            return;
        }

        _lastGather = _frame;
        List<Candidate>? ready = null;
        foreach (var kv in _watch)
        {
            Watch w = kv.Value;
            if (w.SeenAt == _frame && _frame - w.Since >= SettleFrames)
            {
                MeshRenderer r = kv.Key;
                (ready ??= new List<Candidate>()).Add(new Candidate(r, r.Mesh, r.SharedMaterial, r.CastShadows, r.GameObject.LocalToWorld, w.Placed));
            }
        }

        if (ready == null || ready.Count < MinMembers)
        {
            return;
        }

        foreach (Candidate c in ready)
        {
            _watch.Remove(c.Renderer);
        }

        _pendingInputs = ready;
        _pending = Task.Run(() => Build(ready));
    }

    private void Join(Task<List<Batch>> done)
    {
        List<Candidate> inputs = _pendingInputs!;
        _pending = null;
        _pendingInputs = null;
        if (done.IsFaulted)
        {
            Log.Warning($"merging still scenery failed ({done.Exception?.GetBaseException().Message}); drawing it piece by piece");
            Enabled = false;
            return;
        }

        var merged = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        foreach (Batch b in done.Result)
        {
            bool still = true;
            foreach (Candidate m in b.Members)
            {
                still &= StillAsMerged(m);
            }

            if (!still)
            {
                continue; // something moved while the worker built it: its members are watched again below
            }

            _batches.Add(b);
            foreach (Candidate m in b.Members)
            {
                _memberOf[m.Renderer] = b;
                merged.Add(m.Renderer);
            }
        }

        // Whatever changed while the worker built is watched again; what was alone in its cell stays on its
        // own from now on, rather than going back to the worker every round.
        foreach (Candidate c in inputs)
        {
            if (merged.Contains(c.Renderer) || _apart.Contains(c.Renderer))
            {
                continue;
            }

            if (StillAsMerged(c))
            {
                _apart.Add(c.Renderer);
            }
            else
            {
                _watch[c.Renderer] = new Watch(Placement(c.Renderer.GameObject), _frame, c.Renderer.Mesh, c.Renderer.SharedMaterial) { Changes = 1 };
            }
        }
    }

    private void Dissolve(Batch b)
    {
        if (!_batches.Remove(b))
        {
            return;
        }

        foreach (Candidate m in b.Members)
        {
            _memberOf.Remove(m.Renderer);
            if (!_apart.Contains(m.Renderer))
            {
                _watch[m.Renderer] = new Watch(Placement(m.Renderer.GameObject), _frame, m.Renderer.Mesh, m.Renderer.SharedMaterial) { Changes = 1 };
            }
        }

        if (b.Gpu != null)
        {
            _unload(b.Gpu);
            b.Gpu = null;
        }
    }

    private static bool StillAsMerged(Candidate m)
    {
        MeshRenderer r = m.Renderer;
        // A shared material that turns see-through (a fade) must leave the opaque pass too.
        return r.IsActiveAndEnabled && ReferenceEquals(r.Mesh, m.Mesh) && ReferenceEquals(r.SharedMaterial, m.Material) &&
            r.CastShadows == m.CastShadows && Placement(r.GameObject) == m.Placed &&
            m.Material.Shading != ShadingKind.Transparent && m.Material.Color.A >= 0.999f;
    }

    // Opaque, and under no rigid body (bodies move when hit).
    private static bool Eligible(MeshRenderer r)
    {
        EMaterial? mat = r.SharedMaterial;
        if (r.Mesh == null || mat == null || mat.Shading == ShadingKind.Transparent || mat.Color.A < 0.999f)
        {
            return false;
        }

        for (GameObject? o = r.GameObject; o != null; o = o.Parent)
        {
            if (o.GetComponent<RigidBody>() != null)
            {
                return false;
            }
        }

        return r.Mesh.Kind != MeshKind.Custom || r.Mesh.Vertices.Length <= MaxVertices / 4;
    }

    /// <summary>A number that changes whenever the object or one of its parents is placed anew or moved under another parent.</summary>
    private static long Placement(GameObject o)
    {
        long v = 0;
        for (GameObject? g = o; g != null; g = g.Parent)
        {
            v = (v * 31) + g.PlacementVersion + 1;
        }

        return v;
    }

    /// <summary>The worker: members by cell and material, their triangles moved into the world, split at the vertex limit.</summary>
    private static List<Batch> Build(List<Candidate> ready)
    {
        var geometry = new Dictionary<EMesh, MeshGeometry>(ReferenceEqualityComparer.Instance);
        var groups = new Dictionary<(int X, int Z, EMaterial Material, bool Shadows), List<Candidate>>();
        foreach (Candidate c in ready)
        {
            Vector3 at = c.World.Translation;
            var key = ((int)MathF.Floor(at.X / CellSize), (int)MathF.Floor(at.Z / CellSize), c.Material, c.CastShadows);
            if (!groups.TryGetValue(key, out List<Candidate>? list))
            {
                groups[key] = list = new List<Candidate>();
            }

            list.Add(c);
        }

        var batches = new List<Batch>();
        foreach (var kv in groups)
        {
            if (kv.Value.Count < MinMembers)
            {
                continue;
            }

            var part = new BatchBuilder(kv.Key.Material, kv.Key.Shadows);
            foreach (Candidate c in kv.Value)
            {
                if (!geometry.TryGetValue(c.Mesh, out MeshGeometry? g))
                {
                    geometry[c.Mesh] = g = MeshGeometry.Build(c.Mesh);
                }

                if (g.Positions.Length == 0 || g.Positions.Length > MaxVertices)
                {
                    continue;
                }

                if (part.Vertices + g.Positions.Length > MaxVertices)
                {
                    part.FinishInto(batches);
                    part = new BatchBuilder(kv.Key.Material, kv.Key.Shadows);
                }

                part.Add(c, g);
            }

            part.FinishInto(batches);
        }

        return batches;
    }

    /// <summary>Drops every batch and what was watched (a new scene).</summary>
    public void Reset()
    {
        foreach (Batch b in _batches)
        {
            if (b.Gpu != null)
            {
                _unload(b.Gpu);
                b.Gpu = null;
            }
        }

        _batches.Clear();
        _memberOf.Clear();
        _watch.Clear();
        _apart.Clear();
        _pending = null; // a worker still running finishes into nothing
        _pendingInputs = null;
        _lastGather = _frame;
    }

    public void Dispose() => Reset();

    /// <summary>A renderer as it was merged.</summary>
    internal readonly record struct Candidate(MeshRenderer Renderer, EMesh Mesh, EMaterial Material, bool CastShadows, Matrix4x4 World, long Placed);

    private sealed class Watch(long placed, int since, EMesh mesh, EMaterial material)
    {
        public long Placed = placed;
        public int Since = since;
        public int SeenAt = since;
        public int Changes;
        public EMesh Mesh = mesh;
        public EMaterial Material = material;
    }

    /// <summary>Merged triangles of one material in one cell, in world space.</summary>
    internal sealed class Batch(EMaterial material, bool castShadows, Candidate[] members, MeshGeometry geometry, Vector3 centre, float radius)
    {
        public EMaterial Material { get; } = material;

        public bool CastShadows { get; } = castShadows;

        public Candidate[] Members { get; } = members;

        public MeshGeometry Geometry { get; } = geometry;

        public Vector3 Centre { get; } = centre;

        public float Radius { get; } = radius;

        /// <summary>The GPU copy, made the first time the batch is seen.</summary>
        public SceneRenderer.GpuMesh? Gpu { get; set; }

        /// <summary>The GPU copy, uploaded now if it is not yet.</summary>
        public SceneRenderer.GpuMesh Upload(Func<MeshGeometry, string, SceneRenderer.GpuMesh> upload) =>
            Gpu ??= upload(Geometry, "merged " + Material.Name);
    }

    private sealed class BatchBuilder(EMaterial material, bool shadows)
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();
        private readonly List<Candidate> _members = new();

        public int Vertices => _p.Count;

        public void Add(Candidate c, MeshGeometry g)
        {
            Matrix4x4 w = c.World;
            Matrix4x4 nm = Matrix4x4.Invert(w, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : w;
            int first = _p.Count;
            for (int k = 0; k < g.Positions.Length; k++)
            {
                _p.Add(Vector3.Transform(g.Positions[k], w));
                _n.Add(MathUtil.Normalize(Vector3.TransformNormal(g.Normals[k], nm)));
                _uv.Add(g.UVs[k]);
            }

            // A mirrored placement turns the triangles inside out: reversed, they face out again.
            bool mirrored = w.GetDeterminant() < 0f;
            int[] idx = g.Indices;
            for (int k = 0; k + 2 < idx.Length; k += 3)
            {
                _i.Add(first + idx[k]);
                _i.Add(first + (mirrored ? idx[k + 2] : idx[k + 1]));
                _i.Add(first + (mirrored ? idx[k + 1] : idx[k + 2]));
            }

            _members.Add(c);
        }

        public void FinishInto(List<Batch> batches)
        {
            if (_members.Count < MinMembers)
            {
                return;
            }

            MeshGeometry geo = MeshGeometry.FromArrays(_p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
            Vector3 centre = (geo.BoundsMin + geo.BoundsMax) / 2f;
            float radius = ((geo.BoundsMax - geo.BoundsMin) / 2f).Length();
            batches.Add(new Batch(material, shadows, _members.ToArray(), geo, centre, radius));
        }
    }
}
