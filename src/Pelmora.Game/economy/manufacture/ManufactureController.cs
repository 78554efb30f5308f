using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Economy.Manufacture;

/// <summary>
/// Processing plants: recipes, the manufacturing lines with their queues, and every queued order. An order is
/// accepted when its product is unlocked, its line has a free slot and the inputs are in stock; it is dated by
/// chaining it behind the order before it, one order per line works at a time, a real-time pass completes orders
/// whose date has passed and starts the next, and the player harvests a completed order into storage or cancels an
/// unfinished one for a refund of its inputs.
/// </summary>
/// <remarks>
/// A line's queue reads: completed orders, then at most one working order, then idle orders. At most S (the slots of
/// the line's level) orders are idle or working, and a line starts an order only while fewer than S are completed.
/// Orders are the very objects held in their line's queue: a copy is not found.
/// </remarks>
public sealed partial class ManufactureController : SingletonController<ManufactureController>
{
    public const string DefaultManufactureProfilesPath = "profiles/manufactures";
    public const string DefaultManufactureLevelProfilesPath = "profiles/manufactureLevels";

    /// <summary>Seconds of real time between two completion passes.</summary>
    public const double CheckJobsDoneInterval = 0.05;

    private const string NotIndexedError = "Internal data doesn't contain such manufacture. Make sure manufactureStatus is not cloned or created elsewhere.";
    private const string NotInQueueError = "Save data doesn't contain such manufacture. Make sure manufactureStatus is not cloned or created elsewhere.";
    private const string NotEnoughStorageError = "Not enough storage. Check storage first.";

    /// <summary>An order became Working.</summary>
    public static event Action<ManufactureStatus>? OnManufactureStarted;

    /// <summary>An order became Completed.</summary>
    public static event Action<ManufactureStatus>? OnManufactureCompleted;

    /// <summary>An order left its queue, by harvest or cancel.</summary>
    public static event Action<ManufactureStatus>? OnManufactureRemoved;

    /// <summary>The resource folder of the recipes, one file per recipe.</summary>
    public string resourcePath_manufactureProfiles = DefaultManufactureProfilesPath;

    /// <summary>The resource folder of the line profiles, one file per line.</summary>
    public string resourcePath_manufactureLevelProfiles = DefaultManufactureLevelProfilesPath;

    public Dictionary<ProductType, ManufactureProfile> _map_productType_profile = new();
    public Dictionary<ManufactureType, List<ManufactureProfile>> _map_manufactureType_profiles = new();
    public Dictionary<ManufactureType, ManufactureLevelProfile> _map_manufactureType_levelProfile = new();
    public Dictionary<ProductType, ManufactureData> _map_productType_data = new();
    public Dictionary<ManufactureType, ManufactureTypeData> _map_manufactureType_typeData = new();

    /// <summary>Order -> the line record whose queue holds it, by object identity.</summary>
    public Dictionary<ManufactureStatus, ManufactureTypeData> _map_manufactureStatus_typeData = new(ReferenceEqualityComparer.Instance);

    /// <summary>Real time since start-up at which the next completion pass may run.</summary>
    public double _nextCheckJobsDoneTime;

    private readonly List<ManufactureStatus> _ordersToCheck = new();

    public bool isInited { get; private set; }

    protected override void Awake() => ClaimAndSetUp(() =>
    {
        loadProfiles();
        loadSave();
        capOrderDates();
        _clockWatch.MovedBack(Utils.GetLocalDateTime());
        isInited = true;
    });

    protected override bool ClearsEventsOnDestroy => true;

    protected override void Update()
    {
        if (isInited)
        {
            if (_clockWatch.MovedBack(Utils.GetLocalDateTime()))
            {
                capOrderDates();
            }
            checkJobsDone();
        }
    }

    private readonly ClockBackWatch _clockWatch = new();

