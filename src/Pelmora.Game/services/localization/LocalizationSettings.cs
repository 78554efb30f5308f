using Pelmora.Engine.Assets;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.UI;
using Pelmora.Game.World.Traffic;

namespace Pelmora.Game.Services.Localization;

/// <summary>A font a locale's texts are drawn with: a family name and the font files that may hold it.</summary>
public sealed record FontAsset(string Name, IReadOnlyList<string> Files);

/// <summary>One language the game ships, in the order of the locale list.</summary>
public sealed record Locale(string Code, string Name, FontAsset Font);

/// <summary>The load of the selected locale's string tables.</summary>
public sealed class LocaleLoadOperation
{
    private Action<LocaleLoadOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>Runs when the load ends, or at once when it has already ended.</summary>
    public event Action<LocaleLoadOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        Action<LocaleLoadOperation>? c = completed;
        completed = null;
        c?.Invoke(this);
    }
}

/// <summary>
/// The localization package: the locales in order, their string tables by table and entry, and the selected
/// locale. Texts hold named variables such as "{value0}". A missing entry falls back to the default language
/// (English), then to the key itself. Labels of the UI resolve their keys here.
/// </summary>
public static class LocalizationSettings
{
    /// <summary>The table every game text lives in.</summary>
    public const string DefaultTable = "localization_string";

    /// <summary>Resource folder of the locale list and the string tables.</summary>
    public const string ResourceFolder = "localization";

    /// <summary>The locale whose texts stand in for entries another locale lacks.</summary>
    public const string FallbackLocaleCode = "en";

    private static readonly Dictionary<string, Dictionary<string, Dictionary<string, string>>> Tables = new(StringComparer.Ordinal);
    // Labels look their keys up at every draw: a missing entry is remembered without building a text each time.
    private static readonly HashSet<(string Table, string Entry)> WarnedMissing = new();
    private static List<Locale>? locales;
    private static Locale? selected;
    private static LocaleLoadOperation? initialization;

    static LocalizationSettings()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Raised after another locale was selected; localized texts refresh on it.</summary>
    public static event Action<Locale>? SelectedLocaleChanged;

    public static IReadOnlyList<Locale> AvailableLocales => locales ??= LoadLocales();

    /// <summary>The selected locale (the default one until something selects another).</summary>
    public static Locale? SelectedLocale
    {
        get
        {
            if (selected == null && AvailableLocales.Count > 0)
            {
                selected = AvailableLocales[DefaultLocaleIndex];
            }
            return selected;
        }
    }

    public static int SelectedLocaleIndex => SelectedLocale == null ? -1 : IndexOf(SelectedLocale);

    /// <summary>Index 1 is the default language; with a single locale it is that one.</summary>
    public static int DefaultLocaleIndex => AvailableLocales.Count > 1 ? 1 : 0;

    /// <summary>The load of the selected locale; it ends once its tables are read.</summary>
    public static LocaleLoadOperation InitializationOperation
    {
        get
        {
            if (initialization == null)
            {
                initialization = new LocaleLoadOperation();
                if (SelectedLocale != null)
                {
                    TableFor(SelectedLocale.Code);
                }
                InstallLabelResolver();
                initialization.Finish();
            }
            return initialization;
        }
    }

    /// <summary>Uses these locales and tables instead of the shipped ones (tests, tools).</summary>
    public static void Configure(IEnumerable<Locale> localeList, IReadOnlyDictionary<string, Dictionary<string, Dictionary<string, string>>> tables)
    {
        Reset();
        locales = localeList.ToList();
        foreach (var pair in tables)
        {
            Tables[pair.Key] = pair.Value;
        }
        InstallLabelResolver();
    }

