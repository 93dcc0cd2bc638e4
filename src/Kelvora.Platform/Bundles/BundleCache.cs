using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;

namespace Kelvora.Platform.Bundles;

/// <summary>
/// The bundle cache: each opened bundle version (name + 128-bit hash) is checked once and its
/// assets extracted to "Bundles/NAME/HASH" under the temporary cache folder; later opens of that
/// version reuse them. There is one cache, at index 0.
/// </summary>
public static class BundleCache
{
    public const string FolderName = "Bundles";

    public static int cacheCount => 1;

    private const string PartialMark = ".partial-";
    private const string LockSuffix = ".lock";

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

    /// <summary>
    /// Makes the folder one extraction of <paramref name="hash"/> fills before it is moved into place.
    /// The extraction holds the returned lock for as long as it runs; the lock is taken before the
    /// folder exists, so a sweep never sees a live folder unlocked.
    /// </summary>
    internal static string CreatePartial(string bundleFolder, Hash128 hash, out FileStream hold)
    {
        Directory.CreateDirectory(bundleFolder);
        var partial = Path.Combine(bundleFolder, $"{hash}{PartialMark}{Guid.NewGuid():N}");
        hold = new FileStream(partial + LockSuffix, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        Directory.CreateDirectory(partial);
        return partial;
    }

    /// <summary>Removes the partial extractions no running load holds: what a killed or interrupted load left behind.</summary>
    internal static void SweepPartials(string cacheRoot)
    {
        if (!Directory.Exists(cacheRoot)) return;
        try
        {
            foreach (var bundleFolder in Directory.EnumerateDirectories(cacheRoot))
            foreach (var partial in Directory.EnumerateDirectories(bundleFolder, $"*{PartialMark}*"))
                SweepIfUnheld(partial);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The bundle cache could not be cleaned: {e.Message}");
        }
    }

    private static void SweepIfUnheld(string partial)
    {
        FileStream held;
        try
        {
            held = new FileStream(partial + LockSuffix, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return; // a running load holds it
        }
        using (held)
        {
            Directory.Delete(partial, recursive: true);
            File.Delete(partial + LockSuffix);
        }
    }
}
