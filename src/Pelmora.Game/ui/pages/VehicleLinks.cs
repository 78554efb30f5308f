/*
 * Hands a URL to App.OpenURL only after isAllowed accepts it; otherwise open logs a warning and
 * returns false.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;

namespace Pelmora.Game.UI.Pages;

/// <summary>Product pages of vehicles: only https addresses of the game's own site leave the game.</summary>
public static class VehicleLinks
{
    public static readonly string[] AllowedHosts = { "www.pelmora.game", "pelmora.game" };

    /// <summary>
    /// The host must equal a listed entry in full, ignoring case, so another subdomain needs its
    /// own entry. Null, blank text and control characters fail first.
    /// </summary>
    public static bool isAllowed(string? url) =>
        !string.IsNullOrWhiteSpace(url) && !url.Any(char.IsControl)
        && Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps && uri.UserInfo.Length == 0
        && AllowedHosts.Contains(uri.IdnHost, StringComparer.OrdinalIgnoreCase);

    public static bool open(string? url)
    {
        if (!isAllowed(url))
        {
            Log.Warning("Link not opened (only https links to allowed hosts): {0}", url ?? string.Empty);
            return false;
        }
        App.OpenURL(url!);
        return true;
    }
}
