using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Features.DailyRewards;

/// <summary>
/// The daily rewards on the city screen: the HUD button with its badge (something to claim) and its countdown to
/// the next day, and the popup, which opens by itself once per reward day and run when the city screen is entered
/// and the feature is open. Builds the popup's content into the hub's "uiPopup_dailyRewards" template.
/// Path of the button: "UIRoot/Views/MainView/DailyRewards".
/// </summary>
public sealed class DailyRewardsUIController : SingletonController<DailyRewardsUIController>
{
    public const string ButtonName = "DailyRewards";

    protected override string? DuplicateText => "Duplicated daily rewards ui controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    public UIButton? go_btn;
    public UIPanel? go_notification;
    public UIImage? img_icon;
    public UILabel? tmp_timer;
    private UIPanel? timerPill;

    /// <summary>The days' looks by day; a repeated day keeps the first.</summary>
    public Dictionary<int, DailyRewardsUIProfile> _d_profile = new();

    /// <summary>Days whose popup was shown in this run.</summary>
    public List<int> list_showedDay = new();

    private DailyRewardsPopupInfo? openPopup;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        PopupContentMakers.Register(PopupContentTemplates.DailyRewards, (popup, body) => DailyRewardsPopupInfo.Build(popup, body));
        FrameHooks.dailyRewardsChecking = dailyRewardsChecking;
        DailyRewardsController.OnDailyRewardsClaimed += onClaimed;
        GameObject.AddComponent<DailyRewardsShowcase>();
        buildProfiles();
        buildButton();
    }

    protected override void OnDestroy()
    {
        if (IsInstance)
        {
            DailyRewardsController.OnDailyRewardsClaimed -= onClaimed;
            PopupContentMakers.Unregister(PopupContentTemplates.DailyRewards);
            if (go_btn != null && !go_btn.IsDestroyed)
            {
                Engine.Scene.GameObject.Destroy(go_btn.GameObject);
            }
        }
        base.OnDestroy();
    }

    private static DailyRewardsController? Daily => DailyRewardsController.Instance;

    private void buildProfiles()
    {
        _d_profile.Clear();
        foreach (DailyRewardsUIProfile profile in Daily?.settings?.uiProfiles ?? new List<DailyRewardsUIProfile>())
        {
            if (!_d_profile.TryAdd(profile.day, profile))
            {
                Log.Warning("Duplicated day: " + profile.day);
            }
        }
    }

    private void buildButton()
    {
        UIView? main = UIController.Instance?.view?.View;
        if (main == null)
        {
            return;
        }
        var size = new Vector2(92f, 92f);
        UIButton button = UIKit.TileButton(main, ButtonName, "spr_vehicleBox_r", "dailyRewardsButton", size);
        // The left edge under the level panel: the top bar, the level's info panel and the driver widget keep their places.
        button.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        button.AnchoredPosition = new Vector2(UITheme.SpaceM, UITheme.TopBarHeight + UITheme.SpaceS + 84f + UITheme.SpaceM);
        button.AddListener(ui_clicked);
        go_btn = button;
        img_icon = button.Find<UIImage>("Icon");
        go_notification = UIKit.CornerBadge(button, "Badge", "!");
        go_notification.Visible = false;
        // The countdown to the next day in a dark pill under the button, readable over any part of the city.
        UIPanel pill = UIPanel.Create(button, "TimerPill", UITheme.PillFill);
        pill.BlocksPointer = false;
        pill.CornerRadius = 12f;
        pill.SetAnchor(new Vector2(0f, 1f), new Vector2(0f, 0f));
        pill.AnchoredPosition = new Vector2(0f, 4f);
        pill.SizeDelta = new Vector2(124f, 26f);
        UILabel timer = UIKit.Text(pill, "Timer", string.Empty, UITheme.SmallSize, UITheme.TextLight, bold: true);
        timer.Stretch();
        timer.SizeDelta = new Vector2(-8f, 0f);
        timer.Wrap = false;
        pill.Visible = false;
        tmp_timer = timer;
        timerPill = pill;
        button.Visible = false;
    }

    // ---- the check when the city screen comes back ----

    /// <summary>Shows or hides the button, sets its badge and countdown, and opens the popup by itself once per reward day.</summary>
    public void dailyRewardsChecking()
    {
        UIController? ui = UIController.Instance;
        DailyRewardsController? daily = Daily;
        if (ui == null || ui.currentState != SceneState.Game)
        {
            Log.Info("Not in game scene");
            return;
        }
        CancelInvoke(nameof(updateTime));
        if (daily == null || go_btn == null)
        {
            return;
        }
        if (!daily.canHaveAnyRewards() || daily.areAllRewardsClaimed())
        {
            go_btn.Visible = false;
            markAutoTurnDone();
            return;
        }
        refreshButton();
        int day = daily.getDailyRewardsDay();
        if (Tutorial.TutorialUIController.isOpened())
        {
            // Never over a tutorial step, which takes every tap: the turn comes when the city screen is next shown.
            Log.Info("Daily rewards - no auto open while a tutorial step shows");
            return;
        }
        if (!list_showedDay.Contains(day))
        {
            Log.Info("***** auto open******");
            openPopupNow();
        }
        else
        {
            markAutoTurnDone();
        }
    }

    private void onClaimed(Data.Profiles.Features.DailyRewards rewards) => refreshButton();

    /// <summary>The button's look from the calendar: shown while there is a day to claim, the badge while today's is open, else the countdown.</summary>
    public void refreshButton()
    {
        DailyRewardsController? daily = Daily;
        if (daily == null || go_btn == null)
        {
            return;
        }
        CancelInvoke(nameof(updateTime));
        if (!daily.canHaveAnyRewards() || daily.areAllRewardsClaimed())
        {
            go_btn.Visible = false;
            return;
        }
        go_btn.Visible = true;
        if (img_icon != null)
        {
            img_icon.Tint = Engine.Rendering.Color.White;
        }
        bool claimed = daily.isRewardsClaimedToday();
        go_notification!.Visible = !claimed;
        timerPill!.Visible = claimed;
        if (claimed)
        {
            writeCountdown(daily);
            InvokeRepeating(nameof(updateTime), updateTime, 1f, 1f);
        }
    }

    // Offers that open by themselves wait for this; while the popup is up its close sets it.
    private void markAutoTurnDone()
    {
        if (openPopup == null && Daily != null)
        {
            Daily.autoShowed = true;
        }
    }

    /// <summary>The HUD's second: the countdown, and a new check once today's claim no longer counts.</summary>
    public void updateTime()
    {
        DailyRewardsController? daily = Daily;
        if (daily == null)
        {
            return;
        }
        if (!daily.isRewardsClaimedToday())
        {
            // The day has turned: the badge now, the popup's own turn when the city screen is next shown.
            if (UIController.Instance?.currentState == SceneState.Game)
            {
                dailyRewardsChecking();
            }
            else
            {
                refreshButton();
            }
            return;
        }
        writeCountdown(daily);
    }

    private void writeCountdown(DailyRewardsController daily)
    {
        if (tmp_timer == null)
        {
            return;
        }
        if (UIController.Instance != null)
        {
            UIController.Instance.updateTime(daily.secondsToNextDay(), tmp_timer, null, true);
        }
        else
        {
            UIController.writeTime(daily.secondsToNextDay(), tmp_timer, null, true);
        }
    }

    /// <summary>The button's tap.</summary>
    public void ui_clicked() => openPopupNow();

    public void openPopupNow()
    {
        if (openPopup != null && !openPopup.IsDestroyed)
        {
            return;
        }
        PopupUIController.Instance?.showPopupDailyRewards();
    }

    /// <summary>Registers the day as shown in this run (once).</summary>
    public void showedDay(int day)
    {
        if (!list_showedDay.Contains(day))
        {
            list_showedDay.Add(day);
        }
    }

    public DailyRewardsUIProfile? getDailyRewardUIProfile(int day) => _d_profile.GetValueOrDefault(day);

    // ---- the popup reports ----

    internal void popupOpened(DailyRewardsPopupInfo popup) => openPopup = popup;

    /// <summary>The popup has closed: the city is free again, the turn is over and the button is checked again.</summary>
    internal void takeEvent_closePopup(DailyRewardsPopupInfo popup)
    {
        if (!ReferenceEquals(openPopup, popup))
        {
            return;
        }
        openPopup = null;
        PopupUIController.Instance?.uiOpen(false);
        if (Daily != null)
        {
            Daily.autoShowed = true;
        }
        dailyRewardsChecking();
    }

    /// <summary>Redraws the popup when it is up (after the calendar changed under it).</summary>
    public void refreshOpenPopup() => openPopup?.refreshPage();

    /// <summary>Closes the popup the way its close button does (only once today is claimed).</summary>
    public void closeOpenPopup() => openPopup?.ui_clicked_close();

    /// <summary>True while the popup is on screen (or waiting in the popup queue).</summary>
    public bool isPopupOpen => openPopup != null;
}
