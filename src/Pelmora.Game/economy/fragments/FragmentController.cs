using Pelmora.Engine.Application;
using Pelmora.Engine.Assets;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;

namespace Pelmora.Game.Economy.Fragments;

/// <summary>
/// The spare-part fragments: their profiles, the owned counts (one "frag" row per fragment ID in the keyed store
/// "__FS"), kept between 0 and each profile's maximum, and their conversion into currency by rank.
/// </summary>
public class FragmentController : SingletonController<FragmentController>
{
    public const string DefaultProfilesPath = "fragmentProfiles/";
    public const string DefaultConversionPath = "profiles/fragmentConversion";

    public static string FragIDPrefix { get; } = "f_";
    public static string SaveType { get; } = "frag";

    protected override string? DuplicateText => "Duplicated FragmentController";

    /// <summary>The resource folder of the profiles, one file per fragment.</summary>
    public string path_FragmentProfiles = DefaultProfilesPath;

    /// <summary>What one fragment of each rank is worth; read from <see cref="path_FragmentConversion"/> when the scene leaves it empty.</summary>
    public List<FragConversion> fragmentConversion = new();

    public string path_FragmentConversion = DefaultConversionPath;

    public List<FragmentProfile> _profiles = new();
    public Dictionary<string, FragmentProfile> _ID_fragmentProfile_map = new();
    public Dictionary<FragmentRank, List<FragmentProfile>> _rank_fragmentProfile_map = new();
    public Dictionary<FragmentRank, FragConversion> _rank_conversion_map = new();

    /// <summary>Editor-only: the owned counts as an editable list.</summary>
    public List<FragmentAmount> debugOwnedFrags = new();

    /// <summary>Editor-only: "ID : count" per owned fragment, sorted.</summary>
    public List<string> _fragsOwned_text = new();

    public bool isInited { get; private set; }

    private static FragmentSave Store => FragmentSave.Instance;

    protected override void Awake() => ClaimAndSetUp(init);

    /// <summary>Loads the profiles and the conversion rows. The counts load with the store on first use.</summary>
    public virtual void init()
    {
        List<ProfileRow<FragmentProfile>> rows = ProfileLoader.LoadRows<FragmentProfile>(path_FragmentProfiles);
        _ID_fragmentProfile_map = ProfileLoader.Index(rows, p => p.ID);
        _profiles = rows.Select(r => r.Row).ToList();
        _rank_fragmentProfile_map = new Dictionary<FragmentRank, List<FragmentProfile>>();
        foreach (FragmentProfile profile in _profiles)
        {
            if (!_rank_fragmentProfile_map.TryGetValue(profile.rank, out List<FragmentProfile>? list))
            {
                _rank_fragmentProfile_map[profile.rank] = list = new List<FragmentProfile>();
            }
            list.Add(profile);
        }
        if (fragmentConversion.Count == 0)
        {
            FragConversionTable? table = LoadOptionalTable(path_FragmentConversion);
            if (table != null)
            {
                fragmentConversion = table.fragmentConversion;
            }
        }
        _rank_conversion_map = FeatureProfiles.IndexBy(fragmentConversion, c => c.rank, nameof(fragmentConversion));
        isInited = true;
    }

    private static FragConversionTable? LoadOptionalTable(string path)
    {
        try
        {
            return Resources.Load<FragConversionTable>(path);
        }
        catch (AssetFormatException ex)
        {
            throw new ProfileDataException(ex.File, ex.JsonPath ?? string.Empty, ex.InnerException?.Message ?? ex.Message, ex);
        }
    }

    // ---- counts ----

    /// <summary>The owned count; 0 with warnings when the fragment has no row.</summary>
    public int getFrags(string ID)
    {
        CustomSaveData? row = Store.getCustomData(ID);
        if (row == null)
        {
            Log.Warning("Save doesn't have record of {0}.", ID);
            return 0;
        }
        return row.value_int;
    }

    /// <summary>The owned count without warnings (0 without a row); what price checks read.</summary>
    public int getFragAmount(string ID) => Store.getCustomData(ID, false)?.value_int ?? 0;

