/*
 * Holds the current frame's input in static state, which the host fills through the Set and Add
 * methods and readers query through the Get methods and properties. Keys and buttons have a
 * lasting held state plus down and up edges that live until the next BeginFrame. Setters raise an
 * edge only when the held state changes, so BeginFrame has to run before a frame's input is fed,
 * or old edges would be read again as new.
 */
using System.Numerics;

namespace Pelmora.Engine.Input;

public enum KeyCode
{
    None = 0,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift,
    LeftControl,
    Plus,
    Minus,
}

/// <summary>
/// Keys, pointer and wheel as the host reports them each frame. Screen positions are pixels from the top-left.
/// Button 0 is the primary (touch) button.
/// </summary>
public static class InputState
{
    /// <summary>
    /// Survives BeginFrame, unlike Pressed and Released, which hold just the keys that changed
    /// since it.
    /// </summary>
    private static readonly HashSet<KeyCode> Held = new();
    private static readonly HashSet<KeyCode> Pressed = new();
    private static readonly HashSet<KeyCode> Released = new();
    private static readonly bool[] Buttons = new bool[3];
    private static readonly bool[] ButtonsDown = new bool[3];
    private static readonly bool[] ButtonsUp = new bool[3];
    private static readonly List<char> Chars = new();
    private static readonly List<string> Dropped = new();

    public static Vector2 MousePosition { get; private set; }

    public static float WheelDelta { get; private set; }

    /// <summary>
    /// A view of the list itself, so a reference kept by a caller goes empty at the next
    /// BeginFrame.
    /// </summary>
    public static IReadOnlyList<char> TypedCharacters => Chars;

    /// <summary>Text pasted from the clipboard this frame (the host reads the clipboard on its paste key), or null.</summary>
    public static string? PastedText { get; private set; }

    /// <summary>Files dropped on the window this frame, as full paths.</summary>
    public static IReadOnlyList<string> DroppedFiles => Dropped;

    /// <summary>Clears the per-frame edges; the host calls it before feeding a frame's input.</summary>
    public static void BeginFrame()
    {
        Pressed.Clear();
        Released.Clear();
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        WheelDelta = 0f;
        Chars.Clear();
        PastedText = null;
        Dropped.Clear();
    }

    public static void SetKey(KeyCode key, bool down)
    {
        // HashSet.Add returns false for a key already held, so repeated down reports raise no
        // second edge. A press and release within one frame leaves the key in both Pressed and
        // Released, but not in Held.
        if (down && Held.Add(key))
        {
            Pressed.Add(key);
        }
        else if (!down && Held.Remove(key))
        {
            Released.Add(key);
        }
    }

    public static void SetMousePosition(Vector2 position) => MousePosition = position;

    public static void SetMouseButton(int button, bool down)
    {
        // The range test stands first so that the array read cannot throw; a report that repeats
        // the current state raises no edge.
        if (button < 0 || button >= Buttons.Length || Buttons[button] == down)
        {
            return;
        }
        Buttons[button] = down;
        if (down)
        {
            ButtonsDown[button] = true;
        }
        else
        {
            ButtonsUp[button] = true;
        }
    }

    public static void AddWheel(float delta) => WheelDelta += delta;

    public static void AddCharacter(char c) => Chars.Add(c);

    public static void SetPastedText(string? text) => PastedText = text;

    public static void AddDroppedFile(string path)
    {
        if (!string.IsNullOrEmpty(path))
        {
            Dropped.Add(path);
        }
    }

    public static bool GetKey(KeyCode key) => Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Pressed.Contains(key);

    public static bool GetKeyUp(KeyCode key) => Released.Contains(key);

    public static bool GetMouseButton(int button) => button >= 0 && button < Buttons.Length && Buttons[button];

    public static bool GetMouseButtonDown(int button) => button >= 0 && button < Buttons.Length && ButtonsDown[button];

    public static bool GetMouseButtonUp(int button) => button >= 0 && button < Buttons.Length && ButtonsUp[button];

    public static void Reset()
    {
        // Held keys and buttons are dropped without raising Released or ButtonsUp edges.
        Held.Clear();
        BeginFrame();
        Array.Clear(Buttons);
        MousePosition = Vector2.Zero;
    }
}
