/*
 * Assembles one parking level as a scene and wires its objects together, leaving play itself to
 * the attached components. Build makes the car first and the GamePlay controller next, because the
 * later steps take one or both of them, then fills the controller's fields with courses, arrow,
 * labels and panels. Buttons call back into GamePlay or CheckPoints through method references. The
 * chosen level is read from the static LevelSelection1.LevelNo, so it must be set before Build
 * runs. The order matters: Controls, then Panels, then Hud, since each finds things that earlier
 * steps left on the controller or the scene.
 */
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
using Tarmac.Game.Scenes.Courses;
using Tarmac.Game.Scenes.Shared;

namespace Tarmac.Game.Scenes.Parking;

/// <summary>
/// The "GamePlay" scene of the parking flow: the chosen level's course (activated by the level controller),
/// the car with its trigger component and chase camera, the guide arrow, the HUD, the on-screen driving
/// controls on both sides, and the panels: control side, pause, continue offer and its notice, fail,
/// complete and the loading overlay.
/// </summary>
public static class LevelScene
{
    /// <summary>
    /// Anchor at the middle of the parent: an offset given with it counts from there, with positive
    /// y upwards.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Runs once per scene load and reports progress as it goes: 0.05 after the car, up to 0.90
    /// through the course loop, 1 at the end.
    /// </summary>
    public static void Build(Scene scene)
    {
        Lighting(scene);
        var car = ParkingCar.Build(scene, ParkingPoses.SceneStart);
        Builder.Report(0.05f);
        var chase = ParkingCar.ChaseCam(scene, car, stopAtSpot: true);

        // The car's little lift that the side views with an animation play.
        if (car.FindChild("Model") is GameObject model)
        {
            // Acts on the child named "Model", not the car's root, so the animation is kept apart
            // from the object that carries the driving components. A car without that child simply
            // goes without it.
            CameraKit.AddSideViewAnimation(model, 5f);
        }

        // Panels finds this object again by the name "GamePlay" to add CheckPoints to it, so the
        // two strings must stay equal.
        var gpObj = scene.Create("GamePlay");
        var gp = gpObj.AddComponent<GamePlay>();
        gp.Player = car;
        var ghost = scene.Create("Ghost").AddComponent<Tarmac.Game.Ghosts.GhostRun>();
        ghost.Player = car;
        ghost.Flow = "parking";
        // Reads the level number at each call instead of keeping the value from build time.
        ghost.LevelHook = static () => Tarmac.Game.Flow.LevelSelection1.LevelNo;
        // The panel does not exist yet: Panels assigns it further on. The lambda looks it up at
        // each call, and the pattern gives false while it is still null.
        ghost.CompletedHook = () => gp.completePanel is { ActiveSelf: true };
        ParkingDistricts.Light(scene, gp, LevelSelection1.LevelNo); // the level's two skies and their light
        AmbientKit.TurnSky(scene, 1f); // turns whichever of the two skies the level picks
        // Stays null if there is no object named "Main Camera" or it has no Camera component.
        gp.vcpCam = scene.Find("Main Camera")?.GetComponent<Camera>();

        // Only the chosen level's course is built; the others are empty inactive roots of the same name.
        int chosen = LevelSelection1.LevelNo;
        // Slot level - 1 holds the level's root, so level 1 is at index 0 and level 20 at index
        // 19.
        var courses = new GameObject[20];
        for (int level = 1; level <= 20; level++)
        {
            // Exactly one turn matches when the number is from 1 to 20. Any other number matches
            // none, and all twenty roots are then empty ones.
            if (level == chosen)
            {
                var built = CourseBuilder.Build(scene, ParkingCourses.All[level - 1], chase.GameObject);
                // Dressing follows the route stored on the built root; if there is no CourseInfo,
                // or its Route is null, the route is worked out from the plan instead.
                ParkingDistricts.Dress(built.Root, built.Root.GetComponent<CourseInfo>()?.Route ?? ParkingRoute.Of(built.Plan));
                courses[level - 1] = built.Root;
            }
            else
            {
                courses[level - 1] = CourseBuilder.Empty(scene, level);
            }

            // The courses take the bar from 0.05 to 0.90 in equal steps, whichever level is built:
            // level 10 gives 0.05 + 0.85 * 10 / 20 = 0.475.
            Builder.Report(0.05f + (0.85f * level / 20f));
        }

        // The controller has a separate field for each level, so the array is copied out by hand:
        // lvN takes courses[N - 1]. A slip here would give a level another level's root.
        gp.lv1 = courses[0]; gp.lv2 = courses[1]; gp.lv3 = courses[2]; gp.lv4 = courses[3]; gp.lv5 = courses[4];
        gp.lv6 = courses[5]; gp.lv7 = courses[6]; gp.lv8 = courses[7]; gp.lv9 = courses[8]; gp.lv10 = courses[9];
        gp.lv11 = courses[10]; gp.lv12 = courses[11]; gp.lv13 = courses[12]; gp.lv14 = courses[13]; gp.lv15 = courses[14];
        gp.lv16 = courses[15]; gp.lv17 = courses[16]; gp.lv18 = courses[17]; gp.lv19 = courses[18]; gp.lv20 = courses[19];

        var arrow = Arrow(scene, car);
        // The controller and the car's trigger component below share this one arrow, so whatever
        // either does to it is seen by the other.
        gp.Planee = arrow;
        var triggers = car.AddComponent<Parkingg>();
        triggers.Planee = arrow;
        // Must be on the car before Hud runs, because BayCard fetches it from there for the scrape
        // notice.
        car.AddComponent<ScrapeCount>();
        var coinSound = new GameObject(car, "CoinSound").AddComponent<AudioSource>();
        coinSound.Clip = ParkingSounds.CoinChime;
        // The chime must not sound merely because the car appears; it waits for a call to play.
        coinSound.PlayOnEnable = false;
        triggers.CoinSound = coinSound;
        var pickups = car.AddComponent<PickupFx>();
        pickups.Burst = EventFx.PickupBurst(car);
        pickups.CheckpointChime = EventFx.Chime(car, SoundFactory.Checkpoint(), 0.7f);
        var crash = car.AddComponent<CrashFx>();
        // Effects and audio are looked up on the car ParkingCar.Build returned; either field is
        // null if the car lacks that component.
        crash.Effects = car.GetComponent<CarEffects>();
        crash.Audio = car.GetComponent<CarAudio>();
        var confetti = car.AddComponent<ConfettiFx>();
        confetti.Confetti = EventFx.Confetti(car);
        // Looked up at each call for the same reason as the ghost's hook, but ActiveInHierarchy
        // also asks that the panel's parents are active.
        confetti.Complete = () => gp.completePanel is { ActiveInHierarchy: true };

        gp.Sound = ParkingSounds.MusicPlayer(scene, "Sound", ParkingSounds.LevelMusic, 0.35f);
        ParkingSounds.ClickPlayer(scene);

        // Has to come before Panels, which uses gp.canGroup to find the canvas to hide behind the
        // control-side question. With canGroup still null that step would be skipped without an
        // error.
        Controls(scene, gp, car);

        // Panels first: while one is up, its Escape button (Resume) is found before the HUD's Pause.
        Panels(scene, gp);
        Hud(scene, gp);
        Builder.Report(1f);
    }

