/*
 * Finds uses between game layers that run against the allowed direction, by reading compiled types
 * through reflection. Check takes each given type, maps its outermost type to a layer with
 * LayerOf, and compares that layer's rank with the rank of each type UsesOf yields. UsesOf walks
 * the declared members and hands method bodies to BodyUses, where Tokens decodes the instruction
 * bytes, the module resolves each token, and MemberUses turns the result into types. Expand sits
 * under nearly all of these steps and takes arrays and generics apart. The work is lazy and keeps
 * no state between calls; the two static tables are only read.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Pelmora.Game.Tests.Architecture;

/// <summary>One reference that points the wrong way: <see cref="From"/> (an outer type) uses <see cref="To"/>.</summary>
public sealed record LayerViolation(string From, string To, string Via)
{
    public override string ToString() => From + " -> " + To + " (" + Via + ")";
}

/// <summary>
/// Reads which types a set of types uses (base types, interfaces, fields, properties, events, attributes, method
/// signatures, locals and every type, field and method token in the method bodies) and reports each use that points
/// against the game's direction: data &lt;- services &lt;- economy &lt;- world, ui, monetization, features, boot.
/// Layers are the first namespace part under a root (Pelmora.Game.Economy.Vehicles is "Economy" under "Pelmora.Game").
/// Nested and compiler-made types (lambdas, iterators, async state machines) count for their outer type.
/// </summary>
public static class LayerChecker
{
    /// <summary>The layers in order; a layer may use itself and those before it. The outer layers share one rank.</summary>
    private static readonly Dictionary<string, int> Ranks = new(StringComparer.Ordinal)
    {
        ["Data"] = 0,
        ["Services"] = 1,
        ["Economy"] = 2,
        ["World"] = 3,
        ["UI"] = 3,
        ["Monetization"] = 3,
        ["Features"] = 3,
        ["Boot"] = 3,
    };

    /// <summary>
    /// DeclaredOnly leaves inherited members out, so a use is blamed on the type that declares the
    /// member and not on its subclasses. The flags must name both visibility and instance or
    /// static, or reflection returns nothing.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit value of each opcode, the same form Tokens computes. Two-byte
    /// opcodes start with 0xFE and are therefore negative: ceq is 0xFE01, stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(op => op.Value);

    /// <summary>The layer of a namespace under the root, or null for one outside every layer.</summary>
    public static string? LayerOf(string? ns, string root)
    {
        // The dot is part of the prefix, so with root Pelmora.Game a namespace such as
        // Pelmora.GameTools does not match, and neither does the root itself. A type in the global
        // namespace has a null namespace and no layer.
        if (ns == null || !ns.StartsWith(root + ".", StringComparison.Ordinal))
        {
            return null;
        }
        string rest = ns[(root.Length + 1)..];
        int dot = rest.IndexOf('.');
        string first = dot < 0 ? rest : rest[..dot];
        // A first part without a rank, such as Platform, gives null, and Check then ignores the
        // type both as user and as used. A new layer has to be added to Ranks before its uses are
        // checked.
        return Ranks.ContainsKey(first) ? first : null;
    }

    /// <summary>Every wrong-way use among the given types, one line per (outer type, used type), sorted.</summary>
    public static IReadOnlyList<LayerViolation> Check(IEnumerable<Type> types, string root)
    {
        Dictionary<(string, string), LayerViolation> found = new();
        // Nested types are not looked up from their outer type, so the caller must include them in
        // the sequence. For a lambda such as the one in WrongLambda, the call to show sits in a
        // nested compiler-made class and would be missed otherwise.
        foreach (Type type in types)
        {
            Type outer = OuterOf(type);
            string? fromLayer = LayerOf(outer.Namespace, root);
            if (fromLayer == null)
            {
                continue;
            }
            int fromRank = Ranks[fromLayer];
            foreach ((Type used, string via) in UsesOf(type))
            {
                Type usedOuter = OuterOf(used);
                string? toLayer = LayerOf(usedOuter.Namespace, root);
                // Equal ranks pass, so World may use UI and the reverse. Data using Services
                // compares 1 with 0 and is reported; Economy using Services compares 1 with 2 and
                // is not.
                if (toLayer == null || Ranks[toLayer] <= fromRank)
                {
                    continue;
                }
                string from = outer.FullName ?? outer.Name;
                // FullName is null for a generic type built over type parameters, so the short
                // name takes its place.
                string to = usedOuter.FullName ?? usedOuter.Name;
                // TryAdd keeps the first reason found for a pair and drops later ones, so the
                // order in which UsesOf yields decides which text is shown.
                found.TryAdd((from, to), new LayerViolation(from, to, via));
            }
        }
        return found.Values.OrderBy(v => v.From, StringComparer.Ordinal).ThenBy(v => v.To, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Climbs from a nested type to the one declared directly in a namespace. A type that is not
    /// nested comes back as it is.
    /// </summary>
    private static Type OuterOf(Type type)
    {
        Type t = type;
        while (t.DeclaringType != null)
        {
            t = t.DeclaringType;
        }
        return t;
    }

    /// <summary>
    /// Yields each use with a text saying where it was seen. The same type may come many times and
    /// from allowed layers too; Check does the filtering.
    /// </summary>
    private static IEnumerable<(Type, string)> UsesOf(Type type)
    {
        string name = type.Name;
        foreach (Type t in Expand(type.BaseType))
        {
            yield return (t, "base type of " + name);
        }
        // GetInterfaces also returns interfaces inherited from base types and from other
        // interfaces, so an indirect one is reported here as well.
        foreach (Type i in type.GetInterfaces())
        {
            foreach (Type t in Expand(i))
            {
                yield return (t, "interface of " + name);
            }
        }
        foreach ((Type t, string via) in AttributeUses(type.CustomAttributes, name))
        {
            yield return (t, via);
        }
        foreach (FieldInfo field in type.GetFields(Declared))
        {
            foreach (Type t in Expand(field.FieldType))
            {
                yield return (t, "field " + name + "." + field.Name);
            }
        }
        foreach (PropertyInfo property in type.GetProperties(Declared))
        {
            foreach (Type t in Expand(property.PropertyType))
            {
                yield return (t, "property " + name + "." + property.Name);
            }
        }
        foreach (EventInfo ev in type.GetEvents(Declared))
        {
            foreach (Type t in Expand(ev.EventHandlerType))
            {
                yield return (t, "event " + name + "." + ev.Name);
            }
        }
        // Property and event accessors are among the methods, so their bodies are read too.
        // Constructors, static ones included, need a separate call because GetMethods leaves them
        // out.
        IEnumerable<MethodBase> methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));
        foreach (MethodBase method in methods)
        {
            string where = name + "." + method.Name;
            // Constructors are not MethodInfo and have no return type to read.
            if (method is MethodInfo info)
            {
                foreach (Type t in Expand(info.ReturnType))
                {
                    yield return (t, "return of " + where);
                }
            }
            foreach (ParameterInfo parameter in method.GetParameters())
            {
                foreach (Type t in Expand(parameter.ParameterType))
                {
                    yield return (t, "parameter of " + where);
                }
            }
            foreach ((Type t, string via) in AttributeUses(method.CustomAttributes, where))
            {
                yield return (t, via);
            }
            foreach ((Type t, string via) in BodyUses(type, method, where))
            {
                yield return (t, via);
            }
        }
    }

    /// <summary>
    /// Yields the attribute's own type and the types passed to its constructor with typeof, which
    /// reflection hands over as Type values. Attributes are read as data, so none of them is
    /// instantiated.
    /// </summary>
    private static IEnumerable<(Type, string)> AttributeUses(IEnumerable<CustomAttributeData> attributes, string where)
    {
        foreach (CustomAttributeData attribute in attributes)
        {
            yield return (attribute.AttributeType, "attribute on " + where);
            foreach (CustomAttributeTypedArgument argument in attribute.ConstructorArguments)
            {
                if (argument.Value is Type typeArgument)
                {
                    foreach (Type t in Expand(typeArgument))
                    {
                        yield return (t, "attribute argument on " + where);
                    }
                }
            }
        }
    }

    private static IEnumerable<(Type, string)> BodyUses(Type type, MethodBase method, string where)
    {
        // Fetched ahead of the loops because C# forbids yield return inside a try block that has a
        // catch. The token resolving below is split from its yields for the same reason.
        MethodBody? body;
        try
        {
            body = method.GetMethodBody();
        }
        catch (Exception ex) when (ex is InvalidOperationException or BadImageFormatException)
        {
            yield break;
        }
        // Abstract methods have no body.
        if (body == null)
        {
            yield break;
        }
        foreach (LocalVariableInfo local in body.LocalVariables)
        {
            foreach (Type t in Expand(local.LocalType))
            {
                yield return (t, "local in " + where);
            }
        }
        byte[]? il = body.GetILAsByteArray();
        if (il == null)
        {
            yield break;
        }
        // Tokens in a generic body may refer to the type parameters around it, and resolving those
        // needs the arguments as context. The IsGenericMethod test also keeps constructors away
        // from GetGenericArguments, which they do not support.
        Type[]? typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (int token in Tokens(il))
        {
            MemberInfo? member;
            try
            {
                // A token has meaning only within its own module, so the module that holds the
                // method resolves it. A token that fails with one of the listed exceptions is
                // skipped and the rest of the body is still read.
                member = method.Module.ResolveMember(token, typeArgs, methodArgs);
            }
            catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException)
            {
                continue;
            }
            foreach (Type t in MemberUses(member))
            {
                yield return (t, "body of " + where + " uses " + Describe(member));
            }
        }
    }

    private static string Describe(MemberInfo? member) => member switch
    {
        null => "?",
        Type t => t.Name,
        _ => (member.DeclaringType?.Name ?? "?") + "." + member.Name,
    };

    /// <summary>
    /// Turns a resolved member into the types its use depends on. The declaring type is what
    /// catches a static call: World.MapView.unlock returns void and takes nothing, yet yields
    /// MapView. Subscribing to UI.Page.OnOpened calls its add accessor and so yields Page.
    /// </summary>
    private static IEnumerable<Type> MemberUses(MemberInfo? member)
    {
        switch (member)
        {
            case Type t:
                return Expand(t);
            case FieldInfo f:
                return Expand(f.DeclaringType).Concat(Expand(f.FieldType));
            case MethodInfo m:
                IEnumerable<Type> uses = Expand(m.DeclaringType).Concat(Expand(m.ReturnType))
                    .Concat(m.GetParameters().SelectMany(p => Expand(p.ParameterType)));
                // Type arguments of a generic call may appear nowhere in its signature, so they
                // are added separately.
                return m.IsGenericMethod ? uses.Concat(m.GetGenericArguments().SelectMany(Expand)) : uses;
            case ConstructorInfo c:
                return Expand(c.DeclaringType).Concat(c.GetParameters().SelectMany(p => Expand(p.ParameterType)));
            default:
                return [];
        }
    }

    /// <summary>A type with the types it is built from: element types and generic arguments, all the way down.</summary>
    private static IEnumerable<Type> Expand(Type? type)
    {
        // A type parameter belongs to no layer. Null arrives for the base type of an interface or
        // of object.
        if (type == null || type.IsGenericParameter)
        {
            yield break;
        }
        // Arrays, by-ref types and pointers are only wrappers: MapView[] yields MapView and not
        // the array.
        if (type.HasElementType)
        {
            foreach (Type t in Expand(type.GetElementType()))
            {
                yield return t;
            }
            yield break;
        }
        yield return type;
        // List<UI.Page> yields the list type and then Page. A generic definition is left out here,
        // as its arguments are just its own type parameters.
        if (type.IsConstructedGenericType)
        {
            foreach (Type argument in type.GetGenericArguments())
            {
                foreach (Type t in Expand(argument))
                {
                    yield return t;
                }
            }
        }
    }

    /// <summary>The metadata tokens of a method body's instructions that name a type, a field or a method.</summary>
    private static IEnumerable<int> Tokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            // 0xFE announces a two-byte opcode. The cast makes that value negative while a
            // one-byte opcode stays between 0 and 0xFF, so the sign tells the next line how far to
            // advance.
            short value = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += value > 0xFF || value < 0 ? 2 : 1;
            // The exception is not caught by BodyUses and ends the whole check. The offset in the
            // message is that of the opcode's last byte.
            if (!OpCodesByValue.TryGetValue(value, out OpCode op))
            {
                // Reading on would misread the rest of the body and miss its uses.
                throw new InvalidOperationException("Unknown instruction 0x" + value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " at " + (i - 1));
            }
            // From here i points at the operand. Each case must advance by its exact size, or the
            // next round would take operand bytes for an opcode.
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                // InlineTok is the operand of ldtoken, which typeof compiles to;
                // WrongNested.Inner.make is found this way.
                case OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch stores its number of targets and then one four-byte offset for
                    // each: with 3 targets the operand takes 4 + 12 = 16 bytes.
                    int count = BitConverter.ToInt32(il, i);
                    i += 4 + count * 4;
                    break;
                // InlineString and InlineSig hold tokens too, but for a literal and a call
                // signature, so they are stepped over without being yielded.
                default: // InlineBrTarget, InlineI, InlineSig, InlineString, ShortInlineR
                    i += 4;
                    break;
            }
        }
    }
}
