/*
 * Opens dialogs by name for a screenshot run. The base class hands over the setting's text, and
 * Show splits it at commas and works through the names in order within one call. Many names go to
 * the popup hub with fixed sample arguments, some call other controllers directly, and the factory
 * names are passed on to the factory page's own showcase. Names must match exactly, case included;
 * one that matches no case is skipped without a message.
 */
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// With the setting "debug" on, the setting "uiShowcase" opens dialogs by themselves a second after the start, so a
/// screenshot run shows them: "notice", "question", "toast", "currency", "gift", "ads", "connecting", "levelup",
/// "mission", "decompose", "fragment", "upgradeLine", "upgradeStorage", "storageInfo", "redirect",
/// "storageFull", "rating", "settings", "debug", or "rich" (seven-digit currencies, to look at long counters; several
/// separated by commas).
/// </summary>
public sealed class UIShowcase : DebugShowcase
{
    protected override string SettingName => "uiShowcase";

    protected override void Show(string list)
    {
        PopupUIController? hub = PopupUIController.Instance;
        // Without the hub the whole list is dropped, even names such as "rating" or "rich" that
        // never use it.
        if (hub == null)
        {
            return;
        }
        // Blanks and empty entries are removed, so "notice, ,toast" runs two items and an empty
        // text runs none. A name given twice runs twice.
        foreach (string item in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            switch (item)
            {
                case "notice": hub.showPopupNotice("warning2", "noAds", null); break;
                case "question": hub.showPopupDoubleBtn("quitGame", "areYouSure", "yes", "no", null, null); break;
                case "toast": hub.showToast("levelNeeded ", "5"); break;
                case "currency": hub.showPopupCurrencyDoubleBtn("notEnough", "spr_diamonds", "<#FF0000>250</color>", "shop", null, null); break;
                case "gift": hub.showPopupGetVehicleReward(false, new CurrencyAmount(CurrencyType.Coin, 120), ProductType.None, 0); break;
                // The product form of the gift: the flag is true, the currency is null, and 3 Milk
                // take the place of the 120 coins above.
                case "giftProduct": hub.showPopupGetVehicleReward(true, null, ProductType.Milk, 3); break;
                case "ads": hub.showPopupAskForAds(() => { }, () => { }); break;
                case "connecting": hub.showConnecting(); break;
                case "levelup":
                    hub.showPopupLevelUp(new Data.Profiles.LevelUnlock
                    {
                        lv = 4,
                        currencies = { new CurrencyAmount(CurrencyType.Coin, 500), new CurrencyAmount(CurrencyType.Diamond, 20), new CurrencyAmount(CurrencyType.Key, 3) },
                        manufactures = { ProductType.Milk, ProductType.Cheese, ProductType.Butter },
                        buildings = { new Data.Profiles.BuildingLevel { building = BuildingType.CornFarm, map = MapType.TX, lv = 1 } },
                    }, null);
                    break;
                case "decompose": hub.showPopupDecomposedVehicle(new List<FragmentAmount> { new("f_vehicle_up_n", 12), new("f_vehicle_up_sr", 2) }); break;
                case "fragment": hub.showPopupFragmentResult("f_vehicle_up_r", 5, null, null, null, null); break;
                case "upgradeLine": hub.showPopupAskForUpgradeManufactory(ManufactureType.FrozenMeatP1, null, null); break;
                case "upgradeStorage": hub.showPopupAskForUpgradeStorage(null, null); break;
                case "storageInfo":
                    // This dialog needs a real product profile. If the controller is missing or
                    // returns none, the pattern fails and nothing opens.
                    if (Economy.Products.ProductsController.Instance?.getProductProfile(ProductType.Milk) is Data.Profiles.ProductProfile milk)
                    {
                        hub.showPopupStorageInfo(milk, () => { }, () => { }, null, null);
                    }
                    break;
                case "redirect": hub.showPopupRedirectProduct(ProductType.Cheese, null); break;
                case "storageFull": hub.showPopupStorageRedirect(null, null); break;
                // This case and the next two bypass the hub, so each has its own null check and
                // does nothing while its controller is missing.
                case "rating": RatingSystemController.Instance?.showAskForRating(); break;
                case "settings": UIController.Instance?.ui_clickedSettings(); break;
                case "debug": UIController.Instance?.ui_clickedDebug(); break;
                case "rich":
                    foreach (CurrencyType type in new[] { CurrencyType.Coin, CurrencyType.Diamond, CurrencyType.Key })
                    {
                        // Adds to the balance and does not set it: 0 becomes 9,876,543, but
                        // 200,000 becomes 10,076,543, which already has eight digits.
                        Economy.GameController.Instance?.addCurrency(9_876_543, type);
                    }
                    // Paid without a reward flight: the counters are brought up to date at once.
                    UIController.Instance?.updateCoins();
                    UIController.Instance?.updateDiamonds();
                    UIController.Instance?.updateKeys();
                    break;
                case "mission": hub.showPopupMissionCompleted(new BuildingMissionRewardsData { coins = 250, keys = 2, exp = 40 }, null); break;
                // The name itself is passed on so that the factory showcase can tell the states
                // apart. A new state has to be listed here too, or it never gets there.
                case "factory" or "factoryPanel" or "factoryBlocked" or "factoryUpgrade" or "factoryIdle" or "factoryMissing" or "factoryFull": Pages.FactoryPageShowcase.Show(item); break;
            }
        }
    }
}
