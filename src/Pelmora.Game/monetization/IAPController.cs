using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Platform;

namespace Pelmora.Game.Monetization;

/// <summary>
/// Stand-in of the store purchases until the platform stores join: a local store whose catalogue is the current
/// platform's product list, and which reports every outcome through the static events. A purchase succeeds unless
/// the setting "iapSucceed" is false; the outcome arrives <see cref="purchaseDelay"/> seconds later.
/// </summary>
public sealed class IAPController : SingletonController<IAPController>, IStorePurchases
{
    public const string SucceedSetting = "iapSucceed";

    /// <summary>The price of every catalogue product the scene does not price itself.</summary>
    public const decimal DefaultPrice = 0.99m;

    /// <summary>A processed purchase: the product bought and whether it was a pending one.</summary>
    public static event Action<InAppPurchaseInfo, bool>? OnPurchaseSuccess
    {
        add => LinkedEvents.purchaseSuccess += value;
        remove => LinkedEvents.purchaseSuccess -= value;
    }

    /// <summary>A failed purchase (a cancel included): product identifier and the failure reason's name.</summary>
    public static event Action<string, string>? OnPurchaseFail
    {
        add => LinkedEvents.purchaseFail += value;
        remove => LinkedEvents.purchaseFail -= value;
    }

    public static event Action<string>? OnPurchaseCancel;

    /// <summary>The store's catalogue; filled from the current platform's products when the scene leaves it empty.</summary>
    public List<StoreProduct> products = new();

    public float purchaseDelay = 0.5f;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        if (products.Count == 0 && PlatformSettings.currentPlatform != null)
        {
            foreach (string id in PlatformSettings.currentPlatform.getProductIdentifiers())
            {
                products.Add(new StoreProduct { id = id, localizedPrice = DefaultPrice });
            }
        }
    }

    /// <summary>The store's product of that identifier, or null.</summary>
    public StoreProduct? getStoreKitProduct(string id)
    {
        StoreProduct? product = products.Find(p => p.id == id);
        if (product == null && products.Count > 0)
        {
            Log.Error("no store product,id:{0}", id);
        }
        return product;
    }

    /// <summary>Buys a product; the outcome is reported through the static events and the optional callbacks.</summary>
    public void purchaseProduct(string productID, Action? onSuccess = null, Action? onFailed = null, Action? onDeferred = null, Action? onCancel = null)
    {
        Invoke("purchase", () => finishPurchase(productID, onSuccess, onFailed), purchaseDelay);
    }

    private void finishPurchase(string productID, Action? onSuccess, Action? onFailed)
    {
        InAppPurchaseInfo? info = PlatformSettings.GetInAppPurchaseInfo(productID);
        if (info == null || getStoreKitProduct(productID) == null)
        {
            reportFailure(productID, "ProductUnavailable");
            onFailed?.Invoke();
            return;
        }
        if (!App.GetSettingBool(SucceedSetting, true))
        {
            reportFailure(productID, "UserCancelled");
            onFailed?.Invoke();
            return;
        }
        reportSuccess(info);
        onSuccess?.Invoke();
    }

    /// <summary>Reports a processed purchase, as the store does when it delivers one.</summary>
    public static void reportSuccess(InAppPurchaseInfo info, bool onGoing = false) => LinkedEvents.purchaseSuccess?.Invoke(info, onGoing);

    /// <summary>Reports a purchase the player cancelled.</summary>
    public static void reportCancel(string productID) => OnPurchaseCancel?.Invoke(productID);

    /// <summary>Reports a failed purchase with the failure reason's name.</summary>
    public static void reportFailure(string productID, string reason) => LinkedEvents.purchaseFail?.Invoke(productID, reason);
}
