using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Economy.Tax;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Economy.Vehicles;

/// <summary>
/// Vehicle jobs. Every copy has one job record, idle or holding its current job: a resource collection (fetch a
/// load, then the player claims it into storage) or a building mission (carry input to a building, or do its
/// construction or rescue work). Jobs run on the local date-time and are saved at every change, so a job keeps
/// running while the game is closed; the per-frame check completes whatever is due.
/// </summary>
public sealed partial class VehiclesController
{
    /// <summary>A job was started and its world vehicle sent: copy ID.</summary>
    public static event Action<string>? OnSubVehicleDispatched;

    /// <summary>A working job's time is up: its kind, copy ID. A mission job still holds its load here.</summary>
    public static event Action<VehicleJobType, string>? OnSubVehicleJobTimeReached;

    /// <summary>A claim moved goods of a completed collection into storage: copy ID.</summary>
    public static event Action<string>? OnClaimedResources;

    /// <summary>A job was paid to finish now: copy ID.</summary>
    public static event Action<string>? OnInstantCompleteJob;

    public Dictionary<string, VehicleJobData> _map_subVehicleID_jobData = new();
    public Dictionary<string, IJobVehicle> _map_jobSessionID_vehicle = new();

    // The per-frame walk goes over this list, so event handlers may start other work without breaking it.
    private readonly List<VehicleJobData> _jobsToCheck = new();

    // ---- neighbours of a job; each is replaced by its owner when it joins the scene ----

    /// <summary>Shows dispatches in the city; the city registers its own.</summary>
    public IJobVisualizer jobVisualizer = NoJobVisualizer.Instance;

    /// <summary>The building missions that mission jobs serve; without them no mission can be assigned.</summary>
    public IMissionJobs? missionJobs;

    /// <summary>The map on screen; every start shows TX until the maps join.</summary>
    public Func<MapType> currentMap = () => MapType.TX;

    /// <summary>The vehicle types that carry goods of a type (the city's logistics table).</summary>
    public Func<GoodsType, IReadOnlyList<VehicleType>> vehicleTypesFor = DefaultLogistics.getVehicleTypesFor;

    // ---- queries ----

    public VehicleJobData getVehicleJobData(string subVehicleID) => _map_subVehicleID_jobData[subVehicleID];

    public VehicleJobData getJobData(string subVehicleID) => getVehicleJobData(subVehicleID);

    public Dictionary<string, VehicleJobData> getAllVehicleJobData() => _map_subVehicleID_jobData;

    public bool isVehicleWorking(string subVehicleID) => isSubVehicleWorking(subVehicleID);

    public bool isSubVehicleWorking(string subVehicleID) =>
        _map_subVehicleID_jobData.TryGetValue(subVehicleID, out VehicleJobData? job) && job.isWorking;

    /// <summary>Jobs that occupy a driver.</summary>
    public int getNumWorkingSubVehicles()
    {
        int count = 0;
        foreach (VehicleJobData job in _map_subVehicleID_jobData.Values)
        {
            if (job.isWorking)
            {
                count++;
            }
        }
        return count;
    }

    public List<VehicleJobData> getWorkingIncompleteJobs(bool sortOnCompleteDate)
    {
        List<VehicleJobData> list = _map_subVehicleID_jobData.Values.Where(j => j.isWorking && !j.canComplete).ToList();
        if (sortOnCompleteDate)
        {
            list.Sort((a, b) => a.completeDate.CompareTo(b.completeDate));
        }
        return list;
    }

    /// <summary>The working job of that kind (None: any) due first; the first found keeps a tie; null when none.</summary>
    public void getNextDoneJob(out VehicleJobData? job, VehicleJobType jobType)
    {
        job = null;
        foreach (VehicleJobData candidate in _map_subVehicleID_jobData.Values)
        {
            if (candidate.isWorking && (jobType == VehicleJobType.None || candidate.jobType == jobType)
                && (job == null || candidate.completeDate < job.completeDate))
            {
                job = candidate;
            }
        }
    }

    public List<VehicleJobData> getWaitForCompleteJobs(VehicleJobType jobType) =>
        _map_subVehicleID_jobData.Values.Where(j => j.canComplete && (jobType == VehicleJobType.None || j.jobType == jobType)).ToList();

