namespace Kelvora.Platform.ImageTargets;

/// <summary>
/// How the camera image fills a window: scaled to cover it, centred, and cropped at the sides or at
/// top and bottom; and the vertical field of view a scene camera needs for content to sit on the
/// pages in the picture (it sees exactly the visible part of the image).
/// </summary>
public readonly record struct CameraBackground(float SourceX, float SourceY, float SourceWidth, float SourceHeight, float VerticalFieldOfView)
{
    public static CameraBackground Fit(CameraIntrinsics camera, int screenWidth, int screenHeight)
    {
        var scale = Math.Max(screenWidth / (double)camera.Width, screenHeight / (double)camera.Height);
        var width = screenWidth / scale;
        var height = screenHeight / scale;
        var fov = 2 * Math.Atan(height / 2 / camera.Fy) * 180 / Math.PI;
        return new CameraBackground((float)((camera.Width - width) / 2), (float)((camera.Height - height) / 2), (float)width, (float)height, (float)fov);
    }
}
