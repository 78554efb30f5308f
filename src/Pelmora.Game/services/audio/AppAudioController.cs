/*
 * Turns sound names into clips and hands them to AudioController, which owns the channels.
 * CreateWithGameSounds fills the two lists before Awake runs, Awake copies them into the name
 * maps, and the static play methods look names up there through TryFind. A failed lookup ends the
 * call without an exception. Stop, fade-out and temporary mute calls need no name and go straight
 * to AudioController.
 */
using Pelmora.Engine.Audio;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.Services.Audio;

/// <summary>
/// The game-facing side of the sound: named tables of effects and music, turned into clips for the audio
/// manager. Game code plays sounds only through these static operations.
/// </summary>
public sealed class AppAudioController : SingletonController<AppAudioController>
{
    /// <summary>
    /// Source tables, read once by init; entries added after Awake do not reach the maps.
    /// </summary>
    public List<AudioClass> audioClass = new();
    public List<AudioClass> bgmAudioClass = new();
    public readonly Dictionary<string, AudioClip> audioMaps = new();
    public readonly Dictionary<string, AudioClip> bgmAudioMaps = new();

    /// <summary>
    /// Keys join kind and name, so "music:x" and "looping effect:x" each get their own warning.
    /// </summary>
    private static readonly HashSet<string> WarnedNames = new();

    static AppAudioController()
    {
        // The reset is bound to this set object, so the field has to keep the same instance.
        Pelmora.Engine.Hosting.EngineRuntime.RegisterReset(WarnedNames.Clear);
    }

    public static AppAudioController? Current => Instance;

    /// <summary>The game makes one through <see cref="CreateWithGameSounds"/>; another is removed without a word.</summary>
    protected override string? DuplicateText => null;

    /// <summary>
    /// Creates the game's two audio objects: the audio manager and this controller holding every synthesised
    /// sound. Both survive scene changes, so a second call (the game scene loaded again) returns the live one.
    /// </summary>
    public static AppAudioController CreateWithGameSounds()
    {
        // Checked apart from this controller, since either object can exist without the other.
        if (AudioController.Current == null)
        {
            AudioController.CreateFromTemplate();
        }
        if (Instance != null && !Instance.IsDestroyed)
        {
            return Instance;
        }
        var go = new GameObject("appAudioController");
        using (SceneWorld.DeferAwakes())
        {
            // Awakes are held back until the using block ends, so both tables are set by the time
            // init reads them.
            AppAudioController c = go.AddComponent<AppAudioController>();
            c.audioClass = GameSounds.CreateEffects();
            c.bgmAudioClass = GameSounds.CreateMusic();
            return c;
        }
    }

