using System.Reflection;
using Tarmac.Engine.Hosting;

namespace Tarmac.Engine.Input;

/// <summary>What a key or gamepad button can be bound to: the driving actions, then the menu actions.</summary>
public enum InputAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Boost,
    Pause,
    MenuUp,
    MenuDown,
    MenuLeft,
    MenuRight,
    Confirm,
    Back,
}

/// <summary>
/// The key and gamepad bindings of <see cref="GameSettings.Current"/>, parsed once per change of the
/// settings: which keys and buttons make each <see cref="InputAction"/>, the driving input they give
/// (with the stick's deadzone, response curve and the steering sensitivity), and which bindings clash.
/// A binding that does not parse counts as its default.
/// </summary>
public static class InputBindings
{
    private static readonly InputAction[] AllActions = Enum.GetValues<InputAction>();
    [ProcessWide("the settings properties of each action; nothing writes the table after start-up")]
    private static readonly PropertyInfo[] KeyProps = AllActions.Select(a => typeof(KeyBindings).GetProperty(a.ToString())!).ToArray();
    [ProcessWide("the settings properties of each action; nothing writes the table after start-up")]
    private static readonly PropertyInfo[] PadProps = AllActions.Select(a => typeof(PadBindings).GetProperty(a.ToString())!).ToArray();

    /// <summary>Most keys one action takes.</summary>
    public const int MaxKeysPerAction = 4;

    /// <summary>Every action, in order.</summary>
    public static IReadOnlyList<InputAction> Actions => AllActions;

    /// <summary>Whether the action drives the car (else it works the menus); clashes count within each group only.</summary>
    public static bool IsDriving(InputAction a) => a <= InputAction.Pause;

    /// <summary>Whether <paramref name="k"/> is a gamepad button rather than a keyboard key.</summary>
    public static bool IsPad(Key k) => k >= Key.PadUp;

    /// <summary>Reads "Up W" into keys: each name a <see cref="Key"/> of the right kind (pad or keyboard), one to <see cref="MaxKeysPerAction"/> of them.</summary>
    public static bool TryParse(string text, bool pad, out Key[] keys)
    {
        keys = Array.Empty<Key>();
        string[] names = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length is 0 or > MaxKeysPerAction)
        {
            return false;
        }

        var list = new List<Key>(names.Length);
        foreach (string n in names)
        {
            if (!Enum.TryParse(n, ignoreCase: true, out Key k) || k == Key.None || !Enum.IsDefined(k) || IsPad(k) != pad || char.IsDigit(n[0]))
            {
                return false;
            }

            if (!list.Contains(k))
            {
                list.Add(k);
            }
        }

