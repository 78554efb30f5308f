using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.UI;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Features.EventMission;

/// <summary>
/// A timed feature's button on the city screen: a dark tile with the feature's picture, its name or countdown under
/// it and a red badge, in the column along the right edge under the top bar. The shown buttons stand one under the
/// other in the order of their slots (slot 0 on top), closing up when one is hidden; call <see cref="Restack"/> after
/// showing or hiding one. Paths: "UIRoot/Views/MainView/" + name, with "Icon", "Time" and "Badge" under it.
/// </summary>
public sealed class TimedFeatureButton
{
    public static readonly Vector2 Size = new(112f, 96f);

    public required UIButton Button { get; init; }
    public required UIImage Icon { get; init; }
    public required UILabel Time { get; init; }
    public required UIPanel Badge { get; init; }

    /// <summary>The picture's pulse, when the button was built with one.</summary>
    public AutoScalePingPong? Pulse { get; private init; }

    /// <summary>The tint of the picture while the feature has nothing to do (claimed, all watched).</summary>
    public static readonly Color UnlitTint = new(128, 128, 128);

    // The column's buttons by slot.
    private static readonly SortedList<int, UIButton> Column = new();

    static TimedFeatureButton() => Engine.Hosting.EngineRuntime.RegisterReset(Column.Clear);

    public static TimedFeatureButton Build(UIElement screen, string name, string sprite, int slot)
    {
        UIButton button = UIElement.Create<UIButton>(name, screen);
        UIKit.Style(button, ButtonStyle.Dark);
        button.SizeDelta = Size;
        button.SetAnchor(new Vector2(1f, 0f), new Vector2(1f, 0f));
        Column[slot] = button;
        UIImage icon = UIKit.Icon(button, "Icon", sprite, 58f);
        icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        icon.AnchoredPosition = new Vector2(0f, 6f);
        UILabel time = UIKit.Text(button, "Time", string.Empty, UITheme.MinTextSize, new Color(255, 230, 150), bold: true);
        time.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        time.SizeDelta = new Vector2(Size.X - 6f, UITheme.MinTextSize + 6f);
        time.AnchoredPosition = new Vector2(0f, -6f);
        time.Wrap = false;
        time.BlocksPointer = false;
        UIPanel badge = UIKit.CornerBadge(button, "Badge", "!");
        badge.Visible = false;
        Restack();
        return new TimedFeatureButton { Button = button, Icon = icon, Time = time, Badge = badge };
    }

    /// <summary>A feature's button with its picture's pulse (switched off), hidden until the feature shows it; a tap runs <paramref name="clicked"/>.</summary>
    public static TimedFeatureButton Build(UIElement screen, string name, string sprite, int slot, Action clicked)
    {
        TimedFeatureButton hud = Build(screen, name, sprite, slot);
        AutoScalePingPong pulse = hud.Icon.GameObject.AddComponent<AutoScalePingPong>();
        pulse.scaleSize = new Vector3(0.88f, 0.88f, 1f);
        pulse.disableAnimation();
        hud.Button.Visible = false;
        hud.Button.AddListener(clicked);
        return new TimedFeatureButton { Button = hud.Button, Icon = hud.Icon, Time = hud.Time, Badge = hud.Badge, Pulse = pulse };
    }

    /// <summary>Shows or hides the button and closes up the column.</summary>
    public void Show(bool shown)
    {
        Button.Visible = shown;
        Restack();
    }

    /// <summary>The look of a feature with something to do (plain picture, pulsing) or with nothing to do (grey, still).</summary>
    public void Light(bool lit)
    {
        Icon.Tint = lit ? Color.White : UnlitTint;
        if (lit)
        {
            Pulse?.enableAnimation();
        }
        else
        {
            Pulse?.disableAnimation();
        }
    }

    /// <summary>Places the shown buttons of the column one under the other, from the top.</summary>
    public static void Restack()
    {
        int place = 0;
        foreach (UIButton button in Column.Values)
        {
            if (button.IsDestroyed)
            {
                continue;
            }
            button.AnchoredPosition = new Vector2(-UITheme.SpaceM, UITheme.TopBarHeight + UITheme.SpaceM + place * (Size.Y + UITheme.SpaceS));
            if (button.Visible)
            {
                place++;
            }
        }
    }
}
