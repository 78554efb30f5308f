/*
 * Draws one vehicle job as a card and lets the player finish it early or claim its goods.
 * DriverProgressUIController creates and reuses the cards and hands each a job through updateBtn,
 * which picks one of three looks: running, goods to claim, or finished mission. While _isWorking
 * is true, Update redraws the countdown and calls updateBtn again once the job can complete. A
 * mission's end also comes by event, and after a short delay the card drops its job and asks the
 * panel to rebuild. Clicks go to VehiclesController or back to the panel.
 */
using System.Globalization;
using System.Numerics;
using Dorvik;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.UI.Frame;
using static Pelmora.Game.UI.Pages.MissionPageUIController;

namespace Pelmora.Game.UI.Pages;

/// <summary>One card of the driver progress panel: a job's vehicle, its building, and a countdown with the instant
/// completion, or the goods that wait with their claim.</summary>
public sealed class DriverProgressBtn : Behaviour
{
    public const float Width = 200f;
    public const float Height = 250f;

    public UIPanel Root = null!;
    public UIImage img_icon = null!, img_product = null!;
    public UILabel tmp_time = null!, tmp_title = null!, tmp_instantFinishPrice = null!, tmp_finishProduct = null!;
    public UIElement go_instantFinish = null!, go_finish = null!;
    public UIButton uiBtn_instantFinish = null!, uiBtn_claim = null!;
    /// <summary>
    /// Null until the first updateBtn and again after reset or a mission's end; the click handlers,
    /// the countdown and the job event do nothing while it is null.
    /// </summary>
    public VehicleJobData? _jobData;
    /// <summary>
    /// Gates Update: set while a job is drawn as running, cleared when goods wait, a mission is
    /// done or the job is dropped.
    /// </summary>
    public bool _isWorking;

    public static DriverProgressBtn Create(UIElement parent, int index)
    {
        UIPanel root = UIKit.Panel(parent, "Card" + index.ToString(CultureInfo.InvariantCulture), new Vector2(Width, Height), UITheme.Shade(UITheme.PanelBorder, 1.4f), shadow: false);
        At(root, 0f, 0f, Width, Height);
        root.BlocksPointer = true;
        DriverProgressBtn card = root.GameObject.AddComponent<DriverProgressBtn>();
        // Root has to be set before build, which parents the card's elements to it.
        card.Root = root;
        card.build();
        card.setShown(false);
        return card;
    }

    private void build()
    {
        float w = Width - 2f * UITheme.SpaceS;
        tmp_title = At(UIKit.Text(Root, "Title", string.Empty, UITheme.SmallSize + 2f, bold: true), UITheme.SpaceS, UITheme.SpaceS, w, 28f);
        tmp_title.Wrap = false;
        img_icon = At(UIKit.Icon(Root, "Icon", null, 96f), (Width - 96f) / 2f, 40f, 96f, 96f);
        tmp_time = At(UIKit.Text(Root, "Time", string.Empty, UITheme.BodySize, bold: true), UITheme.SpaceS, 140f, w, 30f);

        // This group and go_finish share the lower part of the card, and both buttons end at
        // Height - SpaceS, so only one group may be visible at a time.
        go_instantFinish = At(UIElement.Create<UIElement>("Instant", Root), UITheme.SpaceS, Height - UITheme.ButtonHeight - UITheme.SpaceS, w, UITheme.ButtonHeight);
        uiBtn_instantFinish = At(UIKit.PriceButton(go_instantFinish, "Button", "spr_diamonds", string.Empty, new Vector2(w, UITheme.ButtonHeight), ButtonStyle.Primary), 0f, 0f, w, UITheme.ButtonHeight);
        tmp_instantFinishPrice = uiBtn_instantFinish.Label!;
        uiBtn_instantFinish.AddListener(ui_clicked_instantFinish);

        go_finish = At(UIElement.Create<UIElement>("Finish", Root), UITheme.SpaceS, 136f, w, Height - 136f - UITheme.SpaceS);
        UIIconCount goods = UIKit.IconCount(go_finish, "Goods", null, string.Empty, new Vector2(110f, 36f));
        // The goods row lands at y 136 + 4 = 140, the same place as the time text, which is why
        // updateBtn empties tmp_time when goods are shown.
        At(goods.Root, (w - 110f) / 2f, 4f, 110f, 36f);
        img_product = goods.Icon;
        tmp_finishProduct = goods.Count;
        // The button is placed from the group's own height, so go_finish must already have been
        // sized.
        uiBtn_claim = At(UIKit.KeyButton(go_finish, "Button", "collect", new Vector2(w, UITheme.ButtonHeight), ButtonStyle.Positive), 0f, go_finish.SizeDelta.Y - UITheme.ButtonHeight, w, UITheme.ButtonHeight);
        uiBtn_claim.AddListener(ui_clicked_collect);
        go_instantFinish.Visible = false;
        go_finish.Visible = false;
    }

