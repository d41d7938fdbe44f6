using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarmac.Engine.Storage;

/// <summary>
/// Reads whatever a damaged or foreign progress database still gives, read-only. The table is scanned
/// from the front and, when the scan stops at damage, from the back as well, so one bad page costs only
/// the rows on it; when the tree cannot be walked (its root page is damaged), the pages are read
/// directly (<see cref="PageScan"/>). A row is carried when its key is text (or a whole number) and its value converts to a
/// 32-bit integer: a whole number in range, a real without a fraction, or text such as "500".
/// </summary>
internal sealed class Salvage
{
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    /// <summary>Rows that were read but could not be carried over (no key, or a value that is not a 32-bit integer).</summary>
    public int Uncarried { get; private set; }

    /// <summary>True when some of the file could not be read at all.</summary>
    public bool Unreadable { get; private set; }

    /// <summary>Carries the readable rows of the database at <paramref name="path"/> into <paramref name="values"/>.</summary>
    public static Salvage Read(string path, Dictionary<string, int> values)
    {
        var result = new Salvage();
        if (!File.Exists(path))
        {
            return result;
        }

        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            c.Open();
            result.ReadTable(c, values);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
        {
            result.Unreadable = true;
        }

        if (result.Unreadable)
        {
            // The tree could not be walked whole (a damaged root or inner page hides every row below it):
            // the leaf pages are read one by one for the rows the walk did not reach.
            foreach ((string key, long value) in PageScan.Rows(path))
            {
                if (!result._seen.Add(key))
                {
                    continue;
                }

                if (value is >= int.MinValue and <= int.MaxValue)
                {
                    values[key] = (int)value;
                }
                else
                {
                    result.Uncarried++;
                }
            }
        }

        return result;
    }

    private void ReadTable(SqliteConnection c, Dictionary<string, int> values)
    {
        var columns = new List<string>();
        using (SqliteCommand info = c.CreateCommand())
        {
            info.CommandText = "PRAGMA table_info(progress)";
            using SqliteDataReader r = info.ExecuteReader();
            while (r.Read())
            {
                columns.Add(r.GetString(1));
            }
        }

        if (columns.Count == 0)
        {
            return; // no progress table
        }

        string? key = columns.Find(n => n.Equals("key", StringComparison.OrdinalIgnoreCase));
        string? value = columns.Find(n => n.Equals("value", StringComparison.OrdinalIgnoreCase));
        if (key == null || value == null)
        {
            // Nothing in this table is ours to carry; count what it holds.
            using SqliteCommand count = c.CreateCommand();
            count.CommandText = "SELECT count(*) FROM progress";
            Uncarried += Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
            return;
        }

        string quotedKey = Quote(key);
        string select = $"SELECT {quotedKey}, {Quote(value)} FROM progress";
        HashSet<string> seen = _seen;
        if (Scan(c, select, values, seen) == ScanEnd.Complete)
        {
            return;
        }

        // The front scan stopped at damage: read from the back up to it. A table with row ids walks them
        // backwards; one without (the store's own layout) walks its key order backwards.
        Unreadable = true;
        if (Scan(c, select + " ORDER BY rowid DESC", values, seen) == ScanEnd.NotStarted)
        {
            Scan(c, $"{select} ORDER BY {quotedKey} DESC", values, seen);
        }
    }

    private static string Quote(string column) => "\"" + column.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    /// <summary>Reads the rows of <paramref name="sql"/> until the end or the first failure.</summary>
    private ScanEnd Scan(SqliteConnection c, string sql, Dictionary<string, int> values, HashSet<string> seen)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        SqliteDataReader r;
        try
        {
            r = cmd.ExecuteReader();
        }
        catch (SqliteException)
        {
            return ScanEnd.NotStarted; // no such order for this table, or damage at the very first row
        }

        using (r)
        {
            try
            {
                while (r.Read())
                {
                    Carry(r, values, seen);
                }

                return ScanEnd.Complete;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException or InvalidCastException or FormatException)
            {
                return ScanEnd.Stopped;
            }
        }
    }

    private void Carry(SqliteDataReader r, Dictionary<string, int> values, HashSet<string> seen)
    {
        string? key = r.IsDBNull(0) ? null : r.GetValue(0) switch
        {
            string s => s,
            long l => l.ToString(CultureInfo.InvariantCulture),
            _ => null,
        };
        if (key != null && !seen.Add(key))
        {
            return; // read already from the other side
        }

        if (key != null && TryConvert(r.IsDBNull(1) ? null : r.GetValue(1), out int v))
        {
            values[key] = v;
        }
        else
        {
            Uncarried++;
        }
    }

    private static bool TryConvert(object? raw, out int value)
    {
        value = 0;
        long whole;
        switch (raw)
        {
            case long l:
                whole = l;
                break;
            case double d when Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue:
                whole = (long)d;
                break;
            case string s when long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed):
                whole = parsed;
                break;
            default:
                return false;
        }

        if (whole is < int.MinValue or > int.MaxValue)
        {
            return false;
        }

        value = (int)whole;
        return true;
    }

    private enum ScanEnd
    {
        NotStarted,
        Stopped,
        Complete,
    }
}
