using Pelmora.Engine.Application;
using Pelmora.Game.Economy;

namespace Pelmora.Game.Monetization.Ads;

/// <summary>
/// Stand-in of the ad mediation until the ad network joins: a local rewarded ad is always loaded, unless the setting
/// "adsReady" is false. Its audio events live beside it.
/// </summary>
public partial class AdMediationController : SingletonController<AdMediationController>, IAdAvailability
{
    public const string ReadySetting = "adsReady";

    protected override string? DuplicateText => "! More than 1 AdMediationController. Destroy. Return";

    /// <summary>Whether a rewarded ad is ready to show for the placement tag (the economy passes "").</summary>
    public bool isIncentivizedAdAvailable(string adTag) => App.GetSettingBool(ReadySetting, true);
}
