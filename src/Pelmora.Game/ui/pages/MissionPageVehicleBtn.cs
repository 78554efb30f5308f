/*
 * Draws one vehicle row of the mission page and turns taps on it into calls to the vehicle,
 * building and mission controllers. A row is built once by Create, bound with setBtn and redrawn
 * by updateBtn, which computes a state first and then picks the info block, button group and
 * colours from it. Rows coordinate through static events, so a tap or a dispatch on one row
 * reaches the other enabled rows as well as the sender. While a job runs, Update redraws the
 * countdown, bar and price from the job's completion date until the time has passed.
 */
using System.Globalization;
using System.Numerics;
using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Buildings;
using Pelmora.Game.Economy.Missions;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Tax;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.UI.Frame;
using static Pelmora.Game.UI.Pages.MissionPageUIController;

namespace Pelmora.Game.UI.Pages;

/// <summary>
/// One row of the mission page: an owned vehicle copy seen from the page's building, what it would carry or how fast
/// it would serve, and one button group: dispatch (idle, shown after a tap on the row), speed-up with its countdown and
/// falling price (working), or the claim of collected goods (a finished collection).
/// </summary>
public sealed class MissionPageVehicleBtn : Behaviour
{
    public const float Height = 108f;

    /// <summary>A selectable row was tapped: that row toggles its dispatch button, every other row closes its own.</summary>
    public static event Action<MissionPageVehicleBtn>? OnSelectingVehicleBtn;

    /// <summary>Collected goods were claimed from a row.</summary>
    public static event Action? OnGetResource;

    /// <summary>A row dispatched its vehicle.</summary>
    public static event Action<MissionPageVehicleBtn>? OnDispatchVehicle;

    /// <summary>
    /// The events are static, so their subscribers outlive a single engine run unless cleared. The
    /// registered reset drops them all, which keeps rows of an earlier run from being called in the
    /// next one.
    /// </summary>
    static MissionPageVehicleBtn() => Engine.Hosting.EngineRuntime.RegisterReset(() =>
    {
        OnSelectingVehicleBtn = null;
        OnGetResource = null;
        OnDispatchVehicle = null;
    });

    public SubVehicleData? subVehicleData;
    public BuildingData? buildingData;
    public BuildingMissionData? buildingMissionData;
    public BuildingMission? buildingMission;
    /// <summary>
    /// Holds a job only while the state is one of the working ones: updateBtn clears it before each
    /// redraw and drawButtons fills it again. The countdown and the speed-up tap both treat null as
    /// having no job to act on.
    /// </summary>
    public VehicleJobData? _currentVechicleJobData;
    /// <summary>
    /// Gate for the redraw in Update. It is set by a dispatch or a working state, and cleared once
    /// the countdown drops below zero or another state is drawn.
    /// </summary>
    public bool _working;
    public MissionPageVehicleState currentState = MissionPageVehicleState.None;

    // The widgets.
    public UIButton Root = null!;
    public UIImage img_icon = null!, img_product = null!, img_finish_product = null!;
    public UIPanel img_infoBg = null!, img_title = null!;
    public UILabel tmp_name = null!, tmp_cap = null!, tmp_speed_amount = null!, tmp_speed_needTime = null!;
    public UIElement go_cap = null!, go_speed = null!, go_dispatch = null!, go_speedup = null!, go_finish = null!;
    public UIButton uiBtn_dispatch = null!, uiBtn_speedup = null!, uiBtn_finish = null!;
    public UILabel tmp_speedup_time = null!, tmp_speedup_price = null!, tmp_finish_productAmount = null!;
    public UIProgressBar img_speedup_timeBar = null!;

