using System.Numerics;

namespace Tarmac.Game.Scenes.Courses;

/// <summary>Course times, seconds, at or under which a finish earns three or two stars.</summary>
public readonly record struct StuntStarTimes(float Three, float Two);

/// <summary>
/// One stop of an opening flyover: the camera passes <paramref name="Offset"/> from the
/// <paramref name="Occurrence"/>-th object of the course named <paramref name="Feature"/> and a number
/// ("Ramp", "DropZone", "Pendulum", "aeroplanepos"; "Car" is the car), in that object's own axes
/// (x right, y up, z along the road), looking at it.
/// </summary>
public readonly record struct ShotKey(string Feature, int Occurrence, Vector3 Offset);

/// <summary>An opening flyover: its stops in flying order; it then comes to rest behind the car.</summary>
public sealed record OpeningPath(ShotKey[] Keys)
{
    /// <summary>The stops as text, for telling two paths apart.</summary>
    public override string ToString() => string.Join(" > ", Keys.Select(k => $"{k.Feature}#{k.Occurrence}@{k.Offset}"));
}

/// <summary>
/// The presentation of each course beside its layout: the star times and the opening flyover over its
/// own highlights, by course number. Kept apart from the layouts so either can change alone.
/// </summary>
public static class StuntShowTable
{
    /// <summary>Average speed a clean, brisk run keeps between the hurdles, m/s (about 85 km/h).</summary>
    public const float BriskSpeed = 23.5f;

    /// <summary>Seconds a parachute drop adds to a run (the float down and the pick-up after it).</summary>
    public const float DropSeconds = 4.5f;

    /// <summary>Seconds each moving hurdle costs a driver who waits for its window, on average.</summary>
    public const float HurdleSeconds = 1f;

    /// <summary>
    /// Star times of course <paramref name="number"/>: a course's own entry where it has one, else from
    /// its pieces: the road length at <see cref="BriskSpeed"/>, plus its drops and moving hurdles, for
    /// three stars, and a third more for two.
    /// </summary>
    public static StuntStarTimes StarsFor(int number, Piece[] pieces)
    {
        if (Own.TryGetValue(number, out StuntStarTimes own))
        {
            return own;
        }

        float author = AuthorFor(number);
        if (author > 0f)
        {
            // Tenths rounded up, so the author's own time always earns three.
            return new StuntStarTimes(MathF.Ceiling(author * ThreeStarShare * 10f) / 10f, MathF.Ceiling(author * TwoStarShare * 10f) / 10f);
        }

        float length = 0f, extra = 0f;
        foreach (Piece p in pieces)
        {
            switch (p.Kind)
            {
                case PieceKind.Road:
                case PieceKind.Ramp:
                case PieceKind.Gap:
                    length += p.A;
                    break;
                case PieceKind.Turn:
                    length += 10f * MathF.Ceiling(MathF.Abs(p.A) / 7.5f);
                    break;
                case PieceKind.Drop:
                    length += p.B + 64f;
                    extra += DropSeconds;
                    break;
                case PieceKind.Slider:
                case PieceKind.Crusher:
                case PieceKind.Sweeper:
                case PieceKind.Bobber:
                case PieceKind.Pendulum:
                    extra += HurdleSeconds;
                    break;
                case PieceKind.Finish:
                    length += 22f;
                    break;
            }
        }

        float three = MathF.Ceiling((length / BriskSpeed) + extra);
        return new StuntStarTimes(three, MathF.Ceiling(three * 1.33f));
    }

    /// <summary>Share of the author time within which a run earns three stars.</summary>
    public const float ThreeStarShare = 1.15f;

    /// <summary>Share of the author time within which a run earns two stars.</summary>
    public const float TwoStarShare = 1.4f;

    /// <summary>
    /// Author times by course (index 0 is course 1): the course clock of the autopilot's run on seed 1,
    /// seconds, as the autopilot test measures it (it fails, printing the new figures, when one drifts).
    /// </summary>
    private static readonly float[] AuthorTimes =
    {
        19.92f, 26.68f, 27.95f, 28.35f, 27.62f, 33.53f, 32.27f, 34.92f, 32.57f, 32.23f,
        36.57f, 41.65f, 42.55f, 47.07f, 37.98f, 48.92f, 55.03f, 48.13f, 48.48f, 53.87f,
    };

