/*
 * Checks the game's music and effects objects against an audio clock the test moves by hand.
 * AudioFixture builds a headless host, installs the manual back end and normally creates the
 * controllers; a test then acts through the static AppAudioController calls or directly on the
 * AudioController, and reads back play records, channel state or rendered samples. Two clocks run
 * apart: Backend.Advance moves sounding audio, while Host.Step runs the frames that drive fades.
 * Controllers, fade lists and preferences are reached through static members, so a test builds its
 * own objects and disposes them when it ends.
 */
using Pelmora.Engine.Audio;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Storage;
using Pelmora.Game.Monetization.Ads;
using Pelmora.Game.Services.Audio;

namespace Pelmora.Game.Tests.Services.Local;

/// <summary>A headless run with a hand-driven audio clock and the game's audio objects.</summary>
internal sealed class AudioFixture : IDisposable
{
    /// <summary>
    /// Made by the initializer, so its path is ready when the constructor body hands it to the
    /// host.
    /// </summary>
    private readonly TempDataDir dir = new();

    /// <summary>
    /// The order is fixed: host, back end, the caller's hook, then the controllers. With
    /// createControllers false, App and Audio stay null and the test creates what it needs itself.
    /// </summary>
    public AudioFixture(Action? beforeCreate = null, bool createControllers = true)
    {
        Host = new HeadlessHost(dir.Path);
        // At 1000 samples a second one frame is one millisecond, so a 7.5 s tone has 7500 frames.
        // Tone uses the same rate by default.
        Backend = new ManualAudioBackend(sampleRate: 1000);
        AudioSystem.Install(Backend);
        // Runs while the back end is installed but no controller exists yet, so preferences
        // written here, such as isMusicOn = 0, are the ones the controllers start with.
        beforeCreate?.Invoke();
        if (createControllers)
        {
            App = AppAudioController.CreateWithGameSounds();
            // The creation call returns only the AppAudioController; the AudioController made
            // along with it is picked up through its static Current.
            Audio = AudioController.Current!;
        }
    }

    public HeadlessHost Host { get; }

    public ManualAudioBackend Backend { get; }

    public AppAudioController? App { get; }

    public AudioController? Audio { get; }

    /// <summary>
    /// Non-null view of Audio for tests that keep the default createControllers. With false it
    /// yields null despite its type, and the first member access throws.
    /// </summary>
    public AudioController Manager => Audio!;

    /// <summary>
    /// Fills the clip with one constant level instead of a wave, so a mix can be predicted exactly:
    /// two tones of 0.25 sum to 0.5 in every sample. The frame count is seconds times rate, rounded
    /// to the nearest whole frame.
    /// </summary>
    public static AudioClip Tone(string name, double seconds, float level = 0.25f, int rate = 1000) =>
        AudioClip.Create(name, Enumerable.Repeat(level, (int)Math.Round(seconds * rate)).ToArray(), rate);

    /// <summary>
    /// The host works in the directory, so it is disposed first and the directory after it.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        dir.Dispose();
    }
}

