using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Logging;

namespace Kelvora.Testing;

/// <summary>A headless host on a fresh temporary data folder and an assets folder the test fills.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(float frameTime = 0.02f)
    {
        Root = Directory.CreateTempSubdirectory("kelvora-test-").FullName;
        Assets = Path.Combine(Root, "assets");
        Directory.CreateDirectory(Path.Combine(Assets, "Scenes"));
        Host = new HeadlessHost(new HostOptions { AssetsPath = Assets, DataDir = Path.Combine(Root, "run"), FrameTime = frameTime, Setup = Setup });
    }

    /// <summary>What each test host's engine starts with: a test assembly sets its component types and services here, once, as it loads.</summary>
    public static EngineSetup Setup { get; set; } = EngineSetup.Platform;

    public string Root { get; }

    public string Assets { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public CapturedLog Log => Host.Captured;

    public void WriteScene(string name, string json) => File.WriteAllText(Path.Combine(Assets, "Scenes", name + ".json"), json);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
