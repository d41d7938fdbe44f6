/*
 * Builds single-scene runs around the real parking car, on real courses or a flat ground, and lets
 * the physics decide: the car must settle at each pose, crash when it falls, park in a bay, hold
 * on a slope and count a cone once. Each test resets the process first, because the crash count
 * and the parked flag are static. The scene is built by a callback that runs during Boot, so the
 * car and course variables are null until then. Pedals are set through a ScriptedInput, and
 * outcomes are read from the car's body and those statics.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenes.Parking;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Parking;

/// <summary>
/// The car dropped at every pose of every course comes to rest on the road within a second, upright.
/// No pedal is pressed, so the car's hill hold keeps it from rolling down the sloped poses.
/// </summary>
public class CourseDropTests
{
    /// <summary>
    /// Level numbers start at 1, so the tests take course level - 1 from the list.
    /// </summary>
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 20).Select(l => new object[] { l });

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheCarSettlesOnTheRoadAtEveryPose(int level)
    {
        LevelFixture.ResetProcess();
        GameObject? car = null;
        GameObject? course = null;
        var rt = new Runtime(new SceneList("drop", new SceneEntry("Course", s =>
        {
            course = CourseBuilder.Build(s, ParkingCourses.All[level - 1]).Root;
            car = ParkingCar.Build(s, ParkingCourses.All[level - 1].Start);
            car.AddComponent<Parkingg>();
        })));
        rt.Boot();
        // The course root is switched on after the boot here; the other course tests do it inside
        // the scene callback.
        course!.SetActive(true);
        var body = car!.GetComponent<RigidBody>()!;
        var poses = new List<(string, Pose)> { ("start", ParkingCourses.All[level - 1].Start) };
        // The poses tried are the start and the respawn poses of checkpoints 1 to 3, four drops
        // per level in one run.
        for (int cp = 1; cp <= 3; cp++)
        {
            poses.Add(("checkpoint " + cp, ParkingPoses.Respawn(cp, level)!.Value));
        }

        foreach (var (name, pose) in poses)
        {
            // The body is kinematic for the frame in which it is moved, so physics does not drive
            // it while it is being placed. It then gets one second to fall and settle.
            body.IsKinematic = true;
            car.Position = pose.Position;
            car.Rotation = MathUtil.Euler(pose.Euler);
            rt.Tick(1f / 60f);
            body.IsKinematic = false;
            rt.RunFor(1f);
            string where = $"level {level} {name}";
            Assert.True(Vector3.Distance(car.Position, pose.Position) < 0.6f, $"{where}: moved from {pose.Position} to {car.Position}");
            Assert.True(body.Velocity.Length() < 0.3f, $"{where}: still moving at {body.Velocity.Length():0.00} m/s");
            // The dot product of the two up vectors is the cosine of the tilt, so 0.9 allows about
            // 26 degrees, which leaves room for sloped poses.
            Assert.True(Vector3.Dot(car.Up, MathUtil.Up) > 0.9f, $"{where}: not upright");
            // The count is not cleared between poses. The first crash fails the test at once, so
            // the message still names the pose where it happened.
            Assert.True(Parkingg.counterr == 0, $"{where}: a crash zone touches the car");
        }
    }

    [Fact]
    public void ACarLeavingAnElevatedRoadCrashesWithinASecond()
    {
        LevelFixture.ResetProcess();
        GameObject? car = null;
        var rt = new Runtime(new SceneList("fall", new SceneEntry("Course", s =>
        {
            CourseBuilder.Build(s, ParkingCourses.All[2]).Root.SetActive(true);
            car = ParkingCar.Build(s, ParkingCourses.All[2].Start);
            car.AddComponent<Parkingg>();
        })));
        rt.Boot();
        rt.RunFor(0.3f);
        // No crash may be counted while the car stands on the road, or the check after the fall
        // would prove nothing.
        Assert.Equal(0, Parkingg.counterr);
        car!.GetComponent<RigidBody>()!.IsKinematic = true;
        car.Position += car.Right * 14f; // beside the road, high over the valley
        rt.Tick(1f / 60f);
        car.GetComponent<RigidBody>()!.IsKinematic = false;
        Assert.True(rt.RunUntil(() => Parkingg.counterr > 0, 1.2f), $"the fall counts as a crash (car at {car.Position})");
    }

    [Fact]
    public void ACarDrivenIntoTheBayAndBrakedInsideItsLinesCountsAsParked()
    {
        LevelFixture.ResetProcess();
        GameObject? car = null;
        CourseBuilder.Built? built = null;
        var input = new Tarmac.Engine.Input.ScriptedInput { Drive = new Tarmac.Engine.Input.DriveInput { Throttle = 0.35f } };
        var rt = new Runtime(new SceneList("bay", new SceneEntry("Course", s =>
        {
            built = CourseBuilder.Build(s, ParkingCourses.All[0]);
            built.Root.SetActive(true);
            // The last pose of the route is the bay. The car starts 16 m short of it, facing along
            // the bay's heading, and rolls in on light throttle.
            Pose bay = built.Route[^1];
            Vector3 fwd = Vector3.Transform(MathUtil.Forward, MathUtil.Euler(bay.Euler));
            car = ParkingCar.Build(s, bay with { Position = bay.Position - (fwd * 16f) });
        })), input);
        rt.Boot();
        Pose p = built!.Route[^1];
        Vector3 along = Vector3.Transform(MathUtil.Forward, MathUtil.Euler(p.Euler));
        // Signed distance of the car from the bay's pose along its heading: about -16 at the
        // start, 0 at the middle, positive beyond it.
        float Depth() => Vector3.Dot(car!.Position - p.Position, along);

        // Rolling in, the car is not parked yet; braked once it is inside the lines, it is, and stops dead.
        Assert.True(rt.RunUntil(() => Depth() > -1.2f, 15f), "the car reaches the bay");
        // At this point the car is still moving, so it must be neither stopped nor counted as
        // parked.
        Assert.False(car!.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(ParkPoint.isReached);
        input.Drive = new Tarmac.Engine.Input.DriveInput { Brake = 1f };
        // The body turning kinematic is the sign that the car was stopped by the bay and not
        // merely by its brakes.
        Assert.True(rt.RunUntil(() => car.GetComponent<RigidBody>()!.IsKinematic, 3f), "the stop volume stops the car");
        Assert.True(ParkPoint.isReached);
        float depth = Depth();
        // 2.15 m is half the car's length. At a depth of 0.3 the car would stand from -1.85 to
        // 2.45, and both ends must lie within half the bay's depth.
        float front = depth + 2.15f, rear = depth - 2.15f;
        Assert.True(rear > -ParkingCourses.BayDepth / 2f && front < ParkingCourses.BayDepth / 2f, $"the car stands from {rear:0.00} to {front:0.00} in a bay of ±{ParkingCourses.BayDepth / 2f}");
    }

    [Fact]
    public void TheHillHoldLetsTheCarDriveAndHoldsItOnceStopped()
    {
        LevelFixture.ResetProcess();
        GameObject? car = null;
        var input = new Tarmac.Engine.Input.ScriptedInput();
        var rt = new Runtime(new SceneList("drop", new SceneEntry("Course", s =>
        {
            CourseBuilder.Build(s, ParkingCourses.All[4]).Root.SetActive(true);
            car = ParkingCar.Build(s, ParkingCourses.All[4].Start);
        })), input);
        rt.Boot();
        rt.RunFor(0.5f);
        Vector3 start = car!.Position;
        // Driving comes first, to show that the hold does not pin the car while the gas is
        // pressed.
        input.Drive = new Tarmac.Engine.Input.DriveInput { Throttle = 1f };
        rt.RunFor(1.5f);
        Assert.True(Vector3.Distance(start, car.Position) > 2f, "the car drives off with the gas held");
        input.Drive = new Tarmac.Engine.Input.DriveInput { Brake = 1f };
        Assert.True(rt.RunUntil(() => car.GetComponent<RigidBody>()!.Velocity.Length() < 0.5f, 4f));
        // No pedal is pressed from here on, so anything that keeps the car on the slope is the
        // hold. Half a second passes before the position is taken, so the last of the braking is
        // not measured as creep.
        input.Drive = default;
        rt.RunFor(0.5f);
        Vector3 held = car.Position;
        rt.RunFor(2f);
        Assert.True(Vector3.Distance(held, car.Position) < 0.1f, "the stopped car stays where it is on the slope");
    }

    [Fact]
    public void DrivingThroughAConeWithTheRealCarIsOneCrash()
    {
        LevelFixture.ResetProcess();
        var input = new Tarmac.Engine.Input.ScriptedInput { Drive = new Tarmac.Engine.Input.DriveInput { Throttle = 1f } };
        var rt = new Runtime(new SceneList("cone", new SceneEntry("Flat", s =>
        {
            var ground = s.Create("Ground");
            // The box is 1 m thick and centred at -0.5, which puts its top face at height 0.
            ground.Position = new Vector3(0, -0.5f, 0);
            ground.LocalScale = new Vector3(200, 1, 200);
            ground.AddComponent<BoxCollider>();
            var cone = s.Create("Cone");
            cone.Tag = "Failed";
            cone.Position = new Vector3(0, 0.6f, 12f);
            var box = cone.AddComponent<BoxCollider>();
            // A trigger does not block the car, so it can drive on through. The box reaches from
            // 11.4 to 12.6 m ahead, and the car must get past 16 m.
            box.IsTrigger = true;
            box.Size = new Vector3(1.2f, 1.2f, 1.2f);
            var car = ParkingCar.Build(s, new Pose(new Vector3(0, RoadPath.SurfaceDrop, 0), Vector3.Zero));
            car.AddComponent<Parkingg>();
        })), input);
        rt.Boot();
        rt.RunFor(4f);
        Assert.True(SceneManager.ActiveScene.FindWithTag("Player")!.Position.Z > 16f, "the car drove through the cone");
        // The car overlaps the cone for several frames and must still be charged with one crash,
        // not one per frame.
        Assert.Equal(1, Parkingg.counterr);
    }
}
