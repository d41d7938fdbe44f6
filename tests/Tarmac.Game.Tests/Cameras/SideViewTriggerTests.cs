/*
 * Covers the trigger that swaps the driving camera for a side camera when a collider tagged Player
 * enters, and swaps back after a fixed wait. Build fills a Fixture with both cameras, a tagged car
 * and an untagged stranger; the tests send entries straight to the trigger and advance the clock.
 * Each accepted entry starts its own routine, which waits in scaled game time. Every test ticks
 * once before its first entry, so that the trigger has started and has already reset the time
 * scale.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Animation;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Cameras;
using Tarmac.Game.Tests.Scenery;
using Anim = Tarmac.Engine.Animation.Animation;

namespace Tarmac.Game.Tests.Cameras;

public class SideViewTriggerTests
{
    private const float Frame = 1f / 60f;

    private sealed class Fixture
    {
        public SideViewTrigger Trigger = null!;
        public GameObject Driving = null!;
        public GameObject Side = null!;
        public Collider Car = null!;
        /// <summary>
        /// Stays null when Build is called with carAnimation false.
        /// </summary>
        public Anim? CarAnimation;
        public Collider Stranger = null!;

        /// <summary>
        /// Both cameras are checked, so a half-done switch, with both on or both off, counts as
        /// neither view.
        /// </summary>
        public bool SideShowing => Side.ActiveSelf && !Driving.ActiveSelf;

        public bool DrivingShowing => Driving.ActiveSelf && !Side.ActiveSelf;
    }

    /// <summary>
    /// T picks the kind of side view. With wired false both camera fields stay null, and with
    /// carAnimation false the car has no animation to play.
    /// </summary>
    private static SceneRig Build<T>(Fixture f, bool wired = true, bool carAnimation = true)
        where T : SideViewTrigger, new() =>
        SceneRig.Start(s =>
        {
            f.Driving = s.Create("VehicleCamera");
            f.Driving.AddComponent<Camera>();
            f.Side = s.Create("SideCamera");
            f.Side.AddComponent<Camera>();
            f.Side.SetActive(false);
            f.Trigger = s.Create("SideView").AddComponent<T>();
            if (wired)
            {
                f.Trigger.vcpcamera = f.Driving;
                f.Trigger.sideviwecamera = f.Side;
            }

            // Colliders far from the trigger object: only the entries the test sends reach it.
            GameObject car = s.Create("Car");
            car.Tag = "Player";
            car.Position = new Vector3(500, 0, 0);
            f.Car = car.AddComponent<BoxCollider>();
            if (carAnimation)
            {
                f.CarAnimation = car.AddComponent<Anim>();
                // The clip's 10 s outlast the side view, so ClipTime can serve as a measure of how
                // long it played.
                f.CarAnimation.Clip = new ProceduralClip(10f, static (o, t) => o.LocalScale = new Vector3(1 + t, 1, 1));
                // Starts disabled, so an enabled animation can only be the trigger's doing.
                f.CarAnimation.Enabled = false;
            }

            GameObject other = s.Create("Traffic");
            other.Tag = "Untagged";
            other.Position = new Vector3(-500, 0, 0);
            f.Stranger = other.AddComponent<BoxCollider>();
        });

    /// <summary>Seconds of game time from the entry until the driving camera is back, measured frame by frame.</summary>
    private static float TimeToSwitchBack(SceneRig rig, Fixture f, float limit)
    {
        double start = Time.Now;
        while (Time.Now - start < limit)
        {
            rig.Tick(Frame);
            if (f.DrivingShowing)
            {
                return (float)(Time.Now - start);
            }

            // Until the switch back, each frame must show the side view alone; a flicker or an
            // early mix of cameras fails here.
            Assert.True(f.SideShowing);
        }

        // Infinity fails the caller's comparison when the view never returns, where an endless
        // loop would hang the run.
        return float.PositiveInfinity;
    }

    [Fact]
    public void SideViweCameraShowsForTwoPointEightSecondsAndAnimatesTheCarInTheLastTwo()
    {
        var f = new Fixture();
        using SceneRig rig = Build<SideViweCamera>(f);
        rig.Tick(Frame);
        double entry = Time.Now;
        f.Trigger.SendTriggerEnter(f.Car);
        Assert.True(f.SideShowing);

        float? animationOn = null;
        // The 5 s bound ends the loop if the driving camera never comes back.
        while (f.SideShowing && Time.Now - entry < 5)
        {
            rig.Tick(Frame);
            if (animationOn == null && f.CarAnimation!.Enabled)
            {
                animationOn = (float)(Time.Now - entry);
            }
        }

        float back = (float)(Time.Now - entry);
        // The animation starts after 0.8 s and plays for 2 s, which makes 2.8 s in all. One frame
        // of tolerance is needed because the state is only sampled once per frame.
        SceneRig.Near(0.8f, animationOn!.Value, Frame);
        SceneRig.Near(2.8f, back, Frame);
        Assert.False(f.CarAnimation!.Enabled); // stopped in the frame the driving camera returned
        Assert.True(f.DrivingShowing);
        float played = f.CarAnimation.ClipTime;
        // Start and stop can each be off by a frame, hence the tolerance of two.
        SceneRig.Near(2f, played, 2 * Frame);
        rig.Run(1f);
        Assert.Equal(played, f.CarAnimation.ClipTime);
    }

    [Theory]
    [InlineData(typeof(SideViweCamera2), 2f)]
    [InlineData(typeof(SideViweCamera3), 4f)]
    public void PlainSideViewsLastTheirTimeAndLeaveTheCarAlone(Type kind, float seconds)
    {
        // A type argument must be known at compile time, so the kind passed in chooses between two
        // Build calls.
        var f = new Fixture();
        using SceneRig rig = kind == typeof(SideViweCamera2) ? Build<SideViweCamera2>(f) : Build<SideViweCamera3>(f);
        rig.Tick(Frame);
        f.Trigger.SendTriggerEnter(f.Car);
        Assert.True(f.SideShowing);

        SceneRig.Near(seconds, TimeToSwitchBack(rig, f, 10f), Frame);
        Assert.False(f.CarAnimation!.Enabled);
        Assert.Equal(0f, f.CarAnimation.ClipTime);
    }

    [Fact]
    public void ReenteringSideViweCamera3SwitchesBackFourSecondsAfterTheFirstEntry()
    {
        var f = new Fixture();
        using SceneRig rig = Build<SideViweCamera3>(f);
        rig.Tick(Frame);
        f.Trigger.SendTriggerEnter(f.Car);
        rig.Run(1f);
        f.Trigger.SendTriggerEnter(f.Car);
        Assert.Equal(2, rig.Scene.Routines.Count);

        // 1 + 2.95 = 3.95 s is just short of the first routine's 4 s, and 0.1 s more passes it.
        // The second routine, begun at 1 s, ends at 5 s, within the last run.
        rig.Run(2.95f);
        Assert.True(f.SideShowing);
        rig.Run(0.1f);
        Assert.True(f.DrivingShowing); // the first routine ended; the second still waits
        Assert.Equal(1, rig.Scene.Routines.Count);
        rig.Run(1f);
        Assert.True(f.DrivingShowing);
        Assert.Equal(0, rig.Scene.Routines.Count);
    }

    [Fact]
    public void OnlyPlayerCollidersSwitchAndTwoAtOnceStartTwoRoutines()
    {
        var f = new Fixture();
        using SceneRig rig = Build<SideViweCamera2>(f);
        rig.Tick(Frame);

        f.Trigger.SendTriggerEnter(f.Stranger);
        Assert.True(f.DrivingShowing);
        Assert.Equal(0, rig.Scene.Routines.Count);

        f.Trigger.SendTriggerEnter(f.Car);
        // An entry while the side view is already showing isn't ignored: it starts a second
        // routine beside the first.
        f.Trigger.SendTriggerEnter(f.Car);
        Assert.True(f.SideShowing);
        Assert.Equal(2, rig.Scene.Routines.Count);
    }

    [Fact]
    public void PausedGameStretchesTheWaitAndStartingResetsTheTimeScale()
    {
        var f = new Fixture();
        using SceneRig rig = Build<SideViweCamera2>(f);
        Time.Scale = 0.3f;
        rig.Tick(Frame);
        Assert.Equal(1f, Time.Scale);

        f.Trigger.SendTriggerEnter(f.Car);
        Time.Scale = 0.01f;
        // 199 s at scale 0.01 is 1.99 s of game time, just under the 2 s wait; the next 1.5 s
        // brings it to 2.005 s. Steps of 0.25 s keep the number of frames low.
        rig.Run(199f, 0.25f);
        Assert.True(f.SideShowing);
        rig.Run(1.5f, 0.25f);
        Assert.True(f.DrivingShowing);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void MissingCamerasOrCarAnimationAreSkippedWithOneWarning(bool wired, bool carAnimation)
    {
        var f = new Fixture();
        using SceneRig rig = Build<SideViweCamera>(f, wired, carAnimation);
        rig.Tick(Frame);

        for (int i = 0; i < 3; i++)
        {
            f.Trigger.SendTriggerEnter(f.Car);
            // Three seconds outlast the 2.8 s view, so each entry is over before the next and no
            // routine is left at the end.
            rig.Run(3f);
        }

        Assert.Empty(rig.Errors);
        Assert.Equal(1, rig.WarningsOf(nameof(SideViweCamera)));
        Assert.True(f.DrivingShowing);
        Assert.Equal(0, rig.Scene.Routines.Count);
    }
}
