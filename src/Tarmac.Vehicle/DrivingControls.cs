using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.UI;

namespace Tarmac.Vehicle;

/// <summary>
/// The on-screen driving controls' button set (on the object the game calls its control group): selects
/// the layout, shows the matching control panel and reports the steering, pedals and boost it reads.
/// Every reference is optional; a missing one is skipped. In the touch-button layout, while
/// <see cref="BoostGateHook"/> is true (or not connected), the boost button's visibility follows the
/// car's boost availability, re-read every frame; while it is false the button keeps its visibility.
/// The controls are for the pointer and touch: after <see cref="FadeAfterSeconds"/> of driving by keys,
/// gamepad or autopilot with no finger down they fade out (the <see cref="CanvasGroup"/> on this object),
/// and the next press or touch brings them back at once. They still take the pointer while faded, so a
/// press on one drives at once. The settings' <c>Controls.AlwaysShowTouch</c> keeps them shown.
/// </summary>
public sealed class DrivingControls : Behaviour
{
    private MobileControlLayout _shown = (MobileControlLayout)(-1);
    private float _keyDriving;
    private float _visibility = 1f;
    private CanvasGroup? _fade;

    /// <summary>Seconds of key, gamepad or autopilot driving without a touch before the controls fade out (real time, 0.5 … 60).</summary>
    public float FadeAfterSeconds = 4f;

    /// <summary>Seconds the fade out takes (real time); coming back is immediate.</summary>
    public float FadeSeconds = 0.5f;

    /// <summary>How much the controls show, 0 (faded out) … 1.</summary>
    public float Visibility => _visibility;

    /// <summary>The car the controls drive.</summary>
    public CarController? Car;

    /// <summary>True while the boost button is live (the game connects its nitro-button flag).</summary>
    public Func<bool>? BoostGateHook;

    /// <summary>Whether the package shows its own boost button; false keeps it hidden (a game with a boost button of its own).</summary>
    public bool ShowsBoostButton = true;

    /// <summary>The boost button's object (layout 0).</summary>
    public GameObject? BoostButtonObject;

    /// <summary>The canvas object the controls are drawn on (the game shows and hides it).</summary>
    public GameObject? CanvasObject;

    /// <summary>The panel holding the four layouts (the game shows and hides it).</summary>
    public GameObject? ButtonPanel;

    /// <summary>One panel per layout, by index (0 buttons, 1 tilt, 2 wheel, 3 joystick).</summary>
    public GameObject?[] LayoutPanels = new GameObject?[4];

    /// <summary>Layout 0 buttons.</summary>
    public HoldButton? LeftButton, RightButton, GasButton, BrakeButton, HandbrakeButton;

    /// <summary>Pedals of layouts 1 … 3 (one pair per layout, by index; index 0 unused).</summary>
    public HoldButton?[] LayoutGas = new HoldButton?[4];

    /// <summary>Brake pedals of layouts 1 … 3.</summary>
    public HoldButton?[] LayoutBrake = new HoldButton?[4];

    /// <summary>Handbrake buttons of layouts 1 … 3.</summary>
    public HoldButton?[] LayoutHandbrake = new HoldButton?[4];

    /// <summary>Layout 1 tilt pad.</summary>
    public TiltControl? TiltPad;

    /// <summary>Layout 2 wheel.</summary>
    public SteeringWheelControl? Wheel;

    /// <summary>Layout 3 stick.</summary>
    public JoystickControl? Stick;

    /// <summary>Throttle asked for, 0 … 1.</summary>
    public float Throttle { get; private set; }

    /// <summary>Brake (reverse at standstill) asked for, 0 … 1.</summary>
    public float Brake { get; private set; }

    /// <summary>Steering asked for, −1 … 1 (right positive).</summary>
    public float Steer { get; private set; }

    /// <summary>Handbrake held.</summary>
    public bool Handbrake { get; private set; }

    /// <summary>The boost button is held (between a pointer press and release on it).</summary>
    public bool BoostHeld => BoostButtonObject?.GetComponent<BoostButton>()?.Held ?? false;

    /// <summary>Selects a mobile control layout by index (0 … 3), sets the global setting and shows its panel; other indices are ignored.</summary>
    public void SelectLayout(int index)
    {
        if (index is >= 0 and <= 3)
        {
            VehicleSettings.Layout = (MobileControlLayout)index;
            ShowLayout();
        }
    }

    protected override void OnStart()
    {
        _fade = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        ShowLayout();
    }

