using System.Numerics;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Render;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib.Tests;

/// <summary>Runs one scene in a window for a few frames and keeps its screenshot's pixels.</summary>
internal sealed class SceneShot
{
    public const int W = 960, H = 540;

    private readonly int _w;
    private readonly byte[] _px;

    private SceneShot(int w, byte[] px)
    {
        _w = w;
        _px = px;
    }

    /// <summary>Takes the shot "shot-<paramref name="name"/>" in a child process and loads its pixels.</summary>
    public static SceneShot Take(string name)
    {
        System.Text.Json.JsonElement found = WindowChild.Run("shot-" + name);
        Assert.Equal(0, found.GetProperty("Code").GetInt32());
        string file = found.GetProperty("File").GetString()!;
        try
        {
            Raylib_cs.Image img = RL.LoadImage(file);
            RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var data = new byte[img.Width * img.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(img.Data, data.Length).CopyTo(data);
            }

            int w = img.Width;
            RL.UnloadImage(img);
            return new SceneShot(w, data);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>In the child: runs <paramref name="build"/>'s scene in a window (with the settings' <paramref name="shadows"/> quality), saves a screenshot and writes where it is.</summary>
    public static int RunHere(string findings, Action<Scene> build, string shadows = "high")
    {
        string file = Path.Combine(Path.GetTempPath(), $"tarmac-shot-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        GameSettings.Current = new GameSettings();
        GameSettings.Current.Display.ShadowQuality = shadows;
        int code = WindowHost.Run(
            new HostOptions { Flow = "shot", Size = (W, H), Fullscreen = false, ScreenshotFile = file, ScreenshotAt = 0.2 },
            _ =>
            {
                var rt = new Runtime(new SceneList("shot", new SceneEntry("Shot", build)));
                rt.Boot(0);
                return rt;
            });
        WindowChild.Write(findings, new { Code = code, File = file });
        return 0;
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = ((y * _w) + x) * 4;
        return (_px[i], _px[i + 1], _px[i + 2]);
    }
}

/// <summary>Which face of a surface draws, and the sky's texture seam, read from screenshots.</summary>
public class SurfaceTests
{
    private static readonly Color Backdrop = new(0.05f, 0.05f, 0.05f);

    /// <summary>A quad in the x-z plane at y = 0, wound clockwise seen from above: its front faces up.</summary>
    private static Mesh UpQuad() => Mesh.Custom(
        new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f) },
        new[] { 0, 1, 2, 0, 2, 3 });

    /// <summary>
    /// A camera 10 m up looking straight down at four 2 m surfaces along x: a plane and the custom quad
    /// facing up (seen from their front), then the same two turned upside down (seen from behind).
    /// </summary>
    private static readonly Lazy<SceneShot> WindingShot = new(() => SceneShot.Take("winding"));

    internal static void Winding(Scene s)
    {
        s.Render.Skybox = null;
        s.Render.FogDensity = 0f;
        GameObject cam = s.Create("Camera");
        cam.Position = new Vector3(0, 10, 0);
        cam.LocalRotation = MathUtil.Euler(90, 0, 0);
        cam.AddComponent<Camera>().Background = Backdrop;
        (Mesh Mesh, float X, bool Flipped)[] parts = { (Mesh.Plane, -4.5f, false), (UpQuad(), -1.5f, false), (Mesh.Plane, 1.5f, true), (UpQuad(), 4.5f, true) };
        foreach ((Mesh mesh, float x, bool flipped) in parts)
        {
            GameObject g = s.Create("Surface");
            g.Position = new Vector3(x, 0, 0);
            g.LocalScale = new Vector3(2, 1, 2);
            g.LocalRotation = flipped ? MathUtil.Euler(180, 0, 0) : Quaternion.Identity;
            MeshRenderer r = g.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = new Material("white", Color.White) { Shading = ShadingKind.Unlit };
        }
    }

    /// <summary>Screen x of a world x on the ground under the camera (60° vertical view, 10 m up).</summary>
    private static int ScreenX(float x) => (int)((SceneShot.W / 2f) + (x / (10f * MathF.Tan(MathF.PI / 6f)) * (SceneShot.H / 2f)));

