using System.Globalization;
using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Features.Shop;

/// <summary>
/// The daily shop: one offer per category each local day, picked by a seed stored for the day, so the offers stay
/// the same all day and across restarts; each category can be bought once a day. The day record and the
/// categories' rows live in the keyed store "__DSS".
/// </summary>
public sealed class DailyShopController : SingletonController<DailyShopController>
{
    public const string DefaultProfilePath = "profiles/dailyShopProducts";

    /// <summary>The row ID of the day record.</summary>
    public static readonly string DailyShopSaveID = "DailyShopSave";

    private const string CategoryRowPrefix = "DSS_F_";
    private const int SeedRange = 999999;

    /// <summary>An offer was bought and granted.</summary>
    public static event Action<DailyShopProduct>? OnProductPurchased;

    /// <summary>The offers; read from <see cref="profilePath"/> when the scene leaves them unset.</summary>
    public DailyShopProductProfile? profile;

    public string profilePath = DefaultProfilePath;

    /// <summary>The fragment pack a fragment-draw offer opens.</summary>
    public string fragDrawID = FragPurchaseController.TutorialPackID;

    /// <summary>Where every daily-shop ad ends: the main screen's ad-close report. The main screen sets it when it joins the scene.</summary>
    public Action<string, AdResult>? reportAdsClose;

    private Dictionary<string, List<DailyShopProduct>> map_category_products = new();

    // Categories whose ad is playing: a second tap waits for the first ad's end.
    private readonly HashSet<string> pendingAds = new();

    public bool isInited { get; private set; }

    private static DailyShopSave Store => DailyShopSave.Instance;

    protected override bool ClearsEventsOnDestroy => true;

    protected override void Awake() => ClaimAndSetUp(init);

    private void init()
    {
        profile ??= FeatureTables.LoadOptional<DailyShopProductProfile>(profilePath) ?? new DailyShopProductProfile();
        if (!Store.hasCustomData(DailyShopSaveID))
        {
            Store.addCustomSaveData(new CustomSaveData
            {
                ID = DailyShopSaveID,
                value_date = DateTime.MinValue,
                value_int = generateProductSeed(),
                value_float = 0f,
                value_bool = false,
            });
        }
        map_category_products = profile.GroupByCategory();
        foreach (string category in map_category_products.Keys)
        {
            if (!Store.hasCustomData(getCategorySaveID(category)))
            {
                Store.addCustomSaveData(new CustomSaveData { ID = getCategorySaveID(category), value_bool = true });
            }
        }
        Store.save();
        isInited = true;
    }

    // ---- rows ----

    /// <summary>The day record; set-up writes it, and it is made again (waiting for its first day) should it be missing.</summary>
    public CustomSaveData getDailyShopSave()
    {
        CustomSaveData? day = Store.getCustomData(DailyShopSaveID);
        if (day == null)
        {
            day = new CustomSaveData { ID = DailyShopSaveID, value_date = DateTime.MinValue, value_int = generateProductSeed() };
            Store.addCustomSaveData(day);
        }
        return day;
    }

    public CustomSaveData? getDailyShopCategorySave(string category) => Store.getCustomData(getCategorySaveID(category));

    public string getCategorySaveID(string category) => CategoryRowPrefix + category;

    /// <summary>The categories with their offers, in table order.</summary>
    public Dictionary<string, List<DailyShopProduct>> getAllProducts() => map_category_products;

    // ---- the offer day ----

    /// <summary>Today's local midnight.</summary>
    public DateTime getTruncDateTime() => Utils.GetLocalDateTime().Date;

    public int generateProductSeed() => SharedRandom.Range(0, SeedRange);

    /// <summary>
    /// The stored day's next midnight minus now; below zero once a new day's offers wait. The day is taken by its
    /// calendar date: where a clock change skips midnight, the stored midnight reads back as the hour after it.
    /// </summary>
    public TimeSpan getTimeLeftToNewProducts() => getDailyShopSave().value_date.Date.AddDays(1) - Utils.GetLocalDateTime();

    /// <summary>A new day's offers wait and have not been made yet (the shop button's badge).</summary>
    public bool needAdvanceDate() => getTimeLeftToNewProducts() < TimeSpan.Zero;

