using System.Globalization;
using System.Numerics;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Engine;

namespace Tarmac.Game.Flow;

/// <summary>Animates the loading panel's bar while the next scene is on its way (looks only).</summary>
public sealed class LoadingSpinner : Behaviour
{
    public UIImage? Bar;
    private float _t;

    protected override void OnEnabled() => _t = 0f;

    protected override void OnFrame()
    {
        _t += Time.UnscaledDelta;
        if (Bar != null)
        {
            Bar.FillAmount = MathUtil.Clamp(_t / 0.7f, 0.05f, 1f);
        }
    }
}
