using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.Rendering;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective (or orthographic) camera looking along its transform's forward axis. The first enabled on-screen
/// camera tagged "MainCamera" (or the first on-screen camera at all) is <see cref="Main"/>. Screen points are pixels
/// from the top-left. A camera sees the objects whose layer is in its <see cref="CullingMask"/>; an
/// <see cref="Offscreen"/> camera draws only into the UI widget that shows it (a turntable in a popup).
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Objects on this layer are left out of the cameras' default mask: only a camera that asks for it sees them.</summary>
    public const int OffscreenLayer = 30;

    /// <summary>Every layer but <see cref="OffscreenLayer"/>.</summary>
    public const int DefaultCullingMask = ~(1 << OffscreenLayer);

    private static readonly List<Camera> Cameras = new();

    /// <summary>The layers this camera draws, one bit per <see cref="GameObject.Layer"/>.</summary>
    public int CullingMask { get; set; } = DefaultCullingMask;

    /// <summary>Draws into a UI widget instead of the screen; such a camera is never <see cref="Main"/>.</summary>
    public bool Offscreen { get; set; }

    /// <summary>Width over height of what the camera draws into; null uses the screen's.</summary>
    public float? AspectOverride { get; set; }

    /// <summary>True when this camera draws objects of that layer.</summary>
    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    public float FieldOfView { get; set; } = 45f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 10f;

    public Color Background { get; set; } = new(150, 200, 235);

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (Camera c in Cameras)
            {
                if (!c.IsActiveAndEnabled || c.Offscreen)
                {
                    continue;
                }
                if (c.GameObject.Tag == "MainCamera")
                {
                    return c;
                }
                first ??= c;
            }
            return first;
        }
    }

    protected internal override void OnEnable() => Cameras.Add(this);

    protected internal override void OnDisable() => Cameras.Remove(this);

    public float Aspect => AspectOverride is float a && a > 0f ? a : App.ScreenWidth / (float)App.ScreenHeight;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Vector3 pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2f * Aspect, OrthographicSize * 2f, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, NearClip, FarClip);

    /// <summary>The screen point of a world position; Z is the distance in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, depth);
        }
        float ndcX = clip.X / clip.W;
        float ndcY = clip.Y / clip.W;
        return new Vector3((ndcX + 1f) * 0.5f * App.ScreenWidth, (1f - ndcY) * 0.5f * App.ScreenHeight, depth);
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float ndcX = screen.X / App.ScreenWidth * 2f - 1f;
        float ndcY = 1f - screen.Y / App.ScreenHeight * 2f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out Matrix4x4 inverse);
        Vector4 near = Vector4.Transform(new Vector4(ndcX, ndcY, 0f, 1f), inverse);
        Vector4 far = Vector4.Transform(new Vector4(ndcX, ndcY, 1f, 1f), inverse);
        Vector3 a = new Vector3(near.X, near.Y, near.Z) / near.W;
        Vector3 b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    internal static void ResetAll() => Cameras.Clear();
}
