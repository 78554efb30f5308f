using System.Numerics;
using Pelmora.Engine.UI;

namespace Pelmora.Engine.Tweens;

/// <summary>Tweens of UI elements: fades, anchored moves, scales and punches.</summary>
public static class UITweens
{
    /// <summary>Fades the element's alpha to <paramref name="alpha"/>.</summary>
    public static Tween FadeTo(this UIElement element, float alpha, float duration) =>
        Tween.To(() => element.Alpha, a => element.Alpha = a, alpha, duration, element);

    /// <summary>Moves the anchored position to <paramref name="target"/>.</summary>
    public static Tween AnchoredMoveTo(this UIElement element, Vector2 target, float duration) =>
        Tween.To(() => element.AnchoredPosition, v => element.AnchoredPosition = v, target, duration, element);

    /// <summary>Moves only the anchored X.</summary>
    public static Tween AnchoredMoveX(this UIElement element, float x, float duration) =>
        Tween.To(() => element.AnchoredPosition.X, v => element.AnchoredPosition = element.AnchoredPosition with { X = v }, x, duration, element);

    /// <summary>Moves only the anchored Y.</summary>
    public static Tween AnchoredMoveY(this UIElement element, float y, float duration) =>
        Tween.To(() => element.AnchoredPosition.Y, v => element.AnchoredPosition = element.AnchoredPosition with { Y = v }, y, duration, element);

    /// <summary>Scales the element to <paramref name="scale"/> (X and Y).</summary>
    public static Tween ScaleTo(this UIElement element, Vector2 scale, float duration) =>
        Tween.To(() => element.Scale, v => element.Scale = v, scale, duration, element);

    /// <summary>Punches the anchored position by <paramref name="punch"/> and springs back.</summary>
    public static Tween PunchAnchoredPosition(this UIElement element, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(
            () => new Vector3(element.AnchoredPosition, 0f),
            v => element.AnchoredPosition = new Vector2(v.X, v.Y),
            new Vector3(punch, 0f), duration, vibrato, elasticity, element);

    /// <summary>Punches the scale by <paramref name="punch"/> and springs back.</summary>
    public static Tween PunchScale(this UIElement element, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(
            () => new Vector3(element.Scale, 1f),
            v => element.Scale = new Vector2(v.X, v.Y),
            punch, duration, vibrato, elasticity, element);
}
