using System.Numerics;
using Pelmora.Engine.Application;
using Raylib_cs;
using EngineColor = Pelmora.Engine.Rendering.Color;

namespace Pelmora.Desktop;

/// <summary>How a button looks in its state.</summary>
public enum ButtonLook
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// The 2D layer's drawing kit: panels, texts, buttons, progress bars and images in screen pixels (top-left origin),
/// drawn with Raylib over the 3D scene. Widget models (the engine's UI, the demo's) lay themselves out and call it.
/// </summary>
public sealed class UiRenderer
{
    public static readonly EngineColor PanelColor = new(250, 248, 240, 235);
    public static readonly EngineColor PanelBorder = new(60, 70, 90, 255);
    public static readonly EngineColor TextColor = new(35, 40, 52);
    public static readonly EngineColor ButtonColor = new(52, 120, 220);
    public static readonly EngineColor ButtonText = EngineColor.White;

    public UiRenderer(Fonts fonts) => Fonts = fonts;

    public Fonts Fonts { get; }

    /// <summary>Darkens the whole screen behind a popup.</summary>
    public void DrawDim(byte alpha = 110) =>
        Raylib.DrawRectangle(0, 0, App.ScreenWidth, App.ScreenHeight, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, alpha));

    public void DrawPanel(ScreenRect rect, EngineColor fill, EngineColor? border = null, float roundness = 0.12f)
    {
        var r = ToRect(rect);
        // A soft shadow lifts the panel off the scene.
        Raylib.DrawRectangleRounded(new Rectangle(r.X + 3, r.Y + 4, r.Width, r.Height), roundness, 8, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)50));
        Raylib.DrawRectangleRounded(r, roundness, 8, Fonts.Convert(fill));
        if (border is EngineColor b)
        {
            Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, 2f, Fonts.Convert(b));
        }
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, EngineColor color) =>
        Fonts.Draw(text, position, size, color);

    public void DrawRuns(ReadOnlySpan<TextRun> runs, Vector2 position, float size) =>
        Fonts.DrawRuns(runs, position, size);

    /// <summary>Text centred in a rectangle.</summary>
    public void DrawTextCentered(ReadOnlySpan<char> text, ScreenRect rect, float size, EngineColor color)
    {
        Vector2 m = Fonts.Measure(text, size);
        Fonts.Draw(text, new Vector2(rect.X + (rect.Width - m.X) / 2f, rect.Y + (rect.Height - m.Y) / 2f), size, color);
    }

    public void DrawButton(ScreenRect rect, ReadOnlySpan<char> label, ButtonLook look, float textSize = 20f, EngineColor? color = null)
    {
        EngineColor fill = color ?? ButtonColor;
        fill = look switch
        {
            ButtonLook.Hover => EngineColor.Lerp(fill, EngineColor.White, 0.18f),
            ButtonLook.Pressed => fill.Scale(0.8f),
            ButtonLook.Disabled => EngineColor.Lerp(fill, new EngineColor(170, 170, 170), 0.75f),
            _ => fill,
        };
        var r = ToRect(rect);
        float drop = look == ButtonLook.Pressed ? 1f : 3f;
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + drop, r.Width, r.Height), 0.35f, 8, Fonts.Convert(fill.Scale(0.7f)));
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + (look == ButtonLook.Pressed ? 2f : 0f), r.Width, r.Height), 0.35f, 8, Fonts.Convert(fill));
        EngineColor text = look == ButtonLook.Disabled ? new EngineColor(235, 235, 235) : ButtonText;
        DrawTextCentered(label, rect with { Y = rect.Y + (look == ButtonLook.Pressed ? 2f : 0f) }, textSize, text);
    }

    public void DrawProgressBar(ScreenRect rect, float value, EngineColor fill, EngineColor? back = null)
    {
        var r = ToRect(rect);
        Raylib.DrawRectangleRounded(r, 0.5f, 8, Fonts.Convert(back ?? new EngineColor(210, 214, 222)));
        float v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        if (v > 0f)
        {
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, MathF.Max(r.Height, r.Width * v), r.Height), 0.5f, 8, Fonts.Convert(fill));
        }
    }

    /// <summary>A named sprite; until sprite sheets exist, a tinted rounded tile with the name's initial.</summary>
    public void DrawImage(ScreenRect rect, string spriteName, EngineColor tint)
    {
        Raylib.DrawRectangleRounded(ToRect(rect), 0.25f, 6, Fonts.Convert(tint));
        if (spriteName.Length > 0)
        {
            DrawTextCentered(spriteName.AsSpan(0, 1), rect, rect.Height * 0.6f, EngineColor.White);
        }
    }

    public static Rectangle ToRect(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);
}
