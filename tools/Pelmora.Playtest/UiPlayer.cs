using System.Numerics;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.World.City;

namespace Pelmora.Playtest;

/// <summary>What one check-in came to: the actions taken, and whether waiting will change anything.</summary>
internal readonly record struct CheckInOutcome(int Actions, bool Pending);

/// <summary>
/// The attentive player of the operation playtest, playing through the screen only: it reads the widgets shown
/// (the --ui-dump model) and the city's buildings with their badges and screen points, taps widgets at their rects
/// and buildings at their points, drags the camera to bring a building into view, and reads every amount from the
/// texts on screen. It never calls a game operation.
/// </summary>
internal sealed partial class UiPlayer
{
    public const string MainView = "UIRoot/Views/MainView/";
    public const string TopBar = MainView + "TopBar/";
    public const string LevelText = TopBar + "Level/ExpIcon/LevelText";
    private const string Views = "UIRoot/Views/";
    private const string Popups = "UIRoot/Popups/";

    /// <summary>Raw goods kept in stock beyond what the missions ask for, while storage has room.</summary>
    private const int RawBuffer = 10;

    /// <summary>Frames a page may take to open after its tap (the camera flies to a building first).</summary>
    private const int OpenFrames = 60;

    private static readonly MapType[] AllMaps = { MapType.TX, MapType.KS, MapType.MN };

    private readonly UiScreen screen;
    private readonly TextWriter? trace;
    private readonly IShotWindow? window;
    private readonly HashSet<string> seenKinds = new(StringComparer.Ordinal);
    private readonly HashSet<MapType> unlockedMaps = new() { MapType.TX };

    /// <summary>What the missions still ask for, by the product's icon, as last read on their pages.</summary>
    private readonly Dictionary<(MapType, BuildingType), (string Icon, int Remaining)> missionNeeds = new();

    private int actions;
    private bool pending;
    private int checkIns;

    public UiPlayer(UiScreen screen, TextWriter? trace, IShotWindow? window)
    {
        this.screen = screen;
        this.trace = trace;
        this.window = window;
        screen.OnTap = path => trace?.WriteLine("  tap " + path);
    }

    public int Day { get; set; }

    public int MissionsDone { get; private set; }

    public int Draws { get; private set; }

    public int Upgrades { get; private set; }

    public MapType LatestMap => unlockedMaps.Contains(MapType.MN) ? MapType.MN : unlockedMaps.Contains(MapType.KS) ? MapType.KS : MapType.TX;

    public List<string> Shots { get; } = new();

    /// <summary>One check-in: clears what is in the way, then plays every unlocked map's city and spends.</summary>
    public CheckInOutcome CheckIn()
    {
        actions = 0;
        pending = false;
        checkIns++;
        try
        {
            if (FollowTutorial())
            {
                // The guide holds the screen: time passes for what it waits on.
                return new CheckInOutcome(actions, true);
            }
            Settle();
            if (!toured)
            {
                toured = true;
                Tour();
            }
            LookAround();
            ReadMaps();
            foreach (MapType map in AllMaps.Where(unlockedMaps.Contains).ToList())
            {
                if (unlockedMaps.Count > 1 && !GoToMap(map))
                {
                    continue;
                }
                PlayCity();
            }
            Spend();
            Settle();
        }
        catch (UiTapException) when (TutorialShown || OpenPopups().Count > 0)
        {
            // A tutorial step began while the player was busy (it starts when its moment comes), or a popup came by
            // itself over what the player meant to tap: the next check-in follows or answers it. A popup is no reason
            // to wait, though: a check-in it kept from doing anything, with nothing under way, is a stuck one.
            return new CheckInOutcome(actions, pending || TutorialShown);
        }
        if (screen.Fraction(MainView + "Driver/Count") is { A: > 0 })
        {
            pending = true;
        }
        return new CheckInOutcome(actions, pending);
    }

    // ---- the tutorial ----

    /// <summary>Taps of the tutorial that changed nothing in a row before the player lets time pass.</summary>
    private const int StaleTutorialTaps = 3;

    /// <summary>The tutorial has shown at least once.</summary>
    public bool TutorialSeen { get; private set; }

    /// <summary>Tutorial steps followed (taps on its button or where its hand points).</summary>
    public int TutorialTaps { get; private set; }

    /// <summary>
    /// The tutorial overlay's widget named <paramref name="name"/>: the hand right under the "tutorial" element, a
    /// button anywhere in its popup ("tutorial/popup/.../button"); the last drawn one shown, or null.
    /// </summary>
    private UIWidgetInfo? TutorialWidget(string name)
    {
        foreach (UIWidgetInfo w in screen.Widgets.Reverse())
        {
            if (w.Rect.Width <= 0f || w.Rect.Height <= 0f || KindOf(w.Path) != name)
            {
                continue;
            }
            int at = w.Path.StartsWith("tutorial/", StringComparison.Ordinal) ? 0 : w.Path.IndexOf("/tutorial/", StringComparison.Ordinal) + 1;
            if (at < 0 || (at == 0 && !w.Path.StartsWith("tutorial/", StringComparison.Ordinal)))
            {
                continue;
            }
            string below = w.Path[(at + "tutorial/".Length)..];
            if (name == "hand" ? below == "hand" : below.StartsWith("popup/", StringComparison.Ordinal) && w.Interactable)
            {
                return w;
            }
        }
        return null;
    }

    private UIWidgetInfo? TutorialButton() => TutorialWidget("button") ?? TutorialWidget("button2");

    /// <summary>Whether the tutorial's overlay shows a button to confirm or a hand to follow.</summary>
    public bool TutorialShown => TutorialButton() != null || TutorialWidget("hand") != null;

