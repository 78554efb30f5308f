/*
 * Runs a chain of timed store offers whose state lives in the rows of PromotionalIAPSave, so it
 * carries over between launches. An offer's row holds its unlocked flag, its expiry date and a
 * mark that its showing was logged; the "Main" row holds the armed reset, its date and the last
 * app version. No timer runs here: updateStates compares the dates with the clock when the game
 * starts, the player levels up or a screen asks for offers or time left. It then resets, starts or
 * advances the chain, while a successful purchase advances it through onPurchaseSuccess.
 */
using System.Globalization;
using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Features;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Monetization.Promotion;

/// <summary>
/// The promotional offers: store packages that unlock one after another. Each offer's row in "__PIS" says whether it
/// is unlocked and until when. The start offer unlocks when the level allows and nothing else is unlocked; an offer
/// that expires unbought unlocks its unbought successors, a bought one its bought successors (level permitting);
/// unlocking an end point arms a reset of the whole chain some days later, and a new app version resets it too.
/// A bought package is granted here (currencies, fragments, vehicles) and moves the chain on.
/// </summary>
public sealed class PromotionalIAPController : SingletonController<PromotionalIAPController>
{
    public const string SaveID = "Main";
    public const string DefaultProfilePath = "profiles/promotionalIAPs";
    public const string AnalyticsEvent = "promoIAP";

    /// <summary>The store prefix of every offer's product; a successor suffix follows it.</summary>
    public const string UnlockIDPrefix = "com.dorvik.google.pelmora.";

    public PromotionalIAPProfile? profile;
    public string profilePath = DefaultProfilePath;
    /// <summary>
    /// Counted from the moment an end point unlocks, not from its expiry, and cut to whole hours in
    /// enableIAP: 120 gives five days, 1.5 would give one hour.
    /// </summary>
    public float time_hours_refreshAtEndPoint = 120f;

    /// <summary>Debug runs only: offers last 30 seconds and the reset comes 30 seconds after an end point.</summary>
    public bool editorDebug;

    public string unlockIDPrefix_android = UnlockIDPrefix;
    public string unlockIDPrefix_iOS = "com.dorvik.itunes.pelmora.";

    public Dictionary<string, PromotionalIAP> map_productID_promotionalIAP = new(StringComparer.Ordinal);
    public PromotionalIAP? startIAP;
    public List<PromotionalIAP> endingIAPs = new();

    private bool debugTimes => editorDebug && AdMediationController.InEditor;

    protected override void Awake()
    {
        if (!ClaimAndSetUp(setUp))
        {
            return;
        }
        // Needs the table and rows from setUp, and must run before the save below: save(true)
        // stores the running version, and storing it first would hide a version change from the
        // comparison in updateStates.
        updateStates();
        save(true);
    }

    private void setUp()
    {
        // A profile assigned beforehand wins over the loaded table; if neither exists, an empty
        // one leaves the chain without offers instead of null.
        profile ??= FeatureTables.LoadOptional<PromotionalIAPProfile>(profilePath) ?? new PromotionalIAPProfile();
        PromotionalIAPSave store = PromotionalIAPSave.Instance;
        DateTime now = Utils.GetLocalDateTime();
        if (!store.hasCustomData(SaveID))
        {
            // A first run: the first state update resets the chain.
            store.addCustomSaveData(new CustomSaveData { ID = SaveID, type = string.Empty, value_bool = true, value_date = now, value_text = getAppVersion() });
        }
        map_productID_promotionalIAP = profile.IndexByProduct();
        startIAP = null;
        endingIAPs = new List<PromotionalIAP>();
        foreach (PromotionalIAP iap in profile.promotionalIAPs)
        {
            if (iap.startPoint)
            {
                // With several start points in the table, the last one wins.
                startIAP = iap;
            }
            if (iap.endPoint)
            {
                endingIAPs.Add(iap);
            }
            // Rows are added only where missing, so stored unlocks and expiries survive a restart,
            // and an offer new to the table begins locked.
            if (!store.hasCustomData(iap.productID_android))
            {
                store.addCustomSaveData(new CustomSaveData { ID = iap.productID_android, type = string.Empty, value_bool = false, value_date = now, value_int = 0 });
            }
        }
        store.save();
    }

