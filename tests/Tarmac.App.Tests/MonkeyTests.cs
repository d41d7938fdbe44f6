/*
 * Plays 300 random events twice for each game with the same seed, checks each run's monkey report
 * for problems, then compares the two reports. Only the seed, the flow and the event count steer a
 * run, so a difference means that something else leaked into the game.
 */
using System.Text.Json;

namespace Tarmac.App.Tests;

/// <summary>A short monkey run per game, as CI runs it: random events through the scripted input, nothing may go wrong.</summary>
public class MonkeyTests
{
    [Theory]
    [InlineData("parking")]
    [InlineData("stunt")]
    public void AShortMonkeyRunFindsNothingWrongAndTheSameSeedPlaysTheSameRun(string flow)
    {
        using var app = new AppFixture();
        JsonElement[] runs = new JsonElement[2];
        for (int i = 0; i < 2; i++)
        {
            // Each run gets an empty folder of its own; a shared one would let the second start
            // from the first one's progress and differ.
            string data = Path.Combine(app.Root, "data" + i);
            var (code, r, err) = app.RunWithReport("--flow", flow, "--headless", "--monkey", "300", "--seed", "11", "--data-dir", data);
            Assert.True(code == 0, err);
            JsonElement m = r.GetProperty("monkey");
            Assert.Equal(300, m.GetProperty("sent").GetInt32());
            Assert.True(m.GetProperty("problems").GetArrayLength() == 0, m.GetProperty("problems").GetRawText());
            Assert.Equal(0, m.GetProperty("errorLines").GetInt32());
            Assert.True(m.GetProperty("scenes").GetArrayLength() >= 2, "the monkey never left the first scene");
            Assert.Contains(r.GetProperty("log").EnumerateArray(), l => l.GetProperty("text").GetString()!.StartsWith("monkey: 300 events", StringComparison.Ordinal));
            runs[i] = r;
        }

        // Raw JSON text is compared, so numbers must match to the last digit.
        foreach (string field in new[] { "frames", "scene", "player", "store", "monkey" })
        {
            Assert.Equal(runs[0].GetProperty(field).GetRawText(), runs[1].GetProperty(field).GetRawText());
        }
    }
}
