using System.Numerics;

namespace Kelvora.Platform.ImageTargets;

/// <summary>
/// A target's pose relative to the kit's camera, in the engine's convention (left-handed, +X right,
/// +Y up, +Z forward) and in metres. The target's own frame has its origin at the page centre,
/// +X to the page's right, +Z to its top edge and +Y out of the page towards the viewer.
/// </summary>
public readonly record struct TargetPose(Vector3 Position, Quaternion Rotation)
{
    public static readonly TargetPose Identity = new(Vector3.Zero, Quaternion.Identity);

    /// <summary>A point given in the target's frame, seen from the camera.</summary>
    public Vector3 Apply(Vector3 local) => Position + Vector3.Transform(local, Rotation);
}

/// <summary>One target as one processed camera frame saw it.</summary>
public readonly record struct TargetObservation(string Name, TrackableStatus Status, TrackableStatusDetail Detail, TargetPose Pose);

/// <summary>Pinhole camera intrinsics in pixels of the camera image.</summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>A camera with the given horizontal field of view and the principal point at the image centre.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, double horizontalDegrees)
    {
        var f = width / 2.0 / Math.Tan(horizontalDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0, width, height);
    }
}

/// <summary>
/// A camera image as 8-bit RGBA rows, opaque, top row first: what a texture upload takes, so the
/// main thread hands <see cref="Rgba"/> to a texture as it is. The array is not changed once made.
/// </summary>
public sealed record CameraImage(int Width, int Height, byte[] Rgba, long Sequence)
{
    public byte[] Rgba { get; } = Rgba.Length == Width * Height * 4 ? Rgba : throw new ArgumentException($"{Rgba.Length} bytes are not a {Width}x{Height} RGBA image.", nameof(Rgba));
}

/// <summary>
/// The outcome of one processed camera frame: every active target's status and pose, and the image
/// they belong to, so a host draws the image that the poses were measured on.
/// </summary>
public sealed record TrackingFrame(long Sequence, IReadOnlyList<TargetObservation> Targets, CameraImage? Image);
