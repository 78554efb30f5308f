/*
 * Runs single UI widgets on a headless engine and checks how they behave frame by frame. xUnit
 * builds the class anew for each test case, so each one gets its own host, temporary folder and
 * log capture, and Dispose takes them down afterwards. A test sets the screen or the input through
 * static state, steps the host so the components run, and then reads their fields. Preview and
 * Drag prepare and drive the two tests of touch rotation.
 */
using System.Numerics;
using Dorvik;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Input;
using Pelmora.Engine.Physics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.UI;

/// <summary>The self-animating widgets, the slider, touch rotation, notch fitting and screen capture on a bare engine.</summary>
public sealed class WidgetTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pelmora-widgets-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly LogCapture logs;

    public WidgetTests()
    {
        host = new HeadlessHost(dir);
        logs = Log.Capture();
    }

    /// <summary>
    /// Goes in reverse order of creation and deletes the folder last, once the host has let go of
    /// it. A folder that is missing or still in use raises an IOException, which is swallowed so
    /// that leftovers on disk do not fail a test.
    /// </summary>
    public void Dispose()
    {
        logs.Dispose();
        host.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The ratio is width by height rounded to one decimal, and the match follows the rounded
    /// figure: 330 by 200 is 1.65, comes out as 1.6 and so keeps match 0, while 1.7 is the first
    /// step that gives 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.8f, 1f)]
    [InlineData(1280, 720, 1.8f, 1f)]
    [InlineData(1024, 768, 1.3f, 0f)]
    [InlineData(330, 200, 1.6f, 0f)]
    [InlineData(1700, 1000, 1.7f, 1f)]
    [InlineData(2400, 1080, 2.2f, 1f)]
    [InlineData(720, 1280, 0.6f, 0f)]
    public void The_canvas_matches_the_height_on_screens_wider_than_one_point_six(int w, int h, float ratio, float match)
    {
        Assert.Equal(ratio, AutoScaleScreenSize.ratioOf(w, h));
        App.SetScreen(w, h);
        var go = new GameObject("scaler");
        var root = UIRoot.Create("Canvas");
        AutoScaleScreenSize c = go.AddComponent<AutoScaleScreenSize>();
        c.canvasScaler = root;
        c.updateRatio();
        Assert.Equal(match, root.MatchWidthOrHeight);
    }

    /// <summary>
    /// Gives the angle between two rotations in degrees, from 0 to 180. W of the relative rotation
    /// is the cosine of half the angle: 0.7071 gives 45 degrees, doubled to 90. Abs is needed
    /// because q and -q are the same rotation, and the clamp keeps a rounding error above 1 from
    /// making Acos return NaN.
    /// </summary>
    private static float TurnBetween(Quaternion a, Quaternion b)
    {
        Quaternion d = Quaternion.Normalize(Quaternion.Inverse(a) * b);
        return 2f * MathF.Acos(Math.Clamp(MathF.Abs(d.W), 0f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// Builds a turnable object at the origin with a main camera in front of it, and runs one frame
    /// before any input arrives. The four callbacks write into one list, so a test can check their
    /// order as well as their number.
    /// </summary>
    private (RotateByTouch Rotate, List<string> Events) Preview()
    {
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new Vector3(0, 0, -20);
        cam.AddComponent<Camera>();
        var go = new GameObject("preview");
        CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        var events = new List<string>();
        RotateByTouch r = go.AddComponent<RotateByTouch>();
        r.capsuleTrigger = capsule;
        r.rotator = go.Transform;
        r.onDragStarted = () => events.Add("dragStarted");
        r.onDragEnded = () => events.Add("dragEnded");
        r.onAutoRotateStarted = () => events.Add("autoStarted");
        r.onAutoRotateEnded = () => events.Add("autoEnded");
        host.Step();
        return (r, events);
    }

    /// <summary>
    /// Presses, moves and releases the left button with a frame for each change, so that no two
    /// fall together. Drag(600, 60, 3) presses at 600, moves to 660, 720 and 780 and releases
    /// there, five frames in all.
    /// </summary>
    private void Drag(float fromX, float step, int frames)
    {
        InputState.SetMousePosition(new Vector2(fromX, 360));
        InputState.SetMouseButton(0, true);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            InputState.SetMousePosition(new Vector2(fromX + i * step, 360));
            host.Step();
        }
        InputState.SetMouseButton(0, false);
        host.Step();
    }

    [Fact]
    public void A_flick_keeps_turning_slower_and_slower_and_stops()
    {
        (RotateByTouch r, List<string> events) = Preview();
        Drag(600, 60, 3);
        Assert.True(r.isAutoRotating);
        Assert.True(r._angle > 0f);
        // The spin is announced before the drag is reported as ended, so a dragEnded handler
        // already finds it running.
        Assert.Equal(new[] { "dragStarted", "autoStarted", "dragEnded" }, events);
        float expectedTime = r._time;
        var turns = new List<float>();
        Quaternion last = r.rotator!.LocalRotation;
        // Covers the whole spin at 60 frames a second plus 20 frames of rest: a time of 1.5
        // seconds would give 110 frames.
        for (int i = 0; i < (int)(expectedTime * 60) + 20; i++)
        {
            host.Step();
            turns.Add(TurnBetween(last, r.rotator.LocalRotation));
            last = r.rotator.LocalRotation;
        }
        // It slows down frame by frame and comes to rest.
        Assert.True(turns[0] > 0.5f);
        for (int i = 1; i < turns.Count; i++)
        {
            Assert.True(turns[i] <= turns[i - 1] + 0.01f, "frame " + i + ": " + turns[i] + " after " + turns[i - 1]);
        }
        // The last ten turns lie within the extra frames. A float W just below 1 already yields
        // about 0.04 degrees, so passing this limit means that W came out as 1.
        Assert.All(turns.Skip(turns.Count - 10), t => Assert.True(t < 1e-3f));
        Assert.False(r.isAutoRotating);
        Assert.Equal("autoEnded", events[^1]);
    }

    [Fact]
    public void A_short_drag_does_not_turn_and_a_touch_stops_a_spin()
    {
        (RotateByTouch r, List<string> events) = Preview();
        Quaternion start = r.rotator!.LocalRotation;
        // A move of one pixel must stay below what counts as a drag. The turn is only bounded
        // afterwards, not required to be zero.
        Drag(640, 1, 1);
        host.Step(30);
        Assert.DoesNotContain(events, e => e.StartsWith("drag", StringComparison.Ordinal));
        Assert.True(TurnBetween(start, r.rotator.LocalRotation) < 2.5f);

        Drag(600, 60, 3);
        Assert.True(r.isAutoRotating);
        // A new touch on the object stops the spin at once.
        InputState.SetMousePosition(new Vector2(640, 360));
        InputState.SetMouseButton(0, true);
        host.Step();
        // Read after the frame that takes in the press, so whatever the object turned up to then
        // does not count.
        Quaternion held = r.rotator.LocalRotation;
        host.Step(10);
        Assert.True(TurnBetween(held, r.rotator.LocalRotation) < 1e-3f);
        InputState.SetMouseButton(0, false);
        host.Step();
    }

    /// <summary>
    /// Rounding goes towards positive infinity, so -7 becomes -5 and not -10. A value that is
    /// already a multiple stays, and a multiple of 0 returns the value unchanged.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f, 10f)]
    [InlineData(10f, 5f, 10f)]
    [InlineData(-7f, 5f, -5f)]
    [InlineData(3f, 0f, 3f)]
    public void Round_up_goes_to_the_next_multiple(float value, float multiple, float expected) =>
        Assert.Equal(expected, RotateByTouch.roundUp(value, multiple));

    [Fact]
    public void The_notch_fitting_moves_sideways_on_landscape_and_gives_up_on_portrait()
    {
        App.SetScreen(1280, 720);
        App.SafeArea = new ScreenRect(40, 0, 1200, 720);
        UIRoot root = UIRoot.Create("Canvas");
        root.MatchWidthOrHeight = 1f;
        UIPanel bar = UIPanel.Create(root, "Bar", Color.White);
        bar.AnchoredPosition = new Vector2(10, 0);
        var go = new GameObject("fit");
        AdaptToSafeArea fit = go.AddComponent<AdaptToSafeArea>();
        fit.canvasScaler = root;
        fit.rectTransform = bar;
        host.Step(2);
        // The safe area starts 40 pixels from the left edge, and the bar's own offset of 10 is
        // kept: 10 + 40 = 50.
        Assert.Equal(50f, bar.AnchoredPosition.X);

        App.SetScreen(720, 1280);
        UIPanel other = UIPanel.Create(root, "Other", Color.White);
        AdaptToSafeArea portrait = new GameObject("fit2").AddComponent<AdaptToSafeArea>();
        portrait.canvasScaler = root;
        portrait.rectTransform = other;
        host.Step(2);
        // On a portrait screen the component switches itself off, logs why and leaves the panel
        // where it was.
        Assert.False(portrait._enabled);
        Assert.Equal(0f, other.AnchoredPosition.X);
        Assert.True(logs.Contains("Notch adapter currently supports landscape only"));
    }

    /// <summary>
    /// Only a plain name is accepted, and .png is added to it. Any folder part is refused, even
    /// sub/shot, which would still lie below the data folder. No frame is stepped, so the check is
    /// on the queued request and not on a file.
    /// </summary>
    [Theory]
    [InlineData("shot", true)]
    [InlineData("", false)]
    [InlineData("../shot", false)]
    [InlineData("sub/shot", false)]
    public void A_screen_capture_writes_only_into_the_data_folder(string name, bool asked)
    {
        ScreenCaptureController c = new GameObject("cap").AddComponent<ScreenCaptureController>();
        c.fileName = name;
        c.capture();
        Assert.Equal(asked ? new[] { Path.Combine(App.DataPath, "shot.png") } : Array.Empty<string>(), ScreenCapture.PendingFiles);
    }

    [Fact]
    public void A_slider_follows_a_press_and_a_drag_and_reports_each_change()
    {
        UIView view = UIView.Create("View");
        UISlider slider = UISlider.Create(view, "Slider", new Vector2(400, 40));
        host.Step();
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        UIRect track = slider.Track.GetScreenRect();
        float y = track.Y + track.Height / 2f;
        InputState.SetMousePosition(new Vector2(track.X + track.Width * 0.25f, y));
        InputState.SetMouseButton(0, true);
        host.Step();
        Assert.Equal(0.25f, slider.Value, 2);
        // The pointer is now 50 pixels past the track's end: the held drag still counts, and the
        // value stops at exactly 1.
        InputState.SetMousePosition(new Vector2(track.Right + 50, y));
        host.Step();
        Assert.Equal(1f, slider.Value);
        InputState.SetMouseButton(0, false);
        host.Step();
        // One report for the press and one for the drag; the release adds none.
        Assert.Equal(2, seen.Count);
        // Code setting the value is not a change by the player, and it stays within 0 and 1.
        slider.Value = -3f;
        Assert.Equal(0f, slider.Value);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_timed_widgets_switch_off_pulse_once_and_come_back_to_rest()
    {
        UIView view = UIView.Create("View");
        UIPanel panel = UIPanel.Create(view, "Timed", Color.White);
        AutoDisable off = panel.GameObject.AddComponent<AutoDisable>();
        off.lifeTime = 1f;
        // Switching off and on again makes the enabling happen with the new lifeTime already set.
        off.Enabled = false;
        off.Enabled = true;
        host.StepSeconds(0.5);
        off.disable();
        Assert.False(panel.GameObject.ActiveSelf);
        // Showing the panel again must start a fresh second. Had the first count gone on from 0.5,
        // the panel would be gone before the 0.7 seconds are over; instead it goes between 0.7 and
        // 1.2.
        panel.GameObject.SetActive(true);
        host.StepSeconds(0.7);
        Assert.True(panel.GameObject.ActiveSelf);
        host.StepSeconds(0.5);
        Assert.False(panel.GameObject.ActiveSelf);

        UIPanel button = UIPanel.Create(view, "Pulse", Color.White);
        AutoScalePingPong pulse = button.GameObject.AddComponent<AutoScalePingPong>();
        // Counted after the component was added, so the explicit enableAnimation must not stack a
        // second tween on a pulse that already runs.
        int tweens = Tween.ActiveCount;
        pulse.enableAnimation();
        Assert.Equal(tweens, Tween.ActiveCount);
        host.StepSeconds(0.5);
        Assert.True(button.Scale.X < 1f);
        pulse.disableAnimation();
        // The second call checks that stopping a stopped pulse does no harm and that the scale is
        // still exactly 1.
        pulse.disableAnimation();
        Assert.Equal(Vector2.One, button.Scale);
        Assert.False(pulse._animating);

        UIPanel jolt = UIPanel.Create(view, "Jolt", Color.White);
        // Placed before the component is added, because this is the rest position the jolt has to
        // return to exactly.
        jolt.AnchoredPosition = new Vector2(5, 7);
        jolt.GameObject.AddComponent<AutoBounding>();
        host.StepSeconds(0.5);
        Assert.NotEqual(new Vector2(5, 7), jolt.AnchoredPosition);
        host.StepSeconds(1.0);
        Assert.Equal(new Vector2(5, 7), jolt.AnchoredPosition);
    }
}
