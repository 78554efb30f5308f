/*
 * Turns the state held by DailyRewardsController into the calendar popup and passes a claim back
 * to it. Build attaches the component and makes the fixed widgets, and has to run before
 * updateInfo, which announces the popup to the HUD and draws the first page. From then on
 * refreshPage does the redrawing, whether it is called directly after a claim, by the countdown
 * once the day turns, or by a delayed call after a reward has flown to its counter. Calendar cells
 * are made on demand while drawing and reused. Once the popup is hidden, the closed flag turns
 * later redraws into no-ops.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.UI.Frame;
using DayRewards = Pelmora.Game.Data.Profiles.Features.DailyRewards;

namespace Pelmora.Game.Features.DailyRewards;

/// <summary>
/// The daily-rewards popup: the calendar (each day's main reward, today's day framed, claimed days ticked), the
/// rewards of the day to claim, and the claim button, or, once today is claimed, the countdown to the next day and
/// the close button. An unclaimed day must be claimed before the popup can be closed. Paths under
/// "UIRoot/Popups/uiPopup_dailyRewards/": "Window/Close", "Overlay", and in "Window/Body/Content/": "Calendar/Day_N"
/// (with "Header", "Icon", "Amount", "More", "Check"), "Today/Title", "Today/Rewards/Reward_i" (with "Icon",
/// "Amount"), "Claim", "Timer", "GotAll".
/// </summary>
public sealed class DailyRewardsPopupInfo : Behaviour, IDailyRewardsPopupInfo
{
    private const int Columns = 7;
    private const float CellGap = UITheme.SpaceS;
    private const float GridHeight = 264f;
    /// <summary>
    /// The row under the calendar shows at most this many entries of a day. Further ones are left
    /// out there, while the "+n" mark on the calendar cell still counts them.
    /// </summary>
    private const int RewardSlots = 5;

    /// <summary>
    /// The same label as tmp_timer, so hiding one hides the other.
    /// </summary>
    public UIElement go_remainingTime = null!;
    public UIButton go_closeBtn = null!;
    public UIButton uiBtn_claim = null!;
    /// <summary>
    /// The same panel as go_onGoing and today. It also serves as the starting point of a reward
    /// flight when the claimed day has no cell.
    /// </summary>
    public UIElement img_banner = null!;
    public UILabel tmp_timer = null!;
    public UIElement go_onGoing = null!;
    public UILabel go_gotAll = null!;
    public UILabel img_day = null!;

    private UIPopup _popup = null!;
    /// <summary>
    /// The rewards of the day being claimed, kept for showVFX. They are taken before the claim,
    /// because the claim moves the controller on to the next day.
    /// </summary>
    private DayRewards? _rewards;
    private UIElement content = null!;
    private UIElement calendar = null!;
    private UIButton overlay = null!;
    private UIElement rewardRow = null!;
    private UIPanel today = null!;
    /// <summary>
    /// Entry i shows day i + 1. The list grows in cellOf and does not shrink; cells beyond the
    /// current calendar are hidden.
    /// </summary>
    private readonly List<Cell> cells = new();
    private readonly List<(UIElement Root, UIImage Icon, UILabel Amount)> rewardSlots = new();
    /// <summary>
    /// Set when the popup is first hidden and not reset, so a component serves one showing: after
    /// that refreshPage returns at once, even when called through updateInfo.
    /// </summary>
    private bool closed;

    /// <summary>
    /// The widgets of one calendar day, kept together so that a redraw can change them without
    /// finding them by path.
    /// </summary>
    private sealed class Cell
    {
        public required UIPanel Panel { get; init; }
        public required UILabel Header { get; init; }
        public required UIImage Icon { get; init; }
        public required UILabel Amount { get; init; }
        public required UILabel More { get; init; }
        public required UIImage Check { get; init; }
    }

    private static DailyRewardsController? Daily => DailyRewardsController.Instance;

    private static DailyRewardsUIController? Hud => DailyRewardsUIController.Instance;

    // ---- building ----

    /// <summary>Builds the content into a fresh popup of the template (its body is <paramref name="body"/>).</summary>
    public static void Build(UIPopup popup, UIElement body)
    {
        DailyRewardsPopupInfo info = popup.GameObject.AddComponent<DailyRewardsPopupInfo>();
        info._popup = popup;
        info.content = body;
        info.buildWidgets(popup, body);
    }

    /// <summary>
    /// Makes what does not depend on the calendar's state. Sizes that depend on the number of days,
    /// and which widgets are visible, are left to refreshPage and drawCalendar.
    /// </summary>
    private void buildWidgets(UIPopup popup, UIElement body)
    {
        // A tap beside the window closes a claimed day's popup; it lies over the dimmed city, under the window.
        overlay = UIElement.Create<UIButton>("Overlay", popup);
        overlay.Stretch();
        // All four state colours are clear, so hovering, pressing or disabling this full-size
        // button does not tint the screen.
        overlay.FillColor = Color.Clear;
        overlay.HoverColor = Color.Clear;
        overlay.PressedColor = Color.Clear;
        overlay.DisabledColor = Color.Clear;
        overlay.SortOrder = -999;
        overlay.AddListener(ui_clicked_close);

        UIPanel? window = popup.Find<UIPanel>("Window");
        // A template without a "Window" panel gets the cross on the popup itself. Cross and
        // overlay share one handler, which tests the cross's visibility.
        go_closeBtn = PopupContentParts.CloseCross((UIElement?)window ?? popup, ui_clicked_close);

        calendar = UIElement.Create<UIElement>("Calendar", body);
        calendar.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        // Seven cells of 108 plus the six gaps between them. drawCalendar takes the gaps off again
        // and divides by seven to get the cell width, so the width is set here.
        calendar.SizeDelta = new Vector2(Columns * 108f + (Columns - 1) * CellGap, GridHeight);

        // Created with no size: drawCalendar stretches it between the calendar and the claim
        // button once the number of rows is known.
        UIPanel today = UIKit.Panel(body, "Today", Vector2.Zero, UITheme.Shade(UITheme.PanelFill, 0.95f), shadow: false);
        today.BorderColor = UITheme.PanelBorder;
        today.BorderWidth = 2f;
        this.today = today;
        go_onGoing = today;
        img_banner = today;
        UILabel title = UIKit.KeyText(today, "Title", "dailyRewardsToday", UITheme.BodySize, UITheme.Text, bold: true);
        title.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        // refreshPage puts the title back at this same offset after its punch, so a change here
        // must be made there too.
        title.AnchoredPosition = new Vector2(0f, UITheme.SpaceM);
        title.SizeDelta = new Vector2(700f, 28f);
        title.Wrap = false;
        title.SetVariable("value0", "1");
        img_day = title;
        rewardRow = UIElement.Create<UIElement>("Rewards", today);
        rewardRow.SetAnchor(new Vector2(0.5f, 0.5f));
        rewardRow.AnchoredPosition = new Vector2(0f, 18f);
        rewardRow.SizeDelta = new Vector2(RewardSlots * 150f, 116f);
        for (int i = 0; i < RewardSlots; i++)
        {
            UIElement slot = UIElement.Create<UIElement>("Reward_" + i.ToString(CultureInfo.InvariantCulture), rewardRow);
            slot.SetAnchor(new Vector2(0.5f, 0.5f));
            slot.SizeDelta = new Vector2(150f, 116f);
            UIImage icon = UIKit.Icon(slot, "Icon", null, 84f);
            icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            UILabel amount = UIKit.Text(slot, "Amount", string.Empty, UITheme.BodySize, UITheme.Text, bold: true);
            amount.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            amount.SizeDelta = new Vector2(146f, 26f);
            amount.Wrap = false;
            rewardSlots.Add((slot, icon, amount));
        }

        go_gotAll = UIKit.KeyText(body, "GotAll", "dailyRewardsAllDone", UITheme.BodySize + 2f, UITheme.Text, bold: true);
        go_gotAll.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // Lifted by the button height and more, so the text stands clear of the strip at the
        // bottom that the button and the timer use.
        go_gotAll.AnchoredPosition = new Vector2(0f, -(UITheme.ButtonHeight + UITheme.SpaceM + 40f));
        go_gotAll.SizeDelta = new Vector2(760f, 56f);
        go_gotAll.Visible = false;

        uiBtn_claim = UIKit.KeyButton(body, "Claim", "claim", new Vector2(280f, UITheme.ButtonHeight), ButtonStyle.Positive);
        uiBtn_claim.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        uiBtn_claim.AddListener(ui_clicked_claim);

        // Takes the same place at the bottom as the claim button. refreshPage shows one of the two
        // or neither, so they do not overlap.
        tmp_timer = UIKit.KeyText(body, "Timer", "dailyRewardsSoon", UITheme.BodySize + 2f, UITheme.Text, bold: true);
        tmp_timer.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        tmp_timer.SizeDelta = new Vector2(700f, UITheme.ButtonHeight);
        tmp_timer.Wrap = false;
        tmp_timer.SetVariable("value0", string.Empty);
        go_remainingTime = tmp_timer;

        popup.Hidden += _ => onHidden();
    }

    /// <summary>
    /// Returns the cell for a zero-based index, first making every missing cell up to it: asking
    /// for index 9 of an empty list makes Day_1 to Day_10. Position, size and content are filled in
    /// by drawCalendar.
    /// </summary>
    private Cell cellOf(int index)
    {
        while (cells.Count <= index)
        {
            int n = cells.Count;
            UIPanel panel = UIKit.Panel(calendar, "Day_" + (n + 1).ToString(CultureInfo.InvariantCulture), new Vector2(108f, 124f), UITheme.PanelFill, shadow: false);
            panel.SetAnchor(new Vector2(0f, 0f), new Vector2(0f, 0f));
            UILabel header = UIKit.KeyText(panel, "Header", "dailyRewardsDay", UITheme.SmallSize, UITheme.TextMuted, bold: true);
            header.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            header.AnchoredPosition = new Vector2(0f, 6f);
            header.SizeDelta = new Vector2(100f, 22f);
            header.Wrap = false;
            header.SetVariable("value0", (n + 1).ToString(CultureInfo.InvariantCulture));
            UIImage icon = UIKit.Icon(panel, "Icon", null, 54f);
            icon.SetAnchor(new Vector2(0.5f, 0.5f));
            icon.AnchoredPosition = new Vector2(0f, 2f);
            UILabel amount = UIKit.Text(panel, "Amount", string.Empty, UITheme.SmallSize, UITheme.Text, bold: true);
            amount.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            amount.AnchoredPosition = new Vector2(0f, -6f);
            // A long name ("Seltenes Fahrzeug") takes a second line upwards rather than spilling out of the day.
            amount.SizeDelta = new Vector2(100f, 34f);
            amount.VerticalAlignment = TextVerticalAlign.Bottom;
            UILabel more = UIKit.Text(panel, "More", string.Empty, UITheme.MinTextSize, UITheme.TextMuted, bold: true);
            more.SetAnchor(new Vector2(1f, 1f), new Vector2(1f, 1f));
            more.AnchoredPosition = new Vector2(-4f, -6f);
            more.SizeDelta = new Vector2(30f, 20f);
            more.Wrap = false;
            UIImage check = UIKit.Icon(panel, "Check", "spr_finishMission", 46f);
            check.SetAnchor(new Vector2(0.5f, 0.5f));
            // Moved right and down from the centre so that the tick leaves part of the reward's
            // picture visible; the sort order lifts it above the icon.
            check.AnchoredPosition = new Vector2(18f, 18f);
            check.SortOrder = 5;
            cells.Add(new Cell { Panel = panel, Header = header, Icon = icon, Amount = amount, More = more, Check = check });
        }
        return cells[index];
    }

    // ---- filling ----

    public void updateInfo(UIPopup popup)
    {
        _popup = popup;
        // The HUD controller hears of the popup before the first redraw, because refreshPage
        // reports the shown day to it and asks it for that day's profile.
        Hud?.popupOpened(this);
        refreshPage();
    }

    /// <summary>Redraws the whole page from the calendar's state.</summary>
    public void refreshPage()
    {
        DailyRewardsController? daily = Daily;
        if (daily == null || closed)
        {
            return;
        }
        // This is the day to claim next, not the one claimed last. After day 3 is claimed it is
        // already 4, so the title switches to the "next" text and the row below shows the rewards
        // of day 4.
        int day = daily.getDailyRewardsDay();
        Log.Info("Daily Reward UI - refresh page");
        Log.Info("Daily Reward UI - get day: " + day);
        bool claimed = daily.isRewardsClaimedToday();
        bool allClaimed = daily.areAllRewardsClaimed();
        // The last condition matters while rewards are not allowed yet: the claim button is
        // disabled then, and without it the player could neither claim nor close.
        bool closable = claimed || allClaimed || !daily.canHaveAnyRewards();
        if (claimed)
        {
            Log.Info("Daily Reward UI - claimed update next day");
            // Cancelling first keeps repeated redraws from stacking up countdowns. The direct call
            // fills the label now instead of one second later. updateTime calls back here when the
            // day is unclaimed, and this branch needs it claimed, so the two do not go round in a
            // circle.
            CancelInvoke(nameof(updateTime));
            updateTime();
            InvokeRepeating(nameof(updateTime), updateTime, 1f, 1f);
        }
        else
        {
            Log.Info("Daily Reward UI - not claimed yet");
            CancelInvoke(nameof(updateTime));
        }
        tmp_timer.Visible = claimed && !allClaimed;
        uiBtn_claim.Visible = !claimed && !allClaimed;
        // Stricter than the visibility above: while rewards are not allowed yet, an unclaimed day
        // shows the button but does not let it be pressed.
        uiBtn_claim.Interactable = daily.canClaimToday();
        go_closeBtn.Visible = closable;
        overlay.Interactable = closable;

        Hud?.showedDay(day);
        Log.Info("Daily Reward UI - current show day: " + day);
        drawCalendar(daily, day, claimed, allClaimed);
        // The day now lies past the end of the calendar and getRewards gives null, so the page
        // stops here, before the title and the reward row.
        if (allClaimed)
        {
            Log.Info("Daily Reward UI - finished all daily rewards");
            go_onGoing.Visible = false;
            go_gotAll.Visible = true;
            return;
        }
        go_onGoing.Visible = true;
        go_gotAll.Visible = false;
        // The profile decides only whether the page animates; title and rewards are filled in
        // below either way.
        if (Hud?.getDailyRewardUIProfile(day) != null)
        {
            Log.Info("Daily Reward UI - have ui profile");
            // The day's rewards punch in, the title drops in (a punch still running ends at its rest first).
            Tween.Kill(rewardRow, complete: true);
            Tween.Kill(img_day, complete: true);
            // SetTarget ties the tween to the row so that the Kill above can find it at the next
            // redraw. Setting the scale at the end removes any remainder of the punch.
            rewardRow.PunchScale(new Vector3(0.3f, 0.3f, 0.3f), 0.3f, 5, 1f).SetUnscaled().SetTarget(rewardRow).OnComplete(() => rewardRow.Scale = Vector2.One);
            Vector2 titleAt = new(0f, UITheme.SpaceM);
            img_day.PunchAnchoredPosition(new Vector2(0f, 20f), 0.4f, 5, 1f).SetUnscaled().SetTarget(img_day).OnComplete(() => img_day.AnchoredPosition = titleAt);
        }
        else
        {
            Log.Warning("Dun have ui profile target day: " + day);
        }
        img_day.LocalizationKey = claimed ? "dailyRewardsNext" : "dailyRewardsToday";
        img_day.SetVariable("value0", day.ToString(CultureInfo.InvariantCulture));
        fillRewards(daily.getRewards());
    }

    /// <summary>
    /// Lays out the grid and the panel under it, then paints each day. The whole layout is worked
    /// out again on each redraw, so a calendar of another length needs no rebuild.
    /// </summary>
    private void drawCalendar(DailyRewardsController daily, int day, bool claimed, bool allClaimed)
    {
        List<DayRewards> days = daily.getAllRewards();
        // Division rounded up: 7 days give 1 row, 8 to 14 give 2. The minimum of 1 keeps the grid
        // height from going negative when the calendar is empty.
        int rows = Math.Max(1, (days.Count + Columns - 1) / Columns);
        // A single row may be 150 tall. Several rows share the grid height less their gaps, capped
        // at 124 each; three rows come to at most 88.
        float cellHeight = rows == 1 ? 150f : Math.Min(124f, (GridHeight - (rows - 1) * CellGap) / rows);
        float gridHeight = rows * cellHeight + (rows - 1) * CellGap;
        // The day's panel fills what the calendar leaves above the claim button.
        float top = gridHeight + UITheme.SpaceM;
        float bottom = UITheme.ButtonHeight + UITheme.SpaceM;
        today.AnchorMin = Vector2.Zero;
        today.AnchorMax = Vector2.One;
        today.Pivot = new Vector2(0.5f, 0.5f);
        // The panel is stretched to its parent, so the size is what to take off and the position
        // shifts its centre. With top 280 and bottom 80 it is 360 shorter and sits 100 lower,
        // leaving exactly those margins.
        today.SizeDelta = new Vector2(-24f, -(top + bottom));
        today.AnchoredPosition = new Vector2(0f, (top - bottom) / 2f);
        float width = (calendar.SizeDelta.X - (Columns - 1) * CellGap) / Columns;
        // Just after the last day of a looping calendar the new calendar has not begun: its old days show ticked.
        bool justWrapped = claimed && day == 1 && GameSave.CurrentGameData.dailyRewardsCycle > 1;
        for (int i = 0; i < days.Count; i++)
        {
            Cell cell = cellOf(i);
            int n = i + 1;
            int row = i / Columns;
            int column = i % Columns;
            // The last row may be short: with 10 days, row 0 holds 7 and row 1 holds 3. The row's
            // own width is used to centre it below.
            int inRow = Math.Min(Columns, days.Count - row * Columns);
            float rowWidth = inRow * width + (inRow - 1) * CellGap;
            cell.Panel.Visible = true;
            cell.Panel.SizeDelta = new Vector2(width, cellHeight);
            float iconSize = Math.Min(64f, cellHeight * 0.43f);
            cell.Icon.SizeDelta = new Vector2(iconSize, iconSize);
            cell.Panel.AnchoredPosition = new Vector2((calendar.SizeDelta.X - rowWidth) / 2f + column * (width + CellGap), row * (cellHeight + CellGap));
            bool done = allClaimed || justWrapped || n < day;
            bool current = !allClaimed && !justWrapped && n == day;
            List<(string Sprite, string Text)> entries = Entries(days[i]);
            // The first entry stands for the day, so the order in which Entries builds its list
            // decides the picture: a vehicle draw comes before coins. Three entries show the first
            // and "+2".
            cell.Icon.Sprite = entries.Count > 0 ? entries[0].Sprite : null;
            cell.Amount.Text = entries.Count > 0 ? entries[0].Text : string.Empty;
            cell.More.Text = entries.Count > 1 ? "+" + (entries.Count - 1).ToString(CultureInfo.InvariantCulture) : string.Empty;
            cell.Check.Visible = done;
            cell.Icon.Tint = done ? new Color(255, 255, 255, 150) : Color.White;
            cell.Header.LocalizationKey = current && !claimed ? "dailyRewardsTodayCell" : "dailyRewardsDay";
            cell.Header.SetVariable("value0", n.ToString(CultureInfo.InvariantCulture));
            cell.Header.Color = current ? UITheme.Text : UITheme.TextMuted;
            if (current && !claimed)
            {
                // Today's day: framed in the highlight colour on a warm fill.
                cell.Panel.FillColor = new Color(255, 236, 190);
                cell.Panel.BorderColor = UITheme.Warning;
                cell.Panel.BorderWidth = 4f;
            }
            else if (current)
            {
                // Today is claimed, so this is the day that comes next: it keeps the normal fill
                // and the plain day heading, with a thinner frame.
                cell.Panel.FillColor = UITheme.PanelFill;
                cell.Panel.BorderColor = UITheme.Primary;
                cell.Panel.BorderWidth = 3f;
            }
            else
            {
                cell.Panel.FillColor = done ? UITheme.Shade(UITheme.PanelFill, 0.88f) : UITheme.PanelFill;
                cell.Panel.BorderColor = UITheme.PanelBorder;
                cell.Panel.BorderWidth = 2f;
            }
        }
        // Cells left from a longer calendar are hidden rather than removed, which keeps cell index
        // and day number in step.
        for (int i = days.Count; i < cells.Count; i++)
        {
            cells[i].Panel.Visible = false;
        }
    }

    /// <summary>
    /// Fills the row of the day to claim. Null or an empty day hides all slots.
    /// </summary>
    private void fillRewards(DayRewards? rewards)
    {
        List<(string Sprite, string Text)> entries = rewards == null ? new() : Entries(rewards);
        int shown = Math.Min(entries.Count, RewardSlots);
        for (int i = 0; i < rewardSlots.Count; i++)
        {
            (UIElement root, UIImage icon, UILabel amount) = rewardSlots[i];
            root.Visible = i < shown;
            if (i >= shown)
            {
                continue;
            }
            icon.Sprite = entries[i].Sprite;
            amount.Text = entries[i].Text;
            // Centres the visible slots around the middle of the row: two stand at -75 and 75,
            // three at -150, 0 and 150.
            root.AnchoredPosition = new Vector2((i - (shown - 1) / 2f) * 150f, 0f);
        }
    }

    /// <summary>What a day gives, as pictures and amounts: draws, boxes, fragments, then currencies.</summary>
    private static List<(string Sprite, string Text)> Entries(DayRewards day)
    {
        var list = new List<(string, string)>();
        foreach (string item in day.items)
        {
            // Items other than these two are skipped, so they take no slot and are not counted in
            // a cell's "+n".
            if (item == "v_sr")
            {
                list.Add(("spr_vehicleBox_sr", Localized("dailyRewardsVehicle_v_sr")));
            }
            else if (item == "v_r")
            {
                list.Add(("spr_vehicleBox_r", Localized("dailyRewardsVehicle_v_r")));
            }
        }
        foreach (TBAmountView box in day.treasureBoxes.Select(b => new TBAmountView(b.rank, b.amount)))
        {
            list.Add((box.Sprite, "x" + box.Amount.ToString(CultureInfo.InvariantCulture)));
        }
        foreach (FragmentAmount frag in day.frags)
        {
            list.Add((FragSprite(frag.ID), "x" + frag.amount.ToString(CultureInfo.InvariantCulture)));
        }
        foreach (CurrencyAmount currency in day.currencies)
        {
            // Amounts are those of the calendar, without a multiplier, and match what this popup
            // pays because it claims with 1. Thousands are grouped in the invariant style, so 1500
            // reads "1,500".
            list.Add((CurrencySprite(currency.type), currency.amount.ToString("N0", CultureInfo.InvariantCulture)));
        }
        return list;
    }

    /// <summary>
    /// Pairs a box's amount with the picture for its rank; a rank other than N and R gets the "sr"
    /// picture.
    /// </summary>
    private readonly record struct TBAmountView(TreasureBoxRank Rank, int Amount)
    {
        public string Sprite => Rank switch
        {
            TreasureBoxRank.N => "spr_fragBox_n",
            TreasureBoxRank.R => "spr_fragBox_r",
            _ => "spr_fragBox_sr",
        };
    }

    private static string FragSprite(string ID)
    {
        FragmentController? fragments = FragmentController.Instance;
        // A fragment without a profile, or a missing controller, is drawn as rank N rather than
        // failing the whole page.
        FragmentRank rank = fragments != null && fragments.hasFragProfile(ID) ? fragments.getRank(ID) : FragmentRank.N;
        return rank switch
        {
            FragmentRank.N => "spr_frag_n",
            FragmentRank.R => "spr_frag_r",
            _ => "spr_frag_sr",
        };
    }

    private static string CurrencySprite(CurrencyType type) => type switch
    {
        CurrencyType.Coin => "spr_coins",
        CurrencyType.Diamond => "spr_diamonds",
        CurrencyType.Key => "spr_keys",
        _ => "ui_star",
    };

    private static string Localized(string key) => Services.Localization.Loc.Text(key);

    // ---- the countdown ----

    /// <summary>The countdown to the next local midnight, in whole seconds; the page turns once the day has.</summary>
    public void updateTime()
    {
        DailyRewardsController? daily = Daily;
        if (daily == null)
        {
            return;
        }
        // The day has turned, so the ticking stops and the redraw brings back the claim button.
        if (!daily.isRewardsClaimedToday())
        {
            CancelInvoke(nameof(updateTime));
            refreshPage();
            return;
        }
        // Zero while the day still counts as claimed ends the ticking and asks for one redraw a
        // second later. If the day is still claimed then, refreshPage starts the countdown again.
        int seconds = daily.secondsToNextDay();
        if (seconds > 0)
        {
            if (UIController.Instance != null)
            {
                UIController.Instance.updateTime(seconds, tmp_timer, "Available Soon: ", true);
            }
            else
            {
                UIController.writeTime(seconds, tmp_timer, "Available Soon: ", true);
            }
            return;
        }
        CancelInvoke(nameof(updateTime));
        Invoke(nameof(refreshPage), refreshPage, 1f);
    }

    // ---- claiming ----

    /// <summary>The claim button: claims today's day, redraws the page at once and flies the rewards to their counters.</summary>
    public void ui_clicked_claim()
    {
        DailyRewardsController? daily = Daily;
        GameController? game = GameController.Instance;
        // The game controller is needed as well, because its methods hand out the currencies and
        // items. A tap after today's claim does nothing.
        if (daily == null || game == null || daily.isRewardsClaimedToday())
        {
            return;
        }
        int day = daily.getDailyRewardsDay();
        _rewards = daily.getRewards();
        // The cell is chosen before the claim, while the day still names the one being claimed.
        // Day 3 is cells[2]; the banner stands in when no such cell has been drawn.
        UIElement from = day >= 1 && day <= cells.Count ? cells[day - 1].Panel : img_banner;
        bool ok = daily.claimDailyRewards(game.addCurrency, game.claimDailyRewardsItems, 1);
        uiBtn_claim.Interactable = false;
        // Every claim redraws the page: the day ticked, the countdown and the close button in place, whatever the
        // day held (a day of boxes only has no flight to wait for).
        refreshPage();
        // A refused claim still redraws the page but starts no flight.
        if (ok)
        {
            showVFX(from);
        }
    }

    /// <summary>The rewards' flight from the claimed day to their counters.</summary>
    public void showVFX(UIElement from)
    {
        // Chooses one way to show the rewards: a vehicle draw hides the popup, currencies fly one
        // by one, and fragments fly when the day has no currencies. The payout is already made by
        // then; this part brings the counters up to date.
        DayRewards? rewards = _rewards;
        UIController? ui = UIController.Instance;
        if (rewards == null)
        {
            Log.Warning("No target rewards");
            return;
        }
        if (rewards.items.Any(DailyRewardsClaim.IsVehicleDraw))
        {
            // The draw shows its own result page, which this popup must not cover.
            Log.Info("Daily Reward UI - vfx show Rewards vehicle");
            foreach (CurrencyAmount currency in rewards.currencies)
            {
                updateCounter(ui, currency.type);
            }
            _popup.Hide();
            return;
        }
        EffectUIController? effects = EffectUIController.Instance;
        if (rewards.currencies.Count > 0)
        {
            foreach (CurrencyAmount currency in rewards.currencies)
            {
                Log.Info("Daily Reward UI - vfx show Rewards currency: " + currency.type + "   amount: " + currency.amount);
                CurrencyType type = currency.type;
                UIElement? to = ui?.getCurrencyRT(type);
                if (effects == null || to == null)
                {
                    // Without the effect controller or a counter to fly to, no landing would
                    // update the counter, so it is updated here.
                    updateCounter(ui, type);
                    continue;
                }
                effects.showGetCurrencyEff(type, from, to, ui!.getCurrencyCollectEff(type), () =>
                {
                    // Runs when the flight lands, so the UI controller is looked up afresh instead
                    // of using the one from the start of the flight.
                    updateCounter(UIController.Instance, type);
                    refreshLater();
                });
            }
        }
        else if (rewards.frags.Count > 0 && effects != null && ui != null)
        {
            Log.Info("Daily Reward UI - vfx show Rewards frags");
            effects.showGetEff(from, ui.rt_vehicleIcon, ui.go_vehicleEff, refreshLater);
        }
        // Box currencies land without a flight: the counters show them at once.
        if (rewards.treasureBoxes.Count > 0)
        {
            updateCounter(ui, CurrencyType.Coin);
            updateCounter(ui, CurrencyType.Diamond);
            updateCounter(ui, CurrencyType.Key);
        }
    }

    private void refreshLater()
    {
        // A flight can land after the popup has been hidden, and no redraw is scheduled then.
        if (!closed)
        {
            Invoke(nameof(refreshPage), refreshPage, 1f);
        }
    }

    private static void updateCounter(UIController? ui, CurrencyType type)
    {
        if (!PopupContentParts.RefreshCounter(ui, type))
        {
            Log.Warning("Out of gift settings: " + type);
        }
    }

    // ---- closing ----

    /// <summary>The close button and the tap beside the window (only offered once today is claimed).</summary>
    public void ui_clicked_close()
    {
        // The cross's visibility, set by refreshPage, is the rule for both ways of closing, so a
        // tap on the overlay cannot close an unclaimed day either.
        if (!go_closeBtn.Visible)
        {
            return;
        }
        // Drops a redraw still waiting from a flight or the countdown, so it does not run while
        // the popup goes away.
        CancelInvoke(nameof(refreshPage));
        _popup.Hide();
    }

    private void onHidden()
    {
        if (closed)
        {
            return;
        }
        // Set before the HUD is told, so a redraw requested from that call returns at once.
        // Together with the test above it also means the HUD is told once, even if the popup
        // reports being hidden again.
        closed = true;
        CancelInvoke();
        Hud?.takeEvent_closePopup(this);
    }
}
