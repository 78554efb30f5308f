using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pelmora.Engine.Assets;

/// <summary>A resource that exists but cannot be read as the asked type; names the file and the JSON path.</summary>
public sealed class AssetFormatException : Exception
{
    public AssetFormatException(string file, string? jsonPath, string message, Exception? inner = null)
        : base($"{file}{(string.IsNullOrEmpty(jsonPath) ? string.Empty : " at " + jsonPath)}: {message}", inner)
    {
        File = file;
        JsonPath = jsonPath;
    }

    public string File { get; }

    public string? JsonPath { get; }
}

/// <summary>
/// Data shipped beside the executable under resources/: JSON assets by path without extension
/// ("profiles/buildings") or every asset of a folder.
/// </summary>
public static class Resources
{
    /// <summary>JSON as the game's data classes use it: public fields, enums by name, comments allowed.</summary>
    public static readonly JsonSerializerOptions JsonOptions = CreateOptions();

    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "resources");

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        options.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: true));
        return options;
    }

    /// <summary>The full file path of a resource, or null when it does not exist.</summary>
    public static string? Locate(string path)
    {
        string basePath = Path.Combine(Root, path.Replace('\\', '/'));
        foreach (string candidate in new[] { basePath, basePath + ".json", basePath + ".txt" })
        {
            if (System.IO.File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    public static bool Exists(string path) => Locate(path) != null;

    public static string? LoadText(string path)
    {
        string? file = Locate(path);
        return file == null ? null : System.IO.File.ReadAllText(file);
    }

    /// <summary>Reads one JSON asset; null when there is none; <see cref="AssetFormatException"/> when it does not fit the type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        string? file = Locate(path);
        return file == null ? null : Parse<T>(file);
    }

    /// <summary>Every JSON asset in a folder (not its sub-folders), in file-name order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        string dir = Path.Combine(Root, folder.Replace('\\', '/'));
        var list = new List<T>();
        if (!Directory.Exists(dir))
        {
            return list;
        }
        foreach (string file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            T? item = Parse<T>(file);
            if (item != null)
            {
                list.Add(item);
            }
        }
        return list;
    }

    /// <summary>Every asset of a folder with the file name (without extension) it came from.</summary>
    public static List<(string Name, T Asset)> LoadAllNamed<T>(string folder) where T : class
    {
        string dir = Path.Combine(Root, folder.Replace('\\', '/'));
        var list = new List<(string, T)>();
        if (!Directory.Exists(dir))
        {
            return list;
        }
        foreach (string file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            T? item = Parse<T>(file);
            if (item != null)
            {
                list.Add((Path.GetFileNameWithoutExtension(file), item));
            }
        }
        return list;
    }

    private static T? Parse<T>(string file) where T : class
    {
        string relative = Path.GetRelativePath(Root, file);
        try
        {
            return JsonSerializer.Deserialize<T>(System.IO.File.ReadAllText(file), JsonOptions);
        }
        catch (JsonException ex)
        {
            throw new AssetFormatException(relative, ex.Path, ex.Message, ex);
        }
        catch (NotSupportedException ex)
        {
            throw new AssetFormatException(relative, null, ex.Message, ex);
        }
    }
}
