/*
 * Runs the desktop program end to end: the demo town with its popup, camera and truck, the
 * headless loop, and one real window. The scene tests drive a HeadlessHost by setting the static
 * InputState and then calling Step, so input must be in place before the step that should see it.
 * LoadDemo registers the demo as scene 0 and steps once, after which DemoUi.Instance and
 * Camera.Main are available. The later tests call HeadlessLoop.Run or DesktopHost.Run instead and
 * judge the exit code and what the run leaves in a TempDir.
 */
using System.Numerics;
using Pelmora.Desktop.Demo;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Input;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game;

namespace Pelmora.Desktop.Tests;

public class DemoAndHostTests
{
    /// <summary>
    /// Press and release get a step each, because the UI has to see the button down in one frame
    /// and up in another. A separate releaseAt tests letting go away from the press point.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at, Vector2? releaseAt = null)
    {
        InputState.BeginFrame();
        InputState.SetMousePosition(at);
        InputState.SetMouseButton(0, true);
        host.Step();
        InputState.BeginFrame();
        InputState.SetMousePosition(releaseAt ?? at);
        InputState.SetMouseButton(0, false);
        host.Step();
        InputState.BeginFrame();
    }

    private static Vector2 Centre(UIElement e) => e.GetScreenRect().Center;

    /// <summary>
    /// Scene registrations are static, so those left by an earlier test are cleared before index 0
    /// is registered.
    /// </summary>
    private static void LoadDemo(HeadlessHost host)
    {
        SceneManager.ClearRegistrations();
        SceneManager.Register(0, "Demo", DemoScene.Build);
        host.LoadScene(0);
        host.Step();
    }

    [Fact]
    public void The_demo_town_fills_the_game_scene_only_while_it_has_no_camera()
    {
        using var dir = new TempDir();
        using (var host = new HeadlessHost(dir.Path))
        {
            SceneManager.ClearRegistrations();
            GameBoot.RegisterScenes();
            Assert.True(SceneManager.IsRegistered(Game.GameInfo.BootSceneIndex));
            using var cap = Engine.Diagnostics.Log.Capture();
            // A game scene without a camera (the game's own scene brings the city's now).
            SceneManager.Register(Game.GameInfo.GameSceneIndex, "Game", () => new GameObject("No City"));
            host.LoadScene(Game.GameInfo.GameSceneIndex);
            host.Step();
            Assert.NotNull(DemoUi.Instance);
            Assert.NotNull(Camera.Main);
            Assert.True(cap.Contains("showing the demo town"));
        }
        using (var host = new HeadlessHost(dir.Path))
        {
            SceneManager.ClearRegistrations();
            GameBoot.RegisterScenes();
            // The city arrives: its scene brings a camera, and the demo stays out.
            SceneManager.Register(Game.GameInfo.GameSceneIndex, "Game", () => new GameObject("City Camera").AddComponent<Camera>());
            host.LoadScene(Game.GameInfo.GameSceneIndex);
            host.Step();
            Assert.Null(DemoUi.Instance);
            // The scene holds nothing but a camera, so a single shape would mean that demo objects
            // were built or left over.
            Assert.Empty(ShapeRenderer.All);
        }
    }

