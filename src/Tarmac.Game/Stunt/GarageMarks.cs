using System.Globalization;
using System.Numerics;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Engine;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Stunt;

/// <summary>Shows a skin button's lock badge while the skin's unlock key ("image" k) is not 1.</summary>
public sealed class SkinLockBadge : Behaviour
{
    /// <summary>Skin index 1 … 4.</summary>
    public int Skin;

    /// <summary>The badge object to show while locked.</summary>
    public GameObject? Badge;

    private string _key = string.Empty;
    private int _keySkin = -1;

    protected override void OnFrame()
    {
        // The key is made once per skin, not per frame.
        if (_keySkin != Skin)
        {
            _keySkin = Skin;
            _key = SaveKeys.SkinBought + Skin.ToString(CultureInfo.InvariantCulture);
        }

        Badge?.SetActive(SaveStore.GetInt(_key) != 1);
    }
}

/// <summary>Marks the garage's chosen skin button with a highlight frame.</summary>
public sealed class SkinSelectionFrame : Behaviour
{
    public Stunt.MenuManager? Menu;

    /// <summary>The five skin buttons' rectangles, in skin order.</summary>
    public UIRect?[] Buttons = Array.Empty<UIRect?>();

    protected override void OnAfterFrame()
    {
        if (Menu == null || GameObject.GetComponent<UIRect>() is not { } frame)
        {
            return;
        }

        int k = Math.Clamp(Menu.texindx, 0, Math.Max(0, Buttons.Length - 1));
        if (k < Buttons.Length && Buttons[k] is { } b)
        {
            frame.Position = b.Position;
        }
    }
}
