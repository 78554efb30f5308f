/*
 * Tests the tutorial's rules one at a time on a small fixture: what a relaunch keeps, what is
 * reported and in which order, when a tap counts, and what the step checkers answer. A test first
 * shapes steps with Row and Profile, then calls Start, and walks on with PressUntil, Wait or
 * Restart. Restart launches again on the same data, so what was not kept is lost there. Reports
 * are read back from the analytics events, and the screen is read through widget paths.
 */
using Pelmora.Engine.Timing;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.UI.Pages;

namespace Pelmora.Game.Tests.Tutorial;

public class TutorialStepTests
{
    [Fact]
    public void A_relaunch_inside_step_5_wipes_the_unsaved_game_and_reports_step_5_only_once()
    {
        using var fx = new TutorialFixture();
        fx.Start();
        fx.PressUntil(5);
        // One report so far; the count runs on across the restart, which is why 2 is expected at
        // the end and not 1.
        Assert.Equal(1, fx.Reported(5));

        fx.Restart();

        // Before the start-save step a launch starts again at step 1, which is reported again; step 5 is not.
        Assert.Equal(1, fx.Step);
        Assert.Equal(2, fx.Reported(1));
        fx.PressUntil(5);
        Assert.Equal(2, fx.Reported(5));
    }

    [Fact]
    public void A_relaunch_inside_a_kept_step_opens_it_again_without_reporting_it_again()
    {
        using var fx = new TutorialFixture(lastStep: 35);
        fx.Start();
        fx.Tutorial.debug_saveStep(33);
        // The step is written to value_float as well as being the current step, and saved. With
        // both on 33 the restart opens the step but does not report it, hence the count of 0
        // below.
        fx.Tutorial.getSave().value_float = 33;
        TutorialSave.Instance.save();

        fx.Restart();

        Assert.Equal(33, fx.Step);
        Assert.True(fx.Tutorial.inActiveStep);
        Assert.True(UiProbe.Shown(TutorialFixture.Button));
        Assert.Equal(0, fx.Reported(33));
        fx.PressUntil(34);
        Assert.Equal(1, fx.Reported(34));
    }

    [Fact]
    public void A_relaunch_inside_a_gift_step_gives_nothing_twice_and_a_missing_target_lets_the_player_go_on()
    {
        using var fx = new TutorialFixture(lastStep: 35);
        // Step 33 becomes a step that neither a button nor a press can close: it gives keys on
        // start and points at an owned vehicle on a page that is not open. The overrides are made
        // before Start.
        fx.Row(33, new { closeStepExplicitly = true })
          .Profile(33, new
          {
              popupName = TutorialUIController.HandPopup,
              button = (string?)null,
              closeOnPress = false,
              startEvents = new[] { "tutorial_giftKey" },
              point = new { widget = "UIRoot/Views/VehiclesPage/Window/Body/Grid/Content/Layout/Owned/Owned*" },
          });
        fx.Start();
        fx.Tutorial.debug_saveStep(33);
        // This first restart opens step 33 properly and fires its start event, which pays the
        // keys; the second restart further down must not pay again.
        fx.Restart();
        Assert.Equal(33, fx.Step);
        // Measured after the gift, so the equality after the next restart proves that the start
        // event did not run twice.
        int keys = GameSave.CurrentGameData.keys;
        Assert.True(keys >= 300);

        fx.Restart();

        Assert.Equal(33, fx.Step);
        Assert.Equal(keys, GameSave.CurrentGameData.keys);
        // The garage is not open after the relaunch: no hand, and after a while the hint offers to go on.
        Assert.False(UiProbe.Shown(TutorialPlayer.Hand));
        Assert.False(UiProbe.Shown(TutorialFixture.Button));
        // One second past goOnAfter the overlay must offer a button although the profile has none;
        // without it a player whose target is missing would be stuck on this step.
        fx.Wait(fx.Overlay.goOnAfter + 1);
        Assert.True(fx.Press());
        fx.Wait(0.5);
        Assert.Equal(34, fx.Step);
    }

