/*
 * Follows the game from its first start through restarts and its basic controls. EconomyFixture
 * keeps one data folder across Restart, so the tests can tell what a start creates from what a
 * later one reads back; progress carries over when the tutorial is skipped, but not before its
 * start-save step. Other tests cover the single GameController, the quit question, preferences, a
 * pending link, and the checks handed to the shop and rating controllers.
 */
using Pelmora.Game.Services.Localization;
using Pelmora.Engine.UI;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Storage;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Features.Codes;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.Economy;

public class GameStartTests
{
    [Fact]
    public void A_new_game_grants_level_one_and_six_cows_once_and_counts_its_sessions()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();

        GameData stored = EconomyFixture.StoredCore();
        Assert.Equal(1, stored.sessions);
        Assert.Equal(3, stored.version);
        Assert.True(stored.dirty);
        // 36 characters is the length of a GUID written with its hyphens.
        Assert.Equal(36, stored.ID.Length);
        Assert.Equal(1, stored.playerLv);
        Assert.Equal(0, stored.exp);
        Assert.Equal(0, stored.exp_acc);
        // Coins and keys come from the fixture's level-one unlock, which grants 100 and 2.
        Assert.Equal(100, stored.coins);
        Assert.Equal(0, stored.diamonds);
        Assert.Equal(2, stored.keys);
        Assert.Equal(3, stored.drivers);
        Assert.Equal(1, stored.storageLv);
        // Six cows at the fixture's storageRatio of 2 take up 12 units.
        Assert.Equal(12, stored.storage);
        Assert.Empty(stored.notifications);
        Assert.Contains("pd_Cow", stored.productData);
        Assert.Equal(6, XMLSerializer.Deserialize<ProductData>("pd_Cow")!.owned);
        Assert.Equal(0, XMLSerializer.Deserialize<ProductData>("pd_TaxTX")!.owned);
        Assert.Equal(GameState.Navigation, game.state);
        Assert.True(game.isInited);
        Assert.Empty(fx.Logs.Errors);

        List<string> events = fx.EventNames();
        Assert.Equal(new[] { "tutorial_start", "game_start" }, events.Where(e => e is "tutorial_start" or "game_start"));
        string id = stored.ID;

        // The second start reads the same folder: sessions goes to 2, while coins, keys, drivers
        // and cows stay as they were, so the first grants are not repeated.
        fx.Restart();
        GameData second = EconomyFixture.StoredCore();
        Assert.Equal(2, second.sessions);
        Assert.Equal(id, second.ID);
        Assert.Equal(100, second.coins);
        Assert.Equal(2, second.keys);
        Assert.Equal(3, second.drivers);
        Assert.Equal(6, XMLSerializer.Deserialize<ProductData>("pd_Cow")!.owned);
        Assert.Equal(new[] { "tutorial_start", "game_start", "game_start" },
            fx.EventNames().Where(e => e is "tutorial_start" or "game_start"));
    }

    [Fact]
    public void A_second_game_controller_deletes_itself_and_the_first_keeps_running()
    {
        using var fx = new EconomyFixture();
        GameController first = fx.Start();

        var duplicate = new GameObject("GameController (2)");
        // Adding the component is enough to trigger the duplicate's own removal, without a frame
        // being stepped.
        duplicate.AddComponent<GameController>();

        Assert.True(fx.Logs.Contains(LogLevel.Error, "Violated Singleton: GameController (2). Delete now."));
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(first, GameController.Instance);
        // A duplicate that ran the start routine would have counted a second session.
        Assert.Equal(1, EconomyFixture.StoredCore().sessions);
    }

    [Fact]
    public void The_back_key_asks_before_quitting_and_yes_quits()
    {
        using var fx = new EconomyFixture();
        fx.Start();

        // The key state is picked up during a frame, so the popup exists only after the following
        // step.
        Pelmora.Engine.Input.InputState.SetKey(Pelmora.Engine.Input.KeyCode.Escape, true);
        fx.Host!.Step();
        const string question = "UIRoot/Popups/uiPopup_doubleBtn/Window/";
        Assert.Equal(Loc.Text("quitGame"), UiProbe.Text(question + "TitleBar/Title"));
        Assert.Equal(Loc.Text("areYouSure"), UiProbe.Text(question + "Body/Message"));
        Assert.Equal(Loc.Text("yes"), UiProbe.Text(question + "Body/Button_0/Label"));
        Assert.Equal(Loc.Text("no"), UiProbe.Text(question + "Body/Button_1/Label"));
        // Asking leaves the quit flag down; the tap on Button_0, labelled yes, raises it.
        Assert.False(Pelmora.Engine.Application.App.QuitRequested);

        Assert.True(fx.Host.Tap(question + "Body/Button_0"));
        Assert.True(Pelmora.Engine.Application.App.QuitRequested);
    }

    [Fact]
    public void The_back_key_is_ignored_while_a_page_covers_the_city()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        // With this flag set, the key press that otherwise opens the quit question must leave the
        // popup uncreated.
        game.isUIOpened = true;

        Pelmora.Engine.Input.InputState.SetKey(Pelmora.Engine.Input.KeyCode.Escape, true);
        fx.Host!.Step();

        Assert.Null(UIRoot.FindByPath("UIRoot/Popups/uiPopup_doubleBtn"));
    }

    [Fact]
    public void Preferences_default_to_full_volume_and_notifications_off_off_android()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();

        Assert.Equal(1f, game.bgm);
        Assert.Equal(1f, game.sfx);
        Assert.False(game.notiOn);

        // The setters write through to Preferences, the switch as the integer 1 and the volume as
        // a float.
        game.notiOn = true;
        game.bgm = 0.25f;
        Assert.Equal(1, Preferences.GetInt("NOTIF"));
        Assert.Equal(0.25f, Preferences.GetFloat("BGM"));
        Assert.True(game.notiOn);
    }
}

