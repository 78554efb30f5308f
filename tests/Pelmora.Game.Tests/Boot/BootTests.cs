/*
 * Tests how the game starts: the boot scene's controller checks its online dependencies, loads the
 * game scene behind a loading view and takes in launch links. The scene tests share one order:
 * create the fixture, register the scenes, set overrides or links, load the boot scene, then step
 * the host until the awaited state is reached. Controller, scene manager and link state are
 * static, so whatever a test wants in effect during boot is set before LoadScene. The dependency
 * check runs apart from the frames and is waited for separately. The two theories at the end call
 * LaunchLinks directly and need no host.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Boot;
using Pelmora.Game.Features.Codes;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Online;
using Pelmora.Game.Tests.Services.Online;

namespace Pelmora.Game.Tests.Boot;

public class BootTests
{
    /// <summary>
    /// The log test searches for the word SECRET, so a changed code must keep it or that test would
    /// prove nothing.
    /// </summary>
    private const string Code = "K7Q2-ZX9P-SECRET";

    /// <summary>
    /// Supplies a platform table whose current bundle matches its single entry. The version 0.1 is
    /// what the first boot test reads back through PlatformSettings.
    /// </summary>
    private static OnlineFixture BootFixture() => new(writeResources: dir =>
    {
        Directory.CreateDirectory(Path.Combine(dir, "platform"));
        File.WriteAllText(Path.Combine(dir, "platform", "platforms.json"), """
            { "currentBundleID": "com.test.boot", "platformInfo": [ { "bundleID": "com.test.boot", "version": "0.1" } ] }
            """);
    });

    // The check continues on a worker thread; the test thread carries the engine's main-thread context, so it waits.
    private static void WaitForDependencyCheck(InitializationController boot) =>
        Assert.True(boot.DependencyCheck!.Wait(TimeSpan.FromSeconds(10)), "the dependency check never ended");

    /// <summary>
    /// Returns a function and not a number so that the caller reads the count as it stands at that
    /// moment. Counting starts with the subscription, so call this before loading the boot scene.
    /// </summary>
    private static Func<int> CountGameLoads()
    {
        int loads = 0;
        SceneManager.SceneLoaded += index =>
        {
            if (index == GameInfo.GameSceneIndex)
            {
                loads++;
            }
        };
        return () => loads;
    }

    [Fact]
    public void BootLoadsTheGameSceneAndHidesTheLoadingViewOnceTheLoadIsDone()
    {
        using var fx = BootFixture();
        GameScenes.Register();
        // Set to a value other than 60 so that the later assertion shows that booting changed it.
        App.TargetFrameRate = 30;
        Func<int> gameLoads = CountGameLoads();
        using var cap = Log.Capture();

        fx.Host.LoadScene(GameInfo.BootSceneIndex);
        InitializationController boot = InitializationController.Instance!;
        LoadingView view = boot.view_loading!;
        Assert.Equal(60, App.TargetFrameRate);
        Assert.True(view.IsShowing);

        // At the first step where the view no longer shows, the game scene must already be active
        // and loaded exactly once.
        Assert.True(fx.Host.StepUntil(() => !view.IsShowing, 60));
        Assert.Equal(GameInfo.GameSceneIndex, SceneManager.ActiveSceneIndex);
        Assert.Equal(1, gameLoads());
        Assert.Equal(1, cap.Count("Init - scene loading done"));
        Assert.Equal(LoadingPriority.Normal, SceneManager.BackgroundLoadingPriority);
        // The controller belongs to the boot scene but has to outlive the switch to the game
        // scene, still as the same instance.
        Assert.False(boot.IsDestroyed);
        Assert.Same(boot, InitializationController.Instance);
        Assert.Equal(1f, boot.sceneLoader!.Progress);
        // IsShowing turns false before Visible does, so the view's final disappearance needs its
        // own wait.
        Assert.True(fx.Host.StepUntil(() => !view.Visible, 60));

        // The boot scene's services started with it and live on.
        WaitForDependencyCheck(boot);
        Assert.True(boot.firebaseReady);
        Assert.True(cap.Contains("Firebase ready."));
        // Sign-in is not tied to the dependency check and may need further frames.
        Assert.True(fx.Host.StepUntil(() => GamingServicesController.IsSignedIn, 30));
        Assert.NotNull(GamingServicesController.Instance);
        Assert.Equal("0.1", PlatformSettings.currentPlatform!.version);
    }

    [Fact]
    public void ProgressBelowOneNeverHidesTheLoadingView()
    {
        using var fx = BootFixture();
        GameScenes.Register();
        fx.Host.LoadScene(GameInfo.BootSceneIndex);
        InitializationController boot = InitializationController.Instance!;
        using var cap = Log.Capture();

        // Progress is fed in by hand without stepping the host, so the real load cannot interfere.
        // The last value, 0.99999, would pass for complete if progress were rounded to whole
        // percents.
        foreach (float p in new[] { 0f, 0.3f, 0.9f, 0.99999f })
        {
            boot.onSceneProgressChanged(p);
        }

        Assert.True(boot.view_loading!.IsShowing);
        Assert.False(cap.Contains("Init - scene loading done"));
    }

    [Fact]
    public void SecondBootControllerIsRefusedAndOnlyOneLoadStarts()
    {
        using var fx = BootFixture();
        GameScenes.Register();
        // Comes after GameScenes.Register so that the boot index leads to this builder, which
        // makes the normal boot scene and then a second controller.
        SceneManager.Register(GameInfo.BootSceneIndex, "TwoBoots", () =>
        {
            BootScene.Build();
            var extra = new GameObject("SecondBoot");
            var second = extra.AddComponent<InitializationController>();
            // The second controller gets its own view and loader, so it is not refused merely for
            // lacking them.
            second.view_loading = new GameObject("view_loading", extra.Transform).AddComponent<LoadingView>();
            second.sceneLoader = new GameObject("sceneLoader", extra.Transform).AddComponent<SceneLoader>();
        });
        Func<int> gameLoads = CountGameLoads();
        using var cap = Log.Capture();

        fx.Host.LoadScene(GameInfo.BootSceneIndex);
        InitializationController first = InitializationController.Instance!;
        Assert.True(fx.Host.StepUntil(() => SceneManager.ActiveSceneIndex == GameInfo.GameSceneIndex, 60));
        // Further frames give a wrongly started second load time to show up in the count.
        fx.Host.Step(10);

        Assert.Equal(1, cap.Count("Duplicated InitializationController"));
        // The count above ignores the level; this line checks that the message was logged as an
        // error.
        Assert.True(cap.Contains(LogLevel.Error, "Duplicated InitializationController"));
        Assert.Null(GameObject.Find("SecondBoot"));
        Assert.Same(first, InitializationController.Instance);
        Assert.Equal(1, gameLoads());
    }

    [Fact]
    public void FailedDependencyCheckStillLoadsTheGameWithoutLinks()
    {
        using var fx = BootFixture();
        GameScenes.Register();
        // Both the status and the link must be in place before the boot scene loads, because its
        // controller starts the check.
        OnlineServicesApp.StatusOverride = DependencyStatus.UnavailableOther;
        InitializationController.ReceiveLaunchLink("pelmora://claim/" + Code);
        using var cap = Log.Capture();

        fx.Host.LoadScene(GameInfo.BootSceneIndex);
        InitializationController boot = InitializationController.Instance!;
        WaitForDependencyCheck(boot);
        Assert.True(fx.Host.StepUntil(() => !boot.view_loading!.IsShowing, 60));

        Assert.True(cap.Contains(LogLevel.Error, "Could not resolve all Firebase dependencies: UnavailableOther"));
        Assert.False(boot.firebaseReady);
        Assert.Equal(GameInfo.GameSceneIndex, SceneManager.ActiveSceneIndex);
        // With the check failed, the link received before boot is not passed on, while the game
        // scene loads all the same.
        Assert.Equal(string.Empty, DeepLinkController.DeepLink);
    }

    [Fact]
    public void LinksAreStoredWholeButLoggedOnlyByTheirPrefix()
    {
        using var fx = BootFixture();
        GameScenes.Register();
        string launch = "https://pelmora.page.link/claim?code=" + Code;
        // True means a link was found among the arguments. DeepLink is read only after the
        // dependency check has ended.
        Assert.True(InitializationController.ReceiveLaunchArguments(new[] { "--windowed", "--link", launch }));
        using var cap = Log.Capture();

        fx.Host.LoadScene(GameInfo.BootSceneIndex);
        InitializationController boot = InitializationController.Instance!;
        WaitForDependencyCheck(boot);
        Assert.Equal(launch, DeepLinkController.DeepLink);
        Assert.True(cap.Contains("Received dynamic link https://pelmora.page.link/"));
        Assert.True(cap.Contains("Firebase Ready? True"));

        // A link received while the game runs replaces the pending one.
        Assert.True(fx.Host.StepUntil(() => SceneManager.ActiveSceneIndex == GameInfo.GameSceneIndex, 60));
        // The suffix makes this link differ from the first, so the assertion can tell a
        // replacement from a leftover.
        string later = "pelmora://claim/" + Code + "-2";
        InitializationController.ReceiveLaunchLink(later);
        Assert.Equal(later, DeepLinkController.DeepLink);
        // One message is for the launch link, logged during boot, and one for the later link.
        Assert.Equal(2, cap.Count("Received dynamic link "));

        Assert.DoesNotContain(cap.Entries, e => e.Message.Contains("SECRET", StringComparison.Ordinal));
        // The log file is searched as well, since the capture was opened only after the launch
        // arguments had been received.
        string logFile = File.ReadAllText(Path.Combine(fx.DataDir, "logs", "pelmora.log"));
        Assert.DoesNotContain("SECRET", logFile, StringComparison.Ordinal);
    }

    /// <summary>
    /// A link counts when it stands alone with the game's own scheme, in upper or lower case, or
    /// when it follows --link as the next argument or after an equals sign. The text comes back
    /// unchanged. A missing or blank value gives null, and so does a bare web address on another
    /// host.
    /// </summary>
    [Theory]
    [InlineData(new[] { "pelmora://claim/ABC" }, "pelmora://claim/ABC")]
    [InlineData(new[] { "--link", "https://x.page.link/?c=1" }, "https://x.page.link/?c=1")]
    [InlineData(new[] { "--fullscreen", "--link=pelmora://c/9" }, "pelmora://c/9")]
    [InlineData(new[] { "PELMORA://c/UPPER" }, "PELMORA://c/UPPER")]
    [InlineData(new[] { "--link" }, null)]
    [InlineData(new[] { "--link", " " }, null)]
    [InlineData(new[] { "https://elsewhere.example/x", "--windowed" }, null)]
    [InlineData(new string[0], null)]
    public void LaunchArgumentsYieldTheLink(string[] args, string? expected)
    {
        Assert.Equal(expected, LaunchLinks.FindLink(args));
    }

    /// <summary>
    /// The number is the length of the whole link: 26 characters of origin plus 17 hidden ones make
    /// 43. With the game's own scheme just the scheme is kept, because the code may follow it
    /// directly, and text without a scheme shows its length alone.
    /// </summary>
    [Theory]
    [InlineData("https://pelmora.page.link/claim?code=ABC123", "https://pelmora.page.link/\u2026 (43 characters)")]
    [InlineData("pelmora://ABC123", "pelmora://\u2026 (16 characters)")]
    [InlineData("ABC123", "\u2026 (6 characters)")]
    [InlineData("", "(empty)")]
    public void LoggedLinkTextKeepsOnlyTheOrigin(string link, string expected)
    {
        Assert.Equal(expected, LaunchLinks.LogText(link));
    }
}
