/*
 * Draws made-up book pages in memory, each decided by its number. Make seeds one Random from the
 * number and hands it through a layout method and the shared helpers, so the order of draws is
 * part of the result: one draw more or less changes what follows. The number's remainder by five
 * picks the layout, which paints into the page with the help of Piece, Painted, Words and
 * Paragraph as it needs. The constructor loads the sample pictures, which are only read until
 * Dispose releases them, and the library benchmark shares one maker among parallel workers.
 */
using OpenCvSharp;

namespace Kelvora.Vision.Bench;

/// <summary>
/// Printable pages for a library of thousands, each made afresh from its number: photographs,
/// paintings, line art, text-heavy pages and blocky graphics, laid out as book pages are. The
/// pictures are pieces of real photographs (OpenCV's sample pictures, from Debian's opencv-doc),
/// each cut, turned, scaled and recoloured its own way, so no two pages show the same picture.
/// </summary>
internal sealed class PageMaker : IDisposable
{
    /// <summary>
    /// In pixels. The layouts mix these with fixed numbers, so check their rectangles when changing
    /// them: new Mat(page, rect) throws for a rectangle that leaves the page.
    /// </summary>
    public const int Width = 680;
    public const int Height = 960;

    /// <summary>
    /// In the order of the cases in Make, which takes the same remainder. A new name without a case
    /// would be drawn as blocky, and a new length moves existing pages to other kinds.
    /// </summary>
    public static readonly string[] Kinds = ["photograph", "painting", "line art", "text", "blocky"];

    private const string Samples = "/usr/share/doc/opencv-doc/examples";

    // Real photographs (and one painting); of each near-identical pair in the folder only one.
    private static readonly string[] Pictures =
    [
        "data/aero1.jpg", "data/aloeL.jpg", "data/apple.jpg", "data/baboon.jpg", "data/basketball1.png", "data/board.jpg",
        "data/building.jpg", "data/butterfly.jpg", "data/chicky_512.png", "data/ela_original.jpg", "data/fruits.jpg",
        "data/graf1.png", "data/home.jpg", "data/leuvenA.jpg", "data/messi5.jpg", "data/orange.jpg",
        "data/pca_test1.jpg", "data/rubberwhale1.png", "data/smarties.png", "data/squirrel_cls.jpg", "data/starry_night.jpg",
        "data/stuff.jpg", "data/box_in_scene.png", "data/cards.png", "data/Blender_Suzanne1.jpg", "data/licenseplate_motion.jpg",
        "hfs/data/000.jpg", "hfs/data/001.jpg", "hfs/data/002.jpg", "text/scenetext01.jpg", "text/scenetext02.jpg",
        "text/scenetext03.jpg", "text/scenetext04.jpg", "text/scenetext05.jpg", "text/scenetext06.jpg", "fuzzy/input.png",
    ];

    private static readonly string[] Syllables =
    [
        "ka", "lo", "mi", "ren", "ta", "vor", "el", "sa", "dun", "be", "ri", "op", "ma", "nel", "qui", "to", "har", "pen",
        "ul", "gra", "fi", "so", "zan", "we", "dri", "co", "mab", "ist", "ye", "lu", "tor", "shi", "ba", "ne", "cal", "vi",
    ];

    /// <summary>
    /// The headline in TextPage and the big word in Blocky choose among the first four only, so the
    /// order matters.
    /// </summary>
    private static readonly HersheyFonts[] Fonts =
    [
        HersheyFonts.HersheySimplex, HersheyFonts.HersheyDuplex, HersheyFonts.HersheyComplex, HersheyFonts.HersheyTriplex,
        HersheyFonts.HersheyComplexSmall, HersheyFonts.HersheyScriptSimplex,
    ];

    private const double MaxZoom = 2.2;

    private readonly List<Mat> _pictures;

    public PageMaker()
    {
        // ImRead gives an empty Mat instead of throwing, so the check below can name every missing
        // picture at once.
        _pictures = Pictures.Select(p => Cv2.ImRead(Path.Combine(Samples, p), ImreadModes.Color)).ToList();
        var missing = Pictures.Where((p, i) => _pictures[i].Empty()).ToList();
        if (missing.Count > 0) throw new FileNotFoundException($"OpenCV's sample pictures are missing ({string.Join(", ", missing)}): install Debian's opencv-doc");
    }