public class AudioTests
{
    /// <summary>
    /// The loop has to be scheduled ahead on the audio clock, at the intro's start plus its length:
    /// 2.25 + 7.5 = 9.75. Starting it from a frame update would tie the join to frame timing, and a
    /// gap could be heard.
    /// </summary>
    [Fact]
    public void Intro_then_loop_starts_the_loop_exactly_when_the_intro_ends_on_the_audio_clock()
    {
        using var f = new AudioFixture();
        AudioClip intro = AudioFixture.Tone("intro", 7.5);
        AudioClip loop = AudioFixture.Tone("loop", 4);
        f.Backend.Advance(2.25); // the audio clock is not at zero when the music starts
        f.Host.Step(3);

        f.Manager.playMusic(intro, loop);

        AudioPlayRecord introPlay = f.Backend.Plays.Single(p => p.Clip == "intro");
        AudioPlayRecord loopPlay = f.Backend.Plays.Single(p => p.Clip == "loop");
        Assert.Equal(2.25, introPlay.StartsAt, 6);
        Assert.Equal(2.25 + 7.5, loopPlay.StartsAt, 6);
        Assert.True(loopPlay.Loop);

        // Frame timing does not matter: only the audio clock moves the music.
        f.Host.Step(50);
        // The clock now reads 9.749, one millisecond before the join: the intro still sounds and
        // the loop is only scheduled.
        f.Backend.Advance(7.499);
        Assert.True(f.Manager.audioSource_music_head!.IsPlaying);
        Assert.True(f.Manager.audioSource_music!.IsScheduled);

        // At 9.751 the join has passed, so the head channel has stopped and the main channel has
        // turned from scheduled to playing.
        f.Backend.Advance(0.002);
        Assert.False(f.Manager.audioSource_music_head.IsPlaying);
        Assert.True(f.Manager.audioSource_music.IsPlaying);
        Assert.False(f.Manager.audioSource_music.IsScheduled);

        // The loop goes round and round.
        f.Backend.Advance(40);
        Assert.True(f.Manager.audioSource_music.IsPlaying);
    }

    /// <summary>
    /// Covers both ways the game holds the same music: two clips joined by scheduling, and one clip
    /// with a loop point inside it.
    /// </summary>
    [Fact]
    public void The_named_music_plays_its_intro_once_then_loops_its_body()
    {
        using var f = new AudioFixture();
        AppAudioController.playBGM(GameSounds.InGameIntro, GameSounds.InGameLoop);
        AudioPlayRecord intro = f.Backend.Plays.Single(p => p.Clip == GameSounds.InGameIntro);
        AudioPlayRecord loop = f.Backend.Plays.Single(p => p.Clip == GameSounds.InGameLoop);
        AudioClip introClip = f.App!.bgmAudioMaps[GameSounds.InGameIntro];
        Assert.Equal(intro.StartsAt + introClip.Length, loop.StartsAt, 3);

        // The single-name piece holds the same intro inside one clip and loops back to where the intro ends.
        AudioClip whole = f.App.bgmAudioMaps[GameSounds.InGame];
        // Frames count from zero, so the intro's frame count is also the index of the first frame
        // after it. If the two differ, the single clip would repeat part of the intro or skip part
        // of the body.
        Assert.Equal(introClip.FrameCount, whole.LoopStartFrame);
    }

    [Fact]
    public void With_music_switched_off_a_new_piece_starts_muted_and_the_intro_follows_from_the_next_frame()
    {
        // The switch is stored before the controllers exist, because they read it when they are
        // created.
        using var f = new AudioFixture(() => Preferences.SetInt("isMusicOn", 0));
        Assert.False(AudioController.IsMusicOn);

        f.Manager.playMusic(AudioFixture.Tone("intro", 1), AudioFixture.Tone("loop", 1));
        Assert.True(f.Manager.audioSource_music!.Mute);
        // playMusic mutes the main channel at once but leaves the intro channel open; that mute
        // arrives with the next frame. The test holds both halves of this order in place.
        Assert.False(f.Manager.audioSource_music_head!.Mute);

        f.Host.Step();
        Assert.True(f.Manager.audioSource_music_head.Mute);
    }

    /// <summary>
    /// The channels start at different volumes, so ending at 1 on all four shows that the end of an
    /// ad sets full volume and does not bring back the earlier values.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_mutes_all_four_channels_and_its_end_restores_full_volume()
    {
        using var f = new AudioFixture();
        AudioController a = f.Manager;
        a.audioSource_music!.Volume = 0.4f;
        a.audioSource_music_head!.Volume = 0.4f;
        a.audioSource_SFX.Volume = 0.3f;
        a.audioSource_SFX_loop.Volume = 0.7f;
        bool musicOnBefore = AudioController.IsMusicOn;

        AdMediationController.RaiseIncentivizedAdAudioStarted();
        Assert.All(new[] { a.audioSource_music, a.audioSource_music_head, a.audioSource_SFX, a.audioSource_SFX_loop }, ch => Assert.Equal(0f, ch.Volume));

        AdMediationController.RaiseIncentivizedAdAudioFinished();
        Assert.All(new[] { a.audioSource_music, a.audioSource_music_head, a.audioSource_SFX, a.audioSource_SFX_loop }, ch => Assert.Equal(1f, ch.Volume));
        // The ad mute works on channel volumes alone. The music switch keeps its value and nothing
        // is stored, so an ad cannot change the player's own setting.
        Assert.Equal(musicOnBefore, AudioController.IsMusicOn);
        Assert.False(Preferences.HasKey("isMusicOn"));
    }

