using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Engine.Tweens;
using Pelmora.Engine.UI;

namespace Pelmora.Game.UI.Frame;

// Small components that screen elements carry to animate, appear, disappear or fit the screen by themselves.
// Each acts on the UI element of its own object (or on the object itself).

/// <summary>Activates its objects when created.</summary>
public sealed class AutoActive : Behaviour
{
    public List<GameObject> list_go = new();

    protected override void Awake()
    {
        foreach (GameObject go in list_go)
        {
            go?.SetActive(true);
        }
    }
}

/// <summary>A short upward jolt of its element, then a pause, again and again; it always comes back to where it started.</summary>
public sealed class AutoBounding : Behaviour
{
    public float duration = 1f;
    public float stopDuration = 4f;
    public int vibratio = 3;
    public Vector2 punchV = new(0f, 10f);

    public UIElement? rt_root;
    public Vector2 v_org;

    protected override void Awake()
    {
        rt_root = GameObject.GetComponent<UIElement>();
        v_org = rt_root?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void Start() => doBound();

    public void doBound()
    {
        CancelInvoke("doBound");
        if (rt_root == null)
        {
            return;
        }
        UIElement root = rt_root;
        root.PunchAnchoredPosition(punchV, duration, vibratio, 1f).SetUnscaled().OnComplete(() =>
        {
            root.AnchoredPosition = v_org;
            Invoke("doBound", doBound, stopDuration);
        });
    }

    protected override void OnDestroy()
    {
        if (rt_root != null)
        {
            Tween.Kill(rt_root);
        }
    }
}

/// <summary>Destroys its object <see cref="lifeTime"/> seconds after it was created.</summary>
public sealed class AutoDestroy : Behaviour
{
    public float lifeTime;

    protected override void Awake() => Invoke("destroy", destroy, lifeTime);

    public void destroy() => GameObject.Destroy(GameObject);
}

/// <summary>Each time it is enabled, deactivates its object <see cref="lifeTime"/> seconds later.</summary>
public sealed class AutoDisable : Behaviour
{
    public float lifeTime;

    protected override void OnEnable() => Invoke("disable", disableLater, lifeTime);

    /// <summary>Deactivates the object now; the pending timer is dropped.</summary>
    public void disable()
    {
        CancelInvoke("disable");
        GameObject.SetActive(false);
    }

    private void disableLater() => GameObject.SetActive(false);

    protected override void OnDisable() => CancelInvoke("disable");
}

/// <summary>Fades a text out and in, forever, on real time.</summary>
public sealed class AutoFadeInAndOut : Behaviour
{
    public UILabel? tmp_words;
    public float time = 1f;

    protected override void Awake()
    {
        tmp_words ??= GameObject.GetComponent<UILabel>();
        fadeOut();
    }

    public void fadeOut() => tmp_words?.FadeTo(0f, time).SetUnscaled().OnComplete(fadeIn);

    public void fadeIn() => tmp_words?.FadeTo(1f, time).SetUnscaled().OnComplete(fadeOut);

    protected override void OnDestroy()
    {
        if (tmp_words != null)
        {
            Tween.Kill(tmp_words);
        }
    }
}

/// <summary>Turns its element at <see cref="speed"/> degrees per second.</summary>
public sealed class AutoRotate : Behaviour
{
    public float speed = 1f;

    protected override void Update() => Spin.Step(GameObject.GetComponent<UIElement>(), speed);
}

/// <summary>Turns its element and lets its image blink down to a tenth of its alpha and back, forever.</summary>
public sealed class AutoRotateAndBlink : Behaviour
{
    public UIImage? img_root;
    public float duration = 5f;
    public float fadeDuration = 2.5f;
    public float speed = -100f;

    protected override void Awake()
    {
        img_root ??= GameObject.GetComponent<UIImage>();
        doFade();
    }

    public void doFade() => img_root?.FadeTo(0.1f, fadeDuration).SetEase(Ease.InSine).SetLoops(-1, LoopType.Yoyo);

    protected override void Update() => Spin.Step(GameObject.GetComponent<UIElement>(), speed);

    protected override void OnDestroy()
    {
        if (img_root != null)
        {
            Tween.Kill(img_root);
        }
    }
}

/// <summary>Pulses its element's scale down and back, forever, on real time, while switched on.</summary>
public sealed class AutoScalePingPong : Behaviour
{
    public float duration = 1f;
    public Vector3 scaleSize = new(0.8f, 0.8f, 0.8f);
    public bool _animating;
    private Tween? _pulse;

    protected override void Awake() => enableAnimation();

    public void enableAnimation()
    {
        if (_animating)
        {
            return;
        }
        UIElement? e = GameObject.GetComponent<UIElement>();
        if (e == null)
        {
            return;
        }
        _animating = true;
        _pulse = e.ScaleTo(new Vector2(scaleSize.X, scaleSize.Y), duration).SetEase(Ease.InSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
    }

    public void disableAnimation()
    {
        if (!_animating)
        {
            return;
        }
        _pulse?.Kill(complete: true);
        _pulse = null;
        UIElement? e = GameObject.GetComponent<UIElement>();
        if (e != null)
        {
            e.Scale = Vector2.One;
        }
        _animating = false;
    }

    protected override void OnDestroy() => _pulse?.Kill();
}

/// <summary>Makes its canvas follow the screen's height on wide screens and its width on narrow ones.</summary>
public sealed class AutoScaleScreenSize : Behaviour
{
    public UIRoot? canvasScaler;

    protected override void Awake() => updateRatio();

    /// <summary>The screen's aspect ratio to one decimal (halves to the even neighbour).</summary>
    public static float ratioOf(int width, int height) =>
        (float)(Math.Round((double)width * 10.0 / height, MidpointRounding.ToEven) / 10.0);

    /// <summary>1 (match the height) when the ratio is above 1.6, else 0 (match the width).</summary>
    public static float matchFor(int width, int height) => ratioOf(width, height) > 1.6f ? 1f : 0f;

    public void updateRatio()
    {
        UIRoot scaler = canvasScaler ?? UIRoot.Main;
        scaler.MatchWidthOrHeight = matchFor(App.ScreenWidth, App.ScreenHeight);
    }
}

internal static class Spin
{
    /// <summary>Adds one frame's turn at <paramref name="speed"/> degrees per second.</summary>
    public static void Step(UIElement? e, float speed)
    {
        if (e != null)
        {
            e.RotationDegrees += GameTime.DeltaTime * speed;
        }
    }
}
