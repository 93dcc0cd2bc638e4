using Kelvora.Platform.Logging;

namespace Corvelle.Cli;

/// <summary>Options of the form "--name value" and "--flag", read in any order.</summary>
internal sealed class Options
{
    private readonly Dictionary<string, List<string>> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    public List<string> Positional { get; } = new();

    /// <summary>Reads <paramref name="args"/>; <paramref name="flags"/> take no value, <paramref name="valued"/> take one.</summary>
    public static Options Parse(string[] args, IEnumerable<string> flags, IEnumerable<string> valued)
    {
        var flagSet = flags.ToHashSet();
        var valuedSet = valued.ToHashSet();
        var options = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (flagSet.Contains(a)) options._flags.Add(a);
            else if (valuedSet.Contains(a))
            {
                // "--frames --log x" forgot the number: the next option is not its value.
                if (i + 1 >= args.Length || flagSet.Contains(args[i + 1]) || valuedSet.Contains(args[i + 1]))
                    throw new UsageException($"{a} needs a value");
                // A repeated option gathers its values in command-line order, which is what Get
                // and GetAll rely on.
                if (!options._values.TryGetValue(a, out var list)) options._values[a] = list = new List<string>();
                // The increment steps over the value, so the loop doesn't read it again as a
                // positional argument.
                list.Add(args[++i]);
            }
            else if (a.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unknown option {a}");
            else options.Positional.Add(a);
        }
        return options;
    }

    /// <summary>These options, when no argument came without its option.</summary>
    public Options WithoutArguments() => Positional.Count > 0 ? throw new UsageException($"unexpected argument '{UntrustedText.Quote(Positional[0])}'") : this;

    public bool Has(string flag) => _flags.Contains(flag);

    /// <summary>
    /// The last value wins: "--to a --to b" gives "b". The index is valid because a list is only
    /// created together with its first value.
    /// </summary>
    public string? Get(string name) => _values.TryGetValue(name, out var list) ? list[^1] : null;

    public IReadOnlyList<string> GetAll(string name) => _values.TryGetValue(name, out var list) ? list : [];

    /// <summary>
    /// The fallback covers only an absent option: "0" is accepted, while "-1", "abc" or a number
    /// too large for an int throws.
    /// </summary>
    public int GetInt(string name, int fallback)
    {
        var text = Get(name);
        if (text is null) return fallback;
        return int.TryParse(text, out var value) && value >= 0 ? value : throw new UsageException($"{name} needs a whole number, not '{text}'");
    }
}
