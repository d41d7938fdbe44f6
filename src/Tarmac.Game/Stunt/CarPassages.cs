using Tarmac.Engine;
using Tarmac.Engine.Physics;

namespace Tarmac.Game.Stunt;

/// <summary>
/// The car carries several colliders (body and cabin), and each reports its own entry into a course
/// volume and its own exit. This counts them per volume so that one passage of the car counts once:
/// it begins with the first of the car's colliders in and ends with the last one out.
/// </summary>
internal sealed class CarPassages
{
    private readonly Dictionary<GameObject, int> _inside = new();

    /// <summary>Records an entry into <paramref name="other"/>'s volume; true when it begins a passage.</summary>
    public bool Enter(Collider other)
    {
        _inside.TryGetValue(other.GameObject, out int already);
        _inside[other.GameObject] = already + 1;
        return already == 0;
    }

    /// <summary>Whether a passage of the car through <paramref name="other"/>'s volume is under way.</summary>
    public bool IsInside(Collider other) => _inside.ContainsKey(other.GameObject);

    /// <summary>Records an exit from <paramref name="other"/>'s volume; true when it ends a passage.</summary>
    public bool Leave(Collider other)
    {
        if (!_inside.TryGetValue(other.GameObject, out int n))
        {
            // An exit without an entry (the volume appeared around the car): it ends what there is.
            return true;
        }

        if (n <= 1)
        {
            _inside.Remove(other.GameObject);
            return true;
        }

        _inside[other.GameObject] = n - 1;
        return false;
    }
}
