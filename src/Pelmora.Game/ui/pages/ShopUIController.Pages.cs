/*
 * Builds the cards of the shop's six pages and carries out what a tap on them starts. Each update
 * method fetches its offers from a controller, reuses or adds cards, fills them and sizes the
 * list. For all pages but the drivers', _cardItem links a card to its current offer, and the tap
 * handlers look the offer up there. A buy method checks the price, then either starts the purchase
 * and refreshes the page, or shows a popup that explains the shortage. Two countdown methods
 * rewrite the remaining times of rented drivers and used-up fragment packs between rebuilds.
 */
using System.Globalization;
using System.Numerics;
using Dorvik;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Monetization;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>The six pages' cards: each page's rebuild and the buy road its cards start.</summary>
public sealed partial class ShopUIController
{
    /// <summary>
    /// Card pools, one per page. They grow and never shrink, so a list can hold more cards than the
    /// page has offers; loops that fill cards must run over the offers, not over the pool.
    /// </summary>
    public readonly List<ShopCard> list_dailyBtn = new(), list_coinBtn = new(), list_drawBtn = new(), list_fragBtn = new(), list_diamondBtn = new();
    public readonly List<ShopDriverCard> list_driverBtn = new();

    /// <summary>The diamond page's cards, one per product of the platform's purchase list, by its index.</summary>
    public int diamondCardCount = 6;

    /// <summary>
    /// The offer each card shows now. Tap listeners are attached once, when a card is created, so
    /// they must read the offer from here at tap time instead of capturing it. The pages share the
    /// map, and the type to cast to follows from the page the card belongs to.
    /// </summary>
    private readonly Dictionary<ShopCard, object> _cardItem = new();

    /// <summary>
    /// Prefers the sprite container's icon and falls back to a fixed name when the container is
    /// absent or gives null; other currencies then have no icon.
    /// </summary>
    private static string? currencyIcon(CurrencyType type) => UISpriteContainer.Instance?.getCurrencyIcon(type) ?? type switch
    {
        CurrencyType.Coin => "spr_coins",
        CurrencyType.Diamond => "spr_diamonds",
        CurrencyType.Key => "spr_keys",
        _ => null,
    };

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static PopupUIController? Popups => PopupUIController.Instance;

    /// <summary>Grows a page's pool to <paramref name="count"/> cards, shows the first ones and hides the rest.</summary>
    private List<ShopCard> pool(ShopPageType page, List<ShopCard> cards, int count, Action<ShopCard> onTap)
    {
        UIElement content = lists[page].Content;
        while (cards.Count < count)
        {
            ShopCard card = NewCard(content, "Card_" + cards.Count);
            // A pooled card keeps the place of its index, so it is positioned just once, at
            // creation.
            placeCard(page, card.root, cards.Count);
            // A card keeps the onTap of the call that created it; the one passed by later calls is
            // ignored for existing cards. Handlers must therefore not depend on values of a single
            // rebuild.
            card.buy.AddListener(() => onTap(card));
            cards.Add(card);
        }
        for (int i = 0; i < cards.Count; i++)
        {
            cards[i].root.Visible = i < count;
        }
        return cards;
    }

    /// <summary>
    /// Drops repeated items, keeping the first and the order. For classes, a repeat means the same
    /// object: one object listed twice is dropped the second time, while two objects with equal
    /// keys both stay. The key serves only the warning text.
    /// </summary>
    private static List<T> distinct<T>(IEnumerable<T> items, Func<T, string> key, string warning)
    {
        // The reference comparer converts to a comparer of T when T is a reference type; for value
        // types the cast gives null and the default equality is used.
        var seen = new HashSet<T>(ReferenceEqualityComparer.Instance as IEqualityComparer<T> ?? EqualityComparer<T>.Default);
        var list = new List<T>();
        foreach (T item in items)
        {
            if (!seen.Add(item))
            {
                Log.Warning(warning + key(item));
                continue;
            }
            list.Add(item);
        }
        return list;
    }

    // ---- coins: currency conversions ----

