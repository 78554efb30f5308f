/*
 * Answers typed lookups from a table of tuning values that a fetch replaces as a whole.
 * FetchConfigs only queues CompleteFetch, which tries the settings file, then the cache left by an
 * earlier successful read, then an empty table, and raises FetchCompleted once the new table is in
 * place. TryRead parses a file whose text ReadBounded obtains from ReadFile on a worker thread.
 * The getters use whichever table is current and hand back the caller's default for an absent key
 * or an unusable value, so they also work before the first fetch. The event is not replayed, so a
 * handler must be subscribed before the queued completion runs.
 */
using System.Globalization;
using System.Text.Json;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Storage;
using Pelmora.Engine.Threading;

namespace Pelmora.Game.Services.Online;

/// <summary>Where the values of a fetch came from.</summary>
public enum ConfigOrigin
{
    Default = 0,
    Cached = 1,
    Remote = 2,
}

/// <summary>
/// CompleteFetch reports Success for cached values too, so a caller that needs to know whether the
/// settings file itself was read must look at the origin.
/// </summary>
public enum ConfigRequestStatus
{
    None = 0,
    Failed = 1,
    Success = 2,
    Pending = 3,
}

/// <summary>The result of one fetch of the remote settings.</summary>
public sealed record ConfigResponse(ConfigOrigin requestOrigin, ConfigRequestStatus status);

/// <summary>
/// The remote-settings service of this build. The "server" is a JSON file of flat key/value pairs: the path in
/// the setting "remoteSettingsPath", by default remote-settings.json in the data folder. Every fetch that reads
/// it keeps a cache in the data folder; a fetch that cannot read it (offline, no file, a broken file) falls back
/// to that cache, or to no values at all. Fetches complete on the main thread's next frame. Only a regular file of
/// at most 1 MB is read, and the main thread waits for it at most <see cref="ReadTimeout"/>.
/// </summary>
public static class RemoteSettingsService
{
    public const string PathSetting = "remoteSettingsPath";
    public const string DefaultFileName = "remote-settings.json";
    public const string CacheFileName = "remote-settings-cache.json";

