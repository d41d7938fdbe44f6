using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Animation;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Scenes.Stunt;

/// <summary>The stunt car's model: a low muscle car whose body wears the skin and whose roof and wing take the paint.</summary>
internal static class StuntCar
{
    /// <summary>The parts a scene wires up.</summary>
    public sealed record Parts(GameObject Root, Material BodyMaterial, GameObject PaintTarget, GameObject? Parachute);

    /// <summary>Builds the visual model under <paramref name="root"/>; the body material starts with skin 0.</summary>
    public static Parts Model(GameObject root, bool withParachute)
    {
        var body = new Material("car-body", Color.White) { MainTexture = StuntArt.Skins[0], Gloss = 0.7f };
        Material glass = StuntArt.Flat("car-glass", new Color(0.18f, 0.26f, 0.36f), gloss: 0.95f);
        Material tyre = StuntArt.Flat("car-tyre", new Color(0.07f, 0.07f, 0.07f), gloss: 0.05f);
        Material rim = StuntArt.Flat("car-rim", new Color(0.75f, 0.75f, 0.8f), gloss: 0.8f);
        Material head = StuntArt.Flat("car-headlight", new Color(1f, 0.97f, 0.8f), ShadingKind.Emissive);
        Material tail = StuntArt.Flat("car-taillight", new Color(1f, 0.1f, 0.08f), ShadingKind.Emissive);
        Material trim = new("car-trim", new Color(0.78f, 0.8f, 0.84f)) { Gloss = 0.6f };

        var model = new GameObject(root, "Model");
        StuntArt.Prop(model, "Body", Mesh.Box, new Vector3(0, 0.62f, 0), new Vector3(1.9f, 0.55f, 4.3f), body, shared: true);
        StuntArt.Prop(model, "Hood", Mesh.Box, new Vector3(0, 0.92f, 1.15f), new Vector3(1.7f, 0.12f, 1.6f), body, euler: new Vector3(4, 0, 0), shared: true);
        StuntArt.Prop(model, "Cabin", Mesh.Box, new Vector3(0, 1.12f, -0.35f), new Vector3(1.6f, 0.5f, 1.9f), glass);
        GameObject roof = StuntArt.Prop(model, "Roof", Mesh.Box, new Vector3(0, 1.41f, -0.4f), new Vector3(1.5f, 0.1f, 1.5f), trim);
        StuntArt.Prop(model, "Wing", Mesh.Box, new Vector3(0, 1.25f, -2.05f), new Vector3(1.9f, 0.08f, 0.45f), StuntArt.Flat("car-wing", new Color(0.1f, 0.1f, 0.1f)));
        StuntArt.Prop(model, "WingPostL", Mesh.Box, new Vector3(-0.6f, 1.02f, -2.0f), new Vector3(0.08f, 0.4f, 0.2f), tyre);
        StuntArt.Prop(model, "WingPostR", Mesh.Box, new Vector3(0.6f, 1.02f, -2.0f), new Vector3(0.08f, 0.4f, 0.2f), tyre);
        StuntArt.Prop(model, "Bumper", Mesh.Box, new Vector3(0, 0.42f, 2.17f), new Vector3(1.95f, 0.22f, 0.12f), tyre);
        StuntArt.Prop(model, "HeadlightL", Mesh.Box, new Vector3(-0.65f, 0.72f, 2.16f), new Vector3(0.4f, 0.14f, 0.06f), head);
        StuntArt.Prop(model, "HeadlightR", Mesh.Box, new Vector3(0.65f, 0.72f, 2.16f), new Vector3(0.4f, 0.14f, 0.06f), head);
        StuntArt.Prop(model, "TaillightL", Mesh.Box, new Vector3(-0.65f, 0.72f, -2.16f), new Vector3(0.45f, 0.12f, 0.06f), tail);
        StuntArt.Prop(model, "TaillightR", Mesh.Box, new Vector3(0.65f, 0.72f, -2.16f), new Vector3(0.45f, 0.12f, 0.06f), tail);
        foreach ((string n, float x, float z) in new[] { ("WheelFL", -0.95f, 1.35f), ("WheelFR", 0.95f, 1.35f), ("WheelRL", -0.95f, -1.35f), ("WheelRR", 0.95f, -1.35f) })
        {
            GameObject w = StuntArt.Prop(model, n, Mesh.Cylinder, new Vector3(x, 0.38f, z), new Vector3(0.76f, 0.32f, 0.76f), tyre, euler: new Vector3(0, 0, 90));
            StuntArt.Prop(w, "Rim", Mesh.Cylinder, Vector3.Zero, new Vector3(0.6f, 1.05f, 0.6f), rim);
        }

        GameObject? chute = withParachute ? Parachute(root) : null;
        return new Parts(root, body, roof, chute);
    }

