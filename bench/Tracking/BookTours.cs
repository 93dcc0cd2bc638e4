/*
 * Measures how well the pages of a desk are found, by playing scripted tours over a rendered desk
 * and comparing the corners found with the desk's own truth. Run crosses each condition with each
 * look, plays the tours in parallel and prints one table row when they are done. RunTour builds
 * its own desk and trackers, hands every rendered frame to each of them and keeps one score per
 * page shown. The finished scores meet in the bags of a Scores object, the only state the parallel
 * tours write in common, and Print reduces them to figures.
 */
using System.Collections.Concurrent;
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision.Bench;

/// <summary>
/// Desk tours of many kinds of page under each condition of a reader's book, alone (on the desk's
/// mild camera) and with the webcam look, scored against the pages' truth, beside the plain OpenCV
/// baseline on the same frames, and the old code's tracker when it is given (see <see cref="OldTracker"/>).
/// Each page takes two tours: tilting to 60° about the page's horizontal axis, and to 65° about a
/// diagonal coming back at its steepest, turned 120°.
/// </summary>
internal static class BookTours
{
    /// <summary>
    /// Look is applied once per tour, before the desk is made, while Hold is applied to each
    /// frame's placement and gets the frame number.
    /// </summary>
    private sealed record Condition(string Name, Func<DeskConditions, DeskConditions> Look, Func<PagePlacement, int, PagePlacement> Hold, bool OpenBook);

    /// <summary>
    /// In the last entry the order matters: Curl is set after Holding, so it is 0.3 whatever
    /// Holding returns.
    /// </summary>
    private static readonly Condition[] Conditions =
    [
        new("plain", l => l, (p, _) => p, false),
        new("fingers", l => l, BookLook.Holding, false),
        new("glare", l => l with { Glare = DeskConditions.GlossyPaper }, (p, _) => p, false),
        new("dim", BookLook.Dim, (p, _) => p, false),
        new("curl", l => l, (p, _) => p with { Curl = 0.3 }, false),
        new("open book", l => l, (p, _) => p, true),
        new("all together", l => BookLook.Dim(l with { Glare = DeskConditions.GlossyPaper }), (p, f) => BookLook.Holding(p, f) with { Curl = 0.3 }, true),
    ];

    private static readonly (string Name, DeskConditions Look)[] Looks = [("alone", new DeskConditions()), ("webcam", DeskConditions.Webcam)];

    /// <summary>The scores of one kind of tour: the tracker's, the old code's and the baseline's.</summary>
    private sealed class Scores
    {
        /// <summary>
        /// Tours finish on several threads in no fixed order, hence concurrent bags; the sums and
        /// maxima in Print don't depend on order.
        /// </summary>
        public readonly ConcurrentBag<TourScore> Tracker = new();
        public readonly ConcurrentBag<TourScore> Old = new();
        public readonly ConcurrentBag<TourScore> Baseline = new();
    }

