using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Game.Ghosts;

namespace Tarmac.Game.Tests.Stunt;

/// <summary>The level selection's RACE THE AUTHOR toggle: the level's ghost becomes the author's run, the player's best stays as it was.</summary>
[Collection(SharedMaterials.Name)] // the toggle and the ghost folder are the process's, so no other run sees them meanwhile
public sealed class RaceAuthorTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarmac-author-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        (GhostFiles.Folder, GhostFiles.AuthorRecorder, GhostFiles.RaceAuthor) = (null, null, false);
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    // A run that goes straight along x at a speed from a start point, for 60 s of level time.
    private static InputRecording Run(float speed, float levelTime)
    {
        var run = new InputRecording { Flow = "stunt", Level = 1, LevelTime = levelTime };
        run.Poses.AddRange(Enumerable.Range(0, 601).Select(i => new PoseSample(i * 0.1f, new Vector3(1000f + (speed * i * 0.1f), 50f, 0f), Quaternion.Identity)));
        return run;
    }

    [Theory]
    [InlineData(true)] // the author run is kept from before
    [InlineData(false)] // recorded when first asked for, on a worker: the ghost joins once it is written
    public void ChoosingItShowsTheAuthorsRunAsTheGhostAndLeavesThePlayersBestAlone(bool kept)
    {
        GameSettings.Current = new GameSettings();
        GhostFiles.Folder = _folder;
        GhostFiles.KeepNone = false;
        Directory.CreateDirectory(_folder);
        string best = GhostFiles.PathFor("stunt", 1)!;
        Run(speed: 2f, levelTime: 50f).Save(best);
        byte[] bestBefore = File.ReadAllBytes(best);
        string author = GhostFiles.AuthorPathFor("stunt", 1)!;
        var asked = new List<(string, int)>();
        GhostFiles.AuthorRecorder = (flow, level, file) =>
        {
            lock (asked)
            {
                asked.Add((flow, level));
            }

            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            Run(speed: 10f, levelTime: 40f).Save(file);
        };
        if (kept)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(author)!);
            Run(speed: 10f, levelTime: 40f).Save(author);
        }

        using var rig = StuntRig.Boot(StuntRig.MainMenu);
        rig.Tick();
        rig.Press("Play");
        rig.Press("Select");
        rig.Tick();
        rig.Press("RaceAuthor");
        Assert.Equal("RACE THE AUTHOR: ON", rig.Object("RaceAuthor").FindChild("Label")!.GetComponent<Tarmac.Engine.UI.UIText>()!.Text);
        rig.Press("Level1");
        Assert.True(rig.RunUntil(() => rig.Scene.Name == "GamePlay", 5f));
        GhostRun ghost = rig.Scene.Components.OfType<GhostRun>().Single();
        Assert.True(rig.RunUntil(() => ghost.Ghost != null, 5f), "no author ghost");
        rig.Run(1f);
        // Where the author's run is at this level time, not the player's best (2 m/s).
        float x = ghost.Ghost!.Position.X - 1000f;
        float at = (float)(Time.Now - ghost.StartedAt);
        Assert.InRange(x, (10f * at) - 0.5f, (10f * at) + 0.5f);
        Assert.Equal(40f, ghost.ShownTime);
        Assert.Equal(50f, ghost.BestTime);
        Assert.Equal(kept ? 0 : 1, asked.Count);
        Assert.Equal(bestBefore, File.ReadAllBytes(best));
    }
}