    /// <summary>
    /// A channel keeps two factors apart: Gain holds the player's level and Volume is what fades
    /// and ad mutes change. The recorded play volume reflects both, so 1 × 0.5 gives 0.5 for the
    /// music. Were they one value, the end of an ad would wipe out the player's level.
    /// </summary>
    [Fact]
    public void The_players_levels_scale_the_channels_and_survive_an_ad_mute()
    {
        using var f = new AudioFixture(() =>
        {
            Preferences.SetFloat("BGM", 0.5f);
            Preferences.SetFloat("SFX", 0.25f);
        });
        AppAudioController.playBGM(GameSounds.InGame);
        AppAudioController.playSFX(GameSounds.Warning);
        Assert.Equal(0.5f, f.Backend.Plays.Single(p => p.Clip == GameSounds.InGame).Volume, 4);
        Assert.Equal(0.25f, f.Backend.Plays.Single(p => p.Clip == GameSounds.Warning).Volume, 4);

        AdMediationController.RaiseIncentivizedAdAudioStarted();
        AdMediationController.RaiseIncentivizedAdAudioFinished();
        // Changes the music's Gain only: its Volume stays at the 1 the ad left, and the effects
        // Gain stays at 0.25.
        AudioController.SetMusicLevel(0.8f);
        Assert.Equal(1f, f.Manager.audioSource_music!.Volume);
        Assert.Equal(0.8f, f.Manager.audioSource_music.Gain);
        Assert.Equal(0.25f, f.Manager.audioSource_SFX.Gain);
    }

    [Fact]
    public void A_destroyed_audio_manager_no_longer_listens_to_the_ads()
    {
        using var f = new AudioFixture();
        // Taken before the manager goes, so the channel can still be read afterwards.
        AudioChannel sfx = f.Manager.audioSource_SFX;
        // Destroys at once, without waiting for a frame, so the manager is gone before the ad
        // event is raised. A subscription left behind would set the volume to 0.
        GameObject.DestroyImmediate(f.Manager.GameObject);
        AdMediationController.RaiseIncentivizedAdAudioStarted();
        Assert.Equal(1f, sfx.Volume);
    }

    /// <summary>
    /// Creation is asked for three times, by the fixture and by each scene's builder. The later
    /// requests must find the existing objects, which also have to outlive the change from scene 0
    /// to scene 1.
    /// </summary>
    [Fact]
    public void The_audio_objects_survive_scene_loads_and_are_made_once()
    {
        using var f = new AudioFixture();
        SceneManager.Register(0, "one", () => AppAudioController.CreateWithGameSounds());
        SceneManager.Register(1, "two", () => AppAudioController.CreateWithGameSounds());
        f.Host.LoadScene(0);
        f.Host.Step();
        f.Host.LoadScene(1);
        f.Host.Step();
        Assert.Same(f.App, AppAudioController.Current);
        Assert.Same(f.Audio, AudioController.Current);
        Assert.Single(SceneWorld.FindObjectsOfType<AudioController>());
        Assert.Single(SceneWorld.FindObjectsOfType<AppAudioController>());
    }

    /// <summary>
    /// The second manager is destroyed during its own creation, so no frame is needed before the
    /// check, and the returned reference points to an object already destroyed. Current must stay
    /// with the first.
    /// </summary>
    [Fact]
    public void A_second_audio_manager_warns_and_destroys_itself()
    {
        using var f = new AudioFixture();
        using var cap = Log.Capture();
        AudioController second = AudioController.CreateFromTemplate();
        Assert.True(cap.Contains(LogLevel.Warning, "More than 1 audio manager, careless? Destroy."));
        Assert.True(second.IsDestroyed);
        Assert.Same(f.Manager, AudioController.Current);
    }