    /// <summary>
    /// Brings every dated, unfinished order due later than its full length from now back within it: the head of a
    /// queue to now + its recipe time, each order behind it to the date of the order before + its recipe time. A
    /// clock set back would otherwise stretch every order by the jump. Runs at start-up and whenever the clock is
    /// seen to go back; an order without a recipe is left alone.
    /// </summary>
    public void capOrderDates()
    {
        DateTime now = Utils.GetLocalDateTime();
        int capped = 0;
        foreach (ManufactureTypeData line in _map_manufactureType_typeData.Values)
        {
            bool changed = false;
            for (int i = 0; i < line.manufactures.Count; i++)
            {
                ManufactureStatus order = line.manufactures[i];
                if (order.state == ManufactureState.Completed || !IsDated(order)
                    || !_map_productType_profile.TryGetValue(order.product, out ManufactureProfile? recipe))
                {
                    continue;
                }
                ManufactureStatus? before = i > 0 ? line.manufactures[i - 1] : null;
                DateTime start = before != null && before.state != ManufactureState.Completed && IsDated(before) && before.completeDate > now
                    ? before.completeDate
                    : now;
                DateTime date = ClockBackWatch.CapAhead(order.completeDate, start, recipe.time);
                if (date != order.completeDate)
                {
                    Log.Info("Order of {0} was due {1}, further ahead than its {2} s: now due {3}", order.product, order.completeDate, recipe.time, date);
                    order.completeDate = date;
                    changed = true;
                    capped++;
                }
            }
            if (changed)
            {
                GameSave.SaveGameData(line);
            }
        }
        if (capped > 0)
        {
            Log.Warning("The clock went back: {0} factory orders brought back to their full length", capped);
        }
    }

    // ---- set-up ----

    private void loadProfiles()
    {
        List<ProfileRow<ManufactureLevelProfile>> lines = ProfileLoader.LoadRows<ManufactureLevelProfile>(resourcePath_manufactureLevelProfiles);
        _map_manufactureType_levelProfile = ProfileLoader.Index(lines, p => p.type);
        _map_manufactureType_profiles = new Dictionary<ManufactureType, List<ManufactureProfile>>();
        foreach (ProfileRow<ManufactureLevelProfile> line in lines)
        {
            try
            {
                line.Row.init();
            }
            catch (ProfileDataException ex)
            {
                throw new ProfileDataException(line.File, ex.Key, ex.Problem, ex);
            }
            _map_manufactureType_profiles[line.Row.type] = new List<ManufactureProfile>();
        }

        List<ProfileRow<ManufactureProfile>> recipes = ProfileLoader.LoadRows<ManufactureProfile>(resourcePath_manufactureProfiles);
        _map_productType_profile = ProfileLoader.Index(recipes, p => p.ID);
        foreach (ProfileRow<ManufactureProfile> recipe in recipes)
        {
            if (!_map_manufactureType_profiles.TryGetValue(recipe.Row.manufactureType, out List<ManufactureProfile>? list))
            {
                Log.Warning("Recipe {0} ({1}) names line {2}, which has no line profile: it cannot be queued", recipe.Row.ID, recipe.File, recipe.Row.manufactureType);
                _map_manufactureType_profiles[recipe.Row.manufactureType] = list = new List<ManufactureProfile>();
            }
            list.Add(recipe.Row);
        }
    }

    private void loadSave()
    {
        GameData game = GameSave.CurrentGameData;
        _map_productType_data = new Dictionary<ProductType, ManufactureData>();
        _map_manufactureType_typeData = new Dictionary<ManufactureType, ManufactureTypeData>();
        _map_manufactureStatus_typeData = new Dictionary<ManufactureStatus, ManufactureTypeData>(ReferenceEqualityComparer.Instance);
        foreach (string key in game.manufactureData.ToList())
        {
            ManufactureData? data = GameSave.LoadGameData<ManufactureData>(key);
            if (data != null)
            {
                _map_productType_data[data.productType] = data;
            }
        }
        foreach (string key in game.manufactureTypeData.ToList())
        {
            ManufactureTypeData? data = GameSave.LoadGameData<ManufactureTypeData>(key);
            if (data == null)
            {
                continue;
            }
            data.manufactures ??= new List<ManufactureStatus>();
            _map_manufactureType_typeData[data.manufactureType] = data;
            foreach (ManufactureStatus order in data.manufactures)
            {
                _map_manufactureStatus_typeData[order] = data;
            }
        }
        foreach (ProductType product in _map_productType_profile.Keys)
        {
            if (!_map_productType_data.ContainsKey(product))
            {
                var data = new ManufactureData { productType = product, unlocked = false };
                GameSave.SaveGameData(data);
                _map_productType_data[product] = data;
            }
        }
        foreach (ManufactureType line in _map_manufactureType_levelProfile.Keys)
        {
            if (!_map_manufactureType_typeData.ContainsKey(line))
            {
                var data = new ManufactureTypeData { manufactureType = line, lv = 1, manufactures = new List<ManufactureStatus>() };
                GameSave.SaveGameData(data);
                _map_manufactureType_typeData[line] = data;
            }
        }
        // Nothing starts or completes here: the first completion pass does that.
    }

