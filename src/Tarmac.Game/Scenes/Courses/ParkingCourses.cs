using System.Numerics;

namespace Tarmac.Game.Scenes.Courses;

/// <summary>How a course's parking spot completes the level.</summary>
public enum SpotKind
{
    /// <summary>A spot that completes 2 s after the car enters (the chase camera stops following).</summary>
    Delayed,

    /// <summary>A spot volume tagged "ParkPoint": the car's trigger completes the level at once.</summary>
    Tagged,

    /// <summary>A spot that completes as soon as the car enters.</summary>
    Immediate,
}

/// <summary>How the car is put into its bay.</summary>
public enum BayKind
{
    /// <summary>Straight down the aisle and nose first into the bay at its end.</summary>
    NoseIn,

    /// <summary>A bay in the row beside the aisle, entered backwards: swing out into the turnout opposite, then reverse straight in.</summary>
    ReverseIn,

    /// <summary>A bay turned 45° off the aisle in an angled row, nose first.</summary>
    Angled,

    /// <summary>A kerbside gap between two parked cars along the aisle: draw up past it and reverse in.</summary>
    Parallel,

    /// <summary>A tight bay inside a walled, roofed garage at the end of the aisle, nose first.</summary>
    Garage,
}

/// <summary>
/// One parking course as data. The road runs from <see cref="Start"/> through the respawn poses of the
/// checkpoints in <see cref="Route"/> to a parking bay <see cref="SpotRun"/> metres on, turned by
/// <see cref="SpotTurn"/> degrees. Checkpoints in <see cref="Detached"/> lie far from the route: they get a
/// lone pad under their pose and no trigger.
/// </summary>
/// <param name="Level">Level number, 1 … 20.</param>
/// <param name="Start">Where the level starts.</param>
/// <param name="Route">Checkpoints passed, in order (1 … 3).</param>
/// <param name="Detached">Checkpoints whose poses lie away from the route.</param>
/// <param name="SpotRun">Road from the last route pose to the bay centre, m.</param>
/// <param name="SpotTurn">Heading of the bay relative to the last route pose, degrees.</param>
/// <param name="Spot">How the spot completes.</param>
/// <param name="RoadWidth">Road width, m.</param>
/// <param name="Cones">Traffic cones on the road (obstacles).</param>
/// <param name="LaneWidth">Width between the barriers of the final approach, m.</param>
/// <param name="BayWidth">Width of the parking bay, m (the car is 2 m wide).</param>
/// <param name="CoinRows">Rows of five coins along the road.</param>
/// <param name="Theme">Ground and scenery look.</param>
/// <param name="Bay">How the car is put into the bay.</param>
/// <param name="Departure">How the road leaves the start: heading change of its first bend, degrees (0: straight on to the first checkpoint).</param>
/// <param name="GradeLimit">Steepest grade the road may have, as a fraction (0.15 is 15 %): above that only where the fixed poses force it.</param>
public sealed record CoursePlan(
    int Level,
    Pose Start,
    int[] Route,
    int[] Detached,
    float SpotRun,
    float SpotTurn,
    SpotKind Spot,
    float RoadWidth,
    int Cones,
    float LaneWidth,
    float BayWidth,
    int CoinRows,
    CourseTheme Theme,
    BayKind Bay,
    float Departure,
    float GradeLimit)
{
    private StarTimes? _stars;

    /// <summary>The course's name, as its level tile shows it.</summary>
    public string Name { get; init; } = ParkingCourses.NameOf(Level);

    /// <summary>
    /// The author time: seconds from start to parked of the built-in autopilot's run (seed 1), whole seconds
    /// as the level saves a best time; the autopilot test measures it again on every run. 0 when none.
    /// </summary>
    public int AuthorSeconds { get; init; } = ParkingCourses.AuthorTime(Level);

    /// <summary>
    /// Seconds left at parking that earn three stars (with no crash) and two stars (with one crash at most);
    /// unless a course sets its own, from its time allowance and its author time (see <see cref="ParkingCourses.DefaultStars"/>).
    /// </summary>
    public StarTimes Stars
    {
        get => _stars ??= ParkingCourses.DefaultStars(this);
        init => _stars = value;
    }
}

/// <summary>Seconds left at parking for three stars and for two.</summary>
/// <param name="Three">Seconds left for three stars (no crash).</param>
/// <param name="Two">Seconds left for two stars (one crash at most).</param>
public readonly record struct StarTimes(int Three, int Two);