    public static string KindOf(int number) => Kinds[number % Kinds.Length];

    /// <summary>Page <paramref name="number"/>, BGR; the same number always gives the same page.</summary>
    public Mat Make(int number)
    {
        // Page 3 gets seed 3 * 7919 + 17 = 23774. Numbers above about 271,000 overflow int, which
        // wraps by default in C# and still gives one fixed seed.
        var random = new Random(number * 7919 + 17);
        var page = new Mat(Height, Width, MatType.CV_8UC3, Paper(random));
        switch (number % Kinds.Length)
        {
            case 0: Photograph(page, random); break;
            case 1: Painting(page, random); break;
            case 2: LineArt(page, random); break;
            case 3: TextPage(page, random); break;
            default: Blocky(page, random); break;
        }
        // A running head and a page number, as a book has.
        Cv2.PutText(page, Words(random, 3), new Point(40, 30), HersheyFonts.HersheySimplex, 0.6, Scalar.All(60), 1, LineTypes.AntiAlias);
        // The printed number runs from 1 to 300 and starts again: page 299 prints 300, page 300
        // prints 1.
        Cv2.PutText(page, (number % 300 + 1).ToString(), new Point(Width - 70, Height - 20), HersheyFonts.HersheyDuplex, 0.8, Scalar.All(60), 1, LineTypes.AntiAlias);
        return page;
    }

    private static Scalar Paper(Random random) => new(random.Next(225, 256), random.Next(225, 256), random.Next(225, 256));

    // A page's pictures each cover at most about two fifths of it: the same photograph appears on many
    // pages, and no two pages should differ only in a margin.
    private void Photograph(Mat page, Random random)
    {
        // Four are drawn even for layouts with two or three panels, so every panel has a picture
        // of its own.
        var pictures = Distinct(random, 4);
        Rect[] panels = random.Next(3) switch
        {
            0 => [new(40, 60, Width - 80, 380), new(40, 460, Width - 80, 330)],
            1 => [new(40, 60, 370, 420), new(430, 60, Width - 470, 420), new(40, 500, Width - 80, 290)],
            _ => [new(40, 90, 290, 340), new(350, 90, 290, 340), new(40, 450, 290, 340), new(350, 450, 290, 340)],
        };
        // new Mat(page, rect) is a view on the page's pixels, not a copy. Piece returns exactly
        // the panel's size and type, so CopyTo writes into the page; with another size it would
        // allocate a new image and leave the page untouched.
        for (var i = 0; i < panels.Length; i++)
            using (var piece = Piece(random, panels[i].Size, pictures[i])) piece.CopyTo(new Mat(page, panels[i]));
        Paragraph(page, random, new Rect(40, 810, Width - 80, 100), 0.55);
    }

    private void Painting(Mat page, Random random)
    {
        var pictures = Distinct(random, 2);
        var area = new Rect(random.Next(60, 160), 80, 420, random.Next(480, 560));
        using (var painted = Painted(random, area.Size, pictures[0]))
        {
            // A frame around the canvas.
            Cv2.Rectangle(page, new Rect(area.X - 18, area.Y - 18, area.Width + 36, area.Height + 36), new Scalar(random.Next(30, 90), random.Next(50, 110), random.Next(80, 140)), -1);
            painted.CopyTo(new Mat(page, area));
        }
        Cv2.PutText(page, Words(random, 2), new Point(80, area.Bottom + 70), Fonts[random.Next(Fonts.Length)], 1.1, Scalar.All(40), 2, LineTypes.AntiAlias);
        var below = area.Bottom + 90;
        var small = new Rect(40, below, 200, Height - 60 - below);
        using (var painted = Painted(random, small.Size, pictures[1])) painted.CopyTo(new Mat(page, small));
        Paragraph(page, random, new Rect(260, below, Width - 300, Height - 60 - below), 0.5);
    }

