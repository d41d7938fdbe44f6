using Tarmac.Engine.Hosting;

namespace Tarmac.Engine.Tests;

public class SettingsTests
{
    [Fact]
    public void SettingsRoundTripThroughTheFile()
    {
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, "tarmac", "settings.json");
        var s = new GameSettings { LastFlow = "stunt" };
        s.Window.Width = 1600;
        s.Window.Fullscreen = true;
        s.Pages.StorePage = "https://example.org/tarmac";
        Assert.True(SettingsFile.Save(s, path));

        GameSettings back = SettingsFile.Load(path, out SettingsLoadResult result);
        Assert.Equal(SettingsLoadResult.Loaded, result);
        Assert.Equal((1600, 720, true, "stunt", "https://example.org/tarmac"), (back.Window.Width, back.Window.Height, back.Window.Fullscreen, back.LastFlow, back.Pages.StorePage));
    }

    [Fact]
    public void PageAddressesKeepQueriesAndLoseWhatMisleads()
    {
        using var dir = TestKit.TempFolder();
        using var log = new LogCapture();
        string path = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(path, """{ "Pages": { "StorePage": "https://example.com/app?id=1&ref=menu" } }""");
        Assert.Equal("https://example.com/app?id=1&ref=menu", SettingsFile.Load(path, out SettingsLoadResult result).Pages.StorePage);
        Assert.Equal(SettingsLoadResult.Loaded, result);

        File.WriteAllText(path, """
            { "Pages": {
                "StorePage": "https://example.com/app?id=1&ref=menu",
                "PrivacyPage": "https://user:pass@example.com/privacy",
                "DeveloperPage": "https://example.com/\u202etxt.exe" } }
            """);
        PageSettings pages = SettingsFile.Load(path, out result).Pages;
        Assert.Equal(SettingsLoadResult.Repaired, result);
        Assert.Equal(("https://example.com/app?id=1&ref=menu", "", ""), (pages.StorePage, pages.PrivacyPage, pages.DeveloperPage));
        foreach (string name in new[] { "Pages.PrivacyPage", "Pages.DeveloperPage" })
        {
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(name, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AMissingFileGivesDefaults()
    {
        using var dir = TestKit.TempFolder();
        GameSettings s = SettingsFile.Load(Path.Combine(dir.Path, "none.json"), out SettingsLoadResult result);
        Assert.Equal(SettingsLoadResult.Missing, result);
        Assert.Equal(1280, s.Window.Width);
    }

    [Theory]
    [InlineData("{ \"Window\": { \"Width\": 1600 ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001binary")]
    public void ADamagedFileIsMovedAsideWithAWarningAndDefaultsApply(string content)
    {
        using var dir = TestKit.TempFolder();
        using var log = new LogCapture();
        string path = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(path, content);

        GameSettings s = SettingsFile.Load(path, out SettingsLoadResult result);
        Assert.Equal(SettingsLoadResult.Damaged, result);
        Assert.Equal(1280, s.Window.Width);
        Assert.False(File.Exists(path));
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public void InvalidValuesGetDefaultsOneByOneAndTheOriginalIsKept()
    {
        using var dir = TestKit.TempFolder();
        using var log = new LogCapture();
        string path = Path.Combine(dir.Path, "settings.json");
        const string content = """
            {
              // comments and trailing commas are forgiven
              "window": { "width": "wide", "height": 900, "fullscreen": 1, "vsync": false, },
              "Pages": { "StorePage": "javascript:alert(1)", "PrivacyPage": "https://example.org/privacy" },
              "LastFlow": "../../etc",
              "Volume": 11,
            }
            """;
        File.WriteAllText(path, content);

        GameSettings s = SettingsFile.Load(path, out SettingsLoadResult result);
        Assert.Equal(SettingsLoadResult.Repaired, result);
        Assert.Equal((1280, 900, false, false), (s.Window.Width, s.Window.Height, s.Window.Fullscreen, s.Window.Vsync));
        Assert.Equal(("", "https://example.org/privacy", ""), (s.Pages.StorePage, s.Pages.PrivacyPage, s.LastFlow));
        foreach (string name in new[] { "Window.Width", "Window.Fullscreen", "Pages.StorePage", "LastFlow", "Volume" })
        {
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(name, StringComparison.Ordinal));
        }

        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.invalid-*"))));
    }

    [Theory]
    [InlineData("damaged", "{{ \"Window\": {0}")]
    [InlineData("invalid", "{{ \"Window\": {{ \"Width\": \"wide {0}\" }} }}")]
    public void EveryKeptCopyOfTheSettingsHasItsOwnName(string kind, string template)
    {
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, "settings.json");
        var contents = new List<string>();
        for (int round = 0; round < 3; round++)
        {
            string content = string.Format(System.Globalization.CultureInfo.InvariantCulture, template, round);
            File.WriteAllText(path, content);
            contents.Add(content);
            SettingsFile.Load(path, out _); // three within the same second or two
        }

        string[] kept = Directory.GetFiles(dir.Path, $"settings.json.{kind}-*").Select(File.ReadAllText).ToArray();
        Assert.Equal(contents.Order(), kept.Order());
    }

    [Theory]
    [InlineData(100, 720, 1280, 720)]
    [InlineData(1920, 99999, 1920, 720)]
    public void OutOfRangeWindowSizesGetDefaults(int w, int h, int ew, int eh)
    {
        using var dir = TestKit.TempFolder();
        string path = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(path, $"{{\"Window\":{{\"Width\":{w},\"Height\":{h}}}}}");
        GameSettings s = SettingsFile.Load(path, out _);
        Assert.Equal((ew, eh), (s.Window.Width, s.Window.Height));
    }
}
