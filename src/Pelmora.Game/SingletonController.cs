using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Scene;
using Pelmora.Game.Data.Profiles;

namespace Pelmora.Game;

/// <summary>
/// A controller the game keeps one of at a time, reachable as <c>T.Instance</c>. The first one to wake claims the
/// place; a second one logs its controller's duplicate line and removes its own object, leaving the first in place.
/// The place is freed when the claiming object is destroyed. While it holds the place the controller is registered
/// for every <see cref="IControllerLink"/> interface it implements. Between runs the place is freed and the static
/// events and hooks that <typeparamref name="T"/> declares are cleared; a controller registers its own reset only
/// for other static state.
/// </summary>
public abstract class SingletonController<T> : Behaviour where T : SingletonController<T>
{
    static SingletonController() => EngineRuntime.RegisterReset(ResetStatics);

    /// <summary>The live controller, or null while none has woken.</summary>
    public static T? Instance { get; private set; }

    /// <summary>The line a refused duplicate logs; {0} is its object's name. Null logs nothing.</summary>
    protected virtual string? DuplicateText => "Violated Singleton: {0}. Delete now.";

    protected virtual LogLevel DuplicateLevel => LogLevel.Error;

    /// <summary>False leaves a refused duplicate's object in place (it only logs its line).</summary>
    protected virtual bool RemovesDuplicate => true;

    /// <summary>True removes a refused duplicate's object at once, false at the end of the frame.</summary>
    protected virtual bool DestroysDuplicateAtOnce => true;

    /// <summary>True also clears the controller's static events when the object holding the place is destroyed.</summary>
    protected virtual bool ClearsEventsOnDestroy => false;

    /// <summary>True while this object holds the place.</summary>
    protected bool IsInstance => ReferenceEquals(Instance, this);

    /// <summary>Claims the place without further set-up; controllers with their own waking work call <see cref="ClaimInstance"/> first.</summary>
    protected override void Awake() => ClaimInstance();

    /// <summary>
    /// Takes the place unless another live controller holds it; a refused one logs its duplicate line and removes
    /// its object. Returns whether this object holds the place now.
    /// </summary>
    protected bool ClaimInstance()
    {
        T? current = Instance;
        if (current != null && !ReferenceEquals(current, this) && !current.IsDestroyed)
        {
            string? text = DuplicateText;
            if (text != null)
            {
                Log.Write(DuplicateLevel, text, Name);
            }
            if (RemovesDuplicate && DestroysDuplicateAtOnce)
            {
                GameObject.DestroyImmediate(GameObject);
            }
            else if (RemovesDuplicate)
            {
                GameObject.Destroy(GameObject);
            }
            return false;
        }
        Instance = (T)this;
        ControllerLinks.RegisterAll(this);
        return true;
    }

    /// <summary>
    /// Claims the place, then runs the controller's set-up. Bad profile data stops the set-up with one error line
    /// naming the controller, the file and the key. Returns whether the set-up ran to its end.
    /// </summary>
    protected bool ClaimAndSetUp(Action setUp)
    {
        if (!ClaimInstance())
        {
            return false;
        }
        try
        {
            setUp();
            return true;
        }
        catch (ProfileDataException ex)
        {
            Log.Error("{0} set-up stopped by bad profile data: {1}", typeof(T).Name, ex.Message);
            return false;
        }
    }

    /// <summary>Frees the place when this object holds it; controllers that override this call it.</summary>
    protected override void OnDestroy()
    {
        if (IsInstance)
        {
            ReleaseInstance();
            if (ClearsEventsOnDestroy)
            {
                ClearStaticEvents();
            }
        }
    }

    /// <summary>Frees the place whoever holds it, for the resets between runs.</summary>
    protected static void ReleaseInstance()
    {
        if (Instance != null)
        {
            ControllerLinks.Release(Instance);
        }
        Instance = null;
    }

    /// <summary>The reset between runs: frees the place and clears the static events the controller declares.</summary>
    private static void ResetStatics()
    {
        ReleaseInstance();
        ClearStaticEvents();
    }

    /// <summary>
    /// Drops every handler of the static events <typeparamref name="T"/> declares, and empties its other static
    /// hooks (writable static delegate fields, such as an action a feature installs).
    /// </summary>
    protected static void ClearStaticEvents() => ControllerStatics<T>.Clear();
}
