using System.Numerics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;

namespace Pelmora.Game.Features.Codes;

/// <summary>The scanner's scan line: sweeps between two markers, one sweep every <see cref="duration"/> seconds, for ever.</summary>
public sealed class QRCodeBoundingAnimation : Behaviour
{
    private bool _toTop;

    /// <summary>The marker whose vertical position is the top end of a sweep.</summary>
    public UIElement? rt_top;

    /// <summary>The marker whose vertical position is the bottom end.</summary>
    public UIElement? rt_bot;

    /// <summary>The moving element.</summary>
    public UIElement? rt_root;

    /// <summary>The line's picture, flipped while it moves up.</summary>
    public UIElement? rt_img;

    public float duration = 2f;

    protected override void Start() => toggle();

    /// <summary>One sweep towards the other end; when it is done the next one starts.</summary>
    public void toggle()
    {
        if (rt_root == null || rt_top == null || rt_bot == null || rt_root.IsDestroyed)
        {
            return;
        }
        _toTop = !_toTop;
        float target = (_toTop ? rt_top : rt_bot).AnchoredPosition.Y;
        if (rt_img != null)
        {
            rt_img.Scale = new Vector2(rt_img.Scale.X, _toTop ? -1f : 1f);
        }
        rt_root.AnchoredMoveY(target, duration).SetEase(Ease.Linear).OnComplete(toggle);
    }
}
