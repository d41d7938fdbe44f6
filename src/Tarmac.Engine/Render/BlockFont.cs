/*
 * Turns a character into a 5 × 7 pixel pattern packed into one ulong. Glyph looks in Cache first;
 * on a miss it parses the character's seven hex rows from Rows, packs them and stores the result,
 * so later requests for that character skip the parsing. Both tables are static and shared between
 * callers, and Glyph touches them only while holding the lock on Cache.
 */
namespace Tarmac.Engine.Render;

/// <summary>A 5 × 7 block face for text painted into textures (number plates, signs, decals).</summary>
internal static class BlockFont
{
    // Seven rows of five bits per glyph, top row first, written as hex digits of the row values.
    [ProcessWide("the glyph table; nothing writes it after start-up")]
    private static readonly Dictionary<char, string> Rows = new()
    {
        ['A'] = "0E 11 11 1F 11 11 11", ['B'] = "1E 11 11 1E 11 11 1E", ['C'] = "0E 11 10 10 10 11 0E",
        ['D'] = "1E 11 11 11 11 11 1E", ['E'] = "1F 10 10 1E 10 10 1F", ['F'] = "1F 10 10 1E 10 10 10",
        ['G'] = "0E 11 10 17 11 11 0F", ['H'] = "11 11 11 1F 11 11 11", ['I'] = "0E 04 04 04 04 04 0E",
        ['J'] = "07 02 02 02 02 12 0C", ['K'] = "11 12 14 18 14 12 11", ['L'] = "10 10 10 10 10 10 1F",
        ['M'] = "11 1B 15 15 11 11 11", ['N'] = "11 11 19 15 13 11 11", ['O'] = "0E 11 11 11 11 11 0E",
        ['P'] = "1E 11 11 1E 10 10 10", ['Q'] = "0E 11 11 11 15 12 0D", ['R'] = "1E 11 11 1E 14 12 11",
        ['S'] = "0F 10 10 0E 01 01 1E", ['T'] = "1F 04 04 04 04 04 04", ['U'] = "11 11 11 11 11 11 0E",
        ['V'] = "11 11 11 11 11 0A 04", ['W'] = "11 11 11 15 15 15 0A", ['X'] = "11 11 0A 04 0A 11 11",
        ['Y'] = "11 11 0A 04 04 04 04", ['Z'] = "1F 01 02 04 08 10 1F",
        ['0'] = "0E 11 13 15 19 11 0E", ['1'] = "04 0C 04 04 04 04 0E", ['2'] = "0E 11 01 02 04 08 1F",
        ['3'] = "1F 02 04 02 01 11 0E", ['4'] = "02 06 0A 12 1F 02 02", ['5'] = "1F 10 1E 01 01 11 0E",
        ['6'] = "06 08 10 1E 11 11 0E", ['7'] = "1F 01 02 04 08 08 08", ['8'] = "0E 11 11 0E 11 11 0E",
        ['9'] = "0E 11 11 0F 01 02 0C",
        ['-'] = "00 00 00 1F 00 00 00", ['.'] = "00 00 00 00 00 0C 0C", [','] = "00 00 00 00 0C 04 08",
        ['!'] = "04 04 04 04 04 00 04", ['?'] = "0E 11 01 02 04 00 04", [':'] = "00 0C 0C 00 0C 0C 00",
        ['/'] = "01 01 02 04 08 10 10", ['+'] = "00 04 04 1F 04 04 00", ['%'] = "18 19 02 04 08 13 03",
        ['\''] = "04 04 08 00 00 00 00", ['&'] = "0C 12 14 08 15 12 0D", ['#'] = "0A 0A 1F 0A 1F 0A 0A",
        ['$'] = "04 0F 14 0E 05 1E 04", ['('] = "02 04 08 08 08 04 02", [')'] = "08 04 02 02 02 04 08",
        ['*'] = "00 04 15 0E 15 04 00", ['='] = "00 00 1F 00 1F 00 00", ['_'] = "00 00 00 00 00 00 1F",
    };

    [ProcessWide("a cache of decoded glyphs (under its lock); a glyph never changes")]
    private static readonly Dictionary<char, ulong> Cache = new();

    /// <summary>35 bits, row-major from the top, most significant bit of each row on the left; unknown characters draw blank.</summary>
    public static ulong Glyph(char c)
    {
        // Dictionary does not allow a write alongside other access, so the lookup, the decoding
        // and the store share one lock.
        lock (Cache)
        {
            if (Cache.TryGetValue(c, out ulong g))
            {
                return g;
            }

            g = 0;
            // A character without an entry, such as a lowercase letter or a space, keeps g = 0,
            // and that blank is cached too.
            if (Rows.TryGetValue(c, out string? rows))
            {
                string[] parts = rows.Split(' ');
                for (int r = 0; r < 7; r++)
                {
                    // Row r fills bits 5r to 5r + 4: hex 10 in row 1 becomes 0x10 << 5 = 0x200.
                    // The cast must come before the shift, because row 6 reaches bit 34 and would
                    // lose its top bits in an int.
                    g |= (ulong)Convert.ToByte(parts[r], 16) << (r * 5);
                }
            }

            Cache[c] = g;
            return g;
        }
    }
}
