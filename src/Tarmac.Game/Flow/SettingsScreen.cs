using System.Globalization;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Engine.Services;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Vehicle;

namespace Tarmac.Game.Flow;

/// <summary>One line of the settings screen: a caption, a value shown as text (and a bar for levels), and a step either way.</summary>
public sealed class SettingRow
{
    public SettingRow(string name, string caption, Func<string> value, Action<int> step, Func<float>? fill = null, Action<float>? setFill = null)
    {
        Name = name;
        Caption = caption;
        Value = value;
        Step = step;
        Fill = fill;
        SetFill = setFill;
    }

    /// <summary>Object name stem of the row ("MusicVolume" gives buttons "MusicVolumeDown" and "MusicVolumeUp").</summary>
    public string Name { get; }

    public string Caption { get; }

    /// <summary>The value as shown.</summary>
    public Func<string> Value { get; }

    /// <summary>Moves the value one step down (−1) or up (+1).</summary>
    public Action<int> Step { get; }

    /// <summary>For levels, how full the bar is (0 … 1); null for choices.</summary>
    public Func<float>? Fill { get; }

    /// <summary>For levels, sets the value from a point along the bar (0 … 1, rounded to the step): a click on the bar.</summary>
    public Action<float>? SetFill { get; }

    /// <summary>The label showing <see cref="Value"/> (set by the builder).</summary>
    public UIText? ValueText;

    /// <summary>The bar showing <see cref="Fill"/> (set by the builder).</summary>
    public UIImage? FillImage;
}

/// <summary>One binding button on the controls page: an action's keyboard keys or gamepad buttons.</summary>
public sealed class BindingCell
{
    public BindingCell(InputAction action, bool pad)
    {
        Action = action;
        Pad = pad;
    }

    public InputAction Action { get; }

    /// <summary>Gamepad buttons rather than keyboard keys.</summary>
    public bool Pad { get; }

    public UIText? Label;

    /// <summary>Waiting for the key that becomes the binding.</summary>
    public bool Listening;
}

