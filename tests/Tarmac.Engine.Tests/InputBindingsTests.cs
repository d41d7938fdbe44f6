/*
 * Tests how stick values are shaped, when bindings clash, how saved volumes combine and how the
 * menus react to keys and gamepad. Settings, input state and UI system are static, so the
 * constructor resets them and Dispose does so again; xUnit creates and disposes one instance per
 * test case. The menu tests boot a scene with the three buttons from Menu, press keys through Tap
 * and compare the names that the button callbacks put into a list.
 */
using System.Numerics;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.UI;

namespace Tarmac.Engine.Tests;

/// <summary>Bindings, stick shaping, the saved volumes and the keyboard and gamepad focus of the menus.</summary>
public sealed class InputBindingsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this still gets the settings that the
    /// constructor is about to replace.
    /// </summary>
    private readonly GameSettings _saved = GameSettings.Current;

    public InputBindingsTests()
    {
        GameSettings.Current = new GameSettings();
        InputState.Current.Reset();
        UiSystem.Reset();
    }

    public void Dispose()
    {
        GameSettings.Current = _saved;
        InputState.Current.Reset();
        UiSystem.Reset();
        // The volume test changes these two static values, and the resets above are for input and
        // UI, so they are set back to full here.
        AudioListener.Volume = 1f;
        AudioListener.FocusFade = 1f;
    }

    /// <summary>
    /// The travel past the deadzone is stretched to 0..1, raised to the curve and given the sign of
    /// x. For 0.56 that is (0.56 - 0.12) / 0.88 = 0.5, which stays 0.5 at curve 1 and becomes 0.25
    /// at curve 2. NaN must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.12f, 1.5f, 0f)] // inside the deadzone
    [InlineData(1f, 0.12f, 1.5f, 1f)] // full travel is full lock whatever the curve
    [InlineData(-1f, 0.12f, 1.5f, -1f)]
    [InlineData(0.56f, 0.12f, 1f, 0.5f)] // linear past the deadzone
    [InlineData(-0.56f, 0.12f, 2f, -0.25f)] // squared: finer near the centre
    [InlineData(float.NaN, 0.12f, 1.5f, 0f)]
    public void TheStickIsShapedByDeadzoneAndCurve(float x, float deadzone, float curve, float expected) =>
        Assert.Equal(expected, InputBindings.ShapeStick(x, deadzone, curve), 3);

    [Fact]
    public void KeysSharedWithinAGroupClashButNotAcrossGroups()
    {
        Assert.DoesNotContain(InputBindings.Actions, a => InputBindings.Clashes(a, false) || InputBindings.Clashes(a, true));
        // Up already drives the throttle and also moves through the menu, so this one change tests
        // a clash within a group and an overlap across groups.
        GameSettings.Current.Controls.Keys.Brake = "Up";
        GameSettings.NotifyChanged();
        Assert.True(InputBindings.Clashes(InputAction.Brake, false));
        Assert.True(InputBindings.Clashes(InputAction.Throttle, false));
        Assert.False(InputBindings.Clashes(InputAction.MenuUp, false)); // a menu key may drive too
        // The other set of bindings, asked for with true, is not touched by the changed key.
        Assert.False(InputBindings.Clashes(InputAction.Brake, true));
    }

    [Fact]
    public void SourcesPlayAtTheirSavedVolumeUnderTheSwitchAndTheFocusFade()
    {
        var scene = new Scene("audio");
        AudioSource music = scene.Create("Music").AddComponent<AudioSource>();
        // Makes this source follow MusicVolume; the click leaves it unset and follows
        // EffectsVolume.
        music.IsMusic = true;
        music.Volume = 0.5f;
        AudioSource click = scene.Create("Click").AddComponent<AudioSource>();
        GameSettings.Current.Audio.MusicVolume = 40;
        GameSettings.Current.Audio.EffectsVolume = 70;
        // The source's own volume times the saved percentage: 0.5 * 40 / 100 = 0.2 for the music
        // and 1 * 70 / 100 = 0.7 for the click. The fade below multiplies both again.
        Assert.Equal((0.2f, 0.7f), (AudioListener.EffectiveVolume(music), AudioListener.EffectiveVolume(click)), new NearPair());
        AudioListener.FocusFade = 0.5f;
        Assert.Equal((0.1f, 0.35f), (AudioListener.EffectiveVolume(music), AudioListener.EffectiveVolume(click)), new NearPair());
        AudioListener.Volume = 0f; // the menus' sound switch off
        Assert.Equal((0f, 0f), (AudioListener.EffectiveVolume(music), AudioListener.EffectiveVolume(click)), new NearPair());
    }

    [Fact]
    public void TheGamepadWalksTheMenuPressesAndGoesBack()
    {
        var log = new List<string>();
        Runtime rt = TestKit.Boot(("Menu", s => Menu(s, log)));
        rt.Tick(1f / 60f);
        Assert.Equal("Play", UiSystem.Focused?.Name); // the Enter button is the main action
        Tap(rt, Key.PadDown);
        Assert.Equal("Options", UiSystem.Focused?.Name);
        Tap(rt, Key.StickUp);
        Assert.Equal("Play", UiSystem.Focused?.Name);
        // From Play, down reaches Options, A presses it and B triggers Back. Enter then logs
        // Options and not Play, so the focused button goes before the one that has Enter as its
        // shortcut.
        Tap(rt, Key.PadDown);
        Tap(rt, Key.PadA);
        Tap(rt, Key.PadB);
        Tap(rt, Key.Enter);
        Assert.Equal(new[] { "Options", "Back", "Options" }, log);
    }

    [Fact]
    public void APressAKeyCaptureTakesTheNextKeyAndNothingElse()
    {
        var log = new List<string>();
        Runtime rt = TestKit.Boot(("Menu", s => Menu(s, log)));
        rt.Tick(1f / 60f);
        var got = new List<Key>();
        // The return value decides whether the capture ends. PadA gives false and it stays; Escape
        // gives true and clears it, and since the key was taken, the Back button with its Escape
        // shortcut is not pressed.
        UiSystem.KeyCapture = k =>
        {
            got.Add(k);
            return !InputBindings.IsPad(k); // a pad button does not end this capture
        };
        Tap(rt, Key.PadA);
        Tap(rt, Key.Escape);
        Tap(rt, Key.Enter);
        Assert.Equal(new[] { Key.PadA, Key.Escape }, got);
        Assert.Null(UiSystem.KeyCapture);
        Assert.Equal(new[] { "Play" }, log); // only the Enter after the capture ended reached the menu
    }

    /// <summary>
    /// Play lies above Options, which is what the down and up taps rely on. Back is reached through
    /// its Escape shortcut.
    /// </summary>
    private static void Menu(Scene s, List<string> log)
    {
        GameObject canvas = UiBuilder.Canvas(s);
        UiBuilder.Button(canvas, "Play", "PLAY", () => log.Add("Play"), UiBuilder.Center, new Vector2(0, 60), new Vector2(300, 80), UiStyle.Daylight).Shortcut = Key.Enter;
        UiBuilder.Button(canvas, "Options", "OPTIONS", () => log.Add("Options"), UiBuilder.Center, new Vector2(0, -60), new Vector2(300, 80), UiStyle.Daylight);
        UiBuilder.Button(canvas, "Back", "BACK", () => log.Add("Back"), UiBuilder.TopLeft, new Vector2(20, -20), new Vector2(120, 60), UiStyle.Daylight).Shortcut = Key.Escape;
    }

    /// <summary>
    /// One frame sees the key down and a second sees it released, so a later Tap of the same key
    /// counts as a new press.
    /// </summary>
    private static void Tap(Runtime rt, Key k)
    {
        InputState.Current.SetKey(k, true);
        rt.Tick(1f / 60f);
        InputState.Current.SetKey(k, false);
        rt.Tick(1f / 60f);
    }

    /// <summary>
    /// Allows a difference below 1e-4 per volume, because float products rarely hit the expected
    /// decimals exactly.
    /// </summary>
    private sealed class NearPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;

        /// <summary>
        /// Near values count as equal and equal items must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
