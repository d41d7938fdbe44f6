/*
 * Exercises DisplayProbe on display names, on environments without an X server and against a small
 * X server run inside the test. The server test writes an authority file with Entry, listens on a
 * Unix socket in a temporary directory and leaves Serve accepting on a worker task while the probe
 * connects. Serve reads the client's setup request and answers as the Server value tells it, so
 * the probe's verdict depends on real bytes over a socket. The listener must be listening before
 * the probe runs, and closing it is what ends Serve's endless loop.
 */
using System.Net.Sockets;
using System.Text;

namespace Tarmac.Engine.Raylib.Tests;

public class DisplayProbeTests
{
    /// <summary>
    /// A name with a host gives a TCP port of 6000 plus the display number, so localhost:10.0 gives
    /// 6010; one without gives a socket path and port 0. The screen after the dot is dropped, while
    /// a name that is itself a path keeps its :5 as part of the file name.
    /// </summary>
    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0", null, 0)]
    [InlineData(":987.1", "/tmp/.X11-unix/X987", null, 0)]
    [InlineData("unix:3", "/tmp/.X11-unix/X3", null, 0)]
    [InlineData("unix/:4", "/tmp/.X11-unix/X4", null, 0)]
    [InlineData("localhost:10.0", null, "localhost", 6010)]
    [InlineData("tcp/example.com:2", null, "example.com", 6002)]
    [InlineData("[::1]:1", null, "::1", 6001)]
    [InlineData("/run/x/socket:5", "/run/x/socket:5", null, 0)]
    public void DisplayNamesPointAtTheServersSocket(string display, string? path, string? host, int port)
    {
        DisplayProbe.Target t = DisplayProbe.Parse(display)!.Value;
        Assert.Equal((path, host, port), (t.SocketPath, t.Host, t.Port));
    }

    /// <summary>
    /// Parse gives null for these, and Problem must then report the name itself as bad instead of
    /// trying to connect. The last row guards against a pattern whose end anchor lets a trailing
    /// newline through.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData(":x")]
    [InlineData(":0.")]
    [InlineData("host:")]
    [InlineData(":99999999")]
    [InlineData("ftp/host:0")]
    [InlineData(":0\n")]
    public void WhatIsNotADisplayNameIsSaidToBeNone(string display)
    {
        Assert.Null(DisplayProbe.Parse(display));
        Assert.Contains("is not a display name", DisplayProbe.Problem(display, null, null, TimeSpan.FromSeconds(1)), StringComparison.Ordinal);
    }

    /// <summary>
    /// A set DISPLAY decides the message even when a Wayland display is set too, as the last row
    /// shows. Display 987 is picked as one that no server is likely to hold.
    /// </summary>
    [Theory]
    [InlineData(null, null, "no display found; run under")]
    [InlineData(null, "wayland-0", "only a Wayland display is set")]
    [InlineData(":987", null, "nothing answers at DISPLAY=:987")]
    [InlineData(":987", "wayland-0", "nothing answers at DISPLAY=:987")]
    public void WithoutAnXServerThereIsNoDisplay(string? display, string? wayland, string expected)
    {
        string? problem = DisplayProbe.Problem(display, wayland, null, TimeSpan.FromSeconds(1));
        Assert.NotNull(problem);
        Assert.StartsWith("no display found", problem, StringComparison.Ordinal);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", problem, StringComparison.Ordinal);
    }

    /// <summary>How the stand-in X server treats the connections it gets.</summary>
    public enum Server
    {
        Accepts,
        Refuses,
        NeverAnswers,
        TakesOnlyTheSessionCookie,
        DropsTheFirstConnection,
    }