    [Fact]
    public void Demo_button_opens_the_popup_and_its_button_or_escape_closes_it()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dir.Path);
        LoadDemo(host);

        DemoUi ui = Assert.IsType<DemoUi>(DemoUi.Instance);
        Assert.NotNull(Camera.Main);
        Assert.True(ShapeRenderer.All.Count > 20);
        Assert.False(ui.PopupOpen);
        UIButton open = ui.OpenButton!;

        // Pressed on the button but let go elsewhere: no click.
        Click(host, Centre(open), new Vector2(900, 600));
        Assert.False(ui.PopupOpen);

        Click(host, Centre(open));
        Assert.True(ui.PopupOpen);
        // Gives the popup a second to finish opening: PopupOpen is already true right after the
        // click, but State must reach Shown.
        host.StepSeconds(1);
        Assert.Equal(UIPopupState.Shown, ui.Popup!.State);
        // While the popup is up the panel's button is behind its blocker and does nothing.
        UIPopup first = ui.Popup;
        Click(host, Centre(open));
        // Comparing references also catches a popup that was closed and opened anew.
        Assert.Same(first, ui.Popup);

        Click(host, Centre(first.Buttons[0]));
        host.StepSeconds(1);
        Assert.False(ui.PopupOpen);
        // The button behind must become usable again, since it opens the popup a second time next.
        Assert.True(open.Interactable);

        Click(host, Centre(open));
        host.StepSeconds(1);
        Assert.True(ui.PopupOpen);
        InputState.SetKey(KeyCode.Escape, true);
        host.Step();
        InputState.SetKey(KeyCode.Escape, false);
        host.StepSeconds(1);
        Assert.False(ui.PopupOpen);
    }

    [Fact]
    public void Dragging_the_ground_pans_the_camera_and_the_wheel_zooms_but_not_through_the_ui()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dir.Path);
        LoadDemo(host);
        Transform cam = Camera.Main!.Transform;

        // Press, ten equal moves and release get a step each, so the camera sees a gradual drag
        // rather than one jump.
        void Drag(Vector2 from, Vector2 to)
        {
            InputState.SetMousePosition(from);
            InputState.SetMouseButton(0, true);
            host.Step();
            for (int i = 1; i <= 10; i++)
            {
                InputState.SetMousePosition(Vector2.Lerp(from, to, i / 10f));
                host.Step();
            }
            InputState.SetMouseButton(0, false);
            host.Step();
        }

        // Finds where the pointer's ray meets the plane y = 0. Solving Origin.Y + t * Direction.Y
        // = 0 gives t = -Origin.Y / Direction.Y: from height 20 with Direction.Y -0.5, t is 40.
        // The ray must not be level, or the division is by zero.
        Vector3 Ground(Vector2 screen)
        {
            Engine.Rendering.Ray ray = Camera.Main!.ScreenPointToRay(screen);
            return ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
        }

        // The ground under the pointer follows it: what was under the press point ends up under the release point.
        Vector3 grabbed = Ground(new Vector2(740, 380));
        Vector3 before = cam.Position;
        Drag(new Vector2(740, 380), new Vector2(540, 300));
        Assert.Equal(before.Y, cam.Position.Y, 1e-3f);
        Vector3 under = Ground(new Vector2(540, 300));
        Assert.True(Vector3.Distance(grabbed, under) < 0.6f, $"grabbed {grabbed}, now under the pointer {under}");

        // A drag that starts on the panel belongs to the UI.
        before = cam.Position;
        Drag(Centre(DemoUi.Instance!.Panel!) + new Vector2(0, -60), new Vector2(900, 300));
        // Exact equality: the camera may not move at all, even though the pointer travels on to
        // (900, 300).
        Assert.Equal(before, cam.Position);

        float far = Vector3.Distance(cam.Position, Vector3.Zero);
        InputState.SetMousePosition(new Vector2(700, 500));
        InputState.AddWheel(3f);
        host.Step();
        Assert.True(Vector3.Distance(cam.Position, Vector3.Zero) < far);
    }

    [Fact]
    public void The_demo_truck_moves_along_its_loop()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dir.Path);
        LoadDemo(host);
        DemoTruck truck = Assert.IsType<DemoTruck>(SceneWorld.FindObjectOfType<DemoTruck>());
        Vector3 start = truck.Transform.Position;
        host.StepSeconds(2);
        // The straight line is never longer than the path driven, so the truck has travelled more
        // than 4 units.
        Assert.True(Vector3.Distance(start, truck.Transform.Position) > 4f);
        Assert.InRange(truck.Progress, 0.01f, 1f);
    }

    [Fact]
    public void Headless_run_steps_the_frames_and_leaves_log_and_preferences()
    {
        using var dir = new TempDir();
        var options = CommandLine.Parse(new[] { "--headless", "--frames", "600", "--data-dir", dir.Path });
        int frameCount = -1;
        // The callback is the stop request that the loop polls. It returns false throughout, so
        // only --frames ends the run, and the last count it stored must be 600.
        int code = HeadlessLoop.Run(options, dir.Path, () =>
        {
            frameCount = Engine.Timing.GameTime.FrameCount;
            return false;
        });
        Assert.Equal(0, code);
        Assert.Equal(600, frameCount);
        Assert.False(EngineRuntime.IsRunning);
        string log = File.ReadAllText(Path.Combine(dir.Path, "logs", EngineRuntime.LogFileName));
        Assert.Contains("starting headless", log);
        Assert.Contains("quit after 600 frames", log);
        Assert.True(File.Exists(Path.Combine(dir.Path, EngineRuntime.PreferencesFileName)));
    }

    [Fact]
    public void Startup_time_run_stops_at_the_first_city_frame_and_reports_each_step()
    {
        using var dir = new TempDir();
        var options = CommandLine.Parse(new[] { "--headless", "--startup-time", "--data-dir", dir.Path });
        TextWriter console = Console.Out;
        var output = new StringWriter();
        // The report goes to standard output, so the console is swapped for the run and restored
        // in finally; later output would otherwise end up in this StringWriter.
        Console.SetOut(output);
        int code;
        try
        {
            Engine.Diagnostics.StartupTimer.Begin();
            // No frame limit is given and the callback never asks to stop, so the run has to end
            // by itself at the first city frame.
            code = HeadlessLoop.Run(options, dir.Path, () => false);
        }
        finally
        {
            Console.SetOut(console);
        }

        Assert.Equal(0, code);
        Assert.False(Engine.Diagnostics.StartupTimer.IsRunning);
        Assert.Matches(@"^first city frame: \d+ ms \(frame \d+\)$", output.ToString().Trim());
        string log = File.ReadAllText(Path.Combine(dir.Path, "logs", EngineRuntime.LogFileName));
        foreach (string step in new[] { "program started at", "engine started at", "game data read ahead at", "boot scene at", "BuildingsController set up in", "first city frame at" })
        {
            Assert.Contains("DEBUG Start-up: " + step, log);
        }
        // Everything read ahead was taken by the game scene, and the writes it held reached the disk by the end.
        Assert.DoesNotContain("read ahead were not used", log);
        Assert.Contains("The city is on screen", log);
        Assert.True(File.Exists(Path.Combine(dir.Path, "saves", "__GCS" + Engine.Storage.EntryStore.FileExtension)));
        Assert.True(Directory.GetFiles(Path.Combine(dir.Path, "saves")).Length > 100);
    }

    [Fact]
    public void Headless_run_ends_early_when_stopped_or_when_the_game_quits()
    {
        using var dir = new TempDir();
        var options = new DesktopOptions { Headless = true };
        int frames = 0;
        // The condition is first true on the eleventh call, so a count of 11 shows that the loop
        // stops then and doesn't ask again.
        Assert.Equal(0, HeadlessLoop.Run(options, dir.Path, () => ++frames > 10));
        Assert.Equal(11, frames);

        int seen = 0;
        Assert.Equal(0, HeadlessLoop.Run(options, dir.Path, () =>
        {
            if (++seen == 5)
            {
                Engine.Application.App.Quit();
            }
            // A fallback: if Quit had no effect the loop would still end, and the range check
            // below would fail instead of the test hanging.
            return seen > 1000;
        }));
        // Quit is called on the fifth poll; up to two more polls are allowed before the loop ends.
        Assert.InRange(seen, 5, 7);
    }

    [Fact]
    public void Window_run_draws_a_frame_that_is_not_flat()
    {
        // DISPLAY can be set while the display can't be used, so the probe is asked too. When
        // DISPLAY is empty the probe isn't called.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || DisplayProbe.Problem() != null)
        {
            return; // No display: opening a window would crash the test host.
        }
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "shots", "frame.png");
        // The shots folder doesn't exist yet, so the run must create it to save the picture.
        var options = new DesktopOptions { Frames = 5, Screenshot = shot };
        Assert.Equal(0, new DesktopHost(options, () => false).Run(Path.Combine(dir.Path, "data")));
        Assert.True(ImageCheck.CountColors(shot) > 100);
    }
}
