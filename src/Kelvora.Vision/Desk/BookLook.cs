using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// What a reader's book adds to the desk's picture, one function each, so each can be switched on
/// alone or with the others: fingers over a page (<see cref="PagePlacement.Cover"/>), a lamp's
/// highlight on glossy paper (<see cref="DeskConditions.Glare"/>), a dim room (<see cref="Dim"/>),
/// a page curling up near the spine (<see cref="PagePlacement.Curl"/>) and an open book's two facing
/// pages (<see cref="OpenBook"/>).
/// </summary>
public static class BookLook
{
    /// <summary>
    /// A dim room as a webcam copes with it: about a third of the light, the sensor's noise about
    /// doubled by the gain turned up, and the stream compressed harder (JPEG quality 60).
    /// </summary>
    public static DeskConditions Dim(DeskConditions conditions) =>
        conditions with { Exposure = conditions.Exposure / 3, NoiseSigma = 2 * conditions.NoiseSigma, JpegQuality = 60 };

    /// <summary>
    /// The two facing pages of a book opened flat at <paramref name="spread"/> (the placement of the
    /// spine's middle, the book's tilt and turn): the left page, <paramref name="leftWidth"/> metres
    /// wide, ends at the spine and the right one, <paramref name="rightWidth"/> wide, starts there, both
    /// on one plane. The spread's own cover and curl go to both pages.
    /// </summary>
    public static (PagePlacement Left, PagePlacement Right) OpenBook(PagePlacement spread, double leftWidth, double rightWidth)
    {
        var r = PlaneGeometry.PageRotation(spread.Tilt, spread.Turn, spread.Swing);
        // The page plane's x axis in camera coordinates (x right, y down, z forward); a placement's Y is up.
        PagePlacement Along(double metres) => spread with
        {
            X = spread.X + r[0, 0] * metres,
            Y = spread.Y - r[1, 0] * metres,
            Distance = spread.Distance + r[2, 0] * metres,
        };
        return (Along(-leftWidth / 2), Along(rightWidth / 2));
    }

    /// <summary>
    /// A hand holding the page at <paramref name="placement"/> in frame <paramref name="frame"/>: its
    /// fingers cover 15–35 % of the page, creeping in and out and up and down the edge over a few
    /// seconds, as a reader's hand shifts its grip.
    /// </summary>
    public static PagePlacement Holding(PagePlacement placement, int frame) =>
        placement with { Cover = 0.25 + 0.1 * Math.Sin(frame * 2 * Math.PI / 90), HandAt = 0.6 * Math.Sin(frame * 2 * Math.PI / 140) };

    private static readonly Scalar Skin = new(105, 140, 200);
    private static readonly Scalar SkinShade = new(80, 105, 160);
    private static readonly Scalar SkinLight = new(135, 170, 225);

    /// <summary>
    /// A hand holding the page from its right edge, its palm beyond the edge and four fingers reaching
    /// onto the page, drawn so the fingers and palm cover <paramref name="cover"/> of the page.
    /// <paramref name="handAt"/> (−1 to 1) moves the hand up and down the edge. The hand lies close
    /// over the page, so it is drawn on the page's plane (<paramref name="homography"/>: page pixels to frame pixels).
    /// </summary>
    internal static void Fingers(Mat frame, Homography homography, Size page, double cover, double handAt)
    {
        var reach = ReachFor(page, cover, handAt);
        foreach (var (shape, colour) in HandShapes(page, reach, handAt))
        {
            var projected = homography.Apply(shape).Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray();
            Cv2.FillPoly(frame, [projected], colour, LineTypes.AntiAlias);
        }
    }

    /// <summary>How far (share of the page's width) the fingertips must reach in for the hand to cover <paramref name="cover"/> of the page.</summary>
    private static double ReachFor(Size page, double cover, double handAt)
    {
        // Measured on a small copy of the page: the covered share grows with the reach.
        const int cells = 96;
        var small = new Size(cells, Math.Max(1, cells * page.Height / page.Width));
        double low = 0, high = 1;
        for (var step = 0; step < 12; step++)
        {
            var reach = (low + high) / 2;
            using var mask = new Mat(small, MatType.CV_8UC1, Scalar.All(0));
            var scale = (double)cells / page.Width;
            foreach (var (shape, _) in HandShapes(page, reach, handAt))
                Cv2.FillPoly(mask, [shape.Select(p => new Point((int)Math.Round(p.X * scale), (int)Math.Round(p.Y * scale))).ToArray()], Scalar.All(255));
            if (Cv2.CountNonZero(mask) < cover * small.Width * small.Height) low = reach;
            else high = reach;
        }
        return (low + high) / 2;
    }

