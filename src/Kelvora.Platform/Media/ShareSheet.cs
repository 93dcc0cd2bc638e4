using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;

namespace Kelvora.Platform.Media;

/// <summary>
/// What one share hands to the share sheet: files that exist, as full paths, and the name to show
/// the user when it is not the file's own (a photo kept under a working name for sharing).
/// </summary>
public sealed record ShareRequest(IReadOnlyList<string> Files, string? Title = null)
{
    /// <summary>What the share is called where the user sees it.</summary>
    public string DisplayName => Title ?? (Files.Count == 1 ? Path.GetFileName(Files[0]) : $"{Files.Count} files");
}

/// <summary>The desktop's way of passing a file to other programs.</summary>
public interface IShareSheet
{
    /// <summary>Offers the request to the user; returns at once, the outcome is not reported.</summary>
    void Show(ShareRequest request);
}

/// <summary>
/// Builds a share and shows the share sheet. The file's type is left to the share sheet. Files
/// that do not exist are left out; a share with nothing left shares nothing and says so.
/// </summary>
public sealed class NativeShare
{
    private readonly List<string> _files = new();
    private string? _title;

    public NativeShare AddFile(string? path)
    {
        if (!string.IsNullOrEmpty(path)) _files.Add(path);
        return this;
    }

    /// <summary>The name the share sheet shows for the shared file instead of its own.</summary>
    public NativeShare SetTitle(string? title)
    {
        _title = string.IsNullOrEmpty(title) ? null : title;
        return this;
    }

    public void Share()
    {
        var files = _files.Where(File.Exists).Select(Path.GetFullPath).ToArray();
        if (files.Length == 0)
        {
            Log.Info("Nothing to share: there is no file yet.");
            return;
        }
        var sheet = Engine.Current.Media.ShareSheet;
        if (sheet is null)
        {
            Log.Error("Sharing is not available here.");
            return;
        }
        sheet.Show(new ShareRequest(files, _title));
    }
}
