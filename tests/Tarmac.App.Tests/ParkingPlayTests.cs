using System.Text.Json;

namespace Tarmac.App.Tests;

/// <summary>Parking levels played through the real command line, as a player's scripted run.</summary>
public class ParkingPlayTests
{
    private static List<(double Time, string Kind)> Events(JsonElement report) =>
        report.GetProperty("events").EnumerateArray().Select(static e => (e.GetProperty("time").GetDouble(), e.GetProperty("kind").GetString()!)).ToList();

    private static bool Has(JsonElement report, string key) => report.GetProperty("store").TryGetProperty(key, out _);

    [Fact]
    public void AContinuePaidAfterACrashInTheBayDoesNotCompleteTheLevelWithTheCarAtTheCheckpoint()
    {
        using var app = new AppFixture();
        // The car enters level 1's bay off centre, hits its back wall, and the continue puts it back at checkpoint 3.
        var (code, r, _) = app.RunWithReport(
            "--flow", "parking", "--level", "1", "--seed", "1", "--headless", "--seconds", "40", "--data-dir", Path.Combine(app.Root, "data"),
            "--key", "Up@0.3-2.0", "--key", "Left@8.25-8.8", "--key", "Left@11-11.08", "--key", "Right@18.6-19.45", "--key", "Right@21-21.1",
            "--key", "Left@23-23.06", "--key", "Right@25-25.06", "--press", "Spent_Coins@32.5");
        Assert.Equal(0, code);
        List<(double Time, string Kind)> events = Events(r);
        int paid = events.FindIndex(static e => e.Kind == "continue paid");
        Assert.True(paid > 0, "no continue was paid: " + string.Join(", ", events.Select(static e => e.Kind)));
        Assert.Contains(events.Take(paid), static e => e.Kind == "crash");
        Assert.DoesNotContain(events, static e => e.Kind == "completed");
        Assert.False(Has(r, "lvl1"));
    }

    [Fact]
    public void TheDemoAnswersTheControlSideQuestionDrivesTheLevelAndSavesNothing()
    {
        using var app = new AppFixture();
        string data = Path.Combine(app.Root, "data");
        // From the main menu (which asks for the control side at each level) to the demo, and back to the
        // level selection from its complete panel.
        var (code, r, _) = app.RunWithReport(
            "--flow", "parking", "--headless", "--seconds", "45", "--data-dir", data,
            "--press", "Play@6.5", "--press", "levels@7.5", "--press", "Demo@8.5", "--press", "Level@40");
        Assert.Equal(0, code);
        Assert.Contains(Events(r), static e => e.Kind == "completed");
        Assert.Equal("LevelSelection", r.GetProperty("scene").GetString());
        foreach (string key in new[] { "lvl1", "stars1", "besttime1", "TotalScore" })
        {
            Assert.False(Has(r, key), $"the demo saved '{key}'");
        }

        Assert.Equal(2, r.GetProperty("store").GetProperty("LeftControl").GetInt32()); // still asks the player
        string ghosts = Path.Combine(data, "parking", "ghosts");
        Assert.True(!Directory.Exists(ghosts) || Directory.GetFiles(ghosts).Length == 0, "the demo kept its run as the player's ghost");
    }
}
