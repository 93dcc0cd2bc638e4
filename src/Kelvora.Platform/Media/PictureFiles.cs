using Kelvora.Files;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Routines;

namespace Kelvora.Platform.Media;

/// <summary>A file written off the main thread; done (with its path or its error) between two frames.</summary>
public sealed class FileWriteOperation : PendingOperation
{
    /// <summary>The file written, or the one that could not be.</summary>
    public string Path { get; private set; } = "";

    /// <summary>Why the write failed; null when it succeeded.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    internal void Finish(string path, string? error)
    {
        Path = path;
        Error = error;
        Complete();
    }
}

/// <summary>Encoding and writing pictures in the background, with names that never overwrite.</summary>
public static class PictureFiles
{
    /// <summary>
    /// Runs <paramref name="write"/> (which returns the path it wrote) on a worker thread. The
    /// outcome reaches the main thread at the start of a later frame, then <paramref name="completed"/> runs.
    /// A write that has started is finished before the engine ends.
    /// </summary>
    public static FileWriteOperation InBackground(string intendedPath, Func<string> write, Action<FileWriteOperation>? completed = null)
    {
        var engine = Engine.Current;
        var queue = engine.MainThread;
        var op = new FileWriteOperation();
        engine.Background.Run($"writing {Path.GetFileName(intendedPath)}", () =>
        {
            string path = intendedPath;
            string? error = null;
            try
            {
                path = write();
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            queue.Post(() =>
            {
                op.Finish(path, error);
                completed?.Invoke(op);
            });
        });
        return op;
    }

    /// <summary>The picture's bytes as a file of <paramref name="fileType"/>: PNG from its pixels, or its own file when that already has the type.</summary>
    public static Func<byte[]> Encoder(Texture picture, string fileType)
    {
        // Take the pixels now, on the main thread: the texture may get new ones before the worker runs.
        var pixels = picture.Pixels;
        var (width, height, version) = (picture.Width, picture.Height, picture.Version);
        var source = picture.FilePath;
        if (pixels is not null && fileType.Equals("png", StringComparison.OrdinalIgnoreCase))
            return () =>
            {
                // A capture is saved twice (shared file, gallery): encode it once.
                if (picture.SavedPng is { } done && done.Version == version) return done.Png;
                var png = PngEncoder.Encode(width, height, pixels);
                picture.SavedPng = new Texture.EncodedPng(version, png);
                return png;
            };
        if (pixels is null && source is not null && Path.GetExtension(source).TrimStart('.').Equals(fileType, StringComparison.OrdinalIgnoreCase))
            return () => RegularFile.ReadAllBytes(source, BundleFormat.MaxEntryBytes);
        return () => throw new NotSupportedException($"the picture '{picture.Name}' cannot be saved as {fileType}");
    }

    /// <summary>
    /// Writes the file through a temporary name, so a reader never sees half of it. The temporary
    /// file is made afresh, so a FIFO or link left under its name neither blocks nor redirects it.
    /// </summary>
    public static string Replace(string path, byte[] bytes)
    {
        var temp = path + ".part";
        File.Delete(temp);
        using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write)) file.Write(bytes);
        File.Move(temp, path, overwrite: true);
        return path;
    }

    private static readonly object NameClaims = new();

    /// <summary>
    /// Saves under the first free name in <paramref name="folder"/>: <paramref name="pattern"/> with
    /// "{0}" filled by <paramref name="stamp"/>, then by the stamp and " (2)", " (3)"… The name is
    /// claimed by a rename that never replaces a file, one save of this process at a time, so two
    /// saves at once never take the same one.
    /// </summary>
    public static string SaveUnique(string folder, string pattern, string stamp, byte[] bytes)
    {
        var temp = Path.Combine(folder, $".{Guid.NewGuid():N}.part");
        File.WriteAllBytes(temp, bytes);
        try
        {
            // The rename does not refuse an existing name atomically on every file system.
            lock (NameClaims)
            {
                for (var n = 1; ; n++)
                {
                    var path = Path.Combine(folder, Candidate(pattern, stamp, n));
                    if (File.Exists(path)) continue;
                    try
                    {
                        File.Move(temp, path, overwrite: false);
                        return path;
                    }
                    catch (IOException) when (File.Exists(path))
                    {
                        // Taken between the check and the move (by another process): try the next name.
                    }
                }
            }
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>The <paramref name="n"/>th name for a pattern; a pattern without "{0}" takes the counter before its extension.</summary>
    public static string Candidate(string pattern, string stamp, int n)
    {
        var suffix = n < 2 ? "" : $" ({n})";
        if (pattern.Contains("{0}", StringComparison.Ordinal)) return pattern.Replace("{0}", stamp + suffix, StringComparison.Ordinal);
        var extension = Path.GetExtension(pattern);
        return pattern[..^extension.Length] + suffix + extension;
    }

    /// <summary>A name of one folder or file: no separators, not "." or "..".</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name is not "." and not ".." && name.IndexOfAny(['/', '\\', '\0']) < 0;

    /// <summary>
    /// Makes sure a folder exists and takes new files; an error text when it does not. A probe
    /// file is the only reliable test: permission bits alone miss read-only mounts and full disks.
    /// </summary>
    public static string? CheckWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            using (File.Create(Path.Combine(folder, $".{Guid.NewGuid():N}.probe"), 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }
}
