using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Storage;
using Tarmac.Game.State;

namespace Tarmac.Game.Tests.Scenery;

/// <summary>
/// A one-scene headless run for scenery and camera tests: builds the scene, boots it, captures the log,
/// scripts touches per frame, and restores the process-wide clock and input on dispose.
/// </summary>
internal sealed class SceneRig : IDisposable
{
    private readonly TouchScript _input = new();

    private SceneRig(Action<Scene> build)
    {
        Time.Reset();
        RunStates.Reset();
        SaveStore.Current = new MemoryProgressStore();
        InputState.Current.Reset();
        Rng.Seed(1234);
        Log.AddSink(LogSink);
        Runtime = new Runtime(new SceneList("test", new SceneEntry("Rig", build)), _input);
        Runtime.Boot();
    }

    public Runtime Runtime { get; }

    public MemoryLogSink LogSink { get; } = new();

    public Scene Scene => SceneManager.ActiveScene;

    /// <summary>Builds <paramref name="build"/> as the scene and boots it (nothing has run a frame yet).</summary>
    public static SceneRig Start(Action<Scene> build) => new(build);

    /// <summary>Touches reported from the next frame on (empty: no finger).</summary>
    public void SetTouches(params Touch[] touches) => _input.Touches = touches;

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Tick(float dt = 1f / 60f) => Runtime.Tick(dt);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> real seconds.</summary>
    public void Frames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(dt);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f) => Frames((int)MathF.Round(seconds / dt), dt);

    /// <summary>Warning lines written so far that name <paramref name="component"/>'s type.</summary>
    public int WarningsOf(string component) =>
        LogSink.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith(component + " ", StringComparison.Ordinal));

    /// <summary>Error lines written so far (a hook that threw is logged as an error).</summary>
    public IReadOnlyList<string> Errors => LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        Time.Scale = 1f;
        InputState.Current.Reset();
    }

    /// <summary>Heading of <paramref name="p"/> round <paramref name="centre"/> in degrees (0 along +z, 90 along +x).</summary>
    public static float Heading(Vector3 p, Vector3 centre) => MathF.Atan2(p.X - centre.X, p.Z - centre.Z) * MathUtil.Rad2Deg;

    /// <summary>Signed turn from heading <paramref name="from"/> to <paramref name="to"/>, −180 … 180 degrees.</summary>
    public static float Turn(float from, float to)
    {
        float d = (to - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    /// <summary>Angle between two orientations, degrees.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * MathUtil.Rad2Deg;

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    private sealed class TouchScript : IInputSource
    {
        public Touch[] Touches { get; set; } = Array.Empty<Touch>();

        public void Poll(InputState state, float realDelta)
        {
            state.Reset();
            foreach (Touch t in Touches)
            {
                state.AddTouch(t);
            }
        }
    }
}
