using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Input;
using Pelmora.Engine.Physics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Engine.UI;

namespace Pelmora.Engine.Gestures;

/// <summary>Marks a scene object (or a parent of its colliders) as tappable in the world: a tap on it raises <see cref="Gestures.OnSelect"/>.</summary>
public sealed class Selectable : Component
{
    public bool Interactable { get; set; } = true;
}

/// <summary>A tap: where it went down and up on the screen and whether it began over the UI.</summary>
public readonly record struct TapInfo(Vector2 ScreenPosition, bool StartedOverUI);

/// <summary>A tap that hit a <see cref="Selectable"/> in the world through the main camera.</summary>
public readonly record struct SelectInfo(Selectable Selectable, Collider Collider, Vector3 Point, Vector2 ScreenPosition)
{
    public GameObject GameObject => Selectable.GameObject;
}

/// <summary>One step of a drag: the start, the current position and the movement since the last step, in screen pixels.</summary>
public readonly record struct DragInfo(Vector2 StartPosition, Vector2 Position, Vector2 Delta, bool StartedOverUI);

/// <summary>
/// Touch gestures of the primary pointer, fed once per frame from <see cref="InputState"/> (the frame loop calls
/// <see cref="Step"/>) or by a host through <see cref="AddPinch"/>. A press released within <see cref="TapMaxMove"/>
/// pixels (scaled by the screen's density against 96 dpi) and <see cref="TapMaxSeconds"/> real seconds is a tap; moving
/// further while pressed is a drag (start, a delta per frame, end); a pinch is a scale factor per frame (above 1 spreads
/// the fingers: zoom in). The desktop wheel becomes a pinch of <see cref="WheelPinchStep"/> per notch. Taps and drags that
/// began over the UI are flagged, and taps on the UI never select world objects; the wheel does not pinch over the UI.
/// </summary>
public static class Gestures
{
    private static readonly List<RaycastHit> Hits = new();
    private static bool wasDown;
    private static Vector2 pressPosition;
    private static Vector2 lastPosition;
    private static double pressTime;
    private static float pendingPinch = 1f;

    /// <summary>A tap anywhere (also on the UI).</summary>
    public static event Action<TapInfo>? OnTap;

    /// <summary>A tap on a selectable world object (never through the UI).</summary>
    public static event Action<SelectInfo>? OnSelect;

    public static event Action<DragInfo>? OnDragStart;

    public static event Action<DragInfo>? OnDrag;

    public static event Action<DragInfo>? OnDragEnd;

    /// <summary>A pinch this frame, with its scale factor.</summary>
    public static event Action<float>? OnPinch;

    /// <summary>The most a press may travel (pixels at 96 dpi) and still be a tap; 10 pixels counts, 11 is a drag.</summary>
    public static float TapMaxMove { get; set; } = 10f;

    public static float TapMaxSeconds { get; set; } = 0.5f;

    /// <summary>Pinch factor per wheel notch.</summary>
    public static float WheelPinchStep { get; set; } = 1.1f;

    /// <summary>Layers a selecting tap can hit.</summary>
    public static int SelectLayerMask { get; set; } = Physics.Physics.AllLayers;

    /// <summary>The pinch scale of this frame: 1 when there is none.</summary>
    public static float PinchScale { get; private set; } = 1f;

    /// <summary>Fingers taking part this frame: 2 while pinching, 1 while pressed, else 0.</summary>
    public static int FingerCount { get; private set; }

    public static bool IsPressed { get; private set; }

    public static bool IsDragging { get; private set; }

    /// <summary>True when the current (or last) press began over the UI.</summary>
    public static bool PointerStartedOverUI { get; private set; }

    public static Vector2 PointerPosition { get; private set; }

    /// <summary>The drag movement of this frame.</summary>
    public static Vector2 DragDelta { get; private set; }

    /// <summary>A host with real pinches hands them in here (a factor); several in one frame multiply.</summary>
    public static void AddPinch(float scale)
    {
        if (scale > 0f && !float.IsNaN(scale) && !float.IsInfinity(scale))
        {
            pendingPinch *= scale;
        }
    }

