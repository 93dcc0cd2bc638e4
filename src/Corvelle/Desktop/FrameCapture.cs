using Kelvora.Platform.Logging;
using Raylib_cs;

namespace Corvelle.Desktop;

/// <summary>Screen captures asked for during a frame, written as PNG once that frame is drawn.</summary>
internal sealed class FrameCapture
{
    private readonly List<string> _pending = new();

    public void Request(string path) => _pending.Add(path);

    public bool IsPending => _pending.Count > 0;

    /// <summary>Called after everything of the frame is drawn, before it is shown.</summary>
    public void WritePending()
    {
        if (_pending.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _pending) Write(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
            _pending.Clear();
        }
    }

    private static void Write(Raylib_cs.Image image, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not capture the screen to {path}: {e.Message}");
            return;
        }
        if (Raylib.ExportImage(image, path)) Log.Info($"Screen captured to {path} ({image.Width}x{image.Height})");
        else Log.Error($"Could not capture the screen to {path}.");
    }
}
