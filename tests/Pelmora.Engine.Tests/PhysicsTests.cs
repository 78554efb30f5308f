/*
 * Checks raycasts and trigger contacts against small scenes whose distances can be worked out by
 * hand. The raycast tests query PhysicsWorld directly after placing colliders, without stepping
 * the engine. The trigger tests need Host.Step, because contacts are found once a frame and then
 * reported through the ContactLog on each object. The last test compares the engine's contact
 * count with a plain check of every pair.
 */
using System.Numerics;
using Pelmora.Engine.Physics;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using PhysicsWorld = Pelmora.Engine.Physics.Physics;

namespace Pelmora.Engine.Tests;

/// <summary>
/// Must sit on the same object as the collider whose contacts it records; the list keeps the order
/// in which the callbacks came.
/// </summary>
public sealed class ContactLog : Behaviour, ITriggerHandler
{
    public List<string> Events { get; } = new();

    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);

    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
}

public class RaycastTests
{
    private static BoxCollider Box(string name, Vector3 position, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.LocalPosition = position;
        BoxCollider b = go.AddComponent<BoxCollider>();
        // A side of 2 puts each face 1 from the centre, so a box at z = 5 is first met at z = 4.
        b.Size = new Vector3(2, 2, 2);
        b.IsTrigger = trigger;
        return b;
    }

    [Fact]
    public void The_nearest_hit_wins_and_masks_distance_and_triggers_filter_it()
    {
        using var fx = new EngineFixture();
        Box("near", new Vector3(0, 0, 5));
        Box("middle", new Vector3(0, 0, 10), layer: 3);
        Box("far", new Vector3(0, 0, 15), trigger: true);
        // The direction has length 2 on purpose: the expected distance of 4 is in world units, not
        // in multiples of the direction.
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 2));

        Assert.True(PhysicsWorld.Raycast(ray, out RaycastHit hit));
        Assert.Equal("near", hit.GameObject.Name);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // The mask has one bit per layer, so 1 << 3 lets only layer 3 through and the nearer box
        // on layer 0 is passed over.
        Assert.True(PhysicsWorld.Raycast(ray, out hit, layerMask: 1 << 3));
        Assert.Equal("middle", hit.GameObject.Name);
        Assert.False(PhysicsWorld.Raycast(ray, out _, layerMask: 1 << 5));
        // The nearest face is at 4, so a limit of 3.9 ends just short of it.
        Assert.False(PhysicsWorld.Raycast(ray, out _, maxDistance: 3.9f));

        var all = new List<RaycastHit>();
        // Triggers count as hits by default, and the results come sorted from near to far.
        Assert.Equal(3, PhysicsWorld.RaycastAll(ray, all));
        Assert.Equal(new[] { "near", "middle", "far" }, all.Select(h => h.GameObject.Name));
        // The same list is passed again, so RaycastAll has to clear it first. The inverted mask
        // drops middle and hitTriggers: false drops far.
        PhysicsWorld.RaycastAll(ray, all, layerMask: ~(1 << 3), hitTriggers: false);
        Assert.Equal(new[] { "near" }, all.Select(h => h.GameObject.Name));
        // A limit of 12 reaches the face of middle at 9 but not that of far at 14.
        PhysicsWorld.RaycastAll(ray, all, maxDistance: 12f);
        Assert.Equal(new[] { "near", "middle" }, all.Select(h => h.GameObject.Name));
    }

    [Fact]
    public void Rays_see_turned_boxes_spheres_and_capsules_but_not_a_shape_they_start_in()
    {
        using var fx = new EngineFixture();
        BoxCollider turned = Box("turned", new Vector3(10, 0, 0));
        turned.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        var right = new Ray(Vector3.Zero, Vector3.UnitX);
        Assert.True(PhysicsWorld.Raycast(right, out RaycastHit hit));
        // Turned by 45 degrees, the box points an edge at the ray. That edge is the square root of
        // 2, about 1.414, from the centre, so the hit is at about 8.586.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);

        var ball = new GameObject("ball");
        ball.Transform.LocalPosition = new Vector3(0, 10, 0);
        // The scale applies to the radius: 1 times 2 gives 2, so the ray meets the ball at 10 - 2
        // = 8.
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        ball.AddComponent<SphereCollider>().Radius = 1f;
        Assert.True(PhysicsWorld.Raycast(new Ray(Vector3.Zero, Vector3.UnitY), out hit));
        Assert.Equal(8f, hit.Distance, 3);

        var pill = new GameObject("pill");
        pill.Transform.LocalPosition = new Vector3(0, 0, -10);
        CapsuleCollider cap = pill.AddComponent<CapsuleCollider>();
        cap.Radius = 1f;
        // The height includes both round caps. With radius 1 the straight side runs from y = -2 to
        // 2, and the tips are at -3 and 3.
        cap.Height = 6f;
        Assert.True(PhysicsWorld.Raycast(new Ray(new Vector3(0, 1.5f, 0), -Vector3.UnitZ), out hit));
        Assert.Equal("pill", hit.GameObject.Name);
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(PhysicsWorld.Raycast(new Ray(new Vector3(0, 2.5f, 0), -Vector3.UnitZ), out hit));
        // At y = 2.5 the ray passes 0.5 above the cap's centre, where the surface is sqrt(1 -
        // 0.25), about 0.866, in front of the axis.
        Assert.Equal(10f - MathF.Sqrt(0.75f), hit.Distance, 3); // on the rounded cap
        Assert.False(PhysicsWorld.Raycast(new Ray(new Vector3(0, 3.5f, 0), -Vector3.UnitZ), out _));

        // This ray starts at the centre of the turned box and has nothing else ahead of it, so a
        // miss shows that the box it starts in is ignored.
        Assert.False(PhysicsWorld.Raycast(new Ray(new Vector3(10, 0, 0), Vector3.UnitX), out _));
    }

    [Fact]
    public void A_ray_from_the_screen_centre_hits_what_the_main_camera_looks_at()
    {
        using var fx = new EngineFixture();
        var camGo = new GameObject("cam") { Tag = "MainCamera" };
        camGo.Transform.LocalPosition = new Vector3(0, 10, -10);
        camGo.AddComponent<Camera>();
        // The camera is above and behind the origin, so it has to be turned towards the box before
        // the centre of the screen points at it.
        camGo.Transform.LookAt(Vector3.Zero);
        Box("target", Vector3.Zero);
        Assert.True(PhysicsWorld.RaycastFromScreen(new Vector2(640, 360), out RaycastHit hit));
        Assert.Equal("target", hit.GameObject.Name);
        Assert.False(PhysicsWorld.RaycastFromScreen(new Vector2(5, 5), out _));
    }

    [Fact]
    public void Disabled_and_inactive_colliders_are_not_hit()
    {
        using var fx = new EngineFixture();
        BoxCollider b = Box("b", new Vector3(0, 0, 5));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // There is no Step between the changes and the queries, so a raycast must see them at
        // once. Enabled is set back before the object is deactivated, so that each switch is
        // tested alone.
        b.Enabled = false;
        Assert.False(PhysicsWorld.Raycast(ray, out _));
        b.Enabled = true;
        b.GameObject.SetActive(false);
        Assert.False(PhysicsWorld.Raycast(ray, out _));
        b.GameObject.SetActive(true);
        Assert.True(PhysicsWorld.Raycast(ray, out _));
    }
}

