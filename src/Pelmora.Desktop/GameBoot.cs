using System.Reflection;
using Pelmora.Desktop.Demo;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Game;

namespace Pelmora.Desktop;

/// <summary>Starts the engine for one run and loads the first scene; shared by the windowed and the headless loop.</summary>
public static class GameBoot
{
    public static void Start(string dataDir)
    {
        EngineRuntime.Start(new EngineOptions { DataDir = dataDir });
        Log.Info("Pelmora {0} starting, data folder {1}", Engine.Application.App.Version, dataDir);
        RegisterScenes();
        SceneManager.LoadScene(GameInfo.BootSceneIndex);
    }

    /// <summary>
    /// The game's scenes when the game registers them (Pelmora.Game.GameScenes.Register()); until then the demo town.
    /// </summary>
    public static void RegisterScenes()
    {
        MethodInfo? register = typeof(GameInfo).Assembly
            .GetType("Pelmora.Game.GameScenes")?
            .GetMethod("Register", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (register != null)
        {
            register.Invoke(null, null);
            if (SceneManager.IsRegistered(GameInfo.BootSceneIndex))
            {
                return;
            }
            Log.Warning("The game registered no boot scene; showing the demo town");
        }
        SceneManager.Register(GameInfo.BootSceneIndex, "Demo", DemoScene.Build);
    }

    /// <summary>Runs the quit hooks, saves preferences and closes the log.</summary>
    public static void Stop()
    {
        if (!EngineRuntime.IsRunning)
        {
            return;
        }
        World.Quit();
        Log.Info("Pelmora quit after {0} frames", Engine.Timing.GameTime.FrameCount);
        EngineRuntime.Stop();
    }
}
