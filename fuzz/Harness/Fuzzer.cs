using System.Diagnostics;

namespace Corvelle.Fuzz;

/// <summary>What one fuzzing run found.</summary>
public sealed record FuzzResult(string Target, long Executions, int Crashes, int Hangs, IReadOnlyList<string> Faults, TimeSpan Elapsed)
{
    public override string ToString() =>
        $"{Target}: {Executions} executions in {Elapsed.TotalSeconds:F0} s, {Crashes} crashes, {Hangs} hangs"
        + string.Concat(Faults.Select(f => "\n  " + f));
}

/// <summary>
/// The in-process mutation loop: every execution takes a seed (or an input found earlier), mutates
/// it and runs the target. An exception the target lets out is a crash, kept as a file with its
/// first line. An execution that takes longer than the hang limit is a hang: its input is kept and
/// the process ends with exit code 3, since a stuck thread cannot be stopped from outside.
/// </summary>
public static class Fuzzer
{
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    public static FuzzResult Run(FuzzTarget target, string corpusFolder, long executions, TimeSpan duration, int seed, string? faultFolder)
    {
        var seeds = Directory.GetFiles(corpusFolder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        if (seeds.Count == 0) throw new ArgumentException($"no seeds in {corpusFolder}");
        var scratch = Directory.CreateTempSubdirectory($"corvelle-fuzz-{target.Name}-").FullName;
        var mutator = new Mutator(seed);
        var pick = new Random(seed + 1);
        var faults = new Dictionary<string, int>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        long done = 0, startedAt = 0;
        var crashes = 0;
        byte[] current = [];
        using var watchdog = new Timer(_ =>
        {
            var started = Interlocked.Read(ref startedAt);
            if (started == 0 || clock.ElapsedMilliseconds - started < HangLimit.TotalMilliseconds) return;
            var kept = Path.Combine(faultFolder ?? Path.GetTempPath(), $"{target.Name}-hang.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.WriteAllBytes(kept, Volatile.Read(ref current));
            Console.Error.WriteLine($"{target.Name}: an execution ran for more than {HangLimit.TotalSeconds:F0} s (after {done} executions); its input is {kept}");
            Environment.Exit(3);
        }, null, 1000, 1000);
        try
        {
            // The seeds themselves run first: a reader must take its own examples.
            for (; done < executions && clock.Elapsed < duration; done++)
            {
                var input = done < seeds.Count ? seeds[(int)done] : mutator.Mutate(seeds[pick.Next(seeds.Count)], seeds);
                Volatile.Write(ref current, input);
                Interlocked.Exchange(ref startedAt, Math.Max(1, clock.ElapsedMilliseconds));
                try
                {
                    target.Run(input, scratch);
                }
                catch (Exception e)
                {
                    crashes++;
                    var where = new StackTrace(e).GetFrames().FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace?.StartsWith("Kelvora", StringComparison.Ordinal) == true)?.GetMethod();
                    var key = $"{e.GetType().Name} in {where?.DeclaringType?.Name}.{where?.Name}: {e.Message.Split('\n')[0]}";
                    if (faults.TryAdd(key, 1) && faultFolder is not null)
                    {
                        Directory.CreateDirectory(faultFolder);
                        File.WriteAllBytes(Path.Combine(faultFolder, $"{target.Name}-crash-{faults.Count}.bin"), input);
                    }
                    else faults[key]++;
                }
                Interlocked.Exchange(ref startedAt, 0);
            }
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
        return new FuzzResult(target.Name, done, crashes, 0, faults.Select(f => $"{f.Value} × {f.Key}").ToList(), clock.Elapsed);
    }
}
