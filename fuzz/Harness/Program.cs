using System.Globalization;
using Corvelle.Fuzz;

// corvelle-fuzz TARGET CORPUS_DIR [--executions N] [--seconds S] [--seed N] [--faults DIR]
// Prints one summary line (and one line per distinct fault); exit 0 when nothing was found,
// 1 on crashes, 3 on a hang, 2 on a bad command line.
if (args.Length < 2)
{
    Console.Error.WriteLine($"usage: corvelle-fuzz TARGET CORPUS_DIR [--executions N] [--seconds S] [--seed N] [--faults DIR]\ntargets: {string.Join(", ", Targets.All.Select(t => t.Name))}");
    return 2;
}
string? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
var executions = long.Parse(Option("--executions") ?? "1000000", CultureInfo.InvariantCulture);
var seconds = double.Parse(Option("--seconds") ?? "86400", CultureInfo.InvariantCulture);
var seed = int.Parse(Option("--seed") ?? "1", CultureInfo.InvariantCulture);

var result = Fuzzer.Run(Targets.Named(args[0]), args[1], executions, TimeSpan.FromSeconds(seconds), seed, Option("--faults"));
Console.WriteLine(result);
return result.Crashes == 0 ? 0 : 1;