    /// <summary>The author time of course <paramref name="number"/>, seconds; 0 when it has none.</summary>
    public static float AuthorFor(int number) => number >= 1 && number <= AuthorTimes.Length ? AuthorTimes[number - 1] : 0f;

    // Courses whose star times are set by hand rather than from their pieces.
    [Tarmac.Engine.ProcessWide("the courses' opening paths, made once")]
    private static readonly Dictionary<int, StuntStarTimes> Own = new();

    /// <summary>The opening flyover of course <paramref name="number"/> (an empty path when it has none).</summary>
    public static OpeningPath OpeningFor(int number) =>
        number >= 1 && number <= Openings.Length ? Openings[number - 1] : new OpeningPath(Array.Empty<ShotKey>());

    private static ShotKey K(string feature, int occurrence, float x, float y, float z) => new(feature, occurrence, new Vector3(x, y, z));

    private static OpeningPath Fly(params ShotKey[] keys) => new(keys);

    // Each flyover starts over a course's big moment, sweeps back over one or two more, and ends beside
    // the car, from where the chase camera glides in behind it during the slow-motion start.
    private static readonly OpeningPath[] Openings =
    {
        Fly(K("ArchDROP", 0, 26, 16, 22), K("Ramp", 0, -20, 10, 14), K("Car", 0, 7, 4, 12)),
        Fly(K("Ramp", 0, 22, 9, 18), K("Block", 0, -14, 6, 10), K("Car", 0, -7, 4, 11)),
        Fly(K("Curve", 1, -30, 18, 0), K("Ramp", 0, 20, 9, 16), K("Car", 0, 8, 3, 13)),
        Fly(K("Laser", 0, 12, 5, 10), K("Ramp", 0, -22, 12, 10), K("Car", 0, -6, 5, 12)),
        Fly(K("Slider", 0, 10, 8, 12), K("Nitro", 0, -12, 5, 8), K("Car", 0, 7, 5, 10)),
        Fly(K("ArchDROP", 1, -28, 14, 18), K("ArchDROP", 0, 26, 12, 16), K("Car", 0, -8, 4, 12)),
        Fly(K("Crusher", 1, 14, 9, 12), K("Crusher", 0, -12, 7, 10), K("Car", 0, 6, 3.5f, 13)),
        Fly(K("Sweeper", 0, -14, 8, 10), K("Block", 0, 16, 9, 12), K("Car", 0, -7, 5, 11)),
        Fly(K("LandingPad", 0, 24, 14, 0), K("Ramp", 0, -26, 10, 22), K("Car", 0, 8, 4, 11)),
        Fly(K("Crusher", 0, -16, 9, 14), K("Ramp", 0, 24, 11, 18), K("Car", 0, -6, 3.5f, 12)),
        Fly(K("Ramp", 1, 20, 12, 6), K("Ramp", 0, -18, 9, 8), K("Car", 0, 7, 5, 12)),
        Fly(K("Curve", 6, 30, 20, 0), K("Laser", 0, -12, 6, 10), K("Car", 0, -8, 4, 10)),
        Fly(K("Pendulum", 0, 16, 10, 14), K("Slider", 0, -12, 6, 10), K("Car", 0, 6, 4, 12)),
        Fly(K("Ramp", 1, -24, 14, 6), K("Ramp", 0, 22, 10, 10), K("Car", 0, -7, 4.5f, 11)),
        Fly(K("Block", 2, 14, 8, 12), K("Block", 0, -12, 6, 10), K("Car", 0, 8, 3.5f, 12)),
        Fly(K("Crusher", 1, -14, 10, 12), K("Crusher", 0, 14, 8, 10), K("Car", 0, -6, 4, 13)),
        Fly(K("ArchDROP", 0, 24, 14, 20), K("Bobber", 0, -16, 8, 12), K("Car", 0, 7, 4, 11)),
        Fly(K("Crusher", 0, 16, 12, 10), K("Curve", 2, -28, 16, 0), K("Car", 0, -8, 4, 12)),
        Fly(K("Crusher", 0, -14, 9, 12), K("Sweeper", 0, 12, 7, 10), K("Car", 0, 6, 4.5f, 11)),
        Fly(K("Ramp", 0, 26, 14, 18), K("Crusher", 0, -14, 8, 12), K("Car", 0, -7, 3.5f, 12)),
    };
}
