/*
 * Taps a building in a started test city and follows the notice that opens, from the tap that
 * starts the inspection to the button that ends it, and then taps once more to show that nothing
 * still blocks the city.
 */
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Services.Localization;
using Pelmora.Game.World.Buildings;

namespace Pelmora.Game.Tests.CityWorld;

public class InspectNoticeTests
{
    [Fact]
    public void A_tapped_building_shows_its_name_and_level_and_closing_the_notice_frees_the_city()
    {
        using var fx = new WorldFixture();
        fx.Start();
        Building shed = fx.World(MapType.TX, BuildingType.CattleShed);

        fx.Tap(fx.ScreenPoint(shed));
        fx.Host.StepSeconds(0.5);
        Assert.Equal(GameState.Inspection, fx.Game.state);
        UIPopup? notice = Pelmora.Engine.Scene.SceneWorld.FindObjectOfType<UIPopup>();
        Assert.NotNull(notice);
        Assert.Equal(Loc.Text("CattleShed"), notice!.Labels[0].Text);
        // The expected level comes from the building's own data, so no starting level is written
        // into the test.
        int lv = fx.Buildings.getBuildingData(MapType.TX, BuildingType.CattleShed)!.lv;
        Assert.Equal(Loc.Text("buildingLevel", lv.ToString()), notice.Labels[1].Text);
        // While the notice is up the city takes no taps.
        Assert.True(fx.Game.isUIOpened);

        notice.Buttons[0].Click();
        // The open flag falls a frame after the page closes, so checking it right after the click
        // would be too early.
        fx.Host.Step(2);
        Assert.Equal(GameState.Navigation, fx.Game.state);
        Assert.False(fx.Game.isUIOpened);

        // The city answers taps again once the camera is back.
        fx.Host.StepSeconds(2);
        fx.Tap(fx.ScreenPoint(shed));
        fx.Host.StepSeconds(0.5);
        Assert.Equal(GameState.Inspection, fx.Game.state);
    }
}
