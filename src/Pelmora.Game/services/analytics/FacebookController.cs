/*
 * Brings up SocialSdk from the Awake of the one claimed instance and forwards events and purchases
 * to it. Awake activates the app directly if the SDK is ready, and otherwise leaves that to
 * InitCallback. The static log methods need no instance, and drop their call while the SDK is not
 * initialised.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.Services.Analytics;

/// <summary>Starts the social-network back end and tells it the app was activated; lives for the whole run.</summary>
public sealed class FacebookController : SingletonController<FacebookController>
{
    protected override string? DuplicateText => "Duplicated FacebookController.";

    protected override void Awake()
    {
        // A duplicate stops here, so it neither starts nor activates the SDK a second time.
        if (!ClaimInstance())
        {
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        if (SocialSdk.IsInitialized)
        {
            SocialSdk.ActivateApp();
            return;
        }
        SocialSdk.Init(InitCallback, OnHideUnity);
    }

    private static void InitCallback()
    {
        // Being called back does not prove success, so the state is checked before activating.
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
