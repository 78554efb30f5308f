using Pelmora.Engine.Scene;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Economy.Tax;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.Codes;
using Pelmora.Game.Features.DailyAds;
using Pelmora.Game.Features.DailyRewards;
using Pelmora.Game.Features.EventMission;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Features.TreasureBoxes;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Monetization;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Analytics;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.Services.Cloud;
using Pelmora.Game.Services.Localization;
using Pelmora.Game.Services.Notifications;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.UI.Pages;
using Pelmora.Game.World.City;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game;

/// <summary>The controllers of a built game scene; their Awake runs after the whole scene is built, in creation order.</summary>
public sealed class GameSceneContents
{
    public readonly List<Behaviour> controllers = new();

    public GameController gameController = null!;

    public T Get<T>() where T : Behaviour => controllers.OfType<T>().First();
}

/// <summary>
/// Builds the game scene: its controllers in the order their set-up needs. Each controller registers itself, loads
/// its profiles and its records as it wakes, in the order below. The game controller's set-up writes into or calls
/// every controller above it, so it comes after them; the missions controller's object comes before the buildings
/// controller, and the buildings, missions and game controllers before the initial map's buildings.
/// </summary>
public static class GameScene
{
    public static void Build() => BuildScene();

    /// <summary>Builds the scene and returns its controllers; fields set before the build action returns are in place when they wake.</summary>
    public static GameSceneContents BuildScene()
    {
        var scene = new GameSceneContents();

        // Platform records: normally chosen by the boot scene; a game scene started on its own reads them here.
        if (PlatformSettings.currentPlatform == null)
        {
            PlatformSettings.CreateFromResources();
        }

        // Codes are claimed from the game's own code service unless a cloud-functions endpoint is set.
        LocalCodeService.StartForGame();

        // The tutorial first: until its start-save step has closed, a launch wipes the save before anything reads it.
        Add<TutorialController>(scene);

        // Platform services.
        Add<AnalyticsController>(scene);
        Add<NotificationController>(scene);
        Add<LocalizationController>(scene);
        if (AppAudioController.Current == null)
        {
            // The audio manager and its sound tables survive scene changes: made once per run.
            AppAudioController.CreateWithGameSounds();
        }

        // Monetization.
        Add<AdMediationController>(scene);
        Add<WatchAdController>(scene);
        Add<IAPController>(scene);
        Add<MonetizationShowcase>(scene);

        // Features that the game controller hands its checks and callbacks to.
        Add<DeepLinkController>(scene);
        Add<QRReader>(scene);
        Add<DailyRewardsController>(scene);

        // Economy owners, set up before the game controller changes their records on a new game.
        Add<FragmentController>(scene);
        Add<ProductsController>(scene);
        Add<StorageController>(scene);
        Add<TaxController>(scene);
        Add<ManufactureController>(scene);
        // The buildings controller's set-up runs the missions controller's: the missions object comes first.
        Add<BuildingMissionsController>(scene);
        Add<BuildingsController>(scene);
        Add<VehiclesController>(scene);
        Add<DriversController>(scene);
        Add<VehicleDrawController>(scene);

        // What a player buys around the economy: boxes, packs, the daily shop, conversion and items.
        Add<TreasureBoxController>(scene);
        Add<FragPurchaseController>(scene);
        Add<DailyShopController>(scene);
        Add<ItemController>(scene);
        Add<ShopController>(scene);

        // The camera and the input controller, which the game controller hands its touch action to.
        List<MapLayout> layouts = CityScene.LoadLayouts();
        CityScene.AddBeforeGame(scene, layouts);
        TrafficScene.AddBeforeGame(scene);

        scene.gameController = Add<GameController>(scene);

        // The maps and the initial map's buildings come after the game controller.
        CityScene.AddAfterGame(scene, layouts);

        // The main screen and its services: names and icons, the popup hub, reward flights, then the city screen.
        Add<DisplayNamingUIController>(scene).fillWithMemberNames();
        Add<UISpriteContainer>(scene);
        Add<PopupUIController>(scene);
        Add<EffectUIController>(scene);
        Add<UIController>(scene);
        Add<DailyRewardsUIController>(scene);
        // The tutorial's overlay over the pages and popups.
        Add<TutorialUIController>(scene);

        // The pages of the core loop, over the city screen.
        Add<MissionPageUIController>(scene);
        Add<DriverProgressUIController>(scene);
        Add<StorageUIController>(scene);
        Add<MapPageUIController>(scene);
        Add<FactoryPageUIController>(scene);
        Add<PageShowcase>(scene);
        Add<UIShowcase>(scene);
        // The rating prompt, the settings page and, in a debug run, the debug page.
        Add<RatingSystemController>(scene);
        Add<SettingsUIController>(scene);
        if (DebugPageController.isAllowed)
        {
            Add<DebugPageController>(scene);
        }

        // The garage: the turntable first (the info popup shows its camera), then the page, then its popup over it.
        Add<VehicleInfo3DController>(scene);
        Add<VehiclesPageUIController>(scene);
        Add<VehiclePopupInfoController>(scene);
        Add<VehiclesShowcase>(scene);

        // The shop, then the draw result page over it and its stage.
        Add<ShopUIController>(scene);
        Add<DrawVehiclesResult3DController>(scene);
        Add<DrawVehiclesResultUIController>(scene);
        Add<ShopShowcase>(scene);

        // The timed features' buttons on the city screen and their popups.
        EventMissionsController.AddToScene(scene);
        DailyAdsController.AddToScene(scene);
        // Sponsor offers, promotional offers and their row of buttons on the city screen.
        OffersScene.Add(scene);
        return scene;
    }

    private static T Add<T>(GameSceneContents scene) where T : Behaviour, new()
    {
        T controller = new GameObject(typeof(T).Name).AddComponent<T>();
        scene.controllers.Add(controller);
        return controller;
    }
}
