using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Raylib_cs;

namespace Pelmora.Desktop;

/// <summary>
/// A window for a tool that steps the engine itself (the UI playtest on the headless host): it opens a 1280x720
/// window once the engine runs, draws the city, its badges and the UI each time it is asked, and writes the
/// screenshots asked for through <see cref="Engine.Rendering.ScreenCapture"/> in that frame. It takes no input:
/// the tool feeds the pointer itself.
/// </summary>
public sealed class ShotWindow : IDisposable
{
    private readonly RaylibRenderer sceneRenderer = new();
    private readonly SceneViews sceneViews = new();
    private readonly BadgeLayer badges = new();
    private UiRenderer? ui;
    private Fonts? fonts;
    private Sprites? sprites;
    private bool open;

    /// <summary>Opens the window (needs a display; run under xvfb-run on a machine without one). False when it could not.</summary>
    public bool Open(int width = DesktopHost.DefaultWidth, int height = DesktopHost.DefaultHeight)
    {
        string? problem = DisplayProbe.Problem();
        if (problem != null)
        {
            Log.Error("The shot window cannot open: {0}", problem);
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Pelmora playtest");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The shot window could not be opened");
            return false;
        }
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        App.SetScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        fonts = Fonts.Load();
        sprites = new Sprites(Engine.Assets.Resources.Root);
        ui = new UiRenderer(fonts, sprites) { SceneViews = sceneViews };
        return true;
    }

    /// <summary>Draws the current state of the world and the UI, and writes the pending screenshots.</summary>
    public void Draw()
    {
        if (!open)
        {
            return;
        }
        Raylib.BeginDrawing();
        sceneViews.Render(sceneRenderer);
        sceneRenderer.ClearBackground();
        sceneRenderer.DrawScene();
        if (ui != null)
        {
            badges.Draw(ui);
        }
        ui?.DrawRoots();
        foreach (string file in Engine.Rendering.ScreenCapture.TakePending())
        {
            Screenshot.Capture(file);
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }
        open = false;
        sceneViews.Dispose();
        fonts?.Dispose();
        sprites?.Dispose();
        Raylib.CloseWindow();
    }
}
