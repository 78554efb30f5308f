using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.Services.Analytics;

/// <summary>Starts the social-network back end and tells it the app was activated; lives for the whole run.</summary>
public sealed class FacebookController : Behaviour
{
    public static FacebookController? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Log.Error("Duplicated FacebookController.");
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        if (SocialSdk.IsInitialized)
        {
            SocialSdk.ActivateApp();
            return;
        }
        SocialSdk.Init(InitCallback, OnHideUnity);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static void InitCallback()
    {
        if (SocialSdk.IsInitialized)
        {
            Log.Info("FacebookController inited");
            SocialSdk.ActivateApp();
        }
        else
        {
            Log.Warning("Failed to Initialize the Facebook SDK");
        }
    }

    private static void OnHideUnity(bool isGameShown)
    {
    }

    public static void LogEvent(string evt, float? valueToSum = null, IDictionary<string, object?>? parameters = null)
    {
        if (!SocialSdk.IsInitialized)
        {
            return;
        }
        SocialSdk.LogAppEvent(evt, valueToSum, parameters);
    }

    public static void LogPurchase(decimal priceAmount, string sku)
    {
        if (!SocialSdk.IsInitialized)
        {
            return;
        }
        SocialSdk.LogPurchase(priceAmount, null, new Dictionary<string, object?> { ["sku"] = sku });
    }
}
