using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Game.Scenery;

/// <summary>Turns about its own X, then Y, then Z axis (each when flagged) at <see cref="speed"/> degrees per second.</summary>
public sealed class wheelrotator : Behaviour
{
    /// <summary>Turn rate, degrees per second of frame time (negative turns the other way).</summary>
    public float speed;

    /// <summary>Turn about the own X axis.</summary>
    public bool x;

    /// <summary>Turn about the own Y axis (after the X turn).</summary>
    public bool y;

    /// <summary>Turn about the own Z axis (after the X and Y turns).</summary>
    public bool z;

    protected override void OnFrame()
    {
        float a = speed * Time.Delta;
        if (x)
        {
            GameObject.Rotate(a, 0f, 0f);
        }

        if (y)
        {
            GameObject.Rotate(0f, a, 0f);
        }

        if (z)
        {
            GameObject.Rotate(0f, 0f, a);
        }
    }
}

/// <summary>Turns about its own X axis at 80 degrees per second.</summary>
public sealed class RotateAnObj : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public const float DegreesPerSecond = 80f;

    protected override void OnFrame() => GameObject.Rotate(DegreesPerSecond * Time.Delta, 0f, 0f);
}

/// <summary>Turns about its own Z axis at 20 degrees per second.</summary>
public sealed class RotateObject : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public const float DegreesPerSecond = 20f;

    protected override void OnFrame() => GameObject.Rotate(0f, 0f, DegreesPerSecond * Time.Delta);
}

/// <summary>Turns about its own Z axis at 60 degrees per second.</summary>
public sealed class Rotation : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public const float DegreesPerSecond = 60f;

    protected override void OnFrame() => GameObject.Rotate(0f, 0f, DegreesPerSecond * Time.Delta);
}

/// <summary>Turns about its own Y axis at 60 degrees per second.</summary>
public sealed class Move : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public const float DegreesPerSecond = 60f;

    protected override void OnFrame() => GameObject.Rotate(0f, DegreesPerSecond * Time.Delta, 0f);
}

/// <summary>
/// Turns about its own X axis by the class-wide <see cref="speed"/> every frame, whatever the frame
/// time or time scale; sets the time scale to 1 when it starts.
/// </summary>
public partial class Wheels : Behaviour
{
    protected override void OnStart() => Time.Scale = 1f;

    protected override void OnFrame() => GameObject.Rotate(speed, 0f, 0f);
}

/// <summary>The slow variant of <see cref="Wheels"/>, with its own class-wide <see cref="speed"/>.</summary>
public partial class Wheelss : Behaviour
{
    protected override void OnStart() => Time.Scale = 1f;

    protected override void OnFrame() => GameObject.Rotate(speed, 0f, 0f);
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
