/*
 * Builds the whole showcase scene in code: Build sets the sky and light, places the scenery, car,
 * coin and camera, then calls BuildUi for the screen and adds the music. Prop makes root objects
 * and Part makes pieces that ride on a parent. The car comes before the UI because its
 * SampleKeyDriver is handed through BuildUi to SampleHudUpdater. SetPaused links the pause panel
 * with the time scale. Materials are shared between objects unless cloned, so a change to one
 * shows on all that use it.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;
using Tarmac.Game.Scenery;

namespace Tarmac.Game.Scenes;

/// <summary>
/// The window host's showcase: a small town by a lake at midday (sky, road, buildings, trees, a car that
/// the arrow keys drive, a spinning coin) under a menu made with the shared UI kit (coin counter, level
/// label, pause button with its panel, a fuel bar, a radial gauge, two buttons and a message label).
/// </summary>
public static class SampleScene
{
    public static void Build(Scene scene)
    {
        UiStyle style = UiStyle.Daylight;
        var rs = scene.Render;
        // Kept in a variable because the skybox and the SampleSkyTurner below must work on the
        // same material.
        var sky = new Material("sky", Color.White) { MainTexture = TextureFactory.Sky(new Color(0.2f, 0.42f, 0.82f), new Color(0.84f, 0.9f, 0.97f), 0.7f) };
        rs.Skybox = sky;
        // Repeats the second colour given to the sky texture; change the two together so that the
        // horizon still matches.
        rs.Horizon = new Color(0.84f, 0.9f, 0.97f);
        rs.FogColor = new Color(0.8f, 0.87f, 0.95f);
        rs.FogDensity = 0.0045f;
        rs.SunDirection = new Vector3(-0.55f, -0.75f, 0.4f);
        rs.Ambient = new Color(0.45f, 0.48f, 0.55f);
        scene.Create("SkySpin").AddComponent<SampleSkyTurner>().Sky = sky;

        var grass = new Material("grass") { MainTexture = TextureFactory.Grass(), TextureScale = new Vector2(60, 60), Gloss = 0.04f };
        Prop(scene, "Ground", Mesh.Plane, grass, new Vector3(0, 0, 0), new Vector3(600, 1, 600), castShadows: false);

        // A lake with scrolling ripples.
        var water = new Material("water") { MainTexture = TextureFactory.Water(), TextureScale = new Vector2(12, 12), Gloss = 0.9f };
        // Raised 0.03 above the ground plane, since two surfaces at the same height would flicker.
        // The scroller gets the same material the lake is drawn with, so its changes show on the
        // water.
        Prop(scene, "Lake", Mesh.Plane, water, new Vector3(-38, 0.03f, 30), new Vector3(50, 1, 40), castShadows: false).AddComponent<SampleScroller>().Target = water;

        // A road sweeping past the camera.
        var pts = new List<Vector3>();
        for (int i = 0; i <= 60; i++)
        {
            // 61 points, 3 apart, take z from -60 to 120, while the sine swings x between -8 and
            // 8. The height of 0.04 keeps the road just above the ground and the lake.
            float z = -60f + (i * 3f);
            pts.Add(new Vector3(MathF.Sin(z * 0.035f) * 8f, 0.04f, z));
        }

        var road = Prop(scene, "Road", Mesh.Ribbon(pts.ToArray(), 9f, 12f), new Material("road") { MainTexture = TextureFactory.Road(2, yellowCentre: true), Gloss = 0.2f }, Vector3.Zero, Vector3.One, castShadows: false);
        road.Tag = Tags.Road;

        // Buildings on the far side of the road.
        var rng = new Random(12);
        Color[] walls = { new(0.86f, 0.8f, 0.7f), new(0.72f, 0.55f, 0.45f), new(0.6f, 0.66f, 0.74f), new(0.9f, 0.88f, 0.84f) };
        // ToArray creates the four materials once; a lazy query would make new ones each time it
        // was read.
        var facades = walls.Select((c, i) => new Material("facade" + i) { MainTexture = TextureFactory.Facade(c, floors: 4, columns: 3, seed: 17 + i), Gloss = 0.1f }).ToArray();
        var roof = new Material("roof", new Color(0.32f, 0.3f, 0.32f));
        for (int i = 0; i < 9; i++)
        {
            float h = 8f + ((float)rng.NextDouble() * 16f);
            float w = 8f + ((float)rng.NextDouble() * 4f);
            // The centre is at half the height, which puts the foot of the building on the ground.
            // Buildings stand 12 apart in z, from -10 to 86, and 24 to 32 to the side in x.
            var pos = new Vector3(24f + ((float)rng.NextDouble() * 8f), h / 2f, -10f + (i * 12f));
            Material m = facades[i % facades.Length];
            // Cloned because nine buildings share four facades: numbers 0, 4 and 8 use the same
            // one, and the texture scale set next would otherwise change all three.
            var b = Prop(scene, "Building", Mesh.Box, m.Clone(), pos, new Vector3(w, h, w));
            // One vertical repeat per 8 units of height, so a building 16 high shows the
            // four-floor texture twice and floors keep the same size on tall and low buildings.
            b.GetComponent<MeshRenderer>()!.SharedMaterial.TextureScale = new Vector2(1f, h / 8f);
            // The slab is 0.4 thick, so lifting its centre 0.2 above the wall top rests it there;
            // the extra 0.4 in width leaves an overhang of 0.2 on each side.
            Prop(scene, "Roof", Mesh.Box, roof, pos + new Vector3(0, (h / 2f) + 0.2f, 0), new Vector3(w + 0.4f, 0.4f, w + 0.4f));
        }

        // Trees around the lake and along the road.
        var trunk = new Material("trunk", new Color(0.45f, 0.32f, 0.2f));
        var leaves = new Material("leaves", new Color(0.22f, 0.5f, 0.2f)) { Gloss = 0.05f };
        for (int i = 0; i < 36; i++)
        {
            var p = new Vector3(-14f - ((float)rng.NextDouble() * 40f), 0, -30f + ((float)rng.NextDouble() * 110f));
            // Drops a tree that lands within 24 of the lake's centre, so 36 is the number of tries
            // and not of trees. A dropped tree skips the size draw below, which shifts the random
            // values of the later ones.
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(-38, 30)) < 24f)
            {
                continue;
            }

            float s = 0.8f + ((float)rng.NextDouble() * 0.8f);
            // Position and size both grow with s, so the foot stays on the ground: at s = 1 the
            // trunk is 2.6 high with its centre at 1.3.
            Prop(scene, "Trunk", Mesh.Cylinder, trunk, p + new Vector3(0, 1.3f * s, 0), new Vector3(0.45f, 2.6f, 0.45f) * s);
            // At s = 1 the crown reaches from 2.0 to 5.2 and so covers the trunk's top at 2.6,
            // leaving no gap at any size.
            Prop(scene, "Leaves", Mesh.Sphere, leaves, p + new Vector3(0, 3.6f * s, 0), new Vector3(3f, 3.2f, 3f) * s);
        }

        // Traffic cones and a ramp by the road.
        var cone = new Material("cone", new Color(1f, 0.45f, 0.08f)) { Gloss = 0.4f };
        for (int i = 0; i < 6; i++)
        {
            Prop(scene, "Cone", Mesh.Cylinder, cone, new Vector3(6.5f, 0.4f, 4f + (i * 2.2f)), new Vector3(0.5f, 0.8f, 0.5f));
        }

        Prop(scene, "Ramp", Mesh.Ramp, new Material("ramp") { MainTexture = TextureFactory.Stripes(new Color(0.95f, 0.8f, 0.1f), new Color(0.15f, 0.15f, 0.15f), 8), Gloss = 0.3f }, new Vector3(-8, 0.75f, 16), new Vector3(4, 1.5f, 6));

        // The car.
        var car = scene.Create("Car");
        // The parts below are placed relative to this object, so moving it moves the whole car.
        // Positive z is the front: the lamps sit there and the plate at the back.
        car.Position = new Vector3(1.8f, 0.45f, -4f);
        var paint = new Material("paint", new Color(0.85f, 0.12f, 0.1f)) { Gloss = 0.8f };
        var glass = new Material("glass", new Color(0.12f, 0.16f, 0.22f)) { Gloss = 0.95f };
        var tyre = new Material("tyre", new Color(0.08f, 0.08f, 0.08f)) { Gloss = 0.1f };
        Part(car, Mesh.Box, paint, new Vector3(0, 0.35f, 0), new Vector3(1.9f, 0.6f, 4.2f));
        // The cabin's underside at 0.63 sinks slightly into the body, whose top is at 0.65, so no
        // gap shows.
        Part(car, Mesh.Box, paint, new Vector3(0, 0.88f, -0.3f), new Vector3(1.6f, 0.5f, 2.1f));
        // Slightly wider than the cabin, 1.62 against 1.6, so the glass stands out 0.01 on each
        // side. It is lower and shorter, which leaves paint visible around it.
        Part(car, Mesh.Box, glass, new Vector3(0, 0.88f, -0.3f), new Vector3(1.62f, 0.38f, 1.8f));
        var plate = new Material("plate") { MainTexture = TextureFactory.TextDecal("TARMAC", new Color(0.1f, 0.1f, 0.2f), new Color(0.95f, 0.95f, 0.9f)), Shading = ShadingKind.Unlit };
        // The body ends at z = -2.1; a plate 0.02 thick centred at -2.11 lies right against it on
        // the outside.
        Part(car, Mesh.Box, plate, new Vector3(0, 0.3f, -2.11f), new Vector3(0.9f, 0.22f, 0.02f));
        foreach (var (x, z) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
        {
            var wheel = Part(car, Mesh.Cylinder, tyre, new Vector3(x, 0.05f, z), new Vector3(0.75f, 0.3f, 0.75f));
            // A cylinder stands upright by default. The quarter turn about z lays its axis across
            // the car, so the 0.3 in the scale becomes the tyre's width and 0.75 its diameter.
            wheel.LocalRotation = MathUtil.Euler(0, 0, 90);
        }

        var lamp = new Material("lamp", new Color(1f, 0.95f, 0.7f)) { Shading = ShadingKind.Emissive };
        Part(car, Mesh.Box, lamp, new Vector3(-0.65f, 0.4f, 2.1f), new Vector3(0.35f, 0.15f, 0.05f));
        Part(car, Mesh.Box, lamp, new Vector3(0.65f, 0.4f, 2.1f), new Vector3(0.35f, 0.15f, 0.05f));
        var drive = car.AddComponent<SampleKeyDriver>();

        // A spinning coin above the road.
        var gold = new Material("gold", new Color(1f, 0.8f, 0.2f)) { Gloss = 0.9f, Shading = ShadingKind.Emissive };
        var coin = Prop(scene, "Coin", Mesh.Cylinder, gold, new Vector3(0.5f, 1.6f, 8f), new Vector3(1.1f, 0.15f, 1.1f));
        coin.Tag = Tags.Coin;
        // Tips the flat cylinder onto its edge, so that its round faces look along the road and
        // not up and down.
        coin.LocalRotation = MathUtil.Euler(90, 0, 0);
        coin.AddComponent<SampleCoinSpin>();

        var cam = scene.Create("Main Camera");
        cam.Position = new Vector3(-6.5f, 3.6f, -14f);
        cam.LookAt(new Vector3(1.5f, 2.4f, 8f));
        cam.AddComponent<Camera>().FieldOfView = 55f;

        // Needs the driver component, so it must come after the car is built.
        BuildUi(scene, style, drive);

        var music = scene.Create("Music").AddComponent<AudioSource>();
        music.Clip = SoundFactory.DrivingLoop();
        music.Loop = true;
        music.Volume = 0.45f;
    }

    private static void BuildUi(Scene scene, UiStyle style, SampleKeyDriver drive)
    {
        GameObject canvas = UiBuilder.Canvas(scene);

        // Top left: coins.
        GameObject coins = UiBuilder.Card(canvas, "CoinPanel", null, new Vector2(230, 70), style, new Vector2(24, -24), UiBuilder.TopLeft);
        UiBuilder.Image(coins, "CoinIcon", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(46, 46), new Color(1f, 0.8f, 0.2f), UiBuilder.IconTexture(IconKind.Coin));
        UIText coinText = UiBuilder.Label(coins, "CoinText", "1,250", new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(150, 50), style, style.HeadingSize, TextAlign.Right, bold: true);

        // Top centre: level.
        GameObject level = UiBuilder.Card(canvas, "LevelPanel", null, new Vector2(260, 70), style, new Vector2(0, -24), UiBuilder.Top);
        UiBuilder.Label(level, "LevelText", "LEVEL 3", UiBuilder.Center, Vector2.Zero, new Vector2(240, 60), style, style.HeadingSize, bold: true);

        // Top right: pause button.
        UIButton pauseButton = UiBuilder.IconButton(canvas, "Pause", IconKind.Pause, null, UiBuilder.TopRight, new Vector2(-24, -24), 72, style);
        pauseButton.Shortcut = Key.Escape;
        pauseButton.Focusable = false; // the keys drive the car here; the pause panel's buttons take the focus

        // Bottom left: fuel bar and speed gauge.
        GameObject hud = UiBuilder.Group(canvas, "Hud", UiBuilder.BottomLeft, new Vector2(24, 24), new Vector2(420, 150));
        UiBuilder.Label(hud, "FuelLabel", "FUEL", UiBuilder.TopLeft, new Vector2(150, -4), new Vector2(200, 30), style, style.SmallSize, TextAlign.Left, bold: true);
        // The bar and gauge start at fixed fills, 0.65 and 0.4; both images are kept so they can
        // be handed to SampleHudUpdater at the end.
        UIImage fuel = UiBuilder.FillBar(hud, "FuelBar", UiBuilder.TopLeft, new Vector2(150, -38), new Vector2(260, 30), style, 0.65f, new Color(1f, 0.62f, 0.1f));
        UIImage gauge = UiBuilder.FillBar(hud, "SpeedGauge", UiBuilder.BottomLeft, Vector2.Zero, new Vector2(130, 130), style, 0.4f, style.Fill, FillMethod.Radial);
        UIText speed = UiBuilder.Label(hud, "SpeedText", "0", UiBuilder.BottomLeft, new Vector2(15, 38), new Vector2(100, 40), style, style.HeadingSize, bold: true);
        UiBuilder.Label(hud, "SpeedUnit", "km/h", UiBuilder.BottomLeft, new Vector2(15, 14), new Vector2(100, 26), style, style.SmallSize, color: style.TextMuted);

        // Bottom right: actions.
        UIText message = UiBuilder.Label(canvas, "Message", "Arrow keys or WASD drive the car", UiBuilder.Center, new Vector2(0, 190), new Vector2(900, 50), style, style.HeadingSize, bold: true);
        UiBuilder.Button(canvas, "Play", "PLAY", () =>
        {
            Log.Info("Play pressed");
            message.Text = "Let's go!";
        }, UiBuilder.BottomRight, new Vector2(-24, 24), new Vector2(240, 80), style).Focusable = false;
        // "Ambient" must match the entry name in SampleFlow. The offset is the Play button's 24
        // margin plus its 240 width plus a gap of 20. Like Play, it stays out of the keyboard
        // focus, as the keys drive the car.
        UiBuilder.Button(canvas, "Scenery", "SCENERY", () => SceneManager.LoadScene("Ambient"), UiBuilder.BottomRight, new Vector2(-284, 24), new Vector2(240, 80), style, ButtonKind.Secondary).Focusable = false;

        // Pause panel (hidden until the pause button or Esc), on its own canvas drawn over the rest.
        GameObject pauseCanvas = UiBuilder.Canvas(scene, "PauseCanvas", sortOrder: 10);
        GameObject pause = UiBuilder.FullPanel(pauseCanvas, "PausePanel", style);
        GameObject card = UiBuilder.Card(pause, "PauseCard", "PAUSED", new Vector2(440, 420), style);
        // Escape is bound here as well as on the pause button, so the same key serves to open and
        // to close the panel.
        UiBuilder.Button(card, "Resume", "RESUME", () => SetPaused(pause, false), UiBuilder.Center, new Vector2(0, 30), new Vector2(320, 72), style).Shortcut = Key.Escape;
        // Loads by the scene's own name, so restart needs no edit if the entry in the flow is
        // renamed.
        UiBuilder.Button(card, "Restart", "RESTART", () => SceneManager.LoadScene(scene.Name), UiBuilder.Center, new Vector2(0, -60), new Vector2(320, 72), style, ButtonKind.Secondary);
        // The object is named "Home", but it quits the application instead of loading another
        // scene; look it up by that name, not by its label.
        UiBuilder.Button(card, "Home", "QUIT", Tarmac.Engine.Services.Application.Quit, UiBuilder.Center, new Vector2(0, -150), new Vector2(320, 72), style, ButtonKind.Danger);
        // Hidden only once its children are in place; from here on SetPaused shows and hides it.
        pause.SetActive(false);

        pauseButton.OnClick = () => SetPaused(pause, true);

        // The updater gets direct references instead of searching by name, so HUD objects can be
        // renamed freely, but a new widget it should drive has to be passed here.
        var hudLogic = canvas.AddComponent<SampleHudUpdater>();
        hudLogic.Drive = drive;
        hudLogic.Fuel = fuel;
        hudLogic.Gauge = gauge;
        hudLogic.Speed = speed;
        hudLogic.Coins = coinText;
    }

    /// <summary>
    /// The pause and Resume buttons both come through here, so the panel's visibility and the time
    /// scale change together: 0 while it shows, 1 once it is hidden.
    /// </summary>
    private static void SetPaused(GameObject panel, bool paused)
    {
        panel.SetActive(paused);
        Time.Scale = paused ? 0f : 1f;
    }

    /// <summary>
    /// Makes a root object, so the position is in world space. The material is passed on without a
    /// clone; a caller that wants to alter it for one object must clone it first, as the buildings
    /// do.
    /// </summary>
    private static GameObject Prop(Scene scene, string name, Mesh mesh, Material m, Vector3 pos, Vector3 scale, bool castShadows = true)
    {
        var g = scene.Create(name);
        g.Position = pos;
        g.LocalScale = scale;
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        r.CastShadows = castShadows;
        return g;
    }

    /// <summary>
    /// Position and scale are relative to the parent, which is why the car's pieces follow it. Each
    /// piece has the same name, "Part", so use the returned object to adjust one, as the wheels do.
    /// </summary>
    private static GameObject Part(GameObject parent, Mesh mesh, Material m, Vector3 pos, Vector3 scale)
    {
        var g = new GameObject(parent, "Part") { LocalPosition = pos, LocalScale = scale };
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        return g;
    }
}
