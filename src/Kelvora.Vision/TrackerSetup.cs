using Kelvora.Platform;

namespace Kelvora.Vision;

/// <summary>Chooses the camera for the app and makes the OpenCV tracker the tracking kit's backend.</summary>
public static class TrackerSetup
{
    /// <summary>
    /// <paramref name="camera"/> is "desk", a webcam index ("0") or a video file; null tries webcam 0
    /// and falls back to the virtual desk. The desk shows the pages of every dataset in the kit's
    /// dataset folder, and script actions ("desk ...") drive it. Lockstep (headless runs) makes each
    /// engine frame take the camera frame processed since the one before.
    /// </summary>
    public static VisionTracker Use(string? camera, string dataSetFolder, bool lockstep, out VirtualDesk? desk)
    {
        desk = null;
        // The tracker's work per frame is small: OpenCV's pool of workers, one per core waiting
        // busily for the next task, would cost more than it saves.
        OpenCvSharp.Cv2.SetNumThreads(1);
        ICameraSource source;
        if (camera == "desk") source = desk = MakeDesk(dataSetFolder);
        else if (int.TryParse(camera, out var index)) source = CaptureSource.Webcam(index);
        else if (camera is not null) source = CaptureSource.VideoFile(camera);
        else
        {
            var webcam = CaptureSource.Webcam(0);
            if (webcam.Open(out _))
            {
                webcam.Dispose();
                source = CaptureSource.Webcam(0);
            }
            else
            {
                webcam.Dispose();
                Log.Info("No webcam opened: the camera is the virtual desk");
                source = desk = MakeDesk(dataSetFolder);
            }
        }
        if (desk is not null) DeskScript.Drive(desk);
        var tracker = new VisionTracker(source, lockstep);
        TrackingKit.UseBackend(() => tracker);
        return tracker;
    }

    private static VirtualDesk MakeDesk(string dataSetFolder)
    {
        var desk = new VirtualDesk();
        desk.AddPagesFrom(dataSetFolder);
        return desk;
    }
}
