using Pelmora.Engine.Input;
using Pelmora.Engine.UI;
using Pelmora.Game.World.City;

namespace Pelmora.Playtest;

/// <summary>
/// The player's second look around, once the guide has let go of the screen: what the first tour could not open yet
/// (the level panel, the code screen, the timed features, an offer and the store's dialog, a product's card in the
/// storage, the shop's odds, the back key's question), and the few things a player plays there when they are cheap
/// (a ready event mission, the daily videos, the sponsors' ads). Every sight is tried while it has not been seen and
/// only through what the screen shows.
/// </summary>
internal sealed partial class UiPlayer
{
    private const string AdOverlay = "SimulatedAdRoot/SimulatedAd";
    private const string AdClose = AdOverlay + "/SimulatedAd_Close";
    private const string StoreDialog = "SimulatedStoreRoot/SimulatedStore";
    private const string StoreCancel = StoreDialog + "/SimulatedStore_Window/SimulatedStore_Cancel";
    private const string StoreBuy = StoreDialog + "/SimulatedStore_Window/SimulatedStore_Buy";
    private const string CodeScreen = Popups + "qr_popup";

    /// <summary>Frames a rewarded video may take to pay and close (fifteen seconds of it, and some).</summary>
    private const int AdFrames = 260;

    /// <summary>Sights tried once whatever came of them (a store that cannot be reached, a question to quit).</summary>
    private readonly HashSet<string> looked = new(StringComparer.Ordinal);

    /// <summary>Once the guide has let go: a look at each thing not seen yet, and the timed features played.</summary>
    private void LookAround()
    {
        // The daily videos' button comes with the guide's last steps; before it the city belongs to the guide.
        if (TutorialShown || !screen.Shown(MainView + "DailyAds"))
        {
            return;
        }
        Settle();
        if (!seenKinds.Contains("CityScreen") && !screen.Shown(MainView + "TutorialPin"))
        {
            Saw("CityScreen");
        }
        TapGiftVehicle();
        LookAtLevelInfo();
        LookAtCodeScreen();
        PlayEventMission();
        PlayDailyVideos();
        LookAtOffer();
        LookAtStoredProduct();
        LookAtShopOdds();
        AskToQuit();
        Settle();
        if (LastCheckIn)
        {
            BuyAnOffer();
        }
    }

    /// <summary>True for the run's last check-in (the playtest says so).</summary>
    public bool LastCheckIn { get; set; }

    /// <summary>
    /// At the very end of a run, one offer is bought in the simulated store (nothing is charged), to see what the game
    /// shows for a bought package; before that it would change the run (a purchase ends the sponsors' offers for good).
    /// </summary>
    private void BuyAnOffer()
    {
        if (FirstOffer() is not string offer || !looked.Add("purchase"))
        {
            return;
        }
        if (OpenStoreDialog(offer))
        {
            screen.Tap(StoreBuy);
            WaitFor(() => !screen.AnyUnder(StoreDialog), 20);
            // The package's contents show once the purchase is done; the player takes them.
            if (WaitFor(() => OpenPopups().Any(p => KindOf(p) == "uiPopup_promotionGet"), 120))
            {
                actions++;
            }
        }
        Settle();
    }

