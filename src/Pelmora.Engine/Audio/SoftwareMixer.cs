namespace Pelmora.Engine.Audio;

/// <summary>A playing (or scheduled) sound of a back end; the default handle names nothing.</summary>
public readonly record struct VoiceHandle(int Id)
{
    public static readonly VoiceHandle None = default;

    public bool IsNone => Id == 0;
}

/// <summary>
/// Mixes any number of voices into one stereo float stream at a fixed output rate. Its clock is the number of
/// frames rendered (or skipped) so far, so a voice scheduled for a clock time starts on exactly that frame,
/// whatever the frame loop does. Safe to render on an audio thread while the game thread plays and stops voices.
/// </summary>
public sealed class SoftwareMixer
{
    private readonly object gate = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private long frame;
    private int nextId = 1;

    public SoftwareMixer(int sampleRate = 44100)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Volume of the whole mix, 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Frames rendered or skipped since the mixer was made.</summary>
    public long Frame
    {
        get
        {
            lock (gate)
            {
                return frame;
            }
        }
    }

    /// <summary>The audio clock in seconds.</summary>
    public double Time => Frame / (double)SampleRate;

    public int VoiceCount
    {
        get
        {
            lock (gate)
            {
                return voices.Count;
            }
        }
    }

    /// <summary>Starts a voice now, or at <paramref name="startTime"/> of the audio clock when that lies ahead.</summary>
    public VoiceHandle Play(AudioClip clip, float volume, bool loop, double? startTime = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        float[] data = clip.Samples; // generate lazy clips here, never on the audio thread
        lock (gate)
        {
            long start = frame;
            if (startTime is double t && !double.IsNaN(t))
            {
                start = Math.Max(frame, (long)Math.Round(t * SampleRate));
            }
            int id = nextId++;
            if (nextId == int.MaxValue)
            {
                nextId = 1;
            }
            voices[id] = new Voice(clip, data, Clamp01(volume), loop, start, clip.SampleRate / (double)SampleRate);
            return new VoiceHandle(id);
        }
    }

    public void Stop(VoiceHandle handle)
    {
        lock (gate)
        {
            voices.Remove(handle.Id);
        }
    }

    public void StopAll()
    {
        lock (gate)
        {
            voices.Clear();
        }
    }

    public void SetVolume(VoiceHandle handle, float volume)
    {
        lock (gate)
        {
            if (voices.TryGetValue(handle.Id, out Voice? v))
            {
                v.Volume = Clamp01(volume);
            }
        }
    }

    /// <summary>True while the voice is scheduled or sounding.</summary>
    public bool IsPlaying(VoiceHandle handle)
    {
        lock (gate)
        {
            return voices.ContainsKey(handle.Id);
        }
    }

    public bool IsScheduled(VoiceHandle handle)
    {
        lock (gate)
        {
            return voices.TryGetValue(handle.Id, out Voice? v) && v.StartFrame > frame;
        }
    }

    /// <summary>Seconds into the clip (0 while still scheduled; -1 when the voice is gone).</summary>
    public double Position(VoiceHandle handle)
    {
        lock (gate)
        {
            return voices.TryGetValue(handle.Id, out Voice? v) ? v.Position / v.Clip.SampleRate : -1;
        }
    }

    /// <summary>Mixes the next frames into <paramref name="stereo"/> (interleaved left/right) and moves the clock.</summary>
    public void Render(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        stereo.Clear();
        lock (gate)
        {
            foreach (var pair in voices)
            {
                if (MixVoice(pair.Value, stereo, frames))
                {
                    finished.Add(pair.Key);
                }
            }
            RemoveFinished();
            float master = Clamp01(MasterVolume);
            for (int i = 0; i < frames * 2; i++)
            {
                stereo[i] = Math.Clamp(stereo[i] * master, -1f, 1f);
            }
            frame += frames;
        }
    }

    /// <summary>Moves the clock without producing sound (a silent back end keeps time this way).</summary>
    public void Skip(long frames)
    {
        if (frames <= 0)
        {
            return;
        }
        lock (gate)
        {
            long end = frame + frames;
            foreach (var pair in voices)
            {
                Voice v = pair.Value;
                long from = Math.Max(frame, v.StartFrame);
                if (from >= end)
                {
                    continue;
                }
                v.Position += (end - from) * v.Step;
                if (v.Position >= v.Clip.FrameCount)
                {
                    if (!v.Loop || v.Clip.FrameCount == 0)
                    {
                        finished.Add(pair.Key);
                        continue;
                    }
                    double body = v.Clip.FrameCount - v.Clip.LoopStartFrame;
                    v.Position = v.Clip.LoopStartFrame + ((v.Position - v.Clip.FrameCount) % body);
                }
            }
            RemoveFinished();
            frame = end;
        }
    }

    /// <summary>Sets the clock back or forth with no voice left (a new run of a silent back end).</summary>
    public void ResetClock(long toFrame)
    {
        lock (gate)
        {
            voices.Clear();
            frame = Math.Max(0, toFrame);
        }
    }

    private void RemoveFinished()
    {
        foreach (int id in finished)
        {
            voices.Remove(id);
        }
        finished.Clear();
    }

    /// <summary>Adds one voice to the buffer; true when it has ended.</summary>
    private bool MixVoice(Voice v, Span<float> output, int frames)
    {
        int first = v.StartFrame > frame ? (int)Math.Min(frames, v.StartFrame - frame) : 0;
        int clipFrames = v.Clip.FrameCount;
        if (clipFrames == 0)
        {
            return first < frames;
        }
        float[] data = v.Data;
        bool stereo = v.Clip.Channels == 2;
        float gain = v.Volume;
        for (int i = first; i < frames; i++)
        {
            int i0 = (int)v.Position;
            double frac = v.Position - i0;
            int i1 = i0 + 1;
            if (i1 >= clipFrames)
            {
                i1 = v.Loop ? v.Clip.LoopStartFrame : i0;
            }
            float l, r;
            if (stereo)
            {
                l = Lerp(data[i0 * 2], data[i1 * 2], frac);
                r = Lerp(data[i0 * 2 + 1], data[i1 * 2 + 1], frac);
            }
            else
            {
                l = r = Lerp(data[i0], data[i1], frac);
            }
            output[i * 2] += l * gain;
            output[i * 2 + 1] += r * gain;
            v.Position += v.Step;
            if (v.Position >= clipFrames)
            {
                if (!v.Loop)
                {
                    return true;
                }
                v.Position = v.Clip.LoopStartFrame + (v.Position - clipFrames);
            }
        }
        return false;
    }

    private static float Lerp(float a, float b, double t) => (float)(a + (b - a) * t);

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private sealed class Voice
    {
        public Voice(AudioClip clip, float[] data, float volume, bool loop, long startFrame, double step)
        {
            Clip = clip;
            Data = data;
            Volume = volume;
            Loop = loop;
            StartFrame = startFrame;
            Step = step;
        }

        public AudioClip Clip { get; }

        public float[] Data { get; }

        public float Volume { get; set; }

        public bool Loop { get; }

        public long StartFrame { get; }

        public double Step { get; }

        /// <summary>Frames into the clip, with fraction when the clip's rate differs from the output rate.</summary>
        public double Position { get; set; }
    }
}
