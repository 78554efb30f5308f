using System.Reflection;

namespace Pelmora.Game;

/// <summary>
/// The static events and hooks a controller type declares, cleared between runs by the controller bases. An event
/// with its own add and remove keeps its handlers elsewhere, and that owner resets them; delegates behind
/// properties and read-only fields are the controller's own to reset.
/// </summary>
internal static class ControllerStatics<T>
{
    private static readonly FieldInfo[] HookFields = typeof(T)
        .GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        .Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsInitOnly && !f.IsLiteral && !f.Name.StartsWith('<'))
        .ToArray();

    /// <summary>Drops every handler of the static events and empties the writable static delegate fields.</summary>
    public static void Clear()
    {
        foreach (FieldInfo handlers in HookFields)
        {
            handlers.SetValue(null, null);
        }
    }
}
