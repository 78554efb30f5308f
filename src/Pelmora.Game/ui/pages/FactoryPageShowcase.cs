using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// With the setting "debug" on, opens the factory page in a chosen state for a screenshot run (through the frame's
/// showcase setting): "factory" (orders running, waiting and finished), "factoryPanel" (a recipe's inputs open),
/// "factoryBlocked" (the finished row full, the next order blocked), "factoryUpgrade" (the upgrade question),
/// "factoryIdle" (no order), "factoryMissing" (the missing-product popup) and "factoryFull" (the storage-full popup).
/// It unlocks the meat plant's recipes and puts goods in stock, so it is for a throw-away data folder.
/// </summary>
public static class FactoryPageShowcase
{
    public static readonly string[] States = { "factory", "factoryPanel", "factoryBlocked", "factoryUpgrade", "factoryIdle", "factoryMissing", "factoryFull" };

    public static void Show(string state)
    {
        ManufactureController? manufacture = ManufactureController.Instance;
        ProductsController? products = ProductsController.Instance;
        FactoryPageUIController? page = FactoryPageUIController.Instance;
        if (!App.GetSettingBool("debug", false) || manufacture == null || products == null || page == null)
        {
            return;
        }
        const BuildingType plant = BuildingType.MeatPlant;
        List<ManufactureLevelProfile> lines = manufacture.getManufactureLevelProfiles(new[] { plant });
        if (lines.Count == 0)
        {
            Log.Warning("Factory showcase: no line at " + plant);
            return;
        }
        ManufactureType line = lines[0].type;
        foreach (ManufactureLevelProfile l in lines)
        {
            foreach (ManufactureProfile recipe in manufacture.getManufactureProfiles(l.type))
            {
                manufacture.unlockManufacture(recipe.output.product);
            }
        }
        ManufactureProfile first = manufacture.getManufactureProfiles(line)[0];
        bool blocked = state == "factoryBlocked";
        foreach (ProductAmount input in first.inputs)
        {
            int missing = input.amount * 5 - products.getProductsOwned(input.product);
            if (missing > 0)
            {
                products.addProductsOwned(input.product, missing);
            }
        }
        if (!blocked && manufacture.getManufactureTypeData(line) is ManufactureTypeData data)
        {
            data.lv = Math.Max(data.lv, 2);
        }
        int orders = blocked ? 2 : state == "factoryIdle" ? 0 : 3;
        // Orders only while the line takes them (a full line refuses, with an error in the log).
        for (int i = 0; i < orders && manufacture.canManufacture(first.output.product, false); i++)
        {
            manufacture.manufacture(first.output.product);
        }
        // The first order (both, for a blocked line) is finished at once: the completion pass moves it to the finished row.
        List<ManufactureStatus> queue = manufacture.getAllManufactureStatus(line);
        for (int i = 0; i < (blocked ? 2 : 1) && i < queue.Count; i++)
        {
            if (queue[i].state == ManufactureState.Working)
            {
                manufacture.updateDataUponInstantCompletion(queue[i]);
                queue[i].completeDate = queue[i].completeDate.AddSeconds(-1);
                manufacture._nextCheckJobsDoneTime = 0;
                manufacture.checkJobsDone();
            }
        }
        if (blocked)
        {
            for (int i = 0; i < 2 && manufacture.canManufacture(first.output.product, false); i++)
            {
                manufacture.manufacture(first.output.product);
            }
        }
        page.updateFactoryPage(plant);
        UIController.Instance?.toFactory();
        switch (state)
        {
            case "factoryPanel":
                page.list_manufactureProductBtn.FirstOrDefault(b => b._profile != null && b.uiBtn.Visible)?.ui_clicked();
                break;
            case "factoryUpgrade":
                page.ui_clicked_upgrade();
                break;
            case "factoryMissing":
                page.redirectProduct(first.inputs.Count > 0 ? first.inputs[0].product : first.output.product);
                break;
            case "factoryFull":
                PopupUIController.Instance?.showPopupStorageRedirect(null, null);
                break;
        }
    }
}
