using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;

namespace Pelmora.Engine.Tweens;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart = 0,

    /// <summary>Runs back and forth (one loop forth, the next back).</summary>
    Yoyo = 1,
}

/// <summary>
/// One running value animation. Created by the builders on <see cref="Tween"/> and the extension methods of
/// <see cref="TweenExtensions"/>; set up fluently (<c>.SetEase(Ease.OutBack).OnComplete(...)</c>).
/// A tween created during a frame starts moving on the next frame; it captures its start value then.
/// Tweens whose target object is destroyed stop quietly, without callbacks.
/// </summary>
public sealed class Tween
{
    private static readonly List<Tween> Active = new();
    private static readonly List<Tween> Pending = new();

    private readonly Action? capture;
    private readonly Action<float>? apply;
    private Action? onComplete;
    private Action? onKill;
    private Action? onUpdate;
    private Action? onStart;
    private double elapsed;
    private float delayLeft;
    private bool started;

    private Tween(float duration, Action? capture, Action<float>? apply, object? target)
    {
        Duration = Math.Max(0f, duration);
        this.capture = capture;
        this.apply = apply;
        Target = target;
        Pending.Add(this);
    }

    /// <summary>The object the tween animates (a transform, a UI element, ...); used by <see cref="Kill(object, bool)"/>.</summary>
    public object? Target { get; private set; }

