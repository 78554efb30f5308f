using System.Runtime.CompilerServices;
using Pelmora.Engine.Hosting;

namespace Pelmora.Game.Data.Save;

/// <summary>
/// Run-wide state of the save layer: clears the cached settings, the core record and the keyed stores when the
/// engine starts a new run (tests start many runs in one process), and tells records of a deleted save apart.
/// </summary>
internal static class SaveLayerRuntime
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = new();
    private static bool registered;

    // Which save generation each record object was read or written in. A save wipe starts a new generation,
    // so a record still held from before the wipe is not written back into the new game.
    private static ConditionalWeakTable<object, StrongBox<int>> generations = new();

    /// <summary>The current save generation; a save wipe increments it.</summary>
    public static int Generation { get; private set; }

    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (registered)
            {
                return;
            }
            registered = true;
        }
        EngineRuntime.RegisterReset(ResetAll);
    }

    /// <summary>Adds a reset of some static state of the save layer, run at the next engine start or stop.</summary>
    public static void OnReset(Action reset)
    {
        EnsureRegistered();
        lock (Gate)
        {
            Resets.Add(reset);
        }
    }

    public static void Stamp(object record)
    {
        StrongBox<int> box = generations.GetValue(record, _ => new StrongBox<int>(Generation));
        box.Value = Generation;
    }

    /// <summary>True when the record object was read or written before the last save wipe.</summary>
    public static bool IsStale(object record) => generations.TryGetValue(record, out StrongBox<int>? box) && box.Value != Generation;

    public static void NewGeneration() => Generation++;

    private static void ResetAll()
    {
        Action[] resets;
        lock (Gate)
        {
            resets = Resets.ToArray();
        }
        XMLSerializer.Reset();
        foreach (Action reset in resets)
        {
            reset();
        }
        generations = new ConditionalWeakTable<object, StrongBox<int>>();
        Generation = 0;
    }
}
