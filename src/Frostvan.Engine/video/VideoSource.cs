namespace Frostvan.Platform;

/// <summary>Where a video player takes its clip from; only clips shipped with the game are played.</summary>
public enum VideoSource
{
    VideoClip,
    Url,
}
