/*
 * Drives a test engine frame by frame and checks when hooks, routines, delayed calls and scene
 * loads take effect. The small behaviours at the top leave evidence, such as event names, counters
 * or frame numbers, which the tests compare after stepping the fixture's host. Time moves only as
 * the host steps, so a delay can be worked out as a number of frames: with 0.1 s frames, 0.5 s is
 * about five. The event list, the scene registrations and the time scale are static, so tests
 * clear or set them after creating their own fixture.
 */
using System.Collections;
using Pelmora.Engine.Routines;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;

namespace Pelmora.Engine.Tests;

/// <summary>
/// Writes one entry per hook to a list shared by all recorders, so the order of entries is the
/// order of the calls, across objects too. The label is read when the hook runs, so a hook that
/// runs inside AddComponent still logs "?".
/// </summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so entries outlive the object and the fixture that made them; a test clears the list
    /// before the stretch it wants to compare.
    /// </summary>
    public static List<string> Events { get; } = new();

    public string Label { get; set; } = "?";

    protected internal override void Awake() => Events.Add(Label + ".Awake");

    protected internal override void OnEnable() => Events.Add(Label + ".OnEnable");

    protected internal override void Start() => Events.Add(Label + ".Start");

    protected internal override void Update() => Events.Add(Label + ".Update");

    protected internal override void LateUpdate() => Events.Add(Label + ".LateUpdate");

    protected internal override void OnDisable() => Events.Add(Label + ".OnDisable");

    protected internal override void OnDestroy() => Events.Add(Label + ".OnDestroy");
}

/// <summary>Reads its label's field in Awake: shows whether Awake ran after the scene set the field.</summary>
public sealed class FieldReader : Behaviour
{
    public string? Seen { get; private set; }

    public string? Field { get; set; }

    public FieldReader? Other { get; set; }

    /// <summary>
    /// Seen is fixed at the moment Awake runs. Were Awake to run inside AddComponent, both
    /// properties would still be null and Seen would read "/none".
    /// </summary>
    protected internal override void Awake() => Seen = Field + "/" + (Other?.Field ?? "none");
}

public sealed class Ticker : Behaviour
{
    /// <summary>
    /// Raised both by Tick and by Forever, so a ticker that uses both gains about two a frame.
    /// </summary>
    public int Ticks { get; private set; }

    public List<string> Log { get; } = new();

    /// <summary>
    /// Tests reach this method through the string "Tick", so renaming it here alone makes those
    /// calls fail at run time, not at compile time.
    /// </summary>
    public void Tick() => Ticks++;

    /// <summary>
    /// Has no end of its own: it stops only when its owner or the engine ends it, which is what the
    /// tests on deactivation and destruction need. Yielding null also creates no object per frame,
    /// which the allocation test relies on.
    /// </summary>
    public IEnumerator Forever()
    {
        while (true)
        {
            Ticks++;
            yield return null;
        }
    }

    /// <summary>
    /// Logs the label and the frame in which the wait let go, as in "real@10". The time scale test
    /// splits entries at "@", so labels must not contain that character.
    /// </summary>
    public IEnumerator WaitThenLog(RoutineWait wait, string label)
    {
        yield return wait;
        Log.Add(label + "@" + GameTime.FrameCount);
    }
}

/// <summary>Starts a routine from one of its hooks and logs the frames the routine runs in.</summary>
public sealed class RoutineStarter : Behaviour
{
    public string StartFrom { get; set; } = "Update";

    public List<int> Frames { get; } = new();

    public Routine? Running { get; private set; }

    protected internal override void Start()
    {
        if (StartFrom == "Start")
        {
            Running = StartRoutine(Body());
        }
    }

    protected internal override void Update()
    {
        // Update comes round each frame, so the null check keeps this to one start. Running stays
        // set after the routine ends, which also prevents a restart.
        if (StartFrom == "Update" && Running == null)
        {
            Running = StartRoutine(Body());
        }
    }

