/*
 * Checks how the automated player reads and taps a screen, on a headless engine with widgets built
 * by the test. ScreenFixture supplies the host and the UiScreen that drives it, and each test
 * creates it before touching the UI tree. The UiScreen tests cover taps that must fail, taps that
 * must land and the reading of numbers from texts. The popup test puts a UiPlayer on top of the
 * same screen and lets Settle deal with one popup after another.
 */
using System.Numerics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.UI;

namespace Pelmora.Playtest.Tests;

/// <summary>A headless engine with an empty UI tree the test builds itself.</summary>
internal sealed class ScreenFixture : IDisposable
{
    /// <summary>
    /// The random folder name keeps the data of one fixture apart from that of another, so a
    /// leftover folder cannot affect a later test.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pelmora-uiplay-tests", Guid.NewGuid().ToString("N"));

    public ScreenFixture()
    {
        Host = new HeadlessHost(dataDir, frameSeconds: 0.1f);
        Screen = new UiScreen(new HeadlessHands(Host));
    }

    public HeadlessHost Host { get; }

    public UiScreen Screen { get; }

    /// <summary>A popup template whose window holds the given buttons ("Button_0", ...) and a message.</summary>
    public static void Template(string name, params string[] buttons) => UIPopups.Register(name, p =>
    {
        UIPanel window = UIPanel.Create(p, "Window", new Color(250, 250, 250));
        window.SizeDelta = new Vector2(600f, 300f);
        UILabel message = UILabel.Create(window, "Message", "A message", 24f);
        message.SizeDelta = new Vector2(500f, 60f);
        p.AddLabelSlot(message);
        for (int i = 0; i < buttons.Length; i++)
        {
            UIButton b = UIButton.Create(window, buttons[i], buttons[i], new Vector2(160f, 56f));
            // Buttons stand 200 apart from x = -100: the first at -100, the second at 100, which
            // leaves a gap of 40 between widths of 160. Slots are added in the same order, and
            // listeners are attached by that index.
            b.AnchoredPosition = new Vector2(-100f + 200f * i, 90f);
            p.AddButtonSlot(b);
        }
    });

