using Pelmora.Engine.Rendering;
using Pelmora.Game.Data;
using Pelmora.Game.World.City;

namespace Pelmora.Game.Tests.CityWorld;

/// <summary>What a tool that plays through the screen reads of the city: the shown map, its buildings' points and badges.</summary>
public class CityProbeTests
{
    [Fact]
    public void The_probe_lists_the_shown_maps_standing_buildings_where_a_tap_lands_on_them_and_what_their_badges_show()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Host.Step(2);

        Assert.Equal(MapType.TX, CityProbe.ShownMap);
        List<CityBuildingView> shown = CityProbe.Buildings();
        // The locked park is not in the city yet.
        Assert.DoesNotContain(shown, b => b.Building == BuildingType.Park);
        CityBuildingView shed = Assert.Single(shown, b => b.Building == BuildingType.CattleShed);
        Assert.True(shed.InFront);
        Assert.Equal(fx.ScreenPoint(fx.World(MapType.TX, BuildingType.CattleShed)), shed.ScreenPoint);
        // A producer's badge shows the goods it yields.
        Assert.True(shed.BadgeShown);
        Assert.Equal(fx.Badge(BuildingType.CattleShed).icon, shed.BadgeIcon);

        // A tap at that point opens the building, as a player's does.
        fx.PlayPagesByHand();
        fx.Tap(shed.ScreenPoint);
        fx.Host.Step(3);
        Assert.Equal(GameState.Inspection, fx.Game.state);

        // While the camera looks at one building the badge layer is away, and the probe says so.
        Assert.False(WorldBadge.LayerShown);
        Assert.All(CityProbe.Buildings(), b => Assert.False(b.BadgeShown));
    }

    [Fact]
    public void After_a_map_switch_the_probe_reads_the_new_map()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Host.Step(2);
        fx.Maps.loadMap(MapType.KS, 0f, null);
        fx.Host.Step(5);

        Assert.Equal(MapType.KS, CityProbe.ShownMap);
        List<CityBuildingView> shown = CityProbe.Buildings();
        Assert.Contains(shown, b => b.Building == BuildingType.TaxOffice && b.Map == MapType.KS);
        Assert.DoesNotContain(shown, b => b.Building == BuildingType.CattleShed);
    }
}
