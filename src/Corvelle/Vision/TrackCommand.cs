using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Corvelle.Cli;
using Kelvora.Platform;
using Kelvora.Vision;

namespace Corvelle.Vision;

/// <summary>
/// `corvelle track --dataset DIR/NAME.xml --input INPUT... [--intrinsics fx,fy,cx,cy] --out poses.jsonl`:
/// runs the recogniser and tracker over a video, images or a folder of images and writes one line
/// per frame with the found targets' corners (input pixels) and poses (metres, relative to the camera:
/// x right, y up, z forward; the page's y axis out of the page, z towards its top edge).
/// </summary>
internal static class TrackCommand
{
    public const string Usage = "corvelle track --dataset DIR/NAME.xml --input INPUT... [--intrinsics fx,fy,cx,cy] --out poses.jsonl";

    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tif", ".tiff", ".webp"];

    public static int Run(string[] args)
    {
        var options = Options.Parse(args, [], ["--dataset", "--input", "--intrinsics", "--out"]);
        var datasetPath = options.Get("--dataset") ?? throw new UsageException($"usage: {Usage}");
        var output = options.Get("--out") ?? throw new UsageException($"usage: {Usage}");
        var inputs = options.GetAll("--input").Concat(options.Positional).ToList();
        if (inputs.Count == 0) throw new UsageException($"usage: {Usage}");
        var intrinsicsText = options.Get("--intrinsics");

        var description = DataSetDescription.Read(datasetPath, out var error);
        using var targets = description is null ? null : OfflineTracker.Load(description, out error);
        if (targets is null)
        {
            Console.Error.WriteLine($"corvelle: {error}");
            return 1;
        }

        using var source = OpenSource(inputs, intrinsicsText);
        if (!source.Open(out error))
        {
            Console.Error.WriteLine($"corvelle: {error}");
            return 1;
        }
        var intrinsics = intrinsicsText is null ? source.Intrinsics : ParseIntrinsics(intrinsicsText, source.Width, source.Height);

        var times = new List<double>();
        int frames = 0, framesWithTarget = 0;
        try
        {
            using var stream = File.Create(output);
            using var writer = new Utf8JsonWriter(stream);
            var tracker = targets.Start(intrinsics);
            while (source.TryGetFrame(out var frame, out _))
            {
                using (frame)
                {
                    var clock = Stopwatch.StartNew();
                    var results = tracker.Process(frame);
                    times.Add(clock.Elapsed.TotalMilliseconds);
                    var found = results.Where(r => r.Status.IsFound() && r.Corners is not null).ToList();
                    if (found.Count > 0) framesWithTarget++;
                    WriteFrame(writer, frames++, found);
                    writer.Flush();
                    stream.WriteByte((byte)'\n');
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"corvelle: {e.Message}");
            return 1;
        }
        if (frames == 0)
        {
            Console.Error.WriteLine($"corvelle: {source.Description} gave no frames");
            return 1;
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames, targets found in {framesWithTarget * 100.0 / frames:F1} % of them, {times[times.Count / 2]:F1} ms per frame (median), {times[(int)(times.Count * 0.95)]:F1} ms (p95)"));
        return 0;
    }

    private static void WriteFrame(Utf8JsonWriter writer, int index, List<OfflineTracker.Result> found)
    {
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
            foreach (var c in r.Corners!)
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

    private static ICameraSource OpenSource(List<string> inputs, string? intrinsicsText)
    {
        List<string> images;
        if (inputs.Count == 1 && Directory.Exists(inputs[0]))
            images = Directory.GetFiles(inputs[0]).Where(IsImage).Order(StringComparer.Ordinal).ToList();
        else if (inputs.Count == 1 && !IsImage(inputs[0]))
            return CaptureSource.VideoFile(inputs[0]);
        else
            images = inputs;
        return new ImageSequenceSource(images);
    }

    private static bool IsImage(string path) => ImageExtensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    private static CameraIntrinsics ParseIntrinsics(string text, int width, int height)
    {
        var parts = text.Split(',');
        var values = new double[4];
        if (parts.Length != 4 || parts.Select((p, i) => double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) && values[i] > 0).Any(ok => !ok))
            throw new UsageException($"--intrinsics needs fx,fy,cx,cy in pixels, not '{text}'");
        return new CameraIntrinsics(values[0], values[1], values[2], values[3], width, height);
    }
}
