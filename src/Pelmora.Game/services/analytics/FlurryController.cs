/*
 * Adapts the agent interface to AnalyticsLogSdk. Calling init starts the log and opens the gate
 * that the other methods check; after that, each call turns its parameters into text and passes
 * them on.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Platform;

namespace Pelmora.Game.Services.Analytics;

/// <summary>The analytics agent: hands every event to the analytics log once started; before that it drops them.</summary>
public sealed class FlurryController : IAnalyticsAgent
{
    private bool _inited;

    public bool IsInited => _inited;

    public void init()
    {
        Log.Info("FlurryController init.");
        PlatformInfo? platform = PlatformSettings.currentPlatform;
        // A missing platform record is no obstacle: the log starts with an empty key.
        if (platform == null)
        {
            Log.Warning("FC - No current platform record; the analytics log starts without an API key");
        }
        AnalyticsLogSdk.Start(platform?.flurryAPIKey ?? string.Empty, crashReporting: true, logging: true, AnalyticsLogLevel.Verbose);
        // Set only after Start has returned, so an exception there leaves the agent dropping
        // events.
        _inited = true;
        Log.Info("Flurry AgentVersion: " + AnalyticsLogSdk.AgentVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void logEvent(string eventID, IDictionary<string, object?>? param) => record(eventID, param, false);

    public void logTimedEvent(string eventID, IDictionary<string, object?>? param) => record(eventID, param, true);

    public void endTimedEvent(string eventID, IDictionary<string, object?>? param)
    {
        if (!_inited)
        {
            return;
        }
        // ToText turns null parameters into an empty dictionary, which the log can loop over.
        AnalyticsLogSdk.EndTimedEvent(eventID, AnalyticsParameters.ToText(param));
    }

    public void logPayment(string productName, string productId, int quantity, double price, string currency, string transactionId, IDictionary<string, object?>? param)
    {
        if (!_inited)
        {
            return;
        }
        AnalyticsRecordStatus status = AnalyticsLogSdk.LogPayment(productName, productId, quantity, price, currency, transactionId, AnalyticsParameters.ToText(param));
        // The status is logged even when nothing was written, for example WriteFailed after an I/O
        // error.
        Log.Info("FC - Log event status: " + status);
    }

    /// <summary>
    /// Shared path of plain and timed events, which differ only in the flag. An empty eventID is
    /// not caught here but comes back as InvalidEvent.
    /// </summary>
    private void record(string eventID, IDictionary<string, object?>? param, bool timed)
    {
        if (!_inited)
        {
            return;
        }
        AnalyticsRecordStatus status = AnalyticsLogSdk.LogEvent(eventID, AnalyticsParameters.ToText(param), timed);
        Log.Info("FC - Log event status: " + status);
    }
}
