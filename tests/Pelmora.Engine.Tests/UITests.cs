/*
 * Exercises the UI layer from text parsing and layout up to popups, the popup queue and
 * event-driven views. Tests that need a running UI create an EngineFixture first, then build
 * widgets under UIRoot.Main or in a view, and step the host to let input and animations advance.
 * The frameSeconds given to the fixture turns step counts into time: 10 steps of 0.05 make half a
 * second, which is enough for a show or hide animation here. Screen size and the text resolver are
 * static settings, so tests set them after the fixture exists.
 */
using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Input;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.UI;

namespace Pelmora.Engine.Tests;

public class RichTextTests
{
    /// <summary>
    /// Each row holds the input, the expected run texts and their colours, where null means no
    /// colour tag applies. Colours nest: in the fourth row "c" is blue, and closing that tag
    /// returns "d" to the outer green. Unknown or malformed tags stay as literal text, while a
    /// stray closing tag is dropped and the text on both sides joins into one run.
    /// </summary>
    public static TheoryData<string, string[], string?[]> Cases => new()
    {
        { "plain", new[] { "plain" }, new string?[] { null } },
        { "LV <#FF0000>5</color>", new[] { "LV ", "5" }, new string?[] { null, "#FF0000" } },
        { "<#FF0000>250</color>", new[] { "250" }, new string?[] { "#FF0000" } },
        { "a<#00FF00>b<#0000FF>c</color>d</color>e", new[] { "a", "b", "c", "d", "e" }, new string?[] { null, "#00FF00", "#0000FF", "#00FF00", null } },
        { "<color=#112233>x</color>", new[] { "x" }, new string?[] { "#112233" } },
        { "need <#FF000080>3</color> more", new[] { "need ", "3", " more" }, new string?[] { null, "#FF000080", null } },
        { "1 < 2 <b>bold</b> <#ZZZ>", new[] { "1 < 2 <b>bold</b> <#ZZZ>" }, new string?[] { null } },
        { "stray</color> end", new[] { "stray end" }, new string?[] { null } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_tags_become_runs(string text, string[] runs, string?[] colours)
    {
        List<TextRun> parsed = RichText.Parse(text);
        Assert.Equal(runs, parsed.Select(r => r.Text));
        // ToHex gives six digits for an opaque colour and eight when the tag carried alpha, so
        // "#FF000080" comes back whole.
        Assert.Equal(colours, parsed.Select(r => r.Color?.ToHex()));
    }
}

public class UILayoutTests
{
    /// <summary>
    /// The scale is the screen width over the reference width of 1280, so 2560 gives 2 and 640
    /// gives 0.5. The three sizes share one aspect ratio, so height gives the same factor.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    public void Rects_scale_from_the_reference_resolution_to_the_screen(int w, int h, float scale)
    {
        using var fx = new EngineFixture();
        App.SetScreen(w, h);
        UIPanel p = UIPanel.Create(UIRoot.Main.Views, "p", Color.White);
        // With a zero anchor, AnchoredPosition is the rectangle's own corner measured from the
        // origin, so (10, 20) appears directly as its X and Y.
        p.SetAnchor(Vector2.Zero);
        p.AnchoredPosition = new Vector2(10f, 20f);
        p.SizeDelta = new Vector2(100f, 50f);
        Assert.Equal(new UIRect(10f * scale, 20f * scale, 100f * scale, 50f * scale), p.GetScreenRect());
        // The size lives in static App state, so it is put back for whatever runs next.
        App.SetScreen(1280, 720);
    }

    [Fact]
    public void A_scaled_parent_scales_its_children_about_its_pivot_and_reparenting_can_keep_the_screen_spot()
    {
        using var fx = new EngineFixture();
        UIPanel parent = UIPanel.Create(UIRoot.Main.Views, "parent", Color.White);
        parent.SizeDelta = new Vector2(200f, 200f); // centred at (640, 360)
        UIPanel child = UIPanel.Create(parent, "child", Color.Black);
        child.SizeDelta = new Vector2(20f, 20f);
        child.AnchoredPosition = new Vector2(50f, 0f);
        // The child's centre is 640 + 50 = 690 by 360; taking off half its size of 20 gives (680,
        // 350).
        Assert.Equal(new UIRect(680f, 350f, 20f, 20f), child.GetRect());
        parent.Scale = new Vector2(2f, 2f);
        // Doubling the parent stretches the offset from 50 to 100 and the size from 20 to 40, so
        // the centre moves to (740, 360) and the corner to (720, 340).
        Assert.Equal(new UIRect(720f, 340f, 40f, 40f), child.GetRect());

        UIPanel other = UIPanel.Create(UIRoot.Main.Views, "other", Color.White);
        other.SetAnchor(Vector2.Zero);
        other.SizeDelta = new Vector2(100f, 100f);
        Vector2 before = child.GetRect().Center;
        // The new parent has another anchor and a scale of 1, so holding the centre at (740, 360)
        // means the child's own position has to be worked out again.
        child.SetParent(other, keepWorldPosition: true);
        Vector2 after = child.GetRect().Center;
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);
    }
}

public class UIDrawListTests
{
    [Fact]
    public void The_draw_list_runs_back_to_front_skips_hidden_and_transparent_elements_and_carries_the_scale()
    {
        using var fx = new EngineFixture();
        App.SetScreen(2560, 1440);
        UIView page = UIView.Create("page");
        UIPanel back = UIPanel.Create(page, "back", Color.Black);
        UILabel front = UILabel.Create(page, "front", "hi");
        // The front label is created before the middle panel, so only SortOrder can put it later
        // in the list; creation order would give the opposite result.
        front.SortOrder = 5;
        UIPanel middle = UIPanel.Create(page, "middle", Color.White);
        middle.SortOrder = 1;
        UIPanel hidden = UIPanel.Create(page, "hidden", Color.White);
        hidden.Visible = false;
        UIPanel clear = UIPanel.Create(page, "clear", Color.White);
        clear.Alpha = 0f;
        // This label is visible itself and must be left out because of its hidden parent.
        UILabel underHidden = UILabel.Create(hidden, "underHidden", "x");
        UIPopups.ShowNotice("t", "b");
        fx.Host.Step(30); // past the fade-in
        var items = new List<UIDrawItem>();
        UIRoot.CollectDrawList(items);
        List<string> names = items.Select(i => i.Element.Name).ToList();
        Assert.True(names.IndexOf("back") < names.IndexOf("middle"));
        Assert.True(names.IndexOf("middle") < names.IndexOf("front"));
        // Popups draw after the page content even though the front label has a sort order of 5.
        Assert.True(names.IndexOf("front") < names.IndexOf("uiPopup_notice"));
        Assert.DoesNotContain("hidden", names);
        Assert.DoesNotContain("underHidden", names);
        Assert.DoesNotContain("clear", names);
        // The screen is twice the 1280x720 reference, and each draw item carries that factor.
        Assert.Equal(2f, items.Single(i => i.Element == front).Scale, 3);
        Assert.NotNull(underHidden);
        App.SetScreen(1280, 720);
    }
}

public class UIPopupTests
{
    private static int built;

