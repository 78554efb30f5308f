using Pelmora.Desktop.Demo;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Game;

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
