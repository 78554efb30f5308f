/*
 * Fills the event mission popup and keeps it current. Build creates two overlapping faces, and
 * updateInfo then hands over the popup and calls updateRequest, which shows the ongoing or the
 * finished face by whether the controller returns a product list. From there updateTime ticks once
 * a second and schedules updateRequest again when the time runs out. A normal claim starts the
 * reward flight at once, while a doubled one waits for a controller event. The landing of the
 * experience closes the popup, whose Hidden event reports back to the city screen.
 * EventMissionIndicator draws the single cells of both rows.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy.Products;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Features.EventMission;

/// <summary>
/// The event mission's popup content ("uiPopup_eventMission"): the three requested products with stock against
/// need, the rewards (experience, then two currencies), the countdown and the two claim buttons (normal, doubled by
/// a video); once claimed, the wait for the next window. Paths under "UIRoot/Popups/uiPopup_eventMission/Window/":
/// "Close", and under "Body/Content/": "OnGoing/Requests/Request_0" (its "Icon", "Amount", "Done"),
/// "OnGoing/Rewards/Reward_0" (experience; "Icon", "Amount", "Bar"), "OnGoing/Time", "OnGoing/Claim",
/// "OnGoing/Double", "Finished/DoneTime".
/// </summary>
public sealed class EventMissionPopupInfo : Behaviour, IEventMissionPopupInfo
{
    /// <summary>
    /// The heights fit the fixed offsets in buildWidgets: requests run from 34 to 166, above the
    /// title at 178, and rewards from 212 to 324, above the time at 340. A taller cell means moving
    /// what lies below it.
    /// </summary>
    private static readonly Vector2 RequestCell = new(200f, 132f);
    private static readonly Vector2 RewardCell = new(200f, 112f);

    /// <summary>
    /// The widgets are null until buildWidgets has run, so nothing may redraw the page before Build
    /// has finished.
    /// </summary>
    public UIElement t_missionRequest = null!, t_missionRewards = null!;
    public UIButton uiBtn_claim_normal = null!, uiBtn_claim_double = null!, uiBtn_close = null!;
    public UIElement go_finished = null!, go_onGoing = null!;
    public UILabel tmp_time = null!, tmp_done_time = null!;
    /// <summary>
    /// Both lists only grow: spare cells are hidden and used again, and a cell's index fixes its
    /// name and its place in the row.
    /// </summary>
    public readonly List<EventMissionIndicator> list_request = new();
    public readonly List<EventMissionIndicator> list_rewards = new();
    /// <summary>
    /// Stays null until updateInfo; before that closePopup locks the buttons but has nothing to
    /// hide.
    /// </summary>
    public UIPopup? _popup;
    /// <summary>
    /// Set by updateRequest and read by updateTime to choose the label that gets the countdown.
    /// </summary>
    public EventMissionState _currentState;

    // A doubled claim of this popup waits for its ad: only then do its outcomes fly here.
    private bool _claimWaiting;

    /// <summary>Puts the content into a fresh popup of the template (registered with the popup hub's content makers).</summary>
    public static void Build(UIPopup popup, UIElement body)
    {
        EventMissionPopupInfo info = popup.GameObject.AddComponent<EventMissionPopupInfo>();
        info.buildWidgets(popup, body);
    }

    private void buildWidgets(UIPopup popup, UIElement body)
    {
        // The cross belongs to the window, two levels above the content, so the template must keep
        // both parents.
        uiBtn_close = PopupContentParts.CloseCross(body.Parent!.Parent!, ui_clicked_close);

        go_onGoing = Face(body, "OnGoing");
        Caption(go_onGoing, "RequestTitle", "eventMissionDeliver", 0f);
        t_missionRequest = Row(go_onGoing, "Requests", RequestCell, 34f);
        Caption(go_onGoing, "RewardsTitle", "eventMissionRewards", 178f);
        t_missionRewards = Row(go_onGoing, "Rewards", RewardCell, 212f);
        tmp_time = Caption(go_onGoing, "Time", "eventMissionEndsIn", 340f);
        tmp_time.SetVariable("value0", string.Empty);
        tmp_time.Color = UITheme.Text;
        uiBtn_claim_normal = UIKit.KeyButton(go_onGoing, "Claim", "claim", new Vector2(240f, UITheme.ButtonHeight), ButtonStyle.Positive);
        uiBtn_claim_normal.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // With a width of 240 and centres at -136 and 136, the two buttons span -256 to -16 and 16
        // to 256, which leaves a gap of 32. Change width and offset together.
        uiBtn_claim_normal.AnchoredPosition = new Vector2(-136f, 0f);
        uiBtn_claim_normal.AddListener(ui_clicked_claim);
        uiBtn_claim_double = UIKit.PriceButton(go_onGoing, "Double", "ui_ad", string.Empty, new Vector2(240f, UITheme.ButtonHeight), ButtonStyle.Warning);
        // The button is made with an empty text and gets its wording from the localization key
        // here.
        uiBtn_claim_double.Label!.LocalizationKey = "claimDouble";
        uiBtn_claim_double.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        uiBtn_claim_double.AnchoredPosition = new Vector2(136f, 0f);
        uiBtn_claim_double.AddListener(ui_clicked_double);

        go_finished = Face(body, "Finished");
        UIImage tick = UIKit.Icon(go_finished, "Icon", "spr_finishMission", 120f);
        tick.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        tick.AnchoredPosition = new Vector2(0f, 110f);
        UILabel done = Caption(go_finished, "DoneText", "eventMissionDone", 256f);
        done.FontSize = UITheme.TitleSize;
        done.Color = UITheme.Text;
        tmp_done_time = Caption(go_finished, "DoneTime", "eventMissionNext", 306f);
        tmp_done_time.SetVariable("value0", string.Empty);
        go_finished.Visible = false;

        // Hooked to Hidden rather than called from closePopup, so the city screen is told
        // whichever way the popup gets hidden.
        popup.Hidden += _ => takeEvent_closePopup();
    }

    private static UIElement Face(UIElement body, string name)
    {
        // Both faces stretch over the same body, so one has to be hidden whenever the other shows.
        UIElement face = UIElement.Create<UIElement>(name, body);
        face.Stretch();
        return face;
    }

    private static UILabel Caption(UIElement parent, string name, string key, float y)
    {
        UILabel label = UIKit.KeyText(parent, name, key, UITheme.BodySize, UITheme.TextMuted, bold: true);
        // Anchor and offset count from the top edge of the face, so a larger y sits lower.
        label.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        label.SizeDelta = new Vector2(700f, 30f);
        label.AnchoredPosition = new Vector2(0f, y);
        label.Wrap = false;
        return label;
    }

    private static UIElement Row(UIElement parent, string name, Vector2 cell, float y)
    {
        UIElement row = UIElement.Create<UIElement>(name, parent);
        row.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        // Room for three cells and the two gaps between them; Create uses the same step, so a
        // fourth cell would start one gap beyond the right edge.
        row.SizeDelta = new Vector2(3f * cell.X + 2f * UITheme.SpaceM, cell.Y);
        row.AnchoredPosition = new Vector2(0f, y);
        return row;
    }

    protected override void Awake() => addListener();

    /// <summary>
    /// The controller's events are reached through its type and outlive this popup; without the
    /// removal they would keep calling a destroyed page.
    /// </summary>
    protected override void OnDestroy() => removeListener();

    public void addListener() => EventMissionsController.OnDoubleRewardSucceeded += onDoubleRewardSuccessed;

    public void removeListener()
    {
        EventMissionsController.OnDoubleRewardSucceeded -= onDoubleRewardSuccessed;
        // Added only by ui_clicked_double; removing a handler that was never added does nothing,
        // so no check is needed.
        EventMissionsController.OnClaimRefused -= onClaimRefused;
    }

    // ---- the page ----

    public void updateInfo(UIPopup popup)
    {
        // Stored before the redraw because closePopup needs it to hide the popup.
        _popup = popup;
        updateRequest();
    }

    public void updateRequest()
    {
        EventMissionsController? missions = EventMissionsController.Instance;
        // Null, also when there is no controller, selects the finished face; an empty list still
        // counts as ongoing and hides all request cells.
        List<ProductAmount>? products = missions?.getMissionProducts();
        if (products != null)
        {
            Log.Info("List of P: {0}", products.Count);
            _currentState = EventMissionState.OnGoing;
            go_finished.Visible = false;
            go_onGoing.Visible = true;
            while (list_request.Count < products.Count)
            {
                // Name and index are both read from the count before the cell is added, so with
                // two cells present the next is Request_2 in the third place.
                list_request.Add(EventMissionIndicator.Create(t_missionRequest, "Request_" + list_request.Count.ToString(CultureInfo.InvariantCulture), list_request.Count, RequestCell, withBar: false));
            }
            // Runs over the cells, not the products, so that cells left from a longer list are
            // hidden.
            for (int i = 0; i < list_request.Count; i++)
            {
                bool shown = i < products.Count;
                list_request[i].root.Visible = shown;
                if (shown)
                {
                    list_request[i].updateIndicatorByProduct(products[i]);
                }
            }
            updateRewards();
            updateClaimBtn();
        }
        else
        {
            Log.Info("list p is null");
            _currentState = EventMissionState.Finished;
            go_finished.Visible = true;
            go_onGoing.Visible = false;
        }
        // disableBtn locks the cross as well, and a refused claim returns through here, so this
        // gives the player the way out again.
        uiBtn_close.Interactable = true;
        // This method runs many times in a popup's life; cancelling first keeps a single ticker.
        // The zero delay avoids a second with a stale countdown.
        CancelInvoke(nameof(updateTime));
        InvokeRepeating(nameof(updateTime), updateTime, 0f, 1f);
    }

    public void updateRewards()
    {
        // Called from updateRequest only once a product list has come from the controller, so the
        // instance exists there; any other caller must make sure of that first.
        EventMissionsController missions = EventMissionsController.Instance!;
        List<CurrencyAmount> rewards = missions.getRewards();
        if (list_rewards.Count < rewards.Count)
        {
            int add = rewards.Count - list_rewards.Count + 1;
            for (int i = 0; i < add; i++)
            {
                list_rewards.Add(EventMissionIndicator.Create(t_missionRewards, "Reward_" + list_rewards.Count.ToString(CultureInfo.InvariantCulture), list_rewards.Count, RewardCell, withBar: true));
            }
        }
        // Cell 0 is the experience. The flag makes showVFX send it to the experience icon and
        // close the popup on landing.
        list_rewards[0].isExp = true;
        list_rewards[0].updateIndicator(UISpriteContainer.Instance?.spr_exp ?? "spr_exp", missions.getMissionExp());
        for (int k = 1; k < list_rewards.Count; k++)
        {
            // Currencies sit one cell further than their index: with two rewards, k = 1 and 2 show
            // rewards[0] and rewards[1], and k = 3 is hidden.
            bool shown = k <= rewards.Count;
            list_rewards[k].root.Visible = shown;
            if (shown)
            {
                CurrencyAmount reward = rewards[k - 1];
                list_rewards[k].updateIndicator(UISpriteContainer.Instance?.getCurrencyIcon(reward.type), reward.amount);
                // Kept for showVFX, which finds the target counter by it.
                list_rewards[k].currencyType = reward.type;
            }
        }
    }

    public void updateClaimBtn()
    {
        // Without a controller the mission counts as not completed and both claim buttons stay
        // off.
        bool completed = EventMissionsController.Instance?.isMissionCompleted() ?? false;
        uiBtn_claim_normal.Interactable = completed;
        uiBtn_claim_double.Interactable = completed;
    }

    /// <summary>The once-a-second countdown; a window that ended rebuilds the page a second later.</summary>
    public void updateTime()
    {
        TimeSpan? left = EventMissionsController.Instance?.getRemainingTime();
        UILabel label = _currentState == EventMissionState.OnGoing ? tmp_time : tmp_done_time;
        if (left is TimeSpan span)
        {
            // The fraction is cut off, so 0.9 seconds left already reads as 0 and ends the
            // countdown.
            int seconds = (int)span.TotalSeconds;
            UIController.writeTime(seconds, label, string.Empty, true);
            if (seconds > 0)
            {
                return;
            }
        }
        // Reached when no time is known or none is left. The ticker stops and the page is rebuilt
        // once after a second; if there is still no time then, the restarted ticker comes back
        // here, so the page asks again about every second.
        CancelInvoke(nameof(updateTime));
        Invoke(nameof(updateRequest), updateRequest, 1f);
    }

    // ---- the buttons ----

    public void ui_clicked_claim()
    {
        // Comparing with true sends a missing controller down the same path as a rejected claim:
        // the page is redrawn from the current state.
        if (EventMissionsController.Instance?.completeMission(false) == true)
        {
            showVFX();
            disableBtn();
        }
        else
        {
            updateRequest();
        }
    }

    public void ui_clicked_double()
    {
        if (EventMissionsController.Instance?.completeMission(true) == true)
        {
            // True from completeMission(true) does not settle the claim; the outcome arrives later
            // through onDoubleRewardSuccessed or onClaimRefused, and both ignore it unless this
            // flag is set.
            _claimWaiting = true;
            // Removing before adding keeps one subscription when the player tries again after a
            // refusal, since onClaimRefused does not unsubscribe.
            EventMissionsController.OnClaimRefused -= onClaimRefused;
            EventMissionsController.OnClaimRefused += onClaimRefused;
            disableBtn();
        }
        else
        {
            updateRequest();
        }
    }

    public void ui_clicked_close() => closePopup();

    public void disableBtn()
    {
        uiBtn_claim_normal.Interactable = false;
        uiBtn_claim_double.Interactable = false;
        // The cross is locked too, so the popup stays up for the reward flight or the ad's
        // outcome.
        uiBtn_close.Interactable = false;
    }

    private void onDoubleRewardSuccessed(bool doubled)
    {
        if (!_claimWaiting)
        {
            return;
        }
        // Cleared before the effects start, so a repeated event cannot launch a second flight.
        _claimWaiting = false;
        if (doubled)
        {
            showDoubleVFX();
        }
        else
        {
            // The claim succeeded without doubling, so the rewards fly with their plain amounts
            // and no cue.
            showVFX();
        }
    }

    // The ad ended but the claim paid nothing: the page shows what holds now.
    private void onClaimRefused()
    {
        if (!_claimWaiting)
        {
            return;
        }
        _claimWaiting = false;
        // The redraw also unlocks the buttons that ui_clicked_double disabled.
        updateRequest();
    }

    public void showDoubleVFX()
    {
        foreach (EventMissionIndicator cell in list_rewards)
        {
            // The experience cell is included, so its amount is shown doubled as well.
            if (cell.root.Visible)
            {
                cell.showDouble();
            }
        }
        // The punch takes 0.3 seconds; the rest of the 1.5 leaves time to read the doubled amounts
        // before they fly off.
        Invoke(nameof(showVFX), showVFX, 1.5f);
    }

    /// <summary>Flies every reward from its cell to its counter; the popup closes when the experience lands.</summary>
    public void showVFX()
    {
        UIController? main = UIController.Instance;
        EffectUIController? effects = EffectUIController.Instance;
        if (main == null || effects == null)
        {
            // With no flight there would be no landing to close the popup, and its buttons may be
            // locked, so it closes right away.
            closePopup();
            return;
        }
        foreach (EventMissionIndicator cell in list_rewards)
        {
            if (!cell.root.Visible)
            {
                continue;
            }
            if (cell.isExp)
            {
                effects.showGetExpEff(cell.img_product, main.rt_expIcon, null, () =>
                {
                    // The counter is brought up to date on landing, not at the start, so the
                    // number changes as the icons arrive.
                    main.updatePlayerXP();
                    closePopup();
                });
                continue;
            }
            UIElement? target = main.getCurrencyRT(cell.currencyType);
            if (target == null)
            {
                // Without a counter on screen only the flight and its refresh are left out; the
                // other cells still fly.
                continue;
            }
            // A copy for the callback, which runs later, when the reused cell may already hold
            // another currency.
            CurrencyType type = cell.currencyType;
            effects.showGetCurrencyEff(type, cell.img_product, target, main.getCurrencyCollectEff(type), () => PopupContentParts.RefreshCounter(main, type));
        }
    }

    public void closePopup()
    {
        disableBtn();
        CancelInvoke(nameof(updateTime));
        // Closing can be asked for more than once, by the cross and by a landing effect; a
        // released popup is not hidden again.
        if (_popup is { IsReleased: false } popup)
        {
            popup.Hide();
        }
    }

    public void takeEvent_closePopup()
    {
        PopupUIController.Instance?.uiOpen(false);
        EventMissionUIController.Instance?.eventMissionChecking();
    }
}

/// <summary>One cell of the event mission's popup: a requested product (stock against need, a tick when enough) or a reward (its amount and a bar that doubles it).</summary>
public sealed class EventMissionIndicator
{
    public UIPanel root = null!;
    public UIImage img_product = null!;
    public UIImage go_done = null!;
    public UILabel tmp_amount = null!;
    public UIProgressBar? progressor_amount;
    public bool isExp;
    /// <summary>
    /// updateRewards does not set this for the experience cell, which keeps Coin, so isExp has to
    /// be tested before the currency is used.
    /// </summary>
    public CurrencyType currencyType = CurrencyType.Coin;

    /// <summary>
    /// The amount before doubling. showDouble calculates from it and not from the label, so a
    /// second call gives the same number.
    /// </summary>
    private int _amount;

    public static EventMissionIndicator Create(UIElement row, string name, int index, Vector2 size, bool withBar)
    {
        UIPanel root = UIKit.Panel(row, name, size, UITheme.Shade(UITheme.PanelFill, 0.93f), shadow: false);
        root.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
        // Cells are placed from the row's left edge, one width plus one gap apart, the same
        // measure Row uses for its width.
        root.AnchoredPosition = new Vector2(index * (size.X + UITheme.SpaceM), 0f);
        root.BorderColor = UITheme.PanelBorder;
        root.BorderWidth = 1f;
        var cell = new EventMissionIndicator { root = root };
        // Reward cells are lower and carry a bar, hence the smaller icon: the pill ends at 84 plus
        // SpaceS, and the bar starts at 97 of the cell's 112.
        float iconSize = withBar ? 48f : 64f;
        cell.img_product = UIKit.Icon(root, "Icon", null, iconSize);
        cell.img_product.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        cell.img_product.AnchoredPosition = new Vector2(0f, UITheme.SpaceS);
        UIPanel pill = UIPanel.Create(root, "Tag", UITheme.PillFill);
        pill.BlocksPointer = false;
        pill.CornerRadius = 14f;
        pill.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        pill.SizeDelta = new Vector2(size.X - 2f * UITheme.SpaceM, 30f);
        pill.AnchoredPosition = new Vector2(0f, iconSize + UITheme.SpaceS + 6f);
        cell.tmp_amount = UIKit.Text(pill, "Amount", string.Empty, UITheme.BodySize, UITheme.TextLight, bold: true);
        cell.tmp_amount.Stretch();
        cell.tmp_amount.Wrap = false;
        if (withBar)
        {
            cell.progressor_amount = UIKit.Bar(root, "Bar", new Vector2(size.X - 2f * UITheme.SpaceM, 8f));
            cell.progressor_amount.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            cell.progressor_amount.AnchoredPosition = new Vector2(0f, -7f);
        }
        cell.go_done = UIKit.Icon(root, "Done", "spr_finishMission", 34f);
        cell.go_done.SetAnchor(new Vector2(1f, 0f), new Vector2(1f, 0f));
        cell.go_done.AnchoredPosition = new Vector2(-4f, 4f);
        // Hidden from the start; updateIndicatorByProduct turns it on when the stock is enough,
        // and updateIndicator leaves it alone.
        cell.go_done.Visible = false;
        return cell;
    }

    /// <summary>A requested product: its picture, owned against needed (dark "12/30" when short, green "30 / 30" when enough), the tick when enough.</summary>
    public void updateIndicatorByProduct(ProductAmount pa)
    {
        ProductsController? products = ProductsController.Instance;
        img_product.Sprite = products?.getProductProfile(pa.product)?.icon;
        // Without a controller the stock counts as 0, so any positive need reads as short.
        int owned = products?.getProductsOwned(pa.product) ?? 0;
        // An exact match is enough: 30 owned of 30 needed shows the tick, 29 does not.
        bool enough = owned >= pa.amount;
        string inv(int n) => n.ToString(CultureInfo.InvariantCulture);
        tmp_amount.Text = enough
            ? "<#A7F374>" + inv(owned) + " / " + inv(pa.amount) + "</color>"
            : "<#364045>" + inv(owned) + "/" + inv(pa.amount) + "</color>";
        if (tmp_amount.Parent is UIPanel tag)
        {
            // Pill and text colour change together: light green text needs the dark fill, dark
            // text the pale one.
            tag.FillColor = enough ? UITheme.PillFill : new Color(236, 226, 206);
        }
        go_done.Visible = enough;
    }

    /// <summary>A reward: its picture and amount; the bar runs from the amount to twice it and starts at the amount.</summary>
    public void updateIndicator(string? spr, int amount)
    {
        img_product.Sprite = spr;
        _amount = amount;
        tmp_amount.Text = amount.ToString(CultureInfo.InvariantCulture);
        Log.Info("Event mission: {0}", amount);
        if (progressor_amount != null)
        {
            // The bar shows a share, not an amount: for 50, empty stands for 50 and full for 100.
            // The reset matters because a reused cell may still be full from a doubling.
            progressor_amount.Value = 0f;
            Log.Info("Event mission progressor min & max: {0}     {1}", amount, amount * 2);
        }
    }

    public void updateCurrencyType(CurrencyType type) => currencyType = type;

    /// <summary>The doubling cue: the bar fills, the amount reads twice as much and punches.</summary>
    public void showDouble()
    {
        if (progressor_amount != null)
        {
            progressor_amount.Value = 1f;
        }
        // Changes only the text; _amount stays as it was, and the next updateIndicator writes the
        // plain amount again.
        tmp_amount.Text = (_amount * 2).ToString(CultureInfo.InvariantCulture);
        // The scale is set back to one at the end so that no remainder of the punch stays on the
        // label.
        tmp_amount.PunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.3f, 6, 1f).OnComplete(() => tmp_amount.Scale = Vector2.One);
    }
}
