using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Profiles;
using Pelmora.Game.Data.Profiles.Features;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Services.Cloud;
using Pelmora.Game.Services.Online;

namespace Pelmora.Game.Features.Codes;

/// <summary>The running claim: the code being claimed and the local time its window closes.</summary>
public sealed class ResolveDeepLinkData
{
    public string linkContent = string.Empty;

    public DateTime timeoutTime;
}

/// <summary>
/// Turns links into code claims. It holds the pending link, decides whether a text is a code link (it starts with
/// one of the accepted prefixes and the rest is a well-formed code), remembers the codes this device has claimed
/// ("__DLS") and hands a valid code to the claim handler the game controller registers. It also keeps the running
/// claim's window. It knows nothing of cloud functions or rewards.
/// </summary>
public sealed class DeepLinkController : SingletonController<DeepLinkController>, ICodeLinks
{
    public const string DefaultProfilePath = "profiles/deepLinks";

    /// <summary>The longest code accepted from outside.</summary>
    public const int MaxCodeLength = CodeStore.MaxCodeLength;

    private static string deepLink = string.Empty;

    private Dictionary<string, DeepLinkPrefixProfile> _map_linkPrefix_deepLinkPrefixProfile = new(StringComparer.Ordinal);
    private ResolveDeepLinkData? _resolveDeepLinkData;

    static DeepLinkController()
    {
        EngineRuntime.RegisterReset(() =>
        {
            DeepLink = string.Empty;
            LoopbackFetchAllowed = false;
        });
    }

    protected override string? DuplicateText => "Duplicated DeepLinkController";

    /// <summary>
    /// The pending link text, empty when there is none. Written from any thread (links arrive off the main thread);
    /// each received link replaces the one before. The text holds a redeemable code: never log it whole.
    /// </summary>
    public static string DeepLink
    {
        get => Volatile.Read(ref deepLink);
        set => Volatile.Write(ref deepLink, value ?? string.Empty);
    }

    /// <summary>Tests fetch scanned addresses from a server on the loopback over plain http.</summary>
    internal static bool LoopbackFetchAllowed { get; set; }

    /// <summary>Where the prefixes are read from when the scene leaves both lists empty.</summary>
    public string profilePath = DefaultProfilePath;

    /// <summary>Accepted prefixes, in the order they are tried.</summary>
    public List<string> acceptDeepLinkPrefixes = new();

    public List<DeepLinkPrefixProfile> deepLinkPrefixProfiles = new();

    /// <summary>A development link, used only with the setting "debug".</summary>
    public string debugDeepLink = string.Empty;

    /// <summary>Length of a claim's window in seconds.</summary>
    public int deepLinkResolveTimeout = 60;

    /// <summary>Gate registered by the game controller: may a link be resolved now.</summary>
    public Func<bool>? canResolveDeepLink;

    /// <summary>Claim handler registered by the game controller, called with (prefix, code).</summary>
    public Action<string, string>? resolveDeepLinkContent;

    /// <summary>The running claim; created by <see cref="init"/>. Replaced whole, so the reply thread reads one consistent record.</summary>
    public ResolveDeepLinkData? resolveDeepLinkData => Volatile.Read(ref _resolveDeepLinkData);

    string IPendingDeepLink.pendingDeepLink
    {
        get => DeepLink;
        set => DeepLink = value;
    }

