using System.Numerics;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.Tweens;

/// <summary>Tweens of a scene object's transform: moves, scales, rotations and punches.</summary>
public static class TweenExtensions
{
    /// <summary>Moves the world position to <paramref name="target"/>.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 target, float duration) =>
        Tween.To(() => transform.Position, v => transform.Position = v, target, duration, transform);

    /// <summary>Moves the local position to <paramref name="target"/>.</summary>
    public static Tween LocalMoveTo(this Transform transform, Vector3 target, float duration) =>
        Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, target, duration, transform);

    /// <summary>Scales the local scale to <paramref name="target"/>.</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 target, float duration) =>
        Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, target, duration, transform);

    /// <summary>Scales uniformly to <paramref name="target"/>.</summary>
    public static Tween ScaleTo(this Transform transform, float target, float duration) => transform.ScaleTo(new Vector3(target), duration);

    /// <summary>Turns the local rotation to the given Euler angles in degrees (X pitch, Y yaw, Z roll).</summary>
    public static Tween LocalRotateTo(this Transform transform, Vector3 eulerDegrees, float duration)
    {
        Quaternion start = Quaternion.Identity;
        Quaternion end = FromEuler(eulerDegrees);
        return Tween.To(() => 0f, p => transform.LocalRotation = Quaternion.Slerp(start, end, p), 1f, duration, transform)
            .WithStart(() => start = transform.LocalRotation);
    }

    /// <summary>Adds the given Euler angles (degrees) to the local rotation over the tween, turning the long way when asked (720 turns twice).</summary>
    public static Tween LocalRotateBy(this Transform transform, Vector3 eulerDegrees, float duration)
    {
        Quaternion start = Quaternion.Identity;
        float applied = 0f;
        return Tween.To(() => 0f, p =>
            {
                applied = p;
                transform.LocalRotation = Quaternion.Normalize(start * FromEuler(eulerDegrees * applied));
            }, 1f, duration, transform)
            .WithStart(() => start = transform.LocalRotation);
    }

    /// <summary>Punches the local position by <paramref name="punch"/> and springs back.</summary>
    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(() => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, elasticity, transform);

    /// <summary>Punches the local scale by <paramref name="punch"/> and springs back.</summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity, transform);

    /// <summary>Punches the local rotation by <paramref name="punchDegrees"/> (Euler) and springs back.</summary>
    public static Tween PunchRotation(this Transform transform, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Quaternion start = Quaternion.Identity;
        return Tween.Punch(() => Vector3.Zero, v => transform.LocalRotation = Quaternion.Normalize(start * FromEuler(v)), punchDegrees, duration, vibrato, elasticity, transform)
            .WithStart(() => start = transform.LocalRotation);
    }

    /// <summary>A rotation from Euler angles in degrees: yaw about Y, pitch about X, roll about Z.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }
}