    /// <summary>
    /// Swapped as a whole and not edited in place. Keys compare ordinally, so "Speed" and "speed"
    /// are two different settings.
    /// </summary>
    private static Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);

    static RemoteSettingsService()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    public static event Action<ConfigResponse>? FetchCompleted;

    public static string? CustomUserId { get; private set; }

    /// <summary>
    /// An empty setting counts as unset and gives the default path.
    /// </summary>
    public static string SettingsPath => App.GetSetting(PathSetting) is { Length: > 0 } p ? p : Path.Combine(App.DataPath, DefaultFileName);

    public static string CachePath => Path.Combine(App.DataPath, CacheFileName);

    public static void SetCustomUserID(string userId) => CustomUserId = userId;

    /// <summary>
    /// The values are still the old ones when this returns; wait for FetchCompleted to see the new
    /// ones.
    /// </summary>
    public static void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes)
        where TUser : struct
        where TApp : struct
    {
        MainThreadQueue.Post(CompleteFetch);
    }

    private static void CompleteFetch()
    {
        ConfigResponse response;
        // The reachability test comes first, so an offline run does not open the settings file at
        // all. If this read and the cache read both time out, the main thread is held for about 2
        // + 2 = 4 seconds.
        if (App.InternetReachability != NetworkReachability.NotReachable && TryRead(SettingsPath, out Dictionary<string, JsonElement>? fetched, logFailure: true))
        {
            values = fetched;
            WriteCache(fetched);
            response = new ConfigResponse(ConfigOrigin.Remote, ConfigRequestStatus.Success);
        }
        else if (TryRead(CachePath, out Dictionary<string, JsonElement>? cached, logFailure: true))
        {
            values = cached;
            response = new ConfigResponse(ConfigOrigin.Cached, ConfigRequestStatus.Success);
        }
        else
        {
            // Values of an earlier fetch are dropped here, so lookups give the callers' defaults,
            // in step with the Default origin that is reported.
            values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            response = new ConfigResponse(ConfigOrigin.Default, ConfigRequestStatus.Failed);
        }
        // Raised after the table is replaced in all three branches, so a handler can call the
        // getters at once.
        FetchCompleted?.Invoke(response);
    }

    /// <summary>
    /// On true, the dictionary is set; on false it is null, because it is created only after the
    /// text has parsed and its root has proved to be an object.
    /// </summary>
    private static bool TryRead(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Dictionary<string, JsonElement>? read, bool logFailure)
    {
        read = null;
        // A missing file is an ordinary case, such as the cache before the first successful fetch,
        // so it gives no warning.
        if (!File.Exists(path))
        {
            return false;
        }
        string? text = ReadBounded(path, out string? problem);
        if (text == null)
        {
            if (logFailure)
            {
                Log.Warning("Remote settings {0} cannot be read: {1}", path, problem);
            }
            return false;
        }
        // Comments and trailing commas are accepted: { "speed": 2, } yields one key.
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                if (logFailure)
                {
                    Log.Warning("Remote settings {0} do not hold an object", path);
                }
                return false;
            }
            read = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                // The clone is needed because the document is disposed on leaving this block,
                // while the elements live on in the table. Assigning through the indexer lets the
                // last of two equal names win, where Add would throw.
                read[p.Name] = p.Value.Clone();
            }
            return true;
        }
        catch (JsonException ex)
        {
            if (logFailure)
            {
                Log.Warning("Remote settings {0} cannot be read: {1}", path, ex.Message);
            }
            return false;
        }
    }

    /// <summary>The largest settings file that is read.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>How long the main thread waits for a settings file to be read.</summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    // The path comes from a setting, so it may name anything: only a file whose size is known (a pipe or a device
    // has none) and at most 1 MB is read, on a worker thread, and the main thread waits for it a bounded time.
    private static string? ReadBounded(string path, out string? problem)
    {
        Task<(string? Text, string? Problem)> read = Task.Run(() => ReadFile(path));
        try
        {
            // A timeout abandons the task without cancelling it; the worker may still finish
            // later, and its result is ignored.
            if (!read.Wait(ReadTimeout))
            {
                problem = "it did not answer within " + ReadTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s";
                return null;
            }
        }
        catch (AggregateException ex)
        {
            // Exceptions that ReadFile does not turn into a problem text arrive wrapped by the
            // task, so the inner message is the one worth logging.
            problem = ex.InnerException?.Message ?? ex.Message;
            return null;
        }
        problem = read.Result.Problem;
        return read.Result.Text;
    }

    private static (string? Text, string? Problem) ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return (null, "it does not exist");
            }
            // An ordinary empty file is turned away here as well and never reaches the JSON
            // parser.
            if (info.Length == 0)
            {
                return (null, "it is empty or not a regular file");
            }
            if (info.Length > MaxFileBytes)
            {
                return (null, "it is larger than " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // The spare byte reveals a file that grew after the length check: 1,048,576 bytes are
            // accepted, while a full buffer of 1,048,577 means too large.
            byte[] buffer = new byte[MaxFileBytes + 1];
            int total = 0;
            int n;
            // One Read may return fewer bytes than asked for, so reading goes on until it returns
            // 0 or the buffer is full.
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
            {
                total += n;
            }
            if (total > MaxFileBytes)
            {
                return (null, "it is larger than " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
            }
            // Strict decoding throws on invalid UTF-8, which the catch below reports, rather than
            // putting replacement characters into values.
            string text = new System.Text.UTF8Encoding(false, true).GetString(buffer, 0, total);
            // GetString keeps a leading byte order mark, and the JSON parser would reject it.
            return (text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            return (null, ex.Message);
        }
    }

    /// <summary>
    /// A failed write costs only the later fallback: the fetched values are already in use and the
    /// fetch still counts as Remote.
    /// </summary>
    private static void WriteCache(Dictionary<string, JsonElement> fetched)
    {
        try
        {
            AtomicFile.WriteAllText(CachePath, JsonSerializer.Serialize(fetched));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Remote settings cache cannot be written: {0}", ex.Message);
        }
    }

    /// <summary>
    /// True even when the value is null or of the wrong type, so a getter may still answer with its
    /// default.
    /// </summary>
    public static bool HasKey(string key) => values.ContainsKey(key);

    public static bool GetBool(string key, bool defaultValue = false)
    {
        if (!values.TryGetValue(key, out JsonElement v))
        {
            return defaultValue;
        }
        // Text such as "True" is accepted in any letter case. A number is not: 1 gives the default
        // and a warning.
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(v.GetString(), out bool b) => b,
            _ => Mismatch(key, "bool", defaultValue),
        };
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out JsonElement v))
        {
            return defaultValue;
        }
        // Fractions and values out of range fail here: 2.5 and 3000000000 both end in Mismatch.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
        {
            return i;
        }
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i))
        {
            return i;
        }
        return Mismatch(key, "int", defaultValue);
    }

    public static long GetLong(string key, long defaultValue = 0)
    {
        if (!values.TryGetValue(key, out JsonElement v))
        {
            return defaultValue;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l))
        {
            return l;
        }
        if (v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out l))
        {
            return l;
        }
        return Mismatch(key, "long", defaultValue);
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out JsonElement v))
        {
            return defaultValue;
        }
        // A number too large for a float, such as 1e39, can parse as infinity, and the text "NaN"
        // parses as well; the finite checks send both to the default.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
        {
            return f;
        }
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f))
        {
            return f;
        }
        return Mismatch(key, "float", defaultValue);
    }

    /// <summary>A text value as it stands; any other value as its JSON text.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out JsonElement v))
        {
            return defaultValue;
        }
        // The number 1.50 comes back as "1.50", spelled as in the file. A null counts as no value
        // and gives the default without a warning.
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? defaultValue,
            JsonValueKind.Null => defaultValue,
            _ => v.GetRawText(),
        };
    }

    /// <summary>
    /// Returns the default so that callers can use it as an expression. It logs on each call, so a
    /// bad value read every frame warns every frame.
    /// </summary>
    private static T Mismatch<T>(string key, string type, T defaultValue)
    {
        Log.Warning("Remote setting {0} is not a {1}; the default is used", key, type);
        return defaultValue;
    }

    /// <summary>
    /// Subscribers are dropped too and must subscribe again. The cache file stays on disk, so a
    /// later fetch can still fall back to it.
    /// </summary>
    public static void Reset()
    {
        values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        FetchCompleted = null;
        CustomUserId = null;
    }
}