    /// <summary>
    /// Registers a builder that runs again for each Get, so instances share no widgets. The order
    /// of the Add...Slot calls fixes the slot numbers used by the tests: labels t0 and t1 are 0 and
    /// 1, and buttons btn_a and btn_b are 0 and 1.
    /// </summary>
    private static void RegisterTriple(string name)
    {
        UIPopups.Register(name, p =>
        {
            built++;
            p.AddBlocker();
            UIPanel w = p.AddWindow(new Vector2(400, 300));
            p.AddLabelSlot(UILabel.Create(w, "t0", "template 0"));
            p.AddLabelSlot(UILabel.Create(w, "t1", "template 1"));
            p.AddImageSlot(UIImage.Create(w, "i0", "none"));
            UIButton a = UIButton.Create(w, "btn_a", "A", new Vector2(100, 50));
            a.AnchoredPosition = new Vector2(-100, 80);
            UIButton b = UIButton.Create(w, "btn_b", "B", new Vector2(100, 50));
            b.AnchoredPosition = new Vector2(100, 80);
            p.AddButtonSlot(a);
            p.AddButtonSlot(b);
        });
    }

    [Fact]
    public void Get_builds_a_fresh_instance_each_time_and_an_unknown_name_gives_null_with_an_error()
    {
        using var fx = new EngineFixture();
        RegisterTriple("uiPopup_triple");
        UIPopup first = UIPopups.Get("uiPopup_triple")!;
        UIPopup second = UIPopups.Get("uiPopup_triple")!;
        Assert.NotSame(first, second);
        first.SetLabelTexts("changed");
        // Changing the first popup leaves the second with its template text, which shows that the
        // two have separate labels.
        Assert.Equal("template 0", second.Labels[0].Text);
        // Get only builds the popup; it stays invisible until Show or Enqueue is called.
        Assert.False(first.IsVisible);
        using var cap = Log.Capture();
        Assert.Null(UIPopups.Get("uiPopup_missing"));
        Assert.True(cap.Contains("uiPopup_missing"));
        Assert.NotEmpty(cap.Errors);
    }