    /// <param name="old">The old code (see <see cref="OldTracker"/>), or null to score this tree alone.</param>
    public static void Run(string folder, DataSetDescription description, IReadOnlyList<(string Name, Mat Image)> pages, OldCode? old)
    {
        Console.WriteLine();
        Console.WriteLine($"book conditions: {pages.Count} pages ({string.Join(", ", pages.Select(p => p.Name))}), two tours each of {DeskTour.Frames} frames; {(old is null ? "" : "the old code and ")}the baseline on the same frames");
        var header = $"{"found",7} {"err med/p95",12} {">5px",5} {"refind",7} {"jitter",7}";
        Console.WriteLine($"{"condition",-13} {"look",-7} {header} |{(old is null ? "" : $" {"old code:",9} {header} |")} {"baseline:",9} {header}");
        // Keyed by target name, so two targets of one name throw here, and a page with no target
        // of its name throws when its tour starts.
        var references = description.Targets.ToDictionary(t => t.Name, t => new Size(t.ImageWidth, t.ImageHeight));
        foreach (var condition in Conditions)
            foreach (var (lookName, look) in Looks)
            {
                var scores = new Scores();
                // The facing page is the next in the list, wrapping round: of three pages, 0 faces
                // 1, 1 faces 2 and 2 faces 0.
                var jobs = pages.SelectMany((p, i) => new[] { new DeskTour(p.Name, 60), new DeskTour(p.Name, 65, TiltAxis: 45, SteepReturn: true) }
                    .Select(tour => (Tour: tour with { Distance = condition.OpenBook ? 0.7 : tour.Distance }, Facing: pages[(i + 1) % pages.Count].Name))).ToArray();
                // On one core the division gives 0, which ParallelOptions rejects, so the limit is
                // at least 1.
                Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, job =>
                {
                    var shown = condition.OpenBook ? new[] { job.Tour.Page, job.Facing } : [job.Tour.Page];
                    using var baseline = new PlainOpenCv(shown.Select(name => (name, pages.First(p => p.Name == name).Image, references[name])));
                    RunTour(folder, description, condition, condition.Look(look), job.Tour, shown, baseline, old, scores);
                });
                Print(condition.Name, lookName, scores, old is not null);
            }
    }

    private static void RunTour(string folder, DataSetDescription description, Condition condition, DeskConditions look, DeskTour tour, string[] shown, PlainOpenCv baseline, OldCode? old, Scores scores)
    {
        using var desk = new VirtualDesk(640, 480, look);
        desk.AddPagesFrom(folder);
        using var tracker = OfflineTracker.Load(description, out _)!.Start(desk.Intrinsics);
        using var oldTracker = old is null ? null : new OldTracker(old, desk.Intrinsics);
        var ours = shown.Select(_ => new TourScore()).ToArray();
        var before = shown.Select(_ => new TourScore()).ToArray();
        var theirs = shown.Select(_ => new TourScore()).ToArray();
        for (var f = 0; f < DeskTour.Frames; f++)
        {
            // Clears the last frame's pages first, since a frame for which the tour has no
            // placement places nothing.
            desk.Hide();
            if (tour.At(f) is { } placement)
            {
                var held = condition.Hold(placement, f);
                if (!condition.OpenBook) desk.Place(shown[0], held);
                else
                {
                    var (left, right) = BookLook.OpenBook(held, 0.21, 0.21);
                    desk.Place(shown[0], left);
                    // The hand holds the book by its left page; the curl rises from the spine on it.
                    desk.Place(shown[1], right with { Cover = 0, Curl = 0 });
                }
            }
            using var frame = desk.Render(f);
            var results = tracker.Process(frame);
            var plain = baseline.Find(frame);
            var earlier = oldTracker?.Find(frame);
            for (var k = 0; k < shown.Length; k++)
            {
                var truth = desk.Truth(shown[k]);
                // First throws if the page is absent, so the tracker must report it even when not
                // found; the status then decides whether its corners count.
                var result = results.First(r => r.Name == shown[k]);
                var still = f > DeskTour.StillFrom;
                ours[k].Add(truth, result.Status.IsFound() ? result.Corners : null, still);
                // Without the old code this adds null each frame, and Print leaves those scores
                // out.
                before[k].Add(truth, earlier?.GetValueOrDefault(shown[k]), still);
                theirs[k].Add(truth, plain.GetValueOrDefault(shown[k]), still);
            }
        }
        foreach (var (s, into) in new[] { (ours, scores.Tracker), (before, scores.Old), (theirs, scores.Baseline) }.SelectMany(x => x.Item1.Select(s => (s, x.Item2))))
        {
            // Each score is finished before it enters the shared bag.
            s.Finish();
            into.Add(s);
        }
    }

    private static void Print(string condition, string look, Scores scores, bool withOld)
    {
        static string Row(IReadOnlyCollection<TourScore> tours)
        {
            var inView = tours.Sum(t => t.FramesInView);
            // Weighted by frames, not by tour: 90 of 100 and 10 of 50 give 66.7%, not 55%.
            var found = inView == 0 ? 0 : tours.Sum(t => t.FoundInView) / (double)inView;
            var errors = tours.SelectMany(t => t.Errors).ToList();
            // The worst tour's jitter; with no measured value the result is NaN, where Max of an
            // empty sequence would throw.
            var jitter = tours.Select(t => t.StillJitter).Where(j => !double.IsNaN(j)).DefaultIfEmpty(double.NaN).Max();
            return $"{found,7:P1} {$"{TourScore.Percentile(errors, 0.5):F2}/{TourScore.Percentile(errors, 0.95):F2}",12} {tours.Sum(t => t.FarOff),5} {tours.Max(t => t.MostFramesToFind),7} {jitter,7:F3}";
        }
        Console.WriteLine($"{condition,-13} {look,-7} {Row(scores.Tracker)} |{(withOld ? $" {"",9} {Row(scores.Old)} |" : "")} {"",9} {Row(scores.Baseline)}");
    }
}
