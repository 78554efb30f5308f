using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Randomness;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Features.Shop;

/// <summary>
/// Fragment packs: shop draws that grant one fragment combination picked by its chances, paid in a currency,
/// free or by a rewarded ad, some with a daily quota that restarts at local midnight. Each pack's quota state is
/// its own save entry, named by the pack's ID and listed in the core record. The daily shop opens packs too
/// (<see cref="applyFragPurchase"/>), without price or quota.
/// </summary>
public sealed class FragPurchaseController : SingletonController<FragPurchaseController>
{
    public const string DefaultProfilePath = "profiles/fragPurchases";

    /// <summary>The pack the tutorial opens and the daily shop's fragment draws use.</summary>
    public const string TutorialPackID = "F_P_2";

    /// <summary>At this tutorial step every draw gives a pack's first combination.</summary>
    public const int TutorialFragsStep = 37;

    /// <summary>A pack was opened: fragment ID, amount granted, the pack. The main screen shows the result page.</summary>
    public static Action<string, int, FragPurchase>? OnFragObtained;

    /// <summary>The packs; read from <see cref="purchaseProfilePath"/> when the scene leaves them unset.</summary>
    public FragPurchaseProfile? purchaseProfile;

    public string purchaseProfilePath = DefaultProfilePath;

    /// <summary>Where every pack ad ends: the main screen's ad-close report. The main screen sets it when it joins the scene.</summary>
    public Action<string, AdResult>? reportAdsClose;

    /// <summary>The packs by ID, in table order (the fragment page lists them so).</summary>
    public Dictionary<string, FragPurchase> map_ID_fragPurchase = new();

    private Dictionary<string, FragPurchaseData> map_ID_purchaseData = new();

    // Packs whose ad is playing: a second tap waits for the first ad's end.
    private readonly HashSet<string> pendingAds = new();

    public bool isInited { get; private set; }

    protected override bool ClearsEventsOnDestroy => true;

    protected override void Awake() => ClaimAndSetUp(init);

    private void init()
    {
        purchaseProfile ??= FeatureTables.LoadOptional<FragPurchaseProfile>(purchaseProfilePath) ?? new FragPurchaseProfile();
        Dictionary<string, FragPurchase> all = FeatureProfiles.IndexBy(purchaseProfile.fragPurchases, p => p.ID, "FragPurchaseProfile.fragPurchases");
        map_ID_fragPurchase = new Dictionary<string, FragPurchase>();
        foreach (FragPurchase pack in all.Values)
        {
            // A pack is saved under its own ID: an ID that names another entry would overwrite it.
            if (!GameSave.IsFreeEntryName(pack.ID) || isDriverOfferID(pack.ID))
            {
                Log.Error("Fragment pack {0} left out: its ID is the name of another save entry", pack.ID);
                continue;
            }
            map_ID_fragPurchase.Add(pack.ID, pack);
        }

        map_ID_purchaseData = new Dictionary<string, FragPurchaseData>();
        foreach (string key in GameSave.CurrentGameData.fragPurchaseData.ToList())
        {
            if (!map_ID_fragPurchase.ContainsKey(key))
            {
                continue;
            }
            FragPurchaseData? data = GameSave.LoadGameData<FragPurchaseData>(key);
            if (data != null && data.ID == key)
            {
                map_ID_purchaseData[data.ID] = data;
            }
        }
        foreach (FragPurchase pack in map_ID_fragPurchase.Values)
        {
            if (!map_ID_purchaseData.ContainsKey(pack.ID))
            {
                var data = new FragPurchaseData { ID = pack.ID };
                map_ID_purchaseData[pack.ID] = data;
                resetData(data);
            }
        }
        isInited = true;
    }

    private static bool isDriverOfferID(string ID) =>
        DriversController.Instance != null && DriversController.Instance._map_ID_driverPurchase.ContainsKey(ID);

    // ---- queries ----

