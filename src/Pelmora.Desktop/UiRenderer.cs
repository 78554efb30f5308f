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
    private readonly TextLayout layout = new();
    private readonly Func<string, int, int, float> measurePiece;
    private float measureSize;
    private bool measureBold;

    public UiRenderer(Fonts fonts, Sprites? sprites = null)
    {
        Fonts = fonts;
        Sprites = sprites;
        measurePiece = (text, start, length) => Fonts.Measure(text.AsSpan(start, length), measureSize, measureBold).X;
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
        items.Clear();
        UIRoot.CollectDrawList(items);
        ItemsDrawn = items.Count;
        UIRect? scissor = null;
        foreach (UIDrawItem item in items)
        {
            if (item.Clip != scissor)
            {
                if (scissor != null)
                {
                    Raylib.EndScissorMode();
                }
                scissor = item.Clip;
                if (scissor is UIRect c)
                {
                    Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
            }
            DrawItem(item);
        }
        if (scissor != null)
        {
            Raylib.EndScissorMode();
        }
    }

    private void DrawItem(in UIDrawItem item)
    {
        float scale = item.Scale;
        UIRect r = item.ScreenRect;
        float alpha = item.Alpha;
        switch (item.Element)
        {
            case UIButton button:
                DrawButtonFace(r, Fade(button.CurrentColor, alpha), button.CornerRadius * scale, button.IsPressed);
                break;
            case UIPanel panel:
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
        Raylib.DrawTexturePro(texture, source, dest, System.Numerics.Vector2.Zero, 0f, Fonts.Convert(Fade(view.Tint, alpha)));
    }

    private void DrawLabel(UILabel label, UIRect r, float scale, float alpha)
    {
        IReadOnlyList<TextRun> runs = label.Runs;
        if (runs.Count == 0)
        {
            return;
        }
        float size = MathF.Max(1f, label.FontSize * scale);
        measureSize = size;
        measureBold = label.Bold;
        layout.Build(runs, measurePiece, label.Wrap ? MathF.Max(r.Width, size) : float.PositiveInfinity);
        float lineHeight = size * 1.2f;
        float height = layout.LineCount * lineHeight - (lineHeight - size);
        float top = label.VerticalAlignment switch
        {
            TextVerticalAlign.Top => r.Y,
            TextVerticalAlign.Bottom => r.Bottom - height,
            _ => r.Y + (r.Height - height) / 2f,
        };
        EngineColor baseColor = Fade(label.Color, alpha);
        for (int i = 0; i < layout.PieceCount; i++)
        {
            TextLayout.Piece piece = layout[i];
            float lineWidth = layout.LineWidth(piece.Line);
            float left = label.Alignment switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - lineWidth,
                _ => r.X + (r.Width - lineWidth) / 2f,
            };
            TextRun run = runs[piece.Run];
            EngineColor color = run.Color is EngineColor c ? Fade(c, alpha) : baseColor;
            Fonts.Draw(run.Text.AsSpan(piece.Start, piece.Length), new Vector2(left + piece.X, top + piece.Line * lineHeight), size, color, label.Bold);
        }
    }

    private static EngineColor Fade(EngineColor c, float alpha) =>
        alpha >= 1f ? c : c with { A = (byte)Math.Clamp(MathF.Round(c.A * alpha), 0f, 255f) };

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

    private static void DrawButtonFace(UIRect r, EngineColor color, float radius, bool pressed)
    {
        // A darker lip under the face reads as a button; pressing sinks the face onto it.
        float lip = MathF.Max(2f, r.Height * 0.07f);
        DrawRounded(r with { Y = r.Y + lip }, color.Scale(0.72f), radius);
        DrawRounded(pressed ? r with { Y = r.Y + lip * 0.6f } : r, color, radius);
    }

    private static void DrawBar(UIRect r, float value, EngineColor fill, EngineColor back, float radius)
    {
        DrawRounded(r, back, radius);
        float v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        if (v > 0f)
        {
            float width = MathF.Max(MathF.Min(r.Width, radius * 2f), r.Width * v);
            DrawRounded(r with { Width = width }, fill, radius);
        }
    }

    private static ScreenRect ToScreenRect(UIRect r) => new(r.X, r.Y, r.Width, r.Height);

    // ---- the kit (badges and other screen-space drawings) ----

    public void DrawPanel(ScreenRect rect, EngineColor fill, EngineColor? border = null, float roundness = 0.12f)
    {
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
        if (tint.A == 0 || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        if (spriteName.Length > 0 && Sprites != null && Sprites.TryGet(spriteName, out Texture2D texture))
        {
            Rectangle dest = new(rect.X, rect.Y, rect.Width, rect.Height);
            if (preserveAspect && texture.Width > 0 && texture.Height > 0)
            {
                float s = MathF.Min(rect.Width / texture.Width, rect.Height / texture.Height);
                float w = texture.Width * s, h = texture.Height * s;
                dest = new Rectangle(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f, w, h);
            }
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, Fonts.Convert(tint));
            return;
        }
        // The placeholder: a slate tile in the tint, so an untinted (white) image still shows.
        EngineColor tile = new((byte)(tint.R * 110 / 255), (byte)(tint.G * 125 / 255), (byte)(tint.B * 150 / 255), tint.A);
        Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), 0.25f, 6, Fonts.Convert(tile));
        if (spriteName.Length > 0)
        {
            float size = rect.Height * 0.6f;
            Span<char> initial = stackalloc char[1];
            initial[0] = char.ToUpperInvariant(spriteName[0]);
            Vector2 m = Fonts.Measure(initial, size, true);
            Fonts.Draw(initial, new Vector2(rect.X + (rect.Width - m.X) / 2f, rect.Y + (rect.Height - m.Y) / 2f), size, EngineColor.White.WithAlpha(tint.A), true);
        }
    }
}
