using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Tweens;

namespace Pelmora.Engine.UI;

public enum UIPopupState
{
    /// <summary>Fetched, not shown yet.</summary>
    Created = 0,
    /// <summary>Waiting in the popup queue.</summary>
    Queued = 1,
    /// <summary>Visible, show animation playing.</summary>
    Showing = 2,
    /// <summary>Visible, show animation over.</summary>
    Shown = 3,
    /// <summary>Hide animation playing.</summary>
    Hiding = 4,
    /// <summary>Hidden and given back; the instance is destroyed and cannot be shown again.</summary>
    Released = 5,
}

/// <summary>
/// A dialog instance fetched from <see cref="UIPopups.Get"/>: a full-screen element in the popup layer whose template
/// registered ordered label, image and button slots. Fill the slots, bind the buttons, then <see cref="Show"/> it at once
/// or <see cref="Enqueue"/> it behind the queued popups; <see cref="Hide"/> plays the hide animation and releases it.
/// Bad slot indexes are logged and ignored.
/// </summary>
public class UIPopup : UIElement
{
    private static int topOrder;
    private readonly List<UILabel> labels = new();
    private readonly List<UIImage> images = new();
    private readonly List<UIButton> buttons = new();
    private readonly List<Tween> animation = new();
    private Tween? autoHide;

    public string TemplateName { get; internal set; } = string.Empty;

    public UIPopupState State { get; internal set; } = UIPopupState.Created;

    /// <summary>True once hidden (or destroyed with its scene); such an instance is gone for good.</summary>
    public bool IsReleased => State == UIPopupState.Released || IsDestroyed;

    /// <summary>True while on screen (showing, shown or hiding).</summary>
    public bool IsVisible => State is UIPopupState.Showing or UIPopupState.Shown or UIPopupState.Hiding;

    /// <summary>When set, the popup hides itself this many real seconds after its show animation ended (toasts).</summary>
    public float? AutoHideSeconds { get; set; }

    /// <summary>The part that grows and shrinks in the show and hide animations (the window; the popup itself when unset). The whole popup fades.</summary>
    public UIElement? AnimatedPart { get; set; }

    public IReadOnlyList<UILabel> Labels => labels;

    public IReadOnlyList<UIImage> Images => images;

    public IReadOnlyList<UIButton> Buttons => buttons;

    /// <summary>
    /// Raised with the name of each slot operation, show and queue as a builder calls it ("SetLabelTexts",
    /// "SetLabelKey", "SetButtonLabels", "SetButtonLabelKey", "SetImageSprites", "SetImageNativeSize",
    /// "SetButtonCallbacks", "AddButtonListener", "Show", "Enqueue"), so tests can check the order of a build.
    /// </summary>
    public static event Action<UIPopup, string>? Operation;

    private void Trace(string operation) => Operation?.Invoke(this, operation);

    /// <summary>Raised when the popup becomes visible (start of the show animation).</summary>
    public event Action<UIPopup>? Shown;

    /// <summary>Raised once the show animation has ended.</summary>
    public event Action<UIPopup>? ShowAnimationEnded;

    /// <summary>Raised when the popup has been hidden and released.</summary>
    public event Action<UIPopup>? Hidden;

    // ---- template building ----

    /// <summary>Template building: appends a label slot (slots are addressed from 0 in the order added).</summary>
    public UILabel AddLabelSlot(UILabel label)
    {
        labels.Add(label);
        return label;
    }

    /// <summary>Template building: appends an image slot.</summary>
    public UIImage AddImageSlot(UIImage image)
    {
        images.Add(image);
        return image;
    }

    /// <summary>Template building: appends a button slot.</summary>
    public UIButton AddButtonSlot(UIButton button)
    {
        buttons.Add(button);
        return button;
    }

    /// <summary>A full-screen dimming panel that keeps taps from what lies under the popup.</summary>
    public UIPanel AddBlocker(byte dim = 140)
    {
        UIPanel blocker = UIPanel.Create(this, "Blocker", new Color(0, 0, 0, dim));
        blocker.Stretch();
        blocker.SortOrder = -1000;
        return blocker;
    }

