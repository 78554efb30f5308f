using System.Numerics;
using Pelmora.Engine.Input;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;

namespace Pelmora.Engine.UI;

/// <summary>
/// A horizontal slider from 0 to 1: a filled track and a round knob. Pressing on it puts the knob under the pointer
/// and dragging moves it; <see cref="ValueChanged"/> reports every change made by the player.
/// </summary>
public class UISlider : UIElement
{
    private float value;

    public UISlider() => BlocksPointer = true;

    /// <summary>The track, filled up to the value.</summary>
    public UIProgressBar Track { get; private set; } = null!;

    /// <summary>The knob that sits at the value.</summary>
    public UIPanel Knob { get; private set; } = null!;

    /// <summary>Whether the player can move it.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while the player drags it.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Raised with the new value when the player moves the knob (not when code sets <see cref="Value"/>).</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The value, kept within 0 and 1.</summary>
    public float Value
    {
        get => value;
        set
        {
            this.value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Place();
        }
    }

    /// <summary>The value a press at screen x would give (the knob's middle follows the pointer).</summary>
    public float ValueAtScreenX(float x)
    {
        UIRect r = Track.GetScreenRect();
        return r.Width <= 0f ? value : Math.Clamp((x - r.X) / r.Width, 0f, 1f);
    }

    /// <summary>Sets the value as the player would and reports it.</summary>
    public void SetByPlayer(float v)
    {
        float before = value;
        Value = v;
        if (value != before)
        {
            ValueChanged?.Invoke(value);
        }
    }

    private void Place()
    {
        if (Track == null)
        {
            return;
        }
        Track.Value = value;
        Knob.AnchorMin = new Vector2(value, 0.5f);
        Knob.AnchorMax = new Vector2(value, 0.5f);
    }

    /// <summary>A slider of <paramref name="size"/>; the knob is as tall as the slider, the track a third of it.</summary>
    public static UISlider Create(UIElement? parent, string name, Vector2 size)
    {
        UISlider s = Create<UISlider>(name, parent);
        s.SizeDelta = size;
        s.Track = UIProgressBar.Create(s, "Track", new Vector2(0f, size.Y / 3f));
        s.Track.AnchorMin = new Vector2(0f, 0.5f);
        s.Track.AnchorMax = new Vector2(1f, 0.5f);
        s.Track.CornerRadius = size.Y / 6f;
        s.Knob = UIPanel.Create(s, "Knob", Color.White);
        s.Knob.SizeDelta = new Vector2(size.Y, size.Y);
        s.Knob.CornerRadius = size.Y / 2f;
        s.Knob.BorderColor = new Color(0, 0, 0, 90);
        s.Knob.BorderWidth = 2f;
        s.GameObject.AddComponent<UISliderInput>();
        s.Place();
        return s;
    }
}

/// <summary>Feeds the primary pointer to the slider on its object each frame.</summary>
public sealed class UISliderInput : Behaviour
{
    protected internal override void Update()
    {
        UISlider? slider = GameObject.GetComponent<UISlider>();
        if (slider == null)
        {
            return;
        }
        Vector2 p = InputState.MousePosition;
        if (InputState.GetMouseButtonDown(0) && slider.Interactable && slider.IsVisibleInHierarchy && IsOver(slider, p))
        {
            slider.IsDragging = true;
        }
        if (!InputState.GetMouseButton(0) || !slider.IsVisibleInHierarchy)
        {
            if (slider.IsDragging && InputState.GetMouseButtonUp(0))
            {
                slider.SetByPlayer(slider.ValueAtScreenX(p.X));
            }
            slider.IsDragging = false;
            return;
        }
        if (slider.IsDragging)
        {
            slider.SetByPlayer(slider.ValueAtScreenX(p.X));
        }
    }

    private static bool IsOver(UISlider slider, Vector2 p)
    {
        for (UIElement? e = UIRoot.HitTest(p); e != null; e = e.Parent)
        {
            if (e == slider)
            {
                return true;
            }
        }
        return false;
    }
}