    [Fact]
    public void Slots_take_texts_keys_sprites_and_callbacks_in_order()
    {
        using var fx = new EngineFixture();
        RegisterTriple("uiPopup_triple");
        // The key ends in a space and is matched exactly, so lookup must not trim it. A key the
        // resolver does not know gives null.
        UILocalization.Resolver = key => key == "levelNeeded " ? "Reach level {value0}" : key == "yes" ? "Yes!" : null;
        UISprites.SetNativeSize("coin", new Vector2(64, 48));
        UIPopup p = UIPopups.Get("uiPopup_triple")!;
        p.SetLabelTexts("", "body");
        // The key set here takes over from the empty text given to slot 0 a moment earlier, and
        // {value0} is then filled from the label's variables.
        p.SetLabelKey(0, "levelNeeded ");
        p.Labels[0].SetVariable("value0", "7");
        p.SetButtonLabels("ok", "");
        p.SetButtonLabelKey(1, "yes");
        p.SetImageSprites("coin");
        // The image takes the 64x48 size registered for its current sprite, so the sprite has to
        // be set first.
        p.SetImageNativeSize(0);
        var calls = new List<string>();
        p.Buttons[0].AddListener(() => calls.Add("template"));
        p.SetButtonCallbacks(() => calls.Add("first"), () => calls.Add("second"));
        p.AddButtonListener(0, () => calls.Add("extra"));
        p.Show();

        Assert.Equal("Reach level 7", p.Labels[0].DisplayText);
        Assert.Equal("body", p.Labels[1].DisplayText);
        Assert.Equal("ok", p.Buttons[0].Label!.DisplayText);
        Assert.Equal("Yes!", p.Buttons[1].Label!.DisplayText);
        Assert.Equal("coin", p.Images[0].Sprite);
        Assert.Equal(new Vector2(64, 48), p.Images[0].SizeDelta);

        Assert.True(UIRoot.ClickButton("btn_a"));
        // SetButtonCallbacks and AddButtonListener add to what the button already had; nothing is
        // replaced, and listeners run in the order they were added.
        Assert.Equal(new[] { "template", "first", "extra" }, calls);
        p.SetButtonInteractable(1, false);
        Assert.False(UIRoot.ClickButton("btn_b"));
        Assert.Equal(3, calls.Count);

        using var cap = Log.Capture();
        // The popup has two label slots, so index 5 is out of range; that is logged as an error
        // and does not throw.
        p.SetLabelKey(5, "x");
        Assert.NotEmpty(cap.Errors);
    }

