using OpenCvSharp;

namespace Corvelle.Content;

/// <summary>
/// The sample products' video, encoded with OpenCV when the content is built so no video file
/// is kept in the repository: four seconds of the harbour at night, the lighthouse's beam sweeping
/// over the waves, with the title across the bottom.
/// </summary>
internal static class SampleVideo
{
    private const int Width = 640, Height = 360, Fps = 15, Seconds = 4;

    /// <summary>Writes the video to <paramref name="path"/> (MPEG-4 part 2 in an MP4 file).</summary>
    public static void Write(string path)
    {
        var temporary = path + ".part.mp4";
        using (var writer = new VideoWriter(temporary, FourCC.FromString("mp4v"), Fps, new Size(Width, Height)))
        {
            if (!writer.IsOpened()) throw new IOException($"OpenCV cannot encode a video into {path}");
            using var frame = new Mat(Height, Width, MatType.CV_8UC3);
            for (var i = 0; i < Fps * Seconds; i++)
            {
                Draw(frame, i / (double)Fps);
                writer.Write(frame);
            }
        }
        File.Move(temporary, path, overwrite: true);
    }

    private static void Draw(Mat frame, double t)
    {
        // Night sky above, sea below, the colours in BGR.
        frame.SetTo(new Scalar(60, 25, 15));
        Cv2.Rectangle(frame, new Rect(0, 200, Width, Height - 200), new Scalar(110, 60, 20), -1);
        for (var row = 0; row < 5; row++)
        {
            var y = 215 + row * 28;
            var points = Enumerable.Range(0, 33).Select(k => new Point(k * 20, y + (int)(6 * Math.Sin(k * 0.8 + t * 3 + row)))).ToArray();
            Cv2.Polylines(frame, [points], false, new Scalar(200, 150, 90), 2, LineTypes.AntiAlias);
        }
        // The lighthouse, and its beam turning once every two seconds.
        Cv2.Rectangle(frame, new Rect(470, 110, 26, 100), new Scalar(235, 240, 245), -1);
        Cv2.Rectangle(frame, new Rect(470, 140, 26, 18), new Scalar(40, 40, 200), -1);
        Cv2.Rectangle(frame, new Rect(470, 176, 26, 18), new Scalar(40, 40, 200), -1);
        var lamp = new Point(483, 102);
        Cv2.Circle(frame, lamp, 10, new Scalar(120, 230, 255), -1, LineTypes.AntiAlias);
        var angle = t * Math.PI;
        var reach = 420 * Math.Abs(Math.Cos(angle));
        var end = new Point(lamp.X + (int)(reach * Math.Sign(Math.Cos(angle) + 1e-9)), lamp.Y + (int)(20 * Math.Sin(angle)));
        Cv2.FillConvexPoly(frame, [lamp, end with { Y = end.Y - 18 }, end with { Y = end.Y + 18 }], new Scalar(140, 225, 250), LineTypes.AntiAlias);
        Cv2.PutText(frame, "The harbour at night", new Point(24, 340), HersheyFonts.HersheySimplex, 0.9, new Scalar(255, 255, 255), 2, LineTypes.AntiAlias);
    }
}
