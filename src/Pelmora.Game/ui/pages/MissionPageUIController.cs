/*
 * Runs the page of one bound building. updateMissionPage stores the building and its profile and
 * calls refreshMissionPage, which works out a single MissionPageState and derives the top strip,
 * left face, vehicle rows, wording and countdown from it. Game events, such as a finished mission
 * or a dispatched vehicle, lead back to the same refresh, so the page is read anew instead of
 * being patched. Update only moves the countdowns and refreshes when one runs out. Closing cancels
 * pending calls and clears the building, and the event handlers treat a null building as a closed
 * page.
 */
using System.Globalization;
using System.Numerics;
using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Tax;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// The page of a tapped building: its working mission (progress, time, rewards, claim and reroll), the goods it
/// yields, or, at the tax office, the tax per residence level and the countdown to the next tax; under it the
/// vehicles that can serve, one pooled row each, and a line or panel that says why the list is short.
/// </summary>
public sealed partial class MissionPageUIController : SingletonController<MissionPageUIController>
{
    public const string EventOpen = "event_missionPage";
    public const string EventClose = "event_mission_close";

    /// <summary>Every row's step in the list (row height plus gap).</summary>
    public const float RowStep = MissionPageVehicleBtn.Height + UITheme.SpaceS;

    /// <summary>The player cancelled a vehicle selection, or the page closed: every row hides its dispatch button.</summary>
    public static event Action? OnCancelSelectVehicle;

    /// <summary>True when the page's view opened, false when it closed.</summary>
    public static event Action<bool>? OnMissionPageOpen;

    /// <summary>Raised after the page has been filled for a building (its map and type).</summary>
    public static event Action<MapType, BuildingType>? OnMissionPageOpenInfo
    {
        add => LinkedEvents.missionPageOpenInfo += value;
        remove => LinkedEvents.missionPageOpenInfo -= value;
    }

    protected override string? DuplicateText => "Duplicated mission page ui controller";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override bool RemovesDuplicate => false;

    /// <summary>
    /// True while Update has a countdown to move. Each refresh clears it and sets it again only if
    /// the tax line or the next-collection line is waiting.
    /// </summary>
    public bool _updateTime;
    public BuildingData? _buildingData;
    public BuildingProfile? _buildingProfile;
    public MissionPageState currentMissionPageState;
    public MissionVehicleWordingState vehicleWordingState;
    /// <summary>
    /// Row pool: updateRows adds rows as a longer list needs them and hides the spare ones, so
    /// Count is the length of the longest list so far, not the number of vehicles shown.
    /// </summary>
    public readonly List<MissionPageVehicleBtn> list_missionVehicleBtn = new();

    private bool _subscribed;

    protected override void Awake()
    {
        // A refused duplicate gets no widgets, so Start and Update return early for it and
        // updateMissionPage skips the refresh.
        if (!ClaimInstance())
        {
            return;
        }
        buildView();
    }

