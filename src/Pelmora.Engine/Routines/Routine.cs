using System.Collections;
using Pelmora.Engine.Timing;

namespace Pelmora.Engine.Routines;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class RoutineWait
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits the given scaled seconds.</summary>
public sealed class WaitForSeconds : RoutineWait
{
    private readonly float seconds;
    private double? until;

    public WaitForSeconds(float seconds)
    {
        this.seconds = seconds;
    }

    // The wait starts when it is first asked and forgets its end once over, so one instance kept in a field can
    // be yielded again and waits again.
    public override bool KeepWaiting
    {
        get
        {
            until ??= GameTime.Time + seconds;
            if (GameTime.Time < until.Value)
            {
                return true;
            }
            until = null;
            return false;
        }
    }
}

/// <summary>Waits the given real seconds, ignoring the time scale.</summary>
public sealed class WaitForRealSeconds : RoutineWait
{
    private readonly float seconds;
    private double? until;

    public WaitForRealSeconds(float seconds)
    {
        this.seconds = seconds;
    }

    public override bool KeepWaiting
    {
        get
        {
            until ??= GameTime.RealtimeSinceStartup + seconds;
            if (GameTime.RealtimeSinceStartup < until.Value)
            {
                return true;
            }
            until = null;
            return false;
        }
    }
}

/// <summary>Waits until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil : RoutineWait
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition)
    {
        this.condition = condition;
    }

    public override bool KeepWaiting => !condition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile : RoutineWait
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition)
    {
        this.condition = condition;
    }

    public override bool KeepWaiting => condition();
}

/// <summary>
/// A stepped routine: an enumerator resumed at most once a frame, never in the frame it yielded in. Yield null for the next frame, a <see cref="RoutineWait"/>,
/// another enumerator (run to its end first) or another <see cref="Routine"/> (wait until it is done).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingOn;
    private int steppedInFrame = -1;

    internal Routine(IEnumerator body)
    {
        stack.Push(body);
    }

    public bool IsDone { get; private set; }

    internal void Stop()
    {
        IsDone = true;
        stack.Clear();
        waitingOn = null;
    }

    internal void Step(bool firstStep)
    {
        if (IsDone)
        {
            return;
        }
        // Whatever a routine yields, it resumes in a later frame than the one it yielded in: one started during
        // this frame's updates (or its Start) does not run on again in this frame's routine pass.
        if (!firstStep && (steppedInFrame == GameTime.FrameCount || StillWaiting()))
        {
            return;
        }
        steppedInFrame = GameTime.FrameCount;
        waitingOn = null;
        while (stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // Reported like a failing hook (logged, and raised on SceneWorld.HookFailed); the routine ends, the frame goes on.
                Scene.SceneWorld.ReportHookFailure(ex);
                Stop();
                return;
            }
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            object? current = top.Current;
            if (current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            waitingOn = current;
            if (current is RoutineWait wait && !wait.KeepWaiting)
            {
                // A wait that is already over (zero seconds) still costs the frame it was yielded in.
                waitingOn = null;
            }
            return;
        }
        IsDone = true;
    }

    private bool StillWaiting() => waitingOn switch
    {
        RoutineWait wait => wait.KeepWaiting,
        Routine other => !other.IsDone,
        _ => false,
    };
}
