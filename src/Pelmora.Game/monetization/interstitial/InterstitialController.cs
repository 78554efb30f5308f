using System.Collections;
using System.Globalization;
using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Routines;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Features;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Services.Online;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Monetization.Interstitial;

/// <summary>A sponsor reward picked for an offer: the option, and for a product option the product and amount drawn.</summary>
public sealed record SponsorReward(InterstialRewardsOption option, ProductType productType, int productAmount)
{
    public bool isProduct => productType != ProductType.None;
}

/// <summary>
/// Paces the sponsor offer: a popup that promises a small reward for watching one interstitial. A ledger in "__IS"
/// holds every completed rewarded ad (1.0) and every closed interstitial (the interstitial weight) of the last hours;
/// the offer waits while they add up to the ceiling or while the latest is too recent, during the warm-up after a
/// launch, for players who first installed an older version, while a screen, popup or tutorial step is open, for
/// good after any purchase, before the least tutorial step and during the first hours of the ledger. Thresholds are
/// remote settings read when needed, each kept inside its sane range.
/// </summary>
public sealed class InterstitialController : SingletonController<InterstitialController>
{
    public const string SaveID = "Main";
    public const string DefaultProfilePath = "profiles/interstitialRewards";

    public const string KeyNoAdMins = "interstitial_noAdMins";
    public const string KeyPeriodHours = "interstitial_periodHours";
    public const string KeyAdsValue = "interstitial_adsValue";
    public const string KeyTutorialStep = "interstitial_tutorialStep";
    public const string KeyInterstitialWeight = "interstitial_interstitialWeight";

    /// <summary>Raised after a sponsor reward was granted: the currency (null for products), the product type and amount.</summary>
    public static event Action<CurrencyAmount?, ProductType, int>? OnRewardsClaimed;

    public InterstitialRewardsProfile? rewardsProfile;
    public string profilePath = DefaultProfilePath;

    /// <summary>Debug runs only: the ledger window lasts 120 seconds.</summary>
    public bool shortenPeriodHrs_editorDebug;

    /// <summary>Debug runs only: accepting the offer reports a failed ad without showing one.</summary>
    public bool forceFail_editorDebug;

    public string activateSinceDebutAppVersion = "0.9.0";
    public int checkPeriodHrs = 24;
    public int checkAdsValue = 7;
    public int checkNoAdMins = 8;
    public float InterstitialToRewardedAdRatio = 0.5f;
    public int checkTutorialStep = 39;

    public bool canShow;
    public Version appDebutVersion = new(0, 0, 0);
    public Version activateAppVersion = new(0, 9, 0);

    /// <summary>The reward of the offer now open (or last opened).</summary>
    public SponsorReward? currentReward;

