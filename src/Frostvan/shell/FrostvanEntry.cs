using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>The game's two scenes: the consent screen, then "Frostvan".</summary>
public sealed class FrostvanEntry : IGameEntry
{
    public const string ConsentScene = "Consent";
    public const string GameScene = "Frostvan";

    public string FirstScene => GameScene;

    public void RegisterScenes(SceneManager scenes)
    {
        scenes.Register(GameScene, objects =>
        {
            var game = new GameObject("FrostvanGame");
            objects.Add(game);
            var canvas = new Node { Name = "videoAdsCanvas", Visible = false };
            Engine.Overlay.AddChild(canvas);
            var video = new GameObject("VideoOurAds");
            objects.Add(video);
            video.AddComponent(new VideoOurAds());
            var fg = game.AddComponent(new FrostvanGame());
            fg.videoAdsCanvas = canvas;
        });
    }
}
