/*
 * Paints the UI in one pass per frame: DrawRoots gathers the draw list, hands each element to a
 * BatchPlanner as an index into that list, and FlushGroup sets the clip and sends the waiting
 * elements to DrawItem. A group ends when the clip changes, when the planner reports an overlap
 * that batching would stack wrongly, or when waiting scroll bars are due. Scroll bars take a
 * detour: drawing a scroll view only queues them, and FlushBars paints them later, unclipped.
 * DrawPanel, DrawText and DrawImage draw at once and know nothing of groups or clips, so their
 * callers choose the order.
 */
using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.UI;
using Raylib_cs;
using EngineColor = Pelmora.Engine.Rendering.Color;

namespace Pelmora.Desktop;

/// <summary>
/// Draws the 2D layer over the 3D scene: every shown element of every <see cref="UIRoot"/> back to front (panels,
/// buttons in their hover, pressed and disabled colours, labels with colour runs, alignment and wrapping, images,
/// progress bars), clipped where an element clips its children. Also the drawing kit the badge layer uses.
/// Pixels are screen pixels from the top-left.
/// </summary>
public sealed class UiRenderer
{
    private readonly List<UIDrawItem> items = new(256);
    // Scroll bars are drawn over the rows of their list, once the list's children are drawn.
    private readonly List<(UIScrollView Owner, UIRect Rect, EngineColor Color)> pendingBars = new(8);
    /// <summary>
    /// Shared by all labels: each Fit replaces the layout of the label before, so nothing read from
    /// it may be kept past one DrawLabel call.
    /// </summary>
    private readonly LabelFitter fitter;
    /// <summary>
    /// The clip last applied, which may differ from groupClip, the clip the waiting elements need.
    /// It keeps its value when FlushBars switches scissoring off, so only scissorOn tells whether
    /// clipping is active.
    /// </summary>
    private UIRect? scissor;
    private bool scissorOn;

    public UiRenderer(Fonts fonts, Sprites? sprites = null)
    {
        Fonts = fonts;
        Sprites = sprites;
        fitter = new LabelFitter(fonts);
    }

    public Fonts Fonts { get; }

    public Sprites? Sprites { get; }

    /// <summary>The textures of the UI's scene views, drawn before the UI pass; null shows them as empty.</summary>
    public SceneViews? SceneViews { get; set; }

    /// <summary>Elements drawn in the last frame.</summary>
    public int ItemsDrawn { get; private set; }

    // ---- the UI tree ----

    public void DrawRoots()
    {
        // The planner stores positions in this list, so it must not change between here and the
        // last FlushGroup.
        items.Clear();
        UIRoot.CollectDrawList(items);
        ItemsDrawn = items.Count;
        scissor = null;
        scissorOn = false;
        groupClip = null;
        for (int i = 0; i < items.Count; i++)
        {
            UIDrawItem item = items[i];
            // The next element lies outside the lists with waiting bars. The group goes first,
            // because it may still hold rows that belong under those bars.
            if (pendingBars.Count > 0 && !IsInsideAnyBar(item.Element))
            {
                FlushGroup();
                FlushBars(item.Element);
            }
            // One group is drawn under one scissor rectangle, so elements with another clip cannot
            // join it.
            if (item.Clip != groupClip)
            {
                FlushGroup();
                groupClip = item.Clip;
            }
            // Shapes, pictures and texts are drawn in three runs, so each run is one batch of one texture; a new element
            // that would cover an earlier one of a later run starts a new group, so the stacking stays as the tree says.
            BatchPlanner.Kind? kind = item.Element switch
            {
                UILabel => BatchPlanner.Kind.Text,
                UIImage or UISceneView => BatchPlanner.Kind.Picture,
                UIPanel or UIProgressBar or UIScrollView => BatchPlanner.Kind.Shape,
                _ => null,
            };
            // Element types without a kind draw nothing, though they still count in ItemsDrawn and
            // can still end a group above.
            if (kind is BatchPlanner.Kind k)
            {
                UIRect covered = k == BatchPlanner.Kind.Shape ? ShapeBounds(item) : item.ScreenRect;
                if (planner.NeedsFlushBefore(k, covered))
                {
                    FlushGroup();
                }
                planner.Add(i, k, covered, k == BatchPlanner.Kind.Text ? FontKey(item) : 0);
            }
        }
        // No later element is left to trigger the last group, so it is flushed by hand.
        FlushGroup();
        if (scissorOn)
        {
            Raylib.EndScissorMode();
            scissorOn = false;
        }
        // Null means no element follows, so no list can hold its bars back and the queue is empty
        // for the next frame.
        FlushBars(null);
        Fonts.ResetShapesTexture();
        // Has to follow the drawing: pictures painted into the atlas during this frame leave its
        // mipmaps stale, and one rebuild here covers them together.
        Sprites?.EndFrame();
    }

