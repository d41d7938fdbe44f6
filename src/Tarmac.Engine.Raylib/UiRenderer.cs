/*
 * Turns a scene's laid-out UI items into raylib draw calls in screen pixels. Draw walks the items
 * in list order, adjusts a copy of each rectangle for press shrink and canvas-group offset, then
 * passes it to DrawImage and DrawText, and puts the focus ring on top at the end. DrawImage builds
 * an outline in _poly, cuts it down for partial fills with _clip as scratch space, and emits it as
 * a fan of triangles. Draw sets _alpha before handing an item on, and both drawing methods
 * multiply it in. Line breaks are cached per UIText and redone only when their inputs change.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tarmac.Engine.UI;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Draws a scene's UI as <see cref="UiSystem.Layout"/> lays it out: images (colour or texture, rounded
/// corners, raised shading, horizontal, vertical and radial fill, rotation) and text in the embedded
/// TrueType faces, with button tints that ease between states, a pressed face that shrinks a little, canvas-group
/// fades and canvas scaling.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>
    /// Pixel size at which glyphs are rasterised into the font atlas; text of another size scales
    /// that atlas.
    /// </summary>
    private const int FontBaseSize = 64;
    private readonly SceneRenderer _textures;
    /// <summary>
    /// The outline being drawn, refilled for each image so that drawing allocates nothing. A
    /// rounded outline has at most 52 points and a pie at most 97, so the capacity is enough.
    /// </summary>
    private readonly List<Vector2> _poly = new(128);
    private readonly List<Vector2> _clip = new(128);
    /// <summary>
    /// Keys are held weakly, so the cache does not keep the texts of an unloaded scene alive.
    /// </summary>
    private readonly ConditionalWeakTable<UIText, TextLines> _textLines = new();
    private Font _regular;
    private Font _bold;
    /// <summary>
    /// True only when both embedded faces are in use. The built-in font belongs to raylib, so
    /// Dispose must leave it alone.
    /// </summary>
    private bool _ownFonts;

    // Opacity of the element being drawn (its canvas groups' alphas multiplied).
    private float _alpha = 1f;

    public UiRenderer(SceneRenderer textures)
    {
        _textures = textures;
        _regular = LoadEmbedded("DejaVuSans.ttf");
        _bold = LoadEmbedded("DejaVuSansCondensed-Bold.ttf");
        // A missing resource comes back as a default Font, whose texture id is 0. One failure
        // switches both faces, so regular and bold text still match.
        if (_regular.Texture.Id == 0 || _bold.Texture.Id == 0)
        {
            Log.Warning("could not load the embedded fonts; using the built-in font");
            _regular = _bold = RL.GetFontDefault();
        }
        else
        {
            _ownFonts = true;
        }
    }

    /// <summary>UI elements drawn in the last frame.</summary>
    public int Elements { get; private set; }

    private static Font LoadEmbedded(string file)
    {
        using Stream? s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Tarmac.Fonts." + file);
        if (s == null)
        {
            return default;
        }

        using var ms = new MemoryStream();
        s.CopyTo(ms);
        byte[] data = ms.ToArray();
        var cps = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            cps.Add(c);
        }

        for (int c = 160; c < 384; c++)
        {
            cps.Add(c);
        }

        // These add to the 95 code points from 32 to 126 and the 224 from 160 to 383. 0x00D7 (215)
        // is already in the second range, so Distinct drops it and 334 glyphs are requested.
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7 });
        int[] arr = cps.Distinct().ToArray();
        Font f = RL.LoadFontFromMemory(".ttf", data, FontBaseSize, arr, arr.Length);
        // Mipmaps come first because trilinear filtering needs them. GenTextureMipmaps takes the
        // texture by ref to record the new level count in it.
        if (f.Texture.Id != 0)
        {
            RL.GenTextureMipmaps(ref f.Texture);
            RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }

        return f;
    }

    public void Draw(Scene scene, int width, int height)
    {
        IReadOnlyList<UiItem> items = UiSystem.Layout(scene, (width, height));
        // Counts images and texts handed to the drawing methods: an object with both counts twice,
        // and an image that DrawImage skips as transparent or empty still counts.
        Elements = 0;
        Rlgl.DisableBackfaceCulling();
        // The latest button face passed and its centre before any shrinking. Parts of a button
        // shrink only while it is still the latest one, so this depends on the layout listing a
        // button ahead of its children.
        UIButton? lastButton = null;
        Vector2 lastCentre = default;
        for (int i = 0; i < items.Count; i++)
        {
            UiItem it = items[i];
            if (!it.Object.ActiveInHierarchy)
            {
                continue;
            }

            _alpha = CanvasGroup.AlphaOf(it.Object);
            if (_alpha <= 0.003f)
            {
                continue;
            }

            // A pressed button's face and everything on it shrink about the face's centre.
            UIButton? owner = OwningButton(it.Object);
            if (owner != null)
            {
                if (owner.GameObject == it.Object)
                {
                    lastButton = owner;
                    lastCentre = it.Center;
                }

                // With k = 0.9 and a face centred at X = 200, a child at X = 150 moves to 155 and
                // a width of 40 becomes 36. Scale shrinks too, so font size and corner radius
                // follow.
                float k = owner.VisualScale;
                if (k < 0.9999f && owner == lastButton)
                {
                    it = it with
                    {
                        X = lastCentre.X + ((it.X - lastCentre.X) * k),
                        Y = lastCentre.Y + ((it.Y - lastCentre.Y) * k),
                        Width = it.Width * k,
                        Height = it.Height * k,
                        Scale = it.Scale * k,
                    };
                }
            }

            // A press also moves the content down: at PressAmount 1 and Scale 1.5 by 3 pixels. It
            // stays apart from the rectangle and is added by the drawing methods.
            float dy = owner != null ? owner.PressAmount * 2f * it.Scale : 0f;
            // An offset of (10, 20) at Scale 2 moves the item 20 pixels right and 40 up. It comes
            // after the shrink, because lastCentre is a position without offset.
            Vector2 shift = CanvasGroup.OffsetOf(it.Object);
            if (shift != Vector2.Zero)
            {
                // Reference pixels, y up, to screen pixels, y down.
                it = it with { X = it.X + (shift.X * it.Scale), Y = it.Y - (shift.Y * it.Scale) };
            }

            // The image goes first so that a text on the same object lies over it.
            UIImage? img = it.Object.GetComponent<UIImage>();
            if (img != null && img.Enabled)
            {
                DrawImage(it, img, dy);
                Elements++;
            }

            UIText? txt = it.Object.GetComponent<UIText>();
            if (txt != null && txt.Enabled && !string.IsNullOrEmpty(txt.Text))
            {
                DrawText(it, txt, dy);
                Elements++;
            }
        }

        _alpha = 1f;
        DrawFocusRing(items);
        // Flushes the queued UI geometry now, so it does not wait for a later draw to push it out.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A bright ring round the focused button (dark outside it, so it reads on any background).</summary>
    private static void DrawFocusRing(IReadOnlyList<UiItem> items)
    {
        UIButton? f = UiSystem.Focused;
        if (f == null || !UiSystem.FocusVisible || !f.IsActiveAndEnabled)
        {
            return;
        }

        for (int i = 0; i < items.Count; i++)
        {
            // The list still holds the rectangles from the layout, since Draw changed only copies.
            // The group offset is therefore applied again below, while the press shrink does not
            // affect the ring.
            UiItem it = items[i];
            if (it.Object != f.GameObject)
            {
                continue;
            }

            float pad = 6f * it.Scale;
            float radius = (f.GameObject.GetComponent<UIImage>()?.CornerRadius ?? 12f) * it.Scale;
            // The ring fades and slides with the panel it is on.
            float alpha = CanvasGroup.AlphaOf(f.GameObject);
            Vector2 shift = CanvasGroup.OffsetOf(f.GameObject) * it.Scale;
            it = it with { X = it.X + shift.X, Y = it.Y - shift.Y };
            // A dark outer ring, then the white one.
            Ring(it, radius, pad + (3f * it.Scale), 3f * it.Scale, new Raylib_cs.Color(10, 10, 20, 200), alpha);
            // At Scale 1 the two rings are built on rectangles 9 and 6 pixels outside the button;
            // the white one is drawn second and so covers any overlap.
            Ring(it, radius, pad, 4f * it.Scale, new Raylib_cs.Color(255, 255, 255, 255), alpha);
            return;
        }
    }

    private static void Ring(UiItem it, float radius, float grow, float thick, Raylib_cs.Color c0, float alpha)
    {
        var c = new Raylib_cs.Color(c0.R, c0.G, c0.B, (byte)(c0.A * alpha));
        var r = new Rectangle(it.X - grow, it.Y - grow, it.Width + (grow * 2f), it.Height + (grow * 2f));
        // Raylib wants roundness as a fraction of half the shorter side. For a 200 × 60 button
        // with radius 12 and grow 6, the ring is 212 × 72 and the value is 18 / 36 = 0.5.
        float rr = Math.Min(1f, (radius + grow) / (Math.Min(r.Width, r.Height) / 2f));
        RL.DrawRectangleRoundedLinesEx(r, rr, 12, Math.Max(2f, thick), c);
    }

    /// <summary>
    /// Finds the nearest button at or above the object, enabled or not. The climb ends at the first
    /// canvas, after that canvas object's own button has been checked, so a button outside a nested
    /// canvas does not own its content.
    /// </summary>
    private static UIButton? OwningButton(GameObject o)
    {
        for (GameObject? g = o; g != null; g = g.Parent)
        {
            UIButton? b = g.GetComponent<UIButton>();
            if (b != null)
            {
                return b;
            }

            if (g.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }

    private void DrawImage(UiItem it, UIImage img, float dy)
    {
        Color c = img.Color;
        UIButton? btn = it.Object.GetComponent<UIButton>();
        // Only a button on this very object tints the image; icons that are children of a button
        // keep their own colour.
        if (btn != null && btn.Enabled)
        {
            Color t = btn.CurrentTint;
            c = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
        }

        c = c.WithAlpha(c.A * _alpha);

        // An alpha this low is under one step of an 8-bit channel (1/255 is about 0.0039).
        if (c.A <= 0.003f)
        {
            return;
        }

        float x = it.X, y = it.Y + dy, w = it.Width, h = it.Height;
        Texture2D tex = default;
        bool textured = img.Texture != null;
        if (textured)
        {
            tex = _textures.GetTexture(img.Texture!);
            if (img.PreserveAspect && img.Texture!.Height > 0)
            {
                // Fits the texture inside the rectangle and centres it: a square texture in 200 ×
                // 100 has ta = 1 against 2, so it becomes 100 wide and moves 50 to the right.
                float ta = img.Texture.Width / (float)img.Texture.Height;
                if (w / h > ta)
                {
                    float nw = h * ta;
                    x += (w - nw) / 2f;
                    w = nw;
                }
                else
                {
                    float nh = w / ta;
                    y += (h - nh) / 2f;
                    h = nh;
                }
            }
        }

        // Vertex divides by both sizes, so an empty rectangle must stop here.
        if (w <= 0 || h <= 0)
        {
            return;
        }

        // Capped at half the shorter side so that opposite corners cannot overlap; a large
        // CornerRadius gives a pill or a circle.
        float radius = Math.Min(img.CornerRadius * it.Scale, Math.Min(w, h) / 2f);
        // Must run before the switch, because ClipPoly and BuildPie cut down the outline this
        // leaves in _poly.
        BuildRoundRect(x, y, w, h, radius);
        float fill = MathUtil.Clamp01(img.FillAmount);
        switch (img.Fill)
        {
            case FillMethod.Horizontal:
                if (fill <= 0f)
                {
                    return;
                }

                // Keeps what lies left of the fill edge: x = 10, w = 200 and fill = 0.25 cut at
                // 60.
                ClipPoly(new Vector2(1, 0), x + (w * fill));
                break;
            case FillMethod.Vertical:
                if (fill <= 0f)
                {
                    return;
                }

                // Fills from the bottom up. Both sides are negated to turn "at most" into "at
                // least": y = 100, h = 40 and fill = 0.25 keep Y ≥ 130.
                ClipPoly(new Vector2(0, -1), -(y + (h * (1f - fill))));
                break;
            case FillMethod.Radial:
                if (fill <= 0f)
                {
                    return;
                }

                // A full turn needs no pie; the whole outline stays as it is.
                if (fill < 1f)
                {
                    BuildPie(x, y, w, h, fill);
                }

                break;
        }

        if (_poly.Count < 3)
        {
            return;
        }

        float rot = it.Rect.Rotation;
        Vector2 centre = new(it.X + (it.Width / 2f), it.Y + dy + (it.Height / 2f));
        // The angle is negated because screen y points down, so a positive Rotation turns the
        // image counter-clockwise on screen.
        float cos = MathF.Cos(-rot * MathUtil.Deg2Rad), sin = MathF.Sin(-rot * MathUtil.Deg2Rad);

        // The average of the outline's points is the hub of the fan; each triangle joins it to one
        // edge.
        Vector2 fanCentre = Vector2.Zero;
        foreach (Vector2 p in _poly)
        {
            fanCentre += p;
        }

        fanCentre /= _poly.Count;
        float shade = MathUtil.Clamp01(img.Shade);

        // Quads (each fan triangle with its last corner repeated) share the batch mode of text, so the
        // texture chosen here is kept: the batch starts a new draw with the default texture on a mode change.
        Rlgl.SetTexture(textured ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < _poly.Count; i++)
        {
            // The modulo closes the outline, joining the last point to the first. The corners are
            // emitted as hub, b, a to reverse the outline's clockwise order.
            Vector2 a = _poly[i], b = _poly[(i + 1) % _poly.Count];
            Vertex(fanCentre);
            Vertex(b);
            Vertex(a);
            Vertex(a);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            // Darkens towards the bottom: with shade 0.4 the factor is 1 at the top, 0.8 halfway
            // and 0.6 at the bottom. Shading and texture coordinates use the point before
            // rotation, so both turn with the image, and a partial fill crops the texture instead
            // of squeezing it.
            float k = 1f - (shade * ((p.Y - y) / h));
            Rlgl.Color4ub(B(c.R * k), B(c.G * k), B(c.B * k), B(c.A));
            Rlgl.TexCoord2f((p.X - x) / w, (p.Y - y) / h);
            Vector2 q = p;
            if (rot != 0f)
            {
                Vector2 d = p - centre;
                q = centre + new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
            }

            Rlgl.Vertex2f(q.X, q.Y);
        }
    }

    /// <summary>
    /// Maps 0..1 to 0..255 and clamps, so a colour of 1.2 gives 255 instead of wrapping round.
    /// </summary>
    private static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Outline of a rounded rectangle, clockwise on screen from the top-left corner.</summary>
    private void BuildRoundRect(float x, float y, float w, float h, float r)
    {
        _poly.Clear();
        if (r < 0.5f)
        {
            _poly.Add(new Vector2(x, y));
            _poly.Add(new Vector2(x + w, y));
            _poly.Add(new Vector2(x + w, y + h));
            _poly.Add(new Vector2(x, y + h));
            return;
        }

        // Larger corners get more segments: a radius of 20 gives 10, so 11 points per corner and
        // 44 in all.
        int seg = Math.Clamp((int)(r / 2f), 3, 12);
        // The corners must follow one another clockwise, because the straight sides are just the
        // joins between one arc's end and the next arc's start. With y down, -90° points up and
        // growing angles turn clockwise.
        Corner(x + w - r, y + r, -90f);
        Corner(x + w - r, y + h - r, 0f);
        Corner(x + r, y + h - r, 90f);
        Corner(x + r, y + r, 180f);

        void Corner(float cx, float cy, float start)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = (start + (90f * i / seg)) * MathUtil.Deg2Rad;
                _poly.Add(new Vector2(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r)));
            }
        }
    }

    /// <summary>Keeps the part of the outline with dot(p, n) ≤ d (one Sutherland–Hodgman step on a convex outline).</summary>
    private void ClipPoly(Vector2 n, float d)
    {
        _clip.Clear();
        for (int i = 0; i < _poly.Count; i++)
        {
            Vector2 a = _poly[i], b = _poly[(i + 1) % _poly.Count];
            float da = Vector2.Dot(a, n) - d, db = Vector2.Dot(b, n) - d;
            if (da <= 0)
            {
                _clip.Add(a);
            }

            // Strict comparisons add a point only where an edge truly crosses the line; a corner
            // lying on the line is kept once by the test above. An outline wholly outside ends up
            // empty, which DrawImage then skips.
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
            {
                // For an edge from X = 0 to X = 200 cut at 50, da = -50 and db = 150, so the
                // factor is 0.25 and the new point lies at X = 50.
                _clip.Add(a + ((b - a) * (da / (da - db))));
            }
        }

        _poly.Clear();
        _poly.AddRange(_clip);
    }

    /// <summary>A pie from twelve o'clock, clockwise, over <paramref name="fill"/> of the turn, bounded by the current outline.</summary>
    private void BuildPie(float x, float y, float w, float h, float fill)
    {
        var c = new Vector2(x + (w / 2f), y + (h / 2f));
        // The rays are measured against this copy, because _poly is being overwritten with the
        // pie.
        _clip.Clear();
        _clip.AddRange(_poly);
        _poly.Clear();
        _poly.Add(c);
        // About one step per 3.75°: a quarter fill takes 24 steps, from -90° (twelve o'clock) to
        // 0° (three o'clock).
        int steps = Math.Max(2, (int)(fill * 96));
        for (int i = 0; i <= steps; i++)
        {
            float a = (-90f + (360f * fill * i / steps)) * MathUtil.Deg2Rad; // screen y down: clockwise
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _poly.Add(c + (dir * RayToOutline(c, dir)));
        }
    }

    /// <summary>
    /// Solves o + t·d = a + u·e for each edge of _clip. Since d has length 1, t is the distance in
    /// pixels. From the centre of a 100 × 40 box towards the right, the right edge gives t = 50 and
    /// u = 0.5. With no hit the result is 0, which puts the point on the centre.
    /// </summary>
    private float RayToOutline(Vector2 o, Vector2 d)
    {
        float best = 0f;
        for (int i = 0; i < _clip.Count; i++)
        {
            Vector2 a = _clip[i], b = _clip[(i + 1) % _clip.Count];
            Vector2 e = b - a;
            float den = (d.X * e.Y) - (d.Y * e.X);
            // The ray is parallel to this edge, and dividing by den would blow up.
            if (MathF.Abs(den) < 1e-6f)
            {
                continue;
            }

            Vector2 ao = a - o;
            float t = ((ao.X * e.Y) - (ao.Y * e.X)) / den;
            float u = ((ao.X * d.Y) - (ao.Y * d.X)) / den;
            // Hits behind the origin do not count. The small slack on u keeps a ray aimed at a
            // corner from slipping between its two edges.
            if (t > 0 && u >= -1e-4f && u <= 1.0001f)
            {
                best = Math.Max(best, t);
            }
        }

        return best;
    }

    private void DrawText(UiItem it, UIText t, float dy)
    {
        Font font = t.Bold ? _bold : _regular;
        float size = t.FontSize * it.Scale;
        // Written as a negation so that a NaN size is rejected too; one NaN or infinite coordinate
        // makes the sum non-finite.
        if (!(size >= 1f) || size > 4096f || !float.IsFinite(it.X + it.Y + it.Width + it.Height))
        {
            return; // nothing sensible to draw
        }

        float spacing = t.Bold ? size * 0.01f : 0f;
        // Splitting, wrapping and measuring happen when the text, its size or its rectangle change, not every frame.
        TextLines laid = _textLines.GetOrCreateValue(t);
        // A new entry has a null Text, so the first draw lays the text out. Exact float comparison
        // is enough: an unchanged layout gives the same values, and a button's press animation
        // changes them and causes a new layout.
        if (!string.Equals(laid.Text, t.Text, StringComparison.Ordinal) || laid.Font.Texture.Id != font.Texture.Id || laid.Size != size || laid.Spacing != spacing || laid.Width != it.Width || laid.Height != it.Height)
        {
            laid.Text = t.Text;
            laid.Font = font;
            laid.Size = size;
            laid.Spacing = spacing;
            laid.Width = it.Width;
            laid.Height = it.Height;
            (laid.Lines, laid.Widest) = BreakLines(font, t.Text, size, spacing, it.Width, it.Height, laid.Lines);
        }

        string[] lines = laid.Lines;
        float widest = laid.Widest;

        // Lines still too wide shrink to fit the rectangle's width (down to 55 %), as labels are laid out for one language.
        if (widest > it.Width && widest > 0)
        {
            // A width of 200 for a 250-pixel line gives 0.8; a 500-pixel line stops at 0.55 and
            // overhangs. Only the locals shrink, so the cached size still matches in the next
            // frame.
            float k = Math.Max(0.55f, it.Width / widest);
            size *= k;
            spacing *= k;
        }

        float lineH = size * 1.12f;
        float total = lineH * lines.Length;
        // Centres the block, then each line within its own height. Size 20 and two lines in a
        // height of 100 give lineH 22.4 and total 44.8, so the first line starts 27.6 + 1.2 = 28.8
        // below the top.
        float y0 = it.Y + dy + ((it.Height - total) / 2f) + ((lineH - size) / 2f);
        RColor col = SceneRenderer.ToRl(t.Color.WithAlpha(t.Color.A * _alpha));
        // The shadow fades with both the text colour and the canvas groups.
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(t.Color.A * _alpha * 110));
        float so = Math.Max(1f, size * 0.05f);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            // Measured again per line, because alignment needs each line's own width at the size
            // after shrinking.
            float lw = RL.MeasureTextEx(font, line, size, spacing).X;
            float lx = t.Align switch
            {
                TextAlign.Left => it.X,
                TextAlign.Right => it.X + it.Width - lw,
                _ => it.X + ((it.Width - lw) / 2f),
            };
            // Whole pixels keep the glyphs from blurring between two positions.
            var pos = new Vector2(MathF.Round(lx), MathF.Round(y0 + (i * lineH)));
            if (t.Shadow)
            {
                RL.DrawTextEx(font, line, pos + new Vector2(so * 0.6f, so), size, spacing, shadow);
            }

            RL.DrawTextEx(font, line, pos, size, spacing, col);
        }
    }

    /// <summary>The text's lines (a paragraph in a rectangle tall enough for more lines wraps at word breaks) and the widest one's width.</summary>
    private static (string[] Lines, float Widest) BreakLines(Font font, string text, float size, float spacing, float width, float height, string[] last)
    {
        // A one-line text (a read-out changing every frame) reuses the last one-line array: no garbage.
        string[] lines;
        if (text.Contains('\n'))
        {
            lines = text.Split('\n');
        }
        else
        {
            // The array belongs to the TextLines entry, so it can be overwritten in place. A new
            // entry starts with an empty array and gets its own here.
            lines = last.Length == 1 ? last : new string[1];
            lines[0] = text;
        }

        float widest = 0f;
        foreach (string line in lines)
        {
            widest = Math.Max(widest, RL.MeasureTextEx(font, line, size, spacing).X);
        }

        // A paragraph in a rectangle tall enough for more lines wraps at word breaks.
        if (widest > width && height >= size * 2.2f)
        {
            // The widths are measured again below, since a single word can still be wider than the
            // rectangle; DrawText then shrinks it.
            lines = Wrap(font, lines, size, spacing, width);
            widest = 0f;
            foreach (string line in lines)
            {
                widest = Math.Max(widest, RL.MeasureTextEx(font, line, size, spacing).X);
            }
        }

        return (lines, widest);
    }

    /// <summary>A text's lines as last laid out, with what they were laid out for.</summary>
    private sealed class TextLines
    {
        public string? Text;
        public Font Font;
        public float Size, Spacing, Width, Height;
        public string[] Lines = [];
        public float Widest;
    }

    /// <summary>
    /// Fills lines greedily: a word joins the current line unless that would exceed the width. If
    /// "one two" fits and "one two three" does not, the result is "one two" and "three". An
    /// overlong word gets a line to itself.
    /// </summary>
    private static string[] Wrap(Font font, string[] paragraphs, float size, float spacing, float width)
    {
        var result = new List<string>();
        foreach (string para in paragraphs)
        {
            string current = string.Empty;
            foreach (string word in para.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && RL.MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    result.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }

            // Runs for an empty paragraph too, so blank lines in the text keep their height.
            result.Add(current);
        }

        return result.ToArray();
    }

    /// <summary>Draws plain text in screen pixels (for the debug overlay).</summary>
    public void DrawPlain(string text, float x, float y, float size, Color color)
    {
        // Spacing 0 must match MeasurePlain, or boxes sized from its result would not fit the
        // text.
        RL.DrawTextEx(_regular, text, new Vector2(x, y), size, 0f, SceneRenderer.ToRl(color));
    }

    /// <summary>Width in screen pixels of <paramref name="text"/> drawn by <see cref="DrawPlain"/> at <paramref name="size"/>.</summary>
    public float MeasurePlain(string text, float size) => RL.MeasureTextEx(_regular, text, size, 0f).X;

    public void Dispose()
    {
        // Clearing the flag makes a second call do nothing. The SceneRenderer was passed in and is
        // left to its owner.
        if (_ownFonts)
        {
            RL.UnloadFont(_regular);
            RL.UnloadFont(_bold);
            _ownFonts = false;
        }
    }
}
