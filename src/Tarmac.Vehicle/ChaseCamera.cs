using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Vehicle;

/// <summary>
/// Chase camera: follows <see cref="Target"/> smoothly from behind and above, looking a little ahead of
/// it. Each frame, on the <see cref="Camera"/> of its object: while <see cref="BoostHook"/> is false the
/// field of view eases toward <see cref="NormalFieldOfView"/> by lerp with factor 2.5 × frame time; while
/// it is true and the view is below 120°, it grows by 80 × the fixed physics step. While
/// <see cref="StopFollowHook"/> is true the camera stays where it is.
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

    private Vector3 _heading = MathUtil.Forward;

    /// <summary>Whether the camera followed the car this frame.</summary>
    public bool Following { get; private set; }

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

        // The player's camera distance setting scales the whole offset, so the view angle stays the same.
        float reach = Math.Clamp(Tarmac.Engine.Hosting.GameSettings.Current.Camera.Distance, 60, 160) / 100f;
        Vector3 desired = t.Position - (_heading * (Distance * reach)) + (MathUtil.Up * (Height * reach));
        GameObject me = GameObject;
        me.Position = _placed ? Vector3.Lerp(me.Position, desired, 1f - MathF.Exp(-FollowSharpness * dt)) : desired;
        _placed = true;
        me.LookAt(t.Position + (MathUtil.Up * LookHeight) + (_heading * 2f));
    }

    /// <summary>Puts the camera straight behind the target (after a respawn).</summary>
    public void Snap() => _placed = false;
}
