using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.Services.Online;

/// <summary>
/// Starts the online services when created and signs the player in anonymously; publishes the two flags the
/// remote settings and the store wait for. The start-up runs on the main thread, resuming after each wait.
/// </summary>
public sealed class GamingServicesController : SingletonController<GamingServicesController>
{
    private static volatile bool isGamingServicesInited;
    private static volatile bool isSignedIn;
    private static volatile bool isStartUpEnded;

    static GamingServicesController()
    {
        EngineRuntime.RegisterReset(ResetStatics);
    }

    protected override string? DuplicateText => "Violated singleton. Quit";

    /// <summary>A refused duplicate stays in the scene; it only starts nothing.</summary>
    protected override bool RemovesDuplicate => false;

    public static bool IsGamingServicesInited => isGamingServicesInited;

    public static bool IsSignedIn => isSignedIn;

    /// <summary>True once the first controller's start-up has ended, signed in or not.</summary>
    public static bool IsStartUpEnded => isStartUpEnded;

    /// <summary>The running or finished start-up of this object; null for a refused duplicate.</summary>
    public Task? StartUp { get; private set; }

    protected override void Awake()
    {
        StartUp = Initialize();
    }

    private async Task Initialize()
    {
        if (!ClaimInstance())
        {
            return;
        }
        try
        {
            await StartServices();
        }
        finally
        {
            isStartUpEnded = true;
        }
    }

    private static async Task StartServices()
    {
        if (App.InternetReachability == NetworkReachability.NotReachable)
        {
            Log.Error("No internet connection. Cannot init gaming services");
            return;
        }
        try
        {
            await OnlineServices.InitializeAsync();
            if (!OnlineServices.IsSignedIn)
            {
                await OnlineServices.SignInAnonymouslyAsync();
            }
        }
        catch (Exception ex)
        {
            // The start-up ends here: no state line, the flags keep their values.
            Log.Exception(ex);
            return;
        }
        isSignedIn = true;
        ServicesInitializationState state = OnlineServices.State;
        Log.Info("Gaming services state: {0}", state);
        if (state == ServicesInitializationState.Initialized)
        {
            Log.Info("Gaming services inited successfully");
            isGamingServicesInited = true;
        }
        else
        {
            Log.Info("Gaming services init failed");
        }
    }

    private static void ResetStatics()
    {
        isGamingServicesInited = false;
        isSignedIn = false;
        isStartUpEnded = false;
    }
}
