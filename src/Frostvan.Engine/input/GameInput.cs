namespace Frostvan.Platform;

/// <summary>Device inputs sampled once at the start of each frame.</summary>
public sealed class GameInput
{
    private int _backPresses;

    /// <summary>True during the one frame that follows a back key press.</summary>
    public bool BackPressed { get; private set; }

    public Acceleration Acceleration { get; set; } = Acceleration.Upright;

    /// <summary>Set when something outside the keyboard (a test, a real sensor) gives the reading.</summary>
    public bool ExternalTilt { get; set; }

    private int _grownUpPresses;
    private int _closeRequests;

    /// <summary>True during the one frame that follows the grown-ups' key combination (Ctrl+Shift+G).</summary>
    public bool GrownUpsPressed { get; private set; }

    /// <summary>True during the one frame that follows a closing of the window the game held back.</summary>
    public bool CloseRequested { get; private set; }

    public void PressGrownUps() => _grownUpPresses++;

    /// <summary>A back key press used up by what lay over the page: the page does not see it.</summary>
    public void ConsumeBack() => BackPressed = false;

    public void RequestClose() => _closeRequests++;

    /// <summary>Queues a back key press from any event source; no press is lost.</summary>
    public void PressBack() => _backPresses++;

    /// <summary>A replayed frame: the recorded back key and tilt instead of the live ones.</summary>
    internal void ReplaceFrame(bool back, Acceleration tilt)
    {
        _backPresses = 0;
        BackPressed = back;
        Acceleration = tilt;
    }

    /// <summary>Spends this frame's back key press, so nothing else sees it.</summary>

    internal void BeginFrame()
    {
        GrownUpsPressed = _grownUpPresses > 0;
        _grownUpPresses = 0;
        CloseRequested = _closeRequests > 0;
        _closeRequests = 0;
        BackPressed = _backPresses > 0;
        if (_backPresses > 0)
        {
            _backPresses--;
        }
    }
}
