using System.Runtime.CompilerServices;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Tests.Bundles;

namespace Kelvora.Platform.Tests;

/// <summary>What the test components of one engine record, so tests running side by side each read their own.</summary>
internal sealed class ProbeRecords
{
    public static ProbeRecords Running => Engine.Current.Services.Get<ProbeRecords>();

    public List<string> LifecycleTrace { get; } = new();

    public List<string> BundleTrace { get; } = new();

    public int BundleProbesMade;

    public List<string>? TrackingShared;
}

internal static class TestSetup
{
    /// <summary>Every test host's engine knows the test components that scene files and bundles name, and keeps their records.</summary>
    [ModuleInitializer]
    internal static void Register() => TestHost.Setup = EngineSetup.Platform
        .WithTypes(ComponentTypes.Platform
            .With(typeof(BundleProbe))
            .With(typeof(AppOnlyService), allowInContent: false)
            .With(typeof(ClickCounter))
            .With(typeof(BackKeyWatcher)))
        .WithServices(services => services.Add(new ProbeRecords()));
}
