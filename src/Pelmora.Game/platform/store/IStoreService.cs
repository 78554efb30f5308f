using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;

namespace Pelmora.Game.Platform.Store;

/// <summary>Why the store could not be set up.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>What the game answers for a delivered purchase: done with, or kept by the store for a later delivery.</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}

/// <summary>One product the store is asked to sell: its identifier, its kind and its identifier on one store.</summary>
public sealed record StoreProductDefinition(string id, IAPItemType type, string storeName, string storeSpecificId, decimal price, string isoCurrencyCode, string title = "");

/// <summary>The set-up store: its products and the purchase request.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> products { get; }

    /// <summary>The product whose store-specific identifier is <paramref name="storeSpecificId"/>, or null.</summary>
    StoreProduct? WithStoreSpecificID(string storeSpecificId);

    /// <summary>Starts buying a product; the answer comes later through the listener.</summary>
    void InitiatePurchase(StoreProduct product);

    /// <summary>Finishes a purchase the game kept pending.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>The game's side of the store: the store calls these on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(InitializationFailureReason reason);

    PurchaseProcessingResult ProcessPurchase(StoreProduct product);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>A store-purchasing service: set up once with a catalogue and a listener.</summary>
public interface IStoreService
{
    void Initialize(IStoreListener listener, IReadOnlyList<StoreProductDefinition> products);
}
