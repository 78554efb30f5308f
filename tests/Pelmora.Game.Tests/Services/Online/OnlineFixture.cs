using System.Collections;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.Tests.Services.Online;

/// <summary>A headless engine over a fresh temp data folder (and, when asked, a small resources folder), removed afterwards.</summary>
internal sealed class OnlineFixture : IDisposable
{
    public OnlineFixture(string? dataDir = null, Action<string>? writeResources = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "pelmora-online-" + Guid.NewGuid().ToString("N"));
        DataDir = dataDir ?? Path.Combine(Root, "data");
        ResourcesDir = Path.Combine(Root, "resources");
        Directory.CreateDirectory(ResourcesDir);
        writeResources?.Invoke(ResourcesDir);
        Host = new HeadlessHost(DataDir, resourcesDir: ResourcesDir);
    }

    public string Root { get; }

    public string DataDir { get; }

    public string ResourcesDir { get; }

    public HeadlessHost Host { get; private set; }

    /// <summary>Ends this run and starts another over the same data folder (the player closed and reopened the game).</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost(DataDir, resourcesDir: ResourcesDir);
    }

    public static T Create<T>(string name) where T : Behaviour, new() => new GameObject(name).AddComponent<T>();

    /// <summary>Runs a stepped routine on a scene object of its own.</summary>
    public static void Run(IEnumerator routine) => Create<RoutineRunner>("RoutineRunner").StartRoutine(routine);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class RoutineRunner : Behaviour
    {
    }
}