    public List<SubVehicleData> getSubVehiclesCollecting(ProductType product, bool includeReadyToComplete)
    {
        var list = new List<SubVehicleData>();
        foreach (VehicleJobData job in _map_subVehicleID_jobData.Values)
        {
            if (isCollecting(job, product) && (includeReadyToComplete || !job.canComplete)
                && _map_subVehicleID_subVehicleData.TryGetValue(job.subVehicleID, out SubVehicleData? copy))
            {
                list.Add(copy);
            }
        }
        return list;
    }

    public bool isAnySubVehiclesCollecting(ProductType product) => _map_subVehicleID_jobData.Values.Any(j => isCollecting(j, product));

    private static bool isCollecting(VehicleJobData job, ProductType product) =>
        job.jobType == VehicleJobType.ResourceCollection && (product == ProductType.None || job.product == product);

    public bool isSubVehicleWorkingOnResources(ProductType product, string subVehicleID) =>
        _map_subVehicleID_jobData.TryGetValue(subVehicleID, out VehicleJobData? job)
        && job.jobType == VehicleJobType.ResourceCollection && job.product == product;

    public bool isSubVehicleWorkingOnMission(BuildingMission mission, string subVehicleID) =>
        missionRecordOf(mission)?.subVehicleIDs.Contains(subVehicleID) ?? false;

    /// <summary>The copies on the mission's record in list order; with a null mission, those of every record.</summary>
    public List<SubVehicleData> getSubVehiclesOnMission(BuildingMission? mission)
    {
        var list = new List<SubVehicleData>();
        if (mission != null)
        {
            addCopies(list, missionRecordOf(mission));
            return list;
        }
        foreach (BuildingMissionData data in missionJobs?.getAllMissionData() ?? Enumerable.Empty<BuildingMissionData>())
        {
            addCopies(list, data);
        }
        return list;
    }

    /// <summary>The copies on the building's current step; none while it works on no step.</summary>
    public List<SubVehicleData> getSubVehiclesOnMission(MapType map, BuildingType building)
    {
        BuildingMission? mission = missionJobs?.getBuildingMission(map, building);
        return mission == null ? new List<SubVehicleData>() : getSubVehiclesOnMission(mission);
    }

    private void addCopies(List<SubVehicleData> list, BuildingMissionData? data)
    {
        if (data?.subVehicleIDs == null)
        {
            return;
        }
        foreach (string id in data.subVehicleIDs)
        {
            if (_map_subVehicleID_subVehicleData.TryGetValue(id, out SubVehicleData? copy))
            {
                list.Add(copy);
            }
        }
    }

    private BuildingMissionData? missionRecordOf(BuildingMission mission)
    {
        BuildingMissionProfile? profile = missionJobs?.getMissionProfile(mission);
        return profile == null ? null : missionJobs!.getMissionData(profile.map, profile.building);
    }

    public ProductProfile? getProductSubVehicleCarrying(string subVehicleID) =>
        ProductsController.Instance?.getProductProfile(getVehicleJobData(subVehicleID).product);

    /// <summary>The world vehicle of a dispatch made in this run while it is out of the pool; otherwise null.</summary>
    public IJobVehicle? getVehicle(string sessionID)
    {
        if (sessionID != null && _map_jobSessionID_vehicle.TryGetValue(sessionID, out IJobVehicle? vehicle))
        {
            return vehicle;
        }
        Log.Error("No vehicle found with ID: {0}", sessionID ?? string.Empty);
        return null;
    }

    /// <summary>The city calls it when a world vehicle goes back to the pool.</summary>
    public void onVehicleReturnedPool(string sessionID)
    {
        if (!string.IsNullOrEmpty(sessionID))
        {
            _map_jobSessionID_vehicle.Remove(sessionID);
        }
    }

    // ---- fit rules ----

    public bool isVehicleFor(string vehicleID, GoodsType goodsType) => vehicleTypesFor(goodsType).Contains(getVehicleProfile(vehicleID).type);

    public bool isVehicleFor(string vehicleID, BuildingMission mission)
    {
        VehicleType type = getVehicleProfile(vehicleID).type;
        switch (mission.missionType)
        {
            case BuildingMissionType.Rescue:
                return type == VehicleType.Rescue;
            case BuildingMissionType.Construction:
                return type is VehicleType.Engineering_MultiPurpose or VehicleType.Engineering_Construction;
            default:
                // Supply, delivery and unnamed steps name their input; a step without one fits no vehicle.
                ProductProfile? input = mission.input == ProductType.None ? null : ProductsController.Instance?.getProductProfile(mission.input);
                return input != null && isVehicleFor(vehicleID, input.goodsType);
        }
    }

