using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarmac.Engine;
using Tarmac.Engine.Raylib;
using Tarmac.Engine.Render;
using EColor = Tarmac.Engine.Color;
using EMaterial = Tarmac.Engine.Render.Material;
using EMesh = Tarmac.Engine.Render.Mesh;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Bench;

/// <summary>
/// Frame cost of the window: a scene of 1,000 lit props drawn by our frame (frame loop tick, culling,
/// batching, sun shadow pass, sky, lit pass, UI pass) against a bare Raylib program that draws the same
/// GPU meshes with the same shaders (a shadow pass and a lit pass, one draw per prop, matrices made once),
/// in one window. Prints p50 and p99 of each and the ratios (target: at most 1.2).
/// With --level parking:N or stunt:N a real level is measured instead (its course built, warmed up so
/// its still scenery is merged), against bare Raylib drawing every active renderer's mesh with one draw
/// each from the same camera (target: at most 0.8).
/// Options: --frames N (per round, default 60), --rounds N (default 3), --size WxH (default 1280x720),
/// --no-picture (our frame without the off-screen glow and tone pass), --effects (our frame also steps and draws a dozen particle emitters and a full ring of skid marks;
/// the props scene only), --level GAME:N, --auto (the render scale's "auto" choice against 100%, in frames a second;
/// --settle N frames at most for auto to settle first, default 600).
/// Our frames with the picture pass, without it, and bare are timed in turn, frame by frame, so a change in
/// the machine's load falls on all alike; p50 and p99 are printed.
/// </summary>
public static class WindowBench
{
    public const int Props = 1000;

    private static bool _effects;
    private static bool _noPicture;
    private static bool _auto;
    private static int _settleFrames;

