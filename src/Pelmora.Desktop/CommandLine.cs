using System.Globalization;

namespace Pelmora.Desktop;

/// <summary>What the player (or CI) asked for on the command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>Saves, preferences and logs; null: the user's data folder for Pelmora.</summary>
    public string? DataDir { get; init; }

    /// <summary>Quit cleanly after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last frame here before quitting.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Step the game with no window and no graphics at all.</summary>
    public bool Headless { get; init; }

    /// <summary>Print the median and 99th-percentile frame times at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>At exit, write the widgets shown in the last frame here as JSON (path, kind, text, rect, interactable).</summary>
    public string? UiDump { get; init; }

    /// <summary>Print the number of distinct colours of a PNG and exit (used by CI to see that a frame was drawn).</summary>
    public string? CheckImage { get; init; }

    /// <summary>A code link the game was opened with ("--link URL" or a "pelmora://..." argument).</summary>
    public string? Link { get; init; }
    /// <summary>Echo the whole log to the terminal (debug lines too), not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Print the milliseconds from process start to the first frame with the city, then quit.</summary>
    public bool StartupTime { get; init; }

    /// <summary>The window's size in pixels at start (default 1280x720).</summary>
    public int WindowWidth { get; init; } = DesktopHost.DefaultWidth;

    public int WindowHeight { get; init; } = DesktopHost.DefaultHeight;

    public bool Help { get; init; }
}

/// <summary>Parses the command line; a bad one is a <see cref="CommandLineException"/> with a message for the user.</summary>
public static class CommandLine
{
    public const string Usage =
        """
        Usage: Pelmora [options]
          --data-dir DIR       saves, preferences and logs (default: $XDG_DATA_HOME/pelmora or ~/.local/share/pelmora)
          --frames N           quit cleanly after N frames
          --window WxH         open the window at W by H pixels (default 1280x720)
          --screenshot FILE    write a PNG of the last frame before quitting
          --headless           run the game loop with no window (use with --frames)
          --ui-dump FILE       at exit, write the widgets of the last frame as JSON (path, kind, text, rect, interactable)
          --stats              print median and 99th-percentile frame times at exit
          --check-image FILE   print the number of distinct colours in a PNG and exit
          --link URL           open the game with a code link (a "pelmora://..." argument does the same)
          --verbose            echo the whole log to the terminal (default: warnings and errors only)
          --startup-time       print the time from process start to the first frame with the city, then quit
          --help               show this text
        """;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            string Value()
            {
                if (inline != null)
                {
                    return inline.Length > 0 ? inline : throw new CommandLineException($"{name} needs a value.");
                }
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new CommandLineException($"{name} needs a value.");
                }
                return args[++i];
            }
            void NoValue()
            {
                if (inline != null)
                {
                    throw new CommandLineException($"{name} takes no value.");
                }
            }
            switch (name)
            {
                case "--data-dir":
                    options = options with { DataDir = Value() };
                    break;
                case "--frames":
                    string text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        throw new CommandLineException($"--frames needs a whole number of at least 1, not \"{text}\".");
                    }
                    options = options with { Frames = frames };
                    break;
                case "--window":
                    string size = Value();
                    string[] parts = size.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 480 || h < 320 || w > 16384 || h > 16384)
                    {
                        throw new CommandLineException($"--window needs a size such as 1920x1080 (at least 480x320), not \"{size}\".");
                    }
                    options = options with { WindowWidth = w, WindowHeight = h };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = Value() };
                    break;
                case "--ui-dump":
                    options = options with { UiDump = Value() };
                    break;
                case "--headless":
                    NoValue();
                    options = options with { Headless = true };
                    break;
                case "--stats":
                    NoValue();
                    options = options with { Stats = true };
                    break;
                case "--check-image":
                    options = options with { CheckImage = Value() };
                    break;
                case "--link":
                    options = options with { Link = Value() };
                    break;
                case var link when link.StartsWith("pelmora://", StringComparison.OrdinalIgnoreCase):
                    // How the desktop passes a link it opens with the game.
                    options = options with { Link = options.Link ?? arg };
                    break;
                case "--verbose":
                    NoValue();
                    options = options with { Verbose = true };
                    break;
                case "--startup-time":
                    NoValue();
                    options = options with { StartupTime = true };
                    break;
                case "--help" or "-h":
                    NoValue();
                    options = options with { Help = true };
                    break;
                default:
                    throw new CommandLineException($"Unknown option \"{arg}\".");
            }
        }
        if (options.Headless && options.Screenshot != null)
        {
            throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless.");
        }
        return options;
    }

    /// <summary>The lowest level of log line the terminal shows: everything with --verbose, else warnings and errors.</summary>
    public static Pelmora.Engine.Diagnostics.LogLevel ConsoleLevel(DesktopOptions options) =>
        options.Verbose ? Pelmora.Engine.Diagnostics.LogLevel.Debug : Pelmora.Engine.Diagnostics.LogLevel.Warning;

    /// <summary>The data folder to use: the one given, else $XDG_DATA_HOME/pelmora, else ~/.local/share/pelmora.</summary>
    public static string ResolveDataDir(string? given, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(given))
        {
            return Path.GetFullPath(given);
        }
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "pelmora");
        }
        string? home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        if (string.IsNullOrWhiteSpace(home))
        {
            // Windows and odd set-ups: the platform's application data folder.
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Pelmora");
        }
        return Path.Combine(home, ".local", "share", "pelmora");
    }
}

public sealed class CommandLineException : Exception
{
    public CommandLineException(string message)
        : base(message)
    {
    }
}
