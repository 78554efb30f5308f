using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace Dorvik;

// The copier honours the [Serializable] and [NonSerialized] marks of the records; it does not use formatter
// serialization, so the marks' obsolescence warnings do not apply here.
#pragma warning disable SYSLIB0050

/// <summary>
/// Deep copies of serializable records: the whole object graph (public and private fields, nested lists,
/// arrays and dictionaries) is copied, shared references stay shared inside the copy and nothing mutable is
/// shared with the source. Fields marked [NonSerialized] start at their default in the copy.
/// </summary>
public static class ObjectCopier
{
    /// <summary>A deep copy of <paramref name="source"/>; null for null. The type must be marked [Serializable].</summary>
    public static T Clone<T>(T source)
    {
        if (!IsMarkedSerializable(typeof(T)))
        {
            throw new ArgumentException("The type must be serializable.", nameof(source));
        }
        if (source is null)
        {
            return default!;
        }
        return (T)new GraphCopier().Copy(source)!;
    }

    /// <summary>Whether the type is marked [Serializable] (enums and arrays of such types count too).</summary>
    internal static bool IsMarkedSerializable(Type type)
    {
        if (type.IsArray)
        {
            return IsMarkedSerializable(type.GetElementType()!);
        }
        return type.IsEnum || (type.Attributes & TypeAttributes.Serializable) != 0;
    }

    private sealed class GraphCopier
    {
        private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

        public object? Copy(object? value)
        {
            if (value == null)
            {
                return null;
            }
            Type type = value.GetType();
            if (IsImmutable(type))
            {
                return value;
            }
            if (value is IEqualityComparer or IComparer || IsComparer(type))
            {
                // Comparers hold no game data; the copy keeps the same one.
                return value;
            }
            if (!type.IsValueType && copies.TryGetValue(value, out object? done))
            {
                return done;
            }
            if (value is Delegate || value is Pointer || type.IsPointer)
            {
                throw new SerializationException($"Type '{type}' cannot be copied: it is not a data type.");
            }
            if (type.IsArray)
            {
                return CopyArray((Array)value, type);
            }
            // Plain structs are data; reference types must carry the mark, as a formatter would require.
            if (!type.IsValueType && !IsMarkedSerializable(type))
            {
                throw new SerializationException($"Type '{type}' is not marked as serializable.");
            }
            Type? dictionaryType = DictionaryBase(type);
            if (dictionaryType != null && TryCopyDictionary(value, type, dictionaryType, out object? dictionaryCopy))
            {
                return dictionaryCopy;
            }
            object copy = RuntimeHelpers.GetUninitializedObject(type);
            if (!type.IsValueType)
            {
                copies[value] = copy;
            }
            CopyFields(value, copy, type, stopAt: typeof(object));
            return copy;
        }

        // Dictionaries are rebuilt entry by entry (with their comparer) rather than copied through their internals.
        private bool TryCopyDictionary(object value, Type type, Type dictionaryType, out object? copy)
        {
            object? comparer = dictionaryType.GetProperty("Comparer")!.GetValue(value);
            copy = null;
            if (type.GetConstructor(new[] { comparer!.GetType() }) != null || type.GetConstructor(new[] { typeof(IEqualityComparer<>).MakeGenericType(dictionaryType.GetGenericArguments()[0]) }) != null)
            {
                copy = Activator.CreateInstance(type, comparer);
            }
            else if (type.GetConstructor(Type.EmptyTypes) != null)
            {
                copy = Activator.CreateInstance(type);
            }
            if (copy == null)
            {
                return false;
            }
            copies[value] = copy;
            CopyFields(value, copy, type, stopAt: dictionaryType);
            var target = (IDictionary)copy;
            foreach (DictionaryEntry entry in (IDictionary)value)
            {
                target.Add(Copy(entry.Key)!, Copy(entry.Value));
            }
            return true;
        }

        private static Type? DictionaryBase(Type type)
        {
            for (Type? t = type; t != null; t = t.BaseType)
            {
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
                {
                    return t;
                }
            }
            return null;
        }

        private void CopyFields(object value, object copy, Type type, Type stopAt)
        {
            for (Type? t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
            {
                foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if ((field.Attributes & FieldAttributes.NotSerialized) != 0)
                    {
                        continue;
                    }
                    field.SetValue(copy, Copy(field.GetValue(value)));
                }
            }
        }

        private Array CopyArray(Array source, Type type)
        {
            Type element = type.GetElementType()!;
            int[] lengths = new int[source.Rank];
            for (int d = 0; d < source.Rank; d++)
            {
                lengths[d] = source.GetLength(d);
            }
            Array copy = Array.CreateInstance(element, lengths);
            copies[source] = copy;
            if (IsImmutable(element))
            {
                Array.Copy(source, copy, source.Length);
                return copy;
            }
            if (source.Rank == 1)
            {
                for (int i = 0; i < source.Length; i++)
                {
                    copy.SetValue(Copy(source.GetValue(i)), i);
                }
                return copy;
            }
            int[] index = new int[source.Rank];
            for (int n = 0; n < source.Length; n++)
            {
                int rest = n;
                for (int d = source.Rank - 1; d >= 0; d--)
                {
                    index[d] = rest % lengths[d];
                    rest /= lengths[d];
                }
                copy.SetValue(Copy(source.GetValue(index)), index);
            }
            return copy;
        }

        private static bool IsImmutable(Type type) =>
            type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(DateTime)
            || type == typeof(DateTimeOffset) || type == typeof(TimeSpan) || type == typeof(Guid) || type == typeof(Type)
            || typeof(Type).IsAssignableFrom(type);

        private static bool IsComparer(Type type)
        {
            foreach (Type i in type.GetInterfaces())
            {
                if (i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IEqualityComparer<>) || i.GetGenericTypeDefinition() == typeof(IComparer<>)))
                {
                    return true;
                }
            }
            return false;
        }
    }
}
