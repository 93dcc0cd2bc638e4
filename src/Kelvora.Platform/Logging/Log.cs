namespace Kelvora.Platform;

public enum LogKind { Info, Error }

public readonly record struct LogLine(LogKind Kind, string Text)
{
    public override string ToString() => Kind == LogKind.Error ? "ERROR " + Text : Text;
}

/// <summary>
/// The engine log. Every line goes to each process-wide sink (the console, a file) and to the sinks of
/// the current engine (a test's capture), so two hosts side by side each capture their own lines.
/// Callable from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<ILogSink> Sinks = new();

    public static void Info(string text) => Write(new LogLine(LogKind.Info, text));

    public static void Error(string text) => Write(new LogLine(LogKind.Error, text));

    public static void Write(LogLine line)
    {
        lock (Gate)
        {
            foreach (var sink in Sinks) sink.Write(line);
        }
        Engine.Running?.WriteLog(line);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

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

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLine line)
    {
        if (line.Kind == LogKind.Error) Console.Error.WriteLine(line.Text);
        else Console.WriteLine(line.Text);
    }
}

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

    public void Write(LogLine line) => _writer.WriteLine(line.ToString());

    public void Dispose() => _writer.Dispose();
}
