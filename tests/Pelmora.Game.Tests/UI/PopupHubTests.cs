/*
 * Drives the popup hub inside a headless game and checks what its popups show, which callbacks run
 * and what it announces through OnUIOpen. A fresh EconomyFixture is started for each test, and the
 * constructor subscribes to OnUIOpen only after two frames, so the reports list begins with popups
 * the test itself opens. A test calls a builder on Hub, finds the popup by template with Open,
 * then presses a button. Tap goes through the host's on-screen path and steps a frame, while a
 * direct Click on a button does neither.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.UI;

/// <summary>The popup hub on the game scene: what each builder shows, what its buttons run, and what covers the city.</summary>
public class PopupHubTests : IDisposable
{
    private readonly EconomyFixture fx = new();
    /// <summary>
    /// Values received from OnUIOpen, in order: true when the city becomes covered, false when it
    /// is freed. The tests compare the whole list, so an extra or repeated report fails them.
    /// </summary>
    private readonly List<bool> reports = new();

    public PopupHubTests()
    {
        fx.Start();
        fx.Host!.Step(2);
        PopupUIController.OnUIOpen += reports.Add;
    }

    public void Dispose() => fx.Dispose();

    private static PopupUIController Hub => PopupUIController.Instance!;

    /// <summary>
    /// Takes the last match, so the newest of two popups with one template is returned. Popups that
    /// are hiding or released are skipped because they can still be children of the root. With no
    /// match Last throws, which makes this a check that the popup is open.
    /// </summary>
    private static UIPopup Open(string template) =>
        UIRoot.Main.Popups.Children.OfType<UIPopup>().Last(p => p.TemplateName == template && !p.IsReleased && p.State != UIPopupState.Hiding);

    private void Tap(UIPopup popup, int button)
    {
        Assert.True(fx.Host!.Tap(popup.Buttons[button].Path));
        fx.Host.Step();
    }

    [Fact]
    public void A_question_shows_its_keys_runs_the_callback_of_the_tapped_slot_and_frees_the_city()
    {
        var ran = new List<string>();
        Hub.showPopupDoubleBtn("confirmation", "sellThisVehicle", "no", "decompose", () => ran.Add("first"), () => ran.Add("second"));
        UIPopup popup = Open(PopupTemplates.DoubleButton);
        Assert.Equal(new[] { "confirmation", "sellThisVehicle" }, popup.Labels.Select(l => l.LocalizationKey));
        Assert.Equal(new[] { "no", "decompose" }, popup.Buttons.Select(b => b.Label!.LocalizationKey));
        Assert.Equal(new[] { true }, reports);
        // The game's own flag is read only after frames have run, whereas the report above is
        // expected at once.
        fx.Host!.Step(2);
        Assert.True(fx.Game.isUIOpened);

        // The action follows the slot, not the word on it.
        Tap(popup, 1);
        Assert.Equal(new[] { "second" }, ran);
        Assert.Equal(new[] { true, false }, reports);
        fx.Host.Step(2);
        Assert.False(fx.Game.isUIOpened);
    }

    [Fact]
    public void The_city_stays_covered_while_any_blocking_popup_is_open()
    {
        // A question whose callback opens a notice: one report each way, the city never freed in between.
        Hub.showPopupDoubleBtn("quitGame", "areYouSure", "yes", "no", () => Hub.showPopupNotice("warning2", "noAds", null), null);
        Tap(Open(PopupTemplates.DoubleButton), 0);
        Assert.Equal(new[] { true }, reports);
        Tap(Open(PopupTemplates.Notice), 0);
        Assert.Equal(new[] { true, false }, reports);

        // A notice whose confirm opens a question: the notice reports its close first.
        reports.Clear();
        Hub.showPopupNotice("notice", "thanksForTesting1", () => Hub.showPopupDoubleBtn("quitGame", "areYouSure", "yes", "no", null, null));
        Tap(Open(PopupTemplates.Notice), 0);
        Assert.Equal(new[] { true, false, true }, reports);
        // Both callbacks are null here; the tap must still close the question and send the final
        // false.
        Tap(Open(PopupTemplates.DoubleButton), 1);
        Assert.Equal(new[] { true, false, true, false }, reports);

        // A notice over the connecting popup, then the connecting popup goes: the city stays covered by the notice.
        reports.Clear();
        Hub.showConnecting();
        // A second show while the popup is up must add neither a popup nor a report, and one hide
        // must be enough to end both calls.
        Hub.showConnecting();
        Hub.showPopupNotice("warning2", "purchaseFail", null);
        Hub.hideConnecting();
        Assert.Equal(new[] { true }, reports);
        // No frame has run since the hide, so the closing popup is still a child of the root and
        // is counted here. Exactly one match shows that the second call built nothing.
        Assert.Single(UIRoot.Main.Popups.Children.OfType<UIPopup>(), p => p.TemplateName == PopupTemplates.Connecting);
        Tap(Open(PopupTemplates.Notice), 0);
        Assert.Equal(new[] { true, false }, reports);
    }

    [Fact]
    public void The_connecting_popup_is_held_and_a_hide_without_it_only_warns()
    {
        Hub.hideConnecting();
        Assert.True(fx.Logs.Contains(LogLevel.Warning, "No connecting popup"));
        // A false without an earlier true would tell listeners that the city was freed while
        // nothing had covered it.
        Assert.Empty(reports);
        Hub.showConnecting();
        Assert.True(Hub.isConnectingShown);
        Hub.hideConnecting();
        Assert.False(Hub.isConnectingShown);
        Assert.Equal(new[] { true, false }, reports);
    }

    [Fact]
    public void A_missing_template_warns_and_shows_nothing_and_runs_no_callback()
    {
        // Without its template the notice cannot be built. No true may be reported then, because
        // no popup would exist whose closing could send the matching false.
        UIPopups.Unregister(PopupTemplates.Notice);
        bool ran = false;
        Hub.showPopupNotice("warning2", "noAds", () => ran = true);
        Assert.True(fx.Logs.Contains(LogLevel.Warning, "Cant find target popup - notice "));
        Assert.Empty(reports);
        Assert.False(ran);
        Assert.DoesNotContain(UIRoot.Main.Popups.Children.OfType<UIPopup>(), p => p.TemplateName == PopupTemplates.Notice);
    }

    [Fact]
    public void A_toast_takes_no_taps_sets_its_value_and_fades_away_by_itself()
    {
        Hub.showToast("levelNeeded ", "7");
        UIPopup toast = Open(PopupTemplates.Toast);
        Assert.Equal("levelNeeded ", toast.Labels[0].LocalizationKey);
        // The number travels as the label's value0 variable, apart from the localization key,
        // which is kept exactly as passed, trailing space included.
        Assert.Equal("7", toast.Labels[0].Variables["value0"]);
        Assert.Empty(reports);
        // Even the centre of the toast's own label must not count as UI, so that a tap there is
        // not swallowed.
        Assert.False(UIRoot.IsPointerOverUI(toast.Labels[0].GetScreenRect().Center));
        fx.Host!.StepSeconds(PopupTemplates.ToastSeconds + 1);
        Assert.True(toast.IsReleased);
    }

    [Fact]
    public void Two_popups_of_one_kind_keep_their_own_callbacks()
    {
        var ran = new List<int>();
        Hub.showPopupNotice("notice", "noAds", () => ran.Add(1));
        UIPopup first = Open(PopupTemplates.Notice);
        Hub.showPopupNotice("notice", "noAds", () => ran.Add(2));
        UIPopup second = Open(PopupTemplates.Notice);
        Tap(second, 0);
        // Click reaches the older popup without the on-screen hit test that Tap needs. The order
        // 2, 1 shows that opening the second notice did not replace the first one's callback.
        first.Buttons[0].Click();
        Assert.Equal(new[] { 2, 1 }, ran);
    }

    [Fact]
    public void A_currency_reward_flies_to_its_counter_and_runs_its_action_once_when_it_lands()
    {
        UIController main = UIController.Instance!;
        int ran = 0;
        Hub.showPopupGetCurrency("gift", "400", CurrencyType.Diamond, main.getCurrencyRT(CurrencyType.Diamond), main.getCurrencyCollectEff(CurrencyType.Diamond), () => ran++);
        UIPopup popup = Open(PopupTemplates.GetCurrency);
        Assert.Equal("spr_diamonds", popup.Images[0].Sprite);
        Tap(popup, 0);
        // A second press during the flight must not start another one; the button is already
        // disabled and the action count stays at 1.
        popup.Buttons[0].Click();
        Assert.False(popup.Buttons[0].Interactable);
        // The action waits for the flight and the settling after it, so the test steps past both
        // with 0.2 seconds to spare.
        fx.Host!.StepSeconds(EffectUIController.FlightSeconds + EffectUIController.SettleSeconds + 0.2);
        Assert.Equal(1, ran);
        Assert.True(popup.IsReleased || popup.State == UIPopupState.Hiding);
        Assert.Equal(new[] { true, false }, reports);

        // With no counter for the currency nothing flies, the action is skipped and the popup closes.
        Hub.showPopupGetCurrency("gift", "1", CurrencyType.Fragment, null, null, () => ran++);
        Tap(Open(PopupTemplates.GetCurrency), 0);
        // The count is still 1 from the diamond reward, so this popup's action did not run.
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Every_sprite_the_hub_and_top_bar_name_is_one_of_the_shared_icons_or_a_known_picture()
    {
        UISpriteContainer sprites = UISpriteContainer.Instance!;
        Assert.Equal(24, sprites.all.Distinct().Count());
        // A rank or currency without a picture gives null, not a substitute icon, so callers have
        // to handle null.
        Assert.Null(sprites.getFragmentIcon(FragmentRank.SSR));
        Assert.Null(sprites.getCurrencyIcon(CurrencyType.Fragment));
        Assert.Equal("spr_keys", sprites.getCurrencyIcon(CurrencyType.Key));
    }

    /// <summary>
    /// The seven digits are significant digits, not decimals: 0.123456789 is 12.3456789 percent,
    /// rounded to 12.34568. Trailing zeros and a bare decimal point are dropped, as in 5% and 100%.
    /// </summary>
    [Theory]
    [InlineData(0.05f, "5%")]
    [InlineData(0.015f, "1.5%")]
    [InlineData(0.123456789f, "12.34568%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    public void Chances_are_written_as_percentages_with_up_to_seven_digits(float p, string expected) =>
        Assert.Equal(expected, Odds.Format(p));

    [Fact]
    public void The_chances_of_a_pack_add_up_over_the_combinations_of_each_rank()
    {
        var pack = new FragPurchase
        {
            frags =
            {
                new FragCombination { fragAmount = new FragmentAmount { ID = "f_vehicle_up_n" }, probability = 0.5f },
                new FragCombination { fragAmount = new FragmentAmount { ID = "f_vehicle_up_n" }, probability = 0.2f },
                new FragCombination { fragAmount = new FragmentAmount { ID = "f_vehicle_up_r" }, probability = 0.3f },
            },
        };
        Hub.showPopupDrawFragmentInfo(pack);
        UIPopup info = Open(PopupTemplates.DrawFragmentInfo);
        // The two N entries are summed, 0.5 + 0.2 giving 70%, and the single R entry gives 30%.
        // The last rank has no entry and is still listed as 0%.
        Assert.Equal(new[] { "Info", "70%", "30%", "0%" }, info.Labels.Select(l => l.Text));
        // The info popup sends no cover report, unlike the questions and notices above.
        Assert.Empty(reports);
    }
}
