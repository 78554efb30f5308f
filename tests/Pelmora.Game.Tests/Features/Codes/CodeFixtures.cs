/*
 * Builds deep-link test data, queries the live link controller, and hosts a tiny local web server
 * for redirects. The prefix table is JSON text that pairs each accepted prefix with a profile, and
 * the check helper turns the controller's by-ref reason into a tuple that can be asserted. The
 * server accepts connections on a background task, one after another, records each request line
 * and answers with the configured status. Its constructor starts listening at once, and disposal
 * cancels the task and waits for it, so a test should hold it in a using.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pelmora.Game.Data;
using Pelmora.Game.Features.Codes;

namespace Pelmora.Game.Tests.Features.Codes;

internal static class CodeFixtures
{
    public const string CodePrefix = "pelmora://code/";
    public const string SharedPrefix = "pelmora://shared/";
    public const string WebPrefix = "https://pelmora.page.link/code/";

    /// <summary>The prefix table the code tests play with; <paramref name="extra"/> prefixes (not shared) are tried first.</summary>
    public static string PrefixTable(params string[] extra)
    {
        string[] plain = extra.Concat(new[] { CodePrefix, WebPrefix }).ToArray();
        IEnumerable<string> all = plain.Append(SharedPrefix);
        string accepted = string.Join(", ", all.Select(p => "\"" + p + "\""));
        string profiles = string.Join(", ", plain.Select(p => $$"""{ "linkPrefix": "{{p}}", "isShared": false }""").Append($$"""{ "linkPrefix": "{{SharedPrefix}}", "isShared": true }"""));
        return $$"""{ "acceptDeepLinkPrefixes": [ {{accepted}} ], "deepLinkPrefixProfiles": [ {{profiles}} ] }""";
    }

    public static DeepLinkController Links => DeepLinkController.Instance ?? throw new InvalidOperationException("No link controller");

    /// <summary>The reason a link is refused for, or None with the prefix it matched.</summary>
    public static (string? Prefix, DeepLinkInvalidReason Reason) Check(string? link)
    {
        // Starts at None because the controller gets it by reference; a call that writes no reason
        // reports None.
        DeepLinkInvalidReason reason = DeepLinkInvalidReason.None;
        string? prefix = Links.isDeepLinkValid(link, ref reason);
        return (prefix, reason);
    }
}

/// <summary>A web server on the loopback that answers every GET with one status and Location header, reading nothing but the head.</summary>
internal sealed class RedirectServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests don't collide. The
    /// real number is known only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public RedirectServer(int status, Func<int, string?> location, TimeSpan? delay = null)
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                using (client)
                {
                    try
                    {
                        NetworkStream stream = client.GetStream();
                        // The head is read byte by byte so that reading stops exactly at the blank
                        // line. A client that closes early makes ReadAsync return 0, which also
                        // ends the loop.
                        var head = new StringBuilder();
                        var one = new byte[1];
                        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, stop.Token).ConfigureAwait(false) == 1)
                        {
                            head.Append((char)one[0]);
                        }
                        // Queued before the delay and the reply, so a test can see the request
                        // even if its client gives up waiting.
                        Requests.Enqueue(head.ToString().Split("\r\n")[0]);
                        if (delay != null)
                        {
                            await Task.Delay(delay.Value, stop.Token).ConfigureAwait(false);
                        }
                        // Evaluated for each request and handed the port, so a redirect can point
                        // back at this server. Null leaves the Location header out.
                        string? to = location(Port);
                        // Content-Length must stay equal to the length of the body, five for
                        // "hello".
                        string reply = $"HTTP/1.1 {status} Moved\r\n" + (to == null ? string.Empty : $"Location: {to}\r\n") + "Content-Length: 5\r\nConnection: close\r\n\r\nhello";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), stop.Token).ConfigureAwait(false);
                    }
                    catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException)
                    {
                    }
                }
            }
        });
    }

    public int Port { get; }

    public System.Collections.Concurrent.ConcurrentQueue<string> Requests { get; } = new();

    public void Dispose()
    {
        // Cancelling ends a pending accept, read, delay or write; the wait below is capped at five
        // seconds so a stuck loop can't hang the test run.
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
