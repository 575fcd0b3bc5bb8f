using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// The promotional clip over the title page. One instance survives scene loads; a second one removes itself.
/// Each entry to the title page starts a new run of <c>playVideo</c>; a new run first stops and lets go of
/// the player and audio output of the one before, so clips never play stacked, and while the overlay is
/// hidden (any other page) the clip is silent and let go of: its decoder, picture and sound are memory no other
/// page needs, and the next visit starts a run of its own anyway. Until a picture is bound, or when the clip's
/// file is missing or damaged, the frame shows a still poster of the van.
/// </summary>
public sealed class VideoOurAds : Behaviour
{
    /// <summary>The frame's window, in the frame's own points: the picture is fitted into it.</summary>
    private const float WindowWidth = 200f, WindowHeight = 113f;

    // One per running game.
    private static readonly PerGame<VideoOurAds> s_instance = new();
    public static VideoOurAds? instance { get => s_instance.Value; set => s_instance.Value = value; }

    public Node canvas = null!;
    public Sprite? image;
    public VideoClip? videoToPlay;
    public VideoPlayer? videoPlayer;
    public VideoAudioOutput? audioSource;
    private Sprite? _frame;
    private Sprite? _poster;

    public int Runs { get; private set; }

    protected internal override void Awake()
    {
        if (instance == null || instance.IsDestroyed)
        {
            Engine.Scenes.KeepAcrossLoads(GameObject);
            instance = this;
        }
        else if (!ReferenceEquals(instance, this))
        {
            GameObject.Destroy();
        }
    }

    public void PlayTheVideo()
    {
        Runs++;
        LetGo();
        StartCoroutine("playVideo", playVideo());
    }

    /// <summary>Stops the run and lets go of its player and audio output; the frame shows the poster.</summary>
    private void LetGo()
    {
        StopCoroutine("playVideo");
        videoPlayer?.Release();
        audioSource?.Release();
        ShowPicture(null);
    }

    private IEnumerator<float> playVideo()
    {
        BuildFrame();
        videoToPlay ??= VideoClip.FromContent("promo");
        videoPlayer = GameObject.AddComponent(new VideoPlayer());
        audioSource = GameObject.AddComponent(new VideoAudioOutput());
        videoPlayer.PlayOnAwake = false;
        videoPlayer.IsLooping = true;
        audioSource.PlayOnAwake = false;
        audioSource.Pause();
        videoPlayer.Source = VideoSource.VideoClip;
        videoPlayer.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        videoPlayer.EnableAudioTrack(0, true);
        videoPlayer.SetTargetAudioSource(0, audioSource);
        videoPlayer.Clip = videoToPlay;
        videoPlayer.Prepare();
        if (!videoPlayer.IsPrepared)
        {
            yield return 1f;
        }
        ShowPicture(videoPlayer.Texture);
        videoPlayer.Play();
        audioSource.Play();
        while (videoPlayer.IsPlaying)
        {
            yield return 0f;
        }
    }

    // After the frame's routines, so a clip bound while the overlay is hidden is silenced the same frame.
    protected internal override void LateUpdate()
    {
        if (audioSource != null)
        {
            // The clip's soundtrack is music: the music switch silences it too.
            audioSource.Volume = SoundManager.MusicSwitchIsOn() ? 1f : 0f;
        }
        if (canvas == null || canvas.IsEffectivelyVisible || (videoPlayer == null && audioSource == null))
        {
            return;
        }
        LetGo();
        videoPlayer = null;
        audioSource = null;
        _heldPlaying = false;
    }

    private bool _heldPlaying;

    /// <summary>The grown-ups' corner or the sleeping van holds the clip where it is, sound too, and lets it go on.</summary>
    internal void Hold(bool held)
    {
        if (held)
        {
            _heldPlaying = videoPlayer is { IsPlaying: true };
            videoPlayer?.Pause();
            audioSource?.Pause();
        }
        else if (_heldPlaying)
        {
            _heldPlaying = false;
            videoPlayer?.Play();
            audioSource?.Play();
        }
    }

    private void BuildFrame()
    {
        if (_frame != null || canvas == null || !Engine.Atlases.HasElement("video_frame"))
        {
            return;
        }
        _frame = new VideoFrame { Name = "ButtonVideoAd", Scale = 0.5f };
        _frame.X = Engine.Screen.Width - _frame.Width * _frame.Scale / 2 - 4;
        _frame.Y = _frame.Height * _frame.Scale / 2 + 4;
        _poster = new Sprite("00_car") { Name = "videoPoster", Y = -4 };
        _poster.Scale = MathF.Min(150f / _poster.Width, 90f / _poster.Height);
        _frame.AddChild(_poster, -1);
        image = new Sprite { Name = "image", Visible = false };
        _frame.AddChild(image, 0);
        canvas.AddChild(_frame);
    }

    /// <summary>The picture in the frame's window, or the poster when there is none.</summary>
    private void ShowPicture(AtlasFrame? picture)
    {
        if (image == null)
        {
            return;
        }
        image.Frame = picture;
        image.Visible = picture != null;
        if (picture != null)
        {
            image.Scale = MathF.Min(WindowWidth / picture.Width, WindowHeight / picture.Height);
        }
        if (_poster != null)
        {
            _poster.Visible = picture == null;
        }
    }

    private sealed class VideoFrame : Sprite
    {
        public VideoFrame() : base("video_frame")
        {
            EnableSingleTouch();
        }

        public override bool HandleSingleTouchBegan(Touch touch)
        {
            if (!IsEffectivelyVisible || !HitTest(touch))
            {
                return false;
            }
            Scale = 0.45f;
            Tween.To(this, "scale", 0.5f, 0.1f).Delay(0.1f).OnComplete(() => FrostvanGame.Shared().ButtonVideoAd());
            return true;
        }
    }
}
