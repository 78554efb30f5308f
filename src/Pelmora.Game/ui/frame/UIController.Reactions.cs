/*
 * Turns events raised by other controllers into popups, page switches and refreshed widgets on the
 * main screen. SubscribeReactions and UnsubscribeReactions run from OnEnable and OnDisable and
 * must stay mirror images. Many handlers choose their answer from _currentState, so reading it
 * before or after a state change gives different results. Optional FrameHooks delegates reach
 * other screens, and an unset hook is simply skipped. The driver widget is a small loop:
 * updateDrivers picks the status and sets _needUpdateDriverStatus, Update then runs
 * driverCountdown, and that hands back to updateDrivers when the next job is done.
 */
using System.Globalization;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Monetization;
using Pelmora.Game.Platform;
using Pelmora.Game.World.Maps;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game.UI.Frame;

/// <summary>The main screen's answers to the game's events: won vehicles and packs, level-ups, mission rewards, purchases, adverts, map loads, tutorial steps, gift vehicles.</summary>
public sealed partial class UIController
{
    /// <summary>
    /// The controller whose handlers were added, kept so that the same object is unhooked later.
    /// Non-null also means the three forwards are in place, which stops a second subscription.
    /// </summary>
    private GameController? _wiredGame;

    /// <summary>
    /// The events are static and outlive this screen, so a handler added here without its
    /// counterpart in UnsubscribeReactions would keep running on a disabled or destroyed
    /// controller.
    /// </summary>
    private void SubscribeReactions()
    {
        GameController.OnClaimedLevelUnlocks += onClaimedLevelUnlocks;
        GameController.OnClaimedCurrency += OnClaimedCurrency;
        VehicleDrawController.OnVehicleDrawn += onVehicleDrawn;
        PopupUIController.OnUIOpen += onUIOpen;
        PopupUIController.OnRedirect += onRedirect;
        PopupUIController.OnLevelupOpen += onlevelupOpen;
        MapsController.OnMapLoadStarted += onMapLoadStarted;
        BuildingMissionsController.OnMissionRewardsClaimed += onMissionRewardsClaimed;
        IAPController.OnPurchaseSuccess += onPurchaseSuccess;
        IAPController.OnPurchaseCancel += onPurchaseCancel;
        IAPController.OnPurchaseFail += onPuchaseFail;
        RewardsVehicleModule.OnRewardsClaimed += onRewardsClaimed;
        FragPurchaseController.OnFragObtained += onFragObtained;
        // The game controller keeps the city still while something covers it, and moves the camera on redirects and level-ups.
        GameController? game = GameController.Instance;
        // Without a GameController at this moment the forwards are left out, and the next OnEnable
        // tries again.
        if (game != null && _wiredGame == null)
        {
            _wiredGame = game;
            OnUIOpen += game.OnUIOpen;
            OnRedirectBuilding += game.OnRedirectBuilding;
            // A second listener on the same event: onlevelupOpen was added above, so it runs
            // before the game controller's handler.
            PopupUIController.OnLevelupOpen += game.OnLevelupOpen;
        }
    }

    private void UnsubscribeReactions()
    {
        GameController.OnClaimedLevelUnlocks -= onClaimedLevelUnlocks;
        GameController.OnClaimedCurrency -= OnClaimedCurrency;
        VehicleDrawController.OnVehicleDrawn -= onVehicleDrawn;
        PopupUIController.OnUIOpen -= onUIOpen;
        PopupUIController.OnRedirect -= onRedirect;
        PopupUIController.OnLevelupOpen -= onlevelupOpen;
        MapsController.OnMapLoadStarted -= onMapLoadStarted;
        BuildingMissionsController.OnMissionRewardsClaimed -= onMissionRewardsClaimed;
        IAPController.OnPurchaseSuccess -= onPurchaseSuccess;
        IAPController.OnPurchaseCancel -= onPurchaseCancel;
        IAPController.OnPurchaseFail -= onPuchaseFail;
        RewardsVehicleModule.OnRewardsClaimed -= onRewardsClaimed;
        FragPurchaseController.OnFragObtained -= onFragObtained;
        // Goes by the stored reference, because GameController.Instance may by now be null or
        // another object, and removing that one's handlers would leave the old ones attached.
        if (_wiredGame != null)
        {
            OnUIOpen -= _wiredGame.OnUIOpen;
            OnRedirectBuilding -= _wiredGame.OnRedirectBuilding;
            PopupUIController.OnLevelupOpen -= _wiredGame.OnLevelupOpen;
            _wiredGame = null;
        }
    }

