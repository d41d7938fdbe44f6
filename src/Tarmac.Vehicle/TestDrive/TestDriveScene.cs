using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;

namespace Tarmac.Vehicle.TestDrive;

/// <summary>
/// A ground for feeling the car: a tarmac pad on grass, a ramp, a 30 % slope up to a plateau, a jump with
/// a landing, cones that fall over, walls, the chase camera, the on-screen controls and a small HUD with
/// the speed, the boost reservoir, a reset (R) and the four layouts to pick from.
/// </summary>
public static class TestDriveScene
{
    /// <summary>Where the car starts (ground point) and which way it faces.</summary>
    public static readonly Vector3 Start = new(0, 0, -30);

    public static void Build(Scene scene)
    {
        scene.Render.Skybox = new Material("sky", new Color(0.35f, 0.55f, 0.9f)) { MainTexture = TextureFactory.Sky(new Color(0.3f, 0.5f, 0.88f), new Color(0.82f, 0.88f, 0.95f)), Shading = ShadingKind.Unlit };
        scene.Render.SunDirection = new Vector3(-0.45f, -1f, 0.35f);
        scene.Render.FogDensity = 0.0035f;

        // Grass all round, tarmac in the middle; one solid box under both.
        GameObject ground = scene.Create("Ground");
        ground.Tag = "Ground";
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
        Visual(scene, "Grass", Mesh.Box, new Vector3(0, -0.05f, 0), new Vector3(600, 0.1f, 600), Quaternion.Identity,
            new Material("grass", new Color(0.75f, 0.85f, 0.7f)) { MainTexture = TextureFactory.Grass(), TextureScale = new Vector2(60, 60) });
        Visual(scene, "Tarmac", Mesh.Box, new Vector3(0, -0.04f, 20), new Vector3(90, 0.1f, 150), Quaternion.Identity,
            new Material("tarmac", new Color(0.9f, 0.9f, 0.9f)) { MainTexture = TextureFactory.Road(4), TextureScale = new Vector2(4, 8) });

        var concrete = new Material("concrete", new Color(0.78f, 0.76f, 0.72f)) { MainTexture = TextureFactory.Noise(new Color(0.8f, 0.78f, 0.74f)), TextureScale = new Vector2(4, 4) };
        var stripes = new Material("kerb", Color.White) { MainTexture = TextureFactory.Stripes(new Color(0.9f, 0.1f, 0.1f), Color.White, 8), TextureScale = new Vector2(4, 1) };

        // A small ramp straight ahead.
        Solid(scene, "Ramp", Mesh.Ramp, new Vector3(-12, 0.6f, 0), new Vector3(8, 1.2f, 8), Quaternion.Identity, stripes);

        // The 30 % slope (rise 6 m over 20 m) up to a plateau, and a gentle way down.
        Solid(scene, "Slope30", Mesh.Ramp, new Vector3(22, 3f, 10), new Vector3(12, 6f, 20), Quaternion.Identity, concrete);
        Solid(scene, "Plateau", Mesh.Box, new Vector3(22, 3f, 30), new Vector3(12, 6f, 20), Quaternion.Identity, concrete);
        Solid(scene, "SlopeDown", Mesh.Ramp, new Vector3(22, 3f, 55), new Vector3(12, 6f, 30), MathUtil.Euler(0, 180, 0), concrete);

        // The jump: a kicker, a gap and a landing ramp.
        Solid(scene, "Kicker", Mesh.Ramp, new Vector3(-12, 1.25f, 30), new Vector3(8, 2.5f, 7), Quaternion.Identity, stripes);
        Solid(scene, "Landing", Mesh.Ramp, new Vector3(-12, 1.25f, 58), new Vector3(8, 2.5f, 14), MathUtil.Euler(0, 180, 0), stripes);

        // Walls round the pad and one across the far end.
        var brick = new Material("brick", Color.White) { MainTexture = TextureFactory.Brick(), TextureScale = new Vector2(12, 1) };
        Solid(scene, "WallWest", Mesh.Box, new Vector3(-45, 1, 20), new Vector3(0.5f, 2, 150), Quaternion.Identity, brick);
        Solid(scene, "WallEast", Mesh.Box, new Vector3(45, 1, 20), new Vector3(0.5f, 2, 150), Quaternion.Identity, brick);
        Solid(scene, "WallNorth", Mesh.Box, new Vector3(0, 1, 95), new Vector3(90, 2, 0.5f), Quaternion.Identity, brick);
        Solid(scene, "WallSouth", Mesh.Box, new Vector3(0, 1, -55), new Vector3(90, 2, 0.5f), Quaternion.Identity, brick);
        Solid(scene, "Barrier", Mesh.Box, new Vector3(8, 0.6f, 70), new Vector3(14, 1.2f, 0.5f), MathUtil.Euler(0, 20, 0), concrete);

        // Cones: a slalom and a gate; light dynamic bodies that fall over when hit.
        var cone = new Material("cone", new Color(1f, 0.55f, 0.2f)) { MainTexture = TextureFactory.Stripes(new Color(1f, 0.45f, 0.05f), Color.White, 4, vertical: false) };
        // One foot material for every cone, so the feet draw together.
        var coneFoot = new Material("cone foot", new Color(0.15f, 0.15f, 0.15f));
        for (int i = 0; i < 8; i++)
        {
            Cone(scene, new Vector3(i % 2 == 0 ? 2.5f : -2.5f, 0, -10 + (i * 9)), cone, coneFoot);
        }

        for (int i = 0; i < 5; i++)
        {
            Cone(scene, new Vector3(30 - (i * 1.5f), 0, -25), cone, coneFoot);
            Cone(scene, new Vector3(30 - (i * 1.5f), 0, -15), cone, coneFoot);
        }

        // The car, its camera and its controls.
        GameObject car = VehicleKit.BuildCar(scene, "Car", Start, Quaternion.Identity);
        car.Tag = "Player";
        GameObject cam = VehicleKit.BuildChaseCamera(scene, car);
        GameObject canvas = VehicleKit.BuildControls(scene, car);
        Hud(scene, car, cam, VehicleKit.ControlsOf(canvas));
    }

