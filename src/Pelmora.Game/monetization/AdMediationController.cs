using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.Monetization;

/// <summary>
/// Stand-in of the ad mediation until the ad network joins: a local rewarded ad is always loaded, unless the setting
/// "adsReady" is false. Its audio events live beside it.
/// </summary>
public partial class AdMediationController : Behaviour
{
    public const string ReadySetting = "adsReady";

    public static AdMediationController? Instance { get; private set; }

    /// <summary>Whether a rewarded ad is ready to show for the placement tag (the economy passes "").</summary>
    public bool isIncentivizedAdAvailable(string adTag) => App.GetSettingBool(ReadySetting, true);

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Error("! More than 1 AdMediationController. Destroy. Return");
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
