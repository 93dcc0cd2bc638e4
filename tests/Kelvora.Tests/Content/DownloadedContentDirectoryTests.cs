/*
 * Tests the downloads screen, which lists stored content and deletes it, mostly by running click
 * scripts against the menu scene. MenuWith, or the test itself, puts files into the platform
 * folder first; the Open script then walks to the screen, which reads the folder. Results are read
 * from UI paths, preferences, log lines and the folder itself. The last test skips the clicks and
 * calls the component directly.
 */
using Kelvora.Content;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;
using Kelvora.Tests.Shell;

namespace Kelvora.Tests.Content;

public class DownloadedContentDirectoryTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. Files hold their own name as text,
    /// so they are not empty but are not real bundles either.
    /// </summary>
    private static MenuHost MenuWith(params string[] files)
    {
        var m = new MenuHost();
        Directory.CreateDirectory(m.PlatformFolder);
        foreach (var f in files) File.WriteAllText(Path.Combine(m.PlatformFolder, f), f);
        // Drops the start-up lines, so the first line a test sees comes from what it runs.
        m.Test.Log.Clear();
        return m;
    }

    private static Button SeriesButton(MenuHost m) => m.Find<Button>("/Canvas/DirectoryView/Card/CorvelSeries");

    /// <summary>
    /// One command per line, with pauses for the views to change. It ends in a newline so that
    /// further commands can be appended.
    /// </summary>
    private const string Open = "seconds 0.4\nclick /Canvas/FirstRunView/Content/Card/Start\nseconds 0.4\nclick /Canvas/Menu/Downloads\nseconds 0.4\n";

    /// <summary>
    /// The match is case-sensitive: neither "Corvel_Video.mp4" nor "CORVEL POSTER" enables the
    /// button, while the lower-case "corvel picture book" does.
    /// </summary>
    [Theory]
    [InlineData(new[] { "corvel picture book", "Corvel_Video.mp4" }, true)]
    [InlineData(new[] { "Corvel_Video.mp4" }, false)]
    [InlineData(new[] { "CORVEL POSTER", "notes.txt" }, false)]
    [InlineData(new string[0], false)]
    public void Series_button_is_enabled_only_by_a_file_named_with_corvel(string[] files, bool enabled)
    {
        using var m = MenuWith(files);
        Assert.False(SeriesButton(m).interactable);
        m.Run(Open);
        Assert.Equal(enabled, SeriesButton(m).interactable);
        // A folder listing has no promised order, so both sides are sorted. With no files, both
        // are empty and no line may appear.
        Assert.Equal(files.Order(StringComparer.Ordinal), m.Lines.Where(l => l.StartsWith("File Info:")).Select(l => l["File Info:".Length..]).Order(StringComparer.Ordinal));
        Assert.Equal(m.Host.Folders.PersistentDataPath, m.Lines.First());
    }

    [Fact]
    public void Confirmed_deletion_removes_exactly_the_clients_files()
    {
        using var m = MenuWith("corvel picture book", "corvel poster", "Corvel_Video.mp4", "CORVEL POSTER", "other.bundle");
        // A folder with a matching name shows that the deletion takes files only.
        Directory.CreateDirectory(Path.Combine(m.PlatformFolder, "corvel folder"));
        m.Run(Open + "click /Canvas/DirectoryView/Card/CorvelSeries\nseconds 0.4\n");
        Assert.Equal("CorvelSeries", Prefs.GetString("DeleteItem"));
        Assert.True(m.View("ConfirmDeleteView").IsVisible);
        // Five files and one folder make six entries, and 6 - 2 = 4: nothing is deleted until the
        // choice is confirmed.
        Assert.Equal(4, Directory.GetFileSystemEntries(m.PlatformFolder).Length - 2);

        m.Run("click /Canvas/ConfirmDeleteView/Card/Delete\n");
        // Ordinal order puts capitals first. The upper-case poster stays because the match is
        // case-sensitive, though the video goes with the series.
        Assert.Equal(["CORVEL POSTER", "corvel folder", "other.bundle"], Directory.GetFileSystemEntries(m.PlatformFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(3, m.Lines.Count(l => l == "File Deleted"));
        Assert.False(SeriesButton(m).interactable);
        // The two files left are not listed as content, so the screen still shows its empty text.
        Assert.Equal(DownloadedContentDirectory.NothingStoredText, m.Find<Text>("/Canvas/DirectoryView/Card/Listing").text);
    }

    private static string RowText(MenuHost m, int row, string part) => m.Find<Text>($"/Canvas/DirectoryView/Card/Products/Content/Product{row}/{part}").text;

    [Fact]
    public void The_directory_lists_each_stored_product_by_the_title_the_menu_shows_with_its_size_and_the_video_apart()
    {
        using var m = MenuWith("other.bundle", "notes.txt");
        // Sizes are shown in decimal units: 2,345,678 bytes give 2.3 MB and 840,000 give 840 KB,
        // where units of 1024 would give 2.2 and 820.
        File.WriteAllBytes(Path.Combine(m.PlatformFolder, "corvel poster"), new byte[2_345_678]);
        File.WriteAllBytes(Path.Combine(m.PlatformFolder, "corvel picture book"), new byte[840_000]);
        File.WriteAllBytes(Path.Combine(m.PlatformFolder, "Corvel_Video.mp4"), new byte[512]);
        // A product that is no longer in the catalogue, as a real bundle, is listed by its own title.
        BundleBuilder.Build(KelvoraSystem.Types, Path.Combine(RepoHost.RepoRoot, "content", "corvel demo"), Path.Combine(m.PlatformFolder, "old harbour book"), "old harbour book");
        m.Run(Open);

        Assert.Equal(["corvel picture book", "corvel poster", "old harbour book"], Enumerable.Range(0, 3).Select(i => RowText(m, i, "Title")));
        // The third row's size is left out because it depends on the bundle built above.
        Assert.Equal(["840 KB", "2.3 MB"], Enumerable.Range(0, 2).Select(i => RowText(m, i, "Size")));
        // Rows count from 0, so a missing Product3 means that "other.bundle" and "notes.txt" got
        // no row.
        Assert.Null(ScriptTargets.FindPath("/Canvas/DirectoryView/Card/Products/Content/Product3"));
        Assert.Equal("The books' shared video · 512 bytes", m.Find<Text>("/Canvas/DirectoryView/Card/Listing").text);
    }

    [Fact]
    public void A_product_s_delete_removes_its_download_alone_and_the_menu_says_it_is_no_longer_on_this_computer()
    {
        using var m = new MenuHost();
        Directory.CreateDirectory(m.PlatformFolder);
        var poster = Path.Combine(m.PlatformFolder, "corvel poster");
        BundleBuilder.Build(KelvoraSystem.Types, Path.Combine(RepoHost.RepoRoot, "content", "corvel poster"), poster, "corvel poster");
        BundleBuilder.Build(KelvoraSystem.Types, Path.Combine(RepoHost.RepoRoot, "content", "corvel demo"), Path.Combine(m.PlatformFolder, "corvel demo"), "corvel demo");
        // A leftover partial download, which has to go together with its product.
        File.WriteAllBytes(poster + ".part", new byte[100]);
        File.WriteAllBytes(Path.Combine(m.PlatformFolder, "Corvel_Video.mp4"), new byte[512]);
        m.Run(Open);
        // Fixes the row numbers for the click below: the poster is row 1.
        Assert.Equal(["corvel demo", "corvel poster"], Enumerable.Range(0, 2).Select(i => RowText(m, i, "Title")));

        // The two frames let the rows be rebuilt after the deletion.
        m.Run("click /Canvas/DirectoryView/Card/Products/Content/Product1/Delete\nframes 2\n");
        Assert.Equal(["Corvel_Video.mp4", "corvel demo"], Directory.GetFiles(m.PlatformFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["corvel demo"], [RowText(m, 0, "Title")]);
        Assert.Null(ScriptTargets.FindPath("/Canvas/DirectoryView/Card/Products/Content/Product1"));
        Assert.Contains(m.Lines, l => l.StartsWith("Deleted 'corvel poster' (", StringComparison.Ordinal));
        // The menu's row says so too: the poster downloads again when it is opened.
        Assert.EndsWith("to download · 1 page", m.Find<Text>("/Canvas/Menu/Catalogue/Content/Product1/Status").text);
        // The menu numbers its rows on its own: the demo is Product2 here but Product0 in the
        // directory.
        Assert.StartsWith("On this computer", m.Find<Text>("/Canvas/Menu/Catalogue/Content/Product2/Status").text);
    }

    [Fact]
    public void Two_platform_flags_delete_each_file_once_and_a_foreign_item_deletes_nothing()
    {
        using var m = MenuWith("corvel poster", "Corvel_Video.mp4");
        var directory = m.Find<DownloadedContentDirectory>("/MenuLogic");

        Prefs.SetString("DeleteItem", "SomeOtherButton");
        directory.DeleteOneInDirectory();
        // An item name the component does not know leaves both files in place.
        Assert.Equal(2, Directory.GetFiles(m.PlatformFolder).Length);

        directory.isAndroid = true;
        Prefs.SetString("DeleteItem", "CorvelSeries");
        directory.DeleteOneInDirectory();
        Assert.Empty(Directory.GetFiles(m.PlatformFolder));
        // Two files give two lines, so setting this flag as well does not handle a file twice.
        Assert.Equal(2, m.Lines.Count(l => l == "File Deleted"));
    }
}
