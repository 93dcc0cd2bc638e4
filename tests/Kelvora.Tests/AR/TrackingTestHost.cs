using Kelvora.Platform.Hosting;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;

namespace Kelvora.Tests.AR;

/// <summary>A headless host with a scripted tracker and an assets folder whose dataset folder a test fills.</summary>
internal sealed class TrackingTestHost : IDisposable
{
    public TrackingTestHost()
    {
        Root = Directory.CreateTempSubdirectory("kelvora-ar-").FullName;
        Assets = Path.Combine(Root, "assets");
        Directory.CreateDirectory(Path.Combine(Assets, "Datasets"));
        Host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = Assets, DataDir = Path.Combine(Root, "run") });
        TrackingKit.UseBackend(() => Tracker);
    }

    public string Root { get; }

    public string Assets { get; }

    public HeadlessHost Host { get; }

    public ScriptedTracker Tracker { get; } = new();

    public CapturedLog Log => Host.Captured;

    public string DataSets => Path.Combine(Assets, "Datasets");

    /// <summary>A sound dataset description (the scripted tracker needs no feature file) with the given targets.</summary>
    public void WriteDataSet(string name, params string[] targets) =>
        DataSetDescription.Write(Path.Combine(DataSets, name + ".xml"), targets.Select(t => new TargetDescription(t, 0.21f, 0.297f, 452, 640)));

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