    /// <summary>
    /// Looked up again at each use, so no stale popup hub is held; while there is none, the popup
    /// calls below do nothing.
    /// </summary>
    private static PopupUIController? Popups => PopupUIController.Instance;

    private void onClaimedLevelUnlocks(LevelUnlock unlock) => Popups?.showPopupLevelUp(unlock, null);

    private void onMissionRewardsClaimed(BuildingMissionRewardsData rewards) => Popups?.showPopupMissionCompleted(rewards, null);

    private void onRewardsClaimed(bool ad, CurrencyAmount? currency, ProductType product, int amount) =>
        Popups?.showPopupGetVehicleReward(ad, currency, product, amount);

    /// <summary>
    /// The map type plays no part: any load switches to the Transition state, and a load that
    /// starts during a transition changes nothing.
    /// </summary>
    private void onMapLoadStarted(MapType type) => transitionScene();

    /// <summary>
    /// Passes through raiseRedirect to OnRedirectBuilding, which SubscribeReactions connected to
    /// the game controller.
    /// </summary>
    private void onRedirect(MapType map, BuildingType building) => raiseRedirect(map, building);

    /// <summary>
    /// Only false leads to work: the event missions are checked then, through the same hook the
    /// city screen runs when it is shown.
    /// </summary>
    private void onlevelupOpen(bool b)
    {
        if (!b)
        {
            FrameHooks.eventMissionChecking?.Invoke();
        }
    }

    public void onDriverPageVehicleComplete() => updateDrivers();

    // ---- won vehicles and fragment packs ----

    /// <summary>The result-page event of a won vehicle (pack: false) or fragment pack (true) in a state; null sends nothing.</summary>
    public static string? resultPageEvent(SceneState state, bool pack) => state switch
    {
        SceneState.Game => "event_drawResultPage_fromGameScene",
        SceneState.Vehicles => "event_drawResultPage_fromVehiclePage",
        SceneState.Shop => "event_drawResultPage_fromShopPage",
        _ => pack ? null : "event_drawResultPage_fromOthers",
    };

    /// <summary>
    /// Order matters here: fill the result page, choose the event from the old state, change the
    /// state, then send the event that shows the page.
    /// </summary>
    public void onVehicleDrawn(VehicleProfile profile, VehicleDrawSource source)
    {
        // A vehicle from this source opens no result page and leaves the screen state alone.
        if (source == VehicleDrawSource.PromoIAP)
        {
            return;
        }
        FrameHooks.updateDrawResult?.Invoke(profile, source);
        // Must be read before the state changes: a draw in the shop gives
        // "event_drawResultPage_fromShopPage", but after the next step the same call would give
        // "event_drawResultPage_fromOthers". The null-forgiving mark holds because only packs can
        // yield null.
        string eventName = resultPageEvent(_currentState, pack: false)!;
        // The result page's state holds from here, also when it already showed.
        setStateRaising(SceneState.DrawResult);
        UIEvents.Send(eventName);
        // If no view shows on this event, the city screen is reopened. That works because the
        // state is already DrawResult; takeEvent_updateMainScene returns early when it is still
        // Game.
        freeCityWithoutPage(eventName);
        if (source == VehicleDrawSource.Code)
        {
            Popups?.showToast("qr_rewards", string.Empty);
        }
    }

    /// <summary>
    /// Fills the pack result first, then announces it. Unlike onVehicleDrawn it does not set the
    /// DrawResult state itself, and outside the city, vehicle and shop states it sends no event.
    /// </summary>
    public void onFragObtained(string id, int amount, FragPurchase fragPurchase)
    {
        FrameHooks.updateDrawFragResult?.Invoke(id, amount, fragPurchase);
        string? eventName = resultPageEvent(_currentState, pack: true);
        if (eventName != null)
        {
            UIEvents.Send(eventName);
        }
    }

    // ---- purchases and claimed currencies ----

