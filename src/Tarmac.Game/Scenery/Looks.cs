using System.Collections.Concurrent;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Game.Scenery;

/// <summary>
/// Materials and code-made textures of the scenery kit. Textures are made once and shared (scene
/// builders may run on the background loading thread, so the caches are thread-safe); materials are
/// new per call so that a scene can recolour its own.
/// </summary>
internal static class Looks
{
    /// <summary>Paints for traffic cars, in the order cars get them.</summary>
    public static readonly Color[] TrafficPaints =
    {
        new(0.85f, 0.12f, 0.1f), new(0.95f, 0.95f, 0.95f), new(0.1f, 0.3f, 0.75f), new(0.95f, 0.75f, 0.1f),
        new(0.15f, 0.15f, 0.17f), new(0.2f, 0.6f, 0.35f), new(0.6f, 0.62f, 0.66f),
    };

    [ProcessWide("texture cache shared by every scene")]
    private static readonly ConcurrentDictionary<(Color, Color, float), Lazy<Texture>> Skies = new();
    [ProcessWide("texture cache shared by every scene")]
    private static readonly ConcurrentDictionary<(Color, Color), Lazy<Texture>> StripeTextures = new();
    [ProcessWide("texture cache shared by every scene")]
    private static readonly Lazy<Texture> Water = new(() => TextureFactory.Water());
    [ProcessWide("texture cache shared by every scene")]
    private static readonly Lazy<Texture> Glow = new(() => TextureFactory.Glow());
    [ProcessWide("texture cache shared by every scene")]
    private static readonly Lazy<Texture> Concrete = new(() => TextureFactory.Noise(new Color(0.62f, 0.61f, 0.58f), 0.18f, 128, 21));

    /// <summary>A lit material of one colour.</summary>
    public static Material Lit(Color color, float gloss = 0.25f) => new("paint", color) { Gloss = gloss };

    /// <summary>A lit material with hazard stripes of two colours.</summary>
    public static Material Stripes(Color a, Color b) => new("stripes", Color.White)
    {
        MainTexture = StripeTextures.GetOrAdd((a, b), static k => new Lazy<Texture>(() => TextureFactory.Stripes(k.Item1, k.Item2, 6))).Value,
    };

    /// <summary>Weathered concrete (quays, posts).</summary>
    public static Material ConcreteMaterial() => new("concrete", Color.White) { MainTexture = Concrete.Value, Gloss = 0.05f };

    /// <summary>A cloudy sky dome texture from zenith to horizon.</summary>
    public static Texture SkyTexture(Color zenith, Color horizon, float clouds) =>
        Skies.GetOrAdd((zenith, horizon, clouds), static k => new Lazy<Texture>(() => TextureFactory.Sky(k.Item1, k.Item2, k.Item3))).Value;

    /// <summary>Rippled water that tiles (scrolled through its "_MainTex" offset).</summary>
    public static Texture WaterTexture() => Water.Value;

    /// <summary>A soft round patch, opaque in the middle (shadows, halos).</summary>
    public static Texture GlowTexture() => Glow.Value;
}
