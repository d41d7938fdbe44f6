/*
 * Paints the stunt game's textures pixel by pixel, caches its materials and assembles scene
 * objects from them. The Skin, Livery, CityGround and TrackSurface painters each hand Paint a
 * function from pixel to colour, drawing their grain from Hash, and Paint packs the results into
 * bytes. Skins, plane liveries and city grounds are painted as whole sets on first use and kept,
 * whereas track, chevron and hazard textures are painted again on each call, so Textured takes a
 * factory that runs just when its key is new. Flat and Textured share one locked material table.
 * StuntLook holds the colours per group of courses, and TrackSurface reads its road colours from
 * there.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;

namespace Tarmac.Game.Scenes.Stunt;

/// <summary>
/// The stunt game's look: a sunset palette (plum panels, crimson headers, hot yellow buttons, sharp
/// corners), its code-made textures and a few shape helpers for the scene builders. Textures are made
/// once per process and shared.
/// </summary>
internal static class StuntArt
{
    /// <summary>The stunt screens' UI style.</summary>
    public static readonly UiStyle Style = new()
    {
        Backdrop = new Color(0.09f, 0.02f, 0.08f, 0.55f),
        Panel = new Color(0.17f, 0.06f, 0.16f, 0.95f),
        PanelHeader = new Color(0.72f, 0.12f, 0.2f, 1f),
        Text = new Color(1f, 0.97f, 0.93f),
        TextMuted = new Color(0.9f, 0.74f, 0.7f),
        Primary = new Color(1f, 0.8f, 0.08f),
        PrimaryText = new Color(0.2f, 0.05f, 0.02f),
        Secondary = new Color(0.88f, 0.33f, 0.14f),
        SecondaryText = new Color(1f, 0.97f, 0.93f),
        Danger = new Color(0.86f, 0.12f, 0.22f),
        Success = new Color(0.2f, 0.78f, 0.42f),
        Track = new Color(0.05f, 0f, 0.04f, 0.6f),
        Fill = new Color(0.15f, 0.9f, 1f),
        CornerRadius = 8f,
        ButtonRadius = 6f,
        TitleSize = 64f,
    };

    /// <summary>Skin names in garage order (the button names).</summary>
    public static readonly string[] SkinNames = { "black", "red", "blue", "green", "yellow" };

    /// <summary>
    /// The order must match SkinNames, since an index is the only link between a skin's name and
    /// its texture: index 2 is "blue" in both. Lazy runs the factory on the first read of Skins,
    /// which paints all five at once, and later reads get the same array, so writing to an element
    /// would change it for every user.
    /// </summary>
    [ProcessWide("texture cache shared by every stunt scene")]
    private static readonly Lazy<Texture[]> SkinTextures = new(() => new[]
    {
        Skin("skin-black", new Color(0.1f, 0.1f, 0.115f), new Color(1f, 0.42f, 0.08f), SkinPattern.Carbon),
        Skin("skin-red", new Color(0.78f, 0.06f, 0.06f), new Color(1f, 0.72f, 0.1f), SkinPattern.Flames),
        Skin("skin-blue", new Color(0.05f, 0.25f, 0.75f), new Color(0.55f, 0.9f, 1f), SkinPattern.Waves),
        Skin("skin-green", new Color(0.1f, 0.55f, 0.12f), new Color(0.75f, 1f, 0.15f), SkinPattern.Camo),
        Skin("skin-yellow", new Color(1f, 0.78f, 0.05f), new Color(0.1f, 0.1f, 0.1f), SkinPattern.Racing),
    });

    /// <summary>
    /// Each entry gives the body colour first and the stripe colour second. The window colour is
    /// fixed inside Livery and is the same for all four.
    /// </summary>
    [ProcessWide("texture cache shared by every stunt scene")]
    private static readonly Lazy<Texture[]> PlaneTextures = new(() => new[]
    {
        Livery("plane-0", new Color(0.92f, 0.92f, 0.95f), new Color(0.75f, 0.1f, 0.15f)),
        Livery("plane-1", new Color(0.2f, 0.28f, 0.2f), new Color(0.95f, 0.8f, 0.2f)),
        Livery("plane-2", new Color(0.1f, 0.2f, 0.45f), new Color(1f, 1f, 1f)),
        Livery("plane-3", new Color(0.95f, 0.55f, 0.1f), new Color(0.15f, 0.1f, 0.1f)),
    });

    /// <summary>
    /// The first colour fills the building blocks and the second the streets. Parks and lane dashes
    /// have fixed colours in CityGround, so they look alike in every variant.
    /// </summary>
    [ProcessWide("texture cache shared by every stunt scene")]
    private static readonly Lazy<Texture[]> CityTextures = new(() => new[]
    {
        CityGround("city-0", new Color(0.36f, 0.5f, 0.26f), new Color(0.28f, 0.28f, 0.3f)),
        CityGround("city-1", new Color(0.72f, 0.6f, 0.4f), new Color(0.33f, 0.3f, 0.3f)),
        CityGround("city-2", new Color(0.55f, 0.58f, 0.6f), new Color(0.2f, 0.2f, 0.24f)),
        CityGround("city-3", new Color(0.42f, 0.35f, 0.5f), new Color(0.25f, 0.22f, 0.3f)),
    });

    /// <summary>
    /// Read and written only inside Shared, under a lock on the dictionary itself. Entries are
    /// never removed, and Flat and Textured use the same key space, so a key must stand for one
    /// look across both: the first caller's colour, shading and gloss win, and later arguments for
    /// that key are ignored.
    /// </summary>
    [ProcessWide("material cache shared by every stunt scene")]
    private static readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);

    /// <summary>The five car skins, 0 … 4.</summary>
    public static Texture[] Skins => SkinTextures.Value;

    /// <summary>The four aeroplane liveries.</summary>
    public static Texture[] PlaneLiveries => PlaneTextures.Value;

    /// <summary>The four city ground variants.</summary>
    public static Texture[] CityGrounds => CityTextures.Value;

    /// <summary>A shared material by key, made once.</summary>
    public static Material Shared(string key, Func<Material> make)
    {
        // The lookup and the insert share one lock, so two threads asking for the same new key
        // cannot each make a material. The factory runs inside it, so other threads wait while a
        // texture is painted; a factory that calls Shared again on the same thread does not
        // deadlock, because the lock is re-entrant.
        lock (Materials)
        {
            if (!Materials.TryGetValue(key, out Material? m))
            {
                // If the factory throws, nothing has been stored yet, and the next call with this
                // key tries again.
                m = make();
                Materials[key] = m;
            }

            return m;
        }
    }

    /// <summary>A shared flat-colour material.</summary>
    public static Material Flat(string key, Color color, ShadingKind shading = ShadingKind.Lit, float gloss = 0.2f) =>
        Shared(key, () => new Material(key, color) { Shading = shading, Gloss = gloss });

    /// <summary>A shared textured material.</summary>
    public static Material Textured(string key, Func<Texture> texture, Vector2? tiling = null, Color? tint = null, ShadingKind shading = ShadingKind.Lit) =>
        Shared(key, () => new Material(key, tint ?? Color.White) { MainTexture = texture(), TextureScale = tiling ?? Vector2.One, Shading = shading });

    /// <summary>A child object with a mesh and a material, optionally solid (box collider).</summary>
    public static GameObject Prop(GameObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Material material, bool solid = false, Vector3? euler = null)
    {
        var go = new GameObject(parent, name)
        {
            LocalPosition = position,
            LocalScale = scale,
        };
        // Without angles the object keeps the rotation it was created with; callers may also set
        // one on the returned object afterwards.
        if (euler is { } e)
        {
            go.LocalEulerAngles = e;
        }

        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Props built with the same key receive the same material instance from the cache, so a
        // change to that instance is not confined to one prop.
        r.SharedMaterial = material;
        // The collider keeps its default size and centre here, unlike in Trigger, which sets the
        // size itself.
        if (solid)
        {
            go.AddComponent<BoxCollider>();
        }

        return go;
    }

    /// <summary>Adds a sound that plays whenever <paramref name="on"/> becomes active (looping or once).</summary>
    public static Tarmac.Engine.Audio.AudioSource Sound(GameObject on, Tarmac.Engine.Audio.AudioClip clip, bool loop, float volume = 1f, bool music = false)
    {
        var src = on.AddComponent<Tarmac.Engine.Audio.AudioSource>();
        src.Clip = clip;
        src.IsMusic = music;
        src.Loop = loop;
        src.Volume = volume;
        src.PlayOnEnable = true;
        return src;
    }

    /// <summary>An invisible trigger box tagged <paramref name="tag"/>.</summary>
    public static GameObject Trigger(GameObject parent, string name, string tag, Vector3 position, Vector3 size, float yaw = 0f)
    {
        // The size goes on the collider and not on the object's scale, so children added to the
        // trigger are not stretched by it. Having no renderer is what keeps it invisible.
        var go = new GameObject(parent, name)
        {
            Tag = tag,
            LocalPosition = position,
            LocalEulerAngles = new Vector3(0, yaw, 0),
        };
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return go;
    }

    /// <summary>
    /// Chooses the branch in Skin's pixel function; a value without a branch there would give the
    /// plain grained body colour.
    /// </summary>
    private enum SkinPattern
    {
        Carbon,
        Flames,
        Waves,
        Camo,
        Racing,
    }

    /// <summary>
    /// Starts each pixel from the body colour and lets one pattern paint over it. The patterns work
    /// in u and v, which run from 0 to just under 1, while checks and weaves use whole pixels to
    /// keep their edges sharp.
    /// </summary>
    private static Texture Skin(string name, Color body, Color accent, SkinPattern pattern)
    {
        const int Size = 128;
        return Paint(name, Size, Size, (x, y) =>
        {
            float u = x / (float)Size, v = y / (float)Size;
            // Hash gives 0 to 1, so the brightness varies from 0.96 to 1.04 of the body colour.
            float grain = 0.96f + (Hash(x, y, 3) * 0.08f);
            Color c = body.Scale(grain);
            switch (pattern)
            {
                case SkinPattern.Carbon:
                    // Four-pixel squares in a checkerboard: pixel (5, 2) gives 1 + 0, odd, so
                    // plain body, and (5, 6) gives 1 + 1, even, so the lighter shade. This
                    // replaces the grained colour, so the carbon skin shows weave and no grain.
                    bool weave = (((x / 4) + (y / 4)) & 1) == 0;
                    c = weave ? body.Scale(1.25f) : body;
                    // Covers columns 57 to 71 of 128, a centre stripe laid over the weave.
                    if (MathF.Abs(u - 0.5f) < 0.06f)
                    {
                        c = accent;
                    }

                    break;
                case SkinPattern.Flames:
                    // The height of the flame edge at this column. Two sines move it around 0.55
                    // by at most 0.18 + 0.08, so it stays between 0.29 and 0.81 and some body
                    // colour remains in every column.
                    float flame = 0.55f + (0.18f * MathF.Sin((u * 28f) + (MathF.Sin(u * 9f) * 2f))) + (0.08f * MathF.Sin(u * 61f));
                    if (v > flame)
                    {
                        // The blend starts at the accent on the edge itself and reaches the
                        // orange-red one third of the texture's height beyond it.
                        c = Color.Lerp(accent, new Color(1f, 0.35f, 0.05f), (v - flame) * 3f);
                    }

                    break;
                case SkinPattern.Waves:
                    // Shifts the sine from -1..1 to 0..1. The inner sine of v bends the bands, and
                    // the two thresholds below give each band an accent core with a blended rim;
                    // the higher one must be tested first or the core would never show.
                    float w = MathF.Sin((u * 18f) + (MathF.Sin(v * 7f) * 1.5f)) * 0.5f + 0.5f;
                    if (w > 0.82f)
                    {
                        c = accent;
                    }
                    else if (w > 0.7f)
                    {
                        c = Color.Lerp(body, accent, 0.45f);
                    }

                    break;
                case SkinPattern.Camo:
                    // Each Blob is centred on 0.5, so the sum is centred on 0.75: above 0.95
                    // becomes an accent patch, 0.7 to 0.95 a dark one, and the rest stays body
                    // colour. The second, finer layer counts half, so it roughens the outlines of
                    // the larger patches.
                    float n = Blob(u, v, 5f, 11) + (0.5f * Blob(u, v, 11f, 23));
                    if (n > 0.95f)
                    {
                        c = accent;
                    }
                    else if (n > 0.7f)
                    {
                        c = body.Scale(0.6f);
                    }

                    break;
                case SkinPattern.Racing:
                    // Twin stripes on columns 47 to 61 and 67 to 81, with five columns of body
                    // colour between them.
                    if (MathF.Abs(u - 0.42f) < 0.06f || MathF.Abs(u - 0.58f) < 0.06f)
                    {
                        c = accent;
                    }

                    // Rows 111 and up get a check of eight-pixel squares. Only the even squares
                    // are painted, so the odd ones still show the stripes or the body beneath.
                    if (v > 0.86f && ((((x / 8) + (y / 8)) & 1) == 0))
                    {
                        c = accent;
                    }

                    break;
            }

            return c;
        });
    }

    /// <summary>
    /// The texture is 128 by 64, and v is the only coordinate that places the bands, so they run
    /// the full width.
    /// </summary>
    private static Texture Livery(string name, Color body, Color stripe) => Paint(name, 128, 64, (x, y) =>
    {
        float v = y / 64f;
        Color c = body.Scale(0.95f + (Hash(x, y, 5) * 0.06f));
        // Rows 27 to 33. The window band below covers rows 20 to 24, so the two never overlap and
        // their order does not matter.
        if (v > 0.42f && v < 0.52f)
        {
            c = stripe;
        }

        if (v > 0.3f && v < 0.38f && (x % 12) < 6)
        {
            c = new Color(0.12f, 0.16f, 0.22f); // windows
        }

        return c;
    });

    /// <summary>
    /// Four by four cells of 64 pixels, each with a 10-pixel street along its two low edges. Since
    /// 256 is a whole number of cells, the streets keep their spacing where the texture repeats.
    /// </summary>
    private static Texture CityGround(string name, Color blocks, Color streets) => Paint(name, 256, 256, (x, y) =>
    {
        int cell = 64;
        int lx = x % cell, ly = y % cell;
        bool street = lx < 10 || ly < 10;
        if (street)
        {
            // Pixel 5 is the middle of the street; the dash runs four pixels on and four off along
            // it.
            bool dash = (lx == 5 && (ly / 4) % 2 == 0) || (ly == 5 && (lx / 4) % 2 == 0);
            return dash ? new Color(0.9f, 0.85f, 0.6f) : streets.Scale(0.95f + (Hash(x, y, 7) * 0.1f));
        }

        // Hashing the cell's index rather than the pixel gives one answer for the whole block, so
        // a block is entirely park or entirely buildings. The seed does not depend on the variant,
        // so parks fall on the same blocks in all four grounds.
        bool park = Hash(x / cell, y / cell, 9) > 0.7f;
        Color b = park ? new Color(0.25f, 0.5f, 0.2f) : blocks;
        // Dividing by four gives each 4 by 4 patch one brightness, from 0.88 to 1.08, which reads
        // as coarse blocks instead of fine grain.
        return b.Scale(0.88f + (Hash(x / 4, y / 4, 2) * 0.2f));
    });

    /// <summary>The road surface of the stunt tracks: dark asphalt, red-white kerbs at both edges, a yellow centre dash.</summary>
    public static Texture TrackSurface() => TrackSurface(StuntLook.Groups[0]);

    /// <summary>The road surface in a course group's colours: asphalt, kerbs at both edges, a centre dash.</summary>
    public static Texture TrackSurface(StuntLook look) => Paint("stunt-track-" + look.Key, 128, 128, (x, y) =>
    {
        // Only u, across the road, separates kerb, dash and asphalt; y just alternates the bands.
        // Kerbs take columns 0 to 7 and 121 to 127, and their 16-row bands fit eight times into
        // 128, an even number, so the alternation carries on where the texture repeats along the
        // road.
        float u = x / 128f;
        if (u < 0.06f || u > 0.94f)
        {
            return ((y / 16) & 1) == 0 ? look.Kerb : new Color(0.95f, 0.95f, 0.95f);
        }

        // Columns 63 to 65, on the same 16-row bands where the kerb shows its own colour.
        if (MathF.Abs(u - 0.5f) < 0.015f && ((y / 16) & 1) == 0)
        {
            return look.CentreDash;
        }

        return look.Asphalt.Scale(0.9f + (Hash(x, y, 4) * 0.2f));
    });

    /// <summary>Ramp faces: yellow and black chevrons.</summary>
    public static Texture Chevrons() => Paint("stunt-chevrons", 64, 64, (x, y) =>
        (((x + y) / 8) & 1) == 0 ? new Color(1f, 0.78f, 0.05f) : new Color(0.1f, 0.1f, 0.1f));

    /// <summary>Hurdle faces: red and white hazard stripes.</summary>
    public static Texture Hazard() => Paint("stunt-hazard", 64, 64, (x, y) =>
        (((x - y + 64) / 8) & 1) == 0 ? new Color(0.9f, 0.08f, 0.1f) : new Color(0.97f, 0.97f, 0.97f));

    /// <summary>
    /// Smooth patches from three sine-cosine products of rising frequency and equal weight. Each
    /// product lies in -1..1, so the result lies in -0.5..1.5, not 0..1, and thresholds must be
    /// chosen for that. The seed only shifts the waves' phase.
    /// </summary>
    private static float Blob(float u, float v, float freq, int seed)
    {
        float s = 0f;
        for (int i = 0; i < 3; i++)
        {
            s += MathF.Sin((u * freq * (i + 1)) + (seed * 1.7f * (i + 1))) * MathF.Cos((v * freq * (i + 1.3f)) + (seed * 0.9f));
        }

        return (s / 3f) + 0.5f;
    }

    /// <summary>
    /// A repeatable noise value from 0 to 1 inclusive. It depends on nothing but its arguments, so
    /// a texture comes out the same on every run; different seeds keep the painters' grains apart.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        // The products overflow int even for small inputs, seed 3 for one, and the wrap-around is
        // part of the mixing; under checked arithmetic they would throw.
        unchecked
        {
            uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 982451653));
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }

    /// <summary>
    /// Calls the function once per pixel, row by row from y = 0, and stores four bytes each in the
    /// order red, green, blue, alpha. In a texture 128 wide, pixel (3, 2) starts at byte (2 * 128 +
    /// 3) * 4 = 1036.
    /// </summary>
    private static Texture Paint(string name, int w, int h, Func<int, int, Color> f)
    {
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Color c = f(x, y);
                int i = ((y * w) + x) * 4;
                data[i] = ToByte(c.R);
                data[i + 1] = ToByte(c.G);
                data[i + 2] = ToByte(c.B);
                data[i + 3] = ToByte(c.A);
            }
        }

        return new Texture(name, w, h, data);
    }

    /// <summary>
    /// Grain can push a component past 1, so the clamp has to come before the cast: 1.04 rounds to
    /// 265 and is held at 255, where a bare cast would wrap to 9 and leave a dark speck.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// <summary>
/// How one group of five stunt courses looks: the hour of the sunset its sky shows, the colours of its
/// road, rails, arches and landing pads, and how its city and harbour are dressed. Courses 1-5 fly in
/// golden hour, 6-10 at sunset, 11-15 in the red dusk and 16-20 in the violet afterglow, each later
/// group a little darker and more lit up, so the game's palette stays warm from first course to last.
/// </summary>
public sealed record StuntLook(
    int Index,
    string Key,
    Color Zenith,
    Color SkyHorizon,
    Color Horizon,
    Color Ambient,
    Color SunColor,
    Vector3 SunDirection,
    Color Fog,
    Color Water,
    Color Hill,
    Color Asphalt,
    Color Kerb,
    Color CentreDash,
    Color RailStripe,
    Color StartArch,
    Color DropArch,
    Color FinishArch,
    Color LandingStripe,
    Color LandingBase,
    float TowerHeight,
    int CityRows)
{
    /// <summary>Courses in each group.</summary>
    public const int CoursesPerGroup = 5;

    /// <summary>The four groups, easiest courses first.</summary>
    public static readonly StuntLook[] Groups =
    {
        new(0, "golden",
            Zenith: new Color(0.3f, 0.36f, 0.62f), SkyHorizon: new Color(1f, 0.78f, 0.42f), Horizon: new Color(1f, 0.8f, 0.5f),
            Ambient: new Color(0.56f, 0.5f, 0.46f), SunColor: new Color(1f, 0.9f, 0.7f), SunDirection: new Vector3(0.55f, -0.6f, 0.6f),
            Fog: new Color(1f, 0.8f, 0.6f), Water: new Color(0.12f, 0.32f, 0.46f), Hill: new Color(0.4f, 0.4f, 0.46f),
            Asphalt: new Color(0.22f, 0.22f, 0.24f), Kerb: new Color(0.85f, 0.1f, 0.12f), CentreDash: new Color(1f, 0.8f, 0.1f),
            RailStripe: new Color(0.9f, 0.1f, 0.12f), StartArch: new Color(0.2f, 0.85f, 0.3f), DropArch: new Color(1f, 0.5f, 0.1f),
            FinishArch: new Color(0.1f, 0.1f, 0.1f), LandingStripe: new Color(0.95f, 0.75f, 0.1f), LandingBase: new Color(0.22f, 0.22f, 0.25f),
            TowerHeight: 0.8f, CityRows: 4),
        new(1, "sunset",
            Zenith: new Color(0.2f, 0.16f, 0.42f), SkyHorizon: new Color(1f, 0.58f, 0.3f), Horizon: new Color(1f, 0.62f, 0.38f),
            Ambient: new Color(0.5f, 0.42f, 0.48f), SunColor: new Color(1f, 0.82f, 0.62f), SunDirection: new Vector3(0.55f, -0.45f, 0.7f),
            Fog: new Color(0.98f, 0.66f, 0.5f), Water: new Color(0.1f, 0.25f, 0.42f), Hill: new Color(0.32f, 0.3f, 0.42f),
            Asphalt: new Color(0.2f, 0.2f, 0.23f), Kerb: new Color(0.1f, 0.55f, 0.85f), CentreDash: new Color(1f, 1f, 1f),
            RailStripe: new Color(0.1f, 0.45f, 0.85f), StartArch: new Color(0.1f, 0.7f, 0.75f), DropArch: new Color(0.95f, 0.2f, 0.5f),
            FinishArch: new Color(0.12f, 0.14f, 0.35f), LandingStripe: new Color(0.1f, 0.75f, 0.9f), LandingBase: new Color(0.16f, 0.18f, 0.26f),
            TowerHeight: 1f, CityRows: 5),
        new(2, "dusk",
            Zenith: new Color(0.16f, 0.08f, 0.3f), SkyHorizon: new Color(0.95f, 0.36f, 0.22f), Horizon: new Color(0.9f, 0.42f, 0.3f),
            Ambient: new Color(0.46f, 0.34f, 0.42f), SunColor: new Color(1f, 0.66f, 0.46f), SunDirection: new Vector3(0.6f, -0.32f, 0.72f),
            Fog: new Color(0.86f, 0.46f, 0.4f), Water: new Color(0.1f, 0.18f, 0.34f), Hill: new Color(0.28f, 0.22f, 0.36f),
            Asphalt: new Color(0.17f, 0.16f, 0.19f), Kerb: new Color(1f, 0.72f, 0.08f), CentreDash: new Color(1f, 0.45f, 0.1f),
            RailStripe: new Color(1f, 0.62f, 0.05f), StartArch: new Color(0.55f, 0.85f, 0.15f), DropArch: new Color(0.85f, 0.12f, 0.2f),
            FinishArch: new Color(0.3f, 0.06f, 0.12f), LandingStripe: new Color(1f, 0.45f, 0.1f), LandingBase: new Color(0.2f, 0.14f, 0.16f),
            TowerHeight: 1.2f, CityRows: 5),
        new(3, "afterglow",
            Zenith: new Color(0.1f, 0.06f, 0.24f), SkyHorizon: new Color(0.82f, 0.3f, 0.42f), Horizon: new Color(0.72f, 0.34f, 0.46f),
            Ambient: new Color(0.4f, 0.32f, 0.46f), SunColor: new Color(0.96f, 0.58f, 0.56f), SunDirection: new Vector3(0.62f, -0.26f, 0.74f),
            Fog: new Color(0.66f, 0.36f, 0.48f), Water: new Color(0.08f, 0.13f, 0.3f), Hill: new Color(0.22f, 0.18f, 0.32f),
            Asphalt: new Color(0.14f, 0.13f, 0.17f), Kerb: new Color(0.75f, 0.2f, 0.95f), CentreDash: new Color(0.3f, 0.95f, 1f),
            RailStripe: new Color(0.6f, 0.15f, 0.9f), StartArch: new Color(0.2f, 0.9f, 0.95f), DropArch: new Color(1f, 0.3f, 0.75f),
            FinishArch: new Color(0.95f, 0.75f, 0.1f), LandingStripe: new Color(0.95f, 0.3f, 0.75f), LandingBase: new Color(0.14f, 0.1f, 0.2f),
            TowerHeight: 1.45f, CityRows: 5),
    };

    /// <summary>The look of course <paramref name="number"/> (1 … 20; anything else takes the nearest group).</summary>
    public static StuntLook ForCourse(int number) => Groups[Math.Clamp((number - 1) / CoursesPerGroup, 0, Groups.Length - 1)];
}
