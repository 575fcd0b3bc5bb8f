namespace Frostvan.Platform;

/// <summary>
/// Writes the inputs of each frame as the game takes them. Lines are flushed every frame that had input, so
/// a run that crashes or is killed keeps its recording up to its last input.
/// </summary>
public sealed class TapeRecorder : IDisposable
{
    private readonly StreamWriter _out;
    private Acceleration _lastTilt = Acceleration.Upright;

    public TapeRecorder(string path, int seed, int width, int height)
    {
        try
        {
            _out = new StreamWriter(path, false) { NewLine = "\n", AutoFlush = false };
            _out.Write(InputTape.Header(seed, width, height));
            _out.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new TapeException($"The input recording {path} cannot be written ({e.Message}).", e);
        }
    }

    internal void Capture(int frame, Queue<Touch> touches, GameInput input)
    {
        bool wrote = false;
        if (input.Acceleration != _lastTilt)
        {
            _lastTilt = input.Acceleration;
            Write(new TapeEvent(frame, TapeEventKind.Tilt, default, _lastTilt));
            wrote = true;
        }
        if (input.BackPressed)
        {
            Write(new TapeEvent(frame, TapeEventKind.Back, default, default));
            wrote = true;
        }
        foreach (var t in touches)
        {
            Write(new TapeEvent(frame, TapeEventKind.Touch, t, default));
            wrote = true;
        }
        if (wrote)
        {
            _out.Flush();
        }
    }

    private void Write(in TapeEvent e) => _out.WriteLine(InputTape.Format(e));

    public void Dispose() => _out.Dispose();
}
