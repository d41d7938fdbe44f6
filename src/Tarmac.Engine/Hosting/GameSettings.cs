namespace Tarmac.Engine.Hosting;

/// <summary>Window settings kept between launches.</summary>
public sealed class WindowSettings
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool Fullscreen { get; set; }

    public bool Vsync { get; set; } = true;

    /// <summary>Multisample anti-aliasing on.</summary>
    public bool Msaa { get; set; } = true;
}

/// <summary>Addresses of the web pages the menus open (http or https only; empty opens nothing).</summary>
public sealed class PageSettings
{
    /// <summary>The game's page in the app store (rate buttons).</summary>
    public string StorePage { get; set; } = string.Empty;

    /// <summary>The privacy-policy page.</summary>
    public string PrivacyPage { get; set; } = string.Empty;

    /// <summary>The maker's developer page listing its other games.</summary>
    public string DeveloperPage { get; set; } = string.Empty;
}

/// <summary>Advertising identifiers; the defaults are placeholders, never secrets.</summary>
public sealed class AdSettings
{
    public string ApplicationId { get; set; } = "tarmac-app";

    public string BannerTopLeft { get; set; } = "banner-top-left";

    public string BannerTopRight { get; set; } = "banner-top-right";

    public string BannerBottomLeft { get; set; } = string.Empty;

    public string BannerBottomRight { get; set; } = string.Empty;

    public string Interstitial { get; set; } = "interstitial";

    public string RewardedVideo { get; set; } = string.Empty;

    public string VideoGameId { get; set; } = "tarmac-video";
}

/// <summary>What the cameras show besides the game.</summary>
public sealed class CameraSettings
{
    /// <summary>Show the ghost of the level's best run beside the player's car.</summary>
    public bool Ghosts { get; set; } = true;
}

/// <summary>The settings file's contents (in the user's config folder).</summary>
public sealed class GameSettings
{
    /// <summary>Settings in use for this run.</summary>
    public static GameSettings Current { get; set; } = new();

    public WindowSettings Window { get; set; } = new();

    public PageSettings Pages { get; set; } = new();

    public AdSettings Ads { get; set; } = new();

    public CameraSettings Camera { get; set; } = new();

    /// <summary>The flow the launcher offered last ("parking" or "stunt"), or empty.</summary>
    public string LastFlow { get; set; } = string.Empty;
}