    [Fact]
    public void Closing_the_start_save_step_reports_it_before_the_next_step_starts()
    {
        using var fx = new TutorialFixture();
        var order = new List<string>();
        fx.Start();
        // Both handlers write to one list, so the list shows the order of the two events and not
        // just that they came.
        TutorialController.OnStartSaveStepDone += () => order.Add("saved");
        TutorialController.OnStepStarted += step => order.Add("start " + step);
        fx.PressUntil(28);
        // Steps on the way to 28 were recorded too; clearing leaves just what closing step 28
        // causes.
        order.Clear();

        fx.PressUntil(29);

        Assert.Equal(new[] { "saved", "start 29" }, order);
        List<string> names = fx.Economy.EventNames();
        // The event right after the save event must be the report of step 29, so the order holds
        // in the analytics log as well as in the callbacks.
        int saveStep = names.IndexOf("tutorial_saveStep");
        Assert.True(saveStep > 0);
        Assert.Single(names, n => n == "tutorial_saveStep");
        var events = fx.Economy.AnalyticsEvents();
        Assert.Equal(("tutorial", "29"), (events[saveStep + 1].Event, events[saveStep + 1].Params["step"]));
        Assert.True(fx.Tutorial.canStartSave());
    }

    [Fact]
    public void Closing_the_last_step_reports_the_finish_once_and_the_tutorial_stops()
    {
        // With 30 as the last step, one press on it must move the counter to 31 and switch the
        // tutorial off.
        using var fx = new TutorialFixture(lastStep: 30);
        fx.Start();
        fx.PressUntil(30);

        Assert.True(fx.Press());
        fx.Wait(1);

        Assert.Equal(31, fx.Step);
        Assert.False(fx.Tutorial.isEnabled);
        Assert.False(fx.Tutorial.inActiveStep);
        Assert.False(TutorialUIController.isOpened());
        Assert.False(UiProbe.Shown("UIRoot/tutorial"));
        Assert.Single(fx.Economy.EventNames(), n => n == "tutorial_finish");
        // The step questions must still answer, with false, when the current step lies past the
        // last row.
        Assert.False(fx.Tutorial.isInCamFocusStep());
        Assert.False(fx.Tutorial.isStepIgnoringBuildingInspect());
        // The poll counter has to stand still for two seconds, which shows that the checkers
        // stopped and are not merely answering false.
        int polls = fx.Tutorial.pollCount;
        fx.Wait(2);
        Assert.Equal(polls, fx.Tutorial.pollCount);
    }

    [Fact]
    public void A_collect_before_the_close_of_step_24_does_not_count_for_step_25_but_one_during_its_camera_move_does()
    {
        using var fx = new TutorialFixture();
        // Step 24 looks at the cattle shed when it closes; step 25 closes on a Collect of the draw result page.
        fx.Row(24, new { pan_done_mapType = "TX", pan_done_buildingType = "Bakery" })
          .Row(25, new { closeStepExplicitly = true })
          .Profile(25, new { button = (string?)null, popupName = TutorialUIController.HandPopup });
        fx.Start();
        fx.PressUntil(24);

        // This Collect comes while step 24 is still open, so it must be forgotten: a second after
        // step 25 starts, it is still active.
        DrawVehiclesResultUIController.Instance!.ui_clicked_collect();
        Assert.True(fx.Press());
        fx.Host.StepUntil(() => fx.Step == 25, 600);
        fx.Wait(1);
        Assert.Equal(25, fx.Step);
        Assert.True(fx.Tutorial.inActiveStep);

        // Again: this time the Collect comes while the camera moves to the cattle shed after step 24's close.
        fx.Restart();
        fx.PressUntil(24);
        Assert.True(fx.Press());
        // The press has closed step 24 for the player, but the counter stays on 24 until the
        // camera arrives. A Collect in this gap is remembered for step 25, which then closes at
        // once.
        Assert.Equal(24, fx.Step);
        Assert.True(fx.Tutorial.inActiveStep);
        DrawVehiclesResultUIController.Instance!.ui_clicked_collect();
        fx.Host.StepUntil(() => fx.Step == 26, 600);
        Assert.Equal(26, fx.Step);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(4f)]
    public void The_checkers_are_polled_at_most_ten_times_a_real_second_whatever_the_time_scale(float timeScale)
    {
        using var fx = new TutorialFixture();
        fx.Start();
        // Time scale 0 would stop a checker that ran on game time, and 4 would poll it four times
        // as often; the same range for both shows that real time is used.
        GameTime.TimeScale = timeScale;
        int before = fx.Tutorial.pollCount;

        fx.Wait(1);

        int polls = fx.Tutorial.pollCount - before;
        // Ten polls fit in a second; nine is allowed because the measured second need not begin on
        // a poll.
        Assert.InRange(polls, 9, 10);
        // With 240 short frames in a second, polling once a frame would give about 240, so the
        // same range shows that the limit does not depend on the frame rate.
        fx.Host.FrameSeconds = 1f / 240f;
        before = fx.Tutorial.pollCount;
        fx.Wait(1);
        Assert.InRange(fx.Tutorial.pollCount - before, 9, 10);
    }

