using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;
using Tarmac.Game.Cameras;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenery;
using Tarmac.Game.Stunt;
using Tarmac.Vehicle;
using Tarmac.Game.Scenes.Courses;
using Tarmac.Game.Scenes.Shared;

namespace Tarmac.Game.Scenes.Stunt;

/// <summary>
/// "GamePlay" of the stunt flow: the 20 course roots, the car with the level controller and the drop
/// controller, the aeroplane, the harbour city, the intro, chase, drop and cinematic cameras, and the HUD
/// (pause, control layout, nitro gauge and button, message), the pause panel and the driving controls.
/// </summary>
public static class StuntGamePlayScene
{
    /// <summary>Where the car's wheels stand on the start pad.</summary>
    public static readonly Vector3 CarStart = StuntRoute.Start + new Vector3(0f, 0f, -8f);

    public static void Build(Scene scene)
    {
        UiStyle style = StuntArt.Style;
        // Only the chosen level's course is built; the others are empty inactive roots of the same name.
        int chosen = MenuManager.LevelNo;
        StuntLook look = StuntLook.ForCourse(chosen + 1);
        StuntWorld.Sky(scene, look);
        GameObject cityGround = StuntWorld.Harbour(scene, look);
        var levels = new GameObject?[StuntCourses.All.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = i == chosen ? StuntCourseBuilder.Build(scene, StuntCourses.All[i]) : StuntCourseBuilder.Empty(scene, StuntCourses.All[i]);
            Builder.Report((i + 1) / (float)(levels.Length + 2));
        }

        StuntScenery.Level(scene, look);

        StuntCar.Parts car = StuntCar.Drivable(scene, CarStart);
        GameObject carObj = car.Root;
        // The wheelie a side view plays: on the model, not the physics body.
        if (carObj.Children.FirstOrDefault(static c => c.Name == "Model") is { } model)
        {
            CameraKit.AddSideViewAnimation(model);
        }

        StuntWorld.Aeroplane plane = StuntWorld.Plane(scene, carObj);

        // Cameras: the intro flies over the course, the chase camera belongs to the vehicle package.
        GameObject chaseObj = VehicleKit.BuildChaseCamera(scene, carObj);
        ChaseCamera chase = chaseObj.GetComponent<ChaseCamera>()!;
        chase.BoostHook = () => gameplay.isNOS;
        GameObject intro = scene.Create("IntroCamera");
        intro.AddComponent<Camera>().FieldOfView = 55f;
        intro.Position = carObj.Position + new Vector3(16, 24, -26);
        intro.LookAt(carObj.Position);
        var flyover = intro.AddComponent<OpeningFlyover>();
        flyover.Car = carObj;
        flyover.Chase = chase;
        flyover.Levels = levels;
        foreach (GameObject? level in levels)
        {
            foreach (SideViewTrigger side in level?.GetComponentsInChildren<SideViewTrigger>(includeInactive: true) ?? new List<SideViewTrigger>())
            {
                side.vcpcamera = chaseObj;
            }
        }

        // Neither the opening's flight nor the chase camera puts the lens inside a post or a banner.
        foreach (GameObject cam in new[] { intro, chaseObj })
        {
            var clear = cam.AddComponent<KeepOutOfProps>();
            clear.Levels = levels;
            clear.LevelHook = static () => MenuManager.LevelNo;
            clear.Moves = static o => o.GetComponentInParent<HurdleMover>() != null;
            clear.Margin = cam == intro ? 2f : 0.5f; // the flight sweeps by fast and wide-eyed: a post passed closer fills the frame
        }

        // Off to the side beyond the drop arch's posts and above its banner, so leaving the edge never puts the arch in the lens.
        GameObject drop = StuntWorld.ShotCam(scene, "DropCamera", carObj, ShotMode.Follow, new Vector3(14, 9, -15), active: false, fov: 65f);
        drop.GetComponent<ShotCamera>()!.Stiffness = 2f;
        var finish = drop.AddComponent<FinishShot>();
        finish.TakeOff = plane.TakeOff;
        finish.Aeroplane = plane.Root;
        finish.Car = carObj;
        GameObject cine1 = StuntWorld.ShotCam(scene, "CineCamera1", carObj, ShotMode.Watch, new Vector3(9, 1.2f, 14), active: false, fov: 50f);
        GameObject cine2 = StuntWorld.ShotCam(scene, "CineCamera2", carObj, ShotMode.Watch, new Vector3(-14, 9, 6), active: false, fov: 55f);
        GameObject cine3 = StuntWorld.ShotCam(scene, "CineCamera3", carObj, ShotMode.Watch, new Vector3(4, 28, 22), active: false, fov: 60f);

        // The vehicle package's on-screen controls. Nitro is the only boost of a stunt level: the package's
        // own boost button stays hidden (it still takes the nitro button's press), and the car boosts
        // exactly while the nitro button is held with gauge left, whatever the boost key or reservoir say.
        // The package's own set is the right-handed one; left-handed in the settings mirrors it.
        GameObject controls = VehicleKit.BuildControls(scene, carObj, steerOnLeft: Tarmac.Engine.Hosting.GameSettings.Current.Controls.Side != "left");
        DrivingControls driving = VehicleKit.ControlsOf(controls)!;
        driving.BoostGateHook = () => gameplay.nosbtnactive;
        driving.ShowsBoostButton = false;
        driving.BoostButtonObject!.SetActive(false);
        UIButton boost = driving.BoostButtonObject.GetComponent<UIButton>()!;
        carObj.GetComponent<CarController>()!.BoostHook = static () => gameplay.isNOS && healthbar.health > 0f;

        // HUD.
        GameObject hud = UiBuilder.Canvas(scene, "HUD", 10);
        var title = UiBuilder.Label(hud, "LevelTitle", "LEVEL", UiBuilder.TopLeft, new Vector2(24, -24), new Vector2(420, 40), style, 28f, TextAlign.Left, style.Text, bold: true);
        var levelTitle = title.GameObject.AddComponent<LevelTitle>();
        levelTitle.Label = title;
        levelTitle.CourseNames = Array.ConvertAll(StuntCourses.All, c => c.Name);

        var gp = carObj.AddComponent<gameplay>();
        var drops = carObj.AddComponent<parachutefly>();
        var run = carObj.AddComponent<StuntRunClock>();
        run.Controls = controls;
        run.Parachute = car.Parachute;
        var ready = carObj.AddComponent<ReadyToGo>();
        ready.Engine = StuntArt.Sound(carObj, SoundFactory.EngineLoop(), loop: true, volume: 0.35f);
        ready.Body = carObj.Children.FirstOrDefault(static c => c.Name == "Model");
        ready.Controls = controls;
        var ghost = scene.Create("Ghost").AddComponent<Tarmac.Game.Ghosts.GhostRun>();
        ghost.Player = carObj;
        ghost.Flow = "stunt";
        ghost.LevelHook = static () => MenuManager.LevelNo + 1;
        ghost.CompletedHook = static () => gameplay.complete;

        UiBuilder.IconButton(hud, "pause", IconKind.Pause, () => gp.ButtonFunction("pause"), UiBuilder.TopRight, new Vector2(-20, -20), 76f, style).Focusable = false;
        UiBuilder.IconButton(hud, "changecontrol", IconKind.Gear, gp.changecontrol, UiBuilder.TopRight, new Vector2(-110, -20), 76f, style).Focusable = false;

        UIImage gaugeFill = UiBuilder.FillBar(hud, "NitroGauge", UiBuilder.Top, new Vector2(0, -28), new Vector2(360, 34), style, 0f, style.Fill);
        GameObject gauge = gaugeFill.GameObject.Parent!;
        UiBuilder.Label(gauge, "Caption", "NITRO", UiBuilder.Center, new Vector2(0, 0), new Vector2(340, 30), style, 22f, TextAlign.Center, style.Text, bold: true);

        UIButton nitro = UiBuilder.Button(hud, "IncreaseFOV", "NITRO", null, new Vector2(1f, 0.62f), new Vector2(-36, 0), new Vector2(140, 140), style, ButtonKind.Success);
        nitro.GameObject.GetComponent<UIImage>()!.CornerRadius = 70f;
        nitro.Focusable = false;
        nitro.OnPress = gp.IncreaseFOV;
        nitro.OnRelease = gp.DecreaseFOV;
        nitro.GameObject.SetActive(false);

        GameObject msg = UiBuilder.Group(hud, "MessageText", UiBuilder.Top, new Vector2(0, -120), new Vector2(760, 64));
        UiBuilder.Image(msg, "Back", UiBuilder.Center, Vector2.Zero, new Vector2(760, 64), new Color(0.1f, 0.02f, 0.08f, 0.75f), cornerRadius: 8f);
        UiBuilder.Label(msg, "Text", "", UiBuilder.Center, Vector2.Zero, new Vector2(740, 60), style, 30f, TextAlign.Center, style.Primary, bold: true);
        msg.SetActive(false);

        var sound = scene.Create("NitroSound");
        StuntArt.Sound(sound, SoundFactory.NitroWhoosh(), loop: true, volume: 0.8f);
        sound.SetActive(false);
        StuntArt.Sound(scene.Create("Music"), SoundFactory.DrivingLoop(), loop: true, volume: 0.3f, music: true);
        UiClicks.Add(scene);
        StuntArt.Sound(car.Parachute!, SoundFactory.Parachute(), loop: false, volume: 0.9f);
        StuntArt.Sound(plane.Root, SoundFactory.AeroplaneLoop(), loop: true, volume: 0.3f);

        // Effects of the level's events on the car: pickups, the sea, the finish.
        var pickups = carObj.AddComponent<PickupFx>();
        pickups.Burst = EventFx.PickupBurst(carObj);
        pickups.PickupChime = EventFx.Chime(carObj, SoundFactory.Coin(), 0.7f);
        carObj.AddComponent<SplashFx>().Splash = EventFx.Splash(carObj);
        var crash = carObj.AddComponent<CrashFx>();
        crash.Effects = carObj.GetComponent<CarEffects>();
        crash.Audio = carObj.GetComponent<CarAudio>();
        if (crash.Audio?.Nitro is { } rush)
        {
            // The level plays its own nitro sound with the nitro button.
            rush.Enabled = false;
            crash.Audio.Nitro = null;
        }
        var confetti = carObj.AddComponent<ConfettiFx>();
        confetti.Confetti = EventFx.Confetti(carObj);
        GameObject takeOff = plane.TakeOff;
        confetti.Complete = () => takeOff.ActiveInHierarchy;

        GameObject pausePanel = UiBuilder.FullPanel(hud, "PausePanel", style);
        GameObject card = UiBuilder.Card(pausePanel, "Card", "PAUSED", new Vector2(460, 500), style);
        float y = 80;
        foreach ((string name, string label, ButtonKind kind) in new[] { ("Resume", "RESUME", ButtonKind.Primary), ("Restart", "RESTART", ButtonKind.Secondary), ("Home", "MENU", ButtonKind.Secondary) })
        {
            string n = name;
            UiBuilder.Button(card, n, label, () => gp.ButtonFunction(n), UiBuilder.Center, new Vector2(0, y), new Vector2(320, 74), style, kind);
            y -= n == "Restart" ? 184 : 92; // the settings button goes between RESTART and MENU
        }

        SettingsScreen settings = SettingsPanel.OverPause(hud, card, new Vector2(0, -104), new Vector2(320, 74), style, (p, n, l, op, at, size) => UiBuilder.Button(p, n, l, op, UiBuilder.Center, at, size, style, ButtonKind.Secondary), savesLayout: false);
        pausePanel.SetActive(false);

        Readouts(hud, style, car.Root.GetComponent<CarController>(), run);
        UIButton hint = UiBuilder.Button(hud, "RestartHint", "RESTART  (R)", () => gp.ButtonFunction("Restart"), UiBuilder.Center, new Vector2(0, 120), new Vector2(340, 72), style, ButtonKind.Primary);
        hint.GameObject.SetActive(false);
        var stuck = hud.AddComponent<RestartHint>();
        stuck.Car = carObj;
        stuck.Hint = hint.GameObject;
        stuck.Progress = () => run.Progress;
        stuck.Playing = () => controls.ActiveInHierarchy && !run.Finished && !gameplay.fail && !pausePanel.ActiveSelf;
        hud.AddComponent<RestartKey>().Restart = () => gp.ButtonFunction("Restart");
        UIButton opening = UiBuilder.Button(hud, "WatchOpening", "WATCH OPENING  (O)", drops.WatchOpening, UiBuilder.Bottom, new Vector2(0, 40), new Vector2(340, 56), style, ButtonKind.Secondary);
        opening.Focusable = false;
        opening.GameObject.SetActive(false);
        drops.OpeningButton = opening.GameObject;
        finish.Hide = new GameObject?[] { controls, hud };

        var keys = hud.AddComponent<PauseKeys>();
        keys.Level = gp;
        keys.PausePanel = pausePanel;
        keys.SettingsPanel = settings.GameObject;
        var focusPause = pausePanel.Parent!.AddComponent<PauseOnFocusLoss>();
        focusPause.Pause = () =>
        {
            if (!pausePanel.ActiveSelf)
            {
                gp.ButtonFunction("pause");
            }
        };
        hud.AddComponent<NitroKey>().Level = gp;
        hud.GetComponent<NitroKey>()!.NitroButton = nitro.GameObject;
        var gaugeDrain = gaugeFill.GameObject.AddComponent<healthbar>();
        gaugeDrain.nosbutton = nitro.GameObject;
        gaugeDrain.Level = gp;

        gp.levels = levels;
        gp.carMat = car.BodyMaterial;
        gp.ChangeTexture2 = StuntArt.Skins;
        gp.PausePanel = pausePanel;
        gp.ControlButtons = controls;
        gp.aero = plane.Root;
        gp.aerotexture = plane.Fuselage;
        gp.nosbutton = nitro.GameObject;
        gp.citytexture = cityGround;
        gp.msgtext = msg;
        gp.nosSound = sound;
        gp.button = boost;
        gp.ChangeTexture = StuntArt.PlaneLiveries;
        gp.ChangeTexture1 = StuntArt.CityGrounds;

        drops.parachute = car.Parachute;
        drops.plane = plane.TakeOff;
        drops.VCPCamera = chaseObj;
        drops.MainCamera = drop;
        drops.healthBarimage = gauge;
        drops.nosbutton = nitro.GameObject;
        drops.MainCamera1 = intro;
        drops.VCPCanvas = controls;
        drops.Camera = cine1;
        drops.Camera1 = cine2;
        drops.Camera2 = cine3;
        Builder.Report(1f);
    }