    // ---- look-ups ----

    public ManufactureTypeData? getManufactureTypeData(ManufactureType line) => _map_manufactureType_typeData.GetValueOrDefault(line);

    public ManufactureData? getManufactureData(ProductType product) => _map_productType_data.GetValueOrDefault(product);

    public ManufactureProfile? getManufactureProfile(ProductType product)
    {
        if (_map_productType_profile.TryGetValue(product, out ManufactureProfile? profile))
        {
            return profile;
        }
        Log.Error("No manufacture profile for {0}", product);
        return null;
    }

    /// <summary>The line of the product's recipe.</summary>
    public ManufactureType getManufactureType(ProductType product) => getManufactureProfile(product)?.manufactureType ?? default;

    public List<ManufactureProfile> getManufactureProfiles(ManufactureType line) =>
        _map_manufactureType_profiles.TryGetValue(line, out List<ManufactureProfile>? list) ? list : new List<ManufactureProfile>();

    public float getTimeToManufacture(ProductType product) => getManufactureProfile(product)?.time ?? 0f;

    /// <summary>The line's live queue (not a copy); empty for a line without a record.</summary>
    public List<ManufactureStatus> getAllManufactureStatus(ManufactureType line) =>
        getManufactureTypeData(line)?.manufactures ?? new List<ManufactureStatus>();

    public bool isManufactureCompleted(ManufactureStatus order) => order.state == ManufactureState.Completed;

    /// <summary>Dated: the completion date is set (Completed orders keep theirs until harvested).</summary>
    public static bool IsDated(ManufactureStatus order) => order.completeDate != default;

    /// <summary>The order, over all lines and states, with the latest date (the first found on a tie); null when none is queued.</summary>
    public ManufactureStatus? getLastToBeCompletedManufacture()
    {
        ManufactureStatus? last = null;
        foreach (ManufactureTypeData line in _map_manufactureType_typeData.Values)
        {
            foreach (ManufactureStatus order in line.manufactures)
            {
                if (last == null || order.completeDate > last.completeDate)
                {
                    last = order;
                }
            }
        }
        return last;
    }

    /// <summary>Logs every queued order; a diagnostic.</summary>
    public void listManufactures()
    {
        foreach (ManufactureTypeData line in _map_manufactureType_typeData.Values)
        {
            foreach (ManufactureStatus order in line.manufactures)
            {
                Log.Info("{0} , {1} , {2} , {3}", line.manufactureType, order.product, order.state, order.completeDate);
            }
        }
    }

    // ---- slots ----

    /// <summary>S: the slots of the line's current level; 0 (logged) when the line has no profile or no row for its level.</summary>
    public int getManufactureSlots(ManufactureType line)
    {
        ManufactureTypeData? data = getManufactureTypeData(line);
        if (data == null || !_map_manufactureType_levelProfile.TryGetValue(line, out ManufactureLevelProfile? profile))
        {
            Log.Error("No line profile for {0}", line);
            return 0;
        }
        if (!profile._map_lv_mLevel.TryGetValue(data.lv, out ManufactureLevel? level))
        {
            Log.Error("Line {0} has no level {1}", line, data.lv);
            return 0;
        }
        return level.slots;
    }

    /// <summary>S of the recipe's line; 0 (logged) for a product without a recipe, which has no line.</summary>
    public int getManufactureSlots(ProductType product) =>
        getManufactureProfile(product) is { } recipe ? getManufactureSlots(recipe.manufactureType) : 0;

    /// <summary>How many of the line's orders are in one of the states.</summary>
    public int getManufactureSlots(ManufactureType line, ManufactureState[] states)
    {
        int count = 0;
        foreach (ManufactureStatus order in getAllManufactureStatus(line))
        {
            if (Array.IndexOf(states, order.state) >= 0)
            {
                count++;
            }
        }
        return count;
    }

