using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// The mission page. For now it holds only what the economy listens to: the notice that the page was filled for
/// a building. The page's rows, vehicle list and claim button grow here with the feature pages.
/// </summary>
public sealed class MissionPageUIController : Behaviour
{
    /// <summary>Raised after the page has been filled for a building (its map and type).</summary>
    public static event Action<MapType, BuildingType>? OnMissionPageOpenInfo
    {
        add => LinkedEvents.missionPageOpenInfo += value;
        remove => LinkedEvents.missionPageOpenInfo -= value;
    }

    /// <summary>
    /// Fills the page for a building; nothing happens when either argument is absent. It does not show the page
    /// (the main screen does). Until the page has its views it only passes on the notice.
    /// </summary>
    public void updateMissionPage(BuildingData? buildingData, BuildingProfile? buildingProfile)
    {
        if (buildingData == null || buildingProfile == null)
        {
            return;
        }
        LinkedEvents.missionPageOpenInfo?.Invoke(buildingData.mapType, buildingData.bulidingType);
    }
}