    public void updateCoinPage(bool withAnimation)
    {
        // Without a shop controller the list is empty, and the pool hides all the cards instead of
        // failing.
        List<CurrencyConversion> items = distinct(ShopController.Instance?.getAllCurrencyConversion().Values ?? Enumerable.Empty<CurrencyConversion>(),
            c => c.tier, "Duplicated currency conversion: ");
        List<ShopCard> cards = pool(ShopPageType.Coins, list_coinBtn, items.Count, card => convertCoin((CurrencyConversion)_cardItem[card]));
        for (int i = 0; i < items.Count; i++)
        {
            CurrencyConversion c = items[i];
            ShopCard card = cards[i];
            _cardItem[card] = c;
            card.img_icon.Sprite = c.icon;
            card.tmp_amount.Text = Num(c.to.amount);
            card.tmp_info.Text = string.Empty;
            card.setPrice(c.from.type, Num(c.from.amount), currencyIcon);
            // Locked while a conversion of this tier is still pending, so a second tap cannot
            // start it again.
            card.buy.Interactable = !(ShopController.Instance?.isConversionPending(c.tier) ?? false);
        }
        sizeList(ShopPageType.Coins, items.Count, withAnimation);
    }

    /// <summary>
    /// Checks the balance first: too little leads to a popup with the price in red and a way to the
    /// diamond page. Otherwise the shop controller converts, and its two callbacks bring the page
    /// up to date on success or failure.
    /// </summary>
    public void convertCoin(CurrencyConversion c)
    {
        ShopController? shop = ShopController.Instance;
        GameController? game = GameController.Instance;
        if (shop == null || game == null)
        {
            return;
        }
        if (!game.hasEnoughCurrency(c.from.amount, c.from.type))
        {
            Popups?.showPopupCurrencyDoubleBtn("notEnough", currencyIcon(c.from.type), "<#FF0000>" + Num(c.from.amount) + "</color>", "shop", redirectToDiamond, null);
            warning();
            return;
        }
        shop.convertCurrency(c.tier, () =>
        {
            // The counter of the currency paid is refreshed at once, while the one received waits
            // for the popup's callback.
            refreshCounter(c.from.type);
            UIElement? target = getEffTargetPos(c.to.type);
            if (target != null)
            {
                Popups?.showPopupGetCurrency("congrat", Num(c.to.amount), c.to.type, target, getEffGameObject(c.to.type), () => refreshCounter(c.to.type));
            }
            updateCoinPage(false);
        }, () => updateCoinPage(false));
        // Rebuilds right after the request, without waiting for its callbacks, so that a pending
        // conversion shows as a locked button.
        updateCoinPage(false);
    }

    // ---- diamonds: the store's products ----

    public void updateDiamondPage(bool withAnimation)
    {
        List<ShopCard> cards = pool(ShopPageType.Diamonds, list_diamondBtn, diamondCardCount, card =>
        {
            // A card whose index has no store product has no entry in the map, so a tap on it is
            // ignored rather than failing on the lookup.
            if (_cardItem.TryGetValue(card, out object? info))
            {
                clickedIAP(((InAppPurchaseInfo)info).productIdentifier);
            }
        });
        for (int i = 0; i < cards.Count; i++)
        {
            ShopCard card = cards[i];
            InAppPurchaseInfo? info = PlatformSettings.GetInAppPurchaseInfoByIndex(i);
            if (info == null)
            {
                // The pool has just made this card visible, so it is hidden again, and its old
                // entry is removed so that it cannot sell the product it showed before.
                card.root.Visible = false;
                _cardItem.Remove(card);
                Log.Warning("No Target Index IAP: " + Num(i));
                continue;
            }
            _cardItem[card] = info;
            // Pictures are numbered from 1 and stop at 6: the first card uses 1, the sixth uses 6,
            // and a seventh would use 6 again.
            card.img_icon.Sprite = "icon_diamonds_" + Num(Math.Min(i + 1, 6));
            card.tmp_amount.Text = Num(info.amount);
            card.tmp_info.Text = string.Empty;
            card.img_priceIcon.Visible = false;
            card.go_ads.Visible = false;
            // The price text comes from the store in the player's local form and stays empty when
            // the store product is not available.
            card.tmp_priceAmount.Text = IAPController.Instance?.getStoreKitProduct(info.productIdentifier)?.localizedPriceString ?? string.Empty;
            card.centerCaption(false);
        }
        sizeList(ShopPageType.Diamonds, cards.Count, withAnimation);
        // Set after sizeList so that this width is the one that stays: 250 per card plus 20, so
        // six cards give 1520.
        lists[ShopPageType.Diamonds].Content.SizeDelta = new Vector2(cards.Count * 250f + 20f, ListHeight(ShopPageType.Coins));
    }

