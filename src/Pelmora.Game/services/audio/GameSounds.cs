/*
 * Builds clips from lists of tones: CreateEffect picks a tone builder by name, and CreateMusicSet
 * makes three music clips from two shared renderings. An effect's tone list is built at once,
 * while the rendering of samples is passed to AudioClip.CreateLazy as a function. Frame counts are
 * worked out beforehand, so each rendering gets the same length its clip was declared with. Seeds
 * are fixed, which keeps the input to Synth.Render the same from run to run. Music timing comes
 * from Bpm and the bar counts, which the chord and melody tables have to match.
 */
using Pelmora.Engine.Audio;

namespace Pelmora.Game.Services.Audio;

/// <summary>
/// Every sound of the game, synthesised: one named entry per effect and per music piece. Clips are made on
/// first play, so start-up only builds the tables.
/// </summary>
public static class GameSounds
{
    // Music.
    public const string InGame = "inGame";
    /// <summary>
    /// Meant as a pair: the intro ends exactly where the loop body begins, so the two can be
    /// scheduled back to back.
    /// </summary>
    public const string InGameIntro = "inGame_intro";
    public const string InGameLoop = "inGame_loop";

    // Effects.
    public const string Warning = "warning";
    public const string DrawVehicle = "draw_vehicle";
    public const string DrawFrag = "draw_frag";
    public const string UnlockDriver = "unlock_driver";
    public const string UpgradeStorage = "upgrade_storage";
    public const string ResultVehicle = "result_vehicle";
    public const string ResultFrag = "result_frag";
    public const string UpgradeVehicle = "upgrade_vehicle";
    public const string Decompose = "decompose";
    public const string InstantFinish = "instantFinish";
    public const string ConfirmManufactory = "confirm_manufactory";
    public const string UpgradeManufactory = "upgrade_manufactory";
    public const string InstantFinishManufacture = "instantFinish_manufacture";
    public const string Click = "click";
    public const string Fire = "fire";

    private const double Bpm = 112;
    /// <summary>
    /// Seconds per beat, 60 / 112 or about 0.536. Bpm is a double, which keeps this from being an
    /// integer division.
    /// </summary>
    private const double Beat = 60 / Bpm;
    /// <summary>
    /// RenderIntro writes its eight beats out by hand, so a change here needs a matching change
    /// there.
    /// </summary>
    private const int IntroBars = 2;
    /// <summary>
    /// RenderLoop uses the bar number as an index into LoopChords and LoopMelody, so both tables
    /// need at least this many entries.
    /// </summary>
    private const int LoopBars = 8;

    /// <summary>
    /// A name added here also needs a case in CreateEffect, or CreateEffects throws while the table
    /// is being built.
    /// </summary>
    public static readonly IReadOnlyList<string> EffectNames = new[]
    {
        Warning, DrawVehicle, DrawFrag, UnlockDriver, UpgradeStorage, ResultVehicle, ResultFrag, UpgradeVehicle,
        Decompose, InstantFinish, ConfirmManufactory, UpgradeManufactory, InstantFinishManufacture, Click, Fire,
    };

    /// <summary>
    /// Has to agree with the clips made in CreateMusicSet, which is where CreateMusic looks a name
    /// up.
    /// </summary>
    public static readonly IReadOnlyList<string> MusicNames = new[] { InGame, InGameIntro, InGameLoop };

    /// <summary>The effect table, in a fixed order.</summary>
    public static List<AudioClass> CreateEffects() => EffectNames.Select(n => new AudioClass(n, CreateEffect(n))).ToList();

    /// <summary>The music table, in a fixed order.</summary>
    public static List<AudioClass> CreateMusic() => CreateMusicSet().Select(c => new AudioClass(c.Name, c)).ToList();