    /// <summary>A new row under the list's content, hidden until bound.</summary>
    public static MissionPageVehicleBtn Create(UIElement parent, int index)
    {
        // The width is read from the parent here and handed to build as a fixed number, so the
        // parent must already have its size when the row is created.
        float width = parent.SizeDelta.X - UITheme.SpaceM;
        UIButton root = UIKit.Button(parent, "Row" + index.ToString(CultureInfo.InvariantCulture), string.Empty, new Vector2(width, Height), ButtonStyle.Neutral);
        At(root, 0f, 0f, width, Height);
        // The caption label the kit adds is not used by a row.
        root.Label!.Visible = false;
        MissionPageVehicleBtn row = root.GameObject.AddComponent<MissionPageVehicleBtn>();
        row.Root = root;
        // The widgets must exist before a tap or an event can arrive, since the handlers use them
        // without null checks. Hiding the row comes last, which leaves it inactive until the page
        // has bound it.
        row.build(width);
        root.AddListener(row.ui_clicked_vehicleBtn);
        row.setShown(false);
        return row;
    }

    private void build(float width)
    {
        Root.CornerRadius = UITheme.Radius;
        img_infoBg = At(UIKit.Panel(Root, "Stripe", new Vector2(10f, Height), UITheme.RankN, shadow: false), 0f, 0f, 10f, Height);
        // The stripe, like the title plate below, lies on top of the root button; letting the
        // pointer through makes a tap on it count as a tap on the row.
        img_infoBg.BlocksPointer = false;
        img_icon = At(UIKit.Icon(Root, "Icon", null, 88f), 18f, 10f, 88f, 88f);

        img_title = At(UIKit.Panel(Root, "Title", new Vector2(240f, 32f), UITheme.RankN, shadow: false), 118f, 10f, 240f, 32f);
        img_title.BlocksPointer = false;
        img_title.CornerRadius = UITheme.SmallRadius;
        tmp_name = UIKit.Text(img_title, "Name", string.Empty, UITheme.BodySize, UITheme.TextLight, bold: true);
        tmp_name.Stretch();
        tmp_name.SizeDelta = new Vector2(-UITheme.SpaceM, 0f);
        tmp_name.Alignment = TextAlign.Left;
        tmp_name.Wrap = false;

        // The capacity block and the speed block take the same rectangle (118, 52, 250 by 44), so
        // at most one of them may be visible. drawInfo sets both flags in each of its cases to
        // keep it that way.
        go_cap = At(UIElement.Create<UIElement>("Capacity", Root), 118f, 52f, 250f, 44f);
        img_product = At(UIKit.Icon(go_cap, "Product", null, 40f), 0f, 2f, 40f, 40f);
        tmp_cap = At(UIKit.Text(go_cap, "Amount", string.Empty, UITheme.TitleSize, UITheme.TextLight, bold: true), 48f, 0f, 200f, 44f);
        tmp_cap.Alignment = TextAlign.Left;

        go_speed = At(UIElement.Create<UIElement>("Speed", Root), 118f, 52f, 250f, 44f);
        At(UIKit.Icon(go_speed, "Icon", "spr_speedup", 36f), 0f, 4f, 36f, 36f);
        tmp_speed_amount = At(UIKit.Text(go_speed, "Bonus", string.Empty, UITheme.BodySize, UITheme.TextLight, bold: true), 42f, 0f, 90f, 44f);
        tmp_speed_amount.Alignment = TextAlign.Left;
        tmp_speed_needTime = At(UIKit.Text(go_speed, "NeedTime", string.Empty, UITheme.BodySize, UITheme.TextLight), 136f, 0f, 110f, 44f);
        tmp_speed_needTime.Alignment = TextAlign.Left;

        float right = width - UITheme.SpaceM;
        const float buttonW = 150f;
        // The button is centred vertically by halving the height left over, and its right edge
        // stays one medium space inside the row.
        go_dispatch = At(UIElement.Create<UIElement>("Dispatch", Root), right - buttonW, (Height - UITheme.ButtonHeight) / 2f, buttonW, UITheme.ButtonHeight);
        uiBtn_dispatch = At(UIKit.KeyButton(go_dispatch, "Button", "dispatch", new Vector2(buttonW, UITheme.ButtonHeight), ButtonStyle.Positive), 0f, 0f, buttonW, UITheme.ButtonHeight);
        uiBtn_dispatch.AddListener(ui_clicked_dispatch);

        // The speed-up and finish groups start 140 units left of the dispatch button and place
        // their own button at x 140 inside the group. All three buttons therefore land on the same
        // spot, and only one group should show at a time.
        float groupX = right - buttonW - 140f;
        go_speedup = At(UIElement.Create<UIElement>("Speedup", Root), groupX, 0f, 140f + buttonW, Height);
        tmp_speedup_time = At(UIKit.Text(go_speedup, "Time", string.Empty, UITheme.BodySize, UITheme.TextLight, bold: true), 0f, 24f, 128f, 30f);
        img_speedup_timeBar = At(UIKit.Bar(go_speedup, "Bar", new Vector2(128f, 14f), UITheme.Warning), 0f, 62f, 128f, 14f);
        uiBtn_speedup = UIKit.PriceButton(go_speedup, "Button", "spr_diamonds", string.Empty, new Vector2(buttonW, UITheme.ButtonHeight), ButtonStyle.Primary);
        At(uiBtn_speedup, 140f, (Height - UITheme.ButtonHeight) / 2f, buttonW, UITheme.ButtonHeight);
        // The price button already carries a label, so it is kept as the price text and
        // drawCountdown rewrites it, instead of adding a second label.
        tmp_speedup_price = uiBtn_speedup.Label!;
        uiBtn_speedup.AddListener(ui_clicked_speedup);

        go_finish = At(UIElement.Create<UIElement>("Finish", Root), groupX, 0f, 140f + buttonW, Height);
        img_finish_product = At(UIKit.Icon(go_finish, "Product", null, 40f), 0f, 34f, 40f, 40f);
        tmp_finish_productAmount = At(UIKit.Text(go_finish, "Amount", string.Empty, UITheme.TitleSize, UITheme.TextLight, bold: true), 46f, 32f, 84f, 44f);
        tmp_finish_productAmount.Alignment = TextAlign.Left;
        uiBtn_finish = UIKit.KeyButton(go_finish, "Button", "collect", new Vector2(buttonW, UITheme.ButtonHeight), ButtonStyle.Positive);
        At(uiBtn_finish, 140f, (Height - UITheme.ButtonHeight) / 2f, buttonW, UITheme.ButtonHeight);
        uiBtn_finish.AddListener(ui_clicked_finish);

        // Everything that depends on the state starts hidden, because no state is known before the
        // first updateBtn. drawButtons never shows the dispatch group, so this is also its resting
        // position until a tap opens it.
        go_dispatch.Visible = false;
        go_speedup.Visible = false;
        go_finish.Visible = false;
        go_cap.Visible = false;
        go_speed.Visible = false;
    }

