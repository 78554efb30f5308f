/*
 * Plays the game greedily, one action at a time. The caller repeats ActOnce until it returns
 * false; each call tries claims, missions, orders, producers and spending in turn and stops at the
 * first that succeeds. Wanted works out the shortage of each product and steers both the factory
 * orders and the trips to producers. Game state is read afresh from the controllers, so the scene
 * must be loaded first; the player itself keeps only its counters, the unlocked maps and the map
 * it last looked at. When no action is left, AnythingPending tells whether waiting can help.
 */
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Economy.Tax;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.Maps;

namespace Pelmora.Playtest;

/// <summary>
/// An attentive player: at every check-in claims what is done, sends vehicles to missions and producers, queues
/// and harvests orders, and spends on upgrades and draws when affordable. It acts only through the controllers'
/// public operations, the ones the pages call, and looks at the city one map at a time as the screen does.
/// </summary>
internal sealed class Player
{
    /// <summary>Raw goods kept in stock beyond what the missions ask for, while storage has room.</summary>
    private const int RawBuffer = 10;

    /// <summary>Made goods kept in stock beyond what the missions ask for.</summary>
    private const int MadeBuffer = 4;

    /// <summary>
    /// CollectionSources follows this order, so producers on earlier maps are considered first.
    /// </summary>
    private static readonly MapType[] Maps = { MapType.TX, MapType.KS, MapType.MN };

    /// <summary>
    /// Starts with TX; the others arrive through OnMapUnlocked, which the run calls when a level
    /// unlock is claimed. CollectionSources leaves out maps missing here.
    /// </summary>
    private readonly HashSet<MapType> unlockedMaps = new() { MapType.TX };

    private MapType lookingAt = MapType.TX;

    /// <summary>The map on screen: the maps controller's when the scene has one.</summary>
    public MapType CurrentMap => MapsController.Instance?.currentMapType() ?? lookingAt;

    /// <summary>
    /// Running total over the whole run, not per day.
    /// </summary>
    public int MissionsDone { get; private set; }

    public int Draws { get; private set; }

    /// <summary>
    /// Counts hired drivers as well as storage, line and vehicle upgrades; draws and decomposed
    /// copies are not included.
    /// </summary>
    public int Upgrades { get; private set; }

    public IReadOnlyCollection<MapType> UnlockedMaps => unlockedMaps;

    /// <summary>
    /// These controllers must exist in the scene, and the "!" only silences the compiler. Factory,
    /// Storage and DrawsController below may be null, and the actions that need them then report
    /// that nothing was done.
    /// </summary>
    private static GameController Game => GameController.Instance!;
    private static BuildingsController Buildings => BuildingsController.Instance!;
    private static BuildingMissionsController Missions => BuildingMissionsController.Instance!;
    private static VehiclesController Vehicles => VehiclesController.Instance!;
    private static DriversController Drivers => DriversController.Instance!;
    private static ProductsController Products => ProductsController.Instance!;
    private static ManufactureController? Factory => ManufactureController.Instance;
    private static StorageController? Storage => StorageController.Instance;
    private static VehicleDrawController? DrawsController => VehicleDrawController.Instance;

    public void OnMapUnlocked(MapType map) => unlockedMaps.Add(map);

    /// <summary>Switches the screen to a map, as the map page does; collections start on the map on screen.</summary>
    private void LookAt(MapType map)
    {
        // Remembered even when a maps controller exists, as the fallback for CurrentMap. The map
        // is loaded only when it differs from the one on screen.
        lookingAt = map;
        if (MapsController.Instance is { } maps && maps.currentMapType() != map)
        {
            maps.loadMap(map, 0f, null);
        }
    }

    /// <summary>One action, the most useful one available; false when there was nothing to do.</summary>
    public bool ActOnce()
    {
        // The first success ends the chain, and the next call starts again from the top. With a
        // finished mission and enough money for a driver, one call claims the mission, and the
        // driver is considered only once the steps before Spend find nothing. Claims come first so
        // that the goods they bring in are counted by the later steps.
        return ClaimMissions() || ClaimCollections() || HarvestOrders() || SendToMissions() || QueueOrders()
            || SendToProducers() || Spend();
    }