    /// <summary>
    /// Sets the base sky, sun and fog. Build calls this first and ParkingDistricts.Light later on
    /// the same scene, so whatever the district sets there replaces these values.
    /// </summary>
    private static void Lighting(Scene scene)
    {
        scene.Render.Skybox = ParkingArt.M.SkyDay;
        // Points downwards and is not of unit length: it measures about 1.15.
        scene.Render.SunDirection = new Vector3(-0.45f, -1f, 0.35f);
        scene.Render.Ambient = new Color(0.50f, 0.53f, 0.60f);
        scene.Render.FogColor = new Color(0.74f, 0.84f, 0.96f);
        scene.Render.FogDensity = 0.0018f;
    }

    /// <summary>The guide arrow: a glowing chevron floating over the car.</summary>
    private static GameObject Arrow(Scene scene, GameObject car)
    {
        // A root object of its own, not a child of the car, so it does not inherit the car's pitch
        // and roll; GuideArrow gets the car by reference.
        var arrow = scene.Create("Planee");
        var guide = arrow.AddComponent<GuideArrow>();
        guide.Car = car;
        var shape = new GameObject(arrow, "Shape");
        // Scaling the child leaves the root, which GuideArrow sits on, at its own scale. The
        // outline is 1.8 wide and 2.2 long, so it becomes 2.16 by 2.64, while the thickness is
        // unchanged.
        shape.LocalScale = new Vector3(1.2f, 1f, 1.2f);
        var r = shape.AddComponent<MeshRenderer>();
        r.Mesh = ArrowMesh();
        r.SharedMaterial = ParkingArt.M.Arrow;
        // Without this the floating arrow could throw a shadow on the car and the road.
        r.CastShadows = false;
        return arrow;
    }

