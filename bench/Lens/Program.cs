// Lens correction, the two ways: remapping whole frames through precomputed maps before tracking,
// against tracking the distorted frame and undistorting only the page's four corners before the
// pose. Measures the cost per frame of each (median, p95) at 640x480 and 1280x720, and the page
// pose error of each on desk frames through a 78° lens with k1 = -0.12.
// Run: dotnet run -c Release --project bench/Lens [-- FRAMES]
using System.Diagnostics;
using System.Numerics;
using Kelvora.Platform.ImageTargets;
using Kelvora.Vision;
using OpenCvSharp;

var frames = args.Length > 0 ? int.Parse(args[0]) : 200;
var root = FindRoot();
var dataSets = Path.Combine(root, "assets", "Datasets");
Console.WriteLine($"{Environment.ProcessorCount} cores, {frames} frames per size");
foreach (var (w, h) in new[] { (640, 480), (1280, 720) })
{
    // A focal length of 0.62 of the width gives a horizontal field of 2·atan(0.5 / 0.62), about
    // 78°, as wide as the desk lens below. The optical centre sits 4 px right of the middle and 3
    // px above it.
    var lens = new LensCalibration("bench", w, h, w * 0.62, w * 0.62, w / 2.0 + 4, h / 2.0 - 3, [-0.12, 0.01, 0, 0, 0]);
    using var undistortion = new Undistortion(lens);
    using var frame = new Mat(h, w, MatType.CV_8UC3);
    Cv2.Randu(frame, Scalar.All(0), Scalar.All(255));
    var remap = Time(frames, () => undistortion.Apply(frame).Dispose());
    Point2f[] corners = [new(100, 80), new(w - 90, 70), new(w - 120, h - 60), new(80, h - 90)];
    // Wrapping the corners and building the camera matrix count in the time. With no new camera
    // matrix given, the points come out in normalised coordinates, which is enough as only the
    // time is used.
    var points = Time(frames, () => Cv2.UndistortPoints(InputArray.Create(corners), OutputArray.Create(new Mat()), InputArray.Create(CameraMatrix(lens)), InputArray.Create(lens.Distortion)));
    Console.WriteLine($"{w}x{h}: remap the frame {remap.Median:F2} ms (p95 {remap.P95:F2}); undistort four corners {points.Median:F3} ms (p95 {points.P95:F3})");
}

// Pose accuracy of each way on the desk.
var deskLens = new DeskLens(640, 480, 78, -0.12, 0, 4, -3);
using var desk = new VirtualDesk(640, 480, new DeskConditions(), deskLens);
desk.AddPagesFrom(dataSets);
var description = DataSetDescription.Read(Path.Combine(dataSets, "SeaBook.xml"), out var error) ?? throw new InvalidOperationException(error);
using var targets = OfflineTracker.Load(description, out error) ?? throw new InvalidOperationException(error);
var page = description.Targets.First(t => t.Name == "sea_ship");
// Copies the desk lens's true values, so the errors printed come from the two ways themselves and
// not from a bad calibration.
var calibration = new LensCalibration("desk", 640, 480, deskLens.True.Fx, deskLens.True.Fy, deskLens.True.Cx, deskLens.True.Cy, deskLens.Distortion);
using var correction = new Undistortion(calibration);
Console.WriteLine($"{"placement",-34} {"remapped frame",18} {"undistorted corners",20}");
foreach (var placement in new[] { new PagePlacement(0.09, 0.06, 0.42, 25, 10), new PagePlacement(-0.1, -0.05, 0.45, -20, -15), new PagePlacement(0.0, 0.0, 0.35, 30, 0), new PagePlacement(0.12, -0.07, 0.5, 15, 20) })
{
    desk.Place("sea_ship", placement);
    var truth = desk.Truth("sea_ship")!.Value.Pose;
    // Remapped frames follow the corrected camera, so this tracker starts with the correction's
    // intrinsics, not the raw lens's.
    var remapped = targets.Start(correction.Intrinsics);
    OfflineTracker.Result? a = null;
    for (var i = 0; i < 3; i++)
    {
        using var raw = desk.Render(i);
        using var corrected = correction.Apply(raw);
        // The last frame in which the page was found wins; a miss keeps the earlier result, which
        // stays null only if all three miss.
        a = remapped.Process(corrected).FirstOrDefault(r => r.Name == "sea_ship" && r.Status.IsFound()) ?? a;
    }
    // This tracker gets the raw frames, rendered with the same indexes as above. Its own pose goes
    // unused: only the corners it reports are taken.
    var distorted = targets.Start(deskLens.True);
    OfflineTracker.Result? b = null;
    for (var i = 0; i < 3; i++)
    {
        using var raw = desk.Render(i);
        b = distorted.Process(raw).FirstOrDefault(r => r.Name == "sea_ship" && r.Status.IsFound()) ?? b;
    }
    var pointsPose = b?.Corners is { } c ? PoseFromUndistortedCorners(c, calibration, page) : (TargetPose?)null;
    var where = $"x {placement.X:F2} y {placement.Y:F2} at {placement.Distance:F2} m, tilt {placement.Tilt:F0}°";
    Console.WriteLine($"{where,-34} {Describe(truth, a?.Pose),18} {Describe(truth, pointsPose),20}");
}

