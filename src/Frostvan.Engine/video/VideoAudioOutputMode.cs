namespace Frostvan.Platform;

/// <summary>Where a video player sends its sound: nowhere, or to the audio output routed per track.</summary>
public enum VideoAudioOutputMode
{
    None,
    AudioSource,
}