    /// <summary>
    /// The popups a plain yes or no would answer wrongly, wherever they come: the code screen (closed by its back
    /// button), a product's card (its first buttons throw goods away), and a sponsor (its ad is watched).
    /// True when the popup was answered here.
    /// </summary>
    private bool AnswerLook(string popup)
    {
        switch (KindOf(popup))
        {
            case "qr_popup":
                Saw("CodeScreen");
                CloseCodeScreen();
                return true;
            case "uiPopup_storageInfo":
                Saw(KindOf(popup));
                ClosePopupByCross(popup, "Button_2");
                return true;
            case "uiPopup_eventMission" or "uiPopup_dailyAdsMission":
                Saw(KindOf(popup));
                ClosePopupByCross(popup);
                return true;
            case "uiPopup_interstitialAds":
                Saw(KindOf(popup));
                return WatchSponsor(popup);
            case "rating":
                // Four stars of five: the game thanks the player and asks for a suggestion (not now).
                Saw(KindOf(popup));
                WaitFor(() => screen.Tappable(popup + "/Window/Body/Star_3"), 100);
                if (!screen.TapIfTappable(popup + "/Window/Body/Star_3"))
                {
                    return false;
                }
                WaitFor(() => screen.Tappable(popup + "/Window/Body/Button_5"), 30);
                screen.TapIfTappable(popup + "/Window/Body/Button_5");
                screen.Wait(10);
                return true;
            case "uiPopup_askWatchAds":
                // A gift vehicle's better gift for a video: watched.
                Saw(KindOf(popup));
                WaitFor(() => screen.Under(popup + "/").Any(w => w.Interactable), 100);
                if (screen.Under(popup + "/").LastOrDefault(w => w.Interactable && KindOf(w.Path) == "Button_0")?.Path is not string yes)
                {
                    return false;
                }
                screen.Tap(yes);
                WatchAd("RewardedAd");
                return true;
            default:
                return false;
        }
    }

    /// <summary>A gift vehicle driving in view is tapped, as a person would, and its gift taken (one a check-in).</summary>
    private void TapGiftVehicle()
    {
        if (OpenPopups().Count > 0 || OpenViews().Count > 0 || CityProbe.GiftVehicles() is not { Count: > 0 } gifts)
        {
            return;
        }
        trace?.WriteLine($"  gift vehicle at {gifts[0]}");
        screen.TapAt(gifts[0]);
        if (WaitFor(() => OpenPopups().Count > 0, 30))
        {
            actions++;
            Settle();
        }
    }

    /// <summary>The level button's panel: the experience gained of the next level's, closed by its cross.</summary>
    private void LookAtLevelInfo()
    {
        const string panel = MainView + "LevelInfo";
        if (seenKinds.Contains("LevelInfo") || !screen.TapIfTappable(TopBar + "Level"))
        {
            return;
        }
        if (WaitFor(() => screen.Shown(panel + "/Close"), 10))
        {
            Saw("LevelInfo");
            screen.TapIfTappable(panel + "/Close");
        }
        Settle();
    }

    /// <summary>The code screen: opened from its tile (a notice while the guide keeps the game from saving), looked at, closed.</summary>
    private void LookAtCodeScreen()
    {
        if (seenKinds.Contains("CodeScreen") || !screen.TapIfTappable(MainView + "MainButtons/qr_open"))
        {
            return;
        }
        // The screen opens in the popup layer (a notice instead while the guide keeps the game from saving).
        DeclineNextPopup(20);
        Settle();
    }

    private void CloseCodeScreen()
    {
        string? close = screen.Under(CodeScreen + "/").LastOrDefault(w => w.Interactable && KindOf(w.Path) == "Close")?.Path
            ?? throw new UiTapException("the code screen shows no close button");
        screen.Tap(close);
        WaitFor(() => !screen.AnyUnder(CodeScreen + "/"), 20);
    }

    // ---- the timed features ----

    /// <summary>The event mission's button: opened once to look, and again whenever its badge says it can be claimed.</summary>
    private void PlayEventMission()
    {
        const string button = MainView + "EventMission";
        if (!screen.Tappable(button) || (seenKinds.Contains("uiPopup_eventMission") && !screen.Shown(button + "/Badge")))
        {
            return;
        }
        screen.Tap(button);
        if (!WaitFor(() => OpenPopups().Count > 0, 20) || TopPopup() is not string popup || KindOf(popup) != "uiPopup_eventMission")
        {
            Settle();
            return;
        }
        Saw(KindOf(popup));
        string claim = popup + "/Window/Body/Content/OnGoing/Claim";
        if (screen.TapIfTappable(claim))
        {
            actions++;
            AnswerRewards();
        }
        else
        {
            ClosePopupByCross(popup);
        }
        Settle();
    }

