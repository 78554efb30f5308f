using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Platform;
using Pelmora.Game.Platform.Store;
using Pelmora.Game.Services.Online;
using Dorvik;

namespace Pelmora.Game.Monetization;

/// <summary>Display extras of a store product; nothing fills them yet.</summary>
public sealed class IAPExtraInfo
{
    public string ID = string.Empty;
    public bool b_hidden;
    public float f_discount;
}

/// <summary>
/// Connects the game to the store: sets it up once the online services are up, registers the current platform's
/// catalogue, starts purchases (one pending at a time), receives the store's outcomes, counts every completed
/// purchase in "__IAS" and announces outcomes through static events. A purchase the store cannot start (not set up,
/// product unknown to it, product already owned) is announced as a failure, so nobody waits for an answer forever.
/// </summary>
public sealed class IAPController : SingletonController<IAPController>, IStoreListener, IStorePurchases
{
    public const string SaveID = "Main";
    public const string Environment = "production";

    /// <summary>Failure reasons of purchases refused before they reach the store.</summary>
    public const string ReasonNotReady = "PurchasingUnavailable";
    public const string ReasonUnknownProduct = "ProductUnavailable";
    public const string ReasonAlreadyOwned = "AlreadyOwned";

    /// <summary>Refused before the tutorial's start-save step: a launch then still wipes the game, and what was bought with it.</summary>
    public const string ReasonTutorialNotDone = "TutorialNotDone";

    static IAPController()
    {
        EngineRuntime.RegisterReset(() =>
        {
            // The lifecycle base clears the events; the store factory is this controller's own.
            StoreFactory = DefaultStore;
        });
    }

    public static event Action? OnFinishedInitialization;

    /// <summary>A counted purchase: the catalogue entry and whether it came without a purchase started in this run.</summary>
    public static event Action<InAppPurchaseInfo, bool>? OnPurchaseSuccess
    {
        add => LinkedEvents.purchaseSuccess += value;
        remove => LinkedEvents.purchaseSuccess -= value;
    }

    /// <summary>After <see cref="OnPurchaseSuccess"/>, with the store's product (not raised in debug runs).</summary>
    public static event Action<StoreProduct>? OnPurchaseCompleted;

    /// <summary>A failed purchase (a cancel included): product identifier and the failure reason's name.</summary>
    public static event Action<string, string>? OnPurchaseFail
    {
        add => LinkedEvents.purchaseFail += value;
        remove => LinkedEvents.purchaseFail -= value;
    }

    /// <summary>Never raised: a cancel arrives through <see cref="OnPurchaseFail"/>.</summary>
#pragma warning disable CS0067 // kept for the screens that listen to it
    public static event Action<string>? OnPurchaseCancel;
#pragma warning restore CS0067

    public static Action? OnRestoreProductSuccess;
    public static Action? OnRestoreProductFail;

    /// <summary>Makes the store service when the set-up begins; tests put a fake here first.</summary>
    public static Func<IStoreService> StoreFactory { get; set; } = DefaultStore;

    public Dictionary<string, StoreProduct> iapMaps = new(StringComparer.Ordinal);
    public Dictionary<string, InAppPurchaseInfo> iapInfoMaps = new(StringComparer.Ordinal);
    public Dictionary<string, IAPExtraInfo> iapExtraInfoMaps = new(StringComparer.Ordinal);
    public List<InAppPurchaseInfo> l_restoredPurchases = new();
    public bool b_purchasing;
    public bool startedInit;
    public bool initedCore;
    public float f_initRetry;

    private IStoreController? m_StoreController;
    private IStoreService? store;
    private bool _inited;
    private bool _restoring;

    private string? callback_id;
    private Action? callback_success;
    private Action<StoreProduct, string?>? callback_success_event;
    private Action? callback_fail;
    private Action? callback_cancel;

    protected override string? DuplicateText => "Duplicated IAPController";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    public bool b_inited => _inited;

    public bool b_restoringPurchases => _restoring;

    /// <summary>The identifier of the purchase waiting for the store's answer, or null.</summary>
    public string? pendingProductID => callback_id;

    /// <summary>The store service in use once the set-up has begun.</summary>
    public IStoreService? storeService => store;

