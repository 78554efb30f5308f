using Pelmora.Engine.Application;
using Pelmora.Engine.Assets;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.Platform;

/// <summary>The authored platform table as it is shipped in resources/platform/.</summary>
public sealed class PlatformTable
{
    public string currentBundleID = string.Empty;

    public string lbFacebookLink = string.Empty;

    public PlatformInfo[] platformInfo = Array.Empty<PlatformInfo>();
}

/// <summary>
/// Holds the platform records and chooses the current one by the authored bundle identifier. The records stay
/// readable through the static members for the whole run, also after this component is gone with its scene.
/// </summary>
public sealed class PlatformSettings : SingletonController<PlatformSettings>
{
    /// <summary>The shipped table, resources/platform/platforms.json.</summary>
    public const string ResourcePath = "platform/platforms";

    /// <summary>
    /// Service keys are never shipped in the table: each one is read from the setting of the same name
    /// (settings.json of the data folder, or PELMORA_FLURRYAPIKEY and the like), which wins over the table.
    /// </summary>
    public static readonly string[] KeySettings = { "appPublicKey", "ironsourceID", "facebookAppID", "oneSignalAppID", "flurryAPIKey" };

    static PlatformSettings()
    {
        EngineRuntime.RegisterReset(ResetStatics);
    }

    public static Dictionary<string, PlatformInfo> PlatformDatas { get; } = new(StringComparer.Ordinal);

    public static PlatformInfo? currentPlatform { get; private set; }

    protected override string? DuplicateText => "Duplicated PlatformSettings.";

    public string currentBundleID = string.Empty;

    /// <summary>A social page link; nothing reads it.</summary>
    public string lbFacebookLink = string.Empty;

    public PlatformInfo[] platformInfo = Array.Empty<PlatformInfo>();

    /// <summary>Creates the settings object from the shipped table (the scene's authored values).</summary>
    public static PlatformSettings CreateFromResources(string resourcePath = ResourcePath)
    {
        PlatformTable table;
        try
        {
            table = Resources.Load<PlatformTable>(resourcePath) ?? new PlatformTable();
            if (table.platformInfo == null || table.platformInfo.Length == 0)
            {
                Log.Error("Platform table {0} is missing or holds no platform", resourcePath);
            }
        }
        catch (AssetFormatException ex)
        {
            Log.Error("Platform table cannot be read: {0}", ex.Message);
            table = new PlatformTable();
        }
        return Create(table);
    }

    /// <summary>Creates the settings object with the given table; its creation chooses the current record.</summary>
    public static PlatformSettings Create(PlatformTable table)
    {
        using (SceneWorld.DeferAwakes())
        {
            var go = new GameObject("PlatformSettings");
            var settings = go.AddComponent<PlatformSettings>();
            settings.currentBundleID = table.currentBundleID ?? string.Empty;
            settings.lbFacebookLink = table.lbFacebookLink ?? string.Empty;
            settings.platformInfo = table.platformInfo ?? Array.Empty<PlatformInfo>();
            return settings;
        }
    }

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        init();
    }

    private void init()
    {
        foreach (PlatformInfo info in platformInfo ?? Array.Empty<PlatformInfo>())
        {
            if (info == null)
            {
                continue;
            }
            if (PlatformDatas.ContainsKey(info.bundleID))
            {
                Log.Error("Same bundle ID: " + info.bundleID);
                continue;
            }
            PlatformDatas.Add(info.bundleID, info);
        }
        if (PlatformDatas.TryGetValue(currentBundleID ?? string.Empty, out PlatformInfo? current))
        {
            ApplyKeySettings(current);
            currentPlatform = current;
        }
        else
        {
            Log.Error("No platform record for bundle ID {0}", currentBundleID);
        }
    }

    private static void ApplyKeySettings(PlatformInfo info)
    {
        foreach (string key in KeySettings)
        {
            string? value = App.GetSetting(key);
            if (value == null)
            {
                continue;
            }
            switch (key)
            {
                case "appPublicKey": info.appPublicKey = value; break;
                case "ironsourceID": info.ironsourceID = value; break;
                case "facebookAppID": info.facebookAppID = value; break;
                case "oneSignalAppID": info.oneSignalAppID = value; break;
                case "flurryAPIKey": info.flurryAPIKey = value; break;
            }
        }
    }

    public static PlatformInfo? GetCurrentPlatformInfo() => currentPlatform;

    public static PlatformInfo? GetPlatformInfo(string bundleID) =>
        bundleID != null && PlatformDatas.TryGetValue(bundleID, out PlatformInfo? info) ? info : null;

    public static InAppPurchaseInfo? GetInAppPurchaseInfo(string id) => currentPlatform?.getInAppPurchaseInfo(id);

    public static InAppPurchaseInfo? GetInAppPurchaseInfoByIndex(int i) => currentPlatform?.getInAppPurchaseInfoByIndex(i);

    private static void ResetStatics()
    {
        PlatformDatas.Clear();
        currentPlatform = null;
    }
}
