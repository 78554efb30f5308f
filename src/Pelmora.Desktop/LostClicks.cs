using System.Runtime.InteropServices;
using Pelmora.Engine.Diagnostics;

namespace Pelmora.Desktop;

/// <summary>
/// Finds left clicks that the window library never reported. Raylib keeps one state per mouse button and per event
/// poll, so a press and its release that reach the window in the same poll (a touchpad tap, a quick click on a slow
/// frame) leave no trace. A second, independent source of button presses (<see cref="IRawButtons"/>) counts them; a
/// press that source saw but Raylib did not within one more frame is handed back as a press and a release.
/// </summary>
public sealed class LostClickGuard
{
    private readonly IRawButtons? raw;
    private long rawPresses;
    private long seenPresses;
    private bool rawDown;
    private int deficitFrames;
    private int aheadFrames;

    /// <summary>Frames after which a press Raylib saw but the other source never told of is taken as missed there.</summary>
    public const int AheadFramesToResync = 30;

    public LostClickGuard(IRawButtons? raw)
    {
        this.raw = raw;
    }

    /// <summary>
    /// One frame, before the engine reads its input: whether Raylib saw the left button go down in its last poll and
    /// holds it now, and whether the window may take clicks now (focused, the pointer over it). True when a lost
    /// click is to be handed in this frame.
    /// </summary>
    public bool Step(bool pressedEdge, bool held, bool windowTakesClicks)
    {
        if (raw == null)
        {
            return false;
        }
        if (pressedEdge)
        {
            seenPresses++;
        }
        foreach (bool down in raw.Drain())
        {
            // Presses elsewhere (another window, an unfocused one) are none of ours.
            if (down && windowTakesClicks && !rawDown)
            {
                rawPresses++;
            }
            rawDown = down;
        }
        if (seenPresses > rawPresses)
        {
            // Raylib saw a press before the other source told of it (it shows up a frame later), or one the other
            // source missed: after a while Raylib's count is taken.
            if (++aheadFrames > AheadFramesToResync)
            {
                rawPresses = seenPresses;
                aheadFrames = 0;
            }
        }
        else
        {
            aheadFrames = 0;
        }
        if (rawPresses > seenPresses && !rawDown && !held && !pressedEdge)
        {
            // Wait one frame: a press that came in after Raylib's last poll shows up in its next one.
            if (++deficitFrames >= 2)
            {
                deficitFrames = 0;
                seenPresses++;
                return true;
            }
            return false;
        }
        deficitFrames = 0;
        return false;
    }
}

/// <summary>A source of left-button presses (true) and releases (false) since the last call, in order.</summary>
public interface IRawButtons : IDisposable
{
    IEnumerable<bool> Drain();
}

/// <summary>
/// Left-button presses and releases read from the X server's input extension (raw events on the root window), on a
/// connection of its own. Only on an X11 display; <see cref="TryOpen"/> gives null anywhere else or when the
/// libraries are missing, and the game then relies on Raylib alone.
/// </summary>
public sealed class X11RawButtons : IRawButtons
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(24 * 8);
    private readonly List<bool> drained = new();
    private bool disposed;

    private X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }
            // From version 2.1 on, raw events reach the root window also while another client holds a grab.
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0
                || (major == 2 && minor < 1) || major < 2)
            {
                XCloseDisplay(display);
                return null;
            }
            byte[] bits = new byte[4];
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            GCHandle pin = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = bits.Length, mask = pin.AddrOfPinnedObject() };
                if (XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) != 0)
                {
                    XCloseDisplay(display);
                    return null;
                }
            }
            finally
            {
                pin.Free();
            }
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("Quick clicks rely on the window library alone: {0}", ex.Message);
            return null;
        }
    }

    public IEnumerable<bool> Drain()
    {
        drained.Clear();
        if (disposed)
        {
            return drained;
        }
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (Marshal.ReadInt32(eventBuffer, 0) != GenericEvent || Marshal.ReadInt32(eventBuffer, 32) != opcode
                || !XGetEventData(display, eventBuffer))
            {
                continue;
            }
            int evtype = Marshal.ReadInt32(eventBuffer, 36);
            IntPtr data = Marshal.ReadIntPtr(eventBuffer, 48);
            // XIRawEvent: detail (the button) at 56.
            if (data != IntPtr.Zero && Marshal.ReadInt32(data, 56) == 1 && evtype is XI_RawButtonPress or XI_RawButtonRelease)
            {
                drained.Add(evtype == XI_RawButtonPress);
            }
            XFreeEventData(display, eventBuffer);
        }
        return drained;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, IntPtr ev);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, IntPtr cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
