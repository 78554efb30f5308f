/*
 * Covers two behaviours that span several engine parts: dragging a scroll list, and starting a
 * second engine run after a first one. The list test feeds mouse state through InputState and
 * steps the host, so that each change is seen in its own frame. The restart test fills static
 * registries in one EngineFixture, disposes it, and checks through a second one that nothing was
 * carried over.
 */
using System.Numerics;
using Pelmora.Engine.Input;
using Pelmora.Engine.Physics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using PhysicsWorld = Pelmora.Engine.Physics.Physics;

namespace Pelmora.Engine.Tests;

public class UIScrollViewTests
{
    [Fact]
    public void Dragging_a_list_scrolls_within_its_range_and_does_not_press_the_row_it_began_on()
    {
        using var fx = new EngineFixture();
        UIView page = UIView.Create("page");
        UIScrollView list = UIScrollView.Create(page, "list", new Vector2(400, 300));
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            UIButton row = UIButton.Create(list.Content, "row" + i, "Row " + i, new Vector2(400, 100));
            row.SetAnchor(Vector2.Zero);
            row.AnchoredPosition = new Vector2(0, i * 100);
            row.AddListener(() => clicks++);
        }
        // Ten rows of 100 give 1000 units of content; less the 300 high viewport, that leaves a
        // largest offset of 700.
        list.FitContent();
        Assert.Equal(new Vector2(0, 700), list.MaxOffset);
        Vector2 centre = list.GetScreenRect().Center;
        Assert.Equal("row1", UIRoot.ButtonAt(centre)!.Name);

        InputState.SetMousePosition(centre);
        InputState.SetMouseButton(0, true);
        fx.Host.Step();
        // The button stays down during the move, which makes this a drag; the press needed its own
        // step first to fix where it began.
        InputState.SetMousePosition(centre - new Vector2(0, 150));
        fx.Host.Step();
        InputState.SetMouseButton(0, false);
        fx.Host.Step();
        Assert.Equal(0, clicks);
        Assert.Equal(150f, list.ScrollOffset.Y, 3);
        // The centre is 150 into the viewport, so with offset 150 it meets content at 300, the
        // edge where row2 ends and row3 begins.
        Assert.Equal("row3", UIRoot.ButtonAt(centre)!.Name);

        list.ScrollBy(new Vector2(0, 5000));
        Assert.Equal(700f, list.ScrollOffset.Y);
        InputState.AddWheel(2f);
        fx.Host.Step();
        // Two wheel units took 120 off the offset of 700, so one unit scrolls 60 towards the
        // start.
        Assert.Equal(580f, list.ScrollOffset.Y, 3);
        // A row scrolled out of the viewport cannot be hit through the clip.
        Assert.Null(UIRoot.ButtonAt(list.GetScreenRect().Center + new Vector2(0, 200)));
    }
}

public class EngineRestartTests
{
    [Fact]
    public void A_new_run_starts_without_the_last_runs_templates_tweens_colliders_or_listeners()
    {
        using (var first = new EngineFixture())
        {
            UIPopups.Register("uiPopup_game", p => p.AddBlocker());
            // The tween lasts 10 seconds, so it is still active when the first run is disposed.
            new GameObject("mover").Transform.LocalMoveTo(Vector3.One, 10f);
            new GameObject("box").AddComponent<BoxCollider>();
            // The stale listeners throw, so a survivor cannot go unnoticed: the input and event
            // sent in the second run would raise an exception or log an error.
            Gestures.Gestures.OnTap += _ => throw new InvalidOperationException("stale listener");
            UIEvents.Subscribe("event_x", () => throw new InvalidOperationException("stale handler"));
            UIPopups.ShowNotice("a", "b")!.Enqueue();
            first.Host.Step();
            Assert.Single(PhysicsWorld.Colliders);
        }
        using var second = new EngineFixture();
        Assert.False(UIPopups.Contains("uiPopup_game"));
        // The built-in notice template must exist in a new run, unlike the one registered by the
        // first.
        Assert.True(UIPopups.Contains(UIPopups.NoticeTemplate));
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Empty(PhysicsWorld.Colliders);
        Assert.Null(UIPopupQueue.Current);
        Assert.Empty(UIRoot.All);
        using var cap = Diagnostics.Log.Capture();
        UIEvents.Send("event_x");
        InputState.SetMouseButton(0, true);
        InputState.SetMouseButton(0, false);
        second.Host.Step();
        Assert.Empty(cap.Errors);
    }
}
