using System.Globalization;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Economy.Tax;

namespace Pelmora.Game.Tests.Economy.Goods;

/// <summary>
/// A game with small goods tables on a clock that moves only when a test moves it (frames still run the real-time
/// passes). Two lines at the Bakery, both 600 s per order: CropP1 makes Flour from 2 Wheat with 1 slot at level 1
/// (3 at level 2, the last); CropP2 makes Bread from 1 Wheat and 1 Milk with 3 slots (4 at level 2, the last).
/// Storage holds 100 units at level 1 (to level 2 at player level 2 for 50 coins), 200 at level 2 (to level 3 at
/// player level 1 for no coins) and 300 at level 3, the last. A new game owns 6 Cow (2 units each). Tax rows for
/// TX levels 0 to 3 (0, 10, 25, 40 coins) and KS levels 0 and 1 (0, 15).
/// </summary>
internal sealed class GoodsFixture : IDisposable
{
    /// <summary>The local time at which every run starts.</summary>
    public static readonly DateTime Start0 = new(2026, 1, 5, 9, 0, 0, DateTimeKind.Local);

    public const string Unlocks = """
        { "levelUnlocks": [
          { "lv": 1, "buildings": [ { "building": "CattleShed", "map": "TX", "lv": 1 }, { "building": "TaxOffice", "map": "TX", "lv": 1 },
                                    { "building": "Residence1", "map": "TX", "lv": 2 } ] },
          { "lv": 2, "buildings": [ { "building": "WheatFarm", "map": "TX", "lv": 1 } ], "manufactures": [ "Flour" ] },
          { "lv": 3, "manufactures": [ "Bread", "Flour" ], "buildings": [ { "building": "TaxOffice", "map": "KS", "lv": 1 } ] }
        ] }
        """;

    private double elapsedSeconds;

    public GoodsFixture()
    {
        Economy = new EconomyFixture(unlocks: Unlocks);
        // Residences: TX Residence1 unlocked at level 2 by the level-1 unlock, TX Residence2 there from the start
        // (level 1), KS Residence1 locked (level 0). The tax offices have no mission chains.
        Economy.WriteResource("profiles/buildings/TX_Residence1.json", """{ "type": "Residence1", "functionType": "Residential", "map": "TX" }""");
        Economy.WriteResource("profiles/buildings/TX_Residence2.json", """{ "type": "Residence2", "functionType": "Residential", "map": "TX", "isDefault": true }""");
        Economy.WriteResource("profiles/buildings/KS_Residence1.json", """{ "type": "Residence1", "functionType": "Residential", "map": "KS" }""");
        Economy.WriteResource("profiles/buildings/TX_TaxOffice.json", """{ "type": "TaxOffice", "functionType": "CurrencyCollection", "map": "TX" }""");
        Economy.WriteResource("profiles/buildings/KS_TaxOffice.json", """{ "type": "TaxOffice", "functionType": "CurrencyCollection", "map": "KS" }""");
        Economy.WriteResource("profiles/products/Wheat.json", """{ "type": "Wheat", "goodsType": "Crop", "map": "TX", "collectionSource": "WheatFarm", "collectionInterval": 90, "storageRatio": 1 }""");
        Economy.WriteResource("profiles/products/Milk.json", """{ "type": "Milk", "goodsType": "Crop", "map": "TX", "collectionSource": "DairyFarm", "collectionInterval": 120, "storageRatio": 1 }""");
        Economy.WriteResource("profiles/products/Flour.json", """{ "type": "Flour", "goodsType": "Product", "map": "TX", "collectionSource": "None", "storageRatio": 1 }""");
        Economy.WriteResource("profiles/products/Bread.json", """{ "type": "Bread", "goodsType": "Product", "map": "TX", "collectionSource": "None", "storageRatio": 3 }""");
        Economy.WriteResource("profiles/products/TaxKS.json", """{ "type": "TaxKS", "goodsType": "Currency", "map": "KS", "collectionSource": "TaxOffice", "collectionInterval": 600, "storageRatio": 0 }""");
        Economy.WriteResource("profiles/storageLevels.json", """
            { "levels": [
              { "lv": 1, "capacity": 100, "upgrade": { "requiredPlayerLv": 2, "coins": 50 } },
              { "lv": 2, "capacity": 200, "upgrade": { "requiredPlayerLv": 1, "coins": 0 } },
              { "lv": 3, "capacity": 300, "canUpgrade": false }
            ] }
            """);
        Economy.WriteResource("profiles/taxCollection.json", """
            { "taxProfiles": [
              { "map": "TX", "buildingLv": 0, "coins": 0 }, { "map": "TX", "buildingLv": 1, "coins": 10 },
              { "map": "TX", "buildingLv": 2, "coins": 25 }, { "map": "TX", "buildingLv": 3, "coins": 40 },
              { "map": "KS", "buildingLv": 0, "coins": 0 }, { "map": "KS", "buildingLv": 1, "coins": 15 }
            ] }
            """);
        Economy.WriteResource("profiles/manufactureLevels/CropP1.json", """
            { "type": "CropP1", "location": "Bakery", "levels": [
              { "lv": 1, "slots": 1, "upgradeCost": { "diamonds": 10 } },
              { "lv": 2, "slots": 3, "canUpgrade": false } ] }
            """);
        Economy.WriteResource("profiles/manufactureLevels/CropP2.json", """
            { "type": "CropP2", "location": "Bakery", "levels": [
              { "lv": 1, "slots": 3, "upgradeCost": { "diamonds": 0 } },
              { "lv": 2, "slots": 4, "canUpgrade": false } ] }
            """);
        Economy.WriteResource("profiles/manufactures/Flour.json", """{ "output": { "product": "Flour", "amount": 1 }, "inputs": [ { "product": "Wheat", "amount": 2 } ], "time": 600, "manufactureType": "CropP1" }""");
        Economy.WriteResource("profiles/manufactures/Bread.json", """{ "output": { "product": "Bread", "amount": 1 }, "inputs": [ { "product": "Wheat", "amount": 1 }, { "product": "Milk", "amount": 1 } ], "time": 600, "manufactureType": "CropP2" }""");
    }

