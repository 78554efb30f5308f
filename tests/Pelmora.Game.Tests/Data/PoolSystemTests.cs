/*
 * Tests PoolSystem, which builds objects ahead of time through a factory, lends them out by key
 * and takes them back through the PoolObject each one carries. An instance is either free,
 * inactive and in its pool's queue, or out and listed in outObjects; most tests follow it between
 * these two states. Messages are captured from the log, and the automatic return is driven by
 * stepping the host's clock. PoolSystem.Instance is static, so each test makes a SaveTestHost
 * before its pool.
 */
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data.Pool;

namespace Pelmora.Game.Tests.Data;

public class PoolSystemTests
{
    /// <summary>A component the pooled test objects carry, to ask the pool for.</summary>
    private sealed class Marker : Component
    {
        public int serial;
    }

    /// <summary>
    /// The count runs on from test to test and never restarts, so tests may compare serials with
    /// each other but not with fixed numbers.
    /// </summary>
    private static int built;

    /// <summary>
    /// The factory adds no PoolObject; the pool attaches one itself, which is why tests can ask a
    /// truck for it.
    /// </summary>
    private static GameObject MakeTruck()
    {
        var obj = new GameObject("truck");
        obj.AddComponent<Marker>().serial = built++;
        return obj;
    }

    /// <summary>
    /// The settings are assigned after AddComponent but before any pool is registered, because
    /// registering already builds the instances and uses the spacing.
    /// </summary>
    private static PoolSystem NewPoolSystem(bool instantiateWhenLack = true, bool logLackGen = true, float spacing = 0f)
    {
        var system = new GameObject("PoolSystem").AddComponent<PoolSystem>();
        system.instantiateWhenLack = instantiateWhenLack;
        system.logLackGen = logLackGen;
        system.initialPoolObjectDeltaY = spacing;
        return system;
    }

    [Fact]
    public void Instances_are_handed_out_first_in_first_out()
    {
        using var t = new SaveTestHost();
        PoolSystem pool = NewPoolSystem();
        pool.registerPool("truck", MakeTruck, 3);

        Marker a = pool.GetObject<Marker>("truck")!;
        Marker b = pool.GetObject<Marker>("truck")!;
        // With three trucks, a and b are out and only the third is free. Returning a puts it
        // behind the third, so the next two takes give the third and then a.
        PoolSystem.ReturnObject(a.GetComponent<PoolObject>());
        Marker c = pool.GetObject<Marker>("truck")!;
        Marker again = pool.GetObject<Marker>("truck")!;

        Assert.Equal(b.serial, a.serial + 1);
        Assert.Equal(c.serial, b.serial + 1);
        Assert.Same(a, again); // the returned one went to the end
        Assert.True(a.GameObject.ActiveSelf);
        // The list follows the order of taking: a left it when it was returned and joined again at
        // the end, giving b, c, a.
        Assert.Equal(new[] { b, c, a }.Select(m => m.GetComponent<PoolObject>()), pool.outObjects);
    }

    [Fact]
    public void Built_instances_wait_inactive_under_the_pool_at_their_heights()
    {
        using var t = new SaveTestHost();
        PoolSystem pool = NewPoolSystem(spacing: 1.5f);
        var heights = new List<float>();

        pool.registerPool("a", () => new GameObject("a"), 2);
        pool.registerPool("b", () => new GameObject("b"), 3);

        foreach (Transform child in pool.Transform.Children)
        {
            Assert.False(child.GameObject.ActiveSelf);
            Assert.True(child.GameObject.GetComponent<PoolObject>()!.inPool);
            heights.Add(child.LocalPosition.Y);
        }
        // Heights count on across pools: the first instance sits at 1.5, and pool b starts with
        // the third, at 3 × 1.5 = 4.5.
        Assert.Equal(new[] { 1.5f, 3f, 4.5f, 6f, 7.5f }, heights);
        Assert.Equal((2, 3), (pool.freeCount("a"), pool.freeCount("b")));
    }

