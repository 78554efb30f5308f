using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;

namespace Pelmora.Engine.UI;

/// <summary>A filled rectangle with an optional border and rounded corners.</summary>
public class UIPanel : UIElement
{
    public UIPanel()
    {
        BlocksPointer = true;
    }

    public Color FillColor { get; set; } = new(40, 44, 52);

    public Color BorderColor { get; set; } = Color.Clear;

    public float BorderWidth { get; set; }

    public float CornerRadius { get; set; }

    /// <summary>A soft drop shadow this many reference units deep under the panel (0: none).</summary>
    public float ShadowSize { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 70);

    public static UIPanel Create(UIElement? parent, string name, Color fill)
    {
        UIPanel p = Create<UIPanel>(name, parent);
        p.FillColor = fill;
        return p;
    }
}

public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}

public enum TextVerticalAlign
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>
/// Text. With a <see cref="LocalizationKey"/> the shown text is the key's localized string (through
/// <see cref="UILocalization"/>) with "{name}" variables filled in; otherwise <see cref="Text"/>. Colour tags become runs.
/// </summary>
public class UILabel : UIElement
{
    private readonly Dictionary<string, string> variables = new(StringComparer.Ordinal);
    private string text = string.Empty;
    private string? cachedSource;
    private List<TextRun>? cachedRuns;
    private string? displaySource;
    private string? displayText;
    private int variablesVersion;
    private int displayVersion = -1;

    /// <summary>The literal text; setting it clears the localization key.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = value ?? string.Empty;
            LocalizationKey = null;
        }
    }

    /// <summary>A key the localization layer resolves; the label shows its string while set.</summary>
    public string? LocalizationKey { get; set; }

    public float FontSize { get; set; } = 28f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public TextVerticalAlign VerticalAlignment { get; set; } = TextVerticalAlign.Middle;

    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>When above 0, a text too wide (or, wrapped, too tall) for the rect is drawn smaller, down to this size.</summary>
    public float MinFontSize { get; set; }

    public IReadOnlyDictionary<string, string> Variables => variables;

    /// <summary>Sets a variable of the localized string ("value0" fills "{value0}").</summary>
    public void SetVariable(string name, string? value)
    {
        if (value == null)
        {
            if (variables.Remove(name))
            {
                variablesVersion++;
            }
        }
        else if (!variables.TryGetValue(name, out string? old) || !string.Equals(old, value, StringComparison.Ordinal))
        {
            variables[name] = value;
            variablesVersion++;
        }
    }

    /// <summary>The text as shown, tags included.</summary>
    public string DisplayText
    {
        get
        {
            string s = LocalizationKey != null ? UILocalization.Resolve(LocalizationKey) : text;
            if (variables.Count == 0)
            {
                return s;
            }
            // Filled once per change of the source text or of a variable, so a label read every frame costs nothing.
            if (displayText != null && ReferenceEquals(displaySource, s) && displayVersion == variablesVersion)
            {
                return displayText;
            }
            string filled = s;
            foreach (KeyValuePair<string, string> v in variables)
            {
                filled = filled.Replace("{" + v.Key + "}", v.Value, StringComparison.Ordinal);
            }
            displaySource = s;
            displayVersion = variablesVersion;
            displayText = filled;
            return filled;
        }
    }

    /// <summary>The shown text split into colour runs (null colour: <see cref="Color"/>).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            string s = DisplayText;
            if (cachedRuns == null || !string.Equals(cachedSource, s, StringComparison.Ordinal))
            {
                cachedSource = s;
                cachedRuns = RichText.Parse(s);
            }
            return cachedRuns;
        }
    }

    /// <summary>The shown text without tags.</summary>
    public string PlainText => RichText.Strip(DisplayText);

    public static UILabel Create(UIElement? parent, string name, string text, float fontSize = 28f)
    {
        UILabel l = Create<UILabel>(name, parent);
        l.text = text ?? string.Empty;
        l.FontSize = fontSize;
        return l;
    }
}

/// <summary>A sprite by name (the back end maps names to drawings), tinted.</summary>
public class UIImage : UIElement
{
    public UIImage()
    {
        BlocksPointer = true;
    }

    public string? Sprite { get; set; }

    public Color Tint { get; set; } = Color.White;

    public bool PreserveAspect { get; set; }

    /// <summary>Resizes the image to its sprite's registered native size; false when the size is unknown.</summary>
    public bool SetNativeSize()
    {
        if (Sprite != null && UISprites.TryGetNativeSize(Sprite, out Vector2 size))
        {
            SizeDelta = size - (AnchorMax - AnchorMin) * (Parent?.Size ?? Vector2.Zero);
            return true;
        }
        return false;
    }

    public static UIImage Create(UIElement? parent, string name, string? sprite)
    {
        UIImage i = Create<UIImage>(name, parent);
        i.Sprite = sprite;
        return i;
    }
}

/// <summary>
/// A pressable panel with click callbacks run in the order they were added. A disabled button
/// (<see cref="Interactable"/> false) ignores clicks and shows <see cref="DisabledColor"/>.
/// </summary>
public class UIButton : UIPanel
{
    private readonly List<Action> listeners = new();

    public UIButton()
    {
        FillColor = new Color(70, 130, 220);
        CornerRadius = 12f;
    }

    public bool Interactable { get; set; } = true;

    public Color HoverColor { get; set; } = new(95, 155, 240);

    public Color PressedColor { get; set; } = new(50, 100, 180);

    public Color DisabledColor { get; set; } = new(120, 120, 120);

    /// <summary>The pointer is over the button (set by the pointer handling).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the button and is still down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The colour the back end should fill with for the current state.</summary>
    public Color CurrentColor => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : FillColor;

    /// <summary>The first label on a direct child object (the button's caption).</summary>
    public UILabel? Label => FirstChild<UILabel>();

    /// <summary>The first image on a direct child object.</summary>
    public UIImage? Image => FirstChild<UIImage>();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Clicks the button as the player would: nothing when it is disabled or not shown. Each listener runs; one that throws is logged.</summary>
    public bool Click()
    {
        if (!Interactable || !IsVisibleInHierarchy)
        {
            return false;
        }
        foreach (Action listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        return true;
    }

    public static UIButton Create(UIElement? parent, string name, string caption, Vector2 size)
    {
        UIButton b = Create<UIButton>(name, parent);
        b.SizeDelta = size;
        UILabel label = UILabel.Create(b, "Label", caption);
        label.Stretch();
        return b;
    }

    private T? FirstChild<T>() where T : UIElement
    {
        foreach (Scene.Transform child in Transform.Children)
        {
            T? e = child.GameObject.GetComponent<T>();
            if (e != null)
            {
                return e;
            }
        }
        return null;
    }
}

/// <summary>A bar filled left to right by <see cref="Value"/> (0..1).</summary>
public class UIProgressBar : UIElement
{
    private float value;

    public UIProgressBar()
    {
        BlocksPointer = true;
    }

    public float Value
    {
        get => value;
        set => this.value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Color BackgroundColor { get; set; } = new(30, 30, 30);

    public Color FillColor { get; set; } = new(90, 200, 90);

    public float CornerRadius { get; set; } = 6f;

    /// <summary>The filled part of the bar in screen pixels.</summary>
    public UIRect GetFillScreenRect()
    {
        UIRect r = GetScreenRect();
        return r with { Width = r.Width * value };
    }

    public static UIProgressBar Create(UIElement? parent, string name, Vector2 size)
    {
        UIProgressBar p = Create<UIProgressBar>(name, parent);
        p.SizeDelta = size;
        return p;
    }
}
