using System.Runtime.CompilerServices;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Logging;
using Raylib_cs;
using KTexture = Kelvora.Platform.Rendering.Texture;

namespace Corvelle.Desktop;

/// <summary>
/// The GPU side of textures: file textures load once per file, pixel textures re-upload when their
/// version changes. A file that cannot be read is reported once and drawn as the placeholder.
/// <see cref="Sweep"/> frees the GPU copies of textures that nothing holds any more.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly Dictionary<string, FileEntry> _files = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<KTexture, FileEntry> _fileUsers = new();
    private readonly List<PixelEntry> _pixels = new();
    private Texture2D? _placeholder;

    /// <summary>A loaded file and the texture objects that name it; it is freed once they are all gone.</summary>
    private sealed class FileEntry(Texture2D gpu)
    {
        public Texture2D Gpu { get; } = gpu;
        public List<WeakReference<KTexture>> Users { get; } = new();
    }

    private sealed class PixelEntry(KTexture texture, Texture2D gpu)
    {
        public WeakReference<KTexture> Texture { get; } = new(texture);
        public Texture2D Gpu { get; set; } = gpu;
        public int Version { get; set; } = texture.Version;
        public int Width { get; set; } = texture.Width;
        public int Height { get; set; } = texture.Height;
    }

    /// <summary>The missing-picture checkerboard, drawn with hard edges so it reads as a placeholder.</summary>
    public Texture2D Placeholder
    {
        get
        {
            if (_placeholder is { } made) return made;
            var gpu = Upload(AssetLoaders.Placeholder());
            Raylib.SetTextureFilter(gpu, TextureFilter.Point);
            _placeholder = gpu;
            return gpu;
        }
    }

    public Texture2D Get(KTexture texture)
    {
        if (texture.IsPlaceholder) return Placeholder;
        if (texture.FilePath is { } path) return GetFile(texture, path, () => LoadFile(path));
        if (texture.Encoded is { } encoded) return GetFile(texture, texture.Name, () => (Decode(texture.EncodedType, encoded), null));
        return GetPixels(texture);
    }

    /// <summary>A texture file, decoded only once it is known to be a picture of a size the window draws.</summary>
    private static (Texture2D, string?) LoadFile(string path)
    {
        var bytes = KTexture.ReadFile(path, out var problem);
        return bytes is null ? (default, problem) : (Decode(KTexture.FileTypeOf(bytes), bytes), null);
    }

    private static Texture2D Decode(string type, byte[] encoded)
    {
        var image = Raylib.LoadImageFromMemory(type, encoded);
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return gpu;
    }

    /// <summary>A texture loaded once per file (or per model picture, by its unique name) and shared by every object naming it.</summary>
    private Texture2D GetFile(KTexture texture, string path, Func<(Texture2D, string?)> load)
    {
        if (_fileUsers.TryGetValue(texture, out var known)) return known.Gpu;
        if (!_files.TryGetValue(path, out var entry))
        {
            var (gpu, problem) = load();
            if (!Raylib.IsTextureValid(gpu))
            {
                Log.Error($"{problem ?? $"The image file {path} could not be read"}; a placeholder is shown instead.");
                gpu = Placeholder;
            }
            else
            {
                Raylib.GenTextureMipmaps(ref gpu);
                Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
            }
            _files[path] = entry = new FileEntry(gpu);
        }
        entry.Users.Add(new WeakReference<KTexture>(texture));
        _fileUsers.Add(texture, entry);
        texture.SetLoadedSize(entry.Gpu.Width, entry.Gpu.Height);
        return entry.Gpu;
    }

    private Texture2D GetPixels(KTexture texture)
    {
        foreach (var entry in _pixels)
        {
            if (!entry.Texture.TryGetTarget(out var t) || t != texture) continue;
            if (entry.Version != texture.Version)
            {
                if (entry.Width == texture.Width && entry.Height == texture.Height) Update(entry.Gpu, texture.Pixels!);
                else
                {
                    Raylib.UnloadTexture(entry.Gpu);
                    entry.Gpu = Upload(texture);
                    entry.Width = texture.Width;
                    entry.Height = texture.Height;
                }
                entry.Version = texture.Version;
            }
            return entry.Gpu;
        }
        var gpu = Upload(texture);
        _pixels.Add(new PixelEntry(texture, gpu));
        return gpu;
    }

    private static unsafe Texture2D Upload(KTexture texture)
    {
        fixed (byte* data = texture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    private static unsafe void Update(Texture2D gpu, byte[] pixels)
    {
        fixed (byte* data = pixels) Raylib.UpdateTexture(gpu, data);
    }

    /// <summary>Frees the GPU copies of textures whose objects have been collected.</summary>
    public void Sweep()
    {
        foreach (var (path, entry) in _files.ToArray())
        {
            entry.Users.RemoveAll(u => !u.TryGetTarget(out _));
            if (entry.Users.Count > 0) continue;
            if (entry.Gpu.Id != _placeholder?.Id) Raylib.UnloadTexture(entry.Gpu);
            _files.Remove(path);
        }
        for (var i = _pixels.Count - 1; i >= 0; i--)
        {
            if (_pixels[i].Texture.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_pixels[i].Gpu);
            _pixels.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _files.Values)
            if (entry.Gpu.Id != _placeholder?.Id) Raylib.UnloadTexture(entry.Gpu);
        foreach (var entry in _pixels) Raylib.UnloadTexture(entry.Gpu);
        if (_placeholder is { } placeholder) Raylib.UnloadTexture(placeholder);
        _files.Clear();
        _pixels.Clear();
    }
}
