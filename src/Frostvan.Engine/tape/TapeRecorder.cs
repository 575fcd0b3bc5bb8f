namespace Frostvan.Platform;

/// <summary>
/// Writes the inputs of each frame as the game takes them. Lines are flushed every frame that had input, so
/// a run that crashes or is killed keeps its recording up to its last input. A write that fails (a full
/// disk) stops the recording with one log line; the game plays on.
/// </summary>
public sealed class TapeRecorder : IDisposable
{
    private readonly string _path;
    private StreamWriter? _out;
    private Acceleration _lastTilt = Acceleration.Upright;

    public TapeRecorder(string path, int seed, int width, int height)
    {
        _path = path;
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

    /// <summary>False once a write has failed.</summary>
    public bool Recording => _out != null;

    internal void Capture(int frame, Queue<Touch> touches, GameInput input)
    {
        if (_out == null)
        {
            return;
        }
        bool wrote = false;
        try
        {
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
        catch (IOException e)
        {
            Stop(e);
        }
    }

    private void Write(in TapeEvent e) => _out!.WriteLine(InputTape.Format(e));

    private void Stop(IOException e)
    {
        Engine.Log.Error($"The input recording {_path} stopped at frame {Engine.FrameCount} ({e.Message}); the game plays on.");
        try
        {
            _out!.Dispose();
        }
        catch (IOException)
        {
            // What is still buffered cannot be written either.
        }
        _out = null;
    }

    public void Dispose()
    {
        if (_out == null)
        {
            return;
        }
        try
        {
            _out.Dispose();
        }
        catch (IOException e)
        {
            Stop(e);
        }
        _out = null;
    }
}
