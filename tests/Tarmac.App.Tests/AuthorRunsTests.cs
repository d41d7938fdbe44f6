using Tarmac.Engine.Hosting;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.App.Tests;

/// <summary>A level's author run, made by the game itself headless on a folder of its own.</summary>
public sealed class AuthorRunsTests
{
    [Theory]
    [InlineData("parking", 1)]
    [InlineData("stunt", 2)]
    public void TheAuthorRunIsTheAutopilotsSeedOneRunAndTakesItsAuthorTime(string flow, int level)
    {
        using var app = new AppFixture(); // the user folders point into the fixture's folder: the run must leave them empty
        string file = Path.Combine(app.Root, "ghosts", "author", $"{flow}-level{level:00}.ghost");
        AuthorRuns.Record(flow, level, file);
        InputRecording run = InputRecording.Load(file, out string? error, InputRecording.MaxGhostBytes) ?? throw new InvalidOperationException(error);
        // The ghost's clock starts with the level scene; the stunt clock starts after the opening shot and the wait for the controls.
        double author = flow == "parking" ? ParkingCourses.All[level - 1].AuthorSeconds : StuntCourses.All[level - 1].AuthorSeconds;
        double before = flow == "parking" ? 0 : 4.2;
        Assert.InRange(run.LevelTime - before, author - Math.Max(1.5, author * 0.06), author + Math.Max(1.5, author * 0.06));
        Assert.True(run.Poses.Count > run.LevelTime * 50, $"{run.Poses.Count} poses for {run.LevelTime} s");
        Assert.True(run.Poses[^1].Time >= run.LevelTime - 0.1f);
        Assert.Equal(new[] { file }, Directory.GetFiles(app.Root, "*", SearchOption.AllDirectories));

        // Made again, it is the same run pose for pose.
        string again = Path.Combine(app.Root, "again.ghost");
        AuthorRuns.Record(flow, level, again);
        Assert.Equal(run.Poses, InputRecording.Load(again, out _, InputRecording.MaxGhostBytes)!.Poses);
    }
}