    private readonly BatchPlanner planner = new();
    private readonly List<int> order = new(256);
    private UIRect? groupClip;

    /// <summary>
    /// Sorts labels by weight and pixel size. The cap at 999 keeps regular sizes out of the bold
    /// range: size 24 at scale 1.5 gives 36 for regular and 1036 for bold. The cast needs a
    /// UILabel, which the Text kind guarantees.
    /// </summary>
    private static int FontKey(in UIDrawItem item)
    {
        var label = (UILabel)item.Element;
        return (label.Bold ? 1000 : 0) + (int)MathF.Min(999f, label.FontSize * item.Scale);
    }

    private static UIRect ShapeBounds(in UIDrawItem item)
    {
        UIRect r = item.ScreenRect;
        if (item.Element is UIPanel { ShadowSize: > 0f } panel)
        {
            float grow = panel.ShadowSize * item.Scale;
            // The area must hold what DrawShadow paints, or an overlap could be missed. A shadow
            // of 8 at scale 1 adds 8 above and at each side and 12 below; the widest shadow layer
            // reaches 8 below.
            r = new UIRect(r.X - grow, r.Y - grow, r.Width + 2f * grow, r.Height + 2.5f * grow);
        }
        return r;
    }

    private bool IsInsideAnyBar(UIElement e)
    {
        for (int i = 0; i < pendingBars.Count; i++)
        {
            if (IsInside(e, pendingBars[i].Owner))
            {
                return true;
            }
        }
        return false;
    }

    private void FlushGroup()
    {
        if (planner.IsEmpty)
        {
            return;
        }
        // The second test handles a clip that is unchanged but was switched off by FlushBars;
        // without it the remaining rows of a list would be drawn unclipped.
        if (groupClip != scissor || (groupClip != null && !scissorOn))
        {
            if (scissorOn)
            {
                Raylib.EndScissorMode();
                scissorOn = false;
            }
            scissor = groupClip;
            if (scissor is UIRect c)
            {
                // Scissoring takes whole pixels: the origin loses its fraction and the size is
                // rounded up, so an X of 10.5 with a width of 20.2 becomes 10 and 21.
                Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                scissorOn = true;
            }
        }
        order.Clear();
        planner.Drain(order);
        foreach (int i in order)
        {
            // Drawing a scroll view here is what adds entries to pendingBars.
            DrawItem(items[i]);
        }
    }

