/*
 * Appends analytics records to a local file, one line of JSON each. Start stores the path, which
 * doubles as the started flag, and Reset clears it again. LogEvent, EndTimedEvent and LogPayment
 * each hand Write a callback that adds their own fields to the common record. Write checks the
 * input, builds the line in memory and appends it under the lock, reporting the outcome as a
 * status; I/O and access errors are logged, not thrown.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Timing;

namespace Pelmora.Game.Services.Analytics;

/// <summary>What the analytics log made of one record.</summary>
public enum AnalyticsRecordStatus
{
    Recorded = 0,
    NotStarted = 1,
    InvalidEvent = 2,
    WriteFailed = 3,
}

public enum AnalyticsLogLevel
{
    Verbose = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>
/// The analytics back end of this build: a local log in the data folder, one JSON object a line
/// ({"time", "event", "params"} and, where they apply, "timed", "end" or "payment"), flushed per event.
/// </summary>
public static class AnalyticsLogSdk
{
    public const string FileName = "analytics.log";

    /// <summary>The version number of this back end's record format.</summary>
    public const int AgentVersion = 1;

    /// <summary>
    /// Guards the path and settings, and is held for the whole write so that records from two
    /// threads cannot interleave.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly UTF8Encoding Utf8 = new(false);
    /// <summary>
    /// Null until Start and after Reset. Write uses this stored value, not LogPath, so a later
    /// change of the data folder does not move a started log.
    /// </summary>
    private static string? path;

    /// <summary>
    /// Runs once, before the first use of a static member other than the constants, so the reset is
    /// registered before there is any state to clear.
    /// </summary>
    static AnalyticsLogSdk()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    public static bool IsStarted
    {
        get
        {
            lock (Gate)
            {
                return path != null;
            }
        }
    }

    public static string LogPath => Path.Combine(App.DataPath, FileName);

    public static bool CrashReporting { get; private set; }

    public static bool Logging { get; private set; }

    public static AnalyticsLogLevel LogLevel { get; private set; } = AnalyticsLogLevel.Warning;

    /// <summary>Starts writing to the data folder's analytics log. The API key is not needed by a local log and is never written.</summary>
    public static void Start(string apiKey, bool crashReporting, bool logging, AnalyticsLogLevel logLevel)
    {
        lock (Gate)
        {
            path = LogPath;
            CrashReporting = crashReporting;
            Logging = logging;
            LogLevel = logLevel;
        }
        if (logging && logLevel == AnalyticsLogLevel.Verbose)
        {
            Log.Info("Analytics log started at {0} (key set: {1})", LogPath, !string.IsNullOrEmpty(apiKey));
        }
    }

    /// <summary>
    /// A plain event carries no "timed" field at all, rather than one set to false.
    /// </summary>
    public static AnalyticsRecordStatus LogEvent(string eventID, IReadOnlyDictionary<string, string?> param, bool timed) =>
        Write(eventID, param, w =>
        {
            if (timed)
            {
                w.WriteBoolean("timed", true);
            }
        });

    /// <summary>
    /// No duration is worked out here: the call only appends another record with the same event
    /// name, marked "end".
    /// </summary>
    public static AnalyticsRecordStatus EndTimedEvent(string eventID, IReadOnlyDictionary<string, string?> param) =>
        Write(eventID, param, w => w.WriteBoolean("end", true));

    /// <summary>
    /// The event name is fixed to "payment", and the purchase details go into an object of that
    /// name beside "params".
    /// </summary>
    public static AnalyticsRecordStatus LogPayment(string productName, string productId, int quantity, double price, string currency, string transactionId, IReadOnlyDictionary<string, string?> param) =>
        Write("payment", param, w =>
        {
            w.WriteStartObject("payment");
            w.WriteString("productName", productName);
            w.WriteString("productId", productId);
            w.WriteNumber("quantity", quantity);
            w.WriteNumber("price", price);
            w.WriteString("currency", currency);
            w.WriteString("transactionId", transactionId);
            w.WriteEndObject();
        });

    /// <summary>
    /// The extra callback runs inside the still open root object, after "params", so it must write
    /// named properties and close whatever it opens.
    /// </summary>
    private static AnalyticsRecordStatus Write(string eventID, IReadOnlyDictionary<string, string?> param, Action<Utf8JsonWriter> extra)
    {
        // Tested before the started check, so an empty event name gives InvalidEvent even when the
        // log has not been started.
        if (string.IsNullOrEmpty(eventID))
        {
            return AnalyticsRecordStatus.InvalidEvent;
        }
        lock (Gate)
        {
            if (path == null)
            {
                return AnalyticsRecordStatus.NotStarted;
            }
            try
            {
                using var buffer = new MemoryStream();
                // This writer must be disposed before the newline is added: disposal flushes its
                // remaining bytes into the buffer, and the newline would otherwise land ahead of
                // them.
                using (var w = new Utf8JsonWriter(buffer))
                {
                    w.WriteStartObject();
                    // The invariant culture keeps the separators and calendar the same whatever
                    // the player's language; "zzz" adds the offset from UTC, such as +02:00.
                    w.WriteString("time", GameTime.Now.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
                    w.WriteString("event", eventID);
                    w.WriteStartObject("params");
                    foreach (KeyValuePair<string, string?> pair in param)
                    {
                        // A null value is written as JSON null, so its key still appears in the
                        // record.
                        if (pair.Value == null)
                        {
                            w.WriteNull(pair.Key);
                        }
                        else
                        {
                            w.WriteString(pair.Key, pair.Value);
                        }
                    }
                    w.WriteEndObject();
                    extra(w);
                    w.WriteEndObject();
                }
                buffer.WriteByte((byte)'\n');
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Opened for each record: Append creates the file if it is missing, and the
                // sharing mode lets another program read the log meanwhile.
                using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                // GetBuffer returns the whole backing array, which can be longer than the content,
                // so the length must limit what is written.
                file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                // Hands the bytes to the operating system without forcing them onto the disk.
                file.Flush(flushToDisk: false);
                return AnalyticsRecordStatus.Recorded;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Analytics log cannot be written: {0}", ex.Message);
                return AnalyticsRecordStatus.WriteFailed;
            }
        }
    }

    public static void Reset()
    {
        lock (Gate)
        {
            path = null;
            CrashReporting = false;
            Logging = false;
            LogLevel = AnalyticsLogLevel.Warning;
        }
    }
}
