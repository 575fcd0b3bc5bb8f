/*
 * Checks the cockpit's camera at three levels: whole headless games with listed cameras, the
 * turning of bitmap bytes into RGBA by CameraFrames, and the choice of a capture format by
 * FlashCapFeed. The game tests put a fake or failing Open behind a CameraDevice and see through it
 * when the device is opened, drawn and disposed. The camera is picked at boot, opened with the
 * cockpit page and disposed when that page is left. The conversion tests build their input in
 * memory with Bitmap.
 */
using Frostvan.Driving;
using Frostvan.Platform;
using Frostvan.Shell;
using Xunit;

namespace Frostvan.Tests;

public sealed class CockpitCameraTests
{
    private sealed class FakeFeed : ICameraFeed
    {
        public int Presented;
        public bool Disposed;

        public void Present(Atlas atlas) => Presented++;

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void The_last_rear_camera_in_the_list_is_chosen_at_its_requested_size_and_fills_the_windscreen()
    {
        // Gets one entry for each opening, with the size that was asked for, so its count is the
        // number of openings.
        var feeds = new List<(string Name, int W, int H, FakeFeed Feed)>();
        CameraDevice Listed(string name, bool front, int i) => new(name, front, i)
        {
            Open = (w, h) =>
            {
                var f = new FakeFeed();
                feeds.Add((name, w, h, f));
                return f;
            },
        };
        using var host = CockpitHost.Boot(w: 1280, h: 720, cameras: [Listed("rear A", false, 0), Listed("rear B", false, 1), Listed("selfie", true, 2)]);
        var game = FrostvanGame.Shared();
        Assert.True(game.isCameraAvailable);
        Assert.Equal("rear B", game.webCameraTexture!.Device.Name);
        Assert.Empty(feeds); // only made at start-up; the cockpit opens it
        var page = host.OpenCockpit();
        host.Step(3);
        var (name, w, h, feed) = Assert.Single(feeds);
        Assert.Equal(("rear B", 640, 360), (name, w, h));
        // Three steps need at least three presented pictures; the range leaves room for one more.
        Assert.InRange(feed.Presented, 3, 4);
        var cam = page.camBG!;
        // A 1280 × 720 window has a stage of 640 × 360. The sprite's own size times its scale must
        // cover all of it, with the centre at (320, 180).
        Assert.Equal((10, 640f, 360f), (cam.Z, cam.Width * cam.ScaleX, cam.Height * cam.ScaleY));
        Assert.Equal(new Point2(320f, 180f), cam.Position);
        // The drawn street and its scenery are still made and moved behind the picture.
        Assert.True(page._street.Z < cam.Z);
        host.Back();
        host.Step();
        // Leaving the page disposes the feed and stops the texture, but the texture object itself
        // stays with the game for the next visit.
        Assert.True(feed.Disposed);
        Assert.False(game.webCameraTexture.IsPlaying);
        int atlases = Engine.Atlases.Atlases.Count;
        page = host.OpenCockpit();
        Assert.Equal(atlases, Engine.Atlases.Atlases.Count); // registered once, reused
        Assert.NotNull(page.camBG);
        // The first feed was disposed, so the second visit had to open the device again.
        Assert.Equal(2, feeds.Count);
    }

    [Fact]
    public void Without_a_rear_camera_the_drawn_street_shows()
    {
        // Boot turns the camera option on when it is given a list, so the front-facing device is
        // the only reason for the refusal here.
        using var host = CockpitHost.Boot(cameras: [new CameraDevice("selfie", true, 0)]);
        Assert.False(FrostvanGame.Shared().isCameraAvailable);
        var page = host.OpenCockpit();
        Assert.Null(page.camBG);
        Assert.False(Engine.Atlases.HasElement("testTX"));
    }

