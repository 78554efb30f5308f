/*
 * Checks the shipped content tables, map layouts and started game scene against each other, so
 * that a bad data row fails a test before a player meets it. xUnit hands one ShippedTables fixture
 * to each test instance, and the facts read its tables and its derived unlock levels. Several
 * facts also go through the static Instance of a controller, so they need the scene to have
 * started. The cross-checks gather one line of text per broken row in a local problems list and
 * assert at the end that it is empty, which lets one run report many faults. Plain asserts guard
 * the conditions that later lookups rely on and stop the fact at once.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Monetization.Promotion;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.City;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.Tests.Content;

/// <summary>
/// The whole shipped content holds together: it loads, every ID it names exists, every level has its unlock row,
/// every mission asks for goods the player can have on that map by then, and every step can be served by a
/// vehicle the player can own.
/// </summary>
public class ContentTests : IClassFixture<ShippedTables>
{
    /// <summary>
    /// The maps that have a place of their own. MapType.Common is left out because it only groups
    /// shared buildings and goods: the loops over this array read one layout file per entry and
    /// expect a tax office and residences on it. A further map has to be added here, and the
    /// scene's map count of 3 in the clouds fact has to follow.
    /// </summary>
    private static readonly MapType[] Maps = { MapType.TX, MapType.KS, MapType.MN };

    /// <summary>
    /// Shared by the facts of this class through the fixture, so a change made to a table here
    /// would still be there for the facts that run later.
    /// </summary>
    private readonly ShippedTables t;

    /// <summary>
    /// xUnit creates a new instance of the class for each fact but passes the same fixture object
    /// each time, so the tables are not loaded again per fact.
    /// </summary>
    public ContentTests(ShippedTables tables)
    {
        t = tables;
    }

    /// <summary>
    /// The start errors are asserted first because their text tells more than a controller that is
    /// not ready. Each pattern below also fails on a null Instance, so a missing controller gives a
    /// failed assert and not a NullReferenceException.
    /// </summary>
    [Fact]
    public void The_game_scene_starts_on_the_shipped_content_without_an_error()
    {
        Assert.Empty(t.StartErrors);
        Assert.True(GameController.Instance is { isInited: true });
        Assert.True(ManufactureController.Instance is { isInited: true });
        Assert.True(VehiclesController.Instance is { isInited: true });
        Assert.True(BuildingsController.Instance is { isInited: true });
        Assert.True(BuildingMissionsController.Instance is { isInited: true });
    }

    [Fact]
    public void Levels_reach_the_cap_with_rising_thresholds_and_every_level_has_its_unlock_row()
    {
        List<PlayerLevel> levels = t.Levels.playerLevels;
        // 40 is the lowest accepted cap; a longer table passes.
        Assert.True(levels.Count >= 40, $"level cap {levels.Count}");
        // Compares the rows in table order with 1, 2, 3 and so on, so a gap, a repeated level or a
        // swapped pair fails. The indexing below relies on this order.
        Assert.Equal(Enumerable.Range(1, levels.Count), levels.Select(l => l.lv));
        Assert.Equal(0, levels[0].expNeeded);
        // The rise must be strict: thresholds 0, 100, 100 fail at the third row. Starting at 1
        // leaves the first row to the assert above, as it has no row before it.
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].expNeeded > levels[i - 1].expNeeded, $"level {levels[i].lv} needs no more experience than the one before");
        }
        // Unlock rows may stand in any order, hence the sort, but there must be exactly one per
        // level: a missing or repeated row makes the two sequences differ.
        Assert.Equal(Enumerable.Range(1, levels.Count), t.Unlocks.levelUnlocks.Select(u => u.lv).OrderBy(lv => lv));
        // The running controller must have taken its cap from the same table.
        Assert.Equal(levels.Count, GameController.Instance!.maxPlayerLv);
    }

    [Fact]
    public void The_maps_open_in_order_by_level_and_every_building_is_reachable()
    {
        // Both keys are asserted before the indexer below reads them, so a map that is never
        // unlocked fails with a readable message and not with a KeyNotFoundException.
        Assert.True(t.MapUnlockLv.ContainsKey(MapType.KS), "KS is never unlocked");
        Assert.True(t.MapUnlockLv.ContainsKey(MapType.MN), "MN is never unlocked");
        Assert.True(t.MapUnlockLv[MapType.KS] < t.MapUnlockLv[MapType.MN]);
        // Exactly one level row may open each later map; a second row naming the same map fails
        // here even if the first opening level is right.
        Assert.Single(t.Unlocks.levelUnlocks, u => u.map == MapType.KS);
        Assert.Single(t.Unlocks.levelUnlocks, u => u.map == MapType.MN);

        foreach (BuildingProfile building in t.Buildings)
        {
            int lv = t.BuildingUnlockLv[building.ID];
            // int.MaxValue is how the fixture's table marks a building that no level unlocks. It
            // has to be ruled out first, because such a value would pass the comparison with the
            // map's level below.
            Assert.True(lv != int.MaxValue, $"{building.ID} is neither a default building nor unlocked by a level");
            // Equal levels pass, so a building may be unlocked by the same level that opens its
            // map. The lookup covers each map a profile names, Common included, and throws if one
            // has no entry.
            Assert.True(lv >= t.MapUnlockLv[building.map], $"{building.ID} is unlocked at level {lv}, before its map opens");
        }
        // A building is unlocked once, and a common building is named under the map Common.
        var named = t.Unlocks.levelUnlocks.SelectMany(u => u.buildings).ToList();
        // Rows are compared by their text, so this relies on BuildingLevel.ToString telling
        // different buildings and maps apart.
        Assert.Equal(named.Count, named.Select(b => b.ToString()).Distinct().Count());
        foreach (BuildingLevel row in named)
        {
            // Matched on the exact map of the row: a common building named under TX finds no
            // profile here and fails, even though it can stand on TX.
            BuildingProfile? profile = t.Buildings.FirstOrDefault(b => b.type == row.building && b.map == row.map);
            Assert.True(profile != null, $"level unlock names {row} without a building profile on that map");
            Assert.False(profile!.isDefault, $"level unlock names {row}, which is unlocked from the start");
        }
        // Each map has a tax office, residences and producers.
        foreach (MapType map in Maps)
        {
            List<BuildingProfile> onMap = t.Buildings.Where(b => b.map == map).ToList();
            Assert.Contains(onMap, b => b.type == BuildingType.TaxOffice && b.functionType == BulidingFunctionType.CurrencyCollection);
            Assert.True(onMap.Count(b => b.functionType == BulidingFunctionType.Residential) >= 3, $"{map} has few residences");
            Assert.Contains(onMap, b => b.functionType is BulidingFunctionType.RawResource_Animal or BulidingFunctionType.RawResource_Plant or BulidingFunctionType.RawResource_Mineral);
        }
    }

    [Fact]
    public void Every_building_standing_on_a_map_has_a_profile_a_chain_and_for_a_producer_a_good()
    {
        // Collecting continues past a broken placement, so one run lists the gaps of all three
        // layouts.
        var problems = new List<string>();
        foreach (MapType map in Maps)
        {
            // Reads the layout from the test's output folder with the engine's JSON options. The
            // file name is the enum name, such as TX.json, so renaming a MapType value means
            // renaming its file. A missing file throws and ends the fact, since nothing on that
            // map could then be checked.
            MapLayout layout = System.Text.Json.JsonSerializer.Deserialize<MapLayout>(
                File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "maps", map + ".json")), Engine.Assets.Resources.JsonOptions)!;
            foreach (BuildingPlacement placement in layout.buildings)
            {
                BuildingProfile? profile = t.Building(map, placement.type);
                if (profile == null)
                {
                    problems.Add($"{map} {placement.type} stands on the map without a building profile");
                    // The two checks below read the profile, so a placement without one is
                    // reported once and skipped.
                    continue;
                }
                // The chain is looked up by the map written in the profile, not by the map being
                // walked, so the check holds where the two differ, as for a building filed under
                // Common.
                if (t.Missions.All(c => c.building != placement.type || c.map != profile.map))
                {
                    problems.Add($"{map} {placement.type} has no mission chain");
                }
                // Goods, unlike chains, are matched on the map being walked: a tax office standing
                // on KS needs a product whose source is TaxOffice and whose map is KS. A row for
                // TX does not count. Residences and factories are exempt, as their function types
                // are not in the list.
                if (profile.functionType is BulidingFunctionType.RawResource_Animal or BulidingFunctionType.RawResource_Plant
                        or BulidingFunctionType.RawResource_Mineral or BulidingFunctionType.Processing or BulidingFunctionType.CurrencyCollection
                    && t.Products.All(p => p.collectionSource != placement.type || p.map != map))
                {
                    problems.Add($"{map} {placement.type} collects nothing: no good is yielded there");
                }
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_clouds_drift_above_every_look_of_every_building()
    {
        MapsController maps = MapsController.Instance!;
        Assert.Equal(3, maps.maps.Count);
        foreach (Map map in maps.maps)
        {
            // Single throws when a map has no child named Clouds or has two, so the name and its
            // place directly under the map are part of what is checked.
            Transform clouds = map.Transform.Children.Single(c => c.GameObject.Name == "Clouds");
            // The lowest point over all cloud shapes, inactive ones included. Min throws on an
            // empty sequence, so clouds without a ShapeRenderer also fail.
            float cloudBottom = clouds.GameObject.GetComponentsInChildren<ShapeRenderer>(true).Min(r => Extent(r).Min);
            // Every look of every building (its stages, also the ones not shown now, and its fire), and the scenery.
            var looks = map.Transform.Children
                .Where(c => c.GameObject.GetComponent<Building>() != null || c.GameObject.Name.StartsWith("Scenery", StringComparison.Ordinal))
                .SelectMany(c => c.GameObject.GetComponentsInChildren<ShapeRenderer>(true))
                .ToList();
            // Has to come before MaxBy, which returns null for an empty list of renderers; it also
            // keeps the fact from passing when no building was found.
            Assert.NotEmpty(looks);
            ShapeRenderer tallest = looks.MaxBy(r => Extent(r).Max)!;
            // The gap must be more than one world unit: with a tallest shape reaching 9.0, clouds
            // starting at 10.0 fail and clouds at 10.1 pass.
            Assert.True(cloudBottom > Extent(tallest).Max + 1f,
                $"{map.type}: clouds from {cloudBottom:0.0}, {tallest.GameObject.Name} of {tallest.Transform.Parent?.GameObject.Name} up to {Extent(tallest).Max:0.0}");
        }
    }

    /// <summary>The lowest and highest point of a shape (the corners of its unit box in the world).</summary>
    private static (float Min, float Max) Extent(ShapeRenderer shape)
    {
        // The extremes start reversed so that the first corner replaces both. A unit box scaled to
        // height 4 and centred at y = 2 gives (0, 4).
        float min = float.MaxValue, max = float.MinValue;
        Matrix4x4 world = shape.WorldMatrix;
        // The three low bits of i pick the sign of x, y and z, so 0 to 7 visit each corner once; i
        // = 5 is (0.5, -0.5, 0.5). All eight are needed because a rotated box can have its lowest
        // or highest point at any of them.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            float y = Vector3.Transform(corner, world).Y;
            min = MathF.Min(min, y);
            max = MathF.Max(max, y);
        }
        return (min, max);
    }

    [Fact]
    public void Every_id_the_tables_name_exists()
    {
        var products = t.Products.Select(p => p.type).ToHashSet();
        var fragments = t.Fragments.Select(f => f.ID).ToHashSet();
        var vehicles = t.Vehicles.Select(v => v.ID).ToHashSet();
        var problems = new List<string>();

        // A source of None marks a good that is not collected anywhere, so it needs no source
        // building, time or interval.
        foreach (ProductProfile product in t.Products.Where(p => p.collectionSource != BuildingType.None))
        {
            BuildingProfile? source = t.Building(product.map, product.collectionSource);
            // The null test comes first because the second half reads the profile's function type.
            if (source == null || !BuildingsController.IsCollectionSource(source.functionType))
            {
                problems.Add($"{product.type} is collected at {product.map} {product.collectionSource}, which is no collection source there");
            }
            if (product.collectionInterval <= 0 || product.collectionTime <= 0)
            {
                problems.Add($"{product.type} has no collection time or interval");
            }
        }
        foreach (ManufactureProfile recipe in t.Recipes)
        {
            // Append builds a new sequence and leaves the recipe's own input list unchanged, so
            // the output goes through the same test as the inputs: a known product and an amount
            // above zero.
            problems.AddRange(recipe.inputs.Append(recipe.output).Where(a => !products.Contains(a.product) || a.amount <= 0)
                .Select(a => $"recipe {recipe.output.product} names {a}"));
            // A product without a profile gives null, which does not match the pattern; the check
            // above has already reported it, so it is not listed twice.
            if (t.Products.FirstOrDefault(p => p.type == recipe.output.product) is { canManufacture: false })
            {
                problems.Add($"{recipe.output.product} has a recipe but its profile says it cannot be manufactured");
            }
            if (recipe.time <= 0)
            {
                problems.Add($"recipe {recipe.output.product} takes no time");
            }
        }
        foreach (LevelUnlock row in t.Unlocks.levelUnlocks)
        {
            // Level rows name products, not recipes, so each is matched against the output of some
            // recipe.
            problems.AddRange(row.manufactures.Where(p => t.Recipes.All(r => r.output.product != p)).Select(p => $"level {row.lv} unlocks {p}, which has no recipe"));
        }
        foreach (BuildingMissionProfile chain in t.Missions)
        {
            if (t.Buildings.All(b => b.type != chain.building || b.map != chain.map))
            {
                problems.Add($"{chain.ID} has no building profile");
            }
            foreach (BuildingMission mission in chain.missionSteps.Concat(chain.poolMissions))
            {
                // An input of None means the mission asks for no goods and needs no profile. Which
                // mission types must name an input is checked by the fact about chain numbering.
                if (mission.input != ProductType.None && !products.Contains(mission.input))
                {
                    problems.Add($"{chain.ID} step {mission.step} asks for {mission.input}, which has no profile");
                }
                // These are the buildings a step waits for. One that cannot be resolved on its map
                // could not reach the level the step asks for, and the chain would stop there.
                problems.AddRange(mission.prerequisites.buildingLevels.Where(b => t.Building(b.map, b.building) == null)
                    .Select(b => $"{chain.ID} step {mission.step} waits for {b}, which has no profile"));
            }
        }
        foreach (VehicleProfile vehicle in t.Vehicles)
        {
            // The base building must resolve on each of the three maps, because a vehicle is not
            // tied to one map.
            if (Maps.Any(m => t.Building(m, vehicle.baseBuilding) == null))
            {
                problems.Add($"{vehicle.ID} starts its trips at {vehicle.baseBuilding}, which is not on every map");
            }
        }
        foreach (VehicleLevelProfile level in t.VehicleLevels)
        {
            // The cast goes through int, so it relies on VehicleRank and FragmentRank giving
            // matching ranks the same number; reordering one enum breaks this check. A rank
            // without an entry in UpgradeFragName throws here.
            problems.AddRange(level.upgradeCost.fragAmounts.Where(f => f.ID != VehiclesController.UpgradeFragName[(FragmentRank)(int)level.rank])
                .Select(f => $"{level.ID} is paid with {f.ID}, not its rank's upgrade fragment"));
        }
        problems.AddRange(VehiclesController.UpgradeFragName.Values.Where(f => !fragments.Contains(f)).Select(f => $"no fragment profile {f}"));
        foreach (DriverPurchase offer in t.DriverOffers.driverPurchases)
        {
            // An empty prerequisite means the offer waits for nothing.
            if (offer.prerequisite.Length > 0 && t.DriverOffers.driverPurchases.All(o => o.ID != offer.prerequisite))
            {
                problems.Add($"driver offer {offer.ID} waits for {offer.prerequisite}, which does not exist");
            }
            problems.AddRange(offer.options.Where(o => o.price_product.product != ProductType.None && !products.Contains(o.price_product.product))
                .Select(o => $"driver offer {o.optionID} costs {o.price_product.product}, which has no profile"));
        }
        problems.AddRange(t.FragPacks.fragPurchases.SelectMany(p => p.frags).Where(f => !fragments.Contains(f.fragAmount.ID)).Select(f => $"fragment pack names {f.fragAmount.ID}"));
        foreach (PromotionalIAP offer in t.Promotions.promotionalIAPs)
        {
            problems.AddRange(offer.vehicleIDs.Where(v => !vehicles.Contains(v)).Select(v => $"offer {offer.productID} grants {v}, which has no profile"));
            problems.AddRange(offer.frags.Where(f => !fragments.Contains(f.ID)).Select(f => $"offer {offer.productID} grants {f.ID}"));
            // The dot in front of the suffix makes it match a whole last segment: suffix "b2" fits
            // "x.b2" but not "x.ab2". The offers fact tests the same suffixes against productID
            // with a fixed prefix, so a suffix has to satisfy both.
            problems.AddRange(offer.boughtUnlockIDSuffixes.Concat(offer.unboughtUnlockIDSuffixes)
                .Where(s => t.Promotions.promotionalIAPs.All(o => !o.productID_android.EndsWith("." + s, StringComparison.Ordinal)))
                .Select(s => $"offer {offer.productID} is followed by {s}, which does not exist"));
        }
        // The rank of each daily product has to parse as a VehicleRank, whatever its type. The
        // shop fact parses the same text again with the enum that belongs to the type, so a name
        // must be valid in both.
        problems.AddRange(t.DailyShop.products.Where(p => !Enum.TryParse<VehicleRank>(p.rank, out _)).Select(p => $"daily shop rank {p.rank}"));
        // The index must hold as many entries as there are rewards; rewards merged or dropped
        // while indexing by step would make the counts differ.
        Assert.Equal(t.DailyAds.rewards.Count, t.DailyAds.IndexByStep().Count);
        Assert.NotEmpty(t.InterstitialRewards.rewards);
        Assert.Empty(problems);
    }

    [Fact]
    public void Chains_are_numbered_as_the_missions_controller_reads_them()
    {
        var problems = new List<string>();
        foreach (BuildingMissionProfile chain in t.Missions)
        {
            List<BuildingMission> steps = chain.missionSteps;
            // First throws for a chain without a building, so such a chain ends this fact with an
            // exception. The fact about table IDs reports the same case by name.
            BulidingFunctionType function = t.Buildings.First(b => b.type == chain.building && b.map == chain.map).functionType;
            // A factory keeps only its locked row; every other building has real steps after it.
            int least = function == BulidingFunctionType.Special ? 1 : 2;
            // The count is tested before steps[0] is read, which keeps an empty chain from
            // throwing. None is allowed in the first row and nowhere after it.
            if (steps.Count < least || steps[0].missionType != BuildingMissionType.None || steps.Skip(1).Any(s => s.missionType == BuildingMissionType.None))
            {
                problems.Add($"{chain.ID}: a chain opens with one None row (the locked look) and then real steps");
            }
            // Step numbers equal list positions, so the locked row is step 0 and the first real
            // mission is step 1.
            problems.AddRange(steps.Where((s, i) => s.step != i).Select(s => $"{chain.ID}: row of step {s.step} is out of place"));
            // Factories and collection sources have no pool, as their pages do not offer missions
            // once the chain is over.
            bool hasPool = function != BulidingFunctionType.Special && !BuildingsController.IsCollectionSource(function);
            // The pool must start beyond the last chain step: five rows are steps 0 to 4, so a
            // start of 5 or more passes and 4 fails. Comparing the two booleans catches both a
            // missing pool and one that should not be there.
            if (chain.poolMissionStartStep <= steps.Count - 1 || (chain.poolMissions.Count > 0) != hasPool)
            {
                problems.Add($"{chain.ID}: pool missions start after the chain, and a building whose page shows them has at least one");
            }
            // Pool rows count on from the start step without a gap: a start of 10 gives 10, 11,
            // 12.
            problems.AddRange(chain.poolMissions.Where((s, i) => s.step != chain.poolMissionStartStep + i).Select(s => $"{chain.ID}: pool row {s.step} is out of place"));
            foreach (BuildingMission mission in steps.Skip(1).Concat(chain.poolMissions))
            {
                bool needsGoods = mission.missionType is BuildingMissionType.SiteSupply or BuildingMissionType.GoodsDelivery;
                // Comparing the two booleans works both ways: a delivery without goods fails, and
                // so does any other mission that names goods. An amount range of 5-5 passes, while
                // 0-5 and 5-3 fail.
                if (needsGoods != (mission.input != ProductType.None) || (needsGoods && (mission.inputAmount_min <= 0 || mission.inputAmount_max < mission.inputAmount_min)))
                {
                    problems.Add($"{chain.ID} step {mission.step}: {mission.missionType} with input {mission.input} x{mission.inputAmount_min}-{mission.inputAmount_max}");
                }
                BuildingMissionRewardsProfile r = mission.rewards;
                // Experience and time must be above zero. Coins and keys only need a maximum that
                // is not below the minimum, so a reward of 0-0 coins is accepted.
                if (r.exp_min <= 0 || r.exp_max < r.exp_min || r.coins_max < r.coins_min || r.keys_max < r.keys_min || mission.time <= 0)
                {
                    problems.Add($"{chain.ID} step {mission.step}: rewards or time out of order");
                }
            }
        }
        // Every building has a chain, and every chain a building.
        problems.AddRange(t.Buildings.Where(b => t.Missions.All(m => m.building != b.type || m.map != b.map)).Select(b => $"{b.ID} has no mission chain"));
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_mission_sits_on_a_building_whose_page_can_show_it()
    {
        // A tap on a factory opens its factory page, never a mission; a producer or tax office shows its mission
        // only while its chain runs, and its goods or tax for good once the chain is done.
        var problems = new List<string>();
        foreach (BuildingMissionProfile chain in t.Missions)
        {
            BulidingFunctionType function = t.Buildings.First(b => b.type == chain.building && b.map == chain.map).functionType;
            // One step is the locked row that each chain has, so only a second one counts as a
            // mission on a factory.
            if (function == BulidingFunctionType.Special && chain.missionSteps.Count > 1)
            {
                problems.Add($"{chain.ID}: a chain of {chain.missionSteps.Count - 1} steps on a factory");
            }
            if ((function == BulidingFunctionType.Special || BuildingsController.IsCollectionSource(function)) && chain.poolMissions.Count > 0)
            {
                problems.Add($"{chain.ID}: {chain.poolMissions.Count} pool missions on a {function} building");
            }
            // While its chain runs nobody can collect from a producer: an order for its own goods could wait for good
            // once those in storage are spent (the tutorial spends the Cow a game starts with).
            if (BuildingsController.IsCollectionSource(function))
            {
                // Only goods from this same building on this same map are refused; a producer's
                // chain may ask for what other buildings yield.
                problems.AddRange(chain.missionSteps
                    .Where(m => m.input != ProductType.None
                        && t.Products.Any(p => p.type == m.input && p.collectionSource == chain.building && p.map == chain.map))
                    .Select(m => $"{chain.ID} step {m.step} asks for {m.input}, which only this building yields"));
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_mission_asks_for_goods_the_player_can_have_on_that_map_by_then()
    {
        var problems = new List<string>();
        foreach (BuildingMissionProfile chain in t.Missions)
        {
            BuildingProfile building = t.Buildings.First(b => b.type == chain.building && b.map == chain.map);
            // The earliest level at which the chain can begin. A building that is never unlocked
            // has int.MaxValue here, which lets each good pass; the fact about maps and buildings
            // reports that case.
            int reached = t.BuildingUnlockLv[building.ID];
            foreach (BuildingMission mission in chain.missionSteps.Skip(1))
            {
                // A running maximum, because steps are played in order and a later step cannot
                // come at a lower level. For a building unlocked at 5 with steps requiring 3, 8
                // and 6, the goods are checked at levels 5, 8 and 8.
                reached = Math.Max(reached, mission.prerequisites.playerLevel);
                Check(chain, mission, reached);
            }
            foreach (BuildingMission mission in chain.poolMissions)
            {
                // Each pool mission starts from the level at the end of the chain and does not
                // raise it for the next one, so a high requirement on one pool row cannot hide
                // goods that come too early in another.
                Check(chain, mission, Math.Max(reached, mission.prerequisites.playerLevel));
            }
        }
        Assert.Empty(problems);

        void Check(BuildingMissionProfile chain, BuildingMission mission, int lv)
        {
            if (mission.input == ProductType.None)
            {
                return;
            }
            // A product missing from the table leaves had at its default, so its level is 0 and
            // the message says "never". Goods first had at exactly the checked level pass.
            if (!t.ProductLv.TryGetValue(mission.input, out (int Lv, MapType Map) had) || had.Lv > lv)
            {
                problems.Add($"{chain.ID} step {mission.step} (level {lv}) asks for {mission.input}, first had at {(had.Lv == 0 ? "never" : "level " + had.Lv)}");
            }
            else if (chain.map != MapType.Common && had.Map != MapType.Common && had.Map != chain.map)
            {
                // Common on either side passes: shared goods may be asked for on any map, and
                // shared chains may ask for goods of any map. What fails is, for instance, a TX
                // chain that wants a KS good.
                problems.Add($"{chain.ID} step {mission.step} asks for {mission.input}, which comes from {had.Map}");
            }
        }
    }

    [Fact]
    public void Every_step_can_be_served_by_a_vehicle_the_player_can_own_and_every_good_be_collected()
    {
        VehiclesController fleet = VehiclesController.Instance!;
        // Each draw is spread into pairs of rank and chance; a rank counts as drawable once any
        // draw gives it a chance above zero.
        var drawable = t.Draws.SelectMany(d => new[] { (VehicleRank.N, d.p_N), (VehicleRank.R, d.p_R), (VehicleRank.SR, d.p_SR) })
            .Where(r => r.Item2 > 0).Select(r => r.Item1).ToHashSet();
        // Ownable means given at the start or of a rank that can be drawn. Vehicles that are only
        // granted by an offer do not count, so no step may depend on a purchase.
        List<VehicleProfile> ownable = t.Vehicles.Where(v => v.isDefault || drawable.Contains(v.rank)).ToList();
        List<VehicleProfile> defaults = t.Vehicles.Where(v => v.isDefault).ToList();
        var problems = new List<string>();
        foreach (BuildingMissionProfile chain in t.Missions)
        {
            foreach (BuildingMission mission in chain.missionSteps.Skip(1).Concat(chain.poolMissions))
            {
                // Both parts are needed: the step must allow the vehicle's rank, and the
                // controller must accept the vehicle for the mission.
                bool served = ownable.Any(v => mission.allowVehicleRanks.Contains(v.rank) && fleet.isVehicleFor(v.ID, mission));
                if (!served)
                {
                    problems.Add($"{chain.ID} step {mission.step} ({mission.missionType} {mission.input}): no vehicle the player can own serves it");
                }
                // Steps that open the next maps never wait for a lucky draw: a vehicle of the first start serves them.
                if (mission.missionType != BuildingMissionType.Rescue && !defaults.Any(v => mission.allowVehicleRanks.Contains(v.rank) && fleet.isVehicleFor(v.ID, mission)))
                {
                    problems.Add($"{chain.ID} step {mission.step} ({mission.missionType} {mission.input}): no vehicle of the first start serves it");
                }
            }
        }
        foreach (ProductProfile product in t.Products.Where(p => p.collectionSource != BuildingType.None))
        {
            // Collecting is matched by goods type, without a rank limit, and must work with the
            // first vehicles, since a good nobody can fetch would block the missions that ask for
            // it.
            if (!defaults.Any(v => fleet.isVehicleFor(v.ID, product.goodsType)))
            {
                problems.Add($"no vehicle of the first start collects {product.type} ({product.goodsType})");
            }
        }
        // Every vehicle type comes in the three ranks.
        foreach (VehicleType type in Enum.GetValues<VehicleType>().Where(v => v != VehicleType.None))
        {
            foreach (VehicleRank rank in new[] { VehicleRank.N, VehicleRank.R, VehicleRank.SR })
            {
                if (!t.Vehicles.Any(v => v.type == type && v.rank == rank))
                {
                    problems.Add($"no {rank} model of {type}");
                }
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Vehicle_levels_lines_storage_tax_and_draws_are_complete_tables()
    {
        foreach (VehicleRank rank in new[] { VehicleRank.N, VehicleRank.R, VehicleRank.SR })
        {
            List<VehicleLevelProfile> levels = t.VehicleLevels.Where(l => l.rank == rank).OrderBy(l => l.lv).ToList();
            Assert.Equal(Enumerable.Range(1, levels.Count), levels.Select(l => l.lv));
            // Together with the next assert this means that the one level without an upgrade is
            // the last. For a rank without rows the number check above passes on two empty
            // sequences, and this assert is the one that fails.
            Assert.Single(levels, l => !l.canUpgrade);
            Assert.False(levels[^1].canUpgrade);
            Assert.All(levels.Take(levels.Count - 1), l => Assert.True(l.upgradeCost.coins > 0 && l.upgradeCost.fragAmounts.Count > 0, l.ID));
            // Skip(1).Zip pairs each level with the one below it, so First is the higher level.
            // Equal values pass: capacities 10, 12, 12 are fine, 10, 12, 11 are not.
            Assert.All(levels.Skip(1).Zip(levels), p => Assert.True(p.First.capacity >= p.Second.capacity && p.First.speedUp >= p.Second.speedUp, p.First.ID));
        }
        // Both sides are sorted, so each enum value needs exactly one line profile, in any table
        // order. A new ManufactureType fails here until it has its row.
        Assert.Equal(Enum.GetValues<ManufactureType>().OrderBy(l => l), t.Lines.Select(l => l.type).OrderBy(l => l));
        foreach (ManufactureLevelProfile line in t.Lines)
        {
            // Keep init ahead of getLevel and the level checks. It runs on the fixture's shared
            // profile object, not on a copy.
            line.init();
            Assert.Equal(Enumerable.Range(1, line.levels.Count), line.levels.Select(l => l.lv).OrderBy(lv => lv));
            Assert.False(line.getLevel(line.levels.Count).canUpgrade);
            // Its plant is a factory building on some map.
            Assert.Contains(t.Buildings, b => b.type == line.location && b.functionType == BulidingFunctionType.Special);
            Assert.Contains(t.Recipes, r => r.manufactureType == line.type);
        }
        List<StorageLevel> storage = t.Storage.levels.OrderBy(l => l.lv).ToList();
        Assert.Equal(Enumerable.Range(1, storage.Count), storage.Select(l => l.lv));
        Assert.False(storage[^1].canUpgrade);
        // Storage has to grow with each level, unlike vehicle capacity above, where equal
        // neighbours pass.
        Assert.All(storage.Skip(1).Zip(storage), p => Assert.True(p.First.capacity > p.Second.capacity));

        // Residences pay tax at every level their chains can give them, level 0 (not built) included.
        int topResidenceLv = t.Missions.Where(m => t.Buildings.Any(b => b.type == m.building && b.map == m.map && b.functionType == BulidingFunctionType.Residential))
            .SelectMany(m => m.missionSteps).Select(s => s.rewards.buildingLv).Max();
        foreach (MapType map in Maps)
        {
            for (int lv = 0; lv <= topResidenceLv; lv++)
            {
                // Exactly one row per map and level: a second row would make the tax ambiguous, a
                // missing one would leave a residence without any.
                Assert.Single(t.Tax.taxProfiles, r => r.map == map && r.buildingLv == lv);
            }
        }
        // A roll of 1 still lands in a rank: the odds leave no gap.
        Assert.All(t.Draws, d => Assert.True(d.p_N + d.p_R + d.p_SR > 1f, d.ID));
        Assert.All(t.Draws, d => Assert.True(d.currencyAmount.type is CurrencyType.Key or CurrencyType.Diamond && d.currencyAmount.amount > 0, d.ID));
    }

    [Fact]
    public void The_shop_tables_hold_together()
    {
        // ToDictionary throws on a repeated key, so two fragments with the same ID fail the fact
        // right here.
        var fragments = t.Fragments.ToDictionary(f => f.ID);
        var problems = new List<string>();

        // Treasure boxes: every rank has one profile (daily rewards may name any), and no entry asks for more kinds
        // of a rank than there are fragments of it.
        foreach (TreasureBoxRank rank in Enum.GetValues<TreasureBoxRank>())
        {
            if (t.TreasureBoxes.boxProfiles.Count(b => b.rank == rank) != 1)
            {
                problems.Add($"treasure box rank {rank} has no single profile");
            }
        }
        foreach (TreasureBoxProfile box in t.TreasureBoxes.boxProfiles)
        {
            // Entries are grouped by rank because a box may list a rank more than once, and the
            // entries then draw on the same fragments: maxima of 3 and 2 need five different
            // kinds.
            foreach (IGrouping<FragmentRank, TBFragmentCount> entries in box.frags.GroupBy(f => f.fragRank))
            {
                int kinds = t.Fragments.Count(f => f.rank == entries.Key);
                if (entries.Sum(e => e.max_subFragTypes) > kinds)
                {
                    problems.Add($"box {box.rank} asks for more {entries.Key} fragment kinds than the {kinds} there are");
                }
            }
            // The amount may start at 0, but an entry needs at least one kind. The chance must be
            // above 0 and at most 1.
            problems.AddRange(box.frags.Where(f => f.min < 0 || f.max < f.min || f.min_subFragTypes < 1 || f.max_subFragTypes < f.min_subFragTypes || f.probability is <= 0f or > 1f)
                .Select(f => $"box {box.rank}: fragment entry {f.fragRank} out of order"));
            problems.AddRange(box.currencies.Where(c => c.type is not (CurrencyType.Coin or CurrencyType.Diamond or CurrencyType.Key) || c.min < 0 || c.max < c.min)
                .Select(c => $"box {box.rank}: currency entry {c.type} out of order"));
            // A category the box promises must be reachable through its own entries: some fragment
            // needs both that category and a rank the box lists.
            problems.AddRange(box.fragCategories.Where(c => !t.Fragments.Any(f => f.category == c.category && box.frags.Any(e => e.fragRank == f.rank)))
                .Select(c => $"box {box.rank} needs category {c.category}, which no fragment of its ranks has"));
            if (box.unlockReq <= 0 || box.unlockMinutes <= 0)
            {
                problems.Add($"box {box.rank} has no price or opening time");
            }
        }

        // Fragment packs: the tutorial's pack exists, every pack's chances add up to 1, and a pack ID never names
        // another save entry (each pack is saved under its ID).
        if (t.FragPacks.fragPurchases.All(p => p.ID != FragPurchaseController.TutorialPackID))
        {
            problems.Add($"no fragment pack {FragPurchaseController.TutorialPackID}");
        }
        foreach (FragPurchase pack in t.FragPacks.fragPurchases)
        {
            float sum = pack.frags.Sum(f => f.probability);
            // The tolerance absorbs float rounding: three chances of 0.33333 pass, three of 0.33
            // add up to 0.99 and fail. Single chances must be above zero, so an entry that could
            // not be drawn is refused as well.
            if (pack.frags.Count == 0 || Math.Abs(sum - 1f) > 1e-4f || pack.frags.Any(f => f.probability <= 0f || f.fragAmount.amount <= 0))
            {
                problems.Add($"fragment pack {pack.ID}: chances add up to {sum.ToString(CultureInfo.InvariantCulture)}");
            }
            // Driver offers are compared separately, because their IDs come from a table and not
            // from the fixed names of the save.
            if (!GameSave.IsFreeEntryName(pack.ID) || t.DriverOffers.driverPurchases.Any(d => d.ID == pack.ID))
            {
                problems.Add($"fragment pack {pack.ID} is named like another save entry");
            }
            // A quota of -1 or any positive number passes; 0 and anything below -1 are refused.
            if (pack.price_currency.type is not (CurrencyType.Diamond or CurrencyType.Free or CurrencyType.AD) || pack.dailyQuota is 0 or < -1)
            {
                problems.Add($"fragment pack {pack.ID}: the page sells packs for diamonds, free or an ad, with a quota");
            }
        }
        // The controller must know as many packs as the table has rows, so a pack lost or merged
        // while loading shows up here.
        Assert.Equal(t.FragPacks.fragPurchases.Count, FragPurchaseController.Instance!.getAllProfiles().Count);

        // The daily shop: fragment offers name a rank with an upgrade fragment, vehicle offers a rank with vehicles.
        foreach (DailyShopProduct offer in t.DailyShop.products)
        {
            // The rank is plain text whose meaning depends on the offer type, so each arm parses
            // it with a different enum. The amount is only tested for Frag offers, and a type
            // without an arm is refused.
            bool ok = offer.type switch
            {
                DailyShopProductType.Frag => Enum.TryParse(offer.rank, out FragmentRank fr) && VehiclesController.UpgradeFragName.ContainsKey(fr) && offer.amount > 0,
                DailyShopProductType.VehicleDraw => Enum.TryParse(offer.rank, out VehicleRank vr) && t.Vehicles.Any(v => v.rank == vr),
                DailyShopProductType.FragDraw => Enum.TryParse(offer.rank, out FragPurchaseRank _),
                _ => false,
            };
            if (!ok || offer.contentMultiplier < 1 || offer.price.type is not (CurrencyType.Coin or CurrencyType.Diamond or CurrencyType.Key or CurrencyType.AD))
            {
                problems.Add($"daily offer {offer.category} {offer.type} {offer.rank} cannot be granted or priced");
            }
        }

        // Conversion tiers pay a balance or an ad and give a balance; every item type is on a page and priced.
        problems.AddRange(t.Shop.currencyConversion.GroupBy(c => c.tier).Where(g => g.Count() > 1).Select(g => $"tier {g.Key} repeated"));
        // An ad can only be paid, not given, and counts as exactly one: a tier costing 2 ads
        // fails. Both amounts must be above zero.
        problems.AddRange(t.Shop.currencyConversion
            .Where(c => c.from.type is not (CurrencyType.Coin or CurrencyType.Diamond or CurrencyType.Key or CurrencyType.AD)
                        || c.to.type is not (CurrencyType.Coin or CurrencyType.Diamond or CurrencyType.Key) || c.from.amount <= 0 || c.to.amount <= 0
                        || (c.from.type == CurrencyType.AD && c.from.amount != 1))
            .Select(c => $"tier {c.tier} converts {c.from} to {c.to}"));
        foreach (ItemProfile item in t.Items)
        {
            ShopItemProfile? type = t.Shop.shopItemProfiles.FirstOrDefault(s => s.typeID == item.typeID);
            if (type == null || !t.Shop.itemTypeOrder.Contains(item.typeID))
            {
                problems.Add($"item {item.ID} is of type {item.typeID}, which has no price or page");
            }
            else if (type.unlockType == CurrencyType.Fragment ? !fragments.ContainsKey(item.fragID) || item.price <= 0 : item.price < 0 && type.price < 0)
            {
                // An item paid in fragments needs a known fragment and a price above zero. For
                // other types the item's own price or the type's price has to be zero or more: an
                // item price of -1 with a type price of 50 passes, while -1 with -1 fails.
                problems.Add($"item {item.ID} has no price it can be bought for");
            }
        }
        Assert.True(t.Shop.numItemsPerPage > 0);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_offers_form_one_chain_from_the_start_offer_with_their_pictures_and_sponsor_rewards_can_be_given()
    {
        List<PromotionalIAP> offers = t.Promotions.promotionalIAPs;
        // Offers are looked up by productID from here on; a repeated ID makes ToDictionary throw
        // before any check runs.
        var byID = offers.ToDictionary(o => o.productID);
        var problems = new List<string>();
        List<PromotionalIAP> starts = offers.Where(o => o.startPoint).ToList();
        if (starts.Count != 1)
        {
            problems.Add($"{starts.Count} start offers; the chain has one");
        }
        if (!offers.Any(o => o.endPoint))
        {
            problems.Add("no end point: the chain would never start again");
        }
        int cap = t.Levels.playerLevels.Max(l => l.lv);
        foreach (PromotionalIAP offer in offers)
        {
            // A follower is named by its suffix alone, and the shared prefix is put in front to
            // get the productID.
            problems.AddRange(offer.boughtUnlockIDSuffixes.Concat(offer.unboughtUnlockIDSuffixes)
                .Where(s => !byID.ContainsKey(PromotionalIAPController.UnlockIDPrefix + s))
                .Select(s => $"offer {offer.productID} is followed by {PromotionalIAPController.UnlockIDPrefix + s}, which does not exist"));
            // The running time is cut to whole minutes, so half a minute counts as 0 and is
            // refused. The discount must lie strictly between 0 and 100, and the required level
            // may equal the level cap but not exceed it.
            if ((int)offer.time_mins_expiry < 1 || offer.offPercentage is <= 0 or >= 100 || offer.requestPlayerLv > cap)
            {
                problems.Add($"offer {offer.productID} lasts {offer.time_mins_expiry} min, shows {offer.offPercentage}% off, needs level {offer.requestPlayerLv}");
            }
            // Any one kind of content is enough, so an offer of a single vehicle passes;
            // currencies and fragments that are listed must have an amount above zero.
            if (offer.vehicleIDs.Count + offer.currencies.Count + offer.frags.Count == 0 || offer.currencies.Any(c => c.amount <= 0) || offer.frags.Any(f => f.amount <= 0))
            {
                problems.Add($"offer {offer.productID} grants nothing or a zero amount");
            }
        }
        // Every offer can be reached from the start offer.
        var reached = new HashSet<string>();
        // A breadth-first walk along both kinds of follower, bought and not bought. Without a
        // start offer the queue is empty and each offer is reported as never unlocked.
        var open = new Queue<PromotionalIAP>(starts);
        while (open.TryDequeue(out PromotionalIAP? o))
        {
            // Add returns false for an offer already visited. This is what ends the walk when
            // followers lead back to an earlier offer.
            if (reached.Add(o.productID))
            {
                foreach (string s in o.boughtUnlockIDSuffixes.Concat(o.unboughtUnlockIDSuffixes))
                {
                    // An unknown follower is skipped, as the loop above has already reported it.
                    if (byID.TryGetValue(PromotionalIAPController.UnlockIDPrefix + s, out PromotionalIAP? next))
                    {
                        open.Enqueue(next);
                    }
                }
            }
        }
        problems.AddRange(offers.Where(o => !reached.Contains(o.productID)).Select(o => $"offer {o.productID} is never unlocked"));
        // One picture row per offer, naming pictures.
        List<PromotionUIProfile> pictures = t.PromotionPictures.promotions;
        // Counted from both sides: each offer needs one picture row, and the next check refuses
        // rows for offers that do not exist.
        problems.AddRange(offers.Where(o => pictures.Count(p => p.productID == o.productID) != 1).Select(o => $"offer {o.productID} needs exactly one picture row"));
        problems.AddRange(pictures.Where(p => !byID.ContainsKey(p.productID)).Select(p => $"pictures for {p.productID}, which is no offer"));
        problems.AddRange(pictures.Where(p => p.spr_thumbnailIcon.Length == 0 || p.spr_banner.Length == 0).Select(p => $"offer {p.productID} lacks a thumbnail or a banner"));
        // Sponsor rewards: a currency with a counter to fly to, or a product amount the first storage holds.
        int firstStorage = t.Storage.levels.Min(l => l.lv) is int lv1 ? t.Storage.levels.First(l => l.lv == lv1).capacity : 0;
        // The largest storage ratio of any real good, so the check below holds whichever product
        // is given. Currency goods are left out because they do not go into storage.
        int ratio = t.Products.Where(p => p.goodsType != GoodsType.Currency).Max(p => p.storageRatio);
        foreach (InterstialRewardsOption option in t.InterstitialRewards.rewards)
        {
            // A products_min of 1 or more marks a product reward, and its currency is then not
            // looked at; otherwise the currency must be valid. At most 4 products with a ratio of
            // 5 take 20 units, which the first storage has to hold.
            if (option.products_min >= 1 ? option.products_max < option.products_min || option.products_max * ratio > firstStorage
                : option.currency.amount <= 0 || option.currency.type is not (CurrencyType.Coin or CurrencyType.Diamond or CurrencyType.Key))
            {
                problems.Add($"sponsor reward {option.currency.type} {option.currency.amount} / products {option.products_min}-{option.products_max}");
            }
        }
        Assert.Empty(problems);
    }
}