    public Dictionary<string, FragPurchase> getAllProfiles() => map_ID_fragPurchase;

    /// <summary>The pack; null (with an error) for an unknown ID.</summary>
    public FragPurchase? getPurchaseProfile(string ID)
    {
        if (ID != null && map_ID_fragPurchase.TryGetValue(ID, out FragPurchase? pack))
        {
            return pack;
        }
        Log.Error("No fragment pack {0}", ID);
        return null;
    }

    /// <summary>The pack's record as it stands (no reset check); null for an unknown ID.</summary>
    public FragPurchaseData? getPurchaseData(string ID) => ID != null && map_ID_purchaseData.TryGetValue(ID, out FragPurchaseData? data) ? data : null;

    public FragPurchaseRank getPurchaseRank(string ID) => getPurchaseProfile(ID)?.rank ?? FragPurchaseRank.N;

    public bool hasEnoughCurrencyToPurchase(string ID)
    {
        FragPurchase? pack = getPurchaseProfile(ID);
        return pack != null && GameController.Instance != null
            && GameController.Instance.hasEnoughCurrency(pack.price_currency.amount, pack.price_currency.type, string.Empty);
    }

    /// <summary>After the midnight reset: true for an unlimited pack, else while fewer than the quota were bought.</summary>
    public bool isPurchaseQuotaEnough(string ID)
    {
        FragPurchase? pack = getPurchaseProfile(ID);
        FragPurchaseData? data = getPurchaseData(ID);
        if (pack == null || data == null)
        {
            return false;
        }
        checkAndResetPurchaseDate(data);
        return pack.dailyQuota == -1 || data.count < pack.dailyQuota;
    }

    /// <summary>Some free pack still has quota today.</summary>
    public bool isAnyFreeFragAvailable() =>
        map_ID_fragPurchase.Values.Any(p => p.price_currency.type == CurrencyType.Free && isPurchaseQuotaEnough(p.ID));

    /// <summary>When the pack's quota restarts (after the reset check).</summary>
    public DateTime getResetDate(string ID)
    {
        FragPurchaseData? data = getPurchaseData(ID);
        if (data == null)
        {
            return DateTime.MinValue;
        }
        checkAndResetPurchaseDate(data);
        return data.resetDate;
    }

    /// <summary>Packs bought since the last reset (after the reset check).</summary>
    public int getPurchasedCount(string ID)
    {
        FragPurchaseData? data = getPurchaseData(ID);
        if (data == null)
        {
            return 0;
        }
        checkAndResetPurchaseDate(data);
        return data.count;
    }

    /// <summary>An ad for the pack is playing; its purchase ends when the ad does.</summary>
    public bool isPurchasePending(string ID) => pendingAds.Contains(ID);

    /// <summary>Restarts a quota pack's count once the local clock has reached its reset date.</summary>
    public void checkAndResetPurchaseDate(FragPurchaseData data)
    {
        if (!map_ID_fragPurchase.TryGetValue(data.ID, out FragPurchase? pack) || pack.dailyQuota == -1)
        {
            return;
        }
        if (Utils.GetLocalDateTime() >= data.resetDate)
        {
            resetData(data);
        }
    }

    /// <summary>Count 0, next reset at the coming local midnight; saved.</summary>
    public void resetData(FragPurchaseData purchaseData)
    {
        Log.Info("Reset Frag Purchase Data - {0}", purchaseData.ID);
        purchaseData.count = 0;
        purchaseData.resetDate = Utils.GetLocalDateTime().Date.AddDays(1);
        GameSave.SaveGameData(purchaseData);
    }

    public void listDataInfo()
    {
        foreach (FragPurchaseData data in map_ID_purchaseData.Values)
        {
            Log.Info("{0} - count: {1} - resetDate: {2}", data.ID, data.count, data.resetDate);
        }
    }

    // ---- buying ----