    [Theory]
    [InlineData("playBGM")]
    [InlineData("playBGM2")]
    [InlineData("switchBGM")]
    [InlineData("PlayLoopSFX")]
    [InlineData("FadeInLoopSFX")]
    public void An_unknown_music_or_looping_name_warns_once_and_plays_nothing(string operation)
    {
        using var f = new AudioFixture();
        using var cap = Log.Capture();
        // The same wrong name is asked for twice with a frame between, so a total count of one
        // proves that the second request stays silent.
        for (int i = 0; i < 2; i++)
        {
            switch (operation)
            {
                case "playBGM": AppAudioController.playBGM("noSuchPiece"); break;
                // The intro's name is valid and only the loop's is not. Nothing may play, not even
                // the intro, so both names must be resolved before anything starts.
                case "playBGM2": AppAudioController.playBGM(GameSounds.InGameIntro, "noSuchPiece"); break;
                case "switchBGM": AppAudioController.switchBGM("noSuchPiece"); break;
                case "PlayLoopSFX": AppAudioController.PlayLoopSFX("noSuchPiece"); break;
                default: AppAudioController.FadeInLoopSFX("noSuchPiece"); break;
            }
            f.Host.Step();
        }
        Assert.Empty(f.Backend.Plays);
        Assert.Equal(1, cap.Count("noSuchPiece"));
        // A failed FadeInLoopSFX must not leave its channel in the static list of running fades.
        Assert.Empty(AudioController.list_fadingInAudioSource);
    }

    /// <summary>
    /// Takes the two silent cases in turn, no controller and then an unknown name, and ends with a
    /// name that works, so the empty play list cannot come from a back end that records nothing.
    /// </summary>
    [Fact]
    public void An_unknown_effect_or_a_missing_controller_plays_nothing()
    {
        using var f = new AudioFixture(createControllers: false);
        AppAudioController.playSFX(GameSounds.Warning); // no controller yet
        AppAudioController.playBGM(GameSounds.InGame);
        AppAudioController.CreateWithGameSounds();
        AppAudioController.playSFX("noSuchEffect");
        Assert.Empty(f.Backend.Plays);

        AppAudioController.playSFX(GameSounds.Warning);
        Assert.Single(f.Backend.Plays);
    }

    /// <summary>
    /// Effects on one channel do not cut each other off. Tone a runs from 0 to 1 s and b from 0.5
    /// to 1.5 s, so the rendered stretches fall where both sound.
    /// </summary>
    [Fact]
    public void One_shot_effects_overlap_and_mix()
    {
        using var f = new AudioFixture(createControllers: false);
        var channel = new AudioChannel("fx");
        channel.PlayOneShot(AudioFixture.Tone("a", 1, 0.25f));
        f.Backend.Advance(0.5);
        channel.PlayOneShot(AudioFixture.Tone("b", 1, 0.25f));
        Assert.Equal(2, channel.OneShotCount);

        // Both tones add up: 0.25 + 0.25 = 0.5 in each sample.
        float[] mix = f.Backend.Render(0.2);
        Assert.All(mix, s => Assert.Equal(0.5f, s, 4));

        channel.Volume = 0.5f; // the channel's volume reaches one-shots already sounding
        mix = f.Backend.Render(0.1);
        Assert.All(mix, s => Assert.Equal(0.25f, s, 4));

        // A full second, the whole length of b, has now passed since it started, so both one-shots
        // have ended and must have left the channel's count.
        f.Backend.Advance(1);
        Assert.Equal(0, channel.OneShotCount);
    }

