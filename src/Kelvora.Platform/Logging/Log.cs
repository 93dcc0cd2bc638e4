using Kelvora.Platform.Core;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Logging;

public enum LogKind { Info, Error }

public readonly record struct LogLine(LogKind Kind, string Text)
{
    public override string ToString() => Kind == LogKind.Error ? "ERROR " + Text : Text;
}

/// <summary>
/// The engine log. Every line goes to the sinks of the current engine (the console and a file its
/// host added, a test's capture), so two hosts side by side each keep their own lines; a line
/// written where no engine is current reaches no sink. Callable from any thread.
/// </summary>
public static class Log
{
    public static void Info(string text) => Write(new LogLine(LogKind.Info, text));

    public static void Error(string text) => Write(new LogLine(LogKind.Error, text));

    public static void Write(LogLine line) => Engine.Running?.WriteLog(line);
}

public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>Keeps every line in memory, in order, with its kind.</summary>
public sealed class CapturedLog : ILogSink
{
    private readonly List<LogLine> _lines = new();

    public void Write(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public IEnumerable<string> Errors => Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text);

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}

/// <summary>
/// Writes ordinary lines to stdout and error lines to stderr, presenting rich-text colour tags as a
/// terminal would: in colour on a terminal (unless NO_COLOR is set), dropped where the output is
/// redirected. The engine's own captured lines keep their tags.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly bool Plain = Environment.GetEnvironmentVariable("NO_COLOR") is { Length: > 0 };
    private readonly bool _colourOut = !Plain && !Console.IsOutputRedirected;
    private readonly bool _colourError = !Plain && !Console.IsErrorRedirected;

    public void Write(LogLine line)
    {
        if (line.Kind == LogKind.Error) Console.Error.WriteLine(Present(line.Text, _colourError));
        else Console.WriteLine(Present(line.Text, _colourOut));
    }

    private static string Present(string text, bool colour) => colour ? RichText.ToAnsi(text) : RichText.Strip(text);
}

/// <summary>Appends every line to a file, error lines marked "ERROR ".</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        if (path.Length == 0) throw new IOException("an empty path names no file");
        // The folder must exist already: a mistyped path must not leave new folders behind.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) throw new DirectoryNotFoundException($"the folder {dir} does not exist");
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder");
        _writer = new StreamWriter(OutputPath.OpenAsItGoes(path)) { AutoFlush = true };
    }

    /// <summary>Writes the line as plain text: rich-text tags are for a coloured display, not a log file.</summary>
    public void Write(LogLine line) => _writer.WriteLine((line with { Text = RichText.Strip(line.Text) }).ToString());

    public void Dispose() => _writer.Dispose();
}
