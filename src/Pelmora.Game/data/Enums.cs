using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Features.DailyRewards;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.Maps;
using Pelmora.Game.World.Traffic;

// The game's shared enumerations. Saved records store members by name, so a member is never renamed; the
// numbers are fixed because authored tables and comparisons rely on them (e.g. BuildingType.None is 41).
namespace Pelmora.Game.Data;

/// <summary>Currencies. Only coins, diamonds and keys are balances (never below 0); AD means "pay by watching a rewarded ad".</summary>
public enum CurrencyType
{
    Coin = 0,
    Diamond = 1,
    Key = 2,
    Stage = 3,
    Fragment = 4,
    IAP = 5,
    AD = 6,
    Code = 7,
    Custom1 = 8,
    Custom2 = 9,
    Custom3 = 10,
    Custom4 = 11,
    Custom5 = 12,
    Free = 13,
    None = 99,
}

/// <summary>The regional maps. Common marks buildings shared by every map and, in lookups, the current map.</summary>
public enum MapType
{
    Common = 0,
    TX = 1,
    KS = 2,
    MN = 3,
}

/// <summary>Every building of the city, 45 values. None (41) means any building.</summary>
public enum BuildingType
{
    TaxOffice = 0,
    Warehouse = 1,
    Residence1 = 2,
    Residence2 = 3,
    Residence3 = 4,
    Residence4 = 5,
    Residence5 = 6,
    Residence6 = 7,
    CattleShed = 8,
    PigSty = 9,
    ChickenCoop = 10,
    SheepFarm = 11,
    DairyFarm = 12,
    CornFarm = 13,
    WheatFarm = 14,
    VegetableFarm = 15,
    Orchard = 16,
    CottonField = 17,
    SandQuarry = 18,
    StoneQuarry = 19,
    IronMine = 20,
    CoalMine = 21,
    LumberYard = 22,
    MeatPlant = 23,
    FrozenFoodPlant = 24,
    Bakery = 25,
    Creamery = 26,
    TextileMill = 27,
    SteelMill = 28,
    GlassWorks = 29,
    CementPlant = 30,
    WaltMarket = 31,
    GroceryStore = 32,
    Mall = 33,
    Harbor = 34,
    FireStation = 35,
    Hospital = 36,
    TownHall = 37,
    ClockTower = 38,
    Stadium = 39,
    Park = 40,
    None = 41,
    Museum = 42,
    Lighthouse = 43,
    Toco = 44,
}

/// <summary>What a building does (the spelling of the type name is the game's own).</summary>
public enum BulidingFunctionType
{
    Residential = 0,
    RawResource_Animal = 1,
    RawResource_Plant = 2,
    RawResource_Mineral = 3,
    Processing = 4,
    EndSellingPoint = 5,
    Landmark = 6,
    CurrencyCollection = 7,
    Special = 8,
}

/// <summary>Everything the player owns besides currencies and fragments. None (100) means no product.</summary>
public enum ProductType
{
    // Animals
    Cow = 0,
    Pig = 1,
    Chicken = 2,
    Sheep = 3,
    Egg = 38,
    // Crops
    Milk = 4,
    Corn = 5,
    Wheat = 6,
    Vegetable = 7,
    Apple = 8,
    Cotton = 9,
    Potato = 39,
    // Minerals
    Sand = 10,
    Stone = 11,
    IronOre = 12,
    Coal = 13,
    Wood = 14,
    Copper = 36,
    Granite = 37,
    // Processed goods
    FrozenSteak = 15,
    FrozenChicken = 16,
    FrozenPork = 17,
    FrozenMeatBox = 18,
    Steak = 19,
    Bacon = 20,
    Sausage = 21,
    MeatPie = 22,
    Flour = 23,
    Bread = 24,
    CornFlakes = 25,
    AppleJuice = 26,
    Cheese = 27,
    Butter = 28,
    Fabric = 29,
    Steel = 30,
    Glass = 31,
    Cement = 32,
    // Tax of each map (goods type Currency, takes no storage)
    TaxTX = 33,
    TaxKS = 34,
    TaxMN = 35,
    None = 100,
}

/// <summary>The kind of goods a product is.</summary>
public enum GoodsType
{
    Animal = 0,
    Crop = 1,
    Mineral = 2,
    Product = 3,
    Currency = 4,
}

