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

    /// <summary>
    /// Makes <paramref name="file"/> read-only for this process: mode 444, and for root (whom modes do not
    /// stop) the immutable attribute. False where neither takes effect.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static bool MakeReadOnly(string file)
    {
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        if (!CanOpenForWriting(file))
        {
            return true;
        }

        RunQuietly("chattr", "+i", file);
        if (!CanOpenForWriting(file))
        {
            return true;
        }

        MakeWritable(file);
        return false;
    }

    /// <summary>Undoes <see cref="MakeReadOnly"/>.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static void MakeWritable(string file)
    {
        RunQuietly("chattr", "-i", file);
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    /// <summary>Runs a program and waits; false when it is missing or fails.</summary>
    public static bool RunQuietly(string program, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static bool CanOpenForWriting(string file)
    {
        try
        {
            using var s = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static void Near(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float eps = 1e-4f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

/// <summary>
/// A small RAM disk (tmpfs) that can be filled to the last byte, for tests of a really full disk. Only
/// where the test may mount file systems (root in a container that allows it); <see cref="TryMount"/>
/// gives null elsewhere.
/// </summary>
internal sealed class TinyDisk : IDisposable
{
    private TinyDisk(string path) => Path = path;

    public string Path { get; }

    private string Filler => System.IO.Path.Combine(Path, "filler");

    public static TinyDisk? TryMount(int kib = 512)
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarmac-disk-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(path);
        if (!OperatingSystem.IsLinux() || !TestKit.RunQuietly("mount", "-t", "tmpfs", "-o", $"size={kib}k", "tmpfs", path))
        {
            Directory.Delete(path);
            return null;
        }

        return new TinyDisk(path);
    }

    /// <summary>Takes every free byte with a filler file.</summary>
    public void Fill()
    {
        using var f = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
        byte[] block = new byte[4096];
        try
        {
            while (true)
            {
                f.Write(block);
            }
        }
        catch (IOException)
        {
            // full
        }

        for (int i = 0; i < 64; i++)
        {
            try
            {
                f.Write(block, 0, 1);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Gives the space back.</summary>
    public void Free() => File.Delete(Filler);

    /// <summary>Makes the whole file system read-only, as a read-only mount would be; false where the machine does not allow it.</summary>
    public bool MakeReadOnly() => TestKit.RunQuietly("mount", "-o", "remount,ro", Path);

    public void Dispose()
    {
        TestKit.RunQuietly("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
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
