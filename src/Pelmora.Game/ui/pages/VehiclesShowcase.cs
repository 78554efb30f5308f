using Pelmora.Engine.Application;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// With the setting "debug" on, the setting "vehiclesShowcase" opens the vehicles page by itself a second after the
/// start, so a screenshot run shows it: "page" (the garage), "info" (the info popup of the first owned copy, its
/// model turning), "unowned" (the info popup of the first model not owned), "spare" (a spare copy of the first
/// all-round engineering vehicle is added, a cheat of debug runs only, and its info popup opens with the decompose set).
/// </summary>
public sealed class VehiclesShowcase : Behaviour
{
    private float _wait = 1f;
    private int _step;

    protected override void Update()
    {
        if (_step > 1)
        {
            return;
        }
        _wait -= Engine.Timing.GameTime.DeltaTime;
        if (_wait > 0f)
        {
            return;
        }
        string? item = App.GetSettingBool("debug", false) ? App.GetSetting("vehiclesShowcase") : null;
        VehiclesPageUIController? page = VehiclesPageUIController.Instance;
        if (string.IsNullOrWhiteSpace(item) || page == null || Frame.UIController.Instance == null)
        {
            _step = 2;
            return;
        }
        if (_step == 0)
        {
            if (item == "spare")
            {
                Economy.Vehicles.VehiclesController? vehicles = Economy.Vehicles.VehiclesController.Instance;
                Data.Records.VehicleData? spare = vehicles?.getAllVehicleData().Values.FirstOrDefault(d => d.owned && vehicles.getVehicleProfile(d.vehicleID).type == Data.VehicleType.Engineering_MultiPurpose);
                if (spare != null)
                {
                    vehicles!.addVehicle(spare.vehicleID);
                }
            }
            Frame.UIController.Instance.toVehiclePage();
            _step = 1;
            _wait = 0.5f;
            return;
        }
        _step = 2;
        List<VehiclesPageVehiclesBtn> cards = item == "unowned" ? page.list_unownedBtn : item is "info" or "spare" ? page.list_ownedBtn : new();
        VehiclesPageVehiclesBtn? card = cards.FirstOrDefault(c => c.root.Visible && (item != "spare" || c.profile?.type == Data.VehicleType.Engineering_MultiPurpose));
        card?.clicked();
    }
}
