/*
 * Builds one JSON object describing how a run ended and puts it at the path asked for. Both public
 * methods hand a WriteJson call to the private Write, which owns the temporary file and turns file
 * errors into a false result. WriteJson reads the session, if there is one, but also ambient state
 * such as the active scene, the clock, the event list and the active monkey, so the report has to
 * be written while these still describe the run. For "store" and "unsaved" to tell what reached
 * the disk, Session.Finish must have run first, as RunSession sees to.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Game.State;

namespace Tarmac.App;

/// <summary>The JSON report of a run (--report): scene, frames, clocks, saved store, the game's run state, the player's placement and the log.</summary>
public static class RunReport
{
    /// <summary>
    /// Writes the report of the current run, which ends with <paramref name="exitCode"/>, to
    /// <paramref name="path"/> (through a temporary file). A run that stopped before its flow started
    /// (no display, store unavailable) still gets one: no scene, nothing stored, and the log saying why.
    /// False, with an error line, on failure.
    /// </summary>
    public static bool Write(string path, Session session, int exitCode, TextWriter stderr) =>
        Write(path, w => WriteJson(w, session, exitCode, session.Memory.Lines), stderr);

    /// <summary>The report of a run refused before it began (a bad command line): its exit code and the one error line.</summary>
    public static bool WriteRefused(string path, int exitCode, string error, TextWriter stderr) =>
        Write(path, w => WriteJson(w, null, exitCode, [new LogLine(LogLevel.Error, error, 0)]), stderr);

    private static bool Write(string path, Action<Utf8JsonWriter> write, TextWriter stderr)
    {
        // The temporary file stands beside the target, so the later move is a rename within one
        // folder; the process ID keeps two processes reporting to the same path apart.
        string tmp = $"{path}.tmp-{Environment.ProcessId}";
        try
        {
            // GetFullPath comes first because a bare name such as "run.json" has an empty
            // directory part; made absolute, it yields the current directory.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Both usings must close before the move: the writer is disposed first and flushes its
            // buffered JSON into the stream, then the stream closes the file. The relaxed encoder
            // keeps quotes and non-ASCII text in log lines readable, which suits a file but not
            // text pasted into HTML.
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                write(w);
            }

            // Only a complete report replaces an earlier one; if writing failed above, the old
            // file at the path is still whole.
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            stderr.WriteLine($"tarmac: cannot write the report '{path}': {ex.Message}");
            try
            {
                File.Delete(tmp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do.
            }

            return false;
        }
    }

    /// <summary>
    /// The writer checks nesting and throws InvalidOperationException on an unmatched start or end,
    /// which Write does not catch, so keep each pair together when adding a section.
    /// </summary>
    private static void WriteJson(Utf8JsonWriter w, Session? session, int exitCode, IReadOnlyList<LogLine> log)
    {
        // Session.Start assigns Runtime only after the store is open and the level is found, so a
        // first start that fails there counts as not run, as does a null session.
        bool ran = session?.Runtime != null;
        Scene scene = SceneManager.ActiveScene;
        w.WriteStartObject();
        w.WriteNumber("exitCode", exitCode);
        w.WriteString("version", GameVersion.Current);
        w.WriteString("flow", session?.Flow);
        if (ran)
        {
            w.WriteString("scene", scene.Name);
            w.WriteNumber("sceneIndex", scene.BuildIndex);
            w.WriteNumber("frames", Time.FrameCount);
            w.WriteNumber("gameTime", Time.Now);
            w.WriteNumber("unscaledTime", Time.UnscaledNow);
            w.WriteNumber("timeScale", Time.Scale);
        }
        else
        {
            // Nothing ran: no scene, and the clocks of an earlier run in this process are not this run's.
            w.WriteNull("scene");
            w.WriteNumber("sceneIndex", -1);
            w.WriteNumber("frames", 0);
            w.WriteNumber("gameTime", 0);
            w.WriteNumber("unscaledTime", 0);
            w.WriteNumber("timeScale", 1);
        }

        w.WriteStartObject("store");
        // Ordinal order gives equal stores equal text in the report. In a replay there is no store
        // on disk, and the snapshot is that of the in-memory copy.
        foreach (var kv in (ran ? session!.StoreSnapshot() : new Dictionary<string, int>()).OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            w.WriteNumber(kv.Key, kv.Value);
        }

        w.WriteEndObject();

        // Values of this run that never reached the disk (it stayed full to the end): not in "store".
        w.WriteStartObject("unsaved");
        // A key here goes with a non-zero exit code: Finish sets the store's code when anything
        // stayed unsaved and no other failure came first.
        foreach (var kv in (ran ? session!.UnsavedValues : new Dictionary<string, int>()).OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            w.WriteNumber(kv.Key, kv.Value);
        }

        w.WriteEndObject();

        w.WriteStartObject("state");
        foreach (var kv in StateSnapshot(EngineContext.Current))
        {
            w.WritePropertyName(kv.Key);
            WriteValue(w, kv.Value);
        }

        w.WriteEndObject();

        GameObject? player = ran ? scene.FindWithTag("Player") : null;
        if (player == null)
        {
            w.WriteNull("player");
        }
        else
        {
            w.WriteStartObject("player");
            WriteVector(w, "position", player.Position);
            WriteVector(w, "euler", player.EulerAngles);
            System.Numerics.Quaternion q = player.Rotation;
            w.WriteStartObject("rotation");
            WriteFloat(w, "x", q.X);
            WriteFloat(w, "y", q.Y);
            WriteFloat(w, "z", q.Z);
            WriteFloat(w, "w", q.W);
            w.WriteEndObject();
            w.WriteEndObject();
        }

        // The section is left out, not written as null, when no monkey is active; "autopilot"
        // below does the same.
        if (Monkey.Active is Monkey m)
        {
            w.WriteStartObject("monkey");
            w.WriteNumber("events", m.Events);
            w.WriteNumber("sent", m.Sent);
            w.WriteNumber("seed", m.Seed);
            w.WriteNumber("seconds", m.Seconds);
            w.WriteStartObject("byKind");
            foreach (var kv in m.ByKind)
            {
                w.WriteNumber(kv.Key, kv.Value);
            }

            w.WriteEndObject();
            w.WriteNumber("errorLines", m.ErrorLines);
            w.WriteStartArray("scenes");
            foreach (string s in m.Scenes)
            {
                w.WriteStringValue(s);
            }

            w.WriteEndArray();
            w.WriteStartArray("problems");
            foreach (string p in m.Problems)
            {
                w.WriteStringValue(p);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        if (session?.Autopilot is { } pilot)
        {
            w.WriteStartObject("autopilot");
            w.WriteString("level", pilot.Level);
            w.WriteString("outcome", pilot.Outcome switch
            {
                Tarmac.Game.Autopilot.AutopilotOutcome.Completed => "completed",
                Tarmac.Game.Autopilot.AutopilotOutcome.Failed => "failed",
                _ => "unfinished",
            });
            // A driver still at the wheel has reached no verdict, so its own reason is replaced;
            // this pairs with "unfinished" above.
            w.WriteString("reason", pilot.Outcome == Tarmac.Game.Autopilot.AutopilotOutcome.Driving ? "the run ended first" : pilot.Reason);
            w.WriteNumber("seconds", Math.Round(pilot.Seconds, 2));
            // WriteNumber throws on NaN and infinity, which would cost the whole report, so a
            // distance that is not finite becomes 0; 41.27 is written as 41.3.
            w.WriteNumber("distance", float.IsFinite(pilot.Distance) ? MathF.Round(pilot.Distance, 1) : 0f);
            WriteVector(w, "where", pilot.Where);
            w.WriteEndObject();
        }

        w.WriteStartArray("events");
        foreach (GameEvent e in Events.All)
        {
            w.WriteStartObject();
            w.WriteNumber("time", e.Time);
            w.WriteString("kind", e.Kind);
            w.WriteString("detail", e.Detail);
            if (e.At is System.Numerics.Vector3 at)
            {
                WriteVector(w, "at", at);
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();

        w.WriteStartArray("log");
        foreach (LogLine line in log)
        {
            w.WriteStartObject();
            w.WriteString("level", line.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" });
            w.WriteString("text", line.Text);
            w.WriteNumber("time", line.GameTime);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, System.Numerics.Vector3 v)
    {
        w.WriteStartObject(name);
        WriteFloat(w, "x", v.X);
        WriteFloat(w, "y", v.Y);
        WriteFloat(w, "z", v.Z);
        w.WriteEndObject();
    }

    /// <summary>
    /// Goes through WriteValue so that a NaN coordinate ends up as the string "NaN" instead of
    /// making the writer throw.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter w, string name, float f)
    {
        w.WritePropertyName(name);
        WriteValue(w, f);
    }

    /// <summary>
    /// The game's run state of <paramref name="context"/>, field by field under its name in the game
    /// ("Class.field"), in name order; a component as its object's name, or null once destroyed.
    /// </summary>
    internal static SortedDictionary<string, object?> StateSnapshot(EngineContext context)
    {
        var d = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (object state in RunStates.Of(context))
        {
            foreach (FieldInfo f in state.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                // A public field enters the report only if it carries JsonPropertyName and no
                // JsonIgnore; the attribute's name is the key, and with a repeated name the later
                // field wins.
                if (f.GetCustomAttribute<JsonPropertyNameAttribute>() is { } name && !f.IsDefined(typeof(JsonIgnoreAttribute)))
                {
                    object? v = f.GetValue(state);
                    d[name.Name] = v is Behaviour b ? (b.IsDestroyed ? null : b.Name) : v;
                }
            }
        }

        return d;
    }

    /// <summary>
    /// Numbers keep their JSON type only for the types listed here. Anything else falls to the
    /// default and is quoted: an enum as its member name, a short 5 as "5".
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null:
                w.WriteNullValue();
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                w.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                break;
            // Reached only by NaN and the infinities, since the guarded cases above take the
            // finite values; JSON has no number for them.
            case float or double:
                w.WriteStringValue(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteStringValue(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }
}
