using System.Globalization;
using Dorvik;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Randomness;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Features.TreasureBoxes;

/// <summary>
/// Treasure boxes: bundles of fragments and currencies rolled from the profile of their rank and paid out at once
/// (<see cref="generateBox"/>, <see cref="claimTreasureBoxContent"/>); fragments past their cap are paid as
/// currency instead. Boxes can also wait in a pool ("__TPD"), be opened and be claimed when their time has run.
/// </summary>
public sealed class TreasureBoxController : SingletonController<TreasureBoxController>
{
    public const string DefaultSettingsPath = "profiles/treasureBoxes";

    /// <summary>Raised after a claim: the box, the fragments paid as currency by ID, the currency they gave by type, the counts before by ID.</summary>
    public static event Action<TreasureBoxDetails, Dictionary<string, FragmentAmount>, Dictionary<CurrencyType, CurrencyAmount>, Dictionary<string, FragmentAmount>>? OnTreasureBoxContentClaimed;

    protected override string? DuplicateText => "Duplicated TreasureBoxController";

    /// <summary>Most idle boxes in the pool.</summary>
    public int limit_idleBox = 3;

    /// <summary>Most boxes being opened at once.</summary>
    public int limit_openingBox = 1;

    /// <summary>Most boxes in the pool.</summary>
    public int limit_poolBox = 4;

    /// <summary>The box profiles; read from <see cref="settingsPath"/> when the scene leaves them unset.</summary>
    public TreasureBoxSettings? settings;

    public string settingsPath = DefaultSettingsPath;

    /// <summary>A value in [0, 1], both ends included. The shared generator unless a test scripts its own.</summary>
    public Func<float> randomValue = () => SharedRandom.Value;

    /// <summary>An integer in [min, max). The shared generator unless a test scripts its own.</summary>
    public Func<int, int, int> randomRange = SharedRandom.Range;

    private FragmentController? fragmentController;
    private Dictionary<TreasureBoxRank, TreasureBoxProfile> map_rank_profile = new();

    public bool isInited { get; private set; }

    protected override bool ClearsEventsOnDestroy => true;

    protected override void Awake() => ClaimAndSetUp(init);

    private void init()
    {
        fragmentController = FragmentController.Instance;
        if (fragmentController == null)
        {
            Log.Error("TreasureBoxController: no fragment controller in the scene; boxes hold no fragments.");
        }
        settings ??= FeatureTables.LoadOptional<TreasureBoxSettings>(settingsPath) ?? new TreasureBoxSettings();
        map_rank_profile = FeatureProfiles.IndexBy(settings.boxProfiles, p => p.rank, "TreasureBoxSettings.boxProfiles");
        TreasurePoolData pool = TreasureBoxSave.Pool;
        pool.idleLimit = limit_idleBox;
        pool.remapData();
        isInited = true;
    }

    // ---- profiles ----

    public TreasureBoxProfile? GetProfile(TreasureBoxRank rank)
    {
        if (map_rank_profile.TryGetValue(rank, out TreasureBoxProfile? profile))
        {
            return profile;
        }
        Log.Error("No treasure box profile with rank {0}", rank);
        return null;
    }

    public bool hasEnoughCurrencyToBuy(TreasureBoxRank rank, Func<int, CurrencyType, bool> checker)
    {
        TreasureBoxProfile? profile = GetProfile(rank);
        return profile != null && checker(profile.unlockReq, profile.unlockType);
    }

    /// <summary>How the rank's box is bought; None without a profile.</summary>
    public CurrencyType getBoxUnlockType(TreasureBoxRank rank) => GetProfile(rank)?.unlockType ?? CurrencyType.None;

    /// <summary>What the rank's box costs; 0 without a profile.</summary>
    public int getBoxPrice(TreasureBoxRank rank) => GetProfile(rank)?.unlockReq ?? 0;

    /// <summary>Minutes to open the rank's box; 0 without a profile.</summary>
    public int getOpenMinutes(TreasureBoxRank rank) => GetProfile(rank)?.unlockMinutes ?? 0;

    // ---- generation ----

    /// <summary>
    /// The local date and time as text, "_" and a number below 10000. A number that would give the ID of a box
    /// already in the pool is drawn again, so two boxes never share an ID.
    /// </summary>
    public string generateBoxID()
    {
        string stamp = Utils.GetLocalDateTime().ToString(CultureInfo.CurrentCulture);
        TreasurePoolData pool = TreasureBoxSave.Pool;
        string ID;
        int tries = 0;
        do
        {
            ID = stamp + "_" + randomRange(0, 10000).ToString(CultureInfo.InvariantCulture);
            tries++;
        }
        while (pool.hasBox(ID) && tries < 10000);
        return ID;
    }

