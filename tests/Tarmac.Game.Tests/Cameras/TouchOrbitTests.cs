/*
 * Checks a touch-driven camera that orbits the car: the finger's sideways movement eases a turn
 * rate, the rate swings the camera round the car, and the field of view eases along with it. Build
 * places the camera behind and above a car tagged Player; tests set the touches, tick, and compare
 * rate, zoom and heading with worked values. The rate carries over from frame to frame, so a
 * result depends on the frames already run. The car found last is kept in vehicleRoot and goes on
 * being used when the tag finds nothing.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Game.Cameras;
using Tarmac.Game.Tests.Scenery;

namespace Tarmac.Game.Tests.Cameras;

public class TouchOrbitTests
{
    private const float Frame = 1f / 60f;

    private sealed class Fixture
    {
        public GameObject Car = null!;
        public GameObject CameraObject = null!;
        public Camera Camera = null!;
        public TouchOrbit Orbit = null!;
    }

    /// <summary>
    /// With withCar or withCamera false the matching Fixture field stays null, so a test must check
    /// its own flags before reading it.
    /// </summary>
    private static SceneRig Build<T>(Fixture f, float fov = 60f, bool withCar = true, bool withCamera = true)
        where T : TouchOrbit, new() =>
        SceneRig.Start(s =>
        {
            if (withCar)
            {
                f.Car = s.Create("Car");
                f.Car.Tag = "Player";
                f.Car.Position = new Vector3(2, 0, 3);
            }

            f.CameraObject = s.Create("Main Camera");
            f.CameraObject.Position = new Vector3(2, 3, -7);
            // The camera faces the car from the start, so turning to face it changes nothing in
            // the first frame.
            f.CameraObject.LookAt(new Vector3(2, 0, 3));
            if (withCamera)
            {
                f.Camera = f.CameraObject.AddComponent<Camera>();
                f.Camera.FieldOfView = fov;
            }

            f.Orbit = f.CameraObject.AddComponent<T>();
        });

    private static Touch Finger(TouchPhase phase, float dx, int id = 0) => new(id, new Vector2(600, 300), new Vector2(dx, 0), phase);

    /// <summary>
    /// The rate closes 3 × frame time = 1/20 of its gap per frame. A moving finger aims at its
    /// movement, capped at 2 px either way, times the speed 5: 2 px aims at 10 and gives 0.5. With
    /// no finger the aim is 0.25, giving 0.0125. The field of view closes 1/60 of its gap, toward
    /// 50 while dragging and toward 60 when idle, so 55 loses 5/60. Only dragging clamps it, which
    /// lifts 45 straight to 50.
    /// </summary>
    public static TheoryData<string, Touch[], float, float, float> OneFrameCases => new()
    {
        // name, touches, fov before, rate after, fov after (frame time 1/60, rate before 0, default speed 5)
        { "moving finger, fov 45 clamps to 50", new[] { Finger(TouchPhase.Moved, 1f) }, 45f, 0.25f, 50f },
        { "moving finger narrows toward 50", new[] { Finger(TouchPhase.Moved, 2f) }, 55f, 0.5f, 55f - (5f / 60f) },
        { "30-px drag acts like 2 px", new[] { Finger(TouchPhase.Moved, 30f) }, 55f, 0.5f, 55f - (5f / 60f) },
        { "leftward drag turns the other way", new[] { Finger(TouchPhase.Moved, -30f) }, 60f, -0.5f, 60f - (10f / 60f) },
        { "resting finger changes nothing", new[] { Finger(TouchPhase.Stationary, 0f) }, 70f, 0f, 70f },
        { "finger going down changes nothing", new[] { Finger(TouchPhase.Began, 0f) }, 70f, 0f, 70f },
        { "finger lifting changes nothing", new[] { Finger(TouchPhase.Ended, 5f) }, 45f, 0f, 45f },
        { "no finger: idle drift, 70 eases toward 60 unclamped", Array.Empty<Touch>(), 70f, 0.0125f, 70f - (10f / 60f) },
        { "two moving fingers count as none", new[] { Finger(TouchPhase.Moved, 2f), Finger(TouchPhase.Moved, 2f, 1) }, 45f, 0.0125f, 45f + (15f / 60f) },
    };

    [Theory]
    [MemberData(nameof(OneFrameCases))]
    public void OneFrameOfTouchSetsRateZoomAndSwingsRoundTheCar(string name, Touch[] touches, float fovBefore, float rateAfter, float fovAfter)
    {
        var f = new Fixture();
        using SceneRig rig = Build<CameraScript>(f, fovBefore);
        float heading0 = SceneRig.Heading(f.CameraObject.Position, f.Car.Position);
        rig.SetTouches(touches);

        rig.Tick(Frame);

        SceneRig.Near(rateAfter, f.Orbit.OrbitRate, 1e-5f);
        SceneRig.Near(fovAfter, f.Camera.FieldOfView, 1e-4f);
        // The rate is in degrees per frame, so one frame turns the heading by the rate itself.
        SceneRig.Near(rateAfter, SceneRig.Turn(heading0, SceneRig.Heading(f.CameraObject.Position, f.Car.Position)), 1e-3f);
        // A dot product above 0.9999 allows less than 1° between the view direction and the car.
        Assert.True(Vector3.Dot(f.CameraObject.Forward, Vector3.Normalize(f.Car.Position - f.CameraObject.Position)) > 0.9999f, name);
    }

    [Theory]
    [InlineData(TouchPhase.Moved, 2f, 10f)]
    [InlineData(TouchPhase.Moved, -2f, -10f)]
    [InlineData(TouchPhase.Ended, 0f, 0f)]
    public void FrameOfAThirdOfASecondReachesTheTargetRateInOneFrame(TouchPhase phase, float dx, float expected)
    {
        var f = new Fixture();
        using SceneRig rig = Build<CameraScript>(f);
        rig.SetTouches(Finger(phase, dx));
        Time.Scale = 4f / 3f; // a 0.25 s frame at this scale is 1/3 s of frame time

        rig.Tick(0.25f);

        // Here the easing factor is 3 × 1/3 = 1, so the whole gap closes at once: 2 px × speed 5 =
        // 10.
        Assert.Equal(expected, f.Orbit.OrbitRate);
    }

    [Fact]
    public void RestingFingerKeepsTheRateAndTheOrbitGoingPerFrameEvenWhenPaused()
    {
        var f = new Fixture();
        using SceneRig rig = Build<CameraScript>(f, 70f);
        rig.Run(2f);
        float rate = f.Orbit.OrbitRate;
        float fov = f.Camera.FieldOfView;
        // The rate nears 0.25 without reaching it: after 120 frames of 1/60 s it is 0.25 × (1 -
        // 0.95^120), about 0.2495.
        Assert.True(rate > 0.2f && rate < 0.25f, $"idle drift settles toward 0.25°/frame, got {rate}");
        Assert.True(fov > 60f && fov < 70f, $"idle zoom eases toward 60 from 70, got {fov}");

        rig.SetTouches(Finger(TouchPhase.Stationary, 0f));
        Time.Scale = 0.01f;
        float heading = SceneRig.Heading(f.CameraObject.Position, f.Car.Position);
        rig.Frames(10);

        Assert.Equal(rate, f.Orbit.OrbitRate);
        Assert.Equal(fov, f.Camera.FieldOfView);
        // The swing isn't scaled by time: ten frames turn the camera by ten times the rate even at
        // scale 0.01.
        SceneRig.Near(10 * rate, SceneRig.Turn(heading, SceneRig.Heading(f.CameraObject.Position, f.Car.Position)), 1e-2f);
    }

    [Fact]
    public void FacingStepUsesThePreviousFramesVehicleRoot()
    {
        var f = new Fixture();
        GameObject marker = null!;
        using SceneRig rig = Build<CameraaaRotatee>(f);
        // The scene-set root differs from the tagged car; the first frame faces it, then orbits the car.
        marker = rig.Scene.Create("Marker");
        marker.Position = new Vector3(-20, 0, 0);
        f.Orbit.vehicleRoot = marker;
        Vector3 p0 = f.CameraObject.Position;

        rig.Tick(Frame);

        float x = f.Orbit.OrbitRate;
        Vector3 faceMarker = Vector3.Normalize(marker.Position - p0);
        // The camera first faces the marker, then the orbit turns it about the up axis by the rate
        // in degrees, so the expected view is the marker's direction turned by that angle.
        Vector3 expected = Vector3.Transform(faceMarker, Quaternion.CreateFromAxisAngle(MathUtil.Up, x * MathUtil.Deg2Rad));
        SceneRig.Near(expected, f.CameraObject.Forward, 1e-4f);
        // The lookup by tag replaces the marker after the facing step has used it, which is why
        // only the next frame faces the car.
        Assert.Same(f.Car, f.Orbit.vehicleRoot);

        rig.Tick(Frame);

        SceneRig.Near(Vector3.Normalize(f.Car.Position - f.CameraObject.Position), f.CameraObject.Forward, 1e-4f);
    }

    [Fact]
    public void OrbitGoesOnRoundTheLastCarFoundWhenTheTagIsGone()
    {
        var f = new Fixture();
        using SceneRig rig = Build<CameraScript>(f);
        rig.Tick(Frame);
        // The tick before this let the tag lookup find the car once; from here on only the
        // remembered vehicleRoot can supply it.
        f.Car.SetActive(false);
        float d = Vector3.Distance(f.CameraObject.Position, f.Car.Position);
        float heading = SceneRig.Heading(f.CameraObject.Position, f.Car.Position);

        rig.Frames(30);

        Assert.Same(f.Car, f.Orbit.vehicleRoot);
        SceneRig.Near(d, Vector3.Distance(f.CameraObject.Position, f.Car.Position), 1e-3f);
        // Idle drift builds up to roughly 4° over these 30 frames, well past the 1° asked for.
        Assert.True(SceneRig.Turn(heading, SceneRig.Heading(f.CameraObject.Position, f.Car.Position)) > 1f);
        Assert.Equal(0, rig.WarningsOf(nameof(CameraScript)));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void MissingCarOrMainCameraSkipsThatStepAndWarnsOnce(bool withCar, bool withCamera)
    {
        var f = new Fixture();
        using SceneRig rig = Build<CameraaaRotatee>(f, withCar: withCar, withCamera: withCamera);
        Vector3 p0 = f.CameraObject.Position;
        Quaternion r0 = f.CameraObject.Rotation;
        rig.SetTouches(Finger(TouchPhase.Moved, 2f));
        rig.Frames(30);
        // The second half runs without a finger, so both the drag and the idle path meet the
        // missing object, yet they share a single warning.
        rig.SetTouches();
        rig.Frames(30);

        Assert.Empty(rig.Errors);
        Assert.Equal(1, rig.WarningsOf(nameof(CameraaaRotatee)));
        // The rate is still worked out when there is no car to orbit or no camera to zoom.
        Assert.NotEqual(0f, f.Orbit.OrbitRate);
        // With no car there is nothing to face or circle, so the camera must keep its exact
        // position and rotation.
        if (!withCar)
        {
            Assert.Equal(p0, f.CameraObject.Position);
            Assert.Equal(r0, f.CameraObject.Rotation);
        }

        if (withCamera)
        {
            Assert.NotEqual(60f, f.Camera.FieldOfView);
        }
        else if (withCar)
        {
            // Only the zoom needs the Camera component; the object still swings round the car
            // without it.
            Assert.NotEqual(p0, f.CameraObject.Position);
        }
    }
}
