/*
 * Compares the shipped language tables with the keys the game needs and with each other.
 * ShippedTables.Load supplies the tables, and the needed keys come from three sources:
 * KeyScanner's search of the game code, the names of some enums, and a fixed list. The remaining
 * tests check the scanner itself, that the languages agree in keys and variables, and that the
 * texts keep to the font's letters. The tables are shared by the tests and only read.
 */
using System.Text.RegularExpressions;
using Pelmora.Game.Data;

namespace Pelmora.Game.Tests.Services.Local;

public class LocalizationTableTests
{
    /// <summary>
    /// Maps a locale code to its table, and that table maps a key to its text. Being static, it is
    /// loaded once, although xUnit makes a new instance of the class for each test case.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, string>> Tables = ShippedTables.Load();

    [Fact]
    public void The_key_scanner_finds_keys_by_argument_position_and_skips_built_texts()
    {
        // Sample calls with keys at different argument positions. Texts joined with +, the empty
        // argument and the plain string "hello" must be left out, since none of them is a key.
        const string source = """
            PopupUIController.Instance.showPopupDoubleBtn("quitGame", "areYouSure", "yes", "no", () => App.Quit(), null);
            popups.showPopupCurrencyDoubleBtn("notEnough", icons.getCurrencyIcon(type), "<#FF0000>" + price + "</color>", "shop", go, null);
            popups.showPopupNoticeWithIcon("notEnoguh", "need " + n + " more", icon, null);
            popups.showToast(Loc.Key("theQueueFull"), "");
            popups.showToast("levelNeeded ", lv.ToString());
            label.LocalizationKey = "tax";
            string notAKey = "hello";
            """;
        var keys = KeyScanner.Scan(source, "fixture").Select(k => k.Key).ToHashSet();
        // Compared as sets: order and repeats do not matter, but a key too many fails just like a
        // missing one. The space at the end of "levelNeeded " belongs to the key.
        Assert.Equal(new HashSet<string> { "quitGame", "areYouSure", "yes", "no", "notEnough", "shop", "notEnoguh", "theQueueFull", "levelNeeded ", "tax" }, keys);
    }

    [Fact]
    public void Every_key_the_game_code_uses_has_a_text_in_every_shipped_table()
    {
        // Gaps are collected and reported together, with table, key and place of use, so one run
        // shows them all.
        var missing = new List<string>();
        foreach ((string key, string where) in KeyScanner.ScanGame())
        {
            foreach (var (code, table) in Tables)
            {
                if (!table.ContainsKey(key))
                {
                    missing.Add($"{code}: \"{key}\" ({where})");
                }
            }
        }
        Assert.True(missing.Count == 0, "Missing texts:\n" + string.Join("\n", missing));
    }

    /// <summary>
    /// Member names serve directly as keys, so adding or renaming a member of these enums requires
    /// a text in every table.
    /// </summary>
    [Theory]
    [InlineData(typeof(ProductType))]
    [InlineData(typeof(ManufactureType))]
    [InlineData(typeof(BuildingType))]
    [InlineData(typeof(MapType))]
    public void Every_enum_member_whose_name_is_a_key_has_a_text_in_every_table(Type enumType)
    {
        var missing = Enum.GetNames(enumType)
            .SelectMany(name => Tables.Where(t => !t.Value.ContainsKey(name)).Select(t => t.Key + ": " + name))
            .ToList();
        Assert.True(missing.Count == 0, "Missing texts:\n" + string.Join("\n", missing));
    }

    [Theory]
    [InlineData("giftClaimed")]
    [InlineData("cantInstantFinish")]
    [InlineData("theQueueFull")]
    [InlineData("levelNeeded ")]
    [InlineData("qr_rewards")]
    [InlineData("quitGame")]
    [InlineData("areYouSure")]
    [InlineData("sellThisVehicle")]
    [InlineData("thankyou")]
    [InlineData("giveUsSuggestion")]
    [InlineData("go_suggestion")]
    [InlineData("premissionNeeded")]
    [InlineData("askForCameraForQAcode")]
    [InlineData("warning2")]
    [InlineData("noAds")]
    [InlineData("noAdsYet")]
    [InlineData("notEnoughSlot")]
    [InlineData("purchaseFail")]
    [InlineData("promotionExpired")]
    [InlineData("notEnoughLvPurchase")]
    [InlineData("claimFailed")]
    [InlineData("qr_tryAgain")]
    [InlineData("qr_connectAgain")]
    [InlineData("qr_invalid")]
    [InlineData("qr_timeout")]
    [InlineData("qr_wrong")]
    [InlineData("qr_used")]
    [InlineData("thanksForTesting1")]
    [InlineData("thanksForTesting2")]
    [InlineData("thanksForTesting3")]
    [InlineData("notEnoughKey")]
    [InlineData("notEnoguh")]
    [InlineData("notEnough")]
    [InlineData("draw_question")]
    [InlineData("unlockByLv")]
    [InlineData("empty")]
    [InlineData("finished")]
    [InlineData("theJobWillBeCompleted")]
    public void The_fixed_popup_and_badge_keys_have_texts_everywhere(string key)
    {
        // Stricter than a key check: an absent key gives null here, and null, empty and blank
        // texts all fail.
        Assert.All(Tables, t => Assert.False(string.IsNullOrWhiteSpace(t.Value.GetValueOrDefault(key)), $"{t.Key}: {key}"));
    }

    [Fact]
    public void Every_table_has_the_same_keys_and_the_same_variables_per_entry()
    {
        Dictionary<string, string> english = Tables["en"];
        foreach (var (code, table) in Tables)
        {
            // Both sides are sorted, since dictionary order means nothing here, and ordinally, so
            // the machine's culture cannot affect the result.
            Assert.Equal(english.Keys.OrderBy(k => k, StringComparer.Ordinal), table.Keys.OrderBy(k => k, StringComparer.Ordinal));
            foreach (var (key, text) in table)
            {
                // The lookup in the English table cannot miss, because the key sets were just
                // found equal.
                Assert.Equal(Variables(english[key]), Variables(text));
            }
        }
        // English is pinned directly; the comparison in the loop carries the same variables over
        // to the other tables.
        Assert.Contains("{value0}", english["levelNeeded "]);
        Assert.Contains("{value0}", english["unlockByLv"]);
        Assert.Equal("{value0}", english["empty"]);
    }

    /// <summary>
    /// Allows codes 32 to 126 and 160 to 383. Control characters fall outside, so a line break
    /// (code 10) in a text fails too.
    /// </summary>
    [Fact]
    public void Every_shipped_text_stays_within_the_latin_letters_the_window_font_is_loaded_with()
    {
        // Basic Latin, Latin-1 and Latin Extended-A: German and French need nothing else.
        var outside = Tables
            .SelectMany(t => t.Value.SelectMany(e => e.Value.Where(c => c < 32 || (c > 126 && c < 160) || c > 383).Select(c => $"{t.Key}/{e.Key}: U+{(int)c:X4}")))
            .ToList();
        Assert.True(outside.Count == 0, string.Join("\n", outside));
        // Compares a sequence, so the order in which the tables are loaded counts as well as the
        // codes.
        Assert.Equal(new[] { "de", "en", "fr" }, Tables.Keys);
    }

    /// <summary>
    /// Returns the variables with their braces, sorted so that a translation may place them in
    /// another order. Repeats are kept: a text using {value0} twice does not match one using it
    /// once.
    /// </summary>
    private static string[] Variables(string text) => Regex.Matches(text, @"\{(\w+)\}").Select(m => m.Value).OrderBy(v => v).ToArray();
}
