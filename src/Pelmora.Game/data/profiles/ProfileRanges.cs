using System.Collections;
using System.Collections.Concurrent;
using System.ComponentModel.DataAnnotations;
using System.Reflection;
using System.Text.Json.Serialization;

namespace Pelmora.Game.Data.Profiles;

/// <summary>
/// Checks the numbers of a loaded profile. Amounts, times, prices, levels and counts are never negative, and no
/// number is NaN or infinite; a field whose meaning allows more (a -1 for "none") or less (a chance up to 1) says so
/// with <see cref="RangeAttribute"/>. A value outside its range fails with the file and the key path
/// ("levels[2].capacity").
/// </summary>
public static class ProfileRanges
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>Checks one loaded asset and everything it holds.</summary>
    public static void Check(object? asset, string file)
    {
        if (asset != null)
        {
            CheckObject(asset, file, string.Empty, 0);
        }
    }

    private static void CheckObject(object value, string file, string path, int depth)
    {
        if (depth > 16)
        {
            return;
        }
        foreach (FieldInfo field in FieldsOf(value.GetType()))
        {
            object? fieldValue = field.GetValue(value);
            string key = path.Length == 0 ? field.Name : path + "." + field.Name;
            CheckValue(fieldValue, field.GetCustomAttribute<RangeAttribute>(), file, key, depth);
        }
    }

    private static void CheckValue(object? value, RangeAttribute? range, string file, string key, int depth)
    {
        switch (value)
        {
            case null or string or bool or Enum:
                return;
            case int or long or short or float or double:
                double number = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
                double min = range != null ? Convert.ToDouble(range.Minimum, System.Globalization.CultureInfo.InvariantCulture) : 0.0;
                double max = range != null ? Convert.ToDouble(range.Maximum, System.Globalization.CultureInfo.InvariantCulture) : double.MaxValue;
                if (!(number >= min && number <= max))
                {
                    string allowed = max == double.MaxValue || max >= int.MaxValue ? $"at least {min}" : $"from {min} to {max}";
                    throw new ProfileDataException(file, key, $"{Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)} is out of range: it must be {allowed}");
                }
                return;
            case IList list:
                for (int i = 0; i < list.Count; i++)
                {
                    CheckValue(list[i], range, file, $"{key}[{i}]", depth + 1);
                }
                return;
            case IDictionary:
                return;
            default:
                if (value.GetType().IsClass)
                {
                    CheckObject(value, file, key, depth + 1);
                }
                return;
        }
    }

    // The public fields that JSON fills: read-only keys and indexes built after loading are left out.
    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, t => t
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => !f.IsInitOnly && f.GetCustomAttribute<JsonIgnoreAttribute>() == null)
        .ToArray());
}
