/*
 * Measures how far the tracker's pose for one page lies from the desk's known truth when the view
 * is bent by a lens. The theory runs the same placed page three ways: through a calibrated source,
 * raw with the desk's own intrinsics, and raw with the lens's true ones. Each run goes through
 * Track, which feeds frames to a tracker and hands its last pose to Error.
 */
using System.Numerics;
using Kelvora.Platform;
using OpenCvSharp;
using Xunit.Abstractions;

namespace Kelvora.Vision.Tests;

/// <summary>A page's pose on the desk seen through a distorting webcam lens, with and without its calibration.</summary>
public sealed class LensPoseTests(ITestOutputHelper output)
{
    private const string Page = "sea_ship";

    /// <summary>
    /// Positions are in metres, hence the factor of 100. A quaternion and its negative are the same
    /// rotation, so the dot product's sign is dropped; a dot of 0.99985 gives about 2 degrees. Min
    /// keeps rounding above 1 from turning Acos into NaN.
    /// </summary>
    private static (double Centimetres, double Degrees) Error(TargetPose truth, TargetPose found) =>
        (Vector3.Distance(truth.Position, found.Position) * 100,
         2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(truth.Rotation, found.Rotation)))) * 180 / Math.PI);

    /// <summary>Tracks the page for a few frames from the source and gives the last pose's error.</summary>
    private static (double Centimetres, double Degrees)? Track(VirtualDesk desk, ICameraSource source, OfflineTracker tracker)
    {
        OfflineTracker.Result? last = null;
        for (var i = 0; i < 4; i++)
        {
            Assert.True(source.TryGetFrame(out var frame, out _));
            // Each frame overwrites the result, so a page found earlier but missing from the
            // fourth frame counts as not found.
            using (frame) last = tracker.Process(frame).FirstOrDefault(r => r.Name == Page && r.Status.IsFound());
        }
        return last is null ? null : Error(desk.Truth(Page)!.Value.Pose, last.Pose);
    }

    [Theory]
    [InlineData(78, -0.12, 0.09, 0.06, 0.42, 25, 10)]
    [InlineData(78, -0.12, -0.1, -0.05, 0.45, -20, -15)]
    [InlineData(65, -0.2, 0.07, -0.06, 0.5, 30, 5)]
    public void With_its_calibration_a_page_on_a_distorted_view_sits_within_a_centimetre_and_two_degrees(double fov, double k1, double x, double y, double distance, double tilt, double turn)
    {
        var lens = new DeskLens(640, 480, fov, k1, 0, 5, -3);
        using var desk = new VirtualDesk(640, 480, new DeskConditions(), lens);
        desk.AddPagesFrom(Repo.DataSets);
        desk.Place(Page, new PagePlacement(x, y, distance, tilt, turn));
        var description = DataSetDescription.Read(Path.Combine(Repo.DataSets, "SeaBook.xml"), out var error) ?? throw new InvalidOperationException(error);
        using var targets = OfflineTracker.Load(description, out error) ?? throw new InvalidOperationException(error);
        // The calibration takes the same focal lengths, centre and distortion that the desk
        // renders with, so the error left over is not due to a wrong calibration.
        var calibration = new LensCalibration(desk.DeviceName, 640, 480, lens.True.Fx, lens.True.Fy, lens.True.Cx, lens.True.Cy, lens.Distortion);

        using var calibrated = new CalibratedSource(new Unowned(desk), desk.DeviceName, (_, _) => calibration);
        Assert.True(calibrated.Open(out _));
        // Every run starts its own tracking with the intrinsics that belong to its frames; the
        // calibrated source must be open by then.
        var with = Track(desk, calibrated, targets.Start(calibrated.Intrinsics));
        var without = Track(desk, desk, targets.Start(desk.Intrinsics));
        var focalOnly = Track(desk, desk, targets.Start(lens.True));
        static string Show((double Centimetres, double Degrees)? e) => e is { } v ? FormattableString.Invariant($"{v.Centimetres:F2} cm {v.Degrees:F2}°") : "not found";
        output.WriteLine($"calibrated {Show(with)}; 60° guess {Show(without)}; true focal, distortion ignored {Show(focalOnly)}");

        Assert.NotNull(with);
        Assert.True(with.Value.Centimetres < 1 && with.Value.Degrees < 2, $"calibrated pose off by {with}");
        // Losing the page without calibration is accepted; if it is found, its position must be
        // worse than the calibrated one. The third run is only printed.
        if (without is { } w) Assert.True(w.Centimetres > with.Value.Centimetres);
    }

    /// <summary>Lends the desk to a calibrated source without handing over its disposal.</summary>
    private sealed class Unowned(ICameraSource inner) : ICameraSource
    {
        public string Description => inner.Description;
        public bool Open(out string? error) => inner.Open(out error);
        public bool TryGetFrame(out Mat frame, out double timestamp) => inner.TryGetFrame(out frame, out timestamp);
        public bool HasEnded => inner.HasEnded;
        public int Width => inner.Width;
        public int Height => inner.Height;
        public CameraIntrinsics Intrinsics => inner.Intrinsics;
        public double FrameInterval => inner.FrameInterval;
        public bool SetFocusMode(FocusMode mode) => inner.SetFocusMode(mode);
        /// <summary>
        /// Left empty because the test's own using disposes the desk.
        /// </summary>
        public void Dispose() { }
    }
}