    public static int IndexOf(Locale locale)
    {
        for (int i = 0; i < AvailableLocales.Count; i++)
        {
            if (AvailableLocales[i].Code == locale.Code)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Selects the locale at <paramref name="index"/>; false (and nothing changes) when there is none.</summary>
    public static bool SelectLocale(int index)
    {
        if (index < 0 || index >= AvailableLocales.Count)
        {
            return false;
        }
        Locale next = AvailableLocales[index];
        TableFor(next.Code);
        InstallLabelResolver();
        bool changed = SelectedLocale?.Code != next.Code;
        selected = next;
        if (changed)
        {
            Log.Info("Locale: {0}", next.Code);
            SelectedLocaleChanged?.Invoke(next);
        }
        return true;
    }

    public static bool HasEntry(string table, string entry, Locale? locale = null)
    {
        Locale? l = locale ?? SelectedLocale;
        return l != null && TableFor(l.Code).TryGetValue(table, out var t) && t.ContainsKey(entry);
    }

    /// <summary>The text of an entry in the selected locale, variables filled ("{name}" becomes its value).</summary>
    public static string GetString(string table, string entry, IReadOnlyDictionary<string, string>? variables = null)
    {
        string text = Lookup(table, entry) ?? entry;
        return Format(text, variables);
    }

    /// <summary>Fills "{name}" placeholders; unknown ones stay as they are.</summary>
    public static string Format(string text, IReadOnlyDictionary<string, string>? variables)
    {
        if (variables == null)
        {
            return text;
        }
        foreach (var v in variables)
        {
            text = text.Replace("{" + v.Key + "}", v.Value, StringComparison.Ordinal);
        }
        return text;
    }

    private static string? Lookup(string table, string entry)
    {
        if (SelectedLocale == null || entry == null)
        {
            return null;
        }
        if (TableFor(SelectedLocale.Code).TryGetValue(table, out var t) && t.TryGetValue(entry, out string? s))
        {
            return s;
        }
        if (SelectedLocale.Code != FallbackLocaleCode && TableFor(FallbackLocaleCode).TryGetValue(table, out var f) && f.TryGetValue(entry, out string? fs))
        {
            return fs;
        }
        if (WarnedMissing.Add((table, entry)))
        {
            Log.Warning("No localized string for {0}/{1}", table, entry);
        }
        return null;
    }

    private static Dictionary<string, Dictionary<string, string>> TableFor(string code)
    {
        if (!Tables.TryGetValue(code, out var tables))
        {
            tables = LoadTables(code);
            Tables[code] = tables;
        }
        return tables;
    }

    private static void InstallLabelResolver() => UILocalization.Resolver = key => Lookup(DefaultTable, key);

    private sealed class LocaleListFile
    {
        public List<LocaleEntry> locales = new();
    }

    private sealed class LocaleEntry
    {
        public string code = string.Empty;
        public string name = string.Empty;
        public string font = string.Empty;
        public List<string> fontFiles = new();
    }

    private static List<Locale> LoadLocales()
    {
        LocaleListFile? file = null;
        try
        {
            file = Resources.Load<LocaleListFile>(ResourceFolder + "/locales");
        }
        catch (AssetFormatException ex)
        {
            Log.Error("The locale list cannot be read: {0}", ex.Message);
        }
        if (file == null || file.locales.Count == 0)
        {
            Log.Warning("No locale list in resources; texts show their keys");
            return new List<Locale>();
        }
        return file.locales
            .Where(l => !string.IsNullOrEmpty(l.code))
            .Select(l => new Locale(l.code, l.name, new FontAsset(l.font, l.fontFiles)))
            .ToList();
    }

    private static Dictionary<string, Dictionary<string, string>> LoadTables(string code)
    {
        try
        {
            var tables = Resources.Load<Dictionary<string, Dictionary<string, string>>>(ResourceFolder + "/" + code);
            if (tables != null)
            {
                return tables;
            }
            Log.Warning("No string tables for locale {0}", code);
        }
        catch (AssetFormatException ex)
        {
            Log.Error("The string tables of {0} cannot be read: {1}", code, ex.Message);
        }
        return new Dictionary<string, Dictionary<string, string>>();
    }

    private static void Reset()
    {
        Tables.Clear();
        WarnedMissing.Clear();
        locales = null;
        selected = null;
        initialization = null;
        SelectedLocaleChanged = null;
    }
}