    protected override void Awake()
    {
        // A duplicate that fails the claim stops here, before it is marked to survive scene loads
        // or fills its maps.
        if (!ClaimInstance())
        {
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        init();
    }

    private void init()
    {
        Fill(bgmAudioMaps, bgmAudioClass);
        Fill(audioMaps, audioClass);
    }

    private static void Fill(Dictionary<string, AudioClip> map, List<AudioClass> table)
    {
        foreach (AudioClass entry in table)
        {
            // Entries without a clip or a name are skipped; a null name would make TryAdd throw.
            if (entry?.audioClip == null || string.IsNullOrEmpty(entry.name))
            {
                continue;
            }
            // The first entry of a name wins: a second "click" is logged and dropped.
            if (!map.TryAdd(entry.name, entry.audioClip))
            {
                Log.Info("Duplicated audio name: " + entry.name);
            }
        }
    }

    // Unknown music and looping names warn once per name and play nothing; a caller never sees an error.
    private static bool TryMusic(string name, out AudioClip clip) => TryFind(i => i.bgmAudioMaps, name, "music", out clip);

    /// <summary>
    /// With warn false the kind is null, which TryFind takes as a request to stay silent; one-shot
    /// effects and voice use that.
    /// </summary>
    private static bool TryEffect(string name, out AudioClip clip, bool warn) => TryFind(i => i.audioMaps, name, warn ? "looping effect" : null, out clip);

    /// <summary>
    /// The map comes as a function so that the controller's field is read only after the null
    /// check.
    /// </summary>
    private static bool TryFind(Func<AppAudioController, Dictionary<string, AudioClip>> maps, string name, string? kind, out AudioClip clip)
    {
        // The clip stays null whenever the result is false, so callers must test the result first.
        clip = null!;
        AppAudioController? c = Instance;
        if (c != null && name != null && maps(c).TryGetValue(name, out AudioClip? found))
        {
            clip = found;
            return true;
        }
        // Add returns false for a key already present, which keeps a call repeated every frame
        // down to one log line.
        if (kind != null && WarnedNames.Add(kind + ":" + name))
        {
            Log.Warning(c == null ? "No app audio controller to play {0} \"{1}\"" : "Unknown {0} \"{1}\": nothing is played", kind, name);
        }
        return false;
    }

    public static void playBGM(string name)
    {
        if (TryMusic(name, out AudioClip clip))
        {
            AudioController.PlayMusic(clip);
        }
    }

    public static void playBGM(string introName, string loopName)
    {
        // Both names must resolve before anything changes. If the intro is unknown the loop is not
        // even looked up, and the current music goes on.
        if (TryMusic(introName, out AudioClip intro) && TryMusic(loopName, out AudioClip loop))
        {
            AudioController.PlayMusic(intro, loop);
        }
    }

    public static void switchBGM(string name)
    {
        if (TryMusic(name, out AudioClip clip))
        {
            AudioController.SwitchMusic(clip);
        }
    }

    /// <summary>
    /// StopMusic goes through GetInstance, so this call makes an audio manager when there is none.
    /// </summary>
    public static void stopBGM() => AudioController.StopMusic();

    /// <summary>Plays an effect once; an unknown name or a missing controller plays nothing.</summary>
    public static void playSFX(string name, AudioChannel? channel = null)
    {
        if (TryEffect(name, out AudioClip clip, warn: false))
        {
            AudioController.PlayOneShot(clip, channel);
        }
    }

    /// <summary>
    /// Uses the manager's shared loop channel, so a new looping effect replaces the clip of the one
    /// before; the overload with a channel allows several at once.
    /// </summary>
    public static void PlayLoopSFX(string name)
    {
        if (TryEffect(name, out AudioClip clip, warn: true))
        {
            AudioController.PlayLoopSFX(clip);
        }
    }

    public static void PlayLoopSFX(AudioChannel channel, string name)
    {
        if (TryEffect(name, out AudioClip clip, warn: true))
        {
            AudioController.PlayLoopSFX(channel, clip);
        }
    }

    public static void FadeInLoopSFX(string name)
    {
        if (TryEffect(name, out AudioClip clip, warn: true))
        {
            AudioController.FadeInLoopSFX(clip);
        }
    }

    public static void FadeInLoopSFX(AudioChannel channel, string name)
    {
        if (TryEffect(name, out AudioClip clip, warn: true))
        {
            AudioController.FadeInLoopSFX(channel, clip);
        }
    }

    public static void FadeOutLoopSFX() => AudioController.FadeOutLoopSFX();

    public static void FadeOutLoopSFX(AudioChannel channel) => AudioController.FadeOutLoopSFX(channel);

    public static void StopLoopSFX() => AudioController.StopLoopSFX();

    public static void StopLoopSFX(AudioChannel channel) => AudioController.StopLoopSFX(channel);

    public static void PlayVO(string name)
    {
        if (TryEffect(name, out AudioClip clip, warn: false))
        {
            AudioController.PlayVO(clip);
        }
    }

    /// <summary>
    /// Silences through channel volume, leaving the saved switches and the player's levels
    /// untouched; ReturnAudioSetting is the counterpart.
    /// </summary>
    public static void MuteAudioSetting()
    {
        AudioController.TempMuteBGM(true);
        AudioController.TempMuteSFX(true);
    }

    /// <summary>
    /// Sets the volumes to 1, whatever they were before the mute.
    /// </summary>
    public static void ReturnAudioSetting()
    {
        AudioController.TempMuteBGM(false);
        AudioController.TempMuteSFX(false);
    }
}
