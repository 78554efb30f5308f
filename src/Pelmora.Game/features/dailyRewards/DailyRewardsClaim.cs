using System.Text.Json;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.TreasureBoxes;
using DayRewards = Pelmora.Game.Data.Profiles.Features.DailyRewards;

namespace Pelmora.Game.Features.DailyRewards;

/// <summary>
/// One claim's whole payout, worked out before the first grant and kept in the row "Claim" of "__DRS" in the same
/// write that marks the day claimed. Each part of it lands in one store and can tell whether it landed:
/// fragments are raised to their worked-out counts (raising a count that is there already adds nothing); all
/// currencies reach the core record in one write, which has landed when the balances differ from the ones kept
/// here; each vehicle draw adds one owned copy, so the copies owned tell how many draws are still due. A claim
/// cut short by a kill is finished at the next start from this row, and the row is removed when all has landed.
/// </summary>
public sealed class DailyRewardsClaim
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The day claimed.</summary>
    public int day;

    public int multiplier = 1;

    /// <summary>The claim was the last day of a looping calendar, which begins a new one.</summary>
    public bool wrapped;

    // The core record before the payout.
    public int coins;
    public int diamonds;
    public int keys;
    public int cycle;

    /// <summary>Every currency paid, in order: the day's, the boxes', and fragments past their cap at their rate.</summary>
    public List<CurrencyAmount> currencies = new();

    /// <summary>Each fragment's count once paid.</summary>
    public List<FragmentAmount> frags = new();

    /// <summary>Owned vehicle copies before the draws.</summary>
    public int copies;

    /// <summary>The vehicle draws, in order ("v_r", "v_sr").</summary>
    public List<string> draws = new();

    /// <summary>Other items, passed on once.</summary>
    public List<string> others = new();

    /// <summary>True for the items that draw a vehicle.</summary>
    public static bool IsVehicleDraw(string item) => item is "v_r" or "v_sr";

    /// <summary>
    /// Works out the payout of a day: currencies and fragments times the multiplier, and for each box entry
    /// <c>amount</c> times the multiplier boxes rolled now and opened at once.
    /// </summary>
    public static DailyRewardsClaim Plan(DayRewards rewards, int day, int multiplier, bool wrapped)
    {
        GameData core = GameSave.CurrentGameData;
        var plan = new DailyRewardsClaim
        {
            day = day,
            multiplier = multiplier,
            wrapped = wrapped,
            coins = core.coins,
            diamonds = core.diamonds,
            keys = core.keys,
            cycle = core.dailyRewardsCycle,
            copies = OwnedCopies(),
        };
        FragmentController? fragments = FragmentController.Instance;
        var counts = new Dictionary<string, int>();

        foreach (CurrencyAmount currency in rewards.currencies)
        {
            int amount = currency.amount * multiplier;
            Log.Info("Daily rewards - Currency: {0}: {1}", currency.type, amount);
            plan.currencies.Add(new CurrencyAmount(currency.type, amount));
        }

        foreach (FragmentAmount frag in rewards.frags)
        {
            int amount = frag.amount * multiplier;
            Log.Info("Daily rewards - Frag: {0}: {1}", frag.ID, amount);
            if (fragments == null || !Count(fragments, counts, frag.ID, out int owned))
            {
                Log.Error("Daily rewards - no fragment {0} to pay", frag.ID);
                continue;
            }
            // A day's own fragments stop at the cap, as any grant of fragments does.
            counts[frag.ID] = fragments.clampFrags(frag.ID, owned + amount);
        }

        TreasureBoxController? boxes = TreasureBoxController.Instance;
        foreach (TBAmount entry in rewards.treasureBoxes)
        {
            int count = Math.Max(0, entry.amount) * multiplier;
            Log.Info("Daily rewards - TB: {0}: {1}", entry.rank, count);
            for (int i = 0; i < count; i++)
            {
                TreasureBoxDetails? box = boxes?.generateBox(entry.rank, true);
                if (box == null)
                {
                    Log.Error("Daily rewards - no treasure box of rank {0} to open", entry.rank);
                    break;
                }
                plan.addBox(box, fragments, counts);
            }
        }

        foreach (string item in rewards.items)
        {
            Log.Info("Daily rewards - Item: {0}", item);
            (IsVehicleDraw(item) ? plan.draws : plan.others).Add(item);
        }

        plan.frags = counts.Select(c => new FragmentAmount(c.Key, c.Value)).ToList();
        return plan;
    }

    // A box opened at once: its fragments fill up to their cap and the rest is paid as currency at the rank's
    // rate, as a claimed box pays.
    private void addBox(TreasureBoxDetails box, FragmentController? fragments, Dictionary<string, int> counts)
    {
        foreach (FragmentAmount frag in box.frags)
        {
            if (fragments == null || !Count(fragments, counts, frag.ID, out int owned))
            {
                continue;
            }
            int max = Math.Max(0, fragments.getMaxFrags(frag.ID));
            int overflow = (int)Math.Max(0L, (long)owned + frag.amount - max);
            if (overflow > 0)
            {
                fragments.getCurrencyConversion(frag.ID, overflow, out int toAmount, out CurrencyType type);
                if (type != CurrencyType.None && toAmount > 0)
                {
                    currencies.Add(new CurrencyAmount(type, toAmount));
                }
            }
            counts[frag.ID] = (int)Math.Min((long)owned + frag.amount, max);
        }
        foreach (CurrencyAmount currency in box.currencies)
        {
            currencies.Add(new CurrencyAmount(currency.type, currency.amount));
        }
    }

    private static bool Count(FragmentController fragments, Dictionary<string, int> counts, string ID, out int owned)
    {
        if (counts.TryGetValue(ID, out owned))
        {
            return true;
        }
        if (fragments.registerFragID(ID) == null)
        {
            return false;
        }
        owned = fragments.getFragAmount(ID);
        return true;
    }

    private static int OwnedCopies() =>
        VehiclesController.Instance?.getAllVehicleData().Values.Sum(d => d.subVehicleDatas?.Count ?? 0) ?? 0;

    // ---- the row ----

    /// <summary>Puts the plan in the store's "Claim" row (the caller writes the store).</summary>
    public void Write(DailyRewardsSave store) =>
        store.addCustomSaveData(new CustomSaveData
        {
            ID = DailyRewardsController.ClaimID,
            type = "claim",
            value_int = day,
            value_text = JsonSerializer.Serialize(this, Json),
        });

    /// <summary>The plan kept in the store, or null when there is none or it cannot be read.</summary>
    public static DailyRewardsClaim? Read(DailyRewardsSave store)
    {
        CustomSaveData? row = store.getCustomData(DailyRewardsController.ClaimID, false);
        if (row == null)
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<DailyRewardsClaim>(row.value_text ?? string.Empty, Json);
        }
        catch (JsonException ex)
        {
            Log.Error("Daily rewards - the claim of day {0} kept in the save cannot be read: {1}", row.value_int, ex.Message);
            return null;
        }
    }

    // ---- paying ----

    /// <summary>Pays what has not landed yet; the first time also passes on the items that draw nothing.</summary>
    public void Pay(Action<int, CurrencyType>? addCurrencyAction, Action<string>? claimItemsAction, bool resumed = false)
    {
        FragmentController? fragments = FragmentController.Instance;
        foreach (FragmentAmount frag in frags)
        {
            int missing = frag.amount - (fragments?.getFragAmount(frag.ID) ?? frag.amount);
            if (missing > 0)
            {
                fragments!.addFrags(frag.ID, missing);
            }
        }

        GameData core = GameSave.CurrentGameData;
        if ((core.coins, core.diamonds, core.keys, core.dailyRewardsCycle) == (coins, diamonds, keys, cycle))
        {
            // One write of the core record for all of them.
            using (GameSave.HoldCoreWrites())
            {
                foreach (CurrencyAmount currency in currencies)
                {
                    addCurrencyAction?.Invoke(currency.amount, currency.type);
                }
                if (wrapped)
                {
                    core.dailyRewardsCycle++;
                    GameSave.SaveCore();
                }
            }
        }
        else if (resumed)
        {
            Log.Info("Daily rewards - the currencies of day {0} were paid already", day);
        }

        int due = Math.Min(draws.Count, copies + draws.Count - OwnedCopies());
        for (int i = draws.Count - Math.Max(0, due); i < draws.Count; i++)
        {
            claimItemsAction?.Invoke(draws[i]);
        }
        if (!resumed)
        {
            foreach (string item in others)
            {
                claimItemsAction?.Invoke(item);
            }
        }
    }

    /// <summary>Finishes a claim that the last run left unpaid (the game was killed during it).</summary>
    public static void ResumePending(DailyRewardsController controller)
    {
        DailyRewardsSave store = DailyRewardsSave.Instance;
        if (!store.hasCustomData(DailyRewardsController.ClaimID))
        {
            return;
        }
        DailyRewardsClaim? plan = Read(store);
        if (plan == null)
        {
            store.removeCustomSaveData(DailyRewardsController.ClaimID);
            controller.saveData();
            return;
        }
        GameController? game = GameController.Instance;
        if (game == null)
        {
            // Kept for a start that has the game controller: paying without it would lose the currencies.
            Log.Error("Daily rewards - the claim of day {0} waits: no game controller to pay it", plan.day);
            return;
        }
        Log.Warning("Daily rewards - finishing the claim of day {0}, which the last run left unfinished", plan.day);
        plan.Pay(game.addCurrency, game.claimDailyRewardsItems, resumed: true);
        List<DayRewards> days = controller.dailyRewards;
        controller.Finish(plan, plan.day >= 1 && plan.day <= days.Count ? days[plan.day - 1] : null);
    }
}
