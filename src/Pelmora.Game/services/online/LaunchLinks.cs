using System.Globalization;

namespace Pelmora.Game.Services.Online;

/// <summary>Links handed to the program at launch, and how a link may appear in the log.</summary>
public static class LaunchLinks
{
    /// <summary>The game's own link scheme.</summary>
    public const string Scheme = "pelmora";

    /// <summary>
    /// The link among the command-line arguments: a "pelmora://..." argument, or the value of "--link URL" or
    /// "--link=URL". Null when there is none. The first one found wins.
    /// </summary>
    public static string? FindLink(IReadOnlyList<string>? args)
    {
        if (args == null)
        {
            return null;
        }
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? string.Empty;
            if (arg == "--link")
            {
                if (i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    return args[i + 1].Trim();
                }
                continue;
            }
            if (arg.StartsWith("--link=", StringComparison.Ordinal) && arg.Length > "--link=".Length)
            {
                return arg["--link=".Length..].Trim();
            }
            if (arg.StartsWith(Scheme + "://", StringComparison.OrdinalIgnoreCase))
            {
                return arg.Trim();
            }
        }
        return null;
    }

    /// <summary>
    /// What the log may show of a link: its full text is a redeemable code, so only its origin (scheme and host
    /// of a web link, the scheme of any other) and its length are written.
    /// </summary>
    public static string LogText(string? link)
    {
        if (string.IsNullOrEmpty(link))
        {
            return "(empty)";
        }
        string length = link.Length.ToString(CultureInfo.InvariantCulture);
        if (Uri.TryCreate(link, UriKind.Absolute, out Uri? uri))
        {
            string prefix = uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps
                ? uri.Scheme + "://" + uri.Host + "/"
                : uri.Scheme + "://";
            return prefix + "\u2026 (" + length + " characters)";
        }
        return "\u2026 (" + length + " characters)";
    }
}
