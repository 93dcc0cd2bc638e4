using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Rendering;

namespace Kelvora.Platform.Media;

/// <summary>The answer to a save: on a desktop, whether the album folder takes new files.</summary>
public enum Permission
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}

/// <summary>A gallery save's outcome: whether it saved, and the image's path (the intended one when it failed).</summary>
public delegate void MediaSaveCallback(bool success, string path);

/// <summary>
/// Saves pictures into an album of the gallery: a folder of that name in the Pictures folder.
/// The PNG is encoded and written off the main thread; the callback runs on the main thread at
/// the start of a later frame.
/// </summary>
public sealed class GallerySaver
{
    /// <summary>What fills "{0}" of a file-name pattern: the local time to the second.</summary>
    public const string StampFormat = "yyyy-MM-dd HH.mm.ss";

    private readonly Engine _engine;

    internal GallerySaver(Engine engine) => _engine = engine;

    /// <summary>
    /// Saves <paramref name="image"/> as a PNG in <paramref name="album"/>, named by
    /// <paramref name="fileNamePattern"/> with "{0}" filled by a time stamp that a counter keeps
    /// unique. Returns at once: <see cref="Permission.Denied"/> (and no callback) when the album
    /// folder cannot be written, else <see cref="Permission.Granted"/>, and the callback follows.
    /// </summary>
    public Permission SaveImageToGallery(Texture image, string album, string fileNamePattern, MediaSaveCallback? callback)
    {
        var folder = Path.Combine(_engine.Folders.PicturesPath, album);
        var stamp = DateTime.Now.ToString(StampFormat, System.Globalization.CultureInfo.InvariantCulture);
        var intended = Path.Combine(folder, PictureFiles.Candidate(fileNamePattern, stamp, 1));
        if (!PictureFiles.IsPlainName(album) || !PictureFiles.IsPlainName(PictureFiles.Candidate(fileNamePattern, stamp, 1)))
        {
            Log.Error($"Cannot save to the gallery: '{album}/{fileNamePattern}' is not a plain album and file name.");
            return Permission.Denied;
        }
        if (PictureFiles.CheckWritable(folder) is { } reason)
        {
            Log.Error($"Cannot save to the album folder {folder}: {reason}");
            return Permission.Denied;
        }
        var encode = PictureFiles.Encoder(image, "png");
        PictureFiles.InBackground(intended, () => PictureFiles.SaveUnique(folder, fileNamePattern, stamp, encode()), op =>
        {
            if (op.Error is not null) Log.Error($"Could not save {op.Path}: {op.Error}");
            callback?.Invoke(op.Succeeded, op.Path);
        });
        return Permission.Granted;
    }
}
