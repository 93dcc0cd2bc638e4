using Kelvora.Platform.Logging;

namespace Corvelle.Cli;

/// <summary>
/// A tool run as `corvelle NAME ...`. Every tool shows its usage and refuses a command line the
/// same way: `--help` prints "usage: " with the tool's forms under one another, and a command
/// line it cannot run is one line on stderr that ends by pointing to the tool's own --help
/// (<see cref="CommandLine"/> prints both).
/// </summary>
internal abstract class SubCommand
{
    private const string UsagePrefix = "usage: ";

    /// <summary>The word after `corvelle` that names the tool.</summary>
    public abstract string Name { get; }

    /// <summary>The command lines the tool takes, each as typed ("corvelle NAME ..."); a form that goes on over several lines holds its line breaks.</summary>
    protected abstract IReadOnlyList<string> Forms { get; }

    /// <summary>What --help says under the forms.</summary>
    protected virtual string? Notes => null;

    /// <summary>The lines `corvelle --help` lists for the tool: its forms, or shorter lines where they are long.</summary>
    public virtual IReadOnlyList<string> Listed => Forms;

    /// <summary>What --help prints.</summary>
    public string Usage => Format(Forms) + (Notes is null ? "" : "\n" + Notes);

    /// <summary>The tool's work on the arguments after its name; gives the exit code.</summary>
    public abstract int Run(string[] args);

    /// <summary>"usage: " and <paramref name="forms"/> under one another, each line of a form after its first kept in line with it.</summary>
    public static string Format(IEnumerable<string> forms) =>
        UsagePrefix + string.Join("\n", forms).Replace("\n", "\n" + new string(' ', UsagePrefix.Length));

    /// <summary>The refusal of a command line a tool of one form cannot run: its usage.</summary>
    protected UsageException WrongUsage() => new(UsagePrefix + Forms[0]);

    /// <summary>
    /// The tool's command, the first of <paramref name="args"/> and one of <paramref name="commands"/>,
    /// and the arguments after it. A tool of one form refuses anything else with its usage.
    /// </summary>
    protected (string Command, string[] After) Command(string[] args, params string[] commands)
    {
        if (args.Length > 0 && commands.Contains(args[0], StringComparer.Ordinal)) return (args[0], args[1..]);
        if (Forms.Count == 1) throw WrongUsage();
        throw new UsageException(args.Length == 0
            ? $"{Name} needs a command: {string.Join(", ", commands[..^1])} or {commands[^1]}"
            : $"unknown {Name} command '{UntrustedText.Quote(args[0])}'");
    }

    /// <summary>Work that could not be done: one line naming the tool and the cause, and exit code 1.</summary>
    protected int Failed(string message)
    {
        Console.Error.WriteLine($"corvelle {Name}: {message}");
        return CommandLine.Failed;
    }
}
