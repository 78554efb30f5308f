using System.ComponentModel.DataAnnotations;
using Pelmora.Game.Data.Records;

namespace Pelmora.Game.Data.Profiles.Features;

// The offer tables of the timed and paid features around the economy. Each is one table asset read by its owning
// controller; every owner that indexes a table refuses a repeated key (ProfileLoader.Index or IndexBy below).

/// <summary>The daily ad ladder: one reward per rung.</summary>
public class DailyAdProfile
{
    public List<DailyAdReward> rewards = new();

    /// <summary>The rewards by rung; a repeated rung fails.</summary>
    public Dictionary<int, DailyAdReward> IndexByStep() => FeatureProfiles.IndexBy(rewards, r => r.adStep, "DailyAdProfile.rewards");
}

public class DailyAdReward
{
    /// <summary>The rung of the ladder.</summary>
    public int adStep;

    public CurrencyAmount currency = new();
}

/// <summary>The daily shop's stock.</summary>
public class DailyShopProductProfile
{
    public List<DailyShopProduct> products = new();

    /// <summary>The products grouped by category, each group in table order, groups in order of first appearance.</summary>
    public Dictionary<string, List<DailyShopProduct>> GroupByCategory()
    {
        var groups = new Dictionary<string, List<DailyShopProduct>>();
        foreach (DailyShopProduct product in products)
        {
            string category = product.category ?? string.Empty;
            if (!groups.TryGetValue(category, out List<DailyShopProduct>? list))
            {
                groups[category] = list = new List<DailyShopProduct>();
            }
            list.Add(product);
        }
        return groups;
    }
}

public class DailyShopProduct
{
    public DailyShopProductType type;

    /// <summary>The group it belongs to; each group has its own save row "DSS_F_" + category.</summary>
    public string category = string.Empty;

    /// <summary>Rank of what it gives.</summary>
    public string rank = "N";

    public CurrencyAmount price = new();

    /// <summary>Units given.</summary>
    public int amount = 1;

    public int contentMultiplier = 1;
}

/// <summary>The driver offers; each offer's state is saved under its ID.</summary>
public class DriversPurchaseProfile
{
    public List<DriverPurchase> driverPurchases = new();
}

public class DriverPurchase
{
    /// <summary>Offer ID and save entry name.</summary>
    public string ID = string.Empty;

    public DriverPurchaseType unlockType;

    /// <summary>The offer's variants.</summary>
    public List<DriverPurchaseOption> options = new();

    /// <summary>The ID of an offer that must be active first; empty for none.</summary>
    public string prerequisite = string.Empty;

    public string name = string.Empty;
    public string icon = string.Empty;
}

public class DriverPurchaseOption
{
    /// <summary>Variant ID, reported to analytics.</summary>
    public string optionID = string.Empty;

    /// <summary>Player level at which the variant can be bought.</summary>
    public int lv;

    public CurrencyAmount price_currency = new();

    /// <summary>Goods price; product None means no goods price.</summary>
    public ProductAmount price_product = new(ProductType.None, 0);

    /// <summary>Hours the hired driver stays; -1 means for good.</summary>
    [Range(-1, int.MaxValue)]
    public int time_hrs = -1;
}

/// <summary>The fragment packs; each pack's quota state is saved under its ID.</summary>
public class FragPurchaseProfile
{
    public List<FragPurchase> fragPurchases = new();
}

public class FragPurchase
{
    /// <summary>Pack ID and save entry name.</summary>
    public string ID = string.Empty;

    public FragPurchaseRank rank;
    public CurrencyAmount price_currency = new();

    /// <summary>The possible contents.</summary>
    public List<FragCombination> frags = new();

    /// <summary>Packs allowed per quota period; -1 means no limit.</summary>
    [Range(-1, int.MaxValue)]
    public int dailyQuota = -1;
}

public class FragCombination
{
    public FragmentAmount fragAmount = new();

    /// <summary>Weight of this content.</summary>
    public float probability;
}

/// <summary>The rewards offered with interstitial ads (also given by the advert vehicle).</summary>
public class InterstitialRewardsProfile
{
    public List<InterstialRewardsOption> rewards = new();
}

public class InterstialRewardsOption
{
    public CurrencyAmount currency = new();
    public int products_min;
    public int products_max;
}

/// <summary>The promotional store offers.</summary>
public class PromotionalIAPProfile
{
    public List<PromotionalIAP> promotionalIAPs = new();

    /// <summary>The offers by their Android product; a repeated identifier fails.</summary>
    public Dictionary<string, PromotionalIAP> IndexByProduct() =>
        FeatureProfiles.IndexBy(promotionalIAPs, p => p.productID_android, "PromotionalIAPProfile.promotionalIAPs");
}

public class PromotionalIAP
{
    public string productID_android = string.Empty;

    /// <summary>A second product whose localized price the offer screen shows beside the offer.</summary>
    public string productID_shadow_android = string.Empty;

    public string productID_iOS = string.Empty;
    public string productID_shadow_iOS = string.Empty;
    public List<string> vehicleIDs = new();
    public List<CurrencyAmount> currencies = new();
    public List<FragmentAmount> frags = new();

    /// <summary>Minutes the offer stays up.</summary>
    public float time_mins_expiry = 1440;

    public int requestPlayerLv;

    /// <summary>Offers that follow when this one is bought.</summary>
    public List<string> boughtUnlockIDSuffixes = new();

    /// <summary>Offers that follow when it expires unbought.</summary>
    public List<string> unboughtUnlockIDSuffixes = new();

    public bool startPoint;
    public bool endPoint;

    /// <summary>Discount shown.</summary>
    public int offPercentage;

    /// <summary>The store product of the offer; the Android identifier on every platform.</summary>
    public string productID => productID_android;

    /// <summary>The shadow product; the Android identifier on every platform.</summary>
    public string shadowProductID => productID_shadow_android;
}

/// <summary>Indexing helpers of the feature tables.</summary>
public static class FeatureProfiles
{
    /// <summary>Indexes the rows by a key; a repeated key fails with a <see cref="ProfileDataException"/> naming the table and key.</summary>
    public static Dictionary<TKey, T> IndexBy<TKey, T>(IEnumerable<T> rows, Func<T, TKey> keyOf, string table)
        where TKey : notnull
    {
        var index = new Dictionary<TKey, T>();
        int i = 0;
        foreach (T row in rows)
        {
            TKey key = keyOf(row);
            if (!index.TryAdd(key, row))
            {
                throw new ProfileDataException(table, $"[{i}] {key}", "repeated key");
            }
            i++;
        }
        return index;
    }
}
