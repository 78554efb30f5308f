using System.Numerics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Input;
using Pelmora.Engine.Rendering;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.World.Badges;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.Cameras;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.Tests.CityWorld;

/// <summary>
/// A small city on the headless host, with its own maps:
/// - TX: TaxOffice (tax), CattleShed (animals), SandQuarry (mineral), Bakery (processing: a supply step of Cow, then a
///   construction step), TownHall (landmark: construction, then rescue), Residence1 (no chain), the common Warehouse
///   (factory), all unlocked from the start; Park (landmark) locked, behind a road block, with a road of its own.
/// - KS: TaxOffice and the Warehouse. MN: only the Warehouse (no tax office).
/// Vehicle jobs are written by the test (<see cref="Dispatch"/>) and read by the missions controller.
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    private const string Unlocks = """
        { "levelUnlocks": [
          { "lv": 1, "buildings": [ { "building": "CattleShed", "map": "TX", "lv": 1 } ] },
          { "lv": 2, "map": "KS", "manufactures": [ "Flour" ] },
          { "lv": 3, "map": "MN" }
        ] }
        """;

    private readonly Dictionary<string, VehicleJobData> jobs = new();

    /// <param name="unlocks">Level unlocks other than the fixture's own.</param>
    public WorldFixture(string? unlocks = null)
    {
        Economy = new EconomyFixture(EconomyFixture.Levels((1, 0), (2, 100), (3, 250)), unlocks ?? Unlocks);
        Building("TX", "TaxOffice", "CurrencyCollection", true);
        Building("TX", "SandQuarry", "RawResource_Mineral", true);
        Building("TX", "Bakery", "Processing", true);
        Building("TX", "TownHall", "Landmark", true);
        Building("TX", "Residence1", "Residential", true);
        Building("TX", "Park", "Landmark", false);
        Building("Common", "Warehouse", "Special", true);
        Building("KS", "TaxOffice", "CurrencyCollection", true);
        Economy.WriteResource("profiles/products/Sand.json", """{ "type": "Sand", "goodsType": "Mineral", "map": "TX", "collectionSource": "SandQuarry", "collectionInterval": 60 }""");
        Economy.WriteResource("profiles/products/Bread.json", """{ "type": "Bread", "goodsType": "Product", "map": "TX", "collectionSource": "Bakery" }""");
        Economy.WriteResource("profiles/products/TaxKS.json", """{ "type": "TaxKS", "goodsType": "Currency", "map": "KS", "collectionSource": "TaxOffice", "storageRatio": 0 }""");
        // A line in the common warehouse (the city's factory), whose first product opens at level 2.
        Economy.WriteResource("profiles/products/Flour.json", """{ "type": "Flour", "goodsType": "Product", "map": "TX", "collectionSource": "None", "canManufacture": true }""");
        Economy.WriteResource("profiles/products/Corn.json", """{ "type": "Corn", "goodsType": "Product", "map": "TX", "collectionSource": "None", "canManufacture": true }""");
        Economy.WriteResource("profiles/manufactureLevels/CropP1.json", """{ "type": "CropP1", "location": "Warehouse", "levels": [ { "lv": 1, "slots": 4 } ] }""");
        Economy.WriteResource("profiles/manufactures/Flour.json", """{ "output": { "product": "Flour", "amount": 1 }, "inputs": [ { "product": "Cow", "amount": 1 } ], "time": 60, "manufactureType": "CropP1" }""");
        Chain("TX", "Bakery", """
            { "step": 0, "missionType": "None" },
            { "step": 1, "missionType": "SiteSupply", "time": 60, "input": "Cow", "inputAmount_min": 10, "inputAmount_max": 10 },
            { "step": 2, "missionType": "Construction", "time": 60 }
            """);
        Chain("TX", "TownHall", """
            { "step": 0, "missionType": "None" },
            { "step": 1, "missionType": "Construction", "time": 60, "rewards": { "buildingAp": "townhall_lv2" } },
            { "step": 2, "missionType": "Rescue", "time": 60 }
            """);
        Chain("TX", "TaxOffice", """
            { "step": 0, "missionType": "None" },
            { "step": 1, "missionType": "Construction", "time": 60 }
            """);
        Economy.WriteResource("localization/locales.json", """{ "locales": [ { "code": "en", "name": "English" }, { "code": "de", "name": "Deutsch" } ] }""");
        Economy.WriteResource("localization/en.json", """{ "localization_string": { "empty": "{value0}", "finished": "Done!", "tax": "Tax", "Sand": "Sand", "Bread": "Bread" } }""");
        Economy.WriteResource("localization/de.json", """{ "localization_string": { "empty": "{value0}", "finished": "Fertig!", "tax": "Steuer", "Sand": "Sand", "Bread": "Brot" } }""");
        Economy.WriteResource("maps/TX.json", Layout("TX", new[] { "TaxOffice", "CattleShed", "SandQuarry", "Bakery", "TownHall", "Residence1", "Park", "Warehouse", "Stadium" },
            roads: """[ { "points": [[-45, 0], [45, 0]], "width": 6 }, { "points": [[30, 0], [30, 30]], "width": 6, "building": "Park" } ]""",
            blocks: """[ { "building": "Park", "position": [30, 4], "rotation": 0 } ]"""));
        Economy.WriteResource("maps/KS.json", Layout("KS", new[] { "TaxOffice", "Warehouse" }));
        Economy.WriteResource("maps/MN.json", Layout("MN", new[] { "Warehouse" }));
    }

    public EconomyFixture Economy { get; }

    public GameController Game => Economy.Game;

    public HeadlessHost Host => Economy.Host!;

    public MapsController Maps => MapsController.Instance ?? throw new InvalidOperationException("No maps controller");

    public CameraController Camera => CameraController.Instance ?? throw new InvalidOperationException("No camera");

    public BuildingsController Buildings => BuildingsController.Instance!;

    public BuildingMissionsController Missions => BuildingMissionsController.Instance!;

    public void Start()
    {
        Economy.Restart();
        Missions.vehicleJobReader = id => jobs.GetValueOrDefault(id);
    }

    /// <summary>
    /// The test plays the buildings' pages itself (opens and closes them with the game controller's report): the main
    /// screen's routing, which frees the city at once while the pages are not in the game, stays out of the way.
    /// </summary>
    public void PlayPagesByHand()
    {
        // The city screen's first report (the city is free) lands first.
        Host.Step(2);
        Engine.Scene.SceneWorld.FindObjectOfType<Pelmora.Game.UI.Frame.UIController>()!.Enabled = false;
    }

    public Building World(MapType map, BuildingType type) => Maps.getBuilding(map, type)!;

    public StateBuildingDisplay Badge(BuildingType type) =>
        World(MapType.Common, type).stateDisplay ?? throw new InvalidOperationException(type + " holds no badge");

    /// <summary>Lists a vehicle on the working step of a building, carrying <paramref name="load"/> goods.</summary>
    public void Dispatch(string subVehicleID, BuildingMissionData mission, int load)
    {
        jobs[subVehicleID] = new VehicleJobData
        {
            subVehicleID = subVehicleID,
            jobType = VehicleJobType.BuildingMission,
            isWorking = true,
            map = mission.mapType,
            building = mission.bulidingType,
            deliveryAmount = load,
        };
        mission.subVehicleIDs.Add(subVehicleID);
    }

    /// <summary>The screen point of a building's middle, where a tap lands on it.</summary>
    public Vector2 ScreenPoint(Building building)
    {
        Vector3 p = Engine.Rendering.Camera.Main!.WorldToScreenPoint(building.Transform.Position + new Vector3(0f, 1f, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>One frame with the pointer at a point, pressed or not.</summary>
    public void Pointer(Vector2 at, bool down)
    {
        InputState.SetMousePosition(at);
        InputState.SetMouseButton(0, down);
        Host.Step();
    }

    public void Tap(Vector2 at)
    {
        Pointer(at, true);
        Pointer(at, false);
    }

    public void Drag(Vector2 from, Vector2 by, int steps = 12)
    {
        Pointer(from, true);
        for (int i = 1; i <= steps; i++)
        {
            Pointer(from + by * i / steps, true);
        }
        Pointer(from + by, false);
    }

    private void Building(string map, string type, string function, bool isDefault) =>
        Economy.WriteResource($"profiles/buildings/{map}_{type}.json",
            $$"""{ "type": "{{type}}", "functionType": "{{function}}", "map": "{{map}}", "isDefault": {{(isDefault ? "true" : "false")}} }""");

    private void Chain(string map, string building, string steps) =>
        Economy.WriteResource($"profiles/profiles_buildingMissions/{map}_{building}.json",
            $$"""{ "building": "{{building}}", "map": "{{map}}", "poolMissionStartStep": 10, "missionSteps": [ {{steps}} ] }""");

    /// <summary>A small map: its buildings in a row of 16 x 16 lots along z = -14.</summary>
    private static string Layout(string map, string[] buildings, string roads = "[]", string blocks = "[]")
    {
        var placements = buildings.Select((b, i) =>
            $$"""{ "type": "{{b}}", "style": "house", "position": [{{-40 + i * 18}}, -14], "size": [16, 16] }""");
        return $$"""
            { "map": "{{map}}", "groundSize": [120, 80], "roads": {{roads}}, "roadBlocks": {{blocks}},
              "buildings": [ {{string.Join(", ", placements)}} ], "trees": [ [0, 20], [10, 25, 1.2] ],
              "camera": { "center": [0, 0, 0], "bounds_fov_min": [-40, 40, -30, 30], "bounds_fov_max": [-5, 5, -4, 4] } }
            """;
    }

    public void Dispose()
    {
        InputState.Reset();
        Economy.Dispose();
    }
}
