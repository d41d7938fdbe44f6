using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;

namespace Tarmac.Vehicle;

/// <summary>
/// The car: a ray-cast-wheel vehicle on the rigid body of its object (whose origin is the centre of mass).
/// Each physics step it casts one ray per wheel along the car's down axis, turns the compression into a
/// spring and damper force, and adds tyre forces at the contact: drive and brake along the wheel, grip
/// across it, both limited by the friction circle (grip × load). It reads keyboard and gamepad through
/// the saved bindings (<see cref="InputState.Drive"/>) and the on-screen <see cref="Controls"/>, and takes inputs as targets it moves toward at a limited rate.
/// </summary>
public sealed class CarController : Behaviour
{
    private const int WheelCount = 4;
    private const float KmhPerMs = 3.6f;

    private readonly float[] _compression = new float[WheelCount];
    private readonly float[] _hitDistance = new float[WheelCount];
    private readonly bool[] _grounded = new bool[WheelCount];
    private readonly float[] _spinDeg = new float[WheelCount];
    private readonly float[] _wheelSpeed = new float[WheelCount];
    private readonly float[] _slip = new float[WheelCount];
    private readonly Vector3[] _contact = new Vector3[WheelCount];
    private RigidBody? _rb;
    private bool _warned;
    private float _steer;
    private float _throttle;
    private float _brake;
    private bool _handbrake;
    private bool _boostHeld;

    /// <summary>On-screen controls feeding this car, or null.</summary>
    public DrivingControls? Controls;

    /// <summary>The package's boost button (held between pointer press and release), or null.</summary>
    public BoostButton? BoostButton;

    /// <summary>
    /// The game's own boost, when connected: the car boosts exactly while it returns true, and the boost
    /// key, gamepad and boost button do nothing by themselves (the package's reservoir steps aside).
    /// </summary>
    public Func<bool>? BoostHook;

    /// <summary>Whether the player may drive (false zeroes the inputs; the body still rolls).</summary>
    public bool InputEnabled = true;

    // ---------------------------------------------------------------- tuning (units in the names or docs)

    /// <summary>Top speed on the flat without boost, km/h (about 120).</summary>
    public float TopSpeedKmh = 120f;

    /// <summary>Top speed while boosting, km/h.</summary>
    public float BoostTopSpeedKmh = 150f;

    /// <summary>Top speed in reverse, km/h.</summary>
    public float ReverseTopSpeedKmh = 30f;

    /// <summary>Engine force at standstill, N, shared by the four wheels; it falls (quartic) to zero at top speed.</summary>
    public float EngineForce = 7500f;

    /// <summary>Extra force while boosting, N.</summary>
    public float BoostForce = 6000f;

    /// <summary>Brake force, N (the friction circle limits what reaches the road).</summary>
    public float BrakeForce = 14000f;

    /// <summary>Brake force that holds the car when it is off the pedals and slower than <see cref="IdleHoldSpeed"/>, N.</summary>
    public float IdleHoldForce = 6000f;

    /// <summary>Speed below which a car off the pedals is held, m/s.</summary>
    public float IdleHoldSpeed = 1.2f;

    /// <summary>Rear brake force of the handbrake, N.</summary>
    public float HandbrakeForce = 7000f;

    /// <summary>Tyre friction coefficient (road grip × load gives the most force a tyre can pass), 0.5 … 2.</summary>
    public float TyreGrip = 1.15f;

    /// <summary>Share of the side slip a tyre cancels each step, 0 … 1 (1 = on rails, below 0.5 = drifty).</summary>
    public float LateralStiffness = 0.85f;

    /// <summary>Rear side grip factor while the handbrake is on, 0 … 1.</summary>
    public float HandbrakeGripFactor = 0.3f;

    /// <summary>Steering lock at standstill, degrees.</summary>
    public float MaxSteerAngle = 34f;

    /// <summary>Steering lock at top speed, degrees (steering eases between the two with speed).</summary>
    public float HighSpeedSteerAngle = 9f;

    /// <summary>How fast the wheels turn toward the wanted angle, degrees per second.</summary>
    public float SteerRate = 160f;

    /// <summary>How fast the throttle and brake follow the pedals, per second (0 → 1 in 1/rate s).</summary>
    public float PedalRate = 6f;

    /// <summary>Spring stiffness of each wheel, N/m.</summary>
    public float SpringStiffness = 32000f;

