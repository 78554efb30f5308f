using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.UI.Pages;

namespace Pelmora.Game.Features.EventMission;

/// <summary>
/// The event mission's button on the city screen ("UIRoot/Views/MainView/EventMission"): shown from the enabling
/// level on, it counts down to the end of the window, pulses while the mission is open, turns grey once it is
/// claimed and shows its badge when every requested product is in stock. A tap opens the mission's popup.
/// </summary>
public sealed class EventMissionUIController : TimedFeatureHud<EventMissionUIController>
{
    public const string ButtonName = "EventMission";

    protected override string? DuplicateText => "Duplicated event mission ui controller";

    public UIButton go_eventMission = null!;
    public UIImage img_icon = null!;
    public AutoScalePingPong autoScale = null!;
    public bool _isActived;

    public EventMissionUIController()
        : base(ButtonName, "ui_eventMission", 0, PopupContentTemplates.EventMission, EventMissionPopupInfo.Build)
    {
    }

    protected override void onHudBuilt(TimedFeatureButton hud)
    {
        go_eventMission = hud.Button;
        img_icon = hud.Icon;
        autoScale = hud.Pulse!;
    }

    protected override void hookRefresh(bool on) => FrameHooks.eventMissionChecking = on ? eventMissionChecking : null;

    protected override void listen(bool on)
    {
        if (on)
        {
            addListener();
        }
        else
        {
            removeListener();
        }
    }

    public void addListener() => DriverProgressUIController.OnDriverPageVehicleComplete += onDriverPageVehicleCompleted;

    public void removeListener() => DriverProgressUIController.OnDriverPageVehicleComplete -= onDriverPageVehicleCompleted;

    private void onDriverPageVehicleCompleted() => checkNotification();

    /// <summary>Refreshes the button: hidden below the enabling level, else shown with its countdown, badge and open or claimed look.</summary>
    public void eventMissionChecking()
    {
        CancelInvoke(nameof(updateTime));
        EventMissionsController? missions = EventMissionsController.Instance;
        if (missions == null || !missions.canHaveAnyMission())
        {
            Hud!.Show(false);
            return;
        }
        Hud!.Show(true);
        InvokeRepeating(nameof(updateTime), updateTime, 0f, 1f);
        checkNotification();
        if (!_isActived)
        {
            _isActived = true;
            Vector2 home = go_eventMission.AnchoredPosition;
            go_eventMission.PunchAnchoredPosition(new Vector2(30f, 0f), 0.7f, 6, 1f).SetDelay(0.2f)
                .OnComplete(() => go_eventMission.AnchoredPosition = home);
        }
        bool open = missions.getMissionProducts() != null;
        Log.Info("is list p is null: {0}", open ? "False" : "True");
        Hud.Light(open);
    }

    /// <summary>The badge: on exactly when every requested product is in stock.</summary>
    public void checkNotification()
    {
        bool completed = EventMissionsController.Instance?.isMissionCompleted() ?? false;
        if (completed && !go_notification.Visible)
        {
            go_notification.Scale = Vector2.One;
            go_notification.PunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.7f, 6, 1f).SetDelay(0.3f)
                .OnComplete(() => go_notification.Scale = Vector2.One);
        }
        go_notification.Visible = completed;
    }

    /// <summary>The once-a-second countdown; when the window ends the button refreshes a second later and finds the new one.</summary>
    public void updateTime()
    {
        TimeSpan? left = EventMissionsController.Instance?.getRemainingTime();
        if (left is TimeSpan span)
        {
            int seconds = (int)span.TotalSeconds;
            UIController.writeTime(seconds, tmp_time, null, true);
            if (seconds > 0)
            {
                return;
            }
        }
        else
        {
            tmp_time.Text = string.Empty;
        }
        CancelInvoke(nameof(updateTime));
        Invoke(nameof(eventMissionChecking), eventMissionChecking, 1f);
    }

    public override void ui_clicked() => PopupUIController.Instance?.showPopupEventMission();
}
