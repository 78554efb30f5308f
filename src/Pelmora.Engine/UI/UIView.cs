using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Tweens;

namespace Pelmora.Engine.UI;

/// <summary>
/// A page or panel shown and hidden by named game events (<see cref="UIEvents.Send"/>). Showing and hiding play
/// <see cref="UIAnimation"/>; <see cref="ShowAnimationEnded"/> is raised when the show animation is over.
/// A hidden view also deactivates its object (unless <see cref="DeactivateWhenHidden"/> is false), so the
/// page's behaviours get their disable and enable hooks.
/// </summary>
public class UIView : UIElement
{
    private readonly HashSet<string> showEvents = new(StringComparer.Ordinal);
    private readonly HashSet<string> hideEvents = new(StringComparer.Ordinal);
    private readonly List<Tween> animation = new();

    /// <summary>The part that grows and shrinks in the show and hide animations (a page's window); the view itself when unset. The whole view fades.</summary>
    public UIElement? AnimatedPart { get; set; }

    /// <summary>When true (the default) a hidden view also deactivates its object.</summary>
    public bool DeactivateWhenHidden { get; set; } = true;

    /// <summary>True from the start of a show until the start of a hide.</summary>
    public bool IsShown { get; private set; } = true;

    /// <summary>True while a show or hide animation plays.</summary>
    public bool IsAnimating => animation.Any(t => t.IsActive);

    public IReadOnlyCollection<string> ShowEvents => showEvents;

    public IReadOnlyCollection<string> HideEvents => hideEvents;

    public event Action<UIView>? ShowStarted;

    public event Action<UIView>? ShowAnimationEnded;

    public event Action<UIView>? HideStarted;

    public event Action<UIView>? Hidden;

    /// <summary>Shows the view whenever one of these events is sent.</summary>
    public UIView ShowOn(params string[] events)
    {
        foreach (string e in events)
        {
            showEvents.Add(e);
        }
        UIEvents.Register(this);
        return this;
    }

    /// <summary>Hides the view whenever one of these events is sent.</summary>
    public UIView HideOn(params string[] events)
    {
        foreach (string e in events)
        {
            hideEvents.Add(e);
        }
        UIEvents.Register(this);
        return this;
    }

    /// <summary>Activates and shows the view with the show animation (or at once); nothing when it is already shown.</summary>
    public void Show(bool animate = true)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (IsShown && Visible && GameObject.ActiveSelf)
        {
            return;
        }
        IsShown = true;
        Visible = true;
        if (!GameObject.ActiveSelf)
        {
            GameObject.SetActive(true);
        }
        Raise(ShowStarted);
        if (!animate)
        {
            UIAnimation.Stop(animation);
            Alpha = 1f;
            Scale = System.Numerics.Vector2.One;
            if (AnimatedPart != null)
            {
                AnimatedPart.Scale = System.Numerics.Vector2.One;
            }
            Raise(ShowAnimationEnded);
            return;
        }
        UIAnimation.Play(this, show: true, animation, () => Raise(ShowAnimationEnded), AnimatedPart);
    }

    /// <summary>Hides the view with the hide animation (or at once), then deactivates it when <see cref="DeactivateWhenHidden"/>.</summary>
    public void Hide(bool animate = true)
    {
        if (IsDestroyed || !IsShown)
        {
            return;
        }
        IsShown = false;
        Raise(HideStarted);
        if (!animate)
        {
            UIAnimation.Stop(animation);
            FinishHide();
            return;
        }
        UIAnimation.Play(this, show: false, animation, FinishHide, AnimatedPart);
    }

    /// <summary>Hides at once without events (a view authored hidden).</summary>
    public void SetHiddenImmediate()
    {
        UIAnimation.Stop(animation);
        IsShown = false;
        Visible = false;
        if (DeactivateWhenHidden && GameObject.ActiveSelf)
        {
            GameObject.SetActive(false);
        }
    }

    /// <summary>A full-screen view under the views layer of <paramref name="root"/> (default <see cref="UIRoot.Main"/>).</summary>
    public static UIView Create(string name, UIElement? parent = null)
    {
        UIView v = Create<UIView>(name, parent ?? UIRoot.Main.Views);
        v.Stretch();
        return v;
    }

    private void FinishHide()
    {
        Visible = false;
        Alpha = 1f;
        Scale = System.Numerics.Vector2.One;
        if (AnimatedPart is { IsDestroyed: false })
        {
            AnimatedPart.Scale = System.Numerics.Vector2.One;
        }
        if (DeactivateWhenHidden && !IsDestroyed && GameObject.ActiveSelf)
        {
            GameObject.SetActive(false);
        }
        Raise(Hidden);
    }

    private void Raise(Action<UIView>? handler)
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
}

/// <summary>
/// Named game events of the UI ("event_missionPage"): sending one hides the views bound to hide on it, then shows
/// those bound to show on it, then runs the handlers subscribed to that name.
/// </summary>
public static class UIEvents
{
    private static readonly List<UIView> Views = new();
    private static readonly Dictionary<string, List<Action>> Handlers = new(StringComparer.Ordinal);
    private static readonly List<string> Sent = new();

    /// <summary>Raised with every event name after the views and handlers ran.</summary>
    public static event Action<string>? EventSent;

    /// <summary>The events sent since the run started, oldest first (the last 200).</summary>
    public static IReadOnlyList<string> History => Sent;

    /// <summary>Sends a named UI event: bound views hide or show, then subscribed handlers run.</summary>
    public static void Send(string eventName)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            Log.Warning("UI event without a name");
            return;
        }
        Sent.Add(eventName);
        if (Sent.Count > 200)
        {
            Sent.RemoveAt(0);
        }
        Views.RemoveAll(v => v.IsDestroyed);
        UIView[] views = Views.ToArray();
        foreach (UIView v in views)
        {
            if (!v.IsDestroyed && v.HideEvents.Contains(eventName) && !v.ShowEvents.Contains(eventName))
            {
                v.Hide();
            }
        }
        foreach (UIView v in views)
        {
            if (!v.IsDestroyed && v.ShowEvents.Contains(eventName))
            {
                v.Show();
            }
        }
        if (Handlers.TryGetValue(eventName, out List<Action>? list))
        {
            foreach (Action h in list.ToArray())
            {
                try
                {
                    h();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        EventSent?.Invoke(eventName);
    }

    /// <summary>True when a live view is bound to show on <paramref name="eventName"/> (a page answers it).</summary>
    public static bool HasViewShownOn(string eventName)
    {
        foreach (UIView v in Views)
        {
            if (!v.IsDestroyed && v.ShowEvents.Contains(eventName))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs <paramref name="handler"/> whenever <paramref name="eventName"/> is sent.</summary>
    public static void Subscribe(string eventName, Action handler)
    {
        if (!Handlers.TryGetValue(eventName, out List<Action>? list))
        {
            Handlers[eventName] = list = new List<Action>();
        }
        list.Add(handler);
    }

    public static void Unsubscribe(string eventName, Action handler)
    {
        if (Handlers.TryGetValue(eventName, out List<Action>? list))
        {
            list.Remove(handler);
        }
    }

    internal static void Register(UIView view)
    {
        if (!Views.Contains(view))
        {
            Views.Add(view);
        }
    }

    internal static void Reset()
    {
        Views.Clear();
        Handlers.Clear();
        Sent.Clear();
        EventSent = null;
    }
}
