using System.Globalization;

namespace Pelmora.Playtest;

/// <summary>
/// Plays the shipped content as an attentive player and prints one row per game day.
/// Run: dotnet run --project tools/Pelmora.Playtest -- [--days N] [--seed S] [--resources DIR] [--trace]
/// The last line reads "maps: KS day N, MN day M; stuck K" (a day, or never; K game minutes with nothing possible
/// or pending). Exit code 0 after a run, 2 for bad arguments, 1 when the game could not start.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int days = 7;
        int seed = 1;
        string? resources = null;
        bool trace = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--days" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out days) && days > 0:
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed):
                    i++;
                    break;
                case "--resources" when i + 1 < args.Length:
                    resources = args[++i];
                    break;
                case "--trace":
                    trace = true;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete argument: {arg}");
                    Console.Error.WriteLine("Usage: Pelmora.Playtest [--days N (1 or more)] [--seed S] [--resources DIR] [--trace]");
                    return 2;
            }
        }

        resources ??= FindResources();
        if (resources == null || !Directory.Exists(Path.Combine(resources, "profiles")))
        {
            Console.Error.WriteLine("No resources folder with profiles/ found; pass --resources DIR.");
            return 2;
        }

        PlaytestResult result;
        try
        {
            result = new Playtest(days, seed, resources, trace ? Console.Out : null).Run();
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        Print(result, Console.Out);
        return 0;
    }

    internal static void Print(PlaytestResult result, TextWriter output)
    {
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
        output.WriteLine($"maps: KS {DayText(result.KsDay)}, MN {DayText(result.MnDay)}; stuck {result.StuckMinutes}");
    }

    private static string DayText(int? day) => day is { } d ? $"day {d}" : "never";

    /// <summary>The repository's resources folder: looked for upwards from the working folder, then from the program.</summary>
    private static string? FindResources()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "resources");
                if (Directory.Exists(Path.Combine(candidate, "profiles")) && File.Exists(Path.Combine(dir.FullName, "Pelmora.sln")))
                {
                    return candidate;
                }
            }
        }
        return null;
    }
}
