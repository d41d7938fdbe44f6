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
/// A parked car in a painted bay of the car park: <see cref="Distance"/> along the aisle from the lot's entry,
/// <see cref="Lateral"/> to its right, turned <see cref="Turn"/> degrees from the aisle's heading.
/// </summary>
/// <param name="Distance">Distance along the aisle of its centre, m.</param>
/// <param name="Lateral">Offset of its centre to the right of the aisle's centre line, m.</param>
/// <param name="Turn">Its nose's heading relative to the aisle, degrees (0 along it, ±90 across it).</param>
/// <param name="HalfWidth">Half its extent across the aisle (before the turn of an angled car), m.</param>
/// <param name="HalfLength">Half its extent along the aisle (before the turn of an angled car), m.</param>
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

    /// <summary>Road an obstacle leaves free beside it at the least: the car's 2 m and 0.7 m either side, m.</summary>
    private const float FreeLane = 3.4f;

    private ParkingRoute(CoursePlan plan, LotLayout lot, List<Pose> poses, List<RoadFrame> road, float[] poseDistances, List<RoadObstacle> obstacles,
        List<(float Distance, float Lateral)> coinRows, List<ParkedCar> parked, List<RoadFrame> reverse)
    {
        Parked = parked;
        Plan = plan;
        Lot = lot;
        Poses = poses;
        Road = road;
        PoseDistances = poseDistances;
        Obstacles = obstacles;
        CoinRows = coinRows;
        Reverse = reverse;
        Vector3 up = MathUtilUp;
        Vector3 into = ParkingCourses.Dir(lot.BayTravelYaw);
        BayFrame = new RoadFrame(lot.World(lot.BayAt.X, lot.BayAt.Y) - (up * RoadPath.SurfaceDrop), into, up, 0f);
    }

    private static readonly Vector3 MathUtilUp = Vector3.UnitY;

    /// <summary>The course.</summary>
    public CoursePlan Plan { get; }

    /// <summary>The car park at the end of the road.</summary>
    public LotLayout Lot { get; }

    /// <summary>The poses the road passes: start, route checkpoints, the lot's entry, the end of the forward drive (the bay, or where reversing begins).</summary>
    public List<Pose> Poses { get; }

    /// <summary>The centre line, sampled, from the lead-in before the start to a little beyond the end of the forward drive.</summary>
    public List<RoadFrame> Road { get; }

    /// <summary>
    /// For a bay entered backwards, the reversing leg from the end of the forward drive into the bay: each
    /// frame's forward is the way the car travels (its tail first); empty otherwise.
    /// </summary>
    public List<RoadFrame> Reverse { get; }

    /// <summary>The bay's kind.</summary>
    public BayKind Kind => Plan.Bay;

    /// <summary>Road width, m.</summary>
    public float Width => Plan.RoadWidth;

    /// <summary>Distance along the road of each pose in <see cref="Poses"/>, m.</summary>
    public float[] PoseDistances { get; }

    /// <summary>Distance of the start pose, m.</summary>
    public float StartDistance => PoseDistances[0];

    /// <summary>Distance of route checkpoint <paramref name="k"/> (0-based, in driving order), m.</summary>
    public float CheckpointDistance(int k) => PoseDistances[k + 1];

    /// <summary>Where the forward drive ends, m along the road: the bay centre, or for a bay entered backwards the point the reversing starts from.</summary>
    public float BayDistance => PoseDistances[^1];

    /// <summary>Where the car park (its barrier-lined lane) begins, m along the road.</summary>
    public float LaneStart => PoseDistances[^2];

    /// <summary>The bay's centre on the deck; its forward is the way a car travels into it (towards its back line).</summary>
    public RoadFrame Bay => BayFrame;

    private RoadFrame BayFrame { get; }

    /// <summary>How the spot completes the level.</summary>
    public SpotKind SpotKind => Plan.Spot;

    /// <summary>Obstacles on the open road, in driving order.</summary>
    public List<RoadObstacle> Obstacles { get; }

    /// <summary>Parked cars in the car park, in lot coordinates (distance along the aisle, offset to its right); none stands in the aisle or the bay.</summary>
    public List<ParkedCar> Parked { get; }

    /// <summary>Half a parked car's width and length, m (the footprint its crash box covers).</summary>
    public const float CarHalfWidth = 1.0f, CarHalfLength = 2.3f;

    /// <summary>Spacing of the painted bays beside the lane, m.</summary>
    public const float SideBayPitch = 2.9f;

    /// <summary>Gap between a lane rail and the nose of a car parked beside it, m.</summary>
    public const float RailGap = 0.6f;

    /// <summary>Half the width of the car park's deck, m.</summary>
    public float ApronHalf => Lot.Half;

    /// <summary>Where the car park's deck begins, m along the road (a little before the lane).</summary>
    public float ApronStart => LaneStart - 3f;

    /// <summary>The lot frame at <paramref name="s"/> m along the aisle (on the deck's surface, level, facing along the aisle).</summary>
    public RoadFrame LotAt(float s) =>
        new(Lot.World(s, 0f) - (Vector3.UnitY * RoadPath.SurfaceDrop), ParkingCourses.Dir(Lot.Entry.Euler.Y), Vector3.UnitY, s);

    /// <summary>Rows of five coins, 3 m apart, from a distance and at a lateral offset.</summary>
    public List<(float Distance, float Lateral)> CoinRows { get; }

    /// <summary>The route of <paramref name="plan"/>.</summary>
    public static ParkingRoute Of(CoursePlan plan)
    {
        LotLayout lot = ParkingCourses.Layout(plan);
        List<RoadFrame> road = RoadPath.Sample(lot.RoadPoses, lot.Radii);
        RoadFrame last = road[^1];
        for (int i = 1; i <= 5; i++)
        {
            road.Add(last with { Point = last.Point + (last.Forward * (i * RoadPath.SampleSpacing)), Distance = last.Distance + (i * RoadPath.SampleSpacing) });
        }

        var poses = new List<Pose>(lot.KeyPoses) { lot.Entry, lot.RoadPoses[^1] };
        var poseDistances = new float[poses.Count];
        float hint = 0f;
        for (int i = 0; i < poses.Count; i++)
        {
            // In driving order: each pose is looked for on the road from the one before on.
            Vector3 at = RoadPath.SurfaceUnder(poses[i]);
            int best = RoadPath.NearestFrame(road, at, new FrameSearch(From: hint - 0.1f));
            poseDistances[i] = road[best].Distance;
            hint = poseDistances[i];
        }

        var rng = new Random(7919 * plan.Level);
        float laneStart = poseDistances[^2];
        var obstacles = new List<RoadObstacle>();
        float from = poseDistances[0] + ParkingCourses.PoseClearance;
        float to = laneStart - 8f;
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

        if (placed < plan.Cones)
        {
            // The even spread above ran into the poses' clear stretches: spread every planned obstacle over
            // the road that is left outside them instead, so each course holds as many as its plan asks.
            obstacles = SpreadOverFreeRoad(plan, rng, poseDistances, poseDistances[0] + ParkingCourses.PoseClearance, to, half);
        }

        var coins = new List<(float, float)>();
        float coinFrom = poseDistances[0] + 10f;
        float coinTo = laneStart;
        for (int row = 0; row < plan.CoinRows; row++)
        {
            float d = coinFrom + ((coinTo - coinFrom) * (row + 0.3f) / plan.CoinRows);
            coins.Add((d, (half - 2f) * ((float)rng.NextDouble() - 0.5f)));
        }

        var reverse = new List<RoadFrame>();
        float run = 0f;
        for (int i = 0; i < lot.ReversePoints.Count; i++)
        {
            Vector2 p = lot.ReversePoints[i];
            Vector2 q = i + 1 < lot.ReversePoints.Count ? lot.ReversePoints[i + 1] : p + (p - lot.ReversePoints[i - 1]);
            Vector3 wp = lot.World(p.X, p.Y) - (Vector3.UnitY * RoadPath.SurfaceDrop);
            Vector3 dir = Vector3.Normalize(lot.World(q.X, q.Y) - lot.World(p.X, p.Y));
            if (i > 0)
            {
                run += Vector3.Distance(reverse[^1].Point, wp);
            }

            reverse.Add(new RoadFrame(wp, dir, Vector3.UnitY, run));
        }

        return new ParkingRoute(plan, lot, poses, road, poseDistances, obstacles, coins, ParkedCars(lot, new Random((7919 * plan.Level) + 2)), reverse);
    }

    /// <summary>
    /// <see cref="CoursePlan.Cones"/> obstacles spread evenly, with a little jitter, over the stretches of
    /// road between <paramref name="from"/> and <paramref name="to"/> that keep clear of every pose;
    /// alternately right and left, every fourth a barrier.
    /// </summary>
    private static List<RoadObstacle> SpreadOverFreeRoad(CoursePlan plan, Random rng, float[] poseDistances, float from, float to, float half)
    {
        var free = new List<(float From, float To)> { (from, to) };
        foreach (float p in poseDistances)
        {
            float a = p - ParkingCourses.PoseClearance, b = p + ParkingCourses.PoseClearance;
            var next = new List<(float From, float To)>();
            foreach (var (f, t) in free)
            {
                if (a > f)
                {
                    next.Add((f, MathF.Min(t, a)));
                }

                if (b < t)
                {
                    next.Add((MathF.Max(f, b), t));
                }
            }

            free = next.Where(static iv => iv.To - iv.From > 0.5f).ToList();
        }

        float length = free.Sum(static iv => iv.To - iv.From);
        var obstacles = new List<RoadObstacle>(plan.Cones);
        for (int k = 0; k < plan.Cones && length > 0f; k++)
        {
            float s = length * ((k + 0.4f + (float)(rng.NextDouble() * 0.2)) / plan.Cones);
            float d = free[^1].To;
            foreach (var (f, t) in free)
            {
                if (s <= t - f)
                {
                    d = f + s;
                    break;
                }

                s -= t - f;
            }

            float side = k % 2 == 0 ? 1f : -1f;
            bool barrier = k % 4 == 3;
            float halfWidth = barrier ? BarrierHalfSpan : ConeHalfSize;
            // Off centre enough that the wider side leaves the car its width and a margin either side.
            float least = MathF.Min(half - 1.2f, MathF.Max(0f, FreeLane + halfWidth - half));
            float lateral = side * MathF.Max(least, (half - 1.2f) * (0.25f + (0.55f * (float)rng.NextDouble())));
            obstacles.Add(new RoadObstacle(d, lateral, halfWidth, barrier ? BarrierHalfDepth : ConeHalfSize, barrier));
        }

        return obstacles;
    }

    /// <summary>
    /// The parked cars of a car park, in lot coordinates: bays across both sides of the lane (about four in
    /// five taken) outside the rails, cars either side of the player's bay framing it, the angled row or the
    /// kerbside row the bay belongs to, and the turnout opposite a bay entered backwards left free.
    /// </summary>
    private static List<ParkedCar> ParkedCars(LotLayout lot, Random rng)
    {
        var cars = new List<ParkedCar>();
        CoursePlan plan = lot.Plan;
        float lane = plan.LaneWidth / 2f;
        float across = lane + 0.2f + RailGap + CarHalfLength;
        float sigma = lot.Side;
        Vector2 bay = lot.BayAt;
        float rowEnd = lot.Length - 3f;

        void Row(float side, float fromS, float toS, Func<float, bool> free)
        {
            for (float d = fromS; d < toS; d += SideBayPitch)
            {
                if (!free(d) || rng.NextDouble() < 0.2)
                {
                    continue;
                }

                cars.Add(new ParkedCar(d, side * across, side * 90f, CarHalfLength, CarHalfWidth, rng.Next(1 << 16)));
            }
        }

        switch (lot.Kind)
        {
            case BayKind.ReverseIn:
            {
                // The bay is one slot of the row on its side, a car either side of it; opposite, the turnout.
                float next = (lot.BayWidth / 2f) + 0.3f + CarHalfWidth;
                foreach (float k in new[] { -1f, 1f })
                {
                    cars.Add(new ParkedCar(bay.X + (k * next), sigma * across, sigma * 90f, CarHalfLength, CarHalfWidth, rng.Next(1 << 16)));
                }

                Row(sigma, 2f, bay.X - next - SideBayPitch + 0.1f, _ => true);
                Row(sigma, bay.X + next + SideBayPitch, rowEnd, _ => true);
                Row(-sigma, 2f, rowEnd, d => d < bay.X - ParkingCourses.LotTurnRadius - 4.5f || d > bay.X + 4.5f);
                break;
            }

            case BayKind.Angled:
            {
                float slot = (lot.BayWidth + 0.3f) / MathF.Sin(MathF.PI / 4f);
                foreach (float k in new[] { -2f, -1f, 1f })
                {
                    cars.Add(new ParkedCar(bay.X + (k * slot), bay.Y, sigma * 45f, CarHalfWidth, CarHalfLength, rng.Next(1 << 16)));
                }

                float rowTo = lot.RailEnd;
                Row(-1f, 2f, rowTo, _ => true);
                Row(1f, 2f, rowTo, _ => true);
                break;
            }

            case BayKind.Parallel:
            {
                // The kerbside row: the gap is the bay with room to swing in, a car at either end of it.
                float xp = lane + 1.5f;
                const float Pitch = (2f * CarHalfLength) + 1.2f;
                float rear = bay.X - (LotLayout.ParallelLength / 2f) - LotLayout.ParallelSpare - CarHalfLength;
                float front = bay.X + (LotLayout.ParallelLength / 2f) + LotLayout.ParallelFrontSpare + CarHalfLength;
                for (float d = rear; d > 2f; d -= Pitch)
                {
                    cars.Add(new ParkedCar(d, sigma * xp, 0f, CarHalfWidth, CarHalfLength, rng.Next(1 << 16)));
                }

                for (float d = front; d < rowEnd + 1f; d += Pitch)
                {
                    cars.Add(new ParkedCar(d, sigma * xp, 0f, CarHalfWidth, CarHalfLength, rng.Next(1 << 16)));
                }

                Row(-sigma, 2f, rowEnd, _ => true);
                break;
            }

            default:
            {
                float stop = bay.X - (lot.BayLength / 2f) - 3f;
                Row(-1f, 2f, stop, _ => true);
                Row(1f, 2f, stop, _ => true);
                if (lot.Kind == BayKind.NoseIn)
                {
                    float beside = (lot.BayWidth / 2f) + 0.4f + (lot.BayWidth / 2f);
                    foreach (float side in new[] { -1f, 1f })
                    {
                        cars.Add(new ParkedCar(bay.X + 0.4f, side * beside, 0f, CarHalfWidth, CarHalfLength, rng.Next(1 << 16)));
                    }
                }

                break;
            }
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
        int best = Math.Max(0, RoadPath.NearestFrame(Road, point, new FrameSearch(Near: hint, Within: 30f)));
        RoadFrame f = Road[best];
        Vector3 rel = point - f.Point;
        float along = Vector3.Dot(rel, f.Forward);
        return (f.Distance + along, Vector3.Dot(rel, f.Right));
    }
}
