using Pelmora.Engine.Hosting;

namespace Pelmora.Engine.Tests;

/// <summary>A headless engine on a fresh temp data folder; disposing stops it and removes the folder.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(float frameSeconds = 0.1f, string? resourcesDir = null, int seed = 12345)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "pelmora-engine-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(DataDir, frameSeconds: frameSeconds, resourcesDir: resourcesDir, seed: seed);
    }

    public string DataDir { get; }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
