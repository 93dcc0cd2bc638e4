using System.Collections.Immutable;

namespace Kelvora.Platform.Hosting;

/// <summary>
/// The actions a script may use, by name: <see cref="InputScript.BuiltInActions"/> and those a host
/// adds (a screen capture, a page of the virtual desk). A set never changes once made; <see cref="With"/> gives a new one.
/// </summary>
public sealed class ScriptActionSet
{
    /// <summary>An action, and whether it takes the rest of its line as one argument (a path or label may hold spaces) rather than words.</summary>
    internal sealed record Entry(InputScript.ActionHandler Handler, bool TakesRestOfLine);

    private readonly ImmutableDictionary<string, Entry> _byName;

    private ScriptActionSet(ImmutableDictionary<string, Entry> byName) => _byName = byName;

    public static ScriptActionSet Empty { get; } = new(ImmutableDictionary.Create<string, Entry>(StringComparer.Ordinal));

    /// <summary>This set with <paramref name="name"/> as <paramref name="handler"/>, in place of an action of that name.</summary>
    public ScriptActionSet With(string name, InputScript.ActionHandler handler, bool takesRestOfLine = false) =>
        new(_byName.SetItem(name, new Entry(handler, takesRestOfLine)));

    internal Entry? Find(string name) => _byName.GetValueOrDefault(name);
}