    /// <summary>Shows or hides the row; a hidden row is inactive and listens to nothing.</summary>
    public void setShown(bool shown)
    {
        Root.Visible = shown;
        GameObject.SetActive(shown);
    }

    /// <summary>
    /// Subscriptions follow the active state of the row and must mirror OnDisable exactly. A
    /// missing removal would leave the static events holding the row and calling it while hidden,
    /// and would add a second call after the next enable.
    /// </summary>
    protected override void OnEnable()
    {
        OnSelectingVehicleBtn += onSelectingVehicleBtn;
        OnDispatchVehicle += onDispatchVehicle;
        VehiclesController.OnSubVehicleJobTimeReached += onSubVehicleJobTimeReached;
        MissionPageUIController.OnCancelSelectVehicle += onCancelSelectVehicle;
    }

    protected override void OnDisable()
    {
        OnSelectingVehicleBtn -= onSelectingVehicleBtn;
        OnDispatchVehicle -= onDispatchVehicle;
        VehiclesController.OnSubVehicleJobTimeReached -= onSubVehicleJobTimeReached;
        MissionPageUIController.OnCancelSelectVehicle -= onCancelSelectVehicle;
    }

    // ---- binding and drawing ----

    public void setBtn(SubVehicleData subData, BuildingData data, BuildingMissionData? missionData)
    {
        // The copy and building are stored first, then the mission record and the mission are
        // looked up by map type and building type. Both lookups stay null without a missions
        // controller, and the drawing code accepts that.
        subVehicleData = subData;
        buildingData = data;
        BuildingMissionsController? missions = BuildingMissionsController.Instance;
        buildingMissionData = missions?.getMissionData(data.mapType, data.bulidingType);
        buildingMission = missions?.getBuildingMission(data.mapType, data.bulidingType);
        updateBtn();
    }

