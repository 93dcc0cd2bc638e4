using System.Collections.Immutable;
using System.Runtime.InteropServices;
using Kelvora.Platform.Logging;
using Raylib_cs;
using KFont = Kelvora.Platform.Rendering.Font;
using RFont = Raylib_cs.Font;

namespace Corvelle.Desktop;

/// <summary>
/// Fonts rasterised at the pixel sizes labels are drawn at, so text stays crisp at any window size.
/// A font file that cannot be read is reported once and drawn with raylib's built-in face.
/// </summary>
internal sealed class FontCache : IDisposable
{
    // Latin text with the typographic punctuation that prose uses.
    private static readonly ImmutableArray<int> Codepoints =
        Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x203A, 0x00D7]).ToImmutableArray();

    private readonly Dictionary<(string Path, int Size), RFont> _loaded = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly KFont _default;

    public FontCache(string assetsPath) => _default = KFont.FromFile(Path.Combine(assetsPath, KFont.DefaultFile));

    /// <summary>
    /// The face for a label at a size in window pixels, rasterised for the display's pixel density.
    /// Sizes are rounded so that resizing the window does not load a font every frame.
    /// </summary>
    public RFont Get(KFont? font, bool bold, float pixelSize, float densityScale, out float drawSize)
    {
        drawSize = Math.Clamp(MathF.Round(pixelSize), 6, 256);
        var size = (int)Math.Clamp(MathF.Round(drawSize * densityScale), 6, 512);
        var face = font ?? _default;
        var path = bold ? face.BoldFilePath ?? face.FilePath : face.FilePath;
        if (path is null || _failed.Contains(path)) return Raylib.GetFontDefault();
        if (_loaded.TryGetValue((path, size), out var loaded)) return loaded;

        var rasterised = Raylib.LoadFontEx(path, size, ImmutableCollectionsMarshal.AsArray(Codepoints)!, Codepoints.Length);
        if (!Raylib.IsFontValid(rasterised) || rasterised.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Error($"The font file {path} could not be read; text is drawn with the built-in face.");
            _failed.Add(path);
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(rasterised.Texture, TextureFilter.Bilinear);
        _loaded[(path, size)] = rasterised;
        return rasterised;
    }

    public void Dispose()
    {
        foreach (var face in _loaded.Values) Raylib.UnloadFont(face);
        _loaded.Clear();
    }
}
