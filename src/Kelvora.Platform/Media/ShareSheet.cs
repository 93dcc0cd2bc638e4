namespace Kelvora.Platform;

/// <summary>What one share hands to the share sheet: files that exist, as full paths.</summary>
public sealed record ShareRequest(IReadOnlyList<string> Files);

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

    public NativeShare AddFile(string? path)
    {
        if (!string.IsNullOrEmpty(path)) _files.Add(path);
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
        sheet.Show(new ShareRequest(files));
    }
}
