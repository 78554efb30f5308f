using System.Numerics;

namespace Pelmora.Engine.UI;

/// <summary>
/// Where labels with a <see cref="UILabel.LocalizationKey"/> get their text. The game's localization layer plugs in
/// its lookup; labels resolve at every read, so a language change shows at once.
/// </summary>
public static class UILocalization
{
    /// <summary>The lookup from key to text; null or a null answer shows the key itself.</summary>
    public static Func<string, string?>? Resolver { get; set; }

    /// <summary>The text of <paramref name="key"/>, or the key when nothing resolves it.</summary>
    public static string Resolve(string key)
    {
        string? text = null;
        try
        {
            text = Resolver?.Invoke(key);
        }
        catch (Exception ex)
        {
            Diagnostics.Log.Exception(ex);
        }
        return text ?? key;
    }

    internal static void Reset() => Resolver = null;
}

/// <summary>Native sizes of sprites by name (the back end or the game registers them), for "set native size".</summary>
public static class UISprites
{
    private static readonly Dictionary<string, Vector2> Sizes = new(StringComparer.Ordinal);

    public static void SetNativeSize(string sprite, Vector2 size) => Sizes[sprite] = size;

    public static bool TryGetNativeSize(string sprite, out Vector2 size) => Sizes.TryGetValue(sprite, out size);

    internal static void Reset() => Sizes.Clear();
}
