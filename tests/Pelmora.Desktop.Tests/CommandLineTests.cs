/*
 * Pins down the desktop command line: which arguments CommandLine.Parse turns into DesktopOptions,
 * which ones it rejects with a CommandLineException, and how a console log level and a data folder
 * are chosen. The tests call static methods with plain arrays and, for the data folder, a lookup
 * function in place of the real environment, so they start no host and set no real variables.
 * LinkOptionTests covers the code link, which can come with an option or as a bare argument.
 */
using Pelmora.Desktop;
using Pelmora.Engine.Diagnostics;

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
        Assert.Equal((1280, 720), (h.WindowWidth, h.WindowHeight));

        DesktopOptions big = CommandLine.Parse(new[] { "--window", "1920x1080" });
        Assert.Equal((1920, 1080), (big.WindowWidth, big.WindowHeight));

        // Relies on DesktopOptions comparing by value: no arguments must give the same options as
        // a fresh instance.
        Assert.Equal(new DesktopOptions(), CommandLine.Parse(Array.Empty<string>()));
    }

    [Theory]
    [InlineData(new string[0], false, false, LogLevel.Warning)]
    [InlineData(new[] { "--verbose" }, true, false, LogLevel.Debug)]
    [InlineData(new[] { "--startup-time", "--headless" }, false, true, LogLevel.Warning)]
    public void The_terminal_shows_warnings_and_errors_unless_verbose(string[] args, bool verbose, bool startupTime, LogLevel console)
    {
        DesktopOptions o = CommandLine.Parse(args);
        Assert.Equal(verbose, o.Verbose);
        Assert.Equal(startupTime, o.StartupTime);
        Assert.Equal(console, CommandLine.ConsoleLevel(o));
        Assert.Contains("--verbose", CommandLine.Usage, StringComparison.Ordinal);
        Assert.Contains("--startup-time", CommandLine.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// A value that starts with two dashes counts as missing, while -5 is taken as a value and then
    /// refused as a number. 99999999999 is beyond the range of an int, and 100x100 is refused
    /// although it is well formed.
    /// </summary>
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
    [InlineData("--window needs a size such as 1920x1080", "--window", "1920")]
    [InlineData("--window needs a size such as 1920x1080", "--window=100x100")]
    [InlineData("--window needs a size such as 1920x1080", "--window", "-1x720")]
    [InlineData("--verbose takes no value", "--verbose=1")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    public void Rejects_bad_command_lines_with_a_clear_message(string message, params string[] args)
    {
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // A substring check, because the row for the --headless conflict gives only part of its
        // message.
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// An explicit folder is used as given; the other two sources get pelmora appended. An empty or
    /// relative XDG_DATA_HOME is skipped in favour of HOME.
    /// </summary>
    [Theory]
    [InlineData("/given", "/xdg", "/home/u", "/given")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/pelmora")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/pelmora")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/pelmora")]
    public void Data_folder_follows_the_command_line_then_xdg_then_home(string? given, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The lookup returns null for a name the dictionary lacks, as an unset variable would.
        Assert.Equal(expected, CommandLine.ResolveDataDir(given, k => env.GetValueOrDefault(k)));
    }
}

public class LinkOptionTests
{
    /// <summary>
    /// With two bare links the first wins, and a bare link can follow other options.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--link", "pelmora://code/AB12" }, "pelmora://code/AB12")]
    [InlineData(new[] { "--link=https://pelmora.page.link/code/X?a=b" }, "https://pelmora.page.link/code/X?a=b")]
    [InlineData(new[] { "--frames", "5", "pelmora://code/Z9" }, "pelmora://code/Z9")]
    [InlineData(new[] { "pelmora://code/FIRST", "pelmora://code/SECOND" }, "pelmora://code/FIRST")]
    [InlineData(new[] { "--headless" }, null)]
    public void A_code_link_arrives_by_link_or_as_an_app_link_argument(string[] args, string? link)
    {
        Assert.Equal(link, CommandLine.Parse(args).Link);
    }

    [Fact]
    public void Link_without_a_value_is_a_bad_command_line()
    {
        Assert.Contains("--link needs a value", Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--link" })).Message);
        // An https link is accepted as the value of --link, but as a bare argument it is an
        // unknown option, unlike one with the pelmora scheme.
        Assert.Contains("Unknown option \"https://pelmora.page.link/code/X\"", Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "https://pelmora.page.link/code/X" })).Message);
        Assert.Contains("--link URL", CommandLine.Usage);
    }
}