    // ---- job lengths ----

    /// <summary>Seconds of a collection of the product: its collection time, whatever the level.</summary>
    public int getTimeForCollection(string subVehicleID, ProductType product) =>
        (int)(ProductsController.Instance?.getProductProfile(product)?.collectionTime ?? 0f);

    /// <summary>Seconds of a mission: a step without input is shortened by the copy's speed-up; an input step is not.</summary>
    public int getTimeForMission(string subVehicleID, BuildingMission mission)
    {
        if (mission.input != ProductType.None)
        {
            return mission.time;
        }
        float speedUp = getSubVehicleLevelProfile(subVehicleID).speedUp;
        return (int)(mission.time / (speedUp + 1f));
    }

    // ---- dispatch ----

    /// <summary>The copy is idle and a driver is free.</summary>
    public bool checkJobPreliminaries(string subVehicleID)
    {
        VehicleJobData job = getVehicleJobData(subVehicleID);
        if (job.isWorking)
        {
            Log.Error("Cannot assign job, vehicle in use. Completion time: {0}", job.completeDate);
            return false;
        }
        if (!hasFreeDriver())
        {
            Log.Error("No available drivers");
            return false;
        }
        return true;
    }

    private bool hasFreeDriver() =>
        DriversController.Instance != null
            ? DriversController.Instance.hasAnyAvailableDrivers()
            : GameSave.CurrentGameData.drivers - getNumWorkingSubVehicles() > 0;

    /// <summary>Starts a collection at <paramref name="building"/> on the current map.</summary>
    public bool collectResources(string subVehicleID, BuildingType building)
    {
        if (!hasSubVehicle(subVehicleID))
        {
            Log.Error("No vehicle copy with ID {0}", subVehicleID);
            return false;
        }
        if (!checkJobPreliminaries(subVehicleID))
        {
            return false;
        }
        MapType map = currentMap();
        ProductsController? products = ProductsController.Instance;
        ProductProfile? product = products?.getProductProfile(building, map);
        if (product == null)
        {
            Log.Error("No product is collected at {0} on {1}", building, map);
            return false;
        }
        if (!products!.isTimeToCollect(product.type))
        {
            Log.Error("Next collection time is {0}", products.getNextCollectionTime(product.type));
            return false;
        }
        string vehicleID = getVehicleDataFromSubID(subVehicleID).vehicleID;
        if (!isVehicleFor(vehicleID, product.goodsType))
        {
            Log.Error("Cannot assign job, unmatched vehicle type.");
            return false;
        }
        int seconds = (int)product.collectionTime;
        VehicleJobData job = getVehicleJobData(subVehicleID);
        job.isWorking = true;
        job.jobType = VehicleJobType.ResourceCollection;
        job.product = product.type;
        job.map = map;
        job.building = building;
        job.completeDate = Utils.GetLocalDateTime().AddSeconds(seconds);
        job.sessionID = Guid.NewGuid().ToString();
        job.deliveryAmount = building == BuildingType.TaxOffice
            ? TaxController.Instance?.computeTax(map) ?? 0
            : getSubVehicleLevelProfile(subVehicleID).capacity;
        GameSave.SaveGameData(job);

        products.advanceCollectionTime(product.type);
        sendWorldVehicle(job, building, seconds);
        OnSubVehicleDispatched?.Invoke(subVehicleID);
        Log.Info("Assign Vehicle R.Collection: {0} - {1} - time need: {2} s - input: {4} - completion: {3}",
            vehicleID, subVehicleID, seconds, job.completeDate, job.deliveryAmount);
        return true;
    }

