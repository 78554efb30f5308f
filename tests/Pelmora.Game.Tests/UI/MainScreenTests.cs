using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Tests.CityWorld;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.World.Buildings;

namespace Pelmora.Game.Tests.UI;

public class MainScreenTests
{
    private const string TopBar = "UIRoot/Views/MainView/TopBar/";

    [Fact]
    public void The_city_screen_shows_the_balances_level_and_storage_and_a_tap_on_the_shop_button_sends_the_shop_event()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Host.Step(2);
        UIController main = UIController.Instance!;
        Assert.Equal(SceneState.Game, main.currentState);
        Assert.Equal(fx.Game.coins.ToString(), UiProbe.Text(TopBar + "Coins/Count"));
        Assert.Equal(fx.Game.keys.ToString(), UiProbe.Text(TopBar + "Keys/Count"));
        Assert.Equal(fx.Game.playerLv.ToString(), UiProbe.Text(TopBar + "Level/ExpIcon/LevelText"));
        Assert.Matches(@"^\d+/\d+$", UiProbe.Text(TopBar + "Storage/Count"));

        Assert.True(fx.Host.Tap(TopBar + "Shop"));
        Assert.Contains("event_openShop", UIEvents.History);
        Assert.Equal(ShopPageType.Vehicles, ShopController.Instance!._currentPageType);
        // The shop is not in the game yet: the city screen comes back and the city is free.
        fx.Host.Step(2);
        Assert.Equal(SceneState.Game, main.currentState);
        Assert.False(fx.Game.isUIOpened);
        Assert.True(UiProbe.Shown(TopBar + "Shop"));
    }

    [Fact]
    public void A_tap_on_a_building_routes_to_its_page_and_with_no_page_yet_frees_the_city_again()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Host.Step(2);
        Building shed = fx.World(MapType.TX, BuildingType.CattleShed);

        fx.Tap(fx.ScreenPoint(shed));
        fx.Host.StepSeconds(0.5);
        Assert.Contains("event_missionPage", UIEvents.History);
        fx.Host.Step(2);
        Assert.Equal(GameState.Navigation, fx.Game.state);
        Assert.False(fx.Game.isUIOpened);
        Assert.Equal(SceneState.Game, UIController.Instance!.currentState);

        // The city answers taps again once the camera is back.
        fx.Host.StepSeconds(2);
        fx.Tap(fx.ScreenPoint(shed));
        fx.Host.StepSeconds(0.05);
        Assert.Equal(GameState.Inspection, fx.Game.state);
    }

    [Fact]
    public void A_tap_on_the_top_bar_never_reaches_the_city()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Host.Step(2);
        UIElement bar = UIRoot.FindByPath("UIRoot/Views/MainView/TopBar")!;
        Assert.True(UIRoot.IsPointerOverUI(bar.GetScreenRect().Center));
        Assert.True(fx.Host.Tap(TopBar + "Level"));
        Assert.Equal(GameState.Navigation, fx.Game.state);
        Assert.True(UiProbe.Shown("UIRoot/Views/MainView/LevelInfo"));
    }
}
