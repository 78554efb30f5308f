using System.Numerics;
using Pelmora.Engine.Input;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;

namespace Pelmora.Game.UI.Frame;

/// <summary>A framed window: the panel, its title bar and title, the close button (when it has one) and the body below the title.</summary>
public sealed class UIWindow
{
    public required UIPanel Panel { get; init; }

    public required UILabel Title { get; init; }

    public UIButton? Close { get; init; }

    /// <summary>The area under the title bar, inset by the theme's spacing: put the window's contents here.</summary>
    public required UIElement Body { get; init; }
}

/// <summary>An icon with a count beside it (a currency, a product amount).</summary>
public sealed class UIIconCount
{
    public required UIElement Root { get; init; }

    public required UIImage Icon { get; init; }

    public required UILabel Count { get; init; }
}

/// <summary>
/// The widget kit every page and popup is built from, in the one look of <see cref="UITheme"/>: framed windows over a
/// dimmed city, text that shrinks rather than spills, buttons with hover, pressed and greyed looks, price buttons with
/// their currency icon, icon-and-count labels, and clipped scroll lists that scroll with the wheel and a drag.
/// Sizes and positions are reference units of the 1280x720 canvas.
/// </summary>
public static class UIKit
{
    // ---- text and pictures ----

    /// <summary>A label in the theme's text colour; it shrinks to fit its rect down to the smallest text size.</summary>
    public static UILabel Text(UIElement parent, string name, string text, float size = UITheme.BodySize, Color? color = null, bool bold = false)
    {
        UILabel label = UILabel.Create(parent, name, text, size);
        label.Color = color ?? UITheme.Text;
        label.Bold = bold;
        label.MinFontSize = UITheme.MinTextSize;
        return label;
    }

    /// <summary>A label that shows the localized text of <paramref name="key"/> (and follows language changes).</summary>
    public static UILabel KeyText(UIElement parent, string name, string key, float size = UITheme.BodySize, Color? color = null, bool bold = false)
    {
        UILabel label = Text(parent, name, string.Empty, size, color, bold);
        label.LocalizationKey = key;
        return label;
    }

    /// <summary>A picture by sprite name; it takes no taps (taps go to what lies under it).</summary>
    public static UIImage Icon(UIElement parent, string name, string? sprite, float size)
    {
        UIImage image = UIImage.Create(parent, name, sprite);
        image.SizeDelta = new Vector2(size, size);
        image.PreserveAspect = true;
        image.BlocksPointer = false;
        return image;
    }

    /// <summary>An icon at the left with a count to its right, inside a box of <paramref name="size"/>.</summary>
    public static UIIconCount IconCount(UIElement parent, string name, string? sprite, string count, Vector2 size, Color? color = null)
    {
        UIElement root = UIElement.Create<UIElement>(name, parent);
        root.SizeDelta = size;
        UIImage icon = Icon(root, "Icon", sprite, size.Y);
        icon.SetAnchor(new Vector2(0f, 0.5f));
        UILabel text = Text(root, "Count", count, Math.Min(UITheme.CounterSize, size.Y * 0.7f), color ?? UITheme.Text, bold: true);
        text.Alignment = TextAlign.Left;
        text.Wrap = false;
        text.AnchorMin = new Vector2(0f, 0f);
        text.AnchorMax = new Vector2(1f, 1f);
        text.Pivot = new Vector2(0f, 0.5f);
        text.SizeDelta = new Vector2(-(size.Y + UITheme.SpaceS), 0f);
        text.AnchoredPosition = new Vector2(size.Y + UITheme.SpaceS, 0f);
        return new UIIconCount { Root = root, Icon = icon, Count = text };
    }

    // ---- panels and buttons ----

    /// <summary>A rounded panel with the theme's fill, border and soft shadow.</summary>
    public static UIPanel Panel(UIElement parent, string name, Vector2 size, Color? fill = null, bool shadow = true)
    {
        UIPanel panel = UIPanel.Create(parent, name, fill ?? UITheme.PanelFill);
        panel.SizeDelta = size;
        panel.CornerRadius = UITheme.Radius;
        if (shadow)
        {
            panel.ShadowSize = UITheme.ShadowSize;
            panel.ShadowColor = UITheme.Shadow;
        }
        return panel;
    }

