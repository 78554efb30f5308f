/*
 * Pairs a product with a count, for a recipe's output and inputs.
 */
namespace Pelmora.Game.Data.Profiles;

/// <summary>A quantity of one product.</summary>
public class ProductAmount
{
    public ProductType product;
    /// <summary>
    /// Zero passes `ProfileRanges.Check`; a negative amount in a loaded recipe throws.
    /// </summary>
    public int amount;

    public ProductAmount()
    {
    }

    public ProductAmount(ProductType product, int amount)
    {
        this.product = product;
        this.amount = amount;
    }

    public override string ToString() => $"{product} x{amount}";
}
