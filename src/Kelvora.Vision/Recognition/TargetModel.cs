using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>A target ready for recognition and following: its reference image and its trained features.</summary>
internal sealed class TargetModel : IDisposable
{
    public TargetModel(TargetDescription description, Mat colour, Point2f[] keypoints, byte[] descriptors)
    {
        Description = description;
        Colour = colour;
        Gray = colour.CvtColor(ColorConversionCodes.BGR2GRAY);
        Keypoints = keypoints;
        Descriptors = descriptors;
    }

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
        Gray.Dispose();
    }
}