    /// <summary>
    /// Buys one pack: unless <paramref name="bypassCheck"/>, the price must be affordable and the quota not used up;
    /// an ad-priced pack plays its ad first (also with the bypass). <paramref name="onSucceeded"/> gets the
    /// combination granted (its own amount), <paramref name="onFailed"/> runs when nothing was bought; exactly one
    /// of them runs, now or when the ad ends. Returns false when refused at once.
    /// </summary>
    public bool purchase(string ID, bool bypassCheck, Action<FragmentAmount>? onSucceeded = null, Action? onFailed = null)
    {
        FragPurchase? pack = getPurchaseProfile(ID);
        if (pack == null)
        {
            onFailed?.Invoke();
            return false;
        }
        if (!bypassCheck && !hasEnoughCurrencyToPurchase(ID))
        {
            Log.Error("Not enough currency to purchase {0}", ID);
            onFailed?.Invoke();
            return false;
        }
        if (!bypassCheck && !isPurchaseQuotaEnough(ID))
        {
            Log.Error("Frag quota reached. {0} - resetDate: {1}", ID, getPurchaseData(ID)!.resetDate);
            onFailed?.Invoke();
            return false;
        }
        if (pack.price_currency.type != CurrencyType.AD)
        {
            return updateDataUponPurchased(pack, onSucceeded, onFailed);
        }
        if (!pendingAds.Add(ID))
        {
            Log.Error("An ad for fragment pack {0} is already playing", ID);
            onFailed?.Invoke();
            return false;
        }
        IRewardedAds? ads = ControllerLinks.Get<IRewardedAds>();
        if (ads == null)
        {
            onAdFailed(ID, onFailed);
            return false;
        }
        ads.showRewardAd(GameController.AdReason_Frag, () => onAdSucceeded(ID, bypassCheck, onSucceeded, onFailed), () => onAdFailed(ID, onFailed));
        return true;
    }

    private void onAdSucceeded(string ID, bool bypassCheck, Action<FragmentAmount>? onSucceeded, Action? onFailed)
    {
        pendingAds.Remove(ID);
        FragPurchase? pack = getPurchaseProfile(ID);
        // The ad took a while: midnight may have passed (the quota restarts) or another purchase used it up.
        if (pack == null || (!bypassCheck && !isPurchaseQuotaEnough(ID)))
        {
            Log.Error("Frag quota reached. {0} - resetDate: {1}", ID, getPurchaseData(ID)?.resetDate);
            onFailed?.Invoke();
            return;
        }
        updateDataUponPurchased(pack, onSucceeded, onFailed);
    }

    private void onAdFailed(string ID, Action? onFailed)
    {
        pendingAds.Remove(ID);
        reportAdsClose?.Invoke(GameController.AdReason_Frag, AdResult.Fail);
        Log.Error("Ad Failed");
        onFailed?.Invoke();
    }

    /// <summary>
    /// Completes a purchase. The content is drawn first: a pack with nothing to give is refused before anything
    /// is counted or paid. Then the count, the price, the grant, the reports.
    /// </summary>
    private bool updateDataUponPurchased(FragPurchase pack, Action<FragmentAmount>? onSucceeded, Action? onFailed)
    {
        FragCombination? combination = pickCombination(pack);
        if (combination == null || !canGrant(combination))
        {
            Log.Error("Fragment pack {0} has nothing to give: nothing bought", pack.ID);
            onFailed?.Invoke();
            return false;
        }
        FragPurchaseData data = getPurchaseData(pack.ID)!;
        data.count++;
        GameSave.SaveGameData(data);
        GameController.Instance?.addCurrency(-pack.price_currency.amount, pack.price_currency.type);
        grant(pack, combination, 1);
        if (pack.price_currency.type == CurrencyType.AD)
        {
            reportAdsClose?.Invoke(GameController.AdReason_Frag, AdResult.Success);
        }
        recordPurchaseCount(pack.price_currency.type);
        Log.Info("Frag Profile {0} purchased. Count: {1} ResetDate: {2}", pack.ID, data.count, data.resetDate);
        onSucceeded?.Invoke(combination.fragAmount);
        return true;
    }

