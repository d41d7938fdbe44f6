using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Physics;

/// <summary>
/// The physics world of one scene, on a Jitter2 world. Each fixed step (<see cref="Step"/>, 0.02 s of
/// game time) runs, in order:
/// <list type="number">
/// <item>pending colliders and bodies are built (components enabled since the last step);</item>
/// <item>bodies pick up what scripts did: moved objects teleport (dynamic) or are followed (kinematic),
/// mass, gravity and drag are read, pending forces become impulses;</item>
/// <item>static colliders whose object moved follow it as kinematic bodies, so they push what they hit;</item>
/// <item>the Jitter2 world is stepped in <see cref="InternalSteps"/> steps of at most
/// <see cref="MaxInternalStep"/> (1/60 s, as Jitter2 advises), each with <see cref="Substeps"/> solver sub-steps;</item>
/// <item>dynamic bodies write their pose back to their objects;</item>
/// <item>trigger overlaps are tested and enter/leave, then collision notifications, are delivered.</item>
/// </list>
/// Triggers never reach the solver: the broad phase drops every pair that has a trigger shape, and the
/// trigger pass tests overlaps itself, so sleeping or kinematic bodies still report correctly. A pair is
/// reported when one side is a trigger and at least one side belongs to a rigid body. Notifications go
/// to the enabled components of both colliders' objects and of their rigid bodies' objects.
/// Nothing here allocates per step once the scene is built.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private const int KindEnter = 0;
    private const int KindLeave = 1;
    private const int KindCollide = 2;

    /// <summary>A static collider moved farther than this in one step is placed, not swept (m).</summary>
    private const float TeleportDistance = 4f;

    private readonly World _world;
    private readonly Dictionary<Collider, ColliderEntry> _colliders = new();
    private readonly Dictionary<RigidBody, BodyEntry> _bodies = new();
    private readonly Dictionary<RigidBodyShape, ColliderEntry> _byShape = new();
    private readonly Dictionary<ulong, ColliderEntry> _byShapeId = new();
    private readonly List<ColliderEntry> _statics = new();
    private readonly Dictionary<GameObject, ColliderEntry> _staticsByObject = new();
    private readonly List<ColliderEntry> _followingList = new();
    private readonly List<ColliderEntry> _syncScratch = new();
    private readonly List<ColliderEntry> _movers = new();
    private readonly List<BodyEntry> _bodyList = new();
    private readonly HashSet<Collider> _pendingColliders = new();
    private readonly HashSet<RigidBody> _pendingBodies = new();
    private readonly List<Collider> _flushColliders = new();
    private readonly List<RigidBody> _flushBodies = new();
    private readonly List<TriggerPair> _pairs = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _query = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly Action<RigidBody> _onBodyChanged;
    private int _nextId;
    private int _stamp;
    private int _syncStamp;
    private bool _delivering;
    private bool _disposed;
    private bool _rayHitTriggers;
    private JBody? _rayIgnore;

    public PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _world = new World();
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.SubstepCount = 2;
        _world.BroadPhaseFilter = new TriggerPairFilter(this);
        _rayFilter = RayFilter;
        _onBodyChanged = OnBodyChanged;
    }

    public Scene Scene { get; }

    /// <summary>The Jitter2 world (benchmarks and diagnostics).</summary>
    public World Native => _world;

    /// <summary>Gravity, m/s².</summary>
    public Vector3 Gravity
    {
        get => ToV(_world.Gravity);
        set => _world.Gravity = ToJ(value);
    }

    /// <summary>Longest Jitter2 step, s; a fixed step is split into as many equal steps as needed.</summary>
    public float MaxInternalStep { get; set; } = 1f / 60f;

    /// <summary>Solver sub-steps per Jitter2 step (1 … 8).</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Clamp(value, 1, 8);
    }

    /// <summary>Jitter2 steps in the last fixed step.</summary>
    public int InternalSteps { get; private set; }

    /// <summary>Number of colliders the world holds (built ones).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Number of trigger overlaps current now.</summary>
    public int OverlapCount => _pairs.Count;

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---------------------------------------------------------------- the step

    /// <summary>Advances the world by <paramref name="dt"/> seconds and sends trigger and collision notifications.</summary>
    public void Step(float dt)
    {
        if (_disposed || dt <= 0f || float.IsNaN(dt))
        {
            return;
        }

        Flush();
        int n = Math.Max(1, (int)MathF.Ceiling((dt / MaxInternalStep) - 1e-4f));
        float h = dt / n;
        InternalSteps = n;
        SyncBodiesIn(dt, h);
        SyncStatics(dt);
        for (int i = 0; i < n; i++)
        {
            _world.Step(h, false);
        }

        SyncBodiesOut();
        UpdateTriggers();
        DeliverEvents();
    }

    private void SyncBodiesIn(float dt, float h)
    {
        for (int i = 0; i < _bodyList.Count; i++)
        {
            BodyEntry e = _bodyList[i];
            RigidBody rb = e.Rb;
            JBody body = e.Body;
            GameObject go = rb.GameObject;
            long key = PlacementKey(go);
            bool kinematic = body.MotionType == MotionType.Kinematic;
            if (key != e.Key)
            {
                e.Key = key;
                if (kinematic)
                {
                    Follow(body, go.Position, go.Rotation, dt);
                    e.Following = true;
                }
                else
                {
                    body.Position = ToJ(go.Position);
                    body.Orientation = ToJ(go.Rotation);
                }
            }
            else if (kinematic && e.Following)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                e.Following = false;
            }

            if (kinematic)
            {
                rb.ClearForces();
                continue;
            }

            float mass = rb.Mass > 1e-4f ? rb.Mass : 1e-4f;
            if (mass != e.Mass)
            {
                SetMass(e);
            }

            if (body.AffectedByGravity != rb.UseGravity)
            {
                body.AffectedByGravity = rb.UseGravity;
            }

            if (rb.Drag != e.Drag || rb.AngularDrag != e.AngularDrag || h != e.DampingStep)
            {
                e.Drag = rb.Drag;
                e.AngularDrag = rb.AngularDrag;
                e.DampingStep = h;
                body.Damping = (Math.Clamp(rb.Drag * h, 0f, 1f), Math.Clamp(rb.AngularDrag * h, 0f, 1f));
            }

            if (body.EnableCcd != rb.ContinuousCollision)
            {
                body.EnableCcd = rb.ContinuousCollision;
            }

            if (rb.CanSleep != e.CanSleep)
            {
                e.CanSleep = rb.CanSleep;
                body.DeactivationTime = rb.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(3650);
            }

            if (!rb.CanSleep && !body.IsActive)
            {
                body.SetActivationState(true);
            }

            Vector3 f = rb.PendingForce;
            Vector3 t = rb.PendingTorque;
            if (f != Vector3.Zero)
            {
                body.ApplyImpulse(ToJ(f * dt));
            }

            if (t != Vector3.Zero)
            {
                JVector dw = JVector.Transform(ToJ(t * dt), body.Data.InverseInertiaWorld);
                body.AngularVelocity += dw;
            }

            rb.ClearForces();
        }
    }

    private void SyncStatics(float dt)
    {
        // Only static colliders on or below an object moved since the last step are looked at (the scene
        // notes such moves), plus those that followed a move last step and must now come to rest.
        List<GameObject> moved = Scene.MovedWatched;
        if (moved.Count == 0 && _followingList.Count == 0)
        {
            return;
        }

        _syncStamp++;
        _syncScratch.Clear();
        for (int i = 0; i < moved.Count; i++)
        {
            GameObject go = moved[i];
            go.MoveNoted = false;
            if (!go.IsDestroyed)
            {
                GatherStatics(go);
            }
        }

        moved.Clear();
        for (int i = 0; i < _syncScratch.Count; i++)
        {
            SyncStatic(_syncScratch[i], dt);
        }

        // Followers that did not move again this step stop where they are.
        for (int i = _followingList.Count - 1; i >= 0; i--)
        {
            ColliderEntry e = _followingList[i];
            if (e.FollowStamp != _syncStamp)
            {
                e.Body.Velocity = JVector.Zero;
                e.Body.AngularVelocity = JVector.Zero;
                StopFollowing(e);
            }
        }

        _syncScratch.Clear();
    }

    /// <summary>Adds the static colliders on <paramref name="go"/> and below it to this step's sync, each once.</summary>
    private void GatherStatics(GameObject go)
    {
        if (go.PlacementWatchers <= 0)
        {
            return;
        }

        if (_staticsByObject.TryGetValue(go, out ColliderEntry? e))
        {
            for (; e != null; e = e.NextOnObject)
            {
                if (e.GatherStamp != _syncStamp)
                {
                    e.GatherStamp = _syncStamp;
                    _syncScratch.Add(e);
                }
            }
        }

        IReadOnlyList<GameObject> children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GatherStatics(children[i]);
        }
    }

    private void SyncStatic(ColliderEntry e, float dt)
    {
        GameObject go = e.Collider.GameObject;
        long key = PlacementKey(go);
        if (key == e.Key || !_colliders.TryGetValue(e.Collider, out ColliderEntry? current) || current != e)
        {
            return; // not moved after all (a follower then stops below), or rebuilt already
        }

        e.Key = key;
        if (go.LossyScale != e.Scale || e.Collider.IsTrigger != e.IsTrigger)
        {
            // Re-shaped: rebuilt now, where the object is now; its overlaps carry over.
            Collider c = e.Collider;
            DestroyCollider(e, notify: false);
            CreateCollider(c);
            return;
        }

        JBody body = e.Body;
        if (body.MotionType == MotionType.Static)
        {
            body.MotionType = MotionType.Kinematic;
        }

        Follow(body, go.Position, go.Rotation, dt);
        e.FollowStamp = _syncStamp;
        if (!e.Following)
        {
            e.Following = true;
            _followingList.Add(e);
        }
    }

    private void StopFollowing(ColliderEntry e)
    {
        if (e.Following)
        {
            e.Following = false;
            _followingList.Remove(e);
        }
    }

    /// <summary>Moves a kinematic body toward a pose over one step by velocity (so it pushes what it meets), or places it when far.</summary>
    private static void Follow(JBody body, Vector3 position, Quaternion rotation, float dt)
    {
        Vector3 from = ToV(body.Position);
        Quaternion q0 = ToQ(body.Orientation);
        Vector3 d = position - from;
        Quaternion dq = Quaternion.Normalize(rotation * Quaternion.Inverse(q0));
        if (dq.W < 0)
        {
            dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        }

        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        if (d.Length() > TeleportDistance || angle > 1f)
        {
            body.Position = ToJ(position);
            body.Orientation = ToJ(rotation);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }

        body.Velocity = ToJ(d / dt);
        float s = MathF.Sqrt(Math.Max(0f, 1f - (dq.W * dq.W)));
        Vector3 w = s < 1e-6f ? Vector3.Zero : new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
        body.AngularVelocity = ToJ(w);
    }

    private void SyncBodiesOut()
    {
        for (int i = 0; i < _bodyList.Count; i++)
        {
            BodyEntry e = _bodyList[i];
            JBody body = e.Body;
            if (body.MotionType != MotionType.Dynamic)
            {
                continue;
            }

            GameObject go = e.Rb.GameObject;
            if (body.IsActive || e.Key != PlacementKey(go))
            {
                go.SetPositionAndRotation(ToV(body.Position), ToQ(body.Orientation));
                e.Key = PlacementKey(go);
            }
        }
    }

    /// <summary>
    /// A number that changes whenever the object or any parent is moved, re-scaled or re-parented: the sum
    /// of the (only ever growing) placement versions up the chain, and the chain's length.
    /// </summary>
    private static long PlacementKey(GameObject go)
    {
        long sum = 0;
        int depth = 0;
        for (GameObject? o = go; o != null; o = o.Parent)
        {
            sum += o.PlacementVersion;
            depth++;
        }

        return (sum << 6) | (uint)(depth & 63);
    }


    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var kv in _colliders)
        {
            kv.Key.Registered = false;
            kv.Key.Attached = null;
            kv.Key.Handle = null;
        }

        foreach (var kv in _bodies)
        {
            kv.Key.Changed -= _onBodyChanged;
            kv.Key.Native = null;
            kv.Key.Handle = null;
        }

        _colliders.Clear();
        _bodies.Clear();
        _byShape.Clear();
        _byShapeId.Clear();
        for (int i = 0; i < _statics.Count; i++)
        {
            GameObject.AddWatcher(_statics[i].Collider.GameObject, -1);
        }

        _statics.Clear();
        _staticsByObject.Clear();
        _followingList.Clear();
        _movers.Clear();
        _bodyList.Clear();
        _pairs.Clear();
        _events.Clear();
        _pendingBodies.Clear();
        _pendingColliders.Clear();
        _world.Dispose();
    }
}
