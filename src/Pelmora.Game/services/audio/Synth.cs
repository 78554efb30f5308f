namespace Pelmora.Game.Services.Audio;

/// <summary>Waveforms of the synthesiser.</summary>
public enum Wave
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>Attack, decay, sustain level and release of a note, in seconds (sustain 0..1).</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.005f, 0.12f, 0.25f, 0.08f);
    public static readonly Envelope Blip = new(0.002f, 0.04f, 0.6f, 0.03f);
    public static readonly Envelope Pad = new(0.08f, 0.2f, 0.7f, 0.25f);
    public static readonly Envelope Bell = new(0.002f, 0.35f, 0.0f, 0.2f);
    public static readonly Envelope Hit = new(0.001f, 0.06f, 0.0f, 0.02f);

    /// <summary>Gain at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float At(double t, double held)
    {
        if (t < 0)
        {
            return 0f;
        }
        double level;
        if (t < Attack)
        {
            level = t / Math.Max(Attack, 1e-6);
        }
        else if (t < Attack + Decay)
        {
            level = 1 - (1 - Sustain) * ((t - Attack) / Math.Max(Decay, 1e-6));
        }
        else
        {
            level = Sustain;
        }
        if (t > held)
        {
            double r = (t - held) / Math.Max(Release, 1e-6);
            if (r >= 1)
            {
                return 0f;
            }
            double atRelease = At(held, double.MaxValue);
            level = atRelease * (1 - r);
        }
        return (float)level;
    }
}

/// <summary>One sound of a synthesised piece: a wave with a pitch (optionally sweeping) under an envelope.</summary>
public readonly record struct Tone(
    double Start,
    double Duration,
    double Frequency,
    Wave Wave,
    Envelope Envelope,
    float Gain = 0.5f,
    double EndFrequency = 0,
    float Duty = 0.5f,
    float Vibrato = 0f);

/// <summary>
/// The game's small synthesiser: renders tones into mono sample buffers. Everything is deterministic (the noise
/// comes from a fixed-seed generator), so a sound is the same on every run.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>The frequency of a note name such as "A4", "C#5" or "Eb3"; "-" or "" is a rest (0).</summary>
    public static double Note(string name)
    {
        if (string.IsNullOrEmpty(name) || name == "-")
        {
            return 0;
        }
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"Not a note: {name}"),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#')
        {
            semitone++;
            i++;
        }
        else if (i < name.Length && name[i] == 'b')
        {
            semitone--;
            i++;
        }
        if (!int.TryParse(name.AsSpan(i), out int octave))
        {
            throw new FormatException($"Not a note: {name}");
        }
        int midi = (octave + 1) * 12 + semitone;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>Frames needed to hold every tone with its release.</summary>
    public static int FramesFor(IEnumerable<Tone> tones, double minSeconds = 0)
    {
        double end = minSeconds;
        foreach (Tone t in tones)
        {
            end = Math.Max(end, t.Start + t.Duration + t.Envelope.Release);
        }
        return (int)Math.Ceiling(end * SampleRate);
    }

    /// <summary>Renders the tones into a buffer of <paramref name="frames"/> frames, then limits it to -1..1.</summary>
    public static float[] Render(IReadOnlyList<Tone> tones, int frames, int seed = 7, bool wrap = false)
    {
        var buffer = new float[frames];
        var noise = new Random(seed);
        foreach (Tone t in tones)
        {
            Add(buffer, t, noise, wrap);
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            // A soft limiter keeps loud chords from clipping harshly.
            buffer[i] = (float)Math.Tanh(buffer[i] * 1.1);
        }
        return buffer;
    }

    private static void Add(float[] buffer, Tone t, Random noise, bool wrap)
    {
        if (t.Frequency <= 0 && t.Wave != Wave.Noise)
        {
            return;
        }
        int start = (int)Math.Round(t.Start * SampleRate);
        int length = (int)Math.Ceiling((t.Duration + t.Envelope.Release) * SampleRate);
        double phase = 0;
        double endFreq = t.EndFrequency > 0 ? t.EndFrequency : t.Frequency;
        float held = 0f;
        for (int n = 0; n < length; n++)
        {
            int index = start + n;
            if (index >= buffer.Length)
            {
                if (!wrap)
                {
                    break;
                }
                index %= buffer.Length;
            }
            if (index < 0)
            {
                continue;
            }
            double time = n / (double)SampleRate;
            double progress = Math.Min(1.0, time / Math.Max(t.Duration, 1e-6));
            // Exponential sweeps sound even across octaves.
            double freq = t.Frequency <= 0 ? 0 : endFreq == t.Frequency ? t.Frequency : t.Frequency * Math.Pow(endFreq / t.Frequency, progress);
            if (t.Vibrato > 0)
            {
                freq *= 1 + t.Vibrato * Math.Sin(2 * Math.PI * 5.5 * time);
            }
            phase += freq / SampleRate;
            phase -= Math.Floor(phase);
            float sample = t.Wave switch
            {
                Wave.Sine => (float)Math.Sin(2 * Math.PI * phase),
                Wave.Square => phase < t.Duty ? 0.7f : -0.7f,
                Wave.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
                Wave.Saw => (float)(2 * phase - 1) * 0.6f,
                _ => NextNoise(noise, ref held, phase, freq),
            };
            buffer[index] += sample * t.Envelope.At(time, t.Duration) * t.Gain;
        }
    }

    // Noise with a frequency holds each random value for one period: higher frequencies hiss, lower ones rumble.
    private static float NextNoise(Random noise, ref float held, double phase, double freq)
    {
        if (freq <= 0 || phase < freq / SampleRate)
        {
            held = (float)(noise.NextDouble() * 2 - 1);
        }
        return held;
    }
}
