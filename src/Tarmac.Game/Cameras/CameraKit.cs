using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Animation;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Anim = Tarmac.Engine.Animation.Animation;

namespace Tarmac.Game.Cameras;

/// <summary>
/// One-call camera set-ups for scene builders: drag-to-orbit showroom cameras, constant orbits and spins
/// behind menus, a smoothed follower and side-view triggers beside the road. Each returns the object it
/// made (the camera object, or the trigger component); call them while building a scene.
/// </summary>
public static class CameraKit
{
    /// <summary>
    /// A camera that swings round <paramref name="target"/> when the first finger (the mouse) drags
    /// sideways and drifts slowly round it otherwise, zooming to 50° while dragging and back to 60°.
    /// It starts at <paramref name="target"/> + <paramref name="offset"/>, facing the target. With
    /// <paramref name="faceEveryFrame"/> it turns to face the target every frame (<see cref="CameraaaRotatee"/>),
    /// else only through the orbit (<see cref="CameraScript"/>). An active object tagged "Player" takes
    /// over as the target while there is one.
    /// </summary>
    public static GameObject OrbitCamera(Scene scene, GameObject target, Vector3 offset, bool faceEveryFrame = false,
        float cameraRotateSpeed = 5f, float fieldOfView = 60f, string name = "Main Camera")
    {
        GameObject cam = MakeCamera(scene, name, target.Position + offset, fieldOfView);
        cam.LookAt(target.Position);
        AddTouchOrbit(cam, target, faceEveryFrame, cameraRotateSpeed);
        return cam;
    }

    /// <summary>
    /// Makes an existing camera object (a menu or garage camera) swing round <paramref name="target"/> under
    /// a sideways drag, as <see cref="OrbitCamera"/> does. Returns the orbit component.
    /// </summary>
    public static TouchOrbit AddTouchOrbit(GameObject camera, GameObject target, bool faceEveryFrame = false, float cameraRotateSpeed = 5f)
    {
        TouchOrbit orbit = faceEveryFrame ? camera.AddComponent<CameraaaRotatee>() : camera.AddComponent<CameraScript>();
        orbit.vehicleRoot = target;
        orbit.cameraRotateSpeed = cameraRotateSpeed;
        return orbit;
    }

    /// <summary>
    /// A camera circling <paramref name="target"/> at <paramref name="degreesPerSecond"/> (slows with the
    /// time scale), at the distance and height of <paramref name="offset"/>, facing the target.
    /// </summary>
    public static GameObject ConstantOrbitCamera(Scene scene, GameObject target, Vector3 offset, float degreesPerSecond = 12f,
        float fieldOfView = 55f, string name = "Main Camera")
    {
        GameObject cam = MakeCamera(scene, name, target.Position + offset, fieldOfView);
        cam.LookAt(target.Position);
        AddConstantOrbit(cam, target, degreesPerSecond);
        return cam;
    }

    /// <summary>
    /// Makes an existing object circle <paramref name="target"/> at its present distance, at
    /// <paramref name="degreesPerSecond"/> (after the frame's moves, so a moving target is kept in step).
    /// </summary>
    public static CamRotate2 AddConstantOrbit(GameObject camera, GameObject target, float degreesPerSecond = 12f)
    {
        var orbit = camera.AddComponent<CamRotate2>();
        orbit.target = target;
        orbit.orbitDistance = Vector3.Distance(camera.Position, target.Position);
        orbit.orbitDegreesPerSec = degreesPerSecond;
        return orbit;
    }

    /// <summary>
    /// A pivot at <paramref name="pivot"/> spinning about its vertical axis with a camera on it at
    /// <paramref name="offset"/> looking at the pivot: a slow turn round a menu backdrop. With
    /// <paramref name="resetTimeScale"/> the spinner is a <see cref="CameraRotation"/> (sets the time scale
    /// to 1 when it starts: right for a menu reached from a paused level), else a <see cref="camerarotator"/>.
    /// Returns the pivot; the camera is its child "Main Camera".
    /// </summary>
    public static GameObject SpinningCamera(Scene scene, Vector3 pivot, Vector3 offset, float degreesPerSecond = 8f,
        bool resetTimeScale = true, float fieldOfView = 55f)
    {
        GameObject root = scene.Create("CameraPivot");
        root.Position = pivot;
        if (resetTimeScale)
        {
            root.AddComponent<CameraRotation>().speed = degreesPerSecond;
        }
        else
        {
            root.AddComponent<camerarotator>().speed = degreesPerSecond;
        }

        GameObject cam = new(root, "Main Camera");
        cam.Position = pivot + offset;
        cam.LookAt(pivot);
        cam.AddComponent<Camera>().FieldOfView = fieldOfView;
        return root;
    }

