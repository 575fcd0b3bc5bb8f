using Microsoft.Xna.Framework.Graphics;

namespace Frostvan.Platform;

/// <summary>Video on the desktop: pictures go into a texture of the window's device, sound to the audio device.</summary>
internal sealed class DesktopVideoDevice(GraphicsDevice device) : DecodingVideoDevice
{
    public override IClipPictures OpenPictures(string path) => ClipOpenedAhead.TakePictures(path) ?? base.OpenPictures(path);

    public override object? CreateTexture(int width, int height) =>
        new Texture2D(device, width, height, false, SurfaceFormat.Color);

    public override void Upload(object texture, byte[] rgba) => ((Texture2D)texture).SetData(rgba);

    public override void ReleaseTexture(object texture) => ((Texture2D)texture).Dispose();

    public override VideoSound OpenSound(string path) => DesktopVideoSound.Open(path, ClipOpenedAhead.TakeReader(path));
}
