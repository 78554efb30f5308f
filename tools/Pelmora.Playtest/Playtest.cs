using System.Globalization;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Game;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Drivers;
using Pelmora.Game.Economy.Manufacture;
using Pelmora.Game.Economy.Storage;
using Pelmora.Game.Economy.Tax;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.World.Maps;

namespace Pelmora.Playtest;

/// <summary>What one game day ended with.</summary>
internal readonly record struct DayRow(int Day, int Level, int Coins, int Diamonds, int Keys, int Vehicles, int Drivers,
    MapType Map, int MissionsDone, int IdleMinutes, int StuckMinutes);

/// <summary>The outcome of a whole run.</summary>
internal sealed record PlaytestResult(List<DayRow> Days, int? KsDay, int? MnDay, int StuckMinutes, int Errors,
    List<string> FirstErrors, List<string> Wiring, List<string> Skipped, int Draws, int Upgrades);

/// <summary>
/// Boots the real game scene on the headless host with a fresh data folder and plays it: a check-in every
/// <see cref="CheckInMinutes"/> game minutes (10 by default) for <see cref="ActiveHours"/> hours a day (12 by
/// default), then the rest of the day passes with the game closed.
/// </summary>
internal sealed class Playtest
{
    public const int DefaultCheckInMinutes = 10;
    public const int DefaultActiveHours = 12;
    private const int DayStartHour = 8;

    /// <summary>Guards a check-in against a loop of actions that undo each other.</summary>
    private const int MaxActionsPerCheckIn = 400;

    private readonly int days;
    private readonly int seed;

    /// <summary>Game minutes between two check-ins.</summary>
    public int CheckInMinutes { get; }

    /// <summary>Hours a day the player checks in; the rest of the day the game is closed.</summary>
    public int ActiveHours { get; }
    private readonly string resourcesDir;
    private readonly TextWriter? trace;

    public Playtest(int days, int seed, string resourcesDir, TextWriter? trace, int checkInMinutes = DefaultCheckInMinutes, int activeHours = DefaultActiveHours)
    {
        if (activeHours is < 1 or > 24)
        {
            throw new ArgumentOutOfRangeException(nameof(activeHours), activeHours, "active hours a day must be 1 to 24");
        }
        if (checkInMinutes < 1 || checkInMinutes > activeHours * 60)
        {
            throw new ArgumentOutOfRangeException(nameof(checkInMinutes), checkInMinutes, "the check-in interval must be 1 minute to the active hours");
        }
        CheckInMinutes = checkInMinutes;
        ActiveHours = activeHours;
        this.days = days;
        this.seed = seed;
        this.resourcesDir = resourcesDir;
        this.trace = trace;
    }

    public PlaytestResult Run() => InFreshDataFolder("pelmora-playtest-", Play);

    /// <summary>Plays a game in a new data folder of its own, removed afterwards.</summary>
    internal static T InFreshDataFolder<T>(string prefix, Func<string, T> play)
    {
        // Every change of the game is saved at once: a memory-backed folder keeps a long run fast where there is one.
        string root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        string dataDir = Path.Combine(root, prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            return play(dataDir);
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private PlaytestResult Play(string dataDir)
    {
        var start = new DateTime(2027, 3, 1, DayStartHour, 0, 0, DateTimeKind.Local);
        using var host = new HeadlessHost(dataDir, start, frameSeconds: 0.1f, resourcesDir: resourcesDir, seed: seed);
        var errors = new ErrorSink();
        Log.AddSink(errors);
        try
        {
            App.SetSetting(TutorialController.SkipTutorialSetting, "true");
            App.SetSetting("offline", "true");
            var player = new Player();
            var wiring = new SceneWiring(() => player.CurrentMap);
            int currentDay = 1;
            int? ksDay = null, mnDay = null;
            GameController.OnClaimedLevelUnlocks += unlock =>
            {
                if (unlock.map == MapType.Common)
                {
                    return;
                }
                player.OnMapUnlocked(unlock.map);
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
            host.LoadScene(GameInfo.GameSceneIndex);
            host.Step(2);
            if (GameController.Instance is not { isInited: true })
            {
                throw new InvalidOperationException("The game scene did not start: " + string.Join(" | ", errors.First));
            }
            wiring.Wire();

            var rows = new List<DayRow>();
            int totalStuck = 0;
            int checkIns = ActiveHours * 60 / CheckInMinutes;
            for (int day = 1; day <= days; day++)
            {
                currentDay = day;
                int idle = 0, stuck = 0;
                for (int i = 0; i < checkIns; i++)
                {
                    // The player's taps take effect at once; the frames of the time that passes afterwards run
                    // whatever they started (trips in the city, timers, delayed calls).
                    int actions = 0;
                    while (actions < MaxActionsPerCheckIn && player.ActOnce())
                    {
                        actions++;
                    }
                    if (actions == 0)
                    {
                        idle += CheckInMinutes;
                        if (!player.AnythingPending())
                        {
                            stuck += CheckInMinutes;
                        }
                    }
                    trace?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"day {day} {Pelmora.Engine.Timing.GameTime.Now:HH:mm} lv {GameController.Instance.playerLv} actions {actions}"));
                    Pass(host, TimeSpan.FromMinutes(CheckInMinutes));
                }
                totalStuck += stuck;
                GameController game = GameController.Instance;
                rows.Add(new DayRow(day, game.playerLv, game.coins, game.diamonds, game.keys,
                    VehiclesController.Instance!.getOwnedSubVehicleData(SubVehicleDataSortMethod.None, null).Count,
                    DriversController.Instance!.getOwnedDrivers(), LatestMap(player), player.MissionsDone, idle, stuck));
                if (trace != null)
                {
                    foreach (string line in player.DescribeMissions())
                    {
                        trace.WriteLine(line);
                    }
                }
                // The night: the game is closed until the next morning.
                Pass(host, TimeSpan.FromHours(24 - ActiveHours));
            }

            var skipped = new List<string>();
            if (ManufactureController.Instance == null)
            {
                skipped.Add("manufacture (no manufacture controller in the scene)");
            }
            if (StorageController.Instance == null)
            {
                skipped.Add("storage upgrades (no storage controller in the scene)");
            }
            if (TaxController.Instance == null)
            {
                skipped.Add("tax (no tax controller in the scene)");
            }
            return new PlaytestResult(rows, ksDay, mnDay, totalStuck, errors.Count, errors.First, wiring.Made, skipped, player.Draws, player.Upgrades);
        }
        finally
        {
            Log.RemoveSink(errors);
        }
    }

    /// <summary>
    /// Lets game time pass in a few long frames, so the local clock and real time move together: jobs and orders
    /// come due, and the vehicles in the city finish their trips and go back to the pool.
    /// </summary>
    private static void Pass(HeadlessHost host, TimeSpan span)
    {
        const int frames = 8;
        float frame = host.FrameSeconds;
        host.FrameSeconds = (float)(span.TotalSeconds / frames);
        host.Step(frames);
        host.FrameSeconds = frame;
    }

    private static MapType LatestMap(Player player) =>
        player.UnlockedMaps.Contains(MapType.MN) ? MapType.MN : player.UnlockedMaps.Contains(MapType.KS) ? MapType.KS : MapType.TX;
}
