/*
 * Drives the player's car against rails, past the finish arch and onto landings, on courses taken
 * from StuntCourses.All. A test boots the game scene through StuntRig with a zero-based level
 * number, lets a few seconds pass, then asks StuntRoute for a point on the road and puts the car
 * there by hand with a chosen heading and velocity. Scripted throttle and steering take over while
 * RunUntil watches the car's distance along the route, or the aeroplane's TakeOff object at the
 * finish. The static gameplay.fail flag ends these waits early. The joint and landing tests reuse
 * one rig for many placements, so they clear that flag after each and report the bad cases
 * together.
 */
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

/// <summary>A car pressed against a rail slides along it past every joint, straight or curved: no rail end catches it.</summary>
public class StuntRailTests
{
    /// <summary>
    /// Lists the numbers of the courses that have at least one Turn piece; on a course without one
    /// the curve test would have nothing to drive.
    /// </summary>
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
        // Course numbers start at 1 and LevelNo at 0, hence n - 1. It is set in the callback
        // because the rig runs that after its resets and before the boot, so the scene starts with
        // the chosen level.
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
            // The height is dropped before normalising, so on a sloping road the car still gets a
            // level heading and a speed with no vertical part.
            var fwd = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
            // A quarter turn to the right in the ground plane: facing (0, 0, 1) gives (1, 0, 0).
            // Multiplied by -1 it points to the left rail.
            var right = new Vector3(fwd.Z, 0f, -fwd.X);
            // X comes first in Atan2 because yaw is measured from +Z towards +X: facing +Z gives 0
            // degrees and facing +X gives 90.
            float yaw = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
            car.Position = f.Point + (right * outer * (half - 1.4f)) + new Vector3(0f, 0.6f, 0f);
            // Four degrees towards the rail; a positive yaw turns right, so the sign of outer
            // serves for both the offset and the heading.
            car.Rotation = MathUtil.Euler(0f, yaw + (outer * 4f), 0f);
            body.Velocity = fwd * 10f;
            body.AngularVelocity = Vector3.Zero;
            input.Drive = new DriveInput { Throttle = 0.6f, Steer = outer * 0.06f };
            bool through = rig.RunUntil(() => route.Locate(car.Position, t.To).Distance > t.To + 0.5f || gameplay.fail || rig.Scene.Name != "GamePlay", 8f);
            input.Drive = default;
            Assert.True(rig.Scene.Name == "GamePlay" && through, $"course {n}: stuck at the end of the curve at {t.To:0} m, at {route.Locate(car.Position, t.To).Distance:0} m, {body.Velocity.Length():0.0} m/s, fail {gameplay.fail}");
        }
    }

    public static TheoryData<int> Courses()
    {
        var data = new TheoryData<int>();
        foreach (StuntCourse c in StuntCourses.All)
        {
            data.Add(c.Number);
        }

        return data;
    }

    /// <summary>
    /// Where one railed piece meets the next along the course, m: straight to straight (a pickup or a
    /// message between them changes nothing), straight to curve, slab to slab inside a curve and curve to
    /// straight. Joints near a hurdle are left out: a car by the rail there meets the hurdle first.
    /// </summary>
    private static List<float> RailJoints(StuntRoute route)
    {
        // The loop starts at 1 because a joint needs a piece before it. Distances are in metres
        // along the route, and a joint is the start of the later piece.
        var joints = new List<float>();
        for (int i = 1; i < route.Stops.Count; i++)
        {
            StuntRoute.Stop s = route.Stops[i];
            bool railed = s.Piece.Kind is PieceKind.Road or PieceKind.Turn or PieceKind.Finish;
            int before = i - 1;
            // Steps back over pieces that lay no railed road of their own, so that road, message,
            // road still counts as one joint between two roads. The walk stops at the first stop
            // at the latest.
            while (before > 0 && route.Stops[before].Piece.Kind is PieceKind.Nitro or PieceKind.Message or PieceKind.SideView or PieceKind.Cinematic)
            {
                before--;
            }

            if (railed && route.Stops[before].Piece.Kind is PieceKind.Road or PieceKind.Turn)
            {
                joints.Add(s.Distance);
            }

            if (s.Piece.Kind == PieceKind.Turn)
            {
                StuntTurn t = route.Turns.First(t => MathF.Abs(t.From - s.Distance) < 0.01f);
                // Inside a curve a joint falls after every step: with a step of 4 m, a curve from
                // 100 to 112 would give 104, 108 and 112. The 0.01 m allowance keeps the last one,
                // the curve's exit, when the repeated additions round slightly above t.To.
                for (float d = t.From + StuntRoute.CurveStepLength; d <= t.To + 0.01f; d += StuntRoute.CurveStepLength)
                {
                    joints.Add(d);
                }
            }
        }

        // Distinct is needed because a curve's exit can also be added as the start of the next
        // piece. The hurdle window is wider than the stretch driven, which runs from j - 10 to j +
        // 6: a joint at 100 m is dropped for a hurdle anywhere between 84 and 110 m.
        return joints.Distinct().Where(j => !route.Hurdles.Any(h => h.Distance > j - 16f && h.Distance < j + 10f)).ToList();
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void ACarPressedAgainstEitherRailKeepsItsSpeedThroughEveryJoint(int n)
    {
        // Both the starting speed and the yardstick: a run counts as stuck when the speed falls
        // below 60 % of it, 8.4 m/s.
        const float Entry = 14f; // m/s
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = n - 1);
        var input = (ScriptedInput)rig.Runtime.InputSource;
        rig.Run(6f); // past the opening shot
        StuntRoute route = StuntRoute.Of(StuntCourses.All[n - 1]);
        GameObject car = rig.Scene.FindWithTag("Player")!;
        RigidBody body = car.GetComponent<RigidBody>()!;
        float half = route.Width / 2f;
        List<float> joints = RailJoints(route);
        // With no joints the loop below would not run and the test would pass without driving.
        Assert.NotEmpty(joints);
        var stuck = new List<string>();
        foreach (float j in joints)
        {
            // Either rail, leaning on it lightly or at full lock, from 10 m before the joint to 6 m past it.
            foreach ((float side, float steer) in new[] { (-1f, 0.06f), (-1f, 1f), (1f, 0.06f), (1f, 1f) })
            {
                RoadFrame f = route.At(j - 10f);
                var fwd = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
                var right = new Vector3(fwd.Z, 0f, -fwd.X);
                car.Position = f.Point + (right * side * (half - 1.4f)) + new Vector3(0f, 0.6f, 0f);
                car.Rotation = MathUtil.Euler(0f, (MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI) + (side * 4f), 0f);
                body.Velocity = fwd * Entry;
                body.AngularVelocity = Vector3.Zero;
                input.Drive = new DriveInput { Throttle = 1f, Steer = side * steer };
                // Starts at the entry speed, so a car that gains speed reports 14 and only a loss
                // lowers the figure.
                float slowest = Entry;
                bool through = rig.RunUntil(() =>
                {
                    float d = route.Locate(car.Position, j).Distance;
                    // Speed is sampled from 3 m before the joint, which leaves the first 7 m for
                    // the car to settle against the rail after being dropped 0.6 m above the road.
                    if (d > j - 3f)
                    {
                        slowest = MathF.Min(slowest, body.Velocity.Length());
                    }

                    return d > j + 6f || gameplay.fail;
                }, 6f);
                input.Drive = default;
                if (!through || gameplay.fail || slowest < Entry * 0.6f)
                {
                    stuck.Add($"{j:0} m {(side < 0 ? "left" : "right")} rail, steer {steer}: slowest {slowest:0.0} m/s{(through ? string.Empty : ", never got past")}");
                }

                // The flag is static and outlives the run. Left set, it would end the next wait at
                // once and count that case as stuck too.
                gameplay.fail = false;
            }
        }

        Assert.True(stuck.Count == 0, $"course {n}: " + string.Join("; ", stuck));
    }

    /// <summary>Every course, hugging the left rail slowly and the right one at speed.</summary>
    public static TheoryData<int, float, float> FinishLines()
    {
        var data = new TheoryData<int, float, float>();
        foreach (StuntCourse c in StuntCourses.All)
        {
            data.Add(c.Number, -1f, 10f);
            data.Add(c.Number, 1f, 24f);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FinishLines))]
    public void ACarPassingTheFinishArchOffCentreIsTakenAboard(int n, float side, float speed)
    {
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = n - 1);
        var input = (ScriptedInput)rig.Runtime.InputSource;
        rig.Run(6f);
        StuntRoute route = StuntRoute.Of(StuntCourses.All[n - 1]);
        GameObject car = rig.Scene.FindWithTag("Player")!;
        RigidBody body = car.GetComponent<RigidBody>()!;

        // Close to the rail past the arch, heading out towards the water.
        RoadFrame f = route.At(route.Finish - 22f);
        var fwd = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        car.Position = f.Point + (right * side * ((route.Width / 2f) - 1.3f)) + new Vector3(0f, 0.6f, 0f);
        car.Rotation = MathUtil.Euler(0f, (MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI) + (side * 8f), 0f);
        // The velocity follows the car's nose, not the road, so the car really drifts outwards: at
        // 8 degrees, 24 m/s carries it sideways at about 3.3 m/s and 10 m/s at about 1.4.
        body.Velocity = Vector3.Transform(MathUtil.Forward, car.Rotation) * speed;
        body.AngularVelocity = Vector3.Zero;
        input.Drive = new DriveInput { Throttle = 1f };
        // This child becoming active is the sign that the car has been taken aboard. It is looked
        // up before the wait so that the condition only reads a flag each time.
        GameObject takeOff = rig.Object("Aeroplane").FindChild("TakeOff")!;
        bool aboard = rig.RunUntil(() => takeOff.ActiveSelf || gameplay.fail, 6f);
        input.Drive = default;
        (float d, float lat) = route.Locate(car.Position, route.Finish);
        Assert.True(aboard && !gameplay.fail, $"course {n}: ended {d - route.Finish:0.0} m past the marker, {lat:0.0} m off centre, fail {gameplay.fail}");
        // The scene's name does not settle the outcome, so the flags are read as well: the run has
        // to be complete and not failed when failcomplete opens.
        Assert.True(rig.RunUntil(() => rig.Scene.Name == "failcomplete", 4f) && gameplay.complete && !gameplay.fail);
    }

    /// <summary>Where a car comes down on course <paramref name="n"/>: each drop's landing pad and the far side of each gap (distance landed at, distance to reach, lateral reach).</summary>
    private static List<(string What, float Land, float Reach, float Lateral)> Landings(StuntRoute route)
    {
        float half = route.Width / 2f;
        var list = new List<(string, float, float, float)>();
        foreach (StuntDrop d in route.Drops)
        {
            // The pad begins where the gap ends. With an edge at 100 m, a gap of 20 m and a pad of
            // 30 m, the car is set down at 130 m and has to pass 153 m, 3 m beyond the pad's end.
            float pad = d.Edge + d.Gap;
            list.Add(($"pad at {pad:0} m", pad + 10f, pad + d.PadLength + 3f, half)); // over the road's edge line on the wider pad
        }

        foreach (StuntJump j in route.Jumps)
        {
            // For a take-off at 200 m and a gap of 15 m the far side is at 215 m; the car comes
            // down at 216.5 m, has to pass 229 m, and keeps 1.2 m inside the road's edge.
            float far = j.TakeOff + j.GapLength;
            list.Add(($"gap landing at {far:0} m", far + 1.5f, far + 14f, half - 1.2f));
        }

        return list;
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void ACarLandingOffCentreAndAtAnAngleDrivesOnToTheNextPiece(int n)
    {
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = n - 1);
        var input = (ScriptedInput)rig.Runtime.InputSource;
        rig.Run(6f);
        StuntRoute route = StuntRoute.Of(StuntCourses.All[n - 1]);
        GameObject car = rig.Scene.FindWithTag("Player")!;
        RigidBody body = car.GetComponent<RigidBody>()!;
        var stuck = new List<string>();
        foreach ((string what, float land, float reach, float lateral) in Landings(route))
        {
            // Left and right of centre, turned 15 degrees out towards the edge and in across the road.
            foreach ((float side, float turn) in new[] { (-1f, -15f), (-1f, 15f), (1f, 15f), (1f, -15f) })
            {
                RoadFrame f = route.At(land);
                var fwd = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
                var right = new Vector3(fwd.Z, 0f, -fwd.X);
                car.Position = f.Point + (right * side * lateral) + new Vector3(0f, 0.8f, 0f);
                // The turn is not multiplied by side, so its sign is absolute: +15 points right,
                // which is outwards on the right half of the road and inwards on the left.
                car.Rotation = MathUtil.Euler(0f, (MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI) + turn, 0f);
                // Imitates the end of a flight: 11 m/s along the turned nose plus 2 m/s downwards,
                // from 0.8 m above the road.
                body.Velocity = (Vector3.Transform(MathUtil.Forward, car.Rotation) * 11f) - new Vector3(0f, 2f, 0f);
                body.AngularVelocity = Vector3.Zero;
                input.Drive = new DriveInput { Throttle = 1f };
                bool through = rig.RunUntil(() => route.Locate(car.Position, land).Distance > reach || gameplay.fail, 10f);
                input.Drive = default;
                if (!through || gameplay.fail)
                {
                    (float d, float lat) = route.Locate(car.Position, land);
                    stuck.Add($"{what}, {(side < 0 ? "left" : "right")} {turn:+0;-0}°: {(gameplay.fail ? "failed" : "stuck")} at {d:0} m, {lat:0.0} m off centre, {body.Velocity.Length():0.0} m/s");
                }

                gameplay.fail = false;
            }
        }

        Assert.True(stuck.Count == 0, $"course {n}: " + string.Join("; ", stuck));
    }
}
