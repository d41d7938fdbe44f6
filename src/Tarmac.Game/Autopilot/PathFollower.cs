using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Game.Scenes.Courses;
using Tarmac.Vehicle;

namespace Tarmac.Game.Autopilot;

/// <summary>
/// What both pilots share: the car they drive, where it is along the course, and the controls that
/// follow a path (pure-pursuit steering, pedals toward a speed, standing still) and plan a speed
/// (curvature of a centre line, the fastest approach to a limit).
/// </summary>
internal sealed class PathFollower
{
    /// <summary>Distance between the car's axles, m.</summary>
    public const float Wheelbase = 2.6f;

    /// <summary>Half the car's width, m.</summary>
    public const float CarHalfWidth = 1.0f;

    /// <summary>Half the car's length, m.</summary>
    public const float CarHalfLength = 2.25f;

    /// <summary>Height the car needs under a hurdle, m.</summary>
    public const float CarHeight = 1.9f;

    /// <summary>The car driven, or null before one is found in the level.</summary>
    public GameObject? Car { get; set; }

    public RigidBody? Body { get; set; }

    public CarController? Controller { get; set; }

    /// <summary>Game time at which the level scene was entered.</summary>
    public double LevelStart { get; set; }

    /// <summary>Distance along the course, m, as last located.</summary>
    public float Distance { get; set; }

    /// <summary>Offset to the right of the centre line, m, as last located.</summary>
    public float Lateral { get; set; }

    /// <summary>Forward speed, m/s (negative reversing).</summary>
    public float Speed => Body == null || Car == null ? 0f : Vector3.Dot(Body.Velocity, Car.Forward);

    /// <summary>Steering input that takes the car through <paramref name="target"/> (a point ahead) by pure pursuit.</summary>
    public float SteerTo(Vector3 target)
    {
        Vector3 rel = target - Car!.Position;
        Vector3 fwd = Car.Forward;
        Vector3 flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z));
        var right = new Vector3(flatFwd.Z, 0f, -flatFwd.X);
        float x = Vector3.Dot(rel, right);
        float z = Vector3.Dot(rel, flatFwd);
        float l2 = MathF.Max(1f, (x * x) + (z * z));
        float curvature = 2f * x / l2;
        float angle = MathF.Atan(curvature * Wheelbase) * 180f / MathF.PI;
        if (z < 0f)
        {
            angle = x >= 0f ? 45f : -45f; // behind: turn hard toward it
        }

        float top = Controller?.TopSpeedKmh ?? 120f;
        float share = Math.Clamp(MathF.Abs(Speed) * 3.6f / MathF.Max(1f, top), 0f, 1f);
        float lockDeg = MathUtil.Lerp(Controller?.MaxSteerAngle ?? 34f, Controller?.HighSpeedSteerAngle ?? 9f, share);
        return Math.Clamp(angle / MathF.Max(1f, lockDeg), -1f, 1f);
    }

    /// <summary>Stands still: the brake while rolling (at a standstill the brake pedal reverses), then only the handbrake.</summary>
    public DriveInput Hold(float steer = 0f) => new() { Brake = Speed > 0.8f ? 1f : 0f, Handbrake = true, Steer = steer };

    /// <summary>Throttle or brake toward <paramref name="targetSpeed"/>, m/s, with the given steering.</summary>
    public DriveInput Pedals(float targetSpeed, float steer)
    {
        float v = Speed;
        var d = new DriveInput { Steer = steer };
        if (targetSpeed <= 0.05f && v < 1f)
        {
            return Hold(steer);
        }

        float err = targetSpeed - v;
        if (err > 0f)
        {
            d.Throttle = Math.Clamp(0.25f + (err * 0.35f), 0f, 1f);
        }
        else if (err < -0.6f)
        {
            d.Brake = Math.Clamp(-err * 0.3f, 0f, 1f);
        }

        return d;
    }

    /// <summary>Flat-plane turn rate of a centre line at <paramref name="s"/>, radians per metre.</summary>
    public static float Curvature(Func<float, RoadFrame> at, float s)
    {
        Vector3 a = at(s - 3f).Forward, b = at(s + 3f).Forward;
        float ya = MathF.Atan2(a.X, a.Z), yb = MathF.Atan2(b.X, b.Z);
        float d = yb - ya;
        while (d > MathF.PI)
        {
            d -= MathF.Tau;
        }

        while (d < -MathF.PI)
        {
            d += MathF.Tau;
        }

        return MathF.Abs(d) / 6f;
    }

    /// <summary>The fastest speed now that still lets the car slow to <paramref name="limit"/> over <paramref name="ahead"/> m braking at <paramref name="decel"/>.</summary>
    public static float Approach(float limit, float ahead, float decel) => MathF.Sqrt((limit * limit) + (2f * decel * MathF.Max(0f, ahead)));
}
