/*
 * Chooses what one run of the program does and turns the outcome into the process exit code. Help
 * and the image check answer and return early, before signal handlers are installed. Otherwise the
 * run goes to HeadlessLoop or, once DisplayProbe reports no problem, to DesktopHost. Both get a
 * delegate reading the stop flag that the signal handlers set.
 */
using System.Runtime.InteropServices;
using Pelmora.Engine.Diagnostics;
using Raylib_cs;

namespace Pelmora.Desktop;

public static class Program
{
    /// <summary>
    /// Volatile because the signal handlers set it from other threads while the running loop reads
    /// it.
    /// </summary>
    private static volatile bool stop;

    public static int Main(string[] args)
    {
        StartupTimer.Begin();
        DesktopOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException ex)
        {
            Console.Error.WriteLine($"pelmora: {ex.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitCodes.BadCommandLine;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitCodes.Ok;
        }
        if (options.CheckImage != null)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            int colors = ImageCheck.CountColors(options.CheckImage);
            // A negative count stands for an unreadable image; zero is printed as a normal result.
            if (colors < 0)
            {
                Console.Error.WriteLine($"pelmora: {options.CheckImage} is not a readable image.");
                return ExitCodes.Failed;
            }
            Console.WriteLine(colors);
            return ExitCodes.Ok;
        }

        // Ctrl+C and SIGTERM end the run like closing the window: quit hooks run and preferences are saved.
        Console.CancelKeyPress += (_, e) =>
        {
            // Without Cancel the runtime would end the process at once, before the loop could see
            // the flag.
            e.Cancel = true;
            stop = true;
        };
        // The registration must live until Main returns, since disposing it removes the handler.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop = true;
        });

        string dataDir = CommandLine.ResolveDataDir(options.DataDir, Environment.GetEnvironmentVariable);
        // ALSA's own complaints (no sound card) would fill the terminal before the game says it runs silent.
        Audio.AlsaMessages.Quiet();
        StartupTimer.Step("command line read");
        if (options.Headless)
        {
            return HeadlessLoop.Run(options, dataDir, () => stop);
        }
        string? problem = DisplayProbe.Problem();
        StartupTimer.Step("display found");
        if (problem != null)
        {
            Console.Error.WriteLine($"pelmora: cannot open a window: {problem}. Run it in a desktop session, under xvfb-run, or with --headless.");
            return ExitCodes.NoDisplay;
        }
        return new DesktopHost(options, () => stop).Run(dataDir);
    }
}
