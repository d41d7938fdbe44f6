/*
 * Checks that particles and skid marks reach the screen with the right colour and place. Particles
 * builds the scene for the window's child process, and the test reads single pixels from the
 * screenshot that SceneShot brings back. ScreenX ties the two together by turning a world x into a
 * pixel column, so the camera's height and angle must match its formula.
 */
using System.Numerics;
using Tarmac.Engine.Render;

namespace Tarmac.Engine.Raylib.Tests;

/// <summary>Particles and skid marks drawn into the scene, read from a screenshot looking straight down.</summary>
public class ParticleDrawTests
{
    private static readonly Color Backdrop = new(0.05f, 0.05f, 0.05f);

    /// <summary>
    /// Holds for the ground 10 m below the camera with a 60° vertical view: half the picture's
    /// height covers 10 · tan 30° ≈ 5.77 m, so x = 3 falls on column 620. The clouds at height 1
    /// are nearer and land further out, about 0.3 m from the sampled point, which their size still
    /// covers.
    /// </summary>
    private static int ScreenX(float x) => (int)((SceneShot.W / 2f) + (x / (10f * MathF.Tan(MathF.PI / 6f)) * (SceneShot.H / 2f)));

    /// <summary>A cloud of green additive glow at x = −3, a cloud of red alpha puffs at x = 0, a white skid mark at x = 2 … 4.</summary>
    private static readonly Lazy<SceneShot> Shot = new(() => SceneShot.Take("particles"));

    /// <summary>The scene of <see cref="Shot"/> (built in the window child).</summary>
    internal static void Particles(Scene s)
    {
        s.Render.Skybox = null;
        s.Render.FogDensity = 0f;
        GameObject cam = s.Create("Camera");
        cam.Position = new Vector3(0, 10, 0);
        cam.LocalRotation = MathUtil.Euler(90, 0, 0);
        cam.AddComponent<Camera>().Background = Backdrop;
        foreach ((float x, Color c, ParticleBlend blend) in new[] { (-3f, new Color(0f, 0.6f, 0f, 1f), ParticleBlend.Additive), (0f, new Color(1f, 0.1f, 0.1f, 1f), ParticleBlend.Alpha) })
        {
            GameObject g = s.Create("Emitter");
            g.Position = new Vector3(x, 1f, 0f);
            var e = g.AddComponent<ParticleEmitter>();
            e.Rate = 400f;
            e.Capacity = 200;
            // No speed and a long life keep the particles where they were emitted, so the sampled
            // pixel stays covered whatever frame is captured.
            e.SpeedMin = e.SpeedMax = 0f;
            e.EmitRadius = 0.2f;
            e.LifeMin = e.LifeMax = 10f;
            e.SizeStart = e.SizeEnd = 0.8f;
            e.ColorStart = e.ColorEnd = c;
            e.Blend = blend;
        }

        var marks = s.Create("Marks").AddComponent<SkidMarks>();
        marks.Width = 1f;
        marks.Color = Color.White;
        for (int i = 0; i <= 4; i++)
        {
            // Five points from x = 2 to x = 4 put the sampled x = 3 in the middle of the strip,
            // clear of its ends.
            marks.Add(0, new Vector3(2f + (i * 0.5f), 0f, 0f), Vector3.UnitY, 1f);
        }
    }

    [DisplayFact]
    public void Particles_and_marks_draw_in_their_colours_where_they_are()
    {
        SceneShot shot = Shot.Value;
        int y = SceneShot.H / 2;
        (byte r, byte g, byte b) = shot.At(ScreenX(-3f), y);
        Assert.True(g > 150 && r < 120, $"additive glow ({r},{g},{b})");
        (r, g, b) = shot.At(ScreenX(0f), y);
        Assert.True(r > 150 && g < 80, $"alpha puffs ({r},{g},{b})");
        (r, g, b) = shot.At(ScreenX(3f), y);
        Assert.True(r > 200 && g > 200 && b > 200, $"skid mark ({r},{g},{b})");
        (r, g, b) = shot.At(ScreenX(-6f), y);
        Assert.True(r < 40 && g < 40 && b < 40, $"open backdrop ({r},{g},{b})");
    }
}
