/*
 * Tests the cloud function client end to end against a loopback HTTP server. A test sets the
 * endpoint, sends a call through CloudFunctionsController and waits for its task, while an Outcome
 * collects what the success and failure handlers received. The server keeps its requests, so tests
 * can check both what was sent and that nothing was sent at all. Handlers are expected on a worker
 * thread; game code that needs the main thread posts to MainThreadQueue. The last test checks the
 * mapping from status text to error code on its own.
 */
using System.Text.Json;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Threading;
using Pelmora.Game.Services.Cloud;

namespace Pelmora.Game.Tests.Services.Online;

public class CloudFunctionsTests
{
    /// <summary>
    /// An upper bound on waiting, so a call that never ends fails the test instead of hanging the
    /// run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>What reached the handlers of one call.</summary>
    private sealed class Outcome
    {
        public int Successes;
        public int Failures;
        public Dictionary<string, object?>? Reply;
        public List<FunctionsErrorCode>? Codes;
        /// <summary>
        /// Starts as true so that a handler that never runs fails the worker-thread check instead
        /// of passing it by default.
        /// </summary>
        public bool OnMainThread = true;
    }

    private static Outcome Call(string name, IDictionary<string, object?>? values)
    {
        var outcome = new Outcome();
        Task done = CloudFunctionsController.Instance.call(
            name,
            values,
            reply =>
            {
                // Counting, rather than setting a flag, exposes a handler that runs twice or runs
                // alongside the other one.
                outcome.Successes++;
                outcome.Reply = reply;
                outcome.OnMainThread = MainThreadQueue.IsMainThread;
            },
            codes =>
            {
                outcome.Failures++;
                outcome.Codes = codes;
                outcome.OnMainThread = MainThreadQueue.IsMainThread;
            });
        // The handlers write from another thread, so the outcome may be read only once the task
        // has completed. Wait also rethrows an exception that escapes the call, which fails the
        // test.
        Finish(done);
        return outcome;
    }

    // The engine's main-thread context is installed on the test thread, so the test waits for the call
    // instead of awaiting it: an awaited continuation would sit in the main-thread queue.
    private static void Finish(Task call) => Assert.True(call.Wait(Patience), "the call never ended");

    public enum Reply
    {
        Success,
        EmptyResult,
        ErrorStatus,
        HttpFailure,
        NotADictionary,
        Dropped,
    }