    public void onPurchaseSuccess(InAppPurchaseInfo info, bool onGoing)
    {
        PopupUIController? popups = Popups;
        // A package has no single currency to show, so it leaves before the mapping below. As on
        // the other ways out of this method, the connecting popup has to be hidden here or it
        // would stay up.
        if (info.purchasedPointType == IAPCurrencyType.Package)
        {
            // The offer screens show what an offer package held (they join with the offers).
            FrameHooks.showPromotionGet?.Invoke(info.productIdentifier);
            popups?.hideConnecting();
            return;
        }
        // PCoin is shown as Diamond; a type without a counterpart becomes None and ends in a
        // warning instead of a popup.
        CurrencyType currency = info.purchasedPointType switch
        {
            IAPCurrencyType.Coin => CurrencyType.Coin,
            IAPCurrencyType.PCoin => CurrencyType.Diamond,
            _ => CurrencyType.None,
        };
        if (currency == CurrencyType.None)
        {
            Log.Warning("No purchase type: " + info.purchasedPointType);
            popups?.hideConnecting();
            return;
        }
        // The reward's landing place depends on the screen in front: the shop's own counters or
        // the city's top bar. In other states both stay null and the popup gets no target.
        UIElement? target = null;
        UIElement? effect = null;
        if (_currentState == SceneState.Shop)
        {
            target = FrameHooks.shopCurrencyRT?.Invoke(currency);
            effect = FrameHooks.shopCurrencyCollectEff?.Invoke(currency);
        }
        else if (_currentState == SceneState.Game)
        {
            target = getCurrencyRT(currency);
            effect = getCurrencyCollectEff(currency);
        }
        // The amount is only displayed; this method adds nothing to a balance. The callback reads
        // _currentState anew, so if the player changed screens meanwhile, the counter of the
        // screen now showing is refreshed.
        popups?.showPopupGetCurrency("success", info.amount.ToString(CultureInfo.InvariantCulture), currency, target, effect, () =>
        {
            if (_currentState == SceneState.Game)
            {
                refreshBalance(currency);
            }
            else if (_currentState == SceneState.Shop)
            {
                FrameHooks.shopUpdateCurrency?.Invoke(currency);
            }
        });
        popups?.hideConnecting();
    }

    /// <summary>
    /// Also the common end of failed purchases, which is why the notice speaks of a failure.
    /// </summary>
    public void onPurchaseCancel(string productID)
    {
        Popups?.showPopupNotice("warning2", "purchaseFail", null);
        Popups?.hideConnecting();
    }

    /// <summary>
    /// Only the unfinished tutorial has its own notice; other reasons are handled as a cancel and
    /// the reason text is dropped.
    /// </summary>
    public void onPuchaseFail(string productID, string reason)
    {
        if (reason == Monetization.IAPController.ReasonTutorialNotDone)
        {
            Popups?.showPopupNotice("notice", "purchaseAfterTutorial", null);
            Popups?.hideConnecting();
            return;
        }
        onPurchaseCancel(productID);
    }

    private void OnClaimedCurrency(CurrencyAmount ca)
    {
        // The popup below aims at the top bar's icons, which belong to the city screen, so that
        // screen is called back first.
        if (_currentState != SceneState.Game)
        {
            toMainScene();
        }
        Popups?.showPopupGetCurrency("congrat", ca.amount.ToString(CultureInfo.InvariantCulture), ca.type, getCurrencyRT(ca.type), getCurrencyCollectEff(ca.type),
            () => Log.Info("Claimed Currency"));
    }

    /// <summary>
    /// The update methods read the balance from the game controller and animate the counter only if
    /// its text changes. Currencies without a counter are ignored.
    /// </summary>
    private void refreshBalance(CurrencyType currency)
    {
        switch (currency)
        {
            case CurrencyType.Coin:
                updateCoins();
                break;
            case CurrencyType.Diamond:
                updateDiamonds();
                break;
            case CurrencyType.Key:
                updateKeys();
                break;
        }
    }

    // ---- adverts ----

    /// <summary>
    /// Where every rewarded or sponsor advert ends. A failed advert shows the "noAds" notice (a failed sponsor advert
    /// first closes the sponsor's popup); a paid driver advert rebuilds the shop's driver page while it shows.
    /// </summary>
    public void reportAdsClose(string reason, AdResult result)
    {
        Log.Info("****Report ads close: " + reason + "  " + result);
        if (result == AdResult.Fail)
        {
            if (reason == GameController.ADReason_Sponsor)
            {
                // An unset hook counts as false, like a sponsor popup that was not open: both log
                // a warning, and the notice still follows.
                if (!(FrameHooks.sponsorPopupShowVFX?.Invoke() ?? false))
                {
                    Log.Warning("Didnt open 5s popup, but called ads by that");
                }
            }
            Popups?.showPopupNotice("warning2", "noAds", null);
            return;
        }
        // The driver page needs rebuilding only while it is in front; a success elsewhere, or a
        // result that is neither Fail nor Success, ends here without effect.
        if (result == AdResult.Success && reason == GameController.AdReason_Driver
            && _currentState == SceneState.Shop && ShopController.Instance?._currentPageType == ShopPageType.Drivers)
        {
            FrameHooks.updateShopDriverPage?.Invoke();
        }
    }

    // ---- first-step gifts, the pinned hint, the rating ----

