/*
 * Plays the city screen as a user does, with taps on UI paths and on points of the city, and
 * checks that screen state, page visibility and the city's own state agree. Taps and animations
 * need time, so the tests step the host between an action and its check; the lengths of these
 * steps are part of what is tested. The tests that touch the city itself use a WorldFixture, while
 * the layout and page kit tests make do with an EconomyFixture. The covered city is read from
 * Game.isUIOpened or from a tap that leaves GameState.Navigation unchanged.
 */
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Features.Shop;
using Pelmora.Game.Tests.CityWorld;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.World.Buildings;

namespace Pelmora.Game.Tests.UI;

public class MainScreenTests
{
    private const string TopBar = "UIRoot/Views/MainView/TopBar/";

    [Fact]
    public void The_city_screen_shows_the_balances_level_and_storage_and_a_tap_on_the_shop_button_sends_the_shop_event()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Host.Step(2);
        UIController main = UIController.Instance!;
        Assert.Equal(SceneState.Game, main.currentState);
        Assert.Equal(fx.Game.coins.ToString(), UiProbe.Text(TopBar + "Coins/Count"));
        Assert.Equal(fx.Game.keys.ToString(), UiProbe.Text(TopBar + "Keys/Count"));
        Assert.Equal(fx.Game.playerLv.ToString(), UiProbe.Text(TopBar + "Level/ExpIcon/LevelText"));
        // Only the form "number/number" is checked here, not the values.
        Assert.Matches(@"^\d+/\d+$", UiProbe.Text(TopBar + "Storage/Count"));

        // The top bar's shop opens the daily page when it has new offers, else free fragments, else vehicles.
        ShopPageType expected = Features.Shop.DailyShopController.Instance?.needAdvanceDate() == true ? ShopPageType.Daily
            : Features.Shop.FragPurchaseController.Instance?.isAnyFreeFragAvailable() == true ? ShopPageType.Fragment : ShopPageType.Vehicles;
        // The expected page was worked out before this tap, from the same offers the button will
        // find, so the test holds whichever of the three pages is due.
        Assert.True(fx.Host.Tap(TopBar + "Shop"));
        Assert.Contains("event_openShop", UIEvents.History);
        Assert.Equal(expected, ShopController.Instance!._currentPageType);
        // The shop shows over the city; its close button brings the city screen back and frees the city.
        fx.Host.StepSeconds(0.6);
        Assert.Equal(SceneState.Shop, main.currentState);
        Assert.True(UiProbe.Shown("UIRoot/Views/ShopPage/Window"));
        Assert.True(fx.Host.Tap("UIRoot/Views/ShopPage/Window/Close"));
        fx.Host.StepSeconds(0.6);
        Assert.Equal(SceneState.Game, main.currentState);
        Assert.False(fx.Game.isUIOpened);
        Assert.True(UiProbe.Shown(TopBar + "Shop"));
    }

    [Fact]
    public void A_tap_on_a_building_routes_to_its_page_and_closing_the_page_frees_the_city_again()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Host.Step(2);
        Building shed = fx.World(MapType.TX, BuildingType.CattleShed);

        // The tap goes to the shed's place on the screen, so it takes the whole way from the
        // pointer through the city to the page event.
        fx.Tap(fx.ScreenPoint(shed));
        fx.Host.StepSeconds(0.5);
        Assert.Contains("event_missionPage", UIEvents.History);
        fx.Host.Step(2);
        Assert.Equal(SceneState.Mission, UIController.Instance!.currentState);
        Assert.True(fx.Game.isUIOpened);

        Assert.True(fx.Host.Tap("UIRoot/Views/MissionPage/Window/Close"));
        fx.Host.StepSeconds(0.5);
        // Both sides have to let go: the city returns to Navigation and the main screen to Game.
        // If either lagged behind, the next tap on a building would be lost.
        Assert.Equal(GameState.Navigation, fx.Game.state);
        Assert.False(fx.Game.isUIOpened);
        Assert.Equal(SceneState.Game, UIController.Instance!.currentState);

        // The city answers taps again once the camera is back.
        fx.Host.StepSeconds(2);
        fx.Tap(fx.ScreenPoint(shed));
        // A short step is enough, since Inspection begins with the tap itself; this second round
        // does not wait for the page.
        fx.Host.StepSeconds(0.05);
        Assert.Equal(GameState.Inspection, fx.Game.state);
    }

    [Fact]
    public void A_tap_on_the_top_bar_never_reaches_the_city()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Host.Step(2);
        UIElement bar = UIRoot.FindByPath("UIRoot/Views/MainView/TopBar")!;
        // The first check asks the UI whether it covers the point. After the tap the unchanged
        // Navigation state shows that the city got nothing, and the opened LevelInfo shows that
        // the bar did get it.
        Assert.True(UIRoot.IsPointerOverUI(bar.GetScreenRect().Center));
        Assert.True(fx.Host.Tap(TopBar + "Level"));
        Assert.Equal(GameState.Navigation, fx.Game.state);
        Assert.True(UiProbe.Shown("UIRoot/Views/MainView/LevelInfo"));
    }

    [Fact]
    public void Goods_and_a_vehicle_landing_on_their_buttons_sparkle_a_moment_and_leave_the_icons_shown()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Host.Step(2);
        UIController main = UIController.Instance!;
        EffectUIController effects = EffectUIController.Instance!;
        UIElement from = UIRoot.FindByPath("UIRoot/Views/MainView/TopBar/Level")!;

        // Both flights start from the level widget, and each gets its own target icon and its own
        // sparkle object, so one landing cannot hide a mistake in the other.
        effects.showGetEff(from, main.rt_storageIcon, main.go_storageEff, null);
        effects.showGetEff(from, main.rt_vehicleIcon, main.go_vehicleEff, null);
        // The sparkle starts on landing, so the check waits for the flight and a tenth of a second
        // more. Three seconds later it must be off by itself.
        fx.Host.StepSeconds(EffectUIController.FlightSeconds + 0.1);
        Assert.True(main.go_storageEff.Visible);
        Assert.True(main.go_vehicleEff.Visible);
        fx.Host.StepSeconds(3);

        Assert.False(main.go_storageEff.Visible);
        Assert.False(main.go_vehicleEff.Visible);
        // The icons are checked after the sparkles are gone, because turning off an effect must
        // not take its icon with it.
        Assert.True(UiProbe.Shown("UIRoot/Views/MainView/TopBar/Storage/Icon"));
        Assert.True(main.rt_vehicleIcon.IsVisibleInHierarchy);
    }
}