    /// <summary>A free identifier; <see cref="KillById"/> ends tweens by it.</summary>
    public string? Id { get; private set; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.Unset;

    /// <summary>Rounds to play: 1 by default, -1 for endless.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>True when the tween runs on real time, ignoring <see cref="GameTime.TimeScale"/>.</summary>
    public bool Unscaled { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float Elapsed => (float)elapsed;

    /// <summary>Number of live tweens (running, paused or waiting for their first frame).</summary>
    public static int ActiveCount => Active.Count(t => t.IsActive) + Pending.Count(t => t.IsActive);

    // ---- fluent set-up ----

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        delayLeft = Delay;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> rounds (-1: forever) restarting or back and forth.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        LoopType = type;
        return this;
    }

    /// <summary>Runs on real time (true) or scaled game time (false, the default).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetId(string? id)
    {
        Id = id;
        return this;
    }

    /// <summary>Adds a callback run once when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action callback)
    {
        onComplete += callback;
        return this;
    }

    /// <summary>Adds a callback run when the tween ends in any way (completed or killed, not when its target was destroyed).</summary>
    public Tween OnKill(Action callback)
    {
        onKill += callback;
        return this;
    }

    /// <summary>Adds a callback run after every step that moved the value.</summary>
    public Tween OnUpdate(Action callback)
    {
        onUpdate += callback;
        return this;
    }

    /// <summary>Adds a callback run once when the tween first moves (after its delay), before it reads its start value.</summary>
    public Tween WithStart(Action callback)
    {
        onStart += callback;
        return this;
    }

    // ---- control ----

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            Complete();
            return;
        }
        IsKilled = true;
        Run(onKill);
    }

    /// <summary>Jumps to the end value (the forth end for endless loops) and completes.</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }
        if (TargetGone())
        {
            IsKilled = true;
            return;
        }
        EnsureStarted();
        ApplyProgress(FinalProgress());
        IsComplete = true;
        Run(onComplete);
        Run(onKill);
    }

    // ---- builders ----

    /// <summary>A tween that only waits and then calls back (a delayed action).</summary>
    public static Tween DelayedCall(float seconds, Action callback, bool unscaled = false)
    {
        var t = new Tween(seconds, null, null, null);
        t.Ease = Ease.Linear;
        t.Unscaled = unscaled;
        return t.OnComplete(callback);
    }

    /// <summary>Animates a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter) =>
        new(duration, null, p => setter(from + (to - from) * p), null);

    /// <summary>Animates a float property from its value at the start to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null)
    {
        float start = 0f;
        return new Tween(duration, () => start = getter(), p => setter(start + (end - start) * p), target);
    }

    /// <summary>Animates a vector property from its value at the start to <paramref name="end"/>.</summary>
    public static Tween To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration, object? target = null)
    {
        System.Numerics.Vector3 start = default;
        return new Tween(duration, () => start = getter(), p => setter(start + (end - start) * p), target);
    }

    /// <summary>Animates a 2D vector property from its value at the start to <paramref name="end"/>.</summary>
    public static Tween To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end, float duration, object? target = null)
    {
        System.Numerics.Vector2 start = default;
        return new Tween(duration, () => start = getter(), p => setter(start + (end - start) * p), target);
    }

    /// <summary>
    /// A punch: the value is pushed by <paramref name="punch"/> and springs back to where it started, with
    /// <paramref name="vibrato"/> oscillations over the tween; <paramref name="elasticity"/> (0..1) is how far it swings past the start.
    /// </summary>
    public static Tween Punch(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, object? target = null)
    {
        System.Numerics.Vector3 start = default;
        float e = Math.Clamp(elasticity, 0f, 1f);
        int v = Math.Max(1, vibrato);
        var t = new Tween(duration, () => start = getter(), p => setter(start + punch * PunchShape(p, v, e)), target);
        t.Ease = Ease.Linear;
        return t;
    }

    /// <summary>The punch offset factor at progress <paramref name="t"/>: 0 at both ends, decaying oscillation between.</summary>
    public static float PunchShape(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }
        // One half wave per vibration; the first swing goes the punch's way.
        float wave = MathF.Sin(t * MathF.PI * Math.Max(1, vibrato));
        if (wave < 0f)
        {
            wave *= elasticity;
        }
        return wave * (1f - t);
    }

    // ---- queries and bulk control ----

    /// <summary>
    /// Kills every live tween on <paramref name="target"/>: for a scene object also those on its transform and components;
    /// a UI element and its transform count as one target.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (Tween t in Snapshot())
        {
            if (t.IsActive && t.Matches(target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public static int KillById(string id, bool complete = false)
    {
        int n = 0;
        foreach (Tween t in Snapshot())
        {
            if (t.IsActive && t.Id == id)
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public static void KillAll(bool complete = false)
    {
        foreach (Tween t in Snapshot())
        {
            t.Kill(complete);
        }
    }

    /// <summary>True when a live tween animates <paramref name="target"/>.</summary>
    public static bool IsTweening(object target) => Active.Any(t => t.IsActive && t.Matches(target)) || Pending.Any(t => t.IsActive && t.Matches(target));

    /// <summary>Advances every tween by this frame's scaled or real seconds; the frame loop calls it after routines.</summary>
    public static void StepAll()
    {
        {
            float scaled = GameTime.DeltaTime;
            float real = GameTime.UnscaledDeltaTime;
            for (int i = 0; i < Active.Count; i++)
            {
                Tween t = Active[i];
                if (t.IsActive)
                {
                    t.Advance(t.Unscaled ? real : scaled);
                }
            }
            Active.RemoveAll(t => !t.IsActive);
            // Tweens made this frame (also by the callbacks above) start moving next frame.
            for (int i = 0; i < Pending.Count; i++)
            {
                if (Pending[i].IsActive)
                {
                    Active.Add(Pending[i]);
                }
            }
            Pending.Clear();
        }
    }

    public static void Reset()
    {
        Active.Clear();
        Pending.Clear();
    }

    private static Tween[] Snapshot() => Active.Concat(Pending).ToArray();

    private bool Matches(object target)
    {
        if (Target == null)
        {
            return false;
        }
        if (ReferenceEquals(Target, target))
        {
            return true;
        }
        // A UI element and its transform are one target: the element's moves and the transform's punches go together.
        if (Target is Transform tt && target is UI.UIElement te && !te.IsDestroyed && te.Transform == tt)
        {
            return true;
        }
        if (Target is UI.UIElement ue && target is Transform ut && !ue.IsDestroyed && ue.Transform == ut)
        {
            return true;
        }
        if (target is GameObject go)
        {
            return Target switch
            {
                Transform tr => tr.GameObject == go,
                Component c => !c.IsDestroyed && c.GameObject == go,
                _ => false,
            };
        }
        return false;
    }

    private bool TargetGone() => Target switch
    {
        Transform tr => tr.GameObject.IsDestroyed,
        Component c => c.IsDestroyed,
        GameObject go => go.IsDestroyed,
        _ => false,
    };

    private void EnsureStarted()
    {
        if (!started)
        {
            started = true;
            Run(onStart);
            if (capture != null)
            {
                Run(capture);
            }
        }
    }

    private void Advance(float dt)
    {
        if (TargetGone())
        {
            IsKilled = true;
            return;
        }
        if (IsPaused)
        {
            return;
        }
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
            {
                return;
            }
            dt = -delayLeft;
            delayLeft = 0f;
        }
        EnsureStarted();
        elapsed += dt;
        if (Duration <= 0f || (Loops > 0 && elapsed >= Duration * (double)Loops))
        {
            Complete();
            return;
        }
        if (Loops < 0 && elapsed >= Duration * 2.0)
        {
            // Endless: keep the clock small, an even number of rounds keeps the yoyo direction.
            elapsed %= Duration * 2.0;
        }
        long round = (long)(elapsed / Duration);
        float local = (float)((elapsed - round * (double)Duration) / Duration);
        if (LoopType == LoopType.Yoyo && (round & 1) == 1)
        {
            local = 1f - local;
        }
        ApplyProgress(local);
        if (IsActive)
        {
            Run(onUpdate);
        }
    }

    private float FinalProgress()
    {
        if (LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0)
        {
            return 0f;
        }
        return 1f;
    }

    private void ApplyProgress(float t)
    {
        if (apply == null)
        {
            return;
        }
        float p = Easing.Evaluate(Ease, t);
        try
        {
            apply(p);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            IsKilled = true;
        }
    }

    private static void Run(Action? callback)
    {
        if (callback == null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