    /// <summary>
    /// Tells the listeners first, then starts the purchase and shows the connecting popup. The
    /// outcome is not handled here.
    /// </summary>
    public void clickedIAP(string productIdentifier)
    {
        OnClickedIAP?.Invoke(productIdentifier);
        GameController.Instance?.buyIAP(productIdentifier);
        Popups?.showConnecting();
    }

    // ---- daily offers ----

    public void updateDailyPage(bool withAnimation)
    {
        DailyShopController? daily = DailyShopController.Instance;
        List<DailyShopProduct> items = daily?.generateProducts() ?? new List<DailyShopProduct>();
        Log.Info("Dialy product: " + Num(items.Count));
        // The card is redrawn straight after the tap, so a purchase that is pending or already
        // done shows at once; the callbacks of clickedBuyDaily redraw it again later.
        List<ShopCard> cards = pool(ShopPageType.Daily, list_dailyBtn, items.Count, card =>
        {
            clickedBuyDaily((DailyShopProduct)_cardItem[card]);
            updateDailyCard(card);
        });
        for (int i = 0; i < items.Count; i++)
        {
            _cardItem[cards[i]] = items[i];
            updateDailyCard(cards[i]);
        }
        sizeList(ShopPageType.Daily, items.Count, withAnimation);
    }

    /// <summary>The picture and count of a daily offer by its kind and rank (a rank that does not parse counts as N).</summary>
    public static (string? Sprite, bool ShowsAmount) DailyPicture(DailyShopProductType type, string rank) => type switch
    {
        DailyShopProductType.Frag => (DailyShopController.ParseRank<FragmentRank>(rank) switch
        {
            FragmentRank.N => "spr_frag_n",
            FragmentRank.R => "spr_frag_r",
            FragmentRank.SR => "spr_frag_sr",
            _ => null,
        }, true),
        DailyShopProductType.FragDraw => (DailyShopController.ParseRank<FragPurchaseRank>(rank) switch
        {
            FragPurchaseRank.R => "spr_fragBox_r",
            _ => "spr_fragBox_n",
        }, false),
        _ => (DailyShopController.ParseRank<VehicleRank>(rank) switch
        {
            VehicleRank.N => "spr_vBoxByVRank_n",
            VehicleRank.R => "spr_vBoxByVRank_r",
            VehicleRank.SR => "spr_vBoxByVRank_sr",
            _ => null,
        }, false),
    };

    /// <summary>
    /// Redraws one card from its entry in the map, without asking for a new product list. The entry
    /// must exist, because the lookup throws otherwise.
    /// </summary>
    private void updateDailyCard(ShopCard card)
    {
        var product = (DailyShopProduct)_cardItem[card];
        DailyShopController? daily = DailyShopController.Instance;
        (string? sprite, bool showsAmount) = DailyPicture(product.type, product.rank);
        card.img_icon.Sprite = sprite;
        card.tmp_amount.Text = showsAmount ? "x" + Num(product.amount) : string.Empty;
        card.tmp_info.LocalizationKey = "dailyKind_" + product.type;
        CurrencyType price = product.price.type;
        // Keys are a price of the daily table too: shown like coins and diamonds.
        bool priced = price is CurrencyType.Coin or CurrencyType.Diamond or CurrencyType.AD or CurrencyType.Key;
        // A currency outside the four known prices is shown as None with an empty amount.
        card.setPrice(priced ? price : CurrencyType.None, priced ? Num(product.price.amount) : string.Empty, currencyIcon);
        // Without a controller the offer counts as not left: the buy button is hidden and the
        // bought mark shown.
        bool left = daily?.isProductLeft(product) ?? false;
        card.buy.Visible = left;
        card.buy.Interactable = !(daily?.isPurchasePending(product) ?? false);
        card.go_bought.Visible = !left;
        if (price == CurrencyType.AD)
        {
            Log.Info("IS product bought: " + left);
        }
    }

