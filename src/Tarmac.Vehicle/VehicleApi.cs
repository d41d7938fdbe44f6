using Tarmac.Engine;

namespace Tarmac.Vehicle;

/// <summary>The on-screen driving control layouts, by index.</summary>
public enum MobileControlLayout
{
    /// <summary>Touch-screen buttons: left, right, gas, brake, handbrake, boost.</summary>
    TouchButtons = 0,

    /// <summary>Tilt: on the desktop, steering follows how far the held pointer (or the keyboard) tilts from centre.</summary>
    Tilt = 1,

    /// <summary>A steering wheel dragged round, springing back, with pedals.</summary>
    SteeringWheel = 2,

    /// <summary>A virtual stick.</summary>
    Joystick = 3,
}

/// <summary>The package's settings, global to the running game (kept in its engine context).</summary>
public static class VehicleSettings
{
    /// <summary>The global mobile control layout (0 … 3); values outside the range are ignored.</summary>
    public static MobileControlLayout Layout
    {
        get => EngineContext.Current.State<State>().Layout;
        set
        {
            if (value is >= MobileControlLayout.TouchButtons and <= MobileControlLayout.Joystick)
            {
                EngineContext.Current.State<State>().Layout = value;
            }
        }
    }

    private sealed class State
    {
        public MobileControlLayout Layout = MobileControlLayout.TouchButtons;
    }
}
