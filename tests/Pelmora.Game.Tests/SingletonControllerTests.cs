/*
 * Tests that a controller type has one holder at a time, that its link interfaces answer only
 * while it holds the place, and that a new engine run clears static state. The theory feeds the
 * rows of Rules to Check, which takes a controller type through first, duplicate, destruction and
 * replacement. The remaining tests use small sample controllers declared at the end to look at
 * links, events and hooks. Instances and links are static, so the constructor starts a fresh host
 * for each test and Dispose ends it.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Features.TreasureBoxes;
using Pelmora.Game.Monetization;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Services.Analytics;
using Pelmora.Game.Services.Localization;
using Pelmora.Game.World.Input;

namespace Pelmora.Game.Tests;

/// <summary>
/// The one-at-a-time rule every game controller shares: a second one logs its own controller's line at its own
/// level, goes (at once or at the end of the frame) and leaves the first in place; destroying the first frees the place.
/// </summary>
public sealed class SingletonControllerTests : IDisposable
{
    /// <summary>
    /// A new name per test instance keeps runs from sharing a folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "pelmora-singleton-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public SingletonControllerTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "resources"));
        host = new HeadlessHost(Path.Combine(root, "data"), resourcesDir: Path.Combine(root, "resources"));
    }

    public void Dispose()
    {
        // The host ends before its folder is deleted. Two tests have already disposed it
        // themselves, so this call has to tolerate a second time.
        host.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only leaves a temp folder behind.
        }
    }

    /// <summary>
    /// Controller, log level, exact line, and whether the duplicate is gone at once. "Second" in
    /// some lines is the object name that Check gives the duplicate. Null level and text mean that
    /// nothing may be logged, and false means the object goes only at the end of the frame.
    /// </summary>
    public static TheoryData<string, LogLevel?, string?, bool> Rules => new()
    {
        { nameof(WatchAdController), LogLevel.Error, "Violated Singleton: Second. Delete now.", true },
        { nameof(ShopController), LogLevel.Warning, "More than 1 ShopController. Destroy.", true },
        { nameof(ItemController), LogLevel.Warning, "More than 1 ItemController. Destroy.", true },
        { nameof(TreasureBoxController), LogLevel.Error, "Duplicated TreasureBoxController", true },
        { nameof(FragPurchaseController), LogLevel.Error, "Violated Singleton: Second. Delete now.", true },
        { nameof(DailyShopController), LogLevel.Error, "Violated Singleton: Second. Delete now.", true },
        { nameof(AdMediationController), LogLevel.Warning, "! More than 1 AdMediationController. Destroy. Return", true },
        { nameof(PoolSystem), LogLevel.Error, "More than 1 PoolSystem. Destroy.", true },
        { nameof(AnalyticsController), LogLevel.Error, "Duplicated AnalyticsController.", false },
        { nameof(LocalizationController), null, null, true },
        { nameof(InputController), LogLevel.Error, "More than 1 InputController. Destroy.", true },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void ASecondControllerLogsItsOwnLineGoesAndLeavesTheFirstInPlace(string controller, LogLevel? level, string? text, bool destroyedAtOnce)
    {
        // The theory passes names, but Check needs a type argument, so each name is mapped by
        // hand. A row added to Rules without an arm here throws.
        Action<LogLevel?, string?, bool> check = controller switch
        {
            nameof(WatchAdController) => Check<WatchAdController>,
            nameof(ShopController) => Check<ShopController>,
            nameof(ItemController) => Check<ItemController>,
            nameof(TreasureBoxController) => Check<TreasureBoxController>,
            nameof(FragPurchaseController) => Check<FragPurchaseController>,
            nameof(DailyShopController) => Check<DailyShopController>,
            nameof(AdMediationController) => Check<AdMediationController>,
            nameof(PoolSystem) => Check<PoolSystem>,
            nameof(AnalyticsController) => Check<AnalyticsController>,
            nameof(LocalizationController) => Check<LocalizationController>,
            nameof(InputController) => Check<InputController>,
            _ => throw new ArgumentOutOfRangeException(nameof(controller), controller, "no check for this controller"),
        };
        check(level, text, destroyedAtOnce);
    }

    /// <summary>
    /// Walks one controller type through its whole life: the first takes the place, a second is
    /// turned away, the first is destroyed, and a third moves in.
    /// </summary>
    private void Check<T>(LogLevel? level, string? text, bool destroyedAtOnce) where T : SingletonController<T>, new()
    {
        T first = new GameObject("First").AddComponent<T>();
        Assert.Same(first, SingletonController<T>.Instance);

        LogEntry[] lines;
        T second;
        using (var cap = Log.Capture())
        {
            second = new GameObject("Second").AddComponent<T>();
            // Only the second's creation is captured, so a line logged by the first cannot disturb
            // the single-entry check; the entries are copied out before the capture ends.
            lines = cap.Entries.ToArray();
        }

        if (text == null)
        {
            Assert.Empty(lines);
        }
        else
        {
            LogEntry line = Assert.Single(lines);
            Assert.Equal(level, line.Level);
            Assert.Equal(text, line.Message);
        }
        // Checked before any step, which is what separates removal at once from removal at the end
        // of the frame.
        Assert.Equal(destroyedAtOnce, second.GameObject.IsDestroyed);
        Assert.Same(first, SingletonController<T>.Instance);

        // One step passes the end of the frame, so by now the duplicate must be gone in both
        // cases, and its removal must not have cleared the first's place.
        host.Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, SingletonController<T>.Instance);

        GameObject.DestroyImmediate(first.GameObject);
        Assert.Null(SingletonController<T>.Instance);

        // A null Instance alone would not show that the place can be taken again, so a third
        // controller claims it and must survive.
        T third = new GameObject("Third").AddComponent<T>();
        Assert.Same(third, SingletonController<T>.Instance);
        Assert.False(third.GameObject.IsDestroyed);
    }

    [Fact]
    public void AControllerWithItsOwnDestroyWorkStillFreesThePlace()
    {
        // The vehicle draws drop their listeners on destroy, then free the place through the shared base.
        var draws = new GameObject("VehicleDrawController").AddComponent<VehicleDrawController>();
        Assert.Same(draws, VehicleDrawController.Instance);

        // Takes effect immediately, so the place can be checked without stepping the host.
        GameObject.DestroyImmediate(draws.GameObject);

        Assert.Null(VehicleDrawController.Instance);
        var next = new GameObject("VehicleDrawController").AddComponent<VehicleDrawController>();
        Assert.Same(next, VehicleDrawController.Instance);
    }

    [Fact]
    public void A_controller_answers_its_link_interfaces_while_it_holds_its_place()
    {
        // With no controller in place the lookup answers null rather than throwing.
        Assert.Null(ControllerLinks.Get<ISampleLink>());

        LinkedSample first = new GameObject("First").AddComponent<LinkedSample>();
        Assert.Same(first, ControllerLinks.Get<ISampleLink>());
        // One component answers for both of its link interfaces, with no registration call in the
        // test.
        Assert.Same(first, ControllerLinks.Get<IOtherSampleLink>());

        LinkedSample second;
        // Takes up the duplicate's log output, which this test does not check.
        using (Log.Capture())
        {
            second = new GameObject("Second").AddComponent<LinkedSample>();
        }
        Assert.True(second.GameObject.IsDestroyed);
        // The duplicate's removal must not withdraw the links, since they belong to the first.
        Assert.Same(first, ControllerLinks.Get<ISampleLink>());

        GameObject.DestroyImmediate(first.GameObject);
        Assert.Null(ControllerLinks.Get<ISampleLink>());
        Assert.Null(ControllerLinks.Get<IOtherSampleLink>());

        LinkedSample third = new GameObject("Third").AddComponent<LinkedSample>();
        Assert.Same(third, ControllerLinks.Get<ISampleLink>());
    }

    [Fact]
    public void Destroying_a_controller_that_no_longer_answers_a_link_leaves_the_new_answer()
    {
        LinkedSample controller = new GameObject("Controller").AddComponent<LinkedSample>();
        var other = new PlainSampleLink();
        // Replaces the controller as the answer for this one interface; it still answers
        // IOtherSampleLink.
        ControllerLinks.Register<ISampleLink>(other);

        GameObject.DestroyImmediate(controller.GameObject);

        // On destruction a controller withdraws only the links that still point to it: the
        // replaced one keeps its new answer, the other becomes null.
        Assert.Same(other, ControllerLinks.Get<ISampleLink>());
        Assert.Null(ControllerLinks.Get<IOtherSampleLink>());
    }

    [Fact]
    public void A_new_run_frees_the_place_the_links_and_the_static_events_and_hooks()
    {
        // The setup fills everything a run can leave behind: the instance, a link, an event
        // handler and a hook.
        new GameObject("Controller").AddComponent<LinkedSample>();
        int heard = 0;
        LinkedSample.OnSomething += () => heard++;
        LinkedSample.hook = () => heard++;
        // This link points to a plain object, so the controller's own removal would not clear it;
        // only the change of run can.
        ControllerLinks.Register<ISampleLink>(new PlainSampleLink());

        host.Dispose();
        // A second data folder under the same root, so Dispose removes it along with the first.
        using var next = new HeadlessHost(Path.Combine(root, "data2"), resourcesDir: Path.Combine(root, "resources"));

        Assert.Null(LinkedSample.Instance);
        Assert.Null(ControllerLinks.Get<ISampleLink>());
        Assert.Null(LinkedSample.hook);
        LinkedSample.Raise();
        // A handler that survived the change of run would have made this 1.
        Assert.Equal(0, heard);
        // The read-only delegate has to survive the clearing that sets the writable hook to null.
        Assert.Equal("kept", LinkedSample.readOnlyHook());
    }

    [Fact]
    public void A_plain_object_controller_is_always_there_and_a_new_run_gives_a_fresh_one_with_its_statics_cleared()
    {
        // No scene object is created; reading Instance is enough to get the controller, and
        // reading it again gives the same one.
        PlainSample first = PlainSample.Instance;
        Assert.Same(first, PlainSample.Instance);
        // The link answers with the very object behind Instance, so both routes lead to the same
        // controller.
        Assert.Same(first, ControllerLinks.Get<IPlainSampleLink>());
        int heard = 0;
        PlainSample.OnSomething += () => heard++;
        PlainSample.hook = () => heard++;

        host.Dispose();
        using var next = new HeadlessHost(Path.Combine(root, "data2"), resourcesDir: Path.Combine(root, "resources"));

        PlainSample fresh = PlainSample.Instance;
        // The old object may still be referenced, but the new run must hand out another one and
        // point the link to it.
        Assert.NotSame(first, fresh);
        Assert.Same(fresh, ControllerLinks.Get<IPlainSampleLink>());
        Assert.Null(PlainSample.hook);
        PlainSample.Raise();
        Assert.Equal(0, heard);
    }
}

public interface ISampleLink : IControllerLink
{
    int answer();
}

/// <summary>
/// Has no members because links are looked up by interface type; it lets the tests follow a second
/// link separately from ISampleLink.
/// </summary>
public interface IOtherSampleLink : IControllerLink
{
}

/// <summary>
/// Answers the link without being a controller, so tests can register an answer whose life is not
/// tied to a scene object.
/// </summary>
public sealed class PlainSampleLink : ISampleLink
{
    public int answer() => 1;
}

/// <summary>A controller that answers two link interfaces and has a static event and hooks, for the tests above.</summary>
public sealed class LinkedSample : SingletonController<LinkedSample>, ISampleLink, IOtherSampleLink
{
    public static event Action? OnSomething;

    /// <summary>
    /// Writable, so a new run can reset it to null; code that calls it must expect that.
    /// </summary>
    public static Action? hook;

    public static readonly Func<string> readOnlyHook = () => "kept";

    /// <summary>
    /// An event can be raised only from inside its own type, so the tests need this method; with no
    /// handlers it does nothing.
    /// </summary>
    public static void Raise() => OnSomething?.Invoke();

    public int answer() => 2;
}

public interface IPlainSampleLink : IControllerLink
{
}

/// <summary>A plain-object controller with a link, a static event and a hook, for the test above.</summary>
public sealed class PlainSample : SingletonObject<PlainSample>, IPlainSampleLink
{
    public static event Action? OnSomething;

    public static Action? hook;

    /// <summary>
    /// Lets the test raise the event from outside, and does nothing once the handlers have been
    /// cleared.
    /// </summary>
    public static void Raise() => OnSomething?.Invoke();
}
