using Pelmora.Engine.Scene;

namespace Pelmora.Game.Boot;

/// <summary>
/// Loads a scene asynchronously as the only scene and reports its progress, from 0 up to exactly 1 when it is
/// running. When a <see cref="preparation"/> is running (the game's data read ahead), the scene is built only once
/// it is done, and the progress follows it.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    private SceneLoadOperation? operation;

    /// <summary>Work the scene waits for before it is built; null or finished: none.</summary>
    public Task? preparation;

    /// <summary>How much of <see cref="preparation"/> is done, 0 to 1.</summary>
    public Func<float>? preparationProgress;

    /// <summary>Raised on the main thread whenever the load's progress changes.</summary>
    public event Action<float>? OnProgressChanged;

    public float Progress { get; private set; }

    public bool IsLoading => operation != null && !operation.IsDone;

    public void loadSceneAsync(int buildIndex)
    {
        Progress = 0f;
        SceneLoadOperation op = SceneManager.LoadSceneAsync(buildIndex);
        operation = op;
        if (op.IsDone)
        {
            // The scene is not registered: the engine logged it and nothing loads.
            operation = null;
            return;
        }
        if (preparation != null && !preparation.IsCompleted)
        {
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
        if (operation == null || operation.IsDone)
        {
            return;
        }
        float progress = operation.Progress;
        if (!operation.AllowSceneActivation)
        {
            if (preparation == null || preparation.IsCompleted)
            {
                operation.AllowSceneActivation = true;
            }
            else
            {
                progress = Math.Min(progress, 0.9f * Math.Clamp(preparationProgress?.Invoke() ?? 0f, 0f, 1f));
            }
        }
        if (progress != Progress)
        {
            Report(progress);
        }
    }

    private void Report(float progress)
    {
        Progress = progress;
        OnProgressChanged?.Invoke(progress);
    }
}
