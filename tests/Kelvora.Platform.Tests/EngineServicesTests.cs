/*
 * Checks the lifetime of what belongs to one engine: its registered services and its single
 * instances. Setups are built from EngineSetup.Platform and started as extra hosts through Start,
 * using a TestHost for its folders. The tests then look at what is shared, disposed or refused as
 * engines come and go.
 */
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;

namespace Kelvora.Platform.Tests;

public class EngineServicesTests
{
    private sealed class Resource : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Left out of every setup here, so that asking for it must fail.
    /// </summary>
    private sealed class Unregistered;

    private static HeadlessHost Start(TestHost place, EngineSetup setup) =>
        new(new HostOptions { AssetsPath = place.Assets, DataDir = Path.Combine(place.Root, "other"), Setup = setup });

    [Fact]
    public void Each_engine_has_its_own_services_and_disposes_them_with_itself()
    {
        using var place = new TestHost();
        // The setup holds a function and not a Resource, so each engine started from it makes its
        // own.
        var setup = EngineSetup.Platform.WithServices(services => services.Add(new Resource()));
        Resource first;
        using (var host = Start(place, setup))
        {
            first = host.Engine.Services.Get<Resource>();
            // The newly started host has become the current engine, in place of the one in the
            // surrounding TestHost.
            Assert.Same(first, Engine.Current.Services.Get<Resource>());
        }
        Assert.True(first.Disposed);

        using var second = Start(place, setup);
        Assert.NotSame(first, second.Engine.Services.Get<Resource>());
        // The second engine's service is still usable although the first engine, built from the
        // same setup, has disposed its own.
        Assert.False(second.Engine.Services.Get<Resource>().Disposed);
    }

    [Fact]
    public void A_service_is_registered_once_while_its_engine_starts_and_a_missing_one_is_named()
    {
        using var t = new TestHost();
        var late = Assert.Throws<InvalidOperationException>(() => t.Engine.Services.Add(new Resource()));
        Assert.Contains("Resource is registered after its engine started", late.Message);

        var missing = Assert.Throws<InvalidOperationException>(() => t.Engine.Services.Get<Unregistered>());
        // The plus sign is how .NET writes the full name of a nested type.
        Assert.Contains("holds no Kelvora.Platform.Tests.EngineServicesTests+Unregistered", missing.Message);

        // WithServices adds to the earlier registrations and does not replace them, so both run at
        // the start and the second is refused.
        var twice = EngineSetup.Platform.WithServices(services => services.Add(new Resource())).WithServices(services => services.Add(new Resource()));
        var again = Assert.Throws<InvalidOperationException>(() => Start(t, twice));
        Assert.Contains("holds a Resource already", again.Message);
    }

    [Fact]
    public void A_single_instance_belongs_to_the_engine_it_was_set_in()
    {
        TraceComponent set;
        using (new TestHost())
        {
            set = new GameObject("Held").AddComponent<TraceComponent>();
            Singleton<TraceComponent>.Instance = set;
            Assert.Same(set, Singleton<TraceComponent>.Instance);
        }
        // The instance was never cleared by hand; a new engine has to start without it.
        using var next = new TestHost();
        Assert.Null(Singleton<TraceComponent>.Instance);
    }
}
