/*
 * Shows what a draw gave: a vehicle with its name and stars, or fragments that fly to a counter.
 * The result is stored first through updateDrawResult or updateDrawFragResult; a show event then
 * opens the view, whose start handler reads currentDrawType to set up the page. The reveal methods
 * fill in the name, stars or counter, and both kinds of result end in enableCollectBtn showing the
 * button. Collecting hides the view by event and returns to the screen held in _from. The result
 * has to be stored before the page shows, because the top bar is decided when showing starts.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// The draw result page: what the player just won, revealed on the 3D stage of <see cref="DrawVehiclesResult3DController"/>.
/// A vehicle turns on the stand with its rank's stars; fragments fly from their popup to the page's counters. The
/// collect button ends the page.
/// </summary>
public sealed class DrawVehiclesResultUIController : SingletonController<DrawVehiclesResultUIController>
{
    /// <summary>
    /// buildView passes this event to HideOn, so sending it is what closes the page.
    /// </summary>
    public const string EventCollect = "event_drawResultcollect";

    /// <summary>
    /// The order matters: rememberOrigin turns an event's index into the state to go back to. Index
    /// 0 is the game scene, 1 the vehicles page, 2 the shop and 3 none, so an event inserted in the
    /// middle would send players back to the wrong screen.
    /// </summary>
    public static readonly string[] ShowEvents =
    {
        "event_drawResultPage_fromGameScene", "event_drawResultPage_fromVehiclePage", "event_drawResultPage_fromShopPage", "event_drawResultPage_fromOthers",
    };

    /// <summary>
    /// Raised with true once the show animation has ended and with false when the view is hidden.
    /// </summary>
    public static event Action<bool>? OnOpenedPage;
    public static event Action? OnStartedPage;
    public static event Action? OnCollectButtonAppear;
    public static event Action? OnCollected;

    public UIView view = null!;
    public UISceneView img_stage = null!;
    public UIButton go_collectBtn = null!;
    public UIElement go_topbar = null!;
    public UILabel tmp_fragN = null!, tmp_fragR = null!, tmp_fragSR = null!;
    public UIElement rt_fragN_icon = null!, rt_fragR_icon = null!, rt_fragSR_icon = null!;
    public UILabel tmp_collect = null!;
    public UILabel tmp_name = null!;
    public List<UIImage> list_star = new();

    public DrawResultType currentDrawType = DrawResultType.Fragment;
    /// <summary>
    /// A fragment result does not clear this, so callers should read it through
    /// getCurrentDrawResult, which returns null unless the current type is Vehicle.
    /// </summary>
    public VehicleProfile? drawResultVehicleProfile;
    public string currentFragID = string.Empty;
    public int currentFragAmount;
    public VehicleDrawSource vehicleDrawSource;
    public FragPurchase? currentFragPurchase;
    private bool _isOpening;

    /// <summary>The state the page came from, where it goes back on collect.</summary>
    private SceneState _from = SceneState.Game;

    /// <summary>
    /// True at first and again after each close; the first show event that finds it true fixes
    /// _from.
    /// </summary>
    private bool _awaitingOrigin = true;

    protected override string? DuplicateText => "Duplicated Draw Vehicles result ui controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    protected override void Awake()
    {
        // Only the instance that holds the singleton builds a view and takes the hooks; a
        // duplicate that went on would replace the delegates of the first.
        if (!ClaimInstance())
        {
            return;
        }
        buildView();
        FrameHooks.updateDrawResult = updateDrawResult;
        FrameHooks.updateDrawFragResult = updateDrawFragResult;
    }

    protected override void Start()
    {
        if (!IsInstance)
        {
            return;
        }
        DrawVehiclesResult3DController.OnFinishedDrawAnimation += onFinishedDrawAnimation;
        UIEvents.EventSent += rememberOrigin;
    }

    protected override void OnDestroy()
    {
        // A duplicate never subscribed, but removing an absent handler does nothing, so no
        // instance check is needed here.
        DrawVehiclesResult3DController.OnFinishedDrawAnimation -= onFinishedDrawAnimation;
        UIEvents.EventSent -= rememberOrigin;
        base.OnDestroy();
    }

    private void rememberOrigin(string eventName)
    {
        // IndexOf gives -1 for anything that is not a show event, and those leave the origin
        // alone. For example, event_drawResultPage_fromShopPage has index 2, which stores Shop.
        int i = Array.IndexOf(ShowEvents, eventName);
        // The first show event of an opening names where the result came from; later ones (a second result while
        // the page shows) keep it.
        if (i >= 0 && _awaitingOrigin)
        {
            _awaitingOrigin = false;
            _from = i switch { 1 => SceneState.Vehicles, 2 => SceneState.Shop, 3 => SceneState.None, _ => SceneState.Game };
        }
    }

    // ---- result input ----

    public void updateDrawResult(VehicleProfile profile, VehicleDrawSource source)
    {
        vehicleDrawSource = source;
        currentDrawType = DrawResultType.Vehicle;
        drawResultVehicleProfile = profile;
    }

    public void updateDrawFragResult(string fragID, int amount, FragPurchase purchase)
    {
        currentFragPurchase = purchase;
        currentFragID = fragID;
        currentFragAmount = amount;
        currentDrawType = DrawResultType.Fragment;
    }

    public VehicleProfile? getCurrentDrawResult() => currentDrawType == DrawResultType.Vehicle ? drawResultVehicleProfile : null;

    public FragPurchase? getCurrentFragPurchase() => currentFragPurchase;

    public VehicleDrawSource getVehicleDrawSource() => vehicleDrawSource;

    public DrawResultType getResultType() => currentDrawType;

    public bool isOpening() => _isOpening;

    // ---- the view's events ----

    public void takeEvent_startedPage()
    {
        // Listeners run before _isOpening is set, so on a fresh opening isOpening() still returns
        // false to them.
        OnStartedPage?.Invoke();
        _isOpening = true;
        Log.Info("Update top bar: " + currentDrawType);
        go_topbar.Visible = currentDrawType == DrawResultType.Fragment;
        // All three labels are brought up to date at the start, so a later update of one rank
        // punches its counter only if the amount has changed since.
        updateFragN();
        updateFragR();
        updateFragSR();
        tmp_collect.LocalizationKey = "Collect";
        go_collectBtn.Visible = false;
        // The key is cleared along with the text, so the name from an earlier result does not show
        // before showVehicleName sets the new one.
        tmp_name.LocalizationKey = null;
        tmp_name.Text = string.Empty;
        foreach (UIImage star in list_star)
        {
            // A delayed punch or fade from the last result may still be waiting, and unless killed
            // it could bring a star back after this reset. Alpha goes to 0 because
            // showGetVehicleRank fades it up to 1.
            Tween.Kill(star);
            star.Alpha = 0f;
            star.Visible = false;
        }
        // buildView makes the stage without a camera. It is taken from the 3D controller on the
        // first show that finds one and then kept; until then each show tries again.
        img_stage.Camera ??= DrawVehiclesResult3DController.Instance?.stageCamera;
    }

    public void takeEvent_openedPage() => OnOpenedPage?.Invoke(true);

    /// <summary>Names the vehicle won, as it comes out of its box.</summary>
    public void showVehicleName()
    {
        if (currentDrawType == DrawResultType.Vehicle && drawResultVehicleProfile != null)
        {
            // Vehicles are named by their ID in every language, as on the vehicles page (the title is only the English name).
            tmp_name.LocalizationKey = drawResultVehicleProfile.ID;
        }
    }

    public void takeEvent_closedPage()
    {
        // Raised while _isOpening is still true, so listeners that ask isOpening() get the old
        // state here too.
        OnOpenedPage?.Invoke(false);
        _isOpening = false;
        // The next show event then counts as a new opening and may set a new origin.
        _awaitingOrigin = true;
    }

    public void onFinishedDrawAnimation() => Invoke("finishedAnimation", finishedAnimation, 1f);

    public void finishedAnimation()
    {
        // Fragment results are skipped because their button comes from the close callback in
        // showGetFragment.
        if (currentDrawType == DrawResultType.Vehicle)
        {
            enableCollectBtn(true, "Collect");
        }
    }

    public void enableCollectBtn(bool b, string label)
    {
        // The label is a localization key, not display text. With b true the event goes out before
        // the button becomes visible, so listeners must not rely on seeing it shown.
        tmp_collect.LocalizationKey = label;
        if (b)
        {
            OnCollectButtonAppear?.Invoke();
        }
        go_collectBtn.Visible = b;
    }

    /// <summary>How many stars a vehicle's rank shows.</summary>
    public static int StarCount(VehicleRank rank) => rank switch
    {
        VehicleRank.R => 1,
        VehicleRank.SR => 2,
        _ => 0,
    };

    public void showGetVehicleRank()
    {
        if (drawResultVehicleProfile == null)
        {
            return;
        }
        // Ranks other than R and SR give 0, so the loops below do nothing and no star appears.
        int stars = StarCount(drawResultVehicleProfile.rank);
        if (list_star.Count < stars)
        {
            // With too few images no star is shown at all, and the warning is written once per
            // star needed, so twice for SR.
            for (int i = 0; i < stars; i++)
            {
                Log.Warning("not enough star");
            }
            return;
        }
        for (int i = 0; i < stars; i++)
        {
            UIImage star = list_star[i];
            star.Visible = true;
            // Stars pop one after the other: the first at once, the second 0.2 later. Punch and
            // fade share the delay so that a star grows as it appears, and the scale is set back
            // to One at the end so nothing of the punch remains.
            float delay = i * 0.2f;
            star.PunchScale(new Vector3(0.3f), 0.6f, 5, 1f).SetDelay(delay).OnComplete(() => star.Scale = Vector2.One);
            star.FadeTo(1f, 0.3f).SetDelay(delay);
        }
    }

    /// <summary>The counter a fragment rank flies to: N, R and SR have one; any other rank has none.</summary>
    public UIElement? fragTarget(FragmentRank rank) => rank switch
    {
        FragmentRank.N => rt_fragN_icon,
        FragmentRank.R => rt_fragR_icon,
        FragmentRank.SR => rt_fragSR_icon,
        _ => null,
    };

    public void showGetFragment()
    {
        FragmentProfile? profile = FragmentController.Instance?.getFragProfile(currentFragID);
        // An unknown fragment ID is treated as SSR, which has no counter, so it takes the early
        // exit below instead of failing.
        FragmentRank rank = profile?.rank ?? FragmentRank.SSR;
        UIElement? target = fragTarget(rank);
        Action? update = rank switch
        {
            FragmentRank.N => updateFragN,
            FragmentRank.R => updateFragR,
            FragmentRank.SR => updateFragSR,
            _ => null,
        };
        // Despite its name this does not hide the page: it shows the button with the OK key, and
        // the page leaves when the player clicks it.
        void close() => enableCollectBtn(true, "OK");
        if (target == null)
        {
            // Nothing to fly to: the page ends at once rather than wait for a flight that never starts.
            close();
            return;
        }
        PopupUIController? popups = PopupUIController.Instance;
        if (popups == null)
        {
            // Without the popup there is no flight to trigger the counter, so it is updated
            // directly.
            update?.Invoke();
            close();
            return;
        }
        // The counter update and the button are handed over as callbacks, so the page goes on only
        // when the popup calls them; without close the player would get no button to leave with.
        popups.showPopupFragmentResult(currentFragID, currentFragAmount, target, target, update, close);
    }

    public void updateFragN() => updateFrag(FragmentRank.N, tmp_fragN);

    public void updateFragR() => updateFrag(FragmentRank.R, tmp_fragR);

    public void updateFragSR() => updateFrag(FragmentRank.SR, tmp_fragSR);

    private static void updateFrag(FragmentRank rank, UILabel label)
    {
        // Without a fragment controller the count falls back to 0.
        int count = FragmentController.Instance?.getFrags(VehiclesController.UpgradeFragName[rank]) ?? 0;
        string text = count.ToString(CultureInfo.InvariantCulture);
        // An unchanged count stops here, so opening the page animates only the counters whose
        // value has moved.
        if (label.Text == text)
        {
            return;
        }
        UIElement box = label.Parent ?? label;
        // Two punches on one box would fight over its scale, so the old one is killed; the new one
        // ends at One whatever scale the old one left.
        Tween.Kill(box);
        box.PunchScale(new Vector3(0.5f), 0.4f, 10, 1f).OnComplete(() => box.Scale = Vector2.One);
        label.Text = text;
    }

    public void ui_clicked_collect()
    {
        // The view is told to hide and the listeners are called before the screen changes, and
        // both happen even when there is no UIController to go back with.
        UIEvents.Send(EventCollect);
        OnCollected?.Invoke();
        UIController? ui = UIController.Instance;
        if (ui == null)
        {
            return;
        }
        // Back to the screen the result came from.
        switch (_from)
        {
            case SceneState.Shop:
                ui.takeEvent_vehicleResultBackToShop();
                break;
            case SceneState.Vehicles:
                ui.takeEvent_vehicleResultBackToVehicle();
                break;
            // Game and None both lead back to the main scene.
            default:
                ui.toMainScene();
                break;
        }
    }

    // ---- the view ----

    private void buildView()
    {
        view = UIView.Create("DrawResultPage");
        view.ShowOn(ShowEvents).HideOn(EventCollect);
        UIPanel dim = UIPanel.Create(view, "Dim", new Engine.Rendering.Color(10, 14, 28, 245));
        dim.Stretch();
        img_stage = UISceneView.Create(view, "Stage", null);
        img_stage.SetAnchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        img_stage.SizeDelta = new Vector2(900f, 460f);
        img_stage.AnchoredPosition = new Vector2(0f, -10f);
        img_stage.BlocksPointer = false;

        // The fragment counters along the top, for fragment results.
        UIPanel bar = UIKit.Panel(view, "TopBar", new Vector2(420f, 48f), UITheme.PillFill, shadow: false);
        bar.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        bar.AnchoredPosition = new Vector2(0f, 20f);
        bar.CornerRadius = 24f;
        bar.BlocksPointer = false;
        go_topbar = bar;
        rt_fragN_icon = fragCounter(bar, "FragN", "spr_frag_n", 0, out tmp_fragN);
        rt_fragR_icon = fragCounter(bar, "FragR", "spr_frag_r", 1, out tmp_fragR);
        rt_fragSR_icon = fragCounter(bar, "FragSR", "spr_frag_sr", 2, out tmp_fragSR);

        tmp_name = UIKit.Text(view, "Name", string.Empty, UITheme.TitleSize + 4f, UITheme.TextLight, bold: true);
        tmp_name.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        tmp_name.AnchoredPosition = new Vector2(0f, 80f);
        tmp_name.SizeDelta = new Vector2(700f, 44f);
        tmp_name.Wrap = false;
        tmp_name.MinFontSize = UITheme.MinTextSize;

        // Two images are as many as StarCount can ask for; a rank with more stars needs more of
        // them here. They sit at x -35 and 35, either side of the centre.
        for (int i = 0; i < 2; i++)
        {
            UIImage star = UIKit.Icon(view, "Star_" + i.ToString(CultureInfo.InvariantCulture), "ui_star", 56f);
            star.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f));
            star.AnchoredPosition = new Vector2((i - 0.5f) * 70f, 150f);
            star.Visible = false;
            list_star.Add(star);
        }

        go_collectBtn = UIKit.KeyButton(view, "Collect", "Collect", new Vector2(240f, UITheme.ButtonHeight), ButtonStyle.Positive);
        go_collectBtn.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        go_collectBtn.AnchoredPosition = new Vector2(0f, -40f);
        go_collectBtn.AddListener(ui_clicked_collect);
        go_collectBtn.Visible = false;
        // The button's own label is kept so that enableCollectBtn can switch its key between
        // Collect and OK.
        tmp_collect = go_collectBtn.Label!;

        // The view drives the page's life: the start of showing resets the contents, the end of
        // the animation announces the page, and hiding it clears the opening state.
        view.ShowStarted += _ => takeEvent_startedPage();
        view.ShowAnimationEnded += _ => takeEvent_openedPage();
        view.Hidden += _ => takeEvent_closedPage();
        view.SetHiddenImmediate();
    }

    private static UIElement fragCounter(UIElement bar, string name, string sprite, int index, out UILabel count)
    {
        UIIconCount c = UIKit.IconCount(bar, name, sprite, "0", new Vector2(120f, 32f), UITheme.TextLight);
        // Counters are 120 wide and 134 apart, so x is 20, 154 and 288 and the last one ends at
        // 408 inside the 420 wide bar. A fourth would need a wider bar.
        VehiclesPageUIController.At(c.Root, 20f + index * 134f, 8f, 120f, 32f);
        count = c.Count;
        return c.Icon;
    }
}
