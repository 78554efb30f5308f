/*
 * Checks the main screen's rules at two levels. The countdown texts and the result page events
 * come from static methods of UIController and need no running game; the page switches, advert
 * reports and coin counter run in a started EconomyFixture. The switch tests share the Switches
 * table and the Do helper, which turns an operation name into the matching call on the controller.
 * A switch is judged by three things together: the current state, the states sent through
 * OnChangeState and the entries in UIEvents.History.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.UI;

/// <summary>The main screen's rules: countdown texts, page switches by state, result pages by state, the ad-close report.</summary>
public class MainScreenRulesTests
{
    /// <summary>
    /// The rows pin the form at each unit's edge. Without forced seconds a whole minute ends in a
    /// space ("1m "), with them it reads "1m 0s", while a whole hour gives "1h 0s" either way round
    /// the minutes. 3725 is 3600 + 2 * 60 + 5, hence "1h 2m 5s". From one day on only days and
    /// hours remain: the 59 seconds of the "2d 5h" row are dropped even when forced. A negative
    /// value passes through as plain seconds.
    /// </summary>
    [Theory]
    [InlineData(59, false, "59s")]
    [InlineData(60, false, "1m ")]
    [InlineData(61, false, "1m 1s")]
    [InlineData(3600, false, "1h 0s")]
    [InlineData(3660, false, "1h 1m ")]
    [InlineData(86400, false, "1d")]
    [InlineData(90000, false, "1d 1h")]
    [InlineData(60, true, "1m 0s")]
    [InlineData(0, false, "0s")]
    [InlineData(3725, true, "1h 2m 5s")]
    [InlineData(2 * 86400 + 5 * 3600 + 59, true, "2d 5h")]
    [InlineData(-5, false, "-5s")]
    public void Countdowns_read_in_days_hours_minutes_and_seconds(int seconds, bool forceSeconds, string expected) =>
        Assert.Equal(expected, UIController.formatTime(seconds, forceSeconds));

    /// <summary>
    /// The label decides where the text goes. Without a localization key the prefix and the time
    /// become its text, 65 seconds giving "Left: 1m 5s"; with a key the time alone goes into the
    /// variable value0, the prefix is left out and the key stays.
    /// </summary>
    [Fact]
    public void A_countdown_goes_after_the_prefix_or_into_a_localized_texts_value()
    {
        UILabel plain = new Engine.Scene.GameObject("plain").AddComponent<UILabel>();
        UIController.writeTime(65, plain, "Left: ", false);
        Assert.Equal("Left: 1m 5s", plain.Text);
        UILabel localized = new Engine.Scene.GameObject("loc").AddComponent<UILabel>();
        localized.LocalizationKey = "empty";
        localized.SetVariable("value0", string.Empty);
        UIController.writeTime(30, localized, "Left: ", true);
        Assert.Equal("30s", localized.Variables["value0"]);
        Assert.Equal("empty", localized.LocalizationKey);
    }

    /// <summary>
    /// Holds the name that Do understands, the state the switch must reach and the event it must
    /// send. A new row needs a case in Do as well.
    /// </summary>
    public static TheoryData<string, SceneState, string> Switches => new()
    {
        { "missions", SceneState.Mission, "event_missionPage" },
        { "factory", SceneState.Factory, "event_factoryPage" },
        { "vehicles", SceneState.Vehicles, "event_vehiclesPage" },
        { "storage", SceneState.Store, "event_storage" },
        { "map", SceneState.Map, "event_mapPage" },
        { "settings", SceneState.Settings, "event_settingsPage" },
        { "debug", SceneState.Debug, "event_debugPage" },
        { "shop", SceneState.Shop, "event_openShop" },
        { "transition", SceneState.Transition, "event_transition" },
    };

    /// <summary>
    /// An unknown name falls through and calls nothing. The switch test would notice, since the
    /// state would not change, but the tutorial test expects no change and would pass, so keep the
    /// names there in step with these cases.
    /// </summary>
    private static void Do(UIController ui, string operation)
    {
        switch (operation)
        {
            case "missions": ui.ui_clickedMissions(); break;
            case "factory": ui.ui_clickedFactory(); break;
            case "vehicles": ui.ui_clickedVehiclesPage(); break;
            case "storage": ui.ui_clickedStorage(); break;
            case "map": ui.ui_clickedMap(); break;
            case "settings": ui.ui_clickedSettings(); break;
            case "debug": ui.ui_clickedDebug(); break;
            case "shop": ui.ui_clickedShop_coins(); break;
            case "transition": ui.transitionScene(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_sends_its_page_event_once_and_a_page_not_in_the_game_yet_brings_the_city_back(string operation, SceneState target, string eventName)
    {
        using var fx = new EconomyFixture();
        fx.Start();
        fx.Host!.Step(2);
        UIController ui = UIController.Instance!;
        var states = new List<SceneState>();
        UIController.OnChangeState += states.Add;
        // A page that exists keeps the state it was switched to. The test's own page stands in for the game's.
        foreach (UIView shown in Engine.Scene.SceneWorld.FindObjectsOfType<UIView>(includeInactive: true).Where(v => v.ShowEvents.Contains(eventName)))
        {
            // Removing the views that answer the event, hidden ones included, leaves the test's
            // page as the one whose IsShown tells whether the event arrived.
            Engine.Scene.GameObject.DestroyImmediate(shown.GameObject);
        }
        UIView page = UIView.Create("Page").ShowOn(eventName);
        page.SetHiddenImmediate();

        Do(ui, operation);
        Assert.Equal(target, ui.currentState);
        Assert.Equal(new[] { target }, states);
        // Exactly one entry, so neither the game's start nor a second send inside the switch may
        // have added the event.
        Assert.Equal(1, UIEvents.History.Count(e => e == eventName));
        Assert.True(page.IsShown);
        Assert.False(ui.view.View.IsShown);
        // In the state already: nothing happens.
        Do(ui, operation);
        Assert.Equal(1, UIEvents.History.Count(e => e == eventName));

        // Without the page (nor the game's own page for that event): the city screen comes back at once and the state is Game again.
        Engine.Scene.GameObject.DestroyImmediate(page.GameObject);
        // The list is copied with ToList before the loop, because destroying a view changes the
        // children being walked.
        foreach (UIView shown in UIRoot.Main.Views.Children.OfType<UIView>().Where(v => v.ShowEvents.Contains(eventName)).ToList())
        {
            Engine.Scene.GameObject.DestroyImmediate(shown.GameObject);
        }
        // The state has to be Game again first; otherwise the next call would count as a switch to
        // the current state and do nothing.
        ui.toMainScene();
        fx.Host.Step();
        Assert.Equal(SceneState.Game, ui.currentState);
        Do(ui, operation);
        Assert.Equal(SceneState.Game, ui.currentState);
        // One event from the switch with a page and one from the switch without: the event is sent
        // even when no view answers it, and only then does the state fall back to Game.
        Assert.Equal(2, UIEvents.History.Count(e => e == eventName));
    }

    [Fact]
    public void During_a_tutorial_step_the_buttons_do_nothing_but_the_debug_page()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        fx.Host!.Step(2);
        UIController ui = UIController.Instance!;
        // Reflection sets the flag directly, so no tutorial step has to be played, and it works
        // even where the setter is not public.
        typeof(TutorialController).GetProperty(nameof(TutorialController.inActiveStep))!.SetValue(TutorialController.Instance, true);
        foreach (string op in new[] { "missions", "factory", "vehicles", "storage", "map", "settings", "shop" })
        {
            Do(ui, op);
            Assert.Equal(SceneState.Game, ui.currentState);
        }
        // The debug page needs a view that answers its event. Without one the state would fall
        // back to Game, and a working button would look like a blocked one.
        UIView debug = UIView.Create("Debug").ShowOn("event_debugPage");
        debug.SetHiddenImmediate();
        ui.ui_clickedDebug();
        Assert.Equal(SceneState.Debug, ui.currentState);
    }

    /// <summary>
    /// The last column is the event for a pack, and null means that a pack has no result page from
    /// that state. Mission, Settings and DrawResult share the "from others" event for a vehicle and
    /// give null for a pack; the other three states use the same event for both.
    /// </summary>
    [Theory]
    [InlineData(SceneState.Game, "event_drawResultPage_fromGameScene", "event_drawResultPage_fromGameScene")]
    [InlineData(SceneState.Mission, "event_drawResultPage_fromOthers", null)]
    [InlineData(SceneState.Vehicles, "event_drawResultPage_fromVehiclePage", "event_drawResultPage_fromVehiclePage")]
    [InlineData(SceneState.Shop, "event_drawResultPage_fromShopPage", "event_drawResultPage_fromShopPage")]
    [InlineData(SceneState.Settings, "event_drawResultPage_fromOthers", null)]
    [InlineData(SceneState.DrawResult, "event_drawResultPage_fromOthers", null)]
    public void The_result_page_event_depends_on_the_screen_state(SceneState state, string vehicle, string? pack)
    {
        Assert.Equal(vehicle, UIController.resultPageEvent(state, pack: false));
        Assert.Equal(pack, UIController.resultPageEvent(state, pack: true));
    }

    /// <summary>
    /// The notice depends on the result and not on the reason: AD_Driver appears with both results
    /// and gets the notice only for Fail.
    /// </summary>
    [Theory]
    [InlineData("AD_HurryManufacture", AdResult.Fail, true)]
    [InlineData("AD_Driver", AdResult.Fail, true)]
    [InlineData("AD_AdVehicle", AdResult.Fail, true)]
    [InlineData("Ad_RefreshPoolMission", AdResult.Fail, true)]
    [InlineData("AD_Driver", AdResult.Success, false)]
    [InlineData("AD_Frag", AdResult.Success, false)]
    [InlineData("AD_Sponsor", AdResult.Fail, true)]
    public void A_failed_advert_ends_in_the_no_ads_notice_whoever_reports_it(string reason, AdResult result, bool notice)
    {
        using var fx = new EconomyFixture();
        fx.Start();
        fx.Host!.Step(2);
        UIController.Instance!.reportAdsClose(reason, result);
        // The message is matched with its two spaces between reason and result, so a change to the
        // log format breaks this test.
        Assert.True(fx.Logs.Contains("****Report ads close: " + reason + "  " + result));
        // The popup's state is not looked at here, so a notice in any state counts, and a
        // successful advert must leave none at all.
        UIPopup? shown = UIRoot.Main.Popups.Children.OfType<UIPopup>().FirstOrDefault(p => p.TemplateName == PopupTemplates.Notice);
        Assert.Equal(notice, shown != null);
        if (notice)
        {
            Assert.Equal(new[] { "warning2", "noAds" }, shown!.Labels.Select(l => l.LocalizationKey));
        }
        // A sponsor advert reported without its popup open adds a warning, but the notice above is
        // still shown.
        if (reason == "AD_Sponsor")
        {
            Assert.True(fx.Logs.Contains(LogLevel.Warning, "Didnt open 5s popup, but called ads by that"));
        }
    }

    /// <summary>
    /// Target is the object a delegate's method is bound to. Comparing it with the running
    /// UIController shows that the reports reach this very instance, and not one left from an
    /// earlier game; a lambda wrapped round the call could have a different target and fail here.
    /// </summary>
    [Fact]
    public void The_controllers_that_report_closed_adverts_report_to_the_main_screen()
    {
        using var fx = new EconomyFixture();
        fx.Start();
        fx.Host!.Step(2);
        UIController ui = UIController.Instance!;
        Assert.NotNull(Pelmora.Game.Economy.Drivers.DriversController.Instance!.reportAdsClose);
        Assert.Same(ui, Pelmora.Game.Economy.Drivers.DriversController.Instance.reportAdsClose!.Target);
        Assert.Same(ui, Pelmora.Game.Economy.Manufacture.ManufactureController.Instance!.reportAdsClose!.Target);
        Assert.Same(ui, Pelmora.Game.Economy.Missions.BuildingMissionsController.Instance!.reportAdsClose!.Target);
        Assert.Same(ui, World.Traffic.RewardsVehicleModule.reportAdsClose!.Target);
    }

    [Fact]
    public void A_counter_already_showing_the_balance_is_not_punched_and_a_changed_one_is()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        fx.Host!.Step(2);
        UIController ui = UIController.Instance!;
        // The first showing of the balance has punched already; once that is over an unchanged balance stays still.
        fx.Host.StepSeconds(0.5);
        // Nothing has changed the balance since the last showing, so this call must leave the
        // scale at exactly one.
        ui.updateCoins();
        fx.Host.Step();
        Assert.Equal(System.Numerics.Vector2.One, ui.rt_coins.Scale);
        game.addCurrency(50, CurrencyType.Coin);
        ui.updateCoins();
        // Three steps are enough to get into the punch but not past its end, so the scale is
        // caught away from one. Half a second later it must be back at one, or the counter would
        // stay stretched.
        fx.Host.Step(3);
        Assert.NotEqual(System.Numerics.Vector2.One, ui.rt_coins.Scale);
        Assert.Equal(game.coins.ToString(), ui.tmp_coins.Text);
        fx.Host.StepSeconds(0.5);
        Assert.Equal(System.Numerics.Vector2.One, ui.rt_coins.Scale);
    }
}
