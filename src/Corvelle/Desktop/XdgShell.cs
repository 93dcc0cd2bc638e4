using System.Collections.Immutable;
using System.ComponentModel;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Kelvora.Platform.Device;
using Kelvora.Platform.Logging;

namespace Corvelle.Desktop;

/// <summary>
/// Opens addresses with xdg-open and starts installed apps by their desktop entry with gtk-launch.
/// Each is started as a program with its argument as one argument, never through a shell, and only
/// web and mail addresses are handed on, so content cannot open local files or programs.
/// </summary>
internal sealed partial class XdgShell : IOsShell
{
    private static readonly ImmutableArray<string> OpenableSchemes = ["http", "https", "mailto"];

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*$")]
    private static partial Regex AppId();

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !OpenableSchemes.Contains(uri.Scheme))
        {
            // Reported here, so the caller does not add a line of its own.
            Log.Error($"Not opening '{url}': only web and mail addresses are opened.");
            return true;
        }
        return Start("xdg-open", uri.AbsoluteUri);
    }

    public bool LaunchApp(string appId)
    {
        if (!AppId().IsMatch(appId) || DesktopEntry(appId) is null) return false;
        return Start("gtk-launch", appId);
    }

    /// <summary>The app's desktop entry in the XDG data folders ("com.example.App.desktop"), or null.</summary>
    public static string? DesktopEntry(string appId)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } h ? h : Path.Combine(home, ".local", "share");
        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS") is { Length: > 0 } d ? d : "/usr/local/share:/usr/share";
        foreach (var dir in dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries).Prepend(dataHome))
        {
            var entry = Path.Combine(dir, "applications", appId + ".desktop");
            if (File.Exists(entry)) return entry;
        }
        return null;
    }

    private static bool Start(string program, string argument)
    {
        if (FindProgram(program) is not { } path) return false;
        var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(argument);
        try
        {
            var process = Process.Start(start);
            if (process is null) return false;
            // Drain its output so it never blocks; it runs on while the app goes on.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
            return true;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }

    private static string? FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
