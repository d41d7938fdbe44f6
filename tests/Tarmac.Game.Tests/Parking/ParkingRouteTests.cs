using System.Numerics;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Parking;

/// <summary>
/// Every parking course as described: a straight run lined up with the bay, grades within the course's own
/// limit, the car park's deck under every manoeuvre, parked cars that frame the bay and keep out of the way
/// into it, a lane beside every obstacle, and bay kinds and departures that tell the levels apart.
/// </summary>
public class ParkingRouteTests
{
    private const float CarLength = 4.4f, CarWidth = 2f;

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= ParkingCourses.All.Length; n++)
        {
            data.Add(n);
        }

        return data;
    }

    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a with { Y = 0 }), Vector3.Normalize(b with { Y = 0 })), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>The path the car's centre follows into the bay (the reversing leg for a bay entered backwards) and how far along it the bay centre lies.</summary>
    private static (List<RoadFrame> Path, float BayAt) WayIn(ParkingRoute r)
    {
        if (r.Reverse.Count < 2)
        {
            return (r.Road, r.BayDistance);
        }

        int i = RoadPath.NearestFrame(r.Reverse, r.Bay.Point);
        return (r.Reverse, r.Reverse[i].Distance);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheBayIsReachedAlongAStraightOfTwoCarLengthsLinedUpWithIt(int level)
    {
        ParkingRoute r = ParkingRoute.Of(ParkingCourses.All[level - 1]);
        var (path, bayAt) = WayIn(r);
        Assert.True(Vector3.Distance(RoadPath.FrameAt(path, bayAt).Point, r.Bay.Point) < 0.3f, $"level {level}: the way in misses the bay centre");
        if (r.Kind == BayKind.Parallel)
        {
            // A kerbside gap is reached by an S off the aisle, smooth all the way (no kink), lined up at its end;
            // the gap leaves two car lengths more than the bay for the swing in.
            for (float s = path[0].Distance + 1f; s < bayAt - 1f; s += 0.5f)
            {
                float turn = Angle(RoadPath.FrameAt(path, s - 0.5f).Forward, RoadPath.FrameAt(path, s + 0.5f).Forward) * MathF.PI / 180f;
                Assert.True(turn < 1f / 6f, $"level {level}: the swing into the gap turns tighter than 6 m at {s:0.0} m");
            }

            Assert.True(Angle(RoadPath.FrameAt(path, bayAt - 1.5f).Forward, r.Bay.Forward) < 1.5f, $"level {level}: the swing ends across the bay");
            Assert.True(LotLayout.ParallelSpare + LotLayout.ParallelFrontSpare >= 2f * CarLength - 1f, $"level {level}: the gap is tight for a swing in");
            return;
        }

        for (float s = bayAt - (2f * CarLength); s <= bayAt; s += 0.5f)
        {
            float angle = Angle(RoadPath.FrameAt(path, s).Forward, r.Bay.Forward);
            Assert.True(angle < 1.5f, $"level {level}: the way in turns {angle:0.0}° from the bay {bayAt - s:0.0} m before it");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void NoStretchIsSteeperThanTheCoursesOwnLimitAndTheCarParkIsLevel(int level)
    {
        CoursePlan plan = ParkingCourses.All[level - 1];
        ParkingRoute r = ParkingRoute.Of(plan);
        Assert.InRange(plan.GradeLimit, ParkingCourses.GradeAim, 0.33f);
        float steepest = 0f;
        foreach (RoadFrame f in r.Road)
        {
            float grade = MathF.Abs(f.Forward.Y) / new Vector2(f.Forward.X, f.Forward.Z).Length();
            steepest = MathF.Max(steepest, grade);
            Assert.True(grade <= plan.GradeLimit + 0.005f, $"level {level}: a {grade:P0} grade at {f.Distance:0} m (the course's limit is {plan.GradeLimit:P0})");
            if (f.Distance >= r.LaneStart)
            {
                Assert.True(grade < 0.01f, $"level {level}: the car park slopes at {f.Distance:0} m");
            }
        }

        // A limit above the aim is the course's own only where its poses force it.
        Assert.True(plan.GradeLimit <= ParkingCourses.GradeAim || steepest > ParkingCourses.GradeAim, $"level {level} states a limit it does not need");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryManoeuvreInTheCarParkStaysOnItsDeck(int level)
    {
        ParkingRoute r = ParkingRoute.Of(ParkingCourses.All[level - 1]);
        Vector3 along = ParkingCourses.Dir(r.Lot.Entry.Euler.Y), right = ParkingCourses.Right(r.Lot.Entry.Euler.Y);
        var points = r.Road.Where(f => f.Distance >= r.LaneStart && f.Distance <= r.BayDistance).Concat(r.Reverse).ToList();
        Assert.NotEmpty(points);
        foreach (RoadFrame f in points)
        {
            Vector3 rel = f.Point - r.LotAt(0f).Point;
            float s = Vector3.Dot(rel, along), x = Vector3.Dot(rel, right);
            Assert.True(MathF.Abs(rel.Y) < 0.05f, $"level {level}: the way in leaves the deck's level at s {s:0.0}");
            Assert.True(s >= -3f && s <= r.Lot.Length - (CarLength / 2f) + 0.5f, $"level {level}: the way in runs off the deck's end at s {s:0.0}");
            Assert.True(MathF.Abs(x) <= r.ApronHalf - 0.3f - (CarWidth / 2f), $"level {level}: the way in reaches the parapet at s {s:0.0}, x {x:0.0}");
        }
    }

    /// <summary>The four corners of a footprint in the lot frame (s, x), its nose along <paramref name="heading"/>.</summary>
    private static Vector2[] Corners(Vector2 centre, Vector2 heading, float halfWidth, float halfLength)
    {
        var side = new Vector2(heading.Y, -heading.X);
        return new[]
        {
            centre + (heading * halfLength) + (side * halfWidth), centre + (heading * halfLength) - (side * halfWidth),
            centre - (heading * halfLength) - (side * halfWidth), centre - (heading * halfLength) + (side * halfWidth),
        };
    }

    private static bool Overlap(Vector2[] a, Vector2[] b)
    {
        foreach (Vector2[] poly in new[] { a, b })
        {
            for (int i = 0; i < 4; i++)
            {
                Vector2 e = poly[(i + 1) % 4] - poly[i];
                var n = new Vector2(-e.Y, e.X);
                float aMin = a.Min(p => Vector2.Dot(p, n)), aMax = a.Max(p => Vector2.Dot(p, n));
                float bMin = b.Min(p => Vector2.Dot(p, n)), bMax = b.Max(p => Vector2.Dot(p, n));
                if (aMax < bMin || bMax < aMin)
                {
                    return false;
                }
            }
        }

        return true;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ParkedCarsLineTheAisleFrameTheBayAndKeepClearOfTheWayIn(int level)
    {
        ParkingRoute r = ParkingRoute.Of(ParkingCourses.All[level - 1]);
        Vector3 origin = r.LotAt(0f).Point;
        Vector3 along = ParkingCourses.Dir(r.Lot.Entry.Euler.Y), right = ParkingCourses.Right(r.Lot.Entry.Euler.Y);
        Vector2 Lot(Vector3 p) => new(Vector3.Dot(p - origin, along), Vector3.Dot(p - origin, right));
        Vector2 Heading(Vector3 d) => Vector2.Normalize(new Vector2(Vector3.Dot(d, along), Vector3.Dot(d, right)));

        var parked = r.Parked.Select(c =>
        {
            float t = c.Turn * MathF.PI / 180f;
            var heading = new Vector2(MathF.Cos(t), MathF.Sin(t)); // turned right of the aisle by the car's turn
            return Corners(new Vector2(c.Distance, c.Lateral), heading, ParkingRoute.CarHalfWidth, ParkingRoute.CarHalfLength);
        }).ToList();
        foreach (Vector2[] car in parked)
        {
            Assert.All(car, p => Assert.True(MathF.Abs(p.Y) <= r.ApronHalf - 0.2f && p.X >= -3f && p.X <= r.Lot.Length, $"level {level}: a parked car hangs off the deck"));
        }

        // The car's footprint, with a hand's breadth to spare, along every step of the way in.
        var steps = r.Road.Where(f => f.Distance >= r.LaneStart && f.Distance <= r.BayDistance).Select(f => (f, 1f))
            .Concat(r.Reverse.Select(f => (f, -1f)));
        foreach (var (f, nose) in steps)
        {
            Vector2[] me = Corners(Lot(f.Point), Heading(f.Forward * nose), (CarWidth / 2f) + 0.15f, (CarLength / 2f) + 0.15f);
            Assert.False(parked.Any(p => Overlap(me, p)), $"level {level}: the way in runs into a parked car at s {Lot(f.Point).X:0.0}, x {Lot(f.Point).Y:0.0}");
        }

        // Framed: a car either side of the bay (a kerbside gap: one at either end), or a garage's walls.
        Vector2 bay = Lot(r.Bay.Point), into = Heading(r.Bay.Forward);
        var across = new Vector2(into.Y, -into.X);
        var near = r.Parked.Select(c => new Vector2(c.Distance, c.Lateral) - bay).ToList();
        if (r.Kind == BayKind.Parallel)
        {
            Assert.Contains(near, d => MathF.Abs(Vector2.Dot(d, across)) < 0.5f && Vector2.Dot(d, into) > 0f && Vector2.Dot(d, into) < 9f);
            Assert.Contains(near, d => MathF.Abs(Vector2.Dot(d, across)) < 0.5f && Vector2.Dot(d, into) < 0f && Vector2.Dot(d, into) > -16f);
        }
        else if (r.Kind == BayKind.Angled)
        {
            // An angled row runs along the aisle: its neighbours stand either side of the bay along it.
            Assert.Contains(near, d => MathF.Abs(d.Y) < 0.5f && d.X > 0f && d.X < r.Lot.BayWidth * 2f);
            Assert.Contains(near, d => MathF.Abs(d.Y) < 0.5f && d.X < 0f && d.X > -r.Lot.BayWidth * 2f);
        }
        else if (r.Kind != BayKind.Garage)
        {
            Assert.Contains(near, d => MathF.Abs(Vector2.Dot(d, into)) < 1f && Vector2.Dot(d, across) > 0f && Vector2.Dot(d, across) < r.Lot.BayWidth + 3f);
            Assert.Contains(near, d => MathF.Abs(Vector2.Dot(d, into)) < 1f && Vector2.Dot(d, across) < 0f && Vector2.Dot(d, across) > -r.Lot.BayWidth - 3f);
        }

        Assert.True(r.Parked.Count(c => c.Distance < r.Lot.RailEnd) >= 6, $"level {level}: the aisle is hardly lined");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryObstacleLeavesALaneOnTheRoadWithRoomEitherSideOfTheCar(int level)
    {
        ParkingRoute r = ParkingRoute.Of(ParkingCourses.All[level - 1]);
        float half = r.Width / 2f;
        foreach (RoadObstacle o in r.Obstacles)
        {
            float free = MathF.Max((o.Lateral - o.HalfWidth) + half, half - (o.Lateral + o.HalfWidth));
            Assert.True(free >= CarWidth + 1.2f, $"level {level}: the obstacle at {o.Distance:0} m leaves {free:0.0} m");
            Assert.True(o.Distance < r.LaneStart, $"level {level}: an obstacle stands in the car park");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheBuiltCourseHoldsEveryPlannedObstacleSpacedAlongTheRoad(int level)
    {
        CoursePlan plan = ParkingCourses.All[level - 1];
        ParkingRoute r = ParkingRoute.Of(plan);
        Assert.True(r.Obstacles.Count == plan.Cones, $"level {level}: {r.Obstacles.Count} of {plan.Cones} planned obstacles placed");
        var scene = new Tarmac.Engine.Scene("course");
        Tarmac.Game.Scenes.Parking.CourseBuilder.Build(scene, plan);
        int built = scene.FindIncludingInactive("lv" + level)!.FindChild("Obstacles")!.Children.Count(static c => c.Name is "Cone" or "Barrier");
        Assert.True(built == plan.Cones, $"level {level}: {built} of {plan.Cones} obstacles built");
        foreach (float d in r.PoseDistances)
        {
            Assert.DoesNotContain(r.Obstacles, o => MathF.Abs(o.Distance - d) < ParkingCourses.PoseClearance - 0.01f);
        }
    }

    [Fact]
    public void BayKindsGrowFromNoseInToAGarageAndEveryKindIsPlayed()
    {
        BayKind[] order = { BayKind.NoseIn, BayKind.ReverseIn, BayKind.Angled, BayKind.Parallel, BayKind.Garage };
        int[] rank = ParkingCourses.All.Select(p => Array.IndexOf(order, p.Bay)).ToArray();
        Assert.All(ParkingCourses.All.Take(4), p => Assert.Equal(BayKind.NoseIn, p.Bay));
        Assert.Equal(BayKind.Garage, ParkingCourses.All[^1].Bay);
        for (int i = 1; i < rank.Length; i++)
        {
            Assert.True(rank[i] >= rank[i - 1], $"level {i + 1} goes back to an easier bay");
        }

        Assert.Equal(order.Length, rank.Distinct().Count());
    }

    [Fact]
    public void LevelsSharingAStartLeaveItInDifferentDirections()
    {
        // About five seconds in: where the road heads 35 m past the start, and where it is 60 m on (the road
        // ahead in view); two levels part in one or the other.
        var at = ParkingCourses.All.Where(p => p.Level >= 5).Select(p =>
        {
            ParkingRoute r = ParkingRoute.Of(p);
            Vector3 f = r.At(r.StartDistance + 35f).Forward;
            return (p.Level, Heading: MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, Ahead: r.At(r.StartDistance + 60f).Point);
        }).ToList();
        foreach (var a in at)
        {
            foreach (var b in at.Where(b => b.Level > a.Level))
            {
                float turn = MathF.Abs(((a.Heading - b.Heading + 540f) % 360f) - 180f);
                Assert.True(turn >= 7f || Vector3.Distance(a.Ahead, b.Ahead) >= 4f, $"levels {a.Level} and {b.Level} run the same way from the start");
            }
        }
    }
}