    /// <summary>
    /// Makes one effect clip; an unknown name throws. The tones are needed right away because the
    /// clip's length is worked out from them.
    /// </summary>
    public static AudioClip CreateEffect(string name)
    {
        Func<List<Tone>> tones = name switch
        {
            Warning => WarningTones,
            DrawVehicle => DrawVehicleTones,
            DrawFrag => DrawFragTones,
            UnlockDriver => UnlockDriverTones,
            UpgradeStorage => UpgradeStorageTones,
            ResultVehicle => ResultVehicleTones,
            ResultFrag => ResultFragTones,
            UpgradeVehicle => UpgradeVehicleTones,
            Decompose => DecomposeTones,
            InstantFinish => InstantFinishTones,
            ConfirmManufactory => ConfirmManufactoryTones,
            UpgradeManufactory => UpgradeManufactoryTones,
            InstantFinishManufacture => InstantFinishManufactureTones,
            Click => ClickTones,
            Fire => FireTones,
            _ => throw new ArgumentException($"No effect named {name}.", nameof(name)),
        };
        List<Tone> list = tones();
        if (name == Fire)
        {
            // A seamless loop: tones past the end wrap round to the start.
            int loopFrames = (int)(2.0 * Synth.SampleRate);
            // The length is fixed at two seconds, not measured from the tones, to match the two
            // seconds over which FireTones spreads its crackles.
            return AudioClip.CreateLazy(name, loopFrames, Synth.SampleRate, 1, () => Synth.Render(list, loopFrames, seed: 11, wrap: true));
        }
        int frames = Synth.FramesFor(list);
        // The seed is the length of the name, 5 for "click", so it is repeatable; names of equal
        // length share a seed.
        return AudioClip.CreateLazy(name, frames, Synth.SampleRate, 1, () => Synth.Render(list, frames, seed: name.Length));
    }

    /// <summary>
    /// Builds a new set on each call and picks one clip from it, so its samples are not shared with
    /// clips from an earlier call.
    /// </summary>
    public static AudioClip CreateMusic(string name) =>
        CreateMusicSet().FirstOrDefault(c => c.Name == name) ?? throw new ArgumentException($"No music named {name}.", nameof(name));

    // The three music clips share their sample data: the whole piece is the intro followed by the loop body.
    private static List<AudioClip> CreateMusicSet()
    {
        // At 112 beats a minute the intro lasts about 4.29 seconds and the loop body about 17.14.
        int introFrames = BarsToFrames(IntroBars);
        int loopFrames = BarsToFrames(LoopBars);
        // Lazy renders on first use and keeps the array, so whichever clip asks first pays for the
        // work and the others reuse it.
        var intro = new Lazy<float[]>(() => RenderIntro(introFrames));
        var body = new Lazy<float[]>(() => RenderLoop(loopFrames));
        // The full piece joins both parts into an array of its own, while the intro and loop clips
        // hand out the cached arrays themselves. The loop start equals the intro's frame count, so
        // repeats skip the intro.
        return new List<AudioClip>
        {
            // The whole piece in one clip: the intro once, then the body repeats from its loop start.
            AudioClip.CreateLazy(InGame, introFrames + loopFrames, Synth.SampleRate, 1, () => intro.Value.Concat(body.Value).ToArray(), loopStartFrame: introFrames),
            AudioClip.CreateLazy(InGameIntro, introFrames, Synth.SampleRate, 1, () => intro.Value),
            AudioClip.CreateLazy(InGameLoop, loopFrames, Synth.SampleRate, 1, () => body.Value),
        };
    }

    /// <summary>
    /// Four beats to a bar: 2 bars are 8 beats, about 4.286 seconds, times the sample rate.
    /// Rounding gives whole frames, and the full piece adds the rounded parts so that its length
    /// matches the joined arrays.
    /// </summary>
    private static int BarsToFrames(int bars) => (int)Math.Round(bars * 4 * Beat * Synth.SampleRate);

    // ---- effects ----

    private static List<Tone> WarningTones() => new()
    {
        new(0.00, 0.12, Synth.Note("A3"), Wave.Square, Envelope.Blip, 0.35f, Synth.Note("F3"), 0.4f),
        new(0.16, 0.16, Synth.Note("A3"), Wave.Square, Envelope.Blip, 0.35f, Synth.Note("E3"), 0.4f),
    };

