using System.Collections;
using System.Reflection;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Routines;
using Pelmora.Engine.Timing;

namespace Pelmora.Engine.Scene;

/// <summary>
/// A component with lifecycle hooks. Order: Awake when created on an active object (or when first activated),
/// OnEnable, Start before its first frame, Update each frame, LateUpdate after all per-frame work,
/// OnDisable and OnDestroy at the end; pause, focus and quit hooks reach every live behaviour.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> delayedCalls = new();

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledHookRan { get; set; }

    /// <summary>Disabled behaviours get no frame hooks; their routines keep running as long as the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (IsDestroyed || !Awoken || !GameObject.ActiveInHierarchy)
            {
                return;
            }
            if (value)
            {
                RunEnable();
            }
            else
            {
                RunDisable();
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Awoken && GameObject.ActiveInHierarchy && !GameObject.IsDestroying;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationFocus(bool focused) { }

    protected internal virtual void OnApplicationQuit() { }

    internal void RunEnable()
    {
        if (EnabledHookRan)
        {
            return;
        }
        EnabledHookRan = true;
        SceneWorld.Safely(OnEnable);
        if (!Started)
        {
            SceneWorld.QueueStart(this);
        }
    }

    internal void RunDisable()
    {
        if (!EnabledHookRan)
        {
            return;
        }
        EnabledHookRan = false;
        SceneWorld.Safely(OnDisable);
    }

    internal void OnHierarchyDeactivated()
    {
        StopAllRoutines();
        RunDisable();
    }

    internal void DestroyBehaviour(bool wasActive)
    {
        if (wasActive)
        {
            RunDisable();
        }
        StopAllRoutines();
        delayedCalls.Clear();
        if (Awoken)
        {
            SceneWorld.Safely(OnDestroy);
        }
        SceneWorld.UnregisterBehaviour(this);
    }

    // ---- stepped routines ----

    /// <summary>Starts a stepped routine: it runs to its first yield now, then resumes in the routine pass of the next frame (after its updates).</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var routine = new Routine(body);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Log.Warning("Routine cannot start on inactive object {0}", Name);
            routine.Stop();
            return routine;
        }
        routines.Add(routine);
        routine.Step(firstStep: true);
        if (routine.IsDone)
        {
            routines.Remove(routine);
        }
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null)
        {
            return;
        }
        routine.Stop();
        routines.Remove(routine);
    }

    /// <summary>Stops every routine of this behaviour; each reads as done from then on.</summary>
    public void StopAllRoutines()
    {
        foreach (Routine r in routines)
        {
            r.Stop();
        }
        routines.Clear();
    }

    public int RunningRoutineCount => routines.Count;

    // The frame loop steps one behaviour at a time, so one shared list holds the copy being stepped
    // (routines may start or stop others while they run) without an array per behaviour per frame.
    private static readonly List<Routine> RoutineScratch = new();
    private static readonly List<DelayedCall> CallScratch = new();
    private static bool steppingRoutines;
    private static bool steppingCalls;

    internal void StepRoutines()
    {
        if (routines.Count == 0)
        {
            return;
        }
        bool shared = !steppingRoutines;
        List<Routine> copy = shared ? RoutineScratch : new List<Routine>(routines.Count);
        steppingRoutines = true;
        try
        {
            copy.AddRange(routines);
            foreach (Routine r in copy)
            {
                if (IsDestroyed || !GameObject.ActiveInHierarchy)
                {
                    break;
                }
                if (!r.IsDone)
                {
                    r.Step(firstStep: false);
                }
            }
        }
        finally
        {
            copy.Clear();
            if (shared)
            {
                steppingRoutines = false;
            }
        }
        routines.RemoveAll(IsRoutineDone);
    }

    private static readonly Predicate<Routine> IsRoutineDone = r => r.IsDone;

    // ---- delayed calls by name ----

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Invoke(methodName, ResolveMethod(methodName), delay);

    public void Invoke(string name, Action action, float delay) => AddCall(name, action, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => InvokeRepeating(methodName, ResolveMethod(methodName), delay, rate);

    public void InvokeRepeating(string name, Action action, float delay, float rate)
    {
        if (rate <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(rate), "A repeating call needs a positive rate.");
        }
        AddCall(name, action, delay, rate);
    }

    public void CancelInvoke(string name) => delayedCalls.RemoveAll(c => c.Name == name);

    public void CancelInvoke() => delayedCalls.Clear();

    public bool IsInvoking(string name)
    {
        foreach (DelayedCall call in delayedCalls)
        {
            if (call.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    public bool IsInvoking() => delayedCalls.Count > 0;

    private void AddCall(string name, Action action, float delay, float rate)
    {
        if (IsDestroyed)
        {
            return;
        }
        delayedCalls.Add(new DelayedCall(name, action, GameTime.Time + Math.Max(0f, delay), rate));
    }

    internal void StepDelayedCalls()
    {
        if (delayedCalls.Count == 0)
        {
            return;
        }
        double now = GameTime.Time;
        bool shared = !steppingCalls;
        List<DelayedCall> copy = shared ? CallScratch : new List<DelayedCall>(delayedCalls.Count);
        steppingCalls = true;
        try
        {
            copy.AddRange(delayedCalls);
            foreach (DelayedCall call in copy)
            {
                if (IsDestroyed)
                {
                    return;
                }
                if (call.Due > now || !delayedCalls.Contains(call))
                {
                    continue;
                }
                if (call.Rate > 0f)
                {
                    call.Due += call.Rate;
                    if (call.Due <= now)
                    {
                        // A long frame runs the call once, not once per missed period.
                        call.Due = now + call.Rate;
                    }
                }
                else
                {
                    delayedCalls.Remove(call);
                }
                SceneWorld.Safely(call.Action);
            }
        }
        finally
        {
            copy.Clear();
            if (shared)
            {
                steppingCalls = false;
            }
        }
    }

    private Action ResolveMethod(string methodName)
    {
        MethodInfo? method = null;
        for (Type? t = GetType(); t != null && method == null; t = t.BaseType)
        {
            method = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        }
        if (method == null)
        {
            throw new MissingMethodException(GetType().Name, methodName);
        }
        return (Action)method.CreateDelegate(typeof(Action), this);
    }

    private sealed class DelayedCall
    {
        public DelayedCall(string name, Action action, double due, float rate)
        {
            Name = name;
            Action = action;
            Due = due;
            Rate = rate;
        }

        public string Name { get; }

        public Action Action { get; }

        public double Due { get; set; }

        public float Rate { get; }
    }
}
