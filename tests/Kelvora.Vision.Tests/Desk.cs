using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>The virtual desk (a mild camera unless told otherwise) with the shipped pages, and the offline tracker trained on a dataset of them.</summary>
internal sealed class Desk : IDisposable
{
    public Desk(DeskConditions? conditions = null, string dataSet = "SeaBook")
    {
        Camera = new VirtualDesk(640, 480, conditions ?? new DeskConditions());
        Camera.AddPagesFrom(Repo.DataSets);
        var description = DataSetDescription.Read(Path.Combine(Repo.DataSets, dataSet + ".xml"), out var error) ?? throw new InvalidOperationException(error);
        Tracker = (OfflineTracker.Load(description, out error) ?? throw new InvalidOperationException(error)).Start(Camera.Intrinsics);
    }

    public VirtualDesk Camera { get; }

    public OfflineTracker Tracker { get; }

    public long FrameIndex { get; private set; }

    /// <summary>Renders the next frame and runs the tracker on it.</summary>
    public List<OfflineTracker.Result> Step()
    {
        using var frame = Camera.Render(FrameIndex++);
        return Tracker.Process(frame);
    }

    public static OfflineTracker.Result? Find(List<OfflineTracker.Result> results, string name) => results.FirstOrDefault(r => r.Name == name);

    /// <summary>Distances between the found corners and the true ones, in pixels.</summary>
    public IEnumerable<double> CornerErrors(OfflineTracker.Result result)
    {
        var truth = Camera.Truth(result.Name)!.Value.Corners;
        return result.Corners!.Zip(truth, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y)));
    }

    public static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }

    public void Dispose()
    {
        Tracker.Dispose();
        Camera.Dispose();
    }
}