    /// <summary>
    /// An affordable offer is bought, and success refreshes the top bar and the cards while failure
    /// refreshes the cards alone. Otherwise the popup depends on the price: coins and diamonds
    /// offer a way to their shop page, while keys and ads only get a notice.
    /// </summary>
    public void clickedBuyDaily(DailyShopProduct product)
    {
        DailyShopController? daily = DailyShopController.Instance;
        if (daily == null)
        {
            return;
        }
        if (daily.hasEnoughCurrency(product))
        {
            daily.buyProduct(product, () =>
            {
                updateTopBar();
                refreshDailyCards();
            }, refreshDailyCards);
            return;
        }
        switch (product.price.type)
        {
            case CurrencyType.AD:
                Popups?.showPopupNotice("warning2", "noAds", null);
                break;
            case CurrencyType.Coin:
                Popups?.showPopupCurrencyDoubleBtn("notEnough", currencyIcon(CurrencyType.Coin), "<#FF0000>" + Num(product.price.amount) + "</color>", "shop", redirectToCoin, null);
                break;
            case CurrencyType.Diamond:
                Popups?.showPopupCurrencyDoubleBtn("notEnough", currencyIcon(CurrencyType.Diamond), "<#FF0000>" + Num(product.price.amount) + "</color>", "shop", redirectToDiamond, null);
                break;
            case CurrencyType.Key:
                Popups?.showPopupNoticeWithIcon("notEnoughKey", "<#FF0000>" + Num(product.price.amount) + "</color>", currencyIcon(CurrencyType.Key), null);
                break;
        }
        warning();
    }

    private void refreshDailyCards()
    {
        // Hidden pool cards may still hold an old offer, so only visible cards with an entry are
        // redrawn.
        foreach (ShopCard card in list_dailyBtn.Where(c => c.root.Visible && _cardItem.ContainsKey(c)))
        {
            updateDailyCard(card);
        }
    }

    /// <summary>
    /// Shows the reward popup for fragments bought directly; other kinds return early. The page is
    /// rebuilt half a second after the popup's callback, not at once.
    /// </summary>
    public void onDailyShopProductPurchased(DailyShopProduct product)
    {
        if (product.type != DailyShopProductType.Frag)
        {
            return;
        }
        FragmentRank rank = DailyShopController.ParseRank<FragmentRank>(product.rank);
        Popups?.showPopupGetFragment("success", Num(product.amount), rank, null, null, () =>
        {
            Log.Info("******** update daily page*********");
            Invoke("boughtDailyUpdate", boughtDailyUpdate, 0.5f);
        });
    }

    public void boughtDailyUpdate() => updateDailyPage(false);

    // ---- vehicle draws ----

