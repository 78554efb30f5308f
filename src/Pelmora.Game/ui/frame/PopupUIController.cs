using System.Globalization;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game.UI.Frame;

/// <summary>
/// The popup hub: every dialog of the game is built here. A builder fetches a fresh popup from its template by name,
/// fills the template's label, image and button slots in a fixed order (texts, keys, button labels and keys, images,
/// then button bindings), reports that the city is covered, and shows the popup at once or through the popup queue.
/// A closing button runs the caller's callback, reports the close and hides the popup.
/// The city-covered report follows the set of open blocking popups: it says true when the first one opens and false
/// when the last one closes, so a popup opened from another popup's button, or a notice followed by the end of the
/// connecting popup, never frees the city while something is still on screen.
/// </summary>
public sealed partial class PopupUIController : SingletonController<PopupUIController>, IGamePopups
{
    protected override string? DuplicateText => "Duplicated pop up ui controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    // A screen controller that is not the first only warns; it stays in the scene.
    protected override bool RemovesDuplicate => false;

    /// <summary>True: a popup that blocks the city is open; false: the last such popup has closed.</summary>
    public static event Action<bool>? OnUIOpen;

    /// <summary>A redirect button of a popup asks the game to show that building.</summary>
    public static event Action<MapType, BuildingType>? OnRedirect;

    /// <summary>True when the level-up popup has been queued, false when its confirm button has run.</summary>
    public static event Action<bool>? OnLevelupOpen;

    /// <summary>The mission-completed popup closes itself as soon as it has finished appearing.</summary>
    public bool autoCloseMissionComplete;

    /// <summary>The one connecting popup, fetched on first use and held for reuse.</summary>
    public UIPopup? connectingPopup;

    // What covers the city now: blocking popups by instance, plus the self-closing contents and the rating prompt.
    private readonly HashSet<object> _blocking = new();
    private static readonly object ExternalContent = new();
    private static readonly object RatingPrompt = new();

    /// <summary>True while at least one blocking popup is open.</summary>
    public bool isBlocking => _blocking.Count > 0;

