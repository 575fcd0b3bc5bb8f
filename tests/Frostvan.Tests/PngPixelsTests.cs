/*
 * Builds small PNG pictures byte by byte and checks what PngPixels makes of them: premultiplied
 * RGBA, null for a picture of another kind, or an exception for damage. Png filters the rows,
 * compresses them and hands the parts to Chunk, which frames each with its length and the check
 * sum from Crc32. This encoder shares no code with the decoder under test, so the PNG format
 * itself is the measure. One test instead runs PageDecoding over the game's real atlas pages and
 * checks the order in which they are decoded.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Frostvan.Platform;
using Xunit;

namespace Frostvan.Tests;

public class PngPixelsTests
{
    // Colour type 6 RGBA, 2 RGB, 4 grey + alpha, 0 grey; filters 0 none, 1 sub, 2 up, 3 average, 4 Paeth.
    [Theory]
    [InlineData(6, 0)]
    [InlineData(6, 1)]
    [InlineData(6, 2)]
    [InlineData(6, 3)]
    [InlineData(6, 4)]
    [InlineData(2, 4)]
    [InlineData(4, 3)]
    [InlineData(0, 1)]
    public void Every_row_filter_decodes_to_premultiplied_rgba(int colourType, int filter)
    {
        const int w = 7, h = 5;
        int channels = colourType switch { 6 => 4, 2 => 3, 4 => 2, _ => 1 };
        // The seed depends on the row alone, so a failing combination fails again with the same
        // pixels.
        var r = new Random(colourType * 10 + filter);
        // Few distinct levels, so the Paeth predictor meets its ties.
        var pixels = new byte[w * h * channels];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Gives 0, 85, 170 or 255.
            pixels[i] = (byte)(r.Next(4) * 85);
        }
        // Fully clear and fully opaque pixels take their own way through the decoder.
        if (channels is 4 or 2)
        {
            // Alpha is the last byte of a pixel, so these are the alphas of the first and second
            // pixel: bytes 3 and 7 for RGBA, 1 and 3 for grey with alpha.
            pixels[channels - 1] = 0;
            pixels[2 * channels - 1] = 255;
        }
        var image = PngPixels.TryDecode(Png(w, h, colourType, pixels, channels, filter, chunks: null));
        Assert.NotNull(image);
        Assert.Equal((w, h), (image.Width, image.Height));
        for (int p = 0; p < w * h; p++)
        {
            var px = pixels.AsSpan(p * channels, channels);
            (int R, int G, int B, int A) straight = channels switch
            {
                4 => (px[0], px[1], px[2], px[3]),
                3 => (px[0], px[1], px[2], 255),
                2 => (px[0], px[0], px[0], px[1]),
                _ => (px[0], px[0], px[0], 255),
            };
            int a = straight.A;
            // Rounded down, as the framework's own premultiplying loader does.
            byte[] want = [(byte)(straight.R * a / 255), (byte)(straight.G * a / 255), (byte)(straight.B * a / 255), (byte)a];
            Assert.Equal(want, image.Rgba.AsSpan(p * 4, 4).ToArray());
        }
    }

    [Fact]
    public void Palette_and_transparent_grey_decode_another_picture_goes_to_the_framework_and_damage_is_an_error()
    {
        byte[] indexes = [0, 1, 1, 0];
        // In colour type 3 each byte is an index into PLTE, three bytes an entry: 0 is (10, 20,
        // 30) and 1 is (200, 100, 50). Without a tRNS chunk every entry is opaque.
        var palette = PngPixels.TryDecode(Png(2, 2, 3, indexes, 1, 0, chunks: [("PLTE", [10, 20, 30, 200, 100, 50])]));
        Assert.NotNull(palette);
        Assert.Equal<byte>([10, 20, 30, 255, 200, 100, 50, 255, 200, 100, 50, 255, 10, 20, 30, 255], palette.Rgba);
        // For grey pictures tRNS holds one two-byte sample value, here 0: pixels of that value
        // become clear, and 90 stays opaque.
        var clearGrey = PngPixels.TryDecode(Png(2, 1, 0, [0, 90], 1, 0, chunks: [("tRNS", [0, 0])]));
        Assert.NotNull(clearGrey);
        Assert.Equal<byte>([0, 0, 0, 0, 90, 90, 90, 255], clearGrey.Rgba);

        using (var bitmap = new SkiaSharp.SKBitmap(4, 4))
        using (var jpeg = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90))
        {
            // Null, not an exception: a JPEG is a sound picture that this decoder leaves to the
            // framework.
            Assert.Null(PngPixels.TryDecode(jpeg.ToArray()));
        }

        var grey = new byte[4 * 4];
        byte[] good = Png(4, 4, 0, grey, 1, 0, chunks: null);
        // The undamaged picture must decode first, so that the failures below can only come from
        // the damage done to it.
        Assert.NotNull(PngPixels.TryDecode(good));
        // The closing IEND chunk is 12 bytes long, so cutting 30 also takes 18 bytes of the
        // picture data's chunks.
        Assert.Throws<InvalidDataException>(() => PngPixels.TryDecode(good.AsSpan(0, good.Length - 30)));
        Assert.Throws<InvalidDataException>(() => PngPixels.TryDecode("just words, not a picture at all"u8));
        // PNG defines filters 0 to 4. Png writes the 7 into each row and leaves the bytes
        // unpredicted, so everything else in the file is valid.
        var badFilter = Png(4, 4, 0, grey, 1, 7, chunks: null);
        Assert.Throws<InvalidDataException>(() => PngPixels.TryDecode(badFilter));
        var badHeader = (byte[])good.Clone();
        // The offset is 8 bytes of signature, 8 of chunk length and type, then 8 of width and
        // height.
        badHeader[8 + 8 + 8] = 16; // the bit depth, no longer matching the header's check sum
        Assert.Throws<InvalidDataException>(() => PngPixels.TryDecode(badHeader));
    }

    // A page of 14×10 is padded to 16×12 and read at 12×9; what the atlas measures (16×12) keeps every element
    // rectangle three quarters as far in: the opaque red element of columns 0–7 fills columns 0–5, the
    // half-clear blue one of columns 8–13 columns 6–10, and the padding stays clear.
    [Fact]
    public void A_page_read_at_three_quarters_keeps_its_elements_where_the_atlas_measures_them()
    {
        const int w = 14, h = 10;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                byte[] px = x < 8 ? [255, 0, 0, 255] : [0, 0, 255, 128];
                px.CopyTo(pixels, (y * w + x) * 4);
            }
        }
        var image = PngPixels.TryDecode(Png(w, h, 6, pixels, 4, 0, chunks: null), threeQuarters: true);
        Assert.NotNull(image);
        Assert.Equal((12, 9, 16, 12), (image.Width, image.Height, image.MeasuredWidth, image.MeasuredHeight));
        byte[] At(int x, int y) => image.Rgba.AsSpan((y * image.Width + x) * 4, 4).ToArray();
        for (int y = 1; y < 6; y++)
        {
            // Column 5 is left out because it touches the edge between the elements, at 8 × 3/4 =
            // 6, where resampling may mix them. The blue element's edge columns are left out below
            // for the same reason.
            foreach (int x in (int[])[0, 1, 2, 3, 4])
            {
                Assert.All(At(x, y).Zip((byte[])[255, 0, 0, 255]), c => Assert.InRange(c.First - c.Second, -3, 3));
            }
            foreach (int x in (int[])[7, 8, 9])
            {
                // Premultiplied, blue 255 at alpha 128 is 128. Subtracting bytes gives an int in
                // C#, so a difference below zero does not wrap.
                Assert.All(At(x, y).Zip((byte[])[0, 0, 128, 128]), c => Assert.InRange(c.First - c.Second, -3, 3));
            }
            // The padding starts at 14 × 3/4 = 10.5, so column 11 lies wholly inside it.
            Assert.Equal([0, 0, 0, 0], At(11, y));
        }
        for (int i = 0; i < image.Rgba.Length; i += 4)
        {
            // Still premultiplied: no colour above its alpha.
            Assert.True(image.Rgba[i] <= image.Rgba[i + 3] && image.Rgba[i + 1] <= image.Rgba[i + 3] && image.Rgba[i + 2] <= image.Rgba[i + 3]);
        }
    }

    /// <summary>A PNG of the given pixels, every row with one filter, split over two IDAT chunks.</summary>
    [Fact]
    public async Task Pages_after_the_first_wait_for_the_first_picture_unless_a_frame_needs_one()
    {
        // Sorted by file size, so the page that Start decodes at once is the smallest.
        var pngs = new DirectoryInfo(Path.Combine(Game.Content, "Atlases")).GetFiles("*_Scale1.png").OrderBy(f => f.Length).Select(f => f.FullName).ToArray();
        // With fewer than three pages there would be none between the first and the hurried last
        // one, and the check on pngs[1..^1] would prove nothing.
        Assert.True(pngs.Length >= 3);
        var decoding = new PageDecoding(pngs, smaller: false);
        decoding.Start();
        // The time limit turns a page that never finishes into a failure instead of a hanging run.
        await decoding.Pages[pngs[0]].WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(pngs.Skip(1), p => Assert.False(decoding.Pages[p].IsCompleted));

        // A frame needs the last one: it alone goes ahead of the others.
        decoding.Hurry(pngs[^1]);
        await decoding.Pages[pngs[^1]].WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(pngs[1..^1], p => Assert.False(decoding.Pages[p].IsCompleted));

        // Open releases the pages still held back; until then, only Start's first page and the
        // hurried one may finish.
        decoding.Open();
        var all = await Task.WhenAll(decoding.Pages.Values).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(all, Assert.NotNull);
    }

    /// <summary>
    /// Here bpp means bytes per pixel. Extra chunks go between IHDR and IDAT, because PLTE and tRNS
    /// must come before the picture data.
    /// </summary>
    private static byte[] Png(int w, int h, int colourType, byte[] pixels, int bpp, int filter, (string Type, byte[] Data)[]? chunks)
    {
        int stride = w * bpp;
        var raw = new MemoryStream();
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            var row = pixels.AsSpan(y * stride, stride);
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are left (a), above (b) and above left (c), taken from the
                // unfiltered bytes. Outside the picture they count as 0, which is why prev starts
                // out as zeros.
                int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256: 0 with a prediction of 85 is stored as 171, and the
                // decoder's 171 + 85 = 256 wraps back to 0.
                raw.WriteByte((byte)(row[i] - predicted));
            }
            row.CopyTo(prev);
        }
        var packed = new MemoryStream();
        // The stream must be closed before packed is read, since closing writes the last block and
        // the check sum; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }
        byte[] data = packed.ToArray();
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        // Eight bits a sample. The last three header bytes stay 0: the standard compression and
        // filter methods, and no interlacing.
        header[8] = 8;
        header[9] = (byte)colourType;
        Chunk(png, "IHDR", header);
        foreach (var (type, extra) in chunks ?? [])
        {
            Chunk(png, type, extra);
        }
        // The cut falls anywhere in the compressed stream, so a decoder has to join the IDAT
        // chunks before unpacking.
        int half = data.Length / 2;
        Chunk(png, "IDAT", data[..half]);
        Chunk(png, "IDAT", data[half..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c, and the decoder must agree. With a = 0, b = 255, c = 170,
        // p is 85 and the distances are 85, 170 and 85: a wins over c.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The check sum covers the type and the data but not the length, while the length counts
        // the data alone.
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        // The CRC-32 that PNG prescribes: it starts with all bits set, takes each byte lowest bit
        // first and is inverted at the end. For the empty IEND chunk it gives AE426082.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }
}
