using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Features.EventMission;

/// <summary>
/// A timed feature's button on the city screen and the content of its popup: on waking the controller builds its
/// <see cref="TimedFeatureButton"/> (hidden, its pulse off; a tap runs <see cref="ui_clicked"/>), installs its refresh
/// in the frame's hooks and registers the popup's content maker; it takes them all back when it goes. A duplicate
/// only warns and stays. The feature refreshes the button itself (<see cref="TimedFeatureButton.Show"/>,
/// <see cref="TimedFeatureButton.Light"/>).
/// </summary>
public abstract class TimedFeatureHud<T> : SingletonController<T> where T : TimedFeatureHud<T>
{
    private readonly string _buttonName;
    private readonly string _sprite;
    private readonly int _slot;
    private readonly string _popupTemplate;
    private readonly Action<UIPopup, UIElement> _popupMaker;

    protected TimedFeatureHud(string buttonName, string sprite, int slot, string popupTemplate, Action<UIPopup, UIElement> popupMaker)
    {
        _buttonName = buttonName;
        _sprite = sprite;
        _slot = slot;
        _popupTemplate = popupTemplate;
        _popupMaker = popupMaker;
    }

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    /// <summary>The button; null while the city screen has none.</summary>
    protected TimedFeatureButton? Hud { get; private set; }

    /// <summary>The button's badge.</summary>
    public UIPanel go_notification = null!;

    /// <summary>The button's text under its picture (its name or a countdown).</summary>
    public UILabel tmp_time = null!;

    /// <summary>Takes the built button's parts (the badge and the text are in place already).</summary>
    protected abstract void onHudBuilt(TimedFeatureButton hud);

    /// <summary>Installs (true) or takes back (false) the feature's refresh in <see cref="FrameHooks"/>.</summary>
    protected abstract void hookRefresh(bool on);

    /// <summary>Subscribes (true) or unsubscribes (false) the events that refresh the button.</summary>
    protected abstract void listen(bool on);

    /// <summary>A tap on the button.</summary>
    public abstract void ui_clicked();

    protected override void Awake()
    {
        if (!ClaimInstance() || UIController.Instance?.view is not MainScreenView main)
        {
            return;
        }
        Hud = TimedFeatureButton.Build(main.View, _buttonName, _sprite, _slot, ui_clicked);
        go_notification = Hud.Badge;
        tmp_time = Hud.Time;
        onHudBuilt(Hud);
        hookRefresh(true);
        PopupContentMakers.Register(_popupTemplate, _popupMaker);
    }

    protected override void Start()
    {
        if (IsInstance)
        {
            listen(true);
        }
    }

    protected override void OnDestroy()
    {
        if (IsInstance)
        {
            listen(false);
            hookRefresh(false);
            PopupContentMakers.Unregister(_popupTemplate);
        }
        base.OnDestroy();
    }
}
