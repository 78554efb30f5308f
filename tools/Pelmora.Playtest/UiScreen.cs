using System.Globalization;
using System.Numerics;
using Pelmora.Engine.Input;
using Pelmora.Engine.UI;

namespace Pelmora.Playtest;

/// <summary>A tap the player meant to make found nothing to tap: the screen is not what it expected.</summary>
internal sealed class UiTapException : Exception
{
    public UiTapException(string message)
        : base(message)
    {
    }
}

/// <summary>What the UI player's hands and eyes need of the game: frames to pass and a pointer to press.</summary>
internal interface IUiHands
{
    /// <summary>Runs frames (the game's time moves with them).</summary>
    void Step(int frames);

    /// <summary>One frame with the pointer at a point, pressed or not.</summary>
    void Pointer(Vector2 at, bool down);

    /// <summary>One frame with a key held down or let go.</summary>
    void Key(KeyCode key, bool down);
}

/// <summary>
/// The screen as a person reads it: the widgets shown now (what --ui-dump writes), by path, with their texts and
/// rects; taps land at the middle of a widget's visible rect, so whatever is on top there takes them. A tap the
/// player asks for on a widget that is not shown, or that a tap would not press, is an error (<see cref="UiTapException"/>).
/// </summary>
internal sealed class UiScreen
{
    private readonly IUiHands hands;
    private Dictionary<string, UIWidgetInfo>? shown;
    private List<UIWidgetInfo>? ordered;

    public UiScreen(IUiHands hands)
    {
        this.hands = hands;
    }

    /// <summary>Taps made so far (on widgets and on the city).</summary>
    public int Taps { get; private set; }

    /// <summary>Frames to run after a tap for the screen to answer it (pages open, lists fill).</summary>
    public int SettleFrames { get; set; } = 3;

    /// <summary>Called with the path of every widget tap, before it lands (the run's trace, the shots).</summary>
    public Action<string>? OnTap { get; set; }

    /// <summary>The widgets shown now, back to front (read again after any frame).</summary>
    public IReadOnlyList<UIWidgetInfo> Widgets
    {
        get
        {
            Read();
            return ordered!;
        }
    }

    /// <summary>Forgets what was read: the next question reads the screen again.</summary>
    public void Invalidate()
    {
        shown = null;
        ordered = null;
    }

    private void Read()
    {
        if (shown != null)
        {
            return;
        }
        ordered = UIRoot.DumpVisible();
        shown = new Dictionary<string, UIWidgetInfo>(ordered.Count, StringComparer.Ordinal);
        foreach (UIWidgetInfo w in ordered)
        {
            // Later entries are drawn on top; a path shown twice answers with the topmost.
            shown[w.Path] = w;
        }
    }

    public UIWidgetInfo? Find(string path)
    {
        Read();
        return shown!.TryGetValue(path, out UIWidgetInfo? w) && w.Rect.Width > 0f && w.Rect.Height > 0f ? w : null;
    }

    public bool Shown(string path) => Find(path) != null;

    /// <summary>A button shown now that a tap at its middle would press.</summary>
    public bool Tappable(string path) => Find(path) is { Interactable: true };

    /// <summary>The text of a label or a button's caption, tags stripped; null when it is not shown.</summary>
    public string? Text(string path) => Find(path)?.Text;

    /// <summary>The first whole number in the widget's text (a count, a price); null when none is shown.</summary>
    public int? Number(string path) => ParseNumber(Text(path));

    /// <summary>The two numbers of an "A/B" text (stock of capacity, drivers at work of hired); null when not shown.</summary>
    public (int A, int B)? Fraction(string path) => ParseFraction(Text(path));

    /// <summary>Every shown widget whose path starts with the prefix, back to front.</summary>
    public IEnumerable<UIWidgetInfo> Under(string prefix)
    {
        Read();
        return ordered!.Where(w => w.Path.StartsWith(prefix, StringComparison.Ordinal) && w.Rect.Width > 0f && w.Rect.Height > 0f);
    }

    /// <summary>Any widget shown under the prefix.</summary>
    public bool AnyUnder(string prefix) => Under(prefix).Any();

    /// <summary>
    /// Taps the widget at the path at the middle of its visible rect. A button must be one a tap there presses
    /// (shown, interactable, on top); anything else must at least be shown. Otherwise it throws: a tap that finds no
    /// widget is a fault of the player or of the screen, never silence.
    /// </summary>
    public void Tap(string path)
    {
        UIWidgetInfo w = Find(path) ?? throw new UiTapException($"no widget shown at {path}");
        if (w.Kind == nameof(UIButton) && !w.Interactable)
        {
            throw new UiTapException($"the button at {path} does not take a tap (greyed out or covered)");
        }
        OnTap?.Invoke(path);
        TapAt(w.Rect.Center);
    }

    /// <summary>Taps the button when a tap would press it; false (and no tap) when it is not there to press.</summary>
    public bool TapIfTappable(string path)
    {
        if (!Tappable(path))
        {
            return false;
        }
        Tap(path);
        return true;
    }

    /// <summary>A tap at a screen point (a building, the tutorial's hand): down one frame, up the next, then the screen settles.</summary>
    public void TapAt(Vector2 at)
    {
        Taps++;
        hands.Pointer(at, true);
        hands.Pointer(at, false);
        hands.Step(SettleFrames);
        Invalidate();
    }

    /// <summary>Drags the pointer from a point by a distance in a few steps (the camera pans with it).</summary>
    public void Drag(Vector2 from, Vector2 by, int steps = 10)
    {
        hands.Pointer(from, true);
        for (int i = 1; i <= steps; i++)
        {
            hands.Pointer(from + by * i / steps, true);
        }
        hands.Pointer(from + by, false);
        hands.Step(SettleFrames);
        Invalidate();
    }

    /// <summary>A key pressed and let go (the back key), then the screen settles.</summary>
    public void Press(KeyCode key)
    {
        hands.Key(key, true);
        hands.Key(key, false);
        hands.Step(SettleFrames);
        Invalidate();
    }

    /// <summary>Lets frames pass without touching anything.</summary>
    public void Wait(int frames)
    {
        hands.Step(frames);
        Invalidate();
    }

    internal static int? ParseNumber(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        int i = 0;
        while (i < text.Length && !char.IsAsciiDigit(text[i]))
        {
            i++;
        }
        if (i == text.Length)
        {
            return null;
        }
        int start = i;
        while (i < text.Length && (char.IsAsciiDigit(text[i]) || (text[i] is ',' && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1]))))
        {
            i++;
        }
        string digits = text[start..i].Replace(",", string.Empty, StringComparison.Ordinal);
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int value) ? value : null;
    }

    internal static (int A, int B)? ParseFraction(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return null;
        }
        return ParseNumber(text[..slash]) is int a && ParseNumber(text[(slash + 1)..]) is int b ? (a, b) : null;
    }
}

/// <summary>The hands on the headless host: the pointer through the engine's input state.</summary>
internal sealed class HeadlessHands : IUiHands
{
    private readonly Pelmora.Engine.Hosting.HeadlessHost host;

    public HeadlessHands(Pelmora.Engine.Hosting.HeadlessHost host)
    {
        this.host = host;
    }

    /// <summary>Called after every frame (the window draws it).</summary>
    public Action? AfterFrame { get; set; }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            AfterFrame?.Invoke();
        }
    }

    public void Pointer(Vector2 at, bool down)
    {
        InputState.SetMousePosition(at);
        InputState.SetMouseButton(0, down);
        Step(1);
    }

    public void Key(KeyCode key, bool down)
    {
        InputState.SetKey(key, down);
        Step(1);
    }
}
