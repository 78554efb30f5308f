using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Storage;
using Pelmora.Engine.Timing;

namespace Pelmora.Engine.Hosting;

/// <summary>
/// Runs the engine with no window: boots a scene and steps frames of a chosen length. The local clock is a
/// <see cref="ManualClock"/> that moves with the frames and can jump on its own (time passing while the game is closed).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private bool quit;

    public HeadlessHost(string dataDir, DateTime? start = null, float frameSeconds = 1f / 60f, string? resourcesDir = null, int seed = 12345, bool logToConsole = false, LogLevel consoleLevel = LogLevel.Info)
    {
        Clock = new ManualClock(start ?? new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Local));
        FrameSeconds = frameSeconds;
        DataDir = Path.GetFullPath(dataDir);
        EngineRuntime.Start(new EngineOptions
        {
            DataDir = DataDir,
            ResourcesDir = resourcesDir,
            Clock = Clock,
            RandomSeed = seed,
            LogToConsole = logToConsole,
            ConsoleLevel = consoleLevel,
        });
    }

    public string DataDir { get; }

    public ManualClock Clock { get; }

    public float FrameSeconds { get; set; }

    /// <summary>When true (the default) each frame also moves the local clock by its length.</summary>
    public bool ClockFollowsFrames { get; set; } = true;

    public int FramesRun { get; private set; }

    public void LoadScene(int buildIndex) => SceneManager.LoadScene(buildIndex);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !quit; i++)
        {
            if (ClockFollowsFrames)
            {
                Clock.AdvanceSeconds(FrameSeconds);
            }
            SceneWorld.Frame(FrameSeconds);
            // The edges (pressed, released, wheel, typed characters) belong to the frame that saw them.
            Input.InputState.BeginFrame();
            FramesRun++;
            if (App.QuitRequested)
            {
                Quit();
            }
        }
    }

    /// <summary>Steps as many frames as fit in <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        Step(Math.Max(0, frames));
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames && !quit; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Taps the shown widget at <paramref name="path"/> as a player would: the pointer goes down on its visible middle
    /// for one frame and up the next, so whatever lies on top there takes the tap. False when nothing is shown there.
    /// </summary>
    public bool Tap(string path)
    {
        if (UI.UIRoot.TapPointOf(path) is not System.Numerics.Vector2 at)
        {
            return false;
        }
        TapAt(at);
        return true;
    }

    /// <summary>A tap at a screen point: one frame with the pointer down there, one with it up.</summary>
    public void TapAt(System.Numerics.Vector2 at)
    {
        Input.InputState.SetMousePosition(at);
        Input.InputState.SetMouseButton(0, true);
        Step();
        Input.InputState.SetMousePosition(at);
        Input.InputState.SetMouseButton(0, false);
        Step();
    }

    /// <summary>Moves only the local clock (the game was closed or the player changed the device time).</summary>
    public void AdvanceClock(TimeSpan span) => Clock.Advance(span);

    public void Pause() => SceneWorld.SetPaused(true);

    public void Resume() => SceneWorld.SetPaused(false);

    /// <summary>Runs the quit hooks and tears the world down; the host can be disposed after.</summary>
    public void Quit()
    {
        if (quit)
        {
            return;
        }
        quit = true;
        SceneWorld.Quit();
        Preferences.Save();
    }

    public bool HasQuit => quit;

    public void Dispose()
    {
        Quit();
        EngineRuntime.Stop();
    }
}