    /// <summary>The daily videos: every step whose video can be watched now is watched to its end (the reward flies home).</summary>
    private void PlayDailyVideos()
    {
        const string button = MainView + "DailyAds";
        if (noVideos || !screen.Tappable(button) || (seenKinds.Contains("uiPopup_dailyAdsMission") && !screen.Shown(button + "/Badge")))
        {
            return;
        }
        screen.Tap(button);
        if (!WaitFor(() => OpenPopups().Count > 0, 20) || TopPopup() is not string popup || KindOf(popup) != "uiPopup_dailyAdsMission")
        {
            Settle();
            return;
        }
        Saw(KindOf(popup));
        for (int video = 0; video < 10; video++)
        {
            if (video > 0)
            {
                // The network fetches the next video for a few seconds after one has played.
                screen.Wait(60);
            }
            string? watch = screen.Under(popup + "/Window/Body/Content/Steps/").LastOrDefault(w => w.Interactable && KindOf(w.Path) == "Watch")?.Path;
            if (watch == null || !OpenPopups().Contains(popup))
            {
                break;
            }
            screen.Tap(watch);
            if (!WatchAd("RewardedAd"))
            {
                // No video came (the notice says so): the player stops asking for them.
                noVideos = true;
                break;
            }
            actions++;
            // The reward flies from the card to its counter; the cards are rebuilt when it lands.
            WaitFor(() => TopPopup() != popup || screen.Under(popup + "/Window/Body/Content/Steps/").Any(w => w.Interactable && KindOf(w.Path) == "Watch"), 40);
            if (TopPopup() is string over && over != popup)
            {
                AnswerPopup(over, accept: true);
            }
        }
        Settle();
    }

    /// <summary>A video was asked for and none came: the ad network has nothing to show (no connection).</summary>
    private bool noVideos;

    /// <summary>
    /// An ad the player asked for: its overlay is looked at (the first of its kind is a picture) and left to play to its
    /// end; its close button only if it does not end. False when no ad came.
    /// </summary>
    private bool WatchAd(string kind)
    {
        if (!WaitFor(() => screen.AnyUnder(AdOverlay), 20))
        {
            return false;
        }
        Saw(kind);
        if (!WaitFor(() => !screen.AnyUnder(AdOverlay), AdFrames))
        {
            trace?.WriteLine("  the ad did not end by itself");
            screen.Tap(AdClose);
            WaitFor(() => !screen.AnyUnder(AdOverlay), 10);
        }
        return true;
    }

    /// <summary>
    /// A sponsor's popup: its ad is watched for what it offers (a declined offer comes back at the next return to the
    /// city, a watched one waits its hours). False when it shows no watch button, or when its ads kept failing.
    /// </summary>
    private bool WatchSponsor(string popup)
    {
        if (sponsorFailures >= 2)
        {
            return false;
        }
        WaitFor(() => screen.Under(popup + "/").Any(w => w.Interactable), 100);
        string? watch = screen.Under(popup + "/").LastOrDefault(w => w.Interactable && KindOf(w.Path) == "Watch")?.Path;
        if (watch == null)
        {
            return false;
        }
        screen.Tap(watch);
        if (WatchAd("InterstitialAd"))
        {
            sponsorFailures = 0;
            actions++;
        }
        else
        {
            // The network fetches an interstitial only once one has been asked for: the first may answer "no ads".
            sponsorFailures++;
        }
        // The reward flies to its counter and the popup closes when it lands (a failed ad closes it at once).
        WaitFor(() => !OpenPopups().Contains(popup), 40);
        return true;
    }

    private int sponsorFailures;

    // ---- an offer and the store ----

