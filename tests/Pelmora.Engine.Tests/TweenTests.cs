/*
 * Checks tweens against a clock stepped in fixed frames, so the expected value at a given frame
 * can be worked out by hand. A tween does not move in the frame that first follows its creation,
 * which is why some step counts are one higher than duration divided by frame length. The tests
 * cover completion, killing, destroyed targets, unscaled time, punches, loops and the easing
 * functions.
 */
using System.Numerics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;

namespace Pelmora.Engine.Tests;

public class TweenTests
{
    [Fact]
    public void A_move_reaches_its_target_on_time_and_completes_once()
    {
        using var fx = new EngineFixture(frameSeconds: 0.1f);
        var go = new GameObject("mover");
        int completed = 0;
        go.Transform.LocalMoveTo(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        fx.Host.Step(); // the frame it was made in: not moved yet
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        // Five frames of 0.1 s are half of the one second, and with linear easing that is 5 of 10
        // units.
        fx.Host.Step(5);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);
        fx.Host.Step(5);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(1, completed);
        fx.Host.Step(5);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Kill_by_target_stops_without_completion_and_kill_with_complete_jumps_to_the_end()
    {
        using var fx = new EngineFixture(frameSeconds: 0.1f);
        var a = new GameObject("a");
        var b = new GameObject("b");
        bool aDone = false;
        bool aKilled = false;
        a.Transform.ScaleTo(3f, 1f).OnComplete(() => aDone = true).OnKill(() => aKilled = true);
        b.Transform.LocalMoveTo(new Vector3(0, 4, 0), 5f);
        fx.Host.Step(3);
        Vector3 midScale = a.Transform.LocalScale;
        // Killed through the GameObject although the tween was made on its Transform. The returned
        // count is the number of tweens stopped; OnKill runs but OnComplete does not.
        Assert.Equal(1, Tween.Kill(a));
        fx.Host.Step(10);
        Assert.Equal(midScale, a.Transform.LocalScale);
        Assert.False(aDone);
        Assert.True(aKilled);
        // Only 1.3 s of the 5 s have been stepped, so reaching exactly 4 must come from the jump
        // to the end.
        Assert.Equal(1, Tween.Kill(b.Transform, complete: true));
        Assert.Equal(4f, b.Transform.LocalPosition.Y, 4);

        // A counter punched through its transform and faded as an element is killed as one.
        UIElement counter = UIElement.Create<UIElement>("counter", UIRoot.Main);
        counter.Transform.PunchScale(new Vector3(0.5f), 0.4f);
        counter.FadeTo(0.5f, 1f);
        Assert.Equal(2, Tween.Kill(counter));
        Assert.False(Tween.IsTweening(counter.GameObject));
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_quietly()
    {
        using var fx = new EngineFixture(frameSeconds: 0.1f);
        var go = new GameObject("doomed");
        bool called = false;
        // Both callbacks set the same flag, so the check below covers completion and kill
        // together: a destroyed target ends the tween without either.
        go.Transform.LocalMoveTo(Vector3.One, 1f).OnComplete(() => called = true).OnKill(() => called = true);
        fx.Host.Step(2);
        GameObject.Destroy(go);
        using var cap = Diagnostics.Log.Capture();
        fx.Host.Step(20);
        Assert.False(called);
        Assert.Empty(cap.Errors);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_and_delayed_calls_ignore_a_paused_game_clock()
    {
        using var fx = new EngineFixture(frameSeconds: 0.1f);
        GameTime.TimeScale = 0f;
        bool scaled = false;
        bool unscaled = false;
        Tween.DelayedCall(0.5f, () => scaled = true);
        Tween.DelayedCall(0.5f, () => unscaled = true, unscaled: true);
        // Eight frames are 0.8 s of real time, enough for the unscaled call, while the scaled
        // clock has gained nothing. The scaled call therefore still needs its full 0.5 s after the
        // clock resumes.
        fx.Host.Step(8);
        Assert.True(unscaled);
        Assert.False(scaled);
        GameTime.TimeScale = 1f;
        fx.Host.Step(6);
        Assert.True(scaled);
    }

    [Fact]
    public void A_punch_swings_out_and_returns_exactly_to_its_start()
    {
        using var fx = new EngineFixture(frameSeconds: 0.05f);
        var go = new GameObject("p");
        go.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        float maxY = 0f;
        // The punch ends where it began, so its swing shows only while it runs; the peak is
        // gathered on each update.
        go.Transform.PunchPosition(new Vector3(0f, 10f, 0f), 1f, vibrato: 3).OnUpdate(() => maxY = MathF.Max(maxY, go.Transform.LocalPosition.Y));
        fx.Host.Step(30);
        Assert.True(maxY > 5f, $"peak {maxY}");
        Assert.Equal(new Vector3(1f, 2f, 3f), go.Transform.LocalPosition);
    }

    [Fact]
    public void An_endless_yoyo_fade_goes_back_and_forth_until_killed()
    {
        using var fx = new EngineFixture(frameSeconds: 0.1f);
        UIElement e = UIElement.Create<UIElement>("blink", UIRoot.Main);
        Tween t = e.FadeTo(0f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // The first frame does not move it, so eleven frames make one full second and alpha
        // reaches 0. Five more bring it halfway back, and the next five to 1.
        fx.Host.Step(11); // one round forth
        Assert.Equal(0f, e.Alpha, 3);
        fx.Host.Step(5);
        Assert.Equal(0.5f, e.Alpha, 3);
        fx.Host.Step(5);
        Assert.Equal(1f, e.Alpha, 3);
        Assert.True(t.IsActive);
        t.Kill();
        fx.Host.Step(3);
        Assert.Equal(1f, e.Alpha, 3);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.Flash)]
    [InlineData(Ease.InOutFlash)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.Unset)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // Compared without tolerance, so an ease must hit its end values exactly and not merely
        // come close.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        float mid = Easing.Evaluate(ease, 0.5f);
        // The range is wider than 0 to 1 because eases such as OutBack overshoot on the way.
        Assert.InRange(mid, -0.5f, 1.5f);
    }
}
