/*
 * Tests how gaming services sign a player in and how remote settings are fetched, cached and
 * looked up. Most tests build an OnlineFixture, prepare settings or a settings file, then let
 * StartServicesAndSettings create the services controller and step the host until the settings
 * routine is done. The outcome is read from captured log lines and from the static state of the
 * controllers. Preparation has to come before the start, because the file and the switches are
 * used while the services start. Lookups are checked for found, missing, mistyped and unsupported
 * values.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Services.Online;

namespace Pelmora.Game.Tests.Services.Online;

public class OnlineStartUpTests
{
    /// <summary>
    /// These three lines are how the tests tell where the values came from: the caller's defaults,
    /// a fresh fetch or the cache. They must match the logged text exactly.
    /// </summary>
    private const string DefaultOrigin = "RCC: No settings loaded this session; using default values.";
    private const string RemoteOrigin = "RCC: New settings loaded this session; update values accordingly.";
    private const string CachedOrigin = "RCC: No settings loaded this session; using cached values from a previous session.";

    /// <summary>
    /// Starts sign-in first, then the settings routine, and steps the host until the routine
    /// reports itself done. The assertion fails when StepUntil gives up at its limit of 30, so
    /// callers can rely on settled settings.
    /// </summary>
    private static void StartServicesAndSettings(OnlineFixture fx)
    {
        OnlineFixture.Create<GamingServicesController>("GamingServicesController");
        OnlineFixture.Run(RemoteConfigController.Instance.init(null));
        Assert.True(fx.Host.StepUntil(() => RemoteConfigController.Instance.isInited, 30));
    }

    [Fact]
    public void OfflineStartSignsNobodyInAndSettingsFallBackToDefaults()
    {
        using var fx = new OnlineFixture();
        App.SetSetting("offline", "true");
        using var cap = Log.Capture();
        StartServicesAndSettings(fx);
        // Further steps give a late or repeated report the chance to show up before the exact
        // count below is checked.
        fx.Host.Step(5);

        Assert.True(cap.Contains(LogLevel.Error, "No internet connection. Cannot init gaming services"));
        Assert.False(GamingServicesController.IsSignedIn);
        Assert.False(GamingServicesController.IsGamingServicesInited);
        Assert.False(File.Exists(OnlineServices.PlayerIdPath));
        Assert.True(cap.Contains("Init RemoteControllerController"));
        Assert.Equal(1, cap.Count(DefaultOrigin));
        // The key has no value offline, so the caller's 8.0 comes back; the next lookup names no
        // default and gets false.
        Assert.Equal(8.0f, RemoteConfigController.Instance.getValue("interstitial_adsValue", 8.0f));
        Assert.False(RemoteConfigController.Instance.getValue<bool>("qrBtn"));
    }

    [Fact]
    public void SignInKeepsOnePlayerIdAcrossRunsAndSettingsComeFromTheFileThenTheCache()
    {
        using var fx = new OnlineFixture();
        // This file in the data folder plays the part of the settings server, so it must exist
        // before the services start.
        File.WriteAllText(Path.Combine(fx.DataDir, "remote-settings.json"), """{ "qrBtn": true, "interstitial_periodHours": 3, "interstitial_adsValue": 1.5, "note": "hi" }""");
        using (var cap = Log.Capture())
        {
            StartServicesAndSettings(fx);
            Assert.True(GamingServicesController.IsSignedIn);
            Assert.True(GamingServicesController.IsGamingServicesInited);
            Assert.True(cap.Contains("Gaming services inited successfully"));
            Assert.True(cap.Contains(RemoteOrigin));
        }
        // Kept in a local because the restart below replaces the running services, and the id has
        // to be compared across both runs.
        string firstId = OnlineServices.PlayerId!;
        Assert.True(RemoteConfigController.Instance.getValue<bool>("qrBtn"));
        Assert.Equal(3, RemoteConfigController.Instance.getValue("interstitial_periodHours", 8));
        Assert.Equal(1.5f, RemoteConfigController.Instance.getValue("interstitial_adsValue", 0f));
        Assert.Equal("hi", RemoteConfigController.Instance.getValue<string>("note"));

        // Next run: the server file is gone, the cache of the last fetch answers.
        File.Delete(Path.Combine(fx.DataDir, "remote-settings.json"));
        // The new host uses the same data folder, so whatever the first run stored there, the
        // player id and the cached settings, is still available.
        fx.Restart();
        // Shows that the flag was reset; if it were still true, the wait in the helper would end
        // before the second run had done anything.
        Assert.False(RemoteConfigController.Instance.isInited);
        using (var cap = Log.Capture())
        {
            StartServicesAndSettings(fx);
            Assert.True(cap.Contains(CachedOrigin));
        }
        Assert.Equal(firstId, OnlineServices.PlayerId);
        // The caller's default is 8, so getting 3 proves that the cached value was used.
        Assert.Equal(3, RemoteConfigController.Instance.getValue("interstitial_periodHours", 8));
    }

    [Fact]
    public void SettingsPathComesFromTheSettingAndABrokenFileFallsBack()
    {
        using var fx = new OnlineFixture();
        // The file lies outside the data folder, so the warning naming it below shows that the
        // setting decided the path.
        string elsewhere = Path.Combine(fx.Root, "server.json");
        File.WriteAllText(elsewhere, "{ broken");
        App.SetSetting("remoteSettingsPath", elsewhere);
        using var cap = Log.Capture();
        StartServicesAndSettings(fx);

        Assert.True(cap.Contains(DefaultOrigin));
        Assert.True(cap.Contains(LogLevel.Warning, "server.json cannot be read"));
        Assert.Equal(4, RemoteConfigController.Instance.getValue("interstitial_periodHours", 4));
    }

    /// <summary>
    /// The kinds of path the settings reader must turn down: one that blocks, one that never ends,
    /// one over the size limit and one that is a directory.
    /// </summary>
    public enum OddPath
    {
        Pipe,
        EndlessDevice,
        TooLarge,
        Folder,
    }

    [Theory]
    [InlineData(OddPath.Pipe)]
    [InlineData(OddPath.EndlessDevice)]
    [InlineData(OddPath.TooLarge)]
    [InlineData(OddPath.Folder)]
    public void A_settings_path_that_is_no_small_regular_file_is_refused_without_waiting_or_filling_memory(OddPath kind)
    {
        // The cases need mkfifo and /dev/zero; on other systems the test returns here and counts
        // as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var fx = new OnlineFixture();
        string path = Path.Combine(fx.Root, "server.json");
        switch (kind)
        {
            case OddPath.Pipe:
                // Nobody ever writes to it: opening it for reading would wait for ever.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                {
                    // The pipe must exist before the services look at the path, otherwise the case
                    // would only test a missing file.
                    mkfifo.WaitForExit();
                }
                break;
            case OddPath.EndlessDevice:
                path = "/dev/zero";
                break;
            case OddPath.TooLarge:
                // The padding alone is MaxFileBytes long and the JSON around it adds 13 bytes, so
                // the file is just over the limit. It is still valid JSON, which leaves its size
                // as the only reason to refuse it.
                File.WriteAllText(path, "{ \"pad\": \"" + new string('x', RemoteSettingsService.MaxFileBytes) + "\" }");
                break;
            case OddPath.Folder:
                Directory.CreateDirectory(path);
                break;
        }
        App.SetSetting("remoteSettingsPath", path);
        // Measured after the test file is written, so the large string built for the TooLarge case
        // is not charged to the settings reader.
        long before = GC.GetTotalMemory(forceFullCollection: false);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var cap = Log.Capture();

        StartServicesAndSettings(fx);

        // Generous bounds that still catch a reader waiting on the pipe or one collecting the
        // endless device; the memory limit is 64 MiB.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10));
        Assert.True(GC.GetTotalMemory(forceFullCollection: false) - before < 64L * 1024 * 1024);
        Assert.True(cap.Contains(DefaultOrigin));
        // A folder falls back to the defaults silently, while the other three kinds also log a
        // warning that names the path.
        Assert.Equal(kind != OddPath.Folder, cap.Contains(LogLevel.Warning, "Remote settings " + path + " cannot be read"));
        Assert.Equal(4, RemoteConfigController.Instance.getValue("interstitial_periodHours", 4));
    }

    /// <summary>
    /// The type of the default selects the type asked for. A stored 12 can be read as int or long,
    /// but "label" read as int gives the default 5. Double and decimal are not supported, so
    /// "ratio" answers 2.5 rather than 0.25, and "count" answers 3 rather than 12.
    /// </summary>
    public static TheoryData<string, object, object> Lookups => new()
    {
        // key, caller's default, expected
        { "missing", true, true },
        { "missing", 7, 7 },
        { "missing", 7L, 7L },
        { "missing", "x", "x" },
        { "count", 0, 12 },
        { "count", 0L, 12L },
        { "ratio", 0f, 0.25f },
        { "flag", false, true },
        { "label", string.Empty, "shop" },
        { "label", 5, 5 },
        { "ratio", 2.5, 2.5 },
        { "count", 3m, 3m },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void LookupsAnswerTheValueOrTheCallersDefault(string key, object defaultValue, object expected)
    {
        using var fx = new OnlineFixture();
        File.WriteAllText(Path.Combine(fx.DataDir, "remote-settings.json"), """{ "count": 12, "ratio": 0.25, "flag": true, "label": "shop" }""");
        StartServicesAndSettings(fx);

        // Each arm unboxes the default so that getValue is called with its real type; passing the
        // object itself would ask for type object.
        object actual = defaultValue switch
        {
            bool b => RemoteConfigController.Instance.getValue(key, b),
            int i => RemoteConfigController.Instance.getValue(key, i),
            long l => RemoteConfigController.Instance.getValue(key, l),
            float f => RemoteConfigController.Instance.getValue(key, f),
            string s => RemoteConfigController.Instance.getValue(key, s),
            double d => RemoteConfigController.Instance.getValue(key, d),
            decimal m => RemoteConfigController.Instance.getValue(key, m),
            _ => throw new ArgumentException("unexpected default"),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void DefaultsWithoutAGivenDefaultAndUnsupportedTypesWarn()
    {
        using var fx = new OnlineFixture();
        using var cap = Log.Capture();

        // No services were started, so these lookups also show that getValue can be used before
        // any fetch.
        Assert.False(RemoteConfigController.Instance.getValue<bool>("absent"));
        Assert.Equal(string.Empty, RemoteConfigController.Instance.getValue<string>("absent"));
        Assert.Equal(0, RemoteConfigController.Instance.getValue<int>("absent"));
        // Must be checked before the double lookups, which do warn: a missing bool, string or int
        // is answered silently.
        Assert.Empty(cap.Warnings);
        Assert.Equal(0.0, RemoteConfigController.Instance.getValue<double>("absent"));
        Assert.Equal(2.5, RemoteConfigController.Instance.getValue("absent", 2.5));
        // Both double lookups warn, whether or not the caller gave a default.
        Assert.Equal(2, cap.Warnings.Count(w => w.Contains("cannot be read as Double", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARoutineStartedAgainHandlesEachFetchOnce()
    {
        // The game scene starts the remote-settings routine each time it loads.
        using var fx = new OnlineFixture();
        using var cap = Log.Capture();
        StartServicesAndSettings(fx);
        OnlineFixture.Run(RemoteConfigController.Instance.init(null));
        // The flag is already true from the first start, so waiting on it would return at once; a
        // fixed number of steps lets the second routine finish.
        fx.Host.Step(5);

        Assert.Equal(2, cap.Count("Init RemoteControllerController"));
        // One line per start makes two. A handler left over from the first start would report the
        // second fetch as well and make three.
        Assert.Equal(2, cap.Count(DefaultOrigin));
    }

    [Fact]
    public void SecondServicesControllerLeavesTheFlagsToTheFirst()
    {
        using var fx = new OnlineFixture();
        using var cap = Log.Capture();
        var first = OnlineFixture.Create<GamingServicesController>("First");
        var second = OnlineFixture.Create<GamingServicesController>("Second");
        Assert.True(fx.Host.StepUntil(() => first.StartUp!.IsCompleted, 30));

        Assert.True(cap.Contains(LogLevel.Error, "Violated singleton. Quit"));
        Assert.Same(first, GamingServicesController.Instance);
        // The second controller only logs and steps back; its object stays in the scene.
        Assert.False(second.GameObject.IsDestroyed);
        Assert.Equal(1, cap.Count("Gaming services inited successfully"));
    }

    [Fact]
    public void ServicesThatDoNotInitialiseReportTheFailure()
    {
        using var fx = new OnlineFixture();
        // Set before the controller is created, because its start-up is what has to meet the
        // failure.
        OnlineServices.FailInitialization = true;
        using var cap = Log.Capture();
        var controller = OnlineFixture.Create<GamingServicesController>("GamingServicesController");
        // StartUp has to complete on failure too, or this wait runs out and the test fails here.
        Assert.True(fx.Host.StepUntil(() => controller.StartUp!.IsCompleted, 30));

        Assert.True(cap.Contains("Gaming services init failed"));
        Assert.True(cap.Contains("Uninitialized"));
        Assert.False(GamingServicesController.IsGamingServicesInited);
    }
}
