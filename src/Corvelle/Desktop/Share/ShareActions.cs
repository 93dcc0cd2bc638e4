using Kelvora.Files;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Media;

namespace Corvelle.Desktop.Share;

/// <summary>What a Linux desktop can do with a shared file, each through its standard helper program.</summary>
internal sealed class ShareActions(ProgramLauncher launcher, bool wayland)
{
    public static ShareActions FromEnvironment() =>
        new(ProgramLauncher.FromEnvironment(), !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));

    /// <summary>The actions in the order the dialog offers them: a label and what it does, returning the line to show.</summary>
    public IReadOnlyList<(string Label, Func<ShareRequest, string> Run)> All =>
    [
        ("Open", Open),
        ("Show in folder", ShowInFolder),
        ("Copy to clipboard", Copy),
        ("Send by e-mail", Email),
    ];

    public string Open(ShareRequest request) =>
        launcher.Start("xdg-open", [request.Files[0]]) is { } problem
            ? $"Cannot open the file: {problem} (package xdg-utils)."
            : $"Opening {request.DisplayName}…";

    public string ShowInFolder(ShareRequest request) =>
        launcher.Start("xdg-open", [Path.GetDirectoryName(request.Files[0])!]) is { } problem
            ? $"Cannot show the folder: {problem} (package xdg-utils)."
            : "Opening the folder…";

    public string Copy(ShareRequest request)
    {
        var file = request.Files[0];
        var type = MimeType(file);
        string? problem;
        if (wayland && launcher.Find("wl-copy") is not null)
            problem = ReadForClipboard(file, out var bytes) ?? launcher.Start("wl-copy", ["--type", type], bytes);
        else if (launcher.Find("xclip") is not null)
            problem = launcher.Start("xclip", ["-selection", "clipboard", "-t", type, "-i", file]);
        else
            problem = wayland ? "neither wl-copy nor xclip is installed (package wl-clipboard or xclip)" : "xclip is not installed (package xclip)";
        return problem is null ? "Copied to the clipboard." : $"Cannot copy: {problem}.";
    }

    public string Email(ShareRequest request)
    {
        var arguments = request.Files.SelectMany(f => new[] { "--attach", f }).ToList();
        return launcher.Start("xdg-email", arguments) is { } problem
            ? $"Cannot start an e-mail: {problem} (package xdg-utils)."
            : "Starting your e-mail program…";
    }

    /// <summary>The clipboard needs a type; the file's extension gives it.</summary>
    private static string MimeType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        ".wav" => "audio/wav",
        _ => "application/octet-stream",
    };

    /// <summary>The file's bytes for a clipboard program that takes them on its input; null, or why it cannot be read.</summary>
    private static string? ReadForClipboard(string file, out byte[] bytes)
    {
        try
        {
            bytes = RegularFile.ReadAllBytes(file, BundleFormat.MaxEntryBytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = [];
            return e.Message;
        }
    }
}
