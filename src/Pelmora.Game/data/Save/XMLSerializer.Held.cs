using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Storage;
using Pelmora.Engine.Threading;

namespace Pelmora.Game.Data.Save;

/// <summary>
/// Held writes: while the game scene sets itself up, a new game writes a couple of hundred records, most of them
/// twice (each new record also rewrites the core record's key list), and every write waits for the disk. Between
/// <see cref="HoldWrites"/> and <see cref="ReleaseWrites"/> a write keeps the record's text in memory instead (only
/// the latest text of each entry); reads, existence checks and deletes see the held texts. The release writes them
/// on a worker thread, in the order of their latest write, so the city is on screen without waiting for the disk;
/// any save operation after the release waits until they are written, and so does the end of the run.
/// </summary>
public static partial class XMLSerializer
{
    private static readonly object HeldGate = new();

    // Held writes that failed on the worker, for the main thread to take over.
    private static readonly System.Collections.Concurrent.ConcurrentQueue<(string Name, string Xml, Exception Error)> HeldFailures = new();

    // The held entries: name to the latest text, and the names in the order of their latest write.
    private static Dictionary<string, string>? held;
    private static List<string>? heldOrder;
    private static Task? releasing;

    // The store of the run that holds: what is held goes there, whatever happens to the settings meanwhile.
    private static EntryStoreSettings? heldConfig;

    /// <summary>True between <see cref="HoldWrites"/> and <see cref="ReleaseWrites"/>.</summary>
    public static bool IsHoldingWrites => held != null;

    /// <summary>Entries held in memory right now.</summary>
    public static int HeldCount => held?.Count ?? 0;

    /// <summary>Starts holding writes (main thread); writes handed over by an earlier release are waited for first.</summary>
    public static void HoldWrites()
    {
        WaitForWrites();
        heldConfig ??= SaveConfig;
        held ??= new Dictionary<string, string>(StringComparer.Ordinal);
        heldOrder ??= new List<string>();
    }

    /// <summary>
    /// Stops holding and writes the held entries on a worker thread, in the order of their latest write. A failed
    /// write is logged as any failed write is and raises <see cref="OnWriteFailed"/> on the main thread. Returns the
    /// writing (completed when there was nothing held).
    /// </summary>
    public static Task ReleaseWrites()
    {
        if (held == null || heldOrder == null || heldConfig == null)
        {
            return releasing ?? Task.CompletedTask;
        }
        var batch = heldOrder.Select(name => (name, held[name])).ToList();
        EntryStoreSettings config = heldConfig;
        held = null;
        heldOrder = null;
        heldConfig = null;
        if (batch.Count == 0)
        {
            return Task.CompletedTask;
        }
        Task task = Task.Run(() => WriteBatch(batch, config, onMainThread: false));
        lock (HeldGate)
        {
            releasing = task;
        }
        return task;
    }

    /// <summary>Blocks until the writes of the last release are on disk (nothing when none are in flight).</summary>
    public static void WaitForWrites()
    {
        Task? task;
        lock (HeldGate)
        {
            task = releasing;
        }
        if (task == null)
        {
            return;
        }
        if (!task.IsCompleted)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            task.Wait();
            Log.Debug("XS - waited {0} ms for the held writes", Math.Round(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds));
        }
        lock (HeldGate)
        {
            if (ReferenceEquals(releasing, task))
            {
                releasing = null;
            }
        }
        TakeHeldFailures();
    }

    private static void TakeHeldFailures()
    {
        while (HeldFailures.TryDequeue(out (string Name, string Xml, Exception Error) failure))
        {
            HeldWriteFailed(failure.Name, failure.Xml, failure.Error);
        }
    }

    private static bool TryHold(string name, string xml)
    {
        if (held == null || heldOrder == null)
        {
            WaitForWrites();
            return false;
        }
        if (held.ContainsKey(name))
        {
            heldOrder.Remove(name);
        }
        held[name] = xml;
        heldOrder.Add(name);
        return true;
    }

    private static bool? HeldExists(string name)
    {
        if (held == null)
        {
            WaitForWrites();
            return null;
        }
        return held.ContainsKey(name) ? true : null;
    }

    private static string? HeldText(string name)
    {
        if (held == null)
        {
            WaitForWrites();
            return null;
        }
        return held.TryGetValue(name, out string? xml) ? xml : null;
    }

    private static void DropHeld(string name)
    {
        if (held == null || heldOrder == null)
        {
            WaitForWrites();
            return;
        }
        if (held.Remove(name))
        {
            heldOrder.Remove(name);
        }
    }

    /// <summary>Writes what is held now, on this thread, and keeps holding (for the rare operations that move files).</summary>
    private static void WriteHeldNow()
    {
        if (held == null || heldOrder == null || heldConfig == null)
        {
            WaitForWrites();
            return;
        }
        var batch = heldOrder.Select(name => (name, held[name])).ToList();
        held.Clear();
        heldOrder.Clear();
        WriteBatch(batch, heldConfig, onMainThread: true);
    }

    private static void ResetHeldWrites()
    {
        // A run that ends while holding still writes what it held.
        WriteHeldNow();
        held = null;
        heldOrder = null;
        heldConfig = null;
        WaitForWrites();
    }

    private static void WriteBatch(List<(string Name, string Xml)> batch, EntryStoreSettings config, bool onMainThread)
    {
        foreach ((string name, string xml) in batch)
        {
            try
            {
                EntryStore.Save(name, _DefaultKey, xml, config);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or EntryStoreException or ArgumentException or System.Security.Cryptography.CryptographicException)
            {
                // The entry stays marked and is written again at a later save, as after any failed write; the main
                // thread takes the failure over before any later save (WaitForWrites) or on its next frame.
                if (onMainThread)
                {
                    HeldWriteFailed(name, xml, ex);
                }
                else
                {
                    HeldFailures.Enqueue((name, xml, ex));
                    MainThreadQueue.Post(TakeHeldFailures);
                }
            }
        }
    }
}
