/*
 * Names the scene to start with and registers a builder callback for each of two scenes. The
 * consent builder makes one object, while the game builder makes the video, advert manager and
 * game objects in that order and gives two of them the same hidden canvas.
 */
using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>The game's two scenes: the consent screen, then "Frostvan".</summary>
public sealed class FrostvanEntry(bool skipConsent = false) : IGameEntry
{
    public const string ConsentScene = "Consent";
    public const string GameScene = "Frostvan";

    public string FirstScene => skipConsent ? GameScene : ConsentScene;

    public void RegisterScenes(SceneManager scenes)
    {
        scenes.Register(ConsentScene, objects =>
        {
            var consent = new GameObject("PrivacyPolicy");
            objects.Add(consent);
            consent.AddComponent(new PrivacyPolicyScript());
        });
        scenes.Register(GameScene, objects =>
        {
            var canvas = new Node { Name = "videoAdsCanvas", Visible = false };
            Engine.Overlay.AddChild(canvas);
            var video = new GameObject("VideoOurAds");
            objects.Add(video);
            // Awake does not use canvas, but playVideo, reached from Start, does, so it must be
            // set before Start runs.
            video.AddComponent(new VideoOurAds()).canvas = canvas;
            var ads = new GameObject("AdsManager");
            objects.Add(ads);
            ads.AddComponent(new AdsManager());
            var game = new GameObject("FrostvanGame");
            objects.Add(game);
            game.AddComponent(new FrostvanGame()).videoAdsCanvas = canvas;
        });
    }
}
