using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>The promotional video over the title page; one instance survives scene loads.</summary>
public sealed class VideoOurAds : Behaviour
{
    public static VideoOurAds? instance;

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

    public void PlayTheVideo() => Runs++;
}