    /// <summary>Gives a button the colours of a style: its fill, a lighter hover, a darker press, grey when greyed out.</summary>
    public static void Style(UIButton button, ButtonStyle style)
    {
        Color fill = UITheme.ButtonFill(style);
        button.FillColor = fill;
        button.HoverColor = UITheme.Shade(fill, 1.15f);
        button.PressedColor = UITheme.Shade(fill, 0.85f);
        button.DisabledColor = UITheme.Disabled;
        button.CornerRadius = UITheme.Radius;
    }

    /// <summary>A button with a caption (a literal text; use <see cref="KeyButton"/> for a localized one).</summary>
    public static UIButton Button(UIElement parent, string name, string caption, Vector2 size, ButtonStyle style = ButtonStyle.Primary)
    {
        UIButton button = UIElement.Create<UIButton>(name, parent);
        button.SizeDelta = size;
        Style(button, style);
        UILabel label = Text(button, "Label", caption, Math.Min(UITheme.BodySize + 2f, size.Y * 0.45f), UITheme.TextLight, bold: true);
        label.Stretch();
        label.SizeDelta = new Vector2(-UITheme.SpaceM, -4f);
        label.Wrap = false;
        return button;
    }

    /// <summary>A button whose caption is the localized text of <paramref name="key"/>.</summary>
    public static UIButton KeyButton(UIElement parent, string name, string key, Vector2 size, ButtonStyle style = ButtonStyle.Primary)
    {
        UIButton button = Button(parent, name, string.Empty, size, style);
        button.Label!.LocalizationKey = key;
        return button;
    }

    /// <summary>A button with a price inside: the currency's icon and the amount (rich text, so a shortfall shows red).</summary>
    public static UIButton PriceButton(UIElement parent, string name, string? currencySprite, string price, Vector2 size, ButtonStyle style = ButtonStyle.Positive)
    {
        UIButton button = UIElement.Create<UIButton>(name, parent);
        button.SizeDelta = size;
        Style(button, style);
        float iconSize = size.Y * 0.62f;
        // The label comes first so it is the button's caption; the icon sits at its left.
        UILabel label = Text(button, "Label", price, Math.Min(UITheme.BodySize + 2f, size.Y * 0.45f), UITheme.TextLight, bold: true);
        label.Stretch();
        label.Wrap = false;
        label.SizeDelta = new Vector2(-(iconSize + UITheme.SpaceM * 1.5f), -4f);
        label.AnchoredPosition = new Vector2(iconSize / 2f + UITheme.SpaceS / 2f, 0f);
        UIImage icon = Icon(button, "Icon", currencySprite, iconSize);
        icon.SetAnchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        icon.AnchoredPosition = new Vector2(UITheme.SpaceS, 0f);
        return button;
    }

    /// <summary>A picture button (the top bar's plus, a close cross); <paramref name="sprite"/> fills it, with no face behind.</summary>
    public static UIButton IconButton(UIElement parent, string name, string sprite, float size)
    {
        UIButton button = UIElement.Create<UIButton>(name, parent);
        button.SizeDelta = new Vector2(size, size);
        button.FillColor = Color.Clear;
        button.HoverColor = new Color(255, 255, 255, 40);
        button.PressedColor = new Color(0, 0, 0, 40);
        button.DisabledColor = Color.Clear;
        button.CornerRadius = size / 2f;
        UIImage icon = Icon(button, "Icon", sprite, size);
        icon.Stretch();
        return button;
    }

    /// <summary>A tall button with an icon above its caption (the main buttons of the city screen).</summary>
    public static UIButton TileButton(UIElement parent, string name, string sprite, string captionKey, Vector2 size, ButtonStyle style = ButtonStyle.Dark)
    {
        UIButton button = UIElement.Create<UIButton>(name, parent);
        button.SizeDelta = size;
        Style(button, style);
        UILabel label = Text(button, "Label", string.Empty, UITheme.SmallSize, UITheme.TextLight, bold: true);
        label.LocalizationKey = captionKey;
        label.Wrap = false;
        label.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        label.SizeDelta = new Vector2(size.X - UITheme.SpaceS, UITheme.SmallSize + 6f);
        label.AnchoredPosition = new Vector2(0f, -6f);
        UIImage icon = Icon(button, "Icon", sprite, size.Y - UITheme.SmallSize - 22f);
        icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        icon.AnchoredPosition = new Vector2(0f, 6f);
        return button;
    }

