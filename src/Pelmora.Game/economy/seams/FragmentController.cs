/*
 * Keeps an in-memory count for each fragment ID, reached through the one registered instance that
 * Awake claims and OnDestroy releases.
 */
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.Economy;

/// <summary>Stand-in of the fragment counts that fragment prices are checked against; nothing grants fragments yet.</summary>
public sealed class FragmentController : Behaviour
{
    private readonly Dictionary<string, int> _owned = new();

    public static FragmentController? Instance { get; private set; }

    public int getFragAmount(string fragID) => _owned.TryGetValue(fragID, out int count) ? count : 0;

    /// <summary>
    /// The total is floored at 0: adding -5 to a count of 3 stores 0. An unknown ID counts from 0.
    /// </summary>
    public void addFrags(string fragID, int amount) => _owned[fragID] = Math.Max(0, getFragAmount(fragID) + amount);

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Error("Duplicated FragmentController");
            GameObject.DestroyImmediate(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake must not clear the reference to the registered instance.
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
