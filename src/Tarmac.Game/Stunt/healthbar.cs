using System.Globalization;
using Tarmac.Engine;
using Tarmac.Engine.UI;

#pragma warning disable IDE1006 // Names are the game's own.
namespace Tarmac.Game.Stunt;

/// <summary>
/// The nitro gauge, on its fill image: shows <see cref="health"/> and drains it by 0.3 per frame while
/// nitro is held (per frame, not per second: it drains at any time scale). Dry, it ends the boost and
/// hides the nitro button.
/// </summary>
public partial class healthbar : Behaviour
{
    /// <summary>Drain per frame while boosting.</summary>
    public const float DrainPerFrame = 0.3f;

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

        if (!gameplay.isNOS)
        {
            return;
        }

        health -= DrainPerFrame;
        float shown = healthBar?.FillAmount ?? _fill;
        if (shown <= 0f)
        {
            gameplay.isNOS = false;
            nosbutton?.SetActive(false);
            gameplay.nosbtnactive = false;
        }
    }
}