    /// <summary>A centred window panel of the given size in reference units.</summary>
    public UIPanel AddWindow(Vector2 size, Color? fill = null)
    {
        UIPanel window = UIPanel.Create(this, "Window", fill ?? new Color(250, 246, 236));
        window.SizeDelta = size;
        window.CornerRadius = 24f;
        AnimatedPart ??= window;
        return window;
    }

    // ---- slot operations ----

    /// <summary>Writes text i into label slot i (clearing its key); slots beyond the texts keep what they have.</summary>
    public void SetLabelTexts(params string?[] texts)
    {
        Trace("SetLabelTexts");
        for (int i = 0; i < labels.Count && i < texts.Length; i++)
        {
            labels[i].Text = texts[i] ?? string.Empty;
        }
    }

    /// <summary>Shows the localized string of <paramref name="key"/> in label slot <paramref name="slot"/>.</summary>
    public void SetLabelKey(int slot, string key)
    {
        Trace("SetLabelKey");
        if (Slot(labels, slot, "label") is UILabel l)
        {
            l.LocalizationKey = key;
        }
    }

    /// <summary>Writes text i into the caption of button slot i.</summary>
    public void SetButtonLabels(params string?[] texts)
    {
        Trace("SetButtonLabels");
        for (int i = 0; i < buttons.Count && i < texts.Length; i++)
        {
            UILabel? label = buttons[i].Label;
            if (label != null)
            {
                label.Text = texts[i] ?? string.Empty;
            }
        }
    }

    /// <summary>Shows the localized string of <paramref name="key"/> on the caption of button slot <paramref name="slot"/>.</summary>
    public void SetButtonLabelKey(int slot, string key)
    {
        Trace("SetButtonLabelKey");
        UILabel? label = Slot(buttons, slot, "button")?.Label;
        if (label != null)
        {
            label.LocalizationKey = key;
        }
    }

    /// <summary>Puts sprite i into image slot i.</summary>
    public void SetImageSprites(params string?[] sprites)
    {
        Trace("SetImageSprites");
        for (int i = 0; i < images.Count && i < sprites.Length; i++)
        {
            images[i].Sprite = sprites[i];
        }
    }

    /// <summary>Resizes image slot <paramref name="slot"/> to its sprite's registered native size.</summary>
    public void SetImageNativeSize(int slot)
    {
        Trace("SetImageNativeSize");
        Slot(images, slot, "image")?.SetNativeSize();
    }

    /// <summary>Adds callback i to the clicks of button slot i (null entries add nothing).</summary>
    public void SetButtonCallbacks(params Action?[] callbacks)
    {
        Trace("SetButtonCallbacks");
        for (int i = 0; i < buttons.Count && i < callbacks.Length; i++)
        {
            if (callbacks[i] != null)
            {
                buttons[i].AddListener(callbacks[i]!);
            }
        }
    }

    /// <summary>Adds one more click listener to button slot <paramref name="slot"/>.</summary>
    public void AddButtonListener(int slot, Action listener)
    {
        Trace("AddButtonListener");
        Slot(buttons, slot, "button")?.AddListener(listener);
    }

    /// <summary>Enables or disables button slot <paramref name="slot"/>; a disabled button ignores clicks.</summary>
    public void SetButtonInteractable(int slot, bool interactable)
    {
        if (Slot(buttons, slot, "button") is UIButton b)
        {
            b.Interactable = interactable;
        }
    }

    /// <summary>A component of the game's own on the popup or below it (content controllers).</summary>
    public T? GetContent<T>() where T : class => GameObject.GetComponentInChildren<T>(includeInactive: true);

    // ---- showing ----

    /// <summary>
    /// A place on top of the popup order for an element of the popup layer that is not a popup (a screen that must
    /// show over the open popups, under those shown after it).
    /// </summary>
    public static int TakeTopOrder() => ++topOrder;

