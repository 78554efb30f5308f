using Pelmora.Engine.Hosting;

namespace Pelmora.Game;

/// <summary>
/// Marks an interface that an inner part of the game (the economy, the services) declares for what it asks of an
/// outer part (a page, a popup, the city, the ads, a feature). The outer part implements it; a controller that
/// does is registered for it while it holds its place (see <see cref="SingletonController{T}"/>).
/// </summary>
public interface IControllerLink
{
}

/// <summary>
/// The live implementation of each <see cref="IControllerLink"/> interface. Controllers are registered for every
/// link interface they implement when they claim their place and released when they free it; anything else
/// registers itself. The inner side asks with <see cref="Get{T}"/> each time it needs one (null while none is here).
/// </summary>
public static class ControllerLinks
{
    private static readonly Dictionary<Type, object> Links = new();

    static ControllerLinks() => EngineRuntime.RegisterReset(Links.Clear);

    /// <summary>The live implementation of <typeparamref name="T"/>, or null while none is registered.</summary>
    public static T? Get<T>() where T : class, IControllerLink => Links.TryGetValue(typeof(T), out object? link) ? (T)link : null;

    /// <summary>Makes <paramref name="link"/> the implementation of <typeparamref name="T"/>, replacing any other.</summary>
    public static void Register<T>(T link) where T : class, IControllerLink => Links[typeof(T)] = link;

    /// <summary>Registers <paramref name="owner"/> for every link interface its type implements.</summary>
    public static void RegisterAll(object owner)
    {
        foreach (Type link in LinkInterfacesOf(owner.GetType()))
        {
            Links[link] = owner;
        }
    }

    /// <summary>Removes <paramref name="owner"/> wherever it is registered; other implementations stay.</summary>
    public static void Release(object owner)
    {
        foreach (Type link in LinkInterfacesOf(owner.GetType()))
        {
            if (Links.TryGetValue(link, out object? current) && ReferenceEquals(current, owner))
            {
                Links.Remove(link);
            }
        }
    }

    private static IEnumerable<Type> LinkInterfacesOf(Type type) =>
        type.GetInterfaces().Where(i => i != typeof(IControllerLink) && typeof(IControllerLink).IsAssignableFrom(i));
}
