namespace Tarmac.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>A banner size in reference pixels; a width of −1 spans the whole screen width.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>The full-width banner, as wide as the screen and 50 high.</summary>
    public static readonly AdSize SmartBanner = new(FullWidth, 50);

    /// <summary>Width value meaning "the whole screen width".</summary>
    public const int FullWidth = -1;

    /// <summary>Whether the banner spans the screen width.</summary>
    public bool IsFullWidth => Width == FullWidth;
}

/// <summary>An ad request: targeting keywords, test devices and extras. The game sends empty ones.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords, IReadOnlyList<string> testDevices, IReadOnlyDictionary<string, string> extras)
    {
        Keywords = keywords;
        TestDevices = testDevices;
        Extras = extras;
    }

    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyList<string> TestDevices { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }

    /// <summary>True when the request carries no keywords, test devices or extras.</summary>
    public bool IsEmpty => Keywords.Count == 0 && TestDevices.Count == 0 && Extras.Count == 0;

    /// <summary>Builds a request.</summary>
    public sealed class Builder
    {
        private readonly List<string> _keywords = new();
        private readonly List<string> _testDevices = new();
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        public Builder AddKeyword(string keyword)
        {
            _keywords.Add(keyword);
            return this;
        }

        public Builder AddTestDevice(string device)
        {
            _testDevices.Add(device);
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            _extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(_keywords.ToArray(), _testDevices.ToArray(), new Dictionary<string, string>(_extras, StringComparer.Ordinal));
    }
}

/// <summary>What a rewarded video gives: a type and an amount (the game does not use them).</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}

/// <summary>How a video of the video-ad network ended.</summary>
public enum ShowResult
{
    /// <summary>The video could not be shown.</summary>
    Failed = 0,

    /// <summary>The viewer closed it before the end.</summary>
    Skipped = 1,

    /// <summary>It played to the end.</summary>
    Finished = 2,
}
