using Kelvora.Platform;

namespace Kelvora.Vision;

/// <summary>The camera model assumed for a camera nothing is known about yet.</summary>
public static class UnknownLens
{
    /// <summary>Horizontal field of view of an ordinary webcam, the middle of the usual 55–90°.</summary>
    public const double AssumedFieldOfView = 60;

    public static CameraIntrinsics Guess(int width, int height) => CameraIntrinsics.FromFieldOfView(width, height, AssumedFieldOfView);
}