    /// <summary>Something will change by waiting: a job or order runs, or a producer the player can serve comes due.</summary>
    public bool AnythingPending()
    {
        if (Vehicles.getAllVehicleJobData().Values.Any(j => j.isWorking))
        {
            return true;
        }
        if (Factory is { } factory && Enum.GetValues<ManufactureType>().Any(line =>
                factory.getAllManufactureStatus(line).Any(o => o.state != ManufactureState.Completed)))
        {
            return true;
        }
        DateTime now = Pelmora.Engine.Timing.GameTime.Now;
        // Only a collection time still ahead counts. A producer that is already due but was not
        // served gives no reason to wait, and one for which no suitable vehicle is owned cannot be
        // served when its time comes.
        return CollectionSources().Any(s => Products.getNextCollectionTime(s.Product.type) > now && OwnsVehicleFor(s.Product.goodsType));
    }

    // ---- claims ----

    private bool ClaimMissions()
    {
        // Loops over a copy, so the loop stays valid if finishMission changes the collection.
        foreach (BuildingMissionData data in Missions.getAllMissionData().Values.ToList())
        {
            if (Missions.isWorkingMissionDone(data) && Missions.finishMission(data.mapType, data.bulidingType))
            {
                MissionsDone++;
                return true;
            }
        }
        return false;
    }

    private bool ClaimCollections()
    {
        foreach (VehicleJobData job in Vehicles.getWaitForCompleteJobs(VehicleJobType.ResourceCollection))
        {
            ProductProfile? profile = Products.getProductProfile(job.product);
            if (profile == null)
            {
                continue;
            }
            // Asks for room for one unit, not for the whole delivery: with a ratio of 2, free
            // storage of 1 leaves the job waiting and 2 claims it. Goods with ratio 0 take no
            // storage and are claimed regardless.
            if (profile.storageRatio > 0 && FreeStorage() < profile.storageRatio)
            {
                continue;
            }
            Vehicles.claimResources(job);
            return true;
        }
        return false;
    }

    private bool HarvestOrders()
    {
        if (Factory is not { } factory)
        {
            return false;
        }
        foreach (ManufactureType line in Enum.GetValues<ManufactureType>())
        {
            foreach (ManufactureStatus order in factory.getAllManufactureStatus(line).ToList())
            {
                if (order.state != ManufactureState.Completed)
                {
                    continue;
                }
                ManufactureProfile? recipe = factory.getManufactureProfile(order.product);
                // Unlike a collection, an order needs room for its full output. The harvest comes
                // last in the condition, so it is tried only once the room is there.
                if (recipe != null && FreeStorage() >= Products.getStorageNeeded(order.product, recipe.output.amount)
                    && factory.harvestManufacture(order))
                {
                    return true;
                }
            }
        }
        return false;
    }

    // ---- vehicles ----

    private bool SendToMissions()
    {
        if (!Drivers.hasAnyAvailableDrivers())
        {
            return false;
        }
        foreach (BuildingMissionData data in Missions.getAllMissionData().Values)
        {
            if (!Missions.isWorkingOnMission(data) || Missions.isWorkingMissionDone(data) || !PageShowsMission(data))
            {
                continue;
            }
            BuildingMission? mission = Missions.getBuildingMission(data.mapType, data.bulidingType);
            if (mission == null || mission.missionType == BuildingMissionType.None)
            {
                continue;
            }
            bool needsGoods = mission.input != ProductType.None;
            if (needsGoods)
            {
                // A mission that needs goods can take further vehicles while input is still
                // missing and some is in stock. One without goods gets a single vehicle, as the
                // branch below skips it once any is assigned.
                if (Missions.getRemainingInputNeeded(data) <= 0 || Products.getProductsOwned(mission.input) <= 0)
                {
                    continue;
                }
            }
            else if (data.subVehicleIDs.Count > 0)
            {
                continue;
            }
            // For goods the largest capacity wins and speed breaks ties. Without goods the first
            // key is 0 for every copy, so speed alone decides.
            SubVehicleData? copy = Vehicles.getSubVehiclesFor(mission, false, false)
                .OrderByDescending(c => needsGoods ? Vehicles.getSubVehicleLevelProfile(c.subID).capacity : 0)
                .ThenByDescending(c => Vehicles.getSubVehicleLevelProfile(c.subID).speedUp)
                .FirstOrDefault();
            if (copy == null)
            {
                continue;
            }
            // The mission page is opened from the building, on its own map.
            if (data.mapType != MapType.Common)
            {
                LookAt(data.mapType);
            }
            // A refused assignment moves on to the next mission, with the screen left on the map
            // just opened.
            if (Vehicles.assignMission(copy.subID, data))
            {
                return true;
            }
        }
        return false;
    }

