/*
 * Parse walks the arguments once, looks each name up in the Options table and runs the reader
 * stored there. Readers put what they accept into one shared Reading: single values by replacing
 * its options record, repeatable ones by adding to its lists. They return an error line or null,
 * and the first error ends the parse with no options. Only after the last argument does Check
 * apply the rules between options, so these hold whatever order was typed, and copy the lists into
 * the result. Numbers are read with the invariant culture, so a command line means the same under
 * any locale.
 */
using System.Globalization;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Input;
using Tarmac.Game.Scenes;

namespace Tarmac.App;

/// <summary>The outcome of reading the command line: options, or an error line, or a request for help.</summary>
public sealed record ParseResult(HostOptions? Options, string? Error, bool Help = false);

/// <summary>Reads the command line into <see cref="HostOptions"/>. Options take their value as the next argument or after '='.</summary>
public static class CommandLine
{
    /// <summary>The usage text printed with an error and by --help.</summary>
    public static readonly string Usage = string.Join('\n',
        "usage: tarmac [options]",
        "  --flow parking|stunt|testdrive|sample   game to run (without it, the window opens the launcher)",
        "  --headless              run without a window at 1/60 s per frame, as fast as possible (needs --flow)",
        "  --seconds S             stop after S seconds of unscaled time",
        "  --press NAME@T          click the active button named NAME at T seconds (repeatable)",
        "  --hold NAME@T1-T2       press the button named NAME at T1 and release it at T2 seconds (repeatable)",
        "  --key NAME@T1-T2        hold the key NAME (Up, W, Space, Shift, Esc, ...) from T1 to T2 seconds (repeatable)",
        "  --drag NAME@T1-T2:DX,DY press the control named NAME at T1, move DX,DY pixels, release at T2 (repeatable)",
        "  --touch X,Y@T1-T2       hold a finger at screen pixel X,Y from T1 to T2 seconds (repeatable)",
        "  --record FILE           record every frame's input, with flow, level, seed and version, into FILE",
        "  --replay FILE           play a recording back (its flow, seed, saved progress and input)",
        "  --monkey N              send N random events (with --seed) and report what went wrong, then stop",
        "  --store KEY=VALUE       write an integer into the saved progress before the first scene (repeatable)",
        "  --report FILE           write a JSON report of the run to FILE at exit",
        "  --data-dir DIR          keep saved progress in DIR/<flow>/ instead of the user's data folder",
        "  --seed N                seed the random numbers",
        "  --size WxH              window size in pixels",
        "  --fullscreen | --windowed   window mode for this run",
        "  --screenshot FILE       save a PNG of the window at --at seconds, then exit",
        "  --at T                  unscaled seconds after launch for --screenshot (default 3)",
        "  --level N               start straight in level N (1 … 20) of --flow parking|stunt, skipping the menus",
        "  --autopilot             the built-in driver drives each level it finds itself in (headless: the run ends with the level)",
        "  --help                  show this text",
        "  --version               print the game's version");

    /// <summary>One option: its name, whether it takes a value, whether it may be given more than once, and how its value is read.</summary>
    private sealed record Option(string Name, bool TakesValue, bool Repeatable, Func<Reading, string, string?> Read);

    /// <summary>What has been read so far: the options and the repeatable lists.</summary>
    private sealed class Reading
    {
        /// <summary>
        /// Replaced as a whole, not changed in place: readers build a copy with one property set
        /// and assign it here. The lists below stay apart until Check joins them to it.
        /// </summary>
        public HostOptions O = new();
        public readonly List<ButtonPress> Presses = [];
        public readonly List<KeyValuePair<string, int>> Stores = [];
        public readonly List<KeyHold> Keys = [];
        public readonly List<ControlDrag> Drags = [];
        public readonly List<PointTouch> Touches = [];
        /// <summary>
        /// Names as typed, without their values. Serves the duplicate test in Parse, and lets Check
        /// see that an option was given where the options record alone would not tell.
        /// </summary>
        public readonly HashSet<string> Given = new(StringComparer.Ordinal);
    }

