/*
 * Drives a simulated car, its chase camera and its on-screen controls frame by frame and checks
 * what scripted pointer, key, pad and axis input does to them. Rig.Build clears the engine's
 * static state, builds a one-scene runtime and boots it; a test then sets input or a hook flag,
 * ticks some frames and reads the result from the car, camera or controls. Input changes normally
 * need at least one tick before they show. Layout, keys, time scale and game settings are static
 * and outlive a rig, so they are reset in Build, in the test class constructor or in a finally
 * block.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;
using Tarmac.Vehicle;

namespace Tarmac.Vehicle.Tests;

/// <summary>A car on flat ground with its chase camera and on-screen controls; the pointer is scripted.</summary>
internal sealed class Rig
{
    /// <summary>
    /// Null only until Build assigns it; Build does so before booting, because Frames and CenterOf
    /// go through it.
    /// </summary>
    public Runtime Runtime = null!;
    /// <summary>
    /// Handed to the Runtime when it is constructed, so tests change this object's properties;
    /// assigning another ScriptedInput here would not reach the runtime.
    /// </summary>
    public ScriptedInput Input = new();
    public CarController Car = null!;
    public ChaseCamera Chase = null!;
    public Camera Camera = null!;
    public DrivingControls Controls = null!;
    public GameObject Canvas = null!;
    /// <summary>
    /// Boost, StopFollow and Gate are read through lambdas set in Build, so a change counts from
    /// the next time a hook is called, with no rewiring. Gate starts open.
    /// </summary>
    public bool Boost;
    public bool StopFollow;
    public bool Gate = true;

    /// <summary>
    /// Returns a rig that has already run one frame, so the controls are laid out and the hooks are
    /// in place before the test's first action.
    /// </summary>
    public static Rig Build(MobileControlLayout layout = MobileControlLayout.TouchButtons, bool steerOnLeft = true)
    {
        // These are process-wide, so keys or UI state left by an earlier test would otherwise
        // carry over. The order matters only in that all of it comes before the scene is built.
        Time.Reset();
        InputState.Current.Reset();
        UiSystem.Reset();
        VehicleSettings.Layout = layout;
        var rig = new Rig();
        // The scene callback fills the rig it captures, which is why the rig object has to exist
        // before the Runtime is constructed.
        rig.Runtime = new Runtime(new SceneList("controls", new SceneEntry("Rig", s =>
        {
            // A box 1 high centred at y = -0.5 has its top at y = 0, where the car is placed. With
            // sides of 2000 it reaches 1000 each way, far beyond what a test drives.
            GameObject g = s.Create("ground");
            g.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
            GameObject car = VehicleKit.BuildCar(s, "Car", Vector3.Zero, Quaternion.Identity);
            car.Tag = "Player";
            rig.Car = car.GetComponent<CarController>()!;
            GameObject cam = VehicleKit.BuildChaseCamera(s, car);
            rig.Chase = cam.GetComponent<ChaseCamera>()!;
            rig.Camera = cam.GetComponent<Camera>()!;
            rig.Chase.BoostHook = () => rig.Boost;
            rig.Chase.StopFollowHook = () => rig.StopFollow;
            rig.Canvas = VehicleKit.BuildControls(s, car, steerOnLeft);
            rig.Controls = VehicleKit.ControlsOf(rig.Canvas)!;
            rig.Controls.BoostGateHook = () => rig.Gate;
        })), rig.Input);
        // Ticking comes after Boot, since the frame needs the scene and the fields filled by its
        // callback.
        rig.Runtime.Boot();
        rig.Frames(1);
        return rig;
    }

    /// <summary>
    /// Each frame is 0.02 s, so 50 frames make one second: Frames(100) is 2 s of driving. The step
    /// is fixed, which keeps results independent of the machine's speed.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Tick(0.02f);
        }
    }

    /// <summary>
    /// The object must be one that UiSystem.Find can locate at the current screen size; if it
    /// returns nothing, Value throws and the test stops here.
    /// </summary>
    public Vector2 CenterOf(GameObject go) => UiSystem.Find(go.Scene, Runtime.ScreenSize, go)!.Value.Center;

    /// <summary>Presses the pointer on an object's centre, holds it for <paramref name="frames"/> frames (optionally moving it), and keeps it down.</summary>
    public void PressOn(GameObject go, int frames = 1, Vector2 offset = default)
    {
        // The offset is added once, before the first frame, so the pointer presses at that point
        // and stays there. To drag, a test sets Input.Pointer itself between calls to Frames.
        Input.Pointer = CenterOf(go) + offset;
        Input.PointerDown = true;
        Frames(frames);
    }

    /// <summary>
    /// Leaves the pointer where it was and only lifts it. At least one frame has to run for the
    /// controls to notice; longer counts give steering time to return to centre.
    /// </summary>
    public void Release(int frames = 1)
    {
        Input.PointerDown = false;
        Frames(frames);
    }
}

/// <summary>
/// The tests change static state, which works because xUnit runs the tests of one class one after
/// another.
/// </summary>
public class ControlsTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this restores normal time even if an
    /// earlier test failed while time was slowed.
    /// </summary>
    public ControlsTests() => Time.Scale = 1f;

    /// <summary>
    /// Growth is 1.6 a frame: 61.6 after one, 76 after ten. The cap range is 120 to 121.6 because
    /// the last step may overshoot 120 by less than one step; from 60 the 38th step lands on 120.8.
    /// </summary>
    [Fact]
    public void BoostWidensTheViewByAFixedStepEachFrameUpToTheCapThenEasesBack()
    {
        Rig r = Rig.Build();
        r.Camera.FieldOfView = 60f;
        r.Boost = true;
        r.Frames(1);
        Assert.Equal(61.6f, r.Camera.FieldOfView, 3);
        r.Frames(9);
        Assert.Equal(76f, r.Camera.FieldOfView, 3);
        r.Frames(100);
        Assert.InRange(r.Camera.FieldOfView, 120f, 121.6f);
        float top = r.Camera.FieldOfView;
        r.Frames(10);
        // Exact equality shows that the view stands still at the cap instead of swinging around
        // it.
        Assert.Equal(top, r.Camera.FieldOfView);

        r.Boost = false;
        r.Frames(1);
        // Easing back closes 2.5 * 0.02 = 5% of the remaining gap each frame. From 120.8 the first
        // frame gives 120.8 - 3.04 = 117.76, and after 200 frames the gap is far below the 0.5
        // allowed.
        float expected = top + ((60f - top) * 2.5f * 0.02f);
        Assert.Equal(expected, r.Camera.FieldOfView, 3);
        r.Frames(200);
        Assert.InRange(r.Camera.FieldOfView, 60f, 60.5f);
    }

    /// <summary>
    /// Five frames add 5 * 1.6 = 8 to 60 even at a hundredth of normal speed; growth scaled by time
    /// would leave the view near 60.
    /// </summary>
    [Fact]
    public void BoostGrowthIgnoresTheTimeScale()
    {
        Rig r = Rig.Build();
        r.Camera.FieldOfView = 60f;
        Time.Scale = 0.01f;
        r.Boost = true;
        r.Frames(5);
        Time.Scale = 1f;
        Assert.Equal(68f, r.Camera.FieldOfView, 3);
    }

    [Fact]
    public void ChaseCameraFollowsUntilToldToStop()
    {
        Rig r = Rig.Build();
        r.Car.ScriptedInput = new DriveInput { Throttle = 1 };
        r.Frames(100);
        Vector3 car = r.Car.GameObject.Position;
        Vector3 cam = r.Chase.GameObject.Position;
        Assert.True(car.Z > 8f, $"car at {car}");
        // The car drives towards +Z, so a positive difference means that the camera is behind it.
        Assert.InRange(car.Z - cam.Z, 3f, 12f);
        Assert.True(r.Chase.Following);

        r.StopFollow = true;
        r.Frames(1);
        // Taken after one frame with the hook true, so the comparison starts once the camera has
        // seen the stop request. The exact comparisons below allow no drift at all.
        Vector3 frozen = r.Chase.GameObject.Position;
        Quaternion look = r.Chase.GameObject.Rotation;
        r.Frames(50);
        Assert.Equal(frozen, r.Chase.GameObject.Position);
        Assert.Equal(look, r.Chase.GameObject.Rotation);
        Assert.True(r.Car.GameObject.Position.Z > car.Z + 5f, $"the car drove on: {r.Car.GameObject.Position.Z} from {car.Z}");
        Assert.False(r.Chase.Following);
    }

    /// <summary>
    /// The index is both the enum value and the position in LayoutPanels, so reordering either one
    /// breaks this test.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SelectLayoutSetsTheSettingAndShowsOnlyItsPanel(int index)
    {
        Rig r = Rig.Build(MobileControlLayout.TouchButtons);
        r.Controls.SelectLayout(index);
        Assert.Equal((MobileControlLayout)index, VehicleSettings.Layout);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i == index, r.Controls.LayoutPanels[i]!.ActiveSelf);
        }

        // Indexes outside 0 to 3 are ignored: the layout picked before them stays.
        r.Controls.SelectLayout(7);
        r.Controls.SelectLayout(-1);
        Assert.Equal((MobileControlLayout)index, VehicleSettings.Layout);
    }

    /// <summary>
    /// The setting is written directly, bypassing SelectLayout, so the controls have to pick up the
    /// change themselves during a frame.
    /// </summary>
    [Fact]
    public void LayoutChangedElsewhereIsShownOnTheNextFrame()
    {
        Rig r = Rig.Build(MobileControlLayout.TouchButtons);
        VehicleSettings.Layout = MobileControlLayout.Joystick;
        r.Frames(1);
        Assert.True(r.Controls.LayoutPanels[3]!.ActiveSelf);
        Assert.False(r.Controls.LayoutPanels[0]!.ActiveSelf);
    }

    [Fact]
    public void BoostGateShowsTheButtonByAvailabilityOnlyWhileOpen()
    {
        Rig r = Rig.Build();
        GameObject boost = r.Controls.BoostButtonObject!;
        r.Frames(1);
        Assert.True(boost.ActiveSelf);

        // Drain the reservoir: the open gate hides the button.
        r.Car.ScriptedInput = new DriveInput { Boost = true };
        // 260 frames are 5.2 s of boost, enough to empty a full reservoir.
        r.Frames(260);
        Assert.False(r.Car.BoostAvailable);
        Assert.False(boost.ActiveSelf);

        // Gate closed: the button keeps whatever visibility it has, both ways.
        r.Gate = false;
        // Boost has to be let go before the refill, or the following frames would start draining
        // it again.
        r.Car.ScriptedInput = new DriveInput();
        r.Car.RefillBoost();
        r.Frames(5);
        Assert.False(boost.ActiveSelf);
        // Forced on by hand so that the second drain can show a closed gate does not hide the
        // button either.
        boost.SetActive(true);
        r.Car.ScriptedInput = new DriveInput { Boost = true };
        r.Frames(260);
        Assert.False(r.Car.BoostAvailable);
        Assert.True(boost.ActiveSelf);

        // Gate open again: availability is read again.
        r.Gate = true;
        r.Frames(1);
        Assert.False(boost.ActiveSelf);
        r.Car.ScriptedInput = new DriveInput();
        r.Car.RefillBoost();
        r.Frames(1);
        Assert.True(boost.ActiveSelf);
    }

    /// <summary>
    /// The gate is open and boost is available, which would show the button in the touch-button
    /// layout; here the hand-hidden button must stay hidden.
    /// </summary>
    [Fact]
    public void BoostGateActsOnlyInTheButtonLayout()
    {
        Rig r = Rig.Build(MobileControlLayout.Joystick);
        GameObject boost = r.Controls.BoostButtonObject!;
        boost.SetActive(false);
        r.Frames(3);
        Assert.True(r.Car.BoostAvailable);
        Assert.False(boost.ActiveSelf);
    }

    [Fact]
    public void AConnectedGameBoostIsTheOnlyBoostAndTheOwnButtonStaysHidden()
    {
        Rig r = Rig.Build();
        bool game = false;
        r.Car.BoostHook = () => game;
        r.Controls.ShowsBoostButton = false;
        GameObject boost = r.Controls.BoostButtonObject!;

        // The boost key and the package's button boost nothing by themselves, and the reservoir stays full.
        r.Car.ScriptedInput = new DriveInput { Boost = true };
        r.Frames(30);
        Assert.False(r.Car.Boosting);
        Assert.False(boost.ActiveSelf);

        // The game's boost acts whatever the reservoir says, for as long as it holds.
        r.Car.ScriptedInput = new DriveInput();
        game = true;
        r.Frames(400);
        Assert.True(r.Car.Boosting);
        // 400 frames are 8 s, longer than the 5.2 s that empties the reservoir elsewhere, so an
        // exact 1 shows that the hooked boost takes nothing from it.
        Assert.Equal(1f, r.Car.BoostReservoir);
        Assert.False(boost.ActiveSelf);
        game = false;
        r.Frames(1);
        Assert.False(r.Car.Boosting);
    }

    [Fact]
    public void BoostIsHeldBetweenPressAndReleaseDeliveredToTheButton()
    {
        Rig r = Rig.Build();
        GameObject boost = r.Controls.BoostButtonObject!;
        BoostButton bb = boost.GetComponent<BoostButton>()!;

        // As the game sends them: press and release handlers on the button's object.
        foreach (Behaviour c in boost.Components)
        {
            (c as IPointerPressHandler)?.OnPointerPress();
        }

        // Checked before any frame runs: the press handler sets Held directly, and the car reacts
        // only once frames are ticked.
        Assert.True(bb.Held);
        r.Frames(10);
        Assert.True(r.Car.Boosting);
        Assert.True(r.Car.BoostReservoir < 1f);
        foreach (Behaviour c in boost.Components)
        {
            (c as IPointerReleaseHandler)?.OnPointerRelease();
        }

        Assert.False(bb.Held);
        r.Frames(2);
        Assert.False(r.Car.Boosting);

        // With the pointer: held while the pointer stays down on it.
        r.PressOn(boost, 5);
        Assert.True(bb.Held);
        Assert.True(r.Car.Boosting);
        r.Release();
        Assert.False(bb.Held);
    }

    [Fact]
    public void TouchButtonsDriveTheCar()
    {
        Rig r = Rig.Build();
        r.PressOn(r.Controls.GasButton!.GameObject, 100);
        Assert.True(r.Car.SpeedKmh > 30f, $"speed {r.Car.SpeedKmh}");
        r.Release();
        r.PressOn(r.Controls.RightButton!.GameObject, 20);
        Assert.True(r.Car.SteerAngle > 5f);
        r.Release(40);
        // Exactly zero after 0.8 s: the steering returns fully to centre rather than just
        // approaching it.
        Assert.Equal(0f, r.Car.SteerAngle);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the mirrored, left-handed set
    public void TheSteeringArrowsKeepLeftOfRightOnEitherSide(bool steerOnLeft)
    {
        Rig r = Rig.Build(MobileControlLayout.TouchButtons, steerOnLeft);
        Vector2 left = r.CenterOf(r.Controls.LeftButton!.GameObject);
        Vector2 right = r.CenterOf(r.Controls.RightButton!.GameObject);
        Assert.True(left.X < right.X, $"'<' at {left.X}, '>' at {right.X}");
        // For the left-hand set, the right arrow being left of mid-screen also places the left
        // arrow there, given the order checked above.
        Assert.Equal(steerOnLeft, right.X < r.Runtime.ScreenSize.Width / 2f); // the pair sits in its own corner
        r.PressOn(r.Controls.LeftButton.GameObject, 20);
        Assert.True(r.Car.SteerAngle < -5f, $"steer {r.Car.SteerAngle}");
    }

    [Fact]
    public void TiltFollowsTheHeldPointerFromTheCentre()
    {
        Rig r = Rig.Build(MobileControlLayout.Tilt);
        GameObject pad = r.Controls.TiltPad!.GameObject;
        var (w, h) = r.Runtime.ScreenSize;
        // An offset of 15% of the screen width gives half steering. The later point at 5% of the
        // width lies 45% left of centre, three times as far, and is limited to -1.
        r.Input.Pointer = new Vector2(w / 2f + (w * 0.15f), h * 0.3f);
        r.Input.PointerDown = true;
        r.Frames(3);
        Assert.Equal(0.5f, r.Controls.Steer, 2);
        r.Input.Pointer = new Vector2(w * 0.05f, h * 0.3f);
        r.Frames(2);
        Assert.Equal(-1f, r.Controls.Steer, 2);
        r.Release(60);
        Assert.Equal(0f, r.Controls.Steer, 2);
        Assert.True(pad.ActiveInHierarchy);
    }

    [Fact]
    public void SteeringWheelTurnsWithTheDragAndSpringsBack()
    {
        Rig r = Rig.Build(MobileControlLayout.SteeringWheel);
        GameObject wheel = r.Controls.Wheel!.GameObject;
        Vector2 c = r.CenterOf(wheel);
        // Screen Y grows downwards, so -100 is above the centre. The frames here let the wheel
        // take this point as the start of the drag, from which the turn is measured.
        r.Input.Pointer = c + new Vector2(0, -100); // top of the wheel
        r.Input.PointerDown = true;
        r.Frames(2);
        r.Input.Pointer = c + new Vector2(100, 0); // dragged a quarter turn clockwise
        r.Frames(2);
        Assert.Equal(90f, r.Controls.Wheel.Angle, 1);
        Assert.Equal(90f / r.Controls.Wheel.MaxAngle, r.Controls.Steer, 2);
        // The UI rotation has the opposite sign to the wheel's angle, so a clockwise turn of 90 is
        // drawn as -90.
        Assert.Equal(-90f, wheel.GetComponent<UIRect>()!.Rotation, 1);
        r.Frames(20);
        Assert.True(r.Car.SteerAngle > 5f);
        r.Release(40);
        Assert.Equal(0f, r.Controls.Wheel.Angle);
        Assert.Equal(0f, r.Controls.Steer);
    }

    [Fact]
    public void JoystickUpDrivesAndSidewaysSteers()
    {
        Rig r = Rig.Build(MobileControlLayout.Joystick);
        GameObject stick = r.Controls.Stick!.GameObject;
        Vector2 c = r.CenterOf(stick);
        r.Input.Pointer = c;
        r.Input.PointerDown = true;
        r.Frames(1);
        // The drag is about 306 long, in direction (0.2, -0.98): nearly all throttle with a little
        // right steering, which is why the steering limit is only 0.1.
        r.Input.Pointer = c + new Vector2(60, -300);
        r.Frames(60);
        Assert.True(r.Controls.Throttle > 0.8f);
        Assert.True(r.Controls.Steer > 0.1f);
        Assert.True(r.Car.SpeedKmh > 10f);
        r.Release();
        Assert.Equal(Vector2.Zero, r.Controls.Stick.Value);
    }

    [Fact]
    public void KeyboardDrivesInEveryLayout()
    {
        foreach (MobileControlLayout layout in Enum.GetValues<MobileControlLayout>())
        {
            Rig r = Rig.Build(layout);
            InputState.Current.SetKey(Key.W, true);
            InputState.Current.SetKey(Key.D, true);
            r.Frames(60);
            // Keys are static, so they are let go before the next layout's rig is built.
            InputState.Current.Reset();
            Assert.True(r.Car.SpeedKmh > 15f, $"{layout}: {r.Car.SpeedKmh}");
            Assert.True(r.Car.GameObject.Position.X > 0.5f, $"{layout}: steered right");
        }
    }

    [Fact]
    public void ReboundKeysDriveTheCarAndTheOldOnesNoLonger()
    {
        // The settings are swapped for a fresh object and the saved one is put back in finally, so
        // a failed assertion does not leave the rebound keys to other tests.
        GameSettings saved = GameSettings.Current;
        try
        {
            GameSettings.Current = new GameSettings();
            GameSettings.Current.Controls.Keys.Throttle = "K";
            GameSettings.Current.Controls.Keys.SteerLeft = "J";
            Rig r = Rig.Build(MobileControlLayout.SteeringWheel);
            InputState.Current.SetKey(Key.Up, true);
            InputState.Current.SetKey(Key.W, true);
            r.Frames(40);
            // Both W and Up are held, so this shows that rebinding throttle to K replaces the
            // defaults instead of adding to them.
            Assert.True(r.Car.SpeedKmh < 1f, "the default throttle keys are no longer bound");
            InputState.Current.Reset();
            InputState.Current.SetKey(Key.K, true);
            InputState.Current.SetKey(Key.J, true);
            r.Frames(60);
            InputState.Current.Reset();
            Assert.True(r.Car.SpeedKmh > 15f, $"{r.Car.SpeedKmh}");
            Assert.True(r.Car.GameObject.Position.X < -0.5f, "steered left on J");
        }
        finally
        {
            GameSettings.Current = saved;
            InputState.Current.Reset();
        }
    }

    [Fact]
    public void TheGamepadDrivesThroughTheTriggerAndTheShapedStick()
    {
        Rig r = Rig.Build(MobileControlLayout.SteeringWheel);
        InputState.Current.PadRightTrigger = 0.6f;
        InputState.Current.PadStick = new Vector2(0.08f, 0f); // inside the deadzone: straight on
        r.Frames(60);
        Assert.True(r.Car.SpeedKmh > 10f);
        // With the stick ignored, the car may stray less than 0.05 sideways over 1.2 s of driving.
        Assert.True(MathF.Abs(r.Car.GameObject.Position.X) < 0.05f, $"{r.Car.GameObject.Position.X}");
        InputState.Current.PadStick = new Vector2(1f, 0f);
        r.Frames(40);
        InputState.Current.Reset();
        Assert.True(r.Car.GameObject.Position.X > 0.5f, "steered right");
    }

    [Fact]
    public void GamepadAxesDrive()
    {
        Rig r = Rig.Build(MobileControlLayout.SteeringWheel);
        r.Input.Drive = new DriveInput { Throttle = 1f, Steer = -0.6f };
        r.Frames(60);
        Assert.True(r.Car.SpeedKmh > 15f);
        Assert.True(r.Car.GameObject.Position.X < -0.5f, "steered left");
        // Replaces the whole input, so throttle and steering drop out at the same time as the
        // brake comes on.
        r.Input.Drive = new DriveInput { Brake = 1f };
        r.Frames(60);
        Assert.True(r.Car.SpeedKmh < 1f);
    }

    [Fact]
    public void HiddenControlsReportNothing()
    {
        Rig r = Rig.Build();
        r.PressOn(r.Controls.GasButton!.GameObject, 5);
        Assert.Equal(1f, r.Controls.Throttle);
        r.Canvas.SetActive(false);
        // No frame runs between hiding the canvas and this read, so Throttle itself has to take
        // the hidden state into account while the pointer is still down.
        Assert.Equal(0f, r.Controls.Throttle);
        r.Release();
    }

    [Fact]
    public void TheControlsFadeAfterSecondsOfKeyDrivingAndATouchBringsThemBack()
    {
        Rig r = Rig.Build();
        r.Frames(500); // standing still with no input never hides them
        Assert.Equal(1f, r.Controls.Visibility);

        r.Input.Drive = new DriveInput { Throttle = 1f };
        r.Frames(150); // 3 s of keys: still shown
        Assert.Equal(1f, r.Controls.Visibility);
        r.Frames(75); // past 4 s and the half-second fade
        Assert.Equal(0f, r.Controls.Visibility);
        // Read from the pedal's own object to show that the fade reaches the buttons and not just
        // the Visibility number.
        Assert.Equal(0f, CanvasGroup.AlphaOf(r.Controls.GasButton!.GameObject));

        // A press on a faded pedal drives at once and shows them all again.
        r.Input.Drive = default;
        r.PressOn(r.Controls.BrakeButton!.GameObject, 2);
        Assert.Equal(1f, r.Controls.Brake);
        Assert.Equal(1f, r.Controls.Visibility);
        r.Release();

        // The key driving counts afresh after the touch.
        r.Input.Drive = new DriveInput { Steer = -1f };
        // Another 3 s stays under the 4 s limit only if the touch restarted the count; carried on
        // from before, the controls would be hidden by now.
        r.Frames(150);
        Assert.Equal(1f, r.Controls.Visibility);
        r.Frames(75);
        Assert.Equal(0f, r.Controls.Visibility);
    }

    [Fact]
    public void TheAlwaysShowSettingKeepsTheControlsUnderKeyDriving()
    {
        GameSettings saved = GameSettings.Current;
        try
        {
            GameSettings.Current = new GameSettings();
            GameSettings.Current.Controls.AlwaysShowTouch = true;
            Rig r = Rig.Build(MobileControlLayout.SteeringWheel);
            r.Input.Drive = new DriveInput { Throttle = 1f };
            // 10 s of axis driving is more than twice the 4.5 s after which the controls are gone
            // without this setting.
            r.Frames(500);
            Assert.Equal(1f, r.Controls.Visibility);
            Assert.Equal(1f, CanvasGroup.AlphaOf(r.Controls.Wheel!.GameObject));
        }
        finally
        {
            GameSettings.Current = saved;
        }
    }
}
