using Pelmora.Engine.Rendering;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// The one look of every screen: colours, font sizes, spacing, corner radius and shadow, in reference units of the
/// 1280x720 canvas (the canvas scales with the window). Pages and popups read these through <see cref="UIKit"/>; no
/// screen picks its own numbers.
/// </summary>
public static class UITheme
{
    // ---- colours ----

    /// <summary>The dim laid over the city under a popup or page.</summary>
    public static readonly Color Dim = new(0, 0, 0, 115);

    public static readonly Color PanelFill = new(250, 246, 236);
    public static readonly Color PanelBorder = new(214, 200, 176);
    public static readonly Color TitleBar = new(72, 112, 176);
    public static readonly Color TitleText = new(255, 255, 255);
    public static readonly Color Text = new(58, 52, 48);
    public static readonly Color TextMuted = new(118, 110, 102);
    public static readonly Color TextLight = new(255, 255, 255);
    public static readonly Color Shortfall = new(255, 0, 0);

    /// <summary>The strip behind the top bar and its pills.</summary>
    public static readonly Color BarFill = new(24, 34, 52, 190);
    public static readonly Color PillFill = new(12, 18, 30, 170);

    public static readonly Color Primary = new(66, 133, 224);
    public static readonly Color Positive = new(88, 180, 80);
    public static readonly Color Warning = new(236, 150, 40);
    public static readonly Color Danger = new(214, 74, 64);
    public static readonly Color Neutral = new(150, 150, 162);
    public static readonly Color Disabled = new(160, 160, 160);

    public static readonly Color Badge = new(226, 56, 48);
    public static readonly Color BarBack = new(20, 26, 38, 200);
    public static readonly Color ExpFill = new(250, 196, 45);

    /// <summary>The tint of an icon on a tab that is not selected: the picture, faded.</summary>
    public static readonly Color FadedIcon = new(255, 255, 255, 140);

    public static readonly Color RankN = new(130, 170, 115);
    public static readonly Color RankR = new(70, 140, 230);
    public static readonly Color RankSR = new(170, 90, 215);

    // ---- text ----

    public const float TitleSize = 28f;
    public const float BodySize = 20f;
    public const float SmallSize = 16f;

    /// <summary>No text is drawn smaller than this, even when shrunk to fit.</summary>
    public const float MinTextSize = 14f;

    /// <summary>Numbers of the top bar.</summary>
    public const float CounterSize = 22f;

    // ---- shapes ----

    public const float Radius = 12f;
    public const float SmallRadius = 8f;
    public const float ShadowSize = 10f;
    public static readonly Color Shadow = new(0, 0, 0, 80);

    public const float SpaceS = 8f;
    public const float SpaceM = 16f;
    public const float SpaceL = 24f;

    public const float TitleBarHeight = 56f;
    public const float ButtonHeight = 56f;
    public const float TopBarHeight = 60f;

    /// <summary>The fill of a button style.</summary>
    public static Color ButtonFill(ButtonStyle style) => style switch
    {
        ButtonStyle.Positive => Positive,
        ButtonStyle.Neutral => Neutral,
        ButtonStyle.Danger => Danger,
        ButtonStyle.Warning => Warning,
        ButtonStyle.Dark => PillFill,
        _ => Primary,
    };

    /// <summary>A colour lighter (factor above 1) or darker (below 1).</summary>
    public static Color Shade(Color c, float factor) => factor <= 1f
        ? c.Scale(factor)
        : new Color((byte)Math.Min(255f, c.R + (255 - c.R) * (factor - 1f)), (byte)Math.Min(255f, c.G + (255 - c.G) * (factor - 1f)), (byte)Math.Min(255f, c.B + (255 - c.B) * (factor - 1f)), c.A);
}

/// <summary>What a button is for, which sets its colour.</summary>
public enum ButtonStyle
{
    Primary = 0,
    Positive = 1,
    Neutral = 2,
    Danger = 3,
    Warning = 4,
    Dark = 5,
}