    [DisplayFact]
    public void SurfacesWoundPerTheDocsShowFromTheFrontAndAreCulledFromBehind()
    {
        SceneShot shot = WindingShot.Value;
        int y = SceneShot.H / 2;
        (string Name, float X, bool Shows)[] cases = { ("plane from above", -4.5f, true), ("custom quad from above", -1.5f, true), ("plane from below", 1.5f, false), ("custom quad from below", 4.5f, false) };
        foreach ((string name, float x, bool shows) in cases)
        {
            (byte r, byte g, byte b) = shot.At(ScreenX(x), y);
            Assert.True(shows ? r > 200 && g > 200 && b > 200 : r < 40 && g < 40 && b < 40, $"{name}: ({r},{g},{b})");
        }
    }

    /// <summary>
    /// A sky whose texture is blue at both side edges and red in the middle, seen where it wraps round: every column must be as blue as its neighbours.
    /// </summary>
    internal static void SkySeam(Scene s)
    {
        const int Tw = 256, Th = 128;
        var px = new byte[Tw * Th * 4];
        for (int y = 0; y < Th; y++)
        {
            for (int x = 0; x < Tw; x++)
            {
                bool middle = x >= Tw / 4 && x < Tw * 3 / 4;
                int i = ((y * Tw) + x) * 4;
                px[i] = (byte)(middle ? 230 : 20);
                px[i + 1] = 20;
                px[i + 2] = (byte)(middle ? 20 : 230);
                px[i + 3] = 255;
            }
        }

        var sky = new Material("sky", Color.White) { MainTexture = new Texture("edges", Tw, Th, px) };
        sky.SetFloat("_Rotation", 30f); // the texture's own edge (u = 1) then shows left of the middle too
        s.Render.Skybox = sky;
        s.Render.SunDirection = new Vector3(0, -1, 0); // sun straight above, out of view
        s.Render.FogDensity = 0f;
        GameObject cam = s.Create("Camera");
        cam.Position = new Vector3(0, 2, 0);
        cam.AddComponent<Camera>();
        // u = compass angle from +z / 360° + 0.5 + rotation / 360°: its formula jumps straight behind (−z);
        // the view spans u −0.05 … 0.21, all blue.
        cam.LocalRotation = MathUtil.Euler(-10, 181, 0); // a degree off, so the wrap does not fall between pixel quads
    }

    [DisplayFact]
    public void TheTexturedSkyShowsNoSeamWhereItsTextureWrapsRound()
    {
        SceneShot shot = SceneShot.Take("sky-seam");

        int bad = 0;
        string first = "";
        for (int y = 40; y < SceneShot.H - 40; y += 3)
        {
            for (int x = 0; x < SceneShot.W; x++)
            {
                (byte r, byte g, byte b) = shot.At(x, y);
                if (r > 90 || b < 160)
                {
                    if (bad++ == 0)
                    {
                        first = $"({x},{y}) is ({r},{g},{b})";
                    }
                }
            }
        }

        Assert.True(bad == 0, $"{bad} seam pixels, first {first}");
    }

    /// <summary>
    /// Seen from straight above: a kerb 1 m wide and 0.2 m high on lit ground, the sun 35° up from +x. Its
    /// shadow (0.29 m long) shows next to it: a bias large enough to hide acne must not lift low objects'
    /// shadows off the ground. Open ground is evenly lit (no shadow acne speckles).
    /// </summary>
    internal static void Shadow(Scene s)
    {
        s.Render.Skybox = null;
        s.Render.FogDensity = 0f;
        s.Render.SunDirection = new Vector3(-MathF.Cos(35f * MathUtil.Deg2Rad), -MathF.Sin(35f * MathUtil.Deg2Rad), 0);
        GameObject cam = s.Create("Camera");
        cam.Position = new Vector3(0, 8, 0);
        cam.LocalRotation = MathUtil.Euler(90, 0, 0);
        cam.AddComponent<Camera>();
        GameObject ground = s.Create("Ground");
        ground.LocalScale = new Vector3(60, 1, 60);
        MeshRenderer g = ground.AddComponent<MeshRenderer>();
        g.Mesh = Mesh.Plane;
        g.SharedMaterial = new Material("ground", new Color(0.6f, 0.6f, 0.6f)) { Gloss = 0f };
        GameObject kerb = s.Create("Kerb");
        kerb.Position = new Vector3(0, 0.1f, 0);
        kerb.LocalScale = new Vector3(1, 0.2f, 1);
        kerb.AddComponent<MeshRenderer>().SharedMaterial = new Material("kerb", Color.Red);
    }

