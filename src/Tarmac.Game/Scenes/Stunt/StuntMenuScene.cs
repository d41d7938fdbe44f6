/*
 * Builds the stunt menu in one pass: the showroom and its car first, then the camera, then a
 * canvas whose panels all hang under one MenuManager object. Buttons hold no menu logic of their
 * own; most send a name to that component, while wing paints go straight to ColorChangeScript and
 * unbuilt levels only raise a toast. The car is shared by the camera orbit, the garage and the
 * menu, so it must exist before them. References that come out of the panels are handed to the
 * menu last, and the chosen level reaches the gameplay scene through static state on MenuManager,
 * not through this class.
 */
using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Engine.Services;
using Tarmac.Engine.UI;
using Tarmac.Game.Cameras;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenery;
using Tarmac.Game.Stunt;
using Tarmac.Game.Scenes.Courses;
using Tarmac.Game.Scenes.Shared;

namespace Tarmac.Game.Scenes.Stunt;

/// <summary>
/// "MainMenu" of the stunt flow: a dusk showroom with the car on a turntable under a turning sky, a camera
/// that drifts round the car and swings round it under a sideways drag, cars rolling along the avenues
/// behind, and the <see cref="MenuManager"/>
/// object whose seven child panels are, in order: home, garage, levels, loading, exit, settings, skin offer.
/// The flow's ad placement lives here too.
/// </summary>
public static class StuntMenuScene
{
    /// <summary>Number of level buttons; the last three are announced but not playable yet.</summary>
    public const int LevelButtons = 23;

    /// <summary>The band of the courses still to come, past the last group's.</summary>
    private static readonly Color SoonBand = new(0.55f, 0.6f, 0.95f);

    /// <summary>
    /// Order matters here: the touch orbit and the garage need the finished car, the panels need
    /// the MenuManager component for their click handlers, and the assignments at the end need
    /// objects that the panels return.
    /// </summary>
    public static void Build(Scene scene)
    {
        UiStyle style = StuntArt.Style;
        StuntWorld.Sky(scene);
        AmbientKit.TurnSky(scene, StuntScenery.SkyDegreesPerSecond);
        scene.Render.FogDensity = 0.0016f;
        // The callback only raises a static flag, so it can be registered here, long before the
        // MenuManager component is created. The other half is the WATCH VIDEO button in Offer,
        // which starts the video.
        ADManager.AddTo(scene).VideoFinished = () => MenuManager.rewardedvideo = true;
        StuntArt.Sound(scene.Create("Music"), SoundFactory.CheerfulLoop(), loop: true, volume: 0.45f, music: true);
        UiClicks.Add(scene);

        // Showroom.
        var room = scene.Create("Showroom");
        StuntArt.Prop(room, "Floor", Mesh.Plane, Vector3.Zero, new Vector3(80, 1, 80),
            StuntArt.Textured("showroom-floor", () => TextureFactory.Checker(new Color(0.16f, 0.13f, 0.2f), new Color(0.26f, 0.2f, 0.3f), 16), new Vector2(6, 6)));
        StuntArt.Prop(room, "Plinth", Mesh.RoundCylinder, new Vector3(0, 0.1f, 0), new Vector3(8.5f, 0.2f, 8.5f), StuntArt.Flat("plinth-rim", new Color(1f, 0.8f, 0.08f), ShadingKind.Emissive));
        var turntable = new GameObject(room, "Turntable") { LocalPosition = new Vector3(0, 0.22f, 0) };
        // The turntable stands still: the camera drifts round the car, and a sideways drag swings it round.
        StuntArt.Prop(turntable, "Disc", Mesh.RoundCylinder, Vector3.Zero, new Vector3(8f, 0.1f, 8f), StuntArt.Flat("plinth-top", new Color(0.42f, 0.4f, 0.48f), gloss: 0.8f));
        // The parts of this one car are used three ways: Root for the orbit and the menu,
        // BodyMaterial for the skins, and PaintTarget for the garage's wing colours. A second
        // display car would need all three passed along.
        StuntCar.Parts car = StuntCar.Display(turntable, new Vector3(0, 0.05f, 0), 35f);
        Material beam = StuntArt.Flat("showroom-beam", new Color(1f, 0.45f, 0.2f), ShadingKind.Emissive);
        // Six posts 60 degrees apart on a circle of radius 14 whose centre is moved to z = 6. Post
        // 0 lands at (0, 4, 20) and post 3 at (0, 4, -8). They share one emissive material, so a
        // change to it shows on all six.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            StuntArt.Prop(room, "Light", Mesh.Box, new Vector3(MathF.Sin(a) * 14f, 4f, MathF.Cos(a) * 14f + 6f), new Vector3(0.4f, 8f, 0.4f), beam);
        }

