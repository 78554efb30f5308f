using System.Globalization;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Game;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.Tutorial;

namespace Pelmora.Playtest;

/// <summary>What the UI playtest adds to a run's outcome: its taps, and why it stopped early, if it did.</summary>
internal sealed record UiPlaytestResult(PlaytestResult Play, int Taps, string? Failure, List<string> Shots, string Tutorial);

/// <summary>
/// Boots the game (the boot scene, then the game scene) on the headless host with a fresh data folder and the
/// tutorial on, and lets the <see cref="UiPlayer"/> play it through the screen only: a check-in every
/// <see cref="CheckInMinutes"/> game minutes for <see cref="ActiveHours"/> hours a day, the rest of the day with the
/// game closed. With a window (<see cref="IShotWindow"/>) every tenth frame is drawn and the first sight of each page
/// and popup is written as a PNG.
/// </summary>
internal sealed class UiPlaytest
{
    private const int DayStartHour = 8;

    private readonly int days;
    private readonly int seed;
    private readonly string resourcesDir;
    private readonly TextWriter? trace;
    private readonly bool skipTutorial;
    private readonly IShotWindow? window;

    public UiPlaytest(int days, int seed, string resourcesDir, TextWriter? trace, int checkInMinutes = Playtest.DefaultCheckInMinutes,
        int activeHours = Playtest.DefaultActiveHours, bool skipTutorial = false, IShotWindow? window = null)
    {
        if (activeHours is < 1 or > 24)
        {
            throw new ArgumentOutOfRangeException(nameof(activeHours), activeHours, "active hours a day must be 1 to 24");
        }
        if (checkInMinutes < 1 || checkInMinutes > activeHours * 60)
        {
            throw new ArgumentOutOfRangeException(nameof(checkInMinutes), checkInMinutes, "the check-in interval must be 1 minute to the active hours");
        }
        this.days = days;
        this.seed = seed;
        this.resourcesDir = resourcesDir;
        this.trace = trace;
        this.skipTutorial = skipTutorial;
        this.window = window;
        CheckInMinutes = checkInMinutes;
        ActiveHours = activeHours;
    }

    public int CheckInMinutes { get; }

    public int ActiveHours { get; }

    public UiPlaytestResult Run() => Playtest.InFreshDataFolder("pelmora-uiplaytest-", Play);