    public void updateDrawVehiclePage(bool withAnimation)
    {
        List<VehicleDrawProfile> items = distinct(VehicleDrawController.Instance?.getAllProfiles(CurrencyType.Key).Values ?? Enumerable.Empty<VehicleDrawProfile>(),
            p => p.ID, "Duplicated vehicle draw profile: ");
        List<ShopCard> cards = pool(ShopPageType.Vehicles, list_drawBtn, items.Count, card => clickedDrawVehicle((VehicleDrawProfile)_cardItem[card]));
        // Reused cards already have their info button, so just the new ones get one. Its handler
        // reads the map when tapped and so follows later changes of the card's box.
        foreach (ShopCard card in cards.Where(c => c.info == null))
        {
            card.addInfo(() => Popups?.showPopupDrawVehicleInfo((VehicleDrawProfile)_cardItem[card]));
        }
        for (int i = 0; i < items.Count; i++)
        {
            VehicleDrawProfile p = items[i];
            ShopCard card = cards[i];
            _cardItem[card] = p;
            card.img_icon.Sprite = p.rank switch
            {
                VehicleDrawRank.SR => "spr_vehicleBox_sr",
                VehicleDrawRank.R => "spr_vehicleBox_r",
                _ => "spr_vehicleBox_n",
            };
            card.tmp_amount.LocalizationKey = "drawBox_" + p.rank;
            card.tmp_info.Text = string.Empty;
            card.setPrice(p.currencyAmount.type, Num(p.currencyAmount.amount), currencyIcon);
            // Boxes paid with keys get their own button style and fill colour; both are set on
            // each rebuild, because a reused card may have shown the other kind.
            bool keys = p.currencyAmount.type == CurrencyType.Key;
            UIKit.Style(card.buy, keys ? ButtonStyle.Warning : ButtonStyle.Primary);
            card.root.FillColor = keys ? UITheme.PanelFill : new Engine.Rendering.Color(236, 244, 252);
        }
        bool online = remoteButton("amazonBtn");
        bool qr = remoteButton("qrBtn");
        placeExtraButtons(items.Count, online, qr);
        // Each extra button that is shown takes a slot of its own: three boxes plus the online
        // shop button give a list of four.
        sizeList(ShopPageType.Vehicles, items.Count + (online ? 1 : 0) + (qr ? 1 : 0), withAnimation);
    }

    /// <summary>
    /// Creates the two extra buttons on first use and puts the visible ones behind the last box.
    /// </summary>
    private void placeExtraButtons(int after, bool online, bool qr)
    {
        UIElement content = lists[ShopPageType.Vehicles].Content;
        // Both buttons are created together, so checking one of them is enough.
        if (go_onlineShopBtn == null)
        {
            UIButton shopBtn = UIKit.TileButton(content, "OnlineShop", "ui_shop", "productPage", new Vector2(CardSize.X, 200f));
            shopBtn.AddListener(ui_clicked_onlineShop);
            go_onlineShopBtn = shopBtn;
            UIButton qrBtn = UIKit.TileButton(content, "QR", "ui_plus", "qrBtn", new Vector2(CardSize.X, 200f));
            qrBtn.AddListener(clickedQR);
            go_qrBtn = qrBtn;
        }
        // The slot moves on only when the shop button is shown, so there is no gap. With three
        // boxes, the shop button sits at 790 and the QR button at 1050; with the QR button alone,
        // that one sits at 790.
        int slot = after;
        go_onlineShopBtn.Visible = online;
        if (online)
        {
            VehiclesPageUIController.At(go_onlineShopBtn, 10f + slot++ * 260f, 130f, CardSize.X, 200f);
        }
        go_qrBtn.Visible = qr;
        if (qr)
        {
            VehiclesPageUIController.At(go_qrBtn, 10f + slot * 260f, 130f, CardSize.X, 200f);
        }
    }

    /// <summary>
    /// Only asks for confirmation, with the price in white when the player can pay and in red when
    /// not. The popup opens either way, and drawVehicle checks the balance again once the player
    /// confirms.
    /// </summary>
    public void clickedDrawVehicle(VehicleDrawProfile profile)
    {
        CurrencyAmount price = profile.currencyAmount;
        string amount = Num(price.amount);
        string text = price.type switch
        {
            CurrencyType.Key => (VehicleDrawController.Instance?.hasEnoughCurrency(profile) ?? false) ? "<#FFFFFF>" + amount + "</color>" : "<#FF0000>" + amount + "</color>",
            CurrencyType.Diamond => (GameController.Instance?.hasEnoughCurrency(price.amount, CurrencyType.Diamond) ?? false) ? "<#FFFFFF>" + amount + "</color>" : "<#FF0000>" + amount + "</color>",
            _ => string.Empty,
        };
        Popups?.showPopupCurrencyDoubleBtn("draw_question", currencyIcon(price.type), text, "draw", () => drawVehicle(profile), null);
    }