    /// <summary>
    /// Logs five frames when each yield costs one: three in the loop, one after it and one after
    /// the zero-length wait. Started in frame 1, that gives 1, 2, 3, 4, 5; a zero wait that let the
    /// routine go on in the same frame would log 4 twice.
    /// </summary>
    private IEnumerator Body()
    {
        for (int i = 0; i < 3; i++)
        {
            Frames.Add(GameTime.FrameCount);
            yield return null;
        }
        Frames.Add(GameTime.FrameCount);
        yield return new WaitForSeconds(0f);
        Frames.Add(GameTime.FrameCount);
    }
}

/// <summary>Counts its frame hooks without allocating.</summary>
public sealed class FrameCounter : Behaviour
{
    public int Updates { get; private set; }

    public int LateUpdates { get; private set; }

    protected internal override void Update() => Updates++;

    protected internal override void LateUpdate() => LateUpdates++;
}

public class SceneLifecycleTests
{
    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    public void A_routine_runs_once_a_frame_and_never_resumes_in_the_frame_it_yielded_in(string startFrom)
    {
        using var fx = new EngineFixture();
        RoutineStarter s = new GameObject("s").AddComponent<RoutineStarter>();
        s.StartFrom = startFrom;
        // Eight frames are more than the five needed, so an extra resumption or a second start
        // would show up as surplus entries.
        fx.Host.Step(8);
        // Started in frame 1 (from Start or from Update alike); each yield, a finished wait too, costs one frame.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, s.Frames);
        Assert.True(s.Running!.IsDone);
    }

    [Fact]
    public void Routines_ended_by_deactivation_or_destruction_read_as_done_and_free_their_waiters()
    {
        using var fx = new EngineFixture();
        Ticker deactivated = new GameObject("deactivated").AddComponent<Ticker>();
        Ticker destroyed = new GameObject("destroyed").AddComponent<Ticker>();
        Ticker waiter = new GameObject("waiter").AddComponent<Ticker>();
        // Neither routine can finish by itself, so a later IsDone can only come from the
        // deactivation or the destruction.
        Routine first = deactivated.StartRoutine(deactivated.Forever());
        Routine second = destroyed.StartRoutine(destroyed.Forever());
        waiter.StartRoutine(waiter.WaitThenLog(new WaitUntil(() => true), "ready"));
        // Waits on the other two routines from a third object that stays active, so it can be seen
        // to go on once they have been ended from outside.
        Routine waiting = waiter.StartRoutine(WaitFor(first, second, waiter.Log));
        fx.Host.Step(2);
        Assert.False(first.IsDone);

        deactivated.GameObject.SetActive(false);
        GameObject.Destroy(destroyed.GameObject);
        fx.Host.Step(3);

        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        Assert.True(waiting.IsDone);
        Assert.Contains("both ended", waiter.Log);
        // Activated again, the object runs no routine until one is started anew.
        deactivated.GameObject.SetActive(true);
        Assert.Equal(0, deactivated.RunningRoutineCount);
    }

    [Fact]
    public void A_routine_that_throws_is_reported_like_a_failing_hook_and_ends()
    {
        using var fx = new EngineFixture();
        var failures = new List<Exception>();
        // Collects what the world reports; Assert.Single below then demands exactly one report, so
        // the broken routine must not be resumed and fail again.
        SceneWorld.HookFailed += failures.Add;
        Ticker t = new GameObject("t").AddComponent<Ticker>();
        Routine failing = t.StartRoutine(ThrowOnSecondStep());
        // Runs on the same component as the failing routine, to show that one routine's exception
        // leaves its neighbour running. That is why the running count ends at 1, not 0.
        Routine other = t.StartRoutine(t.Forever());
        fx.Host.Step(3);
        Assert.True(failing.IsDone);
        Assert.False(other.IsDone);
        Assert.Equal("second step", Assert.Single(failures).Message);
        Assert.Equal(1, t.RunningRoutineCount);
    }

    private static IEnumerator ThrowOnSecondStep()
    {
        yield return null;
        throw new InvalidOperationException("second step");
    }

