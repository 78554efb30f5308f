using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Tests.Economy.Buildings;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.UI;

/// <summary>The redirect buttons of the storage and missing-product popups on a small city with a mission chain and a factory line.</summary>
public class RedirectPopupTests : IDisposable
{
    private readonly CityFixture city = new();

    public RedirectPopupTests()
    {
        city.Start();
        city.Economy.Host!.Step(2);
    }

    public void Dispose() => city.Dispose();

    private static PopupUIController Hub => PopupUIController.Instance!;

    private static UIPopup Open(string template) =>
        UIRoot.Main.Popups.Children.OfType<UIPopup>().Last(p => p.TemplateName == template && !p.IsReleased && p.State != UIPopupState.Hiding);

    // Flour with both roads: the TownHall as its source building and the Warehouse's line.
    private static ProductProfile Both => new() { type = ProductType.Flour, map = MapType.TX, collectionSource = BuildingType.TownHall, canManufacture = true };

    public static TheoryData<bool, bool, string[]> Rows => new()
    {
        { false, false, Array.Empty<string>() },
        { true, false, new[] { "TownHall" } },
        { false, true, new[] { "CropP1" } },
        { true, true, new[] { "TownHall", "CropP1" } },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Redirect_buttons_offer_the_finished_source_then_the_unlocked_factory(bool sourceDone, bool lineUnlocked, string[] expected)
    {
        city.TownHall.normalStep = sourceDone ? 1000 : 0;
        if (lineUnlocked)
        {
            ManufactureController.Instance!.unlockManufacture(ProductType.Flour);
        }
        var redirects = new List<(MapType, BuildingType)>();
        PopupUIController.OnRedirect += (m, b) => redirects.Add((m, b));
        int pageClosed = 0;
        Hub.showPopupStorageInfo(Both, null, null, () => pageClosed++, null);
        UIPopup popup = Open(PopupContentTemplates.StorageInfo);
        List<UIButton> buttons = popup.GetContent<PopupStorageUIController>()!.t_redirectList.Children.OfType<UIButton>().ToList();
        Assert.Equal(expected, buttons.Select(b => b.Label!.LocalizationKey));
        if (buttons.Count == 0)
        {
            return;
        }
        city.Economy.Host!.Step(30);
        Assert.True(city.Economy.Host.Tap(buttons[^1].Path));
        Assert.Equal(1, pageClosed);
        Assert.True(popup.IsReleased || popup.State == UIPopupState.Hiding);
        // A source redirect goes to the product's map; a factory redirect to the map on screen and the line's building.
        Assert.Equal(new[] { lineUnlocked ? (MapType.TX, BuildingType.Warehouse) : (MapType.TX, BuildingType.TownHall) }, redirects);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_source_waiting_between_two_steps_is_a_way_to_the_goods_and_the_caption_shows_only_over_a_way(bool betweenSteps, bool way)
    {
        // The chain is under way: either a step is worked on, or the next one waits (the page shows the goods then).
        city.TownHall.normalStep = 1;
        city.TownHall.workingStep = betweenSteps ? -1 : 2;
        Hub.showPopupStorageInfo(Both, null, null, null, null);
        UIPopup popup = Open(PopupContentTemplates.StorageInfo);
        PopupStorageUIController holder = popup.GetContent<PopupStorageUIController>()!;

        Assert.Equal(way ? new[] { "TownHall" } : Array.Empty<string>(), holder.t_redirectList.Children.OfType<UIButton>().Select(b => b.Label!.LocalizationKey));
        Assert.Equal(way, holder.t_redirectList.Parent!.Children.First(c => c.Name == "RedirectCaption").Visible);
    }

    [Fact]
    public void A_product_above_the_players_level_shows_its_level_and_no_redirect()
    {
        city.TownHall.normalStep = 1000;
        ManufactureController.Instance!.unlockManufacture(ProductType.Flour);
        Hub.showPopupRedirectProduct(ProductType.Flour, null);
        UIPopup popup = Open(PopupContentTemplates.RedirectProduct);
        PopupRedirectUIController holder = popup.GetContent<PopupRedirectUIController>()!;
        Assert.True(holder.go_lockByLevel.Visible);
        Assert.Equal("Level 2", holder.tmp_lockedLevel.Text);
        Assert.Empty(holder.t_redirectList.Children);
        Assert.Equal("x0", holder.tmp_info.Text);
        Assert.Equal("Flour", holder.localize_title.LocalizationKey);
        Assert.Single(popup.Buttons);

        // At the level: its redirect buttons join the popup's button slots after the close button.
        city.Economy.Host!.Step(2);
        popup.Buttons[0].Click();
        city.Game.addExp(100, true);
        Hub.showPopupRedirectProduct(ProductType.Flour, null);
        UIPopup again = Open(PopupContentTemplates.RedirectProduct);
        Assert.False(again.GetContent<PopupRedirectUIController>()!.go_lockByLevel.Visible);
        Assert.Equal(2, again.Buttons.Count);
    }
}
