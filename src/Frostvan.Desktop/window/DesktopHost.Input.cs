using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Frostvan.Platform;

/// <summary>Input: the pointer (SDL's events, or the polled mouse) as touches in stage points, Escape and a gamepad's
/// Back as the back key, Ctrl+Shift+G for the grown-ups, the arrow keys and the left stick as tilt.</summary>
public sealed partial class DesktopHost
{
    private readonly VirtualTilt _tilt = new();
    private bool _pointerDown;
    private int _touchSerial;
    private GamePadState _lastPad;
    private bool _pressHeldAtHiding;

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (e.Key == Keys.Escape)
        {
            Engine.Input.PressBack();
        }
        else if (e.Key == Keys.G && IsGrownUpsChord(Keyboard.GetState()))
        {
            Engine.Input.PressGrownUps();
        }
        else if (e.Key == Keys.F11)
        {
            _fullscreenWanted = !_fullscreenWanted;
            _framesSinceF11 = 0;
        }
    }

    /// <summary>Ctrl+Shift+G: the grown-ups' corner. A small child does not press three keys at once by chance.</summary>
    private static bool IsGrownUpsChord(KeyboardState k) =>
        (k.IsKeyDown(Keys.LeftControl) || k.IsKeyDown(Keys.RightControl)) && (k.IsKeyDown(Keys.LeftShift) || k.IsKeyDown(Keys.RightShift));

    private void PumpPointer()
    {
        if (SdlEvents.Installed)
        {
            while (SdlEvents.TryDequeue(out var e))
            {
                var b = Window.ClientBounds;
                float wx = e.Normalised ? e.X * b.Width : e.X;
                float wy = e.Normalised ? e.Y * b.Height : e.Y;
                Pointer(e.Kind, wx, wy);
            }
            return;
        }
        var m = Mouse.GetState(Window);
        bool down = m.LeftButton == ButtonState.Pressed;
        if (down && !_pointerDown)
        {
            Pointer(SdlEvents.Kind.Down, m.X, m.Y);
        }
        else if (down)
        {
            Pointer(SdlEvents.Kind.Move, m.X, m.Y);
        }
        else if (_pointerDown)
        {
            Pointer(SdlEvents.Kind.Up, m.X, m.Y);
        }
    }

    private void Pointer(SdlEvents.Kind kind, float wx, float wy)
    {
        var p = _box.WindowToStage(wx, wy, Engine.Screen);
        switch (kind)
        {
            case SdlEvents.Kind.Down:
                // A press on the bands beside the screen touches nothing: art hidden there must not be caught.
                if (_pointerDown || !Engine.Screen.Contains(p))
                {
                    return;
                }
                _pointerDown = true;
                _pressHeldAtHiding = false;
                _touchSerial++;
                Engine.QueueTouch(new Touch(_touchSerial, p, TouchPhase.Began));
                break;
            case SdlEvents.Kind.Move:
                if (_pointerDown)
                {
                    Engine.QueueTouch(new Touch(_touchSerial, p, TouchPhase.Moved));
                }
                break;
            case SdlEvents.Kind.Up:
                if (_pointerDown)
                {
                    _pointerDown = false;
                    Engine.QueueTouch(new Touch(_touchSerial, p, TouchPhase.Ended));
                }
                else if (_pressHeldAtHiding)
                {
                    // The button was let go out of sight: SDL still thinks it down and drops the next press, so
                    // the click that follows arrives as a release alone. It is the child's tap all the same.
                    _pressHeldAtHiding = false;
                    _touchSerial++;
                    Engine.QueueTouch(new Touch(_touchSerial, p, TouchPhase.Began));
                    Engine.QueueTouch(new Touch(_touchSerial, p, TouchPhase.Ended));
                }
                break;
        }
    }

    private void CancelPointer()
    {
        SdlEvents.Clear();
        if (_pointerDown)
        {
            _pointerDown = false;
            Engine.QueueTouch(new Touch(_touchSerial, Point2.Zero, TouchPhase.Cancelled));
        }
    }

    private void SampleTilt()
    {
        var k = Keyboard.GetState();
        var pad = GamePad.GetState(PlayerIndex.One);
        float steer = 0f, brake = 0f;
        if (k.IsKeyDown(Keys.Left) || k.IsKeyDown(Keys.A))
        {
            steer -= 1f;
        }
        if (k.IsKeyDown(Keys.Right) || k.IsKeyDown(Keys.D))
        {
            steer += 1f;
        }
        if (k.IsKeyDown(Keys.Down) || k.IsKeyDown(Keys.S))
        {
            brake = 1f;
        }
        if (pad.IsConnected)
        {
            steer += pad.ThumbSticks.Left.X;
            brake = MathF.Max(brake, pad.Triggers.Left);
            bool back = pad.Buttons.Back == ButtonState.Pressed || pad.Buttons.B == ButtonState.Pressed;
            bool wasBack = _lastPad.Buttons.Back == ButtonState.Pressed || _lastPad.Buttons.B == ButtonState.Pressed;
            if (back && !wasBack)
            {
                Engine.Input.PressBack();
            }
        }
        _lastPad = pad;
        _tilt.Step(steer, brake, Engine.FrameTime);
        if (!Engine.Input.ExternalTilt)
        {
            Engine.Input.Acceleration = _tilt.Reading;
        }
    }
}
