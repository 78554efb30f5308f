using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;

namespace Pelmora.Game.Features.Shop;

/// <summary>Stand-in of the item shop: holds the currency check and adder the game controller hands over.</summary>
public sealed class ShopController : SingletonController<ShopController>
{
    protected override string? DuplicateText => "More than 1 ShopController. Destroy.";
    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    /// <summary>Asked before a price is charged; set by the game controller.</summary>
    public Func<int, CurrencyType, bool>? checkEnoughCurrency;

    /// <summary>Charges and grants; set by the game controller.</summary>
    public Action<int, CurrencyType>? addCurrency;

    /// <summary>The shop page to show; the main screen writes it before it opens the shop.</summary>
    public ShopPageType _currentPageType = ShopPageType.Daily;
}