    // Draws the bars of the lists whose rows are all drawn: every list that is not an ancestor of the next element.
    private void FlushBars(UIElement? next)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited, and so that
        // lists queued last, such as nested ones, finish first.
        for (int i = pendingBars.Count - 1; i >= 0; i--)
        {
            (UIScrollView owner, UIRect rect, EngineColor color) = pendingBars[i];
            if (next != null && IsInside(next, owner))
            {
                // This list still has rows to come; its bar and those queued before it wait for a
                // later call.
                return;
            }
            // A bar belongs to the list's frame, so the clip of the rows must not cut it.
            if (scissorOn)
            {
                Raylib.EndScissorMode();
                scissorOn = false;
            }
            DrawRounded(rect, color, MathF.Min(rect.Width, rect.Height) / 2f);
            pendingBars.RemoveAt(i);
        }
    }

    /// <summary>
    /// Starts at the parent, so an element does not count as inside itself.
    /// </summary>
    private static bool IsInside(UIElement e, UIElement ancestor)
    {
        for (UIElement? p = e.Parent; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    private void DrawItem(in UIDrawItem item)
    {
        float scale = item.Scale;
        UIRect r = item.ScreenRect;
        float alpha = item.Alpha;
        switch (item.Element)
        {
            // A button is also a panel, so this case must come before UIPanel to get its own face.
            case UIButton button:
                DrawShadow(r, button, scale, alpha);
                DrawButtonFace(r, Fade(button.CurrentColor, alpha), button.CornerRadius * scale, button.IsPressed, scale);
                break;
            case UIPanel panel:
                DrawShadow(r, panel, scale, alpha);
                DrawRounded(r, Fade(panel.FillColor, alpha), panel.CornerRadius * scale);
                if (panel.BorderWidth > 0f && panel.BorderColor.A > 0)
                {
                    DrawRoundedBorder(r, Fade(panel.BorderColor, alpha), panel.CornerRadius * scale, panel.BorderWidth * scale);
                }
                break;
            case UILabel label:
                DrawLabel(label, r, scale, alpha);
                break;
            case UIImage image:
                DrawImage(ToScreenRect(r), image.Sprite ?? string.Empty, Fade(image.Tint, alpha), image.PreserveAspect);
                break;
            case UIProgressBar bar:
                DrawBar(r, bar.Value, Fade(bar.FillColor, alpha), Fade(bar.BackgroundColor, alpha), bar.CornerRadius * scale);
                break;
            case UIScrollView scroll:
                DrawScrollbar(scroll, r, scale, alpha);
                break;
            case UISceneView view:
                DrawSceneView(view, r, alpha);
                break;
        }
    }

    // The texture is upside down (render targets start at the bottom): the source rect flips it.
    private void DrawSceneView(UISceneView view, UIRect r, float alpha)
    {
        if (SceneViews == null || !SceneViews.TryGet(view, out Texture2D texture))
        {
            return;
        }
        var source = new Rectangle(0f, 0f, texture.Width, -texture.Height);
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Fonts.Convert(Fade(view.Tint, alpha)));
    }

    private static void DrawShadow(UIRect r, UIPanel panel, float scale, float alpha)
    {
        float size = panel.ShadowSize * scale;
        if (size <= 0f || panel.ShadowColor.A == 0)
        {
            return;
        }
        // A few widening layers of a faint colour read as a soft shadow, offset down a little.
        const int layers = 3;
        // The layers overlap under the panel, so each gets a third of the strength: a shadow alpha
        // of 90 becomes 30 per layer.
        EngineColor c = Fade(panel.ShadowColor, alpha / layers);
        float radius = panel.CornerRadius * scale;
        for (int i = 1; i <= layers; i++)
        {
            float grow = size * i / layers;
            // With a size of 12 the layers grow by 4, 8 and 12 and all move down 6, so they end 8,
            // 10 and 12 pixels below the panel while none rises above its top.
            var rect = new UIRect(r.X - grow * 0.5f, r.Y - grow * 0.5f + size * 0.5f, r.Width + grow, r.Height + grow);
            DrawRounded(rect, c, radius + grow * 0.5f);
        }
    }

    private void DrawScrollbar(UIScrollView scroll, UIRect r, float scale, float alpha)
    {
        if (!scroll.ShowScrollbar)
        {
            return;
        }
        Vector2 max = scroll.MaxOffset;
        Vector2 content = scroll.Content.SizeDelta;
        Vector2 view = scroll.Size;
        EngineColor color = Fade(scroll.ScrollbarColor, alpha);
        float thickness = MathF.Max(3f, 5f * scale);
        // A max of zero means nothing to scroll: no bar is queued, and the division by max.Y below
        // is never by zero.
        if (scroll.Vertical && max.Y > 0f && content.Y > 0f)
        {
            // The bar's share of the track equals the visible share of the content, with a minimum
            // that keeps it visible. A 300 pixel track showing 300 of 1200 units gets a 75 pixel
            // bar; scrolled halfway, it starts 112.5 pixels down.
            float length = MathF.Max(thickness * 3f, r.Height * view.Y / content.Y);
            float y = r.Y + (r.Height - length) * scroll.ScrollOffset.Y / max.Y;
            pendingBars.Add((scroll, new UIRect(r.Right - thickness - 2f * scale, y, thickness, length), color));
        }
        if (scroll.Horizontal && max.X > 0f && content.X > 0f)
        {
            float length = MathF.Max(thickness * 3f, r.Width * view.X / content.X);
            float x = r.X + (r.Width - length) * scroll.ScrollOffset.X / max.X;
            pendingBars.Add((scroll, new UIRect(x, r.Bottom - thickness - 2f * scale, length, thickness), color));
        }
    }

    private void DrawLabel(UILabel label, UIRect r, float scale, float alpha)
    {
        IReadOnlyList<TextRun> runs = label.Runs;
        if (runs.Count == 0)
        {
            return;
        }
        // Must run before the layout, size, line height and positions are read, since they
        // describe the label fitted last.
        fitter.Fit(label, runs, r, scale);
        TextLayout layout = fitter.Layout;
        float size = fitter.Size;
        float lineHeight = fitter.LineHeight;
        float top = fitter.Top(label, r);
        EngineColor baseColor = Fade(label.Color, alpha);
        for (int i = 0; i < layout.PieceCount; i++)
        {
            TextLayout.Piece piece = layout[i];
            float left = fitter.LineLeft(label, r, piece.Line);
            TextRun run = runs[piece.Run];
            // A run's own colour replaces the label's colour, but both fade with the element.
            EngineColor color = run.Color is EngineColor c ? Fade(c, alpha) : baseColor;
            Fonts.Draw(run.Text.AsSpan(piece.Start, piece.Length), new Vector2(left + piece.X, top + piece.Line * lineHeight), size, color, label.Bold);
        }
    }

    /// <summary>
    /// Scales only the alpha: 200 at 0.5 gives 100. The clamp keeps the byte cast in range, and a
    /// negative alpha gives 0.
    /// </summary>
    private static EngineColor Fade(EngineColor c, float alpha) =>
        alpha >= 1f ? c : c with { A = (byte)Math.Clamp(MathF.Round(c.A * alpha), 0f, 255f) };

    /// <summary>
    /// Raylib wants roundness as a fraction of half the shorter side, not pixels: a radius of 10 on
    /// a 100 by 40 rectangle gives 0.5. Larger radii stop at 1, a full half circle.
    /// </summary>
    private static float Roundness(UIRect r, float radius)
    {
        float shortSide = MathF.Min(r.Width, r.Height);
        return shortSide <= 0f ? 0f : Math.Clamp(radius * 2f / shortSide, 0f, 1f);
    }

    private static void DrawRounded(UIRect r, EngineColor color, float radius)
    {
        if (color.A == 0 || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(rect, Fonts.Convert(color));
        }
        else
        {
            Raylib.DrawRectangleRounded(rect, Roundness(r, radius), 8, Fonts.Convert(color));
        }
    }

    private static void DrawRoundedBorder(UIRect r, EngineColor color, float radius, float width)
    {
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleLinesEx(rect, width, Fonts.Convert(color));
        }
        else
        {
            Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(r, radius), 8, width, Fonts.Convert(color));
        }
    }

    private static void DrawButtonFace(UIRect r, EngineColor color, float radius, bool pressed, float scale)
    {
        // A darker lower edge under the face reads as a button; pressing sinks the face 2 units onto it.
        float lip = MathF.Max(3f * scale, r.Height * 0.07f);
        // The edge is painted first so the face covers all but its bottom strip. At scale 1 a 40
        // pixel button has a 3 pixel lip, of which 1 pixel shows while pressed.
        DrawRounded(r with { Y = r.Y + lip }, color.Scale(0.72f), radius);
        DrawRounded(pressed ? r with { Y = r.Y + 2f * scale } : r, color, radius);
    }

    private static void DrawBar(UIRect r, float value, EngineColor fill, EngineColor back, float radius)
    {
        DrawRounded(r, back, radius);
        // NaN and both infinities count as an empty bar, since Clamp would let NaN through.
        float v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        if (v > 0f)
        {
            // The fill is at least two radii wide so its ends stay round, but no wider than the
            // bar: 2% of 200 pixels with radius 8 gives 16 pixels, not 4.
            float width = MathF.Max(MathF.Min(r.Width, radius * 2f), r.Width * v);
            DrawRounded(r with { Width = width }, fill, radius);
        }
    }

    private static ScreenRect ToScreenRect(UIRect r) => new(r.X, r.Y, r.Width, r.Height);

    // ---- the kit (badges and other screen-space drawings) ----

    public void DrawPanel(ScreenRect rect, EngineColor fill, EngineColor? border = null, float roundness = 0.12f)
    {
        // Here roundness is already raylib's fraction, not a pixel radius as in the UI tree's
        // helpers.
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        Raylib.DrawRectangleRounded(new Rectangle(r.X + 2, r.Y + 3, r.Width, r.Height), roundness, 8, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)45));
        Raylib.DrawRectangleRounded(r, roundness, 8, Fonts.Convert(fill));
        if (border is EngineColor b)
        {
            Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, 2f, Fonts.Convert(b));
        }
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, EngineColor color) =>
        Fonts.Draw(text, position, size, color);

    /// <summary>A named sprite, tinted; a sprite with no picture is a tinted rounded tile with the name's initial.</summary>
    public void DrawImage(ScreenRect rect, string spriteName, EngineColor tint, bool preserveAspect = false)
    {
        // Leaving before the lookup also means an invisible image does not make its sprite load.
        if (tint.A == 0 || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        if (spriteName.Length > 0 && Sprites != null && Sprites.TryGet(spriteName, out Texture2D texture, out Rectangle source))
        {
            Rectangle dest = new(rect.X, rect.Y, rect.Width, rect.Height);
            if (preserveAspect && source.Width > 0 && source.Height > 0)
            {
                // The smaller ratio fits both sides and the rest is split evenly: a 128 by 128
                // sprite in a 200 by 100 box is drawn 100 by 100, 50 pixels in from the left.
                float s = MathF.Min(rect.Width / source.Width, rect.Height / source.Height);
                float w = source.Width * s, h = source.Height * s;
                dest = new Rectangle(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f, w, h);
            }
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Fonts.Convert(tint));
            return;
        }
        // An empty name draws nothing; only a name without a usable picture gets the disc below.
        if (spriteName.Length == 0)
        {
            return;
        }
        // No sprite set at all: a plain slate disc in the tint (never a lettered tile).
        EngineColor tile = new((byte)(tint.R * 110 / 255), (byte)(tint.G * 125 / 255), (byte)(tint.B * 150 / 255), tint.A);
        float d = MathF.Min(rect.Width, rect.Height);
        Raylib.DrawCircleV(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f), d * 0.4f, Fonts.Convert(tile));
    }
}
