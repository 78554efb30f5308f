namespace Pelmora.Engine.Rendering;

/// <summary>
/// Screenshots the game asks for: each request names a PNG file; the host that draws the window writes the frame being
/// drawn to it at the end of that frame. A host without a window leaves the requests pending.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<string> Pending = new();

    static ScreenCapture() => Hosting.EngineRuntime.RegisterReset(() => Pending.Clear());

    /// <summary>Files asked for and not written yet, oldest first.</summary>
    public static IReadOnlyList<string> PendingFiles => Pending;

    /// <summary>Asks for the current frame to be written to <paramref name="fullPath"/> (a PNG).</summary>
    public static void Request(string fullPath) => Pending.Add(fullPath);

    /// <summary>The host takes the requests to write this frame.</summary>
    public static string[] TakePending()
    {
        string[] files = Pending.ToArray();
        Pending.Clear();
        return files;
    }
}
