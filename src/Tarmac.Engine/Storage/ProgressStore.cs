namespace Tarmac.Engine.Storage;

/// <summary>The saved progress store: 32-bit integers under case-sensitive text keys. Absent reads as 0.</summary>
public interface IProgressStore
{
    /// <summary>The value under <paramref name="key"/>, or 0 when absent.</summary>
    int GetInt(string key);

    /// <summary>Writes <paramref name="value"/> under <paramref name="key"/>; the next read sees it at once.</summary>
    void SetInt(string key, int value);

    /// <summary>Every key and value (for reports).</summary>
    IReadOnlyDictionary<string, int> Snapshot();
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
    public static IProgressStore Current { get; set; } = new MemoryProgressStore();

    /// <summary>Reads an integer (absent gives 0).</summary>
    public static int GetInt(string key) => Current.GetInt(key);

    /// <summary>Writes an integer.</summary>
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
}
