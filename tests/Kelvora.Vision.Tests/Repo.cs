/*
 * Locates the repository on disk once and derives the folders tests read from that root.
 */
namespace Kelvora.Vision.Tests;

/// <summary>Files of the repository that tests read: the shipped datasets and page images.</summary>
internal static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string DataSets => Path.Combine(Root, "assets", "Datasets");

    public static string Pages => Path.Combine(Root, "content", "pages");

    private static string FindRoot()
    {
        // Climbs from the test binaries' folder to the nearest parent holding the solution file,
        // so tests must run from somewhere beneath it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvelle.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }
}
