using System.Text.Json;

namespace Tarmac.App.Tests;

/// <summary>A short monkey run per game, as CI runs it: random events through the scripted input, nothing may go wrong.</summary>
[Collection(WholeRunComparisons.Name)]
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

        foreach (string field in new[] { "frames", "scene", "player", "store", "monkey" })
        {
            Assert.Equal(runs[0].GetProperty(field).GetRawText(), runs[1].GetProperty(field).GetRawText());
        }
    }

    /// <summary>A driven run without --data-dir plays on a copy: the player's saves and settings stay as they were.</summary>
    [Theory]
    [InlineData("--monkey", "200", "--seed", "3")]
    [InlineData("--press", "Play@0.2", "--key", "Up@0.1-0.3")]
    public void ADrivenRunWithoutADataFolderLeavesThePlayersSavesAndSettingsAlone(params string[] driver)
    {
        using var app = new AppFixture();
        var (code, _, err) = app.Run("--flow", "parking", "--headless", "--seconds", "0.2", "--store", "TotalScore=7");
        Assert.True(code == 0, err);
        string settings = Path.Combine(app.Root, "xdg_config_home", "tarmac", "settings.json");
        string db = Path.Combine(app.Root, "xdg_data_home", "tarmac", "parking", "progress.db");
        byte[] settingsBefore = File.ReadAllBytes(settings);

        var (dcode, driven, derr) = app.RunWithReport(["--flow", "parking", "--headless", "--seconds", "3", "--store", "TotalScore=99", .. driver]);
        Assert.True(dcode == 0, derr);
        Assert.Equal(99, driven.GetProperty("store").GetProperty("TotalScore").GetInt32()); // it played on a copy of 7

        Assert.Equal(settingsBefore, File.ReadAllBytes(settings));
        Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), $"tarmac-scratch-{Environment.ProcessId}-*")); // the copy is gone
        var (_, after, _) = app.RunWithReport("--flow", "parking", "--headless", "--seconds", "0.1");
        Assert.Equal(7, after.GetProperty("store").GetProperty("TotalScore").GetInt32());
        Assert.True(File.Exists(db));
    }
}