    /// <summary>
    /// Clears the binding but leaves the widgets as they were, so a row that is reset should also
    /// be hidden or bound again. With the copy null, updateBtn and the tap handlers return early.
    /// </summary>
    public void resetBtn()
    {
        currentState = MissionPageVehicleState.None;
        subVehicleData = null;
        buildingData = null;
        buildingMissionData = null;
        buildingMission = null;
        _currentVechicleJobData = null;
        _working = false;
    }

    /// <summary>
    /// Lets the page open or close the dispatch button directly, without raising the selection
    /// event or running the checks a tap goes through.
    /// </summary>
    public void enableDispatchBtn(bool b) => go_dispatch.Visible = b;

    public void refreshMissionPage() => MissionPageUIController.Instance?.refreshMissionPage();

    public bool checkIsTimeMission() => isTimeMission(buildingMission);

    /// <summary>
    /// The "or" parts belong to the pattern after "is", so the null check covers all three types. A
    /// mission of type None counts as a time mission, while having no mission at all does not.
    /// </summary>
    private static bool isTimeMission(BuildingMission? mission) =>
        mission != null && mission.missionType is BuildingMissionType.Construction or BuildingMissionType.Rescue or BuildingMissionType.None;

    /// <summary>
    /// The product is looked up by building type with the Common map, whatever map the building
    /// stands on. Null means no bound building, no controller or no profile.
    /// </summary>
    private ProductProfile? buildingProduct() =>
        buildingData == null ? null : ProductsController.Instance?.getProductProfile(buildingData.bulidingType, MapType.Common);

    /// <summary>The row state of the bound copy.</summary>
    public MissionPageVehicleState computeState()
    {
        // The caller must have a bound copy and building and a live vehicles controller, as
        // updateBtn checks before calling. The result is only returned; currentState is assigned
        // by updateBtn.
        VehiclesController vehicles = VehiclesController.Instance!;
        string id = subVehicleData!.subID;
        bool a = BuildingsController.Instance?.isBuildingCollectionSource(buildingData!.mapType, buildingData.bulidingType) ?? false;
        // As the page: a collection source with no working mission collects its goods.
        bool b = buildingMissionData != null && ((BuildingMissionsController.Instance?.areAllNormalMissionsDone(buildingMissionData) ?? false) || buildingMission == null);
        // A vehicle whose goods wait to be claimed must still report as working here, because the
        // finished state is reached only when both this and the claim check are true. An idle
        // vehicle is idling whatever the claim check says.
        bool c = vehicles.isVehicleWorking(id);
        bool d = vehicles.canClaimResources(id);
        if (a && b)
        {
            return !c ? MissionPageVehicleState.Resource_idling : d ? MissionPageVehicleState.Resource_finished : MissionPageVehicleState.Resource_working;
        }
        // Reached for buildings that are no collection source, and for sources that still have
        // missions to do or have no mission record. With no mission this test is false, so the row
        // falls through to the resource mission states.
        if (isTimeMission(buildingMission))
        {
            return c ? MissionPageVehicleState.Mission_time_working : MissionPageVehicleState.Mission_time_idling;
        }
        return c ? MissionPageVehicleState.Mission_resource_working : MissionPageVehicleState.Mission_resource_idling;
    }

    public void updateBtn()
    {
        if (subVehicleData == null || buildingData == null || VehiclesController.Instance == null)
        {
            return;
        }
        // The order matters: the old job is dropped, the state is computed, and the drawing steps
        // then read that state. drawButtons fetches the job again when the state is a working one.
        _currentVechicleJobData = null;
        currentState = computeState();
        drawInfo();
        drawButtons();
        drawRank();
    }

