namespace Pelmora.Engine.Audio;

/// <summary>
/// One audio channel (a source): a clip, loop, mute and volume; play at once, play at a time of the audio clock,
/// stop, and one-shots that mix over whatever the channel plays. Mute and volume apply to everything the
/// channel sounds, one-shots included.
/// </summary>
public sealed class AudioChannel
{
    private readonly List<(IAudioBackend Backend, VoiceHandle Voice, float Scale)> oneShots = new();
    private IAudioBackend? mainBackend;
    private VoiceHandle main;
    private float volume = 1f;
    private float gain = 1f;
    private bool mute;

    public AudioChannel(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }

    public AudioClip? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> repeats the clip; read when the clip starts.</summary>
    public bool Loop { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v != volume)
            {
                volume = v;
                ApplyVolume();
            }
        }
    }

    /// <summary>
    /// A level under the volume (the player's music or sound setting): the channel sounds at volume times gain,
    /// so fades and temporary mutes that set the volume keep the player's level.
    /// </summary>
    public float Gain
    {
        get => gain;
        set
        {
            float g = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (g != gain)
            {
                gain = g;
                ApplyVolume();
            }
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            if (value != mute)
            {
                mute = value;
                ApplyVolume();
            }
        }
    }

    /// <summary>True while the channel's clip is scheduled or sounding (one-shots do not count).</summary>
    public bool IsPlaying => MainAlive && mainBackend!.IsPlaying(main);

    /// <summary>True while the clip waits for its scheduled start.</summary>
    public bool IsScheduled => MainAlive && mainBackend is MixerAudioBackend m && m.Mixer.IsScheduled(main);

    /// <summary>Seconds into the clip; 0 when nothing plays.</summary>
    public double Time => IsPlaying ? Math.Max(0, mainBackend!.Position(main)) : 0;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            Prune();
            return oneShots.Count;
        }
    }

    private float Effective(float scale) => mute ? 0f : volume * gain * scale;

    private bool MainAlive => !main.IsNone && ReferenceEquals(mainBackend, AudioSystem.Backend);

    /// <summary>Starts the clip now (from its beginning), replacing what the channel played.</summary>
    public void Play() => Start(null);

    /// <summary>Starts the clip when the audio clock reaches <paramref name="clockTime"/> (at once when that has passed).</summary>
    public void PlayScheduled(double clockTime) => Start(clockTime);

    private void Start(double? at)
    {
        StopMain();
        if (Clip == null)
        {
            return;
        }
        mainBackend = AudioSystem.Backend;
        main = mainBackend.Play(Clip, Effective(1f), Loop, at);
    }

    /// <summary>Stops the channel's clip; one-shots play on.</summary>
    public void Stop() => StopMain();

    private void StopMain()
    {
        if (MainAlive)
        {
            mainBackend!.Stop(main);
        }
        main = VoiceHandle.None;
        mainBackend = null;
    }

    /// <summary>Plays a clip once over whatever the channel plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            return;
        }
        Prune();
        IAudioBackend b = AudioSystem.Backend;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        oneShots.Add((b, b.Play(clip, Effective(scale), false), scale));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void StopAll()
    {
        StopMain();
        foreach (var shot in oneShots)
        {
            shot.Backend.Stop(shot.Voice);
        }
        oneShots.Clear();
    }

    private void ApplyVolume()
    {
        if (MainAlive)
        {
            mainBackend!.SetVolume(main, Effective(1f));
        }
        Prune();
        foreach (var shot in oneShots)
        {
            shot.Backend.SetVolume(shot.Voice, Effective(shot.Scale));
        }
    }

    // Runs with every volume change (each frame of a fade): a plain loop, no closure.
    private void Prune()
    {
        IAudioBackend current = AudioSystem.Backend;
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var shot = oneShots[i];
            if (!ReferenceEquals(shot.Backend, current) || !shot.Backend.IsPlaying(shot.Voice))
            {
                oneShots.RemoveAt(i);
            }
        }
    }

    public override string ToString() => $"{Name}: {Clip?.Name ?? "-"} vol {volume:0.##}{(mute ? " muted" : string.Empty)}";
}
