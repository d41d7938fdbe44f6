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

/// <summary>Sound levels, in percent (0 … 100); the menus' music switches act on top of them.</summary>
public sealed class AudioSettings
{
    /// <summary>Music volume, 0 … 100 %.</summary>
    public int MusicVolume { get; set; } = 80;

    /// <summary>Sound-effect volume (engine, clicks, chimes), 0 … 100 %.</summary>
    public int EffectsVolume { get; set; } = 100;
}

/// <summary>How the 3D picture is drawn; the window's size and modes are in <see cref="WindowSettings"/>.</summary>
public sealed class DisplaySettings
{
    /// <summary>Sun shadows: "off", "low" or "high".</summary>
    public string ShadowQuality { get; set; } = "high";

    /// <summary>Frames per second at most, 30 … 360; 0 for no cap.</summary>
    public int FrameRateCap { get; set; }

    /// <summary>
    /// The size the 3D picture is drawn at against the window: "auto" (chosen from the frame time), or
    /// "100", "75", "50" (per cent); the interface is always drawn at the window's full size.
    /// </summary>
    public string RenderScale { get; set; } = "auto";
}

/// <summary>Keyboard keys per action: key names separated by spaces (the names of <see cref="Tarmac.Engine.Input.Key"/>).</summary>
public sealed class KeyBindings
{
    public string Throttle { get; set; } = "Up W";

    public string Brake { get; set; } = "Down S";

    public string SteerLeft { get; set; } = "Left A";

    public string SteerRight { get; set; } = "Right D";

    public string Handbrake { get; set; } = "Space";

    public string Boost { get; set; } = "LeftShift RightShift";

    public string Pause { get; set; } = "Escape P";

    public string MenuUp { get; set; } = "Up W";

    public string MenuDown { get; set; } = "Down S";

    public string MenuLeft { get; set; } = "Left A";

    public string MenuRight { get; set; } = "Right D";

    public string Confirm { get; set; } = "Enter Space";

    public string Back { get; set; } = "Escape";
}

/// <summary>Gamepad buttons per action (the Pad… names of <see cref="Tarmac.Engine.Input.Key"/>); the left stick always steers.</summary>
public sealed class PadBindings
{
    public string Throttle { get; set; } = "PadRT";

    public string Brake { get; set; } = "PadLT";

    public string SteerLeft { get; set; } = "PadLeft";

    public string SteerRight { get; set; } = "PadRight";

    public string Handbrake { get; set; } = "PadA";

    public string Boost { get; set; } = "PadX PadRB";

    public string Pause { get; set; } = "PadStart PadBack";

    public string MenuUp { get; set; } = "PadUp";

    public string MenuDown { get; set; } = "PadDown";

    public string MenuLeft { get; set; } = "PadLeft";

    public string MenuRight { get; set; } = "PadRight";

    public string Confirm { get; set; } = "PadA";

    public string Back { get; set; } = "PadB";
}

/// <summary>Steering feel and the key and gamepad bindings; the control layout and side stay in the saved progress.</summary>
public sealed class ControlSettings
{
    /// <summary>Steering sensitivity, 25 … 200 % of full lock per unit of input.</summary>
    public int SteeringSensitivity { get; set; } = 100;

    /// <summary>The sides the driving controls can be on: asked at each parking level, or fixed.</summary>
    public static readonly string[] Sides = { "ask", "left", "right" };

    /// <summary>Which side the on-screen controls go: "ask" (each parking level asks), "left" or "right" (left- or right-handed).</summary>
    public string Side { get; set; } = "ask";

    /// <summary>Gamepad stick deadzone, 0 … 50 % of its travel.</summary>
    public int Deadzone { get; set; } = 12;

    /// <summary>Stick response curve exponent in percent, 100 (linear) … 300 (cubic: fine near the centre).</summary>
    public int ResponseCurve { get; set; } = 150;

    /// <summary>Whether the on-screen driving controls always show; false fades them while keys or a gamepad drive.</summary>
    public bool AlwaysShowTouch { get; set; }

    public KeyBindings Keys { get; set; } = new();

    public PadBindings Gamepad { get; set; } = new();
}

/// <summary>What the cameras show.</summary>
public sealed class CameraSettings
{
    /// <summary>Chase camera distance, 60 … 160 % of the standard.</summary>
    public int Distance { get; set; } = 100;

    /// <summary>Whether the cinematic side views cut in on the courses.</summary>
    public bool SideViews { get; set; } = true;

    /// <summary>Whether ghost cars show.</summary>
    public bool Ghosts { get; set; } = true;
}

/// <summary>The settings file's contents (in the user's config folder).</summary>
public sealed class GameSettings
{
    /// <summary>Settings in use for this run.</summary>
    public static GameSettings Current
    {
        get => EngineContext.Current.Settings.Current;
        set
        {
            SettingsState s = EngineContext.Current.Settings;
            s.Current = value;
            s.Revision++;
        }
    }

    /// <summary>Bumped whenever the settings in use change, so readers that cache what they parsed know to look again.</summary>
    public static int Revision => EngineContext.Current.Settings.Revision;

    /// <summary>Marks <see cref="Current"/> as changed (the settings screen calls it after each edit).</summary>
    public static void NotifyChanged() => EngineContext.Current.Settings.Revision++;

    public WindowSettings Window { get; set; } = new();

    public AudioSettings Audio { get; set; } = new();

    public DisplaySettings Display { get; set; } = new();

    public ControlSettings Controls { get; set; } = new();

    public CameraSettings Camera { get; set; } = new();

    public PageSettings Pages { get; set; } = new();

    public AdSettings Ads { get; set; } = new();

    /// <summary>The flow the launcher offered last ("parking" or "stunt"), or empty.</summary>
    public string LastFlow { get; set; } = string.Empty;
}

/// <summary>The settings of one running game: those in use, their revision and the file they came from.</summary>
internal sealed class SettingsState
{
    public GameSettings Current = new();
    public int Revision;
    public string? Path;
    public bool CanSave;
}