    /// <summary>A piece of a photograph with a painter's look: flat strokes of colour, few tones, outlines darkened.</summary>
    private Mat Painted(Random random, Size size, int picture)
    {
        using var piece = Piece(random, size, picture);
        using var flat = new Mat();
        Cv2.BilateralFilter(piece, flat, 9, 60, 7);
        using var strokes = flat.MedianBlur(5);
        var levels = random.Next(5, 9);
        var painted = new Mat();
        // Dividing by the step and rounding leaves a few whole tones: with 5 levels the step is
        // 51.2 and 200 becomes 4. The next call scales back and adds half a step, so 4 becomes
        // 230; values over 255 are cut to 255.
        strokes.ConvertTo(painted, MatType.CV_8UC3, 1.0 / (256.0 / levels));
        painted.ConvertTo(painted, MatType.CV_8UC3, 256.0 / levels, 128.0 / levels);
        using var edges = new Mat();
        // Edges are taken from the smoothed picture before its tones are cut, so the steps between
        // flat tones draw no outlines.
        Cv2.Canny(strokes, edges, 60, 140);
        painted.SetTo(new Scalar(30, 30, 40), edges);
        return painted;
    }

    private void LineArt(Mat page, Random random)
    {
        var area = new Rect(40, 60, Width - 80, Height - 160);
        // Shapes drawn by hand: loops, wavy strokes, hatching.
        for (var i = 0; i < random.Next(25, 45); i++)
        {
            var centre = new Point(area.X + random.Next(area.Width), area.Y + random.Next(area.Height));
            var size = new Size(random.Next(15, 120), random.Next(15, 120));
            Cv2.Ellipse(page, centre, size, random.Next(180), 0, random.Next(200, 360), Scalar.All(25), random.Next(2, 5), LineTypes.AntiAlias);
        }
        // The limit is drawn again before each pass, here and in the other loops like it, which
        // makes 10 to 19 strokes. Moving the draw out of the condition would shift the later draws
        // and change the pages.
        for (var i = 0; i < random.Next(10, 20); i++)
        {
            var points = new Point[random.Next(4, 9)];
            points[0] = new Point(area.X + random.Next(area.Width), area.Y + random.Next(area.Height));
            for (var k = 1; k < points.Length; k++)
                points[k] = new Point(Math.Clamp(points[k - 1].X + random.Next(-90, 90), area.X, area.Right), Math.Clamp(points[k - 1].Y + random.Next(-90, 90), area.Y, area.Bottom));
            Cv2.Polylines(page, [points], false, Scalar.All(25), random.Next(2, 4), LineTypes.AntiAlias);
        }
        var hatch = new Rect(area.X + random.Next(area.Width / 2), area.Y + random.Next(area.Height / 2), random.Next(80, 220), random.Next(80, 220));
        // Strokes slant at 45°, each ending Height px to the left of its start, so x has to run on
        // to Width + Height to reach the box's lower right corner. Ends stick out on both sides,
        // and OpenCV clips what leaves the page.
        for (var x = 0; x < hatch.Width + hatch.Height; x += random.Next(7, 12))
            Cv2.Line(page, new Point(hatch.X + x, hatch.Y), new Point(hatch.X + x - hatch.Height, hatch.Bottom), Scalar.All(60), 1, LineTypes.AntiAlias);
        if (random.Next(2) == 0)
        {
            // A picture traced in ink, as a colouring book prints it, in a box of its own.
            var box = new Rect(area.X + random.Next(area.Width - 380), area.Y + random.Next(area.Height - 420), 380, 420);
            using var piece = Piece(random, box.Size, random.Next(_pictures.Count));
            using var gray = piece.CvtColor(ColorConversionCodes.BGR2GRAY).GaussianBlur(new Size(5, 5), 1.5);
            using var edges = new Mat();
            Cv2.Canny(gray, edges, 40, 110);
            using var inked = edges.Dilate(null!);
            var boxed = new Mat(page, box);
            // Filling the box first wipes the shapes under it, so only the traced lines show
            // inside.
            boxed.SetTo(Paper(random));
            boxed.SetTo(Scalar.All(25), inked);
            Cv2.Rectangle(page, box, Scalar.All(25), 3);
        }
        Cv2.PutText(page, Words(random, 2), new Point(60, Height - 55), Fonts[random.Next(Fonts.Length)], 1.2, Scalar.All(25), 2, LineTypes.AntiAlias);
    }

