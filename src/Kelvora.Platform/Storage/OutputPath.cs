using System.Runtime.InteropServices;
using Kelvora.Files;
using Microsoft.Win32.SafeHandles;

namespace Kelvora.Platform.Storage;

/// <summary>
/// Checks a place a command will write before its work starts, so a mistyped output path is one
/// line at once rather than a failure after the work. Files are written through a temporary name
/// and renamed over the target, so the target must be a regular file or nothing: renaming over a
/// device or FIFO would replace it.
/// </summary>
public static partial class OutputPath
{
    private const int WriteAndEnter = 0x2 | 0x1;
    private const int WriteOnly = 0x1, CreateIt = 0x40, EmptyIt = 0x200, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int NoReader = 6;
    private const int GetFlags = 3, SetFlags = 4;

    /// <summary>
    /// Opens <paramref name="path"/> for a writer that writes as it goes (a log) rather than through
    /// a temporary name: a regular file is created or emptied, and a FIFO or terminal is written to
    /// when something reads it (as "/dev/stderr" in a pipeline). A FIFO nothing reads is refused at
    /// once rather than waited for: the open does not block.
    /// </summary>
    public static FileStream OpenAsItGoes(string path)
    {
        var descriptor = Open(path, WriteOnly | CreateIt | EmptyIt | NonBlocking | CloseOnExec, 0b110_110_110);
        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            throw new IOException(error == NoReader
                ? $"{path} cannot be written: nothing reads from it (a FIFO without a reader, or a socket)"
                : $"{path} cannot be written: {Marshal.GetPInvokeErrorMessage(error)}");
        }
        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        // Writes block as a file's do, so none is lost when a reader is slow.
        FileFlags(descriptor, SetFlags, FileFlags(descriptor, GetFlags) & ~NonBlocking);
        return new FileStream(handle, FileAccess.Write, bufferSize: 0);
    }

    /// <summary>
    /// Why a file cannot be written at <paramref name="path"/>, or null when it can. With
    /// <paramref name="makesFolders"/> the writer creates the missing folders on the way.
    /// </summary>
    public static string? FileProblem(string path, bool makesFolders)
    {
        if (path.Length == 0) return "an empty path names no file";
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"{path} is a folder, not a file";
        if (File.Exists(full) && RegularFile.SizeOf(full) is null)
            return $"{path} is not a regular file; give the name of a file to write";
        return FolderProblem(Path.GetDirectoryName(full)!, makesFolders, path);
    }

    /// <summary>Why files cannot be written into the folder <paramref name="path"/>, which is made when missing; null when they can.</summary>
    public static string? FolderProblem(string path)
    {
        if (path.Length == 0) return "an empty path names no folder";
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) return $"{path} is a file, not a folder";
        return FolderProblem(full, makesFolders: true, path);
    }

    private static string? FolderProblem(string folder, bool makesFolders, string asked)
    {
        var existing = folder;
        while (!Directory.Exists(existing))
        {
            if (File.Exists(existing)) return $"{existing} is a file, so {asked} cannot be made inside it";
            if (!makesFolders) return $"the folder {folder} does not exist";
            existing = Path.GetDirectoryName(existing)!;
        }
        return Access(existing, WriteAndEnter) == 0 ? null : $"the folder {existing} cannot be written to";
    }

    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "fcntl")]
    private static partial int FileFlags(int descriptor, int command, int argument = 0);
}
