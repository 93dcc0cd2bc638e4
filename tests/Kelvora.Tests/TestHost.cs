/*
 * Gives a test an empty assets tree and a data folder under one temporary root, which Dispose
 * deletes once the host has shut down.
 */
using Kelvora.Platform;

namespace Kelvora.Tests;

/// <summary>A headless host on a fresh temporary data folder, with the system's components registered.</summary>
internal sealed class TestHost : IDisposable
{
    public TestHost(float frameTime = 0.02f)
    {
        KelvoraSystem.Register();
        Root = Directory.CreateTempSubdirectory("kelvora-test-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "assets", "Scenes"));
        Host = new HeadlessHost(new HostOptions { AssetsPath = Path.Combine(Root, "assets"), DataDir = Path.Combine(Root, "run"), FrameTime = frameTime });
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public CapturedLog Log => Host.Captured;

    public void Dispose()
    {
        Host.Dispose();
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
