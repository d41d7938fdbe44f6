namespace Tarmac.Engine.UI;

/// <summary>Which colour set a button takes from the style.</summary>
public enum ButtonKind
{
    /// <summary>The main action of a screen (play, continue).</summary>
    Primary,

    /// <summary>Other actions (settings, back).</summary>
    Secondary,

    /// <summary>Leaving or destructive actions (quit, reset).</summary>
    Danger,

    /// <summary>Rewards and confirmations (collect, buy).</summary>
    Success,
}

/// <summary>
/// The look of every menu: colours, corner radius and font sizes. Each game passes its own style to
/// <see cref="UiBuilder"/>; sizes are in reference pixels of the 1280 × 720 canvas.
/// </summary>
public sealed record UiStyle
{
    /// <summary>Full-screen backdrop behind menus (usually translucent over the 3D scene).</summary>
    public Color Backdrop { get; init; } = new(0.05f, 0.08f, 0.14f, 0.55f);

    /// <summary>Card panels.</summary>
    public Color Panel { get; init; } = new(0.12f, 0.16f, 0.25f, 0.94f);

    /// <summary>Card title strip.</summary>
    public Color PanelHeader { get; init; } = new(0.18f, 0.24f, 0.38f, 1f);

    /// <summary>Soft shadow under cards and buttons.</summary>
    public Color Shadow { get; init; } = new(0f, 0f, 0f, 0.35f);

    public Color Text { get; init; } = new(0.97f, 0.97f, 1f);

    public Color TextMuted { get; init; } = new(0.7f, 0.75f, 0.85f);

    public Color Primary { get; init; } = new(1f, 0.62f, 0.1f);

    public Color PrimaryText { get; init; } = new(0.16f, 0.08f, 0.02f);

    public Color Secondary { get; init; } = new(0.27f, 0.36f, 0.56f);

    public Color SecondaryText { get; init; } = new(0.96f, 0.97f, 1f);

    public Color Danger { get; init; } = new(0.86f, 0.24f, 0.22f);

    public Color Success { get; init; } = new(0.25f, 0.74f, 0.35f);

    /// <summary>Empty part of bars and gauges.</summary>
    public Color Track { get; init; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>Filled part of bars and gauges.</summary>
    public Color Fill { get; init; } = new(0.3f, 0.85f, 0.45f);

    /// <summary>Corner radius of cards; buttons use <see cref="ButtonRadius"/>.</summary>
    public float CornerRadius { get; init; } = 22f;

    public float ButtonRadius { get; init; } = 16f;

    public float TitleSize { get; init; } = 56f;

    public float HeadingSize { get; init; } = 36f;

    public float BodySize { get; init; } = 26f;

    public float ButtonTextSize { get; init; } = 30f;

    public float SmallSize { get; init; } = 20f;

    /// <summary>How much darker the bottom of a button is than its top (0 flat … 1 black).</summary>
    public float ButtonShade { get; init; } = 0.22f;

    /// <summary>Tint multipliers for hover and pressed (over 1 brightens).</summary>
    public float HoverBrighten { get; init; } = 1.12f;

    public float PressedDarken { get; init; } = 0.78f;

    /// <summary>Colour and label colour for a button kind.</summary>
    public (Color Face, Color Text) ButtonColors(ButtonKind kind) => kind switch
    {
        ButtonKind.Primary => (Primary, PrimaryText),
        ButtonKind.Danger => (Danger, Text),
        ButtonKind.Success => (Success, Text),
        _ => (Secondary, SecondaryText),
    };

    /// <summary>Warm daylight look: navy cards, orange main buttons.</summary>
    public static UiStyle Daylight { get; } = new();

    /// <summary>Night-time look: near-black cards, electric cyan and magenta accents, squarer corners.</summary>
    public static UiStyle Neon { get; } = new()
    {
        Backdrop = new Color(0.02f, 0.01f, 0.06f, 0.6f),
        Panel = new Color(0.07f, 0.06f, 0.13f, 0.94f),
        PanelHeader = new Color(0.35f, 0.1f, 0.45f, 1f),
        Text = new Color(0.98f, 0.96f, 1f),
        TextMuted = new Color(0.72f, 0.68f, 0.85f),
        Primary = new Color(0.1f, 0.85f, 0.95f),
        PrimaryText = new Color(0.02f, 0.08f, 0.12f),
        Secondary = new Color(0.42f, 0.2f, 0.66f),
        Danger = new Color(0.95f, 0.2f, 0.45f),
        Success = new Color(0.55f, 0.95f, 0.25f),
        Fill = new Color(0.1f, 0.85f, 0.95f),
        CornerRadius = 12f,
        ButtonRadius = 10f,
    };
}
