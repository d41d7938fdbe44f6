using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Game.Scenery;

/// <summary>Cells of the prop atlas: one 512 px texture shared by every small prop, so they draw with one material.</summary>
internal enum AtlasCell
{
    ConeOrange,
    Reflective,
    Rubber,
    Concrete,
    Hazard,
    Steel,
    DarkMetal,
    Bark,
    Leaves,
    LeavesDark,
    PlasticYellow,
    PlasticDark,
    Chevron,
    Gravel,
    Membrane,
    Stone,
}

/// <summary>How a family of building faces is drawn: wall, windows and how many of them are lit.</summary>
/// With <c>Glow</c> the lit rooms carry an emission mask in the texture's alpha (for dusk and night).
internal readonly record struct FacadeStyle(Color Wall, Color Glass, WindowKind Windows, float LitShare, int Seed, bool Glow = false);

/// <summary>Window arrangements of the facades.</summary>
internal enum WindowKind
{
    /// <summary>One window per bay in a plain wall.</summary>
    Punched,

    /// <summary>Continuous glass bands with mullions (offices).</summary>
    Ribbon,

    /// <summary>Tall narrow windows between piers.</summary>
    Tall,

    /// <summary>Punched windows in brickwork.</summary>
    Brick,
}

/// <summary>
/// The code-made textures of the prop kit: the prop atlas (cone plastic, reflective bands, concrete,
/// hazard strips, metals, bark, leaves, roof finishes and four shop fronts) and building facades that
/// tile in world units (<see cref="FacadeTile"/> metres a side: four bays by four storeys).
/// </summary>
internal static class PropTextures
{
    /// <summary>Atlas size in pixels; 8 × 8 cells.</summary>
    public const int AtlasSize = 512;

    private const int Cell = AtlasSize / 8;

    /// <summary>The side of one facade tile, m (four 3 m bays by four 3 m storeys).</summary>
    public const float FacadeTile = 12f;

    /// <summary>Shop-front designs in the atlas.</summary>
    public const int ShopDesigns = 4;

    // Texels kept clear at a cell's edge so mipmaps do not bleed a neighbour in.
    private const float Inset = 3f / Cell;

    /// <summary>The texture rectangle of a cell, inset from its edges.</summary>
    public static UvRect Of(AtlasCell cell)
    {
        int i = (int)cell;
        return CellRect(i % 8, i / 8, 1, 1);
    }

    /// <summary>The rectangle of shop front <paramref name="design"/> (0 … 3): two cells square, on rows 2 and 3.</summary>
    public static UvRect Shop(int design) => CellRect((design % ShopDesigns) * 2, 2, 2, 2);

    private static UvRect CellRect(int cx, int cy, int w, int h)
    {
        float u0 = (cx / 8f) + (Inset / 8f), u1 = ((cx + w) / 8f) - (Inset / 8f);
        // Texture v runs up the image (v = 1 is its top row), so a face's bottom takes the cell's bottom row.
        float top = 1f - (cy / 8f) - (Inset / 8f), bottom = 1f - ((cy + h) / 8f) + (Inset / 8f);
        return new UvRect(u0, bottom, u1, top);
    }

