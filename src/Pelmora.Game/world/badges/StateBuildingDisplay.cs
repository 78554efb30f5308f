/*
 * Shows what one building of a map needs from the player and turns a tap into a claim or an
 * inspection request. A pooled badge object is built by Create, bound to a building by init and
 * released by returnToPool. Controller and page events mostly queue setBtn, which asks getBtnState
 * for the state, fills the shown values and hands them to the WorldBadge through applyToBadge.
 * LateUpdate then scales the text with the punch animation and places the progress bar, which
 * lives on a screen layer shared by the badges. Factory badges also keep reusable icon records for
 * finished products, whose taps go back to the badge.
 */
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Input;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Pool;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Services.Localization;
using Pelmora.Game.UI.Pages;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.Maps;

namespace Pelmora.Game.World.Badges;

/// <summary>
/// The badge over a building of the shown map: goods ready, a mission in progress with its progress, a mission to
/// claim, finished factory products, or tax to collect. A tap on a claimable badge claims the mission; any other tap
/// asks for the building to be inspected. Badges come from the pool "buildingStateIndicator": a world building takes
/// one when it becomes active and gives it back when it becomes inactive.
/// </summary>
public sealed class StateBuildingDisplay : Behaviour
{
    public const string SprConstruction = "spr_construction";
    public const string SprRescue = "spr_resuce";
    public const string SprFinishMission = "spr_finishMission";
    public const string SprManufactory = "spr_manufactoryIcon";
    public const string SprCoins = "spr_coins";

    /// <summary>Shown before the label of a building the player has not looked at yet.</summary>
    public const string NewMark = "\u2605 ";

    /// <summary>Shown after the label while a vehicle is on its way for the building.</summary>
    public const string RunningMark = " \u2192";

    /// <summary>
    /// Name under which the delayed setBtn is queued by refreshSoon.
    /// </summary>
    private const string RefreshCall = "setBtn";
    private const float EventRefreshDelay = 0.5f;

    /// <summary>
    /// On an engine reset the static list is emptied and the bar layer forgotten, so the next use
    /// of BarRoot makes a new layer instead of reaching for one from before the reset.
    /// </summary>
    static StateBuildingDisplay() => EngineRuntime.RegisterReset(() =>
    {
        Live.Clear();
        barRoot = null;
    });

    /// <summary>The bars are screen widgets on a layer of their own under every page; they never catch a tap.</summary>
    private static UIRoot? barRoot;

    /// <summary>
    /// The pattern fails both for null and for a destroyed root, so either case creates a new
    /// layer, stores it and returns it. Read this property rather than barRoot, which may hold a
    /// dead object.
    /// </summary>
    private static UIRoot BarRoot => barRoot is { IsDestroyed: false } ? barRoot : barRoot = UIRoot.Create("BadgeProgressBars", -10);

    /// <summary>Screen size of the progress bar under a badge's plate, in pixels.</summary>
    public static readonly Vector2 ProgressBarSize = new(64f, 6f);

    /// <summary>
    /// Holds the enabled badges: OnEnable adds and OnDisable removes, so badges resting inactive in
    /// the pool are not in it.
    /// </summary>
    private static readonly List<StateBuildingDisplay> Live = new();

    /// <summary>A tap that is not a claim: the game controller inspects that building.</summary>
    public static event Action<MapType, BuildingType>? OnClickedIndicator
    {
        // Handlers are stored in LinkedEvents, not in this class, so the reset above does not
        // touch them and ui_clicked has to raise the event there.
        add => LinkedEvents.indicatorClicked += value;
        remove => LinkedEvents.indicatorClicked -= value;
    }

    /// <summary>
    /// Copied by init from the building record; event handlers compare against them to tell whether
    /// an event concerns this badge.
    /// </summary>
    public MapType mapType;
    public BuildingType buildingType;
    public PoolObject? poolObject;

    /// <summary>The drawn badge (icon, label, colour) over the building.</summary>
    public WorldBadge badge = null!;

    /// <summary>The mission's progress under the badge, made when first needed.</summary>
    public UIProgressBar? progressBar;

    public Color c_construction = new(255, 170, 70, 240);
    public Color c_rescue = new(235, 90, 80, 240);
    public Color c_rss = new(150, 215, 120, 240);
    public Color c_mission = new(110, 175, 240, 240);
    public Color c_manufactory = new(190, 140, 230, 240);
    public Color c_default = new(255, 255, 255, 240);

