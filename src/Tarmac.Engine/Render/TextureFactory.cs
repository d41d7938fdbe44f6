using System.Numerics;

namespace Tarmac.Engine.Render;

/// <summary>Simple vector icons the toolkit can draw on buttons.</summary>
public enum IconKind
{
    Play,
    Pause,
    Back,
    Next,
    Restart,
    Home,
    Close,
    Star,
    Lock,
    Check,
    Gear,
    Sound,
    Mute,
    Coin,
    Cart,
    Trophy,
}

/// <summary>
/// Textures made by code at start-up: the game ships no image files. Every maker is deterministic
/// (same arguments, same pixels) and returns a fresh <see cref="Texture"/>; cache the result where it is
/// used often. Pixels are RGBA rows from the top.
/// </summary>
public static class TextureFactory
{
    /// <summary>One flat colour.</summary>
    public static Texture Solid(Color color, int size = 4)
    {
        var p = new Pixels(size, size);
        p.Fill((_, _) => color);
        return p.ToTexture("solid");
    }

    /// <summary>Parallel stripes of two colours (vertical stripes run top to bottom).</summary>
    public static Texture Stripes(Color a, Color b, int stripes = 8, bool vertical = true, int size = 128)
    {
        stripes = Math.Max(1, stripes);
        var p = new Pixels(size, size);
        p.Fill((x, y) => (((vertical ? x : y) * stripes / size) & 1) == 0 ? a : b);
        return p.ToTexture("stripes");
    }

    /// <summary>Chequered cells of two colours.</summary>
    public static Texture Checker(Color a, Color b, int cells = 8, int size = 128)
    {
        cells = Math.Max(1, cells);
        var p = new Pixels(size, size);
        p.Fill((x, y) => (((x * cells / size) + (y * cells / size)) & 1) == 0 ? a : b);
        return p.ToTexture("checker");
    }

    /// <summary>A colour with soft value noise of the given strength (0 … 1) over it; tiles seamlessly.</summary>
    public static Texture Noise(Color color, float amount = 0.15f, int size = 128, int seed = 1)
    {
        var p = new Pixels(size, size);
        p.Fill((x, y) =>
        {
            float n = Fbm(x / (float)size, y / (float)size, 8, seed) - 0.5f;
            return Shade(color, 1f + (n * 2f * amount));
        });
        return p.ToTexture("noise");
    }

    /// <summary>A linear gradient from <paramref name="from"/> (top or left) to <paramref name="to"/>.</summary>
    public static Texture Gradient(Color from, Color to, bool vertical = true, int width = 16, int height = 256)
    {
        var p = new Pixels(width, height);
        p.Fill((x, y) => Color.Lerp(from, to, vertical ? y / (float)Math.Max(1, height - 1) : x / (float)Math.Max(1, width - 1)));
        var t = p.ToTexture("gradient");
        t.Repeat = false;
        return t;
    }

    /// <summary>
    /// Asphalt with road markings, for road ribbons (u across the road, v along it): white edge lines and
    /// dashed lane lines between <paramref name="lanes"/> lanes; a yellow centre line when <paramref name="yellowCentre"/>.
    /// </summary>
    public static Texture Road(int lanes = 2, bool yellowCentre = false, int width = 256, int height = 256, int seed = 3)
    {
        lanes = Math.Max(1, lanes);
        var asphalt = new Color(0.23f, 0.235f, 0.25f);
        var white = new Color(0.93f, 0.93f, 0.9f);
        var yellow = new Color(0.96f, 0.78f, 0.15f);
        var p = new Pixels(width, height);
        float line = 0.018f;
        p.Fill((x, y) =>
        {
            float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
            float grit = Fbm(u * 4f, v * 4f, 16, seed) - 0.5f;
            float speck = Hash(x, y, seed + 7) > 0.93f ? 0.12f : 0f;
            Color c = Shade(asphalt, 1f + (grit * 0.35f) + speck);
            // Darker tyre tracks in each lane.
            for (int l = 0; l < lanes; l++)
            {
                float lc = (l + 0.5f) / lanes;
                float d1 = MathF.Abs(u - (lc - (0.22f / lanes))), d2 = MathF.Abs(u - (lc + (0.22f / lanes)));
                float track = MathF.Exp(-MathF.Min(d1, d2) * MathF.Min(d1, d2) * 9000f * lanes * lanes);
                c = Shade(c, 1f - (0.12f * track));
            }

            // Kerb-side edge lines.
            if ((u > 0.035f && u < 0.035f + line) || (u < 0.965f && u > 0.965f - line))
            {
                return Mix(c, white, 0.92f);
            }

            for (int l = 1; l < lanes; l++)
            {
                float lu = l / (float)lanes;
                bool centre = yellowCentre && l * 2 == lanes;
                if (MathF.Abs(u - lu) < line * (centre ? 1.4f : 0.6f))
                {
                    bool dash = centre || (v * 2f % 1f) < 0.5f;
                    if (dash)
                    {
                        return Mix(c, centre ? yellow : white, 0.9f);
                    }
                }
            }

            return c;
        });
        return p.ToTexture("road");
    }

