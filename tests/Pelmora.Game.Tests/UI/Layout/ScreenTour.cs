using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Features.DailyRewards;
using Pelmora.Game.Features.EventMission;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Monetization;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Localization;
using Pelmora.Game.Tests.Services.Local;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.UI.Pages;

namespace Pelmora.Game.Tests.UI.Layout;

/// <summary>One kind of screen the tour opens: a name for the failures and how a player (or a debug run) gets there.</summary>
internal sealed record Screen(string Name, Action<ScreenTour> Open);

/// <summary>
/// The game on its shipped tables at one window size and language, with the debug setting on (the screenshot
/// showcases and cheats need it) and the tutorial done. It opens the screens of <see cref="Screens"/> one by one,
/// lets their show animations end, hands each to a check, and takes the player back to the city. After the table it
/// opens every popup template and every page event the table did not reach, so a screen added later is looked at too.
/// </summary>
internal sealed class ScreenTour : IDisposable
{
    private readonly string dataDir;
    private readonly HashSet<string> seenTemplates = new(StringComparer.Ordinal);
    private readonly HashSet<UIView> seenViews = new();

    public ScreenTour(int width, int height, int locale)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "pelmora-layout-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(dataDir, resourcesDir: ShippedTables.ResourcesDir);
        App.SetScreen(width, height);
        // Pages and popups open and close in a few frames: the checks look at where they come to rest.
        UIAnimation.Seconds = 0.05f;
        App.SetSetting("debug", "true");
        App.SetSetting(TutorialController.SkipTutorialSetting, "true");
        GameScenes.Register();
        Host.LoadScene(GameInfo.GameSceneIndex);
        Host.StepSeconds(1.5);
        LocalizationController.Instance!.setLocalization(locale);
        Host.StepSeconds(0.5);
        // Twenty frames a second are enough for screens to open, fill and settle.
        Host.FrameSeconds = 0.05f;
    }

    public HeadlessHost Host { get; }

    public UIController Main => UIController.Instance!;

    public PopupUIController Hub => PopupUIController.Instance!;

    /// <summary>The kinds of screens a player meets, as the debug showcases open them.</summary>
    public static IEnumerable<Screen> Screens()
    {
        yield return new Screen("city", _ => { });
        foreach (string popup in new[]
        {
            "notice", "question", "toast", "currency", "gift", "giftProduct", "ads", "connecting", "levelup", "mission",
            "decompose", "fragment", "upgradeLine", "upgradeStorage", "storageInfo", "redirect", "storageFull", "rating",
            "settings", "debug",
        })
        {
            yield return new Screen(popup, t => t.Showcase<UIShowcase>(popup));
        }
        yield return new Screen("notice with icon", t => t.Hub.showPopupNoticeWithIcon("warning2", "noAds", "spr_diamonds", null));
        yield return new Screen("question closing", t => t.Hub.showPopupDoubleBtn2("quitGame", "areYouSure", "yes", null, null));
        yield return new Screen("get coins", t => t.Hub.showPopupGetCurrency("congrat", "250", CurrencyType.Coin, null, null, null));
        yield return new Screen("get product", t => t.Hub.showPopupGetProduct("gift", "3", "spr_storage", null, null, null));
        yield return new Screen("get fragments", t => t.Hub.showPopupGetFragment("success", "5", FragmentRank.SR, null, null, null));
        yield return new Screen("box odds", t => t.BoxOdds());
        yield return new Screen("pack odds", t => t.PackOdds());
        yield return new Screen("event mission", t => t.Hub.showPopupEventMission());
        yield return new Screen("daily ads", t => t.Hub.showPopupDailyAdsMission());
        yield return new Screen("daily rewards", t => t.Hub.showPopupDailyRewards());
        foreach (string offer in new[] { "sponsor", "sponsorProduct", "row", "promotion", "promotionGet" })
        {
            yield return new Screen("offers " + offer, t => t.Showcase<OffersShowcase>(offer));
        }
        foreach (string state in FactoryPageShowcase.States)
        {
            yield return new Screen(state, _ => FactoryPageShowcase.Show(state));
        }
        foreach (string page in new[] { "storage", "map", "drivers", "mission:CattleShed+dispatch" })
        {
            yield return new Screen(page, t => t.Showcase<PageShowcase>(page));
        }
        yield return new Screen("drivers at work", t => t.DriversAtWork());
        yield return new Screen("mission pages", t => t.EveryMissionPage("mission "));
        yield return new Screen("mission pages at level 8", t => t.EveryMissionPage("level 8 mission ", level: 8));
        foreach (ShopPageType page in Enum.GetValues<ShopPageType>())
        {
            yield return new Screen("shop " + page, t => t.Showcase<ShopShowcase>(page.ToString()));
        }
        // The vehicle comes out of its box and is named after a few seconds.
        yield return new Screen("draw", t => t.Reveal("draw"));
        yield return new Screen("drawSR", t => t.Reveal("drawSR"));
        yield return new Screen("vehicles", t => t.Main.toVehiclePage());
        yield return new Screen("vehicle info", t => t.VehicleCard(owned: true));
        yield return new Screen("vehicle info unowned", t => t.VehicleCard(owned: false));
        yield return new Screen("vehicle info spare copy", t => t.SpareCopy());
        yield return new Screen("level info", t => t.Main.togglePlayerLevelInfo());
        yield return new Screen("code reader", _ => Features.Codes.QRReader.Instance?.startReader());
        yield return new Screen("rewarded ad", t => t.Ad(rewarded: true));
        yield return new Screen("interstitial ad", t => t.Ad(rewarded: false));
        yield return new Screen("store dialog", t => t.StoreDialog());
        yield return new Screen("tutorial steps", t => t.EveryTutorialStep());
        // The timed features as their showcases set them up (the event mission raises the player to its level).
        foreach (string daily in new[] { "popup", "day3", "claimed", "hud" })
        {
            yield return new Screen("daily rewards " + daily, t => t.Showcase<DailyRewardsShowcase>(daily));
        }
        foreach (string timed in new[] { "dailyAds", "dailyAdsDone", "eventMission", "eventMissionReady", "eventMissionDone" })
        {
            yield return new Screen(timed, t => t.Routine<TimedFeaturesShowcase>(timed));
        }
        // A player late in the game: counters of seven digits.
        yield return new Screen("rich city", t => t.Rich());
        foreach (ShopPageType page in Enum.GetValues<ShopPageType>())
        {
            yield return new Screen("rich shop " + page, t => t.Showcase<ShopShowcase>(page.ToString()));
        }
        yield return new Screen("rich vehicle info", t => t.VehicleCard(owned: true));
        yield return new Screen("rich storage", t => t.Showcase<PageShowcase>("storage"));
    }

    /// <summary>
    /// Opens each screen, lets it settle and hands it to <paramref name="check"/> with its name and the errors the game
    /// logged on the way (a screen made of several steps, such as every mission page, is checked once per step); then
    /// the registered kinds not met yet.
    /// </summary>
    public void Run(Action<string, IReadOnlyList<string>> check)
    {
        using LogCapture log = Log.Capture();
        errors = log;
        current = check;
        foreach (Screen screen in Screens())
        {
            Open(screen.Name, () => screen.Open(this));
        }
        foreach (string template in UIPopups.Names.Where(n => !seenTemplates.Contains(n)).OrderBy(n => n, StringComparer.Ordinal).ToList())
        {
            Open(BareTemplate + template, () => UIPopups.Get(template)?.Show());
        }
        foreach (UIView view in Views().Where(v => !seenViews.Contains(v) && v.ShowEvents.Count > 0).ToList())
        {
            Open("page " + view.Name, () => UIEvents.Send(view.ShowEvents.First()));
        }
        errors = null;
    }

    /// <summary>The name of a screen that shows a popup template without contents (the tour met no way to fill it).</summary>
    public const string BareTemplate = "bare popup ";

    private void Open(string name, Action open)
    {
        try
        {
            open();
        }
        catch (Exception ex)
        {
            Log.Error("The screen {0} could not be opened: {1}", name, ex);
        }
        Settle(name);
        Close();
    }

    private Action<string, IReadOnlyList<string>>? current;
    private LogCapture? errors;

    /// <summary>Lets the show animations end, notes what is shown, and checks it.</summary>
    public void Settle(string name)
    {
        Host.StepSeconds(0.5);
        foreach (UIPopup popup in Popups().Where(p => p.IsVisible))
        {
            seenTemplates.Add(popup.TemplateName ?? popup.Name);
        }
        foreach (UIView view in Views().Where(v => v.IsShown && v.IsVisibleInHierarchy))
        {
            seenViews.Add(view);
        }
        List<string> logged = errors?.Errors.ToList() ?? new List<string>();
        errors?.Clear();
        current?.Invoke(name, logged);
    }

    /// <summary>Back to the city with no popup, page or ad left on screen.</summary>
    public void Close()
    {
        for (int round = 0; round < 6; round++)
        {
            List<UIPopup> open = Popups().Where(p => p.IsVisible).ToList();
            List<UIView> pages = Views().Where(v => v.IsShown && v.Name != "MainView").ToList();
            bool dialogs = UIRoot.All.Any(r => r != UIRoot.Main && r.Name.StartsWith("Simulated", StringComparison.Ordinal) && r.Name != "SimulatedBannerRoot" && r.Visible);
            if (open.Count == 0 && pages.Count == 0 && !dialogs)
            {
                break;
            }
            open.ForEach(p => p.Hide());
            if (UIController.Instance?.currentState != SceneState.Game)
            {
                Main.toMainScene();
            }
            Views().Where(v => v.IsShown && v.Name != "MainView").ToList().ForEach(v => v.Hide());
            if (dialogs)
            {
                UIRoot.ClickButton(Platform.Store.SimulatedStore.CancelButtonName);
                UIRoot.ClickButton(Platform.Ads.SimulatedAdNetwork.CloseButtonName);
            }
            Host.StepSeconds(0.25);
        }
        if (UIController.Instance?.currentState != SceneState.Game)
        {
            Main.toMainScene();
        }
        Main.ui_clickedPlayerLevelInfo_cancel();
        Features.Codes.QRReader.Instance?.ui_clickedBack();
        if (store != null)
        {
            GameObject.DestroyImmediate(store.GameObject);
            store = null;
        }
        App.SetSetting("debug", "true");
        Host.StepSeconds(0.25);
    }

    // The popup layers, and the tutorial's layer that holds its step popups.
    private static IEnumerable<UIPopup> Popups() => UIRoot.All
        .SelectMany(r => r.Popups.Children.OfType<UIPopup>().Concat(r.Children.Where(c => c.Name == TutorialUIController.LayerName).SelectMany(c => c.Children.OfType<UIPopup>())))
        .Where(p => !p.IsReleased);

    private static IEnumerable<UIView> Views() => UIRoot.Main.Views.Children.OfType<UIView>().Where(v => !v.IsDestroyed);

    public void Showcase<T>(string item) where T : DebugShowcase =>
        (SceneWorld.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException(typeof(T).Name + " is not in the game scene")).ShowNow(item);

    /// <summary>A showcase that clears the screen over a few frames before it opens its popup.</summary>
    public void Routine<T>(string item) where T : DebugShowcase
    {
        Showcase<T>(item);
        Host.StepSeconds(1.5);
    }

    /// <summary>The mission page of every building of the first map, each checked in turn (at a level reached first).</summary>
    private void EveryMissionPage(string prefix, int level = 0)
    {
        while (GameController.Instance!.playerLv < level && GameController.Instance.getNextLvExp() > 0)
        {
            GameController.Instance.addExp(GameController.Instance.getNextLvExp() - GameController.Instance.exp, true);
            Close();
        }
        BuildingsController buildings = BuildingsController.Instance!;
        foreach (var profile in buildings.getAllBuildingProfiles().Values.Where(p => p.map == MapType.TX).OrderBy(p => p.ID, StringComparer.Ordinal))
        {
            if (buildings.getBuildingData(MapType.TX, profile.type) is not { } data)
            {
                continue;
            }
            MissionPageUIController.Instance!.updateMissionPage(data, profile);
            Main.toMissionPage();
            Settle(prefix + profile.type);
            Close();
        }
        // The tour settles once more after this step: the city.
    }

    private void Reveal(string draw)
    {
        Showcase<ShopShowcase>(draw);
        Host.StepSeconds(4);
    }

    private void Rich()
    {
        foreach (CurrencyType type in new[] { CurrencyType.Coin, CurrencyType.Diamond, CurrencyType.Key })
        {
            GameController.Instance!.addCurrency(9_876_543, type);
        }
        Game.Economy.Fragments.FragmentController.Instance!.addFrags(VehiclesController.UpgradeFragName[FragmentRank.N], 987_654);
        // Paid without a reward flight, so the counters are told at once.
        Main.updateCoins();
        Main.updateDiamonds();
        Main.updateKeys();
    }

    private void BoxOdds()
    {
        if (VehicleDrawController.Instance!.getAllProfiles(CurrencyType.Key).Values.FirstOrDefault() is { } box)
        {
            Hub.showPopupDrawVehicleInfo(box);
        }
    }

    private void PackOdds()
    {
        if (FragPurchaseController.Instance!.getAllProfiles().Values.FirstOrDefault() is { } pack)
        {
            Hub.showPopupDrawFragmentInfo(pack);
        }
    }

    /// <summary>The popup of every tutorial step over the city, each page of it checked, then put away without playing the step.</summary>
    private void EveryTutorialStep()
    {
        TutorialUIController overlay = TutorialUIController.Instance!;
        foreach (int step in overlay._d_tutorialProfile.Keys.OrderBy(k => k).ToList())
        {
            overlay.openTutorial(step);
            Settle("tutorial step " + step);
            if (overlay._d_tutorialPopup.TryGetValue(step, out UIPopup? popup))
            {
                if (popup.TemplateName == TutorialOverlayView.NextPopup && popup.Buttons.Count > 1)
                {
                    popup.Buttons[1].Interactable = true;
                    popup.Buttons[1].Click();
                    Settle("tutorial step " + step + " page 2");
                }
                overlay._d_tutorialPopup.Remove(step);
                popup.Hide();
            }
            Close();
        }
    }

    // A vehicle on its way: the mission page sends the cattle shed's first row, then the drivers' page opens.
    private void DriversAtWork()
    {
        Showcase<PageShowcase>("mission:CattleShed+dispatch");
        Host.StepSeconds(0.5);
        Close();
        DriverProgressUIController.Instance!.setProgressPage(true);
    }

    // A second copy of an owned model: its info popup offers to break it down.
    private void SpareCopy()
    {
        VehiclesController vehicles = VehiclesController.Instance!;
        if (vehicles.getAllVehicleData().Values.FirstOrDefault(d => d.owned && vehicles.getVehicleProfile(d.vehicleID).type == VehicleType.Engineering_MultiPurpose) is { } owned)
        {
            vehicles.addVehicle(owned.vehicleID);
        }
        Main.toVehiclePage();
        Host.StepSeconds(0.5);
        VehiclesPageUIController.Instance!.list_ownedBtn.FirstOrDefault(c => c.root.Visible && c.profile?.type == VehicleType.Engineering_MultiPurpose)?.clicked();
    }

    private void VehicleCard(bool owned)
    {
        Main.toVehiclePage();
        Host.StepSeconds(0.5);
        VehiclesPageUIController page = VehiclesPageUIController.Instance!;
        List<VehiclesPageVehiclesBtn> cards = owned ? page.list_ownedBtn : page.list_unownedBtn;
        cards.FirstOrDefault(c => c.root.Visible)?.clicked();
    }

    // With the debug setting on, ads pay at once and the store buys without asking; the player's screens need it off.
    private void WithoutDebug() => App.SetSetting("debug", "false");

    private void Ad(bool rewarded)
    {
        WithoutDebug();
        AdMediationController mediation = AdMediationController.Instance!;
        WatchAdController ads = WatchAdController.Instance!;
        if (!rewarded)
        {
            ads.loadInterstitial();
        }
        Host.StepUntil(() => rewarded ? mediation.isIncentivizedAdAvailable(string.Empty) : mediation.isInterstitialAvailable(string.Empty), 60 * 12);
        if (rewarded)
        {
            ads.showRewardAd("Layout", null, null);
        }
        else
        {
            ads.showInterstitial("Layout", null, null);
        }
    }

    // The store's purchase dialog as the game's store shows it, for the first product of the catalogue (the game's own
    // store waits for the online services, which a headless run does not start).
    private void StoreDialog()
    {
        if (PlatformSettings.GetInAppPurchaseInfoByIndex(0) is not { } first)
        {
            return;
        }
        store = Platform.Store.SimulatedStore.Create(MonetizationLook.FromTheme());
        store.Initialize(new NoStoreListener(), new[]
        {
            new Platform.Store.StoreProductDefinition(first.productIdentifier, first.iapItemType, "GooglePlay", first.productIdentifier, first.price, first.isoCurrencyCode ?? "USD", IAPController.titleOf(first)),
        });
        store.InitiatePurchase(store.products[0]);
    }

    private Platform.Store.SimulatedStore? store;

    private sealed class NoStoreListener : Platform.Store.IStoreListener
    {
        public void OnInitialized(Platform.Store.IStoreController controller)
        {
        }

        public void OnInitializeFailed(Platform.Store.InitializationFailureReason reason)
        {
        }

        public Platform.Store.PurchaseProcessingResult ProcessPurchase(StoreProduct product) => Platform.Store.PurchaseProcessingResult.Complete;

        public void OnPurchaseFailed(StoreProduct product, Platform.Store.PurchaseFailureReason reason)
        {
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        App.SetScreen(1280, 720);
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