    [Fact]
    public void A_pointing_step_takes_the_tap_under_its_hand_only()
    {
        using var fx = new TutorialFixture();
        // Step 2 now has a hand and no button. It points at the storage button and sends
        // toStorage, so a tap under the hand has a visible result.
        fx.Profile(2, new { popupName = TutorialUIController.HandPopup, button = (string?)null, point = new { widget = "UIRoot/Views/MainView/MainButtons/Storage" }, callEvents = new[] { "toStorage" } });
        fx.Start();
        fx.PressUntil(2);
        // The step takes taps half a second after opening; waiting longer makes sure that the
        // refused taps below are refused for their place and not for being early.
        fx.Wait(0.6);
        UIElement hand = UIRoot.FindByPath(TutorialPlayer.Hand)!;
        UIElement storage = UIRoot.FindByPath("UIRoot/Views/MainView/MainButtons/Storage")!;
        Assert.Equal(storage.GetScreenRect().Center, hand.GetScreenRect().Center);

        // The map button and the city lie under the dim: nothing happens.
        Assert.True(fx.Host.Tap("UIRoot/Views/MainView/MainButtons/Map"));
        fx.Host.TapAt(new System.Numerics.Vector2(640f, 360f));
        fx.Wait(0.5);
        Assert.Equal(2, fx.Step);
        Assert.False(UiProbe.Shown("UIRoot/Views/MapPage"));

        fx.Host.TapAt(hand.GetScreenRect().Center);
        fx.Wait(0.5);
        Assert.Equal(3, fx.Step);
        Assert.True(UiProbe.Shown("UIRoot/Views/StoragePage"));
    }

    [Fact]
    public void A_step_start_opens_one_popup_and_pins_one_hint()
    {
        using var fx = new TutorialFixture();
        var pinned = new List<int>();
        fx.Start();
        fx.PressUntil(2);
        // Subscribed on step 2, so the list starts with what step 3 pins.
        TutorialUIController.OnTutorialNeedPinned += p => pinned.Add(p.step);
        fx.PressUntil(3);

        // The step start asked twice (the step and its camera pan); asking again changes nothing either.
        TutorialUIController.OpenTutorial(3);

        Assert.Equal(new[] { 3 }, pinned);
        Assert.Single(UIRoot.DumpVisible(), w => w.Path == "UIRoot/tutorial/popup" && w.Kind == nameof(UIPopup));
        Assert.Single(fx.Overlay._d_tutorialPopup);
    }

    [Fact]
    public void The_button_ignores_a_press_at_0_4_s_and_takes_one_at_0_5_s()
    {
        using var fx = new TutorialFixture();
        fx.Start();
        fx.PressUntil(2);
        // PressUntil returns when step 2 is reached, so this moment stands for the opening from
        // which the half second is counted.
        double opened = fx.Now;

        // The small tolerance keeps rounding in the summed frame times from pushing the wait one
        // frame further.
        fx.Host.StepUntil(() => fx.Now - opened >= 0.4 - 1e-6);
        fx.Host.Tap(TutorialFixture.Button);
        // Guards the test itself: if stepping or tapping had run past 0.5 s, an ignored press
        // would prove nothing.
        Assert.True(fx.Now - opened < 0.5);
        Assert.Equal(2, fx.Step);

        fx.Host.StepUntil(() => fx.Now - opened >= 0.5 - 1e-6);
        fx.Host.Tap(TutorialFixture.Button);
        Assert.Equal(3, fx.Step);
    }

    [Fact]
    public void A_second_press_of_the_first_button_does_nothing()
    {
        using var fx = new TutorialFixture();
        // Keeps the step open after a press, so that there is a button left to press a second
        // time.
        fx.Profile(2, new { closeOnPress = false });
        fx.Start();
        fx.PressUntil(2);

        Assert.True(fx.Press());
        fx.Wait(1);
        fx.Host.Tap(TutorialFixture.Button);
        fx.Wait(1);

        // A missing button would satisfy this line as well; the next one rules that out, so
        // together they say the button is on screen but dead.
        Assert.False(UIRoot.FindByPath(TutorialFixture.Button) is UIButton { Interactable: true });
        Assert.True(UiProbe.Shown(TutorialFixture.Button));
        Assert.Equal(2, fx.Step);
    }

