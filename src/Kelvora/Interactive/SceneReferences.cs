using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;

namespace Kelvora.Interactive;

/// <summary>
/// Checks the scene references a content behaviour needs. A reference the scene left unset skips
/// the step that needs it, with one error line per component, field and problem, so a step that
/// repeats every frame or every second does not flood the log. A reference whose object has been
/// destroyed (a scene being unloaded, children first) skips its step silently.
/// </summary>
internal sealed class SceneReferences
{
    private readonly HashSet<string> _reported = new();

    /// <summary>Whether a reference can be used; <paramref name="field"/> names it in the error line (by default, the expression passed).</summary>
    public bool Has<T>(Component owner, [NotNullWhen(true)] T? value, [CallerArgumentExpression(nameof(value))] string field = "") where T : class
    {
        if (value is null)
        {
            Report(owner, field, "is not set");
            return false;
        }
        return value switch
        {
            GameObject o => !o.IsDestroyed,
            Transform t => !t.GameObject.IsDestroyed,
            Component c => Component.IsLive(c),
            _ => true,
        };
    }

    /// <summary>Reports a reference that is set but unusable, with the reason.</summary>
    public void Report(Component owner, string field, string problem)
    {
        if (_reported.Add(field + " " + problem))
            Log.Error($"{owner.GetType().Name} on '{owner.Transform.Path}': '{field}' {problem}; skipping that step.");
    }
}
