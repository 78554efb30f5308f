using System.Numerics;

namespace Pelmora.Engine.Rendering;

/// <summary>
/// Scene-wide lighting for the simple shading of shapes: one directional light (the sun) and an ambient share.
/// A surface's colour is its own colour times <see cref="Shade"/> of its normal.
/// </summary>
public static class RenderSettings
{
    /// <summary>The direction the light travels (from the sun towards the ground).</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.3f));

    private static Vector3 lightDirection = DefaultLightDirection;

    public const float DefaultAmbient = 0.55f;

    public const float DefaultDiffuse = 0.5f;

    static RenderSettings() => Hosting.EngineRuntime.RegisterReset(Reset);

    /// <summary>The direction the light travels; set to any non-zero vector, kept normalised.</summary>
    public static Vector3 LightDirection
    {
        get => lightDirection;
        set
        {
            if (value.LengthSquared() < 1e-12f || !float.IsFinite(value.X + value.Y + value.Z))
            {
                throw new ArgumentException("The light direction must be a finite, non-zero vector.", nameof(value));
            }
            lightDirection = Vector3.Normalize(value);
        }
    }

    /// <summary>Share of a surface's colour it keeps when facing away from the light (0..1).</summary>
    public static float Ambient { get; set; } = DefaultAmbient;

    /// <summary>Share added on top of <see cref="Ambient"/> for a surface facing the light straight on.</summary>
    public static float Diffuse { get; set; } = DefaultDiffuse;

    /// <summary>Clear colour when no camera is active.</summary>
    public static Color Background { get; set; } = new(150, 200, 235);

    /// <summary>The brightness factor for a surface with the given world-space unit normal.</summary>
    public static float Shade(Vector3 normal)
    {
        float facing = MathF.Max(0f, -Vector3.Dot(normal, lightDirection));
        return Ambient + Diffuse * facing;
    }

    /// <summary>The colour a surface of <paramref name="color"/> shows with that normal.</summary>
    public static Color Lit(Color color, Vector3 normal) => color.Scale(Shade(normal));

    public static void Reset()
    {
        lightDirection = DefaultLightDirection;
        Ambient = DefaultAmbient;
        Diffuse = DefaultDiffuse;
        Background = new Color(150, 200, 235);
    }
}
