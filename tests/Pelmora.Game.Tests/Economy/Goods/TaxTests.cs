/*
 * Checks how the tax controller sums the residences of a map and picks the tax office whose
 * collection is due first. FakeCity supplies buildings and finished missions through ITaxCity, and
 * a test assigns it to fx.Tax.city after Start; tests that skip this use the fixture's own city.
 * Due times do not come from the city but from the TaxTX and TaxKS product records, so the choice
 * of office joins both sources.
 */
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Tax;

namespace Pelmora.Game.Tests.Economy.Goods;

public class TaxTests
{
    /// <summary>A city of building records with their function, and the tax offices whose normal missions are done.</summary>
    private sealed class FakeCity : ITaxCity
    {
        /// <summary>
        /// The function is kept beside each record because getBuildingProfile builds its profile
        /// from the pair.
        /// </summary>
        public readonly List<(BuildingData Data, BulidingFunctionType Function)> buildings = new();
        public readonly HashSet<MapType> missionsDone = new();

        /// <summary>
        /// A level of 0 makes the record locked. Returning the same city lets calls be chained.
        /// </summary>
        public FakeCity Add(MapType map, BuildingType type, BulidingFunctionType function, int lv)
        {
            buildings.Add((new BuildingData { ID = BuildingProfile.GetID(map, type), mapType = map, bulidingType = type, lv = lv, unlocked = lv > 0 }, function));
            return this;
        }

        public IEnumerable<BuildingData> getAllBuildingData() => buildings.Select(b => b.Data);

        /// <summary>
        /// Builds a new profile on each call and returns null when the city has no such building.
        /// </summary>
        public BuildingProfile? getBuildingProfile(MapType map, BuildingType building) =>
            buildings.Where(b => b.Data.mapType == map && b.Data.bulidingType == building)
                .Select(b => new BuildingProfile { map = map, type = building, functionType = b.Function })
                .FirstOrDefault();

        public BuildingData? getBuildingData(MapType map, BuildingType building) =>
            buildings.Select(b => b.Data).FirstOrDefault(d => d.mapType == map && d.bulidingType == building);

        /// <summary>
        /// Answers from the set alone, so a map can count as done even if it has no tax office
        /// record.
        /// </summary>
        public bool areAllNormalMissionsDone(MapType map, BuildingType building) => building == BuildingType.TaxOffice && missionsDone.Contains(map);
    }

    /// <summary>
    /// Each call returns a new city, so a test can add buildings or finished missions without
    /// affecting another.
    /// </summary>
    private static FakeCity City() => new FakeCity()
        .Add(MapType.TX, BuildingType.Residence1, BulidingFunctionType.Residential, 0)
        .Add(MapType.TX, BuildingType.Residence2, BulidingFunctionType.Residential, 1)
        .Add(MapType.TX, BuildingType.Residence3, BulidingFunctionType.Residential, 3)
        .Add(MapType.TX, BuildingType.TaxOffice, BulidingFunctionType.CurrencyCollection, 3)
        .Add(MapType.KS, BuildingType.Residence1, BulidingFunctionType.Residential, 1)
        .Add(MapType.KS, BuildingType.TaxOffice, BulidingFunctionType.CurrencyCollection, 1)
        // A shared building never pays tax, whatever it is.
        .Add(MapType.Common, BuildingType.Residence4, BulidingFunctionType.Residential, 3);

    /// <summary>
    /// Rates depend on the map as well as the level: a level 1 residence pays 10 on TX and 15 on
    /// KS. MN has no buildings here, and Common gives 0 despite its level 3 residence.
    /// </summary>
    [Theory]
    [InlineData(MapType.TX, 50)] // levels 0, 1 and 3: 0 + 10 + 40; the tax office is not a residence
    [InlineData(MapType.KS, 15)]
    [InlineData(MapType.MN, 0)]
    [InlineData(MapType.Common, 0)]
    public void Tax_sums_the_residences_of_the_map_by_level(MapType map, int tax)
    {
        using var fx = new GoodsFixture();
        fx.Start();
        fx.Tax.city = City();

        Assert.Equal(tax, fx.Tax.computeTax(map));
    }

    [Theory]
    [InlineData(MapType.TX, 35)] // Residence1 at level 2 (25) and Residence2 at level 1 (10)
    [InlineData(MapType.KS, 0)]  // its residence is locked: level 0
    public void Tax_reads_the_residences_of_the_city(MapType map, int tax)
    {
        using var fx = new GoodsFixture();
        fx.Start();

        Assert.Equal(tax, fx.Tax.computeTax(map));
        // The tax offices have no mission chain here, so none of them is done with it.
        Assert.Equal(MapType.Common, fx.Tax.getNextToBeCollectedTaxMap(out DateTime due));
        // Common together with a default time is the answer when no office qualifies.
        Assert.Equal(default, due);
    }