/// <summary>Look of a course's surroundings.</summary>
public enum CourseTheme
{
    /// <summary>City blocks along the road (every level: each is dressed further by its district).</summary>
    District,

    /// <summary>Trees and grass along the road instead of city blocks.</summary>
    Hills,
}

/// <summary>The 20 parking courses, easiest first: roads narrow, cones multiply and bays tighten as the level rises.</summary>
public static class ParkingCourses
{
    /// <summary>Run of barrier-lined lane before the bay, m.</summary>
    public const float LaneRun = 30f;

    /// <summary>Depth of the parking bay, m (the car is 4.4 m long).</summary>
    public const float BayDepth = 6.4f;

    /// <summary>Distance kept clear of obstacles around every car pose, m.</summary>
    public const float PoseClearance = 16f;

    /// <summary>The time allowance of <paramref name="level"/>, seconds; 0 outside 1 … 20.</summary>
    public static int TimeAllowance(int level) => level switch
    {
        1 or 2 => 151,
        3 or 4 or 5 or 8 or 10 or 13 or 15 or 18 => 181,
        6 or 7 or 9 or 11 or 12 or 16 or 17 or 20 => 191,
        14 or 19 => 171,
        _ => 0,
    };


    private static readonly int[] All3 = { 1, 2, 3 };

    /// <summary>The grade a course road aims under, as a fraction.</summary>
    public const float GradeAim = 0.15f;

    private static CoursePlan C(int level, int[] route, int[] detached, float run, float turn, SpotKind spot, float width, int cones, float lane, float bay, int coins,
        BayKind kind, float departure = 0f, float grade = GradeAim) =>
        new(level, level == 1 ? ParkingPoses.SceneStart : ParkingPoses.Start(level)!.Value, route, detached, run, turn, spot, width, cones, lane, bay, coins,
            CourseTheme.District, kind, departure, grade);

    // Declared before the plans, which read them as they are made.
    /// <summary>
    /// Author times by level (index 0 is level 1): whole seconds from start to parked of the autopilot's run
    /// on seed 1, as the autopilot test measures them (it fails, printing the new figures, when one drifts).
    /// </summary>
    private static readonly int[] AuthorTimes = { 27, 36, 81, 87, 55, 64, 55, 57, 54, 45, 66, 66, 66, 74, 72, 69, 74, 60, 65, 79 };

    private static readonly string[] Names =
    {
        "MAIN STREET", "HILL START", "RIDGE ROAD", "SUMMIT LOT",
        "QUAYSIDE", "DOCK GATE", "CRANE YARD", "PIER END",
        "MALL FRONT", "TROLLEY BAY", "FOOD COURT", "SALE DAY",
        "LEVEL ONE", "RAMP SPIRAL", "PILLAR ROW", "ROOF DECK",
        "NIGHT SHIFT", "LAMPLIGHT", "WET ROAD", "LAST BAY",
    };

