/*
 * Guards the order in which the game's layers may use each other. One class runs LayerChecker over
 * the game assembly and fails on any wrong-way use that is not listed as allowed. The other runs
 * the same checker over sample types in this test assembly, where the wrong uses are known, to
 * show that it finds them and reports nothing more.
 */
using Pelmora.Game.Economy;

namespace Pelmora.Game.Tests.Architecture;

/// <summary>
/// The game keeps one direction: data &lt;- services &lt;- economy &lt;- world, ui, monetization, features, boot.
/// </summary>
public sealed class DependencyDirectionTests
{
    /// <summary>Wrong-way uses the game keeps on purpose, each with its reason. Keep this short.</summary>
    private static readonly Dictionary<(string From, string To), string> Allowed = new()
    {
    };

    [Fact]
    public void The_game_uses_nothing_against_its_direction()
    {
        IReadOnlyList<LayerViolation> found = LayerChecker.Check(typeof(GameController).Assembly.GetTypes(), "Pelmora.Game");

        string[] wrong = found.Where(v => !Allowed.ContainsKey((v.From, v.To))).Select(v => v.ToString()).ToArray();
        Assert.True(wrong.Length == 0, "Uses against the direction:\n" + string.Join("\n", wrong));

        // An allowed entry must match a use that still exists, so the list cannot keep exceptions
        // that are no longer needed.
        string[] stale = Allowed.Keys.Where(k => !found.Any(v => v.From == k.From && v.To == k.To)).Select(k => k.From + " -> " + k.To).ToArray();
        Assert.True(stale.Length == 0, "Allowed uses no longer made (remove them):\n" + string.Join("\n", stale));
    }
}

/// <summary>The check itself, tried on a small made-up game with one wrong-way use of each kind.</summary>
public sealed class LayerCheckerTests
{
    private const string SampleRoot = "Pelmora.Game.Tests.Architecture.Sample";

    /// <summary>
    /// The added dot limits the match to namespaces below the sample root, which leaves out these
    /// test classes and any namespace that merely begins with the same letters.
    /// </summary>
    private static readonly Type[] SampleTypes = typeof(LayerCheckerTests).Assembly.GetTypes()
        .Where(t => t.Namespace != null && t.Namespace.StartsWith(SampleRoot + ".", StringComparison.Ordinal))
        .ToArray();

    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below
    /// SampleTypes.
    /// </summary>
    private static readonly IReadOnlyList<LayerViolation> Found = LayerChecker.Check(SampleTypes, SampleRoot);

    /// <summary>
    /// Names are relative to SampleRoot. The first is the outer type expected in the report, even
    /// where the use sits in a lambda, an iterator or a nested type.
    /// </summary>
    public static TheoryData<string, string> WrongUses => new()
    {
        { "Economy.WrongField", "World.MapView" },
        { "Economy.WrongCall", "World.MapView" },
        { "Economy.WrongLambda", "World.MapView" },
        { "Economy.WrongGenericArgument", "UI.Page" },
        { "Economy.WrongEvent", "UI.Page" },
        { "Economy.WrongIterator", "Features.Offer" },
        { "Economy.WrongAsync", "Features.Offer" },
        { "Economy.WrongNested", "World.MapView" },
        { "Services.WrongBase", "Economy.Ledger" },
        { "Data.WrongParameter", "Services.Clock" },
    };

    [Theory]
    [MemberData(nameof(WrongUses))]
    public void Each_kind_of_wrong_way_use_is_found_for_its_outer_type(string from, string to)
    {
        Assert.Contains(Found, v => v.From == SampleRoot + "." + from && v.To == SampleRoot + "." + to);
    }

    [Fact]
    public void Uses_the_direction_allows_are_not_reported()
    {
        string[] expected = WrongUses.Select(row => SampleRoot + "." + (string)row[0] + " -> " + SampleRoot + "." + (string)row[1]).Order(StringComparer.Ordinal).ToArray();

        string[] actual = Found.Select(v => v.From + " -> " + v.To).Order(StringComparer.Ordinal).ToArray();

        // Both lists are sorted, so report order does not matter, but an extra, missing or
        // repeated entry fails the comparison.
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// A layer name must match a whole namespace part, so "Economyish" gives null, as do the bare
    /// root, a part that is no layer and a null namespace.
    /// </summary>
    [Theory]
    [InlineData("Pelmora.Game.Economy.Vehicles", "Economy")]
    [InlineData("Pelmora.Game.UI.Frame", "UI")]
    [InlineData("Pelmora.Game.Boot", "Boot")]
    [InlineData("Pelmora.Game", null)]
    [InlineData("Pelmora.Game.Platform", null)]
    [InlineData("Pelmora.Game.Economyish", null)]
    [InlineData(null, null)]
    public void A_layer_is_the_first_namespace_part_under_the_root(string? ns, string? layer)
    {
        Assert.Equal(layer, LayerChecker.LayerOf(ns, "Pelmora.Game"));
    }
}
