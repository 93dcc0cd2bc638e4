using Kelvora.Files;

namespace Kelvora.Platform.Bundles;

/// <summary>
/// The files of a bundle's source folder. Only regular files whose real path, links followed,
/// lies inside the folder are taken, as the content server serves only such files from its root:
/// a link to a file elsewhere in the folder is that file, while a link leading out of the folder,
/// a link to a folder (which could loop) and anything that is not a file of data (a FIFO, a
/// device, a socket, a link to nothing) stop the build with one line naming it.
/// </summary>
internal static class BundleSource
{
    /// <summary>Each file as the path it is read from and its entry path, in ordinal order of the entry path.</summary>
    public static List<(string Read, string Path)> Files(string folder)
    {
        var root = RegularFile.Resolve(folder) ?? throw new BundleFormatException($"there is no folder '{folder}'");
        var files = new List<(string Read, string Path)>();
        var pending = new Stack<string>([folder]);
        var everything = new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = false, RecurseSubdirectories = false };
        while (pending.TryPop(out var current))
        {
            foreach (var entry in new DirectoryInfo(current).EnumerateFileSystemInfos("*", everything))
            {
                var path = Path.GetRelativePath(folder, entry.FullName).Replace(Path.DirectorySeparatorChar, '/');
                if (entry.LinkTarget is null)
                {
                    if (entry is DirectoryInfo) pending.Push(entry.FullName);
                    else files.Add((entry.FullName, path));
                    continue;
                }
                var target = RegularFile.Resolve(entry.FullName)
                    ?? throw new BundleFormatException($"'{path}' is a link to {entry.LinkTarget}, which does not exist");
                if (!RegularFile.IsInside(target, root))
                    throw new BundleFormatException($"'{path}' is a link to {target}, outside the source folder (only files inside it are packed)");
                if (Directory.Exists(target))
                    throw new BundleFormatException($"'{path}' is a link to a folder; a bundle's source takes linked files only");
                // Read through the resolved path, so what is read is what was checked.
                files.Add((target, path));
            }
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return files;
    }
}
