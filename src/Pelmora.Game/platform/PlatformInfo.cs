using Pelmora.Game.Data;

namespace Pelmora.Game.Platform;

/// <summary>One store product of a platform's purchase catalogue.</summary>
public sealed class InAppPurchaseInfo
{
    /// <summary>The store's product identifier, used unchanged on the store.</summary>
    public string productIdentifier = string.Empty;

    public IAPItemType iapItemType;

    /// <summary>What the purchase grants; <see cref="IAPCurrencyType.Coin"/> and <see cref="IAPCurrencyType.PCoin"/> grant coins or diamonds.</summary>
    public IAPCurrencyType purchasedPointType;

    public string itemType = string.Empty;

    public int itemRequirement;

    /// <summary>The quantity granted.</summary>
    public int amount;

    /// <summary>The price the store of this build sells the product at, in <see cref="isoCurrencyCode"/>.</summary>
    public decimal price;

    /// <summary>The ISO 4217 code of the price's currency.</summary>
    public string isoCurrencyCode = "USD";
}

/// <summary>Everything that differs between store platforms: service keys, links, the version text and the products.</summary>
public sealed class PlatformInfo
{
    public string bundleID = string.Empty;

    public string appPublicKey = string.Empty;

    public string platformID = string.Empty;

    /// <summary>The version text; the settings page shows it as "v" + version.</summary>
    public string version = string.Empty;

    public AppType appType;

    public PlatformType platformType;

    /// <summary>The app's store page.</summary>
    public string marketURL = string.Empty;

    /// <summary>The messenger contact link.</summary>
    public string fbMessager = string.Empty;

    public string urlScheme = string.Empty;

    /// <summary>The ad-mediation SDK's app key.</summary>
    public string ironsourceID = string.Empty;

    public string facebookAppID = string.Empty;

    public string moreGameURL = string.Empty;

    public string oneSignalAppID = string.Empty;

    /// <summary>The analytics SDK's API key.</summary>
    public string flurryAPIKey = string.Empty;

    /// <summary>The purchasable products of this platform, in display order.</summary>
    public InAppPurchaseInfo[] inAppPurchaseInfo = Array.Empty<InAppPurchaseInfo>();

    /// <summary>The first product whose identifier equals <paramref name="productIdentifier"/> exactly, or null.</summary>
    public InAppPurchaseInfo? getInAppPurchaseInfo(string? productIdentifier)
    {
        if (productIdentifier == null)
        {
            return null;
        }
        foreach (InAppPurchaseInfo info in inAppPurchaseInfo ?? Array.Empty<InAppPurchaseInfo>())
        {
            if (info != null && string.Equals(info.productIdentifier, productIdentifier, StringComparison.Ordinal))
            {
                return info;
            }
        }
        return null;
    }

    /// <summary>The product at index <paramref name="i"/>, or null past either end.</summary>
    public InAppPurchaseInfo? getInAppPurchaseInfoByIndex(int i)
    {
        InAppPurchaseInfo[] products = inAppPurchaseInfo ?? Array.Empty<InAppPurchaseInfo>();
        return i >= 0 && i < products.Length ? products[i] : null;
    }

    public string[] getProductIdentifiers() =>
        (inAppPurchaseInfo ?? Array.Empty<InAppPurchaseInfo>()).Where(p => p != null).Select(p => p.productIdentifier).ToArray();

    /// <summary>A shallow copy: the product array is shared.</summary>
    public PlatformInfo Clone() => (PlatformInfo)MemberwiseClone();
}
