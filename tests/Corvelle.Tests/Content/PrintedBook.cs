using System.Diagnostics;
using OpenCvSharp;

namespace Corvelle.Tests.Content;

/// <summary>
/// A book as an author brings it: pages drawn like a picture book's (a title, shapes, lines of
/// words), none of them a page Corvelle ships, and their print PDF made by img2pdf, as an author's
/// own tools would make it.
/// </summary>
internal static class PrintedBook
{
    private static readonly string[] Words =
        ["the", "harbour", "gull", "tide", "rope", "lantern", "keel", "anchor", "morning", "waves", "sail", "crab", "nets", "quay"];

    /// <summary>Draws page images at print resolution (A4 at 150 dpi) into <paramref name="folder"/>; a seed gives the same page every time.</summary>
    public static List<string> DrawPages(string folder, params int[] seeds)
    {
        Directory.CreateDirectory(folder);
        var pages = new List<string>();
        foreach (var seed in seeds)
        {
            var path = Path.Combine(folder, $"page-{seed}.png");
            using var page = Draw(seed);
            Cv2.ImWrite(path, page);
            pages.Add(path);
        }
        return pages;
    }

    /// <summary>A page with almost nothing on it, which cannot track well.</summary>
    public static string DrawBlankPage(string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        using var page = new Mat(1754, 1240, MatType.CV_8UC3, new Scalar(232, 240, 246));
        Cv2.Rectangle(page, new Rect(300, 400, 600, 300), new Scalar(220, 230, 238), -1);
        Cv2.ImWrite(path, page);
        return path;
    }

    /// <summary>The pages' print PDF, each page <paramref name="widthMm"/> wide.</summary>
    public static string MakePdf(string pdf, IEnumerable<string> pages, int widthMm = 210)
    {
        var start = new ProcessStartInfo("img2pdf") { RedirectStandardError = true };
        foreach (var a in (string[])["--imgsize", $"{widthMm}mmx", "-o", pdf, .. pages]) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"img2pdf: {errors}");
        return pdf;
    }

    private static Mat Draw(int seed)
    {
        var random = new Random(seed);
        var page = new Mat(1754, 1240, MatType.CV_8UC3, new Scalar(226, 238, 246));
        Scalar Colour() => new(random.Next(20, 220), random.Next(20, 220), random.Next(20, 220));
        Cv2.Rectangle(page, new Rect(40, 40, 1160, 1674), Colour(), 6);
        Cv2.PutText(page, $"Tale {seed}", new Point(120, 200), HersheyFonts.HersheyTriplex, 4, Colour(), 8, LineTypes.AntiAlias);
        for (var i = 0; i < 70; i++)
        {
            var centre = new Point(random.Next(120, 1120), random.Next(280, 1100));
            switch (random.Next(3))
            {
                case 0: Cv2.Circle(page, centre, random.Next(15, 90), Colour(), random.Next(2) == 0 ? -1 : 5, LineTypes.AntiAlias); break;
                case 1: Cv2.Rectangle(page, new Rect(centre.X, centre.Y, random.Next(20, 160), random.Next(20, 160)), Colour(), random.Next(2) == 0 ? -1 : 5); break;
                default: Cv2.Line(page, centre, new Point(centre.X + random.Next(-200, 200), centre.Y + random.Next(-200, 200)), Colour(), random.Next(3, 12), LineTypes.AntiAlias); break;
            }
        }
        for (var line = 0; line < 9; line++)
        {
            var text = string.Join(' ', Enumerable.Range(0, 5).Select(_ => Words[random.Next(Words.Length)]));
            Cv2.PutText(page, text, new Point(110, 1220 + line * 52), HersheyFonts.HersheyComplex, 1.3, new Scalar(40, 40, 40), 2, LineTypes.AntiAlias);
        }
        return page;
    }
}