    /// <summary>Shows the controls at once and starts counting key driving afresh (a new level, a touch).</summary>
    public void Reveal()
    {
        _keyDriving = 0f;
        _visibility = 1f;
        if (_fade != null)
        {
            _fade.Alpha = 1f;
        }
    }

    /// <summary>Fades the controls while only keys, a gamepad or the autopilot drive; a press or touch shows them again.</summary>
    private void UpdateVisibility()
    {
        InputState input = InputState.Current;
        bool touched = input.TouchCount > 0 || input.PointerDown || input.PointerPressed;
        if (touched || GameSettings.Current.Controls.AlwaysShowTouch)
        {
            Reveal();
            return;
        }

        DriveInput d = input.Drive;
        bool driving = d.Throttle > 0.05f || d.Brake > 0.05f || MathF.Abs(d.Steer) > 0.05f || d.Handbrake || d.Boost;
        float dt = Time.UnscaledDelta;
        if (driving)
        {
            _keyDriving += dt;
        }

        if (_keyDriving >= Math.Clamp(FadeAfterSeconds, 0.5f, 60f))
        {
            _visibility = FadeSeconds <= 0f ? 0f : MathF.Max(0f, _visibility - (dt / FadeSeconds));
        }

        if (_fade != null)
        {
            _fade.Alpha = _visibility;
        }
    }

    protected override void OnDisabled()
    {
        Throttle = 0f;
        Brake = 0f;
        Steer = 0f;
        Handbrake = false;
    }

    private void ShowLayout()
    {
        MobileControlLayout layout = VehicleSettings.Layout;
        _shown = layout;
        for (int i = 0; i < LayoutPanels.Length; i++)
        {
            GameObject? p = LayoutPanels[i];
            if (p != null && !p.IsDestroyed)
            {
                p.SetActive(i == (int)layout);
            }
        }
    }

    private static bool IsHeld(HoldButton? b) => b != null && !b.IsDestroyed && b.Held;

    protected override void OnFrame()
    {
        if (VehicleSettings.Layout != _shown)
        {
            ShowLayout();
        }

        UpdateVisibility();

        MobileControlLayout layout = _shown;
        float throttle = 0f, brake = 0f, steer = 0f;
        bool handbrake = false;
        int li = (int)layout;
        switch (layout)
        {
            case MobileControlLayout.TouchButtons:
                throttle = IsHeld(GasButton) ? 1f : 0f;
                brake = IsHeld(BrakeButton) ? 1f : 0f;
                steer = (IsHeld(RightButton) ? 1f : 0f) - (IsHeld(LeftButton) ? 1f : 0f);
                handbrake = IsHeld(HandbrakeButton);
                break;

            case MobileControlLayout.Tilt:
                if (TiltPad != null)
                {
                    InputState input = InputState.Current;
                    float keys = (InputBindings.IsDown(input, InputAction.SteerRight) ? 1f : 0f) - (InputBindings.IsDown(input, InputAction.SteerLeft) ? 1f : 0f);
                    TiltPad.KeyboardTilt = keys;
                    steer = TiltPad.Tilt;
                }

                break;

            case MobileControlLayout.SteeringWheel:
                steer = Wheel?.Steer ?? 0f;
                break;

            case MobileControlLayout.Joystick:
                if (Stick != null)
                {
                    steer = Stick.Value.X;
                    throttle = Stick.Value.Y > 0.15f ? Stick.Value.Y : 0f;
                    brake = Stick.Value.Y < -0.15f ? -Stick.Value.Y : 0f;
                }

                break;
        }

        if (li is >= 1 and <= 3)
        {
            throttle = MathF.Max(throttle, IsHeld(LayoutGas[li]) ? 1f : 0f);
            brake = MathF.Max(brake, IsHeld(LayoutBrake[li]) ? 1f : 0f);
            handbrake |= IsHeld(LayoutHandbrake[li]);
        }

        Throttle = throttle;
        Brake = brake;
        Steer = Math.Clamp(steer, -1f, 1f);
        Handbrake = handbrake;

        if (!ShowsBoostButton && BoostButtonObject is { IsDestroyed: false, ActiveSelf: true })
        {
            BoostButtonObject.SetActive(false);
        }
        else if (ShowsBoostButton && layout == MobileControlLayout.TouchButtons && BoostButtonObject != null && !BoostButtonObject.IsDestroyed)
        {
            bool gate = BoostGateHook?.Invoke() ?? true;
            if (gate)
            {
                BoostButtonObject.SetActive(Car != null && !Car.IsDestroyed && Car.BoostAvailable);
            }
        }
    }
}
