using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Game.Scenery;

/// <summary>The own axes a <see cref="Spin"/> turns about, one after another in X, Y, Z order.</summary>
[Flags]
public enum SpinAxes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}

/// <summary>
/// Turns the object about its own axes at a steady rate: each of <see cref="Axes"/> in turn (X, then Y,
/// then Z) by <see cref="Rate"/> degrees per second of frame time, or per frame where
/// <see cref="PerFrame"/> says so. The game's named spinners are this component with their axis and rate.
/// </summary>
public class Spin : Behaviour
{
    /// <summary>The axes turned about (a plain spin's own; the named spinners give theirs).</summary>
    public SpinAxes Around;

    /// <summary>Turn rate of a plain spin, degrees per second.</summary>
    public float DegreesPerSecondRate;

    /// <summary>The axes turned about.</summary>
    protected virtual SpinAxes Axes => Around;

    /// <summary>Degrees per second, or per frame when <see cref="PerFrame"/> (negative turns the other way).</summary>
    protected virtual float Rate => DegreesPerSecondRate;

    /// <summary>Whether <see cref="Rate"/> is per frame, whatever the frame time or time scale.</summary>
    protected virtual bool PerFrame => false;

    protected override void OnFrame()
    {
        SpinAxes axes = Axes;
        float a = PerFrame ? Rate : Rate * Time.Delta;
        if ((axes & SpinAxes.X) != 0)
        {
            GameObject.Rotate(a, 0f, 0f);
        }

        if ((axes & SpinAxes.Y) != 0)
        {
            GameObject.Rotate(0f, a, 0f);
        }

        if ((axes & SpinAxes.Z) != 0)
        {
            GameObject.Rotate(0f, 0f, a);
        }
    }
}

/// <summary>Turns about its own X, then Y, then Z axis (each when flagged) at <see cref="speed"/> degrees per second.</summary>
public sealed class wheelrotator : Spin
{
    /// <summary>Turn rate, degrees per second of frame time (negative turns the other way).</summary>
    public float speed;

    /// <summary>Turn about the own X axis.</summary>
    public bool x;

    /// <summary>Turn about the own Y axis (after the X turn).</summary>
    public bool y;

    /// <summary>Turn about the own Z axis (after the X and Y turns).</summary>
    public bool z;

    protected override SpinAxes Axes => (x ? SpinAxes.X : 0) | (y ? SpinAxes.Y : 0) | (z ? SpinAxes.Z : 0);

    protected override float Rate => speed;
}

/// <summary>Turns about its own X axis at 80 degrees per second.</summary>
public sealed class RotateAnObj : Spin
{
    /// <summary>Degrees per second.</summary>
    public const float DegreesPerSecond = 80f;

    protected override SpinAxes Axes => SpinAxes.X;

    protected override float Rate => DegreesPerSecond;
}

/// <summary>Turns about its own Z axis at 20 degrees per second.</summary>
public sealed class RotateObject : Spin
{
    /// <summary>Degrees per second.</summary>
    public const float DegreesPerSecond = 20f;

    protected override SpinAxes Axes => SpinAxes.Z;

    protected override float Rate => DegreesPerSecond;
}

/// <summary>Turns about its own Z axis at 60 degrees per second.</summary>
public sealed class Rotation : Spin
{
    /// <summary>Degrees per second.</summary>
    public const float DegreesPerSecond = 60f;

    protected override SpinAxes Axes => SpinAxes.Z;

    protected override float Rate => DegreesPerSecond;
}

/// <summary>Turns about its own Y axis at 60 degrees per second.</summary>
public sealed class Move : Spin
{
    /// <summary>Degrees per second.</summary>
    public const float DegreesPerSecond = 60f;

    protected override SpinAxes Axes => SpinAxes.Y;

    protected override float Rate => DegreesPerSecond;
}

/// <summary>
/// Turns about its own X axis by the class-wide <see cref="speed"/> every frame, whatever the frame
/// time or time scale; sets the time scale to 1 when it starts.
/// </summary>
public partial class Wheels : Spin
{
    protected override SpinAxes Axes => SpinAxes.X;

    protected override float Rate => speed;

    protected override bool PerFrame => true;

    protected override void OnStart() => Time.Scale = 1f;
}

/// <summary>The slow variant of <see cref="Wheels"/>, with its own class-wide <see cref="speed"/>.</summary>
public partial class Wheelss : Spin
{
    protected override SpinAxes Axes => SpinAxes.X;

    protected override float Rate => speed;

    protected override bool PerFrame => true;

    protected override void OnStart() => Time.Scale = 1f;
}

/// <summary>Turns the scene's sky: "_Rotation" of the sky material = game time × <see cref="RotateSpeed"/> (degrees, not wrapped).</summary>
public sealed class RotateSky : Behaviour
{
    /// <summary>The sky material's turn property.</summary>
    public const string RotationProperty = "_Rotation";

    /// <summary>Degrees of sky turn per second of game time.</summary>
    public float RotateSpeed = 1f;

    private WarnOnce _warn;

    protected override void OnFrame()
    {
        Material? sky = GameObject.Scene.Render.Skybox;
        if (sky == null)
        {
            _warn.Warn(this, "the scene has no sky material");
            return;
        }

        if (!sky.HasFloat(RotationProperty))
        {
            _warn.Warn(this, $"the sky material has no \"{RotationProperty}\" property");
            return;
        }

        sky.SetFloat(RotationProperty, (float)(Time.Now * RotateSpeed));
    }
}

/// <summary>
/// Flows the object's texture: the "_MainTex" offset of its own material instance = (0, game time ×
/// <see cref="scrollSpeed"/>), so objects sharing the material do not scroll with it.
/// </summary>
public sealed class Scrollwater : Behaviour
{
    /// <summary>The texture slot scrolled.</summary>
    public const string TextureProperty = "_MainTex";

    /// <summary>Texture repeats per second of game time, along V.</summary>
    public float scrollSpeed = 0.5f;

    /// <summary>The object's renderer, found when the component starts.</summary>
    public MeshRenderer? rend;

    private WarnOnce _warn;

    protected override void OnStart() => rend = GetComponent<MeshRenderer>();

    protected override void OnFrame()
    {
        if (rend == null || rend.IsDestroyed)
        {
            _warn.Warn(this, "the object has no renderer");
            return;
        }

        rend.Material.SetTextureOffset(TextureProperty, new Vector2(0f, (float)(Time.Now * scrollSpeed)));
    }
}

/// <summary>Drives straight along its own forward axis at <see cref="m_Speed"/>.</summary>
public sealed class menucar : Behaviour
{
    /// <summary>World units per second of frame time.</summary>
    public float m_Speed;

    protected override void OnFrame() => GameObject.Translate(new Vector3(0f, 0f, m_Speed * Time.Delta));
}
