using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// The promotional clip over the title page. One instance survives scene loads; a second one removes itself.
/// Each entry to the title page starts a new run.
/// </summary>
public sealed class VideoOurAds : Behaviour
{
    public static VideoOurAds? instance;

    public Node canvas = null!;
    public Sprite? image;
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

    protected internal override void Start() => PlayTheVideo();

    public void PlayTheVideo()
    {
        Runs++;
        StartCoroutine("playVideo", playVideo());
    }

    private IEnumerator<float> playVideo()
    {
        // The clip is ready at once, so the picture is bound on the same frame.
        if (image == null && Engine.Atlases.HasElement("video_frame"))
        {
            image = new VideoFrame { Name = "image", Scale = 0.5f };
            canvas.AddChild(image);
        }
        if (image != null)
        {
            image.X = Engine.Screen.Width - image.Width * image.Scale / 2 - 4;
            image.Y = image.Height * image.Scale / 2 + 4;
        }
        yield break;
    }

    private sealed class VideoFrame : Sprite
    {
        public VideoFrame() : base("video_frame")
        {
            EnableSingleTouch();
            // Until the clip itself plays here, a little van rocks along in the frame's window.
            var van = new Sprite("00_car") { Name = "videoVan", Y = -6, Z = -1 };
            van.Scale = MathF.Min(150f / van.Width, 90f / van.Height);
            AddChild(van, -1);
            Rock(van);
        }

        private static void Rock(Sprite van) =>
            Tween.To(van, "y", -2f, 0.4f).Ease(EaseType.SineInOut)
                .Then(Tween.To(van, "y", -6f, 0.4f).Ease(EaseType.SineInOut).OnComplete(() => Rock(van)));

        public override bool HandleSingleTouchBegan(Touch touch)
        {
            if (!IsEffectivelyVisible || !HitTest(touch))
            {
                return false;
            }
            Scale = 0.9f;
            Tween.To(this, "scale", 1f, 0.1f).Delay(0.1f).OnComplete(() => FrostvanGame.Shared().ButtonVideoAd());
            return true;
        }
    }
}
