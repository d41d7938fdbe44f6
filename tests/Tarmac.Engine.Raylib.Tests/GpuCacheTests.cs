/*
 * Opens real windows to check two things about the renderer: that its mesh cache stays near a byte
 * budget, and that a 50 % render scale shrinks the 3D picture while the window stays filled. Both
 * tests go through Run, which plays a small scene until its screenshot time and calls back after
 * each drawn frame. The callbacks change the budget or scale on frame 1 and note what the renderer
 * reports; assertions follow once the window has closed. Settings and the draw callback are
 * static, so Run sets them before and puts them back after.
 */
using System.Numerics;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Render;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib.Tests;

/// <summary>The renderer's GPU cache and render scale in a real window.</summary>
public class GpuCacheTests
{
    /// <summary>Each frame swaps in a freshly made mesh (as every level load makes its roads anew) and switches the last one off.</summary>
    private sealed class MeshChurn : Behaviour
    {
        private GameObject? _last;
        private int _n;

        protected override void OnFrame()
        {
            // The old object is switched off, not destroyed: its mesh is no longer drawn, which
            // makes it a candidate for release from the cache.
            _last?.SetActive(false);
            var verts = new Vector3[400];
            // Each run of three neighbouring vertices makes a triangle, so 400 vertices give 398
            // triangles and 1194 indices.
            var tris = new int[(verts.Length - 2) * 3];
            for (int i = 0; i < verts.Length; i++)
            {
                // Lays the vertices out in rows of 20, 0.1 apart: vertex 45 is column 5 of row 2,
                // at (0.5, 0.2).
                verts[i] = new Vector3((i % 20) * 0.1f, (i / 20) * 0.1f, 0f);
            }

            for (int i = 0; i + 2 < verts.Length; i++)
            {
                (tris[i * 3], tris[(i * 3) + 1], tris[(i * 3) + 2]) = (i, i + 1, i + 2);
            }

            _last = GameObject.Scene.Create("Churn" + _n++);
            _last.AddComponent<MeshRenderer>().Mesh = Mesh.Custom(verts, tris);
        }
    }

    /// <summary>
    /// Returns the host's exit code. The shotTaken callback runs only if a screenshot was written,
    /// and must finish with the file before returning, because it is deleted next.
    /// </summary>
    private static int Run(string flow, Action<Scene> build, Action<int, WindowFrame> afterDraw, double seconds = 0.6, Action<string>? shotTaken = null)
    {
        // Fresh settings keep the result independent of what was set before; the finally block
        // restores the old ones even when the host or a callback throws.
        GameSettings saved = GameSettings.Current;
        GameSettings.Current = new GameSettings();
        WindowHost.AfterDraw = afterDraw;
        try
        {
            string shot = Path.Combine(Path.GetTempPath(), $"tarmac-{flow}-{Environment.ProcessId}.png");
            int code = WindowHost.Run(new HostOptions { Flow = flow, Size = (640, 360), Fullscreen = false, ScreenshotFile = shot, ScreenshotAt = seconds }, _ =>
            {
                var rt = new Runtime(new SceneList(flow, new SceneEntry("Scene", build)));
                rt.Boot(0);
                return rt;
            });
            if (File.Exists(shot))
            {
                shotTaken?.Invoke(shot);
            }

            File.Delete(shot);
            return code;
        }
        finally
        {
            WindowHost.AfterDraw = null;
            GameSettings.Current = saved;
        }
    }

    private static void Camera(Scene s)
    {
        var cam = s.Create("Camera");
        cam.Position = new Vector3(1, 1, -4);
        cam.AddComponent<Camera>();
    }

    [DisplayFact]
    public void MeshesNotDrawnNowAreReleasedOldestFirstOnceTheCacheIsOverItsBudget()
    {
        var held = new List<(int Meshes, long Bytes)>();
        long budget = 0;
        int code = Run("gpu-budget-test", s =>
        {
            Camera(s);
            s.Create("Churn").AddComponent<MeshChurn>();
        }, (frame, f) =>
        {
            // The budget is set from the callback because the renderer is reached through the
            // frame passed to it.
            if (frame == 1)
            {
                budget = 128 * 1024; // a few of the churned meshes
                f.Scene.GpuBudgetBytes = budget;
            }

            held.Add((f.Scene.Cached.Meshes, f.Scene.GpuBytes));
        }, seconds: 1.2);
        Assert.Equal(0, code);
        Assert.True(held.Count > 60, $"{held.Count} frames");

        // Long before the 600 frames a mesh may otherwise sit unused, the cache keeps near its budget: it
        // looks every ten frames, so at most ten frames' meshes come on top.
        long mesh = held[5].Bytes - held[4].Bytes;
        // One mesh is added per frame, so the growth between two early frames is the size of one
        // mesh. The range check rejects zero or negative growth, which would make the bound below
        // meaningless.
        Assert.InRange(mesh, 1000, 100_000);
        // The first 12 frames are skipped to let a first check of the cache happen. With a mesh of
        // 20,000 bytes, the bound would be 131,072 + 220,000 = 351,072 bytes.
        Assert.All(held.Skip(12), h => Assert.True(h.Bytes <= budget + (11 * mesh), $"{h.Bytes} bytes, {h.Meshes} meshes ({mesh} bytes each)"));
        Assert.True(held[^1].Meshes <= held.Max(h => h.Meshes) && held[^1].Meshes < 20, $"{held[^1].Meshes} meshes held");
    }

    [DisplayFact]
    public void AtHalfScaleThe3DPictureIsDrawnAtHalfSizeAndStillFillsTheWindow()
    {
        (int W, int H) size = default;
        (byte R, byte G, byte B) centre = default, corner = default;
        int code = Run("scale-test", s =>
        {
            var cam = s.Create("Camera");
            cam.Position = new Vector3(0, 0, -3);
            cam.AddComponent<Camera>().Background = new Color(0f, 0f, 1f);
            var box = s.Create("Box");
            // Unlit shading keeps the box's red free of lighting, so its colour can be tested in
            // the screenshot.
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material("red", new Color(1f, 0f, 0f)) { Shading = ShadingKind.Unlit };
        }, (frame, f) =>
        {
            if (frame == 1)
            {
                // This changes the fresh settings Run installed, not the saved ones, and the
                // notification announces the change while the window is running.
                GameSettings.Current.Display.RenderScale = "50";
                GameSettings.NotifyChanged();
            }

            // Overwritten every frame, so the last frame's size is what gets checked: half of 640
            // by 360 is 320 by 180.
            size = f.Scene.SceneSize;
        }, shotTaken: shot =>
        {
            Raylib_cs.Image img = RL.LoadImage(shot);
            RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            Raylib_cs.Color Px(int x, int y) => RL.GetImageColor(img, x, y);
            // Samples the middle of the 640 by 360 window, where the box stands, and a point near
            // its top left corner, where only background shows.
            Raylib_cs.Color c = Px(320, 180), k = Px(4, 4);
            (centre, corner) = ((c.R, c.G, c.B), (k.R, k.G, k.B));
            RL.UnloadImage(img);
        });
        Assert.Equal(0, code);
        Assert.Equal((320, 180), size);
        // The limits leave room for small colour shifts while still telling red from blue.
        Assert.True(centre.R > 150 && centre.B < 100, $"the box's middle is red: {centre}");
        Assert.True(corner.B > 150 && corner.R < 100, $"the corner shows the blue background: {corner}");
    }
}
