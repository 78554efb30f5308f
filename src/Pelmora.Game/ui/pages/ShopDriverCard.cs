/*
 * Shows one driver offer in the shop and keeps the time left of a rented driver running.
 * ShopDriverCard.updateBtn stores the offer, grows or hides its option buttons to match, and then
 * has each shown button draw its own price and line of text. The buttons read the offer back from
 * the card, so it must be stored before they are updated. A tap goes to
 * ShopUIController.clickedDriver, which does the buying. Between rebuilds, tick passes from the
 * card to its visible buttons and rewrites the countdowns.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Economy.Products;
using Dorvik;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>A driver offer's card: the driver's picture and name and one button per purchase option.</summary>
public sealed class ShopDriverCard
{
    /// <summary>
    /// Vertical distance from one option to the next; the button itself gets 6 less, which leaves
    /// the gap between options.
    /// </summary>
    private const float OptionStep = 84f;

    public readonly ShopCard card;
    public readonly List<ShopDriverBuyBtn> list_buybtn = new();
    public DriverPurchase? driverPurchase;
    private readonly ShopUIController _shop;

    /// <summary>
    /// Takes over an already built shop card and hides its own buy button and info line, because
    /// the option buttons take their place.
    /// </summary>
    public ShopDriverCard(ShopUIController shop, ShopCard card)
    {
        _shop = shop;
        this.card = card;
        card.buy.Visible = false;
        card.tmp_info.Visible = false;
    }

    /// <summary>
    /// Falls back to Progress while no offer has been set, so callers need no null check.
    /// </summary>
    public DriverPurchaseType getUnlockType() => driverPurchase?.unlockType ?? DriverPurchaseType.Progress;

    public DriverPurchase? getDriverPurchase() => driverPurchase;

    public void updateBtn(DriverPurchase offer)
    {
        driverPurchase = offer;
        card.buy.Visible = false;
        card.tmp_info.Visible = false;
        // Buttons are created when an offer has more options than any before it; surplus ones are
        // hidden below and used again later.
        while (list_buybtn.Count < offer.options.Count)
        {
            list_buybtn.Add(new ShopDriverBuyBtn(card.root, list_buybtn.Count, OptionTop(offer.options.Count, list_buybtn.Count)));
        }
        for (int i = 0; i < list_buybtn.Count; i++)
        {
            ShopDriverBuyBtn btn = list_buybtn[i];
            btn.root.Visible = i < offer.options.Count;
            if (i < offer.options.Count)
            {
                // Placed again on each update, because the top of a button depends on how many
                // options the current offer has.
                VehiclesPageUIController.At(btn.root, 15f, OptionTop(offer.options.Count, i), 200f, OptionStep - 6f);
                DriverPurchaseOption option = offer.options[i];
                // A reused button still holds the listener of its former offer; without this, one
                // tap would start a purchase for both.
                btn.button.RemoveAllListeners();
                btn.button.AddListener(() => _shop.clickedDriver(offer, option));
                btn.updateBtn(option, this);
            }
        }
        // Offers are named by their ID in the texts of every language (the table's name is only its English one).
        card.tmp_amount.LocalizationKey = offer.ID;
        card.tmp_amount.FontSize = UITheme.BodySize + 2f;
        card.img_icon.Sprite = offer.icon;
    }

    /// <summary>
    /// Stacks the options against the card's lower edge. With two options, the first starts at
    /// CardSize.Y - 178 and the second at CardSize.Y - 94; with a single option it starts at
    /// CardSize.Y - 94.
    /// </summary>
    private static float OptionTop(int count, int index) => ShopUIController.CardSize.Y - 10f - (count - index) * OptionStep;

    internal void tick()
    {
        foreach (ShopDriverBuyBtn btn in list_buybtn)
        {
            if (btn.root.Visible)
            {
                btn.tick(this);
            }
        }
    }
}

/// <summary>One purchase option of a driver card: the price (or the ad badge) and a line under it.</summary>
public sealed class ShopDriverBuyBtn
{
    public readonly UIElement root;
    public readonly UIButton button;
    public readonly UILabel tmp_time;
    public readonly UIImage go_ads;
    public DriverPurchaseOption? option;
    /// <summary>
    /// True while the button shows a running countdown. countdown sets it; updateBtn and tick clear
    /// it, and tick does nothing without it.
    /// </summary>
    public bool isActived;

    public ShopDriverBuyBtn(UIElement parent, int index, float top)
    {
        root = VehiclesPageUIController.At(UIElement.Create<UIElement>("Option_" + index.ToString(CultureInfo.InvariantCulture), parent), 15f, top, 200f, 78f);
        button = VehiclesPageUIController.At(UIKit.PriceButton(root, "Buy", "spr_diamonds", string.Empty, new Vector2(200f, 50f)), 0f, 0f, 200f, 50f);
        go_ads = UIKit.Icon(button, "Ad", "ui_ad", 32f);
        go_ads.SetAnchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        tmp_time = VehiclesPageUIController.At(UIKit.Text(root, "Time", string.Empty, UITheme.SmallSize, UITheme.TextMuted), 0f, 52f, 200f, 24f);
        tmp_time.Wrap = false;
        tmp_time.MinFontSize = UITheme.MinTextSize;
    }

    /// <summary>
    /// Searches the button's children on each use and throws if none is named "Icon"; the ad badge
    /// is named "Ad", so it is not picked up.
    /// </summary>
    private UIImage priceIcon => (UIImage)button.Children.First(c => c.Name == "Icon");

    private void text(string key, string value)
    {
        tmp_time.LocalizationKey = key;
        tmp_time.SetVariable("value0", value);
    }

    /// <summary>
    /// Draws either the ad badge with no caption or an amount with an optional icon. The caption is
    /// centred last, because its place depends on whether the icon ended up visible.
    /// </summary>
    private void price(bool ad, string amount, string? icon)
    {
        go_ads.Visible = ad;
        priceIcon.Visible = !ad && icon != null;
        priceIcon.Sprite = icon;
        button.Label!.Text = ad ? string.Empty : amount;
        ShopCard.CenterCaption(button, priceIcon.Visible);
    }

    /// <summary>
    /// Resets the button first, since it may have shown another option, then draws the currency
    /// price and lets a product price overwrite it. The line below shows a countdown, a rental time
    /// or a required level, depending on the offer's unlock type.
    /// </summary>
    public void updateBtn(DriverPurchaseOption o, ShopDriverCard card)
    {
        option = o;
        isActived = false;
        button.Interactable = true;
        text("empty", string.Empty);
        DriversController? drivers = DriversController.Instance;
        DriverPurchaseType unlock = card.getUnlockType();
        string id = card.driverPurchase!.ID;
        bool active = drivers?.isDriverActivated(id) ?? false;
        int playerLv = GameController.Instance?.playerLv ?? 0;
        switch (o.price_currency.type)
        {
            case CurrencyType.Diamond:
                price(false, o.price_currency.amount.ToString(CultureInfo.InvariantCulture), UISpriteContainer.Instance?.getCurrencyIcon(CurrencyType.Diamond) ?? "spr_diamonds");
                if (unlock == DriverPurchaseType.Diamond)
                {
                    // An active rental shows its time left and blocks buying; otherwise the rental
                    // time is shown. DurationText gives null for negative hours, and the line then
                    // stays empty from the reset above.
                    if (active)
                    {
                        countdown(id);
                    }
                    else if (ShopUIController.DurationText(o.time_hrs) is { } d)
                    {
                        text("empty", d);
                    }
                }
                else if (unlock == DriverPurchaseType.Progress)
                {
                    levelRule(o, playerLv);
                }
                break;
            case CurrencyType.AD:
                price(true, string.Empty, null);
                if (unlock == DriverPurchaseType.Ad)
                {
                    if (active)
                    {
                        countdown(id);
                    }
                    else if (ShopUIController.DurationText(o.time_hrs) is { } d)
                    {
                        text("empty", d);
                    }
                }
                break;
            default:
                Pelmora.Engine.Diagnostics.Log.Warning("Error - wont happen, buy driver not using diamond or ads, using: " + o.price_currency.type);
                price(false, o.price_currency.amount.ToString(CultureInfo.InvariantCulture), UISpriteContainer.Instance?.getCurrencyIcon(o.price_currency.type));
                break;
        }
        // Runs after the currency switch on purpose: an option with a product price shows that
        // product's amount and icon instead of the currency's.
        if (o.price_product.product != ProductType.None)
        {
            price(false, o.price_product.amount.ToString(CultureInfo.InvariantCulture), ProductsController.Instance?.getProductProfile(o.price_product.product)?.icon);
            if (unlock == DriverPurchaseType.Progress)
            {
                levelRule(o, playerLv);
            }
            else if (!isActived)
            {
                text("empty", string.Empty);
            }
        }
    }

    /// <summary>
    /// Shows the level the option needs and enables the button from that level on: with lv 10, a
    /// player at level 9 cannot tap it and one at level 10 can.
    /// </summary>
    private void levelRule(DriverPurchaseOption o, int playerLv)
    {
        text("unlockByLv", o.lv.ToString(CultureInfo.InvariantCulture));
        button.Interactable = playerLv >= o.lv;
    }

    /// <summary>
    /// Marks the button as active and locks it before looking up the expiry, so it stays locked
    /// even when there is no controller to ask.
    /// </summary>
    private void countdown(string id)
    {
        isActived = true;
        button.Interactable = false;
        DriversController? drivers = DriversController.Instance;
        if (drivers == null)
        {
            return;
        }
        // Clamped at zero so that a passed expiry never gives a negative time; the cast below
        // drops fractions, so 59.9 seconds shows as 59.
        double seconds = Math.Max(0.0, (drivers.getPurchaseData(id).expiry - Utils.GetLocalDateTime()).TotalSeconds);
        tmp_time.LocalizationKey = "empty";
        UIController.writeTime((int)seconds, tmp_time, null, true);
    }

    internal void tick(ShopDriverCard card)
    {
        if (!isActived || card.driverPurchase == null)
        {
            return;
        }
        // Once the driver is no longer activated, the flag is dropped and later ticks return
        // early.
        if (!(DriversController.Instance?.isDriverActivated(card.driverPurchase.ID) ?? false))
        {
            isActived = false;
            return;
        }
        countdown(card.driverPurchase.ID);
    }
}
