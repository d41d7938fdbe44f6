using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tarmac.Engine.Input;

namespace Tarmac.Engine.Hosting;

/// <summary>One frame of recorded input: the frame's real seconds, the screen size and everything the input state held.</summary>
public readonly record struct RecordedFrame(
    float Delta,
    ushort Width,
    ushort Height,
    Vector2 Pointer,
    bool PointerDown,
    Touch[] Touches,
    uint KeysDown,
    uint KeysPressed,
    DriveInput Drive);

/// <summary>Where the player's car was at a moment of level time (seconds since the level started).</summary>
public readonly record struct PoseSample(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>
/// A recorded run: what it started from (flow, level, seed, game version, the saved progress) and every
/// frame's input, and optionally the car's path through a level (a ghost). Saved as a binary file that
/// ends in a SHA-256 of its contents, so a damaged file is told apart from a good one.
/// </summary>
public sealed class InputRecording
{
    private static readonly byte[] Magic = "TARMAC-RUN"u8.ToArray();
    private const byte FormatVersion = 2; // 2: the start level

    /// <summary>The game version that made the recording.</summary>
    public string Version { get; init; } = CurrentVersion;

    /// <summary>The flow played.</summary>
    public string Flow { get; init; } = string.Empty;

    /// <summary>The level played, as the player counts them (1 … 20), or 0 when none.</summary>
    public int Level { get; set; }

    /// <summary>The level the run was started in directly (--level), 1 … 20; 0 when it started at the flow's first screen.</summary>
    public int StartLevel { get; init; }

    /// <summary>The random seed the run used.</summary>
    public int Seed { get; init; }

    /// <summary>Level time of the run (seconds from level start to completion), for ghosts; 0 when not a finished level.</summary>
    public float LevelTime { get; set; }

    /// <summary>The saved progress the run started with.</summary>
    public SortedDictionary<string, int> Store { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Every frame's input, in order.</summary>
    public List<RecordedFrame> Frames { get; } = new();

    /// <summary>The car's path, in level time (ghosts).</summary>
    public List<PoseSample> Poses { get; } = new();

    /// <summary>The version of this build of the game.</summary>
    public static string CurrentVersion => GameVersion.Current;

    /// <summary>Takes this frame's input from <paramref name="s"/>.</summary>
    public void Capture(InputState s, float delta, (int Width, int Height) screen)
    {
        int extra = 0;
        foreach (Touch t in s.Touches)
        {
            extra += t.Id != 0 ? 1 : 0;
        }

        var touches = extra == 0 ? Array.Empty<Touch>() : new Touch[extra];
        int n = 0;
        foreach (Touch t in s.Touches)
        {
            if (t.Id != 0)
            {
                touches[n++] = t;
            }
        }

        Frames.Add(new RecordedFrame(delta, (ushort)Math.Clamp(screen.Width, 0, ushort.MaxValue), (ushort)Math.Clamp(screen.Height, 0, ushort.MaxValue),
            s.PointerPosition, s.PointerDown, touches, s.DownMask(), s.PressedMask(), s.Drive));
    }

    /// <summary>Writes the recording to <paramref name="path"/> (through a temporary file, removed if the write fails; folders made as needed).</summary>
    public void Save(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        byte[] body = Encode();
        GameFiles.WriteAtomically(full, body, SHA256.HashData(body));
    }

    /// <summary>Largest recording file read: about 30 hours of play at 60 frames a second.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>Largest ghost file read: a level's best run is a few minutes of poses, far below this.</summary>
    public const long MaxGhostBytes = 16L * 1024 * 1024;

    /// <summary>
    /// Reads a recording; null with <paramref name="error"/> set when the file is missing, not an ordinary
    /// file (a folder, a device, a pipe), larger than <paramref name="maxBytes"/>, damaged, not a recording,
    /// or holds input that is not a finite number. Nothing is read or hashed beyond the cap.
    /// </summary>
    public static InputRecording? Load(string path, out string? error, long maxBytes = MaxFileBytes)
    {
        byte[]? data = GameFiles.ReadAllBytes(path, maxBytes, out string? why);
        if (data == null)
        {
            error = $"cannot read the recording '{path}': it {why}";
            return null;
        }

        const int HashLength = 32;
        if (data.Length < Magic.Length + HashLength || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            error = $"'{path}' is not a recording of this game";
            return null;
        }

        ReadOnlySpan<byte> body = data.AsSpan(0, data.Length - HashLength);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(data.AsSpan(data.Length - HashLength)))
        {
            error = $"the recording '{path}' is damaged";
            return null;
        }

        try
        {
            InputRecording r = Decode(body.ToArray());
            error = null;
            return r;
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or InvalidDataException or ArgumentException or OverflowException or ArithmeticException)
        {
            error = $"the recording '{path}' is damaged ({ex.Message})";
            return null;
        }
    }

    private byte[] Encode()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(Version);
            w.Write(Flow);
            w.Write(Level);
            w.Write(Seed);
            w.Write(LevelTime);
            w.Write(StartLevel);
            w.Write(Store.Count);
            foreach (var kv in Store)
            {
                w.Write(kv.Key);
                w.Write(kv.Value);
            }

            w.Write(Frames.Count);
            foreach (RecordedFrame f in Frames)
            {
                w.Write(f.Delta);
                w.Write(f.Width);
                w.Write(f.Height);
                w.Write(f.Pointer.X);
                w.Write(f.Pointer.Y);
                w.Write(f.PointerDown);
                w.Write(f.KeysDown);
                w.Write(f.KeysPressed);
                w.Write(f.Drive.Throttle);
                w.Write(f.Drive.Brake);
                w.Write(f.Drive.Steer);
                w.Write(f.Drive.Handbrake);
                w.Write(f.Drive.Boost);
                w.Write((byte)f.Touches.Length);
                foreach (Touch t in f.Touches)
                {
                    w.Write(t.Id);
                    w.Write(t.Position.X);
                    w.Write(t.Position.Y);
                    w.Write(t.DeltaPosition.X);
                    w.Write(t.DeltaPosition.Y);
                    w.Write((byte)t.Phase);
                }
            }

            w.Write(Poses.Count);
            foreach (PoseSample p in Poses)
            {
                w.Write(p.Time);
                w.Write(p.Position.X);
                w.Write(p.Position.Y);
                w.Write(p.Position.Z);
                w.Write(p.Rotation.X);
                w.Write(p.Rotation.Y);
                w.Write(p.Rotation.Z);
                w.Write(p.Rotation.W);
            }
        }

        return ms.ToArray();
    }

    private static InputRecording Decode(byte[] body)
    {
        using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        r.ReadBytes(Magic.Length);
        if (r.ReadByte() != FormatVersion)
        {
            throw new InvalidDataException("unknown format");
        }

        var rec = new InputRecording
        {
            Version = r.ReadString(),
            Flow = r.ReadString(),
            Level = r.ReadInt32(),
            Seed = r.ReadInt32(),
            LevelTime = r.ReadSingle(),
            StartLevel = r.ReadInt32(),
        };
        Finite(rec.LevelTime, "the level time");
        int stores = Count(r, 1 << 16);
        for (int i = 0; i < stores; i++)
        {
            rec.Store[r.ReadString()] = r.ReadInt32();
        }

        int frames = Count(r, 1 << 26);
        for (int i = 0; i < frames; i++)
        {
            float delta = r.ReadSingle();
            ushort width = r.ReadUInt16(), height = r.ReadUInt16();
            var pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
            bool down = r.ReadBoolean();
            uint keys = r.ReadUInt32(), pressed = r.ReadUInt32();
            var drive = new DriveInput { Throttle = r.ReadSingle(), Brake = r.ReadSingle(), Steer = r.ReadSingle(), Handbrake = r.ReadBoolean(), Boost = r.ReadBoolean() };
            var touches = new Touch[r.ReadByte()];
            for (int t = 0; t < touches.Length; t++)
            {
                touches[t] = new Touch(r.ReadInt32(), new Vector2(r.ReadSingle(), r.ReadSingle()), new Vector2(r.ReadSingle(), r.ReadSingle()), (TouchPhase)r.ReadByte());
            }

            Finite(delta, "a frame length");
            Finite(pointer.X + pointer.Y, "a pointer position");
            Finite(drive.Throttle + drive.Brake + drive.Steer, "the driving input");
            if (delta < 0)
            {
                throw new InvalidDataException($"a frame length of {delta} s");
            }

            foreach (Touch t in touches)
            {
                Finite(t.Position.X + t.Position.Y + t.DeltaPosition.X + t.DeltaPosition.Y, "a touch");
            }

            rec.Frames.Add(new RecordedFrame(delta, width, height, pointer, down, touches, keys, pressed, drive));
        }

        int poses = Count(r, 1 << 26);
        for (int i = 0; i < poses; i++)
        {
            var pose = new PoseSample(r.ReadSingle(), new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            Finite(pose.Time + pose.Position.X + pose.Position.Y + pose.Position.Z + pose.Rotation.X + pose.Rotation.Y + pose.Rotation.Z + pose.Rotation.W, "a pose");
            rec.Poses.Add(pose);
        }

        if (r.BaseStream.Position != body.Length)
        {
            throw new InvalidDataException("trailing bytes");
        }

        return rec;
    }

    // A count is checked against what is left of the file (every entry takes at least four bytes), so a
    // forged header cannot make the reader reserve more than the file holds.
    private static int Count(BinaryReader r, int max)
    {
        int n = r.ReadInt32();
        long left = r.BaseStream.Length - r.BaseStream.Position;
        return n >= 0 && n <= max && n <= left / 4 ? n : throw new InvalidDataException($"a count of {n}");
    }

    // A sum of the values is finite only when every one is: one NaN or infinity anywhere refuses the file.
    private static void Finite(float sum, string what)
    {
        if (!float.IsFinite(sum))
        {
            throw new InvalidDataException($"{what} that is not a finite number");
        }
    }
}