    /// <summary>
    /// Waits in sequence, not in parallel. If b has ended by the time a lets go, yielding b must
    /// still come to an end, or the last line would never be logged.
    /// </summary>
    private static IEnumerator WaitFor(Routine a, Routine b, List<string> log)
    {
        yield return a;
        yield return b;
        log.Add("both ended");
    }

    [Fact]
    public void A_frame_of_updates_routines_and_repeating_calls_allocates_nothing()
    {
        // Frame length and repeat interval are both 0.1 s, so the repeating call falls due about
        // once a frame and its cost lands inside the measured frames.
        using var fx = new EngineFixture(frameSeconds: 0.1f);
        var tickers = new List<Ticker>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("r" + i);
            go.AddComponent<FrameCounter>();
            Ticker t = go.AddComponent<Ticker>();
            t.StartRoutine(t.Forever());
            t.InvokeRepeating("Tick", 0.1f, 0.1f);
            tickers.Add(t);
        }
        // Warm-up frames take the one-time costs, such as Start hooks and first calls, out of the
        // measurement.
        fx.Host.Step(5);
        // This counter covers the current thread alone, so the check speaks for work the host does
        // on the thread that calls Step.
        long before = GC.GetAllocatedBytesForCurrentThread();
        fx.Host.Step(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Fifteen frames give about 15 ticks from the routine and about as many from the repeating
        // call. A floor of 20 leaves some slack, yet neither source could reach it alone, so both
        // must have been running.
        Assert.All(tickers, t => Assert.True(t.Ticks >= 20));
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var fx = new EngineFixture();
        Recorder.Events.Clear();
        var go = new GameObject("a");
        go.AddComponent<Recorder>().Label = "a";
        fx.Host.Step();
        // Called between two frames, this only marks the object. The expected list holds a single
        // a.Update although two frames are stepped: the marked object gets no further Update, only
        // its disable and destroy hooks.
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.DoesNotContain("a.OnDestroy", Recorder.Events);
        fx.Host.Step();
        Assert.True(go.IsDestroyed);
        // Label is set after AddComponent, so Awake and OnEnable saw the default label.
        Assert.Equal(
            new[] { "?.Awake", "?.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" },
            Recorder.Events);
    }