    public void drawVehicle(VehicleDrawProfile profile)
    {
        VehicleDrawController? draws = VehicleDrawController.Instance;
        if (draws == null)
        {
            return;
        }
        string amount = "<#FF0000>" + Num(profile.currencyAmount.amount) + "</color>";
        if (draws.hasEnoughCurrency(profile))
        {
            // The result page reads the draw's box when it has opened, a frame later.
            currentDrawVehicleProfile = profile;
            // A null result means there was no draw, so the top bar and the sound are skipped.
            if (draws.draw(profile) == null)
            {
                return;
            }
            updateTopBar();
            AppAudioController.playSFX("draw_vehicle");
            return;
        }
        // Reached only when the balance is too low. A shortage of keys gets a plain notice, while
        // a shortage of diamonds offers the way to the diamond page.
        switch (profile.currencyAmount.type)
        {
            case CurrencyType.Key:
                Popups?.showPopupNoticeWithIcon("notEnoughKey", amount, currencyIcon(CurrencyType.Key), null);
                warning();
                break;
            case CurrencyType.Diamond:
                Popups?.showPopupCurrencyDoubleBtn("warning", currencyIcon(CurrencyType.Diamond), amount, "shop", redirectToDiamond, null);
                warning();
                break;
        }
    }

    public void clickedQR() => Log.Info("QR reader is not available on this platform");

    /// <summary>
    /// Opens the address held by the game controller; a null or empty one is ignored.
    /// </summary>
    public void ui_clicked_onlineShop()
    {
        Log.Info("go online shop");
        string? page = GameController.Instance?.productPage;
        if (!string.IsNullOrEmpty(page))
        {
            App.OpenURL(page);
        }
    }

    // ---- drivers ----

    public void updateDriverPage(bool withAnimation)
    {
        DriversController? drivers = DriversController.Instance;
        List<DriverPurchase> items = drivers?.getAllProfilesSorted() ?? new List<DriverPurchase>();
        UIElement content = lists[ShopPageType.Drivers].Content;
        while (list_driverBtn.Count < items.Count)
        {
            list_driverBtn.Add(new ShopDriverCard(this, NewCard(content, "Card_" + list_driverBtn.Count)));
        }
        int shown = 0;
        for (int i = 0; i < list_driverBtn.Count; i++)
        {
            ShopDriverCard card = list_driverBtn[i];
            DriverPurchase? offer = i < items.Count ? items[i] : null;
            // An offer appears once its prerequisite is unlocked. Progress drivers vanish after
            // activation, while those rented for diamonds or ads stay, because their card shows
            // the time left. The controller cannot be null here, since without it there are no
            // offers.
            bool show = offer != null && drivers!.isPrerequisiteUnlocked(offer.ID)
                && !(offer.unlockType == DriverPurchaseType.Progress && drivers.isDriverActivated(offer.ID));
            card.card.root.Visible = show;
            if (!show)
            {
                continue;
            }
            // Placed by the number of cards shown so far, not by list index, so hidden offers
            // leave no gaps: if the first and third offers are shown, they take slots 0 and 1.
            placeCard(ShopPageType.Drivers, card.card.root, shown++);
            card.updateBtn(offer!);
        }
        sizeList(ShopPageType.Drivers, shown, withAnimation);
    }

    /// <summary>How long a rented driver stays: "24 h" up to a day, whole days from 25 hours; null when for good.</summary>
    public static string? DurationText(int hours) => hours < 0 ? null
        : hours >= 25 ? Num(hours / 24) + " d"
        : Num(hours) + " h";

