using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.Features.Tutorial;

/// <summary>
/// The widgets of the tutorial overlay, under the UI root's child "tutorial": four dimming panels that leave a hole
/// over what a step points at (all four take taps), the step's popup "popup" (a message window with its "button",
/// or a hint bubble with a transparent "target" button over the hole) and the pointing hand "hand", whose rect is
/// centred on the point to tap. The layer hides itself while a game popup is on screen.
/// </summary>
public sealed class TutorialOverlayView
{
    /// <summary>The message popup with a "next" button that reveals the closing one.</summary>
    public const string NextPopup = "uiPopup_tutorialNext";

    public const string HandSprite = "spr_tutorialHand";

    private const float HandSize = 112f;
    private const float BuildingHole = 150f;
    private const float WidgetPadding = 8f;
    private static readonly Color DimColor = new(0, 0, 0, 160);

    private TutorialOverlayView(UIElement layer, UIPanel[] dims, UIImage hand)
    {
        Layer = layer;
        Dims = dims;
        Hand = hand;
    }

    public UIElement Layer { get; }

    /// <summary>Top, bottom, left and right of the hole.</summary>
    public UIPanel[] Dims { get; }

    public UIImage Hand { get; }

    /// <summary>The hole of the open step, in canvas units; null when the step points at nothing shown.</summary>
    public UIRect? Hole { get; private set; }

    public static void RegisterTemplates()
    {
        UIPopups.Register(TutorialUIController.MessagePopup, p => BuildMessage(p, next: false));
        UIPopups.Register(NextPopup, p => BuildMessage(p, next: true));
        UIPopups.Register(TutorialUIController.HandPopup, BuildHand);
    }

    public static TutorialOverlayView Build(UIRoot root)
    {
        UIElement layer = UIElement.Create<UIElement>(TutorialUIController.LayerName, root);
        layer.Stretch();
        // Over the pages and popups, under the reward flights.
        layer.SortOrder = 150;
        var dims = new UIPanel[4];
        string[] names = { "dimTop", "dimBottom", "dimLeft", "dimRight" };
        for (int i = 0; i < 4; i++)
        {
            UIPanel dim = UIPanel.Create(layer, names[i], DimColor);
            dim.SetAnchor(Vector2.Zero, Vector2.Zero);
            dim.BlocksPointer = true;
            dim.SortOrder = -1000;
            dims[i] = dim;
        }
        UIImage hand = UIImage.Create(layer, "hand", HandSprite);
        hand.BlocksPointer = false;
        hand.SetAnchor(Vector2.Zero, new Vector2(0.5f, 0.5f));
        hand.SizeDelta = new Vector2(HandSize, HandSize);
        hand.SortOrder = 1_000_000;
        hand.Visible = false;
        layer.Visible = false;
        return new TutorialOverlayView(layer, dims, hand);
    }

    public void Destroy()
    {
        if (!Layer.IsDestroyed)
        {
            GameObject.Destroy(Layer.GameObject);
        }
    }

    /// <summary>A fresh popup of the profile's template, filled and moved into the layer as "popup".</summary>
    public UIPopup? FetchPopup(TutorialProfile profile)
    {
        UIPopup? popup = UIPopups.Get(profile.popupName);
        if (popup == null)
        {
            return null;
        }
        popup.SetParent(Layer);
        popup.GameObject.Name = "popup";
        popup.Stretch();
        popup.SetLabelKey(1, profile.text);
        if (profile.popupName == TutorialUIController.HandPopup)
        {
            return popup;
        }
        if (string.IsNullOrEmpty(profile.title))
        {
            popup.Labels[0].Visible = false;
        }
        else
        {
            popup.SetLabelKey(0, profile.title);
        }
        if (profile.popupName == NextPopup)
        {
            // Slot 0 closes the step; the visible "next" reveals it with the second page of text.
            popup.SetButtonLabelKey(0, profile.button2 ?? "tutorialOk");
            popup.SetButtonLabelKey(1, profile.button ?? "tutorialNext");
            UIButton next = popup.Buttons[1];
            UIButton closer = popup.Buttons[0];
            UILabel text = popup.Labels[1];
            next.AddListener(() =>
            {
                next.Interactable = false;
                next.Visible = false;
                closer.Visible = true;
                if (!string.IsNullOrEmpty(profile.text2))
                {
                    text.LocalizationKey = profile.text2;
                }
            });
        }
        else
        {
            popup.SetButtonLabelKey(0, profile.button ?? "tutorialOk");
        }
        return popup;
    }

