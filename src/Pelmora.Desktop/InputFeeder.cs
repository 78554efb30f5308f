using System.Runtime.InteropServices;
using Pelmora.Engine.Input;
using Raylib_cs;

namespace Pelmora.Desktop;

/// <summary>Copies Raylib's keyboard and mouse state into <see cref="InputState"/> at the start of each frame.</summary>
public static class InputFeeder
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    /// <summary>The engine keys the host reports, with the Raylib key each one reads.</summary>
    public static IReadOnlyList<(KeyCode Key, KeyboardKey Raylib)> KeyMap => Keys;

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Enter, KeyboardKey.Enter),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.Plus, KeyboardKey.Equal),
            (KeyCode.Minus, KeyboardKey.Minus),
        };
        for (int i = 0; i < 26; i++)
        {
            map.Add((KeyCode.A + i, KeyboardKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        }
        for (int i = 0; i < 12; i++)
        {
            map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }
        return map.ToArray();
    }

    public static void Feed()
    {
        InputState.BeginFrame();
        foreach ((KeyCode key, KeyboardKey raylib) in Keys)
        {
            bool down = Raylib.IsKeyDown(raylib);
            if (!down && Raylib.IsKeyPressed(raylib))
            {
                // Pressed and let go between two frames: still one press and one release.
                InputState.SetKey(key, true);
            }
            InputState.SetKey(key, down);
        }
        InputState.SetMousePosition(Raylib.GetMousePosition());
        FeedButton(0, MouseButton.Left);
        FeedButton(1, MouseButton.Right);
        FeedButton(2, MouseButton.Middle);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            InputState.AddWheel(wheel);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= char.MaxValue)
            {
                InputState.AddCharacter((char)c);
            }
        }
        FeedPasteAndDrops();
    }

    /// <summary>Ctrl+V (or Shift+Insert) hands the clipboard's text to the engine; files dropped on the window their paths.</summary>
    private static unsafe void FeedPasteAndDrops()
    {
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((control && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert)))
        {
            InputState.SetPastedText(Raylib.GetClipboardText_());
        }
        if (Raylib.IsFileDropped())
        {
            FilePathList files = Raylib.LoadDroppedFiles();
            try
            {
                for (int i = 0; i < files.Count; i++)
                {
                    string? path = Marshal.PtrToStringUTF8((IntPtr)files.Paths[i]);
                    if (path != null)
                    {
                        InputState.AddDroppedFile(path);
                    }
                }
            }
            finally
            {
                Raylib.UnloadDroppedFiles(files);
            }
        }
    }

    private static void FeedButton(int index, MouseButton button)
    {
        bool down = Raylib.IsMouseButtonDown(button);
        bool pressed = Raylib.IsMouseButtonPressed(button);
        // Pressed and let go within one of Raylib's polls: it kept no trace, the other source did.
        bool lost = index == 0 && Clicks.Step(pressed, down, Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen());
        if (!down && (pressed || lost))
        {
            InputState.SetMouseButton(index, true);
        }
        InputState.SetMouseButton(index, down);
    }

    private static LostClickGuard? clicks;

    /// <summary>
    /// Finds quick left clicks Raylib lost (made on the first frame, once the window is open); the setting
    /// "rawClicks" false leaves them to Raylib alone.
    /// </summary>
    private static LostClickGuard Clicks => clicks ??= new LostClickGuard(
        Pelmora.Engine.Application.App.GetSettingBool("rawClicks", true) ? X11RawButtons.TryOpen() : null);
}