    /// <summary>
    /// Starts a new offer day when the stored one is over: dated today's midnight, a new seed, no purchases, every
    /// category available again. The day turns once the clock is past the stored midnight plus a day; a clock set
    /// back never turns it. Returns whether it turned.
    /// </summary>
    public bool checkAdvanceDate()
    {
        if (!needAdvanceDate())
        {
            return false;
        }
        CustomSaveData day = getDailyShopSave();
        day.value_date = getTruncDateTime();
        day.value_int = generateProductSeed();
        day.value_float = 0f;
        day.value_bool = false;
        foreach (string category in map_category_products.Keys)
        {
            CustomSaveData? row = getDailyShopCategorySave(category);
            if (row != null)
            {
                row.value_bool = true;
            }
        }
        Store.save();
        recordShowCounts();
        Log.Info("update daily shop save time to {0}: ", day.value_date);
        return true;
    }

    private void recordShowCounts()
    {
        AnalyticsController? analytics = AnalyticsController.Instance;
        analytics?.logEvent("daily_shop_total", new Dictionary<string, object?> { ["total"] = "shown" });
        foreach (DailyShopProduct offer in generateProducts())
        {
            analytics?.logEvent("daily_shop", new Dictionary<string, object?> { [getProductAnalyticsID(offer)] = "shown" });
        }
    }

    /// <summary>Today's offers, one per category in table order; starts a new day first when one is due.</summary>
    public List<DailyShopProduct> generateProducts()
    {
        checkAdvanceDate();
        SharedRandom.InitState(getDailyShopSave().value_int);
        var offers = new List<DailyShopProduct>();
        foreach (List<DailyShopProduct> products in map_category_products.Values)
        {
            offers.Add(products[SharedRandom.Range(0, products.Count)]);
        }
        // Later draws elsewhere must not repeat the day's sequence.
        SharedRandom.InitState(GameTime.FrameCount);
        return offers;
    }

    public void recordDailyVisit()
    {
        getDailyShopSave().value_bool = true;
        Store.save();
    }

    public bool isDailyShopVisitedToday() => getDailyShopSave().value_bool;

    // ---- buying ----

    public bool hasEnoughCurrency(DailyShopProduct product) =>
        GameController.Instance != null && GameController.Instance.hasEnoughCurrency(product.price.amount, product.price.type, string.Empty);

    /// <summary>The offer's category can still be bought today.</summary>
    public bool isProductLeft(DailyShopProduct product) => getDailyShopCategorySave(product.category)?.value_bool ?? false;

    /// <summary>An ad for the offer's category is playing; its purchase ends when the ad does.</summary>
    public bool isPurchasePending(DailyShopProduct product) => pendingAds.Contains(product.category);

    /// <summary>"50_Frag_N": price amount, kind, rank.</summary>
    public string getProductAnalyticsID(DailyShopProduct product) =>
        product.price.amount.ToString(CultureInfo.InvariantCulture) + "_" + product.type + "_" + product.rank;

    /// <summary>
    /// Buys an offer: affordable and not bought today; an ad-priced offer plays its ad first. The content is
    /// granted before anything is paid, and an offer that could give nothing is neither paid nor marked bought.
    /// Exactly one of <paramref name="onSucceeded"/> and <paramref name="onFailed"/> runs, now or when the ad
    /// ends. Returns false when refused at once.
    /// </summary>
    public bool buyProduct(DailyShopProduct product, Action? onSucceeded = null, Action? onFailed = null)
    {
        if (!hasEnoughCurrency(product))
        {
            Log.Error("Not enough currency to buy: {0} - {1}", product.category, product.rank);
            onFailed?.Invoke();
            return false;
        }
        if (!isProductLeft(product))
        {
            Log.Error("Already bought: {0} - {1}", product.category, product.rank);
            onFailed?.Invoke();
            return false;
        }
        Log.Info("Buy daily product- category: {0} - rank: {1} - amount: {2} - muliplier: {3}", product.category, product.rank, product.amount, product.contentMultiplier);
        if (product.price.type != CurrencyType.AD)
        {
            return updateShopDataUponPurchased(product, countForToday: true, onSucceeded, onFailed);
        }
        if (!pendingAds.Add(product.category))
        {
            Log.Error("Already buying: {0} - {1}", product.category, product.rank);
            onFailed?.Invoke();
            return false;
        }
        DateTime day = getDailyShopSave().value_date;
        IRewardedAds? ads = ControllerLinks.Get<IRewardedAds>();
        if (ads == null)
        {
            onAdFailed(product, onFailed);
            return false;
        }
        ads.showRewardAd(GameController.AdReason_DailyShop, () => onAdSucceeded(product, day, onSucceeded, onFailed), () => onAdFailed(product, onFailed));
        return true;
    }