    private static IStoreService DefaultStore() => SimulatedStore.Create(MonetizationLook.FromTheme());

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Update()
    {
        if (f_initRetry > 0f)
        {
            f_initRetry = Math.Max(0f, f_initRetry - GameTime.DeltaTime);
        }
        if (!initedCore && GamingServicesController.IsGamingServicesInited)
        {
            initedCore = true;
            initCore();
        }
    }

    private void initCore()
    {
        Log.Info("Init IAP core");
        IAPSave save = IAPSave.Instance;
        if (!save.hasCustomData(SaveID))
        {
            save.addCustomSaveData(new CustomSaveData { ID = SaveID, value_int = 0 });
            save.save();
        }
        string storeName = App.Platform == RuntimePlatform.IPhone ? "AppleAppStore" : "GooglePlay";
        var definitions = new List<StoreProductDefinition>();
        foreach (InAppPurchaseInfo info in PlatformSettings.currentPlatform?.inAppPurchaseInfo ?? Array.Empty<InAppPurchaseInfo>())
        {
            if (info == null)
            {
                continue;
            }
            IAPItemType kind = info.iapItemType == IAPItemType.NonConsumable ? IAPItemType.NonConsumable : IAPItemType.Consumable;
            definitions.Add(new StoreProductDefinition(info.productIdentifier, kind, storeName, info.productIdentifier, info.price, info.isoCurrencyCode ?? "USD", titleOf(info)));
        }
        b_purchasing = false;
        store = StoreFactory();
        store.Initialize(this, definitions);
    }

    /// <summary>The name the store shows: "60 Diamonds", "3000 Coins", or the product's last name part for other kinds.</summary>
    public static string titleOf(InAppPurchaseInfo info)
    {
        string amount = info.amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        switch (info.purchasedPointType)
        {
            case IAPCurrencyType.PCoin:
                return amount + " Diamonds";
            case IAPCurrencyType.Coin:
                return amount + " Coins";
        }
        string id = info.productIdentifier ?? string.Empty;
        string last = id[(id.LastIndexOf('.') + 1)..].Replace('_', ' ');
        return last.Length == 0 ? id : char.ToUpperInvariant(last[0]) + last[1..];
    }

    /// <summary>Starts the online services once; their start-up belongs to the services, so nothing calls this.</summary>
    public void init(Action? onSuccess, Action<string>? onError)
    {
        if (startedInit)
        {
            return;
        }
        startedInit = true;
        Log.Info("IAPController init.");
        try
        {
            _ = OnlineServices.InitializeAsync().ContinueWith(t =>
            {
                if (t.IsFaulted)
                {
                    Log.Error("Online services failed to initialise: {0}", t.Exception?.GetBaseException().Message);
                }
                else
                {
                    Log.Info("Online services initialised for the store ({0})", Environment);
                }
            }, TaskScheduler.Default);
        }
        catch (Exception ex)
        {
            Log.Error("Online services failed to initialise: {0}", ex.Message);
            onError?.Invoke(ex.Message);
        }
    }

    // ---- store reports ----

    public void OnInitialized(IStoreController controller)
    {
        Log.Info("IAPController init done.");
        m_StoreController = controller;
        _inited = true;
        iapMaps = new Dictionary<string, StoreProduct>(StringComparer.Ordinal);
        foreach (StoreProduct p in controller.products)
        {
            if (!iapMaps.TryAdd(p.storeSpecificId, p))
            {
                Log.Error("Duplicate sku: " + p.storeSpecificId);
            }
        }
        iapInfoMaps = new Dictionary<string, InAppPurchaseInfo>(StringComparer.Ordinal);
        foreach (InAppPurchaseInfo info in PlatformSettings.currentPlatform?.inAppPurchaseInfo ?? Array.Empty<InAppPurchaseInfo>())
        {
            if (info != null && !iapInfoMaps.TryAdd(info.productIdentifier, info))
            {
                Log.Error("Duplicate info: " + info.productIdentifier);
            }
        }
        OnFinishedInitialization?.Invoke();
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Log.Warning("Billing failed to initialize!");
        switch (reason)
        {
            case InitializationFailureReason.PurchasingUnavailable:
                Log.Info("Billing disabled!");
                break;
            case InitializationFailureReason.NoProductsAvailable:
                Log.Info("No products available for purchase!");
                break;
            case InitializationFailureReason.AppNotKnown:
                Log.Error("Is your App correctly uploaded on the relevant publisher console?");
                break;
        }
        f_initRetry = 2f;
    }

