using System.Globalization;
using System.Numerics;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;
using Tarmac.Engine;
using Tarmac.Game.Cameras;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenery;
using Tarmac.Vehicle;

namespace Tarmac.Game.Stunt;

/// <summary>The bound pause and back keys (Esc, P, the pad's start and right buttons) pause the level, and resume it while the pause panel shows.</summary>
public sealed class PauseKeys : Behaviour
{
    public gameplay? Level;
    public GameObject? PausePanel;

    /// <summary>The settings screen over the pause panel: while it shows, Esc is its back button's.</summary>
    public GameObject? SettingsPanel;

    protected override void OnFrame()
    {
        InputState input = InputState.Current;
        if (Level == null || SettingsPanel is { ActiveSelf: true } || !(InputBindings.WasPressed(input, InputAction.Pause) || InputBindings.WasPressed(input, InputAction.Back)))
        {
            return;
        }

        Level.ButtonFunction(PausePanel is { ActiveSelf: true } ? "Resume" : "pause");
    }
}
