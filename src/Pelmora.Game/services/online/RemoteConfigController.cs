using System.Collections;
using Pelmora.Engine.Diagnostics;

namespace Pelmora.Game.Services.Online;

/// <summary>
/// Remote tuning values with typed defaults. The game controller runs <see cref="init"/> once as a stepped
/// routine; lookups answer at once, with the caller's default until (and unless) a fetched value exists. A plain
/// object, not a scene component: a fresh one takes the place at every run.
/// </summary>
public sealed class RemoteConfigController : SingletonObject<RemoteConfigController>
{
    /// <summary>Attributes of the player sent with every fetch; none are used yet.</summary>
    public struct UserAttributes
    {
    }

    /// <summary>Attributes of the app sent with every fetch; none are used yet.</summary>
    public struct AppAttributes
    {
    }

    /// <summary>True once the first fetch result, of any origin, has arrived.</summary>
    public bool isInited { get; private set; }

    /// <summary>
    /// Waits for the anonymous sign-in, then fetches the settings once. When the online start-up ended without a
    /// sign-in (no connection) the fetch is made all the same: it reaches no server and completes with the cached
    /// values of an earlier session or with the defaults.
    /// </summary>
    public IEnumerator init(string? userID)
    {
        while (!GamingServicesController.IsSignedIn && !GamingServicesController.IsStartUpEnded)
        {
            yield return null;
        }
        Log.Info("Init RemoteControllerController");
        // The game scene starts this routine each time it loads; one subscription serves every fetch of the run.
        RemoteSettingsService.FetchCompleted -= ApplyRemoteSettings;
        RemoteSettingsService.FetchCompleted += ApplyRemoteSettings;
        if (!string.IsNullOrEmpty(userID))
        {
            RemoteSettingsService.SetCustomUserID(userID);
        }
        RemoteSettingsService.FetchConfigs(new UserAttributes(), new AppAttributes());
    }

    public void ApplyRemoteSettings(ConfigResponse configResponse)
    {
        isInited = true;
        switch (configResponse.requestOrigin)
        {
            case ConfigOrigin.Remote:
                Log.Info("RCC: New settings loaded this session; update values accordingly.");
                break;
            case ConfigOrigin.Cached:
                Log.Info("RCC: No settings loaded this session; using cached values from a previous session.");
                break;
            case ConfigOrigin.Default:
                Log.Info("RCC: No settings loaded this session; using default values.");
                break;
        }
    }

    /// <summary>The current value of <paramref name="key"/>, or the type's default (false, 0, empty text).</summary>
    public T getValue<T>(string key) => getValue(key, DefaultOf<T>());

    /// <summary>
    /// The current value of <paramref name="key"/> as bool, int, long, float or text, or <paramref name="defaultSettings"/>
    /// when the key has none. Any other type answers the default with a warning.
    /// </summary>
    public T getValue<T>(string key, T defaultSettings)
    {
        Type t = typeof(T);
        if (t == typeof(bool))
        {
            return (T)(object)RemoteSettingsService.GetBool(key, (bool)(object)defaultSettings!);
        }
        if (t == typeof(int))
        {
            return (T)(object)RemoteSettingsService.GetInt(key, (int)(object)defaultSettings!);
        }
        if (t == typeof(long))
        {
            return (T)(object)RemoteSettingsService.GetLong(key, (long)(object)defaultSettings!);
        }
        if (t == typeof(float))
        {
            return (T)(object)RemoteSettingsService.GetFloat(key, (float)(object)defaultSettings!);
        }
        if (t == typeof(string))
        {
            return defaultSettings is string text || RemoteSettingsService.HasKey(key)
                ? (T)(object)RemoteSettingsService.GetString(key, defaultSettings as string ?? string.Empty)
                : defaultSettings;
        }
        Log.Warning("RCC: Remote setting {0} cannot be read as {1}; the default is used", key, t.Name);
        return defaultSettings;
    }

    private static T DefaultOf<T>() => typeof(T) == typeof(string) ? (T)(object)string.Empty : default!;
}