    /// <summary>Every option, in the order the usage lists them. A reader returns an error line, or null.</summary>
    private static readonly Option[] Options =
    [
        Valued("--flow", (r, v) => Array.IndexOf(Flows.Names, v) < 0
            ? $"--flow: unknown flow '{v}' (choose {string.Join(", ", Flows.Names)})"
            : Set(r, r.O with { Flow = v })),
        Flag("--headless", r => r.O = r.O with { Headless = true }),
        Valued("--seconds", (r, v) => TrySeconds(v, out double s) && s > 0
            ? Set(r, r.O with { Seconds = s })
            : $"--seconds: '{v}' is not a positive number of seconds"),
        Repeated("--press", (r, v) => ParsePress(v, hold: false, r.Presses)),
        Repeated("--hold", (r, v) => ParsePress(v, hold: true, r.Presses)),
        Repeated("--key", (r, v) => ParseKey(v, r.Keys)),
        Repeated("--drag", (r, v) => ParseDrag(v, r.Drags)),
        Repeated("--touch", (r, v) => ParseTouch(v, r.Touches)),
        Valued("--record", (r, v) => FileName("--record", v) ?? Set(r, r.O with { RecordFile = v })),
        Valued("--replay", (r, v) => FileName("--replay", v) ?? Set(r, r.O with { ReplayFile = v })),
        Valued("--monkey", (r, v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 100_000_000
            ? Set(r, r.O with { MonkeyEvents = n })
            : $"--monkey: '{v}' is not a number of events from 1 to 100000000"),
        Repeated("--store", (r, v) => ParseStore(v, r.Stores)),
        Valued("--report", (r, v) => FileName("--report", v) ?? Set(r, r.O with { ReportFile = v })),
        Valued("--data-dir", (r, v) => string.IsNullOrWhiteSpace(v) || v.Contains('\0', StringComparison.Ordinal)
            ? "--data-dir needs a folder"
            : Set(r, r.O with { DataDir = v })),
        Valued("--seed", (r, v) => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)
            ? Set(r, r.O with { Seed = seed })
            : $"--seed: '{v}' is not a whole number"),
        Valued("--size", ParseSize),
        Flag("--fullscreen", r => r.O = r.O with { Fullscreen = true }),
        Flag("--windowed", r => r.O = r.O with { Fullscreen = false }),
        Valued("--screenshot", (r, v) => FileName("--screenshot", v) ?? Set(r, r.O with { ScreenshotFile = v })),
        Valued("--at", (r, v) => TrySeconds(v, out double at) && at >= 0
            ? Set(r, r.O with { ScreenshotAt = at })
            : $"--at: '{v}' is not a number of seconds"),
        Valued("--level", (r, v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level is >= 1 and <= Flows.LevelCount
            ? Set(r, r.O with { Level = level })
            : $"--level: '{v}' is not a level number from 1 to {Flows.LevelCount}"),
        Flag("--autopilot", r => r.O = r.O with { Autopilot = true }),
    ];

    /// <summary>Options that a replay takes from its recording instead.</summary>
    private static readonly string[] ReplayClashes = ["--monkey", "--record", "--press", "--hold", "--key", "--drag", "--touch", "--store", "--seed", "--level"];

    /// <summary>Parses <paramref name="args"/>; never throws.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var r = new Reading();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=' only, so "--store=KEY=5" gives the name "--store" and the
            // value "KEY=5". The test for more than 2 demands at least one character after the
            // dashes: "--=x" stays whole and is refused as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }

            if (name is "--help" or "-h")
            {
                // Help ends the parse at once, so mistakes after it are not reported, while a
                // mistake before it has already returned its error. Options and Error are both
                // null here, so a caller has to look at Help.
                return new ParseResult(null, null, Help: true);
            }

            // Names match exactly, case included; no abbreviations are accepted.
            Option? option = Array.Find(Options, o => o.Name == name);
            if (option == null)
            {
                // Anything that starts with a dash is reported as an option, for example "-x"; a
                // bare word such as "parking" was not taken as a value by the option before it and
                // is reported as an argument.
                return Fail(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
            }

            // Add must stay on the left of the test: it records the name for Check even when the
            // option is repeatable, and returns false from the second time on.
            if (!r.Given.Add(name) && !option.Repeatable)
            {
                return Fail($"{name} is given more than once");
            }

            if (!option.TakesValue)
            {
                // A flag's reader ignores its text, so "--headless=false" would switch headless on
                // if it were let through.
                if (value != null)
                {
                    return Fail($"{name} takes no value");
                }

                // The result can be dropped because readers built by Flag return null in every
                // case.
                option.Read(r, string.Empty);
                continue;
            }

            // An empty value after '=' is not null: "--flow=" goes to the reader as an empty
            // string and does not swallow the next argument.
            if (value == null)
            {
                // The next argument is the value, unless it is another option: "--record --headless" names no file.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return Fail($"{name} needs a value");
                }

                // Moves the loop past the value so that it is not read as an argument of its own.
                // A single leading dash is fine here, which lets "--seed -5" work; a value that
                // begins with two dashes has to be written after '='.
                value = args[++i];
            }

            if (option.Read(r, value) is string error)
            {
                return Fail(error);
            }
        }