    protected override void Start()
    {
        if (!IsInstance)
        {
            return;
        }
        // These events are static and can outlive the page: a handler left behind would keep this
        // object reachable and be called after its destruction, so each line here needs its
        // partner in OnDestroy.
        BuildingMissionsController.OnMissionReadyDone += onMissionReadyDone;
        BuildingMissionsController.OnPoolMissionRefreshSucceeded += onPoolMissionRefreshSucceeded;
        MissionPageVehicleBtn.OnGetResource += onGetResource;
        MissionPageVehicleBtn.OnDispatchVehicle += onDispatchVehicle;
        VehiclesController.OnSubVehicleJobTimeReached += onSubVehicleJobTimeReached;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            BuildingMissionsController.OnMissionReadyDone -= onMissionReadyDone;
            BuildingMissionsController.OnPoolMissionRefreshSucceeded -= onPoolMissionRefreshSucceeded;
            MissionPageVehicleBtn.OnGetResource -= onGetResource;
            MissionPageVehicleBtn.OnDispatchVehicle -= onDispatchVehicle;
            VehiclesController.OnSubVehicleJobTimeReached -= onSubVehicleJobTimeReached;
            _subscribed = false;
        }
        // The view has its own GameObject, so it is destroyed here along with the controller. The
        // tests cover a duplicate that has no view and a view that is already gone.
        if (IsInstance && view != null && !view.IsDestroyed)
        {
            Engine.Scene.GameObject.Destroy(view.GameObject);
        }
        base.OnDestroy();
    }

    // ---- what the page shows ----

    /// <summary>The product collected at the bound building on the current map (the map's tax at the tax office).</summary>
    public ProductProfile? getBuildingProduct() =>
        _buildingData == null ? null : ProductsController.Instance?.getProductProfile(_buildingData.bulidingType, MapType.Common);

    /// <summary>
    /// The record carries the input amount and the rewards, while workingMission gives the type,
    /// input and time. Either may be null, so callers test the one they read.
    /// </summary>
    private BuildingMissionData? missionData() =>
        _buildingData == null ? null : BuildingMissionsController.Instance?.getMissionData(_buildingData.mapType, _buildingData.bulidingType);

    private BuildingMission? workingMission() =>
        _buildingData == null ? null : BuildingMissionsController.Instance?.getBuildingMission(_buildingData.mapType, _buildingData.bulidingType);

    /// <summary>
    /// The pattern reads as missionType is (SiteSupply or GoodsDelivery), with the null test over
    /// both. A true result therefore also proves that the mission is not null, which the later uses
    /// of mission! rely on.
    /// </summary>
    private static bool isInputMission(BuildingMission? mission) =>
        mission != null && mission.missionType is BuildingMissionType.SiteSupply or BuildingMissionType.GoodsDelivery;

    /// <summary>
    /// These group tests compare enum positions: a state added to MissionPageState must be put
    /// inside the right block, or the face, the rows and the top strip will treat it as part of
    /// another group.
    /// </summary>
    private static bool isMissionState(MissionPageState state) => state is >= MissionPageState.Mission_NotEnoughDriver and <= MissionPageState.Mission_OnGoing;

    private static bool isResourceState(MissionPageState state) => state is >= MissionPageState.Resource_NotEnoughDriver and <= MissionPageState.Resource_OnGoing;

    private static bool isTaxState(MissionPageState state) => state is >= MissionPageState.CollectTax_OnGoing and <= MissionPageState.CollectTax_NotEnoughDriver;

    /// <summary>True when the bound building shows a mission face but has no working mission to show.</summary>
    public bool isWaitingForMission => _buildingData != null && isMissionState(currentMissionPageState) && workingMission() == null;

    // ---- interfaces ----

    /// <summary>Fills the page for a building; nothing happens when either argument is absent. The main screen shows it.</summary>
    public void updateMissionPage(BuildingData? data, BuildingProfile? profile)
    {
        if (data == null || profile == null)
        {
            return;
        }
        // Bound before the refresh, which reads both fields. The notice goes out last so that
        // listeners find the page filled.
        _buildingData = data;
        _buildingProfile = profile;
        // A refused duplicate has no widgets: it only passes the notice on.
        if (IsInstance)
        {
            refreshMissionPage(false);
        }
        LinkedEvents.missionPageOpenInfo?.Invoke(data.mapType, data.bulidingType);
    }

    /// <summary>The delayed refresh by name.</summary>
    public void refreshMissionPage() => refreshMissionPage(false);

    public void refreshMissionPage(bool delayRerollChecking)
    {
        if (_buildingData == null || _buildingProfile == null)
        {
            Log.Warning("********Won't happen , when refresh mission page, but buildingData null");
            return;
        }
        // Wording and panel are switched off before the rows are laid out. layoutList counts the
        // wording line's height when it is visible and updateWording adds that height when it
        // shows the line, so a line left on would be counted twice.
        vehicleWordingState = MissionVehicleWordingState.None;
        tmp_vehicleWordingState.Visible = false;
        go_noVehicleShow.Visible = false;
        _updateTime = false;
        // From here on the helpers read currentMissionPageState instead of working it out again,
        // so it has to be set before the top strip, the face and the list.
        currentMissionPageState = computeState();
        updateTopBar();
        go_claimRewards.Visible = !isResourceState(currentMissionPageState)
            && (BuildingMissionsController.Instance?.isWorkingMissionDone(_buildingData.mapType, _buildingData.bulidingType) ?? false);
        // listVehicles also sets vehicleWordingState, so it must run before updateWording.
        List<SubVehicleData> vehicles = listVehicles();
        Log.Info("refresh mission page , delay reroll checking: " + (delayRerollChecking ? "True" : "False"));
        updateFace(delayRerollChecking);
        updateRows(vehicles);
        // Comes after updateRows, which sets the content height that this call extends by the
        // wording line.
        updateWording();
        tmp_name.LocalizationKey = _buildingData.bulidingType.ToString();
        updateTaxCountdown();
        // A check still pending from an earlier refresh is dropped, so at most one is waiting.
        // After a successful reroll the new check comes a second later, and the button, hidden by
        // the press, stays away until then.
        CancelInvoke("rerollMissionSetChecking");
        if (delayRerollChecking)
        {
            Invoke("rerollMissionSetChecking", rerollMissionSetChecking, 1f);
        }
        else
        {
            rerollMissionSetChecking();
        }
    }

    /// <summary>The page state of the bound building, first match wins.</summary>
    public MissionPageState computeState()
    {
        BuildingData data = _buildingData!;
        BuildingMissionsController? missions = BuildingMissionsController.Instance;
        VehiclesController? vehicles = VehiclesController.Instance;
        BuildingMissionData? record = missionData();
        BuildingMission? mission = workingMission();
        ProductProfile? product = getBuildingProduct();

        // a marks a collection source and b a record with no mission to work; only both together
        // lead to the goods or tax states. If the record is missing, b is false and the mission
        // branch is taken.
        bool a = BuildingsController.Instance?.isBuildingCollectionSource(data.mapType, data.bulidingType) ?? false;
        // A collection source between two steps of its chain (the next one waits for a player level) has no mission
        // to show: it shows its goods, so they can be collected meanwhile.
        bool b = record != null && missions != null && missions.hasNoMissionToWork(record);
        bool c = missions?.isWorkingMissionDone(data.mapType, data.bulidingType) ?? false;
        // d means that no further vehicle is needed: an input mission asks whether realized and
        // unrealized input together are enough, another mission whether any vehicle is already on
        // it.
        bool d = record != null && mission != null && missions != null
            && (isInputMission(mission) ? missions.isRealizedAndUnrealizedInputEnough(record) : missions.isAnyVehicleOnMission(record));
        bool e = DriversController.Instance?.hasAnyAvailableDrivers() ?? false;
        // f tells whether a vehicle could serve, looked up by product in the goods and tax branch
        // and by mission otherwise. listVehicles makes the same queries, so Resource_OnGoing and
        // Mission_OnGoing, which both require f, come with vehicles to list.
        bool f;
        if (a && b)
        {
            f = product != null && vehicles != null && vehicles.getSubVehiclesFor(product.type, false, true).Count > 0;
        }
        else
        {
            f = mission != null && vehicles != null && vehicles.getSubVehiclesFor(mission, false, true).Count > 0;
        }
        bool t = _buildingProfile!.functionType == BulidingFunctionType.CurrencyCollection;
        bool g = t && product != null && (ProductsController.Instance?.isTimeToCollect(product.type) ?? false);

        if (a && b)
        {
            if (!t)
            {
                return !e ? MissionPageState.Resource_NotEnoughDriver : f ? MissionPageState.Resource_OnGoing : MissionPageState.Resource_NotEnoughVehicle;
            }
            // At the tax office the waiting time is tested first, then the drivers. f plays no
            // part, so CollectTax_OnGoing can hold with no vehicle to list, a case listVehicles
            // words separately.
            if (!g)
            {
                return MissionPageState.CollectTax_Waiting;
            }
            return e ? MissionPageState.CollectTax_OnGoing : MissionPageState.CollectTax_NotEnoughDriver;
        }
        // The order matters: a finished mission can be claimed with no driver free, and a covered
        // one needs no more vehicles, so both come before the shortages. Example: c false, d true,
        // e false gives Mission_GoingToComplete, not Mission_NotEnoughDriver.
        if (c)
        {
            return MissionPageState.Mission_ReadyComplete;
        }
        if (d)
        {
            return MissionPageState.Mission_GoingToComplete;
        }
        if (!e)
        {
            return MissionPageState.Mission_NotEnoughDriver;
        }
        return !f ? MissionPageState.Mission_NotEnoughVehicle : MissionPageState.Mission_OnGoing;
    }

    /// <summary>
    /// Picks the vehicles for the state and, from whether there are any, the wording. OnGoing
    /// states list vehicles that could serve; shortage and waiting states, and a mission about to
    /// complete, list those already at work. Mission_ReadyComplete has no case and leaves the list
    /// empty, since the reward has to be claimed first.
    /// </summary>
    private List<SubVehicleData> listVehicles()
    {
        VehiclesController? vehicles = VehiclesController.Instance;
        BuildingMission? mission = workingMission();
        ProductProfile? product = getBuildingProduct();
        var list = new List<SubVehicleData>();
        if (vehicles != null)
        {
            switch (currentMissionPageState)
            {
                case MissionPageState.Mission_NotEnoughDriver or MissionPageState.Mission_NotEnoughVehicle or MissionPageState.Mission_GoingToComplete:
                    if (mission != null)
                    {
                        list = vehicles.getSubVehiclesOnMission(mission);
                    }
                    break;
                case MissionPageState.Mission_OnGoing:
                    if (mission != null)
                    {
                        list = vehicles.getSubVehiclesFor(mission, false, true);
                    }
                    break;
                case MissionPageState.Resource_OnGoing or MissionPageState.CollectTax_OnGoing:
                    if (product != null)
                    {
                        list = vehicles.getSubVehiclesFor(product.type, false, true);
                    }
                    break;
                case MissionPageState.Resource_NotEnoughDriver or MissionPageState.Resource_NotEnoughVehicle
                    or MissionPageState.CollectTax_Waiting or MissionPageState.CollectTax_NotEnoughDriver:
                    if (product != null)
                    {
                        list = vehicles.getSubVehiclesCollecting(product.type, true);
                    }
                    break;
            }
        }
        // The same state can be worded in two ways: Mission_NotEnoughDriver with two vehicles on
        // the job gives HireMore, a line under the rows, and with none FullHireMore, the panel
        // over the whole list.
        bool any = list.Count > 0;
        vehicleWordingState = currentMissionPageState switch
        {
            MissionPageState.Mission_NotEnoughDriver or MissionPageState.Resource_NotEnoughDriver =>
                any ? MissionVehicleWordingState.HireMore : MissionVehicleWordingState.FullHireMore,
            MissionPageState.Mission_NotEnoughVehicle or MissionPageState.Resource_NotEnoughVehicle =>
                any ? MissionVehicleWordingState.None : MissionVehicleWordingState.FullNoVehicle,
            MissionPageState.Mission_ReadyComplete => MissionVehicleWordingState.FullMissionDone,
            MissionPageState.Mission_GoingToComplete => any ? MissionVehicleWordingState.Completed : MissionVehicleWordingState.None,
            MissionPageState.CollectTax_OnGoing or MissionPageState.CollectTax_NotEnoughDriver =>
                any ? MissionVehicleWordingState.None : MissionVehicleWordingState.FullHireMore,
            MissionPageState.CollectTax_Waiting => any ? MissionVehicleWordingState.None : MissionVehicleWordingState.NoTax,
            _ => MissionVehicleWordingState.None,
        };
        // A mission face with no mission to read: the panel says that the next mission has not started.
        if (isMissionState(currentMissionPageState) && mission == null)
        {
            // Runs after the switch so that it overrides the wording chosen there. Without a
            // mission and with a driver free, computeState ends at Mission_NotEnoughVehicle, and
            // the player would be told to get vehicles for a job that does not exist.
            list.Clear();
            vehicleWordingState = MissionVehicleWordingState.FullNoMission;
        }
        Log.Info("MPUIC - vehicles owned: " + list.Count.ToString(CultureInfo.InvariantCulture));
        return list;
    }

    private void updateRows(List<SubVehicleData> list)
    {
        // The sort takes the list by ref and may hand back another one, so the rows must be bound
        // after it.
        VehiclesController.Instance?.sortSubVehicleData(ref list, SubVehicleDataSortMethod.Working_Capacity_Speed);
        while (list_missionVehicleBtn.Count < list.Count)
        {
            list_missionVehicleBtn.Add(MissionPageVehicleBtn.Create(t_scrollView, list_missionVehicleBtn.Count));
        }
        bool done = _buildingData != null && (BuildingMissionsController.Instance?.isWorkingMissionDone(_buildingData.mapType, _buildingData.bulidingType) ?? false);
        BuildingMissionData? record = isMissionState(currentMissionPageState) ? missionData() : null;
        for (int i = 0; i < list_missionVehicleBtn.Count; i++)
        {
            MissionPageVehicleBtn row = list_missionVehicleBtn[i];
            // A finished mission hides all rows, and rows past the end of the list are hidden but
            // kept for reuse: with 5 pooled rows and 3 vehicles, indexes 3 and 4 are hidden.
            bool shown = !done && i < list.Count;
            row.setShown(shown);
            if (shown)
            {
                row.setBtn(list[i], _buildingData!, record);
            }
        }
        layoutList(done ? 0 : list.Count);
    }

    // The rows one under the other, then the wording line after them when it shows.
    private void layoutList(int rows)
    {
        for (int i = 0; i < list_missionVehicleBtn.Count; i++)
        {
            list_missionVehicleBtn[i].Root.AnchoredPosition = new Vector2(0f, i * RowStep);
        }
        // Only listed rows count towards the height, so hidden pool rows leave no empty space to
        // scroll into.
        float height = RowStep * rows;
        tmp_vehicleWordingState.AnchoredPosition = new Vector2(0f, height);
        rt_scrollView.SizeDelta = new Vector2(rt_scrollView.SizeDelta.X, height + (tmp_vehicleWordingState.Visible ? WordingHeight : 0f));
        // Passes the old offset through its setter again now that the content size has changed; a
        // shorter list can leave that offset past the end.
        scrollView.ScrollOffset = scrollView.ScrollOffset;
    }

    /// <summary>The height given to the list's content: one step per listed vehicle.</summary>
    public float contentHeightForRows => rt_scrollView.SizeDelta.Y - (tmp_vehicleWordingState.Visible ? WordingHeight : 0f);

    /// <summary>
    /// refreshedMission only asks for the punch at the end. The goods and tax faces return before
    /// it, so the flag has no visible effect there.
    /// </summary>
    private void updateFace(bool refreshedMission)
    {
        Log.Info("Update info refresh: " + (refreshedMission ? "True" : "False"));
        ProductProfile? product = getBuildingProduct();
        MissionPageState state = currentMissionPageState;
        go_timeRow.Visible = true;
        if (isTaxState(state) || isResourceState(state))
        {
            writeTime((int)(product?.collectionTime ?? 0f), tmp_time, false);
            go_missionList.Visible = false;
            go_taxList.Visible = isTaxState(state);
            go_resourceInfo.Visible = isResourceState(state);
            if (isResourceState(state))
            {
                img_resourceProduct.Sprite = iconOf(product);
            }
            if (isTaxState(state))
            {
                UILabel[] rows = { tmp_tax_building1, tmp_tax_building2, tmp_tax_building3, tmp_tax_building4 };
                for (int lv = 1; lv <= rows.Length; lv++)
                {
                    TaxProfile? tax = TaxController.Instance?.getProfile(_buildingData!.mapType, lv);
                    if (tax == null)
                    {
                        Log.Warning("Tax building cant get");
                        continue;
                    }
                    rows[lv - 1].Text = tax.coins.ToString(CultureInfo.InvariantCulture);
                }
            }
            return;
        }
        go_missionList.Visible = true;
        go_taxList.Visible = false;
        go_resourceInfo.Visible = false;
        BuildingMission? mission = workingMission();
        BuildingMissionData? record = missionData();
        if (mission == null || record == null)
        {
            // Nothing to read yet: the panel beside says so.
            go_missionList.Visible = false;
            go_timeRow.Visible = false;
            return;
        }
        switch (state)
        {
            case MissionPageState.Mission_ReadyComplete or MissionPageState.Mission_GoingToComplete:
                tmp_progress.LocalizationKey = "Finished";
                img_progress.Value = 1f;
                break;
            case MissionPageState.Mission_NotEnoughDriver or MissionPageState.Mission_NotEnoughVehicle or MissionPageState.Mission_OnGoing:
                // Drops the Finished key that an earlier refresh may have set, before plain text
                // is written to the same label.
                tmp_progress.LocalizationKey = null;
                if (isInputMission(mission))
                {
                    int amount = record.inputAmount;
                    // If inputAmount is 50 and 20 are still needed, 30 are delivered: the text is
                    // 30/50 and the bar 0.6. Without a controller the whole amount counts as
                    // remaining, which gives 0/50. An amount of 0 leaves the bar empty instead of
                    // dividing by zero.
                    int delivered = amount - (BuildingMissionsController.Instance?.getRemainingInputNeeded(record) ?? amount);
                    tmp_progress.Text = delivered.ToString(CultureInfo.InvariantCulture) + "/" + amount.ToString(CultureInfo.InvariantCulture);
                    img_progress.Value = amount > 0 ? (float)delivered / amount : 0f;
                }
                else
                {
                    tmp_progress.Text = "0/1";
                    img_progress.Value = 0f;
                }
                break;
            default:
                tmp_progress.LocalizationKey = null;
                tmp_progress.Text = string.Empty;
                img_progress.Value = 0f;
                break;
        }
        writeTime(mission.time, tmp_time, false);
        // An absent rewards object is replaced by a fresh one so that the reads below do not hit
        // null.
        BuildingMissionRewardsData rewards = record.rewards ?? new BuildingMissionRewardsData();
        tmp_reward_exp.Text = rewards.exp.ToString(CultureInfo.InvariantCulture);
        tmp_reward_key.Text = rewards.keys.ToString(CultureInfo.InvariantCulture);
        go_reward_coins.Visible = rewards.coins > 0;
        if (rewards.coins > 0)
        {
            tmp_reward_coins.Text = rewards.coins.ToString(CultureInfo.InvariantCulture);
        }
        UISpriteContainer? sprites = UISpriteContainer.Instance;
        switch (mission.missionType)
        {
            case BuildingMissionType.Construction:
                img_missionProduct.Sprite = sprites?.spr_construction ?? "spr_construction";
                break;
            case BuildingMissionType.Rescue:
                img_missionProduct.Sprite = sprites?.spr_resuce ?? "spr_resuce";
                break;
            case BuildingMissionType.SiteSupply or BuildingMissionType.GoodsDelivery:
                ProductProfile? input = ProductsController.Instance?.getProductProfile(mission.input);
                if (input == null)
                {
                    Log.Warning("Error - no product profile");
                }
                else
                {
                    img_missionProduct.Sprite = iconOf(input);
                }
                break;
        }
        if (refreshedMission)
        {
            Log.Info("Mission ui controller - update UI");
            punchBlock(rt_missionInfo, 0f);
            punchBlock(rt_rewards, 0.1f);
        }
    }

    private static void punchBlock(UIElement block, float delay)
    {
        Vector2 home = block.AnchoredPosition;
        // Ends a punch still running on this block. The tween started below carries the block as
        // its target, which is how this call finds it next time.
        Tween.Kill(block);
        block.PunchAnchoredPosition(new Vector2(0f, -30f), 0.5f, 7, 1f).SetDelay(delay).SetUnscaled().SetTarget(block)
            .OnComplete(() => block.AnchoredPosition = home);
    }

    /// <summary>
    /// Turns vehicleWordingState into a text key, a place (panel over the list or line under the
    /// rows) and whether the redirect button shows. The default arm gives no key and a null
    /// redirect, which leaves the button as it was; that does not show, because its panel is hidden
    /// then.
    /// </summary>
    private void updateWording()
    {
        (string? key, bool panel, bool? redirect) = vehicleWordingState switch
        {
            MissionVehicleWordingState.Completed => ("theJobWillBeCompleted", false, (bool?)false),
            MissionVehicleWordingState.HireMore => ("hireMoreDrivers", false, false),
            MissionVehicleWordingState.FullNoVehicle => ("notEnoguhVehicle", true, true),
            MissionVehicleWordingState.FullHireMore => ("notEnoguhDriver", true, true),
            MissionVehicleWordingState.FullMissionDone => ("claimRewardFirst", true, false),
            MissionVehicleWordingState.NoTax => ("noTaxYet", true, false),
            MissionVehicleWordingState.FullNoMission => ("noMissionYet", true, false),
            _ => ((string?)null, false, (bool?)null),
        };
        if (redirect is bool shownRedirect)
        {
            go_redirectBtn.Visible = shownRedirect;
        }
        // A producer collected a moment ago: its vehicles wait for the next collection, and the line says how long.
        if (key == null && secondsToNextCollection() is int wait)
        {
            // Reached only when no other wording applies, so a shortage message wins over the
            // countdown. Setting _updateTime below lets Update move the seconds.
            tmp_vehicleWordingState.Visible = true;
            tmp_vehicleWordingState.LocalizationKey = NextCollectionKey;
            tmp_vehicleWordingState.SetVariable("value0", UIController.formatTime(wait, true));
            rt_scrollView.SizeDelta = new Vector2(rt_scrollView.SizeDelta.X, rt_scrollView.SizeDelta.Y + WordingHeight);
            _updateTime = true;
            return;
        }
        if (key == null)
        {
            return;
        }
        if (panel)
        {
            go_noVehicleShow.Visible = true;
            tmp_noVehicleShow.LocalizationKey = key;
        }
        else
        {
            tmp_vehicleWordingState.Visible = true;
            tmp_vehicleWordingState.LocalizationKey = key;
            rt_scrollView.SizeDelta = new Vector2(rt_scrollView.SizeDelta.X, rt_scrollView.SizeDelta.Y + WordingHeight);
        }
    }

    private void updateTopBar()
    {
        BuildingMission? mission = workingMission();
        Log.Info("MPUIC - " + _buildingData!.ID);
        ProductProfile? shown = null;
        // Picks the product whose stock matters: the input of a delivery mission, or the goods of
        // a producer. Other states leave shown null, which hides the pill and clears its old icon
        // and text.
        if (isMissionState(currentMissionPageState) && isInputMission(mission))
        {
            shown = ProductsController.Instance?.getProductProfile(mission!.input);
        }
        else if (isResourceState(currentMissionPageState))
        {
            shown = getBuildingProduct();
        }
        go_productType.Visible = shown != null;
        if (shown != null)
        {
            img_productType.Sprite = iconOf(shown);
            tmp_product.Text = (ProductsController.Instance?.getProductsOwned(shown.type) ?? 0).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            tmp_product.Text = string.Empty;
            img_productType.Sprite = null;
        }
        tmp_diamonds.Text = (GameController.Instance?.diamonds ?? 0).ToString(CultureInfo.InvariantCulture);
        int owned = DriversController.Instance?.getOwnedDrivers() ?? 0;
        // Owned less available gives the drivers at work: 5 owned and 2 available reads 3/5.
        int busy = owned - (DriversController.Instance?.getAvailableDrivers() ?? 0);
        tmp_drivers.Text = busy.ToString(CultureInfo.InvariantCulture) + "/" + owned.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the reroll button when the bound building's pool mission may be rerolled, else hides it.</summary>
    public void rerollMissionSetChecking()
    {
        if (_buildingData == null || !(BuildingMissionsController.Instance?.canRefreshPoolMission(_buildingData.mapType, _buildingData.bulidingType) ?? false))
        {
            uiBtn_rerollBtn.Visible = false;
            return;
        }
        uiBtn_rerollBtn.Interactable = true;
        uiBtn_rerollBtn.Visible = true;
        // The former punch is stopped first, and the new one ends at the fixed RerollHome, so a
        // punch cut short leaves no lasting shift.
        Tween.Kill(uiBtn_rerollBtn);
        uiBtn_rerollBtn.PunchAnchoredPosition(new Vector2(0f, -30f), 0.6f, 6, 1f).SetUnscaled().SetTarget(uiBtn_rerollBtn)
            .OnComplete(() => uiBtn_rerollBtn.AnchoredPosition = RerollHome);
    }

    /// <summary>The wording of a producer's wait for its next collection ("Next collection in {value0}").</summary>
    public const string NextCollectionKey = "nextCollectionIn";

    /// <summary>
    /// Seconds until the bound producer (not the tax office, which has its own countdown) may be collected again while
    /// its goods face shows; null when it may be collected now.
    /// </summary>
    public int? secondsToNextCollection()
    {
        ProductProfile? product = getBuildingProduct();
        if (!isResourceState(currentMissionPageState) || product == null || ProductsController.Instance is not { } products
            || products.isTimeToCollect(product.type))
        {
            return null;
        }
        // Fractions are cut off, so with 0.4 seconds left secondsToTax gives 0 although collecting
        // is not allowed yet; the floor of 1 keeps the line from showing zero.
        return Math.Max(1, secondsToTax());
    }

    /// <summary>
    /// Serves producers as well as the tax office: whole seconds from now to the bound product's
    /// next collection, cut towards zero, and negative once that time is a second or more past. A
    /// missing product or controller gives 0, which updateTaxCountdown reads as nothing to count.
    /// </summary>
    private int secondsToTax()
    {
        ProductProfile? product = getBuildingProduct();
        if (product == null || ProductsController.Instance == null)
        {
            return 0;
        }
        return (int)(ProductsController.Instance.getNextCollectionTime(product.type) - Utils.GetLocalDateTime()).TotalSeconds;
    }

    private void updateTaxCountdown()
    {
        if (_buildingProfile?.functionType == BulidingFunctionType.CurrencyCollection)
        {
            int seconds = secondsToTax();
            if (seconds > 0)
            {
                tmp_tax.Visible = true;
                writeTime(seconds, tmp_tax, true, "Next In: ");
                _updateTime = true;
                return;
            }
        }
        // Reached for buildings that collect no currency and for a tax with no time left; both
        // clear what an earlier refresh may have written in the line.
        tmp_tax.Visible = false;
        tmp_tax.Text = string.Empty;
    }

    protected override void Update()
    {
        // Counts only while the scene is in the Mission state. A missing UIController gives null,
        // which is not Mission, so that case stops here too.
        if (!IsInstance || !_updateTime || _buildingProfile == null || UIController.Instance?.currentState != SceneState.Mission)
        {
            return;
        }
        if (_buildingProfile.functionType != BulidingFunctionType.CurrencyCollection)
        {
            updateCollectionWait();
            return;
        }
        int seconds = secondsToTax();
        ProductProfile? product = getBuildingProduct();
        // Both tests must agree before the refresh. If the clock reaches zero before
        // ProductsController allows the collection, the line below stays at zero instead of going
        // negative. _updateTime is cleared first because the refresh may set it again.
        if (seconds <= 0 && product != null && (ProductsController.Instance?.isTimeToCollect(product.type) ?? false))
        {
            tmp_tax.Visible = false;
            tmp_tax.Text = string.Empty;
            _updateTime = false;
            refreshMissionPage(false);
            return;
        }
        tmp_tax.Visible = true;
        writeTime(Math.Max(0, seconds), tmp_tax, true, "Next In: ");
    }

    private void updateCollectionWait()
    {
        // While a wait remains, only the number in the line changes. Once it is null, one full
        // refresh brings back the normal wording and rows.
        if (secondsToNextCollection() is int wait)
        {
            tmp_vehicleWordingState.SetVariable("value0", UIController.formatTime(wait, true));
            return;
        }
        _updateTime = false;
        refreshMissionPage(false);
    }

    internal static void writeTime(int seconds, UILabel label, bool forceSeconds, string? prefix = null) =>
        UIController.writeTime(seconds, label, prefix ?? string.Empty, forceSeconds);

    /// <summary>
    /// No product gives no icon; a product with an empty icon name falls back to "icon_" followed
    /// by its type.
    /// </summary>
    internal static string? iconOf(ProductProfile? product) =>
        product == null ? null : product.icon.Length > 0 ? product.icon : "icon_" + product.type;

    // ---- closing and redirects ----

    public void closedMissionPage()
    {
        Log.Info("$$$Close mission page");
        // The strings must match those passed to Invoke, or the pending call is not found and runs
        // after the building has been cleared.
        CancelInvoke("refreshMissionPage");
        CancelInvoke("rerollMissionSetChecking");
        // This method can run twice for one close, from the view's hide handler and from the
        // caller that sent EventClose, so listeners must bear a repeated notice.
        OnCancelSelectVehicle?.Invoke();
        _buildingData = null;
        _buildingProfile = null;
        _updateTime = false;
    }

    public void closeMissionPage()
    {
        UIEvents.Send(EventClose);
        closedMissionPage();
    }

    public void claimedClose() => closeMissionPage();

    /// <summary>
    /// The page is not closed here: closeMissionPage goes to the popup as a callback.
    /// </summary>
    public void redirectProduct(ProductType productType) =>
        PopupUIController.Instance?.showPopupRedirectProduct(productType, closeMissionPage);

    public void redirectToShopDiamond(int cost) =>
        PopupUIController.Instance?.showPopupCurrencyDoubleBtn("notEnough", UISpriteContainer.Instance?.getCurrencyIcon(CurrencyType.Diamond),
            "<#FF0000>" + cost.ToString(CultureInfo.InvariantCulture) + "</color>", "shop", redirectToShop, null);

    public void redirectToShop()
    {
        UIEvents.Send(EventClose);
        closedMissionPage();
        UIController.Instance?.redirectToShopDiamond();
    }

    // ---- scene bindings ----

    public void takeEvent_missionPageOpen() => OnMissionPageOpen?.Invoke(true);

    public void takeEvent_missionPageClose()
    {
        closedMissionPage();
        OnMissionPageOpen?.Invoke(false);
    }

    public void ui_clicked_claim()
    {
        if (_buildingData == null)
        {
            Log.Info("Building Data is null");
            return;
        }
        // Map and type are copied before finishMission, so the log lines do not depend on the
        // building still being bound afterwards. If the mission cannot be finished, the page stays
        // open.
        MapType map = _buildingData.mapType;
        BuildingType building = _buildingData.bulidingType;
        if (BuildingMissionsController.Instance?.finishMission(map, building) ?? false)
        {
            Log.Info("MPUIC - Claim: " + map + "   " + building);
            UIEvents.Send(EventClose);
            closedMissionPage();
        }
        else
        {
            Log.Warning("finish a NOT FINISH mission: " + map + "    " + building);
        }
    }

    public void ui_clicked_cancelSelectVehicle() => OnCancelSelectVehicle?.Invoke();

    public void ui_clicked_redirect()
    {
        // A lack of vehicles leads to redirectToDrawVehicle and a lack of drivers to
        // redirectToDriver, both after the page has been closed and its building released.
        switch (currentMissionPageState)
        {
            case MissionPageState.Mission_NotEnoughVehicle or MissionPageState.Resource_NotEnoughVehicle:
                UIEvents.Send(EventClose);
                closedMissionPage();
                UIController.Instance?.redirectToDrawVehicle();
                break;
            case MissionPageState.Mission_NotEnoughDriver or MissionPageState.Resource_NotEnoughDriver or MissionPageState.CollectTax_NotEnoughDriver:
                UIEvents.Send(EventClose);
                closedMissionPage();
                UIController.Instance?.redirectToDriver();
                break;
            default:
                Log.Warning("May not happen");
                break;
        }
    }

    public void ui_clicked_redirectProduct()
    {
        BuildingMission? mission = workingMission();
        if (currentMissionPageState is MissionPageState.Mission_NotEnoughDriver or MissionPageState.Mission_NotEnoughVehicle or MissionPageState.Mission_OnGoing
            && isInputMission(mission))
        {
            redirectProduct(mission!.input);
        }
    }

    public void ui_clicked_rerollMission()
    {
        // Tested again at the press, because the permission may have lapsed since the button was
        // shown. Passing the test also proves that Instance is not null, which the call below
        // relies on.
        if (_buildingData == null || !(BuildingMissionsController.Instance?.canRefreshPoolMission(_buildingData.mapType, _buildingData.bulidingType) ?? false))
        {
            Log.Warning("Cant refresh pool, but its called refresh pool");
            return;
        }
        BuildingMissionsController.Instance!.refreshPoolMission(_buildingData.mapType, _buildingData.bulidingType);
        // Prevents a second press. onPoolMissionRefreshSucceeded refreshes the page, and
        // rerollMissionSetChecking turns both flags on again if a reroll is allowed.
        uiBtn_rerollBtn.Visible = false;
        uiBtn_rerollBtn.Interactable = false;
    }

    // ---- tutorial hooks: each acts on the first row, when there is one ----

    private MissionPageVehicleBtn? firstRow()
    {
        if (list_missionVehicleBtn.Count == 0)
        {
            Log.Warning("MPUIC - no vehicle row for the tutorial step");
            return null;
        }
        return list_missionVehicleBtn[0];
    }

    public void tutorial_dispatchTutorialVehicle() => firstRow()?.ui_clicked_dispatch();

    public void tutorial_collectTutorialVehicle() => firstRow()?.ui_clicked_finish();

    public void tutorial_speedupTutorialVehicle() => firstRow()?.ui_clicked_speedup();

    public void tutorial_claimReward() => ui_clicked_claim();

    public void tutorial_finishCattleShed()
    {
        MissionPageVehicleBtn? row = firstRow();
        if (row == null)
        {
            return;
        }
        // The order counts: the vehicle is sent out before it is sped up, and the added diamond is
        // in the account by the time of the speed-up.
        row.ui_clicked_dispatch();
        GameController.Instance?.addCurrency(1, CurrencyType.Diamond);
        row.ui_clicked_speedup();
    }

    // ---- events ----

    private void onMissionReadyDone(BuildingMission mission, BuildingMissionData data)
    {
        // A mission at another building type does not trigger a refresh. The arguments decide
        // nothing else, as the refresh reads the mission data again itself.
        if (_buildingData == null || data.bulidingType != _buildingData.bulidingType)
        {
            return;
        }
        refreshMissionPage(false);
    }

    private void onPoolMissionRefreshSucceeded(bool succeeded)
    {
        if (_buildingData != null)
        {
            // Success doubles as the delay flag: a new mission gets the punch and the late reroll
            // check, while a failed attempt gets an immediate check that can bring the button
            // back.
            refreshMissionPage(succeeded);
        }
    }

    private void onGetResource()
    {
        if (_buildingData == null)
        {
            return;
        }
        updateTopBar();
        refreshMissionPage(false);
    }

    private void onDispatchVehicle(MissionPageVehicleBtn row)
    {
        if (_buildingData == null)
        {
            return;
        }
        refreshMissionPage(false);
        updateTopBar();
    }

    private void onSubVehicleJobTimeReached(VehicleJobType jobType, string subVehicleID)
    {
        if (_buildingData == null)
        {
            return;
        }
        // Restarts the half-second wait at each arrival, so vehicles finishing close together
        // cause one refresh: jobs ending at 0.0 and 0.3 seconds give a single one at about 0.8.
        CancelInvoke("refreshMissionPage");
        Invoke("refreshMissionPage", refreshMissionPage, 0.5f);
    }
}
