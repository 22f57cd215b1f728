/*
 * Converts between the bytes of a RIFF WAVE file and an AudioClip of float samples. Reading walks
 * the chunks in file order, remembers the format fields and passes the first data chunk to Decode,
 * which checks those fields and scales the samples. The stream overload gathers the whole stream
 * in memory and then takes the same path. Writing builds header and samples in one array and sends
 * it out in a single call, and ToBytes wraps that for callers who want an array. No state is kept
 * between calls.
 */
using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>
/// Reads and writes RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32- or 64-bit float,
/// plain or in the extensible header. A file that is not such a WAVE throws
/// <see cref="InvalidDataException"/> with the reason; a data chunk cut short is read as far as it goes.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }
        // The walk starts after the 12-byte RIFF header and is bounded by the span's length, not
        // by the size stored at byte 4.
        int pos = 12;
        ushort format = 0;
        int channels = 0;
        int rate = 0;
        int bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= bytes.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            int body = pos + 8;
            long available = bytes.Length - body;
            if (Tag(bytes, pos, "fmt "))
            {
                // Both the declared size and the bytes present must cover 16, because the fields
                // read below end at body + 15.
                if (size < 16 || available < 16)
                {
                    throw new InvalidDataException("format chunk too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 14)..]);
                if (format == FormatExtensible)
                {
                    if (size < 40 || available < 40)
                    {
                        throw new InvalidDataException("extensible format chunk too short");
                    }
                    // In the extensible layout the real format code is the first two bytes of the
                    // sub-format GUID, at offset 24 of the chunk.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 24)..]);
                }
                haveFormat = true;
            }
            else if (Tag(bytes, pos, "data"))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("data chunk before the format chunk");
                }
                // A declared size of 1000 with 600 bytes left gives 600. Capping at int.MaxValue
                // first keeps the cast in range.
                int length = (int)Math.Min(size, (uint)Math.Min(available, int.MaxValue));
                return Decode(name, bytes.Slice(body, length), format, channels, rate, bits);
            }
            // Chunks are padded to an even size.
            long next = body + (long)size + (size & 1);
            // The sum is a long, so a huge declared size cannot wrap to a negative position. A
            // body at 20 with size 5 gives 26, pad byte included.
            if (next > bytes.Length)
            {
                break;
            }
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    public static AudioClip Read(string name, Stream stream)
    {
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        // GetBuffer avoids a copy but may return an array longer than the content, so it is cut to
        // Length.
        return Read(name, ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    private static AudioClip Decode(string name, ReadOnlySpan<byte> data, ushort format, int channels, int rate, int bits)
    {
        if (channels < 1 || channels > 8)
        {
            throw new InvalidDataException($"unsupported channel count {channels}");
        }
        if (rate < 1000 || rate > 384000)
        {
            throw new InvalidDataException($"unsupported sample rate {rate}");
        }
        bool isFloat = format == FormatFloat;
        if (!(format == FormatPcm && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
        {
            throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
        }
        int bytesPerSample = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo make 2
        // frames, and the last 2 bytes are ignored.
        int frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            ReadOnlySpan<byte> s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Eight-bit samples are unsigned around 128, so 0 becomes -1. The 24-bit shifts left
            // and right by 8 copy the sign bit down: FF FF FF becomes -1, not 16777215. Float
            // samples are not scaled or clamped.
            samples[i] = (isFloat, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, channels, rate, samples);
    }

    /// <summary>Writes a clip as 16-bit PCM (or 32-bit float with <paramref name="asFloat"/>).</summary>
    public static void Write(AudioClip clip, Stream stream, bool asFloat = false)
    {
        float[] samples = clip.Data;
        int bytesPerSample = asFloat ? 4 : 2;
        int dataSize = samples.Length * bytesPerSample;
        var buffer = new byte[44 + dataSize];
        Span<byte> b = buffer;
        Encoding("RIFF", b, 0);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataSize);
        Encoding("WAVE", b, 8);
        Encoding("fmt ", b, 12);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], asFloat ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.Frequency);
        // Bytes per second: 22050 Hz mono at 16 bits gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.Frequency * clip.Channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], (ushort)(bytesPerSample * 8));
        Encoding("data", b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataSize);
        for (int i = 0; i < samples.Length; i++)
        {
            Span<byte> s = b.Slice(44 + i * bytesPerSample);
            // Samples beyond full scale are cut to ±1 in both formats, float included.
            float v = Math.Clamp(samples[i], -1f, 1f);
            if (asFloat)
            {
                BinaryPrimitives.WriteSingleLittleEndian(s, v);
            }
            else
            {
                // Scaling by 32767 keeps +1 within a short, while Decode divides by 32768, so 1
                // reads back as about 0.99997.
                BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767));
            }
        }
        // The stream stays open; closing it is the caller's job.
        stream.Write(buffer);
    }

    public static byte[] ToBytes(AudioClip clip, bool asFloat = false)
    {
        using var ms = new MemoryStream();
        Write(clip, ms, asFloat);
        return ms.ToArray();
    }

    /// <summary>
    /// The length test comes first, so a tag running past the end gives false instead of throwing.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag)
        => b.Length >= at + 4 && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    private static void Encoding(string tag, Span<byte> b, int at)
    {
        for (int i = 0; i < 4; i++)
        {
            b[at + i] = (byte)tag[i];
        }
    }
}
