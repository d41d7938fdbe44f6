using System.Numerics;
using System.Text.Json;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Services;
using Tarmac.Engine.UI;
using Tarmac.Game.Scenes;

namespace Tarmac.App.Tests;

/// <summary>Every test gets an engine context of its own, so the in-process runs go side by side.</summary>
internal static class AssemblySetup
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void IsolateTests() => EngineContext.IsolateFlows();
}

/// <summary>
/// Runs the app in-process in a fresh engine context (entered until disposed), with its user folders
/// pointed into a temporary folder of its own; the process's environment is left alone.
/// </summary>
public sealed class AppFixture : IDisposable
{
    private readonly EngineContext.Scope _scope;

    public AppFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "tarmac-app-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Root);
        _scope = EngineContext.Enter(new EngineContext());
        UserFolders.Redirect(Path.Combine(Root, "xdg_data_home"), Path.Combine(Root, "xdg_config_home"), Path.Combine(Root, "xdg_state_home"));

        // Every fixture resolves the same: the "sample" flow is the fixture's, any other the game's.
        Session.ResolveFlow = ResolveFlow;
    }

    private static SceneList? ResolveFlow(string name) => name == "sample" ? FixtureFlow() : Flows.Get(name);

    /// <summary>
    /// Stands in for the "sample" flow in in-process runs, so the tests do not depend on the real
    /// scenes: a "Play" button that logs "Play pressed", a "Quit" button, a "Next" button that loads
    /// scene 1, and a car tagged "Player" at a known pose.
    /// </summary>
    public static SceneList FixtureFlow() => new(
        "sample",
        new SceneEntry("Fixture", s =>
        {
            var car = s.Create("Car");
            car.Tag = "Player";
            car.Position = new Vector3(-159.85f, -5.06f, -100.6296f);
            car.EulerAngles = new Vector3(0, 90, 0);
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            AddButton(canvas, "Play", new Vector2(0.5f, 0.2f), () => Log.Info("Play pressed"));
            AddButton(canvas, "Quit", new Vector2(0.2f, 0.8f), Application.Quit);
            AddButton(canvas, "Next", new Vector2(0.8f, 0.8f), () => SceneManager.LoadScene(1));
        }),
        new SceneEntry("Second", s => s.Create("Empty")));

    private static void AddButton(GameObject canvas, string name, Vector2 anchor, Action click)
    {
        var b = new GameObject(canvas, name);
        b.AddComponent<UIRect>().At(anchor, Vector2.Zero, new Vector2(200, 60));
        b.AddComponent<UIImage>();
        b.AddComponent<UIButton>().OnClick = click;
    }

    public string Root { get; }

    /// <summary>Runs the app; returns the exit code and what it wrote.</summary>
    public (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>Runs headless with a report and returns the parsed report.</summary>
    public (int Code, JsonElement Report, string Err) RunWithReport(params string[] args)
    {
        string report = Path.Combine(Root, $"report-{Guid.NewGuid():N}.json");
        var (code, _, err) = Run([.. args, "--report", report]);
        Assert.True(File.Exists(report), $"no report; exit {code}: {err}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return (code, doc.RootElement.Clone(), err);
    }

    public void Dispose()
    {
        _scope.Dispose();

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Runs that compare two whole runs frame for frame (replays, the monkey's same-seed check) run on their own:
/// under a loaded machine, side by side with the other in-process runs, they have been seen to end early
/// in the second run. Until that is found they keep out of the crowd rather than fail at random.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeRunComparisons
{
    public const string Name = "whole-run comparisons";
}