    [Fact]
    public void The_queue_shows_one_popup_at_a_time_in_request_order()
    {
        using var fx = new EngineFixture(frameSeconds: 0.05f);
        RegisterTriple("uiPopup_triple");
        var order = new List<string>();
        var popups = new List<UIPopup>();
        for (int i = 0; i < 3; i++)
        {
            UIPopup p = UIPopups.Get("uiPopup_triple")!;
            // The tag is a new variable on each pass, so each popup's handlers keep their own
            // name; a captured i would read 3 in all of them by the time they ran.
            string tag = "p" + i;
            p.Shown += _ => order.Add(tag + ".shown");
            p.ShowAnimationEnded += _ => order.Add(tag + ".animEnded");
            p.Hidden += _ => order.Add(tag + ".hidden");
            popups.Add(p);
            p.Enqueue();
        }
        // The first popup finds the queue empty and is shown inside Enqueue, before any frame is
        // stepped.
        Assert.True(popups[0].IsVisible);
        Assert.False(popups[1].IsVisible);
        Assert.Equal(UIPopupState.Queued, popups[2].State);
        // These steps let the show animation end before Hide is called, otherwise "p0.animEnded"
        // could be missing from the order.
        fx.Host.Step(10);
        popups[0].Hide();
        // In these steps the hide animation finishes, the popup is released and destroyed, and the
        // queue moves on to the next one.
        fx.Host.Step(10);
        Assert.Equal(UIPopupState.Released, popups[0].State);
        Assert.True(popups[0].IsDestroyed);
        Assert.True(popups[1].IsVisible);
        Assert.False(popups[2].IsVisible);
        popups[1].Hide();
        fx.Host.Step(10);
        popups[2].Hide();
        fx.Host.Step(10);
        Assert.Equal(
            new[]
            {
                "p0.shown", "p0.animEnded", "p0.hidden",
                "p1.shown", "p1.animEnded", "p1.hidden",
                "p2.shown", "p2.animEnded", "p2.hidden",
            },
            order);
        Assert.Null(UIPopupQueue.Current);
    }

    [Fact]
    public void A_queued_popup_destroyed_with_its_scene_does_not_stall_the_queue()
    {
        using var fx = new EngineFixture(frameSeconds: 0.05f);
        RegisterTriple("uiPopup_triple");
        UIPopup a = UIPopups.Get("uiPopup_triple")!;
        // The second popup lives under its own persistent root, apart from the one whose object is
        // destroyed below.
        UIPopup b = UIPopups.Get("uiPopup_triple", UIRoot.Create("persistentRoot", 5, persistent: true))!;
        a.Enqueue();
        b.Enqueue();
        // The popup goes away without Hide, so the queue gets no normal end from it and must
        // notice the loss by itself within one step.
        Scene.GameObject.DestroyImmediate(a.GameObject);
        fx.Host.Step();
        Assert.True(b.IsVisible);
    }

    [Fact]
    public void A_popup_over_a_page_takes_the_taps_and_the_page_gets_them_back_when_it_hides()
    {
        using var fx = new EngineFixture(frameSeconds: 0.05f);
        UIView page = UIView.Create("page");
        int pageClicks = 0;
        UIButton pageButton = UIButton.Create(page, "btn_page", "Page", new Vector2(300, 200));
        pageButton.AddListener(() => pageClicks++);
        var centre = new Vector2(640, 360);
        var corner = new Vector2(5, 5);
        Assert.Same(pageButton, UIRoot.ButtonAt(centre));
        // The page has nothing at the corner, so when the same point is over UI after the notice
        // opens, it is the notice that covers the whole screen.
        Assert.False(UIRoot.IsPointerOverUI(corner));

        UIPopup notice = UIPopups.ShowNotice("Title", "Body")!;
        Assert.True(UIRoot.IsPointerOverUI(corner));
        Assert.False(UIRoot.Click(centre + new Vector2(0, -100)));
        Assert.Equal(0, pageClicks);
        // IsType demands the exact type, so the top element here is a plain panel and not the
        // page's button.
        Assert.IsType<UIPanel>(UIRoot.HitTest(centre));

        Assert.True(UIRoot.ClickButton("Button_Ok"));
        fx.Host.Step(10);
        Assert.True(notice.IsReleased);
        // The second argument is the failure message; it names the element on top and the popup's
        // state.
        Assert.True(UIRoot.Click(centre), UIRoot.HitTest(centre)?.ToString() + " " + notice.State);
        Assert.Equal(1, pageClicks);
        pageButton.Interactable = false;
        Assert.False(UIRoot.Click(centre));
        Assert.Equal(1, pageClicks);
    }

