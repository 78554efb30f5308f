using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.UI;
using Pelmora.Game.Features.EventMission;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Features.DailyAds;

/// <summary>
/// The daily videos' button on the city screen ("UIRoot/Views/MainView/DailyAds", under the event mission's): shown
/// once the tutorial has reached step 38, with its badge while a step waits; grey, with the countdown to the next
/// ladder, once every step was watched. A tap opens the ladder's popup.
/// </summary>
public sealed class DailyAdsUIController : SingletonController<DailyAdsUIController>
{
    public const string ButtonName = "DailyAds";

    /// <summary>The tutorial step from which the button shows.</summary>
    public const int ShownFromTutorialStep = 38;

    protected override string? DuplicateText => "Duplicated daily ads ui controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    public UIButton go_dailyAdsBtn = null!;
    public UIPanel go_notification = null!;
    public UIImage img_btn = null!;
    public UILabel tmp_time = null!;
    public AutoScalePingPong animator = null!;

    protected override void Awake()
    {
        if (!ClaimInstance() || UIController.Instance?.view is not MainScreenView main)
        {
            return;
        }
        TimedFeatureButton hud = TimedFeatureButton.Build(main.View, ButtonName, "ui_ad", 1);
        go_dailyAdsBtn = hud.Button;
        go_notification = hud.Badge;
        img_btn = hud.Icon;
        tmp_time = hud.Time;
        tmp_time.LocalizationKey = "dailyAdsHud";
        animator = img_btn.GameObject.AddComponent<AutoScalePingPong>();
        animator.scaleSize = new Vector3(0.88f, 0.88f, 1f);
        animator.disableAnimation();
        go_dailyAdsBtn.Visible = false;
        go_dailyAdsBtn.AddListener(ui_clicked);
        FrameHooks.dailyAdsChecking = dailyAdsChecking;
        PopupContentMakers.Register(PopupContentTemplates.DailyAdsMission, DailyAdsUIPopupInfo.Build);
    }

    protected override void Start()
    {
        if (IsInstance)
        {
            DailyAdsController.OnReset += onReset;
        }
    }

    protected override void OnDestroy()
    {
        if (IsInstance)
        {
            DailyAdsController.OnReset -= onReset;
            FrameHooks.dailyAdsChecking = null;
            PopupContentMakers.Unregister(PopupContentTemplates.DailyAdsMission);
        }
        base.OnDestroy();
    }

    private void onReset()
    {
        Log.Info("Reset daily ads");
        dailyAdsChecking();
    }

    /// <summary>Refreshes the button: hidden before tutorial step 38; grey with the countdown once every step was watched.</summary>
    public void dailyAdsChecking()
    {
        if (!IsInstance)
        {
            return;
        }
        Log.Info("Daily ads - checking");
        CancelInvoke(nameof(updateTime));
        int step = TutorialController.Instance?.getSave().value_int ?? 0;
        DailyAdsController? ads = DailyAdsController.Instance;
        if (step < ShownFromTutorialStep || ads == null || ads._maxAdStep == 0)
        {
            go_dailyAdsBtn.Visible = false;
            TimedFeatureButton.Restack();
            return;
        }
        Log.Info("Daily ads - finished tutorial");
        go_dailyAdsBtn.Visible = true;
        TimedFeatureButton.Restack();
        checkNotification();
        if (ads.areAllStepsCompleted())
        {
            Log.Info("Daily ads - finished all ads");
            Log.Info("Daily ads - Set trigger disable");
            animator.disableAnimation();
            img_btn.Tint = new Color(128, 128, 128);
            tmp_time.LocalizationKey = null;
            InvokeRepeating(nameof(updateTime), updateTime, 0f, 1f);
        }
        else
        {
            Log.Info("Daily ads - not finish all ads");
            Log.Info("Daily ads - Set trigger enable");
            animator.enableAnimation();
            img_btn.Tint = Color.White;
            tmp_time.LocalizationKey = "dailyAdsHud";
        }
    }

    /// <summary>The badge: on while a step waits to be watched.</summary>
    public void checkNotification() => go_notification.Visible = !(DailyAdsController.Instance?.areAllStepsCompleted() ?? true);

    /// <summary>While every step is watched: the countdown to the next ladder, then a refresh a second after it ends.</summary>
    public void updateTime()
    {
        TimeSpan? left = DailyAdsController.Instance?.getRemainingTime();
        if (left is TimeSpan span && (int)span.TotalSeconds > 0)
        {
            UIController.writeTime((int)span.TotalSeconds, tmp_time, null, true);
            return;
        }
        CancelInvoke(nameof(updateTime));
        Invoke(nameof(dailyAdsChecking), dailyAdsChecking, 1f);
    }

    public void ui_clicked() => PopupUIController.Instance?.showPopupDailyAdsMission();
}
