using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;

namespace Dorvik;

/// <summary>Saves a screenshot of the game as <see cref="fileName"/> + ".png" in the data folder.</summary>
public sealed class ScreenCaptureController : Behaviour
{
    public string fileName = string.Empty;

    /// <summary>Smooth edges in the picture; the window's own smoothing is used, so this is kept for the scene's data.</summary>
    public bool useAntiAliasing = true;

    /// <summary>The file the next capture writes, or null when <see cref="fileName"/> is no plain file name.</summary>
    public string? targetPath
    {
        get
        {
            // Only a plain name: a path in the setting must not write outside the data folder.
            string name = fileName ?? string.Empty;
            if (name.Length == 0 || name != Path.GetFileName(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            {
                return null;
            }
            return Path.Combine(App.DataPath, name + ".png");
        }
    }

    public void capture()
    {
        string? path = targetPath;
        if (path == null)
        {
            Log.Warning("Screen capture needs a plain file name, not \"{0}\"", fileName);
            return;
        }
        ScreenCapture.Request(path);
    }
}