    private void TextPage(Mat page, Random random)
    {
        Cv2.PutText(page, Words(random, 2), new Point(40, 110), Fonts[random.Next(4)], 1.5 + random.NextDouble(), new Scalar(random.Next(120), random.Next(120), random.Next(120)), 3, LineTypes.AntiAlias);
        var top = 150;
        if (random.Next(3) > 0)
        {
            // A figure in the text: a small picture with its caption.
            var figure = new Rect(random.Next(2) == 0 ? 40 : Width / 2 + 10, top, Width / 2 - 50, random.Next(160, 260));
            using (var piece = Piece(random, figure.Size, random.Next(_pictures.Count))) piece.CopyTo(new Mat(page, figure));
            // The text takes the half the figure left free: x 350 to 640 beside a figure at 40,
            // and 40 to 330 beside one at 350.
            var beside = figure.X == 40 ? new Rect(Width / 2 + 10, top, Width / 2 - 50, figure.Height) : new Rect(40, top, Width / 2 - 50, figure.Height);
            Paragraph(page, random, beside, 0.5);
            top = figure.Bottom + 30;
        }
        var columns = random.Next(1, 3);
        var columnWidth = (Width - 80 - (columns - 1) * 30) / columns;
        for (var c = 0; c < columns; c++)
            Paragraph(page, random, new Rect(40 + c * (columnWidth + 30), top, columnWidth, Height - 70 - top), 0.45 + 0.15 * random.NextDouble());
    }

    private void Blocky(Mat page, Random random)
    {
        // Flat shapes in a few strong colours, bars and big letters: a poster or an information page.
        var colours = Enumerable.Range(0, 5).Select(_ => new Scalar(random.Next(256), random.Next(256), random.Next(256))).ToArray();
        for (var i = 0; i < random.Next(8, 16); i++)
        {
            var r = new Rect(random.Next(Width - 60), random.Next(40, Height - 60), random.Next(40, 300), random.Next(40, 300));
            Cv2.Rectangle(page, r, colours[random.Next(colours.Length)], -1);
        }
        for (var i = 0; i < random.Next(4, 9); i++)
            Cv2.Circle(page, new Point(random.Next(Width), random.Next(Height)), random.Next(20, 110), colours[random.Next(colours.Length)], -1, LineTypes.AntiAlias);
        for (var i = 0; i < random.Next(3, 6); i++)
        {
            var at = new Point(random.Next(Width), random.Next(Height));
            Point[] triangle = [at, new(at.X + random.Next(-150, 150), at.Y + random.Next(-150, 150)), new(at.X + random.Next(-150, 150), at.Y + random.Next(-150, 150))];
            Cv2.FillPoly(page, [triangle], colours[random.Next(colours.Length)], LineTypes.AntiAlias);
        }
        // A bar chart.
        var baseY = random.Next(600, Height - 80);
        // Four to eight bars, 60 px apart; the last ends at x 524 at most. From the sixth on the
        // five colours repeat.
        for (var b = 0; b < random.Next(4, 9); b++)
        {
            var h = random.Next(40, 260);
            Cv2.Rectangle(page, new Rect(60 + b * 60, baseY - h, 44, h), colours[b % colours.Length], -1);
        }
        Cv2.PutText(page, Words(random, 1).ToUpperInvariant(), new Point(random.Next(20, 200), random.Next(200, Height - 100)), Fonts[random.Next(4)], 3 + random.NextDouble() * 2, colours[random.Next(colours.Length)], 8, LineTypes.AntiAlias);
    }