    /// <summary>
    /// The ad was watched. When the offer day turned meanwhile, the offer of the day it was bought on is still
    /// granted (the ad was its price), but it does not use up a category of the new day.
    /// </summary>
    private void onAdSucceeded(DailyShopProduct product, DateTime day, Action? onSucceeded, Action? onFailed)
    {
        pendingAds.Remove(product.category);
        checkAdvanceDate();
        bool sameDay = getDailyShopSave().value_date.Date == day.Date;
        if (!sameDay)
        {
            Log.Warning("Daily shop day turned during the ad: {0} - {1} is granted for the day it was bought on", product.category, product.rank);
        }
        else if (!isProductLeft(product))
        {
            Log.Error("Already bought: {0} - {1}", product.category, product.rank);
            onFailed?.Invoke();
            return;
        }
        updateShopDataUponPurchased(product, countForToday: sameDay, onSucceeded, onFailed);
    }

    private void onAdFailed(DailyShopProduct product, Action? onFailed)
    {
        pendingAds.Remove(product.category);
        reportAdsClose?.Invoke(GameController.AdReason_DailyShop, AdResult.Fail);
        Log.Error("Ad Failed");
        onFailed?.Invoke();
    }

    /// <summary>Grants the offer, then (for today's offer) marks its category bought, takes the price, counts and saves.</summary>
    private bool updateShopDataUponPurchased(DailyShopProduct product, bool countForToday, Action? onSucceeded, Action? onFailed)
    {
        if (!grant(product))
        {
            Log.Error("Daily offer {0} - {1} could not be granted: nothing bought", product.category, product.rank);
            onFailed?.Invoke();
            return false;
        }
        CustomSaveData day = getDailyShopSave();
        if (countForToday)
        {
            CustomSaveData? row = getDailyShopCategorySave(product.category);
            if (row != null)
            {
                row.value_bool = false;
            }
            day.value_float += 1f;
        }
        GameController.Instance?.addCurrency(-product.price.amount, product.price.type);
        Store.save();
        OnProductPurchased?.Invoke(product);
        AnalyticsController? analytics = AnalyticsController.Instance;
        analytics?.logEvent("daily_shop", new Dictionary<string, object?> { [getProductAnalyticsID(product)] = "purchased" });
        analytics?.logEvent("daily_shop_total", new Dictionary<string, object?> { ["total"] = (int)day.value_float });
        onSucceeded?.Invoke();
        return true;
    }

    /// <summary>Gives what the offer holds; false when there was nothing to give (no vehicle of the rank, no pack, no such fragment).</summary>
    private bool grant(DailyShopProduct product)
    {
        switch (product.type)
        {
            case DailyShopProductType.VehicleDraw:
                return VehicleDrawController.Instance?.draw(ParseRank<VehicleRank>(product.rank), VehicleDrawSource.DailyShop) != null;
            case DailyShopProductType.FragDraw:
                FragPurchaseController? packs = FragPurchaseController.Instance;
                return packs != null && packs.applyFragPurchase(packs.getPurchaseProfile(fragDrawID), product.contentMultiplier) != null;
            case DailyShopProductType.Frag:
                FragmentController? frags = FragmentController.Instance;
                if (frags == null || !VehiclesController.UpgradeFragName.TryGetValue(ParseRank<FragmentRank>(product.rank), out string? fragID)
                    || !frags.hasFragProfile(fragID))
                {
                    return false;
                }
                frags.addFrags(fragID, product.amount * product.contentMultiplier);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A rank by name; text that names no rank reads as the first one (N).</summary>
    public static T ParseRank<T>(string? text) where T : struct, Enum =>
        Enum.TryParse(text, out T rank) && Enum.IsDefined(rank) && !int.TryParse(text, out _) ? rank : default;

    /// <summary>Development aid: buys the n-th (from 1) of today's offers.</summary>
    public void buyProduct_editorTestOnly(string index)
    {
        List<DailyShopProduct> offers = generateProducts();
        if (int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= offers.Count)
        {
            buyProduct(offers[n - 1]);
        }
        else
        {
            Log.Error("No daily offer {0}", index);
        }
    }
}