    [Fact]
    public void A_residence_level_without_a_row_pays_nothing_and_says_so()
    {
        using var fx = new GoodsFixture();
        fx.Start();
        // Level 7 has no tax row for KS, so this residence adds 0 and the sum stays at the 15 of
        // the level 1 residence. The gap is logged as an error under the key of map and level, and
        // the sum still completes.
        fx.Tax.city = City().Add(MapType.KS, BuildingType.Residence2, BulidingFunctionType.Residential, 7);

        Assert.Equal(15, fx.Tax.computeTax(MapType.KS));
        Assert.Contains("No tax profile for KS_7", fx.Economy.Logs.Errors);
        Assert.Equal("TX_3", fx.Tax.getTaxProfileID(MapType.TX, 3));
        Assert.Equal(40, fx.Tax.getProfile(MapType.TX, 3)!.coins);
    }

    /// <summary>
    /// With both offices done the earlier time wins: at 300 seconds for TX and 200 for KS, KS is
    /// chosen. An office whose missions are unfinished is left out.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, MapType.Common)]
    [InlineData("TX", 0, 0, MapType.TX)]
    [InlineData("KS", 0, 0, MapType.KS)]
    [InlineData("TX KS", 100, 200, MapType.TX)]
    [InlineData("TX KS", 300, 200, MapType.KS)]
    // On equal times the first in product table order wins (TaxKS is read before TaxTX).
    [InlineData("TX KS", 200, 200, MapType.KS)]
    public void The_tax_due_first_among_the_offices_that_finished_their_missions(string done, int txDueIn, int ksDueIn, MapType expected)
    {
        using var fx = new GoodsFixture();
        fx.Start();
        var city = City();
        foreach (string name in done.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            city.missionsDone.Add(Enum.Parse<MapType>(name));
        }
        fx.Tax.city = city;
        // The times are set directly on the records the products controller returns, which the tax
        // controller then compares.
        fx.Products.getProductData(ProductType.TaxTX)!.nextCollectTime = GoodsFixture.Start0.AddSeconds(txDueIn);
        fx.Products.getProductData(ProductType.TaxKS)!.nextCollectTime = GoodsFixture.Start0.AddSeconds(ksDueIn);

        MapType map = fx.Tax.getNextToBeCollectedTaxMap(out DateTime due);

        Assert.Equal(expected, map);
        // The due time must belong to the chosen map; with no candidate it is the default value.
        DateTime expectedDue = expected switch
        {
            MapType.TX => GoodsFixture.Start0.AddSeconds(txDueIn),
            MapType.KS => GoodsFixture.Start0.AddSeconds(ksDueIn),
            _ => default,
        };
        Assert.Equal(expectedDue, due);
    }

    [Fact]
    public void A_map_without_a_tax_office_record_is_no_candidate()
    {
        using var fx = new GoodsFixture();
        fx.Start();
        var city = new FakeCity().Add(MapType.TX, BuildingType.Residence1, BulidingFunctionType.Residential, 1);
        // The missions count as done although the city holds only a residence, so the missing
        // office record alone must rule TX out.
        city.missionsDone.Add(MapType.TX);
        fx.Tax.city = city;

        Assert.Equal(MapType.Common, fx.Tax.getNextToBeCollectedTaxMap(out DateTime due));
        Assert.Equal(default, due);
    }

    [Fact]
    public void A_repeated_tax_row_stops_the_set_up()
    {
        using var fx = new GoodsFixture();
        // Written before Start so that set-up reads it. Both rows form the key TX_1 from map and
        // level; their different coins do not make them distinct.
        fx.Economy.WriteResource("profiles/taxCollection.json", """{ "taxProfiles": [ { "map": "TX", "buildingLv": 1, "coins": 1 }, { "map": "TX", "buildingLv": 1, "coins": 2 } ] }""");
        fx.Start();

        // The duplicate is reported through the log, with the repeated key in the message, and
        // does not throw out of Start.
        Assert.Contains(fx.Economy.Logs.Errors, e => e.StartsWith("TaxController set-up stopped by bad profile data", StringComparison.Ordinal) && e.Contains("TX_1", StringComparison.Ordinal));
    }
}
