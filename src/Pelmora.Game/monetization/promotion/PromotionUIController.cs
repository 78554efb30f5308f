using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Economy;
using Pelmora.Game.Features;
using Pelmora.Game.Features.DailyRewards;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Monetization.Interstitial;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Monetization.Promotion;

/// <summary>The pictures of one offer: its button's thumbnail and its popup's banner.</summary>
public sealed class PromotionUIProfile
{
    public string productID = string.Empty;
    public string spr_thumbnailIcon = string.Empty;
    public string spr_banner = string.Empty;
}

/// <summary>The table of offer pictures ("profiles/promotionUI").</summary>
public sealed class PromotionUIProfiles
{
    public List<PromotionUIProfile> promotions = new();
}

/// <summary>
/// The row of offer buttons on the city screen, one per unlocked offer with its thumbnail and countdown, from tutorial
/// step 38 on. A tap opens the offer's popup. Each offer's popup also opens by itself once per launch: after the
/// daily rewards have had their turn, one at a time, only while the city screen shows with nothing open over it.
/// </summary>
public sealed class PromotionUIController : SingletonController<PromotionUIController>
{
    public const string DefaultProfilePath = "profiles/promotionUI";
    public const string RowName = "PromotionList";

    /// <summary>The last tutorial step that shows no offer.</summary>
    public const int HiddenUntilStep = 37;

    public const float ButtonStep = 150f;
    public const float RowHeight = 120f;

    /// <summary>The height of the city screen's main buttons (map, vehicles, storage) under the row.</summary>
    public const float MainButtonsHeight = 92f;

    public string profilePath = DefaultProfilePath;
    public List<PromotionUIProfile> list_promotionProfile = new();
    public Dictionary<string, PromotionUIProfile> d_promotionProfile = new(StringComparer.Ordinal);
    public UIElement t_promotionList = null!;
    public UIElement rt_promotionList = null!;
    public List<PromotionUIBtn> list_promotionBtn = new();
    public List<PromotionalIAP> list_showedIAP = new();

    /// <summary>True from a city-screen check with auto-open until an offer's popup opened by itself.</summary>
    public bool pendingAutoOpen;

    protected override string? DuplicateText => "Dupulicated promotion UI Controller";

    protected override Engine.Diagnostics.LogLevel DuplicateLevel => Engine.Diagnostics.LogLevel.Warning;

    protected override void Awake()
    {
        PromotionUIProfiles? table = FeatureTables.LoadOptional<PromotionUIProfiles>(profilePath);
        if (table != null && list_promotionProfile.Count == 0)
        {
            list_promotionProfile = table.promotions;
        }
        d_promotionProfile = new Dictionary<string, PromotionUIProfile>(StringComparer.Ordinal);
        foreach (PromotionUIProfile p in list_promotionProfile)
        {
            if (!d_promotionProfile.TryAdd(p.productID, p))
            {
                Log.Warning("Duplicated product ID: " + p.productID);
            }
        }
        if (!ClaimInstance())
        {
            return;
        }
        PromotionPopupInfo.Register();
        PromotionPopupGetInfo.Register();
        FrameHooks.promotionChecking = promotionChecking;
        FrameHooks.showPromotionGet = showPromotionGet;
        // The row is there before the city screen's first check (the main screen's start).
        buildRow();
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
        removeListener();
        base.OnDestroy();
    }

    public void addListener() => PromotionUIBtn.OnPromotionBtnExpired += onpromotionBtnExpired;

    public void removeListener() => PromotionUIBtn.OnPromotionBtnExpired -= onpromotionBtnExpired;

    private void buildRow()
    {
        UIElement parent = UIController.Instance?.view?.View ?? (UIElement)UIRoot.Main.Views;
        // Bottom right, over the main buttons: the top right holds the timed features' column.
        UIElement row = UIElement.Create<UIElement>(RowName, parent);
        row.SetAnchor(new Vector2(1f, 1f), new Vector2(1f, 1f));
        row.AnchoredPosition = new Vector2(-UITheme.SpaceM, -(UITheme.SpaceM + MainButtonsHeight + UITheme.SpaceM));
        row.SizeDelta = new Vector2(0f, RowHeight);
        t_promotionList = row;
        rt_promotionList = row;
    }

