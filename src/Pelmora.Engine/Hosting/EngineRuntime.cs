using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Input;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Storage;
using Pelmora.Engine.Threading;
using Pelmora.Engine.Timing;

namespace Pelmora.Engine.Hosting;

public sealed class EngineOptions
{
    /// <summary>Saves, preferences, logs and settings live here.</summary>
    public required string DataDir { get; init; }

    /// <summary>The resources folder; defaults to resources/ beside the executable.</summary>
    public string? ResourcesDir { get; init; }

    public IClock? Clock { get; init; }

    public int RandomSeed { get; init; } = Environment.TickCount;

    public bool LogToConsole { get; init; } = true;

    public LogLevel ConsoleLevel { get; init; } = LogLevel.Info;
}

/// <summary>
/// Brings every engine piece to a fresh state for one run: folders, log file, preferences, settings,
/// clocks, random generator, input and an empty world. Both hosts start with it.
/// </summary>
public static class EngineRuntime
{
    private static readonly List<Action> ResetHooks = new();

    public const string LogFileName = "pelmora.log";
    public const string PreferencesFileName = "preferences.json";
    public const string SettingsFileName = "settings.json";

    public static bool IsRunning { get; private set; }

    /// <summary>Engine pieces with static state register here to be cleared between runs.</summary>
    public static void RegisterReset(Action reset)
    {
        lock (ResetHooks)
        {
            ResetHooks.Add(reset);
        }
    }

    public static void Start(EngineOptions options)
    {
        if (IsRunning)
        {
            Stop();
        }
        string dataDir = Path.GetFullPath(options.DataDir);
        Directory.CreateDirectory(dataDir);
        Log.ClearSinks();
        if (options.LogToConsole)
        {
            Log.AddSink(new ConsoleLogSink { MinimumLevel = options.ConsoleLevel });
        }
        Log.AddSink(new FileLogSink(Path.Combine(dataDir, "logs", LogFileName)));

        App.Reset();
        App.DataPath = dataDir;
        App.LoadSettingsFile(Path.Combine(dataDir, SettingsFileName));
        // Every run starts from its own resources folder: a folder set by an earlier run never carries over.
        Assets.Resources.ClearPrefetched();
        Assets.Resources.Root = options.ResourcesDir != null
            ? Path.GetFullPath(options.ResourcesDir)
            : Path.Combine(AppContext.BaseDirectory, "resources");
        Preferences.Open(Path.Combine(dataDir, PreferencesFileName));
        GameTime.Reset(options.Clock);
        SharedRandom.Reset(options.RandomSeed);
        InputState.Reset();
        MainThreadQueue.Clear();
        MainThreadQueue.BindToCurrentThread();
        SceneWorld.Reset();
        Rendering.Camera.ResetAll();
        SceneManager.Reset();
        FrameServices.EnsureRegistered();
        RunResetHooks();
        IsRunning = true;
    }

    /// <summary>Saves preferences, destroys the world and closes the log file.</summary>
    public static void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        Preferences.Save();
        SceneWorld.Reset();
        SceneManager.Reset();
        RunResetHooks();
        Assets.Resources.ClearPrefetched();
        MainThreadQueue.Clear();
        MainThreadQueue.Unbind();
        Log.ClearSinks();
    }

    private static void RunResetHooks()
    {
        Action[] hooks;
        lock (ResetHooks)
        {
            hooks = ResetHooks.ToArray();
        }
        foreach (Action hook in hooks)
        {
            hook();
        }
    }
}
