/*
 * Runs the start menu as a small engine program of its own: one scene holding a 3D backdrop, two
 * game cards and a quit button. Choose boots a runtime on that scene and ticks and draws it frame
 * by frame until a game is picked or the run ends. Build fills the scene when the runtime loads
 * it, and the cards report back through a callback that sets a local variable of Choose, which the
 * loop tests. The car meshes and most car materials are static and shared by the four cars, while
 * each car gets its own paint.
 */
using System.Numerics;

using Tarmac.Engine.Audio;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Engine.Services;
using Tarmac.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// The small screen shown when the game starts without a flow: the two games side by side over a slowly
/// turning scene, the last one played picked out (Enter starts it), and a quit button.
/// </summary>
internal static class Launcher
{
    /// <summary>Shows the launcher until a game is chosen; returns its flow name, or null when the window closed.</summary>
    public static string? Choose(WindowFrame frame, RaylibInput input, HostOptions options, ref int frameNo)
    {
        // Any remembered flow other than "stunt", including none at all, falls back to "parking",
        // so Enter has a game to start.
        string last = GameSettings.Current.LastFlow == "stunt" ? "stunt" : "parking";
        string? choice = null;
        // The callback handed to Build writes the captured local, so a card's click during Tick
        // becomes visible to the loop condition below.
        var list = new SceneList("launcher", new SceneEntry("Launcher", s => Build(s, last, f => choice = f)));
        var rt = new Runtime(list, input);
        rt.Boot(0);
        // The loop tests QuitRequested before its first frame, so a request still set from earlier
        // would close the launcher unseen.
        Application.ResetQuit();
        bool screenshotRun = options.ScreenshotFile != null;
        double elapsed = 0;
        while (choice == null && !RL.WindowShouldClose() && !Application.QuitRequested)
        {
            frameNo++;
            WindowHost.BeforeFrame?.Invoke(frameNo, input);
            // Screenshot runs advance by a fixed 1/60 s whatever the machine's speed, so the
            // camera stands at the same angle in each run's picture.
            float dt = screenshotRun ? 1f / 60f : RL.GetFrameTime();
            rt.ScreenSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
            rt.Tick(dt);
            // A long stall counts as at most a quarter of a second here; the tick above still gets
            // the full dt.
            elapsed += Math.Min(dt, 0.25f);
            // Tested after Tick, so a card clicked in this same frame wins over Enter.
            if (InputState.Current.WasPressed(Key.Enter) && choice == null)
            {
                choice = last;
            }

            Scene scene = SceneManager.ActiveScene;
            frame.Audio.Update(scene);
            RL.BeginDrawing();
            frame.DrawScene(scene, false, null);
            WindowHost.AfterDraw?.Invoke(frameNo, frame);
            // The slack keeps rounding in the summed steps from delaying the shot by a frame. With
            // ScreenshotAt 1, the 60th frame is the one saved.
            if (screenshotRun && elapsed + 1e-6 >= options.ScreenshotAt)
            {
                // Saved before EndDrawing, which swaps the buffers, and after the AfterDraw hook
                // has run. The null below means no game starts, even if one was picked in this
                // frame.
                Screenshots.Save(options.ScreenshotFile!);
                RL.EndDrawing();
                return null;
            }

            RL.EndDrawing();
        }

        return choice;
    }

