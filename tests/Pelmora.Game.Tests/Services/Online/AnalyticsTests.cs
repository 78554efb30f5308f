/*
 * Covers how analytics events become text and reach the log, and how the analytics and social
 * controllers start up. Parameter values go through AnalyticsParameters.ToText, and events sent to
 * AnalyticsController end up as JSON lines in analytics.log in the fixture's data folder. The
 * controller tests build an OnlineFixture first, since it supplies the host and that folder, and
 * then create components through it. Log captures opened before a component is created also record
 * its start-up messages.
 */
using System.Globalization;
using System.Text.Json;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Analytics;

namespace Pelmora.Game.Tests.Services.Online;

public class AnalyticsTests
{
    /// <summary>
    /// Each row holds the reason, the value and the expected text; the reason is the message shown
    /// when the parameter is missing from the result.
    /// </summary>
    public static TheoryData<string, object?, string?> Values => new()
    {
        { "null value stays null", null, null },
        { "enum by member name", MapType.KS, "KS" },
        { "bool true", true, "True" },
        { "bool false", false, "False" },
        { "integer in decimal", -1234, "-1234" },
        { "long in decimal", 9_000_000_000L, "9000000000" },
        { "float with a point", 1.5f, "1.5" },
        { "double with a point", 2.25, "2.25" },
        { "text unchanged", "com.x.y", "com.x.y" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ParameterValuesTravelAsTheirTextInAnyCulture(string because, object? value, string? expected)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        // German formatting writes 1.5 as "1,5", so a conversion that followed the current culture
        // would fail the float and double rows.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Dictionary<string, string?> text = AnalyticsParameters.ToText(new Dictionary<string, object?> { ["p"] = value });
            // A null value must keep its key. Checking the key first tells a null entry from a
            // dropped one.
            Assert.True(text.ContainsKey("p"), because);
            Assert.Equal(expected, text["p"]);
        }
        finally
        {
            // Restored even when an assertion throws, so the German culture does not outlast the
            // test.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void NullDictionaryBecomesEmpty()
    {
        Assert.Empty(AnalyticsParameters.ToText(null));
    }

    [Fact]
    public void EventsReachTheLogAsOneJsonObjectALine()
    {
        using var fx = new OnlineFixture();
        // The platform table is created before the controller, and its current bundle matches its
        // single entry.
        PlatformSettings.Create(new PlatformTable { currentBundleID = "b", platformInfo = new[] { new PlatformInfo { bundleID = "b" } } });
        using var cap = Log.Capture();
        var analytics = OnlineFixture.Create<AnalyticsController>("AnalyticsController");
        CultureInfo before = CultureInfo.CurrentCulture;
        // The culture stays German while the events are written, so the ratio must come out as
        // "0.75" in the file itself and not only from the converter.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            AnalyticsController.Instance!.logEvent("game_start", null);
            AnalyticsController.Instance.logEvent("lv_up", new Dictionary<string, object?> { ["lv"] = 3, ["map"] = MapType.TX, ["ratio"] = 0.75f, ["none"] = null });
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        string[] lines = File.ReadAllLines(Path.Combine(fx.DataDir, "analytics.log"));
        Assert.Equal(2, lines.Length);
        using JsonDocument first = JsonDocument.Parse(lines[0]);
        Assert.Equal("game_start", first.RootElement.GetProperty("event").GetString());
        // An event logged with null parameters still carries a "params" object, just an empty one.
        Assert.Empty(first.RootElement.GetProperty("params").EnumerateObject());
        Assert.True(first.RootElement.TryGetProperty("time", out _));
        using JsonDocument second = JsonDocument.Parse(lines[1]);
        JsonElement p = second.RootElement.GetProperty("params");
        // Numbers travel as JSON strings, while a null parameter stays a JSON null and does not
        // become an empty string.
        Assert.Equal("3", p.GetProperty("lv").GetString());
        Assert.Equal("TX", p.GetProperty("map").GetString());
        Assert.Equal("0.75", p.GetProperty("ratio").GetString());
        Assert.Equal(JsonValueKind.Null, p.GetProperty("none").ValueKind);
        Assert.True(cap.Contains("FlurryController init."));
        Assert.Equal(2, cap.Count("FC - Log event status: Recorded"));
        Assert.Same(analytics, AnalyticsController.Instance);
    }

    [Fact]
    public void TimedEndLogsNoStatusWhileEventsAndPaymentsDo()
    {
        using var fx = new OnlineFixture();
        OnlineFixture.Create<AnalyticsController>("AnalyticsController");
        using var cap = Log.Capture();

        AnalyticsController.Instance!.endTimedEvent("tutorial", null);
        // The end of a timed event reports no status, so the count is still zero before the next
        // two calls add theirs.
        Assert.Equal(0, cap.Count("FC - Log event status: "));
        AnalyticsController.Instance.logPurchase("com.p.d60", "com.p.d60", 1, 0.99, "EUR", string.Empty, null);
        AnalyticsController.Instance.logTimedEvent("tutorial", null);
        Assert.Equal(2, cap.Count("FC - Log event status: Recorded"));
        // All three calls write a line, including the timed end that had no matching start; only
        // two of them log a status.
        Assert.Equal(3, File.ReadAllLines(Path.Combine(fx.DataDir, "analytics.log")).Length);
    }

    [Fact]
    public void AgentDropsEverythingBeforeItsStart()
    {
        using var fx = new OnlineFixture();
        using var cap = Log.Capture();
        // Built directly and never started, so neither the event nor the payment may create the
        // file or leave a log entry.
        var agent = new FlurryController();
        agent.logEvent("game_start", null);
        agent.logPayment("a", "a", 1, 1, "EUR", string.Empty, null);
        Assert.False(File.Exists(Path.Combine(fx.DataDir, "analytics.log")));
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void SecondFacadeRemovesItselfAndEventsGoThroughTheFirst()
    {
        using var fx = new OnlineFixture();
        var first = OnlineFixture.Create<AnalyticsController>("First");
        using var cap = Log.Capture();
        var second = OnlineFixture.Create<AnalyticsController>("Second");
        // Gives the removal of the second object a frame to take effect before it is checked.
        fx.Host.Step();

        Assert.True(cap.Contains(LogLevel.Error, "Duplicated AnalyticsController."));
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, AnalyticsController.Instance);
        AnalyticsController.Instance!.logEvent("game_start", null);
        // A single line shows that the duplicate does not record the event a second time.
        Assert.Single(File.ReadAllLines(Path.Combine(fx.DataDir, "analytics.log")));
    }

    [Fact]
    public void SocialStartUpReportsItselfInitialisedAndRefusesASecond()
    {
        using var fx = new OnlineFixture();
        using var cap = Log.Capture();
        var first = OnlineFixture.Create<FacebookController>("FacebookController");
        var second = OnlineFixture.Create<FacebookController>("FacebookController2");
        fx.Host.Step();

        Assert.True(cap.Contains("FacebookController inited"));
        Assert.True(cap.Contains(LogLevel.Error, "Duplicated FacebookController."));
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, FacebookController.Instance);
        // The controller's object sits in the persistent scene, not in an ordinary one.
        Assert.Equal(SceneManager.PersistentSceneIndex, first.GameObject.SceneIndex);
        // The rejected duplicate must not activate the SDK again.
        Assert.Equal(1, SocialSdk.Activations);
    }

    [Fact]
    public void FailedSocialStartUpIsLoggedAndLeavesTheGameAlone()
    {
        using var fx = new OnlineFixture();
        // Must be set before the controller is created, because its start-up is what runs into the
        // failure.
        SocialSdk.FailInit = true;
        using var cap = Log.Capture();
        OnlineFixture.Create<FacebookController>("FacebookController");
        fx.Host.Step();

        Assert.True(cap.Contains("Failed to Initialize the Facebook SDK"));
        Assert.Equal(0, SocialSdk.Activations);
        // After a failed start a purchase is dropped without an exception and without a log line.
        FacebookController.LogPurchase(0.99m, "sku");
        Assert.False(cap.Contains("Social purchase"));
    }
}
