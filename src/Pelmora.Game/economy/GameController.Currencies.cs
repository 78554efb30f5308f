using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Economy;

public sealed partial class GameController
{
    // Ad reasons tag every rewarded-ad request and its report; "AD_" and "Ad_" differ on purpose and are compared as they stand.
    public static string AdReason_Frag { get; } = "AD_Frag";
    public static string AdReason_Driver { get; } = "AD_Driver";
    public static string AdReason_DailyShop { get; } = "AD_DailyShop";
    public static string AdReason_HurryManufacture { get; } = "AD_HurryManufacture";
    public static string AdReason_EventMissionDoubleReward { get; } = "Ad_EventMissionDoubleReward";
    public static string AdReason_RefreshPoolMission { get; } = "Ad_RefreshPoolMission";
    public static string AdReason_DailyAd { get; } = "Ad_DailyAd";
    public static string AdReason_AdVehicle { get; } = "AD_AdVehicle";
    public static string ADReason_Sponsor { get; } = "AD_Sponsor";

    /// <summary>A balance changed: currency, old balance, new balance.</summary>
    public static event Action<CurrencyType, int, int>? OnCurrencyChanged;

    /// <summary>A claimed code granted currency.</summary>
    public static event Action<CurrencyAmount>? OnClaimedCurrency;

    // The balances are read here and changed only through addCurrency.
    public int coins => GameSave.CurrentGameData.coins;

    public int diamonds => GameSave.CurrentGameData.diamonds;

    public int keys => GameSave.CurrentGameData.keys;

    /// <summary>Whether a rewarded ad is ready to show now.</summary>
    public bool hasAd => ControllerLinks.Get<IAdAvailability>()?.isIncentivizedAdAvailable(string.Empty) ?? false;

    /// <summary>
    /// Test and debug entry: brings a balance to <paramref name="balance"/> through <see cref="addCurrency"/>, so
    /// the change is logged, raised and saved like any other.
    /// </summary>
    public void debug_setBalance(CurrencyType type, int balance)
    {
        int current = type switch
        {
            CurrencyType.Coin => coins,
            CurrencyType.Diamond => diamonds,
            CurrencyType.Key => keys,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Only coins, diamonds and keys have balances"),
        };
        addCurrency((int)Math.Clamp((long)balance - current, int.MinValue, int.MaxValue), type);
    }

    /// <summary>
    /// Adds (or with a negative amount takes) currency. Balances stay between 0 and int.MaxValue. Only coins, diamonds
    /// and keys have balances; any other type changes nothing but is still logged and saved.
    /// </summary>
    public void addCurrency(int amount, CurrencyType type)
    {
        if (amount == 0)
        {
            return;
        }
        GameData data = GameSave.CurrentGameData;
        int oldBalance = -1;
        int newBalance = -1;
        switch (type)
        {
            case CurrencyType.Coin:
                oldBalance = data.coins;
                data.coins = newBalance = Clamp(oldBalance, amount);
                break;
            case CurrencyType.Diamond:
                oldBalance = data.diamonds;
                data.diamonds = newBalance = Clamp(oldBalance, amount);
                break;
            case CurrencyType.Key:
                oldBalance = data.keys;
                data.keys = newBalance = Clamp(oldBalance, amount);
                break;
        }
        Log.Info("{0}: {1} -> {2}", type, oldBalance, newBalance);
        if (newBalance != oldBalance)
        {
            OnCurrencyChanged?.Invoke(type, oldBalance, newBalance);
        }
        GameSave.SaveCore(true, false);
    }

    private static int Clamp(int balance, int amount) => (int)Math.Clamp((long)balance + amount, 0L, int.MaxValue);

    public bool hasEnoughCurrency(int price, CurrencyType type) => hasEnoughCurrency(price, type, string.Empty);

    /// <summary>Whether a price can be paid now; a fragment price counts the owned fragments of <paramref name="fragID"/>.</summary>
    public bool hasEnoughCurrency(int price, CurrencyType type, string fragID)
    {
        GameData data = GameSave.CurrentGameData;
        return type switch
        {
            CurrencyType.Coin => data.coins >= price,
            CurrencyType.Diamond => data.diamonds >= price,
            CurrencyType.Key => data.keys >= price,
            CurrencyType.Fragment => FragmentController.Instance != null && FragmentController.Instance.getFragAmount(fragID) >= price,
            CurrencyType.IAP => true,
            CurrencyType.AD => price <= 1 && hasAd,
            CurrencyType.Code => true,
            CurrencyType.Free => true,
            CurrencyType.None => true,
            // Stage, Custom1 to Custom5 and any unknown number cannot be paid.
            _ => false,
        };
    }