    /// <summary>A small red badge with a count at the top-right corner of <paramref name="owner"/>; hidden until shown.</summary>
    public static UIPanel CornerBadge(UIElement owner, string name, string text, float height = 24f)
    {
        UIPanel badge = UIPanel.Create(owner, name, UITheme.Badge);
        badge.BlocksPointer = false;
        badge.CornerRadius = height / 2f;
        badge.SetAnchor(new Vector2(1f, 0f), new Vector2(0.5f, 0.5f));
        badge.AnchoredPosition = new Vector2(-6f, 6f);
        badge.SizeDelta = new Vector2(Math.Max(height, 12f * text.Length + 12f), height);
        badge.SortOrder = 10;
        UILabel label = Text(badge, "Text", text, height * 0.7f, UITheme.TextLight, bold: true);
        label.Stretch();
        label.Wrap = false;
        return badge;
    }

    /// <summary>A horizontal bar filled by its value (experience, progress).</summary>
    public static UIProgressBar Bar(UIElement parent, string name, Vector2 size, Color? fill = null)
    {
        UIProgressBar bar = UIProgressBar.Create(parent, name, size);
        bar.FillColor = fill ?? UITheme.ExpFill;
        bar.BackgroundColor = UITheme.BarBack;
        bar.CornerRadius = size.Y / 2f;
        bar.BlocksPointer = false;
        return bar;
    }

    // ---- windows, pages and lists ----

    /// <summary>
    /// A framed window centred in <paramref name="parent"/> (a popup or a page view) over a dimmed, tap-proof city: a
    /// rounded panel with a shadow, a title bar with the localized <paramref name="titleKey"/> (null: no title text) and,
    /// when <paramref name="onClose"/> is given, a close button at the top right that Escape presses too.
    /// </summary>
    public static UIWindow Window(UIElement parent, string titleKey, Vector2 size, Action? onClose)
    {
        UIPanel dim = UIPanel.Create(parent, "Dim", UITheme.Dim);
        dim.Stretch();
        dim.SortOrder = -1000;
        UIPanel panel = Panel(parent, "Window", size);
        panel.BorderColor = UITheme.PanelBorder;
        panel.BorderWidth = 2f;
        // Only the window grows in the show animation; the dim covers the whole city from the first frame.
        if (parent is UIPopup popup)
        {
            popup.AnimatedPart ??= panel;
        }
        else if (parent is UIView view)
        {
            view.AnimatedPart ??= panel;
        }
        UIPanel bar = UIPanel.Create(panel, "TitleBar", UITheme.TitleBar);
        bar.BlocksPointer = false;
        bar.CornerRadius = UITheme.Radius;
        bar.AnchorMin = new Vector2(0f, 0f);
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.SizeDelta = new Vector2(0f, UITheme.TitleBarHeight);
        UILabel title = Text(bar, "Title", string.Empty, UITheme.TitleSize, UITheme.TitleText, bold: true);
        title.Stretch();
        title.SizeDelta = new Vector2(-2f * (UITheme.TitleBarHeight + UITheme.SpaceS), 0f);
        title.Wrap = false;
        if (!string.IsNullOrEmpty(titleKey))
        {
            title.LocalizationKey = titleKey;
        }
        UIButton? close = null;
        if (onClose != null)
        {
            close = IconButton(panel, "Close", "ui_close", 44f);
            close.SetAnchor(new Vector2(1f, 0f), new Vector2(0.5f, 0.5f));
            close.AnchoredPosition = new Vector2(-10f, 10f);
            close.SortOrder = 20;
            close.AddListener(onClose);
            BackKey.Add(close);
        }
        UIElement body = UIElement.Create<UIElement>("Body", panel);
        body.Stretch();
        body.AnchoredPosition = new Vector2(0f, UITheme.TitleBarHeight / 2f);
        body.SizeDelta = new Vector2(-2f * UITheme.SpaceL, -UITheme.TitleBarHeight - 2f * UITheme.SpaceM);
        return new UIWindow { Panel = panel, Title = title, Close = close, Body = body };
    }