    [DisplayFact]
    public void SunShadowsTouchTheirObjectsAndLeaveOpenGroundClean()
    {
        SceneShot shot = SceneShot.Take("shadow");

        // 8 m up with a 60° view: one metre on the ground is this many pixels.
        float ppm = SceneShot.H / 2f / (8f * MathF.Tan(MathF.PI / 6f));
        int cy = SceneShot.H / 2;
        int X(float metres) => (int)((SceneShot.W / 2f) + (metres * ppm));
        // On the shadow side (−x), from the kerb's face to 0.14 m out: fully dark, with no light leaking under the kerb.
        int open = shot.At(X(-3f), cy + (int)(3 * ppm)).G;
        int darkest = 255, lightest = 0;
        for (int x = X(-0.64f); x <= X(-0.52f); x++)
        {
            int v = shot.At(x, cy).G;
            darkest = Math.Min(darkest, v);
            lightest = Math.Max(lightest, v);
        }

        Assert.True(darkest < open * 0.55f && lightest < open * 0.7f, $"ground beside the kerb {darkest} … {lightest}, open ground {open}");

        int lo = 255, hi = 0;
        for (int y = 20; y < SceneShot.H - 20; y += 2)
        {
            for (int x = X(2.5f); x < SceneShot.W - 20; x += 2)
            {
                int v = shot.At(x, y).G;
                lo = Math.Min(lo, v);
                hi = Math.Max(hi, v);
            }
        }

        Assert.True(hi - lo <= 6, $"open ground ranges {lo} … {hi}");
    }
}

/// <summary>Transparent surfaces seen from straight above, with and without a texture, from the front and from behind.</summary>
public class TransparentSurfaceTests
{
    private static int ScreenX(float x) => (int)((SceneShot.W / 2f) + (x / (10f * MathF.Tan(MathF.PI / 6f)) * (SceneShot.H / 2f)));

    private static readonly (string Name, float X, bool Textured, bool Flipped, bool Disc)[] Parts =
    {
        ("glow texture on a plane", -4.5f, true, false, false),
        ("glow texture on a plane seen from behind", -1.5f, true, true, false),
        ("plain translucent plane seen from behind", 1.5f, false, true, false),
        ("plain translucent disc", 4.5f, false, false, true),
    };

    /// <summary>On dark ground, 2.5 m surfaces along x (see <see cref="Parts"/>), white at 80 % opacity.</summary>
    internal static void Glow(Scene s)
    {
        s.Render.Skybox = null;
        s.Render.FogDensity = 0f;
        GameObject cam = s.Create("Camera");
        cam.Position = new Vector3(0, 10, 0);
        cam.LocalRotation = MathUtil.Euler(90, 0, 0);
        cam.AddComponent<Camera>().Background = new Color(0.05f, 0.05f, 0.05f);
        foreach ((_, float x, bool textured, bool flipped, bool disc) in Parts)
        {
            GameObject g = s.Create("Glow");
            g.Position = new Vector3(x, 0.5f, 0);
            g.LocalScale = new Vector3(2.5f, disc ? 0.01f : 1f, 2.5f);
            g.LocalRotation = flipped ? MathUtil.Euler(180, 0, 0) : Quaternion.Identity;
            MeshRenderer r = g.AddComponent<MeshRenderer>();
            r.Mesh = disc ? Mesh.RoundCylinder : Mesh.Plane;
            r.CastShadows = false;
            r.SharedMaterial = new Material("glow", new Color(1f, 1f, 1f, 0.8f)) { Shading = ShadingKind.Transparent, MainTexture = textured ? TextureFactory.Glow() : null };
        }
    }

    [DisplayFact]
    public void TransparentSurfacesShowFromBothSidesTexturedOrNot()
    {
        SceneShot shot = SceneShot.Take("glow");
        int y = SceneShot.H / 2;
        foreach ((string name, float x, _, _, _) in Parts)
        {
            (byte r, byte g, byte b) = shot.At(ScreenX(x), y);
            Assert.True(r > 120 && g > 120 && b > 120, $"{name}: centre ({r},{g},{b})");
        }

        (byte er, _, _) = shot.At(ScreenX(-4.5f + 1.2f), y);
        (byte cr, _, _) = shot.At(ScreenX(-4.5f), y);
        Assert.True(er < cr - 60, $"the glow fades to its edge: centre {cr}, edge {er}");
    }
}