/// <summary>
/// Input source that plays a recording back frame by frame: the hosts run one frame per recorded frame,
/// of the recorded length, so the game sees exactly the input, screen size and frame times it saw.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private readonly InputRecording _recording;
    private readonly Runtime? _runtime;
    private int _next;

    /// <summary>Plays <paramref name="recording"/>; the screen size of each frame goes to <paramref name="runtime"/>.</summary>
    public ReplayInput(InputRecording recording, Runtime? runtime = null)
    {
        _recording = recording;
        _runtime = runtime;
    }

    /// <summary>The recorded driving input is the one the game received (keys and any built-in driver together).</summary>
    public bool SuppliesDrive => true;

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Finished => _next >= _recording.Frames.Count;

    /// <summary>Real seconds of the frame that is to come (1/60 s once the recording is over).</summary>
    public float NextFrameSeconds => Finished ? 1f / 60f : _recording.Frames[_next].Delta;

    public void Poll(InputState state, float realDelta)
    {
        if (Finished)
        {
            state.SetPointer(state.PointerPosition, false);
            state.ClearExtraTouches();
            return;
        }

        RecordedFrame f = _recording.Frames[_next++];
        if (_runtime != null)
        {
            _runtime.ScreenSize = (f.Width, f.Height); // the UI of this frame is laid out as it was
        }

        state.SetPointer(f.Pointer, f.PointerDown);
        state.ClearExtraTouches();
        foreach (Touch t in f.Touches)
        {
            state.AddTouch(t);
        }

        foreach (Key k in AllKeys)
        {
            state.SetKey(k, (f.KeysDown & (1u << (int)k)) != 0);
        }

        foreach (Key k in AllKeys)
        {
            if ((f.KeysPressed & (1u << (int)k)) != 0)
            {
                state.Press(k);
            }
        }

        state.Drive = f.Drive;
    }
}
