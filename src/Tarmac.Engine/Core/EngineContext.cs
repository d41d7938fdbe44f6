using System.Collections.Concurrent;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Services;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;

namespace Tarmac.Engine;

/// <summary>
/// Everything one running game holds between frames: the clock, the scenes, the saved store, the
/// settings, input, the log's sinks, random numbers, the audio volumes, the UI's pointer and focus, and
/// the application flags. The static facades the components call (<see cref="Time"/>,
/// <see cref="SceneManager"/>, <see cref="SaveStore"/>, <see cref="GameSettings.Current"/>,
/// <see cref="InputState.Current"/>, <see cref="Rng"/>, <see cref="Log"/>, ...) hold nothing themselves:
/// they read and write <see cref="Current"/>.
/// <para>
/// <see cref="Current"/> is the context entered in the calling async flow (it follows awaits, tasks
/// and threads started from that flow), else the process's own context, which the real game runs on.
/// Threads the engine starts (the scene loader, the store's writer, the log's writer) take the context
/// of whoever started them and keep it. With <see cref="IsolateFlows"/> (test runs), a flow that has
/// entered no context gets a fresh one of its own on first use, so tests running side by side never
/// share a clock, a scene or a store.
/// </para>
/// </summary>
public sealed class EngineContext
{
    [ProcessWide("the slot that carries each async flow's context; holds no game state itself")]
    private static readonly AsyncLocal<EngineContext?> Flow = new(static change => _onThread = change.CurrentValue);

    // The flow's context as seen by the thread running it now, kept in step by the slot's change
    // notifications (which also fire when a thread switches flows), so that the facades read a thread
    // static rather than look the slot up on every call.
    [ProcessWide("a per-thread mirror of the flow's slot, not state of its own")]
    [ThreadStatic]
    private static EngineContext? _onThread;

    [ProcessWide("the context of the real game, used by every flow that entered none")]
    private static readonly EngineContext Process = new();

    [ProcessWide("set once by a test run before any test: each flow then gets a context of its own")]
    private static volatile bool _isolated;

    private readonly ConcurrentDictionary<Type, object> _packages = new();

    /// <summary>A fresh context: the clock at zero, no scene, an in-memory store, default settings.</summary>
    public EngineContext()
    {
        Scenes.Active.Context = this;
    }

    /// <summary>The context of the calling flow (see the class summary).</summary>
    public static EngineContext Current => _onThread ?? Unentered();

    /// <summary>The runtime running in this context, or null before one is made.</summary>
    public Runtime? Runtime { get; internal set; }

    internal ClockState Clock { get; } = new();

    internal SceneState Scenes { get; } = new();

    internal SettingsState Settings { get; } = new();

    internal InputState Input { get; } = new();

    internal BindingState Bindings { get; } = new();

    internal LogState Log { get; } = new();

    internal AudioState Audio { get; } = new();

    internal UiState Ui { get; } = new();

    internal ApplicationState App { get; } = new();

    internal RunState Run { get; } = new();

    /// <summary>The saved progress store this game reads and writes.</summary>
    internal IProgressStore Store { get; set; } = new MemoryProgressStore();

    internal Random Random { get; set; } = new();

    /// <summary>
    /// The state a package built on the engine keeps for this running game (the vehicle controller's
    /// layout, say): one <typeparamref name="T"/> per context, made on first use.
    /// </summary>
    public T State<T>()
        where T : class, new() => (T)_packages.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>Replaces this context's <typeparamref name="T"/> with a fresh one (a package's new run) and returns it.</summary>
    public T ResetState<T>()
        where T : class, new()
    {
        var fresh = new T();
        _packages[typeof(T)] = fresh;
        return fresh;
    }

    /// <summary>
    /// Makes <paramref name="context"/> current in the calling flow (and in the tasks and threads it starts
    /// from now on) until the returned scope is disposed, which puts the previous one back.
    /// </summary>
    public static Scope Enter(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        EngineContext? previous = Flow.Value;
        Flow.Value = context;
        return new Scope(previous);
    }

    /// <summary>
    /// From now on a flow that has entered no context gets a fresh one at its first use instead of the
    /// process's context (test runs, where tests run side by side). Cannot be undone.
    /// </summary>
    public static void IsolateFlows() => _isolated = true;

    private static EngineContext Unentered()
    {
        if (!_isolated)
        {
            return Process;
        }

        var fresh = new EngineContext();
        Flow.Value = fresh;
        return fresh;
    }

    /// <summary>Whether <paramref name="context"/> is current in the calling flow (without making one there).</summary>
    internal static bool IsCurrent(EngineContext context) => ReferenceEquals(_onThread ?? (_isolated ? null : Process), context);

    /// <summary>Undoes one <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EngineContext? _previous;

        internal Scope(EngineContext? previous) => _previous = previous;

        public void Dispose() => Flow.Value = _previous;
    }
}

/// <summary>Per-run counters and switches that belong to no facade of their own.</summary>
internal sealed class RunState
{
    public bool Strict;
    public uint ParticleSeed = 0x9E3779B9u;
    public Render.EffectsQuality Quality = Render.EffectsQuality.High;
    public Monkey? Monkey;
    public IReadOnlyList<string> BalanceKeys = Array.Empty<string>();
}