/// <summary>The six manufacturing lines.</summary>
public enum ManufactureType
{
    FrozenMeatP1 = 0,
    FrozenMeatP2 = 1,
    CropP1 = 2,
    CropP2 = 3,
    MeatP1 = 4,
    MeatP2 = 5,
}

/// <summary>State of one queued manufacture order.</summary>
public enum ManufactureState
{
    Idle = 0,
    Working = 1,
    Completed = 2,
}

/// <summary>Vehicle model types. None (9) means every type in filters.</summary>
public enum VehicleType
{
    Rescue = 0,
    Engineering_MultiPurpose = 1,
    Engineering_Construction = 2,
    Enginnering_Carriage = 3,
    Farm_MultiPurpose = 4,
    Farm_Animal = 5,
    Farm_Plant = 6,
    CargoTruck = 7,
    None = 9,
}

public enum VehicleRank
{
    N = 0,
    R = 1,
    SR = 2,
    None = 3,
}

public enum VehicleJobType
{
    ResourceCollection = 0,
    BuildingMission = 1,
    None = 9,
}

/// <summary>Where a vehicle was gained. Box is a paid draw from the shop's boxes.</summary>
public enum VehicleDrawSource
{
    Box = 0,
    DailyShop = 1,
    Code = 2,
    Tutorial = 3,
    PromoIAP = 4,
    DailyRewards = 5,
}

/// <summary>The kind of vehicle box in a draw profile.</summary>
public enum VehicleDrawRank
{
    N = 0,
    R = 1,
    SR = 2,
}

/// <summary>The kind of a store product: PCoin are diamonds, Package a promotional offer.</summary>
public enum IAPCurrencyType
{
    Coin = 0,
    PCoin = 1,
    Item = 2,
    Package = 3,
}

public enum IAPItemType
{
    Consumable = 0,
    NonConsumable = 1,
}

public enum FragmentRank
{
    N = 0,
    R = 1,
    SR = 2,
    SSR = 3,
}

public enum FragmentCategory
{
    C1 = 0,
    C2 = 1,
    C3 = 2,
    C4 = 3,
    C5 = 4,
    C6 = 5,
    C7 = 6,
    C8 = 7,
    C9 = 8,
    C10 = 9,
    None = 10,
}

public enum TreasureBoxRank
{
    N = 0,
    R = 1,
    SR = 2,
    SSR = 3,
    T = 4,
}

/// <summary>Supply and delivery steps need goods; construction and rescue steps are done at the first arrival.</summary>
public enum BuildingMissionType
{
    SiteSupply = 0,
    Construction = 1,
    GoodsDelivery = 2,
    Rescue = 3,
    None = 4,
}

public enum SubVehicleDataSortMethod
{
    None = 0,
    Capacity = 1,
    Speed = 2,
    Capacity_Speed = 3,
    Speed_Capacity = 4,
    Working_Capacity_Speed = 5,
}

public enum CameraFocusType
{
    Building = 0,
    Vehicle = 1,
    Area = 2,
}

/// <summary>The main screen's state.</summary>
public enum SceneState
{
    None = 0,
    Game = 1,
    Mission = 2,
    Vehicles = 3,
    Shop = 4,
    Map = 5,
    Store = 6,
    Settings = 7,
    Factory = 8,
    Debug = 9,
    DrawResult = 10,
    Transition = 11,
}

/// <summary>The city's navigation state.</summary>
public enum GameState
{
    Navigation = 0,
    Inspection = 1,
    Following = 2,
}

/// <summary>The outcome reported for an ad reason.</summary>
public enum AdResult
{
    Success = 0,
    Fail = 1,
}

/// <summary>The outcome of a code resolution or claim.</summary>
public enum DeepLinkFailReason
{
    ServerError = 0,
    NoInternetConnection = 1,
    Invalid = 2,
    TimeOut = 3,
    Unavailable = 4,
    Used = 5,
}

/// <summary>Why a link is not a code this device may claim.</summary>
public enum DeepLinkInvalidReason
{
    None = 0,
    InvalidPrefix = 1,
    AlreadyUsed = 2,
    NoLink = 3,
    /// <summary>The text after the prefix is not a code: empty, too long, or with characters a code never has.</summary>
    InvalidCode = 4,
}