    /// <summary>The palm and fingers as polygons in page pixels, with their colours, back to front.</summary>
    private static IEnumerable<(Point2f[] Shape, Scalar Colour)> HandShapes(Size page, double reach, double handAt)
    {
        double w = page.Width, h = page.Height;
        var centre = h * (0.5 + 0.2 * handAt);
        var fingerWidth = 0.075 * w;
        // The palm: beyond the page's right edge, reaching a little over it.
        var palmEdge = w * (1 - 0.35 * reach);
        yield return (Ellipse(new Point2d(w * 1.25, centre), palmEdge - w * 1.25, h * 0.2, 0), SkinShade);
        yield return (Ellipse(new Point2d(w * 1.25, centre), (palmEdge - w * 1.25) * 0.97, h * 0.19, 0), Skin);
        // Four fingers side by side, the middle ones longest, slanting a little.
        double[] lengths = [0.8, 1.0, 0.95, 0.7];
        for (var f = 0; f < 4; f++)
        {
            var y = centre + (f - 1.5) * fingerWidth * 1.15;
            var tip = new Point2d(w * (1 - reach * lengths[f]), y + (f - 1.5) * 0.04 * w);
            var root = new Point2d(palmEdge + 0.1 * w, y);
            yield return (Capsule(root, tip, fingerWidth / 2), SkinShade);
            yield return (Capsule(root, tip, fingerWidth / 2 * 0.8), Skin);
            yield return (Capsule(new Point2d(tip.X + 0.25 * fingerWidth, tip.Y - 0.1 * fingerWidth), tip with { X = tip.X + 0.45 * fingerWidth, Y = tip.Y - 0.1 * fingerWidth }, fingerWidth / 2 * 0.35), SkinLight);
        }
    }

    private static Point2f[] Ellipse(Point2d centre, double radiusX, double radiusY, double start)
    {
        var points = new Point2f[40];
        for (var i = 0; i < points.Length; i++)
        {
            var a = start + i * 2 * Math.PI / points.Length;
            points[i] = new Point2f((float)(centre.X + radiusX * Math.Cos(a)), (float)(centre.Y + radiusY * Math.Sin(a)));
        }
        return points;
    }

    /// <summary>A rounded bar from <paramref name="a"/> to <paramref name="b"/>: a finger.</summary>
    private static Point2f[] Capsule(Point2d a, Point2d b, double radius)
    {
        var angle = Math.Atan2(b.Y - a.Y, b.X - a.X);
        var points = new List<Point2f>();
        for (var i = 0; i <= 12; i++)
        {
            var t = angle - Math.PI / 2 + i * Math.PI / 12;
            points.Add(new Point2f((float)(b.X + radius * Math.Cos(t)), (float)(b.Y + radius * Math.Sin(t))));
        }
        for (var i = 0; i <= 12; i++)
        {
            var t = angle + Math.PI / 2 + i * Math.PI / 12;
            points.Add(new Point2f((float)(a.X + radius * Math.Cos(t)), (float)(a.Y + radius * Math.Sin(t))));
        }
        return points.ToArray();
    }

    /// <summary>Where the desk's lamp hangs, in camera coordinates (metres; x right, y down, z forward): above the camera, a little to the right.</summary>
    private static readonly (double X, double Y, double Z) Lamp = (0.12, -0.3, 0.05);

    /// <summary>How sharp the highlight is: glossy paper spreads a lamp's reflection over a few centimetres.</summary>
    private const double Gloss = 800;

