using Pelmora.Engine.Hosting;
using Pelmora.Engine.Timing;
using Pelmora.Engine.UI;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Fragments;
using Pelmora.Game.Economy.Vehicles;
using Pelmora.Game.Features.DailyRewards;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.RewardCalendar;

/// <summary>
/// A game with a four-day calendar of daily rewards: day 1 100 coins, day 2 2 keys and 5 N parts, day 3 three N
/// boxes and nothing else (each box: 10 N parts and 50 coins), day 4 a super rare vehicle (the crane, the only SR
/// model). The clock stands still unless told to move (<see cref="At"/>, <see cref="Pass"/>); with a zone, the game
/// clock shows the wall time of that zone for the host's clock read as UTC, so summer-time days are 23 and 25 hours.
/// </summary>
internal sealed class DailyFixture : IDisposable
{
    public const string Popup = "UIRoot/Popups/" + PopupContentTemplates.DailyRewards + "/";
    public const string Content = Popup + "Window/Body/Content/";
    public const string Claim = Content + "Claim";
    public const string Timer = Content + "Timer";
    public const string Close = Popup + "Window/Close";
    public const string Hud = "UIRoot/Views/MainView/" + DailyRewardsUIController.ButtonName;

    public const string Calendar = """
        { "loop": false, "dailyRewards": [
            { "currencies": [ { "type": "Coin", "amount": 100 } ] },
            { "currencies": [ { "type": "Key", "amount": 2 } ], "frags": [ { "ID": "f_vehicle_up_n", "amount": 5 } ] },
            { "treasureBoxes": [ { "rank": "N", "amount": 3 } ] },
            { "items": [ "v_sr" ] } ] }
        """;

    public DailyFixture(TimeZoneInfo? zone = null, string calendar = Calendar)
    {
        Zone = zone;
        Economy = new EconomyFixture();
        Economy.WriteResource("profiles/dailyRewards.json", calendar);
        Economy.WriteResource("profiles/treasureBoxes.json", """
            { "boxProfiles": [ { "rank": "N", "unlockType": "Key", "unlockReq": 5, "unlockMinutes": 30, "fragCategories": [],
                "frags": [ { "fragRank": "N", "probability": 1.0, "min": 10, "max": 10, "min_subFragTypes": 1, "max_subFragTypes": 1 } ],
                "currencies": [ { "type": "Coin", "probability": 1.0, "min": 50, "max": 50 } ] } ] }
            """);
        Economy.WriteResource("profiles/fragmentConversion.json", """{ "fragmentConversion": [ { "rank": "N", "to": "Coin", "conversionMultiplier": 2 } ] }""");
        Economy.WriteResource("profiles/vehicles/a_truck.json", """{ "ID": "truck", "type": "Farm_Animal", "rank": "N", "baseBuilding": "Warehouse", "isDefault": true }""");
        Economy.WriteResource("profiles/vehicles/b_cargo.json", """{ "ID": "cargo", "type": "CargoTruck", "rank": "R", "baseBuilding": "Warehouse" }""");
        Economy.WriteResource("profiles/vehicles/c_crane.json", """{ "ID": "crane", "type": "Engineering_Construction", "rank": "SR", "baseBuilding": "Warehouse" }""");
        foreach (string rank in new[] { "N", "R", "SR" })
        {
            Economy.WriteResource($"profiles/vehicleLevels/{rank}_1.json", $$"""{ "rank": "{{rank}}", "lv": 1, "capacity": 10, "speedUp": 0.1, "canUpgrade": false }""");
        }
        foreach (string name in new[] { "localization/en.json", "localization/locales.json" })
        {
            Economy.WriteResource(name, File.ReadAllText(Path.Combine(UI.ShopFixture.RepoResources, name)));
        }
    }

    public EconomyFixture Economy { get; }

    public TimeZoneInfo? Zone { get; }

    public HeadlessHost Host => Economy.Host!;

    public GameController Game => Economy.Game;

    public DailyRewardsController Daily => DailyRewardsController.Instance!;

    public DailyRewardsUIController HudController => DailyRewardsUIController.Instance!;

    public static FragmentController Frags => FragmentController.Instance!;

