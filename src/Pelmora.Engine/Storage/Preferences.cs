using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pelmora.Engine.Diagnostics;

namespace Pelmora.Engine.Storage;

/// <summary>
/// Player preferences: int, float and text values by key, kept in memory and written to one JSON file
/// in the data folder on <see cref="Save"/> (and when the app quits). A key holds one type at a time;
/// reading it as another type gives the default.
/// </summary>
public static class Preferences
{
    private enum Kind
    {
        Int,
        Float,
        Text,
    }

    private static readonly Dictionary<string, (Kind Kind, string Value)> Values = new();
    private static readonly object Gate = new();

    public static string? FilePath { get; private set; }

    /// <summary>
    /// Opens the file (or starts empty when it is missing or unreadable). An unreadable file, or one that does not
    /// hold a JSON object, is moved into a set-aside folder beside it (see <see cref="SetAside"/>), so the next save
    /// writes over nothing the player had set. A temp file left by a save cut short is removed.
    /// </summary>
    public static void Open(string? path)
    {
        lock (Gate)
        {
            Values.Clear();
            FilePath = path;
            if (path == null)
            {
                return;
            }
            RemoveLeftoverTemp(path);
            if (!File.Exists(path))
            {
                return;
            }
            try
            {
                JsonNode? root = JsonNode.Parse(File.ReadAllText(path));
                if (root is not JsonObject obj)
                {
                    KeepAside(path, "it does not hold a JSON object");
                    return;
                }
                foreach (var pair in obj)
                {
                    // One entry of the wrong shape (a hand edit, say) is skipped; it does not cost the others.
                    if (pair.Value is not JsonObject entry || !TryText(entry["type"], out string? type) || !TryText(entry["value"], out string? value) || value == null)
                    {
                        Log.Warning("Preference {0} in {1} could not be read and is skipped", pair.Key, path);
                        continue;
                    }
                    Kind kind = type switch
                    {
                        "int" => Kind.Int,
                        "float" => Kind.Float,
                        _ => Kind.Text,
                    };
                    Values[pair.Key] = (kind, value);
                }
            }
            catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
            {
                Values.Clear();
                KeepAside(path, ex.Message);
            }
        }
    }

    private static void KeepAside(string path, string why)
    {
        try
        {
            string? folder = SetAside.Move(Path.GetDirectoryName(Path.GetFullPath(path))!, new[] { path });
            Log.Warning("Preferences file {0} could not be read, starting empty (kept in {1}): {2}", path, folder ?? "(nowhere)", why);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences file {0} could not be read ({1}) nor kept aside: {2}", path, why, ex.Message);
        }
    }

    private static void RemoveLeftoverTemp(string path)
    {
        string temp = path + ".tmp";
        try
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences temp file {0} could not be removed: {1}", temp, ex.Message);
        }
    }

    private static bool TryText(JsonNode? node, out string? text)
    {
        text = null;
        if (node == null)
        {
            return true;
        }
        if (node is JsonValue v && v.TryGetValue(out string? s))
        {
            text = s;
            return true;
        }
        return false;
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            Values.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.Int && int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.Float && float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.Value : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public static void SetString(string key, string value) => Set(key, Kind.Text, value ?? string.Empty);

    private static void Set(string key, Kind kind, string value)
    {
        lock (Gate)
        {
            Values[key] = (kind, value);
        }
    }

    /// <summary>Writes every value to the file; false (and an error line) when it could not be written.</summary>
    public static bool Save()
    {
        string? path;
        var root = new JsonObject();
        lock (Gate)
        {
            path = FilePath;
            foreach (var pair in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                root[pair.Key] = new JsonObject
                {
                    ["type"] = pair.Value.Kind switch
                    {
                        Kind.Int => "int",
                        Kind.Float => "float",
                        _ => "text",
                    },
                    ["value"] = pair.Value.Value,
                };
            }
        }
        if (path == null)
        {
            return true;
        }
        try
        {
            AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences could not be saved to {0}: {1}", path, ex.Message);
            return false;
        }
    }
}
