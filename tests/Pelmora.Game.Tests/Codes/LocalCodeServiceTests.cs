/*
 * Covers the local code service at three depths: the CodeStore on its own, the cloud functions
 * client talking to LocalCodeService over HTTP, and raw sockets sending broken requests. The store
 * decides who may claim or confirm a code and keeps its records in a file under a folder that each
 * test gets for itself. The service wraps a store and is reached through the endpoint setting,
 * which has to be set before the client calls.
 */
using System.Net.Sockets;
using System.Text;
using Pelmora.Engine.Application;
using Pelmora.Game.Services.Cloud;
using Pelmora.Game.Tests.Services.Online;

namespace Pelmora.Game.Tests.Codes;

public sealed class LocalCodeServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps one case's records
    /// out of another's.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pelmora-codes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case that never wrote its store has no folder, and the DirectoryNotFoundException this
        // raises is an IOException, so it is swallowed like a file still in use.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Blocks for at most ten seconds, so a hung call fails the test instead of stalling the run. A
    /// faulted task throws from Wait.
    /// </summary>
    private static void Finish(Task call) => Assert.True(call.Wait(TimeSpan.FromSeconds(10)));

    /// <summary>
    /// Flattens a reply into one comparable word, with an error taking precedence over a value. For
    /// example, { v: "v_18" } becomes "v=v_18", and a reply with neither key, as a confirmation
    /// gives, becomes "ok".
    /// </summary>
    private static string? Reply(Dictionary<string, object?> reply) =>
        reply.TryGetValue("error", out object? e) ? (string?)e : reply.TryGetValue("v", out object? v) ? "v=" + v : "ok";

    [Fact]
    public void A_code_is_one_players_until_confirmed_a_shared_code_everyones_once_and_retries_are_counted()
    {
        var store = new CodeStore(folder);
        List<string> minted = store.Mint("v_18", shared: false, count: 2);
        store.Add("GIFT2026", "diamond_10", shared: true);
        string one = minted[0];

        // The rows share one store and depend on their order. Ann's first claim binds the code to
        // her, so bob is turned away. She gets the value three times and the fourth claim is
        // MaxRedeemRetry, yet she can still confirm, after which claim and confirm both answer
        // RedeemConfirmed. A shared code is tracked per player and answers only to the shared
        // functions.
        var steps = new (string Function, string Code, string Player, string Expected)[]
        {
            ("confirmClaim", one, "ann", "NotAttemptRedeem"),
            ("claimSharedCode", one, "ann", "NotFound"),
            ("claim", "NOPE", "ann", "NotFound"),
            ("claim", one, "ann", "v=v_18"),
            ("claim", one, "bob", "RedeemedByOthers"),
            ("claim", one, "ann", "v=v_18"),
            ("claim", one, "ann", "v=v_18"),
            ("claim", one, "ann", "MaxRedeemRetry"),
            ("confirmClaim", one, "ann", "ok"),
            ("confirmClaim", one, "ann", "RedeemConfirmed"),
            ("claim", one, "ann", "RedeemConfirmed"),
            ("claim", "GIFT2026", "ann", "NotFound"),
            ("claimSharedCode", "GIFT2026", "ann", "v=diamond_10"),
            ("claimSharedCode", "GIFT2026", "bob", "v=diamond_10"),
            ("confirmClaimSharedCode", "GIFT2026", "bob", "ok"),
            ("claimSharedCode", "GIFT2026", "bob", "RedeemConfirmed"),
            ("confirmClaimSharedCode", "GIFT2026", "cyd", "NotAttemptRedeem"),
            ("claim", minted[1], "bob", "v=v_18"),
        };
        foreach ((string function, string code, string player, string expected) in steps)
        {
            // The inputs stand on both sides of the comparison so that a failure message names the
            // step that went wrong.
            Assert.Equal((function, code, player, expected), (function, code, player, Reply(store.Run(function, code, player))));
        }

        // The file knows the codes only by their hashes.
        string text = File.ReadAllText(store.FilePath);
        Assert.DoesNotContain(one, text, StringComparison.Ordinal);
        Assert.DoesNotContain("GIFT2026", text, StringComparison.Ordinal);
        Assert.Contains(CodeStore.Hash(one), text, StringComparison.Ordinal);
        Assert.All(minted, c => Assert.True(CodeStore.IsWellFormedCode(c) && c.Length == 12));
        // A second store on the same folder reads two minted codes and GIFT2026, so the records
        // come from disk and not from memory.
        Assert.Equal(3, new CodeStore(folder).ReadAll().Count);
    }

    [Fact]
    public void The_cloud_functions_client_reaches_the_service_over_http_on_the_loopback()
    {
        using var fx = new OnlineFixture();
        var store = new CodeStore(folder);
        store.Add("HTTP1", "diamond_10", shared: false);
        using var service = new LocalCodeService(store);
        // The client finds the service through this setting, and the service picks its own port,
        // so the service must exist first.
        App.SetSetting(CloudFunctionsClient.EndpointSetting, service.Endpoint);

        Dictionary<string, object?>? reply = null;
        List<FunctionsErrorCode>? codes = null;
        Finish(CloudFunctionsController.Instance.call("claim", new Dictionary<string, object?> { ["code"] = "HTTP1", ["uID"] = "ann" }, r => reply = r, c => codes = c));
        Assert.Null(codes);
        Assert.Equal("diamond_10", reply!["v"]);

        // A path-like code is ordinary bad input: the call itself succeeds and the refusal arrives
        // inside the reply, not through the error callback.
        Finish(CloudFunctionsController.Instance.call("claim", new Dictionary<string, object?> { ["code"] = "../../../etc/passwd", ["uID"] = "ann" }, r => reply = r, c => codes = c));
        Assert.Equal("NotFound", reply!["error"]);
        // Without uID the request is refused as a whole, so the answer comes through the codes
        // callback and reply keeps its earlier value.
        Finish(CloudFunctionsController.Instance.call("claim", new Dictionary<string, object?> { ["code"] = "HTTP1" }, r => reply = r, c => codes = c));
        Assert.Equal(new[] { FunctionsErrorCode.InvalidArgument }, codes);
        // An unknown function name is also a call-level error, unlike the NotFound for an unknown
        // code, which is part of a reply.
        Finish(CloudFunctionsController.Instance.call("deleteEverything", new Dictionary<string, object?> { ["code"] = "HTTP1", ["uID"] = "ann" }, r => reply = r, c => codes = c));
        Assert.Equal(new[] { FunctionsErrorCode.NotFound }, codes);
    }

    [Theory]
    [InlineData("GET /functions/claim HTTP/1.1\r\nHost: x\r\n\r\n", "405")]
    [InlineData("POST /functions/claim HTTP/1.1\r\nContent-Length: 99999999\r\n\r\n", "413")]
    [InlineData("POST /functions/claim HTTP/1.1\r\nContent-Length: 5\r\n\r\n{{{{{", "400")]
    [InlineData("NONSENSE\r\n\r\n", "400")]
    public void Malformed_requests_get_a_clear_refusal(string request, string status)
    {
        using var service = new LocalCodeService(new CodeStore(folder));
        // A raw socket is used because an HTTP client would not send requests this malformed. The
        // 413 row sends no body at all, so the service has to answer from the declared length
        // without waiting for 99999999 bytes.
        using var client = new TcpClient("127.0.0.1", service.Port);
        NetworkStream stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // A connection closed without an answer gives null, which becomes an empty string and
        // fails the assertion below.
        string first = reader.ReadLine() ?? string.Empty;
        Assert.StartsWith("HTTP/1.1 " + status, first);
    }
}
