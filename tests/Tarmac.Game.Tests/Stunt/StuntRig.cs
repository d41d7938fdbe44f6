using Tarmac.Ads;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Scenes;
using Tarmac.Game.State;

namespace Tarmac.Game.Tests.Stunt;

/// <summary>
/// A headless run of the real stunt flow: fresh clock, run state, store, ads and log capture; boots a
/// scene of the flow's list, presses buttons by name and runs frames. Restores the clock on dispose.
/// </summary>
internal sealed class StuntRig : IDisposable
{
    public const int MainMenu = 0, GamePlay = 1, Result = 2;

    private StuntRig(int scene, IProgressStore? store, Action? before)
    {
        Time.Reset();
        Time.Scale = 1f;
        RunStates.Reset();
        SaveStore.Current = store ?? new MemoryProgressStore();
        InputState.Current.Reset();
        UiSystem.Reset();
        AdsFacility.Reset();
        MainThreadQueue.Clear();
        Rng.Seed(77);
        Log.AddSink(LogSink);
        before?.Invoke();
        Runtime = new Runtime(StuntFlow.Scenes());
        Runtime.Boot(scene);
    }

    public Runtime Runtime { get; }

    public MemoryLogSink LogSink { get; } = new() { Capacity = 20_000 };

    public Scene Scene => SceneManager.ActiveScene;

    /// <summary>Boots scene <paramref name="scene"/> of the stunt flow; <paramref name="before"/> runs after the reset, before the boot.</summary>
    public static StuntRig Boot(int scene, Action? before = null, IProgressStore? store = null) => new(scene, store, before);

    public void Tick(float dt = 1f / 60f) => Runtime.Tick(dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Tick(1f / 60f);
        }
    }

    public void Run(float seconds) => Runtime.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Runtime.RunUntil(condition, maxSeconds);

    /// <summary>Clicks the active button named <paramref name="name"/> (fails the test when there is none).</summary>
    public void Press(string name)
    {
        UIButton? b = UiSystem.FindButton(Scene, name);
        Assert.True(b != null, $"no active button '{name}' in '{Scene.Name}'");
        b!.Click();
    }

    /// <summary>Whether an active button named <paramref name="name"/> exists.</summary>
    public bool HasButton(string name) => UiSystem.FindButton(Scene, name) != null;

    public T Component<T>()
        where T : Behaviour => Scene.FindComponent<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in '{Scene.Name}'");

    public GameObject Object(string name) => Scene.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}' in '{Scene.Name}'");

    public bool Logged(string text) => LogSink.Texts.Any(t => t.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        PromotionOverlay.Current?.Close();
        Log.RemoveSink(LogSink);
        Time.Scale = 1f;
        InputState.Current.Reset();
        MainThreadQueue.Clear();
    }
}
