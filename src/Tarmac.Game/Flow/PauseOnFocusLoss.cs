using Tarmac.Engine;
using Tarmac.Engine.Services;

namespace Tarmac.Game.Flow;

/// <summary>
/// Pauses a level when the game's window loses the focus, as the pause button would, so the player
/// comes back to the pause panel instead of a crashed car. Does nothing while a panel of the level
/// already shows (pause, crash, result): the game is waiting on the player there anyway.
/// </summary>
public sealed class PauseOnFocusLoss : Behaviour
{
    private bool _wasFocused = true;

    /// <summary>The level's pause operation.</summary>
    public Action? Pause;

    /// <summary>A root whose children are the level's panels; when any is shown, focus loss changes nothing.</summary>
    public GameObject? Panels;

    protected override void OnFrame()
    {
        bool focused = Application.Focused;
        if (_wasFocused && !focused && !AnyPanelShown())
        {
            if (Pause is { } pause)
            {
                pause();
            }
        }

        _wasFocused = focused;
    }

    private bool AnyPanelShown()
    {
        if (Panels == null || Panels.IsDestroyed)
        {
            return false;
        }

        IReadOnlyList<GameObject> children = Panels.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                return true;
            }
        }

        return false;
    }
}
