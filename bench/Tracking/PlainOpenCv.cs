using OpenCvSharp;

namespace Kelvora.Vision.Bench;

/// <summary>
/// The plain OpenCV way to find printed pages, for comparison: ORB features of the frame (3000, 6
/// levels of 1.4), a brute-force Hamming matcher against each page's front-view features (800) with
/// Lowe's ratio test, and a RANSAC homography (4 px) that 15 matches agree with, every frame afresh.
/// </summary>
internal sealed class PlainOpenCv : IDisposable
{
    private readonly ORB _orb = ORB.Create(3000, 1.4f, 6);
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private readonly List<(string Name, Mat Descriptors, KeyPoint[] Keypoints, Point2f[] Corners)> _pages = new();

    /// <summary>Trains on each page image (BGR) at the size of its target's reference image.</summary>
    public PlainOpenCv(IEnumerable<(string Name, Mat Image, Size Reference)> pages)
    {
        using var trainer = ORB.Create(800, 1.4f, 6);
        foreach (var (name, image, reference) in pages)
        {
            using var gray = image.CvtColor(ColorConversionCodes.BGR2GRAY);
            using var small = gray.Resize(reference, 0, 0, InterpolationFlags.Area);
            var descriptors = new Mat();
            trainer.DetectAndCompute(small, null, out var keypoints, descriptors);
            _pages.Add((name, descriptors, keypoints, [new(0, 0), new(reference.Width, 0), new(reference.Width, reference.Height), new(0, reference.Height)]));
        }
    }

    /// <summary>Each page found in the frame, with its corners.</summary>
    public Dictionary<string, Point2f[]> Find(Mat frame)
    {
        var found = new Dictionary<string, Point2f[]>();
        using var gray = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var descriptors = new Mat();
        _orb.DetectAndCompute(gray, null, out var keypoints, descriptors);
        if (descriptors.Empty()) return found;
        foreach (var (name, trained, trainedKeypoints, corners) in _pages)
        {
            if (trained.Empty()) continue;
            var matches = _matcher.KnnMatch(descriptors, trained, 2).Where(m => m.Length == 2 && m[0].Distance < 0.8f * m[1].Distance).ToArray();
            if (matches.Length < 15) continue;
            using var src = Mat.FromPixelData(matches.Length, 1, MatType.CV_32FC2, matches.Select(m => trainedKeypoints[m[0].TrainIdx].Pt).ToArray());
            using var dst = Mat.FromPixelData(matches.Length, 1, MatType.CV_32FC2, matches.Select(m => keypoints[m[0].QueryIdx].Pt).ToArray());
            using var mask = new Mat();
            using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 4, mask);
            if (h.Empty() || Cv2.CountNonZero(mask) < 15) continue;
            found[name] = Cv2.PerspectiveTransform(corners, h);
        }
        return found;
    }

    public void Dispose()
    {
        foreach (var page in _pages) page.Descriptors.Dispose();
        _orb.Dispose();
        _matcher.Dispose();
    }
}
