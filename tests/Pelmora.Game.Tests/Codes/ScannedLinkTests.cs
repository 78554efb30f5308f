/*
 * Checks what happens when a scanned link has to be looked up on the web before it can be claimed.
 * Scan sets up a game whose accepted prefixes include a local address, feeds that address to
 * QRReader and steps until the claim succeeds or fails, while a RedirectServer plays the web side.
 * Two codes are seeded, one in the scanned address and one in the redirect target, so the code
 * found claimed in the store shows which link was used. The fixture comes back to the test, which
 * must dispose it.
 */
using System.Globalization;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;
using Pelmora.Game.Features.Codes;
using Pelmora.Game.Services.Cloud;
using Pelmora.Game.Tests.Economy;
using static Pelmora.Game.Tests.Codes.CodeFixtures;

namespace Pelmora.Game.Tests.Codes;

public class ScannedLinkTests
{
    private const string Short = "SHORT1";
    private const string Real = "REAL1";

    /// <summary>Scans "http://127.0.0.1:port/s/SHORT1" (an accepted prefix) and steps until the claim ends.</summary>
    private static (List<DeepLinkFailReason> Failures, int Claimed, EconomyFixture Fx) Scan(RedirectServer? server, int port, bool allowLoopback = true, float timeout = 15f)
    {
        string local = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/s/";
        var fx = new EconomyFixture();
        // The local address has to be an accepted prefix, otherwise the reader would refuse the
        // text before any fetch.
        fx.WriteResource("profiles/deepLinks.json", PrefixTable(local));
        Directory.CreateDirectory(fx.DataDir);
        var store = new CodeStore(Path.Combine(fx.DataDir, LocalCodeService.FolderName));
        // Both codes are valid and worth the same, so a wrong choice between them would still
        // succeed. Only ClaimedCode can tell them apart.
        store.Add(Short, "diamond_10", false);
        store.Add(Real, "diamond_10", false);
        GameController game = fx.Start();
        // Allows plain HTTP to the loopback, which mayFetch otherwise refuses. It is a static
        // switch, so it is set on every scan.
        DeepLinkController.LoopbackFetchAllowed = allowLoopback;
        game.scanFetchTimeoutSeconds = timeout;
        var failures = new List<DeepLinkFailReason>();
        int claimed = 0;
        int started = 0;
        GameController.OnDeepLinkClaimFailed += failures.Add;
        GameController.OnDeepLinkClaimed += () => claimed++;
        GameController.OnDeepLinkClaimStarted += () => started++;
        Assert.True(QRReader.Instance!.ui_clickedOpen());
        fx.Host!.Step(2);

        QRReader.Instance.onDecoded(local + Short);
        // The claim starts inside onDecoded itself, before the host takes another step.
        Assert.Equal(1, started);
        // Waits for either outcome, so a failed claim ends the wait too and the caller checks
        // which one it was.
        Assert.True(EconomyFixture.StepUntilReal(fx.Host, () => claimed + failures.Count > 0));
        return (failures, claimed, fx);
    }

    /// <summary>
    /// Finds the record that has a player and names its code by comparing hashes, since the store
    /// does not keep the plain text. It gives null when nothing was claimed, and SingleOrDefault
    /// throws if both codes were.
    /// </summary>
    private static string? ClaimedCode(EconomyFixture fx) =>
        LocalCodeService.Current!.Store.ReadAll().SingleOrDefault(r => r.players.Count > 0) is CodeRecord r
            ? (r.hash == CodeStore.Hash(Real) ? Real : r.hash == CodeStore.Hash(Short) ? Short : "?")
            : null;

    [Fact]
    public void A_loopback_server_answering_302_to_a_prefixed_link_has_that_link_resolved_without_fetching_it()
    {
        using var server = new RedirectServer(302, _ => WebPrefix + Real);
        (List<DeepLinkFailReason> failures, int claimed, EconomyFixture fx) = Scan(server, server.Port);
        using (fx)
        {
            Assert.Empty(failures);
            Assert.Equal(1, claimed);
            Assert.Equal(Real, ClaimedCode(fx));
            // There is one request, for the scanned address. The redirect target already carries
            // an accepted prefix, so its code is read from the address without fetching it.
            Assert.Equal(new[] { "GET /s/" + Short + " HTTP/1.1" }, server.Requests);
            Assert.True(fx.Logs.Contains("Deep link obtained: https://pelmora.page.link/"));
        }
    }