    public void setShown(bool shown)
    {
        Root.Visible = shown;
        GameObject.SetActive(shown);
    }

    protected override void OnEnable() => VehiclesController.OnSubVehicleJobTimeReached += onSubVehicleJobTimeReached;

    protected override void OnDisable()
    {
        VehiclesController.OnSubVehicleJobTimeReached -= onSubVehicleJobTimeReached;
        // A delayed refresh must not run for a hidden card. A panel rebuild hides the cards first
        // and so cancels the wait too, but it reads the jobs afresh itself.
        CancelInvoke("callUpdateDriverList");
    }

    public void enableClaim(bool b)
    {
        go_finish.Visible = b;
        uiBtn_claim.Interactable = b;
    }

    public void enableInstantFinish(bool b)
    {
        go_instantFinish.Visible = b;
        uiBtn_instantFinish.Interactable = b;
    }

    public void reset()
    {
        _isWorking = false;
        _jobData = null;
    }

    /// <summary>
    /// The cast drops the fraction and Max holds an overdue job at zero: 59.9 seconds left gives
    /// 59, and 5 seconds past due gives 0.
    /// </summary>
    private static int secondsLeft(VehicleJobData job) => Math.Max(0, (int)(job.completeDate - Utils.GetLocalDateTime()).TotalSeconds);

    public void updateBtn(VehicleJobData jobData)
    {
        _jobData = jobData;
        VehiclesController vehicles = VehiclesController.Instance!;
        // The profile is looked up only for a vehicle the controller has; otherwise it stays null,
        // the icon is hidden and the rest of the card still draws.
        VehicleProfile? profile = vehicles.hasSubVehicle(jobData.subVehicleID) ? vehicles.getVehicleProfileBySubID(jobData.subVehicleID) : null;
        img_icon.Visible = profile != null && profile.icon.Length > 0;
        img_icon.Sprite = profile?.icon;
        tmp_title.LocalizationKey = jobData.building.ToString();
        if (jobData.jobType == VehicleJobType.ResourceCollection)
        {
            // For collection jobs canComplete alone decides between claim and countdown; the clock
            // is only displayed.
            if (jobData.canComplete)
            {
                enableClaim(true);
                enableInstantFinish(false);
                tmp_time.Text = string.Empty;
                _isWorking = false;
                tmp_finishProduct.Text = jobData.deliveryAmount.ToString(CultureInfo.InvariantCulture);
                img_product.Sprite = iconOf(ProductsController.Instance?.getProductProfile(jobData.product));
            }
            else
            {
                enableClaim(false);
                enableInstantFinish(true);
                drawCountdown();
                _isWorking = true;
            }
            return;
        }
        if (jobData.jobType == VehicleJobType.BuildingMission && secondsLeft(jobData) <= 0 && jobData.canComplete)
        {
            // A finished mission job has nothing to claim here: the card shows neither group until it leaves.
            Log.Info("Mission finished");
            enableClaim(false);
            enableInstantFinish(false);
            tmp_time.Text = string.Empty;
            _isWorking = false;
            return;
        }
        // Other jobs end up here, including a mission that fails either condition above, and are
        // drawn as running with the instant finish on offer.
        enableInstantFinish(true);
        enableClaim(false);
        drawCountdown();
        _isWorking = true;
    }

