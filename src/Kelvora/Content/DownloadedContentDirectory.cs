using Kelvora.AR;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Net;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;
using Kelvora.Shell;

namespace Kelvora.Content;

/// <summary>
/// Shows whether this client's downloaded content is in the platform folder and deletes it after
/// the reader confirms; files are told apart by name alone and sub-folders are never touched. Beside
/// that, it lists each downloaded product by its title with its size and a Delete of its own.
/// </summary>
[NotInContent]
public sealed class DownloadedContentDirectory : Component
{
    public bool isEditor;
    public bool isAndroid;
    public bool isIos;
    public GameObject? seriesName2;
    public UIView? confirmDelete;

    /// <summary>Says what else is stored (the products' shared video), or that nothing is.</summary>
    public Text? listing;

    /// <summary>The list that holds a row per downloaded product: its title, its size and its Delete.</summary>
    public ScrollList? products;

    public const string NothingStoredText = "Nothing is stored yet: books and posters are kept here once you open them.";

    public const float RowHeight = 46;

    private readonly List<GameObject> _rows = new();

    private static string PlatformFolder => VisitService.ContentRoot + Defines.platformName;

    private Button SeriesButton => seriesName2!.GetComponent<Button>()!;

    protected override void Start() => SeriesButton.interactable = false;

    public void DisplayDirectory()
    {
        Log.Info(Application.persistentDataPath);
        var files = ListFiles();
        SeriesButton.interactable = false;
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            Log.Info("File Info:" + name);
            if (name.Contains("corvel", StringComparison.Ordinal)) SeriesButton.interactable = true;
        }
        ShowProducts(files);
    }

    /// <summary>
    /// The downloaded products by title: a bundle's file is named by its product's title, so every
    /// file named like a product of the catalogue (a damaged download included, so it can be
    /// deleted) and every other bundle there.
    /// </summary>
    public static IReadOnlyList<(string Title, string File)> DownloadedProducts(IEnumerable<string> files, IReadOnlySet<string> titles) =>
        files.Select(f => (Title: Path.GetFileName(f), File: f))
            .Where(p => titles.Contains(p.Title) || BundleFile.ReadContents(p.File)?.Name == p.Title)
            .OrderBy(p => p.Title, StringComparer.CurrentCulture).ToList();

    private void ShowProducts(string[] files)
    {
        var titles = (VisitService.Current.Catalogue.Current?.Products.Select(p => p.Title) ?? []).ToHashSet(StringComparer.Ordinal);
        var downloaded = DownloadedProducts(files, titles);
        if (products?.content is { } content)
        {
            foreach (var row in _rows) row.Destroy();
            _rows.Clear();
            for (var i = 0; i < downloaded.Count; i++) _rows.Add(MakeRow(content.GameObject, i, downloaded[i].Title, downloaded[i].File));
            products.contentHeight = downloaded.Count * RowHeight;
            products.Apply();
        }
        var video = files.FirstOrDefault(f => Path.GetFileName(f) == ARSceneManager.VideoName);
        if (listing is not null)
            listing.text = downloaded.Count == 0 && video is null ? NothingStoredText
                : video is null ? "" : $"The books' shared video · {SizeText(video)}";
    }

    /// <summary>Deletes one product's download (its bundle and what an interrupted download left of it); the shared video stays.</summary>
    public void DeleteProduct(string title)
    {
        if (!FileNames.IsPlainName(title)) return;
        var file = Path.Combine(PlatformFolder, title);
        var size = File.Exists(file) ? SizeText(file) : null;
        foreach (var leftover in new[] { file, file + ".part", file + ".part.etag" }) Delete(leftover);
        if (size is not null) Log.Info($"Deleted '{title}' ({size}); it downloads again when it is opened.");
        DisplayDirectory();
        VisitService.Current.ContentDeleted();
    }

    private GameObject MakeRow(GameObject parent, int index, string title, string file)
    {
        var row = UiElements.Element("Product" + index, parent, new System.Numerics.Vector2(0, index * RowHeight), new System.Numerics.Vector2(396, RowHeight - 6));
        UiElements.Label(row, "Title", title, new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(230, RowHeight - 6), 16, "#2B2A26", bold: true);
        UiElements.Label(row, "Size", SizeText(file), new System.Numerics.Vector2(232, 0), new System.Numerics.Vector2(70, RowHeight - 6), 14, "#6E665A").alignment = TextAnchor.MiddleRight;
        var delete = UiElements.Element("Delete", row, new System.Numerics.Vector2(312, 2), new System.Numerics.Vector2(84, RowHeight - 10));
        UiElements.MakeButton(delete, "#E8E0D0", 10, "#EEEEEE", "#D0D0D0", () => DeleteProduct(title));
        UiElements.Label(delete, "Label", "Delete", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(84, RowHeight - 10), 15, "#8C2F39", bold: true).alignment = TextAnchor.MiddleCenter;
        return row;
    }

    /// <summary>A file's size as a reader reads it: "840 KB", "12.3 MB".</summary>
    public static string SizeText(string file)
    {
        try
        {
            return SizeText(new FileInfo(file).Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "size unknown";
        }
    }

    public static string SizeText(long bytes) =>
        bytes switch
        {
            < 1000 => $"{bytes} bytes",
            < 1_000_000 => $"{Math.Max(1, bytes / 1000)} KB",
            < 1_000_000_000 => $"{bytes / 1e6:0.0} MB",
            _ => $"{bytes / 1e9:0.00} GB",
        };

    public void SetItemToDelete(GameObject btnName)
    {
        Prefs.SetString("DeleteItem", btnName.Name);
        confirmDelete!.Show();
    }

    public void DeleteOneInDirectory()
    {
        var item = Prefs.GetString("DeleteItem");
        if (isEditor) DeleteWalk(item);
        if (isAndroid) DeleteWalk(item);
        if (isIos) DeleteWalk(item);
        DisplayDirectory();
        VisitService.Current.ContentDeleted();
    }

    private void DeleteWalk(string item)
    {
        foreach (var file in ListFiles())
        {
            if (item != seriesName2!.Name) continue;
            var name = Path.GetFileName(file);
            if (name.Contains("corvel", StringComparison.Ordinal)) Delete(file);
            if (name.Contains("Corvel_Video", StringComparison.Ordinal)) Delete(file);
        }
    }

    private static void Delete(string file)
    {
        // A file that is already gone (the other test of the same walk took it) is not an error.
        if (!File.Exists(file)) return;
        try
        {
            File.Delete(file);
            Log.Info("File Deleted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not delete {file}: {e.Message}");
        }
    }

    private static string[] ListFiles()
    {
        try
        {
            return Directory.Exists(PlatformFolder) ? Directory.GetFiles(PlatformFolder) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not list {PlatformFolder}: {e.Message}");
            return [];
        }
    }
}