    /// <summary>The largest squared move (screen pixels) between press and release that still counts as a tap.</summary>
    public float clickMoveThreshold = 100f;

    /// <summary>
    /// setBtn moves the current state here to _previousState before computing the new one; a
    /// difference between the two is what starts the punch animation.
    /// </summary>
    public StateBuildingType _currentState = StateBuildingType.None;
    public StateBuildingType _previousState = StateBuildingType.None;
    /// <summary>
    /// Null until init has run. _missionData may stay null afterwards when there is no missions
    /// controller or record, so its readers check it; _buildingMission is looked up again on each
    /// getBtnState.
    /// </summary>
    public BuildingProfile? _buildingProfile;
    public BuildingData? _buildingData;
    public BuildingMissionData? _missionData;
    public BuildingMission? _buildingMission;

    public Vector2 _touchPos;
    /// <summary>
    /// Squared distance between press and release, compared directly with clickMoveThreshold, so
    /// both must stay squared.
    /// </summary>
    public float _touchDelta;

    /// <summary>The finished-product icons made so far; made ones stay with the badge for its whole life.</summary>
    public readonly List<StateBuildingCompleteProductIndicator> list_completeIndicator = new();

    /// <summary>The finished products shown, in order, without repeats.</summary>
    public readonly List<ProductType> completedProducts = new();

    /// <summary>
    /// Finished products with their repeats, refilled by setManufactureInfo before it builds
    /// completedProducts; kept as a field so a redraw reuses the list.
    /// </summary>
    private readonly List<ProductType> _completedScratch = new();
    /// <summary>
    /// One-element argument for getManufactureLevelProfiles, overwritten before each call so that
    /// no array is allocated per redraw.
    /// </summary>
    private readonly BuildingType[] _lineScratch = new BuildingType[1];
    private Tween? _punch;
    /// <summary>
    /// Text size at scale 1. LateUpdate multiplies from this value, not from the current size, so
    /// the scaling does not build up from frame to frame.
    /// </summary>
    private float _baseTextSize;

    // ---- what the badge shows (read by the drawing and by checks) ----

    public bool rootShown { get; private set; }
    /// <summary>
    /// A sprite name, or null when the badge has no icon to draw.
    /// </summary>
    public string? icon { get; private set; }
    /// <summary>
    /// The entry and its value are kept beside the finished text so that onLocaleChanged can word
    /// the label again without recomputing the state.
    /// </summary>
    public string infoEntry { get; private set; } = string.Empty;
    public string infoValue0 { get; private set; } = string.Empty;
    public string infoText { get; private set; } = string.Empty;
    public float progress { get; private set; }
    public bool runningShown { get; private set; }
    public bool newShown { get; private set; }
    public bool fireAudioOn { get; private set; }
    public bool tutorialFingerShown { get; private set; }
    public Color backgroundColor { get; private set; }
    public int punchCount { get; private set; }

    /// <summary>Height of the finished-product panel: 60 per product.</summary>
    public float completeIndicatorHeight { get; private set; }

    /// <summary>
    /// A read-only view of the live list, not a copy: enabling or disabling a badge while
    /// enumerating it changes the list and breaks the enumeration.
    /// </summary>
    public static IReadOnlyList<StateBuildingDisplay> All => Live;

    /// <summary>Builds one pooled badge object.</summary>
    public static GameObject Create()
    {
        var go = new GameObject("StateBuildingDisplay");
        // The display is added before the badge it draws with, so its badge field is still null
        // until the next statement; LateUpdate and applyToBadge check for that.
        StateBuildingDisplay display = go.AddComponent<StateBuildingDisplay>();
        display.badge = go.AddComponent<WorldBadge>();
        display.badge.Offset = Vector3.Zero;
        display.badge.TextSize = 17f;
        display._baseTextSize = display.badge.TextSize;
        // Subscribed once per object here, not in OnEnable, so going in and out of the pool does
        // not stack up handlers and one tap stays one tap.
        display.badge.Clicked += _ => display.onBadgeClicked();
        display.poolObject = go.AddComponent<PoolObject>();
        return go;
    }

