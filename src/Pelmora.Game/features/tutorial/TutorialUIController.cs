using System.Globalization;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Timing;
using Pelmora.Engine.UI;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Features.Tutorial;

/// <summary>
/// The tutorial overlay: one popup per step, built from the step's profile, in the layer "tutorial" over the pages
/// and popups. A step's popup is a message with a button, or a short hint beside a pointing hand over the one
/// widget or building to tap; the rest of the screen is dimmed and takes no taps. Its buttons wake half a second
/// after it opens. The profile's start events run when the popup starts showing, its call events when its first
/// button (or the tap under the hand) is pressed; closing the popup reports the step done to the tutorial controller.
/// The layer steps aside while a game popup (a level-up, a reward) is on screen, and comes back when it has gone.
/// </summary>
public sealed class TutorialUIController : SingletonController<TutorialUIController>
{
    /// <summary>A message with its button (and, with a second button, a "next" that reveals it).</summary>
    public const string MessagePopup = "uiPopup_tutorial";

    /// <summary>A short hint beside the pointing hand; the tap under the hand is its button.</summary>
    public const string HandPopup = "uiPopup_tutorialHand";

    /// <summary>The profiles under resources/.</summary>
    public const string ProfilesPath = "tutorial/tutorialProfiles";

    /// <summary>The overlay's layer under the UI root; the step popup is its child "popup", the hand "hand".</summary>
    public const string LayerName = "tutorial";

    protected override string? DuplicateText => "Duplicated TutorialUIController";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    /// <summary>A step's popup was closed with its close event; the tutorial controller closes the step.</summary>
    public static event Action<int>? OnTutorialStepDone;

    /// <summary>A step's popup has finished its show animation.</summary>
    public static event Action<int>? OnTutorialStepUIStart;

    /// <summary>A step's popup is opening; the main screen shows the profile's pinned hint.</summary>
    public static event Action<TutorialProfile>? OnTutorialNeedPinned;

    /// <summary>Seconds of real time after opening before the popup's buttons can be pressed.</summary>
    public float delayToTap = 0.5f;

    /// <summary>Real seconds a pointing step waits for what it points at before its hint offers a button to go on.</summary>
    public float goOnAfter = 8f;

    public List<TutorialProfile> list_tutorialProfile = new();

    public Dictionary<int, TutorialProfile> _d_tutorialProfile = new();

    public Dictionary<int, UIPopup> _d_tutorialPopup = new();

    /// <summary>The step of the popup opened last.</summary>
    public int _currentShowingTutorial;

    /// <summary>Development: the step that <see cref="test"/> and <see cref="test2"/> open and close.</summary>
    public int testTutorialStep = 1;

    /// <summary>The vehicles the shop's tutorial gifts grant, handed to the shop when the scene has started; none: the shop keeps its own.</summary>
    public List<string>? freeVehicles;

    /// <summary>The product of the factory page's guided first order, handed to the page at start; none: the page keeps its own.</summary>
    public Data.ProductType? factoryProduct;

    private TutorialOverlayView? _view;
    private readonly Dictionary<UIPopup, double> _wakeAt = new();
    private readonly Dictionary<UIPopup, double> _missingSince = new();
    private bool _subscribed;
    private int _checkOpeningFrames = -1;

    /// <summary>True while at least one tutorial popup is open.</summary>
    public static bool isOpened() => Instance != null && Instance._d_tutorialPopup.Count > 0;

    public static void OpenTutorial(int step) => Instance?.openTutorial(step);

    /// <summary>Closes the step's popup; false when none of that step is open.</summary>
    public static bool CloseTutorial(int step) => Instance?.closeTutorial(step) ?? false;

