/*
 * Generates a set of illustrated pages as PNG images, then binds those images into three
 * hand-written PDF files. The top-level statements run every Page call first, because Pdf reads
 * the finished PNGs back from the same folder. Page lays out border, title, story text and page
 * number, and hands the picture area to one of the Draw methods as an Action. Those methods paint
 * back to front with shared helpers such as Sky, Sea, Ship and House, so later calls cover earlier
 * ones. One seeded Random per page passes through all of them, so adding, removing or reordering
 * draws changes the rest of that page.
 */
#:package OpenCvSharp4@4.13.0.20260627
#:package OpenCvSharp4.official.runtime.linux-x64@4.13.0.20260627
#:property ManagePackageVersionsCentrally=false

// Draws the sample products' printable pages: `dotnet run draw-pages.cs` writes the PNGs beside it.
// Pages are illustrations full of edges and text so they track well from every side.
using OpenCvSharp;

// The default is the working directory of the run, not the script's own location. Page and Pdf
// both capture this variable, so it has to be assigned before the first call. Nothing here creates
// the folder, and File.Create throws when it is missing.
var folder = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
// Sizes are in pixels and match the widths given to Pdf at about 150 dpi: 1240 px over 210 mm, and
// 2480 px over 420 mm for the poster. Change one and the other has to follow to keep the print
// resolution.
Page("sea_ship", 1240, 1754, 1, "The Little Ship", DrawShip);
Page("sea_lighthouse", 1240, 1754, 2, "The Lighthouse", DrawLighthouse);
Page("sea_fish", 1240, 1754, 3, "Under the Waves", DrawFish);
Page("town_houses", 1240, 1754, 1, "Our Town", DrawHouses);
Page("town_market", 1240, 1754, 2, "Market Day", DrawMarket);
// Number 0 means that no page number is printed, and a width greater than the height selects the
// taller picture share in Page.
Page("harbour_poster", 2480, 1754, 0, "The Harbour of Corvelle", DrawPoster);
// Printable PDFs, one per product, each page printed at the width its dataset was built for.
Pdf("SeaBook.pdf", 210, ["sea_ship", "sea_lighthouse", "sea_fish"]);
Pdf("TownBook.pdf", 210, ["town_houses", "town_market"]);
Pdf("HarbourPoster.pdf", 420, ["harbour_poster"]);