    /// <summary>Presses the widget a step points at, as the tap under the hand would have.</summary>
    public void PressPointed(TutorialProfile profile)
    {
        if (profile.point?.widget is not { } path)
        {
            return;
        }
        for (UIElement? e = FindWidget(path); e != null; e = e.Parent)
        {
            if (e is UIButton button)
            {
                button.Click();
                return;
            }
        }
    }

    /// <summary>Lays the layer out for the open step: the hole, the dims, the hand and the hint bubble.</summary>
    public void Refresh(TutorialUIController overlay)
    {
        UIPopup? popup = null;
        TutorialProfile? profile = null;
        foreach ((int step, UIPopup open) in overlay._d_tutorialPopup)
        {
            if (!open.IsReleased)
            {
                popup = open;
                profile = overlay._d_tutorialProfile.GetValueOrDefault(step);
            }
        }
        // A popup that is hiding still shows over the dims until it is gone.
        bool hiding = Layer.Children.Any(c => c is UIPopup p && p.IsVisible);
        if (popup == null && !hiding)
        {
            Layer.Visible = false;
            Hole = null;
            return;
        }
        Layer.Visible = !GamePopupShown();
        Hole = popup != null && profile?.point != null ? Locate(profile.point) : null;
        LayDims(Hole);
        bool hand = Hole is UIRect && popup != null && profile?.popupName == TutorialUIController.HandPopup;
        Hand.Visible = hand;
        if (popup != null && profile?.popupName == TutorialUIController.HandPopup)
        {
            LayHandPopup(popup, Hole);
        }
        if (Hand.Visible && Hole is UIRect hole)
        {
            Hand.AnchoredPosition = hole.Center;
            // Near an edge of the screen (the shop, the driver panel) the hand shrinks about the point it marks, so
            // all of it stays on screen at its largest pulse.
            Vector2 canvas = Layer.Root?.CanvasSize ?? UIRoot.DefaultReferenceResolution;
            float room = MathF.Min(MathF.Min(hole.Center.X, canvas.X - hole.Center.X), MathF.Min(hole.Center.Y, canvas.Y - hole.Center.Y));
            float size = Math.Clamp(2f * room / 1.08f, 48f, HandSize);
            Hand.SizeDelta = new Vector2(size, size);
            float pulse = 1f + 0.08f * MathF.Sin((float)GameTime.RealtimeSinceStartup * 6f);
            Hand.Scale = new Vector2(pulse, pulse);
        }
    }

    /// <summary>True while a popup of the game (not a toast) is on screen: the layer makes way for it.</summary>
    private static bool GamePopupShown()
    {
        foreach (UIElement child in UIRoot.Main.Popups.Children)
        {
            if (child is UIPopup p && p.IsVisible && p.TemplateName != PopupTemplates.Toast && p.TemplateName != UIPopups.ToastTemplate)
            {
                return true;
            }
        }
        return false;
    }

