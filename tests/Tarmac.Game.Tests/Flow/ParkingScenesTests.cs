/*
 * Plays the real parking flow from splash to result panel and checks what the player would see and
 * what is saved. Menus are worked through Press, which clicks a button by name and ticks once,
 * while level tests mostly start from RealLevel, which sets up store, control side and level
 * number before booting the level scene. Crashes, coins and parking are brought about either by
 * placing the car on an object or by sending the trigger event directly. The active scene, the
 * store, the level number and the time scale are static, so state is reset before each boot and
 * scene objects are looked up again after each load.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenes;
using Tarmac.Game.Scenes.Parking;
using Tarmac.Game.Tests.Parking;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Flow;

/// <summary>The real parking flow's scenes, driven by button presses as a player would.</summary>
public class ParkingScenesTests
{
    /// <summary>
    /// Goes through GameRun.Reset first, so nothing static is left from an earlier test. Tests that
    /// need a certain level or control side use RealLevel instead.
    /// </summary>
    private static Runtime Boot(int index, MemoryProgressStore? store = null)
    {
        GameRun.Reset();
        return GameRun.Boot(Flows.Get("parking")!, index, store);
    }

    private static void Press(Runtime rt, string button)
    {
        // Looks only among the buttons that can be found in the active scene at this moment, so
        // pressing one on a hidden panel fails with the button's and the scene's names.
        UIButton? b = UiSystem.FindButton(SceneManager.ActiveScene, button);
        Assert.True(b != null, $"no active button '{button}' in '{SceneManager.ActiveScene.Name}'");
        b!.Click();
        // One frame lets the click take effect. A load that a screen puts off by a frame needs
        // another tick from the caller.
        rt.Tick(1f / 60f);
    }

    [Fact]
    public void FromTheSplashThroughTheMenusToLevelSeven()
    {
        var rt = Boot(ParkingFlow.SplashIndex);
        rt.RunFor(5.9f);
        Assert.Equal("Splash", SceneManager.ActiveScene.Name);
        rt.RunFor(0.3f);
        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        rt.RunFor(0.5f);
        Press(rt, "Play");
        Assert.Equal("ModeSelection", SceneManager.ActiveScene.Name);
        rt.RunFor(0.5f);
        Press(rt, "levels");
        Assert.Equal("LevelSelection", SceneManager.ActiveScene.Name);
        rt.RunFor(0.5f);
        Press(rt, "Level07");
        // The level button loads its scene a frame after the press, and Press has already used one
        // frame to show the loading panel.
        rt.Tick(1f / 60f);
        Assert.Equal("GamePlay", SceneManager.ActiveScene.Name);
        rt.RunFor(1f);
        Assert.Equal(7, LevelSelection1.LevelNo);
        Scene s = SceneManager.ActiveScene;
        var car = s.FindWithTag("Player")!;
        // The car has had a second to settle on its wheels, so it is compared with the start pose
        // within 1.5 m and not exactly.
        Assert.True(Vector3.Distance(ParkingPoses.Start(7)!.Value.Position, car.Position) < 1.5f);
        for (int n = 1; n <= 20; n++)
        {
            Assert.Equal(n == 7, s.FindIncludingInactive("lv" + n)!.ActiveSelf);
        }

        // Straight from the menu: the level asks for the control side.
        Assert.True(s.FindIncludingInactive("controlselectionpanel")!.ActiveSelf);
        var drive = car.GetComponent<Tarmac.Vehicle.CarController>()!;
        var packageSet = s.FindIncludingInactive("VCPCanvas")!;
        var leftSet = s.FindIncludingInactive("vcpcanves")!;
        // The car listens to one set of controls at a time. The package's set is connected until a
        // side is chosen; LeftControl then has to move both the visible panel and the car's
        // Controls to the other set.
        Assert.Same(packageSet.GetComponentInChildren<Tarmac.Vehicle.DrivingControls>(true), drive.Controls);
        Press(rt, "LeftControl");
        Assert.True(leftSet.ActiveSelf);
        Assert.False(packageSet.ActiveSelf); // one set of controls at a time
        Assert.Same(leftSet.GetComponentInChildren<Tarmac.Vehicle.DrivingControls>(true), drive.Controls);
        Press(rt, "Pause");
        Assert.Equal(0.01f, Time.Scale);
        // Pausing hides the driving controls, and resuming must bring back the chosen set and not
        // the default one.
        Assert.False(leftSet.ActiveSelf);
        Press(rt, "Resume");
        Assert.Equal(1f, Time.Scale);
        Assert.True(leftSet.ActiveSelf);
        Assert.False(packageSet.ActiveSelf);
    }

    /// <summary>
    /// Goes to free drive and back by the buttons. The pause's slow time scale survives the change
    /// of scene and is put right only when the mode screen starts, hence the tick between the two
    /// checks.
    /// </summary>
    [Fact]
    public void ModeSelectionReachesFreeDriveAndBack()
    {
        var rt = Boot(1);
        rt.Tick(1f / 60f);
        Press(rt, "Mode1");
        Assert.True(SceneManager.ActiveScene.FindIncludingInactive("LevelsPanel")!.ActiveSelf);
        Press(rt, "ModeBack");
        Press(rt, "free");
        Assert.True(SceneManager.ActiveScene.FindIncludingInactive("Loading")!.ActiveSelf);
        rt.RunFor(0.2f);
        Assert.Equal(4, SceneManager.ActiveSceneIndex);
        rt.Tick(1f / 60f);
        Press(rt, "Pause");
        Assert.Equal(0.01f, Time.Scale);
        Press(rt, "Mode");
        Assert.Equal("ModeSelection", SceneManager.ActiveScene.Name);
        rt.Tick(1f / 60f);
        Assert.Equal(1f, Time.Scale); // the mode screen's own start restores normal speed
        Press(rt, "back");
        Assert.Equal((0, "MainMenu"), (SceneManager.ActiveSceneIndex, SceneManager.ActiveScene.Name));
    }

    [Fact]
    public void MainMenuPanels()
    {
        var rt = Boot(0);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        rt.Tick(1f / 60f);
        Press(rt, "Settings");
        Press(rt, "soundmusic");
        Assert.False(MainMenu.musicCheck);
        Press(rt, "SettingsBack");
        Press(rt, "Exit");
        Press(rt, "No");
        // No has to lead back to the main panel, not just close the question.
        Assert.True(SceneManager.ActiveScene.FindIncludingInactive("MainMenuPanel")!.ActiveSelf);
    }

    /// <summary>
    /// The last row has a store address with a user name in front of the host. That button must
    /// stay hidden although the text is not empty, while the privacy page beside it still shows.
    /// </summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("https://example.com/app?id=1&ref=menu", "", "RateUs")]
    [InlineData("https://example.com/store", "https://example.com/privacy", "RateUs,PrivacyPolicy")]
    [InlineData("https://user@example.com/", "https://example.com/privacy", "PrivacyPolicy")]
    public void PageButtonsShowOnlyWithAnAddressAndOpenIt(string store, string privacy, string shown)
    {
        var opened = new List<string>();
        // The launcher and the page addresses belong to the whole process. They are kept here and
        // put back in the finally block, so that a failed assert cannot leave other tests with
        // this fake launcher.
        Func<System.Diagnostics.ProcessStartInfo, bool> keep = Tarmac.Engine.Services.Application.Launcher;
        Tarmac.Engine.Services.Application.Launcher = psi =>
        {
            // Records the address in place of opening a browser and reports success.
            opened.Add(psi.ArgumentList[0]);
            return true;
        };
        Tarmac.Engine.Hosting.PageSettings pages = Tarmac.Engine.Hosting.GameSettings.Current.Pages;
        (string, string) keepPages = (pages.StorePage, pages.PrivacyPage);
        try
        {
            (pages.StorePage, pages.PrivacyPage) = (store, privacy);
            var rt = Boot(0);
            rt.Tick(1f / 60f);
            Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
            string[] visible = new[] { "RateUs", "PrivacyPolicy" }.Where(n => UiSystem.FindButton(SceneManager.ActiveScene, n) != null).ToArray();
            Assert.Equal(shown, string.Join(',', visible));
            foreach (string name in visible)
            {
                Press(rt, name);
            }

            // Compares the addresses in the order of the presses, so it also fails if a button
            // opens the other's page or opens a page twice.
            Assert.Equal(visible.Select(n => n == "RateUs" ? store : privacy), opened);
            Assert.NotNull(UiSystem.FindButton(SceneManager.ActiveScene, "Exit")); // the column closes up round what is left
        }
        finally
        {
            Tarmac.Engine.Services.Application.Launcher = keep;
            (pages.StorePage, pages.PrivacyPage) = keepPages;
        }
    }

    [Fact]
    public void TheLevelSelectionShowsEachLevelsStarsAndBestTimeAndWhichIsNext()
    {
        var store = new MemoryProgressStore();
        // Level 5's best beats its author time (55 s); level 1's does not (26 s).
        foreach (var (key, value) in new[] { ("lvl1", 1), ("stars1", 3), ("besttime1", 42), ("lvl2", 1), ("stars2", 2), ("besttime2", 75), ("lvl4", 1), ("stars4", 7), ("lvl5", 1), ("stars5", 3), ("besttime5", 54) })
        {
            store.SetInt(key, value);
        }

        var rt = Boot(2, store);
        rt.Tick(1f / 60f);
        Scene s = SceneManager.ActiveScene;
        (int Stars, string Time, bool Next, bool Medal) Badge(int level)
        {
            string op = "Level" + level.ToString("00");
            var button = s.Find(op)!;
            Assert.Equal(ParkingCourses.NameOf(level), button.FindChild("Name")!.GetComponent<UIText>()!.Text);
            // Stars are counted by which star objects are active, so the number is what the player
            // sees and not what the store holds.
            int lit = Enumerable.Range(1, 3).Count(k => button.FindChild("Star" + k)!.ActiveSelf);
            return (lit, button.FindChild("Best")!.GetComponent<UIText>()!.Text, s.FindIncludingInactive("Next" + op)!.ActiveSelf, button.FindChild("AuthorMedal")!.ActiveSelf);
        }

        // 42 s reads 0:42 and 75 s reads 1:15. Three stars alone give no medal: level 1's 42 s is
        // slower than its author's 26 s, while level 5's 54 s beats 55 s.
        Assert.Equal((3, "0:42", false, false), Badge(1));
        Assert.Equal((2, "1:15", false, false), Badge(2));
        Assert.Equal((0, "-:--", true, false), Badge(3)); // the first level not yet completed
        // The saved 7 is outside the 0 to 3 range and counts as no stars at all, not as three. The
        // level is still marked completed, so it does not become the next one.
        Assert.Equal((0, "-:--", false, false), Badge(4)); // a damaged record shows none
        Assert.Equal((3, "0:54", false, true), Badge(5));
        // Level 20 is not completed either, but only the first such level, here 3, carries the
        // mark.
        Assert.Equal((0, "-:--", false, false), Badge(20));
    }

    [Fact]
    public void TheResultPanelsLayOutTheirContentEvenlyAboutTheCentre()
    {
        LevelFixture.ResetProcess();
        SaveStore.Current = new MemoryProgressStore();
        LevelSelection1.LevelNo = 3;
        var rt = new Runtime(Flows.Get("parking")!);
        rt.Boot(3);
        Scene s = SceneManager.ActiveScene;
        // Reads the horizontal positions in the order the names are given, which must be left to
        // right for the spacing check to make sense.
        float[] Xs(string panel, params string[] names)
        {
            var card = s.FindIncludingInactive(panel)!.FindChild("Card")!;
            return names.Select(n => card.FindChild(n)!.GetComponent<UIRect>()!.Position.X).ToArray();
        }

        // Positions such as -200, 0 and 200 pass: their sum is 0 and both gaps are 200. With two
        // items the loop does not run and only the centring is checked.
        void Even(float[] xs)
        {
            Assert.Equal(0f, xs.Sum(), 3); // centred
            for (int i = 2; i < xs.Length; i++)
            {
                Assert.Equal(xs[1] - xs[0], xs[i] - xs[i - 1], 3);
            }
        }

        Even(Xs("completePanel", "Replay", "Level", "Home"));
        Even(Xs("completePanel", "TimeTile", "CoinTile", "BestTile"));
        Even(Xs("completePanel", "Star1", "Star2", "Star3"));
        Even(Xs("failPanel", "Level", "Home"));
        Assert.NotNull(s.FindIncludingInactive("failPanel")!.FindChild("Card")!.FindChild("Reason"));
    }

    /// <summary>
    /// Follows one balance through a whole level: 60 coins, less 50 for the continue, plus three
    /// coins of 10, makes 40. The events are sent straight to the triggers, so the outcome does not
    /// depend on how the car drives.
    /// </summary>
    [Fact]
    public void ARealCourseCrashOfferAndParkingSpot()
    {
        var store = new MemoryProgressStore();
        store.SetInt("TotalScore", 60);
        store.SetInt("LeftControl", 0);
        LevelFixture.ResetProcess();
        SaveStore.Current = store;
        LevelSelection1.LevelNo = 5;
        var rt = new Runtime(Flows.Get("parking")!);
        rt.Boot(3);
        rt.RunFor(0.7f);
        Scene s = SceneManager.ActiveScene;
        var course = s.FindIncludingInactive("lv5")!;
        var car = s.FindWithTag("Player")!;
        var triggers = car.GetComponent<Parkingg>()!;
        Collider Named(string name) => course.GetComponentsInChildren<Collider>().First(c => c.GameObject.Name == name);

        // The checkpoint has to come before the cone, because the paid continue puts the car back
        // at the last checkpoint reached, here number 2 of level 5.
        triggers.SendTriggerEnter(Named("Check2"));
        triggers.SendTriggerEnter(Named("Cone"));
        rt.Tick(1f / 60f);
        Press(rt, "Spent_Coins");
        Assert.True(Vector3.Distance(ParkingPoses.Respawn(2, 5)!.Value.Position, car.Position) < 0.05f);
        Assert.Equal(10, store.GetInt("TotalScore"));

        // The three coins are put in a list before the first is taken, so that taking one cannot
        // change the search while it is still running.
        foreach (var coin in course.GetComponentsInChildren<Collider>().Where(c => c.Tag == "Coin").Take(3).ToList())
        {
            triggers.SendTriggerEnter(coin);
        }

        var spot = course.GetComponentInChildren<ParkPoint>()!;
        spot.SendTriggerEnter(car.GetComponent<Collider>()!);
        // Parking completes the level only after a delay of about two seconds, so the panel is
        // looked for after 2.2 s.
        rt.RunFor(2.2f);
        Assert.True(s.FindIncludingInactive("completePanel")!.ActiveSelf);
        rt.RunFor(0.7f); // the coins count up
        // The panel shows the 30 coins won in this run, while the store holds the balance of 40
        // that is left after paying for the continue.
        Assert.Equal("30", s.FindIncludingInactive("coins")!.GetComponent<UIText>()!.Text);
        Assert.Equal(40, store.GetInt("TotalScore"));
        Assert.Equal(1, store.GetInt("lvl5"));
        Press(rt, "Next");
        Assert.Equal(6, LevelSelection1.LevelNo);
    }

    [Fact]
    public void ANewcomerWhoTakesTheCoinsBeforeTheFirstCrashOfLevelOneCanPayTheContinue()
    {
        var store = new MemoryProgressStore(); // a fresh install: no balance
        var rt = RealLevel(1, new Tarmac.Engine.Input.ScriptedInput(), leftControl: 0, store);
        rt.RunFor(0.7f);
        Scene s = SceneManager.ActiveScene;
        var course = s.FindIncludingInactive("lv1")!;
        var car = s.FindWithTag("Player")!;
        var road = RoadPath.Sample(ParkingCourses.RoutePoses(ParkingCourses.All[0]));
        // Distance along the road of the sampled frame nearest to a point. It puts coins and
        // obstacles in the order the driver meets them, which straight-line distance would not do
        // on a road with bends.
        float Along(Vector3 p) => road[RoadPath.NearestFrame(road, p)].Distance;
        float start = Along(car.Position);
        // The or belongs to the name pattern, so this reads as a Failed tag, a name that is Cone
        // or Barrier, and a place beyond the start. Of these the nearest along the road is taken.
        var firstCrash = course.GetComponentsInChildren<Collider>()
            .Where(c => c.Tag == "Failed" && c.GameObject.Name is "Cone" or "Barrier" && Along(c.GameObject.Position) > start)
            .MinBy(c => Along(c.GameObject.Position))!;
        // Only the coins between the start and that first obstacle count, because the question is
        // what a newcomer can have earned by then.
        var onTheWay = course.GetComponentsInChildren<Collider>()
            .Where(c => c.Tag == "Coin" && Along(c.GameObject.Position) > start && Along(c.GameObject.Position) < Along(firstCrash.GameObject.Position))
            .Select(c => c.GameObject).OrderBy(c => Along(c.Position)).ToList();

        // The car rolls through each coin on its way, as the physics reports it.
        foreach (var coin in onTheWay)
        {
            car.Position = coin.Position;
            // Placing the car does not take the coin by itself; the physics has to notice the
            // overlap and report it, and two frames are allowed for that.
            rt.Tick(1f / 60f);
            rt.Tick(1f / 60f);
        }

        int balance = store.GetInt("TotalScore");
        Assert.True(balance >= GamePlay.ContinuePrice, $"{balance} coins before the first crash");
        // The store began empty, so the saved balance and the coins counted in this run must
        // agree. Coins are therefore saved as they are taken, not at the end of the level.
        Assert.Equal(balance, GamePlay.currentCoins);

        car.GetComponent<Parkingg>()!.SendTriggerEnter(firstCrash);
        rt.Tick(1f / 60f);
        Assert.True(s.FindIncludingInactive("Coin_Info_Panel")!.ActiveSelf);
        Press(rt, "Spent_Coins"); // paid: no checkpoint was reached yet, so the level starts again
        // The restart is a scene load, so it gets one more frame before the scene is looked at.
        rt.Tick(1f / 60f);
        Assert.Equal(balance - GamePlay.ContinuePrice, store.GetInt("TotalScore"));
        Assert.Equal("GamePlay", SceneManager.ActiveScene.Name);
        Assert.False(SceneManager.ActiveScene.FindIncludingInactive("failPanel")!.ActiveSelf);
    }

    /// <summary>
    /// The rows sit on both sides of the price: 49 is one coin short and 50 is just enough. When
    /// the continue cannot be paid, the focus starts on Ok, so that a confirm key does not land on
    /// a greyed button.
    /// </summary>
    [Theory]
    [InlineData(0, false, "Ok")]
    [InlineData(49, false, "Ok")]
    [InlineData(50, true, "Spent_Coins")]
    public void TheContinueOfferTellsTheBalanceAndBelowThePriceGreysItsContinue(int balance, bool affordable, string focused)
    {
        var store = new MemoryProgressStore();
        store.SetInt("TotalScore", balance);
        var rt = RealLevel(5, new Tarmac.Engine.Input.ScriptedInput(), leftControl: 0, store);
        rt.RunFor(0.7f);
        Scene s = SceneManager.ActiveScene;
        var cone = s.FindIncludingInactive("lv5")!.GetComponentsInChildren<Collider>().First(c => c.GameObject.Name == "Cone");
        s.FindWithTag("Player")!.GetComponent<Parkingg>()!.SendTriggerEnter(cone);
        rt.RunFor(0.1f);
        Assert.True(s.FindIncludingInactive("Coin_Info_Panel")!.ActiveSelf);
        // Only the end of the line is compared, so the wording before the balance can change
        // without breaking the test.
        Assert.EndsWith("you have " + balance, s.FindIncludingInactive("Price")!.GetComponent<UIText>()!.Text, StringComparison.Ordinal);
        Assert.Equal(affordable, UiSystem.FindButton(s, "Spent_Coins")!.Interactable);
        Assert.Equal(focused, UiSystem.Focused?.Name);
    }

    [Fact]
    public void ACoinPaysOncePerCourseUntilTheCourseIsCompleted()
    {
        var store = new MemoryProgressStore();
        var rt = RealLevel(1, new Tarmac.Engine.Input.ScriptedInput(), leftControl: 0, store);
        var road = RoadPath.Sample(ParkingCourses.RoutePoses(ParkingCourses.All[0]));

        // The car rolls through the lead coins (the first five along the road); returns how many are laid.
        int TakeLeadCoins()
        {
            // Scene and car are looked up on each call, because every restart builds a new scene
            // and the old objects are no longer in play. The road is sampled once outside, as the
            // course stays the same.
            rt.RunFor(0.7f);
            Scene s = SceneManager.ActiveScene;
            var car = s.FindWithTag("Player")!;
            // Inactive coins are included so that the same five places are chosen each time, paid
            // or not. Leaving them out would pick the next five coins after a restart, and the
            // test would see coins still to earn.
            var lead = s.FindIncludingInactive("lv1")!.GetComponentsInChildren<CoinSpin>(includeInactive: true)
                .Select(c => c.GameObject).OrderBy(c => road[RoadPath.NearestFrame(road, c.Position)].Distance).Take(5).ToList();
            int laid = lead.Count(c => c.ActiveInHierarchy);
            // The car passes the places even where no coin is laid, which shows that an absent
            // coin pays nothing.
            foreach (var coin in lead.Select(c => c.Position).ToList())
            {
                car.Position = coin;
                rt.Tick(1f / 60f);
                rt.Tick(1f / 60f);
            }

            return laid;
        }

        // Five coins at 10 each give the 50 checked next.
        Assert.Equal(5, TakeLeadCoins());
        Assert.Equal(50, store.GetInt("TotalScore"));

        // A restart (or the continue that restarts) lays no coin that has paid; playing the start again earns nothing.
        SceneManager.ActiveScene.FindComponent<GamePlay>()!.Replay();
        rt.RunFor(0.5f);
        Assert.Equal(0, TakeLeadCoins());
        Assert.Equal(50, store.GetInt("TotalScore"));
        Assert.Equal(0, GamePlay.currentCoins);

        // Nor does a new session: the marks are saved with the balance.
        SceneManager.ActiveScene.FindComponent<GamePlay>()!.Level();
        rt.RunFor(0.5f);
        // Level leaves for the selection screen. The number is set again before the level scene is
        // loaded, since that scene builds whichever level the number names.
        LevelSelection1.LevelNo = 1;
        SceneManager.LoadScene(SceneNames.GamePlay);
        rt.Tick(1f / 60f);
        Assert.Equal(0, TakeLeadCoins());

        // Once the level is completed, the next play lays every coin again.
        GamePlay.dropBool = true;
        // Raises the completion request by hand; the level picks it up in the next tick and saves
        // lvl1, which is what frees the coins to be laid again.
        rt.Tick(1f / 60f);
        Assert.Equal(1, store.GetInt("lvl1"));
        SceneManager.ActiveScene.FindComponent<GamePlay>()!.Replay();
        rt.RunFor(0.5f);
        Assert.Equal(5, TakeLeadCoins());
        // 50 from the first run and 50 from the run after completing it; the two runs in between
        // added nothing.
        Assert.Equal(100, store.GetInt("TotalScore"));
    }

    /// <summary>
    /// Carries the car down the centre line in 2 m steps and compares the arrow and the distance
    /// label with the route at each step. The car is placed and never driven, so the result depends
    /// on the guidance alone.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(20)]
    public void TheGuideArrowAndTheHudDistanceFollowTheRoad(int level)
    {
        var rt = RealLevel(level, new Tarmac.Engine.Input.ScriptedInput(), leftControl: 0);
        rt.RunFor(0.7f);
        Scene s = SceneManager.ActiveScene;
        ParkingRoute route = s.FindComponent<CourseInfo>()!.Route!;
        GameObject car = s.FindWithTag("Player")!;
        // A kinematic body is not moved by gravity or contacts, so the car stays exactly where
        // each step puts it.
        car.GetComponent<RigidBody>()!.IsKinematic = true;
        car.GetComponent<Parkingg>()!.Enabled = false; // the walk down the centre line goes through the cones
        GuideArrow arrow = s.FindComponent<GuideArrow>()!;
        UIText label = s.FindComponent<GamePlay>()!.distanceLabel!;
        // Distances along the road of the checkpoints in route order, with the parking bay last.
        // The search for the next target below relies on this rising order.
        var targets = Enumerable.Range(0, route.Plan.Route.Length).Select(route.CheckpointDistance).Append(route.BayDistance).ToList();

        static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;
        // Angle between two directions seen from above, from 0 to 180 degrees. The 540 and the
        // remainder handle the jump at 180, so headings of 179 and -179 are 2 degrees apart.
        static float Off(Vector3 a, Vector3 b) => MathF.Abs(((Heading(a) - Heading(b) + 540f) % 360f) - 180f);

        void At(RoadFrame f)
        {
            car.Position = f.Point + (Vector3.UnitY * 0.5f);
            // The slope is taken out of the direction so that the car stands level and only its
            // heading follows the road.
            car.Rotation = MathUtil.LookRotation(f.Forward with { Y = 0 }, MathUtil.Up);
            rt.Tick(1f / 60f);
            rt.Tick(1f / 60f); // the HUD shows what the arrow found the frame before
        }

        // The largest error is kept with the place where it occurred and judged after the loop, so
        // a failure names the worst spot and not just the first bad one.
        var worst = (Off: 0f, At: 0f);
        // Stops 20 m before the bay, so the bay is still ahead as a target on every step. That
        // holds as long as ReachRadius is no more than 20 m; otherwise the First below would find
        // nothing.
        for (float d = route.StartDistance + 2f; d < route.BayDistance - 20f; d += 2f)
        {
            RoadFrame f = route.At(d);
            At(f);
            float off = Off(arrow.GameObject.Forward, f.Forward);
            if (off > worst.Off)
            {
                worst = (off, d);
            }

            // The target is the first one further ahead than the reach radius, because a
            // checkpoint within it counts as reached. With the car at 100 m, a radius of 8 and
            // targets at 105 and 160, the label should say 60.
            float left = targets.First(t => t - d > arrow.ReachRadius) - d;
            // The number is the last word but one, as in CHECKPOINT 42 m, and counting from the
            // end works whatever number of words the target's name has.
            int shown = int.Parse(label.Text.Split(' ')[^2], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(MathF.Abs(shown - left) <= 1.5f, $"level {level}, {d:0} m along: the HUD says {label.Text}, the road {left:0} m");
        }

        Assert.True(worst.Off < 60f, $"level {level}: the arrow points {worst.Off:0}° off the road {worst.At:0} m along");

        // After a continue the car stands at a checkpoint's respawn pose: the arrow points on down the road.
        foreach (int cp in route.Plan.Route)
        {
            Pose pose = ParkingPoses.Respawn(cp, level)!.Value;
            car.Position = pose.Position;
            car.Rotation = MathUtil.Euler(pose.Euler);
            rt.Tick(1f / 60f);
            // The road's direction is taken at the point nearest to the respawn pose, since that
            // pose need not lie on the centre line.
            RoadFrame f = route.At(route.Locate(pose.Position).Distance);
            Assert.True(Off(arrow.GameObject.Forward, f.Forward) < 60f, $"level {level}: after a continue at checkpoint {cp} the arrow points {Off(arrow.GameObject.Forward, f.Forward):0}° off the road");
        }
    }

    /// <summary>
    /// In level 1 the throttle stays down for the whole 12 s, and equal steering times of 0 mean no
    /// steering at all. In level 9 the throttle lasts 1.7 s and full left lock is held from 3.7 s
    /// to 5.1 s.
    /// </summary>
    [Theory]
    [InlineData(1, 12f, 1f, 0f, 0f)] // flat out with no steering into level 1's first bend, and the next
    [InlineData(9, 8f, 1.7f, 3.7f, 5.1f)] // a short burst, then steered left onto level 9's parapet at a glance
    public void ACarThatMeetsAParapetSlidesAlongIt(int level, float seconds, float throttleUntil, float leftFrom, float leftUntil)
    {
        var input = new Tarmac.Engine.Input.ScriptedInput();
        var rt = RealLevel(level, input, leftControl: 0);
        rt.RunFor(0.3f);
        Scene s = SceneManager.ActiveScene;
        GameObject car = s.FindWithTag("Player")!;
        car.GetComponent<Parkingg>()!.Enabled = false; // the cones on the way count no crash
        var body = car.GetComponent<RigidBody>()!;
        ParkingRoute route = s.FindComponent<CourseInfo>()!.Route!;
        // Seconds the car has been almost at rest without a break; one faster frame sets it back
        // to zero.
        float still = 0f;
        for (float t = 0f; t < seconds; t += 1f / 60f)
        {
            input.Drive = new Tarmac.Engine.Input.DriveInput
            {
                Throttle = level == 1 || t < throttleUntil ? 1f : 0f,
                Steer = t >= leftFrom && t < leftUntil ? -1f : 0f,
            };
            rt.Tick(1f / 60f);
            // Under 2 km/h, about 0.56 m/s, counts as standing. The first 1.5 s are left out
            // because the car starts from rest, and a full second of standing fails the test, so a
            // brief touch does not.
            still = t > 1.5f && body.Velocity.Length() < 2f / 3.6f ? still + (1f / 60f) : 0f;
            Assert.True(still < 1f, $"level {level}: the car stands against the parapet {route.Locate(car.Position).Distance:0} m along");
        }

        float kmh = body.Velocity.Length() * 3.6f;
        if (level == 1)
        {
            // Checkpoints are counted from 0 here, so the car has to get beyond the second one,
            // which it can do only by sliding on past the first bends.
            Assert.True(route.Locate(car.Position).Distance > route.CheckpointDistance(1), $"level 1: the car got {route.Locate(car.Position).Distance:0} m along");
        }
        else
        {
            // Level 9's car has had no throttle since 1.7 s, so the speed left at 8 s shows how
            // little the parapet took from it.
            Assert.True(kmh > 20f, $"level {level}: {kmh:0} km/h left after sliding along the parapet");
        }
    }

    [Fact]
    public void ALevelSceneBuildsOnlyTheChosenCourseAndNextAndReplayBuildTheirs()
    {
        // All twenty roots exist in the scene, but only the chosen one has children and is active.
        // Both are checked, so a course that was built and merely hidden would fail.
        static void OnlyBuilt(int level)
        {
            Scene s = SceneManager.ActiveScene;
            for (int n = 1; n <= 20; n++)
            {
                GameObject root = s.FindIncludingInactive("lv" + n)!;
                Assert.Equal(n == level, root.ChildCount > 0);
                Assert.Equal(n == level, root.ActiveSelf);
            }
        }

        LevelFixture.ResetProcess();
        SaveStore.Current = new MemoryProgressStore();
        LevelSelection1.LevelNo = 19;
        var rt = new Runtime(Flows.Get("parking")!);
        rt.Boot(3);
        rt.RunFor(0.5f);
        OnlyBuilt(19);
        SceneManager.ActiveScene.FindComponent<GamePlay>()!.Next();
        // Next and Replay load the level scene again, and half a second lets the new scene come
        // up. OnlyBuilt then reads the active scene afresh.
        rt.RunFor(0.5f);
        Assert.Equal(20, LevelSelection1.LevelNo);
        OnlyBuilt(20);
        SceneManager.ActiveScene.FindComponent<GamePlay>()!.Replay();
        rt.RunFor(0.5f);
        OnlyBuilt(20);
    }

    /// <summary>The real level scene on <paramref name="level"/>, with the car driven by <paramref name="input"/>.</summary>
    private static Runtime RealLevel(int level, Tarmac.Engine.Input.ScriptedInput input, int leftControl, MemoryProgressStore? store = null)
    {
        // The reset comes first and everything the scene reads while it is built comes before the
        // boot: the store, the control side and the level number. Passing 0 for leftControl skips
        // the question about the side, 2 makes the level ask it. The value is written into the
        // caller's store too, over any LeftControl set there.
        LevelFixture.ResetProcess();
        store ??= new MemoryProgressStore();
        store.SetInt("LeftControl", leftControl);
        SaveStore.Current = store;
        LevelSelection1.LevelNo = level;
        var rt = new Runtime(Flows.Get("parking")!, input);
        rt.Boot(3);
        return rt;
    }

    /// <summary>
    /// Full throttle with the wheel straight, for tests in which the car only has to move ahead.
    /// </summary>
    private static readonly Tarmac.Engine.Input.DriveInput FullThrottle = new() { Throttle = 1f };

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TheFirstLevelOpensWithTheRulesWhichGoAwayWhileTheCarDrives(int level, bool opening)
    {
        var input = new Tarmac.Engine.Input.ScriptedInput { Drive = FullThrottle };
        var rt = RealLevel(level, input, leftControl: 0);
        rt.RunFor(1f);
        Scene s = SceneManager.ActiveScene;
        // A level without the card may lack the object altogether, so a missing one counts as not
        // showing. Level 2 passes in either case.
        Assert.Equal(opening, s.FindIncludingInactive("OpeningCard")?.ActiveSelf ?? false);
        Assert.True(s.FindWithTag("Player")!.GetComponent<Tarmac.Vehicle.CarController>()!.SpeedKmh > 5f, "the card does not hold the car");
        // Ten seconds have now passed with the throttle down, and the card must be gone without a
        // key having dismissed it.
        rt.RunFor(9f);
        Assert.False(s.FindIncludingInactive("OpeningCard")?.ActiveSelf ?? false);
    }

    /// <summary>
    /// Nothing drives the car here and only 1.5 s have passed, which is too soon for a hint that
    /// the car is stuck.
    /// </summary>
    [Fact]
    public void TheRestartHintShowsNothingOfItselfWhileTheCarIsGettingOn()
    {
        var rt = RealLevel(1, new Tarmac.Engine.Input.ScriptedInput(), leftControl: 0);
        rt.RunFor(1.5f);
        Scene s = SceneManager.ActiveScene;
        // The button and the lip drawn beside it hide together, so no empty plate hangs over the road.
        Assert.False(s.FindIncludingInactive("RestartHint")!.ActiveSelf);
        Assert.False(s.FindIncludingInactive("RestartHintLip")!.ActiveSelf);
    }

    [Fact]
    public void AfterCompletingLevelOneNextGivesLevelTwoAChaseCameraThatFollowsTheCar()
    {
        var input = new Tarmac.Engine.Input.ScriptedInput();
        var rt = RealLevel(1, input, leftControl: 0);
        rt.RunFor(0.7f);
        Scene s = SceneManager.ActiveScene;
        var car = s.FindWithTag("Player")!;
        // Reports the car in the parking spot without driving there. The spot completes the level
        // after its delay, which the following 2.2 s cover.
        s.FindIncludingInactive("lv1")!.GetComponentInChildren<ParkPoint>()!.SendTriggerEnter(car.GetComponent<Collider>()!);
        rt.RunFor(2.2f);
        Assert.True(s.FindIncludingInactive("completePanel")!.ActiveSelf);
        Press(rt, "Next");
        Assert.Equal(2, LevelSelection1.LevelNo);
        rt.RunFor(0.7f);

        // Next has loaded a new scene, so the car and camera of level 1 must not be used any more;
        // both are looked up again.
        s = SceneManager.ActiveScene;
        Assert.Null(s.FindIncludingInactive("lv2")!.GetComponentInChildren<ParkPoint>(true)); // level 2 has no delayed spot to clear the flag
        car = s.FindWithTag("Player")!;
        GameObject cam = s.Find("Main Camera")!;
        Vector3 car0 = car.Position, cam0 = cam.Position;
        input.Drive = FullThrottle;
        rt.RunFor(3f);
        float driven = Vector3.Distance(car0, car.Position);
        Assert.True(driven > 8f, $"the car drove {driven} m");
        // The camera need not copy the car's path exactly, but it has to cover at least 60 % of
        // the distance. A camera still held by the last level's completion would stay behind and
        // fail.
        Assert.True(Vector3.Distance(cam0, cam.Position) > driven * 0.6f, $"the camera moved {Vector3.Distance(cam0, cam.Position)} m, the car {driven} m");
    }

    [Theory]
    [InlineData(false)] // gamepad
    [InlineData(true)] // keyboard
    public void UntilAControlSideIsChosenTheCarTakesNoDrivingInput(bool keyboard)
    {
        var input = new Tarmac.Engine.Input.ScriptedInput();
        var rt = RealLevel(3, input, leftControl: 2);
        rt.RunFor(0.5f);
        Scene s = SceneManager.ActiveScene;
        var car = s.FindWithTag("Player")!;
        var gp = s.FindComponent<GamePlay>()!;
        Assert.True(s.FindIncludingInactive("controlselectionpanel")!.ActiveSelf);
        Vector3 start = car.Position;
        // The level's clock must stand still as well while the question is open, so reading the
        // panel costs the player no time. It is compared exactly after five seconds.
        float clock = gp.TimeLeft;
        if (keyboard)
        {
            // The keyboard goes through the shared InputState and the gamepad through the scripted
            // input. Both are tried, since blocking one would not prove that the other is blocked.
            Tarmac.Engine.Input.InputState.Current.SetKey(Tarmac.Engine.Input.Key.Up, true);
        }
        else
        {
            input.Drive = FullThrottle;
        }

        // The key stays down in state shared by the whole process, so the finally block resets it
        // even when an assert fails.
        try
        {
            rt.RunFor(5f);
            Assert.True(Vector3.Distance(start, car.Position) < 0.3f, $"the car moved {Vector3.Distance(start, car.Position)} m while the side was asked");
            Assert.Equal(clock, gp.TimeLeft);
            Assert.False(s.FindIncludingInactive("VCPCanvas")!.ActiveSelf); // no controls behind the question
            Assert.False(s.FindIncludingInactive("vcpcanves")!.ActiveSelf);
            // The throttle is still held from before, so the car must set off once the side is
            // chosen without the key being pressed anew.
            Press(rt, "RightControl");
            Assert.True(s.FindIncludingInactive("VCPCanvas")!.ActiveSelf);
            float toGo = int.Parse(s.FindIncludingInactive("Distance")!.GetComponent<UIText>()!.Text.Split(' ')[1]);
            rt.RunFor(3f);
            Assert.True(Vector3.Distance(start, car.Position) > 8f, "the car drives once a side is chosen");

            // The HUD follows: the speed, and the distance to the checkpoint ahead shrinking.
            float kmh = car.GetComponent<RigidBody>()!.Velocity.Length() * 3.6f;
            // Metres per second times 3.6 give km/h. The label holds a whole number and may be a
            // frame old, hence the 2 km/h either way.
            Assert.InRange(int.Parse(s.FindIncludingInactive("Speed")!.GetComponent<UIText>()!.Text), kmh - 2f, kmh + 2f);
            string[] distance = s.FindIncludingInactive("Distance")!.GetComponent<UIText>()!.Text.Split(' ');
            Assert.Equal(("CHECKPOINT", "m"), (distance[0], distance[2]));
            // The same checkpoint must still be ahead for the two distances to be comparable; the
            // 5 m margin is well under the 8 m the car has at least driven.
            Assert.True(int.Parse(distance[1]) < toGo - 5f, $"{toGo} m to go at first, {distance[1]} m after driving");
        }
        finally
        {
            Tarmac.Engine.Input.InputState.Current.Reset();
        }
    }

    [Fact]
    public void WhileThePausePanelIsUpTheCarHoldsStillAndTheLevelCannotEnd()
    {
        var input = new Tarmac.Engine.Input.ScriptedInput { Drive = FullThrottle };
        var store = new MemoryProgressStore();
        var rt = RealLevel(5, input, leftControl: 0, store); // its road runs straight on from the start, between solid parapets
        rt.RunFor(3f);
        Scene s = SceneManager.ActiveScene;
        var car = s.FindWithTag("Player")!;
        var body = car.GetComponent<RigidBody>()!;
        var gp = s.FindComponent<GamePlay>()!;
        // Noted before the pause, so the speed after Resume can be checked against it.
        float speed = body.Velocity.Length();
        Assert.True(speed > 5f, $"speed {speed}");

        Press(rt, "Pause");
        Vector3 held = car.Position;
        float clock = gp.TimeLeft;
        // Time still creeps at a hundredth during a pause. The 50 s in all would be 0.5 s of play,
        // and at 5 m/s the car would move 2.5 m, so the limit of 1 cm shows that the car is really
        // held.
        rt.RunFor(20f, 0.1f);
        // The request is raised in the middle of the pause and must be kept, not dropped: nothing
        // is shown or saved until Resume, and then both happen at once.
        GamePlay.dropBool = true; // a spot's completion that was already waiting fires during the pause
        rt.RunFor(30f, 0.1f);
        Assert.Equal(0.01f, Time.Scale);
        Assert.True(Vector3.Distance(held, car.Position) < 0.01f, $"the paused car crept {Vector3.Distance(held, car.Position)} m");
        Assert.Equal(clock, gp.TimeLeft);
        Assert.False(s.FindIncludingInactive("completePanel")!.ActiveSelf);
        Assert.Equal(0, store.GetInt("lvl5"));

        Press(rt, "Resume");
        Assert.InRange(body.Velocity.Length(), speed * 0.9f, speed * 1.1f); // it goes on as it was
        Assert.True(s.FindIncludingInactive("completePanel")!.ActiveSelf); // the held request acts once play resumes
        Assert.Equal(1, store.GetInt("lvl5"));
    }

    [Fact]
    public void FreeDriveKeepsTheCarInsideTheDistrict()
    {
        var input = new Tarmac.Engine.Input.ScriptedInput { Drive = new Tarmac.Engine.Input.DriveInput { Throttle = 1f } };
        LevelFixture.ResetProcess();
        SaveStore.Current = new MemoryProgressStore();
        var rt = new Runtime(Flows.Get("parking")!, input);
        rt.Boot(4);
        // Steps of a thirtieth of a second give the walls a harder test than 60 frames a second
        // would, as the car covers twice the distance between two checks.
        rt.RunFor(40f, 1f / 30f); // flat out down the avenue
        var car = SceneManager.ActiveScene.FindWithTag("Player")!;
        // The distance from the middle to the edge of the district: the street blocks plus a 40 m
        // margin. The car may end at most a tenth beyond it and must not have fallen through the
        // ground.
        float rim = (Tarmac.Game.Scenes.Parking.FreeDriveScene.Streets * Tarmac.Game.Scenes.Parking.FreeDriveScene.Block) + 40f;
        Assert.True(MathF.Abs(car.Position.Z) < rim * 1.1f && car.Position.Y > -1f, $"the car left the district: {car.Position}");

        // What stopped it is something the player sees: a barrier or the wall, drawn and solid.
        var stops = SceneManager.ActiveScene.FindComponents<MeshRenderer>()
            .Select(r => r.GameObject).Where(o => o.Name is "StreetEndN" or "EdgeWallN" && o.GetComponent<Collider>() != null);
        // The car has to have stopped within 6 m of such an object along its line of travel; the
        // range across is wide, so the car need not be near the object's middle.
        Assert.Contains(stops, o => MathF.Abs(o.Position.Z - car.Position.Z) < 6f && MathF.Abs(o.Position.X - car.Position.X) < 40f);
    }

    [Fact]
    public void FreeDrivesTableTopIsDrivenUpOverAndDownWithoutAStep()
    {
        var input = new Tarmac.Engine.Input.ScriptedInput();
        LevelFixture.ResetProcess();
        SaveStore.Current = new MemoryProgressStore();
        var rt = new Runtime(Flows.Get("parking")!, input);
        rt.Boot(Flows.Get("parking")!.IndexOf(SceneNames.FreeDrive));
        rt.RunFor(0.5f);
        Scene s = SceneManager.ActiveScene;
        GameObject yard = s.FindIncludingInactive("RampYard")!;
        GameObject car = s.FindWithTag("Player")!;
        var body = car.GetComponent<RigidBody>()!;

        // Lined up with the up ramp a few metres short of its foot, then a steady throttle straight on.
        car.Position = yard.Position + new Vector3(0f, 0.6f, FreeDriveYard.TableFrom - FreeDriveYard.TableRamp - 6f);
        // The identity rotation faces +Z, the direction in which the up ramp, the table and the
        // down ramp follow one another.
        car.Rotation = Quaternion.Identity;
        // Any speed left from before the move is cleared, so the run-up begins at rest.
        body.Velocity = Vector3.Zero;
        rt.Tick(1f / 60f);
        input.Drive = new Tarmac.Engine.Input.DriveInput { Throttle = 0.6f };
        float top = 0f, far = float.MinValue;
        for (int i = 0; i < 60 * 8; i++)
        {
            rt.Tick(1f / 60f);
            Vector3 local = car.Position - yard.Position;
            // Heights count only at least 1 m in from both ends of the table, so a car that merely
            // jumps at the edge of a ramp does not pass as having driven over the top.
            if (local.Z > FreeDriveYard.TableFrom + 1f && local.Z < FreeDriveYard.TableTo - 1f)
            {
                top = MathF.Max(top, local.Y);
            }

            far = MathF.Max(far, local.Z);
        }

        Assert.True(top > FreeDriveYard.TableHeight - 0.2f, $"the car never rode on the table (highest {top:0.00} m over it)");
        // The furthest point must lie 2 m past the foot of the down ramp, which shows that the car
        // also came down and was not caught on the far edge.
        Assert.True(far > FreeDriveYard.TableTo + FreeDriveYard.TableRamp + 2f, $"the car stopped {far:0.0} m along the yard, short of the down ramp's foot");
    }

    [Fact]
    public void FreeDrivesPracticeStopwatchStartsAtTheGateAndStopsWhenTheCarRestsInABay()
    {
        LevelFixture.ResetProcess();
        SaveStore.Current = new MemoryProgressStore();
        var rt = new Runtime(Flows.Get("parking")!);
        rt.Boot(4);
        rt.RunFor(0.5f);
        Scene s = SceneManager.ActiveScene;
        var car = s.FindWithTag("Player")!;
        var watch = s.FindComponent<PracticeStopwatch>()!;
        var label = s.FindIncludingInactive("Stopwatch")!.GetComponent<UIText>()!;
        Assert.False(watch.Running);
        Assert.StartsWith("PRACTICE", label.Text, StringComparison.Ordinal);

        // The car rolls through the gate (the physics reports it), then stands.
        car.Position = watch.GameObject.Position + new Vector3(0f, 0.3f, 0f);
        rt.RunFor(0.1f);
        // Eight metres to the side of the gate is open ground. The car stands still there, so the
        // clock would stop if rest alone were enough.
        car.Position = watch.GameObject.Position + new Vector3(8f, 0.3f, 0f);
        car.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        rt.RunFor(1.9f);
        Assert.True(watch.Running); // at rest, but not in a bay
        // 0.1 s in the gate and 1.9 s beside it make about 2.0 s, with a tenth allowed for the
        // frame in which the gate reported the car.
        Assert.InRange(watch.Elapsed, 1.9f, 2.1f);
        // Only the first four characters are compared, which leaves out whatever follows them in
        // either text.
        Assert.Equal(PracticeStopwatch.Clock(watch.Elapsed)[..4], label.Text[..4]);

        foreach (string bayName in new[] { "NoseInBay1", "AngledBay0", "ParallelBay", "GarageBay" })
        {
            var bay = s.FindComponents<PracticeBay>().Single(b => b.GameObject.Name == bayName);
            // Passing the gate again has to restart the clock from zero. The first bay shows it:
            // about 2 s were already on the clock, so without a restart the time could not end
            // below 1.5 s.
            watch.SendTriggerEnter(car.GetComponent<Collider>()!);
            car.Position = bay.GameObject.Position + new Vector3(0f, 0.3f, 0f);
            // The car takes the bay's own rotation, since the bays lie at different angles and the
            // car has to stand in line with each.
            car.Rotation = bay.GameObject.Rotation;
            car.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
            rt.RunFor(1.5f);
            Assert.False(watch.Running, $"{bayName}: the clock still runs with the car at rest in the bay");
            Assert.StartsWith("PARKED IN ", label.Text, StringComparison.Ordinal);
            // The best time can never be longer than the run just finished, so it serves as the
            // lower limit. The upper one is the 1.5 s the car was given.
            Assert.InRange(watch.Elapsed, watch.Best, 1.5f);
        }
    }
}
