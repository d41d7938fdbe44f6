using Tarmac.Engine.Storage;

namespace Tarmac.Engine.Tests;

/// <summary>Small builders shared by the engine tests.</summary>
internal static class TestKit
{
    /// <summary>A booted runtime over scenes built by the given builders (index order), with a fresh clock and store.</summary>
    public static Runtime Boot(params (string Name, Action<Scene> Build)[] scenes)
    {
        SaveStore.Current = new MemoryProgressStore();
        var list = new SceneList("test", scenes.Select(s => new SceneEntry(s.Name, s.Build)).ToArray());
        var rt = new Runtime(list);
        rt.Boot();
        return rt;
    }

    /// <summary>A fresh temporary folder, removed by the caller's using.</summary>
    public static TempDir TempFolder() => new();

    public static void Near(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float eps = 1e-4f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarmac-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Captures log lines for one test.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.AddSink(Sink);

    public MemoryLogSink Sink { get; } = new();

    public IReadOnlyList<LogLine> Lines => Sink.Lines;

    public IEnumerable<string> Errors => Sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose() => Log.RemoveSink(Sink);
}
