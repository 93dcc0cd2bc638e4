using Kelvora.Platform;

namespace Kelvora;

/// <summary>
/// Shows whether this client's downloaded content is in the platform folder, lists what is stored
/// with its size, and deletes it after the reader confirms. Files are told apart by name alone;
/// sub-folders are never touched.
/// </summary>
[NotInContent]
public sealed class DownloadedContentDirectory : Component
{
    public bool isEditor;
    public bool isAndroid;
    public bool isIos;
    public GameObject? seriesName2;
    public UIView? confirmDelete;

    /// <summary>Where the stored products and the video are listed, each with its size.</summary>
    public Text? listing;

    public const string NothingStoredText = "Nothing is stored yet: books and posters are kept here once you open them.";

    private static string PlatformFolder => VisitService.ContentRoot + Defines.platformName;

    private Button SeriesButton => seriesName2!.GetComponent<Button>()!;

    protected override void Start() => SeriesButton.interactable = false;

    public void DisplayDirectory()
    {
        Log.Info(Application.persistentDataPath);
        var files = ListFiles();
        SeriesButton.interactable = false;
        var stored = new List<string>();
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            Log.Info("File Info:" + name);
            if (name.Contains("corvel", StringComparison.Ordinal)) SeriesButton.interactable = true;
            if (name.Contains("corvel", StringComparison.Ordinal) || name.Contains("Corvel_Video", StringComparison.Ordinal))
                stored.Add($"{name} · {SizeText(file)}");
        }
        if (listing is not null) listing.text = stored.Count == 0 ? NothingStoredText : string.Join("\n", stored.Order(StringComparer.Ordinal));
    }

    /// <summary>A file's size as a reader reads it: "840 KB", "12.3 MB".</summary>
    public static string SizeText(string file)
    {
        long bytes;
        try
        {
            bytes = new FileInfo(file).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "size unknown";
        }
        return bytes switch
        {
            < 1000 => $"{bytes} bytes",
            < 1_000_000 => $"{Math.Max(1, bytes / 1000)} KB",
            < 1_000_000_000 => $"{bytes / 1e6:0.0} MB",
            _ => $"{bytes / 1e9:0.00} GB",
        };
    }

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
