using Pelmora.Engine.Hosting;

namespace Pelmora.Game;

/// <summary>
/// A controller that is a plain object rather than a scene component, reachable as <c>T.Instance</c> from the
/// first read on. It keeps the lifecycle of <see cref="SingletonController{T}"/>: while it holds the place it is
/// registered for every <see cref="IControllerLink"/> interface it implements, and between runs the place is
/// freed, the static events and hooks <typeparamref name="T"/> declares are cleared and a fresh object claims it.
/// </summary>
public abstract class SingletonObject<T> where T : SingletonObject<T>, new()
{
    static SingletonObject()
    {
        EngineRuntime.RegisterReset(ResetStatics);
        Claim();
    }

    /// <summary>The live controller; never null.</summary>
    public static T Instance { get; private set; } = null!;

    private static void Claim()
    {
        Instance = new T();
        ControllerLinks.RegisterAll(Instance);
    }

    /// <summary>The reset between runs: frees the place, clears the static events and starts a fresh controller.</summary>
    private static void ResetStatics()
    {
        ControllerLinks.Release(Instance);
        ControllerStatics<T>.Clear();
        Claim();
    }
}
