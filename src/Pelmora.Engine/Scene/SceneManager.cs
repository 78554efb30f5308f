using Pelmora.Engine.Diagnostics;

namespace Pelmora.Engine.Scene;

/// <summary>How much of the frame a background load may take.</summary>
public enum LoadingPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 3,
}

/// <summary>An asynchronous scene load: progress runs to 0.9 while loading, then 1 once the scene is active.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex, int framesToLoad)
    {
        BuildIndex = buildIndex;
        FramesToLoad = Math.Max(1, framesToLoad);
    }

    public int BuildIndex { get; }

    internal int FramesToLoad { get; }

    internal int FramesLoaded { get; set; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false the load stops at 0.9 and waits.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    private Action<SceneLoadOperation>? completed;

    /// <summary>Raised once when the load has ended; a handler added after that runs at once.</summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add
        {
            if (value == null)
            {
                return;
            }
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }

    internal void RaiseCompleted()
    {
        Action<SceneLoadOperation>? handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>
/// Scenes by build index. A scene is a set-up action that creates its objects; loading one as the only scene
/// destroys every object that does not survive scene changes, then builds the new one.
/// </summary>
public static class SceneManager
{
    public const int PersistentSceneIndex = -1;

    private static readonly Dictionary<int, (string Name, Action Build)> Scenes = new();
    private static readonly List<SceneLoadOperation> Loads = new();

    public static int ActiveSceneIndex { get; private set; }

    public static string ActiveSceneName => Scenes.TryGetValue(ActiveSceneIndex, out var s) ? s.Name : string.Empty;

    /// <summary>Frames an asynchronous load takes before the scene comes alive.</summary>
    public static int AsyncLoadFrames { get; set; } = 3;

    public static LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    public static event Action<int>? SceneLoaded;

    public static void Register(int buildIndex, string name, Action build)
    {
        Scenes[buildIndex] = (name, build);
    }

    public static bool IsRegistered(int buildIndex) => Scenes.ContainsKey(buildIndex);

    /// <summary>Loads a scene now as the only scene.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (!Scenes.TryGetValue(buildIndex, out var scene))
        {
            Log.Error("Scene with build index {0} is not registered", buildIndex);
            return;
        }
        SceneWorld.ProcessDestroys();
        SceneWorld.DestroySceneObjects(PersistentSceneIndex);
        ActiveSceneIndex = buildIndex;
        using (SceneWorld.DeferAwakes())
        {
            scene.Build();
        }
        SceneLoaded?.Invoke(buildIndex);
    }

    public static SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex, AsyncLoadFrames);
        if (!Scenes.ContainsKey(buildIndex))
        {
            Log.Error("Scene with build index {0} is not registered", buildIndex);
            // Done at once (nothing loads): a handler added now runs at once rather than never.
            op.IsDone = true;
            return op;
        }
        Loads.Add(op);
        return op;
    }

    internal static void StepLoads()
    {
        if (Loads.Count == 0)
        {
            return;
        }
        foreach (SceneLoadOperation op in Loads.ToArray())
        {
            if (op.FramesLoaded < op.FramesToLoad)
            {
                op.FramesLoaded++;
                op.Progress = 0.9f * op.FramesLoaded / op.FramesToLoad;
                continue;
            }
            if (!op.AllowSceneActivation)
            {
                continue;
            }
            Loads.Remove(op);
            LoadScene(op.BuildIndex);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    public static void Reset()
    {
        Loads.Clear();
        ActiveSceneIndex = 0;
        AsyncLoadFrames = 3;
        BackgroundLoadingPriority = LoadingPriority.Normal;
        SceneLoaded = null;
    }

    /// <summary>Forgets the registered scenes too (tests that register their own).</summary>
    public static void ClearRegistrations() => Scenes.Clear();
}