    private bool SendToProducers()
    {
        if (!Drivers.hasAnyAvailableDrivers())
        {
            return false;
        }
        // Worked out once per call. Since a call sends at most one vehicle, the next one sees that
        // load as incoming and does not ask for the same goods twice.
        Dictionary<ProductType, int> wanted = Wanted();
        DateTime now = Pelmora.Engine.Timing.GameTime.Now;
        foreach (Source source in CollectionSources())
        {
            ProductProfile product = source.Product;
            if (Products.getNextCollectionTime(product.type) > now)
            {
                continue;
            }
            bool isTax = product.goodsType == GoodsType.Currency;
            // Tax is currency and never appears in the wanted goods, so it skips this test and is
            // checked against computeTax further down.
            if (!isTax && wanted.GetValueOrDefault(product.type) <= 0)
            {
                continue;
            }
            // Done before a vehicle is picked, so the screen may change map even when nothing is
            // sent.
            LookAt(source.Map);
            SubVehicleData? copy = Vehicles.getSubVehiclesFor(product.type, false, false)
                .OrderByDescending(c => Vehicles.getSubVehicleLevelProfile(c.subID).capacity)
                .FirstOrDefault();
            if (copy == null)
            {
                continue;
            }
            int load = Vehicles.getSubVehicleLevelProfile(copy.subID).capacity;
            // Reserves room for the loads already under way, then for the part of this load that
            // is wanted. With 30 free, 10 incoming, capacity 12, 7 wanted and a ratio of 2, it
            // compares 20 with 7 * 2 = 14 and sends the vehicle. The index cannot miss, because
            // the earlier test let through only products with a positive amount.
            if (!isTax && FreeStorage() - IncomingStorage() < Math.Min(load, wanted[product.type]) * product.storageRatio)
            {
                continue;
            }
            // Avoids a trip for no tax. Without a tax controller the amount cannot be checked and
            // the trip is tried anyway.
            if (isTax && TaxController.Instance is { } tax && tax.computeTax(source.Map) <= 0)
            {
                continue;
            }
            if (Vehicles.collectResources(copy.subID, source.Building))
            {
                return true;
            }
        }
        return false;
    }

    // ---- the factories ----

