using Kelvora.Platform.Hosting;
using Kelvora.Platform.Logging;

namespace Kelvora.Tests;

/// <summary>A headless host on the repository's own assets folder and a fresh temporary data folder.</summary>
internal sealed class RepoHost : IDisposable
{
    /// <param name="assets">An assets folder of the test's own; by default the repository's.</param>
    public RepoHost(string? assets = null, float frameTime = 1f / 60f)
    {
        Root = Directory.CreateTempSubdirectory("kelvora-test-").FullName;
        Host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = assets ?? RepoAssets, DataDir = Path.Combine(Root, "run"), FrameTime = frameTime });
    }

    public static string RepoAssets => Path.Combine(RepoRoot, "assets");

    public string PersistentData => Host.Folders.PersistentDataPath;

    /// <summary>Steps until the condition holds; background reads finish in wall time, so the frame budget is generous.</summary>
    public void StepUntil(Func<bool> condition) => Assert.True(Host.StepUntilBackground(condition, TimeSpan.FromSeconds(60)));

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
