/*
 * Checks which launches keep a saved game and which wipe it, judged by the step in the tutorial
 * record. Tests prepare a save, often with PlayUntilStep, call Restart to drop what is in memory,
 * and then Launch a controller, which decides while it is being added. What remains is compared
 * through GameSave, the keyed stores and the files. A game stored at step 28 or lower is wiped,
 * one at 29 or higher is kept.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Features.Tutorial;

namespace Pelmora.Game.Tests.Data;

public class TutorialControllerTests
{
    /// <summary>
    /// The record is loaded and the game kept or wiped by the time AddComponent returns, so the
    /// save must be ready before this call.
    /// </summary>
    private static TutorialController Launch() => new GameObject("TutorialController").AddComponent<TutorialController>();

    /// <summary>A played game: coins, a record, a keyed-store row and the tutorial at <paramref name="step"/>.</summary>
    private static string PlayUntilStep(int step)
    {
        // Returns the ID of the game, which changes with a wipe. The entries cover different
        // storage routes, so a wipe that misses one is noticed.
        GameSave.CurrentGameData.coins = 300;
        GameSave.SaveCore();
        GameSave.SaveGameData(new MapData { mapType = MapType.KS, unlocked = true });
        RatingSave.Instance.addCustomSaveData(new CustomSaveData { ID = "Main", value_text = "rated" });
        RatingSave.Instance.save();
        TutorialSave.Instance.addCustomSaveData(new CustomSaveData { ID = "Main", value_int = step, value_float = step - 1 });
        TutorialSave.Instance.save();
        return GameSave.CurrentGameData.ID;
    }

    /// <summary>
    /// No record counts as a tutorial not finished, so even a first launch goes through the wipe
    /// and logs it. Step 1 is on disk straight away.
    /// </summary>
    [Fact]
    public void A_fresh_install_starts_at_step_1_on_a_new_game()
    {
        using var t = new SaveTestHost();
        using var cap = Log.Capture();

        TutorialController tutorial = Launch();

        Assert.Equal(1, tutorial.getCurrentStep());
        Assert.Equal(-1f, tutorial.getSave().value_float);
        Assert.False(tutorial.canStartSave());
        Assert.Contains("Delete Save", cap.Warnings);
        CustomSaveData stored = Assert.Single(XMLSerializer.Deserialize<List<CustomSaveData>>("_TS")!);
        Assert.Equal(("Main", 1), (stored.ID, stored.value_int));
    }

    /// <summary>
    /// 28 and 29 are the two sides of the border: a stored 28 still wipes, 29 is the first step
    /// that keeps the game.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(28, true)]
    [InlineData(29, false)]
    [InlineData(45, false)]
    public void Until_step_28_has_closed_every_launch_wipes_the_game(int savedStep, bool wiped)
    {
        using var t = new SaveTestHost();
        string id = PlayUntilStep(savedStep);
        t.Restart();

        TutorialController tutorial = Launch();

        Assert.Equal(wiped, GameSave.CurrentGameData.ID != id);
        Assert.Equal(wiped ? 0 : 300, GameSave.CurrentGameData.coins);
        Assert.Equal(!wiped, XMLSerializer.Exists("map_KS"));
        Assert.Equal(!wiped, RatingSave.Instance.hasCustomData("Main"));
        Assert.Equal(wiped ? 1 : savedStep, tutorial.getCurrentStep());
        // PlayUntilStep stored step - 1, for example 28 at step 29, while a wiped game starts
        // again at -1.
        Assert.Equal(wiped ? -1f : savedStep - 1, tutorial.getSave().value_float);
        Assert.Equal(!wiped, tutorial.canStartSave());
    }

    /// <summary>
    /// The old version must be noticed before the wipe replaces the record, because afterwards only
    /// version 3 can be seen.
    /// </summary>
    [Fact]
    public void A_previous_format_save_asks_for_the_early_bird_rewards_even_though_it_is_wiped()
    {
        using var t = new SaveTestHost();
        t.WriteRaw("__GCS", "<?xml version=\"1.0\" encoding=\"utf-16\"?><GameData><version>2</version><ID>old</ID></GameData>");

        TutorialController tutorial = Launch();

        Assert.True(tutorial.shouldGiveEarlyBirdRewards);
        Assert.NotEqual("old", GameSave.CurrentGameData.ID);
        Assert.Equal(3, GameSave.CurrentGameData.version);
    }

    [Fact]
    public void The_skip_setting_starts_past_the_tutorial_and_keeps_the_game_on_the_next_launch()
    {
        using var t = new SaveTestHost();
        // Has to be set before Launch, as the starting step is chosen there.
        App.SetSetting(TutorialController.SkipTutorialSetting, "true");
        TutorialController tutorial = Launch();
        Assert.Equal(TutorialController.SkippedTutorialStep, tutorial.getCurrentStep());
        Assert.True(tutorial.canStartSave());
        GameSave.CurrentGameData.coins = 40;
        GameSave.SaveCore();

        // The coins survive because the first launch stored a step past the border.
        t.Restart();
        TutorialController again = Launch();

        Assert.Equal(40, GameSave.CurrentGameData.coins);
        Assert.False(again.isEnabled);
        Assert.False(again.inActiveStep);
        Assert.False(again.isStepIgnoringBuildingInspect());
        Assert.False(again.isInCamFocusStep());
    }

    /// <summary>
    /// The three steps cross the border at 28, and the event may come once in all; step 30 must not
    /// raise it again.
    /// </summary>
    [Fact]
    public void Saving_a_step_past_28_raises_the_start_save_event_once()
    {
        using var t = new SaveTestHost();
        TutorialController tutorial = Launch();
        int raised = 0;
        TutorialController.OnStartSaveStepDone += () => raised++;

        tutorial.debug_saveStep(28);
        tutorial.debug_saveStep(29);
        tutorial.debug_saveStep(30);

        Assert.Equal(1, raised);
        // The last stored step is 30, and 30 - 1 gives 29.
        Assert.Equal(29, XMLSerializer.Deserialize<List<CustomSaveData>>("_TS")!.Single().value_int - 1);
    }

    /// <summary>
    /// The first controller stays the instance; the later one logs an error and is already
    /// destroyed when Launch returns.
    /// </summary>
    [Fact]
    public void A_second_tutorial_controller_is_destroyed()
    {
        using var t = new SaveTestHost();
        TutorialController first = Launch();
        using var cap = Log.Capture();

        TutorialController second = Launch();

        Assert.Contains("Violated Singleton: TutorialController. Delete now.", cap.Errors);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, TutorialController.Instance);
    }
}
