using System.Diagnostics;

namespace Kelvora.Testing;

/// <summary>Runs the built `corvelle` program as a user would, capturing its output.</summary>
public static class CorvelleProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "corvelle.dll");

    public static Result Run(TimeSpan timeout, params string[] args) => RunWith(new Dictionary<string, string>(), timeout, args);

    /// <summary>Runs `corvelle` with these environment variables set (PATH among them, say) on top of the test's own.</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string> environment, TimeSpan timeout, params string[] args)
    {
        // "dotnet" is looked up on the test's own PATH, whatever PATH the run is given.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"corvelle {string.Join(' ', args)} did not finish in {timeout}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts `corvelle` with its data under <paramref name="dataHome"/>, for commands that run until stopped.</summary>
    public static Running Start(string dataHome, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["XDG_DATA_HOME"] = dataHome;
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        return new Running(Process.Start(start)!);
    }

    public sealed class Running(Process process) : IDisposable
    {
        /// <summary>The first output line holding <paramref name="text"/>; null when the program ended or the time ran out first.</summary>
        public string? ReadLineContaining(string text, TimeSpan timeout)
        {
            var reading = Task.Run(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                    if (line.Contains(text, StringComparison.Ordinal)) return line;
                return null;
            });
            return reading.Wait(timeout) ? reading.Result : null;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }
}
