using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Corvelle.Cli;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Storage;
using Kelvora.Vision;
using OpenCvSharp;

namespace Corvelle.Vision;

/// <summary>
/// `corvelle track --dataset DIR/NAME.xml --input INPUT... [--intrinsics fx,fy,cx,cy|FILE] [--verbose] --out poses.jsonl`:
/// runs the recogniser and tracker over a video, images or a folder of images and writes one line
/// per frame with the found targets' corners (input pixels) and poses (metres, relative to the camera:
/// x right, y up, z forward; the page's y axis out of the page, z towards its top edge). A calibration
/// file from <c>corvelle calibrate</c> as <c>--intrinsics</c> corrects the lens's distortion too.
/// <c>--verbose</c> prints, for each frame, what its poses rest on (see <see cref="FrameStats"/>).
/// </summary>
internal sealed class TrackCommand : SubCommand
{
    public override string Name => "track";

    protected override IReadOnlyList<string> Forms => ["corvelle track --dataset DIR/NAME.xml --input INPUT... [--intrinsics fx,fy,cx,cy|FILE] [--verbose] --out poses.jsonl"];

    public override int Run(string[] args)
    {
        var options = Options.Parse(args, ["--verbose"], ["--dataset", "--input", "--intrinsics", "--out"]);
        var verbose = options.Has("--verbose");
        var datasetPath = options.Get("--dataset") ?? throw WrongUsage();
        var output = Outputs.File(options.Get("--out") ?? throw WrongUsage(), makesFolders: false);
        var inputs = options.GetAll("--input").Concat(options.Positional).ToList();
        if (inputs.Count == 0) throw WrongUsage();
        var intrinsicsText = options.Get("--intrinsics");

        var description = DataSetDescription.Read(datasetPath, out var error);
        using var targets = description is null ? null : OfflineTracker.Load(description, out error);
        if (targets is null) throw new CommandFailedException(error!);

        LensCalibration? calibration = null;
        if (intrinsicsText is not null && IsCalibrationFile(intrinsicsText) && (calibration = LensCalibration.Read(intrinsicsText, out error)) is null)
            throw new CommandFailedException(error!);
        var input = InputFiles.Open(inputs);
        // The lens's maps are built only for the size it was calibrated at.
        using var source = calibration is null ? input
            : new CalibratedSource(input, calibration.Device, (w, h) => calibration.MismatchWith(calibration.Device, w, h) is null ? calibration : null);
        if (!source.Open(out error)) throw new CommandFailedException(error!);
        if (calibration?.MismatchWith(calibration.Device, source.Width, source.Height) is { } mismatch)
            throw new CommandFailedException($"{intrinsicsText}: {mismatch}");
        var intrinsics = intrinsicsText is null || calibration is not null ? source.Intrinsics : ParseIntrinsics(intrinsicsText, source.Width, source.Height);
        // Corners are reported in the input's own pixels, also when frames were corrected.
        Func<Point2f[], Point2f[]> toInput = source is CalibratedSource c ? c.ToCameraPixels : p => p;

        // Ctrl+C or SIGTERM stops after the frame in hand; the poses of a run cut short are not kept.
        using var signals = new QuitSignals();
        var times = new List<double>();
        int frames = 0, framesWithTarget = 0;
        // The poses appear under their final name only once every frame is written.
        var temporary = AtomicFile.TempName(output);
        try
        {
            using var stream = AtomicFile.CreateTemp(output);
            using var writer = new Utf8JsonWriter(stream);
            var tracker = targets.Start(intrinsics);
            while (!signals.Requested && source.TryGetFrame(out var frame, out _))
            {
                using (frame)
                {
                    var clock = Stopwatch.StartNew();
                    var results = tracker.Process(frame);
                    times.Add(clock.Elapsed.TotalMilliseconds);
                    if (verbose) Console.WriteLine(Describe(frames, tracker));
                    var found = results.Where(r => r.Status.IsFound() && r.Corners is not null).ToList();
                    if (found.Count > 0) framesWithTarget++;
                    WriteFrame(writer, frames++, found, toInput);
                    writer.Flush();
                    stream.WriteByte((byte)'\n');
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(temporary);
            throw new CommandFailedException(e.Message);
        }
        if (signals.Requested)
        {
            File.Delete(temporary);
            Console.Error.WriteLine($"corvelle: stopped after {frames} frames; {output} was not written");
            return signals.ExitCode;
        }
        if (frames == 0)
        {
            File.Delete(temporary);
            throw new CommandFailedException($"{source.Description} gave no frames");
        }
        File.Move(temporary, output, overwrite: true);
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames, targets found in {framesWithTarget * 100.0 / frames:F1} % of them, {times[times.Count / 2]:F1} ms per frame (median), {times[(int)(times.Count * 0.95)]:F1} ms (p95)"));
        return 0;
    }

    /// <summary>One frame's line for <c>--verbose</c>: the stages' times, the features searched and what each page's fit rests on.</summary>
    internal static string Describe(int index, OfflineTracker tracker)
    {
        var (recognition, following) = tracker.LastTimes;
        var stats = tracker.LastStats;
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"frame {index}: recognition {recognition.Wall.TotalMilliseconds:F1} ms, following {following.Wall.TotalMilliseconds:F1} ms, {stats.Features} features searched"));
        foreach (var page in stats.Pages)
        {
            text.Append(CultureInfo.InvariantCulture, $"; {page.Name} {page.Found.ToString().ToLowerInvariant()}");
            if (page.Found == PageFinding.Detected) text.Append(CultureInfo.InvariantCulture, $" from {page.Matches} matches ({page.MatchInliers} agreeing)");
            text.Append(CultureInfo.InvariantCulture, $": {page.Inliers} of {page.Points} points agree, likeness {page.Likeness:F2}, corner doubt {page.Doubt:F2} px");
        }
        return text.ToString();
    }