    /// <summary>The overlay's layer and pieces, for the main screen and tests (null before the overlay woke).</summary>
    public TutorialOverlayView? view => _view;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        if (list_tutorialProfile.Count == 0)
        {
            TutorialProfilesTable? table = FeatureTables.LoadOptional<TutorialProfilesTable>(ProfilesPath);
            list_tutorialProfile = table?.list_tutorialProfile ?? new List<TutorialProfile>();
            if (table?.freeVehicles.Count == 3)
            {
                freeVehicles = table.freeVehicles;
            }
            factoryProduct = table?.factoryProduct;
        }
        _d_tutorialProfile = new Dictionary<int, TutorialProfile>();
        foreach (TutorialProfile profile in list_tutorialProfile)
        {
            if (!_d_tutorialProfile.TryAdd(profile.step, profile))
            {
                Log.Warning("Duplicated Tutorial Type: " + profile.step.ToString(CultureInfo.InvariantCulture));
            }
        }
        TutorialOverlayView.RegisterTemplates();
        _view = TutorialOverlayView.Build(UIRoot.Main);
        subscribe();
    }

    protected override void Start()
    {
        if (IsInstance && freeVehicles is { Count: 3 } ids && UI.Pages.ShopUIController.Instance is { } shop)
        {
            shop.tutorialFreeVehicle1 = ids[0];
            shop.tutorialFreeVehicle2 = ids[1];
            shop.tutorialFreeVehicle3 = ids[2];
        }
        if (IsInstance && factoryProduct is Data.ProductType product && UI.Pages.FactoryPageUIController.Instance is { } factory)
        {
            factory.tutorialProduct = product;
        }
    }

    protected override void OnDestroy()
    {
        if (IsInstance)
        {
            unsubscribe();
            _view?.Destroy();
        }
        base.OnDestroy();
    }

    private void subscribe()
    {
        if (_subscribed)
        {
            return;
        }
        _subscribed = true;
        TutorialController.OnStepStarted += onStepStarted;
        TutorialController.OnOpenCameraPanStarted += onCameraPanStarted;
        // Each time the city screen comes back, the UI hears whether a tutorial is showing.
        UIEvents.Subscribe(UIController.EventOpenMainScene, takeEvent_checkIsOpeningTutorial);
        // The main screen's reactions: the early-bird gifts at step 1 and the pinned hint.
        OnTutorialStepUIStart += step => UIController.Instance?.onTutorialStepUIStarted(step);
        OnTutorialNeedPinned += profile => UIController.Instance?.onTutorialNeedPinned(
            new PinnedHint(profile.step, profile.pinnedHint, profile.pinnedHintsEvents, profile.spr_icon));
    }

    private void unsubscribe()
    {
        if (!_subscribed)
        {
            return;
        }
        _subscribed = false;
        TutorialController.OnStepStarted -= onStepStarted;
        TutorialController.OnOpenCameraPanStarted -= onCameraPanStarted;
        UIEvents.Unsubscribe(UIController.EventOpenMainScene, takeEvent_checkIsOpeningTutorial);
    }

    private void onStepStarted(int step)
    {
        Log.Info("Tutorial Step Start");
        openTutorial(step);
    }

    private void onCameraPanStarted(int step)
    {
        Log.Info("Tutorial Step Start by cam pan");
        openTutorial(step);
    }

    protected override void Update()
    {
        if (!IsInstance)
        {
            return;
        }
        double now = GameTime.RealtimeSinceStartup;
        foreach ((UIPopup popup, double at) in _wakeAt.ToList())
        {
            if (popup.IsReleased)
            {
                _wakeAt.Remove(popup);
            }
            else if (now + 1e-4 >= at)
            {
                _wakeAt.Remove(popup);
                foreach (UIButton button in popup.Buttons)
                {
                    button.Interactable = true;
                }
            }
        }
        checkMissingTargets(now);
        if (_checkOpeningFrames >= 0 && _checkOpeningFrames-- == 0)
        {
            bool open = isOpened();
            Log.Info(open ? "have tutorial" : "No tutorial");
            UIEvents.Send(open ? "isInTutorial" : "isNotInTutorial");
        }
    }

    // A pointing step whose target is not on screen for a while (after a relaunch its page is not open) offers its
    // hint's own button, so the player is never held behind the dim.
    private void checkMissingTargets(double now)
    {
        foreach ((int step, UIPopup popup) in _d_tutorialPopup)
        {
            TutorialProfile? profile = _d_tutorialProfile.GetValueOrDefault(step);
            if (profile?.popupName != HandPopup || popup.IsReleased || popup.Buttons.Count < 2 || popup.Buttons[1].Visible)
            {
                continue;
            }
            bool waiting = _view?.Hole == null && (_view?.Layer.Visible ?? false);
            if (!waiting)
            {
                _missingSince.Remove(popup);
            }
            else if (!_missingSince.TryGetValue(popup, out double since))
            {
                _missingSince[popup] = now;
            }
            else if (now - since >= goOnAfter)
            {
                Log.Info("Tutorial step {0}: what it points at is not on screen, the hint offers to go on", step);
                TutorialOverlayView.ShowGoOn(popup);
            }
        }
    }

    protected override void LateUpdate()
    {
        if (IsInstance)
        {
            _view?.Refresh(this);
        }
    }

    // ---- opening and closing ----

    public void openTutorial(int step)
    {
        Log.Info("*********Open tutorial: " + step.ToString(CultureInfo.InvariantCulture));
        if (!_d_tutorialProfile.TryGetValue(step, out TutorialProfile? profile))
        {
            Log.Warning("Dun have target tutorial page");
            return;
        }
        if (_d_tutorialPopup.TryGetValue(step, out UIPopup? existing) && !existing.IsReleased)
        {
            return;
        }
        if (string.IsNullOrEmpty(profile.popupName))
        {
            // A step without a screen: it only waits for its checker.
            _currentShowingTutorial = step;
            OnTutorialNeedPinned?.Invoke(profile);
            return;
        }
        UIPopup? popup = _view?.FetchPopup(profile);
        _currentShowingTutorial = step;
        if (popup == null)
        {
            return;
        }
        if (profile.startEvents.Count > 0)
        {
            popup.Shown += _ => TutorialHooks.Invoke(profile.startEvents, step);
        }
        popup.ShowAnimationEnded += _ => OnTutorialStepUIStart?.Invoke(step);
        OnTutorialNeedPinned?.Invoke(profile);
        foreach (UIButton button in popup.Buttons)
        {
            button.Interactable = false;
        }
        _wakeAt[popup] = GameTime.RealtimeSinceStartup + delayToTap;
        if (popup.Buttons.Count > 0)
        {
            Log.Info("******* apply button call event");
            UIButton first = popup.Buttons[0];
            first.AddListener(() =>
            {
                if (profile.callEvents.Count > 0)
                {
                    Log.Info("************** call button event");
                    TutorialHooks.Invoke(profile.callEvents, step);
                }
                else if (profile.point != null && profile.pressPointed)
                {
                    _view?.PressPointed(profile);
                }
                first.Interactable = false;
                if (profile.closeOnPress)
                {
                    closeTutorial(step);
                }
            });
        }
        else
        {
            Log.Info("No close btn");
        }
        if (profile.popupName == HandPopup && popup.Buttons.Count > 1)
        {
            popup.Buttons[1].AddListener(() => closeTutorial(step));
        }
        popup.Show();
        if (_d_tutorialPopup.ContainsKey(step))
        {
            Log.Warning("Already have type of tutorial popup: " + step.ToString(CultureInfo.InvariantCulture));
        }
        _d_tutorialPopup[step] = popup;
    }

    public bool closeTutorial(int step)
    {
        Log.Info("****** called call tutorial: " + step.ToString(CultureInfo.InvariantCulture));
        if (!_d_tutorialPopup.TryGetValue(step, out UIPopup? popup))
        {
            Log.Warning("Dun have target type of tutorial popup: " + step.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        Log.Info("******* Close Tutorial: " + step.ToString(CultureInfo.InvariantCulture));
        _d_tutorialPopup.Remove(step);
        _wakeAt.Remove(popup);
        _missingSince.Remove(popup);
        TutorialProfile? profile = _d_tutorialProfile.GetValueOrDefault(step);
        int showing = _currentShowingTutorial;
        if (profile?.sendCloseEvent ?? true)
        {
            if (profile?.callNextWhenClosed ?? false)
            {
                popup.Hidden += _ => OnTutorialStepDone?.Invoke(showing);
            }
            else
            {
                OnTutorialStepDone?.Invoke(showing);
            }
        }
        // While it fades out it no longer answers to the step popup's path.
        popup.GameObject.Name = "popupClosing";
        foreach (UIButton button in popup.Buttons)
        {
            button.Interactable = false;
        }
        popup.Hide();
        return true;
    }

    /// <summary>The step of the popup opened last.</summary>
    public int getShowingTutorialType() => _currentShowingTutorial;

    /// <summary>Reports the step of the popup opened last as done.</summary>
    public void closeEvent() => OnTutorialStepDone?.Invoke(_currentShowingTutorial);

    /// <summary>One frame later sends "isInTutorial" while a tutorial popup is open, else "isNotInTutorial".</summary>
    public void takeEvent_checkIsOpeningTutorial()
    {
        Log.Info("Take event checking");
        _checkOpeningFrames = 1;
    }

    public void test() => openTutorial(testTutorialStep);

    public void test2() => closeTutorial(testTutorialStep);

    public void inGameClickNext()
    {
    }
}
