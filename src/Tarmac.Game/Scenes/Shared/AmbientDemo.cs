using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;
using Tarmac.Game.Cameras;
using Tarmac.Game.Scenery;

namespace Tarmac.Game.Scenes.Shared;

/// <summary>
/// A showcase of the scenery and camera kits on one small patch of ground: the turning sky, a harbour
/// with flowing water and its ship, a windmill and spinning props, a rolling menu car, traffic on a
/// loop, bobbing, swinging and shuttling hurdles, drifting cloud shadows, and a camera slowly circling
/// a showroom car. Used to look over the kits in the window; the game's scenes call the kits directly.
/// </summary>
public static class AmbientDemo
{
    /// <summary>Where the showroom car stands; the camera circles it.</summary>
    public static readonly Vector3 Showroom = new(0f, 0f, 0f);

    /// <summary>Builds the showcase into <paramref name="scene"/>.</summary>
    public static void Build(Scene scene) => Build(scene, orbitCamera: false);

    /// <summary>Builds the showcase; with <paramref name="orbitCamera"/> the camera is the drag-to-orbit one instead of the constant orbit.</summary>
    public static void Build(Scene scene, bool orbitCamera)
    {
        scene.Render.SunDirection = new Vector3(-0.5f, -1f, 0.35f);
        AmbientKit.TurningSky(scene, 1f);

        // Land ends with the quay (x = 60); the harbour's water lies beyond it.
        GameObject ground = scene.Create("Ground");
        ground.Position = new Vector3(-70f, 0f, 0f);
        ground.LocalScale = new Vector3(260f, 1f, 400f);
        var g = ground.AddComponent<MeshRenderer>();
        g.Mesh = Mesh.Plane;
        g.SharedMaterial = new Material("grass", Color.White) { MainTexture = TextureFactory.Grass(), TextureScale = new Vector2(26f, 40f) };

        Vector3[] loop =
        {
            new(-30, 0, -25), new(30, 0, -25), new(42, 0, -10), new(42, 0, 20), new(30, 0, 35),
            new(-30, 0, 35), new(-42, 0, 20), new(-42, 0, -10),
        };
        GameObject road = scene.Create("Road");
        road.Position = new Vector3(0, 0.02f, 0);
        var rr = road.AddComponent<MeshRenderer>();
        rr.Mesh = Mesh.Ribbon(loop.Append(loop[0]).ToArray(), 9f);
        rr.SharedMaterial = new Material("road", Color.White) { MainTexture = TextureFactory.Road() };
        rr.CastShadows = false;
        AmbientKit.TrafficLoop(scene, loop, 4, speed: 10f);

        GameObject showCar = AmbientKit.CarModel(scene, new Color(0.9f, 0.15f, 0.1f), "ShowroomCar");
        showCar.Position = Showroom;
        showCar.Rotation = MathUtil.Euler(0f, 30f, 0f);
        CameraKit.AddSideViewAnimation(showCar.FindChild("Body")!);
        if (orbitCamera)
        {
            CameraKit.OrbitCamera(scene, showCar, new Vector3(-6f, 2.6f, -8f), faceEveryFrame: true);
        }
        else
        {
            CameraKit.ConstantOrbitCamera(scene, showCar, new Vector3(-16f, 9f, -20f), 10f);
        }

        AmbientKit.MenuCar(scene, new Vector3(-25f, 0f, -25f), 90f, 6f, new Color(0.1f, 0.35f, 0.85f), loopDistance: 50f);
        AmbientKit.Windmill(scene, new Vector3(-22f, 0f, 14f), 150f);
        AmbientKit.Windmill(scene, new Vector3(-34f, 0f, 4f), 150f, 11f, fast: true);
        AmbientKit.SpinningProp(scene, new Vector3(9f, 0f, 6f), SpinKind.TurnY60, 200f);
        AmbientKit.SpinningProp(scene, new Vector3(14f, 0f, 0f), SpinKind.RollX80, 0f);
        AmbientKit.SpinningProp(scene, new Vector3(-10f, 0f, 8f), SpinKind.TurnZ60, 160f, new Color(0.2f, 0.7f, 0.9f));

        AmbientKit.BobbingHurdle(scene, new Vector3(20f, 9.6f, 12f), inPhysicsStep: true);
        AmbientKit.BobbingHurdle(scene, new Vector3(25f, 7.6f, 12f), inPhysicsStep: false);
        AmbientKit.PendulumHurdle(scene, new Vector3(0f, 0f, 35f), 90f);
        AmbientKit.Shuttle(scene, new Vector3(-6f, 0.6f, 22f), new Vector3(6f, 0.6f, 22f), 4f);

        // A stand-in for the player's car drives the bottom straight: through a side view at x = 30 (at
        // about 8.7 s) and onto the quay, where the ship sails off (about 11 s), then starts over.
        GameObject player = AmbientKit.MenuCar(scene, new Vector3(-40f, 0f, -25f), 90f, 8f, new Color(0.95f, 0.55f, 0.05f), loopDistance: 100f);
        player.Name = "PlayerCar";
        player.Tag = Tags.Player;
        player.AddComponent<Tarmac.Engine.Physics.RigidBody>().IsKinematic = true;
        var body = player.AddComponent<Tarmac.Engine.Physics.BoxCollider>();
        body.Size = new Vector3(1.8f, 1.4f, 4f);
        body.Center = new Vector3(0f, 0.8f, 0f);
        CameraKit.SideView<SideViweCamera2>(scene, scene.Find("Main Camera"), new Vector3(30f, 0f, -25f), 90f);
        AmbientKit.Harbour(scene, new Vector3(52f, 0f, -25f), 0f);
        AmbientKit.ShadowSpawner(scene, 5f);
    }
}
