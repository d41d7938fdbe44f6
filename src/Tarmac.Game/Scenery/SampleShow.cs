/*
 * Animates a scene through small per-frame behaviours that turn the sky, scroll a texture, spin an
 * object and drive another from player input. The sky, texture and HUD behaviours do nothing while
 * a reference they check is null. The HUD reads the speed that the driver integrates.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;

namespace Tarmac.Game.Scenery;

/// <summary>Turns the sky slowly through its "_Rotation" property.</summary>
internal sealed class SampleSkyTurner : Behaviour
{
    public Material? Sky;

    protected override void OnFrame() => Sky?.SetFloat("_Rotation", (Sky.GetFloat("_Rotation") + (Time.Delta * 1.5f)) % 360f);
}

/// <summary>Scrolls a material's main texture (ripples on the lake).</summary>
internal sealed class SampleScroller : Behaviour
{
    public Material? Target;

    protected override void OnFrame()
    {
        if (Target != null)
        {
            Target.SetTextureOffset("_MainTex", Target.GetTextureOffset("_MainTex") + new Vector2(Time.Delta * 0.02f, Time.Delta * 0.01f));
        }
    }
}

internal sealed class SampleCoinSpin : Spin
{
    protected override SpinAxes Axes => SpinAxes.Z;

    protected override float Rate => 120f;
}

/// <summary>Drives its object with the keyboard and gamepad driving input (a simple arcade model).</summary>
internal sealed class SampleKeyDriver : Behaviour
{
    public float Speed;

    protected override void OnFrame()
    {
        DriveInput d = InputState.Current.Drive;
        float accel = (d.Throttle * 9f) - (d.Brake * 12f);
        Speed += accel * Time.Delta;
        // Raising the factor to the frame time keeps drag independent of frame rate: coasting
        // keeps 75% of the speed after one second, 20% with the handbrake.
        Speed *= MathF.Pow(d.Handbrake ? 0.2f : 0.75f, Time.Delta);
        Speed = MathUtil.Clamp(Speed, -6f, d.Boost ? 30f : 20f);
        // Steering fades out below 6 units per second, so a standing car cannot turn, and flips
        // sign in reverse.
        GameObject.Rotate(0, d.Steer * 70f * Time.Delta * MathUtil.Clamp(Speed / 6f, -1f, 1f), 0);
        GameObject.Translate(new Vector3(0, 0, Speed * Time.Delta));
    }
}

internal sealed class SampleHudUpdater : Behaviour
{
    public SampleKeyDriver? Drive;
    public UIImage? Fuel;
    public UIImage? Gauge;
    public UIText? Speed;
    public UIText? Coins;

    protected override void OnFrame()
    {
        if (Drive == null || Fuel == null || Gauge == null || Speed == null)
        {
            return;
        }

        float kmh = MathF.Abs(Drive.Speed) * 3.6f;
        Speed.Text = MathUtil.RoundToInt(kmh).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Rests at 0.08 and is full from 110.4 km/h.
        Gauge.FillAmount = MathUtil.Clamp(0.08f + (kmh / 120f), 0f, 1f);
        // Follows game time alone, from 0.65 to empty at 325 s.
        Fuel.FillAmount = MathUtil.Clamp01(0.65f - ((float)Time.Now * 0.002f));
    }
}
