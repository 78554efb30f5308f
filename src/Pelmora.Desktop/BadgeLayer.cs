/*
 * Keeps the last frame's badge projections and panel rectangles in two parallel arrays, so that
 * drawing and tapping agree. Draw projects the badges through the main camera, then sizes and
 * paints them in array order; HitTest reads the same entries backwards. Before the first Draw
 * there is nothing to hit.
 */
using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Rendering;
using Raylib_cs;

namespace Pelmora.Desktop;

/// <summary>
/// Draws the <see cref="WorldBadge"/>s over the 3D scene (farthest first) and remembers where each one landed, so a tap
/// can be matched to the badge under it, nearest first.
/// </summary>
public sealed class BadgeLayer
{
    private BadgeProjection[] projected = new BadgeProjection[64];
    private ScreenRect[] rects = new ScreenRect[64];
    private int count;

    public int Count => count;

    public void Draw(UiRenderer kit)
    {
        // Cleared before the camera check, so without a main camera HitTest cannot return a badge
        // from an earlier frame.
        count = 0;
        Camera? camera = Camera.Main;
        if (camera == null)
        {
            return;
        }
        count = WorldBadge.Project(camera, ref projected);
        // Project takes the array by reference and may leave a longer one, so the rectangles grow
        // to match before they share its index.
        if (rects.Length < projected.Length)
        {
            Array.Resize(ref rects, projected.Length);
        }
        for (int i = 0; i < count; i++)
        {
            BadgeProjection p = projected[i];
            WorldBadge badge = p.Badge;
            float size = badge.TextSize;
            float pad = size * 0.45f;
            float icon = badge.Icon != null ? size * 1.2f : 0f;
            float textWidth = badge.Text.Length > 0 ? kit.Fonts.Measure(badge.Text, size).X : 0f;
            float gap = icon > 0f && textWidth > 0f ? pad * 0.6f : 0f;
            float width = pad * 2f + icon + gap + textWidth;
            float height = MathF.Max(size, icon) + pad * 1.4f;
            const float tail = 8f;
            // Centred on the point, with room below for the tail: text 100 wide at size 20 without
            // an icon gives 118 by 32.6, so point (200, 100) puts the corner at (141, 59).
            var rect = new ScreenRect(MathF.Round(p.ScreenPoint.X - width / 2f), MathF.Round(p.ScreenPoint.Y - height - tail), width, height);
            rects[i] = rect;

            Raylib_cs.Color fill = Fonts.Convert(badge.Background);
            // Raylib needs counter-clockwise corners; the one-pixel overlap hides a seam under the
            // panel.
            Raylib.DrawTriangle(
                new Vector2(p.ScreenPoint.X - tail, rect.Y + height - 1f),
                new Vector2(p.ScreenPoint.X, p.ScreenPoint.Y),
                new Vector2(p.ScreenPoint.X + tail, rect.Y + height - 1f),
                fill);
            kit.DrawPanel(rect, badge.Background, null, 0.5f);
            float x = rect.X + pad;
            if (badge.Icon != null)
            {
                kit.DrawImage(new ScreenRect(x, rect.Y + (height - icon) / 2f, icon, icon), badge.Icon, new Pelmora.Engine.Rendering.Color(255, 255, 255));
                x += icon + gap;
            }
            if (textWidth > 0f)
            {
                kit.DrawText(badge.Text, new Vector2(x, rect.Y + (height - size) / 2f), size, badge.TextColor);
            }
        }
    }

    /// <summary>The badge drawn under the point in the last frame (the nearest when they overlap).</summary>
    public WorldBadge? HitTest(Vector2 point)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            WorldBadge badge = projected[i].Badge;
            // The state is checked again because a badge can be hidden or destroyed after it was
            // drawn.
            if (rects[i].Contains(point) && !badge.IsDestroyed && badge.IsActiveAndEnabled && badge.IsVisible)
            {
                return badge;
            }
        }
        return null;
    }
}
