using System.Numerics;

namespace Tarmac.Game.Scenes.Courses;

/// <summary>
/// The car park at the end of a parking course, in its own level frame: an aisle running straight on from
/// the entry pose (s metres along it, x metres to its right), rows of bays either side, and the player's
/// bay, placed and entered as its <see cref="BayKind"/> asks. Also the poses the road passes from the entry
/// on, with the turn radius of each stretch, and for a bay entered backwards the reversing leg.
/// </summary>
public sealed class LotLayout
{
    /// <summary>Gap between a lane rail and the nose of a car parked beside it, m.</summary>
    private const float RailGap = 0.6f;

    /// <summary>Half a parked car's width and length, m.</summary>
    private const float CarHalfWidth = 1.0f, CarHalfLength = 2.3f;

    /// <summary>Length of a painted kerbside bay, m, and the room left either end of it before the next parked car.</summary>
    public const float ParallelLength = 7f, ParallelSpare = 1.1f, ParallelFrontSpare = 6.8f;

    internal LotLayout(CoursePlan plan, Pose entry, List<Pose> poses, List<float> radii, List<Pose> keyPoses)
    {
        Plan = plan;
        Entry = entry;
        KeyPoses = keyPoses;
        Kind = plan.Bay;
        Side = plan.Level % 2 == 0 ? 1f : -1f;
        float lane = plan.LaneWidth / 2f;
        float across = lane + 0.2f + RailGap + CarHalfLength;
        float r = ParkingCourses.LotTurnRadius;
        float l = ParkingCourses.LaneRun;
        float sigma = Side;
        float yaw = entry.Euler.Y;
        BayWidth = plan.BayWidth;
        BayLength = ParkingCourses.BayDepth;
        switch (Kind)
        {
            case BayKind.ReverseIn:
            {
                float sb = l - 2f;
                BayAt = new Vector2(sb, sigma * across);
                BayTravelYaw = yaw + (sigma * 90f);
                poses.Add(Pose(sb - r, 0f, yaw));
                radii.Add(RoadPath.TurnRadius);
                TurnPose = Pose(sb, -sigma * r, yaw - (sigma * 90f));
                poses.Add(TurnPose.Value);
                radii.Add(r);
                ReversePoints = Line(new Vector2(sb, -sigma * r), new Vector2(sb, sigma * (across + 1.5f)));
                RailEnd = sb - r - 4f;
                Length = sb + (2f * ParkingRoute.SideBayPitch) + 4f;
                Half = MathF.Max(r + CarHalfLength + 1.2f, across + (BayLength / 2f) + 0.6f);
                break;
            }

            case BayKind.Angled:
            {
                float a = 45f * MathF.PI / 180f;
                float sbx = sigma * ((ParkingCourses.BayApproach * MathF.Sin(a)) + (r * (1f - MathF.Cos(a))));
                float sbs = l + 4f;
                BayAt = new Vector2(sbs, sbx);
                BayTravelYaw = yaw + (sigma * 45f);
                float sa = sbs - (ParkingCourses.BayApproach * MathF.Cos(a));
                float s0 = sa - (r * MathF.Sin(a));
                poses.Add(Pose(s0, 0f, yaw));
                radii.Add(RoadPath.TurnRadius);
                poses.Add(Pose(sa, sigma * r * (1f - MathF.Cos(a)), BayTravelYaw));
                radii.Add(r);
                poses.Add(Pose(sbs, sbx, BayTravelYaw));
                radii.Add(r);
                RailEnd = s0 - 3f;
                Length = sbs + ((BayWidth + 0.3f) / MathF.Sin(a)) + 4f;
                Half = MathF.Abs(sbx) + (((BayLength / 2f) + (BayWidth / 2f)) * MathF.Sin(a)) + 1.8f;
                break;
            }

            case BayKind.Parallel:
            {
                float xp = lane + 1.5f;
                float x0 = sigma * (xp - 3f);
                float sb = l - 6f;
                BayAt = new Vector2(sb, sigma * xp);
                BayTravelYaw = yaw + 180f;
                BayWidth = 2.7f;
                BayLength = ParallelLength;
                poses.Add(Pose(sb - 4f, x0, yaw));
                radii.Add(RoadPath.TurnRadius);
                float st = sb + 13f;
                TurnPose = Pose(st, x0, yaw);
                poses.Add(TurnPose.Value);
                radii.Add(RoadPath.TurnRadius);
                var pts = Line(new Vector2(st, x0), new Vector2(sb + 11f, x0));
                const int N = 20;
                for (int i = 1; i <= N; i++)
                {
                    float u = i / (float)N;
                    float sm = u * u * (3f - (2f * u));
                    pts.Add(new Vector2(sb + 11f - (9.5f * u), x0 + ((sigma * xp) - x0) * sm));
                }

                pts.AddRange(Line(new Vector2(sb + 1.5f, sigma * xp), new Vector2(sb - 1.5f, sigma * xp)).Skip(1));
                ReversePoints = pts;
                RailEnd = st + 4f;
                Length = st + CarHalfLength + 4f;
                Half = MathF.Max(xp + CarHalfWidth + 1.2f, across + CarHalfLength + 0.8f);
                break;
            }

            default:
            {
                float sb = l + 4f;
                BayAt = new Vector2(sb, 0f);
                BayTravelYaw = yaw;
                poses.Add(Pose(sb - ParkingCourses.BayApproach, 0f, yaw));
                radii.Add(RoadPath.TurnRadius);
                poses.Add(Pose(sb, 0f, yaw));
                radii.Add(RoadPath.TurnRadius);
                RailEnd = sb - (BayLength / 2f);
                Length = sb + (BayLength / 2f) + 1.5f;
                Half = MathF.Max(across + CarHalfLength + 0.8f, (BayWidth * 1.5f) + 1.6f);
                break;
            }
        }

        Half = MathF.Max(Half, plan.RoadWidth / 2f);
        RoadPoses = poses;
        Radii = radii;
    }