/// <summary>
/// Covers restarts with the tutorial still ahead, and the delegates that the shop and rating
/// controllers receive.
/// </summary>
public class TutorialStartTests
{
    [Fact]
    public void Before_the_start_save_step_every_launch_is_a_new_game_with_its_first_grants()
    {
        using var fx = new EconomyFixture { SkipTutorial = false };
        fx.Start();
        Assert.Equal(1, EconomyFixture.StoredCore().sessions);

        // Until the tutorial's start-save step is done, earlier progress is dropped: sessions is 1
        // again and coins are 100, not 200. The analytics log lives on in the data folder, so it
        // shows two tutorial_start events.
        fx.Restart();

        GameData stored = EconomyFixture.StoredCore();
        Assert.Equal(1, stored.sessions);
        Assert.Equal(100, stored.coins);
        Assert.Equal(6, XMLSerializer.Deserialize<ProductData>("pd_Cow")!.owned);
        Assert.Equal(2, fx.EventNames().Count(e => e == "tutorial_start"));
    }

    [Fact]
    public void Shop_and_rating_receive_the_game_controllers_checks()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        var shop = ShopController.Instance!;

        Assert.True(shop.checkEnoughCurrency!(100, CurrencyType.Coin));
        // A negative amount spends: 100 - 40 leaves 60, already saved.
        shop.addCurrency!(-40, CurrencyType.Coin);
        Assert.Equal(60, EconomyFixture.StoredCore().coins);

        Assert.False(RatingController.Instance.passesExternalChecker());
        // Written straight into the live record, these values turn the rating check from refused
        // to passed.
        GameSave.CurrentGameData.exp = 250;
        GameSave.CurrentGameData.playerLv = 8;
        Assert.True(RatingController.Instance.passesExternalChecker());
    }
}

public class StartSaveStepTests
{
    [Fact]
    public void Closing_the_start_save_step_looks_at_the_pending_link()
    {
        using var fx = new EconomyFixture { SkipTutorial = false };
        fx.Start();
        Pelmora.Game.Features.Codes.DeepLinkController.DeepLink = "https://pelmora.example/code/AB12";
        // Storing a link does not resolve it; that waits for the step to close.
        Assert.False(fx.Logs.Contains("Resolve Deep Link"));

        // Saving step 29 closes the start-save step, which in turn resolves the pending link.
        TutorialController.Instance!.debug_saveStep(29);

        Assert.True(fx.Logs.Contains("Tutorial start-save step done, resolve deep link"));
        Assert.True(fx.Logs.Contains("Resolve Deep Link"));
    }

    [Fact]
    public void Notifications_are_on_by_default_on_android()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();

        var platform = Pelmora.Engine.Application.App.Platform;
        try
        {
            Pelmora.Engine.Application.App.Platform = Pelmora.Engine.Application.RuntimePlatform.Android;

            Assert.True(game.notiOn);
            // An explicit choice wins over Android's default of on.
            game.notiOn = false;
            Assert.False(game.notiOn);
        }
        finally
        {
            // The platform is the process's own and outlives an engine run.
            Pelmora.Engine.Application.App.Platform = platform;
        }
    }
}
