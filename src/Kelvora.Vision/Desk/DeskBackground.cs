/*
 * Paints a desk top in layers, each over the last: a flat brown base, blurred grain, then the
 * clutter. One seeded generator supplies the random positions, shades and sizes, so the same
 * dimensions and seed repeat the same layout, and adding or reordering a random call shifts
 * whatever is drawn after it. The caller owns the returned image.
 */
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>A wooden desk top with some clutter on it, drawn once: the clutter gives the recogniser features to ignore.</summary>
internal static class DeskBackground
{
    public static Mat Draw(int width, int height, int seed = 7)
    {
        var random = new Random(seed);
        var desk = new Mat(height, width, MatType.CV_8UC3, new Scalar(70, 105, 140));
        // Grain: long, slightly wavy lighter and darker streaks.
        for (var i = 0; i < 70; i++)
        {
            var y = random.Next(height);
            var shade = random.Next(-22, 22);
            var colour = new Scalar(70 + shade, 105 + shade, 140 + shade);
            // Nine points an eighth of the width apart span the desk edge to edge: at width 640, x
            // runs 0, 80, ... 640. Adding i to the phase gives each streak a different wave.
            var points = Enumerable.Range(0, 9).Select(k => new Point(k * width / 8, y + (int)(6 * Math.Sin(k + i)))).ToArray();
            Cv2.Polylines(desk, [points], false, colour, random.Next(1, 4), LineTypes.AntiAlias);
        }
        // Done before the clutter is drawn, so only the grain is softened and the clutter keeps
        // crisp edges. The zero size makes OpenCV derive the kernel from the sigma.
        using (var blurred = desk.GaussianBlur(new Size(0, 0), 1.2)) blurred.CopyTo(desk);

        // Clutter: a pen, a coin, a sticky note with scribbles, a mug ring.
        for (var i = 0; i < 5; i++)
        {
            var a = new Point(random.Next(width), random.Next(height));
            var b = new Point(a.X + random.Next(-160, 160), a.Y + random.Next(-60, 60));
            Cv2.Line(desk, a, b, new Scalar(random.Next(40, 200), random.Next(20, 90), random.Next(20, 90)), 7, LineTypes.AntiAlias);
            Cv2.Circle(desk, b, 3, Scalar.All(20), -1, LineTypes.AntiAlias);
        }
        for (var i = 0; i < 3; i++)
        {
            var c = new Point(random.Next(width), random.Next(height));
            Cv2.Circle(desk, c, random.Next(14, 26), new Scalar(60, 160, 200), -1, LineTypes.AntiAlias);
            Cv2.Circle(desk, c, 8, new Scalar(40, 110, 150), 2, LineTypes.AntiAlias);
        }
        for (var i = 0; i < 2; i++)
        {
            // The margin of 80 keeps the 70-pixel note inside the picture. Both dimensions must be
            // at least 80, since Random.Next throws on a negative bound.
            var x = random.Next(width - 80);
            var y = random.Next(height - 80);
            Cv2.Rectangle(desk, new Rect(x, y, 70, 70), new Scalar(120, 235, 250), -1);
            for (var line = 0; line < 4; line++)
                Cv2.PutText(desk, "notes", new Point(x + 6, y + 16 + line * 14), HersheyFonts.HersheyScriptSimplex, 0.4, new Scalar(120, 60, 30), 1, LineTypes.AntiAlias);
        }
        Cv2.Ellipse(desk, new Point(random.Next(width), random.Next(height)), new Size(40, 34), 0, 0, 300, new Scalar(50, 80, 110), 3, LineTypes.AntiAlias);
        return desk;
    }
}
