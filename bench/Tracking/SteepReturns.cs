using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision.Bench;

/// <summary>
/// Pages coming into view steeply: each page appears on an empty desk at 55–65° of tilt about an
/// axis in any direction, turned any way in the image, at 0.38–0.5 m, 16 times; how many are found
/// within 2 frames of being in view, how many not in 6, and how many frames are more than 5 px off,
/// for the tracker, the old code's tracker when it is given (see <see cref="OldTracker"/>) and the
/// plain OpenCV baseline.
/// </summary>
internal static class SteepReturns
{
    private const int Appearances = 16;

    /// <summary>Of the appearances wholly in view: how many were found within 2 frames, how many not in 6, and the frames far off.</summary>
    private sealed class Tally
    {
        public int Shown, Within, Never, Far;
    }

    /// <param name="old">The old code, or null to score this tree alone.</param>
    public static void Run(string folder, DataSetDescription description, IReadOnlyList<(string Name, Mat Image)> pages, OldCode? old)
    {
        Console.WriteLine();
        Console.WriteLine($"steep pages coming into view: {pages.Count} pages x {Appearances} poses at 55-65 deg about any axis, any turn");
        var header = $"{"within 2 frames",16} {"not in 6",9} {">5px",5}";
        Console.WriteLine($"{"look",-7} {header} |{(old is null ? "" : $" {"old code:",9} {header} |")} {"baseline:",9} {header}");
        var references = description.Targets.ToDictionary(t => t.Name, t => new Size(t.ImageWidth, t.ImageHeight));
        foreach (var (lookName, look) in new[] { ("alone", new DeskConditions()), ("webcam", DeskConditions.Webcam) })
        {
            var ours = new List<Tally>();
            var olds = new List<Tally>();
            var theirs = new List<Tally>();
            var gate = new object();
            Parallel.ForEach(pages, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, page =>
            {
                using var desk = new VirtualDesk(640, 480, look);
                desk.AddPagesFrom(folder);
                using var tracker = OfflineTracker.Load(description, out _)!.Start(desk.Intrinsics);
                using var baseline = new PlainOpenCv([(page.Name, page.Image, references[page.Name])]);
                using var oldTracker = old is null ? null : new OldTracker(old, desk.Intrinsics);
                var random = new Random(page.Name.Length * 31 + page.Name[0]);
                var (mine, before, plain) = (new Tally(), new Tally(), new Tally());
                long frame = 0;
                for (var k = 0; k < Appearances; k++)
                {
                    var placement = PagePlacement.TiltedAbout(0.03 * (random.NextDouble() - 0.5), 0.03 * (random.NextDouble() - 0.5), 0.38 + 0.12 * random.NextDouble(),
                        55 + 10 * random.NextDouble(), random.NextDouble() * 360, random.NextDouble() * 360);
                    desk.Hide();
                    for (var i = 0; i < 3; i++)
                    {
                        using var empty = desk.Render(frame++);
                        tracker.Process(empty);
                        oldTracker?.Find(empty);
                    }
                    desk.Place(page.Name, placement);
                    if (desk.Truth(page.Name)!.Value.VisibleFraction < 0.999) continue;
                    var tallies = new[] { mine, before, plain };
                    var first = new int?[tallies.Length];
                    foreach (var t in tallies) t.Shown++;
                    for (var i = 0; i < 6; i++)
                    {
                        using var shot = desk.Render(frame++);
                        var truth = desk.Truth(page.Name)!.Value.Corners;
                        var result = tracker.Process(shot).First(r => r.Name == page.Name);
                        Point2f[]?[] found = [result.Status.IsFound() ? result.Corners : null, oldTracker?.Find(shot).GetValueOrDefault(page.Name), baseline.Find(shot).GetValueOrDefault(page.Name)];
                        for (var t = 0; t < tallies.Length; t++)
                        {
                            if (found[t] is not { } corners) continue;
                            first[t] ??= i;
                            if (truth.Zip(corners, Point2f.Distance).Max() > TourScore.FarOffPixels) tallies[t].Far++;
                        }
                    }
                    for (var t = 0; t < tallies.Length; t++)
                    {
                        if (first[t] <= 2) tallies[t].Within++;
                        if (first[t] is null) tallies[t].Never++;
                    }
                }
                lock (gate)
                {
                    ours.Add(mine);
                    olds.Add(before);
                    theirs.Add(plain);
                }
            });
            static string Row(List<Tally> rows) =>
                $"{rows.Sum(r => r.Within) / (double)Math.Max(1, rows.Sum(r => r.Shown)),16:P1} {rows.Sum(r => r.Never),9} {rows.Sum(r => r.Far),5}";
            Console.WriteLine($"{lookName,-7} {Row(ours)} |{(old is null ? "" : $" {"",9} {Row(olds)} |")} {"",9} {Row(theirs)}");
        }
    }
}
