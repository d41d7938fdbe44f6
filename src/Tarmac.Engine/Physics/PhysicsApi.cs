using System.Numerics;
using Tarmac.Engine.Render;

namespace Tarmac.Engine.Physics;

/// <summary>Rotation and position locks of a rigid body (flag values as stored in scenes).</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezePosition = 14,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,

    /// <summary>Rotation locked about x, y and z (112); position stays free.</summary>
    FreezeRotation = 112,
    FreezeAll = 126,
}

/// <summary>
/// A solid contact that began. The physics world hands the same two instances to every contact it
/// delivers (so contacts allocate nothing): read it during the notification, copy what is to be kept.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, GameObject other, Vector3 point, Vector3 normal, Vector3 relativeVelocity) =>
        Set(collider, other, point, normal, relativeVelocity);

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The other side's object (its rigid body's object when it has one).</summary>
    public GameObject Other { get; private set; } = null!;

    /// <summary>World contact point.</summary>
    public Vector3 Point { get; private set; }

    /// <summary>Contact normal, pointing toward the receiver.</summary>
    public Vector3 Normal { get; private set; }

    /// <summary>Velocity of the other side relative to the receiver, m/s.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    internal void Set(Collider collider, GameObject other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }
}

/// <summary>Result of a ray cast.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>
/// Base of colliders. A collider carries its object's tag; one marked <see cref="IsTrigger"/> reports
/// enter and leave and never pushes. A collider without a rigid body (on itself or a parent) is static
/// and follows its object when scenery moves it.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Reports overlaps instead of pushing.</summary>
    public bool IsTrigger;

    /// <summary>Offset of the shape from the object's origin, in its own axes.</summary>
    public Vector3 Center;

    /// <summary>
    /// Surface friction 0 … 1+. A contact takes the higher friction of its two colliders, unless one is
    /// below <see cref="SlipperyBelow"/>: a slippery surface (a rail, a parapet) is slippery to whatever
    /// touches it, so that contact takes the lower.
    /// </summary>
    public float Friction = 0.6f;

    /// <summary>Frictions below this make a slippery surface (see <see cref="Friction"/>).</summary>
    public const float SlipperyBelow = 0.1f;

    /// <summary>Bounciness 0 … 1.</summary>
    public float Restitution;

    /// <summary>The rigid body this collider belongs to (on this object or the nearest parent), or null.</summary>
    public RigidBody? AttachedBody => Registered ? Attached : GameObject.GetComponentInParent<RigidBody>();

    /// <summary>True while the physics world holds a shape for this collider.</summary>
    public bool Registered { get; internal set; }

    /// <summary>The body the world attached the shape to (null: static), while registered.</summary>
    internal RigidBody? Attached { get; set; }

    /// <summary>Engine-side handle of the physics shape (set by the physics world).</summary>
    public object? Handle { get; set; }

    protected override void OnEnabled() => GameObject.Scene.Physics.Add(this);

    protected override void OnDisabled() => GameObject.Scene.PhysicsIfCreated?.Remove(this);

    protected override void OnCloned()
    {
        Handle = null;
        Registered = false;
        Attached = null;
    }
}

/// <summary>Box of <see cref="Size"/> (scaled by the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

/// <summary>Sphere of <see cref="Radius"/>.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>Capsule along the own y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
}

/// <summary>
/// Static triangle mesh (roads, terrain) from a render mesh description: the drawn triangles, with the
/// same fronts (see <see cref="Mesh.Triangles"/>). Bodies rest on either face; ray casts (the car's
/// wheels) see the front only, as drawing does, so a road must face up.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh Mesh = Mesh.Plane;
}

