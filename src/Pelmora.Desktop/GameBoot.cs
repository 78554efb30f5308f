using Pelmora.Desktop.Demo;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Game;
using Pelmora.Game.Boot;

namespace Pelmora.Desktop;

/// <summary>The game's scenes and the clean end of a run; shared by the windowed and the headless loop.</summary>
public static class GameBoot
{
    /// <summary>
    /// The game's scenes. Until the city exists the game scene builds no camera; then the demo town fills it, so the
    /// window shows a scene and a working UI. The fill-in drops out by itself once the game scene has its own camera.
    /// </summary>
    public static void RegisterScenes()
    {
        GameScenes.Register();
        SceneManager.SceneLoaded += FillEmptyGameScene;
    }

    /// <summary>Starts reading the game's data ahead (worker threads); call right after the engine has started.</summary>
    public static void Prepare() => GamePreparation.Start();

    /// <summary>Waits until the data read ahead is ready (the headless loop, which shows no loading view).</summary>
    public static void WaitForPreparation() => GamePreparation.Current?.Wait(TimeSpan.FromSeconds(60));

    /// <summary>True once the game scene runs and the loading view has begun to go: the frame drawn now shows the city.</summary>
    public static bool CityShown =>
        SceneManager.ActiveSceneIndex == GameInfo.GameSceneIndex
        && InitializationController.Instance?.view_loading is not { IsShowing: true };

    /// <summary>Ends the start-up timing at the first frame with the city; --startup-time prints its time.</summary>
    public static void ReportCityShown(DesktopOptions options, int frame)
    {
        double ms = StartupTimer.Finish("first city frame");
        Log.Info("The city is on screen {0} ms after the process started (frame {1})", Math.Round(ms), frame);
        if (options.StartupTime)
        {
            Console.WriteLine(FormattableString.Invariant($"first city frame: {ms:F0} ms (frame {frame})"));
        }
    }

    private static void FillEmptyGameScene(int buildIndex)
    {
        if (buildIndex != GameInfo.GameSceneIndex || Camera.Main != null)
        {
            return;
        }
        Log.Info("The game scene has no camera yet: showing the demo town");
        using (SceneWorld.DeferAwakes())
        {
            DemoScene.Build();
        }
    }

    /// <summary>Runs the quit hooks, saves preferences and closes the log.</summary>
    public static void Stop()
    {
        if (!EngineRuntime.IsRunning)
        {
            return;
        }
        SceneWorld.Quit();
        Log.Info("Pelmora quit after {0} frames", Engine.Timing.GameTime.FrameCount);
        EngineRuntime.Stop();
    }
}
