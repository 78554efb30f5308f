using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// Points every controller that reports a closed advert at the main screen's one report, so a failed advert always
/// reaches the player as its notice: manufacture (hurry), drivers, missions (pool refresh), the shop's conversion, the daily shop, fragment packs, gift and advert vehicles.
/// </summary>
public static class ReportAdsCloseWiring
{
    public static void Install(UIController main)
    {
        // A report a host or test has set already stays.
        if (DriversController.Instance is { reportAdsClose: null } drivers)
        {
            drivers.reportAdsClose = main.reportAdsClose;
        }
        if (ManufactureController.Instance is { reportAdsClose: null } manufacture)
        {
            manufacture.reportAdsClose = main.reportAdsClose;
        }
        if (BuildingMissionsController.Instance is { reportAdsClose: null } missions)
        {
            missions.reportAdsClose = main.reportAdsClose;
        }
        if (ShopController.Instance is { reportAdsClose: null } shop)
        {
            shop.reportAdsClose = main.reportAdsClose;
        }
        if (DailyShopController.Instance is { reportAdsClose: null } daily)
        {
            daily.reportAdsClose = main.reportAdsClose;
        }
        if (FragPurchaseController.Instance is { reportAdsClose: null } packs)
        {
            packs.reportAdsClose = main.reportAdsClose;
        }
        RewardsVehicleModule.reportAdsClose ??= main.reportAdsClose;
    }
}