        // The fixed seed gives the same skyline each time the menu is built. Each tower draws
        // twice, height and then distance, so an added or reordered draw changes the towers after
        // it.
        var rng = new Random(7);
        // The skyline rings the showroom, so the orbiting camera always has a city behind the car.
        for (int i = 0; i < 36; i++)
        {
            // Heights run from 20 up to just under 70, and distances below from 110 up to just
            // under 135.
            float h = 20 + (float)(rng.NextDouble() * 50);
            float a = i * MathF.Tau / 36f;
            float r = 110f + (float)(rng.NextDouble() * 25);
            // The towers stand 10 degrees apart and are yawed by their own bearing, so they face
            // along the radius. For i = 9 the angle is 90 degrees, which gives x = r, z = 0 and a
            // yaw of 90. Taking h / 2 as the y position keeps the foot at ground level whatever
            // the height.
            var tower = new GameObject(room, "Skyline") { LocalPosition = new Vector3(MathF.Sin(a) * r, h / 2f, MathF.Cos(a) * r), LocalScale = new Vector3(14, h, 14), LocalEulerAngles = new Vector3(0, a * 180f / MathF.PI, 0) };
            PropKit.Building(tower, CityLook.Dusk, i % PropKit.BuildingKinds(CityLook.Dusk), i);
        }

        Avenues(scene, room);

        // The touch orbit widens the view to 60 degrees when idle; the camera stands close enough that
        // the car fills the right of the screen as it did at 50.
        var cam = scene.Create("MenuCamera");
        cam.Position = new Vector3(-2.7f, 2.1f, -8.7f);
        // Aims well to the left of the turntable's centre at x = 0, which puts the car right of
        // the middle and leaves the left side to the home panel's title and buttons. The position
        // has to be set first, because the direction is worked out from it.
        cam.LookAt(new Vector3(-2.85f, 0.9f, 0));
        cam.AddComponent<Camera>().FieldOfView = 60f;
        CameraKit.AddTouchOrbit(cam, car.Root);

        // Menu panels.
        GameObject canvas = UiBuilder.Canvas(scene, "Canvas");
        var menuObj = new GameObject(canvas, "MenuManager");
        menuObj.AddComponent<UIRect>().Stretch();
        var menu = menuObj.AddComponent<MenuManager>();
        menu.StartDemo = Autopilot.AutoDriver.StartDemo;
        // One delegate serves the simple panels. The string a button sends is also its object
        // name, so renaming an entry in a panel's button table changes the operation that
        // ButtonFunction receives.
        Action<string> press = menu.ButtonFunction;

        // Each call parents its panel to menuObj, so the order of the calls is the order of the
        // children. A panel inserted in the middle would shift the index of those after it.
        GameObject home = Home(menuObj, style, press);
        GameObject garage = Garage(menuObj, style, menu, car);
        GameObject levels = Levels(menuObj, style, menu);
        GameObject loadingPanel = Loading(menuObj, style);
        GameObject exit = Exit(menuObj, style, press);
        GameObject settings = Settings(menuObj, style, press, out GameObject soundOn);
        GameObject offer = Offer(menuObj, style, menu);
        // Home is left out of the loop below on purpose: it is the panel that shows when the scene
        // opens. The discard does nothing at run time.
        _ = home;
        foreach (GameObject p in new[] { garage, levels, loadingPanel, exit, settings, offer })
        {
            p.SetActive(false);
        }

