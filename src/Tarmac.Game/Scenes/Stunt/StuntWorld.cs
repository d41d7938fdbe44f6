using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Scenery;
using Tarmac.Game.Stunt;
using Tarmac.Game.Cameras;

namespace Tarmac.Game.Scenes.Stunt;

/// <summary>The stunt levels' world: a sunset harbour with a city on the west bank, and the aeroplane.</summary>
internal static class StuntWorld
{
    /// <summary>Sunset sky, warm light and haze, at the hour of <paramref name="look"/> (the sunset itself when none is given).</summary>
    public static void Sky(Scene scene, StuntLook? look = null)
    {
        StuntLook l = look ?? StuntLook.Groups[1];
        scene.Render.Skybox = StuntArt.Shared("stunt-sky-" + l.Key, () =>
        {
            var sky = new Material("stunt-sky-" + l.Key, Color.White)
            {
                MainTexture = TextureFactory.Sky(l.Zenith, l.SkyHorizon, 0.55f),
                Shading = ShadingKind.Unlit,
            };
            // Sunset: rich oranges and magentas, a firmer contrast.
            sky.SetFloat(RenderSettings.SaturationProperty, 1.14f);
            sky.SetFloat(RenderSettings.ContrastProperty, 1.07f);
            sky.SetFloat(RenderSettings.WarmthProperty, 0.03f);
            return sky;
        });
        scene.Render.Horizon = l.Horizon;
        scene.Render.Ambient = l.Ambient;
        scene.Render.SunDirection = l.SunDirection;
        scene.Render.SunColor = l.SunColor;
        scene.Render.FogColor = l.Fog;
        scene.Render.FogDensity = 0.0011f;
    }

    /// <summary>The water (a hurdle: falling in fails the level) and the city island, dressed as <paramref name="look"/> has it; returns the city ground.</summary>
    public static GameObject Harbour(Scene scene, StuntLook? look = null)
    {
        StuntLook l = look ?? StuntLook.Groups[1];
        var world = scene.Create("World");
        StuntArt.Prop(world, "Water", Mesh.Plane, new Vector3(0, 0, 600), new Vector3(6000, 1, 6000),
            StuntArt.Textured("stunt-water-" + l.Key, () => TextureFactory.Water(l.Water, size: 512, swell: 0.35f), new Vector2(110, 110)));
        StuntArt.Trigger(world, "Splash", Tags.Hurdle, new Vector3(0, 0.5f, 700), new Vector3(1600, 2f, 3400));

        var city = scene.Create("City");
        GameObject ground = StuntArt.Prop(city, "CityGround", Mesh.Box, new Vector3(-700, 1f, 650), new Vector3(820, 2f, 2200),
            new Material("city-ground", Color.White) { MainTexture = StuntArt.CityGrounds[0], TextureScale = new Vector2(8, 22) });
        var rng = new Random(42);
        // Later groups' skylines stand taller and denser; the first keeps to a low waterfront.
        for (int row = 0; row < l.CityRows; row++)
        {
            for (int i = 0; i < 24; i++)
            {
                float x = -330 - (row * 70) - (float)(rng.NextDouble() * 20);
                float z = -250 + (i * 85) + (float)(rng.NextDouble() * 30);
                float h = (18 + (float)(rng.NextDouble() * (row == 0 ? 40 : 90))) * l.TowerHeight;
                float w = 26 + (float)(rng.NextDouble() * 22);
                int kind = (rng.Next(4) + l.Index) % 4; // each group leans on a different facade
                var tower = new GameObject(city, "Tower") { LocalPosition = new Vector3(x, 2 + (h / 2f), z), LocalScale = new Vector3(w, h, w) };
                PropKit.Building(tower, CityLook.Dusk, kind, (row * 24) + i);
            }
        }

        // Hills far over the water on the east side close the horizon.
        Material hill = StuntArt.Flat("stunt-hill-" + l.Key, l.Hill, gloss: 0f);
        for (int i = 0; i < 8; i++)
        {
            StuntArt.Prop(city, "Hill", Mesh.Sphere, new Vector3(1200 + (i % 2 * 200), -60, -300 + (i * 320)), new Vector3(700, 260 + (i % 3 * 80), 500), hill);
        }

        return ground;
    }

    /// <summary>The parts of the aeroplane that a level wires up.</summary>
    public sealed record Aeroplane(GameObject Root, GameObject Fuselage, GameObject TakeOff);

    /// <summary>A twin-prop cargo aeroplane: tail ramp down at the origin, nose toward +z; the take-off object starts off.</summary>
    public static Aeroplane Plane(Scene scene, GameObject car)
    {
        var root = scene.Create("Aeroplane");
        PlaneModel.Parts parts = PlaneModel.Build(root, new Material("plane-livery", Color.White) { MainTexture = StuntArt.PlaneLiveries[0], Gloss = 0.5f });
        GameObject fuselage = parts.Fuselage;
        var props = parts.Propellers;

        var takeOff = new GameObject(root, "TakeOff");
        takeOff.SetActive(false);
        var t = takeOff.AddComponent<AeroplaneTakeOff>();
        t.Aeroplane = root;
        t.Car = car;
        t.Propellers = props.ToArray();
        return new Aeroplane(root, fuselage, takeOff);
    }

    /// <summary>A camera object with a shot component.</summary>
    public static GameObject ShotCam(Scene scene, string name, GameObject target, ShotMode mode, Vector3 offset, bool active, float fov = 60f)
    {
        var go = scene.Create(name);
        go.AddComponent<Camera>().FieldOfView = fov;
        var shot = go.AddComponent<ShotCamera>();
        shot.Target = target;
        shot.Mode = mode;
        shot.Offset = offset;
        go.Position = target.Position + offset;
        go.SetActive(active);
        return go;
    }

    internal static RigidBody? BodyOf(GameObject car) => car.GetComponent<RigidBody>();
}
