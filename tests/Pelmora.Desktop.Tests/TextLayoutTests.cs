/*
 * Checks how TextLayout breaks parsed rich text into lines. RichText.Parse gives the runs, Build
 * cuts them into pieces that name a line, a run and a range of that run's text, and Lines joins
 * the pieces back into one string per line. Measure has a fixed character width, so the expected
 * widths can be worked out by hand.
 */
using Pelmora.Engine.UI;

namespace Pelmora.Desktop.Tests;

public class TextLayoutTests
{
    // Every character is 10 pixels wide.
    private static float Measure(string text, int start, int length) => length * 10f;

    private static List<string> Lines(TextLayout layout, IReadOnlyList<TextRun> runs)
    {
        var lines = new List<string>();
        // Each line starts as an empty string, so a line without pieces, like the middle one of
        // "a\n\nb", still appears in the result.
        for (int i = 0; i < layout.LineCount; i++)
        {
            lines.Add(string.Empty);
        }
        for (int i = 0; i < layout.PieceCount; i++)
        {
            TextLayout.Piece p = layout[i];
            lines[p.Line] += runs[p.Run].Text.Substring(p.Start, p.Length);
        }
        return lines;
    }

    /// <summary>
    /// At 75 pixels "one two" takes 70 and fits, but " three" would bring it to 130. A word wider
    /// than the limit stays whole on its own line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000f, new[] { "one two three" })]
    [InlineData("one two three", 75f, new[] { "one two", "three" })]
    [InlineData("one two three", 30f, new[] { "one", "two", "three" })]
    [InlineData("enormousword ok", 50f, new[] { "enormousword", "ok" })]
    [InlineData("first\nsecond line", 1000f, new[] { "first", "second line" })]
    [InlineData("a\n\nb", 1000f, new[] { "a", "", "b" })]
    public void Wraps_at_spaces_and_newlines(string text, float width, string[] expected)
    {
        var runs = RichText.Parse(text);
        var layout = new TextLayout();
        layout.Build(runs, Measure, width);
        Assert.Equal(expected, Lines(layout, runs));
    }

    [Fact]
    public void Runs_keep_their_colours_across_a_wrap_and_widths_leave_out_trailing_spaces()
    {
        var runs = RichText.Parse("Gold: <#FFD700>1,250 coins</color> today");
        var layout = new TextLayout();
        layout.Build(runs, Measure, 120f);
        Assert.Equal(new[] { "Gold: 1,250", "coins today" }, Lines(layout, runs));
        // "Gold: 1,250" is 11 characters, so 110; counting the space before the break would give
        // 120.
        Assert.Equal(110f, layout.LineWidth(0));
        Assert.Equal(110f, layout.Width);
        // "coins" opens line 2 at x = 0 and is still in the coloured run.
        TextLayout.Piece coins = Enumerable.Range(0, layout.PieceCount).Select(i => layout[i]).First(p => p.Line == 1);
        Assert.Equal(0f, coins.X);
        Assert.NotNull(runs[coins.Run].Color);

        // Laying out again reuses the buffers and forgets the old pieces.
        layout.Build(RichText.Parse("x"), Measure, 120f);
        Assert.Equal(1, layout.LineCount);
        Assert.Equal(1, layout.PieceCount);
    }
}
