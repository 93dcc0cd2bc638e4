/*
 * Starts a TemplateFollower from a given homography on one rendered desk frame and checks the fit
 * it returns. OnDesk does the shared work: it loads the page's model, places the page, records its
 * true homography, lets the test change the scene, renders, and hands the results to the test's
 * check. One test starts a few pixels off the truth and expects the fit to land on it; the other
 * swaps the page for something else and expects no fit.
 */
using OpenCvSharp;
using Xunit.Abstractions;

namespace Kelvora.Vision.Tests;

/// <summary>The template follower on its own, on webcam-like desk frames: from a right pose it settles on the page, from a wrong surface it gives nothing.</summary>
public class TemplateFollowerTests(TemplateFollowerTests.TextBook book, ITestOutputHelper output) : IClassFixture<TemplateFollowerTests.TextBook>
{
    /// <summary>Two pages of a book of text: the same type, line spacing and margins, other words.</summary>
    public sealed class TextBook : IDisposable
    {
        internal TestDataSet Set { get; } = new(("chapter_one", Kelvora.Testing.TestPages.Text(1)), ("chapter_two", Kelvora.Testing.TestPages.Text(2)));

        public void Dispose() => Set.Dispose();
    }

    private static readonly TemplateFollower Follower = new(TrackerSettings.Default.Following);

    /// <summary>The followed page's model, a desk frame (gray) and the page's true homography in it.</summary>
    private void OnDesk(string page, PagePlacement placement, Action<VirtualDesk, TargetModel, Mat, Homography> check, Action<VirtualDesk>? change = null)
    {
        // The page's name picks its data set: chapter pages come from the generated book, town
        // pages from TownBook.xml and the rest from SeaBook.xml. The desk's pages below are chosen
        // by the same flag, so that model and print belong together.
        var text = page.StartsWith("chapter");
        var description = text ? book.Set.Description : DataSetDescription.Read(Path.Combine(Repo.DataSets, page.StartsWith("town") ? "TownBook.xml" : "SeaBook.xml"), out _)!;
        var models = DataSetFile.Read(description, out var error) ?? throw new InvalidOperationException(error);
        try
        {
            var target = models.First(m => m.Name == page);
            using var desk = new VirtualDesk(640, 480, DeskConditions.Webcam);
            desk.AddPagesFrom(text ? book.Set.Folder : Repo.DataSets);
            desk.Place(page, placement);
            // The truth is taken before the scene is changed. It therefore still tells where the
            // page lay when the change hides or replaces it.
            var truth = Homography.FromCorners(target.Corners, desk.Truth(page)!.Value.Corners);
            change?.Invoke(desk);
            desk.Render(0).Dispose();
            using var frame = desk.Render(1);
            using var gray = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
            // The frame, desk and models are disposed when this method ends, so a check must use
            // them within its call and not keep them.
            check(desk, target, gray, truth);
        }
        finally
        {
            foreach (var m in models) m.Dispose();
        }
    }

    /// <summary>
    /// The distance in pixels between the two corners that lie farthest apart when both
    /// homographies map the page's outline, so a single bad corner is enough to fail.
    /// </summary>
    private static double CornerError(TargetModel target, Homography a, Homography b) =>
        a.Apply(target.Corners).Zip(b.Apply(target.Corners), PlaneGeometry.Distance).Max();

    [Theory]
    [InlineData("sea_ship", 15, 0, 5, 0, 0)]
    [InlineData("sea_ship", 50, 45, 120, 3, -2)]
    [InlineData("town_market", 35, 100, -30, -4, 3)]
    [InlineData("sea_lighthouse", 60, 0, 10, 2, 4)]
    public void From_a_start_near_the_page_it_settles_on_the_page(string page, double tilt, double axis, double turn, double offX, double offY)
    {
        OnDesk(page, PagePlacement.TiltedAbout(0.01, 0, 0.42, tilt, axis, turn), (_, target, gray, truth) =>
        {
            // The offset is in image pixels, as it is applied after the page's mapping: (3, -2)
            // starts each corner about 3.6 px off.
            var start = Homography.Translation(offX, offY) * truth;
            var fit = Follower.Follow(gray, target, start);
            Assert.NotNull(fit);
            var error = CornerError(target, fit.Value.Homography, truth);
            output.WriteLine($"{page}: {fit.Value.Inliers} of {fit.Value.Points} points agree, likeness {fit.Value.Likeness:F2}, corners {error:F2} px off");
            Assert.True(error < 0.6, $"corners {error:F2} px off");
        });
    }

    /// <summary>The page's place shows something else than the page: the follower, started where the page was, finds nothing.</summary>
    [Theory]
    [InlineData("sea_ship", "the desk, the page taken away")]
    [InlineData("sea_ship", "another page of the same book")]
    [InlineData("sea_ship", "a blank sheet")]
    [InlineData("sea_ship", "the page turned upside down")]
    [InlineData("chapter_one", "another page of the same book")]
    public void From_where_the_page_was_on_a_surface_that_is_not_the_page_it_finds_nothing(string page, string surface)
    {
        var placement = new PagePlacement(0, 0, 0.42, 25, 10);
        OnDesk(page, placement, (_, target, gray, truth) =>
        {
            // The start is exactly where the page lay, so a null result comes from what the
            // surface shows and not from a poor start.
            var fit = Follower.Follow(gray, target, truth);
            output.WriteLine(fit is { } f ? $"{surface}: {f.Inliers} of {f.Points} points agree, likeness {f.Likeness:F2}" : $"{surface}: nothing");
            Assert.Null(fit);
        }, desk =>
        {
            desk.Hide(page);
            // The bare desk has no case here: hiding the page is all that row needs.
            switch (surface)
            {
                // The other page takes the same placement, so its outline matches and only its
                // content can tell it apart. For chapter_one that is a page of like type and
                // spacing.
                case "another page of the same book": desk.Place(page == "sea_ship" ? "sea_lighthouse" : "chapter_two", placement); break;
                case "a blank sheet":
                    using (var blank = new Mat(640, 452, MatType.CV_8UC3, new Scalar(226, 236, 242))) desk.AddPage("blank", blank, 0.21);
                    desk.Place("blank", placement);
                    break;
                case "the page turned upside down": desk.Place(page, placement with { Turn = placement.Turn + 180 }); break;
            }
        });
    }
}
