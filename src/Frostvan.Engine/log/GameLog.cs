namespace Frostvan.Platform;

public enum LogLevel
{
    Info,
    Error,
}

public readonly record struct LogLine(int Frame, LogLevel Level, string Text);

/// <summary>
/// The engine's log: ordinary and error lines with the exact message text, to standard output, the log
/// file in the data folder and memory (for tests and the headless host). When the file cannot be written
/// the log says so on standard error and tries the file again every <see cref="RetryFrames"/> frames.
/// </summary>
public sealed class GameLog : IDisposable
{
    /// <summary>Ten seconds of frames between tries at a log file that failed.</summary>
    public const int RetryFrames = 600;

    private readonly List<LogLine> _lines = [];
    private StreamWriter? _file;
    private string? _path;
    private int _failedAtFrame;
    private int _missing;

    public bool ToConsole { get; set; } = true;
    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>How the log file is opened; to add to the end of it once it has been started.</summary>
    internal Func<string, bool, Stream> OpenStream { get; init; } = static (path, append) =>
        new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);

    /// <summary>Opens the log file; the previous run's log is kept beside it.</summary>
    public void OpenFile(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Move(path, Path.ChangeExtension(path, ".previous.log"), overwrite: true);
            }
            _file = new StreamWriter(OpenStream(path, false)) { AutoFlush = true };
            _path = path;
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
        if (_file == null && _path != null && Engine.FrameCount - _failedAtFrame >= RetryFrames)
        {
            Reopen();
        }
        if (_file == null)
        {
            _missing += _path != null ? 1 : 0;
            return;
        }
        try
        {
            _file.WriteLine(line);
        }
        catch (IOException e)
        {
            DropFile();
            _failedAtFrame = Engine.FrameCount;
            _missing = 1;
            Console.Error.WriteLine($"Frostvan: the log file {_path} cannot be written ({e.Message}); trying again later.");
        }
    }

    private void Reopen()
    {
        try
        {
            _file = new StreamWriter(OpenStream(_path!, true)) { AutoFlush = true };
            _file.WriteLine($"ERROR Log file {_path} written again; {_missing} lines are missing before this one.");
            _missing = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DropFile();
            _failedAtFrame = Engine.FrameCount;
        }
    }

    private void DropFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // The unwritten end is lost with the file.
        }
        _file = null;
    }

    private static string Format(LogLevel level, string text) => level == LogLevel.Error ? "ERROR " + text : text;

    public int Count(string text) => _lines.Count(l => l.Text == text);

    public void Dispose()
    {
        DropFile();
        _path = null;
    }
}
