using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Rendering.TwoD;

/// <summary>
/// Reads and writes PNG pictures without a window: every standard colour type and bit depth on
/// reading (interlaced files included), 8-bit RGBA on writing. A damaged file is refused with an
/// <see cref="InvalidDataException"/> that says what is wrong; nothing half-read is returned.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Largest side we accept, so a corrupt header cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    public static Texture2D Decode(byte[] data, string name = "")
    {
        (int w, int h, Color32[] px) = DecodePixels(data);
        return new Texture2D(w, h, px) { Name = name };
    }

    public static Texture2D Load(string file) => Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));

    /// <summary>The size and pixels (rows from the top) of a PNG file's contents.</summary>
    public static (int Width, int Height, Color32[] Pixels) DecodePixels(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }
        int pos = 8;
        int width = 0, height = 0, depth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? trns = null;
        using var idat = new MemoryStream();
        bool seenHeader = false, seenEnd = false;
        while (pos + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.Slice(pos, 4));
            if (len < 0 || pos + 12 + (long)len > data.Length)
            {
                throw new InvalidDataException("chunk runs past the end of the file");
            }
            ReadOnlySpan<byte> typeAndBody = data.Slice(pos + 4, 4 + len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos + 8 + len, 4));
            if (Crc(typeAndBody) != crc)
            {
                throw new InvalidDataException("chunk checksum does not match");
            }
            string type = System.Text.Encoding.ASCII.GetString(typeAndBody[..4]);
            ReadOnlySpan<byte> body = typeAndBody[4..];
            pos += 12 + len;
            switch (type)
            {
                case "IHDR":
                    if (body.Length != 13)
                    {
                        throw new InvalidDataException("bad header");
                    }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                    {
                        throw new InvalidDataException($"unsupported size {width}x{height}");
                    }
                    if (body[10] != 0 || body[11] != 0 || interlace > 1 || !ValidDepth(colorType, depth))
                    {
                        throw new InvalidDataException($"unsupported format (colour type {colorType}, depth {depth})");
                    }
                    seenHeader = true;
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    trns = body.ToArray();
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
            }
            if (seenEnd)
            {
                break;
            }
        }
        if (!seenHeader || !seenEnd || idat.Length == 0)
        {
            throw new InvalidDataException("file is cut short");
        }
        if (colorType == 3 && palette == null)
        {
            throw new InvalidDataException("palette picture without a palette");
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        byte[] raw = Inflate(idat.ToArray());
        var pixels = new Color32[width * height];
        var format = new Format(width, colorType, depth, channels, palette, trns);
        if (interlace == 0)
        {
            int used = Unfilter(raw, 0, width, height, bitsPerPixel, (x, y, row, i) => pixels[y * width + x] = format.Pixel(row, i));
            if (used > raw.Length)
            {
                throw new InvalidDataException("picture data is cut short");
            }
        }
        else
        {
            int offset = 0;
            int[] sx = { 0, 4, 0, 2, 0, 1, 0 }, sy = { 0, 0, 4, 0, 2, 0, 1 }, dx = { 8, 8, 4, 4, 2, 2, 1 }, dy = { 8, 8, 8, 4, 4, 2, 2 };
            for (int pass = 0; pass < 7; pass++)
            {
                int pw = (width - sx[pass] + dx[pass] - 1) / dx[pass];
                int ph = (height - sy[pass] + dy[pass] - 1) / dy[pass];
                if (pw <= 0 || ph <= 0)
                {
                    continue;
                }
                int p = pass;
                offset += Unfilter(raw, offset, pw, ph, bitsPerPixel, (x, y, row, i) =>
                    pixels[(sy[p] + y * dy[p]) * width + sx[p] + x * dx[p]] = format.Pixel(row, i));
                if (offset > raw.Length)
                {
                    throw new InvalidDataException("picture data is cut short");
                }
            }
        }
        return (width, height, pixels);
    }

    /// <summary>8-bit RGBA PNG of pixels given rows from the top.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
        {
            throw new ArgumentException("Pixel count does not match the size");
        }
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Color32 c = pixels[y * width + x];
                int i = x * 4;
                cur[i] = c.R;
                cur[i + 1] = c.G;
                cur[i + 2] = c.B;
                cur[i + 3] = c.A;
            }
            // Up-filtering keeps flat areas and vertical gradients small.
            int o = y * (stride + 1);
            raw[o] = 2;
            for (int i = 0; i < stride; i++)
            {
                raw[o + 1 + i] = (byte)(cur[i] - prev[i]);
            }
            (prev, cur) = (cur, prev);
        }
        using var outStream = new MemoryStream();
        outStream.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(outStream, "IHDR", header);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true))
            {
                zs.Write(raw);
            }
            WriteChunk(outStream, "IDAT", z.ToArray());
        }
        WriteChunk(outStream, "IEND", Array.Empty<byte>());
        return outStream.ToArray();
    }

    public static byte[] Encode(Texture2D texture) => Encode(texture.Width, texture.Height, texture.Pixels);

    /// <summary>Writes a picture as a PNG file, creating its folder; written whole or not at all.</summary>
    public static void Save(string file, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        byte[] bytes = Encode(width, height, pixels);
        string full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, true);
    }

    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    private static byte[] Inflate(byte[] data)
    {
        try
        {
            using var input = new MemoryStream(data);
            using var z = new ZLibStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            z.CopyTo(output);
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("picture data is damaged: " + e.Message);
        }
    }

    private delegate void PixelSink(int x, int y, byte[] row, int index);

    /// <summary>Undoes the row filters of one picture (or interlace pass); returns the bytes used.</summary>
    private static int Unfilter(byte[] raw, int offset, int width, int height, int bitsPerPixel, PixelSink sink)
    {
        int stride = (width * bitsPerPixel + 7) / 8;
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var prev = new byte[stride];
        var row = new byte[stride];
        int pos = offset;
        for (int y = 0; y < height; y++)
        {
            if (pos + 1 + stride > raw.Length)
            {
                return int.MaxValue;
            }
            byte filter = raw[pos];
            Array.Copy(raw, pos + 1, row, 0, stride);
            pos += 1 + stride;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = prev[i];
                int c = i >= bpp ? prev[i - bpp] : 0;
                row[i] = filter switch
                {
                    0 => row[i],
                    1 => (byte)(row[i] + a),
                    2 => (byte)(row[i] + b),
                    3 => (byte)(row[i] + (a + b) / 2),
                    4 => (byte)(row[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                sink(x, y, row, x);
            }
            (prev, row) = (row, prev);
        }
        return pos - offset;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private sealed class Format(int width, int colorType, int depth, int channels, byte[]? palette, byte[]? trns)
    {
        public int Width { get; } = width;

        /// <summary>Sample <paramref name="channel"/> of pixel <paramref name="x"/>, scaled to 0..255.</summary>
        private int Sample(byte[] row, int x, int channel)
        {
            if (depth == 8)
            {
                return row[x * channels + channel];
            }
            if (depth == 16)
            {
                return row[(x * channels + channel) * 2];
            }
            int bitIndex = x * depth;
            int v = (row[bitIndex >> 3] >> (8 - depth - (bitIndex & 7))) & ((1 << depth) - 1);
            return colorType == 3 ? v : v * 255 / ((1 << depth) - 1);
        }

        private int RawSample16(byte[] row, int x, int channel) => (row[(x * channels + channel) * 2] << 8) | row[(x * channels + channel) * 2 + 1];

        public Color32 Pixel(byte[] row, int x)
        {
            switch (colorType)
            {
                case 0:
                    {
                        byte g = (byte)Sample(row, x, 0);
                        byte a = 255;
                        if (trns is { Length: >= 2 })
                        {
                            int key = (trns[0] << 8) | trns[1];
                            int raw = depth == 16 ? RawSample16(row, x, 0) : depth == 8 ? row[x] : RawLow(row, x);
                            a = raw == key ? (byte)0 : (byte)255;
                        }
                        return new Color32(g, g, g, a);
                    }
                case 2:
                    {
                        byte r = (byte)Sample(row, x, 0), g = (byte)Sample(row, x, 1), b = (byte)Sample(row, x, 2);
                        byte a = 255;
                        if (trns is { Length: >= 6 })
                        {
                            bool match = depth == 16
                                ? RawSample16(row, x, 0) == ((trns[0] << 8) | trns[1]) && RawSample16(row, x, 1) == ((trns[2] << 8) | trns[3]) && RawSample16(row, x, 2) == ((trns[4] << 8) | trns[5])
                                : r == trns[1] && g == trns[3] && b == trns[5];
                            a = match ? (byte)0 : (byte)255;
                        }
                        return new Color32(r, g, b, a);
                    }
                case 3:
                    {
                        int i = Sample(row, x, 0);
                        if (i * 3 + 2 >= palette!.Length)
                        {
                            throw new InvalidDataException("palette index out of range");
                        }
                        byte a = trns != null && i < trns.Length ? trns[i] : (byte)255;
                        return new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
                    }
                case 4:
                    {
                        byte g = (byte)Sample(row, x, 0);
                        return new Color32(g, g, g, (byte)Sample(row, x, 1));
                    }
                default:
                    return new Color32((byte)Sample(row, x, 0), (byte)Sample(row, x, 1), (byte)Sample(row, x, 2), (byte)Sample(row, x, 3));
            }
        }

        private int RawLow(byte[] row, int x)
        {
            int bitIndex = x * depth;
            return (row[bitIndex >> 3] >> (8 - depth - (bitIndex & 7))) & ((1 << depth) - 1);
        }
    }

    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeAndBody = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndBody);
        body.CopyTo(typeAndBody, 4);
        s.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typeAndBody));
        s.Write(len);
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }
}
