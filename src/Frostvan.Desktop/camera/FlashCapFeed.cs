using FlashCap;
using Microsoft.Xna.Framework.Graphics;

namespace Frostvan.Platform;

/// <summary>
/// One open FlashCap camera. It takes the uncompressed format nearest the requested size, lets FlashCap turn
/// each picture into a bitmap, scales it to the requested size on the camera's thread and, on the main
/// thread, copies the newest one into a texture that becomes the atlas's page.
/// </summary>
internal sealed class FlashCapFeed : ICameraFeed
{
    private readonly CameraFrames _frames;
    private readonly GraphicsDevice _graphics;
    private readonly CaptureDevice _device;
    private Texture2D? _texture;
    private Atlas? _atlas;

    public FlashCapFeed(CaptureDeviceDescriptor descriptor, GraphicsDevice graphics, int width, int height)
    {
        _graphics = graphics;
        _frames = new CameraFrames(width, height);
        var format = Choose(descriptor.Characteristics, width, height)
            ?? throw new CameraException("it offers no uncompressed picture format");
        try
        {
            _device = descriptor.OpenAsync(format, scope => _frames.Write(scope.Buffer.ReferImage())).GetAwaiter().GetResult();
            _device.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException and not CameraException)
        {
            throw new CameraException(e.Message, e);
        }
    }

    /// <summary>The smallest uncompressed format at least as large as asked for, else the largest one.</summary>
    internal static VideoCharacteristics? Choose(IEnumerable<VideoCharacteristics> formats, int width, int height)
    {
        VideoCharacteristics? best = null;
        foreach (var f in formats)
        {
            if (f.IsCompression || f.PixelFormat is PixelFormats.Unknown or PixelFormats.JPEG or PixelFormats.PNG)
            {
                continue;
            }
            if (best == null)
            {
                best = f;
                continue;
            }
            bool fits = f.Width >= width && f.Height >= height;
            bool bestFits = best.Width >= width && best.Height >= height;
            long area = (long)f.Width * f.Height, bestArea = (long)best.Width * best.Height;
            if ((fits && (!bestFits || area < bestArea)) || (!fits && !bestFits && area > bestArea))
            {
                best = f;
            }
        }
        return best;
    }

    public void Present(Atlas atlas)
    {
        if (!_frames.TryTake(out var rgba))
        {
            return;
        }
        _texture ??= new Texture2D(_graphics, _frames.Width, _frames.Height, false, SurfaceFormat.Color);
        _texture.SetData(rgba);
        atlas.Texture = _texture;
        _atlas = atlas;
    }

    public void Dispose()
    {
        try
        {
            _device.StopAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.Log.Error($"Camera \"{_device.Name}\" did not stop cleanly ({e.Message}).");
        }
        _device.Dispose();
        // The next visit draws the street until its own first picture arrives.
        if (_atlas != null)
        {
            _atlas.Texture = null;
        }
        _texture?.Dispose();
        _texture = null;
    }
}
