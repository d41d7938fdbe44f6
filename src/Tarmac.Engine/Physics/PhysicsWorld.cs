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
public sealed class PhysicsWorld : IDisposable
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
    private int _following;
    private long _epochAfterStep = -1;
    private bool _staticsAdded;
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

    // ---------------------------------------------------------------- registration (component hooks)

    public void Add(Collider c)
    {
        if (_disposed || _colliders.ContainsKey(c))
        {
            return;
        }

        _pendingColliders.Add(c);
    }

    public void Remove(Collider c)
    {
        _pendingColliders.Remove(c);

        // A scene being replaced takes its whole world with it (Dispose): nothing to undo one by one.
        if (_disposed || !Scene.IsLive || !_colliders.TryGetValue(c, out ColliderEntry? e))
        {
            return;
        }

        DestroyCollider(e, notify: true);
        DeliverEvents();
    }

    public void Add(RigidBody b)
    {
        if (_disposed || _bodies.ContainsKey(b))
        {
            return;
        }

        _pendingBodies.Add(b);
    }

    public void Remove(RigidBody b)
    {
        _pendingBodies.Remove(b);
        if (_disposed || !Scene.IsLive || !_bodies.TryGetValue(b, out BodyEntry? e))
        {
            return;
        }

        DestroyBody(e);
    }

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
        _epochAfterStep = GameObject.PlacementEpoch;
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
        // Nothing was moved since the last step's own writes, and nothing is still sliding: no scan.
        if (GameObject.PlacementEpoch == _epochAfterStep && _following == 0 && !_staticsAdded)
        {
            return;
        }

        _staticsAdded = false;
        for (int i = 0; i < _statics.Count; i++)
        {
            ColliderEntry e = _statics[i];
            GameObject go = e.Collider.GameObject;
            long key = PlacementKey(go);
            if (key == e.Key)
            {
                if (e.Following)
                {
                    e.Body.Velocity = JVector.Zero;
                    e.Body.AngularVelocity = JVector.Zero;
                    e.Following = false;
                    _following--;
                }

                continue;
            }

            e.Key = key;
            if (go.LossyScale != e.Scale || e.Collider.IsTrigger != e.IsTrigger)
            {
                // Re-shaped: rebuilt now, where the object is now; its overlaps carry over.
                Collider c = e.Collider;
                DestroyCollider(e, notify: false);
                CreateCollider(c);
                i--;
                continue;
            }

            JBody body = e.Body;
            if (body.MotionType == MotionType.Static)
            {
                body.MotionType = MotionType.Kinematic;
            }

            Follow(body, go.Position, go.Rotation, dt);
            if (!e.Following)
            {
                e.Following = true;
                _following++;
            }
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

    // ---------------------------------------------------------------- triggers

    private void UpdateTriggers()
    {
        _stamp++;
        for (int i = 0; i < _movers.Count; i++)
        {
            ColliderEntry m = _movers[i];
            for (int s = 0; s < m.Shapes.Length; s++)
            {
                RigidBodyShape shape = m.Shapes[s];
                _query.Clear();
                _world.DynamicTree.Query(_query, shape.WorldBoundingBox);
                for (int q = 0; q < _query.Count; q++)
                {
                    if (_query[q] is not RigidBodyShape other || other.RigidBody == shape.RigidBody ||
                        !_byShape.TryGetValue(other, out ColliderEntry? o))
                    {
                        continue;
                    }

                    if (!m.IsTrigger && !o.IsTrigger)
                    {
                        continue;
                    }

                    // Two movers: the one with the lower id handles the pair.
                    if (o.Owner != null && o.Id < m.Id)
                    {
                        continue;
                    }

                    JBody ba = shape.RigidBody, bb = other.RigidBody;
                    if (!NarrowPhase.Overlap(shape, other, ba.Orientation, bb.Orientation, ba.Position, bb.Position))
                    {
                        continue;
                    }

                    TouchPair(m, o);
                }
            }
        }

        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            TriggerPair p = _pairs[i];
            if (p.Stamp != _stamp)
            {
                _pairs.RemoveAt(i);
                _events.Add(new PhysicsEvent(KindLeave, p.A, p.AOwner, p.B, p.BOwner, null));
            }
        }
    }

    private void TouchPair(ColliderEntry a, ColliderEntry b)
    {
        if (!a.IsTrigger)
        {
            // The trigger side first.
            (a, b) = (b, a);
        }

        for (int i = 0; i < _pairs.Count; i++)
        {
            TriggerPair p = _pairs[i];
            if ((p.A == a.Collider && p.B == b.Collider) || (p.A == b.Collider && p.B == a.Collider))
            {
                // Owners are refreshed: a collider may have moved onto another body since.
                _pairs[i] = new TriggerPair(a.Collider, a.OwnerObject, b.Collider, b.OwnerObject, _stamp);
                return;
            }
        }

        _pairs.Add(new TriggerPair(a.Collider, a.OwnerObject, b.Collider, b.OwnerObject, _stamp));
        _events.Add(new PhysicsEvent(KindEnter, a.Collider, a.OwnerObject, b.Collider, b.OwnerObject, null));
    }

    private void LeavePairsOf(Collider c)
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            TriggerPair p = _pairs[i];
            if (p.A == c || p.B == c)
            {
                _pairs.RemoveAt(i);
                _events.Add(new PhysicsEvent(KindLeave, p.A, p.AOwner, p.B, p.BOwner, null));
            }
        }
    }

    // ---------------------------------------------------------------- collisions

    private void OnBeginCollide(BodyEntry self, Arbiter arbiter)
    {
        JBody other = arbiter.Body1 == self.Body ? arbiter.Body2 : arbiter.Body1;

        // Both bodies raise the event; the one with the lower id reports it.
        if (other.Tag is BodyEntry ob && ob.Body.RigidBodyId < self.Body.RigidBodyId)
        {
            return;
        }

        ref ContactData cd = ref arbiter.Handle.Data;
        if (!_byShapeId.TryGetValue(cd.Key.Key1, out ColliderEntry? a) || !_byShapeId.TryGetValue(cd.Key.Key2, out ColliderEntry? b))
        {
            return;
        }

        ref ContactData.Contact c0 = ref cd.Contact0;
        Vector3 point = ToV(c0.RelativePosition1) + ToV(arbiter.Body1.Position);
        Vector3 normal = ToV(c0.Normal);
        var info = new ContactInfo(point, normal, ToV(b.Body.Velocity) - ToV(a.Body.Velocity));
        _events.Add(new PhysicsEvent(KindCollide, a.Collider, a.OwnerObject, b.Collider, b.OwnerObject, info));
    }

    // ---------------------------------------------------------------- delivery

    private void DeliverEvents()
    {
        if (_delivering || _events.Count == 0)
        {
            return;
        }

        _delivering = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                PhysicsEvent ev = _events[i];
                if (!Scene.IsLive)
                {
                    continue;
                }

                if (ev.Kind == KindCollide)
                {
                    ContactInfo info = ev.Info!.Value;
                    var toA = new Collision(ev.B, ev.BOwner ?? ev.B.GameObject, info.Point, info.Normal, info.RelativeVelocity);
                    var toB = new Collision(ev.A, ev.AOwner ?? ev.A.GameObject, info.Point, -info.Normal, -info.RelativeVelocity);
                    DeliverSide(ev.A, ev.AOwner, ev.B, KindCollide, toA);
                    DeliverSide(ev.B, ev.BOwner, ev.A, KindCollide, toB);
                }
                else
                {
                    DeliverSide(ev.A, ev.AOwner, ev.B, ev.Kind, null);
                    DeliverSide(ev.B, ev.BOwner, ev.A, ev.Kind, null);
                }
            }
        }
        finally
        {
            _events.Clear();
            _delivering = false;
        }
    }

    private static void DeliverSide(Collider side, GameObject? bodyObject, Collider other, int kind, Collision? collision)
    {
        GameObject own = side.GameObject;
        DeliverTo(own, other, kind, collision);
        if (bodyObject != null && bodyObject != own)
        {
            DeliverTo(bodyObject, other, kind, collision);
        }
    }

    private static void DeliverTo(GameObject go, Collider other, int kind, Collision? collision)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        IReadOnlyList<Behaviour> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Behaviour c = comps[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case KindEnter:
                        c.SendTriggerEnter(other);
                        break;
                    case KindLeave:
                        c.SendTriggerLeave(other);
                        break;
                    default:
                        c.SendCollide(collision!);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name} on '{go.Name}' failed in a physics notification: {ex}");
            }
        }
    }

    // ---------------------------------------------------------------- building

    private void Flush()
    {
        if (_pendingBodies.Count > 0)
        {
            _flushBodies.Clear();
            _flushBodies.AddRange(_pendingBodies);
            _pendingBodies.Clear();
            foreach (RigidBody rb in _flushBodies)
            {
                if (rb.IsActiveAndEnabled && !_bodies.ContainsKey(rb))
                {
                    CreateBody(rb);
                }
            }
        }

        if (_pendingColliders.Count > 0)
        {
            _flushColliders.Clear();
            _flushColliders.AddRange(_pendingColliders);
            _pendingColliders.Clear();
            foreach (Collider c in _flushColliders)
            {
                if (c.IsActiveAndEnabled && !_colliders.ContainsKey(c))
                {
                    CreateCollider(c);
                }
            }
        }

        for (int i = 0; i < _bodyList.Count; i++)
        {
            if (_bodyList[i].MassDirty)
            {
                SetMass(_bodyList[i]);
            }
        }
    }

    private void CreateBody(RigidBody rb)
    {
        GameObject go = rb.GameObject;
        Vector3 v0 = rb.Velocity; // set before the body existed: kept in the component
        JBody body = _world.CreateRigidBody();
        var e = new BodyEntry(rb, body);
        e.Handler = a => OnBeginCollide(e, a);
        body.Tag = e;
        body.Position = ToJ(go.Position);
        body.Orientation = ToJ(go.Rotation);
        body.BeginCollide += e.Handler;
        _bodies.Add(rb, e);
        _bodyList.Add(e);
        rb.Native = body;
        rb.Handle = body;
        rb.Changed += _onBodyChanged;
        ApplyMotion(e);
        body.Velocity = rb.IsKinematic ? JVector.Zero : ToJ(v0);
        e.Key = PlacementKey(go);
        e.MassDirty = true;

        // Colliders already registered below this body (static until now, or on an outer body) move onto it.
        foreach (Collider c in go.GetComponentsInChildren<Collider>(includeInactive: false))
        {
            if (_colliders.TryGetValue(c, out ColliderEntry? ce) && ResolveOwner(c) != ce.Owner?.Rb)
            {
                DestroyCollider(ce, notify: false);
                _pendingColliders.Add(c);
            }
        }
    }

    private void DestroyBody(BodyEntry e)
    {
        RigidBody rb = e.Rb;
        rb.Changed -= _onBodyChanged;
        for (int i = e.Colliders.Count - 1; i >= 0; i--)
        {
            ColliderEntry ce = e.Colliders[i];
            Collider c = ce.Collider;
            DestroyCollider(ce, notify: false);
            if (c.IsActiveAndEnabled)
            {
                _pendingColliders.Add(c);
            }
        }

        Vector3 v = ToV(e.Body.Velocity);
        e.Body.BeginCollide -= e.Handler;
        _world.Remove(e.Body);
        rb.Native = null;
        rb.Handle = null;
        rb.Velocity = v;
        _bodies.Remove(rb);
        _bodyList.Remove(e);
    }

    private RigidBody? ResolveOwner(Collider c)
    {
        for (GameObject? o = c.GameObject; o != null; o = o.Parent)
        {
            RigidBody? rb = o.GetComponent<RigidBody>();
            if (rb != null && rb.IsActiveAndEnabled && _bodies.ContainsKey(rb))
            {
                return rb;
            }
        }

        return null;
    }

    private void CreateCollider(Collider c)
    {
        RigidBody? ownerRb = ResolveOwner(c);
        BodyEntry? owner = ownerRb != null ? _bodies[ownerRb] : null;
        GameObject go = c.GameObject;
        Vector3 scale = go.LossyScale;
        RigidBodyShape[] shapes;
        try
        {
            shapes = BuildShapes(c, Abs(scale));
        }
        catch (Exception ex)
        {
            Log.Warning($"collider on '{go.Name}' has no usable shape ({ex.Message}); it is ignored");
            return;
        }

        if (shapes.Length == 0)
        {
            Log.Warning($"collider on '{go.Name}' has no usable shape; it is ignored");
            return;
        }

        JBody body;
        if (owner == null)
        {
            body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = ToJ(go.Position);
            body.Orientation = ToJ(go.Rotation);
        }
        else
        {
            body = owner.Body;
            GameObject bo = owner.Rb.GameObject;
            Quaternion inv = Quaternion.Inverse(bo.Rotation);
            Vector3 rel = Vector3.Transform(go.Position - bo.Position, inv);
            Quaternion relRot = Quaternion.Normalize(inv * go.Rotation);
            if (rel.LengthSquared() > 1e-10f || MathF.Abs(relRot.W) < 0.999999f)
            {
                JMatrix m = JMatrix.CreateFromQuaternion(ToJ(relRot));
                for (int i = 0; i < shapes.Length; i++)
                {
                    shapes[i] = new TransformedShape(shapes[i], ToJ(rel), m);
                }
            }
        }

        var e = new ColliderEntry(c, ++_nextId, body, shapes, owner, c.IsTrigger, scale);
        for (int i = 0; i < shapes.Length; i++)
        {
            body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
            _byShape[shapes[i]] = e;
            _byShapeId[shapes[i].ShapeId] = e;
        }

        body.Friction = Math.Max(0f, c.Friction);
        body.Restitution = Math.Clamp(c.Restitution, 0f, 1f);
        _colliders.Add(c, e);
        c.Registered = true;
        c.Attached = ownerRb;
        c.Handle = body;
        e.Key = PlacementKey(go);
        if (owner == null)
        {
            _statics.Add(e);
            _staticsAdded = true;
        }
        else
        {
            owner.Colliders.Add(e);
            owner.MassDirty = true;
            _movers.Add(e);
        }
    }

    private void DestroyCollider(ColliderEntry e, bool notify)
    {
        if (notify)
        {
            LeavePairsOf(e.Collider);
        }

        // Otherwise the collider is rebuilt (moved onto another body, re-shaped): it keeps its overlaps
        // and the next trigger pass decides again.

        for (int i = 0; i < e.Shapes.Length; i++)
        {
            _byShape.Remove(e.Shapes[i]);
            _byShapeId.Remove(e.Shapes[i].ShapeId);
        }

        if (e.Owner == null)
        {
            _world.Remove(e.Body);
            _statics.Remove(e);
            if (e.Following)
            {
                e.Following = false;
                _following--;
            }
        }
        else
        {
            for (int i = 0; i < e.Shapes.Length; i++)
            {
                e.Body.RemoveShape(e.Shapes[i], MassInertiaUpdateMode.Preserve);
            }

            e.Owner.Colliders.Remove(e);
            e.Owner.MassDirty = true;
            _movers.Remove(e);
        }

        _colliders.Remove(e.Collider);
        e.Collider.Registered = false;
        e.Collider.Attached = null;
        e.Collider.Handle = null;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private void SetMass(BodyEntry e)
    {
        e.MassDirty = false;
        RigidBody rb = e.Rb;
        float mass = rb.Mass > 1e-4f ? rb.Mass : 1e-4f;
        e.Mass = mass;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        for (int i = 0; i < e.Colliders.Count; i++)
        {
            ColliderEntry ce = e.Colliders[i];
            if (ce.IsTrigger)
            {
                continue;
            }

            for (int s = 0; s < ce.Shapes.Length; s++)
            {
                RigidBodyShape sh = ce.Shapes[s];
                if (sh is TriangleShape || (sh is TransformedShape ts && ts.OriginalShape is TriangleShape))
                {
                    continue;
                }

                sh.CalculateMassInertia(out JSymmetricMatrix si, out _, out float sm);
                inertia += si;
                unitMass += sm;
            }
        }

        if (unitMass <= 1e-9f)
        {
            // No solid volume: a small sphere's inertia keeps the body turnable.
            float r = 0.5f;
            float k = 0.4f * mass * r * r;
            e.Body.SetMassInertia(JSymmetricMatrix.CreateScale(k, k, k), mass);
        }
        else
        {
            e.Body.SetMassInertia(inertia * (mass / unitMass), mass);
        }

        ApplyMotion(e);
    }

    private void OnBodyChanged(RigidBody rb)
    {
        if (_bodies.TryGetValue(rb, out BodyEntry? e))
        {
            ApplyMotion(e);
        }
    }

    private static void ApplyMotion(BodyEntry e)
    {
        RigidBody rb = e.Rb;
        JBody body = e.Body;
        MotionType want = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != want)
        {
            body.MotionType = want;
            if (want == MotionType.Kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else
            {
                // A kinematic body is stopped: the velocity it followed its object with is not kept.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                body.SetActivationState(true);
            }
        }

        MotionAxes axes = MotionAxes.All;
        BodyConstraints k = rb.Constraints;
        if ((k & BodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((k & BodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((k & BodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((k & BodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((k & BodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((k & BodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        if (body.AllowedMotion != axes)
        {
            body.AllowedMotion = axes;
        }
    }

    private static RigidBodyShape[] BuildShapes(Collider c, Vector3 scale)
    {
        switch (c)
        {
            case BoxCollider b:
            {
                Vector3 size = Abs(b.Size * scale);
                size = Vector3.Max(size, new Vector3(0.01f));
                return new[] { Offset(new BoxShape(ToJ(size)), b.Center * scale) };
            }

            case SphereCollider s:
            {
                float r = Math.Max(0.005f, MathF.Abs(s.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                return new[] { Offset(new SphereShape(r), s.Center * scale) };
            }

            case CapsuleCollider k:
            {
                float r = Math.Max(0.005f, MathF.Abs(k.Radius) * MathF.Max(scale.X, scale.Z));
                float height = MathF.Abs(k.Height) * scale.Y;
                float length = Math.Max(0f, height - (2f * r));
                return new[] { Offset(length > 1e-4f ? new CapsuleShape(r, length / 2f) : new SphereShape(r), k.Center * scale) };
            }

            case MeshCollider m:
                return MeshShapes.Build(m.Mesh, scale, m.Center * scale);

            default:
                return Array.Empty<RigidBodyShape>();
        }
    }

    private static RigidBodyShape Offset(RigidBodyShape shape, Vector3 center) =>
        center.LengthSquared() > 1e-12f ? new TransformedShape(shape, ToJ(center)) : shape;

    // ---------------------------------------------------------------- queries

    /// <summary>Casts a ray; true with the nearest hit within <paramref name="maxDistance"/>. Triggers are skipped unless asked; <paramref name="ignore"/> skips one body (a car's own wheels' rays).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, bool hitTriggers = false, RigidBody? ignore = null)
    {
        hit = default;
        if (_disposed || maxDistance <= 0f || float.IsNaN(maxDistance))
        {
            return false;
        }

        float len = direction.Length();
        if (len < 1e-6f || float.IsNaN(len))
        {
            return false;
        }

        Flush();
        Vector3 dir = direction / len;
        _rayHitTriggers = hitTriggers;
        _rayIgnore = ignore?.Native;
        bool found = _world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, _rayFilter, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape, out ColliderEntry? e))
        {
            return false;
        }

        hit = new RayHit(e.Collider, origin + (dir * lambda), ToV(normal), lambda);
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out ColliderEntry? e))
        {
            return false;
        }

        return (_rayHitTriggers || !e.IsTrigger) && (_rayIgnore == null || s.RigidBody != _rayIgnore);
    }

    internal bool IsTriggerShape(IDynamicTreeProxy p) => p is RigidBodyShape s && _byShape.TryGetValue(s, out ColliderEntry? e) && e.IsTrigger;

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
        _statics.Clear();
        _movers.Clear();
        _bodyList.Clear();
        _pairs.Clear();
        _events.Clear();
        _pendingBodies.Clear();
        _pendingColliders.Clear();
        _world.Dispose();
    }

    // ---------------------------------------------------------------- records

    private sealed class BodyEntry
    {
        public BodyEntry(RigidBody rb, JBody body)
        {
            Rb = rb;
            Body = body;
        }

        public RigidBody Rb { get; }

        public JBody Body { get; }

        public List<ColliderEntry> Colliders { get; } = new();

        public Action<Arbiter> Handler { get; set; } = null!;

        public long Key { get; set; }

        public bool Following { get; set; }

        public bool MassDirty { get; set; }

        public float Mass { get; set; } = -1f;

        public float Drag { get; set; } = -1f;

        public float AngularDrag { get; set; } = -1f;

        public float DampingStep { get; set; }

        public bool CanSleep { get; set; } = true;
    }

    private sealed class ColliderEntry
    {
        public ColliderEntry(Collider collider, int id, JBody body, RigidBodyShape[] shapes, BodyEntry? owner, bool isTrigger, Vector3 scale)
        {
            Collider = collider;
            Id = id;
            Body = body;
            Shapes = shapes;
            Owner = owner;
            OwnerObject = owner?.Rb.GameObject;
            IsTrigger = isTrigger;
            Scale = scale;
        }

        public Collider Collider { get; }

        public int Id { get; }

        public JBody Body { get; }

        public RigidBodyShape[] Shapes { get; }

        public BodyEntry? Owner { get; }

        public GameObject? OwnerObject { get; }

        public bool IsTrigger { get; }

        public Vector3 Scale { get; }

        public long Key { get; set; }

        public bool Following { get; set; }
    }

    private readonly record struct TriggerPair(Collider A, GameObject? AOwner, Collider B, GameObject? BOwner, int Stamp);

    private readonly record struct ContactInfo(Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    private readonly record struct PhysicsEvent(int Kind, Collider A, GameObject? AOwner, Collider B, GameObject? BOwner, ContactInfo? Info);

    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public TriggerPairFilter(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !_owner.IsTriggerShape(proxyA) && !_owner.IsTriggerShape(proxyB);
    }
}
