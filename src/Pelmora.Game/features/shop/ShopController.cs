using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Features.Shop;

/// <summary>
/// The currency exchange of the coin page (one tier: pay <c>from</c>, receive <c>to</c>) and the item shop: the
/// catalogue grouped by item type into pages of <see cref="numItemsPerPage"/>, each item priced in its type's
/// currency. Every payment goes through <see cref="checkEnoughCurrency"/> and <see cref="addCurrency"/>, which are
/// the game controller's own currency check and adder.
/// </summary>
public sealed class ShopController : SingletonController<ShopController>
{
    public const string DefaultProfilePath = "profiles/shop";

    /// <summary>The ad reason of a conversion paid by watching an ad.</summary>
    public static string AdReason_ConvertCurrency { get; } = "AD_ConvertCurrency";

    /// <summary>The price of an item that cannot be had.</summary>
    public const int UnaffordablePrice = 999999999;

    protected override string? DuplicateText => "More than 1 ShopController. Destroy.";
    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    /// <summary>The tiers, item types and page size; read from <see cref="profilePath"/> when the scene leaves it unset.</summary>
    public ShopProfile? profile;

    public string profilePath = DefaultProfilePath;

    /// <summary>Asked before a price is charged: the game controller's check unless a scene or test sets another.</summary>
    public Func<int, CurrencyType, bool>? checkEnoughCurrency = (amount, type) => GameController.Instance?.hasEnoughCurrency(amount, type) ?? false;

    /// <summary>Charges (negative) and grants, through the game controller's one road for currencies.</summary>
    public Action<int, CurrencyType>? addCurrency = (amount, type) => GameController.Instance?.addCurrency(amount, type);

    /// <summary>The shop page to show; the main screen writes it before it opens the shop.</summary>
    public ShopPageType _currentPageType = ShopPageType.Daily;

    /// <summary>Whether an item can be paid in a currency; by default its fragments or its price through <see cref="checkEnoughCurrency"/>.</summary>
    public Func<ItemProfile, CurrencyType, bool>? checkEnoughCurrencyForItem;

    /// <summary>Where every conversion ad ends: the main screen's ad-close report. The main screen sets it when it joins the scene.</summary>
    public Action<string, AdResult>? reportAdsClose;

    /// <summary>The tiers by key, in table order (the coin page lists them so).</summary>
    public Dictionary<string, CurrencyConversion> map_tier_currencyConversion = new();

    private readonly Dictionary<int, string> map_page_type = new();
    private readonly Dictionary<string, ShopItemProfile> map_type_shopItem = new();
    private readonly Dictionary<string, int> map_type_firstPage = new();
    private readonly Dictionary<int, List<string>> map_page_itemIDs = new();
    private readonly HashSet<string> pendingAds = new();

    /// <summary>The item IDs of the current page.</summary>
    public List<string> currentPageItemIDs = new();

    public int numPages { get; private set; }

    public bool isInited { get; private set; }