    /// <summary>Sends the copy to the step that <paramref name="missionData"/> is working on.</summary>
    public bool assignMission(string subVehicleID, BuildingMissionData missionData)
    {
        if (!hasSubVehicle(subVehicleID))
        {
            Log.Error("No vehicle copy with ID {0}", subVehicleID);
            return false;
        }
        if (!checkJobPreliminaries(subVehicleID))
        {
            return false;
        }
        if (missionJobs == null)
        {
            Log.Error("Cannot assign job, no building missions in the game.");
            return false;
        }
        BuildingMission? mission = missionJobs.getBuildingMission(missionData.mapType, missionData.bulidingType, missionData.workingStep);
        if (mission == null)
        {
            return false;
        }
        string vehicleID = getVehicleDataFromSubID(subVehicleID).vehicleID;
        if (!isVehicleFor(vehicleID, mission))
        {
            Log.Error("Cannot assign job, unmatched vehicle type.");
            return false;
        }
        if (missionData.workingStep == -1)
        {
            Log.Error("The building is not working on any mission");
            return false;
        }
        if (missionData.workingStepDone)
        {
            Log.Error("The building mission is done already.");
            return false;
        }
        if (missionJobs.isRealizedAndUnrealizedInputEnough(missionData))
        {
            Log.Error("The building mission will be done by other dispatched vehicles.");
            return false;
        }

        int seconds;
        int load = 0;
        ProductType carried = ProductType.None;
        if (mission.input == ProductType.None)
        {
            seconds = getTimeForMission(subVehicleID, mission);
        }
        else
        {
            ProductsController? products = ProductsController.Instance;
            int owned = products?.getProductsOwned(mission.input) ?? 0;
            if (owned <= 0)
            {
                Log.Error("No Resources left");
                return false;
            }
            load = Math.Min(owned, Math.Min(getSubVehicleLevelProfile(subVehicleID).capacity, missionJobs.getRemainingInputNeeded(missionData)));
            if (load <= 0)
            {
                Log.Error("The building mission will be done by other dispatched vehicles.");
                return false;
            }
            carried = mission.input;
            products!.addProductsOwned(mission.input, -load);
            seconds = mission.time;
        }

        VehicleJobData job = getVehicleJobData(subVehicleID);
        job.isWorking = true;
        job.jobType = VehicleJobType.BuildingMission;
        job.product = carried;
        job.deliveryAmount = load;
        job.completeDate = Utils.GetLocalDateTime().AddSeconds(seconds);
        job.map = missionData.mapType;
        job.building = missionData.bulidingType;
        job.sessionID = Guid.NewGuid().ToString();
        GameSave.SaveGameData(job);

        missionJobs.assignVehicle(subVehicleID, missionData);
        sendWorldVehicle(job, missionData.bulidingType, seconds);
        OnSubVehicleDispatched?.Invoke(subVehicleID);
        Log.Info("Assign Vehicle Mission: {0} - {1} - time need: {2} s - input: {4} - completion: {3}",
            vehicleID, subVehicleID, mission.time, job.completeDate, load);
        return true;
    }

    private void sendWorldVehicle(VehicleJobData job, BuildingType destination, int seconds)
    {
        VehicleProfile profile = getVehicleProfile(job.vehicleID);
        SubVehicleData copy = getSubVehicleData(job.subVehicleID);
        IJobVehicle? vehicle = jobVisualizer.sendVehicle(job, profile, copy.trafficOrder, profile.baseBuilding, destination, seconds);
        if (vehicle != null)
        {
            _map_jobSessionID_vehicle[job.sessionID] = vehicle;
        }
    }

    // ---- the job clock ----

    private readonly ClockBackWatch _clockWatch = new();

    /// <summary>
    /// Brings every running job due later than one full length from now back to now + its length: a clock set back
    /// would otherwise stretch the job by the jump (and its price to finish at once with it). Runs at start-up and
    /// whenever the clock is seen to go back. A job whose length cannot be told (its step is gone) is left alone.
    /// </summary>
    public void capJobDates()
    {
        DateTime now = Utils.GetLocalDateTime();
        int capped = 0;
        foreach (VehicleJobData job in _map_subVehicleID_jobData.Values)
        {
            if (!job.isWorking || job.canComplete || getJobLength(job) is not int seconds)
            {
                continue;
            }
            DateTime date = ClockBackWatch.CapAhead(job.completeDate, now, seconds);
            if (date != job.completeDate)
            {
                Log.Info("Job of {0} was due {1}, further ahead than its {2} s: now due {3}", job.subVehicleID, job.completeDate, seconds, date);
                job.completeDate = date;
                GameSave.SaveGameData(job);
                capped++;
            }
        }
        if (capped > 0)
        {
            Log.Warning("The clock went back: {0} vehicle jobs brought back to their full length", capped);
        }
    }

