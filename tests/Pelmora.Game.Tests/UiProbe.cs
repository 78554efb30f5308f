using Pelmora.Engine.UI;

namespace Pelmora.Game.Tests;

/// <summary>Reads the screen as a player sees it: widgets by path (tap them with <c>HeadlessHost.Tap(path)</c>).</summary>
internal static class UiProbe
{
    /// <summary>The shown text of the label (or button caption) at the path, tags stripped; null when it is not on screen.</summary>
    public static string? Text(string path) => UIRoot.FindByPath(path) switch
    {
        UILabel label => label.PlainText,
        UIButton button => button.Label?.PlainText,
        _ => null,
    };

    public static bool Shown(string path) => UIRoot.FindByPath(path) != null;

    /// <summary>The paths of every widget on screen whose path starts with the prefix.</summary>
    public static List<string> Paths(string prefix) => UIRoot.DumpVisible().Select(w => w.Path).Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}
