using OpenCvSharp;

namespace Kelvora.Testing;

/// <summary>
/// Pages of the kinds readers print, for tracking tests and benchmarks beyond the sample products'
/// own: photographs and paintings from OpenCV's sample images (Debian's opencv-doc), and drawn ones
/// (a page of text, line art, blocky graphics, a picture of many shapes). Drawn pages are made from a
/// seed, so each seed is another page of the same kind.
/// </summary>
public static class TestPages
{
    /// <summary>Where Debian's opencv-doc puts OpenCV's sample images.</summary>
    public const string OpenCvSamples = "/usr/share/doc/opencv-doc/examples/data";

    /// <summary>A page of many kinds, by name: photographs, paintings, line art, text and blocky graphics.</summary>
    public static readonly (string Name, string Kind)[] Varied =
    [
        ("starry_night", "painting"), ("graffiti", "painting"), ("building", "photograph"), ("leuven", "photograph"),
        ("fruits", "photograph"), ("sudoku", "photographed print"), ("text_page", "text"), ("line_art", "line art"),
        ("blocky_graphic", "blocky graphic"), ("blox", "plain blocks"), ("shapes", "textured picture"),
    ];

    /// <summary>The page of that name (see <see cref="Varied"/>), or null when OpenCV's sample images are not installed.</summary>
    public static Mat? Make(string name, int seed = 1) => name switch
    {
        "starry_night" => Sample("starry_night.jpg"),
        "graffiti" => Sample("graf1.png"),
        "building" => Sample("building.jpg"),
        "leuven" => Sample("leuvenA.jpg"),
        "fruits" => Sample("fruits.jpg"),
        "sudoku" => Sample("sudoku.png"),
        "blox" => Sample("blox.jpg"),
        "text_page" => Text(seed),
        "line_art" => LineArt(seed),
        "blocky_graphic" => Blocky(seed),
        "shapes" => Shapes(seed),
        _ => throw new ArgumentException($"no test page '{name}'"),
    };

    public static Mat? Sample(string file)
    {
        var path = Path.Combine(OpenCvSamples, file);
        return File.Exists(path) ? Cv2.ImRead(path) : null;
    }

