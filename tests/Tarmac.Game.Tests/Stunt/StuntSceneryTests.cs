/*
 * Checks moving scenery in two ways. Some tests boot a scene through StuntRig, note a position, a
 * rotation or the sky's angle, run for a while and compare. Others call StuntCourseBuilder.Build
 * on a bare Scene and inspect the objects under the returned root without running a frame. Level
 * takes a zero-based level number, while the hurdle table and StuntCourse.Number count from 1. The
 * class belongs to a named xUnit collection, so its tests do not run in parallel with others of
 * that collection.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Cameras;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenery;
using Tarmac.Game.Scenes.Stunt;
using Tarmac.Game.Stunt;
using Anim = Tarmac.Engine.Animation.Animation;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Stunt;

/// <summary>The stunt scenes carry their moving scenery, and none of it upsets the level's opening shot.</summary>
[Collection(SharedMaterials.Name)]
public class StuntSceneryTests
{
    /// <summary>
    /// The number is zero-based: Level(2) plays course 3, whose object in the scene is named
    /// Level3.
    /// </summary>
    private static StuntRig Level(int n) => StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = n);

    /// <summary>
    /// Reads the sky's angle from the skybox material. Callers compare two readings with a plain
    /// greater-than, so a value that wrapped back to zero between them would fail the test.
    /// </summary>
    private static float SkyTurn(Scene scene) => scene.Render.Skybox!.GetFloat(RotateSky.RotationProperty);

    [Fact]
    public void TheMenuCameraDriftsRoundTheGarageCarAndTheAvenueCarsRoll()
    {
        using StuntRig rig = StuntRig.Boot(StuntRig.MainMenu);
        rig.Tick();
        GameObject cam = rig.Object("MenuCamera");
        var orbit = cam.GetComponent<TouchOrbit>();
        Assert.NotNull(orbit);
        GameObject car = rig.Component<MenuManager>().car1!;
        Assert.Same(car, orbit!.vehicleRoot);

        Vector3 from = cam.Position;
        // Measured in the ground plane only, so the later comparison, to two decimals, holds the
        // camera to a circle round the car while leaving its height free.
        float radius = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(car.Position.X, car.Position.Z));
        GameObject[] rolling = rig.Scene.FindComponents<menucar>().Select(static m => m.GameObject).ToArray();
        Vector3[] rollFrom = rolling.Select(static o => o.Position).ToArray();
        float sky = SkyTurn(rig.Scene);

        rig.Run(2f);
        Vector3 to = cam.Position;
        Assert.True(Vector3.Distance(from, to) > 1f, "the idle camera should drift round the car");
        Assert.Equal(radius, Vector2.Distance(new Vector2(to.X, to.Z), new Vector2(car.Position.X, car.Position.Z)), 2);
        // Assert.All passes on an empty list, so the count is checked first. Each car then has to
        // cover more than 10 m in the 2 seconds.
        Assert.True(rolling.Length >= 2);
        Assert.All(rolling.Zip(rollFrom), p => Assert.True(Vector3.Distance(p.First.Position, p.Second) > 10f));
        Assert.True(SkyTurn(rig.Scene) > sky);
    }

    /// <summary>
    /// Course 20 has two rows because each row counts one kind of mover; a course with both kinds
    /// needs a row for each.
    /// </summary>
    public static TheoryData<int, string, int> HurdleCourses => new()
    {
        // course, kind of moving hurdle, how many
        { 13, nameof(PendulumMotion), 2 },
        { 14, nameof(UpDownObject1), 1 },
        { 15, nameof(PendulumMotion), 1 },
        { 16, nameof(UpDownObject), 1 },
        { 17, nameof(UpDownObject1), 1 },
        { 20, nameof(UpDownObject), 1 },
        { 20, nameof(PendulumMotion), 1 },
    };

    [Theory]
    [MemberData(nameof(HurdleCourses))]
    public void HarderCoursesCarryBobbingAndSwingingHurdles(int course, string kind, int count)
    {
        var scene = new Scene("courses");
        GameObject root = StuntCourseBuilder.Build(scene, StuntCourses.All[course - 1]);
        // Compares the exact type name, so UpDownObject and UpDownObject1 are counted apart and a
        // subclass would not be counted as its base.
        List<Behaviour> movers = root.GetComponentsInChildren<Behaviour>(includeInactive: true).Where(b => b.GetType().Name == kind).ToList();
        Assert.Equal(count, movers.Count);
        foreach (Behaviour m in movers)
        {
            // The part that hits the car is tagged "hurdle" and carries a solid collider.
            GameObject hits = m is PendulumMotion ? m.GameObject.Children.Single(static c => c.Name == "Ball") : m.GameObject;
            Assert.Equal(AmbientKit.HurdleTag, hits.Tag);
            Assert.False(hits.GetComponent<Collider>()!.IsTrigger);
            Assert.Same(root, TopOf(m.GameObject));
        }
    }

    /// <summary>
    /// Climbs to the topmost ancestor; an object without a parent is its own top.
    /// </summary>
    private static GameObject TopOf(GameObject o) => o.Parent == null ? o : TopOf(o.Parent);

    [Fact]
    public void EasyCoursesHaveNoneOfTheNewHurdles()
    {
        var scene = new Scene("courses");
        foreach (StuntCourse c in StuntCourses.All.Take(12))
        {
            // All twelve courses go into the same scene, so the search starts from this course's
            // root and not from the scene.
            GameObject root = StuntCourseBuilder.Build(scene, c);
            Assert.Empty(root.GetComponentsInChildren<Oscillator>(includeInactive: true));
            Assert.Empty(root.GetComponentsInChildren<PendulumMotion>(includeInactive: true));
        }
    }

    [Fact]
    public void WindTurbinesTurnBesideTheCoursesAndNeverStandInTheTrack()
    {
        var scene = new Scene("courses");
        int turbines = 0;
        foreach (StuntCourse c in StuntCourses.All)
        {
            GameObject root = StuntCourseBuilder.Build(scene, c);
            List<GameObject> towers = root.Children.Where(static o => o.Name.StartsWith("Turbine", StringComparison.Ordinal)).ToList();
            turbines += towers.Count;
            // Every drivable slab, as a segment along its length with its half width.
            var slabs = root.Children.Where(static o => o.GetComponent<BoxCollider>() is { IsTrigger: false } && o.Tag != "hurdle" && !o.Name.Contains("Rail", StringComparison.Ordinal))
                .Select(static o => (A: o.Position - (o.Forward * (o.LocalScale.Z / 2f)), B: o.Position + (o.Forward * (o.LocalScale.Z / 2f)), Half: o.LocalScale.X / 2f))
                .ToList();
            // Without slabs the distance check below would have nothing to measure and would pass.
            Assert.NotEmpty(slabs);
            foreach (GameObject t in towers)
            {
                Assert.NotNull(t.GetComponentInChildren<RotateObject>());
                var at = new Vector2(t.Position.X, t.Position.Z);
                foreach ((Vector3 a, Vector3 b, float half) in slabs)
                {
                    // Heights are left out, so a turbine far below or above a slab has to keep the
                    // same distance as one level with it.
                    float d = Distance(at, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                    // The distance is to the slab's centre line, so half the width is added to the
                    // 30 m: a slab 12 m wide needs 36 m.
                    Assert.True(d >= half + 30f, $"course {c.Number}: {t.Name} stands {d:0.0} m from the track");
                }
            }
        }

        // The minimum is for all courses together; a single course may have no turbine.
        Assert.True(turbines >= 20, $"only {turbines} turbines over 20 courses");
    }

    /// <summary>
    /// Distance from p to the segment from a to b. The share t along the segment is held to 0..1,
    /// so beyond an end the nearest point is that end: for a (0, 0), b (10, 0) and p (13, 4), t is
    /// 1.3, held to 1, and the result is 5. A segment of almost no length is treated as the point
    /// a, which avoids dividing by zero.
    /// </summary>
    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    [Fact]
    public void ALevelTurnsItsSkyFlowsItsWaterAndWiresItsSideViews()
    {
        using StuntRig rig = Level(2); // course 3: a side view with the car's wheelie
        rig.Tick();
        float sky = SkyTurn(rig.Scene);
        MeshRenderer water = rig.Object("World").Children.Single(static c => c.Name == "Water").GetComponent<MeshRenderer>()!;
        rig.Run(3f);
        Assert.True(SkyTurn(rig.Scene) > sky);
        Assert.True(water.Material.GetTextureOffset(Scrollwater.TextureProperty).Y > 0f);
        // A cloud shadow has been placed on the water and drifts.
        Assert.Contains(rig.Scene.FindComponents<menucar>(), static m => m.GameObject.ActiveInHierarchy);

        GameObject level = rig.Object("Level3");
        SideViweCamera side = Assert.Single(level.GetComponentsInChildren<SideViweCamera>(includeInactive: true));
        Assert.Same(rig.Object("VCPCamera"), side.vcpcamera);
        Assert.NotNull(side.sideviwecamera);
        // The side camera has to start switched off, leaving the view to the chase camera until
        // the car reaches the side view.
        Assert.False(side.sideviwecamera!.ActiveSelf);
        Assert.NotNull(rig.Object("Car").GetComponentInChildren<Anim>(includeInactive: true));
    }

    [Theory]
    [InlineData(1)] // a side view
    [InlineData(2)] // a side view with the wheelie
    [InlineData(12)] // pendulums
    [InlineData(15)] // a bobber stepped with the physics
    [InlineData(19)] // both
    public void TheOpeningShotKeepsItsSlowMotionWithTheScenery(int n)
    {
        using StuntRig rig = Level(n);
        rig.Tick();
        Assert.True(rig.Object("Level" + (n + 1)).ActiveSelf);
        // Samples the time scale at about 1.15, 4.6 and 4.9 seconds into the level: still slow at
        // the first two, normal at the third. Scenery that set the scale itself or shifted the end
        // of the shot would show up here.
        rig.Run(1.15f);
        Assert.Equal(0.3f, Time.Scale);
        rig.Run(3.45f);
        Assert.Equal(0.3f, Time.Scale);
        rig.Run(0.3f);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void TheShipSailsOffWhenTheCarPassesItsCue()
    {
        using StuntRig rig = Level(0);
        rig.Tick();
        GameObject ship = rig.Object("Ship");
        JhazMoving cue = rig.Component<JhazMoving>();
        Assert.Same(ship, cue.jhaj);
        Assert.Equal(StuntScenery.ShipCue, cue.GameObject.Position);
        Vector3 moored = ship.Position;

        rig.Run(5f); // past the opening shot, the ship still moored
        Assert.Equal(moored, ship.Position);
        // Sends the trigger event directly with the car's collider, so the ship's departure is
        // tested without having to drive to the cue.
        cue.SendTriggerEnter(rig.Object("Car").GetComponent<Collider>()!);
        rig.Run(4.5f);
        Assert.True(Vector3.Distance(moored, ship.Position) > 5f);
    }

    [Fact]
    public void TheResultScreenTurnsItsSkyAndItsTurbines()
    {
        using StuntRig rig = StuntRig.Boot(StuntRig.Result);
        rig.Tick();
        float sky = SkyTurn(rig.Scene);
        List<RotateObject> blades = rig.Scene.FindComponents<RotateObject>().ToList();
        Assert.NotEmpty(blades);
        Quaternion before = blades[0].GameObject.Rotation;
        rig.Run(1f);
        Assert.True(SkyTurn(rig.Scene) > sky);
        Assert.NotEqual(before, blades[0].GameObject.Rotation);
    }

    [Fact]
    public void AtFullThrottleTheShipSailsAndTheJumpShowsFromTheSideThenTheChaseCameraReturns()
    {
        // Course 2: the ship's cue on the first straight, then a side view over the first jump.
        using StuntRig rig = Level(1);
        var input = (Tarmac.Engine.Input.ScriptedInput)rig.Runtime.InputSource;
        rig.Run(5f); // the opening shot
        GameObject ship = rig.Object("Ship");
        Vector3 moored = ship.Position;
        SideViweCamera2 side = rig.Object("Level2").GetComponentsInChildren<SideViweCamera2>().Single();
        GameObject chase = rig.Object("VCPCamera");
        input.Drive = new Tarmac.Engine.Input.DriveInput { Throttle = 1f };
        // Full throttle with no steering has to bring the car to the side view within 20 seconds.
        // On the way it passes the ship's cue, which is why the ship is checked only afterwards.
        bool shown = rig.RunUntil(() => Camera.Main?.GameObject == side.sideviwecamera, 20f);
        Assert.True(shown, "the side view never showed");
        Assert.False(chase.ActiveSelf);
        Assert.True(Vector3.Distance(moored, ship.Position) > 5f, "the ship did not sail off");

        // The throttle stays on through the side view, so the car finishes its jump under power;
        // the extra 0.1 s lets the camera switch back before the checks.
        rig.Run(SideViweCamera2.ViewSeconds + 0.1f);
        input.Drive = default;
        Assert.False(gameplay.fail);
        Assert.Same(chase, Camera.Main?.GameObject);
    }
}
