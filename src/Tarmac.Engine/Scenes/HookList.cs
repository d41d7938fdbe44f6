namespace Tarmac.Engine;

/// <summary>
/// The running components of a scene that take one hook, kept in the order they were added to the scene
/// so a walk calls them exactly as a walk over every component would. Components join when they become
/// enabled on an active object and leave when they are disabled, deactivated or destroyed; a walk in
/// progress stays on the right element when the list changes under it.
/// </summary>
internal sealed class HookList
{
    private readonly List<Behaviour> _items = new();
    private int _cursor = -1;

    public int Count => _items.Count;

    public Behaviour this[int index] => _items[index];

    public IReadOnlyList<Behaviour> Items => _items;

    public void Add(Behaviour c)
    {
        int at = Find(c.SceneOrder);
        if (at >= 0)
        {
            return;
        }

        at = ~at;
        _items.Insert(at, c);
        if (_cursor >= 0 && at <= _cursor)
        {
            _cursor++; // it sits behind the walk, where a full walk would already have passed it
        }
    }

    public void Remove(Behaviour c)
    {
        int at = Find(c.SceneOrder);
        if (at < 0 || !ReferenceEquals(_items[at], c))
        {
            return;
        }

        _items.RemoveAt(at);
        if (_cursor >= 0 && at <= _cursor)
        {
            _cursor--;
        }
    }

    public void Clear()
    {
        _items.Clear();
        _cursor = -1;
    }

    /// <summary>Calls <paramref name="hook"/> on every member that has started and still runs.</summary>
    public void Walk(Action<Behaviour> hook)
    {
        for (_cursor = 0; _cursor < _items.Count; _cursor++)
        {
            Behaviour c = _items[_cursor];
            if (c.Started && c.IsActiveAndEnabled)
            {
                Scene.Guard(c, hook);
            }
        }

        _cursor = -1;
    }

    private int Find(long order)
    {
        // Most joins come in scene order, so look at the end before searching.
        int n = _items.Count;
        if (n == 0 || _items[n - 1].SceneOrder < order)
        {
            return ~n;
        }

        int lo = 0, hi = n - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long s = _items[mid].SceneOrder;
            if (s == order)
            {
                return mid;
            }

            if (s < order)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return ~lo;
    }
}
