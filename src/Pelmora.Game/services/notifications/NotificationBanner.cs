/*
 * Turns calls to the static Show into a queue of messages that one panel displays in arrival
 * order. Show creates the banner object on first use and passes the message to Enqueue, which
 * starts it at once if nothing is showing. From then on Update counts the time and calls Next,
 * which either puts up the following message or hides the panel. Showing doubles as the idle
 * marker: while it is null, no time is counted and a new message need not wait.
 */
using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Engine.UI;

namespace Pelmora.Game.Services.Notifications;

/// <summary>
/// Shows notifications that come due while the game runs as a banner across the top of the window, one after
/// another, each for a few seconds of real time.
/// </summary>
public sealed class NotificationBanner : Behaviour
{
    public const float ShowSeconds = 4f;

    private readonly Queue<(string Title, string Text)> waiting = new();
    /// <summary>
    /// Created by EnsurePanel together with both labels, so a live panel implies that title and
    /// text are set.
    /// </summary>
    private UIPanel? panel;
    private UILabel? title;
    private UILabel? text;
    private double shownFor;

    public static NotificationBanner? Current { get; private set; }

    /// <summary>What the banner shows now, or null.</summary>
    public (string Title, string Text)? Showing { get; private set; }

    /// <summary>
    /// Excludes the message on display: three quick calls to Show on an idle banner leave 2 here.
    /// </summary>
    public int WaitingCount => waiting.Count;

    public static void Show(string title, string text)
    {
        if (Current == null || Current.IsDestroyed)
        {
            var go = new GameObject("notificationBanner");
            GameObject.DontDestroyOnLoad(go);
            Current = go.AddComponent<NotificationBanner>();
        }
        Current.Enqueue(title, text);
    }

    protected override void OnDestroy()
    {
        // A banner that has already been replaced must not clear the reference to its successor.
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
        // The panel hangs under the UI overlay, not under this object, so it has to be destroyed
        // separately.
        if (panel != null && !panel.IsDestroyed)
        {
            GameObject.Destroy(panel.GameObject);
        }
    }

    private void Enqueue(string titleText, string bodyText)
    {
        waiting.Enqueue((titleText, bodyText));
        if (Showing == null)
        {
            Next();
        }
    }

    private void Next()
    {
        if (waiting.Count == 0)
        {
            Showing = null;
            if (panel != null && !panel.IsDestroyed)
            {
                panel.Visible = false;
            }
            return;
        }
        (string t, string b) = waiting.Dequeue();
        // Must run before the labels are written, since it builds them on first use or after the
        // panel was destroyed.
        EnsurePanel();
        title!.Text = t;
        text!.Text = b;
        panel!.Visible = true;
        Showing = (t, b);
        shownFor = 0;
    }

    private void EnsurePanel()
    {
        if (panel != null && !panel.IsDestroyed)
        {
            return;
        }
        panel = UIPanel.Create(UIRoot.Main.Overlay, "notificationBannerPanel", new Color(28, 32, 40, 235));
        panel.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        panel.AnchoredPosition = new Vector2(0f, 16f);
        panel.SizeDelta = new Vector2(640f, 96f);
        panel.CornerRadius = 12f;
        panel.BorderColor = new Color(240, 190, 60);
        panel.BorderWidth = 2f;
        title = UILabel.Create(panel, "title", string.Empty, 26f);
        title.Bold = true;
        title.Color = new Color(240, 190, 60);
        title.AnchoredPosition = new Vector2(0f, -18f);
        title.SizeDelta = new Vector2(600f, 34f);
        text = UILabel.Create(panel, "text", string.Empty, 22f);
        text.AnchoredPosition = new Vector2(0f, 18f);
        text.SizeDelta = new Vector2(600f, 40f);
    }

    protected override void Update()
    {
        if (Showing == null)
        {
            return;
        }
        shownFor += GameTime.UnscaledDeltaTime;
        // Time past the limit is dropped: at 3.9 s, a 0.2 s frame gives 4.1, and the next message
        // starts from 0.
        if (shownFor >= ShowSeconds)
        {
            Next();
        }
    }
}
