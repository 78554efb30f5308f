using Pelmora.Game.Economy;
using System.Collections;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Features.Codes;
using Pelmora.Game.Services.Online;

namespace Pelmora.Game.Boot;

/// <summary>
/// The boot scene's controller: one per run, it fixes the frame rate, checks the online services, receives
/// dynamic links for the deep-link controller and loads the game scene behind the loading view. It outlives the
/// boot scene so that links arriving later are still received.
/// </summary>
public sealed class InitializationController : SingletonController<InitializationController>, IOnlineStartUp
{
    public const int FrameRate = 60;

    private volatile bool _firebaseReady;

    protected override string? DuplicateText => "Duplicated InitializationController";

    /// <summary>The loading screen, authored in the boot scene.</summary>
    public LoadingView? view_loading;

    /// <summary>Loads the game scene and reports progress, authored in the boot scene.</summary>
    public SceneLoader? sceneLoader;

    /// <summary>True once the online services' dependency check has succeeded (set on a worker thread).</summary>
    public bool firebaseReady => _firebaseReady;

    /// <summary>The dependency check with its continuation; done once the continuation has run.</summary>
    public Task? DependencyCheck { get; private set; }

    /// <summary>
    /// Hands a link that opened the desktop program (a "pelmora://..." argument or "--link URL") to the link
    /// receiver. Call it once the engine has started; before the boot controller listens the link is held.
    /// </summary>
    public static void ReceiveLaunchLink(string? link)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            return;
        }
        DynamicLinks.Receive(link.Trim());
    }

    /// <summary>Finds a link among the command-line arguments and receives it; true when there was one.</summary>
    public static bool ReceiveLaunchArguments(IReadOnlyList<string>? args)
    {
        string? link = LaunchLinks.FindLink(args);
        ReceiveLaunchLink(link);
        return link != null;
    }

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        App.TargetFrameRate = FrameRate;
        DependencyCheck = OnlineServicesApp.CheckAndFixDependenciesAsync()
            .ContinueWith(onDependenciesChecked, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        StartRoutine(loading());
    }

    protected override void OnDestroy()
    {
        DynamicLinks.DynamicLinkReceived -= onDynamicLink;
        if (sceneLoader != null)
        {
            sceneLoader.OnProgressChanged -= onSceneProgressChanged;
        }
        base.OnDestroy();
    }

    // Runs on a worker thread: it only sets the ready flag and listens for links.
    private void onDependenciesChecked(Task<DependencyStatus> check)
    {
        if (check.IsFaulted || check.IsCanceled)
        {
            Log.Error("Could not resolve all Firebase dependencies: {0}", check.Exception?.GetBaseException().Message ?? "cancelled");
            return;
        }
        DependencyStatus status = check.Result;
        if (status != DependencyStatus.Available)
        {
            Log.Error("Could not resolve all Firebase dependencies: {0}", status);
            return;
        }
        Log.Info("Firebase ready.");
        _ = OnlineServicesApp.DefaultInstance;
        _firebaseReady = true;
        if (IsDestroyed)
        {
            return;
        }
        DynamicLinks.DynamicLinkReceived += onDynamicLink;
    }

    /// <summary>A received link (any thread): logged by its origin only, stored whole for the deep-link controller.</summary>
    public void onDynamicLink(object? sender, ReceivedDynamicLinkEventArgs args)
    {
        string url = args.ReceivedDynamicLink.Url;
        Log.Info("Received dynamic link {0}", LaunchLinks.LogText(url));
        Log.Info("Firebase Ready? {0}", _firebaseReady);
        DeepLinkController.DeepLink = url;
    }

    private IEnumerator loading()
    {
        yield return null;
        SceneManager.BackgroundLoadingPriority = LoadingPriority.High;
        if (sceneLoader == null)
        {
            Log.Error("Init - no scene loader; the game scene is loaded at once");
            SceneManager.LoadScene(GameInfo.GameSceneIndex);
            view_loading?.hide(false);
            toNormalLoadingPriority();
            yield break;
        }
        sceneLoader.OnProgressChanged += onSceneProgressChanged;
        sceneLoader.loadSceneAsync(GameInfo.GameSceneIndex);
    }

    public void onSceneProgressChanged(float progress)
    {
        if (progress == 1f && view_loading != null && view_loading.IsShowing)
        {
            Log.Info("Init - scene loading done");
            view_loading.hide(true);
            SceneManager.BackgroundLoadingPriority = LoadingPriority.Normal;
        }
    }

    public void toNormalLoadingPriority()
    {
        SceneManager.BackgroundLoadingPriority = LoadingPriority.Normal;
    }
}
