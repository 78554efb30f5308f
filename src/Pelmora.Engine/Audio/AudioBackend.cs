using Pelmora.Engine.Timing;

namespace Pelmora.Engine.Audio;

/// <summary>
/// Where sound goes: plays clips as voices, each with its own volume, optionally looping and optionally scheduled
/// for a time of the back end's audio clock. Voices that overlap mix.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>False for a back end that plays nothing (no device): voices still keep time.</summary>
    bool IsAudible { get; }

    /// <summary>The audio sample clock in seconds; scheduled voices start exactly on it.</summary>
    double Clock { get; }

    VoiceHandle Play(AudioClip clip, float volume, bool loop, double? startAtClock = null);

    void Stop(VoiceHandle voice);

    void StopAll();

    void SetVolume(VoiceHandle voice, float volume);

    /// <summary>True while the voice is scheduled or sounding.</summary>
    bool IsPlaying(VoiceHandle voice);

    /// <summary>Seconds into the voice's clip; -1 when the voice has ended.</summary>
    double Position(VoiceHandle voice);
}

/// <summary>A back end built on <see cref="SoftwareMixer"/>; subclasses decide how the mixer's clock moves.</summary>
public abstract class MixerAudioBackend : IAudioBackend
{
    protected MixerAudioBackend(int sampleRate)
    {
        Mixer = new SoftwareMixer(sampleRate);
    }

    public SoftwareMixer Mixer { get; }

    public abstract string Name { get; }

    public abstract bool IsAudible { get; }

    public double Clock
    {
        get
        {
            Sync();
            return Mixer.Time;
        }
    }

    /// <summary>Brings the mixer's clock up to date before an operation.</summary>
    protected virtual void Sync() { }

    public virtual VoiceHandle Play(AudioClip clip, float volume, bool loop, double? startAtClock = null)
    {
        Sync();
        return Mixer.Play(clip, volume, loop, startAtClock);
    }

    public void Stop(VoiceHandle voice) => Mixer.Stop(voice);

    public void StopAll() => Mixer.StopAll();

    public void SetVolume(VoiceHandle voice, float volume) => Mixer.SetVolume(voice, volume);

    public bool IsPlaying(VoiceHandle voice)
    {
        Sync();
        return Mixer.IsPlaying(voice);
    }

    public double Position(VoiceHandle voice)
    {
        Sync();
        return Mixer.Position(voice);
    }

    public virtual void Dispose()
    {
        Mixer.StopAll();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Plays nothing, but keeps time: its clock follows real time since start-up, so voices end when they would
/// have ended and scheduled voices start on time. The back end of the headless host and of a machine without sound.
/// </summary>
public sealed class NullAudioBackend : MixerAudioBackend
{
    private readonly Func<double> clock;

    public NullAudioBackend(Func<double>? clock = null, int sampleRate = 44100)
        : base(sampleRate)
    {
        this.clock = clock ?? (() => GameTime.RealtimeSinceStartup);
    }

    public override string Name => "silent";

    public override bool IsAudible => false;

    protected override void Sync()
    {
        long target = (long)Math.Floor(clock() * Mixer.SampleRate);
        long now = Mixer.Frame;
        if (target > now)
        {
            Mixer.Skip(target - now);
        }
        else if (target < now)
        {
            // The clock source started again (a new run): nothing from before is playing any more.
            Mixer.ResetClock(target);
        }
    }
}

/// <summary>One call made on a <see cref="ManualAudioBackend"/>.</summary>
public readonly record struct AudioPlayRecord(VoiceHandle Voice, string Clip, float Volume, bool Loop, double RequestedAt, double StartsAt);

/// <summary>
/// A silent back end for tests: its clock only moves when told, and it records every play request.
/// </summary>
public sealed class ManualAudioBackend : MixerAudioBackend
{
    private readonly List<AudioPlayRecord> plays = new();

    public ManualAudioBackend(int sampleRate = 1000)
        : base(sampleRate)
    {
    }

    public override string Name => "manual";

    public override bool IsAudible => false;

    public IReadOnlyList<AudioPlayRecord> Plays => plays;

    public override VoiceHandle Play(AudioClip clip, float volume, bool loop, double? startAtClock = null)
    {
        double now = Mixer.Time;
        VoiceHandle v = base.Play(clip, volume, loop, startAtClock);
        plays.Add(new AudioPlayRecord(v, clip.Name, volume, loop, now, Math.Max(now, startAtClock ?? now)));
        return v;
    }

    /// <summary>Moves the audio clock on by whole frames of the back end's rate.</summary>
    public void Advance(double seconds) => Mixer.Skip((long)Math.Round(seconds * Mixer.SampleRate));

    /// <summary>Renders the next seconds of the mix (to listen to what would have played).</summary>
    public float[] Render(double seconds)
    {
        var buffer = new float[(int)Math.Round(seconds * Mixer.SampleRate) * 2];
        Mixer.Render(buffer);
        return buffer;
    }

    public void ClearRecords() => plays.Clear();
}
