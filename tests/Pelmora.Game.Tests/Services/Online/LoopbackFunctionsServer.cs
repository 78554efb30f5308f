/*
 * Answers HTTP requests on a loopback socket from a callback, so that client code can be tested
 * against chosen statuses, bodies and dropped connections. The constructor starts the listener and
 * a background accept loop, which hands one client at a time to Serve. Serve reads the request,
 * records it in Requests, asks the callback and writes the reply. Dispose cancels the loop and
 * waits for it before releasing the token source.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pelmora.Game.Tests.Services.Online;

/// <summary>
/// A callable-functions server on 127.0.0.1 and a free port. Each request gets the reply the test chose, or,
/// when the reply is null, a dropped connection (reset without an answer).
/// </summary>
internal sealed class LoopbackFunctionsServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public LoopbackFunctionsServer(Func<string, string, (int Status, string? Body)?> reply)
    {
        // Port 0 makes the system pick a free port, which is known only once the listener has
        // started, so Port is read after this call.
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
                    // Dispose cancels the token and stops the listener; either can break the
                    // pending accept, and both mean a normal end of the loop.
                    return;
                }
                using (client)
                {
                    await Serve(client, reply).ConfigureAwait(false);
                }
            }
        });
    }

    public int Port { get; }

    public string Endpoint => $"http://127.0.0.1:{Port}/functions";

    public ConcurrentQueue<(string Path, string Body, string ContentType)> Requests { get; } = new();

    private async Task Serve(TcpClient client, Func<string, string, (int Status, string? Body)?> reply)
    {
        NetworkStream stream = client.GetStream();
        var head = new StringBuilder();
        var one = new byte[1];
        // One byte is read at a time so that nothing of the body is swallowed along with the head,
        // which ends at the first blank line.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one).ConfigureAwait(false) == 0)
            {
                // The client closed before finishing its head, so nothing is recorded and the
                // callback is not asked.
                return;
            }
            head.Append((char)one[0]);
        }
        string[] lines = head.ToString().Split("\r\n");
        // A request line such as "POST /functions/buy HTTP/1.1" gives "/functions/buy" here.
        string path = lines[0].Split(' ')[1];
        // Without a Content-Length header this stays 0 and the body is read as empty.
        int length = 0;
        string contentType = string.Empty;
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                continue;
            }
            string name = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(value, CultureInfo.InvariantCulture);
            }
            else if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                contentType = value;
            }
        }
        byte[] body = new byte[length];
        await stream.ReadExactlyAsync(body).ConfigureAwait(false);
        string text = Encoding.UTF8.GetString(body);
        // Recorded before the reply is made, so a test that has its answer, or its dropped
        // connection, already finds the request here.
        Requests.Enqueue((path, text, contentType));
        (int Status, string? Body)? answer = reply(path, text);
        if (answer == null)
        {
            // Lingering with a zero timeout makes the close send a reset instead of an orderly end
            // of stream.
            client.Client.LingerState = new LingerOption(true, 0);
            client.Client.Close();
            return;
        }
        // Content-Length has to count encoded bytes, not characters, so the body is encoded before
        // the header is built.
        byte[] payload = Encoding.UTF8.GetBytes(answer.Value.Body ?? string.Empty);
        string header = $"HTTP/1.1 {answer.Value.Status} Reply\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header)).ConfigureAwait(false);
        await stream.WriteAsync(payload).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        loop.Wait(TimeSpan.FromSeconds(5));
        stop.Dispose();
    }
}
