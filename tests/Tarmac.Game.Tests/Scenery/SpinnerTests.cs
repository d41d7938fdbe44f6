/*
 * Checks components that turn, scroll or drive by a rate, comparing the final pose or material
 * value with rate × time. The main distinction is the clock: per-second components follow scaled
 * game time and nearly stop at a scale of 0.01, while Wheels and Wheelss turn a fixed amount per
 * frame. Time.Scale is process-wide and reset when a rig is built, so tests set it after Start;
 * Wheels, Wheelss and CameraRotation put it back to 1 on their first frame. Expected rotations
 * come from About, multiplied on the right so that they turn about the object's own axis.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Render;
using Tarmac.Game.Cameras;
using Tarmac.Game.Scenery;

namespace Tarmac.Game.Tests.Scenery;

public class SpinnerTests
{
    /// <summary>
    /// Tilted about three axes, so that a turn about a world axis would give a different result
    /// from a turn about the object's own.
    /// </summary>
    private static readonly Quaternion Start = MathUtil.Euler(20f, 35f, -10f);

    private static Quaternion About(char axis, float degrees) => axis switch
    {
        'x' => MathUtil.Euler(degrees, 0, 0),
        'y' => MathUtil.Euler(0, degrees, 0),
        _ => MathUtil.Euler(0, 0, degrees),
    };

    /// <summary>
    /// Builds the component named by a test row. Plain names keep their default speed, while the
    /// wheelrotator variants set speed and axis flags here, inside a function called on the spot
    /// because a switch arm must be an expression. An unknown name throws.
    /// </summary>
    private static Behaviour Add(GameObject o, string kind) => kind switch
    {
        nameof(RotateAnObj) => o.AddComponent<RotateAnObj>(),
        nameof(RotateObject) => o.AddComponent<RotateObject>(),
        nameof(Rotation) => o.AddComponent<Rotation>(),
        nameof(Move) => o.AddComponent<Move>(),
        nameof(Wheels) => o.AddComponent<Wheels>(),
        nameof(Wheelss) => o.AddComponent<Wheelss>(),
        nameof(camerarotator) => o.AddComponent<camerarotator>(),
        nameof(CameraRotation) => o.AddComponent<CameraRotation>(),
        "wheelrotator-x" => new Func<wheelrotator>(() => { var w = o.AddComponent<wheelrotator>(); w.speed = 90; w.x = true; return w; })(),
        "wheelrotator-y-negative" => new Func<wheelrotator>(() => { var w = o.AddComponent<wheelrotator>(); w.speed = -45; w.y = true; return w; })(),
        "wheelrotator-none" => new Func<wheelrotator>(() => { var w = o.AddComponent<wheelrotator>(); w.speed = 90; return w; })(),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The speeds are degrees per second of game time. In the wheelrotator-none row no axis flag is
    /// set, so despite a speed of 90 nothing may turn and the axis letter has no effect.
    /// </summary>
    [Theory]
    [InlineData(nameof(RotateAnObj), 'x', 80f)]
    [InlineData(nameof(RotateObject), 'z', 20f)]
    [InlineData(nameof(Rotation), 'z', 60f)]
    [InlineData(nameof(Move), 'y', 60f)]
    [InlineData("wheelrotator-x", 'x', 90f)]
    [InlineData("wheelrotator-y-negative", 'y', -45f)]
    [InlineData("wheelrotator-none", 'x', 0f)]
    [InlineData(nameof(camerarotator), 'y', 30f)]
    public void PerSecondSpinnersTurnAboutTheirOwnAxisAndSlowToAHundredthWhenPaused(string kind, char axis, float degreesPerSecond)
    {
        GameObject o = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            o = s.Create("Prop");
            o.Position = new Vector3(1, 2, 3);
            o.Rotation = Start;
            Behaviour b = Add(o, kind);
            // The expected 30° per second for this kind is set here and not taken from a default.
            if (b is camerarotator c)
            {
                c.speed = 30f;
            }
        });
        Time.Scale = 0.01f;

        rig.Run(60f, 0.25f); // 60 s real = 0.6 s of game time

        // RotateAnObj, for example, turns 80 × 0.6 = 48° about its own x axis. Multiplying by
        // Start on the left applies the turn in the object's own frame.
        Quaternion expected = Start * About(axis, degreesPerSecond * 0.6f);
        Assert.True(SceneRig.AngleBetween(expected, o.Rotation) < 0.01f, $"{kind}: off by {SceneRig.AngleBetween(expected, o.Rotation)}°");
        Assert.Equal(new Vector3(1, 2, 3), o.Position);
    }

    /// <summary>
    /// The rows amount to 1° a frame for Wheels and 0.2° for Wheelss, so halving the frame rate
    /// halves the turn made in a second.
    /// </summary>
    [Theory]
    [InlineData(nameof(Wheels), 60, 60f)]
    [InlineData(nameof(Wheels), 30, 30f)]
    [InlineData(nameof(Wheelss), 60, 12f)]
    [InlineData(nameof(Wheelss), 30, 6f)]
    public void PerFrameWheelsFollowTheFrameRateAndResetTheTimeScale(string kind, int fps, float degreesInASecond)
    {
        GameObject o = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            o = s.Create("Wheel");
            o.Rotation = Start;
            Add(o, kind);
        });
        Time.Scale = 0.01f;
        // This frame starts the wheel and already turns it, which is why fps - 1 frames follow to
        // make up the full second.
        rig.Tick(1f / fps);
        Assert.Equal(1f, Time.Scale); // set when the wheel starts

        Time.Scale = 0.01f; // a pause after the start does not slow a per-frame wheel
        rig.Frames(fps - 1, 1f / fps);

        Quaternion expected = Start * About('x', degreesInASecond);
        Assert.True(SceneRig.AngleBetween(expected, o.Rotation) < 0.01f, $"off by {SceneRig.AngleBetween(expected, o.Rotation)}°");
    }

    [Fact]
    public void CameraRotationResetsTheTimeScaleWhenItStarts()
    {
        GameObject o = null!;
        using SceneRig rig = SceneRig.Start(s => o = s.Create("Spin"));
        ((CameraRotation)Add(o, nameof(CameraRotation))).speed = 45f;
        // The component was added to a scene already booted and starts in the first tick, so this
        // scale still holds when that frame's time is measured.
        Time.Scale = 0.01f;

        rig.Run(1f);

        Assert.Equal(1f, Time.Scale);
        float gameSeconds = (0.01f / 60f) + (59f / 60f); // the first frame's time was scaled before the start
        // About 0.9835 s gives 44.26°. A full second would give 45°, well outside the 0.01°
        // tolerance, so the slowed first frame really is tested.
        Assert.True(SceneRig.AngleBetween(About('y', 45f * gameSeconds), o.Rotation) < 0.01f);
    }

    [Fact]
    public void WheelrotatorWithXAndZTurnsXFirstThenZAboutTheTurnedAxis()
    {
        GameObject o = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            o = s.Create("Wheel");
            var w = o.AddComponent<wheelrotator>();
            w.speed = 600f;
            w.x = true;
            w.z = true;
        });

        rig.Frames(6); // 10° about x then 10° about z each frame

        // Both orders are built up frame by frame, because turns about different axes do not
        // commute and six of each cannot be merged into one 60° turn.
        Quaternion xThenZ = Quaternion.Identity, zThenX = Quaternion.Identity;
        for (int i = 0; i < 6; i++)
        {
            xThenZ = xThenZ * About('x', 10f) * About('z', 10f);
            zThenX = zThenX * About('z', 10f) * About('x', 10f);
        }

        Assert.True(SceneRig.AngleBetween(xThenZ, o.Rotation) < 0.01f);
        // Shows that the two orders end more than 1° apart, without which the match above would
        // prove nothing about the order.
        Assert.True(SceneRig.AngleBetween(zThenX, o.Rotation) > 1f);
    }

    /// <summary>
    /// The turn is RotateSpeed × game seconds: 1 × 600 × 0.01 = 6 in the slowed row, and -2 × 600 =
    /// -1200 with its sign and full size kept.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 600f)] // ten minutes of game time: 600, not wrapped to 0 … 360
    [InlineData(1f, 0.01f, 6f)]
    [InlineData(-2f, 1f, -1200f)]
    public void RotateSkySetsTheSkyTurnFromGameTime(float rotateSpeed, float scale, float expected)
    {
        Material sky = new("sky");
        // The material must already have this property; RotateSky warns about a sky that lacks it.
        sky.SetFloat("_Rotation", 0f);
        using SceneRig rig = SceneRig.Start(s =>
        {
            s.Render.Skybox = sky;
            s.Create("Sky").AddComponent<RotateSky>().RotateSpeed = rotateSpeed;
        });
        Time.Scale = scale;

        rig.Run(600f, 0.25f);

        SceneRig.Near(expected, sky.GetFloat("_Rotation"), 1e-3f);
    }

    /// <summary>
    /// With false the scene has no sky at all; with true it has one without the _Rotation property.
    /// Both must end in the same single warning.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RotateSkyWithoutSkyOrTurnPropertyWarnsOnce(bool withSky)
    {
        Material sky = new("flat sky");
        using SceneRig rig = SceneRig.Start(s =>
        {
            s.Render.Skybox = withSky ? sky : null;
            s.Create("Sky").AddComponent<RotateSky>();
        });

        rig.Run(2f);

        // RotateSky may not add the missing property to the sky by itself.
        Assert.False(sky.HasFloat("_Rotation"));
        Assert.Equal(1, rig.WarningsOf(nameof(RotateSky)));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The offset is speed × game seconds, 0.5 × 2 = 1 in the first row, and it is not wrapped back
    /// to 0 after a whole texture length.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 0.01f, 0.01f)]
    public void ScrollwaterSlidesItsOwnMaterialAlongV(float speed, float scale, float expectedV)
    {
        Material shared = new("water");
        MeshRenderer water = null!, neighbour = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            water = s.Create("Water").AddComponent<MeshRenderer>();
            // Water and pond begin on one material, so a slide written to the shared one would
            // move the pond as well.
            water.SharedMaterial = shared;
            water.GameObject.AddComponent<Scrollwater>().scrollSpeed = speed;
            neighbour = s.Create("Pond").AddComponent<MeshRenderer>();
            neighbour.SharedMaterial = shared;
        });
        Time.Scale = scale;

        rig.Run(2f, 0.25f);

        // The 2D offset is widened with a zero because Near compares floats or three-part vectors.
        SceneRig.Near(new Vector3(0, expectedV, 0), new Vector3(water.Material.GetTextureOffset("_MainTex"), 0), 1e-4f);
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
        Assert.Same(shared, neighbour.SharedMaterial);
        // The test never sets rend, so the component must have found the renderer on its own
        // object.
        Assert.Same(water, water.GameObject.GetComponent<Scrollwater>()!.rend);
    }

    [Fact]
    public void ScrollwaterWithoutRendererWarnsOnce()
    {
        using SceneRig rig = SceneRig.Start(s => s.Create("Water").AddComponent<Scrollwater>());

        // Sixty frames pass, so a warning repeated per frame would be counted many times.
        rig.Run(1f);

        Assert.Equal(1, rig.WarningsOf(nameof(Scrollwater)));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(1f, 8f)]
    [InlineData(0.01f, 0.08f)]
    public void MenucarDrivesAlongItsOwnForwardAxis(float scale, float expectedDistance)
    {
        GameObject car = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            car = s.Create("MenuCar");
            car.Position = new Vector3(0, 0.5f, 0);
            // A 90° turn about y points forward along +x, so driving along the world's z axis
            // instead would miss the expected position.
            car.Rotation = MathUtil.Euler(0, 90, 0);
            car.AddComponent<menucar>().m_Speed = 4f;
        });
        Time.Scale = scale;

        rig.Run(2f, 0.25f);

        // 4 units per second for 2 s gives 8 units, or 0.08 at a scale of 0.01; the height must
        // stay at 0.5.
        SceneRig.Near(new Vector3(expectedDistance, 0.5f, 0), car.Position, 1e-3f);
        Assert.Equal(MathUtil.Euler(0, 90, 0), car.Rotation);
    }
}
