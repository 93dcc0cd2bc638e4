using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Kelvora.Files;

/// <summary>
/// The one guard every reader of a named file goes through: it opens only regular files of a
/// bounded size. A FIFO blocks on open and a device never ends, so the kind is looked at with statx
/// before anything is opened, and again on the opened file (opened without blocking), so a FIFO put
/// in its place between the two looks is refused too. Refusals are <see cref="IOException"/>s
/// (<see cref="FileNotFoundException"/> for a missing file, <see cref="UnauthorizedAccessException"/>
/// for one the user may not read) whose message names the file and the cause.
/// </summary>
public static partial class RegularFile
{
    private const int AtCurrentFolder = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint WantTypeAndSize = 0x1 | 0x200;
    private const int FileTypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int GetFlags = 3, SetFlags = 4;
    private const int NoEntry = 2, NotFolder = 20, AccessDenied = 13, PermissionDenied = 1;

    /// <summary>The size of the regular file at <paramref name="path"/> (links followed), or null when it is missing or another kind.</summary>
    public static long? SizeOf(string path) =>
        Status(AtCurrentFolder, path, 0, out var mode, out var size) == 0 && (mode & FileTypeMask) == RegularType ? size : null;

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

    /// <summary>
    /// Checks, without opening it, that <paramref name="path"/> is a regular file of at most
    /// <paramref name="maxBytes"/> and gives its size. For libraries that open files by name
    /// themselves (video decoders, the window's picture loader); our own readers use <see cref="OpenRead"/>.
    /// </summary>
    public static long Require(string path, long maxBytes)
    {
        var error = Status(AtCurrentFolder, path, 0, out var mode, out var size);
        if (error != 0) throw Failure(path, error);
        return Checked(path, mode, size, maxBytes);
    }

    /// <summary>Opens a regular file of at most <paramref name="maxBytes"/> for reading; anything else is an <see cref="IOException"/> that names the cause.</summary>
    public static FileStream OpenRead(string path, long maxBytes, int bufferSize = 4096)
    {
        Require(path, maxBytes);
        return OpenChecked(path, maxBytes, bufferSize);
    }

    /// <summary>
    /// Opens without blocking and looks at what was opened: a FIFO or device put in place of the
    /// file since <see cref="Require"/> looked is refused here.
    /// </summary>
    internal static FileStream OpenChecked(string path, long maxBytes, int bufferSize)
    {
        var descriptor = Open(path, ReadOnly | NonBlocking | CloseOnExec);
        if (descriptor < 0) throw Failure(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        try
        {
            var error = Status(descriptor, "", AtEmptyPath, out var mode, out var size);
            if (error != 0) throw Failure(path, error);
            Checked(path, mode, size, maxBytes);
            // Reads of a regular file never block anyway; the stream gets the plain file it expects.
            SetFileFlags(descriptor, SetFlags, FileFlags(descriptor, GetFlags) & ~NonBlocking);
            return new FileStream(handle, FileAccess.Read, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes, bufferSize: 0);
        var bytes = new byte[stream.Length];
        var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (read < bytes.Length) return bytes[..read];
        if (stream.ReadByte() >= 0) throw new IOException($"{path} grew while it was read");
        return bytes;
    }

    /// <summary>The file's text, UTF-8 unless a byte order mark says otherwise (as <see cref="File.ReadAllText(string)"/> reads it).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, maxBytes)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static long Checked(string path, int mode, long size, long maxBytes)
    {
        var kind = mode & FileTypeMask;
        if (kind == FolderType) throw new IOException($"{path} is a folder, not a file");
        if (kind != RegularType) throw new IOException($"{path} is not a regular file: it is {KindName(kind)}");
        if (size > maxBytes) throw new IOException($"{path} is too large ({size} bytes; at most {maxBytes} are read)");
        return size;
    }

    private static string KindName(int kind) => kind switch
    {
        0x1000 => "a FIFO",
        0x2000 or 0x6000 => "a device",
        0xC000 => "a socket",
        _ => "of another kind",
    };

    private static Exception Failure(string path, int error) => error switch
    {
        NoEntry or NotFolder => new FileNotFoundException($"{path} does not exist", path),
        AccessDenied or PermissionDenied => new UnauthorizedAccessException($"{path} cannot be read: permission denied"),
        _ => new IOException($"{path} cannot be read: {Marshal.GetPInvokeErrorMessage(error)}"),
    };

    /// <summary>statx of <paramref name="path"/> (or of the open <paramref name="folder"/> itself with an empty path); 0 or the error number.</summary>
    private static int Status(int folder, string path, int flags, out int mode, out long size)
    {
        Span<byte> status = stackalloc byte[256];
        mode = 0;
        size = 0;
        if (Statx(folder, path, flags, WantTypeAndSize, ref MemoryMarshal.GetReference(status)) != 0) return Marshal.GetLastPInvokeError();
        mode = BitConverter.ToUInt16(status[ModeOffset..]);
        size = BitConverter.ToInt64(status[SizeOffset..]);
        return 0;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int folder, string path, int flags, uint mask, ref byte status);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fcntl")]
    private static partial int FileFlags(int descriptor, int command);

    [LibraryImport("libc", EntryPoint = "fcntl")]
    private static partial int SetFileFlags(int descriptor, int command, int flags);

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr RealPath(string path, IntPtr resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(IntPtr pointer);
}