    /// <summary>
    /// Six rising notes over a noise sweep, closed by one high note.
    /// </summary>
    private static List<Tone> DrawVehicleTones()
    {
        var list = new List<Tone> { new(0, 0.45, 180, Wave.Noise, new Envelope(0.2f, 0.2f, 0.3f, 0.1f), 0.12f, 2400) };
        string[] arp = { "C5", "E5", "G5", "C6", "E6", "G6" };
        for (int i = 0; i < arp.Length; i++)
        {
            // Notes start every 0.08 seconds and last 0.1, so neighbours overlap slightly. The
            // sixth starts at 0.40 and ends at 0.50, just as the closing note begins.
            list.Add(new(0.08 * i, 0.1, Synth.Note(arp[i]), Wave.Square, Envelope.Blip, 0.22f, 0, 0.25f));
        }
        list.Add(new(0.5, 0.35, Synth.Note("C7"), Wave.Sine, Envelope.Bell, 0.3f));
        return list;
    }

    private static List<Tone> DrawFragTones()
    {
        var list = new List<Tone>();
        string[] arp = { "G5", "B5", "D6", "G6" };
        for (int i = 0; i < arp.Length; i++)
        {
            // The fourth note starts at 0.18 and ends at 0.26, which leaves a short gap before the
            // closing note at 0.28.
            list.Add(new(0.06 * i, 0.08, Synth.Note(arp[i]), Wave.Triangle, Envelope.Blip, 0.35f));
        }
        list.Add(new(0.0, 0.3, 3000, Wave.Noise, Envelope.Hit, 0.08f));
        list.Add(new(0.28, 0.25, Synth.Note("D7"), Wave.Sine, Envelope.Bell, 0.25f));
        return list;
    }

    /// <summary>
    /// Three rising notes placed end to end; the last one sounds together with a higher note from
    /// 0.20 on.
    /// </summary>
    private static List<Tone> UnlockDriverTones() => new()
    {
        new(0.00, 0.10, Synth.Note("C5"), Wave.Triangle, Envelope.Pluck, 0.45f),
        new(0.10, 0.10, Synth.Note("E5"), Wave.Triangle, Envelope.Pluck, 0.45f),
        new(0.20, 0.25, Synth.Note("G5"), Wave.Triangle, Envelope.Pluck, 0.45f),
        new(0.20, 0.30, Synth.Note("C6"), Wave.Sine, Envelope.Bell, 0.25f),
    };

    /// <summary>
    /// The glide ends at 0.35 and the two closing notes enter together at 0.38, so they stand clear
    /// of it.
    /// </summary>
    private static List<Tone> UpgradeStorageTones() => new()
    {
        new(0.00, 0.35, Synth.Note("C4"), Wave.Square, Envelope.Pad, 0.2f, Synth.Note("C5"), 0.3f),
        new(0.00, 0.08, 90, Wave.Sine, Envelope.Hit, 0.6f, 45),
        new(0.38, 0.30, Synth.Note("G5"), Wave.Sine, Envelope.Bell, 0.35f),
        new(0.38, 0.30, Synth.Note("C6"), Wave.Sine, Envelope.Bell, 0.2f),
    };

    /// <summary>
    /// Notes of 0.12 seconds every 0.13 leave small gaps between them. The three tones at 0.39 form
    /// the final chord, which ends at 0.94 and sets the length of the clip.
    /// </summary>
    private static List<Tone> ResultVehicleTones() => new()
    {
        new(0.00, 0.12, Synth.Note("C5"), Wave.Square, Envelope.Blip, 0.25f, 0, 0.25f),
        new(0.13, 0.12, Synth.Note("E5"), Wave.Square, Envelope.Blip, 0.25f, 0, 0.25f),
        new(0.26, 0.12, Synth.Note("G5"), Wave.Square, Envelope.Blip, 0.25f, 0, 0.25f),
        new(0.39, 0.55, Synth.Note("C6"), Wave.Square, Envelope.Pad, 0.25f, 0, 0.25f, 0.006f),
        new(0.39, 0.55, Synth.Note("E5"), Wave.Triangle, Envelope.Pad, 0.25f),
        new(0.39, 0.55, Synth.Note("C4"), Wave.Triangle, Envelope.Pad, 0.35f),
    };

