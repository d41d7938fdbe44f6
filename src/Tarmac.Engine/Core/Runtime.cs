using Tarmac.Engine.Input;
using Tarmac.Engine.UI;

namespace Tarmac.Engine;

/// <summary>
/// The frame loop. Each <see cref="Tick"/> runs, in this order:
/// 1 poll input (and the UI pointer pass); 2 the physics steps that are due by scaled game time (fixed
/// step, capped per frame), each with its trigger and collision notifications; 3 start of components
/// that became active; 4 per-frame steps; 5 timed routines and delayed calls; 6 after-frame steps;
/// 7 a scene load requested during the frame. Drawing (window host only) follows the tick.
/// </summary>
public sealed class Runtime
{
    private double _physicsDebt;

    /// <summary>
    /// Creates a runtime for a scene list in <paramref name="context"/> (by default the current one, see
    /// <see cref="EngineContext.Current"/>); call <see cref="Boot"/> to load the first scene. Constructing
    /// it enters nothing: the caller's current context stays as it was, and <see cref="Boot"/> and
    /// <see cref="Tick"/> run in the runtime's own context whoever calls them.
    /// </summary>
    public Runtime(SceneList scenes, IInputSource? input = null, EngineContext? context = null)
    {
        Scenes = scenes;
        InputSource = input ?? new ScriptedInput();
        Context = context ?? EngineContext.Current;
        Context.Runtime = this;
    }

    /// <summary>The runtime of the current context (one per running game).</summary>
    public static Runtime? Current => EngineContext.Current.Runtime;

    /// <summary>The running game this runtime ticks: its clock, scenes, store, settings and input.</summary>
    public EngineContext Context { get; }

    /// <summary>The scene list.</summary>
    public SceneList Scenes { get; }

    /// <summary>Where input comes from (the window, or a script in headless runs).</summary>
    public IInputSource InputSource { get; set; }

    /// <summary>Screen size in pixels that the UI lays out to.</summary>
    public (int Width, int Height) ScreenSize { get; set; } = (1280, 720);

    /// <summary>The level events recorded in this run (<see cref="Tarmac.Engine.Events"/>).</summary>
    public List<GameEvent> Events { get; } = new();

    /// <summary>Events not kept because the list was full.</summary>
    public int DroppedEvents { get; set; }

    /// <summary>Raised after each tick's input poll, before physics (hosts hook scripted presses here).</summary>
    public event Action? InputPolled;

    /// <summary>
    /// Raised after <see cref="InputPolled"/>'s handlers, when this frame's input is what the game will
    /// see (a built-in driver has written its driving input by then): recordings capture here.
    /// </summary>
    public event Action? InputSettled;

    /// <summary>Raised at the end of each tick, after scene loads.</summary>
    public event Action? FrameEnded;

    /// <summary>Resets the clock and the input, installs the scene list and loads scene <paramref name="startIndex"/>.</summary>
    public void Boot(int startIndex = 0)
    {
        if (!EngineContext.IsCurrent(Context))
        {
            using EngineContext.Scope scope = EngineContext.Enter(Context);
            Boot(startIndex);
            return;
        }

        Time.Reset();
        Context.Input.Reset(); // a fresh run: no finger or key held over from an earlier one
        _physicsDebt = 0;
        SceneManager.Install(Scenes);
        SceneManager.LoadNow(startIndex);
    }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Tick(float realDelta)
    {
        // A frame runs in this runtime's game whoever calls it; entering costs nothing while it is current
        // already (the hosts, and every test that made its runtime).
        if (!EngineContext.IsCurrent(Context))
        {
            using EngineContext.Scope scope = EngineContext.Enter(Context);
            Tick(realDelta);
            return;
        }

        if (realDelta < 0f || float.IsNaN(realDelta))
        {
            realDelta = 0f;
        }

        // A long stall (debugger, window drag) must not fast-forward the game.
        realDelta = Math.Min(realDelta, 0.25f);
        ClockState clock = Context.Clock;
        InputState input = Context.Input;
        clock.FrameCount++;
        clock.UnscaledDelta = realDelta;
        clock.UnscaledNow += realDelta;
        float scaled = realDelta * clock.Scale;

        // 1. input
        InputSource.Poll(input, realDelta);
        if (!InputSource.SuppliesDrive)
        {
            input.Drive = InputBindings.ReadDrive(input);
        }

        Scene scene = Context.Scenes.Active;
        if (SceneManager.BuildLoadsInBackground && !Determinism.Strict && (SceneManager.IsBuilding || scene.StartsPending))
        {
            // Standing still behind the loading overlay: the next scene builds off this thread, or the one
            // that just went live starts its components, a slice a frame. Its first frame comes after.
            if (!SceneManager.IsBuilding)
            {
                scene.RunStartsFor(SceneManager.StartSliceMilliseconds);
            }

            SceneManager.ApplyPending();
            input.EndFrame();
            FrameEnded?.Invoke();
            return;
        }

        UiSystem.ProcessPointer(scene, ScreenSize);
        InputPolled?.Invoke();
        InputSettled?.Invoke();

        // 2. physics steps due by scaled time
        scene = Context.Scenes.Active;
        scene.RunStarts();
        _physicsDebt += scaled;
        int steps = 0;
        float step = clock.FixedStep;
        while (_physicsDebt + 1e-7 >= step && steps < clock.MaxStepsPerFrame)
        {
            _physicsDebt -= step;
            steps++;
            clock.InPhysicsStep = true;
            clock.Delta = step;
            try
            {
                scene.RunPhysicsStep();
            }
            finally
            {
                clock.InPhysicsStep = false;
            }
        }

        if (steps == clock.MaxStepsPerFrame && _physicsDebt > step)
        {
            _physicsDebt = 0; // drop what could not be caught up
        }

        clock.Delta = scaled;
        clock.Now += scaled;

        // 3–6. start, frame, routines, after-frame
        scene.RunStarts();
        scene.RunFrame();
        scene.Routines.Tick();
        scene.RunAfterFrame();
        scene.EndFrame();

        // 7. scene loads requested during the frame
        SceneManager.ApplyPending();
        input.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> real seconds until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float frameSeconds = 1f / 60f)
    {
        int frames = (int)Math.Round(seconds / frameSeconds);
        for (int i = 0; i < frames; i++)
        {
            Tick(frameSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of real time pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float frameSeconds = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(maxSeconds / frameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Tick(frameSeconds);
        }

        return condition();
    }
}
