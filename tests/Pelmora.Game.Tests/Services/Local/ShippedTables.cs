/*
 * Gives tests access to the repository's shipped string tables and finds the localization keys
 * used in the game's source, so the two can be compared. ShippedTables locates the repository root
 * and loads the table of each listed locale. KeyScanner reads the C# files under that root as
 * text: regular expressions find calls and assignments, and a small hand-written splitter cuts a
 * call's arguments apart. Each key comes back with the place it was found. Only keys written as
 * plain string literals are reported.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pelmora.Game.Tests.Services.Local;

/// <summary>The repository's own files: the shipped string tables and the game's source.</summary>
internal static class ShippedTables
{
    /// <summary>
    /// Found once, on first use of the class. If the search fails, the exception surfaces wrapped
    /// in a TypeInitializationException.
    /// </summary>
    public static string RepoRoot { get; } = FindRoot();

    public static string ResourcesDir => Path.Combine(RepoRoot, "resources");

    public static string GameSourceDir => Path.Combine(RepoRoot, "src", "Pelmora.Game");

    private static string FindRoot()
    {
        // Climbs from the test's output folder towards the drive root; Parent is null above the
        // root, which ends the loop.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Pelmora.sln")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("Pelmora.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Locale code to its entries of the game's table.</summary>
    public static Dictionary<string, Dictionary<string, string>> Load()
    {
        string folder = Path.Combine(ResourcesDir, "localization");
        using JsonDocument list = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "locales.json")));
        var result = new Dictionary<string, Dictionary<string, string>>();
        foreach (JsonElement locale in list.RootElement.GetProperty("locales").EnumerateArray())
        {
            string code = locale.GetProperty("code").GetString()!;
            // A listed locale without its file, or a file without the game's table, throws here or
            // on the next line, so an incomplete set of tables cannot load quietly.
            var tables = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(File.ReadAllText(Path.Combine(folder, code + ".json")))!;
            result[code] = tables["localization_string"];
        }
        return result;
    }
}

/// <summary>
/// Finds the localization keys the game's code passes on: literals marked with Loc.Key("..."), keys set on labels,
/// and the key arguments of the popup hub's builders (by position, so texts that are not keys are left out).
/// </summary>
internal static class KeyScanner
{
    // Method name -> positions of its arguments that are localization keys.
    public static readonly IReadOnlyDictionary<string, int[]> KeyArguments = new Dictionary<string, int[]>
    {
        ["Loc.Key"] = new[] { 0 },
        ["Loc.Text"] = new[] { 0 },
        ["SetEntry"] = new[] { 0 },
        ["LocalizeStringEvent.For"] = new[] { 1 },
        ["showToast"] = new[] { 0 },
        ["showPopupDoubleBtn"] = new[] { 0, 1, 2, 3 },
        ["showPopupDoubleBtn2"] = new[] { 0, 1, 2 },
        ["showPopupNotice"] = new[] { 0, 1 },
        ["showPopupNoticeWithIcon"] = new[] { 0 },
        ["showPopupCurrencyDoubleBtn"] = new[] { 0, 3 },
        ["showPopupGetProduct"] = new[] { 0 },
        ["showPopupGetFragment"] = new[] { 0 },
        ["showPopupGetCurrency"] = new[] { 0 },
        ["setLocalizationKey"] = new[] { 0 },
        ["SetLocalizationKey"] = new[] { 0 },
    };

    /// <summary>
    /// The lookbehind rejects names that are the tail of a longer identifier, so "ResetEntry(" does
    /// not match "SetEntry", while "label.SetEntry(" does. Escaping keeps the dot in names such as
    /// "Loc.Key" literal.
    /// </summary>
    private static readonly Regex Call = new(@"(?<!\w)(?<name>" + string.Join("|", KeyArguments.Keys.OrderByDescending(k => k.Length).Select(Regex.Escape)) + @")\s*\(", RegexOptions.Compiled);
    /// <summary>
    /// A comparison with == does not match, since a quote must follow the first equals sign.
    /// </summary>
    private static readonly Regex KeyAssignment = new(@"LocalizationKey\s*=\s*""(?<key>(?:[^""\\]|\\.)*)""\s*;", RegexOptions.Compiled);
    /// <summary>
    /// The whole argument must be one ordinary literal. Concatenations, interpolated or verbatim
    /// strings and variables fail the match, which also rules out the parameters of method
    /// declarations.
    /// </summary>
    private static readonly Regex PlainLiteral = new(@"^""(?<text>(?:[^""\\]|\\.)*)""$", RegexOptions.Compiled);

    /// <summary>
    /// Only whitespace may stand before the slashes, so a "//" within a string literal in a line of
    /// code is left alone.
    /// </summary>
    private static readonly Regex LineComment = new(@"^\s*//.*$", RegexOptions.Compiled | RegexOptions.Multiline);

    public static IEnumerable<(string Key, string Where)> Scan(string source, string file)
    {
        // Comments and documentation show calls as examples; only code counts.
        source = LineComment.Replace(source, string.Empty);
        foreach (Match m in Call.Matches(source))
        {
            string name = m.Groups["name"].Value;
            // The match ends just after the opening parenthesis, where the splitter starts. A
            // listed call nested in these arguments is still found by a later match of its own.
            List<string> args = Arguments(source, m.Index + m.Length);
            foreach (int i in KeyArguments[name])
            {
                // The count check covers calls that leave out optional arguments. For
                // showPopupDoubleBtn("a", "b", x, "d") the keys are "a", "b" and "d".
                if (i < args.Count && PlainLiteral.Match(args[i].Trim()) is { Success: true } lit)
                {
                    // Turns escapes such as \" and \n in the source text into the characters they
                    // stand for, so the key compares equal to a table entry.
                    yield return (Regex.Unescape(lit.Groups["text"].Value), $"{file}: {name} argument {i}");
                }
            }
        }
        foreach (Match m in KeyAssignment.Matches(source))
        {
            yield return (Regex.Unescape(m.Groups["key"].Value), $"{file}: LocalizationKey");
        }
    }

    public static List<(string Key, string Where)> ScanGame()
    {
        var found = new List<(string, string)>();
        foreach (string file in Directory.EnumerateFiles(ShippedTables.GameSourceDir, "*.cs", SearchOption.AllDirectories))
        {
            // Separators on both sides limit the test to folders named exactly "obj" or "bin",
            // where build output lies. Repeated keys are kept, one entry for each use.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) || file.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            {
                continue;
            }
            found.AddRange(Scan(File.ReadAllText(file), Path.GetRelativePath(ShippedTables.RepoRoot, file)));
        }
        return found;
    }

    /// <summary>The top-level arguments of a call whose "(" ends just before <paramref name="start"/>.</summary>
    private static List<string> Arguments(string s, int start)
    {
        var args = new List<string>();
        int depth = 0;
        int from = start;
        for (int i = start; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '"')
            {
                bool verbatim = i > 0 && s[i - 1] == '@';
                for (i++; i < s.Length; i++)
                {
                    if (!verbatim && s[i] == '\\')
                    {
                        // Steps over the escaped character, so \" does not end the literal.
                        i++;
                    }
                    else if (s[i] == '"')
                    {
                        if (verbatim && i + 1 < s.Length && s[i + 1] == '"')
                        {
                            // In a verbatim string a doubled quote stands for one quote character
                            // and does not end it.
                            i++;
                            continue;
                        }
                        break;
                    }
                }
            }
            else if (c == '\'')
            {
                // Character literals are skipped so that ',' or '(' in quotes neither splits an
                // argument nor changes the depth.
                for (i++; i < s.Length && s[i] != '\''; i++)
                {
                    if (s[i] == '\\')
                    {
                        i++;
                    }
                }
            }
            else if (c is '(' or '[' or '{')
            {
                depth++;
            }
            else if (c is ')' or ']' or '}')
            {
                // A closing bracket at depth 0 belongs to the call itself, so the last argument
                // ends here. A call with empty parentheses yields one empty string.
                if (depth == 0)
                {
                    args.Add(s[from..i]);
                    return args;
                }
                depth--;
            }
            else if (c == ',' && depth == 0)
            {
                args.Add(s[from..i]);
                from = i + 1;
            }
        }
        return args;
    }
}
