using System.Numerics;
using Tarmac.Engine.Animation;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine;
using Tarmac.Vehicle;

namespace Tarmac.Game.Stunt;

/// <summary>
/// The keyboard's boost key (Shift) and the gamepad's boost button are the game's nitro button: a press
/// holds it under the same gate as a touch (the button shows and no pause panel covers it).
/// </summary>
public sealed class NitroKey : Behaviour
{
    public gameplay? Level;
    public GameObject? NitroButton;
    private bool _held;

    protected override void OnFrame()
    {
        bool down = InputState.Current.Drive.Boost;
        if (down && !_held && NitroButton is { ActiveInHierarchy: true } && Level is { Paused: false })
        {
            _held = true;
            Level.IncreaseFOV();
        }
        else if (!down && _held)
        {
            _held = false;
            Level?.DecreaseFOV();
        }
    }
}
