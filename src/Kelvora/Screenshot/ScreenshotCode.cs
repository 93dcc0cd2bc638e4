using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Media;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Routines;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UI;
using Kelvora.Shell;

namespace Kelvora.Screenshot;

/// <summary>
/// Screenshots of the AR view: capture the drawn frame (optionally without the overlay canvases),
/// keep it as the shared image file, save it to the gallery album "Corvelle", show it as a
/// preview, and share the last capture. Also saves the scene's own picture (<see cref="texture"/>)
/// and shows it with the same notice as a photo; it follows the screenshot saver's notifications while enabled.
/// </summary>
[NotInContent]
public sealed class ScreenshotCode : Component
{
    public const string AlbumName = "Corvelle";
    public const string FileNamePattern = "Screenshot {0}.png";
    public const string SharedFileName = "shared img.png";
    public const string SavedText = "\nSaved photo to your library.";
    public const string SaveFailedText = "\nCould not save the photo to your library.";

    public bool hideGUI;
    public List<CanvasGroup> uis = new();
    public Image? screenshot;
    public CanvasGroup? polaroidCG;
    public UIView? screenshotView;
    public Text? console;
    public Texture? texture;

    /// <summary>The last capture; only this one is kept.</summary>
    public Texture? ss;

    /// <summary>The picture a screenshot-saved preview shows.</summary>
    public Texture? currentTex;

    /// <summary>The shared image file of the last capture.</summary>
    public string? filePath;

    /// <summary>The photo's name in the picture library, which the share sheet shows instead of the working copy's.</summary>
    private string? _savedName;

    protected override void Start() => polaroidCG!.alpha = 0;

    protected override void OnEnable()
    {
        var saver = Engine.Current.Media.Screenshots;
        saver.ScreenshotTaken += ScreenshotTaken;
        saver.ScreenshotSaved += ScreenshotSaved;
        saver.ImageSaved += ImageSaved;
        saver.ImageSaveFailed += ImageSaveFailed;
    }

    protected override void OnDisable()
    {
        var saver = Engine.Current.Media.Screenshots;
        saver.ScreenshotTaken -= ScreenshotTaken;
        saver.ScreenshotSaved -= ScreenshotSaved;
        saver.ImageSaved -= ImageSaved;
        saver.ImageSaveFailed -= ImageSaveFailed;
    }

    protected override void OnDestroy() => ss = null;

    public void OnSaveScreenshotPress()
    {
        StartRoutine(TakeScreenshotAndSave());
        // Same frame as the press, so the frame the routine reads is drawn without them.
        if (hideGUI)
            foreach (var group in uis) group.alpha = 0;
    }

    public IEnumerator<Wait> TakeScreenshotAndSave()
    {
        ss = null;
        _savedName = null;
        yield return Wait.EndOfFrame;

        // The canvases stay out of the picture until its preview; a capture that ends without one
        // brings them back itself, so the controls are never gone for the rest of the visit.
        ScreenPixels screen;
        try { screen = Engine.Current.Media.ScreenReader.ReadScreen(); }
        catch
        {
            ShowCanvases();
            throw;
        }
        ss = Texture.FromPixels("Screenshot", screen.Width, screen.Height, screen.Rgba);
        yield return Wait.EndOfFrame;

        currentTex = ss;
        filePath = PathJoin.Join(Application.temporaryCachePath, SharedFileName);
        var picture = ss;
        var encode = PictureFiles.Encoder(picture, "png");
        var path = filePath;
        // Encoding a full frame takes longer than a frame, so it runs off the main thread; the
        // routine goes on once the file is in place.
        var write = PictureFiles.InBackground(path, () => PictureFiles.Replace(path, encode()));
        yield return Wait.Until(write);
        if (!write.Succeeded)
        {
            Log.Error($"Could not write the shared image file {path}: {write.Error}");
            ShowCanvases();
            yield break;
        }

        var permission = Engine.Current.Media.Gallery.SaveImageToGallery(picture, AlbumName, FileNamePattern, OnMediaSaved);
        Log.Info("Permission result: " + permission);
        if (permission != Permission.Granted) ShowCanvases();
    }

    private void OnMediaSaved(bool success, string path)
    {
        Log.Info("Media save result: " + success + " " + path);
        if (!IsLive(this)) return;
        if (success)
        {
            ScreenshotSaved(path);
            return;
        }
        // The picture is still shown and can still be shared, but the library does not have it.
        ShowPreview(currentTex, SaveFailedText);
    }

    public void ScreenshotSaved(string path)
    {
        Log.Info("\nScreenshot finished saving to " + path);
        _savedName = Path.GetFileName(path);
        ShowPreview(currentTex, SavedText);
    }

    public void ScreenshotTaken(Texture picture) => ShowPreview(picture, SavedText);

    /// <summary>
    /// The scene's picture is in the library: it is shown like a saved photo, and Share then sends
    /// the saved file, since the picture on show is the one a reader means to share. Where the file
    /// went is written to the log; the reader's notice names no file.
    /// </summary>
    public void ImageSaved(string path)
    {
        filePath = path;
        _savedName = Path.GetFileName(path);
        ShowPreview(texture, SavedText);
        Log.Info("\n" + texture?.Name + " finished saving to " + path);
    }

    /// <summary>The scene's picture could not be saved: the reader is told, and there is no file to share.</summary>
    private void ImageSaveFailed(string reason)
    {
        filePath = null;
        _savedName = null;
        ShowPreview(texture, SaveFailedText);
    }

    private void ShowPreview(Texture? picture, string status)
    {
        if (picture is not null) screenshot!.sprite = Sprite.Whole(picture);
        screenshot!.color = Color.white;
        ShowCanvases();
        StopAllRoutines();
        StartRoutine(StayVisibleForSeconds(polaroidCG!, 3, status));
    }

    private void ShowCanvases()
    {
        foreach (var group in uis) group.alpha = 1;
    }

    public IEnumerator<Wait> StayVisibleForSeconds(CanvasGroup group, float seconds, string status = SavedText)
    {
        console!.text = status;
        group.alpha = 1;
        yield return Wait.ForSeconds(seconds);
        screenshotView!.Show(false);
        console.text = "";
    }

    public void ShareScreenShot() => new NativeShare().AddFile(filePath).SetTitle(_savedName).Share();

    public void OnSaveImagePress() => Engine.Current.Media.Screenshots.SaveImage(texture!, "MyImage", "MyImages", "png");
}
