using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>A target ready for recognition and following: its reference image and its trained features.</summary>
internal sealed class TargetModel : IDisposable
{
    public TargetModel(TargetDescription description, Mat colour, Point2f[] keypoints, byte[] descriptors, FollowingSettings? following = null)
    {
        following ??= TrackerSettings.Default.Following;
        Description = description;
        Colour = colour;
        Gray = colour.CvtColor(ColorConversionCodes.BGR2GRAY);
        Keypoints = keypoints;
        Descriptors = descriptors;
        // Corners to follow, picked once on the reference away from its border; each frame projects them.
        var border = following.ReferenceBorder;
        using var mask = new Mat(Gray.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.Rectangle(mask, new Rect(border, border, Gray.Width - 2 * border, Gray.Height - 2 * border), Scalar.All(255), -1);
        FollowPoints = Cv2.GoodFeaturesToTrack(Gray, following.ReferencePoints, 0.01, following.ReferencePointSpacing, mask, 5, false, 0.04);
        // Strongest first as found; followed in an order that mixes strong and weak corners evenly
        // (steps of the golden ratio through the ranks), so any first n of them are a fair sample.
        var count = FollowPoints.Length;
        FollowOrder = Enumerable.Range(0, count).OrderBy(i => i * 0.6180339887498949 % 1).ToArray();
        _levels = [Gray, Gray.PyrDown(), null!];
        _levels[2] = _levels[1].PyrDown();
    }

    /// <summary>The gray reference at full, half and quarter size.</summary>
    private readonly Mat[] _levels;

    /// <summary>The reduced copy to draw from when the page appears at <paramref name="scale"/> of its reference size.</summary>
    private int LevelFor(double scale)
    {
        var level = 0;
        while (scale < 0.5 && level < _levels.Length - 1)
        {
            scale *= 2;
            level++;
        }
        return level;
    }

    /// <summary>
    /// The reference as <paramref name="homography"/> (reference to frame pixels) shows it in the
    /// frame's <paramref name="area"/>, smeared by <paramref name="smear"/>. A page small in the frame
    /// is warped from a reduced copy, as the lens averages it; edges are replicated rather than black,
    /// so the page's surround draws no false edge.
    /// </summary>
    public Mat Seen(Homography homography, Rect area, Point2f smear)
    {
        var corners = homography.Apply(Corners);
        var level = LevelFor(Math.Sqrt(PlaneGeometry.Area(corners) / (Gray.Width * (double)Gray.Height)));
        var levelScale = (double)(1 << level);
        var fromLevel = Homography.Translation(-area.X, -area.Y) * (homography * Homography.Scale(levelScale));
        var seen = new Mat();
        using (var fromLevelMat = fromLevel.ToMat())
            Cv2.WarpPerspective(_levels[level], seen, fromLevelMat, area.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        MotionSmear.Apply(seen, smear);
        return seen;
    }

    /// <summary>Well-textured points of the reference image (its pixels) for frame-to-frame following.</summary>
    public Point2f[] FollowPoints { get; }

    /// <summary>The order the follow points are taken in (indexes into <see cref="FollowPoints"/>).</summary>
    public int[] FollowOrder { get; }

    public TargetDescription Description { get; }

    public string Name => Description.Name;

    /// <summary>The reference image, BGR, at the size the description gives.</summary>
    public Mat Colour { get; }

    public Mat Gray { get; }

    /// <summary>Feature positions in reference-image pixels (features of oblique training views mapped back).</summary>
    public Point2f[] Keypoints { get; }

    /// <summary>32 bytes per feature.</summary>
    public byte[] Descriptors { get; }

    public Point2f[] Corners => PlaneGeometry.Corners(Gray.Width, Gray.Height);

    public void Dispose()
    {
        Colour.Dispose();
        foreach (var level in _levels) level.Dispose();
    }
}