    private void drawCountdown()
    {
        if (_jobData == null)
        {
            return;
        }
        int remaining = secondsLeft(_jobData);
        writeTime(remaining, tmp_time, true);
        // Below one second the price is not redrawn and keeps its last text.
        if (remaining >= 1)
        {
            int price = VehiclesController.Instance!.getInstantCompleteJobPrice(_jobData);
            string shown = price.ToString(CultureInfo.InvariantCulture);
            // Exactly enough counts as covered: with a price of 12, 12 diamonds show it plain and
            // 11 show it red. Without a game controller the player counts as having 0.
            tmp_instantFinishPrice.Text = (GameController.Instance?.diamonds ?? 0) >= price ? shown : "<#FF0000>" + shown + "</color>";
        }
    }

    protected override void Update()
    {
        if (!_isWorking || _jobData == null)
        {
            return;
        }
        if (_jobData.canComplete)
        {
            // Cleared first so that updateBtn decides afresh whether the card still runs; a
            // collection job turns to its claim view here.
            _isWorking = false;
            updateBtn(_jobData);
            return;
        }
        drawCountdown();
    }

    public void ui_clicked_instantFinish()
    {
        if (_jobData == null || (Features.Tutorial.TutorialController.Instance?.inActiveStep ?? false))
        {
            return;
        }
        VehiclesController vehicles = VehiclesController.Instance!;
        if (vehicles.canInstantCompleteJob(_jobData))
        {
            vehicles.instantCompleteJob(_jobData);
            // Stops a second click on the same job; enableInstantFinish makes the button usable
            // again when the card is next drawn as running.
            uiBtn_instantFinish.Interactable = false;
            AppAudioController.playSFX("instantFinish");
            return;
        }
        int price = vehicles.getInstantCompleteJobPrice(_jobData);
        // A refusal has two causes. If the diamonds cover the price, something else forbids it and
        // a toast says so; otherwise the panel asks about getting more.
        if ((GameController.Instance?.diamonds ?? 0) >= price)
        {
            PopupUIController.Instance?.showToast("cantInstantFinish", string.Empty);
        }
        else
        {
            DriverProgressUIController.Instance?.askForDiamonds(price);
        }
        AppAudioController.playSFX("warning");
    }

    public void ui_clicked_collect()
    {
        if (_jobData != null && !(Features.Tutorial.TutorialController.Instance?.inActiveStep ?? false))
        {
            DriverProgressUIController.Instance?.clickedClaim(_jobData.subVehicleID);
        }
    }

    private void onSubVehicleJobTimeReached(VehicleJobType jobType, string subVehicleID)
    {
        if (_jobData == null)
        {
            return;
        }
        // Collection jobs need nothing from this event, since Update sees canComplete and switches
        // the card itself.
        if (_jobData.jobType != VehicleJobType.BuildingMission)
        {
            Log.Info("Rss finish");
            return;
        }
        if (subVehicleID == _jobData.subVehicleID)
        {
            // Cancelling first makes a repeated event restart the 0.5 wait instead of queuing a
            // second rebuild.
            CancelInvoke("callUpdateDriverList");
            Invoke("callUpdateDriverList", callUpdateDriverList, 0.5f);
        }
    }

    private void callUpdateDriverList()
    {
        Log.Info("driver progress btn recieved job finish");
        // The job is dropped before the panel rebuilds, because the rebuild may give this same
        // card another job, and clearing afterwards would wipe it.
        _isWorking = false;
        _jobData = null;
        DriverProgressUIController.Instance?.jobFinished();
    }
}