// Writes a minimal PDF with one full-page JPEG per name. Bodies are collected in memory first,
// since the cross-reference table needs the byte offset of each object and the page tree needs the
// ids of all its pages.
void Pdf(string file, double widthMm, string[] names)
{
    var objects = new List<byte[]>();
    var pageIds = new List<int>();
    // PDF object numbers start at 1, so the count after adding is the new object's number. Objects
    // must therefore never be removed from the list or reordered.
    int Add(byte[] body) { objects.Add(body); return objects.Count; }
    byte[] Text(string t) => System.Text.Encoding.ASCII.GetBytes(t);
    // Each page names its parent before the tree itself can be written, so the number is fixed in
    // advance. It holds because the two placeholders below take numbers 1 and 2.
    var pagesId = 2;
    objects.Add([]); // catalog, filled below
    objects.Add([]); // page tree, filled below
    foreach (var name in names)
    {
        using var image = Cv2.ImRead(Path.Combine(folder, name + ".png"));
        Cv2.ImEncode(".jpg", image, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
        // Converts millimetres to PDF points, 72 to the inch: 210 mm gives 595.28 points. The
        // height follows from the pixel ratio, so 1240x1754 becomes about 842.03 points high and
        // the image is not stretched.
        var w = widthMm * 72 / 25.4;
        var h = w * image.Height / image.Width;
        // DCTDecode lets the JPEG bytes go in unchanged. Length counts only those bytes, not the
        // line breaks around them.
        var imageId = Add([.. Text($"<< /Type /XObject /Subtype /Image /Width {image.Width} /Height {image.Height} /ColorSpace /DeviceRGB /BitsPerComponent 8 /Filter /DCTDecode /Length {jpeg.Length} >>\nstream\n"), .. jpeg, .. Text("\nendstream")]);
        // A PDF image fills a unit square, so this matrix scales it to the whole page. Invariant
        // formatting keeps a decimal point under cultures that use a comma, which would break the
        // PDF syntax.
        var draw = Text(FormattableString.Invariant($"q {w:F2} 0 0 {h:F2} 0 0 cm /Im Do Q"));
        var contentId = Add([.. Text($"<< /Length {draw.Length} >>\nstream\n"), .. draw, .. Text("\nendstream")]);
        // Each name adds an image, a content stream and a page, in that order. Three names give
        // pages 5, 8 and 11, and 11 objects in all.
        pageIds.Add(Add(Text(FormattableString.Invariant($"<< /Type /Page /Parent {pagesId} 0 R /MediaBox [0 0 {w:F2} {h:F2}] /Resources << /XObject << /Im {imageId} 0 R >> >> /Contents {contentId} 0 R >>"))));
    }
    // The placeholders can be filled now that the page ids are known. The catalog must stay object
    // 1, because the trailer names it as Root.
    objects[0] = Text($"<< /Type /Catalog /Pages {pagesId} 0 R >>");
    objects[1] = Text($"<< /Type /Pages /Kids [{string.Join(" ", pageIds.Select(id => $"{id} 0 R"))}] /Count {pageIds.Count} >>");
    using var pdf = File.Create(Path.Combine(folder, file));
    var offsets = new List<long>();
    pdf.Write(Text("%PDF-1.4\n"));
    for (var i = 0; i < objects.Count; i++)
    {
        // The offset has to be taken before the object header is written. The first one is 9, the
        // length of the version line.
        offsets.Add(pdf.Position);
        pdf.Write(Text($"{i + 1} 0 obj\n"));
        pdf.Write(objects[i]);
        pdf.Write(Text("\nendobj\n"));
    }
    var xref = pdf.Position;
    // Entry 0 is the mandatory head of the free list, which is why the table and Size below both
    // count one more than the objects.
    pdf.Write(Text($"xref\n0 {objects.Count + 1}\n0000000000 65535 f \n"));
    // Every entry must be exactly 20 bytes, as readers may jump straight to entry n. Ten digits,
    // five digits, the letter, the separators, the trailing space and the newline add up to that,
    // so the space before the newline matters.
    foreach (var o in offsets) pdf.Write(Text($"{o:D10} 00000 n \n"));
    pdf.Write(Text($"trailer\n<< /Size {objects.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n"));
    Console.WriteLine($"{file} {names.Length} pages");
}

// Renders one page and saves it under its name, which also selects the random seed and the story
// text. Renaming a page therefore changes its art as well as its file. Scalars here and in the art
// methods are in blue, green, red order, OpenCV's default.
void Page(string name, int w, int h, int number, string title, Action<Mat, Random, Rect> art)
{
    // The seed comes from the letters alone, so a page looks the same on each run.
    // string.GetHashCode would not do, since .NET randomises it per process.
    var random = new Random(name.Sum(c => c) * 31);
    using var page = new Mat(h, w, MatType.CV_8UC3, new Scalar(236, 246, 250));
    var margin = w / 20;
    // Patterned border: a chain of small diamonds and dots.
    Cv2.Rectangle(page, new Rect(margin / 2, margin / 2, w - margin, h - margin), new Scalar(60, 70, 90), 6);
    for (var x = margin; x < w - margin; x += 36)
    {
        // x / 36 rises by one per step, so the green value cycles through 90, 140 and 190.
        Diamond(page, new Point(x, margin / 2), 12, new Scalar(40, 90 + (x / 36 % 3) * 50, 180));
        Diamond(page, new Point(x, h - margin / 2), 12, new Scalar(160, 90 + (x / 36 % 3) * 50, 40));
    }
    for (var y = margin; y < h - margin; y += 36)
    {
        Cv2.Circle(page, new Point(margin / 2, y), 7, new Scalar(50, 120, 60), -1, LineTypes.AntiAlias);
        Cv2.Circle(page, new Point(w - margin / 2, y), 7, new Scalar(50, 60, 160), -1, LineTypes.AntiAlias);
    }
    var titleScale = Math.Min(w, h) / 400.0;
    var size = Cv2.GetTextSize(title, HersheyFonts.HersheyTriplex, titleScale, 5, out _);
    // PutText takes the left end of the baseline, so the measured height is added to put the top
    // of the title about 20 px below the margin.
    Cv2.PutText(page, title, new Point((w - size.Width) / 2, margin + size.Height + 20), HersheyFonts.HersheyTriplex, titleScale, new Scalar(50, 40, 120), 5, LineTypes.AntiAlias);
    // The top follows the measured title height. A 1240x1754 page gets a picture of 1076x1017, the
    // poster one of 2192x1087.
    var picture = new Rect(margin + 20, margin + size.Height + 70, w - 2 * margin - 40, (int)(h * (w > h ? 0.62 : 0.58)));
    // The view shares its pixels with the page, so the art lands there directly and is clipped at
    // the picture's edges. Art methods work in coordinates that start at 0,0, and the frame is
    // drawn afterwards to cover the cut edges.
    using (var view = new Mat(page, picture)) art(view, random, new Rect(0, 0, picture.Width, picture.Height));
    Cv2.Rectangle(page, picture, new Scalar(40, 40, 40), 4);
    // A few lines of story text under the picture.
    var lines = Story(name);
    var y0 = picture.Bottom + 64;
    // Lines that would run into the bottom margin are dropped without notice, so a longer story or
    // a taller picture can lose text.
    for (var i = 0; i < lines.Length && y0 + i * 62 < h - margin - 40; i++)
        Cv2.PutText(page, lines[i], new Point(margin + 30, y0 + i * 62), HersheyFonts.HersheyComplex, Math.Min(w, h) / 1000.0, new Scalar(30, 30, 30), 2, LineTypes.AntiAlias);
    if (number > 0)
        Cv2.PutText(page, number.ToString(), new Point(w / 2 - 10, h - margin - 10), HersheyFonts.HersheyComplex, 1.4, new Scalar(30, 30, 30), 2, LineTypes.AntiAlias);
    Cv2.ImWrite(Path.Combine(folder, name + ".png"), page);
    Console.WriteLine($"{name}.png {w}x{h}");
}

// Names without an entry of their own get the poster's text, so a new page needs a case here.
string[] Story(string name) => name switch
{
    "sea_ship" => ["The little ship Corvel sailed out at dawn.", "Her red sails caught the morning wind,", "and the gulls followed her past the rocks.", "Touch the cannon to hear it fire!"],
    "sea_lighthouse" => ["At night the lighthouse keeper climbs", "one hundred and twelve steps to the lamp.", "Its beam turns and turns, so every ship", "can find the way home through the dark."],
    "sea_fish" => ["Below the waves live a thousand fish:", "stripes and spots, big eyes and small fins.", "The old crab counts them every morning,", "but he always loses count at seven."],
    "town_houses" => ["Our town has a clock tower, a bakery,", "a blue door and a red one, and a road", "that winds down the hill to the harbour.", "Can you find the cat on the roof?"],
    "town_market" => ["On market day the square is full.", "Apples, pears, fish and flowers,", "a fountain in the middle, and music", "from the band under the striped awning."],
    _ => ["Welcome to the harbour of Corvelle! Ships bring spices, wool and stories.", "Follow the compass, count the boats, find the crane with the red crate."],
};

// A factor below 1 darkens, which gives shaded sails, tails and stripes from one base colour. The
// fourth channel is left at zero.
Scalar Scale(Scalar c, double k) => new(c.Val0 * k, c.Val1 * k, c.Val2 * k);

// Blends linearly per channel: t = 0 gives a and t = 1 gives b.
Scalar Mix(Scalar a, Scalar b, double t) => new(a.Val0 * (1 - t) + b.Val0 * t, a.Val1 * (1 - t) + b.Val1 * t, a.Val2 * (1 - t) + b.Val2 * t);

void Diamond(Mat m, Point c, int r, Scalar colour) =>
    Cv2.FillConvexPoly(m, [new Point(c.X, c.Y - r), new Point(c.X + r, c.Y), new Point(c.X, c.Y + r), new Point(c.X - r, c.Y)], colour, LineTypes.AntiAlias);

// Paints a vertical gradient from the top edge down to the horizon only. Callers that add Sea pass
// it the same horizon, otherwise a strip of paper would show or the sky would be partly covered.
void Sky(Mat m, Rect r, double horizon, Scalar top, Scalar bottom)
{
    var hy = (int)(r.Height * horizon);
    for (var y = 0; y < hy; y++)
    {
        var t = y / (double)hy;
        Cv2.Line(m, new Point(0, y), new Point(r.Width, y), Mix(top, bottom, t));
    }
}

// Fills everything below the horizon, then lays 26 wave lines over it. Waves grow from 4 to 19 px
// in height and darken towards the viewer, which suggests depth. It takes one random number per
// row.
void Sea(Mat m, Random random, Rect r, double horizon)
{
    var hy = (int)(r.Height * horizon);
    Cv2.Rectangle(m, new Rect(0, hy, r.Width, r.Height - hy), new Scalar(150, 90, 30), -1);
    for (var row = 0; row < 26; row++)
    {
        // Multiplying before the integer division keeps the rows evenly spread: with 458 px of
        // water, row 25 lies 10 + 440 px below the horizon.
        var y = hy + 10 + row * (r.Height - hy) / 26;
        var phase = random.NextDouble() * 6;
        var amplitude = 4 + row * 0.6;
        // Dividing by 59 rather than 60 puts the last of the 60 points exactly on the right edge.
        var points = Enumerable.Range(0, 60).Select(k => new Point(k * r.Width / 59, y + (int)(amplitude * Math.Sin(k * 0.7 + phase)))).ToArray();
        Cv2.Polylines(m, [points], false, new Scalar(230 - row * 3, 190 - row * 3, 120), 3, LineTypes.AntiAlias);
    }
}

// The anchor is the middle of the deck line: the hull reaches 45 units below it and the main mast
// 190 above, all multiplied by s. At 1.8 the mast is 342 px tall.
void Ship(Mat m, Point at, double s, Scalar sail)
{
    Point P(double x, double y) => new(at.X + (int)(x * s), at.Y + (int)(y * s));
    Cv2.FillConvexPoly(m, [P(-120, 0), P(120, 0), P(90, 45), P(-90, 45)], new Scalar(30, 60, 110), LineTypes.AntiAlias);
    for (var i = -80; i <= 80; i += 40) Cv2.Circle(m, P(i, 20), (int)(7 * s), new Scalar(200, 230, 240), -1, LineTypes.AntiAlias);
    // The minimum of 2 keeps masts visible on small ships; a plain cast would reach 0 for a tiny
    // scale.
    Cv2.Line(m, P(-40, 0), P(-40, -190), new Scalar(20, 40, 60), (int)Math.Max(2, 6 * s));
    Cv2.Line(m, P(40, 0), P(40, -150), new Scalar(20, 40, 60), (int)Math.Max(2, 6 * s));
    Cv2.FillConvexPoly(m, [P(-36, -180), P(-36, -20), P(-130, -20)], sail, LineTypes.AntiAlias);
    Cv2.FillConvexPoly(m, [P(-36, -180), P(-36, -20), P(30, -20)], Scale(sail, 0.8), LineTypes.AntiAlias);
    Cv2.FillConvexPoly(m, [P(44, -140), P(44, -20), P(110, -20)], sail, LineTypes.AntiAlias);
    Cv2.FillConvexPoly(m, [P(-40, -190), P(-40, -170), P(-5, -180)], new Scalar(40, 40, 200), LineTypes.AntiAlias);
}

// Scatters birds over the top third. Each is two upper half-ellipses side by side, since angles
// 180 to 360 lie above the centre when y points down.
void Gulls(Mat m, Random random, Rect r, int count)
{
    for (var i = 0; i < count; i++)
    {
        var c = new Point(random.Next(r.Width), random.Next(r.Height / 3));
        var s = random.Next(10, 24);
        Cv2.Ellipse(m, new Point(c.X - s / 2, c.Y), new Size(s / 2, s / 3), 0, 180, 360, Scalar.All(40), 2, LineTypes.AntiAlias);
        Cv2.Ellipse(m, new Point(c.X + s / 2, c.Y), new Size(s / 2, s / 3), 0, 180, 360, Scalar.All(40), 2, LineTypes.AntiAlias);
    }
}

void Rocks(Mat m, Random random, Point at, int count, int size)
{
    for (var i = 0; i < count; i++)
    {
        var c = new Point(at.X + random.Next(-size * 2, size * 2), at.Y + random.Next(-size / 2, size / 2));
        // Seven corners 0.9 radians apart end at 5.4, short of a full turn, so the outline does
        // not overlap itself. ToArray is essential: a lazy query would draw new random numbers for
        // the outline and it would no longer match the fill.
        var pts = Enumerable.Range(0, 7).Select(k => new Point(c.X + (int)(Math.Cos(k * 0.9) * size * (0.6 + random.NextDouble() * 0.5)), c.Y + (int)(Math.Sin(k * 0.9) * size * (0.4 + random.NextDouble() * 0.4)))).ToArray();
        var g = random.Next(70, 130);
        Cv2.FillPoly(m, [pts], new Scalar(g, g + 5, g + 10), LineTypes.AntiAlias);
        Cv2.Polylines(m, [pts], true, Scalar.All(30), 2, LineTypes.AntiAlias);
    }
}

void DrawShip(Mat m, Random random, Rect r)
{
    Sky(m, r, 0.55, new Scalar(235, 200, 150), new Scalar(240, 230, 210));
    Cv2.Circle(m, new Point(r.Width * 4 / 5, r.Height / 6), 60, new Scalar(80, 200, 250), -1, LineTypes.AntiAlias);
    for (var k = 0; k < 16; k++)
    {
        // Sixteen steps of an eighth of pi make one full circle of sun rays, from radius 75 to 105
        // around the 60 px disc.
        var a = k * Math.PI / 8;
        Cv2.Line(m, new Point(r.Width * 4 / 5 + (int)(75 * Math.Cos(a)), r.Height / 6 + (int)(75 * Math.Sin(a))), new Point(r.Width * 4 / 5 + (int)(105 * Math.Cos(a)), r.Height / 6 + (int)(105 * Math.Sin(a))), new Scalar(60, 180, 240), 5, LineTypes.AntiAlias);
    }
    for (var i = 0; i < 4; i++) Cloud(m, new Point(random.Next(r.Width * 2 / 3), random.Next(40, r.Height / 3)), random.Next(40, 70));
    Sea(m, random, r, 0.55);
    Rocks(m, random, new Point(r.Width / 6, (int)(r.Height * 0.62)), 6, 40);
    // The near ship is large and low, the far one small and closer to the horizon, which gives the
    // perspective.
    Ship(m, new Point(r.Width / 2, (int)(r.Height * 0.7)), 1.8, new Scalar(60, 60, 210));
    Ship(m, new Point(r.Width * 5 / 6, (int)(r.Height * 0.6)), 0.6, new Scalar(220, 220, 230));
    Gulls(m, random, r, 12);
}

void Cloud(Mat m, Point c, int s)
{
    // Five overlapping discs shrink and sink away from the middle. For s = 60 the offsets are 0,
    // 40 and 80 px, the drops 0, 15 and 30, and the radii 60, 48 and 36.
    for (var i = -2; i <= 2; i++) Cv2.Circle(m, new Point(c.X + i * s * 2 / 3, c.Y + Math.Abs(i) * s / 4), s - Math.Abs(i) * s / 5, Scalar.All(252), -1, LineTypes.AntiAlias);
    Cv2.Ellipse(m, new Point(c.X, c.Y + s / 2), new Size(s * 2, s / 3), 0, 0, 180, Scalar.All(200), 2, LineTypes.AntiAlias);
}

void DrawLighthouse(Mat m, Random random, Rect r)
{
    Sky(m, r, 0.6, new Scalar(90, 40, 30), new Scalar(160, 90, 70));
    for (var i = 0; i < 140; i++)
    {
        var c = new Point(random.Next(r.Width), random.Next((int)(r.Height * 0.55)));
        Cv2.Circle(m, c, random.Next(1, 4), new Scalar(200, 250, 255), -1, LineTypes.AntiAlias);
    }
    Cv2.Circle(m, new Point(r.Width / 6, r.Height / 7), 45, new Scalar(200, 240, 250), -1, LineTypes.AntiAlias);
    // A second disc in the sky's top colour covers part of the moon and leaves a crescent, so
    // change it together with the Sky call above.
    Cv2.Circle(m, new Point(r.Width / 6 + 20, r.Height / 7 - 10), 40, new Scalar(90, 40, 30), -1, LineTypes.AntiAlias);
    Sea(m, random, r, 0.6);
    var baseX = r.Width * 2 / 3;
    var baseY = (int)(r.Height * 0.72);
    Rocks(m, random, new Point(baseX, baseY + 30), 9, 55);
    var top = r.Height / 5;
    for (var band = 0; band < 6; band++)
    {
        // The upper edge of one band uses the same formula as the lower edge of the next, so
        // rounding leaves no gaps. Half-widths shrink from 70 at the base to 34 at the top.
        var y1 = baseY - (baseY - top) * band / 6;
        var y2 = baseY - (baseY - top) * (band + 1) / 6;
        var half1 = 70 - band * 6;
        var half2 = 70 - (band + 1) * 6;
        Cv2.FillConvexPoly(m, [new Point(baseX - half1, y1), new Point(baseX + half1, y1), new Point(baseX + half2, y2), new Point(baseX - half2, y2)], band % 2 == 0 ? new Scalar(40, 40, 200) : Scalar.All(245), LineTypes.AntiAlias);
    }
    Cv2.Rectangle(m, new Rect(baseX - 45, top - 70, 90, 70), new Scalar(60, 220, 250), -1);
    Cv2.Rectangle(m, new Rect(baseX - 45, top - 70, 90, 70), Scalar.All(30), 4);
    Cv2.FillConvexPoly(m, [new Point(baseX - 55, top - 70), new Point(baseX + 55, top - 70), new Point(baseX, top - 130)], Scalar.All(30), LineTypes.AntiAlias);
    Cv2.FillConvexPoly(m, [new Point(baseX - 40, top - 40), new Point(baseX - 420, top - 140), new Point(baseX - 420, top + 60)], new Scalar(120, 230, 250), LineTypes.AntiAlias);
    for (var w = 0; w < 4; w++) Cv2.Rectangle(m, new Rect(baseX - 12, baseY - 90 - w * 90, 24, 36), Scalar.All(30), -1);
    Ship(m, new Point(r.Width / 4, (int)(r.Height * 0.75)), 0.9, new Scalar(200, 200, 220));
}

void DrawFish(Mat m, Random random, Rect r)
{
    // The product comes before the division, as y / r.Height alone would be 0 in integers. Blue
    // falls from 200 to about 80 with depth.
    for (var y = 0; y < r.Height; y++)
        Cv2.Line(m, new Point(0, y), new Point(r.Width, y), new Scalar(200 - y * 120 / r.Height, 150 - y * 90 / r.Height, 40));
    for (var i = 0; i < 40; i++)
        Cv2.Circle(m, new Point(random.Next(r.Width), random.Next(r.Height)), random.Next(3, 12), new Scalar(250, 240, 220), 2, LineTypes.AntiAlias);
    for (var i = 0; i < 14; i++)
    {
        // The lower limit keeps fish off the sand: centres stay at least 161 px above the bottom
        // and bodies reach at most 34 px down, while the sand is 120 px high.
        var c = new Point(random.Next(80, r.Width - 80), random.Next(60, r.Height - 160));
        var s = random.Next(30, 70);
        var colour = new Scalar(random.Next(0, 120), random.Next(100, 255), random.Next(150, 255));
        // The sign mirrors the fish: the tail is placed against it and the eye along it.
        var facing = random.Next(2) == 0 ? 1 : -1;
        Cv2.Ellipse(m, c, new Size(s, s / 2), 0, 0, 360, colour, -1, LineTypes.AntiAlias);
        Cv2.FillConvexPoly(m, [new Point(c.X - facing * s, c.Y), new Point(c.X - facing * (s + s / 2), c.Y - s / 2), new Point(c.X - facing * (s + s / 2), c.Y + s / 2)], Scale(colour, 0.7), LineTypes.AntiAlias);
        for (var k = -2; k <= 2; k++) Cv2.Line(m, new Point(c.X + k * s / 4, c.Y - s / 3), new Point(c.X + k * s / 4, c.Y + s / 3), Scale(colour, 0.5), 3, LineTypes.AntiAlias);
        Cv2.Circle(m, new Point(c.X + facing * s * 2 / 3, c.Y - s / 8), s / 8, Scalar.All(255), -1, LineTypes.AntiAlias);
        Cv2.Circle(m, new Point(c.X + facing * s * 2 / 3, c.Y - s / 8), s / 16, Scalar.All(0), -1, LineTypes.AntiAlias);
    }
    // Sand, weed and the crab.
    Cv2.Rectangle(m, new Rect(0, r.Height - 120, r.Width, 120), new Scalar(120, 190, 220), -1);
    for (var i = 0; i < 300; i++) Cv2.Circle(m, new Point(random.Next(r.Width), r.Height - random.Next(110)), 2, new Scalar(80, 140, 170), -1);
    for (var i = 0; i < 9; i++)
    {
        var x = random.Next(r.Width);
        // Each weed starts inside the sand and rises 11 steps of 22 px, swaying 15 px to either
        // side.
        var pts = Enumerable.Range(0, 12).Select(k => new Point(x + (int)(15 * Math.Sin(k * 0.8)), r.Height - 110 - k * 22)).ToArray();
        Cv2.Polylines(m, [pts], false, new Scalar(40, 140, 40), 8, LineTypes.AntiAlias);
    }
    var crab = new Point(r.Width / 2, r.Height - 70);
    Cv2.Ellipse(m, crab, new Size(60, 35), 0, 0, 360, new Scalar(40, 60, 210), -1, LineTypes.AntiAlias);
    Cv2.Circle(m, new Point(crab.X - 80, crab.Y - 40), 22, new Scalar(40, 60, 210), -1, LineTypes.AntiAlias);
    Cv2.Circle(m, new Point(crab.X + 80, crab.Y - 40), 22, new Scalar(40, 60, 210), -1, LineTypes.AntiAlias);
    Cv2.Circle(m, new Point(crab.X - 18, crab.Y - 40), 9, Scalar.All(0), -1);
    Cv2.Circle(m, new Point(crab.X + 18, crab.Y - 40), 9, Scalar.All(0), -1);
}

// The anchor is the bottom left corner on the ground. The roof adds half the width on top of h and
// overhangs by 12 px per side.
void House(Mat m, Random random, Point at, int w, int h)
{
    var wall = new Scalar(random.Next(120, 240), random.Next(140, 240), random.Next(160, 250));
    Cv2.Rectangle(m, new Rect(at.X, at.Y - h, w, h), wall, -1);
    Cv2.Rectangle(m, new Rect(at.X, at.Y - h, w, h), Scalar.All(40), 3);
    Cv2.FillConvexPoly(m, [new Point(at.X - 12, at.Y - h), new Point(at.X + w + 12, at.Y - h), new Point(at.X + w / 2, at.Y - h - w / 2)], new Scalar(40, 60, random.Next(120, 200)), LineTypes.AntiAlias);
    for (var row = 0; row < h / 70; row++)
        for (var col = 0; col < w / 50; col++)
        {
            var win = new Rect(at.X + 12 + col * 50, at.Y - h + 18 + row * 70, 28, 34);
            // Leaves out windows that would come down to the 56 px door. With h = 180 there are
            // two rows: the first ends 128 px above the ground and stays, the second ends at 58
            // and is skipped.
            if (win.Bottom > at.Y - 60) continue;
            Cv2.Rectangle(m, win, new Scalar(230, 210, 120), -1);
            Cv2.Rectangle(m, win, Scalar.All(40), 2);
            Cv2.Line(m, new Point(win.X + 14, win.Y), new Point(win.X + 14, win.Bottom), Scalar.All(40), 2);
        }
    Cv2.Rectangle(m, new Rect(at.X + w / 2 - 16, at.Y - 56, 32, 56), random.Next(2) == 0 ? new Scalar(160, 60, 30) : new Scalar(40, 40, 170), -1);
}

void Tree(Mat m, Point at, int s)
{
    Cv2.Rectangle(m, new Rect(at.X - s / 8, at.Y - s, s / 4, s), new Scalar(30, 60, 100), -1);
    Cv2.Circle(m, new Point(at.X, at.Y - s - s / 3), s / 2, new Scalar(50, 150, 60), -1, LineTypes.AntiAlias);
    Cv2.Circle(m, new Point(at.X - s / 3, at.Y - s), s / 3, new Scalar(40, 130, 50), -1, LineTypes.AntiAlias);
    Cv2.Circle(m, new Point(at.X + s / 3, at.Y - s), s / 3, new Scalar(60, 170, 70), -1, LineTypes.AntiAlias);
}

void DrawHouses(Mat m, Random random, Rect r)
{
    Sky(m, r, 0.7, new Scalar(240, 190, 130), new Scalar(245, 235, 215));
    Cv2.Rectangle(m, new Rect(0, (int)(r.Height * 0.7), r.Width, r.Height), new Scalar(90, 170, 110), -1);
    var street = (int)(r.Height * 0.72);
    var x = 10;
    while (x < r.Width - 120)
    {
        // Width, height, the house's own colours and the gap come from the generator in that
        // order. The last house may pass the right edge, where the view cuts it.
        var w = random.Next(120, 190);
        House(m, random, new Point(x, street), w, random.Next(180, 380));
        x += w + random.Next(14, 40);
    }
    // Clock tower.
    var tx = r.Width / 2 - 50;
    Cv2.Rectangle(m, new Rect(tx, street - 560, 100, 560), new Scalar(150, 180, 200), -1);
    Cv2.Rectangle(m, new Rect(tx, street - 560, 100, 560), Scalar.All(40), 3);
    Cv2.Circle(m, new Point(tx + 50, street - 480), 38, Scalar.All(250), -1, LineTypes.AntiAlias);
    Cv2.Circle(m, new Point(tx + 50, street - 480), 38, Scalar.All(30), 3, LineTypes.AntiAlias);
    for (var k = 0; k < 12; k++) Cv2.Line(m, new Point(tx + 50 + (int)(30 * Math.Cos(k * Math.PI / 6)), street - 480 + (int)(30 * Math.Sin(k * Math.PI / 6))), new Point(tx + 50 + (int)(36 * Math.Cos(k * Math.PI / 6)), street - 480 + (int)(36 * Math.Sin(k * Math.PI / 6))), Scalar.All(30), 2);
    Cv2.Line(m, new Point(tx + 50, street - 480), new Point(tx + 50, street - 505), Scalar.All(20), 3);
    Cv2.Line(m, new Point(tx + 50, street - 480), new Point(tx + 68, street - 470), Scalar.All(20), 3);
    Cv2.FillConvexPoly(m, [new Point(tx - 10, street - 560), new Point(tx + 110, street - 560), new Point(tx + 50, street - 660)], new Scalar(40, 50, 140), LineTypes.AntiAlias);
    // The road winding down, with cars and trees.
    var road = Enumerable.Range(0, 20).Select(k => new Point(r.Width / 2 + (int)(220 * Math.Sin(k * 0.45)), street + k * (r.Height - street) / 19)).ToArray();
    // The road has 20 points and its last one falls on the bottom edge. The wide grey stroke goes
    // first so that the thin line stays visible on it.
    Cv2.Polylines(m, [road], false, Scalar.All(90), 60, LineTypes.AntiAlias);
    Cv2.Polylines(m, [road], false, Scalar.All(240), 3, LineTypes.AntiAlias);
    // Random.Next throws if its minimum exceeds its maximum, so the ground below the street must
    // be at least 40 px high; here it is 285.
    for (var i = 0; i < 7; i++) Tree(m, new Point(random.Next(r.Width), street + random.Next(40, r.Height - street)), random.Next(40, 70));
    for (var i = 0; i < 3; i++)
    {
        // Cars sit on road points 4, 9 and 14. A fourth would take 19, the last valid index.
        var c = road[4 + i * 5];
        Cv2.Rectangle(m, new Rect(c.X - 30, c.Y - 16, 60, 26), new Scalar(random.Next(255), random.Next(255), 200), -1);
        Cv2.Circle(m, new Point(c.X - 18, c.Y + 10), 8, Scalar.All(20), -1);
        Cv2.Circle(m, new Point(c.X + 18, c.Y + 10), 8, Scalar.All(20), -1);
    }
    // The cat on a roof.
    Cv2.Circle(m, new Point(120, street - 300), 16, Scalar.All(30), -1, LineTypes.AntiAlias);
    // The cat has a fixed position that is not tied to any house, so a different seed or different
    // earlier draws move the roofs but not the cat.
    Cv2.FillConvexPoly(m, [new Point(108, street - 310), new Point(114, street - 330), new Point(120, street - 312)], Scalar.All(30));
}

void DrawMarket(Mat m, Random random, Rect r)
{
    Cv2.Rectangle(m, new Rect(0, 0, r.Width, r.Height), new Scalar(180, 200, 215), -1);
    // Cobbles.
    for (var y = r.Height / 3; y < r.Height; y += 26)
        for (var x = (y / 26 % 2) * 20; x < r.Width; x += 40)
            Cv2.Ellipse(m, new Point(x, y), new Size(17, 10), 0, 0, 360, new Scalar(130, 150, 165), 2, LineTypes.AntiAlias);
    for (var s = 0; s < 4; s++)
    {
        // Splits the width into four equal slots with a 30 px gap: at 1076 px stalls start at 30,
        // 284, 538 and 792 and are 224 px wide. Odd ones stand 60 px lower.
        var x = 30 + s * (r.Width - 60) / 4;
        var w = (r.Width - 60) / 4 - 30;
        var y = r.Height / 3 + (s % 2) * 60;
        for (var stripe = 0; stripe < 8; stripe++)
            Cv2.FillConvexPoly(m, [new Point(x + stripe * w / 8, y), new Point(x + (stripe + 1) * w / 8, y), new Point(x + (stripe + 1) * w / 8 + 6, y + 60), new Point(x + stripe * w / 8 + 6, y + 60)], stripe % 2 == 0 ? new Scalar(40, 40, 200) : Scalar.All(250));
        Cv2.Rectangle(m, new Rect(x + 6, y + 60, w, 120), new Scalar(60, 110, 160), -1);
        // Fruit fills three rows of six. i / 6 must be divided before it is multiplied by 28, so
        // item 13 goes in column 1, row 2, 56 px below the first row.
        for (var i = 0; i < 18; i++)
            Cv2.Circle(m, new Point(x + 20 + (i % 6) * (w - 30) / 6, y + 90 + i / 6 * 28), 11, s switch { 0 => new Scalar(40, 40, 220), 1 => new Scalar(60, 200, 90), 2 => new Scalar(40, 200, 240), _ => new Scalar(200, 120, 200) }, -1, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(x + 6, y), new Point(x + 6, y + 180), Scalar.All(40), 4);
        Cv2.Line(m, new Point(x + w + 6, y), new Point(x + w + 6, y + 180), Scalar.All(40), 4);
    }
    var f = new Point(r.Width / 2, r.Height * 3 / 4);
    Cv2.Ellipse(m, f, new Size(170, 50), 0, 0, 360, new Scalar(150, 150, 150), -1, LineTypes.AntiAlias);
    Cv2.Ellipse(m, f, new Size(150, 38), 0, 0, 360, new Scalar(220, 160, 90), -1, LineTypes.AntiAlias);
    Cv2.Rectangle(m, new Rect(f.X - 14, f.Y - 150, 28, 150), Scalar.All(140), -1);
    // Each jet moves 16 px right and turns by 10 degrees, which spreads the arcs into a fan.
    for (var k = 0; k < 8; k++)
        Cv2.Ellipse(m, new Point(f.X + (k - 4) * 16, f.Y - 150), new Size(40, 60), 0, 200 + k * 10, 330 + k * 10, new Scalar(240, 200, 120), 3, LineTypes.AntiAlias);
    for (var i = 0; i < 12; i++)
    {
        // The point is the hip: the head is 48 px above and the feet 26 below, so the 40 px limit
        // at the bottom keeps the feet in the picture.
        var p = new Point(random.Next(40, r.Width - 40), random.Next(r.Height * 2 / 3, r.Height - 40));
        var colour = new Scalar(random.Next(255), random.Next(255), random.Next(255));
        Cv2.Circle(m, new Point(p.X, p.Y - 48), 12, new Scalar(140, 180, 230), -1, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(p.X, p.Y - 36), new Point(p.X, p.Y), colour, 10);
        Cv2.Line(m, p, new Point(p.X - 10, p.Y + 26), Scalar.All(40), 4);
        Cv2.Line(m, p, new Point(p.X + 10, p.Y + 26), Scalar.All(40), 4);
    }
    Cv2.PutText(m, "FRESH FISH", new Point(40, r.Height / 3 - 20), HersheyFonts.HersheyDuplex, 1.3, new Scalar(120, 40, 20), 3, LineTypes.AntiAlias);
    Cv2.PutText(m, "APPLES 3 for 1", new Point(r.Width / 2, r.Height / 3 - 30), HersheyFonts.HersheyDuplex, 1.1, new Scalar(20, 40, 120), 3, LineTypes.AntiAlias);
}

void DrawPoster(Mat m, Random random, Rect r)
{
    Sky(m, r, 0.45, new Scalar(230, 180, 120), new Scalar(245, 230, 210));
    Sea(m, random, r, 0.45);
    // The quay: a long stone wall with bollards and crates.
    var quay = (int)(r.Height * 0.8);
    Cv2.Rectangle(m, new Rect(0, quay, r.Width, r.Height - quay), new Scalar(120, 140, 150), -1);
    // y / 30 alternates between even and odd from row to row, shifting every other row by half a
    // stone.
    for (var x = 0; x < r.Width; x += 60)
        for (var y = quay; y < r.Height; y += 30)
            Cv2.Rectangle(m, new Rect(x + (y / 30 % 2) * 30, y, 60, 30), Scalar.All(80), 2);
    for (var i = 0; i < 10; i++)
    {
        var x = random.Next(r.Width - 80);
        Cv2.Rectangle(m, new Rect(x, quay - 60, 70, 60), new Scalar(50, 110, 170), -1);
        Cv2.Rectangle(m, new Rect(x, quay - 60, 70, 60), Scalar.All(30), 3);
        Cv2.Line(m, new Point(x, quay - 60), new Point(x + 70, quay), Scalar.All(30), 2);
        Cv2.Line(m, new Point(x + 70, quay - 60), new Point(x, quay), Scalar.All(30), 2);
    }
    // Five ships are spread evenly between 200 px insets, with heights alternating and scales
    // running 1.0, 1.3, 1.6, 1.0, 1.3. Each takes three random numbers for its sail.
    for (var i = 0; i < 5; i++) Ship(m, new Point(200 + i * (r.Width - 400) / 4, (int)(r.Height * (0.55 + 0.05 * (i % 2)))), 1.0 + 0.3 * (i % 3), new Scalar(random.Next(50, 250), random.Next(50, 250), random.Next(50, 250)));
    // Compass rose and a crane.
    var c = new Point(r.Width - 180, 170);
    Cv2.Circle(m, c, 120, Scalar.All(250), -1, LineTypes.AntiAlias);
    Cv2.Circle(m, c, 120, Scalar.All(30), 4, LineTypes.AntiAlias);
    for (var k = 0; k < 8; k++)
    {
        var a = k * Math.PI / 4;
        var len = k % 2 == 0 ? 110 : 70;
        // Each point is a triangle of tip, one flank about a quarter turn away, and centre. Even
        // steps are the long main directions; k = 6 points up, because y grows downwards, and lies
        // under the N.
        Cv2.FillConvexPoly(m, [new Point(c.X + (int)(len * Math.Cos(a)), c.Y + (int)(len * Math.Sin(a))), new Point(c.X + (int)(18 * Math.Cos(a + 1.57)), c.Y + (int)(18 * Math.Sin(a + 1.57))), c], k % 2 == 0 ? new Scalar(40, 40, 160) : Scalar.All(60), LineTypes.AntiAlias);
    }
    Cv2.PutText(m, "N", new Point(c.X - 14, c.Y - 130), HersheyFonts.HersheyTriplex, 1.6, Scalar.All(20), 3, LineTypes.AntiAlias);
    Cv2.Line(m, new Point(300, quay), new Point(300, quay - 500), new Scalar(30, 150, 220), 16);
    Cv2.Line(m, new Point(300, quay - 480), new Point(700, quay - 430), new Scalar(30, 150, 220), 12);
    // The rope hangs from x = 650, where the sloping arm is about 436 px above the quay, and ends
    // at the middle of the 60 px crate.
    Cv2.Line(m, new Point(650, quay - 435), new Point(650, quay - 250), Scalar.All(30), 3);
    Cv2.Rectangle(m, new Rect(620, quay - 250, 60, 50), new Scalar(60, 60, 180), -1);
    Gulls(m, random, r, 20);
    for (var i = 0; i < 3; i++) Cloud(m, new Point(random.Next(r.Width / 2), random.Next(40, r.Height / 4)), random.Next(50, 80));
}
