using System.Numerics;
using Tarmac.Engine.Render;

namespace Tarmac.Engine.UI;

/// <summary>
/// Makes the pieces every menu is built of, in one look given by a <see cref="UiStyle"/>: canvases,
/// full-screen panels, titled cards, buttons, icon buttons, labels, images and fill bars. Placement is
/// an anchor point of the parent (0 … 1, y up; (0.5, 0.5) is the centre, (1, 1) the top right), an
/// offset from it and a size, in reference pixels; the anchor is also the pivot, so (1, 1) with offset
/// (−20, −20) puts the element's top-right corner 20 pixels in from the parent's.
/// </summary>
public static class UiBuilder
{
    [ProcessWide("a cache of icon textures (under its lock), shared by every scene like the GPU copy of each")]
    private static readonly Dictionary<IconKind, Texture> Icons = new();

    /// <summary>Centre of the parent.</summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Top-left corner of the parent.</summary>
    public static readonly Vector2 TopLeft = new(0f, 1f);

    /// <summary>Top edge centre.</summary>
    public static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>Top-right corner.</summary>
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>Bottom-left corner.</summary>
    public static readonly Vector2 BottomLeft = new(0f, 0f);

    /// <summary>Bottom edge centre.</summary>
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Bottom-right corner.</summary>
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A root object with a canvas (1280 × 720 reference).</summary>
    public static GameObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        GameObject go = scene.Create(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>An empty rectangle (a group to show and hide, or to lay pieces out in).</summary>
    public static GameObject Group(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>().At(anchor, offset, size);
        return go;
    }

    /// <summary>A panel over the whole parent: a translucent backdrop (style) or a given colour; it takes the pointer, so what lies under it is not clickable.</summary>
    public static GameObject FullPanel(GameObject parent, string name, UiStyle style, Color? color = null, Texture? texture = null)
    {
        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>().Stretch();
        UIImage img = go.AddComponent<UIImage>();
        img.Color = color ?? style.Backdrop;
        img.Texture = texture;
        return go;
    }

    /// <summary>
    /// A card: a rounded panel with a soft shadow and, when <paramref name="title"/> is given, a title strip
    /// at the top (child "Title" holds the text). Add content as children of the returned object; the area
    /// under the title starts <see cref="CardHeaderHeight"/> below the top. Each time it shows it fades
    /// and slides up into place (<see cref="PanelIntro"/>).
    /// </summary>
    public static GameObject Card(GameObject parent, string name, string? title, Vector2 size, UiStyle style, Vector2? offset = null, Vector2? anchor = null)
    {
        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>().At(anchor ?? Center, offset ?? Vector2.Zero, size);
        go.AddComponent<CanvasGroup>();
        go.AddComponent<PanelIntro>();

        var shadow = new GameObject(go, "Shadow");
        UIRect sr = shadow.AddComponent<UIRect>();
        sr.Stretch();
        sr.Position = new Vector2(0, -8);
        sr.Size = new Vector2(10, 10);
        UIImage si = shadow.AddComponent<UIImage>();
        si.Color = style.Shadow;
        si.CornerRadius = style.CornerRadius + 4;
        si.RaycastTarget = false;

        var body = new GameObject(go, "Body");
        body.AddComponent<UIRect>().Stretch();
        UIImage bi = body.AddComponent<UIImage>();
        bi.Color = style.Panel;
        bi.CornerRadius = style.CornerRadius;
        bi.Shade = 0.12f;

        if (title != null)
        {
            var header = new GameObject(go, "Header");
            UIRect hr = header.AddComponent<UIRect>();
            hr.AnchorMin = new Vector2(0, 1);
            hr.AnchorMax = new Vector2(1, 1);
            hr.Pivot = new Vector2(0.5f, 1);
            hr.Size = new Vector2(-24, CardHeaderHeight - 16);
            hr.Position = new Vector2(0, -12);
            UIImage hi = header.AddComponent<UIImage>();
            hi.Color = style.PanelHeader;
            hi.CornerRadius = Math.Max(4, style.CornerRadius - 8);
            hi.RaycastTarget = false;

            UIText t = Text(header, "Title", title, style.HeadingSize, style.Text, TextAlign.Center, bold: true);
            t.GameObject.GetComponent<UIRect>()!.Stretch();
        }

        return go;
    }

    /// <summary>Height of a card's title strip in reference pixels.</summary>
    public const float CardHeaderHeight = 84f;

    /// <summary>
    /// A button named <paramref name="name"/> with a label (child "Label"), calling <paramref name="onClick"/>
    /// on click; brighter while hovered and darker while pressed.
    /// </summary>
    public static UIButton Button(GameObject parent, string name, string label, Action? onClick, Vector2 anchor, Vector2 offset, Vector2 size, UiStyle style, ButtonKind kind = ButtonKind.Primary)
    {
        (Color face, Color text) = style.ButtonColors(kind);
        UIButton b = ButtonBase(parent, name, onClick, anchor, offset, size, style, face);
        UIText t = Text(b.GameObject, "Label", label, style.ButtonTextSize, text, TextAlign.Center, bold: true);
        t.Shadow = kind != ButtonKind.Primary;
        UIRect r = t.GameObject.GetComponent<UIRect>()!;
        r.Stretch();
        r.Size = new Vector2(-16, 0);
        return b;
    }

    /// <summary>A square button showing an icon (child "Icon"), for pause, back, settings and the like.</summary>
    public static UIButton IconButton(GameObject parent, string name, IconKind icon, Action? onClick, Vector2 anchor, Vector2 offset, float size, UiStyle style, ButtonKind kind = ButtonKind.Secondary)
    {
        (Color face, Color text) = style.ButtonColors(kind);
        UIButton b = ButtonBase(parent, name, onClick, anchor, offset, new Vector2(size, size), style, face);
        var ic = new GameObject(b.GameObject, "Icon");
        UIRect r = ic.AddComponent<UIRect>();
        r.Stretch();
        r.Size = new Vector2(-size * 0.4f, -size * 0.4f);
        UIImage img = ic.AddComponent<UIImage>();
        img.Texture = IconTexture(icon);
        img.Color = text;
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        return b;
    }

    /// <summary>A text label in a rectangle (font size defaults to the style's body size).</summary>
    public static UIText Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, UiStyle style, float? fontSize = null, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        UIText t = Text(parent, name, text, fontSize ?? style.BodySize, color ?? style.Text, align, bold);
        t.GameObject.GetComponent<UIRect>()!.At(anchor, offset, size);
        return t;
    }

