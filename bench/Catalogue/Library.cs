using Kelvora.Content;
using Kelvora.Platform.Bundles;
using OpenCvSharp;

namespace CatalogueBench;

/// <summary>A library's published folder of many products, made from the sample pages: a catalogue and a cover for each.</summary>
internal static class Library
{
    private static readonly string[] Pages = ["sea_ship", "sea_lighthouse", "sea_fish", "town_houses", "town_market", "harbour_poster"];

    /// <summary>Writes "version1/Android/" under <paramref name="site"/> with <paramref name="count"/> products; returns the platform folder.</summary>
    public static string Publish(string repo, string site, int count)
    {
        var platform = Path.Combine(site, "version1", "Android");
        Directory.CreateDirectory(platform);
        var products = new List<CatalogueEntry>();
        var bundles = new List<BundleEntry>();
        for (var i = 0; i < count; i++)
        {
            var title = $"library book {i + 1:D3}";
            var cover = Catalogue.CoverName(title, "cover.jpg");
            using (var page = Cv2.ImRead(Path.Combine(repo, "content", "pages", Pages[i % Pages.Length] + ".png")))
            using (var small = new Mat())
            {
                // A cover of its own for each: the page in another tint, with its number.
                Cv2.Resize(page, small, new Size(198, 280));
                using var tint = new Mat(small.Size(), small.Type(), new Scalar(i * 37 % 255, i * 91 % 255, i * 53 % 255));
                Cv2.AddWeighted(small, 0.75, tint, 0.25, 0, small);
                Cv2.PutText(small, $"{i + 1}", new Point(12, 260), HersheyFonts.HersheySimplex, 1.2, Scalar.Black, 3);
                Cv2.ImWrite(Path.Combine(platform, cover), small, new ImageEncodingParam(ImwriteFlags.JpegQuality, 86));
            }
            var hash = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(title)));
            products.Add(new CatalogueEntry(title, $"Book {i + 1} of the library's shelf", ProductKind.book, cover, 3 + i % 20, 300_000 + i * 1000L, hash));
            bundles.Add(new BundleEntry(title, hash));
        }
        File.WriteAllText(Path.Combine(platform, Catalogue.FileName), new Catalogue(products).ToJson());
        File.WriteAllText(Path.Combine(platform, AssetBundleManager.DefaultPlatform), new BundleManifest(bundles).ToJson());
        return platform;
    }
}
