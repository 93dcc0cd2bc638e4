/*
 * Runs the install script against a temporary home, checks the link, icon, desktop entry and
 * version output, then runs the uninstall script and checks that they are gone. The steps depend
 * on each other, so they form one test. Run starts each program with an environment that points at
 * that home and returns its exit code and both streams.
 */
using System.Diagnostics;

namespace Corvelle.Tests;

/// <summary>scripts/install.sh and scripts/uninstall.sh in a home folder of their own, as on a fresh account.</summary>
public class InstallTests
{
    [Fact]
    public void Install_puts_corvelle_on_the_path_with_a_valid_desktop_entry_and_uninstall_removes_it()
    {
        // The search climbs from the test output folder to the one holding Corvelle.slnx. Above
        // the root the path becomes null and Path.Combine throws, so it cannot loop forever.
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Corvelle.slnx"))) repo = Path.GetDirectoryName(repo)!;
        var home = Directory.CreateTempSubdirectory("corvelle-home-").FullName;
        var bin = Path.Combine(home, ".local", "bin");
        var entry = Path.Combine(home, ".local", "share", "applications", "corvelle.desktop");
        var icon = Path.Combine(home, ".local", "share", "icons", "hicolor", "128x128", "apps", "corvelle.png");
        var lib = Path.Combine(home, ".local", "lib", "corvelle");

        Assert.Equal(0, Run(home, Path.Combine(repo, "scripts", "install.sh")).ExitCode);
        var version = Run(home, "corvelle", "--version");
        Assert.Equal(0, version.ExitCode);
        Assert.StartsWith("corvelle ", version.Output);
        Assert.Equal(Path.Combine(lib, "corvelle"), new FileInfo(Path.Combine(bin, "corvelle")).LinkTarget);
        Assert.True(File.Exists(icon));
        var validation = Run(home, "desktop-file-validate", entry);
        // Warnings can come with exit code 0, so the validator must also print nothing; what it
        // printed becomes the failure message.
        Assert.True(validation.ExitCode == 0 && validation.Output.Length == 0, validation.Output + validation.Errors);
        // The whole line has to match, so an extra argument after the path would fail.
        Assert.Contains($"Exec={Path.Combine(bin, "corvelle")}", File.ReadAllLines(entry));

        Assert.Equal(0, Run(home, Path.Combine(repo, "scripts", "uninstall.sh"), "--purge").ExitCode);
        Assert.False(Directory.Exists(lib));
        Assert.False(File.Exists(Path.Combine(bin, "corvelle")));
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(icon));
        // Reached only when every check has passed; a failed run leaves its home on disk.
        Directory.Delete(home, recursive: true);
    }

    /// <summary>Runs a program with <paramref name="home"/> as HOME and its ~/.local/bin first on the PATH.</summary>
    private static (int ExitCode, string Output, string Errors) Run(string home, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The packages come from the machine's own cache rather than being fetched again for the new home.
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        start.Environment["NUGET_PACKAGES"] = packages;
        start.Environment["HOME"] = home;
        // An inherited value would take precedence over .local/share under HOME, where the entry
        // and icon are expected.
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment["PATH"] = Path.Combine(home, ".local", "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        // Reused build nodes can outlive the script and hold the redirected pipes open, and the
        // reads below finish only when the pipes close.
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        using var process = Process.Start(start)!;
        // Both reads start before the wait, since a child blocked on a full pipe would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
