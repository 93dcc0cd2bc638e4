/*
 * Checks how lens models are stored on disk and found again by device name and image size. One
 * test covers which model wins when a calibration and an estimate are saved for the same camera;
 * the other plants files whose content contradicts their path and reads the resulting errors from
 * the log. Every test works in its own temporary folder.
 */
using Kelvora.Platform;

namespace Kelvora.Vision.Tests;

public sealed class CameraModelsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each test gets its own folder and Dispose removes
    /// it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-cameras-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static LensCalibration Calibrated(string device, double fx = 500) => new(device, 640, 480, fx, fx, 320, 240, [-0.1, 0.02, 0, 0, 0], 0.2, 12);

    [Fact]
    public void Models_are_kept_per_device_and_size_and_an_estimate_never_replaces_a_calibration()
    {
        var models = new CameraModels(_folder);
        Assert.True(models.Save(Calibrated("HD Webcam C270")));
        Assert.False(models.Save(LensCalibration.Pinhole("HD Webcam C270", CameraIntrinsics.FromFieldOfView(640, 480, 70), LensCalibration.FromEstimate)));
        Assert.Equal(500, models.Find("HD Webcam C270", 640, 480)!.Fx);
        Assert.Null(models.Find("HD Webcam C270", 1280, 720));
        Assert.Null(models.Find("Other Cam", 640, 480));

        // The reverse order: with only an estimate stored, a calibration may replace it.
        Assert.True(models.Save(LensCalibration.Pinhole("Other Cam", CameraIntrinsics.FromFieldOfView(640, 480, 70), LensCalibration.FromEstimate)));
        Assert.True(models.Save(Calibrated("Other Cam", 480)));
        Assert.Equal(LensCalibration.FromChessboard, models.Find("Other Cam", 640, 480)!.Source);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void A_file_of_another_camera_or_size_or_a_damaged_one_is_one_error_line_and_the_guess_stands()
    {
        var models = new CameraModels(_folder);
        // Written straight to a path made for another camera, bypassing Save, so that path and
        // content disagree.
        Calibrated("Another Cam").Write(models.PathFor("My Cam", 640, 480));
        (Calibrated("My Cam") with { Width = 1280, Height = 720 }).Write(models.PathFor("My Cam", 320, 240));
        File.WriteAllText(models.PathFor("My Cam", 800, 600), "{\"device\": \"My Cam\", \"fx\": ");
        var log = new CapturedLog();
        Log.AddSink(log);
        try
        {
            Assert.Null(models.Find("My Cam", 640, 480));
            Assert.Null(models.Find("My Cam", 320, 240));
            Assert.Null(models.Find("My Cam", 800, 600));
        }
        finally
        {
            // The log is shared by the whole process, so the sink must come off even when an
            // assertion fails.
            Log.RemoveSink(log);
        }
        // Other tests may log at the same time: only this folder's lines count.
        var errors = log.Errors.Where(e => e.Contains(_folder)).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("is for the camera 'Another Cam', not 'My Cam'", errors[0]);
        Assert.Contains("is for 1280x720, but the camera gives 320x240", errors[1]);
        Assert.Contains("cannot be read", errors[2]);
    }
}
