/*
 * Builds a small widget tree once in Awake and then keeps it in step with the scene from Update.
 * Build stores the widgets that Update needs in properties, so Update skips the bar or the button
 * while its property is null. A click runs OpenPopup, which stores the popup; PopupOpen, derived
 * from that reference, then decides whether the button accepts clicks, whether Escape counts and
 * whether another popup may open.
 */
using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Input;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;

namespace Pelmora.Desktop.Demo;

/// <summary>
/// The demo's screen, built from the engine's widgets: a panel with the title, a line of text with a coloured run,
/// the truck's trip as a progress bar and a button that opens a notice popup; the popup's button (or Escape, the back
/// key) closes it.
/// </summary>
public sealed class DemoUi : Behaviour
{
    public const string Title = "Pelmora";
    public const string OpenButtonName = "Open Popup";
    public const string PopupTitle = "Hello, mayor!";
    public const string PopupText = "Your first delivery truck is on the road.";
    public const string CloseLabel = "Close";

    public static readonly Color Ink = new(35, 40, 52);

    public static DemoUi? Instance { get; private set; }

    public UIPanel? Panel { get; private set; }

    public UIButton? OpenButton { get; private set; }

    public UIProgressBar? Trip { get; private set; }

    /// <summary>The popup on screen, or null.</summary>
    public UIPopup? Popup { get; private set; }

    /// <summary>
    /// Popup is not set back to null on closing, so a non-null reference alone proves nothing; the
    /// popup counts as open until it reports itself released.
    /// </summary>
    public bool PopupOpen => Popup is { IsReleased: false };

    private DemoTruck? truck;

    protected override void Awake()
    {
        Instance = this;
        Build();
    }

    protected override void OnDestroy()
    {
        // Only the registered instance clears the reference, so destroying an older one leaves a
        // newer one that has replaced it in place.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void Build()
    {
        UIElement views = UIRoot.Main.Views;
        UIPanel panel = UIPanel.Create(views, "Demo Panel", new Color(250, 248, 240, 245));
        panel.SetAnchor(Vector2.Zero);
        panel.AnchoredPosition = new Vector2(24f, 24f);
        panel.SizeDelta = new Vector2(430f, 200f);
        panel.CornerRadius = 16f;
        panel.BorderColor = new Color(60, 70, 90);
        panel.BorderWidth = 2f;
        Panel = panel;

        UILabel title = UILabel.Create(panel, "Title", Title, 40f);
        Place(title, new Vector2(20f, 12f), new Vector2(390f, 48f));
        title.Alignment = TextAlign.Left;
        title.Bold = true;
        title.Color = new Color(30, 60, 110);

        UILabel line = UILabel.Create(panel, "Line", "A tiny town " + RichText.Colored("while the city is being built.", new Color(40, 110, 200)), 20f);
        Place(line, new Vector2(20f, 64f), new Vector2(390f, 28f));
        line.Alignment = TextAlign.Left;
        line.Color = Ink;

        UIProgressBar trip = UIProgressBar.Create(panel, "Trip", new Vector2(390f, 14f));
        Place(trip, new Vector2(20f, 102f), new Vector2(390f, 14f));
        trip.BackgroundColor = new Color(210, 214, 222);
        trip.FillColor = new Color(245, 180, 40);
        Trip = trip;

        UIButton open = UIButton.Create(panel, OpenButtonName, "Open popup", new Vector2(170f, 44f));
        Place(open, new Vector2(20f, 134f), new Vector2(170f, 44f));
        open.Label!.FontSize = 20f;
        open.AddListener(OpenPopup);
        OpenButton = open;
    }

    /// <summary>
    /// Offsets are from the parent's top left corner. Children at x 20 and 390 wide end at 410,
    /// leaving 20 of the panel's 430 as right margin; change these together.
    /// </summary>
    private static void Place(UIElement e, Vector2 topLeft, Vector2 size)
    {
        e.SetAnchor(Vector2.Zero);
        e.AnchoredPosition = topLeft;
        e.SizeDelta = size;
    }

    public void OpenPopup()
    {
        // Guards direct callers too, since the button is only disabled on the next Update; a
        // second popup would overwrite the reference to the first.
        if (PopupOpen)
        {
            return;
        }
        Popup = UIPopups.ShowNotice(PopupTitle, PopupText, () => Log.Info("Demo popup closed"), CloseLabel);
        Log.Info("Demo popup opened");
    }

    protected override void Update()
    {
        if (Trip != null)
        {
            // The found truck is kept to avoid a search on each update; a destroyed one is looked
            // up again.
            if (truck == null || truck.IsDestroyed)
            {
                truck = SceneWorld.FindObjectOfType<DemoTruck>();
            }
            // Without a truck the bar reads empty.
            Trip.Value = truck?.Progress ?? 0f;
        }
        if (OpenButton != null)
        {
            OpenButton.Interactable = !PopupOpen;
        }
        // Escape counts only in the Shown state, so a popup that is open but in another state
        // ignores the key.
        if (PopupOpen && InputState.GetKeyDown(KeyCode.Escape) && Popup!.State == UIPopupState.Shown)
        {
            Popup.Hide();
        }
    }
}
