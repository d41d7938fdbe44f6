using System.Numerics;

namespace Tarmac.Game.Scenes.Courses;

/// <summary>An obstacle on a parking road: <see cref="Distance"/> along the centre line, <see cref="Lateral"/> to its right, m.</summary>
/// <param name="Distance">Distance along the road, m.</param>
/// <param name="Lateral">Offset to the right of the centre line, m.</param>
/// <param name="HalfWidth">Half its extent across the road, m.</param>
/// <param name="HalfLength">Half its extent along the road, m.</param>
/// <param name="IsBarrier">A barrier (else a cone).</param>
public readonly record struct RoadObstacle(float Distance, float Lateral, float HalfWidth, float HalfLength, bool IsBarrier);

/// <summary>
/// A parked car in a painted bay beside the lane or beside the player's bay: <see cref="Distance"/> along the
/// centre line, <see cref="Lateral"/> to its right, turned <see cref="Turn"/> degrees from the road's heading.
/// </summary>
/// <param name="Distance">Distance along the road of its centre, m.</param>
/// <param name="Lateral">Offset of its centre to the right of the centre line, m.</param>
/// <param name="Turn">Its nose's heading relative to the road, degrees (0 along the road, ±90 across it).</param>
/// <param name="HalfWidth">Half its extent across the road, m.</param>
/// <param name="HalfLength">Half its extent along the road, m.</param>
/// <param name="Look">Body kind and paint pick, deterministic per course.</param>
public readonly record struct ParkedCar(float Distance, float Lateral, float Turn, float HalfWidth, float HalfLength, int Look);

/// <summary>
/// What a driver needs of one parking course, worked out once from its <see cref="CoursePlan"/>: the
/// centre line with its width, the checkpoints, the obstacles and coins on the road, the barrier-lined
/// lane and the parking spot with its kind and heading. The course builder builds from it, and the guide
/// arrow and the autopilot read it (through <see cref="CourseInfo"/> on the course root).
/// </summary>
public sealed class ParkingRoute
{
    /// <summary>Half a cone's footprint, m.</summary>
    public const float ConeHalfSize = 0.4f;

    /// <summary>Half a road barrier's span: it stands across the road, m.</summary>
    public const float BarrierHalfSpan = 1.6f;

    /// <summary>Half a road barrier's (trigger's) depth along the road, m.</summary>
    public const float BarrierHalfDepth = 0.3f;

    private ParkingRoute(CoursePlan plan, List<Pose> poses, List<RoadFrame> road, float[] poseDistances, List<RoadObstacle> obstacles,
        List<(float Distance, float Lateral)> coinRows, List<ParkedCar> parked)
    {
        Parked = parked;
        Plan = plan;
        Poses = poses;
        Road = road;
        PoseDistances = poseDistances;
        Obstacles = obstacles;
        CoinRows = coinRows;
    }

    /// <summary>The course.</summary>
    public CoursePlan Plan { get; }

    /// <summary>The poses the road passes: start, route checkpoints, the start of the straight into the bay, bay centre.</summary>
    public List<Pose> Poses { get; }

    /// <summary>The centre line, sampled, from the lead-in before the start to a little beyond the bay.</summary>
    public List<RoadFrame> Road { get; }

    /// <summary>Road width, m.</summary>
    public float Width => Plan.RoadWidth;

    /// <summary>Distance along the road of each pose in <see cref="Poses"/>, m.</summary>
    public float[] PoseDistances { get; }

    /// <summary>Distance of the start pose, m.</summary>
    public float StartDistance => PoseDistances[0];

    /// <summary>Distance of route checkpoint <paramref name="k"/> (0-based, in driving order), m.</summary>
    public float CheckpointDistance(int k) => PoseDistances[k + 1];

    /// <summary>Distance of the bay centre, m.</summary>
    public float BayDistance => PoseDistances[^1];

    /// <summary>Where the barrier-lined lane into the bay begins, m.</summary>
    public float LaneStart => BayDistance - ParkingCourses.LaneRun;

    /// <summary>The bay's centre on the road and its heading (the car parks facing along it).</summary>
    public RoadFrame Bay => RoadPath.FrameAt(Road, BayDistance);

    /// <summary>Distance of the spot trigger that completes the level, m (towards the back of the bay).</summary>
    public float SpotDistance => BayDistance + (ParkingCourses.BayDepth / 2f) - 1.6f;

    /// <summary>How the spot completes the level.</summary>
    public SpotKind SpotKind => Plan.Spot;

    /// <summary>Obstacles on the open road, in driving order.</summary>
    public List<RoadObstacle> Obstacles { get; }

    /// <summary>Parked cars in the bays along the lane and either side of the player's bay; all stand outside the lane.</summary>
    public List<ParkedCar> Parked { get; }

    /// <summary>Half a parked car's width and length, m (the footprint its crash box covers).</summary>
    public const float CarHalfWidth = 1.0f, CarHalfLength = 2.3f;

    /// <summary>Spacing of the painted bays beside the lane, m.</summary>
    public const float SideBayPitch = 2.9f;

    /// <summary>Gap between a lane rail and the nose of a car parked beside it, m.</summary>
    public const float RailGap = 0.6f;

    /// <summary>Half the width of the paved apron round the lane and the bay, m: room for the bays beside them.</summary>
    public float ApronHalf => MathF.Max(MathF.Max(Plan.RoadWidth / 2f, (Plan.LaneWidth / 2f) + 0.2f + RailGap + (2f * CarHalfLength) + 0.8f),
        (Plan.BayWidth * 1.5f) + 0.4f + 1.2f);

