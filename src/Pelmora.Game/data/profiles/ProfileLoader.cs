using Pelmora.Engine.Assets;

namespace Pelmora.Game.Data.Profiles;

/// <summary>
/// Bad profile data: names the resource file and the key (a JSON path, an ID or a level) that is wrong.
/// Thrown while an owner sets itself up; the owner logs it and stops its set-up.
/// </summary>
public sealed class ProfileDataException : Exception
{
    public ProfileDataException(string file, string key, string problem, Exception? inner = null)
        : base(Describe(file, key, problem), inner)
    {
        File = file;
        Key = key;
        Problem = problem;
    }

    public string File { get; }

    public string Key { get; }

    public string Problem { get; }

    private static string Describe(string file, string key, string problem)
    {
        string where = string.IsNullOrEmpty(file) ? "profile" : file;
        return string.IsNullOrEmpty(key) ? $"{where}: {problem}" : $"{where}, key {key}: {problem}";
    }
}

/// <summary>One asset of a one-row-per-asset profile folder with the file it came from.</summary>
public readonly record struct ProfileRow<T>(string File, T Row);

/// <summary>
/// Reads the balance tables from resources/. A one-table profile is one JSON file ("profiles/playerLevels");
/// a one-row-per-asset profile is a folder with one JSON file per row ("profiles/products/"), read in file-name order.
/// Every failure is a <see cref="ProfileDataException"/> that names the file and the key, also a number out of its
/// range (<see cref="ProfileRanges"/>).
/// </summary>
public static class ProfileLoader
{
    /// <summary>The one-table profile at <paramref name="path"/> (without extension); a missing file fails.</summary>
    public static T LoadTable<T>(string path) where T : class
    {
        T? table;
        try
        {
            table = Resources.Load<T>(path);
        }
        catch (AssetFormatException ex)
        {
            throw new ProfileDataException(ex.File, ex.JsonPath ?? string.Empty, ex.InnerException?.Message ?? ex.Message, ex);
        }
        if (table == null)
        {
            throw new ProfileDataException(path + ".json", string.Empty, $"missing {typeof(T).Name} (resources root {Resources.Root})");
        }
        ProfileRanges.Check(table, path + ".json");
        return table;
    }

    /// <summary>Every row asset of <paramref name="folder"/>; an empty or missing folder gives no rows.</summary>
    public static List<ProfileRow<T>> LoadRows<T>(string folder) where T : class
    {
        try
        {
            string prefix = folder.TrimEnd('/', '\\');
            List<ProfileRow<T>> rows = Resources.LoadAllNamed<T>(prefix)
                .Select(asset => new ProfileRow<T>(prefix + "/" + asset.Name + ".json", asset.Asset))
                .ToList();
            foreach (ProfileRow<T> row in rows)
            {
                ProfileRanges.Check(row.Row, row.File);
            }
            return rows;
        }
        catch (AssetFormatException ex)
        {
            throw new ProfileDataException(ex.File, ex.JsonPath ?? string.Empty, ex.InnerException?.Message ?? ex.Message, ex);
        }
    }

    /// <summary>Indexes rows by a key; a repeated key fails, naming both files.</summary>
    public static Dictionary<TKey, T> Index<TKey, T>(IEnumerable<ProfileRow<T>> rows, Func<T, TKey> keyOf) where TKey : notnull
    {
        var index = new Dictionary<TKey, T>();
        var files = new Dictionary<TKey, string>();
        foreach (ProfileRow<T> row in rows)
        {
            TKey key = keyOf(row.Row);
            if (files.TryGetValue(key, out string? first))
            {
                throw new ProfileDataException(row.File, key.ToString() ?? string.Empty, $"repeated {typeof(T).Name} key (first in {first})");
            }
            files.Add(key, row.File);
            index.Add(key, row.Row);
        }
        return index;
    }
}
