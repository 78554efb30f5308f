using Dorvik;
using Pelmora.Engine.Assets;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Economy.Drivers;

/// <summary>
/// The drivers: the permanent ones of the core record plus one per hired driver offer. Every working vehicle job
/// holds a driver, so the free drivers cap the jobs. Offers are bought with currency and goods, or with a watched
/// rewarded ad, for good or for some hours; timed drivers leave when their time is up, also while the game is closed.
/// </summary>
public sealed class DriversController : SingletonController<DriversController>
{
    public const string DefaultPurchaseProfilePath = "profiles/driverPurchases";

    /// <summary>Seconds of real time between two expiry checks.</summary>
    public const float ExpiryCheckInterval = 0.5f;

    /// <summary>The driver offers; read from <see cref="purchaseProfilePath"/> when the scene leaves it unset.</summary>
    public DriversPurchaseProfile? purchaseProfile;

    public string purchaseProfilePath = DefaultPurchaseProfilePath;

    /// <summary>
    /// Where every driver ad ends: the main screen's ad-close report (no-ads notice on a failure, a refresh of the
    /// driver page on a hire). The main screen sets it when it joins the scene.
    /// </summary>
    public Action<string, AdResult>? reportAdsClose;

    public Dictionary<string, DriverPurchase> _map_ID_driverPurchase = new();
    public Dictionary<string, DriverPurchaseData> _map_ID_driverPurchaseData = new();

    /// <summary>Real time since start-up after which the next expiry check may run.</summary>
    public float _nextDriverExpiryTime;

    public bool isInited { get; private set; }

    protected override void Awake() => ClaimAndSetUp(init);

    protected override void Update()
    {
        if (isInited)
        {
            checkDriverExpiry();
        }
    }

    private void init()
    {
        purchaseProfile ??= loadProfile(purchaseProfilePath);
        _map_ID_driverPurchase = FeatureProfiles.IndexBy(purchaseProfile.driverPurchases, p => p.ID, "DriversPurchaseProfile.driverPurchases");

        GameData game = GameSave.CurrentGameData;
        _map_ID_driverPurchaseData = new Dictionary<string, DriverPurchaseData>();
        foreach (string key in game.driverPurchaseData.ToList())
        {
            DriverPurchaseData? data = GameSave.LoadGameData<DriverPurchaseData>(key);
            if (data != null)
            {
                _map_ID_driverPurchaseData[data.ID] = data;
            }
        }
        foreach (DriverPurchase offer in purchaseProfile.driverPurchases)
        {
            if (!_map_ID_driverPurchaseData.ContainsKey(offer.ID))
            {
                var data = new DriverPurchaseData { ID = offer.ID, activated = false, expiry = default };
                GameSave.SaveGameData(data);
                _map_ID_driverPurchaseData[offer.ID] = data;
            }
        }
        isInited = true;
    }

    private static DriversPurchaseProfile loadProfile(string path)
    {
        try
        {
            DriversPurchaseProfile? profile = Resources.Load<DriversPurchaseProfile>(path);
            if (profile == null)
            {
                Log.Info("No driver offers at {0}", path);
            }
            return profile ?? new DriversPurchaseProfile();
        }
        catch (AssetFormatException ex)
        {
            throw new ProfileDataException(ex.File, ex.JsonPath ?? string.Empty, ex.InnerException?.Message ?? ex.Message, ex);
        }
    }

    // ---- counts ----

    /// <summary>The permanent drivers plus the hired offers.</summary>
    public int getOwnedDrivers() => GameSave.CurrentGameData.drivers + _map_ID_driverPurchaseData.Values.Count(d => d.activated);

    /// <summary>Owned drivers minus the working jobs; below 0 when a timed driver left while every vehicle was busy.</summary>
    public int getAvailableDrivers() => getOwnedDrivers() - (VehiclesController.Instance?.getNumWorkingSubVehicles() ?? 0);

    public bool hasAnyAvailableDrivers() => getAvailableDrivers() > 0;

    /// <summary>Activated offers whose kind is in <paramref name="purchaseTypes"/>; every activated offer for null or empty.</summary>
    public int getNonGiftedDrivers(DriverPurchaseType[]? purchaseTypes)
    {
        int count = 0;
        foreach (DriverPurchaseData data in _map_ID_driverPurchaseData.Values)
        {
            if (data.activated && _map_ID_driverPurchase.TryGetValue(data.ID, out DriverPurchase? offer)
                && (purchaseTypes == null || purchaseTypes.Length == 0 || purchaseTypes.Contains(offer.unlockType)))
            {
                count++;
            }
        }
        return count;
    }

