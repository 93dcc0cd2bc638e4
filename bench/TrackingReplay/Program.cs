// Runs the tracker of the tree it is built in on frames another program sends, so a benchmark can
// score an older commit's tracker on frames only the newer desk can draw. bench/Tracking/run.sh
// builds it in the old tree; bench/Tracking drives it.
// Usage: Kelvora.Vision.Replay train FOLDER NAME WIDTH_METRES IMAGE...
//   trains the pages into dataset NAME in FOLDER as this tree's trainer does, and prints its path;
// Kelvora.Vision.Replay DATASET.xml WIDTH HEIGHT FX FY CX CY
//   reads frames of WIDTH x HEIGHT BGR bytes from stdin, one after another; after each writes one line:
//   for every target, "name x0 y0 x1 y1 x2 y2 x3 y3" when it is found, "name -" when not, separated by " | ".
using System.Globalization;
using Kelvora.Platform.ImageTargets;
using Kelvora.Vision;
using OpenCvSharp;

if (args[0] == "train")
{
    DataSetBuilder.Build(args[2], args[4..], double.Parse(args[3], CultureInfo.InvariantCulture), args[1]);
    Console.WriteLine(Path.Combine(args[1], args[2] + ".xml"));
    return;
}
var description = DataSetDescription.Read(args[0], out var error) ?? throw new InvalidDataException(error);
int width = int.Parse(args[1], CultureInfo.InvariantCulture), height = int.Parse(args[2], CultureInfo.InvariantCulture);
var camera = new CameraIntrinsics(double.Parse(args[3], CultureInfo.InvariantCulture), double.Parse(args[4], CultureInfo.InvariantCulture),
    double.Parse(args[5], CultureInfo.InvariantCulture), double.Parse(args[6], CultureInfo.InvariantCulture), width, height);
using var tracker = OfflineTracker.Load(description, out error)?.Start(camera) ?? throw new InvalidDataException(error);
var input = Console.OpenStandardInput();
var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
var bytes = new byte[width * height * 3];
while (true)
{
    var read = 0;
    while (read < bytes.Length && input.Read(bytes, read, bytes.Length - read) is var n and > 0) read += n;
    if (read < bytes.Length) break;
    using var frame = Mat.FromPixelData(height, width, MatType.CV_8UC3, bytes);
    var results = tracker.Process(frame);
    output.WriteLine(string.Join(" | ", results.Select(r => r.Status.IsFound() && r.Corners is { } c
        ? r.Name + " " + string.Join(" ", c.Select(p => FormattableString.Invariant($"{p.X:F3} {p.Y:F3}")))
        : r.Name + " -")));
}
