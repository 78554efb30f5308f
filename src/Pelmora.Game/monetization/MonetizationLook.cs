using Pelmora.Game.Platform;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Monetization;

/// <summary>The game's theme handed to the simulated ad network and store, so their screens share the window's look.</summary>
public static class MonetizationLook
{
    public static SimulatedScreenLook FromTheme() => new()
    {
        Dim = UITheme.Dim,
        PanelFill = UITheme.PanelFill,
        PanelBorder = UITheme.PanelBorder,
        Title = UITheme.TitleBar,
        Text = UITheme.Text,
        TextMuted = UITheme.TextMuted,
        Positive = UITheme.ButtonFill(ButtonStyle.Positive),
        Neutral = UITheme.ButtonFill(ButtonStyle.Neutral),
        Price = UITheme.Shade(UITheme.Positive, 0.8f),
        TitleSize = UITheme.TitleSize,
        BodySize = UITheme.BodySize,
        SmallSize = UITheme.SmallSize,
        ButtonTextSize = UITheme.BodySize,
        Radius = UITheme.Radius,
        ButtonHeight = UITheme.ButtonHeight,
    };
}