    [Fact]
    public void A_camera_that_will_not_open_logs_one_line_and_the_drawn_street_shows_on_every_visit()
    {
        int tries = 0;
        var broken = new CameraDevice("busy cam", false, 0) { Open = (_, _) => { tries++; throw new CameraException("device busy"); } };
        using var host = CockpitHost.Boot(cameras: [broken]);
        var page = host.OpenCockpit();
        host.Step();
        Assert.Null(page.camBG);
        Assert.True(page._street.IsEffectivelyVisible);
        host.Back();
        host.Step();
        page = host.OpenCockpit();
        host.Step();
        Assert.Null(page.camBG);
        // One try over two visits: after a failed opening the device is not asked again, which
        // also keeps the log to one line.
        Assert.Equal(1, tries);
        var line = Assert.Single(host.Log, l => l.Text.Contains("busy cam", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("device busy", line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_listed_camera_without_a_driver_opens_and_shows_no_picture()
    {
        using var host = CockpitHost.Boot(cameras: [new CameraDevice("test cam", false, 0)]);
        var page = host.OpenCockpit();
        host.Step(2);
        Assert.NotNull(page.camBG);
        Assert.True(FrostvanGame.Shared().webCameraTexture!.IsPlaying);
        // The element is registered and the camera counts as playing, but with no Open there is no
        // feed to put a texture into the atlas.
        Assert.Null(Engine.Atlases.Frame("testTX").Atlas.Texture);
    }

    /// <summary>
    /// Builds an uncompressed BMP: a 14-byte file header and a 40-byte info header, 54 bytes
    /// together, then the rows. The pixel function gets y = 0 for the top row, whichever way the
    /// rows are stored.
    /// </summary>
    private static byte[] Bitmap(int w, int h, int bpp, bool topDown, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        // BMP rows are padded to a multiple of four bytes. Four pixels of 24 bits are 96 bits: (96
        // + 31) / 32 = 3, times 4 = 12 bytes. Five pixels need 15 bytes and get 16.
        int stride = ((w * bpp + 31) / 32) * 4;
        var bmp = new byte[54 + stride * h];
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        BitConverter.TryWriteBytes(bmp.AsSpan(2), bmp.Length);
        BitConverter.TryWriteBytes(bmp.AsSpan(10), 54);
        BitConverter.TryWriteBytes(bmp.AsSpan(14), 40);
        BitConverter.TryWriteBytes(bmp.AsSpan(18), w);
        // In a BMP a negative height says that the top row is stored first.
        BitConverter.TryWriteBytes(bmp.AsSpan(22), topDown ? -h : h);
        BitConverter.TryWriteBytes(bmp.AsSpan(26), (short)1);
        BitConverter.TryWriteBytes(bmp.AsSpan(28), (short)bpp);
        for (int y = 0; y < h; y++)
        {
            int row = topDown ? y : h - 1 - y;
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = pixel(x, y);
                // BMP stores blue first. At 32 bits the fourth byte stays zero, so the alpha of
                // 255 expected by the test has to come from CameraFrames.
                int o = 54 + row * stride + x * (bpp / 8);
                (bmp[o], bmp[o + 1], bmp[o + 2]) = (b, g, r);
            }
        }
        return bmp;
    }

    [Theory]
    [InlineData(24, false)]
    [InlineData(32, true)]
    public void Camera_pictures_arrive_top_row_first_scaled_to_the_requested_size(int bpp, bool topDown)
    {
        // A 4 × 2 picture: top row red, bottom row blue, the right half brighter in green.
        var bmp = Bitmap(4, 2, bpp, topDown, (x, y) => (y == 0 ? (byte)255 : (byte)0, x >= 2 ? (byte)200 : (byte)10, y == 1 ? (byte)255 : (byte)0));
        // Halving the width merges two columns of equal colour, so the expected values stay exact:
        // green 10 on the left and 200 on the right, red above blue.
        var frames = new CameraFrames(2, 2);
        Assert.False(frames.TryTake(out _));
        Assert.True(frames.Write(bmp));
        Assert.True(frames.TryTake(out var rgba));
        Assert.Equal(new byte[] { 255, 10, 0, 255, 255, 200, 0, 255, 0, 10, 255, 255, 0, 200, 255, 255 }, rgba);
        Assert.False(frames.TryTake(out _)); // nothing new since
    }

    /// <summary>
    /// The whole picture is 54 + 8 × 24 = 246 bytes. The rows give nothing at all, a header broken
    /// off at 30 bytes, and a full header with only 6 bytes of pixels.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(60)]
    public void A_picture_that_is_cut_short_or_not_a_plain_bitmap_is_dropped(int length)
    {
        var bmp = Bitmap(8, 8, 24, false, (_, _) => (1, 2, 3));
        var frames = new CameraFrames(4, 4);
        Assert.False(frames.Write(bmp.AsSpan(0, length)));
        // The bitmap is now passed at full length, so only the compression field at offset 30 can
        // cause the refusal.
        bmp[30] = 4; // compressed (a JPEG inside a bitmap header)
        Assert.False(frames.Write(bmp));
        Assert.False(frames.TryTake(out _));
    }

    [Theory]
    // formats offered (format:w×h), requested size → chosen
    [InlineData("YUYV:1280x720 YUYV:640x480 YUYV:320x240", 480, 320, "640x480")] // the smallest that is large enough
    [InlineData("JPEG:640x480 YUYV:320x240 RGB24:160x120", 480, 320, "320x240")] // none large enough: the largest plain one
    [InlineData("JPEG:1280x720 YUYV:1920x1080 NV12:640x480", 640, 360, "640x480")]
    [InlineData("JPEG:1280x720 PNG:640x480", 480, 320, "")]                    // nothing uncompressed: no picture
    public void A_desktop_camera_is_opened_in_the_plain_format_nearest_the_requested_size(string offered, int w, int h, string chosen)
    {
        // Splitting at both ':' and 'x' turns "YUYV:640x480" into format, width and height. Each
        // format gets the same 30 frames a second, so the rate cannot decide the choice.
        var formats = offered.Split(' ').Select(f =>
        {
            var parts = f.Split(':', 'x');
            return new FlashCap.VideoCharacteristics(Enum.Parse<FlashCap.PixelFormats>(parts[0]), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), new FlashCap.Utilities.Fraction(30, 1));
        }).ToList();
        var best = FlashCapFeed.Choose(formats, w, h);
        // Choose returns null when there is no plain format, which the rows write as an empty
        // string.
        Assert.Equal(chosen, best == null ? "" : $"{best.Width}x{best.Height}");
    }
}
