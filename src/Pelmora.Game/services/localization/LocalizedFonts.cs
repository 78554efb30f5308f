using Pelmora.Engine.Scene;

namespace Pelmora.Game.Services.Localization;

/// <summary>Per-locale fonts: a font for each locale code; a locale without one uses its own default font.</summary>
public class LocalizedFont
{
    private readonly Dictionary<string, FontAsset> byLocale = new(StringComparer.Ordinal);

    public void Set(string localeCode, FontAsset font) => byLocale[localeCode] = font;

    public FontAsset? For(Locale? locale) =>
        locale == null ? null : byLocale.TryGetValue(locale.Code, out FontAsset? f) ? f : locale.Font;
}

/// <summary>Per-locale fonts of rich text labels.</summary>
public sealed class LocalizedTMPFont : LocalizedFont
{
}

/// <summary>An event that carries a font.</summary>
public class FontEvent
{
    private Action<FontAsset>? handlers;

    public void AddListener(Action<FontAsset> handler) => handlers += handler;

    public void RemoveListener(Action<FontAsset> handler) => handlers -= handler;

    public void Invoke(FontAsset font) => handlers?.Invoke(font);
}

/// <summary>An event that carries the font of a rich text label.</summary>
public sealed class TextFontEvent : FontEvent
{
}

/// <summary>Whenever the locale changes, looks its font up for the new locale and passes it on.</summary>
public sealed class LocalizeFontStringEvent : Behaviour
{
    public LocalizedTMPFont font = new();

    public TextFontEvent OnUpdateAsset = new();

    protected override void OnEnable()
    {
        LocalizationSettings.SelectedLocaleChanged += OnLocaleChanged;
        Refresh();
    }

    protected override void OnDisable() => LocalizationSettings.SelectedLocaleChanged -= OnLocaleChanged;

    private void OnLocaleChanged(Locale locale) => Refresh();

    public void Refresh()
    {
        FontAsset? asset = font.For(LocalizationSettings.SelectedLocale);
        if (asset != null)
        {
            OnUpdateAsset.Invoke(asset);
        }
    }
}