    /// <summary>
    /// These are static events that would hold on to the badge after it is disabled, so a
    /// subscription added here needs its matching removal in OnDisable. Without it a pooled badge
    /// would go on reacting, and would react twice once enabled again.
    /// </summary>
    protected override void OnEnable()
    {
        Live.Add(this);
        GameController.OnInspectBuilding += OnInspectBuilding;
        BuildingMissionsController.OnMissionStarted += onMissionStarted;
        BuildingMissionsController.OnMissionReadyDone += onMissionReadyDone;
        MissionPageUIController.OnMissionPageOpenInfo += OnMissionPageOpenInfo;
        FactoryPageUIController.OnFactoryPageOpenInfo += OnFactoryPageOpenInfo;
        FactoryPageUIController.OnFactoryPageClose += onFactoryPageClose;
        VehiclesController.OnSubVehicleDispatched += onSubVehicleDispatched;
        VehiclesController.OnClaimedResources += onClaimedResources;
        VehiclesController.OnSubVehicleJobTimeReached += onSubVehicleJobTimeReached;
        ManufactureController.OnManufactureCompleted += onManufactureCompleted;
        LocalizationSettings.SelectedLocaleChanged += onLocaleChanged;
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
        LocalizationSettings.SelectedLocaleChanged -= onLocaleChanged;
        GameController.OnInspectBuilding -= OnInspectBuilding;
        BuildingMissionsController.OnMissionStarted -= onMissionStarted;
        BuildingMissionsController.OnMissionReadyDone -= onMissionReadyDone;
        MissionPageUIController.OnMissionPageOpenInfo -= OnMissionPageOpenInfo;
        FactoryPageUIController.OnFactoryPageOpenInfo -= OnFactoryPageOpenInfo;
        FactoryPageUIController.OnFactoryPageClose -= onFactoryPageClose;
        // The bar hangs under BarRoot, not under this object, so disabling the badge does not hide
        // it. It is only hidden, not destroyed, and is used again when the badge next shows a
        // mission.
        if (progressBar != null && !progressBar.IsDestroyed)
        {
            progressBar.Visible = false;
        }
        VehiclesController.OnSubVehicleDispatched -= onSubVehicleDispatched;
        VehiclesController.OnClaimedResources -= onClaimedResources;
        VehiclesController.OnSubVehicleJobTimeReached -= onSubVehicleJobTimeReached;
        ManufactureController.OnManufactureCompleted -= onManufactureCompleted;
        // Drops refreshes still waiting, so a delayed setBtn does not redraw a badge that has been
        // given back.
        CancelInvoke();
    }

    // ---- binding ----

    /// <summary>Binds the badge to a world building and draws it.</summary>
    public void init(MapType map, BuildingType building)
    {
        // The controller, building record, profile and world building are required, and a missing
        // one throws InvalidOperationException. The record and profile fields are already replaced
        // when the world building is looked up, so a badge whose init threw there must not be
        // treated as bound.
        BuildingsController buildings = BuildingsController.Instance
            ?? throw new InvalidOperationException("A badge needs the buildings controller");
        _buildingData = buildings.getBuildingData(map, building)
            ?? throw new InvalidOperationException($"A badge for {map}_{building} finds no building record");
        _buildingProfile = buildings.getBuildingProfile(map, building)
            ?? throw new InvalidOperationException($"A badge for {map}_{building} finds no building profile");
        // May be null, unlike the lookups above; the mission checks then count the normal missions
        // as not done.
        _missionData = BuildingMissionsController.Instance?.getMissionData(map, building);
        // The badge may come from the pool with products of an earlier building; they are cleared
        // before the new one is drawn.
        resetCompletedProduct();
        mapType = _buildingData.mapType;
        buildingType = _buildingData.bulidingType;

        Building world = MapsController.Instance?.getBuilding(map, building)
            ?? throw new InvalidOperationException($"A badge for {map}_{building} finds no world building");
        GameObject? container = buildings.container_indicators;
        if (container != null)
        {
            // Parent first, position after: the world position set below has to be resolved
            // against the final parent.
            Transform.SetParent(container.Transform, keepWorld: false);
        }
        Transform.Position = world.centerPosition;
        // Last, because the redraw reads the record, profile, mission data and building key set
        // above.
        setBtn();
    }

