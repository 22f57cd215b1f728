/*
 * Tests the PNG code by round trips through the encoder, by hand-built files, by damaged files and
 * by loading through Resources. Handmade puts a file together from chunks, and Chunk adds each
 * one's length and checksum, so the decoder meets bytes the encoder had no part in. Noise supplies
 * pixels that are the same for the same seed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform.Rendering;
using Platform.Rendering.TwoD;

namespace Platform.Tests.Rendering;

public class PngTests
{
    /// <summary>
    /// Alpha is random too, so a codec that dropped it or multiplied it into the colour would fail
    /// the comparison.
    /// </summary>
    private static Color32[] Noise(int n, int seed)
    {
        var r = new Random(seed);
        var px = new Color32[n];
        for (int i = 0; i < n; i++)
        {
            px[i] = new Color32((byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256));
        }
        return px;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 33)]
    public void EncodedPicturesDecodeToTheSamePixels(int w, int h)
    {
        Color32[] px = Noise(w * h, w);
        (int dw, int dh, Color32[] back) = Png.DecodePixels(Png.Encode(w, h, px));
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(px, back);
        // a rendered picture is written out the same way
        Assert.Equal(px, Png.DecodePixels(new Texture2D(w, h, px).EncodeToPng()).Pixels);
    }

    /// <summary>Builds a PNG by hand so formats our encoder never writes can be read back.</summary>
    private static byte[] Handmade(int w, int h, byte depth, byte colorType, byte interlace, byte[] raw, params (string Type, byte[] Body)[] extra)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var hdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(hdr, w);
        BinaryPrimitives.WriteInt32BigEndian(hdr.AsSpan(4), h);
        hdr[8] = depth;
        hdr[9] = colorType;
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines
        // for each.
        hdr[12] = interlace;
        Chunk(ms, "IHDR", hdr);
        // Extra chunks go between header and data, since a palette and its transparency must come
        // before the pixels.
        foreach ((string t, byte[] b) in extra)
        {
            Chunk(ms, t, b);
        }
        var z = new MemoryStream();
        // Closing the stream writes out the rest of the compressed data, so it has to happen
        // before ToArray; the last argument keeps z open. The raw bytes must already start each
        // row with its filter byte.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true))
        {
            zs.Write(raw);
        }
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, whereas the checksum covers type and body together.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        byte[] tb = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(tb);
        // CRC-32, bit by bit: it starts with all bits set, uses the reflected polynomial and is
        // inverted when written.
        uint c = 0xFFFFFFFF;
        foreach (byte b in tb)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }
        BinaryPrimitives.WriteUInt32BigEndian(len, ~c);
        s.Write(len);
    }

    [Fact]
    public void ReadsPalettesWithTransparencySixteenBitGreyAndInterlacedPictures()
    {
        // 3x1, 2-bit palette indices 0,1,2 packed in one byte; index 1 is half transparent.
        byte[] pal = Handmade(3, 1, 2, 3, 0, new byte[] { 0, 0b00_01_10_00 },
            ("PLTE", new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255 }), ("tRNS", new byte[] { 255, 128 }));
        (_, _, Color32[] p) = Png.DecodePixels(pal);
        // The row's leading 0 means no filter. The transparency chunk lists two entries, so index
        // 2 has none and stays opaque.
        Assert.Equal(new[] { new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 128), new Color32(0, 0, 255, 255) }, p);

        // 2x1 grey, 16 bits, with the Sub filter on the row.
        byte[] grey = Handmade(2, 1, 16, 0, 0, new byte[] { 1, 0x80, 0x00, 0x10, 0x00 });
        (_, _, Color32[] g) = Png.DecodePixels(grey);
        // Sub adds the byte one whole sample back, here two bytes: 0x10 + 0x80 = 0x90. The high
        // byte of each sample becomes the 8-bit grey.
        Assert.Equal(new[] { new Color32(0x80, 0x80, 0x80, 255), new Color32(0x90, 0x90, 0x90, 255) }, g);

        // 3x3 RGBA, interlaced: passes that hold no pixel of so small a picture carry no rows.
        Color32[] want = Noise(9, 3);
        var raw = new List<byte>();
        // First column, first row and the steps in x and y of the seven Adam7 passes.
        int[] sx = { 0, 4, 0, 2, 0, 1, 0 }, sy = { 0, 0, 4, 0, 2, 0, 1 }, dx = { 8, 8, 4, 4, 2, 2, 1 }, dy = { 8, 8, 8, 4, 4, 2, 2 };
        for (int pass = 0; pass < 7; pass++)
        {
            for (int y = sy[pass]; y < 3; y += dy[pass])
            {
                var row = new List<byte> { 0 };
                for (int x = sx[pass]; x < 3; x += dx[pass])
                {
                    Color32 c = want[y * 3 + x];
                    row.AddRange(new[] { c.R, c.G, c.B, c.A });
                }
                // The second pass starts at x = 4, outside a picture 3 wide, so its rows hold
                // nothing but the filter byte and must be left out.
                if (row.Count > 1)
                {
                    raw.AddRange(row);
                }
            }
        }
        (_, _, Color32[] inter) = Png.DecodePixels(Handmade(3, 3, 8, 6, 1, raw.ToArray()));
        Assert.Equal(want, inter);
    }

    [Fact]
    public void DamagedFilesAreRefusedWithAReason()
    {
        byte[] good = Png.Encode(4, 4, Noise(16, 1));
        byte[] flipped = (byte[])good.Clone();
        // The signature takes 8 bytes and the header chunk 25, so byte 40 lies in a later chunk
        // and the header stays intact.
        flipped[40] ^= 0x55;
        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => Png.DecodePixels(flipped)).Message);
        // The end chunk is 12 bytes long, so cutting 20 also damages the chunk before it.
        Assert.Throws<InvalidDataException>(() => Png.DecodePixels(good.AsSpan(0, good.Length - 20)));
        Assert.Throws<InvalidDataException>(() => Png.DecodePixels(new byte[] { 1, 2, 3 }));
        // The message must name the size: the width is to be refused as such, not the missing
        // pixel data.
        byte[] huge = Handmade(100000, 1, 8, 6, 0, new byte[] { 0 });
        Assert.Contains("size", Assert.Throws<InvalidDataException>(() => Png.DecodePixels(huge)).Message);
        // A 4 x 4 RGBA picture needs 4 * (1 + 16) = 68 bytes once unpacked; this one has 3.
        byte[] shortData = Handmade(4, 4, 8, 6, 0, new byte[] { 0, 1, 2 });
        Assert.Throws<InvalidDataException>(() => Png.DecodePixels(shortData));
    }

    [Fact]
    public void ResourcesLoadPngFilesAsPicturesAndSpritesAndLogUnreadableOnes()
    {
        using var host = new HeadlessHost();
        host.ExpectError("broken.png");
        string root = Path.Combine(host.DataDir, "res");
        Directory.CreateDirectory(Path.Combine(root, "Pictures"));
        Color32[] px = Noise(6, 2);
        Png.Save(Path.Combine(root, "Pictures", "dot.png"), 3, 2, px);
        // The signature breaks off after four correct bytes, so this is no PNG despite its name.
        File.WriteAllBytes(Path.Combine(root, "Pictures", "broken.png"), new byte[] { 137, 80, 78, 71, 0, 0 });
        Resources.RootDirectory = root;
        Texture2D? tex = Resources.Load<Texture2D>("Pictures/dot");
        Assert.NotNull(tex);
        Assert.Equal(px, tex!.Pixels);
        Sprite? sprite = Resources.Load<Sprite>("Pictures/dot");
        // Loading the sprite reuses the texture already loaded for that path.
        Assert.Same(tex, sprite!.Texture);
        // 3 x 2 pixels at 100 pixels per unit.
        Assert.Equal(new Vector2(0.03f, 0.02f), sprite.Size);
        // An unreadable file gives null and a logged error, not an exception, and stays on disk.
        Assert.Null(Resources.Load<Texture2D>("Pictures/broken"));
        Assert.Contains(host.Errors, e => e.Contains("broken.png", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(root, "Pictures", "broken.png")));
    }
}
