using Kelvora.Content;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Scenes;

namespace Kelvora;

/// <summary>What an engine needs to run the system: its component types, and the services each run of it holds.</summary>
public static class KelvoraSystem
{
    /// <summary>The engine layer's component types and the system's, as scene files and bundles name them.</summary>
    public static ComponentTypes Types { get; } = ComponentTypes.Platform.With(typeof(KelvoraSystem).Assembly);

    /// <summary>The setup a host starts an engine with to run the system.</summary>
    public static EngineSetup Setup { get; } = EngineSetup.Platform.WithTypes(Types).WithServices(AddServices);

    private static void AddServices(EngineServices services)
    {
        services.Add(new SystemSettings());   // the static settings and flags of Defines, PathDefineManager, LinkWebsite, RecordingDefines and ARSceneManager
        services.Add(new VisitService());     // the visit of a product: content paths, catalogue, manifest, bundles
    }
}
