using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Input;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;

namespace Pelmora.Desktop.Demo;

/// <summary>
/// The demo's screen: a panel with the title, a line of text, the truck's trip as a progress bar and a button that
/// opens a popup; the popup's button (or Escape, the back key) closes it. Lays itself out from the screen size and
/// takes clicks from <see cref="InputState"/>, so it works the same with or without a window.
/// </summary>
public sealed class DemoUi : Behaviour
{
    public const string Title = "Pelmora";
    public const string Line = "A tiny town while the city is being built.";
    public const string OpenLabel = "Open popup";
    public const string PopupTitle = "Hello, mayor!";
    public const string PopupText = "Your first delivery truck is on the road.";
    public const string CloseLabel = "Close";

    public static DemoUi? Instance { get; private set; }

    public bool PopupOpen { get; private set; }

    /// <summary>The button under the pointer while it is held (drawn pressed).</summary>
    public int PressedButton { get; private set; } = -1;

    public ScreenRect Panel { get; private set; }

    public ScreenRect OpenButton { get; private set; }

    public ScreenRect ProgressBar { get; private set; }

    public ScreenRect Popup { get; private set; }

    public ScreenRect CloseButton { get; private set; }

    public float TruckProgress { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        Layout();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void Layout()
    {
        Panel = new ScreenRect(24, 24, 420, 196);
        ProgressBar = new ScreenRect(Panel.X + 20, Panel.Y + 104, Panel.Width - 40, 14);
        OpenButton = new ScreenRect(Panel.X + 20, Panel.Y + 134, 170, 44);
        float w = 460, h = 220;
        Popup = new ScreenRect((App.ScreenWidth - w) / 2f, (App.ScreenHeight - h) / 2f, w, h);
        CloseButton = new ScreenRect(Popup.X + (w - 150) / 2f, Popup.Y + h - 70, 150, 46);
    }

    protected override void Update()
    {
        Layout();
        TruckProgress = World.FindObjectOfType<DemoTruck>()?.Progress ?? 0f;
        Vector2 pointer = InputState.MousePosition;
        ScreenRect active = PopupOpen ? CloseButton : OpenButton;
        if (InputState.GetMouseButtonDown(0))
        {
            PressedButton = active.Contains(pointer) ? (PopupOpen ? 1 : 0) : -1;
        }
        if (InputState.GetMouseButtonUp(0))
        {
            // A click is a press and a release on the same button.
            if (PressedButton >= 0 && active.Contains(pointer))
            {
                SetPopup(!PopupOpen);
            }
            PressedButton = -1;
        }
        if (PopupOpen && InputState.GetKeyDown(KeyCode.Escape))
        {
            SetPopup(false);
        }
    }

    /// <summary>True when the point is on the demo's UI (the panel, or anywhere while the popup dims the screen).</summary>
    public bool Covers(Vector2 point) => PopupOpen || Panel.Contains(point);

    public void SetPopup(bool open)
    {
        if (PopupOpen == open)
        {
            return;
        }
        PopupOpen = open;
        PressedButton = -1;
        Log.Info(open ? "Demo popup opened" : "Demo popup closed");
    }
}

/// <summary>Draws <see cref="DemoUi"/> with the desktop's UI kit.</summary>
public static class DemoUiDrawer
{
    private static readonly TextRun[] LineRuns =
    {
        new("A tiny town ", UiRenderer.TextColor),
        new("while the city is being built.", new Color(40, 110, 200)),
    };

    public static void Draw(DemoUi ui, UiRenderer kit)
    {
        Vector2 pointer = Engine.Input.InputState.MousePosition;
        kit.DrawPanel(ui.Panel, UiRenderer.PanelColor, UiRenderer.PanelBorder);
        kit.DrawText(DemoUi.Title, new Vector2(ui.Panel.X + 20, ui.Panel.Y + 16), 40, new Color(30, 60, 110));
        kit.DrawRuns(LineRuns, new Vector2(ui.Panel.X + 20, ui.Panel.Y + 66), 20);
        kit.DrawProgressBar(ui.ProgressBar, ui.TruckProgress, new Color(245, 180, 40));
        kit.DrawButton(ui.OpenButton, DemoUi.OpenLabel, Look(ui, ui.OpenButton, 0, pointer, !ui.PopupOpen));
        if (!ui.PopupOpen)
        {
            return;
        }
        kit.DrawDim();
        kit.DrawPanel(ui.Popup, new Color(255, 253, 246), UiRenderer.PanelBorder, 0.1f);
        kit.DrawTextCentered(DemoUi.PopupTitle, ui.Popup with { Y = ui.Popup.Y + 24, Height = 40 }, 32, new Color(30, 60, 110));
        kit.DrawTextCentered(DemoUi.PopupText, ui.Popup with { Y = ui.Popup.Y + 80, Height = 30 }, 20, UiRenderer.TextColor);
        kit.DrawButton(ui.CloseButton, DemoUi.CloseLabel, Look(ui, ui.CloseButton, 1, pointer, true), 20, new Color(60, 160, 90));
    }

    private static ButtonLook Look(DemoUi ui, ScreenRect rect, int index, Vector2 pointer, bool enabled)
    {
        if (!enabled)
        {
            return ButtonLook.Disabled;
        }
        if (ui.PressedButton == index && rect.Contains(pointer))
        {
            return ButtonLook.Pressed;
        }
        return rect.Contains(pointer) ? ButtonLook.Hover : ButtonLook.Normal;
    }
}
