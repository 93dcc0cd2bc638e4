/*
 * Shows camera frames in a raylib window, keeping one GPU texture between them. A caller gets the
 * window from Open, then calls Show while IsOpen holds, and finally disposes it. Show also drives
 * the window, because its EndDrawing polls the events that IsOpen reports on.
 */
using System.Runtime.InteropServices;
using OpenCvSharp;
using Raylib_cs;

namespace Corvelle.Desktop;

/// <summary>A plain window that shows camera frames as they come, for the live calibration. Escape or closing it ends the session.</summary>
internal sealed class CalibrationWindow : IDisposable
{
    private Texture2D _texture;
    private bool _hasTexture;

    private CalibrationWindow(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(width, height, "Corvelle: camera calibration");
        Raylib.SetTargetFPS(30);
    }

    /// <summary>The window, or null with the reason when there is no display to open it on.</summary>
    public static CalibrationWindow? Open(int width, int height, out string? error)
    {
        // The probe comes first because the constructor calls InitWindow, which needs a reachable
        // display.
        error = DisplayProbe.CanConnect() ? null : "no display to open the calibration window on (use --headless, or --input with recorded views)";
        return error is null ? new CalibrationWindow(width, height) : null;
    }

    public bool IsOpen => !Raylib.WindowShouldClose();

    /// <summary>Draws one BGR frame, scaled to the window.</summary>
    public void Show(Mat frame)
    {
        using var rgba = frame.CvtColor(ColorConversionCodes.BGR2RGBA);
        // The texture is rebuilt only for the first frame or a new frame size; otherwise its
        // pixels are overwritten in place.
        if (!_hasTexture || _texture.Width != rgba.Width || _texture.Height != rgba.Height)
        {
            if (_hasTexture) Raylib.UnloadTexture(_texture);
            var image = new Image { Width = rgba.Width, Height = rgba.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            unsafe
            {
                // The image only borrows the Mat's pixels, which live until Show returns, so it
                // must not be unloaded through raylib.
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
        Raylib.ClearBackground(Color.Black);
        // The smaller ratio fits the whole frame: 1280x720 in an 800x600 window gives 0.625, so
        // 800x450 with 75-pixel black bars above and below.
        var scale = Math.Min(Raylib.GetScreenWidth() / (float)rgba.Width, Raylib.GetScreenHeight() / (float)rgba.Height);
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, rgba.Width, rgba.Height),
            new Rectangle((Raylib.GetScreenWidth() - rgba.Width * scale) / 2, (Raylib.GetScreenHeight() - rgba.Height * scale) / 2, rgba.Width * scale, rgba.Height * scale),
            System.Numerics.Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        // The texture goes first, since CloseWindow destroys the graphics context it belongs to.
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        Raylib.CloseWindow();
    }
}