/// <summary>
/// A rigid body: dynamic (moved by the simulation) or kinematic (stopped where it is and moved only by
/// its object). Switching to kinematic stops the body; back to dynamic lets it fall and roll again.
/// The body's origin is its object's origin and its centre of mass. Mass, gravity and drag are read
/// every physics step, so they can be changed at any time.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private bool _kinematic;
    private BodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Mass in kg (&gt; 0).</summary>
    public float Mass = 1f;

    /// <summary>Gravity applies.</summary>
    public bool UseGravity = true;

    /// <summary>Linear damping per second, 0 … 1+ (velocity loses about this fraction each second).</summary>
    public float Drag;

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag = 0.05f;

    /// <summary>Continuous collision detection for fast bodies (the car): sweeps the body so it cannot pass through thin walls.</summary>
    public bool ContinuousCollision;

    /// <summary>Whether the simulation may put the body to sleep when it rests (a player's car should not).</summary>
    public bool CanSleep = true;

    /// <summary>Engine-side handle of the physics body (set by the physics world).</summary>
    public object? Handle { get; set; }

    /// <summary>The simulation body while registered with a world.</summary>
    internal Jitter2.Dynamics.RigidBody? Native { get; set; }

    /// <summary>Raised when kinematic, constraints or mass change, so the physics world can update the body.</summary>
    public event Action<RigidBody>? Changed;

    /// <summary>Stopped and moved only by its object.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value)
            {
                return;
            }

            if (value)
            {
                Velocity = Vector3.Zero;
                AngularVelocity = Vector3.Zero;
            }

            _kinematic = value;
            Changed?.Invoke(this);
        }
    }

    /// <summary>Position and rotation locks.</summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value)
            {
                return;
            }

            _constraints = value;
            Changed?.Invoke(this);
        }
    }

    /// <summary>Linear velocity, m/s (world).</summary>
    public Vector3 Velocity
    {
        get => Native != null ? PhysicsWorld.ToV(Native.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Native != null && Native.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
            {
                Native.Velocity = PhysicsWorld.ToJ(value);
            }
        }
    }

    /// <summary>Angular velocity, rad/s (world).</summary>
    public Vector3 AngularVelocity
    {
        get => Native != null ? PhysicsWorld.ToV(Native.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Native != null && Native.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
            {
                Native.AngularVelocity = PhysicsWorld.ToJ(value);
            }
        }
    }

    /// <summary>Whether the simulation has put the body to sleep (it wakes on contact, force or velocity change).</summary>
    public bool IsSleeping => Native != null && !Native.IsActive;

    /// <summary>Forces to apply at the next step, N (world), cleared after each step.</summary>
    public Vector3 PendingForce { get; private set; }

    /// <summary>Torques to apply at the next step, N·m (world).</summary>
    public Vector3 PendingTorque { get; private set; }

    /// <summary>Adds a force (N) at the centre of mass for the next step.</summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    /// <summary>Adds a torque (N·m) for the next step.</summary>
    public void AddTorque(Vector3 torque) => PendingTorque += torque;

    /// <summary>Adds a force at a world point (adds the matching torque).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point)
    {
        PendingForce += force;
        PendingTorque += Vector3.Cross(point - GameObject.Position, force);
    }

    /// <summary>Changes the velocity at once by an impulse (N·s) at the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Native != null && Native.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            Native.ApplyImpulse(PhysicsWorld.ToJ(impulse));
        }
    }

    /// <summary>Clears pending forces (physics world, after a step).</summary>
    public void ClearForces()
    {
        PendingForce = Vector3.Zero;
        PendingTorque = Vector3.Zero;
    }

    /// <summary>Velocity of a world point on the body.</summary>
    public Vector3 PointVelocity(Vector3 point) => Velocity + Vector3.Cross(AngularVelocity, point - GameObject.Position);

    protected override void OnEnabled() => GameObject.Scene.Physics.Add(this);

    protected override void OnDisabled() => GameObject.Scene.PhysicsIfCreated?.Remove(this);

    protected override void OnCloned()
    {
        Handle = null;
        Native = null;
        Changed = null;
    }
}
