using System.Numerics;
using Pelmora.Engine.Input;
using Pelmora.Engine.Physics;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;
using Pelmora.Engine.Timing;
using Pelmora.Engine.Tweens;

namespace Dorvik;

/// <summary>
/// Lets the player spin an object about its vertical axis by dragging across it: the drag turns it once it has moved
/// a few degrees, and a flick keeps it turning after the release, slowing down at a constant rate until it stops.
/// The touch target is the capsule trigger on the same object; <see cref="rotator"/> is what turns.
/// </summary>
public sealed class RotateByTouch : Behaviour
{
    public enum State
    {
        MouseUp = 0,
        MouseDown = 1,
        MouseDrag = 2,
    }

    /// <summary>The speed of an automatic spin, shared by all previews (copied from the last one created).</summary>
    public static float Speed_Auto { get; set; } = 20f;

    public Action? onDragStarted;
    public Action? onDragEnded;
    public Action? onAutoRotateStarted;
    public Action? onAutoRotateEnded;

    public CapsuleCollider? capsuleTrigger;
    public Transform? rotator;

    /// <summary>Degrees a drag must add up to before the object starts to turn.</summary>
    public float dragAngleMin = 2.5f;

    /// <summary>World units per screen pixel of drag.</summary>
    public float sensitivity = 0.003f;

    /// <summary>Radius that turns travelled distance into an angle.</summary>
    public float radius = 3f;

    /// <summary>Deceleration of a flick (units per second squared).</summary>
    public float angularAcc = -100f;

    public float speed_auto = 20f;
    public float speed_finalAdjust = 10f;

    /// <summary>Share of the pending angle applied each frame while dragging.</summary>
    public float angleLerp = 0.3f;

    public bool _enabledTouch = true;
    public State _state = State.MouseUp;
    public float _signedDraggedAngle;
    public float _dragDist_start;
    public double _dragTime_start;
    public float _dragDist;
    public float _dragTime;
    public float _dragSpeed;
    public float _dragAcc;
    public float _time;
    public float _arc;
    public float _angle;
    public float _lerpedAngle;
    private Tween? _spin;
    private readonly List<RaycastHit> _hits = new();

    /// <summary>True from the first turn of a drag until its release.</summary>
    public bool dragInEffect { get; private set; }

    /// <summary>True while a flick to the right keeps the object turning.</summary>
    public bool isAutoRotating { get; private set; }

    protected override void Awake()
    {
        Speed_Auto = speed_auto;
        if (capsuleTrigger != null)
        {
            capsuleTrigger.Radius = radius;
        }
    }

    /// <summary>Switching on a switched-off component starts it from a released pointer and shows its object; off only stops it from reacting.</summary>
    public void enableTouch(bool enable)
    {
        if (enable && !_enabledTouch)
        {
            _state = State.MouseUp;
            GameObject.SetActive(true);
        }
        _enabledTouch = enable;
    }

    /// <summary>Takes a new sample of the pointer: its x and the time.</summary>
    public void initDrag()
    {
        _dragDist_start = InputState.MousePosition.X;
        _dragTime_start = GameTime.Time;
    }

    /// <summary>The flick from the last sample to now: the speed, the time it takes to stop and the angle it still turns.</summary>
    public void computeSpeed()
    {
        _dragDist = (InputState.MousePosition.X - _dragDist_start) * sensitivity;
        _dragTime = (float)(GameTime.Time - _dragTime_start);
        _dragSpeed = _dragDist / _dragTime;
        _dragAcc = _dragSpeed > 0f ? angularAcc : -angularAcc;
        // A deceleration set the wrong way round would give a negative time: such a flick stops at once.
        _time = Math.Max(0f, -_dragSpeed / _dragAcc);
        if (!float.IsFinite(_time))
        {
            _time = 0f;
        }
        _arc = _time * (_dragAcc * 0.5f * _time) + _dragSpeed * _time;
        _angle = _arc / radius * 180f;
    }

    /// <summary>The value rounded up to a multiple (the value itself when the multiple is 0 or it already is one).</summary>
    public static float roundUp(float value, float multiple)
    {
        if (multiple == 0f)
        {
            return value;
        }
        float rest = value % multiple;
        if (rest == 0f)
        {
            return value;
        }
        return rest > 0f ? value + (multiple - rest) : value - rest;
    }

    protected override void Update()
    {
        if (!_enabledTouch || Camera.Main == null)
        {
            return;
        }
        if (InputState.GetMouseButton(0))
        {
            if (_state == State.MouseUp && touchesThis())
            {
                _spin?.Kill();
                _spin = null;
                _lerpedAngle = 0f;
                _state = State.MouseDrag;
                _signedDraggedAngle = 0f;
                initDrag();
            }
            if (_state == State.MouseDrag && GameTime.Time > _dragTime_start)
            {
                computeSpeed();
                initDrag();
                _signedDraggedAngle += _angle;
                if (Math.Abs(_signedDraggedAngle) > dragAngleMin)
                {
                    _lerpedAngle += _angle;
                    float step = _lerpedAngle * Math.Clamp(angleLerp, 0f, 1f);
                    turn(-step);
                    _lerpedAngle -= step;
                    if (!dragInEffect)
                    {
                        dragInEffect = true;
                        onDragStarted?.Invoke();
                    }
                }
            }
        }
        if (InputState.GetMouseButtonUp(0) && _state == State.MouseDrag)
        {
            release();
        }
    }

    private void release()
    {
        _state = State.MouseUp;
        _spin?.Kill();
        float angle = _angle;
        if (rotator != null)
        {
            _spin = rotator.LocalRotateBy(new Vector3(0f, -angle, 0f), _time).OnComplete(() =>
            {
                if (angle > 0f)
                {
                    isAutoRotating = false;
                    onAutoRotateEnded?.Invoke();
                }
            });
        }
        if (angle > 0f)
        {
            isAutoRotating = true;
            onAutoRotateStarted?.Invoke();
        }
        if (dragInEffect)
        {
            onDragEnded?.Invoke();
            dragInEffect = false;
        }
    }

    private void turn(float degrees)
    {
        if (rotator == null)
        {
            return;
        }
        rotator.LocalRotation = Quaternion.Normalize(rotator.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
    }

    private bool touchesThis()
    {
        if (!Physics.ScreenPointToRay(InputState.MousePosition, out Ray ray))
        {
            return false;
        }
        Physics.RaycastAll(ray, _hits);
        foreach (RaycastHit hit in _hits)
        {
            if (hit.GameObject.GetComponent<RotateByTouch>() == this)
            {
                return true;
            }
        }
        return false;
    }

    protected override void OnDestroy()
    {
        _spin?.Kill();
        _spin = null;
    }
}
