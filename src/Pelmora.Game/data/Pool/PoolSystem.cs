using System.Numerics;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data.Save;

namespace Pelmora.Game.Data.Pool;

/// <summary>One pool's recipe: its ID, the factory that builds an instance (world objects are built in code) and how many to build.</summary>
[Serializable]
public class PoolProfile
{
    public string ID = string.Empty;

    /// <summary>Builds one instance; the pool adds a <see cref="PoolObject"/> when the instance has none.</summary>
    public Func<GameObject>? factory;

    public int amount;

    public PoolProfile()
    {
    }

    public PoolProfile(string id, Func<GameObject> factory, int amount)
    {
        ID = id;
        this.factory = factory;
        this.amount = amount;
    }

    public PoolProfile clone() => new() { ID = ID, factory = factory, amount = amount };
}

/// <summary>A set of pools to build at once.</summary>
[Serializable]
public class PoolSystemProfile
{
    public string ID = string.Empty;
    public bool instantiateWhenLack = true;
    public bool logLackGen = true;
    public List<PoolProfile> poolProfiles = new();

    public PoolProfile? GetPoolProfile(string id) => poolProfiles.FirstOrDefault(p => p.ID == id);
}

/// <summary>One pool: a copy of its profile and its instances (which are also its free list).</summary>
[Serializable]
public class Pool
{
    public PoolProfile profile = new();
    public List<PoolObject> instances = new();
}

/// <summary>
/// The scene's single store of reusable objects by pool ID. Owners register a pool (ID, factory, count) and the
/// instances are built at once, inactive, under the pool system. <see cref="GetObject{T}"/> takes the first free
/// instance (first in, first out), <see cref="ReturnObject"/> gives it back to the end of its free list.
/// </summary>
public sealed class PoolSystem : SingletonController<PoolSystem>
{
    public bool instantiateWhenLack = true;
    public bool logLackGen = true;

    /// <summary>Vertical spacing of pre-built instances.</summary>
    public float initialPoolObjectDeltaY;

    /// <summary>The profile last applied.</summary>
    public PoolSystemProfile? profile;

    public List<Pool> pools = new();

    private readonly Dictionary<string, List<PoolObject>> _objects = new();
    private readonly Dictionary<string, Pool> _ID_pool_map = new();
    private readonly List<PoolObject> _outObjects = new();
    private int _builtCount;

    protected override string? DuplicateText => "More than 1 PoolSystem. Destroy.";

    /// <summary>The objects currently taken, in the order taken.</summary>
    public IReadOnlyList<PoolObject> outObjects => _outObjects;

    protected override void Awake()
    {
        if (!ClaimInstance())
        {
            return;
        }
        foreach (Pool pool in pools)
        {
            if (!_ID_pool_map.ContainsKey(pool.profile.ID))
            {
                _objects[pool.profile.ID] = pool.instances;
                _ID_pool_map[pool.profile.ID] = pool;
            }
        }
    }

    /// <summary>Registers a pool and builds its instances now. False (and a warning) when the ID already has a pool.</summary>
    public bool registerPool(string id, Func<GameObject> factory, int amount) => registerPool(new PoolProfile(id, factory, amount));

    /// <summary>Registers a pool from a profile and builds its instances now. False (and a warning) when the ID already has a pool.</summary>
    public bool registerPool(PoolProfile poolProfile)
    {
        ArgumentNullException.ThrowIfNull(poolProfile);
        if (string.IsNullOrEmpty(poolProfile.ID) || poolProfile.factory == null)
        {
            Log.Error("PoolSystem: a pool needs an ID and a factory: {0}", poolProfile.ID);
            return false;
        }
        if (_ID_pool_map.ContainsKey(poolProfile.ID))
        {
            Log.Warning("PoolSystem: pool {0} is already registered.", poolProfile.ID);
            return false;
        }
        var pool = new Pool { profile = poolProfile.clone() };
        pools.Add(pool);
        _objects[pool.profile.ID] = pool.instances;
        _ID_pool_map[pool.profile.ID] = pool;
        for (int i = 0; i < pool.profile.amount; i++)
        {
            build(pool, new Vector3(0f, initialPoolObjectDeltaY * (_builtCount + 1), 0f));
            _builtCount++;
        }
        return true;
    }

