using Tarmac.Engine;

namespace Tarmac.Game.Scenery;

/// <summary>
/// Reports a missing scene reference with one warning line per component; later frames stay quiet so a
/// badly wired object cannot flood the log while the rest of the game goes on.
/// </summary>
internal struct WarnOnce
{
    private bool _logged;

    /// <summary>Whether the warning has been written.</summary>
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
}