    private static readonly ManufactureState[] NotCompletedStates = { ManufactureState.Idle, ManufactureState.Working };
    private static readonly ManufactureState[] CompletedStates = { ManufactureState.Completed };

    public int getNotCompletedManufactureSlots(ManufactureType line) => getManufactureSlots(line, NotCompletedStates);

    public int getNotCompletedManufactureSlots(ProductType product) =>
        getManufactureProfile(product) is { } recipe ? getNotCompletedManufactureSlots(recipe.manufactureType) : 0;

    public int getEmptyManufactureSlots(ManufactureType line) => getManufactureSlots(line) - getNotCompletedManufactureSlots(line);

    public int getEmptyManufactureSlots(ProductType product) =>
        getManufactureProfile(product) is { } recipe ? getEmptyManufactureSlots(recipe.manufactureType) : 0;

    public bool isEnoughEmptySlots(ProductType product) => getEmptyManufactureSlots(product) > 0;

    public bool isEnoughtEmptySlots(ManufactureType line) => getEmptyManufactureSlots(line) > 0;

    public bool isEnoughCompletionSlots(ManufactureType line) => getManufactureSlots(line, CompletedStates) < getManufactureSlots(line);

    private static int DatedCount(ManufactureTypeData line)
    {
        int count = 0;
        foreach (ManufactureStatus order in line.manufactures)
        {
            if (IsDated(order))
            {
                count++;
            }
        }
        return count;
    }

    // ---- queueing ----

    /// <summary>Unlocked, a free slot on its line, and every input in stock; with log, the three answers are written first.</summary>
    public bool canManufacture(ProductType product, bool log)
    {
        ManufactureProfile? recipe = _map_productType_profile.GetValueOrDefault(product);
        bool unlocked = recipe != null && isManufactureUnlocked(product);
        bool slots = recipe != null && isEnoughEmptySlots(product);
        bool inputs = recipe != null && hasEnoughInputToManufacture(product);
        if (log)
        {
            Log.Info("Unlocked: {0} , Enough Slots: {1} , Enough Inputs: {2}", unlocked, slots, inputs);
        }
        return unlocked && slots && inputs;
    }