    /// <summary>
    /// Cleans up before the object goes inactive. The scale is set back by hand because the punch
    /// may be stopped halfway, which would leave the next user of the badge with a distorted size.
    /// Without a pool component the object is only deactivated.
    /// </summary>
    public void returnToPool()
    {
        resetCompletedProduct();
        CancelInvoke();
        _punch?.Kill();
        _punch = null;
        Transform.LocalScale = Vector3.One;
        if (poolObject != null)
        {
            poolObject.returnToPool();
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    // ---- state ----

    /// <summary>What the building wants now.</summary>
    public StateBuildingType getBtnState()
    {
        // Besides returning the state, this refreshes _buildingMission, which the icon, colour and
        // progress of the same redraw depend on. Raw resource buildings show goods regardless of
        // missions. Processing and currency buildings follow the mission rule until their normal
        // missions are done, so one with missions left but none in work gives None and its badge
        // is hidden.
        BuildingMissionsController? missions = BuildingMissionsController.Instance;
        _buildingMission = missions?.getBuildingMission(mapType, buildingType);
        if (_buildingProfile == null)
        {
            return StateBuildingType.None;
        }
        switch (_buildingProfile.functionType)
        {
            case BulidingFunctionType.RawResource_Animal:
            case BulidingFunctionType.RawResource_Plant:
            case BulidingFunctionType.RawResource_Mineral:
                return StateBuildingType.Resource;
            case BulidingFunctionType.Processing:
                return allNormalMissionsDone() ? StateBuildingType.Resource : missionRule();
            case BulidingFunctionType.CurrencyCollection:
                return allNormalMissionsDone() ? StateBuildingType.Tax : missionRule();
            case BulidingFunctionType.Special:
                return BuildingsController.Instance?.isManufacturePointAtCurrentLv(mapType, buildingType) == true ? StateBuildingType.Special : StateBuildingType.None;
            default:
                return missionRule();
        }
    }

    /// <summary>
    /// With no controller or no mission data the answer is false, which sends the caller to
    /// missionRule instead of showing goods or tax.
    /// </summary>
    private bool allNormalMissionsDone()
    {
        BuildingMissionsController? missions = BuildingMissionsController.Instance;
        return missions != null && _missionData != null && missions.areAllNormalMissionsDone(_missionData);
    }

    /// <summary>
    /// No mission in work gives None; a working mission gives claim once it is done and ongoing
    /// otherwise. Missing mission data counts as not done, so a claim is offered only with a record
    /// behind it.
    /// </summary>
    private StateBuildingType missionRule()
    {
        BuildingMissionsController? missions = BuildingMissionsController.Instance;
        if (missions == null || !missions.isWorkingOnMission(mapType, buildingType))
        {
            return StateBuildingType.None;
        }
        return _missionData != null && missions.isWorkingMissionDone(_missionData) ? StateBuildingType.Mission_claim : StateBuildingType.Mission_onGoing;
    }

    /// <summary>Recomputes and redraws the badge.</summary>
    public void setBtn()
    {
        // The old state must be saved before getBtnState overwrites it, or the comparison below
        // would see no change and the badge would not punch.
        _previousState = _currentState;
        _currentState = getBtnState();
        if (_currentState != _previousState)
        {
            punch();
        }
        checkShowNewImg();
        // Switched off before the cases run; only an ongoing rescue turns it on again, so leaving
        // that state silences it.
        fireAudioOn = false;

        float shownProgress = 0f;
        bool shown = true;
        switch (_currentState)
        {
            case StateBuildingType.Resource:
            {
                // When no product is found the badge is still shown, only with no icon and an
                // empty label.
                ProductProfile? product = ProductsController.Instance?.getProductProfile(buildingType, MapType.Common);
                icon = product != null ? ProductIcon(product) : null;
                setInfo(product != null ? product.type.ToString() : string.Empty, string.Empty);
                runningShown = product != null && isAnyVehicleCollecting(product.type);
                break;
            }
            case StateBuildingType.Mission_onGoing:
            {
                // Not null here: missionRule is the only source of this state and returns None
                // without a missions controller.
                BuildingMissionsController missions = BuildingMissionsController.Instance!;
                BuildingMissionType kind = _buildingMission?.missionType ?? BuildingMissionType.None;
                // A missing mission row makes kind None and falls to the last arm, so the first
                // arm can read the row's input without a check.
                icon = kind switch
                {
                    BuildingMissionType.SiteSupply or BuildingMissionType.GoodsDelivery => InputIcon(_buildingMission!.input),
                    BuildingMissionType.Construction => SprConstruction,
                    BuildingMissionType.Rescue => SprRescue,
                    _ => null,
                };
                fireAudioOn = kind == BuildingMissionType.Rescue;
                getMissionProgress(kind, out int done, out int total);
                // For example, 10 goods asked with 4 still needed gives the value 6/10 and, below,
                // a bar at 0.6.
                setInfo("empty", done + "/" + total);
                runningShown = _missionData != null && missions.isAnyVehicleOnMission(_missionData);
                // A step that asks for no goods has nothing to measure: its bar stays empty.
                shownProgress = total > 0 ? (float)done / total : 0f;
                break;
            }
            case StateBuildingType.Mission_claim:
                icon = SprFinishMission;
                setInfo("finished", string.Empty);
                runningShown = false;
                // A mission waiting to be claimed keeps its bar, drawn full.
                shownProgress = 1f;
                break;
            case StateBuildingType.Special:
                icon = SprManufactory;
                setInfo(buildingType.ToString(), string.Empty);
                runningShown = false;
                // Must run before applyToBadge, which appends the completedProducts filled here to
                // the label.
                setManufactureInfo();
                break;
            case StateBuildingType.Tax:
            {
                ProductProfile? product = ProductsController.Instance?.getProductProfile(buildingType, MapType.Common);
                // A product was found only if the products controller exists, so the second access
                // to the instance cannot be null.
                bool due = product != null && ProductsController.Instance!.isTimeToCollect(product.type);
                if (due)
                {
                    icon = SprCoins;
                    setInfo("tax", string.Empty);
                    runningShown = isAnyVehicleCollecting(product!.type);
                }
                else
                {
                    // Label and running mark keep their earlier values here; that does not show,
                    // since the badge is hidden and applyToBadge adds the marks only when
                    // rootShown is set.
                    icon = null;
                }
                shown = due;
                break;
            }
            default:
                icon = null;
                shown = false;
                break;
        }
        // The colour, visibility and progress are stored first because applyToBadge and, later in
        // the frame, placeProgressBar only read these values.
        updateBgColor();
        rootShown = shown;
        progress = shownProgress;
        applyToBadge();
    }

    /// <summary>D and T of a working step: goods delivered and on their way out of the goods asked, or a vehicle sent out of one.</summary>
    public void getMissionProgress(BuildingMissionType kind, out int done, out int total)
    {
        BuildingMissionsController missions = BuildingMissionsController.Instance!;
        switch (kind)
        {
            case BuildingMissionType.SiteSupply:
            case BuildingMissionType.GoodsDelivery:
                total = _missionData?.inputAmount ?? 0;
                // Counted backwards from what is still needed: 10 asked with 4 remaining gives 6.
                // Without mission data both numbers are 0, which setBtn turns into an empty bar.
                done = _missionData != null ? total - missions.getRemainingInputNeeded(_missionData) : 0;
                break;
            case BuildingMissionType.Construction:
            case BuildingMissionType.Rescue:
                total = 1;
                // There is no amount to count here, so the step reads 0/1 until a vehicle is on
                // the mission and 1/1 from then on.
                done = _missionData != null && missions.isAnyVehicleOnMission(_missionData) ? 1 : 0;
                break;
            default:
                total = 0;
                done = 0;
                break;
        }
    }

    public void updateBgColor()
    {
        // Goods missions and an unknown or missing mission type share c_mission; a claimable
        // mission and a hidden badge fall to c_default. Reads _currentState and _buildingMission,
        // so getBtnState has to run first.
        backgroundColor = _currentState switch
        {
            StateBuildingType.Resource or StateBuildingType.Tax => c_rss,
            StateBuildingType.Mission_onGoing => _buildingMission?.missionType switch
            {
                BuildingMissionType.Construction => c_construction,
                BuildingMissionType.Rescue => c_rescue,
                _ => c_mission,
            },
            StateBuildingType.Special => c_manufactory,
            _ => c_default,
        };
    }

    /// <summary>Redraws the finished-product icons: one per distinct finished product of the building's lines.</summary>
    public void setManufactureInfo()
    {
        // Gathers the products of completed orders line by line, then keeps the first of each
        // kind. Completed orders A, B, A give the products A, B, one log entry and a height of
        // 120. Without a manufacture controller the lists end up empty and the icons hidden.
        _completedScratch.Clear();
        ManufactureController? manufacture = ManufactureController.Instance;
        if (manufacture != null)
        {
            _lineScratch[0] = _buildingProfile?.type ?? buildingType;
            foreach (ManufactureLevelProfile line in manufacture.getManufactureLevelProfiles(_lineScratch))
            {
                foreach (ManufactureStatus order in manufacture.getAllManufactureStatus(line.type))
                {
                    if (order.state == ManufactureState.Completed)
                    {
                        _completedScratch.Add(order.product);
                    }
                }
            }
        }
        completedProducts.Clear();
        foreach (ProductType product in _completedScratch)
        {
            if (completedProducts.Contains(product))
            {
                Log.Info("Repeat Product");
                continue;
            }
            completedProducts.Add(product);
        }
        // The icon list only grows. When fewer products are finished than before, the loop below
        // hides the surplus icons instead of removing them.
        while (list_completeIndicator.Count < completedProducts.Count)
        {
            list_completeIndicator.Add(new StateBuildingCompleteProductIndicator());
        }
        for (int i = 0; i < list_completeIndicator.Count; i++)
        {
            if (i < completedProducts.Count)
            {
                list_completeIndicator[i].updateProfile(completedProducts[i], this);
            }
            else
            {
                list_completeIndicator[i].shown = false;
            }
        }
        completeIndicatorHeight = 60f * completedProducts.Count;
    }

    /// <summary>Hides every finished-product icon.</summary>
    public void resetCompletedProduct()
    {
        // The icon objects stay in their list for reuse; only the product list, the shown flags
        // and the height are reset.
        completedProducts.Clear();
        foreach (StateBuildingCompleteProductIndicator indicator in list_completeIndicator)
        {
            indicator.shown = false;
        }
        completeIndicatorHeight = 0f;
    }

    /// <summary>
    /// Changes only the flag. The star appears or goes when applyToBadge runs afterwards, so
    /// callers outside setBtn have to call both.
    /// </summary>
    public void checkShowNewImg() => newShown = _buildingData != null && !_buildingData.visited;

    public void enableTutorial(bool on) => tutorialFingerShown = on;

    // ---- taps ----

    public void onPointerDown(Vector2 position) => _touchPos = position;

    /// <summary>
    /// A move of 6 by 8 pixels gives 36 + 64 = 100, which still counts as a tap at the default
    /// threshold; 8 by 8 gives 128 and is ignored as a drag.
    /// </summary>
    public void onPointerUp(Vector2 position) => _touchDelta = Vector2.DistanceSquared(_touchPos, position);

    /// <summary>A tap on the badge: claims a finished mission, else asks to inspect the building. A drag is ignored.</summary>
    public void ui_clicked()
    {
        if (_touchDelta > clickMoveThreshold)
        {
            return;
        }
        // Goes by the state of the last redraw, not by a fresh look at the mission, so what the
        // player sees on the badge decides what the tap does.
        if (_currentState == StateBuildingType.Mission_claim)
        {
            BuildingMissionsController.Instance?.finishMission(mapType, buildingType);
            return;
        }
        LinkedEvents.indicatorClicked?.Invoke(mapType, buildingType);
    }

    private void onBadgeClicked()
    {
        // The host reports a tap only when the pointer stayed put: press and release are the same point.
        Vector2 at = InputState.MousePosition;
        // Both calls are needed though the point is the same: they set _touchDelta to 0, so a
        // distance left from an earlier drag cannot swallow this tap.
        onPointerDown(at);
        onPointerUp(at);
        ui_clicked();
    }

    // ---- refreshes ----

    private static bool isAnyVehicleCollecting(ProductType product) => VehiclesController.Instance?.isAnySubVehiclesCollecting(product) ?? false;

    /// <summary>Redraws every badge half a second from now (for events of pages and popups not in the game yet).</summary>
    public static void refreshAllSoon()
    {
        for (int i = 0; i < Live.Count; i++)
        {
            Live[i].refreshSoon();
        }
    }

    /// <summary>
    /// The redraw reads the controllers half a second after the event, not at the moment it is
    /// raised. The handlers below ignore their arguments, so a badge also refreshes for events
    /// about other buildings.
    /// </summary>
    public void refreshSoon() => Invoke(RefreshCall, setBtn, EventRefreshDelay);

    public void onMissionStarted(BuildingMission row, BuildingMissionData data) => refreshSoon();

    public void onMissionReadyDone(BuildingMission row, BuildingMissionData data) => refreshSoon();

    public void onSubVehicleDispatched(string subVehicleID) => refreshSoon();

    public void onClaimedResources(string subVehicleID) => refreshSoon();

    public void onSubVehicleJobTimeReached(VehicleJobType jobType, string subVehicleID) => refreshSoon();

    public void onManufactureCompleted(ManufactureStatus order) => refreshSoon();

    public void onMissionCompletedClose()
    {
        // In other states there is no claim mark to replace, so no redraw is queued.
        if (_currentState == StateBuildingType.Mission_claim)
        {
            refreshSoon();
        }
    }

    public void onFactoryPageClose()
    {
        // Redraws at once rather than after the usual delay, and only for factory badges, whose
        // finished products may differ once the page closes.
        if (_currentState == StateBuildingType.Special)
        {
            setBtn();
        }
    }

    private void OnInspectBuilding(BuildingData data, BuildingProfile profile)
    {
        // The event reaches the enabled badges alike, so both map and building must match. Only
        // the new mark is read again; state, icon and progress stay as they were.
        if (_buildingData != null && data.mapType == _buildingData.mapType && data.bulidingType == _buildingData.bulidingType)
        {
            checkShowNewImg();
            applyToBadge();
        }
    }

    private void OnMissionPageOpenInfo(MapType map, BuildingType building)
    {
        if (map == mapType && building == buildingType)
        {
            // Waits a tenth of a second before reading the visited flag, so the mark follows the
            // value at that time and not the one when the page opened.
            Invoke("checkShowNewImg", () => { checkShowNewImg(); applyToBadge(); }, 0.1f);
        }
    }

    private void OnFactoryPageOpenInfo(BuildingType building)
    {
        // This event carries no map, so the building type alone decides the match.
        if (building == buildingType)
        {
            Invoke("checkShowNewImg", () => { checkShowNewImg(); applyToBadge(); }, 0.1f);
        }
    }

    // ---- drawing ----

    private void punch()
    {
        punchCount++;
        // A punch still running is stopped and the scale set back to one first; otherwise the new
        // punch would start from a half-way size and the distortion could add up.
        _punch?.Kill();
        Transform.LocalScale = Vector3.One;
        _punch = Transform.PunchScale(new Vector3(0.2f), 0.5f, 10, 1f).SetUnscaled().OnComplete(() =>
        {
            Transform.LocalScale = Vector3.One;
            _punch = null;
        });
    }

    protected override void LateUpdate()
    {
        if (badge != null)
        {
            // The punch moves only the transform's scale, so it is carried over to the text here:
            // at scale 1.2 the size 17 becomes 20.4.
            badge.TextSize = _baseTextSize * Transform.LocalScale.X;
        }
        placeProgressBar();
    }

    /// <summary>Keeps the progress bar at the foot of the badge's plate while a mission is shown.</summary>
    private void placeProgressBar()
    {
        // When no bar is wanted the camera is left null, so that case, a missing camera, an anchor
        // at or behind the near plane and a non-finite point all end in the one branch that hides
        // the bar.
        bool wanted = rootShown && (_currentState == StateBuildingType.Mission_onGoing || _currentState == StateBuildingType.Mission_claim);
        Camera? camera = wanted ? Camera.Main : null;
        Vector3 screen = camera != null && badge != null ? camera.WorldToScreenPoint(badge.WorldAnchor) : default;
        if (camera == null || screen.Z <= camera.NearClip || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
        {
            if (progressBar != null && !progressBar.IsDestroyed)
            {
                progressBar.Visible = false;
            }
            return;
        }
        // Made on first need and again if the old bar was destroyed, for instance along with its
        // layer; otherwise the same widget is only moved and refilled.
        if (progressBar == null || progressBar.IsDestroyed)
        {
            progressBar = UIProgressBar.Create(BarRoot, "Badge progress", ProgressBarSize);
            progressBar.BlocksPointer = false;
            progressBar.SetAnchor(Vector2.Zero, new Vector2(0.5f, 1f));
            progressBar.BackgroundColor = new Color(40, 44, 52, 220);
            progressBar.FillColor = new Color(90, 200, 90);
            progressBar.CornerRadius = 3f;
        }
        // Dividing by the layer's scale factor keeps the bar at 64 by 6 real screen pixels: at
        // factor 2 the size is set to 32 by 3, and the position is converted the same way.
        float scale = BarRoot.ScaleFactor;
        // Just above the plate's pointer, over the lower edge of the plate.
        progressBar.AnchoredPosition = new Vector2(screen.X, screen.Y - 10f) / scale;
        progressBar.SizeDelta = ProgressBarSize / scale;
        progressBar.Value = progress;
        progressBar.Visible = true;
    }

    /// <summary>Another language was chosen: the label is worded again in it.</summary>
    private void onLocaleChanged(Locale locale)
    {
        // Uses the stored entry and value, so state and progress are not computed again;
        // applyToBadge looks up the finished-product names in the new language itself.
        setInfo(infoEntry, infoValue0);
        applyToBadge();
    }

    private void setInfo(string entry, string value0)
    {
        infoEntry = entry;
        infoValue0 = value0;
        // An empty entry gives an empty label without asking the localization for it.
        infoText = entry.Length == 0 ? string.Empty : Loc.Text(entry, value0);
    }

    /// <summary>
    /// Copies the stored values to the drawn badge and computes no state. The label is put together
    /// in a fixed order: star, text, arrow, then finished products, so a new factory with products
    /// A and B reads as star, name, " - A, B".
    /// </summary>
    private void applyToBadge()
    {
        if (badge == null)
        {
            return;
        }
        badge.IsVisible = rootShown;
        badge.Icon = icon;
        badge.Background = backgroundColor;
        // The new-building mark is a star before the label; the running mark an arrow after it.
        string text = newShown && rootShown ? NewMark + infoText : infoText;
        if (runningShown && rootShown)
        {
            text += RunningMark;
        }
        if (_currentState == StateBuildingType.Special && completedProducts.Count > 0)
        {
            // The finished products ride on the label: the badge draws one icon only.
            text += " - " + string.Join(", ", completedProducts.Select(p => Loc.Text(p.ToString())));
        }
        badge.Text = text;
    }

    /// <summary>
    /// A product profile without an icon name falls back to the name of its type.
    /// </summary>
    private static string ProductIcon(ProductProfile product) => product.icon.Length > 0 ? product.icon : product.type.ToString();

    /// <summary>
    /// A mission that asks for no product has no icon; a product without a profile is drawn under
    /// its type name.
    /// </summary>
    private static string? InputIcon(ProductType product)
    {
        if (product == ProductType.None)
        {
            return null;
        }
        ProductProfile? profile = ProductsController.Instance?.getProductProfile(product);
        return profile != null ? ProductIcon(profile) : product.ToString();
    }
}

/// <summary>One finished-product icon of a factory badge; a tap on it counts as a tap on its badge.</summary>
public sealed class StateBuildingCompleteProductIndicator
{
    public ProductType product = ProductType.None;

    /// <summary>The icon's sprite name.</summary>
    public string img_product = string.Empty;

    /// <summary>
    /// Set by updateProfile and kept when the icon is hidden, so it is null only before the first
    /// use.
    /// </summary>
    public StateBuildingDisplay? controller;

    /// <summary>
    /// Hiding is only this flag; the record itself stays in the badge's list for the next product.
    /// </summary>
    public bool shown;

    public void updateProfile(ProductType type, StateBuildingDisplay display)
    {
        controller = display;
        product = type;
        ProductProfile? profile = ProductsController.Instance?.getProductProfile(type);
        // Same fallback as on the badge: the type name stands in when the profile is missing or
        // has no icon name.
        img_product = profile != null && profile.icon.Length > 0 ? profile.icon : type.ToString();
        shown = true;
    }

    public void ui_clicked()
    {
        if (controller == null)
        {
            Log.Warning("Error - no State building display");
            return;
        }
        // The badge's own rules apply, including its drag check against the last measured
        // distance; on a factory badge the tap therefore ends in a request to inspect the
        // building.
        controller.ui_clicked();
    }
}
