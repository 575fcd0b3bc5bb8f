using Microsoft.Xna.Framework.Graphics;

namespace Frostvan.Platform;

/// <summary>
/// An atlas page not yet on the graphics card, its pixels decoded or still being decoded on a worker: its texture
/// is made, and its pixels sent, the first time something is drawn from it, or earlier when the host has a frame
/// to spare. Decoding and making a large texture take a while, so the first title frame waits only for the pages
/// it shows.
/// </summary>
internal sealed class AtlasPage : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly string path;
    private Task<PngPixels.Image?>? _decoding;
    private int width, height;
    // The page size the atlas measures its rectangles against: larger than the pixels when read smaller.
    private (int W, int H) _measured;
    private Texture2D? _texture;
    private byte[]? _rgba;

    private int _rowsSent = -1;

    public AtlasPage(GraphicsDevice device, string path, int width, int height, byte[] rgba)
    {
        (this.device, this.path, this.width, this.height, _rgba) = (device, path, width, height, rgba);
        _measured = (width, height);
    }

    /// <summary>A page as decoded: read smaller than the atlas measures it, its rectangles still fall where they should.</summary>
    public AtlasPage(GraphicsDevice device, string path, PngPixels.Image image)
        : this(device, path, image.Width, image.Height, image.Rgba)
    {
        _measured = (image.MeasuredWidth, image.MeasuredHeight);
    }

    /// <summary>
    /// A page whose pixels a worker is still decoding: they are waited for when the page is first made, and
    /// <paramref name="hurry"/> is told first if they are not in yet.
    /// </summary>
    public AtlasPage(GraphicsDevice device, string path, Task<PngPixels.Image?> decoding, Action? hurry = null)
    {
        (this.device, this.path, _decoding, _hurry) = (device, path, decoding, hurry);
    }

    private readonly Action? _hurry;

    public bool Made => _decoding == null && _texture != null && _rowsSent < 0;

    /// <summary>Whether making it now would not wait for its decoding.</summary>
    public bool Ready => _decoding is not { IsCompleted: false };

    /// <summary>
    /// The worker's pixels, once. A file it could not use (damaged, or a picture but no PNG) goes to the
    /// framework's loader, which names what is wrong.
    /// </summary>
    private void Receive()
    {
        if (_decoding == null)
        {
            return;
        }
        var decoding = _decoding;
        _decoding = null;
        if (!decoding.IsCompleted)
        {
            _hurry?.Invoke();
        }
        PngPixels.Image? image;
        try
        {
            image = decoding.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            image = null;
        }
        if (image != null)
        {
            (width, height, _rgba) = (image.Width, image.Height, image.Rgba);
            _measured = (image.MeasuredWidth, image.MeasuredHeight);
            return;
        }
        try
        {
            _texture = Texture2D.FromFile(device, path, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Unreadable(e);
        }
    }

    // The sprite batch turns a source rectangle into texture coordinates by the texture's size per texel: a page
    // read smaller keeps the size per texel of the page the atlas measured.
    private static readonly System.Reflection.FieldInfo? s_texelWidth = typeof(Texture2D).GetField("<TexelWidth>k__BackingField",
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    private static readonly System.Reflection.FieldInfo? s_texelHeight = typeof(Texture2D).GetField("<TexelHeight>k__BackingField",
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    /// <summary>Whether a page may be read smaller than its atlas measures it (the framework lets its texel size be set).</summary>
    public static bool CanReadSmaller => s_texelWidth != null && s_texelHeight != null;

    private Texture2D NewTexture()
    {
        var t = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        if (_measured != (width, height))
        {
            if (s_texelWidth == null || s_texelHeight == null)
            {
                t.Dispose();
                throw new NotSupportedException("this framework cannot draw a page read smaller");
            }
            s_texelWidth.SetValue(t, 1f / _measured.W);
            s_texelHeight.SetValue(t, 1f / _measured.H);
        }
        return t;
    }

    /// <summary>
    /// Makes the texture a band of rows at a time, so a page moved in while the game runs never holds up a
    /// frame for long; true once it is whole. Drawing from it before then sends the rest at once.
    /// </summary>
    public bool MakeSome(int bytes)
    {
        Receive();
        if (Made)
        {
            return true;
        }
        try
        {
            if (_texture == null)
            {
                _texture = NewTexture();
                _rowsSent = 0;
            }
            int rows = Math.Clamp(bytes / (width * 4), 1, height - _rowsSent);
            _texture.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, _rowsSent, width, rows), _rgba!, _rowsSent * width * 4, rows * width * 4);
            _rowsSent += rows;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Unreadable(e);
        }
        if (_rowsSent < height)
        {
            return false;
        }
        _rowsSent = -1;
        _rgba = null;
        return true;
    }

    /// <summary>
    /// A texel's size in texture coordinates, as the sprite batch takes it from the texture: that of the page the atlas
    /// measured, also when it was read smaller. Known once <see cref="Texture"/> has been asked for.
    /// </summary>
    public (float W, float H) TexelSize => _measured.W > 0
        ? (1f / _measured.W, 1f / _measured.H)
        // Loaded by the framework (a file our reader could not use): its own size.
        : (1f / (_texture?.Width ?? 1), 1f / (_texture?.Height ?? 1));

    /// <summary>
    /// The page's texels for each pixel its atlas measures: 1, or three quarters for a page read smaller; 0 when its
    /// sides were not made smaller alike (none of its pictures then lies on the pixel grid).
    /// </summary>
    public float TexelsPerPixel => _measured.W <= 0 ? 1f
        : (long)width * _measured.H == (long)height * _measured.W ? (float)width / _measured.W : 0f;

    public Texture2D Texture
    {
        get
        {
            Receive();
            if (_rowsSent >= 0)
            {
                MakeSome(int.MaxValue / 2);
            }
            if (_texture == null)
            {
                try
                {
                    var t = NewTexture();
                    t.SetData(_rgba!);
                    _texture = t;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw Unreadable(e);
                }
                _rgba = null;
                if (StartupTimeline.On)
                {
                    StartupTimeline.Mark("on the graphics card: " + Path.GetFileName(path));
                }
            }
            return _texture;
        }
    }

    // Said the way a page that failed while loading is said.
    private MissingAssetException Unreadable(Exception e) => new($"Art file {path} cannot be read: {e.Message}", e);

    /// <summary>Lets go of the texture, or of the pixels if it was never made.</summary>
    public void Dispose()
    {
        _decoding = null;
        _texture?.Dispose();
        _texture = null;
        _rgba = null;
    }
}
