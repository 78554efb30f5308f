namespace Pelmora.Game.Data;

/// <summary>A price or a currency reward: a currency and a whole amount.</summary>
public class CurrencyAmount
{
    public CurrencyType type;
    public int amount;

    public CurrencyAmount()
    {
    }

    public CurrencyAmount(CurrencyType type, int amount)
    {
        this.type = type;
        this.amount = amount;
    }

    public override string ToString() => $"{type} x{amount}";
}

/// <summary>A quantity of one product.</summary>
public class ProductAmount
{
    public ProductType product;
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

/// <summary>A quantity of one fragment; fragment IDs begin with "f_".</summary>
public class FragmentAmount
{
    public string ID = string.Empty;
    public int amount;

    public FragmentAmount()
    {
    }

    public FragmentAmount(string id, int amount)
    {
        ID = id;
        this.amount = amount;
    }

    public override string ToString() => $"{ID} x{amount}";
}
