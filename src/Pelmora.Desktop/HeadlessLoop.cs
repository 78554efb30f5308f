using System.Diagnostics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Input;
using Pelmora.Game;

namespace Pelmora.Desktop;

/// <summary>
/// The game loop with no window and no Raylib call at all: frames of the target frame rate's length, stepped as fast
/// as they run (no sleeping), the local clock moving with them.
/// </summary>
public static class HeadlessLoop
{
    public static int Run(DesktopOptions options, string dataDir, Func<bool> stopRequested)
    {
        using var host = new HeadlessHost(dataDir, DateTime.Now, 1f / FrameRate(App.TargetFrameRate), seed: Environment.TickCount, logToConsole: true, consoleLevel: CommandLine.ConsoleLevel(options));
        Log.Info("Pelmora {0} starting headless, data folder {1}", App.Version, host.DataDir);
        Game.Boot.InitializationController.ReceiveLaunchLink(options.Link);
        GameBoot.Prepare();
        StartupTimer.Step("engine started");
        // Headless frames take microseconds: the game clock would run on for minutes while the data is read ahead.
        GameBoot.WaitForPreparation();
        GameBoot.RegisterScenes();
        host.LoadScene(GameInfo.BootSceneIndex);
        StartupTimer.Step("boot scene");
        var stats = options.Stats ? new FrameStats() : null;
        long before = Stopwatch.GetTimestamp();
        while (!host.HasQuit && !stopRequested() && (options.Frames is not int limit || host.FramesRun < limit))
        {
            // The game may change its frame rate at any time; frames follow it ("as fast as possible" steps at 60).
            host.FrameSeconds = 1f / FrameRate(App.TargetFrameRate);
            InputState.BeginFrame();
            host.Step();
            if (StartupTimer.IsRunning && GameBoot.CityShown)
            {
                GameBoot.ReportCityShown(options, host.FramesRun);
                if (options.StartupTime)
                {
                    break;
                }
            }
            long now = Stopwatch.GetTimestamp();
            stats?.AddTicks(now - before);
            before = now;
        }
        StartupTimer.Stop();
        Log.Info("Pelmora quit after {0} frames", host.FramesRun);
        if (options.UiDump != null)
        {
            Engine.UI.UIDump.Write(options.UiDump);
        }
        host.Quit();
        if (stats != null)
        {
            Console.WriteLine(stats.Report("frame time"));
        }
        return 0;
    }

    /// <summary>The frames per second headless frames stand for: the target, or 60 when the target is unlimited (0 or less).</summary>
    public static int FrameRate(int target) => target <= 0 ? 60 : Math.Min(target, 1000);
}
