using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Input;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.UI;

/// <summary>
/// One element the back end draws: the element, its rect in screen pixels, its alpha (parents included), the clip
/// rect of scrolling or masking parents, and the pixels per reference unit at the element (multiply font sizes, borders
/// and corner radii by it).
/// </summary>
public readonly record struct UIDrawItem(UIElement Element, UIRect ScreenRect, float Alpha, UIRect? Clip, float Scale);

/// <summary>One shown widget as the UI dump lists it: path, kind, text, rect in screen pixels, whether a tap presses it.</summary>
public sealed record UIWidgetInfo(string Path, string Kind, string? Text, UIRect Rect, bool Interactable);

/// <summary>
/// A canvas: the top of a UI tree, sized to the screen in reference units, with three layers drawn in order:
/// <see cref="Views"/> (pages), <see cref="Popups"/> (dialogs, newest on top) and <see cref="Overlay"/> (tutorial,
/// effects). <see cref="Main"/> is created on first use with the active scene; several roots draw by <see cref="Order"/>.
/// The static members answer for all roots: hit tests, clicks by screen point or by name, the pointer state.
/// </summary>
public sealed class UIRoot : UIElement
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280f, 720f);

    private static readonly List<UIRoot> Roots = new();
    private static readonly List<UIRoot> Sorted = new();
    private static bool sortedDirty = true;
    private static UIRoot? main;
    private int order;
    private static bool pointerWasDown;
    private static readonly Stack<List<UIElement>> ListPool = new();
    private static UIScrollView? dragScroll;
    private static bool scrolling;
    private static Vector2 pressPoint;
    private static Vector2 lastPoint;

    /// <summary>Pixels the pointer must move before a press on a scroll view becomes a scroll (scaled by density against 96 dpi).</summary>
    public static float ScrollDragThreshold { get; set; } = 10f;
    private UIElement? views;
    private UIElement? popups;
    private UIElement? overlay;

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>0 scales with the screen width, 1 with its height; null picks height on screens wider than the reference resolution, else width.</summary>
    public float? MatchWidthOrHeight { get; set; }

    /// <summary>Drawing order among roots (higher on top).</summary>
    public int Order
    {
        get => order;
        set
        {
            order = value;
            sortedDirty = true;
        }
    }

    /// <summary>The layer of pages and panels (bottom).</summary>
    public UIElement Views => views ??= MakeLayer("Views", 0);

    /// <summary>The layer popups are fetched into (above the views).</summary>
    public UIElement Popups => popups ??= MakeLayer("Popups", 100);

    /// <summary>The top layer (tutorial overlay, reward flights).</summary>
    public UIElement Overlay => overlay ??= MakeLayer("Overlay", 200);

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor => ScaleFactorFor(ReferenceResolution, MatchWidthOrHeight);

    /// <summary>The canvas size in reference units.</summary>
    public Vector2 CanvasSize => new Vector2(App.ScreenWidth, App.ScreenHeight) / ScaleFactor;

    /// <summary>The root the game's pages and popups use by default, created with the active scene when first asked for.</summary>
    public static UIRoot Main
    {
        get
        {
            if (main == null || main.IsDestroyed || main.GameObject.IsDestroying)
            {
                main = Create("UIRoot");
            }
            return main;
        }
    }

    /// <summary>The live roots in drawing order.</summary>
    public static IReadOnlyList<UIRoot> All => SortedRoots();

    // Kept sorted between changes, so the per-frame hit test and draw list allocate nothing.
    private static List<UIRoot> SortedRoots()
    {
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            if (Roots[i].IsDestroyed)
            {
                Roots.RemoveAt(i);
                sortedDirty = true;
            }
        }
        if (sortedDirty)
        {
            Sorted.Clear();
            Sorted.AddRange(Roots);
            // Stable insertion sort by order: creation order among equals.
            for (int i = 1; i < Sorted.Count; i++)
            {
                UIRoot r = Sorted[i];
                int j = i - 1;
                while (j >= 0 && Sorted[j].order > r.order)
                {
                    Sorted[j + 1] = Sorted[j];
                    j--;
                }
                Sorted[j + 1] = r;
            }
            sortedDirty = false;
        }
        return Sorted;
    }

    /// <summary>The button under the pointer (from the last pointer step).</summary>
    public static UIButton? HoveredButton { get; private set; }

    /// <summary>The button the pointer went down on, while it stays down.</summary>
    public static UIButton? PressedButton { get; private set; }

    /// <summary>True when the current (or last) press of the pointer began over a UI element that blocks the pointer.</summary>
    public static bool PressStartedOverUI { get; private set; }

    /// <summary>Creates a root on a new object; a persistent root survives scene loads (a loading screen).</summary>
    public static UIRoot Create(string name, int order = 0, bool persistent = false)
    {
        var go = new GameObject(name);
        UIRoot root = go.AddComponent<UIRoot>();
        root.Order = order;
        if (persistent)
        {
            GameObject.DontDestroyOnLoad(go);
        }
        return root;
    }

    public UIRoot()
    {
        Roots.Add(this);
        sortedDirty = true;
    }

    /// <summary>Screen pixels per reference unit for a reference resolution and match (0 width .. 1 height; null: automatic).</summary>
    public static float ScaleFactorFor(Vector2 reference, float? match)
    {
        float w = App.ScreenWidth / Math.Max(1f, reference.X);
        float h = App.ScreenHeight / Math.Max(1f, reference.Y);
        // Automatic: follow the side that keeps the whole reference canvas on screen (height on screens wider than it).
        float m = match ?? (App.ScreenWidth / (float)App.ScreenHeight > reference.X / Math.Max(1f, reference.Y) ? 1f : 0f);
        m = Math.Clamp(m, 0f, 1f);
        float log = MathF.Log2(w) * (1f - m) + MathF.Log2(h) * m;
        return MathF.Pow(2f, log);
    }

    private UIElement MakeLayer(string name, int sort)
    {
        UIElement layer = Create<UIElement>(name, this);
        layer.Stretch();
        layer.SortOrder = sort;
        return layer;
    }

    // ---- hit tests and clicks ----

    /// <summary>The topmost shown element (whatever its alpha) that takes pointer hits at <paramref name="screenPoint"/> (pixels), or null.</summary>
    public static UIElement? HitTest(Vector2 screenPoint)
    {
        List<UIRoot> roots = SortedRoots();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            UIRoot root = roots[i];
            if (!root.Visible || !root.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            Vector2 p = screenPoint / root.ScaleFactor;
            UIElement? hit = Hit(root, root.Resolve(), p);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>True when a shown UI element lies under the point: the city must not take that tap.</summary>
    public static bool IsPointerOverUI(Vector2 screenPoint) => HitTest(screenPoint) != null;

    /// <summary>The button a click at the point would press (the hit element or its nearest button parent), or null.</summary>
    public static UIButton? ButtonAt(Vector2 screenPoint)
    {
        for (UIElement? e = HitTest(screenPoint); e != null; e = e.Parent)
        {
            if (e is UIButton b)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>Clicks whatever lies at the point, as a tap would; true when an enabled button ran.</summary>
    public static bool Click(Vector2 screenPoint) => ButtonAt(screenPoint)?.Click() ?? false;

    /// <summary>The topmost shown button named <paramref name="name"/>, or null.</summary>
    public static UIButton? FindButton(string name)
    {
        List<UIRoot> roots = SortedRoots();
        var list = new List<UIDrawItem>();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            list.Clear();
            roots[i].CollectDrawItems(list, includeTransparent: true);
            for (int j = list.Count - 1; j >= 0; j--)
            {
                if (list[j].Element is UIButton b && b.Name == name)
                {
                    return b;
                }
            }
        }
        return null;
    }

    /// <summary>Clicks the topmost shown button of that name; false when there is none or it is disabled.</summary>
    public static bool ClickButton(string name) => FindButton(name)?.Click() ?? false;

    /// <summary>The topmost shown element of that name and type, or null.</summary>
    public static T? FindShown<T>(string name) where T : UIElement
    {
        List<UIRoot> roots = SortedRoots();
        var list = new List<UIDrawItem>();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            list.Clear();
            roots[i].CollectDrawItems(list, includeTransparent: true);
            for (int j = list.Count - 1; j >= 0; j--)
            {
                if (list[j].Element is T t && t.Name == name)
                {
                    return t;
                }
            }
        }
        return null;
    }

    // ---- drawing ----

    /// <summary>Every shown element of every root in drawing order (back to front).</summary>
    public static void CollectDrawList(List<UIDrawItem> items) => CollectDrawList(items, includeTransparent: false);

    // With transparent elements too: a popup fading in is on screen (and takes taps) from its first frame.
    private static void CollectDrawList(List<UIDrawItem> items, bool includeTransparent)
    {
        List<UIRoot> roots = SortedRoots();
        for (int i = 0; i < roots.Count; i++)
        {
            UIRoot root = roots[i];
            if (root.Visible && root.GameObject.ActiveInHierarchy)
            {
                root.CollectDrawItems(items, includeTransparent);
            }
        }
    }

    private void CollectDrawItems(List<UIDrawItem> items, bool includeTransparent = false)
    {
        Collect(this, Resolve(), 1f, null, ScaleFactor, items, includeTransparent);
    }

    private static void Collect(UIElement e, in UIElement.Frame frame, float parentAlpha, UIRect? clip, float scale, List<UIDrawItem> items, bool includeTransparent)
    {
        if (!e.Visible || !e.GameObject.ActiveInHierarchy || e.GameObject.IsDestroying)
        {
            return;
        }
        float alpha = parentAlpha * e.Alpha;
        if (alpha <= 0f && !includeTransparent)
        {
            return;
        }
        UIRect screen = frame.WorldRect.Scaled(scale);
        items.Add(new UIDrawItem(e, screen, alpha, clip, MathF.Abs(frame.Scale.Y) * scale));
        UIRect? childClip = e.ClipChildren ? (clip?.Intersect(screen) ?? screen) : clip;
        List<UIElement> children = RentList();
        e.CollectChildren(children);
        for (int i = 0; i < children.Count; i++)
        {
            UIElement child = children[i];
            Collect(child, child.ResolveIn(frame), alpha, childClip, scale, items, includeTransparent);
        }
        ReturnList(children);
    }

    // Transparency does not matter here: a popup fading in takes taps from its first frame.
    private static UIElement? Hit(UIElement e, in UIElement.Frame frame, Vector2 p)
    {
        if (!e.Visible || !e.GameObject.ActiveInHierarchy || e.GameObject.IsDestroying)
        {
            return null;
        }
        UIRect rect = frame.WorldRect;
        bool inside = rect.Contains(p);
        if (!e.ClipChildren || inside)
        {
            List<UIElement> children = RentList();
            e.CollectChildren(children);
            UIElement? hit = null;
            for (int i = children.Count - 1; i >= 0 && hit == null; i--)
            {
                hit = Hit(children[i], children[i].ResolveIn(frame), p);
            }
            ReturnList(children);
            if (hit != null)
            {
                return hit;
            }
        }
        return e.BlocksPointer && inside ? e : null;
    }

    private static List<UIElement> RentList() => ListPool.Count > 0 ? ListPool.Pop() : new List<UIElement>();

    private static void ReturnList(List<UIElement> list)
    {
        list.Clear();
        ListPool.Push(list);
    }

    // ---- pointer ----

    /// <summary>
    /// Feeds one frame of the primary pointer: hover and press states, and a click when the pointer is released over
    /// the button it went down on. The frame loop calls it from <see cref="InputState"/>; hosts and tests may call it directly.
    /// </summary>
    public static void StepPointer(Vector2 screenPoint, bool down, bool pressedThisFrame, bool releasedThisFrame)
    {
        UIButton? over = Roots.Count == 0 ? null : ButtonAt(screenPoint);
        if (HoveredButton != over)
        {
            if (HoveredButton != null)
            {
                HoveredButton.IsHovered = false;
            }
            HoveredButton = over;
            if (over != null)
            {
                over.IsHovered = true;
            }
        }
        if (pressedThisFrame)
        {
            UIElement? hit = Roots.Count == 0 ? null : HitTest(screenPoint);
            PressStartedOverUI = hit != null;
            UITextField.OnPress(hit);
            SetPressed(over != null && over.Interactable ? over : null);
            dragScroll = null;
            scrolling = false;
            for (UIElement? e = hit; e != null; e = e.Parent)
            {
                if (e is UIScrollView sv)
                {
                    dragScroll = sv;
                    break;
                }
            }
            pressPoint = screenPoint;
            lastPoint = screenPoint;
        }
        if (down && dragScroll != null && !dragScroll.IsDestroyed)
        {
            float threshold = ScrollDragThreshold * Math.Max(0.5f, App.ScreenDpi / 96f);
            if (!scrolling && Vector2.Distance(screenPoint, pressPoint) > threshold)
            {
                scrolling = true;
                SetPressed(null);
                lastPoint = pressPoint;
            }
            if (scrolling)
            {
                float scale = dragScroll.Root?.ScaleFactor ?? 1f;
                dragScroll.ScrollBy(-(screenPoint - lastPoint) / scale);
            }
            lastPoint = screenPoint;
        }
        if (releasedThisFrame || !down)
        {
            dragScroll = null;
            scrolling = false;
        }
        if (releasedThisFrame || (!down && PressedButton != null))
        {
            UIButton? pressed = PressedButton;
            SetPressed(null);
            if (pressed != null && pressed == over)
            {
                pressed.Click();
            }
        }
    }

    internal static void StepFromInput()
    {
        bool down = InputState.GetMouseButton(0);
        bool pressed = (down && !pointerWasDown) || (InputState.GetMouseButtonDown(0) && !pointerWasDown);
        bool released = (!down && pointerWasDown) || (InputState.GetMouseButtonUp(0) && pressed);
        pointerWasDown = down;
        StepPointer(InputState.MousePosition, down, pressed, released);
        UITextField.StepKeyboard();
        if (InputState.WheelDelta != 0f && Roots.Count != 0)
        {
            Wheel(InputState.MousePosition, InputState.WheelDelta);
        }
    }

    /// <summary>Scrolls the scroll view under the point by wheel notches (positive: up); false when there is none.</summary>
    public static bool Wheel(Vector2 screenPoint, float notches)
    {
        for (UIElement? e = HitTest(screenPoint); e != null; e = e.Parent)
        {
            if (e is UIScrollView sv)
            {
                Vector2 step = sv.Vertical ? new Vector2(0f, -notches * sv.WheelStep) : new Vector2(-notches * sv.WheelStep, 0f);
                sv.ScrollBy(step);
                return true;
            }
        }
        return false;
    }

    private static void SetPressed(UIButton? button)
    {
        if (PressedButton != null)
        {
            PressedButton.IsPressed = false;
        }
        PressedButton = button;
        if (button != null)
        {
            button.IsPressed = true;
        }
    }

    // ---- finding and tapping by path ----

    /// <summary>
    /// What is on screen now: every shown element of every root, back to front, with its path, kind, text (labels:
    /// the shown text without tags; buttons: their caption), rect in screen pixels and whether a tap would press it.
    /// </summary>
    public static List<UIWidgetInfo> DumpVisible()
    {
        var items = new List<UIDrawItem>();
        CollectDrawList(items, includeTransparent: true);
        var list = new List<UIWidgetInfo>(items.Count);
        foreach (UIDrawItem item in items)
        {
            UIElement e = item.Element;
            if (e is UIRoot)
            {
                continue;
            }
            string? text = e switch
            {
                UILabel l => l.PlainText,
                UIButton b => b.Label?.PlainText,
                UIImage i => i.Sprite,
                _ => null,
            };
            bool interactable = e is UIButton button && button.Interactable && ButtonAt(item.ScreenRect.Center) == button;
            UIRect r = item.Clip is UIRect clip ? item.ScreenRect.Intersect(clip) : item.ScreenRect;
            list.Add(new UIWidgetInfo(e.Path, e.GetType().Name, text, r, interactable));
        }
        return list;
    }

    /// <summary>The shown element at <paramref name="path"/> (names joined by "/" from the root), topmost first; null when none is shown.</summary>
    public static UIElement? FindByPath(string path)
    {
        var items = new List<UIDrawItem>();
        CollectDrawList(items, includeTransparent: true);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].Element is not UIRoot && string.Equals(items[i].Element.Path, path, StringComparison.Ordinal))
            {
                return items[i].Element;
            }
        }
        return null;
    }

    /// <summary>The screen point a player would tap to hit the shown element at <paramref name="path"/> (its visible middle), or null.</summary>
    public static Vector2? TapPointOf(string path)
    {
        UIElement? e = FindByPath(path);
        if (e == null)
        {
            return null;
        }
        var items = new List<UIDrawItem>();
        CollectDrawList(items, includeTransparent: true);
        foreach (UIDrawItem item in items)
        {
            if (item.Element == e)
            {
                UIRect r = item.Clip is UIRect clip ? item.ScreenRect.Intersect(clip) : item.ScreenRect;
                return r.Width > 0f && r.Height > 0f ? r.Center : null;
            }
        }
        return null;
    }

    internal static void Reset()
    {
        UITextField.Reset();
        Roots.Clear();
        Sorted.Clear();
        sortedDirty = true;
        main = null;
        HoveredButton = null;
        PressedButton = null;
        PressStartedOverUI = false;
        pointerWasDown = false;
        dragScroll = null;
        scrolling = false;
        ScrollDragThreshold = 10f;
    }
}
