/*
 * Scores the courses with CourseDifficulty and checks the shape of the result: the stunt levels
 * must climb overall, and a tighter moving hurdle must raise a score. Dips finds the falls between
 * neighbouring levels and Row prints scores for messages and the report.
 */
using System.Globalization;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Stunt;

/// <summary>The difficulty curve of both games, from each course's own route.</summary>
public class CourseDifficultyTests
{
    /// <summary>Where a score falls below the one before it: its level and the share it falls.</summary>
    private static List<(int Level, float Share)> Dips(float[] scores) =>
        Enumerable.Range(1, scores.Length - 1).Where(i => scores[i] < scores[i - 1])
            .Select(i => (i + 1, 1f - (scores[i] / scores[i - 1]))).ToList();

    private static string Row(float[] scores) => string.Join(", ", scores.Select(static s => s.ToString("0.0", CultureInfo.InvariantCulture)));

    [Fact]
    public void TheStuntCurveRisesWithAtMostTwoSmallDips()
    {
        float[] scores = StuntCourses.All.Select(CourseDifficulty.Stunt).ToArray();
        // Written before the asserts, so the figures of both games can be read even when the curve
        // fails.
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "difficulty.txt"),
            $"stunt: {Row(scores)}\nparking: {Row(ParkingCourses.All.Select(CourseDifficulty.Parking).ToArray())}\n");
        List<(int Level, float Share)> dips = Dips(scores);
        // A fall from 40 to 38 is a share of 0.05 and passes, one from 40 to 34 is 0.15 and fails;
        // equal neighbours are no dip.
        Assert.True(dips.Count <= 2 && dips.All(static d => d.Share < 0.1f), $"dips {string.Join(", ", dips)} in {Row(scores)}");
        Assert.True(scores[^1] > 2f * scores[0], Row(scores));
    }

    [Fact]
    public void AMovingHurdleWithAShorterWindowScoresHigher()
    {
        // Only the slider's period varies between these courses, and the plain course below has
        // the same 120 of road, so the hurdle alone explains the difference.
        StuntCourse Course(float period) => new(1, "Test", 12f, new[] { P.Road(60), P.Slider(0, 4.5f, period), P.Road(60), P.Finish() });
        Assert.True(CourseDifficulty.Stunt(Course(4.5f)) > CourseDifficulty.Stunt(Course(6.5f)));
        Assert.True(CourseDifficulty.Stunt(Course(6.5f)) > CourseDifficulty.Stunt(new StuntCourse(1, "Test", 12f, new[] { P.Road(120), P.Finish() })));
    }
}
