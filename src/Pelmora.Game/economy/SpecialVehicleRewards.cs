using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Randomness;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Products;

namespace Pelmora.Game.Economy;

/// <summary>One reward a special vehicle may give: products (a random amount) or a currency amount.</summary>
[Serializable]
public class RewardsVehicleOption
{
    /// <summary>The currency paid when <see cref="products_min"/> is 0 or less.</summary>
    public CurrencyAmount currency = new();

    /// <summary>Above 0: the option gives products, at least this many.</summary>
    public int products_min;

    /// <summary>Exclusive upper bound of the product amount.</summary>
    public int products_max;
}

/// <summary>A drawn special-vehicle reward: its option, and for a product option the product and amount drawn.</summary>
public sealed class RolledVehicleReward
{
    public RolledVehicleReward(RewardsVehicleOption option, ProductType product, int amount)
    {
        this.option = option;
        this.product = product;
        this.amount = amount;
    }

    public RewardsVehicleOption option { get; }

    /// <summary>The product given; None for a currency option.</summary>
    public ProductType product { get; }

    /// <summary>How many products; 0 for a currency option.</summary>
    public int amount { get; }

    public bool givesProducts => option.products_min > 0;
}

/// <summary>
/// The economy's side of the gift and advert vehicles: drawing one of a vehicle's reward options and paying it
/// (currency through <see cref="GameController.addCurrency"/>, products into the storage).
/// </summary>
public static class SpecialVehicleRewards
{
    /// <summary>
    /// Draws one option; a product option also draws one of the products unlocked at the player's level and an
    /// amount. Null, with an error naming <paramref name="owner"/>, when there is no option or no unlocked product.
    /// </summary>
    public static RolledVehicleReward? roll(IReadOnlyList<RewardsVehicleOption> options, string owner)
    {
        if (options.Count == 0)
        {
            Log.Error("{0}: no rewards to draw", owner);
            return null;
        }
        RewardsVehicleOption option = options[SharedRandom.Range(0, options.Count)];
        if (option.products_min <= 0)
        {
            return new RolledVehicleReward(option, ProductType.None, 0);
        }
        int lv = GameController.Instance?.playerLv ?? 1;
        List<ProductProfile>? unlocked = ProductsController.Instance?.getUnlockedProductsAt(lv);
        if (unlocked == null || unlocked.Count == 0)
        {
            Log.Error("{0}: no unlocked product to give", owner);
            return null;
        }
        ProductType product = unlocked[SharedRandom.Range(0, unlocked.Count)].type;
        return new RolledVehicleReward(option, product, SharedRandom.Range(option.products_min, option.products_max));
    }

    /// <summary>
    /// Pays a drawn reward. A product reward the storage cannot take is not paid (false, with a warning naming
    /// <paramref name="owner"/>): the caller keeps it for a later claim.
    /// </summary>
    public static bool pay(RolledVehicleReward reward, string owner)
    {
        if (!reward.givesProducts)
        {
            GameController.Instance?.addCurrency(reward.option.currency.amount, reward.option.currency.type);
            return true;
        }
        ProductsController? products = ProductsController.Instance;
        if (products == null || !products.addProductsOwned(reward.product, reward.amount))
        {
            Log.Warning("{0}: {1} x{2} does not fit in the storage; the reward stays to be claimed", owner, reward.product, reward.amount);
            return false;
        }
        return true;
    }
}
