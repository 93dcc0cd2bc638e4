using Kelvora.Platform;

namespace Kelvora.Testing;

/// <summary>A headless host on a fresh temporary data folder and an assets folder the test fills.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(float frameTime = 0.02f)
    {
        BeforeStart?.Invoke();
        Root = Directory.CreateTempSubdirectory("kelvora-test-").FullName;
        Assets = Path.Combine(Root, "assets");
        Directory.CreateDirectory(Path.Combine(Assets, "Scenes"));
        Host = new HeadlessHost(new HostOptions { AssetsPath = Assets, DataDir = Path.Combine(Root, "run"), FrameTime = frameTime });
    }

    /// <summary>Runs before each host starts; a test assembly registers its component types here.</summary>
    public static Action? BeforeStart { get; set; }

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
