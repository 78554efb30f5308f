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
        "W", " ", "中",
    };

    private static readonly float[] Sizes = { 11.2f, 14f, 16f, 20f, 22f, 28f, 30f, 42f, 60f };

    [Fact]
    public void The_desktop_font_is_read_and_measures_wider_in_bold_and_linearly_within_an_atlas()
    {
        FontMetrics? metrics = FontMetrics.ForDesktopFont();
        Assert.NotNull(metrics);
        float regular = metrics.Width("Deliver 12 cows", 20f, bold: false);
        Assert.InRange(regular, 100f, 220f);
        Assert.True(metrics.Width("Deliver 12 cows", 20f, bold: true) > regular);
        // 18 and 24 px come from the same atlas, so widths scale by the size.
        Assert.Equal(metrics.Width("Deliver", 24f, false) * 0.75f, metrics.Width("Deliver", 18f, false), 3);
        Assert.Equal(0f, metrics.Width(string.Empty, 20f, false));
    }

    [Fact]
    public void Headless_widths_equal_the_window_fonts_widths()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || DisplayProbe.Problem() != null)
        {
            return; // No display: opening a window would crash the test host.
        }
        FontMetrics metrics = FontMetrics.ForDesktopFont()!;
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "metrics");
        try
        {
            using Fonts fonts = Fonts.Load();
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