/// <summary>The picture pass: glow round bright things, the low end without it, and lit windows by an emission mask.</summary>
public class PictureTests
{
    private static readonly Color Backdrop = new(0.6f, 0f, 0f);

    private static int ScreenX(float x) => (int)((SceneShot.W / 2f) + (x / (10f * MathF.Tan(MathF.PI / 6f)) * (SceneShot.H / 2f)));

    /// <summary>
    /// Seen from 10 m straight above, on a red backdrop: a small white lamp at x = −4 (emissive, far past
    /// white); at x = 3 a 4 m grey plane whose texture's right half carries a glow mask (alpha 0.3).
    /// </summary>
    internal static void Lamp(Scene s)
    {
        s.Render.Skybox = null;
        s.Render.FogDensity = 0f;
        GameObject cam = s.Create("Camera");
        cam.Position = new Vector3(0, 10, 0);
        cam.LocalRotation = MathUtil.Euler(90, 0, 0);
        cam.AddComponent<Camera>().Background = Backdrop;
        GameObject lamp = s.Create("Lamp");
        lamp.Position = new Vector3(-4f, 0.5f, 0f);
        lamp.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        var lampMaterial = new Material("lamp", Color.White) { Shading = ShadingKind.Emissive };
        lampMaterial.SetFloat(Material.EmissionProperty, 6f);
        lamp.AddComponent<MeshRenderer>().SharedMaterial = lampMaterial;

        const int Tw = 16;
        var px = new byte[Tw * Tw * 4];
        for (int i = 0; i < Tw * Tw; i++)
        {
            bool masked = i % Tw >= Tw / 2;
            px[(i * 4) + 0] = px[(i * 4) + 1] = px[(i * 4) + 2] = 110;
            px[(i * 4) + 3] = (byte)(masked ? 77 : 255);
        }

        var facade = new Material("facade", Color.White) { MainTexture = new Texture("mask", Tw, Tw, px) { Repeat = false }, Gloss = 0f };
        facade.SetFloat(Material.GlowMaskProperty, 2f);
        GameObject wall = s.Create("Wall");
        wall.Position = new Vector3(3f, 0f, 0f);
        wall.LocalScale = new Vector3(4f, 1f, 4f);
        MeshRenderer r = wall.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Plane;
        r.SharedMaterial = facade;
    }

    [DisplayFact]
    public void BrightThingsGlowPastTheirEdgeExceptAtTheLowEnd()
    {
        SceneShot on = SceneShot.Take("lamp");
        SceneShot low = SceneShot.Take("lamp-low");
        int y = SceneShot.H / 2;
        // 0.5 m beside the lamp's edge: the backdrop's own red, plus the glow's white where the pass is on.
        int beside = ScreenX(-4f + 0.3f + 0.5f);
        (byte _, byte g, byte b) = on.At(beside, y);
        Assert.True(g > 25 && b > 25, $"beside the lamp, pass on: green {g}, blue {b}");
        (_, g, b) = low.At(beside, y);
        Assert.True(g < 8 && b < 8, $"beside the lamp, low end: green {g}, blue {b}");
        foreach (SceneShot shot in new[] { on, low })
        {
            (byte r, byte cg, _) = shot.At(ScreenX(-4f), y);
            Assert.True(r > 235 && cg > 235, $"the lamp itself reads white: ({r},{cg})");
        }
    }

    [DisplayFact]
    public void AGlowMaskLightsItsTexelsAndKeepsTheSurfaceOpaque()
    {
        SceneShot shot = SceneShot.Take("lamp");
        int y = SceneShot.H / 2;
        (byte r0, byte g0, byte b0) = shot.At(ScreenX(2f), y);
        (byte r1, byte g1, byte b1) = shot.At(ScreenX(4f), y);
        Assert.True(g1 > g0 + 40, $"masked half {g1} against plain half {g0}");
        // Opaque: the red backdrop does not show through either half.
        Assert.True(Math.Abs(r0 - g0) < 12 && Math.Abs(r1 - g1) < 12 && Math.Abs(g1 - b1) < 12, $"plain ({r0},{g0},{b0}), masked ({r1},{g1},{b1})");
    }
}
