// A small made-up game, laid out in the same layers as the real one, that the direction check is tried on.
// Each type under Sample.Data, Sample.Services and Sample.Economy named Wrong* makes one wrong-way use in one way;
// the Right* types make only uses the direction allows.
#pragma warning disable CS0169, CS0649, CA1822 // the fields and members exist only to be read by reflection

namespace Pelmora.Game.Tests.Architecture.Sample.World
{
    public sealed class MapView
    {
        public static void unlock() { }

        public void show() { }
    }

    /// <summary>The right way round: the city implements what the economy declares and registers itself.</summary>
    public sealed class CityJobs : Economy.IJobSink
    {
        public void jobDone(string id) => Economy.RightJobs.Sink = this;
    }
}

namespace Pelmora.Game.Tests.Architecture.Sample.UI
{
    public sealed class Page
    {
        public static event Action? OnOpened;

        public static void Raise() => OnOpened?.Invoke();
    }
}

namespace Pelmora.Game.Tests.Architecture.Sample.Features
{
    public sealed class Offer
    {
        public static int Count() => 1;
    }
}

namespace Pelmora.Game.Tests.Architecture.Sample.Services
{
    public sealed class Clock
    {
        public static int now() => 0;
    }

    /// <summary>Services must not know the economy: here through a base type.</summary>
    public class WrongBase : Economy.Ledger
    {
    }
}

namespace Pelmora.Game.Tests.Architecture.Sample.Data
{
    /// <summary>Data must not know the services: here through a parameter.</summary>
    public static class WrongParameter
    {
        public static int read(Services.Clock clock) => 0;
    }
}

namespace Pelmora.Game.Tests.Architecture.Sample.Economy
{
    public class Ledger
    {
        public int coins;
    }

    public interface IJobSink
    {
        void jobDone(string id);
    }

    /// <summary>The economy's side of an inversion: it knows only its own interface and the services.</summary>
    public static class RightJobs
    {
        public static IJobSink? Sink;

        public static int finish(string id)
        {
            Sink?.jobDone(id);
            return Services.Clock.now();
        }
    }

    public sealed class WrongField
    {
        private World.MapView? view;
    }

    public static class WrongCall
    {
        public static void unlockMap() => World.MapView.unlock();
    }

    public sealed class WrongLambda
    {
        public Action later() => () => new World.MapView().show();
    }

    public sealed class WrongGenericArgument
    {
        public int count()
        {
            List<UI.Page> pages = new();
            return pages.Count;
        }
    }

    public sealed class WrongEvent
    {
        public void listen() => UI.Page.OnOpened += () => { };
    }

    public sealed class WrongIterator
    {
        public IEnumerable<int> offers()
        {
            yield return Features.Offer.Count();
        }
    }

    public sealed class WrongAsync
    {
        public async Task<int> offers()
        {
            await Task.Yield();
            return Features.Offer.Count();
        }
    }

    public sealed class WrongNested
    {
        public sealed class Inner
        {
            public object make() => typeof(World.MapView);
        }
    }
}
