/*
 * Checks the app's command line at two depths. Refused lines, help and version run the whole app
 * through AppFixture.Run, so the exit code and both output streams are compared as a caller of the
 * program would see them. The option tests call CommandLine.Parse alone and compare the resulting
 * HostOptions, which starts no game and touches no files. A test that runs the app makes its own
 * AppFixture first, because that redirects the user folders into a temporary folder deleted on
 * disposal.
 */
using System.Numerics;
using Tarmac.Engine.Input;
using Tarmac.Engine.Hosting;

namespace Tarmac.App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row is one whole command line that must be refused. Some fail on form, some on range:
    /// "Play@2-1" ends before it starts, and 99999999999 is above the int maximum of 2147483647.
    /// {data} and {root} are filled in by the test, since attribute arguments must be constants and
    /// the fixture's folder name is random.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--headless")]
    [InlineData("--headless", "--seconds", "2")]
    [InlineData("--flow")]
    [InlineData("--flow", "racing")]
    [InlineData("--flow", "parking", "--flow", "stunt")]
    [InlineData("--flow", "parking", "--seconds", "abc")]
    [InlineData("--flow", "parking", "--seconds", "-1")]
    [InlineData("--flow", "parking", "--seconds", "0")]
    [InlineData("--flow", "parking", "--seconds", "NaN")]
    [InlineData("--flow", "parking", "--press", "Play")]
    [InlineData("--flow", "parking", "--press", "@1")]
    [InlineData("--flow", "parking", "--press", "Play@")]
    [InlineData("--flow", "parking", "--press", "Play@soon")]
    [InlineData("--flow", "parking", "--hold", "Play@1")]
    [InlineData("--flow", "parking", "--hold", "Play@2-1")]
    [InlineData("--flow", "parking", "--store", "TotalScore")]
    [InlineData("--flow", "parking", "--store", "=5")]
    [InlineData("--flow", "parking", "--store", "TotalScore=1.5")]
    [InlineData("--flow", "parking", "--store", "TotalScore=99999999999")]
    [InlineData("--flow", "parking", "--seed", "x")]
    [InlineData("--flow", "parking", "--size", "1280")]
    [InlineData("--flow", "parking", "--size", "100x100")]
    [InlineData("--flow", "parking", "--size", "-1280x720")]
    [InlineData("--fullscreen", "--windowed")]
    [InlineData("--headless=yes", "--flow", "parking")]
    [InlineData("--headless", "--flow", "sample", "--screenshot", "shot.png")]
    [InlineData("--flow", "parking", "--at", "later")]
    [InlineData("--flow", "parking", "--level", "0")]
    [InlineData("--flow", "stunt", "--level", "21")]
    [InlineData("--flow", "stunt", "--level", "x")]
    [InlineData("--flow", "sample", "--level", "3")]
    [InlineData("--level", "3")]
    [InlineData("--flow", "stunt", "--autopilot=yes")]
    [InlineData("--flow", "parking", "--key", "Up@1")]
    [InlineData("--flow", "parking", "--key", "Throttle@1-2")]
    [InlineData("--flow", "parking", "--key", "Up@3-2")]
    [InlineData("--flow", "parking", "--drag", "SteeringWheel@1-2")]
    [InlineData("--flow", "parking", "--drag", "SteeringWheel@1-2:40")]
    [InlineData("--flow", "parking", "--drag", "SteeringWheel@1-2:left,0")]
    [InlineData("--flow", "parking", "--drag", "@1-2:40,0")]
    [InlineData("--flow", "parking", "--touch", "640@1-2")]
    [InlineData("--flow", "parking", "--touch", "-5,10@1-2")]
    [InlineData("--flow", "parking", "--touch", "640,360@2")]
    [InlineData("--headless", "--replay", "run.rec", "--record", "again.rec")]
    [InlineData("--headless", "--replay", "run.rec", "--press", "Play@1")]
    [InlineData("--headless", "--replay", "run.rec", "--store", "TotalCoin=5")]
    [InlineData("--flow", "parking", "--record", "")]
    [InlineData("--headless", "--flow", "parking", "--monkey", "0")]
    [InlineData("--headless", "--flow", "parking", "--monkey", "many")]
    [InlineData("--monkey", "10")]
    [InlineData("--flow", "parking", "--record", "--headless")] // a value that is the next option
    [InlineData("--flow", "parking", "--headless", "--report", "--seconds", "1")]
    [InlineData("--headless", "--replay", "run.rec", "--level", "3")]
    [InlineData("--flow", "parking", "--headless", "--seconds", "1", "--record", "{data}/parking/progress.db")] // over the game's own files
    [InlineData("--flow", "parking", "--headless", "--seconds", "1", "--report", "{data}/parking/new-report.json")]
    [InlineData("--flow", "parking", "--headless", "--seconds", "1", "--data-dir", "{root}/elsewhere", "--record", "{root}/elsewhere/parking/progress.db")]
    [InlineData("--flow", "parking", "--headless", "--seconds", "1", "--record", "{root}/xdg_config_home/tarmac/settings.json")]
    [InlineData("--flow", "parking", "--headless", "--seconds", "1", "--record", "{root}/link-to-data/parking/progress.db")] // through a link
    [InlineData("--flow", "parking", "--screenshot", "{root}/xdg_state_home/tarmac/tarmac.log")]
    [InlineData("--bogus", "--report", "{data}/parking/progress.db")] // a refused line's report is held to the same rule
    public void BadCommandLinesPrintOneErrorLineAndTheUsageAndExitTwo(params string[] args)
    {
        using var app = new AppFixture();
        string data = Path.Combine(app.Root, "xdg_data_home", "tarmac");
        // Made before the run so that the link has a target and the last assertion has a folder to
        // list; listing a missing folder would throw.
        Directory.CreateDirectory(data);
        // Gives the data folder a second path, so the link-to-data row names the progress file by
        // text that does not begin with the data folder.
        Directory.CreateSymbolicLink(Path.Combine(app.Root, "link-to-data"), data);
        // "{data}/parking/progress.db" becomes the same path below the fixture's
        // xdg_data_home/tarmac; arguments without a placeholder pass through unchanged.
        var (code, stdout, stderr) = app.Run([.. args.Select(a => a.Replace("{data}", data, StringComparison.Ordinal).Replace("{root}", app.Root, StringComparison.Ordinal))]);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Dropping empty entries removes the piece after the last line break. The indexes then
        // hold the error to one line: a message of two lines would push the usage to lines[2] and
        // fail.
        string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("tarmac: ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("usage: ", lines[1], StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(data)); // nothing is created for a bad command line
    }

    [Fact]
    public void EveryOptionIsReadIntoTheHostOptions()
    {
        // The mix is deliberate: options repeat, "--press=" joins its value with an equals sign,
        // and "Level@01@2" has an @ inside the button name, so the time is what follows the last
        // one.
        ParseResult r = CommandLine.Parse(new[]
        {
            "--flow", "stunt", "--headless", "--seconds", "2.5", "--press", "Play@1", "--hold", "Nitro@1.5-3",
            "--press=Level@01@2", "--store", "TotalScore=150", "--store", "lvl1=-1", "--report", "r.json",
            "--data-dir", "/tmp/d", "--seed", "-7", "--size", "1600x900", "--windowed", "--at", "4", "--level", "12", "--autopilot",
        });
        HostOptions o = Assert.IsType<HostOptions>(r.Options);
        Assert.Equal(("stunt", true, 2.5), (o.Flow, o.Headless, o.Seconds));
        Assert.Equal(new[] { new ButtonPress("Play", 1), new ButtonPress("Nitro", 1.5, 3), new ButtonPress("Level@01", 2) }, o.Presses);
        Assert.Equal(new[] { KeyValuePair.Create("TotalScore", 150), KeyValuePair.Create("lvl1", -1) }, o.StoreValues);
        // The seed -7 begins with a dash and is still taken as a value, unlike "--record
        // --headless" above, where the value is itself an option.
        Assert.Equal(("r.json", "/tmp/d", -7), (o.ReportFile, o.DataDir, o.Seed));
        Assert.Equal(((int, int)?)(1600, 900), o.Size);
        Assert.False(o.Fullscreen);
        // The time is stored although this line asks for no screenshot.
        Assert.Equal(4, o.ScreenshotAt);
        Assert.Equal((12, true), (o.Level, o.Autopilot));
    }

    [Fact]
    public void KeysDragsAndTouchesAreReadWithTheirIntervals()
    {
        // Every timed option here takes an interval written start-end, in whole or fractional
        // seconds, and each kind lands in its own list except the holds, which join the presses.
        HostOptions o = CommandLine.Parse(new[]
        {
            "--flow", "parking", "--key", "Up@1-4", "--key", "shift@2-2.5", "--key", "Esc@5-5.1",
            "--drag", "SteeringWheel@1-2:-120.5,8", "--touch", "640,360@0.5-1", "--hold", "Gas@1-3", "--hold", "Brake@1-3",
        }).Options!;
        // Key names have short forms: "shift" is read as the left shift key and "Esc" as Escape.
        Assert.Equal(new[] { new KeyHold(Key.Up, 1, 4), new KeyHold(Key.LeftShift, 2, 2.5), new KeyHold(Key.Escape, 5, 5.1) }, o.KeyHolds);
        // The pair after the colon becomes the drag's vector, with sign and fraction kept:
        // "-120.5,8" gives (-120.5, 8).
        Assert.Equal(new[] { new ControlDrag("SteeringWheel", 1, 2, new Vector2(-120.5f, 8)) }, o.Drags);
        Assert.Equal(new[] { new PointTouch(new Vector2(640, 360), 0.5, 1) }, o.Touches);
        // Both holds cover seconds 1 to 3 and both are kept, so two controls can be down together.
        Assert.Equal(2, o.Presses.Count);
        Assert.True(o.HasScript);
    }

    [Fact]
    public void WindowOptionsNeedNoFlow()
    {
        // Without --headless a missing flow is accepted and stays null; the refused rows above
        // include "--headless" with no flow.
        HostOptions o = CommandLine.Parse(new[] { "--fullscreen", "--screenshot", "shot.png" }).Options!;
        Assert.Null(o.Flow);
        Assert.True(o.Fullscreen);
        // No --at is given, so 3.0 is the default moment for the screenshot.
        Assert.Equal(("shot.png", 3.0), (o.ScreenshotFile, o.ScreenshotAt));
    }

    [Fact]
    public void HelpPrintsTheUsage()
    {
        using var app = new AppFixture();
        var (code, stdout, _) = app.Run("--help");
        Assert.Equal(0, code);
        Assert.StartsWith("usage: tarmac", stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the second row --version comes after a flow that does not exist, and it must still be
    /// answered with exit code 0 instead of the refusal an unknown flow gets.
    /// </summary>
    [Theory]
    [InlineData("--version")]
    [InlineData("--flow", "nowhere", "--version")]
    public void VersionPrintsTheGamesVersionAndStops(params string[] args)
    {
        using var app = new AppFixture();
        var (code, stdout, stderr) = app.Run(args);
        Assert.Equal((0, ""), (code, stderr));
        // Trimming the end makes the comparison independent of the platform's line ending.
        Assert.Equal($"tarmac {Tarmac.Engine.Hosting.GameVersion.Current}", stdout.TrimEnd());
        // Three numbers and an optional dash suffix: "1.2.3" and "1.2.3-beta.1" match, "1.2.3+abc"
        // does not, because a plus sign is not allowed.
        Assert.Matches(@"^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$", Tarmac.Engine.Hosting.GameVersion.Current); // no commit hash tacked on
    }
}