    /// <summary>Rolls a new box of the rank from its profile; it is not added to the pool. Null without a profile.</summary>
    public TreasureBoxDetails? generateBox(TreasureBoxRank rank, bool logInfo)
    {
        var box = new TreasureBoxDetails();
        TreasureBoxProfile? profile = GetProfile(rank);
        if (profile == null)
        {
            return null;
        }
        box.ID = generateBoxID();
        box.rank = profile.rank;
        var categoryCounts = new Dictionary<FragmentCategory, int>();
        var ranksUsed = new List<FragmentRank>();
        var used = new List<FragmentProfile>();

        foreach (TBFragmentCount entry in profile.frags)
        {
            if (randomValue() > entry.probability)
            {
                continue;
            }
            List<FragmentProfile> candidates = fragmentController?.getAllFragmentProfiles(entry.fragRank) ?? new List<FragmentProfile>();
            int types = randomRange(entry.min_subFragTypes, entry.max_subFragTypes + 1);
            int total = randomRange(entry.min, entry.max + 1);
            if (types < 1)
            {
                continue;
            }
            int per = (int)MathF.Ceiling(total / (float)types);
            int remaining = total;
            for (int i = 0; i < types; i++)
            {
                List<FragmentProfile> left = candidates.Where(c => !used.Contains(c)).ToList();
                if (left.Count == 0)
                {
                    Log.Warning("Treasure box {0}: no more {1} fragments to spread over; the entry gives {2} kinds", rank, entry.fragRank, i);
                    break;
                }
                FragmentProfile pick = left[randomRange(0, left.Count)];
                int amount = Math.Min(per, remaining);
                box.frags.Add(new FragmentAmount(pick.ID, amount));
                used.Add(pick);
                categoryCounts[pick.category] = categoryCounts.GetValueOrDefault(pick.category) + 1;
                if (!ranksUsed.Contains(entry.fragRank))
                {
                    ranksUsed.Add(entry.fragRank);
                }
                remaining -= amount;
            }
        }

        foreach (TBFragmentCategory required in profile.fragCategories)
        {
            if (categoryCounts.GetValueOrDefault(required.category) > 0)
            {
                continue;
            }
            List<FragmentProfile> left = (fragmentController?.getAllFragmentProfiles(ranksUsed, required.category) ?? new List<FragmentProfile>())
                .Where(c => !used.Contains(c)).ToList();
            if (left.Count == 0 || box.frags.Count == 0)
            {
                Log.Warning("Treasure box {0}: no fragment of category {1} can be placed", rank, required.category);
                continue;
            }
            FragmentProfile pick = left[randomRange(0, left.Count)];
            int index = findEntryOfRank(box, pick.rank);
            if (index < 0)
            {
                Log.Warning("Treasure box {0}: no entry of rank {1} to hold category {2}", rank, pick.rank, required.category);
                continue;
            }
            box.frags[index].ID = pick.ID;
            used.Add(pick);
        }

        foreach (TBCurrencyCount currency in profile.currencies)
        {
            box.currencies.Add(new CurrencyAmount(currency.type, randomRange(currency.min, currency.max + 1)));
        }

        if (logInfo)
        {
            Log.Info("Treasure box generated");
            Log.Info("ID: {0}", box.ID);
            Log.Info("rank: {0}", box.rank);
        }
        return box;
    }

    /// <summary>Entry indices drawn at random until one holds a fragment of the rank; -1 when none does.</summary>
    private int findEntryOfRank(TreasureBoxDetails box, FragmentRank rank)
    {
        bool any = box.frags.Any(f => rankOf(f.ID) == rank);
        if (!any)
        {
            return -1;
        }
        while (true)
        {
            int index = randomRange(0, box.frags.Count);
            if (rankOf(box.frags[index].ID) == rank)
            {
                return index;
            }
        }
    }

    private FragmentRank? rankOf(string ID) =>
        fragmentController != null && fragmentController.hasFragProfile(ID) ? fragmentController.getRank(ID) : null;

    // ---- claiming ----