/// <summary>
/// The settings screen of both games: pages Audio, Display, Driving, Controls (every binding, with a
/// "press a key" rebind, clashes in red and a reset to the defaults) and Camera, shown one at a time
/// under a row of tabs. Every change goes into <see cref="GameSettings.Current"/>, is saved to the
/// settings file at once, and takes effect where the game and the window host read it.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>Tab captions, in page order.</summary>
    public static readonly string[] TabNames = { "AUDIO", "DISPLAY", "DRIVING", "CONTROLS", "CAMERA" };

    /// <summary>Index of the page of bindings.</summary>
    public const int ControlsPage = 3;

    /// <summary>Window sizes offered besides the desktop's own.</summary>
    public static readonly (int W, int H)[] WindowSizes = { (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) };

    /// <summary>Frame-rate caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144, 240 };

    private int _shownRevision = -1;
    private int _tab;

    /// <summary>The pages, in tab order.</summary>
    public GameObject?[] Pages = new GameObject?[TabNames.Length];

    /// <summary>The tab buttons, in order.</summary>
    public UIButton?[] Tabs = new UIButton?[TabNames.Length];

    /// <summary>The rows of every page.</summary>
    public List<SettingRow> Rows = new();

    /// <summary>The binding buttons of the controls page.</summary>
    public List<BindingCell> Bindings = new();

    /// <summary>A line under the pages for hints and clashes.</summary>
    public UIText? Note;

    /// <summary>Tab face colours: the shown page's and the others'.</summary>
    public Color TabOn = Color.White, TabOff = new(0.6f, 0.6f, 0.6f);

    /// <summary>Binding text colours: normal and clashing.</summary>
    public Color BindingColor = Color.White, ClashColor = new(1f, 0.3f, 0.3f);

    /// <summary>Whether the steering choice is also saved in the progress store ("Control"), as the parking levels read it.</summary>
    public bool SavesLayout;

    /// <summary>The page shown.</summary>
    public int Tab => _tab;

    /// <summary>Shows page <paramref name="index"/> and lights its tab.</summary>
    public void ShowTab(int index)
    {
        _tab = Math.Clamp(index, 0, Pages.Length - 1);
        for (int i = 0; i < Pages.Length; i++)
        {
            Pages[i]?.SetActive(i == _tab);
            if (Tabs[i] is { } t && t.GameObject.GetComponent<UIImage>() is { } img)
            {
                img.Color = i == _tab ? TabOn : TabOff;
            }
        }

        StopListening();
        Refresh();
    }

    /// <summary>Steps <paramref name="row"/> and saves.</summary>
    public void Change(SettingRow row, int direction)
    {
        row.Step(Math.Sign(direction));
        Commit();
    }

    /// <summary>A click on the bar of <paramref name="row"/> at <paramref name="fraction"/> (0 … 1) of its length: the value there, saved.</summary>
    public void SetLevel(SettingRow row, float fraction)
    {
        if (row.SetFill != null)
        {
            row.SetFill(MathUtil.Clamp01(fraction));
            Commit();
        }
    }

    /// <summary>Why the last key pressed for a binding was refused (another action of the group holds it), or null.</summary>
    public string? RefusedNote { get; private set; }

    /// <summary>Waits for the next key (or gamepad button) to become the binding of <paramref name="cell"/>; Esc or a click cancels; a key another action holds is refused.</summary>
    public void Rebind(BindingCell cell)
    {
        StopListening();
        cell.Listening = true;
        Refresh();
        UiSystem.KeyCapture = k =>
        {
            if (k is Key.None or Key.Escape)
            {
                cell.Listening = false;
                Refresh();
                return true;
            }

            if (InputBindings.IsPad(k) != cell.Pad)
            {
                return false; // a keyboard key for a pad binding, or the other way round: keep listening
            }

            if (InputBindings.HeldBy(GameSettings.Current.Controls, cell.Action, cell.Pad, k) is InputAction other)
            {
                // One key, one action: the binding stays as it was and the screen says why.
                cell.Listening = false;
                Refresh();
                RefusedNote = $"{k} is already bound to {other}; choose another key or change {other} first.";
                if (Note != null)
                {
                    (Note.Text, Note.Color) = (RefusedNote, ClashColor);
                }

                Log.Info($"settings: {k} not bound to {cell.Action}: it is {other}'s");
                return true;
            }

            cell.Listening = false;
            RefusedNote = null;
            InputBindings.Set(GameSettings.Current.Controls, cell.Action, cell.Pad, k.ToString());
            Commit();
            return true;
        };
    }

    /// <summary>Every key and gamepad binding back to its default.</summary>
    public void ResetBindings()
    {
        StopListening();
        GameSettings.Current.Controls.Keys = new KeyBindings();
        GameSettings.Current.Controls.Gamepad = new PadBindings();
        Commit();
    }

    /// <summary>Marks the settings changed and writes the file.</summary>
    public void Commit()
    {
        GameSettings.NotifyChanged();
        SettingsFile.SaveCurrent();
        Refresh();
    }

    /// <summary>Writes every row's value and every binding into the labels.</summary>
    public void Refresh()
    {
        _shownRevision = GameSettings.Revision;
        foreach (SettingRow r in Rows)
        {
            if (r.ValueText != null)
            {
                r.ValueText.Text = r.Value();
            }

            if (r.FillImage != null && r.Fill != null)
            {
                r.FillImage.FillAmount = MathUtil.Clamp01(r.Fill());
            }
        }

        bool clash = false;
        foreach (BindingCell b in Bindings)
        {
            bool c = InputBindings.Clashes(b.Action, b.Pad);
            clash |= c;
            if (b.Label != null)
            {
                b.Label.Text = b.Listening ? (b.Pad ? "PRESS A BUTTON" : "PRESS A KEY") : Describe(b.Pad ? InputBindings.PadButtons(b.Action) : InputBindings.Keys(b.Action));
                b.Label.Color = c && !b.Listening ? ClashColor : BindingColor;
            }
        }

        if (Note != null)
        {
            Note.Text = _tab switch
            {
                1 => "Anti-aliasing changes at the next start.",
                ControlsPage when clash => "In red: a key or button that two actions share.",
                ControlsPage => "Press a binding, then the new key or button. Esc cancels.",
                _ => string.Empty,
            };
            Note.Color = _tab == ControlsPage && clash ? ClashColor : BindingColor;
        }
    }

    protected override void OnEnabled()
    {
        ShowTab(_tab);
        Focus();
    }

    protected override void OnDisabled() => StopListening();

    protected override void OnFrame()
    {
        if (_shownRevision != GameSettings.Revision)
        {
            Refresh();
        }
    }

    private void Focus()
    {
        if (Tabs[_tab] is { } t)
        {
            UiSystem.Focus(t);
        }
    }

    private void StopListening()
    {
        bool any = false;
        foreach (BindingCell b in Bindings)
        {
            any |= b.Listening;
            b.Listening = false;
        }

        if (any)
        {
            UiSystem.KeyCapture = null;
        }
    }

    /// <summary>A binding as shown: "UP / W", "PAD A".</summary>
    public static string Describe(IReadOnlyList<Key> keys)
    {
        var parts = new List<string>(keys.Count);
        foreach (Key k in keys)
        {
            string n = k.ToString();
            if (n.StartsWith("Digit", StringComparison.Ordinal))
            {
                n = n[5..];
            }
            else if (n.StartsWith("Pad", StringComparison.Ordinal))
            {
                n = "PAD " + n[3..];
            }

            n = n switch
            {
                "LeftShift" => "L SHIFT",
                "RightShift" => "R SHIFT",
                "LeftControl" => "L CTRL",
                "RightControl" => "R CTRL",
                "LeftAlt" => "L ALT",
                "RightAlt" => "R ALT",
                "Escape" => "ESC",
                _ => n,
            };
            parts.Add(n.ToUpperInvariant());
        }

        return string.Join(" / ", parts);
    }

    // ---------------------------------------------------------------- the rows

    /// <summary>
    /// The rows of page <paramref name="page"/> (0 audio, 1 display, 2 driving, 4 camera); the controls page has bindings instead.
    /// Without <paramref name="stuntRows"/> the rows only the stunt game uses are left out.
    /// </summary>
    public static List<SettingRow> RowsOf(int page, bool savesLayout, bool stuntRows = true) => page switch
    {
        0 => new()
        {
            Level("MusicVolume", "MUSIC VOLUME", () => GameSettings.Current.Audio.MusicVolume, v => GameSettings.Current.Audio.MusicVolume = v, 0, 100, 10, Percent),
            Level("EffectsVolume", "EFFECTS VOLUME", () => GameSettings.Current.Audio.EffectsVolume, v => GameSettings.Current.Audio.EffectsVolume = v, 0, 100, 10, Percent),
        },
        1 => new()
        {
            new SettingRow("WindowSize", "WINDOW SIZE", WindowSizeText, StepWindowSize),
            Switch("Fullscreen", "FULL SCREEN", () => GameSettings.Current.Window.Fullscreen, v => GameSettings.Current.Window.Fullscreen = v),
            Switch("Vsync", "VSYNC", () => GameSettings.Current.Window.Vsync, v => GameSettings.Current.Window.Vsync = v),
            Switch("AntiAliasing", "ANTI-ALIASING", () => GameSettings.Current.Window.Msaa, v => GameSettings.Current.Window.Msaa = v),
            Choice("Shadows", "SHADOWS", SettingsFile.ShadowQualities, () => GameSettings.Current.Display.ShadowQuality, v => GameSettings.Current.Display.ShadowQuality = v),
            Choice("RenderScale", "RENDER SCALE", SettingsFile.RenderScales, () => GameSettings.Current.Display.RenderScale, v => GameSettings.Current.Display.RenderScale = v, v => v == "auto" ? "AUTO" : v + "%"),
            new SettingRow("FrameCap", "FRAME-RATE CAP", () => GameSettings.Current.Display.FrameRateCap == 0 ? "OFF" : GameSettings.Current.Display.FrameRateCap.ToString(CultureInfo.InvariantCulture) + " FPS", d =>
            {
                int i = Array.IndexOf(FrameCaps, GameSettings.Current.Display.FrameRateCap);
                GameSettings.Current.Display.FrameRateCap = FrameCaps[Math.Clamp((i < 0 ? 0 : i) + d, 0, FrameCaps.Length - 1)];
            }),
        },
        2 => new()
        {
            new SettingRow("Steering", "STEERING", () => Wheel(savesLayout) ? "WHEEL" : "BUTTONS", _ =>
            {
                bool wheel = !Wheel(savesLayout);
                VehicleSettings.Layout = wheel ? MobileControlLayout.SteeringWheel : MobileControlLayout.TouchButtons;
                if (savesLayout)
                {
                    SaveStore.SetInt(SaveKeys.Control, wheel ? 0 : 1);
                }
            }),
            Choice("Side", "CONTROLS SIDE", ControlSettings.Sides, () => GameSettings.Current.Controls.Side, v =>
            {
                GameSettings.Current.Controls.Side = v;
                if (savesLayout && v != "ask")
                {
                    // The parking level's own side key (1 left, 0 right): a level re-applies it on resume.
                    SaveStore.SetInt(SaveKeys.LeftControl, v == "left" ? 1 : 0);
                }
            }, v => v switch
            {
                "left" => "LEFT-HANDED",
                "right" => "RIGHT-HANDED",
                _ => "ASK EACH LEVEL",
            }),
            Level("Sensitivity", "STEERING SENSITIVITY", () => GameSettings.Current.Controls.SteeringSensitivity, v => GameSettings.Current.Controls.SteeringSensitivity = v, 25, 200, 25, Percent),
            Level("Deadzone", "STICK DEADZONE", () => GameSettings.Current.Controls.Deadzone, v => GameSettings.Current.Controls.Deadzone = v, 0, 50, 2, Percent),
            Level("Curve", "STICK RESPONSE", () => GameSettings.Current.Controls.ResponseCurve, v => GameSettings.Current.Controls.ResponseCurve = v, 100, 300, 25, v => v == 100 ? "LINEAR" : "CURVE " + (v / 100f).ToString("0.00", CultureInfo.InvariantCulture)),
            Switch("AlwaysShowTouch", "KEEP TOUCH CONTROLS", () => GameSettings.Current.Controls.AlwaysShowTouch, v => GameSettings.Current.Controls.AlwaysShowTouch = v),
        },
        4 => new List<SettingRow>
        {
            Level("CameraDistance", "CAMERA DISTANCE", () => GameSettings.Current.Camera.Distance, v => GameSettings.Current.Camera.Distance = v, 60, 160, 10, Percent),
            Switch("SideViews", "SIDE VIEWS", () => GameSettings.Current.Camera.SideViews, v => GameSettings.Current.Camera.SideViews = v),
            Switch("Ghosts", "GHOSTS", () => GameSettings.Current.Camera.Ghosts, v => GameSettings.Current.Camera.Ghosts = v),
        }.Where(r => stuntRows || r.Name != "SideViews").ToList(),
        _ => new(),
    };

    /// <summary>The window sizes offered: the common ones and the desktop's (marked), smallest first.</summary>
    public static List<(int W, int H, bool Desktop)> OfferedSizes()
    {
        var list = WindowSizes.Select(s => (s.W, s.H, false)).ToList();
        if (Application.DesktopSize is (int dw, int dh) && dw > 0 && dh > 0)
        {
            list.RemoveAll(s => s.W == dw && s.H == dh);
            list.RemoveAll(s => s.W > dw || s.H > dh);
            list.Add((dw, dh, true));
        }

        list.Sort((a, b) => (a.W * a.H).CompareTo(b.W * b.H));
        return list;
    }

    private static string WindowSizeText()
    {
        WindowSettings w = GameSettings.Current.Window;
        bool desktop = Application.DesktopSize == (w.Width, w.Height);
        return w.Width.ToString(CultureInfo.InvariantCulture) + " × " + w.Height.ToString(CultureInfo.InvariantCulture) + (desktop ? "  DESKTOP" : string.Empty);
    }

    private static void StepWindowSize(int d)
    {
        WindowSettings w = GameSettings.Current.Window;
        List<(int W, int H, bool Desktop)> sizes = OfferedSizes();
        int at = sizes.FindIndex(s => s.W == w.Width && s.H == w.Height);
        if (at < 0)
        {
            // Not one of the list (a resized window): step from where its area falls.
            at = sizes.FindLastIndex(s => s.W * s.H < w.Width * w.Height);
            at = d > 0 ? at : at + 1;
        }

        (int nw, int nh, _) = sizes[Math.Clamp(at + d, 0, sizes.Count - 1)];
        (w.Width, w.Height) = (nw, nh);
    }

    /// <summary>
    /// Whether the steering wheel is the layout: in the parking game what its levels will apply (the saved
    /// "Control": 0 wheel, 1 buttons), in the stunt game the process-wide layout.
    /// </summary>
    private static bool Wheel(bool saved) => saved ? SaveStore.GetInt(SaveKeys.Control) == 0 : VehicleSettings.Layout == MobileControlLayout.SteeringWheel;

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";

    private static SettingRow Level(string name, string caption, Func<int> get, Action<int> set, int lo, int hi, int step, Func<int, string> text) =>
        new(name, caption, () => text(get()), d => set(Math.Clamp(get() + (d * step), lo, hi)), () => (get() - lo) / (float)(hi - lo),
            f => set(Math.Clamp(lo + ((int)MathF.Round(f * (hi - lo) / step) * step), lo, hi)));

    private static SettingRow Switch(string name, string caption, Func<bool> get, Action<bool> set) =>
        new(name, caption, () => get() ? "ON" : "OFF", _ => set(!get()));

    private static SettingRow Choice(string name, string caption, string[] values, Func<string> get, Action<string> set, Func<string, string>? text = null) =>
        new(name, caption, () => text is { } name ? name(get()) : get().ToUpperInvariant(), d =>
        {
            int i = Array.IndexOf(values, get());
            set(values[Math.Clamp((i < 0 ? 0 : i) + d, 0, values.Length - 1)]);
        });
}
