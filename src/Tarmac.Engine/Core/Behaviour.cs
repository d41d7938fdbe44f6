using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Tarmac.Engine.Physics;

namespace Tarmac.Engine;

/// <summary>
/// Base of every component. Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item><see cref="OnLoaded"/> once, when the object is first active (or when its scene goes live).</item>
/// <item><see cref="OnEnabled"/> each time the component really becomes enabled on an active object.</item>
/// <item><see cref="OnStart"/> once, before the first physics step or per-frame step it gets.</item>
/// <item>Each frame: <see cref="OnPhysicsStep"/> per due physics step (then trigger and collision hooks),
/// <see cref="OnFrame"/>, timed routines, <see cref="OnAfterFrame"/>.</item>
/// <item><see cref="OnDisabled"/> when it stops being enabled; <see cref="OnDestroyed"/> when it goes.</item>
/// </list>
/// Components on inactive objects, or disabled ones, get no frame or physics hooks. Routines stop when
/// the object is deactivated or the scene is replaced; delayed calls stop with the scene or on cancel.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;
    private bool _loaded;
    private bool _enabledFired;

    /// <summary>The object carrying this component.</summary>
    public GameObject GameObject { get; private set; } = null!;

    /// <summary>Whether the component is switched on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            UpdateEnabledState();
        }
    }

    /// <summary>Enabled, on an active object, not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>True once <see cref="OnStart"/> has run.</summary>
    public bool Started { get; internal set; }

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Shorthand for the object's tag.</summary>
    public string Tag => GameObject.Tag;

    /// <summary>Shorthand for the object's name.</summary>
    public string Name => GameObject.Name;

    internal int RunOrder { get; set; }

    /// <summary>Place in the scene's component order; the per-hook lists are kept sorted by it.</summary>
    internal long SceneOrder { get; set; }

    /// <summary>True while the component is enabled on an active object (between its enabled and disabled hooks).</summary>
    internal bool IsRunning => _enabledFired;

    /// <summary>The per-step hooks this component's class overrides.</summary>
    internal FrameHooks Hooks => HooksOf(GetType());

    [ProcessWide("which hooks a class overrides never changes while the process runs")]
    private static readonly ConcurrentDictionary<Type, FrameHooks> HookCache = new();

    private static FrameHooks HooksOf(Type t) => HookCache.GetOrAdd(t, static type =>
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic;
        FrameHooks h = FrameHooks.None;
        if (type.GetMethod(nameof(OnFrame), Flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour))
        {
            h |= FrameHooks.Frame;
        }

        if (type.GetMethod(nameof(OnAfterFrame), Flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour))
        {
            h |= FrameHooks.AfterFrame;
        }

        if (type.GetMethod(nameof(OnPhysicsStep), Flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour))
        {
            h |= FrameHooks.PhysicsStep;
        }

        return h;
    });

    internal void Attach(GameObject go) => GameObject = go;

    internal Behaviour CloneFor(GameObject go)
    {
        var c = (Behaviour)MemberwiseClone();
        c.GameObject = go;
        c._loaded = false;
        c._enabledFired = false;
        c.Started = false;
        c.IsDestroyed = false;
        c.OnCloned();
        return c;
    }

    /// <summary>Called on a copy made by <see cref="Scene.Instantiate"/>, before it is attached; reset per-instance state here.</summary>
    protected virtual void OnCloned()
    {
    }

    internal void HandleObjectActivated()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!_loaded)
        {
            _loaded = true;
            OnLoaded();
        }

        UpdateEnabledState();
    }

    internal void HandleObjectDeactivated()
    {
        GameObject.Scene.Routines.StopAll(this);
        UpdateEnabledState();
    }

    private void UpdateEnabledState()
    {
        bool now = IsActiveAndEnabled && _loaded;
        if (now == _enabledFired)
        {
            return;
        }

        _enabledFired = now;
        if (now)
        {
            GameObject.Scene.HookOn(this);
            GameObject.Scene.MarkStartPending(this);
            OnEnabled();
        }
        else
        {
            GameObject.Scene.HookOff(this);
            OnDisabled();
        }
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (_enabledFired)
        {
            _enabledFired = false;
            GameObject.Scene.HookOff(this);
            OnDisabled();
        }

        IsDestroyed = true;
        GameObject.Scene.Routines.StopAll(this);
        GameObject.Scene.Routines.CancelDelayedCalls(this);
        OnDestroyed();
    }

    // ---------------------------------------------------------------- hooks

    /// <summary>Once, when the object first becomes active.</summary>
    protected virtual void OnLoaded()
    {
    }

    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected virtual void OnEnabled()
    {
    }

    /// <summary>Each time the component stops being enabled or its object is deactivated.</summary>
    protected virtual void OnDisabled()
    {
    }

    /// <summary>Once, before the first physics step or per-frame step.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Every frame.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Every frame, after all per-frame steps and routines.</summary>
    protected virtual void OnAfterFrame()
    {
    }

    /// <summary>Every fixed physics step; frame time is the step length here.</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    /// <summary>A collider entered a trigger that this object (or its body) is part of, or this object's collider entered a trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>The matching leave of <see cref="OnTriggerEnter"/>.</summary>
    protected virtual void OnTriggerLeave(Collider other)
    {
    }

    /// <summary>A solid contact began between this object's body or collider and another.</summary>
    protected virtual void OnCollide(Collision collision)
    {
    }

    /// <summary>When the component is destroyed (its object destroyed or its scene replaced).</summary>
    protected virtual void OnDestroyed()
    {
    }

    internal void InvokeStart() => OnStart();

    internal void InvokeFrame() => OnFrame();

    internal void InvokeAfterFrame() => OnAfterFrame();

    internal void InvokePhysicsStep() => OnPhysicsStep();

    /// <summary>Delivers a trigger enter (physics world).</summary>
    public void SendTriggerEnter(Collider other) => OnTriggerEnter(other);

    /// <summary>Delivers a trigger leave (physics world).</summary>
    public void SendTriggerLeave(Collider other) => OnTriggerLeave(other);

    /// <summary>Delivers a collision (physics world).</summary>
    public void SendCollide(Collision collision) => OnCollide(collision);

    // ---------------------------------------------------------------- routines and delayed calls

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => GameObject.Scene.Routines.Start(this, routine);

    /// <summary>Stops one routine.</summary>
    public void StopRoutine(RoutineHandle handle) => GameObject.Scene.Routines.Stop(handle);

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => GameObject.Scene.Routines.StopAll(this);

    /// <summary>Calls <paramref name="operation"/> (usually one of this component's methods) after <paramref name="delaySeconds"/> of game time, unless the component is gone by then.</summary>
    public void CallLater(Action operation, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(operation);
        GameObject.Scene.Routines.AddDelayedCall(this, operation, delaySeconds);
    }

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelDelayedCalls() => GameObject.Scene.Routines.CancelDelayedCalls(this);

    /// <summary>Whether this component has a pending delayed call.</summary>
    public bool HasDelayedCalls => GameObject.Scene.Routines.HasDelayedCalls(this);

    // ---------------------------------------------------------------- scene helpers

    /// <summary>Shorthand for the object's first component of type <typeparamref name="T"/>.</summary>
    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>Destroys an object at the end of this frame (or after a delay in game time).</summary>
    public static void Destroy(GameObject target, float delaySeconds = 0f) => target.Scene.Destroy(target, delaySeconds);

    /// <summary>Copies a template object (with children and components) into the active scene at a world placement.</summary>
    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        SceneManager.ActiveScene.Instantiate(template, position, rotation);
}


/// <summary>The per-step hooks a component class overrides; the scene walks only the components that take each.</summary>
[Flags]
internal enum FrameHooks
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
}
