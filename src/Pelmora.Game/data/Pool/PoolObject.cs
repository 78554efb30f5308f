using System.Collections;
using Pelmora.Engine.Routines;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.Data.Pool;

/// <summary>The handle every pooled instance carries: its pool ID, whether it is in its pool, and two optional actions.</summary>
public sealed class PoolObject : Component
{
    /// <summary>The pool it belongs to.</summary>
    public string ID = string.Empty;

    /// <summary>Activate the object when it is taken.</summary>
    public bool setActiveAfterPoolOut = true;

    /// <summary>Runs after the object is taken.</summary>
    public Action? outAction;

    /// <summary>Runs after the object is given back.</summary>
    public Action? inAction;

    /// <summary>The object is stored in its pool's free list.</summary>
    public bool inPool { get; internal set; }

    /// <summary>How often the object was taken; lets a timed return tell whether the take it belongs to is still current.</summary>
    internal int takeCount;

    public void returnToPool() => PoolSystem.ReturnObject(this);

    public void poolOut()
    {
        inPool = false;
        takeCount++;
        if (setActiveAfterPoolOut)
        {
            GameObject.SetActive(true);
        }
    }

    public void poolIn()
    {
        inPool = true;
        GameObject.SetActive(false);
    }

    public void init(string id)
    {
        inPool = false;
        ID = id;
        GameObject.SetActive(false);
    }

    public void setActive(bool active) => GameObject.SetActive(active);
}

/// <summary>Sends its pooled object back by itself <see cref="delay"/> seconds of game time after each take.
/// Returning the object earlier cancels that timer.</summary>
public sealed class AutoReturnToPool : Behaviour
{
    public PoolObject? poolObject;

    public float delay = 1f;

    private Routine? _pending;
    private Behaviour? _pendingHost;

    protected override void Awake()
    {
        poolObject ??= GetComponent<PoolObject>() ?? AddComponent<PoolObject>();
        poolObject.outAction = onPoolOut;
    }

    private void onPoolOut()
    {
        if (poolObject == null)
        {
            return;
        }
        _pendingHost?.StopRoutine(_pending);
        // The pool system runs the timer, so it also works for objects that stay inactive when taken.
        Behaviour host = PoolSystem.Instance != null && PoolSystem.Instance.IsActiveAndEnabled ? PoolSystem.Instance : this;
        _pendingHost = host;
        _pending = host.StartRoutine(returnAfterDelay(poolObject, poolObject.takeCount));
    }

    private IEnumerator returnAfterDelay(PoolObject target, int take)
    {
        yield return new WaitForSeconds(delay);
        _pending = null;
        _pendingHost = null;
        // Only the take this timer was started for: an early return (and maybe a later take) cancels it.
        if (!target.IsDestroyed && !target.inPool && target.takeCount == take)
        {
            PoolSystem.ReturnObject(target);
        }
    }
}
