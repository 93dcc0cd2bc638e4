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
        // Points the program at the caller's data folder through its environment, leaving that of
        // the test process unchanged.
        start.Environment["XDG_DATA_HOME"] = dataHome;
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        return new Running(Process.Start(start)!);
    }

    /// <summary>A program that runs until stopped. Its output is read as it comes, so it never waits on a full pipe.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();
        private readonly Task<string> _errors;

        public Running(Process process)
        {
            _process = process;
            _errors = process.StandardError.ReadToEndAsync();
            _ = Task.Run(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                    lock (_lines)
                    {
                        _lines.Add(line);
                        Monitor.PulseAll(_lines);
                    }
                lock (_lines)
                {
                    Ended = true;
                    Monitor.PulseAll(_lines);
                }
            });
        }

        private bool Ended { get; set; }

        public int Id => _process.Id;

        /// <summary>The first output line holding <paramref name="text"/>; null when the program ended or the time ran out first.</summary>
        public string? ReadLineContaining(string text, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (_lines)
                while (true)
                {
                    if (_lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line) return line;
                    var left = deadline - DateTime.UtcNow;
                    if (Ended || left <= TimeSpan.Zero) return null;
                    Monitor.Wait(_lines, left);
                }
        }

        /// <summary>
        /// Sends the program a signal, as kill(1) does, and waits for it to end: its exit code,
        /// everything it printed and its error output. Fails when it still runs after <paramref name="timeout"/>.
        /// </summary>
        public Result StopWith(int signal, TimeSpan timeout)
        {
            Assert.Equal(0, kill(_process.Id, signal));
            Assert.True(_process.WaitForExit(timeout), $"the program still runs {timeout.TotalSeconds} s after signal {signal}");
            _process.WaitForExit();
            lock (_lines)
            {
                while (!Ended) Monitor.Wait(_lines);
                return new Result(_process.ExitCode, string.Join('\n', _lines), _errors.Result);
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);
    }
}
