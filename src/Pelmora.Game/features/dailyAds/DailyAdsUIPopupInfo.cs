/*
 * Builds and runs the daily videos' popup: a horizontal row of step cards, a hint and a countdown.
 * Build attaches the component and lays out the widgets once; updateInfo then fills the cards from
 * DailyAdsController and starts a one-second timer. A tap runs from the card's ui_clicked to
 * watchAds, which remembers the card and asks the controller for the video. The result comes back
 * through the static OnDailyAdSucceeded event, and either outcome ends in another updateInfo. The
 * cards keep no progress of their own: btnChecking compares their step with the controller's
 * adStep at each rebuild.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Features.DailyAds;

/// <summary>
/// The daily videos' popup content ("uiPopup_dailyAdsMission"): one card per step of the ladder, linked in order,
/// each with its reward and either its watch button (enabled only on the current step) or the watched mark, and the
/// countdown to the next ladder. Paths under "UIRoot/Popups/uiPopup_dailyAdsMission/Window/": "Close", and under
/// "Body/Content/": "Steps/Content/Step_0" (its "Icon", "Amount", "Watch", "Watched"), "Time".
/// </summary>
public sealed class DailyAdsUIPopupInfo : Behaviour, IDailyAdsUIPopupInfo
{
    /// <summary>
    /// Shared by the scroll view, the row layout and the card's own widgets, whose widths are
    /// derived from it, so a change here resizes them together.
    /// </summary>
    public static readonly Vector2 CardSize = new(108f, 228f);
    public const float CardGap = 20f;

    public UIScrollView t_dailyAds = null!;
    public UILabel tmp_time = null!, tmp_title = null!;
    public UIButton uiBtn_close = null!;
    public UIPopup? _popup;
    /// <summary>
    /// The card tapped last, null until the first tap. showVFX needs it because the success event
    /// carries only a bool.
    /// </summary>
    public DailyAdsBtn? _btn;
    /// <summary>
    /// Cards in ladder order, index 0 first. The list only grows; surplus cards are hidden rather
    /// than removed.
    /// </summary>
    public readonly List<DailyAdsBtn> list_dailyAdsBtn = new();

    public static void Build(UIPopup popup, UIElement body)
    {
        DailyAdsUIPopupInfo info = popup.GameObject.AddComponent<DailyAdsUIPopupInfo>();
        info.buildWidgets(popup, body);
    }

    private void buildWidgets(UIPopup popup, UIElement body)
    {
        // The close cross hangs two levels above the body, so the body must already sit in the
        // popup's tree when this runs.
        uiBtn_close = PopupContentParts.CloseCross(body.Parent!.Parent!, ui_clicked_cloose);

        tmp_title = UIKit.KeyText(body, "Hint", "dailyAdsHint", UITheme.BodySize, UITheme.TextMuted, bold: true);
        tmp_title.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        tmp_title.SizeDelta = new Vector2(740f, 56f);
        tmp_title.AnchoredPosition = new Vector2(0f, 24f);

        // The view is 760 wide and 228 + 12 = 240 high. Six cards take 6 * 108 + 5 * 20 = 748 and
        // fit; a seventh brings the row to 876 and needs scrolling.
        t_dailyAds = UIKit.ScrollList(body, "Steps", new Vector2(760f, CardSize.Y + 12f), vertical: false);
        t_dailyAds.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        t_dailyAds.AnchoredPosition = new Vector2(0f, 104f);

        tmp_time = UIKit.KeyText(body, "Time", "dailyAdsEndsIn", UITheme.BodySize, UITheme.Text, bold: true);
        tmp_time.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        tmp_time.SizeDelta = new Vector2(740f, 32f);
        tmp_time.AnchoredPosition = new Vector2(0f, -44f);
        // Blank until the first updateTime writes the remaining time.
        tmp_time.SetVariable("value0", string.Empty);
        tmp_time.Wrap = false;

        // Tied to the popup's own Hidden event, so the clean-up does not depend on the close cross
        // having been used.
        popup.Hidden += _ => takeEvent_closePopup();
    }

    /// <summary>
    /// The event is static and outlives the popup, so this must stay paired with the removal in
    /// OnDestroy; otherwise a destroyed popup would still be called and kept in memory.
    /// </summary>
    protected override void Awake() => DailyAdsController.OnDailyAdSucceeded += onDailyAdsSuccesed;

    protected override void OnDestroy() => DailyAdsController.OnDailyAdSucceeded -= onDailyAdsSuccesed;

    /// <summary>
    /// Keeps the popup so that closePopup has something to hide, then fills the cards.
    /// </summary>
    public void updateInfo(UIPopup popup)
    {
        _popup = popup;
        updateInfo();
    }

    /// <summary>Rebuilds the cards from the ladder (created once, then reused) and restarts the countdown.</summary>
    public void updateInfo()
    {
        DailyAdsController? ads = DailyAdsController.Instance;
        // Without a controller the list is empty, and the loop below then hides the existing
        // cards.
        List<DailyAdReward> rewards = ads?.getSortedDailyAdRewards() ?? new List<DailyAdReward>();
        while (list_dailyAdsBtn.Count < rewards.Count)
        {
            // The count before the add is the new card's zero-based index: with three cards
            // present, the next one is "Step_3".
            list_dailyAdsBtn.Add(DailyAdsBtn.Create(t_dailyAds.Content, list_dailyAdsBtn.Count));
        }
        // Runs over the cards, not the rewards: with five cards and three rewards, cards 3 and 4
        // are hidden instead of showing old data.
        for (int i = 0; i < list_dailyAdsBtn.Count; i++)
        {
            DailyAdsBtn btn = list_dailyAdsBtn[i];
            bool shown = i < rewards.Count;
            btn.root.Visible = shown;
            if (shown)
            {
                btn.updateInfo(rewards[i], this, i == rewards.Count - 1);
            }
        }
        UIKit.LayoutRows(t_dailyAds, CardSize.X, CardGap);
        // Cancelled first, since updateInfo runs again after each video and would otherwise start
        // a further timer each time.
        CancelInvoke(nameof(updateTime));
        InvokeRepeating(nameof(updateTime), updateTime, 0f, 1f);
    }

    /// <summary>The countdown to the next ladder, with its own wording once every step was watched.</summary>
    public void updateTime()
    {
        DailyAdsController? ads = DailyAdsController.Instance;
        TimeSpan? left = ads?.getRemainingTime();
        int seconds = 0;
        if (left is TimeSpan span)
        {
            // The cast drops the fraction, so 61.7 seconds shows as 61 and the last part-second as
            // 0.
            seconds = (int)span.TotalSeconds;
        }
        else
        {
            // No remaining time means the ladder has to be read again. updateInfo restarts the
            // timer itself, so the countdown goes on; this pass still writes 0 seconds below.
            CancelInvoke(nameof(updateTime));
            updateInfo();
        }
        bool allWatched = ads?.areAllStepsCompleted() ?? false;
        tmp_time.LocalizationKey = allWatched ? "dailyAdsResetIn" : "dailyAdsEndsIn";
        UIController.writeTime(seconds, tmp_time, allWatched ? "Finished All! Reset in: " : "Offer Ends in: ", true);
    }

    public void watchAds(DailyAdsBtn btn)
    {
        _btn = btn;
        DailyAdsController.Instance?.watchAd();
    }

    /// <summary>
    /// Called with the video's outcome. A failed one still rebuilds the cards, which enables the
    /// watch button that ui_clicked switched off.
    /// </summary>
    private void onDailyAdsSuccesed(bool b)
    {
        if (b)
        {
            showVFX();
        }
        else
        {
            updateInfo();
        }
    }

    /// <summary>Flies the paid reward from the watched card to its counter, then rebuilds the cards.</summary>
    public void showVFX()
    {
        UIController? main = UIController.Instance;
        EffectUIController? effects = EffectUIController.Instance;
        DailyAdsBtn? btn = _btn;
        if (main == null || effects == null || btn == null)
        {
            // The flight is only decoration: when a controller, the card or the target counter is
            // missing, the cards are still rebuilt.
            updateInfo();
            return;
        }
        // Read before the rebuild below, because updateInfo gives the same card objects their
        // rewards anew.
        CurrencyType type = btn.getDailyAdReward().currency.type;
        UIElement? target = main.getCurrencyRT(type);
        if (target == null)
        {
            updateInfo();
            return;
        }
        effects.showGetCurrencyEff(type, btn.img_icon, target, main.getCurrencyCollectEff(type), () =>
        {
            // The counter belongs to the main UI, so it is refreshed even if the popup was
            // destroyed during the flight; only the card rebuild needs the popup alive.
            PopupContentParts.RefreshCounter(main, type);
            if (!IsDestroyed)
            {
                updateInfo();
            }
        });
        // The cards show the step as watched at once; the flight only brings the reward to its counter.
        updateInfo();
    }

    public void ui_clicked_cloose() => closePopup();

    public void closePopup()
    {
        CancelInvoke(nameof(updateTime));
        // Skips a popup that was never set or is already released. Hiding it leads on to
        // takeEvent_closePopup through the Hidden event.
        if (_popup is { IsReleased: false } popup)
        {
            popup.Hide();
        }
    }

    public void takeEvent_closePopup()
    {
        PopupUIController.Instance?.uiOpen(false);
        // Steps may have been watched while the popup was open, so the city button's badge, colour
        // and countdown are worked out again.
        DailyAdsUIController.Instance?.dailyAdsChecking();
    }
}

/// <summary>One step of the daily videos' popup: its reward, its watch button or the watched mark, and the link to the next step.</summary>
public sealed class DailyAdsBtn
{
    public static readonly Color c_bg_enable = new(255, 250, 238);
    public static readonly Color c_bg_disable = new(214, 222, 210);
    public static readonly Color c_link_enable = new(236, 150, 40);
    public static readonly Color c_link_disable = new(150, 150, 162);

    public UIPanel root = null!;
    public UIPanel img_bg = null!;
    public UIImage img_icon = null!;
    public UILabel tmp_amount = null!;
    public UILabel tmp_step = null!;
    public UIPanel img_link = null!;
    public UIElement go_link = null!;
    public UIButton uiBtn_ads = null!;
    public UIPanel go_watched = null!;

    private DailyAdReward _reward = new();
    private DailyAdsUIPopupInfo? _info;
    private bool _isLast;

    public static DailyAdsBtn Create(UIElement parent, int index)
    {
        Vector2 size = DailyAdsUIPopupInfo.CardSize;
        UIPanel root = UIKit.Panel(parent, "Step_" + index.ToString(CultureInfo.InvariantCulture), size, c_bg_enable, shadow: false);
        root.BorderColor = UITheme.PanelBorder;
        root.BorderWidth = 1f;
        // root and img_bg are the same panel, so colouring img_bg recolours the whole card.
        var btn = new DailyAdsBtn { root = root, img_bg = root };
        btn.tmp_step = UIKit.KeyText(root, "Step", "dailyAdsStep", UITheme.SmallSize, UITheme.TextMuted, bold: true);
        btn.tmp_step.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        btn.tmp_step.SizeDelta = new Vector2(size.X - 8f, 24f);
        btn.tmp_step.AnchoredPosition = new Vector2(0f, 8f);
        btn.tmp_step.Wrap = false;
        // A first number from the position, index 0 giving 1; updateInfo replaces it with the
        // reward's adStep.
        btn.tmp_step.SetVariable("value0", (index + 1).ToString(CultureInfo.InvariantCulture));
        btn.img_icon = UIKit.Icon(root, "Icon", null, 56f);
        btn.img_icon.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        btn.img_icon.AnchoredPosition = new Vector2(0f, 38f);
        btn.tmp_amount = UIKit.Text(root, "Amount", string.Empty, UITheme.BodySize + 2f, UITheme.Text, bold: true);
        btn.tmp_amount.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        btn.tmp_amount.SizeDelta = new Vector2(size.X - 8f, 30f);
        btn.tmp_amount.AnchoredPosition = new Vector2(0f, 100f);
        btn.tmp_amount.Wrap = false;

        // The video's play mark alone: the card is too narrow for a caption in every language.
        btn.uiBtn_ads = UIKit.Button(root, "Watch", string.Empty, new Vector2(size.X - 12f, 52f), ButtonStyle.Positive);
        btn.uiBtn_ads.Label!.Visible = false;
        UIImage play = UIKit.Icon(btn.uiBtn_ads, "Icon", "ui_ad", 44f);
        play.SetAnchor(new Vector2(0.5f, 0.5f));
        btn.uiBtn_ads.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        btn.uiBtn_ads.AnchoredPosition = new Vector2(0f, -8f);
        btn.uiBtn_ads.AddListener(btn.ui_clicked);

        btn.go_watched = UIPanel.Create(root, "Watched", UITheme.Positive);
        btn.go_watched.BlocksPointer = false;
        btn.go_watched.CornerRadius = UITheme.SmallRadius;
        btn.go_watched.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // Same size and offset as the watch button, so the mark takes exactly its place when
        // btnChecking swaps the two.
        btn.go_watched.SizeDelta = new Vector2(size.X - 12f, 52f);
        btn.go_watched.AnchoredPosition = new Vector2(0f, -8f);
        UIImage tick = UIKit.Icon(btn.go_watched, "Tick", "spr_finishMission", 40f);
        tick.SetAnchor(new Vector2(0.5f, 0.5f));
        btn.go_watched.Visible = false;

        btn.go_link = UIElement.Create<UIElement>("Link", root);
        btn.go_link.SetAnchor(new Vector2(1f, 0.5f), new Vector2(0f, 0.5f));
        // As wide as the gap between cards, so the bar bridges the 20 units from this card's right
        // edge to the next card.
        btn.go_link.SizeDelta = new Vector2(DailyAdsUIPopupInfo.CardGap, 10f);
        btn.img_link = UIPanel.Create(btn.go_link, "Bar", c_link_enable);
        btn.img_link.BlocksPointer = false;
        btn.img_link.Stretch();
        btn.img_link.CornerRadius = 4f;
        return btn;
    }

    public void updateInfo(DailyAdReward reward, DailyAdsUIPopupInfo info, bool isLast)
    {
        // Stored before btnChecking, which reads the step from it.
        _reward = reward;
        _info = info;
        _isLast = isLast;
        img_icon.Sprite = UISpriteContainer.Instance?.getCurrencyIcon(reward.currency.type);
        tmp_amount.Text = reward.currency.amount.ToString(CultureInfo.InvariantCulture);
        tmp_step.SetVariable("value0", reward.adStep.ToString(CultureInfo.InvariantCulture));
        btnChecking();
        go_link.Visible = !isLast;
    }

    /// <summary>The card's look by the current step: the one to watch (enabled), a watched one (marked) or a later one (disabled).</summary>
    public void btnChecking()
    {
        // Falls back to step 1 without a controller. With current at 3, card 2 is marked watched,
        // card 3 can be tapped and card 4 shows a disabled button.
        int current = DailyAdsController.Instance?.adStep ?? 1;
        int s = _reward.adStep;
        if (current == s)
        {
            uiBtn_ads.Visible = true;
            enableBtn(true);
            go_watched.Visible = false;
            img_bg.FillColor = c_bg_enable;
            img_link.FillColor = c_link_enable;
        }
        else if (current > s)
        {
            uiBtn_ads.Visible = false;
            go_watched.Visible = true;
            img_bg.FillColor = c_bg_disable;
            img_link.FillColor = c_link_disable;
        }
        else
        {
            uiBtn_ads.Visible = true;
            enableBtn(false);
            go_watched.Visible = false;
            img_bg.FillColor = c_bg_enable;
            img_link.FillColor = c_link_enable;
        }
    }

    public void ui_clicked()
    {
        // Disabled before the request, so a second tap cannot ask for another video, and so a
        // rebuild triggered during the call is not overwritten afterwards.
        enableBtn(false);
        _info?.watchAds(this);
    }

    public void checkLink() => go_link.Visible = !_isLast;

    public void enableBtn(bool b) => uiBtn_ads.Interactable = b;

    public DailyAdReward getDailyAdReward() => _reward;
}