    /// <summary>
    /// Walks one channel through the two static fade lists. It may sit in only one of them,
    /// otherwise both fades would pull at its volume in the same frame.
    /// </summary>
    [Fact]
    public void Fading_a_looping_effect_in_twice_starts_it_once_and_a_fade_out_moves_it_between_lists()
    {
        using var f = new AudioFixture();
        AudioChannel loop = f.Manager.audioSource_SFX_loop;
        AppAudioController.FadeInLoopSFX(GameSounds.Fire);
        AppAudioController.FadeInLoopSFX(GameSounds.Fire);
        Assert.Single(f.Backend.Plays);
        // No frame has run yet, so the effect has started but is still at the bottom of its fade.
        Assert.Equal(0f, loop.Volume);
        Assert.Contains(loop, AudioController.list_fadingInAudioSource);

        // The move between the lists happens inside the call itself; the checks below need no
        // frame.
        AppAudioController.FadeOutLoopSFX();
        Assert.DoesNotContain(loop, AudioController.list_fadingInAudioSource);
        Assert.Contains(loop, AudioController.list_fadingOutAudioSource);

        f.Host.Step(2);
        Assert.Empty(AudioController.list_fadingOutAudioSource);
        Assert.True(loop.IsPlaying); // silent, still playing
        Assert.Equal(0f, loop.Volume);

        AppAudioController.FadeInLoopSFX(GameSounds.Fire);
        // One frame of the host's default length is enough to reach full volume. The list is
        // checked a frame later, when the finished fade must have been taken out.
        f.Host.Step();
        Assert.Equal(1f, loop.Volume);
        f.Host.Step();
        Assert.Empty(AudioController.list_fadingInAudioSource);
    }

    [Fact]
    public void Switching_music_fades_the_old_piece_out_in_one_second_and_the_new_one_in_over_the_next()
    {
        using var f = new AudioFixture();
        // Ten frames now make one second, so frame counts below read as tenths of a second of
        // fading.
        f.Host.FrameSeconds = 0.1f;
        AudioChannel music = f.Manager.audioSource_music!;
        f.Manager.playMusic(AudioFixture.Tone("old", 30));
        AudioClip next = AudioFixture.Tone("new", 30);

        f.Manager.switchMusic(next);
        // One second in, the fade-out is complete and the clip has already been swapped, so the
        // new piece begins from silence.
        f.Host.Step(10);
        Assert.Equal(0f, music.Volume, 3);
        Assert.Equal("new", music.Clip!.Name);
        f.Host.Step(5);
        // Halfway through the fade-in the volume is about 0.5; the range leaves room for a frame
        // of 0.1 either way.
        Assert.InRange(music.Volume, 0.4f, 0.6f);
        f.Host.Step(5);
        Assert.Equal(1f, music.Volume, 3);
        Assert.Equal("new", f.Backend.Plays[^1].Clip);
    }