    /// <summary>A tutorial step's screen started: at step 1, early players get two diamond gifts in a chain of popups.</summary>
    public void onTutorialStepUIStarted(int step)
    {
        // A missing tutorial controller counts as not entitled.
        if (step != 1 || !(TutorialController.Instance?.shouldGiveEarlyBirdRewards ?? false))
        {
            return;
        }
        PopupUIController? popups = Popups;
        // The gifts are credited inside the callbacks, so without a popup hub nothing is given.
        // Nesting makes each popup wait for the one before; with the default fields the chain adds
        // 400 and then 1000 diamonds.
        popups?.showPopupNotice("notice", "thanksForTesting1", () =>
        {
            // The balance grows before the gift popup opens, but this chain rewrites the counter
            // only in that popup's callback, so the number moves after the gift was shown.
            GameController.Instance?.addCurrency(supportGift, CurrencyType.Diamond);
            popups.showPopupGetCurrency("gift", supportGift.ToString(CultureInfo.InvariantCulture), CurrencyType.Diamond, rt_diamondsIcon, go_topBarDiamondsEff, () =>
            {
                updateDiamonds();
                popups.showPopupNotice("notice", "thanksForTesting2", () =>
                {
                    GameController.Instance?.addCurrency(earlyBirdGift, CurrencyType.Diamond);
                    popups.showPopupGetCurrency("gift", earlyBirdGift.ToString(CultureInfo.InvariantCulture), CurrencyType.Diamond, rt_diamondsIcon, go_topBarDiamondsEff, () =>
                    {
                        updateDiamonds();
                        popups.showPopupNotice("notice", "thanksForTesting3", null);
                    });
                });
            });
        });
    }

    /// <summary>The tutorial pins a hint under the top bar (an empty hint takes it away).</summary>
    public void onTutorialNeedPinned(PinnedHint profile)
    {
        // Stored even for an empty hint, so a click handler never works with the previous step's
        // profile.
        _currentTutorialProfile = profile;
        if (string.IsNullOrEmpty(profile.pinnedHint))
        {
            go_tutorialPin.Visible = false;
            return;
        }
        go_tutorialPin.Visible = true;
        bool icon = !string.IsNullOrEmpty(profile.spr_icon);
        // Exactly one of the two labels is visible, and only that one receives the hint's key.
        localize_tutorialPin_wording_withIcon.Visible = icon;
        localize_tutorialPin_wording_full.Visible = !icon;
        (icon ? localize_tutorialPin_wording_withIcon : localize_tutorialPin_wording_full).LocalizationKey = profile.pinnedHint;
        img_tutorialIcon.Visible = icon;
        img_tutorialIcon.Sprite = profile.spr_icon;
        // Same condition as the guard in ui_clicked_tutorial_pin; change both together.
        uiBtn_tutorialPin.Interactable = profile.pinnedHintsEvents != null;
    }

