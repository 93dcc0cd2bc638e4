using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Routines;

namespace Kelvora.Platform.Media;

/// <summary>
/// Saves screenshots and pictures into an album folder of the Pictures folder and tells whoever
/// listens: <see cref="ScreenshotTaken"/> when a screenshot has been read, <see cref="ScreenshotSaved"/>
/// and <see cref="ImageSaved"/> with the file's path once it is on disk, <see cref="ImageSaveFailed"/>
/// when a picture could not be saved. Listeners are called on
/// the main thread; a file that exists already is never replaced ("MyImage (2).png" follows "MyImage.png").
/// </summary>
public sealed class ScreenshotSaver
{
    private readonly Engine _engine;

    internal ScreenshotSaver(Engine engine) => _engine = engine;

    public event Action<Texture>? ScreenshotTaken;

    public event Action<string>? ScreenshotSaved;

    public event Action<string>? ImageSaved;

    /// <summary>A picture given to <see cref="SaveImage"/> could not be saved; the argument says why.</summary>
    public event Action<string>? ImageSaveFailed;

    /// <summary>A routine for the caller's component: reads this frame once drawn, then saves it.</summary>
    public IEnumerator<Wait> SaveScreenshot(string fileName, string albumName, string fileType)
    {
        yield return Wait.EndOfFrame;
        var screen = _engine.Media.ScreenReader.ReadScreen();
        var picture = Texture.FromPixels(fileName, screen.Width, screen.Height, screen.Rgba);
        ScreenshotTaken?.Invoke(picture);
        Save(picture, fileName, albumName, fileType, path => ScreenshotSaved?.Invoke(path), _ => { });
    }

    public void SaveImage(Texture image, string fileName, string albumName, string fileType) =>
        Save(image, fileName, albumName, fileType, path => ImageSaved?.Invoke(path), reason => ImageSaveFailed?.Invoke(reason));

    private void Save(Texture picture, string fileName, string albumName, string fileType, Action<string> saved, Action<string> failed)
    {
        var name = fileName + "." + fileType;
        var folder = Path.Combine(_engine.Folders.PicturesPath, albumName);
        if (!PictureFiles.IsPlainName(albumName) || !PictureFiles.IsPlainName(name))
        {
            Log.Error($"Cannot save the picture: '{albumName}/{name}' is not a plain album and file name.");
            failed("not a plain album and file name");
            return;
        }
        if (PictureFiles.CheckWritable(folder) is { } reason)
        {
            Log.Error($"Cannot save to the album folder {folder}: {reason}");
            failed(reason);
            return;
        }
        var encode = PictureFiles.Encoder(picture, fileType);
        PictureFiles.InBackground(Path.Combine(folder, name), () => PictureFiles.SaveUnique(folder, name, "", encode()), op =>
        {
            if (op.Succeeded) saved(op.Path);
            else
            {
                Log.Error($"Could not save {op.Path}: {op.Error}");
                failed(op.Error ?? "the file could not be written");
            }
        });
    }
}