    /// <summary>
    /// A camera that follows <paramref name="player"/> smoothly at <paramref name="offset"/> (the offset
    /// it has when the scene goes live), looking at the player from there; its orientation then stays.
    /// </summary>
    public static GameObject FollowCamera(Scene scene, GameObject player, Vector3 offset, float fieldOfView = 60f, string name = "Main Camera")
    {
        GameObject cam = MakeCamera(scene, name, player.Position + offset, fieldOfView);
        cam.LookAt(player.Position);
        cam.AddComponent<Follow>().player = player;
        return cam;
    }

    /// <summary>
    /// A side-view trigger across the road at <paramref name="roadPoint"/> (road heading
    /// <paramref name="roadHeading"/> degrees about world up, 0 = +z) and its side camera, switched off
    /// until the car drives in. The zone is <paramref name="zoneWidth"/> across and
    /// <paramref name="zoneLength"/> along the road; the camera stands <paramref name="sideDistance"/> to
    /// the road's right (negative: left), <paramref name="height"/> up and <paramref name="ahead"/> along
    /// the road, and keeps the car in frame while it shows. <typeparamref name="T"/> picks the timing:
    /// <see cref="SideViweCamera"/> 2.8 s with the car's animation (see <see cref="AddSideViewAnimation"/>),
    /// <see cref="SideViweCamera2"/> 2 s, <see cref="SideViweCamera3"/> 4 s. The trigger sets the time
    /// scale to 1 when it starts; components start in the order they were built, so build side views
    /// before anything that sets a slow-motion scale when it starts (the stunt opening shot).
    /// </summary>
    public static T SideView<T>(Scene scene, GameObject? drivingCamera, Vector3 roadPoint, float roadHeading,
        float zoneWidth = 16f, float zoneLength = 4f, float sideDistance = 10f, float height = 2.5f, float ahead = 14f,
        float fieldOfView = 45f)
        where T : SideViewTrigger, new()
    {
        GameObject zone = scene.Create("SideView");
        zone.Position = roadPoint;
        zone.Rotation = MathUtil.Euler(0f, roadHeading, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(zoneWidth, 6f, zoneLength);
        box.Center = new Vector3(0f, 3f, 0f);

        GameObject cam = new(zone, "SideCamera");
        cam.LocalPosition = new Vector3(sideDistance, height, ahead);
        cam.LookAt(roadPoint + (zone.Forward * (ahead * 0.5f)) + new Vector3(0f, 0.8f, 0f));
        Camera c = cam.AddComponent<Camera>();
        c.FieldOfView = fieldOfView;
        c.Depth = 5f; // wins over the driving cameras while it shows
        cam.AddComponent<AimAtCar>();
        cam.SetActive(false);

        T trigger = zone.AddComponent<T>();
        trigger.vcpcamera = drivingCamera;
        trigger.sideviwecamera = cam;
        return trigger;
    }

    /// <summary>
    /// Gives the car the animation a <see cref="SideViweCamera"/> plays: a 2 s rear-wheel lift of
    /// <paramref name="carBody"/> (a visual child of the car, not the physics body), starting and ending
    /// at its rest pose. The animation starts switched off; the trigger switches it on and off.
    /// </summary>
    public static Anim AddSideViewAnimation(GameObject carBody, float liftDegrees = 8f)
    {
        Vector3 restPosition = carBody.LocalPosition;
        Quaternion restRotation = carBody.LocalRotation;
        var anim = carBody.AddComponent<Anim>();
        anim.Clip = new ProceduralClip(2f, (o, t) =>
        {
            float s = MathF.Sin(t / 2f * MathF.PI); // 0 → 1 → 0 over the clip
            o.LocalRotation = restRotation * MathUtil.Euler(-liftDegrees * s, 0f, 0f);
            o.LocalPosition = restPosition + new Vector3(0f, 0.15f * s, 0f);
        })
        { Loop = true };
        anim.Enabled = false;
        return anim;
    }

    private static GameObject MakeCamera(Scene scene, string name, Vector3 position, float fieldOfView)
    {
        GameObject cam = scene.Create(name);
        cam.Position = position;
        cam.AddComponent<Camera>().FieldOfView = fieldOfView;
        return cam;
    }
}

/// <summary>Keeps the object turned toward the active object tagged "Player" (a side camera watching the car go by).</summary>
public sealed class AimAtCar : Behaviour
{
    /// <summary>Height above the car's origin aimed at, world units.</summary>
    public float aimHeight = 0.8f;

    protected override void OnAfterFrame()
    {
        GameObject? car = GameObject.Scene.FindWithTag(Tags.Player);
        if (car != null)
        {
            GameObject.LookAt(car.Position + new Vector3(0f, aimHeight, 0f));
        }
    }
}