    /// <summary>
    /// An offer of the row over the main buttons: opened, and its buy button pressed once to see the store's dialog,
    /// which the player cancels (it never buys).
    /// </summary>
    private void LookAtOffer()
    {
        if (looked.Contains("offer") || FirstOffer() is not string offer)
        {
            return;
        }
        looked.Add("offer");
        if (OpenStoreDialog(offer))
        {
            screen.Tap(StoreCancel);
            WaitFor(() => !screen.AnyUnder(StoreDialog), 20);
        }
        Settle();
    }

    /// <summary>The first offer button of the row over the main buttons, or null when none is shown.</summary>
    private string? FirstOffer() =>
        screen.Under(MainView + "PromotionList/").FirstOrDefault(w => w.Kind == nameof(UIButton) && w.Interactable)?.Path;

    /// <summary>Opens an offer and presses its buy button: true when the store's dialog shows (both are pictured).</summary>
    private bool OpenStoreDialog(string offer)
    {
        screen.Tap(offer);
        if (!WaitFor(() => OpenPopups().Count > 0, 20) || TopPopup() is not string popup || KindOf(popup) != "uiPopup_promotion")
        {
            return false;
        }
        Saw(KindOf(popup));
        if (!screen.TapIfTappable(popup + "/Window/Body/Button_0"))
        {
            return false;
        }
        if (!WaitFor(() => screen.AnyUnder(StoreDialog), 20))
        {
            trace?.WriteLine("  the store showed no dialog");
            return false;
        }
        Saw("StoreDialog");
        return true;
    }

    // ---- pages ----

    /// <summary>A product's card on the storage page (what it is, where it comes from), closed without throwing any away.</summary>
    private void LookAtStoredProduct()
    {
        if (seenKinds.Contains("uiPopup_storageInfo") || !looked.Add("storageInfo"))
        {
            return;
        }
        screen.Tap(MainView + "MainButtons/Storage");
        const string cells = Views + "StoragePage/Window/Body/Products/Content/";
        if (!WaitFor(() => screen.Under(cells).Any(w => w.Interactable), OpenFrames))
        {
            Settle();
            return;
        }
        screen.Tap(screen.Under(cells).First(w => w.Interactable).Path);
        DeclineNextPopup(20);
        Settle();
    }

    /// <summary>The odds of a vehicle box and of a fragment pack, from the info buttons of the shop's cards.</summary>
    private void LookAtShopOdds()
    {
        if (!looked.Add("odds"))
        {
            return;
        }
        screen.Tap(TopBar + "Shop");
        if (!WaitFor(() => screen.Shown(ShopBody + "Tabs/TabVehicles"), OpenFrames))
        {
            Settle();
            return;
        }
        foreach ((string tab, string page) in new[] { ("TabVehicles", "PageVehicles"), ("TabFragment", "PageFragment") })
        {
            if (!screen.TapIfTappable(ShopBody + "Tabs/" + tab))
            {
                continue;
            }
            screen.Wait(3);
            string? info = screen.Under(ShopBody + page + "/").FirstOrDefault(w => w.Interactable && KindOf(w.Path) == "Odds")?.Path;
            if (info == null)
            {
                continue;
            }
            screen.Tap(info);
            DeclineNextPopup(20);
        }
        Settle();
    }

    /// <summary>The free parts pack of the shop's fragment page, taken whenever it is there.</summary>
    private void TakeFreeParts()
    {
        if (!screen.TapIfTappable(ShopBody + "Tabs/TabFragment"))
        {
            return;
        }
        screen.Wait(3);
        // A free pack's button shows no price icon and no video mark.
        string? free = screen.Under(ShopBody + "PageFragment/Content/")
            .FirstOrDefault(w => w.Interactable && KindOf(w.Path) == "Buy" && !screen.Shown(w.Path + "/Icon") && !screen.Shown(w.Path + "/Ad"))?.Path;
        if (free == null)
        {
            return;
        }
        screen.Tap(free);
        actions++;
        ClearShopPopups();
    }

