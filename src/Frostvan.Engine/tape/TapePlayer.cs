namespace Frostvan.Platform;

/// <summary>
/// Feeds a recorded run back in place of live input, frame by frame; live input is ignored until the tape
/// ends, then the game is the player's again.
/// </summary>
public sealed class TapePlayer(InputTape tape)
{
    private int _next;
    private Acceleration _tilt = Acceleration.Upright;

    public bool Finished => _next >= tape.Events.Count;

    internal void Apply(int frame, Queue<Touch> touches, GameInput input)
    {
        touches.Clear();
        bool back = false;
        var events = tape.Events;
        while (_next < events.Count && events[_next].Frame <= frame)
        {
            var e = events[_next++];
            switch (e.Kind)
            {
                case TapeEventKind.Touch:
                    touches.Enqueue(e.Touch);
                    break;
                case TapeEventKind.Back:
                    back = true;
                    break;
                case TapeEventKind.Tilt:
                    _tilt = e.Tilt;
                    break;
            }
        }
        input.ReplaceFrame(back, _tilt);
        if (Finished)
        {
            Engine.Log.Info($"Replay finished at frame {frame}");
        }
    }
}
