using System.Globalization;
using System.Numerics;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Engine;

namespace Tarmac.Game.Flow;

/// <summary>Shows a short notice for a few seconds (the "coming soon" levels).</summary>
public sealed class Toast : Behaviour
{
    public UIText? Label;
    private float _left;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> real seconds.</summary>
    public void Show(string text, float seconds = 2f)
    {
        if (Label != null)
        {
            Label.Text = text;
        }

        _left = seconds;
        foreach (GameObject c in GameObject.Children)
        {
            c.SetActive(true);
        }
    }

    protected override void OnFrame()
    {
        if (_left <= 0f)
        {
            return;
        }

        _left -= Time.UnscaledDelta;
        if (_left <= 0f)
        {
            foreach (GameObject c in GameObject.Children)
            {
                c.SetActive(false);
            }
        }
    }
}
