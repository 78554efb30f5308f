using Pelmora.Game.Data;

namespace Pelmora.Game.Economy;

/// <summary>
/// What the game controller's code road asks of the link controller: the pending link, the prefix check, the used
/// codes of this device and the running claim's window. The deep-link controller answers.
/// </summary>
public interface ICodeLinks : IPendingDeepLink
{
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
