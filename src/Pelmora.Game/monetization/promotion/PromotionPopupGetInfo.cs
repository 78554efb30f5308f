/*
 * Shows what a bought package gave, then sends the items off to their counters; nothing is granted
 * here. Build lays out an empty popup, and updateInfo fills it from PromotionPackageItems.Of,
 * taking tiles from a pool through next and spreading them around the centre. The confirm button
 * leads through ui_clicked either to showVFX or straight to closePopup. Several flights may land
 * and each asks to close, so a flag cleared by updateInfo lets only the first request of a fill
 * act.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Monetization.Promotion;

/// <summary>One granted item of a bought package: its icon, amount and rank stars.</summary>
public sealed class PromotionGetIndicator
{
    /// <summary>
    /// Matches the highest star count PromotionPackageItems gives, 2 for an SR vehicle; a larger
    /// count would be clamped in enableStar.
    /// </summary>
    public const int Stars = 2;

    public required UIPanel root { get; init; }

    public required UIImage img_icon { get; init; }

    public required UILabel tmp_amount { get; init; }

    public required List<UIImage> list_star { get; init; }

    /// <summary>
    /// Set at each fill and read by showVFX to choose the flight and the counter to refresh.
    /// </summary>
    public PromotionPurchaseType type = PromotionPurchaseType.None;

    /// <summary>
    /// Builds an empty tile. The amount and the stars occupy the same spot at the bottom, so a fill
    /// must use only one of them: updateInfo blanks the amount for vehicles, and other kinds come
    /// with 0 stars.
    /// </summary>
    public static PromotionGetIndicator Create(UIElement parent, int index)
    {
        UIPanel tile = UIKit.Panel(parent, "Item_" + index.ToString(CultureInfo.InvariantCulture), new Vector2(130f, 150f), UITheme.Shade(UITheme.PanelBorder, 1.15f), shadow: false);
        tile.SetAnchor(new Vector2(0.5f, 0.5f));
        UIImage icon = UIKit.Icon(tile, "Icon", null, 84f);
        icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        icon.AnchoredPosition = new Vector2(0f, 14f);
        UILabel amount = UIKit.Text(tile, "Amount", string.Empty, 24f, UITheme.Text, bold: true);
        amount.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        amount.AnchoredPosition = new Vector2(0f, -10f);
        amount.SizeDelta = new Vector2(120f, 32f);
        amount.Wrap = false;
        var stars = new List<UIImage>();
        for (int i = 0; i < Stars; i++)
        {
            UIImage star = UIKit.Icon(tile, "Star_" + i.ToString(CultureInfo.InvariantCulture), "ui_star", 30f);
            star.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            star.AnchoredPosition = new Vector2((i - (Stars - 1) / 2f) * 32f, -10f);
            star.Visible = false;
            stars.Add(star);
        }
        return new PromotionGetIndicator { root = tile, img_icon = icon, tmp_amount = amount, list_star = stars };
    }

    /// <summary>Shows the first <paramref name="num"/> stars and hides the rest.</summary>
    public void enableStar(int num)
    {
        // The clamp turns a negative count into 0 and one above the tile's stars into all of them.
        int shown = Math.Clamp(num, 0, list_star.Count);
        for (int i = 0; i < list_star.Count; i++)
        {
            list_star[i].Visible = i < shown;
            // Centres on the stars shown rather than on all of them: one star sits at x 0, two at
            // -16 and 16.
            list_star[i].AnchoredPosition = new Vector2((i - (shown - 1) / 2f) * 32f, -10f);
        }
    }
}

/// <summary>
/// The bought-package popup's content: one item per vehicle, currency and fragment granted, in that order. Its
/// confirm flies coins, diamonds and vehicles to their counters in the city view and the popup closes when the first
/// lands; with nothing to fly (or outside the city view) it closes at once.
/// </summary>
public sealed class PromotionPopupGetInfo : Behaviour, IPromotionPopupGetInfo
{
    public const float ItemStep = 145f;

    public UIElement t_promotionList = null!;
    public UIButton uiBtn_confirm = null!;
    public PromotionalIAP? currentPromotion;
    public List<PromotionGetIndicator> list_promotionIndicator = new();
    /// <summary>
    /// Every tile created for this popup, kept across fills; list_promotionIndicator is the leading
    /// part of it that the current fill uses.
    /// </summary>
    private readonly List<PromotionGetIndicator> made = new();
    private UIPopup? popup;
    /// <summary>
    /// Set by the first close and cleared by updateInfo, so a popup filled again can close again.
    /// </summary>
    private bool closed;

    public static void Register() => PopupContentMakers.Register(PopupContentTemplates.PromotionGet, Build);

    /// <summary>
    /// Creates the layout without any tiles; they appear only when updateInfo asks next for them.
    /// </summary>
    private static void Build(UIPopup popup, UIElement body)
    {
        PromotionPopupGetInfo content = popup.GameObject.AddComponent<PromotionPopupGetInfo>();
        content.popup = popup;
        PopupContentParts.Message(body, "promotionGetMsg", new Vector2(600f, 48f));
        UIElement list = UIElement.Create<UIElement>("Items", body);
        list.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        list.AnchoredPosition = new Vector2(0f, 80f);
        list.SizeDelta = new Vector2(640f, 170f);
        content.t_promotionList = list;
        UIButton confirm = UIKit.KeyButton(body, "Confirm", "collect", new Vector2(220f, UITheme.ButtonHeight), ButtonStyle.Positive);
        confirm.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        confirm.AddListener(content.ui_clicked);
        content.uiBtn_confirm = confirm;
    }

    /// <summary>Lists what the offer granted: vehicles (with rank stars), currencies, fragments.</summary>
    public void updateInfo(PromotionalIAP iap)
    {
        closed = false;
        uiBtn_confirm.Interactable = true;
        currentPromotion = iap;
        // Starting with an empty list makes next hand out the pooled tiles again from the first
        // one.
        list_promotionIndicator = new List<PromotionGetIndicator>();
        foreach (PromotionPackageItem granted in PromotionPackageItems.Of(iap))
        {
            PromotionGetIndicator item = next();
            item.img_icon.Sprite = granted.Sprite;
            // A vehicle shows its rank stars instead of an amount.
            item.tmp_amount.Text = granted.Type == PromotionPurchaseType.Vehicle ? string.Empty : granted.Amount.ToString(CultureInfo.InvariantCulture);
            item.enableStar(granted.Stars);
            item.type = granted.Type;
        }
        // Runs over the whole pool, not just the tiles in use, so those left from a longer earlier
        // fill are hidden.
        for (int i = 0; i < made.Count; i++)
        {
            PromotionGetIndicator item = made[i];
            item.root.Visible = i < list_promotionIndicator.Count;
            // Centres the row on x 0: three items sit at -145, 0 and 145, two at -72.5 and 72.5.
            item.root.AnchoredPosition = new Vector2((i - (list_promotionIndicator.Count - 1) / 2f) * ItemStep, 0f);
        }
    }

    /// <summary>
    /// The number of tiles already in use is the index of the next one, and a tile is created only
    /// when the pool has run out. After a fill of three, a fill of two reuses tiles 0 and 1, and a
    /// fill of four creates one more.
    /// </summary>
    private PromotionGetIndicator next()
    {
        if (list_promotionIndicator.Count == made.Count)
        {
            made.Add(PromotionGetIndicator.Create(t_promotionList, made.Count));
        }
        PromotionGetIndicator item = made[list_promotionIndicator.Count];
        list_promotionIndicator.Add(item);
        return item;
    }

    /// <summary>The confirm button: the flights in the city view, else a plain close.</summary>
    public void ui_clicked()
    {
        // Stays off until the next updateInfo, so a second press cannot start the flights again
        // while the first are in the air.
        uiBtn_confirm.Interactable = false;
        // Without a UIController the state counts as None, which takes the plain close.
        if ((UIController.Instance?.currentState ?? SceneState.None) == SceneState.Game)
        {
            showVFX();
        }
        else
        {
            closePopup();
        }
    }

    /// <summary>Flies coins, diamonds and vehicles to their counters; the first landing closes the popup, nothing to fly closes it now.</summary>
    public void showVFX()
    {
        UIController? main = UIController.Instance;
        EffectUIController? effects = EffectUIController.Instance;
        bool any = false;
        foreach (PromotionGetIndicator item in list_promotionIndicator)
        {
            // Stays null for vehicles, fragments and other kinds, and when there is no
            // UIController; the calls below then skip it.
            Action? refresh = item.type switch
            {
                PromotionPurchaseType.Coins => main == null ? null : main.updateCoins,
                PromotionPurchaseType.Diamonds => main == null ? null : main.updateDiamonds,
                _ => null,
            };
            // Each item has its own callback, so every landing refreshes its own counter even
            // after the first one has closed the popup.
            Action landed = () =>
            {
                refresh?.Invoke();
                closePopup();
            };
            switch (item.type)
            {
                case PromotionPurchaseType.Coins or PromotionPurchaseType.Diamonds:
                    CurrencyType type = item.type == PromotionPurchaseType.Coins ? CurrencyType.Coin : CurrencyType.Diamond;
                    UIElement? target = main?.getCurrencyRT(type);
                    // With no effects controller or no counter to fly to, the counter is refreshed
                    // at once and the item does not count as a flight.
                    if (effects == null || target == null)
                    {
                        refresh?.Invoke();
                        continue;
                    }
                    any = true;
                    effects.showGetCurrencyEff(type, item.img_icon, target, main!.getCurrencyCollectEff(type), landed);
                    break;
                case PromotionPurchaseType.Vehicle:
                    // Vehicles have no counter to refresh here, so one that cannot fly is simply
                    // passed over.
                    if (effects == null || main?.rt_vehicleIcon == null)
                    {
                        continue;
                    }
                    any = true;
                    effects.showGetEff(item.img_icon, main.rt_vehicleIcon, main.go_vehicleEff, landed);
                    break;
            }
        }
        // Also reached when flights were wanted but none could start, since only started ones set
        // the flag.
        if (!any)
        {
            // Nothing flies (fragments only): nothing would land to close the popup.
            closePopup();
        }
    }

    /// <summary>Hides the popup and reports it closed (once per fill).</summary>
    public void closePopup()
    {
        if (closed)
        {
            return;
        }
        // Set before the popup is asked to close, so a call arriving during the closing returns at
        // the check above.
        closed = true;
        if (PopupContentParts.CloseOwnPopup(popup))
        {
            Log.Info("Promotion package popup closed");
        }
    }
}
