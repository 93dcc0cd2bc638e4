using System.Diagnostics;

/// <summary>Runs the benchmark's copy of corvelle in a window under Xvfb, on a 1920x1080 screen.</summary>
static class WindowedCorvelle
{
    /// <summary>Runs corvelle with <paramref name="args"/>; false, with a line on standard error naming <paramref name="bench"/>, when it failed.</summary>
    public static bool Run(string xvfb, string bench, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "corvelle.dll") }.Concat(args))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode == 0) return true;
        Console.Error.WriteLine($"{bench}: corvelle failed ({process.ExitCode}): {errors.Result}");
        return false;
    }
}
