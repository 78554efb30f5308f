/*
 * Exercises the claiming of a link code from resolveLinkContent to the grant and the confirmation.
 * A loopback server plays the cloud functions: its /claim reply decides what is granted, and a
 * successful claim is followed by a /confirmClaim request. Replies arrive in real time, so the
 * tests step frames through StepUntilReal, while the time-out is reached by moving the simulated
 * clock. Static events on GameController report the outcome to the tests.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Records;
using Pelmora.Game.Economy;
using Pelmora.Game.Economy.Draws;
using Pelmora.Game.Services.Cloud;
using Pelmora.Game.Tests.Services.Online;
using Pelmora.Game.UI.Frame;

namespace Pelmora.Game.Tests.Economy;

public class CodeClaimTests
{
    /// <summary>
    /// Shared by the tests so they can look for this exact text in the request body, where it must
    /// appear, and in the logs, where it must not.
    /// </summary>
    private const string Code = "QX7731ZK";

    [Fact]
    public void Without_internet_a_claim_is_refused_at_once()
    {
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        App.SetSetting("offline", "true");
        var failures = new List<DeepLinkFailReason>();
        GameController.OnDeepLinkClaimFailed += failures.Add;

        game.resolveLinkContent("https://pelmora.example/code/", Code);

        // The failure is already recorded without a frame being stepped, so the refusal happens
        // inside resolveLinkContent itself.
        Assert.Equal(new[] { DeepLinkFailReason.NoInternetConnection }, failures);
        Assert.True(fx.Logs.Contains(LogLevel.Error, "Internet connection is absent, abort resolution"));
        Assert.False(game.isResolvingDeepLink);
        Assert.False(fx.Logs.Contains(Code));
    }

    /// <summary>
    /// diamond_10 pays 10 diamonds, while diamond_50 pays nothing yet still counts as claimed and
    /// is confirmed. v_18 has no vehicle profile in this fixture, so it ends as ServerError without
    /// a confirmation. Of the error replies, NotFound maps to Unavailable; the other error text and
    /// the failed call map to ServerError.
    /// </summary>
    [Theory]
    [InlineData("""{ "result": { "v": "diamond_10" } }""", 10, true, null)]
    [InlineData("""{ "result": { "v": "diamond_50" } }""", 0, true, null)]
    [InlineData("""{ "result": { "v": "v_18" } }""", 0, false, DeepLinkFailReason.ServerError)]
    [InlineData("""{ "result": { "error": "NotFound" } }""", 0, false, DeepLinkFailReason.Unavailable)]
    [InlineData("""{ "result": { "error": "Broken" } }""", 0, false, DeepLinkFailReason.ServerError)]
    [InlineData("""{ "error": { "status": "INTERNAL", "message": "down" } }""", 0, false, DeepLinkFailReason.ServerError)]
    public void A_claim_reply_grants_confirms_or_fails(string reply, int diamonds, bool confirmed, DeepLinkFailReason? failure)
    {
        // The row's reply goes to /claim alone; other calls, including the confirmation, get a
        // null result.
        using var server = new LoopbackFunctionsServer((path, body) => path.EndsWith("/claim", StringComparison.Ordinal) ? (200, reply) : (200, """{ "result": null }"""));
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        App.SetSetting(CloudFunctionsClient.EndpointSetting, server.Endpoint);
        var failures = new List<DeepLinkFailReason>();
        var currencies = new List<CurrencyAmount>();
        int claimed = 0;
        GameController.OnDeepLinkClaimFailed += failures.Add;
        GameController.OnClaimedCurrency += currencies.Add;
        GameController.OnDeepLinkClaimed += () => claimed++;

        game.resolveLinkContent("https://pelmora.example/code/", Code);
        Assert.True(game.isResolvingDeepLink);
        Assert.True(PopupUIController.Instance!.isConnectingShown);
        // The claimed event can come before the confirmation reaches the server, so a confirmed
        // row also waits for a second request; a failed row stops at its failure.
        Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => claimed + failures.Count > 0 && (!confirmed || server.Requests.Count >= 2)));

        Assert.False(game.isResolvingDeepLink);
        Assert.False(PopupUIController.Instance!.isConnectingShown);
        Assert.Equal(diamonds, EconomyFixture.StoredCore().diamonds);
        Assert.Equal(diamonds == 10 ? 1 : 0, currencies.Count);
        Assert.Equal(confirmed ? 1 : 0, claimed);
        Assert.Equal(failure == null ? Array.Empty<DeepLinkFailReason>() : new[] { failure.Value }, failures);
        string claim = server.Requests.First().Body;
        Assert.Contains(Code, claim);
        Assert.Contains(EconomyFixture.StoredCore().ID, claim);
        Assert.Equal(confirmed, server.Requests.Any(r => r.Path.EndsWith("/confirmClaim", StringComparison.Ordinal)));
        Assert.False(fx.Logs.Contains(Code));
    }

    [Fact]
    public void A_claimed_vehicle_is_gained_from_the_code_and_the_claim_confirmed()
    {
        using var server = new LoopbackFunctionsServer((path, body) => path.EndsWith("/claim", StringComparison.Ordinal) ? (200, """{ "result": { "v": "v_18" } }""") : (200, """{ "result": null }"""));
        using var fx = new Fleet.VehicleFixture();
        // This profile is what lets v_18 be granted here; without it the same reply ends in a
        // ServerError.
        fx.Write("profiles/vehicles/f_v18.json", """{ "ID": "v_18", "type": "CargoTruck", "rank": "R", "baseBuilding": "Warehouse" }""");
        GameController game = fx.Start();
        App.SetSetting(CloudFunctionsClient.EndpointSetting, server.Endpoint);
        var drawn = new List<(string ID, VehicleDrawSource Source)>();
        var failures = new List<DeepLinkFailReason>();
        int claimed = 0;
        VehicleDrawController.OnVehicleDrawn += (profile, source) => drawn.Add((profile.ID, source));
        GameController.OnDeepLinkClaimFailed += failures.Add;
        GameController.OnDeepLinkClaimed += () => claimed++;

        game.resolveLinkContent("https://pelmora.example/code/", Code);

        Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => claimed > 0 && server.Requests.Count >= 2));
        Assert.Equal(new[] { ("v_18", VehicleDrawSource.Code) }, drawn);
        Assert.Single(Fleet.VehicleFixture.Vehicles.getVehicleData("v_18").subVehicleDatas);
        Assert.Empty(failures);
        Assert.Contains(server.Requests, r => r.Path.EndsWith("/confirmClaim", StringComparison.Ordinal));
    }

    [Fact]
    public void A_claim_past_its_window_fails_as_timed_out_and_its_late_reply_is_ignored()
    {
        // Declared before the server so that it is disposed after it, since a handler may still be
        // waiting on it.
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackFunctionsServer((path, body) =>
        {
            // Holds the reply back until the test lets it go; the ten-second cap keeps a failed
            // test from blocking the handler for good.
            release.Wait(TimeSpan.FromSeconds(10));
            return (200, """{ "result": { "v": "diamond_10" } }""");
        });
        using var fx = new EconomyFixture();
        GameController game = fx.Start();
        App.SetSetting(CloudFunctionsClient.EndpointSetting, server.Endpoint);
        var failures = new List<DeepLinkFailReason>();
        int claimed = 0;
        GameController.OnDeepLinkClaimFailed += failures.Add;
        GameController.OnDeepLinkClaimed += () => claimed++;

        game.resolveLinkContent("https://pelmora.example/code/", Code);
        fx.Host!.Step();
        Assert.True(game.isResolvingDeepLink);
        // The simulated clock jumps past the claim window while the real request is still held
        // open, so no real minute has to pass.
        fx.Host.AdvanceClock(TimeSpan.FromSeconds(61));
        fx.Host.Step();

        Assert.Equal(new[] { DeepLinkFailReason.TimeOut }, failures);
        Assert.True(fx.Logs.Contains(LogLevel.Error, "Time out claiming code, try again"));
        Assert.False(game.isResolvingDeepLink);
        Assert.False(PopupUIController.Instance!.isConnectingShown);

        release.Set();
        // The late reply is awaited until its ignore message is logged; the two extra frames then
        // give a stray grant the chance to show before the zeros are checked.
        Assert.True(EconomyFixture.StepUntilReal(fx.Host, () => fx.Logs.Contains("Time out claiming code, ignore onQRCodeClaimed")));
        fx.Host.Step(2);
        Assert.Equal(0, claimed);
        Assert.Equal(0, EconomyFixture.StoredCore().diamonds);
        Assert.Single(failures);
    }
}