    private static bool IsDebug => App.GetSettingBool("debug", false);

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        if (acceptDeepLinkPrefixes.Count == 0 && deepLinkPrefixProfiles.Count == 0)
        {
            loadProfile();
        }
        buildPrefixMap();
        applyDebugDeepLink();
    }

    private void loadProfile()
    {
        if (!Engine.Assets.Resources.Exists(profilePath))
        {
            Log.Warning("DeepLinkController: no prefix table at {0}; no link is taken as a code", profilePath);
            return;
        }
        try
        {
            DeepLinkProfile table = ProfileLoader.LoadTable<DeepLinkProfile>(profilePath);
            acceptDeepLinkPrefixes = table.acceptDeepLinkPrefixes ?? new List<string>();
            deepLinkPrefixProfiles = table.deepLinkPrefixProfiles ?? new List<DeepLinkPrefixProfile>();
            deepLinkResolveTimeout = table.deepLinkResolveTimeout;
        }
        catch (ProfileDataException ex)
        {
            // No prefixes: every link is refused, the game plays on.
            Log.Error("DeepLinkController: no code prefixes: {0}", ex.Message);
        }
    }

    /// <summary>
    /// Builds the prefix map. A profile with an empty or repeated prefix and an accepted prefix without a profile are
    /// dropped with an error, so the map and the list always agree.
    /// </summary>
    private void buildPrefixMap()
    {
        var map = new Dictionary<string, DeepLinkPrefixProfile>(StringComparer.Ordinal);
        foreach (DeepLinkPrefixProfile? profile in deepLinkPrefixProfiles)
        {
            if (profile == null || string.IsNullOrEmpty(profile.linkPrefix) || !map.TryAdd(profile.linkPrefix, profile))
            {
                Log.Error("DeepLinkController: a prefix profile is empty or repeated: {0}", profile?.linkPrefix ?? "(none)");
            }
        }
        var accepted = new List<string>();
        foreach (string? prefix in acceptDeepLinkPrefixes)
        {
            if (prefix == null || !map.ContainsKey(prefix))
            {
                Log.Error("DeepLinkController: accepted prefix {0} has no profile and is not used", prefix ?? "(none)");
                continue;
            }
            accepted.Add(prefix);
        }
        acceptDeepLinkPrefixes = accepted;
        _map_linkPrefix_deepLinkPrefixProfile = map;
        if (deepLinkResolveTimeout <= 0)
        {
            deepLinkResolveTimeout = 60;
        }
    }

    /// <summary>Stores the gate and the claim handler and starts with an empty claim record.</summary>
    public void init(Func<bool> canResolveDeepLink, Action<string, string> resolveDeepLinkContent)
    {
        this.canResolveDeepLink = canResolveDeepLink;
        this.resolveDeepLinkContent = resolveDeepLinkContent;
        Volatile.Write(ref _resolveDeepLinkData, new ResolveDeepLinkData());
    }

    /// <summary>With the setting "debug", a non-empty development link becomes the pending link.</summary>
    public void applyDebugDeepLink()
    {
        if (IsDebug && !string.IsNullOrEmpty(debugDeepLink))
        {
            DeepLink = debugDeepLink;
        }
    }

    /// <summary>True when <paramref name="code"/> could be a code: 1 to 64 characters of A-Z, a-z, 0-9, "_" and "-".</summary>
    public static bool isWellFormedCode(string? code) => CodeStore.IsWellFormedCode(code);

    /// <summary>
    /// The prefix that makes <paramref name="link"/> a code link, or null with the reason. Prefixes are tried in list
    /// order and the first match wins; a prefix must be shorter than the link and match it ordinally, up to a "/"
    /// (it ends with one, or the link goes on with one). The caller sets the reason to None first.
    /// </summary>
    public string? isDeepLinkValid(string? link, ref DeepLinkInvalidReason reason)
    {
        if (string.IsNullOrEmpty(link))
        {
            reason = DeepLinkInvalidReason.NoLink;
            return null;
        }
        string? match = matchPrefix(link);
        if (match == null)
        {
            reason = DeepLinkInvalidReason.InvalidPrefix;
            return null;
        }
        string code = getLinkContent(link, match);
        if (!isWellFormedCode(code))
        {
            reason = DeepLinkInvalidReason.InvalidCode;
            return null;
        }
        if (isDeepLinkPresent(code) && !isCodeShared(match))
        {
            reason = DeepLinkInvalidReason.AlreadyUsed;
            return null;
        }
        return match;
    }

    /// <summary>The first accepted prefix the link starts with, up to a "/" boundary; null when none.</summary>
    public string? matchPrefix(string? link)
    {
        if (string.IsNullOrEmpty(link))
        {
            return null;
        }
        foreach (string prefix in acceptDeepLinkPrefixes)
        {
            if (prefix.Length < link.Length && link.StartsWith(prefix, StringComparison.Ordinal)
                && (prefix[^1] == '/' || link[prefix.Length] == '/'))
            {
                return prefix;
            }
        }
        return null;
    }

    public bool hasCodePrefix(string link) => matchPrefix(link) != null;

    /// <summary>The link without its first prefix-length characters.</summary>
    public string getLinkContent(string link, string prefix) => link.Length >= prefix.Length ? link[prefix.Length..] : string.Empty;

    /// <summary>
    /// Resolves the pending link. A gate refusal keeps it pending; otherwise it is checked, a valid code opens the
    /// claim's window and goes to the claim handler, and the pending link is cleared. The code is recorded as used
    /// by the claim road once it is granted, not here.
    /// </summary>
    public bool resolveDeepLink(out DeepLinkInvalidReason reason)
    {
        reason = DeepLinkInvalidReason.None;
        if (IsDebug && !string.IsNullOrEmpty(debugDeepLink))
        {
            DeepLink = debugDeepLink;
        }
        string link = DeepLink;
        if (string.IsNullOrEmpty(link))
        {
            Log.Info("Deep link empty, skip resolution");
            reason = DeepLinkInvalidReason.NoLink;
            return false;
        }
        if (ControllerLinks.Get<ITutorialSteps>() is { } tutorial && !tutorial.canStartSave())
        {
            // Before the start-save step a launch still wipes the game, and what a code granted with it: the link
            // waits and is claimed once that step has closed.
            Log.Info("Code claims wait for the tutorial's start-save step");
            reason = DeepLinkInvalidReason.None;
            return false;
        }
        if (canResolveDeepLink != null && !canResolveDeepLink())
        {
            Log.Info("Cannot resolve deep link at this moment");
            reason = DeepLinkInvalidReason.None;
            return false;
        }
        Log.Info("Resolve Deep Link - {0}", LaunchLinks.LogText(link));
        string? prefix = isDeepLinkValid(link, ref reason);
        bool result;
        if (prefix == null)
        {
            Log.Error("Cannot resolve deep link: {0}", reason);
            result = false;
        }
        else
        {
            string code = getLinkContent(link, prefix);
            Volatile.Write(ref _resolveDeepLinkData, new ResolveDeepLinkData
            {
                linkContent = code,
                timeoutTime = Dorvik.Utils.GetLocalDateTime().AddSeconds(deepLinkResolveTimeout),
            });
            debugDeepLink = string.Empty;
            DeepLink = string.Empty;
            resolveDeepLinkContent?.Invoke(prefix, code);
            return true;
        }
        debugDeepLink = string.Empty;
        DeepLink = string.Empty;
        return result;
    }

    /// <summary>False when a code is given and differs from the running claim's; otherwise true until the window's end (local time).</summary>
    public bool isDeepLinkResolveStillValid(string? code)
    {
        ResolveDeepLinkData? data = resolveDeepLinkData;
        if (data == null)
        {
            return false;
        }
        if (code != null && !string.Equals(code, data.linkContent, StringComparison.Ordinal))
        {
            return false;
        }
        return Dorvik.Utils.GetLocalDateTime() <= data.timeoutTime;
    }

    public bool isCodeShared(string prefix) =>
        prefix != null && _map_linkPrefix_deepLinkPrefixProfile.TryGetValue(prefix, out DeepLinkPrefixProfile? profile) && profile.isShared;

    /// <summary>True when "__DLS" has a row for the code.</summary>
    public bool isDeepLinkPresent(string code) => isWellFormedCode(code) && DeepLinkSave.Instance.hasCustomData(code);

    /// <summary>Records a code as used (not for a shared prefix) and writes "__DLS" at once.</summary>
    public void saveDeepLink(string prefix, string code)
    {
        if (isCodeShared(prefix) || !isWellFormedCode(code))
        {
            return;
        }
        DeepLinkSave store = DeepLinkSave.Instance;
        if (store.hasCustomData(code))
        {
            Log.Error("Already had {0}", MaskCode(code));
            return;
        }
        store.addCustomSaveData(new CustomSaveData { ID = code, value_date = Dorvik.Utils.GetLocalDateTime() });
        store.save();
        Log.Info("Link {0} saved", MaskCode(code));
    }

    /// <summary>Forgets a code's used record, so it can be claimed again.</summary>
    public void removeDeepLink(string code)
    {
        DeepLinkSave store = DeepLinkSave.Instance;
        if (code == null || !store.hasCustomData(code))
        {
            Log.Error("Do not have {0}", MaskCode(code ?? string.Empty));
            return;
        }
        store.removeCustomSaveData(code);
        store.save();
        Log.Info("Link {0} removed", MaskCode(code));
    }

    /// <summary>
    /// A scanned address may be fetched only over https from the host of an accepted https prefix (and, for tests or
    /// with the setting "debug", over http from the loopback).
    /// </summary>
    public bool mayFetch(Uri address)
    {
        if (address == null || !address.IsAbsoluteUri)
        {
            return false;
        }
        if (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback && (LoopbackFetchAllowed || IsDebug))
        {
            return true;
        }
        if (address.Scheme != Uri.UriSchemeHttps || !string.IsNullOrEmpty(address.UserInfo))
        {
            return false;
        }
        foreach (string prefix in acceptDeepLinkPrefixes)
        {
            if (Uri.TryCreate(prefix, UriKind.Absolute, out Uri? p) && p.Scheme == Uri.UriSchemeHttps
                && string.Equals(p.Host, address.Host, StringComparison.OrdinalIgnoreCase) && p.Port == address.Port)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>What the log may show of a code: its first two characters.</summary>
    public static string MaskCode(string code) => code.Length <= 4 ? new string('*', code.Length) : code[..2] + new string('*', code.Length - 2);
}
