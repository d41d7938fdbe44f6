using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Scenery;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Scenes.Stunt;

/// <summary>
/// The moving scenery of the stunt scenes: the turning sunset sky, the flowing harbour water, the cargo
/// ship at the quay beside every course's first straight (the quay dressed by the course's group), cloud shadows drifting over the water, and the
/// wind turbines seen from the result screen.
/// </summary>
public static class StuntScenery
{
    /// <summary>Sky turn, degrees per second of game time (a slow drift of the clouds).</summary>
    public const float SkyDegreesPerSecond = 1.5f;

    /// <summary>Water flow, texture repeats per second.</summary>
    public const float WaterFlow = 0.03f;

    /// <summary>Where the car passes the ship: every course's first straight.</summary>
    public static readonly Vector3 ShipCue = StuntRoute.Start + new Vector3(0f, 0f, 48f);

    /// <summary>The sky and the water of a scene built with <see cref="StuntWorld.Sky"/> and <see cref="StuntWorld.Harbour"/>.</summary>
    public static void SkyAndWater(Scene scene)
    {
        AmbientKit.TurnSky(scene, SkyDegreesPerSecond);
        if (scene.Find("World")?.Children.FirstOrDefault(static c => c.Name == "Water") is { } water)
        {
            AmbientKit.AddWaterFlow(water, WaterFlow);
        }
    }

    /// <summary>A level's scenery (built before the car, so none of it starts inside the opening shot).</summary>
    public static void Level(Scene scene, StuntLook? look = null)
    {
        SkyAndWater(scene);

        // The quay stands on the water well to the right of the first straight (far enough out to show
        // over the rail from the chase camera), the ship moored beside it; the ship's cue is moved up onto
        // the track, so the ship sails off as the car drives past.
        GameObject harbour = AmbientKit.Harbour(scene, StuntCourseBuilder.HarbourQuay, heading: 0f, zoneSize: 12f, sailDistance: 90f, water: false);
        if (harbour.Children.FirstOrDefault(static c => c.Name == "ShipTrigger") is { } cue)
        {
            cue.Position = ShipCue;
            cue.GetComponent<BoxCollider>()!.Size = new Vector3(20f, 4f, 6f);
        }

        StuntDressing.Harbour(scene, StuntCourseBuilder.HarbourQuay, look ?? StuntLook.Groups[0]);

        // Cloud shadows drifting across the water under the first straights.
        GameObject spawner = AmbientKit.ShadowSpawner(scene, 160f, driftSpeed: 3f, heading: 100f);
        _ = spawner;
        if (scene.FindIncludingInactive("CloudShadow")?.Children.FirstOrDefault() is { } patch)
        {
            patch.LocalScale = new Vector3(110f, 1f, 70f);
        }
    }

    /// <summary>The result screen's scenery: sky, water and a row of turbines on the sea below the aeroplane.</summary>
    public static void Result(Scene scene)
    {
        SkyAndWater(scene);
        foreach (Vector3 at in new[] { new Vector3(70f, 0f, 470f), new Vector3(150f, 0f, 430f), new Vector3(10f, 0f, 540f), new Vector3(230f, 0f, 400f) })
        {
            AmbientKit.Windmill(scene, at, heading: 225f, height: StuntCourseBuilder.TurbineHeight);
        }
    }
}