    protected override void OnEnable()
    {
        // These events are static, so OnDisable has to take off the same handlers; one left behind
        // would keep this object alive and go on granting packages.
        IAPController.OnPurchaseSuccess += onPurchaseSuccess;
        GameController.OnPlayerLvUp += onPlayerLvUp;
    }

    protected override void OnDisable()
    {
        IAPController.OnPurchaseSuccess -= onPurchaseSuccess;
        GameController.OnPlayerLvUp -= onPlayerLvUp;
    }

    // ---- rows ----

    public CustomSaveData getMainSave()
    {
        PromotionalIAPSave store = PromotionalIAPSave.Instance;
        CustomSaveData? main = store.getCustomData(SaveID);
        // A lost main row comes back with its reset armed for now, so the next state update starts
        // the chain over.
        if (main == null)
        {
            main = new CustomSaveData { ID = SaveID, type = string.Empty, value_bool = true, value_date = Utils.GetLocalDateTime(), value_text = getAppVersion() };
            store.addCustomSaveData(main);
        }
        return main;
    }

    /// <summary>
    /// Gives the offer's row, adding a locked one if there is none. Callers change the row in place
    /// and then only call save, so they depend on getting the stored object itself.
    /// </summary>
    public CustomSaveData getIAPSave(string productID)
    {
        PromotionalIAPSave store = PromotionalIAPSave.Instance;
        CustomSaveData? row = store.getCustomData(productID);
        if (row == null)
        {
            row = new CustomSaveData { ID = productID, type = string.Empty, value_date = Utils.GetLocalDateTime() };
            store.addCustomSaveData(row);
        }
        return row;
    }

    public string getAppVersion() => PlatformSettings.currentPlatform?.version ?? string.Empty;

    public void save(bool saveVersion)
    {
        if (saveVersion)
        {
            getMainSave().value_text = getAppVersion();
        }
        PromotionalIAPSave.Instance.save();
    }

    // ---- queries ----

    public PromotionalIAP? getPromoIAP(string productID) => productID != null && map_productID_promotionalIAP.TryGetValue(productID, out PromotionalIAP? iap) ? iap : null;

    public List<PromotionalIAP> getAllPromoIAPs() => profile?.promotionalIAPs ?? new List<PromotionalIAP>();

    /// <summary>
    /// Without a game controller the level counts as 0.
    /// </summary>
    public bool isLevelEnough(PromotionalIAP iap) => (GameController.Instance?.playerLv ?? 0) >= iap.requestPlayerLv;

    /// <summary>
    /// Reads the flag alone: an offer past its expiry still counts as unlocked until updateStates
    /// has run.
    /// </summary>
    public bool isIAPUnlocked(PromotionalIAP iap) => getIAPSave(iap.productID_android).value_bool;

    public int getNumUnlockedIAP() => getAllPromoIAPs().Count(isIAPUnlocked);

    /// <summary>
    /// Successors are listed in the profile by suffix only; prefix plus suffix must equal the
    /// successor's Android product ID for getPromoIAP to find it.
    /// </summary>
    public string getFullUnlockID(string suffix) => unlockIDPrefix_android + suffix;

    /// <summary>Time left on an unlocked offer; null for a locked one and for one whose expiry has passed (which then moves the chain on).</summary>
    public TimeSpan? getRemainingTime(string productID)
    {
        PromotionalIAP? iap = getPromoIAP(productID);
        if (iap == null || !isIAPUnlocked(iap))
        {
            return null;
        }
        TimeSpan remaining = getIAPSave(productID).value_date - Utils.GetLocalDateTime();
        if (remaining >= TimeSpan.Zero)
        {
            return remaining;
        }
        // The date has passed, so this call locks the offer and may unlock successors. The answer
        // stays null, as it concerns the offer asked about.
        updateStates();
        return null;
    }