    private bool QueueOrders()
    {
        if (Factory is not { } factory)
        {
            return false;
        }
        Dictionary<ProductType, int> wanted = Wanted();
        // Largest shortage first. A product that is locked or cannot be made now is passed over,
        // so a smaller shortage can still be queued.
        foreach ((ProductType product, int amount) in wanted.OrderByDescending(w => w.Value))
        {
            if (amount <= 0 || !factory.isManufactureUnlocked(product) || !factory.canManufacture(product, false))
            {
                continue;
            }
            if (factory.manufacture(product) != null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// What the player wants more of: the goods the working missions still ask for, the inputs of made goods that
    /// are short, and a small buffer of everything the city can yield while storage has room. Stock, loads on their
    /// way and queued orders count against it.
    /// </summary>
    private Dictionary<ProductType, int> Wanted()
    {
        // Gathers gross demand in want, then turns it into net shortages, which are returned. A
        // zero or negative amount means the product is covered, so callers must test for more than
        // 0.
        var want = new Dictionary<ProductType, int>();
        foreach (BuildingMissionData data in Missions.getAllMissionData().Values)
        {
            if (!Missions.isWorkingOnMission(data) || Missions.isWorkingMissionDone(data) || !PageShowsMission(data))
            {
                continue;
            }
            BuildingMission? mission = Missions.getBuildingMission(data.mapType, data.bulidingType);
            if (mission != null && mission.input != ProductType.None)
            {
                // Missions asking for the same product add up: 10 and 5 left to deliver make 15.
                want[mission.input] = want.GetValueOrDefault(mission.input) + Math.Max(0, Missions.getRemainingInputNeeded(data));
            }
        }
        // True when at least 40 percent of the storage is free: of 100, 40 free is enough and 39
        // is not. Below that only mission goods and their inputs are wanted, so buffers do not
        // fill the last room.
        bool roomy = Capacity() > 0 && FreeStorage() * 10 >= Capacity() * 4;
        if (roomy)
        {
            foreach (Source source in CollectionSources())
            {
                if (source.Product.goodsType != GoodsType.Currency)
                {
                    // The buffer is a floor, not an addition: a mission need of 3 is raised to 10,
                    // one of 15 stays 15.
                    want[source.Product.type] = Math.Max(want.GetValueOrDefault(source.Product.type), RawBuffer);
                }
            }
            if (Factory is { } f)
            {
                foreach (ProductType made in f.getAllUnlockedManufactures(BuildingType.None))
                {
                    want[made] = Math.Max(want.GetValueOrDefault(made), MadeBuffer);
                }
            }
        }

        // Subtract what is owned, on its way or queued; then add the inputs of made goods still short, twice over
        // for goods made of made goods.
        var net = new Dictionary<ProductType, int>();
        foreach ((ProductType product, int amount) in want)
        {
            // For example, 15 wanted with 6 owned and 4 on their way leaves 5; a surplus gives a
            // negative number.
            net[product] = amount - Products.getProductsOwned(product) - Incoming(product);
        }
        for (int depth = 0; depth < 2 && Factory is { } factory; depth++)
        {
            // The copy allows adding entries inside the loop. Inputs added in the first pass are
            // visited in the second, which is how the inputs of a made input are reached.
            foreach ((ProductType product, int shortBy) in net.ToList())
            {
                ManufactureProfile? recipe = factory._map_productType_profile.GetValueOrDefault(product);
                if (shortBy <= 0 || recipe == null || !factory.isManufactureUnlocked(product))
                {
                    continue;
                }
                // Rounds up to whole orders: 5 short at 2 per order is (5 + 2 - 1) / 2 = 3 orders.
                int orders = (shortBy + recipe.output.amount - 1) / recipe.output.amount;
                foreach (ProductAmount input in recipe.inputs)
                {
                    // Three orders using 4 each need 12; with 3 owned and 2 incoming, 7 are short.
                    // The larger of this and the present entry is kept, since the second pass
                    // meets the same product again and adding would count its inputs twice.
                    int need = orders * input.amount - Products.getProductsOwned(input.product) - Incoming(input.product);
                    net[input.product] = Math.Max(net.GetValueOrDefault(input.product), need);
                }
            }
        }
        return net;
    }

    /// <summary>
    /// Goods that will arrive without further action: the loads of working collection jobs plus the
    /// output of orders for the product. Orders count in any state, including completed ones not
    /// yet harvested, so two orders of 3 add 6.
    /// </summary>
    private int Incoming(ProductType product)
    {
        int sum = Vehicles.getAllVehicleJobData().Values
            .Where(j => j.jobType == VehicleJobType.ResourceCollection && j.isWorking && j.product == product)
            .Sum(j => j.deliveryAmount);
        if (Factory is { } factory)
        {
            ManufactureProfile? recipe = factory._map_productType_profile.GetValueOrDefault(product);
            if (recipe != null)
            {
                sum += factory.getAllManufactureStatus(recipe.manufactureType).Count(o => o.product == product) * recipe.output.amount;
            }
        }
        return sum;
    }

    // ---- spending ----

    private bool Spend()
    {
        // Tried in order of preference, and only when no other kind of action was possible. A
        // success ends the chain, so money goes to drivers before storage, and to vehicle upgrades
        // last.
        return HireDrivers() || UpgradeStorage() || UpgradeLines() || Draw() || Decompose() || UpgradeVehicles();
    }

    private bool HireDrivers()
    {
        foreach (DriverPurchase offer in Drivers.getAllProfilesSorted())
        {
            // Skips offers paid by watching an ad, drivers already active and those whose
            // prerequisite is still locked.
            if (offer.unlockType == DriverPurchaseType.Ad || Drivers.isDriverActivated(offer.ID) || !Drivers.isPrerequisiteUnlocked(offer.ID))
            {
                continue;
            }
            if (Drivers.isLevelEnoughToPurchase(offer.ID, 0) && Drivers.hasEnoughCurrencyToPurchase(offer.ID, 0)
                && Drivers.purchaseDriver(offer.ID, 0))
            {
                Upgrades++;
                return true;
            }
        }
        return false;
    }

    private bool UpgradeStorage()
    {
        // Upgrades only when at least half of the storage is in use: of 100, 50 free allows it and
        // 51 does not.
        if (Storage is not { } storage || !storage.canUpgrade() || FreeStorage() * 2 > Capacity())
        {
            return false;
        }
        if (storage.upgrade())
        {
            Upgrades++;
            return true;
        }
        return false;
    }

    private bool UpgradeLines()
    {
        if (Factory is not { } factory)
        {
            return false;
        }
        foreach (ManufactureType line in Enum.GetValues<ManufactureType>())
        {
            // A line is worth a slot more when its queue is full.
            if (factory.getManufactureProfiles(line).Any(r => factory.isManufactureUnlocked(r.output.product))
                && !factory.isEnoughtEmptySlots(line) && factory.canUpgrade(line) && factory.upgrade(line))
            {
                Upgrades++;
                return true;
            }
        }
        return false;
    }

    private bool Draw()
    {
        if (DrawsController is not { } draws)
        {
            return false;
        }
        // Listed from most to least preferred. Nothing is saved up for a better draw: when the
        // first is too dear, the next affordable one is taken.
        foreach ((VehicleDrawRank rank, CurrencyType currency) in new[]
                 {
                     (VehicleDrawRank.SR, CurrencyType.Diamond), (VehicleDrawRank.R, CurrencyType.Key),
                     (VehicleDrawRank.R, CurrencyType.Diamond), (VehicleDrawRank.N, CurrencyType.Key),
                 })
        {
            if (!draws._map_ID_profile.TryGetValue(VehicleDrawProfile.GetID(rank, currency), out VehicleDrawProfile? profile))
            {
                continue;
            }
            if (draws.hasEnoughCurrency(profile) && draws.draw(profile) != null)
            {
                Draws++;
                return true;
            }
        }
        return false;
    }

    /// <summary>Spare copies beyond what the drivers can drive are decomposed into upgrade fragments.</summary>
    private bool Decompose()
    {
        List<SubVehicleData> copies = Vehicles.getOwnedSubVehicleData(SubVehicleDataSortMethod.None, null);
        // Keeps four copies more than there are drivers: with 5 drivers, 9 copies stay and a tenth
        // is spare. One copy goes per call, so the count shrinks step by step to that limit.
        int spare = copies.Count - (Drivers.getOwnedDrivers() + 4);
        if (spare <= 0)
        {
            return false;
        }
        // Lowest rank first, then lowest level, among the copies that may be sold.
        SubVehicleData? weakest = copies
            .Where(c => Vehicles.canSell(c.subID))
            .OrderBy(c => (int)Vehicles.getVehicleProfileBySubID(c.subID).rank)
            .ThenBy(c => c.lv)
            .FirstOrDefault();
        if (weakest == null)
        {
            return false;
        }
        Vehicles.sell(weakest.subID);
        return true;
    }

    private bool UpgradeVehicles()
    {
        // Prefers the highest rank and, within it, the lowest level, so copies of the best rank
        // are raised evenly. Only copies whose upgrade is affordable take part.
        SubVehicleData? pick = Vehicles.getOwnedSubVehicleData(SubVehicleDataSortMethod.None, null)
            .Where(c => Vehicles.hasEnoughCurrencyToUpgrade(c.subID))
            .OrderByDescending(c => (int)Vehicles.getVehicleProfileBySubID(c.subID).rank)
            .ThenBy(c => c.lv)
            .FirstOrDefault();
        if (pick == null)
        {
            return false;
        }
        // Success is judged by the level rising on this same object, so it depends on the
        // controller updating the record it handed out rather than a replacement.
        int before = pick.lv;
        Vehicles.upgrade(pick.subID);
        if (pick.lv > before)
        {
            Upgrades++;
            return true;
        }
        return false;
    }

    /// <summary>One line per working mission, for the trace.</summary>
    public IEnumerable<string> DescribeMissions()
    {
        // Produces its lines lazily, reading the state as the caller enumerates. Each unlocked
        // building with mission data gets a line, including those without a current mission, which
        // show as idle.
        foreach (BuildingMissionData data in Missions.getAllMissionData().Values)
        {
            if (!Buildings.isBuildingUnlocked(data.mapType, data.bulidingType))
            {
                continue;
            }
            BuildingMission? mission = Missions.getBuildingMission(data.mapType, data.bulidingType);
            yield return mission == null
                ? $"  {data.ID}: idle at step {data.normalStep}"
                : $"  {data.ID}: step {mission.step} {mission.missionType} {mission.input} {data.inputCollected}/{data.inputAmount} done {data.workingStepDone} vehicles {data.subVehicleIDs.Count} owned {Products.getProductsOwned(mission.input)}";
        }
    }

    // ---- the city as the player sees it ----

    /// <summary>
    /// Whether a tap on the building opens a page with its working mission: a factory opens its factory page, and a
    /// producer or tax office shows its goods or tax once its chain is done.
    /// </summary>
    private static bool PageShowsMission(BuildingMissionData data)
    {
        // SendToMissions and Wanted both apply this rule, so goods are not gathered for a mission
        // the player could not open. An unknown or special building shows none; a collection
        // source shows one only until its normal missions are all done; other buildings always do.
        BuildingProfile? profile = Buildings.getBuildingProfile(data.mapType, data.bulidingType);
        if (profile == null || profile.functionType == BulidingFunctionType.Special)
        {
            return false;
        }
        return !BuildingsController.IsCollectionSource(profile.functionType) || !Missions.areAllNormalMissionsDone(data);
    }

    private readonly record struct Source(MapType Map, BuildingType Building, ProductProfile Product);

    /// <summary>Built producers and tax offices on the unlocked maps.</summary>
    private IEnumerable<Source> CollectionSources()
    {
        foreach (MapType map in Maps)
        {
            if (!unlockedMaps.Contains(map))
            {
                continue;
            }
            foreach (BuildingData data in Buildings.getAllBuildingData().Values)
            {
                // Being unlocked is not enough: a building at level 0 has not been built and
                // yields nothing.
                if (data.mapType != map || !data.unlocked || data.lv < 1)
                {
                    continue;
                }
                // The product lookup decides what counts as a source, so a building without a
                // product on this map is left out.
                ProductProfile? product = Products._map_mapBuildingID_profile.GetValueOrDefault(ProductProfile.GetMapBuildingID(map, data.bulidingType));
                if (product != null)
                {
                    yield return new Source(map, data.bulidingType, product);
                }
            }
        }
    }

    /// <summary>
    /// Looks at ownership only, so a vehicle that is out on a job counts too.
    /// </summary>
    private static bool OwnsVehicleFor(GoodsType goods) =>
        Vehicles.getOwnedSubVehicleData(SubVehicleDataSortMethod.None, null)
            .Any(c => Vehicles.isVehicleFor(Vehicles.getVehicleDataFromSubID(c.subID).vehicleID, goods));

    /// <summary>
    /// Without a storage controller a very large number takes the place of the limit, here and in
    /// FreeStorage, so missing storage does not hold back claims and harvests.
    /// </summary>
    private static int Capacity() => Storage?.getCurrentStorageLimit() ?? int.MaxValue / 2;

    private static int FreeStorage() => Storage?.getAvailableStorage() ?? int.MaxValue / 2;

    /// <summary>Storage the loads on their way will take when claimed.</summary>
    private int IncomingStorage() => Vehicles.getAllVehicleJobData().Values
        .Where(j => j.jobType == VehicleJobType.ResourceCollection && j.isWorking)
        .Sum(j => j.deliveryAmount * (Products.getProductProfile(j.product)?.storageRatio ?? 1));
}
