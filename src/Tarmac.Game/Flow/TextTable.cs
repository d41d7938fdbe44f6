namespace Tarmac.Game.Flow;

/// <summary>
/// The texts of a label that shows a whole number (speed, distance, a clock), each made the first time
/// it is shown and kept, so a read-out that changes every frame makes no garbage. Numbers outside
/// <c>min … max</c> are made each time they are asked for. Main thread only.
/// </summary>
public sealed class TextTable
{
    private readonly string?[] _texts;
    private readonly int _min;
    private readonly Func<int, string> _make;

    /// <summary>
    /// A table for <paramref name="min"/> … <paramref name="max"/>, whose texts <paramref name="make"/>
    /// writes; those up to <paramref name="madeUpTo"/> are made at once (the values a read-out usually
    /// runs through, so even their first showing allocates nothing), the rest when first shown.
    /// </summary>
    public TextTable(int min, int max, Func<int, string> make, int madeUpTo = int.MinValue)
    {
        _min = min;
        _texts = new string?[Math.Max(0, max - min + 1)];
        _make = make;
        for (int n = min; n <= Math.Min(max, madeUpTo); n++)
        {
            _texts[n - min] = make(n);
        }
    }

    /// <summary>The text of <paramref name="n"/>.</summary>
    public string this[int n]
    {
        get
        {
            int i = n - _min;
            if ((uint)i >= (uint)_texts.Length)
            {
                return _make(n);
            }

            return _texts[i] ??= _make(n);
        }
    }

    /// <summary>Plain whole numbers in the invariant culture.</summary>
    public static TextTable Numbers(int min, int max, int madeUpTo = int.MinValue) =>
        new(min, max, static n => n.ToString(System.Globalization.CultureInfo.InvariantCulture), madeUpTo);
}
