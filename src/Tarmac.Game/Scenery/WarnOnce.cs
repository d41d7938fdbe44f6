using Tarmac.Engine;

namespace Tarmac.Game;

/// <summary>
/// The game's one warn-once: a missing scene reference or a bad value is reported with one warning line
/// (per component, or per key where one component can miss several things), and later frames stay quiet,
/// so a badly wired object cannot flood the log while the rest of the game goes on.
/// </summary>
internal struct WarnOnce
{
    private bool _logged;
    private HashSet<string>? _keys;

    /// <summary>Whether the keyless warning has been written.</summary>
    public readonly bool Logged => _logged;

    /// <summary>Writes "<c>Type on 'object': what; skipped</c>" the first time only.</summary>
    public void Warn(Behaviour owner, string what)
    {
        if (_logged)
        {
            return;
        }

        _logged = true;
        Log.Warning($"{owner.GetType().Name} on '{owner.Name}': {what}; skipped");
    }

    /// <summary>Writes <paramref name="text"/> the first time <paramref name="key"/> comes; true when it did.</summary>
    public bool Warn(string key, string text)
    {
        _keys ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_keys.Add(key))
        {
            return false;
        }

        Log.Warning(text);
        return true;
    }
}