    /// <summary>
    /// Buys when both the level and the price are met. Otherwise it names a single obstacle,
    /// checked in the order level, diamonds, product, so a player who lacks both level and diamonds
    /// hears about the level first.
    /// </summary>
    internal void clickedDriver(DriverPurchase offer, DriverPurchaseOption option)
    {
        DriversController? drivers = DriversController.Instance;
        if (drivers == null)
        {
            return;
        }
        // The controller identifies an option by its position in the offer, so the option must
        // come from this same offer; IndexOf gives -1 for any other.
        int index = offer.options.IndexOf(option);
        if (drivers.isLevelEnoughToPurchase(offer.ID, index) && drivers.hasEnoughCurrencyToPurchase(offer.ID, index))
        {
            drivers.purchaseDriver(offer.ID, index, () =>
            {
                AppAudioController.playSFX("unlock_driver");
                // After an ad purchase, this callback plays the sound but leaves the top bar and
                // the page as they are.
                if (option.price_currency.type != CurrencyType.AD)
                {
                    updateTopBar();
                    updateDriverPage(false);
                }
            });
            return;
        }
        if (!drivers.isLevelEnoughToPurchase(offer.ID, index))
        {
            Popups?.showPopupNotice("warning", "notEnoughLvPurchase", null);
            warning();
            return;
        }
        if (option.price_currency.type == CurrencyType.Diamond && !(GameController.Instance?.hasEnoughCurrency(option.price_currency.amount, CurrencyType.Diamond) ?? false))
        {
            Popups?.showPopupCurrencyDoubleBtn("notEnough", currencyIcon(CurrencyType.Diamond), "<#FF0000>" + Num(option.price_currency.amount) + "</color>", "shop", redirectToDiamond, null);
            warning();
            return;
        }
        // With no product price either, there is no shortage to report, so it ends without a
        // popup.
        if (option.price_product.product == ProductType.None)
        {
            return;
        }
        int owned = ProductsController.Instance?.getProductsOwned(option.price_product.product) ?? 0;
        // Names the shortfall, not the full price: a price of 50 with 30 owned reads as 20 more.
        Popups?.showPopupNoticeWithIcon("notEnoguh", "need <#FF0000>" + Num(option.price_product.amount - owned) + "</color> more",
            ProductsController.Instance?.getProductProfile(option.price_product.product)?.icon, null);
        warning();
    }

    /// <summary>
    /// Passes the tick on to visible cards; hidden ones are skipped, as their offer may be out of
    /// date.
    /// </summary>
    private void updateDriverCountdowns()
    {
        foreach (ShopDriverCard card in list_driverBtn)
        {
            if (card.card.root.Visible)
            {
                card.tick();
            }
        }
    }

    // ---- fragment packs ----

    public void updateFragmentPage(bool withAnimation)
    {
        List<FragPurchase> items = distinct(FragPurchaseController.Instance?.getAllProfiles().Values ?? Enumerable.Empty<FragPurchase>(),
            p => p.ID, "Error - duplicated frag purchase ");
        List<ShopCard> cards = pool(ShopPageType.Fragment, list_fragBtn, items.Count, card => drawFragment((FragPurchase)_cardItem[card]));
        foreach (ShopCard card in cards.Where(c => c.info == null))
        {
            card.addInfo(() => Popups?.showPopupDrawFragmentInfo((FragPurchase)_cardItem[card]));
        }
        for (int i = 0; i < items.Count; i++)
        {
            _cardItem[cards[i]] = items[i];
            refreshFragCard(cards[i]);
        }
        sizeList(ShopPageType.Fragment, items.Count, withAnimation);
    }

    /// <summary>
    /// Cards whose daily quota is used up and whose info line shows the time until the reset.
    /// refreshFragCard adds and removes them; updateFragCountdowns writes the time and removes
    /// those that have run out.
    /// </summary>
    private readonly HashSet<ShopCard> _fragCountdowns = new();

