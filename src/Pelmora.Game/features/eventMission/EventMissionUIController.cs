using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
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
public sealed class EventMissionUIController : SingletonController<EventMissionUIController>
{
    public const string ButtonName = "EventMission";

    protected override string? DuplicateText => "Duplicated event mission ui controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    public UIButton go_eventMission = null!;
    public UIPanel go_notification = null!;
    public UIImage img_icon = null!;
    public AutoScalePingPong autoScale = null!;
    public UILabel tmp_time = null!;
    public bool _isActived;

    protected override void Awake()
    {
        if (!ClaimInstance() || UIController.Instance?.view is not MainScreenView main)
        {
            return;
        }
        TimedFeatureButton hud = TimedFeatureButton.Build(main.View, ButtonName, "ui_eventMission", 0);
        go_eventMission = hud.Button;
        go_notification = hud.Badge;
        img_icon = hud.Icon;
        tmp_time = hud.Time;
        autoScale = img_icon.GameObject.AddComponent<AutoScalePingPong>();
        autoScale.scaleSize = new Vector3(0.88f, 0.88f, 1f);
        autoScale.disableAnimation();
        go_eventMission.Visible = false;
        go_eventMission.AddListener(ui_clicked);
        FrameHooks.eventMissionChecking = eventMissionChecking;
        PopupContentMakers.Register(PopupContentTemplates.EventMission, EventMissionPopupInfo.Build);
    }

    protected override void Start()
    {
        if (IsInstance)
        {
            addListener();
        }
    }

    protected override void OnDestroy()
    {
        if (IsInstance)
        {
            removeListener();
            FrameHooks.eventMissionChecking = null;
            PopupContentMakers.Unregister(PopupContentTemplates.EventMission);
        }
        base.OnDestroy();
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
            go_eventMission.Visible = false;
            TimedFeatureButton.Restack();
            return;
        }
        go_eventMission.Visible = true;
        TimedFeatureButton.Restack();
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
        if (open)
        {
            img_icon.Tint = Color.White;
            autoScale.enableAnimation();
        }
        else
        {
            img_icon.Tint = new Color(128, 128, 128);
            autoScale.disableAnimation();
        }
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

    public void ui_clicked() => PopupUIController.Instance?.showPopupEventMission();
}
