using System.ComponentModel;
using System.Diagnostics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;

namespace Corvelle.Desktop.Share;

/// <summary>
/// Starts desktop helper programs (xdg-open, xclip…) found on a search path. Arguments go to the
/// program as a list, never through a shell, so a file name is always one argument whatever it
/// holds. A program that exits with an error is reported on the main thread.
/// </summary>
internal sealed class ProgramLauncher(string searchPath)
{
    public static ProgramLauncher FromEnvironment() => new(Environment.GetEnvironmentVariable("PATH") ?? "");

    /// <summary>The program's full path, or null when no folder of the search path has it.</summary>
    public string? Find(string program)
    {
        foreach (var folder in searchPath.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate) && IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsExecutable(string file) =>
        OperatingSystem.IsWindows() || (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;

    /// <summary>Starts the program; null when it started, else the reason it could not.</summary>
    public string? Start(string program, IReadOnlyList<string> arguments, byte[]? input = null)
    {
        var path = Find(program);
        if (path is null) return $"{program} is not installed";
        var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardInput = input is not null };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var queue = Engine.Current.MainThread;
        try
        {
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            process.Exited += (_, _) =>
            {
                var code = process.ExitCode;
                process.Dispose();
                if (code != 0) queue.Post(() => Log.Error($"{program} failed (exit code {code})."));
            };
            process.Start();
            if (input is not null) _ = FeedAsync(process, input);
            return null;
        }
        catch (Win32Exception e)
        {
            return $"{program} could not be started: {e.Message}";
        }
    }

    private static async Task FeedAsync(Process process, byte[] input)
    {
        try
        {
            await process.StandardInput.BaseStream.WriteAsync(input);
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // The program closed its input early; its exit code says whether that was a failure.
        }
    }
}