    /// <summary>The full length in seconds of a running job, as it was dated at dispatch; null when it cannot be told.</summary>
    public int? getJobLength(VehicleJobData job)
    {
        if (!hasSubVehicle(job.subVehicleID))
        {
            return null;
        }
        switch (job.jobType)
        {
            case VehicleJobType.ResourceCollection:
                return ProductsController.Instance?.getProductProfile(job.product) is { } product ? (int)product.collectionTime : null;
            case VehicleJobType.BuildingMission:
                BuildingMission? mission = missionJobs?.getBuildingMission(job.map, job.building);
                return mission == null ? null : getTimeForMission(job.subVehicleID, mission);
            default:
                return null;
        }
    }

    /// <summary>Completes every working job whose time is up (every frame).</summary>
    public void checkJobsDone()
    {
        DateTime now = Utils.GetLocalDateTime();
        _jobsToCheck.Clear();
        _jobsToCheck.AddRange(_map_subVehicleID_jobData.Values);
        foreach (VehicleJobData job in _jobsToCheck)
        {
            if (job.isWorking && !job.canComplete && job.completeDate <= now)
            {
                onJobTimeReached(job);
            }
        }
    }

    /// <summary>The completion step of a job whose time is up.</summary>
    public void onJobTimeReached(VehicleJobData jobData)
    {
        switch (jobData.jobType)
        {
            case VehicleJobType.ResourceCollection:
                proceedResourcesJob(jobData);
                break;
            case VehicleJobType.BuildingMission:
                completeMission(jobData);
                break;
            default:
                // A working record without a kind cannot finish any other way: free the copy.
                Log.Warning("Job of {0} was working without a kind; it is reset", jobData.subVehicleID);
                resetJobData(jobData);
                GameSave.SaveGameData(jobData);
                break;
        }
    }

    /// <summary>A collection is back: its load waits for a claim, and the copy stays busy until then.</summary>
    public void proceedResourcesJob(VehicleJobData jobData)
    {
        Log.Info("Vehicle Resource Collection Completed: {0}. Waiting for claiming.", jobData.subVehicleID);
        jobData.canComplete = true;
        GameSave.SaveGameData(jobData);
        OnSubVehicleJobTimeReached?.Invoke(VehicleJobType.ResourceCollection, jobData.subVehicleID);
    }

    /// <summary>A mission copy arrived: listeners count its load, then the job is idle again.</summary>
    public void completeMission(VehicleJobData jobData)
    {
        Log.Info("Vehicle Mission Completed: {0}", jobData.subVehicleID);
        OnSubVehicleJobTimeReached?.Invoke(VehicleJobType.BuildingMission, jobData.subVehicleID);
        resetJobData(jobData);
        GameSave.SaveGameData(jobData);
    }

    /// <summary>The idle values, in place and unsaved; map, building and session stay.</summary>
    public void resetJobData(VehicleJobData jobData)
    {
        jobData.jobType = VehicleJobType.None;
        jobData.isWorking = false;
        jobData.canComplete = false;
        jobData.product = ProductType.None;
        jobData.deliveryAmount = 0;
        jobData.completeDate = DateTime.MinValue;
    }

    /// <summary>A new idle job record of a copy, saved and mapped.</summary>
    public VehicleJobData addVehicleJobData(string vehicleID, string subID)
    {
        var job = new VehicleJobData
        {
            subVehicleID = subID,
            vehicleID = vehicleID,
            map = MapType.Common,
            building = BuildingType.None,
            sessionID = string.Empty,
        };
        resetJobData(job);
        GameSave.SaveGameData(job);
        _map_subVehicleID_jobData[subID] = job;
        return job;
    }

    // ---- claims ----

    public bool canClaimResources(string subVehicleID) =>
        _map_subVehicleID_jobData.TryGetValue(subVehicleID, out VehicleJobData? job) && canClaimResources(job);

    public bool canClaimResources(VehicleJobData jobData) =>
        jobData.jobType == VehicleJobType.ResourceCollection && jobData.isWorking && jobData.canComplete;

    public bool claimResources(string subVehicleID) => claimResources(getVehicleJobData(subVehicleID));