    public EconomyFixture Economy { get; }

    public GameController Game => Economy.Game;

    public ProductsController Products => ProductsController.Instance ?? throw new InvalidOperationException("No products controller");

    public StorageController Storage => StorageController.Instance ?? throw new InvalidOperationException("No storage controller");

    public TaxController Tax => TaxController.Instance ?? throw new InvalidOperationException("No tax controller");

    public ManufactureController Manufacture => ManufactureController.Instance ?? throw new InvalidOperationException("No manufacture controller");

    public DateTime Now => GameTime.Now;

    /// <summary>Starts the game at <see cref="Start0"/> plus the time the fixture's clock has moved so far.</summary>
    public GoodsFixture Start(Action<GameSceneContents>? configure = null)
    {
        Economy.Start(configure, () =>
        {
            Economy.Host!.ClockFollowsFrames = false;
            Economy.Host.AdvanceClock(TimeSpan.FromSeconds(elapsedSeconds));
        });
        return this;
    }

    /// <summary>Quits and starts again on the same save after the game stayed closed for <paramref name="closedSeconds"/>.</summary>
    public GoodsFixture Restart(double closedSeconds = 0)
    {
        Economy.Stop();
        elapsedSeconds += closedSeconds;
        return Start();
    }

    /// <summary>Moves the local clock and runs enough frames for a few completion passes.</summary>
    public void Advance(double seconds)
    {
        elapsedSeconds += seconds;
        Economy.Host!.AdvanceClock(TimeSpan.FromSeconds(seconds));
        Passes();
    }

    /// <summary>Runs frames for a few completion passes (each pass waits 0.05 s of real time) without moving the clock.</summary>
    public void Passes(int passes = 4) => Economy.Host!.StepSeconds(0.06 * passes);

    /// <summary>Gives stock through the products controller.</summary>
    public void Give(ProductType product, int amount)
    {
        if (!Products.addProductsOwned(product, amount))
        {
            throw new InvalidOperationException($"Could not give {amount} {product}");
        }
    }

    /// <summary>Unlocks both recipes and gives plenty of inputs and 100 diamonds.</summary>
    public GoodsFixture ReadyToManufacture(int wheat = 20, int milk = 10)
    {
        Manufacture.unlockManufacture(ProductType.Flour);
        Manufacture.unlockManufacture(ProductType.Bread);
        Give(ProductType.Wheat, wheat);
        Give(ProductType.Milk, milk);
        Game.addCurrency(100, CurrencyType.Diamond);
        return this;
    }

    public List<ManufactureStatus> Queue(ManufactureType line) => Manufacture.getAllManufactureStatus(line);

    /// <summary>
    /// A queue as text: one token per order, its state's initial and its date as the time of day ("W@09:10:00"),
    /// or "-" when undated.
    /// </summary>
    public static string Describe(IEnumerable<ManufactureStatus> queue) =>
        string.Join(" ", queue.Select(o => o.state.ToString()[0] + "@" + (o.completeDate == default ? "-" : o.completeDate.ToString("HH:mm:ss", CultureInfo.InvariantCulture))));

    /// <summary>The line record as stored now.</summary>
    public static ManufactureTypeData StoredLine(ManufactureType line) =>
        XMLSerializer.Deserialize<ManufactureTypeData>("mtd_" + line) ?? throw new InvalidOperationException("No stored line " + line);

    public static ProductData StoredProduct(ProductType product) =>
        XMLSerializer.Deserialize<ProductData>("pd_" + product) ?? throw new InvalidOperationException("No stored product " + product);

    public void Dispose() => Economy.Dispose();
}
