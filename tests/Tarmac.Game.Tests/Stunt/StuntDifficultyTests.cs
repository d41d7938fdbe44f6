using Tarmac.Game.Scenes.Stunt;

using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Stunt;

/// <summary>
/// The stunt courses grow harder from the first to the last: a difficulty score made from each course's
/// own numbers (length, road width, corners, hurdles and how fast the moving ones cycle, gaps and drops)
/// rises group by group, and no course is so hard that it stands above the next group's average.
/// </summary>
public class StuntDifficultyTests
{
    /// <summary>How far a course may stand above the next group's mean, in score points.</summary>
    private const float Margin = 0f;

    /// <summary>A course's difficulty from its laid-out route.</summary>
    internal static float Score(StuntCourse course)
    {
        StuntRoute r = StuntRoute.Of(course);
        float score = r.Finish / 100f; // a longer run is more to get right in one go
        score += (16f - r.Width) * 0.6f; // a narrower road leaves less room to dodge
        score += r.Turns.Sum(static t => MathF.Abs(t.Degrees)) / 45f;
        foreach (StuntHurdle h in r.Hurdles)
        {
            // A still hurdle is a lane to pick; a moving one a window to time, the tighter the faster it cycles.
            score += h.Motion == HurdleMotion.None ? 1f : 1.5f + (3f / MathF.Max(0.5f, h.Period));
        }

        score += r.Jumps.Sum(static j => j.GapLength) / 10f;
        score += r.Drops.Sum(static d => 0.5f + (d.Height / 20f));
        score += r.Climbs.Sum(static c => MathF.Max(0f, c.Rise)) / 8f; // a kicker up to a higher deck
        return score;
    }

    private static float[] Scores() => StuntCourses.All.Select(Score).ToArray();

    private static string Table(float[] s) => string.Join(", ", s.Select(static (v, i) => $"{i + 1}: {v:0.0}"));

    [Fact]
    public void EachGroupIsHarderOnAverageThanTheOneBefore()
    {
        float[] s = Scores();
        int groups = s.Length / StuntLook.CoursesPerGroup;
        float[] means = Enumerable.Range(0, groups).Select(g => s.Skip(g * StuntLook.CoursesPerGroup).Take(StuntLook.CoursesPerGroup).Average()).ToArray();
        for (int g = 1; g < groups; g++)
        {
            Assert.True(means[g] > means[g - 1], $"group {g + 1} averages {means[g]:0.0}, not above group {g}'s {means[g - 1]:0.0} ({Table(s)})");
        }
    }

    [Fact]
    public void NoCourseStandsAboveTheNextGroupsAverage()
    {
        float[] s = Scores();
        int per = StuntLook.CoursesPerGroup;
        for (int i = 0; i + per < s.Length; i++)
        {
            int next = ((i / per) + 1) * per;
            float mean = s.Skip(next).Take(per).Average();
            Assert.True(s[i] <= mean + Margin, $"course {i + 1} scores {s[i]:0.0}, above the next group's mean {mean:0.0} ({Table(s)})");
        }
    }

    [Fact]
    public void TheFirstCourseIsTheEasiestAndTheLastTheHardest()
    {
        float[] s = Scores();
        Assert.True(s[0] == s.Min(), $"course 1 is not the easiest ({Table(s)})");
        Assert.True(s[^1] == s.Max(), $"course {s.Length} is not the hardest ({Table(s)})");
    }

    [Fact]
    public void TheScoreRisesWithWhatMakesACourseHard()
    {
        // The score itself: faster hurdles, a narrower road, a longer gap and an extra drop each add to it.
        StuntCourse plain = new(1, "t", 14f, new[] { P.Road(60), P.Slider(0, 4, 4f), P.Road(40), P.Ramp(18, 4), P.Gap(20, -4), P.Road(40), P.Drop(12), P.Road(40), P.Finish() });
        float baseline = Score(plain);
        Piece[] Swap(int at, Piece with) => plain.Pieces.Select((p, i) => i == at ? with : p).ToArray();
        Assert.True(Score(plain with { Pieces = Swap(1, P.Slider(0, 4, 2.5f)) }) > baseline, "a faster slider");
        Assert.True(Score(plain with { Width = 10f }) > baseline, "a narrower road");
        Assert.True(Score(plain with { Pieces = Swap(4, P.Gap(30, -4)) }) > baseline, "a longer gap");
        Assert.True(Score(plain with { Pieces = Swap(5, P.Drop(14)) }) > baseline, "a drop in place of a straight");
    }
}