    /// <summary>A page of printed text: a heading and lines of words in a book face.</summary>
    public static Mat Text(int seed, int width = 1240, int height = 1754)
    {
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(240, 245, 248));
        string[] words = ["the", "little", "ship", "sailed", "out", "at", "dawn", "her", "red", "sails", "caught", "morning", "wind", "and", "gulls", "followed", "past", "rocks", "harbour", "lamp", "keeper", "climbs", "hundred", "twelve", "steps", "beam", "turns", "every", "night", "market", "square", "apples", "pears", "fish", "flowers", "fountain", "music", "band", "striped", "awning"];
        Cv2.PutText(page, "Chapter " + (seed % 9 + 1), new Point(90, 150), HersheyFonts.HersheyTriplex, 3, new Scalar(40, 30, 30), 5, LineTypes.AntiAlias);
        for (var y = 260; y < height - 90; y += random.NextDouble() < 0.1 ? 90 : 48)
        {
            var line = "";
            while (true)
            {
                var next = line.Length == 0 ? words[random.Next(words.Length)] : line + " " + words[random.Next(words.Length)];
                if (Cv2.GetTextSize(next, HersheyFonts.HersheyComplex, 1.1, 2, out _).Width > width - 180) break;
                line = next;
            }
            Cv2.PutText(page, line, new Point(90, y), HersheyFonts.HersheyComplex, 1.1, new Scalar(30, 30, 30), 2, LineTypes.AntiAlias);
        }
        return page;
    }

    /// <summary>Ink line art: wandering strokes of several widths, rings and hatched boxes.</summary>
    public static Mat LineArt(int seed, int width = 1240, int height = 1754)
    {
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(245, 248, 250));
        for (var i = 0; i < 60; i++)
        {
            var points = new List<Point>();
            var p = new Point2d(random.Next(width), random.Next(height));
            var heading = random.NextDouble() * Math.PI * 2;
            for (var k = 0; k < 40; k++)
            {
                heading += (random.NextDouble() - 0.5) * 0.6;
                p = new Point2d(p.X + 18 * Math.Cos(heading), p.Y + 18 * Math.Sin(heading));
                points.Add(new Point((int)p.X, (int)p.Y));
            }
            Cv2.Polylines(page, [points], false, Scalar.All(25), random.Next(2, 7), LineTypes.AntiAlias);
        }
        for (var i = 0; i < 25; i++)
            Cv2.Circle(page, new Point(random.Next(width), random.Next(height)), random.Next(20, 120), Scalar.All(25), random.Next(2, 6), LineTypes.AntiAlias);
        for (var i = 0; i < 8; i++)
        {
            var box = new Rect(random.Next(width - 300), random.Next(height - 300), random.Next(100, 300), random.Next(100, 300));
            for (var x = box.Left; x < box.Right; x += 12)
                Cv2.Line(page, new Point(x, box.Top), new Point(x + box.Height / 3, box.Bottom), Scalar.All(40), 2, LineTypes.AntiAlias);
        }
        return page;
    }

    /// <summary>A plain, blocky graphic: flat coloured blocks between thick black bars, as on a poster.</summary>
    public static Mat Blocky(int seed, int width = 1240, int height = 1754)
    {
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(235, 240, 242));
        Scalar[] colours = [new(40, 40, 200), new(160, 70, 30), new(40, 200, 230), new(235, 240, 242), new(235, 240, 242), new(60, 60, 60), new(90, 170, 60)];
        void Split(Rect cell, int depth)
        {
            if (depth == 0 || cell.Width < 110 || cell.Height < 110)
            {
                Cv2.Rectangle(page, cell, colours[random.Next(colours.Length)], -1);
                Cv2.Rectangle(page, cell, Scalar.All(20), 12);
                return;
            }
            if (cell.Width > cell.Height)
            {
                var x = (int)(cell.Width * (0.3 + 0.4 * random.NextDouble()));
                Split(new Rect(cell.X, cell.Y, x, cell.Height), depth - 1);
                Split(new Rect(cell.X + x, cell.Y, cell.Width - x, cell.Height), depth - 1);
            }
            else
            {
                var y = (int)(cell.Height * (0.3 + 0.4 * random.NextDouble()));
                Split(new Rect(cell.X, cell.Y, cell.Width, y), depth - 1);
                Split(new Rect(cell.X, cell.Y + y, cell.Width, cell.Height - y), depth - 1);
            }
        }
        Split(new Rect(0, 0, width, height), 7);
        return page;
    }

    /// <summary>
    /// Arrowheads apart from each other on a plain sheet, each a tall isosceles triangle with a
    /// smaller one of another gray inside it along its axis. Each tip looks the same in a mirror (it
    /// is symmetric about the arrow's axis) and unlike the other tips (its angle, grays and inner
    /// offset are its own), so a mirrored print of this page matches its features, each to its own
    /// arrow, as well as the print does.
    /// </summary>
    public static Mat Arrows(int seed, int width = 1240, int height = 1754)
    {
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(225, 230, 232));
        var placed = new List<(Point2d Centre, double Radius)>();
        for (var tries = 0; tries < 4000 && placed.Count < 120; tries++)
        {
            var radius = 50 + 60 * random.NextDouble();
            var centre = new Point2d(radius + random.NextDouble() * (width - 2 * radius), radius + random.NextDouble() * (height - 2 * radius));
            if (placed.Any(p => Math.Sqrt((p.Centre.X - centre.X) * (p.Centre.X - centre.X) + (p.Centre.Y - centre.Y) * (p.Centre.Y - centre.Y)) < p.Radius + radius + 30)) continue;
            placed.Add((centre, radius));
            var axis = random.NextDouble() * 2 * Math.PI;
            var halfAngle = 0.25 + 0.35 * random.NextDouble();
            Point Along(double distance, double side) => new((int)(centre.X + distance * Math.Cos(axis) - side * Math.Sin(axis)), (int)(centre.Y + distance * Math.Sin(axis) + side * Math.Cos(axis)));
            Point[] Arrow(double from, double length) => [Along(from + length, 0), Along(from, length * Math.Tan(halfAngle)), Along(from, -length * Math.Tan(halfAngle))];
            Cv2.FillConvexPoly(page, Arrow(-radius, 2 * radius), Scalar.All(random.Next(20, 110)), LineTypes.AntiAlias);
            Cv2.FillConvexPoly(page, Arrow(-radius * 0.6, radius * (0.8 + 0.8 * random.NextDouble())), Scalar.All(random.Next(140, 250)), LineTypes.AntiAlias);
        }
        return page;
    }

    /// <summary>A photograph-like picture: overlapping ellipses at many scales under a film grain.</summary>
    public static Mat Shapes(int seed, int width = 840, int height = 600, bool grain = true)
    {
        var random = new Random(seed + 10);
        var picture = new Mat(height, width, MatType.CV_8UC3, new Scalar(150, 160, 170));
        for (var i = 0; i < 400; i++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var centre = new Point(random.Next(width), random.Next(height));
            var size = new Size(random.Next(4, 60), random.Next(4, 60));
            Cv2.Ellipse(picture, centre, size, random.Next(180), 0, 360, colour, random.Next(2) == 0 ? -1 : 3, LineTypes.AntiAlias);
        }
        if (!grain) return picture;
        using var noise = new Mat(picture.Size(), MatType.CV_8UC3);
        Cv2.SetTheRNG((ulong)seed);
        Cv2.Randn(noise, Scalar.All(128), Scalar.All(20));
        using var soft = noise.GaussianBlur(new Size(0, 0), 1.5);
        Cv2.AddWeighted(picture, 1, soft, 1, -128, picture);
        return picture;
    }
}
