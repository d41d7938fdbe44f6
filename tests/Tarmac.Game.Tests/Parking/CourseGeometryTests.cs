/*
 * Builds the parking courses of levels 1 to 20 and measures the result: road under each car pose,
 * triggers and coins, obstacle clearances, the bends and slopes of the street, and closed edges.
 * Levels feeds the level numbers to the theories, Build turns one into a course in a fresh scene,
 * and Poses lists where the car can be put down. Tests share no built course, so one may switch
 * objects on without touching another. Frames and distances come from RoadPath and ParkingRoute,
 * and the assertions compare them with colliders, mesh vertices and object positions. One fact
 * compares the plans alone and builds nothing.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenes.Parking;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Parking;

public class CourseGeometryTests
{
    /// <summary>
    /// Levels count from 1 while ParkingCourses.All counts from 0, hence the level - 1 wherever a
    /// plan is looked up.
    /// </summary>
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 20).Select(l => new object[] { l });

    private static (CourseBuilder.Built Built, Scene Scene) Build(int level)
    {
        var scene = new Scene("courses");
        return (CourseBuilder.Build(scene, ParkingCourses.All[level - 1]), scene);
    }

    /// <summary>
    /// The start plus the respawn pose of checkpoints 1 to 3, asked for on every level even where
    /// the route leaves a checkpoint out. A null respawn throws at Value and fails the test.
    /// </summary>
    private static IEnumerable<(string Name, Pose Pose)> Poses(int level)
    {
        yield return ("start", ParkingCourses.All[level - 1].Start);
        for (int cp = 1; cp <= 3; cp++)
        {
            yield return ("checkpoint " + cp, ParkingPoses.Respawn(cp, level)!.Value);
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryPoseOfTheLevelHasRoadJustUnderTheCarAndHeadroomAbove(int level)
    {
        var (built, _) = Build(level);
        float half = built.Plan.RoadWidth / 2f;
        foreach (var (name, pose) in Poses(level))
        {
            float? surface = RoadPath.SurfaceHeightUnder(built.Road, pose.Position, half);
            // A pose within 1 cm of a pad stands on that pad, so the pad's height replaces
            // whatever the road search found, including nothing.
            foreach (var (padPose, padHalf) in built.Pads)
            {
                if (Vector3.Distance(padPose.Position, pose.Position) < 0.01f)
                {
                    surface = RoadPath.SurfaceUnder(padPose).Y;
                }
            }

            Assert.True(surface.HasValue, $"level {level} {name}: no road under {pose.Position}");
            // A negative gap means the pose is sunk into the surface. A pose at 2.5 m over a
            // surface at 2.1 m has a gap of 0.4 m and passes; at 1.8 m it would be 0.7 m and fail.
            float gap = pose.Position.Y - surface!.Value;
            Assert.InRange(gap, 0f, 0.6f);

            // Nothing of the road just over the car.
            var above = RoadPath.SurfaceHeightUnder(built.Road, pose.Position + new Vector3(0, 4f, 0), half);
            // The search started 4 m higher, so it may find the car's own road again. That is
            // accepted as long as it lies less than 0.5 m over the pose; anything higher is
            // another stretch hanging over the car.
            Assert.True(above == null || above.Value < pose.Position.Y + 0.5f, $"level {level} {name}: road {above - pose.Position.Y:0.0} m over the car");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryCourseHoldsItsTriggersSpotAndCoins(int level)
    {
        var (built, _) = Build(level);
        GameObject root = built.Root;
        var plan = built.Plan;
        root.SetActive(true);
        // One entry per collider, not per object: an object with both a trigger and a solid
        // collider counts twice below.
        var all = root.GetComponentsInChildren<Tarmac.Engine.Physics.Collider>(true).Select(c => c.GameObject).ToList();
        for (int cp = 1; cp <= 3; cp++)
        {
            // Checked both ways: a route of 1 and 3 needs Check1 and Check3, and a stray Check2
            // fails as well.
            bool expected = plan.Route.Contains(cp);
            Assert.Equal(expected, all.Any(o => o.Tag == "Check" + cp));
        }

        Assert.Equal(plan.Route.Length, root.GetComponentsInChildren<Chk_Lights>(true).Count);
        Assert.Single(root.GetComponentsInChildren<StopCar>(true));
        Assert.Single(root.GetComponentsInChildren<Coins_Generate>(true));
        // A spot may come as either component or as a bare tag. The sum must be exactly one, so a
        // course that mixes two forms fails.
        int spots = root.GetComponentsInChildren<ParkPoint>(true).Count + root.GetComponentsInChildren<ParkPoint1>(true).Count + all.Count(o => o.Tag == "ParkPoint");
        Assert.Equal(1, spots);
        // A lower bound only, because parked cars and parapets carry the Failed tag as well as the
        // cones.
        Assert.True(all.Count(o => o.Tag == "Failed") >= plan.Cones + 4);
        Assert.True(all.Count(o => o.Tag == "Coin") >= plan.CoinRows * 5);
        // One target per checkpoint of the route and one more: a route of two needs three.
        Assert.Equal(plan.Route.Length + 1, root.GetComponent<CourseInfo>()!.Targets.Count);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void NoObstacleStandsOnACarPose(int level)
    {
        var (built, _) = Build(level);
        // The "or" belongs to the name pattern, so the Failed tag is required of barriers as well
        // as cones.
        var failed = built.Root.GetComponentsInChildren<Tarmac.Engine.Physics.Collider>(true)
            .Where(c => c.Tag == "Failed" && c.GameObject.Name is "Cone" or "Barrier").Select(c => c.GameObject.Position).ToList();
        foreach (var (name, pose) in Poses(level))
        {
            foreach (Vector3 o in failed)
            {
                Assert.True(Vector3.Distance(o, pose.Position) > 6f, $"level {level}: obstacle at {o} next to {name}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheRoadNeverRunsIntoItselfAndStaysDrivable(int level)
    {
        var (built, _) = Build(level);
        // The street: inside the car park the deck is the surface and the aisle turns tighter.
        float apron = ParkingRoute.Of(built.Plan).ApronStart;
        var r = built.Road.Where(f => f.Distance <= apron).ToList();
        // Kept squared so the pair loop below can compare squared plan distances without a root.
        float w2 = built.Plan.RoadWidth * built.Plan.RoadWidth;
        // Each bend is measured between the frames before and after i, so the first and last frame
        // have no turn of their own.
        for (int i = 1; i + 1 < r.Count; i++)
        {
            // No turn tighter than the road is wide: the inner edge would fold over itself.
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(r[i - 1].Forward, r[i + 1].Forward), -1f, 1f));
            // Arc length over turned angle gives the radius: 10 m of road turning 0.5 rad is a 20
            // m bend. Below 1e-4 rad the stretch counts as straight and the division is not relied
            // on.
            float run = r[i + 1].Distance - r[i - 1].Distance;
            Assert.True(turn < 1e-4f || run / turn > built.Plan.RoadWidth, $"level {level}: a {run / turn:0.0} m turn at {r[i].Point}");
        }

        for (int i = 0; i < r.Count; i++)
        {
            // Forward has unit length, so the arcsine of its Y is the slope: a Y of 0.5 is 30
            // degrees and fails.
            Assert.True(MathF.Asin(MathF.Abs(r[i].Forward.Y)) * 180f / MathF.PI < 28f, $"level {level}: too steep at {r[i].Point}");
            for (int j = i + 1; j < r.Count; j++)
            {
                // Frames less than 30 m apart along the road are close together anyway and say
                // nothing about the road meeting itself.
                if (r[j].Distance - r[i].Distance < 30f)
                {
                    continue;
                }

                float dx = r[i].Point.X - r[j].Point.X, dz = r[i].Point.Z - r[j].Point.Z;
                // Closer in plan than one road width is a clash unless 6 m or more of height
                // separates the two, which lets one stretch pass over another.
                Assert.False((dx * dx) + (dz * dz) < w2 && MathF.Abs(r[i].Point.Y - r[j].Point.Y) < 6f, $"level {level}: the road meets itself at {r[i].Point}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ADriverOnTheCentreLineHasACoinsWorthOfAContinueBeforeTheFirstObstacle(int level)
    {
        var (built, _) = Build(level);
        var road = built.Road;
        float half = built.Plan.RoadWidth / 2f;
        // Looks at the object's own switch and its parent's only, so the course root may itself be
        // off while pieces in a switched-off group are left out.
        var colliders = built.Root.GetComponentsInChildren<Tarmac.Engine.Physics.Collider>(true)
            .Where(c => c.GameObject.ActiveSelf && c.GameObject.Parent!.ActiveSelf).ToList();
        var coins = colliders.Where(c => c.Tag == "Coin").Select(c => c.GameObject.Position).ToList();
        // Boxes longer than the road is wide are dropped, since their centre says little about
        // where they stand. On a 10 m road a 12 m box goes and a 2 m one stays.
        var obstacles = colliders
            .Where(c => c.Tag == "Failed" && c.IsTrigger && !(c is Tarmac.Engine.Physics.BoxCollider b && MathF.Max(b.Size.X, b.Size.Z) > built.Plan.RoadWidth))
            .Select(c => c.GameObject.Position).ToList();

        // Walk the centre line from the start; stop at the first crash volume standing on the road.
        float start = road[RoadPath.NearestFrame(road, built.Plan.Start.Position)].Distance;
        // Holds coin indices, so a coin within reach on several half-metre steps counts once.
        var taken = new HashSet<int>();
        // The walk has no length limit of its own; it ends at the fifth coin or at the first
        // blocked step.
        for (float d = start; ; d += 0.5f)
        {
            RoadFrame f = RoadPath.FrameAt(road, d);
            // The offset is split along the frame's own axes, so bends and slopes don't distort
            // it. The window of 1 m either way is wider than the 0.5 m step, so an obstacle can't
            // slip between two steps.
            bool blocked = obstacles.Any(o => MathF.Abs(Vector3.Dot(o - f.Point, f.Forward)) < 1f && MathF.Abs(Vector3.Dot(o - f.Point, f.Right)) < half
                && MathF.Abs(Vector3.Dot(o - f.Point, f.Up)) < 2.5f);
            // Judged before this step's coins are collected: a coin lying beside the obstacle
            // comes too late to count.
            Assert.False(blocked && taken.Count < 5, $"level {level}: an obstacle {d - start:0} m in with {taken.Count * GamePlay.CoinValue} coins taken");
            if (blocked || taken.Count >= 5)
            {
                break;
            }

            for (int i = 0; i < coins.Count; i++)
            {
                // Measured from a point 1 m over the road. A coin at that height is reached from
                // 1.6 m to the side, one lying on the road from about 1.25 m.
                if (Vector3.Distance(coins[i], f.Point + (f.Up * 1f)) < 1.6f)
                {
                    taken.Add(i);
                }
            }
        }
    }

    [Fact]
    public void CoursesGetHarderFromLevelOneToTwenty()
    {
        for (int l = 1; l < 20; l++)
        {
            // Here a is level l and b is level l + 1. Cones and road width may stay equal from one
            // to the next, but lane and bay must shrink each time.
            CoursePlan a = ParkingCourses.All[l - 1], b = ParkingCourses.All[l];
            Assert.True(b.Cones >= a.Cones && b.LaneWidth < a.LaneWidth && b.BayWidth < a.BayWidth && b.RoadWidth <= a.RoadWidth, $"level {l + 1}");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ParkedCarsAreCrashPropsAndEveryDeckEdgeHasAParapetAndAWallToTheGround(int level)
    {
        var (built, scene) = Build(level);
        // Each parked car: a touch volume (a crash, or a scrape at walking pace) round a solid body.
        var cars = built.Root.GetComponentsInChildren<Collider>(true).Where(c => c.GameObject.Name == "ParkedCar").GroupBy(c => c.GameObject).ToList();
        Assert.Equal(ParkingRoute.Of(built.Plan).Parked.Count, cars.Count);
        Assert.All(cars, g => Assert.True(g.Key.Tag == Tags.Failed && g.Count(c => c.IsTrigger) == 1 && g.Count(c => !c.IsTrigger) == 1));

        // The vertices are compared with world points as they are, which holds only while these
        // meshes are built in world coordinates.
        Vector3[] parapet = scene.FindIncludingInactive("Parapets")!.GetComponent<MeshRenderer>()!.Mesh.Vertices;
        Vector3[] walls = scene.FindIncludingInactive("RetainingWalls")!.GetComponent<MeshRenderer>()!.Mesh.Vertices;
        float groundY = scene.FindIncludingInactive("Ground")!.Position.Y + 0.5f;
        ParkingRoute r = ParkingRoute.Of(built.Plan);
        // Every frame of the street, and the car park's deck every metre (its edges are drawn in 2.5 m stretches).
        var edges = built.Road.Where(f => f.Distance < r.ApronStart).Select(f => (f, built.Plan.RoadWidth / 2f, 0.3f)).ToList();
        for (float s = -2f; s < r.Lot.Length; s += 1f)
        {
            // With 2.5 m stretches a point on the edge can lie 1.25 m from the nearest vertex,
            // hence the wider tolerance of 1.4 m.
            edges.Add((r.LotAt(s), r.ApronHalf, 1.4f));
        }

        // Checkpoint gates stand inside the railing.
        foreach (GameObject post in built.Root.Children.Where(c => c.Name.StartsWith("Gate", StringComparison.Ordinal) && !c.Name.StartsWith("GateLights", StringComparison.Ordinal))
            .SelectMany(g => new[] { g.FindChild("PostL")!, g.FindChild("PostR")! }))
        {
            Assert.True(MathF.Abs(post.LocalPosition.X) + 0.25f <= (built.Plan.RoadWidth / 2f) - CourseBuilder.ParapetThickness, $"level {level}: a gate post stands over the parapet");
        }

        var solid = built.Root.GetComponentsInChildren<BoxCollider>(true).Where(c => c.GameObject.Name == "Parapet").ToList();
        Assert.All(solid, c => Assert.True(!c.IsTrigger && c.Tag == Tags.Failed));
        foreach (var (f, half, tolerance) in edges)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                Vector3 edge = f.Point + (f.Right * (side * half));
                Vector3 top = edge + (f.Up * CourseBuilder.ParapetHeight);
                Assert.True(parapet.Any(v => Vector3.Distance(v, top) < tolerance), $"level {level}: no parapet at {f.Distance:0} m, side {side}");
                Assert.True(walls.Any(v => Vector3.Distance(v, edge with { Y = groundY }) < tolerance + 0.2f), $"level {level}: no wall to the ground at {f.Distance:0} m, side {side}");
                // Half a parapet's thickness in from the edge and half a metre up: the middle of
                // the wall, where some solid box must enclose the point.
                Vector3 inside = edge - (f.Right * (side * CourseBuilder.ParapetThickness / 2f)) + (f.Up * 0.5f);
                Assert.True(solid.Any(c => Contains(c, inside)), $"level {level}: the parapet at {f.Distance:0} m, side {side} is not solid");
            }
        }
    }

    private static bool Contains(BoxCollider box, Vector3 p)
    {
        // The rotation is undone before Center is taken off, because Center is given in the box's
        // own axes. The object's scale plays no part.
        Vector3 local = Vector3.Transform(p - box.GameObject.Position, Quaternion.Inverse(box.GameObject.Rotation)) - box.Center;
        // 5 cm of slack on each side closes the hairline joints between neighbouring boxes: a box
        // 0.3 m wide accepts points up to 0.2 m from its middle.
        Vector3 h = (box.Size / 2f) + new Vector3(0.05f);
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }
}
