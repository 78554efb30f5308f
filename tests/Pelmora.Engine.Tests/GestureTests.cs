/*
 * Feeds mouse and wheel input to a headless engine and checks which gestures come out: taps,
 * drags, pinches and selections. Input set through InputState takes effect at the next Host.Step,
 * so the number of steps between press and release decides how long a press lasts. Seen subscribes
 * to the static gesture events and tallies them, and the tests compare its counts with the state
 * that GestureInput exposes. The selection test adds a camera, colliders and UI to check what a
 * tap can reach.
 */
using System.Numerics;
using Pelmora.Engine.Gestures;
using Pelmora.Engine.Input;
using Pelmora.Engine.Physics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using GestureInput = Pelmora.Engine.Gestures.Gestures;

namespace Pelmora.Engine.Tests;

public class GestureTests
{
    /// <summary>
    /// Subscribes in its constructor, so it must be created before the first Step whose gestures it
    /// should count.
    /// </summary>
    private sealed class Seen
    {
        public int Taps;
        public int DragStarts;
        public int Drags;
        public int DragEnds;
        public Vector2 DragTotal;
        public List<SelectInfo> Selects { get; } = new();
        public List<TapInfo> TapInfos { get; } = new();
        public List<float> Pinches { get; } = new();

        public Seen()
        {
            GestureInput.OnTap += t =>
            {
                Taps++;
                TapInfos.Add(t);
            };
            // The start event carries movement too, so its delta is added to the total along with
            // those of the drag events.
            GestureInput.OnDragStart += d =>
            {
                DragStarts++;
                DragTotal += d.Delta;
            };
            GestureInput.OnDrag += d =>
            {
                Drags++;
                DragTotal += d.Delta;
            };
            GestureInput.OnDragEnd += _ => DragEnds++;
            GestureInput.OnSelect += s => Selects.Add(s);
            GestureInput.OnPinch += p => Pinches.Add(p);
        }
    }

