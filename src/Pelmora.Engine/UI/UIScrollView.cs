using System.Numerics;

namespace Pelmora.Engine.UI;

/// <summary>
/// A clipped viewport over a larger <see cref="Content"/> element that the player drags (or wheels) to scroll.
/// Put list rows under <see cref="Content"/> and set its size (or call <see cref="FitContent"/>); dragging past the
/// pointer threshold scrolls and cancels the press of the button it began on.
/// </summary>
public class UIScrollView : UIElement
{
    private UIElement? content;

    public UIScrollView()
    {
        ClipChildren = true;
        BlocksPointer = true;
    }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Draw a thin bar at the edge that shows where the viewport lies in the content.</summary>
    public bool ShowScrollbar { get; set; } = true;

    public Rendering.Color ScrollbarColor { get; set; } = new(0, 0, 0, 90);

    /// <summary>Reference units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>The element holding the rows, anchored at the viewport's top-left corner.</summary>
    public UIElement Content
    {
        get
        {
            if (content == null || content.IsDestroyed)
            {
                content = Create<UIElement>("Content", this);
                content.SetAnchor(Vector2.Zero);
                content.SizeDelta = Size;
            }
            return content;
        }
    }

    /// <summary>How far the content is scrolled (0, 0 at the top-left), within the scrollable range.</summary>
    public Vector2 ScrollOffset
    {
        get => -Content.AnchoredPosition;
        set => Content.AnchoredPosition = -Clamp(value);
    }

    /// <summary>The largest offset: how much the content exceeds the viewport.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            Vector2 over = Content.SizeDelta - Size;
            return new Vector2(Horizontal ? Math.Max(0f, over.X) : 0f, Vertical ? Math.Max(0f, over.Y) : 0f);
        }
    }

    /// <summary>Scrolls by <paramref name="delta"/> reference units (positive: towards the end), within the range.</summary>
    public void ScrollBy(Vector2 delta) => ScrollOffset += delta;

    /// <summary>Sizes the content to hold all its children (their rects relative to the content's corner).</summary>
    public void FitContent()
    {
        UIElement c = Content;
        UIRect origin = c.GetRect();
        Vector2 max = Size;
        foreach (UIElement child in c.Children)
        {
            UIRect r = child.GetRect();
            max = Vector2.Max(max, new Vector2(r.Right - origin.X, r.Bottom - origin.Y));
        }
        c.SizeDelta = max;
        ScrollOffset = ScrollOffset;
    }

    public static UIScrollView Create(UIElement? parent, string name, Vector2 size)
    {
        UIScrollView s = Create<UIScrollView>(name, parent);
        s.SizeDelta = size;
        _ = s.Content;
        return s;
    }

    private Vector2 Clamp(Vector2 offset)
    {
        Vector2 max = MaxOffset;
        return new Vector2(Math.Clamp(offset.X, 0f, max.X), Math.Clamp(offset.Y, 0f, max.Y));
    }
}
