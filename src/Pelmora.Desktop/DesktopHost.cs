using System.Diagnostics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Gestures;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Game;
using Raylib_cs;

namespace Pelmora.Desktop;

/// <summary>
/// The windowed game loop: a resizable 1280x720 window, frames at the game's target frame rate, input fed to the
/// engine, focus loss as pause, the 3D scene and then the UI drawn each frame, and a clean quit (quit hooks, saved
/// preferences) when the window closes, the game quits, or the frame budget of --frames runs out.
/// </summary>
public sealed class DesktopHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Longest frame the game is told about; a stall (window drag, breakpoint) must not fast-forward it.</summary>
    public const float MaxFrameSeconds = 0.25f;

    private readonly DesktopOptions options;
    private readonly Func<bool> stopRequested;
    private readonly RaylibRenderer sceneRenderer = new();
    private readonly SceneViews sceneViews = new();
    private readonly BadgeLayer badges = new();
    private readonly HostStats? stats;
    private UiRenderer? ui;
    private Fonts? fonts;
    private Sprites? sprites;
    private int frames;
    private bool screenshotTaken;
    private bool screenshotFailed;
    private bool focused = true;
    private int appliedFrameRate = -1;

    public DesktopHost(DesktopOptions options, Func<bool> stopRequested)
    {
        this.options = options;
        this.stopRequested = stopRequested;
        stats = options.Stats ? new HostStats() : null;
    }

    public int Run(string dataDir)
    {
        EngineRuntime.Start(new EngineOptions { DataDir = dataDir, ConsoleLevel = CommandLine.ConsoleLevel(options) });
        Log.Info("Pelmora {0} starting, data folder {1}", App.Version, dataDir);
        Game.Boot.InitializationController.ReceiveLaunchLink(options.Link);
        StartupTimer.Step("log and preferences open");
        // The game's data is read on worker threads while the window opens.
        GameBoot.Prepare();
        // The loads wait for that real work; the engine's stand-in frames of loading need not add to it.
        SceneManager.AsyncLoadFrames = 1;
        StartupTimer.Step("engine started");
        GameBoot.RegisterScenes();
        App.UrlOpened += SystemBrowser.Open;
        Gestures.OnTap += OnTap;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Smooth edges by default; the setting "msaa" (false) turns it off for slow software renderers.
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (App.GetSettingBool("msaa", true))
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, GameInfo.Title);
        StartupTimer.Step("window open");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened");
            EngineRuntime.Stop();
            return ExitCodes.NoDisplay;
        }
        try
        {
            // Escape is the game's back key, never a window close.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(480, 320);
            UpdateScreen();

            // Audio: the sound device is opened here by the audio back end (Audio/); without one the game runs silent.
            Audio.DesktopAudio.Install(); // audio back end (services-local)
            StartupTimer.Step("sound");

            fonts = Fonts.Load();
            sprites = new Sprites(Engine.Assets.Resources.Root);
            ui = new UiRenderer(fonts, sprites) { SceneViews = sceneViews };
            StartupTimer.Step("fonts");
            SceneManager.LoadScene(GameInfo.BootSceneIndex);
            StartupTimer.Step("boot scene");
            Loop();
            if (options.Screenshot != null && !screenshotTaken)
            {
                // The game ended the run early (quit, window closed): the last frame is drawn once more for the picture.
                DrawFrame(capture: true);
            }
            if (options.UiDump != null)
            {
                Engine.UI.UIDump.Write(options.UiDump);
            }
            StartupTimer.Stop();
            GameBoot.Stop();
            stats?.Print();
        }
        finally
        {
            sceneViews.Dispose();
            fonts?.Dispose();
            sprites?.Dispose();
            Raylib.CloseWindow();
            EngineRuntime.Stop();
        }
        return screenshotFailed ? ExitCodes.ScreenshotFailed : ExitCodes.Ok;
    }

    private void Loop()
    {
        long previous = Stopwatch.GetTimestamp();
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                Log.Info("Window closed");
                break;
            }
            if (App.QuitRequested || stopRequested())
            {
                break;
            }
            long start = Stopwatch.GetTimestamp();
            long allocatedBefore = stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            stats?.Interval.AddTicks(start - previous);
            previous = start;

            ApplyFrameRate();
            TrackWindow();
            InputFeeder.Feed();
            float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
            // Focus loss is the app going to the background: the game stands still unless it runs in the background.
            if (focused || App.RunInBackground)
            {
                long updateStart = Stopwatch.GetTimestamp();
                SceneWorld.Frame(dt);
                stats?.Update.AddTicks(Stopwatch.GetTimestamp() - updateStart);
            }
            frames++;
            bool last = options.Frames is int limit && frames >= limit;
            bool cityShown = StartupTimer.IsRunning && GameBoot.CityShown;
            if (cityShown && options.StartupTime)
            {
                last = true;
            }
            DrawFrame(capture: last && options.Screenshot != null, workStart: start);
            if (StartupTimer.IsRunning)
            {
                if (frames == 1)
                {
                    StartupTimer.Step("first frame");
                }
                if (cityShown)
                {
                    GameBoot.ReportCityShown(options, frames);
                }
            }
            stats?.Allocated.Add((GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / 1024f);
            if (last)
            {
                break;
            }
        }
    }

    /// <summary>A tap that did not land on the UI goes to the badge under it (the engine's gestures decide what a tap is).</summary>
    private void OnTap(TapInfo tap)
    {
        if (!tap.StartedOverUI && badges.HitTest(tap.ScreenPosition) is WorldBadge badge)
        {
            badge.Click();
        }
    }

    private void ApplyFrameRate()
    {
        int rate = Math.Clamp(App.TargetFrameRate, 0, 1000);
        if (rate != appliedFrameRate)
        {
            appliedFrameRate = rate;
            Raylib.SetTargetFPS(rate);
        }
    }

    private static void UpdateScreen()
    {
        float scale = Raylib.GetWindowScaleDPI().X;
        App.SetScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 96f * (scale > 0f ? scale : 1f));
    }

    private void TrackWindow()
    {
        if (Raylib.IsWindowResized())
        {
            UpdateScreen();
        }
        bool nowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            SceneWorld.SetFocus(nowFocused);
            SceneWorld.SetPaused(!nowFocused);
        }
    }

    private void DrawFrame(bool capture, long workStart = 0)
    {
        Raylib.BeginDrawing();
        // Stages shown inside the UI go first, each into its own texture, so the screen pass draws over nothing of theirs.
        sceneViews.Render(sceneRenderer);
        sceneRenderer.ClearBackground();
        sceneRenderer.DrawScene();
        if (ui != null)
        {
            badges.Draw(ui);
        }
        DrawUi();
        foreach (string file in Engine.Rendering.ScreenCapture.TakePending())
        {
            Screenshot.Capture(file);
        }
        if (capture)
        {
            screenshotTaken = true;
            screenshotFailed = !Screenshot.Capture(options.Screenshot!);
        }
        if (stats != null && workStart != 0)
        {
            // The work of the frame without the wait for the next one (EndDrawing holds the frame rate).
            Rlgl.DrawRenderBatchActive();
            stats.Work.AddTicks(Stopwatch.GetTimestamp() - workStart);
        }
        Raylib.EndDrawing();
    }

    private void DrawUi() => ui?.DrawRoots();
}

/// <summary>What --stats measures in the windowed loop.</summary>
internal sealed class HostStats
{
    public FrameStats Work { get; } = new();

    public FrameStats Update { get; } = new();

    public FrameStats Interval { get; } = new();

    public FrameStats Allocated { get; } = new();

    public void Print()
    {
        Console.WriteLine(Work.Report("frame time (update and draw)"));
        Console.WriteLine(Update.Report("update"));
        Console.WriteLine(Interval.Report("frame interval"));
        Console.WriteLine(Allocated.Report("allocated per frame", "KB"));
    }
}

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadCommandLine = 2;
    public const int NoDisplay = 3;
    public const int ScreenshotFailed = 4;
}

/// <summary>Writes the frame being drawn to a PNG.</summary>
public static class Screenshot
{
    /// <summary>Call before EndDrawing: flushes the batch so the UI is in the picture, then reads the screen.</summary>
    public static bool Capture(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Screenshot folder for {0} could not be made: {1}", full, ex.Message);
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error("Screenshot could not be written to {0}", full);
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Log.Info("Screenshot written to {0}", full);
        return true;
    }
}