    /// <summary>Damper of each wheel, N·s/m.</summary>
    public float SpringDamping = 3200f;

    /// <summary>Most force one spring passes in a step, N (stops landing spikes from launching the car).</summary>
    public float MaxSpringForce = 45000f;

    /// <summary>Suspension travel, m.</summary>
    public float SuspensionTravel = 0.35f;

    /// <summary>Wheel radius, m.</summary>
    public float WheelRadius = 0.34f;

    /// <summary>Air drag factor, N per (m/s)².</summary>
    public float AirDrag = 0.42f;

    /// <summary>Rolling resistance, N per m/s.</summary>
    public float RollingResistance = 12f;

    /// <summary>Share of the tyre's side force moved up to the centre of mass height, 0 … 1 (less body roll, no flipping).</summary>
    public float RollAssist = 0.7f;

    /// <summary>Torque keeping the car level in the air and righting it when it lies on its side, N·m per radian per kg.</summary>
    public float UprightAssist = 4f;

    /// <summary>Boost reservoir drained per second of boost, 0 … 1 (0.25 = four seconds from full).</summary>
    public float BoostDrainPerSecond = 0.25f;

    /// <summary>Boost reservoir refilled per second while not boosting, 0 … 1.</summary>
    public float BoostRefillPerSecond = 0.08f;

    /// <summary>Wheel mount points in the car's own axes (front left, front right, rear left, rear right), m.</summary>
    public Vector3[] WheelMounts =
    {
        new(-0.84f, 0.05f, 1.32f), new(0.84f, 0.05f, 1.32f), new(-0.84f, 0.05f, -1.28f), new(0.84f, 0.05f, -1.28f),
    };

    /// <summary>Wheel objects drawn at the mounts (steered and spun by the car), in the same order; optional.</summary>
    public GameObject?[] WheelObjects = new GameObject?[WheelCount];

    /// <summary>Brake light materials brightened while braking; optional.</summary>
    public Material? BrakeLightMaterial;

    /// <summary>Keeps the tail lights lit as if braking (a car shown ready to go, held on its brakes).</summary>
    public bool HoldLightsOn;

    /// <summary>The body material whose main texture is the car's skin (the garage dresses it).</summary>
    public Material? BodyMaterial;

    // ---------------------------------------------------------------- state

    /// <summary>Forward speed, km/h (negative in reverse).</summary>
    public float SpeedKmh { get; internal set; }

    /// <summary>Boost reservoir left, 0 … 1.</summary>
    public float BoostReservoir { get; internal set; } = 1f;

    /// <summary>Whether the boost can act now.</summary>
    public bool BoostAvailable => BoostReservoir > 0f;

    /// <summary>Whether the boost is acting this step.</summary>
    public bool Boosting { get; internal set; }

    /// <summary>Front wheel angle now, degrees (positive to the right).</summary>
    public float SteerAngle => _steer;

    /// <summary>Throttle applied now, 0 … 1.</summary>
    public float Throttle => _throttle;

    /// <summary>Brake applied now, 0 … 1 (also the reverse throttle at standstill).</summary>
    public float Brake => _brake;

    /// <summary>Number of wheels touching the ground.</summary>
    public int GroundedWheels { get; private set; }

    /// <summary>Whether the handbrake is on.</summary>
    public bool HandbrakeOn => _handbrake;

    /// <summary>How fast the tyre of wheel <paramref name="wheel"/> (0 … 3, as <see cref="WheelMounts"/>) slides over the road, m/s; 0 in the air.</summary>
    public float WheelSlip(int wheel) => (uint)wheel < WheelCount && _grounded[wheel] ? _slip[wheel] : 0f;

    /// <summary>Whether wheel <paramref name="wheel"/> touches the ground.</summary>
    public bool WheelGrounded(int wheel) => (uint)wheel < WheelCount && _grounded[wheel];

    /// <summary>Where wheel <paramref name="wheel"/> last touched the ground, world space.</summary>
    public Vector3 WheelContact(int wheel) => (uint)wheel < WheelCount ? _contact[wheel] : Vector3.Zero;

    /// <summary>The fastest slide of any grounded tyre, m/s (skids, handbrake turns and wheel locks).</summary>
    public float Slip
    {
        get
        {
            float m = 0f;
            for (int i = 0; i < WheelCount; i++)
            {
                m = MathF.Max(m, WheelSlip(i));
            }

            return m;
        }
    }

