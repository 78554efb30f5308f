using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Randomness;
using Pelmora.Engine.Routines;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;

namespace Dorvik;

/// <summary>
/// Shared helpers: the game clock, calendar-day comparisons, random pickers, time-span texts, version values,
/// name checks, dictionary and list conversions and a few scene-object helpers. Random integers come from the
/// engine's shared generator. Main thread only (two functions reuse scratch lists).
/// </summary>
public static class Utils
{
    private static readonly List<int> _temp_GetNumberSequence = new();
    private static readonly List<int> _indices = new();

    // ---- time ----

    /// <summary>The game clock: the local date-time (the engine's clock, which tests and the host can set).</summary>
    public static DateTime GetLocalDateTime() => GameTime.Now;

    /// <summary>True when the calendar date of <paramref name="d1"/> is later than that of <paramref name="d2"/>.</summary>
    public static bool IsDateBiggerThan(DateTime d1, DateTime d2) => d1.Date > d2.Date;

    /// <summary><paramref name="d2"/> minus <paramref name="d1"/> in days, with the fraction of a day.</summary>
    public static double DaysBetween(DateTime d1, DateTime d2) => (d2 - d1).TotalDays;

    /// <summary>The span from the game clock to the next local midnight; a full day at midnight, never zero.</summary>
    public static TimeSpan GetTimeSpanToNextDay()
    {
        DateTime now = GetLocalDateTime();
        return now.AddDays(1).Date - now;
    }

    public static DateTime AddDateBy(DateTime d1, int days, int hours, int minutes, int seconds) =>
        d1 + new TimeSpan(days, hours, minutes, seconds);

    /// <summary>[days.]mm:ss:hh of a span (absolute parts; the hours are not shown).</summary>
    public static string TimeSpanToMinString(TimeSpan span) => SpanText(span, withHundredths: true);

    /// <summary>[days.]mm:ss of a span (absolute parts; the hours are not shown).</summary>
    public static string TimeSpanToSecString(TimeSpan span) => SpanText(span, withHundredths: false);

    /// <summary><see cref="TimeSpanToMinString"/> of that many seconds, rounded to whole milliseconds.</summary>
    public static string SecondsToString(float seconds) => TimeSpanToMinString(TimeSpan.FromMilliseconds(Math.Round(seconds * 1000.0)));

