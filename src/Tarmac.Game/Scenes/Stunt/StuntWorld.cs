using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Scenes.Stunt;

/// <summary>The stunt levels' world: a sunset harbour with a city on the west bank, and the aeroplane.</summary>
internal static class StuntWorld
{
    /// <summary>Sunset sky, warm light and haze.</summary>
    public static void Sky(Scene scene)
    {
        scene.Render.Skybox = StuntArt.Shared("stunt-sky", () => new Material("stunt-sky", Color.White)
        {
            MainTexture = TextureFactory.Sky(new Color(0.2f, 0.16f, 0.42f), new Color(1f, 0.58f, 0.3f), 0.55f),
            Shading = ShadingKind.Unlit,
        });
        scene.Render.Horizon = new Color(1f, 0.62f, 0.38f);
        scene.Render.Ambient = new Color(0.5f, 0.42f, 0.48f);
        scene.Render.SunDirection = new Vector3(0.55f, -0.45f, 0.7f);
        scene.Render.SunColor = new Color(1f, 0.82f, 0.62f);
        scene.Render.FogColor = new Color(0.98f, 0.66f, 0.5f);
        scene.Render.FogDensity = 0.0011f;
    }

    /// <summary>The water (a hurdle: falling in fails the level) and the city island; returns the city ground.</summary>
    public static GameObject Harbour(Scene scene)
    {
        var world = scene.Create("World");
        StuntArt.Prop(world, "Water", Mesh.Plane, new Vector3(0, 0, 600), new Vector3(6000, 1, 6000),
            StuntArt.Textured("stunt-water", () => TextureFactory.Water(new Color(0.1f, 0.25f, 0.42f), size: 512, swell: 0.35f), new Vector2(110, 110)));
        StuntArt.Trigger(world, "Splash", "hurdle", new Vector3(0, 0.5f, 700), new Vector3(1600, 2f, 3400));

        var city = scene.Create("City");
        GameObject ground = StuntArt.Prop(city, "CityGround", Mesh.Box, new Vector3(-700, 1f, 650), new Vector3(820, 2f, 2200),
            new Material("city-ground", Color.White) { MainTexture = StuntArt.CityGrounds[0], TextureScale = new Vector2(8, 22) });
        Material[] facades =
        {
            StuntArt.Textured("facade-0", () => TextureFactory.Facade(new Color(0.85f, 0.78f, 0.68f), floors: 6, seed: 3), new Vector2(1, 3)),
            StuntArt.Textured("facade-1", () => TextureFactory.Facade(new Color(0.45f, 0.5f, 0.6f), new Color(0.55f, 0.75f, 0.9f), 8, 5, seed: 5), new Vector2(1, 4)),
            StuntArt.Textured("facade-2", () => TextureFactory.Facade(new Color(0.72f, 0.45f, 0.38f), floors: 5, seed: 7), new Vector2(1, 3)),
            StuntArt.Textured("facade-3", () => TextureFactory.Facade(new Color(0.25f, 0.27f, 0.32f), new Color(0.9f, 0.75f, 0.45f), 10, 6, seed: 9), new Vector2(1, 5)),
        };
        var rng = new Random(42);
        for (int row = 0; row < 5; row++)
        {
            for (int i = 0; i < 24; i++)
            {
                float x = -330 - (row * 70) - (float)(rng.NextDouble() * 20);
                float z = -250 + (i * 85) + (float)(rng.NextDouble() * 30);
                float h = 18 + (float)(rng.NextDouble() * (row == 0 ? 40 : 90));
                float w = 26 + (float)(rng.NextDouble() * 22);
                StuntArt.Prop(city, "Tower", Mesh.Box, new Vector3(x, 2 + (h / 2f), z), new Vector3(w, h, w), facades[rng.Next(4)]);
            }
        }

        // Hills far over the water on the east side close the horizon.
        Material hill = StuntArt.Flat("stunt-hill", new Color(0.32f, 0.3f, 0.42f), gloss: 0f);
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
        Material grey = StuntArt.Flat("plane-grey", new Color(0.62f, 0.64f, 0.68f), gloss: 0.5f);
        Material dark = StuntArt.Flat("plane-dark", new Color(0.12f, 0.13f, 0.16f), gloss: 0.8f);
        GameObject fuselage = StuntArt.Prop(root, "Fuselage", Mesh.Cylinder, new Vector3(0, 4.2f, 15f), new Vector3(6f, 28f, 6f),
            new Material("plane-livery", Color.White) { MainTexture = StuntArt.PlaneLiveries[0], Gloss = 0.5f }, euler: new Vector3(90, 0, 0));
        StuntArt.Prop(root, "Nose", Mesh.Sphere, new Vector3(0, 4.2f, 29f), new Vector3(6f, 6f, 7f), grey);
        StuntArt.Prop(root, "Cockpit", Mesh.Box, new Vector3(0, 6.3f, 29.5f), new Vector3(3.2f, 1.0f, 2.4f), dark, euler: new Vector3(-15, 0, 0));
        StuntArt.Prop(root, "Hold", Mesh.Box, new Vector3(0, 1.6f, 5f), new Vector3(5f, 0.4f, 10f), dark);
        StuntArt.Prop(root, "CargoRamp", Mesh.Ramp, new Vector3(0, 0.8f, -2.5f), new Vector3(5f, 1.6f, 5f), grey);
        StuntArt.Prop(root, "Wing", Mesh.Box, new Vector3(0, 7.4f, 16f), new Vector3(40f, 0.6f, 6f), grey);
        StuntArt.Prop(root, "Fin", Mesh.Box, new Vector3(0, 10f, 2.5f), new Vector3(0.6f, 7f, 4.5f), grey, euler: new Vector3(-12, 0, 0));
        StuntArt.Prop(root, "Tailplane", Mesh.Box, new Vector3(0, 8f, 1.8f), new Vector3(14f, 0.4f, 3.2f), grey);
        var props = new List<GameObject?>();
        foreach (float x in new[] { -9f, 9f })
        {
            StuntArt.Prop(root, "Engine", Mesh.Cylinder, new Vector3(x, 6.6f, 18f), new Vector3(2f, 6f, 2f), grey, euler: new Vector3(90, 0, 0));
            var hub = new GameObject(root, "PropellerHub") { LocalPosition = new Vector3(x, 6.6f, 21.2f) };
            StuntArt.Prop(hub, "Blade", Mesh.Box, Vector3.Zero, new Vector3(0.4f, 6f, 0.15f), dark);
            StuntArt.Prop(hub, "Blade2", Mesh.Box, Vector3.Zero, new Vector3(6f, 0.4f, 0.15f), dark);
            props.Add(hub);
        }

        foreach ((float x, float z) in new[] { (-2.5f, 6f), (2.5f, 6f), (0f, 26f) })
        {
            StuntArt.Prop(root, "Gear", Mesh.Cylinder, new Vector3(x, 0.6f, z), new Vector3(1.2f, 0.5f, 1.2f), dark, euler: new Vector3(0, 0, 90));
        }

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
