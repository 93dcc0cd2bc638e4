using System.Diagnostics;

namespace Corvelle.Tests;

/// <summary>scripts/install.sh and scripts/uninstall.sh in a home folder of their own, as on a fresh account.</summary>
public class InstallTests
{
    private static string Repo
    {
        get
        {
            var repo = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(repo, "Corvelle.slnx"))) repo = Path.GetDirectoryName(repo)!;
            return repo;
        }
    }

    /// <summary>Home folder names a shell, MSBuild or a desktop entry could misread: each is the whole name of the folder.</summary>
    public static TheoryData<string> Homes =>
    [
        "corvelle-home",
        "a home with spaces",
        "a \"quoted\" home",
        "it's a \"home\" with $HOME, `tick`, back\\slash; @(items) & $(property)",
    ];

    [Theory]
    [MemberData(nameof(Homes))]
    public void Install_puts_corvelle_on_the_path_with_a_desktop_entry_that_launches_and_uninstall_removes_it(string homeName)
    {
        // The home sits alone in a folder of its own, so anything written beside it shows.
        var parent = Directory.CreateTempSubdirectory("corvelle-install-").FullName;
        var home = Directory.CreateDirectory(Path.Combine(parent, homeName)).FullName;
        var bin = Path.Combine(home, ".local", "bin");
        var entry = Path.Combine(home, ".local", "share", "applications", "corvelle.desktop");
        var icon = Path.Combine(home, ".local", "share", "icons", "hicolor", "128x128", "apps", "corvelle.png");
        var lib = Path.Combine(home, ".local", "lib", "corvelle");
        try
        {
            var install = Run(home, Path.Combine(Repo, "scripts", "install.sh"));
            Assert.True(install.ExitCode == 0, install.Output + install.Errors);
            var version = Run(home, "corvelle", "--version");
            Assert.Equal(0, version.ExitCode);
            Assert.StartsWith("corvelle ", version.Output);
            Assert.Equal(Path.Combine(lib, "corvelle"), new FileInfo(Path.Combine(bin, "corvelle")).LinkTarget);
            Assert.True(File.Exists(icon));
            var validation = Run(home, "desktop-file-validate", entry);
            Assert.True(validation.ExitCode == 0 && validation.Output.Length == 0, validation.Output + validation.Errors);
            // GLib reads the entry as desktops do and starts its program; it refuses an entry whose
            // program it cannot find. The program started ends at once: its data folder cannot be made.
            var launch = Run(home, "gio", ["launch", entry], ("XDG_DATA_HOME", Path.Combine(icon, "data")), ("DISPLAY", null), ("WAYLAND_DISPLAY", null));
            Assert.True(launch.ExitCode == 0, launch.Output + launch.Errors);
            Assert.Equal([home], Directory.GetFileSystemEntries(parent));

            Assert.Equal(0, Run(home, Path.Combine(Repo, "scripts", "uninstall.sh"), "--purge").ExitCode);
            Assert.False(Directory.Exists(lib));
            Assert.False(File.Exists(Path.Combine(bin, "corvelle")));
            Assert.False(File.Exists(entry));
            Assert.False(File.Exists(icon));
            Assert.Equal([home], Directory.GetFileSystemEntries(parent));
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }

    /// <summary>Homes no desktop entry can start a program from: each is refused with one line before anything is built or written.</summary>
    [Theory]
    [InlineData("100% home", "HOME holds a '%'")]
    [InlineData("line\nbreak", "HOME holds a control character")]
    [InlineData("relative", "HOME is not an absolute path")]
    public void Install_refuses_a_home_it_cannot_name_in_one_line(string homeName, string expected)
    {
        var parent = Directory.CreateTempSubdirectory("corvelle-install-").FullName;
        try
        {
            var home = homeName == "relative" ? homeName : Directory.CreateDirectory(Path.Combine(parent, homeName)).FullName;
            foreach (var script in new[] { "install.sh", "uninstall.sh" })
            {
                var result = Run(home, Path.Combine(Repo, "scripts", script));
                Assert.Equal(1, result.ExitCode);
                var line = Assert.Single(result.Errors.TrimEnd('\n').Split('\n'));
                Assert.Contains(expected, line);
            }
            Assert.All(Directory.GetDirectories(parent), h => Assert.Empty(Directory.GetFileSystemEntries(h)));
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }

    private static (int ExitCode, string Output, string Errors) Run(string home, string program, params string[] args) => Run(home, program, args, []);

    /// <summary>Runs a program with <paramref name="home"/> as HOME and its ~/.local/bin first on the PATH; <paramref name="environment"/> sets (or, with null, removes) more variables.</summary>
    private static (int ExitCode, string Output, string Errors) Run(string home, string program, string[] args, params (string Name, string? Value)[] environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The packages come from the machine's own cache rather than being fetched again for the new home.
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        start.Environment["NUGET_PACKAGES"] = packages;
        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("XDG_CACHE_HOME");
        start.Environment["PATH"] = Path.Combine(home, ".local", "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        foreach (var (name, value) in environment)
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        using var process = Process.Start(start)!;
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