/// <summary>The rank of a fragment pack.</summary>
public enum FragPurchaseRank
{
    N = 0,
    R = 1,
}

/// <summary>The kind of a daily-shop offer.</summary>
public enum DailyShopProductType
{
    Frag = 0,
    FragDraw = 1,
    VehicleDraw = 2,
}

/// <summary>How a driver offer is hired.</summary>
public enum DriverPurchaseType
{
    Progress = 0,
    Ad = 1,
    Diamond = 2,
}

public enum PlatformType
{
    IPhone = 0,
    IPad = 1,
    IUniversal = 2,
    GooglePlay = 3,
    AmazonKindle = 4,
    Universal = 5,
}

public enum AppType
{
    Free = 0,
    Paid = 1,
}

public enum AnalyticsAgentType
{
    Flurry = 0,
}

public enum AdNetworkType
{
    None = 0,
    Heyzap = 1,
    Chartboost = 2,
    Vungle = 3,
    Mobfox = 4,
    Ironsource = 5,
    Fyber = 6,
    Inneractive = 7,
    AppLovin = 8,
    Default = 9,
}

public enum AdnetworkSwitchType
{
    WeightedRandom = 0,
    RoundRobin = 1,
}

public enum ADType
{
    Interstitial = 0,
    Video = 1,
    IncentivizedAd = 2,
    Banner = 3,
    None = 4,
}

/// <summary>The kind of one item granted by a promotional offer.</summary>
public enum PromotionPurchaseType
{
    Coins = 0,
    Diamonds = 1,
    Frag = 2,
    Vehicle = 3,
    None = 4,
}

/// <summary>The pages of the shop.</summary>
public enum ShopPageType
{
    Daily = 0,
    Diamonds = 1,
    Coins = 2,
    Vehicles = 3,
    Drivers = 4,
    Fragment = 5,
}

public enum DrawResultType
{
    Fragment = 0,
    Vehicle = 1,
    None = 2,
}

/// <summary>The state a building badge shows.</summary>
public enum StateBuildingType
{
    Resource = 0,
    Mission_onGoing = 1,
    Mission_claim = 2,
    Special = 3,
    Tax = 4,
    None = 5,
}

public enum ManagedTrafficPathType
{
    Start = 0,
    Middle1 = 1,
    Middle2 = 2,
    End = 3,
}

public enum PathFollowerState
{
    Idle = 0,
    Following = 1,
}

public enum ControlMode
{
    Swipe = 0,
    Tap = 1,
    Drag = 2,
}

public enum InputType
{
    Left = 0,
    Right = 1,
    Up = 2,
    Down = 3,
}

public enum MissionPageState
{
    None = 0,
    Mission_NotEnoughDriver = 1,
    Mission_NotEnoughVehicle = 2,
    Mission_ReadyComplete = 3,
    Mission_GoingToComplete = 4,
    Mission_OnGoing = 5,
    Resource_NotEnoughDriver = 6,
    Resource_NotEnoughVehicle = 7,
    Resource_OnGoing = 8,
    CollectTax_OnGoing = 9,
    CollectTax_Waiting = 10,
    CollectTax_NotEnoughDriver = 11,
}

public enum MissionVehicleWordingState
{
    None = 0,
    Completed = 1,
    HireMore = 2,
    FullNoVehicle = 3,
    FullHireMore = 4,
    FullMissionDone = 5,
    NoTax = 6,

    /// <summary>A collection source whose next mission has not started yet (for example, it waits for a level).</summary>
    FullNoMission = 7,
}

public enum MissionPageVehicleState
{
    Mission_time_working = 0,
    Mission_time_idling = 1,
    Mission_resource_working = 2,
    Mission_resource_idling = 3,
    Resource_working = 4,
    Resource_idling = 5,
    Resource_finished = 6,
    CollectTax_working = 7,
    CollectTax_finished = 8,
    CollectTax_no = 9,
    None = 10,
}

/// <summary>The tabs of the vehicles page; None shows all vehicles.</summary>
public enum VehiclesPageType
{
    Firetruck = 0,
    Transporttruck = 1,
    Constructiontruck = 2,
    None = 3,
}

public enum VehicleInfoPageState
{
    Owned = 0,
    NotOwned = 1,
}

/// <summary>The two faces of the event mission popup.</summary>
public enum EventMissionState
{
    OnGoing = 0,
    Finished = 1,
}
