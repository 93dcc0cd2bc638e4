using Kelvora.Files;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Corvelle.ContentServer;

/// <summary>
/// The root's files as the static file middleware sees them: only regular files whose resolved
/// path (every link followed) lies inside the resolved root, described by the file itself so the
/// length sent is the target's, never a link's. Folders are never listed.
/// </summary>
internal sealed class RegularFilesProvider(string root) : IFileProvider
{
    private readonly PhysicalFileProvider _files = new(root);
    private readonly string _resolvedRoot = RegularFile.Resolve(root) ?? root;

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = _files.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath is null) return new NotFoundFileInfo(subpath);
        var resolved = RegularFile.Resolve(info.PhysicalPath);
        if (resolved is null || !RegularFile.IsInside(resolved, _resolvedRoot) || RegularFile.SizeOf(resolved) is null)
            return new NotFoundFileInfo(subpath);
        return new PhysicalFileInfo(new FileInfo(resolved));
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;
}
