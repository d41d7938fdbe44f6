using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Game.Scenes.Parking;

/// <summary>
/// The parking game's look: one palette, textures made by code and the shared materials. Built once per
/// process (thread-safe: scenes may be built by the background loader).
/// </summary>
public static class ParkingArt
{
    // UI palette: deep navy panels, warm yellow accents, teal and red actions.
    public static readonly Color Navy = new(0.07f, 0.10f, 0.18f, 0.94f);
    public static readonly Color NavyLight = new(0.13f, 0.18f, 0.30f, 0.96f);
    public static readonly Color Yellow = new(1f, 0.78f, 0.16f);
    public static readonly Color Teal = new(0.10f, 0.72f, 0.62f);
    public static readonly Color Red = new(0.90f, 0.26f, 0.24f);
    public static readonly Color Blue = new(0.20f, 0.50f, 0.95f);
    public static readonly Color Ink = new(0.05f, 0.06f, 0.09f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    [ProcessWide("material set shared by every parking scene")]
    private static readonly Lazy<Set> Shared = new(() => new Set(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared materials.</summary>
    public static Set M => Shared.Value;

    /// <summary>The materials and textures of the parking game.</summary>
    public sealed class Set
    {
        public readonly Material Road;
        public readonly Material Grass;
        public readonly Material Concrete;
        public readonly Material DistrictGround;
        public readonly Material Asphalt;
        public readonly Material Pillar;
        public readonly Material Cone;
        public readonly Material ConeStripe;
        public readonly Material Barrier;
        public readonly Material BarrierDark;
        public readonly Material GatePost;
        public readonly Material LightRed;
        public readonly Material LightGreen;
        public readonly Material Coin;
        public readonly Material BayLine;
        public readonly Material BayFloor;
        public readonly Material BayLineArmed;
        public readonly Material BayParked;
        public readonly Material Spark;
        public readonly Material Arrow;
        public readonly Material Trunk;
        public readonly Material Leaves;
        public readonly Material Rock;
        public readonly Material LampPost;
        public readonly Material LampHead;
        public readonly Material Checker;
        public readonly Material[] Buildings;
        public readonly Material SkyDay;
        public readonly Material SkyDusk;
        public readonly Material CarBody;
        public readonly Material CarGlass;
        public readonly Material Tyre;
        public readonly Material Water;

        internal Set()
        {
            Road = new Material("road", Color.White) { MainTexture = RoadTexture(), Gloss = 0.1f };
            Grass = new Material("grass", Color.White) { MainTexture = TextureFactory.Grass(), TextureScale = new System.Numerics.Vector2(60, 60), Gloss = 0f };
            Concrete = new Material("concrete", Color.White) { MainTexture = Noise("concrete", 0.62f, 0.62f, 0.6f, 0.05f), TextureScale = new System.Numerics.Vector2(80, 80), Gloss = 0.05f };
            DistrictGround = new Material("district-ground", Color.White) { MainTexture = Noise("district", 0.36f, 0.44f, 0.34f, 0.06f), TextureScale = new System.Numerics.Vector2(80, 80), Gloss = 0f };
            Asphalt = new Material("asphalt", Color.White) { MainTexture = Noise("asphalt", 0.21f, 0.22f, 0.24f, 0.04f), TextureScale = new System.Numerics.Vector2(60, 60), Gloss = 0.1f };
            Pillar = new Material("pillar", new Color(0.70f, 0.68f, 0.64f));
            Cone = new Material("cone", new Color(1f, 0.42f, 0.06f)) { Gloss = 0.4f };
            ConeStripe = new Material("cone-stripe", new Color(0.96f, 0.96f, 0.96f)) { Gloss = 0.5f };
            Barrier = new Material("barrier", new Color(1f, 0.78f, 0.08f)) { Gloss = 0.3f };
            BarrierDark = new Material("barrier-dark", new Color(0.12f, 0.12f, 0.13f)) { Gloss = 0.3f };
            GatePost = new Material("gate-post", new Color(0.16f, 0.20f, 0.28f)) { Gloss = 0.5f };
            LightRed = new Material("light-red", new Color(1f, 0.15f, 0.12f)) { Shading = ShadingKind.Emissive };
            LightGreen = new Material("light-green", new Color(0.2f, 1f, 0.35f)) { Shading = ShadingKind.Emissive };
            Coin = new Material("coin", new Color(1f, 0.80f, 0.12f)) { Shading = ShadingKind.Emissive, Gloss = 0.9f };
            BayLine = new Material("bay-line", new Color(1f, 1f, 1f)) { Shading = ShadingKind.Unlit };
            BayFloor = new Material("bay-floor", new Color(0.16f, 0.55f, 0.95f, 0.55f)) { Shading = ShadingKind.Transparent };
            BayLineArmed = new Material("bay-line-armed", new Color(0.25f, 1f, 0.4f)) { Shading = ShadingKind.Unlit };
            BayParked = new Material("bay-parked", new Color(0.25f, 0.95f, 0.4f, 0.45f)) { Shading = ShadingKind.Transparent };
            Spark = new Material("spark", new Color(0.35f, 1f, 0.55f)) { Shading = ShadingKind.Emissive };
            Arrow = new Material("arrow", new Color(0.25f, 1f, 0.45f)) { Shading = ShadingKind.Emissive };
            Trunk = new Material("trunk", new Color(0.42f, 0.28f, 0.16f));
            Leaves = new Material("leaves", new Color(0.20f, 0.52f, 0.22f));
            Rock = new Material("rock", new Color(0.52f, 0.50f, 0.48f));
            LampPost = new Material("lamp-post", new Color(0.25f, 0.27f, 0.30f)) { Gloss = 0.6f };
            LampHead = new Material("lamp-head", new Color(1f, 0.95f, 0.75f)) { Shading = ShadingKind.Emissive };
            Checker = new Material("checker", Color.White) { MainTexture = CheckerTexture(), Shading = ShadingKind.Unlit };
            Buildings = new[]
            {
                Facade("bld-sand", new Color(0.74f, 0.62f, 0.46f)),
                Facade("bld-blue", new Color(0.36f, 0.48f, 0.68f)),
                Facade("bld-brick", new Color(0.62f, 0.32f, 0.26f)),
                Facade("bld-grey", new Color(0.62f, 0.63f, 0.66f)),
                Facade("bld-teal", new Color(0.28f, 0.52f, 0.52f)),
            };
            // Cloudy skies (the texture carries the colours, so the material stays white) that can turn.
            SkyDay = new Material("sky-day", Color.White) { MainTexture = Tarmac.Game.Scenery.Looks.SkyTexture(new Color(0.20f, 0.45f, 0.90f), new Color(0.78f, 0.89f, 1f), 0.55f), Shading = ShadingKind.Unlit };
            SkyDay.SetFloat(Tarmac.Game.Scenery.RotateSky.RotationProperty, 0f);
            // Daylight: fresh and a touch saturated.
            SkyDay.SetFloat(RenderSettings.SaturationProperty, 1.1f);
            SkyDay.SetFloat(RenderSettings.ContrastProperty, 1.05f);
            SkyDusk = new Material("sky-dusk", Color.White) { MainTexture = Tarmac.Game.Scenery.Looks.SkyTexture(new Color(0.25f, 0.22f, 0.52f), new Color(1f, 0.66f, 0.40f), 0.4f), Shading = ShadingKind.Unlit };
            SkyDusk.SetFloat(Tarmac.Game.Scenery.RotateSky.RotationProperty, 0f);
            // Evening: warmer, a little softer.
            SkyDusk.SetFloat(RenderSettings.WarmthProperty, 0.05f);
            SkyDusk.SetFloat(RenderSettings.SaturationProperty, 1.08f);
            CarBody = new Material("car-body", new Color(0.85f, 0.10f, 0.12f)) { Gloss = 0.8f };
            CarGlass = new Material("car-glass", new Color(0.10f, 0.14f, 0.20f)) { Gloss = 0.9f };
            Tyre = new Material("tyre", new Color(0.08f, 0.08f, 0.08f));
            Water = new Material("water", new Color(0.20f, 0.45f, 0.65f)) { Gloss = 0.9f };
        }
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);

    private static void Put(byte[] px, int i, float r, float g, float b, float a = 1f)
    {
        px[(i * 4) + 0] = B(r);
        px[(i * 4) + 1] = B(g);
        px[(i * 4) + 2] = B(b);
        px[(i * 4) + 3] = B(a);
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)((x * 374761393) + (y * 668265263));
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    // Where tyres run across the road texture (u), two tracks a lane.
    private static readonly float[] TyreTracks = { 0.16f, 0.34f, 0.66f, 0.84f };

    /// <summary>Length of road one road texture covers, m (the road builder's texture repeat).</summary>
    private const float RoadTextureLength = 12f;

    /// <summary>
    /// Asphalt across u and along v (12 m a repeat): aggregate grain, a larger mottling, polished tyre
    /// tracks, a crack or two and a repair patch; crisp, slightly worn white edge lines, a dashed yellow
    /// centre line, and concrete kerbs with their joints at both edges.
    /// </summary>
    private static Texture RoadTexture() => TextureFactory.Paint("road", 256, 512, (x, y) =>
    {
        float u = (x + 0.5f) / 256f, v = (y + 0.5f) / 512f;
        float along = v * RoadTextureLength; // metres
        if (u < 0.025f || u > 0.975f)
        {
            // Kerb stones a metre long with dark joints, weathered.
            bool joint = (along % 1f) < 0.025f;
            float kerb = 0.6f + ((TextureFactory.HashAt(x / 2, y / 3, 91) - 0.5f) * 0.08f) + ((TextureFactory.HashAt(x, y, 92) - 0.5f) * 0.06f);
            kerb *= MathF.Abs(u - 0.5f) > 0.49f ? 1.06f : 0.92f; // the rounded top edge catches the light
            return joint ? new Color(0.32f, 0.32f, 0.33f) : new Color(kerb, kerb * 0.99f, kerb * 0.96f);
        }

        float grain = TextureFactory.HashAt(x, y, 93);
        float stone = grain > 0.965f ? 0.16f : grain < 0.035f ? -0.12f : (grain - 0.5f) * 0.07f;
        float broad = TextureFactory.NoiseAt(u, v, 6, 94);
        float mottle = (broad - 0.5f) * 0.16f;
        float mid = (TextureFactory.NoiseAt(u, v, 24, 95) - 0.5f) * 0.12f;
        float k = 1f + stone + mottle + mid;

        // Polished, darker tyre tracks in each lane, and a lighter gutter by the kerb.
        foreach (float track in TyreTracks)
        {
            float d = (u - track) / 0.05f;
            k -= 0.07f * MathF.Exp(-d * d);
        }

        if (u < 0.06f || u > 0.94f)
        {
            k += 0.05f;
        }

        // A hairline crack where the coarse noise crosses its middle, in one stretch of the tile.
        if (MathF.Abs(broad - 0.5f) < 0.003f && v > 0.6f && v < 0.74f && u > 0.12f && u < 0.45f)
        {
            k -= 0.14f;
        }

        // A small repair patch of newer, slightly darker asphalt in one lane.
        if (u > 0.62f && u < 0.74f && v > 0.2f && v < 0.28f)
        {
            k *= 0.93f;
            if (u < 0.625f || u > 0.735f || v < 0.203f || v > 0.277f)
            {
                k *= 0.9f; // its sealed seam
            }
        }

        Color asphalt = new Color(0.235f, 0.24f, 0.255f).Scale(k);

        // Painted lines, crisp-edged with a little wear.
        float wear = TextureFactory.HashAt(x / 2, y / 2, 98) > 0.9f ? 0.55f : 1f;
        bool edge = (u > 0.035f && u < 0.058f) || (u > 0.942f && u < 0.965f);
        if (edge)
        {
            return Color.Lerp(asphalt, new Color(0.93f, 0.93f, 0.9f), 0.95f * wear);
        }

        bool centre = MathF.Abs(u - 0.5f) < 0.011f && (along % 6f) < 3.4f;
        return centre ? Color.Lerp(asphalt, new Color(1f, 0.78f, 0.14f), 0.95f * wear) : asphalt;
    });

    // A ground surface that tiles: broad mottling, a finer grain and scattered specks (grit, pebbles,
    // blades), so a tile seen at 10 m or 1 m still has detail at that scale.
    private static Texture Noise(string name, float r, float g, float b, float amount)
    {
        int seed = name.Length * 7;
        return TextureFactory.Paint(name, 128, 128, (x, y) =>
        {
            float u = x / 128f, v = y / 128f;
            float broad = TextureFactory.NoiseAt(u, v, 4, seed) - 0.5f;
            float fine = TextureFactory.NoiseAt(u, v, 16, seed + 1) - 0.5f;
            float speck = TextureFactory.HashAt(x, y, seed + 2);
            float k = 1f + (broad * amount * 5f) + (fine * amount * 3f) + (speck > 0.95f ? amount * 2f : speck < 0.05f ? -amount * 2f : 0f);
            return new Color(r * k, g * k, b * (1f + ((k - 1f) * 0.6f)));
        });
    }

    private static Texture CheckerTexture()
    {
        const int S = 32;
        var px = new byte[S * S * 4];
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                float v = ((x / 4) + (y / 4)) % 2 == 0 ? 0.95f : 0.08f;
                Put(px, (y * S) + x, v, v, v);
            }
        }

        return new Texture("checker", S, S, px);
    }

    private static Material Facade(string name, Color wall)
    {
        const int W = 32, H = 64;
        var px = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                bool window = (x % 8) is >= 2 and <= 5 && (y % 8) is >= 2 and <= 5;
                float lit = Hash(x / 8, y / 8) > 0.7f ? 0.85f : 0.25f;
                if (window)
                {
                    Put(px, (y * W) + x, lit * 0.9f, lit * 0.95f, lit + 0.1f);
                }
                else
                {
                    Put(px, (y * W) + x, wall.R, wall.G, wall.B);
                }
            }
        }

        return new Material(name, Color.White) { MainTexture = new Texture(name, W, H, px), Gloss = 0.15f };
    }
}
