using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>The metric pose of a page from its corners in the frame, the camera intrinsics and the page's printed size.</summary>
internal static class PoseSolver
{
    public static TargetPose Solve(Point2f[] imagePoints, TargetModel target, CameraIntrinsics intrinsics)
    {
        var w = target.Description.Width / 2.0;
        var h = target.Description.Height / 2.0;
        // Page corners in metres: origin at the centre, x right, y down the page.
        Point3f[] objectPoints = [new((float)-w, (float)-h, 0), new((float)w, (float)-h, 0), new((float)w, (float)h, 0), new((float)-w, (float)h, 0)];
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(objectPoints, imagePoints, PlaneGeometry.CameraMatrix(intrinsics), new double[] { 0, 0, 0, 0, 0 },
            ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        Cv2.Rodrigues(rvec, out var rotation, out _);
        return PlaneGeometry.ToEnginePose(rotation, tvec);
    }
}