    /// <summary>Only logs: deferred purchases come back through the normal road.</summary>
    public void OnDeferred(StoreProduct product) => Log.Info("Purchase deferred: " + product.id);

    /// <summary>
    /// A completed purchase: counted and announced. A product outside the catalogue is left pending with the store,
    /// so it is neither charged nor lost.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
    {
        Log.Info("Purchase OK: " + product.id);
        if (!iapInfoMaps.TryGetValue(product.storeSpecificId, out InAppPurchaseInfo? info))
        {
            Log.Error("unknown product: " + product.storeSpecificId);
            return PurchaseProcessingResult.Pending;
        }
        if (_restoring)
        {
            l_restoredPurchases.Add(info);
        }
        IAPSave save = IAPSave.Instance;
        CustomSaveData? main = save.getCustomData(SaveID, false);
        if (main == null)
        {
            main = new CustomSaveData { ID = SaveID };
            save.addCustomSaveData(main);
        }
        main.value_int++;
        save.addCustomSaveData(new CustomSaveData { ID = "IAP_" + main.value_int.ToString(System.Globalization.CultureInfo.InvariantCulture), value_date = Utils.GetLocalDateTime() });
        save.save();
        if (callback_id == product.storeSpecificId)
        {
            Action? success = callback_success;
            Action<StoreProduct, string?>? successEvent = callback_success_event;
            clearCallbacks();
            success?.Invoke();
            successEvent?.Invoke(product, product.receipt);
        }
        LinkedEvents.purchaseSuccess?.Invoke(info, !b_purchasing);
        if (!AdMediationController.InEditor)
        {
            OnPurchaseCompleted?.Invoke(product);
        }
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        Log.Warning("Purchase failed: " + product.id + ", " + reason);
        if (callback_id == product.id)
        {
            Action? success = callback_success;
            Action<StoreProduct, string?>? successEvent = callback_success_event;
            Action? fail = callback_fail;
            Action? cancel = callback_cancel;
            clearCallbacks();
            switch (reason)
            {
                case PurchaseFailureReason.DuplicateTransaction:
                    success?.Invoke();
                    successEvent?.Invoke(product, product.receipt);
                    break;
                case PurchaseFailureReason.UserCancelled:
                    cancel?.Invoke();
                    break;
                default:
                    fail?.Invoke();
                    break;
            }
        }
        LinkedEvents.purchaseFail?.Invoke(product.id, reason.ToString());
    }

    // ---- purchases ----

    /// <summary>Starts a purchase; the outcome arrives through the static events and the callbacks given.</summary>
    public void purchaseProduct(string productIdentifier, Action? success = null, Action<StoreProduct, string?>? success_event = null, Action? fail = null, Action? cancel = null)
    {
        if (ControllerLinks.Get<ITutorialSteps>() is { } tutorial && !tutorial.canStartSave())
        {
            Log.Warning("Purchase of {0} refused: the game is not kept before the tutorial's start-save step", productIdentifier);
            refuse(productIdentifier, ReasonTutorialNotDone, fail);
            return;
        }
        if (m_StoreController == null || iapMaps.Count == 0)
        {
            Log.Error("IAPController not ready");
            refuse(productIdentifier, ReasonNotReady, fail);
            return;
        }
        StoreProduct? product = m_StoreController.WithStoreSpecificID(productIdentifier);
        if (product == null)
        {
            Log.Error("-->>find no prod:{0}", productIdentifier);
            refuse(productIdentifier, ReasonUnknownProduct, fail);
            return;
        }
        InAppPurchaseInfo? info = PlatformSettings.GetInAppPurchaseInfo(productIdentifier);
        if (info != null && info.iapItemType == IAPItemType.NonConsumable && product.hasReceipt)
        {
            Log.Warning("Product {0} is already owned: nothing is bought or granted again", productIdentifier);
            refuse(productIdentifier, ReasonAlreadyOwned, fail);
            return;
        }
        addCallback(productIdentifier, success, success_event, fail, cancel);
        b_purchasing = true;
        m_StoreController.InitiatePurchase(product);
    }

    // The economy's view of the store: its callbacks have no receipt, a deferred purchase is only logged, and a
    // caller that passes no cancel action hears a cancel as a failure, so it never waits for an answer that does not come.
    void IStorePurchases.purchaseProduct(string productID, Action? onSuccess, Action? onFailed, Action? onDeferred, Action? onCancel) =>
        purchaseProduct(productID, onSuccess, null, onFailed, onCancel ?? onFailed);

