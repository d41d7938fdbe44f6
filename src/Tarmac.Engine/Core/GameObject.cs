using System.Numerics;

namespace Tarmac.Engine;

/// <summary>
/// A scene object: name, tag, active state, placement in a parent hierarchy, and the components on it.
/// Placement is local to the parent; world placement is derived. Scale is local only and does not
/// skew children (a parent's scale multiplies child offsets per axis).
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Behaviour> _components = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private GameObject? _parent;

    /// <summary>Creates an object at the root of <paramref name="scene"/>.</summary>
    public GameObject(Scene scene, string name = "Object")
    {
        Scene = scene;
        Name = name;
        scene.AddRoot(this);
        _activeInHierarchy = scene.IsLive;
    }

    /// <summary>Creates an object as a child of <paramref name="parent"/>, with a local placement.</summary>
    public GameObject(GameObject parent, string name = "Object")
    {
        Scene = parent.Scene;
        Name = name;
        _parent = parent;
        parent._children.Add(this);
        _activeInHierarchy = parent._activeInHierarchy;
    }

    /// <summary>The object's name, used by find-by-name and by the button press option.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The scene that holds this object.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>True once destroyed; a destroyed object is out of every search and never runs again.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether this object itself is switched on.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether this object and all its parents are on, in a live scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Marked to move to the next scene on a scene change (roots only).</summary>
    public bool SurvivesSceneChange { get; private set; }

    /// <summary>The parent, or null at the root.</summary>
    public GameObject? Parent => _parent;

    /// <summary>Children in their fixed order.</summary>
    public IReadOnlyList<GameObject> Children => _children;

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Behaviour> Components => _components;

    /// <summary>Changes whenever the local placement of this object changes (for caches).</summary>
    public int PlacementVersion { get; private set; }

    /// <summary>
    /// How many placement watchers (static colliders) sit on this object or below it: a move of an object
    /// with none is of no interest to them, and one with some is noted in <see cref="Scene.MovedWatched"/>.
    /// </summary>
    internal int PlacementWatchers { get; private set; }

    /// <summary>Whether this object is in its scene's list of watched moves now.</summary>
    internal bool MoveNoted { get; set; }

    /// <summary>Counts a watcher on <paramref name="go"/> into it and every parent.</summary>
    internal static void AddWatcher(GameObject go, int delta)
    {
        for (GameObject? o = go; o != null; o = o._parent)
        {
            o.PlacementWatchers += delta;
        }
    }

    /// <summary>Child at <paramref name="index"/>.</summary>
    public GameObject GetChild(int index) => _children[index];

    /// <summary>Direct child with the given name, or null.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Switches the object on or off. Components get their enabled/disabled hooks on real changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = _activeSelf && (_parent?._activeInHierarchy ?? Scene.IsLive) && !IsDestroyed;
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;
        if (now)
        {
            foreach (var c in _components.ToArray())
            {
                c.HandleObjectActivated();
            }
        }
        else
        {
            foreach (var c in _components.ToArray())
            {
                c.HandleObjectDeactivated();
            }
        }

        foreach (var child in _children.ToArray())
        {
            child.RefreshActive();
        }
    }

    // ---------------------------------------------------------------- components

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>()
        where T : Behaviour, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds an existing, unattached component instance (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Behaviour
    {
        Attach(component);
        return component;
    }

    private void Attach(Behaviour c)
    {
        c.Attach(this);
        _components.Add(c);
        Scene.Register(c);
        if (_activeInHierarchy)
        {
            c.HandleObjectActivated();
        }
    }

    internal void DetachComponent(Behaviour c) => _components.Remove(c);

    /// <summary>First component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or its nearest parent that has one.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene.IsLive)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var ch in _children)
        {
            var c = ch.GetComponentInChildren<T>(includeInactive);
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var ch in _children)
        {
            ch.CollectInChildren(list, includeInactive);
        }
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the scene root), keeping its world placement when asked.</summary>
    public void SetParent(GameObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
            }
        }

        Vector3 wp = Position;
        Quaternion wr = Rotation;
        int watchers = PlacementWatchers;
        if (watchers != 0 && _parent != null)
        {
            AddWatcher(_parent, -watchers);
        }

        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }

        _parent = parent;
        if (parent != null)
        {
            if (parent.Scene != Scene)
            {
                MoveToScene(parent.Scene);
            }

            parent._children.Add(this);
            if (watchers != 0)
            {
                AddWatcher(parent, watchers);
            }
        }
        else
        {
            Scene.AddRoot(this);
        }

        if (keepWorldPlacement)
        {
            Position = wp;
            Rotation = wr;
        }

        Touch();
        RefreshActive();
    }

    /// <summary>Detaches from the parent, keeping the world placement.</summary>
    public void Detach() => SetParent(null, true);

    /// <summary>Marks this object (made a root first) to move to the next scene on scene changes.</summary>
    public void SurviveSceneChanges()
    {
        if (_parent != null)
        {
            SetParent(null, true);
        }

        SurvivesSceneChange = true;
    }

    internal void MoveToScene(Scene scene)
    {
        Scene.Unregister(this);
        if (MoveNoted)
        {
            Scene.MovedWatched.Remove(this);
            MoveNoted = false;
        }

        Scene = scene;
        scene.Adopt(this);
        foreach (var ch in _children)
        {
            ch.MoveToScene(scene);
        }
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }

        bool wasActive = _activeInHierarchy;
        IsDestroyed = true;
        foreach (var ch in _children.ToArray())
        {
            ch.MarkDestroyed();
        }

        if (wasActive)
        {
            _activeInHierarchy = false;
            foreach (var c in _components.ToArray())
            {
                c.HandleObjectDeactivated();
            }
        }

        foreach (var c in _components.ToArray())
        {
            c.MarkDestroyed();
        }

        if (_parent != null && !_parent.IsDestroyed)
        {
            _parent._children.Remove(this);
        }
        else if (_parent == null)
        {
            Scene.RemoveRoot(this);
        }
    }

    /// <summary>True when this object or one of its parents is <paramref name="other"/>.</summary>
    public bool IsInside(GameObject other)
    {
        for (var o = this; o != null; o = o._parent)
        {
            if (o == other)
            {
                return true;
            }
        }

        return false;
    }

    // ---------------------------------------------------------------- placement

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
        }
    }

    /// <summary>Orientation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Touch();
        }
    }

    /// <summary>Scale relative to the parent (affects this object's meshes and its children's offsets).</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
        }
    }

    /// <summary>Local Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World orientation.</summary>
    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Scale accumulated through the parents (per axis).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>World direction of the own +z axis.</summary>
    public Vector3 Forward => Vector3.Transform(MathUtil.Forward, Rotation);

    /// <summary>World direction of the own +y axis.</summary>
    public Vector3 Up => Vector3.Transform(MathUtil.Up, Rotation);

    /// <summary>World direction of the own +x axis.</summary>
    public Vector3 Right => Vector3.Transform(MathUtil.Right, Rotation);

    /// <summary>Local point to world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    /// <summary>World point to local.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = _parent == null ? world : _parent.InverseTransformPoint(world);
        Vector3 q = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(
            _localScale.X == 0 ? 0 : q.X / _localScale.X,
            _localScale.Y == 0 ? 0 : q.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : q.Z / _localScale.Z);
    }

    /// <summary>Local direction to world (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>World matrix (scale, rotation, translation) in System.Numerics row-vector form.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Matrix4x4 m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.LocalToWorld;
        }
    }

    /// <summary>Sets world position and orientation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotates by Euler angles (degrees) about the object's own axes.</summary>
    public void Rotate(float x, float y, float z) => LocalRotation = _localRotation * MathUtil.Euler(x, y, z);

    /// <summary>Rotates by Euler angles (degrees) about the world axes.</summary>
    public void RotateWorld(float x, float y, float z)
    {
        Quaternion r = Rotation;
        Rotation = MathUtil.Euler(x, y, z) * r;
    }

    /// <summary>Rotates position and orientation about a world axis through a world point, by degrees.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        Vector3 p = Position;
        Position = point + Vector3.Transform(p - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Moves by a vector given in the object's own axes.</summary>
    public void Translate(Vector3 ownAxes) => Position += Vector3.Transform(ownAxes, Rotation);

    /// <summary>Moves by a vector given in world axes.</summary>
    public void TranslateWorld(Vector3 world) => Position += world;

    /// <summary>Turns the object so its +z points at <paramref name="worldPoint"/>, world up as up. No turn when the point is the own position.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        Vector3 d = worldPoint - Position;
        if (d.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(d, MathUtil.Up);
    }

    /// <summary>Bumped whenever an object of the active scene changes placement (lets physics skip its scan of static colliders when nothing moved).</summary>
    public static long PlacementEpoch => SceneManager.ActiveScene.PlacementEpoch;

    private void Touch()
    {
        PlacementVersion++;
        Scene.PlacementEpoch++;
        if (PlacementWatchers > 0 && !MoveNoted)
        {
            MoveNoted = true;
            Scene.MovedWatched.Add(this);
        }
    }

    public override string ToString() => Name;
}
