/*
 * Drives the city with simulated pointer and wheel input and with direct controller calls, then
 * checks how game state, camera and building pages answer. GameController moves between
 * Navigation, Inspection and Following and hands the movement to CameraController, so many tests
 * look at both. The effects are spread over frames: a tap changes the state on the next frame and
 * the page is requested 0.15 s later, which is why the host is stepped before a check. Tests that
 * call PlayPagesByHand can report a page opening or closing themselves through OnUIOpen.
 */
using Pelmora.Engine.Rendering;
using System.Numerics;
using Pelmora.Engine.Gestures;
using Pelmora.Engine.Input;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.UI.Frame;
using Pelmora.Game.World.Badges;
using Pelmora.Game.World.Buildings;
using Pelmora.Game.World.Cameras;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game.Tests.CityWorld;

/// <summary>
/// Covers taps, drags, follows, zoom and the level-up popup against the game state and the camera.
/// </summary>
public class NavigationTests
{
    /// <summary>
    /// Records which buildings had their page requested. The event is static, so Dispose must
    /// unsubscribe or the recorder would go on listening during later tests. Declared after the
    /// fixture, it is disposed before it.
    /// </summary>
    private sealed class Inspected : IDisposable
    {
        public readonly List<BuildingType> Buildings = new();

        public Inspected() => GameController.OnInspectBuilding += Record;

        private void Record(BuildingData data, BuildingProfile profile) => Buildings.Add(data.bulidingType);

        public void Dispose() => GameController.OnInspectBuilding -= Record;
    }

    [Fact]
    public void A_tap_on_a_building_inspects_it_and_a_drag_over_it_does_not()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.PlayPagesByHand();
        using var inspected = new Inspected();
        Building shed = fx.World(MapType.TX, BuildingType.CattleShed);
        Vector2 point = fx.ScreenPoint(shed);
        Vector3 before = fx.Camera.container_translate.Position;

        // The drag starts on the shed itself and covers 200 pixels (160 and 120 along the axes),
        // far beyond the ten a tap may travel, so it has to move the camera and must not inspect.
        fx.Drag(point, new Vector2(160f, 120f));
        fx.Host.StepSeconds(0.5);
        Assert.Empty(inspected.Buildings);
        Assert.Equal(GameState.Navigation, fx.Game.state);
        Assert.NotEqual(before, fx.Camera.container_translate.Position);

        // The city moves with the pointer: the shed is now right of and below where it was.
        fx.Host.Step(60);
        Vector2 moved = fx.ScreenPoint(shed);
        Assert.True(moved.X > point.X + 8f && moved.Y > point.Y + 8f, $"{point} -> {moved}");

        // The camera has moved, so the old screen point no longer hits the shed.
        point = moved;
        // Project fills the array and returns the number of badges it placed. The count above zero
        // before the tap gives the zero during the inspection its meaning.
        var projected = new BadgeProjection[8];
        Assert.True(WorldBadge.Project(fx.Camera.mainCam, ref projected) > 0);
        fx.Tap(point);
        // The camera is sent on the frame after the tap (the routine's wait of 0), the page 0.15 s later.
        fx.Host.Step();
        Assert.Equal(GameState.Inspection, fx.Game.state);
        // While the camera looks at the building the badges are off the screen.
        Assert.False(fx.Camera.isInfoCamEnabled);
        Assert.Equal(0, WorldBadge.Project(fx.Camera.mainCam, ref projected));
        Assert.True(fx.Economy.Logs.Contains("Game State: Navigation -> Inspection"));
        Assert.Empty(inspected.Buildings);
        // 0.2 s is just past the page's delay of 0.15 s; before this step the list had to be
        // empty.
        fx.Host.StepSeconds(0.2);
        Assert.Equal(new[] { BuildingType.CattleShed }, inspected.Buildings);
        Assert.True(fx.Buildings.getBuildingData(MapType.TX, BuildingType.CattleShed)!.visited);
        // The camera goes to the shed.
        fx.Host.StepSeconds(2);
        Vector3 floor = fx.Maps.getBuildingFloorCenter(MapType.TX, BuildingType.CattleShed);
        Assert.True(Vector2.Distance(new Vector2(floor.X, floor.Z), new Vector2(fx.Camera.container_translate.Position.X, fx.Camera.container_translate.Position.Z)) < 6f);

