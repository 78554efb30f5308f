namespace Pelmora.Game.Services.Localization;

/// <summary>
/// Short access to the game's texts. Code that passes a localization key to a label or a popup writes it as
/// <c>Loc.Key("...")</c>, so every key the code uses can be found and checked against the string tables.
/// </summary>
public static class Loc
{
    /// <summary>Marks a literal as a localization key and returns it unchanged.</summary>
    public static string Key(string key) => key;

    /// <summary>The key of an enum member (products, manufacturing lines, buildings, maps): its name.</summary>
    public static string Key<T>(T member) where T : struct, Enum => member.ToString();

    /// <summary>The text of a key in the selected language.</summary>
    public static string Text(string key) => LocalizationSettings.GetString(LocalizationSettings.DefaultTable, key);

    /// <summary>The text of a key with its "value0" filled.</summary>
    public static string Text(string key, string value0) =>
        LocalizationSettings.GetString(LocalizationSettings.DefaultTable, key, new Dictionary<string, string> { [UpdateStringValue.Value0] = value0 });
}