    /// <summary>Speed (bottom centre), the course clock (under the title) and the progress bar to the aeroplane (under the nitro gauge).</summary>
    private static void Readouts(GameObject hud, UiStyle style, CarController? car, StuntRunClock run)
    {
        var readouts = hud.AddComponent<StuntHud>();
        readouts.Car = car;
        readouts.Run = run;

        GameObject speed = UiBuilder.Group(hud, "Speedometer", UiBuilder.TopLeft, new Vector2(24, -116), new Vector2(190, 64));
        UiBuilder.Image(speed, "Back", UiBuilder.Center, Vector2.Zero, new Vector2(190, 64), new Color(0.1f, 0.02f, 0.08f, 0.7f), cornerRadius: 12f);
        readouts.Speed = UiBuilder.Label(speed, "Speed", "0", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(100, 60), style, 48f, TextAlign.Right, style.Text, bold: true);
        UiBuilder.Label(speed, "Unit", "KM/H", new Vector2(1f, 0.5f), new Vector2(-12, -8), new Vector2(64, 24), style, 20f, TextAlign.Left, style.Primary, bold: true);

        readouts.Clock = UiBuilder.Label(hud, "CourseClock", "0:00.0", UiBuilder.TopLeft, new Vector2(24, -70), new Vector2(200, 40), style, 30f, TextAlign.Left, style.Primary, bold: true);

        const float Bar = 420f;
        UIImage fill = UiBuilder.FillBar(hud, "CourseProgress", UiBuilder.Top, new Vector2(0, -76), new Vector2(Bar, 12), style, 0f, style.Primary);
        readouts.Progress = fill;
        readouts.BarWidth = Bar;
        GameObject track = fill.GameObject.Parent!;
        // The end labels sit on a dark pill of their own so they read against a bright sky at 720p.
        foreach ((string name, string text, float side) in new[] { ("From", "START", -1f), ("To", "PLANE", 1f) })
        {
            Vector2 at = new(side * ((Bar / 2f) + 54f), 0);
            UiBuilder.Image(track, name + "Back", UiBuilder.Center, at, new Vector2(88, 28), new Color(0.1f, 0.02f, 0.08f, 0.7f), cornerRadius: 14f);
            UiBuilder.Label(track, name, text, UiBuilder.Center, at, new Vector2(88, 28), style, 20f, TextAlign.Center, style.Text, bold: true);
        }

        UIImage marker = UiBuilder.Image(track, "Car", UiBuilder.Center, new Vector2(-Bar / 2f, 0), new Vector2(20, 20), style.Text, cornerRadius: 10f);
        readouts.Marker = marker.GameObject.GetComponent<UIRect>();
        readouts.Readouts = new GameObject?[] { speed, readouts.Clock.GameObject, track };
    }
}
