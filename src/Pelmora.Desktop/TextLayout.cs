using Pelmora.Engine.UI;

namespace Pelmora.Desktop;

/// <summary>
/// Breaks coloured runs into lines no wider than a width (at spaces; a word longer than the line stands alone) and
/// newlines. The pieces are kept in reusable buffers, so laying out a label each frame allocates nothing.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Part of one run placed on one line, <see cref="X"/> pixels from the line's start.</summary>
    public readonly record struct Piece(int Run, int Start, int Length, int Line, float X);

    private Piece[] pieces = new Piece[32];
    private float[] lineWidths = new float[8];

    public int PieceCount { get; private set; }

    public int LineCount { get; private set; }

    public Piece this[int index] => pieces[index];

    public float LineWidth(int line) => lineWidths[line];

    public float Width
    {
        get
        {
            float w = 0f;
            for (int i = 0; i < LineCount; i++)
            {
                w = MathF.Max(w, lineWidths[i]);
            }
            return w;
        }
    }

    /// <param name="measure">Width of a piece of text at the layout's size.</param>
    /// <param name="maxWidth">Line width, or infinity for no wrapping.</param>
    public void Build(IReadOnlyList<TextRun> runs, Func<string, int, int, float> measure, float maxWidth)
    {
        PieceCount = 0;
        LineCount = 1;
        lineWidths[0] = 0f;
        float x = 0f;
        // Spaces are placed only once the next word shows it stays on the same line.
        Piece pendingSpace = default;
        float pendingWidth = -1f;
        for (int r = 0; r < runs.Count; r++)
        {
            string text = runs[r].Text;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\n')
                {
                    pendingWidth = -1f;
                    NewLine(ref x);
                    i++;
                    continue;
                }
                // A token is a word, or a stretch of spaces.
                bool space = c == ' ';
                int end = i + 1;
                while (end < text.Length && text[end] != '\n' && (text[end] == ' ') == space)
                {
                    end++;
                }
                float w = measure(text, i, end - i);
                if (space)
                {
                    // Spaces at the start of a line are dropped.
                    if (x > 0f)
                    {
                        pendingSpace = new Piece(r, i, end - i, LineCount - 1, x);
                        pendingWidth = pendingWidth < 0f ? w : pendingWidth + w;
                    }
                }
                else
                {
                    float spaceWidth = pendingWidth < 0f ? 0f : pendingWidth;
                    if (x > 0f && x + spaceWidth + w > maxWidth)
                    {
                        NewLine(ref x);
                    }
                    else if (pendingWidth >= 0f)
                    {
                        Add(pendingSpace);
                        x += spaceWidth;
                    }
                    pendingWidth = -1f;
                    Add(new Piece(r, i, end - i, LineCount - 1, x));
                    x += w;
                    lineWidths[LineCount - 1] = x;
                }
                i = end;
            }
        }
    }

    private void NewLine(ref float x)
    {
        if (LineCount == lineWidths.Length)
        {
            Array.Resize(ref lineWidths, lineWidths.Length * 2);
        }
        lineWidths[LineCount++] = 0f;
        x = 0f;
    }

    private void Add(Piece piece)
    {
        if (PieceCount == pieces.Length)
        {
            Array.Resize(ref pieces, pieces.Length * 2);
        }
        pieces[PieceCount++] = piece;
    }
}
