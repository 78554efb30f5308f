/*
 * Answers code claims through a small hand-written HTTP server on the loopback. The constructor
 * binds the listener and starts AcceptLoop, which gives every connection its own Serve task; Serve
 * lets Answer read and check one request, writes the reply and closes the connection. Requests run
 * side by side, so Store.Run can be entered from several threads at once. The static half keeps
 * one instance for the game, guarded by GameGate, and points CloudFunctionsClient at it.
 * StartForGame sets that up, and StopForGame, which is also registered as an engine reset, undoes
 * it.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;

namespace Pelmora.Game.Services.Cloud;

/// <summary>
/// The code functions ("claim", "claimSharedCode", "confirmClaim", "confirmClaimSharedCode") served over HTTP on the
/// loopback, in the callable-function format the cloud-functions client speaks: POST {"data": arguments} to
/// endpoint/name, answered {"result": reply} or {"error": {"status", "message"}}. The game starts one in its data
/// folder when the setting "cloudFunctionsEndpoint" is not set; the codes tool runs one on its own.
/// </summary>
public sealed class LocalCodeService : IDisposable
{
    public const string FolderName = "codes";

    /// <summary>The setting that keeps the game from starting its own service ("false").</summary>
    public const string Setting = "localCodeService";

    private const int MaxHeadBytes = 8 * 1024;
    private const int MaxBodyBytes = 16 * 1024;
    private const int MaxUidLength = 128;

    /// <summary>
    /// Guards forGame, which is read and written only while this lock is held.
    /// </summary>
    private static readonly object GameGate = new();
    private static LocalCodeService? forGame;

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    static LocalCodeService()
    {
        EngineRuntime.RegisterReset(StopForGame);
    }

    /// <summary>Serves the codes of <paramref name="store"/> on 127.0.0.1 and <paramref name="port"/> (0: a free port).</summary>
    public LocalCodeService(CodeStore store, int port = 0)
    {
        Store = store;
        // With port 0 the system picks the port during Start, so Port is read from the bound
        // endpoint afterwards. The loop starts last because it needs a listening socket.
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public CodeStore Store { get; }

    public int Port { get; }

    /// <summary>The address to set as the cloud-functions endpoint.</summary>
    public string Endpoint => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/functions";

    /// <summary>The game's own service, when it started one.</summary>
    public static LocalCodeService? Current
    {
        get
        {
            lock (GameGate)
            {
                return forGame;
            }
        }
    }

    /// <summary>
    /// Starts the game's service in the data folder's "codes" folder, unless an endpoint is set, the setting
    /// "localCodeService" is false, or it runs already. Its endpoint becomes the client's fallback endpoint.
    /// </summary>
    public static LocalCodeService? StartForGame()
    {
        // Checked before the lock, so a configured endpoint yields null even while a service is
        // running.
        if (!string.IsNullOrWhiteSpace(App.GetSetting(CloudFunctionsClient.EndpointSetting)) || !App.GetSettingBool(Setting, true))
        {
            return null;
        }
        lock (GameGate)
        {
            if (forGame != null)
            {
                return forGame;
            }
            // Binding the port or opening the store can fail. forGame is then still null, so the
            // game goes on without a service and a later call tries again.
            try
            {
                forGame = new LocalCodeService(new CodeStore(Path.Combine(App.DataPath, FolderName)));
            }
            catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException)
            {
                Log.Error("The local code service could not start: {0}", ex.Message);
                return null;
            }
            CloudFunctionsClient.FallbackEndpoint = new Uri(forGame.Endpoint);
            Log.Info("Local code service on {0}", forGame.Endpoint);
            return forGame;
        }
    }

    public static void StopForGame()
    {
        // The reference is taken out under the lock but disposed outside it, because Dispose can
        // wait for seconds and would block Current and StartForGame. A second call finds null and
        // does nothing.
        LocalCodeService? service;
        lock (GameGate)
        {
            service = forGame;
            forGame = null;
        }
        if (service != null)
        {
            CloudFunctionsClient.FallbackEndpoint = null;
            service.Dispose();
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Dispose ends this wait by cancelling the token and stopping the listener; either
                // shows up as one of the exceptions below and ends the loop.
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a slow caller does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
        {
            // The ten seconds cover the whole exchange, reading and writing together. The linked
            // source also cancels it when the service is disposed.
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            try
            {
                NetworkStream stream = client.GetStream();
                (int status, string body) = await Answer(stream, timeout.Token).ConfigureAwait(false);
                // Content-Length counts bytes, not characters, so the body is encoded before the
                // head is built.
                byte[] payload = Encoding.UTF8.GetBytes(body);
                string head = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + Reason(status) + "\r\n"
                    + "Content-Type: application/json; charset=utf-8\r\nContent-Length: " + payload.Length.ToString(CultureInfo.InvariantCulture)
                    + "\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), timeout.Token).ConfigureAwait(false);
                await stream.WriteAsync(payload, timeout.Token).ConfigureAwait(false);
                await stream.FlushAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The caller went away or was too slow; nothing to answer.
            }
        }
    }

    private async Task<(int Status, string Body)> Answer(NetworkStream stream, CancellationToken token)
    {
        // One buffer holds head and body, since a read for the head may already bring in part of
        // the body. The head with its blank line ends within the first 8192 bytes, so a body of up
        // to 16384 still fits behind it.
        byte[] buffer = new byte[MaxHeadBytes + MaxBodyBytes];
        int filled = 0;
        int headEnd = -1;
        while (headEnd < 0)
        {
            // This also keeps the read below from being given an empty span, whose result of 0
            // would look like a closed connection.
            if (filled >= MaxHeadBytes)
            {
                return Failure(431, "INVALID_ARGUMENT", "Request head too large.");
            }
            int read = await stream.ReadAsync(buffer.AsMemory(filled, MaxHeadBytes - filled), token).ConfigureAwait(false);
            if (read == 0)
            {
                throw new IOException("closed");
            }
            filled += read;
            headEnd = IndexOfHeadEnd(buffer, filled);
        }
        string[] lines = Encoding.ASCII.GetString(buffer, 0, headEnd).Split("\r\n");
        string[] requestLine = lines[0].Split(' ');
        if (requestLine.Length != 3)
        {
            return Failure(400, "INVALID_ARGUMENT", "Bad request line.");
        }
        if (requestLine[0] != "POST")
        {
            return Failure(405, "INVALID_ARGUMENT", "Only POST is served.");
        }
        // Stays 0 without a Content-Length header; the empty body then fails to parse and is
        // answered with 400.
        int length = 0;
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            // NumberStyles.None accepts digits only, so "-1" is refused, as is a number too big
            // for an int. 16384 passes and 16385 gives 413.
            if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
                && (!int.TryParse(line[(colon + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out length) || length > MaxBodyBytes))
            {
                return Failure(413, "INVALID_ARGUMENT", "Body missing or too large.");
            }
        }
        // Skips the four bytes of the blank line. With headEnd 100, filled 150 and length 80, the
        // body starts at 104, 46 of its bytes are here and at most 34 more are read.
        int bodyStart = headEnd + 4;
        while (filled - bodyStart < length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(filled, bodyStart + length - filled), token).ConfigureAwait(false);
            if (read == 0)
            {
                throw new IOException("closed");
            }
            filled += read;
        }
        string path = requestLine[1];
        // "/functions/claim" gives "claim". A query string is not cut off, so "claim?x=1" ends in
        // 404.
        string function = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
        if (function is not ("claim" or "claimSharedCode" or "confirmClaim" or "confirmClaimSharedCode"))
        {
            return Failure(404, "NOT_FOUND", "No such function.");
        }
        string? code;
        string? uid;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(buffer.AsMemory(bodyStart, length));
            // A default element has the kind Undefined, so a missing "data" leaves code and uid
            // null instead of throwing.
            JsonElement data = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("data", out JsonElement d) ? d : default;
            code = data.ValueKind == JsonValueKind.Object && data.TryGetProperty("code", out JsonElement c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            uid = data.ValueKind == JsonValueKind.Object && data.TryGetProperty("uID", out JsonElement u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
        }
        catch (JsonException)
        {
            return Failure(400, "INVALID_ARGUMENT", "The body is not JSON.");
        }
        if (string.IsNullOrEmpty(uid) || uid.Length > MaxUidLength || code == null)
        {
            return Failure(400, "INVALID_ARGUMENT", "A call needs \"code\" and \"uID\".");
        }
        Dictionary<string, object?> reply;
        // A malformed code never reaches the store. It is a normal reply with status 200 and
        // "NotFound" inside the result, not an HTTP failure.
        if (!CodeStore.IsWellFormedCode(code))
        {
            reply = new Dictionary<string, object?> { ["error"] = "NotFound" };
        }
        else
        {
            try
            {
                reply = Store.Run(function, code, uid);
            }
            catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
            {
                return Failure(500, "INTERNAL", "The code file could not be used.");
            }
        }
        return (200, JsonSerializer.Serialize(new Dictionary<string, object?> { ["result"] = reply }));
    }

    private static (int, string) Failure(int status, string code, string message) =>
        (status, JsonSerializer.Serialize(new { error = new { status = code, message } }));

    /// <summary>
    /// Returns the index of the first of the four bytes, or -1. The search restarts at 0 after each
    /// read, so a blank line split across two reads is still found.
    /// </summary>
    private static int IndexOfHeadEnd(byte[] buffer, int count)
    {
        for (int i = 0; i + 3 < count; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n')
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// 500 takes the default arm; a new status needs its own arm or it is labelled a server error.
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        413 => "Payload Too Large",
        431 => "Request Header Fields Too Large",
        _ => "Internal Server Error",
    };

    /// <summary>
    /// Waits up to five seconds for the accept loop only. Requests in progress are cancelled
    /// through their linked token but not waited for.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
