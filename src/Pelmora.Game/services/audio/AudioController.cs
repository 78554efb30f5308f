/*
 * Plays music, one-shot effects, looping effects and voice on separate channels, with static calls
 * forwarded to one live instance. Three channel properties are kept apart: Mute follows the on/off
 * switches, Volume carries fades and temporary mutes, and Gain holds the player's level. Music and
 * one-shot calls create the manager when it is missing, while looping effects, voice and temporary
 * mutes do nothing without it. Update keeps the intro channel in step with the main one,
 * LateUpdate moves looping effects through their fades, and a routine carries out a music switch.
 */
using System.Collections;
using Pelmora.Engine.Audio;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Routines;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Storage;
using Pelmora.Engine.Timing;

namespace Pelmora.Game.Services.Audio;

/// <summary>
/// Owns the audio channels: intro and main music, one-shot effects, looping effects and voice. Schedules a loop
/// to start exactly when its intro ends on the audio clock, fades between pieces and looping effects, keeps the
/// music and sound switches, and silences everything while a rewarded advert plays its own sound.
/// </summary>
public sealed class AudioController : SingletonController<AudioController>
{
    public const string ResourcePath = "prefab/audioController";
    /// <summary>
    /// Stored as 1 for on and 0 for off; a missing key counts as on.
    /// </summary>
    public const string MusicPrefKey = "isMusicOn";
    public const string SoundPrefKey = "isSoundOn";
    /// <summary>
    /// Length of each half of a switch: one second down and one second up, so two seconds in all.
    /// </summary>
    public const float SwitchFadeSeconds = 1f;

    /// <summary>The player's music and sound levels (0..1), kept by the game controller and set on the settings page.</summary>
    public const string MusicLevelPrefKey = "BGM";
    /// <summary>
    /// Read in init; SetSoundLevel changes the live channels without writing this key.
    /// </summary>
    public const string SoundLevelPrefKey = "SFX";

    /// <summary>
    /// Raised after the switch has changed and been stored, so a handler that reads IsMusicOn sees
    /// the new value.
    /// </summary>
    public static event Action? OnToggleMusic;
    public static event Action? OnToggleSFX;

    public static bool IsMusicOn { get; private set; } = true;

    public static bool IsSoundOn { get; private set; } = true;

    internal static Dictionary<string, AudioClip> _dict_sfx = new();
    internal static Dictionary<string, AudioClip> _dict_bgm = new();
    /// <summary>
    /// Channels whose volume LateUpdate is raising. The fade methods take a channel out of one list
    /// before adding it to the other, so the two lists never pull it in opposite directions.
    /// </summary>
    internal static readonly List<AudioChannel> list_fadingInAudioSource = new();
    internal static readonly List<AudioChannel> list_fadingOutAudioSource = new();

    /// <summary>The intro channel; may be absent.</summary>
    public AudioChannel? audioSource_music_head;
    public AudioChannel? audioSource_music;
    /// <summary>
    /// Its Mute is also the reference that looping effects and caller-supplied channels copy when
    /// they start.
    /// </summary>
    public AudioChannel audioSource_SFX = new("sfx");
    public AudioChannel audioSource_SFX_loop = new("sfx_loop", loop: true);
    public AudioChannel audioSource_Voice = new("voice");
    public AudioProfile[] musics = Array.Empty<AudioProfile>();
    public AudioProfile[] SFXs = Array.Empty<AudioProfile>();

    /// <summary>
    /// The latest music switch, kept so that new music or a stop can cancel it; it may already have
    /// finished.
    /// </summary>
    private Routine? switchRoutine;

    /// <summary>The live instance, or null.</summary>
    public static AudioController? Current => Instance;

    /// <summary>Builds a new audio manager object the way the built-in template does (its creation runs Awake).</summary>
    public static AudioController CreateFromTemplate()
    {
        var go = new GameObject("audioController");
        using (SceneWorld.DeferAwakes())
        {
            AudioController c = go.AddComponent<AudioController>();
            // Both music channels have to be in place before the using block ends, because Awake
            // then runs init, which sets their gain and mute.
            c.audioSource_music_head = new AudioChannel("music_head");
            c.audioSource_music = new AudioChannel("music", loop: true);
            return c;
        }
    }

