using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Services.Localization;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// Until the main screen and its pages join the game, an inspected building opens a small notice with its name and
/// level. The notice covers the city while it is shown; closing it frees the city and ends the inspection, the way
/// closing a building's page does.
/// </summary>
public sealed class BuildingInspectNotice : Behaviour
{
    protected override void OnEnable() => GameController.OnInspectBuilding += show;

    protected override void OnDisable() => GameController.OnInspectBuilding -= show;

    private static void show(BuildingData data, BuildingProfile profile)
    {
        GameController? game = GameController.Instance;
        if (game == null)
        {
            return;
        }
        string title = Loc.Text(Loc.Key(profile.type));
        string body = Loc.Text(Loc.Key("buildingLevel"), data.lv.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UIPopup? notice = UIPopups.ShowNotice(title, body, () => game.OnUIOpen(false), Loc.Text(Loc.Key("ok")));
        if (notice == null)
        {
            // No notice to close: leave the city free at once rather than stuck in the inspection.
            game.OnUIOpen(false);
            return;
        }
        game.OnUIOpen(true);
    }
}
