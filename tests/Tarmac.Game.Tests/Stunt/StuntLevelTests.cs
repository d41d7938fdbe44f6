/*
 * Runs the stunt level scene through StuntRig, from its set-up to the result scene, and checks the
 * rules a player meets on the way: pausing, restarting, zones, nitro, the unlock saved at the end.
 * Most tests choose a course through MenuManager.LevelNo before the scene boots, then press
 * buttons, send trigger events by hand or let time pass. Much of the outcome sits in static fields
 * such as gameplay.fail, gameplay.complete and Time.Scale, which stay readable after the scene has
 * changed. Many tests first run 5 s to get past the slow-motion opening, because the normal time
 * scale and the controls come only after it. The last two classes drive or drop the real car and
 * let physics decide the result.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenes.Stunt;
using Tarmac.Game.Stunt;
using Tarmac.Vehicle;

namespace Tarmac.Game.Tests.Stunt;

public class StuntLevelTests
{
    /// <summary>
    /// Course numbers count from zero, so 0 is the root named Level1 and 19 is Level20. The extra
    /// action runs after the number is set and can prepare saves or leave flags raised for set-up
    /// to deal with.
    /// </summary>
    private static StuntRig Level(int n, Action? more = null) => StuntRig.Boot(StuntRig.GamePlay, () =>
    {
        MenuManager.LevelNo = n;
        more?.Invoke();
    });

    /// <summary>
    /// Makes a trigger that tests pass to SendTriggerEnter or SendTriggerLeave themselves, so where
    /// it stands plays no part. The tag decides how the level reacts. The message component is
    /// added only when there is text.
    /// </summary>
    private static Collider Zone(Scene scene, string tag, string text = "")
    {
        var go = scene.Create("Zone-" + tag);
        go.Tag = tag;
        if (text.Length > 0)
        {
            go.AddComponent<StuntMessage>().Text = text;
        }

        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        return c;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(19)]
    public void OnlyTheChosenCourseIsBuiltTheOthersAreEmptyRoots(int n)
    {
        using StuntRig rig = Level(n);
        var level = rig.Component<gameplay>();
        Assert.Equal(20, level.levels.Length);
        // There is no tick before this, so the roots are checked as the scene was built, before
        // set-up switches any of them off.
        for (int i = 0; i < level.levels.Length; i++)
        {
            GameObject root = level.levels[i]!;
            Assert.Equal("Level" + (i + 1), root.Name);
            Assert.Equal(i == n, root.ChildCount > 0);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(19)]
    public void SetUpActivatesOnlyTheChosenCourseAndParksTheAeroplaneAtItsMarker(int n)
    {
        using StuntRig rig = Level(n);
        rig.Tick();
        var level = rig.Component<gameplay>();
        for (int i = 0; i < level.levels.Length; i++)
        {
            Assert.Equal(i == n, level.levels[i]!.ActiveSelf);
        }

        GameObject marker = rig.Scene.Find("aeroplanepos")!;
        // The marker is looked up by name in the whole scene, so this makes sure that the one
        // found belongs to the chosen course.
        Assert.True(marker.IsInside(level.levels[n]!));
        Assert.True(Vector3.Distance(marker.Position, level.aero!.Position) < 1e-3f);
        // A dot product near 1 means the same rotation. The negated quaternion would turn the
        // object the same way and still fail here.
        Assert.True(Quaternion.Dot(marker.Rotation, level.aero.Rotation) > 0.9999f);
        Assert.False(level.nosbutton!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(3, true, 3)]
    [InlineData(3, false, 0)] // saved but never unlocked (a damaged or hand-edited save): skin 0, as the garage shows
    [InlineData(9, false, 0)]
    [InlineData(-2, false, 0)]
    public void TheSavedSkinAndARandomVariantAreApplied(int skin, bool unlocked, int worn)
    {
        using StuntRig rig = Level(2, () =>
        {
            SaveStore.SetInt("cartex", skin);
            // Only skin 3 gets an unlock entry. Skin 0 is worn without one, while 9 and -2 stand
            // for saved numbers that no unlock covers.
            SaveStore.SetInt("image3", unlocked ? 1 : 0);
        });
        rig.Tick();
        var level = rig.Component<gameplay>();
        Assert.Same(level.ChangeTexture2[worn], level.carMat!.MainTexture);
        MeshRenderer body = level.GameObject.FindChild("Model")!.FindChild("Body")!.GetComponent<MeshRenderer>()!;
        Assert.Same(level.ChangeTexture2[worn], body.SharedMaterial.MainTexture); // the car wears it
        // The warning must appear exactly when the worn skin differs from the saved one, so a
        // valid choice logs none.
        Assert.Equal(worn != skin, rig.Logged("is not an unlocked skin"));
        // The variant is random, so the test reads it back and checks that the aeroplane and the
        // city both use that same index.
        int k = level.TextureVariant;
        Assert.InRange(k, 0, 3);
        Assert.Same(level.ChangeTexture[k], level.aerotexture!.GetComponent<MeshRenderer>()!.SharedMaterial.MainTexture);
        Assert.Same(level.ChangeTexture1[k], level.citytexture!.GetComponent<MeshRenderer>()!.SharedMaterial.MainTexture);
        // The saved number is logged as it was read, even when skin 0 is worn in its place.
        Assert.True(rig.Logged(skin.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void SetUpClearsTheLevelFlagsButNotTheNitroHeld()
    {
        using StuntRig rig = Level(0, () =>
        {
            // These are static, so they can still be raised from an earlier level when a new one
            // boots.
            gameplay.fail = gameplay.complete = gameplay.nosbtnactive = true;
            gameplay.isNOS = true;
        });
        rig.Tick();
        Assert.False(gameplay.fail || gameplay.complete || gameplay.nosbtnactive);
        Assert.False(gameplay.isNOS); // the empty gauge clears it on its first frame
        // A leftover complete or fail would have sent the level to the result scene. Still being
        // here shows that set-up cleared them before the end of the level was checked.
        Assert.Equal("GamePlay", rig.Scene.Name);
    }

    /// <summary>
    /// Valid numbers run from 0 to 19, so 20 is the first past the end and -1 the first before the
    /// start.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(-1)]
    [InlineData(400)]
    public void ALevelNumberOutsideTheCoursesGoesBackToTheMenu(int n)
    {
        using StuntRig rig = Level(n);
        rig.Tick();
        Assert.Equal("MainMenu", rig.Scene.Name);
        Assert.True(rig.Logged($"stunt level {n} does not exist"));
    }

    /// <summary>
    /// The key is the letter l followed by the course number plus 2: course 0 saves l2, the entry
    /// for the second course, and course 8 saves l10. When both flags are up, the unlock is still
    /// saved and both panels show.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, "l2")]
    [InlineData(19, true, false, "l21")]
    [InlineData(5, false, true, null)]
    [InlineData(8, true, true, "l10")]
    public void TheEndOfALevelSavesTheUnlockAndShowsTheResult(int n, bool complete, bool fail, string? key)
    {
        using StuntRig rig = Level(n);
        rig.Tick();
        gameplay.complete = complete;
        gameplay.fail = fail;
        rig.Tick();
        Assert.Equal("failcomplete", rig.Scene.Name);
        // Counting every key that starts with l also catches an unlock written under a wrong
        // number, which looking up the expected key alone would miss.
        Assert.Equal(key == null ? 0 : 1, SaveStore.Current.Snapshot().Count(kv => kv.Key.StartsWith('l')));
        if (key != null)
        {
            Assert.Equal(1, SaveStore.GetInt(key));
        }

        // The scene has changed by now, but its panels are checked only after the result screen
        // has had a frame of its own.
        rig.Tick();
        var result = rig.Component<failcomplete>();
        Assert.Equal(complete, result.completepanel!.ActiveSelf);
        Assert.Equal(fail, result.failpanel!.ActiveSelf);
    }

    [Fact]
    public void PauseSlowsTheWorldResumeRestoresAndRestartReloads()
    {
        using StuntRig rig = Level(1);
        rig.Run(5f);
        var level = rig.Component<gameplay>();
        rig.Press("pause");
        Assert.Equal(0.01f, Time.Scale);
        Assert.True(level.PausePanel!.ActiveSelf);
        Assert.False(level.ControlButtons!.ActiveSelf);
        rig.Press("Resume");
        Assert.Equal(1f, Time.Scale);
        Assert.False(level.PausePanel.ActiveSelf);
        Assert.True(level.ControlButtons.ActiveSelf);

        rig.Press("pause");
        rig.Press("Restart");
        // Restart leaves Time.Scale at the pause's 0.01. This tick brings the reloaded scene, and
        // the normal scale is checked only after one more.
        rig.Tick();
        Assert.Equal("GamePlay", rig.Scene.Name);
        Assert.Equal(1, MenuManager.LevelNo);
        rig.Tick();
        Assert.Equal(1f, Time.Scale); // the drop controller's start ends the carried-over pause
        rig.Press("pause");
        rig.Press("Home");
        rig.Tick();
        Assert.Equal("MainMenu", rig.Scene.Name);
    }

    [Fact]
    public void WhilePausedTheCarHoldsStillAndNothingFailsOrCompletesTheLevel()
    {
        using StuntRig rig = Level(3); // a laser gate stands across the road ahead
        var input = (Tarmac.Engine.Input.ScriptedInput)rig.Runtime.InputSource;
        rig.Run(5f);
        input.Drive = new Tarmac.Engine.Input.DriveInput { Throttle = 1f };
        rig.Run(1.5f);
        var level = rig.Component<gameplay>();
        var body = level.GetComponent<RigidBody>()!;
        float speed = body.Velocity.Length();
        // Makes sure the car is really moving, or the check that it holds still while paused would
        // prove nothing.
        Assert.True(speed > 5f, $"speed {speed}");

        rig.Press("pause");
        rig.Tick();
        Vector3 held = level.GameObject.Position;
        level.GetComponent<parachutefly>()!.SendTriggerEnter(Zone(rig.Scene, "hurdle")); // a hurdle swinging into the held car
        // At a scale of 0.01, 480 s of frames are 4.8 s of game time. A car still rolling at 5 m/s
        // would cover 24 m in that, far over the centimetre allowed below.
        rig.Runtime.RunFor(480f, 0.25f);
        Assert.Equal(("GamePlay", 0.01f), (rig.Scene.Name, Time.Scale));
        Assert.False(gameplay.fail);
        Assert.True(Vector3.Distance(held, level.GameObject.Position) < 0.01f, $"the paused car crept {Vector3.Distance(held, level.GameObject.Position)} m");

        gameplay.complete = true; // raised by a routine that was already waiting when the pause began
        rig.Frames(3);
        // The level must neither end nor save an unlock while paused, even with the flag up. The
        // flag is kept, and it ends the level on the tick after Resume below.
        Assert.Equal("GamePlay", rig.Scene.Name);
        Assert.Null(SaveStore.Current.Snapshot().Keys.FirstOrDefault(k => k.StartsWith('l')));

        input.Drive = default;
        rig.Press("Resume");
        // The hold has to give back the velocity the car had. A car released from rest would fail
        // the lower bound.
        Assert.InRange(body.Velocity.Length(), speed * 0.9f, speed * 1.1f); // it goes on as it was
        rig.Tick();
        Assert.Equal("failcomplete", rig.Scene.Name);
    }

    /// <summary>
    /// A hurdle met during a pause is remembered and not acted on at once. A trigger that leaves
    /// again before Resume is forgotten, while a solid hit stays.
    /// </summary>
    [Theory]
    [InlineData("trigger", false, true)] // a laser swept onto the held car: it fails the level on Resume
    [InlineData("trigger", true, false)] // it swept on and off again while paused: nothing touched the moving car
    [InlineData("solid", false, true)] // a solid block struck the held car
    public void AHurdleThatReachesTheCarDuringAPauseCountsOnResume(string kind, bool leftDuringPause, bool fails)
    {
        using StuntRig rig = Level(0);
        rig.Run(5f);
        var drop = rig.Component<parachutefly>();
        rig.Press("pause");
        rig.Tick();
        Collider hurdle = Zone(rig.Scene, "hurdle");
        hurdle.IsTrigger = kind == "trigger";
        if (kind == "trigger")
        {
            drop.SendTriggerEnter(hurdle);
        }
        else
        {
            // A solid hurdle arrives as a collision and not as a trigger event, so this covers the
            // other way into the same rule.
            drop.SendCollide(new Collision(hurdle, hurdle.GameObject, drop.GameObject.Position, MathUtil.Up, Vector3.Zero));
        }

        rig.Runtime.RunFor(20f, 0.25f);
        if (leftDuringPause)
        {
            drop.SendTriggerLeave(hurdle);
        }

        Assert.False(gameplay.fail);
        rig.Press("Resume");
        rig.Run(1f);
        // The flag is static, so it can be read even if the failure has already ended the level
        // within that second.
        Assert.Equal(fails, gameplay.fail);
    }

    [Fact]
    public void TheCourseClockHoldsWhileThePausePanelIsUp()
    {
        using StuntRig rig = Level(0);
        rig.Run(5f);
        var clock = rig.Component<StuntRunClock>();
        Assert.True(clock.Running);
        float before = clock.Elapsed;
        rig.Press("pause");
        rig.Runtime.RunFor(300f, 0.25f); // five minutes at the pause's crawl would add 3 s
        rig.Press("Resume");
        rig.Run(0.5f);
        // Only the half second after Resume may count. The margin takes up frame rounding but is
        // far too small to hide the pause's 3 s.
        Assert.InRange(clock.Elapsed - before, 0.45f, 0.6f);
    }

    [Fact]
    public void KeysHeldThroughTheOpeningDoNotDriveUntilTheControlsShow()
    {
        using StuntRig rig = Level(0);
        var input = (Tarmac.Engine.Input.ScriptedInput)rig.Runtime.InputSource;
        // The throttle is down before the first frame, as when a player keeps a key pressed while
        // the level loads.
        input.Drive = new Tarmac.Engine.Input.DriveInput { Throttle = 1f };
        rig.Tick();
        var clock = rig.Component<StuntRunClock>();
        Vector3 start = clock.GameObject.Position;
        Assert.True(rig.RunUntil(() => clock.Controls!.ActiveInHierarchy, 8f));
        float idle = Vector3.Distance(start, clock.GameObject.Position);
        rig.Run(1.5f);
        // Measured from the same start as the idle distance, with the throttle never released, so
        // the controls appearing is what lets the car go.
        float driven = Vector3.Distance(start, clock.GameObject.Position);
        input.Drive = default;
        Assert.True(idle < 0.3f, $"the car moved {idle} m during the opening");
        Assert.True(driven > 3f, $"the car moved only {driven} m once the controls showed");
    }

    /// <summary>
    /// Whether the opening plays depends on the course having been seen in this run, which outlasts
    /// the scene reload. The test goes through a first start, a restart, the opening asked for by
    /// key, and then a course not yet seen.
    /// </summary>
    [Fact]
    public void ARestartOfACourseSeenInThisRunStartsAtTheControlsWithTheOpeningOneKeyAway()
    {
        using StuntRig rig = Level(0);
        rig.Run(6f);
        Assert.False(rig.Object("WatchOpening").ActiveSelf); // the first start plays the opening itself

        rig.Press("pause");
        rig.Press("Restart");
        rig.Frames(2);
        Assert.True(rig.Component<StuntRunClock>().Controls!.ActiveInHierarchy);
        Assert.False(rig.Object("IntroCamera").ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        Assert.True(rig.Object("WatchOpening").ActiveSelf);

        Tarmac.Engine.Input.InputState.Current.Press(Tarmac.Engine.Input.Key.O);
        rig.Frames(3);
        Assert.False(rig.Component<StuntRunClock>().Controls!.ActiveInHierarchy); // the opening again
        Assert.True(rig.Object("IntroCamera").ActiveSelf);
        Assert.False(rig.Object("WatchOpening").ActiveSelf);

        MenuManager.LevelNo = 1; // a course not yet seen opens with its flight
        gameplay g = rig.Component<gameplay>();
        // Called directly, without a pause first. The reload reads the LevelNo set above, so it
        // brings up the second course and not the one just played.
        g.ButtonFunction("Restart");
        rig.Frames(2);
        Assert.True(rig.Object("IntroCamera").ActiveSelf);
        Assert.False(rig.Component<StuntRunClock>().Controls!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("paraOn1")]
    [InlineData("paraOn")]
    public void ACameraReturnPendingFromBeforeTheFinishDoesNotCutTheFinishShot(string zone)
    {
        using StuntRig rig = Level(0);
        rig.Run(5f);
        var drop = rig.Component<parachutefly>();
        drop.SendTriggerLeave(Zone(rig.Scene, zone)); // a cinematic or drop shot whose 4.5 s return is pending
        // The return is due 4.5 s after the zone was left. With 3 s gone, it falls due 1.5 s after
        // the finish zone is entered, inside the stretch watched below.
        rig.Run(3f);
        drop.SendTriggerEnter(Zone(rig.Scene, "planemove"));
        var shot = drop.MainCamera!.GetComponent<FinishShot>()!;
        bool cut = false;
        rig.RunUntil(() =>
        {
            // The flag is only ever raised, so a single frame with the chase camera on, or the
            // main camera off, is enough to fail the test.
            cut |= drop.VCPCamera!.ActiveSelf || !drop.MainCamera.ActiveSelf;
            return gameplay.complete;
        }, 3f);
        Assert.True(gameplay.complete);
        Assert.True(shot.Showing);
        Assert.False(cut, "the chase camera came back during the finish shot");
    }

    [Fact]
    public void EscapePausesAndResumes()
    {
        using StuntRig rig = Level(0);
        rig.Run(5f);
        var level = rig.Component<gameplay>();
        Tarmac.Engine.Input.InputState.Current.Press(Tarmac.Engine.Input.Key.Escape);
        // The key takes effect on the next frame, so each press needs its own tick before the
        // panel is checked.
        rig.Tick();
        Assert.True(level.PausePanel!.ActiveSelf);
        Assert.Equal(0.01f, Time.Scale);
        Tarmac.Engine.Input.InputState.Current.Press(Tarmac.Engine.Input.Key.Escape);
        rig.Tick();
        Assert.False(level.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
    }

    /// <summary>
    /// The button is no cycle through the four layouts: touch buttons lead to the wheel, and each
    /// of the others leads back to touch buttons.
    /// </summary>
    [Theory]
    [InlineData(MobileControlLayout.TouchButtons, MobileControlLayout.SteeringWheel)]
    [InlineData(MobileControlLayout.Tilt, MobileControlLayout.TouchButtons)]
    [InlineData(MobileControlLayout.SteeringWheel, MobileControlLayout.TouchButtons)]
    [InlineData(MobileControlLayout.Joystick, MobileControlLayout.TouchButtons)]
    public void ChangeControlTogglesTheLayout(MobileControlLayout from, MobileControlLayout to)
    {
        using StuntRig rig = Level(0);
        rig.Tick();
        // Set after the first tick, so the starting layout is the row's, whatever set-up left
        // there.
        VehicleSettings.Layout = from;
        rig.Press("changecontrol");
        Assert.Equal(to, VehicleSettings.Layout);
        // The layout is static and would otherwise carry over into later tests.
        VehicleSettings.Layout = MobileControlLayout.TouchButtons;
    }

    [Fact]
    public void AMessageShowsItsTextOnceAndHides2SecondsAfterTheFirst()
    {
        using StuntRig rig = Level(0);
        rig.Run(5f); // past the slow-motion intro
        var level = rig.Component<gameplay>();
        Collider first = Zone(rig.Scene, "msg", "JUMP!");
        level.SendTriggerEnter(first);
        Assert.True(level.msgtext!.ActiveSelf);
        Assert.Equal("JUMP!", level.msgtext.GetComponentInChildren<Tarmac.Engine.UI.UIText>()!.Text);
        rig.Run(1f);
        Assert.True(first.GameObject.IsDestroyed);
        // The second message comes 1 s after the first and must not restart the timer. The text is
        // still up at 1.95 s and gone at 2.05 s, counted from the first.
        level.SendTriggerEnter(Zone(rig.Scene, "msg", "AGAIN"));
        rig.Run(0.95f);
        Assert.True(level.msgtext.ActiveSelf);
        rig.Run(0.1f);
        Assert.False(level.msgtext.ActiveSelf);
    }

    [Fact]
    public void ANitroPickupFillsTheGaugeAndShowsTheButtonOnce()
    {
        using StuntRig rig = Level(0);
        rig.Tick();
        var level = rig.Component<gameplay>();
        Collider pickup = Zone(rig.Scene, "nitro");
        level.SendTriggerEnter(pickup);
        rig.Tick();
        // The gauge is exactly full because nothing is boosting, so the tick drains none of it.
        Assert.Equal(100f, healthbar.health);
        Assert.True(gameplay.nosbtnactive);
        Assert.True(level.nosbutton!.ActiveSelf);
        Assert.True(pickup.GameObject.IsDestroyed);
    }

    [Fact]
    public void TheNitroButtonHoldsThePackagesBoostButtonAndTheSound()
    {
        using StuntRig rig = Level(0);
        rig.Tick();
        var level = rig.Component<gameplay>();
        BoostButton boost = level.button!.GetComponent<BoostButton>()!;
        // Despite their names, these two act as press and release of the nitro button. Each
        // switches the boost flag, the vehicle package's button and the sound together, so none of
        // them may be left on alone.
        level.IncreaseFOV();
        Assert.True(gameplay.isNOS && boost.Held && level.nosSound!.ActiveSelf);
        level.DecreaseFOV();
        Assert.False(gameplay.isNOS || boost.Held || level.nosSound!.ActiveSelf);
        // The chase camera and the driving controls ask the level for its state through hooks. The
        // first must answer with isNOS, the second with nosbtnactive.
        Assert.True(rig.Scene.FindComponent<ChaseCamera>(true)!.BoostHook!() == gameplay.isNOS);
        Assert.True(rig.Scene.FindComponent<DrivingControls>(true)!.BoostGateHook!() == gameplay.nosbtnactive);
    }
}

public class StuntDriveTests
{
    [Fact]
    public void FullThrottleThroughTheFirstCourseJumpsDropsLandsAndBoardsThePlane()
    {
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = 0);
        var input = (Tarmac.Engine.Input.ScriptedInput)rig.Runtime.InputSource;
        rig.Run(5f); // the intro
        input.Drive = new Tarmac.Engine.Input.DriveInput { Throttle = 1f };
        var seen = new HashSet<string>();
        bool done = rig.RunUntil(() =>
        {
            // The parachute component belongs to the level scene, so it is looked up only while
            // that scene is loaded.
            if (rig.Scene.Name == "GamePlay")
            {
                parachutefly d = rig.Component<parachutefly>();
                if (d.parachute!.ActiveSelf)
                {
                    // The chute and the nitro are both passing states, gone once the result scene
                    // loads, so they are noted on the way.
                    seen.Add("chute");
                }

                if (healthbar.health > 0f)
                {
                    seen.Add("nitro");
                }
            }

            return rig.Scene.Name == "failcomplete";
        }, 60f);
        input.Drive = default;
        Assert.True(done, "the run did not end");
        Assert.True(gameplay.complete, "the run failed");
        Assert.False(gameplay.fail);
        // Finishing course 0 unlocks the second course, stored as l2.
        Assert.Equal(1, SaveStore.GetInt("l2"));
        Assert.Contains("chute", seen);
        Assert.Contains("nitro", seen);
    }
}

public class StuntCrashTests
{
    [Fact]
    public void DrivingStraightOnIntoALaserGateFailsTheLevel()
    {
        // Course 4 has a laser gate across the left of the road, which the centre line crosses.
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = 3);
        var input = (Tarmac.Engine.Input.ScriptedInput)rig.Runtime.InputSource;
        rig.Run(5f);
        // Only the throttle is set, without steering, so the car keeps to the centre line and
        // meets the gate.
        input.Drive = new Tarmac.Engine.Input.DriveInput { Throttle = 1f };
        bool ended = rig.RunUntil(() => rig.Scene.Name == "failcomplete", 30f);
        input.Drive = default;
        Assert.True(ended);
        Assert.True(gameplay.fail);
        Assert.False(gameplay.complete);
        // A failed run must leave no unlock behind, under any course number.
        Assert.DoesNotContain(SaveStore.Current.Snapshot(), kv => kv.Key.StartsWith('l'));
    }

    [Fact]
    public void FallingIntoTheHarbourFailsTheLevel()
    {
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = 0);
        rig.Run(5f);
        rig.Component<gameplay>().GameObject.Position = new System.Numerics.Vector3(60f, 12f, 100f); // off the side of the track
        // No throttle is needed, as the car simply drops. A free fall of 12 m takes about 1.6 s,
        // so 5 s leaves time for the failure to bring up the result scene.
        Assert.True(rig.RunUntil(() => rig.Scene.Name == "failcomplete", 5f));
        Assert.True(gameplay.fail);
    }
}