    /// <summary>The course.</summary>
    public CoursePlan Plan { get; }

    /// <summary>How the bay is entered.</summary>
    public BayKind Kind { get; }

    /// <summary>Which side of the aisle the bay (or its row) lies: +1 right, −1 left.</summary>
    public float Side { get; }

    /// <summary>Where the aisle begins: level, heading along it.</summary>
    public Pose Entry { get; }

    /// <summary>The start and route checkpoint poses.</summary>
    public List<Pose> KeyPoses { get; }

    /// <summary>Every pose the road passes, start to the end of the forward drive.</summary>
    public List<Pose> RoadPoses { get; }

    /// <summary>Turn radius of each stretch of <see cref="RoadPoses"/> (k to k + 1), m.</summary>
    public List<float> Radii { get; }

    /// <summary>Bay centre in the lot frame (s along the aisle, x to its right), m.</summary>
    public Vector2 BayAt { get; }

    /// <summary>Heading a car travels as it enters the bay, degrees (its back wall lies that way).</summary>
    public float BayTravelYaw { get; }

    /// <summary>Width and length of the painted bay, m.</summary>
    public float BayWidth { get; }

    /// <summary>Length of the painted bay along the way into it, m.</summary>
    public float BayLength { get; }

    /// <summary>Where the forward drive ends before reversing in; null for a bay entered nose first.</summary>
    public Pose? TurnPose { get; }

    /// <summary>The reversing leg in the lot frame, from the turn pose into the bay; empty for a bay entered nose first.</summary>
    public List<Vector2> ReversePoints { get; } = new();

    /// <summary>Where the rails either side of the lane end, m along the aisle.</summary>
    public float RailEnd { get; }

    /// <summary>Length of the lot's deck from the entry, m.</summary>
    public float Length { get; }

    /// <summary>Half the deck's width, m.</summary>
    public float Half { get; }

    /// <summary>True when the bay is entered backwards.</summary>
    public bool Reverses => TurnPose != null;

    /// <summary>The world point of lot coordinates (<paramref name="s"/>, <paramref name="x"/>) on the deck.</summary>
    public Vector3 World(float s, float x) =>
        Entry.Position + (ParkingCourses.Dir(Entry.Euler.Y) * s) + (ParkingCourses.Right(Entry.Euler.Y) * x);

    private Pose Pose(float s, float x, float yaw) => new(World(s, x), new Vector3(0f, yaw, 0f));

    private static List<Vector2> Line(Vector2 a, Vector2 b)
    {
        var pts = new List<Vector2>();
        int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 0.5f));
        for (int i = 0; i <= n; i++)
        {
            pts.Add(Vector2.Lerp(a, b, i / (float)n));
        }

        return pts;
    }
}
