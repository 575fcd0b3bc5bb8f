/*
 * Bakes the icon through the command line and checks the PNG of each size, then walks the ICO and
 * ICNS containers byte by byte to confirm their headers, offsets and image lists. A second test
 * shows that a source that is not square stops the bake with exit code 1. Both tests also write
 * one atlas sprite, so the icon is baked as part of a normal run.
 */
using System.Buffers.Binary;

namespace Frostvan.Baker.Tests;

public sealed class IconTests : IDisposable
{
    readonly ArtFixture _art = new();

    public void Dispose() => _art.Dispose();

    [Fact]
    public void The_icon_is_baked_into_every_size_an_ico_and_an_icns_of_png_images()
    {
        _art.Svg("texture1", "particle", "<rect width=\"8\" height=\"8\" fill=\"#FF0000\"/>", 8, 8);
        // The large drawing is blue and the small one red, so a middle pixel tells which was used.
        // Both leave a margin, which keeps the corner pixel clear.
        _art.Write(IconBaker.SourcePath,
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" height=\"64\"><rect x=\"8\" y=\"8\" width=\"48\" height=\"48\" fill=\"#3366FF\"/></svg>");
        _art.Write(IconBaker.SmallSourcePath,
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"16\" height=\"16\"><rect x=\"2\" y=\"2\" width=\"12\" height=\"12\" fill=\"#FF0000\"/></svg>");
        _art.BakeOk();

        foreach (var size in IconBaker.Sizes)
        {
            using var png = _art.Png($"icon/frostvan_{size}.png");
            Assert.Equal((size, size), (png.Width, png.Height));
            // Drawn to fit the square: the corner is empty; the small drawing (red) serves up to 32 px.
            Assert.Equal(0, png.GetPixel(0, 0).Alpha);
            var middle = png.GetPixel(size / 2, size / 2);
            // Sizes 16 to 32 must show red without blue; from 48 up the blue drawing takes over.
            Assert.Equal(size <= 32 ? (0xFF, 0) : (0x33, 0xFF), (middle.Red, middle.Blue));
        }

        var ico = File.ReadAllBytes(_art.OutFile("icon/frostvan.ico"));
        // An ICO file opens with a reserved zero, then type 1 for icons, then the image count, all
        // little-endian.
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var icoSizes = new List<int>();
        for (var i = 0; i < count; i++)
        {
            // Directory entries are 16 bytes each after the 6-byte header, so the second starts at
            // byte 22. The image's file offset is at byte 12 of an entry.
            var entry = ico.AsSpan(6 + 16 * i);
            var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, ico[offset..(offset + 4)]);
            // The width has a single byte, so 256 does not fit and is stored as 0.
            icoSizes.Add(entry[0] == 0 ? 256 : entry[0]);
        }
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], icoSizes);

        var icns = File.ReadAllBytes(_art.OutFile("icon/frostvan.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // ICNS numbers are big-endian, and the total length includes the 8-byte file header.
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var kinds = new List<string>();
        // A chunk's length counts its own 8-byte header, so adding it lands on the type code of
        // the next chunk.
        for (var at = 8; at < icns.Length; at += (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4)))
            kinds.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
        Assert.Equal(["icp4", "icp5", "icp6", "ic07", "ic08", "ic09", "ic10"], kinds);
    }

    [Fact]
    public void A_rectangular_icon_is_refused()
    {
        _art.Svg("texture1", "particle", "<rect width=\"8\" height=\"8\" fill=\"#FF0000\"/>", 8, 8);
        _art.Write(IconBaker.SourcePath, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" height=\"32\"><rect width=\"64\" height=\"32\"/></svg>");
        var (code, _, error) = _art.Bake();
        Assert.Equal(1, code);
        Assert.Contains("must be square", error);
    }
}
