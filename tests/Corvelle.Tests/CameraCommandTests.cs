/*
 * Exercises camera selection, lens calibration and page tracking, mostly by starting the program
 * as a separate process and reading its exit code, output and files. The test's work folder is
 * passed as the data folder, so what one run stores under data/Cameras is there for the next; in
 * the tests that start the app several times, the order of the runs is part of what is checked.
 * Where accuracy matters, a virtual desk renders pages through a lens with known values, and these
 * serve as the truth to compare with.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Corvelle.Cli;
using Kelvora.Platform.Storage;
using Kelvora.Vision;
using OpenCvSharp;

namespace Corvelle.Tests;

/// <summary>Camera choice, calibration and calibrated tracking as a reader runs them from the command line.</summary>
public sealed class CameraCommandTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    /// <summary>
    /// Holds the tracking data copied beside the test binaries: the page sets for the virtual desk
    /// and SeaBook.xml for the track command.
    /// </summary>
    private static readonly string DataSets = Path.Combine(AppContext.BaseDirectory, "assets", "Datasets");
    private readonly string _work = Directory.CreateTempSubdirectory("corvelle-camera-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The second index is the smallest 32-bit integer, which has no positive counterpart, so code
    /// that merely negated it would overflow.
    /// </summary>
    [Theory]
    [InlineData("--camera", "-1", "--camera needs desk, a camera index")]
    [InlineData("--camera", "-2147483648", "--camera needs desk, a camera index")]
    [InlineData("--camera-size", "wide", "--camera-size needs WIDTHxHEIGHT")]
    [InlineData("--desk-lens", "78,-0.9", "--desk-lens needs FOV,K1")]
    public void A_bad_camera_option_is_one_line_and_a_usage_exit_never_a_crash(string option, string value, string expected)
    {
        var result = CorvelleProcess.Run(Timeout, "--headless", option, value, "--frames", "2", "--data-dir", _work);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(expected, result.Errors);
        // A .NET stack trace starts its lines with this text, so its absence shows that the error
        // was handled and not thrown out of the program.
        Assert.DoesNotContain("   at ", result.Errors);
    }

    [Fact]
    public void A_camera_index_with_no_device_is_reported_without_OpenCVs_own_noise()
    {
        // A missing camera does not fail the app: it reports the index and still exits with 0.
        // Both streams are joined because the test does not fix which of them carries the message,
        // and the library's noise must be in neither.
        var result = CorvelleProcess.Run(Timeout, "--headless", "--scene", "TrackingDemo", "--camera", "63", "--frames", "2", "--data-dir", _work);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("no camera at index 63", result.Output + result.Errors);
        Assert.DoesNotContain("out of range", result.Output + result.Errors, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("VIDEOIO", result.Output + result.Errors);

        var cameras = CorvelleProcess.Run(Timeout, "cameras");
        Assert.Equal(0, cameras.ExitCode);
        Assert.DoesNotContain("VIDEOIO", cameras.Output + cameras.Errors);
    }

    [Fact]
    public void A_desk_lens_calibrated_once_is_what_the_app_uses_for_that_lens_from_then_on()
    {
        // The desk knows the board it shows: no --board is needed.
        var calibrate = CorvelleProcess.Run(Timeout, "calibrate", "--camera", "desk", "--desk-lens", "70,-0.15", "--headless", "--data-dir", _work);
        Assert.True(calibrate.ExitCode == 0, calibrate.Output + calibrate.Errors);
        Assert.Contains("reprojection error", calibrate.Output);
        // Single both requires exactly one stored calibration and returns its path.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(_work, "data", "Cameras")));
        var stored = LensCalibration.Read(file, out var error) ?? throw new Xunit.Sdk.XunitException(error);
        // The lens numbers are part of the device name. That is why the run with 80,-0.1 below
        // finds no calibration although it uses the same data folder and resolution.
        Assert.Equal("virtual desk lens 70 -0.15 0", stored.Device);
        // The first distortion coefficient must be recovered to within 0.02 of the -0.15 given on
        // the command line.
        Assert.InRange(stored.Distortion[0], -0.17, -0.13);

        var run = CorvelleProcess.Run(Timeout, "--headless", "--scene", "TrackingDemo", "--camera", "desk", "--desk-lens", "70,-0.15", "--frames", "2", "--data-dir", _work);
        Assert.Contains("at 640x480 uses its calibration", run.Output);
        var other = CorvelleProcess.Run(Timeout, "--headless", "--scene", "TrackingDemo", "--camera", "desk", "--desk-lens", "80,-0.1", "--frames", "2", "--data-dir", _work);
        Assert.Contains("has no calibration", other.Output);
    }

    /// <summary>The reader who moved the board in the window reads the outcome in it, until they close it.</summary>
    [XvfbFact]
    public void A_live_calibration_shows_its_result_in_its_window_until_the_reader_closes_it()
    {
        // The program's output goes to a file because the shell script has to watch it while the
        // program is still running.
        var output = Path.Combine(_work, "calibrate.out");
        var shot = Path.Combine(_work, "result.png");
        // Starts the calibration in the background and polls its output up to 1200 times, 0.1 s
        // apart, so for about two minutes. Only after "Kept for" appears does it look up the
        // window, print its geometry, take the screenshot and send Escape; an earlier picture
        // could miss the result panel. The wait then yields the program's own exit code.
        var driver = $"""
            dotnet "{CorvelleProcess.ProgramPath}" calibrate --camera desk --data-dir "{_work}" > "{output}" &
            app=$!
            for i in $(seq 1200); do grep -q "Kept for" "{output}" && break; sleep 0.1; done
            window=$(xdotool search --sync --name 'camera calibration' | head -1)
            echo "window $window"
            xdotool getwindowgeometry --shell "$window"
            import -window root "{shot}"
            xdotool mousemove --window "$window" 320 240 key Escape
            wait $app
            echo "exit $?"
            """;
        var result = XvfbRun.Bash(driver);

        // The window was still open once the result was printed, and Escape closed it as a finish.
        Assert.Matches(@"window \d+", result.Output);
        Assert.Contains("exit 0", result.Output);
        Assert.Contains("Kept for 'virtual desk' at 640x480", File.ReadAllText(output));
        // The result's panel, in the interface's cream, across the top of the window over the dimmed frame.
        int At(string name) => int.Parse(Regex.Match(result.Output, $@"^{name}=(\d+)$", RegexOptions.Multiline).Groups[1].Value);
        using var screen = Cv2.ImRead(shot);
        // Crops the picture of the whole screen to the window, using the X= and Y= lines that
        // xdotool printed, so the coordinates below count from the window's corner.
        using var window = new Mat(screen, new Rect(At("X"), At("Y"), 640, 480));
        using var cream = new Mat();
        // OpenCV keeps pixels in the order blue, green, red, so the bounds read backwards compared
        // with a web colour. Pixels inside both bounds become non-zero in the mask.
        Cv2.InRange(window, new Scalar(0xD8, 0xE6, 0xEE), new Scalar(0xEA, 0xF4, 0xFC), cream);
        // The area has 33,600 pixels and more than 16,800 must be cream, which leaves room for the
        // panel's text.
        Assert.True(Cv2.CountNonZero(new Mat(cream, new Rect(40, 20, 560, 60))) > 560 * 60 * 0.5, "no result panel in the window");
    }

    [Fact]
    public void Without_a_calibration_the_app_learns_the_focal_length_from_a_tilting_page_and_starts_from_it_next_time()
    {
        // The script writes 40 placements, each held for one frame. The fourth number rises from
        // 15.0 to 46.2, and the last cycles from -15 to 15 in steps of 5. The view has to vary
        // because a page seen face on looks the same with a longer focal length at a greater
        // distance. Invariant formatting keeps the decimal point under any culture.
        var script = Path.Combine(_work, "tilt.script");
        File.WriteAllLines(script, Enumerable.Range(0, 40).SelectMany(i => new[]
            { FormattableString.Invariant($"desk sea_ship 0.01 0 0.32 {15 + i * 0.8:F1} {5 * (i % 7 - 3)}"), "frames 1" }).Append("quit"));
        var first = CorvelleProcess.Run(Timeout, "--headless", "--scene", "TrackingDemo", "--camera", "desk", "--desk-lens", "80,0", "--script", script, "--data-dir", _work);
        Assert.Contains("has no calibration", first.Output);
        Assert.Contains("learnt from the tracked pages", first.Output);
        // The learnt value is stored in the same folder and format as a measured calibration; only
        // Source tells them apart.
        var kept = LensCalibration.Read(Assert.Single(Directory.GetFiles(Path.Combine(_work, "data", "Cameras"))), out var error) ?? throw new Xunit.Sdk.XunitException(error);
        Assert.Equal(LensCalibration.FromEstimate, kept.Source);
        var truth = new DeskLens(640, 480, 80, 0).True.Fx;
        // The ratio allows an error of 3 percent either way: against a true 400, anything between
        // 388 and 412 would pass.
        Assert.True(Math.Abs(kept.Fx / truth - 1) < 0.03, $"learnt {kept.Fx:F1} against {truth:F1}");

        // Same lens and same data folder, but no script and only two frames: the focal length it
        // reports comes from the file the first run kept.
        var second = CorvelleProcess.Run(Timeout, "--headless", "--scene", "TrackingDemo", "--camera", "desk", "--desk-lens", "80,0", "--frames", "2", "--data-dir", _work);
        Assert.Contains("uses its estimated focal length", second.Output);
    }

    [Fact]
    public void Track_with_a_calibration_file_corrects_the_lens_and_reports_corners_in_the_inputs_pixels()
    {
        // A lens with distortion, so corners computed without correcting for it would drift from
        // the truth.
        var lens = new DeskLens(640, 480, 78, -0.12, 0, 4, -3);
        using var desk = new VirtualDesk(640, 480, new DeskConditions(), lens);
        desk.AddPagesFrom(DataSets);
        var frames = Directory.CreateDirectory(Path.Combine(_work, "frames")).FullName;
        var placement = new PagePlacement(0.08, 0.05, 0.42, 25, 10);
        desk.Place("sea_ship", placement);
        // The page stays where it was placed, so one truth holds for all three frames.
        for (var i = 0; i < 3; i++)
        {
            using var frame = desk.Render(i);
            Cv2.ImWrite(Path.Combine(frames, $"frame{i}.jpg"), frame, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
        }
        // Taken from the desk, not from the images: the corners as they fall in the rendered
        // picture, and the pose.
        var truth = desk.Truth("sea_ship")!.Value;
        var calibration = Path.Combine(_work, "lens.json");
        // Stores the lens's exact values, so the errors measured below come from tracking and not
        // from an imprecise calibration.
        new LensCalibration("webcam", 640, 480, lens.True.Fx, lens.True.Fy, lens.True.Cx, lens.True.Cy, lens.Distortion).Write(calibration);
        var poses = Path.Combine(_work, "poses.jsonl");

        var result = CorvelleProcess.Run(Timeout, "track", "--dataset", Path.Combine(DataSets, "SeaBook.xml"), "--input", frames, "--intrinsics", calibration, "--out", poses);
        Assert.True(result.ExitCode == 0, result.Errors);
        // The output holds one JSON document per line. The last line is the latest frame, and its
        // first target is the only page on the desk.
        var last = JsonDocument.Parse(File.ReadAllLines(poses)[^1]).RootElement.GetProperty("targets")[0];
        var corners = last.GetProperty("corners").EnumerateArray().Select(c => new Point2f(c[0].GetSingle(), c[1].GetSingle())).ToArray();
        // Corners are paired by index, so track must report them in the truth's order, each less
        // than 2.5 pixels off.
        Assert.All(corners.Zip(truth.Corners), pair => Assert.True(Point2f.Distance(pair.First, pair.Second) < 2.5, $"{pair.First} against {pair.Second}"));
        var position = last.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        Assert.True(System.Numerics.Vector3.Distance(new(position[0], position[1], position[2]), truth.Pose.Position) < 0.01, string.Join(",", position));

        // A calibration of another resolution is refused with one line.
        new LensCalibration("webcam", 1280, 720, 900, 900, 640, 360, [0.1, 0, 0, 0, 0]).Write(calibration);
        // The command line is well formed and only the file does not suit the frames, hence exit
        // code 1 and not 2.
        var refused = CorvelleProcess.Run(Timeout, "track", "--dataset", Path.Combine(DataSets, "SeaBook.xml"), "--input", frames, "--intrinsics", calibration, "--out", poses);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("the calibration is for 1280x720, but the camera gives 640x480", refused.Errors);
    }

    [Fact]
    public void Track_verbose_prints_for_each_frame_what_its_poses_rest_on()
    {
        using var desk = new VirtualDesk(640, 480, DeskConditions.Webcam);
        desk.AddPagesFrom(DataSets);
        var frames = Directory.CreateDirectory(Path.Combine(_work, "frames")).FullName;
        desk.Place("sea_ship", new PagePlacement(0.01, 0, 0.42, 25, 10));
        for (var i = 0; i < 3; i++)
        {
            using var frame = desk.Render(i);
            Cv2.ImWrite(Path.Combine(frames, $"frame{i}.png"), frame);
        }
        var poses = Path.Combine(_work, "poses.jsonl");

        var result = CorvelleProcess.Run(Timeout, "track", "--dataset", Path.Combine(DataSets, "SeaBook.xml"), "--input", frames, "--verbose", "--out", poses);
        Assert.True(result.ExitCode == 0, result.Errors);
        // Keeps only the per-frame lines, so other output does not disturb the count.
        var lines = result.Output.Split('\n').Where(l => l.StartsWith("frame ")).ToArray();
        Assert.Equal(3, lines.Length);
        // Nothing precedes frame 0, so its page has to be recognised from feature matches. From
        // frame 1 on the earlier pose is carried forward, and the line says "followed" with no
        // match count.
        Assert.Matches(@"^frame 0: recognition [0-9.]+ ms, following [0-9.]+ ms, [0-9]+ features searched; sea_ship detected from [0-9]+ matches \([0-9]+ agreeing\): [0-9]+ of [0-9]+ points agree, likeness 0\.[0-9]{2}, corner doubt [0-9]+\.[0-9]{2} px$", lines[0]);
        Assert.Matches(@"; sea_ship followed: [0-9]+ of [0-9]+ points agree, likeness 0\.[0-9]{2}, corner doubt [0-9]+\.[0-9]{2} px$", lines[1]);
        Assert.Equal(3, File.ReadAllLines(poses).Length);
    }

    [Fact]
    public void Calibrate_refuses_a_square_board_reports_a_board_never_found_and_prints_a_board_at_true_size()
    {
        // A board with equal sides looks alike after a turn, which leaves its orientation open. It
        // is refused as wrong usage, before any calibration starts.
        Assert.Equal(2, CommandLine.Run(["calibrate", "--board", "7x7", "--square", "0.03", "--camera", "desk", "--headless", "--data-dir", _work]));

        var empty = Directory.CreateDirectory(Path.Combine(_work, "nothing")).FullName;
        // Mat takes rows before columns, so this is an image 640 wide and 480 high. Its single
        // colour offers no corners to find.
        using (var blank = new Mat(480, 640, MatType.CV_8UC3, new Scalar(180, 170, 160)))
            Cv2.ImWrite(Path.Combine(empty, "blank.png"), blank);
        var never = CorvelleProcess.Run(Timeout, "calibrate", "--board", "10x7", "--square", "0.025", "--input", empty, "--data-dir", _work);
        Assert.Equal(1, never.ExitCode);
        Assert.Contains("the board was never found", never.Errors);
        // A failed calibration must leave no file behind. The folder may be missing altogether,
        // and && then keeps GetFiles from throwing.
        Assert.False(Directory.Exists(Path.Combine(_work, "data", "Cameras")) && Directory.GetFiles(Path.Combine(_work, "data", "Cameras")).Length > 0);

        var pdf = Path.Combine(_work, "board.pdf");
        Assert.Equal(0, CommandLine.Run(["calibrate", "--print-board", pdf]));
        var text = File.ReadAllText(pdf);
        Assert.StartsWith("%PDF-1.4", text);
        // A landscape A4 page and 35 black squares of 25 mm (70.866 points).
        Assert.Contains("/MediaBox [0 0 841.89 595.28]", text);
        // Half of the 70 squares of a 10 by 7 board are black. The size follows from 72 points to
        // the inch: 25 / 25.4 * 72 = 70.866.
        Assert.Equal(35, text.Split('\n').Count(l => l.EndsWith(" 70.866 70.866 re")));
        // Twelve squares of 50 mm need 600 mm, more than the 297 mm of the page's long side.
        Assert.Equal(1, CommandLine.Run(["calibrate", "--print-board", pdf, "--board", "12x9", "--square", "0.05"]));
    }

    [Fact]
    public void The_app_keeps_the_camera_chosen_on_its_command_line_and_ignores_a_kept_choice_that_is_no_camera()
    {
        var preferences = new Preferences(Path.Combine(_work, "preferences.json"));
        // Besides returning the choice, this call stores it: the line after next reads it back
        // through a new Preferences on the same file.
        var chosen = CameraOptions.WithPreferences(new CameraChoice("2", (1280, 720)), preferences);
        Assert.Equal("2", chosen.Camera);
        var next = CameraOptions.WithPreferences(new CameraChoice(null), new Preferences(Path.Combine(_work, "preferences.json")));
        Assert.Equal(new CameraChoice("2", (1280, 720)), next);

        // Overwrites the kept camera with a value the command line would refuse. It must be
        // dropped with a logged error, leaving no camera chosen.
        preferences.SetString(CameraOptions.CameraKey, "-1");
        using var t = new TestHost();
        Assert.Null(CameraOptions.WithPreferences(new CameraChoice(null), preferences).Camera);
        Assert.Contains(t.Log.Errors, l => l.Contains("'-1' is not a camera"));
    }
}
