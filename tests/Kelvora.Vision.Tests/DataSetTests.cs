/*
 * Checks the way of a tracking dataset from page images to a loaded tracker. The first two tests
 * build datasets in a temporary folder and look at the ratings, the written description and the
 * refusal of a bad image. The last one damages the feature file of a shipped dataset and loads it
 * through the kit, which must refuse it with a reason and still start.
 */
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision.Tests;

public class DataSetTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-datasets-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so a failed clean-up
        // is ignored.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Building_rates_a_featureless_page_poor_and_a_picture_page_well_and_the_result_loads()
    {
        var blank = Path.Combine(_folder, "blank.png");
        // A flat page with one slightly darker rectangle offers hardly any corners to track. The
        // block ends before Build, with the image already written.
        using (var plain = new Mat(800, 566, MatType.CV_8UC3, new Scalar(200, 220, 235)))
        {
            Cv2.Rectangle(plain, new Rect(100, 100, 300, 200), new Scalar(180, 200, 215), -1);
            Cv2.ImWrite(blank, plain);
        }
        var reports = DataSetBuilder.Build("Mixed", [Path.Combine(Repo.Pages, "sea_fish.png"), blank], 0.21, _folder);
        Assert.False(reports[0].IsPoor);
        Assert.True(reports[0].Stars >= 3);
        Assert.True(reports[1].IsPoor);
        Assert.True(reports[1].Stars <= 1, reports[1].Rating);

        var description = DataSetDescription.Read(Path.Combine(_folder, "Mixed.xml"), out var error)!;
        Assert.Null(error);
        // Targets keep the order of the given images and take their file names without extension.
        Assert.Equal(["sea_fish", "blank"], description.Targets.Select(t => t.Name));
        Assert.Equal(0.21f, description.Targets[0].Width);
        // Height follows from the image's proportions: 640 rows by 452 columns at width 0.21 give
        // about 0.297.
        Assert.Equal(0.21 * 640 / 452, description.Targets[0].Height, 3);
        using var tracker = OfflineTracker.Load(description, out error);
        Assert.NotNull(tracker);
    }

    [Fact]
    public void Building_refuses_an_image_it_cannot_read()
    {
        var bogus = Path.Combine(_folder, "bogus.png");
        File.WriteAllText(bogus, "not an image");
        var e = Assert.Throws<InvalidDataException>(() => DataSetBuilder.Build("X", [bogus], 0.21, _folder));
        Assert.Contains("bogus.png is not an image", e.Message);
        // A refused build must leave no description behind.
        Assert.False(File.Exists(Path.Combine(_folder, "X.xml")));
    }

    [Theory]
    [InlineData("cut", "is cut short")]
    [InlineData("missing", "cannot be read")]
    [InlineData("foreign", "is not a dataset feature file")]
    [InlineData("other", "holds 2 targets, its description lists 3")]
    public void A_feature_file_that_is_cut_missing_foreign_or_of_another_dataset_is_refused_by_the_kit(string damage, string reason)
    {
        var assets = Path.Combine(_folder, "assets");
        var datasets = Path.Combine(assets, "Datasets");
        Directory.CreateDirectory(datasets);
        File.Copy(Path.Combine(Repo.DataSets, "SeaBook.xml"), Path.Combine(datasets, "SeaBook.xml"));
        var dat = Path.Combine(datasets, "SeaBook.dat");
        var original = File.ReadAllBytes(Path.Combine(Repo.DataSets, "SeaBook.dat"));
        // There is no case for "missing": the feature file is then simply never written, while its
        // description is already in place.
        switch (damage)
        {
            case "cut": File.WriteAllBytes(dat, original[..(original.Length / 2)]); break;
            case "foreign": File.WriteAllBytes(dat, [.. "PK\u0003\u0004"u8, .. new byte[200]]); break;
            // This file is intact in itself; only its count of 2 targets against the 3 in the
            // description gives it away.
            case "other": File.Copy(Path.Combine(Repo.DataSets, "TownBook.dat"), dat); break;
        }
        using var t = new KitOnDeskHost(assets: assets);
        var dataSet = TrackingKit.Instance.ImageTracker.CreateDataSet();
        Assert.False(dataSet.Load("SeaBook"));
        Assert.Contains(t.Log.Errors, e => e.StartsWith("Dataset 'SeaBook': ") && e.Contains(reason));
        TrackingKit.Instance.Init();
        t.Host.StepFrames(3);
        Assert.True(TrackingKit.Instance.IsStarted);
    }
}
