/*
 * Builds the touch controls as a tree of canvas, control group, button panel and four full-size
 * layout panels, then hands the finished widgets to the DrivingControls on the group. Build does
 * the layout work and calls the small helpers below it, which create one panel, button or label
 * each. Nothing here reads input: the held, wheel, stick and tilt components record it, and
 * DrivingControls polls them each frame through the references set here. A widget that is created
 * but not assigned to its DrivingControls field would be drawn yet have no effect on the car.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;

namespace Tarmac.Vehicle;

/// <summary>Builds the on-screen controls: a canvas, the control group and one panel per layout.</summary>
internal static class ControlsBuilder
{
    /// <summary>
    /// All the faces have an alpha below 1, so the road stays visible through the controls.
    /// </summary>
    private static readonly Color Face = new(0.08f, 0.1f, 0.16f, 0.55f);
    private static readonly Color Ink = new(1f, 1f, 1f, 0.92f);
    private static readonly Color GasFace = new(0.12f, 0.55f, 0.25f, 0.7f);
    private static readonly Color BrakeFace = new(0.7f, 0.16f, 0.14f, 0.7f);
    private static readonly Color BoostFace = new(0.1f, 0.45f, 0.95f, 0.8f);

    /// <summary>
    /// Returns the canvas object, the root of everything built. When the car has a CarController
    /// the link is made both ways: DrivingControls gets the car, and the car gets the controls and
    /// the boost button. Each call creates another canvas and points the car at the new set.
    /// </summary>
    public static GameObject Build(Scene scene, GameObject car, bool steerOnLeft)
    {
        GameObject canvasGo = scene.Create("VCPCanvas");
        // Below the game's own HUD canvases (sort order 0 and up), so their buttons take the pointer first.
        canvasGo.AddComponent<Canvas>().SortOrder = -1;

        var group = new GameObject(canvasGo, "canGroup");
        group.AddComponent<UIRect>().Stretch();
        DrivingControls dc = group.AddComponent<DrivingControls>();
        dc.CanvasObject = canvasGo;
        CarController? cc = car.GetComponent<CarController>();
        dc.Car = cc;

        // The layouts hang under this child rather than directly under the group, so hiding
        // ButtonPanel leaves the group, and the DrivingControls on it, active.
        var panel = new GameObject(group, "ButtonPanel");
        panel.AddComponent<UIRect>().Stretch();
        dc.ButtonPanel = panel;

        // Steering side and pedal side anchors (bottom corners).
        Vector2 steerAnchor = steerOnLeft ? new Vector2(0, 0) : new Vector2(1, 0);
        Vector2 pedalAnchor = steerOnLeft ? new Vector2(1, 0) : new Vector2(0, 0);
        // Offsets are written as distances inward from a bottom corner; the sign turns them
        // towards the screen's middle. With steering on the left, steerSign is 1 and pedalSign is
        // -1, so the gas pedal's 110 becomes -110 from the right edge.
        float steerSign = steerOnLeft ? 1f : -1f;
        float pedalSign = -steerSign;

        // 0: buttons.
        GameObject p0 = Panel(panel, "TouchButtonsPanel");
        // The mirrored set moves the steering pair to the other corner but keeps its order: "<" stays left of ">".
        float leftX = steerOnLeft ? 110f : -285f;
        float rightX = steerOnLeft ? 285f : -110f;
        dc.LeftButton = Hold(p0, "Left", steerAnchor, new Vector2(leftX, 110), new Vector2(150, 150), Face, "<");
        dc.RightButton = Hold(p0, "Right", steerAnchor, new Vector2(rightX, 110), new Vector2(150, 150), Face, ">");
        (dc.GasButton, dc.BrakeButton, dc.HandbrakeButton) = Pedals(p0, pedalAnchor, pedalSign);
        UIButton boost = Button(p0, "Boost", pedalAnchor, new Vector2(pedalSign * 110, 320), new Vector2(140, 140), BoostFace, "BOOST", round: true);
        // Must sit on the same object that goes into BoostButtonObject, because BoostHeld looks
        // the component up there.
        BoostButton bb = boost.GameObject.AddComponent<BoostButton>();
        dc.BoostButtonObject = boost.GameObject;
        // Without a CarController the controls are still built, but no car is linked to them.
        if (cc != null)
        {
            cc.Controls = dc;
            cc.BoostButton = bb;
        }

        // 1: tilt stand-in: a pad over the screen (behind the pedals) and a leaning horizon.
        GameObject p1 = Panel(panel, "TiltPanel");
        // Created before this panel's pedals, which keeps the full-screen pad behind them;
        // otherwise it could take their presses.
        var padGo = new GameObject(p1, "TiltPad");
        padGo.AddComponent<UIRect>().Stretch();
        UIImage padImg = padGo.AddComponent<UIImage>();
        padImg.Color = new Color(0, 0, 0, 0);
        UIButton padButton = padGo.AddComponent<UIButton>();
        padButton.Focusable = false;
        // One colour for all three states, so the invisible pad shows no change when hovered or
        // pressed.
        padButton.NormalColor = padButton.HoverColor = padButton.PressedColor = Color.White;
        TiltControl tilt = padGo.AddComponent<TiltControl>();
        UIImage ring = UiBuilder.Image(p1, "TiltGauge", UiBuilder.Top, new Vector2(0, -115), new Vector2(240, 70), new Color(0, 0, 0, 0.35f), cornerRadius: 35f);
        UIImage bar = UiBuilder.Image(ring.GameObject, "Horizon", UiBuilder.Center, Vector2.Zero, new Vector2(200, 10), Ink, cornerRadius: 5f);
        UiBuilder.Image(bar.GameObject, "Marker", UiBuilder.Center, Vector2.Zero, new Vector2(14, 34), new Color(1f, 0.62f, 0.1f), cornerRadius: 6f);
        Label(ring.GameObject, "Hint", "HOLD & MOVE TO TILT", UiBuilder.Bottom, new Vector2(0, -37), new Vector2(320, 30), 18f);
        // TiltControl rotates only this bar. The marker is its child and leans along, while the
        // hint belongs to the ring and stays level.
        tilt.Indicator = bar.GameObject;
        dc.TiltPad = tilt;
        (dc.LayoutGas[1], dc.LayoutBrake[1], dc.LayoutHandbrake[1]) = Pedals(p1, pedalAnchor, pedalSign);

        // 2: steering wheel and pedals.
        GameObject p2 = Panel(panel, "SteeringWheelPanel");
        UIButton wheelButton = Button(p2, "SteeringWheel", steerAnchor, new Vector2(steerSign * 200, 190), new Vector2(300, 300), new Color(0.06f, 0.07f, 0.1f, 0.6f), null, round: true);
        // Hub, spokes and mark are children of the wheel object, whose UIRect SteeringWheelControl
        // rotates, so they turn with it.
        GameObject wheelGo = wheelButton.GameObject;
        UiBuilder.Image(wheelGo, "Hub", UiBuilder.Center, Vector2.Zero, new Vector2(90, 90), new Color(0.2f, 0.22f, 0.28f, 0.95f), cornerRadius: 45f);
        UiBuilder.Image(wheelGo, "SpokeLeft", UiBuilder.Center, new Vector2(-85, 0), new Vector2(110, 24), new Color(0.2f, 0.22f, 0.28f, 0.95f), cornerRadius: 10f);
        UiBuilder.Image(wheelGo, "SpokeRight", UiBuilder.Center, new Vector2(85, 0), new Vector2(110, 24), new Color(0.2f, 0.22f, 0.28f, 0.95f), cornerRadius: 10f);
        UiBuilder.Image(wheelGo, "SpokeDown", UiBuilder.Center, new Vector2(0, -85), new Vector2(24, 110), new Color(0.2f, 0.22f, 0.28f, 0.95f), cornerRadius: 10f);
        UiBuilder.Image(wheelGo, "TopMark", UiBuilder.Top, new Vector2(0, -2), new Vector2(30, 24), new Color(1f, 0.62f, 0.1f), cornerRadius: 6f);
        dc.Wheel = wheelGo.AddComponent<SteeringWheelControl>();
        (dc.LayoutGas[2], dc.LayoutBrake[2], dc.LayoutHandbrake[2]) = Pedals(p2, pedalAnchor, pedalSign);

        // 3: joystick (up drives, down brakes and reverses, sideways steers) and a handbrake.
        GameObject p3 = Panel(panel, "JoystickPanel");
        UIButton stickBase = Button(p3, "Joystick", steerAnchor, new Vector2(steerSign * 190, 190), new Vector2(260, 260), new Color(0.06f, 0.07f, 0.1f, 0.5f), null, round: true);
        UIImage knob = UiBuilder.Image(stickBase.GameObject, "Knob", UiBuilder.Center, Vector2.Zero, new Vector2(110, 110), new Color(0.85f, 0.88f, 0.95f, 0.85f), cornerRadius: 55f);
        JoystickControl stick = stickBase.GameObject.AddComponent<JoystickControl>();
        stick.Knob = knob.GameObject;
        // Used both to scale the pointer's offset into -1 … 1 and to place the knob. At full
        // travel the knob's edge is at 80 + 55 = 135, just past the base's radius of 130.
        stick.Travel = 80f;
        dc.Stick = stick;
        // This layout's gas and brake entries stay null, which DrivingControls reads as not held;
        // throttle and brake come from the stick's vertical position.
        dc.LayoutHandbrake[3] = Hold(p3, "Handbrake", pedalAnchor, new Vector2(pedalSign * 120, 110), new Vector2(160, 120), Face, "HAND");

        // The index has to equal the layout's MobileControlLayout value, and match the slot used
        // in LayoutGas, LayoutBrake and LayoutHandbrake.
        dc.LayoutPanels[0] = p0;
        dc.LayoutPanels[1] = p1;
        dc.LayoutPanels[2] = p2;
        dc.LayoutPanels[3] = p3;
        for (int i = 0; i < 4; i++)
        {
            // Leaves just the chosen layout active from the outset; DrivingControls applies the
            // same rule when it starts and whenever the setting changes.
            dc.LayoutPanels[i]!.SetActive(i == (int)VehicleSettings.Layout);
        }

        return canvasGo;
    }

    /// <summary>Gas, brake and handbrake, in the same places in every layout that has them.</summary>
    private static (HoldButton Gas, HoldButton Brake, HoldButton Handbrake) Pedals(GameObject panel, Vector2 anchor, float sign) => (
        Hold(panel, "Gas", anchor, new Vector2(sign * 110, 125), new Vector2(140, 190), GasFace, "GAS"),
        Hold(panel, "Brake", anchor, new Vector2(sign * 270, 105), new Vector2(140, 150), BrakeFace, "BRAKE"),
        Hold(panel, "Handbrake", anchor, new Vector2(sign * 270, 270), new Vector2(140, 100), Face, "HAND"));

    /// <summary>
    /// Stretched over its parent, so the corner anchors of its children refer to the whole area.
    /// </summary>
    private static GameObject Panel(GameObject parent, string name)
    {
        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    /// <summary>
    /// Puts the HoldButton on the button's own object, where the pointer press and release arrive.
    /// </summary>
    private static HoldButton Hold(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color face, string label) =>
        Button(parent, name, anchor, offset, size, face, label).GameObject.AddComponent<HoldButton>();

    private static UIButton Button(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color face, string? label, bool round = false)
    {
        var go = new GameObject(parent, name);
        UIRect r = go.AddComponent<UIRect>();
        // Equal anchors pin the button to one point, so it keeps its size, and the centred pivot
        // makes the offset that of its centre. Gas at (-110, 125) from the bottom right, sized 140
        // by 190, spans 40 to 180 in from the edge and 30 to 220 up.
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.Position = offset;
        r.Size = size;
        UIImage img = go.AddComponent<UIImage>();
        img.Color = face;
        // Half the shorter side makes a square button a full circle: 140 by 140 gives a radius of
        // 70.
        img.CornerRadius = round ? MathF.Min(size.X, size.Y) / 2f : 24f;
        UIButton b = go.AddComponent<UIButton>();
        b.Focusable = false; // the keys drive the car, they do not walk the controls
        b.NormalColor = Color.White;
        b.HoverColor = new Color(1.15f, 1.15f, 1.2f);
        b.PressedColor = new Color(1.6f, 1.6f, 1.7f);
        if (label != null)
        {
            // Single characters such as "<" are drawn large as symbols, words small enough to fit.
            // The wheel and the stick pass null and get no label.
            Label(go, "Label", label, UiBuilder.Center, Vector2.Zero, size, label.Length == 1 ? 72f : 26f);
        }

        return b;
    }

    private static void Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize) =>
        UiBuilder.Label(parent, name, text, anchor, offset, size, UiStyle.Daylight, fontSize, color: Ink, bold: true);
}