    private void LayDims(UIRect? hole)
    {
        Vector2 canvas = Layer.Root?.CanvasSize ?? UIRoot.DefaultReferenceResolution;
        if (hole is not UIRect h)
        {
            Set(Dims[0], 0f, 0f, canvas.X, canvas.Y);
            Set(Dims[1], 0f, 0f, 0f, 0f);
            Set(Dims[2], 0f, 0f, 0f, 0f);
            Set(Dims[3], 0f, 0f, 0f, 0f);
            return;
        }
        float top = Math.Clamp(h.Y, 0f, canvas.Y);
        float bottom = Math.Clamp(h.Bottom, 0f, canvas.Y);
        float left = Math.Clamp(h.X, 0f, canvas.X);
        float right = Math.Clamp(h.Right, 0f, canvas.X);
        Set(Dims[0], 0f, 0f, canvas.X, top);
        Set(Dims[1], 0f, bottom, canvas.X, canvas.Y - bottom);
        Set(Dims[2], 0f, top, left, bottom - top);
        Set(Dims[3], right, top, canvas.X - right, bottom - top);
    }

    private static void Set(UIElement e, float x, float y, float w, float h)
    {
        e.AnchoredPosition = new Vector2(x, y);
        e.SizeDelta = new Vector2(Math.Max(0f, w), Math.Max(0f, h));
    }

    private static void LayHandPopup(UIPopup popup, UIRect? hole)
    {
        UIButton target = popup.Buttons[0];
        target.Visible = hole != null;
        if (hole is UIRect h)
        {
            target.SetAnchor(Vector2.Zero, Vector2.Zero);
            target.AnchoredPosition = h.Position;
            target.SizeDelta = h.Size;
        }
        // The hint stays clear of what it points at: under it when it is high on the screen, else over it.
        UIElement? bubble = popup.Find<UIElement>("Window");
        if (bubble != null)
        {
            bool low = hole is UIRect r && r.Center.Y > 330f;
            bubble.SetAnchor(new Vector2(0.5f, low ? 0f : 1f), new Vector2(0.5f, low ? 0f : 1f));
            bubble.AnchoredPosition = new Vector2(0f, low ? 76f : -40f);
        }
    }

    /// <summary>Where a step points, in canvas units: the widget's rect, or a square around the building's screen point.</summary>
    public UIRect? Locate(TutorialPoint point)
    {
        if (point.widget != null)
        {
            UIElement? widget = FindWidget(point.widget);
            if (widget == null)
            {
                return null;
            }
            UIRect r = widget.GetRect();
            return r.Width <= 0f || r.Height <= 0f ? null
                : new UIRect(r.X - WidgetPadding, r.Y - WidgetPadding, r.Width + 2f * WidgetPadding, r.Height + 2f * WidgetPadding);
        }
        if (point.building == BuildingType.None || MapsController.Instance is not { } maps || Camera.Main is not { } camera)
        {
            return null;
        }
        MapType map = point.map == MapType.Common ? maps.currentMapType() : point.map;
        if (maps.getBuilding(map, point.building) == null)
        {
            return null;
        }
        Vector3 screen = camera.WorldToScreenPoint(maps.getBuildingFloorCenter(map, point.building));
        float scale = Layer.Root?.ScaleFactor ?? 1f;
        if (screen.Z <= 0f || float.IsNaN(screen.X) || scale <= 0f)
        {
            return null;
        }
        Vector2 p = new Vector2(screen.X, screen.Y) / scale;
        Vector2 canvas = Layer.Root?.CanvasSize ?? UIRoot.DefaultReferenceResolution;
        if (p.X < 0f || p.Y < 0f || p.X > canvas.X || p.Y > canvas.Y)
        {
            return null;
        }
        return new UIRect(p.X - BuildingHole / 2f, p.Y - BuildingHole / 2f, BuildingHole, BuildingHole);
    }

    /// <summary>The shown widget at the path; a path ending in "*" takes the first shown widget whose path starts with the rest.</summary>
    public static UIElement? FindWidget(string path)
    {
        if (!path.EndsWith('*'))
        {
            return UIRoot.FindByPath(path);
        }
        string prefix = path[..^1];
        foreach (UIWidgetInfo w in UIRoot.DumpVisible())
        {
            if (w.Path.StartsWith(prefix, StringComparison.Ordinal) && w.Kind == nameof(UIButton))
            {
                return UIRoot.FindByPath(w.Path);
            }
        }
        return null;
    }