    /// <summary>Paints the prop atlas.</summary>
    public static Texture Atlas() => TextureFactory.Paint("prop-atlas", AtlasSize, AtlasSize, (x, y) =>
    {
        int cx = x / Cell, cy = y / Cell;
        float lx = (x % Cell) / (float)Cell, ly = (y % Cell) / (float)Cell; // ly from the top of the cell
        float u = x / (float)AtlasSize, v = y / (float)AtlasSize;
        float grain = TextureFactory.NoiseAt(u, v, 64, 31) - 0.5f;
        float fine = TextureFactory.HashAt(x, y, 37) - 0.5f;
        if (cy is 2 or 3)
        {
            return ShopPixel(cx / 2, ((cx % 2) + lx) / 2f, (((cy - 2) + ly) / 2f), x, y);
        }

        if (cy > 3)
        {
            return new Color(0.5f, 0.5f, 0.5f);
        }

        switch ((AtlasCell)((cy * 8) + cx))
        {
            case AtlasCell.ConeOrange:
                return new Color(1f, 0.38f, 0.04f).Scale(0.92f + (grain * 0.18f) - (ly > 0.8f ? (ly - 0.8f) * 0.6f : 0f));
            case AtlasCell.Reflective:
            {
                // Micro-prism sheeting: a fine diamond lattice that catches the light.
                int d = (((x + y) / 3) + ((x - y + 512) / 3)) & 1;
                return new Color(0.97f, 0.97f, 0.95f).Scale(0.92f + (d * 0.07f) + (fine * 0.04f));
            }

            case AtlasCell.Rubber:
                return new Color(0.07f, 0.07f, 0.075f).Scale(1f + (grain * 0.8f) + (fine * 0.5f));
            case AtlasCell.Concrete:
            {
                float pits = TextureFactory.HashAt(x, y, 41) > 0.96f ? -0.12f : 0f;
                float dirt = ly > 0.72f ? (ly - 0.72f) * 0.9f : 0f; // splash dirt at the foot
                float chip = ly < 0.06f && TextureFactory.HashAt(x / 3, 1, 43) > 0.6f ? 0.12f : 0f; // worn top edge
                return new Color(0.68f, 0.67f, 0.64f).Scale(0.95f + (grain * 0.3f) + (fine * 0.06f) + pits - dirt + chip);
            }

            case AtlasCell.Hazard:
            {
                bool yellow = (((x % Cell) + (y % Cell)) / 16 & 1) == 0;
                Color c = yellow ? new Color(1f, 0.78f, 0.06f) : new Color(0.08f, 0.08f, 0.09f);
                return c.Scale(0.94f + (grain * 0.2f) + (TextureFactory.HashAt(x / 4, y / 4, 47) > 0.93f ? -0.2f : 0f));
            }

            case AtlasCell.Steel:
                return new Color(0.7f, 0.72f, 0.74f).Scale(0.9f + (TextureFactory.NoiseAt(u, v, 128, 53) * 0.2f) + (fine * 0.04f));
            case AtlasCell.DarkMetal:
                return new Color(0.17f, 0.19f, 0.22f).Scale(0.95f + (grain * 0.2f) + (fine * 0.05f));
            case AtlasCell.Bark:
            {
                float streak = TextureFactory.NoiseAt(lx, ly * 0.15f, 16, 59);
                return new Color(0.36f, 0.25f, 0.16f).Scale(0.7f + (streak * 0.6f) + (fine * 0.1f));
            }

            case AtlasCell.Leaves:
            case AtlasCell.LeavesDark:
            {
                bool dark = cx == 1;
                float clump = TextureFactory.NoiseAt(u, v, 32, dark ? 61 : 67);
                Color baseC = dark ? new Color(0.16f, 0.36f, 0.16f) : new Color(0.27f, 0.52f, 0.2f);
                Color tip = dark ? new Color(0.3f, 0.5f, 0.22f) : new Color(0.52f, 0.7f, 0.28f);
                float hi = MathUtil.Clamp01((clump - 0.5f) * 3f);
                return Color.Lerp(baseC, tip, hi).Scale(0.85f + (fine * 0.3f) + ((1f - ly) * 0.1f));
            }

            case AtlasCell.PlasticYellow:
                return new Color(1f, 0.74f, 0.06f).Scale(0.9f + ((1f - ly) * 0.12f) + (grain * 0.1f));
            case AtlasCell.PlasticDark:
                return new Color(0.13f, 0.13f, 0.15f).Scale(0.9f + ((1f - ly) * 0.2f) + (grain * 0.2f));
            case AtlasCell.Chevron:
            {
                float c = (x % Cell) - (Cell / 2f);
                bool yellow = ((int)((y % Cell) + MathF.Abs(c)) / 16 & 1) == 0;
                return yellow ? new Color(1f, 0.78f, 0.05f) : new Color(0.09f, 0.09f, 0.1f);
            }

            case AtlasCell.Gravel:
                return new Color(0.55f, 0.54f, 0.52f).Scale(0.75f + (TextureFactory.HashAt(x / 2, y / 2, 71) * 0.45f));
            case AtlasCell.Membrane:
                return new Color(0.3f, 0.31f, 0.33f).Scale(0.9f + (grain * 0.25f) + ((x % 16) == 0 ? -0.15f : 0f));
            case AtlasCell.Stone:
                return new Color(0.78f, 0.74f, 0.66f).Scale(0.92f + (grain * 0.2f) + ((y % 16) == 0 ? -0.18f : 0f) + (fine * 0.05f));
            default:
                return new Color(0.5f, 0.5f, 0.5f);
        }
    });

