using System.Numerics;
using Pelmora.Desktop;
using Pelmora.Engine.Application;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.UI;
using Pelmora.Game.Tests.Services.Local;

namespace Pelmora.Game.Tests.UI.Layout;

/// <summary>The layout checks themselves, on a small screen made to hold each fault once beside its sound twin.</summary>
public class LayoutAuditCheckTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pelmora-audit-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public LayoutAuditCheckTests() => host = new HeadlessHost(dataDir);

    public void Dispose()
    {
        host.Dispose();
        App.SetScreen(1280, 720);
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static T At<T>(T e, float x, float y, float w, float h) where T : UIElement
    {
        e.SetAnchor(Vector2.Zero, Vector2.Zero);
        e.AnchoredPosition = new Vector2(x, y);
        e.SizeDelta = new Vector2(w, h);
        return e;
    }

    private static UILabel Text(UIElement parent, string name, string text, float x, float y, float w, float h, float min = 14f)
    {
        UILabel label = At(UILabel.Create(parent, name, text, 20f), x, y, w, h);
        label.MinFontSize = min;
        label.Wrap = false;
        return label;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Each_fault_is_named_by_its_widget_and_sound_widgets_pass(int width, int height)
    {
        App.SetScreen(width, height);
        UIView page = UIView.Create("Page");
        // Text: one that shrinks into its rect, one too long even at the smallest size, one drawn below it.
        Text(page, "Shrinks", "Deliver twelve cows", 10f, 10f, 150f, 30f);
        Text(page, "TooLong", "Deliver twelve cows to the bakery before noon", 10f, 50f, 150f, 30f);
        Text(page, "Tiny", "small print", 10f, 90f, 200f, 30f).FontSize = 11f;
        // Two texts of one page whose letters cross, and two whose rects cross but whose letters do not.
        Text(page, "Left", "Coins", 300f, 10f, 200f, 30f).Alignment = TextAlign.Left;
        Text(page, "Right", "Keys", 320f, 10f, 200f, 30f).Alignment = TextAlign.Left;
        Text(page, "Top", "Level", 300f, 100f, 200f, 30f).Alignment = TextAlign.Left;
        UILabel below = Text(page, "Bottom", "Stock", 300f, 100f, 200f, 30f);
        below.Alignment = TextAlign.Right;
        // Off screen, and its twin at the edge.
        At(UIPanel.Create(page, "Outside", Color.White), 1250f, 600f, 60f, 40f);
        At(UIPanel.Create(page, "Edge", Color.White), 1220f, 680f, 60f, 40f);
        // Pictures: a painted one, a file-less unknown name, an empty slot, one tinted black and one faded.
        At(UIImage.Create(page, "Coin", "spr_coins"), 600f, 10f, 40f, 40f);
        At(UIImage.Create(page, "Unknown", "spr_nothing_like_this"), 650f, 10f, 40f, 40f);
        At(UIImage.Create(page, "Empty", null), 700f, 10f, 40f, 40f);
        At(UIImage.Create(page, "Blot", "spr_resuce"), 750f, 10f, 40f, 40f).Tint = Color.Black;
        At(UIImage.Create(page, "Faded", "spr_resuce"), 800f, 10f, 40f, 40f).Tint = new Color(255, 255, 255, 140);
        // A text that runs over the picture beside it, and one on a card laid over a picture.
        At(UIImage.Create(page, "Truck", "ui_truck"), 800f, 200f, 60f, 60f);
        Text(page, "Caption", "A long caption", 760f, 215f, 200f, 30f).Alignment = TextAlign.Left;
        At(UIImage.Create(page, "Art", "spr_storage"), 800f, 400f, 100f, 100f);
        UIPanel card = At(UIPanel.Create(page, "Card", Color.White), 780f, 420f, 200f, 50f);
        Text(card, "OnCard", "On its card", 10f, 10f, 180f, 30f);
        // A text wider than the badge it is written on.
        UIPanel badge = At(UIPanel.Create(page, "Badge", Color.White), 1000f, 400f, 60f, 30f);
        Text(badge, "Wide", "Everything", -20f, 0f, 140f, 30f);
        // A list cuts a row scrolled half away (no fault); a mask that is not a list must not cut a text.
        UIScrollView list = At(UIScrollView.Create(page, "List", new Vector2(200f, 100f)), 10f, 300f, 200f, 100f);
        Text(list.Content, "Row", "Half out of sight", 0f, 85f, 200f, 30f);
        UIPanel mask = At(UIPanel.Create(page, "Mask", Color.White), 300f, 300f, 100f, 20f);
        mask.ClipChildren = true;
        Text(mask, "Cut", "Cut off", 0f, 5f, 100f, 30f, min: 0f);
        // A popup's text may lie over the page's: they belong to different screens.
        UIPanel popup = At(UIPanel.Create(UIRoot.Main.Popups, "Popup", Color.White), 290f, 0f, 300f, 60f);
        Text(popup, "Over", "Coins", 10f, 10f, 200f, 30f).Alignment = TextAlign.Left;
        host.Step(1);

        var audit = new LayoutAudit(FontMetrics.ForDesktopFont()!, ShippedTables.ResourcesDir);
        List<string> problems = audit.Check();

        string P(string name) => "UIRoot/Views/Page/" + name;
        string[] expected =
        {
            P("TooLong") + ": text", P("Tiny") + ": text", P("Left") + ": text \"Coins\" overlaps " + P("Right"),
            P("Outside") + ": drawn off screen", P("Unknown") + ": sprite", P("Empty") + ": an icon with no sprite",
            P("Blot") + ": sprite \"spr_resuce\" is tinted into a dark silhouette",
            P("Mask/Cut") + ": text \"Cut off\" is cut off by " + P("Mask"),
            P("Badge/Wide") + ": text \"Everything\" hangs over the edge of " + P("Badge"),
            P("Caption") + ": text \"A long caption\" runs over the picture " + P("Truck"),
        };
        foreach (string start in expected)
        {
            Assert.Contains(problems, p => p.StartsWith(start, StringComparison.Ordinal));
        }
        Assert.True(problems.Count == expected.Length, string.Join("\n", problems));
        Assert.Contains(problems, p => p.StartsWith(P("TooLong"), StringComparison.Ordinal) && p.Contains("needs"));
        Assert.Contains(problems, p => p.StartsWith(P("Tiny"), StringComparison.Ordinal) && p.Contains("drawn at 11"));
    }
}
