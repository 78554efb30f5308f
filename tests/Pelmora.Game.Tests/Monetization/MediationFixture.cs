/*
 * Prepares the configuration file, host, log capture and fake SDK in its constructor, so that
 * Start can create the controller with everything already in place, and Dispose can remove it all
 * again.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Game.Monetization.Ads;

namespace Pelmora.Game.Tests.Monetization;

/// <summary>The ad mediation alone on the headless host, over a <see cref="FakeAdSdk"/>, with its configuration in a temp resources folder.</summary>
internal sealed class MediationFixture : IDisposable
{
    private readonly string root;

    public MediationFixture(string? config = FakeAdSdk.ConfigJson)
    {
        root = Path.Combine(Path.GetTempPath(), "pelmora-ads-" + Guid.NewGuid().ToString("N"));
        string resources = Path.Combine(root, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "appConfig"));
        // A null config leaves the file out, which lets a test start the mediation without any
        // configuration.
        if (config != null)
        {
            File.WriteAllText(Path.Combine(resources, FakeAdSdk.ConfigPath), config);
        }
        Host = new HeadlessHost(Path.Combine(root, "data"), resourcesDir: resources);
        Logs = Log.Capture();
        FakeAdSdk.Install();
    }

    public HeadlessHost Host { get; }

    public LogCapture Logs { get; }

    public FakeAdSdk Fake => FakeAdSdk.Current ?? throw new InvalidOperationException("No adapter was made");

    public AdMediationController Start(Action<AdMediationController>? configure = null)
    {
        AdMediationController mediation;
        // Deferring the awakes lets configure set up the component before its Awake runs; the host
        // is then stepped once before the caller receives it.
        using (SceneWorld.DeferAwakes())
        {
            mediation = new GameObject("AdMediationController").AddComponent<AdMediationController>();
            configure?.Invoke(mediation);
        }
        Host.Step();
        return mediation;
    }

    /// <summary>
    /// Counts entries whose whole message equals the line; a partial match does not count.
    /// </summary>
    public int Count(string line) => Logs.Entries.Count(e => e.Message == line);

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        // A folder that cannot be deleted, for instance because a file is still open, must not
        // fail the test.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
