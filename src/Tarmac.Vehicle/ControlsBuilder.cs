using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;

namespace Tarmac.Vehicle;

/// <summary>Builds the on-screen controls: a canvas, the control group and one panel per layout.</summary>
internal static class ControlsBuilder
{
    private static readonly Color Face = new(0.08f, 0.1f, 0.16f, 0.55f);
    private static readonly Color Ink = new(1f, 1f, 1f, 0.92f);
    private static readonly Color GasFace = new(0.12f, 0.55f, 0.25f, 0.7f);
    private static readonly Color BrakeFace = new(0.7f, 0.16f, 0.14f, 0.7f);
    private static readonly Color BoostFace = new(0.1f, 0.45f, 0.95f, 0.8f);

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

        var panel = new GameObject(group, "ButtonPanel");
        panel.AddComponent<UIRect>().Stretch();
        dc.ButtonPanel = panel;

        // Steering side and pedal side anchors (bottom corners).
        Vector2 steerAnchor = steerOnLeft ? new Vector2(0, 0) : new Vector2(1, 0);
        Vector2 pedalAnchor = steerOnLeft ? new Vector2(1, 0) : new Vector2(0, 0);
        float steerSign = steerOnLeft ? 1f : -1f;
        float pedalSign = -steerSign;

        // 0: buttons.
        GameObject p0 = Panel(panel, "TouchButtonsPanel");
        dc.LeftButton = Hold(p0, "Left", steerAnchor, new Vector2(steerSign * 110, 110), new Vector2(150, 150), Face, null, "<");
        dc.RightButton = Hold(p0, "Right", steerAnchor, new Vector2(steerSign * 285, 110), new Vector2(150, 150), Face, null, ">");
        dc.GasButton = Hold(p0, "Gas", pedalAnchor, new Vector2(pedalSign * 110, 125), new Vector2(140, 190), GasFace, null, "GAS");
        dc.BrakeButton = Hold(p0, "Brake", pedalAnchor, new Vector2(pedalSign * 270, 105), new Vector2(140, 150), BrakeFace, null, "BRAKE");
        dc.HandbrakeButton = Hold(p0, "Handbrake", pedalAnchor, new Vector2(pedalSign * 270, 270), new Vector2(140, 100), Face, null, "HAND");
        UIButton boost = Button(p0, "Boost", pedalAnchor, new Vector2(pedalSign * 110, 320), new Vector2(140, 140), BoostFace, null, "BOOST", round: true);
        BoostButton bb = boost.GameObject.AddComponent<BoostButton>();
        dc.BoostButtonObject = boost.GameObject;
        if (cc != null)
        {
            cc.Controls = dc;
            cc.BoostButton = bb;
        }

        // 1: tilt stand-in: a pad over the screen (behind the pedals) and a leaning horizon.
        GameObject p1 = Panel(panel, "TiltPanel");
        var padGo = new GameObject(p1, "TiltPad");
        padGo.AddComponent<UIRect>().Stretch();
        UIImage padImg = padGo.AddComponent<UIImage>();
        padImg.Color = new Color(0, 0, 0, 0);
        UIButton padButton = padGo.AddComponent<UIButton>();
        padButton.NormalColor = padButton.HoverColor = padButton.PressedColor = Color.White;
        TiltControl tilt = padGo.AddComponent<TiltControl>();
        UIImage ring = UiImage(p1, "TiltGauge", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(240, 70), new Color(0, 0, 0, 0.35f), 35f);
        UIImage bar = UiImage(ring.GameObject, "Horizon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 10), Ink, 5f);
        UiImage(bar.GameObject, "Marker", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 34), new Color(1f, 0.62f, 0.1f), 6f);
        Label(ring.GameObject, "Hint", "HOLD & MOVE TO TILT", new Vector2(0.5f, 0f), new Vector2(0, -22), new Vector2(320, 30), 18f);
        tilt.Indicator = bar.GameObject;
        dc.TiltPad = tilt;
        Pedals(dc, p1, 1, pedalAnchor, pedalSign);

