using System.Numerics;
using System.Reflection;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;

namespace Tarmac.Engine;

/// <summary>
/// One loaded (or loading) scene: its root objects, its components, its routines, its physics world and
/// its render settings. A scene under construction is not live: nothing in it runs until it is activated.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _components = new();
    private readonly List<Behaviour> _startPending = new();
    private int _startCursor;
    private readonly List<(GameObject Target, double DueAt)> _destroyQueue = new();
    private readonly HookList _running = new();
    private readonly HookList _frame = new();
    private readonly HookList _afterFrame = new();
    private readonly HookList _physicsStep = new();
    private readonly HookList _canvases = new();
    private readonly HookList _buttons = new();
    private PhysicsWorld? _physics;
    private int _destroyedSinceCompact;
    private long _nextSequence;

    /// <summary>Creates an empty scene that is not live yet.</summary>
    public Scene(string name, int buildIndex = -1)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The scene's name as in the scene list.</summary>
    public string Name { get; }

    /// <summary>The running game this scene belongs to (set when its scene manager makes it), or null for a scene made by hand.</summary>
    public EngineContext? Context { get; internal set; }

    /// <summary>The scene's index in the scene list, or −1.</summary>
    public int BuildIndex { get; }

    /// <summary>True from activation until the scene is replaced.</summary>
    public bool IsLive { get; private set; }

    /// <summary>Bumped whenever an object of this scene changes placement (its physics skips the scan of static colliders when nothing moved).</summary>
    internal long PlacementEpoch { get; set; }

    /// <summary>
    /// Objects moved since physics last looked that have static colliders on them or below them, each once
    /// (<see cref="GameObject.MoveNoted"/>); the physics step takes and clears it, so it syncs only those.
    /// </summary>
    internal List<GameObject> MovedWatched { get; } = new();

    /// <summary>The scene's timed routines and delayed calls.</summary>
    public RoutineRunner Routines { get; } = new();

    /// <summary>Sky, ambient light, sun and fog of this scene.</summary>
    public RenderSettings Render { get; } = new();

    /// <summary>The physics world, created on first use.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    /// <summary>The physics world if one was created.</summary>
    public PhysicsWorld? PhysicsIfCreated => _physics;

    /// <summary>Root objects in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Every live component (for hosts that draw or sound them).</summary>
    public IReadOnlyList<Behaviour> Components => _components;

    /// <summary>The components enabled on active objects now, in the order of <see cref="Components"/>; inactive objects add nothing to it.</summary>
    public IReadOnlyList<Behaviour> ActiveComponents => _running.Items;

    /// <summary>How many components the per-frame step walks (those running that take it).</summary>
    public int FrameWalkCount => _frame.Count;

    /// <summary>The running canvases, in scene order (the UI's layout pass walks these, not every component).</summary>
    internal IReadOnlyList<Behaviour> RunningCanvases => _canvases.Items;

    /// <summary>The running buttons, in scene order (the UI's pointer pass walks these, not every component).</summary>
    internal IReadOnlyList<Behaviour> RunningButtons => _buttons.Items;

    /// <summary>Creates a root object.</summary>
    public GameObject Create(string name) => new(this, name);

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal void Register(Behaviour c)
    {
        c.SceneOrder = ++_nextSequence;
        _components.Add(c);
    }

    internal void HookOn(Behaviour c)
    {
        _running.Add(c);
        FrameHooks h = c.Hooks;
        if ((h & FrameHooks.Frame) != 0)
        {
            _frame.Add(c);
        }

        if ((h & FrameHooks.AfterFrame) != 0)
        {
            _afterFrame.Add(c);
        }

        if ((h & FrameHooks.PhysicsStep) != 0)
        {
            _physicsStep.Add(c);
        }

        if (c is UI.Canvas)
        {
            _canvases.Add(c);
        }
        else if (c is UI.UIButton)
        {
            _buttons.Add(c);
        }
    }

    internal void HookOff(Behaviour c)
    {
        _running.Remove(c);
        FrameHooks h = c.Hooks;
        if ((h & FrameHooks.Frame) != 0)
        {
            _frame.Remove(c);
        }

        if ((h & FrameHooks.AfterFrame) != 0)
        {
            _afterFrame.Remove(c);
        }

        if ((h & FrameHooks.PhysicsStep) != 0)
        {
            _physicsStep.Remove(c);
        }

        if (c is UI.Canvas)
        {
            _canvases.Remove(c);
        }
        else if (c is UI.UIButton)
        {
            _buttons.Remove(c);
        }
    }

    internal void MarkStartPending(Behaviour c)
    {
        if (!c.Started && IsLive)
        {
            _startPending.Add(c);
        }
    }

    internal void Unregister(GameObject go)
    {
        _roots.Remove(go);
        foreach (var c in go.Components)
        {
            _components.Remove(c);
            int k = _startPending.IndexOf(c);
            if (k >= 0)
            {
                _startPending.RemoveAt(k);
                if (k < _startCursor)
                {
                    _startCursor--; // a sliced start stays on the next one
                }
            }

            HookOff(c);
        }
    }

    internal void Adopt(GameObject go)
    {
        if (go.Parent == null)
        {
            _roots.Add(go);
        }

        foreach (var c in go.Components)
        {
            c.SceneOrder = ++_nextSequence;
            _components.Add(c);
            if (c.IsRunning)
            {
                HookOn(c);
            }

            if (!c.Started && c.IsActiveAndEnabled)
            {
                _startPending.Add(c);
            }
        }
    }

    // ---------------------------------------------------------------- search

    /// <summary>First active object carrying <paramref name="tag"/>, or null.</summary>
    public GameObject? FindWithTag(string tag) => FindFirst(tag, byTag: true, includeInactive: false);

    /// <summary>Every active object carrying <paramref name="tag"/>.</summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < _roots.Count; i++)
        {
            CollectIn(_roots[i], tag, list);
        }

        return list;
    }

    /// <summary>First active object named <paramref name="name"/>, or null.</summary>
    public GameObject? Find(string name) => FindFirst(name, byTag: false, includeInactive: false);

    /// <summary>First object named <paramref name="name"/>, active or not (for scene wiring and tests).</summary>
    public GameObject? FindIncludingInactive(string name) => FindFirst(name, byTag: false, includeInactive: true);

    // Searches take the name or tag rather than a predicate, and walk by index: components call them every
    // frame, and a capturing lambda or an interface enumerator would allocate on each call.
    private GameObject? FindFirst(string value, bool byTag, bool includeInactive)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            GameObject? f = FindIn(_roots[i], value, byTag, includeInactive);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>First component of type <typeparamref name="T"/> on an active object, or null.</summary>
    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> (on active objects unless asked).</summary>
    public List<T> FindComponents<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                list.Add(t);
            }
        }

        return list;
    }

    private static GameObject? FindIn(GameObject o, string value, bool byTag, bool includeInactive)
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf))
        {
            return null;
        }

        bool match = byTag ? o.Tag == value : o.Name == value;
        if (match && (includeInactive || o.ActiveInHierarchy || !o.Scene.IsLive))
        {
            return o;
        }

        IReadOnlyList<GameObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject? f = FindIn(children[i], value, byTag, includeInactive);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    private static void CollectIn(GameObject o, string tag, List<GameObject> list)
    {
        if (o.IsDestroyed || !o.ActiveSelf)
        {
            return;
        }

        if (o.Tag == tag)
        {
            list.Add(o);
        }

        IReadOnlyList<GameObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectIn(children[i], tag, list);
        }
    }

    // ---------------------------------------------------------------- create and destroy

    /// <summary>Destroys <paramref name="target"/> at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(GameObject target, float delaySeconds = 0f)
    {
        if (!IsLive)
        {
            target.MarkDestroyed();
            return;
        }

        _destroyQueue.Add((target, Time.Now + Math.Max(0f, delaySeconds)));
    }

    /// <summary>Destroys <paramref name="target"/> now.</summary>
    public void DestroyNow(GameObject target)
    {
        target.MarkDestroyed();
        _destroyedSinceCompact++;
    }

    /// <summary>Copies <paramref name="template"/> (children and components, with references inside the copy remapped) at a world placement.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject copy = CopyTree(template, null, map);
        copy.Position = position;
        copy.Rotation = rotation;
        foreach (var kv in map)
        {
            if (kv.Value is Behaviour b)
            {
                Remap(b, map);
            }
        }

        // Activate after remapping so OnLoaded sees the copy's own references.
        copy.SetActive(false);
        copy.SetActive(template.ActiveSelf);
        return copy;
    }

    private GameObject CopyTree(GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        GameObject dst = parent == null ? new GameObject(this, src.Name) : new GameObject(parent, src.Name);
        map[src] = dst;
        dst.Tag = src.Tag;
        dst.LocalPosition = src.LocalPosition;
        dst.LocalRotation = src.LocalRotation;
        dst.LocalScale = src.LocalScale;
        if (parent == null)
        {
            dst.SetActive(false);
        }
        else
        {
            dst.SetActive(src.ActiveSelf);
        }

        foreach (var c in src.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            Behaviour cc = c.CloneFor(dst);
            map[c] = cc;
            dst.AddComponent(cc);
        }

        foreach (var ch in src.Children)
        {
            CopyTree(ch, dst, map);
        }

        return dst;
    }

    private static void Remap(Behaviour b, Dictionary<object, object> map)
    {
        for (Type? t = b.GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.IsInitOnly)
                {
                    continue;
                }

                object? v = f.GetValue(b);
                if (v != null && map.TryGetValue(v, out object? nv))
                {
                    f.SetValue(b, nv);
                }
            }
        }
    }

    // ---------------------------------------------------------------- frame phases (called by the runtime)

    internal void GoLive()
    {
        IsLive = true;
        foreach (var r in _roots.ToArray())
        {
            r.RefreshActive();
        }
    }

    internal void Shutdown(Scene? next)
    {
        var survivors = new List<GameObject>();
        foreach (var r in _roots)
        {
            if (r.SurvivesSceneChange && !r.IsDestroyed)
            {
                survivors.Add(r);
            }
        }

        if (next != null)
        {
            foreach (var s in survivors)
            {
                s.MoveToScene(next);
                Routines.MoveOwnedBy(s, next.Routines); // a survivor's routines go on in the next scene
            }
        }

        Routines.Clear();
        IsLive = false;
        foreach (var r in _roots.ToArray())
        {
            r.MarkDestroyed();
        }

        _physics?.Dispose();
        _components.Clear();
        _running.Clear();
        _frame.Clear();
        _afterFrame.Clear();
        _physicsStep.Clear();
        _canvases.Clear();
        _buttons.Clear();
        MovedWatched.Clear();
        _startPending.Clear();
        _startCursor = 0;
        _destroyQueue.Clear();
    }

    internal void RunStarts()
    {
        for (int i = _startCursor; i < _startPending.Count; i++)
        {
            Behaviour c = _startPending[i];
            if (c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            Guard(c, static x => x.InvokeStart());
        }

        _startPending.Clear();
        _startCursor = 0;
    }

    /// <summary>Components waiting for their start.</summary>
    public bool StartsPending => _startCursor < _startPending.Count;

    /// <summary>
    /// Starts waiting components, in order, for up to <paramref name="milliseconds"/> of main-thread
    /// time (a scene that just went live starts in slices, before its first frame); true when none wait.
    /// </summary>
    internal bool RunStartsFor(double milliseconds)
    {
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(milliseconds * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        while (_startCursor < _startPending.Count)
        {
            Behaviour c = _startPending[_startCursor++];
            if (c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            Guard(c, static x => x.InvokeStart());
            if (System.Diagnostics.Stopwatch.GetTimestamp() >= until)
            {
                break;
            }
        }

        if (_startCursor < _startPending.Count)
        {
            return false;
        }

        _startPending.Clear();
        _startCursor = 0;
        return true;
    }

    internal void RunPhysicsStep()
    {
        _physicsStep.Walk(static x => x.InvokePhysicsStep());
        _physics?.Step(Time.FixedStep);
    }

    internal void RunFrame() => _frame.Walk(static x => x.InvokeFrame());

    internal void RunAfterFrame() => _afterFrame.Walk(static x => x.InvokeAfterFrame());

    internal void EndFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var (target, due) = _destroyQueue[i];
                if (Time.Now + 1e-5 >= due)
                {
                    target.MarkDestroyed();
                    _destroyedSinceCompact++;
                    _destroyQueue.RemoveAt(i);
                    i--;
                }
            }
        }

        if (_destroyedSinceCompact > 0)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _destroyedSinceCompact = 0;
        }
    }

    /// <summary>Runs a hook and logs instead of crashing when it throws.</summary>
    internal static void Guard(Behaviour c, Action<Behaviour> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex) when (!Failures.IsFatal(ex))
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' failed: {ex}");
        }
    }

    public override string ToString() => Name;
}