    private static void Cone(Scene scene, Vector3 at, Material m, Material foot)
    {
        GameObject c = scene.Create("Cone");
        c.Tag = "Cone";
        c.Position = at + new Vector3(0, 0.38f, 0);
        RigidBody rb = c.AddComponent<RigidBody>();
        rb.Mass = 4f;
        rb.AngularDrag = 0.3f;
        BoxCollider bc = c.AddComponent<BoxCollider>();
        bc.Size = new Vector3(0.42f, 0.76f, 0.42f);
        CarModel.Part(c, "Shape", Mesh.Cylinder, Vector3.Zero, new Vector3(0.36f, 0.72f, 0.36f), m);
        CarModel.Part(c, "Foot", Mesh.Box, new Vector3(0, -0.36f, 0), new Vector3(0.5f, 0.05f, 0.5f), foot);
    }

    private static GameObject Visual(Scene scene, string name, Mesh mesh, Vector3 position, Vector3 scale, Quaternion rotation, Material m)
    {
        GameObject go = scene.Create(name);
        go.Position = position;
        go.Rotation = rotation;
        go.LocalScale = scale;
        MeshRenderer mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = m;
        return go;
    }

    private static GameObject Solid(Scene scene, string name, Mesh mesh, Vector3 position, Vector3 scale, Quaternion rotation, Material m)
    {
        GameObject go = Visual(scene, name, mesh, position, scale, rotation, m);
        go.AddComponent<MeshCollider>().Mesh = mesh;
        return go;
    }

