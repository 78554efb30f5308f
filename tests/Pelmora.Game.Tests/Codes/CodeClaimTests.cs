/*
 * Runs code links through the whole claim: from the pending link, through the claim call and its
 * reply, to the grant, the record of used codes and the confirming call. A test starts a fixture
 * game, hooks an Outcome to the static game events, sets the pending link and resolves it, then
 * steps frames until the reply has been handled. A loopback server plays the cloud functions,
 * except in the tutorial test, where the local code service answers and the tutorial itself sets
 * off the resolve. Outcome has to exist before the claim starts, because it sees just the events
 * raised after it subscribed.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Threading;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Features.Codes;
using Pelmora.Game.Features.Tutorial;
using Pelmora.Game.Services.Cloud;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.Tests.Economy.Fleet;
using Pelmora.Game.Tests.Services.Online;
using Pelmora.Game.UI.Frame;
using static Pelmora.Game.Tests.Codes.CodeFixtures;

namespace Pelmora.Game.Tests.Codes;

public class CodeClaimTests
{
    private const string Code = "QX7731ZK";
    /// <summary>
    /// Answer given to calls other than the claim itself, in practice the confirming call that
    /// follows a grant.
    /// </summary>
    private const string Confirmed = """{ "result": { "ok": true } }""";

    /// <summary>What one claim did, seen from outside.</summary>
    private sealed class Outcome
    {
        public readonly List<DeepLinkFailReason> Failures = new();
        public readonly List<CurrencyAmount> Currencies = new();
        public readonly List<(string ID, VehicleDrawSource Source)> Drawn = new();
        public int Claimed;

        /// <summary>
        /// Subscribes to the static events, so it is created after the game has started and before
        /// the link is resolved; an event raised earlier is not replayed to it.
        /// </summary>
        public Outcome()
        {
            GameController.OnDeepLinkClaimFailed += Failures.Add;
            GameController.OnClaimedCurrency += Currencies.Add;
            GameController.OnDeepLinkClaimed += () => Claimed++;
            VehicleDrawController.OnVehicleDrawn += (profile, source) => Drawn.Add((profile.ID, source));
        }

        /// <summary>
        /// True once a claim has succeeded or failed. Currencies and draws do not count, so a grant
        /// without its closing OnDeepLinkClaimed event leaves this false and the wait runs out.
        /// </summary>
        public bool Ended => Claimed + Failures.Count > 0;
    }

    /// <summary>
    /// Writes the one vehicle the replies can grant and the prefix table, then leaves Start to the
    /// caller so that both files are there when the game loads. The reply "v_99" names no profile
    /// written here, which is why its row expects a ServerError.
    /// </summary>
    private static VehicleFixture Fleet()
    {
        var fx = new VehicleFixture();
        fx.Write("profiles/vehicles/f_v18.json", """{ "ID": "v_18", "type": "CargoTruck", "rank": "R", "baseBuilding": "Warehouse" }""");
        fx.Write("profiles/deepLinks.json", PrefixTable());
        return fx;
    }

    // reply: the body of the claim call's answer ("500 ..." answers with that HTTP status); "offline": no connection.
    [Theory]
    [InlineData("""{ "result": { "v": "v_18" } }""", 0, true, null, true, true)]
    [InlineData("""{ "result": { "v": "diamond_10" } }""", 10, false, null, true, true)]
    [InlineData("""{ "result": { "v": "diamond_5" } }""", 0, false, DeepLinkFailReason.ServerError, false, false)]
    [InlineData("""{ "result": { "v": "diamond_ten" } }""", 0, false, DeepLinkFailReason.ServerError, false, false)]
    [InlineData("""{ "result": { "v": "x_1" } }""", 0, false, DeepLinkFailReason.ServerError, false, false)]
    [InlineData("""{ "result": { "v": "v_99" } }""", 0, false, DeepLinkFailReason.ServerError, false, false)]
    [InlineData("""{ "result": { "v": "nounderscore" } }""", 0, false, DeepLinkFailReason.ServerError, false, false)]
    [InlineData("""{ "result": { "v": 18 } }""", 0, false, DeepLinkFailReason.ServerError, false, false)]
    [InlineData("""{ "result": null }""", 0, false, DeepLinkFailReason.ServerError, false, false)]
    [InlineData("""{ "result": { "error": "NotFound" } }""", 0, false, DeepLinkFailReason.Unavailable, true, false)]
    [InlineData("""{ "result": { "error": "RedeemedByOthers" } }""", 0, false, DeepLinkFailReason.Unavailable, true, false)]
    [InlineData("""{ "result": { "error": "Boom" } }""", 0, false, DeepLinkFailReason.ServerError, false, false)]
    [InlineData("""{ "result": { "error": 7 } }""", 0, false, DeepLinkFailReason.ServerError, false, false)]
    [InlineData("""500 { "error": { "status": "INTERNAL", "message": "down" } }""", 0, false, DeepLinkFailReason.ServerError, false, false)]
    [InlineData("offline", 0, false, DeepLinkFailReason.NoInternetConnection, false, false)]
    public void A_claim_reply_grants_or_fails_and_only_a_granted_or_dead_code_stays_used(string reply, int diamonds, bool vehicle, DeepLinkFailReason? failure, bool kept, bool confirmed)
    {
        // A leading "500 " is cut off and becomes the HTTP status: "500 { ... }" answers status
        // 500 with the text from index 4 on. The other rows answer 200 with the reply as it
        // stands.
        int status = reply.StartsWith("500 ", StringComparison.Ordinal) ? 500 : 200;
        string body = status == 500 ? reply[4..] : reply;
        // The comparison is case-sensitive, so "/confirmClaim" does not end with "/claim" and gets
        // the confirmation answer, not the row's reply.
        using var server = new LoopbackFunctionsServer((path, _) => path.EndsWith("/claim", StringComparison.Ordinal) ? (status, body) : (200, Confirmed));
        using VehicleFixture fx = Fleet();
        GameController game = fx.Start();
        App.SetSetting(CloudFunctionsClient.EndpointSetting, server.Endpoint);
        // Has to be set before the link is resolved, since the claim is expected to fail within
        // that very call.
        if (reply == "offline")
        {
            App.SetSetting("offline", "true");
        }
        var outcome = new Outcome();

        DeepLinkController.DeepLink = CodePrefix + Code;
        game.resolveDeepLink();
        // With a connection the claim is still running when the call returns, because its reply
        // needs a later frame. Offline it has already ended here, without a single frame.
        Assert.Equal(reply != "offline", game.isResolvingDeepLink);
        // The confirming call leaves after the grant, so rows that expect one also wait for a
        // second request; otherwise the check for it below could run too early.
        Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => outcome.Ended && (!confirmed || server.Requests.Count >= 2)));
        // Three more frames give a duplicate grant or a late second failure the chance to show up
        // in the counts below.
        fx.Host!.Step(3);

        Assert.False(game.isResolvingDeepLink);
        Assert.False(PopupUIController.Instance!.isConnectingShown);
        Assert.Equal(diamonds, VehicleFixture.StoredCore().diamonds);
        // The expected amount is fixed at 10, so the diamonds column can hold just 0 or 10. Type
        // and amount are compared as pairs, which keeps the check independent of how
        // CurrencyAmount defines equality.
        Assert.Equal(diamonds > 0 ? new[] { new CurrencyAmount(CurrencyType.Diamond, 10) }.Select(c => (c.type, c.amount)) : Array.Empty<(CurrencyType, int)>(),
            outcome.Currencies.Select(c => (c.type, c.amount)));
        Assert.Equal(vehicle ? new[] { ("v_18", VehicleDrawSource.Code) } : Array.Empty<(string, VehicleDrawSource)>(), outcome.Drawn);
        // A claim must end exactly once: one success and no failure, or one failure and no
        // success.
        Assert.Equal(failure == null ? 1 : 0, outcome.Claimed);
        Assert.Equal(failure == null ? Array.Empty<DeepLinkFailReason>() : new[] { failure.Value }, outcome.Failures);
        // A dead code is recorded as used although nothing was granted: "NotFound" and
        // "RedeemedByOthers" would fail again on a retry. ServerError and a missing connection
        // leave no record, so the player can try the same link again.
        Assert.Equal(kept, DeepLinkSave.Instance.hasCustomData(Code));
        Assert.Equal(kept ? DeepLinkInvalidReason.AlreadyUsed : DeepLinkInvalidReason.None, Check(CodePrefix + Code).Reason);
        // Confirmation follows a grant and nothing else; a dead code is kept but not confirmed.
        Assert.Equal(confirmed, server.Requests.Any(r => r.Path.EndsWith("/confirmClaim", StringComparison.Ordinal)));
        if (reply != "offline")
        {
            (string path, string claim, _) = server.Requests.First();
            // The first request must be the claim and must carry the code, the stored player's ID
            // and the push flag.
            Assert.EndsWith("/claim", path);
            Assert.Contains("\"code\":\"" + Code + "\"", claim);
            Assert.Contains("\"uID\":\"" + VehicleFixture.StoredCore().ID + "\"", claim);
            Assert.Contains("\"push\":true", claim);
        }
        // Two events are expected whenever the result holds an error, even an unknown one such as
        // "Boom" or the number 7. The 500 row has its error outside "result", so it expects none.
        Assert.Equal(body.Contains("\"result\": { \"error\"", StringComparison.Ordinal) ? 2 : 0,
            fx.EventNames().Count(e => e == "error_deeplink_content"));
        // The code itself must not leak into the logs, whichever way the claim ended.
        Assert.False(fx.Logs.Contains(Code));
    }

    [Fact]
    public void A_shared_code_goes_through_the_shared_functions_and_is_never_recorded()
    {
        // Answers the shared claim with a grant and the rest with a confirmation; a plain "/claim"
        // call would be granted nothing and the wait below would fail.
        using var server = new LoopbackFunctionsServer((path, _) => path.EndsWith("/claimSharedCode", StringComparison.Ordinal) ? (200, """{ "result": { "v": "diamond_10" } }""") : (200, Confirmed));
        using VehicleFixture fx = Fleet();
        GameController game = fx.Start();
        App.SetSetting(CloudFunctionsClient.EndpointSetting, server.Endpoint);
        var outcome = new Outcome();

        DeepLinkController.DeepLink = SharedPrefix + Code;
        game.resolveDeepLink();
        Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => outcome.Claimed == 1 && server.Requests.Count >= 2));

        // Compares the full list, so it fixes the order of claim and confirmation and rules out
        // any further call up to this point.
        Assert.Equal(new[] { "/functions/claimSharedCode", "/functions/confirmClaimSharedCode" }, server.Requests.Select(r => r.Path));
        // A shared code leaves no record on the device, so the same link still passes the check
        // after a successful claim.
        Assert.False(DeepLinkSave.Instance.hasCustomData(Code));
        Assert.Equal(DeepLinkInvalidReason.None, Check(SharedPrefix + Code).Reason);
    }

    [Fact]
    public void A_second_link_while_a_claim_runs_is_refused_as_invalid_and_stays_pending()
    {
        // Declared before the server so that it is disposed after it; the server's handler may
        // still be waiting on it.
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackFunctionsServer((_, _) =>
        {
            // Holds the first claim open until the test lets go. The ten-second limit frees the
            // handler if an assertion fails before Set is reached.
            release.Wait(TimeSpan.FromSeconds(10));
            return (200, """{ "result": { "error": "NotFound" } }""");
        });
        using VehicleFixture fx = Fleet();
        GameController game = fx.Start();
        App.SetSetting(CloudFunctionsClient.EndpointSetting, server.Endpoint);
        var outcome = new Outcome();

        DeepLinkController.DeepLink = CodePrefix + Code;
        game.resolveDeepLink();
        DeepLinkController.DeepLink = CodePrefix + "SECOND";
        game.resolveDeepLink();

        // No frame has run since the second call, so the refusal came straight from
        // resolveDeepLink, while the first claim is untouched.
        Assert.Equal(new[] { DeepLinkFailReason.Invalid }, outcome.Failures);
        // The refused link is not cleared, so it is still there to be resolved later.
        Assert.Equal(CodePrefix + "SECOND", DeepLinkController.DeepLink);
        Assert.True(game.isResolvingDeepLink);
        release.Set();
        // The second failure belongs to the first link, whose "NotFound" reply is now let through;
        // it arrives as Unavailable, which tells it apart from the refusal.
        Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => outcome.Failures.Count == 2));
        Assert.Equal(DeepLinkFailReason.Unavailable, outcome.Failures[1]);
    }

    [Fact]
    public void A_claim_past_its_window_fails_once_as_timed_out_and_a_reply_at_61_seconds_grants_nothing()
    {
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackFunctionsServer((path, _) =>
        {
            // This wait runs on real time, while the test moves the game clock by hand, so 61 game
            // seconds pass long before the ten-second limit.
            release.Wait(TimeSpan.FromSeconds(10));
            return path.EndsWith("/claim", StringComparison.Ordinal) ? (200, """{ "result": { "v": "diamond_10" } }""") : (200, Confirmed);
        });
        using VehicleFixture fx = Fleet();
        GameController game = fx.Start();
        App.SetSetting(CloudFunctionsClient.EndpointSetting, server.Endpoint);
        var outcome = new Outcome();

        DeepLinkController.DeepLink = CodePrefix + Code;
        game.resolveDeepLink();
        // Each frame moves the clock a sixtieth of a second: the window is still open just before 60 s.
        fx.Host!.AdvanceClock(TimeSpan.FromSeconds(59.9));
        // The clock stands at 59.9 + 1/60, about 59.92 s, which is still inside the 60 s window.
        fx.Host.Step();
        Assert.True(game.isResolvingDeepLink);
        Assert.Empty(outcome.Failures);

        // Adds up to 59.9 + 1.1 plus two frames, about 61.03 s, so the next frame must close the
        // window.
        fx.Host.AdvanceClock(TimeSpan.FromSeconds(1.1));
        fx.Host.Step();
        Assert.Equal(new[] { DeepLinkFailReason.TimeOut }, outcome.Failures);
        Assert.True(fx.Logs.Contains(LogLevel.Error, "Time out claiming code, try again"));
        Assert.False(game.isResolvingDeepLink);
        Assert.False(PopupUIController.Instance!.isConnectingShown);

        // Lets the granting reply through after the time-out. The log line waited for next proves
        // that the reply reached the game and was dropped, not merely that it had not come yet.
        release.Set();
        bool ignored = EconomyFixture.StepUntilReal(fx.Host, () => fx.Logs.Contains("Time out claiming code, ignore onQRCodeClaimed"));
        Assert.True(ignored, string.Join("\n", fx.Logs.Entries.Select(e => e.Message)));
        fx.Host.Step(3);
        Assert.Equal(0, outcome.Claimed);
        Assert.Equal(0, VehicleFixture.StoredCore().diamonds);
        Assert.Single(outcome.Failures);
        // A dropped reply must not be confirmed either, so the claim stays the one request sent.
        Assert.Single(server.Requests);
        // Timed out, the code was not spent on this device.
        Assert.Equal(DeepLinkInvalidReason.None, Check(CodePrefix + Code).Reason);
    }

    [Fact]
    public void A_reply_already_queued_when_the_window_closes_loses_to_the_time_out_on_the_main_thread()
    {
        using var server = new LoopbackFunctionsServer((path, _) => path.EndsWith("/claim", StringComparison.Ordinal) ? (200, """{ "result": { "v": "diamond_10" } }""") : (200, Confirmed));
        using VehicleFixture fx = Fleet();
        GameController game = fx.Start();
        App.SetSetting(CloudFunctionsClient.EndpointSetting, server.Endpoint);
        var outcome = new Outcome();

        DeepLinkController.DeepLink = CodePrefix + Code;
        game.resolveDeepLink();
        // The reply arrives inside the window and waits in the main-thread queue; no frame runs meanwhile.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // Polls without stepping the host, because a frame would drain the queue and handle the
        // reply inside its window. The log line ties the queued work to the claim call; the limit
        // is ten real seconds.
        while (!(fx.Logs.Contains("Cloud function claim is successfully called.") && MainThreadQueue.PendingCount > 0) && wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(2);
        }
        // Tells a reply that is waiting in the queue from a loop that merely ran out of time.
        Assert.True(MainThreadQueue.PendingCount > 0);
        // The next frame now finds both a closed window and a queued reply. The time-out has to
        // win, or the player would get a failure and a grant for one claim.
        fx.Host!.AdvanceClock(TimeSpan.FromSeconds(61));
        fx.Host.Step(3);

        Assert.Equal(new[] { DeepLinkFailReason.TimeOut }, outcome.Failures);
        Assert.Equal(0, outcome.Claimed);
        Assert.Empty(outcome.Currencies);
        Assert.Equal(0, VehicleFixture.StoredCore().diamonds);
        Assert.DoesNotContain(server.Requests, r => r.Path.EndsWith("/confirmClaim", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_pending_during_the_tutorial_is_claimed_from_the_local_code_service_only_once_step_28_has_closed()
    {
        using var fx = new EconomyFixture { SkipTutorial = false };
        fx.WriteResource("profiles/deepLinks.json", PrefixTable());
        // The code is stored before the game starts, in the folder the local service reads. No
        // endpoint is set in this test, so the claim goes to that service.
        new CodeStore(Path.Combine(fx.DataDir, LocalCodeService.FolderName)).Add(Code, "diamond_10", shared: false);
        // The link is set before loading, as if the game had been opened through it, so it is
        // pending when the tutorial begins.
        fx.Start(beforeLoad: () => DeepLinkController.DeepLink = CodePrefix + Code);
        var outcome = new Outcome();
        TutorialController tutorial = TutorialController.Instance!;
        Assert.NotNull(LocalCodeService.Current);

        // At step 20 the link must wait: five frames pass without a claim starting and the link is
        // neither cleared nor refused.
        tutorial.debug_saveStep(20);
        fx.Host!.Step(5);
        Assert.False(fx.Game.isResolvingDeepLink);
        Assert.Equal(CodePrefix + Code, DeepLinkController.DeepLink);
        Assert.False(outcome.Ended);

        // Saving step 29 means step 28 has closed. The log line is checked before a frame runs, so
        // the resolve is set off by the save itself.
        tutorial.debug_saveStep(29);
        Assert.True(fx.Logs.Contains("Tutorial start-save step done, resolve deep link"));
        bool ok = EconomyFixture.StepUntilReal(fx.Host, () => outcome.Claimed == 1);
        Assert.True(ok, string.Join("\n", fx.Logs.Entries.Select(e => e.Message)));
        Assert.Equal(10, EconomyFixture.StoredCore().diamonds);
        Assert.Equal(string.Empty, DeepLinkController.DeepLink);

        // The service confirmed the claim for this player: the same code elsewhere is someone else's.
        CodeRecord record = LocalCodeService.Current!.Store.ReadAll().Single();
        // The grant comes before the confirmation, so the store is read again on each frame until
        // the player's entry is marked as confirmed.
        Assert.True(EconomyFixture.StepUntilReal(fx.Host, () => LocalCodeService.Current!.Store.ReadAll().Single().players.Values.Single().confirmed));
        Assert.Equal(EconomyFixture.StoredCore().ID, record.claimedBy);
        // Claims straight from the store as another player, which must now get the error that the
        // cloud replies above also use.
        Assert.Equal("RedeemedByOthers", LocalCodeService.Current.Store.Run("claim", Code, "someone-else")["error"]);
    }
}
