using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Ghosts;
using Tarmac.Game.Scenes;
using Tarmac.Game.Tests.Parking;

namespace Tarmac.Game.Tests.Scripting;

/// <summary>A level's best run kept as a ghost and shown on the next attempt.</summary>
public sealed class GhostTests : IDisposable
{
    /// <summary>
    /// Static because Mover and the static completed hook share it. Level clears it, or a run
    /// finished earlier would count as completing the next one at once.
    /// </summary>
    private static bool _done;
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own and
    /// starts without a ghost.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarmac-ghosts-" + Guid.NewGuid().ToString("N")[..12]);

    public GhostTests()
    {
        GhostFiles.Folder = _folder;
        GhostFiles.KeepNone = false;
        GameSettings.Current = new GameSettings();
    }

    public void Dispose()
    {
        GhostFiles.Folder = null;
        GhostFiles.KeepNone = false;
        GameSettings.Current = new GameSettings();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>Drives its object along +x at a speed and raises the completed flag at a distance.</summary>
    private sealed class Mover : Behaviour
    {
        public float Speed;
        public float FinishAt;

        protected override void OnFrame()
        {
            GameObject.Position += new Vector3(Speed * Time.Delta, 0, 0);
            // The flag stays up once raised. It is tested after the move, so at 10 m/s the 20 m
            // finish comes at about 2 s.
            _done |= GameObject.Position.X >= FinishAt;
        }
    }

    // A level of a fixture game: a car (a box) that drives 20 m at a speed, and the ghost component.
    private static (Runtime Rt, GhostRun Ghost, GameObject Car) Level(float speed)
    {
        _done = false;
        GhostRun ghost = null!;
        GameObject car = null!;
        SaveStore.Current = new MemoryProgressStore();
        var rt = new Runtime(new SceneList("fixture", new SceneEntry("GamePlay", s =>
        {
            car = s.Create("Car");
            car.AddComponent<MeshRenderer>().SharedMaterial = new Material("paint", new Color(0.8f, 0.1f, 0.1f));
            // A child with its own renderer, so the ghost's look has to take in children and not
            // just the body.
            var wheel = new GameObject(car, "Wheel") { LocalPosition = new Vector3(1, 0, 1) };
            wheel.AddComponent<MeshRenderer>();
            var m = car.AddComponent<Mover>();
            (m.Speed, m.FinishAt) = (speed, 20f);
            ghost = s.Create("Ghost").AddComponent<GhostRun>();
            (ghost.Player, ghost.Flow) = (car, "fixture");
            // Level 4 is the number that Kept and the tests use to find the file.
            ghost.LevelHook = static () => 4;
            ghost.CompletedHook = static () => _done;
        })));
        rt.Boot();
        return (rt, ghost, car);
    }

    /// <summary>
    /// Null when no recording could be loaded; the reason from Load is dropped.
    /// </summary>
    private float? Kept() => InputRecording.Load(GhostFiles.PathFor("fixture", 4)!, out _)?.LevelTime;

    [Fact]
    public void TheFastestCompletedRunIsKeptAndTheNextAttemptShowsItWhereItWas()
    {
        var (rt, ghost, _) = Level(speed: 10f);
        Assert.Null(ghost.Ghost); // nothing kept yet
        rt.RunFor(3f);
        Assert.InRange(Kept()!.Value, 1.95f, 2.05f);

        (rt, ghost, GameObject car) = Level(speed: 5f);
        // One second in, the kept run stands near 10 m and this car near 5 m, so the two ranges
        // below cannot be mistaken for each other.
        rt.RunFor(1f);
        GameObject look = ghost.Ghost!;
        Assert.InRange(look.Position.X, 9.5f, 10.5f); // the best run's car, a second in
        Assert.InRange(car.Position.X, 4.5f, 5.5f);
        Assert.All(look.GetComponentsInChildren<MeshRenderer>(), r =>
        {
            Assert.True(r.SharedMaterial.Color.A < 0.6f);
            Assert.False(r.CastShadows);
        });
        Assert.Equal(2, look.GetComponentsInChildren<MeshRenderer>().Count); // the body and the wheel, nothing more
        Assert.Empty(look.GetComponentsInChildren<Collider>(true));
        // Five seconds in all, past this car's finish at 20 / 5 = 4 s, so it does complete and
        // still loses to 2 s.
        rt.RunFor(4f);
        Assert.InRange(Kept()!.Value, 1.95f, 2.05f); // a slower run does not replace it

        (rt, _, _) = Level(speed: 20f);
        // 20 m at 20 m/s takes 1 s, which beats the kept 2 s.
        rt.RunFor(2f);
        Assert.InRange(Kept()!.Value, 0.95f, 1.05f);
    }

    [Fact]
    public void ALongRunAtAHighFrameRateIsKeptWholeAndReplaysWhereTheCarWas()
    {
        // Well past the three minutes a run used to reserve, at 144 frames a second.
        var (rt, _, _) = Level(speed: 0.1f);
        rt.RunFor(201f, 1f / 144f);
        InputRecording kept = InputRecording.Load(GhostFiles.PathFor("fixture", 4)!, out _)!;
        Assert.InRange(kept.LevelTime, 199.9f, 200.1f);
        List<PoseSample> poses = kept.Poses;
        Assert.InRange(poses[0].Time, 0f, 0.01f);
        Assert.InRange(poses[^1].Time, 199.9f, 200.1f);
        for (int i = 1; i < poses.Count; i++)
        {
            float gap = poses[i].Time - poses[i - 1].Time;
            Assert.True(gap > 0f && gap < 0.03f, $"samples {i - 1} and {i} are {gap} s apart");
            Assert.InRange(poses[i].Position.X - (poses[i].Time * 0.1f), -0.01f, 0.01f);
        }

        (rt, GhostRun ghost, _) = Level(speed: 0.05f);
        rt.RunFor(190f);
        Assert.InRange(ghost.Ghost!.Position.X, 18.9f, 19.1f); // the kept run's car, 190 s in
    }

    [Theory]
    [InlineData("ghosts off")]
    [InlineData("replay")]
    [InlineData("damaged file")]
    public void GhostsOffReplaysAndDamagedFilesShowOrKeepNothingAndLoseNothing(string which)
    {
        // Every case starts from a kept run of about 2 s, made while ghosts are on and keeping is
        // allowed.
        var (rt, _, _) = Level(speed: 10f);
        rt.RunFor(3f);
        string file = GhostFiles.PathFor("fixture", 4)!;
        if (which == "damaged file")
        {
            byte[] b = File.ReadAllBytes(file);
            // Flipping one byte leaves the length as it was, so the damage has to be noticed from
            // the content.
            b[40] ^= 0xff;
            File.WriteAllBytes(file, b);
        }

        // Both switches are set after the first run and before the next Level, which leaves them
        // alone.
        GameSettings.Current.Camera.Ghosts = which != "ghosts off";
        GhostFiles.KeepNone = which == "replay";
        // Read after the damage, so the damaged case compares the file set aside with its damaged
        // bytes.
        byte[] before = File.ReadAllBytes(file);
        (rt, GhostRun ghost, _) = Level(speed: 20f);
        rt.RunFor(2f);
        // Of the three cases just the replay shows a ghost: the setting hides it in one, and the
        // file cannot be used in the other.
        Assert.Equal(which == "replay", ghost.Ghost != null);
        switch (which)
        {
            case "replay":
                Assert.Equal(before, File.ReadAllBytes(file)); // a replay keeps none
                break;
            case "damaged file":
                Assert.Equal(before, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_folder, "*.damaged-*")))); // kept aside
                Assert.InRange(Kept()!.Value, 0.95f, 1.05f); // and the new run is the ghost
                break;
            default:
                Assert.InRange(Kept()!.Value, 0.95f, 1.05f); // hidden ghosts are still kept
                break;
        }
    }

    /// <summary>A store whose writes reach the disk only when the test says so.</summary>
    private sealed class SlowDisk : IProgressStore
    {
        private readonly MemoryProgressStore _values = new();

        public long Version { get; private set; }

        public long CommittedVersion { get; set; }

        public int GetInt(string key) => _values.GetInt(key);

        public void SetInt(string key, int value)
        {
            _values.SetInt(key, value);
            Version++;
        }

        public IReadOnlyDictionary<string, int> Snapshot() => _values.Snapshot();
    }

    /// <summary>Writes the level's record the frame after the completed flag, as the stunt game does.</summary>
    private sealed class Recorder : Behaviour
    {
        private bool _seen;

        protected override void OnFrame()
        {
            if (_done && !_seen)
            {
                _seen = true;
                SaveStore.SetInt("best4", 1000);
            }
        }
    }

    /// <summary>The best run's ghost is written only once the completion it claims is on disk, never before.</summary>
    [Fact]
    public void AGhostIsWrittenOnlyAfterTheCompletionItClaimsIsOnDisk()
    {
        var (rt, ghost, car) = Level(speed: 10f);
        var disk = new SlowDisk();
        SaveStore.Current = disk;
        car.AddComponent<Recorder>();
        rt.RunFor(3f); // completed at 2 s, the record written a frame later, nothing committed
        Assert.Equal(1000, disk.GetInt("best4"));
        Assert.False(File.Exists(GhostFiles.PathFor("fixture", 4)), "the ghost went to disk before its record");

        disk.CommittedVersion = disk.Version; // the record lands
        rt.RunFor(0.1f);
        Assert.InRange(Kept()!.Value, 1.95f, 2.05f);
    }

    /// <summary>Damaged ghosts met within one second keep a copy each; an oversized one is set aside by its length alone.</summary>
    [Fact]
    public void EveryDamagedGhostKeepsItsOwnCopy()
    {
        string file = GhostFiles.PathFor("fixture", 4)!;
        Directory.CreateDirectory(_folder);
        var kept = new List<long>();
        foreach (string damage in new[] { "first", "second", "huge" })
        {
            File.WriteAllText(file, "not a ghost: " + damage);
            if (damage == "huge")
            {
                using var f = new FileStream(file, FileMode.Open);
                f.SetLength(InputRecording.MaxGhostBytes + 1); // sparse: refused before anything is read
            }

            kept.Add(new FileInfo(file).Length);
            var (rt, ghost, _) = Level(speed: 10f);
            rt.RunFor(0.2f);
            Assert.Null(ghost.Ghost);
        }

        string[] copies = Directory.GetFiles(_folder, "*.damaged-*");
        Assert.Equal(kept.Order(), copies.Select(c => new FileInfo(c).Length).Order());
    }

    [Fact]
    public void TheRealLevelScenesShowTheGhostOfTheirOwnLevel()
    {
        var path = new InputRecording { Flow = "parking", Level = 1, LevelTime = 30f };
        // Two poses 60 m and 30 s apart give 2 m/s, so at 1.5 s the ghost must stand between them,
        // 3 m along z.
        Vector3 p0 = new(-55.1f, -5.3f, -65f);
        path.Poses.Add(new PoseSample(0f, p0, Quaternion.Identity));
        path.Poses.Add(new PoseSample(30f, p0 + new Vector3(0, 0, 60), Quaternion.Identity));
        path.Save(GhostFiles.PathFor("parking", 1)!);

        LevelFixture.ResetProcess();
        SaveStore.Current = new MemoryProgressStore();
        var flow = Flows.Get("parking")!;
        // The level number has to be set before Boot, as the booted scene looks up the ghost by
        // it.
        LevelSelection1.LevelNo = 1;
        var rt = new Runtime(flow);
        rt.Boot(flow.IndexOf("GamePlay"));
        rt.RunFor(1.5f);
        GhostRun ghost = SceneManager.ActiveScene.FindComponents<GhostRun>().Single();
        GameObject look = ghost.Ghost!;
        Assert.InRange(look.Position.Z, p0.Z + 2.5f, p0.Z + 3.5f); // 1.5 s into a 2 m/s path
        Assert.True(look.GetComponentsInChildren<MeshRenderer>().Count >= 5, "the ghost looks like the car");
        Assert.Empty(look.GetComponentsInChildren<Collider>(true));
        // Lookups by the Player tag must go on finding the car, not its ghost.
        Assert.NotEqual("Player", look.Tag);

        LevelSelection1.LevelNo = 2; // another level has no ghost
        rt.Boot(flow.IndexOf("GamePlay"));
        rt.RunFor(0.5f);
        Assert.Null(SceneManager.ActiveScene.FindComponents<GhostRun>().Single().Ghost);
    }
}