    private void refreshFragCard(ShopCard card)
    {
        // Taken out first, so that the quota check below decides afresh whether the card needs a
        // countdown.
        _fragCountdowns.Remove(card);
        var pack = (FragPurchase)_cardItem[card];
        FragPurchaseController? frags = FragPurchaseController.Instance;
        card.img_icon.Sprite = pack.rank == FragPurchaseRank.R ? "spr_fragBox_r" : "spr_fragBox_n";
        card.tmp_amount.LocalizationKey = "fragBox_" + pack.rank;
        card.tmp_info.Text = string.Empty;
        // A negative quota means the pack has no daily limit, so neither a count nor a countdown
        // is shown.
        if (pack.dailyQuota >= 0 && frags != null)
        {
            int left = pack.dailyQuota - frags.getPurchasedCount(pack.ID);
            Log.Debug("quota {0} count {1}", pack.dailyQuota, frags.getPurchasedCount(pack.ID));
            Log.Debug("{0} left {1}", pack.ID, left);
            // With a quota of 3 and one bought, the line reads "2/3". At zero it stays empty until
            // updateFragCountdowns writes the time.
            if (left <= 0)
            {
                _fragCountdowns.Add(card);
            }
            else
            {
                card.tmp_info.Text = Num(left) + "/" + Num(pack.dailyQuota);
            }
        }
        CurrencyType type = pack.price_currency.type;
        switch (type)
        {
            case CurrencyType.Diamond:
                card.setPrice(type, Num(pack.price_currency.amount), currencyIcon);
                break;
            case CurrencyType.Free:
                card.setPrice(CurrencyType.None, string.Empty, currencyIcon);
                card.tmp_priceAmount.LocalizationKey = "free";
                break;
            case CurrencyType.AD:
                card.setPrice(type, string.Empty, currencyIcon);
                break;
            default:
                card.setPrice(CurrencyType.None, string.Empty, currencyIcon);
                Log.Warning("Error - used other type for frag: " + type);
                break;
        }
        // A reused card may still carry the "free" key from an earlier pack, so it is cleared for
        // all other prices.
        if (type != CurrencyType.Free)
        {
            card.tmp_priceAmount.LocalizationKey = null;
        }
        // The "is ... or ..." part is a single pattern, so all four conditions must hold: the
        // quota locks the button just for free and ad packs. A pending purchase locks it for any
        // price.
        bool usedUp = frags != null && frags.hasEnoughCurrencyToPurchase(pack.ID) && type is CurrencyType.Free or CurrencyType.AD && !frags.isPurchaseQuotaEnough(pack.ID);
        card.buy.Interactable = !usedUp && !(frags?.isPurchasePending(pack.ID) ?? false);
    }

    private void updateFragCountdowns()
    {
        FragPurchaseController? frags = FragPurchaseController.Instance;
        if (frags == null || _fragCountdowns.Count == 0)
        {
            return;
        }
        // Loops over a copy, because finished cards are removed from the set inside the loop.
        foreach (ShopCard card in _fragCountdowns.ToList())
        {
            var pack = (FragPurchase)_cardItem[card];
            int seconds = (int)(frags.getResetDate(pack.ID) - Utils.GetLocalDateTime()).TotalSeconds;
            if (seconds <= 0)
            {
                // Removed before the delayed refresh is scheduled, so that the next calls do not
                // schedule it again during the half second.
                _fragCountdowns.Remove(card);
                Invoke("refreshBtn", () => refreshFragCard(card), 0.5f);
                continue;
            }
            UIController.writeTime(seconds, card.tmp_info, null, true);
        }
    }

    /// <summary>
    /// Buys the pack when the controller says it can be paid for. Otherwise a diamond price leads
    /// to the diamond page, while other prices are just logged.
    /// </summary>
    public void drawFragment(FragPurchase pack)
    {
        FragPurchaseController? frags = FragPurchaseController.Instance;
        if (frags == null)
        {
            return;
        }
        if (frags.hasEnoughCurrencyToPurchase(pack.ID))
        {
            frags.purchase(pack.ID, false, _ =>
            {
                AppAudioController.playSFX("draw_frag");
                updateTopBar();
            }, null);
            // Rebuilds at once rather than in the callback, so that a pending purchase locks its
            // button; the callback adds the sound and the new balance.
            updateFragmentPage(false);
            return;
        }
        if (pack.price_currency.type != CurrencyType.Diamond)
        {
            Log.Warning("May not happen");
            return;
        }
        Popups?.showPopupCurrencyDoubleBtn("notEnough", currencyIcon(CurrencyType.Diamond), "<#FF0000>" + Num(pack.price_currency.amount) + "</color>", "shop", redirectToDiamond, null);
        warning();
    }
}
