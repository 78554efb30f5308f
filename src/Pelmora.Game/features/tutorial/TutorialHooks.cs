using System.Globalization;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.UI.Pages;

namespace Pelmora.Game.Features.Tutorial;

/// <summary>
/// The operations a step's start and call events run, by name: the pages' and the main screen's tutorial hooks,
/// and a few general ones that take their subject after a colon ("openBuilding:TX:CattleShed",
/// "panTo:TX:TaxOffice", "finger:TX:CattleShed:true", "toShop:Vehicles", "openFactory:MeatPlant", "unlockRecipe:Steak", "toVehicles", "toMap", "toStorage").
/// An event name the table does not know is logged and skipped.
/// </summary>
public static class TutorialHooks
{
    private static UIController? Main => UIController.Instance;

    /// <summary>The hooks without an argument.</summary>
    public static readonly IReadOnlyDictionary<string, Action> Named = new Dictionary<string, Action>(StringComparer.Ordinal)
    {
        // The main screen.
        ["tutorial_openSandQuarry"] = () => Main?.tutorial_openSandQuarry(),
        ["tutorial_openCattleShed"] = () => Main?.tutorial_openCattleShed(),
        ["tutorial_openWaltmark"] = () => Main?.tutorial_openWaltmark(),
        ["tutorial_openTxTax"] = () => Main?.tutorial_openTxTax(),
        ["tutorial_panToWaltmark"] = () => Main?.tutorial_panToWaltmark(),
        ["tutorial_panToCattleShed"] = () => Main?.tutorial_panToCattleShed(),
        ["tutorial_panToWarehouse"] = () => Main?.tutorial_panToWarehouse(),
        ["tutorial_completeWaltmartMission"] = () => Main?.tutorial_completeWaltmartMission(),
        ["tutorial_openFactory"] = () => Main?.tutorial_openFactory(),
        ["tutorial_toGameScene"] = () => Main?.tutorial_toGameScene(),
        // The mission page.
        ["tutorial_dispatchTutorialVehicle"] = () => MissionPageUIController.Instance?.tutorial_dispatchTutorialVehicle(),
        ["tutorial_collectTutorialVehicle"] = () => MissionPageUIController.Instance?.tutorial_collectTutorialVehicle(),
        ["tutorial_speedupTutorialVehicle"] = () => MissionPageUIController.Instance?.tutorial_speedupTutorialVehicle(),
        ["tutorial_claimReward"] = () => MissionPageUIController.Instance?.tutorial_claimReward(),
        ["tutorial_finishCattleShed"] = () => MissionPageUIController.Instance?.tutorial_finishCattleShed(),
        // The map page.
        ["tutorial_toKansas"] = () => MapPageUIController.Instance?.tutorial_toKansas(),
        // The factory page.
        ["tutorial_startManufactureFrozenSteak"] = () => FactoryPageUIController.Instance?.tutorial_startManufactureFrozenSteak(),
        ["tutorial_harvestProduct"] = () => FactoryPageUIController.Instance?.tutorial_harvestProduct(),
        // The shop.
        ["tutorial_giftKey"] = () => ShopUIController.Instance?.tutorial_giftKey(),
        ["tutorial_freeVehicle1"] = () => ShopUIController.Instance?.tutorial_freeVehicle1(),
        ["tutorial_freeVehicle2"] = () => ShopUIController.Instance?.tutorial_freeVehicle2(),
        ["tutorial_freeVehicle3"] = () => ShopUIController.Instance?.tutorial_freeVehicle3(),
        ["tutorial_freeFrag"] = () => ShopUIController.Instance?.tutorial_freeFrag(),
        // The garage.
        ["tutorial_closePage"] = () => VehiclePopupInfoController.Instance?.tutorial_closePage(),
        ["tutorial_closeVehiclePage"] = () => VehiclesPageUIController.Instance?.tutorial_closeVehiclePage(),
        // General navigation the main screen's own buttons refuse during a step.
        ["toVehicles"] = () => Main?.toVehiclePage(),
        ["toMap"] = () => Main?.toMapPage(),
        ["toStorage"] = () => Main?.toStorage(),
        ["toMain"] = () => Main?.tutorial_toGameScene(),
    };

