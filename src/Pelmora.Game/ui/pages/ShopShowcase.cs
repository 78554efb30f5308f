using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// With the setting "debug" on, the setting "shopShowcase" opens the shop by itself a second after the start, so a
/// screenshot run shows it: a page name ("Daily", "Diamonds", "Coins", "Vehicles", "Drivers", "Fragment") or "draw"
/// (a key draw of the first box, its reveal on the result page) or "drawSR" (an SR vehicle, for its stars).
/// </summary>
public sealed class ShopShowcase : DebugShowcase
{
    protected override string SettingName => "shopShowcase";

    protected override void Show(string item)
    {
        if (Frame.UIController.Instance == null || ShopUIController.Instance == null)
        {
            return;
        }
        if (item == "drawSR")
        {
            // A look at the stars: an SR vehicle from the SR box, without its price or its odds.
            Frame.UIController.Instance.toShopPage(ShopPageType.Vehicles);
            ShopUIController.Instance.currentDrawVehicleProfile = VehicleDrawController.Instance?.getAllProfiles(CurrencyType.Key).Values.FirstOrDefault(p => p.rank == VehicleDrawRank.SR);
            VehicleDrawController.Instance?.draw(VehicleRank.SR, VehicleDrawSource.Box);
            return;
        }
        if (item == "draw")
        {
            Frame.UIController.Instance.toShopPage(ShopPageType.Vehicles);
            VehicleDrawProfile? box = VehicleDrawController.Instance?.getAllProfiles(CurrencyType.Key).Values.FirstOrDefault();
            if (box != null)
            {
                GameController.Instance?.addCurrency(box.currencyAmount.amount, box.currencyAmount.type);
                ShopUIController.Instance.drawVehicle(box);
            }
            return;
        }
        if (Enum.TryParse(item, true, out ShopPageType page))
        {
            Frame.UIController.Instance.toShopPage(page);
        }
    }
}