    /// <summary>
    /// Builds a closed solid from a seven-point outline: a top face, a bottom face and a wall along
    /// each edge. That gives 14 vertices and 3 + 3 + 14 = 20 triangles.
    /// </summary>
    private static Mesh ArrowMesh()
    {
        // A flat arrow pointing along +z, 0.25 thick, seen from above and below.
        Vector2[] outline = { new(0, 1.2f), new(0.9f, 0.1f), new(0.35f, 0.1f), new(0.35f, -1f), new(-0.35f, -1f), new(-0.35f, 0.1f), new(-0.9f, 0.1f) };
        var v = new List<Vector3>();
        foreach (var p in outline)
        {
            // The top ring takes indices 0 to 6 and the bottom ring 7 to 13, in the same order, so
            // a top vertex plus n is the one right below it. The index sums further down rely on
            // this.
            v.Add(new Vector3(p.X, 0.12f, p.Y));
        }

        foreach (var p in outline)
        {
            v.Add(new Vector3(p.X, -0.12f, p.Y));
        }

        var t = new List<int>();
        int n = outline.Length;
        // The outline is not convex, so one fan from a single point would spill outside it. It is
        // cut into the head (0, 1, 6) and the shaft's two triangles; points 1, 2, 5 and 6 all lie
        // at z 0.1, so head and shaft meet without a gap.
        int[][] fans = { new[] { 0, 1, 6 }, new[] { 2, 3, 4 }, new[] { 2, 4, 5 } };
        foreach (var f in fans)
        {
            t.AddRange(new[] { f[0], f[1], f[2] });
            // The last two corners are swapped so that the underside faces down; in the top's
            // order it would face into the solid.
            t.AddRange(new[] { n + f[0], n + f[2], n + f[1] });
        }

        for (int i = 0; i < n; i++)
        {
            // Wraps round to close the wall: for i = 6, j is 0.
            int j = (i + 1) % n;
            // Two triangles per edge, wound to face outwards like the top and bottom. For i = 0
            // they are (0, 7, 1) and (1, 7, 8).
            t.AddRange(new[] { i, n + i, j, j, n + i, n + j });
        }

        return Mesh.Custom(v.ToArray(), t.ToArray());
    }

    private static void Controls(Scene scene, GamePlay gp, GameObject car)
    {
        // The package's own set is the right-handed one; the left-handed set is its mirror image.
        var (group, left) = ParkingCar.Controls(scene, car, withLeftSet: true);
        // canGroup is the right-handed set and vcpcanves the left-handed one; swapping them would
        // reverse the player's choice.
        gp.canGroup = group;
        gp.vcpcanves = left;
    }