    /// <summary>The text of the amount the copy would carry for an input mission: red when it would leave partly empty.</summary>
    public static string capacityText(int capacity, int owned, int remaining) =>
        capacity <= owned && capacity <= remaining
            ? capacity.ToString(CultureInfo.InvariantCulture)
            : "<#FF0000>" + Math.Min(owned, remaining).ToString(CultureInfo.InvariantCulture) + "</color>";

    private void drawInfo()
    {
        VehiclesController vehicles = VehiclesController.Instance!;
        VehicleProfile profile = vehicles.getVehicleProfileBySubID(subVehicleData!.subID);
        VehicleLevelProfile level = vehicles.getVehicleLevelProfile(profile.ID, subVehicleData.lv);
        switch (currentState)
        {
            case MissionPageVehicleState.Resource_working or MissionPageVehicleState.Resource_idling or MissionPageVehicleState.Resource_finished:
                // A building that collects currency shows the tax computed for its map, not the
                // vehicle's capacity, so vehicles of different levels show the same amount there.
                bool tax = BuildingsController.Instance?.getBuildingProfile(buildingData!.mapType, buildingData.bulidingType)?.functionType == BulidingFunctionType.CurrencyCollection;
                int amount = tax ? TaxController.Instance?.computeTax(buildingData!.mapType) ?? 0 : level.capacity;
                tmp_cap.Text = amount.ToString(CultureInfo.InvariantCulture);
                img_product.Sprite = iconOf(buildingProduct());
                go_cap.Visible = true;
                go_speed.Visible = false;
                break;
            case MissionPageVehicleState.Mission_time_working or MissionPageVehicleState.Mission_time_idling:
                // The bonus is stored as a fraction: 0.25 is shown as "+25%".
                tmp_speed_amount.Text = "+" + (level.speedUp * 100f).ToString(CultureInfo.InvariantCulture) + "%";
                writeTime(buildingMission == null ? 0 : vehicles.getTimeForMission(subVehicleData.subID, buildingMission), tmp_speed_needTime, false);
                go_speed.Visible = true;
                go_cap.Visible = false;
                break;
            case MissionPageVehicleState.Mission_resource_working or MissionPageVehicleState.Mission_resource_idling:
                // Without a mission the input is None. The owned and remaining amounts fall back
                // to 0 when their source is missing, so a vehicle with capacity above 0 then shows
                // a red 0. For capacity 50, owned 30 and remaining 40, capacityText gives a red
                // 30; with 80 owned and 50 remaining it gives a plain 50.
                ProductType input = buildingMission?.input ?? ProductType.None;
                int owned = ProductsController.Instance?.getProductsOwned(input) ?? 0;
                int remaining = buildingMissionData == null ? 0 : BuildingMissionsController.Instance?.getRemainingInputNeeded(buildingMissionData) ?? 0;
                tmp_cap.Text = capacityText(level.capacity, owned, remaining);
                img_product.Sprite = iconOf(ProductsController.Instance?.getProductProfile(input));
                go_cap.Visible = true;
                go_speed.Visible = false;
                break;
            default:
                go_cap.Visible = false;
                go_speed.Visible = false;
                break;
        }
        tmp_name.LocalizationKey = profile.ID;
        // An empty icon name hides the image.
        img_icon.Visible = profile.icon.Length > 0;
        img_icon.Sprite = profile.icon;
    }

    private void drawButtons()
    {
        switch (currentState)
        {
            case MissionPageVehicleState.Mission_time_working or MissionPageVehicleState.Mission_resource_working or MissionPageVehicleState.Resource_working:
                _working = true;
                // The job is stored before drawCountdown runs, which returns at once without it.
                // Drawing here fills time, bar and price immediately instead of waiting for the
                // next Update.
                _currentVechicleJobData = VehiclesController.Instance!.getVehicleJobData(subVehicleData!.subID);
                go_speedup.Visible = true;
                go_finish.Visible = false;
                go_dispatch.Visible = false;
                drawCountdown();
                break;
            case MissionPageVehicleState.Resource_finished:
                _working = false;
                // The amount comes from the finished job, not from the vehicle's capacity, so it
                // shows what was actually delivered. The job stays in a local, which leaves the
                // stored job null and the speed-up tap without a target.
                VehicleJobData job = VehiclesController.Instance!.getVehicleJobData(subVehicleData!.subID);
                tmp_finish_productAmount.Text = job.deliveryAmount.ToString(CultureInfo.InvariantCulture);
                img_finish_product.Sprite = iconOf(buildingProduct());
                go_finish.Visible = true;
                go_speedup.Visible = false;
                go_dispatch.Visible = false;
                break;
            default:
                // Idle states leave the dispatch group untouched, so a button opened by a tap
                // survives a redraw, such as the one caused by another row's dispatch.
                _working = false;
                go_speedup.Visible = false;
                go_finish.Visible = false;
                break;
        }
    }

