using System.Collections.Concurrent;
using Pelmora.Engine.Diagnostics;

namespace Pelmora.Engine.Threading;

/// <summary>
/// Work posted from any thread, run on the main thread at the start of the next frame.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> Pending = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static int PendingCount => Pending.Count;

    private static SynchronizationContext? contextBefore;

    /// <summary>Marks the calling thread as the main thread and installs the synchronization context there.</summary>
    public static void BindToCurrentThread()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext? current = SynchronizationContext.Current;
        if (current is not MainThreadSynchronizationContext)
        {
            contextBefore = current;
        }
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext());
    }

    /// <summary>
    /// Gives the main thread back the synchronization context it had before the engine ran: once the frame loop has
    /// stopped nothing drains the queue, so an await there must not resume through it.
    /// </summary>
    internal static void Unbind()
    {
        if (IsMainThread && SynchronizationContext.Current is MainThreadSynchronizationContext)
        {
            SynchronizationContext.SetSynchronizationContext(contextBefore);
        }
        contextBefore = null;
    }

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Pending.Enqueue(action);
    }

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    public static void RunPending()
    {
        int count = Pending.Count;
        for (int i = 0; i < count && Pending.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    public static void Clear()
    {
        while (Pending.TryDequeue(out _))
        {
        }
    }
}

/// <summary>Resumes awaited work on the main thread through the <see cref="MainThreadQueue"/>.</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => MainThreadQueue.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThreadQueue.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        MainThreadQueue.Post(() =>
        {
            try
            {
                d(state);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;
}