    [Theory]
    [InlineData(Server.Accepts, null)]
    [InlineData(Server.TakesOnlyTheSessionCookie, null)]
    [InlineData(Server.DropsTheFirstConnection, null)]
    [InlineData(Server.Refuses, "refused the connection (it said: No protocol specified)")]
    [InlineData(Server.NeverAnswers, "does not answer")]
    public void TheProbeTakesTheServersAnswer(Server mode, string? expected)
    {
        string dir = Directory.CreateTempSubdirectory("tarmac-x-").FullName;
        try
        {
            // The probe is given this path as the display name, so the file name must end in a
            // colon and a number: the 7 selects the cookie to send.
            string socketPath = Path.Combine(dir, "X:7");
            string authority = Path.Combine(dir, "Xauthority");
            byte[] cookie = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
            // Another display's cookie comes first in the file: only display 7's may be sent.
            File.WriteAllBytes(authority, [.. Entry("6", [.. Enumerable.Repeat((byte)9, 16)]), .. Entry("7", cookie)]);
            Assert.Equal([cookie], DisplayProbe.Cookies(authority, 7));
            using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            listener.Listen(8);
            var served = Task.Run(() => Serve(listener, mode, cookie));

            // The 500 ms limit must stay well below the 1500 ms that Serve sleeps in NeverAnswers,
            // or that case would no longer run into the timeout.
            string? problem = DisplayProbe.Problem(socketPath, null, authority, TimeSpan.FromMilliseconds(500));
            if (expected == null)
            {
                Assert.Null(problem);
            }
            else
            {
                Assert.NotNull(problem);
                Assert.Contains(expected, problem, StringComparison.Ordinal);
            }

            listener.Close();
            _ = served.Exception; // the accept loop ends with the listener
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>One X authority file entry (local family) for display <paramref name="number"/>.</summary>
    private static byte[] Entry(string number, byte[] cookie)
    {
        // The bytes 1, 0 are the family, 256 with the high byte first. Four fields follow in fixed
        // order (address, display number, protocol name, cookie), each led by a two-byte length,
        // also high byte first: the 16-byte cookie is preceded by 0, 16.
        var b = new List<byte> { 1, 0 };
        foreach (byte[] field in new[] { "box"u8.ToArray(), Encoding.ASCII.GetBytes(number), "MIT-MAGIC-COOKIE-1"u8.ToArray(), cookie })
        {
            b.Add((byte)(field.Length >> 8));
            b.Add((byte)field.Length);
            b.AddRange(field);
        }

        return [.. b];
    }

    private static void Serve(Socket listener, Server mode, byte[] cookie)
    {
        for (int n = 0; ; n++)
        {
            using Socket c = listener.Accept();
            var head = new byte[12];
            // A connection dropped here is closed by the using declaration without a reply. In
            // DropsTheFirstConnection only n = 0 is dropped, so the probe passes only if it
            // connects again.
            if (c.Receive(head) < 12 || (mode == Server.DropsTheFirstConnection && n == 0))
            {
                continue;
            }

            // Lengths are read low byte first, and each of the two strings is padded to a multiple
            // of 4. An 18-byte protocol name takes 20 bytes and a 16-byte cookie takes 16, so 36
            // bytes follow the head and the cookie starts at offset 20.
            int nameLen = head[6] | (head[7] << 8), dataLen = head[8] | (head[9] << 8);
            var rest = new byte[((nameLen + 3) & ~3) + ((dataLen + 3) & ~3)];
            int got = 0;
            while (got < rest.Length)
            {
                got += c.Receive(rest, got, rest.Length - got, SocketFlags.None);
            }

            byte[] sent = rest.AsSpan((nameLen + 3) & ~3, dataLen).ToArray();
            switch (mode)
            {
                case Server.NeverAnswers:
                    Thread.Sleep(1500);
                    break;
                case Server.Refuses:
                // The when clause belongs to this label alone: Refuses turns away even the right
                // cookie, while a matching cookie in this mode falls to the default and is
                // accepted.
                case Server.TakesOnlyTheSessionCookie when !sent.AsSpan().SequenceEqual(cookie):
                    byte[] reason = "No protocol specified\n\0\0"u8.ToArray();
                    // A refusal starts with 0 and gives the reason's length twice: 22 bytes of
                    // text, then the padded size in 4-byte units, 24 / 4 = 6. Changing the text
                    // means changing the 22 and the padding too.
                    c.Send([0, 22, 11, 0, 0, 0, (byte)(reason.Length / 4), 0, .. reason]);
                    break;
                default:
                    c.Send([1, 0, 11, 0, 0, 0, 0, 0]);
                    break;
            }
        }
    }
}
