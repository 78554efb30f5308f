namespace Pelmora.Game.Monetization.Ads;

/// <summary>
/// The audio events of the ad mediation: a rewarded advert starts and stops playing its own sound. The audio
/// manager mutes the game while it does. The mediation itself raises them from its ad network callbacks.
/// </summary>
public partial class AdMediationController
{
    /// <summary>A rewarded advert starts playing sound.</summary>
    public static event Action? OnIncentivizedAdAudioStarted;

    /// <summary>The rewarded advert's sound has ended.</summary>
    public static event Action? OnIncentivizedAdAudioFinished;

    /// <summary>Raises <see cref="OnIncentivizedAdAudioStarted"/> when anyone listens.</summary>
    internal static void RaiseIncentivizedAdAudioStarted() => OnIncentivizedAdAudioStarted?.Invoke();

    /// <summary>Raises <see cref="OnIncentivizedAdAudioFinished"/> when anyone listens.</summary>
    internal static void RaiseIncentivizedAdAudioFinished() => OnIncentivizedAdAudioFinished?.Invoke();
}
