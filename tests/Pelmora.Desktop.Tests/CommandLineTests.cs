using Pelmora.Desktop;

namespace Pelmora.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parses_every_option()
    {
        DesktopOptions o = CommandLine.Parse(new[] { "--data-dir", "/tmp/d", "--frames", "300", "--screenshot", "out/s.png", "--stats" });
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(300, o.Frames);
        Assert.Equal("out/s.png", o.Screenshot);
        Assert.True(o.Stats);
        Assert.False(o.Headless);

        DesktopOptions h = CommandLine.Parse(new[] { "--headless", "--frames=600", "--data-dir=D", "--ui-dump", "ui.json" });
        Assert.Equal("ui.json", h.UiDump);
        Assert.True(h.Headless);
        Assert.Equal(600, h.Frames);
        Assert.Equal("D", h.DataDir);
        Assert.Null(h.Screenshot);

        Assert.Equal(new DesktopOptions(), CommandLine.Parse(Array.Empty<string>()));
    }

    [Theory]
    [InlineData("Unknown option \"--bogus\"", "--bogus")]
    [InlineData("Unknown option \"extra\"", "extra")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "-5")]
    [InlineData("--frames needs a whole number", "--frames", "12x")]
    [InlineData("--frames needs a whole number", "--frames", "99999999999")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--data-dir needs a value", "--data-dir=")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--ui-dump needs a value", "--ui-dump")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    public void Rejects_bad_command_lines_with_a_clear_message(string message, params string[] args)
    {
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, ex.Message);
    }

    [Theory]
    [InlineData("/given", "/xdg", "/home/u", "/given")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/pelmora")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/pelmora")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/pelmora")]
    public void Data_folder_follows_the_command_line_then_xdg_then_home(string? given, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, CommandLine.ResolveDataDir(given, k => env.GetValueOrDefault(k)));
    }
}