    /// <summary>
    /// Pays the box's content times <paramref name="multiplier"/> (the box keeps the multiplied amounts). A fragment
    /// that would pass its cap fills up to the cap and the excess is paid as currency, at its rank's rate, through
    /// <paramref name="addCurrencyAction"/>; so is every currency entry. Writes the pool and raises
    /// <see cref="OnTreasureBoxContentClaimed"/>.
    /// </summary>
    public void claimTreasureBoxContent(TreasureBoxDetails? tbDetails, Action<int, CurrencyType>? addCurrencyAction, int multiplier)
    {
        if (tbDetails == null)
        {
            Log.Error("No treasure box to claim");
            return;
        }
        var before = new Dictionary<string, FragmentAmount>();
        var overflowed = new Dictionary<string, FragmentAmount>();
        var converted = new Dictionary<CurrencyType, CurrencyAmount>();
        FragmentController? frags = fragmentController;

        foreach (FragmentAmount frag in tbDetails.frags)
        {
            frag.amount *= multiplier;
            Log.Info("TB - Content: {0}: {1}", frag.ID, frag.amount);
            if (frags == null)
            {
                continue;
            }
            frags.registerFragID(frag.ID);
            before[frag.ID] = new FragmentAmount(frag.ID, frags.getFrags(frag.ID));
            int overflow = frags.getOverflowFrags(frag.ID, frag.amount);
            Log.Info("TB - Overflow frags of {0} = {1}", frag.ID, overflow);
            if (overflow > 0)
            {
                Log.Info("TB - Part of this content cannot be added due to max storage. Do partly conversion");
                overflowed[frag.ID] = new FragmentAmount(frag.ID, overflow);
                int paid = payOverflow(frags, frag.ID, overflow, addCurrencyAction, out CurrencyType type);
                if (!converted.TryGetValue(type, out CurrencyAmount? sum))
                {
                    converted[type] = sum = new CurrencyAmount(type, 0);
                }
                sum.amount += paid;
            }
            // Whatever does not fit stops at the cap: exactly the excess was paid above.
            frags.addFrags(frag.ID, frag.amount);
        }

        foreach (CurrencyAmount currency in tbDetails.currencies)
        {
            currency.amount *= multiplier;
            Log.Info("TB - Content: {0}: {1}", currency.type, currency.amount);
            addCurrencyAction?.Invoke(currency.amount, currency.type);
        }

        TreasureBoxSave.Save();
        OnTreasureBoxContentClaimed?.Invoke(tbDetails, overflowed, converted, before);
    }

    /// <summary>
    /// Pays fragments that do not fit under the cap as currency at their rank's rate. They are never in the count,
    /// so the count is left alone (the grant that follows stops at the cap). Returns the currency paid, 0 when the
    /// rank converts to nothing.
    /// </summary>
    private static int payOverflow(FragmentController frags, string ID, int overflow, Action<int, CurrencyType>? addCurrencyAction, out CurrencyType type)
    {
        Log.Info("Attempt to convert {0} of amount {1} to currency", ID, overflow);
        frags.getCurrencyConversion(ID, overflow, out int toAmount, out type);
        if (type == CurrencyType.None)
        {
            Log.Error("Cannot convert {0}. ItemUnlockType.None obtained.", ID);
            return 0;
        }
        if (toAmount == 0)
        {
            Log.Error("Cannot convert {0}. Zero toAmount obtained.", ID);
            return 0;
        }
        Log.Info("Frags conversion succeeded: {0} -> {1} of {2}", overflow, toAmount, type);
        addCurrencyAction?.Invoke(toAmount, type);
        return toAmount;
    }

    // ---- the pool ----

    public TreasurePoolData treasurePoolData => TreasureBoxSave.Pool;

    public bool canAddBoxToPool()
    {
        TreasurePoolData pool = TreasureBoxSave.Pool;
        int idle = pool.getIdleBoxesCount();
        return idle < limit_idleBox && idle + pool.getOpeningBoxesCount() < limit_poolBox;
    }

    /// <summary>Rolls a box of the rank and adds it to the pool; null when the pool is full or the rank has no profile.</summary>
    public TreasureBoxDetails? addTreasureBoxToPool(TreasureBoxRank rank)
    {
        Log.Info("addTreasureBox");
        if (!canAddBoxToPool())
        {
            Log.Error("Cannot add box to pool");
            return null;
        }
        TreasureBoxDetails? box = generateBox(rank, true);
        if (box == null)
        {
            return null;
        }
        TreasurePoolData pool = TreasureBoxSave.Pool;
        pool.idleLimit = limit_idleBox;
        pool.addTreasureBox(box);
        return box;
    }

    public void removeBoxFromPool(string ID) => TreasureBoxSave.Pool.removeTreasureBox(ID);