        // 2: steering wheel and pedals.
        GameObject p2 = Panel(panel, "SteeringWheelPanel");
        UIButton wheelButton = Button(p2, "SteeringWheel", steerAnchor, new Vector2(steerSign * 200, 190), new Vector2(300, 300), new Color(0.06f, 0.07f, 0.1f, 0.6f), null, null, round: true);
        GameObject wheelGo = wheelButton.GameObject;
        UiImage(wheelGo, "Hub", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90), new Color(0.2f, 0.22f, 0.28f, 0.95f), 45f);
        UiImage(wheelGo, "SpokeLeft", new Vector2(0.5f, 0.5f), new Vector2(-85, 0), new Vector2(110, 24), new Color(0.2f, 0.22f, 0.28f, 0.95f), 10f);
        UiImage(wheelGo, "SpokeRight", new Vector2(0.5f, 0.5f), new Vector2(85, 0), new Vector2(110, 24), new Color(0.2f, 0.22f, 0.28f, 0.95f), 10f);
        UiImage(wheelGo, "SpokeDown", new Vector2(0.5f, 0.5f), new Vector2(0, -85), new Vector2(24, 110), new Color(0.2f, 0.22f, 0.28f, 0.95f), 10f);
        UiImage(wheelGo, "TopMark", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(30, 24), new Color(1f, 0.62f, 0.1f), 6f);
        dc.Wheel = wheelGo.AddComponent<SteeringWheelControl>();
        Pedals(dc, p2, 2, pedalAnchor, pedalSign);

        // 3: joystick (up drives, down brakes and reverses, sideways steers) and a handbrake.
        GameObject p3 = Panel(panel, "JoystickPanel");
        UIButton stickBase = Button(p3, "Joystick", steerAnchor, new Vector2(steerSign * 190, 190), new Vector2(260, 260), new Color(0.06f, 0.07f, 0.1f, 0.5f), null, null, round: true);
        UIImage knob = UiImage(stickBase.GameObject, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110), new Color(0.85f, 0.88f, 0.95f, 0.85f), 55f);
        JoystickControl stick = stickBase.GameObject.AddComponent<JoystickControl>();
        stick.Knob = knob.GameObject;
        stick.Travel = 80f;
        dc.Stick = stick;
        dc.LayoutHandbrake[3] = Hold(p3, "Handbrake", pedalAnchor, new Vector2(pedalSign * 120, 110), new Vector2(160, 120), Face, null, "HAND");

        dc.LayoutPanels[0] = p0;
        dc.LayoutPanels[1] = p1;
        dc.LayoutPanels[2] = p2;
        dc.LayoutPanels[3] = p3;
        for (int i = 0; i < 4; i++)
        {
            dc.LayoutPanels[i]!.SetActive(i == (int)VehicleSettings.Layout);
        }

        return canvasGo;
    }

    private static void Pedals(DrivingControls dc, GameObject panel, int layout, Vector2 anchor, float sign)
    {
        dc.LayoutGas[layout] = Hold(panel, "Gas", anchor, new Vector2(sign * 110, 125), new Vector2(140, 190), GasFace, null, "GAS");
        dc.LayoutBrake[layout] = Hold(panel, "Brake", anchor, new Vector2(sign * 270, 105), new Vector2(140, 150), BrakeFace, null, "BRAKE");
        dc.LayoutHandbrake[layout] = Hold(panel, "Handbrake", anchor, new Vector2(sign * 270, 270), new Vector2(140, 100), Face, null, "HAND");
    }

    private static GameObject Panel(GameObject parent, string name)
    {
        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    private static HoldButton Hold(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color face, IconKind? icon, string? label)
    {
        UIButton b = Button(parent, name, anchor, offset, size, face, icon, label);
        return b.GameObject.AddComponent<HoldButton>();
    }

    private static UIButton Button(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color face, IconKind? icon, string? label, bool round = false)
    {
        var go = new GameObject(parent, name);
        UIRect r = go.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.Position = offset;
        r.Size = size;
        UIImage img = go.AddComponent<UIImage>();
        img.Color = face;
        img.CornerRadius = round ? MathF.Min(size.X, size.Y) / 2f : 24f;
        UIButton b = go.AddComponent<UIButton>();
        b.NormalColor = Color.White;
        b.HoverColor = new Color(1.15f, 1.15f, 1.2f);
        b.PressedColor = new Color(1.6f, 1.6f, 1.7f);
        if (icon is IconKind k)
        {
            var ic = new GameObject(go, "Icon");
            UIRect ir = ic.AddComponent<UIRect>();
            ir.Stretch();
            ir.Size = new Vector2(-size.X * 0.45f, -size.Y * 0.45f);
            UIImage ii = ic.AddComponent<UIImage>();
            ii.Texture = UiBuilder.IconTexture(k);
            ii.Color = Ink;
            ii.RaycastTarget = false;
            ii.PreserveAspect = true;
        }

        if (label != null)
        {
            Label(go, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, label.Length == 1 ? 72f : 26f);
        }

        return b;
    }

    private static UIImage UiImage(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float radius)
    {
        var go = new GameObject(parent, name);
        UIRect r = go.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.Position = offset;
        r.Size = size;
        UIImage img = go.AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    private static void Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize)
    {
        var go = new GameObject(parent, name);
        UIRect r = go.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.Position = offset;
        r.Size = size;
        UIText t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = Ink;
        t.Bold = true;
    }
}
