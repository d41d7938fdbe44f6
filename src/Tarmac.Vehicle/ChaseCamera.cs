using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Vehicle;

/// <summary>
/// Chase camera: follows <see cref="Target"/> smoothly from behind and above, looking a little ahead of
/// it. Each frame, on the <see cref="Camera"/> of its object: while <see cref="BoostHook"/> is false the
/// field of view eases toward <see cref="NormalFieldOfView"/> by lerp with factor 2.5 × frame time; while
/// it is true and the view is below 120°, it grows by 80 × the fixed physics step. While
/// <see cref="StopFollowHook"/> is true the camera stays where it is. As the view widens the camera comes
/// closer (its offset shrinks by <see cref="ScreenSizeScale"/>), so the car keeps its size on screen; and
/// it never sits inside solid geometry: rays cast from the car back toward the camera pull it in front of
/// whatever they hit (ramps, pads, walls).
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>Widest boost view, degrees (it may end one growth step above).</summary>
    public const float MaxBoostFieldOfView = 120f;

    /// <summary>Growth of the view while boosting, degrees per second of fixed step (× <see cref="Time.FixedStep"/> each frame).</summary>
    public const float BoostWidenRate = 80f;

    /// <summary>Easing factor back to the normal view, per second (× frame time).</summary>
    public const float EaseBackRate = 2.5f;

    private Camera? _camera;
    private bool _warned;
    private bool _placed;

    /// <summary>The car followed.</summary>
    public GameObject? Target;

    /// <summary>Field of view the camera eases back to, degrees.</summary>
    public float NormalFieldOfView = 60f;

    /// <summary>True while the boost is fired (the game connects its nitro flag).</summary>
    public Func<bool>? BoostHook;

    /// <summary>True while the camera must stop following (the game connects its parked flag).</summary>
    public Func<bool>? StopFollowHook;

    /// <summary>Distance behind the car, m.</summary>
    public float Distance = 6.2f;

    /// <summary>Height above the car, m.</summary>
    public float Height = 2.4f;

    /// <summary>Height of the point looked at above the car, m.</summary>
    public float LookHeight = 1.0f;

    /// <summary>How quickly the camera catches up with its place behind the car, per second.</summary>
    public float FollowSharpness = 5f;

    /// <summary>How quickly it swings round behind the car, per second.</summary>
    public float TurnSharpness = 3.5f;

    /// <summary>Half the car's length, m: the car's near end, which sets its size on screen when the camera comes close.</summary>
    public float CarHalfLength = 2.15f;

    /// <summary>Gap kept between the camera and a surface its rays hit, m.</summary>
    public float CollisionMargin = 0.35f;

    /// <summary>Half-size of the bundle of rays cast toward the camera (about the near plane's reach), m.</summary>
    public float CollisionRadius = 0.3f;

    /// <summary>Closest the camera is pulled in toward the car's look point, m.</summary>
    public float MinPullIn = 0.6f;

    /// <summary>
    /// Whether the camera swings round to look back over the car while it reverses (off by default; a game
    /// turns it on where the player backs into bays), and swings back once it drives forward again.
    /// </summary>
    public bool LookBackWhenReversing;

    /// <summary>Speed backwards above which the camera swings round, and forwards above which it swings back, m/s.</summary>
    public float ReverseSwingSpeed = 0.4f;

    /// <summary>How quickly the camera swings round to look back and back again, per second.</summary>
    public float SwingSharpness = 2.2f;

    private Vector3 _heading = MathUtil.Forward;
    private Vector3 _smoothed;
    private float _back;

    /// <summary>Whether the camera looks back over the reversing car (or is swinging round to).</summary>
    public bool LookingBack { get; private set; }

    /// <summary>How far the camera has swung round: 0 behind the car looking forward, 1 ahead of it looking back.</summary>
    public float BackSwing => _back;

    /// <summary>Whether the camera followed the car this frame.</summary>
    public bool Following { get; private set; }

    /// <summary>Whether the camera was pulled in front of geometry this frame.</summary>
    public bool PulledIn { get; private set; }

    /// <summary>
    /// Share of the normal offset kept at view <paramref name="fov"/> so the car stays the size it is at
    /// <paramref name="normalFov"/> (degrees): the distance to the car's near end, the offset less
    /// <paramref name="nearEnd"/> (a share of the offset, 0 … 1), shrinks by tan(normal / 2) / tan(fov / 2).
    /// 1 at the normal view and narrower.
    /// </summary>
    public static float ScreenSizeScale(float normalFov, float fov, float nearEnd)
    {
        float n = MathF.Tan(Math.Clamp(normalFov, 1f, 179f) * MathF.PI / 360f);
        float w = MathF.Tan(Math.Clamp(fov, 1f, 179f) * MathF.PI / 360f);
        float k = Math.Clamp(nearEnd, 0f, 1f);
        return k + ((1f - k) * MathF.Min(1f, n / w));
    }

    protected override void OnStart()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null && NormalFieldOfView <= 0f)
        {
            NormalFieldOfView = _camera.FieldOfView;
        }
    }

    protected override void OnFrame()
    {
        Camera? cam = _camera ??= GetComponent<Camera>();
        if (cam == null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"ChaseCamera on '{Name}' has no camera; the view does not widen");
            }

            return;
        }

        bool boost = BoostHook?.Invoke() ?? false;
        if (!boost)
        {
            cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, NormalFieldOfView, EaseBackRate * Time.Delta);
        }
        else if (cam.FieldOfView < MaxBoostFieldOfView)
        {
            cam.FieldOfView += BoostWidenRate * Time.FixedStep;
        }
    }

    protected override void OnAfterFrame()
    {
        Following = false;
        if (StopFollowHook?.Invoke() ?? false)
        {
            return;
        }

        GameObject? t = Target;
        if (t == null || t.IsDestroyed)
        {
            return;
        }

        Following = true;
        Vector3 carFwd = t.Forward;
        Vector3 flat = new(carFwd.X, 0f, carFwd.Z);
        if (flat.LengthSquared() > 1e-4f)
        {
            flat = Vector3.Normalize(flat);
        }
        else
        {
            flat = _heading;
        }

        float dt = Time.UnscaledDelta > 0f ? MathF.Min(Time.Delta, 0.1f) : 0f;
        if (!_placed)
        {
            _heading = flat;
        }
        else
        {
            _heading = Vector3.Normalize(Vector3.Lerp(_heading, flat, 1f - MathF.Exp(-TurnSharpness * dt)) + (flat * 1e-4f));
        }

        // Reversing, the view swings round the car's side to look back over it, smoothly both ways.
        if (LookBackWhenReversing && t.GetComponent<Engine.Physics.RigidBody>() is { IsKinematic: false } body)
        {
            float v = Vector3.Dot(body.Velocity, flat);
            LookingBack = v < -ReverseSwingSpeed || (LookingBack && v <= ReverseSwingSpeed);
        }
        else if (!LookBackWhenReversing)
        {
            LookingBack = false;
        }

        float swingTo = LookingBack ? 1f : 0f;
        _back = _placed ? MathUtil.Lerp(_back, swingTo, 1f - MathF.Exp(-SwingSharpness * dt)) : swingTo;
        if (MathF.Abs(_back - swingTo) < 1e-3f)
        {
            _back = swingTo;
        }

        Vector3 view = Swung(_heading, _back);

        // The place behind the car is smoothed at the normal distance (scaled by the player's camera
        // distance setting, so the view angle stays the same); the widened view's pull-in and the pull-in
        // in front of geometry act on that place at once, so neither lags behind the view.
        float reach = Math.Clamp(Tarmac.Engine.Hosting.GameSettings.Current.Camera.Distance, 60, 160) / 100f;
        Vector3 desired = t.Position - (view * (Distance * reach)) + (MathUtil.Up * (Height * reach));
        _smoothed = _placed ? Vector3.Lerp(_smoothed, desired, 1f - MathF.Exp(-FollowSharpness * dt)) : desired;
        _placed = true;
        float fov = (_camera ??= GetComponent<Camera>())?.FieldOfView ?? NormalFieldOfView;
        float offset = reach * MathF.Sqrt((Distance * Distance) + (Height * Height));
        float scale = ScreenSizeScale(NormalFieldOfView, fov, offset > 1e-3f ? CarHalfLength / offset : 0f);
        GameObject me = GameObject;
        Vector3 place = t.Position + ((_smoothed - t.Position) * scale);
        if (_glide > 0.002f)
        {
            place = Glide(t, place, dt);
        }

        me.Position = KeepClear(t, place);
        me.LookAt(t.Position + (MathUtil.Up * LookHeight) + (view * 2f));
    }

    /// <summary><paramref name="heading"/> turned round the up axis by half a turn times <paramref name="swing"/> (0 … 1), towards the right.</summary>
    private static Vector3 Swung(Vector3 heading, float swing)
    {
        if (swing <= 0f)
        {
            return heading;
        }

        float a = MathF.PI * swing;
        var right = new Vector3(heading.Z, 0f, -heading.X);
        return (heading * MathF.Cos(a)) + (right * MathF.Sin(a));
    }

    /// <summary>
    /// Casts a small bundle of rays from the car's look point to <paramref name="camera"/> (the car's own
    /// body and triggers ignored); on a hit the camera comes forward to just short of the nearest one.
    /// </summary>
    private Vector3 KeepClear(GameObject car, Vector3 camera)
    {
        PulledIn = false;
        Engine.Physics.PhysicsWorld? world = car.Scene?.Physics;
        if (world == null)
        {
            return camera;
        }

        Vector3 pivot = car.Position + (MathUtil.Up * LookHeight);
        Vector3 to = camera - pivot;
        float length = to.Length();
        if (length < 1e-3f)
        {
            return camera;
        }

        Vector3 dir = to / length;
        Vector3 side = Vector3.Cross(MathUtil.Up, dir);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : MathUtil.Right;
        Vector3 up = Vector3.Cross(dir, side);
        Engine.Physics.RigidBody? own = car.GetComponent<Engine.Physics.RigidBody>();
        float reach = length + CollisionMargin;
        float nearest = reach;
        ReadOnlySpan<Vector2> spread = [Vector2.Zero, new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];
        foreach (Vector2 o in spread)
        {
            Vector3 from = pivot + (((side * o.X) + (up * o.Y)) * CollisionRadius);
            if (world.Raycast(from, dir, reach, out Engine.Physics.RayHit hit, false, own) && hit.Distance < nearest)
            {
                nearest = hit.Distance;
            }
        }

        if (nearest >= reach)
        {
            return camera;
        }

        PulledIn = true;
        return pivot + (dir * MathF.Max(MathF.Min(MinPullIn, length), nearest - CollisionMargin));
    }

    /// <summary>Puts the camera straight behind the target (after a respawn).</summary>
    public void Snap() => _placed = false;

    /// <summary>How quickly a glide begun by <see cref="StartFrom"/> settles behind the car, per second of game time.</summary>
    public float GlideSharpness = 6f;

    /// <summary>Whether a glide begun by <see cref="StartFrom"/> is still under way.</summary>
    public bool Gliding => _glide > 0.002f;

    /// <summary>
    /// Starts the follow from <paramref name="position"/> (another camera's place), from where it swings
    /// round the car at a blend of that place's distance and height into its place behind it.
    /// </summary>
    public void StartFrom(Vector3 position)
    {
        if (Target is not { IsDestroyed: false } t)
        {
            return;
        }

        Vector3 f = new(t.Forward.X, 0f, t.Forward.Z);
        _heading = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : _heading;
        _placed = false;
        Vector3 rel = position - t.Position;
        var right = new Vector3(_heading.Z, 0f, -_heading.X);
        float back = -Vector3.Dot(rel, _heading), side = Vector3.Dot(rel, right);
        _glideAngle = MathF.Atan2(side, back); // 0 straight behind, positive to the car's right
        _glideDistance = MathF.Sqrt((back * back) + (side * side));
        _glideHeight = rel.Y;
        _glide = 1f;
        GameObject.Position = position;
    }

    private float _glide, _glideAngle, _glideDistance, _glideHeight;

    private Vector3 Glide(GameObject t, Vector3 behind, float dt)
    {
        _glide *= MathF.Exp(-GlideSharpness * dt);
        float g = _glide;
        float angle = _glideAngle * g;
        float distance = MathUtil.Lerp(Distance, _glideDistance, g);
        float height = MathUtil.Lerp(behind.Y - t.Position.Y, _glideHeight, g);
        var right = new Vector3(_heading.Z, 0f, -_heading.X);
        Vector3 dir = (-_heading * MathF.Cos(angle)) + (right * MathF.Sin(angle));
        return t.Position + (dir * distance) + (MathUtil.Up * height);
    }
}
