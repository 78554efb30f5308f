/*
 * Presents a timed offer with its contents, prices and countdown, and closes itself when no
 * remaining time is reported. Build creates the layout once and publishes the content as Instance;
 * updateInfo then fills it and must run before the countdown means anything. Two named timers
 * drive it afterwards: a tick each second through updateTime, and a retry through reloadPage while
 * the store product is missing. Both depend on the closed flag, which closePopup sets and
 * updateInfo clears.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Monetization.Promotion;

/// <summary>
/// The offer popup's content: a banner with the package's contents and its discount, the store price beside the
/// struck regular price, and the "Offer Ends: " countdown. The hub's buy button starts the purchase and its cross
/// closes; when the offer runs out the buy button greys and the popup closes.
/// </summary>
public sealed class PromotionPopupInfo : Behaviour, IPromotionPopupInfo
{
    public const string TickName = "updateTime";
    public const string ReloadName = "reloadPage";
    public const string EndsPrefix = "Offer Ends: ";
    /// <summary>
    /// The number of item slots on the banner; a package with more entries shows its first four.
    /// </summary>
    public const int MaxItems = 4;

    /// <summary>
    /// Shared by all popups of this kind: Build and updateInfo claim it, and OnDestroy or an engine
    /// reset clears it.
    /// </summary>
    private static PromotionPopupInfo? _instance;

    /// <summary>
    /// Static fields outlive the scene objects, so the reset hook drops the reference to content
    /// from an earlier run.
    /// </summary>
    static PromotionPopupInfo() => EngineRuntime.RegisterReset(() => _instance = null);

    /// <summary>The content of the offer popup that is open, or null.</summary>
    public static PromotionPopupInfo? Instance => _instance != null && !_instance.IsDestroyed && !(_instance.popup?.IsReleased ?? true) ? _instance : null;

    public UILabel tmp_time = null!, tmp_price = null!, tmp_orgPrice = null!, tmp_discount = null!;
    public UIImage img_banner = null!;
    public UIPanel go_strike = null!;
    public UIButton? uiBtn_confirm;
    public PromotionalIAP? currentPromotion;
    public List<UIIconCount> list_items = new();
    private UIPopup? popup;
    private bool closed;

    public static void Register() => PopupContentMakers.Register(PopupContentTemplates.Promotion, Build);

    private static void Build(UIPopup popup, UIElement body)
    {
        PromotionPopupInfo content = popup.GameObject.AddComponent<PromotionPopupInfo>();
        content.popup = popup;
        // Takes the popup's first button as the buy button; with no buttons it stays null and
        // enableBuyBtn does nothing.
        content.uiBtn_confirm = popup.Buttons.Count > 0 ? popup.Buttons[0] : null;
        UIPanel banner = UIKit.Panel(body, "Banner", new Vector2(700f, 200f), new Engine.Rendering.Color(255, 226, 160), shadow: false);
        banner.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        banner.BorderColor = UITheme.Warning;
        banner.BorderWidth = 2f;
        content.img_banner = UIKit.Icon(banner, "Picture", null, 170f);
        content.img_banner.SetAnchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        content.img_banner.AnchoredPosition = new Vector2(UITheme.SpaceL, 0f);
        UIElement items = UIElement.Create<UIElement>("Items", banner);
        items.SetAnchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        items.AnchoredPosition = new Vector2(220f, 0f);
        items.SizeDelta = new Vector2(440f, 150f);
        for (int i = 0; i < MaxItems; i++)
        {
            UIIconCount item = UIKit.IconCount(items, "Item_" + i.ToString(CultureInfo.InvariantCulture), null, string.Empty, new Vector2(210f, 60f));
            item.Root.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
            // Places the slots in two columns and two rows by remainder and whole division: slots
            // 0 to 3 land at (0, 8), (225, 8), (0, 88) and (225, 88).
            item.Root.AnchoredPosition = new Vector2(i % 2 * 225f, i / 2 * 80f + 8f);
            content.list_items.Add(item);
        }
        UIPanel ribbon = UIPanel.Create(banner, "Discount", UITheme.Badge);
        ribbon.BlocksPointer = false;
        ribbon.CornerRadius = UITheme.SmallRadius;
        ribbon.SetAnchor(new Vector2(1f, 0f), new Vector2(1f, 0.5f));
        ribbon.AnchoredPosition = new Vector2(-UITheme.SpaceM, 0f);
        ribbon.SizeDelta = new Vector2(210f, 36f);
        content.tmp_discount = UIKit.Text(ribbon, "Text", string.Empty, UITheme.BodySize, UITheme.TextLight, bold: true);
        content.tmp_discount.Stretch();
        content.tmp_discount.Wrap = false;
        content.tmp_discount.LocalizationKey = "percentOff";
        content.tmp_orgPrice = UIKit.Text(body, "RegularPrice", string.Empty, 24f, UITheme.TextMuted, bold: true);
        content.tmp_orgPrice.SetAnchor(new Vector2(0.5f, 0f), new Vector2(1f, 0f));
        content.tmp_orgPrice.AnchoredPosition = new Vector2(-20f, 222f);
        content.tmp_orgPrice.SizeDelta = new Vector2(200f, 44f);
        content.tmp_orgPrice.Alignment = TextAlign.Right;
        content.tmp_orgPrice.Wrap = false;
        // A child of the regular price, pinned to its right edge because that text is
        // right-aligned. Its width stays 0 until updateInfo knows the text.
        content.go_strike = UIPanel.Create(content.tmp_orgPrice, "Strike", UITheme.Danger);
        content.go_strike.BlocksPointer = false;
        content.go_strike.SetAnchor(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        content.go_strike.SizeDelta = new Vector2(0f, 3f);
        content.tmp_price = UIKit.Text(body, "Price", string.Empty, 38f, UITheme.Shade(UITheme.Positive, 0.8f), bold: true);
        content.tmp_price.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0f, 0f));
        content.tmp_price.AnchoredPosition = new Vector2(20f, 216f);
        content.tmp_price.SizeDelta = new Vector2(240f, 52f);
        content.tmp_price.Alignment = TextAlign.Left;
        content.tmp_price.Wrap = false;
        content.tmp_time = UIKit.Text(body, "Time", string.Empty, UITheme.BodySize, UITheme.Text, bold: true);
        content.tmp_time.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        content.tmp_time.AnchoredPosition = new Vector2(0f, 284f);
        content.tmp_time.SizeDelta = new Vector2(600f, 32f);
        content.tmp_time.Wrap = false;
        // The countdown goes into the localized "Offer Ends: " text.
        content.tmp_time.LocalizationKey = "offerEnds";
        content.tmp_time.SetVariable("value0", string.Empty);
        _instance = content;
    }

    protected override void OnDestroy()
    {
        // Content destroyed late must not clear the reference when a newer popup has already
        // claimed it.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>Fills the popup for an offer and starts its countdown.</summary>
    public void updateInfo(PromotionalIAP iap)
    {
        _instance = this;
        // Must be cleared before updateTime runs below, which would otherwise take the popup for
        // closed and only stop the countdown.
        closed = false;
        // A refill can come while both timers are pending, as from reloadPage; cancelling them
        // first keeps a second tick from running beside the old one.
        stopCountdown();
        CancelInvoke(ReloadName);
        currentPromotion = iap;
        string price = string.Empty;
        string orgPrice = string.Empty;
        IAPController? store = IAPController.Instance;
        // Null both when the store controller is absent and when it does not hold the product;
        // either way the popup opens without prices.
        StoreProduct? product = store != null && store.hasStoreKitProduct(iap.productID_android) ? store.getStoreKitProduct(iap.productID_android) : null;
        if (product != null)
        {
            Log.Info("IAP store kit is not null");
            price = product.localizedPriceString;
            // The regular price is the store price of a second, shadow product. If that is missing
            // the text stays empty and the strike is hidden.
            if (store!.hasStoreKitProduct(iap.productID_shadow_android))
            {
                orgPrice = store.getStoreKitProduct(iap.productID_shadow_android)?.localizedPriceString ?? string.Empty;
            }
        }
        else
        {
            Log.Info("$$$$IAP store kit is null");
            // Tries the whole fill again in a second, and again after that, until the product is
            // found or the popup closes.
            Invoke(ReloadName, reloadPage, 1f);
        }
        PromotionUIProfile? profile = PromotionUIController.Instance?.getPromotionUIProfile(iap.productID_android);
        img_banner.Sprite = profile?.spr_banner;
        tmp_price.Text = price;
        tmp_orgPrice.Text = orgPrice;
        // The line through the regular price spans its text.
        go_strike.Visible = orgPrice.Length > 0;
        // Estimates the text width as 0.55 of the font size per character plus 4, limited to the
        // label's width. Six characters at size 24 give 6 * 24 * 0.55 + 4 = 83.2, while fifteen
        // would give 202 and are cut to 200.
        go_strike.SizeDelta = new Vector2(Math.Min(tmp_orgPrice.SizeDelta.X, orgPrice.Length * tmp_orgPrice.FontSize * 0.55f + 4f), 3f);
        tmp_discount.SetVariable("value0", iap.offPercentage.ToString(CultureInfo.InvariantCulture));
        fillItems(iap);
        // Called directly so the time and the buy button are right at once, as the repeat first
        // fires a second later.
        updateTime();
        // Starts even if the call above has just closed the popup; the first tick then finds it
        // closed and cancels the repeat.
        InvokeRepeating(TickName, updateTime, 1f, 1f);
    }

    // What the package holds, as on the banner: vehicles, then currencies, then fragments.
    private void fillItems(PromotionalIAP iap)
    {
        List<PromotionPackageItem> entries = PromotionPackageItems.Of(iap);
        // Runs over the slots rather than the entries, so unused slots are hidden and surplus
        // entries are left out.
        for (int i = 0; i < list_items.Count; i++)
        {
            bool shown = i < entries.Count;
            list_items[i].Root.Visible = shown;
            if (shown)
            {
                string amount = entries[i].Amount.ToString(CultureInfo.InvariantCulture);
                list_items[i].Icon.Sprite = entries[i].Sprite;
                list_items[i].Count.Text = entries[i].Type == PromotionPurchaseType.Vehicle ? "x" + amount : amount;
            }
        }
    }

    /// <summary>
    /// The retry timer's target. The check keeps a late call from refilling and reviving a popup
    /// that has closed.
    /// </summary>
    public void reloadPage()
    {
        if (currentPromotion != null && !closed)
        {
            updateInfo(currentPromotion);
        }
    }

    /// <summary>One tick: the whole seconds left behind "Offer Ends: "; with none left the buy button greys and the popup closes.</summary>
    public void updateTime()
    {
        if (currentPromotion == null || closed)
        {
            stopCountdown();
            return;
        }
        TimeSpan? remaining = PromotionalIAPController.Instance?.getRemainingTime(currentPromotion.productID_android);
        // Null when the lookup reports no time or there is no PromotionalIAPController; both end
        // the offer here.
        if (remaining == null)
        {
            enableBuyBtn(false);
            closePopup();
            return;
        }
        enableBuyBtn(true);
        // Drops the fraction, so 59.9 seconds show as 59. A value of 0 is still displayed with the
        // button on, because only a null closes the popup.
        int seconds = (int)remaining.Value.TotalSeconds;
        // Without a UIController the static writer fills the label with the same arguments.
        if (UIController.Instance is { } main)
        {
            main.updateTime(seconds, tmp_time, EndsPrefix, true);
        }
        else
        {
            UIController.writeTime(seconds, tmp_time, EndsPrefix, true);
        }
    }

    /// <summary>
    /// Cancels the tick alone; a pending price retry keeps running and is cancelled separately by
    /// updateInfo and closePopup.
    /// </summary>
    public void stopCountdown() => CancelInvoke(TickName);

    public void disableInvoke() => stopCountdown();

    public void enableBuyBtn(bool on)
    {
        if (uiBtn_confirm != null)
        {
            uiBtn_confirm.Interactable = on;
        }
    }

    /// <summary>Stops the countdown and closes the popup (reported closed).</summary>
    public void closePopup()
    {
        if (closed)
        {
            return;
        }
        // Set first, so a call that comes back in while the popup is closing ends at the check
        // above.
        closed = true;
        stopCountdown();
        CancelInvoke(ReloadName);
        PopupContentParts.CloseOwnPopup(popup);
    }
}
