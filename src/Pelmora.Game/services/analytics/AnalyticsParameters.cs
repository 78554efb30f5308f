using System.Globalization;

namespace Pelmora.Game.Services.Analytics;

/// <summary>Turns event parameters into the text the analytics back ends take.</summary>
public static class AnalyticsParameters
{
    /// <summary>
    /// A null dictionary becomes an empty one; every key is kept and every value becomes its own text form
    /// (enum members by name, integers in decimal, booleans as True or False), a null value stays null.
    /// Numbers are written the same on every device, whatever the player's language: "1.5", never "1,5".
    /// </summary>
    public static Dictionary<string, string?> ToText(IDictionary<string, object?>? param)
    {
        var text = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (param == null)
        {
            return text;
        }
        foreach (KeyValuePair<string, object?> pair in param)
        {
            text[pair.Key] = ValueText(pair.Value);
        }
        return text;
    }

    public static string? ValueText(object? value) => value switch
    {
        null => null,
        string s => s,
        Enum e => e.ToString(),
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