    /// <summary>Where the paved apron begins, m (a little before the lane).</summary>
    public float ApronStart => LaneStart - 3f;

    /// <summary>Rows of five coins, 3 m apart, from a distance and at a lateral offset.</summary>
    public List<(float Distance, float Lateral)> CoinRows { get; }

    /// <summary>The route of <paramref name="plan"/>.</summary>
    public static ParkingRoute Of(CoursePlan plan)
    {
        List<Pose> poses = ParkingCourses.RoutePoses(plan);
        List<RoadFrame> road = RoadPath.Sample(poses);
        RoadFrame last = road[^1];
        for (int i = 1; i <= 5; i++)
        {
            road.Add(last with { Point = last.Point + (last.Forward * (i * RoadPath.SampleSpacing)), Distance = last.Distance + (i * RoadPath.SampleSpacing) });
        }

        var poseDistances = new float[poses.Count];
        for (int i = 0; i < poses.Count; i++)
        {
            poseDistances[i] = road[RoadPath.NearestFrame(road, RoadPath.SurfaceUnder(poses[i]))].Distance;
        }

        var rng = new Random(7919 * plan.Level);
        float bayDist = poseDistances[^1];
        var obstacles = new List<RoadObstacle>();
        float from = poseDistances[0] + ParkingCourses.PoseClearance;
        float to = bayDist - ParkingCourses.LaneRun - 8f;
        float half = plan.RoadWidth / 2f;
        int placed = 0;
        for (int i = 0; i < plan.Cones * 3 && placed < plan.Cones; i++)
        {
            float d = from + ((to - from) * ((placed + 0.5f + (float)(rng.NextDouble() * 0.4)) / plan.Cones));
            if (poseDistances.Any(p => MathF.Abs(p - d) < ParkingCourses.PoseClearance))
            {
                from += 1f;
                continue;
            }

            float side = placed % 2 == 0 ? 1f : -1f;
            float lateral = side * (half - 1.2f) * (0.25f + (0.55f * (float)rng.NextDouble()));
            bool barrier = placed % 4 == 3;
            obstacles.Add(new RoadObstacle(d, lateral, barrier ? BarrierHalfSpan : ConeHalfSize, barrier ? BarrierHalfDepth : ConeHalfSize, barrier));
            placed++;
        }

        var coins = new List<(float, float)>();
        float coinFrom = poseDistances[0] + 10f;
        float coinTo = bayDist - ParkingCourses.LaneRun;
        for (int row = 0; row < plan.CoinRows; row++)
        {
            float d = coinFrom + ((coinTo - coinFrom) * (row + 0.3f) / plan.CoinRows);
            coins.Add((d, (half - 2f) * ((float)rng.NextDouble() - 0.5f)));
        }

        return new ParkingRoute(plan, poses, road, poseDistances, obstacles, coins, ParkedCars(plan, bayDist, new Random((7919 * plan.Level) + 2)));
    }

    /// <summary>
    /// The parked cars of a course: nose-in bays across both sides of the lane (about four in five taken),
    /// kept outside the rails, and one car either side of the player's bay, facing the same way.
    /// </summary>
    private static List<ParkedCar> ParkedCars(CoursePlan plan, float bayDist, Random rng)
    {
        var cars = new List<ParkedCar>();
        float lane = plan.LaneWidth / 2f;
        float across = lane + 0.2f + RailGap + CarHalfLength;
        float laneStart = bayDist - ParkingCourses.LaneRun;
        for (float d = laneStart + 2f; d < bayDist - (ParkingCourses.BayDepth / 2f) - 3f; d += SideBayPitch)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                if (rng.NextDouble() < 0.2)
                {
                    continue; // an empty bay
                }

                cars.Add(new ParkedCar(d, side * across, side * 90f, CarHalfLength, CarHalfWidth, rng.Next(1 << 16)));
            }
        }

        float beside = (plan.BayWidth / 2f) + 0.4f + (plan.BayWidth / 2f);
        foreach (float side in new[] { -1f, 1f })
        {
            cars.Add(new ParkedCar(bayDist + 0.4f, side * beside, 0f, CarHalfWidth, CarHalfLength, rng.Next(1 << 16)));
        }

        return cars;
    }

    /// <summary>The places a driver heads for, in order: each checkpoint gate on the road, then the bay centre.</summary>
    public List<Vector3> Targets()
    {
        var targets = new List<Vector3>();
        for (int k = 0; k < Plan.Route.Length; k++)
        {
            targets.Add(At(CheckpointDistance(k)).Point);
        }

        targets.Add(Bay.Point);
        return targets;
    }

    /// <summary>The road frame at <paramref name="distance"/>.</summary>
    public RoadFrame At(float distance) => RoadPath.FrameAt(Road, distance);

    /// <summary>
    /// Where <paramref name="point"/> lies on the road: distance along it and offset to the right of the
    /// centre line, searched near <paramref name="hint"/> (a distance from the frame before) when given.
    /// </summary>
    public (float Distance, float Lateral) Locate(Vector3 point, float? hint = null)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < Road.Count; i++)
        {
            if (hint is float h && MathF.Abs(Road[i].Distance - h) > 30f)
            {
                continue;
            }

            float d = Vector3.DistanceSquared(Road[i].Point, point);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        RoadFrame f = Road[best];
        Vector3 rel = point - f.Point;
        float along = Vector3.Dot(rel, f.Forward);
        return (f.Distance + along, Vector3.Dot(rel, f.Right));
    }
}
