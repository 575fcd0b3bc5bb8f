namespace Frostvan.Platform;

/// <summary>
/// The live picture of one camera, requested at a size in points. Made at start-up, started by the cockpit,
/// stopped when the cockpit is left. A device that fails to open logs one line and is not tried again in this
/// run, so the drawn street shows. Pictures stay in memory; nothing is stored.
/// </summary>
public sealed class CameraImageSource(CameraDevice device, int requestedWidth, int requestedHeight)
{
    private ICameraFeed? _feed;
    private Atlas? _atlas;

    public CameraDevice Device { get; } = device;
    public int RequestedWidth { get; } = requestedWidth;
    public int RequestedHeight { get; } = requestedHeight;
    public bool IsPlaying => _feed != null;
    public bool HasFailed { get; private set; }

    public void Play()
    {
        if (_feed != null || HasFailed)
        {
            return;
        }
        try
        {
            _feed = Device.Open?.Invoke(RequestedWidth, RequestedHeight) ?? new SilentFeed();
        }
        catch (CameraException e)
        {
            HasFailed = true;
            Engine.Log.Error($"Camera \"{Device.Name}\" cannot be opened ({e.Message}); the cockpit shows the drawn street.");
            return;
        }
        Engine.Routines.Start(this, "CameraFrames", PresentFrames());
    }

    public void Stop()
    {
        Engine.Routines.Stop(this, "CameraFrames");
        _feed?.Dispose();
        _feed = null;
    }

    /// <summary>
    /// Registers the picture as a one-element atlas of that name, the element as large as the requested size;
    /// when the name is already registered nothing is made again.
    /// </summary>
    public void RegisterAtlas(string name)
    {
        if (Engine.Atlases.HasElement(name))
        {
            return;
        }
        _atlas = new Atlas(name, "", 1f, RequestedWidth, RequestedHeight);
        _atlas.AddFrame(name, 0, 0, RequestedWidth, RequestedHeight);
        Engine.Atlases.Add(_atlas);
    }

    private IEnumerator<float> PresentFrames()
    {
        while (_feed != null)
        {
            if (_atlas != null)
            {
                _feed.Present(_atlas);
            }
            yield return 0f;
        }
    }

    private sealed class SilentFeed : ICameraFeed
    {
        public void Present(Atlas atlas)
        {
        }

        public void Dispose()
        {
        }
    }
}