    private static void Hud(Scene scene, GameObject car, GameObject cam, DrivingControls? controls)
    {
        GameObject canvas = scene.Create("HUD");
        canvas.AddComponent<Canvas>().SortOrder = 2;
        UiStyle style = UiStyle.Daylight;

        UIImage back = UiBuilder.Image(canvas, "SpeedPanel", UiBuilder.Bottom, new Vector2(0, 60), new Vector2(260, 84), new Color(0, 0, 0, 0.45f), cornerRadius: 18f);
        UIText speed = UiBuilder.Label(back.GameObject, "Speed", "0 km/h", UiBuilder.Center, new Vector2(0, 10), new Vector2(250, 44), style, 34f, bold: true);
        UIImage boost = UiBuilder.FillBar(back.GameObject, "Boost", UiBuilder.Bottom, new Vector2(0, 14), new Vector2(200, 14), style, 1f, new Color(0.2f, 0.6f, 1f));

        string[] names = { "Buttons", "Tilt", "Wheel", "Stick" };
        for (int i = 0; i < 4; i++)
        {
            int index = i;
            // Not focusable: on the proving ground the keys drive the car (Space is the handbrake, not a press).
            UiBuilder.Button(canvas, "Layout" + names[i], names[i], () => TestDriveHud.ChooseLayout(controls, index), UiBuilder.TopLeft, new Vector2(90 + (i * 160), -40), new Vector2(150, 56), style, ButtonKind.Secondary).Focusable = false;
        }

        UIButton reset = UiBuilder.Button(canvas, "Reset", "Reset (R)", null, UiBuilder.TopRight, new Vector2(-105, -40), new Vector2(180, 56), style, ButtonKind.Primary);
        reset.Shortcut = Key.R;
        reset.Focusable = false;

        TestDriveHud hud = canvas.AddComponent<TestDriveHud>();
        hud.Car = car.GetComponent<CarController>();
        hud.Camera = cam.GetComponent<ChaseCamera>();
        hud.SpeedText = speed;
        hud.BoostFill = boost;
        hud.Controls = controls;
        reset.OnClick = hud.ResetCar;
    }
}

/// <summary>
/// Test-drive HUD: speed and boost readout, the layout choice (kept in the saved store under "Layout"),
/// putting the car back at the start, and a demo drive for unattended runs: "AutoThrottle" and
/// "AutoSteer" in the store (percent, e.g. <c>--store AutoThrottle=60</c>) drive the car by themselves.
/// </summary>
public sealed class TestDriveHud : Behaviour
{
    /// <summary>Store key of the chosen layout (0 … 3).</summary>
    public const string LayoutKey = "Layout";

    public CarController? Car;
    public ChaseCamera? Camera;
    public UIText? SpeedText;
    public UIImage? BoostFill;
    public DrivingControls? Controls;
    private int _shownSpeed = int.MinValue;

    /// <summary>Selects a layout and remembers it for the next test drive.</summary>
    public static void ChooseLayout(DrivingControls? controls, int index)
    {
        controls?.SelectLayout(index);
        Engine.Storage.SaveStore.SetInt(LayoutKey, index);
    }

    protected override void OnStart()
    {
        int layout = Engine.Storage.SaveStore.GetInt(LayoutKey);
        if (layout is >= 0 and <= 3)
        {
            Controls?.SelectLayout(layout);
        }

        int throttle = Math.Clamp(Engine.Storage.SaveStore.GetInt("AutoThrottle"), 0, 100);
        int steer = Math.Clamp(Engine.Storage.SaveStore.GetInt("AutoSteer"), -100, 100);
        if (Car != null && (throttle != 0 || steer != 0))
        {
            Car.ScriptedInput = new DriveInput { Throttle = throttle / 100f, Steer = steer / 100f };
        }
    }

    protected override void OnFrame()
    {
        if (Car == null)
        {
            return;
        }

        int kmh = (int)MathF.Round(MathF.Abs(Car.SpeedKmh));
        if (SpeedText != null && kmh != _shownSpeed)
        {
            _shownSpeed = kmh;
            SpeedText.Text = kmh + " km/h";
        }

        if (BoostFill != null)
        {
            BoostFill.FillAmount = Car.BoostReservoir;
        }

        // Fell off the world: back to the start.
        if (Car.GameObject.Position.Y < -20f)
        {
            ResetCar();
        }
    }

    /// <summary>Puts the car back at the start, standing still.</summary>
    public void ResetCar()
    {
        if (Car == null)
        {
            return;
        }

        GameObject go = Car.GameObject;
        go.SetPositionAndRotation(TestDriveScene.Start + new Vector3(0, VehicleKit.RideHeight, 0), Quaternion.Identity);
        RigidBody? rb = go.GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }

        Camera?.Snap();
    }
}