    /// <summary>Inputs for tests and scripted drives: when set, replaces keyboard, gamepad and on-screen controls.</summary>
    public DriveInput? ScriptedInput { get; set; }

    /// <summary>Refills the boost reservoir (0 … 1).</summary>
    public void RefillBoost(float amount = 1f) => BoostReservoir = Math.Clamp(BoostReservoir + amount, 0f, 1f);

    protected override void OnStart() => _rb = GetComponent<RigidBody>();

    // ---------------------------------------------------------------- input

    private DriveInput ReadInput()
    {
        if (!InputEnabled)
        {
            return default;
        }

        if (ScriptedInput is DriveInput scripted)
        {
            return scripted;
        }

        // Keyboard and gamepad through the saved bindings (the frame loop fills it after the input poll).
        Tarmac.Engine.UI.UiSystem.NoteDriving();
        DriveInput r = InputState.Current.Drive;
        r.Throttle = Math.Clamp(r.Throttle, 0f, 1f);
        r.Brake = Math.Clamp(r.Brake, 0f, 1f);
        r.Steer = Math.Clamp(r.Steer, -1f, 1f);

        if (Controls != null && !Controls.IsDestroyed)
        {
            r.Throttle = MathF.Max(r.Throttle, Controls.Throttle);
            r.Brake = MathF.Max(r.Brake, Controls.Brake);
            if (MathF.Abs(Controls.Steer) > MathF.Abs(r.Steer))
            {
                r.Steer = Controls.Steer;
            }

            r.Handbrake |= Controls.Handbrake;
            r.Boost |= Controls.BoostHeld;
        }

        if (BoostButton != null && !BoostButton.IsDestroyed)
        {
            r.Boost |= BoostButton.Held;
        }

        return r;
    }

    // ---------------------------------------------------------------- the physics step

    protected override void OnPhysicsStep()
    {
        RigidBody? rb = _rb ??= GetComponent<RigidBody>();
        if (rb == null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"CarController on '{Name}' has no rigid body; the car does not drive");
            }

