using System.Diagnostics;
using Pelmora.Engine.Diagnostics;

namespace Pelmora.Desktop;

/// <summary>Hands links the game opens to the desktop's browser.</summary>
public static class SystemBrowser
{
    /// <summary>Only web and mail links leave the game; anything else could name a local program or file.</summary>
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);

    public static void Open(string url)
    {
        if (!IsAllowed(url))
        {
            Log.Warning("Not opening link {0}: only http, https and mailto links are opened", url);
            return;
        }
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                start = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                // The link is one argument of its own: no shell sees it.
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(url);
            }
            using Process? process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not open link {0}: {1}", url, ex.Message);
        }
    }
}
