using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;

namespace Tarmac.Game.Scenes.Parking;

/// <summary>
/// The parking game's UI kit, one style for every screen: navy rounded panels, bold yellow titles,
/// chunky rounded buttons with a darker lip, labels with shadows. Button objects are named after the
/// operation they call, so tests and scripted presses reach them by that name.
/// </summary>
public static class ParkingUi
{
    /// <summary>The parking look for screens built with the engine's UI builder (the settings screen): navy cards, teal main buttons, blue tabs.</summary>
    public static readonly UiStyle Style = new()
    {
        Backdrop = ParkingArt.Dim,
        Panel = ParkingArt.Navy,
        PanelHeader = ParkingArt.Blue,
        Text = Color.White,
        TextMuted = new Color(0.75f, 0.8f, 0.92f),
        Primary = ParkingArt.Teal,
        PrimaryText = Color.White,
        Secondary = ParkingArt.NavyLight with { A = 1f },
        SecondaryText = Color.White,
        Danger = ParkingArt.Red,
        Fill = ParkingArt.Yellow,
        CornerRadius = 26f,
        ButtonRadius = 22f,
    };

    /// <summary>A canvas root.</summary>
    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var go = scene.Create(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    /// <summary>A full-screen dimmer that also blocks the pointer.</summary>
    public static GameObject Dimmer(GameObject parent, string name, Color? color = null)
    {
        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>().Stretch();
        go.AddComponent<UIImage>().Color = color ?? ParkingArt.Dim;
        return go;
    }

    /// <summary>A rounded panel of <paramref name="size"/> at <paramref name="anchor"/> + <paramref name="offset"/>.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null, float radius = 26f)
    {
        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>().At(anchor, offset, size);
        var img = go.AddComponent<UIImage>();
        img.Color = color ?? ParkingArt.Navy;
        img.CornerRadius = radius;
        return go;
    }

    /// <summary>A centred card with a title strip; it fades and slides up into place each time it shows.</summary>
    public static GameObject Card(GameObject parent, string name, Vector2 size, string title, Color? accent = null)
    {
        var card = Panel(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        card.AddComponent<CanvasGroup>();
        card.AddComponent<PanelIntro>();
        var strip = Panel(card, "TitleStrip", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(size.X - 20, 74), accent ?? ParkingArt.Yellow, 20f);
        Label(strip, "Title", title, 40, Vector2.Zero, new Vector2(size.X - 40, 70), ParkingArt.Ink, bold: true, shadow: false);
        return card;
    }

    /// <summary>A text label.</summary>
    public static UIText Label(GameObject parent, string name, string text, float fontSize, Vector2 offset, Vector2 size, Color? color = null, bool bold = false, TextAlign align = TextAlign.Center, Vector2? anchor = null, bool shadow = true)
    {
        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>().At(anchor ?? new Vector2(0.5f, 0.5f), offset, size);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Bold = bold;
        t.Align = align;
        t.Shadow = shadow;
        return t;
    }

    /// <summary>A button named <paramref name="name"/> (the operation it calls) with a label and a lip.</summary>
    public static UIButton Button(GameObject parent, string name, string label, Action onClick, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null, Key shortcut = Key.None, float fontSize = 32f)
    {
        Color c = color ?? ParkingArt.Teal;
        var lip = new GameObject(parent, name + "Lip");
        lip.AddComponent<UIRect>().At(anchor, offset + new Vector2(0, -6), size);
        var lipImg = lip.AddComponent<UIImage>();
        lipImg.Color = c.Scale(0.55f);
        lipImg.CornerRadius = Math.Min(22f, size.Y / 2f);
        lipImg.RaycastTarget = false;

        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>().At(anchor, offset, size);
        var img = go.AddComponent<UIImage>();
        img.Color = c;
        img.CornerRadius = Math.Min(22f, size.Y / 2f);
        var b = go.AddComponent<UIButton>();
        b.OnClick = () =>
        {
            ParkingSounds.Click();
            onClick();
        };
        b.HoverColor = new Color(1.08f, 1.08f, 1.08f);
        b.PressedColor = new Color(0.78f, 0.78f, 0.78f);
        b.Shortcut = shortcut;
        if (label.Length > 0)
        {
            Label(go, "Label", label, fontSize, Vector2.Zero, size - new Vector2(16, 8), Color.White, bold: true);
        }

        return b;
    }

    /// <summary>A small round icon button (pause, settings, back).</summary>
    public static UIButton IconButton(GameObject parent, string name, string glyph, Action onClick, Vector2 anchor, Vector2 offset, Color? color = null, Key shortcut = Key.None) =>
        Button(parent, name, glyph, onClick, anchor, offset, new Vector2(84, 84), color ?? ParkingArt.NavyLight, shortcut, 38f);

    [ProcessWide("the star icon texture, made on first use")]
    private static Texture? _star;

    /// <summary>A star image (tinted <paramref name="color"/>), square, <paramref name="size"/> px.</summary>
    public static UIImage Star(GameObject parent, string name, Vector2 anchor, Vector2 offset, float size, Color color)
    {
        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>().At(anchor, offset, new Vector2(size, size));
        var img = go.AddComponent<UIImage>();
        img.Texture = _star ??= TextureFactory.Icon(IconKind.Star, 96);
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A horizontal progress bar; returns the fill image.</summary>
    public static UIImage Bar(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color fill)
    {
        var back = Panel(parent, name, anchor, offset, size, new Color(0f, 0f, 0f, 0.5f), size.Y / 2f);
        var f = new GameObject(back, "Fill");
        f.AddComponent<UIRect>().Stretch();
        var img = f.AddComponent<UIImage>();
        img.Color = fill;
        img.Fill = FillMethod.Horizontal;
        img.FillAmount = 0f;
        img.CornerRadius = size.Y / 2f;
        return img;
    }

    /// <summary>A "LOADING" overlay panel, hidden.</summary>
    public static GameObject LoadingOverlay(GameObject parent, string name, string text = "LOADING")
    {
        var p = Dimmer(parent, name, new Color(0.04f, 0.06f, 0.11f, 1f)); // opaque: nothing behind shows through
        Label(p, "Text", text, 56, new Vector2(0, 20), new Vector2(800, 80), ParkingArt.Yellow, bold: true);
        Label(p, "Hint", "Tip: line the car up early and roll into the bay slowly.", 26, new Vector2(0, -50), new Vector2(1000, 40), new Color(0.8f, 0.85f, 0.95f));
        p.SetActive(false);
        return p;
    }
    /// <summary>
    /// The rules as a picture: what is a crash (cones, the yellow-black barriers and rails, parked cars and
    /// bay walls) and what is not (the grey walls along the edge), each a small drawing with its name, in a
    /// row centred at <paramref name="offset"/>. Nothing in it takes the pointer.
    /// </summary>
    public static GameObject RulesPicture(GameObject parent, string name, Vector2 offset)
    {
        var row = new GameObject(parent, name);
        row.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), offset, new Vector2(700, 130));
        var crash = new Color(0.95f, 0.3f, 0.26f);
        var safe = new Color(0.3f, 0.9f, 0.45f);
        string[] names = { "CONE", "BARRIER", "PARKED CAR", "BAY WALL", "GREY WALL" };
        for (int k = 0; k < names.Length; k++)
        {
            bool ok = k == names.Length - 1;
            var tile = Panel(row, "Rule" + k, new Vector2(0.5f, 0.5f), new Vector2((k - 2) * 138f, 0), new Vector2(126, 126), new Color(0.13f, 0.18f, 0.30f, 0.96f), 14f);
            var art = new GameObject(tile, "Art");
            art.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(100, 60));
            switch (k)
            {
                case 0: // an orange cone with its white band
                    Panel(art, "Base", new Vector2(0.5f, 0.5f), new Vector2(0, -24), new Vector2(54, 8), new Color(1f, 0.42f, 0.06f), 2f);
                    for (int b = 0; b < 4; b++)
                    {
                        Panel(art, "Body" + b, new Vector2(0.5f, 0.5f), new Vector2(0, -14 + (b * 11)), new Vector2(36 - (b * 8), 11), b == 1 ? Color.White : new Color(1f, 0.42f, 0.06f), 2f);
                    }

                    break;
                case 1: // a yellow-black barrier
                case 3: // a bay wall of the same blocks, end on
                    for (int b = 0; b < 5; b++)
                    {
                        Panel(art, "Block" + b, new Vector2(0.5f, 0.5f), new Vector2(-40 + (b * 20), k == 1 ? -6 : -12), new Vector2(20, k == 1 ? 34 : 22), b % 2 == 0 ? new Color(1f, 0.78f, 0.08f) : new Color(0.12f, 0.12f, 0.13f), 2f);
                    }

                    if (k == 3)
                    {
                        Panel(art, "Line", new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(90, 4), Color.White, 1f);
                    }

                    break;
                case 2: // a parked car from the side
                    Panel(art, "Body", new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(84, 20), new Color(0.1f, 0.25f, 0.62f), 6f);
                    Panel(art, "Cabin", new Vector2(0.5f, 0.5f), new Vector2(-4, 10), new Vector2(48, 18), new Color(0.1f, 0.25f, 0.62f), 7f);
                    Panel(art, "Glass", new Vector2(0.5f, 0.5f), new Vector2(-4, 10), new Vector2(38, 11), new Color(0.55f, 0.75f, 0.9f), 4f);
                    Panel(art, "WheelF", new Vector2(0.5f, 0.5f), new Vector2(26, -20), new Vector2(18, 18), new Color(0.08f, 0.08f, 0.09f), 9f);
                    Panel(art, "WheelR", new Vector2(0.5f, 0.5f), new Vector2(-26, -20), new Vector2(18, 18), new Color(0.08f, 0.08f, 0.09f), 9f);
                    break;
                default: // the grey wall along a deck's edge
                    Panel(art, "Wall", new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(96, 30), new Color(0.62f, 0.62f, 0.6f), 3f);
                    Panel(art, "Cap", new Vector2(0.5f, 0.5f), new Vector2(0, 9), new Vector2(100, 6), new Color(0.75f, 0.75f, 0.73f), 2f);
                    break;
            }

            Label(tile, "Name", names[k], 15, new Vector2(0, -28), new Vector2(122, 22), Color.White, bold: true);
            Label(tile, "Verdict", ok ? "SAFE" : "CRASH", 16, new Vector2(0, -48), new Vector2(122, 22), ok ? safe : crash, bold: true);
        }

        foreach (UIImage img in row.GetComponentsInChildren<UIImage>(true))
        {
            img.RaycastTarget = false;
        }

        return row;
    }
}