    [Fact]
    public void An_empty_pool_builds_one_more_when_allowed_and_warns()
    {
        using var t = new SaveTestHost();
        PoolSystem pool = NewPoolSystem();
        pool.registerPool("truck", MakeTruck, 3);
        for (int i = 0; i < 3; i++)
        {
            pool.GetObject<Marker>("truck");
        }
        // Capturing starts once the pool is empty, so the exact list of warnings concerns the
        // fourth take alone.
        using var cap = Log.Capture();

        Marker? fourth = pool.GetObject<Marker>("truck");

        Assert.NotNull(fourth);
        Assert.Equal(new[] { "Not enough obj in pool: truck. Instantiate now." }, cap.Warnings);
        Assert.Equal(4, pool.outObjects.Count);
        Assert.Equal(Vector3.Zero, fourth!.Transform.LocalPosition);
    }

    [Fact]
    public void An_empty_pool_that_may_not_grow_gives_null()
    {
        using var t = new SaveTestHost();
        PoolSystem pool = NewPoolSystem(instantiateWhenLack: false);
        pool.registerPool("truck", MakeTruck, 1);
        pool.GetObject<Marker>("truck");
        using var cap = Log.Capture();

        Assert.Null(pool.GetObject<Marker>("truck"));
        // With errorLog off, the lack is still reported, but as a warning. An unknown key such as
        // "bus" gives null and an error.
        Assert.Null(pool.GetObject<Marker>("truck", errorLog: false));
        Assert.Null(pool.GetObject<Marker>("bus"));

        Assert.Equal(new[] { "Not enough obj in pool: truck", "No key found: bus" }, cap.Errors);
        Assert.Equal(new[] { "Not enough obj in pool: truck" }, cap.Warnings);
    }

    [Fact]
    public void An_instance_without_the_asked_component_stays_in_the_pool()
    {
        using var t = new SaveTestHost();
        PoolSystem pool = NewPoolSystem();
        pool.registerPool("plain", () => new GameObject("plain"), 1);

        Assert.Null(pool.GetObject<Marker>("plain"));
        // The component has to be looked for before the instance leaves the queue, or a failed
        // request would lose it.
        Assert.Equal(1, pool.freeCount("plain"));
        Assert.NotNull(pool.GetObject<PoolObject>("plain"));
    }

    [Fact]
    public void Returning_twice_or_before_the_first_take_lists_an_instance_once()
    {
        using var t = new SaveTestHost();
        PoolSystem pool = NewPoolSystem();
        pool.registerPool("truck", MakeTruck, 2);
        // The second child is chosen because the first take hands out the first one, so this
        // instance stays untaken throughout.
        PoolObject neverTaken = pool.Transform.Children[1].GameObject.GetComponent<PoolObject>()!;
        int inActions = 0;
        neverTaken.inAction = () => inActions++;

        PoolSystem.ReturnObject(neverTaken);
        Marker taken = pool.GetObject<Marker>("truck")!;
        PoolObject handle = taken.GetComponent<PoolObject>()!;
        Assert.NotSame(neverTaken, handle);
        handle.returnToPool();
        handle.returnToPool();

        // Three returns were made but only one counted. Queuing an instance twice would let two
        // callers hold the same object.
        Assert.Equal(2, pool.freeCount("truck"));
        Assert.Equal(0, inActions);
        Assert.Empty(pool.outObjects);
        Assert.False(taken.GameObject.ActiveSelf);
    }

    [Fact]
    public void Auto_return_gives_the_object_back_after_its_delay_and_runs_the_in_action()
    {
        using var t = new SaveTestHost();
        PoolSystem pool = NewPoolSystem();
        pool.registerPool("fx", () =>
        {
            var obj = new GameObject("fx");
            // This factory adds the PoolObject itself, unlike the others, and the pool must accept
            // that as well.
            obj.AddComponent<PoolObject>();
            obj.AddComponent<AutoReturnToPool>().delay = 2f;
            return obj;
        }, 1);
        t.Host.FrameSeconds = 0.1f;
        PoolObject fx = pool.GetObject<PoolObject>("fx")!;
        int inActions = 0;
        fx.inAction = () => inActions++;

        // The two steps stop at 1.9 and 2.1 seconds, one frame of 0.1 on each side of the delay,
        // so rounding in the summed frame times does not matter.
        t.Host.StepSeconds(1.9);
        Assert.False(fx.inPool);
        t.Host.StepSeconds(0.2);

        Assert.True(fx.inPool);
        Assert.Equal(1, inActions);
        Assert.Equal(1, pool.freeCount("fx"));
    }

