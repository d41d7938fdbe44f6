using System.Globalization;
using System.Numerics;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Engine;

namespace Tarmac.Game.Cameras;

/// <summary>How a shot camera moves.</summary>
public enum ShotMode
{
    /// <summary>Stays at an offset from the target, in the target's own axes, looking at it.</summary>
    Follow,

    /// <summary>Circles the target at a radius and height.</summary>
    Orbit,

    /// <summary>Takes a fixed spot beside the target when switched on, then only turns to watch it.</summary>
    Watch,

    /// <summary>Flies forward from an offset behind and above the target, looking down the course ahead of it.</summary>
    Flyover,
}

/// <summary>The stunt level's own cameras (intro, drop and cinematic shots): follow, orbit or watch the car.</summary>
public sealed class ShotCamera : Behaviour
{
    public GameObject? Target;
    public ShotMode Mode = ShotMode.Follow;

    /// <summary>Follow and watch offset (follow: target axes; watch: world, turned by the target's heading).</summary>
    public Vector3 Offset = new(0f, 6f, -12f);

    /// <summary>Orbit radius and height, world units; orbit speed in degrees per real second.</summary>
    public float Radius = 16f, Height = 7f, OrbitSpeed = 40f;

    /// <summary>Follow smoothing, 1/s (higher is stiffer).</summary>
    public float Stiffness = 4f;

    /// <summary>Flyover: forward speed in m/s of game time (it holds still while paused), and how far ahead of the target it looks, world units.</summary>
    public float FlySpeed = 14f, LookAhead = 70f;

    private float _angle;
    private float _flown;

    protected override void OnEnabled()
    {
        _angle = 0f;
        _flown = 0f;
        if (Target != null)
        {
            GameObject.Position = Goal(Target);
            GameObject.LookAt(Aim(Target));
        }
    }

    private Vector3 Aim(GameObject t) => Mode == ShotMode.Flyover ? t.Position + (Heading(t) * LookAhead) : t.Position + new Vector3(0f, 1f, 0f);

    private static Vector3 Heading(GameObject t)
    {
        float yaw = t.EulerAngles.Y * MathF.PI / 180f;
        return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }

    protected override void OnAfterFrame()
    {
        if (Target == null || Target.IsDestroyed)
        {
            return;
        }

        if (Mode == ShotMode.Orbit)
        {
            _angle += OrbitSpeed * Time.UnscaledDelta;
        }

        if (Mode == ShotMode.Flyover)
        {
            _flown += FlySpeed * Time.Delta;
            GameObject.Position = Goal(Target) + (Heading(Target) * _flown);
            GameObject.LookAt(Aim(Target) + (Heading(Target) * _flown));
            return;
        }

        if (Mode != ShotMode.Watch)
        {
            float k = 1f - MathF.Exp(-Stiffness * Math.Max(Time.UnscaledDelta, 1e-4f));
            GameObject.Position = Vector3.Lerp(GameObject.Position, Goal(Target), Mode == ShotMode.Orbit ? 1f : k);
        }

        GameObject.LookAt(Target.Position + new Vector3(0f, 1f, 0f));
    }

    private Vector3 Goal(GameObject t)
    {
        switch (Mode)
        {
            case ShotMode.Orbit:
                float a = (_angle + 200f) * MathF.PI / 180f;
                return t.Position + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
            case ShotMode.Flyover:
            case ShotMode.Watch:
                float yaw = t.EulerAngles.Y * MathF.PI / 180f;
                var turned = new Vector3((Offset.X * MathF.Cos(yaw)) + (Offset.Z * MathF.Sin(yaw)), Offset.Y, (-Offset.X * MathF.Sin(yaw)) + (Offset.Z * MathF.Cos(yaw)));
                return t.Position + turned;
            default:
                float y2 = t.EulerAngles.Y * MathF.PI / 180f;
                var back = new Vector3(MathF.Sin(y2), 0f, MathF.Cos(y2));
                var right = new Vector3(back.Z, 0f, -back.X);
                return t.Position + (right * Offset.X) + (Vector3.UnitY * Offset.Y) + (back * Offset.Z);
        }
    }
}
