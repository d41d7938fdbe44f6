using Tarmac.Engine.Input;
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

    [Theory]
    [InlineData("/dev/zero")] // a device: would be read for ever
    [InlineData("fifo")] // a pipe: opening it would wait for a writer for ever
    [InlineData("folder")]
    public void ASettingsPathThatIsNotAnOrdinaryFileIsNeitherReadNorWrittenOver(string what)
    {
        using var dir = TestKit.TempFolder();
        using var log = new LogCapture();
        string path = Path.Combine(dir.Path, "settings.json");
        switch (what)
        {
            case "fifo":
                Assert.True(TestKit.RunQuietly("mkfifo", path));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                File.CreateSymbolicLink(path, what);
                break;
        }

        SettingsLoadResult result = SettingsFile.LoadCurrent(path);
        Assert.Equal(SettingsLoadResult.Unreadable, result);
        Assert.Equal(1280, GameSettings.Current.Window.Width);
        Assert.False(SettingsFile.SaveCurrent());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("not an ordinary file", StringComparison.Ordinal));
    }

    [Fact]
    public void BytesThatAreNotUtf8InAValueGiveItsDefaultWithAWarning()
    {
        using var dir = TestKit.TempFolder();
        using var log = new LogCapture();
        string path = Path.Combine(dir.Path, "settings.json");
        byte[] start = "{ \"Pages\": { \"StorePage\": \"https://example.com/"u8.ToArray();
        File.WriteAllBytes(path, [.. start, 0xC3, 0x28, .. "\" }, \"LastFlow\": \"stunt\" }"u8.ToArray()]);
        GameSettings s = SettingsFile.Load(path, out SettingsLoadResult result);
        Assert.Equal(SettingsLoadResult.Repaired, result);
        Assert.Equal(("", "stunt"), (s.Pages.StorePage, s.LastFlow));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'Pages.StorePage' holds bytes that are not UTF-8", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Keys", "Throttle", "Up W", "Brake", "Up", "Keys Up: Throttle and Brake")]
    [InlineData("Keys", "Throttle", "Up W", "Pause", "Up", "Keys Up: Throttle and Pause")]
    [InlineData("Gamepad", "Boost", "PadX", "Handbrake", "PadX", "Gamepad PadX: Handbrake and Boost")]
    public void TwoActionsOnOneKeyAreReportedAtLoad(string section, string a, string aKeys, string b, string bKeys, string says)
    {
        using var dir = TestKit.TempFolder();
        using var log = new LogCapture();
        string path = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(path, $"{{ \"Controls\": {{ \"{section}\": {{ \"{a}\": \"{aKeys}\", \"{b}\": \"{bKeys}\" }} }} }}");
        SettingsFile.LoadCurrent(path);
        LogLine warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(says, warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheDefaultBindingsShareNoKeyWithinAGroup() => Assert.Empty(InputBindings.ClashesIn(new ControlSettings()));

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

    [Fact]
    public void AFreshLaunchWritesEverySectionAndTheValuesSurviveARestart()
    {
        using var dir = TestKit.TempFolder();
        GameSettings saved = GameSettings.Current;
        try
        {
            string path = Path.Combine(dir.Path, "tarmac", "settings.json");
            Assert.Equal(SettingsLoadResult.Missing, SettingsFile.LoadCurrent(path));
            string text = File.ReadAllText(path);
            foreach (string section in new[] { "\"Audio\"", "\"Display\"", "\"Controls\"", "\"Camera\"", "\"Keys\"", "\"Gamepad\"", "\"Ghosts\"" })
            {
                Assert.Contains(section, text, StringComparison.Ordinal);
            }

            GameSettings.Current.Audio.MusicVolume = 30;
            GameSettings.Current.Display.ShadowQuality = "off";
            GameSettings.Current.Controls.Keys.Throttle = "K I";
            GameSettings.Current.Controls.Gamepad.Handbrake = "PadY";
            GameSettings.Current.Camera.SideViews = false;
            Assert.True(SettingsFile.SaveCurrent());

            Assert.Equal(SettingsLoadResult.Loaded, SettingsFile.LoadCurrent(path));
            GameSettings s = GameSettings.Current;
            Assert.Equal((30, "off", "K I", "PadY", false), (s.Audio.MusicVolume, s.Display.ShadowQuality, s.Controls.Keys.Throttle, s.Controls.Gamepad.Handbrake, s.Camera.SideViews));
        }
        finally
        {
            GameSettings.Current = saved;
        }
    }

    [Theory]
    [InlineData("\"Audio\": { \"MusicVolume\": 140 }", "Audio.MusicVolume")]
    [InlineData("\"Audio\": { \"EffectsVolume\": \"loud\" }", "Audio.EffectsVolume")]
    [InlineData("\"Display\": { \"ShadowQuality\": \"ultra\" }", "Display.ShadowQuality")]
    [InlineData("\"Display\": { \"FrameRateCap\": 5 }", "Display.FrameRateCap")]
    [InlineData("\"Display\": { \"RenderScale\": \"33\" }", "Display.RenderScale")]
    [InlineData("\"Display\": { \"RenderScale\": null }", "Display.RenderScale")]
    [InlineData("\"Controls\": { \"Keys\": { \"Throttle\": \"Up Warp\" } }", "Controls.Keys.Throttle")]
    [InlineData("\"Controls\": { \"Keys\": { \"Boost\": \"PadA\" } }", "Controls.Keys.Boost")]
    [InlineData("\"Controls\": { \"Gamepad\": { \"Confirm\": \"Enter\" } }", "Controls.Gamepad.Confirm")]
    [InlineData("\"Controls\": { \"Gamepad\": { \"Back\": \"\" } }", "Controls.Gamepad.Back")]
    [InlineData("\"Controls\": { \"Side\": \"middle\" }", "Controls.Side")]
    [InlineData("\"Camera\": { \"Distance\": 20 }", "Camera.Distance")]
    public void AWrongBindingOrLevelGetsItsDefaultWithOneWarningNamingIt(string section, string name)
    {
        using var dir = TestKit.TempFolder();
        using var log = new LogCapture();
        string path = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(path, "{ " + section + ", \"Window\": { \"Height\": 900 } }");

        GameSettings s = SettingsFile.Load(path, out SettingsLoadResult result);
        Assert.Equal(SettingsLoadResult.Repaired, result);
        var defaults = new GameSettings();
        Assert.Equal(
            (defaults.Audio.EffectsVolume, defaults.Display.ShadowQuality, defaults.Display.FrameRateCap, defaults.Display.RenderScale, defaults.Controls.Keys.Throttle, defaults.Controls.Keys.Boost, defaults.Controls.Gamepad.Confirm, defaults.Controls.Gamepad.Back, defaults.Controls.Side, defaults.Camera.Distance),
            (s.Audio.EffectsVolume, s.Display.ShadowQuality, s.Display.FrameRateCap, s.Display.RenderScale, s.Controls.Keys.Throttle, s.Controls.Keys.Boost, s.Controls.Gamepad.Confirm, s.Controls.Gamepad.Back, s.Controls.Side, s.Camera.Distance));
        Assert.Equal(defaults.Audio.MusicVolume, s.Audio.MusicVolume);
        Assert.Equal(900, s.Window.Height); // the good value next to it stays
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"'{name}'", StringComparison.Ordinal));
    }
}
