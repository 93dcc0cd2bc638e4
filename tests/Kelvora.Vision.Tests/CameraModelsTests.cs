/*
 * Checks how CameraModels keeps lens calibrations on disk and which stored ones it refuses to give
 * back. Each test points it at a temporary folder, puts models there through Save or writes files
 * straight to the path from PathFor, and looks at what Find returns. Writing to that path goes
 * round Save, which is how damaged or mismatched files get in place. A refused file must give null
 * and a single error line, picked out of the shared log by the folder's name.
 */
using Kelvora.Platform;

namespace Kelvora.Vision.Tests;

public sealed class CameraModelsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees models another one saved.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-cameras-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A plausible baseline with equal fx and fy and a centred principal point, which tests alter
    /// through with. No source is given, and the result counts as FromChessboard.
    /// </summary>
    private static LensCalibration Calibrated(string device, double fx = 500) => new(device, 640, 480, fx, fx, 320, 240, [-0.1, 0.02, 0, 0, 0], 0.2, 12);

    [Fact]
    public void Models_are_kept_per_device_and_size_and_an_estimate_never_replaces_a_calibration()
    {
        var models = new CameraModels(_folder);
        Assert.True(models.Save(Calibrated("HD Webcam C270")));
        // Refused because a calibration already holds this device and size; the fx of 500 read
        // next shows it was not overwritten.
        Assert.False(models.Save(LensCalibration.Pinhole("HD Webcam C270", CameraIntrinsics.FromFieldOfView(640, 480, 70), LensCalibration.FromEstimate)));
        Assert.Equal(500, models.Find("HD Webcam C270", 640, 480)!.Fx);
        // Device and size must both match: a 640x480 model is not scaled to another size, nor lent
        // to another camera.
        Assert.Null(models.Find("HD Webcam C270", 1280, 720));
        Assert.Null(models.Find("Other Cam", 640, 480));

        // The opposite order: an estimate is accepted while nothing is stored, and a later
        // calibration takes its place.
        Assert.True(models.Save(LensCalibration.Pinhole("Other Cam", CameraIntrinsics.FromFieldOfView(640, 480, 70), LensCalibration.FromEstimate)));
        Assert.True(models.Save(Calibrated("Other Cam", 480)));
        Assert.Equal(LensCalibration.FromChessboard, models.Find("Other Cam", 640, 480)!.Source);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void A_file_of_another_camera_or_size_or_a_damaged_one_is_one_error_line_and_the_guess_stands()
    {
        var models = new CameraModels(_folder);
        // The path stands for one camera and the content names another, so Find has to check the
        // content itself.
        Calibrated("Another Cam").Write(models.PathFor("My Cam", 640, 480));
        (Calibrated("My Cam") with { Width = 1280, Height = 720 }).Write(models.PathFor("My Cam", 320, 240));
        File.WriteAllText(models.PathFor("My Cam", 800, 600), "{\"device\": \"My Cam\", \"fx\": ");
        var log = new CapturedLog();
        Log.AddSink(log);
        try
        {
            // The order of these lookups fixes the order of the error lines checked by index
            // below.
            Assert.Null(models.Find("My Cam", 640, 480));
            Assert.Null(models.Find("My Cam", 320, 240));
            Assert.Null(models.Find("My Cam", 800, 600));
        }
        finally
        {
            Log.RemoveSink(log);
        }
        // Other tests may log at the same time: only this folder's lines count.
        var errors = log.Errors.Where(e => e.Contains(_folder)).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("is for the camera 'Another Cam', not 'My Cam'", errors[0]);
        Assert.Contains("is for 1280x720, but the camera gives 320x240", errors[1]);
        Assert.Contains("cannot be read", errors[2]);
    }

    /// <summary>Stored models no real camera has, as a hand edit or a damaged write leaves them; each names the rule it breaks.</summary>
    public static TheoryData<string, string> Implausible => new()
    {
        { "k1 of a million", "the distortion coefficient k1 = 1E+06 is beyond ±1" },
        { "fx of 1e308", "fx 1E+308 gives a field of view of 0° across 640 pixels; a camera's is 20° to 150°" },
        { "fx of one pixel", "fx 1 gives a field of view of 179.6° across 640 pixels" },
        { "cx of a billion", "the principal point (1E+09, 240) lies outside the middle half of the 640x480 picture" },
        { "cx left out", "the principal point (0, 240) lies outside the middle half of the 640x480 picture" },
        { "fy ten times fx", "fy 5000 is not within a factor of 2 of fx 500" },
        { "a lens that folds", "the distortion folds the picture back on itself inside the frame" },
        { "a rational lens that folds", "the distortion folds the picture back on itself inside the frame" },
        { "three coefficients", "it has 3 distortion coefficients, not 4, 5 or 8" },
        { "a huge picture", "the picture size 100000x100000 is not a camera's (160x120 to 8192x8192)" },
        { "a FIFO", "is not a regular file: it is a FIFO" },
        { "60 MB", "is too large (62914560 bytes; at most 65536 are read)" },
    };

    [Theory]
    [MemberData(nameof(Implausible))]
    public void A_stored_model_no_real_camera_has_is_one_error_line_and_the_guess_stands(string name, string expected)
    {
        var models = new CameraModels(_folder);
        var path = models.PathFor("My Cam", 640, 480);
        var good = Calibrated("My Cam");
        switch (name)
        {
            case "k1 of a million": (good with { Distortion = [1e6, 0, 0, 0, 0] }).Write(path); break;
            // Fy moves with Fx so that the field of view is at fault and not their ratio:
            // 2·atan(320/1e308) is 0°, and with fx 1 in the next case it is 179.6°.
            case "fx of 1e308": (good with { Fx = 1e308, Fy = 1e308 }).Write(path); break;
            case "fx of one pixel": (good with { Fx = 1, Fy = 1 }).Write(path); break;
            case "cx of a billion": (good with { Cx = 1e9 }).Write(path); break;
            // Written by hand to leave cx out; it then reads as 0, as the expected (0, 240) shows.
            case "cx left out": File.WriteAllText(path, """{ "device": "My Cam", "width": 640, "height": 480, "fx": 500, "fy": 500, "cy": 240, "distortion": [0, 0, 0, 0, 0] }"""); break;
            case "fy ten times fx": (good with { Fy = 5000 }).Write(path); break;
            // -1 is still within the ±1 limit, so the fold check has to catch it: r(1 - r²) peaks
            // at r = 0.577, while a frame corner lies at 400/500 = 0.8.
            case "a lens that folds": (good with { Distortion = [-1, 0, 0, 0, 0] }).Write(path); break;
            // The last three coefficients divide: r/(1 + r² + r⁴ + r⁶) peaks near r = 0.6, again
            // short of the corner's 0.8.
            case "a rational lens that folds": (good with { Distortion = [0, 0, 0, 0, 0, 1, 1, 1] }).Write(path); break;
            case "three coefficients": (good with { Distortion = [0, 0, 0] }).Write(path); break;
            case "a huge picture": (good with { Width = 100000, Height = 100000 }).Write(path); break;
            case "a FIFO": Kelvora.Testing.SpecialFiles.Fifo(path); break;
            case "60 MB":
                // 60 << 20 is the 62914560 bytes of the expected line; SetLength reaches it
                // without writing any content.
                using (var file = File.Create(path)) file.SetLength(60L << 20);
                break;
        }
        var log = new CapturedLog();
        Log.AddSink(log);
        try
        {
            // Opening a FIFO for reading waits for a writer, so the lookup runs on a task and a
            // blocked one fails after 20 seconds instead of hanging the run.
            var reading = Task.Run(() => models.Find("My Cam", 640, 480));
            Assert.True(reading.Wait(TimeSpan.FromSeconds(20)), "reading the model blocked");
            Assert.Null(reading.Result);
        }
        finally
        {
            Log.RemoveSink(log);
        }
        var line = Assert.Single(log.Errors, e => e.Contains(_folder));
        Assert.Contains(expected, line);
        Assert.EndsWith("; the camera model is guessed instead", line);
    }

    [Fact]
    public void Real_lenses_at_the_edges_of_the_bounds_are_kept()
    {
        // The three lenses use 5, 4 and 8 coefficients, the accepted counts. Wide Cam sees
        // 2·atan(640/560), about 98°, and Narrow Cam 25°, close to the 20° lower limit.
        var models = new CameraModels(_folder);
        // A wide webcam with strong barrel distortion, a narrow one with slight pincushion, and a rational model.
        LensCalibration[] real =
        [
            new("Wide Cam", 1280, 720, 560, 561, 645, 356, [-0.28, 0.08, 0.001, -0.001, 0], 0.4, 20),
            new("Narrow Cam", 1920, 1080, CameraLimits.FocalFor(25, 1920), CameraLimits.FocalFor(25, 1920) * 1.01, 960, 540, [0.2, -0.5, 0, 0]),
            new("Rational Cam", 640, 480, 420, 421, 318, 244, [0.8, 0.2, 0, 0, 0.01, 0.9, 0.3, 0.02], 0.3, 15),
        ];
        foreach (var c in real)
        {
            Assert.Null(c.Problem());
            Assert.True(models.Save(c));
            // Compared without a tolerance, so the focal length must come back exactly as it was
            // saved.
            Assert.Equal(c.Fx, models.Find(c.Device, c.Width, c.Height)!.Fx);
        }
    }
}
