using Pelmora.Game.Services.Audio;

namespace Pelmora.Game.Monetization.Ads;

/// <summary>
/// The audio events of the ad mediation: a rewarded advert starts and stops playing its own sound. The audio
/// manager mutes the game while it does (it listens through <see cref="AdAudioEvents"/>, which keeps the handlers).
/// The mediation itself raises them from its ad network callbacks.
/// </summary>
public partial class AdMediationController
{
    /// <summary>A rewarded advert starts playing sound.</summary>
    public static event Action? OnIncentivizedAdAudioStarted
    {
        add => AdAudioEvents.started += value;
        remove => AdAudioEvents.started -= value;
    }

    /// <summary>The rewarded advert's sound has ended.</summary>
    public static event Action? OnIncentivizedAdAudioFinished
    {
        add => AdAudioEvents.finished += value;
        remove => AdAudioEvents.finished -= value;
    }

    /// <summary>Raises <see cref="OnIncentivizedAdAudioStarted"/> when anyone listens.</summary>
    internal static void RaiseIncentivizedAdAudioStarted() => AdAudioEvents.started?.Invoke();

    /// <summary>Raises <see cref="OnIncentivizedAdAudioFinished"/> when anyone listens.</summary>
    internal static void RaiseIncentivizedAdAudioFinished() => AdAudioEvents.finished?.Invoke();
}
