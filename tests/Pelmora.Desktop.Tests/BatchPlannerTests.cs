/*
 * Tests that BatchPlanner may regroup widgets into fewer runs without changing which of two
 * overlapping widgets ends up on top. Plan replays a widget list through NeedsFlushBefore, Add and
 * Drain and returns the resulting order of indices. One test feeds it random layouts and compares
 * every overlapping pair; the other pins the exact order for a small row of buttons.
 */
using Pelmora.Desktop;
using Pelmora.Engine.UI;

namespace Pelmora.Desktop.Tests;

public class BatchPlannerTests
{
    // Feeds widgets in tree order the way the renderer does and returns the drawing order.
    private static List<int> Plan(IReadOnlyList<(BatchPlanner.Kind Kind, UIRect Rect, int Font)> widgets)
    {
        var planner = new BatchPlanner();
        var order = new List<int>();
        for (int i = 0; i < widgets.Count; i++)
        {
            // The question comes before Add: when the new widget can't join what is pending, the
            // pending ones must be drained first so that they are drawn below it.
            if (planner.NeedsFlushBefore(widgets[i].Kind, widgets[i].Rect))
            {
                planner.Drain(order);
            }
            planner.Add(i, widgets[i].Kind, widgets[i].Rect, widgets[i].Font);
        }
        // Drains what is still pending; without it the last widgets would be missing from the
        // order.
        planner.Drain(order);
        return order;
    }

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge don't overlap, so their order is
    /// free.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Widgets_that_overlap_are_drawn_in_tree_order_whatever_the_batches(int seed)
    {
        var random = new Random(seed);
        for (int round = 0; round < 200; round++)
        {
            var widgets = new List<(BatchPlanner.Kind, UIRect, int)>();
            int count = random.Next(2, 40);
            for (int i = 0; i < count; i++)
            {
                var kind = (BatchPlanner.Kind)random.Next(3);
                var rect = new UIRect(random.Next(0, 1200), random.Next(0, 700), random.Next(5, 300), random.Next(5, 200));
                widgets.Add((kind, rect, random.Next(4)));
            }
            List<int> order = Plan(widgets);
            Assert.Equal(Enumerable.Range(0, count), order.OrderBy(i => i));
            // Inverts the order: with order = [2, 0, 1], position = [1, 2, 0].
            var position = new int[count];
            for (int p = 0; p < order.Count; p++)
            {
                position[order[p]] = p;
            }
            for (int a = 0; a < count; a++)
            {
                for (int b = a + 1; b < count; b++)
                {
                    if (Overlap(widgets[a].Item2, widgets[b].Item2))
                    {
                        Assert.True(position[a] < position[b], $"round {round}: {a} covers {b} but is drawn after it");
                    }
                }
            }
        }
    }

    [Fact]
    public void A_row_of_buttons_draws_in_three_runs()
    {
        // Face, icon and caption of three buttons side by side: all faces, then all icons, then all captions.
        var widgets = new List<(BatchPlanner.Kind, UIRect, int)>();
        for (int i = 0; i < 3; i++)
        {
            float x = i * 100f;
            widgets.Add((BatchPlanner.Kind.Shape, new UIRect(x, 0, 90, 90), 0));
            widgets.Add((BatchPlanner.Kind.Picture, new UIRect(x + 10, 10, 40, 40), 0));
            widgets.Add((BatchPlanner.Kind.Text, new UIRect(x + 5, 60, 80, 20), 0));
        }
        // Indices run face, icon, caption per button, so the faces are 0, 3, 6. Buttons start 100
        // apart and are 90 wide, so none touches the next and no flush is needed.
        Assert.Equal(new[] { 0, 3, 6, 1, 4, 7, 2, 5, 8 }, Plan(widgets));
    }
}
