/*
 * Ties a Transform, a component list and an active flag into one node of the scene tree, and turns
 * changes to that node into lifecycle hooks on its behaviours. Activity is computed on demand by
 * walking up the parents, so SetActive and OnParentChanged compare the state before and after a
 * change and send only real differences down through PropagateActive. Removal marks the subtree
 * first; DestroyNow then tears it down children first, either at once or after queueing with
 * SceneWorld. SceneWorld also keeps the registrations, which are added on creation and withdrawn
 * on destruction.
 */
using Pelmora.Engine.Diagnostics;

namespace Pelmora.Engine.Scene;

/// <summary>
/// A named scene object: a transform, components, an active flag that cascades to its children,
/// and the scene it belongs to.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null, bool active = true)
    {
        Name = name;
        Transform = new Transform(this);
        // The flag is set before SetParent, so activity checked while parenting already reflects
        // the requested state.
        activeSelf = active;
        SceneIndex = SceneManager.ActiveSceneIndex;
        SceneWorld.RegisterObject(this);
        if (parent != null)
        {
            Transform.SetParent(parent, keepWorld: false);
        }
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>A free layer number, used by ray casts to filter what they hit.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>Build index of the scene the object belongs to; <see cref="SceneManager.PersistentSceneIndex"/> once it survives scene changes.</summary>
    public int SceneIndex { get; internal set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Set as soon as destruction is requested, while IsDestroyed turns true only at the end of
    /// DestroyNow. In between, ActiveInHierarchy can still be true, but
    /// Behaviour.IsActiveAndEnabled is already false.
    /// </summary>
    internal bool IsDestroying { get; private set; }

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}.");
        }
        // Attach comes first because Component.GameObject throws until an owner is set, and the
        // awakening below may run hooks that use it. On an inactive object the behaviour is only
        // registered; PropagateActive awakens it later.
        component.Attach(this);
        components.Add(component);
        if (component is Behaviour behaviour)
        {
            SceneWorld.RegisterBehaviour(behaviour);
            if (ActiveInHierarchy)
            {
                SceneWorld.Awaken(behaviour);
            }
        }
        return component;
    }

    /// <summary>
    /// Returns the first match in the order added. T may be an interface, since it is only
    /// constrained to a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class => components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, as nothing below it can be
        // active. Otherwise the search is depth first, with the object's own components before its
        // children.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (Transform child in Transform.Children)
        {
            T? found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        list.AddRange(GetComponents<T>());
        foreach (Transform child in Transform.Children)
        {
            child.GameObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>Sets the active flag; components below run their enable or disable hooks where their hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        // Read before the flag changes, so the two states can be compared. Under an inactive
        // parent both are false: activating the child only stores the flag, and its hooks run when
        // the parent is activated.
        bool before = ActiveInHierarchy;
        activeSelf = value;
        if (before != ActiveInHierarchy)
        {
            PropagateActive(ActiveInHierarchy);
        }
    }

    /// <summary>
    /// The caller must read wasActive before changing the parent, since afterwards the old state
    /// can't be computed. An object moved to the root keeps its current SceneIndex.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        if (Transform.Parent != null)
        {
            SceneIndex = Transform.Parent.GameObject.SceneIndex;
        }
        if (wasActive != ActiveInHierarchy)
        {
            PropagateActive(ActiveInHierarchy);
        }
    }

    private void PropagateActive(bool nowActive)
    {
        // Works on a copy because hooks may add or remove components during the loop. The
        // IsDestroyed test skips those destroyed by an earlier hook.
        foreach (Component c in components.ToArray())
        {
            if (c is Behaviour b && !b.IsDestroyed)
            {
                if (nowActive)
                {
                    SceneWorld.Awaken(b);
                }
                else
                {
                    b.OnHierarchyDeactivated();
                }
            }
        }
        foreach (Transform child in Transform.Children.ToArray())
        {
            GameObject go = child.GameObject;
            // A child switched off by its own flag was inactive before and stays so, hence its
            // whole subtree has no change to report.
            if (go.activeSelf)
            {
                go.PropagateActive(nowActive);
            }
        }
    }

    /// <summary>Keeps the object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target)
    {
        // Climbs to the root first, so passing a nested child makes its ancestors and siblings
        // persistent too.
        GameObject root = target;
        while (root.Transform.Parent != null)
        {
            root = root.Transform.Parent.GameObject;
        }
        root.SetSceneRecursive(SceneManager.PersistentSceneIndex);
    }

    private void SetSceneRecursive(int index)
    {
        SceneIndex = index;
        foreach (Transform child in Transform.Children)
        {
            child.GameObject.SetSceneRecursive(index);
        }
    }

    /// <summary>Destroys the object at the end of the frame; it takes part in no hook after this call but its disable and destroy hooks.</summary>
    public static void Destroy(GameObject? target)
    {
        if (target == null || target.IsDestroying || target.IsDestroyed)
        {
            return;
        }
        target.MarkDestroying();
        SceneWorld.QueueDestroy(target);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
        {
            return;
        }
        SceneWorld.QueueDestroy(component);
    }

    /// <summary>Destroys the object now, running its hooks before returning.</summary>
    public static void DestroyImmediate(GameObject? target)
    {
        // IsDestroying is not tested, so an object already queued can still be destroyed now; a
        // later DestroyNow on it returns at once.
        if (target == null || target.IsDestroyed)
        {
            return;
        }
        target.MarkDestroying();
        target.DestroyNow();
    }

    private void MarkDestroying()
    {
        IsDestroying = true;
        foreach (Transform child in Transform.Children)
        {
            child.GameObject.MarkDestroying();
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Copied because each child detaches itself from this Transform as it is destroyed.
        foreach (Transform child in Transform.Children.ToArray())
        {
            child.GameObject.DestroyNow();
        }
        // Must be read before IsDestroyed is set, which forces ActiveInHierarchy to false and
        // would make DestroyBehaviour skip the disable hook.
        bool wasActive = ActiveInHierarchy;
        foreach (Component c in components.ToArray())
        {
            DestroyComponentNow(c, wasActive);
        }
        IsDestroyed = true;
        Transform.Parent?.DetachChildForDestroy(Transform);
        SceneWorld.UnregisterObject(this);
    }

    internal void DestroyComponentNow(Component c, bool wasActive)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c is Behaviour b)
        {
            // Runs before the component is flagged and removed, so its disable and destroy hooks
            // still see IsDestroyed as false and can find it through GetComponent.
            b.DestroyBehaviour(wasActive);
        }
        c.DestroyInternal();
        components.Remove(c);
    }

    public static GameObject? Find(string name) => SceneWorld.FindObject(name);

    public override string ToString() => Name;

    internal void LogHookFailure(Exception ex) => Log.Exception(ex);
}
