using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Finds out, before any native window code runs, whether the X display the window would open on
/// answers. The native window layer cannot back out of a display it fails to open (the process ends on
/// a fault inside it), so the host asks first: it connects to the X server's socket (the local socket
/// /tmp/.X11-unix/X&lt;n&gt; for ":n", TCP port 6000 + n for "host:n") and performs the protocol's
/// opening handshake, with the session's authorization cookie when one is on file. The window layer of
/// this build draws through X11 only, so a Wayland session needs its X server (XWayland) too.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>How long one connection attempt may take before the display counts as not answering.</summary>
    public static readonly TimeSpan AttemptTimeout = TimeSpan.FromSeconds(3);

    private const string CookieName = "MIT-MAGIC-COOKIE-1";
    private const int MaxCookiesTried = 4;

    /// <summary>Where an X display name points: a local socket (with its abstract twin on Linux) or a TCP host and port.</summary>
    internal readonly record struct Target(string? SocketPath, string? Host, int Port, int Display);

    /// <summary>Why no window can open under the current environment, as a line starting "no display found", or null when the display answers.</summary>
    public static string? Problem()
    {
        string? problem = Problem(out IDisposable? connection);
        connection?.Dispose();
        return problem;
    }

    /// <summary>
    /// The same, keeping the accepted connection open in <paramref name="connection"/> until the window
    /// has opened: an X server whose last client leaves starts afresh and turns connections away for a
    /// moment (a virtual display does), which would catch the window's own connection right after the probe.
    /// </summary>
    public static string? Problem(out IDisposable? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        string? auth = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (string.IsNullOrEmpty(auth))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            auth = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");
        }

        return Problem(display, wayland, auth, AttemptTimeout, out connection);
    }

    /// <summary>The same for the given environment values (tests).</summary>
    internal static string? Problem(string? display, string? wayland, string? authorityFile, TimeSpan timeout)
    {
        string? problem = Problem(display, wayland, authorityFile, timeout, out IDisposable? connection);
        connection?.Dispose();
        return problem;
    }

    private static string? Problem(string? display, string? wayland, string? authorityFile, TimeSpan timeout, out IDisposable? connection)
    {
        connection = null;
        const string Hint = "run under a desktop session or xvfb-run";
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? $"no display found; {Hint}"
                : $"no display found: only a Wayland display is set (WAYLAND_DISPLAY={Shown(wayland)}) and the window needs an X server; start XWayland or {Hint}";
        }

        if (Parse(display) is not Target target)
        {
            return $"no display found: DISPLAY={Shown(display)} is not a display name such as :0 or host:0; {Hint}";
        }

        var attempts = new List<byte[]?>(Cookies(authorityFile, target.Display)) { null };
        string? refusal = null;
        foreach (byte[]? cookie in attempts)
        {
            Answer answer = Ask(target, cookie, timeout, out string detail, out Socket? accepted);
            // A server whose last client has just left starts afresh and drops connections meanwhile
            // (a virtual display does so whenever its last client leaves): ask again a few times, a little later each time.
            for (int retry = 0; answer == Answer.Dropped && retry < 6; retry++)
            {
                Thread.Sleep(50 << retry);
                answer = Ask(target, cookie, timeout, out detail, out accepted);
            }

            switch (answer)
            {
                case Answer.Accepted:
                    connection = accepted;
                    return null;
                case Answer.Refused or Answer.Dropped:
                    refusal ??= detail;
                    continue;
                case Answer.Silent:
                    return $"no display found: the X server at DISPLAY={Shown(display)} does not answer ({detail}); {Hint}";
                default:
                    return $"no display found: nothing answers at DISPLAY={Shown(display)} ({detail}); {Hint}";
            }
        }

        return $"no display found: the X server at DISPLAY={Shown(display)} refused the connection ({refusal}); {Hint}";
    }

    /// <summary>
    /// Reads an X display name ("[protocol/][host]:display[.screen]", or a socket path): null when it is
    /// not one. An empty host or "unix" means this machine's local socket.
    /// </summary>
    internal static Target? Parse(string display)
    {
        if (display.Length > 512 || display.Any(char.IsControl))
        {
            return null;
        }

        if (display.StartsWith('/'))
        {
            int n = DisplayNumber(display[(display.LastIndexOf(':') + 1)..]) ?? 0;
            return new Target(display, null, 0, n);
        }

        string protocol = string.Empty;
        int slash = display.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            protocol = display[..slash];
            display = display[(slash + 1)..];
        }

        int colon = display.LastIndexOf(':');
        if (colon < 0 || DisplayNumber(display[(colon + 1)..]) is not int number)
        {
            return null;
        }

        string host = display[..colon].TrimStart('[').TrimEnd(']');
        bool local = protocol == "unix" || (protocol.Length == 0 && (host.Length == 0 || host == "unix"));
        if (local)
        {
            return new Target($"/tmp/.X11-unix/X{number}", null, 0, number);
        }

        return host.Length == 0 || protocol is not ("" or "tcp" or "inet" or "inet6") || number > 59535
            ? null
            : new Target(null, host, 6000 + number, number);
    }

    /// <summary>The "n" of ":n.s": digits, with an optional ".screen" after them.</summary>
    private static int? DisplayNumber(string s)
    {
        int dot = s.IndexOf('.', StringComparison.Ordinal);
        string digits = dot < 0 ? s : s[..dot];
        string screen = dot < 0 ? "0" : s[(dot + 1)..];
        return digits.Length is > 0 and <= 5 && digits.All(char.IsAsciiDigit) && screen.Length is > 0 and <= 5 && screen.All(char.IsAsciiDigit)
            ? int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture)
            : null;
    }

    /// <summary>
    /// The session's cookies for display <paramref name="display"/> from an X authority file (entries
    /// for any address: the probe only needs one the server takes). A missing or malformed file gives none.
    /// </summary>
    internal static IEnumerable<byte[]> Cookies(string? authorityFile, int display)
    {
        var found = new List<byte[]>();
        byte[] data;
        try
        {
            if (authorityFile == null || !File.Exists(authorityFile) || new FileInfo(authorityFile).Length > 1 << 20)
            {
                return found;
            }

            data = File.ReadAllBytes(authorityFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return found;
        }

        string wanted = display.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int at = 0;
        while (at + 2 <= data.Length && found.Count < MaxCookiesTried)
        {
            at += 2; // the address family and the address: any will do
            if (Field(data, ref at) == null || Field(data, ref at) is not { } number ||
                Field(data, ref at) is not { } name || Field(data, ref at) is not { } cookie)
            {
                break;
            }

            string n = Encoding.ASCII.GetString(number);
            if ((n.Length == 0 || n == wanted) && Encoding.ASCII.GetString(name) == CookieName && cookie.Length > 0 &&
                !found.Any(c => c.AsSpan().SequenceEqual(cookie)))
            {
                found.Add(cookie);
            }
        }

        return found;
    }

    private static byte[]? Field(byte[] data, ref int at)
    {
        if (at + 2 > data.Length)
        {
            return null;
        }

        int len = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
        at += 2;
        if (at + len > data.Length)
        {
            return null;
        }

        byte[] field = data.AsSpan(at, len).ToArray();
        at += len;
        return field;
    }

    internal enum Answer
    {
        /// <summary>Nothing listens there (no socket, connection refused, unknown host).</summary>
        Unreachable,

        /// <summary>Connected, but no reply to the handshake in time.</summary>
        Silent,

        /// <summary>The server replied and turned the connection down.</summary>
        Refused,

        /// <summary>Connected, then dropped before a reply (a server starting afresh does this).</summary>
        Dropped,

        /// <summary>The server accepted the connection: the window can open.</summary>
        Accepted,
    }

    /// <summary>
    /// Connects to <paramref name="target"/> and sends the opening handshake; <paramref name="detail"/> says
    /// what went wrong. An accepted connection is handed over open in <paramref name="accepted"/>.
    /// </summary>
    internal static Answer Ask(Target target, byte[]? cookie, TimeSpan timeout, out string detail, out Socket? accepted)
    {
        detail = string.Empty;
        accepted = null;
        Socket? socket = null;
        try
        {
            socket = Connect(target, timeout, out detail);
            if (socket == null)
            {
                return Answer.Unreachable;
            }

            socket.SendTimeout = socket.ReceiveTimeout = (int)timeout.TotalMilliseconds;
            socket.Send(Handshake(cookie));
            var head = new byte[8];
            if (!Receive(socket, head))
            {
                detail = "it closed the connection";
                return Answer.Dropped;
            }

            if (head[0] == 1)
            {
                (accepted, socket) = (socket, null);
                return Answer.Accepted;
            }

            detail = head[0] == 0 ? "it said: " + Reason(socket, head) : "it asked for an authorization this game does not speak";
            return Answer.Refused;
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TimedOut)
        {
            detail = $"no reply in {timeout.TotalSeconds:0.#} s";
            return Answer.Silent;
        }
        catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown)
        {
            detail = ex.Message;
            return Answer.Dropped;
        }
        catch (SocketException ex)
        {
            detail = ex.Message;
            return Answer.Unreachable;
        }
        finally
        {
            socket?.Dispose();
        }
    }

    private static Socket? Connect(Target target, TimeSpan timeout, out string detail)
    {
        detail = string.Empty;
        if (target.SocketPath != null)
        {
            // Linux X servers listen on an abstract socket of the same name as well as on the file.
            string[] paths = OperatingSystem.IsLinux() && !target.SocketPath.StartsWith('\0')
                ? ["\0" + target.SocketPath, target.SocketPath]
                : [target.SocketPath];
            foreach (string path in paths)
            {
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try
                {
                    s.Connect(new UnixDomainSocketEndPoint(path));
                    return s;
                }
                catch (SocketException ex)
                {
                    s.Dispose();
                    detail = File.Exists(target.SocketPath) ? ex.Message : $"{target.SocketPath} does not exist";
                }
            }

            return null;
        }

        var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            tcp.ConnectAsync(new DnsEndPoint(target.Host!, target.Port), cts.Token).AsTask().GetAwaiter().GetResult();
            return tcp;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException)
        {
            tcp.Dispose();
            detail = ex is OperationCanceledException ? $"{target.Host}:{target.Port}: no connection in {timeout.TotalSeconds:0.#} s" : $"{target.Host}:{target.Port}: {ex.Message}";
            return null;
        }
    }

    /// <summary>The client's opening message: byte order, protocol 11.0, and the authorization (if any).</summary>
    internal static byte[] Handshake(byte[]? cookie)
    {
        byte[] name = cookie == null ? [] : Encoding.ASCII.GetBytes(CookieName);
        byte[] data = cookie ?? [];
        int Pad(int n) => (n + 3) & ~3;
        var msg = new byte[12 + Pad(name.Length) + Pad(data.Length)];
        msg[0] = (byte)'l'; // little-endian
        BinaryPrimitives.WriteUInt16LittleEndian(msg.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(msg.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(msg.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(msg.AsSpan(8), (ushort)data.Length);
        name.CopyTo(msg, 12);
        data.CopyTo(msg, 12 + Pad(name.Length));
        return msg;
    }

    private static string Reason(Socket socket, byte[] head)
    {
        var reason = new byte[Math.Min((int)head[1], 255)];
        return reason.Length > 0 && Receive(socket, reason)
            ? new string(Encoding.ASCII.GetString(reason).Where(c => !char.IsControl(c)).ToArray()).Trim()
            : "no reason given";
    }

    private static bool Receive(Socket socket, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n == 0)
            {
                return false;
            }

            got += n;
        }

        return true;
    }

    private static string Shown(string value) => value.Length > 80 || value.Any(char.IsControl) ? "(unreadable)" : value;
}