    /// <summary>Diamonds to finish a vehicle job at once: at least 1.</summary>
    public int getInstantCompleteVehicleJobPrice(float minutesLeft) => InstantCompletePrice(minutesLeft, instantCompleteJobPriceRatio);

    /// <summary>Diamonds to finish a manufacture at once: at least 1.</summary>
    public int getInstantCompleteManufacturePrice(float minutesLeft) => InstantCompletePrice(minutesLeft, instantCompleteManufacturePriceRatio);

    public bool hasEnoughCurrencyToInstantCompleteJob(float minutesLeft) =>
        hasEnoughCurrency(getInstantCompleteVehicleJobPrice(minutesLeft), CurrencyType.Diamond);

    public bool hasEnoughCurrencyToInstantCompleteManufacture(float minutesLeft) =>
        hasEnoughCurrency(getInstantCompleteManufacturePrice(minutesLeft), CurrencyType.Diamond);

    /// <summary>Ceiling of max(minutes x ratio, 1), in single precision: 10 minutes at 0.33333334 cost 4.</summary>
    public static int InstantCompletePrice(float minutesLeft, float ratio)
    {
        float perMinutes = minutesLeft * ratio;
        return (int)MathF.Ceiling(MathF.Max(perMinutes, 1.0f));
    }

    // ---- store purchases ----

    /// <summary>Starts a store purchase; the outcome arrives through the store's success and failure events.</summary>
    public void buyIAP(string productID)
    {
        Log.Info("Attempt to buy IAP {0}", productID);
        Require(ControllerLinks.Get<IStorePurchases>(), "store (IAPController)").purchaseProduct(productID);
    }

    /// <summary>
    /// Grants a bought coin or diamond pack and reports the payment. A success for a product the store's catalogue
    /// does not hold grants nothing and reports no payment: there is no price to report and nothing says what it was.
    /// </summary>
    public void onPurchaseSuccess(InAppPurchaseInfo info, bool onGoing)
    {
        Log.Info("IAP success: {0}", info.productIdentifier);
        StoreProduct? product = ControllerLinks.Get<IStorePurchases>()?.getStoreKitProduct(info.productIdentifier);
        if (product == null)
        {
            Log.Warning("IAP success for {0}, which the store catalogue does not hold: nothing granted, no payment reported", info.productIdentifier);
            return;
        }
        // Items and packages are granted by the offer features.
        switch (info.purchasedPointType)
        {
            case IAPCurrencyType.Coin:
                addCurrency(info.amount, CurrencyType.Coin);
                break;
            case IAPCurrencyType.PCoin:
                addCurrency(info.amount, CurrencyType.Diamond);
                break;
        }
        AnalyticsController? analytics = AnalyticsController.Instance;
        analytics?.logPurchase(info.productIdentifier, info.productIdentifier, 1, (double)product.localizedPrice, product.isoCurrencyCode, string.Empty, null);
        analytics?.logEvent("purchase", new Dictionary<string, object?> { ["status"] = "success", ["sku"] = info.productIdentifier });
    }

    public void onPurchaseFail(string ID, string receipt)
    {
        Log.Info("IAP failed: {0}", ID);
        AnalyticsController.Instance?.logEvent("purchase", new Dictionary<string, object?> { ["status"] = "failed", ["sku"] = ID });
    }

    /// <summary>The item grant of daily rewards: "v_r" and "v_sr" draw one vehicle of that rank; other items grant nothing.</summary>
    public void claimDailyRewardsItems(string itemID)
    {
        VehicleRank rank;
        if (itemID == "v_r")
        {
            rank = VehicleRank.R;
        }
        else if (itemID == "v_sr")
        {
            rank = VehicleRank.SR;
        }
        else
        {
            return;
        }
        if (VehicleDrawController.Instance == null)
        {
            Log.Error("No vehicle draw controller: daily-rewards item {0} not granted", itemID);
            return;
        }
        VehicleDrawController.Instance.draw(rank, VehicleDrawSource.DailyRewards);
    }
}