    /// <summary>The colours of the copy's rank: a light face, a stripe and a title plate of the rank colour.</summary>
    public static Color rankColour(VehicleRank rank) => rank switch
    {
        VehicleRank.R => UITheme.RankR,
        VehicleRank.SR => UITheme.RankSR,
        _ => UITheme.RankN,
    };

    private void drawRank()
    {
        VehicleProfile profile = VehiclesController.Instance!.getVehicleProfileBySubID(subVehicleData!.subID);
        // Any other rank keeps the colours the row already has, which may come from the vehicle
        // bound to it before.
        if (profile.rank is not (VehicleRank.N or VehicleRank.R or VehicleRank.SR))
        {
            return;
        }
        Color rank = rankColour(profile.rank);
        // The face is shaded from the rank colour, and the hover and pressed colours are shaded
        // from that face in turn, so changing this factor shifts all three together.
        Color face = UITheme.Shade(rank, 0.62f);
        Root.FillColor = face;
        Root.HoverColor = UITheme.Shade(face, 1.12f);
        Root.PressedColor = UITheme.Shade(face, 0.9f);
        img_infoBg.FillColor = rank;
        img_title.FillColor = UITheme.Shade(rank, 0.8f);
    }

    // ---- the countdown ----

    /// <summary>Seconds the bound job takes in all: its mission time for this copy, or the collection time.</summary>
    public float totalJobSeconds()
    {
        VehiclesController vehicles = VehiclesController.Instance!;
        // A mission's length depends on the vehicle, so it is asked for this copy. Both conditions
        // are needed: a building may have a mission while this vehicle runs a collection, which
        // takes its time from the product instead.
        if (buildingMission != null && _currentVechicleJobData?.jobType == VehicleJobType.BuildingMission)
        {
            return vehicles.getTimeForMission(subVehicleData!.subID, buildingMission);
        }
        // A missing job or profile ends in 0 seconds, which elapsedShare turns into a full bar
        // rather than a division by zero.
        ProductProfile? product = ProductsController.Instance?.getProductProfile(_currentVechicleJobData?.product ?? ProductType.None);
        return product?.collectionTime ?? 0f;
    }

    /// <summary>The bar's fill: the share of the job's own time that has passed, 1 when the job has no time.</summary>
    public static float elapsedShare(float total, double remaining) =>
        total <= 0f ? 1f : Math.Clamp((float)((total - remaining) / total), 0f, 1f);

    private void drawCountdown()
    {
        if (_currentVechicleJobData == null)
        {
            return;
        }
        double remaining = (_currentVechicleJobData.completeDate - Utils.GetLocalDateTime()).TotalSeconds;
        // The bar is set before the check for the end, so the last pass still fills it. With a
        // total of 60 seconds, 15 remaining gives 0.75, and -0.2 remaining gives just over 1,
        // clamped to 1.
        img_speedup_timeBar.Value = elapsedShare(totalJobSeconds(), remaining);
        if (remaining < 0)
        {
            // Stops the redraw in Update and keeps the last time and price on screen. Hiding the
            // group is left to onSubVehicleJobTimeReached or the next updateBtn.
            _working = false;
            return;
        }
        // The cast drops the fraction, so 59.9 seconds is written as 59, and the last second shows
        // as 0.
        writeTime((int)remaining, tmp_speedup_time, true);
        // Price and balance are read again on each pass, so the text turns red or back as the
        // price falls or the diamonds change. A missing game controller counts as 0 diamonds.
        int price = VehiclesController.Instance!.getInstantCompleteJobPrice(_currentVechicleJobData);
        bool afford = (Economy.GameController.Instance?.diamonds ?? 0) >= price;
        string shown = price.ToString(CultureInfo.InvariantCulture);
        tmp_speedup_price.Text = afford ? shown : "<#FF0000>" + shown + "</color>";
    }