    /// <summary>
    /// The second note enters 0.01 seconds before the first one ends, so the two join without a
    /// gap.
    /// </summary>
    private static List<Tone> ResultFragTones() => new()
    {
        new(0.00, 0.10, Synth.Note("E6"), Wave.Sine, Envelope.Bell, 0.35f),
        new(0.09, 0.30, Synth.Note("B6"), Wave.Sine, Envelope.Bell, 0.3f),
        new(0.00, 0.25, 4000, Wave.Noise, Envelope.Hit, 0.05f),
    };

    /// <summary>
    /// Both rising layers end at 0.30, just before the closing pair at 0.32.
    /// </summary>
    private static List<Tone> UpgradeVehicleTones() => new()
    {
        new(0.00, 0.30, Synth.Note("G3"), Wave.Square, Envelope.Pad, 0.22f, Synth.Note("G5"), 0.35f),
        new(0.05, 0.25, 220, Wave.Noise, new Envelope(0.05f, 0.1f, 0.4f, 0.05f), 0.06f, 1800),
        new(0.32, 0.35, Synth.Note("D6"), Wave.Sine, Envelope.Bell, 0.35f),
        new(0.32, 0.35, Synth.Note("G6"), Wave.Sine, Envelope.Bell, 0.2f),
    };

    /// <summary>
    /// Three falling notes, 0.12 seconds apart, lie inside the noise sweep: the last one ends at
    /// 0.32 and the noise at 0.35.
    /// </summary>
    private static List<Tone> DecomposeTones() => new()
    {
        new(0.00, 0.35, 2500, Wave.Noise, new Envelope(0.005f, 0.3f, 0.0f, 0.05f), 0.3f, 200),
        new(0.02, 0.06, Synth.Note("E5"), Wave.Square, Envelope.Hit, 0.25f, 0, 0.2f),
        new(0.14, 0.06, Synth.Note("B4"), Wave.Square, Envelope.Hit, 0.25f, 0, 0.2f),
        new(0.26, 0.06, Synth.Note("F4"), Wave.Square, Envelope.Hit, 0.25f, 0, 0.2f),
        new(0.00, 0.20, 140, Wave.Sine, Envelope.Hit, 0.5f, 50),
    };

    /// <summary>
    /// Noise and glide share the same 0.22 seconds, and the closing note follows at 0.24.
    /// </summary>
    private static List<Tone> InstantFinishTones() => new()
    {
        new(0.00, 0.22, 300, Wave.Noise, new Envelope(0.1f, 0.1f, 0.2f, 0.05f), 0.15f, 5000),
        new(0.00, 0.22, Synth.Note("C5"), Wave.Sine, Envelope.Pad, 0.25f, Synth.Note("C7")),
        new(0.24, 0.30, Synth.Note("E6"), Wave.Sine, Envelope.Bell, 0.4f),
    };

    /// <summary>
    /// Two knocks 0.12 seconds apart; the second is joined by a pitched note instead of the low
    /// thump.
    /// </summary>
    private static List<Tone> ConfirmManufactoryTones() => new()
    {
        new(0.00, 0.03, 1800, Wave.Noise, Envelope.Hit, 0.25f),
        new(0.00, 0.10, 160, Wave.Sine, Envelope.Hit, 0.55f, 70),
        new(0.12, 0.03, 1800, Wave.Noise, Envelope.Hit, 0.2f),
        new(0.12, 0.14, Synth.Note("G5"), Wave.Triangle, Envelope.Pluck, 0.35f),
    };

