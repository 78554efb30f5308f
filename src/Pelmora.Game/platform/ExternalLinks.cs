using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;

namespace Pelmora.Game.Platform;

/// <summary>
/// The links the game opens in the system's browser (store page, contact messenger, privacy policy, terms of
/// service, a vehicle's product page). Only https addresses whose host is on the allow-list leave the game; the list
/// is the setting "link_hosts" (host names separated by commas), by default the game's own web sites.
/// </summary>
public static class ExternalLinks
{
    public const string HostsSetting = "link_hosts";
    public const string DefaultHosts = "pelmora.example,www.pelmora.game";

    /// <summary>The privacy-policy page (setting "privacy_url").</summary>
    public static string privacyPolicyURL => App.GetSetting("privacy_url") ?? "https://pelmora.example/privacy";

    /// <summary>The terms-of-service page (setting "terms_url").</summary>
    public static string termsOfServiceURL => App.GetSetting("terms_url") ?? "https://pelmora.example/terms";

    /// <summary>The hosts links may go to.</summary>
    public static IReadOnlyList<string> allowedHosts =>
        (App.GetSetting(HostsSetting) ?? DefaultHosts).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>True for an absolute https address without user information whose host is on the allow-list.</summary>
    public static bool isAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps || uri.UserInfo.Length > 0 || url.Any(char.IsControl))
        {
            return false;
        }
        foreach (string host in allowedHosts)
        {
            if (string.Equals(uri.IdnHost, host, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Opens the link when it is allowed; false (with a warning) when it is not.</summary>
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