    /// <summary>
    /// Starts (or restarts) the game with the clock at <paramref name="local"/> (wall time of the zone);
    /// <paramref name="configure"/> changes the calendar once the game runs, and an open popup is redrawn for it.
    /// </summary>
    public void Start(DateTime local, Action<DailyRewardsController>? configure = null, Action<DailyRewardsController>? beforeWake = null)
    {
        Economy.Stop();
        Economy.Start(
            scene =>
            {
                DailyRewardsController daily = scene.Get<DailyRewardsController>();
                if (Zone != null)
                {
                    daily.timeZone = Zone;
                }
                beforeWake?.Invoke(daily);
            },
            () =>
            {
                Economy.Host!.ClockFollowsFrames = false;
                At(local);
            });
        Host.Step(2);
        if (configure != null)
        {
            configure(Daily);
            HudController.refreshOpenPopup();
        }
        Host.Step(30);
    }

    /// <summary>Sets the game clock to a wall time (the device's clock changed, or time passed while the game was closed).</summary>
    public void At(DateTime local)
    {
        ManualClock clock = Economy.Host!.Clock;
        if (Zone == null)
        {
            clock.Set(local);
            GameTime.LocalClock = clock;
            return;
        }
        clock.Set(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), Zone));
        GameTime.LocalClock = new ZonedClock(clock, Zone);
    }

    /// <summary>Real time passes (the clock and the frames); the wall clock follows the zone.</summary>
    public void Pass(TimeSpan span)
    {
        Host.AdvanceClock(span);
        Host.Step(3);
    }

    public static DateTime Now => GameTime.Now;

    public UIPopup? OpenPopup => UIRoot.Main.Popups.Children.OfType<UIPopup>().FirstOrDefault(p => !p.IsReleased && p.TemplateName == PopupContentTemplates.DailyRewards);

    public void Tap(string path)
    {
        Assert.True(Host.Tap(path), path + " is not on screen");
        Host.Step(3);
    }

    public static bool Shown(string path) => UIRoot.FindByPath(path) is { IsVisibleInHierarchy: true };

    public static string? Text(string path) => UiProbe.Text(path);

    /// <summary>Claims today's day through the popup as a player does (opening it from the HUD when it is closed).</summary>
    public void ClaimByTap()
    {
        if (OpenPopup == null)
        {
            Tap(Hud);
            Host.Step(30);
        }
        Host.Step(30);
        Tap(Claim);
        Host.Step(150);
    }

    /// <summary>Closes the popup with its close button and lets it go.</summary>
    public void CloseByTap()
    {
        Tap(Close);
        Host.Step(60);
        Assert.Null(OpenPopup);
    }

    public static GameData Core => GameSave.CurrentGameData;

    public static int Copies(string vehicleID) => VehiclesController.Instance!.getVehicleData(vehicleID).subVehicleDatas.Count;

    public void Dispose() => Economy.Dispose();
}

/// <summary>The wall clock of a time zone over a clock that counts real (UTC) time.</summary>
internal sealed class ZonedClock : IClock
{
    private readonly ManualClock utc;
    private readonly TimeZoneInfo zone;

    public ZonedClock(ManualClock utc, TimeZoneInfo zone)
    {
        this.utc = utc;
        this.zone = zone;
    }

    public DateTime Now => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc.Now, DateTimeKind.Utc), zone), DateTimeKind.Unspecified);
}

/// <summary>Time zones for the daily suites.</summary>
internal static class TestZones
{
    /// <summary>
    /// Central European time as the EU keeps it (UTC+1, summer time UTC+2 from the last Sunday of March 02:00 to the
    /// last Sunday of October 03:00), built here so no system zone data is needed: 29 March 2026 has 23 hours,
    /// 25 October 2026 has 25.
    /// </summary>
    public static TimeZoneInfo Berlin { get; } = TimeZoneInfo.CreateCustomTimeZone(
        "Test/Berlin",
        TimeSpan.FromHours(1),
        "Central European",
        "CET",
        "CEST",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                DateTime.MinValue.Date,
                DateTime.MaxValue.Date,
                TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });
}
