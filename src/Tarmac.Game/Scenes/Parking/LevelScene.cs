using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;
using Tarmac.Game.Cameras;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenery;
using Tarmac.Vehicle;

namespace Tarmac.Game.Scenes.Parking;

/// <summary>
/// The "GamePlay" scene of the parking flow: the chosen level's course (activated by the level controller),
/// the car with its trigger component and chase camera, the guide arrow, the HUD, the on-screen driving
/// controls on both sides, and the panels: control side, pause, continue offer and its notice, fail,
/// complete and the loading overlay.
/// </summary>
public static class LevelScene
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(Scene scene)
    {
        Lighting(scene);
        var car = ParkingCar.Build(scene, ParkingCourses.Level1Start);
        Builder.Report(0.05f);
        var chase = ParkingCar.ChaseCam(scene, car, stopAtSpot: true);

        // The car's little lift that the side views with an animation play.
        if (car.FindChild("Model") is GameObject model)
        {
            CameraKit.AddSideViewAnimation(model, 5f);
        }

        var gpObj = scene.Create("GamePlay");
        var gp = gpObj.AddComponent<GamePlay>();
        gp.Player = car;
        gp.Skyboxes = new[] { ParkingArt.M.SkyDay, ParkingArt.M.SkyDusk };
        AmbientKit.TurnSky(scene, 1f); // turns whichever of the two skies the level picks
        gp.vcpCam = scene.Find("Main Camera")?.GetComponent<Camera>();

        // Only the chosen level's course is built; the others are empty inactive roots of the same name.
        int chosen = LevelSelection1.LevelNo;
        var courses = new GameObject[20];
        for (int level = 1; level <= 20; level++)
        {
            courses[level - 1] = level == chosen
                ? CourseBuilder.Build(scene, ParkingCourses.All[level - 1], chase.GameObject).Root
                : CourseBuilder.Empty(scene, level);
            Builder.Report(0.05f + (0.85f * level / 20f));
        }

        gp.lv1 = courses[0]; gp.lv2 = courses[1]; gp.lv3 = courses[2]; gp.lv4 = courses[3]; gp.lv5 = courses[4];
        gp.lv6 = courses[5]; gp.lv7 = courses[6]; gp.lv8 = courses[7]; gp.lv9 = courses[8]; gp.lv10 = courses[9];
        gp.lv11 = courses[10]; gp.lv12 = courses[11]; gp.lv13 = courses[12]; gp.lv14 = courses[13]; gp.lv15 = courses[14];
        gp.lv16 = courses[15]; gp.lv17 = courses[16]; gp.lv18 = courses[17]; gp.lv19 = courses[18]; gp.lv20 = courses[19];

        var arrow = Arrow(scene, car);
        gp.Planee = arrow;
        var triggers = car.AddComponent<Parkingg>();
        triggers.Planee = arrow;
        var coinSound = new GameObject(car, "CoinSound").AddComponent<AudioSource>();
        coinSound.Clip = ParkingSounds.CoinChime;
        coinSound.PlayOnEnable = false;
        triggers.CoinSound = coinSound;

        gp.Sound = ParkingSounds.MusicPlayer(scene, "Sound", ParkingSounds.LevelMusic, 0.35f);
        ParkingSounds.ClickPlayer(scene);

        Controls(scene, gp, car);

        // Panels first: while one is up, its Escape button (Resume) is found before the HUD's Pause.
        Panels(scene, gp);
        Hud(scene, gp);
        Builder.Report(1f);
    }

    private static void Lighting(Scene scene)
    {
        scene.Render.Skybox = ParkingArt.M.SkyDay;
        scene.Render.SunDirection = new Vector3(-0.45f, -1f, 0.35f);
        scene.Render.Ambient = new Color(0.50f, 0.53f, 0.60f);
        scene.Render.FogColor = new Color(0.74f, 0.84f, 0.96f);
        scene.Render.FogDensity = 0.0018f;
    }

    /// <summary>The guide arrow: a glowing chevron floating over the car.</summary>
    private static GameObject Arrow(Scene scene, GameObject car)
    {
        var arrow = scene.Create("Planee");
        var guide = arrow.AddComponent<GuideArrow>();
        guide.Car = car;
        var shape = new GameObject(arrow, "Shape");
        shape.LocalScale = new Vector3(1.2f, 1f, 1.2f);
        var r = shape.AddComponent<MeshRenderer>();
        r.Mesh = ArrowMesh();
        r.SharedMaterial = ParkingArt.M.Arrow;
        r.CastShadows = false;
        return arrow;
    }

    private static Mesh ArrowMesh()
    {
        // A flat arrow pointing along +z, 0.25 thick, seen from above and below.
        Vector2[] outline = { new(0, 1.2f), new(0.9f, 0.1f), new(0.35f, 0.1f), new(0.35f, -1f), new(-0.35f, -1f), new(-0.35f, 0.1f), new(-0.9f, 0.1f) };
        var v = new List<Vector3>();
        foreach (var p in outline)
        {
            v.Add(new Vector3(p.X, 0.12f, p.Y));
        }

        foreach (var p in outline)
        {
            v.Add(new Vector3(p.X, -0.12f, p.Y));
        }

        var t = new List<int>();
        int n = outline.Length;
        int[][] fans = { new[] { 0, 1, 6 }, new[] { 2, 3, 4 }, new[] { 2, 4, 5 } };
        foreach (var f in fans)
        {
            t.AddRange(new[] { f[0], f[1], f[2] });
            t.AddRange(new[] { n + f[0], n + f[2], n + f[1] });
        }

        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            t.AddRange(new[] { i, n + i, j, j, n + i, n + j });
        }

        return Mesh.Custom(v.ToArray(), t.ToArray());
    }

    private static void Controls(Scene scene, GamePlay gp, GameObject car)
    {
        // The package's own set is the right-handed one; the left-handed set is its mirror image.
        var (group, left) = ParkingCar.Controls(scene, car, withLeftSet: true);
        gp.canGroup = group;
        gp.vcpcanves = left;
    }

    private static void Hud(Scene scene, GamePlay gp)
    {
        var hud = ParkingUi.Canvas(scene, "HUD", 3);
        var bar = new GameObject(hud, "TopBar");
        bar.AddComponent<UIRect>().Stretch();

        var level = ParkingUi.Panel(bar, "LevelPill", new Vector2(0f, 1f), new Vector2(24, -20), new Vector2(230, 64), ParkingArt.Navy, 32f);
        gp.levelLabel = ParkingUi.Label(level, "Level", "LEVEL", 30, Vector2.Zero, new Vector2(220, 60), ParkingArt.Yellow, bold: true);

        var time = ParkingUi.Panel(bar, "TimePill", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(210, 72), ParkingArt.Navy, 36f);
        ParkingUi.Label(time, "Icon", "TIME", 18, new Vector2(0, 22), new Vector2(200, 24), new Color(0.7f, 0.78f, 0.9f), bold: true);
        gp.timeLabel = ParkingUi.Label(time, "Time", "0:00", 40, new Vector2(0, -8), new Vector2(200, 48), Color.White, bold: true);

        var purse = ParkingUi.Panel(bar, "CoinPill", new Vector2(1f, 1f), new Vector2(-124, -20), new Vector2(290, 64), ParkingArt.Navy, 32f);
        var coinIcon = ParkingUi.Panel(purse, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(44, 44), ParkingArt.Yellow, 22f);
        ParkingUi.Label(coinIcon, "C", "$", 28, Vector2.Zero, new Vector2(40, 40), ParkingArt.Ink, bold: true, shadow: false);
        gp.balanceLabel = ParkingUi.Label(purse, "Balance", "0", 32, new Vector2(66, 0), new Vector2(120, 56), Color.White, bold: true, TextAlign.Left, new Vector2(0f, 0.5f));
        gp.levelCoinsLabel = ParkingUi.Label(purse, "LevelCoins", "+0", 26, new Vector2(-16, 0), new Vector2(90, 56), ParkingArt.Yellow, bold: true, TextAlign.Right, new Vector2(1f, 0.5f));

        ParkingUi.IconButton(bar, "Pause", "II", gp.Pause, new Vector2(1f, 1f), new Vector2(-20, -20), ParkingArt.NavyLight, Key.Escape).Focusable = false;
    }

    private static void Panels(Scene scene, GamePlay gp)
    {
        var ui = ParkingUi.Canvas(scene, "Panels", 10);

        // Control side.
        var side = ParkingUi.Dimmer(ui, "controlselectionpanel");
        var sideCard = ParkingUi.Card(side, "Card", new Vector2(760, 420), "CHOOSE YOUR CONTROLS");
        ParkingUi.Label(sideCard, "Text", "Which side do you want the driving controls on?", 28, new Vector2(0, 60), new Vector2(700, 40));
        ParkingUi.Button(sideCard, "LeftControl", "LEFT-HANDED", gp.LeftControl, Centre, new Vector2(-170, -50), new Vector2(300, 110), ParkingArt.Blue);
        ParkingUi.Button(sideCard, "RightControl", "RIGHT-HANDED", gp.RightControl, Centre, new Vector2(170, -50), new Vector2(300, 110), ParkingArt.Teal);
        ParkingUi.Label(sideCard, "Keys", "Arrow keys / WASD drive too. Space = handbrake.", 22, new Vector2(0, -160), new Vector2(700, 30), new Color(0.7f, 0.76f, 0.88f));
        side.SetActive(false);
        gp.controlselectionpanel = side;

        // Pause.
        var pause = ParkingUi.Dimmer(ui, "pausePanel");
        var pauseCard = ParkingUi.Card(pause, "Card", new Vector2(560, 610), "PAUSED");
        ParkingUi.Button(pauseCard, "Resume", "RESUME", gp.Resume, Centre, new Vector2(0, 150), new Vector2(380, 84), ParkingArt.Teal, Key.Escape);
        ParkingUi.Button(pauseCard, "Replay", "RESTART", gp.Replay, Centre, new Vector2(0, 58), new Vector2(380, 74), ParkingArt.Blue, Key.R);
        ParkingUi.Button(pauseCard, "controlchange", "SWITCH STEERING", gp.controlchange, Centre, new Vector2(0, -28), new Vector2(380, 74), ParkingArt.NavyLight, Key.C);
        ParkingUi.Button(pauseCard, "Level", "LEVELS", gp.Level, Centre, new Vector2(-97, -206), new Vector2(186, 74), ParkingArt.NavyLight);
        ParkingUi.Button(pauseCard, "Home", "MENU", gp.Home, Centre, new Vector2(97, -206), new Vector2(186, 74), ParkingArt.NavyLight);
        SettingsPanel.OverPause(ui, pauseCard, new Vector2(0, -114), new Vector2(380, 74), ParkingUi.Style, (p, n, l, op, at, size) => ParkingUi.Button(p, n, l, op, Centre, at, size, ParkingArt.NavyLight), savesLayout: true, ParkingSounds.Click);
        pause.SetActive(false);
        gp.pausePanel = pause;
        var focusPause = ui.AddComponent<PauseOnFocusLoss>();
        focusPause.Pause = gp.Pause;
        focusPause.Panels = ui;
        ui.AddComponent<FixedControlSide>().Level = gp;

        // Continue offer and its notice.
        var checkPoints = scene.Find("GamePlay")!.AddComponent<CheckPoints>();
        checkPoints._GamePlay = gp;
        var offer = ParkingUi.Dimmer(ui, "Coin_Info_Panel");
        var offerCard = ParkingUi.Card(offer, "Card", new Vector2(700, 460), "CRASHED!", ParkingArt.Red);
        ParkingUi.Label(offerCard, "Text", "Continue from the last checkpoint?", 32, new Vector2(0, 70), new Vector2(660, 44), Color.White, bold: true);
        ParkingUi.Label(offerCard, "Price", "Costs 50 coins", 26, new Vector2(0, 24), new Vector2(660, 36), ParkingArt.Yellow);
        ParkingUi.Button(offerCard, "Spent_Coins", "CONTINUE  50 $", checkPoints.Spent_Coins, Centre, new Vector2(0, -64), new Vector2(420, 90), ParkingArt.Teal, Key.Enter);
        ParkingUi.Button(offerCard, "Ok", "GIVE UP", checkPoints.Ok, Centre, new Vector2(0, -168), new Vector2(260, 70), ParkingArt.NavyLight);
        offer.SetActive(false);
        gp.Coin_Info_Panel = offer;
        checkPoints.CheckPoint_Coins_Info_Panel = offer;

        var notice = ParkingUi.Dimmer(ui, "UnSufficent_Coins");
        var noticeCard = ParkingUi.Card(notice, "Card", new Vector2(640, 380), "NOT ENOUGH COINS", ParkingArt.Red);
        ParkingUi.Label(noticeCard, "Text", "You need 50 coins to continue.", 30, new Vector2(0, 50), new Vector2(600, 40));
        ParkingUi.Label(noticeCard, "Hint", "Pick up coins on the road and park to bank them.", 24, new Vector2(0, 6), new Vector2(600, 34), new Color(0.75f, 0.8f, 0.92f));
        ParkingUi.Button(noticeCard, "Ok1", "OK", checkPoints.Ok1, Centre, new Vector2(0, -100), new Vector2(260, 84), ParkingArt.Blue, Key.Enter);
        notice.SetActive(false);
        checkPoints.UnSufficent_Coins = notice;

        // Fail.
        var fail = ParkingUi.Dimmer(ui, "failPanel");
        var failCard = ParkingUi.Card(fail, "Card", new Vector2(640, 460), "LEVEL FAILED", ParkingArt.Red);
        ParkingUi.Label(failCard, "Text", "Don't give up - try that parking again!", 28, new Vector2(0, 70), new Vector2(600, 40));
        ParkingUi.Button(failCard, "Replay", "RETRY", gp.Replay, Centre, new Vector2(0, -10), new Vector2(380, 90), ParkingArt.Teal, Key.R);
        ParkingUi.Button(failCard, "Level", "LEVELS", gp.Level, Centre, new Vector2(-97, -125), new Vector2(186, 76), ParkingArt.NavyLight);
        ParkingUi.Button(failCard, "Home", "MENU", gp.Home, Centre, new Vector2(97, -125), new Vector2(186, 76), ParkingArt.NavyLight);
        fail.SetActive(false);
        gp.failPanel = fail;

        // Complete.
        var complete = ParkingUi.Dimmer(ui, "completePanel");
        var doneCard = ParkingUi.Card(complete, "Card", new Vector2(680, 520), "PARKED!", ParkingArt.Teal);
        ParkingUi.Label(doneCard, "Text", "Level complete", 30, new Vector2(0, 110), new Vector2(600, 40), Color.White, bold: true);
        var coinRow = ParkingUi.Panel(doneCard, "CoinRow", Centre, new Vector2(0, 40), new Vector2(320, 76), ParkingArt.NavyLight, 38f);
        ParkingUi.Label(coinRow, "Plus", "COINS +", 30, new Vector2(-75, 0), new Vector2(170, 60), ParkingArt.Yellow, bold: true, TextAlign.Right);
        gp.coins = ParkingUi.Label(coinRow, "coins", "0", 40, new Vector2(75, 0), new Vector2(120, 64), ParkingArt.Yellow, bold: true, TextAlign.Left);
        ParkingUi.Button(doneCard, "Next", "NEXT LEVEL", gp.Next, Centre, new Vector2(0, -60), new Vector2(400, 92), ParkingArt.Teal, Key.Enter);
        ParkingUi.Button(doneCard, "Replay", "REPLAY", gp.Replay, Centre, new Vector2(-130, -170), new Vector2(180, 72), ParkingArt.Blue, Key.R);
        ParkingUi.Button(doneCard, "Level", "LEVELS", gp.Level, Centre, new Vector2(60, -170), new Vector2(180, 72), ParkingArt.NavyLight);
        ParkingUi.Button(doneCard, "Home", "MENU", gp.Home, Centre, new Vector2(220, -170), new Vector2(120, 72), ParkingArt.NavyLight);
        complete.SetActive(false);
        gp.completePanel = complete;

        // Loading overlay, shown by the controller just after the level opens.
        var overlay = ParkingUi.Canvas(scene, "Overlay", 20);
        gp.Loadinggg = ParkingUi.LoadingOverlay(overlay, "Loadinggg");
    }
}
