namespace Dorvik;

/// <summary>
/// A dictionary that survives serializers which store lists but not dictionaries: before writing, its entries are
/// copied into <see cref="keys"/> and <see cref="values"/>; after reading, the dictionary is rebuilt from them.
/// Between the two the dictionary is the live data and the lists are stale.
/// </summary>
[Serializable]
public class _SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>
    where TKey : notnull
{
    public List<TKey> keys = new();
    public List<TValue> values = new();

    /// <summary>Copies every entry into the key and value lists, in enumeration order.</summary>
    public void OnBeforeSerialize()
    {
        keys.Clear();
        values.Clear();
        foreach (KeyValuePair<TKey, TValue> pair in this)
        {
            keys.Add(pair.Key);
            values.Add(pair.Value);
        }
    }

    /// <summary>Rebuilds the dictionary from the lists; fails when their lengths differ or a key repeats.</summary>
    public void OnAfterDeserialize()
    {
        Clear();
        if (keys.Count != values.Count)
        {
            throw new InvalidOperationException(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "there are {0} keys and {1} values after deserialization. Make sure that both key and value types are serializable.",
                keys.Count,
                values.Count));
        }
        for (int i = 0; i < keys.Count; i++)
        {
            Add(keys[i], values[i]);
        }
    }
}

/// <summary>An authored list wrapped so serializers that cannot store nested lists keep it.</summary>
[Serializable]
public class _SerializableList<T>
{
    public List<T> l = null!;

    public T this[int index]
    {
        get => l[index];
        set => l[index] = value;
    }
}
