/*
 * Checks how the software mixer turns clips into stereo frames, and how an audio channel behaves
 * when the back end is replaced. The mixer tests choose a low sample rate, queue clips with Play,
 * move the mixer's clock with Skip or Render, and then inspect samples or voice state. Skip and
 * Render share that clock, so the order of calls decides which frame a clip starts on.
 */
using Pelmora.Engine.Audio;
using Pelmora.Game.Services.Audio;

namespace Pelmora.Game.Tests.Services.Local;

public class MixerTests
{
    /// <summary>
    /// Rendered samples are interleaved left, right, so frame i has its left sample at index i * 2
    /// and the result is half as long.
    /// </summary>
    private static float[] Left(float[] stereo) => Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[i * 2]).ToArray();

    [Fact]
    public void A_start_time_the_clock_has_passed_sounds_at_once()
    {
        var mixer = new SoftwareMixer(100);
        // At 100 frames a second the clock now stands at 0.37 s, while the clip asks for 0.2 s,
        // which is frame 20.
        mixer.Skip(37);
        mixer.Play(AudioClip.Create("late", Enumerable.Repeat(0.5f, 10).ToArray(), 100), 1f, false, startTime: 0.2);
        var buffer = new float[2 * 20];
        mixer.Render(buffer);
        float[] left = Left(buffer);
        Assert.Equal(0, Array.FindIndex(left, s => s != 0f));
        // A late clip is not shortened by the 17 frames it missed: its full 10 frames are heard.
        Assert.Equal(10, left.Count(s => s != 0f));
    }

    [Fact]
    public void Scheduling_lands_on_the_frame_the_time_names()
    {
        var mixer = new SoftwareMixer(100);
        mixer.Skip(10);
        mixer.Play(AudioClip.Create("one", Enumerable.Repeat(0.5f, 5).ToArray(), 100), 1f, false, startTime: 0.25);
        var buffer = new float[2 * 30];
        mixer.Render(buffer);
        float[] left = Left(buffer);
        Assert.Equal(15, Array.FindIndex(left, s => s != 0f)); // frame 25 is the 16th frame rendered from 10
        Assert.Equal(5, left.Count(s => s != 0f));
    }

    [Fact]
    public void A_looping_clip_with_a_loop_start_plays_its_intro_once_and_repeats_its_body()
    {
        // Frames 0 and 1 are the intro and frames 2 to 5 the body, so 10 rendered frames are 6
        // plus one repeat of 4.
        var clip = AudioClip.Create("piece", new[] { 0.1f, 0.1f, 0.2f, 0.2f, 0.3f, 0.3f }, 100, loopStartFrame: 2);
        var mixer = new SoftwareMixer(100);
        mixer.Play(clip, 1f, loop: true);
        var buffer = new float[2 * 10];
        mixer.Render(buffer);
        Assert.Equal(new[] { 0.1f, 0.1f, 0.2f, 0.2f, 0.3f, 0.3f, 0.2f, 0.2f, 0.3f, 0.3f }, Left(buffer).Select(v => MathF.Round(v, 4)));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(250)]
    public void Skipping_keeps_the_same_place_in_a_clip_as_rendering(int frames)
    {
        // The values rise along the clip, so being off by one frame changes the output. The body
        // is 30 frames long: 3 stops in the intro, 17 in the first pass, and 250 lands on frame 10
        // after eight passes.
        float[] ramp = Enumerable.Range(0, 40).Select(i => i / 100f).ToArray();
        AudioClip clip = AudioClip.Create("ramp", ramp, 100, loopStartFrame: 10);
        var rendered = new SoftwareMixer(100);
        var skipped = new SoftwareMixer(100);
        rendered.Play(clip, 1f, true);
        skipped.Play(clip, 1f, true);
        rendered.Render(new float[frames * 2]);
        skipped.Skip(frames);
        var a = new float[16];
        var b = new float[16];
        rendered.Render(a);
        skipped.Render(b);
        Assert.Equal(a, b);
    }

    [Fact]
    public void A_clip_at_another_rate_lasts_as_long_in_seconds()
    {
        var mixer = new SoftwareMixer(1000);
        VoiceHandle v = mixer.Play(AudioClip.Create("slow", Enumerable.Repeat(0.2f, 50).ToArray(), 100), 1f, false); // 0.5 s
        // The clip's 0.5 s are 500 mixer frames, so 499 leaves it playing and 501 is past its end.
        mixer.Skip(499);
        Assert.True(mixer.IsPlaying(v));
        mixer.Skip(2);
        Assert.False(mixer.IsPlaying(v));
    }

    [Fact]
    public void A_loud_mix_is_limited_to_full_scale()
    {
        var mixer = new SoftwareMixer(100);
        for (int i = 0; i < 4; i++)
        {
            mixer.Play(AudioClip.Create("loud" + i, Enumerable.Repeat(0.9f, 10).ToArray(), 100), 1f, false);
        }
        // Four voices of 0.9 sum to 3.6. The 20 floats are 10 stereo frames, exactly the clip's
        // length, so no silent tail breaks the check.
        var buffer = new float[20];
        mixer.Render(buffer);
        Assert.All(buffer, s => Assert.Equal(1f, s));
    }

    [Fact]
    public void A_channel_forgets_its_sound_when_another_back_end_is_installed()
    {
        using var dir = new TempDataDir();
        using var host = new Pelmora.Engine.Hosting.HeadlessHost(dir.Path);
        var first = new ManualAudioBackend();
        AudioSystem.Install(first);
        var channel = new AudioChannel("music", loop: true) { Clip = AudioFixture.Tone("tune", 1) };
        channel.Play();
        Assert.True(channel.IsPlaying);
        var second = new ManualAudioBackend();
        AudioSystem.Install(second);
        second.Play(AudioFixture.Tone("other", 5), 1f, true); // the same voice number on the new back end
        Assert.False(channel.IsPlaying);
        channel.Play();
        Assert.True(channel.IsPlaying);
        Assert.Equal("tune", second.Plays[^1].Clip);
    }
}