    public static int Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 60, 10000), rounds = BenchArgs.Int(args, "--rounds", 3, 10000);
        (int w, int h) = SizeArg(args, (1280, 720));
        _effects = args.Contains("--effects");
        _noPicture = args.Contains("--no-picture");
        _auto = args.Contains("--auto");
        _settleFrames = BenchArgs.Int(args, "--settle", 600, 100000);
        int levelAt = Array.IndexOf(args, "--level");
        (string Flow, int Level)? level = null;
        if (levelAt >= 0)
        {
            string[] p = levelAt + 1 < args.Length ? args[levelAt + 1].Split(':') : [];
            if (p.Length != 2 || p[0] is not ("parking" or "stunt") || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 1 or > 20)
            {
                Console.Error.WriteLine("window bench: --level takes parking:N or stunt:N, N from 1 to 20");
                return 2;
            }

            level = (p[0], n);
            if (_effects)
            {
                Console.Error.WriteLine("window bench: --effects adds its emitters to the props scene only; leave it out with --level");
                return 2;
            }
        }

        // The probe's connection stays open until the window has its own: a virtual display whose last
        // client leaves starts afresh and turns the next connection away, and the native window code
        // cannot back out of that (it crashed here instead of saying so).
        if (DisplayProbe.Problem(out IDisposable? probe) is string problem)
        {
            Console.Error.WriteLine($"window bench: {problem}; run under a desktop session or xvfb-run");
            return 3;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
        RL.InitWindow(w, h, "Tarmac window bench");
        probe?.Dispose();
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("window bench: could not open a window");
            return 3;
        }

        try
        {
            return Measure(frames, rounds, w, h, level);
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    private static int Measure(int frames, int rounds, int w, int h, (string Flow, int Level)? level)
    {
        Runtime rt;
        if (level is { } lv)
        {
            Tarmac.Game.State.RunStates.Reset();
            Tarmac.Engine.Storage.SaveStore.Current = new Tarmac.Engine.Storage.MemoryProgressStore();
            Tarmac.Engine.Hosting.GameSettings.Current.Controls.Side = "right";
            int index;
            if (lv.Flow == "parking")
            {
                Tarmac.Game.Flow.LevelSelection1.LevelNo = lv.Level;
                index = Tarmac.Game.Scenes.ParkingFlow.GamePlayIndex;
            }
            else
            {
                Tarmac.Game.Stunt.MenuManager.LevelNo = lv.Level - 1;
                index = Tarmac.Game.Scenes.StuntFlow.GamePlayIndex;
            }

            rt = new Runtime(Tarmac.Game.Scenes.Flows.Get(lv.Flow)!) { ScreenSize = (w, h) };
            rt.Boot(index);
        }
        else
        {
            rt = new Runtime(new SceneList("bench", new SceneEntry("Props", BuildScene))) { ScreenSize = (w, h) };
            rt.Boot(0);
        }

        Scene scene = SceneManager.ActiveScene;
        using var renderer = new SceneRenderer();
        using var ui = new UiRenderer(renderer);
        if (level != null)
        {
            // The level's opening seconds: components start, the still scenery settles and merges.
            for (int i = 0; i < 150; i++)
            {
                OurFrame(rt, renderer, ui, scene, w, h);
                Thread.Sleep(1);
            }
        }

        if (_auto)
        {
            return MeasureAuto(rt, renderer, ui, scene, w, h, frames * rounds, level);
        }

        using var bare = new BareProgram(renderer, scene, w, h);

        // Warm up all three (uploads, shader compilation, driver caches).
        for (int i = 0; i < 10; i++)
        {
            OurFrame(rt, renderer, ui, scene, w, h, picture: true);
            OurFrame(rt, renderer, ui, scene, w, h, picture: false);
            bare.Frame();
        }

        // Frame by frame in turn (ours with the picture pass, ours without, bare), so a change in the
        // machine's load falls on all three alike; the order turns each round.
        var withPass = new List<double>();
        var without = new List<double>();
        var theirs = new List<double>();
        int drawCalls = 0, visible = 0;
        bool passRan = false;
        for (int i = 0; i < frames * rounds; i++)
        {
            for (int k = 0; k < 3; k++)
            {
                switch ((i + k) % 3)
                {
                    case 0 when !_noPicture:
                        withPass.Add(Time(() => OurFrame(rt, renderer, ui, scene, w, h, picture: true)));
                        passRan |= renderer.PicturePass;
                        drawCalls = renderer.DrawCalls;
                        visible = renderer.Visible;
                        break;
                    case 1:
                        without.Add(Time(() => OurFrame(rt, renderer, ui, scene, w, h, picture: false)));
                        break;
                    case 2:
                        theirs.Add(Time(bare.Frame));
                        break;
                }
            }
        }

        var ci = CultureInfo.InvariantCulture;
        double b = Percentile(theirs, 0.5);
        double target = level != null ? 0.8 : 1.2;
        string what = level is { } l ? $"{l.Flow} level {l.Level}" : $"{Props} lit props";
        Console.WriteLine(string.Format(ci, "window bench: {0} at {1}x{2}, {3} frames of each, interleaved; renderer: {4}", what, w, h, frames * rounds, GlInfo.Renderer()));
        Console.WriteLine(string.Format(ci, "  ours, picture pass on:  {0} ({1} draw calls, {2} of {3} renderers visible after culling, {4} merged in {5} batches, {6} particles){7}",
            Stats(withPass), drawCalls, visible, bare.Items, renderer.MergedNow.Renderers, renderer.MergedNow.Batches, renderer.ParticlesDrawn, _noPicture ? " skipped" : passRan ? "" : " (the pass could not run)"));
        Console.WriteLine(string.Format(ci, "  ours, picture pass off: {0}", Stats(without)));
        Console.WriteLine(string.Format(ci, "  bare:                   {0} ({1} draw calls)", Stats(theirs), bare.DrawCalls));
        double off = Percentile(without, 0.5) / b;
        Console.WriteLine(string.Format(ci, "  ratio ours/bare, pass off: {0:0.00} (target <= {1:0.00}) {2}", off, target, off <= target ? "ok" : "OVER"));
        if (!_noPicture)
        {
            double on = Percentile(withPass, 0.5) / b, adds = (Percentile(withPass, 0.5) / Percentile(without, 0.5)) - 1;
            Console.WriteLine(string.Format(ci, "  ratio ours/bare, pass on:  {0:0.00} (target <= 1.00) {1}", on, on <= 1.0 ? "ok" : "OVER"));
            Console.WriteLine(string.Format(ci, "  the picture pass adds {0:0}% (target <= 25%) {1}", adds * 100, adds <= 0.25 ? "ok" : "OVER"));
        }

        return 0;
    }

    /// <summary>
    /// The render scale's "auto" against today's default (100%, shadows high, the picture pass on): lets
    /// auto settle on our own frames (it starts as the GL renderer says), then times both frame by frame.
    /// </summary>
    private static int MeasureAuto(Runtime rt, SceneRenderer renderer, UiRenderer ui, Scene scene, int w, int h, int frames, (string Flow, int Level)? level)
    {
        string gl = GlInfo.Renderer();
        var quality = new PictureQuality { Software = GlInfo.IsSoftware(gl) };
        quality.Set("high", "auto");
        float last = 1f / 60f;
        int settled = 0;
        for (int i = 0; i < _settleFrames && settled < 4 * RenderScaleGovernor.Window; i++)
        {
            int step = quality.Governor!.Step;
            quality.Apply(renderer, last);
            last = (float)(Time(() => OurFrame(rt, renderer, ui, scene, w, h, picture: renderer.PicturePassAllowed)) / 1000.0);
            settled = quality.Governor.Step == step ? settled + 1 : 0;
        }

        RenderScaleGovernor g = quality.Governor!;
        (float scale, bool pass, bool shadows) = (g.Scale, g.PicturePassAllowed, g.ShadowsAllowed);
        var def = new List<double>();
        var auto = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            for (int k = 0; k < 2; k++)
            {
                bool mine = (i + k) % 2 == 0;
                renderer.RenderScale = mine ? scale : 1f;
                renderer.Shadows = !mine || shadows;
                (mine ? auto : def).Add(Time(() => OurFrame(rt, renderer, ui, scene, w, h, picture: !mine || pass)));
            }
        }

        var ci = CultureInfo.InvariantCulture;
        string what = level is { } l ? $"{l.Flow} level {l.Level}" : $"{Props} lit props";
        double fpsDef = 1000.0 / Percentile(def, 0.5), fpsAuto = 1000.0 / Percentile(auto, 0.5);
        Console.WriteLine(string.Format(ci, "window bench, render scale: {0} at {1}x{2}, {3} frames of each, interleaved; renderer: {4}", what, w, h, frames, gl));
        Console.WriteLine(string.Format(ci, "  100% (today's default): {0}  = {1:0.0} frames/s", Stats(def), fpsDef));
        Console.WriteLine(string.Format(ci, "  auto ({2}):  {0}  = {1:0.0} frames/s", Stats(auto), fpsAuto, quality.Describe()));
        Console.WriteLine(string.Format(ci, "  auto/100% frames a second: {0:0.00} (target >= 2.50) {1}", fpsAuto / fpsDef, fpsAuto / fpsDef >= 2.5 ? "ok" : "UNDER"));
        return 0;
    }

    private static string Stats(List<double> v) =>
        string.Format(CultureInfo.InvariantCulture, "p50 {0,7:0.00} ms, p99 {1,7:0.00} ms", Percentile(v, 0.5), Percentile(v, 0.99));

    private static void OurFrame(Runtime rt, SceneRenderer renderer, UiRenderer ui, Scene scene, int w, int h, bool picture = true)
    {
        renderer.PicturePassAllowed = picture && !_noPicture;
        rt.Tick(1f / 60f);
        RL.BeginDrawing();
        renderer.Draw(scene, w, h);
        ui.Draw(scene, w, h);
        RL.EndDrawing();
    }

    /// <summary>
    /// For both sides the measured action includes EndDrawing, so presenting the frame is part of
    /// each sample.
    /// </summary>
    private static double Time(Action a)
    {
        long t0 = Stopwatch.GetTimestamp();
        a();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static double Percentile(List<double> v, double q)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[Math.Min(s.Count - 1, (int)(q * s.Count))];
    }

    /// <summary>1,000 props (boxes, cylinders and spheres in six materials) on a ground plane, seen from above one corner.</summary>
    internal static void BuildScene(Scene s)
    {
        s.Render.Skybox = new EMaterial("sky", new EColor(0.25f, 0.45f, 0.85f));
        // The bare program repeats this density, and the camera's 60 degrees below, as literals.
        // Change them in both places or the two sides draw different pictures.
        s.Render.FogDensity = 0.004f;
        var cam = s.Create("Camera");
        cam.Position = new Vector3(0, 22, -40);
        cam.LookAt(new Vector3(0, 0, 20));
        cam.AddComponent<Camera>().FieldOfView = 60f;
        // The ground is a MeshRenderer too, so it is drawn by both sides in addition to the props.
        var ground = s.Create("Ground");
        ground.LocalScale = new Vector3(300, 1, 300);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = EMesh.Plane;
        gr.SharedMaterial = new EMaterial("ground", new EColor(0.35f, 0.55f, 0.3f));

        EMaterial[] mats =
        {
            new("a", new EColor(0.9f, 0.3f, 0.2f)), new("b", new EColor(0.2f, 0.5f, 0.9f)), new("c", new EColor(0.9f, 0.8f, 0.2f)),
            new("d", new EColor(0.3f, 0.8f, 0.4f)), new("e", new EColor(0.8f, 0.8f, 0.8f)), new("f", new EColor(0.6f, 0.3f, 0.7f)),
        };
        EMesh[] meshes = { EMesh.Box, EMesh.Cylinder, EMesh.Sphere };
        // A fixed seed gives the same heights and turns on every run, so results can be compared.
        // Adding or reordering NextDouble calls changes the scene.
        var rng = new Random(1);
        for (int i = 0; i < Props; i++)
        {
            var g = s.Create("Prop" + i);
            // A grid of 40 columns and 25 rows, 4 units apart: prop 0 stands at x -80, z -20 and
            // prop 999 at x 76, z 76.
            g.Position = new Vector3(((i % 40) - 20) * 4f, 1f, ((i / 40) - 5) * 4f);
            g.LocalScale = new Vector3(1.5f, 1f + ((float)rng.NextDouble() * 2f), 1.5f);
            g.LocalRotation = MathUtil.Euler(0, (float)rng.NextDouble() * 360f, 0);
            var r = g.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i % meshes.Length];
            // Dividing by 3 first makes the material change only after all three meshes have had
            // it, so 18 props in a row cover all 18 pairs. With i % 6 each material would be tied
            // to a single mesh.
            r.SharedMaterial = mats[(i / 3) % mats.Length];
        }

        if (_effects)
        {
            AddEffects(s);
        }
    }

    /// <summary>Smoke, flames, sparks, confetti and glints over the props, and a ring of skid marks, all kept busy.</summary>
    private static void AddEffects(Scene s)
    {
        (ParticleBlend Blend, ParticleLook Look, float Rate, float Size)[] kinds =
        {
            (ParticleBlend.Alpha, ParticleLook.Puff, 60f, 1.2f), (ParticleBlend.Additive, ParticleLook.Puff, 120f, 0.5f),
            (ParticleBlend.Additive, ParticleLook.Streak, 100f, 0.2f), (ParticleBlend.Alpha, ParticleLook.Flake, 80f, 0.25f),
            (ParticleBlend.Additive, ParticleLook.Glint, 20f, 0.6f), (ParticleBlend.Alpha, ParticleLook.Puff, 60f, 1.5f),
        };
        // Twelve emitters over six kinds: emitter i and emitter i + 6 share a kind and an x, one
        // at z 0 and the other at z 15.
        for (int i = 0; i < 12; i++)
        {
            var (blend, look, rate, size) = kinds[i % kinds.Length];
            var e = s.Create("Fx" + i).AddComponent<ParticleEmitter>();
            e.GameObject.Position = new Vector3(((i % 6) - 3) * 10f, 2f, (i / 6) * 15f);
            // The highest Rate times LifeMax is 120 × 1.6 = 192, which stays under this capacity.
            e.Capacity = 200;
            e.Rate = rate;
            e.SizeStart = size;
            e.SizeEnd = size * 1.5f;
            e.Blend = blend;
            e.Look = look;
            e.Spread = 1f;
            e.SpeedMin = 1f;
            e.SpeedMax = 4f;
            e.LifeMin = 1f;
            e.LifeMax = 1.6f;
            e.Palette = look == ParticleLook.Flake ? new[] { new EColor(1f, 0.3f, 0.3f), new EColor(0.3f, 0.7f, 1f) } : Array.Empty<EColor>();
        }

        var marks = s.Create("Marks").AddComponent<SkidMarks>();
        // Marks must be set before the first frame, since OnFrame uses it without a null check.
        marks.GameObject.AddComponent<MarkLayer>().Marks = marks;
    }

    /// <summary>Keeps laying a circle of marks so the ring stays full.</summary>
    private sealed class MarkLayer : Behaviour
    {
        private float _a;

        public SkidMarks? Marks;

        protected override void OnFrame()
        {
            for (int i = 0; i < 4; i++)
            {
                // Four steps of 0.05 radians turn 0.2 per frame, so a circle closes in about 31
                // frames. At radius 12 the marks lie about 0.6 units apart, around the point x 0,
                // z 20.
                _a += 0.05f;
                Marks!.Add(0, new Vector3(MathF.Cos(_a) * 12f, 0f, 20f + (MathF.Sin(_a) * 12f)), Vector3.UnitY, 1f);
            }
        }
    }

    /// <summary>The reference: plain Raylib calls over the same GPU meshes and shaders, everything prepared up front.</summary>
    private sealed class BareProgram : IDisposable
    {
        private readonly Shader _lit;
        private readonly Shader _depth;
        private readonly Raylib_cs.Material _mat;
        /// <summary>
        /// A snapshot: objects that move later stay where they were for the bare program. Model is
        /// already transposed for Raylib, while the view and projection matrices below are kept in
        /// System.Numerics order and transposed when used.
        /// </summary>
        private readonly (Raylib_cs.Mesh Mesh, Matrix4x4 Model, Raylib_cs.Color Color)[] _items;
        private readonly Matrix4x4 _view, _proj, _lightView, _lightProj;
        private readonly RenderTexture2D _shadow;

        public BareProgram(SceneRenderer renderer, Scene scene, int w, int h)
        {
            _lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
            // DrawMesh binds a material's maps to the shader's map locations. Pointing the
            // metalness location at "shadowMap" lets the shadow texture travel in that otherwise
            // free slot, which Frame fills.
            SceneRenderer.SetLocation(_lit, ShaderLocationIndex.MapMetalness, RL.GetShaderLocation(_lit, "shadowMap"));
            _depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
            _mat = RL.LoadMaterialDefault();
            // GetMesh hands out the scene renderer's own GPU meshes, so both sides draw the same
            // buffers. They are borrowed, and Dispose leaves them alone.
            _items = scene.Components.OfType<MeshRenderer>()
                .Where(r => r.IsActiveAndEnabled && r.Mesh != null && r.SharedMaterial != null)
                .Select(r => (renderer.GetMesh(r.Mesh).Mesh, Matrix4x4.Transpose(r.GameObject.LocalToWorld), SceneRenderer.ToRl(r.SharedMaterial.Color)))
                .ToArray();
            // The scene must have a main camera. Its position and rotation are read once, so the
            // bare view stays put even if the level's camera moves.
            GameObject cam = Camera.MainOf(scene)!.GameObject;
            _view = SceneRenderer.ViewMatrix(cam.Position, cam.Rotation);
            _proj = SceneRenderer.Perspective(60f * MathUtil.Deg2Rad, w / (float)h, 0.3f, 2000f);
            Vector3 sun = Vector3.Normalize(scene.Render.SunDirection);
            Vector3 focus = cam.Position + new Vector3(0, 0, 27);
            // The sun vector points from the light into the scene, so the light's eye is set 150
            // units back along it. The focus then lies at depth 150, inside the 1 to 320 range of
            // the projection below.
            _lightView = Matrix4x4.CreateLookAt(focus - (sun * 150f), focus, Vector3.UnitY);
            _lightProj = SceneRenderer.Ortho(90f, 90f, 1f, 320f);
            _shadow = SceneRenderer.LoadShadowTarget(renderer.ShadowSize);

            // Uniform values stay in the shader program once set. Camera and light are fixed here,
            // so Frame need not send them again.
            Set("sunDir", sun);
            Set("sunColor", new Vector3(1f, 0.96f, 0.88f));
            Set("skyAmbient", new Vector3(0.46f, 0.5f, 0.57f));
            Set("groundAmbient", new Vector3(0.26f, 0.26f, 0.26f));
            Set("fogColor", new Vector3(0.75f, 0.83f, 0.92f));
            RL.SetShaderValue(_lit, RL.GetShaderLocation(_lit, "fogDensity"), 0.004f, ShaderUniformDataType.Float);
            Set("viewPos", cam.Position);
            // System.Numerics multiplies row vectors, so view comes before projection in the
            // product, and the result is transposed for the shader.
            RL.SetShaderValueMatrix(_lit, RL.GetShaderLocation(_lit, "lightVP"), Matrix4x4.Transpose(_lightView * _lightProj));
            RL.SetShaderValue(_lit, RL.GetShaderLocation(_lit, "shadowsOn"), 1, ShaderUniformDataType.Int);
            RL.SetShaderValue(_lit, RL.GetShaderLocation(_lit, "shadowTexel"), 1f / renderer.ShadowSize, ShaderUniformDataType.Float);
            RL.SetShaderValue(_lit, RL.GetShaderLocation(_lit, "uvTransform"), new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            RL.SetShaderValue(_lit, RL.GetShaderLocation(_lit, "gloss"), 0.2f, ShaderUniformDataType.Float);
        }

        /// <summary>
        /// Each item is drawn twice, once into the shadow map and once lit: 1,001 items make 2,002
        /// calls.
        /// </summary>
        public int DrawCalls => _items.Length * 2;

        public int Items => _items.Length;

        private void Set(string name, Vector3 v) => RL.SetShaderValue(_lit, RL.GetShaderLocation(_lit, name), v, ShaderUniformDataType.Vec3);

        public void Frame()
        {
            // Copying the struct keeps the shader changes below out of _mat. The maps sit behind a
            // pointer that both copies share, so the SetMap calls write to the same maps.
            Raylib_cs.Material m = _mat;
            RL.BeginDrawing();
            RL.BeginTextureMode(_shadow);
            RL.ClearBackground(Raylib_cs.Color.White);
            // The empty camera is only a placeholder. BeginMode3D turns on depth testing and sets
            // its own matrices, so ours must be set after it or they would be overwritten.
            RL.BeginMode3D(default);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_lightProj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_lightView));
            m.Shader = _depth;
            foreach (var it in _items)
            {
                RL.DrawMesh(it.Mesh, m, it.Model);
            }

            RL.EndMode3D();
            RL.EndTextureMode();

            // The shadow target is closed by now, so this clears the window. A flat colour stands
            // where our frame draws a sky.
            RL.ClearBackground(new Raylib_cs.Color(110, 150, 210, 255));
            RL.BeginMode3D(default);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
            m.Shader = _lit;
            // The depth texture just filled by the first pass goes into the slot read as
            // "shadowMap". One call serves the whole pass, while the albedo colour changes with
            // each item.
            SceneRenderer.SetMap(m, MaterialMapIndex.Metalness, _shadow.Depth, null);
            foreach (var it in _items)
            {
                SceneRenderer.SetMap(m, MaterialMapIndex.Albedo, null, it.Color);
                RL.DrawMesh(it.Mesh, m, it.Model);
            }

            RL.EndMode3D();
            RL.EndDrawing();
        }

        public void Dispose()
        {
            // The shadow target is released piece by piece, framebuffer first and then its depth
            // texture.
            Rlgl.UnloadFramebuffer(_shadow.Id);
            Rlgl.UnloadTexture(_shadow.Depth.Id);
            RL.UnloadShader(_lit);
            RL.UnloadShader(_depth);
        }
    }

    /// <summary>
    /// Expects digits, a lowercase x and digits, from 320x240 to 7680x4320. Anything else, such as
    /// "300x600" or "800X600", silently gives the fallback, whereas a bad --level stops the bench.
    /// </summary>
    private static (int, int) SizeArg(string[] args, (int, int) fallback)
    {
        int i = Array.IndexOf(args, "--size");
        if (i < 0 || i + 1 >= args.Length)
        {
            return fallback;
        }

        string[] p = args[i + 1].Split('x');
        return p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w >= 320 && h >= 240 && w <= 7680 && h <= 4320 ? (w, h) : fallback;
    }
}
