/*
 * Drives the UI pages through a headless run of the game and checks what the player sees beside
 * what gets stored, logged or opened. The constructor puts the language files in place, a test
 * then seeds settings or preferences through Start, and only after that are the controllers'
 * static instances there to use. Input goes in as taps on widget paths or as direct controller
 * calls, and time moves only when a test steps the host, so a wait is always an explicit number of
 * steps or seconds. Open is the shared way to ask whether a popup is up.
 */
using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Storage;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Audio;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.Tests.Services.Local;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.UI;

/// <summary>The rating prompt, the settings page, the debug page and the link allow-list, played on the game scene.</summary>
public class FramePagesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row also gets
    /// its own fixture and nothing a case stores through it is meant to carry over.
    /// </summary>
    private readonly EconomyFixture fx = new();

    /// <summary>
    /// Runs before the test body and so before Start, which means the files are already in the
    /// fixture's resources when the game loads.
    /// </summary>
    public FramePagesTests()
    {
        // The shipped languages, so the settings page has its buttons.
        foreach (string file in Directory.GetFiles(Path.Combine(ShippedTables.ResourcesDir, "localization"), "*.json"))
        {
            // Only the file name is kept, so the copy lands at the same relative path,
            // localization/name.json, whatever folder the source sits in.
            fx.WriteResource("localization/" + Path.GetFileName(file), File.ReadAllText(file));
        }
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The callback is handed over as beforeLoad because stored preferences and settings have to
    /// exist before the scene reads them. With null the game loads on the fixture's own values. The
    /// fixture's Host is only used after this call.
    /// </summary>
    private void Start(Action? before = null)
    {
        // Loading comes first and the three steps follow, so a test begins on a scene that has
        // already run a few frames.
        fx.Start(beforeLoad: before);
        fx.Host!.Step(3);
    }

    /// <summary>
    /// Meant to be passed to Start, not run afterwards: the debug page is looked up right after
    /// loading, and a run without this setting has none.
    /// </summary>
    private static Action Debug => () => App.SetSetting("debug", "true");

    /// <summary>
    /// Takes the last match in child order and skips popups that are released or already hiding, so
    /// a popup counts as closed from the moment its hide begins, even while it is still a child.
    /// Returns null when nothing matches.
    /// </summary>
    private static UIPopup? Open(string template) =>
        UIRoot.Main.Popups.Children.OfType<UIPopup>().LastOrDefault(p => p.TemplateName == template && !p.IsReleased && p.State != UIPopupState.Hiding);

    // ---- the rating prompt ----

    [Theory]
    [InlineData("", false, 8, true, "")]
    [InlineData("1.0.0", false, 8, false, "Rating is already done for this version.")]
    [InlineData("1.0.0", true, 8, true, "")]
    [InlineData("0.9.0", false, 8, true, "")]
    [InlineData("", false, 7, false, "Rating not shown, decided by external checker.")]
    [InlineData("1.0.0", true, 7, false, "Rating not shown, decided by external checker.")]
    public void The_rating_prompt_shows_once_per_version_from_its_level(string asked, bool bypass, int level, bool shown, string log)
    {
        Start();
        // Level 8 is the first that may ask, as the rows with 7 are refused even with bypass set;
        // bypass lifts only the once-per-version rule.
        GameSave.CurrentGameData.playerLv = level;
        RatingController rating = RatingController.Instance;
        // Plays an earlier prompt by planting the version it recorded. With "0.9.0" the record
        // differs from the running 1.0.0, so the prompt shows again; with "1.0.0" it needs the
        // bypass.
        rating.getSave()!.value_text = asked;
        Assert.Equal(shown, rating.showRating(bypass));
        // The return value and the popup on screen have to agree, so a refusal that still opened
        // something would fail here.
        Assert.Equal(shown, Open(PopupContentTemplates.Rating) != null);
        // Asking writes the version before anything shows; a refusal leaves the record alone.
        Assert.Equal(shown ? "1.0.0" : asked, rating.getSave()!.value_text);
        if (shown)
        {
            // Goes through load instead of the object getSave hands out, so a version changed only
            // in memory would not pass.
            Assert.Equal("1.0.0", RatingSave.Instance.load().Single(r => r.ID == "Main").value_text);
        }
        // An empty expectation means the log is not checked, not that it must be empty.
        if (log.Length > 0)
        {
            Assert.True(fx.Logs.Contains(LogLevel.Info, log) || fx.Logs.Contains(LogLevel.Warning, log), log);
        }
    }

    [Fact]
    public void Confirming_a_level_up_at_the_rating_level_asks_a_second_later_and_only_once_per_version()
    {
        Start();
        GameSave.CurrentGameData.playerLv = 8;
        var covered = new List<bool>();
        PopupUIController.OnUIOpen += covered.Add;
        // The first round finds no record for this version and asks; that writes the version, so
        // the second, identical round must stay quiet.
        for (int round = 0; round < 2; round++)
        {
            PopupUIController.Instance!.showPopupLevelUp(new Pelmora.Game.Data.Profiles.LevelUnlock { lv = 8 }, null);
            UIPopup levelUp = Open(PopupTemplates.LevelUp)!;
            // Gives the level-up popup time to open before its button is tapped, since Tap goes
            // through the screen.
            fx.Host!.Step(30);
            Assert.True(fx.Host.Tap(levelUp.Buttons[0].Path));
            fx.Host.StepSeconds(0.5);
            Assert.Null(Open(PopupContentTemplates.Rating));
            // Brings the wait to 1.5 seconds after the tap, past the one-second delay; at 0.5
            // seconds the prompt was still absent.
            fx.Host.StepSeconds(1.0);
            Assert.Equal(round == 0, Open(PopupContentTemplates.Rating) != null);
            // Closes the first round's prompt so that it can't be mistaken for a new one in the
            // second round; there the call does nothing.
            Open(PopupContentTemplates.Rating)?.Hide();
            fx.Host.Step(30);
        }
        // The prompt covers the city like any popup.
        Assert.Equal(new[] { true, false, true }, covered.Take(3));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(3, false)]
    [InlineData(1, false)]
    public void Five_stars_open_the_store_page_and_fewer_offer_the_contact_link(int stars, bool store)
    {
        // The allow-list host is set before loading, and both addresses below use it. They differ
        // only in path, so the assertions can tell which one was opened.
        Start(() => App.SetSetting(ExternalLinks.HostsSetting, "pelmora.example"));
        PlatformSettings.currentPlatform!.marketURL = "https://pelmora.example/store";
        PlatformSettings.currentPlatform.fbMessager = "https://pelmora.example/contact";
        var covered = new List<bool>();
        PopupUIController.OnUIOpen += covered.Add;
        RatingSystemController.Instance!.showAskForRating();
        // The repeated call must not stack a second popup; the count below also includes released
        // or hiding ones that are still children.
        RatingSystemController.Instance.showAskForRating();
        UIPopup popup = Open(PopupContentTemplates.Rating)!;
        Assert.Single(UIRoot.Main.Popups.Children.OfType<UIPopup>(), p => p.TemplateName == PopupContentTemplates.Rating);
        fx.Host!.Step(30);
        // Buttons 0 to 4 are the stars and 5 sends the answer. It stays hidden until a star is
        // picked, so an empty rating can't be sent.
        Assert.False(popup.Buttons[5].IsVisibleInHierarchy);
        Assert.True(fx.Host.Tap(popup.Buttons[stars - 1].Path));
        // Picking a star lights it and those before it: for 3 the expected row is true, true,
        // true, false, false.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < stars), popup.Buttons.Take(5).Select(b => b.GameObject.GetComponent<RatingDialogBtn>()!.go_star.Visible));
        Assert.True(fx.Host.Tap(popup.Buttons[5].Path));
        Assert.True(popup.IsReleased || popup.State == UIPopupState.Hiding);
        Assert.Equal(store, App.OpenedUrls.Contains("https://pelmora.example/store"));
        UIPopup? thanks = Open(PopupTemplates.DoubleButton2);
        Assert.Equal(!store, thanks != null);
        if (thanks != null)
        {
            Assert.Equal("thankyou", thanks.Labels[0].LocalizationKey);
            thanks.Buttons[0].Click();
            Assert.Contains("https://pelmora.example/contact", App.OpenedUrls);
        }
        // Holds on both paths, after the store page opened or after the thanks popup was answered:
        // the last report says the city is uncovered.
        Assert.False(covered.Last());
        var shown = fx.EventNames();
        Assert.Contains("rating_show", shown);
        // Single also fails on a second event, so one answer is reported once even though the
        // prompt was requested twice.
        Assert.Equal(stars.ToString(CultureInfo.InvariantCulture), fx.AnalyticsEvents().Single(e => e.Event == "ask_for_rating").Params["stars"]);
    }

    // ---- links ----

    [Theory]
    [InlineData("https://pelmora.example/privacy", true)]
    [InlineData("https://PELMORA.example/terms", true)]
    [InlineData("http://pelmora.example/privacy", false)]
    [InlineData("https://evil.example/privacy", false)]
    [InlineData("https://pelmora.example.evil.example/", false)]
    [InlineData("https://user@pelmora.example/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void Links_open_only_for_https_hosts_on_the_allow_list(string url, bool opens)
    {
        Start();
        // The count is compared before and after, so an address opened during loading would not
        // disturb the result.
        int before = App.OpenedUrls.Count;
        // The host is matched whole and without regard to case: PELMORA.example passes, while
        // pelmora.example.evil.example fails although it begins with an allowed name. User info
        // before the host is refused even when the host itself is listed.
        Assert.Equal(opens, ExternalLinks.open(url));
        Assert.Equal(opens ? before + 1 : before, App.OpenedUrls.Count);
    }

    // ---- the settings page ----

    [Fact]
    public void The_settings_page_shows_the_stored_values_and_stores_the_edits_when_it_closes()
    {
        Start(() =>
        {
            // The seeds differ from what the edits below produce (0.5 to 0.25, 1 to 0.75, 0 to 1),
            // so an edit that was not stored shows up.
            Preferences.SetFloat("BGM", 0.5f);
            Preferences.SetFloat("SFX", 1f);
            Preferences.SetInt("NOTIF", 0);
        });
        UIController.Instance!.ui_clickedSettings();
        fx.Host!.Step(30);
        SettingsUIController page = SettingsUIController.Instance!;
        Assert.Equal(SceneState.Settings, UIController.Instance.currentState);
        Assert.Equal(0.5f, page.progressor_bgm.Value);
        Assert.Equal("50%", page.tmp_bgmValue.Text);
        Assert.Equal("v1.0.0", page.tmp_version.Text);
        Assert.False(page.go_noti_on.Visible);
        // Restore shows only where something restores purchases.
        Assert.False(page.go_restore.Visible);

        // Drag the music knob to a quarter, tap sound at three quarters, switch notifications on.
        UIRect music = page.progressor_bgm.Track.GetScreenRect();
        // The tap position is a share of the track's width, so 0.25 lands on a quarter whatever
        // the screen size; the height is halved to hit the middle of the bar.
        fx.Host.TapAt(new Vector2(music.X + music.Width * 0.25f, music.Y + music.Height / 2f));
        UIRect sound = page.progressor_sfx.Track.GetScreenRect();
        fx.Host.TapAt(new Vector2(sound.X + sound.Width * 0.75f, sound.Y + sound.Height / 2f));
        Assert.True(fx.Host.Tap(page.btn_notification.Path));
        Assert.Equal("25%", page.tmp_bgmValue.Text);
        // Nothing is stored while the page is open.
        Assert.Equal(0.5f, Preferences.GetFloat("BGM", -1f));

        Assert.True(fx.Host.Tap(page.view.Find<UIButton>("Close")!.Path));
        fx.Host.Step(30);
        Assert.Equal(SceneState.Game, UIController.Instance.currentState);
        // Compared to two decimals because the value comes from a tap position in pixels. The -1
        // default lies outside the range, so a missing entry can't pass.
        Assert.Equal(0.25f, Preferences.GetFloat("BGM", -1f), 2);
        Assert.Equal(0.75f, Preferences.GetFloat("SFX", -1f), 2);
        Assert.Equal(1, Preferences.GetInt("NOTIF", -1));

        // The next opening reads them back.
        UIController.Instance.ui_clickedSettings();
        fx.Host.Step(30);
        Assert.Equal(0.25f, page.progressor_bgm.Value, 2);
        Assert.True(page.go_noti_on.Visible);
    }

    [Fact]
    public void The_sliders_set_the_audio_levels_live_and_the_stored_levels_hold_after_a_restart()
    {
        Start(() =>
        {
            Preferences.SetFloat("BGM", 0.5f);
            Preferences.SetFloat("SFX", 1f);
        });
        // Kept for the comparison after the restart, where Current must be a different object.
        AudioController audio = AudioController.Current!;
        Assert.Equal(0.5f, audio.audioSource_music!.Gain);
        UIController.Instance!.ui_clickedSettings();
        fx.Host!.Step(30);
        SettingsUIController page = SettingsUIController.Instance!;

        // The player hears each level as the knob moves, before anything is stored.
        UIRect music = page.progressor_bgm.Track.GetScreenRect();
        fx.Host.TapAt(new Vector2(music.X + music.Width * 0.25f, music.Y + music.Height / 2f));
        Assert.Equal(0.25f, audio.audioSource_music.Gain, 2);
        Assert.Equal(0.25f, audio.audioSource_music_head!.Gain, 2);
        // The music knob moves both music sources but leaves the sound level alone; the same is
        // checked the other way round below.
        Assert.Equal(1f, audio.audioSource_SFX.Gain);
        UIRect sound = page.progressor_sfx.Track.GetScreenRect();
        fx.Host.TapAt(new Vector2(sound.X + sound.Width * 0.75f, sound.Y + sound.Height / 2f));
        Assert.Equal(0.75f, audio.audioSource_SFX.Gain, 2);
        // One sound slider drives three outputs: effects, looping effects and voice.
        Assert.Equal(0.75f, audio.audioSource_SFX_loop.Gain, 2);
        Assert.Equal(0.75f, audio.audioSource_Voice.Gain, 2);
        Assert.Equal(0.25f, audio.audioSource_music.Gain, 2);
        Assert.Equal(0.5f, Preferences.GetFloat("BGM", -1f));

        Assert.True(fx.Host.Tap(page.view.Find<UIButton>("Close")!.Path));
        fx.Host.Step(30);

        // A new run plays at the stored levels from its start, and the page shows them.
        fx.Restart();
        fx.Host!.Step(3);
        AudioController again = AudioController.Current!;
        // Proves that the restart built a new controller, so the levels below can only come from
        // what was stored, not from the old sources.
        Assert.NotSame(audio, again);
        Assert.Equal(0.25f, again.audioSource_music!.Gain, 2);
        Assert.Equal(0.75f, again.audioSource_SFX.Gain, 2);
        UIController.Instance!.ui_clickedSettings();
        fx.Host.Step(30);
        Assert.Equal(0.25f, SettingsUIController.Instance!.progressor_bgm.Value, 2);
        Assert.Equal("75%", SettingsUIController.Instance.tmp_sfxValue.Text);
    }

    [Fact]
    public void The_language_buttons_are_the_shipped_locales_and_the_chosen_one_is_marked()
    {
        Start();
        SettingsUIController page = SettingsUIController.Instance!;
        int count = Pelmora.Game.Services.Localization.LocalizationSettings.AvailableLocales.Count;
        // Guards the comparison below: with no locales loaded, zero buttons would match zero
        // locales and prove nothing.
        Assert.True(count >= 3);
        Assert.Equal(count, page.list_localizationSelection.Count);
        UIController.Instance!.ui_clickedSettings();
        fx.Host!.Step(30);
        Assert.True(fx.Host.Tap(page.list_localizationSelection[0].img_btn.Path));
        // The preference holds the button's index, here 0 for the first. Reading with -1 tells
        // that apart from a choice that was never stored.
        Assert.Equal(0, Preferences.GetInt(Pelmora.Game.Services.Localization.LocalizationController.PrefKey, -1));
        Assert.Equal(UITheme.ButtonFill(ButtonStyle.Primary), page.list_localizationSelection[0].img_btn.FillColor);
        Assert.All(page.list_localizationSelection.Skip(1), s => Assert.Equal(UITheme.ButtonFill(ButtonStyle.Neutral), s.img_btn.FillColor));
    }

    [Fact]
    public void A_restore_shows_the_connecting_popup_until_its_handler_answers_or_time_runs_out()
    {
        Start();
        int asked = 0;
        // Subscribed before the page opens, because the restore button shows only when there is a
        // handler. This one just counts and never answers, so the popup stays until the test ends
        // it.
        SettingsUIController.OnClickedRestore += () => asked++;
        SettingsUIController page = SettingsUIController.Instance!;
        UIController.Instance!.ui_clickedSettings();
        fx.Host!.Step(30);
        Assert.True(page.go_restore.Visible);
        Assert.True(fx.Host.Tap(page.go_restore.Path));
        Assert.Equal(1, asked);
        Assert.True(PopupUIController.Instance!.isConnectingShown);
        page.restoreFinished();
        Assert.False(PopupUIController.Instance.isConnectingShown);

        fx.Host.Step(30);
        // The second restore gets no answer, so only the timeout can close the popup; the extra
        // second steps past its limit.
        page.ui_clickedRestore();
        Assert.True(PopupUIController.Instance.isConnectingShown);
        fx.Host.StepSeconds(SettingsUIController.RestoreTimeoutSeconds + 1);
        Assert.False(PopupUIController.Instance.isConnectingShown);
    }

    // ---- the debug page ----

    [Fact]
    public void The_debug_page_exists_only_in_a_debug_run()
    {
        Start();
        Assert.Null(DebugPageController.Instance);
        // No controller may exist and no listener may wait for its open event, so raising that
        // event could not bring the page up.
        Assert.False(UIEvents.HasViewShownOn(DebugPageController.OpenEvent));
    }

    [Fact]
    public void The_debug_buttons_grant_through_the_game_and_the_level_up_stops_at_the_last_level()
    {
        Start(Debug);
        DebugPageController debug = DebugPageController.Instance!;
        // The grant is checked as a difference from the balance the run starts with, while the
        // fragment count below is absolute and relies on starting from none.
        int diamonds = fx.Game.diamonds;
        UIController.Instance!.ui_clickedDebug();
        fx.Host!.Step(30);
        Assert.True(fx.Host.Tap(debug.view.Find<UIButton>("Diamonds")!.Path));
        Assert.Equal(diamonds + 100, fx.Game.diamonds);
        Assert.True(fx.Host.Tap(debug.view.Find<UIButton>("FragN")!.Path));
        Assert.Equal(10, Pelmora.Game.Economy.Fragments.FragmentController.Instance!.getFrags("f_vehicle_up_n"));

        // Levels 1, 2, 3 (the last): each press lands exactly on the next level; at the last nothing changes.
        debug.ui_clicked_levelup();
        Assert.Equal((2, 100), (fx.Game.playerLv, fx.Game.exp));
        debug.ui_clicked_levelup();
        Assert.Equal((3, 250), (fx.Game.playerLv, fx.Game.exp));
        debug.ui_clicked_levelup();
        Assert.Equal((3, 250), (fx.Game.playerLv, fx.Game.exp));
    }

    [Fact]
    public void Sponsor_test_entries_run_in_a_debug_run()
    {
        Start(Debug);
        PopupUIController.Instance!.testwatchAds2();
        fx.Host!.Step(30);
        // The sponsor popup with its product reward; the test close plays its flight and closes it.
        UIPopup popup = UIRoot.Main.Popups.Children.OfType<UIPopup>().Single(p => p.TemplateName == PopupContentTemplates.InterstitialAds && !p.IsReleased);
        Assert.Equal("x10", popup.Find<UILabel>("Amount")!.Text);
        PopupUIController.Instance.testcloseAds2();
        Assert.True(fx.Logs.Contains("Show product vfx"));
        // Two seconds cover the flight and the closing. The check asks for a released popup, which
        // is stricter than one that has begun to hide.
        fx.Host.StepSeconds(2);
        Assert.True(popup.IsReleased);
    }
}
