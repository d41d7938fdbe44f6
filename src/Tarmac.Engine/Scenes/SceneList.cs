namespace Tarmac.Engine;

/// <summary>A scene's name and its builder. Builders only construct objects; they run no game logic.</summary>
public sealed record SceneEntry(string Name, Action<Scene> Build);

/// <summary>The ordered scene list of one flow: names and indices.</summary>
public sealed class SceneList
{
    private readonly SceneEntry[] _entries;

    /// <summary>Creates the list of <paramref name="flow"/> from its entries in index order.</summary>
    public SceneList(string flow, params SceneEntry[] entries)
    {
        Flow = flow;
        _entries = entries;
    }

    /// <summary>The flow's name ("parking", "stunt", …).</summary>
    public string Flow { get; }

    /// <summary>
    /// The scene the host opens at launch (0 … <see cref="Count"/> − 1). It need not be scene 0: a splash
    /// that plays once per launch can stand at the end of the list while scene 0 is the menu.
    /// </summary>
    public int LaunchIndex { get; init; }

    /// <summary>Number of scenes.</summary>
    public int Count => _entries.Length;

    /// <summary>The entries in index order.</summary>
    public IReadOnlyList<SceneEntry> Entries => _entries;

    /// <summary>Index of the scene named <paramref name="name"/> (case-sensitive), or −1.</summary>
    public int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (int i = 0; i < _entries.Length; i++)
        {
            if (_entries[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }
}
