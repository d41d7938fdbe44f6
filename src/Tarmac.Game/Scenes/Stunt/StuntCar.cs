using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Animation;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Stunt;
using Tarmac.Vehicle;

namespace Tarmac.Game.Scenes.Stunt;

/// <summary>
/// The stunt car: the vehicle kit's car with a stunt wing on the boot (the paint target), and in a level
/// its parachute. The body material wears the skin.
/// </summary>
internal static class StuntCar
{
    /// <summary>The parts a scene wires up.</summary>
    public sealed record Parts(GameObject Root, Material BodyMaterial, GameObject PaintTarget, GameObject? Parachute);

    /// <summary>A drivable car whose wheels stand at <paramref name="ground"/>, tagged "Player", with its parachute.</summary>
    public static Parts Drivable(Scene scene, Vector3 ground)
    {
        Material body = BodyMaterial();
        GameObject root = VehicleKit.BuildCar(scene, "Car", ground, Quaternion.Identity, body);
        root.Tag = Tags.Player;
        GameObject wing = Wing(root);
        GameObject chute = Parachute(root);
        chute.GetComponent<ParachuteCanopy>()!.Body = root.GetComponent<RigidBody>();
        return new Parts(root, body, wing, chute);
    }

    /// <summary>A show car under <paramref name="parent"/> (the garage turntable): held still, no driving.</summary>
    public static Parts Display(GameObject parent, Vector3 localGround, float yaw)
    {
        Material body = BodyMaterial();
        GameObject root = VehicleKit.BuildCar(parent, "Car", parent.TransformPoint(localGround), parent.Rotation * MathUtil.Euler(0, yaw, 0), body);
        root.GetComponent<RigidBody>()!.IsKinematic = true;
        root.GetComponent<CarController>()!.InputEnabled = false;
        return new Parts(root, body, Wing(root), null);
    }

    // One body material for the run, as a shipped asset would be: the skin last put on it (in the
    // garage or at a level start) is what the menu's car shows next time.
    private static Material BodyMaterial() =>
        Tarmac.Game.Stunt.StuntRunState.Current.CarBody ??= new Material("car-body", Color.White) { MainTexture = StuntArt.Skins[0], Gloss = 0.65f };

    private static GameObject Wing(GameObject car)
    {
        Material post = StuntArt.Flat("car-wing-post", new Color(0.08f, 0.08f, 0.09f), gloss: 0.4f);
        var wingRoot = new GameObject(car, "StuntWing") { LocalPosition = new Vector3(0, 0.42f, -1.85f) };
        StuntArt.Prop(wingRoot, "PostLeft", Mesh.Box, new Vector3(-0.55f, 0.14f, 0), new Vector3(0.07f, 0.3f, 0.22f), post);
        StuntArt.Prop(wingRoot, "PostRight", Mesh.Box, new Vector3(0.55f, 0.14f, 0), new Vector3(0.07f, 0.3f, 0.22f), post);
        GameObject wing = StuntArt.Prop(wingRoot, "Wing", Mesh.Box, new Vector3(0, 0.31f, -0.05f), new Vector3(1.8f, 0.07f, 0.5f),
            new Material("car-wing", new Color(0.1f, 0.1f, 0.11f)) { Gloss = 0.7f });
        wing.AddComponent<Flow.SavedPaint>(); // the paint chosen in the garage, in the garage and in every level
        return wing;
    }

    private static GameObject Parachute(GameObject car)
    {
        var chute = new GameObject(car, "Parachute") { LocalPosition = new Vector3(0, 0.9f, -0.3f) };
        chute.SetActive(false);
        Scenery.PropKit.Parachute(chute);
        var anim = chute.AddComponent<Animator>();
        anim.OnBool("paraoff", true, new KeyframeClip(
            new Keyframe(0f, Vector3.Zero, Vector3.Zero, Vector3.One),
            new Keyframe(0.4f, new Vector3(0, -1f, 0), Vector3.Zero, new Vector3(1.2f, 0.2f, 1.2f))));
        var canopyPull = chute.AddComponent<ParachuteCanopy>();
        canopyPull.OpenClip = new KeyframeClip(
            new Keyframe(0f, new Vector3(0, 0.1f, -0.3f), Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f)),
            new Keyframe(0.45f, new Vector3(0, 1.1f, -0.3f), Vector3.Zero, new Vector3(1.1f, 1.1f, 1.1f)),
            new Keyframe(0.6f, new Vector3(0, 0.9f, -0.3f), Vector3.Zero, Vector3.One));
        return chute;
    }
}
