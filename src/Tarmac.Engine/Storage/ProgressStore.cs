namespace Tarmac.Engine.Storage;

/// <summary>The saved progress store: 32-bit integers under case-sensitive text keys. Absent reads as 0.</summary>
public interface IProgressStore
{
    /// <summary>The value under <paramref name="key"/>, or 0 when absent.</summary>
    int GetInt(string key);

    /// <summary>Writes <paramref name="value"/> under <paramref name="key"/>; the next read sees it at once.</summary>
    void SetInt(string key, int value);

    /// <summary>
    /// Writes several keys as one change: a reader sees all of them at once, and the disk holds either all
    /// of them or none. For keys that belong together (a completion and its coins, a purchase).
    /// </summary>
    void SetInts(params ReadOnlySpan<(string Key, int Value)> values)
    {
        foreach (var (key, value) in values)
        {
            SetInt(key, value);
        }
    }

    /// <summary>Every key and value (for reports).</summary>
    IReadOnlyDictionary<string, int> Snapshot();

    /// <summary>Why saved progress cannot be written right now, as a short sentence for the player; null while writing works.</summary>
    string? SaveProblem => null;

    /// <summary>Number of writes accepted so far; a store that keeps nothing on disk counts none.</summary>
    long Version => 0;

    /// <summary>The <see cref="Version"/> up to which every write is on disk (for a store that keeps nothing on disk, all of them).</summary>
    long CommittedVersion => Version;
}

/// <summary>A store that lives in memory only (tests, and the fallback when the disk store cannot open).</summary>
public sealed class MemoryProgressStore : IProgressStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public int GetInt(string key)
    {
        lock (_values)
        {
            return _values.TryGetValue(key, out int v) ? v : 0;
        }
    }

    public void SetInt(string key, int value)
    {
        lock (_values)
        {
            _values[key] = value;
        }
    }

    public void SetInts(params ReadOnlySpan<(string Key, int Value)> values)
    {
        lock (_values)
        {
            foreach (var (key, value) in values)
            {
                _values[key] = value;
            }
        }
    }

    public IReadOnlyDictionary<string, int> Snapshot()
    {
        lock (_values)
        {
            return new Dictionary<string, int>(_values, StringComparer.Ordinal);
        }
    }
}

/// <summary>The game's access to the saved progress store of the running flow.</summary>
public static class SaveStore
{
    /// <summary>The store in use; an in-memory one until the app installs the disk store.</summary>
    public static IProgressStore Current
    {
        get => EngineContext.Current.Store;
        set => EngineContext.Current.Store = value;
    }

    /// <summary>Reads an integer (absent gives 0).</summary>
    public static int GetInt(string key) => Current.GetInt(key);

    /// <summary>Writes an integer.</summary>
    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    /// <summary>Writes several keys as one change (all of them reach the disk together, or none).</summary>
    public static void SetInts(params ReadOnlySpan<(string Key, int Value)> values) => Current.SetInts(values);

    /// <summary>Why saved progress cannot be written right now (for an on-screen notice); null while writing works.</summary>
    public static string? SaveProblem => Current.SaveProblem;

    /// <summary>
    /// <paramref name="balance"/> plus <paramref name="amount"/> for a saved balance (coins): saturates at
    /// <see cref="int.MaxValue"/> and <see cref="int.MinValue"/> instead of wrapping round.
    /// </summary>
    public static int AddToBalance(int balance, int amount) =>
        (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);
}