    /// <summary>
    /// Builds the whole scene: sky and light, the camera, the ground and road, cars, trees, the
    /// menu and the music. Only the card buttons call choose; last merely decides which card is
    /// highlighted.
    /// </summary>
    private static void Build(Scene scene, string last, Action<string> choose)
    {
        scene.Render.Skybox = new Material("sky", new Color(0.25f, 0.48f, 0.85f)) { MainTexture = TextureFactory.Sky(new Color(0.22f, 0.45f, 0.85f), new Color(0.85f, 0.9f, 0.96f), 0.6f) };
        scene.Render.Horizon = new Color(0.82f, 0.88f, 0.95f);
        scene.Render.FogColor = new Color(0.8f, 0.86f, 0.93f);
        scene.Render.FogDensity = 0.006f;
        scene.Render.SunDirection = new Vector3(-0.5f, -0.8f, 0.35f);

        // The camera hangs from this pivot, so the view circles while the scenery stands still. At
        // 6 degrees a second one round takes 60 s.
        var pivot = scene.Create("Pivot");
        pivot.AddComponent<Spin>().DegreesPerSecond = 6f;
        var cam = new GameObject(pivot, "Camera");
        cam.LocalPosition = new Vector3(0, 5, -24);
        cam.LookAt(new Vector3(0, 2.5f, 0));
        cam.AddComponent<Camera>().FieldOfView = 50f;

        var grass = new Material("grass") { MainTexture = TextureFactory.Grass(), TextureScale = new Vector2(40, 40), Gloss = 0.05f };
        var ground = scene.Create("Ground");
        ground.LocalScale = new Vector3(400, 1, 400);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = Mesh.Plane;
        groundRenderer.SharedMaterial = grass;
        groundRenderer.CastShadows = false;

        var road = scene.Create("Road");
        // 41 points for 40 steps: the last, at a full turn, falls on the first and closes the oval
        // of half axes 16 and 11. The height of 0.06 lifts the road clear of the ground.
        var pts = new Vector3[41];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i / 40f * MathF.Tau;
            pts[i] = new Vector3(MathF.Sin(a) * 16f, 0.06f, MathF.Cos(a) * 11f);
        }

        road.AddComponent<MeshRenderer>().SharedMaterial = new Material("road") { MainTexture = TextureFactory.Road(2), Gloss = 0.15f };
        road.GetComponent<MeshRenderer>()!.Mesh = Mesh.Ribbon(pts, 6f, 10f);
        road.GetComponent<MeshRenderer>()!.CastShadows = false;

        // Indexed by car number in the loop below, so it needs at least as many colours as there
        // are cars.
        Color[] paints = { new(0.9f, 0.2f, 0.15f), new(0.15f, 0.45f, 0.9f), new(0.95f, 0.75f, 0.1f), new(0.2f, 0.75f, 0.4f) };
        for (int i = 0; i < 4; i++)
        {
            float a = (i * MathF.Tau / 4f) + 0.4f;
            var car = scene.Create("Car" + i);
            car.Position = new Vector3(MathF.Sin(a) * 16f, 0.55f, MathF.Cos(a) * 11f);
            // Aims at a point 0.1 rad further along the same oval, which turns the nose along the
            // road. Both points share one height, so the car stays level.
            car.LookAt(new Vector3(MathF.Sin(a + 0.1f) * 16f, 0.55f, MathF.Cos(a + 0.1f) * 11f));
            car.Position -= new Vector3(0, 0.55f, 0); // the car's origin is where its wheels meet the road
            ShowCar(car, new Material("paint", paints[i]) { Gloss = 0.7f });
        }

        // The fixed seed plants the same trees in each run. Each tree draws angle, distance and
        // size in that order, so an extra draw would move the trees after it.
        var rng = new Random(7);
        var trunk = new Material("trunk", new Color(0.42f, 0.3f, 0.2f));
        var leaves = new Material("leaves", new Color(0.25f, 0.55f, 0.22f)) { Gloss = 0.05f };
        for (int i = 0; i < 40; i++)
        {
            // Distances run from 26 to 66, which keeps the trunks outside the camera's circle of
            // radius 24.
            float a = (float)rng.NextDouble() * MathF.Tau, d = 26f + ((float)rng.NextDouble() * 40f);
            var tree = scene.Create("Tree");
            tree.Position = new Vector3(MathF.Sin(a) * d, 0, MathF.Cos(a) * d);
            float s = 0.8f + ((float)rng.NextDouble() * 0.7f);
            // Offsets grow with s just as sizes do, so a tree of any size keeps its foot on the
            // ground: at s = 1 the trunk is 2.4 high and centred at 1.2.
            Prop(tree, new Vector3(0, 1.2f * s, 0), new Vector3(0.4f, 2.4f, 0.4f) * s, trunk, Mesh.Cylinder);
            Prop(tree, new Vector3(0, 3.2f * s, 0), new Vector3(2.6f, 2.6f, 2.6f) * s, leaves, Mesh.Sphere);
        }

