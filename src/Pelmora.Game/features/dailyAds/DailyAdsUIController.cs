using Pelmora.Engine.Diagnostics;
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
public sealed class DailyAdsUIController : TimedFeatureHud<DailyAdsUIController>
{
    public const string ButtonName = "DailyAds";

    /// <summary>The tutorial step from which the button shows.</summary>
    public const int ShownFromTutorialStep = 38;

    protected override string? DuplicateText => "Duplicated daily ads ui controller";

    public UIButton go_dailyAdsBtn = null!;
    public UIImage img_btn = null!;
    public AutoScalePingPong animator = null!;

    public DailyAdsUIController()
        : base(ButtonName, "ui_ad", 1, PopupContentTemplates.DailyAdsMission, DailyAdsUIPopupInfo.Build)
    {
    }

    protected override void onHudBuilt(TimedFeatureButton hud)
    {
        go_dailyAdsBtn = hud.Button;
        img_btn = hud.Icon;
        animator = hud.Pulse!;
        tmp_time.LocalizationKey = "dailyAdsHud";
    }

    protected override void hookRefresh(bool on) => FrameHooks.dailyAdsChecking = on ? dailyAdsChecking : null;

    protected override void listen(bool on)
    {
        if (on)
        {
            DailyAdsController.OnReset += onReset;
        }
        else
        {
            DailyAdsController.OnReset -= onReset;
        }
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
            Hud!.Show(false);
            return;
        }
        Log.Info("Daily ads - finished tutorial");
        Hud!.Show(true);
        checkNotification();
        if (ads.areAllStepsCompleted())
        {
            Log.Info("Daily ads - finished all ads");
            Log.Info("Daily ads - Set trigger disable");
            Hud.Light(false);
            tmp_time.LocalizationKey = null;
            InvokeRepeating(nameof(updateTime), updateTime, 0f, 1f);
        }
        else
        {
            Log.Info("Daily ads - not finish all ads");
            Log.Info("Daily ads - Set trigger enable");
            Hud.Light(true);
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

    public override void ui_clicked() => PopupUIController.Instance?.showPopupDailyAdsMission();
}
