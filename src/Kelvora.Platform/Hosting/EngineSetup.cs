using System.Collections.Immutable;
using Kelvora.Platform.Core;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.Hosting;

/// <summary>
/// What a host starts each engine with beyond the engine layer's own: the component types its scene
/// files and bundles may name, and the services of the layers above (the system's settings, its
/// visit). A setup never changes once made; the <c>With</c> methods give a new one.
/// </summary>
public sealed class EngineSetup
{
    private readonly ImmutableArray<Action<EngineServices>> _services;

    private EngineSetup(ComponentTypes types, ImmutableArray<Action<EngineServices>> services)
    {
        Types = types;
        _services = services;
    }

    /// <summary>The engine layer alone.</summary>
    public static EngineSetup Platform { get; } = new(ComponentTypes.Platform, []);

    public ComponentTypes Types { get; }

    /// <summary>This setup with <paramref name="types"/> as the component types.</summary>
    public EngineSetup WithTypes(ComponentTypes types) => new(types, _services);

    /// <summary>This setup, where each engine also gets the services <paramref name="add"/> registers.</summary>
    public EngineSetup WithServices(Action<EngineServices> add) => new(Types, _services.Add(add));

    internal void AddServices(EngineServices services)
    {
        foreach (var add in _services) add(services);
    }
}
