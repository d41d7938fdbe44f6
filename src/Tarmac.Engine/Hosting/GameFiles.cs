using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tarmac.Engine.Hosting;

/// <summary>What kind of thing a path names.</summary>
public enum FileKind
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>An ordinary file.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Directory,

    /// <summary>A device, a named pipe or a socket: nothing the game reads or writes as a file.</summary>
    Special,
}

/// <summary>
/// Facts about files that the game checks before it trusts one: its kind (a device or a pipe is never
/// read as a file), its owner, and the real path behind any links. Files the game reads from outside
/// (recordings, ghosts, settings) go through <see cref="ReadAllBytes"/>, which refuses anything that is not
/// an ordinary file of a sane size before opening it, so a pipe cannot hang the game and a device or a huge
/// file cannot fill its memory.
/// </summary>
public static class GameFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxBasicStats = 0x7ff;
    private const int FileTypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;
    private const int TypeLink = 0xA000;

    /// <summary>The kind of <paramref name="path"/>, following links.</summary>
    public static FileKind Kind(string path)
    {
        if (Stat(path, followLinks: true) is { } st)
        {
            return (st.Mode & FileTypeMask) switch
            {
                TypeRegular => FileKind.Regular,
                TypeDirectory => FileKind.Directory,
                _ => FileKind.Special,
            };
        }

        // Without the system call: what the runtime can tell.
        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>True when <paramref name="path"/> itself is a symbolic link.</summary>
    public static bool IsLink(string path)
    {
        if (Stat(path, followLinks: false) is { } st)
        {
            return (st.Mode & FileTypeMask) == TypeLink;
        }

        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The user id owning <paramref name="path"/> (not following a link), or null when it cannot be told.</summary>
    public static uint? Owner(string path) => Stat(path, followLinks: false)?.Uid;

    /// <summary>The user id this process runs as, or null where it cannot be told.</summary>
    public static uint? CurrentUser
    {
        get
        {
            try
            {
                return NativeMethods.GetUid();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// The absolute path with every link resolved, as far as the path exists (the part that does not
    /// exist yet is appended as written).
    /// </summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string existing = full;
        string rest = string.Empty;
        while (!File.Exists(existing) && !Directory.Exists(existing))
        {
            string? parent = Path.GetDirectoryName(existing);
            if (parent == null)
            {
                return full;
            }

            rest = Path.Join(Path.GetFileName(existing), rest);
            existing = parent;
        }

        string resolved = Resolve(existing) ?? existing;
        return rest.Length == 0 ? resolved : Path.Join(resolved, rest).TrimEnd(Path.DirectorySeparatorChar);
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies inside it, links resolved on both.</summary>
    public static bool IsInside(string path, string folder)
    {
        string p = RealPath(path);
        string f = RealPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        return p == f || p.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads an ordinary file of at most <paramref name="maxBytes"/> whole. Null, with <paramref name="why"/>
    /// in words that follow the path ("is a folder"), when there is nothing there, it is a folder, a device,
    /// a pipe or a socket, it is larger, or it cannot be read; nothing but an ordinary file is ever opened.
    /// </summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes, out string? why)
    {
        why = Kind(path) switch
        {
            FileKind.Missing => "does not exist",
            FileKind.Directory => "is a folder, not a file",
            FileKind.Special => "is not an ordinary file (a device, a pipe or a socket)",
            _ => null,
        };
        if (why != null)
        {
            return null;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long length = stream.Length;
            if (length > maxBytes)
            {
                why = $"is {length:N0} bytes, more than the {maxBytes:N0} such a file can hold";
                return null;
            }

            // Read no more than the cap even if the file grows while it is read.
            var buffer = new byte[length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0)
                {
                    break;
                }

                read += n;
            }

            return read == buffer.Length ? buffer : buffer[..read];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = $"cannot be read ({ex.Message})";
            return null;
        }
    }

    /// <summary>
    /// Removes the temporary files ("NAME.tmp-PID") that a game killed while writing left in
    /// <paramref name="folder"/>: those of a process that is no longer running. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemps(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        int removed = 0;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*.tmp-*"))
            {
                string tail = file[(file.LastIndexOf(".tmp-", StringComparison.Ordinal) + 5)..];
                if (int.TryParse(tail, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) &&
                    pid != Environment.ProcessId && !Directory.Exists($"/proc/{pid}") && !IsLink(file))
                {
                    File.Delete(file);
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be removed now is tried again at the next start.
        }

        return removed;
    }

    /// <summary>Writes <paramref name="body"/> to <paramref name="path"/> through "PATH.tmp-PID", synced, then renamed over it; the temporary file is removed when any step fails.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> body, ReadOnlySpan<byte> trailer = default)
    {
        string tmp = $"{path}.tmp-{Environment.ProcessId}";
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                f.Write(body);
                f.Write(trailer);
                f.Flush(flushToDisk: true);
            }

            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start to remove.
            }

            throw;
        }
    }

    private static string? Resolve(string existing)
    {
        try
        {
            IntPtr p = NativeMethods.RealPath(existing, IntPtr.Zero);
            if (p == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                return Marshal.PtrToStringUTF8(p);
            }
            finally
            {
                NativeMethods.Free(p);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private readonly record struct StatResult(int Mode, uint Uid, long Size);

    private static StatResult? Stat(string path, bool followLinks)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        // statx has one layout on every Linux architecture: mask (4), block size (4), attributes (8),
        // links (4), uid (4), gid (4), mode (2), padding (2), inode (8), size (8), ...
        var buf = new byte[256];
        try
        {
            if (NativeMethods.StatX(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxBasicStats, buf) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        return new StatResult(
            BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(28)),
            BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(20)),
            BinaryPrimitives.ReadInt64LittleEndian(buf.AsSpan(40)));
    }

    private static class NativeMethods
    {
        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        public static extern int StatX(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", EntryPoint = "getuid")]
        public static extern uint GetUid();

        [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
        public static extern IntPtr RealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

        [DllImport("libc", EntryPoint = "free")]
        public static extern void Free(IntPtr p);
    }
}