    /// <summary>
    /// True when a claim of the copy's load would move at least one unit: a currency load (storage ratio 0, such as
    /// the tax) needs no room; any other needs free room for one whole unit, so room below the product's ratio
    /// counts as full. False for a copy without a job or a product.
    /// </summary>
    public bool hasRoomToClaim(string subVehicleID)
    {
        if (!_map_subVehicleID_jobData.TryGetValue(subVehicleID, out VehicleJobData? job))
        {
            return false;
        }
        ProductProfile? profile = ProductsController.Instance?.getProductProfile(job.product);
        if (profile == null)
        {
            return false;
        }
        if (profile.storageRatio <= 0)
        {
            return true;
        }
        return StorageController.Instance is { } storage && storage.getAvailableStorage() >= profile.storageRatio;
    }

    /// <summary>
    /// Moves what fits of a completed collection's load into storage; the rest stays on the job, which stays
    /// completable. A claim that moves nothing (storage full) changes nothing, is not reported as a claim and
    /// gives false. An empty load (a tax of 0) finishes the job without a claim event or its analytics.
    /// </summary>
    public bool claimResources(VehicleJobData jobData)
    {
        if (!canClaimResources(jobData))
        {
            Log.Error("Resource Collection not completed yet: {0} - completion: {1}", jobData.subVehicleID, jobData.completeDate);
            return false;
        }
        ProductProfile? profile = ProductsController.Instance?.getProductProfile(jobData.product);
        if (profile == null)
        {
            Log.Error("Cannot claim {0}: no product profile for {1}", jobData.subVehicleID, jobData.product);
            return false;
        }
        int load = jobData.deliveryAmount;
        int room;
        if (profile.storageRatio == 0)
        {
            room = load;
        }
        else if (StorageController.Instance is { } storage)
        {
            room = (storage.getCurrentStorageLimit() - storage.getOccupiedStorage()) / profile.storageRatio;
        }
        else
        {
            Log.Error("Cannot claim {0}: no storage in the game", jobData.subVehicleID);
            return false;
        }
        // Storage above its capacity leaves negative room: nothing moves, and an empty load stays empty.
        int amount = Math.Max(0, Math.Min(load, room));
        if (amount <= 0 && load > 0)
        {
            Log.Warning("No storage room to claim {0} of {1}: {2} stay on the job", jobData.product, jobData.subVehicleID, load);
            return false;
        }
        if (amount > 0 && !ProductsController.Instance!.addProductsOwned(jobData.product, amount))
        {
            // The products controller refused the goods (and said why): nothing moved, the load stays.
            return false;
        }
        jobData.deliveryAmount = load - amount;
        if (jobData.deliveryAmount <= 0)
        {
            resetJobData(jobData);
        }
        GameSave.SaveGameData(jobData);
        if (amount == 0)
        {
            // An empty load only frees the copy: nothing came in, so no claim is reported.
            return true;
        }
        OnClaimedResources?.Invoke(jobData.subVehicleID);
        AnalyticsController.Instance?.logEvent("claim_resources", new Dictionary<string, object?> { [profile.type.ToString()] = jobData.vehicleID });
        return true;
    }

    // ---- instant completion ----

    private static float minutesLeft(VehicleJobData jobData) => (float)(jobData.completeDate - Utils.GetLocalDateTime()).TotalMinutes;

    public bool canInstantCompleteJob(VehicleJobData jobData)
    {
        if (jobData.canComplete || !jobData.isWorking)
        {
            return false;
        }
        GameController? game = GameController.Instance;
        return game != null && game.hasEnoughCurrencyToInstantCompleteJob(minutesLeft(jobData));
    }

    public int getInstantCompleteJobPrice(VehicleJobData jobData) =>
        GameController.Instance?.getInstantCompleteVehicleJobPrice(minutesLeft(jobData))
        ?? GameController.InstantCompletePrice(minutesLeft(jobData), 0.1f);

    /// <summary>Pays diamonds and moves the job's time to now; the next frame completes it. False when refused.</summary>
    public bool instantCompleteJob(VehicleJobData jobData)
    {
        if (!canInstantCompleteJob(jobData))
        {
            Log.Error("Cannot instant complete job for {0}. Check canInstantCompleteJob(VehicleJobData)", jobData.subVehicleID);
            return false;
        }
        int price = getInstantCompleteJobPrice(jobData);
        jobData.completeDate = Utils.GetLocalDateTime();
        GameSave.SaveGameData(jobData);
        GameController.Instance!.addCurrency(-price, CurrencyType.Diamond);
        OnInstantCompleteJob?.Invoke(jobData.subVehicleID);
        return true;
    }
}
