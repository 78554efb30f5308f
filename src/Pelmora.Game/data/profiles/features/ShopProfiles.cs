using System.ComponentModel.DataAnnotations;
using Pelmora.Game.Data.Records;

namespace Pelmora.Game.Data.Profiles.Features;

// The tables of what a player buys outside the economy core: treasure boxes, currency conversion tiers and the
// item catalogue with its shop pages.

/// <summary>The treasure box profiles, one per rank.</summary>
public class TreasureBoxSettings
{
    public List<TreasureBoxProfile> boxProfiles = new();
}

/// <summary>What a box of one rank holds, what it costs and how long it takes to open.</summary>
public class TreasureBoxProfile
{
    public TreasureBoxRank rank;

    /// <summary>How the box is bought.</summary>
    public CurrencyType unlockType = CurrencyType.Coin;

    /// <summary>What it costs in <see cref="unlockType"/>.</summary>
    public int unlockReq;

    /// <summary>Minutes from opening until it can be claimed.</summary>
    public int unlockMinutes;

    /// <summary>Categories every box of this rank holds a fragment of.</summary>
    public List<TBFragmentCategory> fragCategories = new();

    public List<TBFragmentCount> frags = new();
    public List<TBCurrencyCount> currencies = new();
}

/// <summary>One fragment entry of a box: a total of min..max fragments of a rank spread over a number of kinds.</summary>
public class TBFragmentCount
{
    public FragmentRank fragRank;

    /// <summary>Chance that the entry is used at all.</summary>
    [Range(0.0, 1.0)]
    public float probability = 1f;

    public int min;
    public int max;

    /// <summary>Range of distinct fragment kinds the total is spread over.</summary>
    public int min_subFragTypes;

    public int max_subFragTypes;
}

/// <summary>One currency entry of a box: always paid, min..max.</summary>
public class TBCurrencyCount
{
    public CurrencyType type = CurrencyType.Coin;

    /// <summary>Kept with the table; currency entries are always paid.</summary>
    [Range(0.0, 1.0)]
    public float probability = 1f;

    public int min;
    public int max;
}

public class TBFragmentCategory
{
    public FragmentCategory category = FragmentCategory.None;
}

/// <summary>Boxes of a rank inside a reward.</summary>
public class TBAmount
{
    public TreasureBoxRank rank;
    public int amount;
}

/// <summary>One exchange of the coin page: pay <see cref="from"/>, receive <see cref="to"/>.</summary>
public class CurrencyConversion
{
    /// <summary>The tier's key.</summary>
    public string tier = string.Empty;

    public CurrencyAmount from = new();
    public CurrencyAmount to = new();

    /// <summary>Picture of the pack on its card.</summary>
    public string icon = string.Empty;
}

/// <summary>How the items of one type are priced.</summary>
public class ShopItemProfile
{
    public string typeID = string.Empty;

    /// <summary>The type's default price; -1: none.</summary>
    [Range(-1, int.MaxValue)]
    public int price = -1;

    /// <summary>How items of the type are paid.</summary>
    public CurrencyType unlockType = CurrencyType.Coin;
}

/// <summary>The shop's own table: conversion tiers, item types with their prices, and the page layout.</summary>
public class ShopProfile
{
    public List<CurrencyConversion> currencyConversion = new();
    public List<ShopItemProfile> shopItemProfiles = new();

    /// <summary>Item types in page order.</summary>
    public List<string> itemTypeOrder = new();

    public int numItemsPerPage = 9;
}

/// <summary>One item of the catalogue (one file per item).</summary>
public class ItemProfile
{
    public string ID = string.Empty;
    public string typeID = string.Empty;

    /// <summary>The fragment paid for a fragment-priced item.</summary>
    public string fragID = string.Empty;

    /// <summary>Its own price; -1 uses its type's default.</summary>
    [Range(-1, int.MaxValue)]
    public int price = -1;

    public List<PlatformIAPSKU> iAPSKUs = new();

    public string icon = string.Empty;
}

/// <summary>The store product that sells an item on one platform.</summary>
public class PlatformIAPSKU
{
    public PlatformType platform;
    public string iapSKU = string.Empty;
}
