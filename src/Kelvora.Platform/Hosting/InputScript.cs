using System.Globalization;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.UserInput;

namespace Kelvora.Platform.Hosting;

/// <summary>
/// A text file of actions, one a line, "#" starting a comment, that drives the app as a person
/// would: wait frames or seconds, click a control or collider by path or by label, drag the
/// pointer, press a key, quit. Hosts add actions of their own (screen capture, moving a page of the virtual desk).
/// </summary>
public sealed class InputScript
{
    /// <summary>An action runs one step per frame until it returns true (done).</summary>
    public delegate IEnumerator<bool> ActionHandler(string[] args, ScriptContext context);

    /// <summary>The actions every host runs.</summary>
    public static ScriptActionSet BuiltInActions { get; } = ScriptActionSet.Empty
        .With("frames", WaitFrames)
        .With("seconds", WaitSeconds)
        // A product's object is named by its title, so paths and labels take the whole line.
        .With("click", ClickPath, takesRestOfLine: true)
        .With("clicktext", ClickText, takesRestOfLine: true)
        .With("drag", Drag)
        .With("key", PressKey)
        .With("type", TypeText, takesRestOfLine: true)
        .With("wheel", TurnWheel)
        .With("quit", Quit);

    private readonly List<(int Line, ActionHandler Handler, string[] Args)> _steps;
    private int _next;
    private IEnumerator<bool>? _running;

    private InputScript(List<(int, ActionHandler, string[])> steps) => _steps = steps;

    public bool IsFinished => _next >= _steps.Count && _running is null;

    /// <summary>Parses a script of the built-in actions; unknown actions are reported with their line number.</summary>
    public static InputScript Parse(string text, string source) => Parse(text, source, BuiltInActions);

    /// <summary>Parses a script of the actions in <paramref name="actions"/>; unknown actions are reported with their line number.</summary>
    public static InputScript Parse(string text, string source, ScriptActionSet actions)
    {
        var steps = new List<(int, ActionHandler, string[])>();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var space = line.IndexOf(' ');
            var name = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            var action = actions.Find(name) ?? throw new FormatException($"{source}:{lineNumber}: unknown action '{name}'");
            var args = action.TakesRestOfLine ? [rest] : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            steps.Add((lineNumber, action.Handler, args));
        }
        return new InputScript(steps);
    }

    /// <summary>Before each frame: advance the script and fill in the frame's input.</summary>
    public void BeforeFrame(ScriptContext context)
    {
        while (true)
        {
            bool more;
            try
            {
                if (_running is null)
                {
                    if (_next >= _steps.Count) return;
                    var (line, handler, args) = _steps[_next++];
                    context.Line = line;
                    _running = handler(args, context);
                }
                more = _running.MoveNext() && !_running.Current;
            }
            catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException)
            {
                Log.Error($"Script line {context.Line}: {e.Message}");
                more = false;
            }
            if (more) return; // the action needs this frame
            _running = null;
        }
    }

    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) && value >= 0
            ? value
            : throw new FormatException($"'{text}' is not a number of zero or more");

    /// <summary>The one argument an action takes; without it the action says what it needs.</summary>
    private static string Argument(string[] args, string action, string needs) =>
        args.Length > 0 && args[0].Length > 0 ? args[0] : throw new FormatException($"{action} needs {needs}");

    private static IEnumerator<bool> WaitFrames(string[] args, ScriptContext context)
    {
        var n = (int)Math.Min(Number(Argument(args, "frames", "a number of frames")), int.MaxValue);
        for (var i = 0; i < n; i++) yield return false;
    }

    private static IEnumerator<bool> WaitSeconds(string[] args, ScriptContext context)
    {
        var until = context.Engine.GameTicks + Engine.ToTicks(Number(Argument(args, "seconds", "a number of seconds")));
        while (context.Engine.GameTicks < until) yield return false;
    }

    private static IEnumerator<bool> ClickPath(string[] args, ScriptContext context)
    {
        var path = Argument(args, "click", "the path of a control");
        return Click(ScriptTargets.FindPath(path), path, context);
    }

    private static IEnumerator<bool> ClickText(string[] args, ScriptContext context)
    {
        var label = Argument(args, "clicktext", "a button's label");
        return Click(ScriptTargets.FindByText(label), $"\"{label}\"", context);
    }

    private static IEnumerator<bool> Click(GameObject? target, string what, ScriptContext context)
    {
        if (target is null)
        {
            Log.Error($"Script line {context.Line}: nothing to click at {what}");
            yield break;
        }
        if (ScriptTargets.Locate(target) is not { } point)
        {
            Log.Error($"Script line {context.Line}: {what} is not on screen");
            yield break;
        }
        context.Input.PointerPosition = point;
        context.Input.SetButton(0, true);
        yield return false;
        context.Input.SetButton(0, false);
        yield return false;
    }

    /// <summary>"drag X1 Y1 X2 Y2 FRAMES": the pointer goes to the first point, is pressed, moves evenly to the second over the frames, and is let go.</summary>
    private static IEnumerator<bool> Drag(string[] args, ScriptContext context)
    {
        if (args.Length != 5) throw new FormatException("drag needs X1 Y1 X2 Y2 FRAMES");
        var from = new System.Numerics.Vector2(Number(args[0]), Number(args[1]));
        var to = new System.Numerics.Vector2(Number(args[2]), Number(args[3]));
        var frames = Math.Max(1, (int)Number(args[4]));
        // The pointer arrives before it is pressed, as a mouse does, so the press itself moves nothing.
        context.Input.PointerPosition = from;
        yield return false;
        context.Input.SetButton(0, true);
        yield return false;
        for (var i = 1; i <= frames; i++)
        {
            context.Input.PointerPosition = System.Numerics.Vector2.Lerp(from, to, (float)i / frames);
            yield return false;
        }
        context.Input.SetButton(0, false);
        yield return false;
    }

    private static IEnumerator<bool> PressKey(string[] args, ScriptContext context)
    {
        var name = Argument(args, "key", "a key name");
        if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key) || key == Key.None)
            throw new FormatException($"unknown key '{name}'");
        context.Input.SetKey(key, true);
        yield return false;
        context.Input.SetKey(key, false);
        yield return false;
    }

    /// <summary>"type TEXT": the text arrives in one frame, as typed characters do, at the text box that has the focus.</summary>
    private static IEnumerator<bool> TypeText(string[] args, ScriptContext context)
    {
        context.Input.Typed = Argument(args, "type", "the text to type");
        yield return false;
    }

    /// <summary>"wheel N": the mouse wheel turns N notches in one frame (positive away from the reader) where the pointer is.</summary>
    private static IEnumerator<bool> TurnWheel(string[] args, ScriptContext context)
    {
        var text = Argument(args, "wheel", "a number of notches");
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var notches) || !float.IsFinite(notches))
            throw new FormatException($"'{text}' is not a number of notches");
        context.Input.ScrollWheel = notches;
        yield return false;
    }

    private static IEnumerator<bool> Quit(string[] args, ScriptContext context)
    {
        context.Engine.Shell.RequestQuit();
        yield break;
    }
}

/// <summary>What a script action can touch: the engine and the input the host will feed next.</summary>
public sealed class ScriptContext(Engine engine)
{
    public Engine Engine { get; } = engine;

    /// <summary>The snapshot the host passes to the coming frame; actions edit it.</summary>
    public InputSnapshot Input;

    public int Line { get; internal set; }
}
