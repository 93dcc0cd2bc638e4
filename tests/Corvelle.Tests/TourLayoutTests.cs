using System.Text.RegularExpressions;
using Kelvora.Testing;

namespace Corvelle.Tests;

/// <summary>
/// Every tour in docs/ (the scripts that make the README's screenshots) run in the window with the
/// layout check on: in no state a tour reaches may two pieces of the interface cover one another,
/// and every line of every tour must work (a line that fails leaves its states unchecked).
/// </summary>
public partial class TourLayoutTests
{
    [GeneratedRegex(@"--(scene|camera) (\S+)")]
    private static partial Regex TourOption();

    [XvfbFact]
    public async Task No_state_of_a_tour_has_two_pieces_of_the_interface_over_each_other()
    {
        var tours = Directory.GetFiles(Path.Combine(RepoFolder.Root, "docs"), "*.script");
        Assert.NotEmpty(tours);
        var runs = tours.Select(tour => Task.Run(() => Run(tour))).ToArray();
        var faults = (await Task.WhenAll(runs)).SelectMany(f => f).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Runs one tour from a fresh data folder, as its header says to run it; gives what went wrong.</summary>
    private static List<string> Run(string tour)
    {
        var name = Path.GetFileName(tour);
        var dir = Directory.CreateTempSubdirectory("corvelle-tour-").FullName;
        try
        {
            var text = File.ReadAllText(tour);
            // The tour's pictures go to the test's folder, not over the README's.
            var script = Path.Combine(dir, name);
            File.WriteAllText(script, Regex.Replace(text, @"^capture docs/", $"capture {dir}/", RegexOptions.Multiline));
            var header = string.Join("\n", text.Split('\n').TakeWhile(l => l.StartsWith('#')));
            var options = TourOption().Matches(header).SelectMany(m => new[] { "--" + m.Groups[1].Value, m.Groups[2].Value });
            var log = Path.Combine(dir, "run.log");
            var result = XvfbRun.Corvelle([.. options, "--check-layout", "--script", script, "--log", log, "--data-dir", Path.Combine(dir, "data")]);
            var faults = new List<string>();
            if (result.ExitCode != 0) faults.Add($"{name}: exit code {result.ExitCode}: {result.Errors}");
            if (File.Exists(log))
                faults.AddRange(File.ReadAllLines(log).Where(l => l.StartsWith("ERROR Overlap: ") || l.StartsWith("ERROR Script line")).Select(l => $"{name}: {l}"));
            else faults.Add($"{name}: no log");
            return faults;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
