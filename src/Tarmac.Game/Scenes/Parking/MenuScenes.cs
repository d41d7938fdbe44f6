/*
 * Fills a scene, handed in by the caller, with the objects, components and UI of one menu screen.
 * The splash sets up its own plain camera, while the three menus call a shared backdrop builder
 * and add their own camera motion to the camera it returns. In the menus the component that
 * handles the presses is created before the canvas, because the buttons take its methods as
 * delegates. Finished panels are then written into that component's fields, and those meant to
 * open later are first set inactive. No state is kept here between calls; what lasts lives in the
 * scene.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Engine.Services;
using Tarmac.Engine.UI;
using Tarmac.Game.Cameras;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenery;
using Tarmac.Game.Scenes;
using Tarmac.Game.Scenes.Courses;
using Tarmac.Game.Scenes.Shared;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Scenes.Parking;

/// <summary>The parking flow's menu screens: splash, main menu, mode selection and level selection.</summary>
public static class MenuScenes
{
    /// <summary>
    /// Used as an anchor, a fraction of the parent's size, so offsets given with it count from the
    /// parent's middle.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // ---------------------------------------------------------------- backdrop

    /// <summary>
    /// A parking lot at dusk with the car on a lit pad: the backdrop of every menu. The sky turns, cars
    /// roll along the street behind the lot and a tyre-shop sign and a parking sign turn beside it.
    /// Returns the camera and the show car for the menu's camera motion.
    /// </summary>
    private static (GameObject Camera, GameObject ShowCar) Backdrop(Scene scene, Vector3 cameraAt, Vector3 lookAt)
    {
        // These render settings belong to the whole scene, so each menu built on this backdrop
        // gets the same dusk light and fog. The splash does not come through here and sets its own
        // sky.
        scene.Render.Skybox = ParkingArt.M.SkyDusk;
        scene.Render.SunDirection = new Vector3(0.5f, -0.6f, 0.6f);
        scene.Render.Ambient = new Color(0.45f, 0.45f, 0.55f);
        scene.Render.FogColor = new Color(0.86f, 0.66f, 0.55f);
        scene.Render.FogDensity = 0.0035f;

        var cam = scene.Create("Main Camera");
        cam.Position = cameraAt;
        cam.LookAt(lookAt);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 50f;

        var ground = scene.Create("Ground");
        // Centred half a unit down with a height of 1, so that a unit cube's top lies at y = 0.
        // The cones, the building bases and the thin bay lines are all placed against that level.
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.LocalScale = new Vector3(400, 1, 400);
        ground.AddComponent<MeshRenderer>().SharedMaterial = ParkingArt.M.Asphalt;

        var pad = scene.Create("Pad");
        // For a mesh one unit high, the centre at 0.02 plus half the 0.06 thickness puts the top
        // at 0.05, the height the show car is given below. Change the two together or the car
        // floats or sinks.
        pad.Position = new Vector3(0, 0.02f, 0);
        pad.LocalScale = new Vector3(9, 0.06f, 9);
        var pr = pad.AddComponent<MeshRenderer>();
        pr.Mesh = Mesh.Cylinder;
        pr.SharedMaterial = ParkingArt.M.Concrete;

        var showCar = ParkingCar.ShowCar(scene, new Vector3(0, 0.05f, 0), 215f);

        // Bay lines and cones around the showroom pad.
        for (int i = -4; i <= 4; i++)
        {
            var line = scene.Create("BayLine");
            line.Position = new Vector3(i * 3.2f, 0.01f, 9f);
            line.LocalScale = new Vector3(0.15f, 0.02f, 5.5f);
            line.AddComponent<MeshRenderer>().SharedMaterial = ParkingArt.M.BayLine;
        }

        foreach (var p in new[] { new Vector3(-5, 0, -2), new Vector3(5.5f, 0, 1), new Vector3(-4, 0, 4), new Vector3(4, 0, -4) })
        {
            var cone = scene.Create("Cone");
            cone.Position = p;
            PropKit.Cone(cone);
        }

        // The fixed seed gives the same distances and heights on each build, so the skyline does
        // not change from one menu to the next. An extra draw in the loop would shift the
        // buildings that follow.
        var rng = new Random(11);
        for (int i = 0; i < 26; i++)
        {
            // Spreads the 26 buildings evenly round the full circle. The float divisor matters:
            // with integers i / 26 would be 0 for each of them and they would all stand in one
            // direction.
            float a = i / 26f * MathF.PI * 2f;
            float d = 40f + (float)(rng.NextDouble() * 30f);
            float h = 10f + (float)(rng.NextDouble() * 30f);
            // Half the height as y stands the building's base on the ground, as its height scale
            // below is h itself.
            var at = new Vector3(MathF.Cos(a) * d, h / 2f, MathF.Sin(a) * d);
            // Catches buildings whose centre is within 11 of the street's line along the stretch
            // it covers. Building 2 stands at about 28 degrees, so its z is between 18.6 and 32.5
            // and its x between 35 and 62 whatever distance is drawn, and it is moved to z = 36.
            // With a depth of 10 its near face is then at z = 31, clear of both cars.
            if (MathF.Abs(at.Z - StreetZ) < 11f && MathF.Abs(at.X) < 66f)
            {
                at.Z = StreetZ + 12f; // keep the street behind the lot clear
            }

            var b = scene.Create("Building");
            b.Position = at;
            b.LocalScale = new Vector3(10f, h, 10f);
            // The remainder keeps the material index in range and reuses the materials in turn
            // when there are fewer than 26 of them.
            PropKit.Building(b, CityLook.Day, i % ParkingArt.M.Buildings.Length, i);
        }

        AmbientKit.TurnSky(scene, 1.5f);
        BackdropStreet(scene);
        // The returned prop is passed straight on because the letter has to hang on its turning
        // child. The second prop gets no letter, so its result is dropped.
        ParkingSign(AmbientKit.SpinningProp(scene, new Vector3(11f, 0f, 13f), SpinKind.TurnY60, 200f, ParkingArt.Blue));
        AmbientKit.SpinningProp(scene, new Vector3(-14f, 0f, 15f), SpinKind.TurnZ20, 170f, ParkingArt.Yellow);
        return (cam, showCar);
    }

    /// <summary>Puts a blue "P" on both faces of a turning sign's white panel.</summary>
    private static void ParkingSign(GameObject prop)
    {
        // The prop must have a child named "Spinner". Letter and back panel are made its children,
        // so they turn with the sign and their positions below are in its local units.
        GameObject spinner = prop.FindChild("Spinner")!;
        var blue = new Material("sign-letter", ParkingArt.Blue);
        foreach (float face in new[] { -0.105f, 0.105f })
        {
            // Mirrors only the x positions. The upright bar sits at x = -0.175 on the face at z =
            // -0.105 and at x = 0.175 on the other one, which puts it on the reader's left from
            // both sides.
            float flip = face < 0f ? 1f : -1f; // seen from behind, the letter must not read mirrored
            foreach (var (pos, size) in new[]
            {
                (new Vector2(-0.175f, 0f), new Vector2(0.15f, 0.75f)),
                (new Vector2(0.025f, 0.3f), new Vector2(0.4f, 0.15f)),
                (new Vector2(0.025f, 0.025f), new Vector2(0.4f, 0.15f)),
                (new Vector2(0.2f, 0.165f), new Vector2(0.15f, 0.275f)),
            })
            {
                // Four boxes make the letter: an upright, a top bar, a middle bar and a right-hand
                // bar. The last reaches from y = 0.0275 to 0.3025 and so overlaps the top and
                // middle bars, which closes the bowl without gaps.
                var bar = new GameObject(spinner, "Letter");
                bar.LocalPosition = new Vector3(pos.X * flip, pos.Y, face);
                bar.LocalScale = new Vector3(size.X, size.Y, 0.02f);
                bar.AddComponent<MeshRenderer>().SharedMaterial = blue;
            }
        }

        // A thin white plate for the +z side, from z = 0.08 to 0.10. The letter bars on that side
        // reach from 0.095 to 0.115, so they are rooted in the plate and stand 0.015 proud of it;
        // moving the plate outwards would swallow them.
        var backFace = new GameObject(spinner, "BackFace") { LocalPosition = new Vector3(0f, 0f, 0.09f), LocalScale = new Vector3(2.1f, 0.9f, 0.02f) };
        backFace.AddComponent<MeshRenderer>().SharedMaterial = new Material("sign-face", Color.White);
    }

    /// <summary>Distance of the backdrop street behind the lot, m (along +z).</summary>
    public const float StreetZ = 24f;

    /// <summary>A street behind the lot with two menu cars rolling along it, one each way, on a 90 m loop.</summary>
    private static void BackdropStreet(Scene scene)
    {
        // Sixteen frames 8 apart, from x = -60 to 60, describe a straight road. The last value of
        // each frame is the distance from the first one, running from 0 to 120.
        var frames = new List<RoadFrame>();
        for (float x = -60f; x <= 60f; x += 8f)
        {
            frames.Add(new RoadFrame(new Vector3(x, 0.03f, StreetZ), MathUtil.Right, MathUtil.Up, x + 60f));
        }

        var street = CourseBuilder.BuildRoad(scene.Create("BackdropStreet"), frames, 10f, collide: false);
        street.Name = "Street";
        // Starting at x = -45 and looping after 90 keeps the car between -45 and 45, 15 short of
        // each end of the road. The second car does the same from the other side, and the 2.4
        // offsets from the centre line keep the two apart.
        AmbientKit.MenuCar(scene, new Vector3(-45f, 0.05f, StreetZ - 2.4f), 90f, 7f, new Color(0.85f, 0.12f, 0.1f), loopDistance: 90f);
        AmbientKit.MenuCar(scene, new Vector3(45f, 0.05f, StreetZ + 2.4f), -90f, 5.5f, new Color(0.95f, 0.95f, 0.92f), loopDistance: 90f);
    }

    /// <summary>
    /// Draws the name plate with its badge and two lines of text. Each size and inner offset is
    /// multiplied by scale, so the proportions hold: at 1.3 the 520 by 150 plate becomes 676 by
    /// 195. The offset parameter is used as given, so callers choose it for the final size. Badge
    /// and texts are children of the plate and move with it.
    /// </summary>
    private static void Logo(GameObject parent, Vector2 anchor, Vector2 offset, float scale = 1f)
    {
        var plate = ParkingUi.Panel(parent, "Logo", anchor, offset, new Vector2(520, 150) * scale, ParkingArt.Navy, 30f * scale);
        var badge = ParkingUi.Panel(plate, "Badge", new Vector2(0f, 0.5f), new Vector2(22 * scale, 0), new Vector2(110, 110) * scale, ParkingArt.Blue, 22f * scale);
        ParkingUi.Label(badge, "P", "P", 92 * scale, Vector2.Zero, new Vector2(100, 100) * scale, Color.White, bold: true);
        ParkingUi.Label(plate, "Name", "TARMAC", 78 * scale, new Vector2(68 * scale, 18 * scale), new Vector2(370, 80) * scale, ParkingArt.Yellow, bold: true);
        ParkingUi.Label(plate, "Sub", "PARKING  CHALLENGE", 26 * scale, new Vector2(68 * scale, -42 * scale), new Vector2(370, 34) * scale, Color.White, bold: true);
    }

    // ---------------------------------------------------------------- splash (opened once at launch)

    /// <summary>The start-up splash: title, a progress bar over its 6 s, then the main menu.</summary>
    public static void Splash(Scene scene)
    {
        scene.Render.Skybox = ParkingArt.M.SkyDusk;
        var cam = scene.Create("Main Camera");
        cam.Position = new Vector3(0, 2, -10);
        cam.AddComponent<Camera>().Background = new Color(0.05f, 0.07f, 0.12f);
        scene.Create("Splash").AddComponent<Loading>();

        var ui = ParkingUi.Canvas(scene, "SplashCanvas");
        // Alpha 1 makes this layer opaque, so the splash shows its own flat colour and not the sky
        // set above.
        ParkingUi.Dimmer(ui, "Backdrop", new Color(0.05f, 0.07f, 0.13f, 1f));
        var stripe = ParkingUi.Panel(ui, "Stripe", Centre, new Vector2(0, 40), new Vector2(1400, 260), new Color(0.09f, 0.13f, 0.24f), 0f);
        // Purely decorative, so it is taken out of pointer hit testing.
        stripe.GetComponent<UIImage>()!.RaycastTarget = false;
        Logo(ui, Centre, new Vector2(0, 60), 1.3f);
        var fill = ParkingUi.Bar(ui, "Progress", new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(620, 26), ParkingArt.Yellow);
        var label = ParkingUi.Label(ui, "Percent", "0 %", 26, new Vector2(0, 185), new Vector2(300, 36), Color.White, bold: true, anchor: new Vector2(0.5f, 0f));
        // Drives the bar's fill and the percentage label together. Its duration comes from the
        // constant of the Loading component added above, so the bar's length follows when that
        // constant is changed.
        var bar = scene.Create("SplashBar").AddComponent<TimedFill>();
        bar.Image = fill;
        bar.Label = label;
        bar.Seconds = Loading.SplashSeconds;
        ParkingUi.Label(ui, "Hint", "Drive carefully. Park perfectly.", 24, new Vector2(0, 90), new Vector2(600, 32), new Color(0.7f, 0.76f, 0.9f), anchor: new Vector2(0.5f, 0f));

        // The process's ad placement starts here and survives every scene change.
        ADManager.AddTo(scene).VideoFinished = () => MenuManager.rewardedvideo = true;
    }

    // ---------------------------------------------------------------- main menu ("MainMenu")

    /// <summary>The parking main menu with the tumbling emblem that carries the menu component.</summary>
    public static void MainMenu(Scene scene)
    {
        // The aim point lies 4.2 to the side of the car, which stands at x = 0. That keeps the car
        // out of the middle of the view, while the button column takes the left edge of the
        // screen. Turning the camera to the car every frame would undo this, hence the orbit
        // option below.
        var (cam, showCar) = Backdrop(scene, new Vector3(-3.5f, 2.6f, -9.5f), new Vector3(-4.2f, 1.6f, 0));

        // Drag sideways to swing round the car; at rest the camera drifts slowly round it.
        CameraKit.AddTouchOrbit(cam, showCar, faceEveryFrame: false, cameraRotateSpeed: 5f);
        ParkingSounds.ClickPlayer(scene);
        // Kept in a variable because the menu component needs it for its music switch.
        var music = ParkingSounds.MusicPlayer(scene, "Music", ParkingSounds.MenuMusic);

        // The emblem: a parking sign tumbling over the pad.
        var emblem = scene.Create("Emblem");
        emblem.Position = new Vector3(1.8f, 4.6f, 4f);
        // The plate's size is set on a child and not on the emblem itself. A scale on the emblem
        // would also stretch the letter bars, which are its children too.
        var plate = new GameObject(emblem, "Plate");
        plate.LocalScale = new Vector3(2.2f, 2.2f, 0.25f);
        plate.AddComponent<MeshRenderer>().SharedMaterial = new Material("emblem-blue", ParkingArt.Blue) { Gloss = 0.7f };
        // The same four-bar letter as on the street sign, but on one side only. The plate's face
        // is at z = -0.125 and the bars run from -0.21 to -0.11, so they sink slightly into it and
        // leave no gap.
        foreach (var (pos, size) in new[]
        {
            (new Vector3(-0.35f, 0f, -0.16f), new Vector3(0.3f, 1.5f, 0.1f)),
            (new Vector3(0.05f, 0.6f, -0.16f), new Vector3(0.8f, 0.3f, 0.1f)),
            (new Vector3(0.05f, 0.05f, -0.16f), new Vector3(0.8f, 0.3f, 0.1f)),
            (new Vector3(0.4f, 0.33f, -0.16f), new Vector3(0.3f, 0.55f, 0.1f)),
        })
        {
            var bar = new GameObject(emblem, "Letter");
            bar.LocalPosition = pos;
            bar.LocalScale = size;
            bar.AddComponent<MeshRenderer>().SharedMaterial = ParkingArt.M.BayLine;
        }

        // Has to exist before the canvas is built, since the buttons below bind to its methods.
        // Its panel fields are filled as each panel is finished, so they must all be set before a
        // press is handled.
        var menu = emblem.AddComponent<MainMenu>();
        menu.music = music;

        var ui = ParkingUi.Canvas(scene, "MenuCanvas");
        var main = new GameObject(ui, "MainMenuPanel");
        main.AddComponent<UIRect>().Stretch();
        Logo(main, new Vector2(0f, 1f), new Vector2(40, -36));
        ParkingUi.Label(main, "VersionLabel", GameVersion.Label, 22, new Vector2(-24, 18), new Vector2(320, 30), new Color(1f, 1f, 1f, 0.6f), align: TextAlign.Right, anchor: new Vector2(1f, 0f));
        // A page button shows only when its page has an address to open; without any, the column closes up.
        var links = new List<(string Name, string Label, Action Click)>();
        if (Application.IsSafeWebAddress(GameSettings.Current.Pages.StorePage))
        {
            links.Add(("RateUs", "RATE US", menu.RateUs));
        }

        if (Application.IsSafeWebAddress(GameSettings.Current.Pages.PrivacyPage))
        {
            links.Add(("PrivacyPolicy", "PRIVACY", menu.PrivacyPolicy));
        }

        const float LinkRow = 85f; // height the row of page buttons takes in the column
        // Half the height of the missing row. Shrinking the column by 85 and raising its centre by
        // 42.5 leaves the top edge in place: -90 + 210 and -47.5 + 167.5 are both 120. Play and
        // Settings subtract the lift and so stay where they were on screen, while Exit adds it and
        // moves up by the full 85.
        float lift = links.Count == 0 ? LinkRow / 2f : 0f;
        var column = ParkingUi.Panel(main, "Column", new Vector2(0f, 0.5f), new Vector2(90, -90 + lift), new Vector2(420, 420 - (2 * lift)), new Color(0.07f, 0.10f, 0.18f, 0.75f), 30f);
        // Enter and Escape go to Play and Exit here, and again to Yes and No on the exit card.
        // That card starts inactive, so only this pair is on screen at first.
        ParkingUi.Button(column, "Play", "PLAY", menu.Play, Centre, new Vector2(0, 120 - lift), new Vector2(340, 110), ParkingArt.Teal, Key.Enter, 52f);
        ParkingUi.Button(column, "Settings", "SETTINGS", menu.Settings, Centre, new Vector2(0, 10 - lift), new Vector2(340, 76), ParkingArt.Blue);
        for (int i = 0; i < links.Count; i++)
        {
            // One button spans the row; two share it.
            float width = links.Count == 1 ? 340 : 166;
            // Two buttons 166 wide, centred at -87 and 87, cover -170 to 170 with a gap of 8
            // between them. That is the same 340 as the single button and the buttons above.
            float x = links.Count == 1 ? 0 : (i == 0 ? -87 : 87);
            ParkingUi.Button(column, links[i].Name, links[i].Label, links[i].Click, Centre, new Vector2(x, -85), new Vector2(width, 70), ParkingArt.NavyLight, fontSize: 26f);
        }

        ParkingUi.Button(column, "Exit", "EXIT", menu.Exit, Centre, new Vector2(0, -170 + lift), new Vector2(340, 70), ParkingArt.Red, Key.Escape);
        menu.MainMenuPanel = main;

        // The settings screen; its audio page keeps the menu's music switch under the volume sliders.
        SettingsScreen screen = SettingsPanel.Build(ui, "SettingsPanel", ParkingUi.Style, "SettingsBack", menu.SettingsBack, savesLayout: true, out GameObject audio, ParkingSounds.Click, stuntRows: false);
        var settings = screen.GameObject;
        ParkingUi.Label(audio, "MusicLabel", "MUSIC", 26, SettingsPanel.RowOffset(2), new Vector2(440, 52), Color.White, bold: true, TextAlign.Left, new Vector2(0f, 1f));
        // Has no caption of its own, as the two panels placed over it serve as its face. The
        // control offset is passed through RowOffset with the same row index as the label, so both
        // stay on one line.
        var toggle = ParkingUi.Button(audio, "soundmusic", string.Empty, menu.soundmusic, new Vector2(0f, 1f), SettingsPanel.RowOffset(2, SettingsPanel.ControlX + 56f), new Vector2(180, 60), ParkingArt.NavyLight);
        // Mind the names: the panel called "off" carries the text ON and the one called "on"
        // carries OFF. The teal ON face is the one visible after the build. Go by the text when
        // changing which one is shown.
        var off = ParkingUi.Panel(toggle.GameObject, "off", Centre, Vector2.Zero, new Vector2(180, 60), ParkingArt.Teal, 22f);
        ParkingUi.Label(off, "Text", "ON", 30, Vector2.Zero, new Vector2(170, 56), Color.White, bold: true);
        // Both faces cover the whole button, so they must let the pointer through for the press to
        // reach it.
        off.GetComponent<UIImage>()!.RaycastTarget = false;
        var on = ParkingUi.Panel(toggle.GameObject, "on", Centre, Vector2.Zero, new Vector2(180, 60), ParkingArt.Red, 22f);
        ParkingUi.Label(on, "Text", "OFF", 30, Vector2.Zero, new Vector2(170, 56), Color.White, bold: true);
        on.GetComponent<UIImage>()!.RaycastTarget = false;
        on.SetActive(false);
        menu.off = off;
        menu.on = on;
        // Deactivated only after its rows and the music switch are in place, then handed to the
        // menu component, which holds the reference for opening it.
        settings.SetActive(false);
        menu.SettingsPanel = settings;

        var exit = ParkingUi.Dimmer(ui, "ExitPanel");
        var exitCard = ParkingUi.Card(exit, "Card", new Vector2(600, 360), "LEAVE THE GAME?", ParkingArt.Red);
        ParkingUi.Label(exitCard, "Text", "Your progress is saved.", 30, new Vector2(0, 40), new Vector2(560, 40));
        ParkingUi.Button(exitCard, "Yes", "YES", menu.Yes, Centre, new Vector2(-120, -80), new Vector2(200, 84), ParkingArt.Red, Key.Enter);
        ParkingUi.Button(exitCard, "No", "NO", menu.No, Centre, new Vector2(120, -80), new Vector2(200, 84), ParkingArt.Teal, Key.Escape);
        // The question stays hidden until Exit is chosen; the menu component receives it here,
        // with Yes and No already bound.
        exit.SetActive(false);
        menu.ExitPanel = exit;
    }

    // ---------------------------------------------------------------- mode selection (index 1)

    /// <summary>Free drive or the parking levels.</summary>
    public static void ModeSelection(Scene scene)
    {
        var (cam, showCar) = Backdrop(scene, new Vector3(-6.5f, 2.6f, -8f), new Vector3(1.5f, 0.8f, 0));
        CameraKit.AddConstantOrbit(cam, showCar, 6f);
        ParkingSounds.ClickPlayer(scene);
        // Two components share this screen: this one takes the choice of mode and the way back,
        // the next one the help page. Both come before the canvas so that the buttons can bind to
        // them.
        var modes = scene.Create("ModeSelection").AddComponent<ModeSelection>();
        var modess = scene.Create("Modess").AddComponent<Modess>();

        var ui = ParkingUi.Canvas(scene, "ModeCanvas");
        var panel = new GameObject(ui, "ModesPanel");
        panel.AddComponent<UIRect>().Stretch();
        ParkingUi.Label(panel, "Title", "SELECT MODE", 64, new Vector2(0, -80), new Vector2(800, 90), ParkingArt.Yellow, bold: true, anchor: new Vector2(0.5f, 1f));
        ModeCard(panel, "FreeCard", new Vector2(-250, -20), "FREE DRIVE", "Cruise the city, no timer,\nno rules.", "free", "DRIVE", modes.free, ParkingArt.Blue);
        ModeCard(panel, "LevelsCard", new Vector2(250, -20), "PARKING", "20 levels of tight bays,\ncones and checkpoints.", "levels", "PLAY LEVELS", modes.levels, ParkingArt.Teal);
        ParkingUi.Button(panel, "Mode1", "HOW TO PLAY", modess.Mode1, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(300, 70), ParkingArt.NavyLight, fontSize: 26f);
        ParkingUi.IconButton(panel, "back", "<", modes.back, new Vector2(0f, 1f), new Vector2(30, -30), ParkingArt.NavyLight, Key.Escape);

        // Despite its name this panel holds the how-to-play page, not a list of levels. The list
        // is a separate scene, built by LevelSelection.
        var help = ParkingUi.Dimmer(ui, "LevelsPanel");
        var card = ParkingUi.Card(help, "Card", new Vector2(820, 640), "HOW TO PLAY");
        string[] lines =
        {
            "Follow the green arrow through every checkpoint to your bay.",
            "Park: stop inside the lines, facing the way the bay asks.",
            "Touching these is a crash; the grey walls are safe.",
        };
        for (int i = 0; i < lines.Length; i++)
        {
            // Rows run downwards from y = 200 in steps of 44, so the three lines sit at 200, 156
            // and 112, above the picture at 0. A further line at 68 would come closer to the
            // picture.
            ParkingUi.Label(card, "Line" + i, lines[i], 26, new Vector2(0, 200 - (i * 44)), new Vector2(780, 40), Color.White);
        }

        ParkingUi.RulesPicture(card, "Rules", new Vector2(0, 0));
        string[] more =
        {
            "Creeping at walking pace, a bay wall or parked car is only a scrape: it costs a star.",
            "After a crash, 50 coins buy a restart at the last checkpoint. Coins are yours at once.",
        };
        for (int i = 0; i < more.Length; i++)
        {
            // These two lines sit below the picture at y = -96 and -132, leaving room for the
            // buttons at -250.
            ParkingUi.Label(card, "More" + i, more[i], 22, new Vector2(0, -96 - (i * 36)), new Vector2(790, 34), new Color(0.82f, 0.87f, 0.96f));
        }

        // Bound to the same handler as the button on the parking card, so play can start from the
        // help page without going back first.
        ParkingUi.Button(card, "levels", "PLAY LEVELS", modes.levels, Centre, new Vector2(-130, -250), new Vector2(300, 84), ParkingArt.Teal, Key.Enter);
        ParkingUi.Button(card, "ModeBack", "BACK", modess.ModeBack, Centre, new Vector2(170, -250), new Vector2(220, 84), ParkingArt.NavyLight, Key.Escape);
        help.SetActive(false);
        // Modess needs both panels to swap between the choice and the help page.
        modess.ModesPanel = panel;
        modess.LevelsPanel = help;

        // The loading overlay gets a canvas of its own. It is not a child of the mode or help
        // panel, so hiding either of them cannot hide it.
        var loadingCanvas = ParkingUi.Canvas(scene, "LoadingCanvas", 5);
        modes.Loading = ParkingUi.LoadingOverlay(loadingCanvas, "Loading");
    }

    /// <summary>
    /// Builds one choice as a card: a coloured title strip at the top, text in the middle and a
    /// button at the bottom. The accent colours both strip and button. The button argument is the
    /// object's name, while buttonText is what the player reads; op runs on a press.
    /// </summary>
    private static void ModeCard(GameObject parent, string name, Vector2 offset, string title, string text, string button, string buttonText, Action op, Color accent)
    {
        var card = ParkingUi.Panel(parent, name, Centre, offset, new Vector2(440, 400), ParkingArt.Navy, 30f);
        var strip = ParkingUi.Panel(card, "Strip", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(420, 150), accent, 24f);
        ParkingUi.Label(strip, "Title", title, 50, Vector2.Zero, new Vector2(400, 80), Color.White, bold: true);
        ParkingUi.Label(card, "Text", text, 26, new Vector2(0, -10), new Vector2(400, 90), new Color(0.82f, 0.87f, 0.96f));
        ParkingUi.Button(card, button, buttonText, op, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(320, 86), accent);
    }

    // ---------------------------------------------------------------- level selection (index 2)

    /// <summary>A level tile's face and band in the colours of <paramref name="district"/>.</summary>
    private static (Color Face, Color Band) TileColours(District district) => district switch
    {
        District.Downtown => (new Color(0.08f, 0.58f, 0.52f), new Color(0.45f, 0.92f, 0.82f)),
        District.Harbour => (new Color(0.14f, 0.38f, 0.78f), new Color(0.5f, 0.78f, 1f)),
        District.Mall => (new Color(0.88f, 0.42f, 0.16f), new Color(1f, 0.78f, 0.35f)),
        District.Garage => (new Color(0.42f, 0.3f, 0.72f), new Color(0.75f, 0.65f, 1f)),
        _ => (new Color(0.12f, 0.14f, 0.36f), new Color(1f, 0.78f, 0.16f)),
    };

    /// <summary>The 20 level buttons.</summary>
    public static void LevelSelection(Scene scene)
    {
        var (cam, _) = Backdrop(scene, new Vector3(0f, 5.5f, -11f), new Vector3(0, 0.5f, 2));

        // A slow turn round the pad; its start also brings the clock back to full speed when the
        // selection is reached from a paused level.
        var pivot = scene.Create("CameraPivot");
        // The pivot is left at the origin, where the pad and the car stand. Turning it therefore
        // carries the child camera round them at a horizontal distance of 11. That is why the show
        // car returned by the backdrop is not needed here.
        pivot.AddComponent<CameraRotation>().speed = 5f;
        cam.SetParent(pivot, true);
        ParkingSounds.ClickPlayer(scene);
        var music = ParkingSounds.MusicPlayer(scene, "Music", ParkingSounds.MenuMusic);
        var sel = scene.Create("LevelSelection").AddComponent<LevelSelection1>();
        // The selection starts the demo through this delegate, so it has to be set before the Demo
        // button can be pressed.
        sel.StartDemo = Autopilot.AutoDriver.StartDemo;
        sel.music = music;
        // The same music object is handed over twice, as an object and as its audio source, so
        // replacing the player means setting both fields.
        sel.Sound_Player = music.GetComponent<Tarmac.Engine.Audio.AudioSource>();

        var ui = ParkingUi.Canvas(scene, "LevelCanvas");
        var panel = new GameObject(ui, "levelsPanel");
        panel.AddComponent<UIRect>().Stretch();
        ParkingUi.Label(panel, "Title", "SELECT LEVEL", 64, new Vector2(0, -70), new Vector2(800, 90), ParkingArt.Yellow, bold: true, anchor: new Vector2(0.5f, 1f));
        var grid = ParkingUi.Panel(panel, "Grid", Centre, new Vector2(0, -52), new Vector2(1040, 548), new Color(0.07f, 0.10f, 0.18f, 0.82f), 30f);
        // Created before the loop because each pass adds a badge to its list. The list is in level
        // order, with level 1 at index 0.
        var progress = scene.Create("LevelProgress").AddComponent<LevelProgress>();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The order is the rule here: entry i must be the handler of level i + 1, since the loop
        // pairs them by position alone. With fewer than 20 entries the loop would fail on the
        // index.
        Action[] presses =
        {
            sel.Level01, sel.Level02, sel.Level03, sel.Level04, sel.Level05, sel.Level06, sel.Level07, sel.Level08, sel.Level09, sel.Level10,
            sel.Level11, sel.Level12, sel.Level13, sel.Level14, sel.Level15, sel.Level16, sel.Level17, sel.Level18, sel.Level19, sel.Level20,
        };
        for (int i = 0; i < 20; i++)
        {
            int level = i + 1;
            // Two digits and the invariant culture give the same object name on any system, such
            // as "Level07" for level 7.
            string op = "Level" + level.ToString("00", inv);
            Action press = presses[i];
            int col = i % 5, row = i / 5;
            // Five columns 196 apart and four rows 128 apart, centred on the grid. Level 8 has i =
            // 7, so column 2 and row 1, which gives (0, 64); level 20 lands at (392, -192). Tiles
            // of 164 by 104 leave gaps of 32 and 24.
            var at = new Vector2((col - 2) * 196, 192 - (row * 128));
            var badge = new LevelBadge();

            // The level to play next stands out with a glowing frame and a tag.
            var next = ParkingUi.Panel(grid, "Next" + op, Centre, at + new Vector2(0, 6), new Vector2(182, 128), ParkingArt.Yellow, 26f);
            // The frame is 128 high and shifted up by 6, so it shows 18 above the tile and 6
            // below. This tag, centred 54 above the frame's middle, fits in that upper strip. A
            // taller tile would cover it.
            ParkingUi.Label(next, "Tag", "NEXT", 15, new Vector2(0, 54), new Vector2(80, 18), ParkingArt.Ink, bold: true, shadow: false);
            next.GetComponent<UIImage>()!.RaycastTarget = false;
            next.SetActive(false);
            badge.NextMark = next;

            // The tile wears its district's colours: a face in the district's own hue under a lighter band.
            (Color face, Color band) = TileColours(ParkingDistricts.Of(level));
            // Given no caption, because number, name, stars and time are added below as children,
            // which lets them move with the tile.
            var b = ParkingUi.Button(grid, op, string.Empty, press, Centre, at, new Vector2(164, 104), face);
            var bandImg = ParkingUi.Panel(b.GameObject, "Band", new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(118, 6), band, 3f);
            bandImg.GetComponent<UIImage>()!.RaycastTarget = false;
            ParkingUi.Label(b.GameObject, "Number", level.ToString(inv), 30, new Vector2(-50, 26), new Vector2(56, 36), Color.White, bold: true);
            ParkingUi.Label(b.GameObject, "Name", ParkingCourses.NameOf(level), 14, new Vector2(0, 2), new Vector2(156, 20), Color.White, bold: true);
            var stars = new GameObject[3];
            for (int k = 0; k < 3; k++)
            {
                // The three stars sit 22 apart at x = -66, -44 and -22, in the left half of the
                // tile, which leaves the right half to the best time at x = 40.
                var slot = new Vector2(-44 + ((k - 1) * 22), -28);
                ParkingUi.Star(b.GameObject, "StarSlot" + (k + 1), Centre, slot, 20, new Color(0f, 0f, 0f, 0.35f));
                // Lies exactly over its dark slot and starts inactive. Activating the first two,
                // for example, shows two yellow stars and one dark one, with no need to touch the
                // slots.
                stars[k] = ParkingUi.Star(b.GameObject, "Star" + (k + 1), Centre, slot, 20, ParkingArt.Yellow).GameObject;
                stars[k].SetActive(false);
            }

            badge.Stars = stars;
            // Shows a dash pattern until a time is written into it through the badge.
            badge.BestTime = ParkingUi.Label(b.GameObject, "Best", "-:--", 16, new Vector2(40, -28), new Vector2(70, 22), new Color(1f, 1f, 1f, 0.92f), bold: true);
            var medal = ParkingUi.Panel(b.GameObject, "AuthorMedal", Centre, new Vector2(56, 26), new Vector2(30, 30), ParkingArt.Yellow, 0f);
            var medalImg = medal.GetComponent<UIImage>()!;
            medalImg.Texture = UiBuilder.IconTexture(IconKind.Trophy);
            medalImg.RaycastTarget = false;
            // Hidden at first like the stars and the next-level frame; the badge holds the
            // reference through which it can be shown.
            medal.SetActive(false);
            badge.Medal = medal;
            badge.AuthorSeconds = ParkingCourses.AuthorTime(level);
            // Added last, when the frame, stars, time label, medal and author time are all set, so
            // the list holds no half-filled badge.
            progress.Levels.Add(badge);
        }

        ParkingUi.IconButton(panel, "Back", "<", sel.Back, new Vector2(0f, 1f), new Vector2(30, -30), ParkingArt.NavyLight, Key.Escape);
        ParkingUi.Button(panel, "Demo", "DEMO", sel.Demo, new Vector2(1f, 1f), new Vector2(-130, -70), new Vector2(200, 76), ParkingArt.NavyLight, fontSize: 30f);
        // Declared ahead of the button because the press handler captures this variable, and C#
        // does not let a lambda read a local that is not yet assigned. By the time a press arrives
        // it holds the button, whose caption can then be updated.
        UIButton? race = null;
        race = ParkingUi.Button(panel, "RaceAuthor", Ghosts.RaceAuthorToggle.Label, () => Ghosts.RaceAuthorToggle.Flip(race), new Vector2(0f, 1f), new Vector2(124, -70), new Vector2(290, 76), ParkingArt.NavyLight, fontSize: 22f);
        sel.levelsPanel = panel;

        // Kept apart from the level canvas, so the overlay does not depend on levelsPanel staying
        // active.
        var loadingCanvas = ParkingUi.Canvas(scene, "LoadingCanvas", 5);
        sel.loading = ParkingUi.LoadingOverlay(loadingCanvas, "loading");
    }
}
