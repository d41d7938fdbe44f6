using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Parking;
using Tarmac.Vehicle;

namespace Tarmac.Game.Scenes.Parking;

/// <summary>
/// The player's car for the parking scenes and the camera that chases it. The car's origin sits
/// <see cref="RoadPath.SurfaceDrop"/> above the road when it rests on its wheels.
/// </summary>
public static class ParkingCar
{
    /// <summary>Builds the drivable car tagged "Player" at <paramref name="pose"/>.</summary>
    public static GameObject Build(Scene scene, Pose pose, string name = "PlayerCar")
    {
        var car = scene.Create(name);
        car.Tag = "Player";
        car.Position = pose.Position;
        car.Rotation = MathUtil.Euler(pose.Euler);
        var body = car.AddComponent<RigidBody>();
        body.Mass = 1200f;
        body.AngularDrag = 0.5f;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.9f, 1.1f, 4.3f);
        box.Center = new Vector3(0f, 0.1f - (RoadPath.SurfaceDrop - 0.45f), 0f);
        car.AddComponent<CarController>().TopSpeedKmh = 90f;
        Model(car);
        return car;
    }

    /// <summary>The car's looks: body, cabin, wheels and lights, as children of <paramref name="car"/>.</summary>
    public static GameObject Model(GameObject car, Material? paint = null)
    {
        var model = new GameObject(car, "Model");
        Material body = paint ?? ParkingArt.M.CarBody;
        Part(model, "Body", Mesh.Box, body, new Vector3(0, 0.3f, 0), new Vector3(1.9f, 0.62f, 4.3f));
        Part(model, "Hood", Mesh.Box, body, new Vector3(0, 0.62f, 1.35f), new Vector3(1.8f, 0.12f, 1.5f));
        Part(model, "Cabin", Mesh.Box, ParkingArt.M.CarGlass, new Vector3(0, 0.9f, -0.25f), new Vector3(1.64f, 0.62f, 2.1f));
        Part(model, "Roof", Mesh.Box, body, new Vector3(0, 1.23f, -0.3f), new Vector3(1.6f, 0.08f, 1.8f));
        Part(model, "LampL", Mesh.Box, ParkingArt.M.LampHead, new Vector3(-0.65f, 0.42f, 2.16f), new Vector3(0.45f, 0.16f, 0.05f));
        Part(model, "LampR", Mesh.Box, ParkingArt.M.LampHead, new Vector3(0.65f, 0.42f, 2.16f), new Vector3(0.45f, 0.16f, 0.05f));
        Part(model, "TailL", Mesh.Box, ParkingArt.M.LightRed, new Vector3(-0.7f, 0.45f, -2.16f), new Vector3(0.4f, 0.14f, 0.05f));
        Part(model, "TailR", Mesh.Box, ParkingArt.M.LightRed, new Vector3(0.7f, 0.45f, -2.16f), new Vector3(0.4f, 0.14f, 0.05f));
        foreach (var (x, z) in new[] { (-0.92f, 1.35f), (0.92f, 1.35f), (-0.92f, -1.35f), (0.92f, -1.35f) })
        {
            var w = Part(model, "Wheel", Mesh.Cylinder, ParkingArt.M.Tyre, new Vector3(x, -0.07f, z), new Vector3(0.76f, 0.3f, 0.76f));
            w.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
        }

        return model;
    }

    /// <summary>The chase camera following <paramref name="car"/>; it stops following once a parking spot is reached.</summary>
    public static Camera ChaseCam(Scene scene, GameObject car, bool stopAtSpot)
    {
        var go = scene.Create("Main Camera");
        go.Position = car.Position - (car.Forward * 9f) + new Vector3(0, 4f, 0);
        go.LookAt(car.Position + new Vector3(0, 1f, 0));
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Far = 1800f;
        cam.Depth = 1f;
        var chase = go.AddComponent<ChaseCamera>();
        chase.Target = car;
        chase.NormalFieldOfView = 60f;
        if (stopAtSpot)
        {
            chase.StopFollowHook = () => ParkPoint.isReached;
        }

        return cam;
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale)
    {
        var go = new GameObject(parent, name);
        go.LocalPosition = pos;
        go.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        return go;
    }
}