    [Fact]
    public void An_object_destroyed_mid_frame_gets_no_hook_after_the_call_but_disable_and_destroy()
    {
        using var fx = new EngineFixture();
        Recorder.Events.Clear();
        var go = new GameObject("b");
        go.AddComponent<Recorder>().Label = "b";
        fx.Host.Step();
        // Drops the entries of the first frame, so the comparison covers just the frame in which
        // the object is destroyed.
        Recorder.Events.Clear();
        var killer = new GameObject("killer").AddComponent<Ticker>();
        // With a zero delay the call falls due in the next frame, after b's Update and before
        // LateUpdate. The missing b.LateUpdate in the expected list shows that the mark takes
        // effect within the frame.
        killer.Invoke("kill", () => GameObject.Destroy(go), 0f);
        fx.Host.Step();
        Assert.Equal(new[] { "b.Update", "b.OnDisable", "b.OnDestroy" }, Recorder.Events);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_scene_build_wakes_its_components_after_every_object_and_field_is_set()
    {
        using var fx = new EngineFixture();
        SceneManager.ClearRegistrations();
        FieldReader? first = null;
        // The builder runs when the scene is loaded, not here. Its last statement sets
        // second.Field, so a Seen of "one/two" is possible only if Awake waits until the whole
        // builder has returned.
        SceneManager.Register(3, "test", () =>
        {
            first = new GameObject("first").AddComponent<FieldReader>();
            FieldReader second = new GameObject("second").AddComponent<FieldReader>();
            first.Other = second;
            first.Field = "one";
            second.Field = "two";
        });
        fx.Host.LoadScene(3);
        Assert.Equal("one/two", first!.Seen);
        SceneManager.ClearRegistrations();
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_stops_their_routines()
    {
        using var fx = new EngineFixture();
        Recorder.Events.Clear();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        child.AddComponent<Recorder>().Label = "child";
        Ticker ticker = child.AddComponent<Ticker>();
        ticker.StartRoutine(ticker.Forever());
        fx.Host.Step(2);
        int ticks = ticker.Ticks;
        // Only the parent is switched off. The child keeps its own flag, so ActiveSelf stays true
        // while ActiveInHierarchy, which takes the parents into account, turns false.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Contains("child.OnDisable", Recorder.Events);
        Assert.Equal(0, ticker.RunningRoutineCount);
        fx.Host.Step(3);
        Assert.Equal(ticks, ticker.Ticks);
        Recorder.Events.Clear();
        parent.SetActive(true);
        // No frame is stepped after the activation, so the hook runs inside SetActive. Awake and
        // Start are absent because they belong to the first activation only.
        Assert.Equal(new[] { "child.OnEnable" }, Recorder.Events);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_ignore_it()
    {
        using var fx = new EngineFixture(frameSeconds: 0.1f);
        Ticker t = new GameObject("t").AddComponent<Ticker>();
        // Scaled time now gains 0.05 s a frame while real time still gains 0.1 s.
        GameTime.TimeScale = 0.5f;
        t.StartRoutine(t.WaitThenLog(new WaitForSeconds(1f), "scaled"));
        t.StartRoutine(t.WaitThenLog(new WaitForRealSeconds(1f), "real"));
        fx.Host.Step(25);
        // 1 real second is 10 frames; 1 scaled second at half speed is 20 frames.
        Assert.Equal(2, t.Log.Count);
        // Entries are added as the waits end, so the real wait, though started second, must come
        // first.
        Assert.Equal("real", t.Log[0].Split('@')[0]);
        int realFrame = int.Parse(t.Log[0].Split('@')[1]);
        int scaledFrame = int.Parse(t.Log[1].Split('@')[1]);
        // One frame of tolerance allows for rounding in the summed frame times and for the frame
        // in which the wait begins.
        Assert.InRange(realFrame, 10, 11);
        Assert.InRange(scaledFrame, 20, 21);
    }

    [Fact]
    public void A_wait_kept_in_a_field_waits_again_each_time_it_is_yielded()
    {
        using var fx = new EngineFixture(frameSeconds: 0.1f);
        Ticker t = new GameObject("t").AddComponent<Ticker>();
        // Both wait objects are yielded three times. If one kept its first end time, later rounds
        // would pass with almost no delay and the gaps below would fall short of 8 frames.
        var scaled = new WaitForSeconds(0.5f);
        var real = new WaitForRealSeconds(0.3f);
        var frames = new List<int>();
        t.StartRoutine(Repeat(scaled, real, frames));
        fx.Host.Step(40);
        // Each round: 0.5 s scaled (5 frames), then 0.3 s real (3 frames).
        Assert.Equal(3, frames.Count);
        // Five plus three frames make 8; the two extra allow one more frame for each of the two
        // waits.
        Assert.InRange(frames[1] - frames[0], 8, 10);
        Assert.InRange(frames[2] - frames[1], 8, 10);
    }

    private static IEnumerator Repeat(RoutineWait first, RoutineWait second, List<int> frames)
    {
        for (int i = 0; i < 3; i++)
        {
            yield return first;
            yield return second;
            frames.Add(GameTime.FrameCount);
        }
    }

    [Fact]
    public void Delayed_calls_by_name_can_be_cancelled_and_repeat_at_their_rate()
    {
        using var fx = new EngineFixture(frameSeconds: 0.1f);
        Ticker t = new GameObject("t").AddComponent<Ticker>();
        t.Invoke("Tick", 0.5f);
        Assert.True(t.IsInvoking("Tick"));
        t.CancelInvoke("Tick");
        Assert.False(t.IsInvoking("Tick"));
        // Ten frames run well past the 0.5 s due time, so a zero count proves the cancellation and
        // not just an early look.
        fx.Host.Step(10);
        Assert.Equal(0, t.Ticks);

        t.InvokeRepeating("Tick", 0.2f, 0.5f);
        fx.Host.Step(13); // 1.3 s: due at 0.2, 0.7, 1.2
        Assert.Equal(3, t.Ticks);
        // The next call would be due at 1.7 s and the ten frames below run to 2.3 s, so a repeat
        // that survived the cancellation would raise the count.
        t.CancelInvoke("Tick");
        fx.Host.Step(10);
        Assert.Equal(3, t.Ticks);
        // The name is looked up when the call is scheduled, so a wrong one fails at once and not a
        // second later.
        Assert.Throws<MissingMethodException>(() => t.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void Async_load_reports_progress_and_keeps_objects_marked_to_survive()
    {
        using var fx = new EngineFixture();
        SceneManager.ClearRegistrations();
        SceneManager.Register(0, "boot", () => new GameObject("bootThing"));
        SceneManager.Register(1, "game", () => new GameObject("gameThing"));
        fx.Host.LoadScene(0);
        var keeper = new GameObject("keeper");
        var keeperChild = new GameObject("keeperChild", keeper.Transform);
        // Marks the child only, yet the parent is expected to survive as well: keeping an object
        // keeps the parent it hangs from.
        GameObject.DontDestroyOnLoad(keeperChild);
        // Taken before the load, because afterwards the destroyed object could not be looked up by
        // name to check its state.
        GameObject bootThing = GameObject.Find("bootThing")!;

        SceneLoadOperation op = SceneManager.LoadSceneAsync(1);
        var progress = new List<float>();
        bool completed = false;
        op.Completed += _ => completed = true;
        // The condition doubles as a probe: progress is sampled whenever the host evaluates it,
        // for at most 20 frames.
        fx.Host.StepUntil(() =>
        {
            progress.Add(op.Progress);
            return op.IsDone;
        }, 20);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Contains(progress, p => p > 0f && p <= 0.9f);
        // Comparing the samples with their sorted copy shows that progress does not fall back at
        // any point.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(bootThing.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keeperChild.IsDestroyed);
        Assert.NotNull(GameObject.Find("gameThing"));
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        SceneManager.ClearRegistrations();
    }

    [Fact]
    public void A_completion_handler_added_after_the_load_ended_runs_at_once_and_only_once()
    {
        using var fx = new EngineFixture();
        SceneManager.ClearRegistrations();
        SceneManager.Register(1, "game", () => new GameObject("gameThing"));
        SceneLoadOperation op = SceneManager.LoadSceneAsync(1);
        int early = 0;
        op.Completed += _ => early++;
        fx.Host.StepUntil(() => op.IsDone, 20);
        int late = 0;
        // Added after the load has ended, so no later event will reach it; the handler has to be
        // called on being added. The three frames after it show that neither handler is called a
        // second time.
        op.Completed += _ => late++;
        fx.Host.Step(3);
        Assert.Equal(1, early);
        Assert.Equal(1, late);

        // A scene that is not registered loads nothing: its operation is done at once and says so to its handlers.
        SceneLoadOperation missing = SceneManager.LoadSceneAsync(42);
        bool told = false;
        missing.Completed += _ => told = true;
        Assert.True(missing.IsDone);
        Assert.True(told);
        SceneManager.ClearRegistrations();
    }

    [Fact]
    public void Async_load_waits_at_ninety_percent_until_activation_is_allowed()
    {
        using var fx = new EngineFixture();
        SceneManager.ClearRegistrations();
        SceneManager.Register(1, "game", () => new GameObject("gameThing"));
        SceneLoadOperation op = SceneManager.LoadSceneAsync(1);
        // Set before the first frame is stepped, so the load cannot have activated the scene
        // already. Ten frames then show it held at 0.9, and a single frame is enough once
        // activation is allowed.
        op.AllowSceneActivation = false;
        fx.Host.Step(10);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress, 3);
        op.AllowSceneActivation = true;
        fx.Host.Step();
        Assert.True(op.IsDone);
        SceneManager.ClearRegistrations();
    }
}