    private static List<Tone> UpgradeManufactoryTones()
    {
        var list = new List<Tone>();
        for (int i = 0; i < 3; i++)
        {
            list.Add(new(0.12 * i, 0.05, 2200, Wave.Noise, Envelope.Hit, 0.25f));
            // Each thump starts lower than the one before: 200, 170, then 140.
            list.Add(new(0.12 * i, 0.08, 200 - 30 * i, Wave.Sine, Envelope.Hit, 0.5f, 80));
        }
        // The last hit is over by 0.32, so the C major chord at 0.40 starts from silence.
        list.Add(new(0.40, 0.40, Synth.Note("C5"), Wave.Triangle, Envelope.Pad, 0.3f));
        list.Add(new(0.40, 0.40, Synth.Note("E5"), Wave.Triangle, Envelope.Pad, 0.25f));
        list.Add(new(0.40, 0.40, Synth.Note("G5"), Wave.Square, Envelope.Pad, 0.12f, 0, 0.25f));
        return list;
    }

    /// <summary>
    /// The first closing note runs from 0.22 to 0.37 and the second starts at 0.34, so they overlap
    /// briefly.
    /// </summary>
    private static List<Tone> InstantFinishManufactureTones() => new()
    {
        new(0.00, 0.20, 300, Wave.Noise, new Envelope(0.08f, 0.1f, 0.2f, 0.05f), 0.15f, 5000),
        new(0.00, 0.20, Synth.Note("G4"), Wave.Sine, Envelope.Pad, 0.25f, Synth.Note("G6")),
        new(0.22, 0.15, Synth.Note("C6"), Wave.Sine, Envelope.Bell, 0.35f),
        new(0.34, 0.30, Synth.Note("G6"), Wave.Sine, Envelope.Bell, 0.3f),
    };

    private static List<Tone> ClickTones() => new()
    {
        new(0.00, 0.02, Synth.Note("A5"), Wave.Square, Envelope.Hit, 0.25f, Synth.Note("A4"), 0.3f),
    };

    private static List<Tone> FireTones()
    {
        // Crackles at fixed, irregular places over a low roar; the clip loops.
        var list = new List<Tone> { new(0, 2.0, 400, Wave.Noise, new Envelope(0.001f, 0f, 1f, 0.001f), 0.08f) };
        // A fixed seed puts the crackles in the same places on every run. The order of the random
        // calls is part of the result: adding or moving one changes the crackles after it.
        var rnd = new Random(3);
        for (int i = 0; i < 26; i++)
        {
            // Starts fall anywhere below 2.0 seconds and lengths between 0.01 and 0.04, so a late
            // crackle can run past the end. CreateEffect renders with wrap on to carry such tails
            // to the start.
            list.Add(new(rnd.NextDouble() * 2.0, 0.01 + rnd.NextDouble() * 0.03, 2500 + rnd.Next(3000), Wave.Noise, Envelope.Hit, 0.2f + (float)rnd.NextDouble() * 0.2f));
        }
        return list;
    }

    // ---- music: a light city tune in C major ----

    // One chord per bar of the loop (root, third, fifth), and the bass root.
    private static readonly string[][] LoopChords =
    {
        new[] { "C4", "E4", "G4", "C3" },
        new[] { "A3", "C4", "E4", "A2" },
        new[] { "F3", "A3", "C4", "F2" },
        new[] { "G3", "B3", "D4", "G2" },
        new[] { "C4", "E4", "G4", "C3" },
        new[] { "E3", "G3", "B3", "E2" },
        new[] { "F3", "A3", "C4", "F2" },
        new[] { "G3", "B3", "D4", "G2" },
    };

    // Melody of the loop, in eighth notes ("-" holds a rest), one string per bar.
    private static readonly string[] LoopMelody =
    {
        "E5 - G5 - C6 - G5 E5",
        "A5 - G5 E5 C5 - E5 -",
        "F5 - A5 - C6 - A5 F5",
        "G5 - D5 - B4 - D5 -",
        "E5 G5 C6 - B5 - G5 -",
        "G5 - E5 - B4 - E5 G5",
        "A5 - F5 - C5 - F5 A5",
        "G5 - B5 - D6 - - -",
    };