    /// <summary>Signed change of the count, kept within [0, max]. An ID without a profile gets no row and is never raised.</summary>
    public void addFrags(string ID, int amount)
    {
        if (amount == 0)
        {
            return;
        }
        CustomSaveData? row = registerFragID(ID);
        if (row == null)
        {
            return;
        }
        int old = row.value_int;
        // A count kept from a fragment whose profile is gone has no maximum: it can still be spent, but not raised
        // (bounding it by a missing maximum would wipe it).
        bool hasProfile = hasFragProfile(ID);
        if (!hasProfile && amount > 0)
        {
            Log.Error("No fragment profile with ID {0}", ID);
            return;
        }
        long max = hasProfile ? getMaxFrags(ID) : old;
        int next = (int)Math.Max(Math.Min((long)old + amount, max), 0L);
        row.value_int = next;
        Store.addCustomSaveData(row);
        Store.save();
        Log.Info("Frag {0}: {1} -> {2}", ID, old, next);
    }

    /// <summary>Lowers the count (never below 0); a fragment without a row is an error and nothing changes.</summary>
    public void reduceFrags(string ID, int amount)
    {
        if (amount == 0)
        {
            return;
        }
        if (Store.getCustomData(ID) == null)
        {
            Log.Error("Save doesn't have record of {0}.", ID);
            return;
        }
        addFrags(ID, -amount);
    }

    /// <summary>The fragment's row, created with count 0 when missing; null for an ID without a profile.</summary>
    public CustomSaveData? registerFragID(string ID)
    {
        CustomSaveData? row = Store.getCustomData(ID, false);
        if (row != null)
        {
            Log.Info("No need to register frag as it is already there: {0}", ID);
            return row;
        }
        if (!hasFragProfile(ID))
        {
            Log.Error("Cannot register frag as no frag profile found: {0}", ID);
            return null;
        }
        Log.Info("Register frag: {0}", ID);
        row = new CustomSaveData { ID = ID, type = SaveType, value_int = 0 };
        Store.addCustomSaveData(row);
        Store.save();
        return row;
    }

    public virtual bool isFragFull(string ID) => getFragAmount(ID) >= getMaxFrags(ID);

    /// <summary>The part of a grant of <paramref name="ifAddAmount"/> that would not fit under the maximum.</summary>
    public int getOverflowFrags(string ID, int ifAddAmount)
    {
        CustomSaveData? row = Store.getCustomData(ID, false);
        if (row == null)
        {
            Log.Warning("Save doesn't have record of {0}. Return 0", ID);
            return 0;
        }
        return (int)Math.Max(0L, (long)row.value_int + ifAddAmount - getMaxFrags(ID));
    }

    public int clampFrags(string ID, int total) => Math.Clamp(total, 0, Math.Max(0, getMaxFrags(ID)));

    /// <summary>The profile's maximum; 0 for an ID without a profile.</summary>
    public int getMaxFrags(string ID) => ID != null && _ID_fragmentProfile_map.TryGetValue(ID, out FragmentProfile? p) ? p.max : 0;

    // ---- profiles ----

    public FragmentProfile? getFragProfile(string ID)
    {
        if (ID != null && _ID_fragmentProfile_map.TryGetValue(ID, out FragmentProfile? profile))
        {
            return profile;
        }
        Log.Error("No fragment profile with ID {0}", ID);
        return null;
    }

    public bool hasFragProfile(string ID) => ID != null && _ID_fragmentProfile_map.ContainsKey(ID);

    public FragmentRank getRank(string ID)
    {
        foreach (FragmentProfile profile in _profiles)
        {
            if (profile.ID == ID)
            {
                return profile.rank;
            }
        }
        Log.Error("No profile with type {0}", ID);
        return FragmentRank.N;
    }

    public FragmentCategory getFragmentCategory(string ID) => getFragProfile(ID)?.category ?? FragmentCategory.None;

    public string getFragIcon(string ID) => getFragProfile(ID)?.icon ?? string.Empty;

    public List<FragmentProfile>? getAllFragmentProfiles(FragmentRank rank)
    {
        if (_rank_fragmentProfile_map.TryGetValue(rank, out List<FragmentProfile>? list))
        {
            return list;
        }
        Log.Error("No profiles found for rank {0}", rank);
        return null;
    }