    /// <summary>Courses by level (index 0 is level 1).</summary>
    [Tarmac.Engine.ProcessWide("the twenty course plans, made once")]
    public static readonly CoursePlan[] All =
    {
        //  lvl route            detached       run  turn  spot                width cones lane  bay  coins  bay kind     departure grade limit
        C(1, new[] { 2, 3 },     new[] { 1 },   80f,   0f, SpotKind.Delayed,   12f,  2,   8.0f, 5.2f, 3, BayKind.NoseIn),
        C(2, new[] { 1, 2 },     new[] { 3 },   80f,   0f, SpotKind.Tagged,    12f,  3,   7.6f, 5.0f, 3, BayKind.NoseIn),
        C(3, All3,               Array.Empty<int>(), 80f, 0f, SpotKind.Delayed, 11.5f, 4, 7.4f, 4.9f, 4, BayKind.NoseIn, 0f, 0.31f), // steeper than aimed: checkpoint 2 to 3 drops 54 m in 191 m
        C(4, new[] { 1, 2 },     new[] { 3 },   80f,  20f, SpotKind.Immediate, 11.5f, 5,  7.2f, 4.8f, 4, BayKind.NoseIn),
        C(5, All3,               Array.Empty<int>(), 80f, 0f, SpotKind.Delayed, 11f, 6,   7.0f, 4.6f, 4, BayKind.ReverseIn, 0f, 0.19f), // steeper than aimed: checkpoint 2 stands on a 19 % slope
        C(6, All3,               Array.Empty<int>(), 80f, -25f, SpotKind.Tagged, 11f, 6,  6.8f, 4.5f, 4, BayKind.ReverseIn, 50f, 0.31f), // steeper than aimed: the start to checkpoint 1 drops 32 m in 140 m
        C(7, All3,               Array.Empty<int>(), 80f, 0f, SpotKind.Delayed, 10.5f, 7, 6.6f, 4.4f, 4, BayKind.ReverseIn, -50f),
        C(8, All3,               Array.Empty<int>(), 80f, 30f, SpotKind.Immediate, 10.5f, 8, 6.4f, 4.3f, 5, BayKind.ReverseIn, 90f, 0.30f), // steeper than aimed: checkpoint 3 stands on a 30 % slope
        C(9, All3,               Array.Empty<int>(), 80f, 0f, SpotKind.Delayed, 10f, 8,   6.2f, 4.2f, 5, BayKind.Angled, -90f),
        C(10, All3,              Array.Empty<int>(), 80f, -30f, SpotKind.Tagged, 10f, 9,  6.0f, 4.1f, 5, BayKind.Angled, 30f),
        C(11, All3,              Array.Empty<int>(), 80f, 0f, SpotKind.Delayed, 9.5f, 10, 5.8f, 4.0f, 5, BayKind.Angled, -30f),
        C(12, All3,              Array.Empty<int>(), 80f, 35f, SpotKind.Immediate, 9.5f, 10, 5.6f, 3.9f, 5, BayKind.Angled, 70f, 0.24f), // steeper than aimed: checkpoint 1 to 2 drops 24 m in 115 m
        C(13, All3,              Array.Empty<int>(), 80f, 0f, SpotKind.Delayed, 9.5f, 11, 5.4f, 3.8f, 6, BayKind.Parallel, -70f),
        C(14, All3,              Array.Empty<int>(), 80f, -35f, SpotKind.Tagged, 9f, 12,  5.2f, 3.7f, 6, BayKind.Parallel, 120f),
        C(15, All3,              Array.Empty<int>(), 80f, 0f, SpotKind.Delayed, 9f, 12,   5.0f, 3.6f, 6, BayKind.Parallel, -120f, 0.17f), // steeper than aimed: checkpoint 1 stands on a 16 % slope
        C(16, All3,              Array.Empty<int>(), 80f, 40f, SpotKind.Immediate, 9f, 13, 4.8f, 3.5f, 6, BayKind.Parallel, 20f),
        C(17, All3,              Array.Empty<int>(), 80f, 0f, SpotKind.Delayed, 8.5f, 14, 4.6f, 3.4f, 6, BayKind.Garage, -135f, 0.23f), // steeper than aimed: checkpoint 2 stands on a 22 % slope
        C(18, All3,              Array.Empty<int>(), 80f, -40f, SpotKind.Tagged, 8.5f, 14, 4.4f, 3.3f, 6, BayKind.Garage, 150f, 0.19f), // steeper than aimed: the start to checkpoint 1 drops 34 m
        C(19, All3,              Array.Empty<int>(), 80f, 0f, SpotKind.Delayed, 8f, 15,   4.2f, 3.2f, 7, BayKind.Garage, -150f, 0.32f), // steeper than aimed: checkpoint 3 stands on a 31 % slope
        C(20, All3,              Array.Empty<int>(), 80f, 45f, SpotKind.Immediate, 8f, 16, 4.0f, 3.1f, 7, BayKind.Garage, 105f),
    };

    /// <summary>Average speed of a good drive round a course, m/s (turns included), and the time the bay itself takes, s.</summary>
    private const float BriskSpeed = 8f, BaySeconds = 15f;

    /// <summary>Share of the author time within which a drive with no crash earns three stars.</summary>
    public const float ThreeStarShare = 1.15f;

    /// <summary>Share of the author time within which a drive with one crash at most earns two stars.</summary>
    public const float TwoStarShare = 1.4f;

    /// <summary>The author time of <paramref name="level"/>, whole seconds; 0 outside 1 … 20.</summary>
    public static int AuthorTime(int level) => level >= 1 && level <= AuthorTimes.Length ? AuthorTimes[level - 1] : 0;

    /// <summary>The name of <paramref name="level"/>'s course; empty outside 1 … 20.</summary>
    public static string NameOf(int level) => level >= 1 && level <= Names.Length ? Names[level - 1] : string.Empty;