    private static bool canGrant(FragCombination combination) =>
        combination.fragAmount != null && FragmentController.Instance != null && FragmentController.Instance.hasFragProfile(combination.fragAmount.ID);

    /// <summary>One more pack drawn: the lifetime counters and their analytics.</summary>
    private static void recordPurchaseCount(CurrencyType priceType)
    {
        GameCountData counts = GameSave.CurrentCountData;
        counts.drawFrags++;
        GameSave.SaveGameData(counts);
        AnalyticsController? analytics = AnalyticsController.Instance;
        analytics?.logEvent("draw_frag_by", new Dictionary<string, object?> { ["draw_type"] = priceType.ToString() });
        analytics?.logEvent("draw_frag", new Dictionary<string, object?> { ["times"] = counts.drawFrags });
        analytics?.logEvent("total_draw_frag", null);
        if (priceType == CurrencyType.AD)
        {
            counts.ad_frags++;
            GameSave.SaveGameData(counts);
            analytics?.logEvent("draw_frag_by_ads", new Dictionary<string, object?> { ["times"] = counts.ad_frags });
        }
    }

    // ---- drawing ----

    /// <summary>
    /// Opens a pack without price or quota (the daily shop's fragment draws): draws a combination, grants
    /// <paramref name="contentMultiplier"/> times its amount and raises <see cref="OnFragObtained"/>. Returns the
    /// combination's own amount; null when the pack has nothing to give.
    /// </summary>
    public FragmentAmount? applyFragPurchase(FragPurchase? fragPurchase, int contentMultiplier)
    {
        if (fragPurchase == null)
        {
            Log.Error("No fragment pack to open");
            return null;
        }
        FragCombination? combination = pickCombination(fragPurchase);
        if (combination == null || !canGrant(combination))
        {
            Log.Error("Fragment pack {0} has nothing to give", fragPurchase.ID);
            return null;
        }
        grant(fragPurchase, combination, contentMultiplier);
        return combination.fragAmount;
    }

    /// <summary>The combination a draw gives: at tutorial step 37 the first, else one float draw of the shared generator.</summary>
    public FragCombination? pickCombination(FragPurchase pack)
    {
        if (pack.frags.Count == 0)
        {
            return null;
        }
        ITutorialSteps? tutorial = ControllerLinks.Get<ITutorialSteps>();
        if (tutorial != null && tutorial.getCurrentStep() == TutorialFragsStep)
        {
            Log.Info("Tutorial frags is set.");
            return pack.frags[0];
        }
        return rollCombination(pack, SharedRandom.Value);
    }

    /// <summary>
    /// The first combination whose running sum of chances (single precision) is above <paramref name="v"/>. A
    /// roll at or past the last sum (chances that add up to 1 and a roll of 1, or chances that fall short) takes
    /// the last combination: a pack always gives something. Null only for a pack without combinations.
    /// </summary>
    public static FragCombination? rollCombination(FragPurchase pack, float v)
    {
        float sum = 0f;
        foreach (FragCombination combination in pack.frags)
        {
            sum += combination.probability;
            if (sum > v)
            {
                return combination;
            }
        }
        if (pack.frags.Count == 0)
        {
            return null;
        }
        if (sum < 1f - 1e-6f)
        {
            Log.Warning("Check probability if they sum up to 1: {0} sums to {1}", pack.ID, sum);
        }
        return pack.frags[^1];
    }

    private static void grant(FragPurchase pack, FragCombination combination, int contentMultiplier)
    {
        int amount = contentMultiplier * combination.fragAmount.amount;
        FragmentController.Instance?.addFrags(combination.fragAmount.ID, amount);
        OnFragObtained?.Invoke(combination.fragAmount.ID, amount, pack);
    }
}
