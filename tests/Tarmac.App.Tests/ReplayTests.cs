/*
 * Records scripted runs of the game to a file, plays each file back twice and compares the
 * reports, then checks that recordings which cannot be replayed are turned down. The first test
 * takes its scripts from Runs and adds the recording arguments itself. The second saves a small
 * recording, spoils it in the way its fault name asks for, and expects exit code 2 with a single
 * line on the error stream. Both work in the fixture's own folder, so no recording is left for
 * another test.
 */
using System.Text.Json;
using Tarmac.Engine.Hosting;

namespace Tarmac.App.Tests;

/// <summary>A recorded run played back comes out the same, frame for frame and bit for bit.</summary>
[Collection(WholeRunComparisons.Name)]
public class ReplayTests
{
    /// <summary>
    /// Each row is one string array, passed whole as the test's script. Rows leave out --headless,
    /// --data-dir and --record, which the test appends. A script must end in the GamePlay scene on
    /// level 1, since the test asserts both.
    /// </summary>
    public static TheoryData<string[]> Runs => new()
    {
        // Parking level 1 through the menus: gas held while the wheel turns.
        new[]
        {
            "--flow", "parking", "--seconds", "13", "--press", "Play@6.5", "--press", "levels@7.5", "--press", "Level01@8.5",
            "--press", "RightControl@9.2", "--hold", "Gas@9.55-13", "--drag", "SteeringWheel@11-12.5:-90,0",
        },

        // Stunt level 1: throttle and a nudge of steering by keys, with nitro.
        new[]
        {
            "--flow", "stunt", "--seconds", "9", "--press", "Play@1", "--press", "Select@2", "--press", "Level1@3",
            "--key", "Up@5-9", "--key", "Right@7-7.3", "--key", "Shift@6-8",
        },

        // The autopilot driving each game: what it steered is what the recording holds.
        new[] { "--flow", "parking", "--level", "1", "--seed", "1", "--autopilot", "--seconds", "20" },
        new[] { "--flow", "stunt", "--level", "1", "--autopilot", "--seconds", "14" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TwoReplaysOfARecordingEndExactlyAsTheRecordedRun(string[] script)
    {
        using var app = new AppFixture();
        string rec = Path.Combine(app.Root, "run.rec");
        string data = Path.Combine(app.Root, "data");
        var (code, recorded, err) = app.RunWithReport([.. script, "--headless", "--data-dir", data, "--record", rec]);
        Assert.True(code == 0, err);
        // Without a player or outside play, the comparisons below could match while proving
        // little.
        Assert.NotEqual(JsonValueKind.Null, recorded.GetProperty("player").ValueKind);
        Assert.Equal("GamePlay", recorded.GetProperty("scene").GetString());

        InputRecording file = InputRecording.Load(rec, out string? why)!;
        Assert.Null(why);
        // The file must hold one recorded frame for each frame the run reported, so a dropped or
        // extra frame shows here before any replay.
        Assert.Equal((1, recorded.GetProperty("frames").GetInt32()), (file.Level, file.Frames.Count));

        // The second pass replays the same file, so it also shows whether the first replay left
        // something behind that changes the outcome. No flow, level or seed is passed: they have
        // to come from the recording.
        for (int i = 0; i < 2; i++)
        {
            var (rc, replayed, rerr) = app.RunWithReport("--headless", "--replay", rec);
            Assert.True(rc == 0, rerr);
            foreach (string field in new[] { "scene", "frames", "gameTime", "player", "store", "state" })
            {
                Assert.True(recorded.GetProperty(field).GetRawText() == replayed.GetProperty(field).GetRawText(), $"replay {i + 1} differs in '{field}': {replayed.GetProperty(field).GetRawText()}; log: {replayed.GetProperty("log").GetRawText()}");
            }
        }
    }

    /// <summary>
    /// The first value picks how the recording is spoiled, the second is text the refusal must
    /// contain. A new fault needs a case in the switch, unless it is built into the recording
    /// before saving or into the arguments.
    /// </summary>
    [Theory]
    [InlineData("damaged", "damaged")]
    [InlineData("truncated", "damaged")]
    [InlineData("other version", "version")]
    [InlineData("not a recording", "not a recording")]
    [InlineData("missing", "does not exist")]
    [InlineData("other flow", "flow")]
    [InlineData("NaN input", "not a finite number")] // the hash is good: the values themselves are refused
    [InlineData("infinite frame", "not a finite number")]
    [InlineData("a folder", "is a folder")]
    [InlineData("a device", "not an ordinary file")]
    [InlineData("a pipe", "not an ordinary file")] // would wait for a writer for ever if opened
    [InlineData("oversized", "more than")] // refused by its length, before a byte is read
    public void ARecordingThatCannotBePlayedExactlyIsRefusedWithOneLine(string fault, string says)
    {
        using var app = new AppFixture();
        string rec = Path.Combine(app.Root, "run.rec");
        // The version and non-finite number faults go in before Save, so the file is written whole
        // around them; they have no case in the switch below.
        var good = new InputRecording { Flow = "sample", Seed = 3, Version = fault == "other version" ? "0.0.1-older" : InputRecording.CurrentVersion };
        var drive = new Engine.Input.DriveInput { Throttle = fault == "NaN input" ? float.NaN : 1f };
        good.Frames.Add(new RecordedFrame(fault == "infinite frame" ? float.PositiveInfinity : 1f / 60f, 1280, 720, default, false, Array.Empty<Engine.Input.Touch>(), 0, 0, drive));
        good.Save(rec);
        byte[] bytes = File.ReadAllBytes(rec);
        switch (fault)
        {
            case "damaged":
                // Flips one bit in the middle and keeps the length, so only a check of the content
                // can notice.
                bytes[bytes.Length / 2] ^= 0x40;
                File.WriteAllBytes(rec, bytes);
                break;
            case "truncated":
                File.WriteAllBytes(rec, bytes[..^5]);
                break;
            case "not a recording":
                File.WriteAllText(rec, "{ \"frames\": [] }");
                break;
            case "missing":
                File.Delete(rec);
                break;
            case "a folder":
                File.Delete(rec);
                Directory.CreateDirectory(rec);
                break;
            case "a device":
                File.Delete(rec);
                // Reading this device never reaches an end, so the game has to refuse it by its
                // kind.
                File.CreateSymbolicLink(rec, "/dev/zero");
                break;
            case "a pipe":
                File.Delete(rec);
                using (var mk = System.Diagnostics.Process.Start("mkfifo", [rec]))
                {
                    // The pipe must exist before the game starts, or the game would report a
                    // missing file instead.
                    mk.WaitForExit();
                }

                break;
            case "oversized":
                using (var f = new FileStream(rec, FileMode.Open))
                {
                    // One byte over the limit is the smallest length that must be refused.
                    f.SetLength(InputRecording.MaxFileBytes + 1); // sparse: nothing is written
                }

                break;
        }

        // Here the file stays good: it was recorded for the flow "sample", and the conflict comes
        // from asking for "parking" on the command line.
        string[] args = fault == "other flow" ? new[] { "--headless", "--flow", "parking", "--replay", rec } : new[] { "--headless", "--replay", rec };
        var (code, stdout, stderr) = app.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Single fails on no line as well as on several, so a stack trace printed along with the
        // message would fail the test.
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tarmac: ", line, StringComparison.Ordinal);
        if (fault == "other version")
        {
            Assert.Contains("version 0.0.1-older", line, StringComparison.Ordinal);
            Assert.Contains($"this is version {InputRecording.CurrentVersion}", line, StringComparison.Ordinal);
        }
        Assert.Contains(says, line, StringComparison.Ordinal);
    }
}