    protected override void Update()
    {
        if (_working)
        {
            drawCountdown();
        }
    }

    // ---- events ----

    private void onSelectingVehicleBtn(MissionPageVehicleBtn row)
    {
        // Each enabled row runs this for the same tap. The tapped row flips its button, so a
        // second tap closes it; on the others the reference test is false, which closes theirs and
        // leaves at most one open.
        go_dispatch.Visible = ReferenceEquals(row, this) && !go_dispatch.Visible;
    }

    /// <summary>
    /// The sender is ignored because each row redraws itself: its state, owned stock and remaining
    /// need are read afresh after any dispatch. For the sender this is also the step that loads its
    /// new job.
    /// </summary>
    private void onDispatchVehicle(MissionPageVehicleBtn row) => updateBtn();

    private void onCancelSelectVehicle() => go_dispatch.Visible = false;

    private void onSubVehicleJobTimeReached(VehicleJobType jobType, string subVehicleID)
    {
        // The event is raised for all vehicles, so a row reacts only to its own copy. An unbound
        // row ignores it.
        if (subVehicleData == null || subVehicleID != subVehicleData.subID)
        {
            return;
        }
        go_speedup.Visible = false;
        // Only a collection leaves goods to claim, so a finished mission just loses its speed-up
        // group here. currentState is not recomputed, which the claim tap can bear because it asks
        // the vehicles controller instead of reading the state.
        if (jobType == VehicleJobType.ResourceCollection)
        {
            VehicleJobData job = VehiclesController.Instance!.getVehicleJobData(subVehicleID);
            tmp_finish_productAmount.Text = job.deliveryAmount.ToString(CultureInfo.InvariantCulture);
            img_finish_product.Sprite = iconOf(buildingProduct());
            go_finish.Visible = true;
        }
    }

    // ---- taps ----

    public void ui_clicked_vehicleBtn()
    {
        // A working vehicle cannot be selected. That includes one with goods waiting, which is
        // handled by its own finish button.
        if (subVehicleData == null || buildingData == null || VehiclesController.Instance!.isVehicleWorking(subVehicleData.subID))
        {
            return;
        }
        bool source = BuildingsController.Instance?.isBuildingCollectionSource(buildingData.mapType, buildingData.bulidingType) ?? false;
        // Not due yet: the page's line gives the time left, and no dispatch is offered.
        if (currentState == MissionPageVehicleState.Resource_idling && !isCollectionDue())
        {
            return;
        }
        // A supply or delivery mission needs stock to load, so with none owned the tap leads to
        // the product instead of opening dispatch. Collection sources skip this test; if their
        // mission cannot be assigned, ui_clicked_dispatch does the redirect.
        if (!source && buildingMission is { missionType: BuildingMissionType.SiteSupply or BuildingMissionType.GoodsDelivery }
            && (ProductsController.Instance?.getProductsOwned(buildingMission.input) ?? 0) <= 0)
        {
            if (currentState == MissionPageVehicleState.Mission_resource_idling)
            {
                MissionPageUIController.Instance?.redirectProduct(buildingMission.input);
            }
            return;
        }
        OnSelectingVehicleBtn?.Invoke(this);
    }