    /// <summary>Replaces every pool by the pools of a profile (the old instances are destroyed) and builds them.</summary>
    public void applyProfile(PoolSystemProfile? newProfile)
    {
        if (newProfile == null)
        {
            Log.Warning("PoolSystem: no profile to apply.");
            return;
        }
        profile = newProfile;
        instantiateWhenLack = newProfile.instantiateWhenLack;
        logLackGen = newProfile.logLackGen;
        foreach (Pool pool in pools)
        {
            foreach (PoolObject obj in pool.instances)
            {
                if (obj == null || obj.IsDestroyed)
                {
                    Log.Warning("Attempted to destroy null object in pool: " + pool.profile.ID);
                    continue;
                }
                GameObject.DestroyImmediate(obj.GameObject);
            }
            pool.instances = new List<PoolObject>();
        }
        pools.Clear();
        _objects.Clear();
        _ID_pool_map.Clear();
        _outObjects.Clear();
        _builtCount = 0;
        foreach (PoolProfile poolProfile in newProfile.poolProfiles)
        {
            registerPool(poolProfile);
        }
    }

    /// <summary>Whether the pool has an ID of that name.</summary>
    public bool hasPool(string id) => _ID_pool_map.ContainsKey(id);

    /// <summary>The free list of ID holds at least one object.</summary>
    public bool isInstanceEnough(string id) => _objects.TryGetValue(id, out List<PoolObject>? free) && free.Count > 0;

    /// <summary>The number of free instances of ID (0 for an unknown ID).</summary>
    public int freeCount(string id) => _objects.TryGetValue(id, out List<PoolObject>? free) ? free.Count : 0;

    /// <summary>
    /// Takes the first free instance of ID and returns its component T; null (with a log line) for an unknown ID,
    /// an empty pool that may not grow, or an instance without a T (which then stays in the pool).
    /// </summary>
    public T? GetObject<T>(string id, bool errorLog = true)
        where T : class
    {
        if (id == null || !_objects.TryGetValue(id, out List<PoolObject>? free))
        {
            Log.Error("No key found: " + id);
            return null;
        }
        // An instance destroyed by someone else while it was free cannot be handed out.
        int destroyed = free.RemoveAll(o => o == null || o.IsDestroyed);
        if (destroyed > 0)
        {
            Log.Warning("PoolSystem: {0} destroyed instance(s) left pool {1}.", destroyed, id);
        }
        if (free.Count == 0)
        {
            string message = "Not enough obj in pool: " + id;
            if (!instantiateWhenLack)
            {
                if (errorLog)
                {
                    Log.Error(message);
                }
                else
                {
                    Log.Warning(message);
                }
                return null;
            }
            build(_ID_pool_map[id], Vector3.Zero);
            if (logLackGen)
            {
                Log.Warning(message + ". Instantiate now.");
            }
        }
        PoolObject first = free[0];
        T? component = first.GameObject.GetComponent<T>();
        if (component == null)
        {
            return null;
        }
        _outObjects.Add(first);
        free.RemoveAt(0);
        first.poolOut();
        first.outAction?.Invoke();
        return component;
    }

    /// <summary>Gives an object back to the end of its pool's free list; a second return does nothing.</summary>
    public static void ReturnObject(PoolObject? obj)
    {
        if (obj == null || obj.inPool || obj.IsDestroyed)
        {
            return;
        }
        PoolSystem? system = Instance;
        obj.inPool = true;
        obj.GameObject.SetActive(false);
        if (system == null)
        {
            Log.Error("Pool key not found: {0}", obj.ID);
        }
        else
        {
            obj.Transform.SetParent(system.Transform, keepWorld: false);
            obj.Transform.LocalPosition = Vector3.Zero;
            if (system._objects.TryGetValue(obj.ID, out List<PoolObject>? free))
            {
                free.Add(obj);
            }
            else
            {
                Log.Error("Pool key not found: {0}", obj.ID);
            }
            system._outObjects.Remove(obj);
        }
        obj.inAction?.Invoke();
    }

    /// <summary>Gives back every taken object, last taken first.</summary>
    public static void ReturnAllOutObjects()
    {
        PoolSystem? system = Instance;
        if (system == null)
        {
            return;
        }
        foreach (PoolObject obj in system._outObjects.ToArray().Reverse())
        {
            if (obj == null || obj.IsDestroyed)
            {
                Log.Warning("Object is destroyed already, cannot be returned to pool.");
                system._outObjects.Remove(obj!);
                continue;
            }
            ReturnObject(obj);
        }
    }

    // Builds one instance into the pool's free list, stored as if it had been returned.
    private void build(Pool pool, Vector3 localPosition)
    {
        GameObject instance = pool.profile.factory!();
        PoolObject handle = instance.GetComponent<PoolObject>() ?? instance.AddComponent<PoolObject>();
        handle.init(pool.profile.ID);
        // A built instance is in its pool: a return before its first take must not list it twice.
        handle.inPool = true;
        instance.Transform.SetParent(Transform, keepWorld: false);
        instance.Transform.LocalPosition = localPosition;
        pool.instances.Add(handle);
    }
}
