/*
 * Runs the camera builders together with the components they attach, in scenes driven by SceneRig.
 * Each test creates its objects in the callback given to SceneRig.Start, keeps them in outer
 * variables, then sets touches or moves objects, runs frames and measures distances, headings and
 * rotations. Expected distances follow from the offsets passed to the builders, so a changed
 * offset needs a changed check.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Cameras;
using Tarmac.Game.Scenery;
using Tarmac.Game.Tests.Scenery;
using Anim = Tarmac.Engine.Animation.Animation;

namespace Tarmac.Game.Tests.Cameras;

public class CameraKitTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OrbitCameraSwingsRoundTheCarWhenDragged(bool faceEveryFrame)
    {
        GameObject car = null!, cam = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            car = AmbientKit.CarModel(s, Color.Red);
            car.Position = new Vector3(3, 0, 3);
            cam = CameraKit.OrbitCamera(s, car, new Vector3(0, 2, -8), faceEveryFrame);
        });
        float h0 = SceneRig.Heading(cam.Position, car.Position);
        rig.SetTouches(new Touch(0, new Vector2(640, 360), new Vector2(-6, 0), TouchPhase.Moved));

        rig.Frames(15); // about 48° of swing: measurable without wrapping round

        Assert.True(SceneRig.Turn(h0, SceneRig.Heading(cam.Position, car.Position)) < -30f, "a leftward drag swings the camera the other way round");
        // The offset (0, 2, -8) has length √(4 + 64) = √68, and the swing has to keep it.
        SceneRig.Near(MathF.Sqrt(68f), Vector3.Distance(cam.Position, car.Position), 1e-3f);
        Assert.True(Camera.Main!.FieldOfView < 60f);
        SceneRig.Near(Vector3.Normalize(car.Position - cam.Position), cam.Forward, 1e-3f);
    }

    [Fact]
    public void ConstantSpinAndFollowCamerasMoveOnTheirOwn()
    {
        GameObject target = null!, orbit = null!, pivot = null!, follow = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            target = s.Create("Target");
            orbit = CameraKit.ConstantOrbitCamera(s, target, new Vector3(0, 3, -4), 30f, name: "OrbitCam");
            pivot = CameraKit.SpinningCamera(s, new Vector3(10, 0, 0), new Vector3(0, 4, -12), 20f);
            follow = CameraKit.FollowCamera(s, target, new Vector3(0, 2, -6), name: "FollowCam");
        });
        Time.Scale = 0.5f;

        rig.Tick(Frame);
        Assert.Equal(1f, Time.Scale); // the spinning menu camera resets a paused clock
        rig.Run(2f);
        // The target jumps only after two seconds of running, so both cameras must track it as it
        // moves and not just use its position at the start.
        target.Position = new Vector3(0, 0, 30);
        rig.Run(3f);

        // The offset (0, 3, -4) has length √(9 + 16) = 5, measured from the target's new place.
        SceneRig.Near(5f, Vector3.Distance(orbit.Position, target.Position), 1e-3f);
        Assert.True(SceneRig.AngleBetween(Quaternion.Identity, pivot.Rotation) > 50f);
        SceneRig.Near(target.Position + new Vector3(0, 2, -6), follow.Position, 0.5f); // the last metres close slowly
    }

    [Fact]
    public void SideViewCutsToItsCameraWhenTheCarBodyEntersTheZoneAndBack()
    {
        SideViweCamera trigger = null!;
        GameObject driving = null!;
        Collider car = null!;
        Anim body = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            driving = s.Create("VehicleCamera");
            driving.AddComponent<Camera>();
            trigger = CameraKit.SideView<SideViweCamera>(s, driving, new Vector3(0, 0, 50), 0f);
            GameObject c = AmbientKit.CarModel(s, Color.Red, "PlayerCar");
            c.Tag = "Player";
            c.Position = new Vector3(0, 0, 48);
            // Kinematic, so gravity and contacts don't move the car from where the test put it.
            c.AddComponent<RigidBody>().IsKinematic = true;
            var box = c.AddComponent<BoxCollider>();
            // A length of 4 centred on z = 48 reaches z = 50, the middle of the zone, so the car
            // overlaps it without having to drive.
            box.Size = new Vector3(1.8f, 1.4f, 4f);
            car = box;
            body = CameraKit.AddSideViewAnimation(c.FindChild("Body")!);
        });
        GameObject side = trigger.sideviwecamera!;
        Assert.False(side.ActiveSelf);
        Assert.True(trigger.GetComponent<BoxCollider>()!.IsTrigger);

        rig.Run(1f); // the physics step reports the car's body overlapping the zone

        // The car stays in the zone for the whole second, yet only its entry starts a routine.
        Assert.Equal(1, rig.Scene.Routines.Count);
        Assert.Same(side.GetComponent<Camera>(), Camera.Main);
        Assert.True(body.Enabled, "the car body's animation plays, found on the car's model");
        // A dot product above 0.99 means that the side camera points within about 8° of the car.
        Assert.True(Vector3.Dot(side.Forward, Vector3.Normalize(car.GameObject.Position - side.Position)) > 0.99f);
        // This brings the total to 3 s, past the 2.8 s that this kind of side view lasts.
        rig.Run(2f);
        Assert.True(driving.ActiveSelf);
        Assert.False(side.ActiveSelf);
        Assert.False(body.Enabled);
        // A line at another level, such as a warning about a missing camera or animation, would
        // mean the builder left something unconnected.
        Assert.DoesNotContain(rig.LogSink.Lines, l => l.Level != LogLevel.Info);
    }
}