    public void ui_clicked_dispatch()
    {
        if (subVehicleData == null || buildingData == null)
        {
            return;
        }
        VehiclesController vehicles = VehiclesController.Instance!;
        bool sent;
        switch (currentState)
        {
            case MissionPageVehicleState.Resource_idling:
                // The button may have been opened some time ago, so the due time is asked again at
                // the moment of dispatch. If it is not due, the button closes and nothing is sent.
                if (!isCollectionDue())
                {
                    go_dispatch.Visible = false;
                    return;
                }
                sent = vehicles.collectResources(subVehicleData.subID, buildingData.bulidingType);
                if (!sent)
                {
                    Log.Warning("Error - cant dispatch get resource");
                }
                break;
            case MissionPageVehicleState.Mission_resource_idling:
                sent = buildingMissionData != null && vehicles.assignMission(subVehicleData.subID, buildingMissionData);
                // A refused resource mission sends the player to the input product, whereas a
                // refused time mission is only logged, as it has no such redirect here.
                if (!sent && buildingMission != null)
                {
                    MissionPageUIController.Instance?.redirectProduct(buildingMission.input);
                }
                break;
            case MissionPageVehicleState.Mission_time_idling:
                sent = buildingMissionData != null && vehicles.assignMission(subVehicleData.subID, buildingMissionData);
                if (!sent)
                {
                    Log.Warning("Error - cant dispatch mission , may not happen");
                }
                break;
            // Working and finished states have nothing to dispatch, so a late tap ends here before
            // the event is raised.
            default:
                return;
        }
        if (!sent)
        {
            return;
        }
        // These flags switch the row to its working look, but the job itself is still null. The
        // event then reaches this row's own handler, whose updateBtn loads the job and draws the
        // countdown, so it must be raised after the vehicle was sent.
        _working = true;
        go_dispatch.Visible = false;
        go_speedup.Visible = true;
        OnDispatchVehicle?.Invoke(this);
    }

    /// <summary>
    /// Anything unknown counts as due: no product for the building, or no products controller. Only
    /// a known product whose time has not come blocks a dispatch.
    /// </summary>
    private bool isCollectionDue() =>
        buildingProduct() is not { } product || (ProductsController.Instance?.isTimeToCollect(product.type) ?? true);

    public void ui_clicked_speedup()
    {
        if (_currentVechicleJobData == null)
        {
            Log.Warning("Error - may not happen, didn't have vehicle job data, but instant finish the job");
            return;
        }
        VehiclesController vehicles = VehiclesController.Instance!;
        // No redraw follows the completion here; the row changes when the job-reached event or a
        // later updateBtn arrives.
        if (vehicles.canInstantCompleteJob(_currentVechicleJobData))
        {
            vehicles.instantCompleteJob(_currentVechicleJobData);
            AppAudioController.playSFX("instantFinish");
            return;
        }
        // The fraction is cut off, so with 0.9 seconds left this is 0 and the job counts as over.
        // That keeps a player from being sent to the diamond shop for a job that is about to end
        // by itself.
        int remaining = (int)(_currentVechicleJobData.completeDate - Utils.GetLocalDateTime()).TotalSeconds;
        if (remaining <= 0)
        {
            Log.Info("It May finished tutorial without using instant finish");
            return;
        }
        MissionPageUIController.Instance?.redirectToShopDiamond(vehicles.getInstantCompleteJobPrice(_currentVechicleJobData));
        AppAudioController.playSFX("warning");
    }

    public void ui_clicked_finish()
    {
        if (subVehicleData == null)
        {
            return;
        }
        VehiclesController vehicles = VehiclesController.Instance!;
        string id = subVehicleData.subID;
        // Room is tested before the claim, so goods are not claimed into a full storage. The
        // popup's callback closes the mission page first and then opens storage; until then the
        // goods stay claimable on this row.
        if (!vehicles.hasRoomToClaim(id))
        {
            PopupUIController.Instance?.showPopupStorageRedirect(() =>
            {
                MissionPageUIController.Instance?.closeMissionPage();
                UIController.Instance?.redirectToStorage();
            }, null);
            return;
        }
        if (!vehicles.canClaimResources(id))
        {
            Log.Warning("Error - cant claim resources: {0}", id);
            return;
        }
        Log.Info("MPVB - Clicked - Finish RSS");
        // The claim must come before updateBtn, which reads the vehicle's state again and would
        // otherwise draw the finished group once more. The event is raised last, so listeners find
        // the goods claimed and this row already redrawn.
        vehicles.claimResources(id);
        go_finish.Visible = false;
        updateBtn();
        OnGetResource?.Invoke();
    }
}