// The angle between two rotations is 2·acos|q1·q2|. The absolute value is needed as q and -q are
// the same rotation, and Min keeps a dot rounded above 1 from giving NaN. A dot of 0.99996 is
// about 1°.
static string Describe(TargetPose truth, TargetPose? found) => found is not { } f ? "not found"
    : $"{Vector3.Distance(truth.Position, f.Position) * 100:F2} cm {2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(truth.Rotation, f.Rotation)))) * 180 / Math.PI:F2}°";

static TargetPose PoseFromUndistortedCorners(Point2f[] corners, LensCalibration lens, TargetDescription page)
{
    var k = new double[,] { { lens.Fx, 0, lens.Cx }, { 0, lens.Fy, lens.Cy }, { 0, 0, 1 } };
    var w = page.Width / 2f;
    var h = page.Height / 2f;
    // The corners must arrive in this order: y runs down the page here, so top left, top right,
    // bottom right, bottom left. IPPE needs points in one plane, hence z = 0.
    Point3f[] objectPoints = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)];
    var rvec = new double[3];
    var tvec = new double[3];
    // SolvePnP undistorts the corners itself with the coefficients given.
    Cv2.SolvePnP(objectPoints, corners, k, lens.Distortion, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
    Cv2.Rodrigues(rvec, out var r, out _);
    // OpenCV's camera has y down and the returned pose has y up, so the second column changes
    // sign. Numerics uses row vectors, so each row is where one page axis goes: x stays, y is
    // OpenCV's -z and z its -y. An identity r gives (1,0,0), (0,0,-1), (0,1,0), the page's normal
    // facing the camera. Changing only one set of axes would make this a mirror image, which no
    // quaternion can hold.
    var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
        (float)r[0, 0], (float)-r[1, 0], (float)r[2, 0], 0,
        (float)-r[0, 2], (float)r[1, 2], (float)-r[2, 2], 0,
        (float)-r[0, 1], (float)r[1, 1], (float)-r[2, 1], 0,
        0, 0, 0, 1)));
    return new TargetPose(new Vector3((float)tvec[0], (float)-tvec[1], (float)tvec[2]), q);
}

static Mat CameraMatrix(LensCalibration lens) => Mat.FromPixelData(3, 3, MatType.CV_64FC1, new[] { lens.Fx, 0, lens.Cx, 0, lens.Fy, lens.Cy, 0, 0, 1 });

// The first 10 runs warm up the code and are dropped. With n = 200 the sorted list gives item 100
// as the median and item 190 as p95; n must be at least 1, or there is nothing to index.
static (double Median, double P95) Time(int n, Action action)
{
    var times = new List<double>();
    for (var i = 0; i < n + 10; i++)
    {
        var clock = Stopwatch.StartNew();
        action();
        if (i >= 10) times.Add(clock.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    return (times[times.Count / 2], times[(int)(times.Count * 0.95)]);
}

static string FindRoot()
{
    // The climb starts at the program's own folder, so the working directory does not matter.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Corvelle.slnx"))) return dir.FullName;
    throw new InvalidOperationException("run from inside the repository");
}