    /// <summary>The live instance; when there is none, one is made from the template.</summary>
    public static AudioController GetInstance()
    {
        // A destroyed object can still be referenced by Instance, so null alone is not a
        // sufficient test.
        if (Instance == null || Instance.IsDestroyed)
        {
            CreateFromTemplate();
        }
        // Creation sets Instance indirectly, through ClaimInstance in Awake; the throw covers a
        // claim that did not succeed.
        return Instance ?? throw new InvalidOperationException("The audio manager could not be created.");
    }

    protected override string? DuplicateText => "More than 1 audio manager, careless? Destroy.";

    protected override LogLevel DuplicateLevel => LogLevel.Warning;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        init();
        // Subscribed after the claim, so a rejected duplicate does not react to adverts.
        AdAudioEvents.started += onAdsAudioStart;
        AdAudioEvents.finished += onAdsAudioFinish;
    }

    protected override void OnDestroy()
    {
        // Removing a handler that was never added does nothing, so a duplicate can pass through
        // here as well.
        AdAudioEvents.started -= onAdsAudioStart;
        AdAudioEvents.finished -= onAdsAudioFinish;
        // The fade lists are static and shared. A duplicate on its way out must not clear them, or
        // it would cancel the live manager's fades.
        if (IsInstance)
        {
            list_fadingInAudioSource.Clear();
            list_fadingOutAudioSource.Clear();
            foreach (AudioChannel? ch in Channels())
            {
                ch?.StopAll();
            }
        }
        base.OnDestroy();
    }

    /// <summary>
    /// The array can hold nulls, as the two music channels are optional; callers have to check each
    /// item.
    /// </summary>
    private IEnumerable<AudioChannel?> Channels() =>
        new[] { audioSource_music_head, audioSource_music, audioSource_SFX, audioSource_SFX_loop, audioSource_Voice };

    /// <summary>
    /// Loads the saved switches before applyMusicSwitch uses them. A switch is on only when its
    /// stored value is exactly 1, and the levels default to full.
    /// </summary>
    private void init()
    {
        IsMusicOn = Preferences.GetInt(MusicPrefKey, 1) == 1;
        IsSoundOn = Preferences.GetInt(SoundPrefKey, 1) == 1;
        ApplyLevels(Preferences.GetFloat(MusicLevelPrefKey, 1f), Preferences.GetFloat(SoundLevelPrefKey, 1f));
        _dict_bgm = BuildMap(musics, "Duplicated bgm: ");
        _dict_sfx = BuildMap(SFXs, "Duplicated sfx: ");
        applyMusicSwitch();
    }

    /// <summary>
    /// The first profile of a name wins. A later one is reported with its table index, for example
    /// "Duplicated bgm: theme(3)", to help find it.
    /// </summary>
    private static Dictionary<string, AudioClip> BuildMap(AudioProfile[] table, string duplicateText)
    {
        var map = new Dictionary<string, AudioClip>();
        for (int i = 0; i < table.Length; i++)
        {
            AudioProfile p = table[i];
            if (p?.clip == null || string.IsNullOrEmpty(p.name))
            {
                continue;
            }
            if (!map.TryAdd(p.name, p.clip))
            {
                Log.Warning(duplicateText + p.name + "(" + i + ")");
            }
        }
        return map;
    }

    /// <summary>
    /// Sets the main channel alone; Update copies the mute to the intro channel.
    /// </summary>
    private void applyMusicSwitch()
    {
        if (audioSource_music != null)
        {
            audioSource_music.Mute = !IsMusicOn;
        }
    }

    /// <summary>
    /// Run at the start of one-shot and fade calls, which is how a change made by ToggleSFX reaches
    /// the channel.
    /// </summary>
    private void applySoundSwitch() => audioSource_SFX.Mute = !IsSoundOn;

    protected override void Update()
    {
        // The intro always sounds like the main channel, through fades and temporary mutes.
        if (audioSource_music_head != null && audioSource_music != null)
        {
            // Gain is not copied here because ApplyLevels sets it on both music channels itself.
            audioSource_music_head.Mute = audioSource_music.Mute;
            audioSource_music_head.Volume = audioSource_music.Volume;
        }
    }

    protected override void LateUpdate()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = list_fadingInAudioSource.Count - 1; i >= 0; i--)
        {
            AudioChannel ch = list_fadingInAudioSource[i];
            // The exact comparison works because MoveTowards returns the target itself on its last
            // step. The channel leaves the list on the pass after that.
            if (ch.Volume == 1f)
            {
                list_fadingInAudioSource.RemoveAt(i);
            }
            else
            {
                ch.Volume = MoveTowards(ch.Volume, 1f, 1f);
            }
        }
        for (int i = list_fadingOutAudioSource.Count - 1; i >= 0; i--)
        {
            AudioChannel ch = list_fadingOutAudioSource[i];
            if (ch.Volume == 0f)
            {
                list_fadingOutAudioSource.RemoveAt(i);
            }
            else
            {
                ch.Volume = MoveTowards(ch.Volume, 0f, 1f);
            }
        }
    }

    /// <summary>
    /// Moves by at most maxStep and never overshoots: from 0.5 towards 1 with step 0.2 gives 0.7,
    /// and from 0.9 it gives exactly 1. With the step of 1 that LateUpdate passes, 0 reaches 1 in a
    /// single call.
    /// </summary>
    private static float MoveTowards(float value, float target, float maxStep) =>
        Math.Abs(target - value) <= maxStep ? target : value + Math.Sign(target - value) * maxStep;

    // ---- music ----

    public static void PlayMusic(AudioClip intro, AudioClip loop) => GetInstance().playMusic(intro, loop);

    public static void PlayMusic(AudioClip clip) => GetInstance().playMusic(clip);

    public static void SwitchMusic(AudioClip? clip) => GetInstance().switchMusic(clip);

    public static void StopMusic() => GetInstance().stopMusic();

    public void playMusic(AudioClip intro, AudioClip loop)
    {
        applyMusicSwitch();
        // A switch left running would later put its own clip on the main channel, over the music
        // started here.
        StopSwitch();
        // One clock reading serves both channels. With the clock at 10.0 and an intro of 4.3
        // seconds, the loop is scheduled for 14.3, however long the lines between take.
        double now = AudioSystem.Clock;
        if (audioSource_music_head != null)
        {
            audioSource_music_head.Clip = intro;
            // The intro must end by itself, or it would repeat underneath the loop.
            audioSource_music_head.Loop = false;
            audioSource_music_head.PlayScheduled(now);
        }
        if (audioSource_music != null)
        {
            // Without the stop, the previous piece could go on sounding while the new loop waits
            // for its start time.
            audioSource_music.Stop();
            audioSource_music.Clip = loop;
            audioSource_music.PlayScheduled(now + intro.Length);
        }
    }

    public void playMusic(AudioClip clip)
    {
        applyMusicSwitch();
        StopSwitch();
        // An intro still sounding from the two-clip overload would otherwise play over this clip.
        audioSource_music_head?.Stop();
        if (audioSource_music != null)
        {
            audioSource_music.Clip = clip;
            audioSource_music.Play();
        }
    }

    public void stopMusic()
    {
        // Cancelled first, so that the switch routine cannot start its new clip after the stop.
        StopSwitch();
        audioSource_music?.Stop();
        audioSource_music_head?.Stop();
    }

    public void switchMusic(AudioClip? clip)
    {
        if (audioSource_music == null)
        {
            Log.Warning("Dun have Target Audio Source");
            return;
        }
        // Both checks come before StopSwitch, so a call that is refused leaves a running switch
        // alone.
        if (clip == null)
        {
            Log.Warning("Dun have audio Clip");
            return;
        }
        // A second switch restarts from full volume rather than from the point the first fade had
        // reached.
        StopSwitch();
        switchRoutine = StartRoutine(SwitchRoutine(audioSource_music, clip));
    }

    // A switch cut short by new music (or a stop) would leave the main channel at whatever volume its fade had
    // reached; the piece that follows plays at the volume the switch would have ended on.
    private void StopSwitch()
    {
        if (switchRoutine == null)
        {
            return;
        }
        // Read before the routine is stopped. When the switch had already finished, the volume is
        // left as it is, so a temporary mute at 0 is not undone here.
        bool running = !switchRoutine.IsDone;
        StopRoutine(switchRoutine);
        switchRoutine = null;
        if (running && audioSource_music != null)
        {
            audioSource_music.Volume = 1f;
        }
    }

    private static IEnumerator SwitchRoutine(AudioChannel channel, AudioClip clip)
    {
        // The clip changes while the channel is silent. This relies on the routine runner
        // finishing the yielded Fade before it resumes this method.
        yield return Fade(channel, 0f, SwitchFadeSeconds);
        channel.Clip = clip;
        channel.Play();
        yield return Fade(channel, 1f, SwitchFadeSeconds);
    }

    // Fades on real time: a paused game (time scale 0) still finishes a music switch.
    private static IEnumerator Fade(AudioChannel channel, float target, float seconds)
    {
        // The fade starts from the volume at hand, not from an assumed 0 or 1. Going from 1 to 0
        // over one second, the volume is 0.75 after a quarter of a second.
        float from = channel.Volume;
        double elapsed = 0;
        while (elapsed < seconds)
        {
            yield return null;
            elapsed += GameTime.UnscaledDeltaTime;
            // The share of time passed is capped at 1, so a long last frame (0.8 to 1.2 seconds,
            // say) does not carry the volume past the target.
            channel.Volume = from + (target - from) * (float)Math.Min(1.0, elapsed / seconds);
        }
        // Gives the exact target free of rounding, and is the only step that runs when seconds is
        // zero.
        channel.Volume = target;
    }

    // ---- effects ----

    public static void PlayOneShot(AudioClip? clip, AudioChannel? channel = null) => GetInstance().playOneShot(clip, channel);

    /// <summary>
    /// Plays on the given channel, or on the shared effects channel when none is given. The sound
    /// switch is applied even if the clip is null.
    /// </summary>
    public void playOneShot(AudioClip? clip, AudioChannel? channel)
    {
        applySoundSwitch();
        if (clip == null)
        {
            return;
        }
        if (channel != null)
        {
            // A caller's own channel knows nothing of the sound switch, so it takes the mute state
            // just applied.
            channel.Mute = audioSource_SFX.Mute;
            channel.PlayOneShot(clip);
        }
        else
        {
            audioSource_SFX.PlayOneShot(clip);
        }
    }

    /// <summary>
    /// Looping calls use Instance without creating it, so they do nothing when there is no manager,
    /// unlike PlayOneShot.
    /// </summary>
    public static void PlayLoopSFX(AudioClip clip) => Instance?.playLoopSFX(Instance.audioSource_SFX_loop, clip);

    public static void PlayLoopSFX(AudioChannel channel, AudioClip clip) => Instance?.playLoopSFX(channel, clip);

    public static void FadeInLoopSFX(AudioClip clip) => Instance?.fadeInLoopSFX(Instance.audioSource_SFX_loop, clip);

    public static void FadeInLoopSFX(AudioChannel channel, AudioClip clip) => Instance?.fadeInLoopSFX(channel, clip);

    public static void FadeOutLoopSFX() => Instance?.fadeOutLoopSFX(Instance.audioSource_SFX_loop);

    public static void FadeOutLoopSFX(AudioChannel channel) => Instance?.fadeOutLoopSFX(channel);

    /// <summary>Stops a looping effect at once and forgets its fades.</summary>
    public static void StopLoopSFX() => Instance?.stopLoopSFX(Instance.audioSource_SFX_loop);

    public static void StopLoopSFX(AudioChannel channel) => Instance?.stopLoopSFX(channel);

    public static void PlayVO(AudioClip clip) => Instance?.audioSource_Voice.PlayOneShot(clip);

    public void playLoopSFX(AudioChannel channel, AudioClip clip)
    {
        // Mute is copied at the moment of starting; the channel is not linked to the effects
        // channel afterwards.
        channel.Mute = audioSource_SFX.Mute;
        channel.Clip = clip;
        // Set on each start because a channel passed in may have been made without looping.
        channel.Loop = true;
        channel.Play();
    }

    public void fadeInLoopSFX(AudioChannel channel, AudioClip clip)
    {
        applySoundSwitch();
        // Repeated calls during a fade-in neither restart the clip nor reset the volume. A
        // different clip passed in that time is ignored too.
        if (list_fadingInAudioSource.Contains(channel))
        {
            return;
        }
        list_fadingOutAudioSource.Remove(channel);
        list_fadingInAudioSource.Add(channel);
        // Set before Play, so the effect does not start with a burst at its old volume.
        channel.Volume = 0f;
        playLoopSFX(channel, clip);
    }

    /// <summary>
    /// Lowers only the volume: the channel leaves the list at 0 and its clip is not stopped here.
    /// Use stopLoopSFX to end playback.
    /// </summary>
    public void fadeOutLoopSFX(AudioChannel channel)
    {
        applySoundSwitch();
        if (list_fadingOutAudioSource.Contains(channel))
        {
            return;
        }
        list_fadingInAudioSource.Remove(channel);
        list_fadingOutAudioSource.Add(channel);
    }

    public void stopLoopSFX(AudioChannel channel)
    {
        // Both removals do nothing if the channel is not listed. Left in a list, a stopped channel
        // would still have its volume changed by LateUpdate.
        list_fadingInAudioSource.Remove(channel);
        list_fadingOutAudioSource.Remove(channel);
        channel.Stop();
    }

    // ---- temporary mute while an advert plays its sound ----

    public static void TempMuteBGM(bool mute)
    {
        AudioController? c = Instance;
        if (c == null)
        {
            return;
        }
        // Works on Volume instead of Mute, so ending a temporary mute cannot switch on music that
        // the player has turned off.
        float v = mute ? 0f : 1f;
        if (c.audioSource_music != null)
        {
            c.audioSource_music.Volume = v;
        }
        if (c.audioSource_music_head != null)
        {
            // Set directly as well, so the intro falls silent now and not at the next Update.
            c.audioSource_music_head.Volume = v;
        }
    }

    public static void TempMuteSFX(bool mute)
    {
        AudioController? c = Instance;
        if (c == null)
        {
            return;
        }
        // Covers the two effects channels of the manager; voice and channels supplied by callers
        // keep their volume.
        float v = mute ? 0f : 1f;
        c.audioSource_SFX.Volume = v;
        c.audioSource_SFX_loop.Volume = v;
    }

    private void onAdsAudioStart()
    {
        TempMuteBGM(true);
        TempMuteSFX(true);
    }

    private void onAdsAudioFinish()
    {
        TempMuteSFX(false);
        TempMuteBGM(false);
    }

    // ---- the player's levels ----

    /// <summary>Sets the music level of the live instance (the settings slider); the volume of fades and mutes stays apart.</summary>
    public static void SetMusicLevel(float level) => Instance?.ApplyLevels(level, null);

    /// <summary>Sets the sound level of the live instance: effects, looping effects and voice.</summary>
    public static void SetSoundLevel(float level) => Instance?.ApplyLevels(null, level);

    /// <summary>
    /// A null argument leaves that group alone: ApplyLevels(0.4f, null) sets the gain of the music
    /// channels to 0.4 and does not touch the sounds. Values are passed on without clamping.
    /// </summary>
    private void ApplyLevels(float? music, float? sound)
    {
        if (music is float m)
        {
            foreach (AudioChannel? ch in new[] { audioSource_music_head, audioSource_music })
            {
                if (ch != null)
                {
                    ch.Gain = m;
                }
            }
        }
        if (sound is float s)
        {
            audioSource_SFX.Gain = s;
            audioSource_SFX_loop.Gain = s;
            audioSource_Voice.Gain = s;
        }
    }

    // ---- switches ----

    public static void ToggleMusic()
    {
        // Written while IsMusicOn still holds the old state, hence the reversed value: music that
        // is on stores 0.
        Preferences.SetInt(MusicPrefKey, IsMusicOn ? 0 : 1);
        IsMusicOn = !IsMusicOn;
        // Takes effect at once on a live manager; without one, init reads the stored value later.
        Instance?.applyMusicSwitch();
        OnToggleMusic?.Invoke();
    }

    public static void ToggleSFX()
    {
        // Stores the opposite of the live switch, as ToggleMusic does. No channel is touched here;
        // the next one-shot or looping fade applies the change.
        Preferences.SetInt(SoundPrefKey, IsSoundOn ? 0 : 1);
        IsSoundOn = !IsSoundOn;
        OnToggleSFX?.Invoke();
    }

    /// <summary>Stores the sound switch on; the live switch follows at the next start.</summary>
    public static void TurnSoundOn() => Preferences.SetInt(SoundPrefKey, 1);

    /// <summary>
    /// Changes the stored value alone, so IsSoundOn and the channels stay as they are for the
    /// current run.
    /// </summary>
    public static void TurnSoundOff() => Preferences.SetInt(SoundPrefKey, 0);

    /// <summary>Clears the static state between runs.</summary>
    internal static void ResetStatics()
    {
        IsMusicOn = true;
        IsSoundOn = true;
        // Replaced with new dictionaries, while the fade lists are readonly and have to be cleared
        // in place.
        _dict_bgm = new Dictionary<string, AudioClip>();
        _dict_sfx = new Dictionary<string, AudioClip>();
        list_fadingInAudioSource.Clear();
        list_fadingOutAudioSource.Clear();
    }

    static AudioController()
    {
        Pelmora.Engine.Hosting.EngineRuntime.RegisterReset(ResetStatics);
    }
}
