namespace Frostvan.Platform;

public enum LogLevel
{
    Info,
    Error,
}

public readonly record struct LogLine(int Frame, LogLevel Level, string Text);

/// <summary>
/// The engine's log: ordinary and error lines with the exact message text, to standard output, the log
/// file in the data folder and memory (for tests and the headless host).
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly List<LogLine> _lines = [];
    private StreamWriter? _file;

    public bool ToConsole { get; set; } = true;
    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>Opens the log file; the previous run's log is kept beside it.</summary>
    public void OpenFile(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Move(path, Path.ChangeExtension(path, ".previous.log"), overwrite: true);
            }
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            // Lines written before the file opened (the version first of all) go into it too.
            foreach (var l in _lines)
            {
                _file.WriteLine(Format(l.Level, l.Text));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Error($"Log file {path} cannot be written ({e.Message}); logging to the console only.");
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    private void Write(LogLevel level, string text)
    {
        // Lines of a boot, before this log is the engine's, belong to the new game's frame 0.
        _lines.Add(new LogLine(ReferenceEquals(Engine.Log, this) ? Engine.FrameCount : 0, level, text));
        string line = Format(level, text);
        if (ToConsole)
        {
            (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
        }
        try
        {
            _file?.WriteLine(line);
        }
        catch (IOException)
        {
            _file = null;
        }
    }

    private static string Format(LogLevel level, string text) => level == LogLevel.Error ? "ERROR " + text : text;

    public int Count(string text) => _lines.Count(l => l.Text == text);

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
