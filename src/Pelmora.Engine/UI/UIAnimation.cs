using System.Numerics;
using Pelmora.Engine.Tweens;

namespace Pelmora.Engine.UI;

/// <summary>The short show and hide animations of views and popups: a fade with a slight scale, on real time.</summary>
public static class UIAnimation
{
    /// <summary>Seconds of a show or hide animation; 0 shows and hides at once.</summary>
    public static float Seconds { get; set; } = 0.2f;

    /// <summary>The scale a showing element grows from (and a hiding one shrinks to).</summary>
    public static float StartScale { get; set; } = 0.9f;

    /// <summary>Fades <paramref name="element"/> and scales <paramref name="scaleTarget"/> (default: the element itself).</summary>
    internal static void Play(UIElement element, bool show, List<Tween> running, Action done, UIElement? scaleTarget = null)
    {
        Stop(running);
        UIElement scaled = scaleTarget ?? element;
        if (Seconds <= 0f)
        {
            element.Alpha = show ? 1f : 0f;
            scaled.Scale = Vector2.One;
            done();
            return;
        }
        if (show)
        {
            element.Alpha = 0f;
            scaled.Scale = new Vector2(StartScale);
        }
        running.Add(element.FadeTo(show ? 1f : 0f, Seconds).SetUnscaled().SetEase(Ease.OutQuad).OnComplete(done));
        running.Add(scaled.ScaleTo(show ? Vector2.One : new Vector2(StartScale), Seconds).SetUnscaled().SetEase(show ? Ease.OutBack : Ease.InQuad));
    }

    internal static void Stop(List<Tween> running)
    {
        foreach (Tween t in running)
        {
            t.Kill();
        }
        running.Clear();
    }

    internal static void Reset()
    {
        Seconds = 0.2f;
        StartScale = 0.9f;
    }
}
