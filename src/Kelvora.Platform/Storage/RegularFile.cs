using System.Runtime.InteropServices;

namespace Kelvora.Platform;

/// <summary>
/// Opens files that come from outside (recordings, scripts, datasets, served files) only when they
/// are regular files of a bounded size. A FIFO blocks on open and a device never ends, so the kind
/// is looked at with statx, which does not open the file.
/// </summary>
public static partial class RegularFile
{
    private const int AtCurrentFolder = -100;
    private const uint WantTypeAndSize = 0x1 | 0x200;
    private const int FileTypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;

    /// <summary>The size of the regular file at <paramref name="path"/> (links followed), or null when it is missing or another kind.</summary>
    public static long? SizeOf(string path)
    {
        Span<byte> status = stackalloc byte[256];
        if (Statx(AtCurrentFolder, path, 0, WantTypeAndSize, ref MemoryMarshal.GetReference(status)) != 0) return null;
        var mode = BitConverter.ToUInt16(status[ModeOffset..]);
        return (mode & FileTypeMask) == RegularType ? BitConverter.ToInt64(status[SizeOffset..]) : null;
    }

    /// <summary>The path with every link and "." or ".." step resolved, or null when it does not exist.</summary>
    public static string? Resolve(string path)
    {
        var resolved = RealPath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(resolved); }
        finally { Free(resolved); }
    }

    /// <summary>Whether <paramref name="path"/> lies inside <paramref name="folder"/>, both already resolved.</summary>
    public static bool IsInside(string path, string folder) =>
        path.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal);

    /// <summary>Opens a regular file of at most <paramref name="maxBytes"/> for reading; anything else is an <see cref="IOException"/> that names the cause.</summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        Check(path, maxBytes);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        Check(path, maxBytes);
        return File.ReadAllBytes(path);
    }

    public static string ReadAllText(string path, long maxBytes)
    {
        Check(path, maxBytes);
        return File.ReadAllText(path);
    }

    private static void Check(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        if (!File.Exists(path)) throw new FileNotFoundException($"{path} does not exist", path);
        var size = SizeOf(path) ?? throw new IOException($"{path} is not a regular file");
        if (size > maxBytes) throw new IOException($"{path} is too large ({size} bytes; at most {maxBytes} are read)");
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, ref byte status);

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr RealPath(string path, IntPtr resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(IntPtr pointer);
}