    public void Dispose()
    {
        // The host is shut down first, so that it no longer uses the folder when it is deleted.
        Host.Dispose();
        // A folder that is still in use or was never created raises an IOException; cleaning up
        // must not fail a test that has passed.
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public class UiScreenTests
{
    public static TheoryData<string> Untappable => new() { "hidden", "missing", "greyed", "covered" };

    [Theory]
    [MemberData(nameof(Untappable))]
    public void A_tap_the_player_meant_to_make_that_finds_no_widget_to_press_is_an_error_not_silence(string arrange)
    {
        using var fx = new ScreenFixture();
        UIButton go = UIButton.Create(UIRoot.Main.Views, "Go", "Go", new Vector2(200f, 80f));
        int clicks = 0;
        go.AddListener(() => clicks++);
        // "missing" has no case here: the button stays usable and only the path below points to a
        // widget that does not exist.
        switch (arrange)
        {
            case "hidden":
                go.Visible = false;
                break;
            case "greyed":
                go.Interactable = false;
                break;
            // The panel lies in the Popups layer and is far larger than the button, so the button
            // is still visible and enabled but cannot be reached.
            case "covered":
                UIPanel over = UIPanel.Create(UIRoot.Main.Popups, "Over", new Color(0, 0, 0));
                over.SizeDelta = new Vector2(1280f, 720f);
                break;
        }
        string path = arrange == "missing" ? "UIRoot/Views/Gone" : "UIRoot/Views/Go";
        fx.Host.Step();

        UiTapException error = Assert.Throws<UiTapException>(() => fx.Screen.Tap(path));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        // The two ways to tap differ only in how they refuse: Tap throws and names the path,
        // TapIfTappable returns false. Neither may click the button or raise the tap count.
        Assert.False(fx.Screen.TapIfTappable(path));
        Assert.Equal(0, clicks);
        Assert.Equal(0, fx.Screen.Taps);
    }

    [Fact]
    public void A_tap_lands_on_the_middle_of_the_widget_presses_it_once_and_is_counted()
    {
        using var fx = new ScreenFixture();
        UIButton go = UIButton.Create(UIRoot.Main.Views, "Go", "<#FF0000>250</color>", new Vector2(200f, 80f));
        go.AnchoredPosition = new Vector2(300f, -100f);
        int clicks = 0;
        go.AddListener(() => clicks++);
        fx.Host.Step();

        // The text reads as a person sees it: tags stripped, the number in it.
        Assert.Equal("250", fx.Screen.Text("UIRoot/Views/Go"));
        // Tags must go before the number is read, because the colour code holds digits of its own
        // that come ahead of 250.
        Assert.Equal(250, fx.Screen.Number("UIRoot/Views/Go"));
        Assert.True(fx.Screen.Tappable("UIRoot/Views/Go"));
        fx.Screen.Tap("UIRoot/Views/Go");
        Assert.Equal(1, clicks);
        Assert.Equal(1, fx.Screen.Taps);
        Assert.True(fx.Screen.TapIfTappable("UIRoot/Views/Go"));
        Assert.Equal(2, clicks);
        Assert.Equal(2, fx.Screen.Taps);
    }

    [Theory]
    [InlineData("12/150", 12, 12, 150)]
    [InlineData("1,200 / 3,000", 1200, 1200, 3000)]
    [InlineData("x30", 30, null, null)]
    [InlineData("Unlocks at level 8", 8, null, null)]
    [InlineData("2x", 2, null, null)]
    [InlineData("", null, null, null)]
    [InlineData("Collect", null, null, null)]
    [InlineData("Level 1, 2", 1, null, null)]
    public void Amounts_are_read_from_screen_texts(string text, int? number, int? a, int? b)
    {
        // The first number in the text counts, so "12/150" gives 12. A comma joins digits only
        // when it groups thousands: "1,200" is 1200, but "Level 1, 2" gives 1. A text without
        // digits gives null, not 0.
        Assert.Equal(number, UiScreen.ParseNumber(text));
        (int A, int B)? fraction = UiScreen.ParseFraction(text);
        // A text without a slash has no fraction, and the null carries through to both halves.
        Assert.Equal(a, fraction?.A);
        Assert.Equal(b, fraction?.B);
    }
}

public class UiPlayerPopupTests
{
    [Fact]
    public void The_player_says_no_to_a_question_takes_what_a_reward_popup_hands_out_and_stops_at_a_popup_it_cannot_answer()
    {
        using var fx = new ScreenFixture();
        // Both popups have the same two buttons, so the player's different answers must come from
        // which popup it is, not from the buttons' names or places.
        ScreenFixture.Template("uiPopup_doubleBtn", "Button_0", "Button_1");
        ScreenFixture.Template("uiPopup_levelup", "Button_0", "Button_1");
        ScreenFixture.Template("uiPopup_stuck");
        var player = new UiPlayer(fx.Screen, null, null);
        var taps = new List<string>();

        UIPopup question = UIPopups.Get("uiPopup_doubleBtn")!;
        // Each listener hides its popup, as the player's tap is the only thing that clears the
        // screen here.
        question.AddButtonListener(0, () => { taps.Add("question yes"); question.Hide(); });
        question.AddButtonListener(1, () => { taps.Add("question no"); question.Hide(); });
        question.Show();
        player.Settle();
        Assert.Equal(new[] { "question no" }, taps);

        UIPopup reward = UIPopups.Get("uiPopup_levelup")!;
        reward.AddButtonListener(0, () => { taps.Add("reward collect"); reward.Hide(); });
        reward.AddButtonListener(1, () => { taps.Add("reward closed"); reward.Hide(); });
        reward.Show();
        player.Settle();
        // The list is not emptied in between, so this also shows that the question was not
        // answered a second time.
        Assert.Equal(new[] { "question no", "reward collect" }, taps);

        // This popup has no buttons and nothing hides it, so it comes last; Settle has to give up
        // with an error that names it.
        UIPopups.Get("uiPopup_stuck")!.Show();
        UiTapException error = Assert.Throws<UiTapException>(player.Settle);
        Assert.Contains("uiPopup_stuck", error.Message, StringComparison.Ordinal);
    }
}
