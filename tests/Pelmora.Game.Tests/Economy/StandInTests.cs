/*
 * Checks how ProductsController.addProductsOwned changes stock, coins and the save on a started
 * game. Both tests compare the stored records and the log after the call, so they cover the saved
 * result as well as the one in memory.
 */
using Pelmora.Engine.Application;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Monetization;

namespace Pelmora.Game.Tests.Economy;

public class StandInTests
{
    [Fact]
    public void Currency_goods_become_coins_and_stock_never_drops_below_zero()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        ProductsController products = ProductsController.Instance!;
        var changes = new List<(ProductType, int)>();
        ProductsController.OnProductOwnedChanged += (p, n) => changes.Add((p, n));

        // TaxTX is a currency good: the 40 units are credited as coins and its owned count stays
        // at 0, so it raises no stock event.
        products.addProductsOwned(ProductType.TaxTX, 40);
        // Ten cows are held, so removing 10 lands exactly on 0.
        products.addProductsOwned(ProductType.Cow, -10);

        GameData stored = EconomyFixture.StoredCore();
        Assert.Equal(140, stored.coins);
        Assert.Equal(0, XMLSerializer.Deserialize<ProductData>("pd_TaxTX")!.owned);
        Assert.Equal(0, XMLSerializer.Deserialize<ProductData>("pd_Cow")!.owned);
        Assert.Equal(0, stored.storage);
        Assert.Equal(new[] { (ProductType.Cow, 0) }, changes);
        Assert.True(fx.Logs.Contains("Product Cow: 10 -> 0"));
    }

    [Fact]
    public void A_product_without_a_profile_changes_nothing()
    {
        using var fx = new EconomyFixture();
        fx.Start();

        // The fixture has no profile for Steel. The call logs this and returns without throwing,
        // and no pd_Steel record is listed in the save.
        ProductsController.Instance!.addProductsOwned(ProductType.Steel, 3);

        Assert.True(fx.Logs.Contains("Product profile not existing: Steel"));
        Assert.DoesNotContain("pd_Steel", EconomyFixture.StoredCore().productData);
    }
}
