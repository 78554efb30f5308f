using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Monetization.Interstitial;

/// <summary>
/// The sponsor popup's content: the reward (icon and "x" amount), a watch button that runs the accept action, and a
/// close cross for a player who does not want it. A granted reward flies to its counter (products to the storage)
/// and the popup closes when it lands; a failed advert closes it at once (the main screen shows the notice).
/// </summary>
public sealed class InterstitialAdsPopupInfo : Behaviour, IInterstitialAdsPopupInfo
{
    private static InterstitialAdsPopupInfo? _instance;

    static InterstitialAdsPopupInfo() => Engine.Hosting.EngineRuntime.RegisterReset(() => _instance = null);

    /// <summary>The content of the sponsor popup that is open, or null.</summary>
    public static InterstitialAdsPopupInfo? Instance => _instance != null && !_instance.IsDestroyed && !(_instance.popup?.IsReleased ?? true) ? _instance : null;

    public UIImage img_rewardsIcon = null!;
    public UILabel tmp_amount = null!;
    public UIButton uiBtn_ads = null!;
    public UIButton uiBtn_close = null!;
    public Action? clickedAction;
    public CurrencyAmount currencyAmount = new();
    public ProductType productType = ProductType.None;
    public int productAmount;
    private UIPopup? popup;
    private bool closed;

    /// <summary>Puts the content into every sponsor popup the hub fetches, and the ad-failure close into the main screen's report.</summary>
    public static void Register()
    {
        PopupContentMakers.Register(PopupContentTemplates.InterstitialAds, Build);
        FrameHooks.sponsorPopupShowVFX = () =>
        {
            InterstitialAdsPopupInfo? open = Instance;
            open?.closePopup();
            return open != null;
        };
    }

    private static void Build(UIPopup popup, UIElement body)
    {
        InterstitialAdsPopupInfo content = popup.GameObject.AddComponent<InterstitialAdsPopupInfo>();
        content.popup = popup;
        PopupContentParts.Message(body, "sponsorMsg", new Vector2(520f, 56f));
        UIPanel tile = UIKit.Panel(body, "Reward", new Vector2(260f, 120f), UITheme.Shade(UITheme.PanelBorder, 1.15f), shadow: false);
        tile.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        tile.AnchoredPosition = new Vector2(0f, 86f);
        content.img_rewardsIcon = UIKit.Icon(tile, "Icon", null, 96f);
        content.img_rewardsIcon.SetAnchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        content.img_rewardsIcon.AnchoredPosition = new Vector2(UITheme.SpaceM, 0f);
        content.tmp_amount = UIKit.Text(tile, "Amount", string.Empty, 36f, UITheme.Text, bold: true);
        content.tmp_amount.SetAnchor(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        content.tmp_amount.AnchoredPosition = new Vector2(-UITheme.SpaceM, 0f);
        content.tmp_amount.SizeDelta = new Vector2(120f, 56f);
        content.tmp_amount.Wrap = false;
        UIButton watch = UIKit.PriceButton(body, "Watch", "ui_ad", string.Empty, new Vector2(280f, UITheme.ButtonHeight));
        watch.Label!.LocalizationKey = "watchAd";
        watch.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        watch.AddListener(content.ui_clicked);
        content.uiBtn_ads = watch;
        content.uiBtn_close = PopupContentParts.CloseCross(body.Parent!.Parent!, content.closePopup);
        if (Instance != null)
        {
            Log.Warning("Duplicated Intersititial Ads popup info");
            return;
        }
        _instance = content;
    }

    protected override void Start() => InterstitialController.OnRewardsClaimed += onInterstitialRewardsClaimed;

    protected override void OnDestroy()
    {
        InterstitialController.OnRewardsClaimed -= onInterstitialRewardsClaimed;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    public void updateInfo(CurrencyAmount currentAmount, ProductType productType, int productAmount, Action? confirmAction)
    {
        _instance = this;
        closed = false;
        uiBtn_ads.Interactable = true;
        uiBtn_close.Interactable = true;
        currencyAmount = currentAmount;
        this.productType = productType;
        this.productAmount = productAmount;
        if (productType == ProductType.None)
        {
            img_rewardsIcon.Sprite = UISpriteContainer.Instance?.getCurrencyIcon(currentAmount.type);
            tmp_amount.Text = "x" + currentAmount.amount.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            ProductProfile? profile = ProductsController.Instance?.getProductProfile(productType);
            img_rewardsIcon.Sprite = profile != null && profile.icon.Length > 0 ? profile.icon : "icon_" + productType;
            tmp_amount.Text = "x" + productAmount.ToString(CultureInfo.InvariantCulture);
        }
        clickedAction = confirmAction;
    }

    /// <summary>The watch button: runs the accept action once.</summary>
    public void ui_clicked()
    {
        if (clickedAction == null)
        {
            Log.Warning("May not happen, No target action");
            return;
        }
        uiBtn_ads.Interactable = false;
        uiBtn_close.Interactable = false;
        clickedAction();
    }

    private void onInterstitialRewardsClaimed(CurrencyAmount? currency, ProductType product, int amount) => showVFX();

    /// <summary>Flies the granted reward to its counter and closes the popup when it lands.</summary>
    public void showVFX()
    {
        if (closed)
        {
            return;
        }
        UIController? main = UIController.Instance;
        EffectUIController? effects = EffectUIController.Instance;
        if (productType != ProductType.None)
        {
            Log.Info("Show product vfx");
            if (effects == null || main?.rt_storageIcon == null)
            {
                closePopup();
                return;
            }
            effects.doEff(effects.eff_get, img_rewardsIcon, main.rt_storageIcon, main.go_storageEff, closePopup);
            return;
        }
        Log.Info("Show non product vfx");
        CurrencyType type = currencyAmount.type;
        UIElement? target = main?.getCurrencyRT(type);
        if (effects == null || main == null || target == null || type is not (CurrencyType.Coin or CurrencyType.Diamond or CurrencyType.Key))
        {
            // No counter to fly to: the popup closes at once.
            PopupContentParts.RefreshCounter(main, type);
            closePopup();
            return;
        }
        effects.showGetCurrencyEff(type, img_rewardsIcon, target, main.getCurrencyCollectEff(type), () =>
        {
            PopupContentParts.RefreshCounter(main, type);
            closePopup();
        });
    }

    /// <summary>Reports the popup closed and hides it (once).</summary>
    public void closePopup()
    {
        if (closed)
        {
            return;
        }
        closed = true;
        PopupUIController.Instance?.uiOpen(false);
        popup?.Hide();
    }
}
