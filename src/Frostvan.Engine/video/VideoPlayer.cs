namespace Frostvan.Platform;

/// <summary>
/// Plays a <see cref="VideoClip"/> on an object. Order: set <see cref="Clip"/> and the target audio output,
/// <see cref="Prepare"/> (opens both files at once, so <see cref="IsPrepared"/> is known right after),
/// <see cref="Play"/>. While playing, each frame picks the picture by the sound's clock (what the device has
/// played), or by the frame clock when there is no sound; <see cref="Texture"/> always shows the picture
/// chosen. A file that is missing or damaged is logged once per clip: a bad picture leaves the player without
/// a texture and not playing; a bad sound track leaves the picture playing silently.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private readonly VideoAudioOutput?[] _targets = new VideoAudioOutput?[1];
    private readonly bool[] _tracks = new bool[1];
    private IClipPictures? _pictures;
    private object? _texture;
    private AtlasFrame? _frame;
    private bool _playing;
    private double _clock;

    public bool PlayOnAwake { get; set; } = true;
    public bool IsLooping { get; set; }
    public VideoSource Source { get; set; } = VideoSource.VideoClip;
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.AudioSource;
    public VideoClip? Clip { get; set; }

    public bool IsPrepared { get; private set; }
    public bool IsPlaying => _playing;

    /// <summary>The output picture, as an element a sprite can show; null until prepared or when the picture is bad.</summary>
    public AtlasFrame? Texture => _frame;

    /// <summary>The frame of the clip shown now; -1 before the picture opened.</summary>
    public int FrameIndex => _pictures?.Shown ?? -1;

    public int FrameCount => _pictures?.FrameCount ?? 0;

    /// <summary>Seconds played since the start, counting every loop.</summary>
    public double Time => _clock;

    public void EnableAudioTrack(int track, bool enabled)
    {
        if ((uint)track < (uint)_tracks.Length)
        {
            _tracks[track] = enabled;
        }
    }

    public void SetTargetAudioSource(int track, VideoAudioOutput output)
    {
        if ((uint)track < (uint)_targets.Length)
        {
            _targets[track] = output;
        }
    }

    /// <summary>Opens the picture and, when routed to an output, the sound track.</summary>
    public void Prepare()
    {
        if (IsPrepared || _pictures != null || Clip == null || Source != VideoSource.VideoClip)
        {
            return;
        }
        try
        {
            _pictures = VideoDevice.Current.OpenPictures(Clip.PicturePath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Report(Clip.PicturePath, e, "the frame shows its poster");
            return;
        }
        _texture = VideoDevice.Current.CreateTexture(_pictures.Width, _pictures.Height);
        // A one-element atlas of its own: one pixel of the clip is one point, the sprite scales it to its window.
        const string picture = "video";
        var atlas = new Atlas(picture, Clip.PicturePath, 1f, _pictures.Width, _pictures.Height) { Texture = _texture };
        _frame = atlas.AddFrame(picture, 0, 0, _pictures.Width, _pictures.Height);
        Upload();
        var output = _targets[0];
        if (AudioOutputMode == VideoAudioOutputMode.AudioSource && _tracks[0] && output != null && !output.IsDestroyed)
        {
            try
            {
                output.Attach(VideoDevice.Current.OpenSound(Clip.SoundPath));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                Report(Clip.SoundPath, e, "the clip plays silently");
            }
        }
        IsPrepared = true;
    }

    private void Report(string path, Exception e, string outcome)
    {
        if (Clip!.FirstReport(path))
        {
            Engine.Log.Error($"Video file {path} cannot be played ({e.Message}); {outcome}.");
        }
    }

    /// <summary>Starts or resumes; prepares first if needed. Does nothing without a picture.</summary>
    public void Play()
    {
        Prepare();
        if (_pictures != null)
        {
            _playing = true;
        }
    }

    public void Pause() => _playing = false;

    /// <summary>Stops and rewinds to the first frame.</summary>
    public void Stop()
    {
        _playing = false;
        _clock = 0;
        if (_pictures != null && _pictures.ShowFrame(0))
        {
            Upload();
        }
    }

    protected internal override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (!_playing || _pictures == null)
        {
            return;
        }
        var sound = _targets[0]?.Sound;
        bool heard = sound != null && sound.HasClock && _targets[0]!.IsPlaying;
        // The sound device's play position leads when there is one; otherwise the frame clock.
        _clock = heard ? Math.Max(_clock, sound!.HeardSeconds) : _clock + Engine.FrameTime;
        double period = heard ? sound!.Seconds : _pictures.Seconds;
        if (!IsLooping && _clock >= period)
        {
            _clock = period;
            _playing = false;
        }
        double within = IsLooping ? _clock % period : Math.Min(_clock, period - 1e-6);
        ShowTime(within / period * _pictures.Seconds);
    }

    private void ShowTime(double seconds)
    {
        try
        {
            if (_pictures!.ShowFrame(_pictures.FrameAt(seconds)))
            {
                Upload();
            }
        }
        catch (InvalidDataException e)
        {
            // A clip damaged part-way: stop on the last good picture.
            Report(Clip!.PicturePath, e, "the clip stops");
            _playing = false;
        }
    }

    private void Upload()
    {
        if (_texture != null)
        {
            VideoDevice.Current.Upload(_texture, _pictures!.Pixels);
            _frame?.Atlas.PictureChanged();
        }
    }

    /// <summary>Stops, lets go of the files and the texture and removes this player from its object.</summary>
    public void Release()
    {
        if (!IsDestroyed)
        {
            GameObject.DestroyBehaviour(this);
        }
    }

    protected internal override void OnDestroy()
    {
        _playing = false;
        IsPrepared = false;
        _pictures?.Dispose();
        _pictures = null;
        if (_texture != null)
        {
            VideoDevice.Current.ReleaseTexture(_texture);
            _texture = null;
        }
        _frame = null;
    }
}
