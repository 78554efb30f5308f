/*
 * Places a few widgets on UIRoot.Main inside an EngineFixture and checks that they can be found by
 * a slash-separated path, tapped through the host, and listed with text and rectangle. Build has
 * to run after the fixture is created, since it hangs its widgets on the running UI root. The
 * tests then act through fx.Host, UIRoot or UIEvents and compare click counts, dump rows, event
 * answers or allocated bytes.
 */
using System.Numerics;
using System.Text.Json;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.UI;

namespace Pelmora.Engine.Tests;

/// <summary>Finding, tapping and listing widgets by path, as tests and the playtest do.</summary>
public class UIDumpTests
{
    /// <summary>
    /// The window is 400x300 around the screen centre (640, 360), so it spans x 440 to 840 and y
    /// 210 to 510 and encloses Covered, which spans x 540 to 740 and y 320 to 400. Ok is centred on
    /// (640, 460), clear of Covered, so the two never compete for one tap.
    /// </summary>
    private static (UIPanel Window, UIButton Ok, UIButton Covered) Build()
    {
        UIElement views = UIRoot.Main.Views;
        UIButton covered = UIButton.Create(views, "Covered", "Under", new Vector2(200f, 80f));
        UIPanel window = UIPanel.Create(UIRoot.Main.Popups, "Window", new Color(255, 255, 255));
        window.SizeDelta = new Vector2(400f, 300f);
        UIButton ok = UIButton.Create(window, "Ok", "<#FF0000>Go</color>", new Vector2(120f, 50f));
        ok.AnchoredPosition = new Vector2(0f, 100f);
        return (window, ok, covered);
    }

    [Fact]
    public void Widgets_are_found_and_tapped_by_path_and_a_covered_one_takes_no_tap()
    {
        using var fx = new EngineFixture(frameSeconds: 1f / 60f);
        (UIPanel window, UIButton ok, UIButton covered) = Build();
        int okClicks = 0, coveredClicks = 0;
        ok.AddListener(() => okClicks++);
        covered.AddListener(() => coveredClicks++);

        Assert.Equal("UIRoot/Popups/Window/Ok", ok.Path);
        Assert.Same(ok, UIRoot.FindByPath("UIRoot/Popups/Window/Ok"));
        Assert.True(fx.Host.Tap("UIRoot/Popups/Window/Ok"));
        Assert.Equal(1, okClicks);

        // The button under the window is shown but the window takes its tap.
        Assert.True(fx.Host.Tap("UIRoot/Views/Covered"));
        Assert.Equal(0, coveredClicks);

        // Hiding the window also takes its children out of path lookup, so tapping Ok reports
        // false, while the same tap on Covered now reaches its listener.
        window.Visible = false;
        Assert.Null(UIRoot.FindByPath("UIRoot/Popups/Window/Ok"));
        Assert.False(fx.Host.Tap("UIRoot/Popups/Window/Ok"));
        Assert.True(fx.Host.Tap("UIRoot/Views/Covered"));
        Assert.Equal(1, coveredClicks);
    }

    [Fact]
    public void The_dump_lists_path_kind_text_rect_and_whether_a_tap_presses_it()
    {
        using var fx = new EngineFixture(frameSeconds: 1f / 60f);
        (_, UIButton ok, _) = Build();
        ok.Interactable = false;
        List<UIWidgetInfo> shown = UIRoot.DumpVisible();
        UIWidgetInfo okRow = Assert.Single(shown, w => w.Path == "UIRoot/Popups/Window/Ok");
        Assert.Equal("UIButton", okRow.Kind);
        // The text was created with a colour tag around it; the dump gives the words without the
        // tag.
        Assert.Equal("Go", okRow.Text);
        Assert.False(okRow.Interactable);
        // Covered is enabled itself, but reads false because the window lies over it and would
        // take the tap.
        Assert.False(Assert.Single(shown, w => w.Path == "UIRoot/Views/Covered").Interactable);
        Assert.Equal("Go", Assert.Single(shown, w => w.Path == "UIRoot/Popups/Window/Ok/Label").Text);

        using JsonDocument json = JsonDocument.Parse(UIDump.ToJson(shown));
        JsonElement row = json.RootElement.EnumerateArray().First(e => e.GetProperty("path").GetString() == "UIRoot/Popups/Window/Ok");
        Assert.Equal(4, row.GetProperty("rect").GetArrayLength());
        Assert.False(row.GetProperty("interactable").GetBoolean());

        string file = Path.Combine(fx.DataDir, "out", "ui.json");
        Assert.True(UIDump.Write(file));
        Assert.Contains("UIRoot/Views/Covered", File.ReadAllText(file));
    }

    [Fact]
    public void A_page_event_reports_whether_a_view_answers_it()
    {
        using var fx = new EngineFixture();
        UIView page = UIView.Create("Page").ShowOn("event_page");
        Assert.True(UIEvents.HasViewShownOn("event_page"));
        Assert.False(UIEvents.HasViewShownOn("event_other"));
        // The destroyed view must stop answering at once, as no frame is stepped before the next
        // check.
        Scene.GameObject.DestroyImmediate(page.GameObject);
        Assert.False(UIEvents.HasViewShownOn("event_page"));
    }

    [Fact]
    public void The_draw_list_hit_test_and_a_filled_label_allocate_nothing_once_warm()
    {
        using var fx = new EngineFixture(frameSeconds: 1f / 60f);
        Build();
        UILocalization.Resolver = key => key == "timer" ? "Left: {value0}" : null;
        UILabel label = UILabel.Create(UIRoot.Main.Views, "Timer", string.Empty);
        label.LocalizationKey = "timer";
        label.SetVariable("value0", "5s");
        // Capacity is reserved up front so that growth of this list does not count as an
        // allocation of the code under test.
        var items = new List<UIDrawItem>(64);
        void Frame()
        {
            items.Clear();
            UIRoot.CollectDrawList(items);
            _ = UIRoot.HitTest(new Vector2(640f, 360f));
            _ = UIRoot.HitTest(new Vector2(10f, 10f));
            // This point is the centre of Ok, so the pointer step runs with a button under it.
            UIRoot.StepPointer(new Vector2(640f, 460f), false, false, false);
            _ = label.Runs;
        }
        for (int i = 0; i < 20; i++)
        {
            Frame();
        }
        // The 20 frames before this let caches and buffers fill. The counter covers the current
        // thread alone, so work on other threads does not disturb the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Left: 5s", label.DisplayText);
        // After many unchanged frames a new value must still show, so reused text may not outlive
        // the variables it was built from.
        label.SetVariable("value0", "4s");
        Assert.Equal("Left: 4s", label.DisplayText);
    }
}
