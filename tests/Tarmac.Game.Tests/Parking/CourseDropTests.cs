using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenes.Parking;

namespace Tarmac.Game.Tests.Parking;

/// <summary>
/// The car dropped at every pose of every course comes to rest on the road within a second, upright.
/// No pedal is pressed, so the car's hill hold keeps it from rolling down the sloped poses.
/// </summary>
public class CourseDropTests
{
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
        })));
        rt.Boot();
        course!.SetActive(true);
        var body = car!.GetComponent<RigidBody>()!;
        var poses = new List<(string, Pose)> { ("start", ParkingCourses.All[level - 1].Start) };
        for (int cp = 1; cp <= 3; cp++)
        {
            poses.Add(("checkpoint " + cp, ParkingPoses.Respawn(cp, level)!.Value));
        }

        foreach (var (name, pose) in poses)
        {
            body.IsKinematic = true;
            car.Position = pose.Position;
            car.Rotation = MathUtil.Euler(pose.Euler);
            rt.Tick(1f / 60f);
            body.IsKinematic = false;
            rt.RunFor(1f);
            string where = $"level {level} {name}";
            Assert.True(Vector3.Distance(car.Position, pose.Position) < 0.6f, $"{where}: moved from {pose.Position} to {car.Position}");
            Assert.True(body.Velocity.Length() < 0.3f, $"{where}: still moving at {body.Velocity.Length():0.00} m/s");
            Assert.True(Vector3.Dot(car.Up, MathUtil.Up) > 0.9f, $"{where}: not upright");
        }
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
        input.Drive = new Tarmac.Engine.Input.DriveInput { Throttle = 1f };
        rt.RunFor(1.5f);
        Assert.True(Vector3.Distance(start, car.Position) > 2f, "the car drives off with the gas held");
        input.Drive = new Tarmac.Engine.Input.DriveInput { Brake = 1f };
        Assert.True(rt.RunUntil(() => car.GetComponent<RigidBody>()!.Velocity.Length() < 0.5f, 4f));
        input.Drive = default;
        rt.RunFor(0.5f);
        Vector3 held = car.Position;
        rt.RunFor(2f);
        Assert.True(Vector3.Distance(held, car.Position) < 0.1f, "the stopped car stays where it is on the slope");
    }
}
