using System.Collections.Immutable;

namespace Kelvora.Vision;

/// <summary>How a page came to be found in a frame.</summary>
public enum PageFinding
{
    /// <summary>Followed on from the frame before.</summary>
    Followed,

    /// <summary>Recognised from the frame's features and settled by the follower.</summary>
    Detected,

    /// <summary>Lost a moment ago while moving, and found where its motion carried it.</summary>
    Recovered,

    /// <summary>Found from where the frame changed, moving too fast for its features to be matched.</summary>
    Moving,

    /// <summary>Found by another search (the library's), and settled by the follower where it said.</summary>
    Expected,
}

/// <summary>
/// What a page's fit in one frame rests on: how it was found; for a detection, the recognizer's
/// matches and how many agreed with its homography; and the follower's points, those agreeing with
/// the fit, how alike the template and the frame look there (mean patch correlation, 1 alike), and
/// how far (pixels) the fit's least pinned corner could be off for where its inliers lie.
/// </summary>
public readonly record struct PageStats(string Name, PageFinding Found, int Matches, int MatchInliers, int Points, int Inliers, double Likeness, double Doubt);

/// <summary>What one frame's tracking rested on: the features the recognizer found in it (0 when it did not search) and each page found.</summary>
public sealed record FrameStats(int Features, IReadOnlyList<PageStats> Pages)
{
    public static readonly FrameStats None = new(0, ImmutableArray<PageStats>.Empty);
}