        // Closing the page ends the inspection and brings the badges back.
        fx.Game.OnUIOpen(false);
        // The state changes inside the call, so no frame is needed between closing the page and
        // this check.
        Assert.Equal(GameState.Navigation, fx.Game.state);
        Assert.True(WorldBadge.Project(fx.Camera.mainCam, ref projected) > 0);
        Assert.True(fx.Economy.Logs.Contains("Game State: Inspection -> Navigation"));
    }

    /// <summary>
    /// The kinds of press that are tried around the ten pixel limit for a tap.
    /// </summary>
    public enum Press
    {
        Still,
        TenPixels,
        ElevenPixels,
        WithinOneFrame,
    }

    [Theory]
    [InlineData(Press.Still, true)]
    [InlineData(Press.TenPixels, true)]
    [InlineData(Press.ElevenPixels, false)]
    [InlineData(Press.WithinOneFrame, true)]
    public void A_tap_on_a_building_travels_at_most_ten_pixels_and_may_begin_and_end_in_one_frame(Press press, bool inspects)
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.PlayPagesByHand();
        Vector2 point = fx.ScreenPoint(fx.World(MapType.TX, BuildingType.CattleShed));
        switch (press)
        {
            // Press and release are both set before the frame runs, so the button is already up
            // when the game looks at it. The tap must still count, which fails if only the held
            // state is read.
            case Press.WithinOneFrame:
                InputState.SetMousePosition(point);
                InputState.SetMouseButton(0, true);
                InputState.SetMouseButton(0, false);
                fx.Host.Step();
                break;
            default:
                // The factors 0.6 and 0.8 give a slanted move of exactly the wanted length: 10
                // becomes (6, 8) and 11 becomes (6.6, 8.8). Neither axis passes ten pixels alone,
                // so the limit has to be measured along the diagonal.
                float travel = press switch { Press.TenPixels => 10f, Press.ElevenPixels => 11f, _ => 0f };
                fx.Pointer(point, true);
                fx.Pointer(point + new Vector2(travel * 0.6f, travel * 0.8f), true);
                fx.Pointer(point + new Vector2(travel * 0.6f, travel * 0.8f), false);
                break;
        }
        fx.Host.StepSeconds(0.5);

        Assert.Equal(inspects ? GameState.Inspection : GameState.Navigation, fx.Game.state);
    }

    [Fact]
    public void A_tap_on_a_building_with_a_finished_mission_claims_it_without_inspecting()
    {
        using var fx = new WorldFixture();
        fx.Start();
        using var inspected = new Inspected();
        // The mission is made claimable by hand: its working step is one ahead of the normal step
        // and marked done. A claim then shows as normalStep going from 0 to 1.
        BuildingMissionData mission = fx.Missions.getMissionData(MapType.TX, BuildingType.TownHall)!;
        mission.workingStep = 1;
        mission.normalStep = 0;
        mission.workingStepDone = true;

        fx.Tap(fx.ScreenPoint(fx.World(MapType.TX, BuildingType.TownHall)));
        fx.Host.StepSeconds(0.5);

        // The claim uses up the tap: no page is requested and the state never has to leave
        // Navigation for it.
        Assert.Empty(inspected.Buildings);
        Assert.Equal(GameState.Navigation, fx.Game.state);
        Assert.Equal(1, mission.normalStep);
    }

    [Fact]
    public void A_tap_on_a_badge_inspects_and_on_a_claimable_badge_claims()
    {
        using var fx = new WorldFixture();
        fx.Start();
        using var inspected = new Inspected();
        StateBuildingDisplay quarry = fx.Badge(BuildingType.SandQuarry);
        // The badge measures the travel between press and release itself. From x 100 to 111 is
        // eleven pixels, so the click that follows is ignored.
        quarry.onPointerDown(new Vector2(100, 100));
        quarry.onPointerUp(new Vector2(111, 100));
        quarry.ui_clicked();
        fx.Host.Step(2);
        Assert.Empty(inspected.Buildings);

        // There is no new press, so the distance still counts from x 100. Ten pixels are within
        // the limit and the same click now inspects.
        quarry.onPointerUp(new Vector2(110, 100));
        quarry.ui_clicked();
        fx.Host.Step(2);
        Assert.Equal(new[] { BuildingType.SandQuarry }, inspected.Buildings);
        // Ends the inspection of the quarry so that the second half begins from an open city.
        fx.Game.cancelInspect();

        BuildingMissionData mission = fx.Missions.getMissionData(MapType.TX, BuildingType.TownHall)!;
        mission.workingStep = 1;
        mission.normalStep = 0;
        mission.workingStepDone = true;
        StateBuildingDisplay hall = fx.Badge(BuildingType.TownHall);
        // The mission was changed behind the badge's back, so setBtn is called before the click.
        hall.setBtn();
        hall.ui_clicked();
        // The claim happens within the click; no frame has to pass.
        Assert.Equal(1, mission.normalStep);
    }

    /// <summary>
    /// Two ways in which an inspection is accepted at first and then refused when the camera should
    /// move.
    /// </summary>
    public enum Refusal
    {
        MoveDelayHoldsTheGate,
        PageOpenedMeanwhile,
    }

    [Theory]
    [InlineData(Refusal.MoveDelayHoldsTheGate)]
    [InlineData(Refusal.PageOpenedMeanwhile)]
    public void An_inspection_the_camera_refused_opens_no_page_and_leaves_no_camera_hidden(Refusal refusal)
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.PlayPagesByHand();
        using var inspected = new Inspected();

        if (refusal == Refusal.MoveDelayHoldsTheGate)
        {
            // The move delay of 0.3 s in place of 0 is the only difference from an inspection that
            // succeeds, and it is enough for the camera to refuse.
            fx.Game.inspectBuilding(MapType.TX, BuildingType.CattleShed, 0.15f, 0.3f, true);
        }
        else
        {
            // The request is made while the city is free. The page flag is set before any frame
            // runs, so the refusal comes when the delayed step has its turn.
            fx.Game.inspectBuilding(MapType.TX, BuildingType.CattleShed, 0.15f, 0f, true);
            fx.Game.isUIOpened = true;
        }
        // The info camera is switched off by the request itself, before its outcome is known. A
        // refusal therefore has to switch it on again, or the badges would stay away.
        Assert.False(fx.Camera.isInfoCamEnabled);
        fx.Host.StepSeconds(1);

        Assert.Empty(inspected.Buildings);
        Assert.True(fx.Camera.isInfoCamEnabled);
        Assert.Equal(GameState.Navigation, fx.Game.state);
        // The delay flag must be cleared as well, since navigation is closed while it is set. The
        // building does not count as visited because its page never opened.
        Assert.False(fx.Game._inInspectDelay);
        Assert.False(fx.Buildings.getBuildingData(MapType.TX, BuildingType.CattleShed)!.visited);
    }

    [Fact]
    public void A_redirect_to_the_other_map_loads_it_and_opens_the_page_a_second_after()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.PlayPagesByHand();
        using var inspected = new Inspected();

        fx.Game.OnRedirectBuilding(MapType.KS, BuildingType.TaxOffice);
        // The map is loaded half a second after the request, and 0.55 s is just past that. The
        // city already refuses navigation, although the page is still to come.
        fx.Host.StepSeconds(0.55);
        Assert.Equal(MapType.KS, fx.Maps.currentMap!.type);
        Assert.True(fx.Game._inInspectDelay);
        Assert.False(fx.Game.canNavigate);
        // The steps add up to 1.35 s here and to 1.65 s after the next one. The page has to open
        // between the two, about a second after the map appeared.
        fx.Host.StepSeconds(0.8);
        Assert.Empty(inspected.Buildings);
        fx.Host.StepSeconds(0.3);
        Assert.Equal(new[] { BuildingType.TaxOffice }, inspected.Buildings);
        Assert.Equal(GameState.Inspection, fx.Game.state);
    }

    [Fact]
    public void A_page_closing_inside_the_inspect_delay_keeps_the_inspection_and_a_covered_city_takes_no_requests()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.PlayPagesByHand();
        using var inspected = new Inspected();

        fx.Game.inspectBuilding(MapType.TX, BuildingType.CattleShed, 0.15f, 0f, true);
        // One frame starts the inspection and leaves its delay for the page running.
        fx.Host.Step();
        Assert.True(fx.Game._inInspectDelay);
        // This close belongs to an earlier page. If it ended the inspection, the page that is due
        // in a moment would open in a city that is back in Navigation.
        fx.Game.OnUIOpen(false);
        Assert.Equal(GameState.Inspection, fx.Game.state);
        fx.Host.StepSeconds(0.3);
        Assert.Equal(new[] { BuildingType.CattleShed }, inspected.Buildings);

        // The page opens: the city counts as covered one frame later, and then refuses drags, taps and follows.
        fx.Game.OnUIOpen(true);
        Assert.False(fx.Game.isUIOpened);
        fx.Host.Step();
        Assert.True(fx.Game.isUIOpened);
        // Closing sets the state at once, but the page flag falls one frame later. During that
        // frame the state already says Navigation while taps and follows are still refused, so
        // code that asks for the state alone would act too early.
        fx.Game.OnUIOpen(false);
        Assert.Equal(GameState.Navigation, fx.Game.state);
        Assert.True(fx.Game.isUIOpened);
        Assert.False(fx.Game.canInspect);
        Assert.False(fx.Game.canFollow);
        fx.Host.Step();
        Assert.True(fx.Game.canInspect && fx.Game.canNavigate && fx.Game.canFollow);
    }

    [Fact]
    public void A_followed_vehicle_back_in_its_pool_ends_the_follow_and_another_one_does_not()
    {
        using var fx = new WorldFixture();
        fx.Start();
        // Bare objects are enough here, since a follow is recognised by its transform.
        var truck = new GameObject("truck");
        var other = new GameObject("other");

        fx.Game.follow(truck.Transform, CameraFocusType.Vehicle, true);
        // A different vehicle goes back to the pool, so the follow has to go on.
        fx.Game.OnVehicleReturnedPool(other.Transform);
        Assert.Equal(GameState.Following, fx.Game.state);
        Assert.Same(truck.Transform, fx.Camera._follow_obj);

        fx.Game.OnVehicleReturnedPool(truck.Transform);
        // Game and camera each hold a reference to the followed transform. Both must be dropped,
        // because the pool may hand the vehicle out again for another trip.
        Assert.Equal(GameState.Navigation, fx.Game.state);
        Assert.Null(fx.Game._followingObj);
        Assert.Null(fx.Camera._follow_obj);

        // Inspection refuses a checked follow; an unchecked one (tutorial) is taken from any state.
        fx.Game.inspect(Vector3.Zero, CameraFocusType.Area, false, null);
        fx.Game.follow(truck.Transform, CameraFocusType.Vehicle, true);
        Assert.Equal(GameState.Inspection, fx.Game.state);
        // The last argument decides whether the current state is checked; the same call with true
        // was refused two lines earlier.
        fx.Game.follow(truck.Transform, CameraFocusType.Vehicle, false);
        Assert.Equal(GameState.Following, fx.Game.state);
    }

    [Fact]
    public void A_drag_while_following_releases_the_camera_and_a_map_load_ends_the_follow()
    {
        using var fx = new WorldFixture();
        fx.Start();
        var truck = new GameObject("truck");
        truck.Transform.Position = new Vector3(10f, 0f, 5f);

        fx.Game.follow(truck.Transform, CameraFocusType.Vehicle, true);
        Assert.Equal(GameState.Following, fx.Game.state);
        Assert.Same(truck.Transform, fx.Camera._follow_obj);

        // Dragging lets go of the vehicle but does not change the state: the game stays in
        // Following with nothing to follow.
        fx.Drag(new Vector2(640, 360), new Vector2(80, 0), 4);
        Assert.Equal(GameState.Following, fx.Game.state);
        Assert.Null(fx.Camera._follow_obj);
        Assert.Null(fx.Game._followingObj);

        // Loading the map that is already on show counts as a map load too, and this is what
        // returns the state to Navigation.
        fx.Maps.loadMap(MapType.TX, 0f, null);
        Assert.Equal(GameState.Navigation, fx.Game.state);
        Assert.True(fx.Economy.Logs.Contains("Game State: Following -> Navigation"));
    }

    [Fact]
    public void The_camera_stays_in_its_bounds_after_a_long_pan_and_zoom()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.PlayPagesByHand();
        CameraController cam = fx.Camera;
        // The bounds are packed as x min, x max, z min, z max in X, Y, Z and W. They depend on the
        // zoom, so they are fetched anew at each call; 0.01 allows for rounding.
        bool Inside()
        {
            Vector4 b = cam.getBounds();
            Vector3 p = cam.container_translate.Position;
            return p.X >= b.X - 0.01f && p.X <= b.Y + 0.01f && p.Z >= b.Z - 0.01f && p.Z <= b.W + 0.01f;
        }

        // Zoom all the way in with the wheel (over the city, not the top bar), pan far to one corner, then zoom all the way out.
        InputState.SetMousePosition(new Vector2(640f, 400f));
        // One wheel notch per frame, with more notches than needed, so the zoom must come to rest
        // at fov_min.
        for (int i = 0; i < 30; i++)
        {
            InputState.AddWheel(1f);
            fx.Host.Step();
        }
        fx.Host.Step(60);
        Assert.Equal(cam.fov_min, cam.mainCam.FieldOfView, 1);
        Vector2 at = new(300, 300);
        // Eight drags of 600 pixels each push the camera the same way, further than the map
        // reaches.
        for (int i = 0; i < 8; i++)
        {
            fx.Drag(at, new Vector2(600f, 300f), 10);
        }
        fx.Host.Step(90);
        Assert.True(Inside());
        // The pan ran into the map's edge and stopped there.
        Vector4 wide = cam.getBounds();
        // Being inside is not enough, as a camera that hardly moved would be inside too. Either
        // edge is accepted, so the test does not depend on the direction of the pan.
        float x = cam.container_translate.Position.X;
        Assert.True(MathF.Abs(x - wide.X) < 0.1f || MathF.Abs(x - wide.Y) < 0.1f, $"x {x} not at an edge of {wide}");

        // The zoom target is checked after each notch, because surplus notches must not pile up
        // beyond the limit and delay the next zoom in.
        for (int i = 0; i < 40; i++)
        {
            InputState.AddWheel(-1f);
            fx.Host.Step();
            Assert.InRange(cam._fov_target, cam.fov_min, cam.fov_max);
        }
        fx.Host.Step(120);
        Assert.Equal(cam.fov_max, cam.mainCam.FieldOfView, 1);
        // Zooming out shrinks the bounds, so the camera left at the edge has to be drawn inward
        // for this to hold.
        Assert.True(Inside(), $"{cam.container_translate.Position} outside {cam.getBounds()}");
        Assert.Equal(-5f, cam.getBounds().X, 2);
    }

    [Fact]
    public void Closing_the_page_of_a_building_at_the_edge_brings_the_camera_back_inside_the_bounds()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.PlayPagesByHand();
        CameraController cam = fx.Camera;
        // The office is chosen because focusing on it takes the camera beyond the area open to
        // normal panning.
        fx.Game.inspectBuilding(MapType.TX, BuildingType.TaxOffice, 0.15f, 0f, true);
        fx.Host.StepSeconds(3);
        // The focus may leave the bounds of the wide view: the office stands at the map's west edge.
        Assert.True(cam.container_translate.Position.X < -30f);

        // Closing the page must start the way back without any input from the player.
        fx.Game.OnUIOpen(false);
        fx.Host.StepSeconds(4);

        Assert.Equal(GameState.Navigation, fx.Game.state);
        // The bounds are read after the return, when the zoom has settled, since they change with
        // it.
        Vector4 b = cam.getBounds();
        Vector3 p = cam.container_translate.Position;
        Assert.True(p.X >= b.X - 0.05f && p.X <= b.Y + 0.05f && p.Z >= b.Z - 0.05f && p.Z <= b.W + 0.05f, $"{p} outside {b}");
    }

    [Fact]
    public void Point_focus_freezes_within_its_threshold_and_the_centre_is_reached_after_a_map_load()
    {
        using var fx = new WorldFixture();
        fx.Start();
        CameraController cam = fx.Camera;
        Vector3 target = new(20f, 0f, 10f);
        bool reached = false;

        // The callback reports the arrival, so the test can tell a camera that reached its goal
        // from one that is still moving.
        cam.focus(target, CameraFocusType.Area, () => reached = true);
        fx.Host.Step(200);

        Assert.True(reached);
        float d2 = Vector3.DistanceSquared(target, cam.container_translate.Position);
        // These are squared distances: at most 3 means about 1.7 units from the target. The lower
        // limit shows that the camera stops short and does not jump onto the point.
        Assert.InRange(d2, 0.0001f, 3f);
        // Once reached the container holds still.
        Vector3 frozen = cam.container_translate.Position;
        fx.Host.Step(10);
        Assert.Equal(frozen, cam.container_translate.Position);

        fx.Game.loadMap(MapType.TX);
        fx.Host.StepSeconds(4);
        // The map's centre is approached much more closely than a point focus, to within 0.1
        // units.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 0f), cam.container_translate.Position) < 0.1f);
    }

    [Fact]
    public void The_level_up_popup_shows_what_the_level_opened()
    {
        using var fx = new WorldFixture();
        fx.Start();

        // Level 1 opens the cattle shed on this map: the camera goes to it.
        fx.Game.OnLevelupOpen(false);
        Assert.Equal(GameState.Inspection, fx.Game.state);
        Assert.Equal(CameraFocusType.Area, fx.Camera._currentFocusProfile!.type);
        // The state is cleared so that the next level-up starts from Navigation.
        fx.Game.cancelInspect();

        // Level 2 opens KS: nothing moves here (the tutorial takes the player there).
        fx.Game.addExp(100, true);
        fx.Game.OnLevelupOpen(false);
        // The wait is longer than the half second a map switch takes after a level-up, so a switch
        // to KS would show by now.
        fx.Host.StepSeconds(1);
        Assert.Equal(MapType.TX, fx.Maps.currentMap!.type);

        // Level 3 opens MN: it is shown half a second later and the camera heads for its centre.
        fx.Game.addExp(150, true);
        fx.Game.OnLevelupOpen(false);
        // 0.6 s is just past the delay of the switch. The camera is still on its way, so its
        // target is compared and not its position.
        fx.Host.StepSeconds(0.6);
        Assert.Equal(MapType.MN, fx.Maps.currentMap!.type);
        Assert.Equal(Vector3.Zero, fx.Camera._pos_target);
    }

    [Fact]
    public void After_the_level_up_popup_has_shown_what_the_level_opened_the_city_drags_and_its_buildings_open_again()
    {
        using var fx = new WorldFixture();
        fx.Start();
        fx.Host.Step(2);
        using var inspected = new Inspected();

        // Level 1 opens the cattle shed on this map: confirming its popup sends the camera there.
        PopupUIController.Instance!.showPopupLevelUp(fx.Game.getLvUnlockMap()[fx.Game.playerLv], null);
        // Takes the newest level-up popup that has not been released, so a leftover one is not
        // tapped by mistake.
        UIPopup popup = UIRoot.Main.Popups.Children.OfType<UIPopup>().Last(p => p.TemplateName == PopupTemplates.LevelUp && !p.IsReleased);
        // The button cannot be used from the first frame, so the test waits for it, for at most
        // 120 frames.
        Assert.True(fx.Host.StepUntil(() => popup.IsVisible && popup.Buttons[0].Interactable, 120));
        Assert.True(fx.Host.Tap(popup.Buttons[0].Path));
        fx.Host.StepSeconds(3);
        // The popup may still be playing its way out; both states count as closed.
        Assert.True(popup.IsReleased || popup.State == UIPopupState.Hiding);
        Assert.False(fx.Game.isUIOpened);

        Vector3 before = fx.Camera.container_translate.Position;
        fx.Drag(new Vector2(640, 360), new Vector2(200f, 120f));
        fx.Host.StepSeconds(1);
        Assert.NotEqual(before, fx.Camera.container_translate.Position);
        // The popup's inspection has no building page whose closing would end it, so the drag must
        // find the city back in Navigation.
        Assert.Equal(GameState.Navigation, fx.Game.state);

        // The shed's screen point is worked out after the drag, because the camera has moved.
        fx.Tap(fx.ScreenPoint(fx.World(MapType.TX, BuildingType.CattleShed)));
        fx.Host.StepSeconds(0.5);
        Assert.Equal(new[] { BuildingType.CattleShed }, inspected.Buildings);
    }
}

