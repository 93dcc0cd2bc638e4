namespace Kelvora.Platform;

/// <summary>
/// The bundle cache: each opened bundle version (name + 128-bit hash) is checked once and its
/// assets extracted to "Bundles/NAME/HASH" under the temporary cache folder; later opens of that
/// version reuse them. There is one cache, at index 0.
/// </summary>
public static class BundleCache
{
    public const string FolderName = "Bundles";

    public static int cacheCount => 1;

    internal static string RootFor(Engine engine) => Path.Combine(engine.Folders.TemporaryCachePath, FolderName);

    public static string Root => RootFor(Engine.Current);

    /// <summary>Whether this version of the named bundle has been opened and is still cached.</summary>
    public static bool IsVersionCached(string bundleName, Hash128 hash) =>
        BundleFormat.IsValidName(bundleName) && Directory.Exists(Path.Combine(Root, bundleName, hash.ToString()));

    /// <summary>Removes the cache at <paramref name="index"/> with every bundle cached in it; false when there is no such cache or it could not be removed.</summary>
    public static bool ClearCache(int index)
    {
        if (index != 0)
        {
            Log.Error($"There is no bundle cache at index {index}.");
            return false;
        }
        try
        {
            if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The bundle cache could not be removed: {e.Message}");
            return false;
        }
    }
}