    public PromotionUIProfile? getPromotionUIProfile(string productID) => d_promotionProfile.GetValueOrDefault(productID);

    public void onpromotionBtnExpired() => promotionChecking(false);

    /// <summary>Rebuilds the button row from the unlocked offers; with auto-open, the next not yet shown offer's popup may open.</summary>
    public void promotionChecking(bool autoOpenPopup)
    {
        PromotionalIAPController? offers = PromotionalIAPController.Instance;
        if ((TutorialController.Instance?.getCurrentStep() ?? 0) <= HiddenUntilStep || offers == null || t_promotionList == null)
        {
            return;
        }
        List<PromotionalIAP> unlocked = offers.getUnlockedIAPs();
        while (list_promotionBtn.Count < unlocked.Count)
        {
            list_promotionBtn.Add(PromotionUIBtn.Create(t_promotionList, list_promotionBtn.Count));
        }
        for (int i = 0; i < list_promotionBtn.Count; i++)
        {
            PromotionUIBtn button = list_promotionBtn[i];
            if (i < unlocked.Count)
            {
                Log.Info(unlocked[i].productID_android);
                button.show(true);
                button.updateInfo(unlocked[i]);
            }
            else
            {
                button.show(false);
            }
        }
        rt_promotionList.SizeDelta = new Vector2(ButtonStep * unlocked.Count, RowHeight);
        if (autoOpenPopup)
        {
            pendingAutoOpen = true;
            tryAutoOpen();
        }
    }

    protected override void Update()
    {
        if (pendingAutoOpen)
        {
            tryAutoOpen();
        }
    }

    /// <summary>Whether an offer may open by itself now: the daily rewards had their turn and nothing covers the city.</summary>
    public static bool canAutoOpen()
    {
        return (UIController.Instance?.currentState ?? SceneState.None) == SceneState.Game
            && (DailyRewardsController.Instance?.autoShowed ?? true)
            && !(GameController.Instance?.isUIOpened ?? true)
            && !InterstitialController.anyPopupVisible()
            && !TutorialUIController.isOpened();
    }

    private void tryAutoOpen()
    {
        if (!canAutoOpen())
        {
            return;
        }
        pendingAutoOpen = false;
        PromotionalIAP? next = list_promotionBtn.Where(b => b.isShown && b.currentPormotionalIAP != null)
            .Select(b => b.currentPormotionalIAP!)
            .FirstOrDefault(iap => !list_showedIAP.Contains(iap));
        if (next != null)
        {
            clicked_promotion(next);
        }
    }

    /// <summary>Opens the offer's popup (its buy button starts the purchase) and remembers the offer as shown.</summary>
    public void clicked_promotion(PromotionalIAP iap)
    {
        PopupUIController.Instance?.showPopupPromotion(iap, () => buy(iap), null);
        if (!list_showedIAP.Contains(iap))
        {
            list_showedIAP.Add(iap);
        }
    }

    private static void buy(PromotionalIAP iap)
    {
        PopupUIController? popups = PopupUIController.Instance;
        if (!(PromotionalIAPController.Instance?.buyPromoIAP(iap.productID_android) ?? false))
        {
            popups?.showPopupNotice("warning2", "promotionExpired", null);
            return;
        }
        // The purchase may already have been answered (a store that refuses at once): then nothing waits.
        if (IAPController.Instance?.pendingProductID == iap.productID_android)
        {
            popups?.showConnecting();
        }
    }

    /// <summary>The main screen's purchase handler: a bought offer package shows what it held and closes the offer popup.</summary>
    public void showPromotionGet(string productID)
    {
        PromotionalIAP? iap = PromotionalIAPController.Instance?.getPromoIAP(productID);
        if (iap == null)
        {
            Log.Warning("No offer for the bought package " + productID);
            return;
        }
        PopupUIController.Instance?.showPopupPromotionGet(iap);
        PromotionPopupInfo.Instance?.closePopup();
        // The offers controller moves the chain on in the same purchase report: the row is rebuilt a frame later.
        Invoke("refreshRow", () => promotionChecking(false), 0f);
    }
}

/// <summary>One offer button of the row: the thumbnail and a countdown that ticks once a second while it shows.</summary>
public sealed class PromotionUIBtn : Behaviour
{
    public const string TickName = "updateTime";

