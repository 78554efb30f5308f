using System.Numerics;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.UI;

/// <summary>A rectangle in UI or screen units, origin top-left, Y down.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public UIRect Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);

    public UIRect Intersect(UIRect other)
    {
        float x = Math.Max(X, other.X);
        float y = Math.Max(Y, other.Y);
        float r = Math.Min(Right, other.Right);
        float b = Math.Min(Bottom, other.Bottom);
        return new UIRect(x, y, Math.Max(0f, r - x), Math.Max(0f, b - y));
    }
}

/// <summary>
/// A UI widget: a component on its own scene object, laid out like a rect in the reference resolution of its
/// <see cref="UIRoot"/> (1280x720 by default, scaled to the screen). Anchors and pivot are fractions of the parent's
/// rect from its top-left corner; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor point and
/// <see cref="SizeDelta"/> the size beyond the anchors' span (the full size when both anchors coincide).
/// Y grows downwards, as on the screen (an upward jolt is a negative Y). The anchored position is the transform's
/// local X and Y; scale and the Z rotation come from the transform too. Children are the UI elements on child objects,
/// drawn after their parent in <see cref="SortOrder"/>, then creation order. Widgets are plain data: the back end draws them.
/// </summary>
public class UIElement : Component
{
    private bool visible = true;
    private float alpha = 1f;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>
    /// The pivot's offset from the anchor point, in reference units, X right and Y down. It is the X and Y of the
    /// object's local position, so transform tweens and punches move UI elements too.
    /// </summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Vector3 p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Own visibility; an element is drawn only when it, its parents and their objects are visible and active.</summary>
    public bool Visible
    {
        get => visible;
        set => visible = value;
    }

    /// <summary>Own opacity 0..1, multiplied down the tree.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Drawing order among siblings: higher draws later (on top).</summary>
    public int SortOrder { get; set; }

    /// <summary>True when the element takes pointer hits (and so hides what lies under it from taps).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Children are drawn and hit only inside this element's rect.</summary>
    public bool ClipChildren { get; set; }