    /// <summary>
    /// Follows the tutorial while it shows: its popup's button when there is one, else a tap at the middle of its
    /// pointing hand (a widget or a building under it). False when no tutorial showed.
    /// </summary>
    private bool FollowTutorial()
    {
        bool any = false;
        int stale = 0;
        for (int i = 0; i < 80 && stale < StaleTutorialTaps; i++)
        {
            UIWidgetInfo? button = TutorialButton();
            UIWidgetInfo? hand = button == null ? TutorialWidget("hand") : null;
            if (button == null && hand == null)
            {
                // The overlay steps aside while a game popup shows (the rewards of what a step asked for).
                if (any && TopPopup() is string popup)
                {
                    AnswerPopup(popup, accept: false);
                    continue;
                }
                // A step may begin a moment after the last one closed (the camera flies first).
                if (!WaitFor(() => TutorialShown, any ? 15 : 2))
                {
                    break;
                }
                continue;
            }
            any = true;
            TutorialSeen = true;
            string before = TutorialState();
            if (button != null)
            {
                Saw("tutorial_popup");
                screen.Tap(button.Path);
            }
            else
            {
                Saw("tutorial_hand");
                screen.TapAt(hand!.Rect.Center);
            }
            TutorialTaps++;
            actions++;
            WaitFor(() => TutorialState() != before, 20);
            stale = TutorialState() == before ? stale + 1 : 0;
        }
        return any && TutorialShown;
    }

    /// <summary>What the tutorial shows now, to tell whether a tap moved it on.</summary>
    private string TutorialState()
    {
        UIWidgetInfo? button = TutorialButton();
        UIWidgetInfo? hand = TutorialWidget("hand");
        string? text = screen.Widgets.LastOrDefault(w => w.Path.Contains("tutorial/popup/", StringComparison.Ordinal) && w.Kind == nameof(UILabel))?.Text;
        return $"{button?.Path}|{hand?.Rect}|{text}|{OpenViews().LastOrDefault()}|{OpenPopups().LastOrDefault()}";
    }

    // ---- a first look around ----

    private bool toured;

    /// <summary>The main screen's own buttons; any other button on it belongs to a feature (daily rewards, offers, ...).</summary>
    private static readonly string[] KnownMainButtons =
    {
        "TopBar/Level", "TopBar/Coins/Plus", "TopBar/Diamonds/Plus", "TopBar/Keys/Plus", "TopBar/Settings", "TopBar/Shop",
        "TopBar/Storage", "MainButtons/Map", "MainButtons/Vehicles", "MainButtons/Storage", "MainButtons/qr_open", "Driver",
    };

    /// <summary>
    /// Once, as a new player does: opens every button of the main screen, every tab of the shop and of the vehicles
    /// page and a vehicle's card, looks (the first sight of each is a shot) and closes again, saying no to what asks.
    /// </summary>
    private void Tour()
    {
        var buttons = KnownMainButtons.Select(b => MainView + b).ToList();
        buttons.AddRange(screen.Widgets.Where(w => w.Kind == nameof(UIButton) && w.Interactable && w.Path.StartsWith(MainView, StringComparison.Ordinal)
                && !KnownMainButtons.Any(k => w.Path.StartsWith(MainView + k, StringComparison.Ordinal)))
            .Select(w => w.Path));
        foreach (string button in buttons.Distinct().ToList())
        {
            Settle();
            if (!screen.TapIfTappable(button))
            {
                continue;
            }
            if (!WaitFor(() => OpenViews().Count > 0 || OpenPopups().Count > 0, OpenFrames))
            {
                continue;
            }
            screen.Wait(5);
            List<string> views = OpenViews();
            if (views.Count > 0 && OpenPopups().Count == 0)
            {
                string view = views[^1];
                Saw(KindOf(view));
                LookAtTabs(view);
                if (KindOf(view) == "VehiclesPage")
                {
                    string? card = screen.Under(view + "/Window/Body/Grid/Content/Layout/Owned/")
                        .FirstOrDefault(w => w.Kind == nameof(UIButton) && w.Interactable)?.Path;
                    if (card != null)
                    {
                        screen.Tap(card);
                        WaitFor(() => OpenPopups().Count > 0 || OpenViews().LastOrDefault() != view, 20);
                        screen.Wait(5);
                        if (OpenPopups().LastOrDefault() is string info)
                        {
                            Saw(KindOf(info));
                        }
                        else if (OpenViews().LastOrDefault() is string other && other != view)
                        {
                            Saw(KindOf(other));
                        }
                    }
                }
            }
        }
        Settle();
    }

    /// <summary>Taps each tab of a page once, a picture of each ("ShopPage.TabCoins").</summary>
    private void LookAtTabs(string view)
    {
        List<string> tabs = screen.Under(view + "/Window/Body/Tabs/")
            .Where(w => w.Kind == nameof(UIButton) && w.Path.IndexOf('/', (view + "/Window/Body/Tabs/").Length) < 0)
            .Select(w => w.Path).ToList();
        foreach (string tab in tabs)
        {
            if (OpenPopups().Count > 0 || OpenViews().LastOrDefault() != view || !screen.TapIfTappable(tab))
            {
                continue;
            }
            screen.Wait(3);
            Saw(KindOf(view) + "." + KindOf(tab));
        }
    }

    // ---- what is on screen ----

    /// <summary>The views shown now other than the city screen (pages), topmost last.</summary>
    private List<string> OpenViews() => screen.Widgets
        .Where(w => w.Kind == nameof(UIView) && w.Path.StartsWith(Views, StringComparison.Ordinal) && w.Path.IndexOf('/', Views.Length) < 0
            && w.Path != Views + "MainView")
        .Select(w => w.Path)
        .ToList();

    /// <summary>The popups shown now, topmost last.</summary>
    private List<string> OpenPopups() => screen.Widgets
        .Where(w => w.Kind is nameof(UIPopup) or nameof(UIView) && w.Path.StartsWith(Popups, StringComparison.Ordinal) && w.Path.IndexOf('/', Popups.Length) < 0)
        .Select(w => w.Path)
        .ToList();

