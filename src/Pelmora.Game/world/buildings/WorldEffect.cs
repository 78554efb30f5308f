using System.Numerics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;

namespace Pelmora.Game.World.Buildings;

/// <summary>
/// A small effect made of shapes under one object: a looping one (a fire's flames flicker while it plays) or a
/// one-shot burst (the puff shown when a building changes its look). Playing shows the object; stopping hides it.
/// </summary>
public sealed class WorldEffect : Behaviour
{
    /// <summary>Loops until stopped; otherwise it stops by itself after <see cref="duration"/> seconds.</summary>
    public bool loop;

    public float duration = 0.8f;

    /// <summary>A looping effect drifts this far per second (clouds); 0 keeps it in place.</summary>
    public Vector3 drift;

    /// <summary>A drifting effect wraps round when it has moved this far along x from where it started.</summary>
    public float wrapDistance = 200f;

    private Vector3 _origin;
    private bool _originSet;

    private float _time;
    private readonly List<ShapeRenderer> _shapes = new();
    private readonly List<Vector3> _baseSizes = new();

    public bool isPlaying { get; private set; }

    /// <summary>How many times the effect was started (for checks of what played).</summary>
    public int playCount { get; private set; }

    public void play()
    {
        collectShapes();
        _time = 0f;
        isPlaying = true;
        playCount++;
        GameObject.SetActive(true);
    }

    public void stop()
    {
        isPlaying = false;
        GameObject.SetActive(false);
    }

    private void collectShapes()
    {
        if (_shapes.Count > 0)
        {
            return;
        }
        foreach (Transform child in Transform.Children)
        {
            ShapeRenderer? shape = child.GameObject.GetComponent<ShapeRenderer>();
            if (shape != null)
            {
                _shapes.Add(shape);
                _baseSizes.Add(shape.Size);
            }
        }
    }

    protected override void Update()
    {
        if (!isPlaying)
        {
            return;
        }
        _time += GameTime.DeltaTime;
        if (!loop && _time >= duration)
        {
            stop();
            return;
        }
        if (drift != Vector3.Zero)
        {
            if (!_originSet)
            {
                _origin = Transform.LocalPosition;
                _originSet = true;
            }
            Vector3 p = Transform.LocalPosition + drift * GameTime.DeltaTime;
            if (MathF.Abs(p.X - _origin.X) > wrapDistance)
            {
                p = _origin - drift / drift.Length() * wrapDistance;
            }
            Transform.LocalPosition = p;
            return;
        }
        for (int i = 0; i < _shapes.Count; i++)
        {
            float k = loop
                ? 0.8f + 0.25f * MathF.Sin(_time * 9f + i * 1.7f)
                : 0.4f + 1.2f * (_time / duration);
            _shapes[i].Size = _baseSizes[i] * k;
        }
    }
}
