/*
 * Turns collider and rigid body components into Jitter2 bodies and shapes, and takes them apart
 * again. The Add methods only queue; Flush builds bodies first and colliders second, because a
 * collider looks for its owner among the bodies already built, and then recomputes the mass of
 * bodies marked dirty. A collider without an owner gets a static body of its own; otherwise its
 * shapes join the owner's body, placed in that body's axes. When a body is built or destroyed, the
 * colliders it affects are destroyed quietly and queued again, so the next collider pass attaches
 * them anew. The component, shape and shape id lookups must change together with the lists of
 * bodies, statics and movers.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarmac.Engine.Physics;

// Bodies and colliders: registration by the components, building them in the Jitter2 world, mass and allowed motion.
public sealed partial class PhysicsWorld
{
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
        // Leaves the queue before any early return, so a collider disabled ahead of the next Flush
        // is not built.
        _pendingColliders.Remove(c);

        // A scene being replaced takes its whole world with it (Dispose): nothing to undo one by one.
        if (_disposed || !Scene.IsLive || !_colliders.TryGetValue(c, out ColliderEntry? e))
        {
            return;
        }

        // Destruction comes before delivery, so when events go out the collider is already
        // unregistered and gone from the lookups.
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

        // Colliders of the body that are still active are queued again and become static, or join
        // an outer body, at the next Flush.
        DestroyBody(e);
    }

    // ---------------------------------------------------------------- building

    private void Flush()
    {
        if (_pendingBodies.Count > 0)
        {
            // The queue is copied and emptied before the loop, so additions made during building
            // cannot disturb the list being walked. Colliders that CreateBody queues are still
            // picked up by the collider pass below.
            _flushBodies.Clear();
            _flushBodies.AddRange(_pendingBodies);
            _pendingBodies.Clear();
            foreach (RigidBody rb in _flushBodies)
            {
                // Checked again because the component may have been disabled or already built
                // since it was queued.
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
                // A collider that CreateCollider rejects has already left the queue, so it is not
                // tried again until something adds it.
                if (c.IsActiveAndEnabled && !_colliders.ContainsKey(c))
                {
                    CreateCollider(c);
                }
            }
        }

        // Runs after the collider pass, so a body that gained several colliders is computed once,
        // with all of them attached.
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
        // The delegate is kept in the entry because DestroyBody must unsubscribe this same
        // instance.
        e.Handler = a => OnBeginCollide(e, a);
        body.Tag = e;
        body.Position = ToJ(go.Position);
        body.Orientation = ToJ(go.Rotation);
        body.BeginCollide += e.Handler;
        _bodies.Add(rb, e);
        _bodyList.Add(e);
        // From here on the component's Velocity reads the simulation body, which is why v0 was
        // taken earlier.
        rb.Native = body;
        rb.Handle = body;
        rb.Changed += _onBodyChanged;
        ApplyMotion(e);
        // Must follow ApplyMotion, which zeroes the velocity whenever it changes the motion type.
        body.Velocity = rb.IsKinematic ? JVector.Zero : ToJ(v0);
        e.Key = PlacementKey(go);
        e.MassDirty = true;

        // Colliders already registered below this body (static until now, or on an outer body) move onto it.
        foreach (Collider c in go.GetComponentsInChildren<Collider>(includeInactive: false))
        {
            // The new body is already in _bodies, so ResolveOwner can find it. A static entry
            // compares as null; a collider with a nearer body of its own resolves to that body and
            // stays where it is.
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
        // Walks backwards because DestroyCollider removes the entry from this list.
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

        // Read while the body still exists and written back once Native is null, so the value
        // lands in the component's own field and CreateBody can restore it when the component is
        // enabled again.
        Vector3 v = ToV(e.Body.Velocity);
        e.Body.BeginCollide -= e.Handler;
        _world.Remove(e.Body);
        rb.Native = null;
        rb.Handle = null;
        rb.Velocity = v;
        _bodies.Remove(rb);
        _bodyList.Remove(e);
    }

    /// <summary>
    /// Climbs from the collider's own object through its parents and takes the nearest enabled body
    /// that is already built. Disabled or unbuilt bodies are passed over and the search goes on
    /// outward; null means static.
    /// </summary>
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
            // Shapes get the absolute scale, so a mirrored object still has positive sizes.
            // Nothing is registered yet, so a failure here can return without any cleanup.
            shapes = BuildShapes(c, Abs(scale));
        }
        catch (Exception ex)
        {
            Log.Warning($"collider on '{go.Name}' has no usable shape ({ex.Message}); it is ignored");
            return;
        }

        // MeshShapes.Build, for one, returns no shapes for a mesh with fewer than three indices.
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
            // The world offset turned into the body's axes. With the body at (10, 0, 0) turned
            // +90° about y and the collider at (11, 0, 0), the offset (1, 0, 0) becomes (0, 0, 1).
            Vector3 rel = Vector3.Transform(go.Position - bo.Position, inv);
            Quaternion relRot = Quaternion.Normalize(inv * go.Rotation);
            // Offsets up to 0.00001 and turns up to about 0.16° count as none, and the shapes are
            // added unwrapped. W is taken absolute because a quaternion and its negative are the
            // same rotation.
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
            // Preserve leaves the body's mass alone; SetMass later computes it for all shapes
            // together. The lookups use the final instance, wrapped or not, since that is the one
            // the body holds.
            body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
            _byShape[shapes[i]] = e;
            _byShapeId[shapes[i].ShapeId] = e;
        }

        // Friction has only a floor, as values above 1 are allowed; a restitution of 1.4 becomes
        // 1.
        body.Friction = Math.Max(0f, c.Friction);
        body.Restitution = Math.Clamp(c.Restitution, 0f, 1f);
        _colliders.Add(c, e);
        // Once set, AttachedBody answers from Attached instead of searching the parents.
        c.Registered = true;
        c.Attached = ownerRb;
        c.Handle = body;
        e.Key = PlacementKey(go);
        if (owner == null)
        {
            _statics.Add(e);
            // Each static entry adds one watcher to its object, and UnlinkStatic takes it off
            // again; the two must stay paired.
            GameObject.AddWatcher(go, 1);
            if (_staticsByObject.TryGetValue(go, out ColliderEntry? first))
            {
                // Inserted behind the head, so the dictionary need not change: A→B becomes A→C→B
                // when C is added.
                e.NextOnObject = first.NextOnObject;
                first.NextOnObject = e;
            }
            else
            {
                _staticsByObject.Add(go, e);
            }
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
            // A static body serves this one entry, so it goes entirely; an owner's body stays and
            // loses only these shapes.
            _world.Remove(e.Body);
            _statics.Remove(e);
            StopFollowing(e);
            UnlinkStatic(e);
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


    private void SetMass(BodyEntry e)
    {
        e.MassDirty = false;
        RigidBody rb = e.Rb;
        // A zero, negative or NaN mass becomes 0.0001, so the body always has a positive mass.
        float mass = rb.Mass > 1e-4f ? rb.Mass : 1e-4f;
        e.Mass = mass;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        for (int i = 0; i < e.Colliders.Count; i++)
        {
            ColliderEntry ce = e.Colliders[i];
            // Triggers do not push and add nothing to the inertia.
            if (ce.IsTrigger)
            {
                continue;
            }

            for (int s = 0; s < ce.Shapes.Length; s++)
            {
                RigidBodyShape sh = ce.Shapes[s];
                // A triangle encloses no volume. The test also looks inside the wrapper that
                // CreateCollider puts around an offset shape.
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
            // Solid sphere, 2/5·m·r²: with 1000 kg and r = 0.5 this gives 100 about each axis.
            float k = 0.4f * mass * r * r;
            e.Body.SetMassInertia(JSymmetricMatrix.CreateScale(k, k, k), mass);
        }
        else
        {
            // The shapes report mass from their volume, so the summed inertia is scaled to the
            // wanted mass. A 2×1×4 box reports 8; at 1200 kg the factor is 150. Larger shapes
            // therefore carry a larger share.
            e.Body.SetMassInertia(inertia * (mass / unitMass), mass);
        }

        ApplyMotion(e);
    }

    private void OnBodyChanged(RigidBody rb)
    {
        // A body not built yet needs nothing here, since CreateBody applies its current settings.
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
        // Velocities are cleared only on a real change of type. SetMass calls this method too, and
        // a moving body must keep its speed then.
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
                // Wakes the body, so that one released in mid-air starts to fall.
                body.SetActivationState(true);
            }
        }

        // Starts with every axis free and removes the frozen ones. FreezeRotation (112 = 16 + 32 +
        // 64) leaves just the three linear axes.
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

        /// <summary>
        /// Set when the body is created and when a collider joins or leaves it; SetMass clears it.
        /// </summary>
        public bool MassDirty { get; set; }

        /// <summary>
        /// SetMass stores at least 0.0001, so -1 cannot be mistaken for a computed mass.
        /// </summary>
        public float Mass { get; set; } = -1f;

        public float Drag { get; set; } = -1f;

        public float AngularDrag { get; set; } = -1f;

        public float DampingStep { get; set; }

        public bool CanSleep { get; set; } = true;
    }

    /// <summary>Takes a static entry out of its object's chain and its watcher count off the object's line.</summary>
    private void UnlinkStatic(ColliderEntry e)
    {
        GameObject go = e.Collider.GameObject;
        GameObject.AddWatcher(go, -1);
        if (!_staticsByObject.TryGetValue(go, out ColliderEntry? first))
        {
            return;
        }

        // Removing the head A from A→C→B makes C the new head, or drops the object's key when
        // nothing follows. Removing C instead links A to B.
        if (first == e)
        {
            if (e.NextOnObject != null)
            {
                _staticsByObject[go] = e.NextOnObject;
            }
            else
            {
                _staticsByObject.Remove(go);
            }
        }
        else
        {
            ColliderEntry p = first;
            while (p.NextOnObject != null && p.NextOnObject != e)
            {
                p = p.NextOnObject;
            }

            if (p.NextOnObject == e)
            {
                p.NextOnObject = e.NextOnObject;
            }
        }

        e.NextOnObject = null;
    }

    /// <summary>
    /// Body, shapes, owner, trigger flag and scale are fixed at construction, so changing any of
    /// them means destroying the entry and creating a new one.
    /// </summary>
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

        /// <summary>
        /// The signed scale at build time, although the shapes were built from its absolute value.
        /// </summary>
        public Vector3 Scale { get; }

        public long Key { get; set; }

        public bool Following { get; set; }

        /// <summary>The next static entry on the same object, or null.</summary>
        public ColliderEntry? NextOnObject { get; set; }

        /// <summary>The static sync that last gathered this entry.</summary>
        public int GatherStamp { get; set; }

        /// <summary>The static sync that last moved this entry toward its object.</summary>
        public int FollowStamp { get; set; }
    }
}
