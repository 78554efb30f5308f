namespace Pelmora.Engine.Audio;

/// <summary>
/// A sound held as sample data: interleaved float frames (mono or stereo) at a sample rate. A clip may be
/// generated on first use (<see cref="CreateLazy"/>); its length is known before that. An optional loop start
/// lets one clip hold an intro that plays once and a body that repeats when the clip loops.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> samples;

    private AudioClip(string name, int sampleRate, int channels, int frameCount, Lazy<float[]> samples, int loopStartFrame)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("A clip needs a name.", nameof(name));
        }
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        }
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono (1) or stereo (2).");
        }
        if (frameCount < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frameCount), frameCount, "The frame count cannot be negative.");
        }
        if (loopStartFrame < 0 || (frameCount > 0 && loopStartFrame >= frameCount))
        {
            throw new ArgumentOutOfRangeException(nameof(loopStartFrame), loopStartFrame, "The loop start must lie inside the clip.");
        }
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
        LoopStartFrame = loopStartFrame;
        this.samples = samples;
    }

    /// <summary>A clip from samples already made (interleaved when stereo).</summary>
    public static AudioClip Create(string name, float[] samples, int sampleRate, int channels = 1, int loopStartFrame = 0)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("The sample count must be a whole number of frames.", nameof(samples));
        }
        return new AudioClip(name, sampleRate, channels, samples.Length / channels, new Lazy<float[]>(samples), loopStartFrame);
    }

    /// <summary>A clip whose samples are made on first use; the generator must return exactly <paramref name="frameCount"/> frames.</summary>
    public static AudioClip CreateLazy(string name, int frameCount, int sampleRate, int channels, Func<float[]> generator, int loopStartFrame = 0)
    {
        ArgumentNullException.ThrowIfNull(generator);
        int expected = frameCount * channels;
        var lazy = new Lazy<float[]>(() =>
        {
            float[] made = generator();
            if (made.Length != expected)
            {
                throw new InvalidOperationException($"Clip {name}: the generator made {made.Length} samples, expected {expected}.");
            }
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        return new AudioClip(name, sampleRate, channels, frameCount, lazy, loopStartFrame);
    }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left/right).</summary>
    public int Channels { get; }

    public int FrameCount { get; }

    /// <summary>Where a looping play jumps back to after the last frame (0: the whole clip repeats).</summary>
    public int LoopStartFrame { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => FrameCount / (double)SampleRate;

    public bool IsGenerated => samples.IsValueCreated;

    /// <summary>The sample data (generated now when the clip is lazy).</summary>
    public float[] Samples => samples.Value;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