    /// <summary>
    /// A full-screen page view shown on <paramref name="showEvent"/> and hidden on <paramref name="closeEvent"/>, with a
    /// framed window whose close button (and Escape) sends <paramref name="closeEvent"/>. The view starts hidden.
    /// </summary>
    public static (UIView View, UIWindow Window) Page(string name, string titleKey, string showEvent, string closeEvent, Vector2 size)
    {
        UIView view = UIView.Create(name);
        view.ShowOn(showEvent).HideOn(closeEvent);
        UIWindow window = Window(view, titleKey, size, () => UIEvents.Send(closeEvent));
        view.SetHiddenImmediate();
        return (view, window);
    }

    /// <summary>A clipped scroll list of <paramref name="size"/> with a thin bar; it scrolls with the wheel and a drag.</summary>
    public static UIScrollView ScrollList(UIElement parent, string name, Vector2 size, bool vertical = true)
    {
        UIScrollView scroll = UIScrollView.Create(parent, name, size);
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        scroll.ScrollbarColor = new Color(0, 0, 0, 80);
        return scroll;
    }

    /// <summary>Places the rows of a list one under the other (or side by side) with a gap, and sizes its content to hold them.</summary>
    public static void LayoutRows(UIScrollView scroll, float step, float gap = UITheme.SpaceS)
    {
        UIElement content = scroll.Content;
        float at = 0f;
        foreach (UIElement row in content.Children)
        {
            if (!row.Visible)
            {
                continue;
            }
            row.SetAnchor(scroll.Vertical ? new Vector2(0.5f, 0f) : new Vector2(0f, 0.5f), scroll.Vertical ? new Vector2(0.5f, 0f) : new Vector2(0f, 0.5f));
            row.AnchoredPosition = scroll.Vertical ? new Vector2(0f, at) : new Vector2(at, 0f);
            at += step + gap;
        }
        Vector2 view = scroll.Size;
        content.SizeDelta = scroll.Vertical ? new Vector2(view.X, Math.Max(view.Y, at - gap)) : new Vector2(Math.Max(view.X, at - gap), view.Y);
        scroll.ScrollOffset = scroll.ScrollOffset;
    }
}

/// <summary>
/// Escape presses the close button of the window opened last that is still on screen (one per key press). Windows made
/// with <see cref="UIKit.Window"/> register their close buttons here.
/// </summary>
public sealed class BackKey : Behaviour
{
    private static readonly List<UIButton> Buttons = new();
    private static int lastFrame = -1;

    static BackKey() => Engine.Hosting.EngineRuntime.RegisterReset(() =>
    {
        Buttons.Clear();
        lastFrame = -1;
    });

    public static void Add(UIButton button)
    {
        Buttons.Add(button);
        if (button.GameObject.GetComponent<BackKey>() == null)
        {
            button.GameObject.AddComponent<BackKey>();
        }
    }

    /// <summary>The close button Escape would press now, or null.</summary>
    public static UIButton? Current
    {
        get
        {
            Buttons.RemoveAll(b => b.IsDestroyed);
            UIButton? best = null;
            int bestLayer = int.MinValue;
            for (int i = Buttons.Count - 1; i >= 0; i--)
            {
                UIButton b = Buttons[i];
                if (!b.IsVisibleInHierarchy || !b.Interactable)
                {
                    continue;
                }
                int layer = LayerOf(b);
                if (layer > bestLayer)
                {
                    best = b;
                    bestLayer = layer;
                }
            }
            return best;
        }
    }

    // Popups over pages; among popups, the one shown last.
    private static int LayerOf(UIElement e)
    {
        int layer = 0;
        for (UIElement? p = e; p != null; p = p.Parent)
        {
            if (p is UIPopup popup)
            {
                layer = 1_000_000 + popup.SortOrder;
            }
        }
        return layer;
    }

    protected override void Update()
    {
        if (!InputState.GetKeyDown(KeyCode.Escape) || lastFrame == Engine.Timing.GameTime.FrameCount)
        {
            return;
        }
        lastFrame = Engine.Timing.GameTime.FrameCount;
        Current?.Click();
    }

    /// <summary>True when Escape has a window to close (the city's quit question then waits).</summary>
    public static bool HasWindow => Current != null;
}
