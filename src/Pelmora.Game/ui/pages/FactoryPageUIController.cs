using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Manufacture;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// The factory page. For now it holds only what the economy and the city ask of it: the notice that the page was
/// filled for a building, and whether a building has anything to manufacture. The line tabs, product list and
/// queue grow here with the feature pages.
/// </summary>
public sealed class FactoryPageUIController : Behaviour
{
    /// <summary>Raised first when the page fills itself for a building.</summary>
    public static event Action<BuildingType>? OnFactoryPageOpenInfo
    {
        add => LinkedEvents.factoryPageOpenInfo += value;
        remove => LinkedEvents.factoryPageOpenInfo -= value;
    }

    /// <summary>Raised when the page's view reports that it closed (a factory badge redraws itself on it).</summary>
    public static event Action? OnFactoryPageClose;

    /// <summary>Fills the page for a building. Until the page has its views it only passes on the notice.</summary>
    public void updateFactoryPage(BuildingType building)
    {
        LinkedEvents.factoryPageOpenInfo?.Invoke(building);
    }

    /// <summary>The page's view reports that it closed.</summary>
    public void takeEvent_closePage()
    {
        OnFactoryPageClose?.Invoke();
    }

    /// <summary>True when at least one manufacturing line housed in the building type has a recipe whose product is unlocked.</summary>
    public static bool isUnlockedManufacture(BuildingType building) => ManufactureController.Instance?.isUnlockedManufacture(building) ?? false;
}