    private UiPlaytestResult Play(string dataDir)
    {
        var start = new DateTime(2027, 3, 1, DayStartHour, 0, 0, DateTimeKind.Local);
        // Frames of a tenth of a second: pages open and tweens end within a few of them.
        using var host = new HeadlessHost(dataDir, start, frameSeconds: 0.1f, resourcesDir: resourcesDir, seed: seed);
        var errors = new ErrorSink();
        Log.AddSink(errors);
        try
        {
            App.SetSetting(TutorialController.SkipTutorialSetting, skipTutorial ? "true" : "false");
            // Online, so the ad network fetches the videos the player watches (offline it has none to show) and the
            // store opens its dialog; the online services of this build are local stand-ins.
            App.SetSetting("offline", "false");
            window?.Open();
            var hands = new HeadlessHands(host);
            if (window != null)
            {
                // Software drawing costs more than the game's frame: the window shows every tenth frame, and the
                // frame of each shot.
                int frames = 0;
                hands.AfterFrame = () =>
                {
                    if (++frames % 10 == 0)
                    {
                        window.Draw();
                    }
                };
            }
            var screen = new UiScreen(hands);
            var player = new UiPlayer(screen, trace, window);
            int currentDay = 1;
            int? ksDay = null, mnDay = null;
            GameController.OnClaimedLevelUnlocks += unlock =>
            {
                if (unlock.map == MapType.KS)
                {
                    ksDay ??= currentDay;
                }
                else if (unlock.map == MapType.MN)
                {
                    mnDay ??= currentDay;
                }
            };

            GameScenes.Register();
            // From the boot scene, as the desktop program starts: it starts the online services the store waits for,
            // then loads the game scene.
            host.LoadScene(GameInfo.BootSceneIndex);
            host.StepUntil(() => GameController.Instance is { isInited: true }, 600);
            hands.Step(5);
            if (GameController.Instance is not { isInited: true })
            {
                throw new InvalidOperationException("The game scene did not start: " + string.Join(" | ", errors.First));
            }

            var rows = new List<DayRow>();
            int totalStuck = 0;
            string? failure = null;
            int checkIns = ActiveHours * 60 / CheckInMinutes;
            string? tutorialDone = null;
            for (int day = 1; day <= days && failure == null; day++)
            {
                currentDay = day;
                player.Day = day;
                int idle = 0, stuck = 0;
                for (int i = 0; i < checkIns; i++)
                {
                    CheckInOutcome outcome;
                    try
                    {
                        // The run's last check-in: nothing after it can be spoiled by a purchase.
                        player.LastCheckIn = day == days && i == checkIns - 1;
                        outcome = player.CheckIn();
                    }
                    catch (UiTapException ex)
                    {
                        failure = $"day {day} {Engine.Timing.GameTime.Now.ToString("HH:mm", CultureInfo.InvariantCulture)}: {ex.Message}";
                        if (trace != null)
                        {
                            trace.WriteLine("the screen when it failed:");
                            foreach (Engine.UI.UIWidgetInfo w in screen.Widgets.Where(w => !w.Path.StartsWith(UiPlayer.MainView, StringComparison.Ordinal)))
                            {
                                trace.WriteLine($"  {w.Path} {w.Kind} '{w.Text}' {(w.Interactable ? "tappable" : string.Empty)}");
                            }
                        }
                        break;
                    }
                    // The report (not the player) asks the tutorial whether it is over: a step waiting for its moment
                    // shows nothing either.
                    if (tutorialDone == null && player.TutorialSeen && TutorialController.Instance is { isEnabled: false })
                    {
                        tutorialDone = string.Create(CultureInfo.InvariantCulture, $"finished on day {day} at {Engine.Timing.GameTime.Now:HH:mm}");
                    }
                    if (outcome.Actions == 0)
                    {
                        idle += CheckInMinutes;
                        if (!outcome.Pending)
                        {
                            stuck += CheckInMinutes;
                        }
                    }
                    trace?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"day {day} {Engine.Timing.GameTime.Now:HH:mm} lv {screen.Number(UiPlayer.LevelText)} actions {outcome.Actions} taps {screen.Taps}"));
                    Pass(host, hands, TimeSpan.FromMinutes(CheckInMinutes));
                }
                totalStuck += stuck;
                rows.Add(Row(day, player, idle, stuck));
                if (failure == null)
                {
                    // The night: the game is closed until the next morning.
                    Pass(host, hands, TimeSpan.FromHours(24 - ActiveHours));
                }
            }
            var play = new PlaytestResult(rows, ksDay, mnDay, totalStuck, errors.Count, errors.First, new List<string>(), new List<string>(),
                player.Draws, player.Upgrades);
            string tutorial = skipTutorial ? "skipped" : tutorialDone != null ? $"{tutorialDone}, {player.TutorialTaps} taps"
                : player.TutorialSeen ? $"not finished: at step {TutorialController.Instance?.getCurrentStep()} ({player.TutorialTaps} taps)" : "never shown";
            return new UiPlaytestResult(play, screen.Taps, failure, player.Shots, tutorial);
        }
        finally
        {
            Log.RemoveSink(errors);
            window?.Dispose();
        }
    }

    /// <summary>The evening's row: the top bar's counters as the player sees them, the rest as the game keeps them.</summary>
    private static DayRow Row(int day, UiPlayer player, int idle, int stuck)
    {
        GameController game = GameController.Instance!;
        return new DayRow(day, game.playerLv, game.coins, game.diamonds, game.keys,
            VehiclesController.Instance!.getOwnedSubVehicleData(SubVehicleDataSortMethod.None, null).Count,
            DriversController.Instance!.getOwnedDrivers(), player.LatestMap, player.MissionsDone, idle, stuck);
    }

    /// <summary>Game time passes in a few long frames (the player is away); the window draws only the last.</summary>
    private static void Pass(HeadlessHost host, HeadlessHands hands, TimeSpan span)
    {
        const int frames = 8;
        float frame = host.FrameSeconds;
        host.FrameSeconds = (float)(span.TotalSeconds / frames);
        host.Step(frames - 1);
        hands.Step(1);
        host.FrameSeconds = frame;
    }
}

/// <summary>The window the UI playtest may be watched in: it draws frames and writes the PNGs the player asks for.</summary>
internal interface IShotWindow : IDisposable
{
    void Open();

    /// <summary>Draws the current frame (and writes the screenshots asked for since the last).</summary>
    void Draw();

    /// <summary>Where the PNGs go.</summary>
    string Folder { get; }
}
