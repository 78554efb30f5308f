/*
 * Gives the code tests their shared ground: link prefixes with the JSON table that makes the game
 * accept them, a shortcut to the link check, a small redirecting web server and a writer for plain
 * PNG pictures. The table has to be written before the game loads, and the link check needs a
 * running game. The server runs on a background task from its constructor until Dispose, and tests
 * read the requests it queued.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pelmora.Game.Data;
using Pelmora.Game.Features.Codes;

namespace Pelmora.Game.Tests.Codes;

internal static class CodeFixtures
{
    public const string CodePrefix = "pelmora://code/";
    public const string SharedPrefix = "pelmora://shared/";
    public const string WebPrefix = "https://pelmora.page.link/code/";

    /// <summary>The prefix table the code tests play with; <paramref name="extra"/> prefixes (not shared) are tried first.</summary>
    public static string PrefixTable(params string[] extra)
    {
        // Order matters, as earlier prefixes are tried first: PrefixTable("a/") lists "a/", the
        // code prefix, the web prefix and last the shared one. Texts go into the JSON unescaped,
        // so a prefix must hold no quote or backslash.
        string[] plain = extra.Concat(new[] { CodePrefix, WebPrefix }).ToArray();
        IEnumerable<string> all = plain.Append(SharedPrefix);
        string accepted = string.Join(", ", all.Select(p => "\"" + p + "\""));
        string profiles = string.Join(", ", plain.Select(p => $$"""{ "linkPrefix": "{{p}}", "isShared": false }""").Append($$"""{ "linkPrefix": "{{SharedPrefix}}", "isShared": true }"""));
        return $$"""{ "acceptDeepLinkPrefixes": [ {{accepted}} ], "deepLinkPrefixProfiles": [ {{profiles}} ] }""";
    }

    /// <summary>
    /// Throws when there is no controller yet, so a test that checks a link before starting the
    /// game fails with a clear message.
    /// </summary>
    public static DeepLinkController Links => DeepLinkController.Instance ?? throw new InvalidOperationException("No link controller");

    /// <summary>The reason a link is refused for, or None with the prefix it matched.</summary>
    public static (string? Prefix, DeepLinkInvalidReason Reason) Check(string? link)
    {
        // Starts at None, so the reason keeps that value unless the controller writes a refusal
        // into it.
        DeepLinkInvalidReason reason = DeepLinkInvalidReason.None;
        string? prefix = Links.isDeepLinkValid(link, ref reason);
        return (prefix, reason);
    }
}

/// <summary>A web server on the loopback that answers every GET with one status and Location header, reading nothing but the head.</summary>
internal sealed class RedirectServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests running side by side do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    /// <summary>
    /// The location function receives the server's own port, so a reply can redirect back to this
    /// server; when it returns null the Location header is left out. The delay comes before the
    /// reply.
    /// </summary>
    public RedirectServer(int status, Func<int, string?> location, TimeSpan? delay = null)
    {
        listener.Start();
        // The chosen port is known only once the listener has started.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Clients are served one after another, so a delayed reply also holds up the next
        // connection.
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
                    // A client that hangs up early, or a stop in mid-reply, ends this connection
                    // alone; the loop condition then decides whether to accept another.
                    try
                    {
                        NetworkStream stream = client.GetStream();
                        var head = new StringBuilder();
                        var one = new byte[1];
                        // Reads single bytes up to the blank line that ends the head. A closed
                        // connection makes the read return 0, which also ends the loop.
                        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, stop.Token).ConfigureAwait(false) == 1)
                        {
                            head.Append((char)one[0]);
                        }
                        // Keeps the request line alone, such as "GET /a HTTP/1.1".
                        Requests.Enqueue(head.ToString().Split("\r\n")[0]);
                        if (delay != null)
                        {
                            await Task.Delay(delay.Value, stop.Token).ConfigureAwait(false);
                        }
                        string? to = location(Port);
                        // The length of 5 matches "hello". The close header fits the client being
                        // disposed after one reply.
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

    /// <summary>
    /// A concurrent queue, because the server task adds to it while the test reads.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Requests { get; } = new();

    public void Dispose()
    {
        // Cancelling comes first so that the pending accept or delay ends; the wait is then short
        // and limited to five seconds.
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

/// <summary>Writes plain RGBA pictures as PNG files, for pictures that hold no QR code.</summary>
internal static class TestPng
{
    /// <summary>
    /// Lookup table for the CRC-32 that PNG uses, one entry for each byte value. Entry 128 is
    /// shifted right seven times to 1, and the eighth step turns it into 0xEDB88320.
    /// </summary>
    private static readonly uint[] Crc = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c;
    }).ToArray();

    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row begins with a filter byte, 0 for none, so the raw data takes height * (1 +
            // 4 * width) bytes: 18 for a 2 x 2 picture.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                raw.Write(new[] { r, g, b, (byte)255 });
            }
        }
        using var packed = new MemoryStream();
        // The compressor must be closed before the packed bytes are read, since closing writes the
        // end of the stream; leaveOpen keeps the target usable afterwards.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            // Back to the start, or CopyTo would find nothing left to copy.
            raw.Position = 0;
            raw.CopyTo(z);
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        byte[] header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6, RGBA. The three bytes left at zero mean
        // standard compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, so the empty IEND has length 0 and a checksum over four bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        byte[] len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        // CRC-32 starts with all bits set and is inverted at the end; without both steps readers
        // would reject the chunk.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in body)
        {
            c = Crc[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        byte[] crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, c ^ 0xFFFFFFFFu);
        s.Write(crc);
    }
}