    private static readonly Color[] ShopAccents =
    {
        new(0.85f, 0.16f, 0.16f), new(0.12f, 0.45f, 0.75f), new(0.16f, 0.55f, 0.32f), new(0.95f, 0.62f, 0.1f),
    };

    // A shop unit seen from the street: fx across, fy from the top; an awning or a sign band, a big window
    // with the lit interior behind it, a door on one side and a stone plinth.
    private static Color ShopPixel(int design, float fx, float fy, int x, int y)
    {
        Color accent = ShopAccents[design % ShopAccents.Length];
        Color frame = new(0.16f, 0.17f, 0.19f);
        if (fy < 0.08f)
        {
            return new Color(0.7f, 0.68f, 0.64f).Scale(0.9f + (TextureFactory.HashAt(x, y, 5) * 0.1f)); // cornice
        }

        if (fy < 0.26f)
        {
            if (design % 2 == 0)
            {
                // Striped awning, its scalloped edge at the bottom.
                bool stripe = ((int)(fx * 12f) & 1) == 0;
                float scallop = 0.24f - (0.02f * MathF.Abs(MathF.Sin(fx * 12f * MathF.PI)));
                if (fy > scallop)
                {
                    return new Color(0.1f, 0.1f, 0.12f);
                }

                return (stripe ? accent : new Color(0.96f, 0.95f, 0.9f)).Scale(0.85f + ((fy - 0.08f) * 0.9f));
            }

            // Sign band with a row of blocky lettering.
            bool letter = fy > 0.13f && fy < 0.21f && fx > 0.2f && fx < 0.8f && ((int)(fx * 40f) % 3 != 0) && TextureFactory.HashAt((int)(fx * 40f), (int)(fy * 40f), design) > 0.35f;
            return letter ? new Color(0.98f, 0.96f, 0.88f) : accent.Scale(0.85f);
        }

        if (fy > 0.9f)
        {
            return new Color(0.62f, 0.6f, 0.56f).Scale(0.85f + (TextureFactory.HashAt(x, y, 7) * 0.15f)); // plinth
        }

        bool doorLeft = design % 3 == 1;
        float doorX0 = doorLeft ? 0.06f : 0.72f, doorX1 = doorX0 + 0.2f;
        bool inDoor = fx > doorX0 && fx < doorX1;
        if (fx < 0.04f || fx > 0.96f || MathF.Abs(fx - (doorLeft ? doorX1 + 0.01f : doorX0 - 0.01f)) < 0.012f || fy < 0.29f || (inDoor && (fx < doorX0 + 0.02f || fx > doorX1 - 0.02f)))
        {
            return frame;
        }

        // Glass: warm lit interior with shelves and the sky's reflection over the top.
        float depth = (fy - 0.29f) / 0.61f;
        Color inside = Color.Lerp(new Color(1f, 0.86f, 0.6f), new Color(0.55f, 0.42f, 0.32f), depth);
        if (!inDoor && ((int)(depth * 6f) & 1) == 0 && ((int)(fx * 9f) & 1) == 0)
        {
            inside = inside.Scale(0.75f);
        }

        float reflect = MathUtil.Clamp01(1f - (depth * 1.6f) + ((fx - fy) * 0.3f));
        return Color.Lerp(inside, new Color(0.7f, 0.82f, 0.92f), reflect * 0.45f);
    }

