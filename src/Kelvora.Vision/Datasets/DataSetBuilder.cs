using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>Builds a dataset ("NAME.xml" and "NAME.dat") from page images printed at a given width.</summary>
public static class DataSetBuilder
{
    public sealed record TargetReport(string Name, int Stars, string Rating, bool IsPoor);

    /// <summary>
    /// Trains one target per image, named after the image file, and tells <paramref name="trained"/>
    /// of each as it is done. Throws <see cref="InvalidDataException"/> with a clear message for an
    /// image that cannot be read or a name used twice.
    /// </summary>
    public static List<TargetReport> Build(string name, IReadOnlyList<string> images, double widthMetres, string outputFolder, Action<TargetReport>? trained = null)
    {
        if (images.Count == 0) throw new InvalidDataException("no images given");
        if (widthMetres <= 0 || double.IsNaN(widthMetres)) throw new InvalidDataException("the printed width must be positive");
        var names = images.Select(Path.GetFileNameWithoutExtension).ToList();
        // ".png" alone names no target, and a dataset with a nameless target cannot be read back.
        if (names.IndexOf("") is >= 0 and var nameless) throw new InvalidDataException($"{images[nameless]} gives its page no name: name the image file after the page");
        var twice = names.GroupBy(n => n).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null) throw new InvalidDataException($"two images would both be target '{twice.Key}'");

        var descriptions = new List<TargetDescription>();
        var entries = new List<DataSetFile.Entry>();
        var reports = new List<TargetReport>();
        for (var i = 0; i < images.Count; i++)
        {
            using var page = ImageFile.Read(images[i], out var unreadable) ?? throw new InvalidDataException(unreadable);
            using var target = TargetTrainer.Train(page);
            var w = target.Colour.Width;
            var h = target.Colour.Height;
            descriptions.Add(new TargetDescription(names[i]!, (float)widthMetres, (float)(widthMetres * h / w), w, h));
            entries.Add(new DataSetFile.Entry(names[i]!, target.Jpeg, target.Keypoints, target.Descriptors));
            reports.Add(new TargetReport(names[i]!, target.Rating.Stars, target.Rating.ToString(), target.Rating.IsPoor));
            trained?.Invoke(reports[^1]);
        }
        Directory.CreateDirectory(outputFolder);
        DataSetFile.Write(Path.Combine(outputFolder, name + ".dat"), entries);
        DataSetDescription.Write(Path.Combine(outputFolder, name + ".xml"), descriptions);
        return reports;
    }
}
