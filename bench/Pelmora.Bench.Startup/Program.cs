/*
 * Launches the desktop program as a separate process again and again and turns its reports into
 * medians. Main reads the options, settles which file to run, either the given one or the one
 * FindOrBuildProgram builds, then calls Measure once to warm up and once per counted run. Measure
 * follows the child's standard output for the report line and returns two times, or null when that
 * line never came, which ends the whole run. The only results kept between runs are the two lists
 * in Main, which Median reduces at the end.
 */
using System.Diagnostics;
using System.Globalization;

namespace Pelmora.Bench.Startup;

/// <summary>
/// Start-up time: starts the desktop program several times, each with a fresh data folder (a new player's first
/// start) and --startup-time, and reports the median time from process start to the first frame that shows the
/// city, as the game measures it and as seen from outside (from starting the process to reading its line).
/// Needs a display for the window (run it under xvfb-run on a machine without one), or --headless.
/// </summary>
public static class Program
{
    private const string Usage =
        """
        Usage: dotnet run -c Release --project bench/Pelmora.Bench.Startup -- [options]
          --runs N         process starts to measure (default 9), after one start that is not counted
          --headless       start the game with no window (no display needed)
          --program FILE   the desktop program to start (default: the Release build of src/Pelmora.Desktop, built first)
          --help           show this text
        """;

    /// <summary>
    /// Returns 0 after a full run or --help, 1 when no program could be built or a counted start
    /// gave no time, 2 for a bad option and 3 when there is no display.
    /// </summary>
    public static int Main(string[] args)
    {
        int runs = 9;
        bool headless = false;
        string? program = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // NumberStyles.None accepts digits alone, so "-3", "+3" and " 3" are refused along
                // with 0. A refused or missing value makes the guard false, and the option falls
                // through to the default case and exit code 2.
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0:
                    runs = n;
                    i++;
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--program" when i + 1 < args.Length:
                    program = Path.GetFullPath(args[++i]);
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option \"{args[i]}\".");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Either variable is enough to count as a display. The check comes before the build, so a
        // machine without one fails at once instead of after a long compile.
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display: run under xvfb-run -a -s \"-screen 0 1280x720x24\", or pass --headless.");
            return 3;
        }
        program ??= FindOrBuildProgram();
        if (program == null)
        {
            return 1;
        }

        Console.WriteLine($"Start-up to the first city frame, {runs} starts of {program}{(headless ? " --headless" : string.Empty)}, a fresh data folder each");
        Measure(program, headless); // the first start after a build warms the disk cache; not counted
        var inside = new List<double>();
        var outside = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            (double game, double wall)? result = Measure(program, headless);
            // One failed start ends the benchmark, since a median over fewer runs than announced
            // would mislead.
            if (result == null)
            {
                return 1;
            }
            inside.Add(result.Value.game);
            outside.Add(result.Value.wall);
            Console.WriteLine(FormattableString.Invariant($"  start {i + 1}: {result.Value.game:F0} ms in the game's own count, {result.Value.wall:F0} ms from outside"));
        }
        Console.WriteLine(FormattableString.Invariant($"median: {Median(inside):F0} ms (game's own count from process start), {Median(outside):F0} ms (from outside); fastest {inside.Min():F0} ms, slowest {inside.Max():F0} ms"));
        return 0;
    }

    private static (double Game, double Wall)? Measure(string program, bool headless)
    {
        // A new GUID per call gives each start a folder no earlier start has filled; the path is
        // only passed on here, not created.
        string data = Path.Combine(Path.GetTempPath(), "pelmora-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var info = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("--startup-time");
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(data);
            if (headless)
            {
                info.ArgumentList.Add("--headless");
            }
            // The clock starts before Process.Start, so the outside time includes the cost of
            // launching the process.
            var clock = Stopwatch.StartNew();
            using Process process = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
            // The error stream is read and thrown away. Redirected but unread, its pipe could fill
            // up and block the program in the middle of a run.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            double? game = null;
            double wall = 0;
            // ReadLine gives null once the program closes its output, so this loop lasts until
            // then and keeps draining lines after the wanted one has come.
            while (process.StandardOutput.ReadLine() is string line)
            {
                // "first city frame: 812 ms (frame 9)"
                if (game == null && line.StartsWith("first city frame: ", StringComparison.Ordinal))
                {
                    // The outside time is taken before parsing and only for the first matching
                    // line. For the sample line above, the text after the prefix is "812 ms (frame
                    // 9)", and its first word gives 812.
                    wall = clock.Elapsed.TotalMilliseconds;
                    string number = line["first city frame: ".Length..].Split(' ')[0];
                    game = double.Parse(number, CultureInfo.InvariantCulture);
                }
            }
            if (!process.WaitForExit(60_000))
            {
                process.Kill(entireProcessTree: true);
            }
            if (game == null)
            {
                Console.Error.WriteLine($"The program exited ({process.ExitCode}) without reporting its first city frame.");
                return null;
            }
            return (game.Value, wall);
        }
        finally
        {
            try
            {
                // A folder that was never made raises DirectoryNotFoundException, which is an
                // IOException, so a failed clean-up of that kind does not hide the result.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string? FindOrBuildProgram()
    {
        string? root = AppContext.BaseDirectory;
        // Climbs from the benchmark's own output folder to the first folder holding the solution
        // file. GetDirectoryName returns null above the drive root, which ends the search.
        while (root != null && !File.Exists(Path.Combine(root, "Pelmora.sln")))
        {
            root = Path.GetDirectoryName(root);
        }
        if (root == null)
        {
            Console.Error.WriteLine("The repository was not found above the benchmark; pass --program.");
            return null;
        }
        string name = OperatingSystem.IsWindows() ? "Pelmora.exe" : "Pelmora";
        string program = Path.Combine(root, "src", "Pelmora.Desktop", "bin", "Release", "net10.0", name);
        Console.WriteLine("Building the desktop program (Release)...");
        var info = new ProcessStartInfo("dotnet", new[] { "build", "-c", "Release", "-v", "q", "-nologo", Path.Combine(root, "src", "Pelmora.Desktop") })
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        using Process? build = Process.Start(info);
        // The output is read to its end before waiting; the other way round, a build with much to
        // say could fill the pipe and never exit.
        string output = build?.StandardOutput.ReadToEnd() ?? string.Empty;
        build?.WaitForExit();
        // The file check also catches a build that succeeds but puts its result elsewhere, for
        // example after a change of target framework.
        if (build == null || build.ExitCode != 0 || !File.Exists(program))
        {
            Console.Error.WriteLine(output);
            Console.Error.WriteLine($"The desktop program could not be built at {program}.");
            return null;
        }
        return program;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. For 10, 20, 30, 50 mid is 2 and the
    /// result is (20 + 30) / 2 = 25. It needs at least one value, which --runs guarantees by
    /// refusing 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
