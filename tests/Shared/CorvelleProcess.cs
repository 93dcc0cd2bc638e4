using System.Diagnostics;

namespace Kelvora.Testing;

/// <summary>Runs the built `corvelle` program as a user would, capturing its output.</summary>
public static class CorvelleProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "corvelle.dll");

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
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
}