    private static void refuse(string productIdentifier, string reason, Action? fail)
    {
        fail?.Invoke();
        LinkedEvents.purchaseFail?.Invoke(productIdentifier, reason);
    }

    /// <summary>Buys the catalogue entry of that ID; an ID outside the catalogue runs <paramref name="fail"/>.</summary>
    public void purchaseProductByID(string ID, Action? success = null, Action<StoreProduct, string?>? success_event = null, Action? fail = null, Action? cancel = null)
    {
        InAppPurchaseInfo? info = PlatformSettings.GetInAppPurchaseInfo(ID);
        if (info == null)
        {
            fail?.Invoke();
            return;
        }
        purchaseProduct(info.productIdentifier, success, success_event, fail, cancel);
    }

    public void addCallback(string id, Action? success, Action<StoreProduct, string?>? success_event, Action? fail, Action? cancel)
    {
        callback_id = id;
        callback_success = success;
        callback_success_event = success_event;
        callback_fail = fail;
        callback_cancel = cancel;
    }

    public void removeCallback(string id)
    {
        if (callback_id == id)
        {
            clearCallbacks();
        }
    }

    private void clearCallbacks()
    {
        callback_id = null;
        callback_success = null;
        callback_success_event = null;
        callback_fail = null;
        callback_cancel = null;
    }

    // ---- product records ----

    /// <summary>The store's product of that identifier, or null (logged once the store has products).</summary>
    public StoreProduct? getStoreKitProduct(string id)
    {
        if (iapMaps.TryGetValue(id, out StoreProduct? p))
        {
            return p;
        }
        if (iapMaps.Count > 0)
        {
            Log.Error("no store product,id:{0}", id);
        }
        return null;
    }

    public bool hasStoreKitProduct(string id) => iapMaps.ContainsKey(id);

    public StoreProduct? getStoreKitProductByID(string ID) =>
        PlatformSettings.GetInAppPurchaseInfo(ID) is { } info ? getStoreKitProduct(info.productIdentifier) : null;

    public bool hasStoreKitProductByID(string ID) =>
        PlatformSettings.GetInAppPurchaseInfo(ID) is { } info && hasStoreKitProduct(info.productIdentifier);

    /// <summary>The number of completed purchases ever counted.</summary>
    public int getNumPurchases() => IAPSave.Instance.getCustomData(SaveID)?.value_int ?? 0;

    public bool HasBoughtAnyIAP() => m_StoreController != null && m_StoreController.products.Any(p => p.hasReceipt);

    public IAPExtraInfo getExtraInfo(string id) =>
        iapExtraInfoMaps.TryGetValue(id, out IAPExtraInfo? extra) ? extra : new IAPExtraInfo { ID = id };

    // ---- restore ----

    /// <summary>Lists every owned product that carries a receipt, then reports success a moment later.</summary>
    public void restoreCompletedTransactions(Action? success, Action? fail)
    {
        Log.Info("-Attempt to restore completed transactions-");
        _restoring = true;
        if (!AdMediationController.InEditor)
        {
            l_restoredPurchases.Clear();
        }
        OnRestoreProductSuccess = success;
        OnRestoreProductFail = fail;
        if (m_StoreController != null)
        {
            foreach (StoreProduct p in m_StoreController.products)
            {
                if (p.hasReceipt && iapInfoMaps.TryGetValue(p.storeSpecificId, out InAppPurchaseInfo? info))
                {
                    l_restoredPurchases.Add(info);
                }
            }
        }
        Invoke("restoreDone", () => OnRestoreProductSuccess?.Invoke(), 0.1f);
    }

    /// <summary>The store's end of a restore: no request registers it.</summary>
    public void OnTransactionsRestored(bool ok)
    {
        Log.Info("Transactions restored.");
        _restoring = false;
        (ok ? OnRestoreProductSuccess : OnRestoreProductFail)?.Invoke();
    }

    public List<InAppPurchaseInfo> getRestoredProducts() => l_restoredPurchases;

    public void setRestoredProducts(List<InAppPurchaseInfo> list) => l_restoredPurchases = list ?? new List<InAppPurchaseInfo>();

    public void clearRestoreProducts() => l_restoredPurchases.Clear();
}
