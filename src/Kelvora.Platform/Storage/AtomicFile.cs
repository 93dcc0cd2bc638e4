namespace Kelvora.Platform.Storage;

/// <summary>Writes files so that a crash leaves either the old content or the new, never a mix.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempName(path);
        using (var stream = CreateTemp(path))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The temporary name beside the target, so the final rename stays on one file system.</summary>
    public static string TempName(string path) => path + ".tmp";

    /// <summary>
    /// A new, empty temporary file for <paramref name="path"/>. Whatever a crash left under its name
    /// is removed first and the file is created afresh, so a FIFO there cannot block the writer and
    /// a link there cannot send the bytes elsewhere.
    /// </summary>
    public static FileStream CreateTemp(string path)
    {
        var temp = TempName(path);
        File.Delete(temp);
        return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }
}
