/*
 * Turns the input paths into a camera source: a folder gives its image files, a lone path without
 * an image extension is opened as a video, and any other list is used in the order given.
 */
using System.Collections.Immutable;
using Kelvora.Vision;

namespace Corvelle.Vision;

/// <summary>The tools' `--input`: one video, image files, or a folder of images (in name order).</summary>
internal static class InputFiles
{
    private static readonly ImmutableArray<string> ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tif", ".tiff", ".webp"];

    public static ICameraSource Open(List<string> inputs)
    {
        List<string> images;
        if (inputs.Count == 1 && Directory.Exists(inputs[0]))
            images = Directory.GetFiles(inputs[0]).Where(IsImage).Order(StringComparer.Ordinal).ToList();
        else if (inputs.Count == 1 && !IsImage(inputs[0]))
            return CaptureSource.VideoFile(inputs[0]);
        else
            images = inputs;
        return new ImageSequenceSource(images);
    }

    /// <summary>
    /// Lowercasing first lets "PAGE.PNG" match, so entries in ImageExtensions must be lower case.
    /// </summary>
    private static bool IsImage(string path) => ImageExtensions.Contains(Path.GetExtension(path).ToLowerInvariant());
}
