/*
 * Turns the command line into one playtest run and its printed report. Main reads the arguments
 * into local variables, checks those that depend on each other once the loop is over, and settles
 * the resources folder, so exit code 2 is returned before any play starts. It then runs either
 * Playtest directly or, with --ui, UiPlaytest through RunUi. Both ways end in Print, which writes
 * the same day table and totals and adds a tap count for the UI run. No state is kept between
 * calls.
 */
using System.Globalization;

namespace Pelmora.Playtest;

/// <summary>
/// Plays the shipped content as an attentive player (or a lazier one: --check-in, --hours) and prints one row per
/// game day. Run: dotnet run --project tools/Pelmora.Playtest -- --help
/// The last line reads "maps: KS day N, MN day M; stuck K" (a day, or never; K game minutes with nothing possible
/// or pending). Exit code 0 after a run, 2 for bad arguments, 1 when the game could not start.
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults are typed out in this text, while the code takes those of --check-in and
    /// --hours from constants in Playtest. A change there has to be repeated here by hand.
    /// </summary>
    public const string Usage =
        """
        Usage: Pelmora.Playtest [options]
          --days N              game days to play (1 or more; default 7)
          --seed S              the engine's random seed (default 1)
          --check-in MINUTES    game minutes between the player's check-ins (default 10)
          --hours N             hours a day the player checks in, 1 to 24 (default 12); the rest of the day the game is closed
          --resources DIR       another resources folder (default: the repository's resources/)
          --trace               print every check-in and, each evening, the working missions
          --ui                  play through the screen only: find widgets, tap them and the city's buildings, read texts
          --skip-tutorial       (with --ui) start with the tutorial already done
          --shots DIR           (with --ui) play in a window (run it under xvfb-run) and write a PNG to DIR at the first
                                sight of every page and popup
          --help                show this text
        Exit code 0 after a run, 2 for bad arguments, 1 when the game could not start, 3 when the UI player
        found no widget to tap where it meant to.
        """;

    public static int Main(string[] args)
    {
        int days = 7;
        int seed = 1;
        int checkIn = Playtest.DefaultCheckInMinutes;
        int hours = Playtest.DefaultActiveHours;
        string? resources = null;
        bool trace = false;
        bool ui = false;
        bool skipTutorial = false;
        string? shots = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                // A failed TryParse still sets its variable to 0, but the argument then falls
                // through to the default case and ends the program, so that 0 is never played.
                // NumberStyles.None admits digits only: "--days 7" passes, while "-7" and "+7" do
                // not parse and "0" fails the range test.
                case "--days" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out days) && days > 0:
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed):
                    // Steps over the value that the guard has already parsed; otherwise the loop
                    // would read "7" as an option and refuse it.
                    i++;
                    break;
                case "--check-in" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out checkIn) && checkIn > 0:
                case "--hours" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out hours) && hours is >= 1 and <= 24:
                    i++;
                    break;
                // Returns as soon as it is reached: a bad argument before it still gives 2, and
                // arguments after it are not read.
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--resources" when i + 1 < args.Length:
                    resources = args[++i];
                    break;
                case "--trace":
                    trace = true;
                    break;
                case "--ui":
                    ui = true;
                    break;
                case "--skip-tutorial":
                    skipTutorial = true;
                    break;
                case "--shots" when i + 1 < args.Length:
                    shots = args[++i];
                    break;
                // Known options land here too when their guard fails, as with a missing value or
                // "--hours 25". The message names the option, not the value.
                default:
                    Console.Error.WriteLine($"Unknown, incomplete or out-of-range argument: {arg}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Tested after the loop because the two options may come in either order. With --hours 1
        // the limit is 60 minutes: 60 is accepted, 61 refused.
        if (checkIn > hours * 60)
        {
            Console.Error.WriteLine($"--check-in {checkIn} is longer than the {hours} active hours a day.");
            return 2;
        }

        // The search runs only when --resources was not given. A folder named by the user needs
        // profiles/ but no solution file beside it.
        resources ??= FindResources();
        if (resources == null || !Directory.Exists(Path.Combine(resources, "profiles")))
        {
            Console.Error.WriteLine("No resources folder with profiles/ found; pass --resources DIR.");
            return 2;
        }

        if ((shots != null || skipTutorial) && !ui)
        {
            Console.Error.WriteLine("--shots and --skip-tutorial go with --ui.");
            return 2;
        }
        if (ui)
        {
            return RunUi(days, seed, resources, trace, checkIn, hours, skipTutorial, shots);
        }

        PlaytestResult result;
        try
        {
            // A null writer turns tracing off. Only InvalidOperationException becomes exit code 1;
            // any other exception leaves Main unhandled.
            result = new Playtest(days, seed, resources, trace ? Console.Out : null, checkIn, hours).Run();
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        Print(result, Console.Out);
        return 0;
    }

    private static int RunUi(int days, int seed, string resources, bool trace, int checkIn, int hours, bool skipTutorial, string? shots)
    {
        UiPlaytestResult result;
        try
        {
            // Created inside the try, so an InvalidOperationException from setting up the window
            // also ends in exit code 1. Without --shots the window stays null.
            IShotWindow? window = shots != null ? new DesktopShotWindow(Path.GetFullPath(shots)) : null;
            result = new UiPlaytest(days, seed, resources, trace ? Console.Out : null, checkIn, hours, skipTutorial, window).Run();
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        // Shots, tutorial and failure are written ahead of the table so that the "maps:" line
        // stays the last one of the output.
        foreach (string shot in result.Shots)
        {
            Console.WriteLine($"shot: {shot}");
        }
        Console.WriteLine($"tutorial: {result.Tutorial}");
        if (result.Failure != null)
        {
            Console.WriteLine($"failed: {result.Failure}");
        }
        // Printed after a failure as well, so the days in the result are still reported before
        // exit code 3.
        Print(result.Play, Console.Out, result.Taps);
        return result.Failure != null ? 3 : 0;
    }

    internal static void Print(PlaytestResult result, TextWriter output, int? taps = null)
    {
        // The widths here must match those of the row below, column by column. They are minimums:
        // an eight-digit coin count is not cut but pushes the rest of its row one place right.
        output.WriteLine($"{"day",3} {"lv",3} {"coins",7} {"diamonds",8} {"keys",5} {"vehicles",8} {"drivers",7} {"map",3} {"missions",8} {"idle min",8}");
        foreach (DayRow row in result.Days)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{row.Day,3} {row.Level,3} {row.Coins,7} {row.Diamonds,8} {row.Keys,5} {row.Vehicles,8} {row.Drivers,7} {row.Map,3} {row.MissionsDone,8} {row.IdleMinutes,8}"));
        }
        output.WriteLine($"draws: {result.Draws}, upgrades and hires: {result.Upgrades}");
        foreach (string link in result.Wiring)
        {
            output.WriteLine($"wired by the playtest: {link}");
        }
        foreach (string part in result.Skipped)
        {
            output.WriteLine($"skipped: {part}");
        }
        output.WriteLine($"errors logged: {result.Errors}");
        foreach (string error in result.FirstErrors)
        {
            output.WriteLine($"  {error}");
        }
        // Null means a run without the screen and leaves the line out; a UI run with no taps still
        // prints "taps: 0".
        if (taps is int t)
        {
            output.WriteLine($"taps: {t}");
        }
        // Must remain the last write. With KsDay 3, MnDay null and no stuck minutes it reads
        // "maps: KS day 3, MN never; stuck 0".
        output.WriteLine($"maps: KS {DayText(result.KsDay)}, MN {DayText(result.MnDay)}; stuck {result.StuckMinutes}");
    }

    private static string DayText(int? day) => day is { } d ? $"day {d}" : "never";

    /// <summary>The repository's resources folder: looked for upwards from the working folder, then from the program.</summary>
    private static string? FindResources()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // Climbs one parent at a time until the root, whose Parent is null, so the nearest
            // match wins.
            for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "resources");
                // Both marks are required: a resources folder without Pelmora.sln next to it, such
                // as a copy in a build folder, is passed over and the climb goes on.
                if (Directory.Exists(Path.Combine(candidate, "profiles")) && File.Exists(Path.Combine(dir.FullName, "Pelmora.sln")))
                {
                    return candidate;
                }
            }
        }
        return null;
    }
}
