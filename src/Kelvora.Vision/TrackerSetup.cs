using Kelvora.Platform;

namespace Kelvora.Vision;

/// <summary>
/// The camera the app is asked for: <see cref="Camera"/> is "desk", a webcam index ("0") or a video
/// file, null for webcam 0 falling back to the desk; <see cref="Size"/> the picture size to ask a
/// webcam (or the desk) for; <see cref="Lens"/> a webcam lens for the desk to see through.
/// </summary>
public sealed record CameraChoice(string? Camera, (int Width, int Height)? Size = null, DeskLens? Lens = null);

/// <summary>Chooses the camera for the app and makes the OpenCV tracker the tracking kit's backend.</summary>
public static class TrackerSetup
{
    /// <summary>
    /// Opens the chosen camera behind the tracker. A webcam, or the desk seen through a lens, is seen
    /// through its stored camera model from <paramref name="models"/> (and learns one while pages are
    /// tracked). The desk shows the pages of every dataset in the kit's dataset folder, and script
    /// actions ("desk ...") drive it. Lockstep (headless runs) makes each engine frame take the camera
    /// frame processed since the one before.
    /// </summary>
    public static VisionTracker Use(CameraChoice choice, string dataSetFolder, bool lockstep, CameraModels? models, out VirtualDesk? desk)
    {
        desk = null;
        // The tracker's work per frame is small: OpenCV's pool of workers, one per core waiting
        // busily for the next task, would cost more than it saves.
        OpenCvSharp.Cv2.SetNumThreads(1);
        ICameraSource source;
        string? device = null;
        if (choice.Camera == "desk") source = desk = MakeDesk(dataSetFolder, choice);
        else if (int.TryParse(choice.Camera, out var index))
        {
            source = CaptureSource.Webcam(index, size: choice.Size);
            device = VideoDevices.NameOf(index);
        }
        else if (choice.Camera is not null) source = CaptureSource.VideoFile(choice.Camera);
        else if (Opens(0))
        {
            source = CaptureSource.Webcam(0, size: choice.Size);
            device = VideoDevices.NameOf(0);
        }
        else
        {
            Log.Info("No webcam opened: the camera is the virtual desk");
            source = desk = MakeDesk(dataSetFolder, choice);
        }
        // The plain desk knows its camera exactly; a desk with a lens is as unknown as a webcam.
        if (desk?.Lens is not null) device = desk.DeviceName;
        if (device is { } name && models is not null)
            source = new CalibratedSource(source, name, (w, h) => models.Find(name, w, h), c => models.Save(c));
        if (desk is not null) DeskScript.Drive(desk);
        var tracker = new VisionTracker(source, lockstep);
        // The visited product's own pages join the desk as its datasets are loaded.
        if (desk is not null) ShowPreparedPages(tracker, desk);
        TrackingKit.UseBackend(() => tracker);
        return tracker;
    }

    /// <summary>Lays each dataset the tracker reads on the desk as pages, so a product's own pages can be put in view.</summary>
    public static void ShowPreparedPages(VisionTracker tracker, VirtualDesk desk) => tracker.DataSetPrepared += desk.AddPages;

    /// <summary>Whether a webcam opens; the capture source asks the video devices first, so a machine without one hears nothing from OpenCV.</summary>
    private static bool Opens(int index)
    {
        using var webcam = CaptureSource.Webcam(index);
        return webcam.Open(out _);
    }

    /// <summary>A virtual desk of the chosen size and lens with the pages of every dataset in the folder.</summary>
    public static VirtualDesk MakeDesk(string dataSetFolder, CameraChoice choice)
    {
        var (width, height) = choice.Size ?? (640, 480);
        var desk = new VirtualDesk(width, height, lens: choice.Lens);
        desk.AddPagesFrom(dataSetFolder);
        return desk;
    }
}
