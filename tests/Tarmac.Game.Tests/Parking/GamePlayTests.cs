/*
 * Plays parking levels through LevelFixture and checks what the player sees, what is saved and how
 * a level ends. A test usually seeds the store in Boot, ticks once so the level starts, sends
 * trigger contacts with Enter, and ticks again so that GamePlay acts on them. Crashes, checkpoints
 * and the coin offer work together: a crash opens the offer, and paying it resumes at the last
 * checkpoint or restarts the level if there was none. Progress is partly kept in static fields of
 * GamePlay, Parkingg, ParkPoint and LevelSelection1, which several tests read or set directly.
 * Timed behaviour is driven by counted ticks of a sixtieth of a second or by RunFor with coarser
 * steps.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Vehicle;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Parking;

public class GamePlayTests
{
    /// <summary>
    /// The car's body is kinematic while a coin offer is open, which holds it still, and becomes
    /// dynamic again once the continue is paid.
    /// </summary>
    private static bool Kinematic(LevelFixture f) => f.Car.GetComponent<RigidBody>()!.IsKinematic;

    [Theory]
    [InlineData(1, true, false)] // left: the left control set shows, no question
    [InlineData(0, false, false)] // right: the package's own set, no question
    [InlineData(2, false, true)] // just came from the menu: ask
    [InlineData(-1, false, false)] // absent reads 0: right
    public void LevelStartAppliesTheSavedControlSide(int leftControl, bool leftSetShown, bool askShown)
    {
        // A negative value leaves the key out of the store, which is how the absent case is set
        // up.
        var f = LevelFixture.Boot(4, s => { if (leftControl >= 0) s.SetInt("LeftControl", leftControl); });
        f.Tick();
        Assert.Equal(leftSetShown, f.Shown("vcpcanves"));
        Assert.Equal(askShown, f.Shown("controlselectionpanel"));
        if (askShown)
        {
            // Answering the question saves the side and swaps the panels at once, with no tick in
            // between.
            f.Gp.LeftControl();
            Assert.Equal(1, f.Store.GetInt("LeftControl"));
            Assert.True(f.Shown("vcpcanves"));
            Assert.False(f.Shown("controlselectionpanel"));
        }
    }

    /// <summary>
    /// 1 selects the touch buttons and 0 or an absent key the steering wheel. With 7 neither branch
    /// applies, and the layout in force after booting, Joystick, remains.
    /// </summary>
    [Theory]
    [InlineData(1, MobileControlLayout.TouchButtons)]
    [InlineData(0, MobileControlLayout.SteeringWheel)]
    [InlineData(-1, MobileControlLayout.SteeringWheel)] // absent
    [InlineData(7, MobileControlLayout.Joystick)] // unknown: layout left alone
    public void LevelStartAppliesTheSavedSteeringMode(int control, MobileControlLayout expected)
    {
        var f = LevelFixture.Boot(6, s => { if (control >= 0) s.SetInt("Control", control); });
        f.Tick();
        Assert.Equal(expected, VehicleSettings.Layout);
    }

    [Fact]
    public void SteeringToggleFlipsAndSavesTheMode()
    {
        var f = LevelFixture.Boot(6);
        f.Tick();
        f.Gp.controlchange();
        // No mode is saved at the start, which counts as 0, the wheel, so the first toggle moves
        // to 1 and the second goes back.
        Assert.Equal((1, MobileControlLayout.TouchButtons), (f.Store.GetInt("Control"), VehicleSettings.Layout));
        f.Gp.controlchange();
        Assert.Equal((0, MobileControlLayout.SteeringWheel), (f.Store.GetInt("Control"), VehicleSettings.Layout));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void PauseCreepsAtOneHundredthAndResumeReappliesTheSide(int side, bool leftSetAfterResume)
    {
        // The level starts with the left set showing, so the checks below can tell a hidden set
        // from one that was never there.
        var f = LevelFixture.Boot(3, s => s.SetInt("LeftControl", 1));
        f.Tick();
        f.Gp.Pause();
        Assert.Equal(0.01f, Time.Scale);
        Assert.True(f.Shown("pausePanel"));
        Assert.False(f.Shown("vcpcanves"));
        // Changes the saved side during the pause, to show that Resume reads the store again
        // instead of bringing back whatever was visible before. Side 2 does not bring the left set
        // back either.
        f.Store.SetInt("LeftControl", side);
        f.Gp.Resume();
        Assert.Equal(1f, Time.Scale);
        Assert.False(f.Shown("pausePanel"));
        Assert.Equal(leftSetAfterResume, f.Shown("vcpcanves"));
    }

    [Fact]
    public void FirstAndSecondCrashOfferTheContinueAndTheThirdFails()
    {
        var f = LevelFixture.Boot(8, s => s.SetInt("TotalScore", 500));
        f.Tick();
        // A checkpoint is needed first, because a continue paid without one reloads the level and
        // would end this sequence.
        f.Enter("Check1");
        for (int crash = 1; crash <= 2; crash++)
        {
            f.Enter("Cone");
            f.Tick();
            Assert.True(f.Shown("Coin_Info_Panel"), $"offer after crash {crash}");
            Assert.Equal(0.01f, Time.Scale);
            Assert.True(Kinematic(f));
            Assert.False(f.Shown("Planee"));
            f.Offer.Spent_Coins();
            Assert.False(f.Shown("Coin_Info_Panel"));
            Assert.False(Kinematic(f));
            Assert.Equal(1f, Time.Scale);
            Assert.True(f.Shown("Planee"));
            // One more frame after paying shows that the crash leaves no request behind that would
            // fail the level later.
            f.Tick();
            Assert.False(f.Shown("failPanel"));
        }

        // Two continues at 50 coins each take 500 down to 400.
        Assert.Equal(400, f.Store.GetInt("TotalScore"));
        f.Enter("Cone");
        // The third crash skips the offer and goes straight to the fail panel, although 400 coins
        // would pay for another continue.
        f.Tick(2);
        Assert.False(f.Shown("Coin_Info_Panel"));
        Assert.True(f.Shown("failPanel"));
        // checkcf is true while the level is open and false once it has ended.
        Assert.False(f.Gp.checkcf);

        // The level's events tell the same story, in order.
        string[] kinds = Events.All.Select(static e => e.Kind).Where(static k => k != "level started").ToArray();
        // Level starts are filtered out, so only the events of play are compared. The third crash
        // is followed by failed with no offer between them.
        Assert.Equal(new[] { "checkpoint", "crash", "continue offered", "continue paid", "crash", "continue offered", "continue paid", "crash", "failed" }, kinds);
        Assert.Equal("third crash", Events.All[^1].Detail);
        Assert.StartsWith("Failed ", Events.All.First(static e => e.Kind == "crash").Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void ParkedAndFailedInOneFrameCompletes()
    {
        var f = LevelFixture.Boot(5);
        f.Tick();
        // Sets both request flags by hand before one tick, so GamePlay finds them in the same
        // frame and has to choose. Completion wins.
        GamePlay.isFailed = true;
        GamePlay.dropBool = true;
        f.Tick();
        Assert.True(f.Shown("completePanel"));
        Assert.False(f.Shown("failPanel"));
        Assert.Equal(1, f.Store.GetInt("lvl5"));
        f.Tick(5);
        Assert.False(f.Shown("failPanel")); // the level is closed: later requests are ignored
    }

    /// <summary>
    /// A coin is worth 10. From int.MaxValue - 15 the first coin leads to int.MaxValue - 5, and the
    /// second stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(7, 2, 130)]
    [InlineData(20, 1, 0)]
    [InlineData(12, 2, int.MaxValue - 15)] // the balance stops at its limit instead of wrapping round
    public void EachPickupIsSavedAtOnceAndCompletionDoesNotPayItAgain(int level, int coinsPicked, int balance)
    {
        var f = LevelFixture.Boot(level, s => s.SetInt("TotalScore", balance));
        f.Tick();
        Assert.Equal(0, GamePlay.currentCoins);
        string[] coins = { "CoinA", "CoinB" };
        // Kept as a long so that adding a coin near the limit cannot overflow before Math.Min caps
        // it.
        long expected = balance;
        for (int i = 0; i < coinsPicked; i++)
        {
            f.Enter(coins[i]);
            f.Enter(coins[i]); // the second contact of a picked coin pays nothing
            expected = Math.Min(expected + GamePlay.CoinValue, int.MaxValue);
            Assert.Equal(expected, f.Store.GetInt("TotalScore"));
            // The coins of this run are counted apart from the balance, so they keep rising even
            // when the balance has reached its limit.
            Assert.Equal((i + 1) * GamePlay.CoinValue, GamePlay.currentCoins);
        }

        f.Enter("ParkTag");
        f.Tick();
        // The panel shows the coins picked in this run, which near the limit can be more than the
        // balance actually gained.
        int award = coinsPicked * GamePlay.CoinValue;
        Assert.True(f.Shown("completePanel"));
        Assert.Equal("0", f.Gp.coins!.Text); // counting up from zero
        f.Rt.RunFor(0.7f);
        Assert.Equal(award.ToString(), f.Gp.coins!.Text);
        // The balance is the same as after the last pickup, so completing the level has paid
        // nothing more.
        Assert.Equal(expected, f.Store.GetInt("TotalScore"));
        Assert.Equal(1, f.Store.GetInt("lvl" + level));
        // Completion marks this level only, so there must be no lvl key for another one.
        Assert.Single(f.Store.Snapshot().Keys, k => k.StartsWith("lvl"));
        Assert.Contains("parked", f.LogSink.Texts);
    }

    /// <summary>Level 1 (151 s allowance): crashes paid at a checkpoint, then parked after <paramref name="seconds"/> of driving.</summary>
    private static LevelFixture ParkAfter(int seconds, int crashes, Action<MemoryProgressStore>? seed = null)
    {
        // 500 coins cover the continues, so a crash here does not end the run. The optional seed
        // runs last and can add to or replace these values.
        var f = LevelFixture.Boot(1, s =>
        {
            s.SetInt("TotalScore", 500);
            seed?.Invoke(s);
        });
        f.Tick();
        f.Enter("Check1");
        for (int i = 0; i < crashes; i++)
        {
            f.Enter("Cone");
            f.Tick();
            f.Offer.Spent_Coins();
        }

        // Drives in steps of 0.1 s to keep long runs short. The single ticks around it add a
        // little time, so callers allow up to a second more.
        f.Rt.RunFor(seconds, 0.1f);
        f.Enter("ParkTag");
        f.Tick();
        return f;
    }

    /// <summary>
    /// Crashes and time each set an upper limit, and the lower one counts. No crash allows three
    /// stars, one allows two and two allow one. With 40 s driven and one crash both limits are two,
    /// so the result is two and not one.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 3)] // 141 s left, no crash
    [InlineData(10, 1, 2)] // a crash costs the third star
    [InlineData(10, 2, 1)]
    [InlineData(40, 0, 2)] // 111 s left: under the three-star mark
    [InlineData(40, 1, 2)]
    [InlineData(100, 0, 1)] // 51 s left: under the two-star mark
    public void StarsComeFromTheCrashesAndTheTimeLeftAndPopInOneByOne(int seconds, int crashes, int stars)
    {
        var f = ParkAfter(seconds, crashes);
        Assert.True(f.Shown("completePanel"));
        Assert.Equal(stars, f.Gp.EarnedStars);
        Assert.Equal(stars, f.Store.GetInt(LevelRecords.StarsKey(1)));
        int saved = f.Store.GetInt(LevelRecords.BestTimeKey(1));
        Assert.InRange(saved, seconds, seconds + 1);
        Assert.Equal("NEW BEST", f.Gp.resultBest!.Text);

        // Counts the stars switched on at this moment, so it can be asked again as they appear.
        int Lit() => f.Gp.resultStars.Count(star => star.ActiveSelf);
        Assert.Equal(0, Lit());
        // Just over one interval shows the first star. Three more intervals are enough for the
        // rest, as three is the highest award.
        f.Rt.RunFor(GamePlay.StarInterval * 1.1f);
        Assert.Equal(1, Lit());
        f.Rt.RunFor(GamePlay.StarInterval * 3f);
        Assert.Equal(stars, Lit());
        Assert.Equal(LevelRecords.Clock(saved), f.Gp.resultTime!.Text); // counted up by now
    }

    /// <summary>
    /// Each run parks after about 10 s without a crash and so earns three stars. That beats a saved
    /// time of 30 or 200 but not 5, and a saved 9 stars or -4 seconds is treated as no record.
    /// </summary>
    [Theory]
    [InlineData(2, 30, 3, 11, "NEW BEST")] // more stars and a faster time replace both
    [InlineData(3, 5, 3, 5, "BEST 0:05")] // a worse run keeps both records
    [InlineData(1, 200, 3, 11, "NEW BEST")]
    [InlineData(9, -4, 3, 11, "NEW BEST")] // damaged saved values count as none
    public void ACompletionKeepsTheBestStarsAndTheBestTime(int savedStars, int savedTime, int stars, int time, string best)
    {
        var f = ParkAfter(10, 0, s =>
        {
            s.SetInt(LevelRecords.StarsKey(1), savedStars);
            s.SetInt(LevelRecords.BestTimeKey(1), savedTime);
        });
        Assert.Equal(stars, f.Store.GetInt(LevelRecords.StarsKey(1)));
        // The saved time is in whole seconds and the ticks add a fraction, so either of two
        // neighbouring values is accepted.
        Assert.InRange(f.Store.GetInt(LevelRecords.BestTimeKey(1)), time - 1, time);
        Assert.Equal(best, f.Gp.resultBest!.Text);
        Assert.Equal(0, f.Store.GetInt(LevelRecords.StarsKey(2))); // no other level's records are touched
    }

    [Fact]
    public void TheFailPanelSaysWhatEndedTheLevel()
    {
        // Three crashes into a cone.
        var f = LevelFixture.Boot(4, s => s.SetInt("TotalScore", 500));
        f.Tick();
        f.Enter("Check1");
        for (int i = 0; i < 3; i++)
        {
            f.Enter("Cone");
            f.Tick();
            // Only the first two crashes open an offer to pay. The third ends the level.
            if (i < 2)
            {
                f.Offer.Spent_Coins();
            }
        }

        f.Tick();
        Assert.True(f.Shown("failPanel"));
        Assert.Equal("You hit a traffic cone.", f.Gp.failReason!.Text);

        // Giving up after a crash says what was hit too.
        f = LevelFixture.Boot(4);
        f.Tick();
        f.Enter("Cone");
        f.Tick();
        // No coins are saved in this run, so the payment fails, and Ok1 then gives up the level.
        f.Offer.Spent_Coins();
        f.Offer.Ok1();
        f.Tick();
        Assert.True(f.Shown("failPanel"));
        Assert.Equal("You hit a traffic cone.", f.Gp.failReason!.Text);

        // The clock.
        f = LevelFixture.Boot(4);
        f.Tick();
        // One second beyond the allowance makes sure the clock has run out despite the coarse
        // steps.
        f.Rt.RunFor(GamePlay.TimeAllowance(4) + 1f, 0.1f);
        Assert.True(f.Shown("failPanel"));
        Assert.Equal("The clock ran out before you parked.", f.Gp.failReason!.Text);
        // A failed level earns no star record.
        Assert.Equal(0, f.Store.GetInt(LevelRecords.StarsKey(4)));
    }

    [Fact]
    public void AStaleParkedRequestDoesNotCompleteTheNextLevel()
    {
        // A spot's delayed completion can fire after the complete panel: the request must not carry over.
        var f = LevelFixture.Boot(2);
        f.Tick();
        f.Enter("ParkTag");
        f.Tick();
        // Touches the spot after the level is already complete, which starts the spot's own
        // two-second delay.
        f.CourseObject(2, "Spot").GetComponent<ParkPoint>()!.SendTriggerEnter(f.Car.GetComponent<Collider>()!);
        // 130 ticks are about 2.2 s, long enough for the delayed request to set dropBool.
        f.Tick(130);
        Assert.True(GamePlay.dropBool);
        f.Gp.Next();
        f.Tick();
        Assert.Equal(3, LevelSelection1.LevelNo);
        f.Tick(3);
        Assert.False(f.Shown("completePanel"));
        // The new level is still open, so the old request was dropped on loading and did not
        // complete it.
        Assert.True(f.Gp.checkcf);
        Assert.Equal(0, f.Store.GetInt("lvl3"));
    }

    /// <summary>
    /// After level 20 there is no next level, so Next returns to the selection and leaves the
    /// number at 20. Below that it raises the number by one and loads GamePlay again.
    /// </summary>
    [Theory]
    [InlineData(20, "LevelSelection", 20)]
    [InlineData(19, "GamePlay", 20)]
    [InlineData(1, "GamePlay", 2)]
    public void NextGoesOnOrBackToTheSelection(int level, string scene, int levelAfter)
    {
        var f = LevelFixture.Boot(level);
        f.Tick();
        f.Gp.Next();
        // The scene change takes effect on the next frame, so the active scene is read after a
        // tick.
        f.Tick();
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        Assert.Equal(levelAfter, LevelSelection1.LevelNo);
        Assert.Equal(level < 20, f.LogSink.Texts.Contains("Nextt"));
    }

    [Fact]
    public void FirstEntryShowsTheLoadingOverlayAndReplayOnlyHidesIt()
    {
        var f = LevelFixture.Boot(9);
        f.Tick();
        Assert.False(f.Shown("Loadinggg"));
        f.Tick(); // t ≈ 0.033: ChallJaYr has shown the overlay after 0.01 s
        Assert.True(f.Shown("Loadinggg"));
        f.Tick(30); // 0.53 s
        Assert.False(f.Shown("Loadinggg"));

        f.Gp.Replay();
        Assert.True(GamePlay.restartPressed);
        f.Tick();
        Assert.Equal("GamePlay", SceneManager.ActiveScene.Name);
        // Collects over 40 frames, about 0.67 s, because an overlay that only flashed up would be
        // missed by a single look at the end.
        bool shown = false;
        for (int i = 0; i < 40; i++)
        {
            f.Tick();
            shown |= f.Shown("Loadinggg");
            if (i == 3)
            {
                Assert.True(GamePlay.restartPressed); // Elsee clears it only after 0.1 s
            }
        }

        Assert.False(shown);
        Assert.False(GamePlay.restartPressed);
    }

    [Theory]
    [InlineData(49, false, 49)]
    [InlineData(50, true, 0)]
    [InlineData(120, true, 70)]
    public void ContinueIsPaidFromFiftyCoins(int balance, bool continued, int balanceAfter)
    {
        var f = LevelFixture.Boot(10, s => s.SetInt("TotalScore", balance));
        f.Tick();
        f.Enter("Check2");
        f.Enter("Cone");
        f.Tick();
        // The price is 50, so 50 coins are just enough and leave 0, while 49 are refused and stay
        // untouched.
        f.Offer.Spent_Coins();
        Assert.Equal(balanceAfter, f.Store.GetInt("TotalScore"));
        Assert.Equal(!continued, f.Shown("UnSufficent_Coins"));
        Assert.False(f.Shown("Coin_Info_Panel"));
        // When the payment is refused, time keeps creeping and the car stays held until the player
        // answers the notice with Ok1.
        Assert.Equal(continued ? 1f : 0.01f, Time.Scale);
        Assert.Equal(!continued, Kinematic(f));
        if (!continued)
        {
            f.Offer.Ok1();
            f.Tick();
            Assert.True(f.Shown("failPanel"));
            Assert.Equal(0.01f, Time.Scale); // the fail panel keeps the creep of the declined offer
            Assert.Contains("ok1", f.LogSink.Texts);
        }
    }

    [Fact]
    public void ContinueBeforeAnyCheckpointRestartsTheLevelAndKeepsTheCoinsSpent()
    {
        var f = LevelFixture.Boot(11, s => s.SetInt("TotalScore", 80));
        f.Tick();
        // The crash comes with no checkpoint entered, so there is nowhere on the course to resume
        // from.
        f.Enter("Cone");
        f.Tick();
        f.Offer.Spent_Coins();
        Assert.Contains("Replayy", f.LogSink.Texts);
        Assert.True(GamePlay.restartPressed);
        // The first tick loads the scene again and the second lets the new level start, after
        // which the crash count is back at 0.
        f.Tick();
        Assert.Equal("GamePlay", SceneManager.ActiveScene.Name);
        Assert.Equal(11, LevelSelection1.LevelNo);
        f.Tick();
        Assert.Equal(0, Parkingg.counterr);
        // 80 less the price of 50 leaves 30, and the restart does not give the price back.
        Assert.Equal(30, f.Store.GetInt("TotalScore"));
        Assert.Equal(30, f.Offer.purseScorer);
    }

    /// <summary>
    /// The order of entry decides, not the checkpoint number: on level 5 entering 2 and then 1
    /// respawns at 1.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { "Check2", "Check1" }, 1)]
    [InlineData(12, new[] { "Check1", "Check3" }, 3)]
    [InlineData(17, new[] { "Check2" }, 2)]
    [InlineData(1, new[] { "Check1" }, 1)]
    public void ContinueRespawnsAtTheCheckpointEnteredLast(int level, string[] entered, int checkpoint)
    {
        var f = LevelFixture.Boot(level, s => s.SetInt("TotalScore", 200));
        f.Tick();
        foreach (string c in entered)
        {
            f.Enter(c);
        }

        // Tilts the car on all three axes, so the respawn has to set the full orientation and not
        // just the heading.
        f.Car.Rotation = MathUtil.Euler(33, 140, -20); // whatever the crash left
        f.Enter("Cone");
        f.Tick();
        f.Offer.Spent_Coins();
        Pose pose = ParkingPoses.Respawn(checkpoint, level)!.Value;
        Assert.Equal(pose.Position, f.Car.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.Euler(pose.Euler), f.Car.Rotation)) > 0.999999f);
        // This log line belongs to the respawn at checkpoint 1 of level 1 and must be missing for
        // the other cases.
        Assert.Equal(level == 1 && checkpoint == 1, f.LogSink.Texts.Contains("reSetPosition"));
        Assert.Contains("_GamePlay Resett", f.LogSink.Texts);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(13)]
    public void LevelStartPlacesTheCarAndActivatesItsCourse(int level)
    {
        var f = LevelFixture.Boot(level);
        f.Car.Rotation = MathUtil.Euler(0, 25, 0); // the scene's own pose, which level 1 keeps
        Quaternion scene = f.Car.Rotation;
        f.Tick();
        // A null start means the level defines no pose of its own, and the car must then keep the
        // pose it has in the scene.
        Pose? start = ParkingPoses.Start(level);
        Assert.Equal(start?.Position ?? LevelFixture.ScenePose, f.Car.Position);
        Quaternion expected = start is Pose p ? MathUtil.Euler(p.Euler) : scene;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, f.Car.Rotation)) > 0.999999f, $"orientation {f.Car.Rotation}, expected {expected}");
        for (int n = 1; n <= 20; n++)
        {
            // Checks all twenty course roots, so a second course left active fails as well as a
            // missing one.
            Assert.Equal(n == level, f.Shown("lv" + n));
        }

        // The sky is picked by RandomNumber, so the test follows that index instead of expecting a
        // particular sky.
        Assert.Same(f.Gp.Skyboxes[f.Gp.RandomNumber], SceneManager.ActiveScene.Render.Skybox);
        Assert.Equal(GamePlay.TimeAllowance(level), f.Gp.targetTime);
    }

    [Fact]
    public void ACrashAfterTheCompletePanelIsIgnoredAndKeepsTheAward()
    {
        var f = LevelFixture.Boot(7, s => s.SetInt("TotalScore", 100));
        f.Tick();
        f.Enter("CoinA");
        f.Enter("CoinB");
        f.Enter("ParkTag");
        f.Tick();
        Assert.True(f.Shown("completePanel"));
        // Two coins of 10 on top of 100, saved as they were picked up.
        Assert.Equal(120, f.Store.GetInt("TotalScore"));

        f.Enter("Cone");
        // Several frames pass so that a late reaction to the crash would show: no panel, no slowed
        // time, no held car and no change to the award.
        f.Tick(3);
        Assert.False(f.Shown("Coin_Info_Panel"));
        Assert.False(f.Shown("failPanel"));
        Assert.Equal(1f, Time.Scale);
        Assert.False(Kinematic(f));
        Assert.Equal(120, f.Store.GetInt("TotalScore"));
    }

    /// <summary>
    /// The balance at the time of paying decides. 100 at the start and 200 when paying leaves 150,
    /// while 100 that has sunk to 40 is refused and stays 40.
    /// </summary>
    [Theory]
    [InlineData(100, 200, true, 150)] // credited since the level started
    [InlineData(100, 40, false, 40)] // spent since: short now, nothing is charged
    [InlineData(30, 80, true, 30)]
    public void TheContinueIsPaidFromTheBalanceSavedWhenItIsPaid(int atStart, int atPay, bool continued, int after)
    {
        var f = LevelFixture.Boot(9, s => s.SetInt("TotalScore", atStart));
        f.Tick();
        f.Enter("Check1");
        f.Enter("Cone");
        f.Tick();
        // Writes to the store behind the running level, as a credit or a purchase made elsewhere
        // would.
        f.Store.SetInt("TotalScore", atPay);
        f.Offer.Spent_Coins();
        Assert.Equal(after, f.Store.GetInt("TotalScore"));
        Assert.Equal(!continued, f.Shown("UnSufficent_Coins"));
    }

    [Fact]
    public void TheClockStopsOnceASpotIsReached()
    {
        // Saves the right-hand side so that no question is shown, as the clock waits while the
        // side is being asked.
        var f = LevelFixture.Boot(14, s => s.SetInt("LeftControl", 0));
        f.Tick();
        f.Rt.RunFor(170f, 0.1f); // one second left
        Assert.InRange(f.Gp.TimeLeft, 0.5f, 1.5f);
        f.CourseObject(14, "Spot").GetComponent<ParkPoint>()!.SendTriggerEnter(f.Car.GetComponent<Collider>()!);
        float left = f.Gp.TimeLeft;
        // 2.2 s is longer than both the second left on the clock and the spot's two-second delay,
        // so a clock still running would reach zero before completion.
        f.Rt.RunFor(2.2f, 0.1f);
        // The time must be exactly equal, since the clock stops at the contact and not at the
        // completion.
        Assert.Equal(left, f.Gp.TimeLeft);
        Assert.False(f.Gp.TimeOver);
        Assert.False(f.Shown("failPanel"));
        Assert.True(f.Shown("completePanel"));
    }

    [Fact]
    public void ParkPointCompletesTwoSecondsAfterEntryEvenIfTheCarLeaves()
    {
        var f = LevelFixture.Boot(14);
        f.Tick();
        var spot = f.CourseObject(14, "Spot").GetComponent<ParkPoint>()!;
        var carCollider = f.Car.GetComponent<Collider>()!;
        spot.SendTriggerEnter(carCollider);
        Assert.True(ParkPoint.isReached);
        Assert.True(f.CourseObject(14, "Sparks").ActiveSelf);
        f.Tick(30);
        // The car leaves after half a second. This clears isCollided, but isReached stays set and
        // the delay goes on.
        spot.SendTriggerLeave(carCollider);
        Assert.False(ParkPoint.isCollided);
        // 30 and 84 ticks make 114, or 1.9 s. The ten ticks after that pass the two-second mark.
        f.Tick(84); // 1.9 s after the entry
        Assert.False(f.Shown("completePanel"));
        f.Tick(10);
        Assert.True(f.Shown("completePanel"));
        Assert.True(ParkPoint.isReached);
    }

    [Fact]
    public void TheCountdownFailsTheLevelAtZero()
    {
        var f = LevelFixture.Boot(19, s => s.SetInt("LeftControl", 0));
        f.Tick();
        // 171 s is 2 minutes and 51 seconds, as the label shows.
        Assert.Equal(171, f.Gp.targetTime);
        Assert.Equal("2:51", f.Gp.timeLabel!.Text);
        f.Rt.RunFor(170.5f, 0.1f);
        Assert.False(f.Shown("failPanel"));
        // About half a second is left, which the label rounds up to 0:01, so 0:00 does not appear
        // while there is still time.
        Assert.Equal("0:01", f.Gp.timeLabel.Text);
        // Brings the run to about 171.1 s, just past the allowance.
        f.Rt.RunFor(0.6f, 0.1f);
        Assert.True(f.Gp.TimeOver);
        Assert.True(f.Shown("failPanel"));
    }

    [Fact]
    public void TheCountdownWaitsWhileTheControlSideIsAsked()
    {
        // A saved 2 brings up the question about the control side, and the ten seconds that pass
        // before the answer cost no time.
        var f = LevelFixture.Boot(19, s => s.SetInt("LeftControl", 2));
        f.Rt.RunFor(10f, 0.1f);
        Assert.Equal(171f, f.Gp.TimeLeft);
        f.Gp.RightControl();
        f.Rt.RunFor(1f, 0.1f);
        // The clock starts with the answer, so one second of driving takes about one second off
        // 171, with 0.2 s of tolerance for the steps.
        Assert.InRange(f.Gp.TimeLeft, 169.8f, 170.2f);
    }

    [Fact]
    public void OnePassageThroughAnObstacleIsOneCrashWhateverNumberOfCarCollidersEnter()
    {
        var f = LevelFixture.Boot(6);
        f.Tick();
        // The same cone is used throughout, because the contacts are counted for each obstacle and
        // only the first one in a passage is a crash.
        var cone = f.CourseObject(6, "Cone").GetComponent<Collider>()!;
        f.CarTriggers.SendTriggerEnter(cone); // the body
        f.CarTriggers.SendTriggerEnter(cone); // the cabin
        Assert.Equal(1, Parkingg.counterr);
        f.CarTriggers.SendTriggerLeave(cone);
        f.CarTriggers.SendTriggerEnter(cone); // the body is still inside: the same passage
        Assert.Equal(1, Parkingg.counterr);
        // Contacts with the cone so far go 1, 2, 1, 2. These two leaves bring them to 0, which
        // ends the passage, so the next entry counts as a new crash.
        f.CarTriggers.SendTriggerLeave(cone);
        f.CarTriggers.SendTriggerLeave(cone);
        f.CarTriggers.SendTriggerEnter(cone); // out and in again: another crash
        Assert.Equal(2, Parkingg.counterr);
    }
}
