using Pelmora.Engine.Hosting;

namespace Pelmora.Game.Boot;

/// <summary>The outcome of the online services' dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>The online services' application object.</summary>
public sealed class OnlineServicesApp
{
    private OnlineServicesApp()
    {
    }

    public static OnlineServicesApp DefaultInstance { get; } = new();

    public string Name => "[DEFAULT]";

    /// <summary>
    /// Checks that what the online services need on this device is usable. On the desktop nothing native is
    /// needed: the check answers <see cref="DependencyStatus.Available"/> on a worker thread, unless a test set another outcome.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        DependencyStatus status = StatusOverride ?? DependencyStatus.Available;
        return Task.Run(() => status);
    }

    internal static DependencyStatus? StatusOverride { get; set; }

    static OnlineServicesApp()
    {
        EngineRuntime.RegisterReset(() => StatusOverride = null);
    }
}

/// <summary>A received dynamic link.</summary>
public sealed class ReceivedDynamicLink
{
    public ReceivedDynamicLink(string url)
    {
        Url = url;
    }

    /// <summary>The link's full text as received.</summary>
    public string Url { get; }
}

public sealed class ReceivedDynamicLinkEventArgs : EventArgs
{
    public ReceivedDynamicLinkEventArgs(ReceivedDynamicLink link)
    {
        ReceivedDynamicLink = link;
    }

    public ReceivedDynamicLink ReceivedDynamicLink { get; }
}

/// <summary>
/// The dynamic-link receiver. A link that arrives before anyone listens (the link the app was started with)
/// is kept and handed to the first listener, the way a link that opened the app is not lost; later links go
/// to the listeners at once, on the caller's thread.
/// </summary>
public static class DynamicLinks
{
    private static readonly object Gate = new();
    private static EventHandler<ReceivedDynamicLinkEventArgs>? received;
    private static string? pending;

    static DynamicLinks()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    public static event EventHandler<ReceivedDynamicLinkEventArgs>? DynamicLinkReceived
    {
        add
        {
            string? held;
            lock (Gate)
            {
                received += value;
                held = pending;
                pending = null;
            }
            if (held != null)
            {
                value?.Invoke(null, new ReceivedDynamicLinkEventArgs(new ReceivedDynamicLink(held)));
            }
        }
        remove
        {
            lock (Gate)
            {
                received -= value;
            }
        }
    }

    public static bool HasPendingLink
    {
        get
        {
            lock (Gate)
            {
                return pending != null;
            }
        }
    }

    /// <summary>Delivers a link that opened or reached the app.</summary>
    public static void Receive(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        EventHandler<ReceivedDynamicLinkEventArgs>? handlers;
        lock (Gate)
        {
            handlers = received;
            if (handlers == null)
            {
                pending = url;
                return;
            }
        }
        handlers(null, new ReceivedDynamicLinkEventArgs(new ReceivedDynamicLink(url)));
    }

    private static void Reset()
    {
        lock (Gate)
        {
            received = null;
            pending = null;
        }
    }
}
