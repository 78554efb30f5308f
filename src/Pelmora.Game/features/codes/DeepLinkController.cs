using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Game.Economy;

namespace Pelmora.Game.Features.Codes;

/// <summary>Turns received links into code claims. For now it holds the pending link text that the boot controller stores.</summary>
public class DeepLinkController : SingletonController<DeepLinkController>, IPendingDeepLink
{
    private static string deepLink = string.Empty;

    static DeepLinkController()
    {
        EngineRuntime.RegisterReset(() => DeepLink = string.Empty);
    }

    /// <summary>
    /// The pending link text, empty when there is none. Written from any thread (links arrive off the main thread);
    /// each received link replaces the one before. The text is a redeemable code: never log it whole.
    /// </summary>
    public static string DeepLink
    {
        get => Volatile.Read(ref deepLink);
        set => Volatile.Write(ref deepLink, value ?? string.Empty);
    }

    string IPendingDeepLink.pendingDeepLink
    {
        get => DeepLink;
        set => DeepLink = value;
    }
}