    /// <summary>Shows the popup now, over everything, with the show animation.</summary>
    public void Show()
    {
        Trace("Show");
        if (IsReleased)
        {
            Log.Warning("Popup {0} was already hidden and cannot be shown again", TemplateName);
            return;
        }
        SortOrder = ++topOrder;
        if (State is UIPopupState.Showing or UIPopupState.Shown)
        {
            return;
        }
        UIPopupQueue.Withdraw(this);
        ShowNow();
    }

    /// <summary>Shows the popup once every popup queued before it has hidden.</summary>
    public void Enqueue()
    {
        Trace("Enqueue");
        UIPopupQueue.Enqueue(this);
    }

    /// <summary>Hides with the hide animation, then releases the instance.</summary>
    public void Hide()
    {
        if (IsReleased || State == UIPopupState.Hiding)
        {
            return;
        }
        autoHide?.Kill();
        if (State is UIPopupState.Created or UIPopupState.Queued)
        {
            Release();
            return;
        }
        State = UIPopupState.Hiding;
        UIAnimation.Play(this, show: false, animation, Release, AnimatedPart);
    }

    internal void ShowNow()
    {
        State = UIPopupState.Showing;
        Visible = true;
        SortOrder = ++topOrder;
        Raise(Shown);
        if (IsReleased || State != UIPopupState.Showing)
        {
            return;
        }
        UIAnimation.Play(this, show: true, animation, OnShowAnimationEnded, AnimatedPart);
    }

    private void OnShowAnimationEnded()
    {
        if (State != UIPopupState.Showing)
        {
            return;
        }
        State = UIPopupState.Shown;
        Raise(ShowAnimationEnded);
        if (AutoHideSeconds is float seconds && State == UIPopupState.Shown)
        {
            autoHide = Tween.DelayedCall(seconds, Hide, unscaled: true).SetTarget(this);
        }
    }

    private void Release()
    {
        if (State == UIPopupState.Released)
        {
            return;
        }
        State = UIPopupState.Released;
        Visible = false;
        UIAnimation.Stop(animation);
        if (!IsDestroyed)
        {
            GameObject.Destroy(GameObject);
        }
        Raise(Hidden);
        UIPopupQueue.OnReleased(this);
    }

    private T? Slot<T>(List<T> list, int slot, string kind) where T : class
    {
        if (slot < 0 || slot >= list.Count)
        {
            Log.Error("Popup {0} has no {1} slot {2}", TemplateName, kind, slot);
            return null;
        }
        return list[slot];
    }

    private void Raise(Action<UIPopup>? handler)
    {
        if (handler == null)
        {
            return;
        }
        try
        {
            handler(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal static void ResetOrder()
    {
        topOrder = 0;
        Operation = null;
    }
}

/// <summary>One popup at a time, first in first out: the next queued popup shows when the current one hides.</summary>
public static class UIPopupQueue
{
    private static readonly List<UIPopup> Waiting = new();

    /// <summary>The queued popup now on screen, or null.</summary>
    public static UIPopup? Current { get; private set; }

    public static int WaitingCount => Waiting.Count;

    /// <summary>Queues the popup; it shows at once when no queued popup is on screen.</summary>
    public static void Enqueue(UIPopup popup)
    {
        if (popup.IsReleased || popup == Current || Waiting.Contains(popup) || popup.IsVisible)
        {
            return;
        }
        popup.State = UIPopupState.Queued;
        Waiting.Add(popup);
        Advance();
    }

    /// <summary>Checks the current popup still lives (a scene load may have taken it) and shows the next one.</summary>
    public static void Advance()
    {
        if (Current != null && Current.IsReleased)
        {
            Current = null;
        }
        while (Current == null && Waiting.Count > 0)
        {
            UIPopup next = Waiting[0];
            Waiting.RemoveAt(0);
            if (next.IsReleased)
            {
                continue;
            }
            Current = next;
            next.ShowNow();
        }
    }

    internal static void Withdraw(UIPopup popup) => Waiting.Remove(popup);

    internal static void OnReleased(UIPopup popup)
    {
        Waiting.Remove(popup);
        if (popup == Current)
        {
            Current = null;
            Advance();
        }
    }

    internal static void Reset()
    {
        Waiting.Clear();
        Current = null;
    }
}
