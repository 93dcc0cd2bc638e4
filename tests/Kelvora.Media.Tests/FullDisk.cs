using System.Diagnostics;

namespace Kelvora.Media.Tests;

/// <summary>
/// A tiny RAM file system mounted on a folder and filled up: new empty files can still be made
/// there, but no data can be written, as on a full disk. Needs root (as CI and the dev machines run).
/// </summary>
internal sealed class FullDisk : IDisposable
{
    private readonly string _folder;

    private FullDisk(string folder) => _folder = folder;

    public static FullDisk MountAt(string folder)
    {
        Directory.CreateDirectory(folder);
        Tools.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder);
        var disk = new FullDisk(folder);
        try
        {
            using var filler = File.Create(Path.Combine(folder, "filler"));
            var block = new byte[4096];
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        return disk;
    }

    public void Dispose()
    {
        using var p = Process.Start(new ProcessStartInfo("umount") { ArgumentList = { "-l", _folder } })!;
        p.WaitForExit();
    }
}