    /// <summary>The hooks that give something away: a step gives its gifts once in a game, also when a relaunch opens it again.</summary>
    public static readonly IReadOnlySet<string> Gifts = new HashSet<string>(StringComparer.Ordinal)
    {
        "tutorial_giftKey", "tutorial_freeVehicle1", "tutorial_freeVehicle2", "tutorial_freeVehicle3", "tutorial_freeFrag",
    };

    /// <summary>True when the event names a hook this table runs.</summary>
    public static bool Knows(string ev)
    {
        string[] parts = ev.Split(':');
        return parts.Length == 1 ? Named.ContainsKey(ev) : parts[0] switch
        {
            "tutorial_showCattleShedFinger" or "tutorial_showWaltmarkFinger" => parts.Length == 2 && bool.TryParse(parts[1], out _),
            "openBuilding" or "panTo" => parts.Length == 3 && Enum.TryParse<MapType>(parts[1], out _) && Enum.TryParse<BuildingType>(parts[2], out _),
            "finger" => parts.Length == 4 && Enum.TryParse<MapType>(parts[1], out _) && Enum.TryParse<BuildingType>(parts[2], out _) && bool.TryParse(parts[3], out _),
            "toShop" => parts.Length == 2 && Enum.TryParse<ShopPageType>(parts[1], out _),
            "openFactory" => parts.Length == 2 && Enum.TryParse<BuildingType>(parts[1], out _),
            "unlockRecipe" => parts.Length == 2 && Enum.TryParse<ProductType>(parts[1], out _),
            _ => false,
        };
    }

    /// <summary>Runs each event of a step in order (the step's number is the events' text argument).</summary>
    public static void Invoke(IEnumerable<string> events, int step)
    {
        List<string> list = events.ToList();
        bool given = list.Any(Gifts.Contains) && TutorialController.Instance is { } tutorial && !tutorial.takeGift(step);
        foreach (string ev in list)
        {
            if (given && Gifts.Contains(ev))
            {
                Log.Info("Tutorial step {0}: {1} was given already", step.ToString(CultureInfo.InvariantCulture), ev);
                continue;
            }
            try
            {
                if (!Run(ev))
                {
                    Log.Warning("Tutorial step {0}: unknown event {1}", step.ToString(CultureInfo.InvariantCulture), ev);
                }
            }
            catch (Exception ex)
            {
                Log.Error("Tutorial step {0}: event {1} failed", step.ToString(CultureInfo.InvariantCulture), ev);
                Log.Exception(ex);
            }
        }
    }

    private static bool Run(string ev)
    {
        if (Named.TryGetValue(ev, out Action? action))
        {
            action();
            return true;
        }
        if (!Knows(ev))
        {
            return false;
        }
        string[] parts = ev.Split(':');
        switch (parts[0])
        {
            case "tutorial_showCattleShedFinger":
                Main?.tutorial_showCattleShedFinger(bool.Parse(parts[1]));
                break;
            case "tutorial_showWaltmarkFinger":
                Main?.tutorial_showWaltmarkFinger(bool.Parse(parts[1]));
                break;
            case "openBuilding":
                Main?.tutorial_openBuilding(Enum.Parse<MapType>(parts[1]), Enum.Parse<BuildingType>(parts[2]));
                break;
            case "panTo":
                Main?.tutorial_panTo(Enum.Parse<MapType>(parts[1]), Enum.Parse<BuildingType>(parts[2]));
                break;
            case "finger":
                Main?.tutorial_showFinger(Enum.Parse<MapType>(parts[1]), Enum.Parse<BuildingType>(parts[2]), bool.Parse(parts[3]));
                break;
            case "unlockRecipe":
                // The guided order is made before the player's level opens its recipe.
                Economy.Manufacture.ManufactureController.Instance?.unlockManufacture(Enum.Parse<ProductType>(parts[1]));
                break;
            case "openFactory":
                Main?.tutorial_openFactoryOf(Enum.Parse<BuildingType>(parts[1]));
                break;
            case "toShop":
                Main?.toShopPage(Enum.Parse<ShopPageType>(parts[1]));
                break;
        }
        return true;
    }
}