    /// <summary>Reads this frame's pointer and wheel from <see cref="InputState"/> and raises the gestures.</summary>
    public static void Step()
    {
        bool down = InputState.GetMouseButton(0);
        bool downEdge = InputState.GetMouseButtonDown(0);
        bool upEdge = InputState.GetMouseButtonUp(0);
        Vector2 pos = InputState.MousePosition;
        float wheel = InputState.WheelDelta;
        if (wheel != 0f && !UIRoot.IsPointerOverUI(pos))
        {
            AddPinch(MathF.Pow(WheelPinchStep, wheel));
        }
        bool pressed = !wasDown && (down || downEdge);
        bool released = (wasDown && !down) || (pressed && !down && upEdge);
        StepPointer(pos, pressed, down || pressed, released);
        wasDown = down;
        FinishPinch();
    }

    /// <summary>Feeds one frame of the pointer directly (hosts without <see cref="InputState"/>): press edge, held state and release edge.</summary>
    public static void StepPointer(Vector2 position, bool pressedThisFrame, bool held, bool releasedThisFrame)
    {
        PointerPosition = position;
        DragDelta = Vector2.Zero;
        if (pressedThisFrame)
        {
            IsPressed = true;
            IsDragging = false;
            pressPosition = position;
            lastPosition = position;
            pressTime = GameTime.RealtimeSinceStartup;
            PointerStartedOverUI = UIRoot.IsPointerOverUI(position);
        }
        if (IsPressed && held && !releasedThisFrame)
        {
            Vector2 delta = position - lastPosition;
            if (!IsDragging && Vector2.Distance(position, pressPosition) > MoveThreshold)
            {
                IsDragging = true;
                Raise(OnDragStart, new DragInfo(pressPosition, position, position - pressPosition, PointerStartedOverUI));
                DragDelta = position - pressPosition;
            }
            else if (IsDragging && delta != Vector2.Zero)
            {
                DragDelta = delta;
                Raise(OnDrag, new DragInfo(pressPosition, position, delta, PointerStartedOverUI));
            }
            lastPosition = position;
        }
        if (IsPressed && releasedThisFrame)
        {
            IsPressed = false;
            if (IsDragging)
            {
                IsDragging = false;
                Raise(OnDragEnd, new DragInfo(pressPosition, position, position - lastPosition, PointerStartedOverUI));
            }
            else if (Vector2.Distance(position, pressPosition) <= MoveThreshold && GameTime.RealtimeSinceStartup - pressTime <= TapMaxSeconds + 1e-6)
            {
                Tap(position);
            }
        }
        FingerCount = IsPressed ? 1 : 0;
    }

    private static float MoveThreshold => TapMaxMove * Math.Max(0.5f, App.ScreenDpi / 96f);

    private static void Tap(Vector2 position)
    {
        bool overUI = PointerStartedOverUI || UIRoot.IsPointerOverUI(position);
        Raise(OnTap, new TapInfo(position, overUI));
        if (overUI || OnSelect == null || !Physics.Physics.ScreenPointToRay(position, out Rendering.Ray ray))
        {
            return;
        }
        Physics.Physics.RaycastAll(ray, Hits, float.PositiveInfinity, SelectLayerMask);
        foreach (RaycastHit hit in Hits)
        {
            Selectable? s = FindSelectable(hit.Collider.GameObject);
            if (s != null)
            {
                Raise(OnSelect, new SelectInfo(s, hit.Collider, hit.Point, position));
                break;
            }
        }
        Hits.Clear();
    }

    private static Selectable? FindSelectable(GameObject go)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            Selectable? s = t.GameObject.GetComponent<Selectable>();
            if (s != null && s.Interactable)
            {
                return s;
            }
        }
        return null;
    }

    private static void FinishPinch()
    {
        PinchScale = pendingPinch;
        pendingPinch = 1f;
        if (MathF.Abs(PinchScale - 1f) > 1e-6f)
        {
            FingerCount = 2;
            Raise(OnPinch, PinchScale);
        }
    }

    private static void Raise<T>(Action<T>? handler, T info)
    {
        if (handler == null)
        {
            return;
        }
        foreach (Action<T> h in handler.GetInvocationList().Cast<Action<T>>())
        {
            try
            {
                h(info);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    public static void Reset()
    {
        OnTap = null;
        OnSelect = null;
        OnDragStart = null;
        OnDrag = null;
        OnDragEnd = null;
        OnPinch = null;
        wasDown = false;
        IsPressed = false;
        IsDragging = false;
        PointerStartedOverUI = false;
        PinchScale = 1f;
        pendingPinch = 1f;
        FingerCount = 0;
        DragDelta = Vector2.Zero;
        PointerPosition = Vector2.Zero;
        TapMaxMove = 10f;
        TapMaxSeconds = 0.5f;
        WheelPinchStep = 1.1f;
        SelectLayerMask = Physics.Physics.AllLayers;
    }
}
