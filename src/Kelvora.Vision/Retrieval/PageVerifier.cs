using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>A candidate page the frame bears out: the homography from its reference pixels to frame pixels, the features agreeing with it, and the share of its patches alike.</summary>
internal sealed record VerifiedPage(int Page, double[,] Homography, int Inliers, double Alike);

/// <summary>
/// Checks one candidate page against a frame: its features matched to the frame's (nearest and
/// clearly nearer than the next), a homography fitted with USAC, enough inliers spread over the page,
/// a page shape a real print could have, and then the page itself, seen through that homography,
/// compared patch by patch with the frame. Matching features can agree by chance among thousands of
/// pages; the page's own texture in the right places does not.
/// </summary>
internal static class PageVerifier
{
    private const int MaxMatchDistance = 64;
    private const float Ratio = 0.8f;
    private const int MinMatches = 15;
    private const int MinInliers = 15;
    /// <summary>The least share of the page's width and of its height the inliers must span.</summary>
    private const double MinSpread = 0.3;
    /// <summary>Features of one page closer than this stand for one physical point (seen in several views).</summary>
    private const float SamePointPixels = 6;
    /// <summary>
    /// The least share of the page's cells in view that must look like the frame. Over 1,700 desk
    /// frames of 1,000 and 5,000 generated pages, the right page scored 0.8 or more in all but two,
    /// and a wrong page that passed every other check (most share a photograph with the right one) at
    /// most 0.7.
    /// </summary>
    private const double MinAlike = 0.8;
    private const double MinCorrelation = 0.6;
    /// <summary>The least share of the page's cells that must be in view for the check to count.</summary>
    private const double MinPatchesInView = 0.4;
    /// <summary>Interior angles of a page's outline beyond these (degrees) are a perspective no hand-held print shows.</summary>
    private const double MinCornerAngle = 25;
    private const double MaxCornerAngle = 155;

    public static VerifiedPage? Verify(LibraryIndex index, int page, FrameSearch frame)
    {
        var entry = index.Pages[page];
        var matches = Match(index, page, frame);
        if (matches.Count < MinMatches) return null;
        if (Recognizer.Fit(matches.Select(m => m.Reference).ToArray(), matches.Select(m => frame.Positions[m.Query]).ToArray(), out var agree) is not { } homography) return null;
        var inliers = agree.Count(a => a);
        // The fit shows where the page lies: its features are looked for there again, more loosely,
        // and the homography fitted anew to all that agree.
        var guided = Guided(index, page, frame, homography);
        if (guided.Count >= MinMatches && Recognizer.Fit(guided.Select(m => m.Reference).ToArray(), guided.Select(m => frame.Positions[m.Query]).ToArray(), out var agreeing) is { } refined
            && agreeing.Count(a => a) > inliers)
        {
            (matches, agree, homography) = (guided, agreeing, refined);
            inliers = agree.Count(a => a);
        }
        if (inliers < MinInliers || !Spread(matches, agree, index.TexturedExtent(page))) return null;
        var corners = PlaneGeometry.Apply(homography, PlaneGeometry.Corners(entry.Page.Width, entry.Page.Height));
        if (!IsPageShape(corners, homography, entry.Page, frame.Gray.Size())) return null;
        var alike = PatchCheck.AlikeShare(entry, homography, frame, MinCorrelation, MinPatchesInView);
        return alike >= MinAlike ? new VerifiedPage(page, homography, inliers, alike) : null;
    }