    /// <summary>Grass: mottled greens with blades of lighter and darker tone; tiles seamlessly.</summary>
    public static Texture Grass(int size = 256, int seed = 5)
    {
        var baseC = new Color(0.32f, 0.55f, 0.22f);
        var dry = new Color(0.52f, 0.58f, 0.27f);
        var p = new Pixels(size, size);
        p.Fill((x, y) =>
        {
            float u = x / (float)size, v = y / (float)size;
            float patches = Fbm(u, v, 4, seed);
            float fine = Fbm(u, v, 32, seed + 1);
            float blade = Hash(x, y, seed + 2);
            Color c = Mix(baseC, dry, MathUtil.Clamp01((patches - 0.45f) * 2.5f));
            return Shade(c, 0.8f + (fine * 0.35f) + (blade > 0.9f ? 0.12f : blade < 0.08f ? -0.12f : 0f));
        });
        return p.ToTexture("grass");
    }

    /// <summary>
    /// A sky for the dome: zenith at the top row, horizon at the middle, a darker ground tone below, with
    /// soft clouds above the horizon. Wraps around horizontally (u is the compass direction).
    /// </summary>
    public static Texture Sky(Color zenith, Color horizon, float clouds = 0.5f, int width = 512, int height = 256, int seed = 9)
    {
        var ground = Shade(horizon, 0.7f);
        var p = new Pixels(width, height);
        p.Fill((x, y) =>
        {
            float v = y / (float)(height - 1); // 0 top … 1 bottom
            if (v >= 0.5f)
            {
                return Mix(horizon, ground, MathUtil.Clamp01((v - 0.5f) * 6f));
            }

            float up = 1f - (v * 2f); // 0 horizon … 1 zenith
            Color c = Mix(horizon, zenith, MathF.Pow(up, 0.55f));
            if (clouds > 0f)
            {
                float u = x / (float)width;
                // Clouds are stretched horizontally and thin out towards the zenith.
                float n = Fbm(u, v * 0.5f, 8, seed) * 0.65f + Fbm(u, v * 0.5f, 24, seed + 3) * 0.35f;
                float cover = MathUtil.Clamp01((n - (0.62f - (clouds * 0.2f))) * 4f) * MathUtil.Clamp01(up * 6f) * (1f - (up * 0.6f));
                c = Mix(c, new Color(1f, 1f, 1f), cover * 0.85f);
            }

            return c;
        });
        return p.ToTexture("sky");
    }

    /// <summary>
    /// Water: deep colour with bright ripples; tiles seamlessly (scroll it with the "_MainTex" offset).
    /// <paramref name="swell"/> (0 … 1) lays slow light and dark patches across the tile to hide its repeat.
    /// </summary>
    public static Texture Water(Color? deep = null, int size = 256, int seed = 11, float swell = 0f)
    {
        Color d = deep ?? new Color(0.08f, 0.33f, 0.52f);
        Color light = new(0.55f, 0.8f, 0.92f);
        var p = new Pixels(size, size);
        p.Fill((x, y) =>
        {
            float u = x / (float)size, v = y / (float)size;
            float n = Fbm(u, v, 8, seed);
            float ripple = MathF.Abs(MathF.Sin((n * 18f) + (u * MathF.PI * 4f)));
            float glint = MathF.Pow(1f - ripple, 8f);
            // A slow swell over the whole tile, darker and lighter patches, so the repeat does not show.
            float s = swell > 0f ? 1f + ((Fbm(u, v, 2, seed + 7) - 0.5f) * 2f * swell) : 1f;
            return Mix(Shade(d, (0.85f + (n * 0.3f)) * s), light, glint * 0.6f * (2f - s));
        });
        return p.ToTexture("water");
    }

    /// <summary>Brick wall: offset courses of bricks with mortar lines.</summary>
    public static Texture Brick(Color? brick = null, int courses = 8, int size = 128, int seed = 13)
    {
        Color b = brick ?? new Color(0.62f, 0.28f, 0.2f);
        Color mortar = new(0.78f, 0.75f, 0.7f);
        var p = new Pixels(size, size);
        int ch = size / Math.Max(1, courses);
        int bw = ch * 2;
        p.Fill((x, y) =>
        {
            int row = y / ch;
            int xx = x + ((row & 1) * bw / 2);
            int col = xx / bw;
            bool joint = y % ch < 2 || xx % bw < 2;
            if (joint)
            {
                return mortar;
            }

            float tone = 0.82f + (Hash(col, row, seed) * 0.3f);
            return Shade(b, tone + ((Hash(x, y, seed + 1) - 0.5f) * 0.08f));
        });
        return p.ToTexture("brick");
    }

