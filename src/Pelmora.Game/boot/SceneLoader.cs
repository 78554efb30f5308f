using Pelmora.Engine.Scene;

namespace Pelmora.Game.Boot;

/// <summary>Loads a scene asynchronously as the only scene and reports its progress, from 0 up to exactly 1 when it is running.</summary>
public sealed class SceneLoader : Behaviour
{
    private SceneLoadOperation? operation;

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
        op.Completed += done =>
        {
            if (ReferenceEquals(operation, done))
            {
                Report(1f);
            }
        };
    }

    protected override void Update()
    {
        if (operation != null && !operation.IsDone && operation.Progress != Progress)
        {
            Report(operation.Progress);
        }
    }

    private void Report(float progress)
    {
        Progress = progress;
        OnProgressChanged?.Invoke(progress);
    }
}