    public int getADDrivers() => getNonGiftedDrivers(new[] { DriverPurchaseType.Ad });

    public int getDiamondsDrivers() => getNonGiftedDrivers(new[] { DriverPurchaseType.Diamond });

    public int getProgressDrivers() => getNonGiftedDrivers(new[] { DriverPurchaseType.Progress });

    // ---- offers ----

    public DriverPurchase getPurchaseProfile(string ID) => _map_ID_driverPurchase[ID];

    public DriverPurchaseData getPurchaseData(string ID) => _map_ID_driverPurchaseData[ID];

    public bool isDriverActivated(DriverPurchaseData data) => data.activated;

    public bool isDriverActivated(string ID) => _map_ID_driverPurchaseData.TryGetValue(ID, out DriverPurchaseData? data) && data.activated;

    public bool isLevelEnoughToPurchase(string ID, int optionIndex) => GameSave.CurrentGameData.playerLv >= getOption(ID, optionIndex).lv;

    /// <summary>The currency price is affordable and, unless it is None, the goods price is in stock.</summary>
    public bool hasEnoughCurrencyToPurchase(string ID, int optionIndex)
    {
        DriverPurchaseOption option = getOption(ID, optionIndex);
        GameController? game = GameController.Instance;
        if (game == null || !game.hasEnoughCurrency(option.price_currency.amount, option.price_currency.type, string.Empty))
        {
            return false;
        }
        return hasEnoughProductsToPurchase(option);
    }

    private static bool hasEnoughProductsToPurchase(DriverPurchaseOption option) =>
        option.price_product.product == ProductType.None
        || (ProductsController.Instance?.getProductsOwned(option.price_product.product) ?? 0) >= option.price_product.amount;

    public bool isPrerequisiteUnlocked(string ID)
    {
        string prerequisite = getPurchaseProfile(ID).prerequisite;
        return string.IsNullOrEmpty(prerequisite) || isDriverActivated(prerequisite);
    }

    /// <summary>Every offer: Ad offers first, then Progress, then Diamond; table order within each group.</summary>
    public List<DriverPurchase> getAllProfilesSorted()
    {
        IEnumerable<DriverPurchase> offers = purchaseProfile?.driverPurchases ?? new List<DriverPurchase>();
        return offers.Where(o => o.unlockType == DriverPurchaseType.Ad)
            .Concat(offers.Where(o => o.unlockType == DriverPurchaseType.Progress))
            .Concat(offers.Where(o => o.unlockType == DriverPurchaseType.Diamond))
            .ToList();
    }

    private DriverPurchaseOption getOption(string ID, int optionIndex) => getPurchaseProfile(ID).options[optionIndex];

    /// <summary>
    /// Buys an option of an offer. An Ad offer is hired only after the ad succeeded, and only then is its other price
    /// taken; a failed ad costs nothing. Refusals log an error and change nothing. <paramref name="onSucceeded"/> runs
    /// only when the driver was hired: at once, or when its ad ended and the hire went through.
    /// </summary>
    public bool purchaseDriver(string ID, int optionIndex, Action? onSucceeded = null)
    {
        if (!_map_ID_driverPurchase.TryGetValue(ID, out DriverPurchase? offer) || optionIndex < 0 || optionIndex >= offer.options.Count)
        {
            Log.Error("No driver offer {0} with option {1}", ID, optionIndex);
            return false;
        }
        if (!hasEnoughCurrencyToPurchase(ID, optionIndex))
        {
            Log.Error("Not enough currency/products to purchase {0} - {1}", ID, optionIndex);
            return false;
        }
        if (!isLevelEnoughToPurchase(ID, optionIndex))
        {
            Log.Error("Not enough player level to purchase {0} - {1}", ID, optionIndex);
            return false;
        }
        DriverPurchaseData data = getPurchaseData(ID);
        if (data.activated)
        {
            Log.Error("Driver is already activated: {0} - {1} - expiry: {2}", ID, optionIndex, data.expiry);
            return false;
        }
        if (!isPrerequisiteUnlocked(ID))
        {
            Log.Error("Need to unlock prerequisite first");
            return false;
        }
        DriverPurchaseOption option = offer.options[optionIndex];
        if (offer.unlockType != DriverPurchaseType.Ad)
        {
            pay(option);
            updatePurchaseDataUponPurchased(data, offer, option);
            onSucceeded?.Invoke();
            return true;
        }
        IRewardedAds? ads = ControllerLinks.Get<IRewardedAds>();
        if (ads == null)
        {
            onAdFailed();
            return false;
        }
        ads.showRewardAd(GameController.AdReason_Driver, () => onAdSucceeded(ID, optionIndex, onSucceeded), onAdFailed);
        return true;
    }

