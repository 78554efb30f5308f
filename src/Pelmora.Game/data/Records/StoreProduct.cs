namespace Pelmora.Game.Data.Records;

/// <summary>A product as the store sells it: its identifier, localized price and currency.</summary>
public sealed class StoreProduct
{
    public string id = string.Empty;
    public decimal localizedPrice;
    public string isoCurrencyCode = "USD";

    public string localizedPriceString => localizedPrice.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " " + isoCurrencyCode;
}