    /// <summary>
    /// Star thresholds from the level's allowance: with an author time, three stars need no more than
    /// 115 % of it (the time left that leaves), two stars 140 %; without one, a drive of the road at 8 m/s
    /// plus 15 s in the bay for three stars and half that time left for two.
    /// </summary>
    public static StarTimes DefaultStars(CoursePlan plan)
    {
        int allowance = TimeAllowance(plan.Level);
        if (plan.AuthorSeconds > 0)
        {
            int threeLeft = allowance - (int)MathF.Ceiling(plan.AuthorSeconds * ThreeStarShare);
            int twoLeft = allowance - (int)MathF.Ceiling(plan.AuthorSeconds * TwoStarShare);
            return new StarTimes(Math.Clamp(threeLeft, 0, allowance), Math.Clamp(twoLeft, 0, allowance));
        }

        List<RoadFrame> road = RoadPath.Sample(RoutePoses(plan));
        float length = road.Count > 0 ? road[^1].Distance - road[0].Distance : 0f;
        int three = Math.Clamp(allowance - (int)MathF.Ceiling((length / BriskSpeed) + BaySeconds), 0, allowance);
        return new StarTimes(three, three / 2);
    }

    /// <summary>Straight road before every bay, aligned with it, m (two car lengths and a little more).</summary>
    public const float BayApproach = 10f;

    /// <summary>Turn radius inside a car park, m (the deck is wide; the car turns tighter than on a street).</summary>
    public const float LotTurnRadius = 6.5f;

    /// <summary>Length of the straight lead from the start into a departure bend, m (more for a sharper bend: a sixth of a metre per degree).</summary>
    public const float DepartureLead = 4f;

    /// <summary>The poses the road of <paramref name="plan"/> passes, in order (departure bend and car-park manoeuvres included).</summary>
    public static List<Pose> RoutePoses(CoursePlan plan) => Layout(plan).RoadPoses;

    /// <summary>
    /// The whole layout of <paramref name="plan"/>: the poses its road passes with the turn radius of each
    /// stretch, and the car park at its end (<see cref="LotLayout"/>).
    /// </summary>
    public static LotLayout Layout(CoursePlan plan)
    {
        var poses = new List<Pose> { plan.Start };
        var radii = new List<float>();
        if (plan.Departure != 0f)
        {
            poses.Add(DepartureBend(plan.Start, plan.Departure));
            radii.Add(RoadPath.TurnRadius);
        }

        var keyPoses = new List<Pose> { plan.Start };
        foreach (int cp in plan.Route)
        {
            Pose p = ParkingPoses.Respawn(cp, plan.Level)!.Value;
            poses.Add(p);
            keyPoses.Add(p);
            radii.Add(RoadPath.TurnRadius);
        }

        // The car park: a level, straight aisle from the entry, its orientation turned by the spot turn.
        Pose last = keyPoses[^1];
        float yaw = last.Euler.Y + plan.SpotTurn;
        Vector3 lastFwd = Dir(last.Euler.Y);
        Vector3 fwd = Dir(yaw);
        Vector3 entryPos = last.Position + (lastFwd * (plan.SpotRun * 0.3f)) + (fwd * (plan.SpotRun * 0.7f)) - (fwd * (LaneRun + 4f));
        var entry = new Pose(entryPos, new Vector3(0f, yaw, 0f));
        poses.Add(entry);
        radii.Add(RoadPath.TurnRadius);
        var lot = new LotLayout(plan, entry, poses, radii, keyPoses);
        return lot;
    }

    /// <summary>The pose at the end of a bend of <paramref name="degrees"/> (right positive) that leaves <paramref name="start"/> after a short straight.</summary>
    private static Pose DepartureBend(Pose start, float degrees)
    {
        float yaw = start.Euler.Y;
        Vector3 f = Dir(yaw), r = Right(yaw);
        // The sharper the bend, the later it comes, so bends of one hand part ways soon after the start.
        float a = MathF.Abs(degrees) * MathF.PI / 180f, R = RoadPath.TurnRadius;
        float lead = DepartureLead + (MathF.Abs(degrees) / 6f);
        Vector3 p = start.Position + (f * lead) + (f * (R * MathF.Sin(a))) + (r * (MathF.Sign(degrees) * R * (1f - MathF.Cos(a))));
        return new Pose(p, new Vector3(0f, yaw + degrees, 0f));
    }

    /// <summary>The level heading of a yaw, degrees.</summary>
    public static Vector3 Dir(float yawDegrees)
    {
        float r = yawDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>The level right-hand direction of a yaw, degrees.</summary>
    public static Vector3 Right(float yawDegrees)
    {
        float r = yawDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r));
    }
}
