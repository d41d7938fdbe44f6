/*
 * Runs a car on a built track with a chase camera behind it, and checks where the camera stands
 * and how large the car looks. Each test gets both from Rig, lets the track run for a set time and
 * then reads the camera's position, direction or field of view. Nitro reaches the camera through a
 * hook that a test can replace, and ScreenSize does the projection by hand, so nothing has to be
 * rendered.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Vehicle;
using Xunit.Abstractions;

namespace Tarmac.Vehicle.Tests;

/// <summary>The chase camera keeps the car readable: out of walls, and the same size on screen when the view widens.</summary>
public class ChaseCameraTests
{
    private readonly ITestOutputHelper _out;

    public ChaseCameraTests(ITestOutputHelper output)
    {
        _out = output;
        // The test class is constructed anew for each case, so a clock slowed by earlier code
        // cannot stretch the timings here.
        Time.Scale = 1f;
    }

    private static (Track Track, ChaseCamera Chase) Rig(bool boost, Action<Scene>? extra = null)
    {
        Track t = Track.Build(extra: extra);
        ChaseCamera chase = VehicleKit.BuildChaseCamera(t.Root.Scene, t.Root).GetComponent<ChaseCamera>()!;
        chase.BoostHook = () => boost;
        return (t, chase);
    }

    [Theory]
    [InlineData(-3.5f, true)] // between the car and the camera's place 6.2 m behind
    [InlineData(-9f, false)] // behind the camera's place: nothing to pull in for
    public void AWallBetweenTheCarAndTheCameraPullsTheCameraInFrontOfIt(float wallZ, bool between)
    {
        (Track t, ChaseCamera chase) = Rig(boost: false, s =>
        {
            GameObject wall = s.Create("Wall");
            wall.Position = new Vector3(0f, 3f, wallZ);
            wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 8f, 0.4f);
        });
        t.Run(1.5f);
        Vector3 cam = chase.GameObject.Position;
        _out.WriteLine($"wall at z {wallZ}: camera at {cam}, pulled in {chase.PulledIn}");
        Assert.Equal(between, chase.PulledIn);
        // The wall is 0.4 m thick, so its near face lies 0.2 m in front of its centre: with the
        // centre at -3.5 the camera must stand beyond -3.3.
        Assert.True(cam.Z > wallZ + 0.2f, $"camera at {cam} is not in front of the wall at z {wallZ}");
        if (!between)
        {
            Assert.InRange(cam.Z, -chase.Distance - 0.3f, -chase.Distance + 0.3f);
        }
    }

    [Theory]
    [InlineData(0.15f)] // part way open
    [InlineData(0.3f)]
    [InlineData(2f)] // full nitro: the view at its widest
    public void TheCarKeepsItsScreenSizeWithinAQuarterWhileTheViewWidens(float boostSeconds)
    {
        (Track normal, ChaseCamera calm) = Rig(boost: false);
        normal.Run(2f);
        float normalSize = ScreenSize(calm, normal.Root);

        bool boost = false;
        (Track boosted, ChaseCamera wide) = Rig(boost: false);
        wide.BoostHook = () => boost;
        // Both cars run for 2 s in all, so only the nitro differs: for 0.15 s of boost this one
        // first runs 1.85 s without it.
        boosted.Run(2f - boostSeconds);
        boost = true;
        boosted.Run(boostSeconds);
        float fov = wide.GetComponent<Camera>()!.FieldOfView;
        float boostSize = ScreenSize(wide, boosted.Root);
        _out.WriteLine($"car on screen: {normalSize:0.0} px at 60°, {boostSize:0.0} px at {fov:0}°");
        if (boostSeconds >= 1f)
        {
            Assert.True(fov >= ChaseCamera.MaxBoostFieldOfView - 0.01f, $"the view only reached {fov}°");
        }

        // Widening the view alone would shrink the car: from 60° to 90° at the same distance it
        // would keep about 58 percent of its size. The camera has to close in to stay within these
        // bounds.
        Assert.InRange(boostSize / normalSize, 0.75f, 1.25f);
    }

    [Fact]
    public void ReversingSwingsTheViewRoundToLookBackOverTheCarAndDrivingOnSwingsItBack()
    {
        (Track t, ChaseCamera chase) = Rig(boost: false);
        chase.LookBackWhenReversing = true;
        t.Run(1f);
        // Metres from the car to the camera along the car's level heading, negative when the
        // camera is behind. Looking is near 1 when the camera faces the way the car does and near
        // -1 when it faces back.
        float Ahead() => Vector3.Dot(chase.GameObject.Position - t.Root.Position, Flat(t.Root.Forward));
        float Looking() => Vector3.Dot(chase.GameObject.Forward, Flat(t.Root.Forward));
        Assert.True(Ahead() < -4f && Looking() > 0.8f, "behind the car, looking ahead");

        // The brake held at a standstill reverses: the view swings round the car's side, not through it.
        t.Drive(brake: 1f);
        float nearest = float.MaxValue;
        float swung = t.RunUntil(() =>
        {
            nearest = MathF.Min(nearest, Vector3.Distance(chase.GameObject.Position, t.Root.Position));
            return Ahead() > 4f && Looking() < -0.8f;
        }, 4f);
        _out.WriteLine($"swung round in {swung:0.00} s, never nearer the car than {nearest:0.0} m");
        Assert.True(chase.LookingBack);
        Assert.InRange(swung, 0.4f, 3f); // smoothly, not a cut
        Assert.True(nearest > 3f, $"the camera passed {nearest:0.0} m from the car");

        t.Drive(throttle: 0.6f);
        float back = t.RunUntil(() => Ahead() < -4f && Looking() > 0.8f, 5f);
        Assert.False(chase.LookingBack);
        Assert.InRange(back, 0.4f, 4f);

        // Without the setting the view stays behind the car however it moves.
        (Track plain, ChaseCamera still) = Rig(boost: false);
        plain.Run(1f);
        plain.Drive(brake: 1f);
        plain.Run(3f);
        Assert.False(still.LookingBack);
        Assert.True(Vector3.Dot(still.GameObject.Position - plain.Root.Position, Flat(plain.Root.Forward)) < -4f);
    }

    /// <summary>
    /// The vector needs some level part: one pointing straight up would be normalised from zero
    /// length and give NaN.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    /// <summary>The diagonal, in pixels of a 1280 × 720 view, of the box round the car's projected corners.</summary>
    private static float ScreenSize(ChaseCamera chase, GameObject car)
    {
        GameObject cam = chase.GameObject;
        float fov = chase.GetComponent<Camera>()!.FieldOfView;
        // The field of view is the full vertical angle in degrees, so dividing by 360 halves it
        // and turns it into radians at once: 60° gives tan 30°, about 0.577.
        float tan = MathF.Tan(fov * MathF.PI / 360f);
        const float Aspect = 16f / 9f;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            foreach (float y in new[] { -0.55f, 0.9f })
            {
                foreach (float z in new[] { -2.15f, 2.15f })
                {
                    Vector3 rel = car.TransformPoint(new Vector3(x, y, z)) - cam.Position;
                    float depth = Vector3.Dot(rel, cam.Forward);
                    // A corner at or behind the lens would divide by zero or flip its sign below,
                    // and spoil the box.
                    Assert.True(depth > 0.2f, "a corner of the car is behind the camera's near plane");
                    var ndc = new Vector2(Vector3.Dot(rel, cam.Right) / (depth * tan * Aspect), Vector3.Dot(rel, cam.Up) / (depth * tan));
                    min = Vector2.Min(min, ndc);
                    max = Vector2.Max(max, ndc);
                }
            }
        }

        // The view runs from -1 to 1, so a difference is multiplied by half the picture: 0.5 by
        // 0.5 becomes 320 by 180 px, a diagonal of about 367.
        Vector2 px = (max - min) * new Vector2(640f, 360f);
        return px.Length();
    }
}