/// <summary>
/// Checks geometry only, using the rectangles of the visible widgets at several window shapes from
/// 4:3 to ultra-wide.
/// </summary>
public class MainScreenLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    [InlineData(1440, 900)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_city_screen_fits_the_window_without_overlaps(int width, int height)
    {
        using var fx = new Pelmora.Game.Tests.Economy.EconomyFixture();
        fx.Start();
        Engine.Application.App.SetScreen(width, height, 96f);
        // After the counters' first punch.
        fx.Host!.StepSeconds(0.6);
        // The direct parts of the top bar, and the main buttons with the driver widget, never overlap and stay on screen.
        string[] groups = { "UIRoot/Views/MainView/TopBar/", "UIRoot/Views/MainView/" };
        foreach (string prefix in groups)
        {
            // Keeps the direct children of the prefix: for the top bar "Coins" stays, while
            // "Coins/Count" has a further slash and goes. The bar itself is left out of the second
            // group, whose other widgets are compared with one another.
            List<UIWidgetInfo> parts = UIRoot.DumpVisible()
                .Where(w => w.Path.StartsWith(prefix, StringComparison.Ordinal) && !w.Path[prefix.Length..].Contains('/'))
                .Where(w => w.Path != "UIRoot/Views/MainView/TopBar")
                .ToList();
            Assert.NotEmpty(parts);
            foreach (UIWidgetInfo a in parts)
            {
                // Half a pixel of slack on each side allows for rounding when the layout is
                // scaled.
                Assert.True(a.Rect.X >= -0.5f && a.Rect.Y >= -0.5f && a.Rect.Right <= width + 0.5f && a.Rect.Bottom <= height + 0.5f, $"{a.Path} {a.Rect} leaves the {width}x{height} window");
                // Comparing the paths in order takes each pair once and never pairs a widget with
                // itself.
                foreach (UIWidgetInfo b in parts.Where(b => string.CompareOrdinal(b.Path, a.Path) > 0))
                {
                    UIRect overlap = a.Rect.Intersect(b.Rect);
                    // Two parts overlap only if the shared area is more than half a pixel both
                    // wide and high, so parts that merely touch along an edge pass.
                    Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"{a.Path} overlaps {b.Path} at {width}x{height}");
                }
            }
        }
        // Text is never smaller than the smallest size, however the window scales.
        float scale = UIRoot.Main.ScaleFactor;
        // This looks at the theme's constant and measures no label. At a scale of 0.5 the right
        // side is 7, so the constant must be at least 14; above a scale of 1 the right side stays
        // at 14 while the left side grows.
        Assert.True(UITheme.MinTextSize * scale >= 14f * Math.Min(1f, scale));
    }
}