    private static void WriteFrame(Utf8JsonWriter writer, int index, List<OfflineTracker.Result> found, Func<Point2f[], Point2f[]> toInput)
    {
        // One writer serves all frames, and Reset lets it begin a new root object, which it would
        // otherwise reject. Reset also drops unflushed output, so the caller has to flush after
        // each frame.
        writer.Reset();
        writer.WriteStartObject();
        writer.WriteNumber("frame", index);
        writer.WriteStartArray("targets");
        foreach (var r in found)
        {
            writer.WriteStartObject();
            writer.WriteString("name", r.Name);
            writer.WriteString("status", r.Status.ToString());
            writer.WriteStartArray("corners");
            foreach (var c in toInput(r.Corners!))
            {
                writer.WriteStartArray();
                writer.WriteNumberValue(Math.Round(c.X, 2));
                writer.WriteNumberValue(Math.Round(c.Y, 2));
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
            writer.WriteStartArray("position");
            writer.WriteNumberValue(Math.Round(r.Pose.Position.X, 5));
            writer.WriteNumberValue(Math.Round(r.Pose.Position.Y, 5));
            writer.WriteNumberValue(Math.Round(r.Pose.Position.Z, 5));
            writer.WriteEndArray();
            writer.WriteStartArray("rotation");
            writer.WriteNumberValue(Math.Round(r.Pose.Rotation.X, 6));
            writer.WriteNumberValue(Math.Round(r.Pose.Rotation.Y, 6));
            writer.WriteNumberValue(Math.Round(r.Pose.Rotation.Z, 6));
            writer.WriteNumberValue(Math.Round(r.Pose.Rotation.W, 6));
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>
    /// A .json name counts as a file even if none exists, so a mistyped path is reported as a
    /// calibration that cannot be read, not as malformed numbers.
    /// </summary>
    private static bool IsCalibrationFile(string text) => text.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || File.Exists(text);

    private static CameraIntrinsics ParseIntrinsics(string text, int width, int height)
    {
        var parts = text.Split(',');
        var values = new double[4];
        if (parts.Length != 4 || parts.Select((p, i) => double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) && double.IsFinite(values[i]) && values[i] > 0).Any(ok => !ok))
            throw new UsageException($"--intrinsics needs fx,fy,cx,cy in pixels, not '{text}'");
        var intrinsics = new CameraIntrinsics(values[0], values[1], values[2], values[3], width, height);
        return CameraLimits.PinholeProblem(intrinsics) is { } problem ? throw new UsageException($"--intrinsics {text}: {problem}") : intrinsics;
    }
}