    private void onAdSucceeded(string ID, int optionIndex, Action? onSucceeded)
    {
        DriverPurchaseData data = getPurchaseData(ID);
        DriverPurchase offer = getPurchaseProfile(ID);
        DriverPurchaseOption option = offer.options[optionIndex];
        // The ad took a while: the offer may have been hired meanwhile, or the goods spent.
        if (data.activated)
        {
            Log.Error("Driver is already activated: {0} - {1} - expiry: {2}", ID, optionIndex, data.expiry);
            return;
        }
        // The ad just watched was an AD price: it is not asked again (the next ad need not be ready yet). Whatever
        // else the option costs may have been spent meanwhile.
        bool affordable = option.price_currency.type == CurrencyType.AD
            ? hasEnoughProductsToPurchase(option)
            : hasEnoughCurrencyToPurchase(ID, optionIndex);
        if (!affordable)
        {
            Log.Error("Not enough currency/products to purchase {0} - {1}", ID, optionIndex);
            return;
        }
        pay(option);
        updatePurchaseDataUponPurchased(data, offer, option);
        recordADCounts();
        onSucceeded?.Invoke();
    }

    private void onAdFailed()
    {
        reportAdsClose?.Invoke(GameController.AdReason_Driver, AdResult.Fail);
        Log.Error("Ad Failed");
    }

    private static void pay(DriverPurchaseOption option)
    {
        GameController.Instance?.addCurrency(-option.price_currency.amount, option.price_currency.type);
        if (option.price_product.product != ProductType.None)
        {
            ProductsController.Instance?.addProductsOwned(option.price_product.product, -option.price_product.amount);
        }
    }

    /// <summary>Hires the offer's driver: for good, or until now plus the option's hours.</summary>
    public void updatePurchaseDataUponPurchased(DriverPurchaseData data, DriverPurchase offer, DriverPurchaseOption option)
    {
        data.activated = true;
        if (option.time_hrs != -1)
        {
            data.expiry = Utils.GetLocalDateTime().AddHours(option.time_hrs);
        }
        GameSave.SaveGameData(data);
        reportAdsClose?.Invoke(GameController.AdReason_Driver, AdResult.Success);
        AnalyticsController.Instance?.logEvent("purchase_driver", new Dictionary<string, object?> { [offer.ID] = option.optionID });
        Log.Info("Driver {0} activated. Expiry: {1}", offer.ID, data.expiry);
    }

    /// <summary>One more driver hired by watching an ad.</summary>
    public void recordADCounts()
    {
        GameCountData counts = GameSave.CurrentCountData;
        counts.ad_drivers++;
        GameSave.SaveGameData(counts);
        AnalyticsController? analytics = AnalyticsController.Instance;
        analytics?.logEvent("purchase_driver_by_ads", new Dictionary<string, object?> { ["times"] = counts.ad_drivers });
        analytics?.logEvent("total_driver_by_ads", null);
    }

    // ---- expiry ----

    /// <summary>At most every 0.5 s of real time: timed drivers whose time is up leave.</summary>
    public void checkDriverExpiry()
    {
        if (!(GameTime.RealtimeSinceStartup > _nextDriverExpiryTime))
        {
            return;
        }
        DateTime now = Utils.GetLocalDateTime();
        foreach (DriverPurchaseData data in _map_ID_driverPurchaseData.Values)
        {
            if (data.expiry != default && now >= data.expiry)
            {
                Log.Info("Driver Expiry - {0}", data.ID);
                data.expiry = default;
                data.activated = false;
                GameSave.SaveGameData(data);
            }
        }
        _nextDriverExpiryTime = (float)GameTime.RealtimeSinceStartup + ExpiryCheckInterval;
    }

    /// <summary>Logs every offer's state.</summary>
    public void listDataInfo()
    {
        foreach (DriverPurchaseData data in _map_ID_driverPurchaseData.Values)
        {
            Log.Info("{0} - activate: {1} - expiry: {2}", data.ID, data.activated, data.expiry);
        }
    }
}