    /// <summary>The unlocked offers in table order (after a state update); the first listing of each unlock is logged as "shown".</summary>
    public List<PromotionalIAP> getUnlockedIAPs()
    {
        updateStates();
        var unlocked = new List<PromotionalIAP>();
        foreach (PromotionalIAP iap in getAllPromoIAPs())
        {
            CustomSaveData row = getIAPSave(iap.productID_android);
            if (!row.value_bool)
            {
                continue;
            }
            unlocked.Add(iap);
            // The mark keeps later listings of the same unlock from being logged again; disableIAP
            // sets it back to 0, so a later unlock is logged anew.
            if (row.value_int == 0)
            {
                row.value_int = 1;
                logPromo(iap, "shown");
                save(true);
            }
        }
        return unlocked;
    }

    // ---- the chain ----

    public void updateStates()
    {
        Log.Info("PromoIAP updateState");
        CustomSaveData main = getMainSave();
        DateTime now = Utils.GetLocalDateTime();
        // Either a changed version or an armed reset that has come due starts the chain over. On a
        // first run the main row is armed with the current time, so it is due at once.
        if (!string.Equals(getAppVersion(), main.value_text, StringComparison.Ordinal) || (main.value_bool && main.value_date <= now))
        {
            resetIAPs();
        }
        // An armed reset holds the start offer back until its date. Because resetIAPs clears that
        // flag on the same row, a reset and the start offer's unlock can happen in one call. The
        // count of unlocked offers keeps a second run from starting beside a running one.
        if (startIAP != null && !main.value_bool && isLevelEnough(startIAP) && !isIAPUnlocked(startIAP) && getNumUnlockedIAP() == 0)
        {
            enableIAP(startIAP);
        }
        foreach (PromotionalIAP iap in getAllPromoIAPs())
        {
            CustomSaveData row = getIAPSave(iap.productID_android);
            // A successor's time runs from this check, not from the old expiry: if a 60-minute
            // offer ran out three days ago, its successor still gets its full time from now.
            if (row.value_bool && row.value_date <= Utils.GetLocalDateTime())
            {
                disableIAPDueToUnbought(iap);
            }
        }
    }

    public void resetIAPs()
    {
        Log.Info("Promo IAPs are reset.");
        getMainSave().value_bool = false;
        foreach (PromotionalIAP iap in getAllPromoIAPs())
        {
            getIAPSave(iap.productID_android).value_bool = false;
        }
        // Storing the version here ends the mismatch; otherwise each later state update would
        // reset the chain again.
        save(true);
    }

    /// <summary>
    /// Checks neither level nor present state, which is left to the callers. Enabling an offer that
    /// is already unlocked restarts its countdown.
    /// </summary>
    public void enableIAP(PromotionalIAP iap)
    {
        Log.Info("Enable Promo IAP: " + iap.productID_android);
        DateTime now = Utils.GetLocalDateTime();
        CustomSaveData row = getIAPSave(iap.productID_android);
        row.value_bool = true;
        // The cast drops fractions of a minute, so a value below 1 gives an offer that has expired
        // as soon as it unlocks.
        row.value_date = debugTimes ? now.AddSeconds(30) : now.AddMinutes((int)iap.time_mins_expiry);
        if (iap.endPoint)
        {
            CustomSaveData main = getMainSave();
            main.value_bool = true;
            main.value_date = debugTimes ? now.AddSeconds(30) : now.AddHours((int)time_hours_refreshAtEndPoint);
        }
        save(true);
    }

    public void disableIAP(PromotionalIAP iap)
    {
        Log.Info("Disable Promo IAP: " + iap.productID_android);
        CustomSaveData row = getIAPSave(iap.productID_android);
        row.value_bool = false;
        row.value_int = 0;
        save(true);
    }

    /// <summary>
    /// The offer is locked before its successors unlock, so one that names itself as successor ends
    /// up unlocked with a fresh expiry.
    /// </summary>
    public void disableIAPDueToBought(PromotionalIAP iap)
    {
        disableIAP(iap);
        unlockSuccessors(iap.boughtUnlockIDSuffixes);
    }

