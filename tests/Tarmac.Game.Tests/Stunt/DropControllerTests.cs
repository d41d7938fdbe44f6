/*
 * Boots the stunt level and checks parachutefly, the component on the car that runs the opening
 * shot, the parachute, the cinematic cameras, the hurdle fail and the finish. Most tests start
 * from Driving, which runs past the opening, and then send trigger or collision events straight to
 * the component with tagged colliders from Zone; one moves a volume through the physics world
 * instead. Outcomes are read from active flags, Time.Scale, body constraints and the static fields
 * of gameplay and healthbar. The rig runs in real seconds while the opening's steps count game
 * time, so the two differ under slow motion and pause.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Animation;
using Tarmac.Engine.Physics;
using Tarmac.Game.Flow;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Tests.Stunt;

public class DropControllerTests
{
    private static StuntRig Driving()
    {
        StuntRig rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = 0);
        // The opening takes about 1.1 s at full speed and 3.67 s in slow motion, 4.77 s together,
        // so 5 s leaves little to spare.
        rig.Run(5f); // past the intro
        return rig;
    }

    /// <summary>
    /// A trigger told apart by its tag. Its name, "Zone-" plus the tag, turns up in the event
    /// details that the hurdle test compares.
    /// </summary>
    private static Collider Zone(Scene scene, string tag)
    {
        var go = scene.Create("Zone-" + tag);
        go.Tag = tag;
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        return c;
    }

    [Fact]
    public void TheIntroShowsTheCourseThenSlowMotionThenHandsOver()
    {
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = 0);
        rig.Tick();
        var d = rig.Component<parachutefly>();
        Assert.True(d.MainCamera1!.ActiveSelf);
        Assert.False(d.VCPCamera!.ActiveSelf || d.VCPCanvas!.ActiveSelf);
        Assert.Equal(1f, Time.Scale);

        // The checks at about 1.0 and 1.15 s bracket the cut from the flyover to the chase camera.
        rig.Run(1.0f);
        Assert.True(d.MainCamera1.ActiveSelf);
        rig.Run(0.15f);
        Assert.False(d.MainCamera1.ActiveSelf);
        Assert.True(d.VCPCamera.ActiveSelf);
        Assert.Equal(0.3f, Time.Scale);

        rig.Run(3.45f); // 1.1 s of game time at 0.3 is about 3.67 s of real time
        Assert.Equal(0.3f, Time.Scale);
        Assert.False(d.VCPCanvas!.ActiveSelf);
        // The slow motion should end near 4.77 s; the checks before and after this run stand at
        // about 4.6 and 4.9 s.
        rig.Run(0.3f);
        Assert.Equal(1f, Time.Scale);
        Assert.True(d.VCPCanvas.ActiveSelf);
    }

    [Fact]
    public void APauseInTheSlowMotionHoldsAndResumeGoesOnWithTheShot()
    {
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = 0);
        var d = rig.Component<parachutefly>();
        var level = rig.Component<gameplay>();
        // 1.5 s is past the cut at 1.1 s and well inside the slow motion.
        rig.Run(1.5f);
        Assert.Equal(0.3f, Time.Scale);
        rig.Press("pause");
        rig.Run(2f);
        // A pause is a scale of 0.01, not zero, so game time creeps on: these 2 s add 0.02 s to
        // the shot.
        Assert.Equal(0.01f, Time.Scale);
        rig.Press("Resume");
        Assert.Equal(0.3f, Time.Scale); // the slow motion goes on where it stood
        Assert.False(d.VCPCanvas!.ActiveSelf || level.PausePanel!.ActiveSelf);
        // About 0.12 s of the shot's 1.1 s passed before the pause and 0.02 s during it. The
        // remaining 0.96 s takes about 3.2 s at 0.3, inside the limit of 4.
        Assert.True(rig.RunUntil(() => Time.Scale == 1f, 4f));
        Assert.True(d.VCPCanvas.ActiveSelf);
    }

    [Fact]
    public void APauseThatOutlastsTheOpeningShotStaysPaused()
    {
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = 0);
        var d = rig.Component<parachutefly>();
        var level = rig.Component<gameplay>();
        rig.Run(1.5f);
        rig.Press("pause");
        for (int i = 0; i < 1200; i++)
        {
            rig.Tick(0.1f); // 120 s: 1.2 s of game time, so the shot's steps to 1 and to the controls come and go
        }

        // The shot's own return to full speed must not lift the pause, nor may it show the
        // controls under the panel.
        Assert.Equal(0.01f, Time.Scale);
        Assert.True(level.PausePanel!.ActiveSelf);
        Assert.False(d.VCPCanvas!.ActiveSelf);
        rig.Press("Resume");
        // Resume gives 1 and not the 0.3 that held when the pause began, because the shot ended
        // meanwhile; the controls it held back appear now.
        Assert.Equal(1f, Time.Scale);
        Assert.True(d.VCPCanvas.ActiveSelf);
    }

    [Fact]
    public void TheFlyoverHoldsStillWhileThePauseIsUp()
    {
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = 0);
        GameObject intro = rig.Component<parachutefly>().MainCamera1!;
        // 0.3 s is still in the flyover, which lasts about 1.1 s.
        rig.Run(0.3f);
        rig.Press("pause");
        Vector3 at = intro.Position;
        rig.Run(1f); // 0.01 s of game time: in real time the flight would cover a good part of its path
        Assert.True(intro.ActiveSelf);
        Assert.InRange(Vector3.Distance(at, intro.Position), 0f, 6f);
    }

    [Theory]
    [InlineData("paraOn1")] // leaving it starts the cinematic shot's return
    [InlineData("msg")] // entering it starts the message's timer
    [InlineData("hurdle")] // entering it starts the fail
    public void OnePassageOfTheCarThroughAVolumeCountsOnce(string tag)
    {
        using StuntRig rig = Driving();
        GameObject car = rig.Component<parachutefly>().GameObject;
        // Each solid collider can raise its own enter and leave, so the count below proves
        // something only if the car has at least two.
        Assert.True(car.Components.OfType<Collider>().Count(c => !c.IsTrigger) >= 2, "the car should carry several colliders");
        rig.Tick();
        // Each of these tags starts one routine when it counts, so the growth of this number is
        // the number of passages counted.
        int before = rig.Scene.Routines.Count;

        // A volume the physics world moves round the whole car, then away again.
        var zone = rig.Scene.Create("Zone-" + tag);
        zone.Tag = tag;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Large enough to surround the car, so its colliders are all inside together before the
        // volume goes.
        box.Size = new Vector3(8f, 6f, 10f);
        zone.Position = car.Position;
        // Frames between the moves let the physics world see the overlap and later its end; moving
        // the volume twice in one frame would raise nothing.
        rig.Frames(3);
        zone.Position = car.Position + new Vector3(0f, 200f, 0f);
        rig.Frames(3);

        // The routine must still be waiting when it is counted, so the frames above have to stay
        // few: the hurdle's delay is just half a second.
        Assert.Equal(before + 1, rig.Scene.Routines.Count);
    }

    [Fact]
    public void LeavingADropZoneOpensTheChuteAndLandingClosesIt()
    {
        using StuntRig rig = Driving();
        var d = rig.Component<parachutefly>();
        var level = rig.Component<gameplay>();
        RigidBody body = d.GetComponent<RigidBody>()!;
        // Flag and button are both switched on first, so that the chute's opening can be seen to
        // clear them.
        gameplay.nosbtnactive = true;
        level.nosbutton!.SetActive(true);
        Collider drop = Zone(rig.Scene, "paraOn");

        d.SendTriggerEnter(drop);
        Assert.False(d.parachute!.ActiveSelf); // entering does nothing
        d.SendTriggerLeave(drop);
        Assert.True(d.parachute.ActiveSelf);
        Assert.True(d.MainCamera!.ActiveSelf);
        Assert.False(d.VCPCamera!.ActiveSelf);
        Assert.False(level.nosbutton.ActiveSelf || gameplay.nosbtnactive);
        Assert.Equal(BodyConstraints.FreezeRotation, body.Constraints);

        // Shorter than the 4.5 s after which the chase camera returns by itself, so the camera
        // change below is the landing's doing.
        rig.Run(2f);
        d.SendTriggerEnter(Zone(rig.Scene, "paraoff"));
        Assert.True(d.parachute.GetComponent<Animator>()!.GetBool("paraoff"));
        Assert.False(d.parachute.ActiveSelf);
        Assert.True(d.VCPCamera.ActiveSelf);
        Assert.False(d.MainCamera.ActiveSelf);
        // The button comes back on landing, but the flag stays down.
        Assert.True(level.nosbutton.ActiveSelf);
        Assert.False(gameplay.nosbtnactive);
        Assert.Equal(BodyConstraints.None, body.Constraints);
    }

    [Fact]
    public void WithoutALandingTheChaseCameraReturnsAfter4Point5SecondsUnderTheChute()
    {
        using StuntRig rig = Driving();
        var d = rig.Component<parachutefly>();
        d.SendTriggerLeave(Zone(rig.Scene, "paraOn"));
        // 4.4 and 4.6 s bracket the return at 4.5 s.
        rig.Run(4.4f);
        Assert.True(d.MainCamera!.ActiveSelf);
        rig.Run(0.2f);
        Assert.True(d.VCPCamera!.ActiveSelf);
        Assert.False(d.MainCamera.ActiveSelf);
        // The timer gives back the camera alone: the chute stays open and rotation stays frozen
        // until a landing zone is entered.
        Assert.True(d.parachute!.ActiveSelf);
        Assert.Equal(BodyConstraints.FreezeRotation, d.GetComponent<RigidBody>()!.Constraints);
    }

    [Theory]
    [InlineData("paraOn1", 0)]
    [InlineData("paraOn2", 1)]
    [InlineData("paraOn3", 2)]
    public void CinematicZonesCutToTheirCameraFor4Point5Seconds(string tag, int camera)
    {
        using StuntRig rig = Driving();
        var d = rig.Component<parachutefly>();
        GameObject[] cams = { d.Camera!, d.Camera1!, d.Camera2! };
        // Raised beforehand so that the cut can be seen to clear it.
        healthbar.nos = true;
        d.SendTriggerLeave(Zone(rig.Scene, tag));
        Assert.False(healthbar.nos);
        Assert.False(d.VCPCamera!.ActiveSelf);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == camera, cams[i].ActiveSelf);
        }

        // The active flags alone would not show which camera the engine takes as the scene's main
        // one.
        Assert.Same(cams[camera].GetComponent<Tarmac.Engine.Render.Camera>(), Tarmac.Engine.Render.Camera.MainOf(rig.Scene));
        rig.Run(4.6f);
        Assert.True(d.VCPCamera.ActiveSelf);
        Assert.All(cams, c => Assert.False(c.ActiveSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHurdleFailsTheLevelHalfASecondLater(bool asTrigger)
    {
        using StuntRig rig = Driving();
        var d = rig.Component<parachutefly>();
        Collider hurdle = Zone(rig.Scene, "hurdle");
        if (asTrigger)
        {
            d.SendTriggerEnter(hurdle);
        }
        else
        {
            // The solid hit carries the same collider and tag as the trigger, and both routes must
            // end in the same delayed fail.
            d.SendCollide(new Collision(hurdle, hurdle.GameObject, Vector3.Zero, Vector3.UnitY, Vector3.Zero));
        }

        // 0.45 and 0.55 s bracket the half second.
        rig.Run(0.45f);
        Assert.False(gameplay.fail);
        rig.Run(0.1f);
        Assert.True(gameplay.fail);

        // The report's events name what was hit, where the car was, and why the level failed.
        GameEvent crash = Assert.Single(Events.All, static e => e.Kind == "crash");
        // The detail is the tag followed by the object's name, and the fail event repeats it after
        // "hit".
        Assert.Equal("hurdle Zone-hurdle", crash.Detail);
        Assert.True(Vector3.Distance(d.GameObject.Position, crash.At!.Value) < 1f);
        Assert.Equal("hit hurdle Zone-hurdle", Assert.Single(Events.All, static e => e.Kind == "failed").Detail);
        // The flag goes up first; the change to the result scene is checked one tick later.
        rig.Tick();
        Assert.Equal("failcomplete", rig.Scene.Name);
    }

    [Fact]
    public void TheFinishZoneTakesOffAndCompletesTwoSecondsLater()
    {
        using StuntRig rig = Driving();
        var d = rig.Component<parachutefly>();
        gameplay.nosbtnactive = true;
        GameObject car = d.GameObject;
        GameObject plane = rig.Component<gameplay>().aero!;
        // Noted before the event, since the aeroplane's travel is measured from here.
        Vector3 planeStart = plane.Position;
        d.SendTriggerEnter(Zone(rig.Scene, "planemove"));
        Assert.True(d.plane!.ActiveSelf);
        Assert.True(d.MainCamera!.ActiveSelf);
        Assert.False(d.VCPCamera!.ActiveSelf || d.nosbutton!.ActiveSelf || d.healthBarimage!.ActiveSelf || gameplay.nosbtnactive);

        // 1.95 and 2.05 s bracket the two seconds, and by now the take-off must be well under way.
        rig.Run(1.95f);
        Assert.False(gameplay.complete);
        Assert.Same(plane, car.Parent); // the car rides in the aeroplane
        Assert.True(Vector3.Distance(planeStart, plane.Position) > 10f);
        rig.Run(0.1f);
        Assert.True(gameplay.complete);
        rig.Tick();
        Assert.Equal("failcomplete", rig.Scene.Name);
        // Completing level index 0 leaves 1 under "l2" in the save store.
        Assert.Equal(1, Tarmac.Engine.Storage.SaveStore.GetInt("l2"));
    }

    [Fact]
    public void TheOpenChuteSlowsTheFall()
    {
        // Each call boots a rig of its own, so both falls start from the same height after the
        // same 5 s and differ in the chute alone. The sign is turned so that falling gives a
        // positive speed.
        float FallSpeed(bool chute)
        {
            using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = 0);
            rig.Run(5f);
            var d = rig.Component<parachutefly>();
            d.GameObject.Position = new Vector3(0, 400, 0); // high above everything
            if (chute)
            {
                d.SendTriggerLeave(Zone(rig.Scene, "paraOn"));
            }

            rig.Run(3f);
            return -d.GetComponent<RigidBody>()!.Velocity.Y;
        }

        float free = FallSpeed(false), slowed = FallSpeed(true);
        Assert.True(free > 20f, $"free fall {free} m/s");
        // The lower bound matters too: a chute that stopped the car in the air would fail.
        Assert.InRange(slowed, 2f, 7f);
    }
}