    [Fact]
    public void Pointer_press_and_release_on_a_button_clicks_it_but_sliding_off_does_not()
    {
        using var fx = new EngineFixture(frameSeconds: 0.05f);
        UIView page = UIView.Create("page");
        int clicks = 0;
        UIButton button = UIButton.Create(page, "btn", "Go", new Vector2(200, 100));
        button.AddListener(() => clicks++);
        var centre = new Vector2(640, 360);
        InputState.SetMousePosition(centre);
        fx.Host.Step();
        // Hover is worked out during a step, so the mouse position alone does not set it.
        Assert.True(button.IsHovered);
        InputState.SetMouseButton(0, true);
        fx.Host.Step();
        Assert.True(button.IsPressed);
        InputState.SetMouseButton(0, false);
        fx.Host.Step();
        Assert.Equal(1, clicks);

        InputState.SetMouseButton(0, true);
        fx.Host.Step();
        // The pointer leaves the button, which spans x 540 to 740 and y 310 to 410, while still
        // held; the release then falls outside and does not count as a click.
        InputState.SetMousePosition(new Vector2(10, 10));
        fx.Host.Step();
        InputState.SetMouseButton(0, false);
        fx.Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsHovered);
    }

    [Fact]
    public void The_built_in_toast_hides_itself_and_takes_no_taps()
    {
        using var fx = new EngineFixture(frameSeconds: 0.1f);
        UIPopup toast = UIPopups.ShowToast("Saved")!;
        Assert.Equal("Saved", toast.Labels[0].Text);
        Assert.False(UIRoot.IsPointerOverUI(new Vector2(640, 360)));
        // Ten steps of 0.1 make one second, when the toast must still be up. The 25 steps after
        // that bring it to 3.5 seconds, by which time it has hidden and been released without any
        // input.
        fx.Host.Step(10);
        Assert.True(toast.IsVisible);
        fx.Host.Step(25);
        Assert.True(toast.IsReleased);
    }
}

public class UIViewTests
{
    [Fact]
    public void Views_follow_their_events_and_report_the_end_of_the_show_animation()
    {
        using var fx = new EngineFixture(frameSeconds: 0.05f);
        UIView mission = UIView.Create("missionPage").ShowOn("event_missionPage").HideOn("event_updateMainScene", "event_openShop");
        UIView shop = UIView.Create("shopPage").ShowOn("event_openShop").HideOn("event_updateMainScene");
        // Both views start hidden without an animation, so the later events are what bring them
        // up.
        mission.SetHiddenImmediate();
        shop.SetHiddenImmediate();
        int handled = 0;
        UIEvents.Subscribe("event_missionPage", () => handled++);
        int animEnded = 0;
        mission.ShowAnimationEnded += _ => animEnded++;

        UIEvents.Send("event_missionPage");
        Assert.True(mission.IsShown);
        Assert.True(mission.GameObject.ActiveSelf);
        Assert.Equal(1, handled);
        // The view counts as shown as soon as the event is sent, but the end of its animation is
        // reported only after frames have passed.
        Assert.Equal(0, animEnded);
        fx.Host.Step(10);
        Assert.Equal(1, animEnded);
        Assert.Equal(1f, mission.Alpha);

        // One event drives two views: it hides the mission page and shows the shop.
        UIEvents.Send("event_openShop");
        fx.Host.Step(10);
        Assert.False(mission.IsShown);
        Assert.False(mission.GameObject.ActiveSelf);
        Assert.True(shop.IsVisibleInHierarchy);
        UIEvents.Send("event_updateMainScene");
        fx.Host.Step(10);
        Assert.False(shop.IsVisibleInHierarchy);
        // The history lists sent events in order, whether a view, a handler or both answered them.
        Assert.Equal(new[] { "event_missionPage", "event_openShop", "event_updateMainScene" }, UIEvents.History);
    }
}