    /// <summary>Press at (100, 100), then one frame per offset, then release at the last offset.</summary>
    [Theory]
    [InlineData(new[] { 0f, 0f }, 1, 0)]
    [InlineData(new[] { 3f, 5f, 6f }, 1, 0)]
    [InlineData(new[] { 4f, 10f }, 1, 0)]
    [InlineData(new[] { 10f, 25f, 45f, 60f }, 0, 1)]
    [InlineData(new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f }, 0, 0)]
    public void Press_and_release_is_a_tap_a_drag_or_nothing(float[] offsets, int taps, int drags)
    {
        // With frames of 0.1 s, two or three frames of small movement still end in a tap, but
        // eight more still frames make the press too long and give nothing. A travel of exactly 10
        // stays a tap; 60 becomes a drag.
        using var fx = new EngineFixture(frameSeconds: 0.1f);
        var seen = new Seen();
        var start = new Vector2(100, 100);
        InputState.SetMousePosition(start);
        InputState.SetMouseButton(0, true);
        fx.Host.Step();
        Assert.True(GestureInput.IsPressed);
        foreach (float dx in offsets)
        {
            // Each offset is measured from the press point and not from the previous frame, so the
            // last one is the whole travel.
            InputState.SetMousePosition(start + new Vector2(dx, 0));
            fx.Host.Step();
        }
        InputState.SetMouseButton(0, false);
        fx.Host.Step();
        Assert.Equal(taps, seen.Taps);
        Assert.Equal(drags, seen.DragStarts);
        Assert.Equal(drags, seen.DragEnds);
        if (drags > 0)
        {
            Assert.True(seen.Drags >= 1);
            // The deltas must add up to the full 60 pixels, so the movement made before the drag
            // was recognised is not lost.
            Assert.Equal(offsets[^1], seen.DragTotal.X, 3);
        }
        Assert.False(GestureInput.IsPressed);
        Assert.False(GestureInput.IsDragging);
    }

    [Theory]
    [InlineData(10f, 1)]
    [InlineData(11f, 0)]
    public void A_tap_travels_at_most_ten_pixels(float travel, int taps)
    {
        using var fx = new EngineFixture();
        var seen = new Seen();
        InputState.SetMousePosition(new Vector2(100, 100));
        InputState.SetMouseButton(0, true);
        fx.Host.Step();
        // The factors 0.6 and 0.8 give a slanted move of exactly the travel's length: 10 becomes
        // (6, 8). For 11 the move is (6.6, 8.8), under ten on each axis, so the limit must apply
        // to the straight-line distance.
        InputState.SetMousePosition(new Vector2(100 + travel * 0.6f, 100 + travel * 0.8f));
        InputState.SetMouseButton(0, false);
        fx.Host.Step();
        Assert.Equal(taps, seen.Taps);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_still_a_tap()
    {
        using var fx = new EngineFixture();
        var seen = new Seen();
        InputState.SetMousePosition(new Vector2(50, 50));
        // Both changes come before the Step, so the button is already up when the frame looks at
        // it; the press has to be remembered and not just read from the current state.
        InputState.SetMouseButton(0, true);
        InputState.SetMouseButton(0, false);
        fx.Host.Step();
        Assert.Equal(1, seen.Taps);
        // More frames without input must not raise the same tap again.
        fx.Host.Step(3);
        Assert.Equal(1, seen.Taps);
    }

    [Fact]
    public void The_wheel_and_host_pinches_give_a_scale_for_one_frame_but_not_over_the_UI()
    {
        using var fx = new EngineFixture();
        var seen = new Seen();
        InputState.SetMousePosition(new Vector2(10, 10));
        InputState.AddWheel(1f);
        fx.Host.Step();
        Assert.Equal(1.1f, GestureInput.PinchScale, 4);
        // A wheel turn is reported as two fingers, the same as a real pinch.
        Assert.Equal(2, GestureInput.FingerCount);
        fx.Host.Step();
        Assert.Equal(1f, GestureInput.PinchScale);
        GestureInput.AddPinch(0.8f);
        // Pinches within one frame multiply: 0.8 times 0.5 gives 0.4.
        GestureInput.AddPinch(0.5f);
        fx.Host.Step();
        Assert.Equal(0.4f, GestureInput.PinchScale, 4);
        // Two entries after three steps: the idle frame, with a scale of 1, raised no event.
        Assert.Equal(new[] { 1.1f, 0.4f }, seen.Pinches.Select(p => MathF.Round(p, 4)));

        // The notice puts UI under the pointer, so the wheel turn that follows must leave the
        // scale at 1.
        UIPopups.ShowNotice("t", "b");
        InputState.AddWheel(-2f);
        fx.Host.Step();
        Assert.Equal(1f, GestureInput.PinchScale);
    }

    [Fact]
    public void A_tap_selects_the_first_selectable_behind_the_point_and_never_through_the_UI()
    {
        using var fx = new EngineFixture();
        var seen = new Seen();
        var camGo = new GameObject("cam") { Tag = "MainCamera" };
        // The camera looks along +z from -20, so it meets the zone at -5 before the building at 0.
        camGo.Transform.LocalPosition = new Vector3(0, 0, -20);
        camGo.AddComponent<Camera>();
        // A trigger zone without a selectable sits in front of the building and must not swallow the tap.
        var zone = new GameObject("zone");
        zone.Transform.LocalPosition = new Vector3(0, 0, -5);
        BoxCollider zc = zone.AddComponent<BoxCollider>();
        zc.IsTrigger = true;
        zc.Size = new Vector3(4, 4, 1);
        var building = new GameObject("building");
        building.AddComponent<Selectable>();
        // The collider is on a child while the Selectable is on its parent, so the hit has to be
        // traced up the hierarchy to report building.
        var part = new GameObject("roof", building.Transform);
        part.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);

        var centre = new Vector2(640, 360);
        Tap(fx, centre);
        SelectInfo s = Assert.Single(seen.Selects);
        Assert.Same(building, s.GameObject);
        Assert.False(seen.TapInfos[0].StartedOverUI);

        UIView page = UIView.Create("page");
        // The button covers the tapped point. The tap is still raised, marked as started over the
        // UI, but the number of selections stays at one.
        UIButton.Create(page, "btn", "x", new Vector2(200, 200));
        Tap(fx, centre);
        Assert.Single(seen.Selects);
        Assert.True(seen.TapInfos[1].StartedOverUI);
        Assert.True(GestureInput.PointerStartedOverUI);
    }

    /// <summary>
    /// Presses in one frame and releases in the next without moving, which keeps it within the time
    /// and travel limits of a tap.
    /// </summary>
    private static void Tap(EngineFixture fx, Vector2 at)
    {
        InputState.SetMousePosition(at);
        InputState.SetMouseButton(0, true);
        fx.Host.Step();
        InputState.SetMouseButton(0, false);
        fx.Host.Step();
    }
}