public class TriggerTests
{
    /// <summary>
    /// Colliders keep their default size, so the positions in the tests below depend on a box
    /// reaching 0.5 from its centre.
    /// </summary>
    private static (GameObject Go, ContactLog Log) Thing(string name, Vector3 at, bool trigger, bool sphere = false)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = at;
        if (sphere)
        {
            go.AddComponent<SphereCollider>().IsTrigger = trigger;
        }
        else
        {
            go.AddComponent<BoxCollider>().IsTrigger = trigger;
        }
        return (go, go.AddComponent<ContactLog>());
    }

    [Fact]
    public void Both_objects_hear_enter_once_and_exit_once()
    {
        using var fx = new EngineFixture();
        var zone = Thing("zone", Vector3.Zero, trigger: true);
        var car = Thing("car", new Vector3(5, 0, 0), trigger: false, sphere: true);
        fx.Host.Step();
        Assert.Empty(zone.Log.Events);
        // At 0.8 the centre of the sphere is only 0.3 from the face of the zone, so the two
        // overlap.
        car.Go.Transform.LocalPosition = new Vector3(0.8f, 0, 0);
        // Three steps with the contact unchanged: enter must be reported on the first of them
        // only.
        fx.Host.Step(3);
        Assert.Equal(new[] { "enter car" }, zone.Log.Events);
        Assert.Equal(new[] { "enter zone" }, car.Log.Events);
        Assert.True(PhysicsWorld.AreTouching(zone.Go.GetComponent<Collider>()!, car.Go.GetComponent<Collider>()!));
        car.Go.Transform.LocalPosition = new Vector3(5, 0, 0);
        fx.Host.Step(2);
        Assert.Equal(new[] { "enter car", "exit car" }, zone.Log.Events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, car.Log.Events);
    }

    [Fact]
    public void Two_solid_colliders_report_nothing_and_turned_boxes_touch_only_when_they_really_overlap()
    {
        using var fx = new EngineFixture();
        var a = Thing("a", Vector3.Zero, trigger: false);
        // The boxes overlap by half their width, but neither is a trigger, so no event is due.
        var b = Thing("b", new Vector3(0.5f, 0, 0), trigger: false);
        fx.Host.Step();
        Assert.Empty(a.Log.Events);

        var diamond = Thing("diamond", new Vector3(10, 0, 0), trigger: true);
        // After the 45 degree turn the diamond's edge points along x and reaches about 0.707 from
        // its centre.
        diamond.Go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // Corner to corner: the bounds overlap but the turned box does not reach the other one.
        var corner = Thing("corner", new Vector3(10f + 0.707f + 0.5f + 0.1f, 0, 0.6f), trigger: false);
        fx.Host.Step();
        Assert.Empty(diamond.Log.Events);
        // The near face is now at x = 10.7, just inside the diamond's edge at 10.707, so an
        // overlap of 0.007 is enough for an enter.
        corner.Go.Transform.LocalPosition = new Vector3(10f + 1.2f, 0, 0);
        fx.Host.Step();
        Assert.Equal(new[] { "enter corner" }, diamond.Log.Events);
        Assert.Empty(b.Log.Events);
    }

    [Fact]
    public void Disabling_deactivating_or_destroying_a_collider_ends_its_contacts()
    {
        using var fx = new EngineFixture();
        var zone = Thing("zone", Vector3.Zero, trigger: true);
        // The three solids all overlap the zone, and some also overlap each other, but only pairs
        // with a trigger are reported, so the zone counts three enters.
        var a = Thing("a", new Vector3(0.5f, 0, 0), trigger: false);
        var b = Thing("b", new Vector3(-0.5f, 0, 0), trigger: false);
        var c = Thing("c", new Vector3(0, 0.5f, 0), trigger: false);
        fx.Host.Step();
        Assert.Equal(3, zone.Log.Events.Count);
        // Three ways to end a contact within one frame; each must give the zone its own exit.
        a.Go.GetComponent<Collider>()!.Enabled = false;
        b.Go.SetActive(false);
        GameObject.Destroy(c.Go);
        fx.Host.Step(2);
        // Skip(3) leaves out the enters, and sorting makes the check independent of the order in
        // which the exits arrive.
        Assert.Equal(new[] { "exit a", "exit b", "exit c" }, zone.Log.Events.Skip(3).OrderBy(e => e));
        // Only the collider of a was disabled. Its object is still active, so it hears the exit,
        // unlike b.
        Assert.Equal(new[] { "enter zone", "exit zone" }, a.Log.Events);
        Assert.Equal(new[] { "enter zone" }, b.Log.Events); // inactive side hears nothing
        Assert.Equal(0, PhysicsWorld.ContactCount);
        // The old contact was dropped on deactivation, so coming back counts as a new one and
        // raises enter again.
        b.Go.SetActive(true);
        fx.Host.Step();
        Assert.Equal("enter b", zone.Log.Events[^1]);
    }

    [Fact]
    public void The_sweep_finds_the_same_contacts_as_checking_every_pair()
    {
        using var fx = new EngineFixture();
        // The fixed seed gives the same layout on each run, so a mismatch can be reproduced.
        var rng = new RandomGenerator(3);
        var spheres = new List<(Vector3 P, float R)>();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("s" + i);
            var p = new Vector3(rng.Range(0f, 60f), 0f, rng.Range(0f, 60f));
            go.Transform.LocalPosition = p;
            SphereCollider s = go.AddComponent<SphereCollider>();
            s.Radius = rng.Range(0.3f, 2f);
            // With triggers everywhere, each overlapping pair counts as a contact and can be
            // compared with the geometry alone.
            s.IsTrigger = true;
            spheres.Add((p, s.Radius));
        }
        fx.Host.Step();
        int expected = 0;
        for (int i = 0; i < spheres.Count; i++)
        {
            // Starting at i + 1 visits each of the 44,850 pairs once and never compares a sphere
            // with itself.
            for (int j = i + 1; j < spheres.Count; j++)
            {
                if (Vector3.Distance(spheres[i].P, spheres[j].P) <= spheres[i].R + spheres[j].R)
                {
                    expected++;
                }
            }
        }
        // Guards against an empty comparison: if no spheres overlapped, 0 would equal 0 and prove
        // nothing.
        Assert.True(expected > 10);
        Assert.Equal(expected, PhysicsWorld.ContactCount);
    }
}
