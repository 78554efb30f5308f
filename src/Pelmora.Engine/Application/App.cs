using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pelmora.Engine.Diagnostics;

namespace Pelmora.Engine.Application;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

public enum RuntimePlatform
{
    Desktop = 0,
    Android = 1,
    IPhone = 2,
    Editor = 3,
}

/// <summary>A rectangle in screen pixels, origin top-left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>
/// What the game can ask of the application: folders, settings, version and language, the screen,
/// reachability, opening links and quitting. The host fills it in.
/// </summary>
public static class App
{
    private static readonly Dictionary<string, string> FileSettings = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, JsonValueKind> FileSettingKinds = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, string> OverrideSettings = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<string> Opened = new();

    /// <summary>The data folder: saves, preferences, logs and the local service stand-ins' files.</summary>
    public static string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "pelmora");

    public static string Version { get; set; } = "1.0.0";

    /// <summary>The build number of <see cref="Version"/>.</summary>
    public static int VersionCode { get; set; } = 1;

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    public static string SystemLanguage { get; set; } = CultureInfo.CurrentUICulture.Name;

    public static int TargetFrameRate { get; set; } = 60;

    public static bool RunInBackground { get; set; }

    public static bool QuitRequested { get; private set; }

    /// <summary>Raised when the game asks to quit; the host ends the loop.</summary>
    public static event Action? QuitRequestedEvent;

    /// <summary>Raised when the game opens a link; the desktop host hands it to the system.</summary>
    public static event Action<string>? UrlOpened;

    public static IReadOnlyList<string> OpenedUrls => Opened;

    // ---- screen ----

    public static int ScreenWidth { get; set; } = 1280;

    public static int ScreenHeight { get; set; } = 720;

    /// <summary>Dots per inch; 96 for a desktop monitor.</summary>
    public static float ScreenDpi { get; set; } = 96f;

    public static ScreenRect SafeArea { get; set; } = new(0, 0, 1280, 720);

    public static void SetScreen(int width, int height, float dpi = 96f)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        ScreenDpi = dpi;
        SafeArea = new ScreenRect(0, 0, ScreenWidth, ScreenHeight);
    }

    // ---- network ----

    /// <summary>Reachability; the setting "offline" (true) forces <see cref="NetworkReachability.NotReachable"/>.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (GetSettingBool("offline", false))
            {
                return NetworkReachability.NotReachable;
            }
            return ReachabilityOverride ?? NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    public static NetworkReachability? ReachabilityOverride { get; set; }

    // ---- links and quitting ----

    public static void OpenURL(string url)
    {
        Log.Info("Open URL: {0}", url);
        Opened.Add(url);
        UrlOpened?.Invoke(url);
    }

    public static void Quit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    // ---- settings ----

    /// <summary>
    /// A setting: first one set in code (tests, command line), then the environment variable PELMORA_KEY
    /// (upper case, dots and dashes as underscores), then settings.json in the data folder.
    /// </summary>
    public static string? GetSetting(string key)
    {
        if (OverrideSettings.TryGetValue(key, out string? v))
        {
            return v;
        }
        string env = "PELMORA_" + key.ToUpperInvariant().Replace('.', '_').Replace('-', '_');
        string? fromEnv = Environment.GetEnvironmentVariable(env);
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return fromEnv;
        }
        return FileSettings.TryGetValue(key, out string? f) ? f : null;
    }

    public static string GetSetting(string key, string defaultValue) => GetSetting(key) ?? defaultValue;

    /// <summary>
    /// The JSON kind of a setting when settings.json is where it comes from (it is set neither in code nor in the
    /// environment); null otherwise. Lets a setting that must be a text refuse a number or null.
    /// </summary>
    public static JsonValueKind? GetFileSettingKind(string key)
    {
        if (OverrideSettings.ContainsKey(key))
        {
            return null;
        }
        string env = "PELMORA_" + key.ToUpperInvariant().Replace('.', '_').Replace('-', '_');
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(env)))
        {
            return null;
        }
        return FileSettingKinds.TryGetValue(key, out JsonValueKind kind) ? kind : null;
    }

    public static bool GetSettingBool(string key, bool defaultValue)
    {
        string? v = GetSetting(key);
        return v == null ? defaultValue : v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1";
    }

    public static void SetSetting(string key, string? value)
    {
        if (value == null)
        {
            OverrideSettings.Remove(key);
        }
        else
        {
            OverrideSettings[key] = value;
        }
    }

    /// <summary>Reads settings.json of the data folder (a flat object of texts, numbers and booleans).</summary>
    public static void LoadSettingsFile(string path)
    {
        FileSettings.Clear();
        FileSettingKinds.Clear();
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                FileSettings[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                FileSettingKinds[p.Name] = p.Value.ValueKind;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
        {
            Log.Error("Settings file {0} could not be read: {1}", path, ex.Message);
        }
    }

    public static void Reset()
    {
        FileSettings.Clear();
        FileSettingKinds.Clear();
        OverrideSettings.Clear();
        Opened.Clear();
        QuitRequested = false;
        QuitRequestedEvent = null;
        UrlOpened = null;
        ReachabilityOverride = null;
        TargetFrameRate = 60;
        // A platform or background mode a run (a test, say) chose does not carry over into the next run.
        Platform = RuntimePlatform.Desktop;
        RunInBackground = false;
        SetScreen(1280, 720);
    }
}