    /// <summary>
    /// Fades run every frame, so an allocation there would add up during play and bring on
    /// collections. The test wants exactly zero bytes over six frames and two calls of TempMuteSFX.
    /// </summary>
    [Fact]
    public void The_frames_of_a_music_switch_make_no_garbage()
    {
        using var f = new AudioFixture();
        f.Host.FrameSeconds = 0.1f;
        f.Manager.playMusic(AudioFixture.Tone("old", 30));
        f.Manager.audioSource_SFX.PlayOneShot(AudioFixture.Tone("shot", 30));
        f.Manager.switchMusic(AudioFixture.Tone("new", 30));
        // Two frames run before measuring, so that what is allocated only the first time is not
        // counted.
        f.Host.Step(2);
        // Counts this thread's allocations alone, so tests running in parallel on other threads do
        // not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(6); // the fade-out, with a one-shot still sounding on the effects channel
        AudioController.TempMuteSFX(true);
        AudioController.TempMuteSFX(false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Eight frames of 0.1 s leave the volume near 0.2, which proves the fade was really
        // running while it was measured.
        Assert.InRange(f.Manager.audioSource_music!.Volume, 0.1f, 0.3f);
    }

    /// <summary>
    /// A switch still in progress must not outlive newer music. If it did, it would go on lowering
    /// the volume and then put its own clip over the new one.
    /// </summary>
    [Theory]
    [InlineData("play")]
    [InlineData("play intro and loop")]
    [InlineData("stop, then play")]
    public void New_music_during_a_switch_ends_the_switch_and_plays_at_full_volume(string interruption)
    {
        using var f = new AudioFixture();
        f.Host.FrameSeconds = 0.1f;
        AudioChannel music = f.Manager.audioSource_music!;
        f.Manager.playMusic(AudioFixture.Tone("old", 30));
        f.Manager.switchMusic(AudioFixture.Tone("switched", 30));
        f.Host.Step(5);
        Assert.InRange(music.Volume, 0.4f, 0.6f);

        AudioClip next = AudioFixture.Tone("next", 30);
        switch (interruption)
        {
            case "play":
                f.Manager.playMusic(next);
                break;
            case "play intro and loop":
                // The piece to check is passed as the loop, since the loop is what the main
                // channel holds; the intro goes to the head channel.
                f.Manager.playMusic(AudioFixture.Tone("intro", 1), next);
                break;
            default:
                f.Manager.stopMusic();
                // These frames give a switch that survived stopMusic the chance to show itself
                // before the new music starts.
                f.Host.Step(3);
                f.Manager.playMusic(next);
                break;
        }
        // Three seconds, longer than the two a whole switch takes, so a leftover switch would have
        // brought in its clip by now.
        f.Host.Step(30);
        Assert.Equal(1f, music.Volume);
        Assert.Equal("next", music.Clip!.Name);
        Assert.DoesNotContain(f.Backend.Plays, p => p.Clip == "switched");
    }

    /// <summary>
    /// The two objects are checked for separately: the surviving AppAudioController is returned as
    /// it is, and only the missing manager is built again.
    /// </summary>
    [Fact]
    public void Asking_again_for_the_audio_objects_after_the_manager_went_remakes_only_the_manager()
    {
        using var f = new AudioFixture();
        GameObject.DestroyImmediate(f.Manager.GameObject);
        Assert.Null(AudioController.Current);

        AppAudioController again = AppAudioController.CreateWithGameSounds();
        Assert.Same(f.App, again);
        Assert.NotNull(AudioController.Current);
        // Inactive objects are counted too, so a spare copy that was merely switched off would
        // fail the test.
        Assert.Single(SceneWorld.FindObjectsOfType<AppAudioController>(includeInactive: true));
        Assert.Single(SceneWorld.FindObjectsOfType<AudioController>(includeInactive: true));
    }

    [Fact]
    public void Switching_without_a_clip_or_a_main_channel_warns_and_changes_nothing()
    {
        using var f = new AudioFixture();
        using var cap = Log.Capture();
        f.Manager.switchMusic(null);
        Assert.True(cap.Contains(LogLevel.Warning, "Dun have audio Clip"));
        // With the channel gone and a valid clip passed, only the missing channel can cause the
        // second warning.
        f.Manager.audioSource_music = null;
        f.Manager.switchMusic(AudioFixture.Tone("x", 1));
        Assert.True(cap.Contains(LogLevel.Warning, "Dun have Target Audio Source"));
        Assert.Empty(f.Backend.Plays);
    }

    [Fact]
    public void Duplicated_names_log_once_per_duplicate_and_keep_the_first_clip()
    {
        using var f = new AudioFixture(createControllers: false);
        AudioClip first = AudioFixture.Tone("first", 1);
        using var cap = Log.Capture();
        var go = new GameObject("audio");
        AudioController c;
        // Holds Awake back until the scope ends. Without it, AddComponent would run Awake before
        // SFXs is filled, and the controller would build its name table from nothing.
        using (SceneWorld.DeferAwakes())
        {
            c = go.AddComponent<AudioController>();
            c.SFXs = new[] { new AudioProfile("beep", first), new AudioProfile("beep", AudioFixture.Tone("second", 1)), new AudioProfile("beep", AudioFixture.Tone("third", 1)) };
        }
        // Three entries share the name, so two are duplicates and two warnings are expected, while
        // the first clip stays in the table.
        Assert.Equal(2, cap.Count("Duplicated sfx: beep"));
        Assert.True(cap.Contains(LogLevel.Warning, "Duplicated sfx: beep(1)"));
        Assert.Same(first, AudioController._dict_sfx["beep"]);

        var app = new GameObject("app");
        using (SceneWorld.DeferAwakes())
        {
            AppAudioController a = app.AddComponent<AppAudioController>();
            a.audioClass = new List<AudioClass> { new("beep", first), new("beep", AudioFixture.Tone("other", 1)) };
        }
        // The AppAudioController keeps the first clip as well, but reports the duplicate at Info
        // level, not as a warning.
        Assert.True(cap.Contains(LogLevel.Info, "Duplicated audio name: beep"));
        Assert.Same(first, AppAudioController.Current!.audioMaps["beep"]);
    }

    [Fact]
    public void Toggles_store_the_switch_and_raise_their_events()
    {
        using var f = new AudioFixture();
        int raised = 0;
        AudioController.OnToggleMusic += () => raised++;
        AudioController.ToggleMusic();
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Preferences.GetInt("isMusicOn", -1));
        Assert.False(AudioController.IsMusicOn);
        Assert.True(f.Manager.audioSource_music!.Mute);
        Assert.Equal(1, raised);

        AudioController.TurnSoundOff();
        Assert.Equal(0, Preferences.GetInt("isSoundOn", -1));
        Assert.True(AudioController.IsSoundOn); // the live switch follows at the next start
    }

