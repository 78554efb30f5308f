using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;

namespace Pelmora.Game.Services.Localization;

/// <summary>A variable of a localized string that holds text.</summary>
public sealed class StringVariable
{
    public string Value { get; set; } = string.Empty;
}

/// <summary>A reference to one entry of a string table, with the named variables its text uses.</summary>
public sealed class LocalizedString
{
    private readonly Dictionary<string, object> variables = new(StringComparer.Ordinal);

    public LocalizedString(string entry, string table = LocalizationSettings.DefaultTable)
    {
        TableReference = table;
        TableEntryReference = entry;
    }

    public string TableReference { get; set; }

    public string TableEntryReference { get; set; }

    public IReadOnlyDictionary<string, object> Variables => variables;

    /// <summary>Adds (or replaces) a variable; a text variable is a <see cref="StringVariable"/>.</summary>
    public void Add(string name, object variable) => variables[name] = variable;

    public bool TryGetValue(string name, out object? variable) => variables.TryGetValue(name, out variable);

    /// <summary>The texts of the text variables, by name.</summary>
    public Dictionary<string, string> TextValues() =>
        variables.Where(v => v.Value is StringVariable).ToDictionary(v => v.Key, v => ((StringVariable)v.Value).Value, StringComparer.Ordinal);

    public string GetLocalizedString() => LocalizationSettings.GetString(TableReference, TableEntryReference, TextValues());
}

/// <summary>
/// A localized text: shows its string reference on a label (and tells listeners the text) whenever it is
/// refreshed or the locale changes.
/// </summary>
public sealed class LocalizeStringEvent : Behaviour
{
    public LocalizedString StringReference { get; set; } = new(string.Empty);

    /// <summary>The label that shows the text; may be absent when only listeners use it.</summary>
    public UILabel? Label { get; set; }

    /// <summary>The text after every refresh.</summary>
    public event Action<string>? OnUpdateString;

    /// <summary>The last text shown.</summary>
    public string CurrentText { get; private set; } = string.Empty;

    /// <summary>
    /// The binding on the label's object (made when missing), showing <paramref name="entry"/> when given; a new
    /// binding of a label that already shows a key takes that key, so binding it does not blank its text.
    /// </summary>
    public static LocalizeStringEvent For(UILabel label, string? entry = null)
    {
        LocalizeStringEvent? binding = label.GetComponent<LocalizeStringEvent>();
        if (binding == null)
        {
            string? shown = label.LocalizationKey;
            using (SceneWorld.DeferAwakes())
            {
                binding = label.AddComponent<LocalizeStringEvent>();
                binding.Label = label;
                if (entry == null && !string.IsNullOrEmpty(shown))
                {
                    binding.StringReference.TableEntryReference = shown;
                }
            }
        }
        binding.Label = label;
        if (entry != null)
        {
            binding.SetEntry(entry);
        }
        return binding;
    }

    /// <summary>Shows another entry of the same table.</summary>
    public void SetEntry(string entry)
    {
        StringReference.TableEntryReference = entry;
        RefreshString();
    }

    protected override void OnEnable()
    {
        LocalizationSettings.SelectedLocaleChanged += OnLocaleChanged;
        RefreshString();
    }

    protected override void OnDisable() => LocalizationSettings.SelectedLocaleChanged -= OnLocaleChanged;

    private void OnLocaleChanged(Locale locale) => RefreshString();

    /// <summary>Formats the text again with its variables and shows it.</summary>
    public void RefreshString()
    {
        if (string.IsNullOrEmpty(StringReference.TableEntryReference))
        {
            // No entry yet: nothing to look up, and the label keeps what it shows.
            CurrentText = string.Empty;
            OnUpdateString?.Invoke(CurrentText);
            return;
        }
        CurrentText = StringReference.GetLocalizedString();
        if (Label != null && !Label.IsDestroyed)
        {
            if (StringReference.TableReference == LocalizationSettings.DefaultTable && !string.IsNullOrEmpty(StringReference.TableEntryReference))
            {
                // The label resolves the key itself, so it follows later language changes on its own.
                Label.LocalizationKey = StringReference.TableEntryReference;
                foreach (var v in StringReference.TextValues())
                {
                    Label.SetVariable(v.Key, v.Value);
                }
            }
            else
            {
                Label.Text = CurrentText;
            }
        }
        OnUpdateString?.Invoke(CurrentText);
    }
}
