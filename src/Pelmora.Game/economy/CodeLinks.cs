using Pelmora.Engine.Hosting;
using Pelmora.Game.Data;

namespace Pelmora.Game.Economy;

/// <summary>
/// What the game controller's code road asks of the link controller: the pending link, the prefix check, the used
/// codes of this device and the running claim's window. The link controller registers itself on
/// <see cref="CodeRoad.links"/> when it is created.
/// </summary>
public interface ICodeLinks
{
    /// <summary>The pending link text, empty when there is none.</summary>
    string pendingDeepLink { get; set; }

    /// <summary>Stores the gate (may a link be resolved now) and the claim handler (prefix, code).</summary>
    void init(Func<bool> canResolveDeepLink, Action<string, string> resolveDeepLinkContent);

    /// <summary>The prefix that makes <paramref name="link"/> a code link this device may claim, or null with the reason.</summary>
    string? isDeepLinkValid(string? link, ref DeepLinkInvalidReason reason);

    /// <summary>Resolves the pending link: a valid one goes to the claim handler; false with the reason otherwise.</summary>
    bool resolveDeepLink(out DeepLinkInvalidReason reason);

    /// <summary>False when <paramref name="code"/> is given and is not the running claim's; else true while its window is open.</summary>
    bool isDeepLinkResolveStillValid(string? code);

    bool isCodeShared(string prefix);

    /// <summary>Records a granted (or for good refused) code as used on this device; shared codes are never recorded.</summary>
    void saveDeepLink(string prefix, string code);

    /// <summary>Forgets a code's used record so it can be tried again.</summary>
    void removeDeepLink(string code);

    /// <summary>True when the link starts with an accepted prefix (any thread: the prefix list never changes after start-up).</summary>
    bool hasCodePrefix(string link);

    /// <summary>True when the scanned address may be fetched: https on the host of an accepted prefix.</summary>
    bool mayFetch(Uri address);
}

/// <summary>The scanner: raises a scanned text that passed the prefix check, with its prefix.</summary>
public interface ICodeScanner
{
    event Action<string, string>? CodeDetected;
}

/// <summary>Where the link controller and the scanner meet the game controller.</summary>
public static class CodeRoad
{
    static CodeRoad()
    {
        EngineRuntime.RegisterReset(() =>
        {
            links = null;
            scanner = null;
        });
    }

    /// <summary>The link controller of the scene; null until it is created.</summary>
    public static ICodeLinks? links { get; set; }

    /// <summary>The scanner of the scene; the game controller listens to it while enabled.</summary>
    public static ICodeScanner? scanner { get; set; }
}