    private static string SpanText(TimeSpan s, bool withHundredths)
    {
        var sb = new System.Text.StringBuilder(16);
        if (s.Days != 0)
        {
            sb.Append(Math.Abs(s.Days).ToString(CultureInfo.InvariantCulture)).Append('.');
        }
        sb.Append(Math.Abs(s.Minutes).ToString("00", CultureInfo.InvariantCulture)).Append(':');
        sb.Append(Math.Abs(s.Seconds).ToString("00", CultureInfo.InvariantCulture));
        if (withHundredths)
        {
            long belowSecond = Math.Abs(s.Ticks % TimeSpan.TicksPerSecond);
            sb.Append(':').Append((belowSecond / 100_000).ToString("00", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    // ---- random ----

    /// <summary>One element of <paramref name="from"/> not in <paramref name="except"/>, uniformly; duplicates keep their weight.</summary>
    public static T RandomGetFromListExcept<T>(List<T> from, List<T>? except)
    {
        List<T> pool = from;
        if (except != null)
        {
            pool = new List<T>(from);
            pool.RemoveAll(except.Contains);
        }
        if (pool.Count == 0)
        {
            Log.Error("RandomGetFromListExcept: nothing is left to pick after the exclusions.");
            return default!;
        }
        return pool[SharedRandom.Range(0, pool.Count)];
    }

    /// <summary>Permutes the list in place (Fisher-Yates from the end) with a fresh generator seeded from the timer.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        int n = list.Count;
        if (n < 2)
        {
            return;
        }
        var rng = new RandomGenerator(unchecked((int)System.Diagnostics.Stopwatch.GetTimestamp()) ^ Environment.TickCount);
        for (int m = n; m >= 2; m--)
        {
            int k = rng.Range(0, m);
            (list[k], list[m - 1]) = (list[m - 1], list[k]);
        }
    }

    /// <summary>Appends up to <paramref name="count"/> distinct elements of the list to <paramref name="output"/>, in random order.</summary>
    public static void PickFromList<T>(List<T> list, int count, List<T> output)
    {
        _indices.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            _indices.Add(i);
        }
        for (int c = 0; c < count && _indices.Count > 0; c++)
        {
            int p = SharedRandom.Range(0, _indices.Count);
            output.Add(list[_indices[p]]);
            _indices.RemoveAt(p);
        }
    }

    /// <summary>The permutation of 0 to count - 1 of rank <paramref name="factor"/> mod count! (count up to 12).</summary>
    public static List<int> GetNumberSequence(int count, int factor)
    {
        var result = new List<int>();
        if (count < 1)
        {
            return result;
        }
        if (count > 12)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "At most 12 numbers fit the rank arithmetic.");
        }
        if (factor < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(factor), "The rank must not be negative.");
        }
        int f = 1;
        for (int i = 2; i <= count; i++)
        {
            f *= i;
        }
        int k = factor % f;
        _temp_GetNumberSequence.Clear();
        for (int i = 0; i < count; i++)
        {
            _temp_GetNumberSequence.Add(i);
        }
        for (int m = count; m >= 1; m--)
        {
            f /= m;
            int d = k / f;
            result.Add(_temp_GetNumberSequence[d]);
            _temp_GetNumberSequence.RemoveAt(d);
            k %= f;
        }
        return result;
    }

    // ---- numbers and texts ----

    /// <summary>The angle clamped into [min, max] shifted by whole turns.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        float c = (min + max) * 0.5f - 180f;
        float w = (int)MathF.Floor((angle - c) / 360f) * 360f;
        return Math.Clamp(angle, min + w, max + w);
    }

    /// <summary>A number that orders version texts: 1.2.3 gives 10000 + 20 + 0.03; so 1.10 is above 1.9.</summary>
    public static float GetVersionVal(string version)
    {
        float total = 0f;
        float weight = 10000f;
        foreach (string part in version.Split('.'))
        {
            int start = 0;
            while (start < part.Length && !char.IsAsciiDigit(part[start]))
            {
                start++;
            }
            int end = start;
            while (end < part.Length && char.IsAsciiDigit(part[end]))
            {
                end++;
            }
            if (end > start && int.TryParse(part.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out int v))
            {
                total += weight * v;
            }
            else
            {
                Log.Error("error ver: " + part + " " + version);
            }
            weight *= 0.001f;
        }
        return total;
    }

    /// <summary>A name of 1 to <paramref name="limit"/> characters, no line break, not beginning or ending with '_', '.' or white space.</summary>
    public static bool NameValidation(string name, int limit)
    {
        if (string.IsNullOrEmpty(name) || name.Length > limit || name.Contains('\n') || name.Contains('\r'))
        {
            return false;
        }
        static bool Bad(char c) => c == '_' || c == '.' || char.IsWhiteSpace(c);
        return !Bad(name[0]) && !Bad(name[^1]);
    }

    /// <summary>True when every character is a decimal digit 0 to 9 (an empty text is true).</summary>
    public static bool IsDigitsOnly(string text)
    {
        foreach (char c in text)
        {
            if (c < '0' || c > '9')
            {
                return false;
            }
        }
        return true;
    }

    public static bool Contains<T>(T[] array, T item)
    {
        foreach (T element in array)
        {
            if (item == null ? element == null : item.Equals(element))
            {
                return true;
            }
        }
        return false;
    }

    // ---- dictionaries and lists ----

    /// <summary>A new dictionary (same comparer, same order) whose values are clones of the source's.</summary>
    public static Dictionary<TKey, TValue> CloneDictionary<TKey, TValue>(Dictionary<TKey, TValue> source)
        where TKey : notnull
        where TValue : ICloneable
    {
        var copy = new Dictionary<TKey, TValue>(source.Count, source.Comparer);
        foreach (KeyValuePair<TKey, TValue> pair in source)
        {
            copy.Add(pair.Key, (TValue)pair.Value.Clone());
        }
        return copy;
    }

    /// <summary>A new dictionary (same comparer, same order) of the same numbers.</summary>
    public static Dictionary<TKey, float> CloneDictionary<TKey>(Dictionary<TKey, float> source)
        where TKey : notnull
    {
        var copy = new Dictionary<TKey, float>(source.Count, source.Comparer);
        foreach (KeyValuePair<TKey, float> pair in source)
        {
            copy.Add(pair.Key, pair.Value);
        }
        return copy;
    }

    public static List<TResult> DictionaryToList<TKey, TValue, TResult>(Dictionary<TKey, TValue> source, Func<TKey, TValue, TResult> convert)
        where TKey : notnull
    {
        var list = new List<TResult>(source.Count);
        foreach (KeyValuePair<TKey, TValue> pair in source)
        {
            list.Add(convert(pair.Key, pair.Value));
        }
        return list;
    }

    /// <summary>A dictionary from each element's key to the element; a repeated key fails.</summary>
    public static Dictionary<string, T> ListToDictionary<T>(List<T> list, Func<T, string> key)
    {
        var map = new Dictionary<string, T>(list.Count);
        foreach (T element in list)
        {
            map.Add(key(element), element);
        }
        return map;
    }

    /// <summary>A dictionary from each element's key to its value; a repeated key fails.</summary>
    public static Dictionary<string, TValue> ListToDictionary<T, TValue>(List<T> list, Func<T, string> key, Func<T, TValue> value)
    {
        var map = new Dictionary<string, TValue>(list.Count);
        foreach (T element in list)
        {
            map.Add(key(element), value(element));
        }
        return map;
    }

    // ---- scene objects ----

    /// <summary>The object's path: its ancestors' names and its own, root first, joined by "/".</summary>
    public static string GetGameObjectPath(GameObject obj)
    {
        var names = new List<string>();
        for (Transform? t = obj.Transform; t != null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Makes <paramref name="child"/> a child of <paramref name="parent"/> at local position zero; optionally resets rotation and scale.</summary>
    public static void SetParentAndReset(Transform child, Transform? parent, bool resetRotationAndScale = false)
    {
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = Vector3.Zero;
        if (resetRotationAndScale)
        {
            child.LocalRotation = Quaternion.Identity;
            child.LocalScale = Vector3.One;
        }
    }

    /// <summary>Sets the layer of the object and all its descendants, inactive ones included.</summary>
    public static void SetLayerRecursively(GameObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (Transform child in obj.Transform.Children)
        {
            SetLayerRecursively(child.GameObject, layer);
        }
    }

    /// <summary>The first component T on the object or, walking upward, on its nearest ancestor that has one.</summary>
    public static T? FindInParents<T>(GameObject? start)
        where T : class
    {
        for (Transform? t = start?.Transform; t != null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Copies every writable public instance property and public field that the type declares from <paramref name="other"/>.</summary>
    public static T GetCopyOf<T>(T target, T other)
        where T : Component
    {
        Type type = target.GetType();
        if (type != other.GetType())
        {
            return null!;
        }
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (PropertyInfo p in type.GetProperties(flags))
        {
            if (!p.CanWrite || !p.CanRead || p.GetIndexParameters().Length > 0)
            {
                continue;
            }
            try
            {
                p.SetValue(target, p.GetValue(other));
            }
            catch (TargetInvocationException)
            {
                // Some properties refuse a write; they are skipped.
            }
            catch (ArgumentException)
            {
            }
        }
        foreach (FieldInfo f in type.GetFields(flags))
        {
            f.SetValue(target, f.GetValue(other));
        }
        return target;
    }

    /// <summary>Adds a component of the template's type filled from the template.</summary>
    public static T AddComponent<T>(GameObject obj, T template)
        where T : Component, new()
    {
        return GetCopyOf(obj.AddComponent<T>(), template);
    }

    /// <summary>A 0-to-1 value over <paramref name="seconds"/> of game time, run as a routine of <paramref name="owner"/>; <paramref name="onStart"/> runs first.</summary>
    public static Routine AnimateValue(Behaviour owner, float seconds, Action<float> onValue, Action? onStart = null)
    {
        return owner.StartRoutine(Animate(seconds, onValue, onStart));
    }

    private static IEnumerator Animate(float seconds, Action<float> onValue, Action? onStart)
    {
        onStart?.Invoke();
        float t = 0f;
        while (t < seconds)
        {
            onValue(seconds <= 0f ? 1f : t / seconds);
            yield return null;
            t += GameTime.DeltaTime;
        }
        onValue(1f);
    }
}

/// <summary>The weighted random pick.</summary>
public static class MathUtils
{
    /// <summary>Index i with probability weights[i] / total; zero weights are never chosen while the total is positive.
    /// A total of 0 (or an empty list) gives 0 and logs "Should not be happening".</summary>
    public static int RandomSelectWithWeight(List<int> weights) => RandomSelectWithWeight(weights, SharedRandom.Range);

    /// <summary>The same pick with the draw given: <paramref name="range"/> (min, max) returns an integer in [min, max).</summary>
    public static int RandomSelectWithWeight(List<int> weights, Func<int, int, int> range)
    {
        int total = 0;
        foreach (int w in weights)
        {
            total += w;
        }
        int r = range(0, total);
        for (int i = 0; i < weights.Count; i++)
        {
            r -= weights[i];
            if (r < 0)
            {
                return i;
            }
        }
        Log.Info("Should not be happening");
        return 0;
    }
}

/// <summary>Marks an authored field that the editor shows but does not let a designer change.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute
{
}
