/*
 * Writes page images as PNGs into a new temporary folder, builds a dataset named Pages there,
 * deletes the PNGs and reads the description back. The names-only constructor makes its images and
 * passes them to the other one. Desk loads its pages from the folder, so call it before Dispose
 * deletes that.
 */
using Kelvora.Platform;
using Kelvora.Testing;
using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>A dataset trained from test pages (see <see cref="TestPages"/>) in a folder of its own, as `corvelle dataset build` makes one.</summary>
internal sealed class TestDataSet : IDisposable
{
    /// <summary>
    /// ToArray makes every page before the folder is created, so a missing sample image throws
    /// without leaving a folder behind.
    /// </summary>
    public TestDataSet(params string[] pages) : this(pages.Select(p => (p, TestPages.Make(p) ?? throw new InvalidOperationException($"OpenCV's sample images are not in {TestPages.OpenCvSamples} (Debian's opencv-doc)"))).ToArray())
    {
    }

    public TestDataSet(params (string Name, Mat Image)[] pages)
    {
        Folder = Directory.CreateTempSubdirectory("kelvora-testpages-").FullName;
        var files = new List<string>();
        foreach (var (name, image) in pages)
        {
            var file = Path.Combine(Folder, name + ".png");
            // Takes ownership of the image: the caller's Mat is disposed once written.
            using (image) Cv2.ImWrite(file, image);
            files.Add(file);
        }
        DataSetBuilder.Build("Pages", files, 0.21, Folder);
        foreach (var file in files) File.Delete(file);
        Description = DataSetDescription.Read(Path.Combine(Folder, "Pages.xml"), out var error) ?? throw new InvalidOperationException(error);
    }

    public string Folder { get; }

    public DataSetDescription Description { get; }

    public List<TargetModel> Models() => DataSetFile.Read(Description, out var error) ?? throw new InvalidOperationException(error);

    /// <summary>A webcam-like desk with the dataset's pages on it.</summary>
    public VirtualDesk Desk(DeskConditions? conditions = null)
    {
        var desk = new VirtualDesk(640, 480, conditions ?? DeskConditions.Webcam);
        desk.AddPagesFrom(Folder);
        return desk;
    }

    public void Dispose()
    {
        // A folder that can't be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