    /// <summary>Each frame feature's nearest feature of the page, kept when it is close and clearly nearer than the nearest other point of the page.</summary>
    private static List<(int Query, Point2f Reference)> Match(LibraryIndex index, int page, FrameSearch frame)
    {
        // The page's features side by side, for the cache.
        var features = index.FeaturesOf(page);
        var descriptors = new ulong[features.Length * 4];
        var positions = new Point2f[features.Length];
        for (var i = 0; i < features.Length; i++)
        {
            index.Descriptor(features[i]).CopyTo(descriptors.AsSpan(i * 4, 4));
            positions[i] = index.Position(features[i]);
        }
        var matches = new List<(int, Point2f)>();
        for (var q = 0; q < frame.Positions.Length; q++)
        {
            var query = frame.Descriptors.AsSpan(q * 4, 4);
            int best = -1, bestDistance = int.MaxValue, second = int.MaxValue;
            for (var f = 0; f < features.Length; f++)
            {
                var d = HammingIndex.Distance(query, descriptors.AsSpan(f * 4, 4));
                if (d >= second) continue;
                if (d < bestDistance)
                {
                    if (best >= 0 && Distinct(positions[best], positions[f])) second = bestDistance;
                    best = f;
                    bestDistance = d;
                }
                else if (Distinct(positions[best], positions[f])) second = d;
            }
            if (best >= 0 && bestDistance <= MaxMatchDistance && bestDistance < Ratio * second) matches.Add((q, positions[best]));
        }
        return matches;
    }

    /// <summary>How far (frame pixels) from where the homography puts a page feature its frame feature may lie.</summary>
    private const float GuidedRadius = 8;

    /// <summary>A frame feature near a page feature's place matches it within this many bits (of 256).</summary>
    private const int GuidedDistance = 80;

    /// <summary>
    /// Each page feature's nearest frame feature (in descriptor) within <see cref="GuidedRadius"/> of
    /// where <paramref name="homography"/> puts it, one page feature a frame feature.
    /// </summary>
    private static List<(int Query, Point2f Reference)> Guided(LibraryIndex index, int page, FrameSearch frame, double[,] homography)
    {
        var taken = new Dictionary<int, (int Distance, Point2f Reference)>();
        var size = frame.Gray.Size();
        foreach (var f in index.FeaturesOf(page))
        {
            var reference = index.Position(f);
            var at = PlaneGeometry.Apply(homography, reference);
            if (!(at.X >= 0 && at.Y >= 0 && at.X < size.Width && at.Y < size.Height)) continue;
            int best = -1, bestDistance = GuidedDistance + 1;
            foreach (var q in frame.Near(at, GuidedRadius))
            {
                var d = HammingIndex.Distance(index.Descriptor(f), frame.Descriptors.AsSpan(q * 4, 4));
                if (d >= bestDistance) continue;
                best = q;
                bestDistance = d;
            }
            if (best >= 0 && (!taken.TryGetValue(best, out var held) || held.Distance > bestDistance)) taken[best] = (bestDistance, reference);
        }
        return taken.Select(t => (t.Key, t.Value.Reference)).ToList();
    }

    private static bool Distinct(Point2f a, Point2f b) => Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y) > SamePointPixels;

    private static bool Spread(List<(int Query, Point2f Reference)> matches, bool[] inliers, (float Width, float Height) textured)
    {
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (var i = 0; i < matches.Count; i++)
        {
            if (!inliers[i]) continue;
            var p = matches[i].Reference;
            left = Math.Min(left, p.X);
            right = Math.Max(right, p.X);
            top = Math.Min(top, p.Y);
            bottom = Math.Max(bottom, p.Y);
        }
        return right - left >= MinSpread * textured.Width && bottom - top >= MinSpread * textured.Height;
    }

    /// <summary>A convex, upright, reasonably sized outline whose corners are neither too sharp nor too flat.</summary>
    private static bool IsPageShape(Point2f[] corners, double[,] homography, LibraryPage page, Size frame)
    {
        if (!Recognizer.IsPlausible(homography, new Size(page.Width, page.Height), frame)) return false;
        for (var i = 0; i < 4; i++)
        {
            var at = corners[i];
            var before = corners[(i + 3) % 4];
            var after = corners[(i + 1) % 4];
            var angle = Math.Abs(Math.Atan2(Cross(before - at, after - at), Dot(before - at, after - at))) * 180 / Math.PI;
            if (angle < MinCornerAngle || angle > MaxCornerAngle) return false;
        }
        return true;
    }

    private static double Cross(Point2f a, Point2f b) => (double)a.X * b.Y - (double)a.Y * b.X;

    private static double Dot(Point2f a, Point2f b) => (double)a.X * b.X + (double)a.Y * b.Y;
}
