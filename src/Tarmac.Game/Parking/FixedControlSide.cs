using Tarmac.Engine;
using Tarmac.Engine.Hosting;

namespace Tarmac.Game.Parking;

/// <summary>
/// When the settings fix the controls' side (left- or right-handed), answers the level's side question
/// on its first frame, as the player's press would; with "ask" the level asks as it always has.
/// </summary>
public sealed class FixedControlSide : Behaviour
{
    private bool _done;

    /// <summary>The level controller whose side question is answered.</summary>
    public GamePlay? Level;

    protected override void OnFrame()
    {
        if (_done || Level == null)
        {
            return;
        }

        _done = true;
        switch (GameSettings.Current.Controls.Side)
        {
            case "left":
                Level.LeftControl();
                break;
            case "right":
                Level.RightControl();
                break;
        }
    }
}
