using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Threading;
using Pelmora.Engine.Timing;

namespace Pelmora.Engine.Scene;

/// <summary>
/// Every live scene object and the frame loop that calls their hooks. A frame: queued main-thread work,
/// scene loads, Start of new behaviours, UI pointer, gestures and trigger contacts, Update, stepped routines and
/// delayed calls, tweens and the popup queue, LateUpdate, destroys.
/// </summary>
public static class SceneWorld
{
    private static readonly List<GameObject> Objects = new();
    private static readonly List<Behaviour> Behaviours = new();
    private static readonly List<Behaviour> PendingStarts = new();
    private static readonly List<Behaviour> DeferredAwakes = new();
    private static readonly List<object> PendingDestroys = new();
    private static Behaviour[] snapshot = new Behaviour[64];
    private static int deferDepth;

    /// <summary>Raised with every exception a hook threw (it is also logged); tests can fail on it.</summary>
    public static event Action<Exception>? HookFailed;

    public static bool IsPaused { get; private set; }

    public static bool HasFocus { get; private set; } = true;

    public static int ObjectCount => Objects.Count;

    public static IReadOnlyList<GameObject> AllObjects => Objects;

    /// <summary>
    /// Holds back Awake and OnEnable of components added until the scope ends, then runs them in creation order,
    /// the way an authored scene or a template comes alive after all its objects and fields are set.
    /// </summary>
    public static IDisposable DeferAwakes()
    {
        deferDepth++;
        return new DeferScope();
    }

