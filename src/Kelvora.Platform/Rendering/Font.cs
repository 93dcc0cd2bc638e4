namespace Kelvora.Platform.Rendering;

/// <summary>
/// A TrueType font file for text labels. Its bold face is the file of the same name with "-Bold"
/// added, when there is one. A font whose file is missing is drawn with the host's fallback face.
/// </summary>
public sealed class Font
{
    private Font(string name, string? filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    /// <summary>The font labels use when they name none.</summary>
    public const string DefaultFile = "Fonts/DejaVuSans.ttf";

    public string Name { get; }

    public string? FilePath { get; }

    public string? BoldFilePath
    {
        get
        {
            _bold ??= FindBold() ?? "";
            return _bold.Length == 0 ? null : _bold;
        }
    }

    // Looked up once; "" when the font has no bold face.
    private string? _bold;

    private string? FindBold()
    {
        if (FilePath is null) return null;
        var bold = Path.Combine(Path.GetDirectoryName(FilePath)!, Path.GetFileNameWithoutExtension(FilePath) + "-Bold" + Path.GetExtension(FilePath));
        return File.Exists(bold) ? bold : null;
    }

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), path);

    public static Font Missing(string name) => new(name, null);

    public override string ToString() => Name;
}
