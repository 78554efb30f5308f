/*
 * Sets DISPLAY and WAYLAND_DISPLAY to missing, empty or unserved values, asks
 * DisplayProbe.Problem() for its verdict and checks the text it returns. Both variables belong to
 * the whole process, so the old values go back in a finally block.
 */
namespace Pelmora.Desktop.Tests;

public class DisplayProbeTests
{
    [Theory]
    [InlineData(null, null, "no display")]
    [InlineData("", "", "no display")]
    [InlineData(":4077", null, "does not answer")] // a display nobody serves: Raylib would crash on it
    public void A_missing_or_silent_display_is_reported_before_any_window_is_tried(string? display, string? wayland, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string? oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        string? oldWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            string? problem = DisplayProbe.Problem();
            Assert.NotNull(problem);
            // A message naming libX11 passes in each case too, so the test does not insist on one
            // exact cause.
            Assert.True(problem.Contains(expected) || problem.Contains("libX11"), problem);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
    }
}
