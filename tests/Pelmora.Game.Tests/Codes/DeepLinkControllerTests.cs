/*
 * Exercises the deep-link controller from the prefix table it loads to the code it hands over.
 * Tests write a table as the deepLinks.json resource, start an EconomyFixture on it, and then use
 * the controller through Links or Check. The pending link is the static
 * DeepLinkController.DeepLink, which resolveDeepLink reads and, once the gate is open, empties.
 * Used codes live in the save, so they outlast a restart of the fixture. The last test also reads
 * the shipped table from the build output.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Data.Save;
using Pelmora.Game.Features.Codes;
using Pelmora.Game.Tests.Economy;
using static Pelmora.Game.Tests.Codes.CodeFixtures;

namespace Pelmora.Game.Tests.Codes;

public class DeepLinkControllerTests
{
    // "pelmora://a/" is tried before "pelmora://a/B": a link that starts with both takes the first.
    private const string A = "pelmora://a/";
    private const string AB = "pelmora://a/B";
    /// <summary>
    /// This prefix has no closing slash, so a plain StartsWith would also accept
    /// pelmora.page.link.evil.example. The rows below expect that host to be refused as a prefix,
    /// while "/X1" after the real host matches the prefix and fails as a code because of its slash.
    /// </summary>
    private const string Boundless = "https://pelmora.page.link";

    /// <summary>
    /// The table has to be written before Start, since the controller takes its prefixes from it
    /// when the game comes up. The caller owns the fixture and disposes it.
    /// </summary>
    private static EconomyFixture StartWith(string table)
    {
        var fx = new EconomyFixture();
        fx.WriteResource("profiles/deepLinks.json", table);
        fx.Start();
        return fx;
    }

    /// <summary>
    /// Columns are link, expected prefix, expected code and reason. Matching is exact: upper case
    /// or a leading space loses the prefix, and a prefix with nothing after it counts as
    /// InvalidPrefix, not InvalidCode. The length limit lies between the rows of 64 and 65 letters,
    /// and a query, a space, a dot or an accented letter spoils the code.
    /// </summary>
    public static TheoryData<string?, string?, string, DeepLinkInvalidReason> Links_ => new()
    {
        { null, null, "", DeepLinkInvalidReason.NoLink },
        { "", null, "", DeepLinkInvalidReason.NoLink },
        { A + "Bxyz", A, "Bxyz", DeepLinkInvalidReason.None },
        { A, null, "", DeepLinkInvalidReason.InvalidPrefix },
        { "PELMORA://a/X1", null, "", DeepLinkInvalidReason.InvalidPrefix },
        { " pelmora://a/X1", null, "", DeepLinkInvalidReason.InvalidPrefix },
        { "https://pelmora.page.link.evil.example/X1", null, "", DeepLinkInvalidReason.InvalidPrefix },
        { Boundless + "/X1", null, "", DeepLinkInvalidReason.InvalidCode },
        { A + new string('Z', 64), A, new string('Z', 64), DeepLinkInvalidReason.None },
        { A + new string('Z', 65), null, "", DeepLinkInvalidReason.InvalidCode },
        { A + "ab_-09", A, "ab_-09", DeepLinkInvalidReason.None },
        { A + "AB CD", null, "", DeepLinkInvalidReason.InvalidCode },
        { A + "AB?x=1", null, "", DeepLinkInvalidReason.InvalidCode },
        { A + "../../etc", null, "", DeepLinkInvalidReason.InvalidCode },
        { A + "\u00c9T\u00c9", null, "", DeepLinkInvalidReason.InvalidCode },
        { SharedPrefix + "GIFT2026", SharedPrefix, "GIFT2026", DeepLinkInvalidReason.None },
    };

    [Theory]
    [MemberData(nameof(Links_))]
    public void A_link_matches_the_first_prefix_up_to_a_slash_and_only_a_well_formed_code(string? link, string? prefix, string code, DeepLinkInvalidReason reason)
    {
        using EconomyFixture fx = StartWith(PrefixTable(A, AB, Boundless));

        (string? got, DeepLinkInvalidReason why) = Check(link);

        Assert.Equal(prefix, got);
        Assert.Equal(reason, why);
        // Refused rows carry an empty code that is not compared, because the content can be cut
        // out only with a matched prefix.
        if (got != null)
        {
            Assert.Equal(code, Links.getLinkContent(link!, got));
        }
    }

    [Fact]
    public void A_used_code_is_refused_under_its_own_prefix_and_accepted_under_a_shared_one_which_never_records()
    {
        using EconomyFixture fx = StartWith(PrefixTable());
        DeepLinkController links = Links;

        links.saveDeepLink(CodePrefix, "USED1");
        // Saving under the shared prefix leaves no record, which the isDeepLinkPresent check on
        // SHARED1 confirms.
        links.saveDeepLink(SharedPrefix, "SHARED1");

        Assert.Equal((null, DeepLinkInvalidReason.AlreadyUsed), Check(CodePrefix + "USED1"));
        // The same text passes here although USED1 is recorded: the record counts against the
        // code's own prefix, not the shared one.
        Assert.Equal((SharedPrefix, DeepLinkInvalidReason.None), Check(SharedPrefix + "USED1"));
        Assert.False(links.isDeepLinkPresent("SHARED1"));
        Assert.True(DeepLinkSave.Instance.hasCustomData("USED1"));
        // The log must not reveal a code, even after it was saved and refused.
        Assert.False(fx.Logs.Contains("USED1"));

        // Written at once: a restart still knows it, and forgetting it frees the code.
        fx.Restart();
        Assert.Equal((null, DeepLinkInvalidReason.AlreadyUsed), Check(CodePrefix + "USED1"));
        Links.removeDeepLink("USED1");
        Assert.Equal((CodePrefix, DeepLinkInvalidReason.None), Check(CodePrefix + "USED1"));
        // The code is already gone, so a second removal changes nothing and logs an error.
        Links.removeDeepLink("USED1");
        Assert.True(fx.Logs.Contains(LogLevel.Error, "Do not have"));
    }

    [Fact]
    public void A_gate_refusal_keeps_the_link_pending_any_other_outcome_clears_it_and_only_a_valid_code_reaches_the_handler()
    {
        using EconomyFixture fx = StartWith(PrefixTable());
        DeepLinkController links = Links;
        // The gate lambda captures this variable, so flipping it later changes the answer without
        // another init.
        bool open = false;
        var handed = new List<(string Prefix, string Code)>();
        links.init(() => open, (p, c) => handed.Add((p, c)));

        DeepLinkController.DeepLink = CodePrefix + "K1";
        // A closed gate gives false with reason None, which tells "not now" apart from a bad link.
        // The link stays in place for a later attempt.
        Assert.False(links.resolveDeepLink(out DeepLinkInvalidReason reason));
        Assert.Equal(DeepLinkInvalidReason.None, reason);
        Assert.Equal(CodePrefix + "K1", DeepLinkController.DeepLink);

        open = true;
        Assert.True(links.resolveDeepLink(out reason));
        Assert.Equal(string.Empty, DeepLinkController.DeepLink);
        Assert.Equal(new[] { (CodePrefix, "K1") }, handed);
        // The code is not recorded by the resolution: the claim road records it once granted.
        Assert.False(links.isDeepLinkPresent("K1"));

        DeepLinkController.DeepLink = "https://elsewhere.example/K2";
        Assert.False(links.resolveDeepLink(out reason));
        Assert.Equal(DeepLinkInvalidReason.InvalidPrefix, reason);
        Assert.Equal(string.Empty, DeepLinkController.DeepLink);
        // The refused link was cleared by the call before, so the same call now reports NoLink
        // instead of InvalidPrefix.
        Assert.False(links.resolveDeepLink(out reason));
        Assert.Equal(DeepLinkInvalidReason.NoLink, reason);
        Assert.Single(handed);
    }

    [Fact]
    public void The_claim_window_follows_the_local_clock_and_an_older_code_is_out_at_once()
    {
        using EconomyFixture fx = StartWith(PrefixTable());
        DeepLinkController links = Links;
        links.init(() => true, (_, _) => { });
        // Null asks only whether the window is open, and before any resolution it is not.
        Assert.False(links.isDeepLinkResolveStillValid(null));

        DeepLinkController.DeepLink = CodePrefix + "W1";
        Assert.True(links.resolveDeepLink(out _));
        Assert.True(links.isDeepLinkResolveStillValid("W1"));
        // The window belongs to the code resolved last, so another code is out even at second
        // zero.
        Assert.False(links.isDeepLinkResolveStillValid("OLDER"));

        // The limit is inclusive: at exactly 60 seconds the claim still counts, at 61 it is over,
        // with or without a code.
        fx.Host!.AdvanceClock(TimeSpan.FromSeconds(60));
        Assert.True(links.isDeepLinkResolveStillValid(null));
        fx.Host.AdvanceClock(TimeSpan.FromSeconds(1));
        Assert.False(links.isDeepLinkResolveStillValid(null));
        Assert.False(links.isDeepLinkResolveStillValid("W1"));
    }

    [Fact]
    public void A_prefix_without_a_profile_is_dropped_with_an_error_and_the_shipped_table_is_whole()
    {
        using EconomyFixture fx = StartWith("""{ "acceptDeepLinkPrefixes": [ "pelmora://x/", "pelmora://y/" ], "deepLinkPrefixProfiles": [ { "linkPrefix": "pelmora://y/" } ] }""");

        // Only y has an entry in deepLinkPrefixProfiles, so x is dropped from the accepted list
        // and the rest of the table still loads.
        Assert.Equal(new[] { "pelmora://y/" }, Links.acceptDeepLinkPrefixes);
        Assert.True(fx.Logs.Contains(LogLevel.Error, "pelmora://x/ has no profile"));

        string file = Path.Combine(AppContext.BaseDirectory, "resources", "profiles", "deepLinks.json");
        var table = System.Text.Json.JsonSerializer.Deserialize<Pelmora.Game.Data.Profiles.Features.DeepLinkProfile>(File.ReadAllText(file), Engine.Assets.Resources.JsonOptions)!;
        Assert.NotEmpty(table.acceptDeepLinkPrefixes);
        // Both lists are sorted before comparing, so their order may differ but a prefix missing
        // from, or repeated in, just one of them fails.
        Assert.Equal(table.acceptDeepLinkPrefixes.OrderBy(p => p), table.deepLinkPrefixProfiles.Select(p => p.linkPrefix).OrderBy(p => p));
        Assert.All(table.acceptDeepLinkPrefixes, p => Assert.EndsWith("/", p));
        Assert.Equal(60, table.deepLinkResolveTimeout);
    }
}