    /// <summary>A piece of one of the photographs, cut, turned, mirrored and recoloured by <paramref name="random"/>, filling <paramref name="size"/>.</summary>
    private Mat Piece(Random random, Size size, int which)
    {
        var picture = _pictures[which];
        // Cut a window of the picture at a random place, angle and scale, and stretch it to the area.
        // Never blown up more than about twice: a page of smooth blur has nothing to recognise.
        var widest = Math.Min(picture.Width, picture.Height * (double)size.Width / size.Height);
        // The window is 35 to 100% of that, but at least size.Width / MaxZoom wide: 380 / 2.2 =
        // 173 px, or 40% of 434. Where the picture is too small for this, Min takes the widest
        // window and the zoom goes above MaxZoom.
        var scale = Math.Max(0.35 + 0.65 * random.NextDouble(), Math.Min(1, size.Width / MaxZoom / widest));
        var windowWidth = widest * scale;
        var windowHeight = windowWidth * size.Height / size.Width;
        var angle = random.NextDouble() * 360;
        // Before turning, the window lies inside the picture; Max keeps a slightly negative
        // difference from rounding out of the draw.
        var centre = new Point2f((float)(windowWidth / 2 + random.NextDouble() * Math.Max(0, picture.Width - windowWidth)), (float)(windowHeight / 2 + random.NextDouble() * Math.Max(0, picture.Height - windowHeight)));
        var zoom = size.Width / windowWidth;
        using var rotation = Cv2.GetRotationMatrix2D(centre, angle, zoom);
        // GetRotationMatrix2D leaves the window's centre where it was in the picture, so the shift
        // column must move it to the middle of the output.
        rotation.Set(0, 2, rotation.At<double>(0, 2) + size.Width / 2.0 - centre.X);
        rotation.Set(1, 2, rotation.At<double>(1, 2) + size.Height / 2.0 - centre.Y);
        var piece = new Mat();
        // A turned window can reach past the picture; mirroring at the border fills those corners
        // instead of leaving them black.
        Cv2.WarpAffine(picture, piece, rotation, size, InterpolationFlags.Linear, BorderTypes.Reflect101);
        if (random.Next(2) == 0) Cv2.Flip(piece, piece, FlipMode.Y);
        // Recolour: channels in another order, another contrast and tone.
        var channels = piece.Split();
        var order = Enumerable.Range(0, 3).OrderBy(_ => random.Next()).ToArray();
        Cv2.Merge([channels[order[0]], channels[order[1]], channels[order[2]]], piece);
        foreach (var c in channels) c.Dispose();
        // The -1 keeps the 8-bit type. The gain is 0.85 to 1.3, the offset -20 to 19, and results
        // are cut to 0 to 255.
        piece.ConvertTo(piece, -1, 0.85 + 0.45 * random.NextDouble(), random.Next(-20, 20));
        return piece;
    }

    /// <summary><paramref name="count"/> different photographs.</summary>
    private int[] Distinct(Random random, int count) => Enumerable.Range(0, _pictures.Count).OrderBy(_ => random.Next()).Take(count).ToArray();

    private static void Paragraph(Mat page, Random random, Rect area, double fontScale)
    {
        var font = Fonts[random.Next(Fonts.Length)];
        var lineHeight = (int)Math.Ceiling(34 * fontScale);
        var ink = Scalar.All(random.Next(20, 70));
        // y is the text's baseline. At scale 0.55 a line is 19 px, so an area of 100 px from 810
        // gets baselines 829 to 905, five lines; an area shorter than a line gets none.
        for (var y = area.Y + lineHeight; y < area.Bottom; y += lineHeight)
        {
            var line = "";
            while (true)
            {
                var next = line.Length == 0 ? Word(random) : line + " " + Word(random);
                // The word that overflows is dropped, not carried over. Line breaks, and with them
                // the later draws, depend on measured widths, so another font or scale changes the
                // rest of the page.
                if (Cv2.GetTextSize(next, font, fontScale, 1, out _).Width > area.Width) break;
                line = next;
            }
            Cv2.PutText(page, line, new Point(area.X, y), font, fontScale, ink, 1, LineTypes.AntiAlias);
        }
    }

    private static string Words(Random random, int count) => string.Join(" ", Enumerable.Range(0, count).Select(_ => Word(random)));

    /// <summary>
    /// One to three syllables, so the word is never empty, which word[0] needs.
    /// </summary>
    private static string Word(Random random)
    {
        var word = string.Concat(Enumerable.Range(0, random.Next(1, 4)).Select(_ => Syllables[random.Next(Syllables.Length)]));
        return random.Next(6) == 0 ? char.ToUpperInvariant(word[0]) + word[1..] : word;
    }

    /// <summary>
    /// Pages already made hold their own pixels and stay usable; Make must not be called after
    /// this.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _pictures) p.Dispose();
    }
}