    /// <summary>
    /// The lamp's reflection on a glossy page, added to <paramref name="frame"/> (linear light, 32-bit,
    /// before the sensor clips it): brightest where the page's normal halves the directions to the lamp
    /// and to the camera, <paramref name="strength"/> times the paper's white there, so its middle
    /// saturates. The page lies at (<paramref name="r"/>, <paramref name="t"/>) in camera coordinates
    /// and shows as <paramref name="corners"/> in the frame.
    /// </summary>
    internal static void Glare(Mat frame, CameraIntrinsics camera, double[,] r, double[] t, Point2f[] corners, double strength)
    {
        var box = Cv2.BoundingRect(corners) & new Rect(0, 0, frame.Width, frame.Height);
        if (box.Width < 4 || box.Height < 4) return;
        // The highlight is smooth: worked out at quarter size and enlarged.
        const int step = 4;
        var cols = box.Width / step + 1;
        var rows = box.Height / step + 1;
        var light = new float[rows * cols];
        double nx = r[0, 2], ny = r[1, 2], nz = r[2, 2];
        var onPlane = nx * t[0] + ny * t[1] + nz * t[2];
        for (var row = 0; row < rows; row++)
            for (var col = 0; col < cols; col++)
            {
                // The ray through the pixel meets the page's plane at p.
                double dx = (box.X + col * step - camera.Cx) / camera.Fx, dy = (box.Y + row * step - camera.Cy) / camera.Fy;
                var along = nx * dx + ny * dy + nz;
                if (Math.Abs(along) < 1e-9) continue;
                var s = onPlane / along;
                double px = dx * s, py = dy * s, pz = s;
                var (lx, ly, lz) = Unit(Lamp.X - px, Lamp.Y - py, Lamp.Z - pz);
                var (vx, vy, vz) = Unit(-px, -py, -pz);
                var (hx, hy, hz) = Unit(lx + vx, ly + vy, lz + vz);
                light[row * cols + col] = (float)(strength * 255 * Math.Pow(Math.Abs(nx * hx + ny * hy + nz * hz), Gloss));
            }
        using var small = Mat.FromPixelData(rows, cols, MatType.CV_32FC1, light);
        using var large = small.Resize(new Size(cols * step, rows * step), 0, 0, InterpolationFlags.Linear);
        using var highlight = new Mat(large, new Rect(0, 0, box.Width, box.Height));
        // Only the page is glossy.
        using var mask = new Mat(box.Size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, corners.Select(c => new Point((int)Math.Round(c.X - box.X), (int)Math.Round(c.Y - box.Y))).ToArray(), Scalar.All(255), LineTypes.AntiAlias);
        using var onPage = new Mat();
        highlight.CopyTo(onPage, mask);
        using var colour = new Mat();
        Cv2.Merge([onPage, onPage, onPage], colour);
        using var part = new Mat(frame, box);
        Cv2.Add(part, colour, part);
    }

    private static (double, double, double) Unit(double x, double y, double z)
    {
        var n = Math.Sqrt(x * x + y * y + z * z);
        return (x / n, y / n, z / n);
    }

    /// <summary>The curled part of a page bends through this angle (radians) from the flat part to its edge.</summary>
    private const double CurlBend = 1.2;

    /// <summary>The strips the curled part is drawn in: each is flat enough to warp as a plane.</summary>
    private const int CurlStrips = 16;

    /// <summary>
    /// Where the points of a page whose right <paramref name="share"/> curls up towards the camera as a
    /// cylinder lie, in the page's own metric frame (origin at its centre, x right, y down, z into the
    /// page): the flat part stays on the page's plane, the rest rises off it.
    /// </summary>
    internal static (double X, double Z) Curled(double x, double widthMetres, double share)
    {
        var flatEdge = widthMetres * (0.5 - share);
        if (x <= flatEdge || share <= 0) return (x, 0);
        var radius = widthMetres * share / CurlBend;
        var angle = (x - flatEdge) / radius;
        return (flatEdge + radius * Math.Sin(angle), -radius * (1 - Math.Cos(angle)));
    }

    /// <summary>
    /// The curled part of a page, in strips from the fold to the edge: each strip's columns of the
    /// page image (from, to) and the homography that draws them where the curl puts them, given the
    /// projection of points of the page's own frame (metres) into the frame.
    /// </summary>
    internal static IEnumerable<(int From, int To, Homography Homography, double Shade)> CurlStripsOf(Size image, double widthMetres, double heightMetres, double share, Func<double, double, double, Point2f> project)
    {
        var flatColumn = (int)Math.Floor(image.Width * (1 - share));
        for (var k = 0; k < CurlStrips; k++)
        {
            var from = flatColumn + (image.Width - flatColumn) * k / CurlStrips;
            var to = flatColumn + (image.Width - flatColumn) * (k + 1) / CurlStrips;
            if (to <= from) continue;
            double Metres(int column) => column * widthMetres / image.Width - widthMetres / 2;
            var (x0, z0) = Curled(Metres(from), widthMetres, share);
            var (x1, z1) = Curled(Metres(to), widthMetres, share);
            double top = -heightMetres / 2, bottom = heightMetres / 2;
            Point2f[] source = [new(from, 0), new(to, 0), new(to, image.Height), new(from, image.Height)];
            Point2f[] target = [project(x0, top, z0), project(x1, top, z1), project(x1, bottom, z1), project(x0, bottom, z0)];
            if (!PlaneGeometry.IsConvex(target)) continue;
            // A strip turned away from the lamp overhead gets less of its light.
            var slope = Math.Atan2(z0 - z1, x1 - x0);
            yield return (from, to, Homography.FromCorners(source, target), 0.8 + 0.2 * Math.Cos(slope));
        }
    }
}