    /// <summary>
    /// Eight beats of rising notes with a tick on each beat, over two bass notes. It is rendered
    /// without wrapping, as the intro plays once.
    /// </summary>
    private static float[] RenderIntro(int frames)
    {
        var tones = new List<Tone>();
        // One note per beat, so the array needs eight entries for the loop below.
        string[] rise = { "C4", "E4", "G4", "C5", "E5", "G5", "B5", "D6" };
        for (int i = 0; i < 8; i++)
        {
            // Each note lasts nine tenths of a beat, which leaves a small gap before the next.
            tones.Add(new(i * Beat, Beat * 0.9, Synth.Note(rise[i]), Wave.Triangle, Envelope.Pluck, 0.3f));
            tones.Add(new(i * Beat, 0.05, 6000, Wave.Noise, Envelope.Hit, 0.04f));
        }
        tones.Add(new(0, Beat * 4, Synth.Note("C3"), Wave.Triangle, Envelope.Pad, 0.3f));
        // Starts with the second bar and stops at beat 7.5, half a beat before the loop body comes
        // in.
        tones.Add(new(Beat * 4, Beat * 3.5, Synth.Note("G2"), Wave.Triangle, Envelope.Pad, 0.3f));
        return Synth.Render(tones, frames, seed: 5);
    }

    private static float[] RenderLoop(int frames)
    {
        var tones = new List<Tone>();
        // Four beats, about 2.14 seconds.
        double bar = Beat * 4;
        for (int b = 0; b < LoopBars; b++)
        {
            double t0 = b * bar;
            string[] chord = LoopChords[b];
            // The first three entries are the chord; the fourth is the bass note, used further
            // down.
            for (int c = 0; c < 3; c++)
            {
                tones.Add(new(t0, bar * 0.92, Synth.Note(chord[c]), Wave.Triangle, Envelope.Pad, 0.12f));
            }
            for (int q = 0; q < 4; q++)
            {
                // Beats 0 and 2 play the bass note as written, and beats 1 and 3 play it an octave
                // up if it is low: "A2" becomes "A3", while "C3" stays as it is. Replacing 2
                // before 1 matters, since the other order would raise a "1" by two octaves.
                string bass = q % 2 == 0 ? chord[3] : chord[3].Replace("2", "3").Replace("1", "2");
                tones.Add(new(t0 + q * Beat, Beat * 0.7, Synth.Note(bass), Wave.Square, Envelope.Pluck, 0.18f, 0, 0.5f));
                // The tick falls halfway between beats, about 0.27 seconds after the bass note.
                tones.Add(new(t0 + q * Beat + Beat / 2, 0.03, 7000, Wave.Noise, Envelope.Hit, 0.05f));
            }
            // Eight entries fill one bar. They must be separated by exactly one space, because a
            // double space would give an empty note name.
            string[] notes = LoopMelody[b].Split(' ');
            for (int n = 0; n < notes.Length; n++)
            {
                // A dash starts no tone; if it follows a note, that note's length has already
                // counted it.
                if (notes[n] == "-")
                {
                    continue;
                }
                int length = 1;
                // Each dash after a note extends it by an eighth, up to the end of the bar. In the
                // last bar, D6 is followed by three dashes and gets length 4.
                while (n + length < notes.Length && notes[n + length] == "-")
                {
                    length++;
                }
                // An eighth is half a beat. That D6 is entry 4, so it starts about 1.07 seconds
                // into the bar and lasts 4 eighths times 0.85, about 0.91 seconds; the missing
                // part separates it from the next note.
                tones.Add(new(t0 + n * Beat / 2, Beat / 2 * length * 0.85, Synth.Note(notes[n]), Wave.Square, Envelope.Pluck, 0.16f, 0, 0.25f, 0.004f));
            }
        }
        // Tails past the end wrap to the start, so the loop has no seam.
        return Synth.Render(tones, frames, seed: 9, wrap: true);
    }
}
