using Kelvora.Files;

namespace Kelvora.Platform.Storage;

/// <summary>
/// The app's folders: persistent data, the read-only assets, the streaming assets inside them,
/// the temporary cache and the Pictures folder for the gallery.
/// </summary>
public sealed record AppFolders(string PersistentDataPath, string AssetsPath, string TemporaryCachePath, string PicturesPath)
{
    public string StreamingAssetsPath => Path.Combine(AssetsPath, "StreamingAssets");

    /// <summary>
    /// Desktop defaults: the folder named <paramref name="appName"/> in the XDG data and cache
    /// folders, the XDG Pictures folder. With <paramref name="dataDir"/> all writable folders move
    /// under it (<see cref="Under"/>).
    /// </summary>
    public static AppFolders ForDesktop(string appName, string assetsPath, string? dataDir = null)
    {
        if (dataDir is not null) return Under(dataDir, assetsPath);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(home, ".local", "share");
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".cache");
        return new AppFolders(Path.Combine(data, appName), assetsPath, Path.Combine(cache, appName), XdgPictures(home));
    }

    /// <summary>Every writable folder under <paramref name="dataDir"/> (tests, portable runs).</summary>
    public static AppFolders Under(string dataDir, string assetsPath)
    {
        var root = Path.GetFullPath(dataDir);
        return new AppFolders(Path.Combine(root, "data"), assetsPath, Path.Combine(root, "cache"), Path.Combine(root, "Pictures"));
    }

    private static string XdgPictures(string home)
    {
        // xdg-user-dir reads ~/.config/user-dirs.dirs; read the same file rather than starting a process.
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x ? x : Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        foreach (var line in ReadLines(file))
        {
            var t = line.Trim();
            if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = t["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home);
            if (value.Length > 0) return value;
        }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The lines of a small settings file; none when it is missing or is not a file that can be read.</summary>
    private static string[] ReadLines(string file)
    {
        try
        {
            return RegularFile.ReadAllText(file, 1 << 20).Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Creates the writable folders; returns an error text when one cannot be made.</summary>
    public string? EnsureCreated()
    {
        foreach (var dir in new[] { PersistentDataPath, TemporaryCachePath })
        {
            if (OutputPath.FolderProblem(dir) is { } problem) return $"Cannot create the folder '{dir}': {problem}";
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return $"Cannot create the folder '{dir}': {e.Message}";
            }
        }
        return null;
    }
}