    /// <summary>True while the connecting popup is on screen.</summary>
    public bool isConnectingShown => connectingPopup != null && !connectingPopup.IsReleased && connectingPopup.State is UIPopupState.Showing or UIPopupState.Shown;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        PopupTemplates.RegisterAll();
        PopupContentTemplates.RegisterAll();
        // The city and the traffic reach their dialogs through these hooks.
        CityTrafficController.showToast = showToast;
        RewardsVehicleModule.askForAds = showPopupAskForAds;
    }

    protected override void OnDestroy() => base.OnDestroy();

    // ---- the city-covered report ----

    private void block(object owner)
    {
        bool was = _blocking.Count > 0;
        _blocking.Add(owner);
        if (!was)
        {
            OnUIOpen?.Invoke(true);
        }
    }

    private void unblock(object owner)
    {
        if (_blocking.Remove(owner) && _blocking.Count == 0)
        {
            OnUIOpen?.Invoke(false);
        }
    }

    /// <summary>A popup content that closes itself reports its open (true) or close (false).</summary>
    public void uiOpen(bool b)
    {
        if (b)
        {
            block(ExternalContent);
        }
        else
        {
            unblock(ExternalContent);
        }
    }

    /// <summary>Hides a popup the hub showed as blocking (a feature content closing its own popup) and reports it closed.</summary>
    public void closeBlocking(UIPopup popup)
    {
        unblock(popup);
        popup.Hide();
    }

    /// <summary>The rating prompt opening (true) and closing (false) covers the city like any popup.</summary>
    public void onOpenRating(bool b)
    {
        if (b)
        {
            block(RatingPrompt);
        }
        else
        {
            unblock(RatingPrompt);
        }
    }

    /// <summary>Raised by the redirect buttons of the storage and missing-product popups.</summary>
    public void redirect(MapType map, BuildingType building) => OnRedirect?.Invoke(map, building);

    // ---- shared steps ----

    private static UIPopup? fetch(string template, string warning)
    {
        if (!UIPopups.Contains(template))
        {
            Log.Warning("Cant find target popup - " + warning);
            return null;
        }
        return UIPopups.Get(template);
    }

    private static void run(Action? callback)
    {
        if (callback == null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>The standard close: the caller's callback, then the report, then hide.</summary>
    private Action standardClose(UIPopup popup, Action? callback) => () =>
    {
        run(callback);
        unblock(popup);
        popup.Hide();
    };

    private void showBlocking(UIPopup popup)
    {
        block(popup);
        popup.Show();
    }

    // ---- notices, toasts and questions ----

    /// <summary>A short message that fades in, stays a moment and fades out by itself; it takes no taps.</summary>
    public void showToast(string toast, string? value0)
    {
        UIPopup? popup = fetch(PopupTemplates.Toast, "toast ");
        if (popup == null)
        {
            return;
        }
        popup.SetLabelKey(0, toast);
        if (!string.IsNullOrEmpty(value0))
        {
            popup.Labels[0].SetVariable("value0", value0);
        }
        popup.Show();
    }

    public void showPopupDoubleBtn(string title, string msg, string positiveWording, string negativeWording, Action? positive, Action? negative)
    {
        UIPopup? popup = fetch(PopupTemplates.DoubleButton, "double btn ");
        if (popup == null)
        {
            return;
        }
        popup.SetLabelKey(0, title);
        popup.SetLabelKey(1, msg);
        popup.SetButtonLabelKey(0, positiveWording);
        popup.SetButtonLabelKey(1, negativeWording);
        popup.SetButtonCallbacks(standardClose(popup, positive), standardClose(popup, negative));
        showBlocking(popup);
    }

    public void showPopupDoubleBtn2(string title, string msg, string positiveWording, Action? positive, Action? negative)
    {
        UIPopup? popup = fetch(PopupTemplates.DoubleButton2, "double btn 2 ");
        if (popup == null)
        {
            return;
        }
        popup.SetLabelKey(0, title);
        popup.SetLabelKey(1, msg);
        popup.SetButtonLabelKey(0, positiveWording);
        popup.SetButtonCallbacks(standardClose(popup, positive), standardClose(popup, negative));
        showBlocking(popup);
    }

    /// <summary>A notice with one button; its close is reported before its callback runs.</summary>
    public void showPopupNotice(string title, string msg, Action? confirmAction)
    {
        UIPopup? popup = fetch(PopupTemplates.Notice, "notice ");
        if (popup == null)
        {
            return;
        }
        popup.SetLabelKey(0, title);
        popup.SetLabelKey(1, msg);
        popup.SetButtonCallbacks(() =>
        {
            unblock(popup);
            run(confirmAction);
            popup.Hide();
        });
        showBlocking(popup);
    }

    /// <summary>A notice with an icon; <paramref name="msg"/> is a finished text (colour tags show as colour).</summary>
    public void showPopupNoticeWithIcon(string title, string msg, string? icon, Action? confirmAction)
    {
        UIPopup? popup = fetch(PopupTemplates.NoticeWithIcon, "notice with icon ");
        if (popup == null)
        {
            return;
        }
        popup.SetLabelTexts(string.Empty, msg);
        popup.SetLabelKey(0, title);
        popup.SetImageSprites(icon);
        popup.SetImageNativeSize(0);
        popup.SetButtonCallbacks(standardClose(popup, confirmAction));
        showBlocking(popup);
    }

    /// <summary>The price question: an icon with an amount text, a confirm button with its own key and a cancel.</summary>
    public void showPopupCurrencyDoubleBtn(string title, string? spr_icon, string amount, string confirmBtn, Action? confirmAction, Action? CancelAction)
    {
        UIPopup? popup = fetch(PopupTemplates.CurrencyDoubleButton, "currency doubleBtn ");
        if (popup == null)
        {
            return;
        }
        popup.SetLabelTexts(string.Empty, amount);
        popup.SetLabelKey(0, title);
        popup.SetButtonLabels(string.Empty, string.Empty);
        popup.SetButtonLabelKey(0, confirmBtn);
        popup.SetImageSprites(spr_icon);
        popup.SetImageNativeSize(0);
        popup.SetButtonCallbacks(standardClose(popup, confirmAction), standardClose(popup, CancelAction));
        showBlocking(popup);
    }

    /// <summary>The question before a rewarded advert: watch, or not now.</summary>
    public void showPopupAskForAds(Action confirmAction, Action cancelAction)
    {
        UIPopup? popup = fetch(PopupTemplates.AskWatchAds, "Ask Watch Ads");
        if (popup == null)
        {
            return;
        }
        popup.SetButtonCallbacks(standardClose(popup, confirmAction), standardClose(popup, cancelAction));
        showBlocking(popup);
    }

    /// <summary>The waiting popup while a store or a code server answers; one instance, reused while it exists.</summary>
    public void showConnecting()
    {
        if (connectingPopup == null || connectingPopup.IsReleased)
        {
            connectingPopup = UIPopups.Contains(PopupTemplates.Connecting) ? UIPopups.Get(PopupTemplates.Connecting) : null;
        }
        if (connectingPopup == null)
        {
            Log.Warning("Cant find target popup - connecting");
            return;
        }
        block(connectingPopup);
        connectingPopup.Show();
    }

    public void hideConnecting()
    {
        if (connectingPopup == null || connectingPopup.IsReleased)
        {
            Log.Warning("No connecting popup");
            return;
        }
        unblock(connectingPopup);
        connectingPopup.Hide();
    }

    // ---- rewards ----

    public void showPopupGetProduct(string title, string msg, string? spr_icon, UIElement? rt_to, UIElement? go_collectEff, Action? confirmAction) =>
        showReward(title, msg, spr_icon, rt_to, go_collectEff, confirmAction, RewardKind.Product, CurrencyType.None);

    public void showPopupGetFragment(string title, string msg, FragmentRank rank, UIElement? rt_to, UIElement? go_collectEff, Action? confirmAction) =>
        showReward(title, msg, UISpriteContainer.Instance?.getFragmentIcon(rank), rt_to, go_collectEff, confirmAction, RewardKind.Fragment, CurrencyType.None);

    public void showPopupGetCurrency(string title, string msg, CurrencyType type, UIElement? rt_to, UIElement? go_collectEff, Action? confirmAction) =>
        showReward(title, msg, UISpriteContainer.Instance?.getCurrencyIcon(type), rt_to, go_collectEff, confirmAction, RewardKind.Currency, type);

    private enum RewardKind
    {
        Product,
        Fragment,
        Currency,
    }

    private void showReward(string title, string msg, string? icon, UIElement? rt_to, UIElement? go_collectEff, Action? confirmAction, RewardKind kind, CurrencyType type)
    {
        UIPopup? popup = fetch(PopupTemplates.GetCurrency, "get currency ");
        if (popup == null)
        {
            return;
        }
        popup.SetLabelTexts(string.Empty, msg);
        popup.SetLabelKey(0, title);
        popup.SetImageSprites(icon);
        popup.SetImageNativeSize(0);
        popup.SetButtonCallbacks(() =>
        {
            if (confirmAction != null && rt_to != null && go_collectEff != null)
            {
                // The reward flies to its counter; the popup stays until it lands.
                popup.SetButtonInteractable(0, false);
                Action landed = () =>
                {
                    run(confirmAction);
                    unblock(popup);
                    popup.Hide();
                };
                EffectUIController? effects = EffectUIController.Instance;
                UIElement from = popup.Images[0];
                switch (kind)
                {
                    case RewardKind.Product:
                        effects?.showGetEff(from, rt_to, go_collectEff, landed);
                        break;
                    case RewardKind.Fragment:
                        effects?.showGetFrag(from, rt_to, go_collectEff, landed);
                        break;
                    default:
                        effects?.showGetCurrencyEff(type, from, rt_to, go_collectEff, landed);
                        break;
                }
                if (effects == null)
                {
                    landed();
                }
                return;
            }
            if (kind != RewardKind.Currency)
            {
                run(confirmAction);
            }
            unblock(popup);
            popup.Hide();
        });
        showBlocking(popup);
    }

    /// <summary>The reward of a gift or advert vehicle: a product flies to the storage icon, a currency to its counter.</summary>
    public void showPopupGetVehicleReward(bool ads, CurrencyAmount? currencyAmount, ProductType productType, int productAmount)
    {
        UIPopup? popup = fetch(PopupTemplates.GetVehicleGift, "get vehicle rewards");
        if (popup == null)
        {
            return;
        }
        UIController? main = UIController.Instance;
        UISpriteContainer? sprites = UISpriteContainer.Instance;
        string? icon;
        UIElement? target;
        UIElement? effect;
        string amount;
        bool product = productType != ProductType.None;
        CurrencyType currency = currencyAmount?.type ?? CurrencyType.None;
        if (product)
        {
            ProductProfile? profile = ProductsController.Instance?.getProductProfile(productType);
            icon = profile != null && profile.icon.Length > 0 ? profile.icon : "icon_" + productType;
            target = main?.rt_storageIcon;
            effect = main?.go_storageEff;
            amount = productAmount.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            icon = sprites?.getCurrencyIcon(currency);
            target = main?.getCurrencyRT(currency);
            effect = main?.getCurrencyCollectEff(currency);
            amount = (currencyAmount?.amount ?? 0).ToString(CultureInfo.InvariantCulture);
        }
        popup.SetLabelTexts(amount);
        popup.SetImageSprites(icon, ads ? sprites?.spr_vehicleAdsCar : sprites?.spr_vehicleGiftCar);
        popup.SetImageNativeSize(0);
        popup.SetImageNativeSize(1);
        popup.SetButtonCallbacks(() =>
        {
            Action close = () =>
            {
                unblock(popup);
                popup.Hide();
                if (product)
                {
                    main?.storageFullChecking();
                }
                else if (main != null)
                {
                    main.updateCoins();
                    main.updateDiamonds();
                    main.updateKeys();
                }
            };
            EffectUIController? effects = EffectUIController.Instance;
            if (target == null || effect == null || effects == null)
            {
                close();
                return;
            }
            popup.SetButtonInteractable(0, false);
            if (product)
            {
                effects.showGetEff(popup.Images[0], target, effect, close);
            }
            else
            {
                effects.showGetCurrencyEff(currency, popup.Images[0], target, effect, close);
            }
        });
        showBlocking(popup);
    }

    /// <summary>The chances of a vehicle draw by rank (its labels: title, then N, R and SR).</summary>
    public void showPopupDrawVehicleInfo(VehicleDrawProfile profile)
    {
        UIPopup? popup = fetch(PopupTemplates.DrawVehicleInfo, "draw vehicle info");
        if (popup == null)
        {
            return;
        }
        popup.SetLabelTexts("Info", Odds.Format(profile.p_N), Odds.Format(profile.p_R), Odds.Format(profile.p_SR));
        popup.SetButtonCallbacks(popup.Hide);
        popup.Show();
    }

    /// <summary>The chances of a fragment pack by rank; the chances of several combinations of one rank add up.</summary>
    public void showPopupDrawFragmentInfo(FragPurchase purchase)
    {
        UIPopup? popup = fetch(PopupTemplates.DrawFragmentInfo, "draw fragment info");
        if (popup == null)
        {
            return;
        }
        float[] byRank = Odds.ByRank(purchase, id => FragmentRankOf(id));
        popup.SetLabelTexts("Info", Odds.Format(byRank[0]), Odds.Format(byRank[1]), Odds.Format(byRank[2]));
        popup.SetButtonCallbacks(popup.Hide);
        popup.Show();
    }

    private static FragmentRank? FragmentRankOf(string id) =>
        Economy.Fragments.FragmentController.Instance?.getFragProfile(id)?.rank;

    /// <summary>The application quits (the yes of the quit question).</summary>
    public static void quitGame() => App.Quit();
}

/// <summary>The probability text of the info popups.</summary>
public static class Odds
{
    /// <summary>
    /// A probability as a percentage: times 100 as a single-precision number with at most 7 significant digits and no
    /// trailing zeros, then "%" (0.05 gives "5%", 0.015 gives "1.5%").
    /// </summary>
    public static string Format(float probability)
    {
        float percent = probability * 100f;
        string text = percent.ToString("G7", CultureInfo.InvariantCulture);
        if (text.Contains('E', StringComparison.Ordinal))
        {
            text = ((decimal)percent).ToString(CultureInfo.InvariantCulture);
        }
        return text + "%";
    }

    /// <summary>The summed chance of each fragment rank N, R and SR over a pack's combinations.</summary>
    public static float[] ByRank(FragPurchase purchase, Func<string, FragmentRank?> rankOf)
    {
        var sums = new float[3];
        foreach (FragCombination combination in purchase.frags)
        {
            FragmentRank? rank = rankOf(combination.fragAmount.ID);
            int index = rank switch
            {
                FragmentRank.N => 0,
                FragmentRank.R => 1,
                FragmentRank.SR => 2,
                _ => -1,
            };
            if (index >= 0)
            {
                sums[index] += combination.probability;
            }
        }
        return sums;
    }
}
