using System.Runtime.InteropServices;
using OpenCvSharp;
using Raylib_cs;

namespace Corvelle.Desktop;

/// <summary>
/// A plain window that shows camera frames as they come, for the live calibration, and then the
/// result until the reader closes it. Escape or closing it ends the session.
/// </summary>
internal sealed class CalibrationWindow : IDisposable
{
    private static readonly TextPanel.Style ResultStyle = new(16, new Color(31, 58, 51, 255), new Color(246, 240, 227, 245), 18, 0.08f);

    private readonly FontCache _fonts;
    private Texture2D _texture;
    private bool _hasTexture;

    private CalibrationWindow(int width, int height, string assetsPath)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(width, height, "Corvelle: camera calibration");
        Raylib.SetTargetFPS(30);
        _fonts = new FontCache(assetsPath);
    }

    /// <summary>The window, or null with the reason when there is no display to open it on.</summary>
    public static CalibrationWindow? Open(int width, int height, string assetsPath, out string? error)
    {
        error = DisplayProbe.CanConnect() ? null : "no display to open the calibration window on (use --headless, or --input with recorded views)";
        return error is null ? new CalibrationWindow(width, height, assetsPath) : null;
    }

    public bool IsOpen => !Raylib.WindowShouldClose();

    /// <summary>
    /// Shows the outcome over the last frame until the reader closes the window (or presses Escape
    /// or Enter), or <paramref name="stop"/> is cancelled: the result is read where the views were taken.
    /// </summary>
    public void ShowResult(IReadOnlyList<string> paragraphs, CancellationToken stop)
    {
        var closing = new List<string>(paragraphs) { "Close this window, or press Escape, to finish." };
        while (IsOpen && !stop.IsCancellationRequested && !Raylib.IsKeyPressed(KeyboardKey.Enter))
        {
            Raylib.BeginDrawing();
            DrawFrame(dim: true);
            var width = MathF.Min(Raylib.GetScreenWidth() - 40, 560);
            TextPanel.Draw(_fonts, closing, (Raylib.GetScreenWidth() - width) / 2, 20, width, ResultStyle);
            Raylib.EndDrawing();
        }
    }

    /// <summary>Draws one BGR frame, scaled to the window.</summary>
    public void Show(Mat frame)
    {
        using var rgba = frame.CvtColor(ColorConversionCodes.BGR2RGBA);
        if (!_hasTexture || _texture.Width != rgba.Width || _texture.Height != rgba.Height)
        {
            if (_hasTexture) Raylib.UnloadTexture(_texture);
            var image = new Image { Width = rgba.Width, Height = rgba.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            unsafe
            {
                image.Data = (void*)rgba.Data;
                _texture = Raylib.LoadTextureFromImage(image);
            }
            _hasTexture = true;
        }
        else
            unsafe
            {
                Raylib.UpdateTexture(_texture, (void*)rgba.Data);
            }
        Raylib.BeginDrawing();
        DrawFrame(dim: false);
        Raylib.EndDrawing();
    }

    private void DrawFrame(bool dim)
    {
        Raylib.ClearBackground(Color.Black);
        if (!_hasTexture) return;
        var scale = Math.Min(Raylib.GetScreenWidth() / (float)_texture.Width, Raylib.GetScreenHeight() / (float)_texture.Height);
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, _texture.Width, _texture.Height),
            new Rectangle((Raylib.GetScreenWidth() - _texture.Width * scale) / 2, (Raylib.GetScreenHeight() - _texture.Height * scale) / 2, _texture.Width * scale, _texture.Height * scale),
            System.Numerics.Vector2.Zero, 0, dim ? new Color(110, 110, 110, 255) : Color.White);
    }

    public void Dispose()
    {
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        _fonts.Dispose();
        Raylib.CloseWindow();
    }
}
