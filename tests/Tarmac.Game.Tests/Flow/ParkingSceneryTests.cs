/*
 * Runs the real parking scenes and checks what moves in them without the player's doing: the menu
 * camera and sky, free drive's traffic, and the ship at the quay. Each test boots a scene by its
 * index in the flow, notes positions, lets a few seconds pass and compares. The small angle and
 * distance helpers work on the ground plane, so height does not enter into the yaw, radius or lane
 * checks. Where something has to react to the car, the test sets the car's position directly
 * instead of driving it there.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.Storage;
using Tarmac.Game.Cameras;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenery;
using Tarmac.Game.Scenes;
using Tarmac.Game.Scenes.Parking;
using Tarmac.Game.Tests.Parking;

namespace Tarmac.Game.Tests.Flow;

/// <summary>The moving scenery of the real parking scenes: menu cameras, traffic, the harbour, side views.</summary>
[Collection(SharedMaterials.Name)]
public class ParkingSceneryTests
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// The level number is static and is read while the level scene is built, so it has to be set
    /// before the boot. The single tick lets the scene's components start before a test looks at
    /// them.
    /// </summary>
    private static Runtime Boot(int index, int level = 1, IInputSource? input = null)
    {
        GameRun.Reset();
        LevelSelection1.LevelNo = level;
        Runtime rt = GameRun.Boot(Flows.Get("parking")!, index, input: input);
        rt.Tick(Step);
        return rt;
    }

    /// <summary>
    /// Degrees about the vertical, 0 along +Z and 90 along +X, which is why X comes first in Atan2.
    /// </summary>
    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    /// <summary>
    /// The shorter way round between two angles, from 0 to 180. For 170 and -170: 340 + 540 = 880,
    /// the remainder by 360 is 160, less 180 is -20, so 20. Adding 540 keeps the remainder positive
    /// for two yaws, whose difference does not go below -360.
    /// </summary>
    private static float AngleDiff(float a, float b) => MathF.Abs(((a - b + 540f) % 360f) - 180f);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Theory]
    [InlineData(0)] // main menu: drifting drag orbit
    [InlineData(1)] // mode selection: constant orbit
    [InlineData(2)] // level selection: spinning pivot
    public void MenuCameraCirclesTheShowCarAndTheSkyTurns(int index)
    {
        var rt = Boot(index);
        Scene s = SceneManager.ActiveScene;
        GameObject car = s.Find("ShowCar")!;
        GameObject cam = Camera.Main!.GameObject;
        // Taken relative to the car, so the yaw of this vector is the camera's place on its orbit
        // and its length is the orbit's radius.
        Vector3 from = Flat(cam.Position - car.Position);
        Vector3 lookFrom = Flat(cam.Forward);
        rt.RunFor(4f, Step);
        Vector3 to = Flat(cam.Position - car.Position);

        Assert.Same(cam, Camera.Main!.GameObject);
        Assert.True(AngleDiff(Yaw(from), Yaw(to)) > 1f, $"the camera did not move round the car ({Yaw(from)} -> {Yaw(to)})");
        // The camera may circle but not drift in or out: the radius is held to 0.3 m either way.
        Assert.InRange(to.Length(), from.Length() - 0.3f, from.Length() + 0.3f);

        // It turns with the orbit, so the car stays where the menu framed it.
        Assert.InRange(AngleDiff(Yaw(Flat(cam.Forward)) - Yaw(lookFrom), Yaw(to) - Yaw(from)), 0f, 2f);
        Assert.True(s.Render.Skybox!.GetFloat(RotateSky.RotationProperty) > 1f);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void DraggingOnTheMainMenuSwingsTheCameraRoundTheCar()
    {
        // Boots the scene afresh for each run and returns how far the camera went round in 60
        // frames. The menu camera drifts by itself, so the run without a drag gives the amount to
        // subtract.
        float Swing(bool drag)
        {
            var input = new ScriptedInput { Pointer = new Vector2(900, 420) };
            var rt = Boot(0, input: input);
            GameObject car = SceneManager.ActiveScene.Find("ShowCar")!;
            GameObject cam = Camera.Main!.GameObject;
            float before = Yaw(Flat(cam.Position - car.Position));
            input.PointerDown = drag;
            for (int i = 0; i < 60; i++)
            {
                // Twelve pixels a frame for 60 frames move the pointer 720 pixels to the right,
                // from 900 to 1620.
                input.Pointer += new Vector2(drag ? 12f : 0f, 0f);
                rt.Tick(Step);
            }

            input.PointerDown = false;
            return AngleDiff(before, Yaw(Flat(cam.Position - car.Position)));
        }

        float idle = Swing(drag: false), dragged = Swing(drag: true);
        Assert.True(dragged > idle + 20f, $"a one-second drag swung {dragged}°, resting {idle}°");
        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// Shortest ground distance from a point to a closed loop of straight segments. On the segment
    /// from (0,0,0) to (10,0,0), the point (14,0,3) gives t = 1.4, clamped to 1, so it is measured
    /// from the end: 5 m. Neighbouring corners must differ on the ground, or the division is 0/0
    /// and the result is not a number.
    /// </summary>
    private static float DistanceToLoop(Vector3 p, Vector3[] loop)
    {
        float best = float.MaxValue;
        for (int i = 0; i < loop.Length; i++)
        {
            // The remainder joins the last corner back to the first, so the closing side is
            // measured too.
            Vector3 a = Flat(loop[i]), b = Flat(loop[(i + 1) % loop.Length]), q = Flat(p);
            Vector3 ab = b - a;
            float t = Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(q, a + (ab * t)));
        }

        return best;
    }

    [Fact]
    public void FreeDriveTrafficDrivesItsLoopsInLaneAndWaitsForTheCar()
    {
        var rt = Boot(4);
        Scene s = SceneManager.ActiveScene;
        rt.RunFor(0.5f, Step);
        List<traficAI> cars = s.FindComponents<traficAI>();
        Assert.Equal(FreeDriveScenery.Loops.Sum(l => l.Cars), cars.Count);
        var start = cars.ToDictionary(c => c, c => c.GameObject.Position);
        rt.RunFor(4f, Step);

        foreach (traficAI ai in cars)
        {
            GameObject car = ai.GameObject;
            // The car's parent carries the loop's number after the word Traffic, so Traffic2
            // selects Loops[2] and with it the lane this car has to keep to.
            int loop = int.Parse(car.Parent!.Name["Traffic".Length..], System.Globalization.CultureInfo.InvariantCulture);
            var (x0, z0, x1, z1, _) = FreeDriveScenery.Loops[loop];
            Assert.True(Vector3.Distance(start[ai], car.Position) > 15f, $"{car.Name} of loop {loop} hardly moved");
            Assert.True(DistanceToLoop(car.Position, FreeDriveScenery.LanePoints(x0, z0, x1, z1)) < 0.8f, $"{car.Name} left its lane: {car.Position}");
            Collider box = car.GetComponent<Collider>()!;
            Assert.False(box.IsTrigger);
            Assert.Equal(FreeDriveScenery.TrafficTag, car.Tag);
        }

        // The player's car stopped in a lane holds the car behind it, which drives on once it is clear.
        GameObject player = s.FindWithTag("Player")!;
        traficAI held = cars[0];
        // Six metres ahead in the traffic car's own lane and a little above the road, so that the
        // car behind has something to stop for.
        player.Position = held.GameObject.Position + (held.GameObject.Forward * 6f) + new Vector3(0f, 0.6f, 0f);
        // The traffic gets 0.2 s to come to a halt before its position is noted. After that it may
        // move less than 5 cm in a whole second.
        rt.RunFor(0.2f, Step);
        Vector3 waiting = held.GameObject.Position;
        rt.RunFor(1f, Step);
        Assert.True(Vector3.Distance(waiting, held.GameObject.Position) < 0.05f, "traffic drove into the stopped car");
        player.Position = new Vector3(3f, 0.6f, -20f);
        rt.RunFor(1f, Step);
        Assert.True(Vector3.Distance(waiting, held.GameObject.Position) > 5f, "traffic did not drive on");
    }

    [Fact]
    public void TheShipSailsOffWhenTheCarDrivesOntoTheQuay()
    {
        var rt = Boot(4);
        Scene s = SceneManager.ActiveScene;
        GameObject ship = s.Find("Harbour")!.FindChild("Ship")!;
        // The ship is watched for two seconds before its berth is noted, so the movement measured
        // later is the one after the car reached the quay.
        rt.RunFor(2f, Step);
        Vector3 moored = ship.Position;
        Assert.True(s.Find("Sea")!.GetComponent<Scrollwater>() != null);
        Assert.Contains(s.FindComponents<menucar>(), m => m.GameObject.Name.StartsWith("CloudShadow", StringComparison.Ordinal));

        GameObject car = s.FindWithTag("Player")!;
        // Only X and Z change; the car keeps the height it already rests at.
        car.Position = new Vector3(FreeDriveScenery.QuayX, car.Position.Y, 0f);
        rt.RunFor(3f, Step);
        Assert.True(Vector3.Distance(moored, ship.Position) > 2f, "the ship stayed at its berth");
    }

    [Fact]
    public void NoParkingCourseCutsAwayFromTheCar()
    {
        var rt = Boot(3, level: 1);
        rt.RunFor(0.5f, Step);
        Scene s = SceneManager.ActiveScene;
        GameObject chase = Camera.Main!.GameObject;
        // The roots of courses that were not chosen are inactive, so the search has to include
        // inactive objects.
        for (int level = 1; level <= 20; level++)
        {
            Assert.Empty(s.FindIncludingInactive("lv" + level)!.GetComponentsInChildren<SideViewTrigger>(true));
        }

        Assert.Same(chase, s.FindComponent<Tarmac.Vehicle.ChaseCamera>()!.GameObject);
    }
}