        UiStyle style = UiStyle.Daylight;
        GameObject canvas = UiBuilder.Canvas(scene);
        UiBuilder.Label(canvas, "Title", "TARMAC", UiBuilder.Top, new Vector2(0, -40), new Vector2(900, 110), style, 96f, bold: true);
        UiBuilder.Label(canvas, "Subtitle", "Choose a game", UiBuilder.Top, new Vector2(0, -150), new Vector2(900, 44), style, 30f, color: style.Text);
        // The flow text given here is what Choose returns, so it must stay a valid flow name.
        // Cards 420 wide at -250 and 250 leave a gap of 80 between them.
        Card(canvas, "parking", "PARKING", "20 parking levels, checkpoints\nand free drive", IconKind.Home, new Vector2(-250, -40), last == "parking", style, choose);
        Card(canvas, "stunt", "STUNT", "20 stunt levels, nitro,\nparachutes and a garage", IconKind.Trophy, new Vector2(250, -40), last == "stunt", style, choose);
        // Click and Escape both lead to Application.Quit; the loop in Choose then ends on
        // QuitRequested and returns null.
        UIButton quit = UiBuilder.Button(canvas, "Quit", "QUIT", Application.Quit, UiBuilder.Bottom, new Vector2(0, 40), new Vector2(220, 64), style, ButtonKind.Danger);
        quit.Shortcut = Key.Escape;
        UiBuilder.Label(canvas, "Hint", "Enter starts the highlighted game  \u2022  F11 full screen", UiBuilder.Bottom, new Vector2(0, 8), new Vector2(900, 30), style, 18f, color: style.TextMuted);
        UiBuilder.Label(canvas, "VersionLabel", GameVersion.Label, UiBuilder.BottomRight, new Vector2(-24, 12), new Vector2(240, 30), style, 18f, TextAlign.Right, style.Text);

