using Pelmora.Engine.UI;

namespace Pelmora.Desktop;

/// <summary>
/// Lays a label's text out in its rect as the screen shows it: wrapped at the rect's width when the label wraps, and
/// shrunk step by step (down to its smallest size) while it is wider or taller than the rect. The window draws from
/// the result; a headless layout check measures with the same steps, so both agree on what fits.
/// </summary>
public sealed class LabelFitter
{
    private readonly ITextMeasure measure;
    private readonly Func<string, int, int, float> measurePiece;
    private float pieceSize;
    private bool pieceBold;

    public LabelFitter(ITextMeasure measure)
    {
        this.measure = measure;
        measurePiece = (text, start, length) => this.measure.Width(text.AsSpan(start, length), pieceSize, pieceBold);
    }

    /// <summary>The lines of the last fitted label.</summary>
    public TextLayout Layout { get; } = new();

    /// <summary>The pixel size the text is drawn at.</summary>
    public float Size { get; private set; }

    public float LineHeight => Size * 1.2f;

    /// <summary>Pixels from the first line's top to the last line's bottom.</summary>
    public float Height { get; private set; }

    /// <summary>True when the text lies inside the rect (half a pixel spare).</summary>
    public bool Fits { get; private set; }

    /// <summary>Fits <paramref name="runs"/> of <paramref name="label"/> in <paramref name="rect"/> (pixels) at <paramref name="scale"/> pixels per unit.</summary>
    public void Fit(UILabel label, IReadOnlyList<TextRun> runs, UIRect rect, float scale)
    {
        float size = MathF.Max(1f, label.FontSize * scale);
        Build(label, runs, rect, size);
        // Long texts (German, French) shrink to fit their rect rather than spill over it.
        float min = label.MinFontSize * scale;
        while (min > 0f && size > min && !InRect(rect))
        {
            size = MathF.Max(min, size - MathF.Max(1f, size * 0.06f));
            Build(label, runs, rect, size);
        }
        Fits = InRect(rect);
    }

    /// <summary>The top of the first line in the rect, by the label's vertical alignment.</summary>
    public float Top(UILabel label, UIRect rect) => label.VerticalAlignment switch
    {
        TextVerticalAlign.Top => rect.Y,
        TextVerticalAlign.Bottom => rect.Bottom - Height,
        _ => rect.Y + (rect.Height - Height) / 2f,
    };

    /// <summary>The left of a line in the rect, by the label's alignment.</summary>
    public float LineLeft(UILabel label, UIRect rect, int line)
    {
        float width = Layout.LineWidth(line);
        return label.Alignment switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.Right - width,
            _ => rect.X + (rect.Width - width) / 2f,
        };
    }

    private void Build(UILabel label, IReadOnlyList<TextRun> runs, UIRect rect, float size)
    {
        pieceSize = size;
        pieceBold = label.Bold;
        Size = size;
        Layout.Build(runs, measurePiece, label.Wrap ? MathF.Max(rect.Width, size) : float.PositiveInfinity);
        float lineHeight = size * 1.2f;
        Height = Layout.LineCount * lineHeight - (lineHeight - size);
    }

    private bool InRect(UIRect rect) => Layout.Width <= rect.Width + 0.5f && Height <= rect.Height + 0.5f;
}
