using System.Globalization;
using Tarmac.Engine;
using Tarmac.Engine.UI;

#pragma warning disable IDE1006 // Names are the game's own.
namespace Tarmac.Game.Stunt;

/// <summary>
/// The nitro gauge, on its fill image: shows <see cref="health"/> and drains it while nitro is held, by
/// game time, so a full gauge lasts the same seconds on every display (335 drains of 0.3 at 60 frames a
/// second). Nothing drains while the pause panel is up. Dry, it ends the boost and hides the nitro button.
/// </summary>
public partial class healthbar : Behaviour
{
    /// <summary>Drain per second of game time while boosting: 0.3 a frame at 60 frames a second.</summary>
    public const float DrainPerSecond = 0.3f * 60f;

    /// <summary>The level controller, whose pause panel stops the drain; optional.</summary>
    public gameplay? Level;

    private UIImage? healthBar;
    private float maxhealth;

    /// <summary>The game's nitro button.</summary>
    public GameObject? nosbutton;

    private float _fill;

    public healthbar() => maxhealth = 100f;

    protected override void OnStart()
    {
        Log.Info(health.ToString(CultureInfo.InvariantCulture));
        healthBar = GetComponent<UIImage>();
        health = 0f;
    }

    protected override void OnFrame()
    {
        _fill = MathUtil.Clamp(maxhealth > 0f ? health / maxhealth : 0f, 0f, 1f);
        if (healthBar != null)
        {
            healthBar.FillAmount = _fill;
        }

        if (!gameplay.isNOS || Level is { Paused: true })
        {
            return;
        }

        health -= DrainPerSecond * Time.Delta;
        float shown = healthBar?.FillAmount ?? _fill;
        if (shown <= 0f)
        {
            gameplay.isNOS = false;
            nosbutton?.SetActive(false);
            gameplay.nosbtnactive = false;
        }
    }
}
