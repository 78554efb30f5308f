/*
 * Checks FontMetrics, which gives text widths without a window, in three ways: plausible widths
 * and scaling, single glyph advances against what Raylib lays out on the CPU, and whole strings
 * against Fonts in a hidden window. The first two need a desktop font but no display; the last
 * returns early without one. Against Raylib, widths must agree to less than 0.01 pixels.
 */
using Raylib_cs;

namespace Pelmora.Desktop.Tests;

/// <summary>The headless font widths, which the layout checks measure with, against the window's own font.</summary>
public class FontMetricsTests
{
    private static readonly string[] Samples =
    {
        "Deliver 12 cows to the bakery",
        "Größe: Übermäßig lange Straßenbahnhaltestelle",
        "Bâtiment — « prêt » à 100 %",
        "1,250,000 ★ ✓ …",
        "W", " ", "中", "1\u00A0250\u00A0€",
    };

    /// <summary>
    /// Against the atlas sizes 16, 24, 36 and 56, 11.2 lies below the smallest, 60 above the
    /// largest and 16 hits one exactly.
    /// </summary>
    private static readonly float[] Sizes = { 11.2f, 14f, 16f, 20f, 22f, 28f, 30f, 42f, 60f };

    [Fact]
    public void The_desktop_font_is_read_and_measures_wider_in_bold_and_linearly_within_an_atlas()
    {
        FontMetrics? metrics = FontMetrics.ForDesktopFont();
        Assert.NotNull(metrics);
        float regular = metrics.Width("Deliver 12 cows", 20f, bold: false);
        // Loose bounds: the 15 characters may average about 6.7 to 14.7 pixels each, so the exact
        // font does not matter.
        Assert.InRange(regular, 100f, 220f);
        Assert.True(metrics.Width("Deliver 12 cows", 20f, bold: true) > regular);
        // 18 and 24 px come from the same atlas, so widths scale by the size.
        Assert.Equal(metrics.Width("Deliver", 24f, false) * 0.75f, metrics.Width("Deliver", 18f, false), 3);
        Assert.Equal(0f, metrics.Width(string.Empty, 20f, false));
    }

    [Fact]
    public unsafe void Every_glyph_advances_as_the_window_font_atlases_lay_it_out()
    {
        // Raylib lays out a font's glyphs on the CPU (no window needed): the atlases the window draws from hold these
        // advances, and a glyph without one is as wide as its picture.
        FontMetrics metrics = FontMetrics.ForDesktopFont()!;
        int[] codepoints = Fonts.Codepoints();
        var wrong = new List<string>();
        foreach (bool bold in new[] { false, true })
        {
            // The bold face is a file of its own, found from the regular font's path, so the bytes
            // are read again for each weight.
            byte[] file = File.ReadAllBytes(bold ? Fonts.BoldSibling(metrics.FilePath) : metrics.FilePath);
            foreach (int atlas in new[] { 16, 24, 36, 56 })
            {
                // Pinned, so the garbage collector cannot move the arrays while native code reads
                // them through the pointers.
                fixed (byte* data = file)
                fixed (int* points = codepoints)
                {
                    GlyphInfo* glyphs = Raylib.LoadFontData(data, file.Length, atlas, points, codepoints.Length, FontType.Default);
                    Assert.True(glyphs != null);
                    try
                    {
                        for (int i = 0; i < codepoints.Length; i++)
                        {
                            int expected = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
                            // The space itself is excluded because it supplies the fallback width.
                            // A code point that is not white space keeps an expected width of 0.
                            if (expected == 0 && codepoints[i] != ' ' && System.Text.Rune.IsWhiteSpace(new System.Text.Rune(codepoints[i])))
                            {
                                // A blank glyph the atlas leaves without width is drawn as wide as the space.
                                expected = glyphs[Array.IndexOf(codepoints, ' ')].AdvanceX;
                            }
                            // Asked at the atlas's own size, so no scaling comes between this
                            // width and the whole-pixel advance from Raylib. ConvertFromUtf32
                            // throws on surrogates, so the code point list must hold none.
                            float width = metrics.Width(char.ConvertFromUtf32(codepoints[i]), atlas, bold);
                            if (Math.Abs(expected - width) >= 0.01f)
                            {
                                // Mismatches are collected rather than asserted here, so one run
                                // names them all.
                                wrong.Add($"U+{codepoints[i]:X4} at {atlas} bold={bold}: window {expected}, headless {width}");
                            }
                        }
                    }
                    finally
                    {
                        // Native memory the garbage collector does not know about; the count must
                        // be the one passed to the load.
                        Raylib.UnloadFontData(glyphs, codepoints.Length);
                    }
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Headless_widths_equal_the_window_fonts_widths()
    {
        // DISPLAY is tested on its own, so a session with only WAYLAND_DISPLAY set skips the
        // comparison as well.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || DisplayProbe.Problem() != null)
        {
            return; // No display: opening a window would crash the test host.
        }
        FontMetrics metrics = FontMetrics.ForDesktopFont()!;
        // Has to come before InitWindow, which reads the flags as it creates the window.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "metrics");
        // The fonts are disposed at the end of this block, before the finally closes the window
        // whose graphics context they use.
        try
        {
            using Fonts fonts = Fonts.Load();
            // Widths are only comparable if both sides picked the same font file.
            Assert.Equal(metrics.FilePath, fonts.FilePath);
            foreach (string text in Samples)
            {
                foreach (float size in Sizes)
                {
                    foreach (bool bold in new[] { false, true })
                    {
                        Assert.True(Math.Abs(fonts.Width(text, size, bold) - metrics.Width(text, size, bold)) < 0.01f,
                            $"'{text}' at {size} bold={bold}: window {fonts.Width(text, size, bold)}, headless {metrics.Width(text, size, bold)}");
                    }
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