    public void disableIAPDueToUnbought(PromotionalIAP iap)
    {
        disableIAP(iap);
        unlockSuccessors(iap.unboughtUnlockIDSuffixes);
    }

    private void unlockSuccessors(List<string>? suffixes)
    {
        foreach (string suffix in suffixes ?? new List<string>())
        {
            PromotionalIAP? next = getPromoIAP(getFullUnlockID(suffix));
            // A successor that is unknown or above the player's level is passed over and not
            // remembered. If that leaves nothing unlocked and no reset armed, a later updateStates
            // begins again at the start offer.
            if (next != null && isLevelEnough(next))
            {
                enableIAP(next);
            }
        }
    }

    // ---- buying ----

    /// <summary>Starts the store purchase of an unlocked offer (true); a locked or expired one is refused (false).</summary>
    public bool buyPromoIAP(string productID)
    {
        PromotionalIAP? iap = getPromoIAP(productID);
        // The flag can outlive the expiry, so the time left is checked too; for an offer that ran
        // out, that check also moves the chain on before the refusal.
        if (iap == null || !isIAPUnlocked(iap) || getRemainingTime(productID) == null)
        {
            Log.Error("Promo IAP " + productID + " is still locked");
            return false;
        }
        GameController? game = GameController.Instance;
        if (game == null)
        {
            Log.Error("Promo IAP " + productID + ": no game controller to buy with");
            return false;
        }
        // True means only that the purchase was handed over; the goods and the chain's next step
        // come with onPurchaseSuccess.
        game.buyIAP(productID);
        return true;
    }

    public void onPurchaseSuccess(InAppPurchaseInfo info, bool onGoing)
    {
        Log.Info("Promo IAP success: {0}", info.productIdentifier);
        if (info.purchasedPointType != IAPCurrencyType.Package)
        {
            return;
        }
        // Neither the unlocked flag nor the expiry is checked here, so an offer that runs out
        // while the store is still working is granted all the same, and its bought successors
        // unlock.
        PromotionalIAP? iap = getPromoIAP(info.productIdentifier);
        if (iap == null)
        {
            Log.Error("No Promo IAP with key: " + info.productIdentifier);
            return;
        }
        GameController? game = GameController.Instance;
        foreach (CurrencyAmount ca in iap.currencies)
        {
            game?.addCurrency(ca.amount, ca.type);
        }
        foreach (FragmentAmount fa in iap.frags)
        {
            FragmentController.Instance?.addFrags(fa.ID, fa.amount);
        }
        foreach (string vehicleID in iap.vehicleIDs)
        {
            VehicleDrawController.Instance?.gainVehicle(vehicleID, VehicleDrawSource.PromoIAP);
        }
        logPromo(iap, "bought");
        disableIAPDueToBought(iap);
    }

    /// <summary>
    /// A new level may be the one the start offer was waiting for.
    /// </summary>
    public void onPlayerLvUp(int lv) => updateStates();

    private static void logPromo(PromotionalIAP iap, string what) =>
        AnalyticsController.Instance?.logEvent(AnalyticsEvent, new Dictionary<string, object?> { [iap.productID_android] = what });

    /// <summary>Logs the chain's state after a state update.</summary>
    public void listStates()
    {
        // This can reset, lock or unlock offers, so listing the states is not a pure read.
        updateStates();
        CustomSaveData main = getMainSave();
        Log.Info("PromoIAP - ToBeReset: {0} - Reset Date: {1} - Version: {2}", main.value_bool, main.value_date.ToString("o", CultureInfo.InvariantCulture), main.value_text);
        foreach (PromotionalIAP iap in getAllPromoIAPs())
        {
            CustomSaveData row = getIAPSave(iap.productID_android);
            Log.Info("{0} - Unlocked: {1} - Expiry: {2}", iap.productID_android, row.value_bool, row.value_date.ToString("o", CultureInfo.InvariantCulture));
        }
    }
}