        return Check(r);
    }

    /// <summary>The rules between options, once every one is read.</summary>
    private static ParseResult Check(Reading r)
    {
        HostOptions o = r.O;
        // Both flags write the same property, so the options record shows only the later one; the
        // names given are the only trace of the conflict.
        if (r.Given.Contains("--fullscreen") && r.Given.Contains("--windowed"))
        {
            return Fail("--fullscreen and --windowed cannot both be given");
        }

        // Accepted event counts start at 1, so a positive count means the option was given.
        if (o.MonkeyEvents > 0 && o.Flow == null)
        {
            return Fail("--monkey needs --flow");
        }

        if (o.ReplayFile != null)
        {
            // Goes by the names given, not by values, and lists the clashing options in the order
            // of ReplayClashes, so the user can drop them in one go.
            string[] clash = ReplayClashes.Where(r.Given.Contains).ToArray();
            if (clash.Length > 0)
            {
                return Fail($"--replay takes its input, seed, level and saved progress from the recording; drop {string.Join(", ", clash)}");
            }
        }

        // A replay is let through without --flow because the recording supplies the flow.
        if (o.Headless && o.Flow == null && o.ReplayFile == null)
        {
            return Fail("--headless needs --flow");
        }

        // A missing flow fails this pattern too, so --level on its own is refused, as it is with
        // testdrive and sample.
        if (o.Level != null && o.Flow is not ("parking" or "stunt"))
        {
            return Fail("--level needs --flow parking or --flow stunt");
        }

        if (o.Headless && o.ScreenshotFile != null)
        {
            return Fail("--screenshot needs a window; drop --headless");
        }

        // The lists are passed on as they are, in command-line order, and are empty rather than
        // null when their option was not given.
        return new ParseResult(o with { Presses = r.Presses, StoreValues = r.Stores, KeyHolds = r.Keys, Drags = r.Drags, Touches = r.Touches }, null);
    }

    /// <summary>
    /// Wraps an action that cannot fail into the reader shape the table needs, with null for
    /// success.
    /// </summary>
    private static Option Flag(string name, Action<Reading> set) => new(name, false, false, (r, _) =>
    {
        set(r);
        return null;
    });

    private static Option Valued(string name, Func<Reading, string, string?> read) => new(name, true, false, read);

    private static Option Repeated(string name, Func<Reading, string, string?> read) => new(name, true, true, read);

    /// <summary>
    /// Lets a table entry be one expression: the accepting branch stores the new record and yields
    /// null, the other yields the error text.
    /// </summary>
    private static string? Set(Reading r, HostOptions o)
    {
        r.O = o;
        return null;
    }

    /// <summary>
    /// Returns the error or null, so "FileName(...) ?? Set(...)" stores the name only when it
    /// passes. Whether the file exists or can be written is not looked at here.
    /// </summary>
    private static string? FileName(string option, string value) =>
        string.IsNullOrWhiteSpace(value) || value.Contains('\0', StringComparison.Ordinal) ? $"{option} needs a file name" : null;

    private static ParseResult Fail(string error) => new(null, error);

    /// <summary>
    /// Accepts digits and a decimal point only: "1.5" passes, while "-1", "1e3" and " 2" do not.
    /// The finite test stops "NaN" and "Infinity", which the parser can accept as words. A true
    /// result therefore lies from 0 to 1e7, both included.
    /// </summary>
    private static bool TrySeconds(string s, out double v) =>
        double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v) && double.IsFinite(v) && v <= 1e7;

    private static string? ParsePress(string value, bool hold, List<ButtonPress> presses)
    {
        string opt = hold ? "--hold" : "--press";
        string shape = hold ? "NAME@T1-T2" : "NAME@T";
        // The last '@' separates the time, so a name may contain one: "A@B@2" is the button "A@B"
        // at 2 seconds.
        int at = value.LastIndexOf('@');
        if (at <= 0 || at == value.Length - 1)
        {
            return $"{opt}: '{value}' is not {shape}";
        }

        string button = value[..at];
        string time = value[(at + 1)..];
        if (!hold)
        {
            if (!TrySeconds(time, out double t))
            {
                return $"{opt}: '{time}' in '{value}' is not a number of seconds";
            }

            // No release time is passed for a click; the --hold branch below passes one as the
            // third argument.
            presses.Add(new ButtonPress(button, t));
            return null;
        }

        // Times carry no minus sign, so the first dash is the separator: "1.5-4" gives 1.5 and 4.
        // "-1-2" has its dash at 0 and is refused, and "1-2-3" fails because "2-3" is not a
        // number.
        int dash = time.IndexOf('-', StringComparison.Ordinal);
        if (dash <= 0 || !TrySeconds(time[..dash], out double t1) || !TrySeconds(time[(dash + 1)..], out double t2))
        {
            return $"{opt}: '{time}' in '{value}' is not T1-T2 in seconds";
        }

        // Equal times are refused too, so a hold has a length above zero.
        if (t2 <= t1)
        {
            return $"{opt}: the release time must come after the press time in '{value}'";
        }

        presses.Add(new ButtonPress(button, t1, t2));
        return null;
    }

    /// <summary>Key names as the controls table writes them.</summary>
    private static readonly (string Name, Key Key)[] KeyNames =
    {
        ("Up", Key.Up), ("Down", Key.Down), ("Left", Key.Left), ("Right", Key.Right),
        ("W", Key.W), ("A", Key.A), ("S", Key.S), ("D", Key.D),
        ("Space", Key.Space), ("Shift", Key.LeftShift), ("Esc", Key.Escape), ("Enter", Key.Enter),
        ("F3", Key.F3), ("F11", Key.F11), ("F12", Key.F12), ("P", Key.P), ("R", Key.R), ("C", Key.C),
    };

    /// <summary>The key named <paramref name="name"/> (any case), or null.</summary>
    public static Key? KeyNamed(string name)
    {
        foreach ((string n, Key k) in KeyNames)
        {
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            {
                return k;
            }
        }

        return null;
    }

    /// <summary>Splits "WHAT@T1-T2" into its parts; an error line when it is not that shape.</summary>
    private static string? SplitInterval(string opt, string shape, string value, out string what, out double t1, out double t2)
    {
        // The out values need a value before the early return. Callers must test the error first,
        // since after a failure these may be empty or half read.
        what = string.Empty;
        t1 = t2 = 0;
        int at = value.LastIndexOf('@');
        if (at <= 0 || at == value.Length - 1)
        {
            return $"{opt}: '{value}' is not {shape}";
        }

        what = value[..at];
        string time = value[(at + 1)..];
        int dash = time.IndexOf('-', StringComparison.Ordinal);
        // If the first time cannot be read the second is not tried, and t2 keeps the zero set
        // above.
        if (dash <= 0 || !TrySeconds(time[..dash], out t1) || !TrySeconds(time[(dash + 1)..], out t2))
        {
            return $"{opt}: '{time}' in '{value}' is not T1-T2 in seconds";
        }

        return t2 <= t1 ? $"{opt}: the release time must come after the press time in '{value}'" : null;
    }

    private static bool TryPair(string s, out System.Numerics.Vector2 v)
    {
        v = default;
        string[] parts = s.Split(',');
        // Signs are allowed because a drag may go left or up; spaces are not, so "10, 5" fails.
        // Both limits of 100000 are included.
        const NumberStyles Style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        if (parts.Length == 2 &&
            float.TryParse(parts[0], Style, CultureInfo.InvariantCulture, out float x) &&
            float.TryParse(parts[1], Style, CultureInfo.InvariantCulture, out float y) &&
            float.IsFinite(x) && float.IsFinite(y) && Math.Abs(x) <= 100000 && Math.Abs(y) <= 100000)
        {
            v = new System.Numerics.Vector2(x, y);
            return true;
        }

        return false;
    }

    private static string? ParseKey(string value, List<KeyHold> keys)
    {
        string? error = SplitInterval("--key", "NAME@T1-T2", value, out string name, out double t1, out double t2);
        if (error != null)
        {
            return error;
        }

        // KeyNamed gives null for an unknown name; the pattern also unwraps the nullable key for
        // use below.
        if (KeyNamed(name) is not Key key)
        {
            return $"--key: unknown key '{name}' (choose {string.Join(", ", KeyNames.Select(k => k.Name))})";
        }

        keys.Add(new KeyHold(key, t1, t2));
        return null;
    }

    private static string? ParseDrag(string value, List<ControlDrag> drags)
    {
        // The offset is cut off first, since SplitInterval would take it for part of the release
        // time. "Wheel@1-3:40,-10" becomes "Wheel@1-3" and the pair 40, -10. Using the last colon
        // leaves the name free to contain one.
        int colon = value.LastIndexOf(':');
        if (colon <= 0)
        {
            return $"--drag: '{value}' is not NAME@T1-T2:DX,DY";
        }

        string? error = SplitInterval("--drag", "NAME@T1-T2:DX,DY", value[..colon], out string name, out double t1, out double t2);
        if (error != null)
        {
            return error;
        }

        if (!TryPair(value[(colon + 1)..], out var by))
        {
            return $"--drag: '{value[(colon + 1)..]}' in '{value}' is not DX,DY in pixels";
        }

        drags.Add(new ControlDrag(name, t1, t2, by));
        return null;
    }

    private static string? ParseTouch(string value, List<PointTouch> touches)
    {
        string? error = SplitInterval("--touch", "X,Y@T1-T2", value, out string point, out double t1, out double t2);
        if (error != null)
        {
            return error;
        }

        // TryPair admits negatives for drags, so a touch position needs its own lower limit. The
        // upper limit stays TryPair's; the window size plays no part here.
        if (!TryPair(point, out var p) || p.X < 0 || p.Y < 0)
        {
            return $"--touch: '{point}' in '{value}' is not X,Y in screen pixels";
        }

        touches.Add(new PointTouch(p, t1, t2));
        return null;
    }

    private static string? ParseStore(string value, List<KeyValuePair<string, int>> stores)
    {
        // Cuts at the first '=', so a key cannot contain one: "KEY=1=2" fails because "1=2" is not
        // a number. An empty key is refused.
        int eq = value.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            return $"--store: '{value}' is not KEY=VALUE";
        }

        string key = value[..eq];
        if (!int.TryParse(value[(eq + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
        {
            return $"--store: '{value[(eq + 1)..]}' for '{key}' is not a 32-bit whole number";
        }

        // A repeated key is kept as a second entry, in the order given.
        stores.Add(new KeyValuePair<string, int>(key, v));
        return null;
    }

    private static string? ParseSize(Reading r, string value)
    {
        // Either case of the letter separates, so "1280x720" and "1280X720" both give (1280, 720);
        // "1x2x3" has three parts and is refused. Signs and spaces are refused as well, and the
        // limits themselves are allowed.
        string[] parts = value.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
            w is >= 320 and <= 16384 && h is >= 240 and <= 16384)
        {
            return Set(r, r.O with { Size = (w, h) });
        }

        return $"--size: '{value}' is not WxH with a width of 320 … 16384 and a height of 240 … 16384";
    }
}
