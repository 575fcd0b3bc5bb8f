namespace Frostvan.Platform;

/// <summary>
/// An audio output attached to an object: a video player routes its sound track here. Order: the player
/// gives it the track when it prepares; <see cref="Play"/> and <see cref="Pause"/> start and silence it.
/// Destroying it (or <see cref="Release"/>) stops the sound and lets go of the device.
/// </summary>
public sealed class VideoAudioOutput : Behaviour
{
    private VideoSound? _sound;
    private bool _wantPlay;
    private float _volume = 1f;

    /// <summary>0 silent … 1 full; kept for a track routed here later.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (value != _volume)
            {
                _volume = value;
                _sound?.SetVolume(value);
            }
        }
    }

    /// <summary>Starts as soon as it has a track; off unless set.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Playing, with a track.</summary>
    public bool IsPlaying => _wantPlay && _sound != null;

    /// <summary>The track routed here; null until a player has prepared one.</summary>
    public VideoSound? Sound => _sound;

    internal void Attach(VideoSound? sound)
    {
        if (ReferenceEquals(sound, _sound))
        {
            return;
        }
        _sound?.Dispose();
        _sound = sound;
        _sound?.SetVolume(_volume);
        if (_sound != null && (_wantPlay || PlayOnAwake))
        {
            _wantPlay = true;
            _sound.Play();
        }
    }

    public void Play()
    {
        _wantPlay = true;
        _sound?.Play();
    }

    public void Pause()
    {
        _wantPlay = false;
        _sound?.Pause();
    }

    public void Stop()
    {
        _wantPlay = false;
        _sound?.Stop();
    }

    protected internal override void Update()
    {
        if (IsPlaying)
        {
            _sound!.Pump();
        }
    }

    /// <summary>Stops the sound, frees the device and removes this output from its object.</summary>
    public void Release()
    {
        if (!IsDestroyed)
        {
            GameObject.DestroyBehaviour(this);
        }
    }

    protected internal override void OnDestroy()
    {
        _wantPlay = false;
        _sound?.Dispose();
        _sound = null;
    }
}
