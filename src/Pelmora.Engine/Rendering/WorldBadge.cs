using System.Numerics;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.Rendering;

/// <summary>A badge as the host draws it this frame: where on screen, and how far from the camera.</summary>
public readonly record struct BadgeProjection(WorldBadge Badge, Vector2 ScreenPoint, float Depth);

/// <summary>
/// A small screen-space marker pinned above a world object (a producer's ready goods, a mission at a building):
/// an optional icon (a sprite name) and a short text on a rounded plate. It keeps its pixel size whatever the zoom;
/// badges nearer the camera are drawn over farther ones.
/// </summary>
public sealed class WorldBadge : Behaviour
{
    private static readonly List<WorldBadge> Live = new();

    static WorldBadge() => Hosting.EngineRuntime.RegisterReset(() =>
    {
        Live.Clear();
        LayerShown = true;
    });

    /// <summary>
    /// The whole badge layer: while false no badge is drawn or tapped (a game hides it while its camera looks at one
    /// object), each badge keeping its own state for when the layer comes back.
    /// </summary>
    public static bool LayerShown { get; set; } = true;

    /// <summary>The anchor in the object's local space (usually above its roof).</summary>
    public Vector3 Offset { get; set; } = new(0f, 3f, 0f);

    public string Text { get; set; } = string.Empty;

    /// <summary>Sprite name of the icon, or null for text only.</summary>
    public string? Icon { get; set; }

    public Color Background { get; set; } = new(255, 255, 255, 235);

    public Color TextColor { get; set; } = new(35, 40, 52);

    /// <summary>Text height in pixels.</summary>
    public float TextSize { get; set; } = 18f;

    public bool IsVisible { get; set; } = true;

    /// <summary>Raised when the player taps the badge.</summary>
    public event Action<WorldBadge>? Clicked;

    public Vector3 WorldAnchor => Vector3.Transform(Offset, Transform.WorldMatrix);

    public static IReadOnlyList<WorldBadge> All => Live;

    /// <summary>The host calls this when a tap lands on the badge.</summary>
    public void Click() => Clicked?.Invoke(this);

    /// <summary>
    /// Projects every visible badge (none while the layer is hidden) in front of <paramref name="camera"/> into <paramref name="buffer"/> (grown when
    /// needed, reused across frames), farthest first, so drawing in order puts near badges on top. Returns the count.
    /// </summary>
    public static int Project(Camera camera, ref BadgeProjection[] buffer)
    {
        int n = 0;
        if (!LayerShown)
        {
            return 0;
        }
        for (int i = 0; i < Live.Count; i++)
        {
            WorldBadge badge = Live[i];
            if (!badge.IsVisible)
            {
                continue;
            }
            Vector3 screen = camera.WorldToScreenPoint(badge.WorldAnchor);
            if (screen.Z <= camera.NearClip || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
            {
                continue;
            }
            if (n == buffer.Length)
            {
                Array.Resize(ref buffer, Math.Max(16, buffer.Length * 2));
            }
            buffer[n++] = new BadgeProjection(badge, new Vector2(screen.X, screen.Y), screen.Z);
        }
        // Insertion sort: allocation-free and quick on the nearly sorted order of successive frames.
        for (int i = 1; i < n; i++)
        {
            BadgeProjection item = buffer[i];
            int j = i - 1;
            while (j >= 0 && buffer[j].Depth < item.Depth)
            {
                buffer[j + 1] = buffer[j];
                j--;
            }
            buffer[j + 1] = item;
        }
        return n;
    }

    protected internal override void OnEnable()
    {
        if (!Live.Contains(this))
        {
            Live.Add(this);
        }
    }

    protected internal override void OnDisable() => Live.Remove(this);
}
