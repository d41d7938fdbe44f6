using System.Buffers.Binary;
using System.Text;

namespace Tarmac.Engine.Storage;

/// <summary>
/// Reads the rows of a damaged database straight from its b-tree pages, for when the tree cannot be
/// walked from its root. Every page of the file (with the newest copy of each page from a write-ahead log
/// beside it) that is a b-tree page is read on its own: its cell pointer array, each cell's payload (with
/// its overflow chain) and the record in it. Pages on the free list are skipped, since they hold rows that
/// were deleted or moved. A record of two columns, text then a whole number, is a row of the store.
/// </summary>
internal static class PageScan
{
    private const int HeaderSize = 100;
    private const byte InteriorIndex = 2;
    private const byte InteriorTable = 5;
    private const byte LeafIndex = 10;
    private const byte LeafTable = 13;

    /// <summary>Every (key, value) row found in the pages of the database at <paramref name="path"/>; empty when the file is not one.</summary>
    public static List<(string Key, long Value)> Rows(string path)
    {
        var rows = new List<(string, long)>();
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return rows;
        }

        if (file.Length < HeaderSize || !file.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8))
        {
            return rows;
        }

        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(16));
        pageSize = pageSize == 1 ? 65536 : pageSize;
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0)
        {
            return rows;
        }

        int usable = pageSize - file[20];
        var pages = new Dictionary<int, byte[]>();
        for (int n = 1; (long)n * pageSize <= file.Length; n++)
        {
            pages[n] = file.AsSpan((n - 1) * pageSize, pageSize).ToArray();
        }

        ReadLog(path + "-wal", pageSize, pages);
        HashSet<int> free = FreePages(pages, usable);
        foreach (var (number, page) in pages.OrderBy(p => p.Key))
        {
            if (!free.Contains(number))
            {
                ReadPage(page, number == 1 ? HeaderSize : 0, usable, pages, rows);
            }
        }

        return rows;
    }

    /// <summary>Lays the newest committed copy of each page in the write-ahead log over the file's.</summary>
    private static void ReadLog(string wal, int pageSize, Dictionary<int, byte[]> pages)
    {
        byte[] log;
        try
        {
            if (!File.Exists(wal))
            {
                return;
            }

            log = File.ReadAllBytes(wal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        const int LogHeader = 32, FrameHeader = 24;
        if (log.Length < LogHeader || BinaryPrimitives.ReadInt32BigEndian(log.AsSpan(8)) != pageSize)
        {
            return;
        }

        var pending = new Dictionary<int, byte[]>();
        for (int at = LogHeader; at + FrameHeader + pageSize <= log.Length; at += FrameHeader + pageSize)
        {
            int number = BinaryPrimitives.ReadInt32BigEndian(log.AsSpan(at));
            if (number <= 0)
            {
                break;
            }

            pending[number] = log.AsSpan(at + FrameHeader, pageSize).ToArray();
            if (BinaryPrimitives.ReadInt32BigEndian(log.AsSpan(at + 4)) != 0)
            {
                // A commit frame: the frames up to here belong to a whole transaction.
                foreach (var kv in pending)
                {
                    pages[kv.Key] = kv.Value;
                }

                pending.Clear();
            }
        }
    }

    /// <summary>The pages on the free list (trunk pages and the leaves they list), as far as the list can be read.</summary>
    private static HashSet<int> FreePages(Dictionary<int, byte[]> pages, int usable)
    {
        var free = new HashSet<int>();
        if (!pages.TryGetValue(1, out byte[]? first))
        {
            return free;
        }

        int trunk = BinaryPrimitives.ReadInt32BigEndian(first.AsSpan(32));
        while (trunk > 0 && free.Add(trunk) && pages.TryGetValue(trunk, out byte[]? page))
        {
            int leaves = BinaryPrimitives.ReadInt32BigEndian(page.AsSpan(4));
            for (int i = 0; i < leaves && 8 + (4 * i) + 4 <= usable; i++)
            {
                free.Add(BinaryPrimitives.ReadInt32BigEndian(page.AsSpan(8 + (4 * i))));
            }

            trunk = BinaryPrimitives.ReadInt32BigEndian(page.AsSpan(0));
        }

        return free;
    }

    private static void ReadPage(byte[] page, int start, int usable, Dictionary<int, byte[]> pages, List<(string, long)> rows)
    {
        byte type = page[start];
        if (type is not (InteriorIndex or InteriorTable or LeafIndex or LeafTable))
        {
            return;
        }

        bool leaf = type is LeafIndex or LeafTable;
        bool index = type is InteriorIndex or LeafIndex;
        int header = leaf ? 8 : 12;
        int cells = BinaryPrimitives.ReadUInt16BigEndian(page.AsSpan(start + 3));
        if (type == InteriorTable || start + header + (2 * cells) > usable)
        {
            return; // an interior table cell holds only a child and a row id; a count that does not fit is damage
        }

        for (int i = 0; i < cells; i++)
        {
            int at = BinaryPrimitives.ReadUInt16BigEndian(page.AsSpan(start + header + (2 * i)));
            try
            {
                if (Cell(page, at, leaf, index, usable, pages) is { } record && Row(record) is { } row)
                {
                    rows.Add(row);
                }
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException or OverflowException)
            {
                // A damaged cell: the others on the page may still be whole.
            }
        }
    }

    /// <summary>The payload of the cell at <paramref name="at"/>, with its overflow pages joined on.</summary>
    private static byte[]? Cell(byte[] page, int at, bool leaf, bool index, int usable, Dictionary<int, byte[]> pages)
    {
        if (at < 8 || at >= usable)
        {
            return null;
        }

        if (!leaf)
        {
            at += 4; // the left child's page number
        }

        long size = Varint(page, ref at);
        if (!index)
        {
            Varint(page, ref at); // the row id
        }

        if (size <= 0 || size > 1 << 20)
        {
            return null;
        }

        // How much of the payload stays on the page (the rest goes to overflow pages).
        int maxLocal = index ? ((usable - 12) * 64 / 255) - 23 : usable - 35;
        int minLocal = ((usable - 12) * 32 / 255) - 23;
        int local = (int)size;
        if (size > maxLocal)
        {
            int k = minLocal + (int)((size - minLocal) % (usable - 4));
            local = k <= maxLocal ? k : minLocal;
        }

        var payload = new byte[size];
        page.AsSpan(at, local).CopyTo(payload);
        int filled = local;
        int next = local < size ? BinaryPrimitives.ReadInt32BigEndian(page.AsSpan(at + local)) : 0;
        for (int hops = 0; filled < size; hops++)
        {
            if (next <= 0 || hops > 1024 || !pages.TryGetValue(next, out byte[]? overflow))
            {
                return null; // the chain is broken
            }

            int take = (int)Math.Min(size - filled, usable - 4);
            overflow.AsSpan(4, take).CopyTo(payload.AsSpan(filled));
            filled += take;
            next = BinaryPrimitives.ReadInt32BigEndian(overflow.AsSpan(0));
        }

        return payload;
    }

    /// <summary>The record as a row of the store: exactly two columns, text then a whole number; null for anything else.</summary>
    private static (string, long)? Row(byte[] record)
    {
        int at = 0;
        long headerSize = Varint(record, ref at);
        if (headerSize < 3 || headerSize > record.Length)
        {
            return null;
        }

        long keyType = Varint(record, ref at);
        long valueType = Varint(record, ref at);
        if (at != headerSize || keyType < 13 || keyType % 2 == 0 || valueType is < 1 or > 9 or 7)
        {
            return null;
        }

        int keyLength = (int)((keyType - 13) / 2);
        int body = (int)headerSize;
        if (body + keyLength > record.Length)
        {
            return null;
        }

        string key;
        try
        {
            key = new UTF8Encoding(false, true).GetString(record, body, keyLength);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }

        int v = body + keyLength;
        int width = valueType switch { 1 => 1, 2 => 2, 3 => 3, 4 => 4, 5 => 6, 6 => 8, _ => 0 };
        if (v + width != record.Length)
        {
            return null;
        }

        long value = valueType switch
        {
            8 => 0,
            9 => 1,
            _ => BigEndian(record.AsSpan(v, width)),
        };
        return (key, value);
    }

    private static long BigEndian(ReadOnlySpan<byte> bytes)
    {
        long v = (sbyte)bytes[0];
        for (int i = 1; i < bytes.Length; i++)
        {
            v = (v << 8) | bytes[i];
        }

        return v;
    }

    /// <summary>A variable-length integer: up to nine bytes, seven bits each (all eight in the ninth), high bit set on all but the last.</summary>
    private static long Varint(byte[] data, ref int at)
    {
        long v = 0;
        for (int i = 0; i < 9; i++)
        {
            byte b = data[at++];
            if (i == 8)
            {
                return (v << 8) | b;
            }

            v = (v << 7) | (uint)(b & 0x7F);
            if ((b & 0x80) == 0)
            {
                return v;
            }
        }

        return v;
    }
}