    public int numItemsPerPage => profile?.numItemsPerPage ?? 9;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        checkEnoughCurrencyForItem ??= defaultItemCheck;
    }

    /// <summary>Builds the pages once every scene object exists, so that the item catalogue is loaded.</summary>
    protected override void Start()
    {
        if (!IsInstance || isInited)
        {
            return;
        }
        try
        {
            init();
        }
        catch (Data.Profiles.ProfileDataException ex)
        {
            Log.Error("ShopController set-up stopped by bad profile data: {0}", ex.Message);
        }
    }

    private void init()
    {
        profile ??= FeatureTables.LoadOptional<ShopProfile>(profilePath) ?? new ShopProfile();
        map_page_type.Clear();
        map_type_firstPage.Clear();
        map_page_itemIDs.Clear();
        int per = Math.Max(1, numItemsPerPage);
        ItemController? items = ItemController.Instance;
        numPages = 0;
        foreach (string type in profile.itemTypeOrder)
        {
            List<ItemProfile> typeItems = items?.getCategorizedItemProfiles(type) ?? new List<ItemProfile>();
            int pages = (int)MathF.Ceiling(typeItems.Count / (float)per);
            for (int k = 0; k < pages; k++)
            {
                int page = k + numPages;
                map_page_type[page] = type;
                if (k == 0)
                {
                    map_type_firstPage[type] = page;
                }
                map_page_itemIDs[page] = typeItems.Skip(k * per).Take(per).Select(i => i.ID).ToList();
            }
            numPages += pages;
        }
        map_type_shopItem.Clear();
        foreach (ShopItemProfile shopItem in profile.shopItemProfiles)
        {
            map_type_shopItem[shopItem.typeID] = shopItem;
        }
        map_tier_currencyConversion = FeatureProfiles.IndexBy(profile.currencyConversion, c => c.tier, "ShopProfile.currencyConversion");
        isInited = true;
    }

    // ---- currency conversion ----

    /// <summary>The tiers by key, in table order.</summary>
    public Dictionary<string, CurrencyConversion> getAllCurrencyConversion()
    {
        if (!isInited && IsInstance)
        {
            Start();
        }
        return map_tier_currencyConversion;
    }

    /// <summary>A conversion is paid by watching an ad whose end has not come yet.</summary>
    public bool isConversionPending(string tier) => pendingAds.Contains(tier);

    /// <summary>
    /// Exchanges one tier: pays <c>from</c> and adds <c>to</c>. A tier priced <see cref="CurrencyType.AD"/> plays a
    /// rewarded ad and converts only when it was watched. Only a conversion that happened is reported to
    /// analytics. Exactly one of <paramref name="onSucceeded"/> and <paramref name="onFailed"/> runs, now or when the
    /// ad ends; returns false when refused at once.
    /// </summary>
    public bool convertCurrency(string tier, Action? onSucceeded = null, Action? onFailed = null)
    {
        if (tier == null || !getAllCurrencyConversion().TryGetValue(tier, out CurrencyConversion? conversion))
        {
            Log.Info("No tier {0}", tier);
            onFailed?.Invoke();
            return false;
        }
        if (checkEnoughCurrency == null || !checkEnoughCurrency(conversion.from.amount, conversion.from.type))
        {
            Log.Info("Not enough {0} to be converted for tier {1}", conversion.from.type, tier);
            onFailed?.Invoke();
            return false;
        }
        if (conversion.from.type != CurrencyType.AD)
        {
            convert(conversion);
            onSucceeded?.Invoke();
            return true;
        }
        IRewardedAds? ads = ControllerLinks.Get<IRewardedAds>();
        if (ads == null || !pendingAds.Add(tier))
        {
            Log.Error("Conversion {0}: no ad can be shown now", tier);
            onFailed?.Invoke();
            return false;
        }
        ads.showRewardAd(AdReason_ConvertCurrency, () =>
        {
            pendingAds.Remove(tier);
            convert(conversion);
            reportAdsClose?.Invoke(AdReason_ConvertCurrency, AdResult.Success);
            onSucceeded?.Invoke();
        }, () =>
        {
            pendingAds.Remove(tier);
            reportAdsClose?.Invoke(AdReason_ConvertCurrency, AdResult.Fail);
            Log.Error("Ad Failed");
            onFailed?.Invoke();
        });
        return true;
    }

    private void convert(CurrencyConversion conversion)
    {
        Log.Info("Convert {0} {1} to {2} {3}", conversion.from.amount, conversion.from.type, conversion.to.amount, conversion.to.type);
        addCurrency?.Invoke(-conversion.from.amount, conversion.from.type);
        addCurrency?.Invoke(conversion.to.amount, conversion.to.type);
        AnalyticsController.Instance?.logEvent("convert_currency", new Dictionary<string, object?> { ["tier"] = conversion.tier });
    }

    // ---- the item shop ----

    private ShopItemProfile? getShopItemProfile(string? typeID) =>
        typeID != null && map_type_shopItem.TryGetValue(typeID, out ShopItemProfile? shopItem) ? shopItem : null;

    private bool defaultItemCheck(ItemProfile item, CurrencyType type)
    {
        if (type == CurrencyType.Fragment)
        {
            return FragmentController.Instance != null && FragmentController.Instance.getFragAmount(item.fragID) >= item.price;
        }
        return checkEnoughCurrency != null && checkEnoughCurrency(getPrice(item), type);
    }

    public bool hasEnoughCurrency(ItemProfile item) =>
        checkEnoughCurrencyForItem != null && checkEnoughCurrencyForItem(item, getUnlockType(item.typeID));

    /// <summary>The item's own price, else its type's default; <see cref="UnaffordablePrice"/> when there is neither.</summary>
    public int getPrice(ItemProfile item)
    {
        ShopItemProfile? shopItem = getShopItemProfile(item.typeID);
        if (shopItem == null)
        {
            Log.Error("Shop item profile not found for {0}", item.typeID);
            return UnaffordablePrice;
        }
        if (item.price >= 0)
        {
            return item.price;
        }
        return shopItem.price < 0 ? UnaffordablePrice : shopItem.price;
    }

    public CurrencyType getUnlockType(string typeID)
    {
        ShopItemProfile? shopItem = getShopItemProfile(typeID);
        if (shopItem == null)
        {
            Log.Error("No shop item profile for {0}", typeID);
            return CurrencyType.None;
        }
        return shopItem.unlockType;
    }

    public CurrencyType getUnlockType(int page) => getUnlockType(map_page_type.GetValueOrDefault(page, string.Empty));

    /// <summary>The type's default price; <see cref="UnaffordablePrice"/> for a type without a profile.</summary>
    public int getDefaultPrice(string typeID) => getShopItemProfile(typeID)?.price ?? UnaffordablePrice;

    public int getDefaultPrice(int page) => getDefaultPrice(map_page_type.GetValueOrDefault(page, string.Empty));

    /// <summary>The type's first page; -1 for a type without items.</summary>
    public int getPage(string typeID) => typeID != null && map_type_firstPage.TryGetValue(typeID, out int page) ? page : -1;

    public int getNumPages() => numPages;

    /// <summary>The item IDs on the page; empty for a page that does not exist.</summary>
    public List<string> getItemIDs(int page) => map_page_itemIDs.TryGetValue(page, out List<string>? ids) ? ids : new List<string>();

    /// <summary>The first page of the item's type; -1 for an item without a profile.</summary>
    public int getItemPage(string ID)
    {
        ItemProfile? item = ItemController.Instance?.getItemProfile(ID);
        return item == null ? -1 : getPage(item.typeID);
    }

    /// <summary>The first page of the type of the item in use; -1 with none in use.</summary>
    public int getUsingItemPage()
    {
        string using_ = getUsingItemID();
        return using_.Length == 0 ? -1 : getItemPage(using_);
    }

    public string getUsingItemID() => ItemController.Instance?.getUsingItemID() ?? string.Empty;

    public bool isItemOwned(string ID) => ItemController.Instance != null && ItemController.Instance.isItemOwned(ID);

    /// <summary>Opens on the page of the item in use (the first page with none in use) and selects it.</summary>
    public void openShop()
    {
        int page = getUsingItemPage();
        setPage(page < 0 ? 0 : page);
        string using_ = getUsingItemID();
        if (using_.Length > 0)
        {
            selectItem(using_);
        }
    }

    public void setPage(int page) => currentPageItemIDs = getItemIDs(page);

    /// <summary>Uses an owned item; an item not owned is ignored.</summary>
    public void selectItem(string ID)
    {
        if (isItemOwned(ID))
        {
            ItemController.Instance!.setUsingItem(ID);
        }
    }

    public void closeShop()
    {
    }

    /// <summary>
    /// Buys an item: refused (failure callback) without a profile, when owned or, unless
    /// <paramref name="bypassCurrencyCheck"/>, when it cannot be paid. Paid by its type's currency: fragments,
    /// a store purchase (owned only once the store reports success), an ad or a code (nothing paid here), or a
    /// balance; then owned and used.
    /// </summary>
    public void buyItem(string ID, Action? callback_success, Action? callback_fail, bool bypassCurrencyCheck)
    {
        ItemController? items = ItemController.Instance;
        ItemProfile? item = items?.getItemProfile(ID);
        if (items == null || item == null)
        {
            Log.Error("No item profile found for {0}", ID);
            callback_fail?.Invoke();
            return;
        }
        if (items.isItemOwned(ID))
        {
            Log.Info("Item is already owned: " + ID);
            callback_fail?.Invoke();
            return;
        }
        CurrencyType type = getUnlockType(item.typeID);
        if (!bypassCurrencyCheck && !hasEnoughCurrency(item))
        {
            Log.Info("Not enough currency");
            callback_fail?.Invoke();
            return;
        }
        switch (type)
        {
            case CurrencyType.Fragment:
                FragmentController.Instance?.reduceFrags(item.fragID, item.price);
                break;
            case CurrencyType.IAP:
                string? sku = iapSKU(item);
                IStorePurchases? store = ControllerLinks.Get<IStorePurchases>();
                if (sku == null || store == null)
                {
                    Log.Error("Item {0} has no store product on this platform", ID);
                    callback_fail?.Invoke();
                    return;
                }
                store.purchaseProduct(sku, () =>
                {
                    items.unlockItem(ID, true);
                    callback_success?.Invoke();
                }, () => callback_fail?.Invoke());
                return;
            case CurrencyType.AD:
            case CurrencyType.Code:
                break;
            default:
                addCurrency?.Invoke(-getPrice(item), type);
                break;
        }
        items.unlockItem(ID, true);
        callback_success?.Invoke();
    }

    /// <summary>The store product that sells the item on the current platform, or null.</summary>
    public static string? iapSKU(ItemProfile item)
    {
        PlatformType? platform = PlatformSettings.currentPlatform?.platformType;
        return platform == null ? null : item.iAPSKUs.FirstOrDefault(s => s.platform == platform)?.iapSKU;
    }
}
