using System.Globalization;
using Pelmora.Engine.Timing;

namespace Pelmora.Engine.Storage;

/// <summary>
/// Keeps damaged files out of the way without losing them: each set-aside gets a new folder of its own,
/// "unreadable-yyyyMMdd-HHmmss" (local time) beside the files, with "-2", "-3"... when that name is taken, so two
/// set-asides never share a folder. The files keep their names inside it; moving them back restores them.
/// </summary>
public static class SetAside
{
    public const string FolderPrefix = "unreadable-";

    /// <summary>Creates the folder of one set-aside inside <paramref name="parent"/> and returns its full path.</summary>
    public static string CreateFolder(string parent)
    {
        string stamp = GameTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = Path.Combine(Path.GetFullPath(parent), FolderPrefix + stamp);
        string folder = baseName;
        for (int n = 2; Directory.Exists(folder) || File.Exists(folder); n++)
        {
            folder = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Moves the files that exist into one new set-aside folder; null (and no folder) when none exists.</summary>
    public static string? Move(string parent, IEnumerable<string> files)
    {
        List<string> present = files.Where(File.Exists).Distinct(StringComparer.Ordinal).ToList();
        if (present.Count == 0)
        {
            return null;
        }
        string folder = CreateFolder(parent);
        foreach (string file in present)
        {
            File.Move(file, Path.Combine(folder, Path.GetFileName(file)));
        }
        return folder;
    }
}
