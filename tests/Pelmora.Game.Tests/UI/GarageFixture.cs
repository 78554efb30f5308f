using Pelmora.Engine.Hosting;
using Pelmora.Engine.UI;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.UI.Pages;

namespace Pelmora.Game.Tests.UI;

/// <summary>
/// A game with a small fleet for the garage: three default models of rank N (an animal truck, a farm all-rounder, an
/// engineering all-rounder), and not owned a carriage truck (N), a cargo truck and a rescue car (R) and a crane (SR).
/// N levels 1-3 (capacity 10, 12, 15; speed 5%, 10%, 15%; level 1 costs 100 coins and 10 N fragments, level 2 200
/// coins, 20 N and 5 R fragments), R levels 1-2 (level 1 costs 300 coins, 4 R upgrade fragments and 6 R gears), SR
/// level 1 only.
/// </summary>
internal sealed class GarageFixture : IDisposable
{
    public const string Page = "UIRoot/Views/VehiclesPage/Window/Body/";
    public const string Grid = Page + "Grid/Content/Layout/";
    public const string Popup = "UIRoot/Views/VehicleInfoPopup/Window/";
    public const string PopupBody = Popup + "Body/";

    public GarageFixture()
    {
        Economy = new EconomyFixture();
        Write("vehicles/a_truck.json", """{ "ID": "truck", "type": "Farm_Animal", "rank": "N", "baseBuilding": "Warehouse", "isDefault": true, "icon": "icon_v_farm_ani_n", "productURL": "https://www.pelmora.game/vehicles/truck" }""");
        Write("vehicles/b_farmer.json", """{ "ID": "farmer", "type": "Farm_MultiPurpose", "rank": "N", "baseBuilding": "Warehouse", "isDefault": true }""");
        Write("vehicles/c_digger.json", """{ "ID": "digger", "type": "Engineering_MultiPurpose", "rank": "N", "baseBuilding": "Warehouse", "isDefault": true }""");
        Write("vehicles/d_carrier.json", """{ "ID": "carrier", "type": "Enginnering_Carriage", "rank": "N", "baseBuilding": "Warehouse" }""");
        Write("vehicles/e_cargo.json", """{ "ID": "cargo", "type": "CargoTruck", "rank": "R", "baseBuilding": "Warehouse" }""");
        Write("vehicles/f_rescue.json", """{ "ID": "rescue", "type": "Rescue", "rank": "R", "baseBuilding": "FireStation" }""");
        Write("vehicles/g_crane.json", """{ "ID": "crane", "type": "Engineering_Construction", "rank": "SR", "baseBuilding": "Warehouse" }""");
        Write("vehicleLevels/N_1.json", """{ "rank": "N", "lv": 1, "capacity": 10, "speedUp": 0.05, "upgradeCost": { "coins": 100, "fragAmounts": [ { "ID": "f_vehicle_up_n", "amount": 10 } ] } }""");
        Write("vehicleLevels/N_2.json", """{ "rank": "N", "lv": 2, "capacity": 12, "speedUp": 0.1, "upgradeCost": { "coins": 200, "fragAmounts": [ { "ID": "f_vehicle_up_n", "amount": 20 }, { "ID": "f_vehicle_up_r", "amount": 5 } ] } }""");
        Write("vehicleLevels/N_3.json", """{ "rank": "N", "lv": 3, "capacity": 15, "speedUp": 0.15, "canUpgrade": false }""");
        Write("vehicleLevels/R_1.json", """{ "rank": "R", "lv": 1, "capacity": 20, "speedUp": 0.25, "upgradeCost": { "coins": 300, "fragAmounts": [ { "ID": "f_vehicle_up_r", "amount": 4 }, { "ID": "f_gear_r", "amount": 6 } ] } }""");
        Write("vehicleLevels/R_2.json", """{ "rank": "R", "lv": 2, "capacity": 25, "speedUp": 0.5, "canUpgrade": false }""");
        Write("vehicleLevels/SR_1.json", """{ "rank": "SR", "lv": 1, "capacity": 30, "speedUp": 0.5, "canUpgrade": false }""");
        Economy.WriteResource("fragmentProfiles/f_gear_r.json", """{ "ID": "f_gear_r", "rank": "R" }""");
    }

    public EconomyFixture Economy { get; }

    public HeadlessHost Host => Economy.Host!;

    public GameController Game => Economy.Game;

    public VehiclesController Vehicles => VehiclesController.Instance!;

    public FragmentController Frags => FragmentController.Instance!;

    public VehiclesPageUIController Garage => VehiclesPageUIController.Instance!;

    public VehiclePopupInfoController Info => VehiclePopupInfoController.Instance!;

    public VehicleInfo3DController Preview => VehicleInfo3DController.Instance!;

    public void Start()
    {
        Economy.Start();
        Host.Step(2);
        foreach (string id in VehiclesController.UpgradeFragName.Values.Append("f_gear_r"))
        {
            Frags.registerFragID(id);
        }
    }

    /// <summary>Opens the garage as the main screen's button does and lets it finish showing.</summary>
    public void OpenGarage()
    {
        UIController.Instance!.toVehiclePage();
        Host.StepSeconds(0.6);
    }

    /// <summary>Sets the coin balance.</summary>
    public void Coins(int coins) => Game.addCurrency(coins - Game.coins, Pelmora.Game.Data.CurrencyType.Coin);

    /// <summary>Sets a fragment count.</summary>
    public void Fragments(string id, int count) => Frags.addFrags(id, count - Frags.getFrags(id));

    /// <summary>The first copy of a model.</summary>
    public SubVehicleData Copy(string vehicleID, int index = 0) => Vehicles.getVehicleData(vehicleID).subVehicleDatas[index];

    /// <summary>The owned card showing a copy, or null.</summary>
    public VehiclesPageVehiclesBtn? CardOf(SubVehicleData copy) => Garage.list_ownedBtn.FirstOrDefault(c => c.root.Visible && c.subVData == copy);

    /// <summary>Taps the owned card of a copy as a player does and lets the popup show.</summary>
    public void TapCard(VehiclesPageVehiclesBtn card)
    {
        Assert.True(Host.Tap(card.root.Path), "card " + card.root.Path + " is not on screen");
        Host.StepSeconds(0.6);
    }

    /// <summary>Every shown text on screen (tags stripped).</summary>
    public static List<string> ShownTexts() => UIRoot.DumpVisible().Select(w => w.Text).OfType<string>().ToList();

    private void Write(string path, string json) => Economy.WriteResource("profiles/" + path, json);

    public void Dispose() => Economy.Dispose();
}
