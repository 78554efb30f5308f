using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// With the setting "debug" on, the setting "pageShowcase" opens a page by itself a second after the start, so a
/// screenshot run shows it: "mission:BUILDING" (a building of the Texas map, such as "mission:CattleShed"; with
/// "+dispatch" the first row's vehicle is sent first), "storage", "map", "drivers" (with "drivers+job" the cattle
/// shed's first vehicle is sent first), or the goods popups "storageInfo", "storageUpgrade", "storageFull",
/// "missingProduct".
/// </summary>
public sealed class PageShowcase : DebugShowcase
{
    protected override string SettingName => "pageShowcase";

    protected override void Show(string item)
    {
        UIController? main = UIController.Instance;
        if (main == null)
        {
            return;
        }
        if (item.StartsWith("mission:", StringComparison.Ordinal))
        {
            string name = item["mission:".Length..];
            bool dispatch = name.EndsWith("+dispatch", StringComparison.Ordinal);
            name = dispatch ? name[..^"+dispatch".Length] : name;
            if (!Enum.TryParse(name, out BuildingType building))
            {
                return;
            }
            BuildingData? data = BuildingsController.Instance?.getBuildingData(MapType.TX, building);
            BuildingProfile? profile = BuildingsController.Instance?.getBuildingProfile(MapType.TX, building);
            MissionPageUIController? page = MissionPageUIController.Instance;
            page?.updateMissionPage(data, profile);
            if (dispatch && page != null && page.list_missionVehicleBtn.Count > 0)
            {
                page.list_missionVehicleBtn[0].ui_clicked_dispatch();
            }
            main.toMissionPage();
            return;
        }
        PopupUIController? hub = PopupUIController.Instance;
        ProductProfile? cow = Economy.Products.ProductsController.Instance?.getProductProfile(ProductType.Cow);
        switch (item)
        {
            case "storage": main.toStorage(); break;
            case "map": main.toMapPage(); break;
            case "drivers": DriverProgressUIController.Instance?.setProgressPage(true); break;
            case "drivers+job":
                MissionPageUIController? page = MissionPageUIController.Instance;
                page?.updateMissionPage(BuildingsController.Instance?.getBuildingData(MapType.TX, BuildingType.CattleShed),
                    BuildingsController.Instance?.getBuildingProfile(MapType.TX, BuildingType.CattleShed));
                if (page != null && page.list_missionVehicleBtn.Count > 0)
                {
                    page.list_missionVehicleBtn[0].ui_clicked_dispatch();
                }
                page?.closedMissionPage();
                DriverProgressUIController.Instance?.setProgressPage(true);
                break;
            case "storageInfo" when cow != null: hub?.showPopupStorageInfo(cow, null, null, null, null); break;
            case "storageUpgrade": hub?.showPopupAskForUpgradeStorage(null, null); break;
            case "storageFull": hub?.showPopupStorageRedirect(null, null); break;
            case "missingProduct": hub?.showPopupRedirectProduct(ProductType.Milk, null); break;
        }
    }
}