/// <summary>
/// Checks the component that turns signs towards the main camera.
/// </summary>
public class BillboardTests
{
    [Fact]
    public void A_billboard_faces_the_main_camera_turned_by_its_offset()
    {
        using var fx = new WorldFixture();
        fx.Start();
        var sign = new GameObject("sign");
        sign.Transform.Position = new Vector3(10f, 0f, -10f);
        var follower = new GameObject("follower");
        LookAtMainCamera look = sign.AddComponent<LookAtMainCamera>();
        look.angleOffset = Vector3.Zero;
        // The follower takes over the sign's rotation, so it is compared below with the direction
        // from the sign to the camera and not with its own.
        look.alsoChangeThis = follower.Transform;

        fx.Host.Step();

        Vector3 toCamera = Vector3.Normalize(Engine.Rendering.Camera.Main!.Transform.Position - sign.Transform.Position);
        // Between two unit vectors the dot product is 1 when they point the same way; 0.999 allows
        // about 2.6 degrees.
        Assert.True(Vector3.Dot(sign.Transform.Forward, toCamera) > 0.999f);
        Assert.True(Vector3.Dot(follower.Transform.Forward, toCamera) > 0.999f);

        look.angleOffset = new Vector3(0f, 180f, 0f);
        // A half turn about Y shows the sign's back, so the dot product nears -1. The limit of
        // -0.9 leaves about 26 degrees of room.
        fx.Host.Step();
        Assert.True(Vector3.Dot(sign.Transform.Forward, toCamera) < -0.9f);
    }
}
