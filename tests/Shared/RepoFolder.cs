namespace Kelvora.Testing;

/// <summary>Folders of the repository the tests run from.</summary>
public static class RepoFolder
{
    /// <summary>The folder holding Corvelle.slnx, above the test binaries.</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvelle.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository (Corvelle.slnx) was not found above the test binaries");
    }
}
