using Kelvora.Platform;

namespace Kelvora.Tests;

/// <summary>A headless host on the repository's own assets folder and a fresh temporary data folder.</summary>
internal sealed class RepoHost : IDisposable
{
    public RepoHost(float frameTime = 1f / 60f)
    {
        KelvoraSystem.Register();
        Root = Directory.CreateTempSubdirectory("kelvora-test-").FullName;
        Host = new HeadlessHost(new HostOptions { AssetsPath = Path.Combine(RepoRoot, "assets"), DataDir = Root, FrameTime = frameTime });
    }

    public static string RepoRoot { get; } = FindRepoRoot();

    public string Root { get; }

    public HeadlessHost Host { get; }

    public CapturedLog Log => Host.Captured;

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvelle.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