    /// <summary>
    /// Goes through the names by hand, so a sound dropped or renamed in GameSounds fails here
    /// instead of staying silent in play.
    /// </summary>
    [Fact]
    public void Every_sound_the_game_asks_for_is_synthesised_audible_and_short()
    {
        string[] requested =
        {
            "inGame", "warning", "draw_vehicle", "draw_frag", "unlock_driver", "upgrade_storage", "result_vehicle",
            "result_frag", "upgrade_vehicle", "decompose", "instantFinish", "confirm_manufactory",
            "upgrade_manufactory", "instantFinish_manufacture", "fire",
        };
        var effects = GameSounds.CreateEffects().ToDictionary(e => e.name, e => e.audioClip!);
        var music = GameSounds.CreateMusic().ToDictionary(e => e.name, e => e.audioClip!);
        foreach (string name in requested)
        {
            // Effects are searched first, then music. A name in neither makes the music lookup
            // throw, which fails the test.
            AudioClip clip = effects.TryGetValue(name, out AudioClip? e) ? e : music[name];
            // Has to be checked before Samples is read, because reading the samples requires them
            // to be made.
            Assert.False(clip.IsGenerated); // made on first play, not at start-up
            float[] samples = clip.Samples;
            Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
            // The root mean square measures loudness over the whole clip: silence gives 0 and a
            // constant 0.25 gives 0.25. A single loud click in a silent clip would pass a peak
            // test but hardly this one.
            double rms = Math.Sqrt(samples.Average(s => (double)s * s));
            Assert.True(rms > 0.01, $"{name} is nearly silent ({rms:0.0000})");
            Assert.True(music.ContainsKey(name) ? clip.Length < 30 : clip.Length < 2.5, $"{name} lasts {clip.Length:0.00} s");
        }
    }

    /// <summary>
    /// With no back end installed, sounds must still end, or code waiting on IsPlaying would wait
    /// forever. The frames carry the 0.5 s clip: it plays at 0.25 s and is over at 0.75 s.
    /// </summary>
    [Fact]
    public void A_silent_back_end_keeps_time_with_the_frames()
    {
        // Set up by hand, because AudioFixture would install the manual back end. The using
        // declarations are disposed in reverse, so the host still goes before its directory.
        using var dir = new TempDataDir();
        using var host = new HeadlessHost(dir.Path);
        Assert.False(AudioSystem.IsAudible);
        var channel = new AudioChannel("fx");
        channel.Clip = AudioFixture.Tone("one", 0.5);
        channel.Play();
        host.StepSeconds(0.25);
        Assert.True(channel.IsPlaying);
        host.StepSeconds(0.5);
        Assert.False(channel.IsPlaying);
    }
}