    /// <summary>An offer's countdown found no time left: the row is rebuilt.</summary>
    public static event Action? OnPromotionBtnExpired;

    static PromotionUIBtn() => EngineRuntime.RegisterReset(() => OnPromotionBtnExpired = null);

    public UIButton button = null!;
    public UIImage img_icon = null!;
    public UILabel tmp_countDown = null!;
    public UIPanel go_discount = null!;
    public UILabel tmp_discount = null!;
    public PromotionalIAP? currentPormotionalIAP;

    public bool isShown => button.Visible;

    public static PromotionUIBtn Create(UIElement row, int index)
    {
        UIButton b = UIElement.Create<UIButton>("Offer_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), row);
        UIKit.Style(b, ButtonStyle.Warning);
        b.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        b.AnchoredPosition = new Vector2(index * PromotionUIController.ButtonStep + (PromotionUIController.ButtonStep - 140f), 0f);
        b.SizeDelta = new Vector2(140f, 110f);
        UIImage icon = UIKit.Icon(b, "Icon", null, 66f);
        icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        icon.AnchoredPosition = new Vector2(0f, 6f);
        UIPanel strip = UIPanel.Create(b, "TimeStrip", new Engine.Rendering.Color(0, 0, 0, 110));
        strip.BlocksPointer = false;
        strip.CornerRadius = UITheme.SmallRadius;
        strip.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        strip.AnchoredPosition = new Vector2(0f, -6f);
        strip.SizeDelta = new Vector2(128f, 28f);
        UILabel time = UIKit.Text(strip, "CountDown", string.Empty, UITheme.SmallSize, UITheme.TextLight, bold: true);
        time.Stretch();
        time.Wrap = false;
        UIPanel badge = UIKit.CornerBadge(b, "Discount", "-00%");
        // Inside the button's corner: the last button of the row touches the window's edge.
        badge.AnchoredPosition = new Vector2(-badge.SizeDelta.X / 2f - 4f, 14f);
        PromotionUIBtn btn = b.GameObject.AddComponent<PromotionUIBtn>();
        btn.go_discount = badge;
        btn.tmp_discount = badge.Find<UILabel>("Text")!;
        btn.button = b;
        btn.img_icon = icon;
        btn.tmp_countDown = time;
        b.AddListener(btn.ui_clicked);
        return btn;
    }

    public void show(bool on)
    {
        button.Visible = on;
        if (!on)
        {
            CancelInvoke(TickName);
        }
    }

    /// <summary>Binds the button to an offer: its thumbnail, and a countdown started afresh.</summary>
    public void updateInfo(PromotionalIAP iap)
    {
        currentPormotionalIAP = iap;
        CancelInvoke(TickName);
        go_discount.Visible = iap.offPercentage > 0;
        tmp_discount.Text = "-" + iap.offPercentage.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        PromotionUIProfile? profile = PromotionUIController.Instance?.getPromotionUIProfile(iap.productID_android);
        if (profile == null)
        {
            Log.Warning("No product id info: " + iap.productID_android);
            img_icon.Sprite = null;
            tmp_countDown.Text = string.Empty;
            return;
        }
        img_icon.Sprite = profile.spr_thumbnailIcon;
        updateTime();
        InvokeRepeating(TickName, updateTime, 1f, 1f);
    }

    /// <summary>One tick: the whole seconds left, or the row's rebuild when none are.</summary>
    public void updateTime()
    {
        if (!button.Visible || currentPormotionalIAP == null)
        {
            CancelInvoke(TickName);
            return;
        }
        TimeSpan? remaining = PromotionalIAPController.Instance?.getRemainingTime(currentPormotionalIAP.productID_android);
        if (remaining == null)
        {
            CancelInvoke(TickName);
            OnPromotionBtnExpired?.Invoke();
            return;
        }
        int seconds = (int)remaining.Value.TotalSeconds;
        if (UIController.Instance is { } main)
        {
            main.updateTime(seconds, tmp_countDown, null, true);
        }
        else
        {
            UIController.writeTime(seconds, tmp_countDown, null, true);
        }
    }

    public void ui_clicked()
    {
        if (currentPormotionalIAP != null)
        {
            PromotionUIController.Instance?.clicked_promotion(currentPormotionalIAP);
        }
    }
}
