using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;

namespace Tarmac.Game.Scenery;

/// <summary>The light that goes with one sky: ambient, sun, haze and fog.</summary>
/// <param name="Sky">The sky material this light belongs to.</param>
/// <param name="Ambient">Ambient light colour.</param>
/// <param name="SunColor">Sun colour and strength.</param>
/// <param name="SunDirection">Direction the sunlight travels (world).</param>
/// <param name="Horizon">Colour of the horizon haze.</param>
/// <param name="Fog">Fog colour, matched to the sky at the horizon.</param>
/// <param name="FogDensity">Fog density per metre (exponential squared).</param>
public sealed record SkyLight(Material Sky, Color Ambient, Color SunColor, Vector3 SunDirection, Color Horizon, Color Fog, float FogDensity)
{
    /// <summary>Puts this light into <paramref name="render"/> (the sky itself is left as it is).</summary>
    public void ApplyTo(RenderSettings render)
    {
        render.Ambient = Ambient;
        render.SunColor = SunColor;
        render.SunDirection = SunDirection;
        render.Horizon = Horizon;
        render.FogColor = Fog;
        render.FogDensity = FogDensity;
    }
}

/// <summary>
/// Keeps the scene's light matched to its sky: whichever of <see cref="Lights"/> belongs to the sky the
/// scene shows is applied, at start and whenever the sky is swapped (a level picks one of two at its
/// start). A sky with no entry leaves the light alone.
/// </summary>
public sealed class SkyLighting : Behaviour
{
    /// <summary>The lights by sky.</summary>
    public SkyLight[] Lights = Array.Empty<SkyLight>();

    private Material? _applied;

    protected override void OnStart() => Match();

    protected override void OnFrame() => Match();

    private void Match()
    {
        RenderSettings render = GameObject.Scene.Render;
        if (ReferenceEquals(render.Skybox, _applied))
        {
            return;
        }

        _applied = render.Skybox;
        foreach (SkyLight light in Lights)
        {
            if (ReferenceEquals(light.Sky, _applied))
            {
                light.ApplyTo(render);
                return;
            }
        }
    }
}
