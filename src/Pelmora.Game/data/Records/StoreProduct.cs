using System.Globalization;

namespace Pelmora.Game.Data.Records;

/// <summary>
/// A product as the store sells it: identifiers, title, localized price (text, decimal number and ISO currency code)
/// and, once bought and not consumed, its receipt.
/// </summary>
public sealed class StoreProduct
{
    public string id = string.Empty;
    public string storeSpecificId = string.Empty;
    public IAPItemType type;

    /// <summary>The product's name as the store shows it.</summary>
    public string localizedTitle = string.Empty;

    public string localizedPriceString = string.Empty;
    public decimal localizedPrice;
    public string isoCurrencyCode = "USD";
    public string? receipt;

    public bool hasReceipt => !string.IsNullOrEmpty(receipt);

    /// <summary>The price as a store shows it: the currency's sign (or its code) and two decimals.</summary>
    public static string FormatPrice(decimal price, string isoCurrencyCode)
    {
        string amount = price.ToString("0.00", CultureInfo.InvariantCulture);
        return isoCurrencyCode switch
        {
            "USD" => "$" + amount,
            "EUR" => "\u20AC" + amount,
            "GBP" => "\u00A3" + amount,
            _ => amount + " " + isoCurrencyCode,
        };
    }
}
