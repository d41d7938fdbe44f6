using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Game.Scenery;

/// <summary>Materials and textures of the scenery kit, made by code and shared between calls.</summary>
internal static class Looks
{
    /// <summary>Paints for traffic cars, in the order cars get them.</summary>
    public static readonly Color[] TrafficPaints =
    {
        new(0.85f, 0.12f, 0.1f), new(0.95f, 0.95f, 0.95f), new(0.1f, 0.3f, 0.75f), new(0.95f, 0.75f, 0.1f),
        new(0.15f, 0.15f, 0.17f), new(0.2f, 0.6f, 0.35f), new(0.6f, 0.62f, 0.66f),
    };

    /// <summary>A lit material of one colour.</summary>
    public static Material Lit(Color color, float gloss = 0.25f) => new("paint", color) { Gloss = gloss };

    /// <summary>A lit material with two-colour stripes (hazard paint, logs).</summary>
    public static Material Stripes(Color a, Color b) => new("stripes", Color.White) { MainTexture = StripeTexture(a, b) };

    public static Texture SkyTexture(Color zenith, Color horizon, float clouds) => Gradient(zenith, horizon);

    public static Texture WaterTexture() => Gradient(new Color(0.1f, 0.32f, 0.55f), new Color(0.2f, 0.5f, 0.7f));

    public static Texture GlowTexture() => Gradient(Color.White, Color.White);

    private static Texture StripeTexture(Color a, Color b)
    {
        const int size = 64;
        byte[] px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Color c = ((x + y) / 16) % 2 == 0 ? a : b;
                Put(px, ((y * size) + x) * 4, c);
            }
        }

        return new Texture("stripes", size, size, px);
    }

    private static Texture Gradient(Color top, Color bottom)
    {
        const int w = 4, h = 64;
        byte[] px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)(h - 1);
            var c = new Color(top.R + ((bottom.R - top.R) * t), top.G + ((bottom.G - top.G) * t), top.B + ((bottom.B - top.B) * t), top.A + ((bottom.A - top.A) * t));
            for (int x = 0; x < w; x++)
            {
                Put(px, ((y * w) + x) * 4, c);
            }
        }

        return new Texture("gradient", w, h, px);
    }

    private static void Put(byte[] px, int i, Color c)
    {
        px[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f);
        px[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f);
        px[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f);
        px[i + 3] = (byte)(Math.Clamp(c.A, 0f, 1f) * 255f);
    }
}
