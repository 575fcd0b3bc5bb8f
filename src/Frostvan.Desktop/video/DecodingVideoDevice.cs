namespace Frostvan.Platform;

/// <summary>Decodes clips into memory and plays their sound nowhere: headless runs that still watch the clip.</summary>
public class DecodingVideoDevice : VideoDevice
{
    public override IClipPictures OpenPictures(string path) => VideoPictures.Open(path);

    public override VideoSound OpenSound(string path) => OggTrack.Silent(path);
}