    // ---- what the factory and the missions say when something is short ----

    /// <summary>
    /// Once, an order whose inputs are short is confirmed anyway: the game says where the missing goods come from
    /// (closed, the order stays unplaced).
    /// </summary>
    private void LookAtMissingInput(string panel)
    {
        if (!looked.Add("missingInput") || !screen.TapIfTappable(panel + "/Confirm"))
        {
            return;
        }
        DeclineNextPopup(5);
    }

    /// <summary>Once, with the factory's queue full, a recipe is ordered anyway: the game says the queue is full.</summary>
    private void LookAtFullQueue()
    {
        if (!looked.Add("fullQueue"))
        {
            return;
        }
        WidgetRecipe? recipe = Recipes().Cast<WidgetRecipe?>().FirstOrDefault();
        if (recipe is not { } r)
        {
            return;
        }
        screen.Tap(r.Path);
        string panel = Factory + "Panels/Inputs_" + KindOf(r.Path)["Recipe_".Length..];
        if (WaitFor(() => screen.Tappable(panel + "/Confirm"), 5))
        {
            screen.Tap(panel + "/Confirm");
            DeclineNextPopup(5);
        }
        screen.TapIfTappable(Factory + "Deselect");
    }

    /// <summary>Once, the line's upgrade button: the game asks whether to pay for more slots (not now).</summary>
    private void LookAtLineUpgrade()
    {
        if (looked.Contains("lineUpgrade") || OpenPopups().Count > 0 || !screen.Tappable(Factory + "Machine/Upgrade"))
        {
            return;
        }
        looked.Add("lineUpgrade");
        screen.Tap(Factory + "Machine/Upgrade");
        DeclineNextPopup(10);
    }

    /// <summary>Once, a load is collected that the storage has no room for: the game offers the storage page (not now).</summary>
    private void LookAtFullStorage(string finish)
    {
        if (!looked.Add("fullStorage") || !screen.TapIfTappable(finish))
        {
            return;
        }
        DeclineNextPopup(10);
    }

    /// <summary>Once, the storage upgrade is paid for while the level it needs is not reached: the game says which level.</summary>
    private void LookAtLevelNeeded(string price)
    {
        if (!looked.Add("levelNeeded"))
        {
            return;
        }
        screen.Tap(price);
        if (WaitFor(() => OpenPopups().Any(p => KindOf(p) == "uiPopup_toast"), 5))
        {
            AnswerPopup(OpenPopups().Last(p => KindOf(p) == "uiPopup_toast"), accept: false);
        }
    }

    /// <summary>The back key in the city asks whether to quit: pressed once, answered no.</summary>
    private void AskToQuit()
    {
        if (!looked.Add("quit"))
        {
            return;
        }
        screen.Press(KeyCode.Escape);
        DeclineNextPopup(10);
    }

    /// <summary>Waits up to <paramref name="frames"/> frames for a popup and says no to it; true when one came.</summary>
    private bool DeclineNextPopup(int frames)
    {
        if (!WaitFor(() => OpenPopups().Count > 0, frames) || TopPopup() is not string popup)
        {
            return false;
        }
        AnswerPopup(popup, accept: false);
        return true;
    }

    /// <summary>Closes a feature popup by its window's cross (the popup's own buttons claim or watch).</summary>
    private void ClosePopupByCross(string popup, string name = "Close")
    {
        WaitFor(() => screen.Under(popup + "/").Any(w => w.Interactable && KindOf(w.Path) == name), 20);
        string? cross = screen.Under(popup + "/").LastOrDefault(w => w.Interactable && KindOf(w.Path) == name)?.Path
            ?? throw new UiTapException($"the popup {KindOf(popup)} shows no cross to close it");
        screen.Tap(cross);
        WaitFor(() => !OpenPopups().Contains(popup), 20);
    }
}
