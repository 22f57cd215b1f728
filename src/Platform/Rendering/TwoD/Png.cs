using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Platform.Rendering.TwoD;

/// <summary>
/// Reads and writes PNG pictures without a window, through the stb codecs. Before a file reaches
/// the decoder its chunks are walked: a file with a bad checksum, a chunk past its end or a side
/// over <see cref="MaxSide"/> is refused with an <see cref="InvalidDataException"/> that says what
/// is wrong, so a damaged or crafted file never returns half-read pixels nor asks for gigabytes.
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
        (int width, int height) = CheckChunks(data);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("picture data is damaged: " + e.Message);
        }
        if (image.Width != width || image.Height != height || image.Data.Length != width * height * 4)
        {
            throw new InvalidDataException("picture data is cut short");
        }
        var pixels = new Color32[width * height];
        byte[] d = image.Data;
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(d[i * 4], d[i * 4 + 1], d[i * 4 + 2], d[i * 4 + 3]);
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
        var rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            Color32 c = pixels[i];
            rgba[i * 4] = c.R;
            rgba[i * 4 + 1] = c.G;
            rgba[i * 4 + 2] = c.B;
            rgba[i * 4 + 3] = c.A;
        }
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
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

    /// <summary>Walks the chunks up to the end marker; returns the header's size.</summary>
    private static (int Width, int Height) CheckChunks(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }
        int pos = 8;
        int width = 0, height = 0;
        bool seenHeader = false, seenData = false;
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
            ReadOnlySpan<byte> type = typeAndBody[..4];
            ReadOnlySpan<byte> body = typeAndBody[4..];
            pos += 12 + len;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (body.Length != 13)
                {
                    throw new InvalidDataException("bad header");
                }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                {
                    throw new InvalidDataException($"unsupported size {width}x{height}");
                }
                seenHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                seenData = true;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                if (!seenHeader || !seenData)
                {
                    break;
                }
                return (width, height);
            }
        }
        throw new InvalidDataException("file is cut short");
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return ~c;
    }
}
