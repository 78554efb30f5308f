using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Threading;

namespace Pelmora.Game.Services.Analytics;

/// <summary>
/// The social-network back end of this build: a local stand-in that initialises on the next frame, reports
/// itself initialised and notes app activations and app events in the engine log.
/// </summary>
public static class SocialSdk
{
    static SocialSdk()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    public static bool IsInitialized { get; private set; }

    public static int Activations { get; private set; }

    /// <summary>When set, initialisation completes without the back end becoming initialised.</summary>
    internal static bool FailInit { get; set; }

    /// <summary>Initialises on the main thread's next frame, then calls <paramref name="onInitComplete"/>.</summary>
    public static void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        MainThreadQueue.Post(() =>
        {
            IsInitialized = !FailInit;
            onInitComplete();
        });
    }

    public static void ActivateApp()
    {
        if (IsInitialized)
        {
            Activations++;
        }
    }

    public static void LogAppEvent(string evt, float? valueToSum, IDictionary<string, object?>? parameters)
    {
        Log.Info("Social app event {0} ({1} parameters)", evt, parameters?.Count ?? 0);
    }

    public static void LogPurchase(decimal priceAmount, string? currency, IDictionary<string, object?> parameters)
    {
        Log.Info("Social purchase {0} ({1} parameters)", priceAmount, parameters.Count);
    }

    private static void Reset()
    {
        IsInitialized = false;
        Activations = 0;
        FailInit = false;
    }
}
