namespace Tarmac.Game.Scenes.Courses;

/// <summary>
/// How hard a course is, as one number read from its route: the longer, narrower and busier, the higher.
/// A stunt course counts its length, width, jumps, drops and curves, and every hurdle, a moving one
/// weighted by how short its clear window is at the cruising speed; a parking course counts its length,
/// width, cones, its grade and how tight and awkward its bay is. The level order is meant to rise by it.
/// </summary>
public static class CourseDifficulty
{
    /// <summary>The speed a player cruises between the stunts, m/s.</summary>
    public const float CruiseSpeed = 20f;

    private const float CarHalfWidth = 1.3f, CarLength = 4.5f, CarHeight = 1.9f;

    /// <summary>The difficulty score of a stunt course.</summary>
    public static float Stunt(StuntCourse course)
    {
        StuntRoute r = StuntRoute.Of(course);
        float score = (r.Finish / 100f) + ((16f - course.Width) * 0.4f);
        score += r.Jumps.Sum(static j => j.GapLength / 12f) + (r.Drops.Count * 0.6f) + r.Turns.Sum(static t => MathF.Abs(t.Degrees) / 60f);
        foreach (StuntHurdle h in r.Hurdles)
        {
            if (h.Motion == HurdleMotion.None)
            {
                score += h.Solid ? 0.5f : 0.7f;
                continue;
            }

            // A second of clear window is fair; every tenth less or more than two seconds counts.
            float window = ShortestWindow(h, course.Width);
            score += 1f + Math.Clamp(2f - window, 0f, 1.5f);
        }

        return score;
    }

    /// <summary>The difficulty score of a parking course.</summary>
    public static float Parking(CoursePlan plan)
    {
        float bay = plan.Bay switch
        {
            BayKind.NoseIn => 0f,
            BayKind.ReverseIn => 1.5f,
            BayKind.Angled => 2f,
            BayKind.Parallel => 3f,
            _ => 3.5f,
        };
        List<RoadFrame> road = RoadPath.Sample(ParkingCourses.RoutePoses(plan));
        float length = road.Count > 0 ? road[^1].Distance - road[0].Distance : 0f;
        return (length / 150f) + ((12f - plan.RoadWidth) * 0.6f) + (plan.Cones * 0.25f) + bay
            + ((5.2f - plan.BayWidth) * 2f) + ((8f - plan.LaneWidth) * 0.5f) + (plan.GradeLimit * 5f);
    }

    /// <summary>
    /// The shortest, over the lanes of the middle half of a road <paramref name="width"/> wide, of the longest
    /// time in which a car at the cruising speed passes <paramref name="h"/> untouched, seconds.
    /// </summary>
    public static float ShortestWindow(StuntHurdle h, float width)
    {
        float worst = float.MaxValue;
        for (float lane = -width / 4f; lane <= (width / 4f) + 0.01f; lane += 0.5f)
        {
            worst = MathF.Min(worst, LongestWindow(h, lane));
        }

        return worst;
    }

    private static float LongestWindow(StuntHurdle h, float lane)
    {
        const float Step = 0.02f;
        float passage = (h.Depth + CarLength) / CruiseSpeed;
        float span = 3f * MathF.Max(h.Period, 0.5f);
        float best = 0f, run = 0f;
        for (float t = 0f; t < span; t += Step)
        {
            bool clear = true;
            for (float u = 0f; u <= passage && clear; u += Step)
            {
                clear = h.Clears(t + u, lane, CarHalfWidth, CarHeight);
            }

            run = clear ? run + Step : 0f;
            best = MathF.Max(best, run);
        }

        return best;
    }
}
