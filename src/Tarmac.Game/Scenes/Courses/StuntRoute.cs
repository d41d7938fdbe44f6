using System.Numerics;

namespace Tarmac.Game.Scenes.Courses;

/// <summary>How a stunt hurdle moves.</summary>
public enum HurdleMotion
{
    /// <summary>Stands still.</summary>
    None,

    /// <summary>Slides across the road: offset + travel × sin(2π (t / period + phase)).</summary>
    Across,

    /// <summary>Rises and falls: lift + travel × sin(2π (t / period + phase)).</summary>
    UpDown,

    /// <summary>Drops from its gantry to the road at a constant speed and rises again, starting at the top.</summary>
    Drop,

    /// <summary>A ball on an arm swinging across the road: swing × sin(2π t / period), from a start delay.</summary>
    Swing,
}

/// <summary>
/// One hurdle of a stunt course: where it stands on the course, how big it is and how it moves. Sizes and
/// offsets are in world units; <see cref="Lateral"/> is to the right of the centre line; heights are above
/// the road surface.
/// </summary>
/// <param name="Name">The hurdle object's name in the level.</param>
/// <param name="Distance">Distance along the course, m.</param>
/// <param name="Lateral">Offset of its centre at rest, m.</param>
/// <param name="Width">Extent across the road, m.</param>
/// <param name="Depth">Extent along the road, m.</param>
/// <param name="Bottom">Height of its underside at rest, m.</param>
/// <param name="Height">Its own height, m.</param>
/// <param name="Motion">How it moves.</param>
/// <param name="Travel">Travel each way (across or up and down, m), the drop depth (m) or the swing each way (degrees).</param>
/// <param name="Period">Seconds for one full cycle (0 when still).</param>
/// <param name="Phase">Phase offset, 0 … 1 of a period.</param>
/// <param name="Solid">A solid block (else a laser gate the car passes through only by failing).</param>
public readonly record struct StuntHurdle(string Name, float Distance, float Lateral, float Width, float Depth, float Bottom, float Height,
    HurdleMotion Motion, float Travel, float Period, float Phase, bool Solid)
{
    /// <summary>Length of a swinging hurdle's arm, m.</summary>
    public const float ArmLength = 7f;

    /// <summary>Radius of a swinging hurdle's ball, m.</summary>
    public const float BallRadius = 1.1f;

    /// <summary>Speed of a dropping hurdle, m/s.</summary>
    public const float DropSpeed = 5f;

    /// <summary>
    /// Where the hurdle is <paramref name="t"/> seconds after it started moving: its lateral centre and the
    /// height of its underside over the road.
    /// </summary>
    public (float Lateral, float Bottom) At(float t)
    {
        switch (Motion)
        {
            case HurdleMotion.Across:
                return (Lateral + (Travel * MathF.Sin(((t / Period) + Phase) * MathF.Tau)), Bottom);
            case HurdleMotion.UpDown:
                return (Lateral, Bottom + (Travel * MathF.Sin(((t / Period) + Phase) * MathF.Tau)));
            case HurdleMotion.Drop:
            {
                float half = Travel / DropSpeed;
                float u = t % (2f * half);
                float down = u < half ? u * DropSpeed : (2f * half - u) * DropSpeed;
                return (Lateral, Bottom - down);
            }

            case HurdleMotion.Swing:
            {
                float a = Travel * MathF.Sin(t / Period * MathF.Tau) * MathF.PI / 180f;
                // The pivot stands ArmLength + 1.5 over the road; the ball hangs down its arm.
                return (Lateral + (ArmLength * MathF.Sin(a)), ArmLength + 1.5f - (ArmLength * MathF.Cos(a)) - BallRadius);
            }

            default:
                return (Lateral, Bottom);
        }
    }

    /// <summary>Whether a car <paramref name="carHalfWidth"/> either side of <paramref name="lateral"/> and <paramref name="carHeight"/> tall clears the hurdle at time <paramref name="t"/>.</summary>
    public bool Clears(float t, float lateral, float carHalfWidth, float carHeight)
    {
        (float lat, float bottom) = At(t);
        if (bottom >= carHeight)
        {
            return true;
        }

        return MathF.Abs(lat - lateral) >= (Width / 2f) + carHalfWidth;
    }
}

/// <summary>A jump: the ramp's take-off and the gap after it.</summary>
/// <param name="TakeOff">Distance of the ramp's top edge, m.</param>
/// <param name="RampLength">Ramp length, m.</param>
/// <param name="Rise">Ramp rise, m.</param>
/// <param name="GapLength">Air to cross, m.</param>
/// <param name="HeightChange">Height of the far side over the take-off, m (negative falls).</param>
public readonly record struct StuntJump(float TakeOff, float RampLength, float Rise, float GapLength, float HeightChange);

/// <summary>A parachute drop: the edge, the drop height and the gap to the landing pad.</summary>
public readonly record struct StuntDrop(float Edge, float Height, float Gap, float PadLength);