    private sealed class DeferScope : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            deferDepth--;
            if (deferDepth == 0)
            {
                FlushDeferredAwakes();
            }
        }
    }

    private static void FlushDeferredAwakes()
    {
        while (DeferredAwakes.Count > 0)
        {
            Behaviour b = DeferredAwakes[0];
            DeferredAwakes.RemoveAt(0);
            if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy)
            {
                long started = StartupTimer.IsRunning ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                AwakenNow(b);
                if (started != 0)
                {
                    StartupTimer.Took(b.GameObject.Name, started);
                }
            }
        }
    }

    internal static void RegisterObject(GameObject go) => Objects.Add(go);

    internal static void UnregisterObject(GameObject go) => Objects.Remove(go);

    internal static void RegisterBehaviour(Behaviour b) => Behaviours.Add(b);

    internal static void UnregisterBehaviour(Behaviour b)
    {
        Behaviours.Remove(b);
        PendingStarts.Remove(b);
        DeferredAwakes.Remove(b);
    }

    internal static void Awaken(Behaviour b)
    {
        if (deferDepth > 0 && !b.Awoken)
        {
            if (!DeferredAwakes.Contains(b))
            {
                DeferredAwakes.Add(b);
            }
            return;
        }
        AwakenNow(b);
    }

    private static void AwakenNow(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Safely(b.Awake);
            if (b.IsDestroyed || b.GameObject.IsDestroying || !b.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }
        if (b.Enabled)
        {
            b.RunEnable();
        }
    }

    internal static void QueueStart(Behaviour b)
    {
        if (!PendingStarts.Contains(b))
        {
            PendingStarts.Add(b);
        }
    }

    internal static void QueueDestroy(object target)
    {
        if (!PendingDestroys.Contains(target))
        {
            PendingDestroys.Add(target);
        }
    }

    internal static void Safely(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            ReportHookFailure(ex);
        }
    }

    internal static void ReportHookFailure(Exception ex)
    {
        Log.Exception(ex);
        HookFailed?.Invoke(ex);
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public static void Frame(float realSeconds)
    {
        GameTime.BeginFrame(realSeconds);
        MainThreadQueue.RunPending();
        SceneManager.StepLoads();
        RunStarts();
        Hosting.FrameServices.BeforeUpdates();
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            Behaviour b = snapshot[i];
            if (b.Started && b.IsActiveAndEnabled)
            {
                // Called directly rather than through Safely: a method group would make a delegate per behaviour per frame.
                try
                {
                    b.Update();
                }
                catch (Exception ex)
                {
                    ReportHookFailure(ex);
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            Behaviour b = snapshot[i];
            if (!b.IsDestroyed && !b.GameObject.IsDestroying)
            {
                if (b.GameObject.ActiveInHierarchy)
                {
                    b.StepRoutines();
                }
                b.StepDelayedCalls();
            }
        }
        Hosting.FrameServices.AfterRoutines();
        for (int i = 0; i < n; i++)
        {
            Behaviour b = snapshot[i];
            if (b.Started && b.IsActiveAndEnabled)
            {
                try
                {
                    b.LateUpdate();
                }
                catch (Exception ex)
                {
                    ReportHookFailure(ex);
                }
            }
        }
        Array.Clear(snapshot, 0, n);
        ProcessDestroys();
    }

    private static int TakeSnapshot()
    {
        int n = Behaviours.Count;
        if (snapshot.Length < n)
        {
            snapshot = new Behaviour[Math.Max(n, snapshot.Length * 2)];
        }
        Behaviours.CopyTo(snapshot);
        return n;
    }

    /// <summary>Runs Start of every behaviour that became active and enabled and has not started yet.</summary>
    public static void RunStarts()
    {
        while (PendingStarts.Count > 0)
        {
            Behaviour b = PendingStarts[0];
            PendingStarts.RemoveAt(0);
            if (b.Started || b.IsDestroyed)
            {
                continue;
            }
            if (!b.IsActiveAndEnabled)
            {
                // Starts when it is next enabled.
                continue;
            }
            b.Started = true;
            Safely(b.Start);
        }
    }

    /// <summary>Destroys everything queued for destruction.</summary>
    public static void ProcessDestroys()
    {
        while (PendingDestroys.Count > 0)
        {
            object target = PendingDestroys[0];
            PendingDestroys.RemoveAt(0);
            switch (target)
            {
                case GameObject go:
                    go.DestroyNow();
                    break;
                case Component c when !c.IsDestroyed:
                    c.GameObject.DestroyComponentNow(c, c.GameObject.ActiveInHierarchy);
                    break;
            }
        }
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }
        IsPaused = paused;
        foreach (Behaviour b in LiveBehaviours())
        {
            Safely(() => b.OnApplicationPause(paused));
        }
    }

    public static void SetFocus(bool focused)
    {
        if (HasFocus == focused)
        {
            return;
        }
        HasFocus = focused;
        foreach (Behaviour b in LiveBehaviours())
        {
            Safely(() => b.OnApplicationFocus(focused));
        }
    }

    /// <summary>Runs every quit hook, then destroys every object with its disable and destroy hooks.</summary>
    public static void Quit()
    {
        foreach (Behaviour b in LiveBehaviours())
        {
            Safely(b.OnApplicationQuit);
        }
        DestroyAll();
    }

    private static List<Behaviour> LiveBehaviours() => Behaviours.Where(b => b.IsActiveAndEnabled).ToList();

    /// <summary>Destroys every object now, children with their roots.</summary>
    public static void DestroyAll()
    {
        foreach (GameObject go in Objects.Where(o => o.Transform.Parent == null).ToList())
        {
            GameObject.DestroyImmediate(go);
        }
        PendingDestroys.Clear();
    }

    internal static void DestroySceneObjects(int keepSceneIndex)
    {
        foreach (GameObject go in Objects.Where(o => o.Transform.Parent == null && o.SceneIndex != keepSceneIndex).ToList())
        {
            GameObject.DestroyImmediate(go);
        }
    }

    internal static GameObject? FindObject(string name) =>
        Objects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroying);

    /// <summary>The first live component of that type on an active object.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (GameObject go in Objects)
        {
            if (go.IsDestroying || (!includeInactive && !go.ActiveInHierarchy))
            {
                continue;
            }
            T? c = go.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (GameObject go in Objects)
        {
            if (go.IsDestroying || (!includeInactive && !go.ActiveInHierarchy))
            {
                continue;
            }
            list.AddRange(go.GetComponents<T>());
        }
        return list;
    }

    /// <summary>Forgets everything (after destroying it with its hooks): a fresh world for the next boot or test.</summary>
    public static void Reset()
    {
        DestroyAll();
        Objects.Clear();
        Behaviours.Clear();
        PendingStarts.Clear();
        DeferredAwakes.Clear();
        PendingDestroys.Clear();
        deferDepth = 0;
        IsPaused = false;
        HasFocus = true;
        HookFailed = null;
    }
}