public class PageKitTests
{
    [Fact]
    public void A_page_built_with_the_kit_opens_on_its_event_covers_the_city_and_its_close_button_and_escape_bring_the_city_back()
    {
        using var fx = new Pelmora.Game.Tests.Economy.EconomyFixture();
        fx.Start();
        fx.Host!.StepSeconds(0.6);
        (UIView page, UIWindow window) = UIKit.Page("MissionPage", "missionCompleted", "event_missionPage", "event_mission_close", new System.Numerics.Vector2(900f, 560f));
        // The price carries a colour tag on purpose: the text read back below is "250", without
        // the markup.
        UIButton go = UIKit.PriceButton(window.Body, "Go", "spr_coins", "<#FF0000>250</color>", new System.Numerics.Vector2(220f, 56f));
        UIController ui = UIController.Instance!;

        ui.toMissionPage();
        fx.Host.Step(2);
        Assert.Equal(SceneState.Mission, ui.currentState);
        Assert.True(page.IsShown);
        Assert.True(fx.Game.isUIOpened);
        Assert.Equal("250", UiProbe.Text("UIRoot/Views/MissionPage/Window/Body/Go"));
        // Nothing under the page takes a tap.
        Assert.Equal("UIRoot/Views/MissionPage/Dim", UIRoot.HitTest(new System.Numerics.Vector2(5f, 400f))?.Path);

        // Closing is tried twice, by the button here and by Escape further down, and both must
        // lead back to the Game state.
        Assert.True(fx.Host.Tap("UIRoot/Views/MissionPage/Window/Close"));
        fx.Host.Step(2);
        Assert.False(page.IsShown);
        Assert.Equal(SceneState.Game, ui.currentState);
        Assert.False(fx.Game.isUIOpened);

        ui.toMissionPage();
        fx.Host.Step(2);
        // The key is held for one step and then released, so the game sees a single press.
        Engine.Input.InputState.SetKey(Engine.Input.KeyCode.Escape, true);
        fx.Host.Step();
        Engine.Input.InputState.SetKey(Engine.Input.KeyCode.Escape, false);
        fx.Host.Step(2);
        Assert.Equal(SceneState.Game, ui.currentState);
        // The press that closes the page must not also open the two-button popup over the city.
        Assert.Null(UIRoot.FindByPath("UIRoot/Popups/uiPopup_doubleBtn"));
        _ = go;
    }
}

public class CoveredCityTests
{
    [Fact]
    public void Under_a_dialog_the_city_takes_no_drag_and_no_tap()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Host.StepSeconds(0.6);
        // The dialog is opened and stepped before the camera position is read, so anything its
        // opening does is already in the starting value.
        PopupUIController.Instance!.showPopupNotice("warning2", "noAds", null);
        fx.Host.Step(2);
        System.Numerics.Vector3 before = fx.Camera.container_translate.Position;
        fx.Drag(new System.Numerics.Vector2(300f, 400f), new System.Numerics.Vector2(400f, 100f));
        fx.Host.StepSeconds(0.5);
        // The positions must be exactly equal: even a slight drift would mean that the drag got
        // through.
        Assert.Equal(before, fx.Camera.container_translate.Position);
        fx.Tap(fx.ScreenPoint(fx.World(MapType.TX, BuildingType.CattleShed)));
        fx.Host.StepSeconds(0.5);
        // With nothing over the city the same tap on the shed leads to Inspection, so staying in
        // Navigation means that the dialog kept it.
        Assert.Equal(GameState.Navigation, fx.Game.state);
    }
}