    [Fact]
    public void An_early_return_cancels_the_automatic_return_of_that_take()
    {
        using var t = new SaveTestHost();
        PoolSystem pool = NewPoolSystem();
        pool.registerPool("fx", () =>
        {
            var obj = new GameObject("fx");
            obj.AddComponent<AutoReturnToPool>().delay = 2f;
            return obj;
        }, 1);
        t.Host.FrameSeconds = 0.1f;

        PoolObject fx = pool.GetObject<PoolObject>("fx")!;
        t.Host.StepSeconds(1.0);
        fx.returnToPool();
        t.Host.StepSeconds(0.5);
        // The pool holds one instance, so the second take gets the same object, now at 1.5
        // seconds, with the first timer still short of its end.
        Assert.Same(fx, pool.GetObject<PoolObject>("fx"));

        // The first take's timer would fire at 2.0 s; the second take's at 3.5 s.
        t.Host.StepSeconds(1.5);
        // The clock is at 3.0 seconds here, past the first timer but before the second; the next
        // step takes it to 3.6.
        Assert.False(fx.inPool);
        t.Host.StepSeconds(0.6);
        Assert.True(fx.inPool);
    }

    [Fact]
    public void Return_all_gives_back_the_last_taken_first_and_skips_destroyed_ones()
    {
        using var t = new SaveTestHost();
        PoolSystem pool = NewPoolSystem();
        pool.registerPool("truck", MakeTruck, 3);
        var order = new List<int>();
        var taken = new List<PoolObject>();
        for (int i = 0; i < 3; i++)
        {
            PoolObject handle = pool.GetObject<PoolObject>("truck")!;
            int serial = handle.GetComponent<Marker>()!.serial;
            // The serial is copied to a local beforehand, so the callback does not have to look up
            // a component when the object is returned.
            handle.inAction = () => order.Add(serial);
            taken.Add(handle);
        }
        GameObject.DestroyImmediate(taken[1].GameObject);
        using var cap = Log.Capture();

        PoolSystem.ReturnAllOutObjects();

        int first = taken[0].GetComponent<Marker>()!.serial;
        // Returning runs from the last taken to the first. The middle one is destroyed, so its
        // callback does not run and only the third and first serials appear.
        Assert.Equal(new[] { first + 2, first }, order);
        Assert.Contains("Object is destroyed already, cannot be returned to pool.", cap.Warnings);
        Assert.Empty(pool.outObjects);
        Assert.Equal(2, pool.freeCount("truck"));
    }

    [Fact]
    public void A_second_pool_system_is_destroyed()
    {
        using var t = new SaveTestHost();
        PoolSystem first = NewPoolSystem();
        using var cap = Log.Capture();

        PoolSystem second = NewPoolSystem();

        Assert.Contains("More than 1 PoolSystem. Destroy.", cap.Errors);
        // No frame is stepped after the second system is made, so it must notice the first and
        // destroy its object at once.
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, PoolSystem.Instance);
    }

    [Fact]
    public void A_profile_replaces_the_pools()
    {
        using var t = new SaveTestHost();
        PoolSystem pool = NewPoolSystem();
        pool.registerPool("old", MakeTruck, 2);
        // The braces after poolProfiles add to the list the profile already has; they do not
        // assign a new one, so the list must not start as null.
        var profile = new PoolSystemProfile
        {
            instantiateWhenLack = false,
            poolProfiles = { new PoolProfile("buildingStateIndicator", () => new GameObject("badge"), 2), new PoolProfile("vehicleIndicator", () => new GameObject("marker"), 1) },
        };

        pool.applyProfile(profile);

        Assert.False(pool.hasPool("old"));
        Assert.Equal((2, 1), (pool.freeCount("buildingStateIndicator"), pool.freeCount("vehicleIndicator")));
        // Two badges and one marker make 3, so the two old trucks are already gone from under the
        // pool without a frame passing.
        Assert.Equal(3, pool.Transform.ChildCount);
        Assert.False(pool.instantiateWhenLack);
        Assert.Same(profile.poolProfiles[1], profile.GetPoolProfile("vehicleIndicator"));
    }
}