    /// <summary>The profiles of each given rank in the given order, keeping only those of <paramref name="category"/>.</summary>
    public List<FragmentProfile> getAllFragmentProfiles(List<FragmentRank> ranks, FragmentCategory category)
    {
        var result = new List<FragmentProfile>();
        foreach (FragmentRank rank in ranks)
        {
            if (_rank_fragmentProfile_map.TryGetValue(rank, out List<FragmentProfile>? list))
            {
                result.AddRange(list);
            }
        }
        for (int i = result.Count - 1; i >= 0; i--)
        {
            if (result[i].category != category)
            {
                result.RemoveAt(i);
            }
        }
        return result;
    }

    // ---- conversion ----

    /// <summary>What <paramref name="fragAmount"/> fragments of ID are worth; type None when the rank has no conversion row.</summary>
    public void getCurrencyConversion(string ID, int fragAmount, out int toAmount, out CurrencyType currencyType)
    {
        toAmount = 0;
        currencyType = CurrencyType.None;
        if (_rank_conversion_map.TryGetValue(getRank(ID), out FragConversion? row))
        {
            toAmount = fragAmount * row.conversionMultiplier;
            currencyType = row.to;
        }
    }

    /// <summary>
    /// Turns <paramref name="fragAmount"/> owned fragments of ID into currency, paid through
    /// <paramref name="addCurrencyAction"/>. Returns the currency amount, or 0 when refused (nothing changes).
    /// Only fragments the player holds are converted: asking for more than the count pays nothing.
    /// </summary>
    public int convertToCurrency(string ID, int fragAmount, out CurrencyType toType, Action<int, CurrencyType>? addCurrencyAction)
    {
        Log.Info("Attempt to convert {0} of amount {1} to currency", ID, fragAmount);
        getCurrencyConversion(ID, fragAmount, out int toAmount, out toType);
        if (toType == CurrencyType.None)
        {
            Log.Error("Cannot convert {0}. ItemUnlockType.None obtained.", ID);
            return 0;
        }
        if (toAmount == 0)
        {
            Log.Error("Cannot convert {0}. Zero toAmount obtained.", ID);
            return 0;
        }
        int owned = getFragAmount(ID);
        if (fragAmount < 0 || owned < fragAmount)
        {
            Log.Error("Cannot convert {0}. Only {1} owned of {2} asked.", ID, owned, fragAmount);
            return 0;
        }
        Log.Info("Frags conversion succeeded: {0} -> {1} of {2}", fragAmount, toAmount, toType);
        reduceFrags(ID, fragAmount);
        addCurrencyAction?.Invoke(toAmount, toType);
        return toAmount;
    }

    // ---- editor-only diagnostics (they do nothing on a player's device) ----

    private static bool inEditor => App.Platform == RuntimePlatform.Editor;

    private IEnumerable<CustomSaveData> fragRows() => Store.getAllCustomSaveData().Where(r => r.type == SaveType);

    /// <summary>Copies the owned counts into <see cref="debugOwnedFrags"/>, sorted by ID, and lists them.</summary>
    public void loadDebugOwnedFrags()
    {
        if (!inEditor)
        {
            return;
        }
        debugOwnedFrags = fragRows().Select(r => new FragmentAmount(r.ID, r.value_int)).OrderBy(f => f.ID, StringComparer.Ordinal).ToList();
        listAllOwnedFrags();
    }

    /// <summary>Logs every owned count and keeps the sorted listing.</summary>
    public void listAllOwnedFrags()
    {
        if (!inEditor)
        {
            return;
        }
        var texts = new List<string>();
        foreach (CustomSaveData row in fragRows())
        {
            Log.Info("{0}: {1}", row.ID, row.value_int);
            texts.Add(row.ID + " : " + row.value_int);
        }
        texts.Sort(StringComparer.Ordinal);
        _fragsOwned_text = texts;
    }

    /// <summary>Replaces every owned count by <see cref="debugOwnedFrags"/>.</summary>
    public void applyDebugOwnedFrags()
    {
        if (!inEditor)
        {
            return;
        }
        foreach (CustomSaveData row in fragRows().ToList())
        {
            Store.removeCustomSaveData(row.ID);
        }
        foreach (FragmentAmount frag in debugOwnedFrags)
        {
            addFrags(frag.ID, frag.amount);
        }
        Store.save();
        loadDebugOwnedFrags();
    }
}