    [Theory]
    [InlineData(27, false)]
    [InlineData(29, true)]
    public void Two_runs_on_one_data_folder_keep_the_game_once_step_28_has_closed(int reached, bool kept)
    {
        using var fx = new TutorialFixture();
        fx.Start();
        fx.PressUntil(reached);
        GameSave.CurrentGameData.coins = 4321;
        // The save is written in both cases. At 27 the coins are lost because the launch starts
        // over before step 28 has closed; at 29 the same save is kept.
        GameSave.SaveCore();
        string id = GameSave.CurrentGameData.ID;

        fx.Restart();

        Assert.Equal(kept, GameSave.CurrentGameData.ID == id);
        Assert.Equal(kept, GameSave.CurrentGameData.coins == 4321);
        // A kept game resumes on the step it reached, here 29, and a wiped one starts at step 1.
        Assert.Equal(kept ? reached : 1, fx.Step);
    }

    [Fact]
    public void A_player_of_the_earlier_release_gets_the_early_bird_gifts_when_step_1_shows_and_the_overlay_makes_way()
    {
        using var fx = new TutorialFixture();
        // Plants a save with version 2 and the ID "old" before the game loads, so the load itself
        // must recognise the earlier player.
        fx.Start(beforeLoad: () => Pelmora.Engine.Storage.EntryStore.Save("__GCS", XMLSerializer._DefaultKey,
            "<?xml version=\"1.0\" encoding=\"utf-16\"?><GameData><version>2</version><ID>old</ID></GameData>", XMLSerializer.SaveConfig));
        Assert.True(fx.Tutorial.shouldGiveEarlyBirdRewards);

        fx.Wait(1.5);

        UIPopup notice = UIRoot.Main.Popups.Children.OfType<UIPopup>().Single(p => p.IsVisible && p.TemplateName == Pelmora.Game.UI.Frame.PopupTemplates.Notice);
        Assert.Contains(notice.Labels, l => l.LocalizationKey == "thanksForTesting1");
        // The overlay is hidden behind the notice but still counts as open, so hiding must not be
        // taken for the end of the tutorial.
        Assert.False(UiProbe.Shown("UIRoot/tutorial"));
        Assert.True(TutorialUIController.isOpened());
    }

    [Fact]
    public void The_check_for_an_open_tutorial_answers_one_frame_later_with_one_event()
    {
        using var fx = new TutorialFixture();
        fx.Start();
        var sent = new List<string>();
        UIEvents.EventSent += e =>
        {
            if (e is "isInTutorial" or "isNotInTutorial")
            {
                sent.Add(e);
            }
        };

        fx.Overlay.takeEvent_checkIsOpeningTutorial();
        // Nothing may be sent inside the call itself. Three frames are then run, more than the one
        // needed, so that a repeated answer would show up in the list.
        Assert.Empty(sent);
        fx.Host.Step(3);

        Assert.Equal(new[] { "isInTutorial" }, sent);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    public void Step_31_starts_at_player_level_2_or_above(int level, bool passes)
    {
        using var fx = new TutorialFixture();
        fx.Row(31, new { hasPrerequsite = true });
        fx.Start();
        GameSave.CurrentGameData.playerLv = level;

        // Calls the prerequisite check directly, without playing up to step 31: level 1 is
        // refused, level 2 is the lowest that passes.
        Assert.Equal(passes, fx.Tutorial._map_step_prerequsiteCheck[31]());
    }

    [Fact]
    public void A_checker_whose_record_is_missing_answers_false()
    {
        using var fx = new TutorialFixture();
        fx.Start();
        TutorialController t = fx.Tutorial;

        // The small city has no market, no freezer line and no vehicle info popup open.
        Assert.False(t._map_step_prerequsiteCheck[15]());
        Assert.False(t._map_step_prerequsiteCheck[22]());
        Assert.False(t._map_step_prerequsiteCheck[29]());
        Assert.False(t._map_step_prerequsiteCheck[30]());
        Assert.False(t._map_step_closeStepExplicitlyCheck[20]());
        Assert.False(t._map_step_closeStepExplicitlyCheck[33]());
    }
}