    /// <summary>Every input of the recipe is owned in at least the recipe amount.</summary>
    public bool hasEnoughInputToManufacture(ProductType outputProduct)
    {
        ManufactureProfile? recipe = getManufactureProfile(outputProduct);
        ProductsController? products = ProductsController.Instance;
        if (recipe == null || products == null)
        {
            return false;
        }
        foreach (ProductAmount input in recipe.inputs)
        {
            if (products.getProductsOwned(input.product) < input.amount)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Queues one order of the product, taking its inputs; null when refused.</summary>
    public ManufactureStatus? manufacture(ProductType product)
    {
        if (!canManufacture(product, true))
        {
            Log.Error("{0} cannot be manufactured. Examine canManufacture().", product);
            return null;
        }
        ManufactureProfile recipe = _map_productType_profile[product];
        ManufactureTypeData line = _map_manufactureType_typeData[recipe.manufactureType];
        var order = new ManufactureStatus { product = product, state = ManufactureState.Idle, completeDate = default };
        line.manufactures.Add(order);
        _map_manufactureStatus_typeData[order] = line;
        if (DatedCount(line) < getManufactureSlots(recipe.manufactureType))
        {
            setStatusDate(order);
        }
        ProductsController products = ProductsController.Instance!;
        foreach (ProductAmount input in recipe.inputs)
        {
            products.addProductsOwned(input.product, -input.amount);
        }
        GameSave.SaveGameData(line);
        Log.Info("Queue Manufacture: {0} ({1}). Completion: {2}", product, line.manufactureType, order.completeDate);
        startManufacture(line);
        AnalyticsController.Instance?.logEvent("manufacture", new Dictionary<string, object?> { ["product"] = product.ToString() });
        return order;
    }

    /// <summary>
    /// Dates an order behind the one before it (or from now at the head of the queue or behind a completed order).
    /// An order behind an undated order stays undated: it is dated when it starts. The caller saves the line.
    /// </summary>
    public void setStatusDate(ManufactureStatus order)
    {
        if (order.state == ManufactureState.Completed)
        {
            Log.Error("Do not set completion date for Completed manufacture");
            return;
        }
        if (!_map_manufactureStatus_typeData.TryGetValue(order, out ManufactureTypeData? line))
        {
            Log.Error(NotIndexedError);
            return;
        }
        ManufactureProfile? recipe = getManufactureProfile(order.product);
        if (recipe == null)
        {
            return;
        }
        int i = line.manufactures.IndexOf(order);
        DateTime baseDate;
        if (i > 0 && line.manufactures[i - 1].state != ManufactureState.Completed)
        {
            if (order.state != ManufactureState.Idle)
            {
                Log.Error("Handle this other state: {0}", order.state);
                return;
            }
            ManufactureStatus before = line.manufactures[i - 1];
            if (!IsDated(before))
            {
                // Chaining on the undated marker would date this order in year 1, and it would finish the moment it
                // started. It waits undated and is dated from the moment it starts.
                order.completeDate = default;
                Log.Info("Completion of {0} waits for the order before it to be dated", order.product);
                return;
            }
            baseDate = before.completeDate;
        }
        else
        {
            baseDate = Utils.GetLocalDateTime();
        }
        order.completeDate = baseDate.AddSeconds(recipe.time);
        Log.Info("Completion date of {0}: {1}", order.product, order.completeDate);
    }

    /// <summary>Starts the line's first idle order, unless an order works or S orders wait for harvest.</summary>
    public void startManufacture(ManufactureTypeData line)
    {
        if (line.manufactures.Count == 0)
        {
            return;
        }
        int slots = getManufactureSlots(line.manufactureType);
        int completed = 0;
        foreach (ManufactureStatus order in line.manufactures)
        {
            if (order.state == ManufactureState.Completed)
            {
                completed++;
            }
        }
        if (completed >= slots)
        {
            return;
        }
        foreach (ManufactureStatus order in line.manufactures)
        {
            if (order.state == ManufactureState.Completed)
            {
                continue;
            }
            if (order.state == ManufactureState.Working)
            {
                return;
            }
            order.state = ManufactureState.Working;
            if (!IsDated(order))
            {
                setStatusDate(order);
            }
            Log.Info("Start manufacture {0}. Completion: {1}", order.product, order.completeDate);
            GameSave.SaveGameData(line);
            OnManufactureStarted?.Invoke(order);
            return;
        }
    }

    // ---- the completion pass ----

    /// <summary>
    /// Completes every working order whose date is strictly earlier than now and starts the next order of its line;
    /// runs at most every 0.05 s of real time.
    /// </summary>
    public void checkJobsDone()
    {
        if (GameTime.RealtimeSinceStartup <= _nextCheckJobsDoneTime)
        {
            return;
        }
        DateTime now = Utils.GetLocalDateTime();
        _ordersToCheck.Clear();
        _ordersToCheck.AddRange(_map_manufactureStatus_typeData.Keys);
        foreach (ManufactureStatus order in _ordersToCheck)
        {
            if (order.state != ManufactureState.Working || order.completeDate >= now
                || !_map_manufactureStatus_typeData.TryGetValue(order, out ManufactureTypeData? line))
            {
                continue;
            }
            Log.Info("Manufacture Complete: {0}", order.product);
            order.state = ManufactureState.Completed;
            GameSave.SaveGameData(line);
            OnManufactureCompleted?.Invoke(order);
            startManufacture(line);
        }
        _nextCheckJobsDoneTime = GameTime.RealtimeSinceStartup + CheckJobsDoneInterval;
    }

    // ---- harvest and cancel ----

    /// <summary>Moves a completed order's output into stock and removes the order; false when refused (the order stays).</summary>
    public bool harvestManufacture(ManufactureStatus order)
    {
        if (!_map_manufactureStatus_typeData.TryGetValue(order, out ManufactureTypeData? line))
        {
            Log.Error(NotIndexedError);
            return false;
        }
        Log.Info("Harvest manufacture {0} of {1}", order.product, line.manufactureType);
        if (order.state != ManufactureState.Completed)
        {
            Log.Error("Manufacture is not completed yet");
            return false;
        }
        if (!line.manufactures.Contains(order))
        {
            Log.Error(NotInQueueError);
            return false;
        }
        ManufactureProfile? recipe = getManufactureProfile(order.product);
        ProductsController? products = ProductsController.Instance;
        StorageController? storage = StorageController.Instance;
        if (recipe == null || products == null || storage == null)
        {
            Log.Error("Cannot harvest {0}: the products or storage are not available", order.product);
            return false;
        }
        ProductAmount output = recipe.output;
        if (!storage.isStorageEnough(products.getStorageNeeded(output.product, output.amount)))
        {
            Log.Error(NotEnoughStorageError);
            return false;
        }
        if (!products.addProductsOwned(output.product, output.amount))
        {
            // The stock refused the output (logged there): the order keeps waiting for harvest.
            return false;
        }
        line.manufactures.Remove(order);
        _map_manufactureStatus_typeData.Remove(order);
        OnManufactureRemoved?.Invoke(order);
        GameSave.SaveGameData(line);
        startManufacture(line);
        return true;
    }

    /// <summary>
    /// Removes an unfinished order and gives back all its inputs (a working order's time is lost). When the storage
    /// cannot take every input back the cancel is refused and the order stays: inputs are never lost.
    /// </summary>
    public bool cancelManufacture(ManufactureStatus order)
    {
        if (!_map_manufactureStatus_typeData.TryGetValue(order, out ManufactureTypeData? line))
        {
            Log.Error(NotIndexedError);
            return false;
        }
        if (order.state == ManufactureState.Completed)
        {
            Log.Error("Manufacture cannot be cancelled as it is completed.");
            return false;
        }
        ManufactureProfile? recipe = getManufactureProfile(order.product);
        ProductsController? products = ProductsController.Instance;
        StorageController? storage = StorageController.Instance;
        if (recipe == null || products == null || storage == null)
        {
            Log.Error("Cannot cancel {0}: the products or storage are not available", order.product);
            return false;
        }
        int needed = 0;
        foreach (ProductAmount input in recipe.inputs)
        {
            if (products.getProductData(input.product) == null)
            {
                Log.Error("Cannot cancel {0}: its input {1} has no stock record to take it back", order.product, input.product);
                return false;
            }
            needed += products.getStorageNeeded(input.product, input.amount);
        }
        if (!storage.isStorageEnough(needed))
        {
            Log.Error(NotEnoughStorageError);
            return false;
        }
        Log.Info("Cancel manufacture: {0}", order.product);
        var refunded = new List<ProductAmount>();
        foreach (ProductAmount input in recipe.inputs)
        {
            if (!products.addProductsOwned(input.product, input.amount))
            {
                // Take back what was refunded so far: the order stays as it was, with its inputs inside.
                foreach (ProductAmount back in refunded)
                {
                    products.addProductsOwned(back.product, -back.amount);
                }
                Log.Error("Cancel of {0} refused: {1} could not be taken back", order.product, input.product);
                return false;
            }
            refunded.Add(input);
        }
        int i = line.manufactures.IndexOf(order);
        line.manufactures.RemoveAt(i);
        _map_manufactureStatus_typeData.Remove(order);
        OnManufactureRemoved?.Invoke(order);
        recalculateCompletionDates(line, i);
        GameSave.SaveGameData(line);
        startManufacture(line);
        AnalyticsController.Instance?.logEvent("cancel_manufacture", null);
        return true;
    }

    /// <summary>
    /// Re-dates the queue from a position on, after a cancel: each order is dated again when the line holds fewer
    /// dated orders than its slots at that moment (the order itself counted only when it is dated), the same rule
    /// as for a new order; behind an undated order it stays undated.
    /// </summary>
    public void recalculateCompletionDates(ManufactureTypeData line, int startIndex)
    {
        int slots = getManufactureSlots(line.manufactureType);
        for (int i = Math.Max(0, startIndex); i < line.manufactures.Count; i++)
        {
            ManufactureStatus order = line.manufactures[i];
            if (DatedCount(line) < slots)
            {
                setStatusDate(order);
            }
            Log.Info("Recalculate {0} completion: {1}", order.product, order.completeDate);
        }
    }
}