    // ---- templates ----

    private static void BuildMessage(UIPopup p, bool next)
    {
        UIPanel window = UIKit.Panel(p, "Window", new Vector2(620f, 300f));
        window.BorderColor = UITheme.PanelBorder;
        window.BorderWidth = 2f;
        p.AnimatedPart = window;
        UILabel title = UIKit.Text(window, "Title", string.Empty, UITheme.TitleSize, UITheme.Text, bold: true);
        title.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        title.AnchoredPosition = new Vector2(0f, UITheme.SpaceL);
        title.SizeDelta = new Vector2(560f, 40f);
        p.AddLabelSlot(title);
        UILabel text = UIKit.Text(window, "Text", string.Empty, UITheme.BodySize + 2f);
        text.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        text.AnchoredPosition = new Vector2(0f, 76f);
        text.SizeDelta = new Vector2(560f, 124f);
        p.AddLabelSlot(text);
        // The buttons are the popup's own children ("popup/button"), placed at the window's foot.
        var size = new Vector2(240f, UITheme.ButtonHeight);
        float y = 150f - UITheme.SpaceL - UITheme.ButtonHeight / 2f;
        UIButton first = UIKit.KeyButton(p, next ? "button2" : "button", "tutorialOk", size, ButtonStyle.Positive);
        first.AnchoredPosition = new Vector2(0f, y);
        p.AddButtonSlot(first);
        if (next)
        {
            first.Visible = false;
            UIButton reveal = UIKit.KeyButton(p, "button", "tutorialNext", size, ButtonStyle.Primary);
            reveal.AnchoredPosition = new Vector2(0f, y);
            p.AddButtonSlot(reveal);
        }
    }

    private static void BuildHand(UIPopup p)
    {
        UIButton target = UIElement.Create<UIButton>("target", p);
        target.FillColor = Color.Clear;
        target.HoverColor = Color.Clear;
        target.PressedColor = Color.Clear;
        target.DisabledColor = Color.Clear;
        target.Visible = false;
        p.AddButtonSlot(target);
        UIPanel bubble = UIKit.Panel(p, "Window", new Vector2(600f, 96f));
        bubble.BorderColor = UITheme.PanelBorder;
        bubble.BorderWidth = 2f;
        bubble.BlocksPointer = true;
        p.AnimatedPart = bubble;
        UILabel title = UIKit.Text(bubble, "Title", string.Empty, UITheme.SmallSize);
        title.Visible = false;
        p.AddLabelSlot(title);
        UILabel text = UIKit.Text(bubble, "Text", string.Empty, UITheme.BodySize + 2f, UITheme.Text, bold: true);
        text.Stretch();
        text.SizeDelta = new Vector2(-2f * UITheme.SpaceL, -UITheme.SpaceM);
        p.AddLabelSlot(text);
        // When what the step points at does not come (the page it lives on is gone after a relaunch), this button
        // lets the player go on.
        UIButton goOn = UIKit.KeyButton(p, "button", "tutorialOk", new Vector2(200f, UITheme.ButtonHeight), ButtonStyle.Positive);
        goOn.Visible = false;
        p.AddButtonSlot(goOn);
    }

    /// <summary>Shows the hint's own button under its bubble, for a step whose target stays away.</summary>
    public static void ShowGoOn(UIPopup popup)
    {
        if (popup.Buttons.Count < 2 || popup.Find<UIElement>("Window") is not { } bubble)
        {
            return;
        }
        UIButton goOn = popup.Buttons[1];
        UIRect r = bubble.GetRect();
        goOn.SetAnchor(Vector2.Zero, new Vector2(0.5f, 0.5f));
        goOn.AnchoredPosition = new Vector2(r.Center.X, r.Y > 360f ? r.Y - UITheme.ButtonHeight : r.Bottom + UITheme.ButtonHeight);
        goOn.Visible = true;
    }
}
