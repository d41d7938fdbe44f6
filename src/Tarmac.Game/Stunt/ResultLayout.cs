using System.Globalization;
using System.Numerics;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Engine;

namespace Tarmac.Game.Stunt;

/// <summary>Puts the result screen's cards side by side when both show, or the one that shows in the middle.</summary>
public sealed class ResultLayout : Behaviour
{
    public GameObject? Left;
    public GameObject? Right;

    /// <summary>Horizontal offset of each card when both show.</summary>
    public float Spread = 300f;

    protected override void OnAfterFrame()
    {
        bool both = Left is { ActiveSelf: true } && Right is { ActiveSelf: true };
        if (Left?.GetComponent<UIRect>() is { } l)
        {
            l.Position = new Vector2(both ? -Spread : 0f, l.Position.Y);
        }

        if (Right?.GetComponent<UIRect>() is { } r)
        {
            r.Position = new Vector2(both ? Spread : 0f, r.Position.Y);
        }
    }
}