    [Fact]
    public void Without_a_redirect_the_scanned_address_is_the_link()
    {
        using var server = new RedirectServer(200, _ => null);
        (List<DeepLinkFailReason> failures, int claimed, EconomyFixture fx) = Scan(server, server.Port);
        using (fx)
        {
            Assert.Empty(failures);
            Assert.Equal(1, claimed);
            Assert.Equal(Short, ClaimedCode(fx));
            Assert.Single(server.Requests);
        }
    }

    [Fact]
    public void A_redirect_off_the_prefix_hosts_is_not_followed_and_is_refused_as_invalid()
    {
        using var server = new RedirectServer(302, _ => "https://elsewhere.example/steal?c=" + Short);
        (List<DeepLinkFailReason> failures, int claimed, EconomyFixture fx) = Scan(server, server.Port);
        using (fx)
        {
            // The target's host is not among the prefixes, so the link is refused as Invalid, and
            // the single request shows the redirect was not followed. Short appears in the
            // target's query but is not claimed.
            Assert.Equal(new[] { DeepLinkFailReason.Invalid }, failures);
            Assert.Equal(0, claimed);
            Assert.Null(ClaimedCode(fx));
            Assert.Single(server.Requests);
            Assert.False(Pelmora.Game.UI.Frame.PopupUIController.Instance!.isConnectingShown);
        }
    }

    [Fact]
    public void A_fetch_that_cannot_connect_or_takes_too_long_fails_as_a_server_error()
    {
        int closedPort;
        // Borrows a free port and releases it again, so the scan below meets an address where
        // nothing should be listening.
        using (var probe = new RedirectServer(200, _ => null))
        {
            closedPort = probe.Port;
        }
        (List<DeepLinkFailReason> failures, int claimed, EconomyFixture fx) = Scan(null, closedPort);
        using (fx)
        {
            Assert.Equal(new[] { DeepLinkFailReason.ServerError }, failures);
            Assert.True(fx.Logs.Contains(LogLevel.Error, "Error: "));
        }

        // The server would answer with a good link, but after 5 seconds against a timeout of 0.3.
        // Finishing in under 4 seconds proves that the timeout ended the fetch, not the late
        // answer.
        using var slow = new RedirectServer(302, _ => WebPrefix + Real, delay: TimeSpan.FromSeconds(5));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        (failures, claimed, fx) = Scan(slow, slow.Port, timeout: 0.3f);
        using (fx)
        {
            Assert.Equal(new[] { DeepLinkFailReason.ServerError }, failures);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4));
            Assert.True(fx.Logs.Contains(LogLevel.Error, "Error: The request timed out."));
            Assert.Null(ClaimedCode(fx));
        }
    }

    [Fact]
    public void Plain_http_is_fetched_only_on_the_loopback_in_tests_otherwise_the_address_is_taken_as_it_is()
    {
        using var server = new RedirectServer(302, _ => WebPrefix + Real);
        (List<DeepLinkFailReason> failures, int claimed, EconomyFixture fx) = Scan(server, server.Port, allowLoopback: false);
        using (fx)
        {
            // With loopback fetching off the server is never asked, and the scanned address itself
            // becomes the link, so Short is claimed instead of Real.
            Assert.Empty(server.Requests);
            Assert.Equal(1, claimed);
            Assert.Equal(Short, ClaimedCode(fx));

            DeepLinkController links = Links;
            // A fetch needs https, a host from the prefix table compared without regard to case,
            // the default port and no user name or password. The path does not matter, as /other
            // shows.
            Assert.True(links.mayFetch(new Uri("https://pelmora.page.link/code/X")));
            Assert.True(links.mayFetch(new Uri("https://PELMORA.page.link/other")));
            Assert.False(links.mayFetch(new Uri("https://pelmora.page.link:8443/code/X")));
            Assert.False(links.mayFetch(new Uri("https://user:pw@pelmora.page.link/code/X")));
            Assert.False(links.mayFetch(new Uri("http://pelmora.page.link/code/X")));
            Assert.False(links.mayFetch(new Uri("https://elsewhere.example/code/X")));
            // Refused while the switch that Scan turned off is still off. The same address passes
            // once it is on.
            Assert.False(links.mayFetch(new Uri("http://127.0.0.1:9/s/X")));
            Assert.False(links.mayFetch(new Uri("file:///etc/passwd")));
            DeepLinkController.LoopbackFetchAllowed = true;
            Assert.True(links.mayFetch(new Uri("http://127.0.0.1:9/s/X")));
            // The switch opens the loopback alone, so a private network address over plain HTTP is
            // still refused.
            Assert.False(links.mayFetch(new Uri("http://10.0.0.1/s/X")));
            _ = failures;
        }
    }
}
