using System.Text.Json;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tarmac.App.Tests;

/// <summary>Runs the app in-process with its user folders pointed into a temporary folder.</summary>
public sealed class AppFixture : IDisposable
{
    private readonly Dictionary<string, string?> _saved = new();

    public AppFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "tarmac-app-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Root);
        foreach (string v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME" })
        {
            _saved[v] = Environment.GetEnvironmentVariable(v);
            Environment.SetEnvironmentVariable(v, Path.Combine(Root, v.ToLowerInvariant()));
        }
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
        foreach (var kv in _saved)
        {
            Environment.SetEnvironmentVariable(kv.Key, kv.Value);
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
