using System.Globalization;

namespace Kelvora.Platform;

/// <summary>
/// A text file of actions, one a line, "#" starting a comment, that drives the app as a person
/// would: wait frames or seconds, click a control or collider by path or by label, drag the
/// pointer, press a key, quit. Hosts add actions of their own (screen capture, moving a page of the virtual desk).
/// </summary>
public sealed class InputScript
{
    /// <summary>An action runs one step per frame until it returns true (done).</summary>
    public delegate IEnumerator<bool> ActionHandler(string[] args, ScriptContext context);

    /// <summary>An action, and whether it takes the rest of its line as one argument (a path or label may hold spaces) rather than words.</summary>
    private sealed record ScriptAction(ActionHandler Handler, bool TakesRestOfLine);

    private static readonly Dictionary<string, ScriptAction> Actions = new(StringComparer.Ordinal)
    {
        ["frames"] = new(WaitFrames, false),
        ["seconds"] = new(WaitSeconds, false),
        // A product's object is named by its title, so paths and labels take the whole line.
        ["click"] = new(ClickPath, true),
        ["clicktext"] = new(ClickText, true),
        ["drag"] = new(Drag, false),
        ["key"] = new(PressKey, false),
        ["type"] = new(TypeText, true),
        ["wheel"] = new(TurnWheel, false),
        ["quit"] = new(Quit, false),
    };

    private readonly List<(int Line, string Name, string[] Args)> _steps;
    private int _next;
    private IEnumerator<bool>? _running;

    private InputScript(List<(int, string, string[])> steps) => _steps = steps;

    public static void RegisterAction(string name, ActionHandler handler, bool takesRestOfLine = false)
    {
        lock (Actions) Actions[name] = new ScriptAction(handler, takesRestOfLine);
    }

    public bool IsFinished => _next >= _steps.Count && _running is null;

    /// <summary>Parses a script; unknown actions are reported with their line number.</summary>
    public static InputScript Parse(string text, string source)
    {
        var steps = new List<(int, string, string[])>();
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
            ScriptAction? action;
            lock (Actions)
                if (!Actions.TryGetValue(name, out action)) throw new FormatException($"{source}:{lineNumber}: unknown action '{name}'");
            var args = action.TakesRestOfLine ? [rest] : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            steps.Add((lineNumber, name, args));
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
                    var (line, name, args) = _steps[_next++];
                    ActionHandler handler;
                    lock (Actions) handler = Actions[name].Handler;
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
