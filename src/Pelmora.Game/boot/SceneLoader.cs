using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Game.Data.Save;

namespace Pelmora.Game.Boot;

/// <summary>
/// Loads a scene asynchronously as the only scene and reports its progress, from 0 up to exactly 1 when it is
/// running. With a <see cref="preparation"/> (the game's data read ahead) the scene is built once that is done (or
/// overdue), the progress follows it, and the scene's set-up writes reach the disk in the background.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    private SceneLoadOperation? operation;

    /// <summary>Work the scene waits for before it is built; null or finished: none.</summary>
    public Task? preparation;

    /// <summary>How much of <see cref="preparation"/> is done, 0 to 1.</summary>
    public Func<float>? preparationProgress;

    /// <summary>Real seconds the load waits for the preparation at most; then the scene reads what is missing itself.</summary>
    public float preparationTimeoutSeconds = 15f;

    private double loadStartedAt;

    // With a preparation, the scene's set-up writes are held in memory and written on a worker thread once the
    // scene runs (see XMLSerializer.HoldWrites), so its first frame does not wait for the disk.
    private bool holdingWrites;

    /// <summary>Raised on the main thread whenever the load's progress changes.</summary>
    public event Action<float>? OnProgressChanged;

    public float Progress { get; private set; }

    public bool IsLoading => operation != null && !operation.IsDone;

    public void loadSceneAsync(int buildIndex)
    {
        Progress = 0f;
        loadStartedAt = GameTime.RealtimeSinceStartup;
        SceneLoadOperation op = SceneManager.LoadSceneAsync(buildIndex);
        operation = op;
        if (op.IsDone)
        {
            // The scene is not registered: the engine logged it and nothing loads.
            operation = null;
            return;
        }
        if (preparation != null)
        {
            // Built by this loader once the preparation is done (see Update).
            op.AllowSceneActivation = false;
        }
        op.Completed += done =>
        {
            if (ReferenceEquals(operation, done))
            {
                GamePreparation.Release();
                Report(1f);
            }
        };
    }

    protected override void Update()
    {
        if (holdingWrites && (operation == null || operation.IsDone))
        {
            // The scene has built and started: its writes go to disk in the background from here.
            holdingWrites = false;
            XMLSerializer.ReleaseWrites();
        }
        if (operation == null || operation.IsDone)
        {
            return;
        }
        float progress = operation.Progress;
        if (!operation.AllowSceneActivation && preparation != null)
        {
            // The engine's load stops just under 0.9 (float steps) once it has only the activation left.
            bool overdue = !preparation.IsCompleted && GameTime.RealtimeSinceStartup - loadStartedAt > preparationTimeoutSeconds;
            if ((preparation.IsCompleted || overdue) && progress >= 0.89f)
            {
                if (overdue)
                {
                    Log.Warning("The game's data was not read ahead within {0} s: the scene reads it itself", preparationTimeoutSeconds);
                }
                operation.AllowSceneActivation = true;
                XMLSerializer.HoldWrites();
                holdingWrites = true;
            }
            else
            {
                progress = Math.Min(progress, 0.9f * Math.Clamp(preparationProgress?.Invoke() ?? (preparation.IsCompleted ? 1f : 0f), 0f, 1f));
            }
        }
        if (progress != Progress)
        {
            Report(progress);
        }
    }

    protected override void OnDestroy()
    {
        if (holdingWrites)
        {
            holdingWrites = false;
            XMLSerializer.ReleaseWrites();
        }
        base.OnDestroy();
    }

    private void Report(float progress)
    {
        Progress = progress;
        OnProgressChanged?.Invoke(progress);
    }
}