    private static void Hud(Scene scene, GamePlay gp)
    {
        // The canvas numbers rise from 3 here to 10 for the panels and 20 for the loading overlay;
        // keep that order so that the panels cover the HUD and the overlay covers both.
        var hud = ParkingUi.Canvas(scene, "HUD", 3);
        var bar = new GameObject(hud, "TopBar");
        // Fills the canvas, so the pills' corner anchors are the screen's corners.
        bar.AddComponent<UIRect>().Stretch();

        var level = ParkingUi.Panel(bar, "LevelPill", new Vector2(0f, 1f), new Vector2(24, -20), new Vector2(230, 64), ParkingArt.Navy, 32f);
        gp.levelLabel = ParkingUi.Label(level, "Level", "LEVEL", 30, Vector2.Zero, new Vector2(220, 60), ParkingArt.Yellow, bold: true);

        var time = ParkingUi.Panel(bar, "TimePill", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(210, 72), ParkingArt.Navy, 36f);
        ParkingUi.Label(time, "Icon", "TIME", 18, new Vector2(0, 22), new Vector2(200, 24), new Color(0.7f, 0.78f, 0.9f), bold: true);
        gp.timeLabel = ParkingUi.Label(time, "Time", "0:00", 40, new Vector2(0, -8), new Vector2(200, 48), Color.White, bold: true);

        // Set 124 in from the right edge to leave the corner free for the Pause button at -20.
        var purse = ParkingUi.Panel(bar, "CoinPill", new Vector2(1f, 1f), new Vector2(-124, -20), new Vector2(290, 64), ParkingArt.Navy, 32f);
        var coinIcon = ParkingUi.Panel(purse, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(44, 44), ParkingArt.Yellow, 22f);
        ParkingUi.Label(coinIcon, "C", "$", 28, Vector2.Zero, new Vector2(40, 40), ParkingArt.Ink, bold: true, shadow: false);
        // The balance is pinned to the pill's left and the level's coins to its right, so both
        // numbers grow towards the middle as they gain digits.
        gp.balanceLabel = ParkingUi.Label(purse, "Balance", "0", 32, new Vector2(66, 0), new Vector2(120, 56), Color.White, bold: true, TextAlign.Left, new Vector2(0f, 0.5f));
        gp.levelCoinsLabel = ParkingUi.Label(purse, "LevelCoins", "+0", 26, new Vector2(-16, 0), new Vector2(90, 56), ParkingArt.Yellow, bold: true, TextAlign.Right, new Vector2(1f, 0.5f));

        // Where to go and how fast: a distance tag under the clock, over the guide arrow, and the speed.
        var distance = ParkingUi.Panel(bar, "DistancePill", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(300, 46), new Color(0.04f, 0.3f, 0.22f, 0.88f), 23f);
        gp.distanceLabel = ParkingUi.Label(distance, "Distance", string.Empty, 24, Vector2.Zero, new Vector2(290, 40), Color.White, bold: true);
        var speed = ParkingUi.Panel(bar, "SpeedPill", new Vector2(0f, 1f), new Vector2(24, -96), new Vector2(170, 56), ParkingArt.Navy, 28f);
        gp.speedLabel = ParkingUi.Label(speed, "Speed", "0", 34, new Vector2(-32, 0), new Vector2(80, 48), Color.White, bold: true, TextAlign.Right);
        ParkingUi.Label(speed, "Unit", "km/h", 20, new Vector2(44, -3), new Vector2(64, 26), new Color(0.7f, 0.78f, 0.9f), bold: true, TextAlign.Left);

        BayCard(hud, gp);
        if (LevelSelection1.LevelNo == 1)
        {
            Opening(hud);
        }

        // Not focusable, so keyboard focus cannot land on it while the keys are used for driving;
        // Escape still reaches it.
        ParkingUi.IconButton(bar, "Pause", "II", gp.Pause, new Vector2(1f, 1f), new Vector2(-20, -20), ParkingArt.NavyLight, Key.Escape).Focusable = false;
        Restart(hud, gp);
    }

