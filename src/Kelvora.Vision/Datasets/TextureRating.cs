using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// How well a page will track, 0 to 5, from how many distinct corners its front view has and how
/// evenly they cover it: a page needs both to be found from a distance and followed when covered.
/// </summary>
internal sealed record TextureRating(int Stars, int Features, double Coverage)
{
    private const int Grid = 8;
    private const int GoodFeatureCount = 600;

    public bool IsPoor => Stars <= 2;

    public static TextureRating Of(Point2f[] features, int width, int height)
    {
        var cells = new int[Grid * Grid];
        foreach (var p in features)
        {
            var cx = Math.Clamp((int)(p.X * Grid / width), 0, Grid - 1);
            var cy = Math.Clamp((int)(p.Y * Grid / height), 0, Grid - 1);
            cells[cy * Grid + cx]++;
        }
        var coverage = cells.Count(c => c >= 2) / (double)cells.Length;
        var amount = Math.Min(1.0, features.Length / (double)GoodFeatureCount);
        var stars = (int)Math.Round(5 * Math.Sqrt(amount * coverage));
        return new TextureRating(stars, features.Length, coverage);
    }

    public override string ToString() => $"{Stars}/5 ({Features} features, {Coverage:P0} of the page covered)";
}
