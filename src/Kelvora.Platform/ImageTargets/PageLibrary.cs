namespace Kelvora.Platform.ImageTargets;

/// <summary>
/// A page of a library's catalogue seen in a camera image: the product it belongs to and, when the
/// image shows which of that product's tracked pages it is, that target's name and the homography
/// from the target's reference pixels to the image's pixels (a cover, or two of a product's pages
/// too alike to tell apart, give the product alone).
/// </summary>
public sealed record PageSighting(string Product, string? Target, double[,]? Homography);

/// <summary>
/// A library's page index, opened by the tracking kit's backend, searched with camera images to find
/// which product's page or cover they show: right or not at all. One search at a time, on any thread.
/// </summary>
public interface IPageLibrary : IDisposable
{
    /// <summary>How many pages and covers the index holds.</summary>
    int PageCount { get; }

    /// <summary>The page <paramref name="image"/> shows, or null when none is sure.</summary>
    PageSighting? Find(CameraImage image);
}
