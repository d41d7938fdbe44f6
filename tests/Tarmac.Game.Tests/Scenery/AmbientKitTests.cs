/*
 * Runs the ambient scenery builders headless and checks what they leave in the scene: skies,
 * water, a harbour, hurdles, traffic, a menu car, cloud shadows and spinning props. Objects are
 * captured in outer variables by the build callback, which has run by the time SceneRig.Start
 * returns. The rig then steps in frames of 1/60 s, so many expected values are simply rate times
 * seconds. Each test holds its rig in a using, so the log sink is removed and the input reset
 * before the test ends.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Scenery;
using Anim = Tarmac.Engine.Animation.Animation;
using Tarmac.Game.Scenes.Shared;

namespace Tarmac.Game.Tests.Scenery;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another, which matters
/// because the rig resets process-wide state such as the clock, the save store and the active
/// scene.
/// </summary>
[Collection(SharedMaterials.Name)]
public class AmbientKitTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShowcaseBuildsEveryPieceWiredAndRunsWithoutAWarning(bool orbitCamera)
    {
        using SceneRig rig = SceneRig.Start(s => AmbientDemo.Build(s, orbitCamera));
        GameObject ship = rig.Scene.Find("Ship")!;
        // Vector3 is a struct, so this keeps the starting position while the ship itself moves on.
        Vector3 moored = ship.Position;

        rig.Run(9.5f);
        Assert.Equal("SideCamera", Camera.Main!.Name); // the stand-in car drove into the side view
        rig.Run(4f);

        Assert.NotEqual("SideCamera", Camera.Main!.Name);
        Assert.True(Vector3.Distance(moored, ship.Position) > 1f, "the car reached the quay and the ship sailed");
        // Stricter than a search for warnings: a line at any level other than Info fails the test.
        Assert.DoesNotContain(rig.LogSink.Lines, l => l.Level != LogLevel.Info);
        // The two runs add up to 13.5 s, so passing 13 from a start of 0 takes a turn of nearly
        // one degree a second.
        Assert.True(rig.Scene.Render.Skybox!.GetFloat("_Rotation") > 13f);
    }

    [Fact]
    public void WaterFlowsAndTheSkyTurns()
    {
        GameObject water = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            AmbientKit.TurningSky(s, 2f);
            water = AmbientKit.FlowingWater(s, new Vector3(0, -0.4f, 0), new Vector2(50, 80), 0.25f);
        });

        rig.Run(2f);

        // Two seconds at 2 degrees a second give 4, and two seconds of flow at 0.25 a second give
        // a texture offset of 0.5 along Y.
        SceneRig.Near(4f, rig.Scene.Render.Skybox!.GetFloat("_Rotation"), 1e-3f);
        SceneRig.Near(0.5f, water.GetComponent<MeshRenderer>()!.Material.GetTextureOffset("_MainTex").Y, 1e-3f);
    }

    [Fact]
    public void TurnSkyTurnsASkyTheSceneAlreadyHas()
    {
        var sky = new Material("scene sky", Color.White);
        using SceneRig rig = SceneRig.Start(s =>
        {
            s.Render.Skybox = sky;
            AmbientKit.TurnSky(s, 3f);
        });

        rig.Run(2f);

        // The scene's own material must be turned in place, not swapped for another; 3 degrees a
        // second for 2 s then reads 6 on that same instance.
        Assert.Same(sky, rig.Scene.Render.Skybox);
        SceneRig.Near(6f, sky.GetFloat("_Rotation"), 1e-3f);
        Assert.Equal(0, rig.WarningsOf(nameof(RotateSky)));
    }

    [Fact]
    public void HarbourShipSailsOffAlongItsBowWhenTheCarArrives()
    {
        GameObject harbour = null!;
        Collider car = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            harbour = AmbientKit.Harbour(s, new Vector3(10, 0, 0), 90f);
            GameObject c = s.Create("Car");
            c.Tag = "Player";
            c.Position = new Vector3(-400, 0, 0);
            car = c.AddComponent<BoxCollider>();
        });
        GameObject ship = harbour.FindChild("Ship")!;
        Vector3 moored = ship.Position;
        rig.Run(2f);
        // Two seconds without an arrival must leave the ship exactly where it was, so the later
        // movement can only follow from the trigger.
        Assert.Equal(moored, ship.Position);

        // The car stays parked at x = -400 and the trigger message is sent by hand, so the test
        // needs no driving or physics contact.
        harbour.FindChild("ShipTrigger")!.GetComponent<JhazMoving>()!.SendTriggerEnter(car);
        rig.Run(5f);

        Vector3 sailed = ship.Position - moored;
        // The dot product keeps the sign, so a ship sailing stern first would give a negative
        // number and fail, however far it went.
        Assert.True(Vector3.Dot(sailed, Vector3.UnitX) > 5f, $"sails along its bow (+x at heading 90), moved {sailed}");
        Assert.False(ship.GetComponent<Anim>()!.Enabled);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void HurdlesCarryTheirTagAndMove()
    {
        GameObject bob = null!, pendulum = null!, shuttle = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            bob = AmbientKit.BobbingHurdle(s, new Vector3(0, 9, 0));
            pendulum = AmbientKit.PendulumHurdle(s, new Vector3(20, 0, 0), tag: "hurdle");
            shuttle = AmbientKit.Shuttle(s, new Vector3(-20, 0.6f, 0), new Vector3(-10, 0.6f, 0), 5f, tag: "Failed");
        });
        GameObject pivot = pendulum.FindChild("Pivot")!;
        GameObject ball = pivot.FindChild("Ball")!;

        rig.Run(1.5f);

        Assert.Equal("hurdle", bob.Tag);
        Assert.NotNull(bob.GetComponent<BoxCollider>());
        // It was built at a height of 9, so after 1.5 s it must have dropped more than 5 units.
        Assert.True(bob.Position.Y < 9f - 5f);
        Assert.Equal("hurdle", ball.Tag);
        Assert.NotNull(ball.GetComponent<SphereCollider>());
        Assert.True(pivot.GetComponent<Anim>()!.Enabled);
        Assert.True(SceneRig.AngleBetween(Quaternion.Identity, pivot.LocalRotation) > 1f);
        Assert.Equal("Failed", shuttle.Tag);
        // At 5 units a second for 1.5 s it covers 7.5 of the 10 units between its ends: -20 + 7.5
        // = -12.5, still on the way out.
        SceneRig.Near(new Vector3(-12.5f, 0.6f, 0), shuttle.Position, 0.1f);
    }

    [Fact]
    public void TrafficDrivesRoundItsLoopWithWheelsTurning()
    {
        GameObject traffic = null!;
        Vector3[] loop = { new(0, 0, 0), new(40, 0, 0), new(40, 0, 40), new(0, 0, 40) };
        using SceneRig rig = SceneRig.Start(s => traffic = AmbientKit.TrafficLoop(s, loop, 2, speed: 10f));
        var cars = traffic.GetComponentsInChildren<traficAI>();
        Assert.Equal(2, cars.Count);
        Assert.Equal(new[] { 1, 3 }, cars.Select(c => c.num));
        Quaternion wheel0 = cars[0].GameObject.FindChild("WheelFL")!.LocalRotation;

        rig.Run(10f);

        // Each target index moves on by two and wraps at four: 1, 2, 3 for the first car and 3, 0,
        // 1 for the second.
        Assert.Equal(new[] { 3, 1 }, cars.Select(c => c.num)); // 100 units: two and a half sides further on
        Assert.All(cars, c => Assert.InRange(c.GameObject.Position.Y, -0.01f, 0.01f));
        Assert.NotEqual(wheel0, cars[0].GameObject.FindChild("WheelFL")!.LocalRotation);
    }

    [Fact]
    public void MenuCarRollsAndComesBackAfterItsLoopDistance()
    {
        GameObject car = null!;
        using SceneRig rig = SceneRig.Start(s => car = AmbientKit.MenuCar(s, new Vector3(0, 0, 5), 0f, 10f, Color.Red, loopDistance: 30f));
        Assert.Equal(4, car.GetComponentsInChildren<wheelrotator>().Count);

        rig.Run(2f);
        // From z = 5, two seconds at 10 units a second reach 25. Another 1.5 s would reach 40
        // without the loop, but 35 units of travel exceed the loop distance of 30, so z must be
        // below 25 again.
        SceneRig.Near(new Vector3(0, 0, 25), car.Position, 0.05f);
        rig.Run(1.5f);
        Assert.True(car.Position.Z < 25f, $"back at the start and rolling again, at {car.Position}");
    }

    [Fact]
    public void SpawnerPlacesADriftingCloudShadow()
    {
        using SceneRig rig = SceneRig.Start(s => AmbientKit.ShadowSpawner(s, 12f, 3f));

        rig.Run(2.5f);

        GameObject copy = Assert.Single(rig.Scene.Roots, r => r.Name == "CloudShadow" && r.ActiveInHierarchy);
        // The first copy appears 0.5 s into the 2.5 s run, which leaves 2 s of drift along +x, and
        // z = 12 is the distance passed to the builder.
        SceneRig.Near(new Vector3(6f, 0f, 12f), copy.Position, 0.1f); // 2 s of drift at 3 units/s
    }

    [Theory]
    [InlineData(SpinKind.RollX80, typeof(RotateAnObj))]
    [InlineData(SpinKind.TurnZ20, typeof(RotateObject))]
    [InlineData(SpinKind.TurnZ60, typeof(Rotation))]
    [InlineData(SpinKind.TurnY60, typeof(Move))]
    [InlineData(SpinKind.WheelsPerFrame, typeof(Wheels))]
    [InlineData(SpinKind.SlowWheelsPerFrame, typeof(Wheelss))]
    public void SpinningPropsTurnTheirSpinner(SpinKind kind, Type component)
    {
        GameObject prop = null!;
        using SceneRig rig = SceneRig.Start(s => prop = AmbientKit.SpinningProp(s, new Vector3(1, 0, 1), kind));
        GameObject spinner = prop.FindChild("Spinner")!;
        // Single throws unless exactly one component besides the renderer is present, and IsType
        // demands the exact class, not a subclass.
        Assert.IsType(component, spinner.Components.Single(c => c is not MeshRenderer));

        rig.Run(1f);

        Assert.True(SceneRig.AngleBetween(Quaternion.Identity, spinner.LocalRotation) > 10f);
    }
}