    private WaitForRealSeconds? waitForNoAdMin;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        rewardsProfile ??= FeatureTables.LoadOptional<InterstitialRewardsProfile>(profilePath);
        appDebutVersion = parseVersion(GameSave.CurrentGameData.debutVersionCode);
        activateAppVersion = parseVersion(activateSinceDebutAppVersion);
        waitForNoAdMin = new WaitForRealSeconds(noAdMins() * 60f);
        InterstitialSave store = InterstitialSave.Instance;
        if (!store.hasCustomData(SaveID))
        {
            store.addCustomSaveData(new CustomSaveData { ID = SaveID, type = string.Empty, value_int = 0, values_int = new List<int>(), value_date = Utils.GetLocalDateTime() });
            save();
        }
        InterstitialAdsPopupInfo.Register();
    }

    protected override void Start()
    {
        if (IsInstance)
        {
            StartRoutine(warmUp());
        }
    }

    protected override void OnEnable()
    {
        UIController.OnChangeState += OnChangeState;
        AdMediationController.OnIncentivizedAdCompleted += OnIncentivizedAdCompleted;
        AdMediationController.OnInterstitialClosed += OnInterstitialClosed;
    }

    protected override void OnDisable()
    {
        UIController.OnChangeState -= OnChangeState;
        AdMediationController.OnIncentivizedAdCompleted -= OnIncentivizedAdCompleted;
        AdMediationController.OnInterstitialClosed -= OnInterstitialClosed;
    }

    private IEnumerator warmUp()
    {
        if (waitForNoAdMin != null)
        {
            yield return waitForNoAdMin;
        }
        canShow = true;
        preloadInterstitial();
    }

    /// <summary>
    /// Nothing asks the network for an interstitial before the first one is wanted, so the first Watch of an offer would
    /// find none: one is fetched when offers may begin, and again with an offer when none is held.
    /// </summary>
    private static void preloadInterstitial()
    {
        if (AdMediationController.Instance is { } mediation && !mediation.isInterstitialAvailable(string.Empty))
        {
            WatchAdController.Instance?.loadInterstitial();
        }
    }

    // ---- remote thresholds, each kept in its range ----

    private static RemoteConfigController? remote => RemoteConfigController.Instance;

    /// <summary>Minutes of the launch warm-up and the least minutes since the latest ledger entry (0 or more).</summary>
    public float noAdMins()
    {
        float v = remote?.getValue(KeyNoAdMins, (float)checkNoAdMins) ?? checkNoAdMins;
        return float.IsFinite(v) ? Math.Max(0f, v) : checkNoAdMins;
    }

    /// <summary>Hours of the ledger window and of the first-hours gate (1 or more).</summary>
    public int periodHours() => Math.Max(1, remote?.getValue(KeyPeriodHours, checkPeriodHrs) ?? checkPeriodHrs);

    /// <summary>The ledger ceiling (above 0; a value of 0 or less would withhold the offer for good, so the default holds).</summary>
    public float adsValue()
    {
        float v = remote?.getValue(KeyAdsValue, (float)checkAdsValue) ?? checkAdsValue;
        return float.IsFinite(v) && v > 0f ? v : checkAdsValue;
    }

    /// <summary>The least tutorial step (1 or more).</summary>
    public int tutorialStep() => Math.Max(1, remote?.getValue(KeyTutorialStep, checkTutorialStep) ?? checkTutorialStep);

    /// <summary>The ledger value of a closed interstitial (0 or more).</summary>
    public float interstitialWeight()
    {
        float v = remote?.getValue(KeyInterstitialWeight, InterstitialToRewardedAdRatio) ?? InterstitialToRewardedAdRatio;
        return float.IsFinite(v) ? Math.Max(0f, v) : InterstitialToRewardedAdRatio;
    }

    /// <summary>A dotted version ("1.2", "1.2.3", "1.2.3.4"); an empty or unreadable text counts as 0.0.0.</summary>
    public static Version parseVersion(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return new Version(0, 0, 0);
        }
        if (Version.TryParse(text.Trim(), out Version? v))
        {
            return v;
        }
        Log.Warning("IC - unreadable version {0}; read as 0.0.0", text);
        return new Version(0, 0, 0);
    }

    public bool isVersionCompatible() => appDebutVersion >= activateAppVersion;

    // ---- the ledger ----

    public CustomSaveData getMainSave()
    {
        CustomSaveData? main = InterstitialSave.Instance.getCustomData(SaveID);
        if (main == null)
        {
            main = new CustomSaveData { ID = SaveID, type = string.Empty, values_int = new List<int>(), value_date = Utils.GetLocalDateTime() };
            InterstitialSave.Instance.addCustomSaveData(main);
        }
        main.values_int ??= new List<int>();
        return main;
    }

    public static string getAdSaveID(int n) => "inter_" + n.ToString(CultureInfo.InvariantCulture);

    public CustomSaveData? getAdSave(int n) => InterstitialSave.Instance.getCustomData(getAdSaveID(n));

    public void save() => InterstitialSave.Instance.save();

    public void saveAd(float adValue)
    {
        CustomSaveData main = getMainSave();
        main.value_int++;
        int n = main.value_int;
        main.values_int.Add(n);
        DateTime now = Utils.GetLocalDateTime();
        InterstitialSave.Instance.addCustomSaveData(new CustomSaveData { ID = getAdSaveID(n), type = string.Empty, value_int = n, value_date = now, value_float = adValue });
        save();
        Log.Info("IC save ad: {0}", now.ToString("o", CultureInfo.InvariantCulture));
    }

    public void removeAd(int n)
    {
        CustomSaveData? row = getAdSave(n);
        Log.Info("IC remove ad: {0}", row?.value_date.ToString("o", CultureInfo.InvariantCulture) ?? "-");
        InterstitialSave.Instance.removeCustomSaveData(getAdSaveID(n));
        getMainSave().values_int.Remove(n);
        save();
    }

    private void OnIncentivizedAdCompleted() => saveAd(1f);

    private void OnInterstitialClosed() => saveAd(interstitialWeight());

    /// <summary>
    /// Drops the entries older than the window and sums the rest; the latest date is DateTime.MinValue when none is
    /// left. An entry whose row is gone is dropped too.
    /// </summary>
    public (float Sum, DateTime Latest) pruneLedger()
    {
        DateTime now = Utils.GetLocalDateTime();
        DateTime windowStart = AdMediationController.InEditor && shortenPeriodHrs_editorDebug ? now.AddSeconds(-120) : now.AddHours(-periodHours());
        CustomSaveData main = getMainSave();
        float sum = 0f;
        DateTime latest = DateTime.MinValue;
        for (int i = main.values_int.Count - 1; i >= 0; i--)
        {
            int n = main.values_int[i];
            CustomSaveData? row = InterstitialSave.Instance.getCustomData(getAdSaveID(n), false);
            if (row == null || row.value_date < windowStart)
            {
                removeAd(n);
                continue;
            }
            sum += row.value_float;
            if (row.value_date > latest)
            {
                latest = row.value_date;
            }
        }
        return (sum, latest);
    }

    // ---- the check ----

    private void OnChangeState(SceneState state)
    {
        if (state == SceneState.Game)
        {
            StartRoutine(checkLater());
        }
    }

    private IEnumerator checkLater()
    {
        yield return new WaitForRealSeconds(1f);
        checkShow();
    }

    /// <summary>True while any popup of the UI is on screen.</summary>
    public static bool anyPopupVisible() => UIRoot.Main.Popups.Children.OfType<UIPopup>().Any(p => p.IsVisible);

    /// <summary>The name of the first gate that withholds the offer now, or null when it may open (the ledger is pruned).</summary>
    public string? firstClosedGate()
    {
        if (!canShow)
        {
            return "warmUp";
        }
        if (!isVersionCompatible())
        {
            return "version";
        }
        if (GameController.Instance?.isUIOpened ?? true)
        {
            return "screen";
        }
        if (anyPopupVisible())
        {
            return "popup";
        }
        if (TutorialUIController.isOpened())
        {
            return "tutorialOverlay";
        }
        if ((IAPController.Instance?.getNumPurchases() ?? IAPSave.Instance.getCustomData(IAPController.SaveID, false)?.value_int ?? 0) > 0)
        {
            return "purchase";
        }
        if ((TutorialController.Instance?.getCurrentStep() ?? 0) < tutorialStep())
        {
            return "tutorialStep";
        }
        DateTime now = Utils.GetLocalDateTime();
        if (!AdMediationController.InEditor && (now - getMainSave().value_date).TotalHours < periodHours())
        {
            return "firstHours";
        }
        (float sum, DateTime latest) = pruneLedger();
        if (sum >= adsValue())
        {
            return "adsValue";
        }
        if (latest != DateTime.MinValue && (now - latest).TotalMinutes < noAdMins())
        {
            return "recentAd";
        }
        return null;
    }

    /// <summary>Runs the gates and, when they all pass and a reward can be given, opens the offer.</summary>
    public void checkShow()
    {
        string? gate = firstClosedGate();
        if (gate != null)
        {
            Log.Info("IC - no sponsor offer: {0}", gate);
            return;
        }
        SponsorReward? reward = pickReward();
        if (reward == null)
        {
            return;
        }
        currentReward = reward;
        preloadInterstitial();
        PopupUIController.Instance?.showPopupInterstitialAds(reward.option.currency, reward.productType, reward.productAmount, () => accept(reward));
    }

    /// <summary>
    /// Picks one option at random. A product option draws its amount, then a product unlocked at the player's level
    /// whose room the storage has now; when none fits, a currency option is picked instead. Null when nothing can be
    /// given.
    /// </summary>
    public SponsorReward? pickReward()
    {
        List<InterstialRewardsOption> options = rewardsProfile?.rewards ?? new List<InterstialRewardsOption>();
        if (options.Count == 0)
        {
            Log.Warning("IC - no sponsor rewards");
            return null;
        }
        InterstialRewardsOption option = options[SharedRandom.Range(0, options.Count)];
        if (option.products_min < 1)
        {
            return new SponsorReward(option, ProductType.None, 0);
        }
        int amount = option.products_max > option.products_min ? SharedRandom.Range(option.products_min, option.products_max) : option.products_min;
        ProductsController? products = ProductsController.Instance;
        StorageController? storage = StorageController.Instance;
        int lv = GameController.Instance?.playerLv ?? 1;
        List<ProductType> fitting = (products?.getUnlockedProductsAt(lv) ?? new List<ProductProfile>())
            .Where(p => storage != null && storage.isStorageEnough(products!.getStorageNeeded(p.type, amount)))
            .Select(p => p.type)
            .ToList();
        if (fitting.Count > 0)
        {
            return new SponsorReward(option, fitting[SharedRandom.Range(0, fitting.Count)], amount);
        }
        List<InterstialRewardsOption> currencies = options.Where(o => o.products_min < 1).ToList();
        if (currencies.Count == 0)
        {
            Log.Info("IC - no sponsor reward fits in the storage");
            return null;
        }
        return new SponsorReward(currencies[SharedRandom.Range(0, currencies.Count)], ProductType.None, 0);
    }

    /// <summary>The popup's watch button: one interstitial; its close grants the reward, its failure the notice.</summary>
    public void accept(SponsorReward reward)
    {
        if (AdMediationController.InEditor && forceFail_editorDebug)
        {
            adFailed();
            return;
        }
        WatchAdController? ads = WatchAdController.Instance;
        if (ads == null)
        {
            adFailed();
            return;
        }
        ads.showInterstitial(GameController.ADReason_Sponsor, () => claimRewards(reward.option, reward.productType, reward.productAmount), adFailed);
    }

    private static void adFailed()
    {
        UIController.Instance?.reportAdsClose(GameController.ADReason_Sponsor, AdResult.Fail);
        Log.Error("Ad Failed");
    }

    /// <summary>
    /// Grants the reward and raises <see cref="OnRewardsClaimed"/>. Products the storage cannot take (it filled
    /// while the ad played) are not granted: the popup closes without a flight and the storage notice shows.
    /// </summary>
    public bool claimRewards(InterstialRewardsOption option, ProductType productType, int productAmount)
    {
        if (productType == ProductType.None)
        {
            GameController.Instance?.addCurrency(option.currency.amount, option.currency.type);
            OnRewardsClaimed?.Invoke(option.currency, ProductType.None, 0);
            return true;
        }
        if (ProductsController.Instance?.addProductsOwned(productType, productAmount) ?? false)
        {
            OnRewardsClaimed?.Invoke(null, productType, productAmount);
            return true;
        }
        Log.Warning("IC - {0} x{1} does not fit in the storage; nothing granted", productType, productAmount);
        InterstitialAdsPopupInfo.Instance?.closePopup();
        PopupUIController.Instance?.showPopupNotice("warning2", "storageFullMsg", null);
        return false;
    }

    /// <summary>Logs the state of every gate (the ledger is pruned as in a check).</summary>
    public void listStatus()
    {
        Log.Info("Master showable: {0}", canShow);
        Log.Info("Version compatible: {0}", isVersionCompatible());
        Log.Info("Any UI: {0}", (GameController.Instance?.isUIOpened ?? false) || anyPopupVisible());
        Log.Info("Num of purchases: {0}", IAPController.Instance?.getNumPurchases() ?? 0);
        Log.Info("Tutorial step: {0} / {1}", TutorialController.Instance?.getCurrentStep() ?? 0, tutorialStep());
        (float sum, DateTime latest) = pruneLedger();
        Log.Info("Total ad value: {0} / {1}", sum.ToString(CultureInfo.InvariantCulture), adsValue().ToString(CultureInfo.InvariantCulture));
        double delta = latest == DateTime.MinValue ? double.PositiveInfinity : (Utils.GetLocalDateTime() - latest).TotalMinutes;
        Log.Info("Lastest ad delta: {0} / {1}", delta.ToString("0.##", CultureInfo.InvariantCulture), noAdMins().ToString(CultureInfo.InvariantCulture));
    }
}
