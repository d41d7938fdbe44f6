using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenes.Parking;
using Tarmac.Game.Scenes.Stunt;
using Tarmac.Game.Stunt;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Stunt;

/// <summary>A car pressed against the outer rail of a curve slides along it past the joint with the straight after it: no rail end catches it.</summary>
public class StuntRailTests
{
    public static TheoryData<int> CoursesWithCurves()
    {
        var data = new TheoryData<int>();
        foreach (StuntCourse c in StuntCourses.All.Where(static c => c.Pieces.Any(static p => p.Kind == PieceKind.Turn)))
        {
            data.Add(c.Number);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CoursesWithCurves))]
    public void ACarSteeringIntoTheOuterRailSlidesOutOfEveryCurve(int n)
    {
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = n - 1);
        var input = (ScriptedInput)rig.Runtime.InputSource;
        rig.Run(3f);
        StuntRoute route = StuntRoute.Of(StuntCourses.All[n - 1]);
        GameObject car = rig.Scene.FindWithTag("Player")!;
        RigidBody body = car.GetComponent<RigidBody>()!;
        float half = route.Width / 2f;
        foreach (StuntTurn t in route.Turns)
        {
            // Pressed into the outer rail over the curve's last slabs and out onto the straight after it.
            float outer = t.Degrees > 0f ? -1f : 1f; // a right turn's outer rail is on the left
            RoadFrame f = route.At(t.To - 12f);
            var fwd = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
            var right = new Vector3(fwd.Z, 0f, -fwd.X);
            float yaw = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
            car.Position = f.Point + (right * outer * (half - 1.4f)) + new Vector3(0f, 0.6f, 0f);
            car.Rotation = MathUtil.Euler(0f, yaw + (outer * 4f), 0f);
            body.Velocity = fwd * 10f;
            body.AngularVelocity = Vector3.Zero;
            input.Drive = new DriveInput { Throttle = 0.6f, Steer = outer * 0.06f };
            bool through = rig.RunUntil(() => route.Locate(car.Position, t.To).Distance > t.To + 0.5f || gameplay.fail || rig.Scene.Name != "GamePlay", 8f);
            input.Drive = default;
            Assert.True(rig.Scene.Name == "GamePlay" && through, $"course {n}: stuck at the end of the curve at {t.To:0} m, at {route.Locate(car.Position, t.To).Distance:0} m, {body.Velocity.Length():0.0} m/s, fail {gameplay.fail}");
        }
    }
}
