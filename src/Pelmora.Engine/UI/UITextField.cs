using System.Numerics;
using System.Text;
using Pelmora.Engine.Input;
using Pelmora.Engine.Rendering;

namespace Pelmora.Engine.UI;

/// <summary>
/// A one-line text field: a panel with a caption label that shows the text (or a placeholder when empty). A tap on it
/// gives it the keyboard, a tap anywhere else takes the keyboard away. While it has the keyboard it takes the typed
/// characters and the pasted text the host reports in <see cref="InputState"/>, Backspace removes the last character
/// and Enter submits. Control characters never enter the text; line breaks in a paste become spaces.
/// </summary>
public class UITextField : UIPanel
{
    private string text = string.Empty;
    private UILabel? label;

    public UITextField()
    {
        FillColor = new Color(250, 250, 252);
        BorderColor = new Color(120, 130, 150);
        BorderWidth = 2f;
        CornerRadius = 8f;
        ClipChildren = true;
    }

    /// <summary>The field that has the keyboard, or null.</summary>
    public static UITextField? Focused { get; private set; }

    /// <summary>The text, at most <see cref="MaxLength"/> characters.</summary>
    public string Text
    {
        get => text;
        set
        {
            string clean = Clean(value ?? string.Empty);
            if (clean.Length > MaxLength)
            {
                clean = clean[..MaxLength];
            }
            if (clean == text)
            {
                return;
            }
            text = clean;
            Refresh();
            OnChanged?.Invoke(text);
        }
    }

    /// <summary>Shown greyed while the text is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    public int MaxLength { get; set; } = 1024;

    public float FontSize { get; set; } = 20f;

    public Color TextColor { get; set; } = new(30, 34, 44);

    public Color PlaceholderColor { get; set; } = new(130, 136, 150);

    public Color FocusedBorderColor { get; set; } = new(70, 130, 220);

    public bool IsFocused => ReferenceEquals(Focused, this);

    /// <summary>The text changed (typing, a paste, or code).</summary>
    public event Action<string>? OnChanged;

    /// <summary>Enter was pressed while the field had the keyboard.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>The label that shows the text.</summary>
    public UILabel Caption
    {
        get
        {
            if (label == null || label.IsDestroyed)
            {
                label = UILabel.Create(this, "Text", string.Empty);
                label.Stretch();
                label.SizeDelta = new Vector2(-24f, 0f);
                label.Alignment = TextAlign.Left;
                label.Wrap = false;
                Refresh();
            }
            return label;
        }
    }

    public static UITextField Create(UIElement? parent, string name, string placeholder, Vector2 size)
    {
        UITextField field = Create<UITextField>(name, parent);
        field.SizeDelta = size;
        field.Placeholder = placeholder;
        _ = field.Caption;
        field.Refresh();
        return field;
    }

    public void Focus()
    {
        if (Focused == this)
        {
            return;
        }
        UITextField? before = Focused;
        Focused = this;
        before?.Refresh();
        Refresh();
    }

    public void Blur()
    {
        if (Focused == this)
        {
            Focused = null;
            Refresh();
        }
    }

    /// <summary>Adds text at the end as typing would (cleaned, cut at <see cref="MaxLength"/>).</summary>
    public void Type(string typed) => Text = text + Clean(typed);

    public void Backspace()
    {
        if (text.Length > 0)
        {
            // A surrogate pair goes as one character.
            int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            Text = text[..^cut];
        }
    }

    /// <summary>Submits the text as Enter would.</summary>
    public void Submit() => OnSubmit?.Invoke(text);

    /// <summary>Redraws the caption: the text's end (what fits), a caret while focused, or the placeholder.</summary>
    public void Refresh()
    {
        if (label == null || label.IsDestroyed)
        {
            return;
        }
        label.FontSize = FontSize;
        bool empty = text.Length == 0;
        string shown = empty ? (IsFocused ? string.Empty : Placeholder) : text;
        int fits = Math.Max(4, (int)((SizeDelta.X - 24f) / Math.Max(1f, FontSize * 0.56f)) - 1);
        if (!empty && shown.Length > fits)
        {
            shown = "\u2026" + shown[^(fits - 1)..];
        }
        // Keep tags in the text literal: the caption is not rich text.
        shown = shown.Replace("<", "\u2039", StringComparison.Ordinal);
        label.Text = IsFocused ? shown + "|" : shown;
        label.Color = empty && !IsFocused ? PlaceholderColor : TextColor;
        BorderColor = IsFocused ? FocusedBorderColor : new Color(120, 130, 150);
    }

    /// <summary>A press at a point: the field under it takes the keyboard, any other press takes it away.</summary>
    internal static void OnPress(UIElement? hit)
    {
        for (UIElement? e = hit; e != null; e = e.Parent)
        {
            if (e is UITextField field)
            {
                field.Focus();
                return;
            }
        }
        Focused?.Blur();
    }

    /// <summary>One frame of keyboard for the focused field.</summary>
    internal static void StepKeyboard()
    {
        UITextField? field = Focused;
        if (field == null)
        {
            return;
        }
        if (field.IsDestroyed || !field.IsVisibleInHierarchy)
        {
            field.Blur();
            return;
        }
        bool control = InputState.GetKey(KeyCode.LeftControl);
        var typed = new StringBuilder();
        foreach (char c in InputState.TypedCharacters)
        {
            typed.Append(c);
        }
        if (typed.Length > 0 && !control)
        {
            field.Type(typed.ToString());
        }
        if (!string.IsNullOrEmpty(InputState.PastedText))
        {
            field.Type(InputState.PastedText);
        }
        if (InputState.GetKeyDown(KeyCode.Backspace))
        {
            field.Backspace();
        }
        if (InputState.GetKeyDown(KeyCode.Enter))
        {
            field.Submit();
        }
    }

    internal static void Reset() => Focused = null;

    private static string Clean(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (!char.IsControl(c))
            {
                b.Append(c);
            }
            else if (c is '\n' or '\r' or '\t')
            {
                b.Append(' ');
            }
        }
        return b.ToString();
    }
}