    public void ui_clicked_tutorial_pin()
    {
        // Catches both a click before any hint was pinned and a hint without an event.
        if (_currentTutorialProfile?.pinnedHintsEvents == null)
        {
            Log.Warning("May not happen, enabled btn but without event");
            return;
        }
        Log.Info("************** call button event");
        // The step number is appended to the name: "event_x" at step 3 sends "event_x3", so
        // listeners must register the numbered name.
        UIEvents.Send(_currentTutorialProfile.pinnedHintsEvents + _currentTutorialProfile.step.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Asks for a rating a second later (the level-up popup's confirm arms it).</summary>
    public void readyAskForRate() => Invoke("askForRating", askForRating, 1f);

    public void askForRating() => FrameHooks.showRating?.Invoke(false);

    // ---- the driver widget ----

    public void updateDrivers()
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        DriversController? drivers = DriversController.Instance;
        if (vehicles == null || drivers == null)
        {
            return;
        }
        List<VehicleJobData> completable = vehicles.getWaitForCompleteJobs(VehicleJobType.None);
        List<VehicleJobData> running = vehicles.getWorkingIncompleteJobs(false);
        Log.Info("UIC - update Drivers display");
        // A finished job outranks running ones: with one to collect and two under way the widget
        // says "collect".
        if (completable.Count > 0)
        {
            tmp_driverStatus.LocalizationKey = "collect";
            img_driver.Sprite = spr_driver_canCollect;
        }
        else if (running.Count == 0)
        {
            tmp_driverStatus.LocalizationKey = "idle";
            img_driver.Sprite = spr_driver_idle;
        }
        else
        {
            // No text is written here; the flag makes Update call driverCountdown, which fills the
            // label with the remaining time. The other branches leave the flag alone, as the
            // countdown clears it itself.
            _needUpdateDriverStatus = true;
            img_driver.Sprite = drivers.hasAnyAvailableDrivers() ? spr_driver_avaliable : spr_driver_noAvaliable;
        }
        writeDriverCount(drivers);
    }

    /// <summary>
    /// Shows busy over owned: 5 owned with 2 available reads "3/5".
    /// </summary>
    private void writeDriverCount(DriversController drivers)
    {
        int owned = drivers.getOwnedDrivers();
        int busy = owned - drivers.getAvailableDrivers();
        tmp_drivers.Text = busy.ToString(CultureInfo.InvariantCulture) + "/" + owned.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The seconds last written. Remaining time is never negative, so int.MinValue matches no real
    /// value and forces the first write.
    /// </summary>
    private int _shownRemaining = int.MinValue;

    /// <summary>
    /// Runs each frame while _needUpdateDriverStatus is set.
    /// </summary>
    private void driverCountdown()
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        if (vehicles == null)
        {
            _needUpdateDriverStatus = false;
            return;
        }
        vehicles.getNextDoneJob(out _nextJobData, VehicleJobType.None);
        // Clearing the flag first means the delayed refresh is scheduled once, not on each frame.
        // Resetting the shown value lets a new countdown overwrite "collect" or "idle" even if it
        // starts on the same second.
        if (_nextJobData == null || _nextJobData.canComplete)
        {
            _needUpdateDriverStatus = false;
            _shownRemaining = int.MinValue;
            Invoke("updateDrivers", updateDrivers, 0.5f);
            return;
        }
        // Fractions are cut, so 59.9 s shows as 59, and a completion date already past gives 0.
        int remaining = (int)Math.Max(0.0, (_nextJobData.completeDate - Dorvik.Utils.GetLocalDateTime()).TotalSeconds);
        if (remaining != _shownRemaining)
        {
            // The text changes once a second; rewriting it only then keeps the frame free of new strings.
            _shownRemaining = remaining;
            // Seconds are forced so the text keeps its shape while ticking: 120 gives "2m 0s"
            // rather than "2m ".
            updateTime(remaining, tmp_driverStatus, null, true);
            if (DriversController.Instance is DriversController drivers)
            {
                writeDriverCount(drivers);
            }
        }
    }

    // ---- the shared countdown text ----

    /// <summary>
    /// The game's one countdown text: under a day hours "h ", minutes "m " and seconds "s" (seconds when forced, when the
    /// minutes are 0 or when the seconds are not 0); from a day on days "d" and, when above 0, " " hours "h". A label
    /// with a value0 variable (a localized text) gets the countdown there, without the prefix.
    /// </summary>
    public static string formatTime(int time, bool isUpdateTime)
    {
        int days = time / 86400;
        int hours = time % 86400 / 3600;
        // Minutes and seconds take off only the hours, not the days, so they are valid under 86400
        // alone; longer times return before using them.
        int minutes = (time - hours * 3600) / 60;
        int seconds = (time - hours * 3600) % 60;
        var inv = CultureInfo.InvariantCulture;
        // 90000 gives "1d 1h" and 86400 gives just "1d".
        if (time >= 86400)
        {
            return days.ToString(inv) + "d" + (hours > 0 ? " " + hours.ToString(inv) + "h" : string.Empty);
        }
        string text = string.Empty;
        if (time % 86400 >= 3600)
        {
            text += hours.ToString(inv) + "h ";
        }
        if (minutes > 0)
        {
            text += minutes.ToString(inv) + "m ";
        }
        // 3725 gives "1h 2m 5s". Unforced, 3600 gives "1h 0s" because the minutes are 0, while 120
        // gives "2m " with its trailing space.
        if (isUpdateTime || minutes == 0 || seconds != 0)
        {
            text += seconds.ToString(inv) + "s";
        }
        return text;
    }

    public void updateTime(int time, UILabel tmp, string? frontWording, bool isUpdateTime) => writeTime(time, tmp, frontWording, isUpdateTime);

    /// <summary>The countdown text without a main screen (pages call <see cref="updateTime"/>).</summary>
    public static void writeTime(int time, UILabel tmp, string? frontWording, bool isUpdateTime)
    {
        string text = formatTime(time, isUpdateTime);
        // The variable must already exist on the label; a localized label without it has its Text
        // overwritten below.
        if (tmp.LocalizationKey != null && tmp.Variables.ContainsKey("value0"))
        {
            tmp.SetVariable("value0", text);
            return;
        }
        tmp.Text = (frontWording ?? string.Empty) + text;
    }
}
