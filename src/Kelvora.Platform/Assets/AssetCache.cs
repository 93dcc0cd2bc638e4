using System.Collections.Concurrent;

namespace Kelvora.Platform.Assets;

/// <summary>
/// What the documents of one bundle (or one scene file) read of their assets: each model is checked
/// and read once, however many objects name it, and the pictures they use are counted against one
/// budget of decoded pixels. Asset names are the key, so the check before extraction and the
/// placement after it share the reads. Safe for the loading threads and the main thread at once.
/// </summary>
public sealed class AssetCache
{
    private readonly ConcurrentDictionary<string, Lazy<(ModelData? Data, string? Problem)>> _models = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _pictures = new(StringComparer.Ordinal);
    private long _pixels;

    /// <summary>The model named <paramref name="name"/>, read by <paramref name="read"/> the first time only.</summary>
    internal (ModelData? Data, string? Problem) Model(string name, Func<(ModelData?, string?)> read) =>
        _models.GetOrAdd(name, _ => new Lazy<(ModelData?, string?)>(read, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Counts the pixels of a picture or model once; the problem when all counted so far pass the limit.</summary>
    internal string? CountPixels(string name, long pixels)
    {
        lock (_pictures)
        {
            if (!_pictures.TryAdd(name, pixels)) return null;
            _pixels += pixels;
            return _pixels > GltfCheck.MaxPixels
                ? $"with it the pictures in use come to {_pixels} pixels, more than the limit of {GltfCheck.MaxPixels} for one bundle"
                : null;
        }
    }
}