        var music = scene.Create("Music").AddComponent<AudioSource>();
        music.Clip = SoundFactory.CheerfulLoop();
        music.Loop = true;
        music.Volume = 0.5f;
    }

    /// <summary>
    /// The highlight changes only the button's word and colour; the Enter key is handled in Choose,
    /// so the two must agree on the same last flow.
    /// </summary>
    private static void Card(GameObject canvas, string flow, string title, string blurb, IconKind icon, Vector2 offset, bool highlighted, UiStyle style, Action<string> choose)
    {
        GameObject card = UiBuilder.Card(canvas, flow + "Card", title, new Vector2(420, 360), style, offset);
        UiBuilder.Image(card, "Icon", UiBuilder.Top, new Vector2(0, -100), new Vector2(84, 84), style.Primary, UiBuilder.IconTexture(icon));
        UiBuilder.Label(card, "Blurb", blurb, UiBuilder.Center, new Vector2(0, -30), new Vector2(380, 80), style, 24f, color: style.TextMuted);
        UiBuilder.Button(card, flow, highlighted ? "PLAY" : "OPEN", () => choose(flow), UiBuilder.Bottom, new Vector2(0, 28), new Vector2(300, 72), style, highlighted ? ButtonKind.Primary : ButtonKind.Secondary);
    }

    [ProcessWide("the launcher's car meshes, made once")]
    private static readonly Lazy<(Mesh Body, Mesh Glass)> CarMeshes = new(() =>
    {
        // A saloon about 4.3 m long, 1.8 m wide, 1.45 m high: half width, sill and shoulder heights along z.
        var body = new List<Vector3[]>();
        // Rings run from tail to nose, in rising z.
        foreach ((float z, float half, float bottom, float top) in new[]
        {
            (-2.15f, 0.8f, 0.3f, 0.72f), (-2.05f, 0.87f, 0.25f, 0.84f), (-1.5f, 0.9f, 0.22f, 0.9f), (-0.3f, 0.91f, 0.22f, 0.88f),
            (1.2f, 0.9f, 0.22f, 0.82f), (1.95f, 0.86f, 0.25f, 0.7f), (2.15f, 0.78f, 0.32f, 0.6f),
        })
        {
            body.Add(MeshLoft.RoundedRing(z, half, bottom, top, 24, 5f, 0.06f));
        }

        var cabin = new List<Vector3[]>();
        // The cabin's floor of 0.8 lies below the body's shoulder along its whole length (about
        // 0.82 at the front, 0.9 at the back), so no gap shows between them.
        foreach ((float z, float half, float top) in new[] { (-1.45f, 0.8f, 0.9f), (-1.0f, 0.76f, 1.38f), (0.15f, 0.74f, 1.44f), (0.55f, 0.76f, 1.34f), (1.15f, 0.82f, 0.88f) })
        {
            cabin.Add(MeshLoft.RoundedRing(z, half, 0.8f, top, 20, 3.5f, 0.3f));
        }

        return (MeshLoft.Build(body), MeshLoft.Build(cabin));
    });

    /// <summary>A small lofted saloon on <paramref name="car"/> (wheels on the ground at its origin, nose to +z).</summary>
    private static void ShowCar(GameObject car, Material paint)
    {
        (Mesh bodyMesh, Mesh glassMesh) = CarMeshes.Value;
        Part(car, bodyMesh, paint);
        Part(car, glassMesh, Glass);
        foreach ((float x, float z) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            // The quarter turn about z lays the cylinder's axis across the car, so the y scale of
            // 0.24 is the tyre's width and 0.68 its diameter. A centre at 0.34, half of that, puts
            // the tread on the ground.
            var wheel = new GameObject(car, "Wheel") { LocalPosition = new Vector3(x, 0.34f, z), LocalScale = new Vector3(0.68f, 0.24f, 0.68f), LocalEulerAngles = new Vector3(0, 0, 90) };
            Part(wheel, Mesh.RoundCylinder, Tyre);
            // As a child of the wheel, the rim inherits its turn and scale: 0.62 × 0.68 gives
            // about 0.42 across.
            var rim = new GameObject(wheel, "Rim") { LocalPosition = new Vector3(0, x < 0 ? -0.08f : 0.08f, 0), LocalScale = new Vector3(0.62f, 0.9f, 0.62f) };
            Part(rim, Mesh.RoundCylinder, Rim);
        }

        foreach (float x in new[] { -0.58f, 0.58f })
        {
            // Centred at 2.12 with a depth of 0.06, the lamp ends at 2.15, level with the body's
            // last ring.
            Prop(car, new Vector3(x, 0.62f, 2.12f), new Vector3(0.34f, 0.1f, 0.06f), HeadLight);
            Prop(car, new Vector3(x, 0.72f, -2.12f), new Vector3(0.36f, 0.1f, 0.06f), TailLight);
        }
    }

    [ProcessWide("a material of the launcher's car, never changed once made")]
    private static readonly Material Glass = new("glass", new Color(0.1f, 0.14f, 0.2f)) { Gloss = 0.95f };
    [ProcessWide("a material of the launcher's car, never changed once made")]
    private static readonly Material Tyre = new("tyre", new Color(0.06f, 0.06f, 0.065f)) { Gloss = 0.05f };
    [ProcessWide("a material of the launcher's car, never changed once made")]
    private static readonly Material Rim = new("rim", new Color(0.62f, 0.64f, 0.68f)) { Gloss = 0.85f };
    [ProcessWide("a material of the launcher's car, never changed once made")]
    private static readonly Material HeadLight = new("head light", new Color(1f, 0.97f, 0.85f)) { Shading = ShadingKind.Emissive };
    [ProcessWide("a material of the launcher's car, never changed once made")]
    private static readonly Material TailLight = new("tail light", new Color(0.85f, 0.06f, 0.05f)) { Shading = ShadingKind.Emissive };

    /// <summary>
    /// Puts the renderer on the given object itself, so the mesh takes that object's own place and
    /// scale; Prop makes a child for it instead.
    /// </summary>
    private static void Part(GameObject on, Mesh mesh, Material m)
    {
        var r = on.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
    }

    /// <summary>
    /// Position and size are relative to the parent; without a mesh the part is a box.
    /// </summary>
    private static void Prop(GameObject parent, Vector3 pos, Vector3 size, Material m, Mesh? mesh = null)
    {
        var g = new GameObject(parent, "Part") { LocalPosition = pos, LocalScale = size };
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.Box;
        r.SharedMaterial = m;
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    private sealed class Spin : Behaviour
    {
        public float DegreesPerSecond = 10f;

        /// <summary>
        /// Unscaled time keeps the view turning at the same rate whatever the game's time scale.
        /// </summary>
        protected override void OnFrame() => GameObject.Rotate(0, DegreesPerSecond * Time.UnscaledDelta, 0);
    }
}
