namespace Pelmora.Game.Data.Profiles;

/// <summary>One kind of spare-part fragment: its rank, category and the most a player may hold.</summary>
public class FragmentProfile
{
    /// <summary>Begins with "f_".</summary>
    public string ID = string.Empty;

    public FragmentRank rank;
    public FragmentCategory category = FragmentCategory.None;

    /// <summary>The highest count a player may hold.</summary>
    public int max = 99999;

    public string icon = string.Empty;
}

/// <summary>What one fragment of a rank is worth: <see cref="conversionMultiplier"/> of <see cref="to"/>.</summary>
public class FragConversion
{
    public FragmentRank rank;
    public CurrencyType to = CurrencyType.None;
    public int conversionMultiplier;
}

/// <summary>The conversion rows as one table asset, for scenes that leave the rows unset.</summary>
public class FragConversionTable
{
    public List<FragConversion> fragmentConversion = new();
}
