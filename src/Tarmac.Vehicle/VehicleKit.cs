using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;

namespace Tarmac.Vehicle;

/// <summary>
/// Builders for the package's pieces: the car (model, body, colliders and controller), its chase camera
/// and its on-screen controls. Scene builders call these and then wire hooks and tags.
/// </summary>
public static class VehicleKit
{
    /// <summary>Car body mass, kg.</summary>
    public const float CarMass = 1200f;

    /// <summary>Height of the car's origin (its centre of mass) above flat ground when it rests on its wheels, m.</summary>
    public const float RideHeight = 0.55f;

    /// <summary>The default body paint: a white material, so a skin texture shows in its own colours.</summary>
    public static Material DefaultBodyMaterial() => new("car body", new Color(0.85f, 0.1f, 0.12f)) { Gloss = 0.6f };

    /// <summary>
    /// Builds a car at the scene root: returns its root object (rigid body, colliders, <see cref="CarController"/>,
    /// model). <paramref name="position"/> is where the car's wheels touch the ground. The caller sets the
    /// tag ("Player"). <paramref name="body"/> is the paint (its main texture is the skin); a new one when null.
    /// </summary>
    public static GameObject BuildCar(Scene scene, string name, Vector3 position, Quaternion rotation, Material? body = null)
    {
        GameObject root = scene.Create(name);
        Place(root, position, rotation);
        Fill(root, body);
        return root;
    }

    /// <summary>Builds a car as a child of <paramref name="parent"/>, placed in world space.</summary>
    public static GameObject BuildCar(GameObject parent, string name, Vector3 position, Quaternion rotation, Material? body = null)
    {
        var root = new GameObject(parent, name);
        Place(root, position, rotation);
        Fill(root, body);
        return root;
    }

    private static void Place(GameObject root, Vector3 ground, Quaternion rotation)
    {
        root.Rotation = rotation;
        root.Position = ground + Vector3.Transform(new Vector3(0, RideHeight, 0), rotation);
    }

    private static void Fill(GameObject root, Material? body)
    {
        RigidBody rb = root.AddComponent<RigidBody>();
        rb.Mass = CarMass;
        rb.Drag = 0f; // the controller applies its own air drag and rolling resistance
        rb.AngularDrag = 0.5f;
        rb.ContinuousCollision = true;
        rb.CanSleep = false; // it must answer the pedals at once

        // Solid shell on the root itself, so the colliders carry the tag the caller gives the car ("Player"):
        // the lower body and the cabin. The origin is the centre of mass.
        BoxCollider lower = root.AddComponent<BoxCollider>();
        lower.Size = new Vector3(1.8f, 0.5f, 4.3f);
        lower.Center = new Vector3(0, 0.05f, 0);
        lower.Friction = 0.35f;
        BoxCollider cabin = root.AddComponent<BoxCollider>();
        cabin.Size = new Vector3(1.5f, 0.52f, 2.1f);
        cabin.Center = new Vector3(0, 0.58f, -0.25f);
        cabin.Friction = 0.35f;

        CarController car = root.AddComponent<CarController>();
        CarModel.Build(root, car, body ?? DefaultBodyMaterial());
        ContactShadow.Attach(root);
        CarEffects.Attach(root, car);
        CarAudio.Attach(root, car);
    }

    /// <summary>
    /// Builds the chase camera for <paramref name="car"/>: an object named <paramref name="name"/> with a
    /// <see cref="Camera"/> and a <see cref="ChaseCamera"/>, placed behind the car.
    /// </summary>
    public static GameObject BuildChaseCamera(Scene scene, GameObject car, string name = "VCPCamera")
    {
        GameObject go = scene.Create(name);
        Camera cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Near = 0.2f;
        cam.Far = 1500f;
        ChaseCamera chase = go.AddComponent<ChaseCamera>();
        chase.Target = car;
        chase.NormalFieldOfView = 60f;
        go.Position = car.Position - (car.Forward * chase.Distance) + (MathUtil.Up * chase.Height);
        go.LookAt(car.Position + (MathUtil.Up * chase.LookHeight));
        return go;
    }

    /// <summary>
    /// Builds the on-screen controls for <paramref name="car"/> and returns the canvas object ("VCPCanvas").
    /// Under it, the control group ("canGroup", with <see cref="DrivingControls"/>) holds the button panel
    /// ("ButtonPanel") with one panel per layout. <paramref name="steerOnLeft"/> puts the steering on the
    /// left and the pedals on the right (false mirrors them).
    /// </summary>
    public static GameObject BuildControls(Scene scene, GameObject car, bool steerOnLeft = true) =>
        ControlsBuilder.Build(scene, car, steerOnLeft);

    /// <summary>The controls of a canvas built by <see cref="BuildControls"/>.</summary>
    public static DrivingControls? ControlsOf(GameObject canvas) => canvas.GetComponentInChildren<DrivingControls>(includeInactive: true);
}