            return;
        }

        float dt = Time.Delta;
        if (dt <= 0f)
        {
            return;
        }

        GameObject car = GameObject;
        Quaternion rot = car.Rotation;
        Vector3 up = Vector3.Transform(MathUtil.Up, rot);
        Vector3 fwd = Vector3.Transform(MathUtil.Forward, rot);
        Vector3 velocity = rb.Velocity;
        float forwardSpeed = Vector3.Dot(velocity, fwd);
        SpeedKmh = forwardSpeed * KmhPerMs;

        DriveInput input = ReadInput();
        UpdatePedals(input, dt);
        UpdateBoost(dt);

        // Steering lock eases from the standstill angle to the high-speed angle as speed rises.
        float speedShare = Math.Clamp(MathF.Abs(forwardSpeed) * KmhPerMs / MathF.Max(1f, TopSpeedKmh), 0f, 1f);
        float lockDeg = MathUtil.Lerp(MaxSteerAngle, HighSpeedSteerAngle, speedShare);
        float targetSteer = Math.Clamp(input.Steer, -1f, 1f) * lockDeg;
        _steer = MathUtil.MoveTowards(_steer, targetSteer, SteerRate * dt);

        if (rb.IsKinematic)
        {
            GroundedWheels = 0;
            return;
        }

        float mass = MathF.Max(1f, rb.Mass);
        float wheelMass = mass / WheelCount;
        float rayLength = SuspensionTravel + WheelRadius;
        PhysicsWorld world = car.Scene.Physics;

        // Drive force along the car: falls off toward top speed (quartic), reverse below a low cap.
        float top = (Boosting ? BoostTopSpeedKmh : TopSpeedKmh) / KmhPerMs;
        float drive = 0f;
        if (_throttle > 0f && forwardSpeed > -0.5f)
        {
            float x = Math.Clamp(forwardSpeed / top, 0f, 1f);
            // Below top speed the engine also covers air drag and rolling resistance, so the car tops out
            // at the top speed itself whatever the drag tuning.
            float resist = x < 1f ? (AirDrag * forwardSpeed * forwardSpeed) + (RollingResistance * forwardSpeed) : 0f;
            drive = _throttle * (((EngineForce + (Boosting ? BoostForce : 0f)) * (1f - (x * x * x * x))) + resist);
        }
        else if (_brake > 0f && forwardSpeed < 0.5f)
        {
            float x = Math.Clamp(-forwardSpeed / (ReverseTopSpeedKmh / KmhPerMs), 0f, 1f);
            drive = -_brake * EngineForce * 0.6f * (1f - (x * x));
        }

        bool braking = (_brake > 0f && forwardSpeed > 0.5f) || (_throttle > 0f && forwardSpeed < -0.5f);
        float brakeTotal = braking ? MathF.Max(_brake, forwardSpeed < -0.5f ? _throttle : 0f) * BrakeForce : 0f;

        // Off the pedals and nearly stopped: the car holds where it is instead of creeping down a slope.
        if (_throttle <= 0.01f && _brake <= 0.01f && MathF.Abs(forwardSpeed) < IdleHoldSpeed)
        {
            brakeTotal = MathF.Max(brakeTotal, IdleHoldForce);
        }

        int grounded = 0;
        for (int i = 0; i < WheelCount; i++)
        {
            Vector3 mount = car.TransformPoint(i < WheelMounts.Length ? WheelMounts[i] : Vector3.Zero);
            if (world.Raycast(mount, -up, rayLength, out RayHit hit, false, rb))
            {
                _grounded[i] = true;
                grounded++;
                _hitDistance[i] = hit.Distance;
            }
            else
            {
                _grounded[i] = false;
                _hitDistance[i] = rayLength;
            }
        }

        GroundedWheels = grounded;
        Vector3 gravity = rb.UseGravity ? world.Gravity : Vector3.Zero;
        int brakingWheels = 0;
        for (int i = 0; i < WheelCount; i++)
        {
            if (_grounded[i] && (brakeTotal > 0f || (_handbrake && i >= 2)))
            {
                brakingWheels++;
            }
        }

        for (int i = 0; i < WheelCount; i++)
        {
            Vector3 local = i < WheelMounts.Length ? WheelMounts[i] : Vector3.Zero;
            Vector3 mount = car.TransformPoint(local);
            float compression = rayLength - _hitDistance[i];
            float compressionSpeed = (compression - _compression[i]) / dt;
            _compression[i] = compression;
            if (!_grounded[i])
            {
                _wheelSpeed[i] *= 0.98f;
                _slip[i] = 0f;
                continue;
            }

            Vector3 contact = mount - (up * _hitDistance[i]);
            _contact[i] = contact;
            float spring = (SpringStiffness * compression) + (SpringDamping * compressionSpeed);
            spring = Math.Clamp(spring, 0f, MaxSpringForce);
            rb.AddForceAtPosition(up * spring, mount);

            // Tyre axes on the road plane; front wheels turned by the steering angle.
            bool front = i < 2;
            Vector3 wheelFwd = front ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, _steer * MathUtil.Deg2Rad)) : fwd;
            Vector3 wheelRight = Vector3.Normalize(Vector3.Cross(up, wheelFwd));
            Vector3 pv = rb.PointVelocity(contact);
            float vLong = Vector3.Dot(pv, wheelFwd);
            float vLat = Vector3.Dot(pv, wheelRight);
            _wheelSpeed[i] = vLong;

            float longForce = drive / WheelCount;
            float wheelBrake = brakeTotal / WheelCount;
            if (_handbrake && !front)
            {
                wheelBrake += HandbrakeForce / 2f;
                longForce = 0f;
            }

            // A brake never pushes backward: at most what stops this wheel's share of the car in one step
            // and holds it against the slope (so a braked car stands still on a hill instead of creeping).
            if (wheelBrake > 0f)
            {
                float slope = Vector3.Dot(gravity, wheelFwd) * mass / MathF.Max(1, brakingWheels);
                float need = -(vLong * wheelMass / dt) - slope;
                longForce += Math.Clamp(need, -wheelBrake, wheelBrake);
            }
            longForce -= vLong * RollingResistance / WheelCount;

            float grip = LateralStiffness * (_handbrake && !front ? HandbrakeGripFactor : 1f);
            float latForce = -vLat * wheelMass / dt * grip;

            // Friction circle: the tyre passes at most grip × load.
            float limit = TyreGrip * spring;
            float sq = (longForce * longForce) + (latForce * latForce);
            float held = 1f;
            if (sq > limit * limit && sq > 0f)
            {
                float k = limit / MathF.Sqrt(sq);
                held = k;
                longForce *= k;
                latForce *= k;
            }

            // Sliding speed: the side speed the tyre did not cancel, plus the share of the rolling speed a
            // locked rear (handbrake) or a tyre past its grip (hard braking) scrubs over the road.
            bool locked = _handbrake && !front;
            float scrub = locked ? MathF.Abs(vLong) : (1f - held) * MathF.Abs(vLong) * (wheelBrake > 0f ? 1f : 0.4f);
            float sideSlide = MathF.Abs(vLat) * (1f - (grip * held));
            _slip[i] = MathF.Sqrt((sideSlide * sideSlide) + (scrub * scrub));

            // Side force lifted toward the centre of mass height: the body rolls less and cannot trip over.
            Vector3 comLevel = contact + (up * Vector3.Dot(car.Position - contact, up));
            Vector3 latPoint = Vector3.Lerp(contact, comLevel, RollAssist);
            rb.AddForceAtPosition(wheelFwd * longForce, contact);
            rb.AddForceAtPosition(wheelRight * latForce, latPoint);
        }

        // Air drag.
        float speed = velocity.Length();
        if (speed > 0.01f)
        {
            rb.AddForce(-velocity * speed * AirDrag);
        }

        // Keep level in the air and right the car when it lies on its side.
        float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(up, MathUtil.Up), -1f, 1f));
        if (grounded < 2 || tilt > 1.0f)
        {
            Vector3 axis = Vector3.Cross(up, MathUtil.Up);
            float len = axis.Length();
            if (len > 1e-4f)
            {
                Vector3 w = rb.AngularVelocity;
                Vector3 yaw = MathUtil.Up * Vector3.Dot(w, MathUtil.Up);
                Vector3 torque = ((axis / len) * tilt * UprightAssist * mass) - ((w - yaw) * 0.6f * mass);
                rb.AddTorque(torque);
            }
        }
    }

    private void UpdatePedals(DriveInput input, float dt)
    {
        _throttle = MathUtil.MoveTowards(_throttle, Math.Clamp(input.Throttle, 0f, 1f), PedalRate * dt);
        _brake = MathUtil.MoveTowards(_brake, Math.Clamp(input.Brake, 0f, 1f), PedalRate * dt);
        _handbrake = input.Handbrake;
        _boostHeld = input.Boost;
    }

    private void UpdateBoost(float dt)
    {
        if (BoostHook != null)
        {
            Boosting = BoostHook();
            return;
        }

        Boosting = _boostHeld && BoostReservoir > 0f;
        if (Boosting)
        {
            BoostReservoir = MathF.Max(0f, BoostReservoir - (BoostDrainPerSecond * dt));
        }
        else if (!_boostHeld)
        {
            BoostReservoir = MathF.Min(1f, BoostReservoir + (BoostRefillPerSecond * dt));
        }
    }

    // ---------------------------------------------------------------- the model

    protected override void OnAfterFrame()
    {
        float rayLength = SuspensionTravel + WheelRadius;
        float dt = Time.Delta;
        for (int i = 0; i < WheelCount && i < WheelObjects.Length; i++)
        {
            GameObject? w = WheelObjects[i];
            if (w == null || w.IsDestroyed || i >= WheelMounts.Length)
            {
                continue;
            }

            Vector3 mount = WheelMounts[i];
            float distance = _grounded[i] ? _hitDistance[i] : rayLength;
            w.LocalPosition = new Vector3(mount.X, mount.Y - (distance - WheelRadius), mount.Z);
            _spinDeg[i] = MathUtil.Wrap360(_spinDeg[i] + (_wheelSpeed[i] / MathF.Max(0.05f, WheelRadius) * dt * MathUtil.Rad2Deg));
            float steer = i < 2 ? _steer : 0f;
            w.LocalRotation = MathUtil.Euler(0f, steer, 0f) * MathUtil.Euler(_spinDeg[i], 0f, 0f);
        }

        if (BrakeLightMaterial != null)
        {
            bool lit = HoldLightsOn || (_brake > 0.05f && SpeedKmh > 0.5f);
            BrakeLightMaterial.Color = lit ? new Color(1f, 0.15f, 0.1f) : new Color(0.55f, 0.05f, 0.05f);
        }
    }
}