        // These references come from the panels and the car, so they can only be set now. The lock
        // covers are the exception: Levels has already stored them in menu.levellock.
        menu.SoundOn1 = soundOn;
        menu.carMat = car.BodyMaterial;
        menu.ChangeTexture = StuntArt.Skins;
        menu.adpanel = offer;
        menu.car1 = car.Root;
    }

    /// <summary>Avenues in front of and behind the showroom with cars rolling along them, and two spinning signs.</summary>
    private static void Avenues(Scene scene, GameObject room)
    {
        Material road = StuntArt.Textured("menu-avenue", StuntArt.TrackSurface, new Vector2(1, 30));
        Color[] paints = { new(0.95f, 0.8f, 0.15f), new(0.15f, 0.45f, 0.9f), new(0.9f, 0.9f, 0.92f), new(0.2f, 0.7f, 0.35f) };
        // Counts on across both avenues, so the near pair of cars takes paints 0 and 1 and the
        // other pair 2 and 3, and no two cars match. The modulo matters only if more cars than
        // paints are added.
        int k = 0;
        // Seen from the camera's starting place, z = 30 lies behind the car and z = -30 behind the
        // viewer, where it comes into sight once the camera is swung round.
        foreach (float z in new[] { 30f, -30f })
        {
            // The box is 300 long on its own z axis; the yaw of 90 lays it along x, the axis on
            // which the cars travel.
            StuntArt.Prop(room, "Avenue", Mesh.Box, new Vector3(0, 0.02f, z), new Vector3(12f, 0.04f, 300f), road, euler: new Vector3(0, 90, 0));
            // One car each way, a lane apart; each starts again from its end of the avenue.
            AmbientKit.MenuCar(scene, new Vector3(-140f, 0.04f, z - 3f), 90f, 11f, paints[k++ % paints.Length], loopDistance: 280f);
            // The loop distance of 280 is the span from x = 140 to x = -140, so a car restarts
            // just as it reaches the far end. Change the start positions and the loop distance
            // together.
            AmbientKit.MenuCar(scene, new Vector3(140f, 0.04f, z + 3f), -90f, 8f, paints[k++ % paints.Length], loopDistance: 280f);
        }

        AmbientKit.SpinningProp(scene, new Vector3(9f, 0f, 7f), SpinKind.TurnY60, color: new Color(1f, 0.5f, 0.15f));
        AmbientKit.SpinningProp(scene, new Vector3(-10f, 0f, 9f), SpinKind.WheelsPerFrame, color: new Color(0.95f, 0.2f, 0.5f));
    }

    /// <summary>
    /// Returns the panel active. The main buttons stack downwards from a running y, and the page
    /// links run leftwards from the bottom right corner with a running x.
    /// </summary>
    private static GameObject Home(GameObject parent, UiStyle style, Action<string> press)
    {
        var home = new GameObject(parent, "HomePanel");
        home.AddComponent<UIRect>().Stretch();
        UiBuilder.Image(home, "Shade", UiBuilder.Center, new Vector2(-420, 0), new Vector2(640, 760), new Color(0.1f, 0.02f, 0.08f, 0.55f));
        UiBuilder.Label(home, "Title", "TARMAC", UiBuilder.TopLeft, new Vector2(60, -60), new Vector2(560, 110), style, 104f, TextAlign.Left, style.Text, bold: true);
        UiBuilder.Label(home, "Subtitle", "STUNTS", UiBuilder.TopLeft, new Vector2(66, -165), new Vector2(560, 70), style, 64f, TextAlign.Left, style.Primary, bold: true);
        UiBuilder.Label(home, "Tagline", "Jump. Drop. Fly away.", UiBuilder.TopLeft, new Vector2(70, -238), new Vector2(560, 36), style, 26f, TextAlign.Left, style.TextMuted);
        UiBuilder.Label(home, "VersionLabel", GameVersion.Label, UiBuilder.BottomRight, new Vector2(-24, 18), new Vector2(320, 30), style, 22f, TextAlign.Right, style.TextMuted);
        float y = -300;
        foreach ((string name, string label, ButtonKind kind) in new[]
        {
            ("Play", "PLAY", ButtonKind.Primary), ("Store", "GARAGE", ButtonKind.Secondary),
            ("Settings", "SETTINGS", ButtonKind.Secondary), ("Exit", "EXIT", ButtonKind.Danger),
        })
        {
            string n = name;
            UIButton b = UiBuilder.Button(home, n, label, () => press(n), UiBuilder.TopLeft, new Vector2(70, y), new Vector2(n == "Play" ? 380 : 320, n == "Play" ? 86 : 68), style, kind);
            if (n == "Play")
            {
                // Enter is also the shortcut of SELECT LEVEL in the garage and of the first level
                // tile, but those panels start inactive.
                b.Shortcut = Key.Enter;
            }

            // The step is the button's height plus a gap: 86 + 18 after PLAY and 68 + 16 after the
            // others. The tops therefore fall at -300, -404, -488 and -572.
            y -= n == "Play" ? 104 : 84;
        }

        float x = -30;
        PageSettings pages = GameSettings.Current.Pages;
        foreach ((string name, string label, string address) in new[] { ("more", "MORE GAMES", pages.DeveloperPage), ("pp", "PRIVACY", pages.PrivacyPage), ("RateUs", "RATE US", pages.StorePage) })
        {
            if (!Application.IsSafeWebAddress(address))
            {
                continue; // a page button shows only when its page has an address to open
            }

            string n = name;
            // The address only decides whether the button is built. A click sends the name, and
            // opening the page is left to the menu.
            UiBuilder.Button(home, n, label, () => press(n), UiBuilder.BottomRight, new Vector2(x, 26), new Vector2(190, 52), style, ButtonKind.Secondary)
                .GameObject.GetComponentInChildren<UIText>()!.FontSize = 22f;
            // Moves by the 190 width plus a gap of 16, and only for a button that was built, so a
            // skipped link leaves no hole. Without a privacy page, MORE GAMES sits at -30 and RATE
            // US at -236.
            x -= 206;
        }

        return home;
    }

    /// <summary>
    /// Skin buttons go through the menu by skin name, while the paint swatches call
    /// ColorChangeScript directly and never pass through the menu.
    /// </summary>
    private static GameObject Garage(GameObject parent, UiStyle style, MenuManager menu, StuntCar.Parts car)
    {
        var garage = new GameObject(parent, "GaragePanel");
        garage.AddComponent<UIRect>().Stretch();
        GameObject card = UiBuilder.Card(garage, "Card", "GARAGE", new Vector2(470, 560), style, new Vector2(40, 0), new Vector2(0f, 0.5f));
        UiBuilder.Label(card, "SkinsCaption", "SKINS", UiBuilder.TopLeft, new Vector2(30, -100), new Vector2(300, 30), style, 24f, TextAlign.Left, style.TextMuted, bold: true);
        // Indexed by skin number, like StuntArt.SkinNames and StuntArt.Skins, which must both hold
        // at least five entries. To add a skin, raise this size and the loop bound together.
        var rects = new UIRect?[5];
        // Created before the skin buttons so that it lies beneath them. At 84 against their 76 it
        // shows as a border of 4 on each side.
        var frame = UiBuilder.Image(card, "SelectedFrame", UiBuilder.TopLeft, new Vector2(26, -136), new Vector2(84, 84), style.Primary, cornerRadius: 10f);
        for (int k = 0; k < 5; k++)
        {
            string n = StuntArt.SkinNames[k];
            UIButton b = UiBuilder.Button(card, n, "", () => menu.StoreFunction(n), UiBuilder.TopLeft, new Vector2(30 + (k * 84), -140), new Vector2(76, 76), style, ButtonKind.Secondary);
            UIImage face = b.GameObject.GetComponent<UIImage>()!;
            face.Texture = StuntArt.Skins[k];
            face.Color = Color.White;
            rects[k] = b.GameObject.GetComponent<UIRect>();
            // Skin 0 gets no lock badge, so it is shown as available from the start.
            if (k > 0)
            {
                UIImage badge = UiBuilder.Image(b.GameObject, "LockBadge", UiBuilder.BottomRight, new Vector2(4, -4), new Vector2(34, 34), new Color(0.1f, 0.05f, 0.1f, 0.9f), cornerRadius: 17f);
                UiBuilder.Image(badge.GameObject, "Icon", UiBuilder.Center, Vector2.Zero, new Vector2(22, 22), style.Primary, UiBuilder.IconTexture(IconKind.Lock));
                var lockBadge = b.GameObject.AddComponent<SkinLockBadge>();
                lockBadge.Skin = k;
                lockBadge.Badge = badge.GameObject;
            }
        }

        var sel = frame.GameObject.AddComponent<SkinSelectionFrame>();
        sel.Menu = menu;
        sel.Buttons = rects;
        // Ties the frame to the first button by its 4 unit margin: (30, -140) less (4, -4) gives
        // (26, -136). It must follow the loop, since rects[0] is null until then.
        frame.GameObject.GetComponent<UIRect>()!.Position = rects[0]!.Position - new Vector2(4, -4);

        UiBuilder.Label(card, "PaintCaption", "PAINT THE WING", UiBuilder.TopLeft, new Vector2(30, -240), new Vector2(400, 30), style, 24f, TextAlign.Left, style.TextMuted, bold: true);
        var paintObj = new GameObject(card, "Paint");
        var paint = paintObj.AddComponent<ColorChangeScript>();
        // The colours must be set before the paints table below, which reads them as it is built
        // to tint the swatches. The same fields belong to the script that does the painting, so a
        // swatch and its paint agree.
        paint.Color_red = new Color(0.85f, 0.1f, 0.1f);
        paint.Color_blue = new Color(0.1f, 0.3f, 0.9f);
        paint.Color_green = new Color(0.15f, 0.7f, 0.2f);
        paint.Color_yellow = new Color(1f, 0.82f, 0.1f);
        paint.Color_Sg = new Color(0.35f, 0.42f, 0.32f);
        paint.pnk = new Color(1f, 0.4f, 0.7f);
        paint.Silver = new Color(0.78f, 0.8f, 0.84f);
        paint.metallic = new Color(0.3f, 0.32f, 0.38f);
        paint.TargetObject = car.PaintTarget;
        (string Op, Color C, Action Do)[] paints =
        {
            ("SetColor_Red", paint.Color_red, paint.SetColor_Red), ("SetColor_Blue", paint.Color_blue, paint.SetColor_Blue),
            ("SetColor_Green", paint.Color_green, paint.SetColor_Green), ("SetColor_Yellow", paint.Color_yellow, paint.SetColor_Yellow),
            ("SetColor_Sg", paint.Color_Sg, paint.SetColor_Sg), ("SetColor_Pnk", paint.pnk, paint.SetColor_Pnk),
            ("SetColor_Silver", paint.Silver, paint.SetColor_Silver), ("SetColor_Metallic", paint.metallic, paint.SetColor_Metallic),
        };
        for (int i = 0; i < paints.Length; i++)
        {
            // Four swatches to a row, with integer division choosing the row. For i = 5 the column
            // is 1 and the row 1, which gives (134, -350).
            UIButton b = UiBuilder.Button(card, paints[i].Op, "", paints[i].Do, UiBuilder.TopLeft, new Vector2(30 + ((i % 4) * 104), -280 - ((i / 4) * 70)), new Vector2(88, 56), style, ButtonKind.Secondary);
            b.GameObject.GetComponent<UIImage>()!.Color = paints[i].C;
        }

        // "Back1" is a different operation from the level panel's "Back", though both go to
        // ButtonFunction, so the two names must stay distinct.
        UiBuilder.Button(card, "Back1", "BACK", () => menu.ButtonFunction("Back1"), UiBuilder.BottomLeft, new Vector2(26, 26), new Vector2(150, 70), style, ButtonKind.Secondary).Shortcut = Key.Escape;
        UiBuilder.Button(card, "Select", "SELECT LEVEL", () => menu.Selection1("Select"), UiBuilder.BottomRight, new Vector2(-26, 26), new Vector2(250, 70), style).Shortcut = Key.Enter;
        return garage;
    }

    /// <summary>
    /// Lays out the level tiles and, from level 2 on, a lock cover over each. The covers are not
    /// returned but stored in menu.levellock before the method ends.
    /// </summary>
    private static GameObject Levels(GameObject parent, UiStyle style, MenuManager menu)
    {
        GameObject panel = UiBuilder.FullPanel(parent, "LevelPanel", style);
        GameObject card = UiBuilder.Card(panel, "Card", "SELECT LEVEL", new Vector2(1000, 620), style);
        var toastObj = new GameObject(card, "Toast");
        toastObj.AddComponent<UIRect>().At(UiBuilder.Bottom, new Vector2(0, 40), new Vector2(400, 50));
        UIText toastText = UiBuilder.Label(toastObj, "Text", "", UiBuilder.Center, Vector2.Zero, new Vector2(400, 50), style, 28f, TextAlign.Center, style.Primary, bold: true);
        // Only the label is hidden. The Toast component sits on its parent, which stays active, so
        // hiding the text does not switch the component off.
        toastText.GameObject.SetActive(false);
        var toast = toastObj.AddComponent<Toast>();
        toast.Label = toastText;

        // One shorter than the number of tiles, because level 1 has no cover. Level k is kept at
        // index k - 2, so level 2 is at 0 and level 23 at 21.
        var locks = new GameObject?[LevelButtons - 1];
        var tileSize = new Vector2(148, 100);
        for (int k = 1; k <= LevelButtons; k++)
        {
            // Six tiles to a row, filled left to right and then down. Tile 8 has column 1 and row
            // 1 and lands at (-237, 57); tile 23 has column 4 and row 3 and lands at (237, -159).
            int col = (k - 1) % 6, row = (k - 1) / 6;
            var at = new Vector2(-395 + (col * 158), 165 - (row * 108));
            // The click handlers need this copy: a for loop has a single k, which would stand at
            // 24 for all of them once the loop had ended.
            int level = k;
            // A tile is "soon" exactly when it has no course behind it, so course is null only in
            // that case. The later uses of course rely on this, and a course added to
            // StuntCourses.All turns the next tile playable by itself.
            bool soon = k > StuntCourses.All.Length;
            StuntCourse? course = soon ? null : StuntCourses.All[k - 1];
            // Takes the level number counted from 1 and is called for the tiles without a course
            // as well, so it has to accept numbers up to LevelButtons.
            StuntLook look = StuntLook.ForCourse(k);
            Color band = soon ? SoonBand : look.StartArch;
            // LevelFunction takes an index counted from 0, so tile 5 sends 4. That matches
            // MenuManager.LevelNo, which the gameplay scene uses directly as an index into
            // StuntCourses.All.
            Action click = soon ? () => toast.Show("COMING SOON") : () => menu.LevelFunction(level - 1);
            string name = "Level" + k.ToString(CultureInfo.InvariantCulture);
            string number = k.ToString(CultureInfo.InvariantCulture);
            UIButton b = UiBuilder.Button(card, name, number, click, UiBuilder.Center, at, tileSize, style, soon ? ButtonKind.Secondary : ButtonKind.Primary);
            UIText numberText = b.GameObject.GetComponentInChildren<UIText>()!;
            numberText.FontSize = 30f;
            numberText.Color = style.Text;
            // Moves the number to the upper left of the tile, which leaves room for the course
            // name, the stars and the best time.
            numberText.GameObject.GetComponent<UIRect>()!.At(UiBuilder.Center, new Vector2(-44, 24), new Vector2(48, 40));
            if (k == 1)
            {
                b.Shortcut = Key.Enter; // the screen's main action: keys and gamepad start on the first course
            }

            if (course != null)
            {
                // The group's colours: a dark face in its kerb colour under a band in its start-arch colour.
                b.GameObject.GetComponent<UIImage>()!.Color = Color.Lerp(new Color(0.1f, 0.03f, 0.09f), look.Kerb, 0.55f);
                UiBuilder.Image(b.GameObject, "Band", UiBuilder.Top, new Vector2(0, -5), new Vector2(112, 6), band, cornerRadius: 3f);
                UiBuilder.Label(b.GameObject, "Name", course.Name.ToUpperInvariant(), UiBuilder.Center, new Vector2(0, -2), new Vector2(140, 20), style, 14f, TextAlign.Center, style.Text, bold: true);

                // The course's best: up to three stars, the best time, and the author medal once it is beaten.
                var tile = b.GameObject.AddComponent<LevelTileStars>();
                // Counted from 1, unlike the index passed to LevelFunction for the same tile.
                tile.Course = level;
                tile.AuthorSeconds = course.AuthorSeconds;
                tile.Stars = new UIImage?[3];
                UIImage strip = UiBuilder.Image(b.GameObject, "StarStrip", UiBuilder.Center, new Vector2(-32, -32), new Vector2(76, 24), new Color(0.1f, 0.02f, 0.08f, 0.85f), cornerRadius: 12f);
                for (int i = 0; i < 3; i++)
                {
                    // The stars are centred at -23, 0 and 23 on the strip and begin in the colour
                    // for a missed star, so a course without a result needs no further change.
                    tile.Stars[i] = UiBuilder.Image(strip.GameObject, "Star" + i.ToString(CultureInfo.InvariantCulture), UiBuilder.Center, new Vector2((i - 1) * 23, 0), new Vector2(20, 20), tile.Missed, UiBuilder.IconTexture(IconKind.Star));
                }

                tile.BestTime = UiBuilder.Label(b.GameObject, "Best", "-:--.-", UiBuilder.Center, new Vector2(38, -32), new Vector2(70, 22), style, 15f, TextAlign.Center, style.Text, bold: true);
                UIImage medal = UiBuilder.Image(b.GameObject, "AuthorMedal", UiBuilder.Center, new Vector2(50, 26), new Vector2(30, 30), new Color(1f, 0.8f, 0.08f), UiBuilder.IconTexture(IconKind.Trophy));
                tile.Medal = medal.GameObject;
            }

            if (k >= 2)
            {
                // The lock lies over the button and takes the pointer, so a locked level cannot be started.
                // Opaque, so the button's own number does not show through as a ghost; the cover names the
                // course itself, in its group's band, or says that the course is still to come.
                UIImage cover = UiBuilder.Image(card, "Lock" + number, UiBuilder.Center, at, tileSize, new Color(0.08f, 0.02f, 0.07f, 1f), cornerRadius: 6f, takesPointer: true);
                // A locked course's band is mixed 45 percent towards the cover's colour, so it
                // looks dimmer than on the open tile. Courses still to come keep their band at
                // full strength.
                UiBuilder.Image(cover.GameObject, "Band", UiBuilder.Top, new Vector2(0, -5), new Vector2(112, 6), soon ? SoonBand : Color.Lerp(band, new Color(0.08f, 0.02f, 0.07f), 0.45f), cornerRadius: 4f);
                UiBuilder.Image(cover.GameObject, "Icon", UiBuilder.Center, new Vector2(-44, 14), new Vector2(34, 34), style.TextMuted, UiBuilder.IconTexture(IconKind.Lock));
                UiBuilder.Label(cover.GameObject, "Number", number, UiBuilder.Center, new Vector2(20, 14), new Vector2(70, 30), style, 24f, TextAlign.Center, style.TextMuted, bold: true);
                UiBuilder.Label(cover.GameObject, "Name", soon ? "COMING SOON" : course!.Name.ToUpperInvariant(), UiBuilder.Center, new Vector2(0, -24), new Vector2(140, 20), style, 14f, TextAlign.Center, soon ? SoonBand : style.TextMuted, bold: true);
                if (soon)
                {
                    UiBuilder.Image(cover.GameObject, "Stripes", UiBuilder.Bottom, new Vector2(0, 5), new Vector2(112, 6), new Color(SoonBand.R, SoonBand.G, SoonBand.B, 0.35f), cornerRadius: 4f);
                }

                locks[k - 2] = cover.GameObject;
            }
        }

        // Entry i covers level i + 2, so code that lifts a cover has to allow for that offset.
        menu.levellock = locks;
        UiBuilder.Button(card, "Back", "BACK", () => menu.ButtonFunction("Back"), UiBuilder.BottomLeft, new Vector2(26, 26), new Vector2(150, 66), style, ButtonKind.Secondary).Shortcut = Key.Escape;
        UiBuilder.Button(card, "Demo", "DEMO", menu.Demo, UiBuilder.BottomRight, new Vector2(-26, 26), new Vector2(150, 66), style, ButtonKind.Secondary);
        // Declared before it is assigned because the click handler refers to the button being
        // created. The handler reads the variable only when clicked, and by then it holds the
        // button.
        UIButton? race = null;
        race = UiBuilder.Button(card, "RaceAuthor", Ghosts.RaceAuthorToggle.Label, () => Ghosts.RaceAuthorToggle.Flip(race), UiBuilder.BottomRight, new Vector2(-196, 26), new Vector2(360, 66), style, ButtonKind.Secondary);
        return panel;
    }

    private static GameObject Loading(GameObject parent, UiStyle style)
    {
        GameObject panel = UiBuilder.FullPanel(parent, "LoadingPanel", style, new Color(0.08f, 0.02f, 0.07f, 1f));
        UiBuilder.Label(panel, "Text", "LOADING", UiBuilder.Center, new Vector2(0, 60), new Vector2(600, 80), style, 60f, TextAlign.Center, style.Text, bold: true);
        UiBuilder.Label(panel, "Hint", "Tip: leave a DROP edge at speed and the chute does the rest.", UiBuilder.Center, new Vector2(0, -90), new Vector2(900, 40), style, 24f, TextAlign.Center, style.TextMuted);
        UIImage bar = UiBuilder.FillBar(panel, "Bar", UiBuilder.Center, new Vector2(0, -20), new Vector2(520, 26), style, 0f, style.Primary);
        panel.AddComponent<LoadingSpinner>().Bar = bar;
        // Only the scene is named here. The level is not passed along: the gameplay scene reads it
        // from the static MenuManager.LevelNo while building, so it must be set before this load.
        panel.AddComponent<loading>().SceneToLoad = SceneNames.GamePlay;
        return panel;
    }

    /// <summary>
    /// Escape is bound to NO, so the key backs out of the question; YES has no shortcut and has to
    /// be chosen.
    /// </summary>
    private static GameObject Exit(GameObject parent, UiStyle style, Action<string> press)
    {
        GameObject panel = UiBuilder.FullPanel(parent, "ExitPanel", style);
        GameObject card = UiBuilder.Card(panel, "Card", "LEAVE THE STUNTS?", new Vector2(560, 300), style);
        UiBuilder.Button(card, "Yes", "YES", () => press("Yes"), UiBuilder.Bottom, new Vector2(-130, 40), new Vector2(200, 72), style, ButtonKind.Danger);
        UiBuilder.Button(card, "No", "NO", () => press("No"), UiBuilder.Bottom, new Vector2(130, 40), new Vector2(200, 72), style).Shortcut = Key.Escape;
        return panel;
    }

    /// <summary>The settings screen; its audio page keeps the sound switch ("SoundOn", "SoundOff") under the volume sliders.</summary>
    private static GameObject Settings(GameObject parent, UiStyle style, Action<string> press, out GameObject soundOn)
    {
        // "ok" is both the button's name and the operation sent to the menu. The audio page comes
        // back as an out value so that the sound row can be added to it below.
        SettingsScreen screen = SettingsPanel.Build(parent, "SettingsPanel", style, "ok", () => press("ok"), savesLayout: false, out GameObject audio);
        Vector2 row = SettingsPanel.RowOffset(2);
        UiBuilder.Label(audio, "SoundCaption", "SOUND", UiBuilder.TopLeft, row, new Vector2(300, 52), style, 26f, TextAlign.Left, style.Text, bold: true);
        soundOn = UiBuilder.Image(audio, "SoundOn1", UiBuilder.TopLeft, row + new Vector2(300, -4), new Vector2(44, 44), style.Primary, UiBuilder.IconTexture(IconKind.Sound)).GameObject;
        // The icon starts from the listener's present volume, so a menu built while the sound is
        // off does not show it as on. Build then gives the icon to the menu as SoundOn1.
        soundOn.SetActive(AudioListener.Volume > 0f);
        UiBuilder.Button(audio, "SoundOn", "ON", () => press("SoundOn"), UiBuilder.TopLeft, SettingsPanel.RowOffset(2, SettingsPanel.ControlX + 36f), new Vector2(150, 52), style, ButtonKind.Success);
        // The 202 offset is the ON button's 36 plus its width of 150 and a gap of 16. Both buttons
        // use row 2, like the caption, so the three have to move together.
        UiBuilder.Button(audio, "SoundOff", "OFF", () => press("SoundOff"), UiBuilder.TopLeft, SettingsPanel.RowOffset(2, SettingsPanel.ControlX + 202f), new Vector2(150, 52), style, ButtonKind.Danger);
        return screen.GameObject;
    }

    private static GameObject Offer(GameObject parent, UiStyle style, MenuManager menu)
    {
        GameObject panel = UiBuilder.FullPanel(parent, "SkinOfferPanel", style);
        GameObject card = UiBuilder.Card(panel, "Card", "UNLOCK THIS SKIN", new Vector2(620, 360), style);
        UiBuilder.Label(card, "Text", "Watch a short video and the skin is yours for good.", UiBuilder.Center, new Vector2(0, 30), new Vector2(560, 80), style, 26f, TextAlign.Center, style.TextMuted);
        UiBuilder.Button(card, "Yes1", "WATCH VIDEO", () =>
        {
            // The menu hears of the choice before the video is requested, so it has dealt with the
            // answer by the time any finish callback runs. This handler unlocks nothing itself:
            // the finished video is signalled through MenuManager.rewardedvideo, set by the
            // callback in Build.
            menu.StoreFunction("Yes1");
            ADManager.ShowRewardedVideo();
        }, UiBuilder.Bottom, new Vector2(-130, 40), new Vector2(250, 72), style);
        UiBuilder.Button(card, "No1", "NO THANKS", () => menu.StoreFunction("No1"), UiBuilder.Bottom, new Vector2(150, 40), new Vector2(220, 72), style, ButtonKind.Secondary).Shortcut = Key.Escape;
        return panel;
    }
}