    /// <summary>
    /// A null code means the success handler is expected; otherwise the failure handler must
    /// receive exactly that code.
    /// </summary>
    public static TheoryData<Reply, FunctionsErrorCode?> Replies => new()
    {
        { Reply.Success, null },
        { Reply.EmptyResult, null },
        { Reply.ErrorStatus, FunctionsErrorCode.NotFound },
        { Reply.HttpFailure, FunctionsErrorCode.Unauthenticated },
        { Reply.NotADictionary, FunctionsErrorCode.Internal },
        { Reply.Dropped, FunctionsErrorCode.Unavailable },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void RepliesReachExactlyOneHandlerOnAWorkerThread(Reply kind, FunctionsErrorCode? expectedCode)
    {
        using var fx = new OnlineFixture();
        // The 404 reply names its error in a JSON status, while the 401 reply has a plain body, so
        // its code can only come from the HTTP status. An array is valid JSON but not a dictionary
        // and must end as Internal. The null returned by the last arm is the dropped call.
        using var server = new LoopbackFunctionsServer((_, _) => kind switch
        {
            Reply.Success => (200, """{"result": {"vehicle": "v_truck", "amount": 10, "tags": ["a"]}}"""),
            Reply.EmptyResult => (200, """{"result": null}"""),
            Reply.ErrorStatus => (404, """{"error": {"status": "NOT_FOUND", "message": "no such code"}}"""),
            Reply.HttpFailure => (401, "denied"),
            Reply.NotADictionary => (200, """{"result": [1, 2]}"""),
            _ => null,
        });
        // The server has to exist first, because its endpoint is known only then.
        App.SetSetting("cloudFunctionsEndpoint", server.Endpoint);
        using var cap = Log.Capture();

        Outcome outcome = Call("claim", new Dictionary<string, object?> { ["code"] = "ABC", ["uID"] = "u1" });

        Assert.False(outcome.OnMainThread);
        Assert.Equal(1, outcome.Successes + outcome.Failures);
        Assert.True(cap.Contains("Call cloud function: claim"));
        if (expectedCode == null)
        {
            Assert.Equal(1, outcome.Successes);
            Assert.True(cap.Contains("Cloud function claim is successfully called."));
            if (kind == Reply.Success)
            {
                Assert.Equal("v_truck", outcome.Reply!["vehicle"]);
                // Whole numbers in a reply arrive as long, even small ones.
                Assert.Equal(10L, outcome.Reply["amount"]);
                Assert.Equal(new List<object?> { "a" }, outcome.Reply["tags"]);
            }
            else
            {
                // A null result counts as success and hands the handler null, so success handlers
                // must accept a missing reply.
                Assert.Null(outcome.Reply);
            }
        }
        else
        {
            Assert.Equal(new[] { expectedCode.Value }, outcome.Codes);
            Assert.True(cap.Contains(LogLevel.Error, $"Cloud function claim interanl error: {expectedCode}"));
        }
        (string path, string body, string contentType) = Assert.Single(server.Requests);
        Assert.Equal("/functions/claim", path);
        Assert.StartsWith("application/json", contentType, StringComparison.Ordinal);
        using JsonDocument sent = JsonDocument.Parse(body);
        JsonElement data = sent.RootElement.GetProperty("data");
        Assert.Equal("ABC", data.GetProperty("code").GetString());
        Assert.Equal("u1", data.GetProperty("uID").GetString());
        // The caller did not pass "push"; the controller adds it to the data it sends.
        Assert.True(data.GetProperty("push").GetBoolean());
    }

    [Fact]
    public void TheCallersDictionaryIsNeverChangedSoItCanBeSentTwice()
    {
        using var fx = new OnlineFixture();
        using var server = new LoopbackFunctionsServer((_, _) => (200, """{"result": {}}"""));
        // The extra slash checks that an endpoint ending in one works as well.
        App.SetSetting("cloudFunctionsEndpoint", server.Endpoint + "/");
        var values = new Dictionary<string, object?> { ["code"] = "ABC" };

        Assert.Equal(1, Call("confirmClaim", values).Successes);
        // Had the first call put "push" into this dictionary, the second would be refused for
        // using the reserved key.
        Assert.Equal(1, Call("confirmClaim", values).Successes);

        Assert.False(values.ContainsKey("push"));
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void ReservedPushKeyRunsTheFailureHandlerWithoutARequest()
    {
        using var fx = new OnlineFixture();
        using var server = new LoopbackFunctionsServer((_, _) => (200, """{"result": {}}"""));
        App.SetSetting("cloudFunctionsEndpoint", server.Endpoint);
        // The key is refused whatever its value, so false does not get through either.
        var values = new Dictionary<string, object?> { ["code"] = "ABC", ["push"] = false };
        using var cap = Log.Capture();

        Outcome outcome = Call("claim", values);

        Assert.True(cap.Contains(LogLevel.Error, "Cloud function claim error: Cannot use 'push' as key, which is reserved."));
        Assert.Equal(0, outcome.Successes);
        Assert.Equal(new[] { FunctionsErrorCode.InvalidArgument }, outcome.Codes);
        // A refusal made before anything is sent still reaches its handler on a worker thread,
        // just like a server reply.
        Assert.False(outcome.OnMainThread);
        Assert.Empty(server.Requests);
        Assert.Equal(false, values["push"]);
    }

    [Fact]
    public void WithoutAnEndpointEveryCallFailsAtOnceAsUnavailable()
    {
        using var fx = new OnlineFixture();
        using var cap = Log.Capture();

        Outcome outcome = Call("claimSharedCode", new Dictionary<string, object?> { ["code"] = "X" });
        // With both handlers null the failure shows only in the log, and the call must still
        // finish without throwing.
        Task quiet = CloudFunctionsController.Instance.call("confirmClaimSharedCode", null, null, null);

        Assert.Equal(new[] { FunctionsErrorCode.Unavailable }, outcome.Codes);
        Finish(quiet);
        Assert.True(cap.Contains(LogLevel.Error, "Cloud function confirmClaimSharedCode interanl error: Unavailable"));
    }

    [Fact]
    public void AFailureWithoutAClientErrorGivesAnEmptyList()
    {
        using var fx = new OnlineFixture();
        using var server = new LoopbackFunctionsServer((_, _) => (200, """{"result": {}}"""));
        App.SetSetting("cloudFunctionsEndpoint", server.Endpoint);

        // A type object cannot travel as JSON: the call fails before any request, with no client error.
        Outcome outcome = Call("claim", new Dictionary<string, object?> { ["code"] = typeof(string) });

        Assert.Equal(1, outcome.Failures);
        // The list is empty rather than null, so a failure handler can loop over it without a
        // check.
        Assert.Empty(outcome.Codes!);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void FollowUpsHandedToTheMainThreadQueueRunOnTheNextFrame()
    {
        using var fx = new OnlineFixture();
        using var server = new LoopbackFunctionsServer((_, _) => (200, """{"result": {"diamonds": 10}}"""));
        App.SetSetting("cloudFunctionsEndpoint", server.Endpoint);
        // Three states: null means the follow-up has not run, otherwise the value tells whether it
        // ran on the main thread.
        bool? ranOnMain = null;

        Task done = CloudFunctionsController.Instance.call("claim", null, _ => MainThreadQueue.Post(() => ranOnMain = MainThreadQueue.IsMainThread), null);
        Finish(done);
        // The call is over, but the posted action waits in the queue until the host steps a frame.
        Assert.Null(ranOnMain);
        fx.Host.Step();

        Assert.True(ranOnMain);
    }

    [Theory]
    [InlineData("NOT_FOUND", FunctionsErrorCode.NotFound)]
    [InlineData("invalid-argument", null)]
    [InlineData("RESOURCE_EXHAUSTED", FunctionsErrorCode.ResourceExhausted)]
    [InlineData("OK", FunctionsErrorCode.None)]
    [InlineData("14", null)]
    [InlineData("", null)]
    public void StatusTextsMapToTheirCodes(string status, FunctionsErrorCode? expected)
    {
        // Null means the text is not recognised, which differs from None, the code for "OK". The
        // lower-case form with a hyphen is rejected. The "14" row guards against a plain
        // Enum.TryParse, which accepts numeric text.
        Assert.Equal(expected, CloudFunctionsClient.CodeOfStatus(status));
    }
}
