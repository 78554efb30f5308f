using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.UI;

/// <summary>
/// The popup database: templates by name, each a builder that lays out a fresh <see cref="UIPopup"/> and registers its
/// slots. <see cref="Get"/> builds a new instance every time (its behaviours wake once the whole popup exists).
/// Three generic templates are always there: <see cref="NoticeTemplate"/> (labels title and body, one button),
/// <see cref="ConfirmTemplate"/> (title, body, buttons confirm and cancel) and <see cref="ToastTemplate"/> (one label,
/// hides itself, takes no taps). A run reset brings the database back to those three; register the game's
/// templates when its scene is built.
/// </summary>
public static class UIPopups
{
    public const string NoticeTemplate = "uiPopup_notice";
    public const string ConfirmTemplate = "uiPopup_confirm";
    public const string ToastTemplate = "uiPopup_toast";

    private static readonly Dictionary<string, Action<UIPopup>> Templates = new(StringComparer.Ordinal);

    static UIPopups()
    {
        RegisterBuiltIns();
    }

    /// <summary>Seconds a built-in toast stays after its show animation.</summary>
    public static float ToastSeconds { get; set; } = 2f;

    public static IReadOnlyCollection<string> Names => Templates.Keys;

    /// <summary>Registers (or replaces) the template <paramref name="name"/>.</summary>
    public static void Register(string name, Action<UIPopup> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Templates[name] = build;
    }

    public static bool Unregister(string name) => Templates.Remove(name);

    public static bool Contains(string name) => Templates.ContainsKey(name);

    /// <summary>A new, not yet shown instance of the template, in the popup layer of <paramref name="root"/> (default <see cref="UIRoot.Main"/>); null with an error logged for an unknown name.</summary>
    public static UIPopup? Get(string name, UIRoot? root = null)
    {
        if (string.IsNullOrEmpty(name) || !Templates.TryGetValue(name, out Action<UIPopup>? build))
        {
            Log.Error("Popup template not found: {0}", name);
            return null;
        }
        UIElement layer = (root ?? UIRoot.Main).Popups;
        UIPopup? popup = null;
        try
        {
            using (SceneWorld.DeferAwakes())
            {
                popup = UIElement.Create<UIPopup>(name, layer);
                popup.TemplateName = name;
                popup.Stretch();
                popup.Visible = false;
                build(popup);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Popup template {0} failed to build", name);
            Log.Exception(ex);
            if (popup != null)
            {
                GameObject.DestroyImmediate(popup.GameObject);
            }
            return null;
        }
        return popup;
    }

    // ---- generic dialogs ----

    /// <summary>Shows the notice template with a title, a body and one button that runs <paramref name="onClose"/> and hides.</summary>
    public static UIPopup? ShowNotice(string title, string body, Action? onClose = null, string button = "OK")
    {
        UIPopup? p = Get(NoticeTemplate);
        if (p == null)
        {
            return null;
        }
        p.SetLabelTexts(title, body);
        p.SetButtonLabels(button);
        p.AddButtonListener(0, () =>
        {
            onClose?.Invoke();
            p.Hide();
        });
        p.Show();
        return p;
    }

    /// <summary>Shows the confirm template; each button runs its action and hides.</summary>
    public static UIPopup? ShowConfirm(string title, string body, Action? onConfirm, Action? onCancel = null, string confirm = "Yes", string cancel = "No")
    {
        UIPopup? p = Get(ConfirmTemplate);
        if (p == null)
        {
            return null;
        }
        p.SetLabelTexts(title, body);
        p.SetButtonLabels(confirm, cancel);
        p.AddButtonListener(0, () =>
        {
            onConfirm?.Invoke();
            p.Hide();
        });
        p.AddButtonListener(1, () =>
        {
            onCancel?.Invoke();
            p.Hide();
        });
        p.Show();
        return p;
    }

    /// <summary>Shows a toast with <paramref name="text"/>; it hides itself.</summary>
    public static UIPopup? ShowToast(string text)
    {
        UIPopup? p = Get(ToastTemplate);
        if (p == null)
        {
            return null;
        }
        p.SetLabelTexts(text);
        p.Show();
        return p;
    }

    private static void RegisterBuiltIns()
    {
        Templates[NoticeTemplate] = p => BuildDialog(p, "Button_Ok");
        Templates[ConfirmTemplate] = p => BuildDialog(p, "Button_Confirm", "Button_Cancel");
        Templates[ToastTemplate] = BuildToast;
    }

    private static void BuildDialog(UIPopup p, params string[] buttonNames)
    {
        p.AddBlocker();
        UIPanel window = p.AddWindow(new Vector2(640f, 380f));
        UILabel title = UILabel.Create(window, "Title", string.Empty, 36f);
        title.Color = new Color(50, 50, 60);
        title.Bold = true;
        title.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        title.AnchoredPosition = new Vector2(0f, 24f);
        title.SizeDelta = new Vector2(580f, 50f);
        p.AddLabelSlot(title);
        UILabel body = UILabel.Create(window, "Body", string.Empty, 28f);
        body.Color = new Color(70, 70, 80);
        body.AnchoredPosition = new Vector2(0f, -10f);
        body.SizeDelta = new Vector2(580f, 170f);
        p.AddLabelSlot(body);
        float spacing = 260f;
        float x0 = -(buttonNames.Length - 1) * spacing / 2f;
        for (int i = 0; i < buttonNames.Length; i++)
        {
            UIButton b = UIButton.Create(window, buttonNames[i], string.Empty, new Vector2(220f, 70f));
            b.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            b.AnchoredPosition = new Vector2(x0 + i * spacing, -28f);
            if (i > 0)
            {
                b.FillColor = new Color(150, 150, 160);
            }
            p.AddButtonSlot(b);
        }
    }

    private static void BuildToast(UIPopup p)
    {
        p.AutoHideSeconds = ToastSeconds;
        UIPanel bubble = UIPanel.Create(p, "Bubble", new Color(20, 20, 20, 200));
        bubble.BlocksPointer = false;
        bubble.CornerRadius = 30f;
        bubble.SetAnchor(new Vector2(0.5f, 0.8f));
        bubble.SizeDelta = new Vector2(620f, 70f);
        UILabel label = UILabel.Create(bubble, "Text", string.Empty, 28f);
        label.Stretch();
        p.AddLabelSlot(label);
    }

    internal static void Reset()
    {
        Templates.Clear();
        ToastSeconds = 2f;
        RegisterBuiltIns();
    }
}