    /// <summary>The level's car: the model on a rigid body with a box collider, tagged "Player".</summary>
    public static Parts Drivable(Scene scene, Vector3 position)
    {
        var root = scene.Create("Car");
        root.Tag = "Player";
        root.Position = position;
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 1200f;
        rb.AngularDrag = 0.5f;
        var col = root.AddComponent<BoxCollider>();
        col.Size = new Vector3(1.9f, 1.0f, 4.3f);
        col.Center = new Vector3(0, 0.65f, 0);
        Parts p = Model(root, withParachute: true);
        p.Parachute!.GetComponent<ParachuteCanopy>()!.Body = rb;
        return p;
    }

    private static GameObject Parachute(GameObject car)
    {
        var chute = new GameObject(car, "Parachute") { LocalPosition = new Vector3(0, 1.4f, -0.4f) };
        chute.SetActive(false);
        Material silk = StuntArt.Textured("chute-silk", () => TextureFactory.Stripes(new Color(0.95f, 0.2f, 0.15f), new Color(1f, 0.95f, 0.9f), 10), new Vector2(1, 1));
        Material cord = StuntArt.Flat("chute-cord", new Color(0.9f, 0.9f, 0.85f));
        var canopy = new GameObject(chute, "Canopy") { LocalPosition = new Vector3(0, 5.2f, 0) };
        StuntArt.Prop(canopy, "Dome", Mesh.Sphere, Vector3.Zero, new Vector3(7.5f, 2.4f, 7.5f), silk);
        StuntArt.Prop(canopy, "Skirt", Mesh.Cylinder, new Vector3(0, -0.5f, 0), new Vector3(7.2f, 0.4f, 7.2f), silk);
        foreach ((float x, float z) in new[] { (-0.8f, 1.6f), (0.8f, 1.6f), (-0.8f, -1.6f), (0.8f, -1.6f) })
        {
            Vector3 from = new(x, 0, z), to = new(x * 4f, 4.6f, z * 2f);
            Vector3 mid = (from + to) / 2f;
            Vector3 dir = Vector3.Normalize(to - from);
            float len = Vector3.Distance(from, to);
            var line = StuntArt.Prop(chute, "Cord", Mesh.Box, mid, new Vector3(0.04f, len, 0.04f), cord);
            line.LocalRotation = FromTo(Vector3.UnitY, dir);
        }

        var anim = chute.AddComponent<Animator>();
        anim.OnBool("paraoff", true, new KeyframeClip(
            new Keyframe(0f, Vector3.Zero, Vector3.Zero, Vector3.One),
            new Keyframe(0.4f, new Vector3(0, -1f, 0), Vector3.Zero, new Vector3(1.2f, 0.2f, 1.2f))));
        var canopyPull = chute.AddComponent<ParachuteCanopy>();
        canopyPull.OpenClip = new KeyframeClip(
            new Keyframe(0f, new Vector3(0, 0.6f, -0.4f), Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f)),
            new Keyframe(0.45f, new Vector3(0, 1.6f, -0.4f), Vector3.Zero, new Vector3(1.1f, 1.1f, 1.1f)),
            new Keyframe(0.6f, new Vector3(0, 1.4f, -0.4f), Vector3.Zero, Vector3.One));
        return chute;
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        Vector3 axis = Vector3.Cross(a, b);
        float d = Vector3.Dot(a, b);
        if (axis.LengthSquared() < 1e-8f)
        {
            return d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }
}

/// <summary>The keyboard's boost key (Shift) holds the game's nitro button while that button shows.</summary>
public sealed class NitroKey : Behaviour
{
    public gameplay? Level;
    public GameObject? NitroButton;
    private bool _held;

    protected override void OnFrame()
    {
        bool down = InputState.Current.Drive.Boost;
        if (down && !_held && NitroButton is { ActiveInHierarchy: true } && Level != null)
        {
            _held = true;
            Level.IncreaseFOV();
        }
        else if (!down && _held)
        {
            _held = false;
            Level?.DecreaseFOV();
        }
    }
}