    /// <summary>
    /// The popup on top: the one whose buttons take taps (a popup shown over another covers its buttons), else the
    /// last drawn; null when none is shown.
    /// </summary>
    private string? TopPopup()
    {
        List<string> popups = OpenPopups();
        if (popups.Count == 0)
        {
            return null;
        }
        WaitFor(() => OpenPopups().Any(p => screen.Under(p + "/").Any(w => w.Interactable)), 100);
        popups = OpenPopups();
        return popups.LastOrDefault(p => screen.Under(p + "/").Any(w => w.Interactable)) ?? popups.LastOrDefault();
    }

    /// <summary>The first sight of a page or popup kind: noted, and in a window written as a picture.</summary>
    private void Saw(string kind)
    {
        if (!seenKinds.Add(kind))
        {
            return;
        }
        trace?.WriteLine("  first sight of " + kind);
        // Pages and popups fade in: the picture waits for the whole of it (in every run, so a run with a window
        // plays the same as one without).
        screen.Wait(8);
        if (window != null)
        {
            string file = Path.Combine(window.Folder, kind + ".png");
            Engine.Rendering.ScreenCapture.Request(file);
            window.Draw();
            Shots.Add(file);
        }
    }

    private static string KindOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Waits up to <paramref name="frames"/> frames for the condition; true when it held.</summary>
    private bool WaitFor(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }
            screen.Wait(1);
        }
        return condition();
    }

    /// <summary>
    /// Clears the screen back to the city: answers popups (collects what they offer, says no to what they ask) and
    /// closes pages. Throws when something shown takes no tap the player knows.
    /// </summary>
    internal void Settle()
    {
        for (int round = 0; round < 30; round++)
        {
            screen.Wait(2);
            if (TopPopup() is string popup)
            {
                AnswerPopup(popup, accept: false);
                continue;
            }
            List<string> views = OpenViews();
            if (views.Count > 0)
            {
                CloseView(views[^1]);
                continue;
            }
            return;
        }
        throw new UiTapException("the screen did not come back to the city: " + string.Join(", ", OpenPopups().Concat(OpenViews())));
    }

    /// <summary>Answers a popup: its first button when accepting or when it has only one, else its second (no, not now, the cross).</summary>
    private void AnswerPopup(string popup, bool accept)
    {
        if (AnswerLook(popup))
        {
            return;
        }
        string kind = KindOf(popup);
        Saw(kind);
        if (kind is "uiPopup_toast" or "uiPopup_connecting")
        {
            // They go by themselves.
            screen.Wait(10);
            if (OpenPopups().Contains(popup))
            {
                screen.Wait(30);
            }
            return;
        }
        // Reward popups show their buttons once their flourish has played.
        WaitFor(() => screen.Under(popup + "/").Any(w => w.Interactable), 100);
        string? first = screen.Under(popup + "/").LastOrDefault(w => w.Interactable && KindOf(w.Path) == "Button_0")?.Path;
        string? second = screen.Under(popup + "/").LastOrDefault(w => w.Interactable && KindOf(w.Path) == "Button_1")?.Path;
        if (kind is "uiPopup_missionCompleted" or "uiPopup_levelup" or "uiPopup_getCurrency" or "uiPopup_notice" or "uiPopup_noticeWithIcon")
        {
            // What a popup hands out is always taken.
            accept = true;
        }
        if (kind == "uiPopup_missionCompleted")
        {
            MissionsDone++;
            actions++;
        }
        string? pick = accept ? first ?? second : second ?? first;
        if (pick == null)
        {
            pick = screen.Under(popup + "/").LastOrDefault(w => w.Interactable)?.Path
                ?? throw new UiTapException($"the popup {kind} shows no button to answer it");
        }
        screen.Tap(pick);
        screen.Wait(3);
    }

    private void CloseView(string view)
    {
        Saw(KindOf(view));
        if (screen.TapIfTappable(view + "/Window/Close"))
        {
            screen.Wait(3);
            return;
        }
        // A page without a close button (a result page) is left by its one button, once it shows.
        WaitFor(() => screen.Under(view + "/").Any(w => w.Interactable), 100);
        string? button = screen.Under(view + "/").LastOrDefault(w => w.Interactable)?.Path
            ?? throw new UiTapException($"the page {KindOf(view)} shows no button to leave it");
        screen.Tap(button);
        screen.Wait(3);
    }

    // ---- the top bar ----

    private int Coins => screen.Number(TopBar + "Coins/Count") ?? 0;

    private int Diamonds => screen.Number(TopBar + "Diamonds/Count") ?? 0;

    private int Keys => screen.Number(TopBar + "Keys/Count") ?? 0;

    /// <summary>Storage taken and the limit, from the top bar (read in the city).</summary>
    private (int Used, int Limit) Storage => screen.Fraction(TopBar + "Storage/Count") is { } f ? (f.A, f.B) : (0, int.MaxValue / 2);

    private int freeStorage;

    // ---- maps ----

    private const string MapPage = Views + "MapPage/Window/Body/";

    /// <summary>Looks at the map page now and then: which maps are open.</summary>
    private void ReadMaps()
    {
        if (unlockedMaps.Count == AllMaps.Length || (checkIns % 6 != 1 && unlockedMaps.Count > 1))
        {
            return;
        }
        // A popup may have come by itself (a sponsor, an offer): it is answered first.
        Settle();
        screen.Tap(MainView + "MainButtons/Map");
        if (!WaitFor(() => screen.Shown(MapPage + "TX"), OpenFrames))
        {
            throw new UiTapException("the map page did not open");
        }
        Saw("MapPage");
        foreach (MapType map in AllMaps)
        {
            if (screen.Shown(MapPage + map) && !screen.Shown(MapPage + map + "/UnlockBy"))
            {
                unlockedMaps.Add(map);
            }
        }
        Settle();
    }

    /// <summary>Switches the city to a map through the map page; true when the map is on screen.</summary>
    private bool GoToMap(MapType map)
    {
        if (CityProbe.ShownMap == map)
        {
            return true;
        }
        // A popup may have come by itself (a sponsor, an offer): it is answered first.
        Settle();
        screen.Tap(MainView + "MainButtons/Map");
        if (!WaitFor(() => screen.Shown(MapPage + map), OpenFrames))
        {
            throw new UiTapException("the map page did not open");
        }
        if (screen.Shown(MapPage + map + "/CurrentPosition") || !screen.Tappable(MapPage + map))
        {
            Settle();
            return CityProbe.ShownMap == map;
        }
        screen.Tap(MapPage + map);
        WaitFor(() => CityProbe.ShownMap == map && OpenViews().Count == 0, 200);
        Settle();
        return CityProbe.ShownMap == map;
    }

    // ---- the city ----

    private static readonly Vector2 Centre = new(640f, 380f);

    /// <summary>Where a tap on the city lands on nothing but the city: inside the screen and under no widget.</summary>
    private static bool Free(Vector2 at) =>
        at.X > 8f && at.X < Engine.Application.App.ScreenWidth - 8f && at.Y > 8f && at.Y < Engine.Application.App.ScreenHeight - 8f
        && UIRoot.HitTest(at) == null;

    /// <summary>
    /// Every building with a badge (something to do or to read) and the factory: tapped, its page played, closed.
    /// </summary>
    private void PlayCity() => PlayBuildings();

    private void PlayBuildings()
    {
        Settle();
        var done = new HashSet<BuildingType>();
        for (int pass = 0; pass < 40; pass++)
        {
            (int used, int limit) = Storage;
            freeStorage = limit - used;
            List<CityBuildingView> shown = CityProbe.Buildings();
            if (pass == 0 && trace != null)
            {
                trace.WriteLine("  city: " + string.Join(", ", shown.Select(b => $"{b.Building}{(b.BadgeShown ? $"[{b.BadgeIcon} {b.BadgeText}]" : string.Empty)}")));
            }
            foreach (CityBuildingView p in shown.Where(IsProducerBadge))
            {
                producerOf[p.BadgeIcon!] = (p.Map, p.Building);
            }
            // Producers first: what they ask for themselves is seen before their goods go elsewhere.
            CityBuildingView? next = shown
                .Where(b => !done.Contains(b.Building) && (b.BadgeShown || b.BadgeIcon != null))
                .OrderBy(b => IsProducerBadge(b) ? 0 : 1)
                .Cast<CityBuildingView?>()
                .FirstOrDefault();
            if (next is not { } b)
            {
                return;
            }
            done.Add(b.Building);
            try
            {
                PlayBuilding(b);
            }
            catch (UiTapException ex) when (!TutorialShown && OpenPopups().Count > 0)
            {
                // A popup came by itself (a sponsor between two pages) over what the player meant to tap: it is
                // answered, and the next building comes.
                trace?.WriteLine($"  {b.Building}: {ex.Message}");
            }
            Settle();
        }
    }

    /// <summary>Opens a building's page and plays it; a popup that came over the tap is answered and the tap made again.</summary>
    private void PlayBuilding(CityBuildingView b)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (!TapBuilding(b.Building))
            {
                trace?.WriteLine($"  could not bring {b.Building} into view");
                return;
            }
            if (!WaitFor(() => OpenViews().Count > 0 || OpenPopups().Count > 0, OpenFrames))
            {
                // The building had nothing to open (a factory with no product yet).
                return;
            }
            List<string> views = OpenViews();
            if (views.Count == 0)
            {
                // A popup (a sponsor) came instead of the page.
                Settle();
                continue;
            }
            string view = views[^1];
            Saw(KindOf(view));
            switch (KindOf(view))
            {
                case "MissionPage":
                    PlayMissionPage(b);
                    break;
                case "FactoryPage":
                    PlayFactoryPage();
                    break;
            }
            Settle();
            return;
        }
    }

    /// <summary>
    /// Brings a building into view and taps it; false when it could not be brought into view. A drag pans the
    /// camera; which way the city moves under the finger the player learns from the first drag that moved it.
    /// </summary>
    private bool TapBuilding(BuildingType building)
    {
        bool unstuck = false;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            if (OpenPopups().Count > 0)
            {
                // A popup came by itself (a sponsor, an offer) and covers the city.
                Settle();
            }
            CityBuildingView? view = CityProbe.Buildings().FirstOrDefault(b => b.Building == building);
            if (view is not { } v)
            {
                return false;
            }
            if (v.InFront && Free(v.ScreenPoint))
            {
                screen.TapAt(v.ScreenPoint);
                return true;
            }
            Vector2 target = v.InFront ? v.ScreenPoint : Centre + new Vector2(0f, -300f);
            Vector2 want = Centre - target;
            if (want.Length() > 400f)
            {
                want = Vector2.Normalize(want) * 400f;
            }
            Vector2 by = want * dragSign;
            screen.Drag(Centre - by / 2f, by);
            screen.Wait(8);
            trace?.WriteLine($"  drag {by} for {building} at {v.ScreenPoint} (front {v.InFront}, under {UIRoot.HitTest(v.ScreenPoint)?.Path ?? "nothing"})"
                + $" -> {CityProbe.Buildings().FirstOrDefault(b => b.Building == building).ScreenPoint}");
            if (CityProbe.Buildings().FirstOrDefault(b => b.Building == building) is { InFront: true } after && v.InFront)
            {
                Vector2 moved = after.ScreenPoint - v.ScreenPoint;
                if (Vector2.Dot(moved, want) < 0f)
                {
                    dragSign = -dragSign;
                }
                else if (moved.LengthSquared() < 1f)
                {
                    if (unstuck)
                    {
                        // The camera is at the edge of the map: the building stays where it is.
                        return false;
                    }
                    // The city does not follow the finger (the camera still looks at what a level up showed): a
                    // page opened and closed gives it back.
                    unstuck = true;
                    screen.Tap(MainView + "MainButtons/Map");
                    WaitFor(() => OpenViews().Count > 0, OpenFrames);
                    Settle();
                }
            }
        }
        return false;
    }

    private float dragSign = 1f;

    /// <summary>A producer's badge shows the goods it yields by their icon and name (a mission's shows its progress, "3/10").</summary>
    private static bool IsProducerBadge(CityBuildingView b) =>
        b.BadgeShown && b.BadgeIcon != null && b.BadgeIcon.StartsWith("icon_", StringComparison.Ordinal) && !b.BadgeText.Contains('/', StringComparison.Ordinal);

    /// <summary>Goods whose producer showed a mission on its page last time (it yields nothing meanwhile), by icon.</summary>
    private readonly Dictionary<string, bool> irreplaceable = new(StringComparer.Ordinal);

    /// <summary>Which building yields the goods of an icon, as its badge showed.</summary>
    private readonly Dictionary<string, (MapType Map, BuildingType Building)> producerOf = new(StringComparer.Ordinal);

    // ---- the mission page ----

    private const string Mission = Views + "MissionPage/Window/Body/";
    private const string Rows = Mission + "Vehicles/Content/";

    private void PlayMissionPage(CityBuildingView building)
    {
        WaitFor(() => screen.AnyUnder(Rows + "Row0") || screen.Shown(Mission + "NoVehicle/Message") || screen.Tappable(Mission + "Info/Mission/Claim/Button"), 10);
        if (trace != null)
        {
            string panel = screen.Shown(Mission + "Info/Mission") ? "mission" : screen.Shown(Mission + "Info/Resource") ? "resource" : IsTax() ? "tax" : "-";
            trace.WriteLine($"  page {building.Building} ({panel}): need {screen.Text(Mission + "Info/Mission/MissionInfo/Need/Icon")} progress {screen.Text(Mission + "Info/Mission/MissionInfo/Progress")}"
                + $" stock {screen.Text(Mission + "Header/Product/Value/Count")} drivers {screen.Text(Mission + "Header/Drivers/Value/Count")} rows {RowPaths().Count}"
                + $" says '{screen.Text(Mission + "NoVehicle/Message")}{screen.Text(Rows + "Wording")}'");
        }
        LookAtFace();
        if (screen.Shown(Mission + "NoVehicle/Message") && screen.Text(Mission + "NoVehicle/Message") == "No vehicle here can do this job.")
        {
            // A job none of the player's vehicles can do: the next visit to the shop draws one, with keys bought if need be.
            vehicleWanted = true;
        }
        if (!screen.Shown(Mission + "Info/Mission"))
        {
            // No mission asks for anything here now.
            missionNeeds.Remove((building.Map, building.Building));
        }
        if (IsProducerBadge(building))
        {
            // While a producer's page shows a mission it yields nothing: its goods in stock cannot be replaced.
            irreplaceable[building.BadgeIcon!] = screen.Shown(Mission + "Info/Mission");
        }
        for (int step = 0; step < 12; step++)
        {
            if (screen.Tappable(Mission + "Info/Mission/Claim/Button"))
            {
                screen.Tap(Mission + "Info/Mission/Claim/Button");
                MissionsDone++;
                actions++;
                missionNeeds.Remove((building.Map, building.Building));
                AnswerRewards();
                return;
            }
            if (ClaimFinishedRow() || DispatchRow(building))
            {
                actions++;
                screen.Wait(2);
                LookAtFace();
                continue;
            }
            return;
        }
    }

    /// <summary>The line over a producer's vehicles says when it yields again (the game runs in English here).</summary>
    private bool SaysNextCollection() =>
        screen.Shown(Rows + "Wording") && (screen.Text(Rows + "Wording") ?? string.Empty).StartsWith("Next collection", StringComparison.Ordinal);

    /// <summary>
    /// The mission page's other faces get pictures of their own: a producer's goods (and, once collected, its wait for
    /// the next collection, said over the vehicle list) and the tax office's tax.
    /// </summary>
    private void LookAtFace()
    {
        if (screen.Shown(Mission + "Info/Resource"))
        {
            Saw(SaysNextCollection() ? "MissionPage.ResourceWaiting" : "MissionPage.Resource");
        }
        else if (IsTax())
        {
            Saw("MissionPage.Tax");
        }
    }

    /// <summary>Collects what the reward popups show after a claim (level ups, mission done), one after the other.</summary>
    private void AnswerRewards()
    {
        for (int i = 0; i < 10; i++)
        {
            if (!WaitFor(() => OpenPopups().Count > 0, 8))
            {
                return;
            }
            if (TopPopup() is string popup)
            {
                AnswerPopup(popup, accept: true);
            }
        }
    }

    private List<string> RowPaths() => screen.Under(Rows)
        .Where(w => w.Kind == nameof(UIButton) && w.Path.IndexOf('/', Rows.Length) < 0 && KindOf(w.Path).StartsWith("Row", StringComparison.Ordinal))
        .Select(w => w.Path)
        .ToList();

    /// <summary>A vehicle row whose copy is at work: on its way (a speed-up offered) or back with a load to take.</summary>
    private bool AtWork(string row) => screen.Shown(row + "/Speedup") || screen.Shown(row + "/Finish");

    private bool ClaimFinishedRow()
    {
        foreach (string row in RowPaths())
        {
            if (!screen.Tappable(row + "/Finish/Button"))
            {
                continue;
            }
            int amount = screen.Number(row + "/Finish/Amount") ?? 0;
            if (amount > freeStorage && !IsTax())
            {
                LookAtFullStorage(row + "/Finish/Button");
                continue;
            }
            screen.Tap(row + "/Finish/Button");
            freeStorage -= IsTax() ? 0 : amount;
            WaitFor(() => OpenPopups().Count == 0, 10);
            if (OpenPopups().Count > 0)
            {
                // Storage full, or another refusal: say no and leave the load waiting.
                AnswerPopup(TopPopup()!, accept: false);
            }
            return true;
        }
        return false;
    }

    private bool IsTax() => screen.Shown(Mission + "Info/Tax");

    /// <summary>Sends the best idle vehicle when the building wants one and a driver is free.</summary>
    private bool DispatchRow(CityBuildingView building)
    {
        if (screen.Fraction(Mission + "Header/Drivers/Value/Count") is { } drivers && drivers.A >= drivers.B)
        {
            pending = true;
            return false;
        }
        List<string> rows = RowPaths();
        // A greyed row (a vehicle the page offers but cannot send now) is neither at work nor to be sent.
        int busy = rows.Count(AtWork);
        List<string> idle = rows.Where(r => !AtWork(r) && screen.Tappable(r)).ToList();
        if (busy > 0)
        {
            pending = true;
        }
        if (idle.Count == 0)
        {
            return false;
        }
        int stock = screen.Number(Mission + "Header/Product/Value/Count") ?? 0;
        if (screen.Text(Mission + "Header/Product/Value/Icon") is { Length: > 0 } stockIcon)
        {
            stockSeen[stockIcon] = stock;
        }
        string best = idle.OrderByDescending(r => screen.Number(r + "/Capacity/Amount") ?? 0).First();
        int load = screen.Number(best + "/Capacity/Amount") ?? 0;
        if (screen.Shown(Mission + "Info/Mission"))
        {
            string? need = screen.Text(Mission + "Info/Mission/MissionInfo/Need/Icon");
            (int A, int B)? progress = screen.Fraction(Mission + "Info/Mission/MissionInfo/Progress");
            bool goods = need != null && need.StartsWith("icon_", StringComparison.Ordinal);
            if (goods)
            {
                int remaining = progress is { } p ? p.B - p.A : 0;
                missionNeeds[(building.Map, building.Building)] = (need!, remaining);
                if (remaining <= 0 || stock <= 0)
                {
                    return false;
                }
                // The producer of these goods asks for them itself, or may yet while its chain runs: it comes first, or
                // it can never yield them.
                if (producerOf.TryGetValue(need!, out (MapType, BuildingType) producer) && producer != (building.Map, building.Building)
                    && ((missionNeeds.TryGetValue(producer, out (string Icon, int Remaining) own) && own.Icon == need && own.Remaining > 0)
                        || irreplaceable.GetValueOrDefault(need!)))
                {
                    return false;
                }
            }
            else if (progress is { A: > 0 } || busy > 0)
            {
                // A time mission takes one vehicle.
                return false;
            }
        }
        else if (screen.Shown(Mission + "Info/Resource"))
        {
            string? icon = screen.Text(Mission + "Info/Resource/Product");
            int wanted = missionNeeds.Values.Where(n => n.Icon == icon).Sum(n => n.Remaining) + (icon != null ? factoryInputs.GetValueOrDefault(icon) : 0);
            if (freeStorage * 10 >= StorageLimit() * 4)
            {
                wanted += RawBuffer;
            }
            int coming = rows.Where(AtWork).Sum(r => screen.Number(r + "/Capacity/Amount") ?? load);
            if (wanted - stock - coming <= 0 || freeStorage - coming < Math.Min(load, wanted))
            {
                return false;
            }
        }
        else if (!IsTax())
        {
            return false;
        }
        screen.Tap(best);
        if (!WaitFor(() => screen.Tappable(best + "/Dispatch/Button"), 5))
        {
            return false;
        }
        screen.Tap(best + "/Dispatch/Button");
        DeclineNextPopup(3);
        // The vehicle went when its row shows it under way; a producer that is not due yet lets nothing go.
        if (!WaitFor(() => OpenViews().Count == 0 || RowPaths().Count(AtWork) > busy
                || RowPaths().Count != rows.Count, 5))
        {
            trace?.WriteLine($"  {building.Building}: the dispatch did not go");
            return false;
        }
        pending = true;
        return true;
    }

    private int storageLimit = 150;

    private int StorageLimit() => storageLimit;

    // ---- the factory page ----

    private const string Factory = Views + "FactoryPage/Window/Body/";

    /// <summary>Goods the factory's recipes are short of, by icon, as their input panels showed.</summary>
    private readonly Dictionary<string, int> factoryInputs = new(StringComparer.Ordinal);

    /// <summary>Made goods kept in stock beyond what the missions ask for, while storage has room.</summary>
    private const int MadeBuffer = 4;

    /// <summary>Every line of the factory: collects what is ready, then orders what the missions ask for.</summary>
    private void PlayFactoryPage()
    {
        WaitFor(() => screen.AnyUnder(Factory + "Lines/Content/Tab_0"), 10);
        List<string> tabs = TabPaths();
        for (int t = 0; t < Math.Max(1, tabs.Count); t++)
        {
            if (tabs.Count > 1)
            {
                screen.Tap(tabs[t]);
                screen.Wait(2);
            }
            HarvestSlots();
            QueueRecipes();
            LookAtLineUpgrade();
            // An order under way shows its countdown; a finished one waiting to be collected is not under way.
            if (SlotIcons("Waiting").Count > 0 || (screen.Shown(Factory + "Machine/Order") && UiScreen.ParseNumber(screen.Text(Factory + "Machine/Order/Time")) is > 0))
            {
                pending = true;
            }
        }
    }

    private List<string> TabPaths() => screen.Under(Factory + "Lines/Content/")
        .Where(w => w.Kind == nameof(UIButton) && KindOf(w.Path).StartsWith("Tab_", StringComparison.Ordinal))
        .Select(w => w.Path).ToList();

    /// <summary>The product icons in the waiting or ready slots.</summary>
    private List<(string Slot, string Icon)> SlotIcons(string row) => screen.Under(Factory + row + "/")
        .Where(w => w.Kind == nameof(UIButton) && KindOf(w.Path).StartsWith("Slot_", StringComparison.Ordinal)
            && !screen.Shown(w.Path + "/Empty") && screen.Text(w.Path + "/Icon") is { Length: > 0 })
        .Select(w => (w.Path, screen.Text(w.Path + "/Icon")!)).ToList();

    private void HarvestSlots()
    {
        for (int i = 0; i < 6; i++)
        {
            (string Slot, string Icon) ready = SlotIcons("Ready").FirstOrDefault(r => screen.Tappable(r.Slot));
            if (ready.Slot == null)
            {
                return;
            }
            int amount = screen.Number(ready.Slot + "/Amount") ?? 1;
            if (amount > freeStorage)
            {
                return;
            }
            screen.Tap(ready.Slot);
            freeStorage -= amount;
            actions++;
            if (DeclineNextPopup(3))
            {
                // Storage full: leave it in the slot.
                return;
            }
        }
    }

    /// <summary>What the player wants made, by icon: what the missions still ask for, then a small stock of everything.</summary>
    private Dictionary<string, int> WantedMade()
    {
        var want = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach ((string icon, int remaining) in missionNeeds.Values)
        {
            want[icon] = want.GetValueOrDefault(icon) + remaining;
        }
        foreach ((string icon, int amount) in factoryInputs)
        {
            want[icon] = Math.Max(want.GetValueOrDefault(icon), amount);
        }
        return want;
    }

    private void QueueRecipes()
    {
        Dictionary<string, int> want = WantedMade();
        bool roomy = freeStorage * 10 >= StorageLimit() * 4;
        var tried = new HashSet<string>(StringComparer.Ordinal);
        if (trace != null)
        {
            trace.WriteLine($"  factory: recipes {string.Join(" ", Recipes().Select(r => $"{r.Icon}(want {want.GetValueOrDefault(r.Icon)} stock {stockSeen.GetValueOrDefault(r.Icon)})"))}"
                + $" waiting [{string.Join(" ", SlotIcons("Waiting").Select(q => q.Icon))}] ready [{string.Join(" ", SlotIcons("Ready").Select(q => q.Icon))}]"
                + $" working {screen.Text(Factory + "Machine/Order/Slot/Icon")} free {freeStorage}");
        }
        for (int round = 0; round < 6; round++)
        {
            if (!screen.AnyUnder(Factory + "Waiting/") || !screen.Under(Factory + "Waiting/").Any(w => KindOf(w.Path) == "Empty"))
            {
                if (round == 0 && screen.AnyUnder(Factory + "Waiting/"))
                {
                    LookAtFullQueue();
                }
                return;
            }
            List<(string Slot, string Icon)> queued = SlotIcons("Waiting").Concat(SlotIcons("Ready")).ToList();
            string? working = screen.Text(Factory + "Machine/Order/Slot/Icon");
            // What the missions and recipes still need comes first, the most missing first; a spare stock last.
            string? pick = null;
            int bestShort = 0;
            bool bestNeeded = false;
            foreach (WidgetRecipe recipe in Recipes().Where(r => !tried.Contains(r.Path)))
            {
                int inLine = queued.Count(q => q.Icon == recipe.Icon) + (working == recipe.Icon ? 1 : 0);
                int needed = want.GetValueOrDefault(recipe.Icon);
                int stock = stockSeen.GetValueOrDefault(recipe.Icon);
                int shortBy = needed + (roomy ? MadeBuffer : 0) - stock - inLine * recipe.Amount;
                bool isNeeded = needed - stock - inLine * recipe.Amount > 0;
                if (shortBy > 0 && (pick == null || (isNeeded && !bestNeeded) || (isNeeded == bestNeeded && shortBy > bestShort)))
                {
                    pick = recipe.Path;
                    bestShort = shortBy;
                    bestNeeded = isNeeded;
                }
            }
            if (pick == null)
            {
                return;
            }
            screen.Tap(pick);
            string panel = Factory + "Panels/Inputs_" + KindOf(pick)["Recipe_".Length..];
            if (!WaitFor(() => screen.Tappable(panel + "/Confirm"), 5))
            {
                tried.Add(pick);
                continue;
            }
            bool shortOfInputs = false;
            foreach (UIWidgetInfo need in screen.Under(panel + "/Rows/").Where(w => KindOf(w.Path).StartsWith("Need_", StringComparison.Ordinal)).ToList())
            {
                string? icon = screen.Text(need.Path + "/Icon");
                if (icon != null && screen.Fraction(need.Path + "/Amount") is { } owned)
                {
                    stockSeen[icon] = owned.A;
                    if (owned.A < owned.B)
                    {
                        factoryInputs[icon] = Math.Max(factoryInputs.GetValueOrDefault(icon), owned.B);
                        shortOfInputs = true;
                    }
                    else
                    {
                        factoryInputs.Remove(icon);
                    }
                }
            }
            if (shortOfInputs)
            {
                LookAtMissingInput(panel);
                // Short of inputs: the other recipes get their turn, and this one waits for the next visit.
                tried.Add(pick);
                if (!screen.TapIfTappable(Factory + "Deselect"))
                {
                    // A popup came over the page: the next visit orders again.
                    return;
                }
                continue;
            }
            screen.Tap(panel + "/Confirm");
            actions++;
            pending = true;
            DeclineNextPopup(2);
        }
    }

    private readonly record struct WidgetRecipe(string Path, string Icon, int Amount);

    private List<WidgetRecipe> Recipes() => screen.Under(Factory + "Recipes/Content/")
        .Where(w => w.Kind == nameof(UIButton) && KindOf(w.Path).StartsWith("Recipe_", StringComparison.Ordinal) && w.Interactable)
        .Select(w => new WidgetRecipe(w.Path, screen.Text(w.Path + "/Icon") ?? string.Empty, Math.Max(1, screen.Number(w.Path + "/Amount") ?? 1)))
        .Where(r => r.Icon.Length > 0)
        .ToList();

    /// <summary>Stock of goods as last read on a page (mission headers, recipe panels), by icon.</summary>
    private readonly Dictionary<string, int> stockSeen = new(StringComparer.Ordinal);

    // ---- spending ----

    private void Spend()
    {
        Settle();
        (int used, int limit) = Storage;
        storageLimit = limit;
        if (used * 2 >= limit)
        {
            UpgradeStorage();
        }
        if (checkIns % 3 == 1)
        {
            Shop();
        }
    }

    private void UpgradeStorage()
    {
        // The top bar is away while the storage page is open: the coins are read before.
        int coins = Coins;
        int level = screen.Number(LevelText) ?? 1;
        // A popup may have come by itself (a sponsor, an offer): it is answered first.
        Settle();
        screen.Tap(MainView + "MainButtons/Storage");
        const string page = Views + "StoragePage/Window/Body/";
        if (!WaitFor(() => screen.Shown(page + "Upgrade/Button"), OpenFrames))
        {
            Settle();
            return;
        }
        if (screen.TapIfTappable(page + "Upgrade/Button") && WaitFor(() => OpenPopups().Count > 0, 10) && TopPopup() is string popup)
        {
            Saw(KindOf(popup));
            string price = popup + "/Window/Body/Button_0";
            int? limitBefore = screen.Number(page + "Limit");
            // The popup names the player level the next storage needs ("LV 4").
            int needsLevel = screen.Number(popup + "/Window/Body/Required") ?? 0;
            if (screen.Tappable(price) && (screen.Number(price) ?? int.MaxValue) <= coins && needsLevel <= level)
            {
                screen.Tap(price);
                AnswerRewards();
                // The upgrade happened when the page shows the bigger limit (a level short of it: a refusal).
                if (WaitFor(() => OpenPopups().Count == 0 && screen.Number(page + "Limit") > limitBefore, 10))
                {
                    Upgrades++;
                    actions++;
                }
                else
                {
                    trace?.WriteLine("  the storage upgrade did not happen");
                }
            }
            else if (screen.Tappable(price) && (screen.Number(price) ?? int.MaxValue) <= coins)
            {
                LookAtLevelNeeded(price);
            }
        }
        Settle();
    }

    private const string ShopBody = Views + "ShopPage/Window/Body/";

    private void Shop()
    {
        // A popup may have come by itself (a sponsor, an offer): it is answered first.
        Settle();
        screen.Tap(TopBar + "Shop");
        if (!WaitFor(() => screen.Shown(ShopBody + "Tabs/TabDrivers"), OpenFrames))
        {
            Settle();
            return;
        }
        Saw("ShopPage");
        HireDrivers();
        DrawVehicles();
        TakeFreeParts();
        Settle();
    }

    private int ShopCount(string currency) => screen.Number(ShopBody + "Counters/" + currency + "/Count") ?? 0;

    /// <summary>Hires drivers whose price (coins or diamonds) the counters cover.</summary>
    private void HireDrivers()
    {
        screen.Tap(ShopBody + "Tabs/TabDrivers");
        screen.Wait(3);
        foreach (string buy in screen.Under(ShopBody + "PageDrivers/Content/").Where(w => w.Interactable && w.Path.EndsWith("/Buy", StringComparison.Ordinal)).Select(w => w.Path).ToList())
        {
            string? icon = screen.Text(buy + "/Icon");
            int price = screen.Number(buy) ?? int.MaxValue;
            bool affordable = icon switch
            {
                "spr_coins" => price <= ShopCount("Coins"),
                "spr_diamonds" => price <= ShopCount("Diamonds") && price <= 60,
                null => false,
                _ => true,
            };
            if (!affordable || !screen.Tappable(buy))
            {
                continue;
            }
            screen.Tap(buy);
            actions++;
            Upgrades++;
            ClearShopPopups();
        }
    }

    /// <summary>Draws vehicles with keys, and with diamonds on the rare box.</summary>
    private void DrawVehicles()
    {
        for (int round = 0; round < 4; round++)
        {
            screen.Tap(ShopBody + "Tabs/TabVehicles");
            screen.Wait(3);
            string? pick = null;
            foreach (string buy in screen.Under(ShopBody + "PageVehicles/Content/").Where(w => w.Interactable && w.Path.EndsWith("/Buy", StringComparison.Ordinal)).Select(w => w.Path).Reverse())
            {
                string? icon = screen.Text(buy + "/Icon");
                int price = screen.Number(buy) ?? int.MaxValue;
                if ((icon == "spr_keys" && price <= ShopCount("Keys")) || (icon == "spr_diamonds" && price <= ShopCount("Diamonds")))
                {
                    pick = buy;
                    break;
                }
            }
            if (pick == null)
            {
                if (round == 0 && vehicleWanted && BuyKeys())
                {
                    continue;
                }
                return;
            }
            vehicleWanted = false;
            screen.Tap(pick);
            Draws++;
            actions++;
            ClearShopPopups();
            if (!screen.Shown(ShopBody + "Tabs/TabVehicles"))
            {
                // The draw result page took the screen: collect and come back to the shop, if it is there.
                Settle();
                return;
            }
        }
    }

    /// <summary>A mission page said that none of the player's vehicles can do its job.</summary>
    private bool vehicleWanted;

    /// <summary>Buys keys with diamonds on the shop's coins page, when the diamonds cover a key card; true when bought.</summary>
    private bool BuyKeys()
    {
        screen.Tap(ShopBody + "Tabs/TabCoins");
        screen.Wait(3);
        const string cards = ShopBody + "PageCoins/Content/";
        foreach (string card in screen.Under(cards).Where(w => w.Path.IndexOf('/', cards.Length) < 0).Select(w => w.Path).ToList())
        {
            int price = screen.Number(card + "/Buy") ?? int.MaxValue;
            if ((screen.Text(card + "/Icon") ?? string.Empty).StartsWith("icon_keys", StringComparison.Ordinal)
                && screen.Text(card + "/Buy/Icon") == "spr_diamonds" && price <= ShopCount("Diamonds") && screen.Tappable(card + "/Buy"))
            {
                screen.Tap(card + "/Buy");
                actions++;
                ClearShopPopups();
                return screen.Shown(ShopBody + "Tabs/TabVehicles");
            }
        }
        return false;
    }

    private void ClearShopPopups()
    {
        for (int i = 0; i < 10; i++)
        {
            screen.Wait(5);
            if (TopPopup() is string popup)
            {
                AnswerPopup(popup, accept: true);
                continue;
            }
            string? top = OpenViews().LastOrDefault();
            if (top != null && KindOf(top) != "ShopPage")
            {
                CloseView(top);
                continue;
            }
            return;
        }
    }
}
