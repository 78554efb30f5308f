using Pelmora.Engine.Hosting;

namespace Pelmora.Game.Services.Audio;

/// <summary>
/// A rewarded advert starts and stops playing its own sound; the audio manager mutes the game while it does.
/// The ad mediation raises these under its own names (<c>AdMediationController.OnIncentivizedAdAudioStarted</c>
/// and <c>OnIncentivizedAdAudioFinished</c>), which add and remove the handlers kept here.
/// </summary>
public static class AdAudioEvents
{
    static AdAudioEvents() => EngineRuntime.RegisterReset(() =>
    {
        started = null;
        finished = null;
    });

    public static Action? started;

    public static Action? finished;
}