    /// <summary>
    /// The bay card at the right of the screen while the car is at its bay: the bay's outline, whose sides,
    /// back and mouth turn green as the car gets inside the lines, faces the right way and stops; a row per
    /// condition and the hint for the first one not met. Under the clock, a notice after a scrape.
    /// </summary>
    private static void BayCard(GameObject hud, GamePlay gp)
    {
        // The component sits on the HUD, not on the card, so it stays active while the card is
        // hidden and can show it again.
        var view = hud.AddComponent<BayHud>();
        var card = ParkingUi.Panel(hud, "BayCard", new Vector2(1f, 0.5f), new Vector2(-150, 115), new Vector2(250, 260), ParkingArt.Navy, 24f);
        ParkingUi.Label(card, "Title", "PARK", 22, new Vector2(0, 110), new Vector2(240, 34), ParkingArt.Yellow, bold: true);
        var bay = new GameObject(card, "Outline");
        bay.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 38), new Vector2(60, 90));
        // Relies on ParkingUi.Panel putting a UIImage on what it returns, since the view recolours
        // these images.
        UIImage Side(string name, Vector2 offset, Vector2 size) => ParkingUi.Panel(bay, name, new Vector2(0.5f, 0.5f), offset, size, Color.White, 3f).GetComponent<UIImage>()!;
        view.SideL = Side("SideL", new Vector2(-30, 0), new Vector2(7, 90));
        view.SideR = Side("SideR", new Vector2(30, 0), new Vector2(7, 90));
        // The outline is 60 by 90, with the back of the bay at the top. The back is 67 long, 60
        // plus one 7 px side, so that it covers both corners; the mouth is thinner to read as the
        // open end.
        view.Back = Side("Back", new Vector2(0, 45), new Vector2(67, 7));
        view.Mouth = Side("Mouth", new Vector2(0, -45), new Vector2(67, 4));
        view.FacingRow = ParkingUi.Label(card, "Facing", "FACING", 18, new Vector2(0, -26), new Vector2(240, 26), Color.White, bold: true);
        view.InsideRow = ParkingUi.Label(card, "Inside", "INSIDE THE LINES", 18, new Vector2(0, -48), new Vector2(240, 26), Color.White, bold: true);
        view.StillRow = ParkingUi.Label(card, "Still", "STOPPED", 18, new Vector2(0, -70), new Vector2(240, 26), Color.White, bold: true);
        view.Hint = ParkingUi.Label(card, "Hint", string.Empty, 22, new Vector2(0, -104), new Vector2(245, 30), BayHud.BayHudHintColour, bold: true);
        card.SetActive(false);
        view.Card = card;

        // Third in the stack under the top edge: the clock ends at 20 + 72 = 92, the distance tag
        // runs from 110 to 156, and this starts at 170.
        var scrape = ParkingUi.Panel(hud, "ScrapeNotice", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(420, 50), new Color(0.55f, 0.32f, 0.05f, 0.92f), 25f);
        ParkingUi.Label(scrape, "Text", "SCRAPE!  It costs a star", 22, Vector2.Zero, new Vector2(410, 44), Color.White, bold: true);
        scrape.SetActive(false);
        view.ScrapeNotice = scrape;
        // Null when there is no player car or it carries no ScrapeCount.
        view.Scrapes = gp.Player?.GetComponent<ScrapeCount>();
    }

    /// <summary>The first level's opening: where to go, how to park, and what is a crash, with the picture of the rules.</summary>
    private static void Opening(GameObject hud)
    {
        var card = ParkingUi.Panel(hud, "OpeningCard", new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(740, 250), new Color(0.07f, 0.10f, 0.18f, 0.8f), 24f);
        ParkingUi.Label(card, "Title", "FOLLOW THE ARROW AND PARK IN THE LIT BAY", 24, new Vector2(0, 102), new Vector2(720, 34), ParkingArt.Yellow, bold: true);
        ParkingUi.Label(card, "Park", "Stop inside the lines, facing the way the bay asks.", 22, new Vector2(0, 70), new Vector2(720, 30), Color.White);
        ParkingUi.RulesPicture(card, "Rules", new Vector2(0, -18));
        ParkingUi.Label(card, "Scrape", "Touch these and you crash. The grey walls are safe.", 20, new Vector2(0, -102), new Vector2(720, 28), new Color(0.82f, 0.87f, 0.96f));
        foreach (UIImage img in card.GetComponentsInChildren<UIImage>(true))
        {
            // The card lies over the HUD while the player may already be driving, so its images
            // must let clicks and touches through. The loop has to stay after the last child is
            // added, or later images would be missed.
            img.RaycastTarget = false;
        }

        card.SetActive(false);
        // Attached to the HUD because the card itself has just been switched off.
        hud.AddComponent<OpeningCard>().Card = card;
    }

    /// <summary>Width of one result tile or row button plus the gap to the next, px.</summary>
    private const float TileStep = 206f;

    /// <summary>Equal buttons in one row centred on the card at <paramref name="y"/>.</summary>
    private static void ButtonRow(GameObject card, float y, params (string Name, string Label, Action Op, Key Key)[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            // Centres the row for any count: three buttons land at -206, 0 and 206, two at -103
            // and 103, a single one at 0.
            float x = (i - ((buttons.Length - 1) / 2f)) * TileStep;
            var b = buttons[i];
            // Each button is 190 wide, which leaves a gap of 16. Only the first button of a row of
            // three is blue.
            ParkingUi.Button(card, b.Name, b.Label, b.Op, Centre, new Vector2(x, y), new Vector2(TileStep - 16, 74), i == 0 && buttons.Length == 3 ? ParkingArt.Blue : ParkingArt.NavyLight, b.Key, 28f);
        }
    }

    /// <summary>R restarts the level at once; a "Restart" hint offers it when the car is upside down or gets nowhere under power.</summary>
    private static void Restart(GameObject hud, GamePlay gp)
    {
        hud.AddComponent<Flow.RestartKey>().Restart = gp.Replay;
        UIButton hint = ParkingUi.Button(hud, "RestartHint", "RESTART  (R)", gp.Replay, Centre, new Vector2(0, 150), new Vector2(340, 80), ParkingArt.Blue);
        hint.GameObject.SetActive(false);
        var watch = hud.AddComponent<Flow.RestartHint>();
        watch.Car = gp.Player;
        watch.Hint = hint.GameObject;
        // Looked up by name once the button has been made. If there is no such object HintLip is
        // null and the next line does nothing; otherwise it must be hidden along with the button.
        watch.HintLip = hud.FindChild("RestartHintLip");
        watch.HintLip?.SetActive(false);
        CarController? car = gp.Player?.GetComponent<CarController>();
        // The hint is only for live driving: a time scale of 0.5 or less, a failed level or a
        // reached bay rules it out.
        watch.Playing = () => Time.Scale > 0.5f && !GamePlay.isFailed && !ParkPoint.isReached;
        // Throttle or brake above 0.1 counts as trying, so a car the player has simply left
        // standing does not. Without a CarController this is always false.
        watch.Trying = () => car != null && (car.Throttle > 0.1f || car.Brake > 0.1f);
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
        // Like the other panels here, it is built complete and then switched off; the controller
        // keeps the reference needed to show it.
        side.SetActive(false);
        gp.controlselectionpanel = side;

        // No driving controls behind the question: the choice reads on its own.
        if (gp.canGroup?.GetComponentInParent<Canvas>() is { } packageCanvas)
        {
            // Sits on the panel itself, so it follows the panel's being shown and hidden. The
            // target is the whole canvas that holds the driving controls, not just one button
            // group.
            side.AddComponent<HideWhileShown>().Target = packageCanvas.GameObject;
        }

        // Pause.
        var pause = ParkingUi.Dimmer(ui, "pausePanel");
        var pauseCard = ParkingUi.Card(pause, "Card", new Vector2(560, 610), "PAUSED");
        ParkingUi.Button(pauseCard, "Resume", "RESUME", gp.Resume, Centre, new Vector2(0, 150), new Vector2(380, 84), ParkingArt.Teal, Key.Escape);
        ParkingUi.Button(pauseCard, "Replay", "RESTART", gp.Replay, Centre, new Vector2(0, 58), new Vector2(380, 74), ParkingArt.Blue, Key.R);
        ParkingUi.Button(pauseCard, "controlchange", "SWITCH STEERING", gp.controlchange, Centre, new Vector2(0, -28), new Vector2(380, 74), ParkingArt.NavyLight, Key.C);
        // Two buttons of 186 at -97 and 97 leave a gap of 8 and span 380, the width of the buttons
        // above them.
        ParkingUi.Button(pauseCard, "Level", "LEVELS", gp.Level, Centre, new Vector2(-97, -206), new Vector2(186, 74), ParkingArt.NavyLight);
        ParkingUi.Button(pauseCard, "Home", "MENU", gp.Home, Centre, new Vector2(97, -206), new Vector2(186, 74), ParkingArt.NavyLight);
        // Takes the empty slot at y -114, between SWITCH STEERING and the bottom row. The lambda
        // lets SettingsPanel make its buttons in this card's style without knowing ParkingUi's
        // argument order.
        SettingsPanel.OverPause(ui, pauseCard, new Vector2(0, -114), new Vector2(380, 74), ParkingUi.Style, (p, n, l, op, at, size) => ParkingUi.Button(p, n, l, op, Centre, at, size, ParkingArt.NavyLight), savesLayout: true, ParkingSounds.Click, stuntRows: false);
        pause.SetActive(false);
        gp.pausePanel = pause;
        var focusPause = ui.AddComponent<PauseOnFocusLoss>();
        focusPause.Pause = gp.Pause;
        // Gets the whole panel canvas, not just the pause panel.
        focusPause.Panels = ui;
        ui.AddComponent<FixedControlSide>().Level = gp;

        // Continue offer and its notice.
        var checkPoints = scene.Find("GamePlay")!.AddComponent<CheckPoints>();
        // CheckPoints must exist before the buttons below, which bind to its methods. It shares
        // the GamePlay object, so Build has to create that first, or the lookup above fails with a
        // null reference.
        checkPoints._GamePlay = gp;
        var offer = ParkingUi.Dimmer(ui, "Coin_Info_Panel");
        var offerCard = ParkingUi.Card(offer, "Card", new Vector2(700, 460), "CRASHED!", ParkingArt.Red);
        ParkingUi.Label(offerCard, "Text", "Continue from the last checkpoint?", 32, new Vector2(0, 70), new Vector2(660, 44), Color.White, bold: true);
        // The price of 50 is plain text here, on the button below and in the notice; change all
        // three together with the amount charged.
        gp.offerPrice = ParkingUi.Label(offerCard, "Price", "Costs 50 coins", 26, new Vector2(0, 24), new Vector2(660, 36), ParkingArt.Yellow);
        gp.offerContinue = ParkingUi.Button(offerCard, "Spent_Coins", "CONTINUE  50 $", checkPoints.Spent_Coins, Centre, new Vector2(0, -64), new Vector2(420, 90), ParkingArt.Teal, Key.Enter);
        ParkingUi.Button(offerCard, "Ok", "GIVE UP", checkPoints.Ok, Centre, new Vector2(0, -168), new Vector2(260, 70), ParkingArt.NavyLight);
        offer.SetActive(false);
        gp.Coin_Info_Panel = offer;
        // The controller and CheckPoints hold the same panel, so either can open or close it; keep
        // both fields on one object.
        checkPoints.CheckPoint_Coins_Info_Panel = offer;

        var notice = ParkingUi.Dimmer(ui, "UnSufficent_Coins");
        var noticeCard = ParkingUi.Card(notice, "Card", new Vector2(640, 380), "NOT ENOUGH COINS", ParkingArt.Red);
        ParkingUi.Label(noticeCard, "Text", "You need 50 coins to continue.", 30, new Vector2(0, 50), new Vector2(600, 40));
        ParkingUi.Label(noticeCard, "Hint", "Every coin you pick up on the road is yours at once.", 24, new Vector2(0, 6), new Vector2(600, 34), new Color(0.75f, 0.8f, 0.92f));
        ParkingUi.Button(noticeCard, "Ok1", "OK", checkPoints.Ok1, Centre, new Vector2(0, -100), new Vector2(260, 84), ParkingArt.Blue, Key.Enter);
        notice.SetActive(false);
        checkPoints.UnSufficent_Coins = notice;

        // Fail: what ended the level, then the ways on.
        var fail = ParkingUi.Dimmer(ui, "failPanel");
        var failCard = ParkingUi.Card(fail, "Card", new Vector2(680, 480), "LEVEL FAILED", ParkingArt.Red);
        // Only a starting text; the controller keeps the label so that it can name the real cause.
        gp.failReason = ParkingUi.Label(failCard, "Reason", "You crashed.", 34, new Vector2(0, 100), new Vector2(640, 46), ParkingArt.Yellow, bold: true);
        ParkingUi.Label(failCard, "Text", "Don't give up - try that parking again!", 26, new Vector2(0, 50), new Vector2(640, 36));
        ParkingUi.Button(failCard, "Replay", "RETRY", gp.Replay, Centre, new Vector2(0, -40), new Vector2(400, 90), ParkingArt.Teal, Key.R);
        ButtonRow(failCard, -155, ("Level", "LEVELS", gp.Level, Key.None), ("Home", "MENU", gp.Home, Key.None));
        fail.SetActive(false);
        gp.failPanel = fail;

        // Complete: stars, then time, coins and best in three even tiles, then the ways on.
        var complete = ParkingUi.Dimmer(ui, "completePanel");
        var doneCard = ParkingUi.Card(complete, "Card", new Vector2(700, 600), "PARKED!", ParkingArt.Teal);
        var stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle star is raised and larger: the centres are (-110, 138), (0, 150) and
            // (110, 138), with sizes 88, 104 and 88.
            Vector2 at = new((i - 1) * 110, 138 + (i == 1 ? 12 : 0));
            float size = i == 1 ? 104 : 88;
            // The dark slot is made first and stays on; the yellow star goes over it at the same
            // place and size, so a star not won shows as an empty slot.
            ParkingUi.Star(doneCard, "StarSlot" + (i + 1), Centre, at, size, new Color(0.16f, 0.2f, 0.32f));
            stars[i] = ParkingUi.Star(doneCard, "Star" + (i + 1), Centre, at, size, ParkingArt.Yellow).GameObject;
            stars[i].SetActive(false);
        }

        gp.resultStars = stars;
        var tiles = new[] { ("TimeTile", "TIME"), ("CoinTile", "COINS"), ("BestTile", "RECORD") };
        var values = new UIText[3];
        for (int i = 0; i < 3; i++)
        {
            // Uses the same step and width as ButtonRow, so the three tiles line up with the three
            // buttons at the foot of the card.
            var tile = ParkingUi.Panel(doneCard, tiles[i].Item1, Centre, new Vector2((i - 1) * TileStep, 30), new Vector2(TileStep - 16, 100), ParkingArt.NavyLight, 22f);
            ParkingUi.Label(tile, "Caption", tiles[i].Item2, 20, new Vector2(0, 28), new Vector2(TileStep - 30, 26), new Color(0.72f, 0.8f, 0.92f), bold: true);
            values[i] = ParkingUi.Label(tile, "Value", "-", 36, new Vector2(0, -12), new Vector2(TileStep - 30, 50), i == 1 ? ParkingArt.Yellow : Color.White, bold: true);
        }

        gp.resultTime = values[0];
        // Renamed because all three value labels are created as "Value"; this one can then be told
        // apart by name.
        values[1].GameObject.Name = "coins";
        gp.coins = values[1];
        // Smaller than the 36 of the other two, which leaves longer text more room in a label of
        // the same width.
        values[2].FontSize = 28;
        gp.resultBest = values[2];
        ParkingUi.Button(doneCard, "Next", "NEXT LEVEL", gp.Next, Centre, new Vector2(0, -80), new Vector2(420, 92), ParkingArt.Teal, Key.Enter);
        ButtonRow(doneCard, -200, ("Replay", "REPLAY", gp.Replay, Key.R), ("Level", "LEVELS", gp.Level, Key.None), ("Home", "MENU", gp.Home, Key.None));
        complete.SetActive(false);
        gp.completePanel = complete;

        // Loading overlay, shown by the controller just after the level opens.
        var overlay = ParkingUi.Canvas(scene, "Overlay", 20);
        // On a canvas of its own, so it can be shown whatever state the panels are in.
        gp.Loadinggg = ParkingUi.LoadingOverlay(overlay, "Loadinggg");
    }
}