    public Vector2 Scale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set => Transform.LocalScale = new Vector3(value.X, value.Y, 1f);
    }

    /// <summary>The Z rotation of the object, in degrees.</summary>
    public float RotationDegrees
    {
        get
        {
            Quaternion q = Transform.LocalRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>The nearest UI element above this one, or null.</summary>
    public UIElement? Parent
    {
        get
        {
            for (Transform? t = Transform.Parent; t != null; t = t.Parent)
            {
                UIElement? e = t.GameObject.GetComponent<UIElement>();
                if (e != null)
                {
                    return e;
                }
            }
            return null;
        }
    }

    /// <summary>The root this element lives under (null for a free element).</summary>
    public UIRoot? Root
    {
        get
        {
            for (UIElement? e = this; e != null; e = e.Parent)
            {
                if (e is UIRoot r)
                {
                    return r;
                }
            }
            return null;
        }
    }

    /// <summary>The UI elements on the direct child objects, in drawing order.</summary>
    public List<UIElement> Children
    {
        get
        {
            var list = new List<UIElement>();
            CollectChildren(list);
            return list;
        }
    }

    internal void CollectChildren(List<UIElement> list)
    {
        int start = list.Count;
        IReadOnlyList<Transform> kids = Transform.Children;
        for (int k = 0; k < kids.Count; k++)
        {
            Transform child = kids[k];
            UIElement? e = child.GameObject.GetComponent<UIElement>();
            if (e != null && !child.GameObject.IsDestroying)
            {
                list.Add(e);
            }
        }
        // Stable by sort order, then creation order (insertion sort: sibling lists are short and mostly in order).
        for (int i = start + 1; i < list.Count; i++)
        {
            UIElement e = list[i];
            int j = i - 1;
            while (j >= start && list[j].SortOrder > e.SortOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = e;
        }
    }

    /// <summary>True when the element would be drawn: its objects are active and it and every UI parent are visible.</summary>
    public bool IsVisibleInHierarchy
    {
        get
        {
            if (IsDestroyed || !GameObject.ActiveInHierarchy || GameObject.IsDestroying)
            {
                return false;
            }
            for (UIElement? e = this; e != null; e = e.Parent)
            {
                if (!e.visible)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Own alpha times every parent's.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (UIElement? e = this; e != null; e = e.Parent)
            {
                a *= e.alpha;
            }
            return a;
        }
    }

    /// <summary>The size in reference units before scaling.</summary>
    public Vector2 Size => Resolve().Rect.Size;

    /// <summary>The drawn rect in reference units of the root (scales applied).</summary>
    public UIRect GetRect() => Resolve().WorldRect;

    /// <summary>The drawn rect in screen pixels.</summary>
    public UIRect GetScreenRect() => GetRect().Scaled(Root?.ScaleFactor ?? UIRoot.ScaleFactorFor(UIRoot.DefaultReferenceResolution, null));

    /// <summary>Stretches the element over its parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Anchors and pivots the element at one point of its parent (0,0 top-left .. 1,1 bottom-right).</summary>
    public void SetAnchor(Vector2 anchor, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
    }

    /// <summary>Moves the element under another parent; with <paramref name="keepWorldPosition"/> its pivot stays where it is on screen.</summary>
    public void SetParent(UIElement? parent, bool keepWorldPosition = false)
    {
        Vector2 pivotWorld = keepWorldPosition ? Resolve().WorldPivot : default;
        Transform.SetParent(parent?.Transform, keepWorld: false);
        if (keepWorldPosition)
        {
            Frame pf = parent?.Resolve() ?? Frame.CanvasOf(Root);
            UIRect pr = pf.Rect;
            Vector2 anchorRef = pr.Position + Lerp(AnchorMin, AnchorMax, Pivot) * pr.Size;
            Vector2 local = (pivotWorld - pf.Offset) / SafeScale(pf.Scale);
            AnchoredPosition = local - anchorRef;
        }
    }

    /// <summary>
    /// The element's names from its root down, joined by "/" ("UIRoot/Views/MainView/TopBar/Coins"); the handle tests,
    /// the UI dump and the playtest find and tap it by.
    /// </summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (UIElement? e = this; e != null; e = e.Parent)
            {
                parts.Add(e.Name);
            }
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    /// <summary>The first descendant element named <paramref name="name"/> of type <typeparamref name="T"/> (this one included).</summary>
    public T? Find<T>(string name) where T : UIElement
    {
        if (Name == name && this is T self)
        {
            return self;
        }
        foreach (Transform child in Transform.Children)
        {
            UIElement? e = child.GameObject.GetComponent<UIElement>();
            T? found = e?.Find<T>(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Creates a new element of type <typeparamref name="T"/> on a new object under <paramref name="parent"/>.</summary>
    public static T Create<T>(string name, UIElement? parent) where T : UIElement, new()
    {
        var go = new GameObject(name, parent?.Transform);
        return go.AddComponent<T>();
    }

    // ---- layout ----

    internal readonly record struct Frame(UIRect Rect, Vector2 Offset, Vector2 Scale, Vector2 PivotLocal)
    {
        public UIRect WorldRect
        {
            get
            {
                Vector2 a = Offset + Scale * Rect.Position;
                Vector2 b = Offset + Scale * (Rect.Position + Rect.Size);
                return new UIRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
            }
        }

        public Vector2 WorldPivot => Offset + Scale * PivotLocal;

        public static Frame CanvasOf(UIRoot? root)
        {
            Vector2 size = root?.CanvasSize ?? UIRoot.DefaultReferenceResolution;
            return new Frame(new UIRect(0, 0, size.X, size.Y), Vector2.Zero, Vector2.One, size / 2f);
        }
    }

    internal Frame Resolve()
    {
        if (this is UIRoot root)
        {
            return Frame.CanvasOf(root);
        }
        UIElement? parent = Parent;
        Frame pf = parent != null ? parent.Resolve() : Frame.CanvasOf(null);
        return ResolveIn(pf);
    }

    /// <summary>This element's frame inside its parent's frame.</summary>
    internal Frame ResolveIn(in Frame parentFrame)
    {
        if (this is UIRoot root)
        {
            return Frame.CanvasOf(root);
        }
        UIRect pr = parentFrame.Rect;
        Vector2 aMin = pr.Position + AnchorMin * pr.Size;
        Vector2 aMax = pr.Position + AnchorMax * pr.Size;
        Vector2 size = aMax - aMin + SizeDelta;
        Vector2 pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        Vector2 pos = pivotPos - size * Pivot;
        Vector2 s = Scale;
        Vector2 offset = parentFrame.Offset + parentFrame.Scale * pivotPos * (Vector2.One - s);
        return new Frame(new UIRect(pos.X, pos.Y, size.X, size.Y), offset, parentFrame.Scale * s, pivotPos);
    }

    private static Vector2 Lerp(Vector2 a, Vector2 b, Vector2 t) => a + (b - a) * t;

    private static Vector2 SafeScale(Vector2 s) => new(MathF.Abs(s.X) < 1e-6f ? 1e-6f : s.X, MathF.Abs(s.Y) < 1e-6f ? 1e-6f : s.Y);
}