        keys = list.ToArray();
        return true;
    }

    /// <summary>The text form of a binding ("Up W").</summary>
    public static string Format(IEnumerable<Key> keys) => string.Join(' ', keys);

    /// <summary>The binding text of <paramref name="a"/> in <paramref name="c"/>.</summary>
    public static string Get(ControlSettings c, InputAction a, bool pad) => (string)(pad ? PadProps : KeyProps)[(int)a].GetValue(pad ? c.Gamepad : c.Keys)!;

    /// <summary>Writes the binding text of <paramref name="a"/> in <paramref name="c"/>.</summary>
    public static void Set(ControlSettings c, InputAction a, bool pad, string value) => (pad ? PadProps : KeyProps)[(int)a].SetValue(pad ? c.Gamepad : c.Keys, value);

    /// <summary>Checks every binding of <paramref name="c"/>; a bad one gets its default, and <paramref name="problems"/> names it.</summary>
    public static void Validate(ControlSettings c, List<string> problems)
    {
        var defaults = new ControlSettings();
        foreach (InputAction a in AllActions)
        {
            foreach (bool pad in new[] { false, true })
            {
                string v = Get(c, a, pad);
                if (!TryParse(v, pad, out _))
                {
                    string d = Get(defaults, a, pad);
                    problems.Add($"'Controls.{(pad ? "Gamepad" : "Keys")}.{a}' \"{v}\" is not a list of {(pad ? "gamepad buttons" : "keys")}; using \"{d}\"");
                    Set(c, a, pad, d);
                }
            }
        }
    }

    /// <summary>Keyboard keys bound to <paramref name="a"/>.</summary>
    public static IReadOnlyList<Key> Keys(InputAction a)
    {
        BindingState b = Refresh();
        return b.KeysOf[(int)a];
    }

    /// <summary>Gamepad buttons bound to <paramref name="a"/>.</summary>
    public static IReadOnlyList<Key> PadButtons(InputAction a)
    {
        BindingState b = Refresh();
        return b.PadOf[(int)a];
    }

    /// <summary>Whether a key or button of <paramref name="a"/> is held.</summary>
    public static bool IsDown(InputState s, InputAction a)
    {
        BindingState b = Refresh();
        return AnyDown(s, b.KeysOf[(int)a]) || AnyDown(s, b.PadOf[(int)a]);
    }

    /// <summary>Whether a key or button of <paramref name="a"/> went down this frame.</summary>
    public static bool WasPressed(InputState s, InputAction a)
    {
        BindingState b = Refresh();
        return AnyPressed(s, b.KeysOf[(int)a]) || AnyPressed(s, b.PadOf[(int)a]);
    }

    /// <summary>Whether a key or button of <paramref name="a"/> that none of the car's controls (throttle … boost) shares went down this frame (Enter, not the handbrake's Space).</summary>
    public static bool WasPressedByMenuOnlyKey(InputState s, InputAction a)
    {
        BindingState b = Refresh();
        return PressedFreeOfDriving(s, b.KeysOf, a) || PressedFreeOfDriving(s, b.PadOf, a);
    }

    private static bool PressedFreeOfDriving(InputState s, Key[][] table, InputAction a)
    {
        foreach (Key k in table[(int)a])
        {
            if (!s.WasPressed(k))
            {
                continue;
            }

            bool driving = false;
            foreach (InputAction other in AllActions)
            {
                // The car's own controls; the pause key stops play rather than drives.
                driving |= IsDriving(other) && other != InputAction.Pause && Array.IndexOf(table[(int)other], k) >= 0;
            }

            if (!driving)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The driving input of this frame: what the input source reported in <see cref="InputState.Drive"/>
    /// plus the bound keys and buttons, the triggers' travel where a trigger is bound, and the stick
    /// through the deadzone and response curve; steering is scaled by the sensitivity.
    /// </summary>
    public static DriveInput ReadDrive(InputState s)
    {
        BindingState b = Refresh();
        DriveInput d = s.Drive;
        float steerKeys = (AnyDown(s, b.KeysOf[(int)InputAction.SteerRight]) || AnyDown(s, b.PadOf[(int)InputAction.SteerRight]) ? 1f : 0f)
            - (AnyDown(s, b.KeysOf[(int)InputAction.SteerLeft]) || AnyDown(s, b.PadOf[(int)InputAction.SteerLeft]) ? 1f : 0f);
        float steer = (steerKeys + ShapeStick(s.PadStick.X, b.Deadzone, b.Curve)) * b.Sensitivity;
        d.Throttle = MathF.Max(Math.Clamp(d.Throttle, 0f, 1f), Level(b, s, InputAction.Throttle));
        d.Brake = MathF.Max(Math.Clamp(d.Brake, 0f, 1f), Level(b, s, InputAction.Brake));
        d.Steer = Math.Clamp(d.Steer + steer, -1f, 1f);
        d.Handbrake |= IsDown(s, InputAction.Handbrake);
        d.Boost |= IsDown(s, InputAction.Boost);
        return d;
    }

    /// <summary>
    /// A stick axis through a deadzone (0 … 1 of its travel, nothing inside it) and a response curve
    /// (exponent ≥ 1 on what lies beyond it), so the output still runs smoothly from 0 to ±1.
    /// </summary>
    public static float ShapeStick(float x, float deadzone, float curve)
    {
        float v = MathF.Abs(x);
        if (float.IsNaN(v) || v <= deadzone)
        {
            return 0f;
        }

        float t = MathUtil.Clamp01((v - deadzone) / MathF.Max(1e-3f, 1f - deadzone));
        return MathF.CopySign(MathF.Pow(t, MathF.Max(1f, curve)), x);
    }

    /// <summary>
    /// Whether a key (or button) of <paramref name="a"/> is bound to another action of the same group
    /// too (a driving action to a driving action, a menu action to a menu action).
    /// </summary>
    public static bool Clashes(InputAction a, bool pad)
    {
        BindingState b = Refresh();
        Key[][] table = pad ? b.PadOf : b.KeysOf;
        foreach (InputAction other in AllActions)
        {
            if (other == a || IsDriving(other) != IsDriving(a))
            {
                continue;
            }

            foreach (Key k in table[(int)a])
            {
                if (Array.IndexOf(table[(int)other], k) >= 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// The action of the same group as <paramref name="a"/> that <paramref name="c"/> already binds
    /// <paramref name="k"/> to, or null when the key is free for it (or bound to <paramref name="a"/> itself).
    /// </summary>
    public static InputAction? HeldBy(ControlSettings c, InputAction a, bool pad, Key k)
    {
        foreach (InputAction other in AllActions)
        {
            if (other != a && IsDriving(other) == IsDriving(a) && TryParse(Get(c, other, pad), pad, out Key[] keys) && Array.IndexOf(keys, k) >= 0)
            {
                return other;
            }
        }

        return null;
    }

    /// <summary>Every key or button that two actions of one group share in <paramref name="c"/>, as lines naming both ("Up: Throttle and Pause").</summary>
    public static List<string> ClashesIn(ControlSettings c)
    {
        var lines = new List<string>();
        foreach (bool pad in new[] { false, true })
        {
            for (int i = 0; i < AllActions.Length; i++)
            {
                if (!TryParse(Get(c, AllActions[i], pad), pad, out Key[] mine))
                {
                    continue;
                }

                for (int j = i + 1; j < AllActions.Length; j++)
                {
                    if (IsDriving(AllActions[i]) != IsDriving(AllActions[j]) || !TryParse(Get(c, AllActions[j], pad), pad, out Key[] theirs))
                    {
                        continue;
                    }

                    foreach (Key k in mine.Intersect(theirs))
                    {
                        lines.Add($"{(pad ? "Gamepad" : "Keys")} {k}: {AllActions[i]} and {AllActions[j]}");
                    }
                }
            }
        }

        return lines;
    }

    private static float Level(BindingState b, InputState s, InputAction a)
    {
        float v = AnyDown(s, b.KeysOf[(int)a]) ? 1f : 0f;
        foreach (Key k in b.PadOf[(int)a])
        {
            float p = k switch
            {
                Key.PadRT => s.PadRightTrigger,
                Key.PadLT => s.PadLeftTrigger,
                _ => s.IsDown(k) ? 1f : 0f,
            };
            v = MathF.Max(v, MathUtil.Clamp01(p));
        }

        return v;
    }

    private static bool AnyDown(InputState s, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (s.IsDown(keys[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool AnyPressed(InputState s, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (s.WasPressed(keys[i]))
            {
                return true;
            }
        }

        return false;
    }

    // The parsed bindings of the running game, parsed again when its settings change.
    private static BindingState Refresh()
    {
        EngineContext context = EngineContext.Current;
        BindingState b = context.Bindings;
        ControlSettings c = context.Settings.Current.Controls;
        if (ReferenceEquals(c, b.Source) && b.Revision == context.Settings.Revision)
        {
            return b;
        }

        var defaults = new ControlSettings();
        foreach (InputAction a in AllActions)
        {
            b.KeysOf[(int)a] = TryParse(Get(c, a, false), false, out Key[] k) ? k : Parsed(defaults, a, false);
            b.PadOf[(int)a] = TryParse(Get(c, a, true), true, out Key[] p) ? p : Parsed(defaults, a, true);
        }

        b.Sensitivity = Math.Clamp(c.SteeringSensitivity, 25, 200) / 100f;
        b.Deadzone = Math.Clamp(c.Deadzone, 0, 50) / 100f;
        b.Curve = Math.Clamp(c.ResponseCurve, 100, 300) / 100f;
        b.Source = c;
        b.Revision = context.Settings.Revision;
        return b;
    }

    private static Key[] Parsed(ControlSettings c, InputAction a, bool pad)
    {
        TryParse(Get(c, a, pad), pad, out Key[] k);
        return k;
    }
}

/// <summary>The bindings of one running game as parsed from its settings (see <see cref="InputBindings"/>).</summary>
internal sealed class BindingState
{
    public readonly Key[][] KeysOf = new Key[Enum.GetValues<InputAction>().Length][];
    public readonly Key[][] PadOf = new Key[Enum.GetValues<InputAction>().Length][];
    public ControlSettings? Source;
    public int Revision = -1;
    public float Sensitivity = 1f;
    public float Deadzone = 0.12f;
    public float Curve = 1.5f;
}
