using Pelmora.Engine.Application;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Draws;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// With the setting "debug" on, the setting "shopShowcase" opens the shop by itself a second after the start, so a
/// screenshot run shows it: a page name ("Daily", "Diamonds", "Coins", "Vehicles", "Drivers", "Fragment") or "draw"
/// (a key draw of the first box, its reveal on the result page) or "drawSR" (an SR vehicle, for its stars).
/// </summary>
public sealed class ShopShowcase : Behaviour
{
    private float _wait = 1f;
    private bool _done;

    protected override void Update()
    {
        if (_done)
        {
            return;
        }
        _wait -= Engine.Timing.GameTime.DeltaTime;
        if (_wait > 0f)
        {
            return;
        }
        _done = true;
        string? item = App.GetSettingBool("debug", false) ? App.GetSetting("shopShowcase") : null;
        if (string.IsNullOrWhiteSpace(item) || Frame.UIController.Instance == null || ShopUIController.Instance == null)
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