/// <summary>A railed curve from <see cref="From"/> to <see cref="To"/>, m along the course, turning <see cref="Degrees"/>.</summary>
public readonly record struct StuntTurn(float From, float To, float Degrees, float Radius);

/// <summary>
/// What a driver needs of one stunt course, laid out once from its <see cref="StuntCourse"/>: where each
/// piece starts, the centre line with its width, the ramps and gaps, the drops, the curves, the nitro
/// pickups, every hurdle with its position, size, motion and phase, and the finish. The course builder
/// places every piece at the pose given here; the autopilot and the course tests read the rest.
/// </summary>
public sealed class StuntRoute
{
    /// <summary>Where every course starts: the front edge of the start pad, heading +z.</summary>
    public static readonly Vector3 Start = new(0f, StuntCourse.StartHeight, 0f);

    /// <summary>Length of the runway beyond the aeroplane's marker, world units.</summary>
    public const float RunwayLength = 160f;

    /// <summary>Length of each railed slab of a curve, m.</summary>
    public const float CurveStepLength = 10f;

    /// <summary>Most a curve turns per slab, degrees.</summary>
    public const float CurveMaxStep = 7.5f;

    /// <summary>Length of a drop's landing pad, m.</summary>
    public const float LandingPadLength = 64f;

    /// <summary>Height of a crusher's resting lift over a plain block, m.</summary>
    public const float CrusherLift = 1.8f;

    /// <summary>A crusher's travel up and down, m.</summary>
    public const float CrusherTravel = 1.6f;

    /// <summary>Width of a sliding block, m.</summary>
    public const float SliderWidth = 3f;

    /// <summary>Where one piece of the course starts: its pose, and its distance along the course.</summary>
    public readonly record struct Stop(Piece Piece, Vector3 Position, float Yaw, float Distance, int Hurdle);

    private StuntRoute(StuntCourse course)
    {
        Course = course;
    }

    /// <summary>The course.</summary>
    public StuntCourse Course { get; }

    /// <summary>Road width, m.</summary>
    public float Width => Course.Width;

    /// <summary>Each piece with the pose it starts at, in driving order.</summary>
    public List<Stop> Stops { get; } = new();

    /// <summary>The centre line, sampled about every metre from the start pad to the finish line; over gaps and drops it runs straight through the air.</summary>
    public List<RoadFrame> Line { get; } = new();

    /// <summary>Jumps in driving order.</summary>
    public List<StuntJump> Jumps { get; } = new();

    /// <summary>Drops in driving order.</summary>
    public List<StuntDrop> Drops { get; } = new();

    /// <summary>Curves in driving order.</summary>
    public List<StuntTurn> Turns { get; } = new();

    /// <summary>Climbs and falls that are not jumps: ramps with road after them (distance of the foot, length, rise).</summary>
    public List<(float From, float Length, float Rise)> Climbs { get; } = new();

    /// <summary>Nitro pickups: distance and lateral offset.</summary>
    public List<(float Distance, float Lateral)> Nitros { get; } = new();

    /// <summary>Every hurdle in driving order.</summary>
    public List<StuntHurdle> Hurdles { get; } = new();

    /// <summary>Distance of the finish zone (the aeroplane's marker), m.</summary>
    public float Finish { get; private set; }

    /// <summary>Distance of the end of the drivable course (the runway's far end), m.</summary>
    public float End { get; private set; }