    /// <summary>An image (flat colour, or texture tinted by the colour) with optional rounded corners; decorative images let the pointer through.</summary>
    public static UIImage Image(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, Texture? texture = null, float cornerRadius = 0f, bool takesPointer = false)
    {
        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>().At(anchor, offset, size);
        UIImage img = go.AddComponent<UIImage>();
        img.Color = color;
        img.Texture = texture;
        img.CornerRadius = cornerRadius;
        img.RaycastTarget = takesPointer;
        return img;
    }

    /// <summary>
    /// A bar: a rounded track (the object named <paramref name="name"/>) with a fill image child "Fill"
    /// drawn by <paramref name="method"/>; returns the fill, whose <see cref="UIImage.FillAmount"/> the game sets.
    /// </summary>
    public static UIImage FillBar(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, UiStyle style, float amount = 1f, Color? fill = null, FillMethod method = FillMethod.Horizontal)
    {
        float radius = method == FillMethod.Radial ? size.X / 2f : Math.Min(size.X, size.Y) / 2f;
        UIImage track = Image(parent, name, anchor, offset, size, style.Track, cornerRadius: radius);
        var go = new GameObject(track.GameObject, "Fill");
        UIRect r = go.AddComponent<UIRect>();
        r.Stretch();
        r.Size = new Vector2(-6, -6);
        UIImage img = go.AddComponent<UIImage>();
        img.Color = fill ?? style.Fill;
        img.Fill = method;
        img.FillAmount = MathUtil.Clamp01(amount);
        img.CornerRadius = Math.Max(0f, radius - 3f);
        img.RaycastTarget = false;
        img.Shade = 0.2f;
        return img;
    }

    /// <summary>The shared white texture of an icon (tint it with the image colour).</summary>
    public static Texture IconTexture(IconKind icon)
    {
        lock (Icons)
        {
            if (!Icons.TryGetValue(icon, out Texture? t))
            {
                t = TextureFactory.Icon(icon, 96);
                Icons[icon] = t;
            }

            return t;
        }
    }

    private static UIButton ButtonBase(GameObject parent, string name, Action? onClick, Vector2 anchor, Vector2 offset, Vector2 size, UiStyle style, Color face)
    {
        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>().At(anchor, offset, size);
        UIImage img = go.AddComponent<UIImage>();
        img.Color = face;
        img.CornerRadius = Math.Min(style.ButtonRadius, Math.Min(size.X, size.Y) / 2f);
        img.Shade = style.ButtonShade;
        UIButton b = go.AddComponent<UIButton>();
        b.OnClick = onClick;
        b.NormalColor = Color.White;
        float h = style.HoverBrighten, p = style.PressedDarken;
        b.HoverColor = new Color(h, h, h);
        b.PressedColor = new Color(p, p, p);
        return b;
    }

    private static UIText Text(GameObject parent, string name, string text, float size, Color color, TextAlign align, bool bold)
    {
        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>();
        UIText t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        t.Bold = bold;
        return t;
    }
}
