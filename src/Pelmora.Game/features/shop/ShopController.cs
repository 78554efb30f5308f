using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;

namespace Pelmora.Game.Features.Shop;

/// <summary>Stand-in of the item shop: holds the currency check and adder, which go through the game controller.</summary>
public sealed class ShopController : SingletonController<ShopController>
{
    protected override string? DuplicateText => "More than 1 ShopController. Destroy.";
    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    /// <summary>Asked before a price is charged: the game controller's check.</summary>
    public Func<int, CurrencyType, bool>? checkEnoughCurrency = (amount, type) => GameController.Instance?.hasEnoughCurrency(amount, type) ?? false;

    /// <summary>Charges and grants, through the game controller's one road for currencies.</summary>
    public Action<int, CurrencyType>? addCurrency = (amount, type) => GameController.Instance?.addCurrency(amount, type);
}
