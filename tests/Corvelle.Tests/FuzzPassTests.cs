using Corvelle.Fuzz;

namespace Corvelle.Tests;

/// <summary>
/// A short, repeatable pass of every fuzz target (a fixed seed and a fixed number of executions);
/// the long pass is fuzz/run.sh. A fault the long pass finds becomes a test of its own.
/// </summary>
public sealed class FuzzPassTests
{
    private const int Executions = 1500;

    public static TheoryData<string> TargetNames => [.. Targets.All.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(TargetNames))]
    public void A_short_fuzzing_pass_finds_no_crash(string target)
    {
        var result = Fuzzer.Run(Targets.Named(target), Path.Combine(RepoRoot, "fuzz", "corpus", target), Executions, TimeSpan.FromMinutes(2), seed: 7, faultFolder: null);

        Assert.Equal(Executions, result.Executions);
        Assert.True(result.Crashes == 0, result.ToString());
    }

    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "fuzz", "corpus"))) return dir.FullName;
            throw new DirectoryNotFoundException("the repository's fuzz/corpus folder was not found above the test binaries");
        }
    }
}