    /// <summary>A facade tile: four bays by four storeys, tiling in both directions.</summary>
    public static Texture Facade(FacadeStyle s) => TextureFactory.Paint("facade", 256, 256, (x, y) =>
    {
        const int Bay = 64;
        int bay = x / Bay, storey = y / Bay;
        float fx = (x % Bay) / (float)Bay, fy = 1f - ((y % Bay) / (float)Bay); // fy up from the floor
        float u = x / 256f, v = y / 256f;
        float grain = TextureFactory.NoiseAt(u, v, 16, s.Seed) - 0.5f;
        Color wall = s.Wall.Scale(0.94f + (grain * 0.16f) + ((TextureFactory.HashAt(x, y, s.Seed + 1) - 0.5f) * 0.05f));
        if (s.Windows == WindowKind.Brick)
        {
            int course = y / 5, shift = (course & 1) * 6;
            bool joint = y % 5 == 0 || (x + shift) % 12 == 0;
            wall = joint ? new Color(0.74f, 0.7f, 0.64f) : s.Wall.Scale(0.82f + (TextureFactory.HashAt((x + shift) / 12, course, s.Seed) * 0.3f));
        }

        // Floor slab line and a touch of rain streaking under each sill.
        if (fy < 0.05f)
        {
            return wall.Scale(s.Windows == WindowKind.Ribbon ? 0.75f : 1.1f);
        }

        (float x0, float x1, float y0, float y1) = s.Windows switch
        {
            WindowKind.Ribbon => (0f, 1f, 0.3f, 0.92f),
            WindowKind.Tall => (0.3f, 0.7f, 0.14f, 0.86f),
            _ => (0.22f, 0.78f, 0.3f, 0.82f),
        };
        if (s.Windows == WindowKind.Tall && (fx < 0.1f || fx > 0.9f))
        {
            return wall.Scale(1.12f); // pier
        }

        bool inWindow = fx > x0 && fx < x1 && fy > y0 && fy < y1;
        if (!inWindow)
        {
            bool frameBand = fx > x0 - 0.04f && fx < x1 + 0.04f && fy > y0 - 0.05f && fy < y1 + 0.03f;
            if (frameBand && fy < y0)
            {
                return wall.Scale(1.3f); // sill
            }

            if (frameBand)
            {
                return s.Wall.Scale(0.55f); // reveal
            }

            if (fx > x0 && fx < x1 && fy < y0 - 0.05f && fy > y0 - 0.2f)
            {
                return wall.Scale(0.92f + ((fy - (y0 - 0.2f)) * 0.3f)); // streak under the sill
            }

            return wall;
        }

        // Mullions: ribbon glazing in four panes a bay, others split in two with a transom.
        float wx = (fx - x0) / (x1 - x0), wy = (fy - y0) / (y1 - y0);
        int panes = s.Windows == WindowKind.Ribbon ? 4 : 2;
        if (MathF.Abs((wx * panes) - MathF.Round(wx * panes)) < 0.035f * panes || MathF.Abs(wy - 0.72f) < 0.025f)
        {
            return new Color(0.2f, 0.21f, 0.23f);
        }

        int roomX = s.Windows == WindowKind.Ribbon ? (x / 32) : bay;
        float roll = TextureFactory.HashAt(roomX, storey, s.Seed + 2);
        if (roll < s.LitShare)
        {
            // A lit room: warm light, brighter near the ceiling, a silhouette of furniture low down.
            Color warm = Color.Lerp(new Color(1f, 0.8f, 0.48f), new Color(1f, 0.93f, 0.72f), wy);
            Color room = wy < 0.22f && ((int)(wx * 5f) & 1) == 0 ? warm.Scale(0.7f) : warm;
            // Rooms differ in how bright they are lit; the mask says how much each glows.
            float shine = 0.35f + (TextureFactory.HashAt(roomX, storey, s.Seed + 5) * 0.5f);
            return s.Glow ? room with { A = 1f - shine } : room;
        }

        // Dark glass reflecting the sky, lighter near the top; some rooms have their blinds half down.
        bool blinds = TextureFactory.HashAt(roomX, storey, s.Seed + 3) > 0.7f;
        if (blinds && wy > 0.55f)
        {
            return new Color(0.82f, 0.8f, 0.74f).Scale(((int)(wy * 40f) & 1) == 0 ? 0.92f : 1f);
        }

        float sky = (wy * 0.55f) + (wx * 0.15f) + ((TextureFactory.HashAt(roomX, storey, s.Seed + 4) - 0.5f) * 0.2f);
        return Color.Lerp(s.Glass.Scale(0.7f), new Color(0.78f, 0.86f, 0.94f), MathUtil.Clamp01(sky * 0.7f));
    });
}
