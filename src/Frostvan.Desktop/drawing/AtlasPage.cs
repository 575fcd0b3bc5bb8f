using Microsoft.Xna.Framework.Graphics;

namespace Frostvan.Platform;

/// <summary>
/// An atlas page decoded but not yet on the graphics card: its texture is made, and its pixels sent, the first
/// time something is drawn from it, or earlier when the host has a frame to spare. Making a large texture
/// takes a while, so the first title frame waits only for the pages it shows.
/// </summary>
internal sealed class AtlasPage(GraphicsDevice device, string path, int width, int height, byte[] rgba)
{
    private Texture2D? _texture;
    private byte[]? _rgba = rgba;

    public bool Made => _texture != null;

    public Texture2D Texture
    {
        get
        {
            if (_texture == null)
            {
                try
                {
                    var t = new Texture2D(device, width, height, false, SurfaceFormat.Color);
                    t.SetData(_rgba!);
                    _texture = t;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Said the way a page that failed while loading is said.
                    throw new MissingAssetException($"Art file {path} cannot be read: {e.Message}", e);
                }
                _rgba = null;
            }
            return _texture;
        }
    }
}