    /// <summary>Starts opening a pool box: its claim time is now plus its rank's minutes. The smallest date-time when refused.</summary>
    public DateTime openPoolBox(string ID)
    {
        TreasurePoolData pool = TreasureBoxSave.Pool;
        if (pool.getOpeningBoxesCount() >= limit_openingBox)
        {
            Log.Error("Already reach opening box count limit. Ignore.");
            return DateTime.MinValue;
        }
        if (!pool.hasBox(ID))
        {
            Log.Error("No treasure box with ID {0} found.", ID);
            return DateTime.MinValue;
        }
        TreasureBoxDetails box = pool.getTreasureBoxDetails(ID)!;
        if (box.isBeingOpened)
        {
            Log.Error("Treasure box is being opened. Claim time: {0}.", box.claimTime);
            return box.claimTime;
        }
        TreasureBoxProfile? profile = GetProfile(box.rank);
        if (profile == null)
        {
            return DateTime.MinValue;
        }
        box.claimTime = Utils.GetLocalDateTime().AddMinutes(profile.unlockMinutes);
        Log.Info("Treasure box can be claimed at {0}", box.claimTime);
        TreasureBoxSave.Save();
        AnalyticsController.Instance?.logEvent("open_tb", null);
        return box.claimTime;
    }

    /// <summary>True once the local clock is strictly later than an opened box's claim time.</summary>
    public bool canClaimBox(string ID)
    {
        TreasurePoolData pool = TreasureBoxSave.Pool;
        if (!pool.hasBox(ID))
        {
            Log.Error("No treasure box with ID {0} found.", ID);
            return false;
        }
        TreasureBoxDetails box = pool.getTreasureBoxDetails(ID)!;
        if (box.isIdle)
        {
            Log.Error("Treasure box with ID {0} is not being opened", ID);
            return false;
        }
        return Utils.GetLocalDateTime() > box.claimTime;
    }

    public TreasureBoxDetails? getPoolTreasureBox(string ID) => TreasureBoxSave.Pool.getTreasureBoxDetails(ID);

    /// <summary>The pool's own list (not a copy).</summary>
    public List<TreasureBoxDetails> getPoolBoxes() => TreasureBoxSave.Pool.boxDetails;

    /// <summary>A new list of the boxes being opened, in pool order.</summary>
    public List<TreasureBoxDetails> getPoolOpeningBoxes() => TreasureBoxSave.Pool.boxDetails.Where(b => b.isBeingOpened).ToList();

    public void listPoolBoxes()
    {
        foreach (TreasureBoxDetails box in TreasureBoxSave.Pool.boxDetails)
        {
            Log.Info("{0}, {1}", box.ID, box.claimTime);
        }
    }

    // ---- development ----

    /// <summary>Development balance report (setting "debug" only): 100 boxes of every rank, averaged.</summary>
    public void generateBoxTestEditorModeOnly()
    {
        if (!App.GetSettingBool("debug", false))
        {
            return;
        }
        const int rounds = 100;
        Log.Info("==== Treasure box report, {0} boxes per rank ====", rounds);
        foreach (TreasureBoxRank rank in Enum.GetValues<TreasureBoxRank>())
        {
            Log.Info("---- {0} ----", rank);
            var boxes = new List<TreasureBoxDetails>();
            for (int i = 0; i < rounds; i++)
            {
                TreasureBoxDetails? box = generateBox(rank, false);
                if (box != null)
                {
                    boxes.Add(box);
                }
            }
            List<FragmentAmount> frags = boxes.SelectMany(b => b.frags).ToList();
            foreach (IGrouping<FragmentCategory, FragmentAmount> g in frags.GroupBy(f => fragmentController?.getFragmentCategory(f.ID) ?? FragmentCategory.None))
            {
                Log.Info("Frag Category: {0}, {1}", g.Key, g.Count());
            }
            foreach (IGrouping<FragmentRank?, FragmentAmount> g in frags.GroupBy(f => rankOf(f.ID)))
            {
                Log.Info("Avg Frag subTypes per Round: {0}, {1}", g.Key, g.Count() / (float)rounds);
            }
            Log.Info("Total Frag amount: {0}", frags.Sum(f => f.amount));
            foreach (IGrouping<CurrencyType, CurrencyAmount> g in boxes.SelectMany(b => b.currencies).GroupBy(c => c.type))
            {
                Log.Info("Avg Currency per Round: {0}, {1}", g.Key, g.Sum(c => c.amount) / (float)rounds);
                Log.Info("Total Currency: {0}, {1}", g.Key, g.Sum(c => c.amount));
            }
            Log.Info("--------");
        }
    }
}
