using System.Collections.Concurrent;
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

    // Assets read ahead on worker threads, by full file path and type; each is handed out once. Made by the first
    // read-ahead (on a worker), so a start that reads nothing ahead pays nothing for it.
    private static ConcurrentDictionary<(string File, Type Type), object>? prefetched;

    /// <summary>Assets read ahead and not yet taken by a load.</summary>
    public static int PrefetchedWaiting => prefetched?.Count ?? 0;

    /// <summary>The files of the assets read ahead and not yet taken, relative to <see cref="Root"/>.</summary>
    public static IReadOnlyList<string> PrefetchedFiles =>
        prefetched == null ? Array.Empty<string>() : prefetched.Keys.Select(k => Path.GetRelativePath(Root, k.File)).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Reads assets ahead on worker threads: each (path, type) is one asset ("profiles/playerLevels") or every asset
    /// of a folder ("profiles/products"). A later load of the same file as the same type takes the copy read ahead
    /// instead of reading the file (each copy once: a second load reads the file again). A file that does not read
    /// is left to the load, which reports it as before. <paramref name="progress"/> gets the fraction of files done.
    /// </summary>
    public static Task Prefetch(IReadOnlyList<(string Path, Type Type)> assets, Action<float>? progress = null, CancellationToken cancel = default)
    {
        string root = Root;
        return Task.Run(
            () =>
            {
                var files = new List<(string File, Type Type)>();
                foreach ((string path, Type type) in assets)
                {
                    string dir = Path.Combine(root, path.Replace('\\', '/').TrimEnd('/'));
                    if (Directory.Exists(dir))
                    {
                        files.AddRange(Directory.GetFiles(dir, "*.json").Select(f => (f, type)));
                    }
                    else if (LocateIn(root, path) is string file)
                    {
                        files.Add((file, type));
                    }
                }
                ConcurrentDictionary<(string File, Type Type), object> store = LazyInitializer.EnsureInitialized(ref prefetched);
                int done = 0;
                var options = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 8) };
                Parallel.ForEach(files, options, item =>
                {
                    try
                    {
                        object? asset = JsonSerializer.Deserialize(System.IO.File.ReadAllText(item.File), item.Type, JsonOptions);
                        if (asset != null)
                        {
                            store[item] = asset;
                        }
                    }
                    catch (Exception ex) when (ex is JsonException or NotSupportedException or IOException or UnauthorizedAccessException or ArgumentException)
                    {
                        // The load reads it again and reports the fault with its file and key.
                    }
                    progress?.Invoke((float)Interlocked.Increment(ref done) / files.Count);
                });
            },
            cancel);
    }

    /// <summary>Drops every asset read ahead and not taken.</summary>
    public static void ClearPrefetched() => prefetched?.Clear();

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
    public static string? Locate(string path) => LocateIn(Root, path);

    private static string? LocateIn(string root, string path)
    {
        string basePath = Path.Combine(root, path.Replace('\\', '/'));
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
        if (prefetched is { IsEmpty: false } ready && ready.TryRemove((file, typeof(T)), out object? asset))
        {
            return (T)asset;
        }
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