    /// <summary>Lays out <paramref name="course"/>.</summary>
    public static StuntRoute Of(StuntCourse course)
    {
        var r = new StuntRoute(course);
        Vector3 pos = Start;
        float yaw = 0f;
        float dist = 0f;
        r.Line.Add(new RoadFrame(pos - (Dir(yaw) * 14f), Dir(yaw), Vector3.UnitY, -14f));
        r.Line.Add(new RoadFrame(pos, Dir(yaw), Vector3.UnitY, 0f));

        void Run(float length, float rise, float at)
        {
            Vector3 from = pos;
            Vector3 to = pos + (Dir(at) * length) + new Vector3(0f, rise, 0f);
            int steps = Math.Max(1, (int)MathF.Ceiling(length));
            Vector3 fwd = Vector3.Normalize(to - from);
            float d0 = dist;
            float total = Vector3.Distance(from, to);
            for (int i = 1; i <= steps; i++)
            {
                float u = i / (float)steps;
                r.Line.Add(new RoadFrame(Vector3.Lerp(from, to, u), fwd, Vector3.UnitY, d0 + (total * u)));
            }

            pos = to;
            dist = d0 + total;
        }

        string Name(string what) => what + "#" + (r.Hurdles.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

        Piece[] pieces = course.Pieces;
        for (int i = 0; i < pieces.Length; i++)
        {
            Piece p = pieces[i];
            r.Stops.Add(new Stop(p, pos, yaw, dist, p.Kind is PieceKind.Block or PieceKind.Slider or PieceKind.Crusher or PieceKind.Laser
                or PieceKind.Sweeper or PieceKind.Bobber or PieceKind.Pendulum ? r.Hurdles.Count : -1));
            switch (p.Kind)
            {
                case PieceKind.Road:
                                        Run(p.A, 0f, yaw);
                    break;
                case PieceKind.Ramp:
                {
                                        float foot = dist;
                    Run(p.A, p.B, yaw);
                    if (i + 1 < pieces.Length && pieces[i + 1].Kind == PieceKind.Gap)
                    {
                        r.Jumps.Add(new StuntJump(dist, p.A, p.B, pieces[i + 1].A, pieces[i + 1].B));
                    }
                    else
                    {
                        r.Climbs.Add((foot, p.A, p.B));
                    }
                    break;
                }

                case PieceKind.Gap:
                    Run(p.A, p.B, yaw);
                    break;
                case PieceKind.Turn:
                {
                    int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(p.A) / CurveMaxStep));
                    float step = p.A / steps;
                    float start = yaw;
                    float from = dist;
                    for (int k = 0; k < steps; k++)
                    {
                                                Run(CurveStepLength, 0f, start + (step * (k + 0.5f)));
                    }

                    yaw = start + p.A;
                    r.Turns.Add(new StuntTurn(from, dist, p.A, CurveStepLength / (MathF.Abs(step) * MathF.PI / 180f)));
                    break;
                }

                case PieceKind.Drop:
                                                                                r.Drops.Add(new StuntDrop(dist, p.A, p.B, LandingPadLength));
                    Run(p.B, -p.A, yaw);
                    Run(LandingPadLength, 0f, yaw);
                    break;
                case PieceKind.Nitro:
                                        r.Nitros.Add((dist, p.A));
                    break;
                case PieceKind.Block:
                    r.Hurdles.Add(new StuntHurdle(Name("Block"), dist, p.A, p.B, 1.4f, 0f, 1.8f, HurdleMotion.None, 0f, 0f, 0f, true));
                    break;
                case PieceKind.Slider:
                    r.Hurdles.Add(new StuntHurdle(Name("Slider"), dist, p.A, SliderWidth, 1.4f, 0f, 1.8f, HurdleMotion.Across, p.B, p.C, 0f, true));
                    break;
                case PieceKind.Crusher:
                    r.Hurdles.Add(new StuntHurdle(Name("Crusher"), dist, p.A, p.B, 1.4f, CrusherLift, 1.8f, HurdleMotion.UpDown, CrusherTravel, p.C, 0f, true));
                    break;
                case PieceKind.Laser:
                    r.Hurdles.Add(new StuntHurdle(Name("Laser"), dist, p.A, p.B, 0.8f, 0f, 1.6f, HurdleMotion.None, 0f, 0f, 0f, false));
                    break;
                case PieceKind.Sweeper:
                    r.Hurdles.Add(new StuntHurdle(Name("Sweeper"), dist, 0f, p.B, 0.8f, 0f, 1.6f, HurdleMotion.Across, p.A, p.C, 0f, false));
                    break;
                case PieceKind.Message:
                                        break;
                case PieceKind.Cinematic:
                                        break;
                case PieceKind.Bobber:
                {
                    float depth = p.A > 0.5f ? 9f : 7f;
                    r.Hurdles.Add(new StuntHurdle(Name("Bobber"), dist, 0f, course.Width, 1.4f, depth, 1.6f, HurdleMotion.Drop, depth, 2f * depth / StuntHurdle.DropSpeed, 0f, true));
                    break;
                }

                case PieceKind.Pendulum:
                    r.Hurdles.Add(new StuntHurdle(Name("Pendulum"), dist, 0f, 2f * StuntHurdle.BallRadius, 2f * StuntHurdle.BallRadius, 0.4f, 2.2f,
                        HurdleMotion.Swing, p.B, MathF.Max(0.5f, p.A), 0f, true));
                    break;
                case PieceKind.SideView:
                                        break;
                case PieceKind.Finish:
                                        Run(10f, 0f, yaw);
                    r.Finish = dist + 12f;
                    r.End = dist + RunwayLength + 12f;
                    Run(RunwayLength + 12f, 0f, yaw);
                    break;
            }
        }

        return r;
    }

    private static Vector3 Dir(float yaw) => new(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));

    /// <summary>The centre line at <paramref name="distance"/>.</summary>
    public RoadFrame At(float distance) => RoadPath.FrameAt(Line, distance);

    /// <summary>Where <paramref name="point"/> lies along the course (distance, offset to the right), searched near <paramref name="hint"/>.</summary>
    public (float Distance, float Lateral) Locate(Vector3 point, float hint)
    {
        int best = Math.Max(0, RoadPath.NearestFrame(Line, point, new FrameSearch(Near: hint, Within: 40f, VerticalWeight: 0.1f)));
        RoadFrame f = Line[best];
        Vector3 rel = point - f.Point;
        Vector3 fwd = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        return (f.Distance + Vector3.Dot(rel, fwd), Vector3.Dot(rel, right));
    }
}