    /// <summary>
    /// A city building face: wall colour with a grid of windows (<paramref name="floors"/> rows, <paramref name="columns"/>
    /// columns), some lit, with sills; tiles vertically so tall buildings repeat floors.
    /// </summary>
    public static Texture Facade(Color wall, Color? glass = null, int floors = 4, int columns = 4, int size = 128, int seed = 17)
    {
        Color g = glass ?? new Color(0.35f, 0.5f, 0.62f);
        Color lit = new(1f, 0.88f, 0.55f);
        var p = new Pixels(size, size);
        float fw = size / (float)columns, fh = size / (float)floors;
        p.Fill((x, y) =>
        {
            int cx = (int)(x / fw), cy = (int)(y / fh);
            float lx = (x - (cx * fw)) / fw, ly = (y - (cy * fh)) / fh;
            Color w = Shade(wall, 0.92f + (Fbm(x / (float)size, y / (float)size, 16, seed) * 0.16f));
            if (lx > 0.18f && lx < 0.82f && ly > 0.22f && ly < 0.78f)
            {
                bool on = Hash(cx, cy, seed) > 0.7f;
                float sheen = 1f - (ly * 0.35f) + (lx * 0.1f);
                return on ? Shade(lit, 0.9f + (ly * 0.1f)) : Shade(g, sheen);
            }

            if (ly >= 0.78f && ly < 0.84f && lx > 0.14f && lx < 0.86f)
            {
                return Shade(wall, 1.25f); // sill
            }

            return w;
        });
        return p.ToTexture("facade");
    }

    /// <summary>A decal with text (upper-case letters, digits and punctuation) drawn in a blocky face on a background.</summary>
    public static Texture TextDecal(string text, Color foreground, Color background, int width = 256, int height = 64)
    {
        var p = new Pixels(width, height);
        p.Fill((_, _) => background);
        string t = text.ToUpperInvariant();
        int cell = Math.Max(1, Math.Min(height * 7 / 10 / 7, width / Math.Max(1, t.Length * 6)));
        int textW = t.Length * 6 * cell;
        int x0 = (width - textW) / 2 + cell / 2, y0 = (height - (7 * cell)) / 2;
        for (int i = 0; i < t.Length; i++)
        {
            ulong glyph = BlockFont.Glyph(t[i]);
            for (int gy = 0; gy < 7; gy++)
            {
                for (int gx = 0; gx < 5; gx++)
                {
                    if ((glyph >> ((gy * 5) + (4 - gx)) & 1) != 0)
                    {
                        p.Rect(x0 + (((i * 6) + gx) * cell), y0 + (gy * cell), cell, cell, foreground);
                    }
                }
            }
        }

        return p.ToTexture("text:" + text);
    }

    /// <summary>A white rounded-rectangle panel with a soft top highlight (tinted by the image colour).</summary>
    public static Texture Panel(int size = 64, float radius = 0.2f)
    {
        var p = new Pixels(size, size);
        float r = radius * size;
        p.Fill((x, y) =>
        {
            float a = RoundRectCoverage(x + 0.5f, y + 0.5f, size, size, r);
            float sheen = 1f - (y / (float)size * 0.12f);
            return new Color(sheen, sheen, sheen, a);
        });
        var t = p.ToTexture("panel");
        t.Repeat = false;
        return t;
    }

    /// <summary>A soft round glow (white, alpha falling off from the centre): lights, halos, shadows.</summary>
    public static Texture Glow(int size = 64)
    {
        var p = new Pixels(size, size);
        p.Fill((x, y) =>
        {
            float dx = ((x + 0.5f) / size * 2f) - 1f, dy = ((y + 0.5f) / size * 2f) - 1f;
            float d = MathF.Sqrt((dx * dx) + (dy * dy));
            float a = MathUtil.Clamp01(1f - d);
            return new Color(1f, 1f, 1f, a * a);
        });
        var t = p.ToTexture("glow");
        t.Repeat = false;
        return t;
    }

