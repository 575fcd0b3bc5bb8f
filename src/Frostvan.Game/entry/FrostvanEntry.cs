using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>The game's two scenes: the consent screen, then "Frostvan".</summary>
public sealed class FrostvanEntry(bool skipConsent = false) : IGameEntry
{
    public const string ConsentScene = FrostvanGame.ConsentScene;
    public const string GameScene = FrostvanGame.GameScene;

    public string FirstScene => skipConsent ? GameScene : ConsentScene;

    /// <summary>The grown-ups' way in, for the whole run: asked every frame, on both scenes.</summary>
    public GrownUpsDoor Door { get; } = new();

    public void RegisterScenes(SceneManager scenes)
    {
        Engine.FrameStarted += Door.OnFrame;
        Engine.Adverts = HouseAds.Adverts;
        scenes.Register(ConsentScene, objects =>
        {
            var consent = new GameObject("PrivacyPolicy");
            objects.Add(consent);
            consent.AddComponent(new PrivacyPolicyScript());
        });
        scenes.Register(GameScene, objects =>
        {
            // After a start afresh the clip's overlay, kept across loads, still holds its canvas.
            var canvas = VideoOurAds.instance is { IsDestroyed: false } kept ? kept.canvas : null;
            if (canvas == null)
            {
                canvas = new Node { Name = "videoAdsCanvas", Visible = false };
                Engine.Overlay.AddChild(canvas);
            }
            var video = new GameObject("VideoOurAds");
            objects.Add(video);
            video.AddComponent(new VideoOurAds()).canvas = canvas;
            var ads = new GameObject("AdsManager");
            objects.Add(ads);
            ads.AddComponent(new AdsManager());
            var game = new GameObject("FrostvanGame");
            objects.Add(game);
            var frostvan = game.AddComponent(new FrostvanGame());
            frostvan.videoAdsCanvas = canvas;
            frostvan.MakePage = GamePages.Make;
            frostvan.TitleShown = () => VideoOurAds.instance?.PlayTheVideo();
            frostvan.UseGrownUps(Door);
        });
    }
}