    /// <summary>A white icon on a transparent background (tint it with the image colour).</summary>
    public static Texture Icon(IconKind kind, int size = 64)
    {
        var p = new Pixels(size, size);
        const int Ss = 3; // supersampling per axis
        p.Fill((x, y) =>
        {
            int hits = 0;
            for (int sy = 0; sy < Ss; sy++)
            {
                for (int sx = 0; sx < Ss; sx++)
                {
                    float u = ((x + ((sx + 0.5f) / Ss)) / size * 2f) - 1f;
                    float v = 1f - ((y + ((sy + 0.5f) / Ss)) / size * 2f); // y up
                    if (IconShapes.Inside(kind, u, v))
                    {
                        hits++;
                    }
                }
            }

            return new Color(1f, 1f, 1f, hits / (float)(Ss * Ss));
        });
        var t = p.ToTexture("icon:" + kind);
        t.Repeat = false;
        return t;
    }

    /// <summary>Coverage (0 … 1) of a point by a rounded rectangle of <paramref name="w"/> × <paramref name="h"/> with corner radius <paramref name="r"/>.</summary>
    public static float RoundRectCoverage(float x, float y, float w, float h, float r)
    {
        r = Math.Min(r, Math.Min(w, h) / 2f);
        float qx = MathF.Abs(x - (w / 2f)) - ((w / 2f) - r);
        float qy = MathF.Abs(y - (h / 2f)) - ((h / 2f) - r);
        float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        return MathUtil.Clamp01(0.5f - outside);
    }

    /// <summary>
    /// A texture painted pixel by pixel: <paramref name="paint"/> gets (x, y) with y = 0 the top row. Rows
    /// are painted in parallel, so <paramref name="paint"/> must depend on its arguments only.
    /// </summary>
    public static Texture Paint(string name, int width, int height, Func<int, int, Color> paint)
    {
        var p = new Pixels(width, height);
        Parallel.For(0, p.H, y =>
        {
            for (int x = 0; x < p.W; x++)
            {
                p.Set(x, y, paint(x, y));
            }
        });
        return p.ToTexture(name);
    }

    /// <summary>Tileable fractal noise, 0 … 1, at (u, v) in 0 … 1 with <paramref name="cells"/> lattice cells per side.</summary>
    public static float NoiseAt(float u, float v, int cells, int seed) => Fbm(u, v, cells, seed);

    /// <summary>A hash of integer coordinates to 0 … 1 (white noise).</summary>
    public static float HashAt(int x, int y, int seed) => Hash(x, y, seed);

    // ---- helpers ----

    internal static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    internal static Color Shade(Color c, float k) => new(MathUtil.Clamp01(c.R * k), MathUtil.Clamp01(c.G * k), MathUtil.Clamp01(c.B * k), c.A);

    /// <summary>A hash of integer coordinates to 0 … 1.</summary>
    internal static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1442695041));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Tileable value noise at (u, v) in 0 … 1 with <paramref name="cells"/> lattice cells per side.</summary>
    internal static float ValueNoise(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        int W(int i) => ((i % cells) + cells) % cells;
        float a = Hash(W(x0), W(y0), seed), b = Hash(W(x0 + 1), W(y0), seed);
        float c = Hash(W(x0), W(y0 + 1), seed), d = Hash(W(x0 + 1), W(y0 + 1), seed);
        return MathUtil.Lerp(MathUtil.Lerp(a, b, fx), MathUtil.Lerp(c, d, fx), fy);
    }

    /// <summary>Four octaves of tileable value noise, 0 … 1.</summary>
    internal static float Fbm(float u, float v, int cells, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < 4; o++)
        {
            sum += ValueNoise(u, v, cells << o, seed + o) * amp;
            norm += amp;
            amp *= 0.5f;
        }

        return sum / norm;
    }

    private sealed class Pixels
    {
        private readonly byte[] _data;

        public Pixels(int w, int h)
        {
            W = Math.Max(1, w);
            H = Math.Max(1, h);
            _data = new byte[W * H * 4];
        }

        public int W { get; }

        public int H { get; }

        public void Fill(Func<int, int, Color> f)
        {
            for (int y = 0; y < H; y++)
            {
                for (int x = 0; x < W; x++)
                {
                    Set(x, y, f(x, y));
                }
            }
        }

        public void Rect(int x0, int y0, int w, int h, Color c)
        {
            for (int y = Math.Max(0, y0); y < Math.Min(H, y0 + h); y++)
            {
                for (int x = Math.Max(0, x0); x < Math.Min(W, x0 + w); x++)
                {
                    Set(x, y, c);
                }
            }
        }

        public void Set(int x, int y, Color c)
        {
            int i = ((y * W) + x) * 4;
            _data[i] = ToByte(c.R);
            _data[i + 1] = ToByte(c.G);
            _data[i + 2] = ToByte(c.B);
            _data[i + 3] = ToByte(c.A);
        }

        private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

        public Texture ToTexture(string name) => new(name, W, H, _data);
    }
}
